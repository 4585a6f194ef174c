/*
 * Fixes the conventions of the Quat helpers: angles in degrees, +z forward and +x right, roll
 * applied first, then pitch, then yaw, and products that apply the right operand first. Results
 * are mostly checked by turning vectors or by the angle between rotations, because q and -q are
 * the same turn and their components differ. ToEuler is compared with exact angles where the
 * answer is settled, and by its rotation where several sets of angles fit.
 */
using Backtrail.Platform;
using static Backtrail.Platform.Tests.MathsAssert;

namespace Backtrail.Platform.Tests;

public class MathsQuatTests
{
    public static TheoryData<Vector3, Vector3, Vector3> TurnCases => new()
    {
        // euler, vector, turned vector
        { new Vector3(0, 90, 0), Vec3.Forward, Vec3.Right },   // yaw +90: +z toward +x
        { new Vector3(0, -90, 0), Vec3.Forward, Vec3.Left },
        { new Vector3(90, 0, 0), Vec3.Forward, Vec3.Down },    // pitch +90: nose down
        { new Vector3(-90, 0, 0), Vec3.Forward, Vec3.Up },
        { new Vector3(0, 0, 90), Vec3.Right, Vec3.Up },
        { new Vector3(0, 180, 0), Vec3.Right, Vec3.Left },
        // z first, then x, then y: roll Right up to Up, pitch takes Up to Forward, yaw takes Forward to Right.
        { new Vector3(90, 90, 90), Vec3.Right, Vec3.Right },
        // pitch Forward down, yaw leaves Down alone
        { new Vector3(90, 90, 0), Vec3.Forward, Vec3.Down },
        { new Vector3(0, 90, 90), Vec3.Right, Vec3.Up },
    };

    [Theory, MemberData(nameof(TurnCases))]
    public void EulerTurnsTheLeftHandedWay(Vector3 euler, Vector3 v, Vector3 expected)
    {
        Quaternion q = Quat.Euler(euler);
        Near(expected, Quat.Rotate(q, v));
        // The library's Transform must agree with Quat.Rotate, so that these quaternions can be
        // passed to it without conversion.
        Near(expected, Vector3.Transform(v, q));
    }

    [Theory]
    [InlineData(30f, 45f, 60f)]
    [InlineData(100f, -20f, 370f)]
    [InlineData(-45f, 200f, -10f)]
    [InlineData(89f, 10f, 20f)]
    public void EulerIsYThenXThenZProduct(float x, float y, float z)
    {
        // Read from right to left: the z turn acts first and the y turn last. The rows include
        // angles beyond a full turn, such as 370.
        Quaternion expected = Quat.AngleAxis(y, Vec3.Up) * Quat.AngleAxis(x, Vec3.Right) * Quat.AngleAxis(z, Vec3.Forward);
        SameRotation(expected, Quat.Euler(x, y, z), 1e-3f);
    }

    [Theory]
    [InlineData(30f, 45f, 60f, 30f, 45f, 60f)]
    [InlineData(-90f, 0f, 0f, 270f, 0f, 0f)]
    [InlineData(0f, -90f, 0f, 0f, 270f, 0f)]
    [InlineData(0f, 0f, -90f, 0f, 0f, 270f)]
    [InlineData(-30f, -45f, -60f, 330f, 315f, 300f)]
    [InlineData(10f, 200f, 300f, 10f, 200f, 300f)]
    [InlineData(45f, 370f, 0f, 45f, 10f, 0f)]
    [InlineData(0f, 0f, 0f, 0f, 0f, 0f)]
    [InlineData(0f, 135f, 0f, 0f, 135f, 0f)]
    public void ToEulerReadsBackInZeroTo360(float x, float y, float z, float ex, float ey, float ez)
    {
        // Negative angles come back wrapped, -90 as 270, and 370 comes back as 10. The rows keep x
        // within -90 to 90; beyond that ToEuler answers with other angles for the same turn.
        Vector3 e = Quat.ToEuler(Quat.Euler(x, y, z));
        foreach (float c in new[] { e.X, e.Y, e.Z }) Assert.InRange(c, 0f, 359.99999f);
        Near(new Vector3(ex, ey, ez), e, 2e-3f);
    }

    [Theory]
    [InlineData(100f, 0f, 0f)]     // past 90: asin reads 80 with y and z flipped by 180
    [InlineData(135f, 30f, 10f)]
    [InlineData(-100f, 20f, -30f)]
    [InlineData(90f, 30f, 0f)]     // gimbal lock: y and z merge
    [InlineData(90f, 30f, 40f)]
    [InlineData(-90f, 30f, 40f)]
    [InlineData(270f, 10f, 0f)]
    [InlineData(89.99f, 50f, 20f)]
    public void ToEulerGivesAnEquivalentRotationWhenAmbiguous(float x, float y, float z)
    {
        // Only the turn can be compared here. At x = 90 the y and z turns share an axis and just y
        // - z counts, so (90, 30, 40) is the same rotation as (90, -10, 0).
        Quaternion q = Quat.Euler(x, y, z);
        Vector3 e = Quat.ToEuler(q);
        foreach (float c in new[] { e.X, e.Y, e.Z }) Assert.InRange(c, 0f, 359.99999f);
        // Whatever x went in, it is read back as a pitch of at most 90 degrees up or down, with
        // the upward half appearing as 270 to 360.
        Assert.True(e.X <= 90f || e.X >= 270f, $"x read back as {e.X}");
        SameRotation(q, Quat.Euler(e), 0.02f);
    }

    [Fact]
    public void ProductAppliesRightOperandFirst()
    {
        Quaternion yaw = Quat.Euler(0, 90, 0), pitch = Quat.Euler(90, 0, 0);
        // Lies on no axis, so a swapped order of the two turns would show.
        Vector3 v = new(0.3f, -0.2f, 1f);
        Near(Quat.Rotate(yaw, Quat.Rotate(pitch, v)), Quat.Rotate(yaw * pitch, v));
        Near(Quat.Rotate(yaw * pitch, v), Quat.Rotate(Quat.Multiply(yaw, pitch), v));
        // Concatenate takes its operands in the order they act, the reverse of the * operator.
        Near(Quat.Rotate(yaw * pitch, v), Vector3.Transform(v, Quaternion.Concatenate(pitch, yaw)));
        // Forward pitched down, then yawed: still down. Yawed first, then pitched about world x: Right stays Right.
        Near(Vec3.Down, Quat.Rotate(yaw * pitch, Vec3.Forward));
        Near(Vec3.Right, Quat.Rotate(pitch * yaw, Vec3.Forward));
    }

    [Fact]
    public void RotateMatchesVectorTransform()
    {
        var rng = new RandomGenerator(3);
        for (int i = 0; i < 100; i++)
        {
            // Turns and vectors off the axes bring out wrong signs or terms that cancel in
            // right-angle cases.
            Quaternion q = rng.Rotation();
            Vector3 v = rng.InsideUnitSphere() * 10f;
            Near(Vector3.Transform(v, q), Quat.Rotate(q, v), 1e-4f);
        }
    }

    /// <summary>
    /// Pairs of forward and up. They need be neither unit length nor at right angles to each other,
    /// as (2, 0, -3) with (1, 1, 0) shows.
    /// </summary>
    public static TheoryData<Vector3, Vector3> LookCases => new()
    {
        { Vec3.Forward, Vec3.Up },
        { Vec3.Right, Vec3.Up },
        { new Vector3(1, 1, 0), Vec3.Up },
        { new Vector3(0, -1, 1), Vec3.Up },
        { Vec3.Forward, Vec3.Right },                 // rolled onto its side
        { new Vector3(2, 0, -3), new Vector3(1, 1, 0) },
        { Vec3.Back, Vec3.Up },
        { Vec3.Down, Vec3.Forward },
    };

    [Theory, MemberData(nameof(LookCases))]
    public void LookRotationPointsForwardAndLeansUp(Vector3 forward, Vector3 up)
    {
        Quaternion q = Quat.LookRotation(forward, up);
        Near(1f, Quat.Dot(q, q), 1e-5f);
        Near(Vec3.Normalize(forward), Quat.Rotate(q, Vec3.Forward));
        // The given up is a hint: its part along forward is removed first. For forward (1, 1, 0)
        // and up (0, 1, 0) the result leans toward (-1, 1, 0).
        Near(Vec3.Normalize(Vec3.ProjectOnPlane(up, forward)), Quat.Rotate(q, Vec3.Up));
        // The order of the cross product matters: up x forward gives +x for the default axes, and
        // swapping them would give Left.
        Near(Vec3.Normalize(Vec3.Cross(up, forward)), Quat.Rotate(q, Vec3.Right));
    }

    [Fact]
    public void LookRotationDegenerateInputs()
    {
        // A zero direction gives the identity instead of NaN components.
        Assert.Equal(Quat.Identity, Quat.LookRotation(Vector3.Zero, Vec3.Up));
        SameRotation(Quat.Identity, Quat.LookRotation(Vec3.Forward));
        SameRotation(Quat.Euler(0, 90, 0), Quat.LookRotation(Vec3.Right));
        // Looking straight along up still looks that way.
        Near(Vec3.Up, Quat.Rotate(Quat.LookRotation(Vec3.Up, Vec3.Up), Vec3.Forward));
        // Down is parallel to the default up as well, and the next line passes no usable up at
        // all. Only the forward direction is checked, since these inputs leave the roll open.
        Near(Vec3.Down, Quat.Rotate(Quat.LookRotation(Vec3.Down), Vec3.Forward));
        Near(Vec3.Forward, Quat.Rotate(Quat.LookRotation(Vec3.Forward, Vector3.Zero), Vec3.Forward));
    }

    /// <summary>
    /// The opposite pairs are the hard case: their cross product is zero, so it cannot supply the
    /// axis of the half turn.
    /// </summary>
    public static TheoryData<Vector3, Vector3> FromToCases => new()
    {
        { Vec3.Forward, Vec3.Right },
        { Vec3.Up, new Vector3(1, 1, 1) },
        { Vec3.Forward, Vec3.Back },     // opposite
        { Vec3.Right, Vec3.Left },
        { new Vector3(0, 3, 0), new Vector3(0, 3, 0) },
    };

    [Theory, MemberData(nameof(FromToCases))]
    public void FromToRotationTurnsOneOntoTheOther(Vector3 from, Vector3 to)
    {
        Quaternion q = Quat.FromToRotation(from, to);
        Near(Vec3.Normalize(to), Quat.Rotate(q, Vec3.Normalize(from)));
        // Landing on the target is not enough, as an extra spin about it would pass too. The angle
        // shows that this is the shortest turn.
        Near(Vec3.Angle(from, to), Quat.Angle(Quat.Identity, q), 0.01f);
    }

    [Fact]
    public void InterpolationAngleAndInverse()
    {
        Quaternion a = Quat.Identity, b = Quat.Euler(0, 90, 0);
        Assert.Equal(90f, Quat.Angle(a, b), 0.01f);
        // A quaternion and its negative are 0 degrees apart.
        Assert.Equal(0f, Quat.Angle(b, new Quaternion(-b.X, -b.Y, -b.Z, -b.W)));
        SameRotation(Quat.Euler(0, 45, 0), Quat.Slerp(a, b, 0.5f));
        SameRotation(Quat.Euler(0, 45, 0), Quat.Lerp(a, b, 0.5f));
        // Slerp and Lerp clamp the factor, so 3 acts as 1 and -1 as 0. SlerpUnclamped carries on
        // past the end: 2 x 90 = 180 degrees.
        SameRotation(b, Quat.Slerp(a, b, 3f));
        SameRotation(a, Quat.Lerp(a, b, -1f));
        SameRotation(Quat.Euler(0, 180, 0), Quat.SlerpUnclamped(a, b, 2f));
        // A straight mix of two unit quaternions is shorter than 1, so Lerp has to normalise its
        // result.
        Near(1f, Quat.Dot(Quat.Lerp(a, b, 0.3f), Quat.Lerp(a, b, 0.3f)), 1e-6f);
        // The short way round, even with b given as -b.
        SameRotation(Quat.Euler(0, 45, 0), Quat.Slerp(a, new Quaternion(-b.X, -b.Y, -b.Z, -b.W), 0.5f));

        // The last argument is the largest step in degrees. With 90 to go, 30 gives a partial
        // turn, while 120 stops at the target without overshooting.
        SameRotation(Quat.Euler(0, 30, 0), Quat.RotateTowards(a, b, 30f));
        Assert.Equal(b, Quat.RotateTowards(a, b, 120f));
        SameRotation(Quat.Identity, Quat.Euler(10, 20, 30) * Quat.Inverse(Quat.Euler(10, 20, 30)));
        SameRotation(Quat.AngleAxis(90f, Vec3.Up), b);
        // A zero axis gives no turn, whatever the angle.
        Assert.Equal(Quat.Identity, Quat.AngleAxis(45f, Vector3.Zero));

        // The axis comes back with unit length and its sign kept: (0, 0, -2) reads as Back with 70
        // degrees, not as Forward with -70.
        Quat.ToAngleAxis(Quat.AngleAxis(70f, new Vector3(0, 0, -2)), out float deg, out Vector3 axis);
        Near(70f, deg, 1e-3f);
        Near(Vec3.Back, axis);
    }
}
