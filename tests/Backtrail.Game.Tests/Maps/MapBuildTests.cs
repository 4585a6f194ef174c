/*
 * Runs whole map builds in a headless scene world and steps frames until the LevelBuilder reports
 * that it is built or has failed. Loading CustomMap runs that scene's own build; other cases let
 * the level editor scene finish its first build and then hand the same builder a description,
 * which BuildInPlayingScene does for a playing scene. Progress, status and scene state are read
 * between frames or inside the builder's events, so the order of frames is part of what is
 * checked. The frame limits turn a build that hangs into a failed test.
 */
using System.Globalization;
using Backtrail.Platform;

namespace Backtrail.Game.Tests.Maps;

/// <summary>The builder's steps, their texts and frames, its failure path, cancel, spawn hand-over and determinism.</summary>
[Collection("Map scenes")]
public class MapBuildTests
{
    /// <summary>The sample community map's digest; any change to a kernel's arithmetic or draws changes it.</summary>
    const string PinnedHash = "015043BBE23EADA169681AC140CAAF7C1D42F3B453AB7F88F80766B453DA04A5";

    [Fact]
    public void TheSameDescriptionBuildsBitForBitTheSameMapAlsoWithCommaDecimals()
    {
        string first, second, comma;
        // The digest is taken while this world is alive, and the world is disposed before the next
        // one starts, so the two builds share no scene.
        using (var w = new MapSceneWorld())
        {
            Assert.True(w.Load("CustomMap").IsBuilt);
            first = MapSceneWorld.Hash(w.Terrain);
        }
        using (var w = new MapSceneWorld())
        {
            Assert.True(w.Load("CustomMap").IsBuilt);
            second = MapSceneWorld.Hash(w.Terrain);
        }
        var before = CultureInfo.CurrentCulture;
        try
        {
            // Cloned because the invariant culture is read-only. With the separators swapped, a
            // culture-dependent parse of 0.48 would not fail but give 48, which the digest then
            // reveals.
            var culture = (CultureInfo)CultureInfo.InvariantCulture.Clone();
            culture.NumberFormat.NumberDecimalSeparator = ",";
            culture.NumberFormat.NumberGroupSeparator = ".";
            CultureInfo.CurrentCulture = culture;
            using var w = new MapSceneWorld();
            // The same map as written by a device whose decimal separator is ",".
            string text = MapScenes.Description(MapScenes.CustomMap).Replace('.', ',');
            w.Host.LoadScene(MapScenes.LevelEditor);
            w.Host.Step();
            var b = Backtrail.Platform.Object.FindObjectsOfType<LevelBuilder>(false).Single();
            // The editor scene builds a map of its own on loading; that has to finish before this
            // builder is given another.
            w.Host.StepUntil(() => b.IsBuilt, 3000);
            b.playingScene = true;
            b.editScene = false;
            Assert.True(b.OnLevelDownloaded(text));
            Assert.True(w.Host.StepUntil(() => b.IsBuilt, 3000));
            comma = MapSceneWorld.Hash(w.Terrain);
        }
        finally
        {
            // Restored even when an assert fails, so that comma decimals do not reach whatever
            // runs next on this thread.
            CultureInfo.CurrentCulture = before;
        }
        Assert.Equal(first, second);
        Assert.Equal(first, comma);
        // Comes after the comparisons, so a failure here alone means the result is repeatable but
        // different. The message carries the new digest.
        Assert.True(PinnedHash == first, "the pinned digest changed: " + first);
    }

    [Fact]
    public void StepsShowTheirTextsOneFrameEachAndTheBarFills()
    {
        using var w = new MapSceneWorld();
        w.Host.LoadScene("CustomMap");
        w.Host.Step();
        var b = Backtrail.Platform.Object.FindObjectsOfType<LevelBuilder>(false).Single();
        var seen = new List<string>();
        // Starts below zero so that the first reading, even 0, counts as an advance.
        float last = -1f;
        bool monotonic = true;
        for (int i = 0; i < 3000 && !b.IsBuilt; i++)
        {
            // Read once per frame, before the step. A step that shared its frame with the next one
            // would never be seen here, and its text would be missing from the order below.
            if (seen.Count == 0 || seen[^1] != b.Status) seen.Add(b.Status);
            if (b.Progress < last) monotonic = false;
            last = b.Progress;
            w.Host.Step();
        }
        Assert.True(b.IsBuilt);
        Assert.True(monotonic, "the bar only fills");
        string[] order =
        {
            "Generating terrain", "Pouring water", "Planting trees", "Placing rocks", "Placing cliffs", "Applying textures", "Applying height stamps",
            "Applying smooth stamps", "Applying texture stamps", "Applying trees/props stamps", "Applying height paths", "Applying other paths (0/1)",
            "Placing props", "Placing routes", "Finalizing map", "Adding roads", "Adding mud",
        };
        // Walks the expected texts as a subsequence: other texts, such as percentages, may stand
        // in between, but a step that is missing or comes too early stops the count at the one
        // expected.
        int at = 0;
        foreach (var s in seen)
            if (at < order.Length && s == order[at]) at++;
        // The bounds check is needed because the message is put together even when the assert
        // holds, and then at is one past the last text.
        Assert.True(at == order.Length, "the steps in order; missing " + (at < order.Length ? order[at] : "") + " in " + string.Join(" / ", seen));
        Assert.Equal("", b.Status);
        Assert.Equal(1f, b.Progress);
        Assert.Contains(w.Logged, e => e.Message.StartsWith("Level build time: ", StringComparison.Ordinal));
    }

    /// <summary>
    /// The numbers fit an update every count / 20 stamps in whole numbers. For 45 that is every
    /// second stamp, 0 to 44, so 23 texts, the last at 44 / 45 = 97%. For 20 it is every stamp, in
    /// steps of 5%. For 19 the division gives 0 and no percentage is shown.
    /// </summary>
    [Theory]
    [InlineData(19, 0)]
    [InlineData(20, 20)]
    [InlineData(45, 23)]
    public void LongStampListsShowTheirPercentageEveryTwentieth(int count, int shown)
    {
        var map = new MapDescription { mapName = "Smooth", seed = 5, terrainSize = 300f, bumpsStrength = 0.5f, waterHeight = 0.4f };
        map.propsStrings.Add(new PropLine { propID = 0, position = new Vector3(150f, 250f, 150f), localScale = Vector3.One }.Serialize());
        for (int k = 0; k < count; k++)
            map.stamps.Add(new TerrainStamp { stampAction = ModAction.Smoothing, stampPosition = new Vector2(100f + k, 120f), stampSize = 10f, stampStrength = 0.5f });
        using var w = new MapSceneWorld();
        var b = BuildInPlayingScene(w, map.Write());
        var texts = new List<string>();
        b.MapBuilt += _ => { };
        // Failure ends the loop too, since there is no frame limit here; the assert after it then
        // reports the failed build.
        while (!b.IsBuilt && !b.Failed)
        {
            // The opening bracket in the prefix leaves out the plain step text, so 19 stamps count
            // as zero percentages. Repeats over several frames are counted once.
            if (b.Status.StartsWith("Applying smooth stamps (", StringComparison.Ordinal) && (texts.Count == 0 || texts[^1] != b.Status)) texts.Add(b.Status);
            w.Host.Step();
        }
        Assert.True(b.IsBuilt);
        Assert.Equal(shown, texts.Count);
        if (count == 20) Assert.Equal(Enumerable.Range(0, 20).Select(k => "Applying smooth stamps (" + k * 5 + "%)"), texts);
        if (count == 45) Assert.Equal("Applying smooth stamps (97%)", texts[^1]);
    }

    /// <summary>
    /// Returns with the build requested but not finished, so the caller steps the frames and can
    /// watch them. The editor scene's first build must be over, and the two flags set, before the
    /// description is handed in; otherwise the second build would not run as one for playing.
    /// </summary>
    static LevelBuilder BuildInPlayingScene(MapSceneWorld w, string description)
    {
        w.Host.LoadScene(MapScenes.LevelEditor);
        w.Host.Step();
        var b = Backtrail.Platform.Object.FindObjectsOfType<LevelBuilder>(false).Single();
        Assert.True(w.Host.StepUntil(() => b.IsBuilt, 3000));
        b.playingScene = true;
        b.editScene = false;
        Assert.True(b.OnLevelDownloaded(description));
        return b;
    }

    [Fact]
    public void AtTheWorkCapsNoFrameDoesMoreThanItsShareOfWork()
    {
        const int Budget = 200;
        using var w = new MapSceneWorld();
        w.Host.LoadScene(MapScenes.LevelEditor);
        w.Host.Step();
        var b = Backtrail.Platform.Object.FindObjectsOfType<LevelBuilder>(false).Single();
        Assert.True(w.Host.StepUntil(() => b.IsBuilt, 3000));
        b.playingScene = true;
        b.editScene = false;
        // Set only after the scene's first build, so the small budget applies to the map at the
        // caps. It spreads that build over many frames, hence the much higher frame limit below.
        b.WorkUnitBudget = Budget;
        Assert.True(b.OnLevelDownloaded(WorkCapMap.Description().Write()));
        var framesAt = new Dictionary<string, int>();
        // The condition is evaluated as the frames are stepped, so it doubles as the counter of
        // frames spent under each status text.
        Assert.True(w.Host.StepUntil(() =>
        {
            framesAt[b.Status] = framesAt.GetValueOrDefault(b.Status) + 1;
            return b.IsBuilt || b.Failed;
        }, 100000));
        Assert.True(b.IsBuilt);
        // The lower bound matters as well: a count of 0 would mean that no work was measured, and
        // the upper bound would then prove nothing.
        Assert.InRange(b.MostWorkUnitsInAFrame, 1, Budget);
        // The heavy steps are spread: every route's markers, the mud terrains and the merging each over frames of their own.
        Assert.True(framesAt["Placing routes"] > MapDescription.MaxRoutes, "routes: " + framesAt["Placing routes"]);
        Assert.True(framesAt["Adding mud"] > 10, "mud: " + framesAt["Adding mud"]);
    }

    [Fact]
    public void TheVehicleSpawnsOnAFrameAfterTheBuildOnceWhatItUsesFirstIsReady()
    {
        using var w = new MapSceneWorld();
        var b = w.Load("CustomMap");
        var loader = VehicleLoader.Instance!;
        // Right after the build neither the vehicle nor the request for it exists yet; both come
        // only after the warm-up, within the frames allowed below.
        Assert.False(loader.loadVehicle);
        Assert.False(loader.playerVehicle.IsAlive());
        Assert.True(w.Host.StepUntil(() => loader.playerVehicle.IsAlive(), LevelBuilder.SpawnWarmUpFrames + 5));
        // The warm-up finished (or gave up waiting) without a word in the log, and the spawn is where it always was.
        Assert.True(b.SpawnWarmedUp);
        Assert.DoesNotContain(w.Logged, e => e.Message.Contains("Warming up", StringComparison.Ordinal));
        var point = loader.SpawnPoints[0].Position;
        var at = loader.playerVehicle!.Transform.Position;
        // Only the horizontal position is compared, within half a unit on each axis.
        Assert.True(MathF.Abs(at.X - point.X) < 0.5f && MathF.Abs(at.Z - point.Z) < 0.5f, "spawned at " + at + ", spawn point " + point);
        // Inactive objects are searched too, so a helper object that was merely hidden would still
        // fail this.
        Assert.DoesNotContain(Backtrail.Platform.Object.FindObjectsOfType<Transform>(true), t => t.GameObject.Name is "Spawn warm-up" or "Vehicle being made");
        // The stand-in was made out of the scene over frames: it arrives whole, its body already joined and its paint baked.
        var body = loader.playerVehicle.GetComponent<BodyPartsSwitcher>()!;
        Assert.True(body.MeshesMerged);
        Assert.True(body.IsWrapBaked);
        Assert.Null(loader.playerVehicle.Transform.Parent);
    }

    [Fact]
    public void AMapStillBuildsWhenEveryFrameRunsLongBeforeTheBuildsTurn()
    {
        var map = new MapDescription { mapName = "Busy", seed = 4, terrainSize = 300f, bumpsStrength = 0.5f, waterHeight = 0.4f };
        using var w = new MapSceneWorld();
        new GameObject("Busy").AddComponent<BusyFrames>();
        var b = BuildInPlayingScene(w, map.Write());
        Assert.True(w.Host.StepUntil(() => b.IsBuilt || b.Failed, 3000));
        Assert.True(b.IsBuilt);
    }

    /// <summary>Makes every frame run past the point where the build would rather wait for the next.</summary>
    sealed class BusyFrames : Component
    {
        /// <summary>
        /// The cast drops a fraction and the added 2 more than makes up for it: a limit of 7.5
        /// would give a sleep of 9 ms. The build therefore finds each such frame already over its
        /// limit, and must still move forward instead of waiting for a quiet one.
        /// </summary>
        protected override void Update() => Thread.Sleep((int)LevelBuilder.BusyFrameMs + 2);
    }

    [Fact]
    public void WhatTheSceneAddsOnTheBuiltMapRunsAFrameEachBeforeTheBuildCountsAsDone()
    {
        var map = new MapDescription { mapName = "Finishers", seed = 3, terrainSize = 300f, bumpsStrength = 0.5f, waterHeight = 0.4f };
        using var w = new MapSceneWorld();
        w.Host.LoadScene(MapScenes.LevelEditor);
        w.Host.Step();
        var b = Backtrail.Platform.Object.FindObjectsOfType<LevelBuilder>(false).Single();
        Assert.True(w.Host.StepUntil(() => b.IsBuilt, 3000));
        var seen = new List<(string who, int frame, bool built)>();
        b.MapBuilt += x =>
        {
            seen.Add(("first", Time.FrameCount, x.IsBuilt));
            // Lowered only once the map itself stands. From here one piece of work uses up a
            // frame's share, so each later handler and step needs a frame of its own; set before
            // the build, it would slow every step of it.
            x.WorkUnitBudget = 1;
        };
        b.MapBuilt += x => seen.Add(("second", Time.FrameCount, x.IsBuilt));
        b.MapBuiltInSteps += x => Steps(x);
        // An iterator, so nothing in it runs until the builder enumerates it. Each yield is a
        // point where the builder may stop and go on in the next frame.
        IEnumerable<object?> Steps(LevelBuilder x)
        {
            for (int k = 0; k < 3; k++)
            {
                seen.Add(("step " + k, Time.FrameCount, x.IsBuilt));
                yield return null;
            }
        }
        Assert.True(b.OnLevelDownloaded(map.Write()));
        Assert.True(w.Host.StepUntil(() => b.IsBuilt, 3000));
        Assert.Equal(["first", "second", "step 0", "step 1", "step 2"], seen.Select(s => s.who));
        // The build must not count as done while handlers are still adding to the map, or anything
        // waiting for IsBuilt would start on an unfinished scene.
        Assert.All(seen, s => Assert.False(s.built));
        // A frame each: with a share of one piece of work, every step of the stepped one waits for the next frame too.
        Assert.Equal(seen.Count, seen.Select(s => s.frame).Distinct().Count());
        Assert.Equal(1f, b.Progress);
    }

    [Fact]
    public void AStepThatFailsLeavesNothingOfTheMapAndSaysSo()
    {
        using var w = new MapSceneWorld();
        MenuScene.Register();
        w.Host.LoadScene("CustomMap");
        w.Host.Step();
        var b = Backtrail.Platform.Object.FindObjectsOfType<LevelBuilder>(false).Single();
        // Content that breaks halfway: the cliffs step finds a missing template after trees and rocks stand.
        LevelEditorTools.editorResources!.cliffPrefabs = new GameObject[] { null! };
        var terrain = w.Terrain;
        var seen = new List<object>();
        // The state is captured inside the event, because the failure goes on to load the menu and
        // the level's objects are no longer there to inspect afterwards.
        b.BuildFailed += _ => seen.AddRange(new object[]
        {
            b.Status, CarUIControl.Instance!.NotificationLine, b.sceneLoadingWindow!.ActiveSelf, LevelEditorTools.ExtraObjectsParent.ChildCount,
            LevelEditorTools.PropsParent.ChildCount, terrain.Data!.TreeInstanceCount, b.waterPlane!.GameObject.ActiveSelf, terrain.Data.GetHeights(100, 100, 1, 1)[0, 0],
        });
        Assert.True(w.Host.StepUntil(() => b.Failed || b.IsBuilt, 3000));
        Assert.True(b.Failed);
        // In the order gathered above: the message as status and as notification, the loading
        // window closed, no extra objects, props or trees left, the water hidden, and the sampled
        // terrain height at 0.5.
        Assert.Equal(new object[] { LevelBuilder.LoadFailedMessage, LevelBuilder.LoadFailedMessage, false, 0, 0, 0, false, 0.5f }, seen);
        // The message is also held statically, so it outlives the builder and can be shown once
        // the menu scene is up.
        Assert.Equal(LevelBuilder.LoadFailedMessage, LevelBuilder.PendingMenuMessage);
        Assert.Contains(w.Logged, e => e.Level == LogLevel.Error && e.Message.Contains("Placing cliffs", StringComparison.Ordinal));
        w.Host.Step(5);
        AssertBackInTheMenu();
    }

    /// <summary>
    /// Back in the game's own menu. The menu is registered as the game registers it, before the build: whether
    /// another test of the process registered it already must not decide where the failure leads.
    /// </summary>
    static void AssertBackInTheMenu()
    {
        Assert.Equal(LevelBuilder.MenuScene, SceneManager.ActiveScene.Name);
    }

    [Fact]
    public void CancellingMidwayStopsTheBuild()
    {
        using var w = new MapSceneWorld();
        MenuScene.Register();
        w.Host.LoadScene("CustomMap");
        // Far enough for the build to have begun but not ended, which the assert on IsBuilding
        // confirms. If builds become much shorter, this number has to shrink.
        w.Host.Step(8);
        var b = Backtrail.Platform.Object.FindObjectsOfType<LevelBuilder>(false).Single();
        Assert.True(b.IsBuilding);
        b.CancelBuildingMap();
        w.Host.Step(200);
        // The builder may have gone with its scene, so its state is read only while it is alive.
        Assert.False(b.IsAlive() && b.IsBuilt);
        Assert.False(b.IsAlive() && b.IsBuilding);
        AssertBackInTheMenu();
    }

    [Fact]
    public void AMapWithoutASpawnPointSaysSoOnce()
    {
        // No prop lines are added, so the finished map offers no place to spawn.
        var map = new MapDescription { mapName = "Nowhere", seed = 9, terrainSize = 300f, bumpsStrength = 0.5f, waterHeight = 0.4f };
        using var w = new MapSceneWorld();
        var b = BuildInPlayingScene(w, map.Write());
        Assert.True(w.Host.StepUntil(() => b.IsBuilt, 3000));
        // Extra frames after the build give a message that is repeated every frame the time to
        // show up in the count.
        w.Host.Step(20);
        Assert.Equal(LevelBuilder.NoSpawnPointMessage, CarUIControl.Instance!.NotificationLine);
        Assert.Equal(1, w.Logged.Count(e => e.Message == LevelBuilder.NoSpawnPointMessage));
        Assert.Equal(0, w.Logged.Count(e => e.Message == "Assign spawn point(s)"));
        Assert.Null(VehicleLoader.Instance!.playerVehicle);
    }

    [Fact]
    public void TheEditorSceneGetsTheMapWithItsDefaultHeightsAndMudIndicatorsAndNoVehicle()
    {
        using var w = new MapSceneWorld();
        var b = w.Load(MapScenes.LevelEditor);
        Assert.True(b.IsBuilt);
        Assert.InRange(b.seed, 0, 9999);
        // A new map: the editor generated it from the builder's seed, and it is not on the service yet.
        var editor = LevelEditor.Instance!;
        Assert.Equal(b.seed, editor.seed);
        Assert.NotNull(editor.defHeights);
        Assert.False(editor.mapUploaded);
        Assert.Equal(LevelCreationStep.Generation, editor.levelCreationStep);
        Assert.Null(VehicleLoader.Instance!.playerVehicle);
        Assert.Empty(SurfaceManager.Instance!.MudTerrains);

        // A map with mud opened in the editor shows one indicator per stamp, on the ground, and the editor takes
        // the map with the heights it was generated with.
        Assert.True(b.OnLevelDownloaded(MapScenes.Description(MapScenes.CustomMap)));
        Assert.True(w.Host.StepUntil(() => b.IsBuilt, 3000));
        // The same array, not a copy, so editor and builder see each other's changes. The mud
        // stamp list below is shared in the same way.
        Assert.Same(b.defHeights, editor.defHeights);
        Assert.True(editor.mapUploaded);
        Assert.Same(b.mudStamps, editor.mudStamps);
        Assert.Equal(b.mudStamps.Count, LevelEditorTools.MudStampsParent.ChildCount);
        // The height is compared to three decimals with the terrain sampled under each stamp.
        Assert.All(b.mudStamps, m => Assert.Equal(w.Terrain.SampleHeight(m.stampPosition), m.stampIndicator!.Transform.Position.Y, 3));
        LevelEditorTools.ToggleMudIndicators(false);
        // Inactive children are included in the search, because the toggle has just switched off
        // the object that holds the renderer; without that the lookup would find nothing.
        Assert.All(b.mudStamps, m => Assert.False(m.stampIndicator!.GetComponentInChildren<MeshRenderer>(true)!.GameObject.ActiveSelf));
    }
}
