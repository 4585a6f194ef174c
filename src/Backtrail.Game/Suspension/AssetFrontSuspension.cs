using Backtrail.Platform;

namespace Backtrail.Game;

/// <summary>The bones of one wheel of the front "Solid axle PRO".</summary>
[Serializable]
public sealed class AssetFrontWheel
{
    public Transform? BrakeDisk;
    public Transform? Knuckle;
    public Transform? Axle;
    public Transform? ConnectingTieRodBone;
    public Transform? ControlArmStart;
    public Transform? ControlArmEnd;
    public Transform? Joint;
    public Transform? Dummy;
    public Transform? ShockUps;
    public Transform? ShockDowns;
    public Transform? WheelColliderHolder;
    public Transform?[]? Shocks;
}

/// <summary>The values of the front "Solid axle PRO".</summary>
[Serializable]
public sealed class AssetFrontControls : SuspensionControls
{
    public SuspensionValue AxisWidth = new("Axis width", ValueType.Float, 0f, 0);
    public SuspensionValue ShocksOffset = new("Shocks offset", ValueType.Float, 0f, 0);
    public SuspensionValue ShocksHeight = new("Shocks height", ValueType.Float, 0f, 0);
    public SuspensionValue MiddleFrameWidth = new("Middle frame width", ValueType.Float, 0f, 0);
    public SuspensionValue AxleType = new("Axle type", ValueType.Int, 0f, 0);
    public SuspensionValue BrakeType = new("Brake type", ValueType.Int, 0f, 0);
    public SuspensionValue ShowArms = new("Show arms", ValueType.Int, 0f, 0);
}

/// <summary>
/// A front solid axle with a choice of regular or heavy axle model and regular or pinion brake, optional control
/// arms, a track bar, tie rod and steering rod, a three-piece driveshaft and two shocks per wheel.
/// </summary>
public class AssetFrontSuspension : SolidAxleProSuspension
{
    public AssetFrontWheel FLWheel = new();
    public AssetFrontWheel FRWheel = new();
    public Transform? SteeringRod;
    public Transform? TieRodStart;
    public Transform? TieRodEnd;
    public Transform? FrontAxleDummy;
    public AssetFrontControls Controls = new();

    protected override void Start()
    {
        carController = GetComponentInParent<CarController>();
    }

    public override SuspensionValue[] GetControlValues()
    {
        var c = Controls;
        return new[]
        {
            c.AxisWidth, c.Damping, c.MiddleFrameWidth, c.ShocksGroup, c.ShocksHeight, c.ShocksOffset, c.ShocksSize, c.Stiffness,
            c.Travel, c.AxleType, c.BrakeType, c.ShowArms,
        };
    }

    public override void OnValidate()
    {
        if (!BeginApply(Side.Front)) return;
        DoWidth();
        DoWheelColliderParameters(Controls, 2);
        DoShocksOffset();
        DoControlArmsHiding();
        ChangeShocks();
        DoShocks();
        SwitchModels();
        ValidateWheels(2);
    }

    public void DoWidth()
    {
        if (!HasWheels(2)) return;
        float a = Controls.AxisWidth.F;
        PlaceMirrored(FLWheel.Axle, FRWheel.Axle, a);
        PlaceMirrored(MiddleFrameL, MiddleFrameR, -Controls.MiddleFrameWidth.F);
        PlaceHolders(FLWheel.WheelColliderHolder, FRWheel.WheelColliderHolder, a, a);
    }

    public void DoShocksOffset() => PlaceMirrored(FLWheel.ShockUps, FRWheel.ShockUps, Controls.ShocksOffset.F, -Controls.ShocksHeight.F);

    public void DoControlArmsHiding() => ShowArms(Controls.ShowArms.I);

    public void ChangeShocks() => ShowShockModel(Controls.ShocksGroup.I, FRWheel.Shocks, FLWheel.Shocks, FRWheel.Shocks);

    public void DoShocks() => AimShocksSameUp(FRWheel.ShockUps, FRWheel.ShockDowns, FLWheel.ShockUps, FLWheel.ShockDowns, Transform.Up, Controls.ShocksSize.F);

    public void SwitchModels() => SwitchModels(Controls.AxleType.I, Controls.BrakeType.I);

    protected override void FixedUpdate() => PoseFromWheels();

    /// <summary>Poses the linkage from the wheels' last physics step.</summary>
    public void PoseFromWheels()
    {
        if (!PassLatch()) return;
        float s = SteeringAngle();
        if (!FirstWheelReady) return;
        float t0 = WheelTurn(0);
        SteerWheel(FLWheel, FRWheel, t0, s);
        // The beam is rigid: with one wheel higher than the other the left hub shifts by the beam's tilt,
        // measured from the hub's back axis.
        if (FLWheel.Dummy != null) PlaceTiltedLeftHub(FLWheel.Dummy, -FLWheel.Dummy.Forward, Controls.AxisWidth.F, FLWheel.ControlArmEnd, FLWheel.ControlArmStart);
        float t1 = WheelTurn(1);
        SteerWheel(FRWheel, FLWheel, t1, s);
        PlaceHubXZ(FRWheel.Dummy, VisualWheelPosition(1));
        PoseAxle(t1, s);
    }

    public override void UpdateSuspension(float SteerAngle, float WheelRadius, float rpm)
    {
        float travel = Controls.Travel.F;
        TurnAboutWorldAxis(FLWheel.BrakeDisk, t => t.Forward, -rpm);
        TurnAboutWorldAxis(FRWheel.BrakeDisk, t => t.Forward, -rpm);
        SteerWheel(FLWheel, FRWheel, rpm, SteerAngle, turnDisk: false);
        PlaceHubZ(FLWheel.Dummy, RayCastWheelCentre(0, travel, WheelRadius));
        AimBar(FLWheel.ControlArmEnd, FLWheel.ControlArmStart, Transform.Forward);
        SteerWheel(FRWheel, FLWheel, rpm, SteerAngle, turnDisk: false);
        PlaceHubXZ(FRWheel.Dummy, RayCastWheelCentre(1, travel, WheelRadius));
        PoseAxle(rpm, SteerAngle);
    }

    // Brake disk and joint turn with the wheel, the knuckle yaws with the steering, the tie-rod ends face each other.
    void SteerWheel(AssetFrontWheel w, AssetFrontWheel other, float turn, float steer, bool turnDisk = true)
    {
        if (turnDisk) TurnAboutWorldAxis(w.BrakeDisk, t => t.Forward, -turn);
        TurnLocal(w.Joint, new Vector3(0f, 0f, -turn));
        SetLocalEuler(w.Knuckle, new Vector3(0f, steer + 90f, 0f));
        Aim(w.ConnectingTieRodBone, other.ConnectingTieRodBone, Transform.Forward);
    }

    void PoseAxle(float turn, float steer)
    {
        var forward = Transform.Forward;
        PoseBeamAndDrive(FrontAxleDummy, FLWheel.Dummy, FRWheel.Dummy, FRWheel.ControlArmEnd, FRWheel.ControlArmStart, turn);
        AimBar(TieRodEnd, TieRodStart, forward);
        SetLocalEuler(SteeringRod, new Vector3(0f, 0f, -steer));
        AimTrackBar();
        DoShocks();
    }
}
