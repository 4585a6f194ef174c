using Backtrail.Platform;

namespace Backtrail.Game;

/// <summary>A route or trail-race checkpoint: a trigger with its number along the route.</summary>
public class Checkpoint : Component
{
    public int ID;
}
