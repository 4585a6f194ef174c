using Backtrail.Platform.UiInternal;

namespace Backtrail.Platform;

/// <summary>
/// A scrolling view: <see cref="Content"/> moves inside <see cref="Viewport"/> (by default the scroll
/// rect's own rectangle, which clips what it shows) when dragged or wheeled, held so that it never leaves a
/// gap while it is larger than the view. Positions are 0..1 (<see cref="VerticalNormalizedPosition"/> 1 is the
/// top). The content's size usually comes from a layout group with a <see cref="ContentSizeFitter"/>.
/// </summary>
public class ScrollRect : Component, IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler
{
    RectTransform? _viewport;
    Vector2 _dragStartContent, _dragStartPointer;
    bool _dragging;
    Vector2 _lastNormalized = new(float.NaN, float.NaN);

    public RectTransform? Content { get; set; }

    public RectTransform Viewport
    {
        get => _viewport != null && _viewport.IsAlive() ? _viewport : (RectTransform)Transform;
        set { _viewport = value; EnsureMask(); }
    }

    public bool Horizontal { get; set; } = true;
    public bool Vertical { get; set; } = true;
    /// <summary>Canvas units moved per wheel notch.</summary>
    public float ScrollSensitivity { get; set; } = 60f;

    public UiEvent<Vector2> OnValueChanged { get; } = new();

    protected override void Awake()
    {
        if (Transform is not RectTransform) GameObject.AddComponent<RectTransform>();
        EnsureMask();
    }

    void EnsureMask()
    {
        var vp = Viewport;
        if (vp.GetComponent<RectMask2D>() == null) vp.GameObject.AddComponent<RectMask2D>();
    }

    /// <summary>Content and view bounds in the viewport's local units.</summary>
    bool Bounds(out Rect view, out Rect content)
    {
        view = Viewport.Rect;
        content = default;
        if (Content == null || !Content.IsAlive()) return false;
        Span<Vector3> corners = stackalloc Vector3[4];
        Content.GetWorldCorners(corners);
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        foreach (var c in corners)
        {
            if (!Viewport.TryScreenToLocal(new Vector2(c.X, c.Y), out var l)) return false;
            x0 = Math.Min(x0, l.X); y0 = Math.Min(y0, l.Y); x1 = Math.Max(x1, l.X); y1 = Math.Max(y1, l.Y);
        }
        content = Rect.MinMaxRect(x0, y0, x1, y1);
        return true;
    }

    /// <summary>Moves the content by an offset given in viewport units.</summary>
    void MoveContent(Vector2 offset)
    {
        if (Content == null || offset == Vector2.Zero) return;
        // Offsets are measured in the viewport; the content's anchored position is in its parent's units.
        var toScreen = Viewport.LocalToScreen();
        var screenOffset = Vector2.TransformNormal(offset, toScreen);
        Vector2 parentOffset = screenOffset;
        if (Content.Parent is RectTransform parent && Matrix3x2.Invert(parent.LocalToScreen(), out var inv))
            parentOffset = Vector2.TransformNormal(screenOffset, inv);
        Content.AnchoredPosition += parentOffset;
    }

    /// <summary>How far the content must move to close any gap at the view's edges.</summary>
    Vector2 ClampOffset(Rect view, Rect content)
    {
        Vector2 off = Vector2.Zero;
        if (content.height <= view.height) off.Y = view.yMax - content.yMax;
        else if (content.yMax < view.yMax) off.Y = view.yMax - content.yMax;
        else if (content.yMin > view.yMin) off.Y = view.yMin - content.yMin;
        if (content.width <= view.width) off.X = view.xMin - content.xMin;
        else if (content.xMin > view.xMin) off.X = view.xMin - content.xMin;
        else if (content.xMax < view.xMax) off.X = view.xMax - content.xMax;
        if (!Vertical) off.Y = 0;
        if (!Horizontal) off.X = 0;
        return off;
    }

    /// <summary>Keeps the content inside the view (after it changed size) and reports position changes.</summary>
    internal void Clamp()
    {
        if (!Bounds(out var view, out var content)) return;
        var off = ClampOffset(view, content);
        if (off != Vector2.Zero) MoveContent(off);
        var n = NormalizedPosition;
        if (n != _lastNormalized)
        {
            bool first = float.IsNaN(_lastNormalized.X);
            _lastNormalized = n;
            if (!first) OnValueChanged.Invoke(n);
        }
    }

    protected override void OnEnable() => UiSystem.Of(this).RegisterScrollRect(this);

    protected override void OnDisable() => UiSystem.Of(this).UnregisterScrollRect(this);

    public Vector2 NormalizedPosition
    {
        get => new(HorizontalNormalizedPosition, VerticalNormalizedPosition);
        set { HorizontalNormalizedPosition = value.X; VerticalNormalizedPosition = value.Y; }
    }

    /// <summary>1 shows the top of the content, 0 its bottom.</summary>
    public float VerticalNormalizedPosition
    {
        get
        {
            if (!Bounds(out var view, out var content)) return 1f;
            float extra = content.height - view.height;
            if (extra <= 0.001f) return 1f;
            return Math.Clamp((view.yMin - content.yMin) / extra, 0f, 1f);
        }
        set
        {
            if (float.IsNaN(value) || !Bounds(out var view, out var content)) return;
            float extra = content.height - view.height;
            if (extra <= 0) return;
            float wantMin = view.yMin - Math.Clamp(value, 0f, 1f) * extra;
            MoveContent(new Vector2(0, wantMin - content.yMin));
            Clamp();
        }
    }

    /// <summary>0 shows the left of the content, 1 its right.</summary>
    public float HorizontalNormalizedPosition
    {
        get
        {
            if (!Bounds(out var view, out var content)) return 0f;
            float extra = content.width - view.width;
            if (extra <= 0.001f) return 0f;
            return Math.Clamp((view.xMin - content.xMin) / extra, 0f, 1f);
        }
        set
        {
            if (float.IsNaN(value) || !Bounds(out var view, out var content)) return;
            float extra = content.width - view.width;
            if (extra <= 0) return;
            float wantMin = view.xMin - Math.Clamp(value, 0f, 1f) * extra;
            MoveContent(new Vector2(wantMin - content.xMin, 0));
            Clamp();
        }
    }

    /// <summary>Scrolls the least needed to show a child of the content.</summary>
    public void ScrollIntoView(RectTransform? child)
    {
        if (child == null || Content == null || !Bounds(out var view, out _)) return;
        Span<Vector3> corners = stackalloc Vector3[4];
        child.GetWorldCorners(corners);
        float y0 = float.MaxValue, y1 = float.MinValue, x0 = float.MaxValue, x1 = float.MinValue;
        foreach (var c in corners)
        {
            if (!Viewport.TryScreenToLocal(new Vector2(c.X, c.Y), out var l)) return;
            x0 = Math.Min(x0, l.X); x1 = Math.Max(x1, l.X); y0 = Math.Min(y0, l.Y); y1 = Math.Max(y1, l.Y);
        }
        var off = Vector2.Zero;
        if (Vertical) { if (y1 > view.yMax) off.Y = view.yMax - y1; else if (y0 < view.yMin) off.Y = view.yMin - y0; }
        if (Horizontal) { if (x0 < view.xMin) off.X = view.xMin - x0; else if (x1 > view.xMax) off.X = view.xMax - x1; }
        MoveContent(off);
        Clamp();
    }

    void IBeginDragHandler.OnBeginDrag(PointerEventData e)
    {
        // From where the finger went down, so the content stays under it through the drag threshold.
        if (Content == null || !Viewport.TryScreenToLocal(e.PressPosition, out var p)) return;
        _dragging = true;
        _dragStartPointer = p;
        _dragStartContent = Content.AnchoredPosition;
    }

    void IDragHandler.OnDrag(PointerEventData e)
    {
        if (!_dragging || Content == null || !Content.IsAlive() || !Viewport.TryScreenToLocal(e.Position, out var p)) return;
        var moved = p - _dragStartPointer;
        if (!Horizontal) moved.X = 0;
        if (!Vertical) moved.Y = 0;
        Content.AnchoredPosition = _dragStartContent;
        MoveContent(moved);
        Clamp();
    }

    void IEndDragHandler.OnEndDrag(PointerEventData e) => _dragging = false;

    void IScrollHandler.OnScroll(PointerEventData e)
    {
        if (Content == null) return;
        var d = e.ScrollDelta;
        var move = Vector2.Zero;
        if (Vertical) move.Y = -d.Y * ScrollSensitivity;
        if (Horizontal) move.X = -d.X * ScrollSensitivity + (Vertical ? 0f : d.Y * ScrollSensitivity);
        MoveContent(move);
        Clamp();
    }
}
