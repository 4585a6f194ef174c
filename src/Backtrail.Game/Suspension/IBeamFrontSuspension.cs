using Backtrail.Platform;

namespace Backtrail.Game;

/// <summary>The bones of one wheel of the twin I-beam front.</summary>
[Serializable]
public sealed class FrontIBeamWheel
{
    public Transform? TieRodStartBone;
    public Transform? TieRodEndBone;
    public Transform? TrailingArm;
    public Transform? TrailingArmTarget;
    public Transform? TrailingArmMountBone;
    public Transform? PerchBone;
    public Transform? Dummy;
    public Transform? Arm;
    public Transform? Knuckle;
    public Transform? BrakeDisk;
    public Transform? SteeringBrace;
    public Transform? CamberMeasurer;
    public Transform? FrameBone;
    public Transform? ShockUps;
    public Transform? ShockDowns;
    public Transform? WheelColliderHolder;
    public Transform?[]? Shocks;
    public float RealCamber;
    public Vector3 DummyDefPos;
}

/// <summary>The values of the twin I-beam front.</summary>
[Serializable]
public sealed class IBeamFrontSuspensionControls : SuspensionControls
{
    public SuspensionValue AxisWidth = new("Axis width", ValueType.Float, 0f, 0);
    public SuspensionValue PerchHeight = new("Perch height", ValueType.Float, 0f, 0);
    public SuspensionValue PerchWidth = new("Perch width", ValueType.Float, 0f, 0);
    public SuspensionValue TrailingArmMountsWidth = new("Trailing arm mount width", ValueType.Float, 0f, 0);
}

/// <summary>
/// A twin I-beam front: each wheel on its own beam pivoting on the far side of the frame, a radius arm per beam
/// whose swing moves the wheel back, the beam's camber measured and (with <see cref="KeepWheelsVertical"/>)
/// cancelled at the knuckle, steering rails, braces and a sliding rack.
/// </summary>
public class IBeamFrontSuspension : Suspension
{
    public FrontIBeamWheel FLWheel = new();
    public FrontIBeamWheel FRWheel = new();
    public Transform? SteeringRailLBone;
    public Transform? SteeringRailRBone;
    public Transform? SteeringRackMovingPart;
    public IBeamFrontSuspensionControls Controls = new();

    /// <summary>Each knuckle cancels its beam's camber so the wheel stays upright.</summary>
    public bool KeepWheelsVertical = true;

    protected override void Start()
    {
        carController = GetComponentInParent<CarController>();
        if (FLWheel.Dummy != null) FLWheel.DummyDefPos = FLWheel.Dummy.LocalPosition;
        if (FRWheel.Dummy != null) FRWheel.DummyDefPos = FRWheel.Dummy.LocalPosition;
    }

    public override SuspensionValue[] GetControlValues()
    {
        var c = Controls;
        return new[] { c.AxisWidth, c.Damping, c.PerchHeight, c.PerchWidth, c.ShocksGroup, c.ShocksSize, c.Stiffness, c.TrailingArmMountsWidth, c.Travel };
    }

    public override void OnValidate()
    {
        if (!BeginApply(Side.Front)) return;
        DoPerches();
        DoWidth();
        DoTrailingArmMounts();
        DoWheelColliderParameters(Controls, 2);
        DoShocks();
        ChangeShocks();
        ValidateWheels(2);
    }

    public void DoPerches()
    {
        float w = Controls.PerchWidth.F, h = Controls.PerchHeight.F;
        SetLocalPositions(FRWheel.PerchBone, new Vector3(w, 0f, h), FLWheel.PerchBone, new Vector3(-w, 0f, h));
    }

    /// <summary>Each beam pivots on the far side: the left beam's pivot moves right by "Axis width" and the reverse.</summary>
    public void DoWidth() => PlaceMirrored(FLWheel.FrameBone, FRWheel.FrameBone, Controls.AxisWidth.F);

    public void DoTrailingArmMounts() => PlaceMirrored(FLWheel.TrailingArmMountBone, FRWheel.TrailingArmMountBone, -Controls.TrailingArmMountsWidth.F);

    public void DoShocks() => AimShocksSameUp(FRWheel.ShockUps, FRWheel.ShockDowns, FLWheel.ShockUps, FLWheel.ShockDowns, -Transform.Forward, Controls.ShocksSize.F);

    public void ChangeShocks() => ShowShockModel(Controls.ShocksGroup.I, FRWheel.Shocks, FLWheel.Shocks, FRWheel.Shocks);

    protected override void FixedUpdate() => PoseFromWheels();

    /// <summary>Poses the linkage from the wheels' last physics step.</summary>
    public void PoseFromWheels()
    {
        if (!PassLatch()) return;
        float s = SteeringAngle();
        // The rack's travel is not clamped: steering past the limit slides it past its ends.
        if (carController.IsAlive() && SteeringRackMovingPart != null)
        {
            float m = carController!.maxSteeringAngle;
            float t = m != 0f ? (s + m) / (2f * m) : 0.5f;
            SteeringRackMovingPart.LocalPosition = new Vector3(0f, 0f, -0.006f + 0.012f * t);
        }
        if (!FirstWheelReady) return;
        TurnAboutWorldAxis(FLWheel.BrakeDisk, t => t.Forward, -WheelTurn(0));
        PoseWheel(FLWheel, true, s, VisualWheelPosition(0));
        TurnAboutWorldAxis(FRWheel.BrakeDisk, t => t.Right, WheelTurn(1));
        PoseWheel(FRWheel, false, s, VisualWheelPosition(1));
        DoShocks();
    }

    public override void UpdateSuspension(float SteerAngle, float WheelRadius, float rpm)
    {
        TurnAboutWorldAxis(FLWheel.BrakeDisk, t => t.Forward, -rpm);
        TurnAboutWorldAxis(FRWheel.BrakeDisk, t => t.Right, rpm);
        float travel = Controls.Travel.F;
        PoseWheel(FLWheel, true, SteerAngle, RayCastWheelCentre(0, travel, WheelRadius));
        PoseWheel(FRWheel, false, SteerAngle, RayCastWheelCentre(1, travel, WheelRadius));
        DoShocks();
    }

    void PoseWheel(FrontIBeamWheel w, bool left, float steer, Vector3 centre)
    {
        var up = Transform.Up;
        AimBar(w.TieRodEndBone, w.TieRodStartBone, up);
        SetLocalEuler(w.SteeringBrace, new Vector3(0f, -steer, 0f));
        // The rails are one part: aimed once, with the left wheel.
        if (left) AimBar(SteeringRailLBone, SteeringRailRBone, up);

        float k = TrailingArmSwing(w.TrailingArm, w.TrailingArmTarget, Transform.Forward, 0.7f) / 3f;
        float a = Controls.AxisWidth.F;
        float s = Transform.LossyScale.X;
        SetLocalPosition(w.WheelColliderHolder, new Vector3((left ? -a : a) * s, 0f, -k * s));
        w.RealCamber = MeasureCamber(w.CamberMeasurer, left);

        if (w.Dummy != null)
        {
            var p = w.Dummy.Parent != null ? w.Dummy.Parent.InverseTransformPoint(centre) : centre;
            float e = KeepWheelsVertical ? -0.001f : -0.002f;
            w.Dummy.LocalPosition = new Vector3(w.Dummy.LocalPosition.X, k + w.DummyDefPos.Y, p.Z - e + 0.01f);
        }
        Aim(w.Arm, w.Dummy, up);
        Aim(w.TrailingArm, w.TrailingArmTarget, up);
        float armX = w.Arm != null ? w.Arm.LocalEulerAngles.X : 0f;
        float camber = KeepWheelsVertical ? (left ? w.RealCamber : -w.RealCamber) : 0f;
        SetLocalEuler(w.Knuckle, new Vector3(0f, camber, left ? steer - armX : steer + armX));
    }

    // The beam's camber: its measurer's right axis seen across the rig, signed so a wheel leaning out reads alike on both sides.
    float MeasureCamber(Transform? measurer, bool left)
    {
        if (measurer == null) return 0f;
        var f = Transform.Forward;
        var right = Transform.Right;
        var r = measurer.Right;
        float ff = Vec3.Dot(f, f);
        var m = ff > 0f ? r - f * (Vec3.Dot(r, f) / ff) : r;
        float camber = Vec3.Angle(right, m);
        float z = Transform.InverseTransformDirection(Vec3.Cross(right, m)).Z;
        return (left ? z < 0f : z > 0f) ? -camber : camber;
    }
}
