/*
 * Assembles a garage menu from the platform's widgets with fixed sample data, so that many of them
 * can be seen in one picture. Build creates the canvas, then the backdrop, header, button column,
 * settings panel, vehicle list and footer, and returns the canvas with three widgets for callers
 * to use. Small helpers turn UiKit rectangles into labels, boxes and buttons. Creation order
 * matters, since later siblings draw over earlier ones and the vehicle rows find their texts by
 * position.
 */
using Backtrail.Platform;

namespace Backtrail.Render.Tests;

/// <summary>A garage-style menu built from the UI widgets, for looking at them together.</summary>
sealed class SampleMenu
{
    /// <summary>
    /// These fields start as null and are filled by Build, so an instance made any other way is not
    /// usable.
    /// </summary>
    public Canvas Canvas = null!;
    public Dropdown Quality = null!;
    public Slider Music = null!;
    public ScrollRect Vehicles = null!;

    static readonly Color Accent = new(0.96f, 0.56f, 0.13f, 1f);
    static readonly Color PanelColor = new(0.12f, 0.13f, 0.16f, 0.94f);
    static readonly Color Control = new(0.21f, 0.23f, 0.27f, 1f);
    static readonly Color Muted = new(0.66f, 0.68f, 0.73f, 1f);

    /// <summary>
    /// The meaning of size depends on the anchors. With both anchors on one point it is the actual
    /// size; with stretched anchors it is added to the parent's size, so zero fills the parent and
    /// a negative value leaves a margin.
    /// </summary>
    static RectTransform Rect(string name, Transform parent, Vector2 anchorMin, Vector2 anchorMax, Vector2 pivot, Vector2 pos, Vector2 size) =>
        Backtrail.Game.UiKit.Rect(name, parent, anchorMin, anchorMax, pivot, pos, size);

    /// <summary>Placed from the parent's top-left corner, y growing downwards.</summary>
    static RectTransform TopLeft(string name, Transform parent, float x, float y, float w, float h) => Backtrail.Game.UiKit.TopLeft(name, parent, x, y, w, h);

    static Image Box(RectTransform rt, Color c, float radius = 0) => Backtrail.Game.UiKit.Box(rt, c, radius);

    /// <summary>
    /// Colour is nullable because a struct such as Color.white cannot be a constant default;
    /// leaving it out gives white.
    /// </summary>
    static Text Label(Transform parent, string name, string value, float x, float y, float w, float h, int size, TextAnchor align = TextAnchor.MiddleLeft, FontStyle style = FontStyle.Normal, Color? color = null)
    {
        var rt = TopLeft(name, parent, x, y, w, h);
        var t = rt.GameObject.AddComponent<Text>();
        t.Value = value;
        t.FontSize = size;
        t.Alignment = align;
        t.FontStyle = style;
        t.Color = color ?? Color.white;
        return t;
    }

    /// <summary>
    /// Stretches a text over its parent, whatever the parent's size, and cuts long values with an
    /// ellipsis instead of wrapping them.
    /// </summary>
    static Text Fill(RectTransform parent, string value, int size, TextAnchor align, FontStyle style = FontStyle.Normal, Color? color = null)
    {
        var rt = Rect("Label", parent, Vector2.Zero, Vector2.One, new Vector2(0.5f, 0.5f), Vector2.Zero, Vector2.Zero);
        // The offsets move the left edge in by 20 and the right edge back by 20, so a 320 wide
        // dropdown leaves 280 for its text.
        rt.OffsetMin = new Vector2(20, 0);
        rt.OffsetMax = new Vector2(-20, 0);
        var t = rt.GameObject.AddComponent<Text>();
        t.Value = value;
        t.FontSize = size;
        t.Alignment = align;
        t.FontStyle = style;
        t.Color = color ?? Color.white;
        t.HorizontalOverflow = HorizontalWrapMode.Ellipsis;
        return t;
    }

    /// <summary>
    /// The position stays at zero because the parent's layout group places the button. The height
    /// of 88 set here is the one that counts, as that group does not control heights.
    /// </summary>
    static Button MenuButton(Transform parent, string caption, bool accent)
    {
        var rt = Rect(caption, parent, new Vector2(0, 1), new Vector2(0, 1), new Vector2(0, 1), Vector2.Zero, new Vector2(400, 88));
        Box(rt, accent ? Accent : Control, 10);
        var b = rt.GameObject.AddComponent<Button>();
        Fill(rt, caption, 34, TextAnchor.MiddleCenter, FontStyle.Bold);
        return b;
    }

    public static SampleMenu Build()
    {
        var m = new SampleMenu();
        var canvasGo = new GameObject("Menu Canvas", typeof(RectTransform), typeof(Canvas));
        m.Canvas = canvasGo.GetComponent<Canvas>()!;
        var root = (RectTransform)canvasGo.Transform;

        // Backdrop: a dusk sky over dark hills, drawn into a small texture.
        var sky = new Texture2D(64, 64);
        for (int y = 0; y < 64; y++)
            for (int x = 0; x < 64; x++)
            {
                // Dividing by 63, the last row index, makes the blend run from exactly 0 to
                // exactly 1.
                float t = y / 63f;
                var c = Color.Lerp(new Color(0.05f, 0.05f, 0.07f, 1f), new Color(0.16f, 0.19f, 0.26f, 1f), t);
                // Two sine waves of different length keep the ridge from looking regular. It stays
                // between rows 4 and 24 of 64; at x = 0 it is about 17.9, so rows 0 to 17 are
                // painted as hill.
                float hill = 14 + 6 * MathF.Sin(x * 0.21f) + 4 * MathF.Sin(x * 0.53f + 1.3f);
                if (y < hill) c = new Color(0.04f, 0.045f, 0.05f, 1f);
                sky.SetPixel(x, y, c);
            }
        // Applied once after the loops, so the finished pixels take effect together. Bilinear
        // filtering then smooths the small texture when it is stretched over the canvas.
        sky.Apply();
        sky.FilterMode = FilterMode.Bilinear;
        var backdrop = Rect("Backdrop", root, Vector2.Zero, Vector2.One, new Vector2(0.5f, 0.5f), Vector2.Zero, Vector2.Zero);
        var raw = backdrop.GameObject.AddComponent<RawImage>();
        raw.Texture = sky;
        // The backdrop covers the whole canvas, so it is kept out of pointer hits.
        raw.RaycastTarget = false;

        // Header: title and the player's money, gold and experience.
        var header = Rect("Header", root, new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1), Vector2.Zero, new Vector2(0, 110));
        Box(header, new Color(0.05f, 0.06f, 0.08f, 0.96f));
        var stripe = Rect("Stripe", header, new Vector2(0, 0), new Vector2(1, 0), new Vector2(0.5f, 0), Vector2.Zero, new Vector2(0, 4));
        Box(stripe, Accent);
        var title = Label(header, "Title", "GARAGE", 60, 0, 600, 110, 58, TextAnchor.MiddleLeft, FontStyle.Bold);
        title.GameObject.AddComponent<Shadow>().EffectDistance = new Vector2(3, -3);
        // One text carries three colours through rich text tags. Its right edge is 1100 + 760 =
        // 1860, the same as that of the vehicle panel and the footer hints; move them together to
        // keep the margin.
        var stats = Label(header, "Stats", "<color=#7ddc6a>$30,000</color>   <color=#ffd24a>\u25CF 120</color>   <color=#9fb4ff>1,250 XP</color>", 1100, 0, 760, 110, 38, TextAnchor.MiddleRight, FontStyle.Bold);
        stats.Transform.SetAsLastSibling();

        // Left: the main menu buttons in a column.
        var column = TopLeft("Menu", root, 60, 160, 400, 560);
        // Five buttons of 88 with four gaps of 18 need 512, which fits the column's height of 560.
        var vlg = column.GameObject.AddComponent<VerticalLayoutGroup>();
        vlg.Spacing = 18;
        vlg.ChildControlHeight = false;
        MenuButton(column, "PLAY", accent: true);
        foreach (var caption in new[] { "DEALERSHIP", "STORAGE", "CUSTOMIZE", "SETTINGS" }) MenuButton(column, caption, accent: false);
        var version = Label(root, "Version", "Backtrail 0.1  \u2022  offline", 60, 1020, 600, 40, 22, TextAnchor.MiddleLeft, FontStyle.Normal, Muted);
        version.RaycastTarget = false;

        // Centre: settings panel.
        var panel = TopLeft("Settings", root, 520, 160, 740, 840);
        Box(panel, PanelColor, 16);
        panel.GameObject.AddComponent<Outline>().EffectColor = new Color(1, 1, 1, 0.06f);
        Label(panel, "Heading", "Settings", 40, 24, 660, 60, 46, TextAnchor.MiddleLeft, FontStyle.Bold);

        Label(panel, "QualityLabel", "Graphics quality", 40, 110, 320, 70, 30);
        var dd = TopLeft("Quality", panel, 380, 110, 320, 70);
        Box(dd, Control, 10);
        m.Quality = dd.GameObject.AddComponent<Dropdown>();
        // The caption text is connected before a value is chosen, so the dropdown has somewhere to
        // show it.
        m.Quality.CaptionText = Fill(dd, "", 30, TextAnchor.MiddleLeft);
        var arrow = Fill(dd, "\u25BC", 24, TextAnchor.MiddleRight, FontStyle.Normal, Muted);
        arrow.RaycastTarget = false;
        m.Quality.AddOptions(new[] { "Very low", "Low", "Medium", "High", "Very high", "Ultra" });
        // Options are counted from zero, so 2 selects "Medium"; they must be added first for that
        // index to exist. No change event is raised.
        m.Quality.SetValueWithoutNotify(2);

        Label(panel, "MusicLabel", "Music volume", 40, 200, 320, 60, 30);
        var track = TopLeft("Music", panel, 380, 215, 250, 30);
        Box(track, Control, 15);
        m.Music = track.GameObject.AddComponent<Slider>();
        var fillArea = Rect("Fill Area", track, Vector2.Zero, Vector2.One, new Vector2(0.5f, 0.5f), Vector2.Zero, Vector2.Zero);
        var fill = Rect("Fill", fillArea, Vector2.Zero, Vector2.One, new Vector2(0.5f, 0.5f), Vector2.Zero, Vector2.Zero);
        Box(fill, Accent, 15);
        // The height is the track's 30 plus 14, which equals the width of 44 once the slider sets
        // the handle's horizontal anchors to a single point. A radius of 22 then makes it a
        // circle.
        var handle = Rect("Handle", fillArea, Vector2.Zero, Vector2.One, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(44, 14));
        Box(handle, Color.white, 22);
        m.Music.FillRect = fill;
        m.Music.HandleRect = handle;
        m.Music.MaxValue = 100;
        m.Music.WholeNumbers = true;
        var musicValue = Label(panel, "MusicValue", "", 640, 200, 60, 60, 30, TextAnchor.MiddleRight, FontStyle.Bold);
        // The listener is added before the value is set, so the assignment of 65 also fills the
        // empty number label. The maximum of 100 has to be in place by then too, or 65 would be
        // out of range. The invariant culture keeps the text the same on every machine.
        m.Music.OnValueChanged.AddListener(v => musicValue.Value = v.ToString("0", System.Globalization.CultureInfo.InvariantCulture));
        m.Music.Value = 65;

        // Builds one row of the settings panel at height y. The box is 48 high in a row of 60,
        // hence the shift of 6 that centres it beside its caption.
        Toggle MakeToggle(string name, string caption, float y, bool on)
        {
            Label(panel, name + "Label", caption, 40, y, 500, 60, 30);
            var box = TopLeft(name, panel, 640, y + 6, 48, 48);
            Box(box, Control, 8);
            var t = box.GameObject.AddComponent<Toggle>();
            var check = Rect("Check", box, Vector2.Zero, Vector2.One, new Vector2(0.5f, 0.5f), Vector2.Zero, Vector2.Zero);
            var mark = check.GameObject.AddComponent<Text>();
            mark.Value = "\u2713";
            mark.FontSize = 40;
            mark.FontStyle = FontStyle.Bold;
            mark.Alignment = TextAnchor.MiddleCenter;
            mark.Color = Accent;
            // The tick is connected before the state is set, so that it can follow the initial
            // value.
            t.Graphic = mark;
            t.IsOn = on;
            return t;
        }
        MakeToggle("Wheel", "Touch steering wheel", 280, true);
        MakeToggle("Air", "Air control", 350, false);

        Label(panel, "HealthLabel", "Vehicle health", 40, 430, 320, 50, 30);
        var bar = TopLeft("HealthBar", panel, 380, 440, 240, 30);
        Box(bar, new Color(0.06f, 0.07f, 0.08f, 1f), 8);
        // Six less than the bar both ways leaves a dark border of 3 on every side: 234 by 24
        // inside 240 by 30.
        var hp = Rect("HP", bar, Vector2.Zero, Vector2.One, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(-6, -6));
        var hpImg = Box(hp, new Color(0.35f, 0.82f, 0.35f, 1f), 6);
        hpImg.Type = ImageType.Filled;
        hpImg.FillMethod = FillMethod.Horizontal;
        // The label below holds its own literal "72%", so the two must be changed together.
        hpImg.FillAmount = 0.72f;
        Label(panel, "HealthValue", "72%", 630, 430, 70, 50, 28, TextAnchor.MiddleRight, FontStyle.Bold);

        Label(panel, "FuelLabel", "Engine temperature", 40, 505, 320, 100, 30);
        // The gauge is three stacked circles, each with a radius of half its size: the back is
        // 110, the dial 98 and the hole 66. The hole covers the dial's middle and leaves a ring 16
        // wide, so it must be created after the dial.
        var dialBack = TopLeft("DialBack", panel, 380, 500, 110, 110);
        Box(dialBack, new Color(0.06f, 0.07f, 0.08f, 1f), 55);
        var dial = Rect("Dial", dialBack, Vector2.Zero, Vector2.One, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(-12, -12));
        var dialImg = Box(dial, Accent, 49);
        dialImg.Type = ImageType.Filled;
        dialImg.FillMethod = FillMethod.Radial360;
        dialImg.FillOrigin = (int)Image.Origin360.Bottom;
        // The arc starts at the bottom and covers 0.6 of the circle, or 216 degrees.
        dialImg.FillAmount = 0.6f;
        var dialHole = Rect("Hole", dialBack, Vector2.Zero, Vector2.One, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(-44, -44));
        Box(dialHole, PanelColor, 33);
        var temp = Rect("Value", dialHole, Vector2.Zero, Vector2.One, new Vector2(0.5f, 0.5f), Vector2.Zero, Vector2.Zero).GameObject.AddComponent<Text>();
        temp.Value = "92°";
        temp.FontSize = 24;
        temp.FontStyle = FontStyle.Bold;
        temp.Alignment = TextAnchor.MiddleCenter;
        // Overflow lets the value run past the small hole instead of wrapping onto a second line.
        temp.HorizontalOverflow = HorizontalWrapMode.Overflow;

        Label(panel, "NameLabel", "Player name", 40, 640, 320, 70, 30);
        var field = TopLeft("Name", panel, 380, 640, 320, 70);
        Box(field, new Color(0.05f, 0.05f, 0.07f, 1f), 10);
        var input = field.GameObject.AddComponent<InputField>();
        // The field needs its text component before the name is assigned, so that the name has a
        // place to appear.
        input.TextComponent = Fill(field, "", 30, TextAnchor.MiddleLeft);
        input.Text = "Mudslinger_48";

        var rules = Label(panel, "Rules", "Read the <link=\"rules\"><u><color=#ffb347>race rules</color></u></link> before joining a room. <i>Have fun!</i>",
            40, 730, 660, 90, 26, TextAnchor.UpperLeft, FontStyle.Normal, Muted);
        // Must accept pointer hits for the link inside the text to be reachable, unlike the
        // version label.
        rules.RaycastTarget = true;

        // Right: a scrolling list of owned vehicles.
        var side = TopLeft("Vehicles", root, 1310, 160, 550, 840);
        Box(side, PanelColor, 16);
        Label(side, "Heading", "My vehicles", 30, 24, 490, 60, 46, TextAnchor.MiddleLeft, FontStyle.Bold);
        var view = TopLeft("View", side, 20, 100, 510, 720);
        m.Vehicles = view.GameObject.AddComponent<ScrollRect>();
        m.Vehicles.Horizontal = false;
        // Starts with no height and hangs from the top of the view; the size fitter below grows it
        // to fit its rows. Eight rows of 104 with seven gaps of 12 make 916, more than the view's
        // 720, so there is something to scroll.
        var content = Rect("Content", view, new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1), Vector2.Zero, Vector2.Zero);
        var cl = content.GameObject.AddComponent<VerticalLayoutGroup>();
        cl.Spacing = 12;
        content.GameObject.AddComponent<ContentSizeFitter>().VerticalFit = ContentSizeFitter.FitMode.PreferredSize;
        m.Vehicles.Content = content;
        var names = new (string Name, string Kind, string Price)[]
        {
            ("Trail Runner 4x4", "Truck \u2022 Stage 2", "$12,500"), ("Rock Goat", "Crawler \u2022 Stage 3", "$18,900"),
            ("Dust Devil", "ATV \u2022 Stock", "$4,200"), ("Mud Hog", "Side-by-side \u2022 Stage 1", "$9,750"),
            ("Snow Wolf", "Snow bike \u2022 Stock", "$6,300"), ("Big Foot Jr.", "Monster \u2022 Stage 2", "$24,000"),
            ("Hauler XL", "Trailer", "$2,100"), ("Sky Eye", "Camera drone", "150 gold"),
        };
        // One row is built by hand and then copied for each vehicle, so a change to the row's look
        // belongs here.
        var template = Rect("Item", content, new Vector2(0, 1), new Vector2(0, 1), new Vector2(0, 1), Vector2.Zero, new Vector2(510, 104));
        Box(template, Control, 10);
        template.GameObject.AddComponent<Button>();
        template.GameObject.AddComponent<LayoutElement>().PreferredHeight = 104;
        Label(template, "Name", "", 24, 12, 320, 46, 32, TextAnchor.MiddleLeft, FontStyle.Bold);
        Label(template, "Kind", "", 24, 56, 320, 36, 24, TextAnchor.MiddleLeft, FontStyle.Normal, Muted);
        Label(template, "Price", "", 300, 0, 190, 104, 30, TextAnchor.MiddleRight, FontStyle.Bold, Accent);
        foreach (var (name, kind, price) in names)
        {
            var item = Backtrail.Platform.Object.Instantiate(template.GameObject, content);
            // The texts come back in the order in which the template's labels were created: name,
            // kind, price. Reordering or adding labels there shifts these indexes.
            var texts = item.GetComponentsInChildren<Text>();
            texts[0].Value = name;
            texts[1].Value = kind;
            texts[2].Value = price;
        }
        // Hidden only after copying, because a copy takes over the active state and the rows would
        // be hidden as well. An inactive row also takes no space in the layout.
        template.GameObject.SetActive(false);
        // Child 0 is the hidden template, so child 1 is the first vehicle, "Trail Runner 4x4". Its
        // warmer tint makes it stand out from the other rows.
        var first = content.GetChild(1).GetComponent<Image>()!;
        first.Color = new Color(0.30f, 0.24f, 0.16f, 1f);

        // Footer hints for pad and keyboard players.
        Label(root, "Hints", "<b>Enter</b> Select    <b>Esc</b> Back    <b>\u2191\u2193</b> Move", 1060, 1020, 800, 40, 24, TextAnchor.MiddleRight, FontStyle.Normal, Muted);
        return m;
    }
}
