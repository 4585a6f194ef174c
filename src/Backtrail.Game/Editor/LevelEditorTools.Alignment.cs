using Backtrail.Platform;

namespace Backtrail.Game;

// Turning placed objects to the ground they stand on.
public static partial class LevelEditorTools
{
    /// <summary>The ground's world height under a point's x and z (the terrain's own height included).</summary>
    public static float GroundHeight(Terrain terrain, Vector3 worldPos)
    {
        ArgumentNullException.ThrowIfNull(terrain);
        return terrain.SampleHeight(worldPos) + terrain.Transform.Position.Y;
    }

    /// <summary>
    /// Turns an object to the terrain under it. Without both supports: its up becomes the ground's normal and its
    /// forward the cross product of its right and that normal, so it keeps its heading. With both: its forward is
    /// tilted along the line between the ground under the rear and the front support and it looks that way with
    /// world up.
    /// </summary>
    public static void AlignByNormal(Terrain terrain, Transform obj, Transform? frontSupport, Transform? rearSupport)
    {
        ArgumentNullException.ThrowIfNull(terrain);
        ArgumentNullException.ThrowIfNull(obj);
        var r = obj.Right;
        if (!frontSupport.IsAlive() || !rearSupport.IsAlive())
        {
            var n = terrain.SampleNormal(obj.Position);
            var forward = Vec3.Cross(r, n);
            if (Vec3.SqrMagnitude(forward) > 0f) obj.Rotation = Quat.LookRotation(forward, n);
            return;
        }
        var front = frontSupport!.Position;
        var rear = rearSupport!.Position;
        float hf = GroundHeight(terrain, front), hr = GroundHeight(terrain, rear);
        var d = Vec3.Normalize(new Vector3(front.X - rear.X, hf - hr, front.Z - rear.Z));
        var k = Vec3.Cross(d, r);
        var f = obj.Forward;
        float kk = Vec3.SqrMagnitude(k);
        if (kk >= float.Epsilon) f -= k * (Vec3.Dot(f, k) / kk);
        if (Vec3.SqrMagnitude(f) > 0f) obj.Rotation = Quat.LookRotation(f, Vec3.Up);
    }
}
