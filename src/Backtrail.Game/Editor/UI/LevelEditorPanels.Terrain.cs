/*
 * Builds the two terrain windows from code: the one that generates a new landscape, with the modal
 * that edits a scatter slot, and the one that reshapes the landscape by stamp or path. The
 * builders do no terrain work themselves. They create controls, store the references in the
 * LevelEditorUI passed in and hook the controls to its methods. Rows are placed by hand with a
 * running y, so a row added in the middle must also move y for what follows. Panels that replace
 * one another share one place. Picture rows are made once, from the textures present when the
 * builder runs.
 */
using Backtrail.Platform;

namespace Backtrail.Game;

/// <summary>The generation window, its scatter-slot editor, and the terrain modifying window.</summary>
public static partial class LevelEditorPanels
{
    /// <summary>
    /// Slider ranges of the generation window. They hold everything random generation draws (sizes 300 to 999,
    /// bumps 0.3 to 1, water 0.45 to 0.52) and the editor's defaults; a map opened from a file with a value
    /// beyond them widens the slider to it (<see cref="LevelEditorUI.SetSlider"/>).
    /// </summary>
    public const float SeedMax = 9999f, SizeMin = MapDescription.EditorTerrainSizeMin, SizeMax = MapDescription.EditorTerrainSizeMax,
        DensityMax = MapDescription.EditorDensityMax, StrengthMax = MapDescription.EditorStrengthMax, PathWidthMin = MapDescription.EditorPathWidthMin,
        PathWidthMax = MapDescription.EditorPathWidthMax;

    /// <summary>
    /// The random and advanced panels lie over each other at 150, just under the mode buttons,
    /// which end at 76 + 60 = 136; neither is hidden here. The sliders and toggles get null as
    /// change handler, so dragging them starts nothing and generation hangs on the buttons.
    /// </summary>
    static void BuildGeneration(LevelEditorUI ui, RectTransform root)
    {
        var w = Window(root, "Generate terrain window", "NEW TERRAIN", 930, out _);
        ui.generateTerrainWindow = w.GameObject;
        // Two columns: the width less both margins and the gap between them, halved. The second
        // column starts at Pad + half + Gap and so ends one Pad from the right edge.
        float half = (WinW - 2 * Pad - Gap) / 2;
        ui.randomGenerationButton = Choice(w, "RANDOM", Pad, 76, half, 60, () => ui.ToggleMapGenerationApproach(true)).GetComponent<Image>();
        ui.advancedGenerationButton = Choice(w, "ADVANCED", Pad + half + Gap, 76, half, 60, () => ui.ToggleMapGenerationApproach(false)).GetComponent<Image>();

        var random = UiKit.TopLeft("Random generation", w, 0, 150, WinW, 300);
        ui.randomGenerationWindow = random.GameObject;
        var note = Caption(random, "Every value of the terrain is drawn at random: size, seed, hills, trees, water and scatter objects.", Pad, 10, WinW - 2 * Pad, 110, 26);
        note.HorizontalOverflow = HorizontalWrapMode.Wrap;
        Choice(random, "RANDOM TERRAIN", Pad, 140, WinW - 2 * Pad, 80, ui.GenerateRandomTerrain, true, 32);

        var adv = UiKit.TopLeft("Advanced generation", w, 0, 150, WinW, 780);
        ui.advancedGenerationWindow = adv.GameObject;
        // Counted from the top of the advanced panel, not of the window, which is why 150 is added
        // back when the window height is worked out below.
        float y = 0;
        // The slider gives up 130 of its width: 120 for the NEW SEED button on the same row and 10
        // between them.
        ui.seedSlider = SliderRow(adv, "Seed", y, 0, SeedMax, false, null, "0", width: WinW - 2 * Pad - 130);
        Choice(adv, "NEW SEED", WinW - Pad - 120, y + 4, 120, RowH - 8, ui.GenerateRandomSeed, false, 20);
        y += RowH;
        ui.sizeSlider = SliderRow(adv, "Size", y, SizeMin, SizeMax, true, null, "0");
        y += RowH;
        ui.bumpsStrengthSlider = SliderRow(adv, "Hills", y, 0, 1, false, null);
        y += RowH;
        ui.treeDensitySlider = SliderRow(adv, "Trees", y, 0, DensityMax, false, null);
        y += RowH;
        ui.flatCenterToggle = ToggleRow(adv, "Flat centre", Pad, y, half, null);
        ui.onlyOnEdgesToggle = ToggleRow(adv, "Trees by edges", Pad + half + Gap, y, half, null);
        y += RowH;
        ui.waterHeightSlider = SliderRow(adv, "Water level", y, 0, 1, false, null);
        y += RowH;
        ui.enableWaterToggle = ToggleRow(adv, "Water", Pad, y, half, null);
        ui.frozenWaterToggle = ToggleRow(adv, "Frozen", Pad + half + Gap, y, half, null);
        y += RowH + 4;
        Caption(adv, "Ground", Pad, y, 300, 36, 24);
        y += 38;
        var layers = TerrainLayers();
        ui.patternImages = PictureRow(adv, "Ground", y, layers, 8, ui.SetPattern, 88);
        // Must use the same count, 8 columns and height of 88 as the picture row above, or the
        // controls below would overlap the pictures or leave a hole.
        y += RowsHeight(layers.Count, 8, 88) + 4;
        Caption(adv, "Scatter objects", Pad, y, 300, 36, 24);
        y += 38;
        float third = (WinW - 2 * Pad - 2 * Gap) / 3;
        for (int i = 0; i < 3; i++)
        {
            // A copy for the click handler. The lambda would otherwise share the loop variable,
            // and after the loop each button would ask for slot 3.
            int slot = i;
            var b = UiKit.Button(UiKit.TopLeft("Scatter slot " + i, adv, Pad + i * (third + Gap), y, third, 84), "NONE", () => ui.ModifyExtraObject(slot), false, 22);
            var record = b.GameObject.AddComponent<ExtraObjectButton>();
            record.extraObjectNameText = b.GetComponentInChildren<Text>(true);
            record.extraObjectNameText!.HorizontalOverflow = HorizontalWrapMode.Wrap;
            // The array is filled here, not created, so it must already have at least three
            // places. A record's index is the slot number its button passes on.
            ui.extraObjectButtons[i] = record;
        }
        y += 84 + 14;
        Choice(adv, "GENERATE", Pad, y, WinW - 2 * Pad, 74, ui.GenerateTerrain, true, 32);
        // At this point y is the top of the GENERATE button, so the height is the panel's offset,
        // y, the button's 74 and a margin. The random panel's 220 is the bottom of its one button,
        // 140 + 80.
        ui.advancedGenerationHeight = 150 + y + 74 + Pad;
        ui.randomGenerationHeight = 150 + 220 + Pad;

        // Controls go into slotBox, while slotWindow is the object that is shown and hidden.
        // CANCEL just hides it and hands nothing on; SAVE leaves both the storing and the closing
        // to the panels.
        var slotBox = Modal(root, "Scatter slot window", 760, 420, out var slotWindow);
        ui.modifyExtraObjectWindow = slotWindow;
        UiKit.Label(UiKit.TopLeft("Title", slotBox, Pad, 14, 600, 56), "SCATTER OBJECTS", 34, TextAnchor.MiddleLeft, FontStyle.Bold);
        Caption(slotBox, "Kind", Pad, 90, 200, RowH);
        ui.extraObjectDropdown = DropdownBox(slotBox, "Kind dropdown", Pad + 210, 90, 760 - 2 * Pad - 210);
        ui.extraObjectDensitySlider = SliderRow(slotBox, "Density", 164, 0, DensityMax, false, null, width: 760 - 2 * Pad);
        ui.extraObjectEdgesOnlyToggle = ToggleRow(slotBox, "Only by the edges", Pad, 230, 760 - 2 * Pad, null);
        Choice(slotBox, "CANCEL", Pad, 320, 220, 70, () => slotWindow.SetActive(false));
        Choice(slotBox, "SAVE", 760 - Pad - 220, 320, 220, 70, ui.SaveExtraObjectChanges, true);
    }

    /// <summary>
    /// Without editor resources the stamp and pattern lists stay empty and their rows get no
    /// buttons, instead of the build failing. The window starts 930 high and gets its real height
    /// from y at the end.
    /// </summary>
    static void BuildModifying(LevelEditorUI ui, RectTransform root)
    {
        var res = LevelEditorTools.editorResources;
        var w = Window(root, "Modify terrain window", "Raising landscape", 930, out var title);
        ui.modifyTerrainWindow = w.GameObject;
        ui.modificationTypeText = title;
        float half = (WinW - 2 * Pad - Gap) / 2;
        ui.stampModTypeButton = Choice(w, "STAMP", Pad, 76, half, 60, () => ui.ChangeModType((int)TerrainModifyingType.Stamp)).GetComponent<Image>();
        ui.pathModTypeButton = Choice(w, "PATH", Pad + half + Gap, 76, half, 60, () => ui.ChangeModType((int)TerrainModifyingType.Path)).GetComponent<Image>();

        // The place in this list is the action id given to ChangeModAction, from 0 for RAISE to 5
        // for CUT OBJECTS, and also the index of the button's outline. Reordering the captions
        // changes what the buttons do.
        string[] actions = ["RAISE", "LOWER", "FLATTEN", "PAINT", "ADD OBJECTS", "CUT OBJECTS"];
        float third = (WinW - 2 * Pad - 2 * Gap) / 3;
        ui.modActionButtons = new Outline?[actions.Length];
        for (int i = 0; i < actions.Length; i++)
        {
            int id = i;
            // Three buttons to a row: i % 3 is the column and i / 3 the row. CUT OBJECTS, i = 5,
            // lands in column 2 of row 1, at 150 + 56 + Gap.
            var b = Choice(w, actions[i], Pad + (i % 3) * (third + Gap), 150 + (i / 3) * (56 + Gap), third, 56, () => ui.ChangeModAction(id), false, 22);
            var outline = b.GameObject.AddComponent<Outline>();
            outline.EffectDistance = new Vector2(3, -3);
            ui.modActionButtons[i] = outline;
        }
        // Room for exactly two rows of actions; a seventh action would open a third row and need
        // this 2 raised.
        float y = 150 + 2 * (56 + Gap) + 8;

        // The stamp shapes and the path patterns share one place: only one of them shows.
        var stampNames = new[] { "Dome", "Peak", "Plateau", "Ridge", "Crater", "Square" };
        var stamps = new List<(string, Texture2D?)>();
        var stampTextures = res?.stampTextures ?? Array.Empty<Texture2D>();
        // Names go by texture order. A seventh texture has no name of its own and becomes "Stamp
        // 7".
        for (int i = 0; i < stampTextures.Length; i++) stamps.Add((i < stampNames.Length ? stampNames[i] : "Stamp " + (i + 1), stampTextures[i]));
        var stampSelector = UiKit.TopLeft("Stamp selector", w, 0, y, WinW, RowsHeight(stamps.Count, 6, 96));
        ui.stampSelectorWindow = stampSelector.GameObject;
        ui.stampButtons = PictureRow(stampSelector, "Stamp", 0, stamps, 6, ui.ChangeStampID);

        var patternNames = new[] { "Road", "Valley", "Bank", "Soft" };
        var patterns = new List<(string, Texture2D?)>();
        var patternTextures = res?.pathPatterns ?? Array.Empty<Texture2D>();
        // Each pattern's button shows the ground across a path of it.
        for (int i = 0; i < patternTextures.Length; i++)
            patterns.Add((i < patternNames.Length ? patternNames[i] : "Pattern " + (i + 1), PathPatternPictures.Draw(patternTextures[i])));
        const float patternRow = 88f;
        var pathSelector = UiKit.TopLeft("Path selector", w, 0, y, WinW, patternRow + Gap + RowH);
        ui.pathSelectorWindow = pathSelector.GameObject;
        ui.pathPatternButtons = PictureRow(pathSelector, "Pattern", 0, patterns, 4, ui.ChangePathPatternID, patternRow);
        var pathSettings = UiKit.TopLeft("Path settings", pathSelector, 0, patternRow + Gap, WinW, RowH);
        ui.pathSettingsPanel = pathSettings.GameObject;
        ui.pathWidthSlider = SliderRow(pathSettings, "Path width", 0, PathWidthMin, PathWidthMax, false, ui.ChangePathWidth, "0.0");
        // Moves past the taller of the two selectors, so that what follows is clear of whichever
        // one shows.
        y += Math.Max(RowsHeight(stamps.Count, 6, 96), patternRow + Gap + RowH) + 8;

        var settings = UiKit.TopLeft("Stamp settings", w, 0, y, WinW, RowH);
        ui.stampSettingsPanel = settings.GameObject;
        ui.modStrengthSlider = SliderRow(settings, "Height", 0, 0, StrengthMax, false, ui.ChangeStampStrengthDirectly);
        // The caption is found by its object name, which has to match the name given to the slider
        // row above. If the row is renamed and this is not, First throws while the window is being
        // built.
        ui.modStrengthText = settings.GetComponentsInChildren<Text>(true).First(t => t.GameObject.Name == "Height");
        y += RowH + 4;

        var layers = TerrainLayers();
        // The ground pictures and the object list start at the same y and would overlap if both
        // were active. Below them y moves by the height of the pictures.
        var paint = UiKit.TopLeft("Terrain pattern panel", w, 0, y, WinW, RowsHeight(layers.Count, 8, 88));
        ui.terrainPatternPanel = paint.GameObject;
        ui.paintTextureButtons = PictureRow(paint, "Paint", 0, layers, 8, ui.SetPaintTextureID, 88);
        var toAdd = UiKit.TopLeft("Object to add window", w, 0, y, WinW, RowH);
        ui.objectToAddWindow = toAdd.GameObject;
        Caption(toAdd, "Objects to add", Pad, 0, 200, RowH);
        ui.addingExtraObjectDropdown = DropdownBox(toAdd, "Objects dropdown", Pad + 210, 0, WinW - 2 * Pad - 210);
        y += RowsHeight(layers.Count, 8, 88) + 8;

        var warning = Caption(w, "Place a stamp or draw a path on the terrain first", Pad, y, WinW - 2 * Pad, 44, 24, Warning);
        ui.placeStampWarning = warning.GameObject;
        y += 48;
        var tools = UiKit.TopLeft("Mods tools panel", w, 0, y, WinW, 80);
        ui.modsToolsPanel = Group(tools);
        ui.modsToolsPanel.Interactable = false; // until a stamp is placed or a path drawn
        Choice(tools, "PREVIEW", Pad, 0, half, 74, ui.PreviewMod, false, 30);
        Choice(tools, "APPLY", Pad + half + Gap, 0, half, 74, ui.ApplyMod, true, 30);
        w.SizeDelta = new Vector2(WinW, y + 74 + Pad);
    }
}
