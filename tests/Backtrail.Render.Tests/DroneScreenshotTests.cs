/*
 * Loads the desert map in a real window, opens the minimap, then launches the drone and captures
 * both of its views. Preferences and the drone purchase are set before the scene loads, so the map
 * starts with them in place. The pictures are for the eye; the assertions only cover that they
 * were captured and that the drone climbed.
 */
using Backtrail.Game;
using Backtrail.Platform;

namespace Backtrail.Render.Tests;

/// <summary>A desert map with the minimap open, then the camera drone's two views, saved to look at.</summary>
public class DroneScreenshotTests
{
    [DisplayFact]
    public void TheMinimapAndTheDroneViews()
    {
        // Clears the old picture, so one found afterwards comes from this run.
        string Shot(string name)
        {
            string path = Path.Combine(UiScreenshotTests.OutputDir(), name);
            File.Delete(path);
            return path;
        }
        using var store = PrefStore.InMemory();
        using var host = WindowedHost.TryOpen(new HostOptions { Width = 1280, Height = 720, Audio = false, Msaa = true, FixedFrameTime = 1f / 60f, Title = "drone" }, out var error);
        Assert.True(host != null, error);
        Prefs.Store = store;
        Prefs.SetInt(CarUIControl.TutorialKey, 1);
        Input.Source = new ScriptedInput();
        GameEntry.RegisterScenes();
        DataStore.SetBool(VehicleLoader.DronePurchasedKey, true);
        SceneManager.LoadScene("MapDesertNG");
        Playable.Wait(host!);
        var hud = CarUIControl.Instance!;
        hud.ToggleMap();
        host.Step(4);
        string map = Shot("minimap.png");
        Assert.True(host.Step(capture: map));
        hud.ToggleMap();

        // Without a stored record the map places a stand-in vehicle, which brings no drone of its own.
        if (VehicleLoader.Instance!.playerDrone == null) VehicleLoader.Instance.SpawnDrone();
        Assert.NotNull(VehicleLoader.Instance.playerDrone);
        hud.LaunchDrone();
        // The axis stays at full for 120 frames, 2 seconds at 1/60 s each, and is then released
        // for half a second. The climb must be enough for the 3 unit check at the end.
        VirtualInput.SetAxis("DroneHeight", 1f);
        host.Step(120);
        VirtualInput.SetAxis("DroneHeight", 0f);
        host.Step(30);
        string follow = Shot("drone-follow.png");
        Assert.True(host.Step(capture: follow));
        hud.SwitchDroneCamera();
        host.Step(40);
        string look = Shot("drone-look.png");
        Assert.True(host.Step(capture: look));
        Assert.True(VehicleLoader.Instance.playerDrone!.Transform.Position.Y > VehicleLoader.Instance.playerVehicle!.Transform.Position.Y + 3f);
    }
}
