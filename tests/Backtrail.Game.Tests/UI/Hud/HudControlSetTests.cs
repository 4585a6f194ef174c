/*
 * Checks how the touch widgets turn a finger into the virtual axes and buttons the vehicle reads.
 * Each axis test builds a HudWorld through Touch, which stores the player's settings before the
 * display exists, then places or moves the simulated finger, steps a frame and reads the result
 * from VirtualInput or VehicleControls. The step between acting and asserting matters, because
 * widgets write and readers look during frames, not at the moment of the call. VirtualInput and
 * DataStore are reached statically, so every test disposes its world when it ends.
 */
using Backtrail.Game;
using Backtrail.Platform;

namespace Backtrail.Game.Tests;

/// <summary>The touch control sets and throttle widgets writing the virtual axes, driven by the mouse as one finger.</summary>
public class HudControlSetTests
{
    /// <summary>
    /// Stores the scheme, the throttle kind and the touch switch in the callback that runs before
    /// the display is made, so the display starts with them instead of being switched afterwards.
    /// The one step lets the widgets run a frame before a test touches them. The caller owns the
    /// returned world and must dispose it.
    /// </summary>
    static HudWorld Touch(ControlType type, bool slide = false)
    {
        var w = new HudWorld(beforeDisplay: () =>
        {
            DataStore.SetInt(CarUIControl.ControlsTypeKey, (int)type);
            DataStore.SetBool(CarUIControl.SlideAcceleratorKey, slide);
            DataStore.SetBool(CarUIControl.TouchControlsKey, true);
        });
        w.Step();
        return w;
    }

    [Theory]
    [InlineData(ControlType.Arrow)]
    [InlineData(ControlType.Tilt)]
    [InlineData(ControlType.SteeringWheel)]
    public void TheStoredSchemeShowsItsSetAloneAndHidingTheControlsHidesEverySet(ControlType type)
    {
        using var w = Touch(type);
        var hud = w.Hud;
        Assert.Equal(type, hud.controlType);
        Assert.True(hud.TouchLayout);
        GameObject?[] sets = [hud.ArrowControls, hud.TiltControls, hud.SteeringWheelControls];
        // The array order has to match the numbers of ControlType, since the index is compared
        // with the cast value: for Tilt only i == 1 may be active, and entries 0 and 2 must be
        // hidden.
        for (int i = 0; i < 3; i++) Assert.Equal(i == (int)type, sets[i]!.ActiveInHierarchy);

        hud.ToggleCarControls(false);
        Assert.False(hud.CarControlsEnabled);
        Assert.All(sets, s => Assert.False(s!.ActiveSelf));
        hud.ToggleCarControls(true);
        Assert.True(sets[(int)type]!.ActiveSelf);
    }

    [Fact]
    public void TheArrowsSteerLeftAndRightWhileHeldAndTheVehicleReadsThem()
    {
        using var w = Touch(ControlType.Arrow);
        var left = HudWorld.Part(w.Hud.ArrowControls, "Steer left");
        var right = HudWorld.Part(w.Hud.ArrowControls, "Steer right");

        w.FingerDown(HudWorld.Centre(right));
        w.Step();
        Assert.Equal(1f, VirtualInput.GetAxis("Horizontal"));
        Assert.Equal(1f, VehicleControls.Horizontal());
        // Letting go needs its own frame before the axis reads 0 again.
        w.FingerUp();
        w.Step();
        Assert.Equal(0f, VirtualInput.GetAxis("Horizontal"));

        w.FingerDown(HudWorld.Centre(left));
        w.Step();
        Assert.Equal(-1f, VirtualInput.GetAxis("Horizontal"));
        w.FingerUp();

        // Another scheme takes the arrows' axis out with them.
        w.Hud.SetControlType(ControlType.Tilt);
        Assert.False(w.Hud.ArrowControls!.ActiveSelf);
        // Switching the scheme also writes it to the store, so the choice is read back from there
        // and not from the display.
        Assert.Equal(ControlType.Tilt, (ControlType)DataStore.GetInt(CarUIControl.ControlsTypeKey, 0));
    }

    [Fact]
    public void TiltingTheDeviceSteersWithHalfAGForFullLock()
    {
        using var w = Touch(ControlType.Tilt);
        // Half a g sideways is full lock, so 0.25 / 0.5 gives 0.5. The second reading, -0.9 / 0.5
        // = -1.8, goes past the lock and must be held at -1.
        w.Keys.SetAcceleration(new Vector3(0.25f, 0f, -1f));
        w.Step(2);
        Assert.Equal(0.5f, VirtualInput.GetAxis("Horizontal"), 3);
        w.Keys.SetAcceleration(new Vector3(-0.9f, 0f, -0.4f));
        w.Step(2);
        Assert.Equal(-1f, VirtualInput.GetAxis("Horizontal"), 3);
    }

    [Fact]
    public void TheWheelSetSteersWhenTurnedByTheFinger()
    {
        using var w = Touch(ControlType.SteeringWheel);
        var wheel = w.Hud.SteeringWheelControls!.GetComponentInChildren<OnScreenSteeringWheelController>()!;
        var c = HudWorld.Centre(wheel.GameObject);
        Assert.Equal(c, wheel.centerPoint);
        // A quarter turn clockwise from the top to the right of the rim.
        w.FingerDown(c + new Vector2(0f, 80f));
        for (int i = 1; i <= 6; i++)
        {
            // Six moves of 15 degrees each: i = 1 puts the finger near (21, 77) from the hub and i
            // = 6 at (80, 0). Sine goes to X and cosine to Y because the angle is counted
            // clockwise from the top.
            float a = i / 6f * MathF.PI / 2f;
            w.FingerMove(c + new Vector2(MathF.Sin(a), MathF.Cos(a)) * 80f);
        }
        w.Step();
        Assert.InRange(wheel.wheelAngle, 85f, 91f);
        // The axis is the angle over 200 degrees, so a quarter turn gives about 90 / 200 = 0.45,
        // which is why the vehicle's reading is only required to pass 0.4.
        Assert.Equal(wheel.wheelAngle / 200f, VirtualInput.GetAxis("Horizontal"), 4);
        Assert.True(VehicleControls.Horizontal() > 0.4f);
        w.FingerUp();
        // The released wheel turns back over time; after 0.6 seconds it must rest at exactly 0,
        // not merely close to it.
        w.Seconds(0.6f);
        Assert.Equal(0f, wheel.wheelAngle);
    }

    [Fact]
    public void ThePedalsWriteThrottleAndBrakeOnlyWhileAFingerIsDown()
    {
        using var w = Touch(ControlType.Arrow);
        var pedals = w.Hud.TouchAccelerators[0]!;
        Assert.True(pedals.ActiveInHierarchy);
        // The two throttle widgets exclude each other: with the slide setting off only the pedals
        // are shown.
        Assert.False(w.Hud.SlideAccelerators[0]!.ActiveSelf);

        w.FingerDown(HudWorld.Centre(HudWorld.Part(pedals, "Gas")));
        w.Step();
        Assert.Equal(1f, VirtualInput.GetAxis("Vertical"));
        Assert.Equal(1f, VehicleControls.Vertical());
        w.FingerUp();
        w.Step();
        Assert.Equal(0f, VehicleControls.Vertical());

        w.FingerDown(HudWorld.Centre(HudWorld.Part(pedals, "Brake")));
        w.Step();
        // Gas and brake share the one vertical axis, the brake as its negative end.
        Assert.Equal(-1f, VehicleControls.Vertical());
        w.FingerUp();
    }

    [Fact]
    public void TheSlideThrottleFollowsTheFingerUpAndDownAndSpringsBack()
    {
        using var w = Touch(ControlType.Arrow, slide: true);
        var slide = w.Hud.SlideAccelerators[0]!;
        Assert.True(slide.ActiveInHierarchy);
        Assert.False(w.Hud.TouchAccelerators[0]!.ActiveSelf);
        var (min, max) = HudWorld.ScreenRect((RectTransform)slide.Transform);
        var mid = (min + max) / 2f;
        // Half the widget's height is the unit of the throttle: the middle is 0, the top edge 1
        // and the bottom edge -1.
        float half = (max.Y - min.Y) / 2f;

        w.FingerDown(mid + new Vector2(0f, half * 0.5f));
        w.Step();
        Assert.Equal(0.5f, VirtualInput.GetAxis("Vertical"), 2);
        // Two half-heights below the middle is well outside the widget. The drag must still be
        // followed there, and the value must stop at -1 rather than reach -2.
        w.FingerMove(mid - new Vector2(0f, half * 2f));
        w.Step();
        Assert.Equal(-1f, VirtualInput.GetAxis("Vertical"), 3);
        w.FingerUp();
        w.Step();
        Assert.Equal(0f, VirtualInput.GetAxis("Vertical"));
    }

    [Fact]
    public void TheDroneStickWritesBothAxesFromTheKnobAndGlidesBackWhenLetGo()
    {
        using var w = Touch(ControlType.Arrow);
        // The car's controls are hidden first so that the stick is the one writing the axes; the
        // arrows use "Horizontal" as well.
        w.Hud.ToggleCarControls(false);
        w.Hud.droneControls!.SetActive(true);
        w.Step();
        var stick = w.Hud.droneControls.GetComponentInChildren<DroneJoystick>()!;
        Assert.Same(stick, DroneJoystick.Instance);
        var (min, max) = HudWorld.ScreenRect((RectTransform)stick.Transform);
        var c = (min + max) / 2f;
        float range = Screen.Width * 0.05f;   // the knob's travel: 5 % of the screen width
        Assert.Equal(range, stick.Range, 3);

        // Dragged far away, the knob stops on the circle: straight up is full forward, a diagonal is still length 1.
        w.FingerDown(c + new Vector2(range * 0.5f, 0f));
        w.FingerMove(c + new Vector2(0f, range * 6f));
        w.Step();
        Assert.True(stick.dragging);
        Assert.Equal(0f, VirtualInput.GetAxis("Horizontal"), 2);
        Assert.Equal(1f, VirtualInput.GetAxis("Vertical"), 2);
        Assert.Equal(c.Y + range, stick.Knob!.Position.Y, 1);
        w.FingerMove(c + new Vector2(-range * 4f, -range * 4f));
        w.Step();
        var v = new Vector2(VirtualInput.GetAxis("Horizontal"), VirtualInput.GetAxis("Vertical"));
        Assert.Equal(1f, v.Length(), 2);
        // The finger is 4 ranges out on both axes, so the pull is cut to length 1 and each part
        // becomes -0.707. Clamping each axis by itself would give (-1, -1), of length 1.41.
        Assert.Equal(-MathF.Sqrt(0.5f), v.X, 2);

        // Let go, it glides back over a few frames rather than jumping, and the axes fall to 0.
        w.FingerUp();
        w.Step();
        Assert.False(stick.dragging);
        float after = new Vector2(VirtualInput.GetAxis("Horizontal"), VirtualInput.GetAxis("Vertical")).Length();
        // One frame after release the pull must have dropped below full but not yet be gone, which
        // rules out both a stuck knob and a jump to the centre.
        Assert.InRange(after, 0.2f, 0.95f);
        w.Seconds(1f);
        Assert.Equal(0f, VirtualInput.GetAxis("Horizontal"), 2);
        Assert.Equal(0f, VirtualInput.GetAxis("Vertical"), 2);

        // Hidden, the stick takes its axes out of the input layer.
        w.Hud.droneControls.SetActive(false);
        Assert.Null(VirtualInput.FindAxis("Vertical"));
    }

    [Fact]
    public void InputButtonsPressHoldAndReleaseTheirNames()
    {
        using var w = new HudWorld();
        w.Hud.ToggleEbrake(true);
        var ebrake = w.Hud.EbrakeButtons[0]!;
        w.Step();
        // What a widget writes in one frame the readers see through the next.
        w.FingerDown(HudWorld.Centre(ebrake));
        w.Step();
        Assert.True(VirtualInput.GetButtonDown("Ebrake"));
        Assert.True(VehicleControls.Held("Ebrake"));
        w.Step();
        // The down state lasts a single frame although the finger is still on the button; the up
        // state after release is its counterpart.
        Assert.False(VirtualInput.GetButtonDown("Ebrake"));
        w.FingerUp();
        w.Step();
        Assert.True(VirtualInput.GetButtonUp("Ebrake"));
        Assert.False(VehicleControls.Held("Ebrake"));

        // An unusable swap button (waiting for its cool-down) takes no press.
        w.Hud.swapVehiclesButton!.SetActive(true);
        // A count above zero makes the button non-interactable, which is the state under test.
        w.Hud.UpdateSwapButtonText(4);
        w.Step();
        w.Tap(w.Hud.swapVehiclesButton);
        // Both states are checked because a tap presses and releases: a press that got through
        // could show as held or as just released.
        Assert.False(VirtualInput.GetButton(VehicleLoader.SwapButton) || VirtualInput.GetButtonUp(VehicleLoader.SwapButton));
    }
}
