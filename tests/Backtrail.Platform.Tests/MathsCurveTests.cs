/*
 * Checks how a keyed curve interpolates between its keys, holds the end values outside them, and
 * keeps its keys sorted with no two at the same time. Flat builds a new curve on each call, so a
 * test may edit its own. The expected values between keys come from the Hermite formula written
 * out in the tests.
 */
using Backtrail.Platform;
using static Backtrail.Platform.Tests.MathsAssert;

namespace Backtrail.Platform.Tests;

public class MathsCurveTests
{
    // A friction-like curve with flat tangents.
    static KeyedCurve Flat() => new(new Keyframe(0f, 0f), new Keyframe(0.4f, 1f), new Keyframe(1f, 0.75f), new Keyframe(5f, 0.6f));

    [Theory]
    [InlineData(0.1f)]
    [InlineData(0.2f)]
    [InlineData(0.35f)]
    [InlineData(0.4f)]
    [InlineData(0.7f)]
    [InlineData(0.99f)]
    [InlineData(2.5f)]
    [InlineData(4.9f)]
    public void ZeroTangentsGiveSmoothStepBetweenKeys(float t)
    {
        KeyedCurve c = Flat();
        Keyframe[] k = c.Keys;
        // Finds the segment around t: for 0.7 the keys at 0.4 and 1, so u = 0.5. The test values
        // lie between 0 and 5, which keeps the index inside the array.
        int i = 1;
        while (k[i].Time < t) i++;
        Keyframe a = k[i - 1], b = k[i];
        float u = (t - a.Time) / (b.Time - a.Time);
        // With both tangents at 0, the Hermite formula shrinks to this blend.
        Near(a.Value + (b.Value - a.Value) * (3f * u * u - 2f * u * u * u), c.Evaluate(t), 1e-6f);
    }

    [Theory]
    [InlineData(-10f, 0f)]
    [InlineData(0f, 0f)]
    [InlineData(5f, 0.6f)]
    [InlineData(1e6f, 0.6f)]
    [InlineData(float.NegativeInfinity, 0f)]
    [InlineData(float.PositiveInfinity, 0.6f)]
    public void EndValuesAreHeldOutside(float t, float expected) => Assert.Equal(expected, Flat().Evaluate(t));

    [Fact]
    public void TangentsFollowTheHermiteFormula()
    {
        // The arguments are time, value, in tangent and out tangent. Only the first key's out
        // tangent, 3, and the second key's in tangent, -0.5, shape the segment between them.
        var c = new KeyedCurve(new Keyframe(1f, 2f, 0f, 3f), new Keyframe(3f, -1f, -0.5f, 0f));
        // Tangents are slopes per unit of time, so the formula multiplies them by the segment
        // length, 3 - 1 = 2.
        float d = 2f;
        foreach (float u in new[] { 0.25f, 0.5f, 0.8f })
        {
            float expected = (2 * u * u * u - 3 * u * u + 1) * 2f + (u * u * u - 2 * u * u + u) * d * 3f
                           + (-2 * u * u * u + 3 * u * u) * -1f + (u * u * u - u * u) * d * -0.5f;
            Near(expected, c.Evaluate(1f + u * d), 1e-5f);
        }
        var line = KeyedCurve.Linear(0f, 10f, 2f, 20f);
        Near(15f, line.Evaluate(1f), 1e-5f);
        // Flat tangents would also give 15 at the midpoint. The quarter point proves the line
        // straight: 12.5, against about 11.56 for a smooth step.
        Near(12.5f, line.Evaluate(0.5f), 1e-5f);
        Assert.Equal(20f, line.Evaluate(7f));
        Assert.Equal(4f, KeyedCurve.Constant(0f, 1f, 4f).Evaluate(0.3f));
        // A curve with no keys reads 0, and one with a single key reads that key's value at other
        // times too.
        Assert.Equal(0f, new KeyedCurve().Evaluate(1f));
        Assert.Equal(7f, new KeyedCurve(new Keyframe(2f, 7f)).Evaluate(-1f));
    }

    [Fact]
    public void AddKeyKeepsOrderAndRefusesADuplicatePosition()
    {
        var c = new KeyedCurve(new Keyframe(2f, 20f), new Keyframe(0f, 0f));
        Assert.Equal(new[] { 0f, 2f }, c.Keys.Select(k => k.Time));
        // AddKey returns the index at which the key landed in time order.
        Assert.Equal(1, c.AddKey(1f, 10f));
        Assert.Equal(3, c.AddKey(new Keyframe(3f, 30f, 1f, 1f)));
        Assert.Equal(0, c.AddKey(-1f, -10f));
        float before = c.Evaluate(1.5f);

        // A taken time is refused with -1, and neither the value nor the tangents of the existing
        // key change.
        Assert.Equal(-1, c.AddKey(1f, 999f));
        Assert.Equal(-1, c.AddKey(new Keyframe(2f, 5f, 4f, 4f)));
        Assert.Equal(5, c.Length);
        Assert.Equal(10f, c[2].Value);
        Assert.Equal(before, c.Evaluate(1.5f));

        // Duplicates in the constructor keep the first.
        var d = new KeyedCurve(new Keyframe(1f, 1f), new Keyframe(1f, 2f));
        Assert.Equal(1, d.Length);
        Assert.Equal(1f, d.Evaluate(1f));
    }

    [Fact]
    public void RemoveMoveCopyAndClone()
    {
        KeyedCurve c = Flat();
        Keyframe[] keys = c.Keys;
        keys[0] = new Keyframe(0f, 100f);
        Assert.Equal(0f, c[0].Value); // Keys is a copy

        // The moved key is sorted in again and its new index returned: time 2 comes after 0.4 and
        // 1, so 2.
        Assert.Equal(2, c.MoveKey(0, new Keyframe(2f, 0.5f)));
        Assert.Equal(new[] { 0.4f, 1f, 2f, 5f }, c.Keys.Select(k => k.Time));
        // Time 5 belongs to the last key, so the move is refused and the key at 0.4 stays where it
        // was.
        Assert.Equal(-1, c.MoveKey(0, new Keyframe(5f, 9f)));
        Assert.Equal(new[] { 0.4f, 1f, 2f, 5f }, c.Keys.Select(k => k.Time));

        // With the key at 5 gone, the one at 2 is last and its 0.5 is held from there on.
        c.RemoveKey(3);
        Assert.Equal(0.5f, c.Evaluate(100f));
        Assert.Equal(3, c.Length);

        KeyedCurve copy = c.Clone();
        copy.AddKey(10f, 1f);
        copy.RemoveKey(0);
        Assert.Equal(3, c.Length);
        Assert.Equal(0.5f, c.Evaluate(100f));
        Assert.Equal(1f, copy.Evaluate(100f));
    }
}
