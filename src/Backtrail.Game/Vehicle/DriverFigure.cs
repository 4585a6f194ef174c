using Backtrail.Platform;

namespace Backtrail.Game;

/// <summary>
/// One two-bone limb of the driver figure: an upper bone whose child is the lower bone, whose child is the end
/// (hand or foot). Each bone's forward axis runs along it. The limb bends in the plane of its root, its target
/// and its pole, reaching the target when it can and pointing straight at it when it cannot.
/// </summary>
[Serializable]
public sealed class DriverLimb
{
    public Transform? Upper;
    public Transform? Lower;
    public Transform? End;
    public Transform? Target;
    /// <summary>Which way the joint (elbow, knee) bends.</summary>
    public Transform? Pole;

    /// <summary>Bends the limb toward its target; nothing when a bone or the target is missing.</summary>
    public void Solve()
    {
        if (!Upper.IsAlive() || !Lower.IsAlive() || !End.IsAlive() || !Target.IsAlive()) return;
        var root = Upper!.Position;
        float a = Vec3.Distance(root, Lower!.Position);
        float b = Vec3.Distance(Lower.Position, End!.Position);
        var goal = Target!.Position;
        TwoBone(root, goal, Pole.IsAlive() ? Pole!.Position : root + Upper.Up, a, b, out var elbow, out var reach, out var bend);
        Upper.Rotation = Quat.LookRotation(elbow - root, bend);
        Lower.Rotation = Quat.LookRotation(reach - elbow, bend);
    }

    /// <summary>
    /// The joint position of a two-bone chain from <paramref name="root"/> with bone lengths <paramref name="a"/>
    /// and <paramref name="b"/> reaching for <paramref name="goal"/>, bent toward <paramref name="pole"/>; the
    /// reached point is the goal, or the nearest point on the line to it when the limb is too short or too folded.
    /// </summary>
    public static void TwoBone(Vector3 root, Vector3 goal, Vector3 pole, float a, float b, out Vector3 joint, out Vector3 reached, out Vector3 bend)
    {
        var toGoal = goal - root;
        float dist = toGoal.Length();
        var dir = dist > 1e-6f ? toGoal / dist : Vec3.Forward;
        float d = Math.Clamp(dist, MathF.Abs(a - b) + 1e-4f, a + b - 1e-4f);
        float cos = Math.Clamp((a * a + d * d - b * b) / (2f * a * d), -1f, 1f);
        float sin = MathF.Sqrt(1f - cos * cos);
        bend = Vec3.ProjectOnPlane(pole - root, dir);
        bend = Vec3.SqrMagnitude(bend) > 1e-10f ? Vec3.Normalize(bend) : Vec3.Normalize(Vec3.ProjectOnPlane(Vec3.Up, dir));
        if (Vec3.SqrMagnitude(bend) < 1e-10f) bend = Vec3.Right;
        joint = root + dir * (cos * a) + bend * (sin * a);
        reached = root + dir * d;
    }
}

/// <summary>
/// The driver figure: marks the figure object, is switched off while the figure is a ragdoll, and after every
/// frame's pose bends its limbs so the hands hold the grips or wheel and the feet rest on their targets.
/// </summary>
public class DriverFigure : Component
{
    public DriverLimb[] Limbs = Array.Empty<DriverLimb>();

    protected override void LateUpdate() => SolveLimbs();

    public void SolveLimbs()
    {
        foreach (var limb in Limbs) limb?.Solve();
    }
}

/// <summary>Marks the separate first-person hands of the driver.</summary>
public class DriverHands : Component
{
}
