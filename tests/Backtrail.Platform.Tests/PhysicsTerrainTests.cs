/*
 * Checks how terrain stores heights and layer weights, samples its surface, and gives rays and
 * bodies something to hit. Each test opens its own PhysicsTestWorld, whose frames are one 0.02 s
 * physics step, builds a TerrainData either directly or through the world's Terrain helper, then
 * reads it back or steps the world. Heights are fractions from 0 to 1 that the terrain's Y size
 * turns into metres, and height arrays are indexed [z, x] although the methods take x before z.
 * The collision tests follow small tiles of triangles that are built near bodies, dropped when
 * nobody needs them and pooled for reuse. FreshTileMesh rebuilds such a tile from the raw heights
 * so that a reused one can be compared with it.
 */
using Backtrail.Platform;
using Backtrail.Platform.PhysicsInternal;

namespace Backtrail.Platform.Tests;

public class PhysicsTerrainTests
{
    [Fact]
    public void HeightsAreClampedAndReadBackByZThenX()
    {
        using var w = new PhysicsTestWorld();
        var data = new TerrainData { HeightmapResolution = 33, Size = new Vector3(64, 10, 32) };
        // Two rows of z by three columns of x, so once written at (4, 6) the entry [0, 1] is the
        // sample x = 5, z = 6. The values go past both ends of the 0 to 1 range, and NaN must come
        // back as 0.
        var block = new float[2, 3] { { 0.1f, 0.2f, 1.5f }, { -0.5f, float.NaN, 0.7f } };
        data.SetHeights(4, 6, block);
        var back = data.GetHeights(4, 6, 3, 2);
        Assert.Equal(new float[2, 3] { { 0.1f, 0.2f, 1f }, { 0f, 0f, 0.7f } }, back);
        Assert.Equal(0.2f, data.GetHeights(5, 6, 1, 1)[0, 0]);
        // At resolution 33 the last sample is 32, so a block two samples wide starting there would
        // need x = 33. The whole block must fit; it is not cut to size.
        Assert.Throws<ArgumentOutOfRangeException>(() => data.SetHeights(32, 0, new float[1, 2]));
        Assert.Throws<ArgumentOutOfRangeException>(() => data.GetHeights(-1, 0, 1, 1));
        // The X and Z scales are metres per cell, and 33 samples make 32 cells: 64 / 32 = 2 and 32
        // / 32 = 1. Y is the full height, 10, because heights are fractions of it.
        Assert.Equal(new Vector3(2, 10, 1), data.HeightmapScale);
    }

    /// <summary>
    /// 100 lies between 65 and 129 and goes to 129, the nearer one. 5 and 9000 show the ends of the
    /// range: nothing goes below 33 or above 4097.
    /// </summary>
    [Theory]
    [InlineData(33, 33)]
    [InlineData(100, 129)]
    [InlineData(513, 513)]
    [InlineData(5, 33)]
    [InlineData(9000, 4097)]
    public void ResolutionGoesToTheNearestPowerOfTwoPlusOne(int asked, int got)
    {
        using var w = new PhysicsTestWorld();
        var data = new TerrainData { HeightmapResolution = asked };
        Assert.Equal(got, data.HeightmapResolution);
        // The last index must be readable after rounding, which shows that the height array has
        // the rounded size and not the asked one. Samples nobody has set are 0.
        Assert.Equal(0f, data.GetHeights(got - 1, got - 1, 1, 1)[0, 0]);
    }

    [Fact]
    public void CellsSplitAlongTheSameDiagonalForSamplingAndRays()
    {
        using var w = new PhysicsTestWorld();
        // One raised corner (x+1, z) of cell (0, 0): the lower triangle (fx >= fz) rises toward it,
        // the upper one stays flat at 0.
        var (go, data) = w.Terrain(33, new Vector3(32, 10, 32), (x, z) => x == 1 && z == 0 ? 1f : 0f);
        var terrain = go.GetComponent<Terrain>()!;
        Assert.Equal(0f, terrain.SampleHeight(new Vector3(0.2f, 0, 0.6f)), 5); // upper: flat
        // Cells are 1 m wide here. With corner heights 0 at (0, 0), 10 at (1, 0) and 0 at (1, 1),
        // the lower triangle's plane is 10 * (fx - fz), which gives 4 m at this point.
        Assert.Equal(10f * (0.6f - 0.2f), terrain.SampleHeight(new Vector3(0.6f, 0, 0.2f)), 4); // lower: h = fx - fz
        Assert.True(Physics.Raycast(new Vector3(0.6f, 20, 0.2f), -Vector3.UnitY, out var hit));
        Assert.Equal(4f, hit.Point.Y, 3);
        // Within a cell the lower triangle comes first and the upper one second, so cell (0, 0)
        // owns the indices 0 and 1. Rays must agree with sampling about which triangle a point is
        // on.
        Assert.Equal(0, hit.TriangleIndex);
        Assert.True(Physics.Raycast(new Vector3(0.2f, 20, 0.6f), -Vector3.UnitY, out hit));
        Assert.Equal(0f, hit.Point.Y, 3);
        Assert.Equal(1, hit.TriangleIndex);
        // This method takes positions as fractions of the terrain's size, hence the division by 32
        // m; the point is the one sampled above.
        Assert.Equal(4f, data.GetInterpolatedHeight(0.6f / 32f, 0.2f / 32f), 3);
    }

    [Fact]
    public void NormalsAndSteepness()
    {
        using var w = new PhysicsTestWorld();
        var data = new TerrainData { HeightmapResolution = 33, Size = new Vector3(32, 32, 32) };
        var h = new float[33, 33];
        for (int z = 0; z < 33; z++)
            for (int x = 0; x < 33; x++) h[z, x] = x / 32f; // 45 degree ramp along x
        data.SetHeights(0, 0, h);
        var n = data.GetInterpolatedNormal(0.5f, 0.5f);
        Assert.Equal(-MathF.Sqrt(0.5f), n.X, 4);
        Assert.Equal(MathF.Sqrt(0.5f), n.Y, 4);
        Assert.Equal(45f, data.GetSteepness(0.5f, 0.5f), 2);
        Assert.Equal(new Vector3(0, 1, 0), new TerrainData().GetInterpolatedNormal(0.3f, 0.3f));
    }

    [Fact]
    public void AlphamapsHoldOneWeightPerLayer()
    {
        using var w = new PhysicsTestWorld();
        var data = new TerrainData { AlphamapResolution = 16 };
        data.TerrainLayers = new[] { new TerrainLayer { Name = "grass" }, new TerrainLayer { Name = "mud" } };
        Assert.Equal(2, data.AlphamapLayers);
        // Samples that were never painted give their full weight to the first layer and none to
        // the others.
        var all = data.GetAlphamaps(0, 0, 16, 16);
        Assert.Equal(1f, all[5, 7, 0]);
        Assert.Equal(0f, all[5, 7, 1]);
        // Indexed [y, x, layer]: one row, two samples, two weights each. The weight 2 is out of
        // range and must read back as 1.
        var paint = new float[1, 2, 2] { { { 0.25f, 0.75f }, { 0f, 2f } } };
        data.SetAlphamaps(3, 4, paint);
        var back = data.GetAlphamaps(3, 4, 2, 1);
        Assert.Equal(0.75f, back[0, 0, 1]);
        Assert.Equal(1f, back[0, 1, 1]);
        // Read in place, one sample is the same as its copy: x across, y down.
        Assert.Equal([0.25f, 0.75f], data.GetAlphamapSample(3, 4).ToArray());
        Assert.Equal([0f, 1f], data.GetAlphamapSample(4, 4).ToArray());
        Assert.Equal([1f, 0f], data.GetAlphamapSample(4, 3).ToArray());
        Assert.Throws<ArgumentOutOfRangeException>(() => data.GetAlphamapSample(16, 0).Length);
        Assert.Throws<ArgumentOutOfRangeException>(() => data.GetAlphamapSample(0, -1).Length);
        // The last dimension must match the terrain's layer count; three weights per sample do not
        // fit two layers.
        Assert.Throws<ArgumentException>(() => data.SetAlphamaps(0, 0, new float[1, 1, 3]));
        // Changing the number of layers keeps the painted weights of the layers that remain, and
        // the added layer starts at 0.
        data.TerrainLayers = new[] { new TerrainLayer(), new TerrainLayer(), new TerrainLayer() };
        Assert.Equal(0.75f, data.GetAlphamaps(3, 4, 1, 1)[0, 0, 1]);
        Assert.Equal(0f, data.GetAlphamaps(3, 4, 1, 1)[0, 0, 2]);
    }

    [Fact]
    public void EditsAnnounceTheChunksTheyTouch()
    {
        using var w = new PhysicsTestWorld();
        var data = new TerrainData { HeightmapResolution = 513 };
        var seen = new List<(int, int, int, int)>();
        // The handler turns each change into a range of chunks with both ends included, so an edit
        // within one chunk has equal first and last numbers.
        data.HeightsChanged += (_, c) =>
        {
            c.ChunkRange(data.HeightmapResolution, out int x0, out int z0, out int x1, out int z1);
            seen.Add((x0, z0, x1, z1));
        };
        data.SetHeights(130, 10, new float[4, 4]);        // inside chunk (1, 0)
        data.SetHeights(126, 126, new float[3, 3]);       // samples 126..128: on the corner shared by four chunks
        // The delayed write raises no event by itself, so the count stays at 2 until
        // SyncHeightmap. Chunks are 128 cells wide, and 300 / 128 puts this edit in chunk 2 on
        // both axes.
        data.SetHeightsDelayLOD(300, 300, new float[2, 2]);
        Assert.Equal(2, seen.Count);
        data.SyncHeightmap();
        data.SyncHeightmap(); // nothing pending: no second notice
        Assert.Equal(new[] { (1, 0, 1, 0), (0, 0, 1, 1), (2, 2, 2, 2) }, seen);
    }

    [Fact]
    public void BoxRestsOnTerrainThenRisesWithAnEditUnderIt()
    {
        using var w = new PhysicsTestWorld();
        // Cells are 1 m and the ground lies at 0.1 * 10 = 1 m, so a 1 m box comes to rest with its
        // centre at 1.5 m.
        var (_, data) = w.Terrain(65, new Vector3(64, 10, 64), (_, _) => 0.1f);
        var box = w.Box("box", new Vector3(20.3f, 3f, 20.6f), Vector3.One, body: true);
        w.Step(150);
        Assert.Equal(1.5f, box.Transform.Position.Y, 1);

        // Raise a 16 × 16 cell patch under the box by 1 m; the collider follows before the next step.
        var patch = new float[17, 17];
        // 17 samples bound 16 cells. Written at (12, 12) they cover 12 m to 28 m on both axes,
        // with the box near the middle, well away from the sloping rim.
        for (int z = 0; z < 17; z++)
            for (int x = 0; x < 17; x++) patch[z, x] = 0.2f;
        data.SetHeights(12, 12, patch);
        // The box is still asleep right after the edit, so its rise during the next steps shows
        // that stepping wakes bodies whose ground has changed.
        Assert.True(box.GetComponent<Rigidbody>()!.IsSleeping());
        w.Step(100);
        Assert.Equal(2.5f, box.Transform.Position.Y, 1);
        // The ray starts above the box and must hit it before the ground, which shows that the box
        // was lifted and not left buried under the raised patch.
        Assert.True(Physics.Raycast(new Vector3(20.3f, 10, 20.6f), -Vector3.UnitY, out var hit, 100f, ~0));
        Assert.Same(box.GetComponent<Collider>(), hit.Collider);

        // Lowered again: the box wakes and settles back down.
        data.SetHeights(12, 12, new float[17, 17]);
        w.Step(100);
        Assert.Equal(0.5f, box.Transform.Position.Y, 1);
    }

    [Fact]
    public void TilesAreBuiltOnlyNearBodiesAndDroppedWhenLeft()
    {
        using var w = new PhysicsTestWorld();
        // Without gravity the box hovers where it is put, so the tile count depends on its place
        // alone.
        Physics.Gravity = Vector3.Zero;
        var (go, _) = w.Terrain(257, new Vector3(256, 20, 256), (_, _) => 0.1f);
        var tiles = go.GetComponent<TerrainCollider>()!.Tiles!;
        w.Step();
        Assert.Equal(0, tiles.LiveTiles);
        // The ground is at 0.1 * 20 = 2 m and the box's underside at 2.1 m: close enough to need
        // tiles without touching. A 1 m box can reach over a corner shared by four tiles, hence
        // the upper bound.
        var box = w.Box("box", new Vector3(40, 2.6f, 40), Vector3.One, body: true);
        w.Step();
        Assert.InRange(tiles.LiveTiles, 1, 4);
        box.Transform.Position = new Vector3(200, 2.6f, 200);
        // Tiles that are left behind stay for a while before they are dropped, so the world runs 4
        // s before the count is taken again.
        w.Step(200);
        Assert.InRange(tiles.LiveTiles, 1, 4);
    }

    [Fact]
    public void TilesPreparedAheadAreThereForABodyAndDroppedIfNoneComes()
    {
        using var w = new PhysicsTestWorld();
        Physics.Gravity = Vector3.Zero;
        var (go, _) = w.Terrain(257, new Vector3(256, 20, 256), (_, _) => 0.1f);
        var collider = go.GetComponent<TerrainCollider>()!;
        var tiles = collider.Tiles!;
        w.Step();
        // The range spans the ground height of 2 m, so tiles are built at once, with no body near
        // and no step in between.
        collider.PrepareTiles(new Vector3(36, -10, 36), new Vector3(44, 10, 44));
        int prepared = tiles.LiveTiles;
        Assert.InRange(prepared, 1, 4);
        // Off the ground, above it or outside it: nothing to build.
        collider.PrepareTiles(new Vector3(36, 50, 36), new Vector3(44, 60, 44));
        collider.PrepareTiles(new Vector3(-50, -10, -50), new Vector3(-40, 10, -40));
        Assert.Equal(prepared, tiles.LiveTiles);
        // A body arriving there finds them and needs no others; with nobody there they go again.
        var box = w.Box("box", new Vector3(40, 2.6f, 40), Vector3.One, body: true);
        // The box covers 39.5 m to 40.5 m, inside the prepared 36 m to 44 m, so the step should
        // find its tiles and build none.
        w.Step();
        Assert.Equal(prepared, tiles.LiveTiles);
        box.GetComponent<Rigidbody>()!.IsKinematic = true;
        box.Transform.Position = new Vector3(40, 80f, 40);
        w.Step(200);
        Assert.Equal(0, tiles.LiveTiles);
    }

    [Fact]
    public void DroppedTilesAreReusedWithTheNewGroundsHeights()
    {
        using var w = new PhysicsTestWorld();
        // Low and flat at one corner, high and bumpy at the other: a reused tile must not keep the old ground.
        static float Height(int x, int z) => x > 128 ? 0.5f + 0.004f * MathF.Sin(x * 0.7f) * MathF.Cos(z * 0.9f) : 0.1f;
        var (go, data) = w.Terrain(257, new Vector3(256, 20, 256), Height);
        var tiles = go.GetComponent<TerrainCollider>()!.Tiles!;
        var box = w.Box("box", new Vector3(40, 2.6f, 40), Vector3.One, body: true);
        w.Step(50);
        Assert.Equal(2.5f, box.Transform.Position.Y, 1);
        // Held up out of reach until the tiles it stood on are dropped, then put down on the other ground.
        var rb = box.GetComponent<Rigidbody>()!;
        // Kinematic, the box ignores gravity and stays at 60 m, out of reach of the ground, for as
        // long as the tiles need to be dropped into the pool.
        rb.IsKinematic = true;
        box.Transform.Position = new Vector3(204, 60f, 204);
        w.Step(200);
        Assert.Equal(0, tiles.LiveTiles);
        int pooled = tiles.PooledBlocks;
        Assert.True(pooled > 0);
        box.Transform.Position = new Vector3(204, 14f, 204);
        rb.IsKinematic = false;
        w.Step(60);
        // Only a smaller pool shows reuse; tiles allocated anew would leave its count unchanged,
        // and the comparison below would then test nothing.
        Assert.True(tiles.PooledBlocks < pooled, "the new tiles came from the pool");
        // The centre of a 1 m box rests about 0.5 m above the ground. The 0.2 m either way leaves
        // room for the bumps, whose height is at most 20 * 0.004 = 0.08 m.
        float ground = 20f * Height(204, 204);
        Assert.InRange(box.Transform.Position.Y, ground + 0.3f, ground + 0.7f);

        // Every live tile holds exactly what a freshly made mesh of its cells holds.
        for (int tz = 0; tz < 32; tz++)
            for (int tx = 0; tx < 32; tx++)
            {
                var mesh = tiles.MeshOf(tx, tz);
                // MeshOf returns null where no tile is live, so only the few tiles under the box
                // are compared.
                if (mesh == null) continue;
                var fresh = FreshTileMesh(data, tx, tz);
                Assert.True(mesh.Vertices.SequenceEqual(fresh.Vertices), $"tile {tx},{tz} corners");
                for (int i = 0; i < fresh.Indices.Length; i++)
                {
                    // Normals and neighbours are worked out from the corners. A reused mesh with
                    // new corners but old values here would pass the corner check and still
                    // collide wrongly.
                    Assert.Equal(fresh.Indices[i].Normal, mesh.Indices[i].Normal);
                    Assert.Equal(fresh.Indices[i].NeighborA, mesh.Indices[i].NeighborA);
                }
            }
    }

    // The grid of one tile with its ring of neighbour cells, as the tiles are made.
    static Jitter2.Collision.Shapes.TriangleMesh FreshTileMesh(TerrainData d, int tx, int tz)
    {
        int cells = d.HeightmapResolution - 1, res = d.HeightmapResolution, n = TerrainTiles.TileCells;
        // The tile's own cells are widened by one on each side and cut off at the terrain's edge.
        // Tile 0 starts at 0 because -1 is clamped, and tile 1 starts one cell before its own
        // first cell.
        int mx0 = Math.Max(tx * n - 1, 0), mz0 = Math.Max(tz * n - 1, 0);
        int mx1 = Math.Min(Math.Min(tx * n + n, cells) + 1, cells), mz1 = Math.Min(Math.Min(tz * n + n, cells) + 1, cells);
        int w = mx1 - mx0, h = mz1 - mz0;
        var s = d.HeightmapScale;
        var verts = new Jitter2.LinearMath.JVector[(w + 1) * (h + 1)];
        for (int z = 0; z <= h; z++)
            for (int x = 0; x <= w; x++)
                verts[z * (w + 1) + x] = new Jitter2.LinearMath.JVector((mx0 + x) * s.X, d.RawHeights[(mz0 + z) * res + mx0 + x] * s.Y, (mz0 + z) * s.Z);
        var idx = new List<int>();
        for (int z = 0; z < h; z++)
            for (int x = 0; x < w; x++)
            {
                // Both triangles share the diagonal from i00 to i11, the same split that sampling
                // uses, with the lower one first. This order of corners makes both normals point
                // up, and changing it would break the comparison with live tiles.
                int i00 = z * (w + 1) + x, i10 = i00 + 1, i01 = i00 + w + 1, i11 = i01 + 1;
                idx.AddRange([i00, i11, i10, i00, i01, i11]);
            }
        return new Jitter2.Collision.Shapes.TriangleMesh(verts, idx.ToArray());
    }

    [Fact]
    public void ActiveTerrainAndCreatedObject()
    {
        using var w = new PhysicsTestWorld();
        Assert.Null(Terrain.ActiveTerrain);
        var data = new TerrainData { HeightmapResolution = 33, Size = new Vector3(10, 10, 10) };
        var go = Terrain.CreateTerrainGameObject(data);
        Assert.Equal("Terrain", go.Name);
        Assert.Same(data, go.GetComponent<TerrainCollider>()!.TerrainData);
        Assert.Same(go.GetComponent<Terrain>(), Terrain.ActiveTerrain);
        var second = Terrain.CreateTerrainGameObject(new TerrainData());
        Assert.Equal(2, Terrain.ActiveTerrains.Length);
        // Deactivating the first terrain takes it out of the running, so the second becomes the
        // active one although the first still exists.
        go.SetActive(false);
        Assert.Same(second.GetComponent<Terrain>(), Terrain.ActiveTerrain);
        // Sampling is measured from the terrain's own height.
        second.Transform.Position = new Vector3(0, 100, 0);
        Assert.Equal(0f, second.GetComponent<Terrain>()!.SampleHeight(new Vector3(5, 0, 5)));
    }

    [Fact]
    public void ColliderFollowsNewDataOnItsTerrain()
    {
        using var w = new PhysicsTestWorld();
        var go = new GameObject("land");
        var terrain = go.AddComponent<Terrain>();
        terrain.Data = new TerrainData { HeightmapResolution = 33, Size = new Vector3(32, 10, 32) };
        // The collider is given no data of its own and takes that of the Terrain on the same
        // object.
        go.AddComponent<TerrainCollider>();
        Assert.True(Physics.Raycast(new Vector3(5, 20, 5), -Vector3.UnitY, out var hit));
        Assert.Equal(0f, hit.Point.Y, 3);
        var raised = new TerrainData { HeightmapResolution = 33, Size = new Vector3(32, 10, 32) };
        var h = new float[33, 33];
        for (int z = 0; z < 33; z++) for (int x = 0; x < 33; x++) h[z, x] = 0.3f;
        raised.SetHeights(0, 0, h);
        // Assigning other data must reach the collider without a step or a call to it: the next
        // ray already meets the new ground at 0.3 * 10 = 3 m.
        terrain.Data = raised;
        Assert.True(Physics.Raycast(new Vector3(5, 20, 5), -Vector3.UnitY, out hit));
        Assert.Equal(3f, hit.Point.Y, 3);
    }

    [Fact]
    public void ToggledColliderTakesNewHeights()
    {
        using var w = new PhysicsTestWorld();
        var (go, data) = w.Terrain(33, new Vector3(32, 10, 32), (_, _) => 0.1f);
        var tc = go.GetComponent<TerrainCollider>()!;
        var h = new float[33, 33];
        for (int z = 0; z < 33; z++) for (int x = 0; x < 33; x++) h[z, x] = 0.5f;
        // A delayed write with no SyncHeightmap after it. Turning the collider off and on must be
        // enough for it to pick up the new heights, 0.5 * 10 = 5 m.
        data.SetHeightsDelayLOD(0, 0, h);
        tc.Enabled = false;
        Assert.False(Physics.Raycast(new Vector3(5, 20, 5), -Vector3.UnitY, out _));
        tc.Enabled = true;
        Assert.True(Physics.Raycast(new Vector3(5, 20, 5), -Vector3.UnitY, out var hit));
        Assert.Equal(5f, hit.Point.Y, 3);
    }
}
