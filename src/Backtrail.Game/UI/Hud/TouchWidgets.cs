using Backtrail.Platform;

namespace Backtrail.Game;

/// <summary>
/// An on-screen button of the virtual input layer: a finger (or the mouse) going down on it presses the named
/// button, lifting releases it, so readers see the press, the hold and the release by name. A button hidden
/// while held is released.
/// </summary>
public sealed class TouchButton : Component, IPointerDownHandler, IPointerUpHandler
{
    public string ButtonName = "";
    /// <summary>Drawn darker while held.</summary>
    public Image? Face;

    Color _faceColor;
    public bool IsHeld { get; private set; }

    public void OnPointerDown(PointerEventData e) => Press();

    public void OnPointerUp(PointerEventData e) => Release();

    public void Press()
    {
        if (IsHeld || string.IsNullOrEmpty(ButtonName)) return;
        // A button made unusable (the swap while it waits) takes no presses.
        if (GetComponent<Selectable>() is { } s && !s.IsInteractable()) return;
        IsHeld = true;
        VirtualInput.SetButtonDown(ButtonName);
        if (Face != null)
        {
            _faceColor = Face.Color;
            Face.Color = new Color(_faceColor.r * 0.6f, _faceColor.g * 0.6f, _faceColor.b * 0.6f, _faceColor.a);
        }
    }

    public void Release()
    {
        if (!IsHeld) return;
        IsHeld = false;
        VirtualInput.SetButtonUp(ButtonName);
        if (Face != null) Face.Color = _faceColor;
    }

    protected override void OnDisable() => Release();
}

/// <summary>
/// Writes one named axis of the virtual input layer from the touch parts below it that are held: each part
/// adds its value (left arrow -1, right arrow +1; gas pedal +1, brake pedal -1), the sum held to -1..1. While
/// enabled it shares the registered axis of that name; disabled, it takes the axis out, so readers get 0.
/// </summary>
public sealed class TouchAxisWriter : Component
{
    public string AxisName = "";
    VirtualAxis? _axis;
    readonly List<TouchAxisPart> _parts = new();

    public float Value { get; private set; }

    internal void Add(TouchAxisPart part)
    {
        if (!_parts.Contains(part)) _parts.Add(part);
    }

    protected override void OnEnable() => _axis = TouchAxes.Take(AxisName);

    protected override void OnDisable()
    {
        TouchAxes.Give(AxisName);
        _axis = null;
    }

    protected override void Update()
    {
        float sum = 0f;
        foreach (var p in _parts)
            if (p.IsAlive() && p.IsHeld) sum += p.Value;
        Value = Mathf.Clamp(sum, -1f, 1f);
        TouchAxes.Write(ref _axis, AxisName, Value);
    }
}

/// <summary>One held part of a <see cref="TouchAxisWriter"/>: an arrow or a pedal.</summary>
public sealed class TouchAxisPart : Component, IPointerDownHandler, IPointerUpHandler
{
    public float Value = 1f;
    public Image? Face;
    Color _faceColor;

    public bool IsHeld { get; private set; }

    protected override void Awake() => GetComponentInParent<TouchAxisWriter>()?.Add(this);

    public void OnPointerDown(PointerEventData e)
    {
        if (IsHeld) return;
        IsHeld = true;
        if (Face != null)
        {
            _faceColor = Face.Color;
            Face.Color = new Color(_faceColor.r * 0.6f, _faceColor.g * 0.6f, _faceColor.b * 0.6f, _faceColor.a);
        }
    }

    public void OnPointerUp(PointerEventData e) => Lift();

    void Lift()
    {
        if (!IsHeld) return;
        IsHeld = false;
        if (Face != null) Face.Color = _faceColor;
    }

    protected override void OnDisable() => Lift();
}

/// <summary>
/// The slide throttle: a track the finger slides along, gas above its middle and brake below, the knob
/// following the finger. Writes the axis "Vertical" -1..1; let go, it springs back to the middle.
/// </summary>
public sealed class SlideThrottle : TouchDragWidget
{
    public const string AxisName = "Vertical";
    VirtualAxis? _axis;

    public float Value { get; private set; }

    protected override void OnEnable() => _axis = TouchAxes.Take(AxisName);

    protected override void OnDisable()
    {
        base.OnDisable();
        TouchAxes.Give(AxisName);
        _axis = null;
    }

    protected override void LetGo()
    {
        Value = 0f;
        PlaceKnob();
    }

    protected override void Follow(Vector2 screen)
    {
        var rt = (RectTransform)Transform;
        if (!rt.TryScreenToLocal(screen, out var local)) return;
        var r = rt.Rect;
        float half = Math.Max(1f, r.height / 2f);
        Value = Mathf.Clamp((local.Y - r.center.Y) / half, -1f, 1f);
        PlaceKnob();
    }

    void PlaceKnob()
    {
        if (Knob == null || !Knob.IsAlive()) return;
        var rt = (RectTransform)Transform;
        Knob.AnchoredPosition = new Vector2(0f, Value * (rt.Rect.height - Knob.SizeDelta.Y) / 2f);
    }

    protected override void Update() => TouchAxes.Write(ref _axis, AxisName, Value);
}

/// <summary>Steering by tilting the device: its sideways acceleration, a half g for full lock, into "Horizontal".
/// On desktops the platform's tilt keys stand in for the device.</summary>
public sealed class TiltSteering : Component
{
    public const string AxisName = "Horizontal";
    /// <summary>Sideways acceleration (g) that gives full lock.</summary>
    public float FullLockTilt = 0.5f;
    VirtualAxis? _axis;

    public float Value { get; private set; }

    protected override void OnEnable() => _axis = TouchAxes.Take(AxisName);

    protected override void OnDisable()
    {
        TouchAxes.Give(AxisName);
        _axis = null;
    }

    protected override void Update()
    {
        Value = FullLockTilt > 0f ? Mathf.Clamp(Input.Acceleration.X / FullLockTilt, -1f, 1f) : 0f;
        TouchAxes.Write(ref _axis, AxisName, Value);
    }
}

/// <summary>
/// A round stick: the knob follows the finger inside the ring and writes its offset over the ring's radius
/// into two axes (sideways, forward); let go, it centres and both read 0.
/// </summary>
public sealed class TouchJoystick : TouchDragWidget
{
    public string HorizontalAxis = "Horizontal";
    public string VerticalAxis = "Vertical";
    VirtualAxis? _x, _y;

    public Vector2 Value { get; private set; }

    protected override void OnEnable()
    {
        _x = TouchAxes.Take(HorizontalAxis);
        _y = TouchAxes.Take(VerticalAxis);
    }

    protected override void OnDisable()
    {
        base.OnDisable();
        TouchAxes.Give(HorizontalAxis);
        TouchAxes.Give(VerticalAxis);
        _x = _y = null;
    }

    protected override void LetGo()
    {
        Value = Vector2.Zero;
        PlaceKnob();
    }

    protected override void Follow(Vector2 screen)
    {
        var rt = (RectTransform)Transform;
        if (!rt.TryScreenToLocal(screen, out var local)) return;
        var r = rt.Rect;
        float radius = Math.Max(1f, Math.Min(r.width, r.height) / 2f);
        var v = (local - r.center) / radius;
        if (v.Length() > 1f) v = Vector2.Normalize(v);
        Value = v;
        PlaceKnob();
    }

    void PlaceKnob()
    {
        if (Knob == null || !Knob.IsAlive()) return;
        var rt = (RectTransform)Transform;
        Knob.AnchoredPosition = Value * (Math.Min(rt.Rect.width, rt.Rect.height) / 2f - Knob.SizeDelta.X / 2f);
    }

    protected override void Update()
    {
        TouchAxes.Write(ref _x, HorizontalAxis, Value.X);
        TouchAxes.Write(ref _y, VerticalAxis, Value.Y);
    }
}

/// <summary>A widget whose knob follows a held finger (down, drag) and springs back when it lifts or the
/// widget is hidden.</summary>
public abstract class TouchDragWidget : Component, IPointerDownHandler, IDragHandler, IPointerUpHandler
{
    public RectTransform? Knob;

    public bool IsHeld { get; private set; }

    public void OnPointerDown(PointerEventData e)
    {
        IsHeld = true;
        Follow(e.Position);
    }

    public void OnDrag(PointerEventData e) => Follow(e.Position);

    public void OnPointerUp(PointerEventData e)
    {
        IsHeld = false;
        LetGo();
    }

    protected override void OnDisable()
    {
        IsHeld = false;
        LetGo();
    }

    /// <summary>Moves the knob (and the value) to the finger's screen point.</summary>
    protected abstract void Follow(Vector2 screen);

    /// <summary>Back to the rest position.</summary>
    protected abstract void LetGo();
}

/// <summary>
/// Sharing of the virtual axes between widgets: an enabled widget takes the registered axis of its name (or
/// registers a fresh one); disabling takes the axis out of the layer, so readers get 0 until a widget
/// registers it again.
/// </summary>
public static class TouchAxes
{
    public static VirtualAxis? Take(string name) =>
        string.IsNullOrEmpty(name) ? null : VirtualInput.FindAxis(name) ?? VirtualInput.RegisterAxis(new VirtualAxis(name));

    /// <summary>Writes the value into the layer's axis of that name, taking it again when another widget took it
    /// out (or it was never taken).</summary>
    public static void Write(ref VirtualAxis? axis, string name, float value)
    {
        if (string.IsNullOrEmpty(name)) return;
        if (axis == null || !ReferenceEquals(VirtualInput.FindAxis(name), axis)) axis = Take(name);
        axis?.Update(value);
    }

    public static void Give(string name)
    {
        if (!string.IsNullOrEmpty(name)) VirtualInput.UnregisterAxis(name);
    }
}
