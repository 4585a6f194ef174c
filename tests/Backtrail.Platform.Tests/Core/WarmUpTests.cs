using Backtrail.Platform;

namespace Backtrail.Platform.Tests.Core;

/// <summary>The frame's own clock for work that spreads over frames, and the physics warm-up that must leave every scene alone.</summary>
public class WarmUpTests
{
    [Fact]
    public void TheTimeIntoAFrameCountsFromTheFrameStartAndIsZeroBeforeTheFirst()
    {
        using var host = new HeadlessHost();
        Assert.Equal(0, Time.MillisecondsIntoFrame);
        double during = -1;
        var go = new GameObject("Clock");
        go.AddComponent<Sleeper>().Seen = ms => during = ms;
        host.Step(2);
        Assert.True(during >= 4, "into the frame after a 5 ms sleep: " + during);
    }

    sealed class Sleeper : Component
    {
        public Action<double>? Seen;
        protected override void Update()
        {
            Thread.Sleep(5);
            Seen?.Invoke(Time.MillisecondsIntoFrame);
        }
    }

    [Fact]
    public void ThePhysicsWarmUpRunsOnceAndLeavesTheScenesWorldAsItWas()
    {
        using var host = new HeadlessHost();
        var ball = new GameObject("Ball");
        ball.AddComponent<SphereCollider>();
        var body = ball.AddComponent<Rigidbody>();
        ball.Transform.Position = new Vector3(0f, 10f, 0f);
        host.Step(5);
        var before = body.Position;
        foreach (var _ in PhysicsWarmUp.CodeInSteps().Concat(PhysicsWarmUp.InSteps())) Assert.Equal(before, body.Position);
        // Once a process: a second run has nothing left to do (the first may have been any test's).
        Assert.Empty(PhysicsWarmUp.InSteps());
        Assert.Empty(PhysicsWarmUp.CodeInSteps());
        Assert.Equal(before, body.Position);
        host.Step();
        Assert.True(body.Position.Y < before.Y, "the scene's ball still falls");
    }
}
