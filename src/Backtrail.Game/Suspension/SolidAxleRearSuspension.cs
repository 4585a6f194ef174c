/*
 * Shapes and animates a single leaf-sprung rear axle that can steer. OnValidate applies the
 * control values and hands the rear steering factor to the vehicle controller; PoseFromWheels and
 * UpdateSuspension both place and steer the two hubs, spin the driveshaft and then share
 * PoseBeamDriveshaftTrackBar for the parts that span the hubs. Steps for a left and right pair are
 * the RearPair helpers, which the tandem axle uses too through the same SolidAxleRearWheel bones.
 */
using Backtrail.Platform;

namespace Backtrail.Game;

/// <summary>The bones of one wheel of the solid rear axle.</summary>
[Serializable]
public sealed class SolidAxleRearWheel
{
    public Transform? LeafSpringPos;
    public Transform? LeafSpringBone;
    public Transform? FrontLeafMount;
    public Transform? RearLeafMount;
    /// <summary>
    /// The tandem axle sets its leaf mount height on this single bone, while the single axle uses
    /// the front and rear mounts instead.
    /// </summary>
    public Transform? LeafMount;
    public Transform? Dummy;
    public Transform? BrakeDisk;
    public Transform? Frame;
    public Transform? FrontFrame;
    public Transform? RearFrame;
    public Transform? SpringBracket;
    public Transform? SteeringAxle;
    public Transform? Axle;
    public Transform? ShockUps;
    public Transform? ShockDowns;
    public Transform? WheelColliderHolder;
    public Transform?[]? Shocks;
}

/// <summary>The values of the solid rear axle.</summary>
[Serializable]
public sealed class SolidAxleRearSuspensionControls : SuspensionControls
{
    /// <summary>
    /// Scales the negated front steering angle: 0.3 with 20° at the front gives 0.3 × -20 = -6° at
    /// the rear.
    /// </summary>
    public SuspensionValue RearSteering = new("Rear steering", ValueType.Float, 0f, 0);
    public SuspensionValue FramesWidth = new("Frames width", ValueType.Float, 0f, 0);
    public SuspensionValue AxisWidth = new("Axis width", ValueType.Float, 0f, 0);
    public SuspensionValue LeafSpringMountHeight = new("Leaf spring mount height", ValueType.Float, 0f, 0);
    public SuspensionValue ShocksOffset = new("Shocks offset", ValueType.Float, 0f, 0);
    public SuspensionValue ShocksHeight = new("Shocks height", ValueType.Float, 0f, 0);
    public SuspensionValue FrontFrameOffset = new("Front frame offset", ValueType.Float, 0f, 0);
    public SuspensionValue RearFrameOffset = new("Rear frame offset", ValueType.Float, 0f, 0);
    public SuspensionValue SpringBracketsUpperMount = new("Spring brackets upper mount", ValueType.Int, 0f, 0);
}

/// <summary>
/// A live rear axle on leaf springs with an optional track bar and a driveshaft forward; it can steer its
/// wheels against the front ("Rear steering").
/// </summary>
public class SolidAxleRearSuspension : Suspension
{
    public SolidAxleRearWheel RLWheel = new();
    public SolidAxleRearWheel RRWheel = new();
    public Transform? RearAxleDummy;
    public Transform? DriveshaftStart;
    public Transform? DriveshaftEnd;
    public Transform? DriveshaftTarget;
    public Transform? TrackBarStart;
    public Transform? TrackBarEnd;
    public SolidAxleRearSuspensionControls Controls = new();

    protected override void Awake()
    {
        // Stays null when no parent has a controller; handing over the rear steering factor is
        // then skipped.
        carController = GetComponentInParent<CarController>();
    }

    public override SuspensionValue[] GetControlValues()
    {
        // The inherited Damping, ShocksGroup, ShocksSize, Stiffness and Travel are listed with the
        // values declared above. A value left out here is not returned to the caller.
        var c = Controls;
        return new[]
        {
            c.AxisWidth, c.Damping, c.FramesWidth, c.FrontFrameOffset, c.LeafSpringMountHeight, c.RearFrameOffset,
            c.RearSteering, c.ShocksGroup, c.ShocksHeight, c.ShocksOffset, c.ShocksSize, c.SpringBracketsUpperMount,
            c.Stiffness, c.Travel,
        };
    }

    public override void OnValidate()
    {
        if (!BeginApply(Side.Rear)) return;
        DoWidth();
        DoSpringBrackets();
        DoShocksOffset();
        DoWheelColliderParameters(Controls, 2);
        DoFramesWidth();
        DoLeafSprings();
        DoLeafSpringMountHeight();
        DoShocks();
        ChangeShocks();
        WriteRearSteering(Controls.RearSteering.F);
        ValidateWheels(2);
    }

    void DoWidth()
    {
        // Axle ends and wheel holders move together or not at all: without both wheel components
        // the width stays as it was.
        if (HasWheels(2)) RearPairWidth(RLWheel, RRWheel, Controls.AxisWidth.F);
    }

    void DoSpringBrackets() => RearPairBrackets(RLWheel, RRWheel, Controls.SpringBracketsUpperMount.I);

    void DoShocksOffset() => RearPairShocksOffset(RLWheel, RRWheel, Controls.ShocksOffset.F, Controls.ShocksHeight.F);

    void DoFramesWidth()
    {
        RearPairFramesWidth(RLWheel, RRWheel, Controls.FramesWidth.F);
        // The front offset is negated and the rear one is not, so equal positive values move the
        // two rail ends in opposite directions along local y: 0.1 and 0.1 become -0.1 and 0.1.
        // Both sides of the vehicle take the same sign.
        var front = new Vector3(0f, -Controls.FrontFrameOffset.F, 0f);
        var rear = new Vector3(0f, Controls.RearFrameOffset.F, 0f);
        SetLocalPosition(RLWheel.FrontFrame, front);
        SetLocalPosition(RRWheel.FrontFrame, front);
        SetLocalPosition(RLWheel.RearFrame, rear);
        SetLocalPosition(RRWheel.RearFrame, rear);
    }

    void DoLeafSprings() => RearPairLeafSprings(RLWheel, RRWheel);

    void DoLeafSpringMountHeight() => PlaceLeafMounts(Controls.LeafSpringMountHeight.F,
        RLWheel.FrontLeafMount, RLWheel.RearLeafMount, RRWheel.FrontLeafMount, RRWheel.RearLeafMount);

    /// <summary>
    /// Does nothing for either wheel if one of the bones HasShockBones tests, or the right wheel's
    /// model list, is missing.
    /// </summary>
    void DoShocks() => RearPairShocks(RLWheel, RRWheel, Controls.ShocksSize.F);

    void ChangeShocks() => ShowShockModel(Controls.ShocksGroup.I, RRWheel.Shocks, RLWheel.Shocks, RRWheel.Shocks);

    protected override void FixedUpdate() => PoseFromWheels();

    /// <summary>Poses the linkage from the wheels' last physics step (every physics step while the wheels exist).</summary>
    public void PoseFromWheels()
    {
        if (!PassLatch()) return;
        float s = SteeringAngle();
        var wc0 = wheelColliders[0]!;
        // No bone has moved yet at this point, so a wheel 0 without its collider leaves the whole
        // pose of the previous step in place.
        if (wc0.wheelCollider == null) return;
        float steer = RearSteer(Controls.RearSteering.F, s);

        float w0 = WheelTurn(0);
        // Adds the last physics step's turn to the disk's present rotation, so this method should
        // run once per step; a second call would turn disks and driveshaft again.
        TurnAboutWorldAxis(RLWheel.BrakeDisk, t => t.Right, w0);
        var c0 = WheelCentre(0);
        var c1 = WheelCentre(1);
        // The left hub needs both wheel centres and the axis width because the rigid beam's tilt
        // shifts it, while the right hub below follows its own wheel centre only.
        PlaceTiltedHub(RLWheel.Dummy, t => -t.Right, c0, c1, wc0.Transform.Forward, Controls.AxisWidth.F);

        float w1 = WheelTurn(1);
        TurnAboutWorldAxis(RRWheel.BrakeDisk, t => t.Right, w1);
        PlaceHubXZ(RRWheel.Dummy, c1);
        // Sets an absolute angle about each steering axle's local z, so repeated calls with the
        // same steering leave the wheels where they are.
        RearPairSteer(RLWheel, RRWheel, steer);

        TurnLocal(DriveshaftStart, new Vector3(0f, w1, 0f));
        PoseBeamDriveshaftTrackBar();
        DoLeafSprings();
        DoShocks();
    }

    /// <summary>
    /// Takes the steering angle from the caller instead of the vehicle, and uses rpm directly as
    /// the turn for this call. The left hub goes to its ray-cast centre in full, with no tilt
    /// shift.
    /// </summary>
    public override void UpdateSuspension(float SteerAngle, float WheelRadius, float rpm)
    {
        float travel = Controls.Travel.F;
        float steer = RearSteer(Controls.RearSteering.F, SteerAngle);
        TurnAboutWorldAxis(RLWheel.BrakeDisk, t => t.Right, rpm);
        TurnAboutWorldAxis(RRWheel.BrakeDisk, t => t.Right, rpm);

        if (RLWheel.Dummy != null) RLWheel.Dummy.Position = RayCastWheelCentre(0, travel, WheelRadius);
        PlaceHubXZ(RRWheel.Dummy, RayCastWheelCentre(1, travel, WheelRadius));
        RearPairSteer(RLWheel, RRWheel, steer);

        TurnLocal(DriveshaftStart, new Vector3(0f, rpm, 0f));
        PoseBeamDriveshaftTrackBar();
    }

    void PoseBeamDriveshaftTrackBar()
    {
        // Runs after both hubs are placed and the driveshaft's start has turned: the beam is
        // fitted between the hubs, and the shaft's end takes its roll from the start's forward.
        // That axis sweeps round because the start spins about its local y.
        PoseBeam(RearAxleDummy, RLWheel.Dummy, RRWheel.Dummy);
        AimDriveshaft(DriveshaftEnd, DriveshaftTarget, DriveshaftStart, t => t.Forward);
        AimBar(TrackBarEnd, TrackBarStart, Transform.Forward);
    }
}
