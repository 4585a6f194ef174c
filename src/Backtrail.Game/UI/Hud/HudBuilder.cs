/*
 * Creates the driving display in code and stores its widgets in the fields of the CarUIControl it
 * is given. Build makes the canvas, then runs one builder per screen area, and these share the
 * small helpers for rectangles, panels, labels, buttons and windows. Control leaves the widgets by
 * two routes: click buttons call a delegate, mostly a method of the display, while input buttons
 * and touch axes carry a name for the virtual input layer. Once Build has run, RefreshPauseTexts
 * and FillSwapList bring the pause window and the vehicle list up to date from the game's state.
 * Two small components at the end decide whether the map button and the checkpoint arrow are seen.
 */
using System.Globalization;
using Backtrail.Platform;

namespace Backtrail.Game;

/// <summary>
/// Builds the display's widget tree on a canvas of 1920 × 1080 units and wires every widget field of the
/// display. Along the top: the pause, camera and map buttons on the left, the trailer buttons on the right, the
/// notification line in the middle. Down the left the winch buttons, down the right the drivetrain buttons, the
/// gauge cluster at the bottom in the middle. The touch layout adds the steering set at the bottom left and the
/// pedals or slide throttle at the bottom right. Windows (pause, message, repair, requests) open in the middle
/// over a dimmed screen that keeps the pointer and the pad's selection inside them.
/// </summary>
public static partial class HudBuilder
{
    public static readonly Color PanelColor = new(0.07f, 0.08f, 0.1f, 0.82f);
    public static readonly Color ButtonColor = new(0.17f, 0.19f, 0.23f, 0.92f);
    public static readonly Color AccentColor = new(0.96f, 0.56f, 0.16f, 1f);
    public static readonly Color TextColor = new(0.96f, 0.97f, 0.98f, 1f);
    public static readonly Color HintColor = new(0.72f, 0.76f, 0.82f, 1f);
    public static readonly Color MoneyColor = new(1f, 0.84f, 0.25f, 1f);

    /// <summary>
    /// Gap in canvas units between the screen's edge and the corner groups. Offsets further down
    /// are built on it, for instance the password banner's.
    /// </summary>
    const float Margin = 30f;
    const float ButtonLabelSize = 28f;
    const float HintSize = 22f;

    /// <summary>The names of the diff-lock and drive buttons' entries, by index.</summary>
    static readonly string[] DiffLockNames = ["Open diffs", "Rear lock", "F+R lock", "All locked"];
    /// <summary>
    /// The order matters: BuildDrivetrain pairs each index with an entry in its table of next
    /// modes, so a new name needs a new entry there too.
    /// </summary>
    static readonly string[] DriveNames = ["RWD", "FWD", "4x4"];
    /// <summary>
    /// Paired by index with the nextRange table in BuildDrivetrain.
    /// </summary>
    static readonly string[] RangeNames = ["LOW", "HIGH"];

    // Pause window texts that change with the choices.
    sealed class PauseTexts : Component
    {
        /// <summary>
        /// BuildWindows fills these and RefreshPauseTexts reads them back. The component sits on
        /// the pause window's cover, the object kept in PausePanel, so that is where it has to be
        /// looked up.
        /// </summary>
        public Text? Layout, Steering, Drone, Help;
        public GameObject? Respawn, ChangeVehicle;
        public RectTransform? Window, Buttons;
    }

    /// <summary>
    /// Fills the display's fields as it goes, so code that reads those widgets must run after it.
    /// It has no guard against a second call, which would create another canvas and point the
    /// fields at the new widgets.
    /// </summary>
    public static void Build(CarUIControl hud)
    {
        var canvasGo = new GameObject("HUD Canvas", typeof(RectTransform), typeof(Canvas));
        canvasGo.Transform.SetParent(hud.Transform, false);
        var canvas = canvasGo.GetComponent<Canvas>()!;
        canvas.SortingOrder = 10;
        // Stored before the parts are built; BuildStashWindow also finds its parent through this
        // field.
        hud.HudCanvas = canvas;
        var root = (RectTransform)canvasGo.Transform;

        // The order of these calls is the order of the siblings under the canvas. On a Unity-style
        // canvas later siblings draw over earlier ones and get the pointer first, so the windows
        // come after the controls they must cover, and the loading screen comes last.
        BuildArrows(hud, root);
        BuildTopLeft(hud, root);
        MinimapPainter.BuildPanel(hud, root);
        BuildTopRight(hud, root);
        BuildBanners(hud, root);
        BuildWinch(hud, root);
        BuildDrivetrain(hud, root);
        BuildGauges(hud, root);
        BuildTouchControls(hud, root);
        BuildMoneyPopUp(hud, root);
        BuildWindows(hud, root);
        BuildLoadingScreen(hud, root);
    }

    // ---- small builders ---------------------------------------------------------------------------

    internal static RectTransform Rect(string name, Transform parent, Vector2 anchor, Vector2 pivot, Vector2 position, Vector2 size)
        => UiKit.Rect(name, parent, anchor, anchor, pivot, position, size);

    /// <summary>
    /// Fills the parent and follows its size, because the anchors are at its opposite corners. The
    /// inset is taken off each side: an inset of 10 in a 440 × 74 parent leaves 420 × 54.
    /// </summary>
    static RectTransform Stretch(string name, Transform parent, float inset = 0f)
    {
        var go = new GameObject(name, typeof(RectTransform));
        var rt = (RectTransform)go.Transform;
        rt.SetParent(parent, false);
        rt.AnchorMin = Vector2.Zero;
        rt.AnchorMax = Vector2.One;
        rt.OffsetMin = new Vector2(inset, inset);
        rt.OffsetMax = new Vector2(-inset, -inset);
        return rt;
    }

    /// <summary>
    /// Gives the rectangle its background. By default the panel takes the pointer, which buttons
    /// and window covers need; decoration passes false so that touches reach whatever lies beneath
    /// it.
    /// </summary>
    static Image Panel(RectTransform rt, Color color, float radius = 14f, bool catchesPointer = true)
    {
        var img = rt.GameObject.AddComponent<Image>();
        img.Color = color;
        img.CornerRadius = radius;
        img.RaycastTarget = catchesPointer;
        return img;
    }

    /// <summary>
    /// The opposite default to Panel: a picture lets the pointer through, so an icon does not steal
    /// presses from its button. The steering wheel, the drone stick and the pedals pass true
    /// because they are the touch surface themselves.
    /// </summary>
    static Image Picture(RectTransform rt, string art, Color tint, bool catchesPointer = false)
    {
        var img = rt.GameObject.AddComponent<Image>();
        img.Sprite = HudArt.Load(art);
        img.Color = tint;
        img.PreserveAspect = true;
        img.RaycastTarget = catchesPointer;
        return img;
    }

    /// <summary>
    /// Text never takes the pointer, so a press on a caption lands on the face behind it. Lines
    /// wrap by default, and callers that need a single line change the overflow mode afterwards.
    /// The size is cut to a whole number, so 22.9 would become 22.
    /// </summary>
    internal static Text Label(RectTransform rt, string text, float size, TextAnchor align, Color color, bool bold = false)
    {
        var t = rt.GameObject.AddComponent<Text>();
        t.Value = text;
        t.FontSize = (int)size;
        t.Alignment = align;
        t.Color = color;
        t.RaycastTarget = false;
        t.HorizontalOverflow = HorizontalWrapMode.Wrap;
        if (bold) t.FontStyle = FontStyle.Bold;
        return t;
    }

    /// <summary>A rounded button face with its label and, on desktops, the key that does the same.</summary>
    static RectTransform Face(CarUIControl hud, string name, Transform parent, Vector2 anchor, Vector2 pivot, Vector2 pos, Vector2 size, string label, string? key, string? icon = null)
    {
        var rt = Rect(name, parent, anchor, pivot, pos, size);
        Panel(rt, ButtonColor, 12f);
        // Height kept free at the bottom for the key line, zero when the button has no key.
        float hint = key != null ? 24f : 0f;
        if (icon != null)
        {
            // The icon hangs 8 units below the top edge and is 42% of the button's height: on a
            // 104 high button about 43.7, so it ends about 51.7 down.
            var ic = Rect("Icon", rt, new Vector2(0.5f, 1f), new Vector2(0.5f, 1f), new Vector2(0f, -8f), new Vector2(size.Y * 0.42f, size.Y * 0.42f));
            Picture(ic, icon, TextColor);
        }
        if (label.Length > 0)
        {
            // The label gets what the icon and the key line leave over. On a 104 high button with
            // both, it runs from about 51.7 below the top to 28 above the bottom, a strip about 24
            // high. The bottom offset replaces the plain inset that Stretch has just set, so it
            // must come after that call.
            var lr = Stretch("Label", rt, 4f);
            if (icon != null) lr.OffsetMax = new Vector2(-4f, -(size.Y * 0.42f + 8f));
            lr.OffsetMin = new Vector2(4f, 4f + hint);
            var text = Label(lr, label, ButtonLabelSize, TextAnchor.MiddleCenter, TextColor, bold: true);
            // Button captions stay on one line and are shortened with an ellipsis when too wide,
            // instead of wrapping into the icon or the key line.
            text.HorizontalOverflow = HorizontalWrapMode.Ellipsis;
        }
        if (key != null)
        {
            // The key line is registered in _keyHints together with the label's rectangle, which
            // is found by its name "Label"; renaming that child would break the link. A button
            // with an empty caption, such as Pause, has no such child and registers null.
            var kr = Rect("Key", rt, new Vector2(0.5f, 0f), new Vector2(0.5f, 0f), new Vector2(0f, 4f), new Vector2(size.X - 8f, 24f));
            hud._keyHints.Add(new KeyHint(Label(kr, "[" + key + "]", HintSize, TextAnchor.MiddleCenter, HintColor), rt.Find("Label") as RectTransform));
        }
        return rt;
    }

    /// <summary>
    /// For actions that run once per click: the handler is called straight from the button, without
    /// passing through the virtual input layer. InputButton is the counterpart for controls that
    /// are read by input name.
    /// </summary>
    static GameObject ClickButton(CarUIControl hud, string name, Transform parent, Vector2 anchor, Vector2 pivot, Vector2 pos, Vector2 size, string label, string? key, Action onClick, string? icon = null)
    {
        var rt = Face(hud, name, parent, anchor, pivot, pos, size, label, key, icon);
        rt.GameObject.AddComponent<Button>().OnClick.AddListener(onClick);
        return rt.GameObject;
    }

    /// <summary>A button of the virtual input layer: held down while pressed.</summary>
    static GameObject InputButton(CarUIControl hud, string name, Transform parent, Vector2 anchor, Vector2 pivot, Vector2 pos, Vector2 size, string label, string? key, string inputName)
    {
        var rt = Face(hud, name, parent, anchor, pivot, pos, size, label, key);
        // A TouchButton takes the place of a Button here, so a press is reported under inputName
        // and no delegate is called. The name must match the one the reading code asks for, as
        // nothing checks it here.
        var b = rt.GameObject.AddComponent<TouchButton>();
        b.ButtonName = inputName;
        // Finds the Image that Panel added inside Face, so Face has to run first.
        b.Face = rt.GetComponent<Image>();
        return rt.GameObject;
    }

    /// <summary>A modal window over a dimmed screen, hidden; returns the window's own rectangle.</summary>
    static (GameObject Cover, RectTransform Window) Window(string name, Transform parent, Vector2 size)
    {
        // Two layers: the cover fills the parent, dims it and catches the pointer, so controls
        // behind it cannot be pressed. The window proper is a child, which is why hiding the cover
        // hides the whole thing. Callers keep the cover for showing and hiding, and fill the inner
        // rectangle with content.
        var cover = Stretch(name, parent);
        Panel(cover, new Color(0f, 0f, 0f, 0.45f), 0f);
        var window = Rect("Window", cover, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, size);
        Panel(window, new Color(0.09f, 0.1f, 0.12f, 0.97f), 22f);
        window.GameObject.AddComponent<Outline>().EffectColor = new Color(1f, 1f, 1f, 0.18f);
        cover.GameObject.SetActive(false);
        return (cover.GameObject, window);
    }

    /// <summary>
    /// Puts a centred line a given distance below the window's top edge; top is positive downwards
    /// and negated because y grows upwards. The width comes from SizeDelta, which equals the real
    /// width only while the parent's anchors meet in one point, as Rect makes them. A stretched
    /// parent would give a wrong width. A 900 wide window yields an 840 wide line.
    /// </summary>
    static Text WindowText(RectTransform window, string name, float top, float height, string text, float size = 34f, bool bold = false)
    {
        var rt = Rect(name, window, new Vector2(0.5f, 1f), new Vector2(0.5f, 1f), new Vector2(0f, -top), new Vector2(window.SizeDelta.X - 60f, height));
        return Label(rt, text, size, TextAnchor.MiddleCenter, TextColor, bold);
    }

    // ---- the parts --------------------------------------------------------------------------------

    static void BuildArrows(CarUIControl hud, RectTransform root)
    {
        // A common parent whose centre lies 400 units below the top edge, so the arrows share one
        // centre and can be moved together.
        var holder = Rect("Arrows", root, new Vector2(0.5f, 1f), new Vector2(0.5f, 0.5f), new Vector2(0f, -400f), new Vector2(80f, 80f));
        var template = Rect("Directional arrow", holder, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(70f, 70f));
        Picture(template, HudArt.ArrowPath, new Color(0f, 1f, 0f, 0.8f));
        template.GameObject.SetActive(false);
        hud.DirectionalArrow = template;

        var checkpoint = Rect("Checkpoint arrow", holder, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(80f, 80f));
        Picture(checkpoint, HudArt.ArrowPath, new Color(0.3f, 0.75f, 1f, 0.9f));
        // This arrow's object stays active, and the component switches only its picture on and
        // off. It is added after Picture because its Awake looks for the Image.
        checkpoint.GameObject.AddComponent<ShownWhileCheckpoint>().Hud = hud;
        hud.CheckpointArrow = checkpoint;

        // The side hints sit either side of the checkpoint arrow.
        var left = Rect("Left side arrow", holder, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(-110f, 0f), new Vector2(70f, 70f));
        Picture(left, HudArt.ArrowPath, new Color(0.3f, 0.75f, 1f, 0.9f));
        // The arrow art points up when unturned, as the drone's Up button shows with an angle of
        // 0. A positive angle turns anticlockwise, so 90 points left and -90 points right.
        left.LocalRotation = Quat.Euler(0f, 0f, 90f);
        left.GameObject.SetActive(false);
        hud.LeftSideArrow = left.GameObject;
        var right = Rect("Right side arrow", holder, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(110f, 0f), new Vector2(70f, 70f));
        Picture(right, HudArt.ArrowPath, new Color(0.3f, 0.75f, 1f, 0.9f));
        right.LocalRotation = Quat.Euler(0f, 0f, -90f);
        right.GameObject.SetActive(false);
        hud.RightSideArrow = right.GameObject;
    }

    /// <summary>Lays the shown children of <paramref name="rt"/> out one after another at their own sizes, so
    /// that the others close up over a hidden one.</summary>
    static void Stack<T>(RectTransform rt, float spacing, TextAnchor align) where T : HorizontalOrVerticalLayoutGroup
    {
        // The layout group decides where the children go but leaves their sizes alone, as both the
        // control and the expand switches are off. Positions passed to children of a stacked
        // rectangle are therefore overruled, which is why many callers pass zero.
        var layout = rt.GameObject.AddComponent<T>();
        layout.Spacing = spacing;
        layout.ChildControlWidth = false;
        layout.ChildControlHeight = false;
        layout.ChildForceExpandWidth = false;
        layout.ChildForceExpandHeight = false;
        layout.ChildAlignment = align;
    }

    /// <summary>
    /// The corner serves as both anchor and pivot, and its X picks the sign of the side margin: (0,
    /// 1) gives an offset of (30, -30), and (1, 1) gives (-30, -30). The vertical offset always
    /// points down, so only top corners fit.
    /// </summary>
    static RectTransform Row(string name, Transform parent, Vector2 corner, Vector2 size, TextAnchor align)
    {
        var row = Rect(name, parent, corner, corner, new Vector2(corner.X > 0.5f ? -Margin : Margin, -Margin), size);
        Stack<HorizontalLayoutGroup>(row, 12f, align);
        return row;
    }

    /// <summary>
    /// Builds the row of general buttons and, at the left edge, the drone's buttons. The row places
    /// its own children, hence the zero positions, and hidden buttons leave no gap. Repair and
    /// Names start hidden.
    /// </summary>
    static void BuildTopLeft(CarUIControl hud, RectTransform root)
    {
        var a = new Vector2(0f, 1f);
        var size = new Vector2(124f, 104f);
        var row = Row("Top left buttons", root, a, new Vector2(900f, size.Y), TextAnchor.UpperLeft);
        ClickButton(hud, "Pause button", row, a, a, Vector2.Zero, size, "", "Esc", hud.ShowPause, HudArt.PausePath);
        ClickButton(hud, "Camera button", row, a, a, Vector2.Zero, size, "View", "C", hud.SwitchCamera, HudArt.CameraPath);
        ClickButton(hud, "Rear view button", row, a, a, Vector2.Zero, size, "Rear", "V", hud.ToggleRearView);
        var map = ClickButton(hud, "Map button", row, a, a, Vector2.Zero, size, "Map", "M", hud.ToggleMap, HudArt.MapPath);
        // The button is built in any case; the component turns it off at its start if the display
        // has no minimap by then.
        map.AddComponent<ShownWithMap>().Hud = hud;
        hud.FlipButton = ClickButton(hud, "Flip button", row, a, a, Vector2.Zero, size, "Flip", null, hud.FlipCar);
        hud.RepairButton = ClickButton(hud, "Repair button", row, a, a, Vector2.Zero, size, "Repair", "T", hud.CalculateRepairCost, HudArt.WrenchPath);
        hud.RepairButton.SetActive(false);
        hud.MultiplayerLabelsButton = ClickButton(hud, "Names button", row, a, a, Vector2.Zero, size, "Names", null, hud.ToggleMultiplayerLabels);
        hud.MultiplayerLabelsButton.SetActive(false);

        // In drone mode the same corner holds the drone's own buttons.
        // In drone mode the winch's place on the left holds the drone's own buttons.
        var left = new Vector2(0f, 0.5f);
        // The three drone rows are 80 high and start 92 apart, at 370, 278 and 186, leaving gaps
        // of 12. The first one's top edge meets the top of the winch group, whose centre is at 150
        // with a height of 440: 150 + 220 = 370.
        var wide = new Vector2(300f, 80f);
        hud.returnToVehicleButton = ClickButton(hud, "Return to vehicle", root, left, a, new Vector2(Margin, 370f), wide, "Back to vehicle", null, hud.LandDrone);
        var extras = Rect("Drone extras", root, left, a, new Vector2(Margin, 278f), wide);
        ClickButton(hud, "Drone camera", extras, a, a, Vector2.Zero, wide, "Drone view", null, hud.SwitchDroneCamera);
        hud.droneExtras = extras.GameObject;
        hud.cancelFollowingVehicleButton = ClickButton(hud, "Stop following", root, left, a, new Vector2(Margin, 186f), wide, "Stop following", null, hud.StopFollowingVehicle);
    }

    /// <summary>
    /// Builds the trailer buttons, which send input names, and below them the password and chat
    /// panels. The row is aligned to the right, so shown buttons gather at the screen's edge
    /// whatever their number.
    /// </summary>
    static void BuildTopRight(CarUIControl hud, RectTransform root)
    {
        var a = new Vector2(1f, 1f);
        var size = new Vector2(250f, 80f);
        var row = Row("Trailer buttons", root, a, new Vector2(1100f, size.Y), TextAnchor.UpperRight);
        hud.loadOnOtherPlayerTrailerButton = InputButton(hud, "Load on trailer", row, a, a, Vector2.Zero, size, "Ride trailer", null, "LoadOnOtherTrailer");
        hud.unloadFromOtherPlayerTrailerButton = InputButton(hud, "Unload from trailer", row, a, a, Vector2.Zero, size, "Get off", null, "UnloadFromOtherTrailer");
        var swap = InputButton(hud, "Swap vehicles", row, a, a, Vector2.Zero, size, "Swap vehicles", null, VehicleLoader.SwapButton);
        swap.AddComponent<Button>();
        hud.swapVehiclesButton = swap;
        // The caption is kept because it can change. The search includes inactive children, and as
        // this button has no key line its caption is the only Text found.
        hud.swapButtonText = swap.GetComponentInChildren<Text>(true);
        hud.attachTrailerButton = InputButton(hud, "Attach trailer", row, a, a, Vector2.Zero, size, "Hitch trailer", "Y", "AttachTrailer");
        hud.detachTrailerButton = InputButton(hud, "Detach trailer", row, a, a, Vector2.Zero, size, "Unhitch", null, "DetachTrailer");

        // Left of the drivetrain buttons, under the trailer buttons and above the notification line (the map
        // opens below that line): a room's password, then the chat.
        var password = Rect("Password banner", root, a, a, new Vector2(-Margin - 202f, -136f), new Vector2(440f, 50f));
        // The x offset clears the drivetrain column: margin 30, column 190 and a gap of 12 make
        // 232. Downwards, the trailer row ends at 110, this banner covers 136 to 186, the chat 192
        // to 266, and the notification line starts at 270. Changing one height means moving the
        // ones below it.
        Panel(password, PanelColor);
        hud.MapPassword = Label(Stretch("Text", password, 4f), "", 26f, TextAnchor.MiddleCenter, TextColor);
        hud.PasswordPanel = password.GameObject;
        var chat = Rect("Chat", root, a, a, new Vector2(-Margin - 202f, -192f), new Vector2(440f, 74f));
        Panel(chat, PanelColor);
        Label(Stretch("Text", chat, 10f), "Chat", 26f, TextAnchor.UpperLeft, HintColor);
        hud.ChatBox = chat.GameObject;
    }

    static void BuildBanners(CarUIControl hud, RectTransform root)
    {
        var top = new Vector2(0.5f, 1f);
        // A trail race's bet takes the place a route race's timer has (the two never run together).
        var bet = Rect("Race bet", root, top, top, new Vector2(0f, -146f), new Vector2(520f, 50f));
        hud.RaceBetText = Label(bet, "", 30f, TextAnchor.MiddleCenter, MoneyColor, bold: true);
        bet.GameObject.SetActive(false);

        var note = Rect("Notification", root, top, top, new Vector2(0f, -270f), new Vector2(1240f, 70f));
        hud.NotificationText = Label(note, "", 44f, TextAnchor.MiddleCenter, TextColor, bold: true);
        // Replaces the wrapping that Label sets, so a long notification is shortened on its single
        // line and does not spill over what lies below.
        hud.NotificationText.HorizontalOverflow = HorizontalWrapMode.Ellipsis;
        note.GameObject.AddComponent<Outline>().EffectColor = new Color(0f, 0f, 0f, 0.75f);
    }

    /// <summary>
    /// Builds the winch buttons at fixed places in one group, which can be hidden as a whole
    /// through WinchControls. Unlike the drivetrain column this group does not stack, so hiding one
    /// button leaves its place empty. Each button sends an input name; only the toggle is hidden
    /// here.
    /// </summary>
    static void BuildWinch(CarUIControl hud, RectTransform root)
    {
        var group = Rect("Winch controls", root, new Vector2(0f, 0.5f), new Vector2(0f, 0.5f), new Vector2(Margin, 150f), new Vector2(300f, 440f));
        hud.WinchControls = group.GameObject;
        var a = new Vector2(0f, 1f);
        var wide = new Vector2(300f, 76f);
        hud.ToggleButton = InputButton(hud, "Winch", group, a, a, Vector2.Zero, wide, "Winch", "X", "ToggleWinch");
        hud.ToggleButton.SetActive(false);
        // The three buttons fill the group's width: 70 + 10 + 140 + 10 + 70 = 300. Rows are 76
        // high and 88 apart.
        hud.LeftArrowButton = InputButton(hud, "Previous target", group, a, a, new Vector2(0f, -88f), new Vector2(70f, 76f), "<", ",", "LeftArrow");
        hud.LandAnchorButton = InputButton(hud, "Land anchor", group, a, a, new Vector2(80f, -88f), new Vector2(140f, 76f), "Anchor", "N", "LandAnchor");
        hud.RightArrowButton = InputButton(hud, "Next target", group, a, a, new Vector2(230f, -88f), new Vector2(70f, 76f), ">", ".", "RightArrow");
        // Attach and the request button below share the same place, as they are alternatives for
        // one step; showing both would stack one on the other.
        hud.AttachButton = InputButton(hud, "Attach", group, a, a, new Vector2(0f, -176f), wide, "Attach", "J", "Attach");
        hud.SendWinchRequestButton = InputButton(hud, "Send winch request", group, a, a, new Vector2(0f, -176f), wide, "Ask to attach", null, "SendWinchRequest");
        hud.TowButton = InputButton(hud, "Reel in", group, a, a, new Vector2(0f, -264f), wide, "Reel in", "U", "TowWinch");
        hud.DetachAttachedCarButton = InputButton(hud, "Release vehicle", group, a, a, new Vector2(0f, -352f), wide, "Release vehicle", null, "Detach");
    }

    /// <summary>
    /// Builds one button per state of each drivetrain setting. A button's caption names its own
    /// state while its input name asks for the next one, so the button of the current state works
    /// as a switch. The column stacks what is shown: with one button for each of the six rows it
    /// needs 6 × 76 + 5 × 8 = 496 of its 520 units.
    /// </summary>
    static void BuildDrivetrain(CarUIControl hud, RectTransform root)
    {
        var column = Rect("Car extras", root, new Vector2(1f, 1f), new Vector2(1f, 1f), new Vector2(-Margin, -140f), new Vector2(190f, 520f));
        hud.CarExtras = column.GameObject;
        Stack<VerticalLayoutGroup>(column, 8f, TextAnchor.UpperRight);
        var a = new Vector2(1f, 1f);
        var size = new Vector2(190f, 76f);
        // Alternatives of the same setting share one y. The column's layout group has the last
        // word on where shown buttons end up.
        float y = 0f, step = size.Y + 10f;

        hud.DriveButtons = new GameObject?[DriveNames.Length];
        // The mode each button asks for, by the index of its own caption. RWD and FWD both lead to
        // 4x4 (index 2), and 4x4 leads back to RWD (index 0).
        int[] nextDrive = [2, 2, 0];
        for (int i = 0; i < DriveNames.Length; i++)
            hud.DriveButtons[i] = InputButton(hud, "Drive " + DriveNames[i], column, a, a, new Vector2(0f, y), size, DriveNames[i], "1-3", "SetDrive" + nextDrive[i]);
        y -= step;
        hud.DiffLockButtons = new GameObject?[DiffLockNames.Length];
        // Each button asks for the following lock state, and the remainder closes the circle:
        // "Open diffs" sends SetDiffLock1, "All locked" at index 3 sends SetDiffLock(4 % 4), that
        // is SetDiffLock0.
        for (int i = 0; i < DiffLockNames.Length; i++)
            hud.DiffLockButtons[i] = InputButton(hud, "Diff lock " + i, column, a, a, new Vector2(0f, y), size, DiffLockNames[i], "4-7", "SetDiffLock" + (i + 1) % DiffLockNames.Length);
        y -= step;
        hud.GearButtons = new GameObject?[RangeNames.Length];
        // Crossed over on purpose of the switch: the button reading LOW asks for high gear and the
        // one reading HIGH for low gear. The key shown follows the action, G on the first and F on
        // the second.
        string[] nextRange = ["SetHighGear", "SetLowGear"];
        for (int i = 0; i < RangeNames.Length; i++)
            hud.GearButtons[i] = InputButton(hud, "Range " + RangeNames[i], column, a, a, new Vector2(0f, y), size, RangeNames[i], i == 0 ? "G" : "F", nextRange[i]);
        y -= step;
        InputButton(hud, "Lights", column, a, a, new Vector2(0f, y), size, "Lights", "L", "ToggleLights");
        y -= step;
        hud.EbrakeButtons = [InputButton(hud, "Handbrake", column, a, a, new Vector2(0f, y), size, "Handbrake", "Space", "Ebrake")];
        y -= step;
        // One stacked row holding two buttons of 90 with a gap of 10, which makes the column's
        // 190. The wrapper lets the pair be shown and hidden as one.
        var shifter = Rect("Gear shifter", column, a, a, new Vector2(0f, y), size);
        InputButton(hud, "Shift down", shifter, new Vector2(0f, 1f), new Vector2(0f, 1f), Vector2.Zero, new Vector2(90f, 76f), "-", "Q", "ShiftDown");
        InputButton(hud, "Shift up", shifter, a, a, Vector2.Zero, new Vector2(90f, 76f), "+", "E", "ShiftUp");
        hud.GearShifters = [shifter.GameObject];
        foreach (var go in hud.EbrakeButtons.Concat(hud.GearShifters)) go!.SetActive(false);
        // Comes last, when the button arrays have been filled.
        hud.HideAllDrivetrainOptions();
    }

    /// <summary>
    /// Builds the cluster with its three instruments and the button that toggles it. The needles,
    /// texts, horizon and health bar are stored in the display's fields; only the fixed scale and
    /// captions are complete here.
    /// </summary>
    static void BuildGauges(CarUIControl hud, RectTransform root)
    {
        var bottom = new Vector2(0.5f, 0f);
        var cluster = Rect("Gauges", root, bottom, bottom, new Vector2(0f, 20f), new Vector2(700f, 300f));
        Panel(cluster, new Color(0.05f, 0.06f, 0.08f, 0.55f), 26f, catchesPointer: false);
        hud.MainGauge = cluster.GameObject;
        var mid = new Vector2(0.5f, 0.5f);

        // Engine speed, with the gear in its middle and the road speed under it.
        var tacho = Rect("Tachometer", cluster, mid, mid, new Vector2(-30f, 0f), new Vector2(280f, 280f));
        Picture(tacho, HudArt.DialPath, Color.white);
        // Spreads the marks 0 to 7 evenly between the dial's end angles: mark 0 lies at
        // DialMinAngle, mark 7 at DialMaxAngle. Angles count anticlockwise from straight up, like
        // a rotation about z, hence (-sin, cos): 90 degrees gives (-1, 0), the left side. Marks 6
        // and 7 are red.
        for (int i = 0; i <= 7; i++)
        {
            float angle = (HudArt.DialMinAngle + (HudArt.DialMaxAngle - HudArt.DialMinAngle) * i / 7f) * Mathf.Deg2Rad;
            var n = Rect("Mark " + i, tacho, mid, mid, new Vector2(-MathF.Sin(angle), MathF.Cos(angle)) * 76f, new Vector2(40f, 28f));
            Label(n, i.ToString(CultureInfo.InvariantCulture), 22f, TextAnchor.MiddleCenter, i >= 6 ? new Color(1f, 0.45f, 0.4f, 1f) : HintColor);
        }
        var rpmLabel = Rect("x1000", tacho, mid, mid, new Vector2(0f, 42f), new Vector2(110f, 24f));
        Label(rpmLabel, "x1000 rpm", 18f, TextAnchor.MiddleCenter, HintColor);
        // The pivot sits 8% up the needle, about 9.4 of its 118 units, and is anchored at the
        // dial's centre. Turning the rectangle therefore swings it about the centre with a short
        // tail behind.
        var needle = Rect("Revs needle", tacho, mid, new Vector2(0.5f, 0.08f), Vector2.Zero, new Vector2(9f, 118f));
        Panel(needle, AccentColor, 4f, catchesPointer: false);
        hud.RevsPointer = needle;
        var gear = Rect("Gear", tacho, mid, mid, new Vector2(0f, -2f), new Vector2(100f, 64f));
        var gearText = Label(gear, "N", 56f, TextAnchor.MiddleCenter, TextColor, bold: true);
        hud.GearTexts = [gearText];
        var speed = Rect("Speed", tacho, mid, mid, new Vector2(0f, -70f), new Vector2(130f, 48f));
        hud.SpeedText = Label(speed, "0", 40f, TextAnchor.MiddleCenter, TextColor, bold: true);
        var unit = Rect("Unit", tacho, mid, mid, new Vector2(0f, -104f), new Vector2(90f, 24f));
        Label(unit, "mph", 20f, TextAnchor.MiddleCenter, HintColor);

        // The inclinometer: the horizon moves with the pitch inside a window that turns with the roll.
        var incl = Rect("Inclinometer", cluster, mid, mid, new Vector2(-265f, 10f), new Vector2(150f, 150f));
        Panel(incl, new Color(0.85f, 0.88f, 0.92f, 1f), 26f, catchesPointer: false);
        var window = Rect("Window", incl, mid, mid, Vector2.Zero, new Vector2(138f, 138f));
        // Clips the horizon to the 138 unit square. Half that square's diagonal is about 98, and
        // the horizon reaches 120 from its centre, so a centred horizon fills the square at any
        // roll.
        window.GameObject.AddComponent<RectMask2D>();
        var holder = Rect("Holder", window, mid, mid, Vector2.Zero, new Vector2(120f, 120f));
        hud.InclinometerHolder = holder;
        var bg = Rect("Horizon", holder, mid, mid, Vector2.Zero, new Vector2(240f, 240f));
        hud.InclinometerBG = bg;
        var sky = Rect("Sky", bg, new Vector2(0.5f, 1f), new Vector2(0.5f, 1f), Vector2.Zero, new Vector2(240f, 120f));
        Panel(sky, new Color(0.3f, 0.55f, 0.85f, 1f), 0f, catchesPointer: false);
        var ground = Rect("Ground", bg, new Vector2(0.5f, 0f), new Vector2(0.5f, 0f), Vector2.Zero, new Vector2(240f, 120f));
        Panel(ground, new Color(0.45f, 0.32f, 0.18f, 1f), 0f, catchesPointer: false);
        // A child of the holder and not of the horizon, so it turns with the holder but stays put
        // when the horizon slides. The marker below belongs to the outer frame and moves with
        // neither.
        var line = Rect("Level", holder, mid, mid, Vector2.Zero, new Vector2(84f, 5f));
        Panel(line, Color.white, 2f, catchesPointer: false);
        var marker = Rect("Marker", incl, mid, mid, Vector2.Zero, new Vector2(50f, 6f));
        Panel(marker, AccentColor, 3f, catchesPointer: false);
        var inclLabel = Rect("Tilt", cluster, mid, mid, new Vector2(-265f, -100f), new Vector2(150f, 28f));
        Label(inclLabel, "Tilt", 22f, TextAnchor.MiddleCenter, HintColor);

        // Engine temperature and health.
        var temp = Rect("Thermometer", cluster, mid, mid, new Vector2(230f, 50f), new Vector2(150f, 150f));
        Picture(temp, HudArt.SmallDialPath, Color.white);
        // Turns about a point 10% up its length, 6.2 of 62 units, placed on the dial's centre.
        var tempNeedle = Rect("Temperature needle", temp, mid, new Vector2(0.5f, 0.1f), Vector2.Zero, new Vector2(7f, 62f));
        Panel(tempNeedle, AccentColor, 3f, catchesPointer: false);
        hud.TemperatureArrow = tempNeedle;
        var tempLabel = Rect("Temp", temp, mid, mid, new Vector2(0f, -34f), new Vector2(120f, 26f));
        Label(tempLabel, "Temp", 20f, TextAnchor.MiddleCenter, HintColor);
        var hpBack = Rect("Health", cluster, mid, mid, new Vector2(230f, -78f), new Vector2(200f, 26f));
        Panel(hpBack, new Color(0.2f, 0.05f, 0.05f, 0.9f), 8f, catchesPointer: false);
        // As large as the dark bar behind it, which comes into view as the fill shrinks. The
        // filled image type makes the amount cut the picture horizontally, so the rectangle itself
        // keeps its size.
        var hp = Rect("Health bar", hpBack, mid, mid, Vector2.Zero, new Vector2(200f, 26f));
        var hpImg = Panel(hp, new Color(0.35f, 0.85f, 0.4f, 1f), 8f, catchesPointer: false);
        hpImg.Type = ImageType.Filled;
        hpImg.FillMethod = FillMethod.Horizontal;
        hud.HPBar = hpImg;
        var hpLabel = Rect("Health label", cluster, mid, mid, new Vector2(230f, -112f), new Vector2(200f, 28f));
        Label(hpLabel, "Health", 22f, TextAnchor.MiddleCenter, HintColor);

        // The show/hide button sits beside the cluster so that it stays when the cluster goes.
        var toggle = Rect("Gauge button", root, bottom, bottom, new Vector2(392f, 20f), new Vector2(64f, 64f));
        // Centred 392 units right of the middle: half the cluster is 350 and half the button 32,
        // which leaves a gap of 10.
        Panel(toggle, ButtonColor, 12f);
        toggle.GameObject.AddComponent<Button>().OnClick.AddListener(hud.ToggleGauge);
        var arrow = Rect("Arrow", toggle, mid, mid, Vector2.Zero, new Vector2(40f, 40f));
        Picture(arrow, HudArt.ArrowPath, TextColor);
        arrow.LocalRotation = Quat.Euler(0f, 0f, 90f);
        hud.HideGaugeImage = arrow;
        var key = Rect("Key", toggle, new Vector2(0.5f, 1f), new Vector2(0.5f, 0f), new Vector2(0f, 4f), new Vector2(64f, 24f));
        // This button shows only an arrow, so there is no label to register with its key line.
        hud._keyHints.Add(new KeyHint(Label(key, "[I]", HintSize, TextAnchor.MiddleCenter, HintColor), null));
        // The scene starts with the cluster hidden: the display's start shows it.
        cluster.GameObject.SetActive(false);
    }

    /// <summary>
    /// Builds the touch layout under one parent, so TouchControls can switch the lot. The steering
    /// sets share the bottom left corner and the throttle sets the bottom right, which means that
    /// only one of each should be shown at a time. Of these sets only the slide throttle is hidden
    /// here.
    /// </summary>
    static void BuildTouchControls(CarUIControl hud, RectTransform root)
    {
        var touch = Stretch("Touch controls", root);
        hud.TouchControls = touch.GameObject;
        var bl = new Vector2(0f, 0f);
        var br = new Vector2(1f, 0f);

        // Arrows: left and right halves of the steering.
        var arrows = Rect("Arrow controls", touch, bl, bl, new Vector2(Margin, Margin), new Vector2(470f, 230f));
        // The writer on the parent names the axis, and its child parts carry the values, here -1
        // for left and 1 for right. Two parts of 220 with a gap of 30 fill the 470 width.
        arrows.GameObject.AddComponent<TouchAxisWriter>().AxisName = "Horizontal";
        AxisPart(arrows, "Steer left", bl, Vector2.Zero, new Vector2(220f, 230f), -1f, 90f);
        AxisPart(arrows, "Steer right", br, Vector2.Zero, new Vector2(220f, 230f), 1f, -90f);
        hud.ArrowControls = arrows.GameObject;

        var tilt = Rect("Tilt controls", touch, bl, bl, new Vector2(Margin, Margin), new Vector2(420f, 110f));
        Panel(tilt, PanelColor, 16f, catchesPointer: false);
        Label(Stretch("Text", tilt, 10f), "Tilt the device to steer", 30f, TextAnchor.MiddleCenter, TextColor);
        tilt.GameObject.AddComponent<TiltSteering>();
        hud.TiltControls = tilt.GameObject;

        var wheelSet = Rect("Steering wheel controls", touch, bl, bl, new Vector2(Margin, Margin), new Vector2(330f, 330f));
        var wheel = Rect("Steering wheel", wheelSet, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(330f, 330f));
        // The wheel has to take the pointer itself, so it overrides the default of Picture.
        Picture(wheel, HudArt.WheelPath, Color.white, catchesPointer: true);
        wheel.GameObject.AddComponent<OnScreenSteeringWheelController>();
        hud.SteeringWheelControls = wheelSet.GameObject;

        // Pedals, or the slide throttle.
        // The throttle widgets go with the control sets (hidden in drone and winch modes).
        var throttle = Stretch("Throttle", touch);
        hud.Accelerators = throttle.GameObject;
        // Two pedals of 170 leave a gap of 40 in the 380 width. They write to "Vertical", with -1
        // for the brake and 1 for the gas.
        var pedals = Rect("Pedals", throttle, br, br, new Vector2(-Margin, Margin), new Vector2(380f, 300f));
        pedals.GameObject.AddComponent<TouchAxisWriter>().AxisName = "Vertical";
        PedalPart(pedals, "Brake", new Vector2(0f, 0f), new Vector2(0f, 0f), new Vector2(170f, 210f), -1f, new Color(0.85f, 0.3f, 0.25f, 0.95f));
        PedalPart(pedals, "Gas", new Vector2(1f, 0f), new Vector2(1f, 0f), new Vector2(170f, 260f), 1f, new Color(0.35f, 0.8f, 0.4f, 0.95f));
        hud.TouchAccelerators = [pedals.GameObject];

        var slide = Rect("Slide throttle", throttle, br, br, new Vector2(-Margin - 60f, Margin), new Vector2(150f, 300f));
        // The track is the only piece of the slide throttle that takes the pointer. The middle
        // line, labels and knob let it through, so a touch that begins on the knob still reaches
        // the component on the track.
        Panel(slide, PanelColor, 30f);
        var mid = Rect("Middle", slide, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(120f, 4f));
        Panel(mid, HintColor, 2f, catchesPointer: false);
        var gasLabel = Rect("Gas label", slide, new Vector2(0.5f, 1f), new Vector2(0.5f, 1f), new Vector2(0f, -10f), new Vector2(140f, 30f));
        Label(gasLabel, "GAS", 24f, TextAnchor.MiddleCenter, HintColor, bold: true);
        var brakeLabel = Rect("Brake label", slide, new Vector2(0.5f, 0f), new Vector2(0.5f, 0f), new Vector2(0f, 10f), new Vector2(140f, 30f));
        Label(brakeLabel, "BRAKE", 24f, TextAnchor.MiddleCenter, HintColor, bold: true);
        var knob = Rect("Knob", slide, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(130f, 90f));
        Panel(knob, AccentColor, 20f, catchesPointer: false);
        slide.GameObject.AddComponent<SlideThrottle>().Knob = knob;
        hud.SlideAccelerators = [slide.GameObject];
        // Pedals are the starting choice; the slide covers the same corner and would overlap them.
        slide.GameObject.SetActive(false);

        // The drone's stick and climb buttons.
        var drone = Stretch("Drone controls", touch);
        var stick = Rect("Drone stick", drone, bl, bl, new Vector2(Margin, Margin), new Vector2(300f, 300f));
        Picture(stick, HudArt.JoystickPath, Color.white, catchesPointer: true);
        var stickKnob = Rect("Knob", stick, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(110f, 110f));
        // A corner radius of 55 on a 110 square makes the knob round, and the pointer passes
        // through it to the stick below.
        Panel(stickKnob, new Color(0.9f, 0.92f, 0.95f, 0.9f), 55f, catchesPointer: false);
        stick.GameObject.AddComponent<DroneJoystick>().Knob = stickKnob;
        var climb = Rect("Drone height", drone, br, br, new Vector2(-Margin, Margin), new Vector2(150f, 330f));
        // The same writer and parts as the steering arrows, on the "DroneHeight" axis: Up is 1 and
        // Down is -1. Two faces of 160 leave a gap of 10 in the height of 330.
        climb.GameObject.AddComponent<TouchAxisWriter>().AxisName = "DroneHeight";
        AxisFace(climb, "Up", new Vector2(0.5f, 1f), new Vector2(150f, 160f), 1f, 0f);
        AxisFace(climb, "Down", new Vector2(0.5f, 0f), new Vector2(150f, 160f), -1f, 180f);
        hud.droneControls = drone.GameObject;
    }

    /// <summary>
    /// Makes one touch area of an axis: a panel that takes the pointer, an arrow that does not, and
    /// the part with its value. The parent is expected to carry the TouchAxisWriter that names the
    /// axis. The corner is both anchor and pivot, so the area lies inside its parent at that
    /// corner.
    /// </summary>
    static void AxisPart(RectTransform parent, string name, Vector2 corner, Vector2 pos, Vector2 size, float value, float arrowAngle)
    {
        var rt = Rect(name, parent, corner, corner, pos, size);
        var face = Panel(rt, PanelColor, 24f);
        var arrow = Rect("Arrow", rt, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(120f, 120f));
        Picture(arrow, HudArt.ArrowPath, TextColor);
        arrow.LocalRotation = Quat.Euler(0f, 0f, arrowAngle);
        var part = rt.GameObject.AddComponent<TouchAxisPart>();
        part.Value = value;
        part.Face = face;
    }

    /// <summary>
    /// An axis part set flush against its anchor, with no offset.
    /// </summary>
    static void AxisFace(RectTransform parent, string name, Vector2 anchor, Vector2 size, float value, float arrowAngle) =>
        AxisPart(parent, name, anchor, Vector2.Zero, size, value, arrowAngle);

    /// <summary>
    /// An axis part with a pedal picture for its face. Its label hangs above the pedal, outside the
    /// touch area: the gas pedal reaches 260 and its label ends at 260 + 4 + 30 = 294, within the
    /// group's 300.
    /// </summary>
    static void PedalPart(RectTransform parent, string name, Vector2 anchor, Vector2 pivot, Vector2 size, float value, Color color)
    {
        var rt = Rect(name, parent, anchor, pivot, Vector2.Zero, size);
        var face = Picture(rt, HudArt.PedalPath, color, catchesPointer: true);
        // Must follow Picture, which turns aspect keeping on. Off, the art stretches over the
        // whole rectangle, so the brake and the taller gas pedal can share one picture and the
        // face matches the area that takes touches.
        face.PreserveAspect = false;
        var label = Rect("Label", rt, new Vector2(0.5f, 1f), new Vector2(0.5f, 0f), new Vector2(0f, 4f), new Vector2(size.X, 30f));
        Label(label, name.ToUpperInvariant(), 24f, TextAnchor.MiddleCenter, HintColor, bold: true);
        var part = rt.GameObject.AddComponent<TouchAxisPart>();
        part.Value = value;
        part.Face = face;
    }

    /// <summary>
    /// Placed 340 above the bottom edge, just over the gauge cluster, which ends at 20 + 300 = 320.
    /// It is left active with an empty text, so nothing is seen until a text is set.
    /// </summary>
    static void BuildMoneyPopUp(CarUIControl hud, RectTransform root)
    {
        var rt = Rect("Money pop-up", root, new Vector2(0.5f, 0f), new Vector2(0.5f, 0f), new Vector2(0f, 340f), new Vector2(300f, 60f));
        hud.textMesh = Label(rt, "", 44f, TextAnchor.MiddleCenter, MoneyColor, bold: true);
        rt.GameObject.AddComponent<Outline>().EffectColor = new Color(0f, 0f, 0f, 0.7f);
    }

    /// <summary>
    /// Builds the modal windows, each hidden by Window, and stores the covers in the display's
    /// fields. A field is assigned after its window's buttons are made, so a handler that closes
    /// its window either reads the field when clicked or is given the cover directly.
    /// </summary>
    static void BuildWindows(CarUIControl hud, RectTransform root)
    {
        var bottom = new Vector2(0.5f, 0f);

        // Pause.
        var (pause, pw) = Window("Pause menu", root, new Vector2(720f, 800f));
        WindowText(pw, "Title", 30f, 70f, "Paused", 52f, bold: true);
        // Goes on the cover, because RefreshPauseTexts searches PausePanel and that field receives
        // the cover below.
        var texts = pause.AddComponent<PauseTexts>();
        texts.Window = pw;
        // The buttons stack from the top and close up over the ones a map does not offer.
        var column = Rect("Buttons", pw, new Vector2(0.5f, 1f), new Vector2(0.5f, 1f), new Vector2(0f, -116f), new Vector2(600f, 600f));
        Stack<VerticalLayoutGroup>(column, 12f, TextAnchor.UpperCenter);
        texts.Buttons = column;
        var b = new Vector2(600f, 88f);
        var top = new Vector2(0.5f, 1f);
        // Resume and Leave call the same method; the argument true is the one that goes back to
        // the garage.
        ClickButton(hud, "Resume", column, top, top, Vector2.Zero, b, "Resume", "Esc", () => hud.Unpause(false));
        ClickButton(hud, "Leave", column, top, top, Vector2.Zero, b, "Back to the garage", null, () => hud.Unpause(true));
        hud.enterDroneModeButton = ClickButton(hud, "Launch drone", column, top, top, Vector2.Zero, b, "Launch the drone", null, hud.LaunchDrone);
        var launch = hud.enterDroneModeButton.GetComponent<Button>()!;
        // The changed colours are assigned back to the button, so the change also holds if Colors
        // hands out a value and not a reference. A disabled launch button is dimmed to 45%
        // opacity.
        var colours = launch.Colors;
        colours.DisabledColor = new Color(1f, 1f, 1f, 0.45f);
        launch.Colors = colours;
        texts.Drone = hud.enterDroneModeButton.GetComponentInChildren<Text>(true);
        // The game is unpaused before the car is moved; the vehicle change below keeps the same
        // order.
        texts.Respawn = ClickButton(hud, "Respawn", column, top, top, Vector2.Zero, b, "Back to a start point", null, () =>
        {
            hud.Unpause(false);
            hud.RespawnCar();
        });
        texts.ChangeVehicle = ClickButton(hud, "Change vehicle", column, top, top, Vector2.Zero, b, "Change vehicle", null, () =>
        {
            hud.Unpause(false);
            hud.ToggleSwapCarList();
        });
        var layout = ClickButton(hud, "Layout", column, top, top, Vector2.Zero, b, "Touch controls: off", null, () =>
        {
            // The layout is switched first, since the refresh takes the caption from the display's
            // new state. The caption given above only lasts until the first refresh.
            hud.SetTouchLayout(!hud.TouchLayout);
            RefreshPauseTexts(hud);
        });
        texts.Layout = layout.GetComponentInChildren<Text>(true);
        var steering = ClickButton(hud, "Steering", column, top, top, Vector2.Zero, b, "Steering: Arrows", null, () =>
        {
            // Steps through the control types 0, 1 and 2 and starts over: 2 becomes (2 + 1) % 3 =
            // 0. A further control type would need a larger divisor to be reached.
            hud.SetControlType((ControlType)(((int)hud.controlType + 1) % 3));
            RefreshPauseTexts(hud);
        });
        texts.Steering = steering.GetComponentInChildren<Text>(true);
        var help = Rect("Keys", pw, bottom, bottom, new Vector2(0f, 16f), new Vector2(640f, 60f));
        texts.Help = Label(help, "Arrows or d-pad choose, Enter or A presses", 22f, TextAnchor.MiddleCenter, HintColor);
        // Registered like the key lines on the buttons, with no label attached. RefreshPauseTexts
        // checks whether this line is active when it sizes the window.
        hud._keyHints.Add(new KeyHint(texts.Help, null));
        hud.PausePanel = pause;

        // Message box.
        var (message, mw) = Window("Message box", root, new Vector2(940f, 400f));
        hud.MessageText = WindowText(mw, "Text", 30f, 230f, "", 34f);
        ClickButton(hud, "OK", mw, bottom, bottom, new Vector2(0f, 30f), new Vector2(260f, 88f), "OK", "Enter", hud.HideMessage);
        hud.MessageBox = message;

        // Repair.
        var (repair, rw) = Window("Repair window", root, new Vector2(780f, 340f));
        hud.RepairCostText = WindowText(rw, "Cost", 40f, 120f, "", 38f, bold: true);
        ClickButton(hud, "Repair", rw, bottom, bottom, new Vector2(-150f, 30f), new Vector2(260f, 88f), "Repair", null, () =>
        {
            // The window closes only when RepairVehicle reports success; otherwise it stays open
            // with its Cancel button.
            if (hud.RepairVehicle()) CarUIControl.Show(hud.RepairWindow, false);
        });
        // RepairWindow is read at the moment of the click. It is still unassigned while this
        // button is being built, so its value cannot be passed along here.
        ClickButton(hud, "Cancel", rw, bottom, bottom, new Vector2(150f, 30f), new Vector2(260f, 88f), "Cancel", "Esc", () => CarUIControl.Show(hud.RepairWindow, false));
        hud.RepairWindow = repair;

        // Another player asks to put our vehicle on their winch.
        var (winch, ww) = Window("Winch request", root, new Vector2(820f, 340f));
        hud.WinchRequestText = WindowText(ww, "Text", 30f, 160f, "");
        // The answers go out as input names, and the cover is handed over as a local variable
        // because the field is set only afterwards. The trailer windows below work the same way.
        RequestAnswer(hud, ww, "Accept", new Vector2(-150f, 30f), "AcceptWinchRequest", winch);
        RequestAnswer(hud, ww, "Decline", new Vector2(150f, 30f), "DeclineWinchRequest", winch);
        hud.WinchRequestWindow = winch;

        var (trailering, tw) = Window("Trailering request", root, new Vector2(820f, 340f));
        WindowText(tw, "Text", 30f, 160f, "A player asks to ride on your trailer.");
        RequestAnswer(hud, tw, "Accept", new Vector2(-150f, 30f), "AcceptTrailering", trailering);
        RequestAnswer(hud, tw, "Decline", new Vector2(150f, 30f), "DeclineTrailering", trailering);
        hud.traileringRequestWindow = trailering;

        // Offers only Cancel, which sends its own input name and closes the window on this side.
        var (waiting, aw) = Window("Waiting for trailer answer", root, new Vector2(820f, 300f));
        WindowText(aw, "Text", 30f, 120f, "Waiting for the other player's answer...");
        RequestAnswer(hud, aw, "Cancel", new Vector2(0f, 30f), "CancelTrailerLoadWaiting", waiting);
        hud.waitingForLoadOnTrailerResponseWindow = waiting;

        var (follow, fw) = Window("Follow vehicle", root, new Vector2(820f, 320f));
        hud.followVehicleOnDroneText = WindowText(fw, "Text", 30f, 140f, "");
        ClickButton(hud, "Yes", fw, bottom, bottom, new Vector2(-150f, 30f), new Vector2(260f, 88f), "Follow", null, hud.StartFollowingVehicle);
        ClickButton(hud, "No", fw, bottom, bottom, new Vector2(150f, 30f), new Vector2(260f, 88f), "No", null, () => CarUIControl.Show(hud.followVehicleOnDroneWindow, false));
        hud.followVehicleOnDroneWindow = follow;

        var (cars, cw) = Window("Vehicle list", root, new Vector2(640f, 700f));
        WindowText(cw, "Title", 24f, 60f, "Change vehicle", 40f, bold: true);
        var list = Rect("Vehicles", cw, new Vector2(0.5f, 1f), new Vector2(0.5f, 1f), new Vector2(0f, -100f), new Vector2(560f, 470f));
        Stack<VerticalLayoutGroup>(list, 10f, TextAnchor.UpperCenter);
        // The list is left empty here; FillSwapList puts the buttons in and needs this field.
        hud.SwapList = list;
        ClickButton(hud, "Close", cw, bottom, bottom, new Vector2(0f, 26f), new Vector2(260f, 88f), "Close", null, hud.ToggleSwapCarList);
        hud.swaprCarListParent = cars;
    }

    /// <summary>An answer button: presses and lets go of its input name at once, and closes the window.</summary>
    static void RequestAnswer(CarUIControl hud, RectTransform window, string label, Vector2 pos, string inputName, GameObject close)
    {
        var bottom = new Vector2(0.5f, 0f);
        ClickButton(hud, label, window, bottom, bottom, pos, new Vector2(260f, 88f), label, null, () =>
        {
            // The release follows at once because the window, and the button with it, disappears
            // in the next step; the name would otherwise stay held.
            VirtualInput.SetButtonDown(inputName);
            VirtualInput.SetButtonUp(inputName);
            close.SetActive(false);
        });
    }

    /// <summary>
    /// Covers the full screen with an opaque panel that takes the pointer. Unlike the modal windows
    /// it is left active, so it is up as soon as the display is built.
    /// </summary>
    static void BuildLoadingScreen(CarUIControl hud, RectTransform root)
    {
        var screen = Stretch("Loading screen", root);
        Panel(screen, new Color(0.04f, 0.05f, 0.06f, 1f), 0f);
        var title = Rect("Title", screen, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0f, 40f), new Vector2(900f, 80f));
        Label(title, "Loading...", 56f, TextAnchor.MiddleCenter, TextColor, bold: true);
        var label = Rect("Label", screen, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0f, -40f), new Vector2(1200f, 60f));
        hud.LoadingScreenLabel = Label(label, "", 32f, TextAnchor.MiddleCenter, HintColor);
        hud.LoadingScreen = screen.GameObject;
        screen.GameObject.AddComponent<LoadingCoverMark>();
    }

    // ---- what changes after the build ------------------------------------------------------------

    public static void RefreshPauseTexts(CarUIControl hud)
    {
        // Does nothing before BuildWindows has set PausePanel or once that window is gone, so it
        // may be called at any time. The layout and steering buttons call it after each change.
        var texts = hud.PausePanel.IsAlive() ? hud.PausePanel!.GetComponent<PauseTexts>() : null;
        if (texts == null) return;
        if (texts.Layout != null) texts.Layout.Value = "Touch controls: " + (hud.TouchLayout ? "on" : "off");
        if (texts.Steering != null) texts.Steering.Value = "Steering: " + CarUIControl.ControlTypeName(hud.controlType);
        // Only a map with start points has somewhere to go back to (never during a trail race).
        if (texts.Respawn != null)
            texts.Respawn.SetActive(VehicleLoader.Instance?.SpawnPoints.Any(p => p.IsAlive()) == true && GameState.GameType != GameType.TrailRace);
        // Offered only when a stored vehicle other than the driven one exists, and not in trail
        // races or capture the flag. Without a loader it is hidden. If the driven vehicle's id is
        // unknown, any stored vehicle counts as another.
        if (texts.ChangeVehicle != null)
        {
            string? current = VehicleLoader.Instance?.playerDataManager?.VehicleID;
            bool others = VehicleLoader.Instance != null && (Utility.SavedVehicleIds() ?? []).Any(id => id != current);
            texts.ChangeVehicle.SetActive(others && GameState.GameType is not (GameType.TrailRace or GameType.CaptureTheFlag));
        }
        // Has to follow the two blocks above, which decide what is shown and so what is counted.
        if (texts.Window != null && texts.Buttons != null)
        {
            // The window fits the buttons shown, and the key line on desktops.
            int shown = texts.Buttons.Cast<Transform>().Count(t => t.GameObject.ActiveSelf);
            // ActiveSelf is used for the buttons and this line because it tells their own state
            // even while the whole pause window is hidden.
            bool help = texts.Help != null && texts.Help.GameObject.ActiveSelf;
            // The title takes 116, each button 88 plus a gap of 12, and the foot 84 with the key
            // line or 20 without. Seven buttons with the key line make 116 + 700 + 84 = 900; five
            // without it make 116 + 500 + 20 = 636. A change to the button height or the stack's
            // spacing must be carried over here.
            texts.Window.SizeDelta = new Vector2(texts.Window.SizeDelta.X, 116f + shown * 100f + (help ? 84f : 20f));
        }
        if (texts.Drone != null)
        {
            // Changes only the caption and its colour; whether the button can be pressed is not
            // decided here.
            texts.Drone.Value = hud.DroneLaunchUsable ? "Launch the drone" : "Launch the drone (not available)";
            texts.Drone.Color = hud.DroneLaunchUsable ? TextColor : new Color(HintColor.r, HintColor.g, HintColor.b, 0.7f);
        }
    }

    /// <summary>Fills the stored-vehicles list with a button per vehicle other than the one driven.</summary>
    public static void FillSwapList(CarUIControl hud)
    {
        var list = hud.SwapList;
        if (list == null || !list.IsAlive()) return;
        // The children are copied to a list first, since destroying them changes the collection
        // being walked. They are destroyed at once, so that old buttons are not laid out beside
        // the new ones.
        foreach (var child in list.Cast<Transform>().ToList()) Object.DestroyImmediate(child.GameObject);
        string? current = VehicleLoader.Instance?.playerDataManager?.VehicleID;
        // A missing list counts as an empty one, which leads to the "No other stored vehicles"
        // line below.
        var ids = Utility.SavedVehicleIds() ?? [];
        foreach (var id in ids.Where(i => i != current))
        {
            // Falls back to the id when there is no stored record or the record has no name.
            string name = VehicleDataManager.StoredRecord(id)?.VehicleName ?? id;
            // The name is escaped so that markup characters in it are shown as text and not read
            // as formatting. Each handler keeps the id of its own pass through the loop.
            ClickButton(hud, "Vehicle " + id, list, new Vector2(0.5f, 1f), new Vector2(0.5f, 1f), Vector2.Zero, new Vector2(520f, 76f), RichText.Escape(name), null, () => hud.CreateCar(id));
        }
        // True for no stored vehicles and also when the driven one is the only entry, so the
        // window is never blank.
        if (ids.Count(i => i != current) == 0)
        {
            var rt = Rect("Empty", list, new Vector2(0.5f, 1f), new Vector2(0.5f, 1f), Vector2.Zero, new Vector2(520f, 76f));
            Label(rt, "No other stored vehicles", 26f, TextAnchor.MiddleCenter, HintColor);
        }
    }
}

/// <summary>Keeps the map button shown only where the scene has a minimap.</summary>
internal sealed class ShownWithMap : Component
{
    public CarUIControl? Hud;

    /// <summary>
    /// Runs in Start and not in Awake: under Unity's rules Awake runs inside AddComponent, before
    /// the caller has set Hud. The check is made once, and the button is only ever turned off by
    /// it.
    /// </summary>
    protected override void Start()
    {
        if (Hud == null || !Hud.Map.IsAlive()) GameObject.SetActive(false);
    }
}

/// <summary>Shows the checkpoint arrow only while a race has set the next checkpoint.</summary>
internal sealed class ShownWhileCheckpoint : Component
{
    public CarUIControl? Hud;
    /// <summary>
    /// Looked up once in Awake; stays null if the object has no Image, and the component then does
    /// nothing.
    /// </summary>
    Image? _image;

    protected override void Awake()
    {
        // The arrow starts out invisible, until the first LateUpdate finds a checkpoint.
        _image = GetComponent<Image>();
        if (_image != null) _image.Enabled = false;
    }

    protected override void LateUpdate()
    {
        // Worked out anew each frame, so the arrow also vanishes when the checkpoint object has
        // been destroyed but is still referenced. Only the Image is switched: turning off the
        // whole object would stop LateUpdate, and the arrow could not come back by itself.
        if (_image != null) _image.Enabled = Hud != null && Hud.CurrentCheckpoint != null && Hud.CurrentCheckpoint.IsAlive();
    }
}
