/*
 * Checks how tire marks are stored and drawn, first on a bare TireMarksRenderer and then through
 * the surface service with a vehicle on the ground. The renderer tests lay points by hand, passing
 * the index AddMark returns into the next call, and read back the renderer's arrays and mesh. The
 * vehicle tests give ground materials a marks kind, stand a vehicle in a SurfaceWorld and follow
 * the m_fxData entries, whose lastMarksIndex ties a wheel to its latest point. In both halves an
 * index of -1 means there is no chain to continue.
 */
using Backtrail.Game;
using Backtrail.Platform;

namespace Backtrail.Game.Tests;

public class TireMarksRendererTests
{
    /// <summary>
    /// The object starts away from the origin so that the start-up test can see Initialise move it
    /// there. maxMarks has to be set before Initialise, which sizes the arrays from it: 4 gives 4
    /// quads (16 vertices, 24 triangle indices) and a ring of 8 points.
    /// </summary>
    static TireMarksRenderer Renderer(int maxMarks = 1024)
    {
        var go = new GameObject("Marks");
        go.Transform.Position = new Vector3(5f, 1f, 2f);
        var r = go.AddComponent<TireMarksRenderer>();
        r.maxMarks = maxMarks;
        r.Initialise();
        return r;
    }

    /// <summary>Drives one chain straight along +z in steps of <paramref name="step"/> metres.</summary>
    static int Chain(TireMarksRenderer r, int points, float step = 0.5f, float x = 0f)
    {
        // Starting from -1 opens a new chain, so n points give n - 1 segments, provided the step
        // stays within the renderer's limits of 10 cm and 10 m.
        int last = -1;
        for (int k = 0; k < points; k++) last = r.AddMark(new Vector3(x, 0f, k * step), Vec3.Up, 0.4f, last);
        return last;
    }

    [Fact]
    public void LayingMarksFrameAfterFrameMakesNoGarbage()
    {
        using var host = new HeadlessHost();
        var r = Renderer(64);
        int last = -1;
        float z = 0f;
        // A step of 0.5 m is long enough for AddMark to add a point on each call, so the measured
        // frames all do real work.
        void Frame() { last = r.AddMark(new Vector3(0f, 0f, z += 0.5f), Vec3.Up, 0.4f, last); r.UpdateMesh(); }
        // Round the ring twice first, so the fade of a full ring runs too.
        for (int f = 0; f < 200; f++) Frame();
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int f = 0; f < 200; f++) Frame();
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // Rules out a pass by doing nothing: the mesh must hold the vertices laid last.
        Assert.Equal(r.m_vertices, r.m_mesh!.Vertices);
    }

    [Fact]
    public void StartUpPutsTheMeshAtTheOriginWithFixedUvsAndTriangles()
    {
        using var host = new HeadlessHost();
        var r = Renderer(4);
        Assert.Equal(Vector3.Zero, r.Transform.Position);
        Assert.Equal(8, r.m_markArraySize);
        Assert.Equal(16, r.m_vertices.Length);
        Assert.Equal(24, r.m_triangles.Length);
        // Entries 6 to 11 belong to the second quad: the first quad's pattern 0, 2, 1, 2, 3, 1
        // raised by its 4 vertices. Vertex 7, checked next, is that quad's last corner.
        Assert.Equal(new[] { 4, 6, 5, 6, 7, 5 }, r.m_triangles[6..12]);
        Assert.Equal(new Vector2(1f, 0.95f), r.m_uvs[7]);
        var renderer = r.GetComponent<MeshRenderer>()!;
        Assert.Equal(ShadowCastingMode.Off, renderer.ShadowCastingMode);
        Assert.Same(r.m_mesh, r.GetComponent<MeshFilter>()!.SharedMesh);
        Assert.True(r.m_mesh!.IsDynamic);
    }

    /// <summary>
    /// A lone point has no driving direction, so it yields no quad; the second point supplies the
    /// direction from which the edges and tangent of both are worked out. A width of 0.4 puts the
    /// edges 0.2 m to either side.
    /// </summary>
    [Fact]
    public void TheSecondPointMakesTheFirstQuadAndGivesTheFirstPointItsEdges()
    {
        using var host = new HeadlessHost();
        var r = Renderer();
        int first = r.AddMark(Vector3.Zero, Vec3.Up, 0.4f, -1);
        Assert.Equal(0, first);
        Assert.Equal(0, r.m_segmentCount);
        Assert.Equal(-1, r.m_markPoints[0].lastIndex);

        int second = r.AddMark(new Vector3(0f, 0f, 1f), Vec3.Up, 0.4f, first);
        Assert.Equal(1, second);
        Assert.Equal(1, r.m_segmentCount);
        Assert.True(r.m_segmentsUpdated);
        // Driving +z, the left edge is toward −x; points sit 2 cm above the ground.
        Assert.Equal(new Vector3(-0.2f, 0.02f, 0f), r.m_vertices[0]);
        Assert.Equal(new Vector3(0.2f, 0.02f, 0f), r.m_vertices[1]);
        Assert.Equal(new Vector3(-0.2f, 0.02f, 1f), r.m_vertices[2]);
        Assert.Equal(new Vector3(0.2f, 0.02f, 1f), r.m_vertices[3]);
        Assert.Equal(new Vector4(-1f, 0f, 0f, 1f), r.m_markPoints[0].tangent);
        // The unfilled rest of the mesh collapses onto the first vertex.
        Assert.All(r.m_vertices[4..], v => Assert.Equal(r.m_vertices[0], v));
        Assert.Equal(1f, r.m_colors[2].a);
    }

    /// <summary>
    /// The returned index steers the caller: 0 keeps waiting on the old point, 1 moves on to the
    /// new one, and -1 makes the next call open a new chain. Neither refusal stores a point, so the
    /// count stays at 1.
    /// </summary>
    [Theory]
    [InlineData(0.05f, 0)]     // under 10 cm: no point, the same index back
    [InlineData(0.5f, 1)]
    [InlineData(9.9f, 1)]
    [InlineData(10.5f, -1)]    // a leap (a respawn) breaks the chain
    public void APointIsAddedOnlyBetween10CentimetresAnd10MetresFromTheLast(float distance, int expected)
    {
        using var host = new HeadlessHost();
        var r = Renderer();
        int first = r.AddMark(Vector3.Zero, Vec3.Up, 0.4f, -1);
        Assert.Equal(expected, r.AddMark(new Vector3(0f, 0f, distance), Vec3.Up, 0.4f, first));
        Assert.Equal(expected == 1 ? 2 : 1, r.m_markCount);
        Assert.Equal(expected == 1 ? 1 : 0, r.m_segmentCount);
    }

    [Fact]
    public void AnInactiveRendererAddsNothing()
    {
        using var host = new HeadlessHost();
        var r = Renderer();
        r.Enabled = false;
        Assert.Equal(-1, r.AddMark(Vector3.Zero, Vec3.Up, 0.4f, -1));
        r.Enabled = true;
        r.GameObject.SetActive(false);
        Assert.Equal(-1, r.AddMark(Vector3.Zero, Vec3.Up, 0.4f, -1));
        Assert.Equal(0, r.m_markCount);
    }

    [Fact]
    public void AnIndexThatFellOutOfTheRingAddsAPointWithoutASegment()
    {
        using var host = new HeadlessHost();
        var r = Renderer(4);                    // ring of 8 points
        int old = r.AddMark(Vector3.Zero, Vec3.Up, 0.4f, -1);
        Chain(r, 8, x: 3f);                     // 9 points: point 0 is no longer above 9 − 8
        int segments = r.m_segmentCount;
        // Indices count up without wrapping, while slots are taken modulo 8, so slot 0 now holds
        // point 8 at (3, 0, 3.5). That is about 4.2 m away, within the length limits, so only the
        // age check stops a stray quad from being drawn to it.
        int added = r.AddMark(new Vector3(0f, 0f, 0.5f), Vec3.Up, 0.4f, old);
        Assert.Equal(9, added);
        Assert.Equal(segments, r.m_segmentCount);
    }

    /// <summary>
    /// Opacity rises by 1/512 per segment, from the oldest to the middle of the ring. With 600 of
    /// 1024 segments laid, the oldest has (1024 - 600) / 512 = 0.828. After 1030 segments slots 0
    /// to 5 have been overwritten, so the oldest sits in slot 6.
    /// </summary>
    [Theory]
    [InlineData(600, 0, (1024 - 600) / 512f)]  // the oldest of 600 segments in a ring of 1024
    [InlineData(512, 0, 1f)]                   // at most half full: nothing fades
    [InlineData(1030, 6, 0f)]                  // full ring: the oldest runs from 0 ...
    public void TheOldestHalfOfAFullRingFadesOut(int segments, int oldestSlot, float oldAlpha)
    {
        using var host = new HeadlessHost();
        var r = Renderer();
        Chain(r, segments + 1, step: 0.2f);
        Assert.Equal(segments, r.m_segmentCount);
        r.UpdateMesh();
        Assert.False(r.m_segmentsUpdated);
        int v = 4 * oldestSlot;
        Assert.Equal(oldAlpha, r.m_colors[v].a, 4);
        Assert.Equal(oldAlpha, r.m_colors[v + 1].a, 4);
        // The newer edge of a quad is one fade step more opaque, matching the older edge of the
        // next quad, so the fade shows no seams.
        Assert.Equal(MathF.Min(1f, oldAlpha + 1f / 512f), r.m_colors[v + 2].a, 4);
        Assert.Equal(r.m_colors.Select(c => c.a).ToArray(), r.m_mesh!.Colors.Select(c => c.a).ToArray());
    }

    [Fact]
    public void TheMeshIsUploadedOnlyAfterAChange()
    {
        using var host = new HeadlessHost();
        var r = Renderer(8);
        Chain(r, 3);
        host.Step();
        Assert.False(r.m_segmentsUpdated);
        var verts = r.m_mesh!.Vertices;
        Assert.Equal(r.m_vertices, verts);
        // Three points make two quads, so vertex 5 lies in the second one and must have been
        // filled in.
        Assert.NotEqual(Vector3.Zero, verts[5]);
        var mesh = r.m_mesh;
        host.Step();
        Assert.Same(mesh, r.m_mesh);
    }
}

public class TireMarksTests
{
    /// <summary>
    /// The second of simulated time lets the truck come to rest and the surface service set itself
    /// up. Materials need their marks kind before this call, as the renderers are expected to exist
    /// on return.
    /// </summary>
    static DrivableTestVehicle Settled(SurfaceWorld w)
    {
        var car = w.Car();
        w.World.Seconds(1f);
        return car;
    }

    [Fact]
    public void TheSetUpMakesOneRendererPerMarksKindInUseAndRemakesThemForANewVehicle()
    {
        using var w = new SurfaceWorld();
        w.Grass.tireTracks = TireTracks.SkidMark;
        w.Mud.tireTracks = TireTracks.MudMark;
        var first = Settled(w);
        var skid = w.Surfaces.SkidMarksRenderer;
        Assert.NotNull(skid);
        Assert.NotNull(w.Surfaces.MudMarksRenderer);
        Assert.Null(w.Surfaces.SnowMarksRenderer);
        Assert.Null(w.Surfaces.SandMarksRenderer);
        Assert.Null(w.Surfaces.SnowTracksRenderers);

        first.Root.SetActive(false);
        w.Car(10f, 10f);
        w.Step(2);
        Assert.NotSame(skid, w.Surfaces.SkidMarksRenderer);
        // The old renderer must be destroyed as well as replaced, or its mesh would stay behind
        // with each change of vehicle.
        Assert.False(skid.IsAlive());
    }

    [Fact]
    public void DrivingOnMarkedGroundLaysAChainPerWheelSpacedInTime()
    {
        using var w = new SurfaceWorld();
        w.Grass.tireTracks = TireTracks.SandMark;
        var car = Settled(w);
        car.Controller.vehicleIsActive = false;
        var marks = w.Surfaces.SandMarksRenderer!;
        int before = marks.m_markCount;

        // Push the truck forward at 10 m/s.
        for (int f = 0; f < 20; f++)
        {
            // Only the forward speed is forced; keeping X and Y leaves the suspension free to hold
            // the wheels on the ground, without which no marks are laid.
            var v = car.Rigidbody.Velocity;
            car.Rigidbody.Velocity = new Vector3(v.X, v.Y, 10f);
            w.Step();
        }
        var fx = w.Surfaces.m_fxData!;
        Assert.All(fx, r => Assert.NotEqual(-1, r.lastMarksIndex));
        Assert.All(fx, r => Assert.Same(marks, r.lastRenderer));
        Assert.True(marks.m_markCount > before + 4 * 5, "points: " + (marks.m_markCount - before));
        Assert.True(marks.m_segmentCount > 0);
        // At the axle's width value 1 a mark is 0.3 m wide.
        var p = marks.m_markPoints[(fx[0].lastMarksIndex) % marks.m_markArraySize];
        Assert.Equal(0.3f, Vector3.Distance(p.posl, p.posr), 3);
    }

    [Fact]
    public void AWheelInTheAirOrOnAMovingBodyBreaksItsChain()
    {
        using var w = new SurfaceWorld();
        w.Grass.tireTracks = TireTracks.SandMark;
        var car = Settled(w);
        var fx = w.Surfaces.m_fxData!;
        // Sets up a wheel in the middle of a chain, with marksDelta raised so that the spacing in
        // time does not hold the update back. UpdateTireMarks is then called directly, with no
        // world step in between to overwrite the contact state.
        fx[0].lastMarksIndex = 3;
        fx[0].marksDelta = 1f;
        car.Wheels[0].IsGrounded = false;
        w.Surfaces.UpdateTireMarks(0);
        Assert.Equal(-1, fx[0].lastMarksIndex);

        // Standing on another vehicle's body.
        var other = new GameObject("Other");
        other.AddComponent<Rigidbody>().IsKinematic = true;
        var box = other.AddComponent<BoxCollider>();
        fx[0].lastMarksIndex = 3;
        fx[0].marksDelta = 1f;
        car.Wheels[0].IsGrounded = true;
        // The wheel is grounded again, so the rigidbody behind this collider is the one thing left
        // that can break the chain.
        car.Wheels[0].wheelCollider!.hitCollider = box;
        w.Surfaces.UpdateTireMarks(0);
        Assert.Equal(-1, fx[0].lastMarksIndex);
    }

    [Fact]
    public void AChangeOfRendererStartsANewChain()
    {
        using var w = new SurfaceWorld();
        w.Grass.tireTracks = TireTracks.SandMark;
        w.Snow.tireTracks = TireTracks.SnowMark;
        var car = Settled(w);
        var fx = w.Surfaces.m_fxData![1];
        Assert.Same(w.Surfaces.SandMarksRenderer, fx.lastRenderer);
        // An index only has meaning in the renderer that returned it. Carrying the sand index over
        // would link the snow mark to an unrelated point, so the chain has to restart.
        fx.marksRenderer = w.Surfaces.SnowMarksRenderer;
        fx.marksDelta = 1f;
        int snowBefore = w.Surfaces.SnowMarksRenderer!.m_markCount;
        w.Surfaces.UpdateTireMarks(1);
        Assert.Same(w.Surfaces.SnowMarksRenderer, fx.lastRenderer);
        Assert.Equal(snowBefore, fx.lastMarksIndex);          // a fresh chain's first point
        Assert.Equal(-1, w.Surfaces.SnowMarksRenderer.m_markPoints[snowBefore].lastIndex);
    }

    [Fact]
    public void ATrackedVehicleLeavesNoMarks()
    {
        using var w = new SurfaceWorld();
        w.Grass.tireTracks = TireTracks.SandMark;
        w.Tracked();
        w.World.Seconds(1f);
        // Shows that the set-up ran and a renderer was ready, so the zero below comes from the
        // vehicle's kind and not from missing marks.
        Assert.NotNull(w.Surfaces.SandMarksRenderer);
        Assert.Equal(0, w.Surfaces.SandMarksRenderer!.m_markCount);
    }
}
