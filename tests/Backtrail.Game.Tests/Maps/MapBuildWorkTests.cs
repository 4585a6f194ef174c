/*
 * Checks how the work of building a map is counted, capped and spread over frames. `WorkOf` counts
 * it from a map that has been written and read back, while `EditorBuilder` supplies a
 * `LevelBuilder` that gets the same map through `OnLevelDownloaded` and either refuses it or
 * builds it. The slicing tests build one map in two worlds with different budgets and compare the
 * texts from `Scatter`. The placed objects hang under the static
 * `LevelEditorTools.ExtraObjectsParent`, so that text has to be taken before its world is
 * disposed.
 */
using Backtrail.Platform;

namespace Backtrail.Game.Tests.Maps;

/// <summary>The work a map's build asks for: reckoned before building, a map past the cap refused, one below it built in slices.</summary>
[Collection("Map scenes")]
public class MapBuildWorkTests
{
    /// <summary>
    /// The number of stamps is the only dial: the default is the most a description may hold, and
    /// the tests that really build pass 3 or 4.
    /// </summary>
    static MapDescription Hostile(int stamps = MapDescription.MaxStamps) => WorkCapMap.HugeScatter(stamps);

    /// <summary>
    /// Uses `LevelEditorTools.editorResources` without a null check, so call it only while a
    /// `MapSceneWorld` is open.
    /// </summary>
    static MapBuildWork WorkOf(MapDescription map)
    {
        // Read back as the builder reads it, so the reckoning meets the values after the reader's clamps.
        Assert.True(MapDescription.TryRead(map.Write(), out var read, out string error), error);
        return MapBuildWork.Of(read!, LevelEditorTools.editorResources!.extraObjectsDictionary, MapTerrainContent.Resolution);
    }

    [Fact]
    public void EveryBuiltInMapAndTheMapOfEveryCountAtItsCapAreWithinTheCapAndAFewDozenHugeScatterStampsAreNot()
    {
        using var w = new MapSceneWorld();
        foreach (var name in BuiltInMaps.Names.Append(MapScenes.CustomMap))
            Assert.False(WorkOf(ReadBack(MapScenes.Description(name))).TooMuch, name);
        Assert.False(WorkOf(WorkCapMap.Description()).TooMuch);
        // The re-seats grow with the square of the scatter stamps: the most that fit, and one more.
        int fit = Enumerable.Range(1, MapDescription.MaxStamps).TakeWhile(n => !WorkOf(Hostile(n)).TooMuch).Count();
        // `TakeWhile` stops at the first count that is refused. If 40 were the answer, 1 to 40
        // would all have passed and 41 must fail, which the next line checks.
        Assert.InRange(fit, 20, 100);
        Assert.True(WorkOf(Hostile(fit + 1)).TooMuch);
        var hostile = WorkOf(Hostile());
        Assert.True(hostile.TooMuch);
        // Shows that the re-seats and not the placements make the map too heavy; a cap on placed
        // objects alone would not see it.
        Assert.True(hostile.reseats > 100 * hostile.objectsPlaced, hostile.ToString());
    }

    [Fact]
    public void AHostileMapAtTheCapsIsRefusedBeforeItsBuildStartsWithItsMessage()
    {
        using var w = new MapSceneWorld();
        MenuScene.Register();
        var b = EditorBuilder(w);
        bool asked = false;
        // Raised when a build is asked for, so the flag staying false shows that the refusal comes
        // before that point.
        b.BuildRequested += _ => asked = true;
        // No step is taken between here and the second reading, so the count could only move if
        // `OnLevelDownloaded` ran frames itself.
        int framesBefore = Time.FrameCount;
        Assert.False(b.OnLevelDownloaded(Hostile().Write()));
        Assert.False(asked);
        Assert.True(b.Failed);
        Assert.False(b.IsBuilding);
        Assert.Equal(framesBefore, Time.FrameCount);
        Assert.Equal(MapBuildWork.TooMuchWorkMessage, b.Status);
        Assert.Equal(MapBuildWork.TooMuchWorkMessage, LevelBuilder.PendingMenuMessage);
        // The player sees the bare message, while the log has the same words followed by a colon
        // and the figures, the cap among them.
        Assert.Contains(w.Logged, e => e.Level == LogLevel.Error && e.Message.StartsWith(MapBuildWork.TooMuchWorkMessage + ": ", StringComparison.Ordinal)
            && e.Message.Contains("at most " + MapBuildWork.MaxUnits, StringComparison.Ordinal));
        // Nothing of it was placed.
        Assert.Equal(0, LevelEditorTools.ExtraObjectsParent.ChildCount);
    }

    [Fact]
    public void LargeScatterStampsBelowTheCapBuildWithNoFrameOverItsShareAndNoTwoSharingAFrame()
    {
        const int Budget = 200, Stamps = 4;
        var map = Hostile(Stamps);
        string stepped, whole;
        using (var w = new MapSceneWorld())
        {
            Assert.False(WorkOf(map).TooMuch);
            var b = EditorBuilder(w);
            // Both flags are set before `OnLevelDownloaded`, because that call starts the build
            // they apply to.
            b.playingScene = true;
            b.editScene = false;
            b.WorkUnitBudget = Budget;
            Assert.True(b.OnLevelDownloaded(map.Write()));
            int framesOnScatter = 0;
            Assert.True(w.Host.StepUntil(() =>
            {
                // The status text is the only sign of which step the build is in, so rewording it
                // in the builder leaves this count at zero and fails the test below.
                if (b.Status.StartsWith("Applying trees/props stamps", StringComparison.Ordinal)) framesOnScatter++;
                return b.IsBuilt || b.Failed;
            }, 100000));
            Assert.True(b.IsBuilt);
            // The lower bound matters too: a figure of 0 would mean that the units were not being
            // counted.
            Assert.InRange(b.MostWorkUnitsInAFrame, 1, Budget);
            // Each stamp's thousand placements and re-seats are spread over many frames.
            Assert.True(framesOnScatter > 10 * Stamps, "frames on the scatter stamps: " + framesOnScatter);
            stepped = Scatter();
        }
        // The second build keeps the builder's own budget, so the two runs cut the work at
        // different places.
        using (var w = new MapSceneWorld())
        {
            var b = EditorBuilder(w);
            b.playingScene = true;
            b.editScene = false;
            Assert.True(b.OnLevelDownloaded(map.Write()));
            Assert.True(w.Host.StepUntil(() => b.IsBuilt || b.Failed, 100000));
            Assert.True(b.IsBuilt);
            whole = Scatter();
        }
        // Spread over frames or not, the same objects in the same places.
        Assert.Equal(whole, stepped);
    }

    [Fact]
    public void RemovalsAndIgnoredObjectsAreSpreadOverFramesAndComeOutAsABuildThatNeverWaits()
    {
        const int Budget = 100;
        var map = Hostile(3);
        map.treesDensity = 0.05f;
        // This stamp and the path after it take scatter away again, which gives the build removals
        // to spread as well as placements.
        map.stamps.Add(new TerrainStamp { stampAction = ModAction.RemovingExtraObjects, stampPosition = new Vector2(500f, 500f), stampSize = 1000f, stampStrength = 0.5f });
        map.paths.Add(new TerrainPath
        {
            pathAction = ModAction.RemovingExtraObjects, pathPositions = [new Vector3(100f, 0f, 100f), new Vector3(900f, 0f, 900f)], pathWidth = 200f, pathStrength = 1f,
        });
        map.ignoredExtraObjectIDs = [5, 700, 1500, 2100, 2999];
        string stepped, whole;
        using (var w = new MapSceneWorld())
        {
            Assert.False(WorkOf(map).TooMuch);
            var b = EditorBuilder(w);
            b.playingScene = true;
            b.editScene = false;
            b.WorkUnitBudget = Budget;
            Assert.True(b.OnLevelDownloaded(map.Write()));
            int most = 0, before = 0, removed = 0;
            Assert.True(w.Host.StepUntil(() =>
            {
                int now = LevelEditorTools.ExtraObjectsParent.ChildCount;
                // Only a fall in the number of children counts as removal. Going from 900 to 850
                // adds 50, while a rise just moves `before` along.
                if (now < before)
                {
                    most = Math.Max(most, before - now);
                    removed += before - now;
                }
                before = now;
                return b.IsBuilt || b.Failed;
            }, 100000));
            Assert.True(b.IsBuilt);
            // Each object taken away is a piece of work of its own: no frame takes away more than its share.
            Assert.True(removed > 5 * Budget, "objects removed: " + removed);
            Assert.InRange(most, 1, Budget);
            stepped = MapSceneWorld.Hash(w.Terrain) + "\n" + Scatter();
        }
        using (var w = new MapSceneWorld())
        {
            var b = EditorBuilder(w);
            b.playingScene = true;
            b.editScene = false;
            // With this budget the build never has to pause for its share, which makes it the
            // reference for the sliced one.
            b.WorkUnitBudget = int.MaxValue;
            Assert.True(b.OnLevelDownloaded(map.Write()));
            Assert.True(w.Host.StepUntil(() => b.IsBuilt || b.Failed, 100000));
            Assert.True(b.IsBuilt);
            // The ground is hashed along with the objects, so a slice that changed heights or
            // paint would show up too.
            whole = MapSceneWorld.Hash(w.Terrain) + "\n" + Scatter();
        }
        Assert.Equal(whole, stepped);
    }

    /// <summary>Every scatter object's name and placement, in order.</summary>
    static string Scatter() => string.Join("\n", LevelEditorTools.ExtraObjectsParent.GameObject.GetComponentsInChildren<Transform>(true)
        .Select(t => t.GameObject.Name + " " + t.Position.X.ToString("R") + " " + t.Position.Y.ToString("R") + " " + t.Position.Z.ToString("R") + " " + t.Rotation));

    /// <summary>
    /// Waits for the editor scene's own first build to finish, so that the map a test hands over
    /// next meets an idle builder. `Single` fails if the scene holds no active builder or more than
    /// one.
    /// </summary>
    static LevelBuilder EditorBuilder(MapSceneWorld w)
    {
        w.Host.LoadScene(MapScenes.LevelEditor);
        w.Host.Step();
        var b = Backtrail.Platform.Object.FindObjectsOfType<LevelBuilder>(false).Single();
        Assert.True(w.Host.StepUntil(() => b.IsBuilt, 3000));
        return b;
    }

    static MapDescription ReadBack(string text)
    {
        Assert.True(MapDescription.TryRead(text, out var read, out string error), error);
        return read!;
    }
}
