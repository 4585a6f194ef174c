/*
 * Checks the part price table in VehicleParts, its lookup with fallback rows, and the hex colour
 * parser used for paint and mud. The first tests fix the size and key rules of the real table; the
 * lookup tests then depend on those rules, above all on there being at most one DEFAULT row per
 * part type. Since the real rows are all of kind Any, the complete fallback order is shown on a
 * small table with rows for single vehicle kinds.
 */
using Backtrail.Game;

namespace Backtrail.Game.Tests;

public class VehiclePartsTests
{
    [Theory]
    [InlineData(PartType.FrontBumper, 8)]
    [InlineData(PartType.RearBumper, 5)]
    [InlineData(PartType.Cage, 9)]
    [InlineData(PartType.Horn, 3)]
    [InlineData(PartType.RoofLight, 5)]
    [InlineData(PartType.RunningBoard, 6)]
    [InlineData(PartType.Snorkel, 3)]
    [InlineData(PartType.Fender, 7)]
    [InlineData(PartType.SpareWheelHolder, 1)]
    [InlineData(PartType.Wheel, 19)]
    [InlineData(PartType.Headlights, 5)]
    [InlineData(PartType.GunRack, 1)]
    [InlineData(PartType.Other, 64)]
    [InlineData(PartType.Adjustment, 0)]
    public void RowCountPerPartType(PartType type, int count)
    {
        // The counts add up to the 136 rows that TableShape expects, so adding a part means
        // raising both its type's count and that total.
        Assert.Equal(count, VehicleParts.Parts.Count(p => p.partType == type));
    }

    [Fact]
    public void TableShape()
    {
        var rows = VehicleParts.Parts;
        Assert.Equal(136, rows.Count);
        Assert.All(rows, r => Assert.Equal(VehicleType.Any, r.vehicleType));
        // Kind, part type and name form the key; a repeated key would make the price depend on the
        // order of the rows.
        Assert.Equal(rows.Count, rows.Select(r => (r.vehicleType, r.partType, r.partName)).Distinct().Count());
        Assert.All(rows, r => Assert.True(r.partCost >= 0, r.partName));

        var typesWithDefault = rows.Where(r => r.partName == "DEFAULT").Select(r => r.partType).ToList();
        // Two DEFAULT rows for one part type would make the fallback price ambiguous.
        Assert.Equal(typesWithDefault.Distinct().Count(), typesWithDefault.Count);
        // Headlights and gun racks have no fallback, which is why
        // GetPartGivesNoneWithoutAnyDefaultRow expects null for their unlisted names.
        Assert.DoesNotContain(PartType.Headlights, typesWithDefault);
        Assert.DoesNotContain(PartType.GunRack, typesWithDefault);
        Assert.Equal("DEFAULT", Assert.Single(rows, r => r.partType == PartType.SpareWheelHolder).partName);
    }

    [Theory]
    // exact rows
    [InlineData(VehicleType.Any, PartType.Wheel, "Tire3", "Tire3", 2500)]
    [InlineData(VehicleType.Any, PartType.Wheel, "Rim0", "Rim0", 0)]
    [InlineData(VehicleType.Any, PartType.Wheel, "Rim8", "Rim8", 4000)]
    [InlineData(VehicleType.Any, PartType.Cage, "ExoCage_Front+Rear", "ExoCage_Front+Rear", 5000)]
    [InlineData(VehicleType.Any, PartType.GunRack, "GunRack", "GunRack", 2000)]
    [InlineData(VehicleType.Any, PartType.Other, "BeadlockPaint", "BeadlockPaint", 500)]
    [InlineData(VehicleType.Any, PartType.Other, "BodyPartPaint", "BodyPartPaint", 2000)]
    [InlineData(VehicleType.Any, PartType.Other, "BedType10", "BedType10", 2000)]
    [InlineData(VehicleType.Any, PartType.Headlights, "HeadlightsYellow", "HeadlightsYellow", 0)]
    // a specific vehicle kind with no rows of its own reaches the Any row by name
    [InlineData(VehicleType.Truck, PartType.Cage, "BedCage", "BedCage", 2000)]
    [InlineData(VehicleType.Bike, PartType.Headlights, "HeadlightsBlue", "HeadlightsBlue", 1000)]
    // unlisted names fall to the Any "DEFAULT" row of their part type
    [InlineData(VehicleType.Truck, PartType.FrontBumper, "FrontBumper9", "DEFAULT", 500)]
    [InlineData(VehicleType.Any, PartType.Wheel, "Tire9", "DEFAULT", 1000)]
    [InlineData(VehicleType.Any, PartType.Wheel, "Rim9", "DEFAULT", 1000)]
    [InlineData(VehicleType.Any, PartType.SpareWheelHolder, "SpareWheelHolder1", "DEFAULT", 1000)]
    [InlineData(VehicleType.Any, PartType.Fender, "", "DEFAULT", 5000)]
    // the part type is part of the key
    [InlineData(VehicleType.Any, PartType.Other, "Rim1", "DEFAULT", 0)]
    // names are case-sensitive: a case variant is an unlisted part
    [InlineData(VehicleType.Any, PartType.Horn, "default", "DEFAULT", 0)]
    [InlineData(VehicleType.Any, PartType.Wheel, "tire3", "DEFAULT", 1000)]
    public void GetPartFindsThePricingRow(VehicleType vehicle, PartType type, string name, string rowName, int cost)
    {
        var row = VehicleParts.GetPart(vehicle, type, name);
        Assert.NotNull(row);
        // The fallback may change the name but not the part type: Rim1 asked for as Other gives
        // the DEFAULT of Other at 0, not a wheel's price.
        Assert.Equal(type, row.partType);
        Assert.Equal(rowName, row.partName);
        Assert.Equal(cost, row.partCost);
        // Repeating the lookup gives the same object, so the result is a shared row that callers
        // should treat as read-only.
        Assert.Same(row, VehicleParts.GetPart(vehicle, type, name));
    }

    [Theory]
    [InlineData(PartType.Headlights, "HeadlightsRed")]
    [InlineData(PartType.Headlights, "headlightswhite")]
    [InlineData(PartType.GunRack, "gunrack")]
    [InlineData(PartType.GunRack, "DEFAULT")]
    [InlineData(PartType.Adjustment, "DEFAULT")]
    [InlineData(PartType.Adjustment, "Rim1")]
    public void GetPartGivesNoneWithoutAnyDefaultRow(PartType type, string name)
    {
        // Asked once for a specific kind and once for Any, since the two enter the fallback at
        // different steps and both must end with null. Asking for "DEFAULT" by name does not help
        // where no such row exists.
        Assert.Null(VehicleParts.GetPart(VehicleType.Truck, type, name));
        Assert.Null(VehicleParts.GetPart(VehicleType.Any, type, name));
    }

    // A small table with rows for one vehicle kind shows every step of the fallback in order.
    static readonly BodyPart[] Fixture =
    [
        new(VehicleType.Any, PartType.Cage, "DEFAULT", 1),
        new(VehicleType.Any, PartType.Cage, "BedCage", 2),
        new(VehicleType.Any, PartType.Cage, "TentCage", 3),
        new(VehicleType.Truck, PartType.Cage, "TentCage", 4),
        new(VehicleType.Truck, PartType.Cage, "DEFAULT", 5),
        new(VehicleType.ATV, PartType.Cage, "TentCage", 6),
        new(VehicleType.Truck, PartType.Horn, "DevilHorns", 7),
    ];

    [Theory]
    [InlineData(VehicleType.Truck, PartType.Cage, "TentCage", 4)]      // 1. exact vehicle kind and name
    [InlineData(VehicleType.Truck, PartType.Cage, "BedCage", 5)]       // 2. the kind's own DEFAULT beats Any's exact name
    [InlineData(VehicleType.ATV, PartType.Cage, "BedCage", 2)]         // 3. Any by name
    [InlineData(VehicleType.ATV, PartType.Cage, "RoofCageLong", 1)]    // 4. Any's DEFAULT
    [InlineData(VehicleType.Truck, PartType.Horn, "BullHorns", null)]  // none: no DEFAULT anywhere for Horn
    [InlineData(VehicleType.ATV, PartType.Horn, "DevilHorns", null)]   // another kind's row is never used
    [InlineData(VehicleType.Truck, PartType.Cage, "tentcage", 5)]      // case differs: treated as unlisted
    public void GetPartFallsBackInOrder(VehicleType vehicle, PartType type, string name, int? cost)
    {
        // The costs 1 to 7 identify the rows. A Truck asking for BedCage has no exact row, so its
        // own DEFAULT (5) is taken before the Any row of that name (2); an ATV has no DEFAULT of
        // its own and does reach 2. Where no step matches, ?. gives null.
        Assert.Equal(cost, VehicleParts.GetPart(Fixture, vehicle, type, name)?.partCost);
    }

    [Theory]
    [InlineData("FDC572FF")]
    [InlineData("#FDC572FF")]
    [InlineData("0xFDC572FF")]
    [InlineData("FDC572")]
    [InlineData("fdc572ff")]
    [InlineData("FDC57200")]
    public void HexToColorReadsRgbAndIgnoresAlpha(string text)
    {
        // FD, C5 and 72 are 253, 197 and 114, each divided by 255. The # or 0x prefix, the letter
        // case and the last two digits make no difference: even an alpha of 00 gives W = 1.
        Assert.Equal(new Vector4(253 / 255f, 197 / 255f, 114 / 255f, 1f), VehicleParts.hexToColor(text));
    }

    [Theory]
    [InlineData("")]
    [InlineData("#FDC57")]
    [InlineData("FDC5ZZ")]
    [InlineData("0x")]
    public void HexToColorRejectsMalformedText(string text)
    {
        // Too few digits, a digit outside hex and a prefix with nothing behind it must throw, so a
        // mistyped colour is noticed and not silently turned into some other one.
        Assert.Throws<FormatException>(() => VehicleParts.hexToColor(text));
    }

    [Fact]
    public void MudColours()
    {
        // These decimals are 253, 197 and 114 over 255, the same colour as FDC572 in the parser
        // test; the wet colour is 79, 46 and 12 over 255.
        AssertColor(new Vector4(0.99216f, 0.77255f, 0.44706f, 1f), VehicleParts.DryMudColor);
        AssertColor(new Vector4(0.30980f, 0.18039f, 0.04706f, 1f), VehicleParts.WetMudColor);
    }

    /// <summary>
    /// Red, green and blue are compared to four decimals because the expected values are rounded
    /// fractions of 255, while W is exactly 1 and needs no tolerance.
    /// </summary>
    static void AssertColor(Vector4 expected, Vector4 actual)
    {
        Assert.Equal(expected.X, actual.X, 4);
        Assert.Equal(expected.Y, actual.Y, 4);
        Assert.Equal(expected.Z, actual.Z, 4);
        Assert.Equal(expected.W, actual.W);
    }
}
