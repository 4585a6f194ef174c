using Backtrail.Platform;

namespace Backtrail.Game;

// Steps several rig families share: the wishbone knuckle triangle, the hub drift that moves a wheel holder,
// trailing-arm swing, the axle and brake model switch, rear steering and the mirrored placements.
public partial class Suspension
{
    /// <summary>
    /// The knuckle tilt of a double-wishbone corner: the angle at the knuckle of the triangle with sides
    /// <paramref name="a"/> (knuckle to upper wishbone), <paramref name="b"/> (knuckle to the upper target) and
    /// <paramref name="upperSide"/> (upper wishbone to its target), less the lower wishbone's lean. NaN when the
    /// three sides form no triangle; the right side of the car mirrors the sign.
    /// </summary>
    protected static float KnuckleTilt(Transform knuckle, Transform upperWishbone, Transform lowerWishbone, float a, float b, float upperSide, bool left)
    {
        float gamma = MathF.Acos((a * a + b * b - upperSide * upperSide) / (2f * a * b)) * 57.29578f;
        float beta = Vec3.Angle(lowerWishbone.Forward, knuckle.Position - upperWishbone.Position);
        float x = lowerWishbone.LocalEulerAngles.X;
        float lean = 90f - beta - gamma;
        return left ? lean - x : x - lean;
    }

    /// <summary>Sets the knuckle to (0, tilt, steer); a tilt or steer that is not a number keeps its last rotation.</summary>
    protected static void SetKnuckle(Transform? knuckle, float tilt, float steer)
    {
        if (knuckle == null || !float.IsFinite(tilt) || !float.IsFinite(steer)) return;
        knuckle.LocalRotation = Quat.Euler(0f, tilt, steer);
    }

    /// <summary>The hub's extra drop past 20° of lower-wishbone swing (none at or beyond 90°).</summary>
    protected static float HeightCorrection(Transform? lowerWishbone, float ratio)
    {
        if (lowerWishbone == null) return 0f;
        float x = lowerWishbone.LocalEulerAngles.X;
        return x > 20f && x < 90f ? (x - 20f) * ratio : 0f;
    }

    /// <summary>Keeps the hub's local x and y and gives it the wheel centre's local z less <paramref name="lower"/>.</summary>
    protected static void PlaceHubZ(Transform? hub, Vector3 world, float lower = 0f)
    {
        if (hub == null) return;
        var p = hub.Parent != null ? hub.Parent.InverseTransformPoint(world) : world;
        var lp = hub.LocalPosition;
        hub.LocalPosition = new Vector3(lp.X, lp.Y, p.Z - lower);
    }

    /// <summary>The brake disk's position in <paramref name="frame"/>'s space (its rest position when captured).</summary>
    protected static Vector3 DiskInFrame(Transform? disk, Transform? frame)
    {
        if (disk == null) return Vector3.Zero;
        return frame != null ? frame.InverseTransformPoint(disk.Position) : disk.Position;
    }

    /// <summary>How far the brake disk has drifted sideways from its rest position, signed so both sides read outward alike.</summary>
    protected static float DiskDeviation(Transform? disk, Transform? frame, Vector3 rest, bool left)
    {
        float d = DiskInFrame(disk, frame).X;
        return left ? rest.X - d : d - rest.X;
    }

    /// <summary>Places the two wheel holders at (−x × s, 0, zl) and (x × s, 0, zr), s the rig's sideways scale.</summary>
    protected void PlaceHolders(Transform? left, Transform? right, float xLeft, float xRight, float zLeft = 0f, float zRight = 0f)
    {
        float s = Transform.LossyScale.X;
        SetLocalPosition(left, new Vector3(-xLeft * s, 0f, zLeft * s));
        SetLocalPosition(right, new Vector3(xRight * s, 0f, zRight * s));
    }

    /// <summary>Moves each wheel holder by its hub's drift, when both wheel components exist.</summary>
    protected void OffsetHoldersByDrift(Transform? left, Transform? right, float leftDeviation, float rightDeviation)
    {
        if (!HasWheels(2)) return;
        PlaceHolders(left, right, leftDeviation, rightDeviation);
    }

    /// <summary>
    /// The swing of a trailing arm: <paramref name="reach"/> × (1 − cos α), α the angle between the arm's line to
    /// its target and <paramref name="axis"/>.
    /// </summary>
    protected static float TrailingArmSwing(Transform? arm, Transform? target, Vector3 axis, float reach)
    {
        if (arm == null || target == null) return 0f;
        float alpha = Vec3.Angle(target.Position - arm.Position, axis);
        return reach - reach * MathF.Cos(alpha * 0.017453292f);
    }

    /// <summary>Shows the regular or heavy axle model and the regular or pinion brake (neither for other numbers).</summary>
    protected static void SwitchAxleAndBrake(int axleType, int brakeType, Transform? regularAxle, Transform? heavyAxle, Transform? regularBrake, Transform? pinionBrake)
    {
        SetShown(regularAxle, axleType == 0);
        SetShown(heavyAxle, axleType == 1);
        SetShown(regularBrake, brakeType == 0);
        SetShown(pinionBrake, brakeType == 1);
    }

    protected static void SetShown(Transform? t, bool shown)
    {
        if (t != null) t.GameObject.SetActive(shown);
    }

    protected static void SetShown(GameObject? go, bool shown)
    {
        if (go != null) go.SetActive(shown);
    }

    /// <summary>Hands the rear steering factor to the vehicle controller, when there is one.</summary>
    protected void WriteRearSteering(float factor)
    {
        if (carController.IsAlive()) carController!.InverseSteerMultiplier = factor;
    }

    /// <summary>
    /// The steering of a rig that serves either axle: the vehicle's steering on the front, and on the rear the
    /// vehicle's own rear factor × −steering; 0 without a vehicle controller.
    /// </summary>
    protected float EitherAxleSteering(bool rear)
    {
        if (!carController.IsAlive()) return 0f;
        return rear ? RearSteer(carController!.InverseSteerMultiplier, carController.Steering) : carController!.Steering;
    }

    /// <summary>The rear wheels' steering angle for front steering <paramref name="steer"/>: factor × −steer.</summary>
    protected static float RearSteer(float factor, float steer) => factor * -steer;

    /// <summary>Gives both bones the same local Euler angles (steering axles, knuckles).</summary>
    protected static void SetLocalEulerBoth(Transform? left, Transform? right, Vector3 euler)
    {
        SetLocalEuler(left, euler);
        SetLocalEuler(right, euler);
    }

    /// <summary>Places <paramref name="left"/> at <paramref name="l"/> and <paramref name="right"/> at <paramref name="r"/>.</summary>
    protected static void SetLocalPositions(Transform? left, Vector3 l, Transform? right, Vector3 r)
    {
        SetLocalPosition(left, l);
        SetLocalPosition(right, r);
    }

    /// <summary>Aims a shock's two halves at each other, each with its own up.</summary>
    protected static void AimShock(Transform? ups, Transform? downs, Vector3 upsUp, Vector3 downsUp)
    {
        Aim(ups, downs, upsUp);
        Aim(downs, ups, downsUp);
    }

    /// <summary>Keeps the beam's local x and y, gives it the left hub's local z and aims it at the right hub.</summary>
    protected static void PoseBeam(Transform? beam, Transform? leftHub, Transform? rightHub, Vector3 up)
    {
        if (beam == null) return;
        var lp = beam.LocalPosition;
        beam.LocalPosition = new Vector3(lp.X, lp.Y, leftHub != null ? leftHub.LocalPosition.Z : lp.Z);
        Aim(beam, rightHub, up);
    }

    /// <summary>Aims <paramref name="end"/> at <paramref name="target"/>, its up taken from <paramref name="upFrom"/> by <paramref name="upAxis"/>.</summary>
    protected void AimWithUpOf(Transform? end, Transform? target, Transform? upFrom, Func<Transform, Vector3> upAxis)
    {
        if (end == null || target == null) return;
        end.LookAt(target.Position, upAxis(upFrom ?? Transform));
    }

    protected static void SetWorldPosition(Transform? t, Vector3 p)
    {
        if (t != null) t.Position = p;
    }

    /// <summary>The wheel turn of the last physics step of wheel <paramref name="i"/>, negated on the other axle.</summary>
    protected float WheelTurn(int i, bool negate) => negate ? -WheelTurn(i) : WheelTurn(i);

    /// <summary>Wheel component 0 has its wheel collider (the physics-step poses wait for it).</summary>
    protected bool FirstWheelReady => HasWheel(0) && wheelColliders[0]!.wheelCollider != null;

    /// <summary>Wheel <paramref name="i"/>'s visual wheel in world space (its centre when it has none).</summary>
    protected Vector3 VisualWheelPosition(int i)
    {
        var w = wheelColliders[i]!;
        return w.VisualWheel != null ? w.VisualWheel.Position : w.GetVisualWheelPosition();
    }

    /// <summary>The up to a rig's own axis, named once so families read as their geometry.</summary>
    protected Vector3 RigUp => Transform.Up;
    protected Vector3 RigForward => Transform.Forward;
    protected Vector3 RigRight => Transform.Right;

    /// <summary>The bones one double-wishbone corner poses.</summary>
    protected readonly struct WishboneBones
    {
        public readonly Transform? Knuckle, KnucklePos, Upper, UpperTarget, Lower, Dummy;

        public WishboneBones(Transform? knuckle, Transform? knucklePos, Transform? upper, Transform? upperTarget, Transform? lower, Transform? dummy)
        {
            Knuckle = knuckle;
            KnucklePos = knucklePos;
            Upper = upper;
            UpperTarget = upperTarget;
            Lower = lower;
            Dummy = dummy;
        }

        /// <summary>The knuckle's distance to the upper wishbone's target.</summary>
        public float KnuckleToTarget => Knuckle != null && UpperTarget != null ? Vec3.Distance(Knuckle.Position, UpperTarget.Position) : 0f;
    }

    /// <summary>
    /// Tilts the corner's knuckle by the wishbone triangle (sides: knuckle to upper wishbone, <paramref name="b"/>,
    /// <paramref name="upperSide"/>) and steers it; an unreachable triangle keeps the knuckle as it was.
    /// </summary>
    protected static void SolveKnuckle(in WishboneBones w, float b, float upperSide, bool left, float steer)
    {
        if (w.Knuckle == null || w.Upper == null || w.Lower == null) return;
        float a = Vec3.Distance(w.Knuckle.Position, w.Upper.Position);
        SetKnuckle(w.Knuckle, KnuckleTilt(w.Knuckle, w.Upper, w.Lower, a, b, upperSide, left), steer);
    }

    /// <summary>
    /// Drops the corner's hub to the wheel centre (less <paramref name="drop"/>), swings the lower wishbone onto it,
    /// carries the knuckle to its place on the wishbone and re-aims the upper wishbone.
    /// </summary>
    protected static void PlaceWishboneHub(in WishboneBones w, Vector3 centre, float drop, Vector3 lowerUp, Vector3 upperUp)
    {
        PlaceHubZ(w.Dummy, centre, drop);
        Aim(w.Lower, w.Dummy, lowerUp);
        if (w.Knuckle != null && w.KnucklePos != null) w.Knuckle.Position = w.KnucklePos.Position;
        Aim(w.Upper, w.UpperTarget, upperUp);
    }

    /// <summary>
    /// How far a rigid beam's left hub must shift along its parent's z when the right wheel sits higher or lower:
    /// (axis width + 0.03) × tan θ, θ the beam's tilt from <paramref name="hubAxis"/> about the wheel's forward.
    /// </summary>
    protected static float BeamTiltShift(Vector3 hubAxis, Vector3 c0, Vector3 c1, Vector3 wheelForward, float axisWidth)
    {
        float theta = SignedTilt(hubAxis, c1 - c0, wheelForward);
        return (axisWidth + 0.03f) * MathF.Tan(theta * Mathf.Deg2Rad);
    }

    /// <summary>Shows the chosen axle and brake models and moves the driveshaft's end onto the chosen axle's mount.</summary>
    protected static void SwitchAxleModels(int axleType, int brakeType, Transform? regularAxle, Transform? heavyAxle, Transform? regularBrake,
        Transform? pinionBrake, Transform? driveshaftEnd, Transform? regularMount, Transform? heavyMount)
    {
        SwitchAxleAndBrake(axleType, brakeType, regularAxle, heavyAxle, regularBrake, pinionBrake);
        var mount = axleType != 0 ? heavyMount : regularMount;
        if (driveshaftEnd != null && mount != null) driveshaftEnd.Position = mount.Position;
    }

    /// <summary>Spins a three-piece driveshaft: both ends and the pinion with the wheel, the middle piece against it.</summary>
    protected static void SpinThreePieceDriveshaft(Transform? start, Transform? end, Transform? pinion, Transform? middle, float turn)
    {
        TurnLocal(start, new Vector3(0f, 0f, turn));
        TurnLocal(end, new Vector3(0f, 0f, turn));
        TurnLocal(pinion, new Vector3(turn, 0f, 0f));
        TurnLocal(middle, new Vector3(0f, 0f, -turn));
    }

    /// <summary>Aims each shock half at the other with the same up, right wheel first, then sizes all four.</summary>
    protected static void AimShocksSameUp(Transform? rightUps, Transform? rightDowns, Transform? leftUps, Transform? leftDowns, Vector3 up, float size)
    {
        AimShock(rightUps, rightDowns, up, up);
        AimShock(leftUps, leftDowns, up, up);
        ScaleShocks(size, rightUps, leftUps, rightDowns, leftDowns);
    }

    /// <summary>
    /// The physics-step latch of a rig that tests only its first <paramref name="count"/> wheels: false (and the
    /// latch set) once one is missing; false without setting it while wheel 0 has no collider yet.
    /// </summary>
    protected bool PassLatch(int count)
    {
        if (NoWheelColliders) return false;
        if (!HasWheels(count))
        {
            NoWheelColliders = true;
            return false;
        }
        return FirstWheelReady;
    }

    /// <summary>
    /// The steering angle, sliding <paramref name="rack"/> along its local y from +<paramref name="reach"/> at full
    /// left to −<paramref name="reach"/> at full right; 0 and the rack left alone without a vehicle controller.
    /// </summary>
    protected float SteerSideRack(Transform? rack, float reach)
    {
        if (!carController.IsAlive()) return 0f;
        float steer = carController!.Steering;
        if (rack != null) rack.LocalPosition = new Vector3(0f, RackBlend(steer, carController.maxSteeringAngle, -reach, reach, fromOtherSide: true), 0f);
        return steer;
    }
}
