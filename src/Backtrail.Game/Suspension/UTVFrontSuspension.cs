using Backtrail.Platform;

namespace Backtrail.Game;

/// <summary>The bones of one front wheel of a UTV.</summary>
[Serializable]
public sealed class UTVFrontWheel
{
    public Transform? BrakeDisk;
    public Transform? Knuckle;
    public Transform? UpperArmStart;
    public Transform? UpperArmEnd;
    public Transform? LowerArmStart;
    public Transform? LowerArmEnd;
    public Transform? UpperArmTarget;
    public Transform? TieRod;
    public Transform? ShockUps;
    public Transform? ShockDowns;
    public Transform? KnucklePosition;
    public Transform? WheelColliderHolder;
    public Transform?[]? Shocks;
}

/// <summary>The values of the UTV front.</summary>
[Serializable]
public sealed class UTVFrontSuspensionControls : SuspensionControls
{
    public SuspensionValue AxisWidth = new("Axis width", ValueType.Float, 0f, 0);
}

/// <summary>
/// The UTV's independent front: a lower arm swung by a small solver so its outer end keeps its length from the
/// pivot while following the wheel, an upper arm aimed at a fixed point, a knuckle carried along, tie rods to a
/// sliding rack and two shocks per wheel.
/// </summary>
public class UTVFrontSuspension : Suspension
{
    /// <summary>How far below the wheel centre the lower arm's outer end sits.</summary>
    public const float ArmDrop = 0.36f;

    public UTVFrontWheel FLWheel = new();
    public UTVFrontWheel FRWheel = new();
    public Transform? SteeringRack;
    public UTVFrontSuspensionControls Controls = new();

    protected override void Start()
    {
        carController = GetComponentInParent<CarController>();
        OnValidate();
    }

    public override SuspensionValue[] GetControlValues()
    {
        var c = Controls;
        return new[] { c.AxisWidth, c.Damping, c.ShocksGroup, c.ShocksSize, c.Stiffness, c.Travel };
    }

    public override void OnValidate()
    {
        if (!IsLive) return;
        DoWidth();
        DoWheelColliderParameters();
        DoShocks();
        ChangeShocks();
        side = Side.Front;
        ValidateWheels(2);
    }

    public void DoWidth()
    {
        WidenArms(FLWheel);
        WidenArms(FRWheel);
    }

    // Both arm ends of a wheel move out by the same amount, in the lower arm end's own scale.
    void WidenArms(UTVFrontWheel w)
    {
        if (w.LowerArmEnd == null) return;
        float g = w.LowerArmEnd.LossyScale.X;
        float a = Controls.AxisWidth.F;
        w.LowerArmEnd.LocalPosition = new Vector3(0f, 0f, a / g);
        SetLocalPosition(w.UpperArmEnd, new Vector3(0f, 0f, a / g));
    }

    public void DoWheelColliderParameters() => DoWheelColliderParameters(Controls, 2);

    public void DoShocks()
    {
        var up = -RigForward;
        AimShock(FRWheel.ShockUps, FRWheel.ShockDowns, up, up);
        AimShock(FLWheel.ShockUps, FLWheel.ShockDowns, up, up);
        ScaleShocks(Controls.ShocksSize.F, FRWheel.ShockUps, FRWheel.ShockDowns, FLWheel.ShockUps, FLWheel.ShockDowns);
    }

    public void ChangeShocks() => ShowShockModel(Controls.ShocksGroup.I, FRWheel.Shocks, FLWheel.Shocks, FRWheel.Shocks);

    protected override void FixedUpdate() => PoseFromWheels();

    /// <summary>Poses the linkage from the wheels' last physics step.</summary>
    public void PoseFromWheels()
    {
        if (!PassLatch(2)) return;
        float steer = SteerSideRack(SteeringRack, 0.03f);
        PoseWheel(FLWheel, 0, true, steer);
        PoseWheel(FRWheel, 1, false, steer);
        DoShocks();
    }

    void PoseWheel(UTVFrontWheel w, int i, bool left, float steer)
    {
        TurnAboutWorldAxis(w.BrakeDisk, t => t.Up, WheelTurn(i));
        Aim(w.TieRod, SteeringRack, RigUp);
        SolveLowerArm(w, WheelCentre(i), left, steer);
        var holder = i < WheelHolders.Length ? WheelHolders[i] : null;
        if (w.WheelColliderHolder != null && holder != null)
        {
            var p = w.WheelColliderHolder.Parent;
            float x = p != null ? p.InverseTransformPoint(holder.Position).X : holder.Position.X;
            w.WheelColliderHolder.LocalPosition = new Vector3(x, 0f, 0f);
        }
    }

    public override void UpdateSuspension(float SteerAngle, float WheelRadius, float rpm)
    {
        TurnAboutWorldAxis(FLWheel.BrakeDisk, t => t.Up, rpm);
        TurnAboutWorldAxis(FRWheel.BrakeDisk, t => t.Up, rpm);
        float travel = Controls.Travel.F;
        Aim(FLWheel.TieRod, SteeringRack, RigUp);
        SolveLowerArm(FLWheel, RayCastWheelCentre(0, travel, WheelRadius), true, SteerAngle);
        Aim(FRWheel.TieRod, SteeringRack, RigUp);
        SolveLowerArm(FRWheel, RayCastWheelCentre(1, travel, WheelRadius), false, SteerAngle);
        DoShocks();
    }

    /// <summary>
    /// Swings the lower arm so its outer end, a fixed length from the pivot, sits <see cref="ArmDrop"/> below the
    /// wheel centre <paramref name="c"/>; out of reach, the arm keeps its rotation. Then the arm's limits, the
    /// knuckle and the upper arm.
    /// </summary>
    public void SolveLowerArm(UTVFrontWheel w, Vector3 c, bool left, float steer)
    {
        var start = w.LowerArmStart;
        if (start != null && w.LowerArmEnd != null)
        {
            var P = start.Parent;
            var m = start.LocalPosition;
            float s = start.LossyScale.X;
            float L = Vec3.Distance(start.Position, w.LowerArmEnd.Position);
            float h = (P != null ? P.InverseTransformPoint(c) : c).Z - ArmDrop;
            float b = s * (h - m.Z);
            float reach = MathF.Sqrt(L * L - b * b) / s;
            var local = new Vector3(m.X, left ? m.Y - reach : m.Y + reach, h);
            var target = P != null ? P.TransformPoint(local) : local;
            if (float.IsFinite(reach) && !float.IsNaN(target.X))
                start.Rotation = Quat.LookRotation(target - start.Position, RigUp);
            LimitLowerArm(start, left);
        }
        if (w.Knuckle != null && w.KnucklePosition != null) w.Knuckle.Position = w.KnucklePosition.Position;
        SetLocalEuler(w.Knuckle, new Vector3(0f, 0f, steer));
        Aim(w.UpperArmStart, w.UpperArmTarget, RigUp);
    }

    /// <summary>Keeps a lower arm from folding past its stop.</summary>
    public static void LimitLowerArm(Transform arm, bool left)
    {
        var e = arm.LocalEulerAngles;
        if (left && e.X < 25f && e.Y > 90f && e.Z > 90f) arm.LocalRotation = Quat.Euler(25f, 180f, 180f);
        else if (!left && e.X > 335f && e.Y > 90f) arm.LocalRotation = Quat.Euler(335f, 180f, 0f);
    }
}
