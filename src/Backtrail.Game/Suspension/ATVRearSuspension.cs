using Backtrail.Platform;

namespace Backtrail.Game;

/// <summary>The bones of one rear wheel of a sport quad.</summary>
[Serializable]
public sealed class SportATVRearWheel
{
    public Transform? Dummy;
    public Transform? AxleBone;
}

/// <summary>The values of the sport quads' rear.</summary>
[Serializable]
public sealed class SportATVRearSuspensionControls : SuspensionControls
{
    public SuspensionValue RearAxleOffset = new("Rear axle offset", ValueType.Float, 0f, 0);
    public SuspensionValue AxisWidth = new("Axis width", ValueType.Float, 0f, 0);
    public SuspensionValue ShockUpsHeight = new("Shock ups height", ValueType.Float, 0f, 0);
    public SuspensionValue ShockUpsOffset = new("Shock ups offset", ValueType.Float, 0f, 0);
}

/// <summary>
/// A sport quad's solid rear axle on a swing arm with one shock: the axle carrier follows the left hub's
/// height and aims at the right hub, the axle shaft spins with the left wheel.
/// </summary>
public class SportATVRearSuspension : Suspension
{
    public SportATVRearWheel RLWheel = new();
    public SportATVRearWheel RRWheel = new();
    public Transform? RearArm;
    public Transform? RearArmTarget;
    public Transform? RearArmEndBone;
    public Transform? RearAxle;
    public Transform? RearAxleDummy;
    public Transform? ShockUp;
    public Transform? ShockDown;
    public Transform? LOffsetHolder;
    public Transform? ROffsetHolder;
    public Transform?[]? Shocks;
    public SportATVRearSuspensionControls Controls = new();

    protected override void Start() => OnValidate();

    public override SuspensionValue[] GetControlValues()
    {
        var c = Controls;
        return new[] { c.AxisWidth, c.Damping, c.RearAxleOffset, c.ShocksGroup, c.ShocksSize, c.ShockUpsHeight, c.ShockUpsOffset, c.Stiffness, c.Travel };
    }

    public override void OnValidate()
    {
        if (!IsLive) return;
        DoRearAxleOffset();
        DoRearArm();
        DoShocks();
        ChangeShocks();
        DoWheelColliderParameters();
        side = Side.Rear;
    }

    public void DoRearAxleOffset()
    {
        float o = Controls.RearAxleOffset.F, w = Controls.AxisWidth.F;
        if (RearAxleDummy != null)
        {
            var lp = RearAxleDummy.LocalPosition;
            RearAxleDummy.LocalPosition = new Vector3(o, lp.Y, lp.Z);
        }
        if (LOffsetHolder == null || ROffsetHolder == null) return;
        SetLocalPositions(LOffsetHolder, new Vector3(o, 0f, -w), ROffsetHolder, new Vector3(o, 0f, w));
        SetLocalPositions(RLWheel.AxleBone, new Vector3(0f, -w, 0f), RRWheel.AxleBone, new Vector3(0f, w, 0f));
        SetLocalPosition(RearArmEndBone, new Vector3(o, 0f, 0f));
    }

    /// <summary>Aims the swing arm at its target, then moves the target for the next pose.</summary>
    public void DoRearArm()
    {
        if (RearAxleDummy != null) Aim(RearArm, RearArmTarget, RearAxleDummy.Up);
        if (RearArmTarget != null)
        {
            var lp = RearArmTarget.LocalPosition;
            RearArmTarget.LocalPosition = new Vector3(lp.X, lp.Y, Controls.RearAxleOffset.F * 0.25f);
        }
    }

    public void DoShocks()
    {
        if (ShockUp == null) return;
        ShockUp.LocalPosition = new Vector3(-Controls.ShockUpsOffset.F, 0f, -Controls.ShockUpsHeight.F);
        AimShock(ShockUp, ShockDown, -RigUp, RigUp);
        float s = Controls.ShocksSize.F;
        SetLocalScale(ShockUp, new Vector3(s, s, 1f));
        SetLocalScale(ShockDown, new Vector3(s, s, 1f));
    }

    public void ChangeShocks() => ShowShockModel(Controls.ShocksGroup.I, Shocks, Shocks);

    public void DoWheelColliderParameters()
    {
        if (!HasWheels(2)) return;
        DoWheelColliderParameters(Controls, 2);
        ValidateWheels(2);
    }

    protected override void FixedUpdate() => PoseFromWheels();

    /// <summary>Poses the linkage from the wheels' last physics step.</summary>
    public void PoseFromWheels()
    {
        if (!PassLatch(2)) return;
        RaiseHub(RLWheel.Dummy, WheelCentre(0));
        RaiseHub(RRWheel.Dummy, WheelCentre(1));
        TurnAboutWorldAxis(RearAxle, t => t.Up, WheelTurn(0));
        PoseAxle();
    }

    public override void UpdateSuspension(float SteerAngle, float WheelRadius, float rpm)
    {
        TurnAboutWorldAxis(RearAxle, t => t.Up, rpm);
        float travel = Controls.Travel.F;
        RaiseHub(RLWheel.Dummy, RayCastWheelCentre(0, travel, WheelRadius));
        RaiseHub(RRWheel.Dummy, RayCastWheelCentre(1, travel, WheelRadius));
        PoseAxle();
    }

    void PoseAxle()
    {
        if (RearAxleDummy != null && RLWheel.Dummy != null)
        {
            var lp = RearAxleDummy.LocalPosition;
            RearAxleDummy.LocalPosition = new Vector3(lp.X, RLWheel.Dummy.LocalPosition.Y, lp.Z);
            Aim(RearAxleDummy, RRWheel.Dummy, RigForward);
        }
        DoRearArm();
        DoShocks();
    }

    /// <summary>Gives a hub bone the wheel centre's height in its parent, keeping its x and z.</summary>
    protected static void RaiseHub(Transform? hub, Vector3 centre)
    {
        if (hub == null) return;
        var p = hub.Parent != null ? hub.Parent.InverseTransformPoint(centre) : centre;
        var lp = hub.LocalPosition;
        hub.LocalPosition = new Vector3(lp.X, p.Y, lp.Z);
    }
}

/// <summary>The bones of one rear wheel of the drag quad.</summary>
[Serializable]
public sealed class DragATVRearWheel
{
    public Transform? Dummy;
    public Transform? AxleEnd;
    public Transform? WheelColliderHolder;
}

/// <summary>The values of the drag quad's rear.</summary>
[Serializable]
public sealed class DragATVRearSuspensionControls : SuspensionControls
{
    public SuspensionValue RearAxleOffset = new("Rear axle offset", ValueType.Float, 0f, 0);
    public SuspensionValue AxisWidth = new("Axis width", ValueType.Float, 0f, 0);
    /// <summary>Saved and limited like every value; the drag rear's shock mount does not move.</summary>
    public SuspensionValue ShocksUpsHeight = new("Shock ups height", ValueType.Float, 0f, 0);
}

/// <summary>
/// The drag quad's long solid rear: the axle carrier follows the left hub and aims at the right, the axle
/// holder, driveshaft end and arms move fore and aft with "Rear axle offset", and the axle shaft and driveshaft
/// spin with the left wheel.
/// </summary>
public class DragATVRearSuspension : Suspension
{
    public DragATVRearWheel RLWheel = new();
    public DragATVRearWheel RRWheel = new();
    public Transform? RearAxleDummy;
    public Transform? RearAxleTarget;
    public Transform? DriveshaftStart;
    public Transform? DriveshaftEnd;
    public Transform? RotationAxle;
    public Transform? RearAxleHolder;
    public Transform? RearArmsStart;
    public Transform? ShockDowns;
    public Transform? ShockUps;
    public Transform?[]? Shocks;
    public DragATVRearSuspensionControls Controls = new();

    protected override void Start() => OnValidate();

    public override SuspensionValue[] GetControlValues()
    {
        var c = Controls;
        return new[] { c.AxisWidth, c.Damping, c.RearAxleOffset, c.ShocksGroup, c.ShocksSize, c.ShocksUpsHeight, c.Stiffness, c.Travel };
    }

    public override void OnValidate()
    {
        if (!IsLive) return;
        DoRearAxleOffset();
        if (HasWheels(2))
        {
            DoWheelColliderParameters(Controls, 2);
            ValidateWheels(2);
        }
        DoAxisWidth();
        ChangeShocks();
        DoShocks();
        side = Side.Rear;
    }

    public void DoRearAxleOffset()
    {
        float o = Controls.RearAxleOffset.F;
        SetLocalPosition(RearAxleHolder, new Vector3(o, 0f, 0f));
        SetLocalPosition(DriveshaftEnd, new Vector3(0f, 0f, o));
        SetLocalPosition(RearArmsStart, new Vector3(0f, 0f, -o));
    }

    public void DoAxisWidth()
    {
        float w = Controls.AxisWidth.F;
        SetLocalPositions(RLWheel.AxleEnd, new Vector3(0f, -w, 0f), RRWheel.AxleEnd, new Vector3(0f, w, 0f));
        SetLocalPositions(RLWheel.WheelColliderHolder, new Vector3(-w, 0f, 0f), RRWheel.WheelColliderHolder, new Vector3(w, 0f, 0f));
    }

    public void ChangeShocks()
    {
        ShowShockModel(Controls.ShocksGroup.I, Shocks, Shocks);
        float s = Controls.ShocksSize.F;
        SetLocalScale(ShockDowns, new Vector3(s, s, 1f));
        SetLocalScale(ShockUps, new Vector3(s, s, 1f));
    }

    public void DoShocks() => AimShock(ShockDowns, ShockUps, RigRight, RigRight);

    protected override void FixedUpdate() => PoseFromWheels();

    /// <summary>Poses the linkage from the wheels' last physics step.</summary>
    public void PoseFromWheels()
    {
        if (!PassLatch(2)) return;
        Pose(WheelCentre(0), WheelCentre(1), WheelTurn(0));
    }

    public override void UpdateSuspension(float SteerAngle, float WheelRadius, float rpm)
    {
        float travel = Controls.Travel.F;
        Pose(RayCastWheelCentre(0, travel, WheelRadius), RayCastWheelCentre(1, travel, WheelRadius), rpm);
    }

    void Pose(Vector3 c0, Vector3 c1, float turn)
    {
        SetWorldPosition(RLWheel.Dummy, c0);
        SetWorldPosition(RRWheel.Dummy, c1);
        if (RearAxleDummy != null && RLWheel.Dummy != null)
        {
            var lp = RearAxleDummy.LocalPosition;
            RearAxleDummy.LocalPosition = new Vector3(lp.X, RLWheel.Dummy.LocalPosition.Y, lp.Z);
            var up = RearAxleTarget != null ? RearAxleTarget.Position - RearAxleDummy.Position : RigUp;
            Aim(RearAxleDummy, RRWheel.Dummy, up);
        }
        TurnAboutWorldAxis(RotationAxle, t => t.Right, turn);
        TurnLocal(DriveshaftStart, new Vector3(0f, 0f, turn));
        DoShocks();
    }
}
