/*
 * Checks the suspension price tables and their lookups in Suspensions: which rigs are sold, what
 * each upgrade stage costs, and when a lookup gives no row. The tests read the real static tables,
 * so changing a row or a price there means changing the numbers here. Table totals, single lookups
 * and whole upgrade chains are checked separately, so a row that slips past one test is caught by
 * another. The order of the vehicle kind fallback is tested on a small private table, because the
 * real rows are all of kind Any and cannot show it.
 */
using Backtrail.Game;

namespace Backtrail.Game.Tests;

public class SuspensionsTests
{
    /// <summary>
    /// Rigs that have a stage 0 row and nothing after it. UpgradeChainsOfEverySoldRig expects the
    /// chain [0] for them instead of the standard five stages.
    /// </summary>
    static readonly string[] NotUpgradable = ["SnowBikeFrontSuspension", "SnowBikeRearSuspension", "SawtoothFrontSuspension", "SawtoothRearSuspension"];

    [Fact]
    public void TableShape()
    {
        Assert.Equal(53, Suspensions.suspensions.Count);
        // The total follows from the chains below: 53 rigs less DEFAULT (no rows) and the four in
        // NotUpgradable leaves 48 with five stages, so 48 * 5 + 4 = 244. A stray row beyond a gap
        // in some chain would show up here.
        Assert.Equal(244, Suspensions.suspensionUpgrades.Count);
        Assert.Equal(5, Suspensions.wheelsUpgrades.Count);
        Assert.All(Suspensions.suspensions, r =>
        {
            Assert.Equal(VehicleType.Any, r.vehicleType);
            Assert.Equal("Suspension description", r.partDescription);
        });
        Assert.Equal(53, Suspensions.suspensions.Select(r => r.partName).Distinct().Count());
        // Name and stage together are the lookup key, so a duplicate pair would leave one of the
        // two rows unreachable.
        Assert.Equal(244, Suspensions.suspensionUpgrades.Select(r => (r.SuspensionName, r.Stage)).Distinct().Count());
        // every upgrade row belongs to a rig that is sold
        var sold = Suspensions.suspensions.Select(r => r.partName).ToHashSet();
        Assert.All(Suspensions.suspensionUpgrades, r => Assert.Contains(r.SuspensionName, sold));
    }

    [Theory]
    [InlineData(VehicleType.Truck, "AssetFrontSuspension", "Solid axle PRO", 5000)]
    [InlineData(VehicleType.Any, "AssetRearSuspension", "Solid axle PRO", 5000)]
    [InlineData(VehicleType.Crawler, "MonsterRearSuspension", "Monster suspensions", 5000)]
    [InlineData(VehicleType.Any, "MonsterFrontSuspension", "Monster suspension", 5000)]
    [InlineData(VehicleType.Any, "RoadsterFrontSuspension", "Trophy type", 0)]
    [InlineData(VehicleType.Any, "Crawler4TrophyRearSuspension", "Trophy type", 5000)]
    [InlineData(VehicleType.SideBySide, "Q1000RUTVFrontSuspension", "UTV independent type", 0)]
    [InlineData(VehicleType.Any, "SawtoothRearSuspension", "Rip saw rear suspension", 0)]
    [InlineData(VehicleType.Any, "IBeamFrontSuspension", "I-Beam type", 5000)]
    [InlineData(VehicleType.Bike, "SnowBikeFrontSuspension", "Snow bike suspension", 0)]
    [InlineData(VehicleType.Any, "DEFAULT", "DEFAULT", 5000)]
    public void GetSuspensionFindsTheRig(VehicleType vehicle, string rig, string displayedName, int cost)
    {
        var row = Suspensions.GetSuspension(vehicle, rig);
        Assert.NotNull(row);
        Assert.Equal((rig, displayedName, cost), (row.partName, row.displayedName, row.partCost));
        // Two lookups must return the same instance, so a caller holds a shared table row and must
        // not modify it.
        Assert.Same(row, Suspensions.GetSuspension(vehicle, rig));
    }

    [Theory]
    [InlineData("Crawler3TrophyFrontSuspension")]
    [InlineData("Crawler4TrophyFrontSuspension")]
    [InlineData("NoSuchSuspension")]
    [InlineData("assetfrontsuspension")]
    [InlineData("Q1000UTVFrontSuspension")]
    [InlineData("default")]
    [InlineData("")]
    public void GetSuspensionHasNoDefaultFallback(string rig)
    {
        // The table does hold a DEFAULT row costing 5000, yet an unlisted or differently cased
        // name gives null instead of that price.
        Assert.Null(Suspensions.GetSuspension(VehicleType.Truck, rig));
        Assert.Null(Suspensions.GetSuspension(VehicleType.Any, rig));
        for (int stage = 0; stage <= 5; stage++)
            Assert.Null(Suspensions.GetSuspensionUpgrade(rig, stage));
    }

    [Fact]
    public void UpgradeChainsOfEverySoldRig()
    {
        int[] standard = [0, 1000, 2000, 2000, 3000];
        foreach (var part in Suspensions.suspensions)
        {
            string rig = part.partName;
            // DEFAULT is sold but has no upgrade rows, so its empty chain makes the loop below run
            // zero times and the check after it ask for stage 0. One rig differs from the standard
            // chain just in its last step, 1000 instead of 3000.
            int[] expected = rig switch
            {
                "DEFAULT" => [],
                "Q1000RUTVFrontSuspension" => [0, 1000, 2000, 2000, 1000],
                _ when NotUpgradable.Contains(rig) => [0],
                _ => standard,
            };
            for (int stage = 0; stage < expected.Length; stage++)
            {
                var row = Suspensions.GetSuspensionUpgrade(rig, stage);
                Assert.NotNull(row);
                Assert.Equal((rig, stage, expected[stage]), (row.SuspensionName, row.Stage, row.upgradeCost));
            }
            // the chain ends: asking for the stage after the last gives none
            Assert.Null(Suspensions.GetSuspensionUpgrade(rig, expected.Length));
            Assert.Null(Suspensions.GetSuspensionUpgrade(rig, -1));
        }
    }

    [Theory]
    [InlineData("TrophyFrontSuspension", 4, 3000)]
    [InlineData("Q1000RUTVFrontSuspension", 4, 1000)]
    [InlineData("Q1000UTVRearSuspension", 4, 3000)]
    [InlineData("SnowBikeRearSuspension", 0, 0)]
    [InlineData("AssetFrontSuspension", 1, 1000)]
    public void GetSuspensionUpgradeCosts(string rig, int stage, int cost)
    {
        // A missing row becomes null through the ?. and fails the comparison, even where the
        // expected cost is 0.
        Assert.Equal(cost, Suspensions.GetSuspensionUpgrade(rig, stage)?.upgradeCost);
    }

    [Theory]
    [InlineData("SnowBikeRearSuspension", 1)]
    [InlineData("SawtoothFrontSuspension", 1)]
    [InlineData("AssetFrontSuspension", 5)]
    [InlineData("DEFAULT", 0)]
    [InlineData("trophyfrontsuspension", 1)]
    [InlineData("TrophyFrontSuspension ", 1)]
    public void GetSuspensionUpgradeGivesNone(string rig, int stage)
    {
        // Names are matched exactly: neither a change of case nor a trailing space is forgiven.
        Assert.Null(Suspensions.GetSuspensionUpgrade(rig, stage));
    }

    [Fact]
    public void WheelUpgradeChain()
    {
        int[] costs = [0, 1000, 2000, 3000, 4000];
        for (int stage = 0; stage < costs.Length; stage++)
            Assert.Equal(costs[stage], Suspensions.GetWheelsUpgrade(stage)?.upgradeCost);
        Assert.Null(Suspensions.GetWheelsUpgrade(5));
        Assert.Null(Suspensions.GetWheelsUpgrade(-1));
    }

    /// <summary>
    /// Each row has its own cost, so the cost alone tells which row a lookup chose.
    /// </summary>
    static readonly SuspensionPart[] Fixture =
    [
        new(VehicleType.Any, "DEFAULT", "DEFAULT", "d", 1),
        new(VehicleType.Any, "RigA", "Rig A", "d", 2),
        new(VehicleType.Truck, "RigA", "Truck rig A", "d", 3),
        new(VehicleType.ATV, "RigB", "ATV rig B", "d", 4),
    ];

    [Theory]
    [InlineData(VehicleType.Truck, "RigA", 3)]  // exact vehicle kind first
    [InlineData(VehicleType.ATV, "RigA", 2)]    // then Any
    [InlineData(VehicleType.Truck, "RigB", null)] // never another kind's row, never DEFAULT
    [InlineData(VehicleType.Truck, "RigC", null)]
    public void GetSuspensionFallsBackFromTheVehicleKindToAnyOnly(VehicleType vehicle, string rig, int? cost)
    {
        Assert.Equal(cost, Suspensions.GetSuspension(Fixture, vehicle, rig)?.partCost);
    }
}
