using Backtrail.Platform;

namespace Backtrail.Game;

/// <summary>
/// The drone's on-screen stick. The finger drags the knob, which stays within a circle of a few percent of the
/// screen width around its rest point; let go, the knob glides back. The knob's offset over that radius is
/// written into two virtual axes (sideways and forward) every frame, so the drone eases to a stop with it.
/// Sits on the stick's ring, which takes the finger; <see cref="Knob"/> is the part that moves.
/// </summary>
public sealed class DroneJoystick : Component, IPointerDownHandler, IDragHandler, IPointerUpHandler
{
    static readonly PerWorld<DroneJoystick> s_instance = new();

    /// <summary>The stick on the screen, or none (the camera asks whether the finger is on it).</summary>
    public static DroneJoystick? Instance => s_instance.Value.IsAlive() ? s_instance.Value : null;

    /// <summary>The knob's travel, percent of the screen width.</summary>
    public int MovementRange = 5;
    public string horizontalAxisName = "Horizontal";
    public string verticalAxisName = "Vertical";
    /// <summary>Scales both axes, 0..1.</summary>
    public float AxisMultiplier = 1f;
    public RectTransform? Knob;
    public Vector3 m_StartPos;
    public bool dragging;

    VirtualAxis? _x, _y;
    bool _started;

    /// <summary>The knob's travel in screen pixels.</summary>
    public float Range => Math.Max(1f, Screen.Width * MovementRange * 0.01f);

    public float HorizontalValue { get; private set; }
    public float VerticalValue { get; private set; }

    protected override void Awake() => s_instance.Value = this;

    protected override void OnDestroy()
    {
        if (ReferenceEquals(s_instance.Value, this)) s_instance.Value = null;
        GiveAxes();
    }

    protected override void OnEnable()
    {
        _x = TouchAxes.Take(horizontalAxisName);
        _y = TouchAxes.Take(verticalAxisName);
    }

    protected override void OnDisable()
    {
        dragging = false;
        if (_started && Knob.IsAlive()) Knob!.Position = m_StartPos;
        HorizontalValue = VerticalValue = 0f;
        GiveAxes();
    }

    void GiveAxes()
    {
        TouchAxes.Give(horizontalAxisName);
        TouchAxes.Give(verticalAxisName);
        _x = _y = null;
    }

    protected override void Start()
    {
        if (Knob.IsAlive()) m_StartPos = Knob!.Position;
        _started = true;
    }

    public void OnPointerDown(PointerEventData e)
    {
        dragging = true;
        MoveKnob(e.Position);
    }

    public void OnDrag(PointerEventData e) => MoveKnob(e.Position);

    public void OnPointerUp(PointerEventData e) => dragging = false;

    /// <summary>The knob at the finger, pulled back onto the circle of the travel when farther.</summary>
    void MoveKnob(Vector2 screen)
    {
        if (!Knob.IsAlive() || !_started) return;
        var offset = new Vector3(screen.X - m_StartPos.X, screen.Y - m_StartPos.Y, 0f);
        Knob!.Position = m_StartPos + Vec3.ClampMagnitude(offset, Range);
    }

    protected override void Update()
    {
        if (!Knob.IsAlive() || !_started) return;
        var p = Knob!.Position;
        if (!dragging)
        {
            p += (m_StartPos - p) * Mathf.Clamp01(10f * Time.DeltaTime);
            Knob.Position = p;
        }
        float range = Range;
        HorizontalValue = (p.X - m_StartPos.X) / range * AxisMultiplier;
        VerticalValue = (p.Y - m_StartPos.Y) / range * AxisMultiplier;
        TouchAxes.Write(ref _x, horizontalAxisName, HorizontalValue);
        TouchAxes.Write(ref _y, verticalAxisName, VerticalValue);
    }
}
