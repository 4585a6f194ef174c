/*
 * Tests the LevelEditorUI windows that list, select or publish things: props, routes, mud stamps,
 * and the map's upload and removal. A typical test fills the LevelEditor's fields first, then
 * enters a step or calls the UI's change method, and reads the texts, colours and visibility that
 * follow. That order is needed because the panels take their values over at the moment of the
 * call. Control also runs the other way, where setting a field's text or a toggle on the UI must
 * arrive in the editor. The last theory tests the text cleaning alone, without a world.
 */
using Backtrail.Platform;

namespace Backtrail.Game.Tests.Editor;

/// <summary>The prop grid, the route list, the mud window, the finalizing window and the upload and removal results.</summary>
public class LevelEditorUIWindowTests
{
    /// <summary>
    /// Puts n spawn points under the props parent, the place where the finalizing window counts
    /// them. The first carries the plain name and the rest the "(Clone)" suffix, so a total of 8 is
    /// reached only if both forms are counted.
    /// </summary>
    static void AddSpawnPoints(int n)
    {
        for (int i = 0; i < n; i++)
            new GameObject(i == 0 ? "SpawnPoint" : "SpawnPoint(Clone)").Transform.SetParent(LevelEditorTools.PropsParent, false);
    }

    /// <summary>
    /// Seven points fall one short and bring up the spawn warning, while eight and nine pass, so
    /// eight is a minimum and not an exact number. With enough points, an empty name or description
    /// blocks the upload with the other warning.
    /// </summary>
    [Theory]
    [InlineData(7, "Dune run", "Sand and ramps", false, true, false)]
    [InlineData(8, "Dune run", "Sand and ramps", true, false, false)]
    [InlineData(9, "Dune run", "Sand and ramps", true, false, false)]
    [InlineData(8, "", "Sand and ramps", false, false, true)]
    [InlineData(8, "Dune run", "", false, false, true)]
    public void UploadNeedsEightSpawnPointsANameAndADescription(int spawnPoints, string name, string description, bool canUpload, bool spawnWarning, bool metaWarning)
    {
        using var w = new EditorUIWorld();
        var (ui, e) = (w.UI, w.Editor);
        AddSpawnPoints(spawnPoints);
        // An ordinary prop next to the spawn points: the prop count must read 1 whatever their
        // number, so the two are counted apart.
        new GameObject("Barrel").Transform.SetParent(LevelEditorTools.PropsParent, false);
        e.mapName = name;
        e.mapDescription = description;
        ui.ChangeLevelGenerationStep((int)LevelCreationStep.Finalizing);
        Assert.Equal(spawnPoints + "/8", ui.spawnPointsCountText!.Value);
        Assert.Equal("1", ui.propsCountText!.Value);
        Assert.Equal(name, ui.mapNameField!.Text);
        Assert.Equal(description, ui.mapDescriptionField!.Text);
        Assert.Equal(canUpload, ui.uploadButton!.Interactable);
        Assert.Equal(spawnWarning, EditorUIWorld.Shown(ui.spawnPointsWarning));
        Assert.Equal(metaWarning, EditorUIWorld.Shown(ui.metaWarning));
    }

    [Fact]
    public void TypedTextsLoseLineFeedsAndBarsAndAnEmptyNameStopsTheUpload()
    {
        using var w = new EditorUIWorld();
        var (ui, e) = (w.UI, w.Editor);
        // Exactly enough spawn points, so that from here on only the texts decide whether the
        // upload is open.
        AddSpawnPoints(8);
        e.mapName = "Old name";
        e.mapDescription = "Old description";
        ui.ChangeLevelGenerationStep((int)LevelCreationStep.Finalizing);
        Assert.True(ui.uploadButton!.Interactable);

        // Assigning the text sets off the field's change handler, which cleans it, puts the clean
        // form back into the field and stores it in the editor.
        ui.mapNameField!.Text = "Rock|garden\nnorth";
        Assert.Equal("Rockgardennorth", ui.mapNameField.Text);
        Assert.Equal("Rockgardennorth", e.mapName);
        ui.mapDescriptionField!.Text = "Two lines\r\nof | text";
        // Only the bar and the line characters go. The spaces around the bar both stay, which
        // leaves two in a row, and "lines" joins "of" without any.
        Assert.Equal("Two linesof  text", e.mapDescription);
        Assert.True(ui.uploadButton.Interactable);

        // Clearing the name must close the upload at once, without entering the step again.
        ui.mapNameField.Text = "";
        Assert.Equal("", e.mapName);
        Assert.False(ui.uploadButton.Interactable);
        Assert.True(EditorUIWorld.Shown(ui.metaWarning));
    }

    /// <summary>
    /// In the last row the map counts as visible but is not uploaded. The missing upload wins, so
    /// the visibility line also reads "Not uploaded" and removal is closed.
    /// </summary>
    [Theory]
    [InlineData(false, true, "Uploaded", "Visible", true)]
    [InlineData(true, true, "Uploaded", "Hidden", true)]
    [InlineData(false, false, "Not uploaded", "Not uploaded", false)]
    public void TheFinalizingWindowShowsWhereTheMapStands(bool hidden, bool uploaded, string upload, string visibility, bool canRemove)
    {
        using var w = new EditorUIWorld();
        var (ui, e) = (w.UI, w.Editor);
        e.mapUploaded = uploaded;
        e.mapVisible = !hidden;
        ui.ChangeLevelGenerationStep((int)LevelCreationStep.Finalizing);
        Assert.Equal(upload, ui.mapUploadStatusText!.Value);
        Assert.Equal(uploaded ? new Color(0, 1, 0, 1) : new Color(1, 0, 0, 1), ui.mapUploadStatusText.Color);
        Assert.Equal(visibility, ui.mapVisiblityStatusText!.Value);
        // Red comes first for a map that is not uploaded; only then does blue for hidden or green
        // for visible apply.
        Assert.Equal(!uploaded ? new Color(1, 0, 0, 1) : hidden ? new Color(0, 0, 1, 1) : new Color(0, 1, 0, 1), ui.mapVisiblityStatusText.Color);
        Assert.Equal(canRemove, ui.mapRemovalButton!.Interactable);
    }

    /// <summary>
    /// The expected messages are taken from LevelEditorUI itself. They have to remain const there,
    /// as attribute arguments must be compile-time constants.
    /// </summary>
    [Theory]
    [InlineData(true, "Error", LevelEditorUI.UploadFailedText)]
    [InlineData(false, "Success", LevelEditorUI.UploadedText)]
    public void AnUploadResultClosesTheWaitingWindowWithItsMessage(bool failed, string caption, string body)
    {
        using var w = new EditorUIWorld();
        var ui = w.UI;
        // Starts as visible, so that the false passed to UploadMap below makes a difference that
        // can be seen.
        w.Editor.mapVisible = true;
        ui.ShowUploadWarning();
        ui.UploadMap(false);
        Assert.False(w.Editor.mapVisible);
        Assert.False(EditorUIWorld.Shown(ui.uploadWarningWindow));
        // Opened by hand, so that the result has a waiting window to close and the check after it
        // means something.
        ui.mapUploadingWindow!.SetActive(true);
        ui.LevelUploadFinished(failed);
        Assert.False(EditorUIWorld.Shown(ui.mapUploadingWindow));
        Assert.True(EditorUIWorld.Shown(ui.messageWindow));
        Assert.Equal(caption, ui.messageCaption!.Value);
        Assert.Equal(body, ui.messageText!.Value);
        ui.HideMessage();
        Assert.False(EditorUIWorld.Shown(ui.messageWindow));
    }

    /// <summary>
    /// The last value is the flag as C# prints a bool, with a capital letter, because the log line
    /// is compared as a whole.
    /// </summary>
    [Theory]
    [InlineData(true, "Error", LevelEditorUI.RemovalFailedText, "True")]
    [InlineData(false, "Success", LevelEditorUI.RemovedText, "False")]
    public void ARemovalResultIsShownAndLogged(bool failed, string caption, string body, string logged)
    {
        using var w = new EditorUIWorld();
        var ui = w.UI;
        ui.ShowRemovalWarning();
        Assert.True(EditorUIWorld.Shown(ui.removalWarningWindow));
        ui.HideRemovalWarning();
        // The waiting window is opened directly, so no removal request has to run before its
        // result is reported.
        ui.mapRemovalWindow!.SetActive(true);
        ui.LevelRemovalFinished(failed);
        Assert.False(EditorUIWorld.Shown(ui.mapRemovalWindow));
        Assert.Equal((caption, body), (ui.messageCaption!.Value, ui.messageText!.Value));
        Assert.Contains(w.Logged, l => l.Message == "Level removal finished. Failed: " + logged);
    }

    [Fact]
    public void TheSizeLabelShowsOneDecimalAndFadesWithinASecond()
    {
        using var w = new EditorUIWorld();
        var ui = w.UI;
        ui.OnPlacedObjectScaleChanged(1.25f);
        // One decimal with ties to the even digit: 1.25 shows as 1.2, not 1.3.
        Assert.Equal("Size: 1.2", ui.scaleValueText!.Value);
        Assert.Equal(new Color(1, 1, 1, 1), ui.scaleValueText.Color);
        // After 25 steps the label is about half faded, and 26 more take it just past the end of
        // the fade.
        w.Host.Step(25);
        Assert.InRange(ui.scaleValueText.Color.a, 0.4f, 0.6f);
        w.Host.Step(26);
        // Compared exactly, so the alpha has to stop at zero and not run below it on the extra
        // step. The red channel checked next shows that only the alpha changes.
        Assert.Equal(0f, ui.scaleValueText.Color.a);
        Assert.Equal(1f, ui.scaleValueText.Color.r);
    }

    [Fact]
    public void ThePropGridListsOneCategoryAtATime()
    {
        using var w = new EditorUIWorld();
        var ui = w.UI;
        var props = LevelEditorTools.editorResources!.propsDictionary;
        // Inactive objects are included because the selector window is not opened until the end of
        // this test. The filter on ActiveSelf then leaves out buttons that are themselves switched
        // off.
        PropButton[] Buttons() => ui.propButtonsParent!.GameObject.GetComponentsInChildren<PropButton>(true).Where(b => b.GameObject.ActiveSelf).ToArray();
        string[] Grid() => Buttons().Select(b => b.propNameText!.Value).ToArray();

        ui.ChangePropCategory((int)PropType.General);
        // The same category is chosen twice on purpose: the second call must replace the buttons,
        // not add a second set.
        ui.ChangePropCategory((int)PropType.General);
        // Props with an empty name are registered but left out of the grid, and the rest keep the
        // order of the dictionary.
        var general = props.Where(p => p.propType == PropType.General && p.propName.Length > 0).Select(p => p.propName).ToArray();
        Assert.Equal(general, Grid());
        Assert.Contains("Spawn point", Grid());
        Assert.Equal(ui.selectedPropCategoryTabColor, ui.propCategoryTabs[(int)PropType.General]!.Color);
        Assert.Equal(ui.deselectedPropCategoryTabColor, ui.propCategoryTabs[0]!.Color);
        var first = Buttons()[0];
        // A button's propID is the index in the whole dictionary, not its place in the filtered
        // grid, so it can be used to select the prop directly.
        Assert.Equal(Array.IndexOf(props, props.First(p => p.propName == general[0])), first.propID);

        ui.ChangePropCategory((int)PropType.Bridge);
        Assert.Equal(new[] { "Wooden bridge" }, Grid());
        // The scatter templates a map may take over carry no palette name: only the scenery tab lists them.
        ui.ChangePropCategory(LevelEditorUI.SceneryCategory);
        Assert.Contains("Rock A", Grid());
        Assert.DoesNotContain("Rock A", props.Where(p => p.propType == PropType.Road && p.propName.Length > 0).Select(p => p.propName));
        ui.OpenPropSelector();
        Assert.True(EditorUIWorld.Shown(ui.propSelectorWindow));
    }

    [Fact]
    public void TheRouteListShowsTheNewestRouteFirstAndMarksTheSelectedOne()
    {
        using var w = new EditorUIWorld();
        var (ui, e) = (w.UI, w.Editor);
        foreach (var name in new[] { "First", "Second", "Third" })
        {
            var route = new GameObject("Route").AddComponent<PlayerRoute>();
            route.routeName = name;
            e.routes.Add(route);
        }
        e.selectedRouteID = 1;
        e.routeCreationStep = RouteCreationStep.Selected;
        // Called twice in a row to show that the list is rebuilt; a list that only added buttons
        // would show six.
        ui.OnRouteCreationStepChanged();
        ui.OnRouteCreationStepChanged();
        var list = ui.routeButtonsParent!;
        // The list also has children that are not route buttons, so active children are taken in
        // order and narrowed to those with a RouteButton.
        var shown = Enumerable.Range(0, list.ChildCount).Select(list.GetChild).Where(c => c.GameObject.ActiveSelf && c.GetComponent<RouteButton>() != null)
            .Select(c => c.GetComponent<RouteButton>()!).ToArray();
        Assert.Equal(new[] { "Third", "Second", "First" }, shown.Select(b => b.routeNameText!.Value));
        // Two other children stand before the first route in the parent, so the newest route
        // starts at index 2.
        Assert.Equal(2, shown[0].Transform.GetSiblingIndex());
        // The list runs backwards, so a button's place is not its route's index. With three
        // routes, index 1 falls in the middle either way.
        Assert.Equal(ui.selectedRouteButtonColor, shown[1].GetComponent<Image>()!.Color);
        Assert.Equal(ui.deselectedRouteButtonColor, shown[0].GetComponent<Image>()!.Color);
        Assert.Equal("Second", ui.routeNameInputField!.Text);
        // A typed name loses its line feeds and bars, and the list shows it at once.
        ui.routeNameInputField.Text = "Creek|run\n";
        Assert.Equal("Creekrun", e.routes[1].routeName);
        Assert.Equal("Creekrun", ui.routeNameInputField.Text);
        // The buttons are searched afresh, since the array taken earlier may hold ones that the
        // renaming has replaced.
        Assert.Contains(list.GameObject.GetComponentsInChildren<RouteButton>(true), b => b.GameObject.ActiveSelf && b.routeNameText!.Value == "Creekrun");
        Assert.True(EditorUIWorld.Shown(ui.tapToPlaceWaypointText));
        Assert.True(ui.routeSettingsWindow!.Interactable);
        Assert.False(EditorUIWorld.Shown(ui.moveCheckpointButton));

        // While a checkpoint is being modified the route's settings are locked, and the three
        // checkpoint buttons and the ring take over.
        e.routeCreationStep = RouteCreationStep.ModifyingCheckpoint;
        ui.OnRouteCreationStepChanged();
        Assert.False(ui.routeSettingsWindow.Interactable);
        Assert.True(EditorUIWorld.Shown(ui.moveCheckpointButton) && EditorUIWorld.Shown(ui.removeCheckpointButton) && EditorUIWorld.Shown(ui.applyCheckpointButton));
        Assert.True(ui.circleDrawer!.Enabled);
    }

    [Fact]
    public void TheMudWindowShowsTheSelectedStampEvenBeyondItsSliderRanges()
    {
        using var w = new EditorUIWorld();
        var (ui, e) = (w.UI, w.Editor);
        e.mudStamps.Add(new MudStamp { stampTextureID = 0, stampSize = 20, mudDepth = 0.3f, mudViscosity = 3f });
        // The second stamp differs from the first in texture, depth and viscosity, so showing the
        // wrong stamp would be noticed.
        e.mudStamps.Add(new MudStamp { stampTextureID = 2, stampSize = 20, mudDepth = 1.6f, mudViscosity = 25f });
        e.selectedMudStampID = 1;
        e.mudStampState = MudStampState.Selected;
        ui.OnSelectedMudStampChanged();
        Assert.Equal("2/3", ui.mudStampsCountText!.Value);
        Assert.Equal(1.6f, ui.mudDepthSlider!.Value);
        Assert.Equal(25f, ui.mudViscositySlider!.Value);
        Assert.True(ui.mudStampSettingsGroup!.Interactable);
        Assert.False(EditorUIWorld.Shown(ui.mudWarningMessage));
        Assert.True(EditorUIWorld.Shown(ui.moveMudStampButton) && EditorUIWorld.Shown(ui.applyMudStampButton));
        // The highlighted pattern follows the stamp's texture, 2, and not its position in the
        // list, 1.
        for (int i = 0; i < ui.mudStampPatterns.Length; i++)
            Assert.Equal(i == 2 ? ui.selectedButtonColor : ui.deselectedButtonColor, ui.mudStampPatterns[i]!.EffectColor);
        // Showing the stamp's values did not write them back.
        Assert.Equal((1.6f, 25f), (e.mudStamps[1].mudDepth, e.mudStamps[1].mudViscosity));

        // Index -1 together with NotSelected means that no stamp is chosen: the settings lock, the
        // warning shows and no pattern stays highlighted.
        e.selectedMudStampID = -1;
        e.mudStampState = MudStampState.NotSelected;
        ui.OnSelectedMudStampChanged();
        Assert.False(ui.mudStampSettingsGroup.Interactable);
        Assert.True(EditorUIWorld.Shown(ui.mudWarningMessage));
        Assert.False(EditorUIWorld.Shown(ui.moveMudStampButton));
        Assert.All(ui.mudStampPatterns, o => Assert.Equal(ui.deselectedButtonColor, o!.EffectColor));
    }

    [Fact]
    public void AddingASpawnPointLeadsToThePropWindowAndPlacingShowsTheGizmos()
    {
        using var w = new EditorUIWorld();
        var (ui, e) = (w.UI, w.Editor);
        // Has to be set before AddSpawnPoint, which selects the prop with this ID and moves the
        // editor on to the placing step.
        e.spawnPointPropID = PropContent.PropIdOf("SpawnPoint");
        ui.ChangeLevelGenerationStep((int)LevelCreationStep.Finalizing);
        ui.AddSpawnPoint();
        Assert.Equal(LevelCreationStep.PlacingObjects, e.levelCreationStep);
        Assert.True(EditorUIWorld.Shown(ui.placingPropsWindow));
        Assert.Equal("Spawn point", ui.selectedPropNameText!.Value);
        // A prop is chosen but not yet placed, so the hint asks for a tap on the ground, and the
        // interaction menu stays locked until there is something to act on.
        Assert.True(EditorUIWorld.Shown(ui.tapToPlacePropText));
        Assert.False(EditorUIWorld.Shown(ui.selectPropText));
        Assert.False(ui.propInteractionMenu!.Interactable);

        // A shed, with its porch lamp on and its fence off: both extras offered, showing the prop's state.
        ui.SelectProp(PropContent.PropIdOf("Shed"));
        Assert.Equal(("Shed", "Porch lamp", "Fence"), (ui.selectedPropNameText.Value, ui.extra0NameText!.Value, ui.extra1NameText!.Value));
        e.PlaceProp(new Vector3(250f, 0f, 250f));
        w.Host.Step();
        Assert.Equal(PropPlacementState.Placed, e.propState);
        Assert.True(ui.propInteractionMenu.Interactable);
        Assert.True(ui.circleDrawer!.Enabled);
        Assert.True(EditorUIWorld.Shown(ui.movePropButton) && EditorUIWorld.Shown(ui.sizePropButton) && EditorUIWorld.Shown(ui.removePropButton) && EditorUIWorld.Shown(ui.liftPropButton));
        Assert.True(EditorUIWorld.Shown(ui.extra0Toggle) && EditorUIWorld.Shown(ui.extra1Toggle));
        Assert.Equal((true, false), (ui.extra0Toggle!.IsOn, ui.extra1Toggle!.IsOn));
        // Changing the toggle must reach the placed prop itself, not only the panel's display.
        ui.extra1Toggle.IsOn = true;
        Assert.True(e.PlacedProp!.extra1Enabled);

        ui.RemoveProp();
        // Removing the prop also drops the selection, so the window returns to its first hint and
        // not to placing another shed.
        Assert.Equal(PropPlacementState.NotSelected, e.propState);
        Assert.Equal("NONE", ui.selectedPropNameText.Value);
        Assert.False(EditorUIWorld.Shown(ui.movePropButton) || EditorUIWorld.Shown(ui.extra0Toggle));
        Assert.False(ui.circleDrawer.Enabled);
        Assert.True(EditorUIWorld.Shown(ui.selectPropText));
        // Nothing placed: the extras' toggles act on nothing.
        ui.ToggleExtra0(false);
    }

    /// <summary>
    /// Carriage returns and line feeds are both dropped without a space in their place, so
    /// "two\nlines\r\n" becomes "twolines". Inner spaces stay, and null gives an empty string, so
    /// the result can be stored without a null check.
    /// </summary>
    [Theory]
    [InlineData("plain name", "plain name")]
    [InlineData("a|b", "ab")]
    [InlineData("two\nlines\r\n", "twolines")]
    [InlineData("", "")]
    [InlineData(null, "")]
    public void FieldTextKeepsToOneLineWithoutBars(string? typed, string kept) => Assert.Equal(kept, LevelEditorUI.CleanFieldText(typed));
}
