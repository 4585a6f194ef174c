/*
 * Works the driving display's pause menu, message box, winch request, camera switch and vehicle
 * list in a HudWorld, which a test creates for itself and disposes at its end. Input comes either
 * as scripted pad and key presses followed by frames, or as direct calls on the display and its
 * buttons. The results are read from the display's windows and labels and, for choices that must
 * last, from the DataStore.
 */
using Backtrail.Game;
using Backtrail.Platform;

namespace Backtrail.Game.Tests;

/// <summary>The display's windows and buttons used with the mouse, the keyboard and the pad.</summary>
public class HudButtonsTests
{
    [Fact]
    public void ThePadOrEnterPressesTheSelectedPauseButton()
    {
        using var w = new HudWorld();
        // A press lasts one frame and is released in the next, so that the following press counts
        // as a new one.
        w.Keys.PressPad(GamepadButton.Start);
        w.Step();
        w.Keys.ReleasePad(GamepadButton.Start);
        w.Step();
        Assert.True(w.Hud.Paused);
        // Resume is selected when the menu opens.
        w.Keys.PressPad(GamepadButton.South);
        w.Step();
        w.Keys.ReleasePad(GamepadButton.South);
        w.Step();
        Assert.False(w.Hud.Paused);
        // Leaving the pause must also set the clock running at normal speed again, not just hide
        // the panel.
        Assert.Equal(1f, Time.TimeScale);
    }

    [Fact]
    public void ThePadsBackButtonClosesTheWindowOnTop()
    {
        using var w = new HudWorld();
        var hud = w.Hud;
        hud.ShowPause();
        // Opened after the pause menu, so it lies on top and must be the first to close.
        hud.ShowMessage("Over the pause menu");
        void Back()
        {
            w.Keys.PressPad(GamepadButton.East);
            w.Step();
            w.Keys.ReleasePad(GamepadButton.East);
            w.Step();
        }
        Back();
        Assert.False(hud.MessageBox!.ActiveSelf);
        Assert.True(hud.Paused);
        Back();
        Assert.False(hud.Paused);
        // With no window left, a third press has nothing to close and must not bring the pause
        // menu back.
        Back();
        Assert.False(hud.Paused);
    }

    [Fact]
    public void ThePauseMenuSwitchesTheLayoutAndTheSteeringAndKeepsTheChoices()
    {
        using var w = new HudWorld();
        var hud = w.Hud;
        hud.ShowPause();
        w.Step();
        // Looks the button up by name at each use, so the label is read as it stands after the
        // press.
        Button Named(string name) => hud.PausePanel!.GetComponentsInChildren<Button>().First(b => b.GameObject.Name == name);
        Named("Layout").Press();
        Assert.True(hud.TouchLayout && hud.TouchControls!.ActiveSelf);
        // The default is false, so true proves that the choice was stored; the steering check
        // below uses the default 0 against a stored 1 in the same way.
        Assert.True(DataStore.GetBool(CarUIControl.TouchControlsKey, false));
        Assert.Equal("Touch controls: on", Named("Layout").GetComponentInChildren<Text>()!.Value);
        Named("Steering").Press();
        Assert.Equal(ControlType.Tilt, hud.controlType);
        Assert.Equal("Steering: Tilt", Named("Steering").GetComponentInChildren<Text>()!.Value);
        Assert.Equal(1, DataStore.GetInt(CarUIControl.ControlsTypeKey, 0));
        // Desktop keys show only in the desktop layout.
        Assert.All(hud._keyHints, k => Assert.False(k.Hint.GameObject.ActiveSelf));
    }

    /// <summary>
    /// Each button must hide the window and send its own named input, which the rows pair up.
    /// </summary>
    [Theory]
    [InlineData("Accept", "AcceptWinchRequest")]
    [InlineData("Decline", "DeclineWinchRequest")]
    public void AWinchRequestIsAnsweredWithItsButtons(string button, string input)
    {
        using var w = new HudWorld();
        w.Hud.ShowWinchRequestWindow("Ann wants to winch you");
        Assert.Equal("Ann wants to winch you", w.Hud.WinchRequestText!.Value);
        w.Step();
        var b = w.Hud.WinchRequestWindow!.GetComponentsInChildren<Button>().First(x => x.GameObject.Name == button);
        w.Tap(b.GameObject);
        Assert.False(w.Hud.WinchRequestWindow.ActiveSelf);
        // The button's input is read one frame after the tap. Down and up are both expected in
        // that same frame, as a complete short press.
        w.Step();
        Assert.True(VirtualInput.GetButtonDown(input) && VirtualInput.GetButtonUp(input));
    }

    [Fact]
    public void TheCameraButtonSwitchesTheViewAndSaysWhich()
    {
        using var w = new HudWorld(withVehicle: true);
        // The tag marks this as the main camera for code that looks it up that way.
        var cam = new GameObject("Main Camera") { Tag = Camera.MainCameraTag };
        cam.AddComponent<Camera>();
        var controller = cam.AddComponent<CameraController>();
        // Sets a known starting view, so that one switch must lead to the free camera.
        controller.cameraMode = CameraMode.Follow;
        w.Step();
        w.Hud.SwitchCamera();
        Assert.Equal(CameraMode.Free, controller.cameraMode);
        Assert.Equal("Free camera", w.Hud.NotificationLine);
        w.Key(KeyCode.V);
        Assert.True(controller.ForceRearView);
        w.Hud.ExtrasChanged("Lights on");
        // The newer notice takes the place of the camera's line.
        Assert.Equal("Lights on", w.Hud.NotificationLine);
        Assert.Equal(1f, controller.ShakeAmount, 1);
    }

    [Fact]
    public void TheVehicleListOffersTheOtherStoredVehicles()
    {
        using var w = new HudWorld(withVehicle: true);
        // Gives the driven car the ID of the first list entry, so the list has to leave that one
        // out and offer just the other.
        w.Car!.Data.VehicleID = "Vehicle_AAAAA";
        DataStore.SetString(Utility.VehiclesListKey, XmlSerialization.SerializeData(new SavedVehiclesList { VehicleIDs = ["Vehicle_AAAAA", "Vehicle_BBBBB"] }));
        // The name contains markup on purpose: the label must show it escaped, not apply it as
        // formatting.
        DataStore.SetString("Vehicle_BBBBB", XmlSerialization.SerializeData(new VehicleData { VehicleName = "Pickup <b>" }));
        w.Hud.ToggleSwapCarList();
        var list = w.Hud.swaprCarListParent!;
        Assert.True(list.ActiveSelf);
        var offered = Assert.Single(list.GetComponentsInChildren<Button>(), b => b.GameObject.Name.StartsWith("Vehicle ", StringComparison.Ordinal));
        Assert.Equal("Vehicle Vehicle_BBBBB", offered.GameObject.Name);
        Assert.Equal(RichText.Escape("Pickup <b>"), offered.GetComponentInChildren<Text>()!.Value);
        w.Hud.ToggleSwapCarList();
        Assert.False(list.ActiveSelf);

        // The pause menu offers the list only while there is another vehicle to change to.
        w.Hud.ShowPause();
        // Hidden buttons are searched too, so a button wrongly hidden fails at the clear check
        // below and not in the lookup.
        var change = w.Hud.PausePanel!.GetComponentsInChildren<Button>(true).First(b => b.GameObject.Name == "Change vehicle");
        Assert.True(change.GameObject.ActiveSelf);
        // One press both ends the pause and opens the list.
        change.Press();
        Assert.False(w.Hud.Paused);
        Assert.True(list.ActiveSelf);
    }

    [Fact]
    public void FixFontsSetsTheFontOnEveryLabelHiddenOnesToo()
    {
        using var w = new HudWorld();
        var font = Font.Default;
        w.Hud.font = font;
        w.Hud.FixFonts();
        // The search includes inactive objects, since windows that are closed now would otherwise
        // keep their old font until someone opened them.
        Assert.All(w.Hud.GetComponentsInChildren<Text>(true), t => Assert.Same(font, t.Font));
    }
}
