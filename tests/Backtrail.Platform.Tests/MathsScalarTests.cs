/*
 * Pins down the scalar maths helpers at the points where implementations tend to differ: ties,
 * zero, wrap-around, equal ends and a zero time step. Results that must be exact use Assert.Equal,
 * and those that pick up rounding use Near from MathsAssert. The SmoothDamp tests feed position
 * and velocity back in step by step, as a caller would in a frame loop. The noise tests check
 * range and smoothness, then fix exact outputs.
 */
using Backtrail.Platform;
using static Backtrail.Platform.Tests.MathsAssert;

namespace Backtrail.Platform.Tests;

public class MathsScalarTests
{
    /// <summary>
    /// A tie goes to the even neighbour, so 1.5 and 2.5 both give 2. The rows at 2.4999 and 2.5001
    /// show that anything off the tie rounds to the nearest.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 0)]
    [InlineData(1.5f, 2)]
    [InlineData(2.5f, 2)]
    [InlineData(3.5f, 4)]
    [InlineData(-0.5f, 0)]
    [InlineData(-1.5f, -2)]
    [InlineData(-2.5f, -2)]
    [InlineData(2.4999f, 2)]
    [InlineData(2.5001f, 3)]
    public void RoundToIntGoesHalfToEven(float f, int expected)
    {
        Assert.Equal(expected, Mathf.RoundToInt(f));
        Assert.Equal((float)expected, Mathf.Round(f));
    }

    /// <summary>
    /// Zero counts as positive here, unlike MathF.Sign, which returns 0 for it.
    /// </summary>
    [Theory]
    [InlineData(0f, 1f)]
    [InlineData(3f, 1f)]
    [InlineData(-0.001f, -1f)]
    public void SignIsPlusOneForZero(float f, float expected) => Assert.Equal(expected, Mathf.Sign(f));

    [Theory]
    [InlineData(0f, 10f, 3f, 3f)]
    [InlineData(0f, 10f, 15f, 10f)]   // stops on the target
    [InlineData(5f, -5f, 4f, 1f)]
    [InlineData(2f, 2f, 1f, 2f)]
    public void MoveTowardsStopsOnTarget(float cur, float target, float step, float expected)
        => Assert.Equal(expected, Mathf.MoveTowards(cur, target, step));

    /// <summary>
    /// The difference is wrapped to lie above -180 and up to 180: 350 to 10 is -340, plus 360 gives
    /// 20. An exact half turn comes out as +180.
    /// </summary>
    [Theory]
    [InlineData(10f, 30f, 20f)]
    [InlineData(350f, 10f, 20f)]
    [InlineData(10f, 350f, -20f)]
    [InlineData(0f, 180f, 180f)]
    [InlineData(0f, 540f, 180f)]
    [InlineData(720f, -90f, -90f)]
    public void DeltaAngleIsShortestWay(float cur, float target, float expected) => Near(expected, Mathf.DeltaAngle(cur, target));

    [Fact]
    public void ClampLerpAndAngles()
    {
        Assert.Equal(0f, Mathf.Clamp01(-2f));
        Assert.Equal(1f, Mathf.Clamp01(2f));
        Assert.Equal(10f, Mathf.Lerp(0f, 10f, 3f));
        Assert.Equal(30f, Mathf.LerpUnclamped(0f, 10f, 3f));
        Assert.Equal(0.25f, Mathf.InverseLerp(0f, 8f, 2f));
        // Equal ends would mean dividing by zero, so 0 is expected whatever the value.
        Assert.Equal(0f, Mathf.InverseLerp(3f, 3f, 5f));
        Near(1f, Mathf.Repeat(-359f, 360f));
        // Past the length the value runs back down: 3 is 1 beyond 2, so it gives 2 - 1 = 1.
        Near(1f, Mathf.PingPong(3f, 2f));
        // Halfway along the 20 degree gap is 360, not 0, hence the remainder.
        Near(0f, Mathf.LerpAngle(350f, 10f, 0.5f) % 360f);
        Near(355f, Mathf.MoveTowardsAngle(350f, 10f, 5f));
        // The step of 25 covers the gap of 20, so the target comes back as given: 10, not 370.
        Assert.Equal(10f, Mathf.MoveTowardsAngle(350f, 10f, 25f));
        Assert.Equal(0.5f, Mathf.SmoothStep(0f, 1f, 0.5f));
        Assert.Equal(-3f, Mathf.Min(4f, -3f, 2f));
        Assert.Equal(4f, Mathf.Max(4f, -3f, 2f));
        Assert.True(Mathf.Approximately(1f, 1f + 1e-7f));
        Assert.False(Mathf.Approximately(1f, 1.001f));
        Assert.Equal(-2, Mathf.FloorToInt(-1.5f));
        Assert.Equal(-1, Mathf.CeilToInt(-1.5f));
    }

    [Theory]
    [InlineData(0f, 10f, 0.3f, 0.02f)]
    [InlineData(0f, 10f, 0.05f, 0.02f)]
    [InlineData(0f, 10f, 0.001f, 0.1f)]  // smooth time far below the step
    [InlineData(5f, -3f, 1f, 0.016f)]
    [InlineData(0f, 10f, 0.3f, 0.5f)]
    public void SmoothDampConvergesWithoutOvershoot(float start, float target, float smoothTime, float dt)
    {
        float cur = start, vel = 0f;
        // +1 or -1 for the way to the target, so the two checks in the loop also hold for a
        // falling run such as 5 to -3.
        float dir = MathF.Sign(target - start);
        for (int i = 0; i < 2000; i++)
        {
            // vel carries the motion from one step to the next, so the same variable must be
            // passed back in.
            float next = Mathf.SmoothDamp(cur, target, ref vel, smoothTime, dt);
            Assert.True((target - next) * dir >= 0f, $"passed the target at step {i}: {next}");
            Assert.True((next - cur) * dir >= 0f, $"moved away at step {i}");
            cur = next;
        }
        Near(target, cur, 1e-3f);
    }

    [Fact]
    public void SmoothDampKeepsVelocityAndRespectsMaxSpeed()
    {
        float vel = 0f;
        // The fifth argument is the speed limit here: 5 for 0.1 seconds allows a move of 0.5,
        // however far off the target is.
        float a = Mathf.SmoothDamp(0f, 100f, ref vel, 1f, 5f, 0.1f);
        Assert.True(vel > 0f);
        Assert.True(a <= 5f * 0.1f + 1e-4f, $"moved {a} in one step at max speed 5");

        // Starting at the target with velocity: stays on it and the velocity is spent.
        vel = 3f;
        Assert.Equal(7f, Mathf.SmoothDamp(7f, 7f, ref vel, 0.5f, 0.02f));
        Assert.Equal(0f, vel);

        // No time passes: nothing changes.
        vel = 2f;
        Assert.Equal(1f, Mathf.SmoothDamp(1f, 5f, ref vel, 0.5f, 0f));
        Assert.Equal(2f, vel);
    }

    [Fact]
    public void PerlinNoiseStaysInRangeIsDeterministicAndVaries()
    {
        float min = 1f, max = 0f;
        for (int i = -200; i < 200; i++)
        for (int j = -200; j < 200; j += 7)
        {
            // x runs from about -34.6 to 34.4, so negative coordinates are covered; the fractional
            // factors keep most samples off whole numbers.
            float x = i * 0.173f, y = j * 0.291f + 1000.3f;
            float n = Mathf.PerlinNoise(x, y);
            Assert.InRange(n, 0f, 1f);
            Assert.Equal(n, Mathf.PerlinNoise(x, y));
            min = MathF.Min(min, n); max = MathF.Max(max, n);
        }
        Assert.True(max - min > 0.5f, $"noise barely varies: {min}..{max}");
        // Smooth: a tiny step gives a tiny change.
        Assert.True(MathF.Abs(Mathf.PerlinNoise(3.3f, 4.4f) - Mathf.PerlinNoise(3.301f, 4.4f)) < 0.01f);
        // NaN gives the middle value, so it cannot spread into whatever is built from the noise.
        Assert.Equal(0.5f, Mathf.PerlinNoise(float.NaN, 1f));
    }

    [Fact]
    public void PerlinNoiseIsPinned()
    {
        // The terrain and props are generated from this noise: a change here changes every seeded map.
        Assert.Equal(PinnedPerlin, new[] { Mathf.PerlinNoise(0.5f, 0.5f), Mathf.PerlinNoise(12.34f, 56.78f), Mathf.PerlinNoise(-3.7f, 0.2f) });
    }

    /// <summary>
    /// Compared without tolerance and in the order of the calls above, so even a reordering of the
    /// arithmetic that shifts the last bit fails.
    /// </summary>
    static readonly float[] PinnedPerlin = { 0.4375f, 0.473964155f, 0.219397813f };
}
