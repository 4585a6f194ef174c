/*
 * Holds a number within a range and shows it through the anchors of a fill and a handle. Pointer
 * input, navigation keys, assignments from code and range changes all end in Set, which clamps the
 * value, stores it, redraws and then raises the event if asked. MinValue may exceed MaxValue:
 * fractions use the signed range, so MinValue still sits at the start of the track.
 */
using Backtrail.Platform.UiInternal;

namespace Backtrail.Platform;

public enum SliderDirection { LeftToRight, RightToLeft, BottomToTop, TopToBottom }

/// <summary>
/// A value between <see cref="MinValue"/> and <see cref="MaxValue"/> (whole numbers, rounded half to even,
/// when <see cref="WholeNumbers"/>), set by pressing or dragging along the track or with the arrows while
/// selected. Every change of <see cref="Value"/>, from the player or from code, raises
/// <see cref="OnValueChanged"/>; <see cref="SetValueWithoutNotify"/> does not.
/// </summary>
public class Slider : Selectable, IPointerDownHandler, IDragHandler, IDragsAtOnce
{
    float _min, _max = 1f, _value;
    bool _whole;
    RectTransform? _fill, _handle;

    public UiEvent<float> OnValueChanged { get; } = new();

    public SliderDirection Direction { get; set; } = SliderDirection.LeftToRight;

    /// <summary>
    /// The current value is clamped again at once, which can raise the event. Moving 0..1 to 10..20
    /// with the value at 0 passes through 1 (range 10..1) when the minimum is set, then 10 when the
    /// maximum is.
    /// </summary>
    public float MinValue
    {
        get => _min;
        set { if (float.IsNaN(value)) return; _min = value; Set(_value, notify: true); }
    }

    public float MaxValue
    {
        get => _max;
        set { if (float.IsNaN(value)) return; _max = value; Set(_value, notify: true); }
    }

    public bool WholeNumbers
    {
        get => _whole;
        set { _whole = value; Set(_value, notify: true); }
    }

    public float Value
    {
        get => _value;
        set => Set(value, notify: true);
    }

    /// <summary>The value as a fraction of the range (0 at the minimum).</summary>
    public float NormalizedValue
    {
        // Equal bounds would divide by zero. A reversed range works too: 7 in 10..0 gives -3 / -10
        // = 0.3.
        get => _max == _min ? 0f : Math.Clamp((_value - _min) / (_max - _min), 0f, 1f);
        set => Value = _min + (_max - _min) * Math.Clamp(value, 0f, 1f);
    }

    public void SetValueWithoutNotify(float value) => Set(value, notify: false);

    /// <summary>Stretched from the track's start to the value.</summary>
    public RectTransform? FillRect
    {
        get => _fill;
        set { _fill = value; UpdateVisuals(); }
    }

    /// <summary>Placed at the value along the track.</summary>
    public RectTransform? HandleRect
    {
        get => _handle;
        set { _handle = value; UpdateVisuals(); }
    }

    bool Horizontal => Direction is SliderDirection.LeftToRight or SliderDirection.RightToLeft;
    /// <summary>
    /// True when the value grows against the local axes, which run rightwards and upwards.
    /// </summary>
    bool Reversed => Direction is SliderDirection.RightToLeft or SliderDirection.TopToBottom;

    /// <summary>
    /// Math.Clamp throws when its lower bound is above the upper, so the bounds are sorted first.
    /// For whole numbers 2.5 becomes 2 and 3.5 becomes 4.
    /// </summary>
    float Clamp(float v)
    {
        float lo = Math.Min(_min, _max), hi = Math.Max(_min, _max);
        v = Math.Clamp(v, lo, hi);
        if (_whole) v = MathF.Round(v, MidpointRounding.ToEven);
        return v;
    }

    void Set(float value, bool notify)
    {
        if (float.IsNaN(value)) return;
        float v = Clamp(value);
        // An unchanged value raises no event but still redraws, since a new bound moves its place
        // on the track.
        if (v == _value) { UpdateVisuals(); return; }
        // Stored and drawn before the event, so a handler that reads Value sees the new one.
        _value = v;
        UpdateVisuals();
        if (notify) OnValueChanged.Invoke(v);
    }

    protected override void Awake()
    {
        UpdateVisuals();
    }

    void UpdateVisuals()
    {
        float n = NormalizedValue;
        // From here n is measured from the left or bottom edge: 0.3 with RightToLeft becomes 0.7,
        // and the fill spans 0.7 to 1.
        if (Reversed) n = 1f - n;
        if (_fill != null && _fill.IsAlive())
        {
            if (Horizontal)
            {
                _fill.AnchorMin = Reversed ? new Vector2(n, 0) : Vector2.Zero;
                _fill.AnchorMax = Reversed ? Vector2.One : new Vector2(n, 1);
            }
            else
            {
                _fill.AnchorMin = Reversed ? new Vector2(0, n) : Vector2.Zero;
                _fill.AnchorMax = Reversed ? Vector2.One : new Vector2(1, n);
            }
        }
        if (_handle != null && _handle.IsAlive())
        {
            // Both anchors share n along the track, so the handle is pinned to that point, while
            // across the track they span its full breadth.
            _handle.AnchorMin = Horizontal ? new Vector2(n, 0) : new Vector2(0, n);
            _handle.AnchorMax = Horizontal ? new Vector2(n, 1) : new Vector2(1, n);
        }
    }

    /// <summary>The rectangle the pointer is measured against: the handle's or fill's parent, else the slider.</summary>
    RectTransform Track =>
        (_handle?.IsAlive() == true ? _handle.Parent as RectTransform : null)
        ?? (_fill?.IsAlive() == true ? _fill.Parent as RectTransform : null)
        ?? (RectTransform)Transform;

    /// <summary>
    /// Turns the pointer's place on the track into a value: at 50 on a track from -100 to 100, n is
    /// 0.75, which in a range of 0..10 gives 7.5, or 8 in whole numbers.
    /// </summary>
    void FollowPointer(PointerEventData e)
    {
        if (!IsActiveAndEnabled || !IsInteractable()) return;
        var track = Track;
        if (!track.TryScreenToLocal(e.Position, out var local)) return;
        var r = track.Rect;
        float n = Horizontal
            ? (r.width > 0 ? (local.X - r.xMin) / r.width : 0f)
            : (r.height > 0 ? (local.Y - r.yMin) / r.height : 0f);
        // Dragging past either end holds the value at that end.
        n = Math.Clamp(n, 0f, 1f);
        if (Reversed) n = 1f - n;
        Value = _min + (_max - _min) * n;
    }

    void IPointerDownHandler.OnPointerDown(PointerEventData e) => FollowPointer(e);

    void IDragHandler.OnDrag(PointerEventData e) => FollowPointer(e);

    /// <summary>
    /// Keys across the track return false and leave the value alone; keys along it return true even
    /// when the value is already at its limit.
    /// </summary>
    internal override bool OnNavigate(UiKey direction)
    {
        bool along = Horizontal ? direction is UiKey.Left or UiKey.Right : direction is UiKey.Up or UiKey.Down;
        if (!along) return false;
        bool increase = direction is UiKey.Right or UiKey.Up;
        if (Reversed) increase = !increase;
        float step = _whole ? 1f : Math.Abs(_max - _min) / 10f;
        // In a reversed range the sign turns the step round, so an increase still heads for
        // MaxValue: in 10..0 it takes 7 to 6.
        float sign = _max >= _min ? 1f : -1f;
        Value = _value + (increase ? step : -step) * sign;
        return true;
    }
}
