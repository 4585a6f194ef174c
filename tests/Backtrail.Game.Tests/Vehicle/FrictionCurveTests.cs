/*
 * Checks CustomWheelFrictionCurve, which maps wheel slip to grip, and FrictionSettings, which
 * holds the default numbers and builds the forward and side curves from them. A curve is made of
 * up to four keys: (0, 0), the peak, the asymptote and a tail at slip 1. Between keys it eases
 * with flat ends, it reads slip by size regardless of sign, and past the last key it holds that
 * key's value.
 */
using Backtrail.Game;
using Backtrail.Platform;

namespace Backtrail.Game.Tests;

public class FrictionCurveTests
{
    static CustomWheelFrictionCurve Forward() => new FrictionSettings().CreateForwardCurve();
    static CustomWheelFrictionCurve Side() => new FrictionSettings().CreateSideCurve();

    /// <summary>
    /// The keys are at slips 0, 0.06, 0.065 and 1. Slip 0.5325 lies halfway between the last two,
    /// so its value is the mean of 1.25 and 0.7, 0.975. Slips of 1.5 and -7 are beyond the tail and
    /// stay at 0.7.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(0.03f, 0.6f)]
    [InlineData(0.06f, 1.2f)]
    [InlineData(0.065f, 1.25f)]
    [InlineData(0.5325f, 0.975f)]
    [InlineData(1f, 0.7f)]
    [InlineData(-0.03f, 0.6f)]
    [InlineData(-0.5325f, 0.975f)]
    [InlineData(1.5f, 0.7f)]
    [InlineData(-7f, 0.7f)]
    public void ForwardDefaults(float slip, float expected)
    {
        Assert.Equal(expected, Forward().evaluate(slip), 4);
    }

    /// <summary>
    /// Slip 0.02 is t = 2/3 of the way to the peak at 0.03. The easing 3t² - 2t³ gives 1.3333 -
    /// 0.5926 = 0.7407, where a straight line would give 0.6667.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(0.02f, 0.7407f)]
    [InlineData(-0.02f, 0.7407f)]
    [InlineData(0.03f, 1f)]
    [InlineData(0.04f, 1.05f)]
    [InlineData(1f, 0.7f)]
    public void SideDefaults(float slip, float expected)
    {
        Assert.Equal(expected, Side().evaluate(slip), 4);
    }

    [Theory]
    [InlineData(0f, 2f, 0.5f, 3f, 0.1f)]     // peak at 0 is refused: the (0, 0) key wins
    [InlineData(0.06f, 1.2f, 0.065f, 1.25f, 0.7f)]
    [InlineData(0.2f, 0.9f, 0.2f, 5f, 0.4f)] // asymptote at the peak's slip is refused
    public void ZeroSlipIsAlwaysZero(float es, float ev, float a, float av, float t)
    {
        Assert.Equal(0f, new CustomWheelFrictionCurve(es, ev, a, av, t).evaluate(0f));
    }

    [Fact]
    public void KeyAtAnExistingSlipIsRefusedAndTheEarlierKeyWins()
    {
        // An asymptote at slip 1 takes the tail key's place.
        var atOne = new CustomWheelFrictionCurve(0.06f, 1.2f, 1f, 1.25f, 0.7f);
        // Three keys instead of four: the asymptote was added before the tail, so the tail at the
        // same slip was refused. Larger slips then hold 1.25, not 0.7.
        Assert.Equal(3, atOne.curveData.Length);
        Assert.Equal(1.25f, atOne.evaluate(1f), 5);
        Assert.Equal(1.25f, atOne.evaluate(3f), 5);

        // The asymptote repeats the peak's slip: the peak's value stays.
        var same = new CustomWheelFrictionCurve(0.2f, 0.9f, 0.2f, 5f, 0.4f);
        Assert.Equal(3, same.curveData.Length);
        Assert.Equal(0.9f, same.evaluate(0.2f), 5);

        // Rebuilding does not pile keys up.
        same.setupCurve();
        Assert.Equal(3, same.curveData.Length);
    }

    [Fact]
    public void SegmentsEaseWithFlatEnds()
    {
        var c = Forward();
        // Strictly rising up to the peak, strictly falling from the asymptote to the tail.
        float prev = -1f;
        // Sixty steps of 0.001 end at the peak's slip of 0.06. Starting prev at -1 lets the first
        // value, 0, count as a rise.
        for (int i = 0; i <= 60; i++)
        {
            float v = c.evaluate(i * 0.001f);
            Assert.True(v > prev, "rises toward the peak");
            prev = v;
        }
        prev = 2f;
        for (int i = 0; i <= 100; i++)
        {
            // The hundredth step lands on 0.065 + 0.935 = 1, the tail.
            float v = c.evaluate(0.065f + i * 0.00935f);
            Assert.True(v < prev, "falls toward the tail");
            prev = v;
        }
        // Flat at the keys: a tiny step away from the peak barely changes the value.
        Assert.Equal(1.2f, c.evaluate(0.0599f), 3);
    }

    [Theory]
    [InlineData(0.06f, 1.2f, 0.065f, 1.25f, 1.25f)]
    [InlineData(0.03f, 1f, 0.04f, 1.05f, 1.05f)]
    [InlineData(0.03f, 1.4f, 0.04f, 1.05f, 1.4f)]
    [InlineData(0.03f, 0.8f, 0.04f, 0.8f, 0.8f)]
    public void MaxIsTheLargerOfPeakAndAsymptote(float es, float ev, float a, float av, float expected)
    {
        Assert.Equal(expected, new CustomWheelFrictionCurve(es, ev, a, av, 0.7f).max);
    }

    [Fact]
    public void SettingsDefaultsAndTheirCurves()
    {
        var s = new FrictionSettings();
        Assert.Equal(new[] { 0.06f, 1.2f, 0.065f, 1.25f, 0.7f },
            new[] { s.f_ExtremumSlip, s.f_ExtremumValue, s.f_AsymptoteSlip, s.f_AsymptoteValue, s.f_TailValue });
        Assert.Equal(new[] { 0.03f, 1f, 0.04f, 1.05f, 0.7f },
            new[] { s.s_ExtremumSlip, s.s_ExtremumValue, s.s_AsymptoteSlip, s.s_AsymptoteValue, s.s_TailValue });
        var f = s.CreateForwardCurve();
        Assert.Equal((0.06f, 1.2f, 0.065f, 1.25f, 0.7f), (f.extSlip, f.extVal, f.asSlip, f.asVal, f.tailVal));
        // Each call builds a separate curve, so rebuilding or changing one leaves the others
        // alone.
        Assert.NotSame(f, s.CreateForwardCurve());
    }
}
