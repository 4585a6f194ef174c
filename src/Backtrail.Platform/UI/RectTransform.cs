namespace Backtrail.Platform;

/// <summary>
/// The transform of a UI element: a rectangle placed relative to its parent's rectangle by anchors (fractions
/// of the parent), a pivot (fraction of its own size), an anchored position (pivot relative to the anchors) and
/// a size delta (size beyond what the anchors span). Units are canvas units; the canvas maps them to screen
/// pixels, so <see cref="Transform.Position"/> of a UI element is its pivot in screen pixels from the lower left.
/// Rotation about the screen normal (z) and scale come from the transform as usual.
/// </summary>
/// <remarks>
/// The transform's local position stays the truth the rest of the engine sees: it is the pivot relative to the
/// parent's pivot. Whenever the parent's size changes (a window resize) it is recomputed from the anchored
/// position, and when other code moves the transform directly the anchored position follows.
/// </remarks>
public class RectTransform : Transform
{
    public enum Axis { Horizontal, Vertical }

    Vector2 _anchorMin = new(0.5f, 0.5f);
    Vector2 _anchorMax = new(0.5f, 0.5f);
    Vector2 _pivot = new(0.5f, 0.5f);
    Vector2 _anchoredPosition;
    Vector2 _sizeDelta = new(100f, 100f);
    Vector3 _writtenLocal;
    bool _hasWritten;

    // Sizes set by layout controllers are remembered apart from the size the element was given.
    internal bool DrivenWidth, DrivenHeight;
    internal Vector2 NaturalSize = new(100f, 100f);

    public Vector2 AnchorMin
    {
        get => _anchorMin;
        set { if (!Finite(value)) return; Absorb(); _anchorMin = value; UserSized(); Write(); }
    }

    public Vector2 AnchorMax
    {
        get => _anchorMax;
        set { if (!Finite(value)) return; Absorb(); _anchorMax = value; UserSized(); Write(); }
    }

    public Vector2 Pivot
    {
        get => _pivot;
        set { if (!Finite(value)) return; Absorb(); _pivot = value; Write(); }
    }

    public Vector2 AnchoredPosition
    {
        get { Absorb(); return _anchoredPosition; }
        set { if (!Finite(value)) return; Absorb(); _anchoredPosition = value; Write(); }
    }

    public Vector3 AnchoredPosition3D
    {
        get { Absorb(); return new Vector3(_anchoredPosition, LocalPosition.Z); }
        set { Absorb(); _anchoredPosition = new Vector2(value.X, value.Y); Write(value.Z); }
    }

    public Vector2 SizeDelta
    {
        get => _sizeDelta;
        set { if (!Finite(value)) return; Absorb(); _sizeDelta = value; UserSized(); Write(); }
    }

    /// <summary>Lower-left corner relative to the lower-left anchor.</summary>
    public Vector2 OffsetMin
    {
        get { Absorb(); return _anchoredPosition - _sizeDelta * _pivot; }
        set
        {
            Absorb();
            var off = value - OffsetMin;
            _sizeDelta -= off;
            _anchoredPosition += off * (Vector2.One - _pivot);
            UserSized();
            Write();
        }
    }

    /// <summary>Upper-right corner relative to the upper-right anchor.</summary>
    public Vector2 OffsetMax
    {
        get { Absorb(); return _anchoredPosition + _sizeDelta * (Vector2.One - _pivot); }
        set
        {
            Absorb();
            var off = value - OffsetMax;
            _sizeDelta += off;
            _anchoredPosition += off * _pivot;
            UserSized();
            Write();
        }
    }

    /// <summary>The rectangle in local units: origin at the pivot, so x = -pivot.x × width.</summary>
    public Rect Rect
    {
        get
        {
            var size = Size;
            return new Rect(-_pivot.X * size.X, -_pivot.Y * size.Y, size.X, size.Y);
        }
    }

    /// <summary>Width and height in canvas units.</summary>
    public Vector2 Size => ParentSize() * (_anchorMax - _anchorMin) + _sizeDelta;

    /// <summary>Sets the size along one axis keeping the anchors.</summary>
    public void SetSizeWithCurrentAnchors(Axis axis, float size)
    {
        Absorb();
        int i = (int)axis;
        float parent = i == 0 ? ParentSize().X : ParentSize().Y;
        float span = i == 0 ? _anchorMax.X - _anchorMin.X : _anchorMax.Y - _anchorMin.Y;
        if (i == 0) _sizeDelta.X = size - parent * span; else _sizeDelta.Y = size - parent * span;
        UserSized();
        Write();
    }

    /// <summary>Anchors stretched over the whole parent with no margins.</summary>
    public void Stretch()
    {
        Absorb();
        _anchorMin = Vector2.Zero; _anchorMax = Vector2.One; _sizeDelta = Vector2.Zero; _anchoredPosition = Vector2.Zero;
        UserSized();
        Write();
    }

    /// <summary>The four corners on the screen (pixels from the lower left): lower-left, upper-left,
    /// upper-right, lower-right.</summary>
    public void GetWorldCorners(Vector3[] corners)
    {
        ArgumentNullException.ThrowIfNull(corners);
        GetWorldCorners(corners.AsSpan());
    }

    /// <summary>The same into a span (a stack buffer, for code that runs every frame).</summary>
    public void GetWorldCorners(Span<Vector3> corners)
    {
        if (corners.Length < 4) throw new ArgumentException("needs room for four corners", nameof(corners));
        SyncChain();
        var r = Rect;
        corners[0] = TransformPoint(new Vector3(r.xMin, r.yMin, 0));
        corners[1] = TransformPoint(new Vector3(r.xMin, r.yMax, 0));
        corners[2] = TransformPoint(new Vector3(r.xMax, r.yMax, 0));
        corners[3] = TransformPoint(new Vector3(r.xMax, r.yMin, 0));
    }

    /// <summary>The corners in local units, the same order as <see cref="GetWorldCorners"/>.</summary>
    public void GetLocalCorners(Vector3[] corners)
    {
        ArgumentNullException.ThrowIfNull(corners);
        var r = Rect;
        corners[0] = new Vector3(r.xMin, r.yMin, 0);
        corners[1] = new Vector3(r.xMin, r.yMax, 0);
        corners[2] = new Vector3(r.xMax, r.yMax, 0);
        corners[3] = new Vector3(r.xMax, r.yMin, 0);
    }

    /// <summary>The screen-aligned bounds of the rectangle in pixels.</summary>
    public Rect ScreenRect
    {
        get
        {
            Span<Vector3> c = stackalloc Vector3[4];
            GetWorldCorners(c);
            float x0 = c[0].X, x1 = c[0].X, y0 = c[0].Y, y1 = c[0].Y;
            for (int i = 1; i < 4; i++)
            {
                x0 = Math.Min(x0, c[i].X); x1 = Math.Max(x1, c[i].X);
                y0 = Math.Min(y0, c[i].Y); y1 = Math.Max(y1, c[i].Y);
            }
            return Rect.MinMaxRect(x0, y0, x1, y1);
        }
    }

    /// <summary>Whether a screen point (pixels from the lower left) lies inside the rectangle.</summary>
    public bool ContainsScreenPoint(Vector2 screenPoint)
    {
        return TryScreenToLocal(screenPoint, out var local) && Rect.Contains(local);
    }

    /// <summary>A screen point in this rectangle's local units; false when the element is squashed flat.</summary>
    public bool TryScreenToLocal(Vector2 screenPoint, out Vector2 local)
    {
        SyncChain();
        if (!Matrix3x2.Invert(LocalToScreen(), out var inv)) { local = default; return false; }
        local = Vector2.Transform(screenPoint, inv);
        return true;
    }

    /// <summary>The mapping from this element's local units to screen pixels (its rotation about the screen
    /// normal, scale and position).</summary>
    internal Matrix3x2 LocalToScreen()
    {
        var o = TransformPoint(Vector3.Zero);
        var x = TransformPoint(Vector3.UnitX) - o;
        var y = TransformPoint(Vector3.UnitY) - o;
        return new Matrix3x2(x.X, x.Y, y.X, y.Y, o.X, o.Y);
    }

    // A NaN from game maths (a point behind the camera) would poison every child's layout and hit test:
    // such values are ignored.
    static bool Finite(Vector2 v) => float.IsFinite(v.X) && float.IsFinite(v.Y);

    // ---- keeping the local position in step ----

    Vector2 ParentSize() => Parent is RectTransform p ? p.Size : Vector2.Zero;

    /// <summary>Where the anchors put the pivot, in the parent's local units (relative to the parent's pivot).</summary>
    Vector2 AnchorReference()
    {
        if (Parent is not RectTransform p) return Vector2.Zero;
        var ps = p.Size;
        var pmin = -p._pivot * ps;
        return pmin + ps * (_anchorMin + (_anchorMax - _anchorMin) * _pivot);
    }

    /// <summary>Takes over a local position that other code wrote (a move, a reparent) into the anchored position.</summary>
    void Absorb()
    {
        var lp = LocalPosition;
        if (_hasWritten && lp == _writtenLocal) return;
        _anchoredPosition = new Vector2(lp.X, lp.Y) - AnchorReference();
        _writtenLocal = lp;
        _hasWritten = true;
    }

    void Write(float? z = null)
    {
        var lp = LocalPosition;
        var want = new Vector3(AnchorReference() + _anchoredPosition, z ?? lp.Z);
        if (want != lp) LocalPosition = want;
        _writtenLocal = LocalPosition;
        _hasWritten = true;
    }

    void UserSized()
    {
        DrivenWidth = DrivenHeight = false;
    }

    /// <summary>Brings this element's local position up to date with its parent's current size.</summary>
    internal void Sync()
    {
        Absorb();
        Write();
    }

    /// <summary>Brings the whole chain from the canvas down to this element up to date.</summary>
    internal void SyncChain()
    {
        if (Parent is RectTransform p) p.SyncChain();
        else GetComponent<Canvas>()?.UpdateRoot();
        Sync();
    }

    // ---- writes by layout controllers: they do not count as the element's own size ----

    internal void DriveLayout(Vector2 anchorMin, Vector2 anchorMax, Vector2 anchoredPosition, Vector2 sizeDelta, bool width, bool height)
    {
        Absorb();
        if (width && !DrivenWidth) { NaturalSize.X = Size.X; DrivenWidth = true; }
        if (height && !DrivenHeight) { NaturalSize.Y = Size.Y; DrivenHeight = true; }
        _anchorMin = anchorMin;
        _anchorMax = anchorMax;
        _anchoredPosition = anchoredPosition;
        _sizeDelta = sizeDelta;
        Write();
    }

    internal void DriveSize(Axis axis, float size)
    {
        Absorb();
        int i = (int)axis;
        var parent = ParentSize();
        if (i == 0)
        {
            if (!DrivenWidth) { NaturalSize.X = Size.X; DrivenWidth = true; }
            _sizeDelta.X = size - parent.X * (_anchorMax.X - _anchorMin.X);
        }
        else
        {
            if (!DrivenHeight) { NaturalSize.Y = Size.Y; DrivenHeight = true; }
            _sizeDelta.Y = size - parent.Y * (_anchorMax.Y - _anchorMin.Y);
        }
        Write();
    }

    /// <summary>The size this element asks for when nothing else says: what it was given before a layout took
    /// it over.</summary>
    internal Vector2 OwnSize => new(DrivenWidth ? NaturalSize.X : Size.X, DrivenHeight ? NaturalSize.Y : Size.Y);

    /// <summary>Set by the canvas on its own root transform.</summary>
    internal void SetRoot(Vector2 size)
    {
        _anchorMin = Vector2.Zero;
        _anchorMax = Vector2.Zero;
        _pivot = new Vector2(0.5f, 0.5f);
        _sizeDelta = size;
        _anchoredPosition = new Vector2(LocalPosition.X, LocalPosition.Y);
        _writtenLocal = LocalPosition;
        _hasWritten = true;
    }
}
