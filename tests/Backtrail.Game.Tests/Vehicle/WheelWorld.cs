using Backtrail.Game;
using Backtrail.Platform;

namespace Backtrail.Game.Tests;

/// <summary>A headless world stepping one physics step per frame (unless given another frame time), with helpers
/// to lay out test ground.</summary>
sealed class WheelWorld : IDisposable
{
    /// <summary>The physics step.</summary>
    public const float Dt = 0.02f;
    public readonly HeadlessHost Host;
    public readonly float FrameTime;

    public WheelWorld(float frameTime = Dt)
    {
        FrameTime = frameTime;
        Host = new HeadlessHost(frameTime);
        Time.FixedDeltaTime = Dt;
    }

    public void Dispose() => Host.Dispose();

    public void Step(int frames) => Host.Step(frames);

    public void Seconds(float s) => Host.Step((int)MathF.Round(s / FrameTime));

    public bool StepUntil(Func<bool> condition, float maxSeconds) => Host.StepUntil(condition, (int)MathF.Round(maxSeconds / FrameTime));

    /// <summary>A static box whose top face is centred at <paramref name="top"/>.</summary>
    public static BoxCollider Ground(Vector3 top, Vector3 size, Quaternion? rotation = null, int layer = 0, string name = "Ground")
    {
        var go = new GameObject(name);
        go.Layer = layer;
        Quaternion rot = rotation ?? Quaternion.Identity;
        go.Transform.Rotation = rot;
        go.Transform.Position = top - Quat.Rotate(rot, new Vector3(0f, size.Y * 0.5f, 0f));
        var box = go.AddComponent<BoxCollider>();
        box.Size = size;
        return box;
    }

    /// <summary>Level ground: a large slab with its top at y = 0.</summary>
    public static BoxCollider Flat(float halfLength = 100f) => Ground(Vector3.Zero, new Vector3(2f * halfLength, 1f, 2f * halfLength));

    /// <summary>Body height at which a test vehicle's wheels just touch level ground at y = 0.</summary>
    public static float TouchHeight(TestVehicleOptions o) => -o.PivotHeight + o.Travel + o.WheelRadius;

    public static float ForwardSpeed(TestVehicle v) => Vec3.Dot(v.Body.Velocity, v.Root.Transform.Forward);
}
