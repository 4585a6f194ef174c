/*
 * Builds UI objects in code, with no prefab: a canvas at the root, then rectangles under a parent,
 * then graphics and controls on those rectangles. Stretch, TopLeft and Centre are presets over
 * Rect, and the widget builders take a rectangle already placed and add components to it. Button
 * and Slider compose Box, Fill and Rect, and Screen puts a title bar together from the same
 * pieces. The class keeps no state beyond its shared colours, so callers hold on to what is
 * returned.
 */
using Backtrail.Platform;

namespace Backtrail.Game;

/// <summary>Small builders for the menu's and the loading screen's widgets, laid out on a 1920 × 1080 reference.</summary>
public static class UiKit
{
    public static readonly Color Accent = new(0.96f, 0.56f, 0.13f, 1f);
    /// <summary>
    /// The alpha of 0.94 lets a little of what lies behind show through.
    /// </summary>
    public static readonly Color PanelColor = new(0.1f, 0.11f, 0.14f, 0.94f);
    public static readonly Color ControlColor = new(0.21f, 0.23f, 0.27f, 1f);
    public static readonly Color Muted = new(0.7f, 0.72f, 0.77f, 1f);

    public static Canvas Canvas(string name, int sortingOrder = 0)
    {
        var go = new GameObject(name, typeof(RectTransform), typeof(Canvas));
        var canvas = go.GetComponent<Canvas>()!;
        canvas.SortingOrder = sortingOrder;
        return canvas;
    }

    /// <summary>
    /// With equal anchors, size is the actual size; where the anchors span the parent, it is added
    /// to the parent's extent, so zero means an exact fit.
    /// </summary>
    public static RectTransform Rect(string name, Transform parent, Vector2 anchorMin, Vector2 anchorMax, Vector2 pivot, Vector2 pos, Vector2 size)
    {
        var go = new GameObject(name, typeof(RectTransform));
        var rt = (RectTransform)go.Transform;
        // False keeps the local values instead of preserving the world pose, so the layout set
        // below is relative to the parent.
        rt.SetParent(parent, false);
        rt.AnchorMin = anchorMin;
        rt.AnchorMax = anchorMax;
        rt.Pivot = pivot;
        rt.SizeDelta = size;
        rt.AnchoredPosition = pos;
        return rt;
    }

    /// <summary>Stretched over the whole parent.</summary>
    public static RectTransform Stretch(string name, Transform parent) =>
        Rect(name, parent, Vector2.Zero, Vector2.One, new Vector2(0.5f, 0.5f), Vector2.Zero, Vector2.Zero);

    /// <summary>Placed from the parent's top-left corner, y growing downwards.</summary>
    public static RectTransform TopLeft(string name, Transform parent, float x, float y, float w, float h) =>
        Rect(name, parent, new Vector2(0, 1), new Vector2(0, 1), new Vector2(0, 1), new Vector2(x, -y), new Vector2(w, h));

    /// <summary>Centred on the parent's centre, offset by (x, y).</summary>
    public static RectTransform Centre(string name, Transform parent, float x, float y, float w, float h) =>
        Rect(name, parent, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(x, y), new Vector2(w, h));

    public static Image Box(RectTransform rt, Color c, float radius = 0f)
    {
        var img = rt.GameObject.AddComponent<Image>();
        img.Color = c;
        img.CornerRadius = radius;
        return img;
    }

    /// <summary>
    /// A picture that fills a box of <paramref name="width"/> x <paramref name="height"/>: the middle of the
    /// texture cut to the box's shape, so nothing is stretched.
    /// </summary>
    public static Image Picture(RectTransform rt, Texture2D tex, float width, float height, float radius = 0f)
    {
        var img = Box(rt, Color.white, radius);
        // The width and height only give the crop's shape and do not resize the rectangle. A
        // height of zero falls back to a square crop and avoids the division.
        float aspect = height > 0f ? width / height : 1f;
        float w = tex.Width, h = tex.Height;
        // A texture wider than the box loses its sides, otherwise its top and bottom. For a square
        // box, a 1000 × 500 texture gives w = 500 and starts at x = 250, y = 0.
        if (w / h > aspect) w = h * aspect;
        else h = w / aspect;
        img.Sprite = Sprite.Create(tex, new Rect((tex.Width - w) / 2f, (tex.Height - h) / 2f, w, h), Vector2.Zero);
        return img;
    }

    public static Text Label(RectTransform rt, string value, int size, TextAnchor align = TextAnchor.MiddleLeft, FontStyle style = FontStyle.Normal, Color? color = null)
    {
        var t = rt.GameObject.AddComponent<Text>();
        t.Value = value;
        t.FontSize = size;
        t.Alignment = align;
        t.FontStyle = style;
        t.Color = color ?? Color.white;
        // Keeps the text from catching the pointer, so a press on a caption reaches the button
        // beneath it.
        t.RaycastTarget = false;
        return t;
    }

    /// <summary>A text filling the parent with a margin.</summary>
    public static Text Fill(RectTransform parent, string value, int size, TextAnchor align, FontStyle style = FontStyle.Normal, Color? color = null)
    {
        var rt = Stretch("Label", parent);
        // Insets of 16 at the sides and 6 above and below: a 220 × 76 button leaves 188 × 64 for
        // its caption.
        rt.OffsetMin = new Vector2(16, 6);
        rt.OffsetMax = new Vector2(-16, -6);
        return Label(rt, value, size, align, style, color);
    }

    public static Button Button(RectTransform rt, string caption, Action onClick, bool accent = false, int size = 34)
    {
        Box(rt, accent ? Accent : ControlColor, 10f);
        var b = rt.GameObject.AddComponent<Button>();
        Fill(rt, caption, size, TextAnchor.MiddleCenter, FontStyle.Bold);
        b.OnClick.AddListener(onClick);
        return b;
    }

    /// <summary>A horizontal slider on a rounded track, with a filled part and a handle.</summary>
    public static Slider Slider(RectTransform rt, float min, float max, float value, Action<float>? changed = null)
    {
        // The corner radius and handle width come from SizeDelta.Y, which equals the height only
        // when the vertical anchors coincide, as with TopLeft or Centre. A stretched rectangle
        // would give zero here.
        Box(rt, ControlColor, rt.SizeDelta.Y / 2f);
        var slider = rt.GameObject.AddComponent<Slider>();
        var area = Stretch("Fill Area", rt);
        var fill = Stretch("Fill", area);
        Box(fill, Accent, rt.SizeDelta.Y / 2f);
        // Spanning the area vertically, the handle is 10 taller than the track: a track 40 high
        // gets a handle 40 wide and 50 high.
        var handle = Rect("Handle", area, Vector2.Zero, Vector2.One, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(rt.SizeDelta.Y, 10f));
        Box(handle, Color.white, rt.SizeDelta.Y);
        slider.FillRect = fill;
        slider.HandleRect = handle;
        slider.MinValue = min;
        slider.MaxValue = max;
        // The range is set first so the value is judged against it. Setting it silently, before
        // the listener is added, means building the slider does not call changed.
        slider.SetValueWithoutNotify(value);
        if (changed != null) slider.OnValueChanged.AddListener(v => changed(v));
        return slider;
    }

    /// <summary>A full-screen panel with a title bar and, when given, a "Back" button.</summary>
    public static RectTransform Screen(Transform parent, string name, string title, Action? back)
    {
        var panel = Stretch(name, parent);
        // Anchored across the parent's top edge with a top pivot, the bar takes the full width and
        // lies from 110 to 210 below that edge.
        var bar = Rect("Title bar", panel, new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1), new Vector2(0, -110), new Vector2(0, 100));
        Box(bar, new Color(0.05f, 0.06f, 0.08f, 0.9f));
        Label(TopLeft("Title", bar, 60, 0, 1200, 100), title, 54, TextAnchor.MiddleLeft, FontStyle.Bold);
        if (back != null) Button(Rect("Back", bar, new Vector2(1, 0.5f), new Vector2(1, 0.5f), new Vector2(1, 0.5f), new Vector2(-40, 0), new Vector2(220, 76)), "BACK", back);
        return panel;
    }
}
