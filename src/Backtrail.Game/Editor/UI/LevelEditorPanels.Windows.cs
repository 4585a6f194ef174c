/*
 * Builds the editor's remaining panels from code: the object, route, mud and finishing windows,
 * the object chooser, the buttons that float over the scene, and the modal windows. As in the
 * terrain windows, a builder creates controls, stores them in fields of the LevelEditorUI it is
 * given and hooks clicks and edits to that object's methods, which hold the behaviour. Lists of
 * unknown length get one hidden example button under the list's parent. Windows with fixed content
 * are laid out by hand in numbers, while the object window and the lists leave placing to layout
 * groups.
 */
using Backtrail.Platform;

namespace Backtrail.Game;

/// <summary>The prop, route, mud and finalizing windows, the gizmo buttons and the modal windows.</summary>
public static partial class LevelEditorPanels
{
    /// <summary>Prop palette tabs, one per prop category, in category order.</summary>
    public static readonly string[] PropCategories = ["ROADS", "BRIDGES", "CRAWL", "STUNT", "BUILDINGS", "GENERAL"];

    /// <summary>Mud depth and viscosity ranges: new stamps start at 0.3 and 3; wider values of a file widen them.</summary>
    public const float MudDepthMax = MapDescription.EditorMudDepthMax, MudViscosityMax = MapDescription.EditorMudViscosityMax;

    /// <summary>
    /// Passed to the input fields of the finishing window and the route window as their limits.
    /// </summary>
    public const int MapNameLimit = 60, MapDescriptionLimit = 300, RouteNameLimit = 40;

    /// <summary>
    /// The window is a stack of sections: the chooser, the actions on a placed object and two
    /// optional extras. They appear from top to bottom in the order they are created here.
    /// </summary>
    static void BuildProps(LevelEditorUI ui, RectTransform root)
    {
        var w = Window(root, "Placing props window", "OBJECTS", 620, out _);
        ui.placingPropsWindow = w.GameObject;
        var stack = UiKit.TopLeft("Placement windows", w, 0, 76, WinW, 530);
        // The group places the sections, so the 0, 0 given to them below has no effect on where
        // they end up. Control of width and height is off so that they keep the sizes they were
        // created with.
        var layout = stack.GameObject.AddComponent<VerticalLayoutGroup>();
        layout.Spacing = 10;
        layout.ChildControlHeight = false;
        layout.ChildControlWidth = false;
        ui.placementWindowsParent = stack;

        var chooser = UiKit.TopLeft("Prop chooser", stack, 0, 0, WinW, 170);
        Caption(chooser, "Object", Pad, 0, 140, RowH);
        ui.selectedPropNameText = UiKit.Label(UiKit.TopLeft("Selected prop", chooser, Pad + 140, 0, 300, RowH), "NONE", 30, TextAnchor.MiddleLeft, FontStyle.Bold);
        Choice(chooser, "CHOOSE", WinW - Pad - 170, 0, 170, RowH, ui.OpenPropSelector, true);
        ui.selectPropText = Caption(chooser, "Choose an object, then tap on the terrain to place it", Pad, 64, WinW - 2 * Pad, 44, 24, Warning).GameObject;
        var half = (WinW - 2 * Pad - Gap) / 2;
        ui.alignBySlopeToggle = ToggleRow(chooser, "Align by slope", Pad, 110, half, ui.AlignBySlope);
        ui.snapToggle = ToggleRow(chooser, "Snap", Pad + half + Gap, 110, half, ui.SetSnapping);
        // Shows snapping as on without calling SetSnapping, so this sets the check mark alone. The
        // editor's own snapping state has to start as on for the two to agree.
        ui.snapToggle.SetIsOnWithoutNotify(true);

        var actions = UiKit.TopLeft("Prop interaction menu", stack, 0, 0, WinW, 140);
        // Kept as a group so that the four actions can be switched together rather than button by
        // button.
        ui.propInteractionMenu = Group(actions);
        Choice(actions, "APPLY", Pad, 0, half, 60, ui.ApplyProp, true);
        Choice(actions, "DUPLICATE", Pad + half + Gap, 0, half, 60, ui.DuplicateProp);
        Choice(actions, "RESET SIZE", Pad, 68, half, 60, ui.ResetPropScale);
        Choice(actions, "REMOVE", Pad + half + Gap, 68, half, 60, ui.RemoveProp);

        // Each extra is a whole row that shows and hides with its toggle: the prop's name for it and a check box.
        (Toggle, Text) Extra(string name, Action<bool> changed)
        {
            var row = UiKit.TopLeft(name, stack, 0, 0, WinW, RowH);
            var label = UiKit.Label(UiKit.TopLeft("Name", row, Pad, 0, WinW - 2 * Pad - 60, RowH), "", 26, TextAnchor.MiddleLeft);
            var box = UiKit.TopLeft("Box", row, WinW - Pad - 52, (RowH - 44) / 2, 44, 44);
            // The box and its mark let the pointer through, so that a tap on them reaches the row
            // that carries the toggle.
            UiKit.Box(box, UiKit.ControlColor, 8f).RaycastTarget = false;
            var mark = UiKit.Stretch("Check", box);
            mark.OffsetMin = new Vector2(9, 9);
            mark.OffsetMax = new Vector2(-9, -9);
            // An almost invisible fill over the whole row gives the pointer something to hit, so a
            // tap on the name works as well as one on the check box.
            UiKit.Box(row, new Color(1f, 1f, 1f, 0.001f));
            var toggle = row.GameObject.AddComponent<Toggle>();
            toggle.Graphic = UiKit.Box(mark, UiKit.Accent, 4f);
            toggle.Graphic.RaycastTarget = false;
            // The starting state is set before the listener is added and without notice, so
            // building the window does not report a change to the panels.
            toggle.SetIsOnWithoutNotify(false);
            toggle.OnValueChanged.AddListener(v => changed(v));
            return (toggle, label);
        }
        (ui.extra0Toggle, ui.extra0NameText) = Extra("Extra 0", ui.ToggleExtra0);
        (ui.extra1Toggle, ui.extra1NameText) = Extra("Extra 1", ui.ToggleExtra1);

    }

    /// <summary>
    /// A modal with a row of category tabs over a grid of object buttons. The grid holds nothing
    /// but the hidden example when this returns.
    /// </summary>
    static void BuildPropSelector(LevelEditorUI ui, RectTransform root)
    {
        var box = Modal(root, "Prop selector window", 1500, 860, out var window);
        ui.propSelectorWindow = window;
        UiKit.Label(UiKit.TopLeft("Title", box, Pad, 14, 600, 56), "CHOOSE AN OBJECT", 34, TextAnchor.MiddleLeft, FontStyle.Bold);
        Choice(box, "CLOSE", 1500 - Pad - 180, 14, 180, 60, ui.ClosePropSelector);
        var tabs = new List<Image?>();
        for (int i = 0; i < PropCategories.Length; i++)
        {
            // Each tab needs its own copy for its handler; with the shared loop variable they
            // would all ask for category 6, one past the last.
            int category = i;
            // Tabs stand 200 apart and are 190 wide, which leaves 10 between them. The index in
            // the names list is both the category number and the tab's place in propCategoryTabs.
            tabs.Add(Choice(box, PropCategories[i], Pad + i * 200, 90, 190, 60, () => ui.ChangePropCategory(category), false, 24).GetComponent<Image>());
        }
        ui.propCategoryTabs = tabs.ToArray();
        // Kept out of the tabs array and stored as an object of its own, so it can be shown or
        // hidden separately. It takes the seventh place, at Pad + 6 * 200, but passes
        // SceneryCategory instead of a position.
        ui.devPropsTab = Choice(box, "SCENERY", Pad + PropCategories.Length * 200, 90, 190, 60, () => ui.ChangePropCategory(LevelEditorUI.SceneryCategory), false, 24).GameObject;

        var grid = UiKit.TopLeft("Prop buttons", box, Pad, 170, 1500 - 2 * Pad, 670);
        var layout = grid.GameObject.AddComponent<GridLayoutGroup>();
        // Three rows fit the grid's height of 670: 3 * 200 + 2 * 12 = 624. A fourth would need
        // 836.
        layout.CellSize = new Vector2(230, 200);
        layout.Spacing = new Vector2(12, 12);
        ui.propButtonsParent = grid;

        // The pattern for the object buttons, with its picture, name and record already in place.
        // The grid decides its position, so the 0, 0 here does not matter.
        var example = UiKit.TopLeft("Prop button", grid, 0, 0, 230, 200);
        UiKit.Box(example, UiKit.ControlColor, 10f);
        example.GameObject.AddComponent<Button>();
        var record = example.GameObject.AddComponent<PropButton>();
        var pic = UiKit.Rect("Picture", example, new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0, -10), new Vector2(140, 140));
        record.propImage = pic.GameObject.AddComponent<Image>();
        // The picture must not take the pointer, or it would stand between the tap and the button
        // under it.
        record.propImage.RaycastTarget = false;
        var name = UiKit.Rect("Name", example, new Vector2(0, 0), new Vector2(1, 0), new Vector2(0.5f, 0), new Vector2(0, 4), new Vector2(-12, 44));
        record.propNameText = UiKit.Label(name, "", 22, TextAnchor.MiddleCenter, FontStyle.Bold);
        record.propNameText.HorizontalOverflow = HorizontalWrapMode.Ellipsis;
        ui.propButtonExample = record;
        // Hidden once it is complete, so that the example itself does not take a cell in the grid.
        // A copy made from it has to be activated before it shows.
        example.GameObject.SetActive(false);
    }

    /// <summary>
    /// The upper part edits the current route and the lower part lists the routes. The list starts
    /// at 236, which is 20 below the end of the settings at 76 + 140.
    /// </summary>
    static void BuildRoutes(LevelEditorUI ui, RectTransform root)
    {
        var w = Window(root, "Placing routes window", "ROUTES", 880, out _);
        ui.placingRoutesWindow = w.GameObject;
        var settings = UiKit.TopLeft("Route settings", w, 0, 76, WinW, 140);
        // The name field and both buttons belong to one group, so they can be switched off
        // together when there is no route to edit.
        ui.routeSettingsWindow = Group(settings);
        Caption(settings, "Name", Pad, 0, 120, RowH);
        ui.routeNameInputField = Field(settings, "Route name", "Route name", Pad + 120, 0, WinW - 2 * Pad - 120, RouteNameLimit);
        // Runs on edits of the text, not just when the field is left, so the handler must cope
        // with half-typed and empty names.
        ui.routeNameInputField.OnValueChanged.AddListener(ui.RouteNameChanged);
        float half = (WinW - 2 * Pad - Gap) / 2;
        Choice(settings, "REMOVE ROUTE", Pad, 70, half, 60, ui.RemoveCurrentRoute);
        Choice(settings, "DONE", Pad + half + Gap, 70, half, 60, ui.ApplyRoute, true);

        var list = UiKit.TopLeft("Route list", w, Pad, 236, WinW - 2 * Pad, 620);
        var layout = list.GameObject.AddComponent<VerticalLayoutGroup>();
        layout.Spacing = 8;
        // Rows keep the heights they are created with, here 40 for the heading, 60 for the
        // new-route button and 56 for a route.
        layout.ChildControlHeight = false;
        ui.routeButtonsParent = list;
        // The list's first two children stay on top: its heading and the new-route button.
        UiKit.Label(UiKit.TopLeft("Routes heading", list, 0, 0, WinW - 2 * Pad, 40), "Routes of this map, newest first", 24, TextAnchor.MiddleLeft, FontStyle.Normal, UiKit.Muted);
        Choice(list, "NEW ROUTE", 0, 0, WinW - 2 * Pad, 60, ui.CreateNewRoute, true);
        // Created after the heading and the new-route button, so it is the list's third child.
        // Code that orders the route buttons has to count from there, and the example stays among
        // the children although it is hidden.
        var example = UiKit.TopLeft("Route button", list, 0, 0, WinW - 2 * Pad, 56);
        UiKit.Box(example, UiKit.ControlColor, 10f);
        example.GameObject.AddComponent<Button>();
        var record = example.GameObject.AddComponent<RouteButton>();
        record.routeNameText = UiKit.Fill(example, "", 26, TextAnchor.MiddleLeft, FontStyle.Bold);
        record.routeNameText.HorizontalOverflow = HorizontalWrapMode.Ellipsis;
        ui.exampleRouteButton = record;
        example.GameObject.SetActive(false);
    }

    /// <summary>
    /// Without editor resources there are no shapes to choose from, and the pattern and outline
    /// arrays come out empty. The counter and its "0/3" are starting text; the limit itself is not
    /// enforced here.
    /// </summary>
    static void BuildMud(LevelEditorUI ui, RectTransform root)
    {
        var res = LevelEditorTools.editorResources;
        var w = Window(root, "Adding mud window", "MUD", 620, out _);
        ui.addingMudWindow = w.GameObject;
        ui.mudStampsCountText = UiKit.Label(UiKit.TopLeft("Mud stamps count", w, WinW - Pad - 120, 10, 120, 56), "0/3", 32, TextAnchor.MiddleRight, FontStyle.Bold);
        var warning = Caption(w, "Double tap on the terrain to add a mud stamp, or tap one to edit it", Pad, 76, WinW - 2 * Pad, 70, 24, Warning);
        warning.HorizontalOverflow = HorizontalWrapMode.Wrap;
        ui.mudWarningMessage = warning.GameObject;

        var group = UiKit.TopLeft("Mud stamp settings", w, 0, 156, WinW, 330);
        // Depth, stickiness and shape act on one mud stamp, so they share a group that can be
        // switched as a whole.
        ui.mudStampSettingsGroup = Group(group);
        var names = new[] { "Pool", "Blotch", "Lane" };
        var shapes = new List<(string, Texture2D?)>();
        var textures = res?.mudStampTextures ?? Array.Empty<Texture2D>();
        for (int i = 0; i < textures.Length; i++) shapes.Add((i < names.Length ? names[i] : "Mud " + (i + 1), textures[i]));
        var frames = PictureRow(group, "Mud pattern", 0, shapes, 4, ui.ChangeMudStampPattern, 120);
        // One outline for each picture, at the same index that the picture's button passes to
        // ChangeMudStampPattern. The frames are kept as outlines here, while the stamp and paint
        // rows keep the images PictureRow returns.
        ui.mudStampPatterns = new Outline?[frames.Length];
        for (int i = 0; i < frames.Length; i++)
        {
            var outline = frames[i]!.GameObject.AddComponent<Outline>();
            outline.EffectDistance = new Vector2(4, -4);
            ui.mudStampPatterns[i] = outline;
        }
        float y = RowsHeight(shapes.Count, 4, 120) + 8;
        ui.mudDepthSlider = SliderRow(group, "Depth", y, 0, MudDepthMax, false, ui.ChangeMudDepth);
        ui.mudViscositySlider = SliderRow(group, "Stickiness", y + RowH, 0, MudViscosityMax, false, ui.ChangeMudViscosity, "0.0");
        // Placed on the window and not in the settings group, so it does not depend on whether a
        // stamp is being edited.
        Choice(w, "REMOVE ALL MUD", Pad, 520, WinW - 2 * Pad, 70, ui.RemoveAllMudStamps);
    }

    /// <summary>
    /// Name and description first, then the counts and the state on the server, then the two server
    /// buttons. The texts given here are starting values that the panels replace through the stored
    /// fields.
    /// </summary>
    static void BuildFinalizing(LevelEditorUI ui, RectTransform root)
    {
        var w = Window(root, "Finalizing map window", "FINISH THE MAP", 770, out _);
        ui.finalizingMapWindow = w.GameObject;
        float y = 76;
        Caption(w, "Name", Pad, y, 160, RowH);
        ui.mapNameField = Field(w, "Map name", "Name of the map", Pad + 160, y, WinW - 2 * Pad - 160, MapNameLimit);
        // The new text is dropped because name and description share one handler, which has to
        // read both fields itself.
        ui.mapNameField.OnValueChanged.AddListener(_ => ui.MapMetaChanged());
        y += RowH + Gap;
        Caption(w, "Description", Pad, y, 160, RowH);
        ui.mapDescriptionField = Field(w, "Map description", "What drivers will find", Pad + 160, y, WinW - 2 * Pad - 160, MapDescriptionLimit);
        ui.mapDescriptionField.OnValueChanged.AddListener(_ => ui.MapMetaChanged());
        y += RowH;
        ui.metaWarning = Caption(w, "The map needs a name and a description", Pad, y, WinW - 2 * Pad, 44, 24, Warning).GameObject;
        y += 56;

        Caption(w, "Spawn points", Pad, y, 240, RowH);
        // The 8 is plain text here and again in the warning below, so a change of the required
        // number has to be made in both.
        ui.spawnPointsCountText = UiKit.Label(UiKit.TopLeft("Spawn points count", w, Pad + 240, y, 120, RowH), "0/8", 30, TextAnchor.MiddleLeft, FontStyle.Bold);
        Choice(w, "ADD SPAWN POINT", WinW - Pad - 280, y, 280, RowH, ui.AddSpawnPoint, false, 22);
        y += RowH;
        ui.spawnPointsWarning = Caption(w, "A map needs 8 spawn points before it can be uploaded", Pad, y, WinW - 2 * Pad, 44, 24, Warning).GameObject;
        y += 50;
        Caption(w, "Objects", Pad, y, 240, RowH);
        ui.propsCountText = UiKit.Label(UiKit.TopLeft("Props count", w, Pad + 240, y, 200, RowH), "0", 30, TextAnchor.MiddleLeft, FontStyle.Bold);
        y += RowH;
        Caption(w, "On the server", Pad, y, 240, RowH);
        ui.mapUploadStatusText = UiKit.Label(UiKit.TopLeft("Upload status", w, Pad + 240, y, 300, RowH), "Not uploaded", 30, TextAnchor.MiddleLeft, FontStyle.Bold);
        y += RowH;
        Caption(w, "Listed", Pad, y, 240, RowH);
        ui.mapVisiblityStatusText = UiKit.Label(UiKit.TopLeft("Visibility status", w, Pad + 240, y, 300, RowH), "Not uploaded", 30, TextAnchor.MiddleLeft, FontStyle.Bold);
        y += RowH + 24;
        // Opens the warning window and uploads nothing yet; the upload starts from that window's
        // HIDDEN or VISIBLE button. Removal below takes the same two steps.
        ui.uploadButton = Choice(w, "UPLOAD", Pad, y, WinW - 2 * Pad, 74, ui.ShowUploadWarning, true, 32);
        y += 84;
        ui.mapRemovalButton = Choice(w, "REMOVE FROM SERVER", Pad, y, WinW - 2 * Pad, 64, ui.ShowRemovalWarning);
    }

    /// <summary>
    /// Creates the floating buttons for stamps, paths, objects, checkpoints and mud. Where a fourth
    /// text such as "MoveStamp" is given, it names the virtual button that carries the press, so it
    /// must stay the same as the name the editor's input code asks for.
    /// </summary>
    static void BuildGizmos(LevelEditorUI ui, RectTransform root)
    {
        var remove = new Color(0.55f, 0.16f, 0.14f, 0.92f);
        var apply = new Color(0.2f, 0.45f, 0.2f, 0.92f);
        ui.moveStampButton = Gizmo(root, "Move stamp", "MOVE", "MoveStamp");
        ui.sizeStampButton = Gizmo(root, "Size stamp", "SIZE", "SizeStamp");
        ui.removeStampButton = Gizmo(root, "Remove stamp", "REMOVE", "RemoveStamp", null, remove);
        ui.removePathButton = Gizmo(root, "Remove path", "REMOVE", "RemovePath", null, remove);
        ui.movePropButton = Gizmo(root, "Move prop", "MOVE", "MoveProp");
        ui.sizePropButton = Gizmo(root, "Size prop", "SIZE", "SizeProp");
        // The prop's remove button removes through the panels rather than a virtual button.
        ui.removePropButton = Gizmo(root, "Remove prop", "REMOVE", null, ui.RemoveProp, remove);
        ui.liftPropButton = Gizmo(root, "Lift prop", "LIFT", "LiftProp");
        // Anchored to the bottom left corner with its pivot in the middle. At -500, -500 and 220
        // by 50 it reaches no farther than x = -390 and y = -475, so it lies off the screen until
        // it is positioned.
        var size = UiKit.Rect("Scale value", root, Vector2.Zero, Vector2.Zero, new Vector2(0.5f, 0.5f), new Vector2(-500, -500), new Vector2(220, 50));
        ui.scaleValueText = UiKit.Label(size, "", 30, TextAnchor.MiddleCenter, FontStyle.Bold);
        size.GameObject.AddComponent<Shadow>().EffectDistance = new Vector2(2, -2);
        size.GameObject.SetActive(false);
        ui.moveCheckpointButton = Gizmo(root, "Move checkpoint", "MOVE", "MoveCheckpoint");
        ui.removeCheckpointButton = Gizmo(root, "Remove checkpoint", "REMOVE", "RemoveCheckpoint", null, remove);
        ui.applyCheckpointButton = Gizmo(root, "Apply checkpoint", "OK", "ApplyCheckpoint", null, apply);
        ui.moveMudStampButton = Gizmo(root, "Move mud stamp", "MOVE", "MoveMudStamp");
        ui.sizeMudStampButton = Gizmo(root, "Size mud stamp", "SIZE", "SizeMudStamp");
        ui.removeMudStampButton = Gizmo(root, "Remove mud stamp", "REMOVE", "RemoveMudStamp", null, remove);
        ui.applyMudStampButton = Gizmo(root, "Apply mud stamp", "OK", "ApplyMudStamp", null, apply);
    }

    /// <summary>
    /// Modal gives back the box that takes the contents and, through its out value, the window
    /// object that the panels show and hide. Questions with a choice come with CANCEL, while the
    /// windows for work in progress have no button and stay until code closes them.
    /// </summary>
    static void BuildModals(LevelEditorUI ui, RectTransform root)
    {
        // The width must be the one the box was made with, since the text wraps inside it less
        // both margins. The text starts at 80, under the heading, and 80 + h should end above the
        // buttons: 80 + 150 = 230 against 260 in the reset window.
        Text Body(RectTransform box, string text, float w, float h)
        {
            var t = UiKit.Label(UiKit.TopLeft("Body", box, Pad, 80, w - 2 * Pad, h), text, 28, TextAnchor.UpperLeft);
            t.HorizontalOverflow = HorizontalWrapMode.Wrap;
            return t;
        }
        Text Heading(RectTransform box, string text) => UiKit.Label(UiKit.TopLeft("Caption", box, Pad, 14, 700, 56), text, 34, TextAnchor.MiddleLeft, FontStyle.Bold);

        var processing = Modal(root, "Processing terrain window", 700, 160, out var processingWindow);
        ui.processingTerrainWindow = processingWindow;
        // The text is kept, unlike those of the upload and removal windows below, so that the
        // message can change with the kind of work.
        ui.processingTerrainText = UiKit.Fill(processing, "Working...", 34, TextAnchor.MiddleCenter, FontStyle.Bold);

        var reset = Modal(root, "Mods reset warning window", 820, 360, out var resetWindow);
        ui.modsResetWarningWindow = resetWindow;
        Heading(reset, "GENERATE A NEW TERRAIN?");
        Body(reset, "The stamps, paths, objects and routes of this map do not fit a new terrain: generating removes them all.", 820, 150);
        // Closes the window directly, so a cancelled reset passes nothing to the panels; the map
        // is touched through ConfirmModsReset alone.
        Choice(reset, "CANCEL", Pad, 260, 260, 70, () => resetWindow.SetActive(false));
        Choice(reset, "GENERATE", 820 - Pad - 260, 260, 260, 70, ui.ConfirmModsReset, true);

        var upload = Modal(root, "Upload warning window", 900, 380, out var uploadWindow);
        ui.uploadWarningWindow = uploadWindow;
        Heading(upload, "UPLOAD THE MAP");
        Body(upload, "A visible map is listed for every player; a hidden one only under your own maps. Uploading again replaces the map on the server.", 900, 150);
        Choice(upload, "CANCEL", Pad, 280, 240, 70, ui.HideUploadWarning);
        // The argument is the map's visibility: false here, true for the button beside it. This
        // button ends at 900 - Pad - 260, which leaves 20 before VISIBLE starts at 900 - Pad -
        // 240.
        Choice(upload, "HIDDEN", 900 - Pad - 500, 280, 240, 70, () => ui.UploadMap(false));
        Choice(upload, "VISIBLE", 900 - Pad - 240, 280, 240, 70, () => ui.UploadMap(true), true);

        var removal = Modal(root, "Removal warning window", 820, 330, out var removalWindow);
        ui.removalWarningWindow = removalWindow;
        Heading(removal, "REMOVE THE MAP FROM THE SERVER?");
        Body(removal, "Other players will no longer find or download it. The map stays open here.", 820, 120);
        Choice(removal, "CANCEL", Pad, 230, 260, 70, ui.HideRemovalWarning);
        Choice(removal, "REMOVE", 820 - Pad - 260, 230, 260, 70, ui.RemoveMap, true);

        var uploading = Modal(root, "Map uploading window", 700, 160, out var uploadingWindow);
        ui.mapUploadingWindow = uploadingWindow;
        UiKit.Fill(uploading, "Uploading the map...", 34, TextAnchor.MiddleCenter, FontStyle.Bold);
        var removing = Modal(root, "Map removal window", 700, 160, out var removingWindow);
        ui.mapRemovalWindow = removingWindow;
        UiKit.Fill(removing, "Removing the map...", 34, TextAnchor.MiddleCenter, FontStyle.Bold);

        var menu = Modal(root, "Editor menu", 600, 330, out var menuWindow);
        ui.menu = menuWindow;
        Heading(menu, "MENU");
        Caption(menu, "Nothing is kept on leaving but what was uploaded.", Pad, 76, 600 - 2 * Pad, 50, 24);
        Choice(menu, "CONTINUE EDITING", Pad, 140, 600 - 2 * Pad, 70, ui.HideMenu, true);
        Choice(menu, "LEAVE TO MENU", Pad, 226, 600 - 2 * Pad, 70, ui.LeaveToMenu);

        // One window for all messages: caption and body start empty and are kept, so a caller has
        // to fill in both before showing it or the previous text would appear again.
        var message = Modal(root, "Message window", 860, 340, out var messageWindow);
        ui.messageWindow = messageWindow;
        ui.messageCaption = Heading(message, "");
        ui.messageText = Body(message, "", 860, 140);
        Choice(message, "OK", 860 - Pad - 220, 240, 220, 70, ui.HideMessage, true);
    }
}
