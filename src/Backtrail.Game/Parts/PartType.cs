namespace Backtrail.Game;

/// <summary>
/// The kind of a body part: the part group it belongs to and the section of the body parts
/// price list that prices it. The numbers are stored in vehicle records, so they never change.
/// </summary>
public enum PartType
{
    Other = 0,
    FrontBumper = 1,
    RearBumper = 2,
    Cage = 3,
    Horn = 4,
    RoofLight = 5,
    RunningBoard = 6,
    Fender = 7,
    Snorkel = 8,
    SpareWheelHolder = 9,
    Wheel = 10,
    Headlights = 11,
    Adjustment = 12,
    GunRack = 13,
}
