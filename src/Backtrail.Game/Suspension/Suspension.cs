using Backtrail.Platform;

namespace Backtrail.Game;

/// <summary>
/// The base of every suspension rig: one axle's visible linkage and its wheel components. A rig turns its named
/// adjustment values into bone poses and wheel settings (<see cref="OnValidate"/>), poses its linkage every
/// physics step from the wheels, and from ray casts (<see cref="UpdateSuspension"/>) on vehicles without wheel
/// physics.
/// </summary>
public partial class Suspension : Component
{
    /// <summary>The rig's readable name; saved values are matched to the rig by it.</summary>
    public string SuspensionName = "";

    /// <summary>Bought upgrade stage, 0 to 4; saved with the values.</summary>
    public int UpgradeStage;

    /// <summary>The controller builds no wheels for this rig (unless it is a bike or ATV rig).</summary>
    public bool DontLoadWheels;
    public bool DirtBikeWheels;
    public bool ATVWheels;

    /// <summary>The axle this rig serves; written by <see cref="OnValidate"/>.</summary>
    public Side side;

    /// <summary>Wheel components in wheel order: 0 left, 1 right.</summary>
    public WheelComponent?[] wheelColliders = Array.Empty<WheelComponent?>();

    /// <summary>One ray origin per wheel; its up axis points away from the ground.</summary>
    public Transform?[] Raycasters = Array.Empty<Transform?>();

    /// <summary>One parent per wheel for the rims and tires the controller builds.</summary>
    public Transform?[] WheelHolders = Array.Empty<Transform?>();

    /// <summary>The vehicle controller among the rig's parents, or none.</summary>
    public CarController? carController;

    /// <summary>Set at the first physics step that finds a wheel component missing; never cleared.</summary>
    public bool NoWheelColliders;

    /// <summary>Poses the rig once from ray casts. <paramref name="rpm"/> is the wheel turn of this call in degrees.</summary>
    public virtual void UpdateSuspension(float SteerAngle, float WheelRadius, float rpm) { }

    /// <summary>Unused by the game; kept for content tools.</summary>
    public virtual float[]? ExportData() => null;

    /// <summary>The rig's live values in its fixed order; null for a rig without values.</summary>
    public virtual SuspensionValue[]? GetControlValues() => null;

    /// <summary>
    /// Copies the numbers of same-named values into the rig's values, then applies them. A rig without values
    /// ignores the input.
    /// </summary>
    public virtual void SetControlValues(SuspensionValue[]? values)
    {
        ReceiveByName(values);
        OnValidate();
    }

    /// <summary>Applies the current values to the bones and wheel components (only while active and enabled).</summary>
    public virtual void OnValidate() { }

    // ---------------------------------------------------------------- shared rig steps

    /// <summary>The exact-name copy of <see cref="SetControlValues"/> (later duplicates win); no apply.</summary>
    protected void ReceiveByName(SuspensionValue[]? values)
    {
        var own = GetControlValues();
        if (own == null || values == null) return;
        foreach (var mine in own)
        {
            foreach (var v in values)
            {
                if (v != null && string.Equals(mine.ValueName, v.ValueName, StringComparison.Ordinal))
                    mine.ReceiveValues(v);
            }
        }
    }

    /// <summary>The start of applying values: false while the rig is not live, else its axle is set.</summary>
    protected bool BeginApply(Side axle)
    {
        if (!IsLive) return false;
        side = axle;
        return true;
    }

    /// <summary>The rig's component is active and enabled (a destroyed rig counts as not).</summary>
    protected bool IsLive => this.IsAlive() && IsActiveAndEnabled;

    /// <summary>Wheel component <paramref name="i"/> exists and is not destroyed.</summary>
    protected bool HasWheel(int i) => i < wheelColliders.Length && wheelColliders[i].IsAlive();

    /// <summary>Wheel components 0 to <paramref name="count"/> − 1 all exist.</summary>
    protected bool HasWheels(int count)
    {
        for (int i = 0; i < count; i++) if (!HasWheel(i)) return false;
        return true;
    }

    /// <summary>Every entry of <see cref="wheelColliders"/> exists.</summary>
    protected bool AllWheelsPresent()
    {
        foreach (var w in wheelColliders) if (!w.IsAlive()) return false;
        return true;
    }

    /// <summary>
    /// The physics-step latch: false (and the latch set) once a wheel component is missing, so a vehicle whose
    /// wheels were removed is posed only from ray casts from then on.
    /// </summary>
    protected bool PassLatch()
    {
        if (NoWheelColliders) return false;
        if (!AllWheelsPresent())
        {
            NoWheelColliders = true;
            return false;
        }
        return true;
    }

    /// <summary>Gives travel, spring and damper to the first <paramref name="count"/> wheels, when all exist.</summary>
    protected void DoWheelColliderParameters(SuspensionControls c, int count)
    {
        if (!HasWheels(count)) return;
        for (int i = 0; i < count; i++)
        {
            var w = wheelColliders[i]!;
            w.suspensionLength = c.Travel.F;
            w.spring = c.Stiffness.F;
            w.damper = c.Damping.F;
        }
    }

    /// <summary>Copies the new settings into the wheel colliders of the first <paramref name="count"/> wheels.</summary>
    protected void ValidateWheels(int count)
    {
        if (!HasWheels(count)) return;
        for (int i = 0; i < count; i++) wheelColliders[i]!.OnValidate();
    }

    /// <summary>The vehicle controller's steering angle, or 0 without one.</summary>
    protected float SteeringAngle() => carController.IsAlive() ? carController!.Steering : 0f;

    /// <summary>Wheel <paramref name="i"/>'s turn of the last physics step in degrees (0 before it has a collider).</summary>
    protected float WheelTurn(int i)
    {
        var c = HasWheel(i) ? wheelColliders[i]!.wheelCollider : null;
        return c != null ? c.perFrameRotation : 0f;
    }

    /// <summary>Wheel <paramref name="i"/>'s visual centre in world space.</summary>
    protected Vector3 WheelCentre(int i) => wheelColliders[i]!.GetVisualWheelPosition();

    /// <summary>
    /// The wheel centre from ray origin <paramref name="i"/>: fully drooped (travel + 0.2 below the origin along
    /// its down axis) unless the ground is nearer than travel + radius + 0.2, then the hit point raised by the
    /// radius straight up.
    /// </summary>
    protected Vector3 RayCastWheelCentre(int i, float travel, float wheelRadius)
    {
        var origin = i < Raycasters.Length ? Raycasters[i] : null;
        if (!origin.IsAlive()) return Transform.Position;
        var o = origin!.Position;
        var up = origin.Up;
        var centre = o - up * (travel + 0.2f);
        if (Physics.Raycast(o, -up, out var hit) && hit.Distance < travel + wheelRadius + 0.2f)
            centre = hit.Point + Vec3.Up * wheelRadius;
        return centre;
    }

    /// <summary>Places <paramref name="bone"/> at <paramref name="world"/> in its parent's x and z, keeping its local y.</summary>
    protected static void PlaceHubXZ(Transform? bone, Vector3 world, float extraZ = 0f)
    {
        if (bone == null) return;
        var p = bone.Parent != null ? bone.Parent.InverseTransformPoint(world) : world;
        bone.LocalPosition = new Vector3(p.X, bone.LocalPosition.Y, p.Z + extraZ);
    }

    /// <summary>Turns <paramref name="a"/> to face <paramref name="b"/> with the given up; nothing when either is missing.</summary>
    protected static void Aim(Transform? a, Transform? b, Vector3 up)
    {
        if (a == null || b == null) return;
        a.LookAt(b.Position, up);
    }

    protected static void SetLocalPosition(Transform? t, Vector3 p)
    {
        if (t != null) t.LocalPosition = p;
    }

    protected static void SetLocalEuler(Transform? t, Vector3 e)
    {
        if (t != null) t.LocalRotation = Quat.Euler(e);
    }

    protected static void SetLocalScale(Transform? t, Vector3 s)
    {
        if (t != null) t.LocalScale = s;
    }

    /// <summary>Turns <paramref name="t"/> by <paramref name="degrees"/> about one of its own world axes.</summary>
    protected static void TurnAboutWorldAxis(Transform? t, Func<Transform, Vector3> axis, float degrees)
    {
        if (t != null) t.Rotate(axis(t), degrees, Space.World);
    }

    protected static void TurnLocal(Transform? t, Vector3 euler)
    {
        if (t != null) t.Rotate(euler, Space.Self);
    }

    /// <summary>Shows shock model <paramref name="index"/> of each list and hides the others (all, for an index outside).</summary>
    protected static void ShowShockModel(int index, Transform?[]? driving, params Transform?[]?[] lists)
    {
        if (driving == null) return;
        for (int i = 0; i < driving.Length; i++)
        {
            foreach (var list in lists)
            {
                if (list == null || i >= list.Length || list[i] == null) continue;
                list[i]!.GameObject.SetActive(i == index);
            }
        }
    }

    /// <summary>Places <paramref name="left"/> at (x, 0, z) and <paramref name="right"/> at (−x, 0, z) in their parents.</summary>
    protected static void PlaceMirrored(Transform? left, Transform? right, float x, float z = 0f)
    {
        SetLocalPosition(left, new Vector3(x, 0f, z));
        SetLocalPosition(right, new Vector3(-x, 0f, z));
    }

    /// <summary>Turns both spring brackets over (180° about x) for an upper mount, else back to level.</summary>
    protected static void FlipSpringBrackets(int upperMount, Transform? left, Transform? right)
    {
        var e = upperMount > 0 ? new Vector3(180f, 0f, 0f) : Vector3.Zero;
        SetLocalEuler(left, e);
        SetLocalEuler(right, e);
    }

    /// <summary>Moves a leaf spring bone onto its pose point; nothing when either is missing.</summary>
    protected static void SnapLeafSpring(Transform? bone, Transform? pos)
    {
        if (bone != null && pos != null) bone.Position = pos.Position;
    }

    /// <summary>Raises the four leaf spring mounts to <paramref name="height"/> along their local z.</summary>
    protected static void PlaceLeafMounts(float height, Transform? a, Transform? b, Transform? c, Transform? d)
    {
        var p = new Vector3(0f, 0f, height);
        SetLocalPosition(a, p);
        SetLocalPosition(b, p);
        SetLocalPosition(c, p);
        SetLocalPosition(d, p);
    }

    /// <summary>Gives the four shock halves the size <paramref name="size"/> across and keeps their length.</summary>
    protected static void ScaleShocks(float size, Transform? a, Transform? b, Transform? c, Transform? d)
    {
        var scale = new Vector3(size, size, 1f);
        SetLocalScale(a, scale);
        SetLocalScale(b, scale);
        SetLocalScale(c, scale);
        SetLocalScale(d, scale);
    }

    /// <summary>Aims a shock's halves at each other: the upper one with <paramref name="up"/>, the lower with −up.</summary>
    protected static void AimShock(Transform? ups, Transform? downs, Vector3 up)
    {
        Aim(ups, downs, up);
        Aim(downs, ups, -up);
    }

    /// <summary>Aims the two ends of a bar (track bar) at each other with the given up.</summary>
    protected static void AimBar(Transform? end, Transform? start, Vector3 up)
    {
        Aim(end, start, up);
        Aim(start, end, up);
    }

    /// <summary>
    /// Places the left hub of a rigid beam at wheel centre <paramref name="c0"/>: with the right wheel
    /// (<paramref name="c1"/>) higher or lower, the hub leans by the beam's tilt, measured from the hub's
    /// <paramref name="beamAxis"/> about the wheel's forward axis.
    /// </summary>
    protected static void PlaceTiltedHub(Transform? hub, Func<Transform, Vector3> beamAxis, Vector3 c0, Vector3 c1,
        Vector3 wheelForward, float axisWidth)
    {
        if (hub == null) return;
        float theta = SignedTilt(beamAxis(hub), c1 - c0, wheelForward);
        PlaceHubXZ(hub, c0, (axisWidth + 0.03f) * MathF.Tan(theta * Mathf.Deg2Rad));
    }

    /// <summary>Moves the beam to the left hub's local z and aims it at the right hub.</summary>
    protected void PoseBeam(Transform? beam, Transform? leftHub, Transform? rightHub)
    {
        if (beam == null) return;
        var lp = beam.LocalPosition;
        beam.LocalPosition = new Vector3(lp.X, lp.Y, leftHub != null ? leftHub.LocalPosition.Z : lp.Z);
        Aim(beam, rightHub, Transform.Forward);
    }

    /// <summary>Aims the driveshaft's end at its target, its up taken from the start bone (or the rig) by <paramref name="upAxis"/>.</summary>
    protected void AimDriveshaft(Transform? end, Transform? target, Transform? start, Func<Transform, Vector3> upAxis)
    {
        if (end == null || target == null) return;
        end.LookAt(target.Position, start != null ? upAxis(start) : upAxis(Transform));
    }

    /// <summary>The angle between <paramref name="a"/> and <paramref name="b"/>, negative when their cross product points against <paramref name="axis"/>.</summary>
    protected static float SignedTilt(Vector3 a, Vector3 b, Vector3 axis) => Vec3.SignedAngle(a, b, axis);

    /// <summary>The rack position for steering <paramref name="s"/>: a + (b − a) × min(t, 1) for t ≥ 0, else a.</summary>
    protected static float RackBlend(float s, float maxSteer, float a, float b, bool fromOtherSide = false)
    {
        float t = maxSteer != 0f ? ((fromOtherSide ? maxSteer - s : s + maxSteer) / (2f * maxSteer)) : 0.5f;
        return t >= 0f ? a + (b - a) * MathF.Min(t, 1f) : a;
    }
}
