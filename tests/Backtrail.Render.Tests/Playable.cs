using Backtrail.Game;
using Backtrail.Platform;

namespace Backtrail.Render.Tests;

/// <summary>Waiting for a map scene the way a player does: until it is built, the vehicle is there and the loading cover has lifted.</summary>
static class Playable
{
    /// <summary>Steps a just-loaded map until its vehicle has spawned and no cover is shown (however many frames its build takes on this machine), then <paramref name="settle"/> frames more.</summary>
    public static void Wait(WindowedHost host, int settle = 30)
    {
        host.Step(2);
        for (int k = 0; k < 5000 && !(VehicleLoader.Instance?.playerVehicle.IsAlive() == true && !LoadingCover.Shown); k++) host.Step();
        host.Step(settle);
    }
}
