/*
 * Shapes and animates a steered, leaf-sprung front axle. OnValidate pushes the control values into
 * widths, offsets, shock models and wheel collider settings; PoseFromWheels and UpdateSuspension
 * then move the linkage, the first from the wheel components and the vehicle's steering, the
 * second from ray casts and the values passed in. In both, hubs and knuckles go first, then the
 * beam, and after it the bars, shocks and leaf springs that hang between parts already moved.
 * Wheel component 0 is the left wheel and 1 the right.
 */
using Backtrail.Platform;

namespace Backtrail.Game;

/// <summary>The bones of one wheel of the solid front axle.</summary>
[Serializable]
public sealed class SolidAxleFrontWheel
{
    public Transform? LeafSpringPos;
    public Transform? LeafSpringBone;
    public Transform? RearLeafMount;
    public Transform? FrontLeafMount;
    public Transform? Dummy;
    public Transform? BrakeDisk;
    public Transform? Frame;
    public Transform? FrameFront;
    public Transform? FrameRear;
    public Transform? SpringBracket;
    public Transform? Knuckle;
    public Transform? Perch;
    public Transform? TieRodBone;
    public Transform? Driveshaft;
    public Transform? Axle;
    public Transform? ShockUps;
    public Transform? ShockDowns;
    public Transform? WheelColliderHolder;
    /// <summary>
    /// The interchangeable shock models of this wheel; ShocksGroup picks which one shows. Both the
    /// list and its entries may be null.
    /// </summary>
    public Transform?[]? Shocks;
}

/// <summary>The values of the solid front axle.</summary>
[Serializable]
public sealed class SolidAxleFrontSuspensionControls : SuspensionControls
{
    /// <summary>
    /// Applied to the frame rails and the spring brackets alike, so the brackets stay at the rails'
    /// width.
    /// </summary>
    public SuspensionValue FramesWidth = new("Frames width", ValueType.Float, 0f, 0);
    public SuspensionValue FrontFrameOffset = new("Front frame offset", ValueType.Float, 0f, 0);
    public SuspensionValue RearFrameOffset = new("Rear frame offset", ValueType.Float, 0f, 0);
    public SuspensionValue PerchWidth = new("Perch width", ValueType.Float, 0f, 0);
    public SuspensionValue PerchHeight = new("Perch height", ValueType.Float, 0f, 0);
    public SuspensionValue AxisWidth = new("Axis width", ValueType.Float, 0f, 0);
    public SuspensionValue LeafSpringMountHeight = new("Leaf spring mount height", ValueType.Float, 0f, 0);
    public SuspensionValue SpringBracketsUpperMount = new("Spring brackets upper mount", ValueType.Int, 0f, 0);
}

/// <summary>
/// A live front axle on leaf springs: one rigid beam between the hubs, leaf springs under the frame rails, a
/// track bar, knuckles and a drag link steered by a rack, and a driveshaft to the axle.
/// </summary>
public class SolidAxleFrontSuspension : Suspension
{
    public SolidAxleFrontWheel FLWheel = new();
    public SolidAxleFrontWheel FRWheel = new();
    public Transform? FrontAxleDummy;
    public Transform? DriveshaftStart;
    public Transform? DriveshaftEnd;
    public Transform? DriveshaftTarget;
    public Transform? TieRodStart;
    public Transform? TieRodEnd;
    public Transform? SteeringRack;
    public Transform? TrackBarStart;
    public Transform? TrackBarEnd;
    public SolidAxleFrontSuspensionControls Controls = new();

    protected override void Start()
    {
        // Looked up once in the parents. It may stay null, which is why the rack step tests the
        // controller before reading its steering limit.
        carController = GetComponentInParent<CarController>();
    }

    public override SuspensionValue[] GetControlValues()
    {
        // Damping, ShocksGroup, ShocksSize, Stiffness and Travel are inherited from the base
        // controls. A new value must be added to this list by hand to be returned.
        var c = Controls;
        return new[]
        {
            c.AxisWidth, c.Damping, c.FramesWidth, c.FrontFrameOffset, c.LeafSpringMountHeight, c.PerchHeight,
            c.PerchWidth, c.RearFrameOffset, c.ShocksGroup, c.ShocksSize, c.SpringBracketsUpperMount, c.Stiffness, c.Travel,
        };
    }

    public override void OnValidate()
    {
        if (!BeginApply(Side.Front)) return;
        DoWidth();
        DoSpringBrackets();
        DoFramesWidth();
        DoLeafSprings();
        DoLeafSpringMountHeight();
        DoPerchWidth();
        DoShocks();
        ChangeShocks();
        DoWheelColliderParameters(Controls, 2);
        ValidateWheels(2);
    }

    void DoWidth()
    {
        float a = Controls.AxisWidth.F;
        // The holder offset is multiplied by the rig's sideways world scale, while the axle bones
        // take the plain value. With an axis width of 0.2 and a scale of 1.5 the axles get 0.2 and
        // the holders -0.2 × 1.5 = -0.3.
        float k = Transform.LossyScale.X;
        PlaceMirrored(FLWheel.Axle, FRWheel.Axle, a);
        // The axle bones and the wheel holders sit in parent spaces of opposite handedness.
        PlaceMirrored(FLWheel.WheelColliderHolder, FRWheel.WheelColliderHolder, -a * k);
    }

    void DoSpringBrackets() => FlipSpringBrackets(Controls.SpringBracketsUpperMount.I, FLWheel.SpringBracket, FRWheel.SpringBracket);

    void DoFramesWidth()
    {
        float f = Controls.FramesWidth.F;
        PlaceMirrored(FLWheel.Frame, FRWheel.Frame, f);
        PlaceMirrored(FLWheel.SpringBracket, FRWheel.SpringBracket, f);
        // Front and rear rail ends slide along their local y with the same sign on both sides,
        // unlike the mirrored widths above. Local x and z are set to 0, so an offset placed on
        // those axes by hand is lost.
        var front = new Vector3(0f, Controls.FrontFrameOffset.F, 0f);
        var rear = new Vector3(0f, Controls.RearFrameOffset.F, 0f);
        SetLocalPosition(FLWheel.FrameFront, front);
        SetLocalPosition(FRWheel.FrameFront, front);
        SetLocalPosition(FLWheel.FrameRear, rear);
        SetLocalPosition(FRWheel.FrameRear, rear);
    }

    void DoLeafSprings()
    {
        SnapLeafSpring(FLWheel.LeafSpringBone, FLWheel.LeafSpringPos);
        SnapLeafSpring(FRWheel.LeafSpringBone, FRWheel.LeafSpringPos);
    }

    void DoLeafSpringMountHeight() => PlaceLeafMounts(Controls.LeafSpringMountHeight.F,
        FLWheel.RearLeafMount, FLWheel.FrontLeafMount, FRWheel.RearLeafMount, FRWheel.FrontLeafMount);

    void DoPerchWidth() => PlaceMirrored(FLWheel.Perch, FRWheel.Perch, Controls.PerchWidth.F, Controls.PerchHeight.F);

    void DoShocks()
    {
        // The left and right shocks take opposite directions because the two sides are mirrored.
        // This also runs in both pose paths, as the shock halves must face each other again
        // whenever the axle has moved.
        var right = Transform.Right;
        AimShock(FRWheel.ShockUps, FRWheel.ShockDowns, -right);
        AimShock(FLWheel.ShockUps, FLWheel.ShockDowns, right);
        ScaleShocks(Controls.ShocksSize.F, FLWheel.ShockUps, FRWheel.ShockUps, FLWheel.ShockDowns, FRWheel.ShockDowns);
    }

    void ChangeShocks() => ShowShockModel(Controls.ShocksGroup.I, FLWheel.Shocks, FLWheel.Shocks, FRWheel.Shocks);

    protected override void FixedUpdate() => PoseFromWheels();

    /// <summary>Poses the linkage from the wheels' last physics step (every physics step while the wheels exist).</summary>
    public void PoseFromWheels()
    {
        // Past the latch, a missing collider on wheel 0 ends the step before any bone has moved,
        // so the linkage is never left half posed by that check.
        if (!PassLatch()) return;
        float s = SteeringAngle();
        var wc0 = wheelColliders[0]!;
        if (wc0.wheelCollider == null) return;
        var forward = Transform.Forward;

        float w0 = WheelTurn(0);
        // Both centres are read before the left hub is placed, because its position depends on the
        // height difference between the two wheels and not on its own wheel alone.
        var c0 = WheelCentre(0);
        var c1 = WheelCentre(1);
        // The beam is rigid: with one wheel higher than the other the left hub leans by the beam's tilt.
        PlaceTiltedHub(FLWheel.Dummy, t => t.Forward, c0, c1, wc0.Transform.Forward, Controls.AxisWidth.F);
        // Turns add up from step to step: WheelTurn is the turn of the last physics step only. An
        // extra call to this method within one step would therefore spin the disks and shafts
        // twice.
        TurnAboutWorldAxis(FLWheel.BrakeDisk, t => t.Forward, -w0);
        // Unlike the disk, the knuckle is set to an absolute angle, so steering does not
        // accumulate. Straight ahead is (0, 90, 90), and 15° of steering gives (-15, 90, 90).
        SetLocalEuler(FLWheel.Knuckle, new Vector3(-s, 90f, 90f));
        Aim(FLWheel.TieRodBone, FRWheel.TieRodBone, forward);
        TurnLocal(FLWheel.Driveshaft, new Vector3(0f, 0f, -w0));

        float w1 = WheelTurn(1);
        TurnAboutWorldAxis(FRWheel.BrakeDisk, t => t.Forward, -w1);
        PlaceHubXZ(FRWheel.Dummy, c1);
        SetLocalEuler(FRWheel.Knuckle, new Vector3(-s, 90f, 90f));
        Aim(FRWheel.TieRodBone, FLWheel.TieRodBone, forward);
        TurnLocal(FRWheel.Driveshaft, new Vector3(0f, 0f, -w1));

        // The shaft to the axle follows the right wheel's turn alone; there is no averaging of the
        // two sides.
        TurnLocal(DriveshaftStart, new Vector3(w1, 0f, 0f));
        PoseBeamAndLinks();
        // The rack slides along local z between 0.02 and -0.02, by the steering angle relative to
        // the vehicle's maximum. Without a controller there is no maximum to measure against, so
        // the rack keeps its place.
        if (carController.IsAlive() && SteeringRack != null)
            SteeringRack.LocalPosition = new Vector3(0f, 0f, RackBlend(s, carController!.maxSteeringAngle, 0.02f, -0.02f));
        AimDriveshaft();
        AimTrackBar();
        DoShocks();
        DoLeafSprings();
    }

    /// <summary>
    /// Places both hubs straight from their ray casts, without the tilt correction of the physics
    /// path. The rack and the two wheel driveshafts are left as they are, and rpm serves directly
    /// as the turn for this call.
    /// </summary>
    public override void UpdateSuspension(float SteerAngle, float WheelRadius, float rpm)
    {
        var forward = Transform.Forward;
        float travel = Controls.Travel.F;
        TurnAboutWorldAxis(FLWheel.BrakeDisk, t => t.Forward, -rpm);
        TurnAboutWorldAxis(FRWheel.BrakeDisk, t => t.Forward, -rpm);

        PlaceHubXZ(FLWheel.Dummy, RayCastWheelCentre(0, travel, WheelRadius));
        SetLocalEuler(FLWheel.Knuckle, new Vector3(-SteerAngle, 90f, 90f));
        Aim(FLWheel.TieRodBone, FRWheel.TieRodBone, forward);

        PlaceHubXZ(FRWheel.Dummy, RayCastWheelCentre(1, travel, WheelRadius));
        SetLocalEuler(FRWheel.Knuckle, new Vector3(-SteerAngle, 90f, 90f));
        Aim(FRWheel.TieRodBone, FLWheel.TieRodBone, forward);

        TurnLocal(DriveshaftStart, new Vector3(-rpm, 0f, 0f));
        // The beam must follow both PlaceHubXZ calls, since it is fitted between the two hubs.
        PoseBeam();
        AimDriveshaft();
        Aim(TieRodEnd, TieRodStart, forward);
        AimTrackBar();
        DoShocks();
        DoLeafSprings();
    }

    void PoseBeam() => PoseBeam(FrontAxleDummy, FLWheel.Dummy, FRWheel.Dummy);

    void PoseBeamAndLinks()
    {
        PoseBeam();
        Aim(TieRodEnd, TieRodStart, Transform.Forward);
    }

    /// <summary>
    /// The start piece spins about its local x, so its up sweeps round with the spin and can carry
    /// the roll over to the end piece. An axis along x would not change as it turns. Call this
    /// after the start piece has been turned.
    /// </summary>
    void AimDriveshaft() => AimDriveshaft(DriveshaftEnd, DriveshaftTarget, DriveshaftStart, t => t.Up);

    void AimTrackBar() => AimBar(TrackBarEnd, TrackBarStart, Transform.Forward);
}
