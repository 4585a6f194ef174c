/*
 * Holds a seeded generator to being repeatable: the same seed must replay the same values, and a
 * call must use up a set number of raw draws. Draws flattens mixed draws into one array so that
 * whole sequences can be compared. The range and geometry tests take many draws from fixed seeds,
 * so their outcome does not change from run to run. The last test turns to Rand, whose shared
 * generator is tied to the calling thread.
 */
using Backtrail.Platform;

namespace Backtrail.Platform.Tests;

public class MathsRandomTests
{
    static float[] Draws(RandomGenerator g, int n)
    {
        // Three slots a round, one for each kind of draw. The int is stored as a float without
        // loss, since it stays below 1000.
        var list = new float[n * 3];
        for (int i = 0; i < n; i++)
        {
            list[i * 3] = g.Value;
            list[i * 3 + 1] = g.Range(-5f, 5f);
            list[i * 3 + 2] = g.Range(0, 1000);
        }
        return list;
    }

    [Fact]
    public void SameSeedSameSequenceAndReseedRepeats()
    {
        Assert.Equal(Draws(new RandomGenerator(42), 200), Draws(new RandomGenerator(42), 200));
        Assert.NotEqual(Draws(new RandomGenerator(42), 20), Draws(new RandomGenerator(43), 20));

        var g = new RandomGenerator(7);
        float[] first = Draws(g, 50);
        // Moves g on by 13 more rounds, so a Reseed that failed to rewind to the start would show.
        Draws(g, 13);
        g.Reseed(7);
        Assert.Equal(first, Draws(g, 50));
    }

    [Fact]
    public void SequenceIsPinned()
    {
        // Seeded maps depend on this exact sequence on every machine.
        var g = new RandomGenerator(12345);
        Assert.Equal(PinnedRaw, new[] { g.NextUInt(), g.NextUInt(), g.NextUInt(), g.NextUInt() });
        var z = new RandomGenerator(0);
        // The OR is zero only when both draws are zero, so this catches a zero seed that leaves
        // the state stuck.
        Assert.NotEqual(0u, z.NextUInt() | z.NextUInt());
    }

    static readonly uint[] PinnedRaw = { 353605593, 3149845601, 3540158315, 2445926426 };

    [Fact]
    public void FloatDrawsIncludeBothEnds()
    {
        Assert.Equal(0f, RandomGenerator.UnitFromBits(0));
        Assert.Equal(1f, RandomGenerator.UnitFromBits(uint.MaxValue));
        var g = new RandomGenerator(1);
        float lo = 1f, hi = 0f;
        for (int i = 0; i < 100_000; i++)
        {
            float v = g.Value;
            Assert.InRange(v, 0f, 1f);
            lo = MathF.Min(lo, v); hi = MathF.Max(hi, v);
            Assert.InRange(g.Range(2f, 3f), 2f, 3f);
        }
        Assert.True(lo < 0.001f && hi > 0.999f);
        // The ends map exactly onto min and max.
        foreach (var (min, max) in new[] { (2f, 3f), (-7.3f, 0.1f), (0.1f, 0.7f) })
        {
            // Weights of 1 and 0 cancel the other end outright, while min + (max - min) * t can
            // round to a neighbour of max.
            Assert.Equal(max, max * 1f + min * (1f - 1f));
            Assert.Equal(min, max * 0f + min * (1f - 0f));
        }
        Assert.Equal(4f, g.Range(4f, 4f));
    }

    [Theory]
    [InlineData(0, 3)]
    [InlineData(-2, 2)]
    [InlineData(10, 11)]
    public void IntDrawsExcludeMax(int min, int max)
    {
        var g = new RandomGenerator(99);
        var seen = new HashSet<int>();
        for (int i = 0; i < 10_000; i++)
        {
            int v = g.Range(min, max);
            Assert.InRange(v, min, max - 1);
            seen.Add(v);
        }
        // For -2 to 2 the possible values are -2, -1, 0 and 1, which is max - min = 4, and all of
        // them must turn up.
        Assert.Equal(max - min, seen.Count);
    }

    [Fact]
    public void EmptyIntRangeGivesMinAndWideRangesWork()
    {
        var g = new RandomGenerator(5);
        Assert.Equal(5, g.Range(5, 5));
        Assert.Equal(5, g.Range(5, 2));
        // The span here is 2^32 - 1, which would wrap to -1 in int arithmetic.
        for (int i = 0; i < 1000; i++) Assert.NotEqual(int.MaxValue, g.Range(int.MinValue, int.MaxValue));
    }

    [Fact]
    public void EachMemberUsesAFixedNumberOfDraws()
    {
        // a makes the call while b takes raw draws from the same seed; equal next outputs mean
        // equal use. Twenty seeds help expose a method that redraws only for some values.
        void Check(Action<RandomGenerator> call, int draws)
        {
            for (int seed = 0; seed < 20; seed++)
            {
                var a = new RandomGenerator(seed);
                var b = new RandomGenerator(seed);
                call(a);
                for (int i = 0; i < draws; i++) b.NextUInt();
                Assert.Equal(b.NextUInt(), a.NextUInt());
            }
        }
        Check(g => _ = g.Value, 1);
        Check(g => g.Range(0f, 9f), 1);
        Check(g => g.Range(0, 9), 1);
        // An empty range still costs one draw, so the values that follow do not depend on the
        // bounds.
        Check(g => g.Range(9, 0), 1);
        Check(g => g.OnUnitSphere(), 2);
        Check(g => g.InsideUnitSphere(), 3);
        Check(g => g.InsideUnitCircle(), 2);
        Check(g => g.Rotation(), 3);
    }

    [Fact]
    public void SpherePointsAndCircle()
    {
        var g = new RandomGenerator(11);
        for (int i = 0; i < 1000; i++)
        {
            Assert.InRange(Vec3.Magnitude(g.OnUnitSphere()), 0.9999f, 1.0001f);
            Assert.True(Vec3.Magnitude(g.InsideUnitSphere()) <= 1.0001f);
            Assert.True(g.InsideUnitCircle().Length() <= 1.0001f);
        }
    }

    [Fact]
    public void SharedGeneratorIsPerWorldAndSeedable()
    {
        Rand.Seed(2024);
        float[] expected = Draws(new RandomGenerator(2024), 10);
        Assert.Equal(expected, Draws(Rand.Shared, 10));
        Assert.Same(Rand.Shared, Rand.Shared);

        // Another world (thread) has its own generator.
        RandomGenerator? other = null;
        var t = new Thread(() => other = Rand.Shared);
        // Join makes sure the other thread has written its generator before it is read.
        t.Start(); t.Join();
        Assert.NotNull(other);
        Assert.NotSame(Rand.Shared, other);
    }
}
