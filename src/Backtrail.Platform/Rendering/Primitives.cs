using Backtrail.Platform.RenderingInternal;

namespace Backtrail.Platform;

public enum PrimitiveType { Cube, Sphere, Cylinder, Capsule, Plane, Quad }

/// <summary>
/// Meshes of the usual primitives (sizes the content is modelled against: unit cube, sphere of
/// diameter 1, cylinder and capsule 2 high and 1 across, 10 x 10 plane facing up, 1 x 1 quad facing -z).
/// </summary>
public static class MeshBuilder
{
    public static Mesh Box(Vector3 size)
    {
        var b = new Builder();
        var h = size * 0.5f;
        // Each face: outward normal and the direction that is "up" when looking at it.
        (Vector3 N, Vector3 U)[] faces =
        [
            (Vector3.UnitX, Vector3.UnitY), (-Vector3.UnitX, Vector3.UnitY),
            (Vector3.UnitY, Vector3.UnitZ), (-Vector3.UnitY, -Vector3.UnitZ),
            (Vector3.UnitZ, Vector3.UnitY), (-Vector3.UnitZ, Vector3.UnitY),
        ];
        foreach (var (n, u) in faces)
        {
            var r = Vector3.Cross(n, u);
            var c = n * h;
            // Only the components along r and u matter for the corner offsets.
            var rr = r * Vector3.Dot(Abs(r), h);
            var up = u * Vector3.Dot(Abs(u), h);
            b.Quad(c - rr - up, c - rr + up, c + rr + up, c + rr - up, n);
        }
        return b.Build("Cube");
    }

    static Vector3 Abs(Vector3 v) => new(MathF.Abs(v.X), MathF.Abs(v.Y), MathF.Abs(v.Z));

    public static Mesh Cube(float size = 1f) => Box(new Vector3(size));

    public static Mesh Sphere(float radius = 0.5f, int longitude = 24, int latitude = 16)
    {
        longitude = Math.Max(3, longitude); latitude = Math.Max(2, latitude);
        var b = new Builder();
        for (int i = 0; i <= latitude; i++)
        {
            float theta = MathF.PI * i / latitude;
            for (int j = 0; j <= longitude; j++)
            {
                float phi = 2 * MathF.PI * j / longitude;
                var n = new Vector3(MathF.Sin(theta) * MathF.Cos(phi), MathF.Cos(theta), MathF.Sin(theta) * MathF.Sin(phi));
                b.Vertex(n * radius, n, new Vector2((float)j / longitude, 1f - (float)i / latitude));
            }
        }
        for (int i = 0; i < latitude; i++)
            for (int j = 0; j < longitude; j++)
            {
                int a = i * (longitude + 1) + j, c = a + longitude + 1;
                b.TriangleOutward(a, c, a + 1);
                b.TriangleOutward(a + 1, c, c + 1);
            }
        return b.Build("Sphere");
    }

    public static Mesh Cylinder(float radius = 0.5f, float height = 2f, int segments = 24)
    {
        segments = Math.Max(3, segments);
        var b = new Builder();
        float h = height * 0.5f;
        for (int j = 0; j <= segments; j++)
        {
            float a = 2 * MathF.PI * j / segments;
            var n = new Vector3(MathF.Cos(a), 0, MathF.Sin(a));
            b.Vertex(n * radius + new Vector3(0, -h, 0), n, new Vector2((float)j / segments, 0));
            b.Vertex(n * radius + new Vector3(0, h, 0), n, new Vector2((float)j / segments, 1));
        }
        for (int j = 0; j < segments; j++)
        {
            int a = j * 2;
            b.TriangleOutward(a, a + 1, a + 3);
            b.TriangleOutward(a, a + 3, a + 2);
        }
        Disc(b, radius, h, Vector3.UnitY, segments);
        Disc(b, radius, -h, -Vector3.UnitY, segments);
        return b.Build("Cylinder");
    }

    static void Disc(Builder b, float radius, float y, Vector3 n, int segments)
    {
        int center = b.Vertex(new Vector3(0, y, 0), n, new Vector2(0.5f, 0.5f));
        int first = b.Count;
        for (int j = 0; j <= segments; j++)
        {
            float a = 2 * MathF.PI * j / segments;
            b.Vertex(new Vector3(MathF.Cos(a) * radius, y, MathF.Sin(a) * radius), n, new Vector2(0.5f + MathF.Cos(a) * 0.5f, 0.5f + MathF.Sin(a) * 0.5f));
        }
        for (int j = 0; j < segments; j++) b.TriangleOutward(center, first + j, first + j + 1);
    }

    public static Mesh Capsule(float radius = 0.5f, float height = 2f, int segments = 24, int rings = 8)
    {
        segments = Math.Max(3, segments); rings = Math.Max(1, rings);
        var b = new Builder();
        float half = Math.Max(0f, height * 0.5f - radius);
        // One lathe from the top pole to the bottom pole: a hemisphere, the body, a hemisphere.
        var profile = new List<(float Y, float R, Vector2 N)>();
        for (int i = 0; i <= rings; i++)
        {
            float t = MathF.PI * 0.5f * i / rings;
            profile.Add((half + MathF.Cos(t) * radius, MathF.Sin(t) * radius, new Vector2(MathF.Sin(t), MathF.Cos(t))));
        }
        for (int i = 0; i <= rings; i++)
        {
            float t = MathF.PI * 0.5f + MathF.PI * 0.5f * i / rings;
            profile.Add((-half + MathF.Cos(t) * radius, MathF.Sin(t) * radius, new Vector2(MathF.Sin(t), MathF.Cos(t))));
        }
        float total = height <= 0 ? 1 : height;
        for (int i = 0; i < profile.Count; i++)
        {
            var (y, r, pn) = profile[i];
            for (int j = 0; j <= segments; j++)
            {
                float a = 2 * MathF.PI * j / segments;
                var dir = new Vector3(MathF.Cos(a), 0, MathF.Sin(a));
                var n = dir * pn.X + new Vector3(0, pn.Y, 0);
                b.Vertex(dir * r + new Vector3(0, y, 0), n, new Vector2((float)j / segments, 0.5f + y / total));
            }
        }
        for (int i = 0; i < profile.Count - 1; i++)
            for (int j = 0; j < segments; j++)
            {
                int a = i * (segments + 1) + j, c = a + segments + 1;
                b.TriangleOutward(a, c, a + 1);
                b.TriangleOutward(a + 1, c, c + 1);
            }
        return b.Build("Capsule");
    }

    /// <summary>A flat grid in x-z facing up, centred on the origin.</summary>
    public static Mesh Plane(float width = 10f, float depth = 10f, int subdivisions = 10)
    {
        subdivisions = Math.Clamp(subdivisions, 1, 250);
        var b = new Builder();
        for (int z = 0; z <= subdivisions; z++)
            for (int x = 0; x <= subdivisions; x++)
            {
                float u = (float)x / subdivisions, v = (float)z / subdivisions;
                b.Vertex(new Vector3((u - 0.5f) * width, 0, (v - 0.5f) * depth), Vector3.UnitY, new Vector2(u, v));
            }
        for (int z = 0; z < subdivisions; z++)
            for (int x = 0; x < subdivisions; x++)
            {
                int a = z * (subdivisions + 1) + x, c = a + subdivisions + 1;
                b.TriangleOutward(a, c, c + 1);
                b.TriangleOutward(a, c + 1, a + 1);
            }
        return b.Build("Plane");
    }

    /// <summary>A 1 x 1 square in x-y facing -z (toward a camera looking along +z).</summary>
    public static Mesh Quad(float width = 1f, float height = 1f)
    {
        var b = new Builder();
        float w = width * 0.5f, h = height * 0.5f;
        b.Quad(new Vector3(-w, -h, 0), new Vector3(-w, h, 0), new Vector3(w, h, 0), new Vector3(w, -h, 0), -Vector3.UnitZ);
        return b.Build("Quad");
    }

    public static Mesh Create(PrimitiveType type) => type switch
    {
        PrimitiveType.Cube => Cube(),
        PrimitiveType.Sphere => Sphere(),
        PrimitiveType.Cylinder => Cylinder(),
        PrimitiveType.Capsule => Capsule(),
        PrimitiveType.Plane => Plane(),
        _ => Quad(),
    };

    sealed class Builder
    {
        readonly List<Vector3> _v = [], _n = [];
        readonly List<Vector2> _uv = [];
        readonly List<int> _t = [];

        public int Count => _v.Count;

        public int Vertex(Vector3 p, Vector3 n, Vector2 uv)
        {
            _v.Add(p); _n.Add(n); _uv.Add(uv);
            return _v.Count - 1;
        }

        /// <summary>Corners in clockwise order seen from outside: lower left, upper left, upper right, lower right.</summary>
        public void Quad(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Vector3 n)
        {
            int i = _v.Count;
            Vertex(a, n, new Vector2(0, 0)); Vertex(b, n, new Vector2(0, 1)); Vertex(c, n, new Vector2(1, 1)); Vertex(d, n, new Vector2(1, 0));
            _t.AddRange([i, i + 1, i + 2, i, i + 2, i + 3]);
        }

        /// <summary>Adds a triangle wound so its face normal agrees with the vertex normals (front face outward).</summary>
        public void TriangleOutward(int a, int b, int c)
        {
            var face = Mesh.FaceNormal(_v[a], _v[b], _v[c]);
            var avg = _n[a] + _n[b] + _n[c];
            if (Vector3.Dot(face, avg) < 0) (b, c) = (c, b);
            _t.AddRange([a, b, c]);
        }

        public Mesh Build(string name)
        {
            var m = new Mesh(name);
            m.SetRaw(_v.ToArray(), _n.ToArray(), _uv.ToArray(), _t.ToArray());
            m.RecalculateTangents();
            return m;
        }
    }
}

/// <summary>Scene objects with a primitive mesh, the default lit material and a matching collider (a capsule for the cylinder).</summary>
public static class Primitive
{
    public static GameObject Create(PrimitiveType type, string? name = null)
    {
        var go = new GameObject(name ?? type.ToString());
        go.AddComponent<MeshFilter>().SharedMesh = SharedMesh(type);
        var r = go.AddComponent<MeshRenderer>();
        r.SharedMaterial = Engine.Current.Module<RenderWorld>().DefaultMaterial("lit");
        switch (type)
        {
            case PrimitiveType.Cube: go.AddComponent<BoxCollider>(); break;
            case PrimitiveType.Sphere: go.AddComponent<SphereCollider>().Radius = 0.5f; break;
            case PrimitiveType.Capsule: go.AddComponent<CapsuleCollider>(); break;
            case PrimitiveType.Cylinder: go.AddComponent<CapsuleCollider>(); break;
            default: go.AddComponent<MeshCollider>().SharedMesh = SharedMesh(type); break;
        }
        return go;
    }

    /// <summary>One mesh per primitive kind per world, shared like built-in assets.</summary>
    public static Mesh SharedMesh(PrimitiveType type) => Engine.Current.Module<PrimitiveMeshes>().Get(type);
}

internal sealed class PrimitiveMeshes
{
    readonly Dictionary<PrimitiveType, Mesh> _meshes = [];

    public Mesh Get(PrimitiveType type)
    {
        if (_meshes.TryGetValue(type, out var m) && m.IsAlive()) return m;
        m = MeshBuilder.Create(type);
        _meshes[type] = m;
        return m;
    }
}

/// <summary>
/// Merges the static meshes under a root into few large meshes (one per material and square of ground) to draw
/// faster. Keeping each merged mesh to its own square lets the camera still skip what is out of view.
/// </summary>
public static class StaticBatching
{
    /// <summary>The side of the square of ground one merged mesh covers, in metres.</summary>
    public const float CellSize = 64f;

    public static void Combine(GameObject root)
    {
        foreach (var _ in CombineInSteps(root, static () => false)) { }
    }

    /// <summary>
    /// <see cref="Combine"/> spread over frames: after each merged mesh it asks <paramref name="pause"/> whether
    /// the frame's share of work is used up and, if so, waits a frame. The merged renderers are switched off at
    /// the end, all together, so the result is that of <see cref="Combine"/>.
    /// </summary>
    public static IEnumerable<object?> CombineInSteps(GameObject root, Func<bool> pause)
    {
        ArgumentNullException.ThrowIfNull(root);
        ArgumentNullException.ThrowIfNull(pause);
        var rootT = root.Transform;
        var toRoot = rootT.WorldToLocalMatrix;
        var groups = new Dictionary<(Material, int, int), List<(Mesh Mesh, int Sub, Matrix4x4 M, MeshRenderer R)>>();
        // Listing the renderers of a root of tens of thousands of objects takes a frame's share and more by itself.
        var renderers = new List<MeshRenderer>();
        foreach (var step in root.GetComponentsInChildrenInSteps(false, renderers, pause)) yield return step;
        foreach (var r in renderers)
        {
            if (pause()) yield return null;
            if (!r.IsAlive() || !r.Enabled || !r.GameObject.ActiveInHierarchy) continue;
            var mesh = r.CurrentMesh();
            if (mesh == null) continue;
            // Only single-material meshes: a renderer is either merged whole or left as it is.
            var mats = r.RawMaterials;
            if (mats.Length != 1 || mats[0] == null || mesh.SubMeshCount != 1) continue;
            var mat = mats[0]!;
            var m = r.Transform.LocalToWorldMatrix * toRoot;
            var at = m.Translation;
            var key = (mat, (int)MathF.Floor(at.X / CellSize), (int)MathF.Floor(at.Z / CellSize));
            if (!groups.TryGetValue(key, out var list)) groups[key] = list = [];
            list.Add((mesh, 0, m, r));
        }
        var combined = new HashSet<MeshRenderer>();
        foreach (var ((mat, _, _), parts) in groups)
        {
            int start = 0;
            while (start < parts.Count)
            {
                // Fill each merged mesh up to the 16-bit vertex limit.
                int verts = 0, end = start;
                while (end < parts.Count && verts + parts[end].Mesh.VertexCount <= Mesh.MaxVertices) { verts += parts[end].Mesh.VertexCount; end++; }
                if (end == start) { start++; continue; }
                if (end - start > 1)
                {
                    var ci = parts.Skip(start).Take(end - start).Select(p => new CombineInstance(p.Mesh, p.M, p.Sub)).ToArray();
                    var mesh = new Mesh("Combined Mesh (root: " + root.Name + ")");
                    mesh.CombineMeshes(ci, true, true);
                    // The typical object's size (half its largest extent, the median over the merged objects).
                    var sizes = new float[ci.Length];
                    for (int k = 0; k < ci.Length; k++)
                    {
                        var (pmin, pmax) = ci[k].Mesh!.LocalBox;
                        var (wmin, wmax) = BoundsConv.Transform(pmin, pmax, ci[k].Transform);
                        var e = wmax - wmin;
                        sizes[k] = MathF.Max(e.X, MathF.Max(e.Y, e.Z)) * 0.5f;
                    }
                    Array.Sort(sizes);
                    mesh.PartRadius = sizes[sizes.Length / 2];
                    var go = new GameObject(mesh.Name);
                    go.Transform.SetParent(rootT, false);
                    go.Layer = root.Layer;
                    go.AddComponent<MeshFilter>().SharedMesh = mesh;
                    go.AddComponent<MeshRenderer>().SharedMaterial = mat;
                    for (int i = start; i < end; i++) combined.Add(parts[i].R);
                    if (pause()) yield return null;
                }
                start = end;
            }
        }
        foreach (var r in combined)
        {
            if (r.IsAlive()) r.Enabled = false;
            if (pause()) yield return null;
        }
    }
}
