namespace Backtrail.Game;

/// <summary>The kinds of vehicle; catalogue rows use Any as the wildcard.</summary>
public enum VehicleType
{
    Any = 0,
    Truck = 1,
    ATV = 2,
    SideBySide = 3,
    Crawler = 4,
    Bike = 5,
    TurnKey = 6,
    Trailer = 7,
}
