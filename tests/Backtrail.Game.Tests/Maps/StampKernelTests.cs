/*
 * Pins down the arithmetic of terrain stamps in LevelEditorTools: which texel lies under a world
 * point, how offsets combine, and how raising, smoothing and painting change the height and weight
 * grids. Small terrains and plain shapes let each expected value be worked out by hand or rebuilt
 * in the test. Several operations exist in two forms, one that edits the terrain and one that
 * works on arrays or on a batch of stamps; the tests run both and require identical floats. Grids
 * are indexed by z first, then x.
 */
using Backtrail.Platform;

namespace Backtrail.Game.Tests.Maps;

public sealed class StampKernelTests : MapsWorld
{
    // A 4 x 4 shape whose red byte tells the texel: 16 * (v * 4 + u) + 15.
    static byte Texel(int u, int v) => (byte)(16 * (v * 4 + u) + 15);
    static readonly Func<int, int, byte> Numbered = Texel;

    /// <summary>
    /// Offsets of the same sign keep the one further from zero, in either argument order: 0.1 with
    /// 0.05 gives 0.1. Opposite signs add up: 0.5 with -0.25 gives 0.25. A zero offset lets the
    /// other through unchanged.
    /// </summary>
    [Theory]
    [InlineData(0.1f, 0.05f, 0.1f)]
    [InlineData(0.05f, 0.1f, 0.1f)]
    [InlineData(-0.1f, -0.05f, -0.1f)]
    [InlineData(-0.05f, -0.1f, -0.1f)]
    [InlineData(0.5f, -0.25f, 0.25f)]
    [InlineData(-0.25f, 0.5f, 0.25f)]
    [InlineData(0f, 0.05f, 0.05f)]
    [InlineData(0f, -0.05f, -0.05f)]
    public void OffsetsCombineHigherRaiseDeeperCutOrSum(float d, float v, float expected)
        => Assert.Equal(expected, LevelEditorTools.CombineOffsets(d, v));

    /// <summary>
    /// The size 2 is a half-width, so the unturned footprint covers x 8 to 12 and z 18 to 22, with
    /// texels 1 m wide. Point (9, 21.5) lies 1 m and 3.5 m from the low edges, hence texel (1, 3).
    /// At 45 degrees the point (11.5, 21.5) is about 2.12 m out along one axis, beyond 2, and
    /// misses.
    /// </summary>
    [Theory]
    // rotation, world x, world z, texel u, v (-1: outside)
    [InlineData(0f, 10f, 20f, 2, 2)]
    [InlineData(0f, 9f, 21.5f, 1, 3)]
    [InlineData(0f, 8f, 18f, 0, 0)]
    [InlineData(0f, 12.5f, 20f, -1, -1)]
    [InlineData(0f, 10f, 17.9f, -1, -1)]
    [InlineData(90f, 11f, 20.5f, 1, 3)]
    [InlineData(180f, 11f, 20.5f, 1, 1)]
    [InlineData(45f, 11.5f, 21.5f, -1, -1)]
    public void FootprintStrengthReadsTheTexelUnderThePoint(float rotation, float x, float z, int u, int v)
    {
        var tex = Painted(4, Numbered);
        float expected = u < 0 ? 0f : Red(Texel(u, v));
        // The third component of the centre is not read.
        Assert.Equal(expected, LevelEditorTools.GetStampStrength(rotation, new Vector3(10f, 20f, 999f), 2f, new Vector3(x, 7f, z), tex));
        // The fast lookup takes axes and pixels prepared once by the caller. Its centre is a world
        // position (x, 0, z), while the slow one expects (x, z, unused); mixing the two layouts
        // would read the wrong place.
        LevelEditorTools.StampAxes(rotation, out var f, out var r);
        Assert.Equal(expected, LevelEditorTools.GetStampStrengthFast(f, r, new Vector3(10f, 0f, 20f), 2f, new Vector3(x, 7f, z), 4, tex.GetPixels()));
    }

    [Fact]
    public void TheFootprintsEdgeIsInsideAndBothLookupsAgreeThere()
    {
        var tex = Solid(4, 255);
        LevelEditorTools.StampAxes(0f, out var f, out var r);
        var px = tex.GetPixels();
        float Slow(float x, float z) => LevelEditorTools.GetStampStrength(0f, new Vector3(10f, 20f, 0f), 2f, new Vector3(x, 0f, z), tex);
        float Fast(float x, float z) => LevelEditorTools.GetStampStrengthFast(f, r, new Vector3(10f, 0f, 20f), 2f, new Vector3(x, 0f, z), 4, px);
        // On the right edge the column equals the width: it runs on into the next row, still inside the texture.
        Assert.Equal(1f, Slow(12f, 20f));
        Assert.Equal(1f, Fast(12f, 20f));
        // In the far corner it runs past the last pixel: 0.
        Assert.Equal(0f, Slow(12f, 22f));
        Assert.Equal(0f, Fast(12f, 22f));
        Assert.Equal(1f, Slow(8f, 18f));
        Assert.Equal(0f, Slow(12.001f, 20f));
        // A footprint of no size covers nothing, not even its centre.
        Assert.Equal(0f, LevelEditorTools.GetStampStrength(0f, new Vector3(10f, 20f, 0f), 0f, new Vector3(10f, 0f, 20f), tex));
    }

    /// <summary>
    /// Takes the centre as x and z, the two components that stampPosition holds. The size is half
    /// the footprint's width, and the texture index defaults to 0 because most tests pass a single
    /// shape.
    /// </summary>
    static TerrainStamp Stamp(ModAction action, float x, float z, float size, float strength, float rotation = 0f, int tex = 0) => new()
    {
        stampAction = action, stampPosition = new Vector2(x, z), stampSize = size, stampStrength = strength, stampRotation = rotation, stampTextureID = tex,
    };

    /// <summary>
    /// Sample i lies at i metres on the default terrain. A stamp at (10, 10) with size 2.5 reaches
    /// from 7.5 to 12.5, so it covers samples 8 to 12 on both axes.
    /// </summary>
    static bool Covered(int i, int j) => i >= 8 && i <= 12 && j >= 8 && j <= 12;

    [Fact]
    public void AHeightStampRaisesItsFootprintFromTheDefaultHeights()
    {
        var terrain = MakeTerrain();
        var def = Heights(terrain);
        var textures = new[] { Solid(8, 255) };
        LevelEditorTools.ApplyHeightStamp(terrain, Stamp(ModAction.LandscapeRaising, 10f, 10f, 2.5f, 1f), def, textures);
        var h = Heights(terrain);
        // Strength 1 on a white shape is an offset of 0.05 in normalised height. Adding 0.5 and
        // taking it off again looks idle, but it repeats the float rounding of the tested code,
        // which the exact comparison needs.
        float raised = 0.5f + LevelEditorTools.CombineOffsets(0f, (0.5f + 0.05f) - 0.5f);
        for (int j = 0; j < 33; j++)
            for (int i = 0; i < 33; i++)
                Assert.Equal(Covered(i, j) ? raised : 0.5f, h[j, i]);
        // The time taken is logged as a bare number.
        Assert.Contains(Logged, e => e.Level == LogLevel.Info && double.TryParse(e.Message, System.Globalization.NumberStyles.Float,
            System.Globalization.CultureInfo.InvariantCulture, out _));
    }

    [Fact]
    public void RaisesDoNotPileUpAndOppositeEditsAdd()
    {
        var terrain = MakeTerrain();
        var def = Heights(terrain);
        var textures = new[] { Solid(8, 255) };
        float At() => Heights(terrain)[10, 10];
        // Rebuilds one edit: h is the present height, v the stamp's offset, and both are measured
        // from the default height 0.5 before they are combined. The heights in this test go 0.6,
        // 0.6, 0.65, 0.6.
        static float Edit(float h, float v) => 0.5f + LevelEditorTools.CombineOffsets(h - 0.5f, (0.5f + v) - 0.5f);

        LevelEditorTools.ApplyHeightStamp(terrain, Stamp(ModAction.LandscapeRaising, 10f, 10f, 2.5f, 2f), def, textures);
        float lifted = Edit(0.5f, 2f * 0.05f);
        Assert.Equal(lifted, At());
        // A weaker raise over higher ground leaves it.
        LevelEditorTools.ApplyHeightStamp(terrain, Stamp(ModAction.LandscapeRaising, 10f, 10f, 2.5f, 1f), def, textures);
        Assert.Equal(lifted, At());
        // A stronger one lifts it to its own offset, not on top.
        LevelEditorTools.ApplyHeightStamp(terrain, Stamp(ModAction.LandscapeRaising, 10f, 10f, 2.5f, 3f), def, textures);
        float higher = Edit(lifted, 3f * 0.05f);
        Assert.Equal(higher, At());
        Assert.True(MathF.Abs(higher - 0.65f) < 1e-6f);
        // A cut over raised ground takes its own amount off.
        LevelEditorTools.ApplyHeightStamp(terrain, Stamp(ModAction.LandscapeLowering, 10f, 10f, 2.5f, 1f), def, textures);
        Assert.Equal(Edit(higher, -1f * 0.05f), At());
        Assert.True(MathF.Abs(At() - 0.6f) < 1e-6f);
    }

    /// <summary>
    /// Each row gives strength and action of two stamps, then the signed weight. Raising counts as
    /// plus and lowering as minus: 0.8 up and 0.3 down give 0.5, while 0.5 and 0.7 down keep -0.7.
    /// The rows with 1.5 and 2 show the limits 1 and -1; their second stamp has strength 0 and
    /// changes nothing.
    /// </summary>
    [Theory]
    [InlineData(1f, ModAction.LandscapeRaising, 1f, ModAction.LandscapeRaising, 1f)]
    [InlineData(0.8f, ModAction.LandscapeRaising, 0.9f, ModAction.LandscapeRaising, 0.9f)]
    [InlineData(0.8f, ModAction.LandscapeRaising, 0.3f, ModAction.LandscapeLowering, 0.8f - 0.3f)]
    [InlineData(0.5f, ModAction.LandscapeLowering, 0.7f, ModAction.LandscapeLowering, -0.7f)]
    [InlineData(1.5f, ModAction.LandscapeRaising, 0f, ModAction.LandscapeRaising, 1f)]
    [InlineData(2f, ModAction.LandscapeLowering, 0f, ModAction.LandscapeRaising, -1f)]
    [InlineData(0.5f, ModAction.Smoothing, 0f, ModAction.LandscapeRaising, 0.5f)] // anything but lowering counts as raising
    public void AllStampsWeightCombinesInOrderAndClamps(float s1, ModAction a1, float s2, ModAction a2, float expected)
    {
        var textures = new[] { Solid(8, 255) };
        var stamps = new List<TerrainStamp> { Stamp(a1, 10f, 10f, 2.5f, s1), Stamp(a2, 11f, 10f, 2.5f, s2) };
        // The footprints span x 7.5 to 12.5 and 8.5 to 13.5, so x = 10.5 is under both stamps. The
        // point at x = 20 below is under neither and must weigh 0.
        Assert.Equal(expected, LevelEditorTools.GetAllHeightStampsWeight(stamps, new Vector3(10.5f, 0f, 10f), textures));
        Assert.Equal(0f, LevelEditorTools.GetAllHeightStampsWeight(stamps, new Vector3(20f, 0f, 10f), textures));
    }

    [Fact]
    public void AllHeightStampsApplyTheCombinedWeightInOnePass()
    {
        var terrain = MakeTerrain();
        var def = Heights(terrain);
        var textures = new[] { Solid(8, 255) };
        // The footprints span x 7.5 to 12.5 and 9.5 to 14.5, with z 7.5 to 12.5 for both. Samples
        // 8 to 14 in row 10 are therefore raised, sample 15 is just outside, and row 5 is out of
        // reach.
        var stamps = new List<TerrainStamp> { Stamp(ModAction.LandscapeRaising, 10f, 10f, 2.5f, 1f), Stamp(ModAction.LandscapeRaising, 12f, 10f, 2.5f, 1f) };
        LevelEditorTools.ApplyAllHeightStamps(terrain, stamps, def, textures);
        var h = Heights(terrain);
        float one = 0.5f + LevelEditorTools.CombineOffsets(0f, (0.5f + 1f * 0.05f) - 0.5f);
        Assert.Equal(one, h[10, 11]); // under both: weight 1, not 2
        Assert.Equal(one, h[10, 8]);
        Assert.Equal(one, h[10, 14]);
        Assert.Equal(0.5f, h[10, 15]);
        Assert.Equal(0.5f, h[5, 10]);
    }

    [Fact]
    public void TheEditorsStampAndTheBuildersBatchGiveTheSameHeights()
    {
        // A turned shape with a gradient, whose edges fall exactly on samples.
        var textures = new[] { Painted(16, (u, v) => (byte)(u * 16 + v)) };
        // Centre 16 and half-width 8 put the edges on samples 8 and 24. There a slight difference
        // in rounding between the two forms would decide whether a sample is covered.
        var stamp = Stamp(ModAction.LandscapeLowering, 16f, 16f, 8f, 0.7f, rotation: 0f);
        var turned = Stamp(ModAction.LandscapeRaising, 16f, 16f, 6f, 0.9f, rotation: 33f);
        foreach (var s in new[] { stamp, turned })
        {
            var a = MakeTerrain(position: new Vector3(-0f, 3f, 0f));
            var b = MakeTerrain(position: new Vector3(-0f, 3f, 0f));
            var def = Heights(a);
            LevelEditorTools.ApplyHeightStamp(a, s, def, textures);
            LevelEditorTools.ApplyAllHeightStamps(b, new List<TerrainStamp> { s }, def, textures);
            Assert.Equal(Heights(a), Heights(b));
            // Without this check two functions that both did nothing would pass.
            Assert.NotEqual(def, Heights(a));
        }
    }

    /// <summary>
    /// Writes a height for every sample of a 33 x 33 terrain. The callback receives x first, then
    /// z, while the array is indexed the other way round.
    /// </summary>
    static void Fill(Terrain t, Func<int, int, float> height)
    {
        var h = Heights(t);
        for (int j = 0; j < 33; j++)
            for (int i = 0; i < 33; i++) h[j, i] = height(i, j);
        t.Data!.SetHeights(0, 0, h);
    }

    [Fact]
    public void SmoothingPullsCoveredSamplesTowardTheirMean()
    {
        // The left half of the shape is full strength and the right half about half. Samples 8 and
        // 9 in x fall on the left half and 10 to 12 on the right, so one stamp tests two different
        // pulls.
        var textures = new[] { Painted(8, (u, v) => u < 4 ? (byte)255 : (byte)128) };
        var terrain = MakeTerrain();
        static float Bumpy(int i, int j) => 0.4f + ((i * 7 + j * 3) % 5) * 0.01f;
        Fill(terrain, Bumpy);
        var stamp = Stamp(ModAction.Smoothing, 10f, 10f, 2.5f, 0.8f);
        LevelEditorTools.ApplySmoothStamp(terrain, stamp, textures);
        var h = Heights(terrain);

        // The mean takes the 25 covered samples equally, whatever the shape's strength at each,
        // and uses their heights from before the edit. The loop runs over x outside and z inside;
        // since float sums depend on the order of addition and the comparison is exact, changing
        // it could break the test.
        float sum = 0f;
        int count = 0;
        for (int i = 8; i <= 12; i++)
            for (int j = 8; j <= 12; j++) { sum += Bumpy(i, j); count++; }
        float mean = sum / count;
        for (int j = 0; j < 33; j++)
            for (int i = 0; i < 33; i++)
            {
                float before = Bumpy(i, j);
                if (!Covered(i, j)) { Assert.Equal(before, h[j, i]); continue; }
                float s = LevelEditorTools.GetStampStrength(0f, new Vector3(10f, 10f, 0f), 2.5f, new Vector3((float)i / 33 * 33f, 0f, (float)j / 33 * 33f), textures[0]);
                // The pull is shape strength times stamp strength, held to 0 to 1: 0.8 on the left
                // half and about 0.4 on the right. At 0 a sample keeps its height, and at 1 it
                // would reach the mean.
                float t = Math.Clamp(s * 0.8f, 0f, 1f);
                Assert.Equal(before + (mean - before) * t, h[j, i]);
            }

        // The builder's form on its own grid gives the same.
        var other = MakeTerrain();
        Fill(other, Bumpy);
        var grid = Heights(other);
        // The argument 8 is the width of the shape whose pixels are passed along. The function
        // edits the grid in place, so a caller that wants the result on the terrain has to set the
        // heights itself.
        LevelEditorTools.ApplySmoothStampFast(other, grid, stamp, 8, textures[0].GetPixels());
        Assert.Equal(h, grid);
        Assert.NotEqual(h, Heights(other)); // and leaves the terrain to the caller
    }

    [Fact]
    public void SmoothingFlatGroundOrABlackShapeChangesNothing()
    {
        // When all heights are equal the mean is the same value, and the pull has no distance to
        // cover. Sums of 0.5 are exact in binary, so even the exact comparison holds.
        var flat = MakeTerrain();
        LevelEditorTools.ApplySmoothStamp(flat, Stamp(ModAction.Smoothing, 10f, 10f, 4f, 1f), new[] { Solid(8, 255) });
        Assert.All(Heights(flat).Cast<float>(), v => Assert.Equal(0.5f, v));

        var bumpy = MakeTerrain();
        Fill(bumpy, (i, j) => 0.3f + i * 0.01f);
        var before = Heights(bumpy);
        // The ground slopes here, so the mean does differ from most samples. It is the black
        // shape's strength of 0 that must keep them in place.
        LevelEditorTools.ApplySmoothStamp(bumpy, Stamp(ModAction.Smoothing, 10f, 10f, 4f, 1f), new[] { Solid(8, 0) });
        Assert.Equal(before, Heights(bumpy));
    }

    [Fact]
    public void PaintingAddsWeightToTheLayerAndKeepsTheSumOne()
    {
        var terrain = MakeTerrain(layers: 3, alphamapResolution: 16);
        // Cell (4, 4) lies at 4 / 16 x 33 = 8.25 in x and z; its neighbours are 2 m away.
        var tex = Solid(8, 128);
        LevelEditorTools.ApplyPaintStamp(terrain, tex, 0f, new Vector3(8.25f, 8.25f, 0f), 1f, 1);
        var m = terrain.Data!.GetAlphamaps(0, 0, 16, 16);
        float s = Red(128);
        // The painted layer gains s and the full base layer loses it, each held to 0 to 1, and
        // then all are divided by their sum. With s near 0.502, layer 0 ends near 0.498 and layer
        // 1 near 0.502.
        float l0 = Math.Clamp(1f - s, 0f, 1f), l1 = Math.Clamp(0f + s, 0f, 1f);
        float sum = l0 + l1 + 0f;
        Assert.Equal(l0 / sum, m[4, 4, 0]);
        Assert.Equal(l1 / sum, m[4, 4, 1]);
        Assert.Equal(0f, m[4, 4, 2]);
        for (int j = 0; j < 16; j++)
            for (int i = 0; i < 16; i++)
                if (i != 4 || j != 4) Assert.Equal((1f, 0f, 0f), (m[j, i, 0], m[j, i, 1], m[j, i, 2]));

        // The builder's form on its own map paints the same.
        var other = MakeTerrain(layers: 3, alphamapResolution: 16);
        var map = other.Data!.GetAlphamaps(0, 0, 16, 16);
        // Takes the terrain's position and a map held by the caller, and writes into that map. The
        // comparison below therefore reads the array and not the terrain.
        LevelEditorTools.ApplyPaintStampFast(other.Data, other.GetPosition(), map, tex.GetPixels(), 8, 0f, new Vector3(8.25f, 8.25f, 0f), 1f, 1);
        Assert.Equal(m, map);
    }

    [Fact]
    public void PaintingAFullLayerKeepsItFull()
    {
        var terrain = MakeTerrain(layers: 3, alphamapResolution: 16);
        var full = new float[16, 16, 3];
        for (int j = 0; j < 16; j++)
            for (int i = 0; i < 16; i++) full[j, i, 2] = 1f;
        terrain.Data!.SetAlphamaps(0, 0, full);
        // The layer would rise from 1 to about 1.5 but is held at 1, and the empty layers cannot
        // sink below 0. The sum stays 1, so the division changes nothing and the maps match
        // exactly.
        LevelEditorTools.ApplyPaintStamp(terrain, Solid(8, 128), 0f, new Vector3(8.25f, 8.25f, 0f), 5f, 2);
        Assert.Equal(full, terrain.Data.GetAlphamaps(0, 0, 16, 16));
    }

    [Fact]
    public void BadIndexesFailBeforeAnythingChanges()
    {
        var terrain = MakeTerrain(layers: 2);
        var def = Heights(terrain);
        var textures = new[] { Solid(8, 255) };
        Assert.Throws<ArgumentOutOfRangeException>(() =>
            LevelEditorTools.ApplyHeightStamp(terrain, Stamp(ModAction.LandscapeRaising, 10f, 10f, 3f, 1f, tex: 1), def, textures));
        // The first stamp is valid and the second has the bad index -1. All indexes must be
        // checked before the first height is written, or the comparison at the end would find the
        // first stamp's raise.
        Assert.Throws<ArgumentOutOfRangeException>(() =>
            LevelEditorTools.ApplyAllHeightStamps(terrain, new List<TerrainStamp> { Stamp(ModAction.LandscapeRaising, 10f, 10f, 3f, 1f), Stamp(0, 1f, 1f, 1f, 1f, tex: -1) }, def, textures));
        // Assert.Throws accepts the exact type only, so a default grid of the wrong size must
        // raise ArgumentException itself and not a derived type such as
        // ArgumentOutOfRangeException.
        Assert.Throws<ArgumentException>(() =>
            LevelEditorTools.ApplyHeightStamp(terrain, Stamp(ModAction.LandscapeRaising, 10f, 10f, 3f, 1f), new float[5, 5], textures));
        var weights = terrain.Data!.GetAlphamaps(0, 0, 16, 16);
        // With two layers the valid indexes are 0 and 1, so 2 is the first one out of range.
        Assert.Throws<ArgumentOutOfRangeException>(() => LevelEditorTools.ApplyPaintStamp(terrain, textures[0], 0f, new Vector3(10f, 10f, 0f), 3f, 2));
        Assert.Equal(def, Heights(terrain));
        Assert.Equal(weights, terrain.Data.GetAlphamaps(0, 0, 16, 16));
    }

    [Fact]
    public void ARandomPointOfAStampDrawsADirectionThenARadius()
    {
        var terrain = MakeTerrain();
        Fill(terrain, (i, j) => 0.2f + i * 0.01f);
        var stamp = Stamp(ModAction.AddingExtraObjects, 15f, 12f, 6f, 1f);
        // Seeds the shared generator that the tested function draws from. Below, a separate
        // generator with the same seed replays the draws, so both their order and their number
        // matter.
        Rand.Seed(5);
        var p = LevelEditorTools.GetRandomPointWithinStamp(terrain, stamp);

        var g = new RandomGenerator(5);
        var u = g.OnUnitSphere();
        // Dropping the height from the sphere direction and normalising again gives a direction in
        // the ground plane of length 1. The radius is then 6 x t with t drawn evenly, so points
        // lie in a circle, not in the square footprint, and gather toward the centre.
        var d = Vec3.Normalize(new Vector3(u.X, 0f, u.Z));
        float t = g.Range(0f, 1f);
        float x = 15f + d.X * 6f * t, z = 12f + d.Z * 6f * t;
        // The ground rises along x, so the height depends on the drawn point. A height taken at
        // the stamp's centre would not match.
        Assert.Equal(new Vector3(x, terrain.SampleHeight(new Vector3(x, 0f, z)), z), p);

        for (int k = 0; k < 200; k++)
        {
            var q = LevelEditorTools.GetRandomPointWithinStamp(terrain, stamp);
            // The limit is the stamp's size as a radius, with a little room for float rounding.
            Assert.True(MathF.Sqrt((q.X - 15f) * (q.X - 15f) + (q.Z - 12f) * (q.Z - 12f)) <= 6.0001f);
        }
    }
}
