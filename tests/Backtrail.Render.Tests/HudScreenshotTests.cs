/*
 * Walks one display through its layouts and windows in the drive scene, then loads the scene again
 * as a private room, and in a second test drives up to the ramp scene's hint. Both tests set the
 * preference store and input source before any scene is loaded. In the first, each picture builds
 * on the state the previous one left, so moving a step changes the pictures after it. A few frames
 * are stepped between a change and its capture so that the display can update.
 */
using Backtrail.Game;
using Backtrail.Platform;

namespace Backtrail.Render.Tests;

/// <summary>The drive scene with the heads-up display at 1280 × 720: desktop and touch layouts, the wheel, the
/// pause window and the message box, saved to look at.</summary>
public class HudScreenshotTests
{
    [DisplayFact]
    public void TheDriveSceneWithTheDisplay()
    {
        // Clears any picture left by an earlier run and hands back the path, so the size check at
        // the end can only see files written by this run.
        string Shot(string name)
        {
            string path = Path.Combine(UiScreenshotTests.OutputDir(), name);
            File.Delete(path);
            return path;
        }
        using var store = PrefStore.InMemory();
        using var host = WindowedHost.TryOpen(new HostOptions { Width = 1280, Height = 720, Audio = false, Msaa = true, FixedFrameTime = 1f / 60f, Title = "hud" }, out var error);
        Assert.True(host != null, error);
        Prefs.Store = store;
        Prefs.SetInt(CarUIControl.TutorialKey, 1);
        Input.Source = new ScriptedInput();
        GameEntry.RegisterScenes();
        SceneManager.LoadScene(DriveScene.Name);
        host.Step(40);
        var hud = CarUIControl.Instance!;
        hud.ShowNotification("Follow Camera", false);
        // Every optional button at once, as the layout tests check them.
        hud.ToggleRepairButton(true);
        hud.SwitchWinchToggleButton(true);
        hud.SwitchWinchTargetSelector(true);
        hud.ToggleAttachButton(false, true);
        hud.SwitchWinchTowButton(true);
        hud.SwitchDetachButton(true);
        hud.ToggleEbrake(true);
        hud.ToggleGearShifter(true);
        // These three are switched on through their objects directly, and the null-forgiving mark
        // means a button missing from the layout fails here.
        foreach (var b in new[] { hud.attachTrailerButton, hud.swapVehiclesButton, hud.loadOnOtherPlayerTrailerButton }) b!.SetActive(true);
        hud.UpdateSwapButtonText(9);
        hud.ShowMoneyPopUp(250);
        host.Step(8);
        string desktop = Shot("hud-desktop.png");
        Assert.True(host.Step(capture: desktop));

        hud.SetTouchLayout(true);
        hud.ShowNotification("Overheating!", false);
        host.Step(20);
        string touch = Shot("hud-touch-arrows.png");
        Assert.True(host.Step(capture: touch));

        hud.SetControlType(ControlType.SteeringWheel);
        DataStore.SetBool(CarUIControl.SlideAcceleratorKey, true);
        // The pedals are swapped by hand as well as through the stored setting, so the picture
        // shows the sliders without waiting for anything to read that setting again.
        foreach (var go in hud.TouchAccelerators) go!.SetActive(false);
        foreach (var go in hud.SlideAccelerators) go!.SetActive(true);
        host.Step(4);
        string wheel = Shot("hud-touch-wheel.png");
        Assert.True(host.Step(capture: wheel));

        hud.ShowPause();
        host.Step(2);
        string pause = Shot("hud-pause.png");
        Assert.True(host.Step(capture: pause));
        // The layout button of the menu itself goes back to the desktop layout, keys and all.
        hud.PausePanel!.GetComponentsInChildren<Button>().First(b => b.GameObject.Name == "Layout").Press();
        host.Step(2);
        string pauseDesktop = Shot("hud-pause-desktop.png");
        Assert.True(host.Step(capture: pauseDesktop));
        hud.Unpause(false);

        hud.ShowMessage(Show4WD.Message);
        host.Step(2);
        string message = Shot("hud-message.png");
        Assert.True(host.Step(capture: message));
        hud.HideMessage();

        // The cost is calculated after the health is lowered, so that it is worked out from a
        // damaged vehicle when the picture is taken.
        VehicleLoader.Instance!.playerCarController!.CarHealth = 40f;
        hud.CalculateRepairCost();
        host.Step(2);
        string repair = Shot("hud-repair.png");
        Assert.True(host.Step(capture: repair));

        // A private trail-race room: the bet, the password, the chat and the names button.
        GameState.GameMode = GameMode.Multiplayer;
        // The room's mode, bet and password are static state and are set before the load, so the
        // scene starts with them in place.
        GameState.GameType = GameType.TrailRace;
        GameState.TrailRaceBet = 250;
        GameState.Password = "4821";
        SceneManager.LoadScene(DriveScene.Name);
        host.Step(40);
        // The instance is fetched again because the scene was loaded anew, while the local
        // variable still refers to the display of the first load.
        CarUIControl.Instance!.ShowNotification("GO!!!", false);
        host.Step(2);
        string room = Shot("hud-room.png");
        Assert.True(host.Step(capture: room));
        // Static state outlives the scene and the window, so the room settings are cleared for
        // whatever test runs next.
        GameState.Clear();

        // Sizes are checked after the last capture, so one undersized picture does not keep the
        // others from being saved. The file name is the failure message.
        foreach (var f in new[] { desktop, touch, wheel, pause, pauseDesktop, message, repair, room })
            Assert.True(new FileInfo(f).Length > 10_000, f);
    }

    [DisplayFact]
    public void TheRampsAllWheelDriveHintWithTheHand()
    {
        using var store = PrefStore.InMemory();
        using var host = WindowedHost.TryOpen(new HostOptions { Width = 1280, Height = 720, Audio = false, FixedFrameTime = 1f / 50f, Title = "ramp hint" }, out var error);
        Assert.True(host != null, error);
        Prefs.Store = store;
        var keys = new ScriptedInput();
        Input.Source = keys;
        GameEntry.RegisterScenes();
        SceneManager.LoadScene(RampScene.Name);
        // Waits up to 300 frames, 6 seconds at 50 a second, for both the loading flag and the
        // player's vehicle. The property pattern also rejects a null instance, so early frames
        // with no loader are simply stepped over.
        for (int i = 0; i < 300 && VehicleLoader.Instance is not { loadingComplete: true, playerCarController: not null }; i++) host.Step();
        var car = VehicleLoader.Instance!.playerCarController!;
        car.SetDrive(0);
        keys.Press(KeyCode.W);
        // Holds the throttle key until the vehicle is 4 m past the hint's position along Z. The
        // limit of 3000 frames, one minute of game time, ends the loop if it never gets there, and
        // the message check below then decides the result.
        for (int i = 0; i < 3000 && car.Transform.Position.Z < RampScene.HintZ + 4f; i++) host.Step();
        keys.Release(KeyCode.W);
        Assert.Equal(Show4WD.Message, CarUIControl.Instance!.MessageText!.Value);
        // Another 1.2 seconds of game time pass between the message appearing and the picture.
        host.Step(60);
        string path = Path.Combine(UiScreenshotTests.OutputDir(), "hud-ramp-4wd.png");
        File.Delete(path);
        Assert.True(host.Step(capture: path));
        Assert.True(new FileInfo(path).Length > 10_000);
    }
}
