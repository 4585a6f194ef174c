/*
 * Checks how far a setting may be moved from its stock value at each upgrade stage, first with
 * plain numbers and then over the real suspension limits, where the windows must grow steadily up
 * to the full range.
 */
using Backtrail.Game;

namespace Backtrail.Game.Tests;

public class UpgradeStagesTests
{
    [Theory]
    [InlineData(0.1, 0.7, 0.3, 0, 0.26, 0.38)]
    [InlineData(0.1, 0.7, 0.3, 1, 0.22, 0.46)]
    [InlineData(0.1, 0.7, 0.3, 2, 0.18, 0.54)]
    [InlineData(0.1, 0.7, 0.3, 3, 0.14, 0.62)]
    [InlineData(0.1, 0.7, 0.3, 4, 0.1, 0.7)]
    [InlineData(1000, 50000, 20000, 0, 16200, 26000)]
    [InlineData(0.5, 1.1, 0.5, 2, 0.5, 0.86)]        // stock at the lower limit: only the top opens
    [InlineData(0.1, 0.7, 0.3, -1, 0.26, 0.38)]      // a bad stage below stock counts as stock
    [InlineData(0.1, 0.7, 0.3, 9, 0.1, 0.7)]         // past the last stage stays the whole range
    public void AllowedRangeOpensAFifthPerStage(double min, double max, double def, int stage, double lo, double hi)
    {
        // Each side opens by (stage + 1) / 5 of its distance from stock: stage 1 gives 0.3 - 0.2 *
        // 2/5 = 0.22 and 0.3 + 0.4 * 2/5 = 0.46.
        var (allowedMin, allowedMax) = UpgradeStages.AllowedRange((float)min, (float)max, (float)def, stage);
        Assert.Equal(lo, allowedMin, 4);
        Assert.Equal(hi, allowedMax, 4);
    }

    [Fact]
    public void LastStageOpensExactlyTheWholeRangeOfEveryFloatLimit()
    {
        foreach (var row in SuspensionControlLimits.controlLimits.Where(r => r.fMin != r.fMax))
        {
            // Starting from the stock value makes the first window prove that it contains stock.
            var previous = (Min: row.fDef, Max: row.fDef);
            for (int stage = UpgradeStages.Stock; stage <= UpgradeStages.Last; stage++)
            {
                var window = row.AllowedFloatRange(stage);
                Assert.True(window.Min <= previous.Min && window.Max >= previous.Max, $"{row} stage {stage}");
                Assert.True(window.Min >= row.fMin - 1e-6f && window.Max <= row.fMax + 1e-6f, $"{row} stage {stage}");
                previous = window;
            }
            // Exact equality, without the tolerance used above, so rounding may not cut off the
            // end values.
            Assert.Equal((row.fMin, row.fMax), row.AllowedFloatRange(UpgradeStages.Last));
        }
    }
}
