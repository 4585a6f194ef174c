using Backtrail.Platform;

namespace Backtrail.Game;

/// <summary>The bones of one wheel of the rear "Solid axle PRO".</summary>
[Serializable]
public sealed class AssetRearWheel
{
    public Transform? BrakeDisk;
    public Transform? Axle;
    public Transform? ControlArmStart;
    public Transform? ControlArmEnd;
    public Transform? Dummy;
    public Transform? SteeringAxis;
    public Transform? ShockUps;
    public Transform? ShockDowns;
    public Transform? WheelColliderHolder;
    public Transform?[]? Shocks;
}

/// <summary>The values of the rear "Solid axle PRO".</summary>
[Serializable]
public sealed class AssetRearSuspensionControls : SuspensionControls
{
    public SuspensionValue ShowArms = new("Show arms", ValueType.Int, 1f, 1);
    public SuspensionValue RearSteering = new("Rear steering", ValueType.Float, 0f, 0);
    public SuspensionValue AxisWidth = new("Axis width", ValueType.Float, 0f, 0);
    public SuspensionValue ShocksOffset = new("Shocks offset", ValueType.Float, 0f, 0);
    public SuspensionValue ShocksHeight = new("Shocks height", ValueType.Float, 0f, 0);
    public SuspensionValue MiddleFrameWidth = new("Middle frame width", ValueType.Float, 0f, 0);
    public SuspensionValue AxleType = new("Axle type", ValueType.Int, 0f, 0);
    public SuspensionValue BrakeType = new("Brake type", ValueType.Int, 0f, 0);
}

/// <summary>
/// The rear half of the "Solid axle PRO": a solid axle with a choice of axle and brake models, control arms
/// shown by default, a track bar and a three-piece driveshaft, and a steering axis per wheel turned by "Rear
/// steering", which it also hands to the vehicle controller.
/// </summary>
public class AssetRearSuspension : SolidAxleProSuspension
{
    public AssetRearWheel RLWheel = new();
    public AssetRearWheel RRWheel = new();
    public Transform? RearAxleDummy;
    public AssetRearSuspensionControls Controls = new();

    protected override void Awake()
    {
        carController = GetComponentInParent<CarController>();
    }

    public override SuspensionValue[] GetControlValues()
    {
        var c = Controls;
        return new[]
        {
            c.AxisWidth, c.Damping, c.MiddleFrameWidth, c.RearSteering, c.ShocksGroup, c.ShocksHeight, c.ShocksOffset, c.ShocksSize,
            c.Stiffness, c.Travel, c.BrakeType, c.AxleType, c.ShowArms,
        };
    }

    public override void OnValidate()
    {
        if (!BeginApply(Side.Rear)) return;
        DoWidth();
        DoWheelColliderParameters(Controls, 2);
        DoShocksOffset();
        DoControlArmsHiding();
        ChangeShocks();
        DoShocks();
        SwitchModels();
        WriteRearSteering(Controls.RearSteering.F);
        ValidateWheels(2);
    }

    public void DoWidth()
    {
        if (!HasWheels(2)) return;
        float a = Controls.AxisWidth.F;
        PlaceMirrored(RLWheel.Axle, RRWheel.Axle, -a);
        PlaceHolders(RLWheel.WheelColliderHolder, RRWheel.WheelColliderHolder, a, a);
        PlaceMirrored(MiddleFrameL, MiddleFrameR, Controls.MiddleFrameWidth.F);
    }

    public void DoShocksOffset() => PlaceMirrored(RLWheel.ShockUps, RRWheel.ShockUps, Controls.ShocksOffset.F, -Controls.ShocksHeight.F);

    public void DoControlArmsHiding() => ShowArms(Controls.ShowArms.I);

    public void ChangeShocks() => ShowShockModel(Controls.ShocksGroup.I, RRWheel.Shocks, RLWheel.Shocks, RRWheel.Shocks);

    public void DoShocks() => AimShocksSameUp(RRWheel.ShockUps, RRWheel.ShockDowns, RLWheel.ShockUps, RLWheel.ShockDowns, Transform.Up, Controls.ShocksSize.F);

    public void SwitchModels() => SwitchModels(Controls.AxleType.I, Controls.BrakeType.I);

    protected override void FixedUpdate() => PoseFromWheels();

    /// <summary>Poses the linkage from the wheels' last physics step.</summary>
    public void PoseFromWheels()
    {
        if (!PassLatch()) return;
        float steer = RearSteer(Controls.RearSteering.F, SteeringAngle());
        if (!FirstWheelReady) return;
        TurnAboutWorldAxis(RLWheel.BrakeDisk, t => t.Right, WheelTurn(0));
        SetLocalEuler(RLWheel.SteeringAxis, new Vector3(0f, steer, 0f));
        // The beam is rigid: with one wheel higher than the other the left hub shifts by the beam's tilt,
        // measured from the hub's left axis.
        if (RLWheel.Dummy != null) PlaceTiltedLeftHub(RLWheel.Dummy, -RLWheel.Dummy.Right, Controls.AxisWidth.F, RLWheel.ControlArmEnd, RLWheel.ControlArmStart);
        float t1 = WheelTurn(1);
        TurnAboutWorldAxis(RRWheel.BrakeDisk, t => t.Right, t1);
        SetLocalEuler(RRWheel.SteeringAxis, new Vector3(0f, steer, 0f));
        PlaceHubXZ(RRWheel.Dummy, VisualWheelPosition(1));
        PoseAxle(t1);
    }

    public override void UpdateSuspension(float SteerAngle, float WheelRadius, float rpm)
    {
        float travel = Controls.Travel.F;
        TurnAboutWorldAxis(RLWheel.BrakeDisk, t => t.Right, rpm);
        TurnAboutWorldAxis(RRWheel.BrakeDisk, t => t.Right, rpm);
        var steer = new Vector3(0f, RearSteer(Controls.RearSteering.F, SteerAngle), 0f);
        var c0 = RayCastWheelCentre(0, travel, WheelRadius);
        SetLocalEuler(RLWheel.SteeringAxis, steer);
        PlaceHubZ(RLWheel.Dummy, c0);
        AimBar(RLWheel.ControlArmEnd, RLWheel.ControlArmStart, Transform.Forward);
        var c1 = RayCastWheelCentre(1, travel, WheelRadius);
        SetLocalEuler(RRWheel.SteeringAxis, steer);
        PlaceHubXZ(RRWheel.Dummy, c1);
        PoseAxle(rpm);
    }

    void PoseAxle(float turn)
    {
        PoseBeamAndDrive(RearAxleDummy, RLWheel.Dummy, RRWheel.Dummy, RRWheel.ControlArmEnd, RRWheel.ControlArmStart, turn);
        AimTrackBar();
        DoShocks();
    }
}
