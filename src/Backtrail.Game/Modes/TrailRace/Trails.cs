namespace Backtrail.Game;

/// <summary>One of the trail races: the route it runs on (by the route's multiplayer name) and the map holding it.</summary>
public sealed record Trail(int id, string TrailName, string MapName);

/// <summary>The six trail races; a trail's id is its place in the list.</summary>
public static class Trails
{
    static readonly Trail[] s_trails =
    [
        new(0, "Snakebit", BuiltInMaps.Map1),
        new(1, "Mudpit", BuiltInMaps.Map1),
        new(2, "Long Road", BuiltInMaps.Map1),
        new(3, "The Strip", BuiltInMaps.Desert),
        new(4, "Table Top", BuiltInMaps.Desert),
        new(5, "Baja", BuiltInMaps.Desert),
    ];

    public static IReadOnlyList<Trail> trails => s_trails;

    /// <summary>The trail with this id, or none (an id from a room is anyone's number).</summary>
    public static Trail? GetByID(int id) => s_trails.FirstOrDefault(t => t.id == id);
}

public enum TrailRaceState { Connected = 0, WaitingForOtherPlayer = 1, WaitingForReadiness = 2, Countdown = 3, Racing = 4 }

/// <summary>A trail racer's result. A tie is its own result: neither player beat the other.</summary>
public enum CompetitionState { None = 0, Lost = 1, Won = 2, Disqualified = 3, Tie = 4 }
