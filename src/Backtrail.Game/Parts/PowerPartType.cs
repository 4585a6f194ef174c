namespace Backtrail.Game;

/// <summary>
/// The staged drivetrain upgrades the garage sells. EnginePower is the garage's combined
/// engine button: it has no prices of its own and resolves to EngineBlock, Head or Valvetrain.
/// </summary>
public enum PowerPartType
{
    EngineBlock = 0,
    Head = 1,
    Valvetrain = 2,
    Grip = 3,
    Weight = 4,
    Diesel = 5,
    Durability = 6,
    Gearbox = 7,
    Ebrake = 8,
    Gearing = 9,
    EnginePower = 10,
    TankTracks = 11,
    Blower = 12,
    Turbo = 13,
}
