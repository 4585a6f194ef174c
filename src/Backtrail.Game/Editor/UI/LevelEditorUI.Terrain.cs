/*
 * Carries choices from the generation and terrain windows to the level editor, and the editor's
 * state back to the widgets. Generation choices wait as drafts in the controls,
 * selectedTerrainPatternID and usedExtraObjects until GenerateTerrain copies them over, while
 * stamp, path and paint choices reach the editor as soon as they are made. In the other direction
 * the On... handlers read the editor's current step, tool and state, then show, hide, enable or
 * recolour widgets to match. Values drawn by the editor return through OnTerrainValuesRandomized,
 * which also records the seed pair that GenerateTerrain compares later.
 */
using Backtrail.Platform;

namespace Backtrail.Game;

/// <summary>The step buttons, the generation window and the terrain modifying window.</summary>
public partial class LevelEditorUI
{
    // A seed of the opened map beyond what a float slider holds exactly (above 2^24) is kept whole here, so that
    // generating again without moving the slider uses the map's own seed.
    int _seedFromMap;
    /// <summary>
    /// Starts as NaN because NaN equals nothing, so until a seed has been recorded the comparison
    /// in GenerateTerrain fails and the slider's own value is used.
    /// </summary>
    float _seedSliderAtMap = float.NaN;

    // ------------------------------------------------------------------ step buttons and generation window

    public void ChangeLevelGenerationStep(int stepID) => Editor?.ChangeLevelCreationStep((LevelCreationStep)stepID);

    /// <summary>
    /// Switches the generation window between its random and advanced halves: the two tab colours
    /// and the two sub-windows are set as opposites from the one flag, so exactly one half is
    /// selected.
    /// </summary>
    public void ToggleMapGenerationApproach(bool random)
    {
        randomApproach = random;
        if (randomGenerationButton.IsAlive()) randomGenerationButton!.Color = random ? selectedButtonColor : deselectedButtonColor;
        if (advancedGenerationButton.IsAlive()) advancedGenerationButton!.Color = random ? deselectedButtonColor : selectedButtonColor;
        Show(randomGenerationWindow, random);
        Show(advancedGenerationWindow, !random);
        // The two halves differ in height, so the shared window is resized to the one shown. A
        // height of zero or less counts as unset and leaves the window's size alone, and the width
        // is kept either way.
        float height = random ? randomGenerationHeight : advancedGenerationHeight;
        if (height > 0f && generateTerrainWindow.IsAlive() && generateTerrainWindow!.Transform is RectTransform rt)
            rt.SizeDelta = new Vector2(rt.SizeDelta.X, height);
    }

    public void GenerateRandomSeed()
    {
        // Only the slider moves here; the editor receives the seed when GenerateTerrain reads the
        // slider.
        if (seedSlider.IsAlive()) seedSlider!.Value = Rand.Range(0, 10000);
    }

    public void SetPattern(int id)
    {
        // The pattern stays a choice of this window until GenerateTerrain copies it into the
        // editor's mainTextureID.
        selectedTerrainPatternID = id;
        Recolour(patternImages, selectedTerrainPatternID, selectedButtonColor, deselectedButtonColor);
    }

    /// <summary>Opens the slot editor on draft slot <paramref name="objID"/> (0..2).</summary>
    public void ModifyExtraObject(int objID)
    {
        // The cast turns a negative index into a huge one (-1 becomes 4294967295), so a single
        // comparison rejects both ends of the range.
        if ((uint)objID >= (uint)usedExtraObjects.Length) return;
        var slot = usedExtraObjects[objID];
        SetSlider(extraObjectDensitySlider, slot.density);
        SetToggle(extraObjectEdgesOnlyToggle, slot.onlyByEdges);
        if (extraObjectDropdown.IsAlive())
        {
            // The list is rebuilt at each opening so that it follows the current families, with
            // NONE always as entry 0.
            extraObjectDropdown!.ClearOptions();
            var options = new List<string> { "NONE" };
            foreach (var family in Families) options.Add(family.displayedName);
            extraObjectDropdown.AddOptions(options);
            // Entries sit one above the family index because of NONE: arrayID -1 selects entry 0
            // and arrayID 2 selects entry 3. The clamp keeps the selection inside the list when
            // the stored id lies beyond the families, so with four families an id of 7 selects
            // entry 4.
            extraObjectDropdown.Value = Math.Clamp(slot.arrayID + 1, 0, options.Count - 1);
        }
        Show(modifyExtraObjectWindow, true);
        // SaveExtraObjectChanges has no slot argument and writes to the slot remembered here.
        lastExtraObjectSelected = objID;
    }

    /// <summary>
    /// Writes the slot editor's controls back into the draft slot that ModifyExtraObject opened,
    /// then closes the window and refreshes the captions. The editor's own slots stay as they were
    /// until the next GenerateTerrain.
    /// </summary>
    public void SaveExtraObjectChanges()
    {
        if ((uint)lastExtraObjectSelected < (uint)usedExtraObjects.Length)
        {
            var slot = usedExtraObjects[lastExtraObjectSelected];
            if (extraObjectDensitySlider.IsAlive()) slot.density = extraObjectDensitySlider!.Value;
            if (extraObjectEdgesOnlyToggle.IsAlive()) slot.onlyByEdges = extraObjectEdgesOnlyToggle!.IsOn;
            // Reverses the shift made when the list was filled: entry 0, NONE, is stored as -1 and
            // entry 3 as family 2.
            if (extraObjectDropdown.IsAlive()) slot.arrayID = extraObjectDropdown!.Value - 1;
        }
        Show(modifyExtraObjectWindow, false);
        UpdateExtraObjectsButtons();
    }

    /// <summary>Copies the window into the editor's generation values and generates, asking first when the map holds edits.</summary>
    public void GenerateTerrain()
    {
        var e = Editor;
        if (e == null) return;
        // Each control is checked on its own, so a missing one leaves the editor's present value
        // in place instead of overwriting it with a default.
        if (seedSlider.IsAlive())
        {
            float v = seedSlider!.Value;
            // Exact float equality is intended: it asks whether the slider still stands where
            // SetSeedFromMap left it. Seed 16777217, for example, rounds to 16777216 as a float;
            // with the slider untouched the values match and the whole 16777217 is used, where
            // truncating the slider would give a different seed and so another terrain.
            e.seed = v == _seedSliderAtMap ? _seedFromMap : MapText.Truncate(v);
        }
        if (sizeSlider.IsAlive()) e.terrainSize = sizeSlider!.Value;
        if (bumpsStrengthSlider.IsAlive()) e.bumpsStrength = bumpsStrengthSlider!.Value;
        if (flatCenterToggle.IsAlive()) e.flatCenter = flatCenterToggle!.IsOn;
        if (treeDensitySlider.IsAlive()) e.treesDensity = treeDensitySlider!.Value;
        if (onlyOnEdgesToggle.IsAlive()) e.treesByEdgesOnly = onlyOnEdgesToggle!.IsOn;
        e.mainTextureID = selectedTerrainPatternID;
        if (enableWaterToggle.IsAlive()) e.waterEnabled = enableWaterToggle!.IsOn;
        if (waterHeightSlider.IsAlive()) e.waterHeight = waterHeightSlider!.Value;
        if (frozenWaterToggle.IsAlive()) e.frozenWater = frozenWaterToggle!.IsOn;
        // Copies are handed over so that later edits to the drafts do not reach the editor before
        // the next Generate. Both arrays must hold at least three slots, and a draft slot must not
        // be null.
        for (int i = 0; i < 3; i++) e.usedExtraObjects[i] = usedExtraObjects[i].DeepCopy();
        e.GenerateTerrain(false);
    }

    /// <summary>
    /// Nothing is copied from the window here; the values drawn by the editor come back through
    /// OnTerrainValuesRandomized.
    /// </summary>
    public void GenerateRandomTerrain() => Editor?.GenerateRandomTerrain();

    /// <summary>The reset warning's confirmation: every edit goes and the terrain is generated.</summary>
    public void ConfirmModsReset()
    {
        Show(modsResetWarningWindow, false);
        Editor?.RemoveAllModsAndProceedGeneratingTerrain();
    }

    // ------------------------------------------------------------------ terrain modifying window

    public void ChangeModType(int typeID) => Editor?.ChangeModType((TerrainModifyingType)typeID);

    /// <summary>
    /// The number is cast without a range check, so buttons must pass values that ModAction
    /// defines; modActionButtons is coloured by the same number and has to keep that order.
    /// </summary>
    public void ChangeModAction(int actionID) => Editor?.ChangeModAction((ModAction)actionID);

    public void ChangeStampID(int ID)
    {
        var e = Editor;
        if (e == null) return;
        e.stampTextureID = ID;
        // Runs after the new id is stored, so the projector is updated from the chosen stamp and
        // not the previous one.
        e.UpdateStampProjector();
        RecolourStampButtons();
    }

    public void ChangePathPatternID(int ID)
    {
        var e = Editor;
        if (e == null) return;
        e.selectedPathPattern = ID;
        // The pattern must be stored before this call, which takes no argument and leaves the
        // editor to work from its own fields; ChangePathWidth follows the same order.
        e.UpdatePathSettings();
        Recolour(pathPatternButtons, e.selectedPathPattern, selectedButtonColor, deselectedButtonColor);
    }

    public void ChangePathWidth(float width)
    {
        var e = Editor;
        if (e == null) return;
        e.pathWidth = width;
        e.UpdatePathSettings();
    }

    public void SetPaintTextureID(int id)
    {
        var e = Editor;
        if (e == null) return;
        e.modPaintTextureID = id;
        Recolour(paintTextureButtons, e.modPaintTextureID, selectedButtonColor, deselectedButtonColor);
    }

    public void ChangeStampStrengthDirectly(float value)
    {
        if (Editor is { } e) e.modStrength = value;
    }

    public void PreviewMod()
    {
        var e = Editor;
        if (e == null) return;
        // The objects-to-add entry is read from the dropdown at the moment of use, here and in
        // ApplyMod, so preview and apply each work with the entry selected when they are pressed.
        e.addingExtraObjectID = AddingExtraObjectChoice;
        // Any type other than Stamp is handled as a path, the same split that ApplyMod and
        // RecolourModTypeButtons make.
        if (e.terrainModType == TerrainModifyingType.Stamp) e.PreviewStamp();
        else e.PreviewPath();
    }

    public void ApplyMod()
    {
        var e = Editor;
        if (e == null) return;
        e.addingExtraObjectID = AddingExtraObjectChoice;
        if (e.terrainModType == TerrainModifyingType.Stamp) e.ApplyAndSaveStamp();
        else e.ApplyAndSavePath();
    }

    public void RemoveMod() => Editor?.RemoveStamp();

    /// <summary>The objects-to-add entry as the editor counts it: -1 for trees, then the scatter families.</summary>
    int AddingExtraObjectChoice => addingExtraObjectDropdown.IsAlive() ? addingExtraObjectDropdown!.Value - 1 : -1;

    /// <summary>
    /// Without editor resources this is an empty array, so the dropdowns offer only their fixed
    /// first entry and every slot caption reads NONE.
    /// </summary>
    ExtraObjectArray[] Families => editorResources?.extraObjectsDictionary ?? Array.Empty<ExtraObjectArray>();

    // ------------------------------------------------------------------ event handlers

    public void OnLevelCreationStepChanged()
    {
        var e = Editor;
        if (e == null) return;
        var step = e.levelCreationStep;
        bool modifying = step == LevelCreationStep.Modifying;

        // Gizmos and pop-up windows are hidden whatever the new step is, so none left open by the
        // previous step stays on screen; the step windows below are then each shown or hidden by
        // comparing with the new step.
        ShowStampGizmos(false);
        Show(removePathButton, false);
        ShowPropGizmos(false);
        Show(propSelectorWindow, false);
        Show(modsResetWarningWindow, false);

        Show(generateTerrainWindow, step == LevelCreationStep.Generation);
        Show(modifyExtraObjectWindow, false);
        Show(placingPropsWindow, step == LevelCreationStep.PlacingObjects);
        Show(modifyTerrainWindow, modifying);

        RecolourStampButtons();
        UpdateExtraObjectsButtons();

        ShowToolHints(modifying);

        Show(tapToPlacePropText, false);
        Show(selectPropText, true);

        Show(finalizingMapWindow, step == LevelCreationStep.Finalizing);
        Show(addingMudWindow, step == LevelCreationStep.AddingMud);

        Recolour(patternImages, selectedTerrainPatternID, selectedButtonColor, deselectedButtonColor);
        Recolour(paintTextureButtons, e.modPaintTextureID, selectedButtonColor, deselectedButtonColor);
        Recolour(modActionButtons, (int)e.modAction, selectedButtonColor, deselectedButtonColor);
        RecolourModTypeButtons();

        // The fields are filled without notification, so loading the editor's text does not run
        // the change listeners as if the user had typed it.
        if (mapDescriptionField.IsAlive()) mapDescriptionField!.SetTextWithoutNotify(CleanFieldText(e.mapDescription));
        if (mapNameField.IsAlive()) mapNameField!.SetTextWithoutNotify(CleanFieldText(e.mapName));
        Show(uploadWarningWindow, false);
        Show(removalWarningWindow, false);

        if (step == LevelCreationStep.Finalizing)
        {
            // These figures are counted on entering the Finalizing step, not kept up to date
            // during others. The spawn count is stored before UploadCheck runs, so the field is
            // current from then on. Five spawn points show as "5/8" with the warning; eight or
            // more hide it.
            spawnPointsCount = e.GetSpawnPoints().Length;
            SetText(propsCountText, MapText.Int(e.CountProps()));
            SetText(spawnPointsCountText, MapText.Int(spawnPointsCount) + "/8");
            UploadCheck();
            Show(spawnPointsWarning, spawnPointsCount < 8);
        }

        Show(placingRoutesWindow, step == LevelCreationStep.PlacingRoutes);
        Show(tapToPlaceWaypointText, false);
        ShowCheckpointGizmos(false);

        ShowUploadStatus(e);
        // Turns a step number into a button index, so the step with value 1 lights image 0. This
        // relies on the step bar listing its buttons in the numeric order of LevelCreationStep.
        Recolour(stepButtonImages, (int)step - 1, selectedButtonColor, deselectedButtonColor);
    }

    /// <summary>The finalizing window's two status lines and the removal button, from the editor's upload flags.</summary>
    void ShowUploadStatus(LevelEditor e)
    {
        var green = new Color(0, 1, 0, 1);
        var red = new Color(1, 0, 0, 1);
        if (mapUploadStatusText.IsAlive())
        {
            mapUploadStatusText!.Value = e.mapUploaded ? "Uploaded" : "Not uploaded";
            mapUploadStatusText.Color = e.mapUploaded ? green : red;
        }
        if (mapVisiblityStatusText.IsAlive())
        {
            mapVisiblityStatusText!.Value = e.mapVisible ? "Visible" : "Hidden";
            mapVisiblityStatusText.Color = e.mapVisible ? green : new Color(0, 0, 1, 1);
            // Being uploaded takes precedence over the visibility flag: a map flagged visible but
            // not uploaded first gets "Visible" in green, then ends as "Not uploaded" in red.
            if (!e.mapUploaded)
            {
                mapVisiblityStatusText.Value = "Not uploaded";
                mapVisiblityStatusText.Color = red;
            }
        }
        if (mapRemovalButton.IsAlive()) mapRemovalButton!.Interactable = e.mapUploaded;
    }

    /// <summary>The three hints of the Modifying step: where to tap for a stamp, where to draw a path, and that drawing is under way.</summary>
    void ShowToolHints(bool modifying)
    {
        var e = Editor;
        if (e == null) return;
        bool stamp = e.terrainModType == TerrainModifyingType.Stamp;
        bool path = e.terrainModType == TerrainModifyingType.Path;
        // At most one of the three hints can show, since the tool is either stamp or path and the
        // path has a single state; outside the Modifying step all three are hidden.
        Show(tapOnScreenText, modifying && e.stampState == StampState.NotPlaced && stamp);
        Show(tapTodrawPathText, modifying && e.pathState == PathState.NotDrawn && path);
        Show(drawPathText, modifying && e.pathState == PathState.Drawing && path);
    }

    public void OnTerrainGenerated()
    {
        foreach (var b in StepButtons)
            if (b.IsAlive()) b!.Interactable = true;
    }

    public void OnModActionChanged()
    {
        var e = Editor;
        if (e == null) return;
        // Sets the common layout first, with both optional panels hidden, so that the branches
        // below only need to open what painting or adding objects requires.
        Show(stampSettingsPanel, true);
        Show(terrainPatternPanel, false);
        Show(objectToAddWindow, false);
        var (caption, strength) = ActionCaptions(e.modAction);
        SetText(modificationTypeText, caption);
        SetText(modStrengthText, strength);
        if (e.modAction == ModAction.Painting) Show(terrainPatternPanel, true);
        if (e.modAction == ModAction.AddingExtraObjects)
        {
            if (addingExtraObjectDropdown.IsAlive())
            {
                addingExtraObjectDropdown!.ClearOptions();
                var options = new List<string> { "Trees" };
                foreach (var family in Families) options.Add(family.displayedName);
                addingExtraObjectDropdown.AddOptions(options);
                // Each time this action is chosen the selection returns to Trees.
                // AddingExtraObjectChoice subtracts one from the entry, so Trees gives -1 and the
                // first family gives 0.
                addingExtraObjectDropdown.SetValueWithoutNotify(0);
            }
            Show(objectToAddWindow, true);
        }
        Recolour(modActionButtons, (int)e.modAction, selectedButtonColor, deselectedButtonColor);
    }

    /// <summary>The window's title and the strength slider's caption for each terrain action.</summary>
    public static (string Caption, string Strength) ActionCaptions(ModAction action) => action switch
    {
        ModAction.LandscapeRaising => ("Raising landscape", "Height"),
        ModAction.LandscapeLowering => ("Lowering landscape", "Height"),
        ModAction.Smoothing => ("Flattening landscape", "Flattening power"),
        ModAction.Painting => ("Painting pattern", "Paint power"),
        ModAction.AddingExtraObjects => ("Adding extra objects", "Density"),
        ModAction.RemovingExtraObjects => ("Cutting extra objects", "Cut power"),
        _ => ("", ""),
    };

    public void OnModTypeChanged()
    {
        var e = Editor;
        if (e == null) return;
        bool stamp = e.terrainModType == TerrainModifyingType.Stamp;
        bool path = e.terrainModType == TerrainModifyingType.Path;
        Show(tapOnScreenText, e.stampState == StampState.NotPlaced && stamp);
        Show(tapTodrawPathText, e.pathState == PathState.NotDrawn && path);
        Show(drawPathText, e.pathState == PathState.Drawing && path);
        RecolourModTypeButtons();
        // The pattern row shows the pattern in use whenever the path tool comes up, not only after a change.
        Recolour(pathPatternButtons, e.selectedPathPattern, selectedButtonColor, deselectedButtonColor);
        // The path settings and selector appear together and the stamp selector takes their place,
        // so the panel offers choices for the active tool only.
        Show(pathSettingsPanel, path);
        Show(pathSelectorWindow, path);
        Show(stampSelectorWindow, stamp);
    }

    public void OnStampStateChanged()
    {
        var e = Editor;
        if (e == null) return;
        // Assumes no stamp is placed, with the tools locked, the warning up and the gizmos hidden;
        // the Placed branch then reverses all of it. The tap hint returns only in the Modifying
        // step, because the stamp's state may also change while another step is open.
        SetInteractable(modsToolsPanel, false);
        Show(placeStampWarning, true);
        ShowStampGizmos(false);
        if (e.stampState == StampState.Placed)
        {
            SetInteractable(modsToolsPanel, true);
            Show(placeStampWarning, false);
            Show(tapOnScreenText, false);
            ShowStampGizmos(true);
        }
        else if (e.levelCreationStep == LevelCreationStep.Modifying)
            Show(tapOnScreenText, true);
    }

    public void OnPathStateChanged()
    {
        var e = Editor;
        if (e == null) return;
        Show(tapTodrawPathText, e.pathState == PathState.NotDrawn);
        Show(drawPathText, e.pathState == PathState.Drawing);
        bool finished = e.pathState == PathState.FinishedDrawing;
        // The tools unlock only for a finished path. While drawing is under way they stay locked,
        // but the warning is already gone because the drawing hint takes over.
        SetInteractable(modsToolsPanel, finished);
        Show(removePathButton, finished);
        Show(placeStampWarning, e.pathState == PathState.NotDrawn);
    }

    /// <summary>
    /// Opens the waiting window, which stays up until OnProcessingTerrainFinished, so each start
    /// needs a matching finish.
    /// </summary>
    public void OnProcessingTerrainStarted(string text)
    {
        Show(processingTerrainWindow, true);
        SetText(processingTerrainText, text);
    }

    public void OnProcessingTerrainFinished() => Show(processingTerrainWindow, false);

    public void OnModsResetWarning() => Show(modsResetWarningWindow, true);

    /// <summary>The randomly drawn values come into the window; the frozen-water toggle and the main pattern keep their state.</summary>
    public void OnTerrainValuesRandomized()
    {
        var e = Editor;
        if (e == null) return;
        SetSeedFromMap(e.seed);
        SetSlider(sizeSlider, e.terrainSize);
        SetSlider(bumpsStrengthSlider, e.bumpsStrength);
        SetSlider(treeDensitySlider, e.treesDensity);
        SetToggle(onlyOnEdgesToggle, e.treesByEdgesOnly);
        SetToggle(flatCenterToggle, e.flatCenter);
        SetToggle(enableWaterToggle, e.waterEnabled);
        SetSlider(waterHeightSlider, e.waterHeight);
        // A slot the editor left null becomes an empty one with arrayID -1, which keeps the drafts
        // free of nulls for SlotCaption and the slot editor. The copy separates the drafts from
        // the editor's own slots.
        for (int i = 0; i < 3; i++) usedExtraObjects[i] = (e.usedExtraObjects[i] ?? new ExtraObjectReference { arrayID = -1 }).DeepCopy();
        UpdateExtraObjectsButtons();
    }

    /// <summary>The seed slider at a seed of the map; the seed itself is kept whole for a later Generate.</summary>
    void SetSeedFromMap(int seed)
    {
        SetSlider(seedSlider, seed);
        _seedFromMap = seed;
        // Read back after the slider is set, so any rounding or limiting by the slider is already
        // part of the value GenerateTerrain compares with. Without a slider NaN is stored, which
        // never matches.
        _seedSliderAtMap = seedSlider.IsAlive() ? seedSlider!.Value : float.NaN;
    }

    /// <summary>Each scatter slot's caption: its family, "Density: " with one decimal and ". By edges" when it keeps to the edges; "NONE" for an empty slot.</summary>
    public void UpdateExtraObjectsButtons()
    {
        // Stops at the shorter of the two arrays, so a button without a slot, or a slot without a
        // button, is passed over.
        for (int i = 0; i < extraObjectButtons.Length && i < usedExtraObjects.Length; i++)
        {
            var button = extraObjectButtons[i];
            if (!button.IsAlive()) continue;
            SetText(button!.extraObjectNameText, SlotCaption(usedExtraObjects[i], Families));
        }
    }

    public static string SlotCaption(ExtraObjectReference slot, ExtraObjectArray[] families)
    {
        // The range test comes before the lookup, so an empty slot (-1) and an id beyond the
        // available families, such as 3 when there are three, both read NONE instead of failing on
        // the index.
        if (slot.arrayID < 0 || slot.arrayID >= families.Length) return "NONE";
        return families[slot.arrayID].displayedName + "\nDensity: " + OneDecimal(slot.density) + (slot.onlyByEdges ? ". By edges" : "");
    }

    void RecolourStampButtons()
    {
        if (Editor is { } e) Recolour(stampButtons, e.stampTextureID, selectedButtonColor, deselectedButtonColor);
    }

    void RecolourModTypeButtons()
    {
        var e = Editor;
        if (e == null) return;
        bool stamp = e.terrainModType == TerrainModifyingType.Stamp;
        if (stampModTypeButton.IsAlive()) stampModTypeButton!.Color = stamp ? selectedModTypeButtonColor : deselectedModTypeButtonColor;
        if (pathModTypeButton.IsAlive()) pathModTypeButton!.Color = stamp ? deselectedModTypeButtonColor : selectedModTypeButtonColor;
    }

    /// <summary>
    /// Only visibility changes here. PoseButtons places these buttons and passes over hidden ones,
    /// so a button gets its position after it has been shown.
    /// </summary>
    void ShowStampGizmos(bool on)
    {
        Show(moveStampButton, on);
        Show(sizeStampButton, on);
        Show(removeStampButton, on);
    }
}
