using Backtrail.Platform;

namespace Backtrail.Game;

/// <summary>The four crate sizes; the vehicle size is a field find.</summary>
public enum CrateSize
{
    Small = 0,
    Medium = 1,
    Large = 2,
    Vehicle = 3,
}

/// <summary>What a crate pays, or for a part box which part it holds.</summary>
public sealed class StashContent
{
    public int CashAmount;
    public int GoldAmount;
    public CratePartType MissingPart;

    /// <summary>The parts' display names (a new dictionary on every call, so callers may change theirs).</summary>
    public static Dictionary<CratePartType, string> CratePartTypeList() => new()
    {
        [CratePartType.FrontAxle] = "Front Axle",
        [CratePartType.RearAxle] = "Rear Axle",
        [CratePartType.Engine] = "Engine",
        [CratePartType.Wheels] = "Wheels",
        [CratePartType.Seats] = "Seats",
        [CratePartType.Drivetrain] = "Drivetrain",
        [CratePartType.Tires] = "Tires",
        [CratePartType.SteeringRack] = "Steering Rack",
        [CratePartType.WindowGlass] = "Window Glass",
        [CratePartType.Transmission] = "Transmission",
    };
}

/// <summary>The vehicles found one after another in vehicle crates; field find N is at position N - 1.</summary>
public static class FieldFind
{
    public static readonly string[] FieldFindNames = ["Fang", "Hauler", "Stallion", "Quasar", "Vortex"];

    /// <summary>The vehicle name of field find n (1-based), or none outside the table.</summary>
    public static string? NameOf(int n) => n >= 1 && n <= FieldFindNames.Length ? FieldFindNames[n - 1] : null;
}
