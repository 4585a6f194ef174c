namespace Backtrail.Game;

/// <summary>Kind of a winch rope.</summary>
public enum CableType
{
    /// <summary>From a vehicle to a fixed point (a tree or a land anchor).</summary>
    CarToStatic = 0,
    /// <summary>Between two vehicles.</summary>
    CarToCar = 1,
}
