using Backtrail.Platform;

namespace Backtrail.Game;

/// <summary>The bones of one wheel of the long-travel wishbone front.</summary>
[Serializable]
public sealed class TrophyFrontWheel
{
    public Transform? LowerWishbone;
    public Transform? UpperWishbone;
    public Transform? UpperWishboneTarget;
    public Transform? Knuckle;
    public Transform? KnucklePos;
    public Transform? TieRodStartBone;
    public Transform? TieRodEndBone;
    public Transform? BrakeDisk;
    public Transform? FrameBone;
    public Transform? PerchBone;
    public Transform? Dummy;
    public Transform? ShockUps;
    public Transform? ShockDowns;
    public Transform? WheelColliderHolder;
    public Transform?[]? Shocks;
    public Vector3 DefBrakeDiskPosition;
    public float Deviation;
    public float HeightCorrectionRatio;
}

/// <summary>The values of the long-travel wishbone front.</summary>
[Serializable]
public sealed class TrophyFrontSuspensionControls : SuspensionControls
{
    public SuspensionValue AxisWidth = new("Axis width", ValueType.Float, 0f, 0);
    public SuspensionValue PerchWidth = new("Perch width", ValueType.Float, 0f, 0);
    public SuspensionValue PerchHeight = new("Perch height", ValueType.Float, 0f, 0);
}

/// <summary>
/// A long-travel double-wishbone front for trucks and crawlers: the knuckle tilts by a wishbone triangle whose
/// upper side grows with the knuckle's reach, tie rods and a sliding rack steer, and each wheel holder follows
/// its hub's sideways drift. No half shafts and no drive switch.
/// </summary>
public class TrophyFrontSuspension : Suspension
{
    /// <summary>The upper side of the knuckle triangle, as a multiple of the knuckle's reach to the upper target.</summary>
    const float UpperSideRatio = 1.95f;

    public TrophyFrontWheel FLWheel = new();
    public TrophyFrontWheel FRWheel = new();
    public Transform? SteeringRack;
    public TrophyFrontSuspensionControls Controls = new();

    protected override void Start()
    {
        carController = GetComponentInParent<CarController>();
        FLWheel.DefBrakeDiskPosition = DiskInFrame(FLWheel.BrakeDisk, FLWheel.FrameBone);
        FRWheel.DefBrakeDiskPosition = DiskInFrame(FRWheel.BrakeDisk, FRWheel.FrameBone);
    }

    public override SuspensionValue[] GetControlValues()
    {
        var c = Controls;
        return new[] { c.AxisWidth, c.Damping, c.PerchHeight, c.PerchWidth, c.ShocksGroup, c.ShocksSize, c.Stiffness, c.Travel };
    }

    public override void OnValidate()
    {
        if (!BeginApply(Side.Front)) return;
        DoWidth();
        DoPerches();
        DoWheelsOffset();
        DoWheelColliderParameters(Controls, 2);
        DoShocks();
        ChangeShocks();
        ValidateWheels(2);
    }

    public void DoWidth() => PlaceMirrored(FLWheel.FrameBone, FRWheel.FrameBone, -Controls.AxisWidth.F);

    public void DoPerches()
    {
        float w = Controls.PerchWidth.F, h = Controls.PerchHeight.F;
        SetLocalPositions(FLWheel.PerchBone, new Vector3(-w, 0f, h), FRWheel.PerchBone, new Vector3(w, 0f, h));
    }

    /// <summary>Moves each wheel holder by its brake disk's drift from where the content put it.</summary>
    public void DoWheelsOffset() => OffsetHoldersByDrift(FLWheel.WheelColliderHolder, FRWheel.WheelColliderHolder, FLWheel.Deviation, FRWheel.Deviation);

    public void DoShocks() => AimShocksSameUp(FRWheel.ShockUps, FRWheel.ShockDowns, FLWheel.ShockUps, FLWheel.ShockDowns, -Transform.Up, Controls.ShocksSize.F);

    public void ChangeShocks() => ShowShockModel(Controls.ShocksGroup.I, FRWheel.Shocks, FLWheel.Shocks, FRWheel.Shocks);

    protected override void FixedUpdate() => PoseFromWheels();

    /// <summary>Poses the linkage from the wheels' last physics step.</summary>
    public void PoseFromWheels()
    {
        if (!PassLatch()) return;
        float s = SteeringAngle();
        if (!FirstWheelReady) return;
        TurnAboutWorldAxis(FLWheel.BrakeDisk, t => t.Right, WheelTurn(0));
        PoseCorner(FLWheel, true, s, WheelCentre(0));
        TurnAboutWorldAxis(FRWheel.BrakeDisk, t => t.Right, WheelTurn(1));
        PoseCorner(FRWheel, false, s, WheelCentre(1));
        if (carController.IsAlive() && SteeringRack != null)
            SteeringRack.LocalPosition = new Vector3(RackBlend(s, carController!.maxSteeringAngle, -0.015f, 0.015f), 0f, 0f);
        DoWheelsOffset();
        DoShocks();
    }

    public override void UpdateSuspension(float SteerAngle, float WheelRadius, float rpm)
    {
        TurnAboutWorldAxis(FLWheel.BrakeDisk, t => t.Right, rpm);
        TurnAboutWorldAxis(FRWheel.BrakeDisk, t => t.Right, rpm);
        float travel = Controls.Travel.F;
        PoseCorner(FLWheel, true, SteerAngle, RayCastWheelCentre(0, travel, WheelRadius));
        PoseCorner(FRWheel, false, SteerAngle, RayCastWheelCentre(1, travel, WheelRadius));
        DoWheelsOffset();
        DoShocks();
    }

    void PoseCorner(TrophyFrontWheel w, bool left, float steer, Vector3 centre)
    {
        var bones = new WishboneBones(w.Knuckle, w.KnucklePos, w.UpperWishbone, w.UpperWishboneTarget, w.LowerWishbone, w.Dummy);
        float b = bones.KnuckleToTarget;
        SolveKnuckle(bones, b, UpperSideRatio * b, left, steer);
        AimBar(w.TieRodEndBone, w.TieRodStartBone, Transform.Forward);
        // The two upper wishbone models are built with different up axes.
        PlaceWishboneHub(bones, centre, HeightCorrection(w.LowerWishbone, w.HeightCorrectionRatio), Transform.Forward, left ? Transform.Up : Transform.Forward);
        w.Deviation = DiskDeviation(w.BrakeDisk, w.FrameBone, w.DefBrakeDiskPosition, left);
    }
}
