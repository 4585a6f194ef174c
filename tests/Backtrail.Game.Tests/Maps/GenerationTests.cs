/*
 * Holds the terrain generator to repeatable output and checks the steps around it. Generate builds
 * a terrain, resets it and runs the stamp generator with a given seed, and Digest turns the
 * resulting heights into a hash that can be compared. The generator draws from the shared Rand
 * stream after seeding it, so the order and number of draws are part of the result. The remaining
 * tests cover smoothing, the distance from the centre, the reset and refused arguments. Heights
 * are fractions, with 0.5 as the flat base level.
 */
using System.Security.Cryptography;
using Backtrail.Platform;

namespace Backtrail.Game.Tests.Maps;

public sealed class GenerationTests : MapsWorld
{
    /// <summary>
    /// The stamps differ in size and pattern, so the hashes also depend on how each is sampled.
    /// Changing their number or pixels changes the pinned hashes, and the draw-count test relies on
    /// there being three.
    /// </summary>
    static Texture2D[] Stamps() => new[]
    {
        Dome(32),
        Painted(32, (u, v) => (byte)((u * 7 + v * 3) % 256)),
        Painted(16, (u, v) => u is > 3 and < 12 && v is > 3 and < 12 ? (byte)255 : (byte)60),
    };

    static Terrain Generate(int seed, float size = 500f, bool flatCenter = false, float bumps = 1f, int resolution = 65, Vector3 position = default)
    {
        var terrain = MakeTerrain(resolution, 100f, position);
        LevelEditorTools.ResetTerrain(terrain);
        LevelEditorTools.GenerateStampBasedTerrain(terrain, Stamps(), seed, size, flatCenter, bumps);
        return terrain;
    }

    static string Digest(Terrain t)
    {
        var h = Heights(t);
        var bytes = new byte[h.Length * 4];
        // The raw bytes of the floats are hashed, so a difference in the last bit of one sample
        // changes the digest.
        Buffer.BlockCopy(h, 0, bytes, 0, bytes.Length);
        return Convert.ToHexStringLower(SHA256.HashData(bytes));
    }

    // Pinned: any change to the generator, the kernels' arithmetic or the shared generator changes every stored map.
    [Fact]
    public void TheSameSeedGivesTheSameHeightsBitForBit()
    {
        Assert.Equal("7cc20e1a121bcbd2a1120c4872ac1d57c1308fbffc70533713e2937ad3225234", Digest(Generate(1234)));
        Assert.Equal("3fc554fc66af50031d5320888a67eabd000e643afa4cefeb2320b33e7f97cc68",
            Digest(Generate(77, size: 333f, bumps: 0.4f, position: new Vector3(-166f, 2f, -166f))));
        Assert.Equal("85b7947d4681b57ee347312cb737925b6959bcd4f4add4f8d4521a141cbd0188", Digest(Generate(1234, flatCenter: true)));
    }

    [Fact]
    public void GenerationReseedsSoEarlierDrawsDoNotMatter()
    {
        string first = Digest(Generate(4321));
        // Moves the shared stream to another state. The second run can only match if generation
        // seeds the stream itself.
        Rand.Seed(99);
        for (int i = 0; i < 17; i++) Rand.Value.ToString();
        Assert.Equal(first, Digest(Generate(4321)));
        Assert.NotEqual(first, Digest(Generate(4322)));
    }

    [Fact]
    public void EachHillDrawsSixTimesAndNothingElseDraws()
    {
        Generate(2024);
        // Replays the draws on a separate generator with the same seed: one for the hill count,
        // then six per hill. If the next value of both streams agrees, they stand at the same
        // place, so a draw added to or dropped from generation shows up here.
        var g = new RandomGenerator(2024);
        int hills = g.Range(3, 10);
        for (int k = 0; k < hills; k++)
        {
            g.Range(0f, 1f); g.Range(0f, 1f); g.Range(0, 360); g.Range(100f, 500f); g.Range(0.1f, 0.3f); g.Range(0, 3);
        }
        Assert.Equal(g.NextUInt(), Rand.Shared.NextUInt());
    }

    [Fact]
    public void GenerationSetsTheSizeAndNoBumpsLeaveItFlat()
    {
        var t = Generate(5, size: 640f, bumps: 0f);
        // The size argument sets width and length, while the height is 500 whatever it is.
        Assert.Equal(new Vector3(640f, 500f, 640f), t.Data!.Size);
        Assert.All(Heights(t).Cast<float>(), v => Assert.Equal(0.5f, v));
    }

    [Fact]
    public void NegativeBumpsDigHollows()
    {
        var h = Heights(Generate(1234, bumps: -1f)).Cast<float>().ToArray();
        // With a negative factor the hills are subtracted, so no sample may rise above the base.
        Assert.All(h, v => Assert.True(v <= 0.5f));
        Assert.Contains(h, v => v < 0.45f);
    }

    [Fact]
    public void AFlatCentreKeepsTheMiddleNearItsBaseHeight()
    {
        var flat = Heights(Generate(1234, flatCenter: true, resolution: 129));
        var free = Heights(Generate(1234, flatCenter: false, resolution: 129));
        float flatLift = MathF.Abs(flat[64, 64] - 0.5f), freeLift = MathF.Abs(free[64, 64] - 0.5f);
        // The free terrain must have a real hill at the centre, or the ratio below would prove
        // nothing. Sample 64 is the middle of 0 to 128.
        Assert.True(freeLift > 0.05f);
        Assert.True(flatLift < 0.02f * freeLift, $"{flatLift} against {freeLift}");
    }

    /// <summary>
    /// Offsets are divided by the half width of 16 and combined as a straight-line distance. For
    /// (20, 13) that is sqrt(0.25² + 0.1875²) = 0.3125. An edge midpoint gives 1 and a corner the
    /// square root of 2, so the result can exceed 1.
    /// </summary>
    [Theory]
    [InlineData(16, 16, 0f)]
    [InlineData(16, 0, 1f)]
    [InlineData(0, 16, 1f)]
    [InlineData(32, 16, 1f)]
    [InlineData(0, 0, 1.4142135f)]
    [InlineData(32, 32, 1.4142135f)]
    [InlineData(20, 13, 0.3125f)]
    public void DistanceFromTheCentreSample(int x, int y, float distance)
        => Assert.Equal(distance, LevelEditorTools.DistanceFromCenter(MakeTerrain(), x, y), 6);

    [Fact]
    public void SmoothingUsesValuesAlreadySmoothedAndLeavesTheLastRowAndColumn()
    {
        var h = new float[,] { { 1, 2, 3 }, { 4, 5, 6 }, { 7, 8, 9 } };
        Assert.Same(h, LevelEditorTools.SmoothTerrain(h));
        // [0,0] = mean(1, 2, 4, 5); [1,0] = mean(3, 2, 4, 5); [0,1] = mean(3, 2, 3.5, 5); [1,1] = mean(3, 3.375, 3.5, 5).
        Assert.Equal(new float[,] { { 3f, 3.375f, 3 }, { 3.5f, 3.71875f, 6 }, { 7, 8, 9 } }, h);

        // Only [0,0] lies outside the last row and column, and it becomes (1 + 2 + 3 + 6) / 4 = 3.
        var two = new float[,] { { 1, 2 }, { 3, 6 } };
        LevelEditorTools.SmoothTerrain(two);
        Assert.Equal(new float[,] { { 3, 2 }, { 3, 6 } }, two);

        // A single row is also the last row, so nothing changes.
        var thin = new float[,] { { 1, 5, 9, 2 } };
        LevelEditorTools.SmoothTerrain(thin);
        Assert.Equal(new float[,] { { 1, 5, 9, 2 } }, thin);

        // A 4 x 4 grid has one sample with a full neighbourhood: [1,1] after [0,0], [1,0], [2,0] and [0,1].
        var four = new float[4, 4];
        four[1, 1] = 9f;
        LevelEditorTools.SmoothTerrain(four);
        // The divisors count the samples in each mean: 4 in the corner, 6 along an edge, 9 inside.
        // [2,0] has only 4 because it lies next to the last column, which its mean leaves out.
        float a00 = 9f / 4, a10 = (a00 + 9f) / 6, a20 = (a10 + 9f) / 4, a01 = (a00 + a10 + 9f) / 6;
        Assert.Equal((a00 + a01 + a10 + 9f + a20) / 9, four[1, 1], 6);
    }

    [Fact]
    public void SmoothingAFlatGridKeepsItFlat()
    {
        var h = new float[9, 9];
        for (int j = 0; j < 9; j++)
            for (int i = 0; i < 9; i++) h[j, i] = 0.5f;
        LevelEditorTools.SmoothTerrain(h);
        // An exact comparison holds because sums of 0.5 and their means have no rounding error.
        Assert.All(h.Cast<float>(), v => Assert.Equal(0.5f, v));
    }

    [Fact]
    public void ResetGivesFlatGroundLayerZeroAndNoTrees()
    {
        var t = MakeTerrain(layers: 3, height: 0.2f);
        // All weight goes to layer 2 and a tree is added, so the reset has something to undo.
        var weights = new float[16, 16, 3];
        for (int j = 0; j < 16; j++)
            for (int i = 0; i < 16; i++) weights[j, i, 2] = 1f;
        t.Data!.SetAlphamaps(0, 0, weights);
        t.Data.AddTreeInstance(new TreeInstance { Position = new Vector3(0.5f, 0f, 0.5f), WidthScale = 1, HeightScale = 1 });
        var size = t.Data.Size;

        LevelEditorTools.ResetTerrain(t);
        Assert.All(Heights(t).Cast<float>(), v => Assert.Equal(0.5f, v));
        var m = t.Data.GetAlphamaps(0, 0, 16, 16);
        for (int j = 0; j < 16; j++)
            for (int i = 0; i < 16; i++) Assert.Equal((1f, 0f, 0f), (m[j, i, 0], m[j, i, 1], m[j, i, 2]));
        Assert.Equal(0, t.Data.TreeInstanceCount);
        Assert.Equal(size, t.Data.Size);
    }

    [Fact]
    public void GenerationRefusesWhatItCannotBuild()
    {
        var t = MakeTerrain();
        Assert.Throws<ArgumentException>(() => LevelEditorTools.GenerateStampBasedTerrain(t, Array.Empty<Texture2D>(), 1, 500f, false, 1f));
        Assert.Throws<ArgumentOutOfRangeException>(() => LevelEditorTools.GenerateStampBasedTerrain(t, Stamps(), 1, 0f, false, 1f));
        // NaN needs its own case, because it compares false with any number and slips through a
        // plain "not above zero" test.
        Assert.Throws<ArgumentOutOfRangeException>(() => LevelEditorTools.GenerateStampBasedTerrain(t, Stamps(), 1, float.NaN, false, 1f));
        // The refusals come before the terrain is touched, so its heights are still at the base
        // level.
        Assert.All(Heights(t).Cast<float>(), v => Assert.Equal(0.5f, v));
    }
}
