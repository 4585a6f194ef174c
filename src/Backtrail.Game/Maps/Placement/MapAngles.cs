using Backtrail.Platform;

namespace Backtrail.Game;

/// <summary>
/// Rotations for what a map holds (debris, scatter turns, prop angles read from a description), computed from
/// additions, multiplications and square roots only, so a seeded map turns its objects the same way on every
/// machine (the runtime's own sine and arc tangent may differ in the last bit between systems). Same conventions
/// as the engine's: degrees, applied about z, then x, then y, read back each in [0, 360).
/// </summary>
public static class MapAngles
{
    /// <summary>An angle in degrees brought into [0, 360); anything not finite reads 0.</summary>
    public static float Reduce(float degrees)
    {
        if (!float.IsFinite(degrees)) return 0f;
        float a = degrees % 360f;
        if (a < 0f) a += 360f;
        return a >= 360f ? 0f : a;
    }

    public static Vector3 Reduce(Vector3 euler) => new(Reduce(euler.X), Reduce(euler.Y), Reduce(euler.Z));

    /// <summary>The rotation for Euler angles in degrees (Ry·Rx·Rz), each angle first reduced into [0, 360).</summary>
    public static Quaternion Euler(float x, float y, float z)
    {
        const float HalfDeg = 0.017453292f * 0.5f;
        LevelEditorTools.DetMath.SinCos(Reduce(x) * HalfDeg, out float sx, out float cx);
        LevelEditorTools.DetMath.SinCos(Reduce(y) * HalfDeg, out float sy, out float cy);
        LevelEditorTools.DetMath.SinCos(Reduce(z) * HalfDeg, out float sz, out float cz);
        float ax = cy * sx, ay = sy * cx, az = -sy * sx, aw = cy * cx;
        return new Quaternion(ax * cz + ay * sz, ay * cz - ax * sz, az * cz + aw * sz, aw * cz - az * sz);
    }

    public static Quaternion Euler(Vector3 euler) => Euler(euler.X, euler.Y, euler.Z);

    /// <summary>A turn about the world's vertical axis.</summary>
    public static Quaternion Yaw(float degrees) => Euler(0f, degrees, 0f);

    /// <summary>The Euler angles of a rotation, each in [0, 360) (the engine's read-back, in deterministic maths).</summary>
    public static Vector3 ToEuler(Quaternion q)
    {
        float x = q.X, y = q.Y, z = q.Z, w = q.W;
        float sinX = Mathf.Clamp(2f * (w * x - y * z), -1f, 1f);
        float yNum = 2f * (x * z + w * y), yDen = 1f - 2f * (x * x + y * y);
        float cosX = MathF.Sqrt(yNum * yNum + yDen * yDen);
        float ex = Atan2(sinX, cosX), ey, ez;
        if (cosX > 5e-4f)
        {
            ey = Atan2(yNum, yDen);
            ez = Atan2(2f * (x * y + w * z), 1f - 2f * (x * x + z * z));
        }
        else
        {
            ey = Atan2(2f * (w * y - x * z), 1f - 2f * (y * y + z * z));
            ez = 0f;
        }
        return new Vector3(Reduce(ex * 57.29578f), Reduce(ey * 57.29578f), Reduce(ez * 57.29578f));
    }

    /// <summary>The object's world rotation set from Euler angles, deterministically.</summary>
    public static void SetEuler(Transform t, Vector3 euler) => t.Rotation = Euler(euler);

    /// <summary>Arc tangent of y / x in radians, in (-pi, pi], by halving the argument and a short series.</summary>
    public static float Atan2(float y, float x)
    {
        double yy = y, xx = x;
        if (double.IsNaN(yy) || double.IsNaN(xx)) return float.NaN;
        if (xx == 0.0 && yy == 0.0) return 0f;
        const double Pi = 3.141592653589793, HalfPi = 1.5707963267948966;
        double a;
        if (Math.Abs(xx) >= Math.Abs(yy))
        {
            a = Atan(yy / xx);
            if (xx < 0.0) a += yy >= 0.0 ? Pi : -Pi;
        }
        else
        {
            a = (yy > 0.0 ? HalfPi : -HalfPi) - Atan(xx / yy);
        }
        return (float)a;
    }

    // |t| <= 1: two halvings (atan t = 2 atan(t / (1 + sqrt(1 + t²)))) bring it below 0.2, where the series
    // to the 25th power is exact to double precision.
    static double Atan(double t)
    {
        double u = t / (1.0 + Math.Sqrt(1.0 + t * t));
        u = u / (1.0 + Math.Sqrt(1.0 + u * u));
        double u2 = u * u, sum = 0.0;
        for (int k = 25; k >= 1; k -= 2) sum = 1.0 / k - u2 * sum;
        return 4.0 * u * sum;
    }
}
