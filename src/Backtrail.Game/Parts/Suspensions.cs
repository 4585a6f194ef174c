using System.Collections.ObjectModel;

namespace Backtrail.Game;

/// <summary>A suspension rig the garage can install: the name it shows, its description and its price.</summary>
/// <param name="vehicleType">The vehicle kind the row applies to; Any is the wildcard.</param>
/// <param name="partName">The rig object's name on the vehicle: the key.</param>
/// <param name="displayedName">The name the garage shows.</param>
/// <param name="partDescription">The description the garage shows.</param>
/// <param name="partCost">Price in money of installing the rig.</param>
public sealed record SuspensionPart(VehicleType vehicleType, string partName, string displayedName, string partDescription, int partCost);

/// <summary>The price of raising a rig to an upgrade stage; a higher stage widens its tuning ranges.</summary>
public sealed record SuspensionUpgrade
{
    /// <summary>The stage this row prices, 0 (stock) to 4.</summary>
    public int Stage { get; }

    /// <summary>Price in money of reaching this stage from the one below.</summary>
    public int upgradeCost { get; }

    /// <summary>The rig object's name.</summary>
    public string SuspensionName { get; }

    public SuspensionUpgrade(string suspensionName, int stage, int upgradeCost)
    {
        SuspensionName = suspensionName;
        Stage = stage;
        this.upgradeCost = upgradeCost;
    }
}

/// <summary>The price of a wheel upgrade stage, the same for every axle.</summary>
/// <param name="Stage">The stage this row prices, 0 (stock) to 4.</param>
/// <param name="upgradeCost">Price in money of reaching this stage from the one below.</param>
public sealed record WheelsUpgrade(int Stage, int upgradeCost);

/// <summary>
/// The garage's fixed catalogue of suspension rigs (name, description, price), their upgrade stages and
/// the wheel upgrade stages. A missing stage means there is no further stage. Built once on first use.
/// </summary>
public static class Suspensions
{
    const string Description = "Suspension description";

    /// <summary>Every rig row, in list order.</summary>
    public static IReadOnlyList<SuspensionPart> suspensions { get; }

    /// <summary>Every rig upgrade stage row, in list order.</summary>
    public static IReadOnlyList<SuspensionUpgrade> suspensionUpgrades { get; }

    /// <summary>Every wheel upgrade stage row, in list order.</summary>
    public static IReadOnlyList<WheelsUpgrade> wheelsUpgrades { get; }

    static Suspensions()
    {
        suspensions = new ReadOnlyCollection<SuspensionPart>(BuildParts());
        suspensionUpgrades = new ReadOnlyCollection<SuspensionUpgrade>(BuildUpgrades());
        wheelsUpgrades = new ReadOnlyCollection<WheelsUpgrade>(BuildWheelsUpgrades());
    }

    /// <summary>
    /// The rig row for this vehicle kind, else the Any row of that rig; null when the rig is not sold.
    /// "DEFAULT" is found only when asked for by name: it is not a fallback.
    /// </summary>
    public static SuspensionPart? GetSuspension(VehicleType vehicleType, string suspensionName) =>
        GetSuspension(suspensions, vehicleType, suspensionName);

    /// <summary>The lookup of <see cref="GetSuspension(VehicleType, string)"/> over any row list.</summary>
    internal static SuspensionPart? GetSuspension(IReadOnlyList<SuspensionPart> rows, VehicleType vehicleType, string suspensionName)
    {
        return FindPart(rows, vehicleType, suspensionName) ?? FindPart(rows, VehicleType.Any, suspensionName);
    }

    /// <summary>The upgrade row of this rig and stage; null means the rig has no such stage.</summary>
    public static SuspensionUpgrade? GetSuspensionUpgrade(string suspensionName, int stage)
    {
        foreach (var row in suspensionUpgrades)
        {
            if (row.Stage == stage && string.Equals(row.SuspensionName, suspensionName, StringComparison.Ordinal))
                return row;
        }
        return null;
    }

    /// <summary>The wheel upgrade row of this stage; null means there is no such stage.</summary>
    public static WheelsUpgrade? GetWheelsUpgrade(int stage)
    {
        foreach (var row in wheelsUpgrades)
        {
            if (row.Stage == stage)
                return row;
        }
        return null;
    }

    static SuspensionPart? FindPart(IReadOnlyList<SuspensionPart> rows, VehicleType vehicleType, string suspensionName)
    {
        foreach (var row in rows)
        {
            if (row.vehicleType == vehicleType && string.Equals(row.partName, suspensionName, StringComparison.Ordinal))
                return row;
        }
        return null;
    }

    static SuspensionPart Part(string partName, string displayedName, int partCost) =>
        new(VehicleType.Any, partName, displayedName, Description, partCost);

    static SuspensionPart[] BuildParts() =>
    [
        Part("DEFAULT",                          "DEFAULT", 5000),
        Part("SolidAxleFrontSuspension",         "Solid axle type", 0),
        Part("SolidAxleRearSuspension",          "Solid axle type", 0),
        Part("AssetFrontSuspension",             "Solid axle PRO", 5000),
        Part("AssetRearSuspension",              "Solid axle PRO", 5000),
        Part("DoubleSolidAxleRearSuspension",    "Double solid axle", 0),
        Part("StriderFrontSuspension",           "Strider front suspension", 0),
        Part("StriderRearSuspension",            "Strider rear suspension", 0),
        Part("MonsterFrontSuspension",           "Monster suspension", 5000),
        Part("MonsterRearSuspension",            "Monster suspensions", 5000),
        Part("SawtoothFrontSuspension",          "Rip saw front suspension", 0),
        Part("SawtoothRearSuspension",           "Rip saw rear suspension", 0),
        Part("IndependentFrontSuspension",       "Independent type", 5000),
        Part("IBeamFrontSuspension",             "I-Beam type", 5000),
        Part("TrophyFrontSuspension",            "Trophy type", 5000),
        Part("TrophyRearSuspension",             "Trophy type", 5000),
        Part("Crawler3TrophyRearSuspension",     "Trophy type", 5000),
        Part("Crawler4TrophyRearSuspension",     "Trophy type", 5000),
        Part("RoadsterFrontSuspension",          "Trophy type", 0),
        Part("CrawlerSolidAxleFrontSuspension",  "Crawler solid axle type", 0),
        Part("CrawlerSolidAxleRearSuspension",   "Crawler solid axle type", 0),
        Part("Crawler2SolidAxleFrontSuspension", "Crawler solid axle type", 0),
        Part("Crawler2SolidAxleRearSuspension",  "Crawler solid axle type", 0),
        Part("Crawler3SolidAxleFrontSuspension", "Crawler solid axle type", 0),
        Part("Crawler3SolidAxleRearSuspension",  "Crawler solid axle type", 0),
        Part("Crawler4SolidAxleFrontSuspension", "Crawler solid axle type", 0),
        Part("Crawler4SolidAxleRearSuspension",  "Crawler solid axle type", 0),
        Part("Crawler5SolidAxleFrontSuspension", "Crawler solid axle type", 0),
        Part("Crawler5SolidAxleRearSuspension",  "Crawler solid axle type", 0),
        Part("DragATVFrontSuspension",           "ATV independent type", 0),
        Part("SportATVFrontSuspension",          "ATV independent type", 0),
        Part("ATV1FrontSuspension",              "ATV independent type", 0),
        Part("ATV2FrontSuspension",              "ATV independent type", 0),
        Part("ATV3FrontSuspension",              "ATV independent type", 0),
        Part("ATV4FrontSuspension",              "ATV independent type", 0),
        Part("ATV5FrontSuspension",              "ATV independent type", 0),
        Part("DragATVRearSuspension",            "ATV solid axle type", 0),
        Part("SportATVRearSuspension",           "ATV solid axle type", 0),
        Part("ATV1RearSuspension",               "ATV solid axle type", 0),
        Part("ATV2RearSuspension",               "ATV solid axle type", 0),
        Part("ATV3RearSuspension",               "ATV solid axle type", 0),
        Part("ATV4RearSuspension",               "ATV solid axle type", 0),
        Part("ATV5RearSuspension",               "ATV solid axle type", 0),
        Part("DuneUTVFrontSuspension",           "UTV independent type", 0),
        Part("DuneUTVRearSuspension",            "UTV independent type", 0),
        Part("Q1000RUTVFrontSuspension",         "UTV independent type", 0),
        Part("Q1000UTVRearSuspension",           "UTV independent type", 0),
        Part("BugFrontSuspension",               "Bug front suspension", 0),
        Part("BugRearSuspension",                "Bug rear suspension", 0),
        Part("DirtBikeFrontSuspension",          "Dirt bike suspension", 0),
        Part("DirtBikeRearSuspension",           "Dirt bike suspension", 0),
        Part("SnowBikeFrontSuspension",          "Snow bike suspension", 0),
        Part("SnowBikeRearSuspension",           "Snow bike suspension", 0),
    ];

    static readonly int[] Standard = [0, 1000, 2000, 2000, 3000];

    // Rigs that cannot be upgraded have their stock stage only.
    static readonly int[] StockOnly = [0];

    // Price of each stage, from stage 0, per rig; "DEFAULT" has no upgrades.
    static readonly (string Rig, int[] StageCosts)[] UpgradePrices =
    [
        ("SolidAxleFrontSuspension",         Standard),
        ("SolidAxleRearSuspension",          Standard),
        ("AssetFrontSuspension",             Standard),
        ("AssetRearSuspension",              Standard),
        ("DoubleSolidAxleRearSuspension",    Standard),
        ("StriderFrontSuspension",           Standard),
        ("StriderRearSuspension",            Standard),
        ("MonsterFrontSuspension",           Standard),
        ("MonsterRearSuspension",            Standard),
        ("SawtoothFrontSuspension",          StockOnly),
        ("SawtoothRearSuspension",           StockOnly),
        ("IndependentFrontSuspension",       Standard),
        ("IBeamFrontSuspension",             Standard),
        ("TrophyFrontSuspension",            Standard),
        ("TrophyRearSuspension",             Standard),
        ("Crawler3TrophyRearSuspension",     Standard),
        ("Crawler4TrophyRearSuspension",     Standard),
        ("RoadsterFrontSuspension",          Standard),
        ("CrawlerSolidAxleFrontSuspension",  Standard),
        ("CrawlerSolidAxleRearSuspension",   Standard),
        ("Crawler2SolidAxleFrontSuspension", Standard),
        ("Crawler2SolidAxleRearSuspension",  Standard),
        ("Crawler3SolidAxleFrontSuspension", Standard),
        ("Crawler3SolidAxleRearSuspension",  Standard),
        ("Crawler4SolidAxleFrontSuspension", Standard),
        ("Crawler4SolidAxleRearSuspension",  Standard),
        ("Crawler5SolidAxleFrontSuspension", Standard),
        ("Crawler5SolidAxleRearSuspension",  Standard),
        ("DragATVFrontSuspension",           Standard),
        ("SportATVFrontSuspension",          Standard),
        ("ATV1FrontSuspension",              Standard),
        ("ATV2FrontSuspension",              Standard),
        ("ATV3FrontSuspension",              Standard),
        ("ATV4FrontSuspension",              Standard),
        ("ATV5FrontSuspension",              Standard),
        ("DragATVRearSuspension",            Standard),
        ("SportATVRearSuspension",           Standard),
        ("ATV1RearSuspension",               Standard),
        ("ATV2RearSuspension",               Standard),
        ("ATV3RearSuspension",               Standard),
        ("ATV4RearSuspension",               Standard),
        ("ATV5RearSuspension",               Standard),
        ("DuneUTVFrontSuspension",           Standard),
        ("DuneUTVRearSuspension",            Standard),
        ("Q1000RUTVFrontSuspension",         [0, 1000, 2000, 2000, 1000]),
        ("Q1000UTVRearSuspension",           Standard),
        ("BugFrontSuspension",               Standard),
        ("BugRearSuspension",                Standard),
        ("DirtBikeFrontSuspension",          Standard),
        ("DirtBikeRearSuspension",           Standard),
        ("SnowBikeFrontSuspension",          StockOnly),
        ("SnowBikeRearSuspension",           StockOnly),
    ];

    static SuspensionUpgrade[] BuildUpgrades()
    {
        var rows = new List<SuspensionUpgrade>();
        foreach (var (rig, costs) in UpgradePrices)
        {
            for (int stage = 0; stage < costs.Length; stage++)
                rows.Add(new SuspensionUpgrade(rig, stage, costs[stage]));
        }
        return rows.ToArray();
    }

    static WheelsUpgrade[] BuildWheelsUpgrades() =>
    [
        new(0, 0),
        new(1, 1000),
        new(2, 2000),
        new(3, 3000),
        new(4, 4000),
    ];
}
