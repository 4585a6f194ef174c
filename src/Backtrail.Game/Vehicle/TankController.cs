using Backtrail.Platform;

namespace Backtrail.Game;

/// <summary>
/// The skid-steer drive of a tracked vehicle: turns the player's throttle and steering into a torque and a brake
/// for each track, the steering pushed onto one track and taken from the other. The vehicle controller, the
/// engine and the surfaces see its two rows of track wheels through the border and full wheel lists.
/// </summary>
public class TankController : Component
{
    CarController? _cc;
    public Rigidbody? rb;
    public Transform? centerOfMass;
    public TankWheelCollider[] leftWheels = Array.Empty<TankWheelCollider>();
    public TankWheelCollider[] rightWheels = Array.Empty<TankWheelCollider>();

    TankWheelCollider[]? _borderWheelColliders;
    TankWheelCollider[]? _allWheelColliders;

    /// <summary>Steering torque at full steering input.</summary>
    public float maxSteerTorque;
    /// <summary>Drive torque factor over the ratio of speed to the vehicle's top speed.</summary>
    public KeyedCurve torqueCurve = new(new Keyframe(0f, 1f), new Keyframe(1f, 1f));
    /// <summary>Smoothed brake command, 0 to 1.</summary>
    public float brakeInput;
    /// <summary>Smoothed throttle command, −1 to 1.</summary>
    public float gasInput;

    /// <summary>The last left, the last right, the first left and the first right wheel; built on first use.</summary>
    public TankWheelCollider[] borderWheelColliders =>
        _borderWheelColliders ??= leftWheels.Length == 0 || rightWheels.Length == 0
            ? Array.Empty<TankWheelCollider>()
            : new[] { leftWheels[^1], rightWheels[^1], leftWheels[0], rightWheels[0] };

    /// <summary>All left wheels, then all right wheels; built on first use.</summary>
    public TankWheelCollider[] allWheelColliders => _allWheelColliders ??= leftWheels.Concat(rightWheels).ToArray();

    CarController? Car => _cc.IsAlive() ? _cc : (_cc = GetComponent<CarController>());

    /// <summary>Finds the body and puts its centre of mass on the marker; run again for a vehicle carried or on display.</summary>
    protected override void Start() => StartTracks();

    /// <summary>The start step, public so the loader and the garage can run it again.</summary>
    public void StartTracks()
    {
        rb = GetComponent<Rigidbody>();
        if (rb != null && centerOfMass != null) rb.CenterOfMass = centerOfMass.LocalPosition;
    }

    protected override void Update() => Drive(Time.DeltaTime);

    /// <summary>One frame of the drive: smoothed throttle and brake, then each track's torques.</summary>
    public void Drive(float dt)
    {
        if (!rb.IsAlive()) return;
        var cc = Car;
        if (cc == null) return;
        float speed = cc.Speed, x = cc.xInput, y = cc.yInput;
        bool drone = VehicleLoader.Instance?.droneMode ?? false;
        if (drone || !cc.vehicleIsActive) x = y = 0f;
        float abs = MathF.Abs(speed);

        float a = speed > 0.1f ? Math.Clamp(-y, 0f, 1f) : speed < -0.1f && y >= 0f ? MathF.Min(y, 1f) : 0f;
        float brakeTarget = BrakeTarget(a, speed, gasInput, x, cc.RollingResistance);
        brakeInput = Mathf.MoveTowards(brakeInput, brakeTarget, 2f * dt);

        ThrottleLimits(speed, out float lower, out float upper);
        gasInput = Mathf.MoveTowards(gasInput, Math.Clamp(y, lower, upper), 2f * dt);

        float top = cc.LeveledMaxSpeed;
        float drive = cc.LeveledMaxTorque * torqueCurve.Evaluate(top != 0f ? abs / top : 0f) * gasInput;
        TrackTorques(drive, x, speed, maxSteerTorque, out float leftTorque, out float rightTorque);
        float brake = cc.BrakeTorque * brakeInput;
        ApplyTrack(leftWheels, leftTorque, brake);
        ApplyTrack(rightWheels, rightTorque, brake);
    }

    /// <summary>The brake from the opposite command plus the coasting brake with neither throttle nor steering.</summary>
    public static float BrakeTarget(float a, float speed, float gas, float x, float rollingResistance)
    {
        float abs = MathF.Abs(speed);
        return a * Mathf.Clamp01(abs - 1f)
            + Mathf.Clamp01((1f - MathF.Abs(gas) - MathF.Abs(x)) * rollingResistance * Mathf.Clamp01((abs - 0.1f) / 0.7f));
    }

    /// <summary>Reversing fades the forward throttle out toward 3; driving forward past 3 cuts the reverse throttle.</summary>
    public static void ThrottleLimits(float speed, out float lower, out float upper)
    {
        float abs = MathF.Abs(speed);
        upper = speed < 0f ? (abs > 3f ? 0f : MathF.Min(3f - abs, 1f)) : 1f;
        lower = speed > 3f ? 0f : -1f;
    }

    /// <summary>
    /// Steering right pushes the left track forward and the right track back, the backward side 1.5 times
    /// harder when driving forward (the other way round when reversing).
    /// </summary>
    public static void TrackTorques(float drive, float x, float speed, float maxSteer, out float left, out float right)
    {
        float r = Mathf.Clamp01(x) * maxSteer, l = Mathf.Clamp01(-x) * maxSteer;
        float g = speed < 0f ? 1.5f : 1f, k = speed < 0f ? 1f : 1.5f;
        left = drive + r * g - l * k;
        right = drive + l * g - r * k;
    }

    // The grounded wheels carry the whole track's traction.
    static void ApplyTrack(TankWheelCollider[] wheels, float torque, float brake)
    {
        int grounded = 0;
        foreach (var w in wheels)
        {
            if (!w.IsAlive()) continue;
            w.currentMotorTorque = torque;
            w.currentBrakeTorque = brake;
            if (w.grounded) grounded++;
        }
        if (grounded == 0) return;
        float mult = (float)wheels.Length / grounded;
        foreach (var w in wheels) if (w.IsAlive()) w.forwardTorqueMult = mult;
    }
}

/// <summary>A road wheel of a track, the arm that carries it and the piece of track under it.</summary>
[Serializable]
public sealed class TankWheel
{
    public Transform? wheel;
    public Transform? arm;
    public Transform? trackSegment;
}

/// <summary>
/// Animates a track unit mounted in place of a wheel: keeps its body at the wheel, pitches and rolls it to the
/// ground, turns its small wheels and scrolls its track texture. The wheel component still drives.
/// </summary>
public class TankTracksController : Component
{
    public Transform? MasterWheel;
    public Transform? Body;
    public Transform?[] littleWheels = Array.Empty<Transform?>();
    public Transform? SteeringHelper;
    public WheelComponent? wc;
    public Transform? wheelHolder;
    /// <summary>Its name marks the track materials among the unit's materials.</summary>
    public Material? TracksMaterial;
    public List<Material> tracksMats = new();
    public float xAngle;

    protected override void Start()
    {
        tracksMats = new List<Material>();
        if (TracksMaterial == null) return;
        foreach (var r in GetComponentsInChildren<Renderer>())
        {
            foreach (var m in r.Materials)
                if (m != null && m.Name.Contains(TracksMaterial.Name, StringComparison.Ordinal)) tracksMats.Add(m);
        }
    }

    protected override void FixedUpdate() => Pose();

    /// <summary>One physics step of the unit's pose.</summary>
    public void Pose()
    {
        var c = wc.IsAlive() ? wc!.wheelCollider : null;
        if (c == null) return;
        var w = wc!.Transform;
        if (SteeringHelper != null) SteeringHelper.LocalRotation = Quat.Euler(0f, c.currentSteeringAngle, 0f);
        if (Body != null && MasterWheel != null) Body.Position = MasterWheel.Position;

        var parent = w.Parent;
        var hit = parent != null ? parent.InverseTransformPoint(c.hitPoint) : c.hitPoint;
        hit.X = w.LocalPosition.X;
        var p = parent != null ? parent.TransformPoint(hit) : hit;
        float pitch = Vec3.SignedAngle(-w.Up, p - w.Position, w.Right);
        if (wc.IsGrounded) xAngle += (pitch - xAngle) * Mathf.Clamp01(5f * Time.FixedDeltaTime);

        var r = MasterWheel != null ? MasterWheel.Right : w.Right;
        if (Transform.LocalPosition.X < 0f) r = -r;
        float roll = Vec3.SignedAngle(Vector3.Cross(r, Transform.Forward), Transform.Up, Transform.Forward);
        if (Body != null) Body.LocalRotation = Quat.Euler(xAngle, c.currentSteeringAngle, -roll);

        foreach (var t in littleWheels) t?.Rotate(new Vector3(wc.rpm * -0.1f, 0f, 0f), Space.Self);
        foreach (var m in tracksMats)
        {
            var o = m.GetTextureOffset("_Texture");
            o.Y += wc.rpm * 0.0005f;
            m.SetTextureOffset("_Texture", o);
            m.SetTextureOffset("_Dirt", o);
        }
    }
}
