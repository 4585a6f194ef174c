/*
 * Tests the path functions of LevelEditorTools, from the weight of one point up to whole edits of
 * a terrain. GetPathWeight comes first, because the height, smoothing and painting tests build on
 * the profile it reads from a pattern texture. Those tests apply a path to a small terrain and
 * compare samples with values worked out here, mostly in exact floats, so the order of arithmetic
 * counts. Others hold two routes to the same result against each other: single path and batch, one
 * call and steps. The last ones cover the area measure and random points on a path.
 */
using Backtrail.Platform;

namespace Backtrail.Game.Tests.Maps;

public sealed class PathKernelTests : MapsWorld
{
    /// <summary>
    /// Eight different values, so a weight tells which pattern row was read.
    /// </summary>
    static readonly byte[] Rows = { 0, 32, 64, 96, 128, 160, 192, 224 };

    static TerrainPath Path(float width, params (float X, float Z)[] points) => new()
    {
        pathWidth = width,
        pathStrength = 1f,
        pathPositions = points.Select(p => new Vector3(p.X, 0f, p.Z)).ToList(),
    };

    /// <summary>
    /// With a width of 4 the row is 4 - 2 * distance: 0.5 off the centre line reads row 3, and 2
    /// off reads row 0. Both sides mirror each other, so rows 5 to 7 are not expected in any case.
    /// </summary>
    [Theory]
    // world x, z, pattern row read
    [InlineData(10f, 0f, 4)]    // centre line: the middle row
    [InlineData(10f, 0.5f, 3)]
    [InlineData(10f, 1f, 2)]
    [InlineData(10f, -1f, 2)]
    [InlineData(10f, 2f, 0)]    // the edge and beyond: row 0
    [InlineData(10f, 3f, 0)]
    [InlineData(0f, 0f, 4)]     // the start's cap
    [InlineData(-1f, 0f, 2)]
    [InlineData(20f, 0f, 4)]    // the strip reaches the last point
    [InlineData(20.5f, 0f, 0)]  // but has no cap there
    public void PathWeightReadsTheProfileRowOfTheClosestSegment(float x, float z, int row)
    {
        var patterns = new[] { Pattern(Rows) };
        var path = Path(4f, (0f, 0f), (20f, 0f));
        // The height of 55 must make no difference; distance is measured on the ground plane.
        Assert.Equal(Red(Rows[row]), LevelEditorTools.GetPathWeight(path, new Vector3(x, 55f, z), patterns));
    }

    [Fact]
    public void AnInnerPointIsCappedAndTheLastIsNot()
    {
        var patterns = new[] { Pattern(Rows) };
        // Past x = 20 and on the side away from the bend, so only a cap around (20, 0) can reach
        // it. The distance is about 0.707, which gives 4 - 1.41 = 2.59 and so row 2.
        var outside = new Vector3(20.5f, 0f, -0.5f);
        var bent = Path(4f, (0f, 0f), (20f, 0f), (20f, 20f));
        Assert.Equal(Red(Rows[2]), LevelEditorTools.GetPathWeight(bent, outside, patterns));
        var straight = Path(4f, (0f, 0f), (20f, 0f));
        Assert.Equal(0f, LevelEditorTools.GetPathWeight(straight, outside, patterns));
    }

    [Fact]
    public void PointsWithoutSegmentsAndHeightsOfPoints()
    {
        // Row 0 is not zero here, which tells a weight read from row 0 (51 / 255) apart from a
        // plain 0 returned without reading.
        var lifted = new[] { Pattern(51, 200, 255) };
        // No point: 0 without reading the pattern (its index is not even checked).
        Assert.Equal(0f, LevelEditorTools.GetPathWeight(new TerrainPath { pathPattern = 9 }, Vector3.Zero, lifted));
        // One point: no segment, row 0 everywhere.
        Assert.Equal(Red(51), LevelEditorTools.GetPathWeight(Path(4f, (0f, 0f)), Vector3.Zero, lifted));
        // The points' own heights play no part.
        var withHeights = new TerrainPath { pathWidth = 4f, pathPositions = { new Vector3(0, 5, 0), new Vector3(20, 90, 0) } };
        Assert.Equal(Red(Rows[2]), LevelEditorTools.GetPathWeight(withHeights, new Vector3(10f, -40f, 1f), new[] { Pattern(Rows) }));
        // A path of no width covers nothing.
        Assert.Equal(0f, LevelEditorTools.GetPathWeight(Path(0f, (0f, 0f), (20f, 0f)), new Vector3(10f, 0f, 0f), new[] { Pattern(Rows) }));
        // One point is enough for the pattern index to be checked, unlike the empty path above:
        // index 1 is out of range with a single pattern.
        Assert.Throws<ArgumentOutOfRangeException>(() => LevelEditorTools.GetPathWeight(new TerrainPath { pathPattern = 1, pathPositions = { Vector3.Zero } }, Vector3.Zero, lifted));
    }

    /// <summary>
    /// Only row 0 is empty, so a road has weight 1 across nearly its whole width and the expected
    /// heights depend on strength alone.
    /// </summary>
    static readonly Texture2D[] Full = { Pattern(0, 255, 255, 255, 255, 255, 255, 255) };

    static TerrainPath Road(ModAction action, float strength, float z = 16f) => new()
    {
        pathAction = action, pathWidth = 6f, pathStrength = strength,
        pathPositions = { new Vector3(5f, 0f, z), new Vector3(28f, 0f, z) },
    };

    /// <summary>
    /// The expected height after an edit of v on ground that began at 0.5. The sum (0.5f + v) -
    /// 0.5f must not be shortened to v: it repeats a float rounding, and the exact comparisons rely
    /// on it.
    /// </summary>
    static float Edit(float h, float v) => 0.5f + LevelEditorTools.CombineOffsets(h - 0.5f, (0.5f + v) - 0.5f);

    [Fact]
    public void OverlappingRaisesOfStrengthTwoAreNotClamped()
    {
        var paths = new List<TerrainPath> { Road(ModAction.LandscapeRaising, 2f), Road(ModAction.LandscapeRaising, 2f, z: 17f) };
        // Each road gives 1 * 2 at this point. The result is 2, so overlapping raises neither add
        // up to 4 nor stop at 1.
        Assert.Equal(2f, LevelEditorTools.GetAllPathWeights(paths, new Vector3(16f, 0f, 16.5f), Full));
        var terrain = MakeTerrain();
        LevelEditorTools.ApplyAllHeightPaths(terrain, paths, Heights(terrain), Full);
        float h = Heights(terrain)[16, 16];
        Assert.Equal(Edit(0.5f, 2f * 0.05f), h);
        Assert.True(MathF.Abs(h - 0.6f) < 1e-6f); // an offset of 0.1 of the terrain's height
        // Heights are indexed [z, x], so this sample lies at z = 5, far outside both roads, and
        // keeps its height.
        Assert.Equal(0.5f, Heights(terrain)[5, 16]);
    }

    [Fact]
    public void ACutAcrossARaisedRoadSumsWithIt()
    {
        var terrain = MakeTerrain();
        // Taken before either edit and passed to both, so the cut is also measured against the
        // untouched ground of 0.5.
        var def = Heights(terrain);
        LevelEditorTools.ApplyHeightPath(terrain, Road(ModAction.LandscapeRaising, 1f), def, Full);
        float raised = Heights(terrain)[16, 16];
        Assert.Equal(Edit(0.5f, 0.05f), raised);
        var cut = new TerrainPath { pathAction = ModAction.LandscapeLowering, pathWidth = 6f, pathStrength = 0.4f, pathPositions = { new Vector3(16f, 0, 2f), new Vector3(16f, 0, 30f) } };
        LevelEditorTools.ApplyHeightPath(terrain, cut, def, Full);
        // Offsets of opposite sign add: 0.05 from the road and -0.02 from the cut give 0.53.
        Assert.Equal(Edit(raised, -1f * 0.4f * 0.05f), Heights(terrain)[16, 16]);
        Assert.True(MathF.Abs(Heights(terrain)[16, 16] - 0.53f) < 1e-6f);
        Assert.Equal(Edit(0.5f, -1f * 0.4f * 0.05f), Heights(terrain)[8, 16]); // the cut alone
    }

    [Fact]
    public void TheEditorsPathAndTheBuildersBatchGiveTheSameHeights()
    {
        var patterns = new[] { Pattern(Rows) };
        var path = new TerrainPath
        {
            pathAction = ModAction.LandscapeLowering, pathWidth = 7.5f, pathStrength = 1.3f,
            pathPositions = { new Vector3(3, 0, 4), new Vector3(17, 0, 21), new Vector3(29, 0, 12) },
        };
        // Both terrains stand away from the origin, so the two routes must also agree on turning
        // samples into world positions.
        var a = MakeTerrain(position: new Vector3(-2f, 0f, 1f));
        var b = MakeTerrain(position: new Vector3(-2f, 0f, 1f));
        var def = Heights(a);
        LevelEditorTools.ApplyHeightPath(a, path, def, patterns);
        LevelEditorTools.ApplyAllHeightPaths(b, new List<TerrainPath> { path }, def, patterns);
        Assert.Equal(Heights(a), Heights(b));
        // Without this, two terrains that were both left unedited would pass.
        Assert.NotEqual(def, Heights(a));
    }

    [Fact]
    public void ASmoothingPathMovesEverySelectedSampleByTheSameFraction()
    {
        var patterns = new[] { Pattern(Rows) };
        var terrain = MakeTerrain();
        var h0 = Heights(terrain);
        // Seven height levels from 0.3 to 0.42; on flat ground each sample would equal the mean
        // and no movement could be seen.
        for (int j = 0; j < 33; j++)
            for (int i = 0; i < 33; i++) h0[j, i] = 0.3f + ((i * 5 + j * 11) % 7) * 0.02f;
        terrain.Data!.SetHeights(0, 0, h0);
        var path = new TerrainPath { pathAction = ModAction.Smoothing, pathWidth = 6f, pathStrength = 0.5f, pathPositions = { new Vector3(5, 0, 16), new Vector3(28, 0, 16) } };
        LevelEditorTools.ApplySmoothPath(terrain, path, patterns);

        var selected = new List<(int J, int I)>();
        float sum = 0f;
        // Float sums depend on their order. The mean is compared exactly in effect, so x stays the
        // outer loop and z the inner one; swapping them could change the last bits.
        for (int i = 0; i < 33; i++)
            for (int j = 0; j < 33; j++)
                if (LevelEditorTools.GetPathWeight(path, new Vector3((float)i / 33 * 33f, 0f, (float)j / 33 * 33f), patterns) != 0f)
                {
                    selected.Add((j, i));
                    sum += h0[j, i];
                }
        Assert.True(selected.Count > 20);
        float mean = sum / selected.Count;
        var h = Heights(terrain);
        // The weight only selects a sample and does not scale its move: one at the faint edge goes
        // half way to the mean, just like one on the centre line. The 0.5 is the path's strength.
        for (int j = 0; j < 33; j++)
            for (int i = 0; i < 33; i++)
                Assert.Equal(selected.Contains((j, i)) ? h0[j, i] + (mean - h0[j, i]) * 0.5f : h0[j, i], h[j, i]);
    }

    [Theory]
    [InlineData(ModAction.Smoothing)]
    [InlineData(ModAction.Painting)]
    public void APathAppliedInStepsGivesTheSingleCallsFloatsAndWritesOnlyAtTheEnd(ModAction action)
    {
        var patterns = new[] { Pattern(Rows) };
        Terrain Ground()
        {
            // Each call builds its own uneven terrain, so the single call and the stepped run
            // start equal but share no data.
            var t = MakeTerrain(layers: 3, alphamapResolution: 32);
            var h = Heights(t);
            for (int j = 0; j < 33; j++)
                for (int i = 0; i < 33; i++) h[j, i] = 0.3f + ((i * 5 + j * 11) % 7) * 0.0213f;
            t.Data!.SetHeights(0, 0, h);
            return t;
        }
        var path = new TerrainPath
        {
            pathAction = action, pathWidth = 5.5f, pathStrength = 0.7f, extraInt = 2,
            pathPositions = { new Vector3(3, 0, 4), new Vector3(17, 0, 21), new Vector3(29, 0, 12) },
        };
        var whole = Ground();
        var stepped = Ground();
        var before = (Heights(stepped), stepped.Data!.GetAlphamaps(0, 0, 32, 32));
        if (action == ModAction.Smoothing) LevelEditorTools.ApplySmoothPath(whole, path, patterns);
        else LevelEditorTools.ApplyPaintPath(whole, path, patterns);
        // The callback answers true each time, which must lead to more than ten pauses, as checked
        // below.
        var steps = action == ModAction.Smoothing
            ? LevelEditorTools.ApplySmoothPathInSteps(stepped, path, patterns, static () => true)
            : LevelEditorTools.ApplyPaintPathInSteps(stepped, path, patterns, static () => true);
        // The old ground is compared at the fourth pause; the count check after the loop proves
        // that more pauses followed it.
        int pauses = 0;
        foreach (var _ in steps)
        {
            // Nothing is written half way: the terrain shows the old ground until the last step.
            if (pauses++ == 3)
            {
                Assert.Equal(before.Item1, Heights(stepped));
                Assert.Equal(before.Item2, stepped.Data.GetAlphamaps(0, 0, 32, 32));
            }
        }
        Assert.True(pauses > 10, "pauses: " + pauses);
        Assert.Equal(Heights(whole), Heights(stepped));
        Assert.Equal(whole.Data!.GetAlphamaps(0, 0, 32, 32), stepped.Data.GetAlphamaps(0, 0, 32, 32));
        // Guards against two equal but untouched terrains: smoothing must have changed heights,
        // painting layer weights. Cast flattens the arrays so that SequenceEqual can compare them.
        Assert.True(action == ModAction.Smoothing ? !Heights(whole).Cast<float>().SequenceEqual(before.Item1.Cast<float>())
            : !whole.Data.GetAlphamaps(0, 0, 32, 32).Cast<float>().SequenceEqual(before.Item2.Cast<float>()));
    }

    [Fact]
    public void APaintingPathPaintsWeightTimesStrength()
    {
        var patterns = new[] { Pattern(Rows) };
        var terrain = MakeTerrain(layers: 2, alphamapResolution: 16);
        var path = new TerrainPath { pathAction = ModAction.Painting, pathWidth = 6f, pathStrength = 0.5f, extraInt = 1, pathPositions = { new Vector3(2, 0, 8.25f), new Vector3(30, 0, 8.25f) } };
        LevelEditorTools.ApplyPaintPath(terrain, path, patterns);
        var m = terrain.Data!.GetAlphamaps(0, 0, 16, 16);
        // Cell (8, 4) lies on the centre line at (16.5, 8.25).
        float p = Red(Rows[4]) * 0.5f;
        // p is 128 / 255 * 0.5, about 0.251, taken from layer 0 and given to layer 1. Dividing by
        // the sum looks needless but repeats the normalising step, which keeps the floats exactly
        // equal.
        float l0 = 1f - p, l1 = p, sum = l0 + l1;
        Assert.Equal((l0 / sum, l1 / sum), (m[4, 8, 0], m[4, 8, 1]));
        Assert.Equal((1f, 0f), (m[10, 8, 0], m[10, 8, 1]));
        // Layer 2 does not exist on a terrain with two layers, and this throws even though a
        // single point has no segment to paint.
        Assert.Throws<ArgumentOutOfRangeException>(() => LevelEditorTools.ApplyPaintPath(terrain, new TerrainPath { extraInt = 2, pathPositions = { Vector3.Zero } }, patterns));
    }

    /// <summary>
    /// Length times width over their average. The length is 30 along z plus 40 upward, so height
    /// counts here, unlike in the weight: 280 / 37 is about 7.57. A path without length or width
    /// gives 0, not the NaN of 0 / 0.
    /// </summary>
    [Theory]
    [InlineData(4f, 30f, 40f, 70f * 4f / ((70f + 4f) * 0.5f))]
    [InlineData(0f, 0f, 0f, 0f)]
    public void AreaMeasure(float width, float dz, float dy, float expected)
    {
        var path = new TerrainPath { pathWidth = width, pathPositions = { new Vector3(0, 0, 0), new Vector3(0, 0, dz), new Vector3(0, dy, dz) } };
        Assert.Equal(expected, LevelEditorTools.GetPathAreaSize(path), 4);
    }

    [Fact]
    public void TheAreaOfAHundredMetrePathTenWideIsAbout18()
    {
        var path = new TerrainPath { pathWidth = 10f, pathPositions = { Vector3.Zero, new Vector3(100, 0, 0) } };
        Assert.Equal(18.18f, LevelEditorTools.GetPathAreaSize(path), 2);
    }

    [Fact]
    public void ARandomPointOfAPathDrawsIndexFractionAndSide()
    {
        var terrain = MakeTerrain();
        var path = new TerrainPath { pathWidth = 4f, pathPositions = { new Vector3(5, 0, 5), new Vector3(25, 0, 5), new Vector3(25, 0, 25) } };
        Rand.Seed(11);
        var p = LevelEditorTools.GetRandomPointWithinPath(terrain, path);

        // A second generator with the same seed repeats the draws, so index, fraction and side
        // must be drawn in this order and with these ranges.
        var g = new RandomGenerator(11);
        int k = g.Range(0, 3);
        float t = g.Range(0f, 1f);
        var a = path.pathPositions[k];
        // The last point has no next one and pairs with the point before it. Here indices 1 and 2
        // both pick the second segment, so it is drawn more often than the first.
        var b = path.pathPositions[k + 1 < 3 ? k + 1 : k - 1];
        var d = Vec3.Normalize(a - b);
        float side = g.Range(-1f, 1f) * 4f * 0.5f;
        // (-d.Z, 0, d.X) is at right angles to the segment on the ground plane. On the first
        // segment d is (-1, 0, 0), so the side shift of at most 2 moves only z, between 3 and 7.
        var x = a + (b - a) * t + new Vector3(-d.Z, 0f, d.X) * side;
        Assert.Equal(new Vector3(x.X, terrain.SampleHeight(x), x.Z), p);

        // Whatever the draw, a point lies beside one of the two segments and not past its ends;
        // the small tolerances allow for float rounding.
        for (int n = 0; n < 300; n++)
        {
            var q = LevelEditorTools.GetRandomPointWithinPath(terrain, path);
            bool onFirst = q.X >= 5f - 1e-4f && q.X <= 25f + 1e-4f && MathF.Abs(q.Z - 5f) <= 2.0001f;
            bool onSecond = q.Z >= 5f - 1e-4f && q.Z <= 25f + 1e-4f && MathF.Abs(q.X - 25f) <= 2.0001f;
            Assert.True(onFirst || onSecond, q.ToString());
        }
        // A single point has no neighbour to form a segment with.
        Assert.Throws<ArgumentException>(() => LevelEditorTools.GetRandomPointWithinPath(terrain, Path(4f, (1f, 1f))));
    }
}
