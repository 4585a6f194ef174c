/*
 * Checks the gear table of GearsManager: the ratio and the limits for each gear id, and the arrays
 * that hold them. Ids 0 to 4 index the five default gears, and id -1 has a ratio of its own that
 * is not in the array.
 */
using Backtrail.Game;

namespace Backtrail.Game.Tests;

public class GearsManagerTests
{
    /// <summary>
    /// Ids past the end read the last gear, so 5, 7 and int.MaxValue give 0.55. The two extreme
    /// integers also guard against overflow in the index arithmetic.
    /// </summary>
    [Theory]
    [InlineData(-1, 2f, 0.1f, 4f)]
    [InlineData(0, 3.0f, 0.1f, 4f)]
    [InlineData(1, 1.4f, 0.1f, 4f)]
    [InlineData(2, 0.9f, 0.1f, 4f)]
    [InlineData(3, 0.7f, 0.1f, 4f)]
    [InlineData(4, 0.55f, 0.1f, 4f)]
    [InlineData(5, 0.55f, 0.1f, 4f)]
    [InlineData(7, 0.55f, 0.1f, 4f)]
    [InlineData(int.MaxValue, 0.55f, 0.1f, 4f)]
    // No gear has an id below -1: such ids read the first gear instead of failing.
    [InlineData(-2, 3.0f, 0.1f, 4f)]
    [InlineData(int.MinValue, 3.0f, 0.1f, 4f)]
    public void DefaultsAndLimitsPerGear(int gearId, float def, float min, float max)
    {
        Assert.Equal(def, GearsManager.GetDefaultGear(gearId));
        Assert.Equal(min, GearsManager.GetMinLimit(gearId));
        Assert.Equal(max, GearsManager.GetMaxLimit(gearId));
    }

    [Fact]
    public void ArraysAreFreshCopies()
    {
        var gears = GearsManager.DefaultGears;
        Assert.Equal(new[] { 3.0f, 1.4f, 0.9f, 0.7f, 0.55f }, gears);
        // Writes into the returned arrays and reads the properties again: a shared array would
        // show 99 and change the gears for all callers.
        gears[0] = 99f;
        GearsManager.GearsMinLimits[0] = 99f;
        GearsManager.GearsMaxLimits[0] = 99f;
        Assert.Equal(3.0f, GearsManager.DefaultGears[0]);
        Assert.Equal(0.1f, GearsManager.GearsMinLimits[0]);
        Assert.Equal(4.0f, GearsManager.GearsMaxLimits[0]);
        Assert.NotSame(GearsManager.DefaultGears, GearsManager.DefaultGears);
        Assert.Equal(9f, GearsManager.TopGear);
        Assert.Equal(2f, GearsManager.DefaultLowGear);
    }
}
