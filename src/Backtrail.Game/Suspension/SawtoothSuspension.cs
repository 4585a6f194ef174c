using Backtrail.Platform;

namespace Backtrail.Game;

/// <summary>
/// The running gear of a tracked vehicle: a road-wheel arm and a track segment per tracked wheel, a row of
/// shocks, two track meshes whose textures scroll with the tracks and visible wheels that spin with them. A
/// remote copy (its tracked wheels removed) poses itself from ray casts and estimates the tracks' speed from the
/// body's own motion. It applies none of its values: the tracked wheels keep their own settings.
/// </summary>
public class SawtoothSuspension : Suspension
{
    /// <summary>Ray length under which a remote copy's wheel sits on the ground.</summary>
    const float RemoteReach = 0.73f;
    /// <summary>A remote copy's wheel height above the ground, and its droop without ground.</summary>
    const float RemoteLift = 0.23f, RemoteDroop = 0.5f;

    public Side SuspensionSide;
    public TankWheel[] wheels = Array.Empty<TankWheel>();
    public TankWheelCollider?[] tankWheelColliders = Array.Empty<TankWheelCollider?>();
    public Transform?[] visualWheels = Array.Empty<Transform?>();
    public Transform?[] shockUps = Array.Empty<Transform?>();
    public Transform?[] shockDowns = Array.Empty<Transform?>();
    public Renderer? leftTrackMesh;
    public Renderer? rightTrackMesh;
    public int tracksMaterialID;
    public Material? leftTrackMaterial;
    public Material? rightTrackMaterial;
    public float leftTrackOffset;
    public float rightTrackOffset;
    public float lastLeftTrackRpm;
    public float lastRightTrackRpm;
    public MonsterControls Controls = new();
    public Vector3 lastPos;
    public Vector3 lastForward;

    protected override void Start()
    {
        OnValidate();
        leftTrackMaterial = MaterialOf(leftTrackMesh);
        rightTrackMaterial = MaterialOf(rightTrackMesh);
    }

    Material? MaterialOf(Renderer? r)
    {
        var mats = r != null ? r.Materials : null;
        return mats != null && tracksMaterialID >= 0 && tracksMaterialID < mats.Length ? mats[tracksMaterialID] : null;
    }

    public override SuspensionValue[] GetControlValues()
    {
        var c = Controls;
        return new[] { c.Damping, c.Stiffness, c.Travel };
    }

    public override void OnValidate()
    {
        if (IsLive) side = SuspensionSide;
    }

    /// <summary>Remote copies are posed by the rig's own per-frame step, not by the controller.</summary>
    public override void UpdateSuspension(float SteerAngle, float WheelRadius, float rpm) { }

    protected override void FixedUpdate() => PoseFromWheels();

    /// <summary>Poses every arm and track segment from its tracked wheel's last physics step.</summary>
    public void PoseFromWheels()
    {
        if (NoWheelColliders) return;
        foreach (var t in tankWheelColliders)
        {
            if (!t.IsAlive())
            {
                NoWheelColliders = true;
                return;
            }
        }
        for (int j = 0; j < wheels.Length && j < tankWheelColliders.Length; j++)
            PoseArm(j, tankWheelColliders[j]!.visualWheelPos, tankWheelColliders[j]!.wheelRadius);
        DoShocks();
    }

    protected override void Update()
    {
        if (NoWheelColliders) RemoteFrame(Time.DeltaTime);
        else LocalFrame();
    }

    /// <summary>Scrolls each track by the mean turn of its grounded wheels (the last one while none is grounded).</summary>
    public void LocalFrame()
    {
        int n = tankWheelColliders.Length / 2;
        lastLeftTrackRpm = TrackTurn(0, n, lastLeftTrackRpm);
        lastRightTrackRpm = TrackTurn(n, 2 * n, lastRightTrackRpm);
        leftTrackOffset += lastLeftTrackRpm * -0.002f;
        rightTrackOffset += lastRightTrackRpm * -0.002f;
        ApplyTrackTexture();
        SpinVisualWheels(lastLeftTrackRpm * -1.2f, lastRightTrackRpm * -1.2f);
    }

    float TrackTurn(int from, int to, float last)
    {
        float sum = 0f;
        int grounded = 0;
        for (int i = from; i < to; i++)
        {
            var t = tankWheelColliders[i];
            if (t.IsAlive() && t!.grounded)
            {
                sum += t.perFrameRotation;
                grounded++;
            }
        }
        return grounded > 0 ? sum / grounded : last;
    }

    /// <summary>A remote copy: wheels from ray casts, the tracks' speed from the body's motion over <paramref name="dt"/>.</summary>
    public void RemoteFrame(float dt)
    {
        for (int i = 0; i < wheels.Length; i++)
        {
            var origin = i < Raycasters.Length ? Raycasters[i] : null;
            if (origin == null) continue;
            var o = origin.Position;
            var u = origin.Up;
            var c = o - u * RemoteDroop;
            if (Physics.Raycast(o, -u, out var hit) && hit.Distance < RemoteReach) c = hit.Point + new Vector3(0f, RemoteLift, 0f);
            PoseArm(i, c, RemoteLift);
        }
        DoShocks();

        var pos = Transform.Position;
        var moved = pos - lastPos;
        lastPos = pos;
        float a = Vec3.SignedAngle(RigForward, lastForward, RigUp);
        lastForward = RigForward;
        // With time stopped there is no speed to tell: the tracks stand, and a NaN offset would stay for good.
        if (!(dt > 0f)) return;
        float v = Transform.InverseTransformDirection(moved / dt).Z;
        float dl = -0.008f * v + 0.0001f * a / dt;
        float dr = -0.008f * v - 0.0001f * a / dt;
        leftTrackOffset += dl;
        rightTrackOffset += dr;
        ApplyTrackTexture();
        SpinVisualWheels(500f * dl, 500f * dr);
    }

    // The arm swings in the rig's side plane toward the wheel; the segment follows the wheel's bottom.
    void PoseArm(int j, Vector3 p, float h)
    {
        var w = wheels[j];
        if (w.arm != null)
        {
            var d = p - w.arm.Position;
            var r = RigRight;
            float rr = Vector3.Dot(r, r);
            if (rr >= float.Epsilon) d -= r * (Vector3.Dot(d, r) / rr);
            w.arm.Rotation = Quat.LookRotation(d, RigUp);
        }
        if (w.trackSegment != null)
        {
            var q = p - RigUp * h;
            var seg = w.trackSegment;
            float z = (seg.Parent != null ? seg.Parent.InverseTransformPoint(q) : q).Z;
            var lp = seg.LocalPosition;
            seg.LocalPosition = new Vector3(lp.X, lp.Y, z);
        }
    }

    public void DoShocks()
    {
        for (int i = 0; i < shockUps.Length && i < shockDowns.Length; i++) AimShock(shockUps[i], shockDowns[i], RigForward, RigForward);
    }

    /// <summary>Wraps both offsets once into (−3, 3) and gives them to the two track materials.</summary>
    public void ApplyTrackTexture()
    {
        leftTrackOffset = Wrap(leftTrackOffset);
        rightTrackOffset = Wrap(rightTrackOffset);
        SetOffset(leftTrackMaterial, leftTrackOffset);
        SetOffset(rightTrackMaterial, rightTrackOffset);
    }

    public static float Wrap(float o)
    {
        if (o <= -3f) o += 3f;
        if (o >= 3f) o -= 3f;
        return o;
    }

    static void SetOffset(Material? m, float o)
    {
        if (m == null) return;
        m.SetTextureOffset("_Texture", new Vector2(0f, o));
        m.SetTextureOffset("_Dirt", new Vector2(0f, o));
    }

    void SpinVisualWheels(float left, float right)
    {
        int m = visualWheels.Length / 2;
        for (int k = 0; k < visualWheels.Length; k++)
        {
            float turn = k < m ? left : right;
            if (float.IsNaN(turn)) continue;
            TurnLocal(visualWheels[k], new Vector3(turn, 0f, 0f));
        }
    }
}

/// <summary>The empty partner rig of a tracked vehicle's other axle.</summary>
public class SawtoothRearSuspension : Suspension { }
