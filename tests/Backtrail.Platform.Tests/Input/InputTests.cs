/*
 * Drives the static Input class through a headless engine: each test makes device changes on a
 * scripted source, steps the host a known number of frames and reads what Input then reports.
 * World builds the host and the source together, and each test disposes the host through using. A
 * change on the source is followed by a Step before it is read, so the order is change, step,
 * assert. The expected numbers rest on the 1/60 s frame, the 1280 x 720 headless screen and,
 * except where a test replaces one, the default bindings.
 */
namespace Backtrail.Platform.Tests.Devices;



public class InputTests
{
    /// <summary>
    /// The frame length is fixed at 1/60 s so that frame counts turn into known times: 20 frames
    /// are a third of a second. The host is returned undisposed, and the caller owns it.
    /// </summary>
    static (HeadlessHost Host, ScriptedInput Source) World()
    {
        var host = new HeadlessHost(1f / 60f);
        var src = new ScriptedInput();
        Input.Source = src;
        return (host, src);
    }

    [Theory]
    [InlineData("Horizontal", KeyCode.D, 1f)]
    [InlineData("Horizontal", KeyCode.A, -1f)]
    [InlineData("Horizontal", KeyCode.RightArrow, 1f)]
    [InlineData("Vertical", KeyCode.W, 1f)]
    [InlineData("Vertical", KeyCode.DownArrow, -1f)]
    public void Keys_drive_the_named_axes(string axis, KeyCode key, float sign)
    {
        var (host, src) = World();
        using (host)
        {
            src.Press(key);
            host.Step(1);
            Assert.Equal(sign, Input.GetAxisRaw(axis));
            // Smoothed: 3 units per second, so 0.05 after one 60 Hz frame and the full value after 20.
            Assert.Equal(sign * 0.05f, Input.GetAxis(axis), 4);
            host.Step(19);
            Assert.Equal(sign, Input.GetAxis(axis), 4);
            // On release the raw axis drops to 0 within one frame, while the smoothed one falls at
            // the rate it rose: 1 - 3/60 = 0.95.
            src.Release(key);
            host.Step(1);
            Assert.Equal(0f, Input.GetAxisRaw(axis));
            Assert.Equal(sign * 0.95f, Input.GetAxis(axis), 4);
            // An unknown axis name reads 0 rather than throwing.
            Assert.Equal(0f, Input.GetAxis("No such axis"));
        }
    }

    [Fact]
    public void Opposite_key_snaps_through_zero_and_both_keys_cancel()
    {
        var (host, src) = World();
        using (host)
        {
            src.Press(KeyCode.D);
            host.Step(20);
            src.Release(KeyCode.D);
            src.Press(KeyCode.A);
            // The axis stood at 1 after 20 frames. The opposite key makes it restart from 0 and
            // take one step, to -0.05; without the snap it would still read 0.95.
            host.Step(1);
            Assert.Equal(-0.05f, Input.GetAxis("Horizontal"), 4);
            // D joins A, which is still held, so +1 and -1 cancel in the raw axis.
            src.Press(KeyCode.D);
            host.Step(1);
            Assert.Equal(0f, Input.GetAxisRaw("Horizontal"));
        }
    }

    [Fact]
    public void Game_pad_axes_and_buttons_map_onto_the_same_names()
    {
        var (host, src) = World();
        using (host)
        {
            // The triggers pull Vertical in opposite directions and are combined before the dead
            // zone is applied: 1 - 0.1 = 0.9. With a dead zone for each trigger, the 0.1 would
            // vanish and the axis would read 1.
            src.SetPadAxis(GamepadAxis.LeftX, -1f);
            src.SetPadAxis(GamepadAxis.RightTrigger, 1f);
            src.SetPadAxis(GamepadAxis.LeftTrigger, 0.1f);
            src.PressPad(GamepadButton.South);
            host.Step(1);
            // The full -1 arrives in one frame, where a key would have given -0.05: stick values
            // are not smoothed.
            Assert.Equal(-1f, Input.GetAxis("Horizontal"), 4);
            // 0.9 past a 0.19 dead zone, rescaled to 0..1.
            Assert.Equal((0.9f - 0.19f) / 0.81f, Input.GetAxis("Vertical"), 4);
            Assert.True(Input.GetButtonDown("Ebrake"));
            // Inside the dead zone a stick reads 0.
            src.SetPadAxis(GamepadAxis.LeftX, 0.1f);
            host.Step(1);
            Assert.Equal(0f, Input.GetAxis("Horizontal"));
        }
    }

    [Fact]
    public void Keys_and_buttons_report_down_and_up_in_the_frame_they_change()
    {
        var (host, src) = World();
        using (host)
        {
            // Space is bound to Ebrake, so this one press must show up both as a key and as a
            // named button.
            src.Press(KeyCode.Space, KeyCode.Alpha2, KeyCode.LeftShift);
            host.Step(1);
            Assert.True(Input.GetKeyDown(KeyCode.Alpha2));
            Assert.True(Input.GetKey(KeyCode.LeftShift));
            Assert.True(Input.GetButtonDown("Ebrake"));
            Assert.True(Input.GetButton("Ebrake"));
            Assert.True(Input.AnyKeyDown);
            // Nothing new is pressed in this frame, so the down reports clear while the held
            // states stay.
            host.Step(1);
            Assert.False(Input.GetKeyDown(KeyCode.Alpha2));
            Assert.True(Input.GetKey(KeyCode.Alpha2));
            Assert.False(Input.GetButtonDown("Ebrake"));
            src.Release(KeyCode.Space);
            host.Step(1);
            Assert.True(Input.GetButtonUp("Ebrake"));
            Assert.False(Input.GetButton("Ebrake"));
            Assert.True(Input.GetKeyUp(KeyCode.Space));
            // The up report lasts a single frame too.
            host.Step(1);
            Assert.False(Input.GetButtonUp("Ebrake"));
        }
    }

    [Fact]
    public void Bindings_can_be_replaced()
    {
        var (host, src) = World();
        using (host)
        {
            // Set replaces the binding of that name instead of adding to it, so Space stops
            // working for Ebrake once only B is listed.
            Input.Bindings.Set(new ButtonBinding("Ebrake", [KeyCode.B], []));
            src.Press(KeyCode.Space);
            host.Step(1);
            Assert.False(Input.GetButton("Ebrake"));
            src.Press(KeyCode.B);
            host.Step(1);
            Assert.True(Input.GetButton("Ebrake"));
        }
    }

    [Fact]
    public void Mouse_wheel_is_the_scroll_axis_for_one_frame()
    {
        var (host, src) = World();
        using (host)
        {
            // The named axis is the wheel movement times 0.1, so 2 becomes 0.2, while
            // MouseScrollDelta keeps the raw amount.
            src.Scroll(2f);
            host.Step(1);
            Assert.Equal(0.2f, Input.GetAxis("Mouse ScrollWheel"), 5);
            Assert.Equal(new Vector2(0, 2f), Input.MouseScrollDelta);
            host.Step(1);
            Assert.Equal(0f, Input.GetAxis("Mouse ScrollWheel"));
        }
    }

    [Fact]
    public void Left_mouse_is_finger_zero_through_its_phases()
    {
        var (host, src) = World();
        using (host)
        {
            host.Step(1);
            Assert.Equal(0, Input.TouchCount);
            src.MouseDown(0, new Vector2(100, 200));
            host.Step(1);
            Assert.Equal(1, Input.TouchCount);
            var t = Input.GetTouch(0);
            Assert.Equal((0, TouchPhase.Began, new Vector2(100, 200)), (t.FingerId, t.Phase, t.Position));
            Assert.True(Input.GetMouseButtonDown(0));
            // A finger that is held without moving is Began for one frame and Stationary after it.
            host.Step(1);
            Assert.Equal(TouchPhase.Stationary, Input.GetTouch(0).Phase);
            // DeltaPosition is the change since the previous frame: (110 - 100, 195 - 200) = (10,
            // -5).
            src.MoveMouse(new Vector2(110, 195));
            host.Step(1);
            t = Input.GetTouch(0);
            Assert.Equal((TouchPhase.Moved, new Vector2(10, -5)), (t.Phase, t.DeltaPosition));
            src.MouseUp(0);
            // The finger stays in the list as Ended for the frame of the release, which gives
            // readers one chance to see it, and is gone a frame later.
            host.Step(1);
            Assert.Equal(TouchPhase.Ended, Input.GetTouch(0).Phase);
            host.Step(1);
            Assert.Equal(0, Input.TouchCount);
        }
    }

    [Fact]
    public void Right_drag_makes_a_mirrored_second_finger_and_ctrl_makes_them_move_together()
    {
        var (host, src) = World();
        using (host)
        {
            // Headless screen: 1280 x 720, centre (640, 360).
            src.MouseDown(1, new Vector2(700, 400));
            host.Step(1);
            Assert.Equal(2, Input.TouchCount);
            // The second finger is the mouse position reflected through the centre: (1280 - 700,
            // 720 - 400) = (580, 320).
            Assert.Equal(new Vector2(580, 320), Input.GetTouch(1).Position);
            src.MoveMouse(new Vector2(740, 400));
            host.Step(1);
            // Moving away from the centre spreads the fingers (pinch out).
            Assert.Equal(new Vector2(540, 320), Input.GetTouch(1).Position);
            Assert.Equal(new Vector2(-40, 0), Input.GetTouch(1).DeltaPosition);
            src.MouseUp(1);
            // Two frames are needed because a released finger is still counted once, as Ended.
            host.Step(2);
            Assert.Equal(0, Input.TouchCount);

            src.Press(KeyCode.LeftControl);
            src.MouseDown(1, new Vector2(700, 400));
            host.Step(1);
            src.MoveMouse(new Vector2(750, 380));
            host.Step(1);
            // With Ctrl both fingers move the same way (pan).
            Assert.Equal(Input.GetTouch(0).DeltaPosition, Input.GetTouch(1).DeltaPosition);
            // The drag is (750 - 700, 380 - 400) = (50, -20). Without Ctrl the second finger would
            // mirror it and move by (-50, 20).
            Assert.Equal(new Vector2(50, -20), Input.GetTouch(1).DeltaPosition);
        }
    }

    [Fact]
    public void Tilt_keys_stand_in_for_the_device_and_level_again()
    {
        var (host, src) = World();
        using (host)
        {
            host.Step(1);
            Assert.Equal(new Vector3(0, 0, -1), Input.Acceleration);
            src.Press(KeyCode.X);
            // One second is long enough for the tilt to settle at 0.7, and after the release the
            // same time brings it back to level.
            host.Step(60);
            Assert.Equal(0.7f, Input.Acceleration.X, 4);
            src.Release(KeyCode.X);
            host.Step(60);
            Assert.Equal(0f, Input.Acceleration.X, 4);
            // With no tilt key held, the acceleration set on the source comes through as it is.
            src.SetAcceleration(new Vector3(0.3f, 0, -0.95f));
            host.Step(1);
            Assert.Equal(0.3f, Input.Acceleration.X);
        }
    }
}
