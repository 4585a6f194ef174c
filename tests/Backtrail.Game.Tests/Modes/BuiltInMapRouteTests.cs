/*
 * Drives one whole race on the first built-in map, using the scene objects that its build left
 * behind. The vehicle is put near a route that is not a multiplayer trail, which opens the lobby;
 * the HUD starts the race, and a RouteRaceDirector is added once the timer runs. Each wait has a
 * frame limit, so a stage that never arrives fails its assertion instead of hanging.
 */
using Backtrail.Game;
using Backtrail.Game.Tests.Maps;
using Backtrail.Platform;

namespace Backtrail.Game.Tests.Modes;

/// <summary>A route event on a built-in map: a route its build placed is raced to the finish, timed and stored.</summary>
public class BuiltInMapRouteTests
{
    [Fact]
    public void TheFirstRouteOfABuiltInMapIsRacedToTheFinish()
    {
        using var w = new MapSceneWorld();
        // Set before the map loads, so that the scene comes up with the tutorial already marked as
        // done.
        Prefs.SetInt(RacingManager.TutorialKey, 1);
        Assert.True(w.Load(BuiltInMaps.Names[0]).IsBuilt);
        Assert.True(w.Host.StepUntil(() => VehicleLoader.Instance?.playerCarController != null && RacingManager.Instance!.AllRoutes.Count > 0, 600));
        var racing = RacingManager.Instance!;
        var route = racing.AllRoutes.First(r => !r.MultiplayerTrail);
        Assert.Equal(Enumerable.Range(0, route.SpawnedCheckpoints.Count), route.SpawnedCheckpoints.Select(c => c.GetComponent<Checkpoint>()!.ID));
        Assert.All(route.SpawnedCheckpoints, c => Assert.False(c.ActiveSelf));

        var at = route.Transform.Position;
        w.PutVehicle(at.X + 4f, at.Z);
        Assert.True(w.Host.StepUntil(() => racing.ActiveRoute == route, 60), "the lobby of the route opens");
        CarUIControl.Instance!.StartRace();
        Assert.True(w.Host.StepUntil(() => racing.RaceTimerEnabled, 400));
        new GameObject("Race director").AddComponent<RouteRaceDirector>();
        Assert.True(w.Host.StepUntil(() => !racing.RaceTimerEnabled, 3000), "the race finishes");
        // The stored record is compared in whole hundredths of a second, the unit FinishHundredths
        // turns the race time into.
        int time = RacingManager.FinishHundredths(racing.RaceTime);
        Assert.Equal(time, DataStore.GetLong(route.RouteKey));
    }
}
