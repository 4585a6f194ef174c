/*
 * Pins down the table of staged power upgrades and the lookup that finds a row by vehicle kind,
 * part kind and stage. Most tests query the real table, for its stage ranges, shape, prices and
 * texts. The last one passes a small fixture to the lookup overload that takes a row list, which
 * shows the fallback order that the real data alone can hardly prove. A lookup without a matching
 * row gives null, not an exception.
 */
using Backtrail.Game;

namespace Backtrail.Game.Tests;

public class PowerPartsTests
{
    /// <summary>
    /// Pairs each kind with its last stage. Diesel and EnginePower are left out because they break
    /// the pattern: Diesel has only stages 3 and 4 for trucks, and EnginePower has no rows.
    /// </summary>
    public static TheoryData<PowerPartType, int> StagedKinds => new()
    {
        { PowerPartType.EngineBlock, 4 }, { PowerPartType.Head, 4 }, { PowerPartType.Valvetrain, 4 },
        { PowerPartType.Grip, 4 }, { PowerPartType.Weight, 4 }, { PowerPartType.Durability, 4 },
        { PowerPartType.Turbo, 4 }, { PowerPartType.Blower, 4 }, { PowerPartType.Gearing, 4 },
        { PowerPartType.Gearbox, 1 }, { PowerPartType.Ebrake, 1 }, { PowerPartType.TankTracks, 1 },
    };

    [Theory]
    [MemberData(nameof(StagedKinds))]
    public void EveryVehicleKindHasStagesFromStockToTheLastAndNoneBeyond(PowerPartType kind, int lastStage)
    {
        foreach (var vehicle in Enum.GetValues<VehicleType>())
        {
            // The stages just outside the range, -1 here and lastStage + 1 below, must give null,
            // so a caller can detect the end of an upgrade path.
            Assert.Null(PowerParts.GetPart(vehicle, kind, -1));
            for (int stage = 0; stage <= lastStage; stage++)
            {
                var row = PowerParts.GetPart(vehicle, kind, stage);
                Assert.NotNull(row);
                Assert.Equal(stage, row.Stage);
                Assert.Equal(kind, row.partType);
                // An exact vehicle row would win over an Any row, so getting Any for each vehicle
                // kind shows that none of them overrides these stages.
                Assert.Equal(VehicleType.Any, row.vehicleType);
                if (stage == 0) Assert.Equal(0, row.partCost);
            }
            Assert.Null(PowerParts.GetPart(vehicle, kind, lastStage + 1));
        }
    }

    [Fact]
    public void TableShape()
    {
        var rows = PowerParts.Parts;
        // Nine kinds with stages 0 to 4 give 45 rows, three kinds with stages 0 and 1 give 6, and
        // Diesel adds 2, which makes 53.
        Assert.Equal(53, rows.Count);
        // The three columns together form the key; a repeated key would make the lookup depend on
        // row order.
        Assert.Equal(rows.Count, rows.Select(r => (r.vehicleType, r.partType, r.Stage)).Distinct().Count());
        Assert.All(rows, r => Assert.True(r.IncrementPercantage >= 0 && r.partCost >= 0, r.Description));
        Assert.DoesNotContain(rows, r => r.partType == PowerPartType.EnginePower);
        // Where keeps table order, so this also requires stage 3 to be listed before stage 4.
        Assert.Equal([3, 4], rows.Where(r => r.partType == PowerPartType.Diesel).Select(r => r.Stage));
        Assert.All(rows.Where(r => r.partType == PowerPartType.Diesel), r => Assert.Equal(VehicleType.Truck, r.vehicleType));
    }

    [Fact]
    public void TurboAndBlowerMatchStageByStage()
    {
        for (int stage = 0; stage <= UpgradeStages.Last; stage++)
        {
            var turbo = PowerParts.GetPart(VehicleType.Any, PowerPartType.Turbo, stage)!;
            var blower = PowerParts.GetPart(VehicleType.Any, PowerPartType.Blower, stage)!;
            Assert.Equal(turbo.partCost, blower.partCost);
            // Stage 0 gives nothing, then stages 1 to 4 give 15, 17, 19 and 21 percent; stage 3,
            // for example, is 13 + 2 * 3 = 19.
            Assert.Equal(stage == 0 ? 0f : 13 + 2 * stage, turbo.IncrementPercantage);
            Assert.Equal(turbo.IncrementPercantage, blower.IncrementPercantage);
        }
    }

    [Theory]
    [InlineData(VehicleType.Truck, PowerPartType.Diesel, 3, 10000, 20f, "Swap to a diesel and ROLL COAL!")]
    [InlineData(VehicleType.Truck, PowerPartType.Diesel, 4, 10000, 20f, "Swap to a diesel and ROLL COAL!")]
    [InlineData(VehicleType.Crawler, PowerPartType.Grip, 2, 1500, 10f, "Tuned suspension geometry.\r\n+10% Grip!")]
    [InlineData(VehicleType.Any, PowerPartType.Turbo, 0, 0, 0f, "No turbo")]
    [InlineData(VehicleType.Any, PowerPartType.Gearing, 1, 5000, 0f, "")]
    [InlineData(VehicleType.Truck, PowerPartType.EngineBlock, 4, 5000, 20f, "Blueprinted big block with all forged components.\r\n +20% power!")]
    [InlineData(VehicleType.ATV, PowerPartType.Weight, 4, 8000, 20f, "Titanium chassis components.\r\n-20% weight!")]
    [InlineData(VehicleType.Bike, PowerPartType.Ebrake, 1, 10000, 0f, "E-brake installed")]
    public void GetPartFindsTheRow(VehicleType vehicle, PowerPartType kind, int stage, int cost, float percent, string description)
    {
        var row = PowerParts.GetPart(vehicle, kind, stage);
        Assert.NotNull(row);
        Assert.Equal((cost, percent, description), (row.partCost, row.IncrementPercantage, row.Description));
        // Repeated lookups must return the same object, so callers may compare rows by reference.
        Assert.Same(row, PowerParts.GetPart(vehicle, kind, stage));
    }

    /// <summary>
    /// Covers a wrong vehicle kind, stages below and above those that exist, and an extreme number.
    /// Asking with Any does not reach the truck-only Diesel rows, because the fallback runs from a
    /// kind to Any and not back.
    /// </summary>
    [Theory]
    [InlineData(VehicleType.ATV, PowerPartType.Diesel, 3)]
    [InlineData(VehicleType.Any, PowerPartType.Diesel, 3)]
    [InlineData(VehicleType.Truck, PowerPartType.Diesel, 1)]
    [InlineData(VehicleType.Truck, PowerPartType.Diesel, 5)]
    [InlineData(VehicleType.Any, PowerPartType.Turbo, 5)]
    [InlineData(VehicleType.Any, PowerPartType.Gearbox, 2)]
    [InlineData(VehicleType.Any, PowerPartType.TankTracks, 2)]
    [InlineData(VehicleType.Any, PowerPartType.EngineBlock, int.MaxValue)]
    public void GetPartGivesNone(VehicleType vehicle, PowerPartType kind, int stage)
    {
        Assert.Null(PowerParts.GetPart(vehicle, kind, stage));
    }

    [Fact]
    public void EnginePowerHasNoStages()
    {
        // Stages -1 to 5 reach one step past both ends of the 0 to 4 range used by other kinds.
        foreach (var vehicle in Enum.GetValues<VehicleType>())
            for (int stage = -1; stage <= 5; stage++)
                Assert.Null(PowerParts.GetPart(vehicle, PowerPartType.EnginePower, stage));
    }

    /// <summary>
    /// The Any row for Head stage 1 comes before the truck row on purpose: a lookup that took the
    /// first acceptable row would return "any 1" for a truck and fail.
    /// </summary>
    static readonly PowerPart[] Fixture =
    [
        new(VehicleType.Any, PowerPartType.Head, 1, 100, 5, "any 1"),
        new(VehicleType.Any, PowerPartType.Head, 2, 200, 10, "any 2"),
        new(VehicleType.Truck, PowerPartType.Head, 1, 150, 7, "truck 1"),
        new(VehicleType.Truck, PowerPartType.Grip, 3, 300, 15, "truck grip"),
    ];

    [Theory]
    [InlineData(VehicleType.Truck, PowerPartType.Head, 1, "truck 1")]  // exact vehicle kind first
    [InlineData(VehicleType.Truck, PowerPartType.Head, 2, "any 2")]    // then Any
    [InlineData(VehicleType.ATV, PowerPartType.Head, 1, "any 1")]
    [InlineData(VehicleType.ATV, PowerPartType.Grip, 3, null)]         // never another kind's row
    [InlineData(VehicleType.Truck, PowerPartType.Head, 3, null)]       // never another stage
    public void GetPartFallsBackFromTheVehicleKindToAnyOnly(VehicleType vehicle, PowerPartType kind, int stage, string? description)
    {
        // The null-conditional turns a missing row into a null description, so one assertion
        // serves both found and missing cases.
        Assert.Equal(description, PowerParts.GetPart(Fixture, vehicle, kind, stage)?.Description);
    }
}
