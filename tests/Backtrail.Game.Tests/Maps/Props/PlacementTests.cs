/*
 * Checks how objects are seated on terrain, how random rotation uses the shared generator, and how
 * MapAngles converts angles. Slope builds ground with a known gradient and Cube an object with
 * known vertices, so the expected heights can be worked out by hand. Align reads the flags set on
 * PlacementSettings and the active terrain, so the terrain must exist before it is called.
 */
using Backtrail.Platform;

namespace Backtrail.Game.Tests.Maps.Props;

public sealed class PlacementTests : PropsWorld
{
    /// <summary>A terrain rising along x: height (in metres above its base) = 0.25·x over 0..64 (100 m tall grid).</summary>
    static Terrain Slope(float baseY = 0f)
    {
        var t = MakeTerrain(resolution: 33, sizeX: 64f, position: new Vector3(0f, baseY, 0f));
        int n = t.Data!.HeightmapResolution;
        var h = new float[n, n];
        // Heights are stored as fractions of the 100 m grid, row j along z and column i along x.
        // Samples lie 64 / 32 = 2 m apart, so i = 10 is x = 20, 5 m high, stored as 0.05.
        for (int j = 0; j < n; j++)
            for (int i = 0; i < n; i++) h[j, i] = i * 2f * 0.25f / 100f;
        t.Data.SetHeights(0, 0, h);
        return t;
    }

    /// <summary>An object with a unit cube mesh (vertices at ±0.5) and placement settings.</summary>
    static PlacementSettings Cube(Vector3 at, Action<PlacementSettings>? set = null)
    {
        var go = new GameObject("Cube");
        go.Transform.Position = at;
        go.AddComponent<MeshFilter>().SharedMesh = MeshBuilder.Cube();
        var p = go.AddComponent<PlacementSettings>();
        set?.Invoke(p);
        return p;
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(-30f)] // a terrain whose base is not at 0: the object still stands on its surface
    public void AlignSetsTheObjectOnTheGroundTurnedToTheSlopePlusItsOffset(float baseY)
    {
        Slope(baseY);
        var p = Cube(new Vector3(20f, 90f, 30f), s => { s.alignByNormal = true; s.verticalOffset = 0.5f; });
        p.Transform.Rotation = MapAngles.Yaw(30f);
        p.Align();
        // At x = 20 the slope is 5 m above its base, so the cube ends at 5.5, or at -24.5 when the
        // base is at -30. The starting height of 90 plays no part.
        Assert.Equal(baseY + 5f + 0.5f, p.Transform.Position.Y, 3);
        Assert.Equal(20f, p.Transform.Position.X);
        // A surface rising 0.25 per metre of x has a normal that leans back towards -x by the same
        // 0.25.
        var normal = Vec3.Normalize(new Vector3(-0.25f, 1f, 0f));
        Assert.True(Vec3.Angle(p.Transform.Up, normal) < 0.5f);
        // The heading is kept: the right axis still lies in the horizontal plane it had.
        Assert.True(MathF.Abs(Vec3.Dot(p.Transform.Right, Quat.Rotate(MapAngles.Yaw(30f), Vec3.Forward))) < 0.2f);
    }

    [Fact]
    public void SinkingPutsEveryLowerVertexUnderTheGroundAndNoDeeper()
    {
        Slope();
        var p = Cube(new Vector3(20f, 50f, 30f), s => { s.HideLowerPartUnderTerrain = true; s.cullingPlaneHeight = 0.25f; });
        p.Align();
        // Lower vertices (the bottom four at y -0.5): the uphill ones decide.
        var lower = p.LowerVertices();
        Assert.Equal(12, lower.Count); // the cube's 24 face vertices: 12 at the bottom
        var terrain = Terrain.ActiveTerrain!;
        Assert.All(lower, v => Assert.True(v.Y <= LevelEditorTools.GroundHeight(terrain, v)));
        // At least one vertex would be above ground again if the cube were one step higher, so
        // sinking stopped at the first step that hid them all.
        Assert.Contains(lower, v => v.Y + PlacementSettings.SinkStep > LevelEditorTools.GroundHeight(terrain, v));
    }

    [Fact]
    public void SinkingDoesNothingForObjectsTurnedAboutXOrZ()
    {
        // The randomZ flag alone turns sinking off, even though no rotation has been applied. The
        // cube keeps its starting height plus the offset: 50 + 2 = 52.
        Slope();
        var p = Cube(new Vector3(20f, 50f, 30f), s => { s.HideLowerPartUnderTerrain = true; s.randomZ = true; s.verticalOffset = 2f; });
        p.Align();
        Assert.Equal(52f, p.Transform.Position.Y, 4);
    }

    [Fact]
    public void WithoutLowerVerticesTheObjectEndsTenUnitsUp()
    {
        Slope();
        // A culling plane at -3 lies below the cube's lowest vertices at -0.5, so none count as
        // lower. The 10 unit lift made before sinking is then not taken back: 50 + 10 + 1 = 61.
        var p = Cube(new Vector3(20f, 50f, 30f), s => { s.HideLowerPartUnderTerrain = true; s.cullingPlaneHeight = -3f; s.verticalOffset = 1f; });
        p.Align();
        Assert.Equal(61f, p.Transform.Position.Y, 4);
    }

    [Fact]
    public void SinkingStopsAfterItsStepBudget()
    {
        Slope();
        // From this height the ground is nearly 30000 steps away, so the budget ends the loop
        // first. The result is compared to whole units because thousands of float subtractions add
        // up rounding errors.
        var p = Cube(new Vector3(20f, 3000f, 30f), s => s.HideLowerPartUnderTerrain = true);
        p.Align();
        // 10 up, then 10000 steps of 0.1 down: still 2010 m above where it started minus 1000.
        Assert.Equal(3010f - PlacementSettings.MaxSinkSteps * PlacementSettings.SinkStep, p.Transform.Position.Y, 0);
    }

    [Fact]
    public void RandomRotationDrawsThreeWholeDegreesWhateverTheFlags()
    {
        var still = Cube(Vector3.Zero);
        still.Transform.Rotation = MapAngles.Euler(10f, 20f, 30f);
        var before = still.Transform.Rotation;
        Rand.Seed(5);
        still.ApplyRandomRotation();
        float next = Rand.Value;
        Assert.Equal(before, still.Transform.Rotation);
        // A second generator with the same seed makes the three draws by hand. If its next value
        // matches, the object used exactly three draws even with every flag off, so flags can't
        // shift what later code draws.
        var reference = new RandomGenerator(5);
        reference.Range(0, 360); reference.Range(0, 360); reference.Range(0, 360);
        Assert.Equal(reference.Value, next);

        var turned = Cube(Vector3.Zero, s => s.randomY = true);
        Rand.Seed(5);
        turned.ApplyRandomRotation();
        var e = MapAngles.ToEuler(turned.Transform.Rotation);
        var expect = new RandomGenerator(5);
        // The draws come in the order x, y, z, so the first is thrown away to reach the one for y.
        expect.Range(0, 360);
        Assert.Equal(expect.Range(0, 360), MathF.Round(e.Y));
        Assert.Equal(0f, MathF.Round(e.X) % 360f);
    }

    [Fact]
    public void SupportsTiltTheObjectAlongTheGroundBetweenThem()
    {
        var terrain = MakeTerrain(resolution: 33, sizeX: 64f);
        int n = terrain.Data!.HeightmapResolution;
        var h = new float[n, n];
        for (int j = 0; j < n; j++)
            for (int i = 0; i < n; i++) h[j, i] = j * 2f * 0.5f / 100f; // rising along z, one in two
        terrain.Data.SetHeights(0, 0, h);
        var ramp = Place("Container", new Vector3(30f, 0f, 30f));
        LevelEditorTools.AlignByNormal(terrain, ramp.Transform, ramp.frontSupport, ramp.rearSupport);
        // Turning about the right axis by a positive angle tips the nose down, so climbing a 1 in
        // 2 slope reads as -26.565 degrees.
        float pitch = Vec3.SignedAngle(Vec3.Forward, ramp.Transform.Forward, Vec3.Right);
        Assert.Equal(-26.565f, pitch, 1); // nose up along atan(1/2)
        Assert.True(MathF.Abs(ramp.Transform.Right.Y) < 1e-4f);
    }

    [Fact]
    public void MapAnglesMatchTheEnginesAndReduceIntoRange()
    {
        foreach (var e in new[] { new Vector3(10f, 20f, 30f), new Vector3(350f, 181f, 0.5f), new Vector3(89f, 45f, 270f) })
        {
            var q = MapAngles.Euler(e);
            // Rotations are compared by the angle between them, since different Euler triples can
            // describe the same rotation.
            Assert.True(Quat.Angle(q, Quat.Euler(e)) < 0.01f);
            var back = MapAngles.ToEuler(q);
            Assert.True(Quat.Angle(MapAngles.Euler(back), q) < 0.01f);
        }
        // Angles are reduced before the trigonometry, 725 to 5 and -10 to 350, so the quaternions
        // are equal without a tolerance.
        Assert.Equal(MapAngles.Euler(5f, 0f, 0f), MapAngles.Euler(725f, 0f, 0f));
        Assert.Equal(MapAngles.Euler(350f, 0f, 0f), MapAngles.Euler(-10f, 0f, 0f));
        Assert.Equal(0f, MapAngles.Reduce(float.NaN));
        // The reduced range includes 0 but not 360, and NaN also becomes 0.
        Assert.Equal(0f, MapAngles.Reduce(360f));
        Assert.Equal(MathF.Atan2(-1f, -3f), MapAngles.Atan2(-1f, -3f), 6);
        Assert.Equal(MathF.Atan2(5f, 0.1f), MapAngles.Atan2(5f, 0.1f), 6);
    }
}
