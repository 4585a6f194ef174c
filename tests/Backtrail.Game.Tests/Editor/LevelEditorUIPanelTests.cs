/*
 * Drives the LevelEditorUI panels through the methods and controls that a user's taps reach, then
 * reads back window visibility, captions, colours and the LevelEditor's fields. Values go from
 * editor to window on InitializeUI or random generation, and from window to editor on
 * GenerateTerrain, with the scatter slots kept as drafts in between. The last two tests load the
 * level editor scene through MapSceneWorld; the others need only an EditorUIWorld or, for the slot
 * captions, a HeadlessHost. Generation runs over many steps, so tests that start it step the host
 * until IsGenerating is false before they go on or end.
 */
using Backtrail.Platform;

namespace Backtrail.Game.Tests.Editor;

/// <summary>The step buttons, the generation window with its drafts and the terrain modifying window.</summary>
public class LevelEditorUIPanelTests
{
    /// <summary>
    /// Four families are registered, with indices 0 to 3, so both -1 and 4 fall outside and read
    /// NONE. The density is rounded to one decimal with ties going to the even digit: 0.25 gives
    /// 0.2 and 0.75 gives 0.8.
    /// </summary>
    [Theory]
    [InlineData(-1, 0.25f, false, "NONE")]
    [InlineData(0, 0.25f, false, "Rocks\nDensity: 0.2")]
    [InlineData(1, 0.75f, true, "Bushes\nDensity: 0.8. By edges")]
    [InlineData(3, 2f, false, "Cacti\nDensity: 2.0")]
    [InlineData(4, 0.5f, false, "NONE")]
    public void AScatterSlotButtonNamesItsFamilyAndDensity(int family, float density, bool edges, string caption)
    {
        using var host = new HeadlessHost();
        // Registration has to come before the dictionary is read on the next line, since there is
        // no editor world here to do it.
        EditorResourcesContent.EnsureRegistered();
        var families = LevelEditorTools.editorResources!.extraObjectsDictionary;
        Assert.Equal(caption, LevelEditorUI.SlotCaption(new ExtraObjectReference { arrayID = family, density = density, onlyByEdges = edges }, families));
    }

    [Fact]
    public void TheSlotEditorShowsADraftAndSavingWithoutTouchingItKeepsIt()
    {
        using var w = new EditorUIWorld();
        var ui = w.UI;
        // Written into the UI's own array, not the editor's, to stand for a slot that was changed
        // earlier but not yet generated.
        ui.usedExtraObjects[1] = new ExtraObjectReference { arrayID = 2, density = 0.6f, onlyByEdges = true };
        ui.ModifyExtraObject(1);
        Assert.True(EditorUIWorld.Shown(ui.modifyExtraObjectWindow));
        // The dropdown starts with NONE, so a family sits one place after its index: arrayID 2,
        // Logs, is entry 3. Saving has to subtract the one again.
        Assert.Equal(3, ui.extraObjectDropdown!.Value);
        Assert.Equal(new[] { "NONE", "Rocks", "Bushes", "Logs", "Cacti" }, ui.extraObjectDropdown.Options.Select(o => o.Text));
        Assert.Equal(0.6f, ui.extraObjectDensitySlider!.Value);
        Assert.True(ui.extraObjectEdgesOnlyToggle!.IsOn);

        ui.SaveExtraObjectChanges();
        Assert.False(EditorUIWorld.Shown(ui.modifyExtraObjectWindow));
        // Saving writes all three values back from the controls, so this catches a wrong index
        // shift as well as a rounded density.
        Assert.Equal((2, 0.6f, true), (ui.usedExtraObjects[1].arrayID, ui.usedExtraObjects[1].density, ui.usedExtraObjects[1].onlyByEdges));
        Assert.Equal("Logs\nDensity: 0.6. By edges", ui.extraObjectButtons[1]!.extraObjectNameText!.Value);
        // The draft stays the panels' own until Generate.
        Assert.Equal(-1, w.Editor.usedExtraObjects[1].arrayID);

        ui.ModifyExtraObject(1);
        // Entry 0 is NONE, which the same shift turns into arrayID -1, the mark of an empty slot.
        ui.extraObjectDropdown.Value = 0;
        ui.SaveExtraObjectChanges();
        Assert.Equal(-1, ui.usedExtraObjects[1].arrayID);
        Assert.Equal("NONE", ui.extraObjectButtons[1]!.extraObjectNameText!.Value);
    }

    [Fact]
    public void GenerateCopiesTheWindowAndTheRandomTerrainKeepsTheFrozenToggleAndPattern()
    {
        using var w = new EditorUIWorld();
        var (ui, e) = (w.UI, w.Editor);
        // The toggle and the pattern are chosen before the random draw, so that the checks after
        // it can show which settings the draw leaves alone.
        ui.frozenWaterToggle!.IsOn = true;
        ui.SetPattern(2);
        Assert.Equal(ui.selectedButtonColor, ui.patternImages[2]!.Color);
        Assert.All(ui.patternImages.Where((_, i) => i != 2), img => Assert.Equal(ui.deselectedButtonColor, img!.Color));

        e.GenerateRandomTerrain();
        // The drawn values came into the window, the drafts with them.
        Assert.Equal(e.terrainSize, ui.sizeSlider!.Value);
        // The slider holds a float while the seed is an int, so it is cast before comparing.
        Assert.Equal(e.seed, (int)ui.seedSlider!.Value);
        Assert.Equal(e.bumpsStrength, ui.bumpsStrengthSlider!.Value);
        Assert.Equal(e.usedExtraObjects.Select(s => s.arrayID), ui.usedExtraObjects.Select(s => s.arrayID));
        // Equal contents but separate objects: a shared reference would let an edit in the slot
        // window change the editor's slots before Generate is pressed.
        Assert.NotSame(e.usedExtraObjects[0], ui.usedExtraObjects[0]);
        Assert.True(ui.frozenWaterToggle.IsOn);
        // The first generation must be over before the window starts another one below. The number
        // limits how many steps the wait may take.
        w.Host.StepUntil(() => !e.IsGenerating, 2000);

        // A slider can stop between whole numbers. The seed is cut, not rounded, so 1234.9 becomes
        // 1234 and not 1235.
        ui.seedSlider.Value = 1234.9f;
        ui.GenerateTerrain();
        Assert.Equal(1234, e.seed);
        Assert.True(e.frozenWater);
        Assert.Equal(2, e.mainTextureID);
        // The copy towards the editor is a fresh object too, so later drafts cannot reach into the
        // terrain already generated.
        Assert.NotSame(ui.usedExtraObjects[0], e.usedExtraObjects[0]);
        w.Host.StepUntil(() => !e.IsGenerating, 2000);
    }

    [Fact]
    public void TheWindowStartsFromTheOpenedMapsValuesEvenBeyondTheSliderRanges()
    {
        using var w = new EditorUIWorld();
        var (ui, e) = (w.UI, w.Editor);
        // A map from a file: a seed a float cannot hold exactly, a size and densities past the window's ranges.
        e.seed = 20_000_001;
        e.terrainSize = 4000f;
        e.bumpsStrength = 2.5f;
        e.treesDensity = 6f;
        e.waterHeight = 1.4f;
        e.waterEnabled = true;
        e.flatCenter = true;
        e.mainTextureID = 4;
        e.usedExtraObjects[2] = new ExtraObjectReference { arrayID = 3, density = 7.5f, onlyByEdges = true };
        // The map builder sets the panels up once the map is in the editor.
        e.InitializeUI();
        // The controls must show these values without clamping them, because whatever the window
        // holds is what the next Generate hands to the editor.
        Assert.Equal(4000f, ui.sizeSlider!.Value);
        Assert.Equal(2.5f, ui.bumpsStrengthSlider!.Value);
        Assert.Equal(6f, ui.treeDensitySlider!.Value);
        Assert.Equal(1.4f, ui.waterHeightSlider!.Value);
        Assert.True(ui.enableWaterToggle!.IsOn && ui.flatCenterToggle!.IsOn);
        Assert.Equal(4, ui.selectedTerrainPatternID);
        Assert.Equal(ui.selectedButtonColor, ui.patternImages[4]!.Color);
        Assert.Equal("Cacti\nDensity: 7.5. By edges", ui.extraObjectButtons[2]!.extraObjectNameText!.Value);
        // Opening and saving the slot is a full round trip through the density slider; 7.5 would
        // be lost here if the slider cut it to its range.
        ui.ModifyExtraObject(2);
        Assert.Equal(7.5f, ui.extraObjectDensitySlider!.Value);
        ui.SaveExtraObjectChanges();

        // Generating without touching the window regenerates the same map.
        e.stamps.Clear();
        // The stamps were cleared first because generating with stamps on the map asks for a
        // confirmation and does not start at once.
        ui.GenerateTerrain();
        // Above 16,777,216 a float can no longer hold odd whole numbers, so the slider itself
        // stands at 20,000,000. The exact seed survives only if an untouched slider is not read
        // back.
        Assert.Equal(20_000_001, e.seed);
        Assert.Equal(4000f, e.terrainSize);
        Assert.Equal(6f, e.treesDensity);
        Assert.Equal(4, e.mainTextureID);
        Assert.Equal((3, 7.5f, true), (e.usedExtraObjects[2].arrayID, e.usedExtraObjects[2].density, e.usedExtraObjects[2].onlyByEdges));
        w.Host.StepUntil(() => !e.IsGenerating, 4000);
    }

    [Fact]
    public void StepButtonsWaitForTheFirstTerrainAndEachStepShowsItsWindow()
    {
        using var w = new EditorUIWorld();
        var (ui, e) = (w.UI, w.Editor);
        Button[] steps = [ui.modifyTerrainButton!, ui.placeObjectsButton!, ui.placeRoutesButton!, ui.addMudButton!, ui.finalizeButton!];
        Assert.All(steps, b => Assert.False(b.Interactable));
        // Called by hand in place of a real generation, as only the notification matters for
        // unlocking the buttons.
        ui.OnTerrainGenerated();
        Assert.All(steps, b => Assert.True(b.Interactable));

        // Pairs each step with the one window it opens. None is added in the loop below with no
        // window, so there all six have to be hidden.
        var windows = new (LevelCreationStep Step, GameObject? Window)[]
        {
            (LevelCreationStep.Generation, ui.generateTerrainWindow), (LevelCreationStep.Modifying, ui.modifyTerrainWindow),
            (LevelCreationStep.PlacingObjects, ui.placingPropsWindow), (LevelCreationStep.PlacingRoutes, ui.placingRoutesWindow),
            (LevelCreationStep.AddingMud, ui.addingMudWindow), (LevelCreationStep.Finalizing, ui.finalizingMapWindow),
        };
        foreach (var (step, _) in windows.Append((LevelCreationStep.None, null)))
        {
            ui.ChangeLevelGenerationStep((int)step);
            Assert.Equal(step, e.levelCreationStep);
            // All windows are checked after each change, which also catches one left open from the
            // step before.
            foreach (var (other, window) in windows) Assert.Equal(other == step, EditorUIWorld.Shown(window));
        }

        // Entering Modifying with the stamp tool and no stamp placed: the hint shows, the tools wait.
        e.terrainModType = TerrainModifyingType.Stamp;
        e.stampState = StampState.NotPlaced;
        ui.ChangeLevelGenerationStep((int)LevelCreationStep.Modifying);
        Assert.True(EditorUIWorld.Shown(ui.tapOnScreenText));
        Assert.False(EditorUIWorld.Shown(ui.tapTodrawPathText));
        Assert.False(ui.modsToolsPanel!.Interactable);
        // The field alone changes nothing on the panels; they are refreshed by the notification
        // that follows.
        e.stampState = StampState.Placed;
        ui.OnStampStateChanged();
        Assert.True(ui.modsToolsPanel.Interactable);
        Assert.False(EditorUIWorld.Shown(ui.tapOnScreenText));
        Assert.True(EditorUIWorld.Shown(ui.moveStampButton) && EditorUIWorld.Shown(ui.sizeStampButton) && EditorUIWorld.Shown(ui.removeStampButton));
    }

    /// <summary>
    /// The two flags of a row say whether the pattern panel and the object chooser are shown.
    /// Painting alone has the first, adding objects alone the second.
    /// </summary>
    [Theory]
    [InlineData(ModAction.LandscapeRaising, "Raising landscape", "Height", false, false)]
    [InlineData(ModAction.LandscapeLowering, "Lowering landscape", "Height", false, false)]
    [InlineData(ModAction.Smoothing, "Flattening landscape", "Flattening power", false, false)]
    [InlineData(ModAction.Painting, "Painting pattern", "Paint power", true, false)]
    [InlineData(ModAction.AddingExtraObjects, "Adding extra objects", "Density", false, true)]
    [InlineData(ModAction.RemovingExtraObjects, "Cutting extra objects", "Cut power", false, false)]
    public void EachTerrainActionHasItsCaptionsAndPanels(ModAction action, string caption, string strength, bool patterns, bool objects)
    {
        using var w = new EditorUIWorld();
        var ui = w.UI;
        // The last choice of objects to add is forgotten: every switch to adding starts at trees.
        w.Editor.modAction = ModAction.AddingExtraObjects;
        ui.OnModActionChanged();
        // Picks an entry other than the first, so that a return to 0 below can only come from the
        // switch. In the adding row the action stays the same, and the notification must still
        // reset the choice.
        ui.addingExtraObjectDropdown!.Value = 2;

        w.Editor.modAction = action;
        ui.OnModActionChanged();
        Assert.Equal(caption, ui.modificationTypeText!.Value);
        Assert.Equal(strength, ui.modStrengthText!.Value);
        Assert.Equal(patterns, EditorUIWorld.Shown(ui.terrainPatternPanel));
        Assert.Equal(objects, EditorUIWorld.Shown(ui.objectToAddWindow));
        Assert.True(EditorUIWorld.Shown(ui.stampSettingsPanel));
        // The action's enum value is also its button's index, so reordering either the enum or the
        // button array breaks the highlighting.
        for (int i = 0; i < ui.modActionButtons.Length; i++)
            Assert.Equal(i == (int)action ? ui.selectedButtonColor : ui.deselectedButtonColor, ui.modActionButtons[i]!.EffectColor);
        if (objects)
        {
            Assert.Equal(new[] { "Trees", "Rocks", "Bushes", "Logs", "Cacti" }, ui.addingExtraObjectDropdown.Options.Select(o => o.Text));
            Assert.Equal(0, ui.addingExtraObjectDropdown.Value);
            ui.PreviewMod();
            // This list starts with Trees where the slot list starts with NONE, but the shift by
            // one is the same: entry 0 becomes -1, which here means trees.
            Assert.Equal(-1, w.Editor.addingExtraObjectID);
        }
    }

    [Theory]
    [InlineData(TerrainModifyingType.Stamp)]
    [InlineData(TerrainModifyingType.Path)]
    public void TheToolTypeShowsItsSelectorAndHint(TerrainModifyingType type)
    {
        using var w = new EditorUIWorld();
        var (ui, e) = (w.UI, w.Editor);
        ui.ChangeLevelGenerationStep((int)LevelCreationStep.Modifying);
        // The tool is switched only after the Modifying step is entered, since the selectors and
        // hints belong to that step's window.
        ui.ChangeModType((int)type);
        bool path = type == TerrainModifyingType.Path;
        Assert.Equal(type, e.terrainModType);
        Assert.Equal(!path, EditorUIWorld.Shown(ui.stampSelectorWindow));
        Assert.Equal(path, EditorUIWorld.Shown(ui.pathSelectorWindow) && EditorUIWorld.Shown(ui.pathSettingsPanel));
        Assert.Equal(!path, EditorUIWorld.Shown(ui.tapOnScreenText));
        Assert.Equal(path, EditorUIWorld.Shown(ui.tapTodrawPathText));
        Assert.Equal(path ? ui.deselectedModTypeButtonColor : ui.selectedModTypeButtonColor, ui.stampModTypeButton!.Color);
        Assert.Equal(path ? ui.selectedModTypeButtonColor : ui.deselectedModTypeButtonColor, ui.pathModTypeButton!.Color);
        if (path)
        {
            ui.ChangePathPatternID(2);
            ui.ChangePathWidth(9f);
            Assert.Equal((2, 9f), (e.selectedPathPattern, e.pathWidth));
            Assert.Equal(ui.selectedButtonColor, ui.pathPatternButtons[2]!.Color);
            // Stands in for a path drawn by the user: once drawing is finished the tools unlock,
            // the remove button appears and the hint goes.
            e.pathState = PathState.FinishedDrawing;
            ui.OnPathStateChanged();
            Assert.True(ui.modsToolsPanel!.Interactable);
            Assert.True(EditorUIWorld.Shown(ui.removePathButton));
            Assert.False(EditorUIWorld.Shown(ui.tapTodrawPathText));
        }
    }

    [Fact]
    public void TheProcessingWindowAndTheResetWarningFollowTheEditor()
    {
        using var w = new EditorUIWorld();
        var ui = w.UI;
        ui.OnProcessingTerrainStarted("Applying stamp...");
        Assert.True(EditorUIWorld.Shown(ui.processingTerrainWindow));
        Assert.Equal("Applying stamp...", ui.processingTerrainText!.Value);
        ui.OnProcessingTerrainFinished();
        Assert.False(EditorUIWorld.Shown(ui.processingTerrainWindow));

        // One stamp on the list is enough to make Generate stop and warn that the modifications
        // would be lost.
        w.Editor.stamps.Add(new TerrainStamp());
        ui.GenerateTerrain();
        w.Host.Step(3);
        Assert.True(EditorUIWorld.Shown(ui.modsResetWarningWindow));
        // Confirming closes the warning and drops the stamps, so the generation no longer has
        // anything to ask about.
        ui.ConfirmModsReset();
        Assert.False(EditorUIWorld.Shown(ui.modsResetWarningWindow));
        Assert.Empty(w.Editor.stamps);
        // Lets a generation in progress finish before the world is disposed at the end of the
        // test.
        w.Host.StepUntil(() => !w.Editor.IsGenerating, 2000);
    }

    [Fact]
    public void TheEditorSceneOpensOnTheGenerationWindowAndPlayTestingHidesThePanels()
    {
        using var w = new Maps.MapSceneWorld();
        w.Load(MapScenes.LevelEditor);
        var e = LevelEditor.Instance!;
        var ui = e.ui!;
        Assert.Same(ui, e.GetComponent<LevelEditorUI>());
        Assert.True(EditorUIWorld.Shown(ui.generateTerrainWindow));
        Assert.Equal(e.seed, (int)ui.seedSlider!.Value);
        Assert.True(ui.modifyTerrainButton!.Interactable && ui.finalizeButton!.Interactable);
        Assert.True(ui.canvas!.GameObject.ActiveInHierarchy);

        // Play-testing needs a spawn point; the panels go with the editing components and come back after.
        e.SelectProp(e.spawnPointPropID);
        e.PlaceProp(new Vector3(250f, 0f, 250f));
        e.ApplyProp();
        // The type is written with its namespace because Object alone would also match
        // System.Object.
        var manager = Backtrail.Platform.Object.FindObjectsOfType<LevelEditorManager>(false).Single();
        // False switches to play-testing and true back to editing. The canvas is checked some
        // steps after each switch, not directly after the call.
        manager.SwitchMode(false);
        w.Host.Step(5);
        Assert.False(ui.canvas.GameObject.ActiveInHierarchy);
        manager.SwitchMode(true);
        w.Host.Step(5);
        Assert.True(ui.canvas.GameObject.ActiveInHierarchy);
        // Editing resumes with no step chosen, so the generation window that was open at the start
        // must not reappear.
        Assert.Equal(LevelCreationStep.None, e.levelCreationStep);
        Assert.False(EditorUIWorld.Shown(ui.generateTerrainWindow));
    }
    [Fact]
    public void EveryPathPatternButtonShowsTheGroundAcrossAPathOfIt()
    {
        using var w = new Maps.MapSceneWorld();
        w.Load(MapScenes.LevelEditor);
        var ui = LevelEditor.Instance!.ui!;
        ui.modifyTerrainButton!.Press();
        w.Host.Step(3);
        // The search includes inactive objects and goes by the object's name. Single makes the
        // test fail if the window holds no such button, or two.
        ui.modifyTerrainWindow!.GetComponentsInChildren<Button>(true).Single(b => b.GameObject.Name == "PATH").Press();
        w.Host.Step(3);
        Assert.True(EditorUIWorld.Shown(ui.pathSelectorWindow));
        var pictures = ui.pathPatternButtons.Select(frame =>
        {
            var picture = frame!.GameObject.GetComponentsInChildren<Image>(true).Single(i => i.GameObject.Name == "Picture");
            Assert.True(picture.GameObject.ActiveInHierarchy && picture.Sprite != null, frame.GameObject.Name + " shows a picture");
            // Column by column, how high the ground stands.
            var tex = picture.Sprite!.Texture;
            // Counts the pixels of a column that are more than half opaque. The counts from left
            // to right form the outline of the ground, which the checks below compare as plain
            // numbers.
            return Enumerable.Range(0, tex.Width).Select(x => Enumerable.Range(0, tex.Height).Count(y => tex.GetPixel(x, y).a > 0.5f)).ToArray();
        }).ToList();
        Assert.Equal(4, pictures.Count);
        foreach (var columns in pictures)
        {
            // Flat ground at both sides, the path's shape higher in the middle.
            Assert.Equal(columns[0], columns[^1]);
            // The middle column must stand more than 10 pixels above the edge, so a flat picture
            // or a barely visible rise fails.
            Assert.True(columns[columns.Length / 2] > columns[0] + 10);
        }
        // Starting b after a compares each pair once, six pairs for four pictures, and never a
        // picture with itself.
        for (int a = 0; a < pictures.Count; a++)
            for (int b = a + 1; b < pictures.Count; b++)
                Assert.False(pictures[a].SequenceEqual(pictures[b]), "patterns " + a + " and " + b + " show the same cross-section");
    }
}
