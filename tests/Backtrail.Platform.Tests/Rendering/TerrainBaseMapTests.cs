using Backtrail.Platform.RenderingInternal;

namespace Backtrail.Platform.Tests.Rendering;

public class TerrainBaseMapTests
{
    static Texture2D Checker(Color32 a, Color32 b)
    {
        var t = new Texture2D(4, 4);
        var px = new Color32[16];
        for (int i = 0; i < 16; i++) px[i] = (i + i / 4) % 2 == 0 ? a : b;
        t.SetPixels32(px);
        t.Apply();
        return t;
    }

    [Fact]
    public void Ground_past_the_base_map_distance_is_drawn_from_the_layers_blended_once()
    {
        using var host = new HeadlessHost();
        var data = new TerrainData { HeightmapResolution = 129, Size = new Vector3(512f, 10f, 512f), AlphamapResolution = 16 };
        // Layer 0 averages to mid grey-red, layer 1 to pure blue; the east half of the map is all layer 1.
        data.TerrainLayers =
        [
            new TerrainLayer { Diffuse = Checker(new Color32(200, 100, 0, 255), new Color32(100, 50, 0, 255)) },
            new TerrainLayer { Diffuse = Checker(new Color32(0, 0, 255, 255), new Color32(0, 0, 255, 255)) },
        ];
        var maps = new float[16, 16, 2];
        for (int z = 0; z < 16; z++)
            for (int x = 0; x < 16; x++) { maps[z, x, 0] = x < 8 ? 1f : 0f; maps[z, x, 1] = x < 8 ? 0f : 1f; }
        data.SetAlphamaps(0, 0, maps);
        var terrain = Terrain.CreateTerrainGameObject(data).GetComponent<Terrain>()!;
        terrain.BasemapDistance = 100f;
        var cam = new GameObject("cam").AddComponent<Camera>();
        cam.FarClipPlane = 1000f;
        cam.Transform.Position = new Vector3(20f, 20f, 256f);
        cam.Transform.Rotation = Quat.Euler(20, 90, 0); // looking east, over the whole map

        var pass = new RenderPass();
        pass.Begin(Engine.Current.Module<RenderWorld>(), cam, 16f / 9f);
        new TerrainDrawing().Collect(pass);
        var chunks = pass.Items.Where(i => i.Mesh.Name.StartsWith("Terrain chunk", StringComparison.Ordinal)).ToList();
        var near = chunks.Where(i => i.Material.Shader != ShaderLibrary.TerrainBase).ToList();
        var far = chunks.Where(i => i.Material.Shader == ShaderLibrary.TerrainBase).ToList();
        Assert.NotEmpty(near);
        Assert.NotEmpty(far);
        Assert.Equal(chunks.Count, near.Count + far.Count);
        // Every base-mapped chunk starts past the distance; every detailed one starts within it.
        static float From(DrawItem i, Vector3 eye)
        {
            var (min, max) = BoundsConv.Transform(i.Mesh.LocalBox.Min, i.Mesh.LocalBox.Max, i.Model);
            return Vector3.Distance(Vector3.Clamp(eye, min, max), eye);
        }
        var eye = cam.Transform.Position;
        Assert.All(far, i => Assert.True(From(i, eye) > 100f));
        Assert.All(near, i => Assert.True(From(i, eye) <= 100f));

        // The picture holds each layer's mean colour where that layer lies.
        var baseMap = Assert.IsType<Texture2D>(far[0].Extra!._textures["_BaseMap"]);
        var west = baseMap.GetPixels32()[8 * 16 + 2];
        var east = baseMap.GetPixels32()[8 * 16 + 13];
        Assert.Equal((150, 75, 0), (west.r, west.g, west.b));
        Assert.Equal((0, 0, 255), (east.r, east.g, east.b));

        // Out of the view distance, the base map is not used at all.
        cam.FarClipPlane = 90f;
        pass.Begin(Engine.Current.Module<RenderWorld>(), cam, 16f / 9f);
        new TerrainDrawing().Collect(pass);
        Assert.DoesNotContain(pass.Items, i => i.Material.Shader == ShaderLibrary.TerrainBase);
    }

    [Fact]
    public void Each_chunk_samples_only_the_layers_its_weights_show()
    {
        using var host = new HeadlessHost();
        // 4 x 4 chunks of 32 cells over 64 weight texels: 16 texels a chunk.
        var data = new TerrainData { HeightmapResolution = 129, Size = new Vector3(64f, 4f, 64f), AlphamapResolution = 64 };
        data.TerrainLayers = Enumerable.Range(0, 8).Select(i => new TerrainLayer { Name = "layer " + i }).ToArray();
        var maps = new float[64, 64, 8];
        for (int z = 0; z < 64; z++)
            for (int x = 0; x < 64; x++)
            {
                int cx = x / 16, cz = z / 16;
                if (cz == 0) maps[z, x, cx switch { 0 => 0, 1 => 6, 2 => 2, _ => 5 }] = 1f;
                else if (cz == 1 && cx == 0) { maps[z, x, 1] = 0.5f; maps[z, x, 4] = 0.5f; }
                // Row 1, chunk 1 is left unpainted; the rest of the map is layer 3.
                else if (!(cz == 1 && cx == 1)) maps[z, x, 3] = 1f;
            }
        data.SetAlphamaps(0, 0, maps);
        Terrain.CreateTerrainGameObject(data);
        var cam = new GameObject("cam").AddComponent<Camera>();
        cam.FarClipPlane = 1000f;
        cam.Transform.Position = new Vector3(32f, 80f, 32f);
        cam.Transform.Rotation = Quat.Euler(90, 0, 0);
        var pass = new RenderPass();
        pass.Begin(Engine.Current.Module<RenderWorld>(), cam, 1f);
        var drawing = new TerrainDrawing();
        drawing.Collect(pass);
        var drawer = drawing.DrawerFor(Terrain.ActiveTerrain!)!;

        int Set(params int[] layers) => layers.Aggregate(0, (m, l) => m | 1 << l);
        // A chunk also samples the first texels of its neighbours, where its edge blends into theirs; unpainted
        // ground shows the first layer.
        (int Cx, int Cz, int[] Layers, string Shader)[] expected =
        [
            (3, 3, [3], "hidden/terrain-1"),
            (2, 2, [0, 3], "hidden/terrain-2"),                // the unpainted chunk at its corner
            (3, 0, [2, 3, 5], "hidden/terrain-3b"),            // from both weight maps
            (0, 0, [0, 1, 4, 6], "hidden/terrain-4b"),
            (1, 1, [0, 1, 2, 3, 4, 6], "terrain"),             // more than four: the terrain's own program
        ];
        var shaders = pass.Items.Where(i => i.Mesh.Name.StartsWith("Terrain chunk", StringComparison.Ordinal))
            .ToDictionary(i => i.Mesh.Name[..i.Mesh.Name.IndexOf(" step", StringComparison.Ordinal)], i => i.Material.Shader.Name);
        foreach (var (cx, cz, layers, shader) in expected)
        {
            Assert.Equal((cx, cz, Set(layers)), (cx, cz, drawer.ChunkLayers(cx, cz)));
            Assert.Equal((cx, cz, shader), (cx, cz, shaders[$"Terrain chunk {cx},{cz}"]));
        }

        // Turned to one corner, the chunks out of view still have their programs drawn, with nothing: they are
        // built before the camera turns to that ground.
        var everyProgram = shaders.Values.ToHashSet();
        cam.Transform.Position = new Vector3(60f, 6f, 60f);
        cam.Transform.Rotation = Quat.Euler(10, 45, 0);
        cam.FarClipPlane = 12f;
        pass.Begin(Engine.Current.Module<RenderWorld>(), cam, 1f);
        drawing.Collect(pass);
        var chunkItems = pass.Items.Where(i => i.Mesh.Name.StartsWith("Terrain chunk", StringComparison.Ordinal)).ToList();
        var warm = pass.Items.Where(i => i.Mesh.Name == "Terrain program warm-up").ToList();
        Assert.True(chunkItems.Count < 6, $"only the corner is in view ({chunkItems.Count} chunks)");
        Assert.Equal(everyProgram, chunkItems.Concat(warm).Select(i => i.Material.Shader.Name).ToHashSet());
        Assert.Equal(warm.Count, warm.Select(i => i.Material.Shader.Name).Distinct().Count());
        Assert.All(warm, i => Assert.Equal(0f, Vector3.Distance(i.Mesh.LocalBox.Min, i.Mesh.LocalBox.Max)));

        // Repainted, the sets follow.
        var layer7 = new float[64, 64, 8];
        for (int z = 0; z < 64; z++) for (int x = 0; x < 64; x++) layer7[z, x, 7] = 1f;
        data.SetAlphamaps(0, 0, layer7);
        pass.Begin(Engine.Current.Module<RenderWorld>(), cam, 1f);
        drawing.Collect(pass);
        Assert.Equal(Set(7), drawer.ChunkLayers(1, 1));
    }

    /// <summary>A camera this high above the terrain's middle looking straight down; the drawer after one collect, and the collect.</summary>
    static (TerrainDrawer Drawer, Action Draw) LookingDown(Terrain terrain, float height)
    {
        var size = terrain.Data!.Size;
        var cam = new GameObject("cam").AddComponent<Camera>();
        cam.FarClipPlane = 1000f;
        cam.Transform.Position = terrain.Transform.Position + new Vector3(size.X / 2f, height, size.Z / 2f);
        cam.Transform.Rotation = Quat.Euler(90, 0, 0);
        var pass = new RenderPass();
        var drawing = new TerrainDrawing();
        void Draw()
        {
            pass.Begin(Engine.Current.Module<RenderWorld>(), cam, 1f);
            drawing.Collect(pass);
        }
        Draw();
        return (drawing.DrawerFor(terrain)!, Draw);
    }

    [Fact]
    public void Paint_held_for_a_build_is_carried_to_the_drawn_ground_once_when_released()
    {
        using var host = new HeadlessHost();
        var data = new TerrainData { HeightmapResolution = 65, Size = new Vector3(32f, 4f, 32f), AlphamapResolution = 16 };
        data.TerrainLayers = [new TerrainLayer { Name = "a" }, new TerrainLayer { Name = "b" }];
        var terrain = Terrain.CreateTerrainGameObject(data).GetComponent<Terrain>()!;
        var (drawer, Draw) = LookingDown(terrain, 40f);
        Assert.Equal(1, drawer.ChunkLayers(0, 0));
        int first = drawer.ControlRebuilds;

        terrain.HoldPaintForDrawing = true;
        for (int k = 0; k < 12; k++)
        {
            var paint = new float[16, 16, 2];
            for (int z = 0; z < 16; z++) for (int x = 0; x < 16; x++) paint[z, x, k % 2] = 1f;
            data.SetAlphamaps(0, 0, paint);
            Draw();
        }
        Assert.Equal(first, drawer.ControlRebuilds);
        Assert.Equal(1, drawer.ChunkLayers(0, 0)); // still the first paint's look: layer a

        terrain.HoldPaintForDrawing = false;
        Draw();
        Draw();
        Assert.Equal(first + 1, drawer.ControlRebuilds);
        Assert.Equal(2, drawer.ChunkLayers(0, 0)); // the last paint's look: layer b
    }

    [Fact]
    public void Ground_that_changes_is_rebuilt_into_the_arrays_it_had_with_the_same_vertices_as_a_fresh_build()
    {
        using var host = new HeadlessHost();
        // 4 x 4 chunks: the middle ones have skirts on every side, the corners on two.
        var data = new TerrainData { HeightmapResolution = 129, Size = new Vector3(128f, 10f, 128f) };
        var terrain = Terrain.CreateTerrainGameObject(data).GetComponent<Terrain>()!;
        var (drawer, Draw) = LookingDown(terrain, 200f);
        var before = new Dictionary<(int, int), (Mesh Mesh, Vector3[] Vertices, int Lod)>();
        for (int cz = 0; cz < 4; cz++)
            for (int cx = 0; cx < 4; cx++)
            {
                int lod = Enumerable.Range(0, TerrainDrawer.MaxLod + 1).First(l => drawer.ChunkMesh(cx, cz, l) != null);
                var m = drawer.ChunkMesh(cx, cz, lod)!;
                before[(cx, cz)] = (m, m.RawArrays.Vertices, lod);
            }

        // A rut pressed across the whole ground, twice, as mud is pressed frame after frame.
        for (int round = 1; round <= 2; round++)
        {
            var rut = new float[129, 129];
            for (int z = 0; z < 129; z++) for (int x = 0; x < 129; x++) rut[z, x] = 0.5f - round * 0.01f * MathF.Sin(x * 0.2f + z * 0.1f);
            data.SetHeights(0, 0, rut);
            Draw();
        }
        foreach (var ((cx, cz), (mesh, vertices, lod)) in before)
        {
            var now = drawer.ChunkMesh(cx, cz, lod);
            Assert.Same(mesh, now);
            Assert.Same(vertices, now!.RawArrays.Vertices);
            var fresh = drawer.BuildChunk(cx, cz, 1 << lod);
            Assert.Equal(fresh.RawArrays.Vertices, now.RawArrays.Vertices);
            Assert.Equal(fresh.RawArrays.Normals, now.RawArrays.Normals);
            Assert.Equal(fresh.RawArrays.Uv, now.RawArrays.Uv);
            Assert.Equal(fresh.RawSubMeshes[0], now.RawSubMeshes[0]);
        }
    }

    [Fact]
    public void A_change_to_more_ground_than_a_frame_may_refill_is_shown_over_the_next_frames_nearest_first()
    {
        using var host = new HeadlessHost();
        // 8 x 8 chunks seen from above at fine detail: far more vertices than one frame refills.
        var data = new TerrainData { HeightmapResolution = 257, Size = new Vector3(256f, 10f, 256f) };
        var terrain = Terrain.CreateTerrainGameObject(data).GetComponent<Terrain>()!;
        terrain.HeightmapPixelError = 1.25f;
        var (drawer, Draw) = LookingDown(terrain, 250f);
        var meshes = new Dictionary<(int, int), (Mesh Mesh, int Lod)>();
        for (int cz = 0; cz < 8; cz++)
            for (int cx = 0; cx < 8; cx++) meshes[(cx, cz)] = (drawer.ChunkMesh(cx, cz, drawer.DrawnLod(cx, cz))!, drawer.DrawnLod(cx, cz));

        var raised = new float[257, 257];
        for (int z = 0; z < 257; z++) for (int x = 0; x < 257; x++) raised[z, x] = 0.5f + 0.01f * MathF.Sin(x * 0.2f + z * 0.1f);
        data.SetHeights(0, 0, raised);
        // Whether the mesh a chunk is drawn with shows the new ground.
        bool Current(int cx, int cz)
        {
            int lod = drawer.DrawnLod(cx, cz);
            var m = drawer.ChunkMesh(cx, cz, lod);
            return m != null && drawer.BuildChunk(cx, cz, 1 << lod).RawArrays.Vertices.AsSpan().SequenceEqual(m.RawArrays.Vertices);
        }
        Draw();
        // One frame's worth (the last chunk may run over), the ground under the camera first; the far corners
        // still show the ground as it was.
        Assert.InRange(drawer.LastRefilled, 1, TerrainDrawer.RefillBudget + 33 * 33 + 4 * 33);
        Assert.True(Current(3, 3) && Current(4, 4));
        Assert.False(Current(0, 0) && Current(7, 7));

        for (int frame = 0; frame < 10 && drawer.LastRefilled > 0; frame++) Draw();
        Assert.Equal(0, drawer.LastRefilled);
        // Every chunk shows the new ground, refilled in its own mesh where it is drawn at the same detail.
        foreach (var ((cx, cz), (mesh, lod)) in meshes)
        {
            Assert.True(Current(cx, cz), $"chunk {cx},{cz}");
            if (drawer.DrawnLod(cx, cz) == lod) Assert.Same(mesh, drawer.ChunkMesh(cx, cz, lod));
        }
    }
}
