/*
 * Drives a vehicle to a route event on the first built-in map and photographs the finish window,
 * the lobby with the minimap, and the running race. AtTheEvent does the shared setup and returns
 * the host, the route and a frame-stepping wait. Each test must install its in-memory Prefs.Store
 * before calling it, because the setup writes tutorial keys, and must dispose the returned host.
 */
using Backtrail.Game;
using Backtrail.Platform;

namespace Backtrail.Render.Tests;

/// <summary>
/// A route event on a built-in map: raced by script to its finish window, and under way with the minimap open
/// and every optional button shown; saved to look at.
/// </summary>
public class RouteFinishScreenshotTests
{
    /// <summary>The first built-in map in a 1280 × 720 window, the vehicle set down beside its first route's event, the lobby open.</summary>
    static (WindowedHost Host, Route Route, Func<Func<bool>, int, bool> Until) AtTheEvent(string title)
    {
        var host = WindowedHost.TryOpen(new HostOptions { Width = 1280, Height = 720, Audio = false, FixedFrameTime = 1f / 50f, Title = title }, out var error);
        Assert.True(host != null, error);
        Prefs.SetInt(CarUIControl.TutorialKey, 1);
        Prefs.SetInt(RacingManager.TutorialKey, 1);
        Input.Source = new ScriptedInput();
        GameEntry.RegisterScenes();
        SceneManager.LoadScene(BuiltInMaps.Names[0]);
        // Steps until the condition holds or the frames run out, then tests once more, so success
        // on the last frame counts. At 50 frames a second, 900 frames are 18 seconds of game time.
        bool Until(Func<bool> done, int frames)
        {
            for (int i = 0; i < frames && !done(); i++) host.Step();
            return done();
        }
        Assert.True(Until(() => VehicleLoader.Instance?.playerCarController != null && RacingManager.Instance?.AllRoutes.Count > 0, 900), "the map and its routes");
        var racing = RacingManager.Instance!;
        // Takes the first route that is not a multiplayer trail; First throws if the map has none.
        var route = racing.AllRoutes.First(r => !r.MultiplayerTrail);

        var loader = VehicleLoader.Instance!;
        var at = route.Transform.Position;
        var ground = SurfaceManager.Instance!.BaseTerrain!;
        var p = new Vector3(at.X + 4f, 0f, at.Z);
        var point = new GameObject("Spawn beside the event").Transform;
        // SampleHeight is relative to the terrain, so the terrain's own height is added: a sample
        // of 12 on a terrain at -2 gives a world height of 10.
        point.Position = new Vector3(p.X, ground.SampleHeight(p) + ground.Transform.Position.Y, p.Z);
        // The spawn list is replaced by this one point before respawning, which leaves no other
        // place to choose. Arriving beside the event is what makes the route active below.
        loader.SpawnPoints = new List<Transform> { point };
        loader.playerCarController!.RespawnCar();
        Assert.True(Until(() => racing.ActiveRoute == route, 200), "the lobby opens");
        return (host, route, Until);
    }

    static string Shot(string name)
    {
        string path = Path.Combine(UiScreenshotTests.OutputDir(), name);
        File.Delete(path);
        return path;
    }

    [DisplayFact]
    public void TheFinishWindowOfARouteOnABuiltInMap()
    {
        using var store = PrefStore.InMemory();
        Prefs.Store = store;
        var (host, _, until) = AtTheEvent("route finish");
        // Declared after the store, so the host is disposed first while its preferences still
        // exist.
        using var _host = host;
        var racing = RacingManager.Instance!;
        new GameObject("Race director").AddComponent<RouteRaceDirector>().StepSeconds = 0.7f;
        var w = CarUIControl.Instance!.RaceWindows;
        // Allows 3000 frames, or 60 seconds of game time, for the scripted race to end.
        Assert.True(until(() => w.FinishInfo.ActiveSelf, 3000), "the finish");
        host.Step(20);
        string path = Shot("route-finish-built-in.png");
        Assert.True(host.Step(capture: path));
        // Recomputes the text from the race time, so the window must agree with the race itself
        // and not just show something.
        Assert.Equal(RaceFormats.ResultHundredths(RacingManager.FinishHundredths(racing.RaceTime)), w.FinishTime.Value);
    }

    [DisplayFact]
    public void TheMinimapOpenAtTheLobbyAndDuringTheRace()
    {
        using var store = PrefStore.InMemory();
        Prefs.Store = store;
        var (host, _, until) = AtTheEvent("hud map");
        using var _host = host;
        var hud = CarUIControl.Instance!;
        // These controls are switched on by hand so that the picture shows them together with the
        // open map, whatever the vehicle would offer.
        hud.ToggleRepairButton(true);
        hud.SwitchWinchToggleButton(true);
        hud.SwitchWinchTargetSelector(true);
        hud.ToggleAttachButton(false, true);
        hud.SwitchWinchTowButton(true);
        hud.ToggleMap();
        host.Step(10);
        string lobby = Shot("hud-map-lobby.png");
        Assert.True(host.Step(capture: lobby));
        hud.StartRace();
        Assert.True(until(() => hud.RaceWindows.InRaceUI.ActiveSelf, 400), "the race runs");
        host.Step(10);
        string race = Shot("hud-map-route.png");
        Assert.True(host.Step(capture: race));
        // A size above 10,000 bytes is a coarse check that each picture has content; the path
        // serves as the failure message.
        foreach (var f in new[] { lobby, race }) Assert.True(new FileInfo(f).Length > 10_000, f);
    }
}
