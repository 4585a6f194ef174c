namespace Backtrail.Platform.RenderingInternal;

/// <summary>
/// Far trees as pictures: each tree kind is drawn once, on the processor, from <see cref="Views"/> directions
/// round it into tiles of two small atlases (its colour with coverage, and its surface direction with how shiny
/// it is); a far tree is then one quad standing at the tree, turned toward the camera by the impostor program and
/// showing the tile of the view nearest the camera's direction (so a lopsided tree keeps its shape as it
/// switches), lit and fogged from the baked directions just as the whole tree's surface is. A square of trees is one static mesh of such
/// quads, made once, so a forest on the horizon costs two triangles a tree and a draw per square.
/// </summary>
internal sealed class TreeImpostors
{
    /// <summary>Pixels along a side of one view's tile (a power of two, so smaller copies keep tiles apart).</summary>
    public const int Tile = 128;

    /// <summary>Directions each kind is baked from, evenly round it; view 0 looks along -z.</summary>
    public const int Views = 8;

    /// <summary>The kind's size in its own space, scaled by each tree's width and height.</summary>
    public readonly record struct Shape(float Radius, float Bottom, float Top, int Column);

    readonly Shape[] _shapes;
    public readonly Texture2D Albedo, Normals;
    public readonly Material Material;

    public int Count => _shapes.Length;
    public Shape this[int kind] => _shapes[kind];

    /// <summary>One tree as drawn: its kind, its model matrix and the tint its colours are multiplied by.</summary>
    public readonly record struct Placed(int Proto, Matrix4x4 Model, Vector4 Tint);

    /// <summary>One tree part: its mesh, where it sits in the tree, and each sub-mesh's colour and shininess.</summary>
    public readonly record struct Part(Mesh Mesh, Matrix4x4 Local, Vector4[] Colours, float[] Speculars);

    /// <summary>Bakes every kind (null: a kind with nothing to draw, given an empty tile).</summary>
    public TreeImpostors(IReadOnlyList<IReadOnlyList<Part>?> kinds) : this(Baker(kinds)()) { }

    /// <summary>
    /// Makes the textures of pictures baked by <see cref="Baker"/> (on the thread that draws), uploaded at once, or
    /// with <paramref name="upload"/> false one at a time by <see cref="UploadNext"/>.
    /// </summary>
    public TreeImpostors(Pictures baked, bool upload = true)
    {
        int n = baked.Columns;
        _shapes = baked.Shapes;
        Albedo = MakeTexture("Tree impostors", n, baked.Albedo, upload);
        Normals = MakeTexture("Tree impostor normals", n, baked.Normals, upload);
        _uploaded = upload ? 2 : 0;
        Material = new Material(ImpostorShaders.TreeImpostor) { Name = "Tree impostors" };
        Material.SetTexture("_MainTex", Albedo);
        Material.SetTexture("_NormalTex", Normals);
        Material.SetVector("_Atlas", new Vector4(n, Views, 0, 0));
    }

    /// <summary>The baked pixels of every kind (the atlases' bytes, bottom row first) with each kind's shape.</summary>
    public sealed record Pictures(Shape[] Shapes, int Columns, byte[] Albedo, byte[] Normals);

    /// <summary>What a bake reads of a part, copied, so the bake may run on another thread while the meshes live on.</summary>
    readonly record struct PartData(Vector3[] Vertices, Vector3[] Normals, Vector4[] Colors, int[][] SubMeshes, Matrix4x4 Local, Vector4[] Colours, float[] Speculars);

    /// <summary>
    /// Copies what the bake of <paramref name="kinds"/> reads (on the calling thread) and returns the bake itself,
    /// which touches nothing else and may run on any thread: its views are drawn side by side on the thread pool.
    /// </summary>
    public static Func<Pictures> Baker(IReadOnlyList<IReadOnlyList<Part>?> kinds)
    {
        var data = new PartData[]?[kinds.Count];
        for (int k = 0; k < kinds.Count; k++)
            data[k] = kinds[k]?.Select(p => new PartData(p.Mesh.RawVertices.ToArray(), p.Mesh.RawNormals.ToArray(), p.Mesh.RawColors.ToArray(),
                [.. p.Mesh.RawSubMeshes.Select(t => (int[])t.Clone())], p.Local, p.Colours, p.Speculars)).ToArray();
        return () => BakeAll(data);
    }

    /// <summary>
    /// Draws one kind from each direction round it into its tiles: the nearest surface at each pixel gives the
    /// colour and the direction; pixels the tree does not cover take the colour of a covered neighbour, so the
    /// soft edges of a filtered, shrunk picture do not darken. Every view spans the same width (the tree's reach
    /// from its upright axis in any direction) and height.
    /// </summary>
    static Pictures BakeAll(PartData[]?[] kinds)
    {
        // The atlas is as wide as a power of two (columns to spare stay empty): a software renderer builds a new
        // program to make the smaller copies of a texture of another kind of size, a tenth of a second.
        int n = (int)System.Numerics.BitOperations.RoundUpToPowerOf2((uint)(Math.Max(1, kinds.Length) * Views));
        var shapes = new Shape[kinds.Length];
        var albedo = new byte[n * Tile * Tile * 4];
        var normals = new byte[n * Tile * Tile * 4];
        for (int k = 0; k < kinds.Length; k++) shapes[k] = ShapeOf(kinds[k], k);
        // Each view writes its own tile of the atlases only.
        Parallel.For(0, kinds.Length * Views, i =>
        {
            int k = i / Views, view = i % Views;
            var s = shapes[k];
            if (s.Radius <= 0) return;
            BakeView(kinds[k]!, Matrix4x4.CreateRotationY(-view * MathF.Tau / Views), k * Views + view, n, s.Radius, s.Bottom, s.Top, albedo, normals);
        });
        return new Pictures(shapes, n, albedo, normals);
    }

    static Texture2D MakeTexture(string name, int columns, byte[] pixels, bool upload)
    {
        var t = Texture2D.FromRaw(pixels, columns * Tile, Tile, name, mipChain: true);
        t.WrapMode = TextureWrapMode.Clamp;
        t.FilterMode = FilterMode.Bilinear;
        if (upload) t.Apply();
        return t;
    }

    int _uploaded;

    /// <summary>Uploads the next texture not yet uploaded (each with its smaller copies); true once both are.</summary>
    public bool UploadNext()
    {
        if (_uploaded < 2) (_uploaded++ == 0 ? Albedo : Normals).Apply();
        return _uploaded == 2;
    }

    /// <summary>A kind's reach from its upright axis in any direction (the width of every view) and its height.</summary>
    static Shape ShapeOf(PartData[]? parts, int kind)
    {
        if (parts == null || parts.Length == 0) return new Shape(0, 0, 0, kind * Views);
        float radius = 0, bottom = float.MaxValue, top = float.MinValue;
        foreach (var p in parts)
            foreach (var v in p.Vertices)
            {
                var w = Vector3.Transform(v, p.Local);
                radius = MathF.Max(radius, MathF.Sqrt(w.X * w.X + w.Z * w.Z));
                bottom = MathF.Min(bottom, w.Y);
                top = MathF.Max(top, w.Y);
            }
        if (!(top > bottom) || radius <= 0) return new Shape(0, 0, 0, kind * Views);
        // A texel of room on each side, so no covered pixel touches the next tile.
        radius *= 1f + 2f / Tile;
        return new Shape(radius, bottom, top, kind * Views);
    }

    /// <summary>One view: the tree turned by <paramref name="turn"/>, seen along -z (x right, y up).</summary>
    static void BakeView(PartData[] parts, Matrix4x4 turn, int column, int columns, float radius, float bottom, float top, byte[] albedo, byte[] normals)
    {
        var depth = new float[Tile * Tile];
        Array.Fill(depth, float.MinValue);
        var colour = new Vector4[Tile * Tile];
        var normal = new Vector4[Tile * Tile];
        float sx = Tile / (2 * radius), sy = Tile / (top - bottom);
        foreach (var p in parts)
        {
            var verts = p.Vertices;
            var norms = p.Normals;
            var cols = p.Colors;
            var nm = p.Local * turn;
            // Normals go through the inverse transpose, worked out once for the part.
            Matrix4x4.Invert(nm, out var inv);
            var normalMatrix = Matrix4x4.Transpose(inv);
            var screen = new Vector3[verts.Length];
            var n = new Vector3[verts.Length];
            for (int i = 0; i < verts.Length; i++)
            {
                var w = Vector3.Transform(verts[i], nm);
                screen[i] = new Vector3((w.X + radius) * sx, (w.Y - bottom) * sy, w.Z);
                n[i] = norms.Length == 0 ? Vector3.UnitZ : Vector3.Normalize(Vector3.TransformNormal(norms[i], normalMatrix));
            }
            var subs = p.SubMeshes;
            for (int sm = 0; sm < subs.Length; sm++)
            {
                var tris = subs[sm];
                var tint = p.Colours.Length == 0 ? Vector4.One : p.Colours[Math.Min(sm, p.Colours.Length - 1)];
                float spec = p.Speculars.Length == 0 ? 0 : p.Speculars[Math.Min(sm, p.Speculars.Length - 1)];
                for (int t = 0; t + 2 < tris.Length; t += 3)
                {
                    int a = tris[t], b = tris[t + 1], c = tris[t + 2];
                    var ca = cols.Length == 0 ? Vector4.One : cols[a];
                    var cb = cols.Length == 0 ? Vector4.One : cols[b];
                    var cc = cols.Length == 0 ? Vector4.One : cols[c];
                    Raster(screen[a], screen[b], screen[c], n[a], n[b], n[c], ca * tint, cb * tint, cc * tint, spec, depth, colour, normal);
                }
            }
        }
        Dilate(depth, colour, normal);
        for (int y = 0; y < Tile; y++)
            for (int x = 0; x < Tile; x++)
            {
                int s = y * Tile + x;
                // Row 0 of a texture is its bottom: the tree's foot.
                int d = ((y * columns * Tile) + column * Tile + x) * 4;
                var c = colour[s];
                albedo[d] = Byte(c.X); albedo[d + 1] = Byte(c.Y); albedo[d + 2] = Byte(c.Z);
                albedo[d + 3] = depth[s] > float.MinValue ? (byte)255 : (byte)0;
                var nv = normal[s];
                normals[d] = Byte(nv.X * 0.5f + 0.5f); normals[d + 1] = Byte(nv.Y * 0.5f + 0.5f); normals[d + 2] = Byte(nv.Z * 0.5f + 0.5f);
                normals[d + 3] = Byte(nv.W);
            }
    }

    static byte Byte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);

    static void Raster(Vector3 a, Vector3 b, Vector3 c, Vector3 na, Vector3 nb, Vector3 nc, Vector4 ca, Vector4 cb, Vector4 cc, float spec,
        float[] depth, Vector4[] colour, Vector4[] normal)
    {
        float area = (b.X - a.X) * (c.Y - a.Y) - (b.Y - a.Y) * (c.X - a.X);
        if (MathF.Abs(area) < 1e-9f) return;
        int x0 = Math.Max(0, (int)MathF.Floor(MathF.Min(a.X, MathF.Min(b.X, c.X))));
        int x1 = Math.Min(Tile - 1, (int)MathF.Ceiling(MathF.Max(a.X, MathF.Max(b.X, c.X))));
        int y0 = Math.Max(0, (int)MathF.Floor(MathF.Min(a.Y, MathF.Min(b.Y, c.Y))));
        int y1 = Math.Min(Tile - 1, (int)MathF.Ceiling(MathF.Max(a.Y, MathF.Max(b.Y, c.Y))));
        for (int y = y0; y <= y1; y++)
            for (int x = x0; x <= x1; x++)
            {
                float px = x + 0.5f, py = y + 0.5f;
                float w0 = ((b.X - px) * (c.Y - py) - (b.Y - py) * (c.X - px)) / area;
                float w1 = ((c.X - px) * (a.Y - py) - (c.Y - py) * (a.X - px)) / area;
                float w2 = 1f - w0 - w1;
                if (w0 < 0 || w1 < 0 || w2 < 0) continue;
                float z = a.Z * w0 + b.Z * w1 + c.Z * w2;
                int i = y * Tile + x;
                if (z <= depth[i]) continue;
                depth[i] = z;
                colour[i] = ca * w0 + cb * w1 + cc * w2;
                var n = na * w0 + nb * w1 + nc * w2;
                n = n.LengthSquared() > 1e-12f ? Vector3.Normalize(n) : Vector3.UnitZ;
                // The side facing away from the viewer cannot be the nearest surface; a flipped normal can.
                if (n.Z < 0) n = n with { Z = -n.Z };
                normal[i] = new Vector4(n, spec);
            }
    }

    static void Dilate(float[] depth, Vector4[] colour, Vector4[] normal)
    {
        var filled = new bool[depth.Length];
        for (int i = 0; i < depth.Length; i++) filled[i] = depth[i] > float.MinValue;
        var next = new bool[depth.Length];
        for (int pass = 0; pass < 6; pass++)
        {
            Array.Copy(filled, next, filled.Length);
            for (int y = 0; y < Tile; y++)
                for (int x = 0; x < Tile; x++)
                {
                    int i = y * Tile + x;
                    if (filled[i]) continue;
                    Vector4 c = default, n = default;
                    int count = 0;
                    for (int dy = -1; dy <= 1; dy++)
                        for (int dx = -1; dx <= 1; dx++)
                        {
                            int xx = x + dx, yy = y + dy;
                            if (xx < 0 || yy < 0 || xx >= Tile || yy >= Tile || !filled[yy * Tile + xx]) continue;
                            c += colour[yy * Tile + xx];
                            n += normal[yy * Tile + xx];
                            count++;
                        }
                    if (count == 0) continue;
                    colour[i] = c / count;
                    normal[i] = n / count;
                    next[i] = true;
                }
            Array.Copy(next, filled, filled.Length);
        }
        for (int i = 0; i < depth.Length; i++)
            if (!filled[i]) normal[i] = new Vector4(0, 0, 1, 0);
    }

    /// <summary>
    /// One quad per tree, two triangles: corners placed as if facing +z (which is how the floor line and any
    /// plain program see them), with each corner's offset from the tree's foot in the second texture channel and
    /// the foot, kind and turn in the tangent, so the impostor program can turn the quad toward the camera about
    /// the tree's upright axis and choose the view.
    /// </summary>
    public List<Mesh> Build(IEnumerable<Placed> trees)
    {
        var meshes = new List<Mesh>();
        var pos = new List<Vector3>();
        var uv = new List<Vector2>();
        var corner = new List<Vector2>();
        var tree = new List<Vector4>();
        var tints = new List<Vector4>();
        foreach (var (kind, model, tint) in trees)
        {
            if (kind < 0 || kind >= _shapes.Length) continue;
            var s = _shapes[kind];
            if (s.Radius <= 0) continue;
            // The tree's scale, as its model matrix holds it (rotation about y keeps the lengths).
            float w = new Vector3(model.M11, model.M12, model.M13).Length();
            float h = new Vector3(model.M21, model.M22, model.M23).Length();
            var foot = model.Translation;
            float r = s.Radius * w, y0 = s.Bottom * h, y1 = s.Top * h;
            // The kind and the tree's turn (as a fraction of a full turn) share one number, exactly the same at
            // all four corners, so the program picks the same view for the whole quad.
            float yaw = MathF.Atan2(-model.M13, model.M11) / MathF.Tau;
            yaw -= MathF.Floor(yaw);
            if (yaw >= 0.999f) yaw = 0;
            var id = new Vector4(foot, kind + yaw);
            Add(-r, y0, 0, 0); Add(r, y0, 1, 0); Add(r, y1, 1, 1); Add(-r, y1, 0, 1);
            if (pos.Count + 4 > Mesh.MaxVertices) Flush();
            void Add(float ox, float oy, float u, float v)
            {
                pos.Add(foot + new Vector3(ox, oy, 0));
                uv.Add(new Vector2(u, v));
                corner.Add(new Vector2(ox, oy));
                tree.Add(id);
                tints.Add(tint);
            }
        }
        Flush();
        return meshes;

        void Flush()
        {
            if (pos.Count > 0) meshes.Add(Quads(pos, uv, corner, tree, tints));
            pos.Clear(); uv.Clear(); corner.Clear(); tree.Clear(); tints.Clear();
        }
    }

    static Mesh Quads(List<Vector3> pos, List<Vector2> uv, List<Vector2> corner, List<Vector4> tree, List<Vector4> tints)
    {
        var mesh = new Mesh("Tree impostors");
        int quads = pos.Count / 4;
        var tris = new int[quads * 6];
        for (int q = 0; q < quads; q++)
        {
            int v = q * 4, t = q * 6;
            tris[t] = v; tris[t + 1] = v + 2; tris[t + 2] = v + 1;
            tris[t + 3] = v; tris[t + 4] = v + 3; tris[t + 5] = v + 2;
        }
        var normalsOut = new Vector3[pos.Count];
        Array.Fill(normalsOut, Vector3.UnitZ);
        mesh.SetRaw([.. pos], normalsOut, [.. uv], tris, [.. tints], [.. corner], [.. tree]);
        return mesh;
    }
}
