/*
 * Builds rotations from Euler angles, an axis and angle, or directions, and turns them back into
 * Euler angles. The methods keep no state; angles are degrees at the boundary and radians inside.
 * Vectors too short to normalise are caught before the division, mostly by returning identity.
 */
namespace Backtrail.Platform;

// Temporary rotation helpers until the maths folder is in; then these forward to Quat.
internal static class CoreQuat
{
    const float Deg2Rad = 0.017453292f;
    const float Rad2Deg = 57.29578f;

    /// <summary>Degrees about z, then x, then y (q = Ry * Rx * Rz).</summary>
    internal static Quaternion Euler(Vector3 e)
    {
        float hx = e.X * Deg2Rad * 0.5f, hy = e.Y * Deg2Rad * 0.5f, hz = e.Z * Deg2Rad * 0.5f;
        var qx = new Quaternion(MathF.Sin(hx), 0, 0, MathF.Cos(hx));
        var qy = new Quaternion(0, MathF.Sin(hy), 0, MathF.Cos(hy));
        var qz = new Quaternion(0, 0, MathF.Sin(hz), MathF.Cos(hz));
        return qy * qx * qz;
    }

    internal static Vector3 ToEuler(Quaternion q)
    {
        float x = q.X, y = q.Y, z = q.Z, w = q.W;
        // Rounding can push this sine slightly past 1, where Asin would return NaN.
        float sx = Math.Clamp(2f * (w * x - y * z), -1f, 1f);
        // Asin only covers -90 to 90, so angles may come back in another form of the same
        // rotation: Euler (120, 0, 0) returns as (60, 180, 180).
        float ex = MathF.Asin(sx) * Rad2Deg;
        float ey = MathF.Atan2(2f * (x * z + w * y), 1f - 2f * (x * x + y * y)) * Rad2Deg;
        float ez = MathF.Atan2(2f * (x * y + w * z), 1f - 2f * (x * x + z * z)) * Rad2Deg;
        return new Vector3(Wrap(ex), Wrap(ey), Wrap(ez));
    }

    static float Wrap(float a)
    {
        a %= 360f;
        if (a < 0f) a += 360f;
        // Adding 360 to a tiny negative angle can round to exactly 360, which becomes 0 to keep
        // the range below 360.
        return a >= 360f ? 0f : a;
    }

    internal static Quaternion AngleAxis(float degrees, Vector3 axis)
    {
        float len = axis.Length();
        if (len < 1e-6f) return Quaternion.Identity;
        axis /= len;
        float h = degrees * Deg2Rad * 0.5f;
        float s = MathF.Sin(h);
        return new Quaternion(axis.X * s, axis.Y * s, axis.Z * s, MathF.Cos(h));
    }

    internal static Quaternion LookRotation(Vector3 forward, Vector3 up)
    {
        float fl = forward.Length();
        if (fl < 1e-6f) return Quaternion.Identity;
        var f = forward / fl;
        var r = Vector3.Cross(up, f);
        float rl = r.Length();
        if (rl < 1e-6f)
        {
            // Up parallel to forward: any right axis perpendicular to forward will do.
            r = Vector3.Cross(MathF.Abs(f.Y) < 0.9f ? Vector3.UnitY : Vector3.UnitX, f);
            rl = r.Length();
        }
        r /= rl;
        var u = Vector3.Cross(f, r);
        // Vector3 transforms treat vectors as rows, so the rows are where the x, y and z axes end
        // up: z lands on forward.
        var m = new Matrix4x4(r.X, r.Y, r.Z, 0, u.X, u.Y, u.Z, 0, f.X, f.Y, f.Z, 0, 0, 0, 0, 1);
        return Quaternion.Normalize(Quaternion.CreateFromRotationMatrix(m));
    }

    internal static Quaternion FromToRotation(Vector3 from, Vector3 to)
    {
        float fl = from.Length(), tl = to.Length();
        if (fl < 1e-6f || tl < 1e-6f) return Quaternion.Identity;
        var a = from / fl;
        var b = to / tl;
        float d = Math.Clamp(Vector3.Dot(a, b), -1f, 1f);
        // Nearly parallel vectors, within about 0.08 degrees, leave no dependable cross product
        // for an axis.
        if (d > 0.999999f) return Quaternion.Identity;
        if (d < -0.999999f)
        {
            // Opposite vectors fit any perpendicular axis; Y replaces X when a lies along X.
            var axis = Vector3.Cross(Vector3.UnitX, a);
            if (axis.LengthSquared() < 1e-6f) axis = Vector3.Cross(Vector3.UnitY, a);
            return AngleAxis(180f, axis);
        }
        var c = Vector3.Cross(a, b);
        return AngleAxis(MathF.Acos(d) * Rad2Deg, c);
    }
}
