using Backtrail.Platform;

namespace Backtrail.Game;

/// <summary>The bones of one front wheel of a quad, and the knuckle's measured sideways swing.</summary>
[Serializable]
public sealed class ATVFrontWheel
{
    public Transform? BrakeDisk;
    public Transform? Knuckle;
    public Transform? Dummy;
    public Transform? UpperArm;
    public Transform? LowerArm;
    public Transform? UpperArmTarget;
    public Transform? Perch;
    public Transform? Frame;
    public Transform? TieRod;
    public Transform? ShockUps;
    public Transform? ShockDowns;
    public Transform? KnucklePosition;
    public Transform? WheelColliderHolder;
    public Transform?[]? Shocks;
    public float Deviation;
    public Vector3 KnuckleDefPos;
}

/// <summary>The values both quad fronts add to the common ones; each family stores its own record type.</summary>
[Serializable]
public abstract class ATVFrontSuspensionControls : SuspensionControls
{
    public SuspensionValue AxisWidth = new("Axis width", ValueType.Float, 0f, 0);
    public SuspensionValue PerchWidth = new("Perch width", ValueType.Float, 0f, 0);
}

/// <summary>The values of the sport quads' front.</summary>
[Serializable]
public sealed class SportATVFrontSuspensionControls : ATVFrontSuspensionControls;

/// <summary>The values of the drag quad's front.</summary>
[Serializable]
public sealed class DragATVFrontSuspensionControls : ATVFrontSuspensionControls;

/// <summary>Which quad front a rig is: the sport front or the drag front.</summary>
public enum ATVFrontFamily { Sport, Drag }

/// <summary>
/// A quad's double-wishbone front: lower arms aimed at hub bones that follow the wheels, knuckles carried to
/// their markers and rolled with the steering, upper arms at fixed targets, tie rods to a sliding rack. The
/// knuckle's sideways swing is measured each pose and moves the wheel's holder. The sport and drag fronts
/// share all of it but the brake disk spin, the hub placing, some up directions and the first-frame apply.
/// </summary>
public abstract class ATVFrontSuspension : Suspension
{
    public ATVFrontWheel FLWheel = new();
    public ATVFrontWheel FRWheel = new();
    public Transform? SteeringRack;
    /// <summary>The rig's values, of its family's own record type.</summary>
    public ATVFrontSuspensionControls Controls;

    protected ATVFrontSuspension(ATVFrontSuspensionControls controls) => Controls = controls;

    /// <summary>The family this rig belongs to.</summary>
    public abstract ATVFrontFamily Family { get; }

    bool Drag => Family == ATVFrontFamily.Drag;

    protected override void Start()
    {
        carController = GetComponentInParent<CarController>();
        FLWheel.KnuckleDefPos = KnuckleInFrame(FLWheel);
        FRWheel.KnuckleDefPos = KnuckleInFrame(FRWheel);
        // The drag front waits for the controller to select it.
        if (!Drag) OnValidate();
    }

    public override SuspensionValue[] GetControlValues()
    {
        var c = Controls;
        return new[] { c.AxisWidth, c.Damping, c.PerchWidth, c.ShocksGroup, c.ShocksSize, c.Stiffness, c.Travel };
    }

    public override void OnValidate()
    {
        if (!IsLive) return;
        DoPerches();
        DoWidth();
        DoWheelColliderParameters(Controls, 2);
        DoWheelsOffset();
        DoShocks();
        ChangeShocks();
        side = Side.Front;
        ValidateWheels(2);
    }

    public void DoPerches() => SetLocalPositions(FLWheel.Perch, new Vector3(0f, -Controls.PerchWidth.F, 0f), FRWheel.Perch, new Vector3(0f, Controls.PerchWidth.F, 0f));

    public void DoWidth() => SetLocalPositions(FLWheel.Frame, new Vector3(0f, -Controls.AxisWidth.F, 0f), FRWheel.Frame, new Vector3(0f, Controls.AxisWidth.F, 0f));

    public void DoWheelsOffset() => OffsetHoldersByDrift(FLWheel.WheelColliderHolder, FRWheel.WheelColliderHolder, FLWheel.Deviation, FRWheel.Deviation);

    public void DoShocks()
    {
        AimShock(FRWheel.ShockUps, FRWheel.ShockDowns, -RigRight, -RigRight);
        var leftUp = Drag ? RigRight : -RigRight;
        AimShock(FLWheel.ShockUps, FLWheel.ShockDowns, leftUp, leftUp);
        ScaleShocks(Controls.ShocksSize.F, FRWheel.ShockUps, FRWheel.ShockDowns, FLWheel.ShockUps, FLWheel.ShockDowns);
    }

    public void ChangeShocks() => ShowShockModel(Controls.ShocksGroup.I, FRWheel.Shocks, FLWheel.Shocks, FRWheel.Shocks);

    static Vector3 KnuckleInFrame(ATVFrontWheel w)
    {
        if (w.Knuckle == null) return Vector3.Zero;
        return w.Frame != null ? w.Frame.InverseTransformPoint(w.Knuckle.Position) : w.Knuckle.Position;
    }

    static void Measure(ATVFrontWheel w, bool left)
    {
        float k = KnuckleInFrame(w).Y;
        w.Deviation = left ? w.KnuckleDefPos.Y - k : k - w.KnuckleDefPos.Y;
    }

    // Lower arm onto the hub, knuckle onto its marker and steered, upper arm at its target, then the swing.
    void ArmStep(ATVFrontWheel w, bool left, float steer)
    {
        Aim(w.LowerArm, w.Dummy, RigForward);
        if (w.Knuckle != null && w.KnucklePosition != null) w.Knuckle.Position = w.KnucklePosition.Position;
        SetLocalEuler(w.Knuckle, new Vector3(0f, 0f, steer));
        Aim(w.UpperArm, w.UpperArmTarget, RigForward);
        Measure(w, left);
    }

    protected override void FixedUpdate() => PoseFromWheels();

    /// <summary>Poses the linkage from the wheels' last physics step.</summary>
    public void PoseFromWheels()
    {
        if (!PassLatch(2)) return;
        float steer = SteerSideRack(SteeringRack, 0.03f);
        SpinDisk(FLWheel, 0);
        Aim(FLWheel.TieRod, SteeringRack, RigForward);
        PlaceHub(FLWheel, 0);
        ArmStep(FLWheel, true, steer);

        SpinDisk(FRWheel, 1);
        Aim(FRWheel.TieRod, SteeringRack, RigForward);
        if (Drag) PlaceHub(FRWheel, 1);
        else SolveRightHub();
        ArmStep(FRWheel, false, steer);

        DoShocks();
        DoWheelsOffset();
    }

    void SpinDisk(ATVFrontWheel w, int i)
    {
        if (!Drag)
        {
            TurnAboutWorldAxis(w.BrakeDisk, t => t.Up, WheelTurn(i));
            return;
        }
        float s = Transform.LossyScale.X;
        TurnLocal(w.BrakeDisk, new Vector3(0f, 0f, wheelColliders[i]!.rpm * Time.FixedDeltaTime * -6f / s));
    }

    // The sport front keeps the left hub at or below its frame line by the knuckle's height; the drag front
    // follows the wheel only.
    void PlaceHub(ATVFrontWheel w, int i)
    {
        if (w.Dummy == null) return;
        var c = WheelCentre(i);
        float z = (w.Dummy.Parent != null ? w.Dummy.Parent.InverseTransformPoint(c) : c).Z;
        var lp = w.Dummy.LocalPosition;
        if (Drag)
        {
            w.Dummy.LocalPosition = new Vector3(lp.X, lp.Y, z - 0.1f);
            return;
        }
        float ky = w.Knuckle != null ? w.Knuckle.LocalPosition.Y : 0f;
        w.Dummy.LocalPosition = new Vector3(lp.X, ky <= 0f ? ky : -ky, z - 0.09f);
    }

    /// <summary>The sport front's right hub: placed where the lower arm's length reaches the wheel's height.</summary>
    public void SolveRightHub()
    {
        var arm = FRWheel.LowerArm;
        if (arm == null || FRWheel.KnucklePosition == null || FRWheel.Dummy == null) return;
        var P = arm.Parent;
        var c = WheelCentre(1);
        float m = (P != null ? P.InverseTransformPoint(c) : c).Z - 0.09f;
        var a = arm.LocalPosition;
        float L = Vec3.Distance(arm.Position, FRWheel.KnucklePosition.Position);
        float s = Transform.LossyScale.X;
        float root = MathF.Sqrt(L * L - (m - a.Z) * (m - a.Z));
        if (!float.IsFinite(root)) return;
        var local = new Vector3(a.X, (root + a.Y) / s, m);
        var target = P != null ? P.TransformPoint(local) : local;
        FRWheel.Dummy.Position = target;
        arm.Rotation = Quat.LookRotation(target - arm.Position, RigForward);
    }

    public override void UpdateSuspension(float SteerAngle, float WheelRadius, float rpm)
    {
        if (Drag)
        {
            TurnLocal(FLWheel.BrakeDisk, new Vector3(0f, 0f, rpm));
            TurnLocal(FRWheel.BrakeDisk, new Vector3(0f, 0f, rpm));
        }
        else
        {
            TurnAboutWorldAxis(FLWheel.BrakeDisk, t => t.Up, rpm);
            TurnAboutWorldAxis(FRWheel.BrakeDisk, t => t.Up, rpm);
        }
        float travel = Controls.Travel.F;
        Aim(FLWheel.TieRod, SteeringRack, RigUp);
        PlaceHubZ(FLWheel.Dummy, RayCastWheelCentre(0, travel, WheelRadius), 0.1f);
        ArmStep(FLWheel, true, SteerAngle);
        Aim(FRWheel.TieRod, SteeringRack, Drag ? RigUp : RigForward);
        PlaceHubZ(FRWheel.Dummy, RayCastWheelCentre(1, travel, WheelRadius), 0.1f);
        ArmStep(FRWheel, false, SteerAngle);
        DoShocks();
        DoWheelsOffset();
    }
}

/// <summary>The sport quads' front.</summary>
public class SportATVFrontSuspension() : ATVFrontSuspension(new SportATVFrontSuspensionControls())
{
    public override ATVFrontFamily Family => ATVFrontFamily.Sport;
}

/// <summary>The drag quad's front.</summary>
public class DragATVFrontSuspension() : ATVFrontSuspension(new DragATVFrontSuspensionControls())
{
    public override ATVFrontFamily Family => ATVFrontFamily.Drag;
}
