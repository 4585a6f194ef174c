/*
 * Fixes the conventions of the vector helpers: which way the axes turn, when a vector is too short
 * to have a direction, and how angles get their sign. Tables of cases feed the angle tests, and
 * single checks cover projection, interpolation and stepping. The SmoothDamp tests run the vector
 * form over many frames with the velocity passed back in. Equal is used where a result must be
 * exact, and Near where rounding is allowed.
 */
using Backtrail.Platform;
using static Backtrail.Platform.Tests.MathsAssert;

namespace Backtrail.Platform.Tests;

public class MathsVectorTests
{
    [Fact]
    public void WorldIsLeftHanded()
    {
        Assert.Equal(Vec3.Forward, Vec3.Cross(Vec3.Right, Vec3.Up));
        // Both cross products use the same arithmetic; the world is left-handed because +Z is
        // named Forward while X is Right and Y is Up.
        Assert.Equal(Vec3.Forward, Vector3.Cross(Vec3.Right, Vec3.Up));
        Assert.Equal(Vec3.Up, Vec3.Cross(Vec3.Forward, Vec3.Right));
        Assert.Equal(new Vector3(0, 0, 1), Vec3.Forward);
        Assert.Equal(-Vec3.Forward, Vec3.Back);
        Assert.Equal(-Vec3.Up, Vec3.Down);
        Assert.Equal(-Vec3.Right, Vec3.Left);
    }

    /// <summary>
    /// At or below a length of 1e-5 the result is the zero vector instead of a division by almost
    /// nothing, so callers must be ready for a result that is not of unit length.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 0f, true)]
    [InlineData(1e-5f, 0f, 0f, true)]        // exactly the limit still has no direction
    [InlineData(5e-6f, 5e-6f, 5e-6f, true)]  // length 8.7e-6
    [InlineData(2e-5f, 0f, 0f, false)]
    [InlineData(0f, -3f, 4f, false)]
    public void NormalizeGivesZeroAtOrBelowLimit(float x, float y, float z, bool zero)
    {
        Vector3 n = Vec3.Normalize(new Vector3(x, y, z));
        if (zero) Assert.Equal(Vector3.Zero, n);
        else Near(1f, Vec3.Magnitude(n), 1e-6f);
    }

    /// <summary>
    /// The cutoff is on the product of the two lengths, not on each one. That is why a vector of
    /// 1e-8 still gives 90 degrees here, though Normalize would turn it into zero.
    /// </summary>
    public static TheoryData<Vector3, Vector3, float> AngleCases => new()
    {
        { Vector3.Zero, Vec3.Up, 0f },
        { Vec3.Up, Vector3.Zero, 0f },
        { Vector3.Zero, Vector3.Zero, 0f },
        { new Vector3(1e-16f, 0, 0), Vec3.Up, 0f },  // |a||b| below 1e-15
        { new Vector3(1e-8f, 0, 0), Vec3.Up, 90f },
        { Vec3.Right, Vec3.Up, 90f },
        { Vec3.Right, Vec3.Left, 180f },
        { Vec3.Forward, new Vector3(1, 0, 1), 45f },
        { new Vector3(3, 0, 0), new Vector3(5, 0, 0), 0f },
    };

    [Theory, MemberData(nameof(AngleCases))]
    public void AngleIsDegreesAndZeroForZeroVectors(Vector3 a, Vector3 b, float expected) => Near(expected, Vec3.Angle(a, b), 1e-3f);

    /// <summary>
    /// The sign is positive when Cross(a, b) points along the axis. For Forward and (-1, 0, 1) the
    /// cross is (0, -1, 0), against Up, so 45 becomes -45.
    /// </summary>
    public static TheoryData<Vector3, Vector3, Vector3, float> SignedAngleCases => new()
    {
        { Vec3.Forward, Vec3.Right, Vec3.Up, 90f },    // Cross(Forward, Right) = Up: along the axis
        { Vec3.Right, Vec3.Forward, Vec3.Up, -90f },
        { Vec3.Forward, Vec3.Right, Vec3.Down, -90f },
        { Vec3.Forward, new Vector3(-1, 0, 1), Vec3.Up, -45f },
        { Vec3.Forward, Vec3.Forward, Vec3.Up, 0f },
    };

    [Theory, MemberData(nameof(SignedAngleCases))]
    public void SignedAngleIsNegativeAgainstAxis(Vector3 a, Vector3 b, Vector3 axis, float expected)
        => Near(expected, Vec3.SignedAngle(a, b, axis), 1e-3f);

    [Fact]
    public void ProjectionsLerpAndSteps()
    {
        // The normal need not have unit length: the dot is 10, over a squared length of 25, times
        // 5, which takes away just the 2 in Y.
        Near(new Vector3(1, 0, 3), Vec3.ProjectOnPlane(new Vector3(1, 2, 3), new Vector3(0, 5, 0)));
        // A zero normal defines no plane, so the vector comes back unchanged.
        Assert.Equal(new Vector3(1, 2, 3), Vec3.ProjectOnPlane(new Vector3(1, 2, 3), Vector3.Zero));
        Near(new Vector3(0, 2, 0), Vec3.Project(new Vector3(1, 2, 3), Vec3.Up));
        Assert.Equal(new Vector3(10, 0, 0), Vec3.Lerp(Vector3.Zero, new Vector3(10, 0, 0), 2f));
        Assert.Equal(Vector3.Zero, Vec3.Lerp(Vector3.Zero, new Vector3(10, 0, 0), -1f));
        Assert.Equal(new Vector3(20, 0, 0), Vec3.LerpUnclamped(Vector3.Zero, new Vector3(10, 0, 0), 2f));
        Near(new Vector3(0, 0, 2), Vec3.MoveTowards(Vector3.Zero, new Vector3(0, 0, 10), 2f));
        // Only 1 is left and the step is 2, so the result is the target itself and can be compared
        // exactly.
        Assert.Equal(new Vector3(0, 0, 10), Vec3.MoveTowards(new Vector3(0, 0, 9), new Vector3(0, 0, 10), 2f));
        Near(new Vector3(3, 0, 0), Vec3.ClampMagnitude(new Vector3(10, 0, 0), 3f));
        Assert.Equal(new Vector3(1, 1, 0), Vec3.ClampMagnitude(new Vector3(1, 1, 0), 3f));
        // The part along the normal is -1; taking it away twice turns Y from -1 to 1.
        Near(new Vector3(1, 1, 0), Vec3.Reflect(new Vector3(1, -1, 0), Vec3.Up));
        Assert.Equal(new Vector3(2, 6, 12), Vec3.Scale(new Vector3(1, 2, 3), new Vector3(2, 3, 4)));
        Assert.Equal(5f, Vec3.Distance(new Vector3(1, 1, 1), new Vector3(4, 5, 1)));
        Near(new Vector2(0.6f, 0.8f).X, Vec2.Normalize(new Vector2(3, 4)).X);
        Assert.Equal(Vector2.Zero, Vec2.Normalize(new Vector2(1e-6f, 0)));
        Assert.Equal(new Vector2(1, 1), Vec2.Lerp(Vector2.Zero, new Vector2(1, 1), 5f));
    }

    [Theory]
    [InlineData(0.3f, 0.02f)]
    [InlineData(0.05f, 0.1f)]
    [InlineData(1f, 0.016f)]
    public void SmoothDampVectorConvergesWithoutOvershoot(float smoothTime, float dt)
    {
        Vector3 target = new(3, -4, 12), cur = Vector3.Zero, vel = Vector3.Zero;
        // The direction is fixed at the start, so the dot with it in the loop is the distance
        // still to go along the path and turns negative on overshoot.
        Vector3 dir = Vec3.Normalize(target - cur);
        for (int i = 0; i < 2000; i++)
        {
            cur = Vec3.SmoothDamp(cur, target, ref vel, smoothTime, dt);
            Assert.True(Vec3.Dot(target - cur, dir) >= 0f, $"passed the target at step {i}: {cur}");
        }
        Near(target, cur, 1e-3f);
        // Leftover velocity would push the value off the target in later steps, so it has to die
        // away as well.
        Assert.True(Vec3.Magnitude(vel) < 1e-2f, $"still moving at {vel}");
    }

    [Fact]
    public void SmoothDampVectorRespectsMaxSpeed()
    {
        Vector3 vel = Vector3.Zero;
        Vector3 p = Vec3.SmoothDamp(Vector3.Zero, new Vector3(100, 0, 0), ref vel, 1f, 5f, 0.1f);
        // The limit is 5 * 0.1 = 0.5; checking X is enough because the target lies on that axis.
        Assert.True(p.X > 0f && p.X <= 0.5f + 1e-4f, $"moved {p.X}");
    }
}
