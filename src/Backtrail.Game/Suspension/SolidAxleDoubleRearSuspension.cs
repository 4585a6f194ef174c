/*
 * Moves the bones of a tandem rear axle from two kinds of input. OnValidate applies the control
 * values to the resting geometry, PoseFromWheels follows the wheel components on each physics
 * step, and UpdateSuspension poses the same bones from ray casts and a given steering angle and
 * turn. Both pose paths place the four hubs first and finish with PoseBeams, because the beams,
 * leaf springs and shocks are fitted to hubs that have already moved. Per-axle work goes through
 * the RearPair helpers, called once per axle with the same values.
 */
using Backtrail.Platform;

namespace Backtrail.Game;

/// <summary>The values of the tandem rear axles.</summary>
[Serializable]
public sealed class SolidAxleDoubleRearSuspensionControls : SuspensionControls
{
    /// <summary>
    /// A factor on the negated front steering angle: 0.25 with 20° at the front gives 0.25 × -20 =
    /// -5° at the rear. At 0 the rear wheels stay straight; a negative factor turns them the same
    /// way as the front.
    /// </summary>
    public SuspensionValue RearSteering = new("Rear steering", ValueType.Float, 0f, 0);
    public SuspensionValue FramesWidth = new("Frames width", ValueType.Float, 0f, 0);
    public SuspensionValue AxisWidth = new("Axis width", ValueType.Float, 0f, 0);
    public SuspensionValue LeafSpringMountHeight = new("Leaf spring mount height", ValueType.Float, 0f, 0);
    public SuspensionValue ShocksOffset = new("Shocks offset", ValueType.Float, 0f, 0);
    public SuspensionValue ShocksHeight = new("Shocks height", ValueType.Float, 0f, 0);
    public SuspensionValue SpringBracketsUpperMount = new("Spring brackets upper mount", ValueType.Int, 0f, 0);
}

/// <summary>
/// Two leaf-sprung live axles in tandem under a six-wheeled truck: four wheel components (the first axle's left
/// and right, then the second's), a driveshaft to the first axle and a connecting shaft on to the second; both
/// axles steer with "Rear steering".
/// </summary>
public class SolidAxleDoubleRearSuspension : Suspension
{
    /// <summary>
    /// These four fields stand for wheel components 0 to 3 in this order. Wheel does the mapping,
    /// so bones assigned to the wrong field would follow another wheel.
    /// </summary>
    public SolidAxleRearWheel RLWheel = new();
    public SolidAxleRearWheel RRWheel = new();
    public SolidAxleRearWheel RRLWheel = new();
    public SolidAxleRearWheel RRRWheel = new();
    public Transform? RearAxleDummy;
    public Transform? RearRearAxleDummy;
    public Transform? DriveshaftStart;
    public Transform? DriveshaftEnd;
    public Transform? Driveshaft3rdStart;
    public Transform? Driveshaft3rdEnd;
    public Transform? DriveshaftConnectingStart;
    public Transform? DriveshaftConnectingEnd;
    public Transform? DriveshaftTarget;
    public SolidAxleDoubleRearSuspensionControls Controls = new();

    protected override void Start()
    {
        carController = GetComponentInParent<CarController>();
    }

    public override SuspensionValue[] GetControlValues()
    {
        // Damping, ShocksGroup, ShocksSize, Stiffness and Travel are inherited from the base
        // controls. The list is written by hand, so a value added to the controls is returned only
        // once it is named here.
        var c = Controls;
        return new[]
        {
            c.AxisWidth, c.Damping, c.FramesWidth, c.LeafSpringMountHeight, c.RearSteering, c.ShocksGroup, c.ShocksHeight,
            c.ShocksOffset, c.ShocksSize, c.SpringBracketsUpperMount, c.Stiffness, c.Travel,
        };
    }

    public override void OnValidate()
    {
        if (!BeginApply(Side.Rear)) return;
        var c = Controls;
        // Only the width step, which also moves the wheel holders, depends on all four wheel
        // components being there; the steps below run either way.
        if (HasWheels(4))
        {
            RearPairWidth(RLWheel, RRWheel, c.AxisWidth.F);
            RearPairWidth(RRLWheel, RRRWheel, c.AxisWidth.F);
        }
        RearPairBrackets(RLWheel, RRWheel, c.SpringBracketsUpperMount.I);
        RearPairBrackets(RRLWheel, RRRWheel, c.SpringBracketsUpperMount.I);
        RearPairShocksOffset(RLWheel, RRWheel, c.ShocksOffset.F, c.ShocksHeight.F);
        RearPairShocksOffset(RRLWheel, RRRWheel, c.ShocksOffset.F, c.ShocksHeight.F);
        DoWheelColliderParameters(c, 4);
        RearPairFramesWidth(RLWheel, RRWheel, c.FramesWidth.F);
        RearPairFramesWidth(RRLWheel, RRRWheel, c.FramesWidth.F);
        DoLeafSprings();
        var mount = new Vector3(0f, 0f, c.LeafSpringMountHeight.F);
        SetLocalPositions(RLWheel.LeafMount, mount, RRWheel.LeafMount, mount);
        SetLocalPositions(RRLWheel.LeafMount, mount, RRRWheel.LeafMount, mount);
        DoShocks();
        ShowShockModel(c.ShocksGroup.I, RRWheel.Shocks, RLWheel.Shocks, RRWheel.Shocks, RRLWheel.Shocks, RRRWheel.Shocks);
        // The poses in this class read the factor from Controls. This hands it to the vehicle
        // controller as well, where EitherAxleSteering reads it, and does nothing without a
        // controller.
        WriteRearSteering(c.RearSteering.F);
        ValidateWheels(4);
    }

    void DoLeafSprings()
    {
        RearPairLeafSprings(RLWheel, RRWheel);
        RearPairLeafSprings(RRLWheel, RRRWheel);
    }

    // The two axles' shocks are one set: an axle lacking its shock bones leaves the other's alone too.
    void DoShocks()
    {
        if (!HasShockBones(RLWheel, RRWheel) || !HasShockBones(RRLWheel, RRRWheel)) return;
        RearPairShocks(RLWheel, RRWheel, Controls.ShocksSize.F);
        RearPairShocks(RRLWheel, RRRWheel, Controls.ShocksSize.F);
    }

    protected override void FixedUpdate() => PoseFromWheels();

    /// <summary>Poses both axles from the wheels' last physics step.</summary>
    public void PoseFromWheels()
    {
        // The loop below uses wheel components 0 to 3 without testing them here, so the latch has
        // to come first.
        if (!PassLatch()) return;
        float steer = RearSteer(Controls.RearSteering.F, SteeringAngle());
        for (int i = 0; i < 4; i++)
        {
            var w = Wheel(i);
            TurnLocal(w.BrakeDisk, new Vector3(WheelTurn(i), 0f, 0f));
            PlaceHub(w, i % 2 == 0, WheelCentre(i));
        }
        RearPairSteer(RLWheel, RRWheel, steer);
        RearPairSteer(RRLWheel, RRRWheel, steer);
        PoseShafts(WheelTurn(3));
        PoseBeams();
    }

    /// <summary>
    /// Needs no physics step: the wheel centres come from ray casts limited by Travel, and rpm is
    /// applied directly as this call's turn, with no conversion by time.
    /// </summary>
    public override void UpdateSuspension(float SteerAngle, float WheelRadius, float rpm)
    {
        float travel = Controls.Travel.F;
        for (int i = 0; i < 4; i++) TurnLocal(Wheel(i).BrakeDisk, new Vector3(rpm, 0f, 0f));
        for (int i = 0; i < 4; i++) PlaceHub(Wheel(i), i % 2 == 0, RayCastWheelCentre(i, travel, WheelRadius));
        float steer = RearSteer(Controls.RearSteering.F, SteerAngle);
        RearPairSteer(RLWheel, RRWheel, steer);
        RearPairSteer(RRLWheel, RRRWheel, steer);
        PoseShafts(-rpm);
        PoseBeams();
    }

    /// <summary>
    /// The last arm takes 3 and every other number, so an index out of range yields the rearmost
    /// right wheel instead of an exception. The loops here pass 0 to 3.
    /// </summary>
    SolidAxleRearWheel Wheel(int i) => i switch { 0 => RLWheel, 1 => RRWheel, 2 => RRLWheel, _ => RRRWheel };

    // The left hubs take the whole wheel centre; the right hubs keep their own height along the vehicle.
    static void PlaceHub(SolidAxleRearWheel w, bool left, Vector3 centre)
    {
        if (left) SetWorldPosition(w.Dummy, centre);
        else PlaceHubXZ(w.Dummy, centre);
    }

    // All three shaft pieces spin with the rearmost right wheel.
    void PoseShafts(float turn)
    {
        var spin = new Vector3(0f, turn, 0f);
        // Each start piece must turn before its end piece is aimed. Aiming replaces the end's
        // rotation, and its roll comes from the start's forward, which sweeps round as the start
        // spins about its local y. With no start piece the rig's own forward is used.
        TurnLocal(DriveshaftStart, spin);
        AimWithUpOf(DriveshaftEnd, DriveshaftTarget, DriveshaftStart, t => t.Forward);
        TurnLocal(Driveshaft3rdStart, spin);
        // This end and the connecting shaft's end aim at each other, which keeps the two halves in
        // line as the axles move apart.
        AimWithUpOf(Driveshaft3rdEnd, DriveshaftConnectingEnd, Driveshaft3rdStart, t => t.Forward);
        TurnLocal(DriveshaftConnectingStart, spin);
        AimWithUpOf(DriveshaftConnectingEnd, Driveshaft3rdEnd, DriveshaftConnectingStart, t => t.Forward);
    }

    void PoseBeams()
    {
        var forward = Transform.Forward;
        // Each beam takes its height from the left hub's local z and its tilt from aiming at the
        // right hub, so both hubs must already be placed.
        PoseBeam(RearAxleDummy, RLWheel.Dummy, RRWheel.Dummy, forward);
        PoseBeam(RearRearAxleDummy, RRLWheel.Dummy, RRRWheel.Dummy, forward);
        DoLeafSprings();
        DoShocks();
    }
}
