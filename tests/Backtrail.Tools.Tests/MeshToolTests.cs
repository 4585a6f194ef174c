/*
 * Tests the mesh tools in two ways: by calling their components on small objects built in the
 * test, and by running the commands and reading exit codes and printed counts. Most expected
 * numbers follow from Box making 24 vertices and 12 triangles, four vertices and two triangles for
 * each face. The Cutter helper wraps the listed objects for the cutting and merging tests, while
 * the terrain tests first make a ground of known height.
 */
using Backtrail.Platform;

namespace Backtrail.Tools.Tests;

public sealed class MeshToolTests : ToolsWorld
{
    /// <summary>
    /// A width of 55 in tiles of 10 gives five whole columns and one of 5. 50 divides evenly, so
    /// the last column is a full 10 and no empty one is added. With tile 4, 7.5 gives one whole
    /// column and one of 3.5, and a depth of 3 still needs one row.
    /// </summary>
    [Theory]
    [InlineData(55f, 50f, 10, 6, 5, 5f)]
    [InlineData(50f, 50f, 10, 5, 5, 10f)]
    [InlineData(7.5f, 3f, 4, 2, 1, 3.5f)]
    public void PlanesAreWholeTilesPlusARemainder(float width, float depth, int tile, int columns, int rows, float lastWidth)
    {
        var mesh = PlaneMeshes.Build("p", width, depth, tile);
        Assert.Equal(columns, PlaneMeshes.TileCount(width, tile));
        Assert.Equal(rows, PlaneMeshes.TileCount(depth, tile));
        // Tiles do not share corners: each has four vertices of its own, so 6 by 5 tiles make 120.
        Assert.Equal(4 * columns * rows, mesh.VertexCount);
        Assert.Equal(width, mesh.Bounds.max.X, 4);
        Assert.Equal(depth, mesh.Bounds.max.Z, 4);
        var v = mesh.Vertices;
        // The last column starts one remainder before the far edge.
        Assert.Contains(v, p => MathF.Abs(p.X - (width - lastWidth)) < 1e-4f);
        // Nothing may lie between the start of the last column and the far edge, which shows that
        // the remainder is one tile and is not split further.
        Assert.DoesNotContain(v, p => p.X > width - lastWidth + 1e-4f && p.X < width - 1e-4f);
        Assert.All(mesh.Normals, n => Assert.True(n.Y > 0.99f)); // every triangle faces up
        // The texture coordinate follows the position at 0.01 per unit, not the tile, so a cut-off
        // tile does not squeeze the texture.
        Assert.Equal(new Vector2(v[2].X * 0.01f, v[2].Z * 0.01f), mesh.Uv[2]);
    }

    [Fact]
    public void APlaneTooBigForOneMeshIsRefused()
    {
        // A million tiles of four vertices each would need 4,000,000 vertices, far over the limit
        // in the message, so the command ends with code 1.
        Assert.Equal(1, Run("create-plane", "--width", "1000", "--height", "1000", "--tile", "1"));
        Assert.Contains("at most 65535", Err.ToString());
        Assert.Equal(0, Run("create-plane", "--width", "55", "--out", Path.Combine(Path.GetTempPath(), "bt-plane-" + Guid.NewGuid() + ".obj")));
        Assert.Contains("Plane: 6 x 5 tiles, 120 vertices, 60 triangles", Out.ToString());
    }

    /// <summary>
    /// Entries may be null so that tests can stand in for an object missing from the list.
    /// </summary>
    static OverlappedMeshCutter Cutter(params GameObject?[] objects)
    {
        var c = new GameObject("Cutter").AddComponent<OverlappedMeshCutter>();
        c.GameobjectsToProcess = objects.ToList();
        return c;
    }

    [Fact]
    public void TwoIdenticalBoxesInOnePlaceLoseEveryTriangle()
    {
        var a = Box("A", new Vector3(3f, 1f, 3f), Vector3.One * 2f);
        var b = Box("B", new Vector3(3f, 1f, 3f), Vector3.One * 2f);
        // This box stands 27 units away and overlaps nothing, so it must come through the same
        // pass with its 12 triangles.
        var apart = Box("C", new Vector3(30f, 1f, 3f), Vector3.One * 2f);
        Cutter(a, b, apart).CutOverlappingMeshes();
        Assert.Equal(0, Triangles(a));
        Assert.Equal(0, Triangles(b));
        Assert.Equal(12, Triangles(apart));
        Assert.Equal(24, a.GetComponent<MeshFilter>()!.SharedMesh!.VertexCount); // vertices stay
        Assert.Null(a.GetComponent<MeshCollider>()); // the temporary colliders are gone
    }

    [Fact]
    public void AFaceInsideAnotherBoxIsCutAndTheRestKeptInOrder()
    {
        var a = Box("A", new Vector3(0f, 0f, 0f), new Vector3(2f, 2f, 2f));
        // B covers x from 0 to 2 and reaches 1.1 in y and z, so A's face at x = 1 lies wholly
        // inside it. A's other faces reach back to x = -1, outside B, and B's own faces stick out
        // past A, so neither loses more.
        var b = Box("B", new Vector3(1f, 0f, 0f), new Vector3(2f, 2.2f, 2.2f));
        var original = a.GetComponent<MeshFilter>()!.SharedMesh!.Triangles;
        Cutter(a, b).CutOverlappingMeshes();
        var left = a.GetComponent<MeshFilter>()!.SharedMesh!.Triangles;
        Assert.Equal(10, left.Length / 3);
        Assert.Equal(original.Skip(6), left); // the +x face came first and went; the others keep their order
        Assert.Equal(12, Triangles(b));
    }

    [Fact]
    public void UnderTheTerrainOnlyTrianglesWithNoCornerAboveGo()
    {
        MakeTerrain(64f, (x, z) => 0.1f); // ground at 10 m
        var go = new GameObject("Strip");
        go.Transform.Position = new Vector3(20f, 0f, 20f);
        // The object stands at height 0, so the y values are world heights. Triangles (0, 2, 1)
        // and (1, 5, 4) lie wholly at 9, under the ground at 10; only (1, 2, 3) has a corner at
        // 11.
        var mesh = new Mesh("strip")
        {
            Vertices = [new Vector3(0, 9, 0), new Vector3(1, 9, 0), new Vector3(0, 9, 1), new Vector3(1, 11, 1), new Vector3(2, 9, 0), new Vector3(2, 9, 1)],
            Triangles = [0, 2, 1, 1, 2, 3, 1, 5, 4],
        };
        go.AddComponent<MeshFilter>().SharedMesh = mesh;
        var cutter = Cutter(go);
        cutter.CutMeshesUnderTerrains();
        Assert.Equal(new[] { 1, 2, 3 }, go.GetComponent<MeshFilter>()!.SharedMesh!.Triangles); // one corner above: kept whole
        Assert.Same(Terrain.ActiveTerrain, cutter.currentTerrain);
    }

    [Fact]
    public void CutsAndMergesReportWhatIsMissing()
    {
        var logged = new List<string>();
        void Add(LogEntry e) { if (e.Level == LogLevel.Error) lock (logged) logged.Add(e.Message); }
        // The handler must come off again in the finally block, or it would go on collecting after
        // this test. The lock guards the list should entries be written from several threads.
        Log.Written += Add;
        try
        {
            // Tried in turn: an empty list, a list with a null entry, a scene where this test made
            // no terrain, and a merge with a null entry, which returns null instead of a partial
            // mesh.
            Cutter().CutOverlappingMeshes();
            Cutter(Box("A", Vector3.Zero, Vector3.One), null).CutMeshesUnderTerrains();
            Cutter(Box("B", Vector3.Zero, Vector3.One)).CutMeshesUnderTerrains();
            Assert.Null(Cutter(Box("C", Vector3.Zero, Vector3.One), null).MergeMeshes());
        }
        finally { Log.Written -= Add; }
        Assert.Contains(OverlappedMeshCutter.FillListMessage, logged);
        Assert.Contains(OverlappedMeshCutter.MissingObjectMessage, logged);
        Assert.Contains(OverlappedMeshCutter.NoTerrainMessage, logged);
    }

    [Fact]
    public void MergingCombinesEveryListedMeshInWorldPlace()
    {
        var a = Box("A", new Vector3(0f, 0f, 0f), Vector3.One);
        var b = Box("B", new Vector3(10f, 0f, 0f), Vector3.One);
        var merged = Cutter(a, b).MergeMeshes()!;
        var mesh = merged.GetComponent<MeshFilter>()!.SharedMesh!;
        Assert.Equal(48, mesh.VertexCount);
        // The second box is centred at x = 10 and reaches half a unit further. Vertices merged
        // without their object's position would end at 0.5.
        Assert.Equal(10.5f, mesh.Bounds.max.X, 4);
    }

    [Fact]
    public void TheMudTestLowersStrictlyInsideAndLaysItsPlaneUnderTheSurface()
    {
        var terrain = MakeTerrain(64f, (x, z) => 0.2f);
        var mud = terrain.GameObject.AddComponent<MudTest>();
        // Both ends are left out: x takes samples 5, 6 and 7 and y only 11, which makes the three
        // lowered samples. GetHeights is indexed [y, x], so h[11, 5] is inside, while h[10, 5] and
        // h[11, 4] lie on the edge.
        mud.xStart = 4; mud.xEnd = 8; mud.yStart = 10; mud.yEnd = 12; mud.amount = 0.05f;
        Assert.Equal(3 * 1, mud.LowerTerrain());
        var h = terrain.Data!.GetHeights(0, 0, 33, 33);
        Assert.Equal(0.15f, h[11, 5], 5);
        Assert.Equal(0.2f, h[10, 5], 5); // the edge rows and columns stay
        Assert.Equal(0.2f, h[11, 4], 5);
        Assert.Equal(33 * 33, mud.ShowVerts().Count);
        var plane = mud.CreatePlane();
        Assert.Equal(MudTest.PlaneName, plane.Name);
        Assert.Equal(new Vector3(6f, 20f - MudTest.PlaneDrop, 18f), plane.Transform.Position);
        Assert.Equal(6f / 33f * 64f, mud.meshWidth, 4);
        Assert.Same(plane, mud.CreatePlane()); // made once
    }

    [Fact]
    public void VertexPaintRisesUnderTheMarkersOnly()
    {
        var plate = Box("Plate", new Vector3(0f, 0f, 0f), new Vector3(4f, 0.2f, 4f));
        plate.AddComponent<MeshCollider>().SharedMesh = plate.GetComponent<MeshFilter>()!.SharedMesh;
        var marker = new GameObject("M").Transform;
        marker.Position = new Vector3(0.7f, 3f, -0.4f);
        var far = new GameObject("Far").Transform;
        // The plate ends at x = 2, so this marker is well off it and must paint nothing.
        far.Position = new Vector3(40f, 3f, 0f);
        var paint = plate.AddComponent<VertexColorTest>();
        paint.spheres = [marker, far];
        paint.step = 0.3f;
        Host.Step(5);
        var red = paint.colors.Where(c => c.r > 0f).ToArray();
        Assert.Equal(3, red.Length);
        // Four steps already give 1.2, so the exact comparison with 1 holds only because the value
        // is capped.
        Assert.All(red, c => Assert.Equal(1f, c.r)); // 5 x 0.3, held at 1
        // The component's colours must also reach the mesh, or the painting would not show.
        Assert.Equal(paint.colors, plate.GetComponent<MeshFilter>()!.SharedMesh!.Colors);
    }

    [Fact]
    public void TheCommandsWorkOnTheSampleScene()
    {
        Assert.Equal(0, Run("cut-overlaps", "--objects", "CrateA,CrateB"));
        Assert.Contains("CrateA: 12 -> 10 triangles", Out.ToString());
        Assert.Equal(0, Run("cut-under-terrain", "--objects", "SunkCrate"));
        Assert.Contains("SunkCrate: 12 -> 10 triangles", Out.ToString());
        // One unknown name among the objects is enough to make the command end with code 1.
        Assert.Equal(1, Run("cut-overlaps", "--objects", "CrateA,NoSuchCrate"));
        string obj = Path.Combine(Path.GetTempPath(), "bt-paint-" + Guid.NewGuid() + ".obj");
        Assert.Equal(0, Run("vertex-colors", "--object", "Plate", "--spheres", "Marker0,Marker1", "--frames", "2", "--out", obj));
        Assert.Contains("Plate: 3 of 24 vertices painted", Out.ToString());
        Assert.Contains("v ", File.ReadAllText(obj));
        File.Delete(obj);
        // Samples 11 to 13 lie strictly between the bounds on both axes, and 3 by 3 gives the 9
        // reported.
        Assert.Equal(0, Run("mud-test", "lower", "plane", "--x0", "10", "--x1", "14", "--y0", "10", "--y1", "14"));
        Assert.Contains("Lowered 9 samples", Out.ToString());
    }
}
