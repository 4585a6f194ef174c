using Backtrail.Platform;

namespace Backtrail.Game;

/// <summary>
/// The driver figure, as the vehicle code sees it. This stand-in is never knocked out; the figure, its
/// ragdoll and the knock-out belong to the real driver.
/// </summary>
public class IKDriverController : Component
{
    public bool KnockedOut;

    public bool DriverShown { get; private set; } = true;
    public bool HandsShown { get; private set; } = true;

    public void ToggleDriver(bool ShowDriver, bool ShowHands)
    {
        DriverShown = ShowDriver;
        HandsShown = ShowHands;
    }

    public void DoKnockOut(Vector3 force) { }
}
