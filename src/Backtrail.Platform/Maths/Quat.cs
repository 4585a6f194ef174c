namespace Backtrail.Platform;

/// <summary>
/// Rotation helpers over <see cref="Quaternion"/> for the left-handed world (x right, y up, z forward).
/// <para>
/// Conventions: positive angles follow the left-hand rule (thumb along the axis, fingers curl the way of the
/// turn): yaw +90 about Up turns Forward into Right, pitch +90 about Right turns Forward into Down, roll +90 about
/// Forward turns Right into Up. <c>q1 * q2</c> (System.Numerics' Hamilton product) is the
/// rotation that applies q2 first, then q1: <c>Rotate(q1 * q2, v) == Rotate(q1, Rotate(q2, v))</c>. A parent's
/// rotation times a child's local rotation is therefore the child's world rotation. (Quaternion.Concatenate(a, b)
/// is b * a: a first.)
/// </para>
/// </summary>
public static class Quat
{
    public static Quaternion Identity => new(0f, 0f, 0f, 1f);

    /// <summary>
    /// The rotation for Euler angles in degrees, applied about z, then x, then y: Ry·Rx·Rz.
    /// </summary>
    public static Quaternion Euler(float x, float y, float z)
    {
        float hx = x * Mathf.Deg2Rad * 0.5f, hy = y * Mathf.Deg2Rad * 0.5f, hz = z * Mathf.Deg2Rad * 0.5f;
        float sx = MathF.Sin(hx), cx = MathF.Cos(hx);
        float sy = MathF.Sin(hy), cy = MathF.Cos(hy);
        float sz = MathF.Sin(hz), cz = MathF.Cos(hz);
        // Ry·Rx = (cy·sx, sy·cx, -sy·sx, cy·cx); then ·Rz.
        float ax = cy * sx, ay = sy * cx, az = -sy * sx, aw = cy * cx;
        return new Quaternion(
            ax * cz + ay * sz,
            ay * cz - ax * sz,
            az * cz + aw * sz,
            aw * cz - az * sz);
    }

    public static Quaternion Euler(Vector3 euler) => Euler(euler.X, euler.Y, euler.Z);

    /// <summary>
    /// Euler angles (degrees, each in [0, 360)) that <see cref="Euler(float, float, float)"/> turns back into q:
    /// x = asin(2(wx - yz)), y = atan2(2(xz + wy), 1 - 2(x² + y²)), z = atan2(2(xy + wz), 1 - 2(x² + z²)).
    /// At the poles (x within about 0.03° of ±90) y and z are not separable; there z reads 0 and y carries the turn.
    /// </summary>
    public static Vector3 ToEuler(Quaternion q)
    {
        float x = q.X, y = q.Y, z = q.Z, w = q.W;
        float sinX = Mathf.Clamp(2f * (w * x - y * z), -1f, 1f);
        float yNum = 2f * (x * z + w * y), yDen = 1f - 2f * (x * x + y * y);
        // asin(sinX), taken as atan2 against cos x = |(yDen, yNum)| (cos x·cos y, cos x·sin y): the same angle, but
        // exact near ±90 where asin loses it (asin of the rounded sine of -90 reads 270.02).
        float cosX = MathF.Sqrt(yNum * yNum + yDen * yDen);
        float ex = MathF.Atan2(sinX, cosX);
        float ey, ez;
        if (cosX > 5e-4f)
        {
            ey = MathF.Atan2(yNum, yDen);
            ez = MathF.Atan2(2f * (x * y + w * z), 1f - 2f * (x * x + z * z));
        }
        else
        {
            // Gimbal lock: the general terms are both ~0 and give noise; read the heading from the right axis.
            ey = MathF.Atan2(2f * (w * y - x * z), 1f - 2f * (y * y + z * z));
            ez = 0f;
        }
        return new Vector3(Wrap360(ex * Mathf.Rad2Deg), Wrap360(ey * Mathf.Rad2Deg), Wrap360(ez * Mathf.Rad2Deg));
    }

    static float Wrap360(float deg)
    {
        if (deg < 0f) deg += 360f;
        if (deg >= 360f) deg -= 360f;
        return deg;
    }

    /// <summary>A turn of <paramref name="degrees"/> about <paramref name="axis"/> (identity for a zero axis).</summary>
    public static Quaternion AngleAxis(float degrees, Vector3 axis)
    {
        Vector3 n = Vec3.Normalize(axis);
        if (n == default) return Identity;
        float h = degrees * Mathf.Deg2Rad * 0.5f;
        float s = MathF.Sin(h);
        return new Quaternion(n.X * s, n.Y * s, n.Z * s, MathF.Cos(h));
    }

    /// <summary>Angle (degrees) and unit axis of q; angle 0 and axis Right for the identity.</summary>
    public static void ToAngleAxis(Quaternion q, out float degrees, out Vector3 axis)
    {
        q = Normalize(q);
        if (q.W < 0f) q = new Quaternion(-q.X, -q.Y, -q.Z, -q.W);
        float s = MathF.Sqrt(MathF.Max(0f, 1f - q.W * q.W));
        degrees = 2f * MathF.Acos(Mathf.Clamp(q.W, -1f, 1f)) * Mathf.Rad2Deg;
        axis = s < 1e-6f ? Vec3.Right : new Vector3(q.X / s, q.Y / s, q.Z / s);
    }

    /// <summary>
    /// The rotation whose forward (+z) points along <paramref name="forward"/> and whose up (+y) leans toward
    /// <paramref name="up"/>. A zero forward gives identity; a forward along up turns Forward onto it the short way.
    /// </summary>
    public static Quaternion LookRotation(Vector3 forward, Vector3 up)
    {
        Vector3 f = Vec3.Normalize(forward);
        if (f == default) return Identity;
        Vector3 r = Vec3.Normalize(Vec3.Cross(up, f));
        if (r == default) return FromToRotation(Vec3.Forward, f);
        Vector3 u = Vec3.Cross(f, r);
        return FromBasis(r, u, f);
    }

    public static Quaternion LookRotation(Vector3 forward) => LookRotation(forward, Vec3.Up);

    /// <summary>The rotation taking Right, Up, Forward onto the orthonormal r, u, f.</summary>
    static Quaternion FromBasis(Vector3 r, Vector3 u, Vector3 f)
    {
        // Matrix with columns r, u, f: m[row][col].
        float m00 = r.X, m10 = r.Y, m20 = r.Z;
        float m01 = u.X, m11 = u.Y, m21 = u.Z;
        float m02 = f.X, m12 = f.Y, m22 = f.Z;
        float trace = m00 + m11 + m22;
        Quaternion q;
        if (trace > 0f)
        {
            float s = MathF.Sqrt(trace + 1f) * 2f;
            q = new Quaternion((m21 - m12) / s, (m02 - m20) / s, (m10 - m01) / s, 0.25f * s);
        }
        else if (m00 > m11 && m00 > m22)
        {
            float s = MathF.Sqrt(1f + m00 - m11 - m22) * 2f;
            q = new Quaternion(0.25f * s, (m01 + m10) / s, (m02 + m20) / s, (m21 - m12) / s);
        }
        else if (m11 > m22)
        {
            float s = MathF.Sqrt(1f + m11 - m00 - m22) * 2f;
            q = new Quaternion((m01 + m10) / s, 0.25f * s, (m12 + m21) / s, (m02 - m20) / s);
        }
        else
        {
            float s = MathF.Sqrt(1f + m22 - m00 - m11) * 2f;
            q = new Quaternion((m02 + m20) / s, (m12 + m21) / s, 0.25f * s, (m10 - m01) / s);
        }
        return Normalize(q);
    }

    /// <summary>The shortest rotation turning direction <paramref name="from"/> onto <paramref name="to"/>.</summary>
    public static Quaternion FromToRotation(Vector3 from, Vector3 to)
    {
        Vector3 a = Vec3.Normalize(from), b = Vec3.Normalize(to);
        if (a == default || b == default) return Identity;
        float d = Vec3.Dot(a, b);
        if (d >= 1f - 1e-6f) return Identity;
        if (d <= -1f + 1e-6f)
        {
            // Opposite: half a turn about any axis square to `from`.
            Vector3 axis = Vec3.Cross(Vec3.Right, a);
            if (Vec3.SqrMagnitude(axis) < 1e-6f) axis = Vec3.Cross(Vec3.Up, a);
            axis = Vec3.Normalize(axis);
            return new Quaternion(axis.X, axis.Y, axis.Z, 0f);
        }
        Vector3 c = Vec3.Cross(a, b);
        return Normalize(new Quaternion(c.X, c.Y, c.Z, 1f + d));
    }

    public static float Dot(Quaternion a, Quaternion b) => a.X * b.X + a.Y * b.Y + a.Z * b.Z + a.W * b.W;

    /// <summary>q scaled to unit length; identity when q is (nearly) zero.</summary>
    public static Quaternion Normalize(Quaternion q)
    {
        float m = MathF.Sqrt(Dot(q, q));
        if (m < 1e-15f) return Identity;
        return new Quaternion(q.X / m, q.Y / m, q.Z / m, q.W / m);
    }

    /// <summary>The inverse rotation (q's conjugate over its squared length; identity for zero).</summary>
    public static Quaternion Inverse(Quaternion q)
    {
        float sqr = Dot(q, q);
        if (sqr < 1e-30f) return Identity;
        return new Quaternion(-q.X / sqr, -q.Y / sqr, -q.Z / sqr, q.W / sqr);
    }

    /// <summary>a then b is <c>Multiply(b, a)</c>: the Hamilton product a·b, applying b first.</summary>
    public static Quaternion Multiply(Quaternion a, Quaternion b) => new(
        a.W * b.X + a.X * b.W + a.Y * b.Z - a.Z * b.Y,
        a.W * b.Y + a.Y * b.W + a.Z * b.X - a.X * b.Z,
        a.W * b.Z + a.Z * b.W + a.X * b.Y - a.Y * b.X,
        a.W * b.W - a.X * b.X - a.Y * b.Y - a.Z * b.Z);

    /// <summary>v turned by q (the same as Vector3.Transform(v, q), in fixed scalar order).</summary>
    public static Vector3 Rotate(Quaternion q, Vector3 v)
    {
        // v' = v + 2w(q×v) + 2 q×(q×v)
        float tx = 2f * (q.Y * v.Z - q.Z * v.Y);
        float ty = 2f * (q.Z * v.X - q.X * v.Z);
        float tz = 2f * (q.X * v.Y - q.Y * v.X);
        return new Vector3(
            v.X + q.W * tx + (q.Y * tz - q.Z * ty),
            v.Y + q.W * ty + (q.Z * tx - q.X * tz),
            v.Z + q.W * tz + (q.X * ty - q.Y * tx));
    }

    /// <summary>The angle in degrees (0..180) of the rotation taking a to b.</summary>
    public static float Angle(Quaternion a, Quaternion b)
    {
        float d = MathF.Min(MathF.Abs(Dot(a, b)), 1f);
        return d > 1f - 1e-6f ? 0f : 2f * MathF.Acos(d) * Mathf.Rad2Deg;
    }

    /// <summary>Normalised linear interpolation the short way round; t clamped to 0..1.</summary>
    public static Quaternion Lerp(Quaternion a, Quaternion b, float t) => LerpUnclamped(a, b, Mathf.Clamp01(t));

    public static Quaternion LerpUnclamped(Quaternion a, Quaternion b, float t)
    {
        if (Dot(a, b) < 0f) b = new Quaternion(-b.X, -b.Y, -b.Z, -b.W);
        return Normalize(new Quaternion(
            a.X + (b.X - a.X) * t, a.Y + (b.Y - a.Y) * t, a.Z + (b.Z - a.Z) * t, a.W + (b.W - a.W) * t));
    }

    /// <summary>Spherical interpolation the short way round; t clamped to 0..1.</summary>
    public static Quaternion Slerp(Quaternion a, Quaternion b, float t) => SlerpUnclamped(a, b, Mathf.Clamp01(t));

    public static Quaternion SlerpUnclamped(Quaternion a, Quaternion b, float t)
    {
        a = Normalize(a); b = Normalize(b);
        float d = Dot(a, b);
        if (d < 0f) { b = new Quaternion(-b.X, -b.Y, -b.Z, -b.W); d = -d; }
        if (d > 0.9995f) return LerpUnclamped(a, b, t);
        float theta = MathF.Acos(d);
        float sin = MathF.Sin(theta);
        float wa = MathF.Sin((1f - t) * theta) / sin, wb = MathF.Sin(t * theta) / sin;
        return Normalize(new Quaternion(a.X * wa + b.X * wb, a.Y * wa + b.Y * wb, a.Z * wa + b.Z * wb, a.W * wa + b.W * wb));
    }

    /// <summary>Turns from toward to by at most maxDegrees and stops on it.</summary>
    public static Quaternion RotateTowards(Quaternion from, Quaternion to, float maxDegrees)
    {
        float angle = Angle(from, to);
        if (angle == 0f || maxDegrees >= angle) return to;
        return SlerpUnclamped(from, to, MathF.Min(1f, maxDegrees / angle));
    }
}
