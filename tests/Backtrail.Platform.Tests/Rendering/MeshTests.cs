/*
 * Checks meshes from single triangles up to merged scenery: built-in shapes, limits on what a mesh
 * accepts, combining, splitting, static batching and writing in place. Public properties such as
 * Vertices hand out copies, while RawVertices and RawSubMeshes show the arrays the mesh really
 * holds, which is how reuse is detected. Triangles must refer to vertices already present, so
 * vertices are set first, and refused input leaves the mesh as it was. Faces wind clockwise seen
 * from outside. Most in-place tests compare the rewritten mesh with one built fresh from the same
 * data.
 */
using Backtrail.Platform.RenderingInternal;

namespace Backtrail.Platform.Tests.Rendering;

/// <summary>
/// Covers single meshes: the built-in shapes, normals and bounds, refused input, combining, and the
/// copy a MeshFilter makes.
/// </summary>
public class MeshTests
{
    /// <summary>
    /// The cube has 24 vertices because its 6 faces do not share corners, each needing its own
    /// normal. The plane is a grid of 10 by 10 cells: 11 * 11 = 121 vertices and 10 * 10 * 2 = 200
    /// triangles.
    /// </summary>
    [Theory]
    [InlineData(PrimitiveType.Cube, 24, 12)]
    [InlineData(PrimitiveType.Plane, 121, 200)]
    [InlineData(PrimitiveType.Quad, 4, 2)]
    public void Primitive_meshes_have_outward_clockwise_faces(PrimitiveType type, int vertices, int triangles)
    {
        using var host = new HeadlessHost();
        var m = MeshBuilder.Create(type);
        Assert.Equal(vertices, m.VertexCount);
        var tri = m.Triangles;
        Assert.Equal(triangles, tri.Length / 3);
        var v = m.Vertices;
        var n = m.Normals;
        for (int i = 0; i < tri.Length; i += 3)
        {
            // Clockwise seen from outside in a left-handed world: (b - a) x (c - a) points out.
            var face = Vector3.Cross(v[tri[i + 1]] - v[tri[i]], v[tri[i + 2]] - v[tri[i]]);
            Assert.True(Vector3.Dot(face, n[tri[i]]) > 0, $"triangle {i / 3} of {type} faces inward");
        }
    }

    /// <summary>
    /// The sizes are half extents: the plane is 10 units wide and has no thickness, and the
    /// cylinder and capsule are 2 units tall.
    /// </summary>
    [Theory]
    [InlineData(PrimitiveType.Cube, 0.5f, 0.5f)]
    [InlineData(PrimitiveType.Sphere, 0.5f, 0.5f)]
    [InlineData(PrimitiveType.Cylinder, 0.5f, 1f)]
    [InlineData(PrimitiveType.Capsule, 0.5f, 1f)]
    [InlineData(PrimitiveType.Plane, 5f, 0f)]
    public void Primitive_sizes(PrimitiveType type, float halfWidth, float halfHeight)
    {
        using var host = new HeadlessHost();
        var b = MeshBuilder.Create(type).Bounds;
        Assert.Equal(halfWidth, b.extents.X, 3);
        Assert.Equal(halfHeight, b.extents.Y, 3);
        Assert.Equal(Vector3.Zero, b.center);
    }

    [Fact]
    public void Recalculated_normals_and_bounds_follow_edited_vertices()
    {
        using var host = new HeadlessHost();
        var m = new Mesh("tri");
        // The edges from the first corner are +z and +x, and their cross product is +y, so the
        // triangle faces up.
        m.Vertices = [new(0, 0, 0), new(0, 0, 1), new(1, 0, 0)];
        m.Triangles = [0, 1, 2];
        m.RecalculateNormals();
        Assert.All(m.Normals, n => Assert.Equal(Vector3.UnitY, n));
        m.RecalculateBounds();
        Assert.Equal(new Vector3(0.5f, 0, 0.5f), m.Bounds.center);
        // Dent one corner down: the bounds grow and the normal tilts.
        var v = m.Vertices;
        v[2] = new Vector3(1, -1, 0);
        // Vertices returned a copy, so the edit counts only once the array is assigned back.
        // Normals and bounds are then recalculated by hand.
        m.Vertices = v;
        m.RecalculateNormals();
        m.RecalculateBounds();
        Assert.Equal(-1f, m.Bounds.min.Y);
        // With the corner lowered by 1 the cross product is (1, 1, 0), so X becomes about 0.71
        // after normalizing.
        Assert.True(m.Normals[0].X > 0.5f);
    }

    [Fact]
    public void Arrays_handed_out_are_copies()
    {
        using var host = new HeadlessHost();
        var m = MeshBuilder.Quad();
        var v = m.Vertices;
        v[0] = new Vector3(9, 9, 9);
        Assert.NotEqual(v[0], m.Vertices[0]);
    }

    [Fact]
    public void Too_many_vertices_and_bad_triangles_are_refused_with_an_error()
    {
        using var host = new HeadlessHost();
        var m = MeshBuilder.Quad();
        m.Vertices = new Vector3[Mesh.MaxVertices + 1];
        Assert.Equal(4, m.VertexCount);
        Assert.True(host.Log.ContainsFragment(LogLevel.Error, "more than the 65535 a mesh can hold"));
        // The quad has vertices 0 to 3, so index 7 is out of range. The pair of indices further
        // down fails for not being a multiple of three, and both times the old six stay.
        m.Triangles = [0, 1, 7];
        Assert.Equal(6, m.Triangles.Length);
        m.Triangles = [0, 1];
        Assert.Equal(6, m.Triangles.Length);
        // Three errors in all: the one for the vertices is taken off, leaving one for each refused
        // triangle list.
        Assert.Equal(2, host.Log.Count(LogLevel.Error) - 1);
        // Exactly the limit is fine.
        m.Vertices = new Vector3[Mesh.MaxVertices];
        Assert.Equal(Mesh.MaxVertices, m.VertexCount);
        Assert.Equal(6, m.Triangles.Length);
        // Shrinking below what the triangles use drops them, so the mesh stays drawable.
        m.Vertices = new Vector3[2];
        Assert.Empty(m.Triangles);
    }

    [Fact]
    public void Combining_transforms_parts_and_keeps_sub_meshes_apart_unless_merged()
    {
        using var host = new HeadlessHost();
        var quad = MeshBuilder.Quad();
        var parts = new[]
        {
            new CombineInstance(quad, Matrix4x4.CreateTranslation(-2, 0, 0)),
            new CombineInstance(quad, Matrix4x4.CreateTranslation(2, 0, 0)),
        };
        var merged = new Mesh();
        merged.CombineMeshes(parts);
        // Merged, two quads give 4 + 4 vertices and 6 + 6 indices in a single sub-mesh.
        Assert.Equal((8, 1, 12), (merged.VertexCount, merged.SubMeshCount, merged.Triangles.Length));
        Assert.Equal(new Vector3(-2.5f, -0.5f, 0), merged.Bounds.min);
        var separate = new Mesh();
        separate.CombineMeshes(parts, mergeSubMeshes: false);
        Assert.Equal(2, separate.SubMeshCount);
        // The quad's own indices are 0, 1, 2, 0, 2, 3. The second part's vertices come after the
        // first four, so its indices are raised by 4.
        Assert.Equal([4, 5, 6, 4, 6, 7], separate.GetTriangles(1));

        // A mirroring matrix flips the winding back so faces stay outward.
        var mirrored = new Mesh();
        mirrored.CombineMeshes([new CombineInstance(quad, Matrix4x4.CreateScale(-1, 1, 1))]);
        var v = mirrored.Vertices; var t = mirrored.Triangles; var n = mirrored.Normals;
        // Scaling x by -1 alone would reverse the order of the corners and make the face point
        // away from its normal.
        var face = Vector3.Cross(v[t[1]] - v[t[0]], v[t[2]] - v[t[0]]);
        Assert.True(Vector3.Dot(face, n[t[0]]) > 0);
    }

    [Fact]
    public void Combining_fills_attributes_a_part_lacks_and_skips_parts_it_cannot_use()
    {
        using var host = new HeadlessHost();
        var plain = MeshBuilder.Quad();
        var coloured = MeshBuilder.Quad();
        coloured.Colors = Enumerable.Repeat(Color.red, 4).ToArray();
        var combined = new Mesh();
        combined.CombineMeshes([
            new CombineInstance(coloured, Matrix4x4.Identity),
            new CombineInstance { Mesh = null },
            new CombineInstance(plain, Matrix4x4.Identity, subMeshIndex: 3),   // no such sub-mesh
            new CombineInstance(plain, Matrix4x4.CreateTranslation(0, 0, 1)),
        ], mergeSubMeshes: false);
        Assert.Equal(8, combined.VertexCount);
        // Four parts go in and two come out: the one without a mesh and the one naming a missing
        // sub-mesh leave neither vertices nor an empty sub-mesh behind.
        Assert.Equal(2, combined.SubMeshCount);
        // As soon as one part has colours the combined mesh needs one for each vertex, so the part
        // without any is filled with white.
        Assert.Equal([.. Enumerable.Repeat(Color.red, 4), .. Enumerable.Repeat(Color.white, 4)], combined.Colors);
        Assert.Equal(plain.Triangles.Select(i => i + 4), combined.GetTriangles(1));
        // Vertex 4 is the first of the last part, moved by 1 along z. This would fail if a skipped
        // part had shifted the order.
        Assert.Equal(1f, combined.Vertices[4].Z - plain.Vertices[0].Z, 5);
    }

    [Fact]
    public void Mesh_filter_gives_its_own_copy_on_first_read()
    {
        using var host = new HeadlessHost();
        var shared = MeshBuilder.Cube();
        var a = new GameObject("a").AddComponent<MeshFilter>();
        var b = new GameObject("b").AddComponent<MeshFilter>();
        a.SharedMesh = shared; b.SharedMesh = shared;
        // The first read of Mesh puts a copy in the filter and later reads return it, so editing
        // it cannot change the mesh that the other filter still shares.
        var own = a.Mesh!;
        Assert.NotSame(shared, own);
        Assert.Same(own, a.Mesh);
        Assert.Same(shared, b.SharedMesh);
        var clone = Object.Instantiate(a.GameObject).GetComponent<MeshFilter>()!;
        Assert.NotSame(own, clone.Mesh);
    }
}

/// <summary>
/// Covers geometry spread over several meshes or gathered into one: splitting at the vertex limit,
/// static batching by material and distance, and the boxes and sizes used to skip merged meshes.
/// </summary>
public class MeshSplitAndBatchTests
{
    [Fact]
    public void Large_geometry_splits_into_meshes_within_the_index_limit()
    {
        using var host = new HeadlessHost();
        // A 300 x 300 vertex grid: 90,000 vertices, more than one mesh can hold.
        const int n = 300;
        var v = new Vector3[n * n];
        for (int z = 0; z < n; z++) for (int x = 0; x < n; x++) v[z * n + x] = new Vector3(x, 0, z);
        var tri = new List<int>();
        for (int z = 0; z < n - 1; z++)
            for (int x = 0; x < n - 1; x++)
            {
                int a = z * n + x;
                tri.AddRange([a, a + n, a + n + 1, a, a + n + 1, a + 1]);
            }
        var parts = Mesh.Split(v, tri.ToArray());
        Assert.Equal(2, parts.Length);
        Assert.All(parts, p => Assert.True(p.VertexCount <= Mesh.MaxVertices));
        // The split may repeat vertices along the seam but must neither lose nor double a
        // triangle, so the index counts have to add up to the input's.
        Assert.Equal(tri.Count, parts.Sum(p => p.Triangles.Length));
        Assert.Equal(new Vector3(n - 1, 0, n - 1), parts[^1].Bounds.max);
        // The grid's last vertex is n * n - 1, so this index is one too far, and here the bad
        // input throws instead of being logged.
        Assert.Throws<ArgumentException>(() => Mesh.Split(v, [0, 1, n * n]));
    }

    [Fact]
    public void Static_batching_merges_same_material_meshes_and_hides_the_originals()
    {
        using var host = new HeadlessHost();
        var root = new GameObject("fence");
        var wood = new Material(Shader.Find("lit")!);
        var metal = new Material(Shader.Find("lit")!);
        var posts = new List<MeshRenderer>();
        for (int i = 0; i < 3; i++)
        {
            var post = Primitive.Create(PrimitiveType.Cube, "post " + i);
            post.Transform.SetParent(root.Transform);
            post.Transform.Position = new Vector3(i * 2, 0, 0);
            var r = post.GetComponent<MeshRenderer>()!;
            r.SharedMaterial = wood;
            posts.Add(r);
        }
        var sign = Primitive.Create(PrimitiveType.Quad, "sign");
        sign.Transform.SetParent(root.Transform);
        sign.GetComponent<MeshRenderer>()!.SharedMaterial = metal;
        StaticBatching.Combine(root);
        Assert.All(posts, r => Assert.False(r.Enabled));
        // The sign is alone with its material, so there is nothing to merge it with and it keeps
        // drawing itself.
        Assert.True(sign.GetComponent<MeshRenderer>()!.Enabled);
        // The originals are now disabled, so the one enabled wooden renderer under the root is the
        // merged one.
        var merged = root.GetComponentsInChildren<MeshRenderer>().Single(r => r.Enabled && r.SharedMaterial == wood);
        var mesh = merged.GetComponent<MeshFilter>()!.SharedMesh!;
        // Three cubes of 24 vertices make 72. The last post stands at x = 4 and reaches half a
        // unit further, to 4.5.
        Assert.Equal(72, mesh.VertexCount);
        Assert.Equal(new Vector3(4.5f, 0.5f, 0.5f), mesh.Bounds.max);
    }

    [Fact]
    public void A_renderers_box_follows_its_object_its_parent_and_its_mesh()
    {
        using var host = new HeadlessHost();
        var parent = new GameObject("parent");
        var box = Primitive.Create(PrimitiveType.Cube);
        box.Transform.SetParent(parent.Transform, false);
        var r = box.GetComponent<MeshRenderer>()!;
        // Reading the box before anything moves matters: if it is remembered, each later change
        // has to bring it up to date.
        Assert.Equal((new Vector3(-0.5f), new Vector3(0.5f)), r.WorldBox());
        box.Transform.LocalPosition = new Vector3(2, 0, 0);
        Assert.Equal(new Vector3(2.5f, 0.5f, 0.5f), r.WorldBox().Max);
        parent.Transform.Position = new Vector3(0, 10, 0);
        Assert.Equal(new Vector3(2.5f, 10.5f, 0.5f), r.WorldBox().Max);
        // The same mesh edited, then another mesh.
        var filter = box.GetComponent<MeshFilter>()!;
        var mesh = filter.SharedMesh!;
        mesh.SetVertices(mesh.Vertices.Select(v => v * 2f).ToArray());
        mesh.RecalculateBounds();
        // Doubling the mesh makes its half size 1, so the corner is (2, 10, 0) plus 1 on each
        // axis. The sphere set next brings the half size back to 0.5.
        Assert.Equal(new Vector3(3f, 11f, 1f), r.WorldBox().Max);
        filter.SharedMesh = MeshBuilder.Create(PrimitiveType.Sphere);
        Assert.Equal(new Vector3(2.5f, 10.5f, 0.5f), r.WorldBox().Max);
    }

    [Fact]
    public void Merged_small_objects_are_dropped_once_each_of_them_looks_too_small()
    {
        using var host = new HeadlessHost();
        var root = new GameObject("pebbles");
        var stone = new Material(Shader.Find("lit")!);
        // Thirty half-metre pebbles spread over a 60 m square: the merged mesh is big, each pebble small.
        for (int i = 0; i < 30; i++)
        {
            var rock = Primitive.Create(PrimitiveType.Cube, "pebble");
            rock.Transform.SetParent(root.Transform);
            rock.Transform.Position = new Vector3(i * 2f, 0, (i % 5) * 12f);
            rock.Transform.LocalScale = new Vector3(0.5f);
            rock.GetComponent<MeshRenderer>()!.SharedMaterial = stone;
        }
        StaticBatching.Combine(root);
        var merged = root.GetComponentsInChildren<MeshRenderer>().Single(r => r.Enabled);
        var mesh = merged.GetComponent<MeshFilter>()!.SharedMesh!;
        // The merged mesh remembers how big its largest part is: 0.25 is half a pebble's side of
        // 0.5 m, not the distance to its corner.
        Assert.Equal(0.25f, mesh.PartRadius, 3);
        var camGo = new GameObject("cam");
        var cam = camGo.AddComponent<Camera>();
        var pass = new RenderPass();
        var (min, max) = merged.WorldBox();
        foreach (var (distance, small) in new[] { (20f, false), (60f, false), (120f, true) })
        {
            // Standing off the square's near edge, looking at it.
            camGo.Transform.Position = new Vector3(-distance, 1f, 24f);
            camGo.Transform.Rotation = Quat.Euler(0, 90, 0);
            // The pass takes its view from the camera here, so Begin is repeated after each move
            // of the camera.
            pass.Begin(Engine.Current.Module<RenderWorld>(), cam, 16f / 9f);
            // The part's radius over the distance is what counts: 0.25 / 60 is about 0.0042, above
            // the limit of 0.0035, while 0.25 / 120 is about 0.0021, below it.
            Assert.Equal(small, Pipeline.TooSmall(pass, min, max, 0.0035f, mesh));
            // Judged by its whole size, the square would never look too small within any view distance.
            Assert.False(Pipeline.TooSmall(pass, min, max, 0.0035f));
        }
        // Squares of scatter go a little sooner than single objects below the top level, never later, and the
        // lower the level the sooner.
        camGo.Transform.Position = new Vector3(-70f, 1f, 24f);
        pass.Begin(Engine.Current.Module<RenderWorld>(), cam, 16f / 9f);
        // At 70 m a pebble's ratio is about 0.0036. At level 2 that is still enough for the
        // single-object limit but not for the stricter scatter limit.
        Assert.False(Pipeline.TooSmall(pass, min, max, Pipeline.TinyAngleFor(2), mesh));
        Assert.True(Pipeline.TooSmall(pass, min, max, Pipeline.TinyAngleFor(2), mesh, Pipeline.ScatterAngleFor(2)));
        // Without a mesh there is no part size to judge by, so the whole square is measured and
        // stays visible under the scatter limit too.
        Assert.False(Pipeline.TooSmall(pass, min, max, Pipeline.TinyAngleFor(2), null, Pipeline.ScatterAngleFor(2)));
        for (int level = 0; level < Quality.Names.Count; level++)
        {
            Assert.True(Pipeline.ScatterAngleFor(level) >= Pipeline.TinyAngleFor(level));
            // Each higher quality level must have a strictly smaller scatter limit, so raising the
            // quality never makes scatter vanish sooner.
            if (level > 0) Assert.True(Pipeline.ScatterAngleFor(level) < Pipeline.ScatterAngleFor(level - 1));
        }
        Assert.Equal(Pipeline.TinyAngleFor(5), Pipeline.ScatterAngleFor(5));
    }

    [Fact]
    public void Static_batching_keeps_far_apart_groups_in_meshes_of_their_own()
    {
        using var host = new HeadlessHost();
        var root = new GameObject("rocks");
        var stone = new Material(Shader.Find("lit")!);
        // Two pairs of rocks 200 m apart: one merged mesh per pair, so a camera can skip the pair out of view.
        foreach (float x in new[] { 0f, 2f, 200f, 202f })
        {
            var rock = Primitive.Create(PrimitiveType.Cube, "rock");
            rock.Transform.SetParent(root.Transform);
            rock.Transform.Position = new Vector3(x, 0, 10f);
            rock.GetComponent<MeshRenderer>()!.SharedMaterial = stone;
        }
        StaticBatching.Combine(root);
        var merged = root.GetComponentsInChildren<MeshRenderer>().Where(r => r.Enabled).ToList();
        Assert.Equal(2, merged.Count);
        var spans = merged.Select(r => r.Bounds).OrderBy(b => b.center.X).ToList();
        // The first pair stands at 0 and 2, so its centre is 1, and the second pair's is 201. Each
        // span is the 2 m between the rocks plus half a metre at both ends.
        Assert.Equal(1f, spans[0].center.X, 3);
        Assert.Equal(201f, spans[1].center.X, 3);
        Assert.All(spans, b => Assert.Equal(3f, b.size.X, 3));
    }
}

/// <summary>
/// Covers meshes that are rewritten often: arrays are reused when counts allow, stale data must not
/// show through, and steady rewriting allocates nothing.
/// </summary>
public class MeshInPlaceWriteTests
{
    [Fact]
    public void Combining_again_into_a_mesh_of_the_same_size_writes_into_its_arrays_and_stays_right()
    {
        using var host = new HeadlessHost();
        var cube = MeshBuilder.Create(PrimitiveType.Cube);
        var m = new Mesh("merged");
        m.CombineMeshes([new CombineInstance(cube, Matrix4x4.CreateTranslation(5, 0, 0)), new CombineInstance(cube, Matrix4x4.Identity)]);
        var heldVertices = m.RawVertices;
        var heldTriangles = m.RawSubMeshes[0];
        m.CombineMeshes([new CombineInstance(cube, Matrix4x4.CreateTranslation(0, 7, 0)), new CombineInstance(cube, Matrix4x4.Identity)]);
        // The comparison asks whether it is the same array, not whether the contents are equal;
        // the contents have just changed.
        Assert.True(heldVertices == m.RawVertices, "the vertex array was replaced");
        Assert.Same(heldTriangles, m.RawSubMeshes[0]);
        var fresh = new Mesh("fresh");
        fresh.CombineMeshes([new CombineInstance(cube, Matrix4x4.CreateTranslation(0, 7, 0)), new CombineInstance(cube, Matrix4x4.Identity)]);
        Assert.Equal(fresh.Vertices, m.Vertices);
        Assert.Equal(fresh.Normals, m.Normals);
        Assert.Equal(fresh.Triangles, m.Triangles);
        Assert.Equal(fresh.Bounds, m.Bounds);

        // A mesh combined from itself (and as many vertices again) reads its old contents, not half-written ones.
        var before = m.Vertices;
        m.CombineMeshes([new CombineInstance(m, Matrix4x4.CreateTranslation(0, 0, 3)), new CombineInstance(cube, Matrix4x4.Identity)]);
        Assert.Equal(before.Select(v => v + new Vector3(0, 0, 3)), m.Vertices.Take(before.Length));
        Assert.Equal(before.Length + cube.VertexCount, m.VertexCount);
    }

    /// <summary>
    /// Lays n points in rows of four, with the height growing by lift per point: with a lift of 2,
    /// point 5 is (1, 10, 1). Another lift therefore gives different positions for all points but
    /// the first.
    /// </summary>
    static Vector3[] Grid(int n, float lift) => Enumerable.Range(0, n).Select(i => new Vector3(i % 4, lift * i, i / 4)).ToArray();

    /// <summary>
    /// Each run of three neighbouring indices is a triangle, so 8 vertices give 6 triangles or 18
    /// indices. The highest index is n - 1, which makes the list invalid for any shorter mesh; n
    /// must be at least 2.
    /// </summary>
    static int[] Strip(int n) => Enumerable.Range(0, n - 2).SelectMany(i => new[] { i, i + 1, i + 2 }).ToArray();

    [Fact]
    public void A_mesh_rebuilt_every_frame_draws_only_this_frames_triangles()
    {
        using var host = new HeadlessHost();
        var m = new Mesh("particles");
        void Frame(int quads)
        {
            List<Vector3> pos = []; List<Vector2> uv = []; List<Vector4> col = []; List<int> tri = [];
            for (int q = 0; q < quads; q++)
            {
                // The first vertex of this quad; its six indices count from here.
                int b = pos.Count;
                pos.AddRange([new(q, 0, 0), new(q, 1, 0), new(q + 1, 1, 0), new(q + 1, 0, 0)]);
                uv.AddRange([Vector2.Zero, Vector2.UnitY, Vector2.One, Vector2.UnitX]);
                col.AddRange(Enumerable.Repeat(Vector4.One, 4));
                tri.AddRange([b, b + 1, b + 2, b, b + 2, b + 3]);
            }
            m.SetDynamic(pos, uv, col, tri);
        }
        Frame(3);
        // Three quads use 18 indices, but the array is longer, so its length does not say how much
        // to draw. DrawnIndices does.
        Assert.True(m.RawSubMeshes[0].Length > 18, "the arrays keep room to grow into");
        Assert.Equal(18, m.DrawnIndices(0));
        Frame(1); // fewer this frame: the same arrays, fewer drawn
        Assert.Equal(6, m.DrawnIndices(0));
        // Changed any other way, the mesh draws all it holds.
        m.Triangles = [0, 1, 2];
        // Setting Triangles must also forget the count left by the last dynamic frame, or the mesh
        // would go on drawing by the old number.
        Assert.Equal(3, m.DrawnIndices(0));
        Assert.Equal(m.RawSubMeshes[0].Length, m.DrawnIndices(0));
    }

    [Fact]
    public void A_mesh_rebuilt_every_frame_keeps_its_arrays_through_swings_of_its_count_and_shrinks_once_it_stays_small()
    {
        using var host = new HeadlessHost();
        var m = new Mesh("spray");
        List<Vector3> pos = []; List<Vector2> uv = []; List<Vector4> col = []; List<int> tri = [];
        void Frame(int quads)
        {
            pos.Clear(); uv.Clear(); col.Clear(); tri.Clear();
            for (int q = 0; q < quads; q++)
            {
                int b = pos.Count;
                pos.AddRange([new(q, 0, 0), new(q, 1, 0), new(q + 1, 1, 0), new(q + 1, 0, 0)]);
                uv.AddRange([Vector2.Zero, Vector2.UnitY, Vector2.One, Vector2.UnitX]);
                col.AddRange([Vector4.One, Vector4.One, Vector4.One, Vector4.One]);
                tri.AddRange([b, b + 1, b + 2, b, b + 2, b + 3]);
            }
            m.SetDynamic(pos, uv, col, tri);
        }
        Frame(300);
        // A reference to the first vertex's storage. If a later frame moved to another array, it
        // would no longer be the same location as the mesh's first vertex.
        ref readonly var vertices = ref m.RawVertices[0];
        // For a dynamic mesh VertexCount is the room it holds and not what the last frame wrote,
        // so it must stay put while the counts swing.
        int held = m.VertexCount;
        // Bursts of spray: the count swings far down and back up, in the same arrays.
        for (int i = 0; i < 20; i++)
        {
            Frame(i % 2 == 0 ? 10 : 300);
            Assert.Equal(held, m.VertexCount);
            Assert.True(System.Runtime.CompilerServices.Unsafe.AreSame(in vertices, in m.RawVertices[0]));
            Assert.Equal(i % 2 == 0 ? 60 : 1800, m.DrawnIndices(0));
        }
        // Small for long: the arrays shrink to fit.
        for (int i = 0; i <= Mesh.ShrinkAfter; i++) Frame(10);
        // The last swing drew 300 quads, so the run of small frames starts with the loop above and
        // is one longer than ShrinkAfter. Ten quads need only 40 vertices, yet the arrays stop
        // shrinking at 256.
        Assert.Equal(256, m.VertexCount);
        Assert.Equal(60, m.DrawnIndices(0));
    }

    [Theory]
    [InlineData(8, 8)]     // same length: written into the arrays already held
    [InlineData(8, 12)]    // grows
    [InlineData(12, 8)]    // shrinks
    public void AMeshWrittenInPlaceEqualsOneBuiltFresh(int first, int second)
    {
        using var host = new HeadlessHost();
        var inPlace = new Mesh("in place");
        // The first contents differ from the second in heights and normals, so anything left over
        // from them would show in the comparison.
        inPlace.SetVertices(Grid(first, 1f));
        inPlace.SetTriangles(Strip(first));
        inPlace.SetNormals(Enumerable.Repeat(Vector3.UnitX, first).ToArray());

        var v = Grid(second, 2f);
        var n = Enumerable.Repeat(Vector3.UnitY, second).ToArray();
        var t = Enumerable.Repeat(new Vector4(1, 0, 0, -1), second).ToArray();
        var uv = Enumerable.Range(0, second).Select(i => new Vector2(i, -i)).ToArray();
        var c = Enumerable.Range(0, second).Select(i => new Color(i / 16f, 0.5f, 1f, 0.25f)).ToArray();
        var tri = Strip(second);
        int version = inPlace.Version;
        // The vertices go first because triangles are checked against the vertex count: when
        // growing from 8 to 12, the new indices up to 11 would be refused while the mesh still had
        // 8.
        inPlace.SetVertices(v); inPlace.SetNormals(n); inPlace.SetTangents(t); inPlace.SetUv(uv); inPlace.SetColors(c);
        inPlace.SetTriangles(tri);
        Assert.True(inPlace.Version > version, "the drawing side must see the change");

        var fresh = new Mesh("fresh") { Vertices = v, Normals = n, Tangents = t, Uv = uv, Colors = c, Triangles = tri };
        Assert.Equal(fresh.Vertices, inPlace.Vertices);
        Assert.Equal(fresh.Normals, inPlace.Normals);
        Assert.Equal(fresh.Tangents, inPlace.Tangents);
        Assert.Equal(fresh.Uv, inPlace.Uv);
        Assert.Equal(fresh.Colors, inPlace.Colors);
        Assert.Equal(fresh.Triangles, inPlace.Triangles);
        Assert.Equal(fresh.Bounds, inPlace.Bounds);

        // The mesh keeps its own copy: the caller's buffer is free to change for the next frame.
        v[0] = new Vector3(99f);
        tri[0] = 1;
        Assert.Equal(fresh.Vertices, inPlace.Vertices);
        Assert.Equal(fresh.Triangles, inPlace.Triangles);
    }

    [Fact]
    public void RewritingTheSameCountsMakesNoGarbage()
    {
        using var host = new HeadlessHost();
        var m = new Mesh("steady");
        var v = Grid(64, 1f); var n = Enumerable.Repeat(Vector3.UnitY, 64).ToArray();
        var c = Enumerable.Repeat(Color.white, 64).ToArray(); var tri = Strip(64);
        void Write() { m.SetVertices(v); m.SetNormals(n); m.SetColors(c); m.SetTriangles(tri); }
        // Warmed past the runtime's recompiling of hot methods, whose one-off bookkeeping can land on this thread.
        for (int i = 0; i < 200; i++) Write();
        // Up to three rounds are measured and one without any allocation is enough, so a stray
        // allocation by the runtime does not fail the test, while a write that allocates shows up
        // in all of them.
        long garbage = long.MaxValue;
        for (int attempt = 0; attempt < 3 && garbage != 0; attempt++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < 100; i++) Write();
            garbage = GC.GetAllocatedBytesForCurrentThread() - before;
        }
        Assert.Equal(0, garbage);
    }

    [Fact]
    public void BadWritesLeaveTheMeshAsItWas()
    {
        using var host = new HeadlessHost();
        var m = new Mesh("kept");
        m.SetVertices(Grid(8, 1f));
        m.SetTriangles(Strip(8));
        m.SetTriangles(new[] { 0, 1 });          // not a multiple of three
        m.SetTriangles(new[] { 0, 1, 8 });       // past the last vertex
        m.SetVertices(new Vector3[Mesh.MaxVertices + 1]);
        Assert.Equal(8, m.VertexCount);
        // The three refused writes above must have changed nothing, neither the count nor the
        // indices.
        Assert.Equal(Strip(8), m.Triangles);
        // A shorter vertex list drops the triangles that now point past its end.
        m.SetVertices(Grid(4, 1f));
        // The held indices run up to 7 but only four vertices are left, so the whole list goes,
        // including the triangles that would still fit.
        Assert.Empty(m.Triangles);
    }
}
