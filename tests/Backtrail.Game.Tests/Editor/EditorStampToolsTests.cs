/*
 * Tests the stamp tool and the preview it shares with the path tool, comparing whole height and
 * layer maps taken before and after an edit. A preview keeps the earlier terrain in a cache,
 * changes the terrain and can be cancelled; an apply records the stamp as well and drops the
 * cache. Both only start work that runs over later frames, so the tests use RunRoutine to carry it
 * to its end, or step the host themselves to look at what happens in between. The applied result
 * must equal what the written stamp lines rebuild, and a cancelled preview must leave neither
 * ground, trees, objects nor ids behind.
 */
using Backtrail.Platform;

namespace Backtrail.Game.Tests.Editor;

/// <summary>The stamp tool, the preview cache and what the stamp and path tools share.</summary>
public sealed class EditorStampToolsTests : EditorToolsWorld
{
    /// <summary>
    /// Puts the stamp's centre on the ground as it is now, so after an earlier edit the height is
    /// the edited one.
    /// </summary>
    void PlaceStampAt(float x, float z) => Editor.PlaceStamp(new Vector3(x, Terrain.SampleHeight(new Vector3(x, 0f, z)), z));

    /// <summary>
    /// The second value is the paint layer, which counts only for Painting; the other actions are
    /// expected to store 0.
    /// </summary>
    public static TheoryData<ModAction, int> Actions => new()
    {
        { ModAction.LandscapeRaising, 0 },
        { ModAction.LandscapeLowering, 0 },
        { ModAction.Smoothing, 0 },
        { ModAction.Painting, EditorResourcesContent.Sand },
    };

    [Theory]
    [MemberData(nameof(Actions))]
    public void AnAppliedStampIsStoredAsTheMapWritesItAndTheTerrainIsWhatItsLineRebuilds(ModAction action, int layer)
    {
        // A first raise so that smoothing has something to even out.
        Editor.ChangeModAction(ModAction.LandscapeRaising);
        Editor.stampTextureID = EditorResourcesContent.StampDome;
        PlaceStampAt(80.6f, 90.3f);
        RunRoutine(Editor.ApplyAndSaveStamp);

        // The second stamp gets values with more digits than its line keeps, so the test can tell
        // whether the terrain was shaped with the stored values or with the raw ones.
        Editor.ChangeModAction(action);
        Editor.modPaintTextureID = layer;
        Editor.modStrength = 0.537f;
        Editor.stampRotation = 33.8f;
        Editor.stampSize = 27.9f;
        PlaceStampAt(101.7f, 97.2f);
        // Taken after the first raise, so the check at the end sees the change made by the second
        // stamp alone.
        var heightsBefore = HeightsNow();
        var weightsBefore = WeightsNow();
        RunRoutine(Editor.ApplyAndSaveStamp);

        Assert.Equal(2, Editor.stamps.Count);
        var stored = Editor.stamps[1];
        Assert.True(TerrainStamp.TryParse(stored.Serialize(), out var read, out _));
        // Position, rotation and size are cut to whole numbers (101.7 to 101, 33.8 to 33, 27.9 to
        // 27), while strength is rounded to hundredths (0.537 to 0.54). The stored position is
        // flat, so its Y is the map's z.
        Assert.Equal((action, 101f, 97f, 33f, 27f, 0.54f, layer),
            (stored.stampAction, stored.stampPosition.X, stored.stampPosition.Y, stored.stampRotation, stored.stampSize, stored.stampStrength, stored.extraInt));
        Assert.Equal(read!.Serialize(), stored.Serialize());
        Assert.Equal(StampState.NotPlaced, Editor.stampState);
        Assert.False(Editor.stampProjector!.GameObject.ActiveSelf);
        Assert.Null(Editor.heightsBeforePreview);

        // The map's edits read back from their lines and built the way the map builder builds them, from the
        // generated ground, in one go on one core: the same terrain, bit for bit.
        var shown = (HeightsNow(), WeightsNow());
        // The run starts from defHeights and defWeights and not from the present ground, and its
        // stamps come from parsed text, so nothing held only in the editor's memory can help the
        // result to match.
        var run = new MapEditRun
        {
            terrain = Terrain, res = Res, mainTextureID = Editor.mainTextureID, waterPlane = Editor.waterPlane, waterEnabled = Editor.waterEnabled,
            frozenWater = Editor.frozenWater, defHeights = Editor.defHeights, defWeights = Editor.defWeights,
            stamps = Editor.stamps.Select(x => TerrainStamp.TryParse(x.Serialize(), out var r, out _) ? r! : throw new FormatException()).ToList(),
        };
        // The steps do their work while they are being enumerated, so the empty loop is what
        // builds the terrain.
        foreach (var _ in LevelEditorTools.ApplyMapEditsInSteps(run)) { }
        Assert.Equal(shown.Item1, HeightsNow());
        Assert.Equal(shown.Item2, WeightsNow());
        // Guards against an edit that did nothing, which would rebuild equally well. Painting
        // shows in the layer weights, the other actions in the heights.
        if (action == ModAction.Painting) Assert.NotEqual(weightsBefore, shown.Item2);
        else Assert.NotEqual(heightsBefore, shown.Item1);
    }

    [Fact]
    public void TwoPreviewsLeaveOneAndCancellingRestoresTheTerrainOfBeforeTheFirst()
    {
        Editor.ChangeModAction(ModAction.LandscapeRaising);
        PlaceStampAt(100f, 100f);
        var original = HeightsNow();
        var started = new List<string>();
        Editor.OnProcessingTerrainStarted += started.Add;

        RunRoutine(Editor.PreviewStamp);
        var once = HeightsNow();
        Assert.NotEqual(original, once);
        // A second preview has to start from the cached ground; starting from the previewed one
        // would raise it twice and differ from the first result.
        RunRoutine(Editor.PreviewStamp);
        Assert.Equal(once, HeightsNow());
        Assert.Equal(new[] { LevelEditor.BuildingPreviewText, LevelEditor.BuildingPreviewText }, started);
        Assert.Empty(Editor.stamps);

        Editor.CancelModPreviewChanges();
        Assert.Equal(original, HeightsNow());
        Assert.NotNull(Editor.heightsBeforePreview); // the cache stays until an apply or a step change

        // Changing the tool cancels a running preview too.
        RunRoutine(Editor.PreviewStamp);
        // The cache is still held from the first preview, so this also shows that a preview made
        // after a cancel goes back to the same original ground.
        Editor.ChangeModType(TerrainModifyingType.Path);
        Assert.Equal(original, HeightsNow());
        Assert.Equal(StampState.NotPlaced, Editor.stampState);
    }

    [Theory]
    [InlineData(true, true)]
    [InlineData(true, false)]
    [InlineData(false, true)]
    [InlineData(false, false)]
    public void APreviewOrApplyWithNothingPlacedOrDrawnDoesNothing(bool stampTool, bool preview)
    {
        Editor.ChangeModAction(ModAction.LandscapeRaising);
        if (stampTool) Editor.ChangeStampState(StampState.NotPlaced);
        else
        {
            Editor.ChangeModType(TerrainModifyingType.Path);
            Editor.pathState = PathState.Drawing; // still being drawn: not a path yet
        }
        // Taken after the tool and its state are set up, so only the call under test could make a
        // difference.
        var before = HeightsNow();
        int events = 0;
        Editor.OnProcessingTerrainStarted += _ => events++;
        Editor.OnProcessingTerrainFinished += () => events++;
        Action call = (stampTool, preview) switch
        {
            (true, true) => Editor.PreviewStamp,
            (true, false) => Editor.ApplyAndSaveStamp,
            (false, true) => Editor.PreviewPath,
            _ => Editor.ApplyAndSavePath,
        };
        call();
        // The work is spread over frames, so a call that had wrongly started something would show
        // it within these steps.
        Host.Step(5);
        Assert.Equal(0, events);
        Assert.Equal(before, HeightsNow());
        Assert.Empty(Editor.stamps);
        Assert.Empty(Editor.paths);
    }

    [Fact]
    public void ASecondApplyBeforeTheFirstHasRunRecordsTheStampOnce()
    {
        Editor.ChangeModAction(ModAction.LandscapeRaising);
        PlaceStampAt(100f, 100f);
        Editor.ApplyAndSaveStamp();
        // No frame has run yet, so the first apply is still waiting. This one and the preview
        // after it must be turned away, or the stamp would be listed twice or a preview cache left
        // behind.
        Editor.ApplyAndSaveStamp();
        Editor.PreviewStamp();
        Host.Step(5);
        Assert.Single(Editor.stamps);
        Assert.Null(Editor.heightsBeforePreview);
    }

    [Fact]
    public void TheStampAppliedIsTheOneAskedForEvenWhenTheStepChangesWhileTheWindowComesUp()
    {
        Editor.ChangeLevelCreationStep(LevelCreationStep.Modifying);
        Editor.ChangeModAction(ModAction.LandscapeRaising);
        PlaceStampAt(100f, 100f);
        Editor.stampSize = 12f;
        // The stamp's values must be taken at this call and not when the work starts some frames
        // later, since the step change below resets the size in between.
        Editor.ApplyAndSaveStamp();
        Editor.ChangeLevelCreationStep(LevelCreationStep.None); // the size goes back to 35
        Host.Step(4);
        Assert.Equal(12f, Assert.Single(Editor.stamps).stampSize);
    }

    [Fact]
    public void TheSizeHandleTurnsTheStampAndNeverMakesItSmallerThanOneMetre()
    {
        PlaceStampAt(100f, 100f);
        var centre = Editor.stampPosition;
        // The handle starts 35 m ahead (+z); dragging it to 20 m east of the centre turns the stamp to 90 degrees.
        Editor.stampLookPos = centre + new Vector3(0f, 0f, 35f);
        StartGestureAt(100f, 135f);
        FingerAt(120f, 100f);
        Editor.SizeStamp();
        Assert.Equal(90f, Editor.stampRotation, 3);
        // The distance from the centre to the finger becomes the size, and the projector's
        // orthographic size follows it.
        Assert.Equal(20f, Editor.stampSize, 2);
        Assert.Equal(20f, Editor.stampProjector!.OrthographicSize, 2);
        // The stamp's heading shows as the projector's up direction, so a turn of 90 degrees must
        // point it along +x.
        Assert.Equal(0f, Vec3.Distance(Editor.stampProjector.Transform.Up, Vec3.Right), 3);

        // Onto the centre: the stamp stays one metre across its half-side, and the record too.
        StartGestureAt(120f, 100f);
        // 0.2 m from the centre would give a size of 0.2; it is held at MinStampSize.
        FingerAt(100.2f, 100f);
        Editor.SizeStamp();
        Assert.Equal(LevelEditor.MinStampSize, Editor.stampSize);
        // Set past the handle on purpose: the record applies the lower limit by itself, turning
        // 0.3 into 1.
        Editor.stampSize = 0.3f;
        Assert.Equal(1f, Editor.CurrentStampRecord().stampSize);
    }

    [Fact]
    public void TheMoveHandleCarriesTheStampOverTheGroundAndANoFingerFrameChangesNothing()
    {
        PlaceStampAt(100f, 100f);
        StartGestureAt(100f, 100f);
        FingerAt(110f, 95f);
        Editor.MoveStamp();
        Assert.Equal(110f, Editor.stampPosition.X, 1);
        Assert.Equal(95f, Editor.stampPosition.Z, 1);
        // The projector hangs straight above the stamp at a fixed height, so it has to move with
        // it and not only the stored position.
        Assert.Equal(Editor.stampPosition + new Vector3(0f, LevelEditor.StampProjectorHeight, 0f), Editor.stampProjector!.Transform.Position);
        var at = Editor.stampPosition;
        NoFinger();
        Editor.MoveStamp();
        Assert.Equal(at, Editor.stampPosition);
    }

    [Fact]
    public void CancellingAnAddedScatterPreviewGivesItsIdsBackAndRemovesExactlyTheTreesItAdded()
    {
        // A tree standing before, where the preview's trees will crowd: it must survive the cancel.
        Editor.ChangeModAction(ModAction.AddingExtraObjects);
        // -1 selects trees instead of a family of scatter objects.
        Editor.addingExtraObjectID = -1;
        Editor.modStrength = 1f;
        Editor.stampSize = 40f;
        PlaceStampAt(100f, 100f);
        RunRoutine(Editor.PreviewStamp);
        // Copied with ToList, because the cancel that follows may empty the editor's own list.
        var added = Editor.treesAddedForPreview.ToList();
        Assert.NotEmpty(added);
        Editor.CancelModPreviewChanges();
        var neighbour = added[0];
        // Tree positions are fractions of the terrain's size, so this sets the tree a tiny step
        // from where the preview will plant one again. A cancel that removed trees by rough
        // nearness would take it too.
        neighbour.Position += new Vector3(0.0004f, 0f, 0.0004f);
        Terrain.Data!.TreeInstances = new[] { neighbour };

        RunRoutine(Editor.PreviewStamp);
        // The same number of trees as in the first preview, plus the one standing before it.
        Assert.Equal(added.Count + 1, Terrain.Data.TreeInstanceCount);
        Editor.CancelModPreviewChanges();
        var left = Assert.Single(Terrain.Data.TreeInstances);
        // Only X and Z identify the tree; its height is left out of the comparison.
        Assert.Equal((neighbour.Position.X, neighbour.Position.Z), (left.Position.X, left.Position.Z));

        // Scatter objects: the preview's are gone at once and their ids come back, so the applied edit repeats them.
        Editor.addingExtraObjectID = EditorResourcesContent.FamilyRocks;
        // Despite its name this holds the next id to be given out: the ids checked below start at
        // exactly this number.
        int first = Editor.lastPlacedExtraObjectID;
        RunRoutine(Editor.PreviewStamp);
        int previewed = Editor.extraObjectsAddedForPreview.Count;
        Assert.True(previewed > 0);
        // Positions are read while the preview's objects still stand, since the cancel removes
        // them.
        var previewPositions = Editor.extraObjectsAddedForPreview.Select(o => o.Transform.Position).ToList();
        Editor.CancelModPreviewChanges();
        Assert.Equal(first, Editor.lastPlacedExtraObjectID);
        Assert.Empty(LevelEditorTools.GetAllChildren(LevelEditorTools.ExtraObjectsParent));
        RunRoutine(Editor.ApplyAndSaveStamp);
        var kept = LevelEditorTools.GetAllChildren(LevelEditorTools.ExtraObjectsParent);
        Assert.Equal(first + previewed, Editor.lastPlacedExtraObjectID);
        // Ids run on without a gap from the first free one, as if the preview had not taken place.
        // With first = 7 and 3 objects they would be 7, 8 and 9.
        Assert.Equal(Enumerable.Range(first, previewed), kept.Select(c => c.GetComponent<ExtraObject>()!.ID));
        Assert.Equal(previewPositions, kept.Select(c => c.Position));
    }

    [Fact]
    public void TreesAndScatterObjectsFollowAPreviewedRaiseAndComeBackDownWhenItIsCancelled()
    {
        Editor.ChangeModAction(ModAction.AddingExtraObjects);
        Editor.modStrength = 1f;
        Editor.stampSize = 40f;
        // One stamp of trees, then one of rocks on the same spot, so the raise below has both
        // kinds to carry.
        foreach (int family in new[] { -1, EditorResourcesContent.FamilyRocks })
        {
            Editor.addingExtraObjectID = family;
            PlaceStampAt(100f, 100f);
            RunRoutine(Editor.ApplyAndSaveStamp);
        }
        var data = Terrain.Data!;
        // A tree's Y is a fraction of the terrain's height, so the ground height in metres is
        // divided by Size.Y before the two are compared.
        float TreeGround(TreeInstance t) => data.GetInterpolatedHeight(t.Position.X, t.Position.Z) / data.Size.Y;
        var rocks = LevelEditorTools.GetAllChildren(LevelEditorTools.ExtraObjectsParent);
        Assert.NotEmpty(rocks);
        Assert.NotEmpty(data.TreeInstances);
        var flat = rocks.Select(r => r.Position.Y).ToList();

        Editor.ChangeModAction(ModAction.LandscapeRaising);
        PlaceStampAt(100f, 100f);
        RunRoutine(Editor.PreviewStamp);
        Assert.All(data.TreeInstances, t => Assert.Equal(TreeGround(t), t.Position.Y, 5));
        // One rock risen by more than half a metre is enough, since rocks near the stamp's edge
        // may hardly move.
        Assert.Contains(rocks, r => r.Position.Y > flat[Array.IndexOf(rocks, r)] + 0.5f);

        Editor.CancelModPreviewChanges();
        Assert.All(data.TreeInstances, t => Assert.Equal(TreeGround(t), t.Position.Y, 5));
        // Exact equality: the rocks return to the very heights they had, with no drift from going
        // up and down.
        Assert.Equal(flat, rocks.Select(r => r.Position.Y));
    }

    [Fact]
    public void ARemovalPreviewOnlyHidesAndTheAppliedRemovalDestroys()
    {
        Editor.ChangeModAction(ModAction.AddingExtraObjects);
        Editor.addingExtraObjectID = EditorResourcesContent.FamilyBushes;
        Editor.modStrength = 1f;
        Editor.stampSize = 50f;
        PlaceStampAt(100f, 100f);
        RunRoutine(Editor.ApplyAndSaveStamp);
        var all = LevelEditorTools.GetAllChildren(LevelEditorTools.ExtraObjectsParent).Select(t => t.GameObject).ToList();
        static int IdOf(GameObject o) => o.GetComponent<ExtraObject>()!.ID;
        // Ids are read while the objects are alive; later the list is compared with the ids still
        // standing, because the objects themselves are replaced.
        var ids = all.Select(IdOf).ToList();
        Assert.NotEmpty(all);

        Editor.ChangeModAction(ModAction.RemovingExtraObjects);
        PlaceStampAt(100f, 100f);
        RunRoutine(Editor.PreviewStamp);
        var hidden = all.Where(o => !o.ActiveSelf).ToList();
        Assert.NotEmpty(hidden);
        // Inactive but still alive, which is what lets the cancel bring back the same objects.
        Assert.All(hidden, o => Assert.True(o.IsAlive()));
        Editor.CancelModPreviewChanges();
        Assert.All(all, o => Assert.True(o.ActiveSelf));

        // Noted before the apply, which takes these objects off the map.
        var hiddenIds = hidden.Select(IdOf).ToList();
        RunRoutine(Editor.ApplyAndSaveStamp);
        Host.Step();
        // The applied map is placed again in the build's order: the objects standing are new ones, and those the
        // preview hid are the ones missing.
        var standing = LevelEditorTools.GetAllChildren(LevelEditorTools.ExtraObjectsParent).Select(t => IdOf(t.GameObject)).ToHashSet();
        // Filtering the old ids keeps their order, so this asks that the apply removes exactly
        // what the preview hid, no more and no fewer.
        Assert.Equal(hiddenIds, ids.Where(id => !standing.Contains(id)));
    }

    [Fact]
    public void TheLayerWeightsComeBackOnceAfterACacheAndNeverWithoutOne()
    {
        var painted = WeightsNow();
        // Nothing has been cached yet, so this restore must leave the weights as they are.
        Editor.RestoreSplatMaps();
        Assert.Equal(painted, WeightsNow());
        Editor.CacheSplatMaps();
        LevelEditorTools.PaintBaseTexture(Terrain, EditorResourcesContent.Mud);
        var mud = WeightsNow();
        Editor.RestoreSplatMaps();
        Assert.Equal(painted, WeightsNow());
        LevelEditorTools.PaintBaseTexture(Terrain, EditorResourcesContent.Mud);
        // The first restore used up the cache, so this second one must leave the mud in place and
        // not bring the painted weights back again.
        Editor.RestoreSplatMaps();
        Assert.Equal(mud, WeightsNow());
    }
}
