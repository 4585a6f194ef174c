using System.Runtime.CompilerServices;

namespace Backtrail.Platform;

/// <summary>
/// Helpers over <see cref="Vector3"/> for the left-handed world (x right, y up, z forward). Game code uses these
/// instead of Vector3.Normalize/Lerp, which give NaN at zero length or leave t unclamped. All arithmetic is scalar
/// in a fixed order, so results are the same bit for bit everywhere.
/// </summary>
public static class Vec3
{
    public static Vector3 Zero => new(0f, 0f, 0f);
    public static Vector3 One => new(1f, 1f, 1f);
    public static Vector3 Forward => new(0f, 0f, 1f);
    public static Vector3 Back => new(0f, 0f, -1f);
    public static Vector3 Up => new(0f, 1f, 0f);
    public static Vector3 Down => new(0f, -1f, 0f);
    public static Vector3 Right => new(1f, 0f, 0f);
    public static Vector3 Left => new(-1f, 0f, 0f);

    /// <summary>Below this length a vector has no direction: <see cref="Normalize"/> gives zero.</summary>
    public const float NormalizeEpsilon = 1e-5f;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static float Dot(Vector3 a, Vector3 b) => a.X * b.X + a.Y * b.Y + a.Z * b.Z;

    /// <summary>The cross product; in this left-handed world Cross(Right, Up) == Forward.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Vector3 Cross(Vector3 a, Vector3 b)
        => new(a.Y * b.Z - a.Z * b.Y, a.Z * b.X - a.X * b.Z, a.X * b.Y - a.Y * b.X);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static float SqrMagnitude(Vector3 v) => v.X * v.X + v.Y * v.Y + v.Z * v.Z;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static float Magnitude(Vector3 v) => MathF.Sqrt(v.X * v.X + v.Y * v.Y + v.Z * v.Z);

    public static float Distance(Vector3 a, Vector3 b) => Magnitude(new Vector3(a.X - b.X, a.Y - b.Y, a.Z - b.Z));

    /// <summary>v scaled to length 1; the zero vector when its length is 0.00001 or less.</summary>
    public static Vector3 Normalize(Vector3 v)
    {
        float m = Magnitude(v);
        return m > NormalizeEpsilon ? new Vector3(v.X / m, v.Y / m, v.Z / m) : default;
    }

    /// <summary>Component-wise product.</summary>
    public static Vector3 Scale(Vector3 a, Vector3 b) => new(a.X * b.X, a.Y * b.Y, a.Z * b.Z);

    /// <summary>The unsigned angle between a and b in degrees (0..180); 0 when either has length 0.</summary>
    public static float Angle(Vector3 a, Vector3 b)
    {
        float denom = MathF.Sqrt(SqrMagnitude(a) * SqrMagnitude(b));
        if (denom < 1e-15f) return 0f;
        float cos = Mathf.Clamp(Dot(a, b) / denom, -1f, 1f);
        return MathF.Acos(cos) * Mathf.Rad2Deg;
    }

    /// <summary>The angle from a to b in degrees, negative when Cross(a, b) points against <paramref name="axis"/>.</summary>
    public static float SignedAngle(Vector3 a, Vector3 b, Vector3 axis)
    {
        float angle = Angle(a, b);
        return Dot(axis, Cross(a, b)) < 0f ? -angle : angle;
    }

    /// <summary>v without its component along n (v itself when n is zero).</summary>
    public static Vector3 ProjectOnPlane(Vector3 v, Vector3 n)
    {
        float sqr = SqrMagnitude(n);
        if (sqr < 1e-15f) return v;
        float k = Dot(v, n) / sqr;
        return new Vector3(v.X - n.X * k, v.Y - n.Y * k, v.Z - n.Z * k);
    }

    /// <summary>The component of v along n (zero when n is zero).</summary>
    public static Vector3 Project(Vector3 v, Vector3 n)
    {
        float sqr = SqrMagnitude(n);
        if (sqr < 1e-15f) return default;
        float k = Dot(v, n) / sqr;
        return new Vector3(n.X * k, n.Y * k, n.Z * k);
    }

    /// <summary>a + (b - a)·t with t clamped to 0..1.</summary>
    public static Vector3 Lerp(Vector3 a, Vector3 b, float t) => LerpUnclamped(a, b, Mathf.Clamp01(t));

    public static Vector3 LerpUnclamped(Vector3 a, Vector3 b, float t)
        => new(a.X + (b.X - a.X) * t, a.Y + (b.Y - a.Y) * t, a.Z + (b.Z - a.Z) * t);

    /// <summary>Steps from current toward target by at most maxDistanceDelta and stops on it.</summary>
    public static Vector3 MoveTowards(Vector3 current, Vector3 target, float maxDistanceDelta)
    {
        float dx = target.X - current.X, dy = target.Y - current.Y, dz = target.Z - current.Z;
        float sqr = dx * dx + dy * dy + dz * dz;
        if (sqr == 0f || (maxDistanceDelta >= 0f && sqr <= maxDistanceDelta * maxDistanceDelta)) return target;
        float k = maxDistanceDelta / MathF.Sqrt(sqr);
        return new Vector3(current.X + dx * k, current.Y + dy * k, current.Z + dz * k);
    }

    /// <summary>v shortened to maxLength when longer.</summary>
    public static Vector3 ClampMagnitude(Vector3 v, float maxLength)
    {
        float sqr = SqrMagnitude(v);
        if (sqr <= maxLength * maxLength) return v;
        float k = maxLength / MathF.Sqrt(sqr);
        return new Vector3(v.X * k, v.Y * k, v.Z * k);
    }

    /// <summary>The direction mirrored off a surface with (unit) normal n.</summary>
    public static Vector3 Reflect(Vector3 direction, Vector3 n)
    {
        float k = -2f * Dot(n, direction);
        return new Vector3(n.X * k + direction.X, n.Y * k + direction.Y, n.Z * k + direction.Z);
    }

    public static Vector3 Min(Vector3 a, Vector3 b) => new(MathF.Min(a.X, b.X), MathF.Min(a.Y, b.Y), MathF.Min(a.Z, b.Z));
    public static Vector3 Max(Vector3 a, Vector3 b) => new(MathF.Max(a.X, b.X), MathF.Max(a.Y, b.Y), MathF.Max(a.Z, b.Z));

    /// <summary>
    /// Critically damped approach toward target in about smoothTime seconds, never passing it; the velocity
    /// lives in <paramref name="currentVelocity"/>. A deltaTime of 0 or less leaves both unchanged.
    /// </summary>
    public static Vector3 SmoothDamp(Vector3 current, Vector3 target, ref Vector3 currentVelocity, float smoothTime, float maxSpeed, float deltaTime)
    {
        if (!(deltaTime > 0f)) return current;
        smoothTime = MathF.Max(0.0001f, smoothTime);
        float omega = 2f / smoothTime;
        float x = omega * deltaTime;
        float exp = 1f / (1f + x + 0.48f * x * x + 0.235f * x * x * x);

        Vector3 originalTo = target;
        Vector3 change = ClampMagnitude(new Vector3(current.X - target.X, current.Y - target.Y, current.Z - target.Z), maxSpeed * smoothTime);
        target = new Vector3(current.X - change.X, current.Y - change.Y, current.Z - change.Z);

        Vector3 v = currentVelocity;
        float tx = (v.X + omega * change.X) * deltaTime;
        float ty = (v.Y + omega * change.Y) * deltaTime;
        float tz = (v.Z + omega * change.Z) * deltaTime;
        currentVelocity = new Vector3((v.X - omega * tx) * exp, (v.Y - omega * ty) * exp, (v.Z - omega * tz) * exp);
        var output = new Vector3(target.X + (change.X + tx) * exp, target.Y + (change.Y + ty) * exp, target.Z + (change.Z + tz) * exp);

        // Arriving on or past the target (or drifting off it when already there) stops on it.
        var before = new Vector3(current.X - originalTo.X, current.Y - originalTo.Y, current.Z - originalTo.Z);
        var after = new Vector3(output.X - originalTo.X, output.Y - originalTo.Y, output.Z - originalTo.Z);
        if (Dot(before, after) <= 0f)
        {
            output = originalTo;
            currentVelocity = default;
        }
        return output;
    }

    /// <inheritdoc cref="SmoothDamp(Vector3, Vector3, ref Vector3, float, float, float)"/>
    public static Vector3 SmoothDamp(Vector3 current, Vector3 target, ref Vector3 currentVelocity, float smoothTime, float deltaTime)
        => SmoothDamp(current, target, ref currentVelocity, smoothTime, float.PositiveInfinity, deltaTime);
}

/// <summary>Helpers over <see cref="Vector2"/> with the same rules as <see cref="Vec3"/>.</summary>
public static class Vec2
{
    public static Vector2 Zero => new(0f, 0f);
    public static Vector2 One => new(1f, 1f);
    public static Vector2 Up => new(0f, 1f);
    public static Vector2 Down => new(0f, -1f);
    public static Vector2 Right => new(1f, 0f);
    public static Vector2 Left => new(-1f, 0f);

    public static float Dot(Vector2 a, Vector2 b) => a.X * b.X + a.Y * b.Y;
    public static float SqrMagnitude(Vector2 v) => v.X * v.X + v.Y * v.Y;
    public static float Magnitude(Vector2 v) => MathF.Sqrt(v.X * v.X + v.Y * v.Y);
    public static float Distance(Vector2 a, Vector2 b) => Magnitude(new Vector2(a.X - b.X, a.Y - b.Y));

    /// <summary>v scaled to length 1; zero when its length is 0.00001 or less.</summary>
    public static Vector2 Normalize(Vector2 v)
    {
        float m = Magnitude(v);
        return m > Vec3.NormalizeEpsilon ? new Vector2(v.X / m, v.Y / m) : default;
    }

    /// <summary>a + (b - a)·t with t clamped to 0..1.</summary>
    public static Vector2 Lerp(Vector2 a, Vector2 b, float t)
    {
        t = Mathf.Clamp01(t);
        return new Vector2(a.X + (b.X - a.X) * t, a.Y + (b.Y - a.Y) * t);
    }

    public static Vector2 MoveTowards(Vector2 current, Vector2 target, float maxDistanceDelta)
    {
        float dx = target.X - current.X, dy = target.Y - current.Y;
        float sqr = dx * dx + dy * dy;
        if (sqr == 0f || (maxDistanceDelta >= 0f && sqr <= maxDistanceDelta * maxDistanceDelta)) return target;
        float k = maxDistanceDelta / MathF.Sqrt(sqr);
        return new Vector2(current.X + dx * k, current.Y + dy * k);
    }

    /// <summary>The unsigned angle in degrees; 0 when either has length 0.</summary>
    public static float Angle(Vector2 a, Vector2 b)
    {
        float denom = MathF.Sqrt(SqrMagnitude(a) * SqrMagnitude(b));
        if (denom < 1e-15f) return 0f;
        return MathF.Acos(Mathf.Clamp(Dot(a, b) / denom, -1f, 1f)) * Mathf.Rad2Deg;
    }
}
