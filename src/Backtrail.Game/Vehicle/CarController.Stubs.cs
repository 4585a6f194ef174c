namespace Backtrail.Game;

// The seam still open: loading onto another player's trailer comes with the trailer hitch and the winch.
public partial class CarController
{
    /// <summary>Loading onto another player's trailer (only in a room).</summary>
    void UpdateTrailerLoading() { }
}
