/*
 * Checks the editor's state outside its mud and path tools: what a step change resets, what the
 * selection accessors answer, how generation repeats, warns and clears edits, and what an upload
 * or removal leaves behind. The tests share the Editor, Terrain and Host that EditorToolsWorld
 * provides, set public fields directly to reach a state, call the editor, and read the fields,
 * events and scene objects it left. Generation runs over several frames, so it goes through
 * RunRoutine, while Host.Step is used where nothing should start. ComposeDescription and
 * MapDescription.TryRead are paired to see what really reaches the map's text.
 */
using Backtrail.Game.Tests.Maps;
using Backtrail.Platform;

namespace Backtrail.Game.Tests.Editor;

/// <summary>The editor's creation steps, accessors, generation and the upload outcomes.</summary>
public sealed class EditorCoreStateTests : EditorToolsWorld
{
    /// <summary>
    /// Takes the height from the terrain at the moment of the call, so a point made before the
    /// ground changes keeps its old height.
    /// </summary>
    Vector3 Ground(float x, float z) => new(x, Terrain.SampleHeight(new Vector3(x, 0f, z)), z);

    [Fact]
    public void ChangingStepDiscardsTheModifyingToolsResetsTheStampSizeAndTakesTheDefaultHeightsOnce()
    {
        // The heights are already taken when the test starts, as the last assertion confirms. They
        // are cleared here so that the step change has to take them again.
        var original = Editor.defHeights;
        Editor.defHeights = null;
        Editor.ChangeLevelCreationStep(LevelCreationStep.Modifying);
        var taken = Editor.defHeights;
        Assert.NotNull(taken);

        // Modifying again still un-places the stamp, drops its preview and the drawn path.
        Editor.PlaceStamp(Ground(100f, 100f));
        // A size set by hand, so that going back to the default can be seen on both the field and
        // the projector.
        Editor.stampSize = 12f;
        Editor.ChangeModType(TerrainModifyingType.Path);
        Editor.pathPositions.AddRange(new[] { Ground(10f, 10f), Ground(20f, 10f), Ground(30f, 10f) });
        // Set by hand, since no finger draws here. A finished path with three points gives the
        // step change something to drop.
        Editor.pathState = PathState.FinishedDrawing;
        int raised = 0;
        // Subscribed only now, so the count of one belongs to the repeated change and not to the
        // setup above.
        Editor.OnCreationStepChanged += () => raised++;
        // The step is already Modifying. The change must still do its full work and raise its
        // event, not return early because the step is the same.
        Editor.ChangeLevelCreationStep(LevelCreationStep.Modifying);

        Assert.Equal(StampState.NotPlaced, Editor.stampState);
        Assert.Equal(PathState.NotDrawn, Editor.pathState);
        Assert.Empty(Editor.pathPositions);
        Assert.Equal(LevelEditor.DefaultStampSize, Editor.stampSize);
        Assert.Equal(LevelEditor.DefaultStampSize, Editor.stampProjector!.OrthographicSize);
        Assert.False(Editor.stampProjector.GameObject.ActiveSelf);
        Assert.Equal(1, raised);
        // Later steps do not take the heights again.
        Editor.ChangeLevelCreationStep(LevelCreationStep.Finalizing);
        // Compares the reference, so taking the heights again would fail even if the values came
        // out equal.
        Assert.Same(taken, Editor.defHeights);
        Assert.NotNull(original);
    }

    /// <summary>
    /// Route index, checkpoint index, and whether a checkpoint is found. The test builds one route
    /// with two checkpoints, so only route 0 with checkpoint 0 or 1 is inside both lists, and -1
    /// stands for no selection.
    /// </summary>
    public static TheoryData<int, int, bool> Selections => new()
    {
        { -1, -1, false },
        { 0, -1, false },
        { -1, 0, false },
        { 0, 0, true },
        { 0, 1, true },
        { 0, 2, false }, // past the route's last checkpoint
        { 1, 0, false }, // past the last route
    };

    [Theory]
    [MemberData(nameof(Selections))]
    public void TheSelectedCheckpointIsNoneOutsideItsLists(int route, int checkpoint, bool found)
    {
        var go = new GameObject("Route");
        var r = go.AddComponent<PlayerRoute>();
        r.checkpoints.Add(new GameObject("Checkpoint").Transform);
        r.checkpoints.Add(new GameObject("Checkpoint").Transform);
        Editor.routes.Add(r);
        Editor.selectedRouteID = route;
        Editor.selectedCheckpointID = checkpoint;
        Assert.Equal(found, Editor.SelectedCheckpoint != null);
        // The list is indexed only when a hit is expected, because the other rows hold indexes
        // that would throw here.
        if (found) Assert.Same(r.checkpoints[checkpoint], Editor.SelectedCheckpoint);

        // The checkpoint column is used again as an index into a list of one mud stamp, so only 0
        // finds it. The row (1, 0) therefore finds the mud stamp although it finds no checkpoint.
        Editor.mudStamps.Add(new MudStamp { stampSize = 10f });
        Editor.selectedMudStampID = checkpoint;
        Assert.Equal(checkpoint == 0, Editor.SelectedMudStamp != null);
    }

    [Fact]
    public void SpawnPointsAreThePropsNamedSoCopiesWithASuffixToo()
    {
        // An exact name, a copy's suffix and a numbered suffix should match, while "Rock" is there
        // to be filtered out. The comparison below also fixes the order, which is the order of
        // creation.
        foreach (var name in new[] { "SpawnPoint", "Rock", "SpawnPoint(Clone)", "SpawnPoint 2" })
            new GameObject(name).Transform.SetParent(LevelEditorTools.PropsParent, true);
        var found = Editor.GetSpawnPoints();
        Assert.Equal(new[] { "SpawnPoint", "SpawnPoint(Clone)", "SpawnPoint 2" }, found.Select(t => t.GameObject.Name));
        DestroyImmediateAll();
        Assert.Empty(Editor.GetSpawnPoints());
    }

    /// <summary>
    /// Destroys the container and not just its children, so the query that follows also has to cope
    /// with the container itself being gone.
    /// </summary>
    static void DestroyImmediateAll() => Backtrail.Platform.Object.DestroyImmediate(LevelEditorTools.PropsParent.GameObject);

    // ------------------------------------------------------------------ generation

    string Generate()
    {
        // Passing true skips the question about existing edits. The hash is taken after the
        // routine has run, so equal strings mean equal terrain.
        RunRoutine(() => Editor.GenerateTerrain(true));
        return MapSceneWorld.Hash(Terrain);
    }

    [Fact]
    public void TheSameValuesGiveTheSameMapAndTheValuesAreThoseTheDescriptionKeeps()
    {
        // These values carry more digits than the map's text keeps. The size 300.8 must come out
        // as 300, so its fraction is cut off and not rounded up to 301.
        Editor.seed = 4242;
        Editor.terrainSize = 300.8f;
        Editor.bumpsStrength = 0.123456789f;
        Editor.treesDensity = 0.3f;
        Editor.usedExtraObjects[0] = new ExtraObjectReference { arrayID = 0, density = 0.456789123f };
        int generated = 0;
        Editor.OnTerrainGenerated += () => generated++;
        string first = Generate();
        Assert.Equal(1, generated);
        Assert.Equal(300f, Editor.terrainSize);
        Assert.Equal(300f, Terrain.Data!.Size.X);
        var written = Editor.ToDescription().Write();
        Assert.True(MapDescription.TryRead(written, out var read, out _));
        // Exact equality, without a tolerance: after generating, the editor must hold the very
        // value that the text gives back. If it kept the longer one, the map rebuilt from the text
        // could differ from the one on screen.
        Assert.Equal(Editor.bumpsStrength, read!.bumpsStrength);
        Assert.Equal(Editor.usedExtraObjects[0].density, read.usedExtraObjects[0].density);
        // Makes sure there are trees and extra objects at all, since comparing two maps without
        // them would prove little.
        Assert.True(Terrain.Data.TreeInstances.Length > 0);
        Assert.True(LevelEditorTools.ExtraObjectsParent.ChildCount > 0);

        // Again, after other draws from the shared generator and from a changed terrain: the same map.
        Rand.Shared.Reseed(99);
        Rand.Shared.Range(0, 100);
        LevelEditorTools.ResetTerrain(Terrain);
        Assert.Equal(first, Generate());
        // The last id must still match the number of placed objects after a second run. An id that
        // ran on while the old objects were cleared would be too high here.
        Assert.Equal(Editor.lastPlacedExtraObjectID, LevelEditorTools.ExtraObjectsParent.ChildCount);
        int n = Terrain.Data.HeightmapResolution;
        // Generation also renews the default heights. They are the whole heightmap of the new
        // ground, compared element by element.
        Assert.Equal(Terrain.Data.GetHeights(0, 0, n, n), Editor.defHeights);
    }

    /// <summary>
    /// The kinds of edit that call for the warning. Mud is missing on purpose, because a mud stamp
    /// alone does not raise it, as MudStampsAloneGiveNoWarningAndStayOverTheNewTerrain shows.
    /// </summary>
    public static TheoryData<string> Edits => new() { "stamp", "path", "route", "ignored", "prop" };

    [Theory]
    [MemberData(nameof(Edits))]
    public void GeneratingOverEditsAsksFirstAndTheAnswerRemovesThemAll(string kind)
    {
        // Just one kind of edit is made in a run, so each has to bring up the warning without help
        // from the others.
        switch (kind)
        {
            case "stamp": Editor.stamps.Add(new TerrainStamp()); break;
            case "path": Editor.paths.Add(new TerrainPath()); break;
            case "route": Editor.routes.Add(new GameObject("Route").AddComponent<PlayerRoute>()); break;
            case "ignored": Editor.ignoredExtraObjectIDs.Add(3); break;
            case "prop": new GameObject("SpawnPoint").Transform.SetParent(LevelEditorTools.PropsParent, true); break;
        }
        // Mud does not cause the warning but must go with the other edits once the answer is
        // given, so a stamp with its indicator is present in every case.
        var mud = new MudStamp { stampSize = 10f, stampPosition = Ground(50f, 50f) };
        mud.stampIndicator = LevelEditorTools.CreateMudIndicator(mud, Terrain);
        Editor.mudStamps.Add(mud);
        var before = MapSceneWorld.Hash(Terrain);
        int warned = 0, started = 0;
        Editor.OnModsResetWarning += () => warned++;
        Editor.OnProcessingTerrainStarted += _ => started++;
        Editor.GenerateTerrain(false);
        // A few frames give a generation that started wrongly the time to show itself, either
        // through its event or as a changed terrain.
        Host.Step(3);
        Assert.Equal(1, warned);
        Assert.Equal(0, started);
        Assert.Equal(before, MapSceneWorld.Hash(Terrain));

        // Stands for the user's answer. It clears the edits and then generates, and the warning
        // count checked at the end stays at one because it does not ask again.
        RunRoutine(Editor.RemoveAllModsAndProceedGeneratingTerrain);
        Assert.Empty(Editor.stamps);
        Assert.Empty(Editor.paths);
        Assert.Empty(Editor.routes);
        Assert.Empty(Editor.ignoredExtraObjectIDs);
        Assert.Empty(Editor.mudStamps);
        Assert.Equal(0, LevelEditorTools.PropsParent.ChildCount);
        Assert.Equal(0, LevelEditorTools.MudStampsParent.ChildCount);
        Assert.Equal(1, warned);
    }

    [Fact]
    public void MudStampsAloneGiveNoWarningAndStayOverTheNewTerrain()
    {
        var mud = new MudStamp { stampSize = 10f, stampPosition = Ground(50f, 50f) };
        mud.stampIndicator = LevelEditorTools.CreateMudIndicator(mud, Terrain);
        Editor.mudStamps.Add(mud);
        int warned = 0;
        Editor.OnModsResetWarning += () => warned++;
        // False allows the warning, so a count of zero means that mud was not counted as an edit,
        // not that the question was skipped.
        RunRoutine(() => Editor.GenerateTerrain(false));
        Assert.Equal(0, warned);
        Assert.Single(Editor.mudStamps);
        Assert.True(mud.stampIndicator.IsAlive());
    }

    /// <summary>
    /// The goal is kept as a share of the terrain's size, measured from its origin. At size 500 an
    /// offset of 250 is half way, so at size 1000 the offset becomes 500 on both axes.
    /// </summary>
    [Fact]
    public void TheCameraGoalKeepsItsPlaceOnTheTerrainWhenTheSizeChanges()
    {
        Editor.terrainSize = 500f;
        RunRoutine(() => Editor.GenerateTerrain(true));
        var origin = Terrain.Transform.Position;
        Editor.cameraTarget_TargetPos = origin + new Vector3(250f, 0f, 250f);
        Editor.terrainSize = 1000f;
        RunRoutine(() => Editor.GenerateTerrain(true));
        Assert.Equal(origin.X + 500f, Editor.cameraTarget_TargetPos.X, 3);
        Assert.Equal(origin.Z + 500f, Editor.cameraTarget_TargetPos.Z, 3);
    }

    [Fact]
    public void RandomValuesAreDrawnInTheirRangesAndTreesKeepToTheEdges()
    {
        int shown = 0;
        Editor.OnTerrainValuesRandomized += () => shown++;
        for (int seed = 0; seed < 40; seed++)
        {
            // A fixed seed for each round makes the draws repeatable, so a value out of range
            // fails on the same round every time.
            Rand.Shared.Reseed(seed);
            // Cleared in each round, otherwise the true left by the round before would satisfy the
            // check.
            Editor.treesByEdgesOnly = false;
            Editor.GenerateRandomTerrain();
            Assert.True(Editor.treesByEdgesOnly);
            Assert.InRange(Editor.terrainSize, 300f, 999f);
            Assert.InRange(Editor.seed, 0, 9999);
            Assert.InRange(Editor.mainTextureID, 0, 2);
            Assert.InRange(Editor.waterHeight, 0.45f, 0.52f);
            // The lower bound of -1 is allowed and is no index into the dictionary, so code that
            // reads arrayID must expect it.
            Assert.All(Editor.usedExtraObjects, s => Assert.InRange(s.arrayID, -1, Res.extraObjectsDictionary.Length - 1));
        }
        Assert.Equal(40, shown);
    }

    // ------------------------------------------------------------------ upload and removal outcomes

    [Fact]
    public void WithoutABuilderUploadAndRemovalFailAloudSoTheWaitingWindowCloses()
    {
        var outcomes = new List<string>();
        // Each entry records the step as it stands while the event is raised. That is how the list
        // below proves the order: outcome first, step change afterwards.
        Editor.OnLevelUploadFinished += failed => outcomes.Add("upload " + failed + " " + Editor.levelCreationStep);
        Editor.OnLevelRemovalFinished += failed => outcomes.Add("removal " + failed + " " + Editor.levelCreationStep);
        Editor.ChangeLevelCreationStep(LevelCreationStep.Finalizing);
        Editor.UploadMap();
        // The failed upload has put the step back to None, so it is set again for the removal to
        // start from the same place.
        Editor.ChangeLevelCreationStep(LevelCreationStep.Finalizing);
        Editor.RemoveMap();
        // Each outcome is told before the step goes back to none.
        Assert.Equal(new[] { "upload True Finalizing", "removal True Finalizing" }, outcomes);
        Assert.Equal(LevelCreationStep.None, Editor.levelCreationStep);
        Assert.Equal(2, Logged.Count(e => e.Message == LevelEditor.MissingBuilderMessage));
        Assert.False(Editor.mapUploaded);
    }

    [Fact]
    public void TheOwnMapsListFollowsUploadsAndRemovalsAndTheIdIsKept()
    {
        Editor.mapName = "Hills";
        Editor.ComposeDescription();
        string id = Editor.mapID;
        Assert.True(LevelWebHandler.IsMapId(id));
        // Composing a second time must not draw a new id, or a map that is uploaded again would
        // count as a different one.
        Editor.ComposeDescription();
        Assert.Equal(id, Editor.mapID);

        // The outcome methods are called directly, so no builder is needed. Uploading sets the
        // flag and lists the id, a failed removal changes neither, and a removal undoes both but
        // leaves mapID as it was.
        Editor.LevelUploaded();
        Assert.True(Editor.mapUploaded);
        Assert.True(LevelEditorTools.IsMapMadeMyMe(id));
        Editor.LevelRemovalFailed();
        Assert.True(Editor.mapUploaded);
        Assert.True(LevelEditorTools.IsMapMadeMyMe(id));
        Editor.LevelRemoved();
        Assert.False(Editor.mapUploaded);
        Assert.False(LevelEditorTools.IsMapMadeMyMe(id));
        Assert.Equal(id, Editor.mapID);
    }

    [Fact]
    public void HalfMadeRoutesStayInTheEditorAndAreLeftOutOfTheMapWithANotice()
    {
        // Builds a route by hand under the routes container, with checkpoints 20 apart along x.
        // Three of them stand at x 40, 60 and 80.
        PlayerRoute Route(int checkpoints)
        {
            var go = new GameObject("Route");
            go.Transform.SetParent(LevelEditorTools.RoutesParent, true);
            var r = go.AddComponent<PlayerRoute>();
            r.routeName = "R" + checkpoints;
            r.routeID = LevelEditorTools.RandomName();
            for (int i = 0; i < checkpoints; i++)
            {
                var c = new GameObject(PlayerRoute.CheckpointName);
                c.Transform.SetParent(go.Transform, true);
                c.Transform.Position = Ground(40f + 20f * i, 60f);
                r.checkpoints.Add(c.Transform);
            }
            Editor.routes.Add(r);
            return r;
        }
        Route(3);
        var half = Route(1);
        // Entering and leaving the route step must not tidy away the half-made route. Only
        // composing the map's text leaves it out.
        Editor.ChangeLevelCreationStep(LevelCreationStep.PlacingRoutes);
        Editor.ChangeLevelCreationStep(LevelCreationStep.None);
        Assert.Equal(2, Editor.routes.Count);

        string text = Editor.ComposeDescription();
        Assert.True(MapDescription.TryRead(text, out var map, out _));
        Assert.Single(map!.routeStrings);
        Assert.Equal("A route with fewer than two checkpoints was left out of the map", Editor.lastUploadNotice);
        Assert.Equal(2, Editor.routes.Count);
        Assert.True(half.IsAlive());

        // A route with no checkpoints counts as half-made too. With the earlier one that makes
        // two, which turns the notice to its plural form and replaces the old text.
        Route(0);
        Editor.ComposeDescription();
        Assert.Equal("2 routes with fewer than two checkpoints were left out of the map", Editor.lastUploadNotice);
    }

    [Fact]
    public void TheNameAndDescriptionGoOutOnOneLineWithoutFieldSeparators()
    {
        // Both texts contain the field separator and a line break. Either one left in place would
        // split a field or push the following lines down.
        Editor.mapName = "Big|hill\nrun";
        Editor.mapDescription = "Mud\r\nand | rocks";
        var lines = Editor.ComposeDescription().Split('\n');
        Assert.DoesNotContain('|', lines[0]);
        Assert.DoesNotContain('|', lines[1]);
        Assert.True(MapDescription.TryRead(string.Join('\n', lines), out var map, out _));
        // The separator becomes a slash. Only the start is compared, so what takes the place of
        // the line break is left open.
        Assert.StartsWith("Big/hill", map!.mapName);
        Assert.StartsWith("Mud", map.mapDescription);
        Assert.Empty(map.mudStamps);
    }
}
