using Backtrail.Platform;

namespace Backtrail.Game;

/// <summary>The bones of one wheel of the trailing-arm rear.</summary>
[Serializable]
public sealed class RearTrophyWheel
{
    public Transform? BrakeDisk;
    public Transform? TrackBarStartBone;
    public Transform? TrackBarEndBone;
    public Transform? TrailingArm;
    public Transform? TrailingArmTarget;
    public Transform? TrailingArmMount;
    public Transform? Dummy;
    public Transform? Helper;
    public Transform? SteeringAxle;
    public Transform? ShockUps;
    public Transform? ShockDowns;
    public Transform? WheelColliderHolder;
    public Transform?[]? Shocks;
    public Vector3 DummyDefPos;
    public float Deviation;
}

/// <summary>The values of the trailing-arm rear.</summary>
[Serializable]
public sealed class RearTrophySuspensionControls : SuspensionControls
{
    public SuspensionValue RearSteering = new("Rear steering", ValueType.Float, 0f, 0);
    public SuspensionValue AxisWidth = new("Axis width", ValueType.Float, 0f, 0);
    public SuspensionValue ShocksOffset = new("Shocks offset", ValueType.Float, 0f, 0);
    public SuspensionValue ShocksTravel = new("Shocks height", ValueType.Float, 0f, 0);
    public SuspensionValue TrailingArmsOffset = new("Trailing arms offset", ValueType.Float, 0f, 0);
    public SuspensionValue TrailingArmsHeight = new("Trailing arms height", ValueType.Float, 0f, 0);
}

/// <summary>
/// A trailing-arm rear with a live axle for trucks and crawlers: the housing runs from a helper point at the
/// left wheel to the right hub, each trailing arm's swing lowers its end of the axle and moves its wheel along
/// the vehicle, and "Rear steering" steers the axle ends against the front.
/// </summary>
public class TrophyRearSuspension : Suspension
{
    /// <summary>The trailing arm's reach in the drop rule.</summary>
    const float TrailingArmReach = 1.25f;

    public Vector3 RearAxleDummyDefPos;
    public RearTrophyWheel RLWheel = new();
    public RearTrophyWheel RRWheel = new();
    public Transform? RearAxleDummy;
    public Transform? RearAxleLeft;
    public Transform? RearAxleRight;
    public Transform? Driveshaft;
    public Transform? DriveshaftStart;
    public Transform? DriveshaftTarget;
    public RearTrophySuspensionControls Controls = new();

    protected override void Awake()
    {
        carController = GetComponentInParent<CarController>();
        CaptureRestPose();
    }

    // The arms' swing slid the shared wheel components along the vehicle; another rig chosen in this one's place
    // finds them where the content put them.
    protected override void OnDisable()
    {
        for (int i = 0; i < 2; i++)
            if (HasWheel(i)) SetLocalZ(wheelColliders[i]!.Transform, 0f);
    }

    /// <summary>Keeps the housing's and the right hub's places as the content built them (the drops are measured from them).</summary>
    public void CaptureRestPose()
    {
        if (RearAxleDummy != null) RearAxleDummyDefPos = RearAxleDummy.LocalPosition;
        if (RRWheel.Dummy != null) RRWheel.DummyDefPos = RRWheel.Dummy.LocalPosition;
    }

    public override SuspensionValue[] GetControlValues()
    {
        var c = Controls;
        return new[]
        {
            c.AxisWidth, c.Damping, c.RearSteering, c.ShocksGroup, c.ShocksOffset, c.ShocksSize, c.ShocksTravel, c.Stiffness,
            c.TrailingArmsHeight, c.TrailingArmsOffset, c.Travel,
        };
    }

    public override void OnValidate()
    {
        if (!BeginApply(Side.Rear)) return;
        DoShocksOffset();
        DoTrailingArmsOffset();
        DoWheelColliderParameters(Controls, 2);
        DoWidth();
        DoShocks();
        ChangeShocks();
        WriteRearSteering(Controls.RearSteering.F);
        ValidateWheels(2);
    }

    public void DoShocksOffset()
    {
        float o = Controls.ShocksOffset.F, h = -Controls.ShocksTravel.F;
        SetLocalPositions(RLWheel.ShockUps, new Vector3(o, 0f, h), RRWheel.ShockUps, new Vector3(-o, 0f, h));
    }

    public void DoTrailingArmsOffset()
    {
        float o = Controls.TrailingArmsOffset.F, h = Controls.TrailingArmsHeight.F;
        SetLocalPositions(RLWheel.TrailingArmMount, new Vector3(o, h, 0f), RRWheel.TrailingArmMount, new Vector3(-o, h, 0f));
    }

    public void DoWidth()
    {
        if (!HasWheels(2)) return;
        float a = Controls.AxisWidth.F;
        PlaceMirrored(RearAxleLeft, RearAxleRight, -a);
        PlaceHolders(RLWheel.WheelColliderHolder, RRWheel.WheelColliderHolder, a, a, RLWheel.Deviation, RRWheel.Deviation);
    }

    public void DoShocks()
    {
        if (RRWheel.Shocks == null || RRWheel.ShockDowns == null || RLWheel.ShockUps == null || RLWheel.ShockDowns == null) return;
        var up = Transform.Up;
        AimShock(RRWheel.ShockUps, RRWheel.ShockDowns, up, RRWheel.TrailingArm != null ? -RRWheel.TrailingArm.Forward : -up);
        AimShock(RLWheel.ShockUps, RLWheel.ShockDowns, up, RLWheel.TrailingArm != null ? -RLWheel.TrailingArm.Forward : -up);
        ScaleShocks(Controls.ShocksSize.F, RRWheel.ShockUps, RRWheel.ShockDowns, RLWheel.ShockUps, RLWheel.ShockDowns);
    }

    public void ChangeShocks() => ShowShockModel(Controls.ShocksGroup.I, RRWheel.Shocks, RLWheel.Shocks, RRWheel.Shocks);

    /// <summary>The trailing arm's drop: its reach × (1 − cos θ) over the rig's own width scale, θ its angle from the rig's up.</summary>
    float Drop(RearTrophyWheel w)
    {
        float l = Transform.LocalScale.X;
        return TrailingArmSwing(w.TrailingArm, w.TrailingArmTarget, Transform.Up, TrailingArmReach) / (l != 0f ? l : 1f);
    }

    protected override void FixedUpdate() => PoseFromWheels();

    /// <summary>Poses the linkage from the wheels' last physics step.</summary>
    public void PoseFromWheels()
    {
        if (!PassLatch()) return;
        float s = SteeringAngle();
        if (!FirstWheelReady) return;
        TurnAboutWorldAxis(RLWheel.BrakeDisk, t => t.Right, WheelTurn(0));
        PoseWheels(s, WheelCentre(0), WheelCentre(1), turnRightDisk: true);
        float tR = WheelTurn(1);
        AimWithUpOf(Driveshaft, DriveshaftTarget, DriveshaftStart, t => t.Up);
        TurnLocal(DriveshaftStart, new Vector3(0f, 0f, tR));
        PlaceAxleEnds(wheelColliders[0]!.Transform, wheelColliders[1]!.Transform);
        AimTrailingArms();
        // The housing never sits below its parent's axis.
        if (RearAxleDummy != null && RearAxleDummy.LocalPosition.Y < 0f)
        {
            var p = RearAxleDummy.LocalPosition;
            RearAxleDummy.LocalPosition = new Vector3(p.X, -p.Y, p.Z);
        }
        DoWidth();
        DoShocks();
    }

    public override void UpdateSuspension(float SteerAngle, float WheelRadius, float rpm)
    {
        TurnAboutWorldAxis(RLWheel.BrakeDisk, t => t.Right, rpm);
        TurnAboutWorldAxis(RRWheel.BrakeDisk, t => t.Right, rpm);
        float travel = Controls.Travel.F;
        var c0 = RayCastWheelCentre(0, travel, WheelRadius);
        var c1 = RayCastWheelCentre(1, travel, WheelRadius);
        PoseWheels(SteerAngle, c0, c1, turnRightDisk: false);
        PlaceAxleEnds(Raycasters.Length > 0 ? Raycasters[0] : null, Raycasters.Length > 1 ? Raycasters[1] : null);
        AimTrailingArms();
        TurnLocal(DriveshaftStart, new Vector3(0f, 0f, -rpm));
        AimWithUpOf(Driveshaft, DriveshaftTarget, DriveshaftStart, t => t.Up);
        DoWidth();
        DoShocks();
    }

    // Steering axles, track bars and hubs of both wheels; the right brake disk turns between the two wheels in
    // the physics step (the ray-cast pose has turned both before).
    void PoseWheels(float steer, Vector3 c0, Vector3 c1, bool turnRightDisk)
    {
        var forward = Transform.Forward;
        var steerEuler = new Vector3(0f, RearSteer(Controls.RearSteering.F, steer), 0f);
        SetLocalEuler(RLWheel.SteeringAxle, steerEuler);
        AimBar(RLWheel.TrackBarEndBone, RLWheel.TrackBarStartBone, forward);
        PlaceHubXZ(RLWheel.Dummy, c0);

        if (turnRightDisk) TurnAboutWorldAxis(RRWheel.BrakeDisk, t => t.Right, WheelTurn(1));
        SetLocalEuler(RRWheel.SteeringAxle, steerEuler);
        AimBar(RRWheel.TrackBarEndBone, RRWheel.TrackBarStartBone, forward);
        // The right wheel's centre goes to its helper; the hub takes the helper's place.
        PlaceHubXZ(RRWheel.Helper, c1);
        if (RRWheel.Dummy != null && RRWheel.Helper != null) RRWheel.Dummy.LocalPosition = RRWheel.Helper.LocalPosition;
    }

    // Each trailing arm's drop lowers its end of the housing and moves its wheel (or ray origin) along its local z.
    void PlaceAxleEnds(Transform? leftMover, Transform? rightMover)
    {
        float s = Transform.LossyScale.X;
        float hx = RLWheel.Helper != null ? RLWheel.Helper.LocalPosition.X : 0f;
        float dz = RLWheel.Dummy != null ? RLWheel.Dummy.LocalPosition.Z : 0f;
        RLWheel.Deviation = Drop(RLWheel);
        if (RLWheel.Helper != null)
        {
            RLWheel.Helper.LocalPosition = new Vector3(hx, RearAxleDummyDefPos.Y - RLWheel.Deviation, dz);
            SetLocalPosition(RearAxleDummy, RLWheel.Helper.LocalPosition);
        }
        SetLocalZ(leftMover, RLWheel.Deviation * s);

        var p = RRWheel.Dummy != null ? RRWheel.Dummy.LocalPosition : Vector3.Zero;
        RRWheel.Deviation = Drop(RRWheel);
        SetLocalPosition(RRWheel.Dummy, new Vector3(p.X, RRWheel.DummyDefPos.Y - RRWheel.Deviation, p.Z));
        Aim(RearAxleDummy, RRWheel.Dummy, Transform.Up);
        SetLocalZ(rightMover, RRWheel.Deviation * s);
    }

    void AimTrailingArms()
    {
        var forward = Transform.Forward;
        Aim(RLWheel.TrailingArm, RLWheel.TrailingArmTarget, forward);
        Aim(RRWheel.TrailingArm, RRWheel.TrailingArmTarget, forward);
    }

    static void SetLocalZ(Transform? t, float z)
    {
        if (t == null) return;
        var p = t.LocalPosition;
        t.LocalPosition = new Vector3(p.X, p.Y, z);
    }
}
