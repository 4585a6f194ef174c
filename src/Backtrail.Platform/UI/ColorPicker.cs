/*
 * Draws and drives a colour chooser and a line chart. The picker keeps hue, saturation and
 * brightness as its state and works out RGB when the colour is read. A press records which area it
 * belongs to, later drags keep changing that area, and Follow turns the pointer position into new
 * values and raises the event. Drawing and input take their rectangles from Areas, so markers and
 * clicks agree. The chart is separate: it stores filtered copies of its points, and Populate maps
 * them into its rectangle using the limits from Ranges.
 */
using Backtrail.Platform.UiInternal;

namespace Backtrail.Platform;

/// <summary>
/// A colour chooser: a saturation/brightness square and a hue bar beside it. The player's changes raise
/// <see cref="OnColorChanged"/> once per change; setting <see cref="Color"/> from code moves the markers
/// without raising it (a screen shows a picker set to the current colour without repainting anything).
/// </summary>
public class ColorPicker : Component, IUiDrawable, IPointerDownHandler, IDragHandler, IDragsAtOnce
{
    /// <summary>
    /// Kept as HSV because black and greys carry no hue: dragging down to black and back up returns
    /// to the same hue. The starting values give white.
    /// </summary>
    float _h, _s, _v = 1f;
    /// <summary>
    /// Stays -1 until the first press, and Follow then changes nothing. It keeps its value after
    /// release; the next press sets it again.
    /// </summary>
    int _dragArea = -1; // 0 square, 1 hue bar

    public UiEvent<Color> OnColorChanged { get; } = new();

    /// <summary>The chosen colour (opaque).</summary>
    public Color Color
    {
        get => Color.HSVToRGB(_h, _s, _v);
        set
        {
            Color.RGBToHSV(value, out float h, out float s, out float v);
            // Greys and black have no hue of their own: keep the bar where it was.
            if (s > 0f && v > 0f) _h = h;
            _s = s;
            _v = v;
        }
    }

    /// <summary>Hue 0..1 shown on the bar.</summary>
    public float Hue => _h;

    protected override void Awake()
    {
        // Areas and the pointer handlers cast Transform to RectTransform unchecked, so one must be
        // in place first.
        if (Transform is not RectTransform) GameObject.AddComponent<RectTransform>();
    }

    (Rect Square, Rect Bar) Areas()
    {
        // A width of 400 gives a gap of 16, a bar of 48 and a square of 336. In a narrow rectangle
        // they stop at 8, 24 and 1, so Follow can divide by the square's width.
        var r = ((RectTransform)Transform).Rect;
        float gap = Math.Max(8f, r.width * 0.04f);
        float bar = Math.Max(24f, r.width * 0.12f);
        var square = new Rect(r.xMin, r.yMin, Math.Max(1f, r.width - bar - gap), r.height);
        var hue = new Rect(r.xMax - bar, r.yMin, bar, r.height);
        return (square, hue);
    }

    bool IUiDrawable.IsRaycastTarget => true;

    bool IUiDrawable.HitTest(Vector2 local, RectTransform rt) => rt.Rect.Contains(local);

    void IPointerDownHandler.OnPointerDown(PointerEventData e)
    {
        var rt = (RectTransform)Transform;
        if (!rt.TryScreenToLocal(e.Position, out var local)) return;
        var (square, bar) = Areas();
        // A press in the gap counts as the square, where Follow clamps it to full saturation. The
        // area is fixed here, so a drag that wanders over the other area does not change that one.
        _dragArea = bar.Contains(local) ? 1 : local.X < bar.xMin ? 0 : 1;
        Follow(local);
    }

    void IDragHandler.OnDrag(PointerEventData e)
    {
        var rt = (RectTransform)Transform;
        if (rt.TryScreenToLocal(e.Position, out var local)) Follow(local);
    }

    void Follow(Vector2 local)
    {
        var (square, bar) = Areas();
        float h = _h, s = _s, v = _v;
        if (_dragArea == 0)
        {
            // A point 84 units into a 336 wide square gives 0.25. Clamping holds the marker at the
            // edge while the pointer is outside.
            s = Math.Clamp((local.X - square.xMin) / square.width, 0f, 1f);
            v = Math.Clamp((local.Y - square.yMin) / square.height, 0f, 1f);
        }
        else if (_dragArea == 1)
        {
            h = Math.Clamp((local.Y - bar.yMin) / bar.height, 0f, 1f);
            // Hue 1 is the same red as hue 0. Stopping just short keeps the stored hue below 1
            // while the marker stays at the top of the bar.
            if (h >= 1f) h = 0.9999f;
        }
        // A pointer move that changes no value raises no event. The fields are stored before the
        // call, so a listener reading Color gets the new one.
        if (h == _h && s == _s && v == _v) return;
        _h = h; _s = s; _v = v;
        OnColorChanged.Invoke(Color);
    }

    void IUiDrawable.Populate(UiDrawContext ctx)
    {
        var (square, bar) = Areas();
        var m = ctx.ToScreen;
        float a = ctx.Alpha;
        // Corner colours are exact and blended in between. Colour depends on saturation times
        // brightness, so small cells keep the blend close to the true value.
        const int n = 8;
        for (int yi = 0; yi < n; yi++)
            for (int xi = 0; xi < n; xi++)
            {
                float s0 = xi / (float)n, s1 = (xi + 1) / (float)n, v0 = yi / (float)n, v1 = (yi + 1) / (float)n;
                Rgba C(float s, float v) => Rgba.From(Color.HSVToRGB(_h, s, v), a);
                // Colours go bottom left, top left, top right, bottom right; the hue strips below
                // use the same order.
                UiGeometry.GradientRect(ctx.List, m,
                    new Vector2(square.xMin + s0 * square.width, square.yMin + v0 * square.height),
                    new Vector2(square.xMin + s1 * square.width, square.yMin + v1 * square.height),
                    C(s0, v0), C(s0, v1), C(s1, v1), C(s1, v0));
            }
        // Pure hues change direction at each sixth of the circle. Twelve strips put an edge on all
        // of those points, so blending within a strip stays true; keep the count a multiple of
        // six.
        const int hn = 12;
        for (int i = 0; i < hn; i++)
        {
            float h0 = i / (float)hn, h1 = (i + 1) / (float)hn;
            var c0 = Rgba.From(Color.HSVToRGB(h0, 1, 1), a);
            var c1 = Rgba.From(Color.HSVToRGB(h1 >= 1f ? 0f : h1, 1, 1), a);
            UiGeometry.GradientRect(ctx.List, m, new Vector2(bar.xMin, bar.yMin + h0 * bar.height), new Vector2(bar.xMax, bar.yMin + h1 * bar.height), c0, c1, c1, c0);
        }
        // Markers: a ring on the square, a bar across the hue strip.
        var centre = new Vector2(square.xMin + _s * square.width, square.yMin + _v * square.height);
        float r = Math.Max(6f, square.width * 0.03f);
        var ring = Rgba.From(_v > 0.5f ? new Color(0.05f, 0.05f, 0.05f, 1f) : Color.white, a);
        float t = Math.Max(2f, r * 0.3f);
        // The ring is four strips. The two side strips are shortened by the thickness at both ends
        // so the corners do not overlap and look denser when alpha is below 1.
        UiGeometry.SolidRect(ctx.List, m, centre + new Vector2(-r, -r), centre + new Vector2(r, -r + t), ring);
        UiGeometry.SolidRect(ctx.List, m, centre + new Vector2(-r, r - t), centre + new Vector2(r, r), ring);
        UiGeometry.SolidRect(ctx.List, m, centre + new Vector2(-r, -r + t), centre + new Vector2(-r + t, r - t), ring);
        UiGeometry.SolidRect(ctx.List, m, centre + new Vector2(r - t, -r + t), centre + new Vector2(r, r - t), ring);
        float hy = bar.yMin + _h * bar.height;
        UiGeometry.SolidRect(ctx.List, m, new Vector2(bar.xMin - 3, hy - 3), new Vector2(bar.xMax + 3, hy + 3), Rgba.From(Color.white, a));
    }
}

/// <summary>Line chart of up to a few series of points (the dyno's torque and power curves), drawn over a
/// background of <see cref="Graphic.Color"/> with grid lines. Axis ranges follow the data unless set.</summary>
public class Chart : Graphic
{
    readonly List<Vector2[]> _series = new();

    public Chart()
    {
        Color = new Color(0f, 0f, 0f, 0.35f);
        RaycastTarget = false;
    }

    public List<Color> SeriesColors { get; set; } = new()
    {
        new Color(1f, 0.55f, 0.1f, 1f), new Color(0.25f, 0.7f, 1f, 1f), new Color(0.45f, 0.9f, 0.35f, 1f), new Color(0.9f, 0.3f, 0.6f, 1f),
    };

    public float LineWidth { get; set; } = 4f;
    public int GridLines { get; set; } = 4;
    public Color GridColor { get; set; } = new(1f, 1f, 1f, 0.15f);
    public float? XMin { get; set; }
    public float? XMax { get; set; }
    public float? YMin { get; set; }
    public float? YMax { get; set; }

    public int SeriesCount => _series.Count;

    /// <summary>Sets series <paramref name="index"/> (earlier missing ones become empty); points with a
    /// non-finite coordinate are left out.</summary>
    public void SetSeries(int index, IEnumerable<Vector2> points)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(index);
        ArgumentNullException.ThrowIfNull(points);
        while (_series.Count <= index) _series.Add(Array.Empty<Vector2>());
        // Copied at once, so later changes to the caller's collection do not show until SetSeries
        // is called again.
        _series[index] = points.Where(p => float.IsFinite(p.X) && float.IsFinite(p.Y)).ToArray();
    }

    public IReadOnlyList<Vector2> GetSeries(int index) => index >= 0 && index < _series.Count ? _series[index] : Array.Empty<Vector2>();

    public void ClearSeries() => _series.Clear();

    /// <summary>The ranges drawn: the set ones, else the data's (a flat or empty range widens to 1).</summary>
    public (float XMin, float XMax, float YMin, float YMax) Ranges()
    {
        // The points of all series are pooled, so the curves share one pair of axes.
        var all = _series.SelectMany(s => s).ToList();
        float x0 = XMin ?? (all.Count > 0 ? all.Min(p => p.X) : 0f);
        float x1 = XMax ?? (all.Count > 0 ? all.Max(p => p.X) : 1f);
        // Zero is kept in view for positive data, and the top gets five percent of headroom:
        // values from 100 to 300 give 0 to 315.
        float y0 = YMin ?? (all.Count > 0 ? Math.Min(0f, all.Min(p => p.Y)) : 0f);
        float y1 = YMax ?? (all.Count > 0 ? all.Max(p => p.Y) * 1.05f : 1f);
        // Also catches set limits in the wrong order: 5 and 3 become 5 to 6. Populate divides by
        // these differences, so they must stay above zero.
        if (x1 - x0 < 1e-6f) x1 = x0 + 1f;
        if (y1 - y0 < 1e-6f) y1 = y0 + 1f;
        return (x0, x1, y0, y1);
    }

    internal override void Populate(UiDrawContext ctx)
    {
        var r = ctx.Rect.Rect;
        var m = ctx.ToScreen;
        var bg = Rgba.From(DrawColor(ctx.Alpha));
        if (bg.A > 0) UiGeometry.SolidRect(ctx.List, m, r.min, r.max, bg);
        var grid = Rgba.From(GridColor, ctx.Alpha);
        // Inner lines only: 4 gives lines at one, two and three quarters. With 1 or less the loop
        // does not run, so there is no division by zero.
        for (int i = 1; i < GridLines; i++)
        {
            float y = r.yMin + r.height * i / GridLines, x = r.xMin + r.width * i / GridLines;
            UiGeometry.Line(ctx.List, m, new Vector2(r.xMin, y), new Vector2(r.xMax, y), 1.5f, grid);
            UiGeometry.Line(ctx.List, m, new Vector2(x, r.yMin), new Vector2(x, r.yMax), 1.5f, grid);
        }
        var (x0, x1, y0, y1) = Ranges();
        // Points beyond a set limit are moved onto the edge instead of being cut off, so such a
        // curve runs along the border.
        Vector2 Map(Vector2 p) => new(
            r.xMin + Math.Clamp((p.X - x0) / (x1 - x0), 0f, 1f) * r.width,
            r.yMin + Math.Clamp((p.Y - y0) / (y1 - y0), 0f, 1f) * r.height);
        for (int s = 0; s < _series.Count; s++)
        {
            var pts = _series[s];
            var c = SeriesColors.Count > 0 ? SeriesColors[s % SeriesColors.Count] : Color.white;
            var col = Rgba.From(c, ctx.Alpha);
            for (int i = 0; i + 1 < pts.Length; i++)
            {
                var a = Map(pts[i]); var b = Map(pts[i + 1]);
                UiGeometry.Line(ctx.List, m, a, b, LineWidth, col);
                // Fills the notch where two segments meet at an angle. The end points have no
                // joint and get no square; a series of one point draws nothing.
                if (i > 0) UiGeometry.SolidRect(ctx.List, m, a - new Vector2(LineWidth / 2), a + new Vector2(LineWidth / 2), col);
            }
        }
    }
}
