namespace Backtrail.Platform.UiInternal;

/// <summary>
/// Shapes the widgets draw, generated in a widget's local rectangle and mapped to the screen: plain and
/// rounded rectangles, nine-sliced pictures, horizontal, vertical and radial fills, lines.
/// </summary>
internal static class UiGeometry
{
    /// <summary>A rectangle in local coordinates, textured by a region of uv space (lower-left origin).</summary>
    public static void Rect(UiDrawList list, IUiTexture? tex, in Matrix3x2 toScreen, Vector2 min, Vector2 max, Vector2 uvMin, Vector2 uvMax, Rgba color)
    {
        if (max.X <= min.X || max.Y <= min.Y) return;
        list.AddQuad(tex,
            V(toScreen, min, uvMin, color),
            V(toScreen, new Vector2(min.X, max.Y), new Vector2(uvMin.X, uvMax.Y), color),
            V(toScreen, max, uvMax, color),
            V(toScreen, new Vector2(max.X, min.Y), new Vector2(uvMax.X, uvMin.Y), color));
    }

    public static void SolidRect(UiDrawList list, in Matrix3x2 toScreen, Vector2 min, Vector2 max, Rgba color) =>
        Rect(list, null, toScreen, min, max, Vector2.Zero, Vector2.One, color);

    /// <summary>A rectangle with rounded corners (a convex fan), solid.</summary>
    public static void RoundedRect(UiDrawList list, in Matrix3x2 toScreen, Vector2 min, Vector2 max, float radius, Rgba color, float pixelsPerUnit)
    {
        if (max.X - min.X <= 0 || max.Y - min.Y <= 0) return;
        var outline = t_outline ??= new List<Vector2>();
        if (!RoundedOutline(min, max, radius, pixelsPerUnit, outline)) { SolidRect(list, toScreen, min, max, color); return; }
        Fan(list, null, toScreen, (min + max) / 2f, outline, min, max, Vector2.Zero, Vector2.One, color);
    }

    // Drawing runs on one thread and each outline is used up before the next is made: one list does for all.
    [ThreadStatic] static List<Vector2>? t_outline;

    /// <summary>The outline of a rounded rectangle, counter-clockwise from the bottom edge; null when the
    /// corners are too small to see.</summary>
    public static List<Vector2>? RoundedOutline(Vector2 min, Vector2 max, float radius, float pixelsPerUnit)
    {
        var outline = new List<Vector2>();
        return RoundedOutline(min, max, radius, pixelsPerUnit, outline) ? outline : null;
    }

    /// <summary><see cref="RoundedOutline(Vector2, Vector2, float, float)"/> into a list the caller keeps; false (and the list empty) when too small to see.</summary>
    public static bool RoundedOutline(Vector2 min, Vector2 max, float radius, float pixelsPerUnit, List<Vector2> outline)
    {
        outline.Clear();
        float w = max.X - min.X, h = max.Y - min.Y;
        radius = Math.Min(radius, Math.Min(w, h) / 2f);
        if (radius * pixelsPerUnit < 0.75f) return false;
        int seg = Math.Clamp((int)MathF.Ceiling(radius * pixelsPerUnit / 2.5f), 2, 16);
        void Corner(Vector2 c, float startDeg)
        {
            for (int i = 0; i <= seg; i++)
            {
                float a = (startDeg + 90f * i / seg) * MathF.PI / 180f;
                outline.Add(c + new Vector2(MathF.Cos(a), MathF.Sin(a)) * radius);
            }
        }
        Corner(new Vector2(max.X - radius, min.Y + radius), 270f);
        Corner(new Vector2(max.X - radius, max.Y - radius), 0f);
        Corner(new Vector2(min.X + radius, max.Y - radius), 90f);
        Corner(new Vector2(min.X + radius, min.Y + radius), 180f);
        return true;
    }

    /// <summary>The part of a convex outline (around <paramref name="centre"/>, inside it) swept from
    /// <paramref name="startDeg"/> by <paramref name="sweepDeg"/>: the boundary points in sweep order, with the
    /// exact crossings at both ends.</summary>
    public static List<Vector2> SweepConvex(IReadOnlyList<Vector2> outline, Vector2 centre, float startDeg, float sweepDeg)
    {
        var pts = new List<Vector2>();
        SweepConvex(outline, centre, startDeg, sweepDeg, pts);
        return pts;
    }

    /// <summary><see cref="SweepConvex(IReadOnlyList{Vector2}, Vector2, float, float)"/> into a list the caller keeps (cleared first).</summary>
    public static void SweepConvex(List<Vector2> outline, Vector2 centre, float startDeg, float sweepDeg, List<Vector2> pts)
        => SweepConvex((IReadOnlyList<Vector2>)outline, centre, startDeg, sweepDeg, pts);

    static void SweepConvex(IReadOnlyList<Vector2> outline, Vector2 centre, float startDeg, float sweepDeg, List<Vector2> pts)
    {
        pts.Clear();
        if (Math.Abs(sweepDeg) < 1e-4f || outline.Count < 3) return;
        pts.Add(RayExit(outline, centre, startDeg));
        var between = t_between ??= new List<(float Along, Vector2 P)>();
        between.Clear();
        for (int i = 0; i < outline.Count; i++)
        {
            var p = outline[i];
            var d = p - centre;
            if (d.LengthSquared() < 1e-10f) continue;
            float ang = MathF.Atan2(d.Y, d.X) * 180f / MathF.PI;
            float along = sweepDeg > 0 ? Wrap360(ang - startDeg) : Wrap360(startDeg - ang);
            if (along > 1e-3f && along < Math.Abs(sweepDeg) - 1e-3f) between.Add((along, p));
        }
        AddInSweepOrder(between, pts);
        pts.Add(RayExit(outline, centre, startDeg + sweepDeg));
    }

    [ThreadStatic] static List<(float Along, Vector2 P)>? t_between;

    /// <summary>Appends the points by how far along the sweep they lie, ties in their first order (a stable
    /// insertion sort: a few dozen points at most, and no garbage).</summary>
    static void AddInSweepOrder(List<(float Along, Vector2 P)> between, List<Vector2> pts)
    {
        for (int i = 1; i < between.Count; i++)
        {
            var item = between[i];
            int j = i - 1;
            while (j >= 0 && between[j].Along > item.Along) { between[j + 1] = between[j]; j--; }
            between[j + 1] = item;
        }
        foreach (var b in between) pts.Add(b.P);
        between.Clear();
    }

    static Vector2 RayExit(IReadOnlyList<Vector2> outline, Vector2 c, float deg)
    {
        float rad = deg * MathF.PI / 180f;
        var d = new Vector2(MathF.Cos(rad), MathF.Sin(rad));
        float best = 0;
        for (int i = 0; i < outline.Count; i++)
        {
            var a = outline[i];
            var b = outline[(i + 1) % outline.Count];
            var e = b - a;
            float den = d.X * e.Y - d.Y * e.X;
            if (MathF.Abs(den) < 1e-9f) continue;
            var ac = a - c;
            float t = (ac.X * e.Y - ac.Y * e.X) / den;
            float u = (ac.X * d.Y - ac.Y * d.X) / den;
            if (t > best && u >= -1e-5f && u <= 1 + 1e-5f) best = t;
        }
        return c + d * best;
    }

    /// <summary>Triangles from a centre to each edge of a closed outline; uv follows position inside [min, max].</summary>
    public static void Fan(UiDrawList list, IUiTexture? tex, in Matrix3x2 toScreen, Vector2 centre, IReadOnlyList<Vector2> outline, Vector2 min, Vector2 max, Vector2 uvMin, Vector2 uvMax, Rgba color, bool closed = true)
    {
        int n = outline.Count;
        if (n < 2) return;
        int count = (closed ? n : n - 1) * 3;
        var verts = System.Buffers.ArrayPool<UiVertex>.Shared.Rent(count);
        int k = 0;
        Vector2 Uv(Vector2 p) => new(
            uvMin.X + (uvMax.X - uvMin.X) * (max.X > min.X ? (p.X - min.X) / (max.X - min.X) : 0),
            uvMin.Y + (uvMax.Y - uvMin.Y) * (max.Y > min.Y ? (p.Y - min.Y) / (max.Y - min.Y) : 0));
        for (int i = 0; i < (closed ? n : n - 1); i++)
        {
            var a = outline[i];
            var b = outline[(i + 1) % n];
            verts[k++] = V(toScreen, centre, Uv(centre), color);
            verts[k++] = V(toScreen, a, Uv(a), color);
            verts[k++] = V(toScreen, b, Uv(b), color);
        }
        list.AddTriangles(tex, verts.AsSpan(0, count));
        System.Buffers.ArrayPool<UiVertex>.Shared.Return(verts);
    }

    /// <summary>Nine-slice: corners keep their size (borders in local units, left/bottom/right/top), edges
    /// stretch one way, the middle both. Borders larger than the rectangle shrink to fit.</summary>
    public static void Sliced(UiDrawList list, IUiTexture? tex, in Matrix3x2 toScreen, Vector2 min, Vector2 max, Vector4 border, Vector4 uvBorder, Vector2 uvMin, Vector2 uvMax, Rgba color)
    {
        float w = max.X - min.X, h = max.Y - min.Y;
        float bx = border.X + border.Z, by = border.Y + border.W;
        float sx = bx > w && bx > 0 ? w / bx : 1f, sy = by > h && by > 0 ? h / by : 1f;
        ReadOnlySpan<float> xs = [min.X, min.X + border.X * sx, max.X - border.Z * sx, max.X];
        ReadOnlySpan<float> ys = [min.Y, min.Y + border.Y * sy, max.Y - border.W * sy, max.Y];
        ReadOnlySpan<float> us = [uvMin.X, uvMin.X + uvBorder.X, uvMax.X - uvBorder.Z, uvMax.X];
        ReadOnlySpan<float> vs = [uvMin.Y, uvMin.Y + uvBorder.Y, uvMax.Y - uvBorder.W, uvMax.Y];
        for (int yi = 0; yi < 3; yi++)
            for (int xi = 0; xi < 3; xi++)
                Rect(list, tex, toScreen, new Vector2(xs[xi], ys[yi]), new Vector2(xs[xi + 1], ys[yi + 1]),
                    new Vector2(us[xi], vs[yi]), new Vector2(us[xi + 1], vs[yi + 1]), color);
    }

    /// <summary>
    /// The part of the unit square a radial fill covers: a fan around <paramref name="centre"/> starting at
    /// <paramref name="startDeg"/> (counter-clockwise from +x) and turning by <paramref name="sweepDeg"/>
    /// (negative turns clockwise), clipped to the square. Returns the outline from the start edge to the end
    /// edge; the fan's hub is the centre.
    /// </summary>
    public static List<Vector2> RadialOutline(Vector2 centre, float startDeg, float sweepDeg)
    {
        var pts = new List<Vector2>();
        RadialOutline(centre, startDeg, sweepDeg, pts);
        return pts;
    }

    static readonly Vector2[] SquareCorners = [new(0, 0), new(1, 0), new(1, 1), new(0, 1)];

    /// <summary><see cref="RadialOutline(Vector2, float, float)"/> into a list the caller keeps (cleared first).</summary>
    public static void RadialOutline(Vector2 centre, float startDeg, float sweepDeg, List<Vector2> pts)
    {
        pts.Clear();
        if (Math.Abs(sweepDeg) < 1e-4f) return;
        pts.Add(Exit(centre, startDeg));
        // Directions to the square's corners, visited in sweep order.
        var between = t_between ??= new List<(float Along, Vector2 P)>();
        between.Clear();
        foreach (var c in SquareCorners)
        {
            var d = c - centre;
            if (d.LengthSquared() < 1e-10f) continue;
            float ang = MathF.Atan2(d.Y, d.X) * 180f / MathF.PI;
            float along = sweepDeg > 0 ? Wrap360(ang - startDeg) : Wrap360(startDeg - ang);
            if (along > 1e-3f && along < Math.Abs(sweepDeg) - 1e-3f) between.Add((along, c));
        }
        AddInSweepOrder(between, pts);
        pts.Add(Exit(centre, startDeg + sweepDeg));
    }

    static float Wrap360(float a)
    {
        a %= 360f;
        return a < 0 ? a + 360f : a;
    }

    /// <summary>Where a ray from a point inside the unit square at an angle leaves it.</summary>
    static Vector2 Exit(Vector2 c, float deg)
    {
        float rad = deg * MathF.PI / 180f;
        var d = new Vector2(MathF.Cos(rad), MathF.Sin(rad));
        float t = float.PositiveInfinity;
        if (d.X > 1e-6f) t = Math.Min(t, (1 - c.X) / d.X);
        else if (d.X < -1e-6f) t = Math.Min(t, (0 - c.X) / d.X);
        if (d.Y > 1e-6f) t = Math.Min(t, (1 - c.Y) / d.Y);
        else if (d.Y < -1e-6f) t = Math.Min(t, (0 - c.Y) / d.Y);
        if (float.IsInfinity(t)) t = 0;
        var p = c + d * t;
        return new Vector2(Math.Clamp(p.X, 0, 1), Math.Clamp(p.Y, 0, 1));
    }

    /// <summary>A line segment of a width in local units, as a quad.</summary>
    public static void Line(UiDrawList list, in Matrix3x2 toScreen, Vector2 a, Vector2 b, float width, Rgba color)
    {
        var d = b - a;
        float len = d.Length();
        if (len < 1e-6f) return;
        var n = new Vector2(-d.Y, d.X) / len * (width / 2f);
        list.AddQuad(null,
            V(toScreen, a - n, Vector2.Zero, color), V(toScreen, a + n, Vector2.Zero, color),
            V(toScreen, b + n, Vector2.Zero, color), V(toScreen, b - n, Vector2.Zero, color));
    }

    /// <summary>A quad with a colour per corner (gradients of the colour picker).</summary>
    public static void GradientRect(UiDrawList list, in Matrix3x2 toScreen, Vector2 min, Vector2 max, Rgba bottomLeft, Rgba topLeft, Rgba topRight, Rgba bottomRight)
    {
        list.AddQuad(null,
            new UiVertex(Vector2.Transform(min, toScreen), Vector2.Zero, bottomLeft),
            new UiVertex(Vector2.Transform(new Vector2(min.X, max.Y), toScreen), Vector2.Zero, topLeft),
            new UiVertex(Vector2.Transform(max, toScreen), Vector2.Zero, topRight),
            new UiVertex(Vector2.Transform(new Vector2(max.X, min.Y), toScreen), Vector2.Zero, bottomRight));
    }

    static UiVertex V(in Matrix3x2 m, Vector2 p, Vector2 uv, Rgba c) => new(Vector2.Transform(p, m), uv, c);
}
