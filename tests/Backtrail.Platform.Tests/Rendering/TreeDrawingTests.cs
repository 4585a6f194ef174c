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
    public void Every_tree_is_drawn_once_whole_near_or_as_an_impostor_far_and_none_behind_the_camera()
    {
        using var host = new HeadlessHost();
        var (world, cam, _) = Forest();
        Quality.Level = 2;
        var items = Collect(world, cam);
        var whole = items.Where(i => i.Mesh.Name != "Tree impostors").ToList();
        var far = items.Where(i => i.Mesh.Name == "Tree impostors").ToList();
        Assert.NotEmpty(whole);
        Assert.NotEmpty(far);
        // Whole trees (one by one, or merged per cell) stand near the camera; the impostors cover the rest in
        // a few draws of two triangles a tree, every one of them beyond the near trees.
        Assert.All(whole, i =>
        {
            float farEdge = BoundsConv.Transform(i.Mesh.LocalBox.Min, i.Mesh.LocalBox.Max, i.Model).Max.X;
            Assert.True(farEdge < 125f, "a whole tree far away at " + farEdge);
        });
        Assert.True(far.Count < 10);
        int treeVerts = MeshBuilder.Create(PrimitiveType.Sphere).VertexCount;
        int wholeTrees = whole.Sum(i => i.Mesh.VertexCount) / treeVerts;
        int farTrees = far.Sum(i => i.Mesh.VertexCount) / 4;
        Assert.Equal(far.Sum(i => i.Mesh.VertexCount) / 2, far.Sum(i => i.Mesh.GetTriangles(0).Length / 3));
        Assert.Equal(40, wholeTrees + farTrees);
        float nearestImpostor = far.Min(i => i.Mesh.Vertices.Min(v => v.X));
        float farthestWhole = whole.Max(i => BoundsConv.Transform(i.Mesh.LocalBox.Min, i.Mesh.LocalBox.Max, i.Model).Max.X);
        Assert.True(nearestImpostor > farthestWhole, $"an impostor at {nearestImpostor} among whole trees to {farthestWhole}");

        // Turned round, the row is behind the camera: nothing of it is drawn.
        cam.Transform.Position = new Vector3(-10f, 3f, 200f);
        cam.Transform.Rotation = Quat.Euler(0, -90, 0);
        Assert.Empty(Collect(world, cam));
    }

    [Fact]
    public void Impostor_meshes_are_made_once_and_the_pictures_baked_again_only_for_new_kinds()
    {
        using var host = new HeadlessHost();
        var (world, cam, data) = Forest();
        Quality.Level = 2;
        var drawing = new TerrainDrawing();
        var pass = new RenderPass();
        List<Mesh> Far()
        {
            pass.Begin(world, cam, 16f / 9f);
            drawing.Collect(pass);
            return pass.Items.Where(i => i.Mesh.Name == "Tree impostors").Select(i => i.Mesh).ToList();
        }
        var first = Far();
        var impostors = Assert.Single(TreesOf(drawing)).Impostors;
        Assert.NotNull(impostors);
        // Moving along the row redraws the same static meshes: nothing is rebuilt frame to frame.
        cam.Transform.Position = new Vector3(20f, 3f, 200f);
        var moved = Far();
        Assert.All(moved, m => Assert.Contains(first, f => ReferenceEquals(f, m)));
        Assert.All(moved, m => Assert.True(m.VertexCount > 0));
        // A tree added is laid out again (its square's mesh now holds it) without baking the pictures again.
        data.AddTreeInstance(new TreeInstance { Position = new Vector3(300f / 400f, 0, 0.52f), WidthScale = 1, HeightScale = 1 });
        int before = moved.Sum(m => m.VertexCount);
        var added = Far();
        Assert.Equal(before + 4, added.Sum(m => m.VertexCount));
        Assert.Same(impostors, TreesOf(drawing)[0].Impostors);
        // A new kind of tree is baked.
        var bush = new GameObject("bush");
        Primitive.Create(PrimitiveType.Cube, "box").Transform.SetParent(bush.Transform, false);
        bush.SetActive(false);
        data.TreePrototypes = [data.TreePrototypes[0], new TreePrototype { Prefab = bush }];
        Far();
        var rebaked = TreesOf(drawing)[0].Impostors;
        Assert.NotSame(impostors, rebaked);
        Assert.Equal(2, rebaked!.Count);
    }

    static List<TreeDrawer> TreesOf(TerrainDrawing d) => d.TreeDrawers().ToList();

    [Fact]
    public void A_baked_picture_shows_the_tree_in_its_colours_facing_the_viewer_and_nothing_around_it()
    {
        using var host = new HeadlessHost();
        var crownColour = new Vector4(0.2f, 0.5f, 0.1f, 1f);
        var barkColour = new Vector4(0.4f, 0.25f, 0.1f, 1f);
        // A trunk 0.5 m wide from 0 to 3 m, a ball crown 4 m wide from 2 to 6 m.
        var trunk = new TreeImpostors.Part(MeshBuilder.Cylinder(0.25f, 3f, 12), Matrix4x4.CreateTranslation(0, 1.5f, 0), [barkColour], [0.2f]);
        var crown = new TreeImpostors.Part(MeshBuilder.Sphere(0.5f, 16, 12), Matrix4x4.CreateScale(4f) * Matrix4x4.CreateTranslation(0, 4f, 0), [crownColour], [0.05f]);
        var imp = new TreeImpostors([null, [trunk, crown]]);
        var shape = imp[1];
        Assert.Equal(0, imp[0].Radius);
        Assert.Equal(2f, shape.Radius, 0.05f);
        Assert.Equal(0f, shape.Bottom, 0.05f);
        Assert.Equal(6f, shape.Top, 0.05f);
        Assert.Equal(2 * TreeImpostors.Views * TreeImpostors.Tile, imp.Albedo.Width);
        // Pixel of a point of the tree's side view (x across, y up, in metres), in the second kind's first view.
        (Color Albedo, Color Normal) At(float x, float y)
        {
            int px = shape.Column * TreeImpostors.Tile + (int)((x + shape.Radius) / (2 * shape.Radius) * TreeImpostors.Tile);
            int py = (int)((y - shape.Bottom) / (shape.Top - shape.Bottom) * TreeImpostors.Tile);
            return (imp.Albedo.GetPixel(px, py), imp.Normals.GetPixel(px, py));
        }
        static Vector3 Dir(Color c) => new(c.r * 2 - 1, c.g * 2 - 1, c.b * 2 - 1);

        var (mid, midN) = At(0f, 4f);
        Assert.Equal(1f, mid.a);
        Assert.Equal(crownColour.Y, mid.g, 0.02f);
        Assert.True(Dir(midN).Z > 0.9f, "the crown's middle faces the viewer: " + Dir(midN));
        Assert.Equal(0.05f, midN.a, 0.01f);
        var (_, topN) = At(0f, 5.9f);
        Assert.True(Dir(topN).Y > 0.6f, "the crown's top faces up: " + Dir(topN));
        var (_, sideN) = At(1.9f, 4f);
        Assert.True(Dir(sideN).X > 0.6f, "the crown's right side faces right: " + Dir(sideN));
        var (bark, _) = At(0f, 1f);
        Assert.Equal(1f, bark.a);
        Assert.Equal(barkColour.X, bark.r, 0.02f);
        // Beside the trunk and past the crown's round edge there is nothing; the colour there is the tree's own,
        // so filtering does not darken the outline.
        foreach (var (x, y) in new[] { (1.5f, 0.5f), (-1.5f, 1f), (1.95f, 5.9f), (-1.95f, 2.05f) })
        {
            var (empty, _) = At(x, y);
            Assert.Equal(0f, empty.a);
        }
        var (fringe, _) = At(0.4f, 1f);
        Assert.Equal(0f, fringe.a);
        Assert.Equal(barkColour.X, fringe.r, 0.05f);
        // The first tile (a kind with nothing to draw) is empty.
        Assert.Equal(0f, imp.Albedo.GetPixel(TreeImpostors.Tile / 2, TreeImpostors.Tile / 2).a);
    }

    [Fact]
    public void A_lopsided_tree_is_baked_from_each_side()
    {
        using var host = new HeadlessHost();
        // A trunk with one branch reaching out along +x, 2 m from the axis at 3 m up.
        var trunk = new TreeImpostors.Part(MeshBuilder.Cylinder(0.2f, 4f, 8), Matrix4x4.CreateTranslation(0, 2f, 0), [Vector4.One], [0f]);
        var branch = new TreeImpostors.Part(MeshBuilder.Sphere(0.5f, 8, 6), Matrix4x4.CreateTranslation(2f, 3f, 0), [Vector4.One], [0f]);
        var imp = new TreeImpostors([[trunk, branch]]);
        var s = imp[0];
        bool Covered(int view, float x, float y) => imp.Albedo.GetPixel(
            (s.Column + view) * TreeImpostors.Tile + (int)((x + s.Radius) / (2 * s.Radius) * TreeImpostors.Tile),
            (int)((y - s.Bottom) / (s.Top - s.Bottom) * TreeImpostors.Tile)).a > 0.5f;
        int quarter = TreeImpostors.Views / 4;
        // Seen along -z the branch is on the right; a quarter turn round (seen from +x) it is in front of the trunk;
        // half a turn round it is on the left.
        Assert.True(Covered(0, 2f, 3f));
        Assert.False(Covered(0, -2f, 3f));
        Assert.False(Covered(quarter, 2f, 3f) || Covered(quarter, -2f, 3f));
        Assert.True(Covered(2 * quarter, -2f, 3f));
        Assert.False(Covered(2 * quarter, 2f, 3f));
    }

    [Fact]
    public void An_impostor_quad_stands_at_its_tree_scaled_with_it()
    {
        using var host = new HeadlessHost();
        var part = new TreeImpostors.Part(MeshBuilder.Sphere(0.5f, 8, 6), Matrix4x4.CreateScale(2f) * Matrix4x4.CreateTranslation(0, 3f, 0), [Vector4.One], [0f]);
        var imp = new TreeImpostors([[part]]);
        var model = Matrix4x4.CreateScale(1.5f, 2f, 1.5f) * Matrix4x4.CreateRotationY(1.1f) * Matrix4x4.CreateTranslation(10f, 5f, -7f);
        var tint = new Vector4(0.9f, 1f, 0.8f, 1f);
        var mesh = Assert.Single(imp.Build([new(0, model, tint), new(3, model, Vector4.One)])); // an unknown kind is left out
        // The tree's own tint rides on every corner for the program to multiply the picture by.
        Assert.All(mesh.Colors, c => Assert.Equal(tint, new Vector4(c.r, c.g, c.b, c.a)));
        Assert.Equal(4, mesh.VertexCount);
        var v = mesh.Vertices;
        var corners = mesh.Uv2;
        for (int i = 0; i < 4; i++)
        {
            // The foot, less the corner's offset across, is the tree's own position for every corner.
            Assert.Equal(10f, v[i].X - corners[i].X, 0.001f);
            Assert.Equal(-7f, v[i].Z, 0.001f);
            Assert.Equal(5f + corners[i].Y, v[i].Y, 0.001f);
        }
        Assert.Equal(1.5f, corners.Max(c => c.X), 0.05f);
        // The program finds the foot, the kind and the tree's turn (a fraction of a full turn) in the tangent.
        Assert.All(mesh.Tangents, t => { Assert.Equal(new Vector3(10f, 5f, -7f), new Vector3(t.X, t.Y, t.Z)); Assert.Equal(1.1f / MathF.Tau, t.W, 0.001f); });
        Assert.Equal(4f * 2f + 5f, v.Max(p => p.Y), 0.05f);
        Assert.Equal(2f * 2f + 5f, v.Min(p => p.Y), 0.05f);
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
            .Where(i => i.Mesh.Name != "Tree impostors" && !i.Mesh.Name.StartsWith("Terrain", StringComparison.Ordinal)).Sum(i => i.Mesh.VertexCount);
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
    public void Each_tree_has_its_own_lean_size_and_tint_the_same_every_time()
    {
        var looks = Enumerable.Range(0, 60).Select(i =>
        {
            var tree = new TreeInstance { Position = new Vector3(i * 0.013f + 0.1f, 0.2f, 0.5f - i * 0.007f), WidthScale = 2f, HeightScale = 2f, Color = new Color(1f, 1f, 1f, 1f) };
            var (model, tint) = TreeDrawer.Variation(tree, new Vector3(i, 0f, 0f));
            Assert.Equal((model, tint), TreeDrawer.Variation(tree, new Vector3(i, 0f, 0f)));
            var up = Vector3.Normalize(new Vector3(model.M21, model.M22, model.M23));
            float height = new Vector3(model.M21, model.M22, model.M23).Length();
            return (Lean: MathF.Acos(Math.Clamp(up.Y, -1f, 1f)), Height: height, Tint: tint, Foot: model.Translation);
        }).ToList();
        Assert.All(looks, l =>
        {
            Assert.InRange(l.Lean, 0f, TreeDrawer.MaxLean + 1e-4f);
            Assert.InRange(l.Height, 2f * 0.9f - 1e-4f, 2f * 1.1f + 1e-4f);
            Assert.InRange(l.Tint.Y, 0.85f, 1.15f);
            Assert.Equal(1f, l.Tint.W);
        });
        Assert.Equal(new Vector3(7f, 0f, 0f), looks[7].Foot);
        // Trees differ from one another, not by a shared offset.
        Assert.True(looks.Select(l => MathF.Round(l.Height, 2)).Distinct().Count() > 20);
        Assert.True(looks.Count(l => l.Lean > TreeDrawer.MaxLean / 2) > 10);
        Assert.True(looks.Select(l => MathF.Round(l.Tint.X / l.Tint.Z, 2)).Distinct().Count() > 10);
        // The instance's own colour carries through; one left without a colour draws as its kind, not black.
        var red = TreeDrawer.Variation(new TreeInstance { Position = new Vector3(0.3f, 0, 0.3f), Color = new Color(1f, 0.5f, 0.5f, 1f) }, Vector3.Zero).Tint;
        var none = TreeDrawer.Variation(new TreeInstance { Position = new Vector3(0.3f, 0, 0.3f) }, Vector3.Zero).Tint;
        Assert.Equal(red.Y * 2f, none.Y, 0.001f);
        Assert.True(none.X > 0.7f && none.Y > 0.7f && none.Z > 0.7f);
    }

    [Fact]
    public void A_point_up_a_trees_trunk_follows_its_drawn_lean()
    {
        using var host = new HeadlessHost();
        var (_, _, data) = Forest();
        var terrain = Terrain.ActiveTerrain!;
        int leaning = 0;
        for (int i = 0; i < data.TreeInstanceCount; i++)
        {
            var tree = data.GetTreeInstance(i);
            var foot = terrain.Transform.Position + tree.Position * data.Size;
            var (model, _) = TreeDrawer.Variation(tree, foot);
            foreach (float up in new[] { 0.5f, 1f, 3f })
            {
                var p = terrain.TreeTrunkPoint(i, up);
                Assert.Equal(up, Vector3.Distance(foot, p), 3);
                // On the drawn trunk's axis: the model's own upright line through the foot.
                Matrix4x4.Invert(model, out var inv);
                var local = Vector3.Transform(p, inv);
                Assert.Equal(0f, local.X, 3);
                Assert.Equal(0f, local.Z, 3);
            }
            // A point straight above the foot would be off the trunk by up to the lean.
            float off = Vector3.Distance(terrain.TreeTrunkPoint(i, 1f), foot + Vector3.UnitY);
            Assert.InRange(off, 0f, MathF.Sin(TreeDrawer.MaxLean) + 1e-3f);
            if (off > 0.02f) leaning++;
        }
        Assert.True(leaning > data.TreeInstanceCount / 3);
    }

    [Fact]
    public void Whole_trees_reach_no_nearer_at_a_higher_level_and_never_to_the_whole_view()
    {
        var near = TreeDrawer.NearDistance;
        Assert.Equal(6, near.Length);
        for (int level = 1; level < near.Length; level++) Assert.True(near[level] >= near[level - 1]);
        // The top level's whole trees end well inside its view: the pictures take over from there.
        Assert.True(near[^1] <= 40f);
    }

    [Fact]
    public void Merged_near_trees_carry_each_trees_tint_in_their_colours()
    {
        using var host = new HeadlessHost();
        var (world, cam, data) = Forest();
        Quality.Level = 2;
        var drawing = new TerrainDrawing();
        var pass = new RenderPass();
        for (int i = 0; i < 4; i++) { pass.Begin(world, cam, 16f / 9f); drawing.Collect(pass); }
        var near = pass.Items.Where(i => i.Mesh.Name == "Near trees").Select(i => i.Mesh).Distinct().ToList();
        Assert.NotEmpty(near);
        int sphere = MeshBuilder.Create(PrimitiveType.Sphere).VertexCount;
        var expected = Enumerable.Range(0, data.TreeInstanceCount).Select(i => data.GetTreeInstance(i))
            .Select(t => TreeDrawer.Variation(t, t.Position * data.Size).Tint).ToList();
        foreach (var mesh in near)
        {
            var colours = mesh.Colors;
            // Every tree's run of vertices is one tint, one of the trees' own, and the trees are not all alike.
            var runs = Enumerable.Range(0, colours.Length / sphere).Select(k => colours[k * sphere]).ToList();
            for (int k = 0; k < runs.Count; k++)
                Assert.All(colours.Skip(k * sphere).Take(sphere), c => Assert.Equal(runs[k], c));
            Assert.All(runs, c => Assert.Contains(expected, e => Vector4.Distance(e, new Vector4(c.r, c.g, c.b, c.a)) < 1e-4f));
            if (runs.Count > 1) Assert.True(runs.Distinct().Count() > 1);
        }
    }

    [Fact]
    public void A_far_picture_is_as_light_as_its_textured_tree()
    {
        using var host = new HeadlessHost();
        var (world, cam, data) = Forest();
        // The crown's texture is a checker of white and half grey: drawn whole it averages three quarters of its colour.
        var checker = new Texture2D(4, 4, TextureFormat.RGBA32, false);
        for (int y = 0; y < 4; y++) for (int x = 0; x < 4; x++) checker.SetPixel(x, y, (x + y) % 2 == 0 ? new Color(1f, 1f, 1f, 1f) : new Color(0.5f, 0.5f, 0.5f, 1f));
        checker.Apply(false);
        var crown = data.TreePrototypes[0].Prefab!.GetComponentsInChildren<MeshRenderer>(true).Single();
        crown.SharedMaterial = new Material(Shader.Find("lit")!) { Color = new Color(0.4f, 0.8f, 0.2f, 1f), MainTexture = checker };
        Quality.Level = 2;
        var drawing = new TerrainDrawing();
        var pass = new RenderPass();
        pass.Begin(world, cam, 16f / 9f);
        drawing.Collect(pass);
        var imp = TreesOf(drawing)[0].Impostors!;
        var shape = imp[0];
        int px = shape.Column * TreeImpostors.Tile + TreeImpostors.Tile / 2;
        int py = (int)((4f - shape.Bottom) / (shape.Top - shape.Bottom) * TreeImpostors.Tile);
        var c = imp.Albedo.GetPixel(px, py);
        Assert.Equal(0.8f * 0.75f, c.g, 0.02f);
        Assert.Equal(0.4f * 0.75f, c.r, 0.02f);
    }
}
