using Backtrail.Platform;

namespace Backtrail.Game;

/// <summary>The values of both dirt bike rigs: the five common ones.</summary>
[Serializable]
public sealed class DirtBikeFrontSuspensionControls : SuspensionControls { }

/// <summary>
/// A dirt bike's telescopic fork: the hub slides along the fork legs with the wheel and the fork turns with the
/// rider's steering command. One wheel, bound as the bike's front wheel.
/// </summary>
public class DirtBikeFrontSuspension : Suspension
{
    /// <summary>How far a full steering command turns the fork, degrees about its local z.</summary>
    public const float ForkLean = 30f;

    public Transform? Dummy;
    public Transform? Hub;
    public Transform? fork;
    public DirtBikeFrontSuspensionControls Controls = new();

    protected override void Start() => carController = GetComponentInParent<CarController>();

    public override SuspensionValue[] GetControlValues()
    {
        var c = Controls;
        return new[] { c.Damping, c.ShocksGroup, c.ShocksSize, c.Stiffness, c.Travel };
    }

    public override void OnValidate()
    {
        if (!IsLive) return;
        DoWheelColliderParameters(Controls, 1);
        side = Side.Front;
        ValidateWheels(1);
    }

    protected override void FixedUpdate() => PoseFromWheels();

    /// <summary>Poses the fork from the wheel's last physics step.</summary>
    public void PoseFromWheels()
    {
        if (!PassLatch() || !FirstWheelReady) return;
        if (Dummy != null && Hub != null)
        {
            Dummy.Position = WheelCentre(0);
            float zh = InParent(Dummy, Hub.Position).Z;
            var lp = Dummy.LocalPosition;
            Dummy.LocalPosition = new Vector3(lp.X, lp.Y, zh);
            SlideHub(Hub, Dummy.Position);
        }
        SpinHolder(WheelTurn(0));
        SteerFork(fork, carController.IsAlive() ? carController!.xInput : 0f, 5f);
    }

    public override void UpdateSuspension(float SteerAngle, float WheelRadius, float rpm)
    {
        var c = RayCastWheelCentre(0, Controls.Travel.F, WheelRadius);
        SetWorldPosition(Dummy, c);
        if (Hub != null) SlideHub(Hub, c);
        SteerFork(fork, SteerAngle, 5f);
        SpinHolder(rpm);
    }

    /// <summary>Spins the rim holder about its own right axis.</summary>
    protected void SpinHolder(float turn)
    {
        var holder = WheelHolders.Length > 0 ? WheelHolders[0] : null;
        TurnAboutWorldAxis(holder, t => t.Right, turn);
    }

    /// <summary>Moves the hub along its parent's z to <paramref name="world"/>, keeping its x and y.</summary>
    protected static void SlideHub(Transform hub, Vector3 world, float lower = 0f) => PlaceHubZ(hub, world, lower);

    protected static Vector3 InParent(Transform t, Vector3 world) => t.Parent != null ? t.Parent.InverseTransformPoint(world) : world;

    /// <summary>Blends the fork toward the lean of steering command <paramref name="x"/> by k × the step time.</summary>
    public static void SteerFork(Transform? fork, float x, float k)
    {
        if (fork == null) return;
        fork.LocalRotation = Quat.Lerp(fork.LocalRotation, Quat.Euler(0f, 0f, -ForkLean * x), k * Time.DeltaTime);
    }
}

/// <summary>A dirt bike's swing arm with one shock; the arm aims at the rear hub, which follows the wheel.</summary>
public class DirtBikeRearSuspension : Suspension
{
    public Transform? Dummy;
    public Transform? Arm;
    public Transform? Body;
    public Transform?[]? Shocks;
    public Transform? ShockUps;
    public Transform? ShockDowns;
    public DirtBikeFrontSuspensionControls Controls = new();

    public override SuspensionValue[] GetControlValues()
    {
        var c = Controls;
        return new[] { c.Damping, c.ShocksGroup, c.ShocksSize, c.Stiffness, c.Travel };
    }

    public override void OnValidate()
    {
        if (!IsLive) return;
        DoWheelColliderParameters(Controls, 1);
        DoShocks();
        ChangeShocks();
        side = Side.Rear;
        ValidateWheels(1);
    }

    public void DoShocks() => AimShock(ShockDowns, ShockUps, RigRight, RigRight);

    public void ChangeShocks()
    {
        ShowShockModel(Controls.ShocksGroup.I, Shocks, Shocks);
        float s = Controls.ShocksSize.F;
        SetLocalScale(ShockDowns, new Vector3(s, s, 1f));
        SetLocalScale(ShockUps, new Vector3(s, s, 1f));
    }

    protected override void FixedUpdate() => PoseFromWheels();

    /// <summary>Poses the swing arm from the wheel's last physics step.</summary>
    public void PoseFromWheels()
    {
        if (!PassLatch() || !FirstWheelReady) return;
        Pose(WheelCentre(0), WheelTurn(0));
    }

    public override void UpdateSuspension(float SteerAngle, float WheelRadius, float rpm) =>
        Pose(RayCastWheelCentre(0, Controls.Travel.F, WheelRadius), rpm);

    void Pose(Vector3 centre, float turn)
    {
        if (Dummy != null)
        {
            var p = Dummy.Parent != null ? Dummy.Parent.InverseTransformPoint(centre) : centre;
            var lp = Dummy.LocalPosition;
            Dummy.LocalPosition = new Vector3(lp.X, p.Y, lp.Z);
        }
        Aim(Arm, Dummy, Body != null ? Body.Up : RigUp);
        TurnAboutWorldAxis(WheelHolders.Length > 0 ? WheelHolders[0] : null, t => t.Right, turn);
        DoShocks();
    }
}
