using System.Collections.ObjectModel;

namespace Backtrail.Game;

/// <summary>One stage of a drivetrain upgrade for a kind of vehicle.</summary>
/// <param name="vehicleType">The vehicle kind the row applies to; Any is the wildcard.</param>
/// <param name="partType">The upgrade kind.</param>
/// <param name="Stage">The stage this row describes; 0 is stock.</param>
/// <param name="partCost">Price in money of reaching this stage from the one below (0 for stage 0).</param>
/// <param name="IncrementPercantage">The stage's effect in percent (5 means 5 %); never negative.</param>
/// <param name="Description">What the garage shows for this stage.</param>
public sealed record PowerPart(VehicleType vehicleType, PowerPartType partType, int Stage, int partCost, float IncrementPercantage, string Description);

/// <summary>
/// The garage's fixed table of staged drivetrain upgrades: price, effect and text per vehicle kind,
/// upgrade kind and stage. A missing stage means the upgrade path ends there. Built once on first use.
/// </summary>
public static class PowerParts
{
    /// <summary>Every row, in list order. Read-only; callers look rows up with <see cref="GetPart"/>.</summary>
    public static IReadOnlyList<PowerPart> Parts { get; } = new ReadOnlyCollection<PowerPart>(BuildRows());

    // An explicit static constructor keeps the table from being built before its first use.
    static PowerParts() { }

    /// <summary>
    /// The row for this vehicle kind, upgrade kind and stage, else the Any row of that upgrade kind and
    /// stage; null when neither exists (a stage past the last, a diesel on anything but a truck,
    /// any EnginePower stage). Never falls back to another stage or upgrade kind.
    /// </summary>
    public static PowerPart? GetPart(VehicleType vehicleType, PowerPartType partType, int stage) =>
        GetPart(Parts, vehicleType, partType, stage);

    /// <summary>The lookup of <see cref="GetPart(VehicleType, PowerPartType, int)"/> over any row list.</summary>
    internal static PowerPart? GetPart(IReadOnlyList<PowerPart> rows, VehicleType vehicleType, PowerPartType partType, int stage)
    {
        return Find(rows, vehicleType, partType, stage) ?? Find(rows, VehicleType.Any, partType, stage);
    }

    static PowerPart? Find(IReadOnlyList<PowerPart> rows, VehicleType vehicleType, PowerPartType partType, int stage)
    {
        // Indexed: the motor power is looked up every surface tick, and an interface enumerator is an allocation.
        for (int i = 0; i < rows.Count; i++)
        {
            var row = rows[i];
            if (row.vehicleType == vehicleType && row.partType == partType && row.Stage == stage)
                return row;
        }
        return null;
    }

    static PowerPart Row(PowerPartType partType, int stage, int cost, float percent, string description) =>
        new(VehicleType.Any, partType, stage, cost, percent, description);

    static PowerPart Row(VehicleType vehicleType, PowerPartType partType, int stage, int cost, float percent, string description) =>
        new(vehicleType, partType, stage, cost, percent, description);

    static PowerPart[] BuildRows() =>
    [
        Row(PowerPartType.EngineBlock, 0, 0, 0, "Stock engine"),
        Row(PowerPartType.EngineBlock, 1, 1000, 5, "Bored engine block (more cubic inches!).\r\n +5% power!"),
        Row(PowerPartType.EngineBlock, 2, 2000, 10, "Bored and stroked block.\r\n +10% power!"),
        Row(PowerPartType.EngineBlock, 3, 3000, 15, "Big block swap.\r\n +15% power!"),
        Row(PowerPartType.EngineBlock, 4, 5000, 20, "Blueprinted big block with all forged components.\r\n +20% power!"),

        Row(PowerPartType.Head, 0, 0, 0, "Stock heads"),
        Row(PowerPartType.Head, 1, 1000, 5, "Hand ported steal heads.\r\n +5% power!"),
        Row(PowerPartType.Head, 2, 1200, 10, "CNC ported steal heads.\r\n +10% power!"),
        Row(PowerPartType.Head, 3, 1500, 15, "Large port aluminum heads.\r\n +15% power!"),
        Row(PowerPartType.Head, 4, 2000, 20, "Flow bench dyno and tweaked aluminum heads.\r\n +20% power!"),

        Row(PowerPartType.Grip, 0, 0, 0, "Stock tires"),
        Row(PowerPartType.Grip, 1, 1500, 5, "Sticky tires.\r\n+5% Grip!"),
        Row(PowerPartType.Grip, 2, 1500, 10, "Tuned suspension geometry.\r\n+10% Grip!"),
        Row(PowerPartType.Grip, 3, 2000, 15, "Tuned vehicle COG.\r\n+15% Grip!"),
        Row(PowerPartType.Grip, 4, 2000, 20, "Tuned chassis stiffness.\r\n+20% Grip!"),

        Row(PowerPartType.Valvetrain, 0, 0, 0, "Stock valvetrain"),
        Row(PowerPartType.Valvetrain, 1, 1000, 5, "Clean-up of intake and exhaust ports.\r\n+5% power!"),
        Row(PowerPartType.Valvetrain, 2, 1000, 10, "Polished rotating assembly.\r\n+10% power!"),
        Row(PowerPartType.Valvetrain, 3, 1600, 15, "Lightweight pistons.\r\n+15% power!"),
        Row(PowerPartType.Valvetrain, 4, 1800, 20, "Lightweight crankshaft.\r\n+20% power!"),

        // The texts say "-5% weight!"; the percentages stay positive like every other kind.
        Row(PowerPartType.Weight, 0, 0, 0, "Stock chassis"),
        Row(PowerPartType.Weight, 1, 1000, 5, "Lightweight seats.\r\n-5% weight!"),
        Row(PowerPartType.Weight, 2, 3000, 10, "Lightweight interior components.\r\n-10% weight!"),
        Row(PowerPartType.Weight, 3, 5000, 15, "Lightweight drivetrain components.\r\n-15% weight!"),
        Row(PowerPartType.Weight, 4, 8000, 20, "Titanium chassis components.\r\n-20% weight!"),

        Row(PowerPartType.Durability, 0, 0, 0, "Stock fuel tank"),
        Row(PowerPartType.Durability, 1, 1000, 5, "TITAN fuel tank and frame supports.\r\n+5% Durability!"),
        Row(PowerPartType.Durability, 2, 1200, 10, "TITAN fuel tank and upgraded differentials.\r\n+10% Durability!"),
        Row(PowerPartType.Durability, 3, 1400, 15, "TITAN fuel tank and upgraded cooling system.\r\n+15% Durability!"),
        Row(PowerPartType.Durability, 4, 1600, 20, "TITAN fuel tank and upgraded driveshafts.\r\n+20% Durability!"),

        // Trucks only, and only stages 3 and 4.
        Row(VehicleType.Truck, PowerPartType.Diesel, 3, 10000, 20, "Swap to a diesel and ROLL COAL!"),
        Row(VehicleType.Truck, PowerPartType.Diesel, 4, 10000, 20, "Swap to a diesel and ROLL COAL!"),

        // One-step items: stage 0 is before the purchase, stage 1 the purchase.
        Row(PowerPartType.Gearbox, 0, 0, 0, "Get manual transmission and control torque like a PRO!"),
        Row(PowerPartType.Gearbox, 1, 10000, 0, "Get manual transmission and control torque like a PRO!"),
        Row(PowerPartType.Ebrake, 0, 0, 0, "E-brake not installed"),
        Row(PowerPartType.Ebrake, 1, 10000, 0, "E-brake installed"),
        Row(PowerPartType.TankTracks, 0, 0, 0, "Tank tracks"),
        Row(PowerPartType.TankTracks, 1, 10000, 0, "Tank tracks"),

        // Prices only: the gear ratios belong to the gearing screen and the vehicle.
        Row(PowerPartType.Gearing, 0, 0, 0, ""),
        Row(PowerPartType.Gearing, 1, 5000, 0, ""),
        Row(PowerPartType.Gearing, 2, 5000, 0, ""),
        Row(PowerPartType.Gearing, 3, 5000, 0, ""),
        Row(PowerPartType.Gearing, 4, 5000, 0, ""),

        Row(PowerPartType.Turbo, 0, 0, 0, "No turbo"),
        Row(PowerPartType.Turbo, 1, 1000, 15, "Turbo stage 1"),
        Row(PowerPartType.Turbo, 2, 1000, 17, "Turbo stage 2"),
        Row(PowerPartType.Turbo, 3, 1600, 19, "Turbo stage 3"),
        Row(PowerPartType.Turbo, 4, 1800, 21, "Turbo stage 4"),

        Row(PowerPartType.Blower, 0, 0, 0, "No blower"),
        Row(PowerPartType.Blower, 1, 1000, 15, "Blower stage 1"),
        Row(PowerPartType.Blower, 2, 1000, 17, "Blower stage 2"),
        Row(PowerPartType.Blower, 3, 1600, 19, "Blower stage 3"),
        Row(PowerPartType.Blower, 4, 1800, 21, "Blower stage 4"),
    ];
}
