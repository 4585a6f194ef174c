using Backtrail.Platform;

namespace Backtrail.Game;

/// <summary>The bones of one wheel of a monster-truck axle.</summary>
[Serializable]
public sealed class MonsterWheel
{
    public Transform? BrakeDisk;
    public Transform? Knuckle;
    public Transform? AxleEnd;
    public Transform? TieRodEnd;
    public Transform? ArmEnd;
    public Transform? ArmStart;
    public Transform? SupportArmEnd;
    public Transform? SupportArmStart;
    public Transform? Joint;
    public Transform? ShockUps;
    public Transform? ShockDowns;
    public Transform? Dummy;
    public Transform? WheelColliderHolder;
    public Transform?[]? Shocks;
}

/// <summary>The values of a monster-truck axle (also the tracked rig's values).</summary>
[Serializable]
public sealed class MonsterControls : SuspensionControls
{
    public SuspensionValue AxisWidth = new("Axis width", ValueType.Float, 0f, 0);
    public SuspensionValue RearSteering = new("Rear steering", ValueType.Float, 0f, 0);
}

/// <summary>
/// A monster truck's steered axle, front or rear (<see cref="SuspensionSide"/>): arms and support arms per wheel,
/// brake disks and universal joints turning with the wheels, knuckles steering about their vertical axis, a tie
/// rod, a driveshaft and one shock per wheel. As a rear axle it steers by "Rear steering". Its shock models stay
/// as the content sets them.
/// </summary>
public class MonsterSuspension : Suspension
{
    public Side SuspensionSide;
    public MonsterWheel LWheel = new();
    public MonsterWheel RWheel = new();
    public Transform? DriveshaftStart;
    public Transform? DriveshaftEnd;
    public Transform? DriveshaftLookPos;
    public Transform? AxleDummy;
    public MonsterControls Controls = new();

    bool IsRear => SuspensionSide == Side.Rear;

    protected override void Start()
    {
        carController = GetComponentInParent<CarController>();
        OnValidate();
    }

    public override SuspensionValue[] GetControlValues()
    {
        var c = Controls;
        return new[] { c.AxisWidth, c.Damping, c.ShocksSize, c.Stiffness, c.Travel, c.RearSteering };
    }

    public override void OnValidate()
    {
        if (!BeginApply(SuspensionSide)) return;
        DoWidth();
        DoWheelColliderParameters(Controls, 2);
        DoShocks();
        if (IsRear) WriteRearSteering(Controls.RearSteering.F);
        ValidateWheels(2);
    }

    /// <summary>Both axle ends take the same positive offset; the wheel holders go out on either side.</summary>
    public void DoWidth()
    {
        if (!HasWheels(2)) return;
        float a = Controls.AxisWidth.F;
        var end = new Vector3(0f, 0f, a);
        SetLocalPositions(LWheel.AxleEnd, end, RWheel.AxleEnd, end);
        PlaceHolders(LWheel.WheelColliderHolder, RWheel.WheelColliderHolder, a, a);
    }

    public void DoShocks() => AimShocksSameUp(RWheel.ShockUps, RWheel.ShockDowns, LWheel.ShockUps, LWheel.ShockDowns, -Transform.Forward, Controls.ShocksSize.F);

    protected override void FixedUpdate() => PoseFromWheels();

    /// <summary>Poses the axle from the wheels' last physics step.</summary>
    public void PoseFromWheels()
    {
        if (!PassLatch()) return;
        float s = EitherAxleSteering(IsRear);
        float a0 = WheelTurn(0, !IsRear);
        float a1 = WheelTurn(1, IsRear);
        PoseWheel(LWheel, RWheel, a0, a0, s, WheelCentre(0), LWheel);
        // In this pose the right support arm aims at the left wheel's support arm bones.
        PoseWheel(RWheel, LWheel, a1, a1, s, WheelCentre(1), LWheel);
        PoseAxle(a1);
    }

    public override void UpdateSuspension(float SteerAngle, float WheelRadius, float rpm)
    {
        float s = SteerAngle;
        if (IsRear)
        {
            rpm = -rpm;
            s = RearSteer(Controls.RearSteering.F, SteerAngle);
        }
        float travel = Controls.Travel.F;
        // The left joint turns against its brake disk in this pose.
        PoseWheel(LWheel, RWheel, -rpm, rpm, s, RayCastWheelCentre(0, travel, WheelRadius), LWheel);
        PoseWheel(RWheel, LWheel, rpm, rpm, s, RayCastWheelCentre(1, travel, WheelRadius), RWheel);
        PoseAxle(rpm);
    }

    void PoseWheel(MonsterWheel w, MonsterWheel other, float diskTurn, float jointTurn, float steer, Vector3 centre, MonsterWheel supportTarget)
    {
        var up = Transform.Up;
        TurnAboutWorldAxis(w.BrakeDisk, t => t.Forward, diskTurn);
        TurnLocal(w.Joint, new Vector3(0f, 0f, jointTurn));
        SetLocalEuler(w.Knuckle, new Vector3(0f, steer, 0f));
        Aim(w.TieRodEnd, other.TieRodEnd, up);
        SetWorldPosition(w.Dummy, centre);
        AimBar(w.ArmEnd, w.ArmStart, up);
        Aim(w.SupportArmStart, supportTarget.SupportArmEnd, up);
        Aim(w.SupportArmEnd, supportTarget.SupportArmStart, up);
    }

    void PoseAxle(float turn)
    {
        if (AxleDummy != null)
        {
            var p = AxleDummy.LocalPosition;
            AxleDummy.LocalPosition = new Vector3(p.X, LWheel.Dummy != null ? LWheel.Dummy.LocalPosition.Y : p.Y, p.Z);
        }
        Aim(AxleDummy, RWheel.Dummy, Transform.Up);
        TurnAboutWorldAxis(DriveshaftStart, t => t.Forward, turn);
        AimWithUpOf(DriveshaftEnd, DriveshaftLookPos, DriveshaftStart, t => t.Up);
        DoShocks();
    }
}
