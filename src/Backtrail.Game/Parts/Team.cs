namespace Backtrail.Game;

/// <summary>A capture-the-flag side; the numbers go over the network as the player property "team".</summary>
public enum Team
{
    None = 0,
    Red = 1,
    Blue = 2,
}
