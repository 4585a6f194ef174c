namespace Backtrail.Platform.PhysicsInternal;

/// <summary>Small exact tests on triangles, used where the physics library has no height-field shape.</summary>
internal static class Geometry
{
    /// <summary>
    /// Ray against the front face of triangle (a, b, c) (front = the side the normal (b - a) × (c - a) points
    /// to). Hits at distance t in [0, maxT].
    /// </summary>
    public static bool RayTriangleFront(in Vector3 o, in Vector3 d, in Vector3 a, in Vector3 b, in Vector3 c, float maxT, out float t)
    {
        t = 0f;
        var e1 = b - a;
        var e2 = c - a;
        var n = Vector3.Cross(e1, e2);
        float denom = Vector3.Dot(d, n);
        if (denom >= 0f) return false; // parallel or from behind
        var p = Vector3.Cross(d, e2);
        float det = Vector3.Dot(e1, p);
        if (det == 0f) return false;
        float inv = 1f / det;
        var s = o - a;
        float u = Vector3.Dot(s, p) * inv;
        if (u < -1e-6f || u > 1f + 1e-6f) return false;
        var q = Vector3.Cross(s, e1);
        float v = Vector3.Dot(d, q) * inv;
        if (v < -1e-6f || u + v > 1f + 1e-6f) return false;
        float tt = Vector3.Dot(e2, q) * inv;
        if (tt < 0f || tt > maxT) return false;
        t = tt;
        return true;
    }

    /// <summary>Closest point of triangle (a, b, c) to p.</summary>
    public static Vector3 ClosestPointOnTriangle(in Vector3 p, in Vector3 a, in Vector3 b, in Vector3 c)
    {
        var ab = b - a;
        var ac = c - a;
        var ap = p - a;
        float d1 = Vector3.Dot(ab, ap), d2 = Vector3.Dot(ac, ap);
        if (d1 <= 0f && d2 <= 0f) return a;
        var bp = p - b;
        float d3 = Vector3.Dot(ab, bp), d4 = Vector3.Dot(ac, bp);
        if (d3 >= 0f && d4 <= d3) return b;
        float vc = d1 * d4 - d3 * d2;
        if (vc <= 0f && d1 >= 0f && d3 <= 0f) return a + ab * (d1 / (d1 - d3));
        var cp = p - c;
        float d5 = Vector3.Dot(ab, cp), d6 = Vector3.Dot(ac, cp);
        if (d6 >= 0f && d5 <= d6) return c;
        float vb = d5 * d2 - d1 * d6;
        if (vb <= 0f && d2 >= 0f && d6 <= 0f) return a + ac * (d2 / (d2 - d6));
        float va = d3 * d6 - d5 * d4;
        if (va <= 0f && d4 - d3 >= 0f && d5 - d6 >= 0f) return b + (c - b) * ((d4 - d3) / ((d4 - d3) + (d5 - d6)));
        float denom = 1f / (va + vb + vc);
        float v = vb * denom, w = vc * denom;
        return a + ab * v + ac * w;
    }

    /// <summary>
    /// Sweeps a sphere of radius r from centre o along unit direction d against triangle (a, b, c), from the front
    /// side. On a hit, t is the travel of the centre and point the touched point of the triangle. A sphere that
    /// already overlaps the triangle at the start is not a hit (see <see cref="SphereOverlapsTriangle"/>).
    /// </summary>
    public static bool SphereSweepTriangle(in Vector3 o, in Vector3 d, float r, in Vector3 a, in Vector3 b, in Vector3 c,
        float maxT, out float t, out Vector3 point)
    {
        t = float.MaxValue;
        point = default;
        var n = Vector3.Cross(b - a, c - a);
        float nl = n.Length();
        if (nl < 1e-12f) return false;
        n /= nl;
        float dn = Vector3.Dot(d, n);
        float dist0 = Vector3.Dot(o - a, n);
        if (dist0 < 0f) return false; // centre behind the face
        bool found = false;

        // Face: the sphere's lowest point meets the plane inside the triangle.
        if (dn < 0f)
        {
            float tf = (dist0 - r) / -dn;
            if (tf >= 0f && tf <= maxT)
            {
                var pc = o + d * tf - n * r;
                if (PointInTriangle(pc, a, b, c, n))
                {
                    t = tf;
                    point = pc;
                    return true; // a face hit is always the first contact with this triangle
                }
            }
        }

        // Edges and corners: the first time the centre comes within r of them.
        found |= SweepEdge(o, d, r, a, b, maxT, ref t, ref point);
        found |= SweepEdge(o, d, r, b, c, maxT, ref t, ref point);
        found |= SweepEdge(o, d, r, c, a, maxT, ref t, ref point);
        found |= SweepCorner(o, d, r, a, maxT, ref t, ref point);
        found |= SweepCorner(o, d, r, b, maxT, ref t, ref point);
        found |= SweepCorner(o, d, r, c, maxT, ref t, ref point);
        return found;
    }

    public static bool SphereOverlapsTriangle(in Vector3 centre, float r, in Vector3 a, in Vector3 b, in Vector3 c)
        => Vector3.DistanceSquared(ClosestPointOnTriangle(centre, a, b, c), centre) < r * r;

    static bool PointInTriangle(in Vector3 p, in Vector3 a, in Vector3 b, in Vector3 c, in Vector3 n)
    {
        const float eps = -1e-6f;
        if (Vector3.Dot(Vector3.Cross(b - a, p - a), n) < eps) return false;
        if (Vector3.Dot(Vector3.Cross(c - b, p - b), n) < eps) return false;
        if (Vector3.Dot(Vector3.Cross(a - c, p - c), n) < eps) return false;
        return true;
    }

    static bool SweepCorner(in Vector3 o, in Vector3 d, float r, in Vector3 v, float maxT, ref float best, ref Vector3 point)
    {
        // |o + d t - v| = r, d unit.
        var m = o - v;
        float bq = Vector3.Dot(m, d);
        float cq = Vector3.Dot(m, m) - r * r;
        if (cq < 0f) return false; // overlapping at the start
        float disc = bq * bq - cq;
        if (disc < 0f) return false;
        float tt = -bq - MathF.Sqrt(disc);
        if (tt < 0f || tt > maxT || tt >= best) return false;
        best = tt;
        point = v;
        return true;
    }

    static bool SweepEdge(in Vector3 o, in Vector3 d, float r, in Vector3 p0, in Vector3 p1, float maxT, ref float best, ref Vector3 point)
    {
        // Ray against the infinite cylinder of radius r around the edge, then keep hits within the segment.
        var e = p1 - p0;
        float ee = Vector3.Dot(e, e);
        if (ee < 1e-12f) return false;
        var m = o - p0;
        float md = Vector3.Dot(m, e), dd = Vector3.Dot(d, e);
        var mPerp = m - e * (md / ee);
        var dPerp = d - e * (dd / ee);
        float aq = Vector3.Dot(dPerp, dPerp);
        if (aq < 1e-12f) return false; // moving along the edge: corners decide
        float bq = Vector3.Dot(mPerp, dPerp);
        float cq = Vector3.Dot(mPerp, mPerp) - r * r;
        if (cq < 0f) return false; // inside the cylinder at the start
        float disc = bq * bq - aq * cq;
        if (disc < 0f) return false;
        float tt = (-bq - MathF.Sqrt(disc)) / aq;
        if (tt < 0f || tt > maxT || tt >= best) return false;
        float s = (md + dd * tt) / ee;
        if (s < 0f || s > 1f) return false;
        best = tt;
        point = p0 + e * s;
        return true;
    }

    /// <summary>Unit vector, or zero when shorter than 1e-5 (never not-a-number).</summary>
    public static Vector3 SafeNormalize(Vector3 v)
    {
        float len = v.Length();
        return len > 1e-5f ? v / len : Vector3.Zero;
    }
}
