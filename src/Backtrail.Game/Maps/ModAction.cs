namespace Backtrail.Game;

/// <summary>What a terrain stamp or path does; stored in the map description as its number.</summary>
public enum ModAction
{
    LandscapeRaising = 0,
    LandscapeLowering = 1,
    Smoothing = 2,
    Painting = 3,
    AddingExtraObjects = 4,
    RemovingExtraObjects = 5,
}
