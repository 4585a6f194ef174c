/*
 * Simulates one trailer wheel per physics step by turning a ground probe into suspension and tyre
 * forces. FixedUpdate probes first, then derives spring and damper force from the change in
 * compression, feeds that load to the tyre model, and applies the summed force to the trailer and
 * its reaction to the body underneath. Start must have run first, since it finds the rigid body
 * and creates the spheres. Compression, angular velocity and the previous tyre forces are fields
 * because each step continues from the last one.
 */
using Backtrail.Platform;

namespace Backtrail.Game;

/// <summary>
/// A trailer's wheel: a reduced wheel collider without drive, steering, locks or rpm limit that always probes with
/// a sphere and is braked by the hitch. It carries its own "BumpStop" and "SpherecastProtector" spheres on the
/// vehicles' layer, which carry the trailer when the suspension bottoms out. Part of the trailer's content.
/// </summary>
public class TrailerWheelCollider : Component
{
    public Rigidbody? rigidBody;
    public float wheelMass = 1f;
    public float wheelRadius = 0.5f;
    public float suspensionLength = 1f;
    public float suspensionSpring = 10f;
    public float suspensionDamper = 2f;
    public float currentFwdFrictionCoef = 1f;
    public float currentSideFrictionCoef = 1f;
    public float currentSurfaceFrictionCoef = 1f;
    public float currentBrakeTorque;
    public KeyedCurve springcurve = new(new Keyframe(0f, 0f), new Keyframe(1f, 1f));
    public float currentMomentOfInertia = 0.125f;
    public CustomWheelFrictionCurve fwdFrictionCurve = FrictionSettings.DefaultForwardCurve();
    public CustomWheelFrictionCurve sideFrictionCurve = FrictionSettings.DefaultSideCurve();
    public float inertiaInverse;
    public float radiusInverse;
    public bool grounded;
    public float prevFLong;
    public float prevFLat;
    /// <summary>
    /// Raw compression as the probe measured it; the spring, damper and visual position use
    /// correctedSuspensionCompression instead.
    /// </summary>
    public float currentSuspensionCompression;
    public float prevSuspensionCompression;
    public float vSpring;
    public float fDamp;
    public float alignSpeed;
    public float correctedSuspensionCompression;
    public float currentAngularVelocity;
    public Vector3 wF;
    public Vector3 wR;
    public Vector3 localVelocity;
    public Vector3 localForce;
    public float vWheel;
    public float vWheelDelta;
    public float sLong;
    public float sLat;
    public Vector3 hitPoint;
    public Vector3 realHitPoint;
    /// <summary>
    /// Sinking depth, only read in this class: the bump stop takes it directly, the ground probe
    /// takes the eased hitOffsetSmooth.
    /// </summary>
    public float hitOffset;
    public float hitOffsetSmooth;
    public Vector3 hitNormal;
    public Collider? hitCollider;
    public SphereCollider? BumpStopCollider;
    public SphereCollider? SpherecastProtector;

    static readonly Vector3 Down = new(0f, -1f, 0f);

    /// <summary>
    /// Converts the stored radians per second: 60 / 2π = 9.549296, and its inverse for setting, so
    /// 10 rad/s reads as about 95.5 rpm.
    /// </summary>
    public float rpm
    {
        get => currentAngularVelocity * 9.549296f;
        set => currentAngularVelocity = value * 0.10471976f;
    }

    /// <summary>
    /// A fraction despite the name: 0.25 compression on a length of 1 gives 0.25. Needs a nonzero
    /// suspensionLength.
    /// </summary>
    public float compressionPercent => correctedSuspensionCompression / suspensionLength;

    /// <summary>Degrees the wheel turns this frame.</summary>
    public float perFrameRotation => currentAngularVelocity * 9.549296f * 6f * Time.DeltaTime;

    /// <summary>
    /// The wheel centre hangs below the pivot by the unused travel: length 1 with compression 0.25
    /// puts it 0.75 down, full compression puts it at the pivot.
    /// </summary>
    public Vector3 GetVisualWheelPosition()
    {
        Transform t = Transform;
        return t.Position - t.Up * (suspensionLength - correctedSuspensionCompression);
    }

    protected override void Start()
    {
        rigidBody = GetComponentInParent<Rigidbody>();
        PhysicMaterial material = WheelPhysics.ZeroFriction();
        BumpStopCollider = WheelPhysics.CreateSphere("BumpStop", Transform, 0.1f, material);
        // Takes its radius from wheelRadius once, so changing wheelRadius later does not resize
        // this sphere.
        SpherecastProtector = WheelPhysics.CreateSphere("SpherecastProtector", Transform, wheelRadius, material);
        PlaceBumpStop();
    }

    protected override void Update() => FrameUpdate();

    /// <summary>The per-frame step: eases the sinking depth and places the bump stop.</summary>
    public void FrameUpdate()
    {
        // Moves at most one unit per second, so a sudden change of hitOffset reaches the probe
        // gradually.
        hitOffsetSmooth = Mathf.MoveTowards(hitOffsetSmooth, hitOffset, Time.DeltaTime);
        PlaceBumpStop();
    }

    // Its lowest point is where the wheel's lowest point is at full compression, raised by the sinking depth.
    void PlaceBumpStop()
    {
        if (BumpStopCollider == null) return;
        Transform t = Transform;
        // The extra 0.1 is the sphere's own radius: with wheel radius 0.5 and no sinking, the
        // centre sits 0.4 below the pivot and the bottom 0.5.
        BumpStopCollider.Transform.Position = t.Position - t.Up * (wheelRadius - hitOffset - 0.1f);
    }

    protected override void FixedUpdate()
    {
        float dt = Time.DeltaTime;
        // Written as a negation so NaN is rejected along with zero and negative steps; dt divides
        // the compression change below.
        if (!(dt > 0f)) return;
        Transform pivot = Transform;
        Vector3 pos = pivot.Position;
        Quaternion rot = pivot.Rotation;
        Vector3 up = Quat.Rotate(rot, Vec3.Up);
        Vector3 fwd = Quat.Rotate(rot, Vec3.Forward);

        // Must come before the probe, which overwrites the corrected compression by reference;
        // otherwise the spring speed would come out as zero.
        prevSuspensionCompression = correctedSuspensionCompression;
        grounded = WheelPhysics.SphereProbe(pos, up, wheelRadius, suspensionLength, WheelPhysics.ProbeMask, hitOffsetSmooth, dt,
            ref alignSpeed, ref correctedSuspensionCompression, out float measured, out RaycastHit hit, out Vector3 point, out Vector3 real);

        if (grounded)
        {
            currentSuspensionCompression = measured;
            realHitPoint = real;
            hitPoint = point;
            hitNormal = hit.Normal;
            hitCollider = hit.Collider;

            // Solid-disc inertia, ½mr²: mass 1 and radius 0.5 give 0.125. It is recomputed on each
            // grounded step, so a value set from outside does not last. Mass and radius must be
            // nonzero for the inverses.
            currentMomentOfInertia = 0.5f * wheelMass * wheelRadius * wheelRadius;
            inertiaInverse = 1f / currentMomentOfInertia;
            radiusInverse = 1f / wheelRadius;

            Vector3 n = hitNormal;
            localVelocity = WheelPhysics.ContactFrame(n, fwd, rigidBody, hitCollider, hitPoint, out wF, out wR);

            float c = correctedSuspensionCompression;
            float l = suspensionLength;
            vSpring = (c - prevSuspensionCompression) / dt;
            fDamp = vSpring * suspensionDamper;
            // Fades the suspension with the angle between wheel up and ground normal: 1 at 0
            // degrees, 0.5 at 70, 0 from 140 on.
            float k = Mathf.Clamp01((Vec3.Angle(up, n) - 140f) / -140f);
            // The curve takes compression as a share of the travel, and its result is scaled by
            // spring rate and length. Clamping at zero keeps a fast rebound, where fDamp is
            // negative, from pulling the trailer down to the ground.
            localForce.Y = MathF.Max(0f, k * (fDamp + suspensionSpring * springcurve.Evaluate(c / l) * l));

            var t = new TireModel
            {
                Variant = TireVariant.Trailer,
                AngularVelocity = currentAngularVelocity,
                BrakeTorque = MathF.Abs(currentBrakeTorque),
                Inertia = currentMomentOfInertia,
                InertiaInverse = inertiaInverse,
                Radius = wheelRadius,
                RadiusInverse = radiusInverse,
                SuspensionForce = localForce.Y,
                Load = localForce.Y,
                LateralVelocity = localVelocity.X,
                LongitudinalVelocity = localVelocity.Z,
                ForwardCurve = fwdFrictionCurve,
                SideCurve = sideFrictionCurve,
                ForwardCoefficient = currentFwdFrictionCoef,
                SideCoefficient = currentSideFrictionCoef,
                SurfaceCoefficient = currentSurfaceFrictionCoef,
            };
            t.StepGrounded(dt);
            // A non-finite result would carry into every later step through this field, so the
            // wheel restarts from rest instead.
            currentAngularVelocity = float.IsFinite(t.AngularVelocity) ? t.AngularVelocity : 0f;
            vWheel = t.RimSpeed;
            vWheelDelta = t.RimSpeedDelta;
            sLong = t.LongitudinalSlip;
            sLat = t.LateralSlip;
            // Compared with the forces kept from the last grounded step, which is why prevFLat and
            // prevFLong are stored only at the end.
            localForce.X = WheelPhysics.DampSignFlip(t.LateralForce, prevFLat);
            localForce.Z = WheelPhysics.DampSignFlip(t.LongitudinalForce, prevFLong);

            float s = localForce.Y;
            // Scales both grip limits handed to the slope hold: load 1000, curve maximum 1.2 and
            // surface 0.5 allow 600.
            float kg = currentSurfaceFrictionCoef;
            // A braked trailer (unhitched: the hitch brakes every wheel) holds on a slope like a braked vehicle.
            Vector3 g = WheelPhysics.SlopeHold(n, Down, s, wF, wR,
                currentSideFrictionCoef, s * sideFrictionCurve.max * kg, localForce.X,
                currentBrakeTorque > 0f, currentFwdFrictionCoef, s * fwdFrictionCurve.max * kg, localForce.Z);
            Vector3 total = n * s + g + wF * localForce.Z + wR * localForce.X;
            // One bad component drops the whole force for this step, for both bodies, so NaN or
            // infinity never enters the physics.
            if (WheelPhysics.IsFinite(total))
            {
                rigidBody?.AddForceAtPosition(total, hitPoint);
                // The ground body carries the trailer's weight and grip like any other.
                hitCollider?.AttachedRigidbody?.AddForceAtPosition(-total, hitPoint);
            }
            prevFLong = localForce.Z;
            prevFLat = localForce.X;
        }
        else
        {
            // Off the ground the contact and suspension values are rewritten, while
            // currentAngularVelocity is left alone, so the wheel keeps its spin until it touches
            // down.
            WheelPhysics.ClearContact(dt, ref currentSuspensionCompression, out correctedSuspensionCompression,
                out prevSuspensionCompression, out vSpring, out fDamp, out localForce, out hitNormal, out hitPoint,
                out realHitPoint, out localVelocity, out hitCollider);
        }
    }
}
