using Backtrail.Platform;

namespace Backtrail.Game;

/// <summary>The values of the snow bike's ski fork: travel, spring and damper only.</summary>
[Serializable]
public sealed class SnowBikeFrontSuspensionControls : SuspensionControls { }

/// <summary>The values of the snow bike's track: travel, spring and damper only.</summary>
[Serializable]
public sealed class SnowBikeRearSuspensionControls : SuspensionControls { }

// The slope the ski and the track bottom turn toward: the ground's normal flattened into the body's
// forward-up plane, never more than 45 degrees from the body's up; the body's up in the air.
public partial class Suspension
{
    /// <summary>
    /// The direction a ski or track bottom turns its forward axis to: <paramref name="n"/> projected off
    /// <paramref name="p"/>, replaced by the 45° direction when it tips further back or forward than 45°; the
    /// rig's up when not grounded.
    /// </summary>
    public Vector3 SlopeDirection(Vector3 n, Vector3 p, bool grounded)
    {
        var up = RigUp;
        if (!grounded) return up;
        float pp = Vector3.Dot(p, p);
        if (pp >= float.Epsilon) n -= p * (Vector3.Dot(n, p) / pp);
        var axis = -RigRight;
        if (Vec3.SignedAngle(n, up, axis) < -45f) n = (up - RigForward) * 0.5f;
        if (Vec3.SignedAngle(n, up, axis) > 45f) n = (up + RigForward) * 0.5f;
        return n;
    }

    /// <summary>Blends <paramref name="t"/>'s world rotation toward forward <paramref name="forward"/>, up <paramref name="up"/>, by k × the step time.</summary>
    protected static void BlendToward(Transform? t, Vector3 forward, Vector3 up, float k)
    {
        if (t == null) return;
        t.Rotation = Quat.Lerp(t.Rotation, Quat.LookRotation(forward, up), k * Time.DeltaTime);
    }

    /// <summary>Whether the ray below wheel <paramref name="i"/> finds ground within travel + radius + 0.2, and its normal.</summary>
    protected bool RayGround(int i, float travel, float wheelRadius, out Vector3 normal)
    {
        normal = RigUp;
        var origin = i < Raycasters.Length ? Raycasters[i] : null;
        if (!origin.IsAlive()) return false;
        if (Physics.Raycast(origin!.Position, -origin.Up, out var hit) && hit.Distance < travel + wheelRadius + 0.2f)
        {
            normal = hit.Normal;
            return true;
        }
        return false;
    }
}

/// <summary>
/// The snow bike's ski fork: the hub slides along the fork with the wheel, the ski turns toward the slope within
/// 45° of the body, and the fork turns with the rider's steering command.
/// </summary>
public class SnowBikeFrontSuspension : Suspension
{
    public Transform? hub;
    public Transform? ski;
    public Transform? fork;
    public SnowBikeFrontSuspensionControls Controls = new();

    protected override void Start() => carController = GetComponentInParent<CarController>();

    public override SuspensionValue[] GetControlValues()
    {
        var c = Controls;
        return new[] { c.Damping, c.Stiffness, c.Travel };
    }

    public override void OnValidate()
    {
        if (!IsLive) return;
        DoWheelColliderParameters(Controls, 1);
        side = Side.Front;
        ValidateWheels(1);
    }

    protected override void FixedUpdate() => PoseFromWheels();

    /// <summary>Poses the fork and ski from the wheel's last physics step.</summary>
    public void PoseFromWheels()
    {
        if (!PassLatch()) return;
        var wc = wheelColliders[0]!;
        PlaceHubZ(hub, WheelCentre(0), 0.02f);
        var normal = wc.wheelCollider != null ? wc.wheelCollider.hitNormal : RigUp;
        TurnSki(SlopeDirection(normal, fork != null ? fork.Right : RigRight, wc.IsGrounded));
        DirtBikeFrontSuspension.SteerFork(fork, carController.IsAlive() ? carController!.xInput : 0f, 5f);
    }

    public override void UpdateSuspension(float SteerAngle, float WheelRadius, float rpm)
    {
        float travel = Controls.Travel.F;
        var c = RayCastWheelCentre(0, travel, WheelRadius);
        bool grounded = RayGround(0, travel, WheelRadius, out _);
        PlaceHubZ(hub, c, 0.02f);
        TurnSki(SlopeDirection(RigUp, fork != null ? fork.Right : RigRight, grounded));
        DirtBikeFrontSuspension.SteerFork(fork, SteerAngle, 5f);
    }

    void TurnSki(Vector3 n)
    {
        if (fork == null) return;
        BlendToward(ski, n, fork.Up, 8f);
    }
}

/// <summary>
/// The snow bike's short track: the track's bottom follows the wheel's height and the ground's slope, the drive
/// wheel spins, the track texture scrolls with it and the shocks follow.
/// </summary>
public class SnowBikeRearSuspension : Suspension
{
    public Transform? wheel;
    public float offset;
    public Transform? trackBottom;
    public Transform?[] ShockUps = Array.Empty<Transform?>();
    public Transform?[] ShockDowns = Array.Empty<Transform?>();
    public Renderer? renderer;
    public int tracksMatID;
    public Material? trackMat;
    public float currentOffset;
    public float offsetSpeed;
    public SnowBikeRearSuspensionControls Controls = new();

    protected override void Start()
    {
        var mats = renderer != null ? renderer.Materials : null;
        if (mats != null && tracksMatID >= 0 && tracksMatID < mats.Length) trackMat = mats[tracksMatID];
    }

    public override SuspensionValue[] GetControlValues()
    {
        var c = Controls;
        return new[] { c.Damping, c.Stiffness, c.Travel };
    }

    public override void OnValidate()
    {
        if (!IsLive) return;
        DoWheelColliderParameters(Controls, 1);
        DoShocks();
        side = Side.Rear;
        ValidateWheels(1);
    }

    public void DoShocks()
    {
        var up = -RigForward;
        for (int i = 0; i < ShockUps.Length && i < ShockDowns.Length; i++) AimShock(ShockDowns[i], ShockUps[i], up, up);
    }

    protected override void FixedUpdate() => PoseFromWheels();

    /// <summary>Poses the track from the wheel's last physics step.</summary>
    public void PoseFromWheels()
    {
        if (!PassLatch()) return;
        var wc = wheelColliders[0]!;
        var normal = wc.wheelCollider != null ? wc.wheelCollider.hitNormal : RigUp;
        Pose(WheelCentre(0), normal, wc.IsGrounded, WheelTurn(0));
    }

    public override void UpdateSuspension(float SteerAngle, float WheelRadius, float rpm)
    {
        float travel = Controls.Travel.F;
        var c = RayCastWheelCentre(0, travel, WheelRadius);
        bool grounded = RayGround(0, travel, WheelRadius, out var normal);
        Pose(c, normal, grounded, rpm);
    }

    void Pose(Vector3 centre, Vector3 normal, bool grounded, float turn)
    {
        if (trackBottom != null)
        {
            var p = trackBottom.Parent != null ? trackBottom.Parent.InverseTransformPoint(centre) : centre;
            var lp = trackBottom.LocalPosition;
            trackBottom.LocalPosition = new Vector3(lp.X, p.Y + offset, lp.Z);
        }
        BlendToward(trackBottom, SlopeDirection(normal, RigRight, grounded), RigForward, 8f);
        TurnLocal(wheel, new Vector3(turn, 0f, 0f));
        ScrollTrack(turn);
        DoShocks();
    }

    /// <summary>Moves the track texture along by the wheel's turn; it accumulates for the vehicle's life.</summary>
    public void ScrollTrack(float turn)
    {
        currentOffset -= turn * offsetSpeed;
        if (trackMat == null) return;
        var o = new Vector2(0f, currentOffset);
        trackMat.SetTextureOffset("_Texture", o);
        trackMat.SetTextureOffset("_Dirt", o);
    }
}
