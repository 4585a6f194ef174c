using Backtrail.Platform;

namespace Backtrail.Game;

/// <summary>The bones of one wheel of the vintage front.</summary>
[Serializable]
public sealed class RoadsterFrontWheel
{
    public Transform? LowerArmStart;
    public Transform? LowerArmEnd;
    public Transform? UpperArmStart;
    public Transform? UpperArmEnd;
    public Transform? Knuckle;
    public Transform? KnucklePos;
    public Transform? TieRodStartBone;
    public Transform? TieRodEndBone;
    public Transform? BrakeDisk;
    public Transform? Dummy;
    public Transform? ShockUps;
    public Transform? ShockDowns;
    public Transform? WheelColliderHolder;
    public Transform?[]? Shocks;
}

/// <summary>The values of the vintage front.</summary>
[Serializable]
public sealed class RoadsterFrontSuspensionControls : SuspensionControls
{
    public SuspensionValue AxisWidth = new("Axis width", ValueType.Float, 0f, 0);
}

/// <summary>
/// The vintage car's independent front: an upper and a lower arm per wheel, the hub placed by the lower arm's
/// swing, the knuckle carried to its marker, a tie rod per wheel and a sliding rack. It has no ray-cast pose: a
/// copy without wheels keeps the last pose it had.
/// </summary>
public class RoadsterFrontSuspension : Suspension
{
    public RoadsterFrontWheel FLWheel = new();
    public RoadsterFrontWheel FRWheel = new();
    public Transform? SteeringRack;
    public RoadsterFrontSuspensionControls Controls = new();

    protected override void Start()
    {
        carController = GetComponentInParent<CarController>();
    }

    public override SuspensionValue[] GetControlValues()
    {
        var c = Controls;
        return new[] { c.AxisWidth, c.Damping, c.ShocksGroup, c.ShocksSize, c.Stiffness, c.Travel };
    }

    public override void OnValidate()
    {
        if (!BeginApply(Side.Front)) return;
        DoWidth();
        DoWheelColliderParameters(Controls, 2);
        DoShocks();
        ChangeShocks();
        ValidateWheels(2);
    }

    /// <summary>Both lower arm ends take the same offset; the wheel holders go out on either side.</summary>
    public void DoWidth()
    {
        float a = Controls.AxisWidth.F;
        var end = new Vector3(0f, 0f, -a);
        SetLocalPositions(FLWheel.LowerArmEnd, end, FRWheel.LowerArmEnd, end);
        PlaceHolders(FLWheel.WheelColliderHolder, FRWheel.WheelColliderHolder, a, a);
    }

    public void DoShocks() => AimShocksSameUp(FRWheel.ShockUps, FRWheel.ShockDowns, FLWheel.ShockUps, FLWheel.ShockDowns, Transform.Forward, Controls.ShocksSize.F);

    public void ChangeShocks() => ShowShockModel(Controls.ShocksGroup.I, FLWheel.Shocks, FLWheel.Shocks, FRWheel.Shocks);

    protected override void FixedUpdate() => PoseFromWheels();

    /// <summary>Poses the linkage from the wheels' last physics step.</summary>
    public void PoseFromWheels()
    {
        if (!PassLatch()) return;
        float s = SteeringAngle();
        if (!FirstWheelReady) return;
        PoseWheel(FLWheel, -WheelTurn(0), s, WheelCentre(0));
        PoseWheel(FRWheel, WheelTurn(1), s, WheelCentre(1));
        if (carController.IsAlive() && SteeringRack != null)
            SteeringRack.LocalPosition = new Vector3(0f, 0f, RackBlend(s, carController!.maxSteeringAngle, 0.3f, -0.3f));
        DoShocks();
    }

    void PoseWheel(RoadsterFrontWheel w, float diskTurn, float steer, Vector3 centre)
    {
        var up = Transform.Up;
        TurnAboutWorldAxis(w.BrakeDisk, t => t.Forward, diskTurn);
        if (w.Knuckle != null && w.KnucklePos != null)
        {
            w.Knuckle.LocalPosition = w.Knuckle.Parent != null ? w.Knuckle.Parent.InverseTransformPoint(w.KnucklePos.Position) : w.KnucklePos.Position;
            w.Knuckle.LocalRotation = Quat.Euler(0f, 0f, steer);
        }
        AimBar(w.UpperArmStart, w.UpperArmEnd, up);
        AimBar(w.TieRodEndBone, w.TieRodStartBone, up);
        PlaceBySwing(w, centre);
        Aim(w.LowerArmStart, w.Dummy, up);
    }

    // The hub sits one lower-arm length out from the arm's frame end, shortened by the arm's angle to the rig's right.
    void PlaceBySwing(RoadsterFrontWheel w, Vector3 centre)
    {
        if (w.Dummy == null || w.LowerArmStart == null || w.KnucklePos == null) return;
        var toStart = w.LowerArmStart.Position - centre;
        var right = Transform.Right;
        float k = Vec3.SqrMagnitude(toStart) > 0f && Vec3.SqrMagnitude(right) > 0f ? MathF.Cos(Vec3.Angle(right, toStart) * Mathf.Deg2Rad) : 1f;
        float length = Vec3.Distance(w.LowerArmStart.Position, w.KnucklePos.Position);
        float s = w.Dummy.LossyScale.X;
        var q = w.Dummy.Parent != null ? w.Dummy.Parent.InverseTransformPoint(centre) : centre;
        var start = w.LowerArmStart.LocalPosition;
        w.Dummy.LocalPosition = new Vector3(start.X - k * length / (s != 0f ? s : 1f), q.Y, start.Z);
    }
}
