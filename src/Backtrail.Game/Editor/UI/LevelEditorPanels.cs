using System.Globalization;
using Backtrail.Platform;

namespace Backtrail.Game;

/// <summary>
/// Builds the editor's widgets on their own canvas (1920 × 1080 reference) and binds every control to its
/// <see cref="LevelEditorUI"/> operation: the step bar across the top, one window per step down the left side,
/// hints at the top centre, modal windows in the middle and the gizmo buttons that follow the edited object.
/// </summary>
public static partial class LevelEditorPanels
{
    /// <summary>Under the map build's loading window (0) and the driving display (10), which cover the panels while they show.</summary>
    public const int SortingOrder = -1;

    /// <summary>Left edge, top and width of the step windows.</summary>
    const float WinX = 20f, WinY = 110f, WinW = 640f;
    /// <summary>Inner margin, row height and row gap of the windows.</summary>
    const float Pad = 24f, RowH = 56f, Gap = 8f;

    static readonly Color Dim = new(0f, 0f, 0f, 0.55f);
    static readonly Color Warning = new(1f, 0.72f, 0.35f, 1f);
    static readonly Color Hint = new(0.06f, 0.07f, 0.09f, 0.8f);

    /// <summary>Makes the panels' canvas and widgets and writes them into <paramref name="ui"/>'s fields.</summary>
    public static void Build(LevelEditorUI ui)
    {
        var canvas = UiKit.Canvas("Level editor canvas", SortingOrder);
        ui.canvas = canvas;
        var root = (RectTransform)canvas.Transform;

        BuildStepBar(ui, root);
        BuildHints(ui, root);
        BuildGeneration(ui, root);
        BuildModifying(ui, root);
        BuildProps(ui, root);
        BuildRoutes(ui, root);
        BuildMud(ui, root);
        BuildFinalizing(ui, root);
        BuildGizmos(ui, root);
        BuildPropSelector(ui, root);
        BuildModals(ui, root);
    }

    // ------------------------------------------------------------------ step bar, hints

    /// <summary>Step captions with the creation step each button opens.</summary>
    public static readonly (string Caption, LevelCreationStep Step)[] Steps =
    [
        ("GENERATE", LevelCreationStep.Generation),
        ("TERRAIN", LevelCreationStep.Modifying),
        ("OBJECTS", LevelCreationStep.PlacingObjects),
        ("ROUTES", LevelCreationStep.PlacingRoutes),
        ("MUD", LevelCreationStep.AddingMud),
        ("FINISH", LevelCreationStep.Finalizing),
    ];

    static void BuildStepBar(LevelEditorUI ui, RectTransform root)
    {
        var bar = UiKit.Rect("Step bar", root, new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1), Vector2.Zero, new Vector2(0, 90));
        UiKit.Box(bar, new Color(0.05f, 0.06f, 0.08f, 0.9f));
        for (int i = 0; i < Steps.Length; i++)
        {
            int step = (int)Steps[i].Step;
            var b = UiKit.Button(UiKit.TopLeft(Steps[i].Caption, bar, 20 + i * 200, 12, 190, 66), Steps[i].Caption, () => ui.ChangeLevelGenerationStep(step), false, 28);
            ui.stepButtonImages[i] = b.GetComponent<Image>();
            switch (Steps[i].Step)
            {
                case LevelCreationStep.Modifying: ui.modifyTerrainButton = b; break;
                case LevelCreationStep.PlacingObjects: ui.placeObjectsButton = b; break;
                case LevelCreationStep.PlacingRoutes: ui.placeRoutesButton = b; break;
                case LevelCreationStep.AddingMud: ui.addMudButton = b; break;
                case LevelCreationStep.Finalizing: ui.finalizeButton = b; break;
            }
        }
        // Left of the play-test switch, which stands in the top right corner over the bar.
        UiKit.Button(UiKit.Rect("Menu button", bar, new Vector2(1, 0.5f), new Vector2(1, 0.5f), new Vector2(1, 0.5f), new Vector2(-270, 0), new Vector2(160, 66)), "MENU", ui.ShowMenu, false, 28);
    }

    static void BuildHints(LevelEditorUI ui, RectTransform root)
    {
        GameObject HintText(string name, string text)
        {
            var rt = UiKit.Rect(name, root, new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(330, -110), new Vector2(1000, 64));
            UiKit.Box(rt, Hint, 12f).RaycastTarget = false;
            UiKit.Fill(rt, text, 30, TextAnchor.MiddleCenter);
            rt.GameObject.SetActive(false);
            return rt.GameObject;
        }
        ui.tapOnScreenText = HintText("Tap on screen", "Tap on the terrain to place a stamp");
        ui.tapTodrawPathText = HintText("Tap to draw path", "Tap on the terrain to start a path");
        ui.drawPathText = HintText("Draw path", "Drag over the terrain to draw the path, lift to finish");
        ui.tapToPlacePropText = HintText("Tap to place prop", "Tap on the terrain to place the object");
        ui.tapToPlaceWaypointText = HintText("Tap to place waypoint", "Tap on the terrain to add a checkpoint");
    }

    // ------------------------------------------------------------------ kit

    /// <summary>A step window down the left side, with its title.</summary>
    static RectTransform Window(RectTransform root, string name, string title, float height, out Text titleText)
    {
        var w = UiKit.TopLeft(name, root, WinX, WinY, WinW, height);
        UiKit.Box(w, UiKit.PanelColor, 14f);
        titleText = UiKit.Label(UiKit.TopLeft("Title", w, Pad, 10, WinW - 2 * Pad, 56), title, 36, TextAnchor.MiddleLeft, FontStyle.Bold);
        return w;
    }

    /// <summary>A window in the middle of the screen over a dimmed, click-catching backdrop.</summary>
    static RectTransform Modal(RectTransform root, string name, float w, float h, out GameObject window)
    {
        var cover = UiKit.Stretch(name, root);
        UiKit.Box(cover, Dim).RaycastTarget = true;
        var box = UiKit.Centre("Box", cover, 0, 0, w, h);
        UiKit.Box(box, UiKit.PanelColor, 16f);
        window = cover.GameObject;
        window.SetActive(false);
        return box;
    }

    static Text Caption(RectTransform parent, string text, float x, float y, float w, float h, int size = 26, Color? color = null, TextAnchor align = TextAnchor.MiddleLeft) =>
        UiKit.Label(UiKit.TopLeft(text.Length > 0 ? text : "Text", parent, x, y, w, h), text, size, align, FontStyle.Normal, color ?? UiKit.Muted);

    static Button Choice(RectTransform parent, string caption, float x, float y, float w, float h, Action click, bool accent = false, int size = 26) =>
        UiKit.Button(UiKit.TopLeft(caption, parent, x, y, w, h), caption, click, accent, size);

    /// <summary>A labelled slider with its value shown on the right; the listener runs on every change.</summary>
    static Slider SliderRow(RectTransform parent, string label, float y, float min, float max, bool whole, Action<float>? changed, string format = "0.00", float x = Pad, float width = WinW - 2 * Pad)
    {
        Caption(parent, label, x, y, 200, RowH);
        var track = UiKit.TopLeft(label + " slider", parent, x + 210, y + RowH / 2 - 14, width - 210 - 110, 28);
        UiKit.Box(track, UiKit.ControlColor, 14f);
        var slider = track.GameObject.AddComponent<Slider>();
        var area = UiKit.Stretch("Fill Area", track);
        var fill = UiKit.Stretch("Fill", area);
        UiKit.Box(fill, UiKit.Accent, 14f);
        var handle = UiKit.Rect("Handle", area, Vector2.Zero, Vector2.One, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(36, 16));
        UiKit.Box(handle, Color.white, 18f);
        slider.FillRect = fill;
        slider.HandleRect = handle;
        var value = UiKit.Label(UiKit.TopLeft(label + " value", parent, x + width - 100, y, 100, RowH), "", 26, TextAnchor.MiddleRight, FontStyle.Bold);
        var shows = value.GameObject.AddComponent<SliderValueLabel>();
        shows.slider = slider;
        shows.format = format;
        slider.MinValue = min;
        slider.MaxValue = max;
        slider.WholeNumbers = whole;
        slider.SetValueWithoutNotify(min);
        shows.Refresh();
        if (changed != null) slider.OnValueChanged.AddListener(v => changed(v));
        return slider;
    }

    /// <summary>A check box with its caption on the left.</summary>
    static Toggle ToggleRow(RectTransform parent, string label, float x, float y, float width, Action<bool>? changed)
    {
        Caption(parent, label, x, y, width - 60, RowH);
        var box = UiKit.TopLeft(label + " toggle", parent, x + width - 52, y + (RowH - 44) / 2, 44, 44);
        UiKit.Box(box, UiKit.ControlColor, 8f);
        var toggle = box.GameObject.AddComponent<Toggle>();
        var mark = UiKit.Stretch("Check", box);
        mark.OffsetMin = new Vector2(9, 9);
        mark.OffsetMax = new Vector2(-9, -9);
        toggle.Graphic = UiKit.Box(mark, UiKit.Accent, 4f);
        toggle.Graphic.RaycastTarget = false;
        toggle.SetIsOnWithoutNotify(false);
        if (changed != null) toggle.OnValueChanged.AddListener(v => changed(v));
        return toggle;
    }

    static Dropdown DropdownBox(RectTransform parent, string name, float x, float y, float w)
    {
        var rt = UiKit.TopLeft(name, parent, x, y, w, RowH);
        UiKit.Box(rt, UiKit.ControlColor, 10f);
        var dd = rt.GameObject.AddComponent<Dropdown>();
        dd.CaptionText = UiKit.Fill(rt, "", 26, TextAnchor.MiddleLeft);
        dd.ItemFontSize = 26;
        dd.ItemHeight = 52;
        UiKit.Fill(rt, "\u25BC", 20, TextAnchor.MiddleRight, FontStyle.Normal, UiKit.Muted);
        return dd;
    }

    /// <summary>A one-line text field; what it holds never carries a line feed or a "|".</summary>
    static InputField Field(RectTransform parent, string name, string placeholder, float x, float y, float w, int limit)
    {
        var rt = UiKit.TopLeft(name, parent, x, y, w, RowH);
        UiKit.Box(rt, new Color(0.05f, 0.05f, 0.07f, 1f), 10f);
        var field = rt.GameObject.AddComponent<InputField>();
        field.TextComponent = UiKit.Fill(rt, "", 26, TextAnchor.MiddleLeft);
        field.TextComponent.HorizontalOverflow = HorizontalWrapMode.Ellipsis;
        field.Placeholder = UiKit.Fill(rt, placeholder, 26, TextAnchor.MiddleLeft, FontStyle.Italic, UiKit.Muted);
        field.CharacterLimit = limit;
        field.LineType = LineType.SingleLine;
        return field;
    }

    /// <summary>A row of small picture buttons, each framed by an image the selection colouring recolours.</summary>
    static Image?[] PictureRow(RectTransform parent, string name, float y, IReadOnlyList<(string Label, Texture2D? Picture)> items, int perRow, Action<int> click, float height = 96)
    {
        var frames = new Image?[items.Count];
        float w = (WinW - 2 * Pad - (perRow - 1) * Gap) / perRow;
        for (int i = 0; i < items.Count; i++)
        {
            int id = i;
            var cell = UiKit.TopLeft(name + " " + i, parent, Pad + (i % perRow) * (w + Gap), y + (i / perRow) * (height + Gap), w, height);
            frames[i] = UiKit.Box(cell, UiKit.ControlColor, 8f);
            var b = cell.GameObject.AddComponent<Button>();
            b.OnClick.AddListener(() => click(id));
            if (items[i].Picture is { } tex)
            {
                // A square picture keeps its shape; a wide one (a cross-section) takes the cell's width.
                float ph = height - 40, pw = tex.Width > tex.Height ? MathF.Min(w - 12, ph * tex.Width / tex.Height) : ph;
                var pic = UiKit.Rect("Picture", cell, new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0, -6), new Vector2(pw, ph));
                var img = pic.GameObject.AddComponent<Image>();
                img.Sprite = Sprite.Create(tex, new Rect(0, 0, tex.Width, tex.Height), Vector2.Zero);
                img.RaycastTarget = false;
            }
            var label = UiKit.Rect("Label", cell, new Vector2(0, 0), new Vector2(1, 0), new Vector2(0.5f, 0), new Vector2(0, 2), new Vector2(-8, 32));
            UiKit.Label(label, items[i].Label, 20, TextAnchor.MiddleCenter);
        }
        return frames;
    }

    /// <summary>Rows a picture row takes, with its gaps.</summary>
    static float RowsHeight(int count, int perRow, float height) => ((count + perRow - 1) / perRow) * (height + Gap);

    static CanvasGroup Group(RectTransform rt)
    {
        var g = rt.GameObject.GetComponent<CanvasGroup>() ?? rt.GameObject.AddComponent<CanvasGroup>();
        return g;
    }

    /// <summary>A button that floats beside the edited object: it presses the editor's virtual button of <paramref name="virtualButton"/>, or runs <paramref name="click"/>.</summary>
    static GameObject Gizmo(RectTransform root, string name, string caption, string? virtualButton, Action? click = null, Color? colour = null)
    {
        var rt = UiKit.Rect(name, root, Vector2.Zero, Vector2.Zero, new Vector2(0.5f, 0.5f), new Vector2(-500, -500), new Vector2(150, 64));
        var face = UiKit.Box(rt, colour ?? new Color(0.12f, 0.14f, 0.18f, 0.92f), 32f);
        rt.GameObject.AddComponent<Outline>().EffectColor = new Color(1f, 1f, 1f, 0.7f);
        UiKit.Fill(rt, caption, 24, TextAnchor.MiddleCenter, FontStyle.Bold);
        if (virtualButton != null)
        {
            var touch = rt.GameObject.AddComponent<TouchButton>();
            touch.ButtonName = virtualButton;
            touch.Face = face;
        }
        if (click != null) rt.GameObject.AddComponent<Button>().OnClick.AddListener(click);
        rt.GameObject.SetActive(false);
        return rt.GameObject;
    }

    /// <summary>The map terrain's texture layers, in layer order (their ids are what maps store).</summary>
    static readonly string[] LayerNames = ["Grass", "Dirt", "Sand", "Rock", "Snow", "Lake bed", "Mud", "Gravel"];

    /// <summary>The terrain layers by name with their textures, in layer order.</summary>
    static List<(string, Texture2D?)> TerrainLayers()
    {
        var list = new List<(string, Texture2D?)>();
        for (int i = 0; i < LayerNames.Length; i++) list.Add((LayerNames[i], MapTerrainContent.LayerTexture(i)));
        return list;
    }
}

/// <summary>Shows a slider's value as text, also after the value was set without notice.</summary>
public sealed class SliderValueLabel : Component
{
    public Slider? slider;
    public string format = "0.00";
    Text? _text;
    float _shown = float.NaN;

    protected override void LateUpdate() => Refresh();

    public void Refresh()
    {
        if (!slider.IsAlive()) return;
        float v = slider!.Value;
        if (v == _shown) return;
        _text ??= GetComponent<Text>();
        if (_text == null) return;
        _shown = v;
        _text.Value = v.ToString(format, CultureInfo.InvariantCulture);
    }
}
