/*
 * Comparisons with a tolerance for floats, vectors and rotations, imported statically by the maths
 * tests.
 */
using Backtrail.Platform;

namespace Backtrail.Platform.Tests;

static class MathsAssert
{
    /// <summary>
    /// A NaN on either side fails, because its comparison with tol is false.
    /// </summary>
    public static void Near(float expected, float actual, float tol = 1e-4f)
        => Assert.True(MathF.Abs(expected - actual) <= tol, $"expected {expected}, got {actual}");

    /// <summary>
    /// The tolerance limits the length of the difference, not each component by itself.
    /// </summary>
    public static void Near(Vector3 expected, Vector3 actual, float tol = 1e-4f)
        => Assert.True(Vec3.Distance(expected, actual) <= tol, $"expected {expected}, got {actual}");

    /// <summary>Same rotation (q and -q are the same turn).</summary>
    public static void SameRotation(Quaternion expected, Quaternion actual, float tolDeg = 0.01f)
        => Assert.True(Quat.Angle(expected, actual) <= tolDeg, $"expected {expected}, got {actual} ({Quat.Angle(expected, actual)} degrees apart)");
}
