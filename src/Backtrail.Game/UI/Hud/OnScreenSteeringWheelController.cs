using Backtrail.Platform;

namespace Backtrail.Game;

/// <summary>
/// The steering wheel drawn on the screen: grabbed with one finger and turned like a real wheel, it springs
/// back to the centre when let go. Its angle over the lock angle is written every frame into the virtual axis
/// "Horizontal" (-1 full left, +1 full right).
/// </summary>
public sealed class OnScreenSteeringWheelController : Component
{
    public const string AxisName = "Horizontal";
    /// <summary>Pixels around the centre inside which the finger does not turn the wheel.</summary>
    public const float DeadZonePixels = 20f;

    public RectTransform? rect;
    public Vector2 centerPoint;
    public float maximumSteeringAngle = 200f;
    public float wheelReleasedSpeed = 200f;
    public float wheelAngle;
    public float wheelPrevAngle;
    public bool wheelBeingHeld;
    VirtualAxis? m_SteerAxis;
    Vector2 _centreScreenSize;

    protected override void Start()
    {
        rect = (RectTransform)Transform;
        var trigger = GetComponent<EventTrigger>() ?? GameObject.AddComponent<EventTrigger>();
        trigger.PointerDown.AddListener(PressEvent);
        trigger.Drag.AddListener(DragEvent);
        trigger.PointerUp.AddListener(ReleaseEvent);
        ComputeCentre();
    }

    /// <summary>The wheel's centre on the screen from its four corners (0 bottom left, 2 top right).</summary>
    void ComputeCentre()
    {
        if (rect == null) return;
        var c = new Vector3[4];
        rect.GetWorldCorners(c);
        centerPoint = new Vector2(c[0].X + (c[2].X - c[0].X) * 0.5f, c[2].Y - (c[2].Y - c[0].Y) * 0.5f);
        _centreScreenSize = new Vector2(Screen.Width, Screen.Height);
    }

    protected override void OnEnable() => m_SteerAxis = TouchAxes.Take(AxisName);

    protected override void OnDisable()
    {
        TouchAxes.Give(AxisName);
        m_SteerAxis = null;
    }

    /// <summary>The unsigned angle (degrees, 0..180) between the screen's up direction and the point seen from
    /// the centre; 0 on the centre itself.</summary>
    public float PointerAngle(Vector2 p)
    {
        var d = p - centerPoint;
        float len = d.Length();
        if (len < 1e-15f) return 0f;
        return MathF.Acos(Math.Clamp(d.Y / len, -1f, 1f)) * Mathf.Rad2Deg;
    }

    public void PressEvent(PointerEventData eventData) => Press(eventData.Position);

    public void DragEvent(PointerEventData eventData) => Drag(eventData.Position);

    public void ReleaseEvent(PointerEventData eventData) => Release(eventData.Position);

    public void Press(Vector2 position)
    {
        // A window resized since the centre was measured would turn the wheel about the wrong point.
        if (_centreScreenSize != new Vector2(Screen.Width, Screen.Height)) ComputeCentre();
        wheelBeingHeld = true;
        wheelPrevAngle = PointerAngle(position);
    }

    public void Drag(Vector2 position)
    {
        float a = PointerAngle(position);
        if (Vector2.Distance(position, centerPoint) > DeadZonePixels)
        {
            // The angle from up has no sign: clockwise grows it on the right half and shrinks it on the left.
            if (position.X > centerPoint.X) wheelAngle += a - wheelPrevAngle;
            else wheelAngle -= a - wheelPrevAngle;
        }
        wheelAngle = Mathf.Clamp(wheelAngle, -maximumSteeringAngle, maximumSteeringAngle);
        wheelPrevAngle = a;
    }

    public void Release(Vector2 position)
    {
        Drag(position);
        wheelBeingHeld = false;
    }

    /// <summary>The axis value: the wheel's angle over the lock angle.</summary>
    public float GetClampedValue() => maximumSteeringAngle != 0f ? wheelAngle / maximumSteeringAngle : 0f;

    protected override void Update()
    {
        if (!wheelBeingHeld && !Mathf.Approximately(wheelAngle, 0f))
        {
            float step = wheelReleasedSpeed * Time.DeltaTime;
            if (MathF.Abs(wheelAngle) > step) wheelAngle -= MathF.Sign(wheelAngle) * step;
            else wheelAngle = 0f;
        }
        if (rect != null) rect.LocalRotation = Quat.Euler(0f, 0f, -wheelAngle);
        TouchAxes.Write(ref m_SteerAxis, AxisName, GetClampedValue());
    }
}
