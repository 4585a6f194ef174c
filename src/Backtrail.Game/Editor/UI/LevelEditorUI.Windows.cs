/*
 * Passes what the player does in the prop, route, mud and finalizing windows to the live
 * LevelEditor, and redraws those windows when the editor reports a change. Requests go out through
 * the Editor property, which is null without a live editor, so the editor call is then skipped.
 * Answers come back through the events hooked up in Listen, which end in the On...Changed and
 * ...Finished methods. The prop grid and the route list are rebuilt from scratch by cloning an
 * example button, and each clone remembers an index into the editor's data. The prop and route
 * handlers switch the same placement ring, so the later event decides whether it shows.
 */
using Backtrail.Platform;

namespace Backtrail.Game;

/// <summary>The prop, route, mud and finalizing windows, the upload and removal results and the editor menu.</summary>
public partial class LevelEditorUI
{
    public const string UploadFailedText = "An error occurred while uploading";
    public const string UploadedText = "Your map was successfully uploaded!";
    public const string RemovalFailedText = "Something went wrong, try again";
    public const string RemovedText = "Your map was successfully removed from server!";
    /// <summary>Spawn points a map needs before it can be uploaded.</summary>
    public const int RequiredSpawnPoints = 8;
    /// <summary>The palette tab, shown with developer rights, of the templates without a category of their own
    /// (the scatter objects a map may take over as props).</summary>
    public const int SceneryCategory = 6;

    // ------------------------------------------------------------------ prop window

    public void ChangePropCategory(int newCategory)
    {
        // The number serves twice: cast to PropType it filters the grid, and as a position it
        // picks the tab to highlight. The order of propCategoryTabs must therefore follow the
        // PropType values, with the scenery tab at SceneryCategory.
        selectedPropCategory = newCategory;
        BuildPropsGrid((PropType)newCategory);
        Recolour(propCategoryTabs, selectedPropCategory, selectedPropCategoryTabColor, deselectedPropCategoryTabColor);
    }

    public void OpenPropSelector()
    {
        // Rebuilds the grid for the last chosen tab on each opening; the buttons of the previous
        // build are destroyed on the way.
        BuildPropsGrid((PropType)selectedPropCategory);
        Show(propSelectorWindow, true);
    }

    public void ClosePropSelector() => Show(propSelectorWindow, false);

    public void SelectProp(int propID)
    {
        Editor?.SelectProp(propID);
        Show(propSelectorWindow, false);
    }

    public void ApplyProp() => Editor?.ApplyProp();
    public void DuplicateProp() => Editor?.DuplicateProp();
    public void ResetPropScale() => Editor?.ResetPropScale();
    public void RemoveProp() => Editor?.RemoveProp();
    public void AlignBySlope(bool align) => Editor?.SetAlignBySlope(align);

    public void SetSnapping(bool snap) => Editor?.SetSnapping(snap);

    public void ToggleExtra0(bool on)
    {
        if (Editor?.PlacedProp is { } prop && prop.IsAlive()) prop.ToggleExtra0(on);
    }

    public void ToggleExtra1(bool on)
    {
        if (Editor?.PlacedProp is { } prop && prop.IsAlive()) prop.ToggleExtra1(on);
    }

    /// <summary>Fills the prop grid with one button per prop of <paramref name="propType"/>, cloned from the example.</summary>
    public void BuildPropsGrid(PropType propType)
    {
        // The example stays hidden and only its clones are activated. That difference is what the
        // clean-up loop below uses to tell old clones from the template.
        Show(propButtonExample, false);
        if (!propButtonsParent.IsAlive()) return;
        // Passing true also returns inactive buttons, hence the ActiveSelf test. Immediate
        // destruction takes the old buttons out of the parent before new ones are added.
        foreach (var old in propButtonsParent!.GameObject.GetComponentsInChildren<PropButton>(true))
            if (old != propButtonExample && old.GameObject.ActiveSelf) DestroyImmediate(old.GameObject);
        if (!propButtonExample.IsAlive() || editorResources == null) return;
        var props = editorResources.propsDictionary;
        for (int i = 0; i < props.Length; i++)
        {
            var prop = props[i];
            // Empty slots and props of other categories are skipped without renumbering, so i
            // remains the prop's index in propsDictionary. If only slots 4 and 9 match, the two
            // buttons carry 4 and 9, not 0 and 1.
            if (prop == null || !InCategory(prop, propType)) continue;
            var clone = Instantiate(propButtonExample!.GameObject, propButtonsParent);
            var button = clone.GetComponent<PropButton>()!;
            // The fallback to the object's name serves the scenery tab, since InCategory lets
            // nameless props through only there.
            SetText(button.propNameText, prop.propName.Length > 0 ? prop.propName : prop.GameObject.Name);
            if (button.propImage.IsAlive() && prop.propImage != null) button.propImage!.Sprite = prop.propImage;
            button.propID = i;
            // The click handler needs its own copy: a for loop has one i shared by all its
            // lambdas, so capturing i would make each button select props.Length, one past the
            // end.
            int id = i;
            var click = clone.GetComponent<Button>() ?? clone.AddComponent<Button>();
            click.OnClick.RemoveAllListeners();
            click.OnClick.AddListener(() => SelectProp(id));
            clone.SetActive(true);
        }
    }

    /// <summary>Named props go under their category; nameless templates only under the scenery tab.</summary>
    static bool InCategory(Prop prop, PropType category) =>
        (int)category == SceneryCategory ? prop.propName.Length == 0 : prop.propName.Length > 0 && prop.propType == category;

    public void OnSelectedPropChanged()
    {
        var e = Editor;
        if (e == null) return;
        var props = editorResources?.propsDictionary ?? Array.Empty<Prop>();
        // The selected ID may be out of range or point at an empty slot; both count as nothing
        // selected. A missing resource object gives an empty array, so any ID ends here too.
        if (e.selectedPropID < 0 || e.selectedPropID >= props.Length || props[e.selectedPropID] == null)
        {
            SetText(selectedPropNameText, "NONE");
            return;
        }
        var prop = props[e.selectedPropID];
        SetText(selectedPropNameText, prop.propName);
        SetText(extra0NameText, prop.extra0Name);
        SetText(extra1NameText, prop.extra1Name);
    }

    public void OnPropStateChanged()
    {
        var e = Editor;
        if (e == null) return;
        var state = e.propState;
        // Only Placed brings up the gizmos, the ring and the interaction menu. Selected and
        // NotSelected each show just their own hint, and any other state shows neither.
        bool placed = state == PropPlacementState.Placed;
        Show(tapToPlacePropText, state == PropPlacementState.Selected);
        Show(selectPropText, state == PropPlacementState.NotSelected);
        ShowPropGizmos(placed);
        if (circleDrawer.IsAlive()) circleDrawer!.Enabled = placed;
        SetInteractable(propInteractionMenu, placed);
        ShowExtras(placed ? e.PlacedProp : null);
    }

    /// <summary>
    /// The prop whose extras are on display, or null when the toggles are hidden. FollowPlacedProp
    /// compares it by reference each frame, so the toggles and the layout are redone only when the
    /// edited prop changes.
    /// </summary>
    Prop? _extrasShownFor;

    /// <summary>The extras' toggles of the edited prop (hidden without one), then the window's layout at once.</summary>
    void ShowExtras(Prop? prop)
    {
        // A destroyed prop is treated like none, so the toggles are hidden rather than read from a
        // dead object.
        _extrasShownFor = prop.IsAlive() ? prop : null;
        if (_extrasShownFor == null)
        {
            Show(extra0Toggle, false);
            Show(extra1Toggle, false);
        }
        else
        {
            // Set without notifying: displaying the prop's state must not count as the player
            // switching the extra.
            if (extra0Toggle.IsAlive()) extra0Toggle!.SetIsOnWithoutNotify(prop!.extra0Enabled);
            if (extra1Toggle.IsAlive()) extra1Toggle!.SetIsOnWithoutNotify(prop!.extra1Enabled);
            // A toggle appears only if the prop has that extra, so a prop with extra0 alone shows
            // one toggle.
            Show(extra0Toggle, prop!.extra0 != null);
            Show(extra1Toggle, prop.extra1 != null);
        }
        if (placementWindowsParent.IsAlive()) LayoutRebuilder.ForceRebuildLayoutImmediate(placementWindowsParent!);
    }

    /// <summary>
    /// A new prop becomes the edited one just after its placed state is announced: its extras are offered on
    /// the next frame rather than only when it is caught again.
    /// </summary>
    void FollowPlacedProp()
    {
        var e = Editor;
        if (e == null) return;
        var prop = e.propState == PropPlacementState.Placed && e.PlacedProp.IsAlive() ? e.PlacedProp : null;
        // Reference comparison also catches a prop that was destroyed: prop is then null while the
        // field still holds the old object, so ShowExtras(null) runs and clears it.
        if (!ReferenceEquals(prop, _extrasShownFor)) ShowExtras(prop);
    }

    public void OnPlacedObjectScaleChanged(float newScale)
    {
        if (!scaleValueText.IsAlive()) return;
        scaleValueText!.Value = "Size: " + OneDecimal(newScale);
        // Restores full opacity. Update lowers the alpha by Time.DeltaTime each frame, so the text
        // fades out about one second after the last size change.
        scaleValueText.Color = new Color(1, 1, 1, 1);
    }

    void ShowPropGizmos(bool on)
    {
        Show(movePropButton, on);
        Show(sizePropButton, on);
        Show(removePropButton, on);
        Show(liftPropButton, on);
        Show(scaleValueText, on);
    }

    // ------------------------------------------------------------------ route window

    public void CreateNewRoute() => Editor?.CreateNewRoute();

    public void SelectRoute(int id) => Editor?.SelectRoute(id);

    public void RouteNameChanged(string routeName)
    {
        // Removes line breaks and "|" from the field as well as from the stored name: typing "A|B"
        // leaves "AB" in both. The field is rewritten without notifying, so the correction does
        // not raise another change.
        string clean = Clean(routeNameInputField, routeName);
        Editor?.ChangeCurrentRouteName(clean);
        // The list's buttons hold copies of the names, so a rename shows there only after a
        // rebuild.
        UpdateRouteList();
    }

    public void RemoveCurrentRoute()
    {
        Editor?.RemoveCurrentRoute();
        // Each button captured a route index when it was built; after a removal those indices may
        // no longer fit e.routes, so the buttons are made anew.
        UpdateRouteList();
    }

    public void ApplyRoute() => Editor?.ApplyRoute();

    /// <summary>One button per route, newest on top, below the list's first two children (its heading and the new-route button).</summary>
    public void UpdateRouteList()
    {
        var e = Editor;
        if (!exampleRouteButton.IsAlive()) return;
        var list = exampleRouteButton!.Transform.Parent;
        if (list == null) return;
        foreach (var old in list.GameObject.GetComponentsInChildren<RouteButton>(true))
            if (old != exampleRouteButton && old.GameObject.ActiveSelf) DestroyImmediate(old.GameObject);
        // Checked only after the old buttons are gone, so without an editor the list ends up empty
        // instead of showing stale routes.
        if (e == null) return;
        for (int i = 0; i < e.routes.Count; i++)
        {
            var route = e.routes[i];
            // Dead routes get no button but still use up their index, which keeps i valid for
            // SelectRoute and for the comparison with selectedRouteID.
            if (!route.IsAlive()) continue;
            var clone = Instantiate(exampleRouteButton.GameObject, list);
            var button = clone.GetComponent<RouteButton>()!;
            SetText(button.routeNameText, route.routeName);
            if (clone.GetComponent<Image>() is { } image) image.Color = i == e.selectedRouteID ? selectedRouteButtonColor : deselectedRouteButtonColor;
            int id = i;
            var click = clone.GetComponent<Button>() ?? clone.AddComponent<Button>();
            click.OnClick.RemoveAllListeners();
            click.OnClick.AddListener(() => SelectRoute(id));
            clone.SetActive(true);
            // Each clone is inserted at position 2 and pushes the earlier ones down: routes A, B,
            // C give C, B, A beneath the first two children. The Min keeps the index within a list
            // of fewer than three children.
            clone.Transform.SetSiblingIndex(Math.Min(2, list.ChildCount - 1));
        }
        if (list is RectTransform rt) LayoutRebuilder.ForceRebuildLayoutImmediate(rt);
    }

    public void OnRouteCreationStepChanged()
    {
        var e = Editor;
        if (e == null) return;
        UpdateRouteList();
        // Selected lets the player tap waypoints and edit the route's settings;
        // ModifyingCheckpoint shows the checkpoint gizmos and the ring instead. In any other step
        // both sets are off.
        bool selected = e.routeCreationStep == RouteCreationStep.Selected;
        Show(tapToPlaceWaypointText, selected);
        SetInteractable(routeSettingsWindow, selected);
        // With an index outside the list or a dead route, the name field keeps its text. Otherwise
        // the name is set without notifying, so showing it is not taken for a rename.
        if (e.selectedRouteID >= 0 && e.selectedRouteID < e.routes.Count && e.routes[e.selectedRouteID].IsAlive() && routeNameInputField.IsAlive())
            routeNameInputField!.SetTextWithoutNotify(CleanFieldText(e.routes[e.selectedRouteID].routeName));
        bool modifying = e.routeCreationStep == RouteCreationStep.ModifyingCheckpoint;
        ShowCheckpointGizmos(modifying);
        if (circleDrawer.IsAlive()) circleDrawer!.Enabled = modifying;
    }

    void ShowCheckpointGizmos(bool on)
    {
        Show(moveCheckpointButton, on);
        Show(removeCheckpointButton, on);
        Show(applyCheckpointButton, on);
    }

    // ------------------------------------------------------------------ mud window

    public void ChangeMudStampPattern(int ID)
    {
        var e = Editor;
        if (e == null) return;
        e.ChangeMudStampPattern(ID);
        // Runs after the editor's change because the highlight is read back from the selected
        // stamp, not from the ID passed in. With no stamp selected, no pattern lights up.
        RecolourMudPatterns(e);
    }

    public void ChangeMudDepth(float depth) => Editor?.ChangeMudDepth(depth);
    public void ChangeMudViscosity(float viscosity) => Editor?.ChangeMudViscosity(viscosity);
    public void RemoveAllMudStamps() => Editor?.RemoveAllMudStamps();

    public void OnSelectedMudStampChanged()
    {
        var e = Editor;
        if (e == null) return;
        bool selected = e.mudStampState == MudStampState.Selected;
        ShowMudGizmos(selected);
        SetInteractable(mudStampSettingsGroup, selected);
        Show(mudWarningMessage, !selected);
        if (selected && e.SelectedMudStamp is { } stamp)
        {
            // The sliders show the stamp's values without writing them back to it.
            SetSliderQuietly(mudDepthSlider, stamp.mudDepth);
            SetSliderQuietly(mudViscositySlider, stamp.mudViscosity);
        }
        SetText(mudStampsCountText, MapText.Int(e.mudStamps.Count) + "/3");
        RecolourMudPatterns(e);
    }

    void RecolourMudPatterns(LevelEditor e)
    {
        // -1 matches no position in the row, so all patterns get the deselected colour.
        int chosen = e.mudStampState == MudStampState.Selected && e.SelectedMudStamp is { } s ? s.stampTextureID : -1;
        Recolour(mudStampPatterns, chosen, selectedButtonColor, deselectedButtonColor);
    }

    static void SetSliderQuietly(Slider? s, float value)
    {
        if (!s.IsAlive() || !float.IsFinite(value)) return;
        // Widens the range before setting the value, so a stored value beyond it is shown as it
        // is: with a range of 0 to 1, a value of 1.5 raises MaxValue to 1.5. The range stays
        // widened afterwards. Unlike SetSlider, this neither rounds down nor notifies.
        if (value < s!.MinValue) s.MinValue = value;
        if (value > s.MaxValue) s.MaxValue = value;
        s.SetValueWithoutNotify(value);
    }

    void ShowMudGizmos(bool on)
    {
        Show(moveMudStampButton, on);
        Show(sizeMudStampButton, on);
        Show(removeMudStampButton, on);
        Show(applyMudStampButton, on);
    }

    // ------------------------------------------------------------------ finalizing window and menu

    public void MapMetaChanged()
    {
        var e = Editor;
        // Clean also corrects the field itself, and UploadCheck reads the fields again, so
        // cleaning has to come first. A name of just "|" becomes empty and keeps the upload button
        // disabled.
        string name = mapNameField.IsAlive() ? Clean(mapNameField, mapNameField!.Text) : "";
        string description = mapDescriptionField.IsAlive() ? Clean(mapDescriptionField, mapDescriptionField!.Text) : "";
        if (e != null)
        {
            e.mapName = name;
            e.mapDescription = description;
        }
        UploadCheck();
    }

    /// <summary>Upload needs eight spawn points (counted at the last entry into Finalizing) and a name and a description.</summary>
    void UploadCheck()
    {
        bool named = mapNameField.IsAlive() && mapNameField!.Text.Length > 0;
        bool described = mapDescriptionField.IsAlive() && mapDescriptionField!.Text.Length > 0;
        // spawnPointsCount is a stored number that is not recounted here, so editing the name or
        // description cannot change that part of the condition.
        if (uploadButton.IsAlive()) uploadButton!.Interactable = spawnPointsCount >= RequiredSpawnPoints && named && described;
        Show(metaWarning, !named || !described);
    }

    public void AddSpawnPoint()
    {
        var e = Editor;
        if (e == null) return;
        // Switches to the prop step first, then selects the spawn point as if it had been clicked
        // in the grid, which also closes the selector window.
        e.ChangeLevelCreationStep(LevelCreationStep.PlacingObjects);
        SelectProp(e.spawnPointPropID);
    }

    public void ShowUploadWarning() => Show(uploadWarningWindow, true);
    public void HideUploadWarning() => Show(uploadWarningWindow, false);

    public void UploadMap(bool makeVisible)
    {
        var e = Editor;
        Show(uploadWarningWindow, false);
        // Shown before the upload starts, because LevelUploadFinished hides it: if the editor
        // reported the end during UploadMap, showing the window afterwards would leave it open.
        Show(mapUploadingWindow, true);
        if (e == null) return;
        // UploadMap takes no argument for visibility, so the choice must be on the editor before
        // the call.
        e.mapVisible = makeVisible;
        e.UploadMap();
    }

    public void ShowRemovalWarning() => Show(removalWarningWindow, true);
    public void HideRemovalWarning() => Show(removalWarningWindow, false);

    public void RemoveMap()
    {
        Show(removalWarningWindow, false);
        // Opened before RemoveMap is called, for the same reason as the upload window;
        // LevelRemovalFinished closes it.
        Show(mapRemovalWindow, true);
        Editor?.RemoveMap();
    }

    public void ShowMenu() => Show(menu, true);
    public void HideMenu() => Show(menu, false);

    public void LeaveToMenu() => SceneManager.LoadScene(MenuScene.Name);

    public void LevelUploadFinished(bool failed)
    {
        // Closes the progress window whether or not the upload failed; the flag only picks the
        // caption and text of the message box.
        Show(mapUploadingWindow, false);
        if (failed) ShowMessage(ErrorCaption, UploadFailedText);
        else ShowMessage("Success", UploadedText);
    }

    public void LevelRemovalFinished(bool failed)
    {
        Log.Info("Level removal finished. Failed: " + (failed ? "True" : "False"));
        Show(mapRemovalWindow, false);
        if (failed) ShowMessage(ErrorCaption, RemovalFailedText);
        else ShowMessage("Success", RemovedText);
    }
}
