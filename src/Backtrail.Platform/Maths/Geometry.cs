using System.Globalization;

namespace Backtrail.Platform;

/// <summary>An axis-aligned 2D rectangle: position (x, y) of its minimum corner and its size.</summary>
public struct Rect : IEquatable<Rect>
{
    public float x, y, width, height;

    public Rect(float x, float y, float width, float height)
    {
        this.x = x; this.y = y; this.width = width; this.height = height;
    }

    public Rect(Vector2 position, Vector2 size) : this(position.X, position.Y, size.X, size.Y) { }

    public static Rect MinMaxRect(float xMin, float yMin, float xMax, float yMax) => new(xMin, yMin, xMax - xMin, yMax - yMin);

    public Vector2 position { readonly get => new(x, y); set { x = value.X; y = value.Y; } }
    public Vector2 size { readonly get => new(width, height); set { width = value.X; height = value.Y; } }
    public readonly float xMin => MathF.Min(x, x + width);
    public readonly float xMax => MathF.Max(x, x + width);
    public readonly float yMin => MathF.Min(y, y + height);
    public readonly float yMax => MathF.Max(y, y + height);
    public readonly Vector2 min => new(xMin, yMin);
    public readonly Vector2 max => new(xMax, yMax);
    public Vector2 center
    {
        readonly get => new(x + width * 0.5f, y + height * 0.5f);
        set { x = value.X - width * 0.5f; y = value.Y - height * 0.5f; }
    }

    /// <summary>True when p lies inside, edges included (a negative width or height counts from the other side).</summary>
    public readonly bool Contains(Vector2 p) => p.X >= xMin && p.X <= xMax && p.Y >= yMin && p.Y <= yMax;
    public readonly bool Contains(Vector3 p) => Contains(new Vector2(p.X, p.Y));

    public readonly bool Overlaps(Rect o) => o.xMax > xMin && o.xMin < xMax && o.yMax > yMin && o.yMin < yMax;

    public static bool operator ==(Rect p, Rect q) => p.Equals(q);
    public static bool operator !=(Rect p, Rect q) => !p.Equals(q);
    public readonly bool Equals(Rect o) => x == o.x && y == o.y && width == o.width && height == o.height;
    public override readonly bool Equals(object? obj) => obj is Rect r && Equals(r);
    public override readonly int GetHashCode() => HashCode.Combine(x, y, width, height);
    public override readonly string ToString()
        => string.Create(CultureInfo.InvariantCulture, $"(x:{x:F2}, y:{y:F2}, width:{width:F2}, height:{height:F2})");
}

/// <summary>An axis-aligned box given by its centre and size.</summary>
public struct Bounds : IEquatable<Bounds>
{
    public Vector3 center;
    Vector3 _extents;

    public Bounds(Vector3 center, Vector3 size)
    {
        this.center = center;
        _extents = size * 0.5f;
    }

    public Vector3 size { readonly get => _extents * 2f; set => _extents = value * 0.5f; }
    public Vector3 extents { readonly get => _extents; set => _extents = value; }
    public Vector3 min { readonly get => center - _extents; set => SetMinMax(value, max); }
    public Vector3 max { readonly get => center + _extents; set => SetMinMax(min, value); }

    public void SetMinMax(Vector3 min, Vector3 max)
    {
        _extents = (max - min) * 0.5f;
        center = min + _extents;
    }

    /// <summary>Grows the box to include point p.</summary>
    public void Encapsulate(Vector3 p) => SetMinMax(Vec3.Min(min, p), Vec3.Max(max, p));

    /// <summary>Grows the box to include box b.</summary>
    public void Encapsulate(Bounds b)
    {
        Encapsulate(b.min);
        Encapsulate(b.max);
    }

    /// <summary>Grows every side by amount/2.</summary>
    public void Expand(float amount) => _extents += new Vector3(amount * 0.5f);

    /// <summary>True when p is inside, faces included.</summary>
    public readonly bool Contains(Vector3 p)
    {
        Vector3 lo = min, hi = max;
        return p.X >= lo.X && p.X <= hi.X && p.Y >= lo.Y && p.Y <= hi.Y && p.Z >= lo.Z && p.Z <= hi.Z;
    }

    /// <summary>True when the boxes overlap or touch.</summary>
    public readonly bool Intersects(Bounds b)
    {
        Vector3 lo = min, hi = max, blo = b.min, bhi = b.max;
        return lo.X <= bhi.X && hi.X >= blo.X && lo.Y <= bhi.Y && hi.Y >= blo.Y && lo.Z <= bhi.Z && hi.Z >= blo.Z;
    }

    /// <summary>The point of the box nearest to p (p itself when inside).</summary>
    public readonly Vector3 ClosestPoint(Vector3 p) => Vector3.Clamp(p, min, max);

    /// <summary>The squared distance from p to the box (0 inside).</summary>
    public readonly float SqrDistance(Vector3 p) => Vec3.SqrMagnitude(p - ClosestPoint(p));

    /// <summary>Where the ray first enters the box (distance along it; 0 when it starts inside).</summary>
    public readonly bool IntersectRay(Ray ray, out float distance)
    {
        distance = 0f;
        float tMin = 0f, tMax = float.PositiveInfinity;
        Vector3 lo = min, hi = max, o = ray.origin, d = ray.direction;
        for (int axis = 0; axis < 3; axis++)
        {
            float oa = o[axis], da = d[axis], la = lo[axis], ha = hi[axis];
            if (MathF.Abs(da) < 1e-12f)
            {
                if (oa < la || oa > ha) return false;
                continue;
            }
            float t1 = (la - oa) / da, t2 = (ha - oa) / da;
            if (t1 > t2) (t1, t2) = (t2, t1);
            tMin = MathF.Max(tMin, t1);
            tMax = MathF.Min(tMax, t2);
            if (tMin > tMax) return false;
        }
        distance = tMin;
        return true;
    }

    public static bool operator ==(Bounds p, Bounds q) => p.Equals(q);
    public static bool operator !=(Bounds p, Bounds q) => !p.Equals(q);
    public readonly bool Equals(Bounds o) => center == o.center && _extents == o._extents;
    public override readonly bool Equals(object? obj) => obj is Bounds b && Equals(b);
    public override readonly int GetHashCode() => HashCode.Combine(center, _extents);
    public override readonly string ToString()
        => string.Create(CultureInfo.InvariantCulture, $"Center: {center}, Extents: {_extents}");
}

/// <summary>A half-line from <see cref="origin"/> along a unit <see cref="direction"/>.</summary>
public struct Ray
{
    public Vector3 origin;
    Vector3 _direction;

    /// <summary>The direction is normalised (a zero direction stays zero).</summary>
    public Ray(Vector3 origin, Vector3 direction)
    {
        this.origin = origin;
        _direction = Vec3.Normalize(direction);
    }

    public Vector3 direction { readonly get => _direction; set => _direction = Vec3.Normalize(value); }

    public readonly Vector3 GetPoint(float distance) => origin + _direction * distance;

    public override readonly string ToString() => string.Create(CultureInfo.InvariantCulture, $"Origin: {origin}, Dir: {_direction}");
}

/// <summary>
/// A plane: the points p with Dot(normal, p) + distance == 0 (unit normal). Where System.Numerics is imported too,
/// alias it: <c>using Plane = Backtrail.Platform.Plane;</c>.
/// </summary>
public struct Plane
{
    Vector3 _normal;
    public float distance;

    /// <summary>A plane with the given normal (normalised) at signed distance <paramref name="distance"/>.</summary>
    public Plane(Vector3 normal, float distance)
    {
        _normal = Vec3.Normalize(normal);
        this.distance = distance;
    }

    /// <summary>The plane with this normal through <paramref name="point"/>.</summary>
    public Plane(Vector3 normal, Vector3 point)
    {
        _normal = Vec3.Normalize(normal);
        distance = -Vec3.Dot(_normal, point);
    }

    /// <summary>The plane through three points, its normal Cross(b - a, c - a) normalised.</summary>
    public Plane(Vector3 a, Vector3 b, Vector3 c) : this(Vec3.Cross(b - a, c - a), a) { }

    public Vector3 normal { readonly get => _normal; set => _normal = Vec3.Normalize(value); }

    /// <summary>Signed distance of p: positive on the side the normal points to.</summary>
    public readonly float GetDistanceToPoint(Vector3 p) => Vec3.Dot(_normal, p) + distance;

    /// <summary>True when p is on the side the normal points to.</summary>
    public readonly bool GetSide(Vector3 p) => GetDistanceToPoint(p) > 0f;

    public readonly bool SameSide(Vector3 p, Vector3 q) => GetSide(p) == GetSide(q);

    public readonly Vector3 ClosestPointOnPlane(Vector3 p) => p - _normal * GetDistanceToPoint(p);

    /// <summary>
    /// Distance along the ray to the plane in <paramref name="enter"/>. False when the ray runs parallel (enter 0)
    /// or the plane lies behind the origin (enter then holds the negative distance).
    /// </summary>
    public readonly bool Raycast(Ray ray, out float enter)
    {
        float along = Vec3.Dot(ray.direction, _normal);
        float toPlane = -Vec3.Dot(ray.origin, _normal) - distance;
        if (MathF.Abs(along) < 1e-12f)
        {
            enter = 0f;
            return false;
        }
        enter = toPlane / along;
        return enter > 0f;
    }

    public override readonly string ToString() => string.Create(CultureInfo.InvariantCulture, $"(normal:{_normal}, distance:{distance:F2})");
}
