/*
 * Computes the support, grip and spin of one wheel from a probe of the ground below its pivot. A
 * step in updateWheel runs in a fixed order: the probe stores contact and compression, calcSpring
 * turns them into localForce.Y, and integrateForces feeds that load to the tire model and pushes
 * the bodies; a miss takes the airborne branch instead. The axle locks, the spin limit and the
 * check for a finite spin then act on the new angular velocity. Compression, spin and the last
 * tire forces carry over between steps in fields, and linked wheels read one another's spin
 * directly, so the order in which wheels update affects the result.
 */
using System.Diagnostics.CodeAnalysis;
using Backtrail.Platform;

namespace Backtrail.Game;

/// <summary>Ground probe of a wheel.</summary>
public enum WheelSweepType
{
    RAY = 0,
    SPHERE = 1,
}

/// <summary>
/// The game's own wheel: once per physics step it probes the ground below its pivot with a ray or a sphere,
/// turns the compression into a spring and damper force, runs the tire model, pushes the vehicle body (and any
/// body the wheel stands on) at the contact, and couples its spin to the other wheels through the axle and
/// inter-axle locks. The wheel component creates it and calls <see cref="updateWheel"/> every physics step.
/// </summary>
public class WheelCollider : Component
{
    /// <summary>
    /// Object whose transform is the suspension pivot. Pivot() fills it with the component's own
    /// object when it is null.
    /// </summary>
    public GameObject? wheel;
    /// <summary>
    /// May be null: the contact velocity then counts as zero and no body is pushed on the wheel's
    /// side, though spring and tire model still run.
    /// </summary>
    public Rigidbody? rigidBody;
    public float wheelMass = 1f;
    public float wheelRadius = 0.5f;
    public float suspensionLength = 1f;
    public float suspensionSpring = 10f;
    public float suspensionDamper = 2f;
    public float currentFwdFrictionCoef = 1f;
    public float currentSideFrictionCoef = 1f;
    public float currentSurfaceFrictionCoef = 1f;
    public float currentSteeringAngle;
    public float currentMotorTorque;
    public float currentBrakeTorque;
    public float currentMomentOfInertia = 0.125f;
    public int currentRaycastMask = WheelPhysics.ProbeMask;
    public WheelSweepType currentSweepType = WheelSweepType.RAY;
    public CustomWheelFrictionCurve fwdFrictionCurve = FrictionSettings.DefaultForwardCurve();
    public CustomWheelFrictionCurve sideFrictionCurve = FrictionSettings.DefaultSideCurve();
    public bool automaticUpdates;
    /// <summary>
    /// Gravity direction used by the slope hold. The hold compares it with the ground normal, so on
    /// level ground the dot product is -1.
    /// </summary>
    public Vector3 gNorm = new(0f, -1f, 0f);
    public Action<Vector3>? onImpactCallback;
    public Action<WheelCollider>? preUpdateCallback;
    public Action<WheelCollider>? postUpdateCallback;
    /// <summary>
    /// Extra load in the tire model's Load and in the springForce readout; it is not part of the
    /// force pushed into the body.
    /// </summary>
    public float extSpringForce;
    public float rollingResistanceCoefficient = 0.005f;
    public float rotationalResistanceCoefficient;
    public bool grounded;
    // Kept consistent with the default mass and radius, so a wheel used before its settings are copied still spins.
    public float inertiaInverse = 8f;
    public float radiusInverse = 2f;
    /// <summary>
    /// Longitudinal and, below, lateral tire force of the last grounded step, kept for the
    /// sign-flip damping. Neither an airborne step nor clearGroundedState resets them, so a landing
    /// compares against the contact before take-off.
    /// </summary>
    public float prevFLong;
    public float prevFLat;
    /// <summary>
    /// Compression as the probe measured it, in length units. The spring works from
    /// correctedSuspensionCompression, which equals this for a ray but trails it for a sphere.
    /// </summary>
    public float currentSuspensionCompression;
    public float prevSuspensionCompression;
    /// <summary>
    /// Spin in radians per second. It survives loss of contact and clearGroundedState, and the
    /// locks of linked wheels read it.
    /// </summary>
    public float currentAngularVelocity;
    public float vSpring;
    public float fDamp;
    /// <summary>
    /// Ground-plane axes of the last contact, forward and side. They are the forward vector
    /// projected onto the ground and a cross product, not normalized, so they shorten as the
    /// wheel's forward tilts towards the normal.
    /// </summary>
    public Vector3 wF;
    public Vector3 wR;
    public Vector3 wheelForward;
    public Vector3 localVelocity;
    public Vector3 localForce;
    public float vWheel;
    public float vWheelDelta;
    public float sLong;
    public float sLat;
    public Vector3 hitPoint;
    public Vector3 realHitPoint;
    public Vector3 hitNormal;
    public Collider? hitCollider;
    public KeyedCurve springcurve = new(new Keyframe(0f, 0f), new Keyframe(1f, 1f));
    public WheelCollider? OppositeWheel;
    public WheelCollider? AnotherAxleWheelL;
    public WheelCollider? AnotherAxleWheelR;
    public bool DiffLock;
    public float DiffLockRatio;
    public float InteraxleDiffLockRatio;
    public bool InteraxleDifLock;
    /// <summary>
    /// While above zero it replaces the computed turn in perFrameRotation and is taken as degrees
    /// for that frame, with no time step applied.
    /// </summary>
    public float FakeRPM;
    public float bias;
    /// <summary>
    /// Requested sinking depth of the contact. Update moves _hitOffsetSmooth towards it, and the
    /// sphere probe uses that smoothed value; the ray probe ignores both.
    /// </summary>
    public float hitOffset;
    public float _hitOffsetSmooth;
    public float correctedSuspensionCompression;
    public float alignSpeed;
    /// <summary>
    /// Compared with the angular velocity itself, so it is in radians per second: 100 caps the
    /// wheel at about 955 rpm. Zero means no limit.
    /// </summary>
    public float rpmLimit;
    /// <summary>
    /// Bottoming-out load of the current step, set by calcSpring. It stays inside localForce.Y,
    /// where it raises tire grip, and integrateForces subtracts it before pushing the body.
    /// </summary>
    public float fakeForce;

    /// <summary>
    /// Cached transform, valid only while _pivotOwner is still the object in wheel.
    /// </summary>
    Transform? _pivot;
    GameObject? _pivotOwner;

    // ---- properties ----

    public KeyedCurve springCurve { get => springcurve; set => springcurve = value; }
    public Rigidbody? rb { get => rigidBody; set => rigidBody = value; }
    public float spring { get => suspensionSpring; set => suspensionSpring = value; }
    public float damper { get => suspensionDamper; set => suspensionDamper = value; }
    public float length { get => suspensionLength; set => suspensionLength = value; }

    /// <summary>
    /// Keeps the moment of inertia and its inverse in step with the mass. Code that writes
    /// wheelMass directly must update both itself, as WheelComponent.OnValidate does.
    /// </summary>
    public float mass
    {
        get => wheelMass;
        set { wheelMass = value; UpdateInertia(); }
    }

    /// <summary>
    /// Refreshes the inverse radius and the inertia too. A radius of zero stores zero inverses
    /// instead of infinity.
    /// </summary>
    public float radius
    {
        get => wheelRadius;
        set
        {
            wheelRadius = value;
            radiusInverse = value != 0f ? 1f / value : 0f;
            UpdateInertia();
        }
    }

    /// <summary>
    /// Assigning null keeps the current curve, because the tire model and the slope hold read it
    /// without a null check.
    /// </summary>
    [AllowNull]
    public CustomWheelFrictionCurve forwardFrictionCurve
    {
        get => fwdFrictionCurve;
        set { if (value != null) fwdFrictionCurve = value; }
    }

    [AllowNull]
    public CustomWheelFrictionCurve sidewaysFrictionCurve
    {
        get => sideFrictionCurve;
        set { if (value != null) sideFrictionCurve = value; }
    }

    public float forwardFrictionCoefficient { get => currentFwdFrictionCoef; set => currentFwdFrictionCoef = value; }
    public float sideFrictionCoefficient { get => currentSideFrictionCoef; set => currentSideFrictionCoef = value; }
    public float surfaceFrictionCoefficient { get => currentSurfaceFrictionCoef; set => currentSurfaceFrictionCoef = value; }
    public float rollingResistance { get => rollingResistanceCoefficient; set => rollingResistanceCoefficient = value; }
    public float rotationalResistance { get => rotationalResistanceCoefficient; set => rotationalResistanceCoefficient = value; }
    /// <summary>
    /// Stored without sign, since the slope hold tests for a brake above zero and compares it with
    /// the size of the motor torque.
    /// </summary>
    public float brakeTorque { get => currentBrakeTorque; set => currentBrakeTorque = MathF.Abs(value); }
    public float motorTorque { get => currentMotorTorque; set => currentMotorTorque = value; }
    public float steeringAngle { get => currentSteeringAngle; set => currentSteeringAngle = value; }
    public WheelSweepType sweepType { get => currentSweepType; set => currentSweepType = value; }
    public int raycastMask { get => currentRaycastMask; set => currentRaycastMask = value; }
    public bool autoUpdateEnabled { get => automaticUpdates; set => automaticUpdates = value; }
    public float externalSpringForce { get => extSpringForce; set => extSpringForce = value; }
    public float angularVelocity { get => currentAngularVelocity; set => currentAngularVelocity = value; }
    /// <summary>
    /// 9.549296 is 60 / 2π and 0.10471976 its inverse, converting between radians per second and
    /// revolutions per minute: 10 rad/s reads as about 95.5 rpm.
    /// </summary>
    public float rpm { get => currentAngularVelocity * 9.549296f; set => currentAngularVelocity = value * 0.10471976f; }
    public bool isGrounded => grounded;
    public float Velocity => vWheel;
    public float linearVelocity => currentAngularVelocity * wheelRadius;
    public float compressionDistance => currentSuspensionCompression;
    /// <summary>
    /// A fraction, not a percentage: 0.25 of compression on a length of 0.5 gives 0.5. It exceeds 1
    /// once the suspension has bottomed out.
    /// </summary>
    public float compressionPercent => correctedSuspensionCompression / suspensionLength;
    /// <summary>Degrees the wheel turns this frame.</summary>
    public float perFrameRotation => FakeRPM > 0f ? FakeRPM : currentAngularVelocity * 9.549296f * 6f * Time.DeltaTime;
    public float momentOfInertia => currentMomentOfInertia;
    public float springForce => localForce.Y + extSpringForce;
    public float dampForce => fDamp;
    public float longitudinalForce => localForce.Z;
    public float lateralForce => localForce.X;
    /// <summary>The longitudinal tire force as a world vector.</summary>
    public Vector3 LongForce => wF * localForce.Z;
    public float longitudinalSlip => sLong;
    public float lateralSlip => sLat;
    public Vector3 wheelLocalVelocity => localVelocity;
    public Collider? contactColliderHit => hitCollider;
    public Vector3 contactNormal => hitNormal;

    /// <summary>A point 0.5 m above the wheel's lowest point (where the ground under the wheel is deformed).</summary>
    public Vector3 worldHitPos
    {
        get
        {
            // With length 1, compression 0.25 and radius 0.5 the lowest point is 1.25 below the
            // pivot and the result 0.75 below it.
            Transform p = Pivot();
            return p.Position - p.Up * (suspensionLength - currentSuspensionCompression + wheelRadius - 0.5f);
        }
    }

    /// <summary>
    /// Inertia of a solid disc, half of mass times radius squared: mass 1 and radius 0.5 give 0.125
    /// and an inverse of 8, matching the field defaults.
    /// </summary>
    void UpdateInertia()
    {
        currentMomentOfInertia = 0.5f * wheelMass * wheelRadius * wheelRadius;
        inertiaInverse = currentMomentOfInertia != 0f ? 1f / currentMomentOfInertia : 0f;
    }

    Transform Pivot()
    {
        if (wheel == null) wheel = GameObject;
        // Comparing the owner by reference refetches the transform when wheel is pointed at
        // another object, without fetching it on each access.
        if (!ReferenceEquals(wheel, _pivotOwner) || _pivot == null)
        {
            _pivotOwner = wheel;
            _pivot = wheel.Transform;
        }
        return _pivot;
    }

    // ---- operations ----

    public void setImpactCallback(Action<Vector3>? callback) => onImpactCallback = callback;
    public void setPreUpdateCallback(Action<WheelCollider>? callback) => preUpdateCallback = callback;
    public void setPostUpdateCallback(Action<WheelCollider>? callback) => postUpdateCallback = callback;

    /// <summary>
    /// Forgets the contact but keeps the spin. If the wheel still touches ground, the next step
    /// counts as a landing: the impact callback fires and compression speed is measured from zero.
    /// The normal becomes up here, whereas an airborne step leaves it zero.
    /// </summary>
    public void clearGroundedState()
    {
        grounded = false;
        correctedSuspensionCompression = currentSuspensionCompression = prevSuspensionCompression = 0f;
        vSpring = fDamp = 0f;
        localForce = Vector3.Zero;
        hitNormal = Vector3.UnitY;
        hitPoint = realHitPoint = Vector3.Zero;
        hitCollider = null;
        localVelocity = Vector3.Zero;
    }

    protected override void Update()
    {
        float dt = Time.DeltaTime;
        // Eases the sinking depth by at most one unit per second, so a sudden change of hitOffset
        // does not jolt the suspension.
        _hitOffsetSmooth = Mathf.MoveTowards(_hitOffsetSmooth, hitOffset, dt);
        // Steps the wheel from the frame update. WheelComponent already steps its collider in
        // FixedUpdate, so enabling this on such a wheel would step it from both places.
        if (automaticUpdates)
        {
            preUpdateCallback?.Invoke(this);
            updateWheel();
            postUpdateCallback?.Invoke(this);
        }
    }

    /// <summary>One physics step of the wheel (Δt = the engine's current step).</summary>
    public void updateWheel()
    {
        float dt = Time.DeltaTime;
        if (!(dt > 0f)) return; // a paused clock has no step to integrate (and would divide by zero)

        Transform pivot = Pivot();
        Vector3 pos = pivot.Position;
        Quaternion rot = pivot.Rotation;
        Vector3 up = Quat.Rotate(rot, Vec3.Up);
        Vector3 fwd = Quat.Rotate(rot, Vec3.Forward);
        wheelForward = currentSteeringAngle == 0f ? fwd : Quat.Rotate(Quat.AngleAxis(currentSteeringAngle, up), fwd);

        // Both values must be saved before the probe, which overwrites grounded and the
        // compression. They drive the landing callback and the spring speed.
        bool wasGrounded = grounded;
        prevSuspensionCompression = correctedSuspensionCompression;

        bool hit = currentSweepType == WheelSweepType.SPHERE
            ? suspensionSweepSpherecast(pos, up, dt)
            : suspensionSweepRaycast(pos, up);

        if (hit)
        {
            Vector3 n = hitNormal;
            // The order matters: the contact frame needs the probe's hit, and the tire model
            // inside integrateForces needs both the local velocity and the spring load from
            // calcSpring.
            localVelocity = WheelPhysics.ContactFrame(n, wheelForward, rigidBody, hitCollider, hitPoint, out wF, out wR);
            calcSpring(up, dt);
            integrateForces(fwd, dt);
            if (!wasGrounded) onImpactCallback?.Invoke(localVelocity);
        }
        else
        {
            // Only torques act on the spin here. The slip and rim speed readouts keep their last
            // grounded values, so readers should check grounded as well.
            integrateUngroundedTorques(dt);
            grounded = false;
            WheelPhysics.ClearContact(dt, ref currentSuspensionCompression, out correctedSuspensionCompression,
                out prevSuspensionCompression, out vSpring, out fDamp, out localForce, out hitNormal, out hitPoint,
                out realHitPoint, out localVelocity, out hitCollider);
        }

        // At ratio 1 this wheel moves to the mean of the pair: 10 against 6 becomes 8. The
        // opposite wheel is left alone and applies its own lock in its own step, by then reading
        // the 8.
        WheelCollider? opposite = OppositeWheel;
        if (opposite != null && DiffLock)
            currentAngularVelocity += DiffLockRatio * (currentAngularVelocity - opposite.currentAngularVelocity) * -0.5f;

        // Needs all three linked wheels. It compares the mean spins of the two axles: means of 10
        // and 6 with radius 0.5 and ratio 1 take 0.25 * 4 * 0.5 = 0.5 off this wheel. The slower
        // axle gains spin by the same formula in its own steps.
        WheelCollider? otherL = AnotherAxleWheelL, otherR = AnotherAxleWheelR;
        if (otherL != null && otherR != null && opposite != null && InteraxleDifLock)
        {
            float a = (currentAngularVelocity + opposite.currentAngularVelocity) * 0.5f;
            float b = (otherL.currentAngularVelocity + otherR.currentAngularVelocity) * 0.5f;
            currentAngularVelocity -= otherL.wheelRadius * otherL.wheelRadius * InteraxleDiffLockRatio * (a - b) * 0.5f;
        }

        if (rpmLimit != 0f && MathF.Abs(currentAngularVelocity) > rpmLimit)
            currentAngularVelocity = currentAngularVelocity >= 0f ? rpmLimit : -rpmLimit;

        // A spin that went bad (a zero-mass wheel, a broken input) would poison the engine and the effects forever.
        if (!float.IsFinite(currentAngularVelocity)) currentAngularVelocity = 0f;
    }

    bool suspensionSweepRaycast(Vector3 pos, Vector3 up)
    {
        bool hit = Physics.Raycast(pos, -up, out RaycastHit h, suspensionLength + wheelRadius, currentRaycastMask, QueryTriggerInteraction.Ignore);
        if (hit)
        {
            // With length 1, radius 0.5 and a hit at 1.2 the compression is 0.3. A hit nearer than
            // the radius gives more than the full length, which calcSpring treats as bottomed out.
            currentSuspensionCompression = suspensionLength + wheelRadius - h.Distance;
            correctedSuspensionCompression = currentSuspensionCompression;
            hitNormal = h.Normal;
            hitCollider = h.Collider;
            hitPoint = h.Point;
        }
        // On a miss the old compression stays in place, so the airborne branch can ease it out
        // instead of dropping it to zero.
        grounded = hit;
        return hit;
    }

    bool suspensionSweepSpherecast(Vector3 pos, Vector3 up, float dt)
    {
        // alignSpeed and the corrected compression go in by reference because their easing
        // continues from step to step. The measured value is stored only on a hit, as a miss
        // returns zero.
        bool hit = WheelPhysics.SphereProbe(pos, up, wheelRadius, suspensionLength, currentRaycastMask, _hitOffsetSmooth, dt,
            ref alignSpeed, ref correctedSuspensionCompression, out float measured, out RaycastHit h, out Vector3 point, out Vector3 real);
        if (hit)
        {
            currentSuspensionCompression = measured;
            realHitPoint = real;
            hitPoint = point;
            hitNormal = h.Normal;
            hitCollider = h.Collider;
        }
        grounded = hit;
        return hit;
    }

    void calcSpring(Vector3 up, float dt)
    {
        float c = correctedSuspensionCompression;
        float l = suspensionLength;
        // Positive while compressing, negative on rebound, so damping adds to the spring on the
        // way in and subtracts on the way out.
        vSpring = (c - prevSuspensionCompression) / dt;
        fDamp = vSpring * suspensionDamper;
        // Fades support with the angle between pivot up and ground normal: 1 at 0°, 0.5 at 70°,
        // and 0 from 140°.
        float k = Mathf.Clamp01((Vec3.Angle(up, hitNormal) - 140f) / -140f);
        // The curve takes the compressed fraction, and multiplying by the length restores
        // distance: a linear curve reduces this to spring times compression.
        float springF = suspensionSpring * springcurve.Evaluate(c / l) * l;
        fakeForce = c > l ? 10000f : 0f;
        // The floor of zero stops strong rebound damping from pulling the body down to the ground.
        localForce.Y = fakeForce + MathF.Max(0f, k * (fDamp + springF));
    }

    /// <summary>One grounded step of the tire model on this wheel's state.</summary>
    public void calcFrictionStandard()
    {
        // Reads localForce.Y and localVelocity, so the contact frame and calcSpring must have run
        // first in this step.
        var t = new TireModel
        {
            Variant = TireVariant.Wheel,
            AngularVelocity = currentAngularVelocity,
            MotorTorque = currentMotorTorque,
            BrakeTorque = currentBrakeTorque,
            Inertia = currentMomentOfInertia,
            InertiaInverse = inertiaInverse,
            Radius = wheelRadius,
            RadiusInverse = radiusInverse,
            RollingResistance = rollingResistanceCoefficient,
            RotationalResistance = rotationalResistanceCoefficient,
            SuspensionForce = localForce.Y,
            Load = localForce.Y + extSpringForce,
            LateralVelocity = localVelocity.X,
            LongitudinalVelocity = localVelocity.Z,
            ForwardCurve = fwdFrictionCurve,
            SideCurve = sideFrictionCurve,
            ForwardCoefficient = currentFwdFrictionCoef,
            SideCoefficient = currentSideFrictionCoef,
            SurfaceCoefficient = currentSurfaceFrictionCoef,
        };
        t.StepGrounded(Time.DeltaTime);
        currentAngularVelocity = t.AngularVelocity;
        vWheel = t.RimSpeed;
        vWheelDelta = t.RimSpeedDelta;
        sLong = t.LongitudinalSlip;
        sLat = t.LateralSlip;
        // X and Z are overwritten while Y keeps the spring load.
        localForce.X = t.LateralForce;
        localForce.Z = t.LongitudinalForce;
    }

    /// <summary>One step of the wheel in the air.</summary>
    public void integrateUngroundedTorques() => integrateUngroundedTorques(Time.DeltaTime);

    void integrateUngroundedTorques(float dt)
    {
        var t = new TireModel
        {
            Variant = TireVariant.Wheel,
            AngularVelocity = currentAngularVelocity,
            MotorTorque = currentMotorTorque,
            BrakeTorque = currentBrakeTorque,
            InertiaInverse = inertiaInverse,
            RotationalResistance = rotationalResistanceCoefficient,
        };
        t.StepUngrounded(dt);
        currentAngularVelocity = t.AngularVelocity;
    }

    void integrateForces(Vector3 pivotForward, float dt)
    {
        calcFrictionStandard();
        // A force going from 200 to -150 acts as -15. The damped value is what gets remembered, so
        // another -150 in the next step acts in full; this calms jitter around standstill.
        localForce.Z = WheelPhysics.DampSignFlip(localForce.Z, prevFLong);
        localForce.X = WheelPhysics.DampSignFlip(localForce.X, prevFLat);

        Vector3 n = hitNormal;
        // The body gets the spring and damper part alone; the bottoming-out load counts for grip
        // but is not pushed.
        float s = localForce.Y - fakeForce;
        Vector3 g = calcAG(n, s);
        Vector3 total = n * s + g + wF * localForce.Z;
        Vector3 lateral = wR * localForce.X;

        // A force that is not a number would wreck the body's state for good: such a step pushes nothing.
        if (WheelPhysics.IsFinite(total) && WheelPhysics.IsFinite(lateral))
        {
            if (rigidBody != null)
            {
                rigidBody.AddForceAtPosition(total, hitPoint);
                // While steering, the side force acts ahead of the contact by bias along the
                // unsteered pivot forward, which changes its turning moment on the body.
                Vector3 at = currentSteeringAngle != 0f ? hitPoint + pivotForward * bias : hitPoint;
                rigidBody.AddForceAtPosition(lateral, at);
            }
            // The ground body takes the whole reaction, the side force included, so a vehicle turning on a
            // floating platform pushes the platform as much as itself.
            Rigidbody? ground = hitCollider?.AttachedRigidbody;
            if (ground != null) ground.AddForceAtPosition(-(total + lateral), hitPoint);
        }

        prevFLong = localForce.Z;
        prevFLat = localForce.X;
    }

    /// <summary>Slope hold: the lateral grip always, the longitudinal while the brake beats the drive.</summary>
    Vector3 calcAG(Vector3 n, float load)
    {
        float kg = currentSurfaceFrictionCoef;
        // A brake of 500 against a motor torque of 300 holds the wheel lengthwise; at equal
        // torques it does not.
        bool braking = currentBrakeTorque > 0f && MathF.Abs(currentMotorTorque) < currentBrakeTorque;
        // Grip limits are load times curve maximum times surface coefficient. The tire force
        // already acting is passed along because it uses up that grip: a limit of 1000 with 400 of
        // side force leaves 600 for the hold.
        return WheelPhysics.SlopeHold(n, gNorm, load, wF, wR,
            currentSideFrictionCoef, load * sideFrictionCurve.max * kg, localForce.X,
            braking, currentFwdFrictionCoef, load * fwdFrictionCurve.max * kg, localForce.Z);
    }
}
