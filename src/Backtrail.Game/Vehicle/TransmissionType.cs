namespace Backtrail.Game;

/// <summary>The vehicle's gearbox; saved as its number.</summary>
public enum TransmissionType
{
    AT = 0,
    Manual = 1,
}

/// <summary>Which engine model the body shows.</summary>
public enum EngineType
{
    Stock = 0,
    Blower = 1,
    Turbo = 2,
}
