using Backtrail.Platform;

namespace Backtrail.Bench;

/// <summary>
/// The fixed camera path the frame benchmark flies: a loop round a map's middle, a few metres above a truck's
/// roof, looking a little ahead along the loop. Over water the camera keeps above the surface rather than
/// following the lake's bed under it.
/// </summary>
public sealed class CameraLoop(Camera camera, Terrain? terrain, Vector2 centre, float radius, float waterLevel = float.NegativeInfinity)
{
    public Camera Camera { get; } = camera;
    public Terrain? Terrain { get; } = terrain;
    public Vector2 Centre { get; } = centre;
    public float Radius { get; } = radius;

    /// <summary>The speed the loop is flown at for the figures, metres a second (0.006 radians a frame on a 120 m loop).</summary>
    public const float BenchSpeed = 43.2f;
    /// <summary>The speed of ordinary driving, metres a second.</summary>
    public const float DriveSpeed = 15f;

    /// <summary>Above the ground under the camera (a truck's roof is about 2.5 m up).</summary>
    const float CameraLift = 4f;
    /// <summary>The point looked at: this far round the loop ahead, this high above its ground.</summary>
    const float LookAhead = 0.15f, LookLift = 1.5f;

    /// <summary>Puts the camera where it is at <paramref name="frame"/> at 60 frames a second.</summary>
    public void Place(int frame, float speed = BenchSpeed)
    {
        float a = frame * speed / 60f / Radius;
        var p = At(a);
        var ahead = At(a + LookAhead);
        Camera.Transform.Position = p with { Y = Surface(p) + CameraLift };
        Camera.Transform.LookAt(ahead with { Y = Surface(ahead) + LookLift }, Vec3.Up);
    }

    /// <summary>The point of the loop (or of a loop <paramref name="inset"/> metres inside it) at an angle, at height 0.</summary>
    public Vector3 At(float angle, float inset = 0f) =>
        new(Centre.X + MathF.Cos(angle) * (Radius - inset), 0f, Centre.Y + MathF.Sin(angle) * (Radius - inset));

    /// <summary>The facing of something driving round the loop at an angle.</summary>
    public static Quaternion Heading(float angle) => Quat.Euler(0f, -angle * Mathf.Rad2Deg, 0f);

    /// <summary>The ground's world height under a point (0 without a terrain).</summary>
    public float Ground(Vector3 p) => Terrain != null ? Terrain.SampleHeight(p) + Terrain.Transform.Position.Y : 0f;

    /// <summary>The ground, or the water's surface where that is higher.</summary>
    public float Surface(Vector3 p) => Math.Max(Ground(p), WaterLevel);

    public float WaterLevel { get; } = waterLevel;
}
