/*
 * Checks particle systems, level of detail groups, line renderers and screenshots with no window
 * open. Time passes only through host.Step, at the frame length given to HeadlessHost, so particle
 * counts can be worked out exactly from rate, lifetime and number of frames. The remaining tests
 * read the component's answer directly.
 */
namespace Backtrail.Platform.Tests.Rendering;

public class EffectTests
{
    [Fact]
    public void Particles_emit_move_and_die_headless()
    {
        using var host = new HeadlessHost(0.1f);
        var go = new GameObject("fx");
        var ps = go.AddComponent<ParticleSystem>();
        ps.EmissionRate = 10f;
        // At 10 particles per second and 0.1 s frames, one is born each frame. A lifetime of 1.05
        // s falls between two frames, so no death hangs on rounding and all ten are alive after
        // ten frames.
        ps.StartLifetime = 1.05f;
        ps.StartSpeed = 2f;
        ps.Shape = ParticleSystemShapeType.Point;
        ps.Loop = false;
        ps.Duration = 1f;
        // Playing on awake begins with the first frame, not when the component is added.
        Assert.False(ps.IsPlaying);
        host.Step(1);
        Assert.True(ps.IsPlaying);
        Assert.Equal(1, ps.ParticleCount);
        host.Step(9);
        Assert.Equal(10, ps.ParticleCount);
        var buf = new Particle[20];
        int n = ps.GetParticles(buf);
        Assert.Equal(10, n);
        // Emitted along the shape's forward axis at the start speed.
        Assert.True(buf[0].Position.Z > 1.5f && MathF.Abs(buf[0].Position.X) < 1e-4f);
        // Emission ends after 1 s and the last particle lives 1.05 s more, so everything is gone
        // by 2.2 s. Emit must still work on the stopped system.
        host.Step(12);
        Assert.Equal(0, ps.ParticleCount);
        Assert.True(ps.IsStopped);
        ps.Emit(5);
        Assert.Equal(5, ps.ParticleCount);
    }

    [Fact]
    public void Bursts_rate_changes_and_stop()
    {
        using var host = new HeadlessHost(0.05f);
        var ps = new GameObject("fx").AddComponent<ParticleSystem>();
        ps.PlayOnAwake = false;
        ps.EmissionRate = 0;
        ps.StartLifetime = 100f;
        ps.AddBurst(0.1f, 30);
        // The burst of 30 is cut to this limit. Three frames of 0.05 s carry the clock past the
        // burst's time of 0.1 s.
        ps.MaxParticles = 25;
        host.Step(1);
        Assert.False(ps.IsPlaying);
        ps.Play();
        host.Step(3);
        Assert.Equal(25, ps.ParticleCount);
        ps.Stop(true, ParticleSystemStopBehavior.StopEmittingAndClear);
        Assert.Equal(0, ps.ParticleCount);
    }

    [Fact]
    public void Lod_group_picks_a_level_by_screen_size_or_the_forced_one()
    {
        using var host = new HeadlessHost();
        var cam = new GameObject("cam") { Tag = Camera.MainCameraTag }.AddComponent<Camera>();
        var root = new GameObject("tree");
        var near = Primitive.Create(PrimitiveType.Cube).GetComponent<MeshRenderer>()!;
        var far = Primitive.Create(PrimitiveType.Sphere).GetComponent<MeshRenderer>()!;
        var lod = root.AddComponent<LodGroup>();
        lod.SetLods([new Lod(0.5f, [near]), new Lod(0.05f, [far])]);
        lod.Size = 2f;
        root.Transform.Position = new Vector3(0, 0, 2);
        Assert.Equal(0, lod.Select(cam));
        root.Transform.Position = new Vector3(0, 0, 10);
        Assert.Equal(1, lod.Select(cam));
        root.Transform.Position = new Vector3(0, 0, 500);
        // With two levels, 2 is one past the last: the object is smaller on screen than the lowest
        // threshold. A forced level then wins over the distance.
        Assert.Equal(2, lod.Select(cam));
        lod.ForceLod(0);
        Assert.Equal(0, lod.Select(cam));
    }

    [Fact]
    public void Line_renderer_keeps_its_points()
    {
        using var host = new HeadlessHost();
        var line = new GameObject("rope").AddComponent<LineRenderer>();
        line.PositionCount = 3;
        line.SetPosition(2, new Vector3(1, 2, 3));
        Assert.Equal(new Vector3(1, 2, 3), line.GetPosition(2));
        Assert.Throws<ArgumentOutOfRangeException>(() => line.SetPosition(3, Vector3.Zero));
        line.UseWorldSpace = false;
        line.Transform.Position = new Vector3(10, 0, 0);
        // In local space the bounds move with the object: point 2 at (1, 2, 3) is shifted by 10
        // along x, and a margin of 0.5 is added on each axis.
        Assert.Equal(new Vector3(11, 2, 3) + new Vector3(0.5f), line.Bounds.max);
    }

    [Fact]
    public void Screenshots_without_a_window_are_refused_with_a_warning()
    {
        using var host = new HeadlessHost();
        var path = Path.Combine(Path.GetTempPath(), "bt-no-window-" + Guid.NewGuid() + ".png");
        ScreenCapture.CaptureScreenshot(path);
        host.Step(1);
        // The refusal must leave no file behind, so the path is unique to this run and checked
        // after a frame has passed.
        Assert.False(File.Exists(path));
        Assert.True(host.Log.ContainsFragment(LogLevel.Warning, "there is no window"));
        Assert.Null(ScreenCapture.CaptureScreenshotAsTexture());
    }
}
