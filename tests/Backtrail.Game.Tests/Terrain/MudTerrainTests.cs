/*
 * Builds mud terrains over a small painted base terrain and checks what the surface service makes,
 * changes and logs. A test usually paints cells, steps once so that the service starts, calls the
 * build or removal and then compares terrain data. Base heights are part of the result, since
 * building lowers the ground under mud and removing raises it again. Later tests cover terrains
 * already present in the scene, the tracking of the current mud terrain and the stamp lookup.
 */
using Backtrail.Game;
using Backtrail.Platform;

namespace Backtrail.Game.Tests;

public class MudTerrainTests
{
    /// <summary>
    /// Index of the paint layer whose surface is mud here; tests also paint 2 for snow and 3 for
    /// sand, and unpainted ground is grass.
    /// </summary>
    const int Mud = 1;

    /// <summary>Marks chunks as mud by painting one cell in each ("x,z;x,z").</summary>
    static void MudChunks(SurfaceWorld w, string chunks)
    {
        foreach (var c in chunks.Split(';'))
        {
            var xz = c.Split(',').Select(int.Parse).ToArray();
            // A chunk is 8 cells wide, so "1,1" paints only cell (11, 13). One cell away from the
            // chunk's border is enough to mark the whole chunk.
            w.Paint(xz[0] * 8 + 3, xz[1] * 8 + 5, 1, 1, Mud);
        }
    }

    static float[,] Heights(TerrainData d) => d.GetHeights(0, 0, d.HeightmapResolution, d.HeightmapResolution);

    /// <summary>
    /// Expected entries read "x,z,side" in metres, separated by semicolons. A patch is a square as
    /// long as its longer extent: chunks 1 to 3 in a row start at 8 and need 24. Chunks that touch
    /// only at a corner still join, so "1,1;2,2" becomes one square of 16.
    /// </summary>
    [Theory]
    [InlineData("1,1;2,2", "8,8,16")]               // touching at a corner: one patch
    [InlineData("1,1;3,3", "8,8,8;24,24,8")]
    [InlineData("1,1;2,1;3,1", "8,8,24")]           // wider than deep: grown toward +z
    [InlineData("1,1;1,2;1,3", "8,8,24")]           // deeper than wide: grown toward +x
    [InlineData("3,5;1,1;2,2", "8,8,16;24,40,8")]   // numbered in the order the scan finds them
    [InlineData("7,7;6,6", "48,48,16")]
    public void ConnectedMudChunksBecomeOneSquareMudTerrainEach(string chunks, string expected)
    {
        using var w = new SurfaceWorld();
        MudChunks(w, chunks);
        w.Step();
        w.Surfaces.CreateMudTerrains(null);

        var rects = expected.Split(';').Select(e => e.Split(',').Select(float.Parse).ToArray()).ToArray();
        Assert.Equal(rects.Length, w.Surfaces.MudTerrains.Count);
        for (int k = 0; k < rects.Length; k++)
        {
            var mud = w.Surfaces.MudTerrains[k];
            // The rectangle lies in the ground plane, so its y holds the world z of the patch.
            Assert.Equal(new Rect(rects[k][0], rects[k][1], rects[k][2], rects[k][2]), mud.terRect);
            Assert.Equal("MudTerrain" + k, mud.GameObject.Name);
            Assert.Same(w.Base.Transform, mud.Transform.Parent);
            // The base terrain stands at −10, and a mud terrain is set 3 cm lower.
            Assert.Equal(new Vector3(rects[k][0], -10.03f, rects[k][1]), mud.Transform.Position);
            Assert.Equal(20f, mud.terrain!.HeightmapPixelError);
            Assert.Equal(10f, mud.terrain.BasemapDistance);
            Assert.Equal(0.5f, mud.DeformableMaterialMaxDepth);
        }
        // The search and the find are logged once per build, however many patches come out of it;
        // only the last message carries the count.
        Assert.Equal(1, w.Lines("Checking for mud"));
        Assert.Equal(1, w.Lines("Got mud!"));
        Assert.Equal(1, w.Lines(rects.Length + " mud terrains were successfully created"));

        // A new mud terrain has no DefaultHeights until its first frame, so code that needs the
        // undisturbed surface must wait for a step. The same step is followed here by the check
        // that its collider is off.
        var first = w.Surfaces.MudTerrains[0];
        Assert.Null(first.DefaultHeights);
        w.Step();
        Assert.False(first.GetComponent<TerrainCollider>()!.Enabled);
        Assert.NotNull(first.DefaultHeights);
        Assert.Equal(65, first.DefaultHeights!.GetLength(0));
    }

    /// <summary>
    /// The wanted count is three samples per cell (16 cells give 48), rounded up to the next of 65,
    /// 129 and 257 and held to the service's cap. A surface cap below the service's replaces that
    /// result outright: 8 cells want only 24 samples, yet x129 under x257 gives 129.
    /// </summary>
    [Theory]
    [InlineData(MaxSmallTerrainResolution.x65, MaxSmallTerrainResolution.x257, 64, 65)]
    [InlineData(MaxSmallTerrainResolution.x129, MaxSmallTerrainResolution.x257, 16, 65)]    // 48 samples wanted
    [InlineData(MaxSmallTerrainResolution.x129, MaxSmallTerrainResolution.x257, 24, 129)]   // 72
    [InlineData(MaxSmallTerrainResolution.x129, MaxSmallTerrainResolution.x257, 64, 129)]
    [InlineData(MaxSmallTerrainResolution.x257, MaxSmallTerrainResolution.x257, 40, 129)]   // 120
    [InlineData(MaxSmallTerrainResolution.x257, MaxSmallTerrainResolution.x257, 48, 257)]   // 144
    [InlineData(MaxSmallTerrainResolution.x257, MaxSmallTerrainResolution.x129, 8, 129)]    // the surface's cap, even above the size's
    [InlineData(MaxSmallTerrainResolution.x257, MaxSmallTerrainResolution.x65, 48, 65)]
    [InlineData(MaxSmallTerrainResolution.x129, MaxSmallTerrainResolution.x65, 24, 65)]
    public void AMudTerrainsResolutionFollowsItsSizeUnderTheCaps(MaxSmallTerrainResolution service, MaxSmallTerrainResolution surface, int widthCells, int expected)
    {
        using var w = new SurfaceWorld();
        w.Surfaces.maxSmallTerrainResolution = service;
        var area = new MudArea { Width = widthCells, Height = widthCells };
        Assert.Equal(expected, w.Surfaces.MudResolution(area, new SurfaceMaterial { MaxResolution = surface }, 64f, 64));
    }

    /// <summary>
    /// One chunk of 8 cells would fit into 65 samples by size alone, so 129 shows that the
    /// surface's cap decided. The paint map gets one less, 128. No step comes before the build, so
    /// it must not depend on anything the service does in its first frame.
    /// </summary>
    [Fact]
    public void ASmallPatchCappedAtX129UnderX257Gets129Samples()
    {
        using var w = new SurfaceWorld();
        w.Surfaces.maxSmallTerrainResolution = MaxSmallTerrainResolution.x257;
        w.Mud.MaxResolution = MaxSmallTerrainResolution.x129;
        MudChunks(w, "2,2");
        w.Surfaces.CreateMudTerrains(null);   // before the service's first frame
        Assert.Equal(129, w.Surfaces.MudTerrains.Single().terrainData!.HeightmapResolution);
        Assert.Equal(128, w.Surfaces.MudTerrains[0].terrainData!.AlphamapResolution);
    }

    [Fact]
    public void TheBaseTerrainSinksUnderMudByTheSurfaceOrTheLastCoveringStamp()
    {
        using var w = new SurfaceWorld();
        // An 8 × 8 block covering samples 16 to 23 on both axes, so 15 and 24 are the first
        // samples outside it.
        w.Paint(16, 16, 8, 8, Mud);
        w.Paint(63, 40, 1, 1, Mud);   // on the far edge
        w.Step();
        var before = Heights(w.Data);
        // List order matters: sample (20, 20) lies inside both of the first two stamps, and the
        // later one sets the depth. Sample (17, 22) is outside both and falls back to the
        // surface's own depth of 0.5.
        var stamps = new List<MudStamp>
        {
            new() { stampPosition = new Vector3(20f, 0f, 20f), stampSize = 1f, mudDepth = 2f },
            new() { stampPosition = new Vector3(20.5f, 0f, 20f), stampSize = 1f, mudDepth = 4f },   // overlaps: wins
            new() { stampPosition = new Vector3(10f, 0f, 10f), stampSize = 3f, mudDepth = 9f },     // over grass
        };
        w.Surfaces.CreateMudTerrains(stamps);
        var after = Heights(w.Data);
        // Heights are fractions of the terrain's vertical size and are indexed [z, x]. The result
        // is in metres and positive where the ground went down.
        float Lowered(int x, int z) => (before[z, x] - after[z, x]) * SurfaceWorld.SizeY;

        // Both ranges are the depth plus 0.1 to 0.7 m: 4 from the winning stamp here, 0.5 from the
        // surface below. The extra 1e-4 only absorbs float rounding.
        Assert.InRange(Lowered(20, 20), 4.1f - 1e-4f, 4.7f + 1e-4f);
        Assert.InRange(Lowered(17, 22), 0.6f - 1e-4f, 1.2f + 1e-4f);
        Assert.InRange(Lowered(63, 40), 0.6f - 1e-4f, 1.2f + 1e-4f);
        Assert.Equal(0f, Lowered(64, 40));   // the last column is never lowered
        Assert.Equal(0f, Lowered(15, 20));
        Assert.Equal(0f, Lowered(10, 10));   // the stamp over grass sinks nothing
        Assert.Equal(0f, Lowered(24, 20));
        // 64 samples from the block and one from the single cell at (63, 40). A larger count would
        // mean that the lowering leaks past the painted cells.
        int lowered = 0;
        for (int z = 0; z < 65; z++)
            for (int x = 0; x < 65; x++)
                if (Lowered(x, z) != 0f) lowered++;
        Assert.Equal(65, lowered);
    }

    /// <summary>
    /// Building on top of an existing build must first undo it, or the ground would sink twice. The
    /// heights are compared exactly, so neither rounding nor the random state may leave a trace
    /// from one round to the next.
    /// </summary>
    [Fact]
    public void BuildingAgainGivesTheSameMudAndRemovingGivesBackTheGround()
    {
        using var w = new SurfaceWorld();
        w.Paint(16, 16, 8, 8, Mud);
        // Cells 40 to 51 span two chunks along x, so this strip makes a second patch, separate
        // from the first.
        w.Paint(40, 8, 12, 3, Mud);
        w.Step();
        // Taken before any build, as the reference for the final removal.
        var original = Heights(w.Data);
        var stamps = new List<MudStamp> { new() { stampPosition = new Vector3(20f, 0f, 20f), stampSize = 2f, mudDepth = 1.5f, mudViscosity = 3f } };

        w.Surfaces.CreateMudTerrains(stamps);
        var once = Heights(w.Data);
        var mudOnce = w.Surfaces.MudTerrains.Select(m => (m.terRect, heights: Heights(m.terrainData!), m.drag)).ToList();
        // The heights must come out the same even though the shared generator now stands
        // elsewhere, so a build may not depend on the state it finds there.
        Rand.Shared.Reseed(77);   // whatever else used the generator in between
        w.Step(3);
        w.Surfaces.CreateMudTerrains(stamps);
        Assert.Equal(once, Heights(w.Data));
        var mudTwice = w.Surfaces.MudTerrains.Select(m => (m.terRect, heights: Heights(m.terrainData!), m.drag)).ToList();
        Assert.Equal(2, mudTwice.Count);
        Assert.Equal(mudOnce.Count, mudTwice.Count);
        for (int i = 0; i < mudOnce.Count; i++)
        {
            Assert.Equal(mudOnce[i].terRect, mudTwice[i].terRect);
            Assert.Equal(mudOnce[i].drag, mudTwice[i].drag);
            Assert.Equal(mudOnce[i].heights, mudTwice[i].heights);
        }
        // The second build removed the first one's two terrains itself; nothing here has called
        // the removal yet.
        Assert.Equal(1, w.Lines("2 mud terrains were successfully removed"));

        // Copied so that the old terrains can still be checked once the service has replaced them.
        var built = w.Surfaces.MudTerrains.ToList();
        w.Surfaces.CreateMudTerrains(stamps);
        Assert.All(built, m => Assert.False(m.IsAlive()));
        w.Surfaces.RemoveMudTerrains(stamps);
        Assert.Equal(original, Heights(w.Data));
        Assert.Empty(w.Surfaces.MudTerrains);
        Assert.Empty(w.Base.GetComponentsInChildren<MudTerrain>());
        // Three removals so far: one inside each of the two rebuilds and the explicit one above.
        Assert.Equal(3, w.Lines("2 mud terrains were successfully removed"));

        w.Surfaces.RemoveMudTerrains(stamps);   // none left: nothing happens
        Assert.Equal(3, w.Lines("2 mud terrains were successfully removed"));
        Assert.Equal(original, Heights(w.Data));
    }

    /// <summary>Everything a mud build decides: the base heights, and each mud terrain's place, heights, paint, drag and mud water.</summary>
    static List<object> MudOutcome(SurfaceWorld w)
    {
        // One flat list, with the base heights first and then five entries per mud terrain, so two
        // builds can be compared index by index. A new result of the build that must match in both
        // ways of building belongs in here.
        var result = new List<object> { Heights(w.Data) };
        foreach (var m in w.Surfaces.MudTerrains)
        {
            var d = m.terrainData!;
            result.Add(m.terRect);
            result.Add(Heights(d));
            // A terrain without paint layers gives an empty array, which keeps five entries per
            // terrain.
            result.Add(d.AlphamapLayers > 0 ? d.GetAlphamaps(0, 0, d.AlphamapResolution, d.AlphamapResolution) : new float[0, 0, 0]);
            result.Add(m.drag);
            result.Add(m.GetComponentsInChildren<MudWaterSurface>().Length);
        }
        return result;
    }

    /// <summary>
    /// Runs the same scene in two worlds, one built in a single call and one through the
    /// step-by-step enumerator, and compares their outcomes. The build in steps must draw the same
    /// random values although others reseed and use the generator at each wait.
    /// </summary>
    [Fact]
    public void InStepsTheMudIsExactlyThatOfTheBuildAtOnceWhateverDrawsHappenInBetween()
    {
        var stamps = new List<MudStamp> { new() { stampPosition = new Vector3(20f, 0f, 20f), stampSize = 2f, mudDepth = 1.5f, mudViscosity = 3f } };
        // Shared by both worlds so that they start alike; mud water is switched on so that it
        // counts in the outcome too.
        void Scene(SurfaceWorld w)
        {
            w.Mud.MudWater = true;
            w.Paint(16, 16, 8, 8, Mud);
            w.Paint(40, 8, 12, 3, Mud);
            w.Step();
        }
        List<object> direct, stepped;
        using (var w = new SurfaceWorld())
        {
            Scene(w);
            w.Surfaces.CreateMudTerrains(stamps);
            direct = MudOutcome(w);
        }
        int waits = 0;
        using (var w = new SurfaceWorld())
        {
            Scene(w);
            // The build advances only as this loop asks for the next wait, so the mud is complete
            // only after the loop ends. The callback answers true each time, which goes with the
            // high number of waits expected below.
            foreach (var _ in w.Surfaces.CreateMudTerrainsInSteps(stamps, () => true))
            {
                waits++;
                Rand.Shared.Reseed(waits);   // others drawing while the build waits
                Rand.Shared.Range(0f, 1f);
                // Whole frames run while the mud is half built, so the service's own update must
                // cope with that state and leave the result unchanged.
                w.Step();
            }
            stepped = MudOutcome(w);
            Assert.Equal(1, w.Lines("2 mud terrains were successfully created"));
        }
        // Compared first, so that a missing terrain fails here and not as an index error in the
        // loop.
        Assert.Equal(direct.Count, stepped.Count);
        for (int i = 0; i < direct.Count; i++) Assert.Equal(direct[i], stepped[i]);
        // A wait after every row of samples of both mud terrains and every column of the lowering.
        Assert.True(waits > 65 + 2 * 65, "waits " + waits);
    }

    /// <summary>
    /// A heightmap of 65 with a paint map of 32 does not qualify. The build then logs the request,
    /// disables the service and leaves both the ground and the list of mud terrains as they were.
    /// </summary>
    [Fact]
    public void UnequalResolutionsSwitchTheServiceOff()
    {
        using var w = new SurfaceWorld(65, alphamapResolution: 32);
        w.Paint(3, 3, 4, 4, Mud);
        w.Step();
        var before = Heights(w.Data);
        w.Surfaces.CreateMudTerrains(new List<MudStamp>());
        Assert.Equal(1, w.Lines("Please make -Heightmap resolution- and -Control texture resolution- of Base Terrain equal."));
        Assert.False(w.Surfaces.Enabled);
        Assert.Empty(w.Surfaces.MudTerrains);
        Assert.Equal(before, Heights(w.Data));
    }

    [Fact]
    public void WithoutMudOnlyTheSearchIsLogged()
    {
        using var w = new SurfaceWorld();
        w.Paint(3, 3, 4, 4, 2);   // snow is not mud
        w.Step();
        var before = Heights(w.Data);
        w.Surfaces.CreateMudTerrains(null);
        Assert.Equal(1, w.Lines("Checking for mud"));
        Assert.Equal(0, w.Lines("Got mud!"));
        Assert.Empty(w.Surfaces.MudTerrains);
        Assert.Equal(before, Heights(w.Data));
        // With no mud terrains the removal stays silent; it does not log a count of zero.
        w.Surfaces.RemoveMudTerrains(null);
        Assert.DoesNotContain(w.Logged, e => e.Message.EndsWith("mud terrains were successfully removed"));
    }

    /// <summary>
    /// The patch covers 16 to 24 on both axes, with the lower edges included and the upper ones
    /// excluded. With no stamp inside, drag is 0.
    /// </summary>
    [Theory]
    [InlineData(20f, 20f, 3f)]
    [InlineData(16f, 16f, 3f)]    // left and bottom edges belong to the rectangle
    [InlineData(24f, 20f, 0f)]    // the right edge does not
    [InlineData(20f, 24f, 0f)]
    public void AStampInsideAMudTerrainGivesItsViscosityAsDrag(float x, float z, float drag)
    {
        using var w = new SurfaceWorld();
        w.Paint(16, 16, 8, 8, Mud);
        w.Step();
        var stamps = new List<MudStamp>
        {
            new() { stampPosition = new Vector3(30f, 0f, 30f), stampSize = 1f, mudViscosity = 8f },
            new() { stampPosition = new Vector3(x, 0f, z), stampSize = 1f, mudViscosity = 3f },
        };
        w.Surfaces.CreateMudTerrains(stamps);
        Assert.Equal(drag, w.Surfaces.MudTerrains.Single().drag);
    }

    [Fact]
    public void TheMudSurfaceCopiesTheGroundItCoversAndItsPaint()
    {
        using var w = new SurfaceWorld();
        // A slope along x: 0.24 m per metre.
        var h = new float[65, 65];
        for (int z = 0; z < 65; z++)
            for (int x = 0; x < 65; x++) h[z, x] = 0.1f + 0.012f * x;
        // Heights run from 0.1 to 0.868 (0.1 + 0.012 × 64), inside the 0 to 1 range, so no part of
        // the slope is cut off.
        w.Data.SetHeights(0, 0, h);
        // Mud fills only the left half of the 8 m patch and snow one cell of the rest, so the
        // copied paint must show three different layers.
        w.Paint(16, 16, 4, 8, Mud);
        w.Paint(22, 22, 1, 1, 2);
        w.Step();
        w.Surfaces.CreateMudTerrains(null);
        var mud = w.Surfaces.MudTerrains.Single();
        var data = mud.terrainData!;

        foreach (float x in new[] { 16f, 20f, 23.9f, 24f })
        {
            var p = new Vector3(x, 0f, 20f);
            // Worked out from the slope formula because the build has already lowered the base
            // under the mud. At x = 20 the height is 0.34 × 20 = 6.8 m, so −3.2 in the world, and
            // the mud surface lies at −3.23.
            float groundWorld = -10f + (0.1f + 0.012f * x) * SurfaceWorld.SizeY;
            Assert.Equal(groundWorld - 0.03f, mud.Transform.Position.Y + mud.terrain!.SampleHeight(p), 3);
        }

        var textures = data.TerrainLayers.Select(l => l.Diffuse).ToList();
        Assert.Equal(3, textures.Count);
        Assert.Contains(w.Textures[0], textures);
        Assert.Contains(w.Textures[1], textures);
        Assert.Contains(w.Textures[2], textures);
        Assert.Equal(textures, mud.textures.ToList());
        // Channels are found by texture, since the order of the layers is not part of the rule
        // being tested.
        int mudChannel = textures.IndexOf(w.Textures[1]), grassChannel = textures.IndexOf(w.Textures[0]);
        // Indexed [z, x, channel], with 64 weights over 8 cells, so 8 per base cell: index 50
        // falls in cell 6 of the patch, base cell 22.
        var weights = data.GetAlphamaps(0, 0, 64, 64);
        Assert.Equal(1f, weights[10, 10, mudChannel]);     // base cell (17, 17)
        Assert.Equal(0f, weights[10, 10, grassChannel]);
        Assert.Equal(1f, weights[10, 50, grassChannel]);   // base cell (22, 17)
        Assert.Equal(1f, weights[48, 48, textures.IndexOf(w.Textures[2])]);   // base cell (22, 22)
    }

    /// <summary>
    /// Water is decided by the surface material of each patch: the first has it, the second is
    /// repainted with a mud that does not. Its mesh follows the mud surface from below, just under
    /// it where there is mud and 5 m down elsewhere.
    /// </summary>
    [Fact]
    public void AMudWaterSurfaceLiesUnderTheMudOfAPatchThatHoldsIt()
    {
        using var w = new SurfaceWorld();
        w.Mud.MudWater = true;
        w.Mud.MudWaterDepth = 0.05f;   // at least 0.1
        w.Surfaces.MudWaterResoultion = 9;
        w.Surfaces.MudWaterMaterial = new Material(Shader.Find("unlit")!) { Name = "MudWater" };
        w.Paint(16, 16, 4, 8, Mud);
        w.Paint(40, 40, 8, 8, Mud);
        w.Sand.surfaceType = SurfaceType.Mud;
        w.Paint(40, 40, 8, 8, 3);   // another mud without water
        w.Step();
        w.Surfaces.CreateMudTerrains(null);
        Assert.Equal(2, w.Surfaces.MudTerrains.Count);

        var withWater = w.Surfaces.MudTerrains[0];
        var water = withWater.Transform.Find("MudWaterMesh");
        Assert.NotNull(water);
        Assert.Null(w.Surfaces.MudTerrains[1].Transform.Find("MudWaterMesh"));
        Assert.Equal(withWater.Transform.Position, water!.Position);
        Assert.Same(w.Surfaces.MudWaterMaterial, water.GetComponent<MeshRenderer>()!.SharedMaterial);
        var mesh = water.GetComponent<MeshFilter>()!.SharedMesh!;
        // 9 vertices a side make 81, and the 8 × 8 squares between them take two triangles, or 6
        // indices, each.
        Assert.Equal(81, mesh.VertexCount);
        Assert.Equal(8 * 8 * 6, mesh.Triangles.Length);

        var vertices = mesh.Vertices;
        // Comes to 1.015625 m, so the last vertex lies at 8.125 m, slightly past the 8 m edge of
        // the patch.
        float step = 8f / 64f * 65f / 8f;   // heightmap spacing × resolution / (N − 1)
        Assert.Equal(step * 8f, vertices[8].X, 4);
        Vector3 World(int i) => withWater.Transform.Position + new Vector3(vertices[i].X, 0f, vertices[i].Z);
        float Surface(int i) => withWater.terrain!.SampleHeight(World(i));
        // Vertices run along x first, 9 to a row, so the index is row × 9 + column. Columns 2 and
        // 7 fall in base cells 18 (mud) and 23 (grass).
        int overMud = 2 * 9 + 2, overGrass = 2 * 9 + 7;   // 2 m and 7.1 m into the patch along x
        // The set depth of 0.05 is raised to the minimum of 0.1.
        Assert.Equal(Surface(overMud) - 0.1f, vertices[overMud].Y, 4);
        Assert.Equal(Surface(overGrass) - 5f, vertices[overGrass].Y, 4);
    }

    /// <summary>
    /// A mud terrain placed by hand under the base, before the first frame, must be adopted as if
    /// the service had built it. Its rectangle is then read from its position and size.
    /// </summary>
    [Fact]
    public void MudTerrainsShippedWithTheSceneAreCollectedAndRemoved()
    {
        using var w = new SurfaceWorld();
        w.Paint(16, 16, 8, 8, Mud);
        var shipped = Terrain.CreateTerrainGameObject(new TerrainData { HeightmapResolution = 65, Size = new Vector3(8f, 20f, 8f) });
        shipped.Transform.SetParent(w.Base.Transform, false);
        // Set after parenting, so that it is the world position whatever the parent's own place.
        shipped.Transform.Position = new Vector3(16f, -10.03f, 16f);
        var mud = shipped.AddComponent<MudTerrain>();
        mud.DeformableMaterialMaxDepth = 0.5f;
        w.Step();
        Assert.Same(mud, w.Surfaces.MudTerrains.Single());
        Assert.Equal(new Rect(16f, 16f, 8f, 8f), mud.terRect);
        Assert.False(shipped.GetComponent<TerrainCollider>()!.Enabled);

        var before = Heights(w.Data);
        w.Surfaces.RemoveMudTerrains(null);
        Assert.False(mud.IsAlive());
        var after = Heights(w.Data);
        // The ground was never lowered in this test, so giving it back lifts it above its start,
        // by the 0.5 m depth plus 0.1 to 0.7.
        Assert.InRange((after[20, 20] - before[20, 20]) * SurfaceWorld.SizeY, 0.6f - 1e-4f, 1.2f + 1e-4f);
        Assert.Equal(before[30, 30], after[30, 30]);
        Assert.Equal(1, w.Lines("1 mud terrains were successfully removed"));
    }

    /// <summary>
    /// GetSurfaceMaterialAtPoint does more than look up: it also sets the current mud terrain and
    /// has a mud terrain's deferred changes applied once the point leaves it. Several calls here
    /// are made only for that effect.
    /// </summary>
    [Fact]
    public void DrivingOffAMudTerrainKeepsItCurrentUntilAnotherOneOrAMeshIsTouched()
    {
        using var w = new SurfaceWorld();
        w.Paint(16, 16, 8, 8, Mud);
        w.Paint(40, 40, 8, 8, Mud);
        w.Step();
        w.Surfaces.CreateMudTerrains(null);
        var (a, b) = (w.Surfaces.MudTerrains[0], w.Surfaces.MudTerrains[1]);
        w.Step();

        Assert.Same(w.Mud, w.Surfaces.GetSurfaceMaterialAtPoint(new Vector3(20f, 0f, 20f), w.BaseCollider));
        Assert.Same(a, w.Surfaces.CurrentMudTerrain);
        Assert.False(a.LODS_Baked);
        Assert.Same(w.Grass, w.Surfaces.GetSurfaceMaterialAtPoint(new Vector3(30f, 0f, 30f), w.BaseCollider));
        Assert.Same(a, w.Surfaces.CurrentMudTerrain);   // plain ground: still the last mud terrain
        Assert.True(a.LODS_Baked);                      // passed over: its deferred changes applied

        w.Surfaces.GetSurfaceMaterialAtPoint(new Vector3(44f, 0f, 44f), w.BaseCollider);
        Assert.Same(b, w.Surfaces.CurrentMudTerrain);
        var box = WheelWorld.Ground(new Vector3(100f, 0f, 100f), Vector3.One);
        w.Step();
        // A collider other than the base terrain's ends the visit, whereas plain ground on the
        // base keeps the last mud terrain.
        w.Surfaces.GetSurfaceMaterialAtPoint(new Vector3(100f, 0f, 100f), box);
        Assert.Null(w.Surfaces.CurrentMudTerrain);
    }

    /// <summary>
    /// With size 1.5 the radius is about 2.1213, between the last two rows. Height is ignored: the
    /// stamp is at y 5 and the point at −3.
    /// </summary>
    [Theory]
    [InlineData(20f, 20f, 1.5f, true)]
    [InlineData(21.4f, 20f, 1.5f, true)]
    [InlineData(20f, 22.1214f, 1.5f, false)]   // the bounding circle's radius is √2 × size
    [InlineData(20f, 22.12f, 1.5f, true)]
    public void APointBelongsToAStampInsideItsBoundingCircle(float x, float z, float size, bool inside)
    {
        var stamp = new MudStamp { stampPosition = new Vector3(20f, 5f, 20f), stampSize = size };
        Assert.Equal(inside, SurfaceManager.DoesPointBelongToMudStamp(stamp, new Vector3(x, -3f, z)));
        Assert.False(SurfaceManager.DoesPointBelongToMudStamp(null, Vector3.Zero));
    }
}
