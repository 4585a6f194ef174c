using Backtrail.Platform;

namespace Backtrail.Game;

/// <summary>
/// The driver figure's pose holder: marks the figure object and is switched off while the figure is a ragdoll.
/// The figure is posed by its targets (shoulders, hips, look, legs) that the driver component moves; a limb
/// solver is not part of the game yet, so the figure's parts keep their modelled pose relative to those targets.
/// </summary>
public class DriverFigure : Component
{
}

/// <summary>Marks the separate first-person hands of the driver.</summary>
public class DriverHands : Component
{
}
