using Backtrail.Platform;

namespace Backtrail.Game;

/// <summary>
/// Keeps a two-wheeled vehicle upright by setting its rotation in every physics step, turns the steering into a
/// visible lean of the bike body, lets the player steer and pitch the bike in the air, and leans the bike
/// slightly on its stand when it stands still. On another player's copy it only animates the lean from the
/// steering value received over the network.
/// </summary>
public class MotorcycleAssistant : Component
{
    public IKDriverController? ikDriver;
    public Rigidbody? rb;
    public WheelComponent? FrontWC;
    public WheelComponent? RearWC;
    public float angularDrag = 10f;
    public float MaxLean = 30f;
    public Transform? BikeBody;
    public float lean;
    public float flyingTime;
    public float speed;
    public float xInput;
    public float smoothxInput;
    public float smoothyInput;
    public bool touchingGround;
    public bool fullyGrounded;
    public bool halfGrounded;
    public bool multiplayer;
    public Vector3 lastPos;
    public float lastSteerInput;

    /// <summary>The sideways lean of a bike standing on its stand, degrees.</summary>
    public const float StandLean = -10f;

    protected override void Start()
    {
        rb = GetComponent<Rigidbody>();
        ikDriver = GetComponent<IKDriverController>();
        lastPos = Transform.Position;
    }

    public void UpdateMpValues(float steerInput) => lastSteerInput = steerInput;

    protected override void OnCollisionEnter(Collision collision) => touchingGround = true;

    protected override void OnCollisionExit(Collision collision) => touchingGround = false;

    float LeanLimit => MaxLean != 0f ? MaxLean : 1f;

    protected override void Update()
    {
        float dt = Time.DeltaTime;
        if (multiplayer)
        {
            if (dt > 0f) speed = Vec3.Distance(lastPos, Transform.Position) / dt;
            lastPos = Transform.Position;
            float target = (MathF.Abs(speed) < 2f ? StandLean : 0f) - lastSteerInput * MaxLean * Mathf.Clamp(speed / 20f, 0f, 1f);
            lean = Mathf.Lerp(lean, target, Mathf.Clamp(5f * dt, 0f, 1f));
            ApplyLean();
            return;
        }
        flyingTime = fullyGrounded ? 0f : MathF.Min(flyingTime + dt, 1f);
    }

    void ApplyLean()
    {
        if (BikeBody.IsAlive()) BikeBody!.LocalEulerAngles = new Vector3(0f, 0f, lean);
    }

    protected override void FixedUpdate()
    {
        if (!multiplayer) Step(Time.FixedDeltaTime, VehicleControls.Horizontal(), VehicleControls.Vertical());
    }

    /// <summary>One physics step of the local bike with the given raw steering and throttle.</summary>
    internal void Step(float h, float rawSteer, float rawThrottle)
    {
        if (!rb.IsAlive() || h <= 0f) return;
        bool front = FrontWC.IsAlive() && FrontWC!.IsGrounded;
        bool rear = RearWC.IsAlive() && RearWC!.IsGrounded;
        fullyGrounded = front && rear;
        halfGrounded = front || rear;

        speed = Transform.InverseTransformDirection(rb!.Velocity).Z * 3.6f;
        rb.AngularDrag = halfGrounded ? angularDrag : 0f;

        xInput = Mathf.MoveTowards(xInput, rawSteer, 5f * h);
        float ease = Mathf.Clamp(4f * h, 0f, 1f);
        smoothxInput = Mathf.Lerp(smoothxInput, rawSteer, ease);
        smoothyInput = Mathf.Lerp(smoothyInput, rawThrottle, ease);

        bool riderShown = ikDriver != null && ikDriver.Enabled;
        float d = MathF.Abs(speed) < 2f && fullyGrounded && riderShown ? StandLean : 0f;
        float leanTarget = fullyGrounded ? d - xInput * MaxLean * Mathf.Clamp(speed / 20f, 0f, 1f) : 0f;
        lean = Mathf.Lerp(lean, leanTarget, Mathf.Clamp(5f * h, 0f, 1f));
        ApplyLean();

        var right = Transform.Right;
        var up = Transform.Up;
        var forward = Transform.Forward;
        var turn = speed < -1f ? right * (-xInput) * 0.5f : right * ((d - leanTarget) / LeanLimit);

        Vector3 upright;
        if (fullyGrounded) upright = right;
        else
        {
            upright = touchingGround ? -Vec3.Cross(forward, Vec3.Up) : Vector3.Zero;
            turn = right * smoothxInput * 2f;
        }
        var pitch = halfGrounded ? Vector3.Zero : up * smoothyInput * flyingTime;

        if (ikDriver != null && ikDriver.KnockedOut) return;

        var flatReference = Vec3.ProjectOnPlane(upright, Vec3.Up);
        var desiredUp = Vec3.SqrMagnitude(flatReference) < float.Epsilon ? up : Vec3.ProjectOnPlane(up, flatReference);
        if (desiredUp.Y < 0f && !halfGrounded && touchingGround) desiredUp = -desiredUp;

        var look = forward + turn * 2f * h + pitch * 3f * h;
        var a = Quat.LookRotation(look, up);
        var b = Quat.LookRotation(look, desiredUp);
        rb.Rotation = Quat.Normalize(Quat.LerpUnclamped(a, b, MathF.Abs(up.Z)));

        var local = Transform.InverseTransformDirection(rb.AngularVelocity);
        rb.AngularVelocity = Transform.TransformDirection(new Vector3(local.X, 0f, 0f));
    }
}
