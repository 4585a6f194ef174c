using Backtrail.Platform;

namespace Backtrail.Game;

/// <summary>The bones of one wheel of the double-wishbone front.</summary>
[Serializable]
public sealed class IndependentFrontWheel
{
    public Transform? UpperWishbone;
    public Transform? UpperWishboneTarget;
    public Transform? LowerWishbone;
    public Transform? Knuckle;
    public Transform? KnucklePos;
    public Transform? BrakeDisk;
    public Transform? OuterDriveshaftStartBone;
    public Transform? OuterDriveshaftEndBone;
    public Transform? InnerDriveshaftStartBone;
    public Transform? InnerDriveshaftEndBone;
    public Transform? PerchBone;
    public Transform? TieRodStart;
    public Transform? TieRodEnd;
    public Transform? Dummy;
    public Transform? Frame;
    public Transform? ShockUps;
    public Transform? ShockDowns;
    public Transform? WheelCollidersHolder;
    public Transform?[]? Shocks;
    public float KnuckleHeight;
    public float HeightCorrectionRatio;
    public Vector3 DefBrakeDiskPosition;
    public float Deviation;
}

/// <summary>The values of the double-wishbone front.</summary>
[Serializable]
public sealed class IndependentFrontSuspensionControls : SuspensionControls
{
    public SuspensionValue AWD = new("AWD", ValueType.Int, 0f, 0);
    public SuspensionValue AxisWidth = new("Axis width", ValueType.Float, 0f, 0);
    public SuspensionValue PerchWidth = new("Perch width", ValueType.Float, 0f, 0);
    public SuspensionValue PerchHeight = new("Perch height", ValueType.Float, 0f, 0);
}

/// <summary>
/// A double-wishbone front: each wheel on an upper and a lower wishbone whose knuckle tilts by the wishbone
/// triangle, half shafts and tie rods to the hubs, a front driveshaft and a steering rack. "AWD" switches the
/// vehicle's front drive and shows the front drivetrain.
/// </summary>
public class IndependentFrontSuspension : Suspension
{
    /// <summary>The upper wishbone's length, the fixed side of the knuckle triangle.</summary>
    const float UpperWishboneLength = 0.32f;

    public IndependentFrontWheel FLWheel = new();
    public IndependentFrontWheel FRWheel = new();
    public Transform? SteeringRack;
    public Transform? DriveshaftStart;
    public Transform? DriveshaftEnd;
    public Transform? DriveshaftTarget;
    public GameObject? FrontDrivetrain;
    public IndependentFrontSuspensionControls Controls = new();

    protected override void Start()
    {
        carController = GetComponentInParent<CarController>();
        FLWheel.DefBrakeDiskPosition = DiskInFrame(FLWheel.BrakeDisk, FLWheel.Frame);
        FRWheel.DefBrakeDiskPosition = DiskInFrame(FRWheel.BrakeDisk, FRWheel.Frame);
    }

    protected override void OnEnable() => ToggleAWD();

    public override SuspensionValue[] GetControlValues()
    {
        var c = Controls;
        return new[] { c.AWD, c.AxisWidth, c.Damping, c.PerchHeight, c.PerchWidth, c.ShocksGroup, c.ShocksSize, c.Stiffness, c.Travel };
    }

    public override void OnValidate()
    {
        if (!BeginApply(Side.Front)) return;
        DoPerches();
        DoWidth();
        DoWheelColliderParameters(Controls, 2);
        ToggleAWD();
        DoShocks();
        ChangeShocks();
        ValidateWheels(2);
    }

    public void DoPerches()
    {
        float w = Controls.PerchWidth.F, h = Controls.PerchHeight.F;
        SetLocalPositions(FLWheel.PerchBone, new Vector3(-w, 0f, h), FRWheel.PerchBone, new Vector3(w, 0f, h));
    }

    public void DoWidth() => PlaceMirrored(FLWheel.Frame, FRWheel.Frame, -Controls.AxisWidth.F);

    /// <summary>Gives the vehicle front drive exactly while "AWD" is on, and shows the front drivetrain with it.</summary>
    public void ToggleAWD()
    {
        bool on = Controls.AWD.I > 0;
        if (!carController.IsAlive()) carController = GetComponentInParent<CarController>();
        if (carController.IsAlive())
        {
            carController!.FWD = on;
            carController.OnValidate();
        }
        SetShown(FrontDrivetrain, on);
    }

    public void DoShocks() => AimShocksSameUp(FRWheel.ShockUps, FRWheel.ShockDowns, FLWheel.ShockUps, FLWheel.ShockDowns, -Transform.Up, Controls.ShocksSize.F);

    public void ChangeShocks() => ShowShockModel(Controls.ShocksGroup.I, FRWheel.Shocks, FLWheel.Shocks, FRWheel.Shocks);

    /// <summary>Moves each wheel holder by its brake disk's drift from where the content put it.</summary>
    public void DoWheelsOffset() => OffsetHoldersByDrift(FLWheel.WheelCollidersHolder, FRWheel.WheelCollidersHolder, FLWheel.Deviation, FRWheel.Deviation);

    protected override void FixedUpdate() => PoseFromWheels();

    /// <summary>Poses the linkage from the wheels' last physics step.</summary>
    public void PoseFromWheels()
    {
        if (!PassLatch()) return;
        float s = SteeringAngle();
        float tL = WheelTurn(0);
        TurnAboutWorldAxis(FLWheel.BrakeDisk, t => t.Forward, -tL);
        float b = PoseCorner(FLWheel, true, s, VisualWheelPosition(0), tL, 0f);
        float tR = WheelTurn(1);
        TurnAboutWorldAxis(FRWheel.BrakeDisk, t => t.Forward, tR);
        PoseCorner(FRWheel, false, s, VisualWheelPosition(1), tR, b);
        TurnLocal(DriveshaftStart, new Vector3(0f, 0f, tR));
        AimWithUpOf(DriveshaftEnd, DriveshaftTarget, DriveshaftStart, t => t.Up);
        if (carController.IsAlive() && SteeringRack != null)
            SteeringRack.LocalPosition = new Vector3(0f, 0f, RackBlend(s, carController!.maxSteeringAngle, 0.015f, -0.015f));
        DoWheelsOffset();
        DoShocks();
    }

    public override void UpdateSuspension(float SteerAngle, float WheelRadius, float rpm)
    {
        TurnAboutWorldAxis(FLWheel.BrakeDisk, t => t.Forward, -rpm);
        TurnAboutWorldAxis(FRWheel.BrakeDisk, t => t.Forward, rpm);
        float travel = Controls.Travel.F;
        float b = PoseCorner(FLWheel, true, SteerAngle, RayCastWheelCentre(0, travel, WheelRadius), rpm, 0f);
        PoseCorner(FRWheel, false, SteerAngle, RayCastWheelCentre(1, travel, WheelRadius), rpm, b);
        TurnLocal(DriveshaftStart, new Vector3(0f, 0f, -rpm));
        AimWithUpOf(DriveshaftEnd, DriveshaftTarget, DriveshaftStart, t => t.Up);
        DoWheelsOffset();
        DoShocks();
    }

    // One wheel: knuckle, half shaft, then the hub. The right knuckle's triangle uses the left wheel's side b
    // of the same pose, so both knuckles come from one measurement; the left wheel returns it.
    float PoseCorner(IndependentFrontWheel w, bool left, float steer, Vector3 centre, float turn, float leftB)
    {
        var bones = new WishboneBones(w.Knuckle, w.KnucklePos, w.UpperWishbone, w.UpperWishboneTarget, w.LowerWishbone, w.Dummy);
        float b = left ? bones.KnuckleToTarget : leftB;
        SolveKnuckle(bones, b, UpperWishboneLength, left, steer);
        PoseHalfShaft(w, steer, left ? turn : -turn, -turn);
        AimBar(w.TieRodEnd, w.TieRodStart, Transform.Forward);
        PlaceWishboneHub(bones, centre, w.KnuckleHeight + HeightCorrection(w.LowerWishbone, w.HeightCorrectionRatio),
            left ? Transform.Forward : Transform.Up, Transform.Forward);
        w.Deviation = DiskDeviation(w.BrakeDisk, w.Frame, w.DefBrakeDiskPosition, left);
        return b;
    }

    // The half shaft's two ends face each other and share its height change; its end pieces spin with the wheel.
    static void PoseHalfShaft(IndependentFrontWheel w, float steer, float innerTurn, float outerTurn)
    {
        var outer = w.OuterDriveshaftStartBone;
        var inner = w.InnerDriveshaftStartBone;
        if (outer != null && inner != null)
        {
            var up = w.BrakeDisk != null ? w.BrakeDisk.Up : Vec3.Up;
            outer.LookAt(inner.Position, up);
            inner.LookAt(outer.Position, up);
            var outerInInner = inner.Parent != null ? inner.Parent.InverseTransformPoint(outer.Position) : outer.Position;
            float h = inner.LocalPosition.Y - outerInInner.Y;
            outer.LocalPosition = new Vector3(steer / -2000f, 0.25f * h, 0f);
            inner.LocalPosition = new Vector3(0f, -0.25f * h, 0f);
        }
        TurnLocal(w.InnerDriveshaftEndBone, new Vector3(0f, 0f, innerTurn));
        TurnLocal(w.OuterDriveshaftEndBone, new Vector3(0f, 0f, outerTurn));
    }
}
