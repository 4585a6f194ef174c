/*
 * Poses the bones of a two-wheeled solid axle and applies its tunable values. OnValidate pushes
 * those values into widths, colliders, shocks and model visibility, while two entry points move
 * the bones: FixedUpdate through PoseFromWheels, using wheel physics, and UpdateSuspension, using
 * ray casts and the caller's angle and turn. Both run PoseWheel for left (index 0) and right
 * (index 1), then PoseAxle once, because the beam is laid between the two hub dummies that
 * PoseWheel has just placed. IsRear selects the rear handling of steering and wheel turn on either
 * path.
 */
using Backtrail.Platform;

namespace Backtrail.Game;

/// <summary>The bones of one wheel of a crawler axle.</summary>
[Serializable]
public sealed class CrawlerSolidAxleWheel
{
    public Transform? BrakeDisk;
    public Transform? Knuckle;
    public Transform? Axle;
    public Transform? TieRod;
    public Transform? ArmStart;
    public Transform? ArmEnd;
    public Transform? Joint;
    public Transform? Dummy;
    public Transform? ShockUps;
    public Transform? ShockDowns;
    public Transform? WheelColliderHolder;
    public Transform?[]? Shocks;
}

/// <summary>The values of a crawler axle.</summary>
[Serializable]
public sealed class CrawlerSolidAxleControls : SuspensionControls
{
    public SuspensionValue AxisWidth = new("Axis width", ValueType.Float, 0f, 0);
    public SuspensionValue AxleType = new("Axle type", ValueType.Int, 0f, 0);
    public SuspensionValue BrakeType = new("Brake type", ValueType.Int, 0f, 0);
    /// <summary>
    /// Used only behind IsRear checks, although GetControlValues lists it for a front axle too.
    /// </summary>
    public SuspensionValue RearSteering = new("Rear steering", ValueType.Float, 0f, 0);
}

/// <summary>
/// A rock crawler's steering solid axle, front or rear (<see cref="SuspensionSide"/>): regular or heavy axle model
/// with its own driveshaft, regular or pinion brake, knuckles, tie rod, steering rod and rack, one arm and two
/// shocks per wheel. A rear axle steers by "Rear steering", against the front for a positive value.
/// </summary>
public class CrawlerSolidAxleSuspension : Suspension
{
    public Side SuspensionSide;
    public CrawlerSolidAxleWheel LWheel = new();
    public CrawlerSolidAxleWheel RWheel = new();
    public Transform? RegularDriveshaft1Start;
    public Transform? RegularDriveshaft1End;
    public Transform? RegularDriveshaft2Start;
    public Transform? RegularDriveshaft2End;
    public Transform? HeavyDriveshaft1End;
    public Transform? HeavyDriveshaft2Start;
    public Transform? HeavyDriveshaft2End;
    public Transform? HeavyShaft;
    public Transform? RegularAxle;
    public Transform? HeavyAxle;
    public Transform? RegularBrake;
    public Transform? PinionBrake;
    public Transform? SteeringRodStart;
    public Transform? SteeringRodEnd;
    public Transform? AxleDummy;
    public Transform? SteeringRack;
    public CrawlerSolidAxleControls Controls = new();

    bool IsRear => SuspensionSide == Side.Rear;

    /// <summary>
    /// The vehicle is looked up before OnValidate applies the values for the first time.
    /// </summary>
    protected override void Start()
    {
        carController = GetComponentInParent<CarController>();
        OnValidate();
    }

    public override SuspensionValue[] GetControlValues()
    {
        var c = Controls;
        return new[] { c.AxisWidth, c.Damping, c.ShocksGroup, c.ShocksSize, c.Stiffness, c.Travel, c.RearSteering, c.AxleType, c.BrakeType };
    }

    public override void OnValidate()
    {
        // A false result leaves the whole rig untouched, so none of the values below are applied.
        if (!BeginApply(SuspensionSide)) return;
        DoWidth();
        DoWheelColliderParameters(Controls, 2);
        ChangeShocks();
        DoShocks();
        SwitchModels();
        // Only a rear axle writes this, so a front rig's own value is not passed on.
        if (IsRear) WriteRearSteering(Controls.RearSteering.F);
        ValidateWheels(2);
    }

    /// <summary>The axle ends move along their own y, the wheel holders along x.</summary>
    public void DoWidth()
    {
        if (!HasWheels(2)) return;
        float a = Controls.AxisWidth.F;
        // Opposite signs widen the axle symmetrically: a width of 0.1 puts the left end at y -0.1
        // and the right end at 0.1, with x and z reset to 0.
        SetLocalPositions(LWheel.Axle, new Vector3(0f, -a, 0f), RWheel.Axle, new Vector3(0f, a, 0f));
        PlaceHolders(LWheel.WheelColliderHolder, RWheel.WheelColliderHolder, a, a);
    }

    public void ChangeShocks() => ShowShockModel(Controls.ShocksGroup.I, RWheel.Shocks, LWheel.Shocks, RWheel.Shocks);

    /// <summary>
    /// Runs when values change and again at the end of each pose, since moving the hubs changes the
    /// line between a shock's two ends.
    /// </summary>
    public void DoShocks()
    {
        var right = Transform.Right;
        AimShock(RWheel.ShockUps, RWheel.ShockDowns, -right, right);
        AimShock(LWheel.ShockUps, LWheel.ShockDowns, -right, right);
        ScaleShocks(Controls.ShocksSize.F, RWheel.ShockUps, RWheel.ShockDowns, LWheel.ShockUps, LWheel.ShockDowns);
    }

    /// <summary>Shows the chosen axle and brake models; both driveshafts keep turning whichever is shown.</summary>
    public void SwitchModels() => SwitchAxleAndBrake(Controls.AxleType.I, Controls.BrakeType.I, RegularAxle, HeavyAxle, RegularBrake, PinionBrake);

    protected override void FixedUpdate() => PoseFromWheels();

    /// <summary>Poses the axle from the wheels' last physics step.</summary>
    public void PoseFromWheels()
    {
        if (!PassLatch()) return;
        if (!FirstWheelReady) return;
        float steer = EitherAxleSteering(IsRear);
        // Kept in a local because the right wheel's turn also spins the driveshafts in PoseAxle.
        float t1 = WheelTurn(1, IsRear);
        PoseWheel(LWheel, RWheel, WheelTurn(0, IsRear), steer, WheelCentre(0));
        PoseWheel(RWheel, LWheel, t1, steer, WheelCentre(1));
        PoseAxle(t1, steer);
    }

    public override void UpdateSuspension(float SteerAngle, float WheelRadius, float rpm)
    {
        // The ray-cast pose takes the rear multiplier from the rig's own value.
        if (IsRear)
        {
            // Overwriting the parameters here lets the knuckles, rack, disks, joints and shafts
            // below share the same rear values; an rpm of 5 becomes -5 for all of them.
            SteerAngle = RearSteer(Controls.RearSteering.F, SteerAngle);
            rpm = -rpm;
        }
        TurnAboutWorldAxis(LWheel.BrakeDisk, t => t.Up, rpm);
        TurnAboutWorldAxis(RWheel.BrakeDisk, t => t.Up, rpm);
        float travel = Controls.Travel.F;
        // The disks were already turned above, so turnDisk is false to keep them from turning
        // twice in one update.
        PoseWheel(LWheel, RWheel, rpm, SteerAngle, RayCastWheelCentre(0, travel, WheelRadius), turnDisk: false);
        PoseWheel(RWheel, LWheel, rpm, SteerAngle, RayCastWheelCentre(1, travel, WheelRadius), turnDisk: false);
        PoseAxle(rpm, SteerAngle);
    }

    void PoseWheel(CrawlerSolidAxleWheel w, CrawlerSolidAxleWheel other, float turn, float steer, Vector3 centre, bool turnDisk = true)
    {
        var up = Transform.Up;
        if (turnDisk) TurnAboutWorldAxis(w.BrakeDisk, t => t.Up, turn);
        TurnLocal(w.Joint, new Vector3(0f, turn, 0f));
        SetLocalEuler(w.Knuckle, new Vector3(0f, 0f, steer));
        Aim(w.TieRod, other.TieRod, up);
        // The hub goes to the wheel centre before the arm is aimed, so the arm is aimed for this
        // step's hub position.
        SetWorldPosition(w.Dummy, centre);
        AimBar(w.ArmEnd, w.ArmStart, up);
    }

    /// <summary>
    /// Needs both hub dummies placed first. Regular and heavy shafts are both posed without
    /// checking which model is shown. The rack offset reduces to 0.1 × steer / maxSteeringAngle
    /// along local x: with a limit of 30, a steer of 15 gives 0.05 and 45 gives 0.15. A limit of 0
    /// skips the rack, avoiding a division by zero.
    /// </summary>
    void PoseAxle(float turn, float steer)
    {
        var up = Transform.Up;
        PoseBeam(AxleDummy, LWheel.Dummy, RWheel.Dummy, up);
        TurnLocal(RegularDriveshaft1Start, new Vector3(0f, 0f, turn));
        // The two shaft ends aim at each other, each taking its up axis from its own start bone,
        // so spinning the start also rolls the end.
        AimWithUpOf(RegularDriveshaft1End, RegularDriveshaft2End, RegularDriveshaft1Start, t => t.Up);
        TurnLocal(RegularDriveshaft2Start, new Vector3(0f, 0f, -turn));
        AimWithUpOf(RegularDriveshaft2End, RegularDriveshaft1End, RegularDriveshaft2Start, t => t.Up);
        TurnLocal(HeavyShaft, new Vector3(turn, 0f, 0f));
        AimWithUpOf(HeavyDriveshaft1End, HeavyDriveshaft2End, HeavyShaft, t => t.Up);
        TurnLocal(HeavyDriveshaft2Start, new Vector3(0f, 0f, turn));
        AimWithUpOf(HeavyDriveshaft2End, HeavyDriveshaft1End, HeavyDriveshaft2Start, t => t.Up);
        AimBar(SteeringRodEnd, SteeringRodStart, up);
        // Not clamped: the rack follows the steering past its limit.
        if (carController.IsAlive() && SteeringRack != null && carController!.maxSteeringAngle != 0f)
            SteeringRack.LocalPosition = new Vector3((steer / carController.maxSteeringAngle + 1f) * 0.1f - 0.1f, 0f, 0f);
        DoShocks();
    }
}
