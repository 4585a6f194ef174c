/*
 * Eases the driver figure's pose targets frame by frame and runs the knock-out as a timed routine.
 * Awake finds the figure and records its parent and local pose, which GetDriverBack restores
 * later; Update moves the targets and counts KnockdownTimeout up. FixedUpdate, HandleContact and
 * DoKnockOut start TurnToRagdoll without asking whether a knock-out is allowed, because the
 * routine checks that itself. The routine and its callers share KnockdownTimeout and the enabled
 * state of DriverIKComponent, and MotorcycleAssistant reads KnockedOut.
 */
using System.Collections;
using Backtrail.Platform;

namespace Backtrail.Game;

/// <summary>
/// Animates the driver figure by moving its pose targets (shoulder sway with the vehicle's acceleration,
/// shoulders, hips and look target with the steering, and on bikes the legs with the lean), and on ATVs and
/// bikes knocks the rider out: a head hit, a hard impact from ahead or above, or a bike wheel striking a wall
/// turns the figure into a ragdoll that is thrown off, lies for 3 s and is put back on the vehicle.
/// </summary>
public class IKDriverController : Component
{
    public enum DriverMode { Truck = 0, ATV = 1, Bike = 2 }

    public const int VehicleLayer = 26;
    public const float ThrowDelay = 0.01f;
    public const float LyingTime = 3f;
    /// <summary>
    /// Counted from the start of a knock-out, so with 0.01 s of delay and 3 s of lying about 2 s of
    /// protection remain once the rider is back.
    /// </summary>
    public const float KnockOutCooldown = 5f;

    public DriverMode driverMode = DriverMode.Truck;
    public float LeanPower = 1f;
    public float LeanSpeed = 1f;
    public float MaxShoulderLongitudinalOffset;
    public float MaxShoulderLateralOffset;
    public float MaxShoulderVerticalOffset;
    public float KnockOutForce = 3000f;
    public Transform? DriverShouldersHolder;
    public Transform? DriverBody;
    public Transform? LeftShoulder, RightShoulder;
    public Transform? DriverLookTarget;
    public float HipsMaxOffset = 0.3f;
    public float MaxLookOffset;
    public Transform? DefaultDriverParent;
    public Vector3 DefaultDriverPos;
    public Quaternion DefaultDriverRot = Quaternion.Identity;
    public Vector3 WantedShouldersPos;
    /// <summary>
    /// Velocity that SmoothDamp carries from one frame to the next; overwriting it makes the
    /// shoulder sway jump.
    /// </summary>
    public Vector3 refVel = Vector3.One;
    public Rigidbody? PelvisRigidbody;
    public DriverRagdoll? ragdollUtility;
    public DriverFigure? DriverIKComponent;
    public CarController? carController;
    public CameraController? camController;
    public MotorcycleAssistant? motorcycleAssistant;
    public Rigidbody? rb;
    public NetworkVehicleView? networkVehicleView;
    public GameObject? Driver;
    public GameObject? Hands;
    public bool KnockedOut;
    public Transform? RightLegEffector, LeftLegEffector;
    public Transform? RightLeg_StandTarget;
    public Transform? RightLeg_RideTarget, RightLeg_TurnTarget, LeftLeg_RideTarget, LeftLeg_TurnTarget;
    public Vector3 RightLegTargetPos, LeftLegTargetPos;
    public Quaternion RightLegTargetRot, LeftLegTargetRot;
    public Collider? frontBumpCollider, rearBumpCollider;
    // Starts ready: a rider may be knocked out from the first moment.
    public float KnockdownTimeout = KnockOutCooldown;
    /// <summary>
    /// Filled once in Awake. The same list serves to switch the parts on and off and to tell the
    /// figure's own parts from obstacles in FixedUpdate.
    /// </summary>
    public Collider[] RagdollColliders = Array.Empty<Collider>();

    public bool DriverShown { get; private set; } = true;
    public bool HandsShown { get; private set; } = true;

    /// <summary>Knock-out routines started (including those that ended at once); for tests and diagnostics.</summary>
    public int KnockOutsStarted { get; private set; }

    protected override void Awake()
    {
        DriverIKComponent = GetComponentInChildren<DriverFigure>(true);
        Driver = DriverIKComponent?.GameObject;
        Hands = GetComponentInChildren<DriverHands>(true)?.GameObject;
        if (Driver != null)
        {
            DefaultDriverParent = Driver.Transform.Parent;
            DefaultDriverPos = Driver.Transform.LocalPosition;
            DefaultDriverRot = Driver.Transform.LocalRotation;
            PelvisRigidbody = Driver.GetComponentInChildren<Rigidbody>(true);
            ragdollUtility = Driver.GetComponent<DriverRagdoll>();
        }
        // Must be fetched before the loop over the ragdoll colliders, which reads its
        // BodyColliders.
        carController = GetComponent<CarController>();
        motorcycleAssistant = GetComponent<MotorcycleAssistant>();
        networkVehicleView = GetComponent<NetworkVehicleView>();
        rb = GetComponent<Rigidbody>();
        var ragdoll = GetComponentInChildren<DriverRagdoll>(true);
        if (ragdoll != null)
        {
            RagdollColliders = ragdoll.GetComponentsInChildren<Collider>(true);
            foreach (var c in RagdollColliders)
            {
                c.Enabled = false;
                if (carController == null) continue;
                // The ragdoll is switched on while it still sits inside the vehicle, so each part
                // ignores the body colliders; otherwise the overlap would push the two apart.
                foreach (var body in carController.BodyColliders)
                    if (body.IsAlive()) Physics.IgnoreCollision(c, body);
            }
        }
    }

    protected override void Start() => camController = CameraController.Instance;

    public void ToggleDriver(bool ShowDriver, bool ShowHands)
    {
        // The wish is stored even when the figure or the hands are missing; the objects themselves
        // are switched only when both exist.
        DriverShown = ShowDriver;
        HandsShown = ShowHands;
        if (Driver == null || Hands == null) return;
        Driver.SetActive(ShowDriver);
        Hands.SetActive(ShowHands);
    }

    /// <summary>Another player's knock-out, shown on this copy of their vehicle.</summary>
    public void DoKnockOut(Vector3 force) => StartRoutine(TurnToRagdoll(force));

    protected override void Update()
    {
        float dt = Time.DeltaTime;
        if (DriverShouldersHolder.IsAlive()) Pose(dt);
        KnockdownTimeout += dt;
        // The wheel colliders are looked up here rather than in Awake because the assistant's
        // wheels may be assigned later. The lookup repeats each frame until the front one is
        // found.
        if (driverMode == DriverMode.Bike && frontBumpCollider == null && motorcycleAssistant != null && motorcycleAssistant.FrontWC.IsAlive())
        {
            frontBumpCollider = motorcycleAssistant.FrontWC!.GetComponentInChildren<Collider>(true);
            rearBumpCollider = motorcycleAssistant.RearWC.IsAlive() ? motorcycleAssistant.RearWC!.GetComponentInChildren<Collider>(true) : null;
        }
    }

    /// <summary>
    /// Steering as a share of its maximum, for example 15 of 30 degrees gives 0.5; 0 without a
    /// controller or with a zero maximum, which avoids the division.
    /// </summary>
    float SteerRatio() =>
        carController != null && carController.maxSteeringAngle != 0f ? carController.Steering / carController.maxSteeringAngle : 0f;

    void Pose(float dt)
    {
        var accel = carController != null ? carController.acceleration : Vector3.Zero;
        // The sign is reversed so that the shoulders lag behind the vehicle: an acceleration of 10
        // along Z with LeanPower 1 gives a target of -0.2.
        var target = accel / -50f * LeanPower;
        WantedShouldersPos = Vec3.SmoothDamp(WantedShouldersPos, target, ref refVel, 0.2f, float.PositiveInfinity, dt);
        // The clamped value is stored back, so the next SmoothDamp starts from within the limits.
        // Outside trucks only the vertical sway is kept, since ATV steering places each shoulder
        // separately.
        if (driverMode == DriverMode.Truck)
            WantedShouldersPos = new Vector3(
                Mathf.Clamp(WantedShouldersPos.X, -MaxShoulderLateralOffset, MaxShoulderLateralOffset),
                Mathf.Clamp(WantedShouldersPos.Y, -MaxShoulderVerticalOffset, MaxShoulderVerticalOffset),
                Mathf.Clamp(WantedShouldersPos.Z, -MaxShoulderLongitudinalOffset, MaxShoulderLongitudinalOffset));
        else
            WantedShouldersPos = new Vector3(0f, Mathf.Clamp(WantedShouldersPos.Y, -MaxShoulderVerticalOffset, MaxShoulderVerticalOffset), 0f);
        var holder = DriverShouldersHolder!;
        holder.LocalPosition = Vec3.MoveTowards(holder.LocalPosition, WantedShouldersPos, LeanSpeed * dt);

        float s = SteerRatio();
        switch (driverMode)
        {
            case DriverMode.Truck:
                if (DriverLookTarget.IsAlive()) DriverLookTarget!.LocalPosition = new Vector3(MaxLookOffset * s, 0f, 0f);
                break;
            case DriverMode.ATV:
                if (carController == null) break;
                if (LeftShoulder.IsAlive() && RightShoulder.IsAlive())
                {
                    // Both shoulders shift sideways together, but only one moves along Z: at s =
                    // 0.5 the left gets half the longitudinal offset and the right none, at s =
                    // -0.5 the reverse.
                    LeftShoulder!.LocalPosition = new Vector3(MaxShoulderLateralOffset * s, 0f, Mathf.Clamp(s, 0f, 1f) * MaxShoulderLongitudinalOffset);
                    RightShoulder!.LocalPosition = new Vector3(MaxShoulderLateralOffset * s, 0f, Mathf.Clamp(-s, 0f, 1f) * MaxShoulderLongitudinalOffset);
                }
                if (DriverBody.IsAlive()) DriverBody!.LocalPosition = new Vector3(HipsMaxOffset * s, 0f, 0f);
                break;
            case DriverMode.Bike:
                if (motorcycleAssistant != null) PoseLegs(dt);
                break;
        }
    }

    void PoseLegs(float dt)
    {
        var bike = motorcycleAssistant!;
        // Forward speed in km/h, the same measure MotorcycleAssistant uses, so the foot goes down
        // at the same 2 km/h limit at which the bike leans on its stand.
        float speed = rb.IsAlive() ? Transform.InverseTransformDirection(rb!.Velocity).Z * 3.6f : 0f;
        float maxLean = bike.MaxLean != 0f ? bike.MaxLean : 1f;
        if (MathF.Abs(speed) < 2f && bike.fullyGrounded && RightLeg_StandTarget.IsAlive())
        {
            RightLegTargetPos = RightLeg_StandTarget!.Position;
            RightLegTargetRot = RightLeg_StandTarget.Rotation;
        }
        else if (RightLeg_RideTarget.IsAlive() && RightLeg_TurnTarget.IsAlive())
        {
            // Negative lean moves the right leg and positive lean the left: a lean of -15 with a
            // maximum of 30 gives t = 0.5 here and 0 for the left leg.
            float t = Mathf.Clamp(-bike.lean / maxLean, 0f, 1f);
            RightLegTargetPos = Vec3.Lerp(RightLeg_RideTarget!.Position, RightLeg_TurnTarget!.Position, t);
            RightLegTargetRot = Quat.Lerp(RightLeg_RideTarget.Rotation, RightLeg_TurnTarget.Rotation, t);
        }
        if (LeftLeg_RideTarget.IsAlive() && LeftLeg_TurnTarget.IsAlive())
        {
            float t = Mathf.Clamp(bike.lean / maxLean, 0f, 1f);
            LeftLegTargetPos = Vec3.Lerp(LeftLeg_RideTarget!.Position, LeftLeg_TurnTarget!.Position, t);
            LeftLegTargetRot = Quat.Lerp(LeftLeg_RideTarget.Rotation, LeftLeg_TurnTarget.Rotation, t);
        }
        MoveEffector(RightLegEffector, RightLegTargetPos, RightLegTargetRot, dt);
        MoveEffector(LeftLegEffector, LeftLegTargetPos, LeftLegTargetRot, dt);
    }

    /// <summary>
    /// Limits the effector to 2 units and 100 degrees per second, so a foot glides when its goal
    /// jumps between standing and riding. A default rotation means no goal has been set, and the
    /// effector then keeps its own.
    /// </summary>
    static void MoveEffector(Transform? effector, Vector3 goal, Quaternion goalRot, float dt)
    {
        if (!effector.IsAlive()) return;
        effector!.Position = Vec3.MoveTowards(effector.Position, goal, 2f * dt);
        if (goalRot != default) effector.Rotation = Quat.RotateTowards(effector.Rotation, Quat.Normalize(goalRot), 100f * dt);
    }

    protected override void FixedUpdate()
    {
        if (driverMode == DriverMode.Truck || !DriverShouldersHolder.IsAlive()) return;
        // Trigger volumes (checkpoints, water) are no obstacle, as for the wheel probes.
        foreach (var c in Physics.OverlapSphere(DriverShouldersHolder!.Position, 0.2f, ~(1 << VehicleLayer), QueryTriggerInteraction.Ignore))
        {
            if (Array.IndexOf(RagdollColliders, c) >= 0) continue;   // the figure's own parts are not a hit
            // An overlap can last for many physics steps and asks again in each; TurnToRagdoll
            // turns the repeats down. Zero force lets the figure drop without a throw.
            StartRoutine(TurnToRagdoll(Vector3.Zero));
            break;
        }
    }

    protected override void OnCollisionEnter(Collision collision) =>
        HandleContact(collision.Collider, collision.Impulse, collision.RelativeVelocity, collision.Contacts);

    /// <summary>The contact triggers: hard impacts from ahead or above, and bike wheels striking a wall.</summary>
    internal void HandleContact(Collider? other, Vector3 impulse, Vector3 relativeVelocity, IReadOnlyList<ContactPoint> contacts)
    {
        if (driverMode == DriverMode.Truck || carController == null || other == null) return;
        if (other.Transform.Root.GetComponent<NetworkVehicleView>() != null) return;   // other players' vehicles

        if (Vec3.Magnitude(impulse) > KnockOutForce)
        {
            // An impulse pointing straight back lies on Forward once reversed, which marks a hit
            // from ahead; one pointing down lies on Up, a hit from above.
            var reversed = -impulse;
            // The throw continues the vehicle's motion and adds lift: a relative velocity of (0,
            // 0, -10) gives (0, 10, 10) / 5 = (0, 2, 2).
            if (AngleBelow(Transform.Forward, reversed, 40f))
                StartRoutine(TurnToRagdoll((Vec3.Up * Vec3.Magnitude(relativeVelocity) - relativeVelocity) / 5f));
            if (AngleBelow(Transform.Up, reversed, 30f))
                StartRoutine(TurnToRagdoll(Vector3.Zero));
        }
        if (motorcycleAssistant == null) return;
        foreach (var cp in contacts)
        {
            // The null test matters because a bump collider that has not been found is null as
            // well and would otherwise match. Only the first wheel contact is judged.
            if (cp.ThisCollider == null || (cp.ThisCollider != frontBumpCollider && cp.ThisCollider != rearBumpCollider)) continue;
            var n = cp.Normal;
            if (Vec3.SqrMagnitude(Transform.Up) * Vec3.SqrMagnitude(n) < 1e-30f) break;
            // Ground has a normal near Up and fails the first test. A wall met head-on has its
            // normal at 90 degrees to Up and 180 to Forward, so it passes both.
            if (Vec3.Angle(Transform.Up, n) > 60f && Vec3.Angle(Transform.Forward, n) > 45f) StartRoutine(TurnToRagdoll(Vector3.Zero));
            break;
        }
    }

    static bool AngleBelow(Vector3 a, Vector3 b, float degrees) =>
        a == Vector3.Zero || b == Vector3.Zero || Vec3.Angle(a, b) < degrees;

    /// <summary>The knock-out: ragdoll at once, thrown 0.01 s later, put back 3 s after that; at most once per 5 s.</summary>
    public IEnumerator TurnToRagdoll(Vector3 force)
    {
        KnockOutsStarted++;
        // The figure's component stays disabled until GetDriverBack, which blocks a second
        // knock-out while the rider lies; the timer blocks it for the rest of the cooldown.
        if (DriverIKComponent == null || !DriverIKComponent.Enabled || !DriverIKComponent.GameObject.ActiveInHierarchy
            || KnockdownTimeout < KnockOutCooldown)
            yield break;
        foreach (var c in RagdollColliders) if (c.IsAlive()) c.Enabled = true;
        if (MultiplayerManager.InRoom && networkVehicleView != null) networkVehicleView.RiderKnockOut(force);
        // Reset before the first wait, so another routine started by the same collision finds the
        // cooldown running and ends.
        KnockdownTimeout = 0f;
        bool wasHidden = !Driver!.ActiveSelf;
        if (wasHidden) ToggleDriver(true, false);
        // While this is set MotorcycleAssistant.Step returns before righting the bike, so the
        // riderless bike can fall over.
        KnockedOut = true;
        DriverIKComponent.Enabled = false;
        Driver.Transform.SetParent(null, true);
        ragdollUtility?.EnableRagdoll();
        // Paired with ReleaseHold at the end of the routine; an early exit added in between must
        // release the hold as well.
        if (carController != null) carController.TakeHold(VehicleHold.KnockOut);

        yield return new WaitForSeconds(ThrowDelay);
        // The force is scaled here, so a caller's (0, 2, 2) becomes (0, 6000, 6000).
        if (PelvisRigidbody.IsAlive()) PelvisRigidbody!.AddForce(force * 3000f, ForceMode.Force);
        var cam = camController ?? CameraController.Instance;
        bool moveCamera = carController != null && cam != null && cam.cameraMode != CameraMode.Cinematic;
        if (moveCamera)
        {
            cam!.SetRagdollCamera();
            cam.Ragdoll = PelvisRigidbody.IsAlive() ? PelvisRigidbody!.Transform : Driver.Transform;
        }

        yield return new WaitForSeconds(LyingTime);
        // The figure is attached again before FlipCar, so it moves along with the vehicle.
        GetDriverBack();
        if (carController != null)
        {
            carController.FlipCar();
            // The mode is read again because it may have changed during the 3 s of lying.
            if (cam != null && cam.cameraMode != CameraMode.Cinematic) cam.GetCameraBack();
            carController.ReleaseHold(VehicleHold.KnockOut);
        }
        if (wasHidden) ToggleDriver(false, true);
        KnockedOut = false;
        foreach (var c in RagdollColliders) if (c.IsAlive()) c.Enabled = false;
    }

    /// <summary>Puts the figure back on the vehicle in its riding pose.</summary>
    public void GetDriverBack()
    {
        if (DriverIKComponent != null) DriverIKComponent.Enabled = true;
        if (Driver == null) return;
        // The parent comes first because the recorded position and rotation are relative to it.
        // KnockedOut, the vehicle hold and the ragdoll colliders are left for TurnToRagdoll to
        // reset.
        if (DefaultDriverParent.IsAlive()) Driver.Transform.SetParent(DefaultDriverParent, false);
        ragdollUtility?.DisableRagdoll();
        Driver.Transform.LocalPosition = DefaultDriverPos;
        Driver.Transform.LocalRotation = DefaultDriverRot;
    }
}
