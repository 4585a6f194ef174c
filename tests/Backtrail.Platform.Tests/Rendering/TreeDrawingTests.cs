using Backtrail.Platform.RenderingInternal;

namespace Backtrail.Platform.Tests.Rendering;

public class TreeDrawingTests
{
    /// <summary>A 400 m terrain with a row of trees along z = 200, every 10 m in x, and a camera at one end.</summary>
    static (RenderWorld World, Camera Cam, TerrainData Data) Forest()
    {
        var data = new TerrainData { HeightmapResolution = 65, Size = new Vector3(400f, 10f, 400f) };
        var prefab = new GameObject("tree");
        var crown = Primitive.Create(PrimitiveType.Sphere, "crown");
        crown.Transform.SetParent(prefab.Transform, false);
        crown.Transform.LocalPosition = new Vector3(0, 4f, 0);
        crown.Transform.LocalScale = new Vector3(3f, 4f, 3f);
        prefab.SetActive(false);
        data.TreePrototypes = [new TreePrototype { Prefab = prefab }];
        for (int i = 0; i < 40; i++)
            data.AddTreeInstance(new TreeInstance { Position = new Vector3((i * 10f + 5f) / 400f, 0, 0.5f), WidthScale = 1, HeightScale = 1 });
        Terrain.CreateTerrainGameObject(data);
        var camGo = new GameObject("cam") { Tag = Camera.MainCameraTag };
        var cam = camGo.AddComponent<Camera>();
        cam.FarClipPlane = 1000f;
        camGo.Transform.Position = new Vector3(0f, 3f, 200f);
        camGo.Transform.Rotation = Quat.Euler(0, 90, 0); // looking along +x, down the row
        return (Engine.Current.Module<RenderWorld>(), cam, data);
    }

    static List<DrawItem> Collect(RenderWorld world, Camera cam)
    {
        var pass = new RenderPass();
        pass.Begin(world, cam, 16f / 9f);
        new TerrainDrawing().Collect(pass);
        return pass.Items.Where(i => i.Mesh.Name != null && !i.Mesh.Name.StartsWith("Terrain", StringComparison.Ordinal)).ToList();
    }

    [Fact]
    public void Near_trees_draw_whole_far_ones_merged_and_none_behind_the_camera()
    {
        using var host = new HeadlessHost();
        var (world, cam, _) = Forest();
        var items = Collect(world, cam);
        var whole = items.Where(i => i.Mesh.Name != "Far trees").ToList();
        var far = items.Where(i => i.Mesh.Name == "Far trees").ToList();
        Assert.NotEmpty(whole);
        Assert.NotEmpty(far);
        // Whole trees (one by one, or merged per cell) stand near the camera; the merged stand-ins cover the
        // rest in a few draws.
        Assert.All(whole, i =>
        {
            float farEdge = BoundsConv.Transform(i.Mesh.LocalBox.Min, i.Mesh.LocalBox.Max, i.Model).Max.X;
            Assert.True(farEdge < 125f, "a whole tree far away at " + farEdge);
        });
        Assert.True(far.Count < 10);
        int farVerts = far.Sum(i => i.Mesh.VertexCount);
        int treeVerts = MeshBuilder.Create(PrimitiveType.Sphere).VertexCount;
        int wholeTrees = whole.Sum(i => i.Mesh.VertexCount) / treeVerts;
        Assert.True(wholeTrees > 0);
        Assert.True(farVerts < treeVerts * (40 - wholeTrees) / 3, $"stand-ins {farVerts} vertices against {treeVerts} a tree");

        // Turned round, the row is behind the camera: nothing of it is drawn.
        cam.Transform.Position = new Vector3(-10f, 3f, 200f);
        cam.Transform.Rotation = Quat.Euler(0, -90, 0);
        Assert.Empty(Collect(world, cam));
    }

    [Theory]
    [InlineData(1000f, 400f)]
    [InlineData(150f, 150f)]
    [InlineData(100f, 100f)]
    public void No_tree_is_drawn_past_the_end_of_the_view(float farClip, float reach)
    {
        using var host = new HeadlessHost();
        var (world, cam, _) = Forest();
        Quality.Level = 0;
        // Just off the end of the row: the first squares of trees are all beyond the near distance.
        cam.Transform.Position = new Vector3(-30f, 3f, 200f);
        cam.FarClipPlane = farClip;
        var items = Collect(world, cam);
        Assert.NotEmpty(items);
        // No drawn mesh (merged stand-ins included) reaches more than one square of trees (48 m) past the view.
        float farthest = items.Max(i => BoundsConv.Transform(i.Mesh.LocalBox.Min, i.Mesh.LocalBox.Max, i.Model).Max.X);
        Assert.InRange(farthest + 30f, reach - 10f, farClip + 50f);
    }

    [Fact]
    public void Changed_trees_are_laid_out_again()
    {
        using var host = new HeadlessHost();
        var (world, cam, data) = Forest();
        var drawing = new TerrainDrawing();
        var pass = new RenderPass();
        pass.Begin(world, cam, 16f / 9f);
        drawing.Collect(pass);
        static int WholeVertices(RenderPass p) => p.Items
            .Where(i => i.Mesh.Name != "Far trees" && !i.Mesh.Name.StartsWith("Terrain", StringComparison.Ordinal)).Sum(i => i.Mesh.VertexCount);
        int before = WholeVertices(pass);
        // A new tree right in front of the camera is drawn whole in the next frame.
        data.AddTreeInstance(new TreeInstance { Position = new Vector3(8f / 400f, 0, 0.5f), WidthScale = 1, HeightScale = 1 });
        pass.Begin(world, cam, 16f / 9f);
        drawing.Collect(pass);
        Assert.Equal(before + MeshBuilder.Create(PrimitiveType.Sphere).VertexCount, WholeVertices(pass));
    }

    [Fact]
    public void A_square_of_trees_coming_near_reuses_the_merged_mesh_of_one_gone_far()
    {
        using var host = new HeadlessHost();
        var (world, cam, _) = Forest();
        Quality.Level = 2;
        var drawing = new TerrainDrawing();
        List<Mesh> NearMeshes()
        {
            var pass = new RenderPass();
            pass.Begin(world, cam, 16f / 9f);
            drawing.Collect(pass);
            return pass.Items.Where(i => i.Mesh.Name == "Near trees").Select(i => i.Mesh).ToList();
        }
        // At the start of the row the first square (five trees, x 0..48) is merged whole.
        cam.Transform.Position = new Vector3(1f, 3f, 200f);
        var first = NearMeshes();
        var firstMesh = Assert.Single(first);
        var firstVertices = firstMesh.Vertices;
        // Three squares on, looking back: the first square has gone far, the one under the camera (five trees
        // too) comes near and is written into the first square's mesh, in place.
        cam.Transform.Position = new Vector3(170f, 3f, 200f);
        cam.Transform.Rotation = Quat.Euler(0, -90, 0);
        var later = NearMeshes();
        Assert.Contains(later, m => ReferenceEquals(m, firstMesh));
        Assert.Equal(firstVertices.Length, firstMesh.VertexCount);
        // The rewritten mesh stands where its new trees are, not where the old ones were.
        Assert.InRange(firstMesh.Bounds.center.X, 144f, 192f);
        Assert.DoesNotContain(later, m => m.VertexCount == 0);
    }

    [Fact]
    public void A_stand_in_fills_the_bounds_of_its_part_with_few_vertices()
    {
        using var host = new HeadlessHost();
        foreach (var mesh in new[] { MeshBuilder.Sphere(0.5f, 24, 16), MeshBuilder.Cylinder(0.2f, 3f, 24) })
        {
            var proxy = TreeDrawer.Proxy(mesh);
            Assert.True(proxy.VertexCount <= 64, proxy.VertexCount + " vertices");
            Assert.True(proxy.VertexCount < mesh.VertexCount / 3);
            var (min, max) = mesh.LocalBox;
            var (pmin, pmax) = proxy.LocalBox;
            Assert.True(Vector3.Distance(min, pmin) < 0.05f && Vector3.Distance(max, pmax) < 0.05f, $"{min} {max} vs {pmin} {pmax}");
        }
    }
}
