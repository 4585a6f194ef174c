/*
 * Turns lines, trails and sprites into generated meshes when a render pass collects them.
 * LineRenderer and TrailRenderer put world-space points into their own LineScratch, Ribbon.Build
 * expands those into vertex lists, and Ribbon.Store hands the lists to the mesh kept in
 * State.Generated. Because the points are already in world space, both submit that mesh with an
 * identity matrix, while SpriteRenderer builds a local quad and submits the object's matrix.
 * Trails record and expire their points in LateUpdate, and Collect only reads them. Scratch
 * contents last only until the same renderer's next rebuild.
 */
using Backtrail.Platform.RenderingInternal;

namespace Backtrail.Platform;

/// <summary>
/// View turns the ribbon's flat side to the camera at each point; TransformZ makes it face against
/// the object's forward axis wherever the camera is.
/// </summary>
public enum LineAlignment { View, TransformZ }
/// <summary>
/// Decides the u coordinate along the ribbon. For points at distances 0, 1 and 4, Stretch gives 0,
/// 0.25, 1; Tile gives 0, 1, 4; DistributePerSegment gives 0, 0.5, 1; RepeatPerSegment gives 0, 1,
/// 2.
/// </summary>
public enum LineTextureMode { Stretch, Tile, DistributePerSegment, RepeatPerSegment }

/// <summary>Builds camera-facing ribbons through a list of points (shared by lines and trails).</summary>
internal static class Ribbon
{
    /// <summary>
    /// Width and colour go from their start to their end values by each point's share of the way along, or, when
    /// <paramref name="fade"/> has a value for every point, by that value (clamped to 0..1).
    /// </summary>
    public static void Build(ReadOnlySpan<Vector3> points, ReadOnlySpan<float> fade, (float Start, float End) width,
        (Vector4 Start, Vector4 End) color, Vector3 cameraPos, LineAlignment alignment, Vector3 transformForward,
        LineTextureMode textureMode, int capVertices, LineScratch s)
    {
        List<Vector3> pos = s.Pos; List<Vector2> uv = s.Uv; List<Vector4> col = s.Col; List<int> tri = s.Tri;
        int n = points.Length;
        pos.Clear(); uv.Clear(); col.Clear(); tri.Clear();
        if (n < 2) return;
        // A fade span shorter than the points, such as the default one lines pass, selects
        // distance along the ribbon instead.
        bool byFade = fade.Length >= n;
        // Grows to at least double and is never shrunk here, so entries from n on may be left over
        // from a longer ribbon and must not be read.
        if (s.Cum.Length < n) s.Cum = new float[Math.Max(n, s.Cum.Length * 2)];
        var cum = s.Cum;
        cum[0] = 0f;
        for (int i = 1; i < n; i++) cum[i] = cum[i - 1] + Vector3.Distance(points[i], points[i - 1]);
        // The floor avoids dividing by zero when the points all coincide.
        float total = Math.Max(cum[n - 1], 1e-6f);
        Vector3 firstSide = default, lastSide = default, firstT = default, lastT = default;
        for (int i = 0; i < n; i++)
        {
            // Direction from the previous point to the next one, which shares a bend between its
            // two segments; at the ends only one neighbour exists. Coincident points fall back to
            // +z.
            var t = points[Math.Min(i + 1, n - 1)] - points[Math.Max(i - 1, 0)];
            t = Norm(t, Vector3.UnitZ);
            var facing = alignment == LineAlignment.View ? cameraPos - points[i] : -transformForward;
            var side = Vector3.Cross(t, Norm(facing, Vector3.UnitY));
            // The cross product vanishes when the ribbon runs straight at the viewer. The side
            // then comes from the world's up axis, or is +x if the ribbon is vertical too.
            side = Norm(side, Vector3.Cross(t, Vector3.UnitY).LengthSquared() > 1e-6f ? Vector3.Cross(t, Vector3.UnitY) : Vector3.UnitX);
            float along = cum[i] / total;
            float k = byFade ? Math.Clamp(fade[i], 0f, 1f) : along;
            // Half the width, as it is applied to both sides: from 2 to 1 at k = 0.5 the width is
            // 1.5 and the offset 0.75.
            float w = (width.Start + (width.End - width.Start) * k) * 0.5f;
            var c = Vector4.Lerp(color.Start, color.End, k);
            float u = textureMode switch
            {
                LineTextureMode.Tile => cum[i],
                LineTextureMode.DistributePerSegment => (float)i / (n - 1),
                LineTextureMode.RepeatPerSegment => i,
                _ => along,
            };
            // Point i owns vertices 2i (minus side, v = 0) and 2i + 1 (plus side, v = 1). The
            // triangle indices and the caps depend on this numbering.
            pos.Add(points[i] - side * w); uv.Add(new Vector2(u, 0)); col.Add(c);
            pos.Add(points[i] + side * w); uv.Add(new Vector2(u, 1)); col.Add(c);
            if (i > 0)
            {
                // First vertex of the previous point. For i = 2 this is 2, giving triangles 2, 3,
                // 5 and 2, 5, 4.
                int b = (i - 1) * 2;
                CollectionExtensions.AddRange(tri, [b, b + 1, b + 3, b, b + 3, b + 2]); // the span overload: no array a segment
            }
            // The side is kept scaled by the half width, because Cap takes its radius from the
            // vector's length.
            if (i == 0) { firstSide = side * w; firstT = t; }
            if (i == n - 1) { lastSide = side * w; lastT = t; }
        }
        // Caps come after the strip so that their vertices are appended behind the 2n ribbon
        // vertices and leave that numbering intact.
        if (capVertices > 0)
        {
            float k0 = byFade ? Math.Clamp(fade[0], 0f, 1f) : 0f, k1 = byFade ? Math.Clamp(fade[n - 1], 0f, 1f) : 1f;
            Cap(points[0], firstSide, -firstT, Vector4.Lerp(color.Start, color.End, k0), 0, capVertices, pos, uv, col, tri);
            Cap(points[n - 1], lastSide, lastT, Vector4.Lerp(color.Start, color.End, k1), (n - 1) * 2, capVertices, pos, uv, col, tri);
        }
    }

    /// <summary>A half-disc fan closing one end of the ribbon.</summary>
    static void Cap(Vector3 center, Vector3 side, Vector3 outward, Vector4 c, int edge, int steps, List<Vector3> pos, List<Vector2> uv, List<Vector4> col, List<int> tri)
    {
        float r = side.Length();
        // An end tapered to zero width needs no cap.
        if (r < 1e-6f) return;
        int ci = pos.Count;
        pos.Add(center); uv.Add(new Vector2(0, 0.5f)); col.Add(c);
        // The fan starts at the ribbon's own edge vertex and ends at edge + 1, so the cap shares
        // both corners with the strip.
        int prev = edge;
        for (int k = 1; k <= steps; k++)
        {
            // Steps strictly between 0 and 180 degrees, since those two angles are the existing
            // edge vertices. Three steps give 45, 90 and 135 degrees, and four triangles with the
            // closing one.
            float a = MathF.PI * k / (steps + 1);
            var p = center - side * MathF.Cos(a) + outward * r * MathF.Sin(a);
            pos.Add(p); uv.Add(new Vector2(0, 0.5f)); col.Add(c);
            CollectionExtensions.AddRange(tri, [ci, prev, pos.Count - 1]);
            prev = pos.Count - 1;
        }
        CollectionExtensions.AddRange(tri, [ci, prev, edge + 1]);
    }

    /// <summary>
    /// Vectors too short to normalise return the fallback unchanged, which keeps NaN out of the
    /// vertices.
    /// </summary>
    static Vector3 Norm(Vector3 v, Vector3 fallback)
    {
        float l = v.Length();
        return l > 1e-6f ? v / l : fallback;
    }

    /// <summary>
    /// The lists belong to the caller's scratch and are cleared by the next Build on it.
    /// </summary>
    public static void Store(Mesh mesh, List<Vector3> pos, List<Vector2> uv, List<Vector4> col, List<int> tri)
    {
        mesh.MarkDynamic();
        mesh.SetDynamic(pos, uv, col, tri);
    }
}

/// <summary>A ribbon through points (ropes, straps, cables): world or local points, width, colours, tiled texture.</summary>
public sealed class LineRenderer : Renderer
{
    Vector3[] _points = [new Vector3(0, 0, 0), new Vector3(0, 0, 1)];
    readonly LineScratch _scratch = new();

    public bool UseWorldSpace { get; set; } = true;
    /// <summary>
    /// Closes the line by repeating its first point at the end; has no effect with fewer than three
    /// points.
    /// </summary>
    public bool Loop { get; set; }
    public LineAlignment Alignment { get; set; } = LineAlignment.View;
    public int NumCapVertices { get; set; }
    public int NumCornerVertices { get; set; }
    public float WidthMultiplier { get; set; } = 1f;
    public float StartWidth { get; set; } = 1f;
    public float EndWidth { get; set; } = 1f;
    public Color StartColor { get; set; } = new(1, 1, 1, 1);
    public Color EndColor { get; set; } = new(1, 1, 1, 1);
    public LineTextureMode TextureMode { get; set; } = LineTextureMode.Stretch;

    internal override string DefaultShader => "line";

    public int PositionCount
    {
        get => _points.Length;
        // Keeps the existing points that fit; added ones are at zero until set. A negative count
        // is taken as 0.
        set => Array.Resize(ref _points, Math.Max(0, value));
    }

    public void SetPosition(int index, Vector3 position)
    {
        // Setting a point does not lengthen the line, so PositionCount has to be raised first.
        if (index < 0 || index >= _points.Length) throw new ArgumentOutOfRangeException(nameof(index), $"line has {_points.Length} points");
        _points[index] = position;
    }

    public Vector3 GetPosition(int index) => _points[index];

    public void SetPositions(Vector3[] positions)
    {
        // Copies the array so later changes by the caller do not move the line; null leaves it
        // without points.
        _points = (Vector3[])(positions ?? []).Clone();
    }

    public int GetPositions(Vector3[] into)
    {
        // Copies as many points as fit and returns that number, so a short array is not an error.
        int n = Math.Min(into.Length, _points.Length);
        Array.Copy(_points, into, n);
        return n;
    }

    // Into the scratch list: the points are worked out twice a frame (bounds, then the ribbon).
    ReadOnlySpan<Vector3> WorldPoints()
    {
        // The returned span looks directly into this list, so it is valid only until the next call
        // or another change to the list.
        var list = _scratch.Points;
        list.Clear();
        if (UseWorldSpace) list.AddRange(_points);
        else
        {
            var m = Transform.LocalToWorldMatrix;
            foreach (var p in _points) list.Add(Vector3.Transform(p, m));
        }
        if (Loop && list.Count > 2) list.Add(list[0]);
        return System.Runtime.InteropServices.CollectionsMarshal.AsSpan(list);
    }

    internal override (Vector3 Min, Vector3 Max) WorldBox()
    {
        var pts = WorldPoints();
        if (pts.Length == 0) return (Transform.Position, Transform.Position);
        var min = pts[0]; var max = pts[0];
        foreach (var p in pts) { min = Vector3.Min(min, p); max = Vector3.Max(max, p); }
        // Half of the wider end covers the ribbon's edges whichever way it faces, and the round
        // caps as well.
        float w = Math.Max(StartWidth, EndWidth) * WidthMultiplier * 0.5f;
        return (min - new Vector3(w), max + new Vector3(w));
    }

    internal override void Collect(RenderPass pass)
    {
        var pts = WorldPoints();
        if (pts.Length < 2) return;
        var s = _scratch;
        // pts still points into s.Points here; this works because Build writes only the scratch's
        // other buffers. The default fade makes width and colour follow distance.
        Ribbon.Build(pts, default, (StartWidth * WidthMultiplier, EndWidth * WidthMultiplier),
            (ColorConv.ToVector(StartColor), ColorConv.ToVector(EndColor)), pass.CameraPosition, Alignment, Transform.Forward,
            TextureMode, NumCapVertices, s);
        var mesh = State.Generated ??= new Mesh("line");
        Ribbon.Store(mesh, s.Pos, s.Uv, s.Col, s.Tri);
        pass.AddGenerated(this, mesh, Matrix4x4.Identity, MaterialFor(0, pass.World));
    }
}

/// <summary>
/// Buffers a renderer keeps between rebuilds so that it need not allocate new lists; Cum can be
/// longer than the current point count.
/// </summary>
internal sealed class LineScratch
{
    public readonly List<Vector3> Points = [];
    public readonly List<float> Fade = [];
    public float[] Cum = [];
    public readonly List<Vector3> Pos = [];
    public int[] Order = [];
    public Vector3[] World = [];
    public float[] Dist = [];
    public readonly List<Vector2> Uv = [];
    public readonly List<Vector4> Col = [];
    public readonly List<int> Tri = [];
}

/// <summary>A ribbon left behind by its moving object; points fade after <see cref="Time"/> seconds.</summary>
public sealed class TrailRenderer : Renderer
{
    readonly TrailPoints _trail = new();
    readonly LineScratch _scratch = new();

    /// <summary>
    /// Lifetime of a point in seconds. The name hides the Time class inside this type, which is why
    /// the clock is written out in full below.
    /// </summary>
    public float Time { get; set; } = 5f;
    public float MinVertexDistance { get; set; } = 0.1f;
    public float WidthMultiplier { get; set; } = 1f;
    public float StartWidth { get; set; } = 1f;
    public float EndWidth { get; set; } = 1f;
    public Color StartColor { get; set; } = new(1, 1, 1, 1);
    public Color EndColor { get; set; } = new(1, 1, 1, 1);
    public bool Emitting { get; set; } = true;
    public bool Autodestruct { get; set; }
    public LineAlignment Alignment { get; set; } = LineAlignment.View;
    public LineTextureMode TextureMode { get; set; } = LineTextureMode.Stretch;
    public int NumCapVertices { get; set; }

    internal override string DefaultShader => "line";

    public int PositionCount => _trail.Points.Count;

    public void Clear() => _trail.Points.Clear();

    /// <summary>
    /// Stamped with the current game time and put at the end, which keeps the list oldest first.
    /// MinVertexDistance is not applied.
    /// </summary>
    public void AddPosition(Vector3 position) => _trail.Points.Add((position, Backtrail.Platform.Time.GameTime));

    public Vector3 GetPosition(int index) => _trail.Points[index].Position;

    protected override void LateUpdate()
    {
        float now = Backtrail.Platform.Time.GameTime;
        var pts = _trail.Points;
        // Oldest first: the expired points are a run at the front.
        int expired = 0;
        while (expired < pts.Count && now - pts[expired].Time > Time) expired++;
        // Only ages strictly above the lifetime go: with Time 5 at second 12, a point from second
        // 6 is removed and one from second 7 stays. One range removal shifts the rest once.
        if (expired > 0) pts.RemoveRange(0, expired);
        if (Emitting)
        {
            var here = Transform.Position;
            // An empty trail records its first point at once; after that the object must move far
            // enough from the newest one.
            if (pts.Count == 0 || Vector3.Distance(pts[^1].Position, here) >= MinVertexDistance) pts.Add((here, now));
        }
        // Waits until emission is off and the last point has expired. An object that starts with
        // Emitting off and no points is therefore destroyed on its first LateUpdate.
        if (Autodestruct && !Emitting && pts.Count == 0) Destroy(GameObject);
    }

    internal override (Vector3 Min, Vector3 Max) WorldBox()
    {
        // The object's own position is included because Collect draws the live head there; without
        // points the box shrinks to that position.
        var here = Transform.Position;
        var min = here; var max = here;
        foreach (var (p, _) in _trail.Points) { min = Vector3.Min(min, p); max = Vector3.Max(max, p); }
        return (min, max);
    }

    internal override void Collect(RenderPass pass)
    {
        var src = _trail.Points;
        if (src.Count == 0) return;
        // Newest point first, plus the live head at the object itself; width and colour by each point's age.
        var s = _scratch;
        var pts = s.Points; var ages = s.Fade;
        pts.Clear(); ages.Clear();
        float now = Backtrail.Platform.Time.GameTime;
        // Age 0 gives the head the start width and colour and joins the ribbon to the object
        // between recorded points.
        if (Emitting) { pts.Add(Transform.Position); ages.Add(0); }
        // Age as a share of the lifetime: with Time 5 a point 2 seconds old gets 0.4, so a width
        // going from 1 to 0 is 0.6 there. The floor guards against a zero lifetime.
        for (int i = src.Count - 1; i >= 0; i--) { pts.Add(src[i].Position); ages.Add((now - src[i].Time) / Math.Max(1e-3f, Time)); }
        if (pts.Count < 2) return;
        Ribbon.Build(System.Runtime.InteropServices.CollectionsMarshal.AsSpan(pts), System.Runtime.InteropServices.CollectionsMarshal.AsSpan(ages),
            (StartWidth * WidthMultiplier, EndWidth * WidthMultiplier), (ColorConv.ToVector(StartColor), ColorConv.ToVector(EndColor)),
            pass.CameraPosition, Alignment, Transform.Forward, TextureMode, NumCapVertices, s);
        var mesh = State.Generated ??= new Mesh("trail");
        Ribbon.Store(mesh, s.Pos, s.Uv, s.Col, s.Tri);
        pass.AddGenerated(this, mesh, Matrix4x4.Identity, MaterialFor(0, pass.World));
    }
}

internal sealed class TrailPoints
{
    /// <summary>
    /// Oldest first. Expiry in LateUpdate relies on this order, and Collect walks it backwards.
    /// </summary>
    public readonly List<(Vector3 Position, float Time)> Points = [];
}

/// <summary>Draws a sprite as a flat quad in its object's x-y plane (facing -z), tinted by <see cref="Color"/>.</summary>
public sealed class SpriteRenderer : Renderer
{
    readonly SpriteState _s = new();

    public Sprite? Sprite { get; set; }
    public Color Color { get; set; } = new(1, 1, 1, 1);
    public bool FlipX { get; set; }
    public bool FlipY { get; set; }

    internal override string DefaultShader => "sprite";

    internal override (Vector3 Min, Vector3 Max) LocalBox()
    {
        if (Sprite == null || !Sprite.IsAlive()) return (Vector3.Zero, Vector3.Zero);
        var size = Sprite.Size;
        // The pivot is a fraction of the size and lands on the object's origin: size 2 by 1 with
        // pivot (0.5, 0) spans x from -1 to 1 and y from 0 to 1.
        var lo = new Vector3(-Sprite.Pivot.X * size.X, -Sprite.Pivot.Y * size.Y, 0);
        return (lo, lo + new Vector3(size.X, size.Y, 0));
    }

    internal override void Collect(RenderPass pass)
    {
        var sprite = Sprite;
        if (sprite == null || !sprite.IsAlive()) return;
        var (lo, hi) = LocalBox();
        var uvr = sprite.UvRect;
        // Flipping swaps texture coordinates and leaves the corners alone, so the winding and the
        // bounding box do not change.
        float u0 = FlipX ? uvr.Z : uvr.X, u1 = FlipX ? uvr.X : uvr.Z, v0 = FlipY ? uvr.W : uvr.Y, v1 = FlipY ? uvr.Y : uvr.W;
        var c = ColorConv.ToVector(Color);
        var mesh = State.Generated ??= new Mesh("sprite");
        // Clockwise seen from -z (the side a camera looking along +z sees).
        mesh.SetRaw([new(lo.X, lo.Y, 0), new(lo.X, hi.Y, 0), new(hi.X, hi.Y, 0), new(hi.X, lo.Y, 0)],
            [-Vector3.UnitZ, -Vector3.UnitZ, -Vector3.UnitZ, -Vector3.UnitZ],
            [new(u0, v0), new(u0, v1), new(u1, v1), new(u1, v0)], [0, 1, 2, 0, 2, 3], [c, c, c, c]);
        // The texture travels in the property block instead of the material, so sprites with
        // different textures can use the same material.
        _s.Block.SetTexture("_MainTex", sprite.Texture);
        pass.AddGenerated(this, mesh, Transform.LocalToWorldMatrix, MaterialFor(0, pass.World), _s.Block);
    }
}

internal sealed class SpriteState
{
    public readonly MaterialPropertyBlock Block = new();
}
