namespace Backtrail.Game;

/// <summary>
/// What may hold a vehicle still for a while. The vehicle drives only while nothing holds it; each hold is
/// taken and released by its own owner, so one ending never frees the vehicle from another.
/// </summary>
[Flags]
public enum VehicleHold
{
    None = 0,
    /// <summary>The driver is knocked out and lies beside the vehicle.</summary>
    KnockOut = 1,
    /// <summary>Waiting for another player's answer to ride on their trailer.</summary>
    TrailerWait = 2,
    /// <summary>The vehicle is being put together or placed.</summary>
    Loading = 4,
    /// <summary>A menu covers the game.</summary>
    Menu = 8,
}
