/*
 * Pins down the table that gives, for each suspension rig and value name, the allowed range, the
 * stock value and whether the player may change it. Count tests fix how many rows each value and
 * rig has, the shape test checks rules that hold for all rows, and a long list of samples checks
 * single rows through getLimit. Further tests tie the table to its neighbours: rig names must
 * agree with the parts catalogue, and each rim or tire index must have a price. A row uses either
 * its integer or its float columns, and the value name decides which.
 */
using Backtrail.Game;

namespace Backtrail.Game.Tests;

public class SuspensionControlLimitsTests
{
    static IReadOnlyList<SuspensionControlLimit> Rows => SuspensionControlLimits.controlLimits;

    /// <summary>
    /// Value names whose rows use the integer columns; names outside this set use the float
    /// columns. A new integer value must be added here, or the shape and row tests will read the
    /// wrong columns.
    /// </summary>
    static readonly HashSet<string> IntValues =
        ["Shocks", "Rim", "Tire", "Axle type", "Brake type", "Show arms", "AWD", "Spring brackets upper mount"];

    /// <summary>
    /// The 33 counts add up to 682, the total checked in TableShape, so a new row changes both
    /// places. Stiffness, Damping and Travel exist for all 52 rigs. The wheel and shock values stop
    /// at 50 because the two snow bike rigs lack them, and Axis width stops at 48 because the two
    /// dirt bike rigs lack it as well.
    /// </summary>
    [Theory]
    [InlineData("Stiffness", 52)]
    [InlineData("Damping", 52)]
    [InlineData("Travel", 52)]
    [InlineData("Shocks size", 50)]
    [InlineData("Shocks", 50)]
    [InlineData("Rim", 50)]
    [InlineData("Tire", 50)]
    [InlineData("Rim size", 50)]
    [InlineData("Wheels radius", 50)]
    [InlineData("Wheels width", 50)]
    [InlineData("Axis width", 48)]
    [InlineData("Rear steering", 18)]
    [InlineData("Axle type", 12)]
    [InlineData("Brake type", 12)]
    [InlineData("Show arms", 2)]
    [InlineData("Middle frame width", 2)]
    [InlineData("Shocks offset", 8)]
    [InlineData("Shocks height", 8)]
    [InlineData("Perch height", 7)]
    [InlineData("Perch width", 7)]
    [InlineData("Trailing arm mount width", 1)]
    [InlineData("AWD", 1)]
    [InlineData("Frames width", 5)]
    [InlineData("Front frame offset", 3)]
    [InlineData("Rear frame offset", 3)]
    [InlineData("Leaf spring mount height", 5)]
    [InlineData("Spring brackets upper mount", 5)]
    [InlineData("Trailing arms offset", 3)]
    [InlineData("Trailing arms height", 3)]
    [InlineData("Rear axle offset", 7)]
    [InlineData("Shock ups height", 7)]
    [InlineData("Shock ups offset", 6)]
    [InlineData("Axis offset", 3)]
    public void RowCountPerValueName(string valueName, int count)
    {
        Assert.Equal(count, Rows.Count(r => r.ValueName == valueName));
    }

    /// <summary>
    /// The snow bike rigs have only Stiffness, Damping and Travel. The dirt bike rigs add the seven
    /// values that 50 rigs share, which gives 10. The Sawtooth rigs have no rows, so a lookup for
    /// them finds nothing.
    /// </summary>
    [Theory]
    [InlineData("AssetFrontSuspension", 17)]
    [InlineData("SnowBikeFrontSuspension", 3)]
    [InlineData("SnowBikeRearSuspension", 3)]
    [InlineData("DirtBikeFrontSuspension", 10)]
    [InlineData("DirtBikeRearSuspension", 10)]
    [InlineData("SawtoothFrontSuspension", 0)]
    [InlineData("SawtoothRearSuspension", 0)]
    public void RowCountPerRig(string rig, int count)
    {
        Assert.Equal(count, Rows.Count(r => r.SuspensionName == rig));
    }

    [Fact]
    public void TableShape()
    {
        Assert.Equal(682, Rows.Count);
        Assert.Equal(52, Rows.Select(r => r.SuspensionName).Distinct().Count());
        Assert.Equal(33, Rows.Select(r => r.ValueName).Distinct().Count());
        // As many distinct pairs as rows means that no rig lists a value twice, so a lookup by rig
        // and value can match one row at most.
        Assert.Equal(682, Rows.Select(r => (r.SuspensionName, r.ValueName)).Distinct().Count());
        Assert.All(Rows, r =>
        {
            // Integer minimum and stock are 0 in float rows too, where they are simply unused. For
            // integer rows it means that choices count from 0 and the first one is stock.
            Assert.Equal(0, r.iMin);
            Assert.Equal(0, r.iDef);
            if (IntValues.Contains(r.ValueName))
            {
                // The float columns of an integer row stay zero, so code that reads the wrong
                // columns gets an empty range.
                Assert.Equal((0f, 0f, 0f), (r.fMin, r.fMax, r.fDef));
                Assert.True(r.iMax > 0, r.ToString());
            }
            else
            {
                Assert.Equal(0, r.iMax);
                // The stock value may lie on an edge, as with MonsterFrontSuspension Travel, which
                // runs from 0.5 to 1.1 with stock 0.5, but the range itself must not be empty.
                Assert.True(r.fMin <= r.fDef && r.fDef <= r.fMax && r.fMin < r.fMax, r.ToString());
            }
        });
    }

    [Fact]
    public void RigNamesDifferFromThePartsCatalogueOnlyByTheKnownFour()
    {
        // Both sides become sets because a rig has many rows in the limits table. DEFAULT is
        // dropped from the catalogue names since it is no rig and has no limits.
        var limited = Rows.Select(r => r.SuspensionName).ToHashSet();
        var sold = Suspensions.suspensions.Select(r => r.partName).Where(n => n != "DEFAULT").ToHashSet();
        // Two rigs are sold without limits, and below two have limits without being sold. Any
        // other mismatch, such as a misspelt rig name in one table, fails here.
        Assert.Equal(["SawtoothFrontSuspension", "SawtoothRearSuspension"], sold.Except(limited).Order());
        Assert.Equal(["Crawler3TrophyFrontSuspension", "Crawler4TrophyFrontSuspension"], limited.Except(sold).Order());
    }

    [Fact]
    public void OnlyTheStriderRigsHaveANonZeroStockAxisWidth()
    {
        // A stock width of 0 would not even fit StriderFrontSuspension, whose range starts at
        // 0.03; its stock is 0.05.
        var rigs = Rows.Where(r => r.ValueName == "Axis width" && r.fDef != 0).Select(r => r.SuspensionName).Order();
        Assert.Equal(["StriderFrontSuspension", "StriderRearSuspension"], rigs);
    }

    // rig, value, min, max, stock, modifiable; integer rows are recognised by the value name
    [Theory]
    [InlineData("AssetFrontSuspension", "Stiffness", 1000, 50000, 15000, true)]
    [InlineData("MonsterRearSuspension", "Stiffness", 8000, 50000, 15000, true)]
    [InlineData("SolidAxleFrontSuspension", "Stiffness", 1000, 50000, 20000, true)]
    [InlineData("DirtBikeRearSuspension", "Stiffness", 1000, 50000, 40000, false)]
    [InlineData("MonsterFrontSuspension", "Damping", 100, 10000, 2000, true)]
    [InlineData("SnowBikeFrontSuspension", "Damping", 100, 10000, 3000, false)]
    [InlineData("AssetRearSuspension", "Damping", 100, 10000, 1000, true)]
    [InlineData("SnowBikeRearSuspension", "Travel", 0.2, 0.6, 0.4, false)]
    [InlineData("SnowBikeFrontSuspension", "Travel", 0.3, 0.7, 0.5, false)]
    [InlineData("SportATVFrontSuspension", "Travel", 0.1, 0.4, 0.2, true)]
    [InlineData("ATV5RearSuspension", "Travel", 0.1, 0.3, 0.2, true)]
    [InlineData("Crawler3TrophyFrontSuspension", "Travel", 0.1, 0.5, 0.3, true)]
    [InlineData("BugRearSuspension", "Travel", 0.1, 0.5, 0.3, true)]
    [InlineData("Q1000UTVRearSuspension", "Travel", 0.1, 0.4, 0.3, true)]
    [InlineData("IBeamFrontSuspension", "Travel", 0.1, 0.6, 0.3, true)]
    [InlineData("MonsterFrontSuspension", "Travel", 0.5, 1.1, 0.5, true)]
    [InlineData("DirtBikeFrontSuspension", "Travel", 0.1, 0.5, 0.4, true)]
    [InlineData("TrophyRearSuspension", "Travel", 0.1, 0.7, 0.3, true)]
    [InlineData("MonsterRearSuspension", "Shocks size", 1, 2, 1, true)]
    [InlineData("DirtBikeFrontSuspension", "Shocks size", 1, 3, 1, false)]
    [InlineData("DirtBikeFrontSuspension", "Shocks", 0, 2, 0, false)]
    [InlineData("ATV3RearSuspension", "Rim", 0, 3, 0, true)]
    [InlineData("ATV3FrontSuspension", "Rim", 0, 3, 0, false)]
    [InlineData("DirtBikeRearSuspension", "Rim", 0, 2, 0, true)]
    [InlineData("StriderRearSuspension", "Rim", 0, 8, 0, true)]
    [InlineData("ATV3RearSuspension", "Tire", 0, 7, 0, true)]
    [InlineData("DuneUTVFrontSuspension", "Tire", 0, 7, 0, false)]
    [InlineData("DirtBikeFrontSuspension", "Tire", 0, 2, 0, true)]
    [InlineData("BugFrontSuspension", "Rim size", 0.5, 1.5, 1, false)]
    [InlineData("DirtBikeFrontSuspension", "Rim size", 0.5, 1.1, 1, true)]
    [InlineData("StriderRearSuspension", "Wheels radius", 0.5, 1.3, 1, true)]
    [InlineData("StriderFrontSuspension", "Wheels radius", 0.5, 1.5, 1, true)]
    [InlineData("DirtBikeRearSuspension", "Wheels width", 0.5, 2, 1, true)]
    [InlineData("StriderFrontSuspension", "Axis width", 0.03, 0.1, 0.05, true)]
    [InlineData("Crawler4SolidAxleRearSuspension", "Axis width", 0, 0.15, 0, true)]
    [InlineData("Crawler5SolidAxleFrontSuspension", "Axis width", 0, 0.3, 0, true)]
    [InlineData("Crawler4TrophyRearSuspension", "Axis width", 0, 0.1, 0, true)]
    [InlineData("Q1000RUTVFrontSuspension", "Axis width", 0, 0.4, 0, true)]
    [InlineData("MonsterRearSuspension", "Axis width", 0, 0.07, 0, true)]
    [InlineData("IBeamFrontSuspension", "Axis width", 0, 0.04, 0, true)]
    [InlineData("RoadsterFrontSuspension", "Axis width", 0, 1, 0, true)]
    [InlineData("ATV1FrontSuspension", "Axis width", 0, 0.2, 0, true)]
    [InlineData("CrawlerSolidAxleFrontSuspension", "Rear steering", 0, 1, 0, false)]
    [InlineData("CrawlerSolidAxleRearSuspension", "Rear steering", 0, 1, 0, true)]
    [InlineData("Crawler2SolidAxleRearSuspension", "Axle type", 0, 1, 0, true)]
    [InlineData("AssetRearSuspension", "Show arms", 0, 1, 0, false)]
    [InlineData("AssetFrontSuspension", "Middle frame width", 0, 0.15, 0, false)]
    [InlineData("DoubleSolidAxleRearSuspension", "Shocks offset", -0.2, 0.2, 0, false)]
    [InlineData("Crawler3TrophyRearSuspension", "Shocks offset", -0.1, 0.1, 0, false)]
    [InlineData("TrophyRearSuspension", "Shocks height", -0.05, 0.05, 0, false)]
    [InlineData("AssetRearSuspension", "Shocks height", -0.05, 0.1, 0, false)]
    [InlineData("IBeamFrontSuspension", "Perch height", -0.05, 0.1, 0, false)]
    [InlineData("TrophyFrontSuspension", "Perch height", -0.05, 0.05, 0, false)]
    [InlineData("Crawler4TrophyFrontSuspension", "Perch width", -0.02, 0.1, 0, false)]
    [InlineData("IndependentFrontSuspension", "Perch width", -0.03, 0.1, 0, false)]
    [InlineData("IBeamFrontSuspension", "Perch width", -0.05, 0.1, 0, false)]
    [InlineData("SolidAxleFrontSuspension", "Perch width", 0, 0.1, 0, false)]
    [InlineData("IBeamFrontSuspension", "Trailing arm mount width", -0.1, 0.1, 0, false)]
    [InlineData("IndependentFrontSuspension", "AWD", 0, 1, 0, true)]
    [InlineData("DoubleSolidAxleRearSuspension", "Frames width", -0.1, 0.1, 0, false)]
    [InlineData("StriderFrontSuspension", "Rear frame offset", -0.1, 0.1, 0, false)]
    [InlineData("StriderRearSuspension", "Leaf spring mount height", -0.02, 0.02, 0, true)]
    [InlineData("SolidAxleRearSuspension", "Spring brackets upper mount", 0, 1, 0, true)]
    [InlineData("Crawler4TrophyRearSuspension", "Trailing arms height", -0.1, 0.1, 0, false)]
    [InlineData("DragATVRearSuspension", "Rear axle offset", -0.5, 0.5, 0, true)]
    [InlineData("ATV2RearSuspension", "Rear axle offset", 0, 0.4, 0, true)]
    [InlineData("DragATVRearSuspension", "Shock ups height", -0.1, 0.1, 0, false)]
    [InlineData("SportATVRearSuspension", "Shock ups offset", -0.1, 0.1, 0, false)]
    [InlineData("BugRearSuspension", "Axis offset", 0, 0.4, 0, true)]
    public void GetLimitGivesTheRow(string rig, string value, double min, double max, double stock, bool modifiable)
    {
        // The lookup takes the rig name first and the value name second; both are strings, so
        // swapped arguments would compile and give null.
        var row = SuspensionControlLimits.getLimit(rig, value);
        Assert.NotNull(row);
        Assert.Equal((rig, value, modifiable), (row.SuspensionName, row.ValueName, row.ModifiableByPlayer));
        // The test data arrives as double for both kinds of row and is cast to the column type
        // before comparing. Without the cast to float, 0.2 would differ from the stored 0.2f,
        // because the two types round it differently.
        if (IntValues.Contains(value))
            Assert.Equal(((int)min, (int)max, (int)stock), (row.iMin, row.iMax, row.iDef));
        else
            Assert.Equal(((float)min, (float)max, (float)stock), (row.fMin, row.fMax, row.fDef));
        // The table's own row is returned on each call, not a new object.
        Assert.Same(row, SuspensionControlLimits.getLimit(rig, value));
    }

    /// <summary>
    /// Names must match exactly: a lower-case letter, a trailing space or an empty value name gives
    /// null, and so does a real value that the rig lacks. DEFAULT is not a catch-all row either, so
    /// callers must handle null.
    /// </summary>
    [Theory]
    [InlineData("SawtoothFrontSuspension", "Stiffness")]
    [InlineData("SawtoothRearSuspension", "Rim")]
    [InlineData("SnowBikeRearSuspension", "Rim")]
    [InlineData("SnowBikeFrontSuspension", "Tire")]
    [InlineData("IBeamFrontSuspension", "Rear steering")]
    [InlineData("DirtBikeFrontSuspension", "Axis width")]
    [InlineData("AssetFrontSuspension", "shocks")]
    [InlineData("AssetFrontSuspension", "Shocks ")]
    [InlineData("assetfrontsuspension", "Shocks")]
    [InlineData("DEFAULT", "Stiffness")]
    [InlineData("AssetFrontSuspension", "")]
    public void GetLimitHasNoFallback(string rig, string value)
    {
        Assert.Null(SuspensionControlLimits.getLimit(rig, value));
    }

    [Fact]
    public void EveryRimAndTireIndexARigAllowsHasAPrice()
    {
        // Links the two tables: raising a Rim or Tire maximum without adding the matching wheel
        // part fails here.
        foreach (var row in Rows.Where(r => r.ValueName is "Rim" or "Tire"))
        {
            // The maximum is itself a valid index, so a Rim limit of 3 checks four parts, Rim0 to
            // Rim3.
            for (int index = 0; index <= row.iMax; index++)
            {
                // The part name is the value name followed directly by the index, for example
                // Tire7, so renaming either value breaks the price lookup.
                var price = VehicleParts.GetPart(VehicleType.Any, PartType.Wheel, row.ValueName + index);
                Assert.NotNull(price);
                // Confirms that the price belongs to this exact part and is not some general row
                // returned in its place.
                Assert.Equal(row.ValueName + index, price.partName);
            }
        }
    }

    [Fact]
    public void ShocksAndShocksSizeAreDifferentRows()
    {
        // One name is the beginning of the other, so a lookup by prefix could mix them up. Shocks
        // is an integer choice from 0 to 2, while Shocks size is a float scale from 1 to 3.
        var shocks = SuspensionControlLimits.getLimit("AssetFrontSuspension", "Shocks")!;
        var size = SuspensionControlLimits.getLimit("AssetFrontSuspension", "Shocks size")!;
        Assert.Equal(2, shocks.iMax);
        Assert.Equal((1f, 3f), (size.fMin, size.fMax));
    }
}
