using Backtrail.Platform;

namespace Backtrail.Game;

/// <summary>The parts of one rear wheel of a UTV.</summary>
[Serializable]
public sealed class UTVRearWheel
{
    public Transform? BrakeDisk;
    public Transform? ArmStart;
    public Transform? ArmEnd;
    public Transform? ArmMount;
    public Transform? Hub;
    public Transform? Dummy;
    public Transform? ShockUps;
    public Transform? ShockDowns;
    public Transform? WheelColliderHolder;
    public GameObject?[]? Shocks;
}

/// <summary>The values of the UTV rear.</summary>
[Serializable]
public sealed class UTVRearSuspensionControls : SuspensionControls
{
    public SuspensionValue AxisWidth = new("Axis width", ValueType.Float, 0f, 0);
    public SuspensionValue AxisOffset = new("Axis offset", ValueType.Float, 0f, 0);
}

/// <summary>
/// The UTV's trailing-arm rear: each hub follows its wheel's height, the arm and its mount aim at each other and
/// two shocks join the arm to the frame. No steering.
/// </summary>
public class UTVRearSuspension : Suspension
{
    public UTVRearWheel RLWheel = new();
    public UTVRearWheel RRWheel = new();
    public UTVRearSuspensionControls Controls = new();

    public override SuspensionValue[] GetControlValues()
    {
        var c = Controls;
        return new[] { c.AxisOffset, c.AxisWidth, c.Damping, c.ShocksGroup, c.ShocksSize, c.Stiffness, c.Travel };
    }

    public override void OnValidate()
    {
        if (!BeginApply(Side.Rear)) return;
        DoWheelColliderParameters();
        DoShocks();
        ChangeShocks();
        DoWidth();
        ValidateWheels(2);
    }

    public void DoWheelColliderParameters() => DoWheelColliderParameters(Controls, 2);

    public void DoShocks()
    {
        var up = -RigRight;
        AimShock(RRWheel.ShockUps, RRWheel.ShockDowns, up, up);
        AimShock(RLWheel.ShockUps, RLWheel.ShockDowns, up, up);
        ScaleShocks(Controls.ShocksSize.F, RRWheel.ShockUps, RRWheel.ShockDowns, RLWheel.ShockUps, RLWheel.ShockDowns);
    }

    public void ChangeShocks()
    {
        var driving = RRWheel.Shocks;
        if (driving == null) return;
        int index = Controls.ShocksGroup.I;
        for (int i = 0; i < driving.Length; i++)
        {
            foreach (var list in new[] { RLWheel.Shocks, RRWheel.Shocks })
                if (list != null && i < list.Length) SetShown(list[i], i == index);
        }
    }

    public void DoWidth()
    {
        float w = Controls.AxisWidth.F, o = Controls.AxisOffset.F;
        KeepY(RLWheel.Hub, o, -w);
        KeepY(RLWheel.WheelColliderHolder, -w, -o);
        KeepY(RRWheel.Hub, -o, -w);
        KeepY(RRWheel.WheelColliderHolder, w, -o);
    }

    static void KeepY(Transform? t, float x, float z)
    {
        if (t != null) t.LocalPosition = new Vector3(x, t.LocalPosition.Y, z);
    }

    protected override void FixedUpdate() => PoseFromWheels();

    /// <summary>Poses the linkage from the wheels' last physics step.</summary>
    public void PoseFromWheels()
    {
        if (!PassLatch() || !FirstWheelReady) return;
        PoseWheel(RLWheel, WheelTurn(0), WheelCentre(0), true);
        PoseWheel(RRWheel, WheelTurn(1), WheelCentre(1), false);
        DoShocks();
    }

    public override void UpdateSuspension(float SteerAngle, float WheelRadius, float rpm)
    {
        float travel = Controls.Travel.F;
        PoseWheel(RLWheel, rpm, RayCastWheelCentre(0, travel, WheelRadius), true);
        PoseWheel(RRWheel, rpm, RayCastWheelCentre(1, travel, WheelRadius), false);
        DoShocks();
    }

    // The right side uses the rig's right axis where the left uses its up axis for the arm end and the mount:
    // the two sides' bones were built facing each other.
    void PoseWheel(UTVRearWheel w, float turn, Vector3 centre, bool left)
    {
        TurnAboutWorldAxis(w.BrakeDisk, t => t.Up, turn);
        SetWorldPosition(w.Dummy, centre);
        if (w.Hub != null && w.Dummy != null)
        {
            var lp = w.Hub.LocalPosition;
            w.Hub.LocalPosition = new Vector3(lp.X, w.Dummy.LocalPosition.Y, lp.Z);
        }
        var sideUp = left ? RigUp : RigRight;
        Aim(w.ArmStart, w.ArmEnd, RigUp);
        Aim(w.ArmEnd, w.ArmStart, sideUp);
        Aim(w.ArmMount, w.ArmStart, sideUp);
        if (w.ArmMount != null)
        {
            var e = w.ArmMount.LocalEulerAngles;
            w.ArmMount.LocalRotation = Quat.Euler(e.X, left ? -90f : 90f, e.Z);
        }
    }
}
