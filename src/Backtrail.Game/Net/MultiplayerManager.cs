namespace Backtrail.Game;

/// <summary>
/// The room's bookkeeping, as the vehicle code sees it. There are no rooms yet: never in a room, no views.
/// </summary>
public static class MultiplayerManager
{
    /// <summary>The player is in a multiplayer room.</summary>
    public static bool InRoom => false;

    /// <summary>The player is the room's master, who decides what the room shares (the weather); never outside a room.</summary>
    public static bool IsMasterClient => false;

    /// <summary>The networked views of the vehicles in the room; entries may be empty.</summary>
    public static IReadOnlyList<NetworkVehicleView?> CurrentPlayerViews => Array.Empty<NetworkVehicleView?>();
}
