namespace Backtrail.Platform.PhysicsInternal;

/// <summary>
/// Ray casts, sphere casts and overlaps answered straight from a terrain's height grid (the collider's triangles
/// are only built where bodies are). The terrain's corner (sample 0, 0 at height 0) sits at <c>origin</c>.
/// Triangle index of cell (x, z): 2 × (z × cells + x), + 1 for its upper triangle (fx &lt; fz).
/// </summary>
internal static class HeightFieldQueries
{
    /// <summary>World corners of the two triangles of cell (cx, cz); both wound so their normals point up.</summary>
    public static void CellTriangles(TerrainData data, in Vector3 origin, int cx, int cz,
        out Vector3 p00, out Vector3 p10, out Vector3 p01, out Vector3 p11)
    {
        var s = data.HeightmapScale;
        int r = data.HeightmapResolution;
        var h = data.RawHeights;
        int i = cz * r + cx;
        float x0 = origin.X + cx * s.X, x1 = origin.X + (cx + 1) * s.X;
        float z0 = origin.Z + cz * s.Z, z1 = origin.Z + (cz + 1) * s.Z;
        p00 = new Vector3(x0, origin.Y + h[i] * s.Y, z0);
        p10 = new Vector3(x1, origin.Y + h[i + 1] * s.Y, z0);
        p01 = new Vector3(x0, origin.Y + h[i + r] * s.Y, z1);
        p11 = new Vector3(x1, origin.Y + h[i + r + 1] * s.Y, z1);
    }

    // Lower triangle (fx >= fz): p00, p11, p10. Upper triangle (fx < fz): p00, p01, p11.

    /// <summary>
    /// First front-face hit of the ray (unit direction) within maxDistance. Rays from below the surface pass
    /// through it (a ray starting inside a collider misses it).
    /// </summary>
    public static bool Raycast(TerrainData data, in Vector3 origin, in Vector3 rayOrigin, in Vector3 dir, float maxDistance,
        out float distance, out Vector3 normal, out int triangle)
    {
        distance = 0f;
        normal = default;
        triangle = -1;
        var size = data.Size;
        var (hMin, hMax) = data.HeightRange;
        var boxMin = new Vector3(origin.X, origin.Y + hMin * size.Y - 1e-3f, origin.Z);
        var boxMax = new Vector3(origin.X + size.X, origin.Y + hMax * size.Y + 1e-3f, origin.Z + size.Z);
        if (!ClipRay(rayOrigin, dir, boxMin, boxMax, 0f, maxDistance, out float tEnter, out float tExit)) return false;

        var scale = data.HeightmapScale;
        int cells = data.HeightmapResolution - 1;
        // Walk the cells under the ray from tEnter to tExit (2D DDA on x, z).
        var start = rayOrigin + dir * tEnter;
        float gx = (start.X - origin.X) / scale.X, gz = (start.Z - origin.Z) / scale.Z;
        int cx = Math.Clamp((int)MathF.Floor(gx), 0, cells - 1);
        int cz = Math.Clamp((int)MathF.Floor(gz), 0, cells - 1);
        int stepX = dir.X > 0f ? 1 : dir.X < 0f ? -1 : 0;
        int stepZ = dir.Z > 0f ? 1 : dir.Z < 0f ? -1 : 0;
        float tDeltaX = stepX != 0 ? scale.X / MathF.Abs(dir.X) : float.PositiveInfinity;
        float tDeltaZ = stepZ != 0 ? scale.Z / MathF.Abs(dir.Z) : float.PositiveInfinity;
        float tMaxX = stepX == 0 ? float.PositiveInfinity
            : tEnter + ((stepX > 0 ? cx + 1 : cx) * scale.X + origin.X - start.X) / dir.X;
        float tMaxZ = stepZ == 0 ? float.PositiveInfinity
            : tEnter + ((stepZ > 0 ? cz + 1 : cz) * scale.Z + origin.Z - start.Z) / dir.Z;
        float limit = MathF.Min(tExit, maxDistance);

        while (true)
        {
            CellTriangles(data, origin, cx, cz, out var p00, out var p10, out var p01, out var p11);
            float best = float.MaxValue;
            int which = -1;
            if (Geometry.RayTriangleFront(rayOrigin, dir, p00, p11, p10, limit, out float t0)) { best = t0; which = 0; }
            if (Geometry.RayTriangleFront(rayOrigin, dir, p00, p01, p11, limit, out float t1) && t1 < best) { best = t1; which = 1; }
            if (which >= 0)
            {
                distance = best;
                triangle = 2 * (cz * cells + cx) + which;
                normal = which == 0 ? Vector3.Cross(p11 - p00, p10 - p00) : Vector3.Cross(p01 - p00, p11 - p00);
                normal = Geometry.SafeNormalize(normal);
                return true;
            }
            float next = MathF.Min(tMaxX, tMaxZ);
            if (next > limit) return false;
            if (tMaxX < tMaxZ)
            {
                cx += stepX;
                tMaxX += tDeltaX;
                if (cx < 0 || cx >= cells) return false;
            }
            else
            {
                cz += stepZ;
                tMaxZ += tDeltaZ;
                if (cz < 0 || cz >= cells) return false;
            }
        }
    }

    /// <summary>Slab test of a ray against an axis-aligned box, within [tMin, tMax].</summary>
    public static bool ClipRay(in Vector3 o, in Vector3 d, in Vector3 min, in Vector3 max, float tMin, float tMax, out float tEnter, out float tExit)
    {
        tEnter = tMin;
        tExit = tMax;
        for (int axis = 0; axis < 3; axis++)
        {
            float oa = axis == 0 ? o.X : axis == 1 ? o.Y : o.Z;
            float da = axis == 0 ? d.X : axis == 1 ? d.Y : d.Z;
            float lo = axis == 0 ? min.X : axis == 1 ? min.Y : min.Z;
            float hi = axis == 0 ? max.X : axis == 1 ? max.Y : max.Z;
            if (MathF.Abs(da) < 1e-12f)
            {
                if (oa < lo || oa > hi) return false;
                continue;
            }
            float inv = 1f / da;
            float t0 = (lo - oa) * inv, t1 = (hi - oa) * inv;
            if (t0 > t1) (t0, t1) = (t1, t0);
            if (t0 > tEnter) tEnter = t0;
            if (t1 < tExit) tExit = t1;
            if (tEnter > tExit) return false;
        }
        return true;
    }

    /// <summary>Cell range (inclusive) under an axis-aligned box; false when the box misses the terrain.</summary>
    public static bool CellRange(TerrainData data, in Vector3 origin, in Vector3 min, in Vector3 max,
        out int x0, out int z0, out int x1, out int z1)
    {
        var s = data.HeightmapScale;
        int cells = data.HeightmapResolution - 1;
        float fx0 = (min.X - origin.X) / s.X, fx1 = (max.X - origin.X) / s.X;
        float fz0 = (min.Z - origin.Z) / s.Z, fz1 = (max.Z - origin.Z) / s.Z;
        x0 = z0 = x1 = z1 = 0;
        if (fx1 < 0f || fz1 < 0f || fx0 > cells || fz0 > cells) return false;
        if (!(fx0 <= fx1 && fz0 <= fz1)) return false; // not-a-number
        x0 = Math.Clamp((int)MathF.Floor(fx0), 0, cells - 1);
        z0 = Math.Clamp((int)MathF.Floor(fz0), 0, cells - 1);
        x1 = Math.Clamp((int)MathF.Floor(fx1), 0, cells - 1);
        z1 = Math.Clamp((int)MathF.Floor(fz1), 0, cells - 1);
        return true;
    }

    /// <summary>World height of the surface at (x, z), or false outside the terrain's rectangle.</summary>
    public static bool SurfaceHeight(TerrainData data, in Vector3 origin, float x, float z, out float y)
    {
        var size = data.Size;
        float nx = (x - origin.X) / size.X, nz = (z - origin.Z) / size.Z;
        y = 0f;
        if (!(nx >= 0f && nx <= 1f && nz >= 0f && nz <= 1f)) return false;
        y = origin.Y + data.GetInterpolatedHeight(nx, nz);
        return true;
    }

    /// <summary>Whether a sphere touches the surface or has its centre below it.</summary>
    public static bool OverlapSphere(TerrainData data, in Vector3 origin, in Vector3 centre, float radius)
    {
        if (SurfaceHeight(data, origin, centre.X, centre.Z, out float y) && centre.Y <= y) return true;
        var ext = new Vector3(radius);
        if (!CellRange(data, origin, centre - ext, centre + ext, out int x0, out int z0, out int x1, out int z1)) return false;
        for (int cz = z0; cz <= z1; cz++)
            for (int cx = x0; cx <= x1; cx++)
            {
                CellTriangles(data, origin, cx, cz, out var p00, out var p10, out var p01, out var p11);
                float top = MathF.Max(MathF.Max(p00.Y, p10.Y), MathF.Max(p01.Y, p11.Y));
                if (centre.Y - radius > top) continue;
                if (Geometry.SphereOverlapsTriangle(centre, radius, p00, p11, p10)) return true;
                if (Geometry.SphereOverlapsTriangle(centre, radius, p00, p01, p11)) return true;
            }
        return false;
    }

    /// <summary>
    /// Sweeps a sphere (unit direction) over the terrain. A sphere that overlaps the terrain at its start misses it.
    /// <paramref name="normal"/> is the surface normal at the touch, pointing toward the sphere.
    /// </summary>
    public static bool SphereCast(TerrainData data, in Vector3 origin, in Vector3 centre, float radius, in Vector3 dir, float maxDistance,
        out float distance, out Vector3 point, out Vector3 normal, out int triangle)
    {
        distance = 0f;
        point = normal = default;
        triangle = -1;
        if (OverlapSphere(data, origin, centre, radius)) return false;
        var size = data.Size;
        var (hMin, hMax) = data.HeightRange;
        var ext = new Vector3(radius);
        var boxMin = new Vector3(origin.X, origin.Y + hMin * size.Y, origin.Z) - ext;
        var boxMax = new Vector3(origin.X + size.X, origin.Y + hMax * size.Y, origin.Z + size.Z) + ext;
        if (!ClipRay(centre, dir, boxMin, boxMax, 0f, maxDistance, out float tEnter, out float tExit)) return false;
        float travel = tExit;
        var from = centre + dir * tEnter;
        var end = centre + dir * travel;
        var min = Vector3.Min(from, end) - ext;
        var max = Vector3.Max(from, end) + ext;
        if (!CellRange(data, origin, min, max, out int x0, out int z0, out int x1, out int z1)) return false;

        int cells = data.HeightmapResolution - 1;
        float best = travel;
        bool found = false;
        for (int cz = z0; cz <= z1; cz++)
            for (int cx = x0; cx <= x1; cx++)
            {
                CellTriangles(data, origin, cx, cz, out var p00, out var p10, out var p01, out var p11);
                float top = MathF.Max(MathF.Max(p00.Y, p10.Y), MathF.Max(p01.Y, p11.Y));
                if (min.Y > top) continue;
                if (Geometry.SphereSweepTriangle(centre, dir, radius, p00, p11, p10, best, out float t0, out var q0) && t0 <= best)
                {
                    best = t0; point = q0; triangle = 2 * (cz * cells + cx); found = true;
                }
                if (Geometry.SphereSweepTriangle(centre, dir, radius, p00, p01, p11, best, out float t1, out var q1) && t1 <= best)
                {
                    best = t1; point = q1; triangle = 2 * (cz * cells + cx) + 1; found = true;
                }
            }
        if (!found) return false;
        distance = best;
        var c = centre + dir * best;
        normal = Geometry.SafeNormalize(c - point);
        if (normal == Vector3.Zero) normal = Vector3.UnitY;
        return true;
    }

    /// <summary>Closest point of the surface below or above p (p itself when under the surface).</summary>
    public static Vector3 ClosestPoint(TerrainData data, in Vector3 origin, in Vector3 p)
    {
        var size = data.Size;
        float x = Math.Clamp(p.X, origin.X, origin.X + size.X);
        float z = Math.Clamp(p.Z, origin.Z, origin.Z + size.Z);
        SurfaceHeight(data, origin, x, z, out float y);
        if (x == p.X && z == p.Z && p.Y <= y) return p;
        return new Vector3(x, y, z);
    }
}
