using Backtrail.Platform;

namespace Backtrail.Game;

/// <summary>
/// The wheel as the rest of the game sees it. On start it creates its <see cref="WheelCollider"/> on its own object
/// and a frictionless "SpherecastProtector" sphere on the vehicles' layer, and copies its settings into the
/// collider. Each frame it hands the vehicle's torque, brake and steering to the collider (used by the next
/// physics step), turns and places the visible wheel and publishes the readouts of the last physics step.
/// </summary>
public class WheelComponent : Component
{
    public Rigidbody? rigidBody;
    public Transform? VisualWheel;
    public float wheelRadius = 0.5f;
    public float wheelMass = 1f;
    public WheelSweepType sweepType = WheelSweepType.RAY;
    public float travel = 0.5f;
    public float spring = 1000f;
    public float damper = 1500f;
    /// <summary>The collider uses this very curve object.</summary>
    public KeyedCurve SpringCurve = new(new Keyframe(0f, 0f), new Keyframe(1f, 1f));
    public float forwardFrictionCoefficient = 1f;
    public float sideFrictionCoefficient = 1f;
    public float surfaceFrictionCoefficient = 1f;
    public float f_extSlip;
    public float f_extVal;
    public float f_asSlip;
    public float f_asVal;
    public float f_tailVal;
    public float s_extSlip;
    public float s_extVal;
    public float s_asSlip;
    public float s_asVal;
    public float s_tailVal;
    public float handlingBias;
    public float rpm;
    public float FakeRPM;
    public float sLong;
    public float sLat;
    public float Compression;
    public float lastCompression;
    public float deltaCompression;
    public float CommonSlip;
    public bool IsGrounded;
    public WheelCollider? wheelCollider;
    public float MotorTorque;
    public float Steer;
    public float BrakeTorque;
    public SphereCollider? SpherecastProtector;
    public float m_speed;
    public float lastHitOffset;

    Transform? _protectorTransform;

    /// <summary>Reads the collider's suspension length; writing stores the rig's travel plus 0.2 m.</summary>
    public float suspensionLength
    {
        get => travel;
        set => travel = value + 0.2f;
    }

    /// <summary>Copies the ten curve parameters of one axle's friction settings (the vehicle does this for each wheel).</summary>
    public void SetFrictionSettings(FrictionSettings s)
    {
        f_extSlip = s.f_ExtremumSlip;
        f_extVal = s.f_ExtremumValue;
        f_asSlip = s.f_AsymptoteSlip;
        f_asVal = s.f_AsymptoteValue;
        f_tailVal = s.f_TailValue;
        s_extSlip = s.s_ExtremumSlip;
        s_extVal = s.s_ExtremumValue;
        s_asSlip = s.s_AsymptoteSlip;
        s_asVal = s.s_AsymptoteValue;
        s_tailVal = s.s_TailValue;
    }

    protected override void Start()
    {
        rigidBody = GetComponentInParent<Rigidbody>();
        wheelCollider = GameObject.AddComponent<WheelCollider>();
        wheelCollider.rigidBody = rigidBody;

        // The protector sits with the wheel's rig bone (the holder's parent). A wheel object placed without that
        // much hierarchy keeps it on the nearest ancestor, or on itself: never loose at the world origin, where it
        // would belong to no vehicle.
        Transform self = Transform;
        Transform protectorParent = self.Parent?.Parent ?? self.Parent ?? self;
        SpherecastProtector = WheelPhysics.CreateSphere("SpherecastProtector", protectorParent, 0.9f * wheelRadius, WheelPhysics.ZeroFriction());
        _protectorTransform = SpherecastProtector.Transform;
        OnValidate();
    }

    /// <summary>Copies the settings into the collider (nothing before the component has started).</summary>
    public void OnValidate()
    {
        WheelCollider? c = wheelCollider;
        if (c == null) return;
        c.wheelRadius = wheelRadius;
        c.radiusInverse = 1f / wheelRadius;
        c.wheelMass = wheelMass;
        c.currentMomentOfInertia = 0.5f * wheelMass * wheelRadius * wheelRadius;
        c.inertiaInverse = 1f / c.currentMomentOfInertia;
        c.suspensionLength = travel;
        c.suspensionSpring = spring;
        c.suspensionDamper = damper;
        c.currentSweepType = sweepType;
        c.springcurve = SpringCurve;
        c.bias = handlingBias;
        UpdateFriction();
        if (SpherecastProtector != null) SpherecastProtector.Radius = 0.9f * wheelRadius;
    }

    /// <summary>Gives the collider the friction coefficients and curves from the curve parameters (new curves only where they changed).</summary>
    public void UpdateFriction()
    {
        WheelCollider? c = wheelCollider;
        if (c == null) return;
        c.currentFwdFrictionCoef = forwardFrictionCoefficient;
        c.currentSideFrictionCoef = sideFrictionCoefficient;
        c.currentSurfaceFrictionCoef = surfaceFrictionCoefficient;
        c.fwdFrictionCurve = CustomWheelFrictionCurve.Reuse(c.fwdFrictionCurve, f_extSlip, f_extVal, f_asSlip, f_asVal, f_tailVal);
        c.sideFrictionCurve = CustomWheelFrictionCurve.Reuse(c.sideFrictionCurve, s_extSlip, s_extVal, s_asSlip, s_asVal, s_tailVal);
    }

    /// <summary>Where the visible wheel's centre belongs: below the pivot by the travel left.</summary>
    public Vector3 GetVisualWheelPosition()
    {
        Transform t = Transform;
        float compression = wheelCollider != null ? wheelCollider.correctedSuspensionCompression : 0.2f;
        return t.Position - t.Up * (travel - compression);
    }

    protected override void FixedUpdate()
    {
        WheelCollider? c = wheelCollider;
        if (c == null) return;
        c.updateWheel();
        Compression = c.currentSuspensionCompression;
    }

    protected override void Update()
    {
        WheelCollider? c = wheelCollider;
        if (c == null) return;
        c.currentSteeringAngle = Steer;
        c.currentMotorTorque = MotorTorque;
        c.currentBrakeTorque = MathF.Abs(BrakeTorque);

        if (lastHitOffset != c._hitOffsetSmooth)
        {
            if (_protectorTransform != null) _protectorTransform.LocalPosition = new Vector3(0f, c._hitOffsetSmooth, 0f);
            lastHitOffset = c._hitOffsetSmooth;
        }

        Transform? visual = VisualWheel;
        if (visual != null)
        {
            float degrees = c.FakeRPM > 0f ? c.FakeRPM : c.currentAngularVelocity * 9.549296f * 6f * Time.DeltaTime;
            if (degrees != 0f) visual.Rotate(visual.Right, degrees, Space.World);
            visual.Position = GetVisualWheelPosition();
        }

        if (c.rigidBody != null) m_speed = Vec3.Magnitude(c.rigidBody.Velocity);
        rpm = FakeRPM > 0f ? FakeRPM : c.currentAngularVelocity * 9.549296f;
        sLong = c.sLong;
        if (m_speed < 1f && MathF.Abs(rpm) < 5f)
        {
            sLong = 0f;
            sLat = 0f;
        }
        else
        {
            sLat = c.sLat;
        }
        CommonSlip = sLat + sLong;
        deltaCompression = MathF.Abs(Compression - lastCompression);
        lastCompression = Compression;
        IsGrounded = c.grounded;
    }
}
