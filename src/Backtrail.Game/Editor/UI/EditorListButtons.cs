using Backtrail.Platform;

namespace Backtrail.Game;

/// <summary>One of the generation window's three scatter-slot buttons: its caption names the slot's family and density.</summary>
public sealed class ExtraObjectButton : Component
{
    public Text? extraObjectNameText;
}

/// <summary>A button of the route list, cloned from the list's example for each route of the map.</summary>
public sealed class RouteButton : Component
{
    public Text? routeNameText;
}
