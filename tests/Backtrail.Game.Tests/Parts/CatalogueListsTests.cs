/*
 * Guards two things that callers of the parts catalogue rely on. The shared row lists must refuse
 * writes made through any wider interface, and the enum numbers must keep their values. One
 * generic helper does the list checks for six tables; the number checks cast each enum value to
 * int.
 */
using Backtrail.Game;

namespace Backtrail.Game.Tests;

public class CatalogueListsTests
{
    [Fact]
    public void RowListsCannotBeChangedByCallers()
    {
        AssertReadOnly(VehicleParts.Parts);
        AssertReadOnly(PowerParts.Parts);
        AssertReadOnly(Suspensions.suspensions);
        AssertReadOnly(Suspensions.suspensionUpgrades);
        AssertReadOnly(Suspensions.wheelsUpgrades);
        AssertReadOnly(SuspensionControlLimits.controlLimits);
    }

    static void AssertReadOnly<T>(IReadOnlyList<T> rows)
    {
        var list = Assert.IsAssignableFrom<IList<T>>(rows);
        Assert.True(list.IsReadOnly);
        // An array also reports IsReadOnly through IList<T> yet accepts this element write, so the
        // flag alone proves little.
        Assert.Throws<NotSupportedException>(() => list[0] = list[^1]);
        Assert.Throws<NotSupportedException>(() => list.Clear());
        Assert.IsNotType<T[]>(rows);
    }

    [Fact]
    public void EnumerationNumbersAreStable()
    {
        Assert.Equal([0, 1, 2, 3, 4, 5, 6, 7], Enum.GetValues<VehicleType>().Select(v => (int)v));
        Assert.Equal(13, (int)PartType.GunRack);
        Assert.Equal(12, (int)PartType.Adjustment);
        Assert.Equal(8, (int)PartType.Snorkel);
        // Range(0, 14) is 0 to 13, so a gap, a duplicate or an extra member fails.
        Assert.Equal(Enumerable.Range(0, 14), Enum.GetValues<PartType>().Select(v => (int)v).Order());
        Assert.Equal(13, (int)PowerPartType.Turbo);
        Assert.Equal(10, (int)PowerPartType.EnginePower);
        Assert.Equal(Enumerable.Range(0, 14), Enum.GetValues<PowerPartType>().Select(v => (int)v).Order());
    }
}
