using Backtrail.Platform;

namespace Backtrail.Game;

/// <summary>
/// Collects the vertices of a generated mesh (positions, normals, texture coordinates in metres, colours) and the
/// shapes the world's trees, rocks and props are made of: tapered tubes, lumpy blobs, drooping needle skirts,
/// blades and bevelled boxes. Every shape takes its randomness from the generator it is given, so a seed always
/// makes the same mesh. Front faces wind clockwise seen from outside, as everywhere in the game.
/// </summary>
internal sealed class MeshKit
{
    readonly List<Vector3> _v = [], _n = [];
    readonly List<Vector2> _uv = [];
    readonly List<Color> _c = [];
    readonly List<int> _t = [];

    public int VertexCount => _v.Count;

    public int Vertex(Vector3 p, Vector3 n, Vector2 uv, Color c)
    {
        _v.Add(p); _n.Add(n); _uv.Add(uv); _c.Add(c);
        return _v.Count - 1;
    }

    /// <summary>A triangle seen clockwise from the side its normals face.</summary>
    public void Triangle(int a, int b, int c) { _t.Add(a); _t.Add(b); _t.Add(c); }

    public void Quad(int a, int b, int c, int d) { Triangle(a, b, c); Triangle(a, c, d); }

    /// <summary>A flat triangle with its own corners, facing the side <paramref name="outward"/> points to.</summary>
    public void FlatTriangle(Vector3 a, Vector3 b, Vector3 c, Color colour, Vector3 outward, float uvScale = 1f)
    {
        var n = Vec3.Normalize(Vector3.Cross(b - a, c - a));
        if (Vector3.Dot(n, outward) < 0f) { (b, c) = (c, b); n = -n; }
        var uv = Planar(n, uvScale);
        int i = Vertex(a, n, uv(a), colour), j = Vertex(b, n, uv(b), colour), k = Vertex(c, n, uv(c), colour);
        Triangle(i, j, k);
    }

    static Func<Vector3, Vector2> Planar(Vector3 n, float s) =>
        MathF.Abs(n.Y) > 0.7f ? p => new Vector2(p.X, p.Z) * s : MathF.Abs(n.X) > 0.7f ? p => new Vector2(p.Z, p.Y) * s : p => new Vector2(p.X, p.Y) * s;

    /// <summary>
    /// A tube along a path of points with a radius at each, closed at the far end when its radius is above zero;
    /// texture u runs round it (once per <paramref name="uvAround"/> metres of girth), v along it in metres.
    /// </summary>
    public void Tube(IReadOnlyList<Vector3> path, IReadOnlyList<float> radii, int sides, Func<int, int, Color> colour, float uvAround = 1f,
        Func<int, float>? sideScale = null)
    {
        int start = _v.Count;
        float along = 0f;
        Vector3 side = Vector3.UnitX;
        for (int i = 0; i < path.Count; i++)
        {
            var dir = i + 1 < path.Count ? path[i + 1] - path[i] : path[i] - path[i - 1];
            if (i > 0) along += Vector3.Distance(path[i], path[i - 1]);
            dir = Vec3.Normalize(dir);
            // Carried along the path, so the rings do not twist where it bends.
            side = Vec3.Normalize(side - dir * Vector3.Dot(side, dir));
            if (!float.IsFinite(side.X) || side.LengthSquared() < 1e-6f) side = Vec3.Normalize(Vector3.Cross(dir, MathF.Abs(dir.Y) < 0.9f ? Vector3.UnitY : Vector3.UnitX));
            var up = Vector3.Cross(dir, side);
            float girth = MathF.Max(radii[i], 0.02f) * MathF.Tau / uvAround;
            for (int s = 0; s <= sides; s++)
            {
                float a = s * MathF.Tau / sides;
                var n = side * MathF.Cos(a) + up * MathF.Sin(a);
                float k = sideScale?.Invoke(s % sides) ?? 1f;
                Vertex(path[i] + n * radii[i] * k, n, new Vector2(girth * s / sides, along), colour(i, s));
            }
        }
        for (int i = 0; i + 1 < path.Count; i++)
            for (int s = 0; s < sides; s++)
            {
                int a = start + i * (sides + 1) + s, b = a + 1, c = a + sides + 1, d = c + 1;
                Quad(a, b, d, c);
            }
    }

    /// <summary>
    /// A lumpy ball: a sphere of <paramref name="rings"/> × <paramref name="segments"/> pushed in and out by
    /// <paramref name="lumps"/> of its radius, faceted (each triangle flat) when asked; the colour comes from the
    /// point's height on the ball (-1 at the foot, 1 at the top) and its push.
    /// </summary>
    public void Blob(Vector3 centre, Vector3 radii, int segments, int rings, RandomGenerator r, float lumps, bool faceted,
        Func<float, float, Color> colour, float uvScale = 1f, float flatBottom = -2f)
    {
        var pts = new Vector3[(rings + 1) * segments];
        var push = new float[pts.Length];
        float twist = r.Range(0f, MathF.Tau);
        // Low-frequency dents shared by neighbouring points, plus a little grain of their own.
        var dents = new (Vector3 Dir, float Depth)[5];
        for (int i = 0; i < dents.Length; i++) dents[i] = (r.OnUnitSphere(), r.Range(-1f, 1f));
        for (int y = 0; y <= rings; y++)
            for (int s = 0; s < segments; s++)
            {
                float lat = MathF.PI * y / rings - MathF.PI / 2f, lon = twist + s * MathF.Tau / segments + (y % 2) * MathF.PI / segments;
                var dir = new Vector3(MathF.Cos(lat) * MathF.Cos(lon), MathF.Sin(lat), MathF.Cos(lat) * MathF.Sin(lon));
                float k = 0f;
                foreach (var (d, depth) in dents) k += depth * MathF.Max(0f, Vector3.Dot(dir, d)) * 0.6f;
                k += r.Range(-0.35f, 0.35f);
                if (y == 0 || y == rings) k *= 0.3f;
                float scale = 1f + k * lumps;
                var p = dir * scale;
                if (p.Y < flatBottom) p.Y = flatBottom + (p.Y - flatBottom) * 0.15f;
                pts[y * segments + s] = centre + p * radii;
                push[y * segments + s] = k;
            }
        int At(int y, int s) => y * segments + ((s % segments) + segments) % segments;
        float H(Vector3 p) => radii.Y > 0f ? Math.Clamp((p.Y - centre.Y) / radii.Y, -1f, 1f) : 0f;
        if (faceted)
        {
            for (int y = 0; y < rings; y++)
                for (int s = 0; s < segments; s++)
                {
                    var a = pts[At(y, s)]; var b = pts[At(y, s + 1)]; var c = pts[At(y + 1, s)]; var d = pts[At(y + 1, s + 1)];
                    var mid = (a + b + c + d) / 4f;
                    var col = colour(H(mid), push[At(y, s)]);
                    if (y > 0) FlatTriangle(a, b, d, col, mid - centre, uvScale);
                    if (y < rings - 1) FlatTriangle(a, d, c, Shade(col, 0.93f), mid - centre, uvScale);
                }
            return;
        }
        int start = _v.Count;
        for (int i = 0; i < pts.Length; i++)
        {
            var n = Vec3.Normalize((pts[i] - centre) / (radii * radii));
            float u = (i % segments) / (float)segments;
            Vertex(pts[i], n, new Vector2(u * uvScale * 4f, (pts[i].Y - centre.Y) * uvScale), colour(H(pts[i]), push[i]));
        }
        for (int y = 0; y < rings; y++)
            for (int s = 0; s < segments; s++)
            {
                int a = start + At(y, s), b = start + At(y, s + 1), c = start + At(y + 1, s), d = start + At(y + 1, s + 1);
                // Alternate rings are offset by half a step: the two triangles follow the nearer diagonal.
                if (y % 2 == 0) { Triangle(a, d, b); Triangle(a, c, d); }
                else { Triangle(a, c, b); Triangle(b, c, d); }
            }
    }

    /// <summary>
    /// One layer of a conifer's branches: a skirt hanging from the trunk at <paramref name="top"/>, its rim a star
    /// of <paramref name="tips"/> drooping branch tips, closed underneath by a shallower skirt.
    /// </summary>
    public void NeedleSkirt(Vector3 top, float radius, float drop, int tips, RandomGenerator r, Color inner, Color outer, Color under)
    {
        float turn = r.Range(0f, MathF.Tau);
        var rim = new Vector3[tips * 2];
        for (int i = 0; i < rim.Length; i++)
        {
            bool tip = i % 2 == 0;
            float a = turn + i * MathF.PI / tips + r.Range(-0.08f, 0.08f);
            float rad = radius * (tip ? r.Range(0.9f, 1.1f) : r.Range(0.5f, 0.62f));
            float y = top.Y - drop * (tip ? r.Range(0.95f, 1.15f) : 0.62f);
            rim[i] = new Vector3(top.X + MathF.Cos(a) * rad, y, top.Z + MathF.Sin(a) * rad);
        }
        var apex = top + new Vector3(0f, drop * 0.12f, 0f);
        var foot = top - new Vector3(0f, drop * 0.7f, 0f);
        // Upper side: each rim point with its own normal tilted out from the axis, shared by its two triangles.
        int a0 = Vertex(apex, Vector3.UnitY, new Vector2(0.5f, 0.5f), inner);
        int first = _v.Count;
        for (int i = 0; i < rim.Length; i++)
        {
            var outward = rim[i] - top;
            outward.Y = 0f;
            var n = Vec3.Normalize(Vec3.Normalize(outward) * drop + Vector3.UnitY * radius * 0.9f);
            var uv = new Vector2(0.5f + (rim[i].X - top.X) / (2f * radius), 0.5f + (rim[i].Z - top.Z) / (2f * radius));
            Vertex(rim[i], n, uv, i % 2 == 0 ? outer : Color.Lerp(inner, outer, 0.4f));
        }
        for (int i = 0; i < rim.Length; i++) Triangle(a0, first + (i + 1) % rim.Length, first + i);
        // Underside, darker, from the rim in to the trunk.
        int f0 = Vertex(foot, -Vector3.UnitY, new Vector2(0.5f, 0.5f), Shade(under, 0.8f));
        int firstUnder = _v.Count;
        for (int i = 0; i < rim.Length; i++)
        {
            var outward = rim[i] - top;
            outward.Y = 0f;
            var n = Vec3.Normalize(Vec3.Normalize(outward) * 0.4f - Vector3.UnitY);
            Vertex(rim[i], n, new Vector2(i * 0.25f, 1f), under);
        }
        for (int i = 0; i < rim.Length; i++) Triangle(f0, firstUnder + i, firstUnder + (i + 1) % rim.Length);
    }

    /// <summary>A long pointed leaf from <paramref name="root"/> along <paramref name="dir"/>, seen from both sides.</summary>
    public void Blade(Vector3 root, Vector3 dir, float length, float width, Color baseColour, Color tipColour)
    {
        dir = Vec3.Normalize(dir);
        var side = Vector3.Cross(dir, MathF.Abs(dir.Y) < 0.95f ? Vector3.UnitY : Vector3.UnitX);
        side = Vec3.Normalize(side) * width * 0.5f;
        var n = Vec3.Normalize(Vector3.Cross(side, dir));
        var mid = root + dir * length * 0.35f;
        // A slight sag: the tip bends down.
        var tip = root + dir * length - new Vector3(0f, length * 0.12f, 0f);
        for (int face = 0; face < 2; face++)
        {
            var fn = face == 0 ? n : -n;
            int a = Vertex(root, fn, new Vector2(0.5f, 0f), baseColour);
            int b = Vertex(mid + side, fn, new Vector2(0f, 0.35f), Color.Lerp(baseColour, tipColour, 0.4f));
            int c = Vertex(tip, fn, new Vector2(0.5f, 1f), tipColour);
            int d = Vertex(mid - side, fn, new Vector2(1f, 0.35f), Color.Lerp(baseColour, tipColour, 0.4f));
            if (face == 0) { Triangle(a, b, c); Triangle(a, c, d); }
            else { Triangle(a, c, b); Triangle(a, d, c); }
        }
    }

    /// <summary>
    /// A box of <paramref name="size"/> round its centre with its edges cut at <paramref name="bevel"/>: the same
    /// bounds as a plain box (a collider fitted to it does not change), the light catching its edges.
    /// Texture coordinates are in metres on each face, times <paramref name="uvScale"/>.
    /// </summary>
    public void BevelBox(Vector3 centre, Vector3 size, float bevel, Color colour, float uvScale = 1f)
    {
        var h = size / 2f;
        float b = MathF.Min(bevel, MathF.Min(h.X, MathF.Min(h.Y, h.Z)) * 0.9f);
        var inner = h - new Vector3(b);
        // The 24 corner points: each of the box's 8 corners pulled in along two of its three axes.
        Vector3 P(int sx, int sy, int sz, int axis)
        {
            var p = new Vector3(sx * inner.X, sy * inner.Y, sz * inner.Z);
            if (axis == 0) p.X = sx * h.X; else if (axis == 1) p.Y = sy * h.Y; else p.Z = sz * h.Z;
            return centre + p;
        }
        int[] sgn = [-1, 1];
        // Faces: for each axis and sign, the quad of corner points pushed out along that axis.
        for (int axis = 0; axis < 3; axis++)
            foreach (int s in sgn)
            {
                Vector3 At(int u, int v) => axis switch
                {
                    0 => P(s, u, v, 0),
                    1 => P(u, s, v, 1),
                    _ => P(u, v, s, 2),
                };
                var n = axis == 0 ? new Vector3(s, 0, 0) : axis == 1 ? new Vector3(0, s, 0) : new Vector3(0, 0, s);
                // The picture's v runs along the face's longer side: boards and grain follow the part's length.
                int ua = axis == 0 ? 2 : 0, va = axis == 1 ? 2 : 1;
                if (Get(size, ua) > Get(size, va)) (ua, va) = (va, ua);
                Face(At(-1, -1), At(1, -1), At(1, 1), At(-1, 1), n, q => new Vector2(Get(q, ua), Get(q, va)) * uvScale);
            }
        // Edge strips: for each pair of axes, the four edges along the third.
        for (int a1 = 0; a1 < 3; a1++)
            for (int a2 = a1 + 1; a2 < 3; a2++)
            {
                int along = 3 - a1 - a2;
                foreach (int s1 in sgn)
                    foreach (int s2 in sgn)
                    {
                        Vector3 Corner(int sa, int axis)
                        {
                            int[] sg = new int[3];
                            sg[a1] = s1; sg[a2] = s2; sg[along] = sa;
                            return P(sg[0], sg[1], sg[2], axis);
                        }
                        var n = Vector3.Zero;
                        n = Set(n, a1, s1); n = Set(n, a2, s2);
                        Face(Corner(-1, a1), Corner(1, a1), Corner(1, a2), Corner(-1, a2), Vec3.Normalize(n), null);
                    }
            }
        // Corner triangles.
        foreach (int sx in sgn)
            foreach (int sy in sgn)
                foreach (int sz in sgn)
                {
                    var n = Vec3.Normalize(new Vector3(sx, sy, sz));
                    FlatTriangle(P(sx, sy, sz, 0), P(sx, sy, sz, 1), P(sx, sy, sz, 2), Shade(colour, 0.95f), n, uvScale);
                }

        static float Get(Vector3 v, int axis) => axis == 0 ? v.X : axis == 1 ? v.Y : v.Z;

        static Vector3 Set(Vector3 v, int axis, float value)
        {
            if (axis == 0) v.X = value; else if (axis == 1) v.Y = value; else v.Z = value;
            return v;
        }

        void Face(Vector3 p0, Vector3 p1, Vector3 p2, Vector3 p3, Vector3 n, Func<Vector3, Vector2>? uv)
        {
            uv ??= Planar(n, uvScale);
            int i0 = Vertex(p0, n, uv(p0), colour), i1 = Vertex(p1, n, uv(p1), colour), i2 = Vertex(p2, n, uv(p2), colour), i3 = Vertex(p3, n, uv(p3), colour);
            // Wound to face along n whichever order the corners came in.
            var cross = Vector3.Cross(p1 - p0, p2 - p0);
            if (Vector3.Dot(cross, n) > 0f) Quad(i0, i1, i2, i3);
            else Quad(i0, i3, i2, i1);
        }
    }

    /// <summary>Squeezes the texture u of vertices [from, to) from 0..their largest onto u0..u1 (a part of an atlas).</summary>
    public void RemapU(int from, int to, float u0, float u1)
    {
        float max = 1e-6f;
        for (int i = from; i < to; i++) max = MathF.Max(max, _uv[i].X);
        for (int i = from; i < to; i++) _uv[i] = new Vector2(u0 + (u1 - u0) * _uv[i].X / max, _uv[i].Y);
    }

    public static Color Shade(Color c, float k) => new(c.r * k, c.g * k, c.b * k, c.a);

    /// <summary>A colour with its red, green and blue each moved by up to <paramref name="amount"/> (brightness mostly).</summary>
    public static Color Vary(Color c, RandomGenerator r, float amount)
    {
        float k = 1f + r.Range(-amount, amount);
        return new Color(Math.Clamp(c.r * k + r.Range(-amount, amount) * 0.1f, 0f, 1f), Math.Clamp(c.g * k, 0f, 1f),
            Math.Clamp(c.b * k + r.Range(-amount, amount) * 0.1f, 0f, 1f), c.a);
    }

    public Mesh Build(string name)
    {
        if (_v.Count > Mesh.MaxVertices) throw new InvalidOperationException($"{name}: {_v.Count} vertices is past the 16-bit limit");
        var mesh = new Mesh(name) { Vertices = _v.ToArray() };
        mesh.Normals = _n.ToArray();
        mesh.Uv = _uv.ToArray();
        mesh.Colors = _c.ToArray();
        mesh.Triangles = _t.ToArray();
        mesh.RecalculateBounds();
        return mesh;
    }
}
