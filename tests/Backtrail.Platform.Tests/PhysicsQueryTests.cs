/*
 * Checks ray casts, sphere casts, overlap tests and per-collider queries against positions worked
 * out by hand or read from Terrain.SampleHeight. Each test opens its own PhysicsTestWorld, places
 * boxes, spheres or a height field, and mostly queries at once without stepping, so the queries
 * must see objects as soon as they are placed. Layer masks, allocation during queries and a convex
 * mesh body coming to rest are covered too. Random points come from fixed seeds, so a failure
 * repeats.
 */
using Backtrail.Platform;

namespace Backtrail.Platform.Tests;

public class PhysicsQueryTests
{
    /// <summary>
    /// Takes sample indices, not metres, and returns a fraction of the terrain's height. It stays
    /// between 0.15 and 0.45, so a terrain 20 high has ground between 3 and 9.
    /// </summary>
    static float Bumps(int x, int z) => 0.3f + 0.1f * MathF.Sin(x * 0.7f) + 0.05f * MathF.Cos(z * 1.3f);

    [Fact]
    public void RayDownHitsTerrainAtSampledHeight()
    {
        using var w = new PhysicsTestWorld();
        // 65 samples over 64 m make cells of 1 m; the offset position shows whether the queries
        // take the terrain's place into account.
        var (go, data) = w.Terrain(65, new Vector3(64, 20, 64), Bumps, new Vector3(-10, 5, -20));
        var terrain = go.GetComponent<Terrain>()!;
        var rng = new RandomGenerator(7);
        for (int i = 0; i < 50; i++)
        {
            // The terrain covers x from -10 to 54 and z from -20 to 44; staying 0.1 inside keeps
            // rays off the border.
            var p = new Vector3(rng.Range(-9.9f, 53.9f), 100f, rng.Range(-19.9f, 43.9f));
            Assert.True(Physics.Raycast(p, -Vector3.UnitY, out var hit), "miss at " + p);
            // SampleHeight is relative to the terrain's base, which sits at y = 5.
            float expected = terrain.SampleHeight(p) + 5f;
            Assert.Equal(expected, hit.Point.Y, 3);
            Assert.Equal(100f - expected, hit.Distance, 3);
            Assert.Same(go.GetComponent<TerrainCollider>(), hit.Collider);
            Assert.True(hit.Normal.Y > 0.2f && MathF.Abs(hit.Normal.Length() - 1f) < 1e-4f);
            // Two triangles per cell over 64 by 64 cells give 8192, so the last index is 8191.
            Assert.InRange(hit.TriangleIndex, 0, 2 * 64 * 64 - 1);
        }
        // Outside the terrain's rectangle, and from below, nothing is hit.
        Assert.False(Physics.Raycast(new Vector3(-11, 100, 0), -Vector3.UnitY, out _));
        // This ray does pass through the rectangle, but it meets the surface from its underside.
        Assert.False(Physics.Raycast(new Vector3(0, -50, 0), Vector3.UnitY, out _));
    }

    /// <summary>
    /// The ray crosses nearly 39 cells before it meets the ramp, so a walk over the grid that skips
    /// or stops early would give the wrong point.
    /// </summary>
    [Fact]
    public void SlantedRayAcrossManyCellsFindsTheFirstSurface()
    {
        using var w = new PhysicsTestWorld();
        // A ramp rising along x: height = x / 64 * 10.
        w.Terrain(65, new Vector3(64, 10, 64), (x, _) => x / 64f);
        var origin = new Vector3(0, 8, 32);
        // Deliberately not of unit length: its length is about 1.00125.
        var dir = new Vector3(1, -0.05f, 0);
        Assert.True(Physics.Raycast(origin, dir, out var hit));
        // Ray y = 8 - 0.05 t', ramp y = x * 10 / 64 with x = t' (unit x per t'): t' = 8 / (0.05 + 0.15625).
        float tx = 8f / (0.05f + 10f / 64f);
        // The value is 8 / 0.20625, about 38.79.
        Assert.Equal(tx, hit.Point.X, 2);
        // Distance must be in world units: counted in multiples of dir it would be about 0.05
        // short, which three decimals reveal.
        Assert.Equal(hit.Distance, (hit.Point - origin).Length(), 3);
    }

    [Fact]
    public void MaskExcludesLayersAndDefaultIgnoresIgnoreRaycast()
    {
        using var w = new PhysicsTestWorld();
        var near = w.Box("near", new Vector3(0, 0, 5), Vector3.One);
        var far = w.Box("far", new Vector3(0, 0, 10), Vector3.One);
        // Layer 26 has no special meaning to the default mask, so the next cast still hits the
        // box.
        near.Layer = 26;
        Assert.True(Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out var hit));
        Assert.Same(near, hit.Collider!.GameObject);
        // The box is centred at z = 5 with half-size 0.5, so its front face is at 4.5 and faces
        // back along the ray.
        Assert.Equal(4.5f, hit.Distance, 3);
        Assert.Equal(-1f, hit.Normal.Z, 3);

        Assert.True(Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out hit, 100f, ~(1 << 26)));
        Assert.Same(far, hit.Collider!.GameObject);

        far.Layer = 2; // "Ignore Raycast": not in the default layers
        // Layer 26 is masked out as well; otherwise the near box would answer and hide what
        // happens to the far one.
        Assert.False(Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out _, 100f, Physics.DefaultRaycastLayers & ~(1 << 26)));
        Assert.True(Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out _, 100f, Physics.AllLayers & ~(1 << 26)));

        // The nearest face is at 4.5, just past a length of 4.
        Assert.False(Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out _, 4f), "beyond the length");
        Assert.False(Physics.Raycast(Vector3.Zero, Vector3.Zero, out _), "no direction");
    }

    /// <summary>
    /// The ray leaves the surrounding box at z = 1, but that exit is not a hit; the wall behind it
    /// is returned instead.
    /// </summary>
    [Fact]
    public void RayStartingInsideAColliderMissesIt()
    {
        using var w = new PhysicsTestWorld();
        w.Box("around", Vector3.Zero, new Vector3(2, 2, 2));
        var wall = w.Box("wall", new Vector3(0, 0, 6), Vector3.One);
        Assert.True(Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out var hit));
        Assert.Same(wall, hit.Collider!.GameObject);
    }

    /// <summary>
    /// Boxes stand at z = 3, 6, 9 and 12 with a ball at 20. The box aside and the terrain, whose
    /// surface is at y = -8, are off the line and must not appear.
    /// </summary>
    [Fact]
    public void RaycastAllReturnsEveryColliderOnceAlongTheLine()
    {
        using var w = new PhysicsTestWorld();
        var names = new List<string>();
        for (int i = 1; i <= 4; i++)
        {
            w.Box("box" + i, new Vector3(0, 0, i * 3), Vector3.One);
            names.Add("box" + i);
        }
        w.Sphere("ball", new Vector3(0, 0, 20), 1f);
        names.Add("ball");
        w.Box("aside", new Vector3(5, 0, 6), Vector3.One);
        w.Terrain(33, new Vector3(32, 4, 32), (_, _) => 0.5f, new Vector3(-16, -10, -16));

        var hits = Physics.RaycastAll(Vector3.Zero, Vector3.UnitZ, 100f);
        // Both sides are sorted because the test does not rely on the order of the hits; a
        // collider reported twice would still make the lists differ.
        Assert.Equal(names.OrderBy(n => n), hits.Select(h => h.Collider!.GameObject.Name).OrderBy(n => n));
        // The ray runs from the origin along +z, so the distance equals the point's z.
        foreach (var h in hits) Assert.Equal(h.Distance, h.Point.Z, 3);

        // Straight down through two boxes onto the terrain: three colliders, each once.
        var down = Physics.RaycastAll(new Vector3(0, 10, 3), -Vector3.UnitY, 100f);
        // Ordinal order puts capitals first, so Terrain comes before box1 in every culture.
        Assert.Equal(new[] { "Terrain", "box1" }, down.Select(h => h.Collider!.GameObject.Name).OrderBy(n => n, StringComparer.Ordinal));
        // Half of the height 4 above a base at -10 gives -8.
        Assert.Equal(-8f, down.Single(h => h.Collider is TerrainCollider).Point.Y, 3);
    }

    [Fact]
    public void SphereCastFindsTheEdgeOfABox()
    {
        using var w = new PhysicsTestWorld();
        var box = w.Box("box", new Vector3(0, 0, 0), new Vector3(2, 2, 2));
        // A sphere of radius 0.5 passing 1.2 above the box's centre line grazes its top front edge (y = 1, z = -1).
        var origin = new Vector3(0, 1.2f, -5);
        Assert.True(Physics.SphereCast(origin, 0.5f, Vector3.UnitZ, out var hit, 20f));
        Assert.Same(box, hit.Collider!.GameObject);
        // Centre at z where distance to the edge line (y=1, z=-1) is 0.5: dz = sqrt(0.25 - 0.04).
        float dz = MathF.Sqrt(0.25f - 0.04f);
        // The path runs 0.2 above the edge, hence the 0.04. That makes dz about 0.458 and the
        // distance, which is the travel of the sphere's centre, about 3.542.
        Assert.Equal(5f - 1f - dz, hit.Distance, 2);
        Assert.Equal(1f, hit.Point.Y, 2);
        Assert.Equal(-1f, hit.Point.Z, 2);
        // The normal points from the edge toward the sphere's centre.
        var centre = origin + Vector3.UnitZ * hit.Distance;
        var expectedNormal = Vec3.Normalize(centre - hit.Point);
        Assert.True(Vector3.Dot(expectedNormal, hit.Normal) > 0.99f, "normal " + hit.Normal);

        // Passing 1.6 above, it misses; starting inside the box, the box is skipped.
        Assert.False(Physics.SphereCast(new Vector3(0, 1.6f, -5), 0.5f, Vector3.UnitZ, out _, 20f));
        // At 1.6 the centre passes 0.6 above the top face, more than the radius of 0.5.
        Assert.False(Physics.SphereCast(new Vector3(0, 0, 0), 0.5f, Vector3.UnitZ, out _, 20f));
    }

    [Fact]
    public void SphereCastDownOntoTerrainLandsOnTheSurface()
    {
        using var w = new PhysicsTestWorld();
        // Placed with its base at y = 0, so SampleHeight can be compared with world heights
        // directly.
        var (go, _) = w.Terrain(65, new Vector3(64, 20, 64), Bumps);
        var terrain = go.GetComponent<Terrain>()!;
        var rng = new RandomGenerator(3);
        for (int i = 0; i < 30; i++)
        {
            // Starting 2 m inside the border keeps the whole sphere over the terrain, and 30 is
            // well above the highest ground.
            var p = new Vector3(rng.Range(2f, 62f), 30f, rng.Range(2f, 62f));
            Assert.True(Physics.SphereCast(p, 0.5f, -Vector3.UnitY, out var hit, 50f));
            // The hit distance is how far the centre travelled, so this is where the sphere stops.
            // On a slope it touches beside its lowest point, which is why the checks below use the
            // hit point as well.
            var centre = p - Vector3.UnitY * hit.Distance;
            // The sphere rests on the surface: its lowest point is not below the ground under it,
            // and the touched point lies on the surface within 1 cm.
            Assert.True(centre.Y - 0.5f >= terrain.SampleHeight(centre) - 1e-3f);
            Assert.Equal(terrain.SampleHeight(hit.Point), hit.Point.Y, 2);
            Assert.Equal(0.5f, (centre - hit.Point).Length(), 2);
            Assert.True(hit.Normal.Y > 0.3f);
        }
    }

    [Fact]
    public void OverlapAndCheckSphereSeeCollidersAndTerrain()
    {
        using var w = new PhysicsTestWorld();
        var a = w.Box("a", new Vector3(0, 5, 0), Vector3.One);
        var b = w.Sphere("b", new Vector3(2, 5, 0), 0.5f);
        b.Layer = 26;
        w.Terrain(33, new Vector3(32, 4, 32), (_, _) => 0.25f, new Vector3(-16, 0, -16));

        // The query sphere spans x from 0.25 to 1.75, reaching 0.25 into the box, which ends at
        // 0.5, and into the ball, which begins at 1.5.
        var found = Physics.OverlapSphere(new Vector3(1, 5, 0), 0.75f);
        Assert.Equal(new[] { "a", "b" }, found.Select(c => c.GameObject.Name).OrderBy(n => n));
        Assert.Single(Physics.OverlapSphere(new Vector3(1, 5, 0), 0.75f, ~(1 << 26)));
        // The flat ground is at 0.25 times 4, so y = 1; this sphere reaches down to 0.9, the next
        // one only to 1.2.
        Assert.True(Physics.CheckSphere(new Vector3(0, 1.2f, 0), 0.3f)); // touches the ground at y = 1
        Assert.False(Physics.CheckSphere(new Vector3(0, 1.5f, 0), 0.3f));
        Assert.True(Physics.CheckSphere(new Vector3(0, -3f, 0), 0.1f)); // under the surface counts
        // Free space: the ground is at 1 and the box above begins at 4.5.
        Assert.False(Physics.CheckSphere(new Vector3(0, 3f, 0), 0.2f));
        Assert.Empty(Physics.OverlapSphere(new Vector3(0, 3, 0), 0.2f));
    }

    [Fact]
    public void QueriesMadeEachStepDoNotAllocate()
    {
        using var w = new PhysicsTestWorld();
        w.Terrain(65, new Vector3(64, 20, 64), Bumps);
        w.Box("box", new Vector3(10, 8, 10), Vector3.One);
        w.Step();
        int sink = 0;
        // Called directly and never turned into a delegate, so capturing sink costs no heap
        // allocation that would spoil the measurement.
        void Probe()
        {
            for (int i = 0; i < 20; i++)
            {
                if (Physics.Raycast(new Vector3(10 + i * 0.1f, 30, 10), -Vector3.UnitY, out var h, 50f)) sink += h.TriangleIndex;
                if (Physics.SphereCast(new Vector3(20, 30, 20 + i * 0.1f), 0.5f, -Vector3.UnitY, out h, 50f)) sink += h.TriangleIndex;
                if (Physics.CheckSphere(new Vector3(10, 8, 10), 0.2f)) sink++;
            }
        }
        // A first run takes any one-time allocation, such as a buffer that grows on first use, out
        // of the measured run.
        Probe();
        // Counts this thread only, so other tests running in parallel do not disturb it.
        long before = GC.GetAllocatedBytesForCurrentThread();
        Probe();
        long used = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.True(used == 0, used + " bytes allocated by 60 queries");
        // Shows that the queries really returned something; a probe that missed everything would
        // prove little.
        Assert.NotEqual(0, sink);
    }

    [Fact]
    public void ColliderBoundsClosestPointAndOwnRaycast()
    {
        using var w = new PhysicsTestWorld();
        var go = w.Box("box", new Vector3(1, 2, 3), new Vector3(2, 4, 6));
        go.Transform.LocalScale = new Vector3(2, 1, 1);
        var box = go.GetComponent<BoxCollider>()!;
        box.Center = new Vector3(0.5f, 0, 0);
        var b = box.Bounds;
        // Scale applies to the centre offset too: 0.5 times 2 moves the centre from x = 1 to 2,
        // and the width 2 becomes 4.
        Assert.Equal(new Vector3(2, 2, 3), b.center);
        Assert.Equal(new Vector3(4, 4, 6), b.size);
        // The box spans x from 0 to 4, so a point at x = 10 is pulled back to the face at 4.
        Assert.Equal(new Vector3(4, 2, 3), box.ClosestPoint(new Vector3(10, 2, 3)));
        var inside = new Vector3(2, 2.5f, 3);
        Assert.Equal(inside, box.ClosestPoint(inside));

        var capsule = new GameObject("capsule").AddComponent<CapsuleCollider>();
        capsule.Direction = 2; // along z
        // The height includes the round ends, so the bounds are 1 by 1 by 4 and the near tip is 2
        // in front of the centre.
        capsule.Height = 4;
        capsule.Radius = 0.5f;
        capsule.Transform.Position = new Vector3(20, 0, 0);
        Assert.True(Vector3.Distance(new Vector3(1, 1, 4), capsule.Bounds.size) < 1e-4f, "size " + capsule.Bounds.size);
        Assert.True(capsule.Raycast(new Ray(new Vector3(20, 0, -10), Vector3.UnitZ), out var hit, 100f));
        // From z = -10 to the tip at -2.
        Assert.Equal(8f, hit.Distance, 3);
        // Asks this collider alone, so whatever else lies along the ray does not count.
        Assert.False(capsule.Raycast(new Ray(new Vector3(0, 0, -10), Vector3.UnitZ), out _, 100f)); // through the box only
    }

    [Fact]
    public void ConvexMeshBodyFallsAndRestsOnItsFlatFace()
    {
        using var w = new PhysicsTestWorld();
        w.Box("ground", new Vector3(0, -0.5f, 0), new Vector3(20, 1, 20));
        var go = new GameObject("wedge");
        go.Transform.Position = new Vector3(0, 2, 0);
        var mc = go.AddComponent<MeshCollider>();
        mc.Convex = true;
        // A square pyramid standing on its base (base at y = 0 of the object, apex at y = 1).
        mc.SetMesh(new[] { new Vector3(-1, 0, -1), new Vector3(1, 0, -1), new Vector3(1, 0, 1), new Vector3(-1, 0, 1), new Vector3(0, 1, 0) },
            new[] { 0, 1, 2, 0, 2, 3, 0, 4, 1, 1, 4, 2, 2, 4, 3, 3, 4, 0 });
        var rb = go.AddComponent<Rigidbody>();
        // Read without setting a mass centre, so it has to come from the mesh's shape.
        Assert.Equal(0.25f, rb.CenterOfMass.Y, 2); // a pyramid's centroid is a quarter up
        // The fall of 2 m takes about 0.64 s; 200 steps are 4 s and leave time to settle.
        w.Step(200);
        // The object's origin lies in the base, so resting flat on the ground puts it at y = 0.
        Assert.Equal(0f, go.Transform.Position.Y, 1);
        // Allows a tilt of about 2.5 degrees.
        Assert.True(go.Transform.Up.Y > 0.999f);
    }

    [Fact]
    public void LayerNamesAndMasks()
    {
        using var w = new PhysicsTestWorld();
        Assert.Equal(0, LayerMask.NameToLayer("Default"));
        Assert.Equal(2, LayerMask.NameToLayer("Ignore Raycast"));
        Assert.Equal(4, LayerMask.NameToLayer("Water"));
        // An unnamed layer gives -1, so this must run before the name is set below.
        Assert.Equal(-1, LayerMask.NameToLayer("Vehicle"));
        LayerMask.SetLayerName(26, "Vehicle");
        Assert.Equal(26, LayerMask.NameToLayer("Vehicle"));
        // An unknown name adds no bit and does not spoil the others: the result is 67108864 + 16.
        Assert.Equal((1 << 26) | (1 << 4), LayerMask.GetMask("Vehicle", "Water", "nonsense"));
        Assert.Equal(~(1 << 2), Physics.DefaultRaycastLayers);
    }
}
