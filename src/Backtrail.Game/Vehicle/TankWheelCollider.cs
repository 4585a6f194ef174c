/*
 * Each physics step probes the ground with a sphere along the pivot's up axis, turns the
 * compression into a spring force, lets a TireModel work out spin and grip, and pushes the body at
 * the contact point. Before that step, TankController.ApplyTrack writes the torques and the force
 * multiplier, and it reads back whether the wheel is grounded. Spin, corrected compression and the
 * previous tire forces carry over between steps. The frame update only smooths the hit offset and
 * refreshes the inertia. Start has to run first, as physics steps do nothing until it has built
 * the friction curves.
 */
using Backtrail.Platform;

namespace Backtrail.Game;

/// <summary>
/// One road wheel of a track: a wheel collider variant that always probes with a sphere, never steers, takes its
/// torques and a force multiplier from the track drive, grips with a fixed load (<see cref="constantDownforce"/>)
/// instead of its spring force, can cap its spring force, and treats faces steeper than 45° as 45° ramps.
/// Part of the tracked vehicle's content.
/// </summary>
public class TankWheelCollider : Component
{
    public Rigidbody? rigidBody;
    public float wheelMass = 1f;
    public float wheelRadius = 0.5f;
    /// <summary>Acts only while the wheel is in the air.</summary>
    public float rotationalResistanceCoefficient;
    public float suspensionLength = 1f;
    public float suspensionSpring = 10f;
    public float suspensionDamper = 2f;
    /// <summary>When positive, the suspension force is capped at this value.</summary>
    public float maxSpringForce;
    /// <summary>The tire model's load for both forces and the friction circle (0: no grip).</summary>
    public float constantDownforce;
    public KeyedCurve springcurve = new(new Keyframe(0f, 0f), new Keyframe(1f, 1f));
    public float currentFwdFrictionCoef = 1f;
    public float currentSideFrictionCoef = 1f;
    public float currentSurfaceFrictionCoef = 1f;
    public float fwdF0 = 0.06f;
    public float fwdF1 = 1.2f;
    public float fwdF2 = 0.065f;
    public float fwdF3 = 1.25f;
    public float fwdF4 = 0.7f;
    public float sdF0 = 0.03f;
    public float sdF1 = 1f;
    public float sdF2 = 0.04f;
    public float sdF3 = 1.05f;
    public float sdF4 = 0.7f;
    public SphereCollider? SpherecastProtector;
    public float _hitOffsetSmooth;
    public float lastHitOffset;
    public float hitOffset;
    /// <summary>
    /// Compared with the spin directly, so it is in rad/s: 100 allows about 955 rpm. Zero means no
    /// limit.
    /// </summary>
    public float rpmLimit;
    /// <summary>
    /// When positive, used as it stands as degrees per frame in place of the rotation worked out
    /// from the spin.
    /// </summary>
    public float FakeRPM;
    public float currentMotorTorque;
    public float currentBrakeTorque;
    /// <summary>Multiplier of the longitudinal force on the body (the track drive's).</summary>
    public float forwardTorqueMult = 1f;
    public CustomWheelFrictionCurve? fwdFrictionCurve;
    public CustomWheelFrictionCurve? sideFrictionCurve;
    public float currentMomentOfInertia;
    public int currentRaycastMask = WheelPhysics.ProbeMask;
    public float inertiaInverse;
    public float radiusInverse;
    public float prevFLong;
    public float prevFLat;
    /// <summary>
    /// The compression as probed; the spring, its damper and the visual wheel use
    /// correctedSuspensionCompression instead.
    /// </summary>
    public float currentSuspensionCompression;
    public float prevSuspensionCompression;
    public float currentAngularVelocity;
    public float vSpring;
    public float fDamp;
    public bool grounded;
    public Vector3 hitPoint;
    public Vector3 realHitPoint;
    public Vector3 hitNormal;
    public Collider? hitCollider;
    public float correctedSuspensionCompression;
    public float alignSpeed;
    public Vector3 wF;
    public Vector3 wR;
    public Vector3 localVelocity;
    public Vector3 localForce;
    public float vWheel;
    public float vWheelDelta;
    public float sLong;
    public float sLat;

    Transform? _protectorTransform;

    /// <summary>
    /// 9.549296 is 60 / 2π, from rad/s to turns per minute: a spin of 10 gives about 95.5.
    /// </summary>
    public float rpm => currentAngularVelocity * 9.549296f;
    /// <summary>
    /// A fraction, not a percentage: 0.25 of compression on a length of 1 gives 0.25.
    /// </summary>
    public float compressionPercent => correctedSuspensionCompression / suspensionLength;
    /// <summary>Degrees the wheel turns this frame.</summary>
    public float perFrameRotation => FakeRPM > 0f ? FakeRPM : currentAngularVelocity * 9.549296f * 6f * Time.DeltaTime;

    public Vector3 worldHitPos
    {
        get
        {
            Transform t = Transform;
            return t.Position - t.Up * (suspensionLength - currentSuspensionCompression + wheelRadius - 0.5f);
        }
    }

    public Vector3 visualWheelPos
    {
        get
        {
            Transform t = Transform;
            return t.Position - t.Up * (suspensionLength - correctedSuspensionCompression);
        }
    }

    /// <summary>The longitudinal tire force as a world vector, without the drive's multiplier.</summary>
    public Vector3 LongForce => wF * localForce.Z;

    protected override void Start()
    {
        rigidBody = GetComponentInParent<Rigidbody>();
        PhysicMaterial material = WheelPhysics.ZeroFriction();
        SpherecastProtector = WheelPhysics.CreateSphere("SpherecastProtector", Transform, 1.05f * wheelRadius, material);
        _protectorTransform = SpherecastProtector.Transform;
        // The curve factors are read only here, so changing them later has no effect unless the
        // curves are built again.
        fwdFrictionCurve = new CustomWheelFrictionCurve(fwdF0, fwdF1, fwdF2, fwdF3, fwdF4);
        sideFrictionCurve = new CustomWheelFrictionCurve(sdF0, sdF1, sdF2, sdF3, sdF4);
        SpherecastProtector.Radius = 0.9f * wheelRadius;
        // Gives the inverses real values in case a physics step comes before the first Update.
        UpdateInertia();
    }

    /// <summary>
    /// Treats the wheel as a solid disc, ½·m·r²: mass 1 and radius 0.5 give 0.125, with inverses 8
    /// and 2. Mass and radius must stay above zero, or the inverses become infinite.
    /// </summary>
    void UpdateInertia()
    {
        currentMomentOfInertia = 0.5f * wheelMass * wheelRadius * wheelRadius;
        inertiaInverse = 1f / currentMomentOfInertia;
        radiusInverse = 1f / wheelRadius;
    }

    protected override void Update()
    {
        // Moves at most 1 unit per second, so a change of 0.2 takes 0.2 s. The probe receives the
        // same smoothed value as the protector sphere.
        _hitOffsetSmooth = Mathf.MoveTowards(_hitOffsetSmooth, hitOffset, Time.DeltaTime);
        UpdateInertia();
        if (lastHitOffset != _hitOffsetSmooth)
        {
            if (_protectorTransform != null) _protectorTransform.LocalPosition = new Vector3(0f, _hitOffsetSmooth, 0f);
            lastHitOffset = _hitOffsetSmooth;
        }
    }

    protected override void FixedUpdate()
    {
        float dt = Time.DeltaTime;
        // Written as a negation so that a NaN step is rejected along with zero; the spring speed
        // below divides by dt.
        if (!(dt > 0f) || fwdFrictionCurve == null || sideFrictionCurve == null) return;
        Transform pivot = Transform;
        Vector3 pos = pivot.Position;
        Quaternion rot = pivot.Rotation;
        Vector3 up = Quat.Rotate(rot, Vec3.Up);
        Vector3 fwd = Quat.Rotate(rot, Vec3.Forward);
        Vector3 right = Quat.Rotate(rot, Vec3.Right);

        // Must be saved before Probe, which overwrites the corrected compression; otherwise the
        // spring speed would come out as zero.
        prevSuspensionCompression = correctedSuspensionCompression;
        grounded = Probe(pos, up, dt);

        var t = new TireModel
        {
            Variant = TireVariant.Tracked,
            AngularVelocity = currentAngularVelocity,
            MotorTorque = currentMotorTorque,
            BrakeTorque = MathF.Abs(currentBrakeTorque),
            Inertia = currentMomentOfInertia,
            InertiaInverse = inertiaInverse,
            Radius = wheelRadius,
            RadiusInverse = radiusInverse,
            RotationalResistance = rotationalResistanceCoefficient,
            ForwardCurve = fwdFrictionCurve,
            SideCurve = sideFrictionCurve,
            ForwardCoefficient = currentFwdFrictionCoef,
            SideCoefficient = currentSideFrictionCoef,
            SurfaceCoefficient = currentSurfaceFrictionCoef,
        };

        if (grounded)
        {
            Vector3 n = hitNormal;
            localVelocity = WheelPhysics.ContactFrame(n, fwd, rigidBody, hitCollider, hitPoint, out wF, out wR);

            // Spring: the slope factor comes from the normal seen along the track (its sideways lean removed).
            float c = correctedSuspensionCompression;
            float l = suspensionLength;
            // Positive while compressing, so the damper stiffens compression and softens rebound:
            // 0.02 more in 0.02 s is a speed of 1, which adds 2 at a damper of 2.
            vSpring = (c - prevSuspensionCompression) / dt;
            fDamp = vSpring * suspensionDamper;
            // Floored at zero so that a fast rebound cannot make the suspension pull the body
            // down.
            float h = MathF.Max(0f, fDamp + suspensionSpring * springcurve.Evaluate(c / l) * l);
            Vector3 along = n - right * Vec3.Dot(n, right);
            // The factor is 1 on level ground and 2/3 at 45°: (45 − 135) / −135. Probe caps the
            // normal at 45°, so it falls no lower.
            h *= Mathf.Clamp01((Vec3.Angle(along, up) - 135f) / -135f);
            if (maxSpringForce > 0f) h = Mathf.Clamp(h, 0f, maxSpringForce);
            localForce.Y = h;

            t.SuspensionForce = constantDownforce;
            t.Load = constantDownforce;
            t.LateralVelocity = localVelocity.X;
            t.LongitudinalVelocity = localVelocity.Z;
            t.StepGrounded(dt);
            // The model is a local copy, so the spin must be read back or the next step would
            // start from the old one.
            currentAngularVelocity = t.AngularVelocity;
            vWheel = t.RimSpeed;
            vWheelDelta = t.RimSpeedDelta;
            sLong = t.LongitudinalSlip;
            sLat = t.LateralSlip;
            localForce.X = WheelPhysics.DampSignFlip(t.LateralForce, prevFLat);
            localForce.Z = WheelPhysics.DampSignFlip(t.LongitudinalForce, prevFLong);

            Vector3 fn = n * localForce.Y;
            // Applied after the friction circle, so the wheels on the ground can push for those in
            // the air: with 4 of 6 grounded the factor is 1.5. The wheel's own spin does not feel
            // it.
            Vector3 fl = wF * (localForce.Z * forwardTorqueMult);
            Vector3 fs = wR * localForce.X;
            Vector3 total = fn + fl + fs;
            // One bad component drops all three forces and the reaction, keeping NaN or infinity
            // out of the physics bodies.
            if (WheelPhysics.IsFinite(total))
            {
                if (rigidBody != null)
                {
                    rigidBody.AddForceAtPosition(fn, hitPoint);
                    rigidBody.AddForceAtPosition(fl, hitPoint);
                    rigidBody.AddForceAtPosition(fs, hitPoint);
                }
                // The opposite push on whatever the wheel stands on; ground without a body takes
                // none.
                hitCollider?.AttachedRigidbody?.AddForceAtPosition(-total, hitPoint);
            }
            prevFLong = localForce.Z * forwardTorqueMult;
            prevFLat = localForce.X;
        }
        else
        {
            t.StepUngrounded(dt);
            currentAngularVelocity = t.AngularVelocity;
            WheelPhysics.ClearContact(dt, ref currentSuspensionCompression, out correctedSuspensionCompression,
                out prevSuspensionCompression, out vSpring, out fDamp, out localForce, out hitNormal, out hitPoint,
                out realHitPoint, out localVelocity, out hitCollider);
        }

        if (rpmLimit != 0f && MathF.Abs(currentAngularVelocity) > rpmLimit)
            currentAngularVelocity = currentAngularVelocity >= 0f ? rpmLimit : -rpmLimit;
        // The spin feeds the next step, so a NaN left here would persist; NaN also slips past the
        // limit above, as its comparison is false.
        if (!float.IsFinite(currentAngularVelocity)) currentAngularVelocity = 0f;
    }

    /// <summary>
    /// On a miss this returns before storing any hit data, and the airborne branch of FixedUpdate
    /// then resets the contact.
    /// </summary>
    bool Probe(Vector3 pos, Vector3 up, float dt)
    {
        if (!WheelPhysics.SphereProbe(pos, up, wheelRadius, suspensionLength, currentRaycastMask, _hitOffsetSmooth, dt,
                ref alignSpeed, ref correctedSuspensionCompression, out float measured, out RaycastHit hit, out Vector3 point, out Vector3 real))
            return false;
        currentSuspensionCompression = measured;
        realHitPoint = real;
        hitPoint = point;
        Vector3 n = hit.Normal;
        if (Vec3.Angle(n, up) > 45f)
        {
            // Keeps the slope's heading but sets its tilt to 45°: for a vertical wall, flat is the
            // whole normal, and up + flat points halfway between. A normal straight against up has
            // no heading, so flat is zero and the result is up itself.
            Vector3 flat = n - up * Vec3.Dot(n, up);
            flat = Vec3.Magnitude(flat) > 0.00001f ? Vec3.Normalize(flat) : Vector3.Zero;
            n = Vec3.Normalize((up + flat) * 0.5f);
        }
        hitNormal = n;
        hitCollider = hit.Collider;
        return true;
    }
}
