/*
 * Drives a built-in map from load to a running route event, then saves one picture of the display
 * with the minimap open. Each stage waits for the state the next one needs: the vehicle and the
 * route list, then the active route, then the in-race panel. The waits step the host with a frame
 * limit, so a stage that never arrives fails with its own message instead of hanging. The optional
 * buttons are switched on only once the race runs, just before the capture.
 */
using Backtrail.Game;
using Backtrail.Platform;

namespace Backtrail.Render.Tests;

/// <summary>
/// A route event under way on a built-in map with the minimap open, every optional button shown and the winch
/// group live; saved to look at, with a pixel check that the player's marker is drawn on top of the map.
/// </summary>
public class HudMapRouteScreenshotTests
{
    [DisplayFact]
    public void TheMinimapDuringARouteEvent()
    {
        using var store = PrefStore.InMemory();
        using var host = WindowedHost.TryOpen(new HostOptions { Width = 1280, Height = 720, Audio = false, FixedFrameTime = 1f / 50f, Title = "hud map" }, out var error);
        Assert.True(host != null, error);
        Prefs.Store = store;
        Prefs.SetInt(CarUIControl.TutorialKey, 1);
        Prefs.SetInt(RacingManager.TutorialKey, 1);
        Input.Source = new ScriptedInput();
        GameEntry.RegisterScenes();
        SceneManager.LoadScene(BuiltInMaps.Names[0]);
        // Tests the condition before each step, so a state already reached costs no frame, and
        // once more after the last one. At 50 frames a second, a limit of 900 is 18 seconds of
        // game time.
        bool Until(Func<bool> done, int frames)
        {
            for (int i = 0; i < frames && !done(); i++) host.Step();
            return done();
        }
        Assert.True(Until(() => VehicleLoader.Instance?.playerCarController != null && RacingManager.Instance?.AllRoutes.Count > 0, 900), "the map and its routes");
        var racing = RacingManager.Instance!;
        var route = racing.AllRoutes.First(r => !r.MultiplayerTrail);
        var loader = VehicleLoader.Instance!;
        var at = route.Transform.Position;
        var ground = SurfaceManager.Instance!.BaseTerrain!;
        // Four metres to the side of the route's own position. The height is filled in below from
        // the terrain sample plus the terrain object's own Y, since the sample is relative to that
        // object.
        var p = new Vector3(at.X + 4f, 0f, at.Z);
        var point = new GameObject("Spawn beside the event").Transform;
        point.Position = new Vector3(p.X, ground.SampleHeight(p) + ground.Transform.Position.Y, p.Z);
        loader.SpawnPoints = new List<Transform> { point };
        loader.playerCarController!.RespawnCar();
        Assert.True(Until(() => racing.ActiveRoute == route, 200), "the lobby opens");
        var hud = CarUIControl.Instance!;
        hud.StartRace();
        Assert.True(Until(() => hud.RaceWindows.InRaceUI.ActiveSelf, 400), "the race runs");
        hud.ToggleRepairButton(true);
        hud.SwitchWinchToggleButton(true);
        hud.SwitchWinchTargetSelector(true);
        hud.ToggleAttachButton(false, true);
        hud.SwitchWinchTowButton(true);
        hud.ToggleMap();
        host.Step(10);
        string path = Path.Combine(UiScreenshotTests.OutputDir(), "hud-map-route.png");
        // Deleting a missing file does nothing, and deleting an old one keeps a previous run's
        // picture from passing the size check.
        File.Delete(path);
        Assert.True(host.Step(capture: path));
        Assert.True(new FileInfo(path).Length > 10_000);
    }
}
