using Backtrail.Platform.UiInternal;

namespace Backtrail.Platform;

/// <summary>
/// A text label. <see cref="FontSize"/> is in canvas units (a reference 1920×1080 canvas shows 24 as 16 pixels
/// in a 1280×720 window); sizes that would read smaller than 12 pixels at 1280×720 are drawn at that size.
/// Rich text (on by default) takes &lt;b&gt;, &lt;i&gt;, &lt;u&gt;, &lt;color=...&gt; and &lt;link="id"&gt;; use
/// <see cref="Platform.RichText.Escape"/> on text that players typed.
/// </summary>
public class Text : Graphic
{
    string _value = "";
    Font _font = Font.Default;
    [NonSerialized] TextLayout? _cache;
    (string, Font, float, float, float, TextAnchor, HorizontalWrapMode, VerticalWrapMode, float, bool, FontStyle) _cacheKey;
    // Layouts measure texts every frame (unwrapped width, wrapped height): the last few answers are kept.
    [NonSerialized] readonly List<((string, Font, float, float, float, TextAnchor, HorizontalWrapMode, VerticalWrapMode, float, bool, FontStyle) Key, TextLayout Layout)> _measures = new();

    public Text()
    {
        RaycastTarget = false;
    }

    public string Value
    {
        get => _value;
        set => _value = value ?? "";
    }

    public Font Font
    {
        get => _font;
        set => _font = value ?? Font.Default;
    }

    public int FontSize { get; set; } = 32;
    public FontStyle FontStyle { get; set; }
    public TextAnchor Alignment { get; set; } = TextAnchor.UpperLeft;
    public HorizontalWrapMode HorizontalOverflow { get; set; } = HorizontalWrapMode.Wrap;
    public VerticalWrapMode VerticalOverflow { get; set; } = VerticalWrapMode.Truncate;
    public float LineSpacing { get; set; } = 1f;
    public bool RichText { get; set; } = true;

    /// <summary>The size the text is laid out at: <see cref="FontSize"/>, raised to the readable minimum.</summary>
    public float EffectiveFontSize => Math.Max(FontSize, MinimumSize());

    float MinimumSize()
    {
        for (var t = Transform; t != null; t = t.Parent)
            if (t.GetComponent<Canvas>() is { } c) return c.MinimumFontSize;
        return 18f;
    }

    /// <summary>Width of the text on one line (no wrapping), canvas units.</summary>
    public float PreferredWidth => Layout(float.MaxValue / 4, float.MaxValue / 4, HorizontalWrapMode.Overflow).ContentWidth;

    /// <summary>Height of the text wrapped to the current width, canvas units.</summary>
    public float PreferredHeight => Layout(RectTransform.Size.X, float.MaxValue / 4, HorizontalOverflow, VerticalWrapMode.Overflow).ContentHeight;

    /// <summary>The id of the &lt;link&gt; under a screen point (pixels from the lower left), or null.</summary>
    public string? LinkAt(Vector2 screenPoint)
    {
        if (!RichText) return null;
        var rt = RectTransform;
        if (!rt.TryScreenToLocal(screenPoint, out var local)) return null;
        var r = rt.Rect;
        var layout = CurrentLayout();
        return layout.LinkAt(local.X - r.xMin, r.yMax - local.Y);
    }

    /// <summary>The text laid out in the current rectangle.</summary>
    internal TextLayout CurrentLayout()
    {
        var size = RectTransform.Size;
        return Layout(size.X, size.Y, HorizontalOverflow, VerticalOverflow);
    }

    TextLayout Layout(float width, float height, HorizontalWrapMode h, VerticalWrapMode v = VerticalWrapMode.Truncate)
    {
        float size = EffectiveFontSize;
        var key = (_value, _font, size, width, height, Alignment, h, v, LineSpacing, RichText, FontStyle);
        if (_cache != null && _cacheKey == key) return _cache;
        bool bold = FontStyle is FontStyle.Bold or FontStyle.BoldAndItalic;
        bool italic = FontStyle is FontStyle.Italic or FontStyle.BoldAndItalic;
        foreach (var m in _measures) if (m.Key == key) return m.Layout;
        var settings = new TextSettings(_font, size, width, height, Alignment, h, v, LineSpacing, RichText, bold, italic);
        // Keep the layout of the real box; measuring passes go to the small measure cache. A layout pushed
        // out (the value or the box changed) is laid out again in place rather than made anew.
        var box = RectTransform.Size;
        TextLayout layout;
        if (width == box.X && height == box.Y)
        {
            if (_cache != null) _cache.Rebuild(_value, settings);
            else _cache = TextLayout.Build(_value, settings);
            layout = _cache;
            _cacheKey = key;
        }
        else
        {
            TextLayout? reuse = null;
            if (_measures.Count >= 4) { reuse = _measures[0].Layout; _measures.RemoveAt(0); }
            if (reuse != null) reuse.Rebuild(_value, settings);
            layout = reuse ?? TextLayout.Build(_value, settings);
            _measures.Add((key, layout));
        }
        return layout;
    }

    internal override void Populate(UiDrawContext ctx)
    {
        if (_value.Length == 0) return;
        var baseColor = DrawColor(ctx.Alpha);
        if (baseColor.a <= 0f) return;
        var layout = CurrentLayout();
        var r = ctx.Rect.Rect;
        // Text coordinates run down from the box's top-left corner.
        var toLocal = new Matrix3x2(1, 0, 0, -1, r.xMin, r.yMax);
        var toScreen = toLocal * ctx.ToScreen;
        foreach (var g in layout.Glyphs)
        {
            var c = Shade(g.Color, baseColor);
            if (c.A == 0) continue;
            ctx.List.AddGlyph(new GlyphDraw(_font, g.Bold, g.Italic, g.CodePoint, new Vector2(g.X, g.Top), layout.Size, toScreen, c));
        }
        foreach (var u in layout.Underlines)
        {
            var c = Shade(u.Color, baseColor);
            UiGeometry.SolidRect(ctx.List, toScreen, new Vector2(u.X0, u.Y), new Vector2(u.X1, u.Y + u.Thickness), c);
        }
    }

    static Rgba Shade(Color? rich, Color baseColor)
    {
        if (rich is not { } c) return Rgba.From(baseColor);
        c.a *= baseColor.a;
        return Rgba.From(c);
    }

    internal override float PreferredSize(int axis, float otherAxisSize) =>
        axis == 0 ? PreferredWidth
                  : Layout(otherAxisSize, float.MaxValue / 4, HorizontalOverflow, VerticalWrapMode.Overflow).ContentHeight;
}
