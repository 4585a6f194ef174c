/*
 * Drives a settled test vehicle with scripted keys, a scripted mouse and virtual axes and buttons,
 * and checks what reaches its controller: throttle, steering, drive layout, differential locks,
 * low gear, repair and handbrake. Each input test builds its own DriveWorld, changes the input and
 * then steps frames, because the controller picks up commands only as frames run. The drift test
 * instead calls the controller directly and steps nothing between the call and its checks.
 */
using Backtrail.Game;
using Backtrail.Platform;

namespace Backtrail.Game.Tests;

/// <summary>Commands from the keyboard, the pad and the touch widgets' virtual axes and buttons.</summary>
public class CarControllerInputTests
{
    [Fact]
    public void TheKeyboardThrottlesWithoutATouchWhileTheTouchThrottleCountsOnlyUnderAFinger()
    {
        using var w = new DriveWorld();
        var car = w.OnFlat();
        var cc = car.Controller;

        w.Keys.Press(KeyCode.W);
        // The keyboard axis ramps instead of jumping, so half a second passes before an exact 1 is
        // expected, and again after the release so the touch part starts from 0.
        w.Seconds(0.5f);
        Assert.Equal(0, Input.TouchCount);
        Assert.Equal(1f, cc.yInput);
        Assert.True(cc.Throttle > 0f && car.Wheels[2].MotorTorque > 0f);
        w.Keys.Release(KeyCode.W);
        w.Seconds(0.5f);

        // A touch throttle left at full after the finger lifted does nothing.
        VirtualInput.SetAxis("Vertical", 1f);
        w.Step(2);
        Assert.Equal(0f, cc.yInput);
        // The mouse button stands in for a finger, and the vertical axis is still 1 from above, so
        // the finger alone makes the difference.
        w.Keys.MouseDown(0, new Vector2(100f, 100f));
        w.Step(2);
        Assert.True(Input.TouchCount > 0);
        Assert.Equal(1f, cc.yInput);
        // Both together stay a full command, not a double one.
        w.Keys.Press(KeyCode.W);
        w.Seconds(0.5f);
        Assert.Equal(1f, cc.yInput);
    }

    [Fact]
    public void SteeringAddsKeyboardAndTouchAndHoldsToFullLock()
    {
        using var w = new DriveWorld();
        var car = w.OnFlat();
        // No finger is down in this test, so unlike the throttle the steering axis counts by
        // itself. The sums are -0.25 + 1 = 0.75 with D held, then 1 + 1 = 2, held to 1.
        VirtualInput.SetAxis("Horizontal", -0.25f);
        w.Step();
        Assert.Equal(-0.25f, car.Controller.xInput, 4);
        w.Keys.Press(KeyCode.D);
        w.Seconds(0.5f);
        Assert.Equal(0.75f, car.Controller.xInput, 4);
        VirtualInput.SetAxis("Horizontal", 1f);
        w.Step();
        Assert.Equal(1f, car.Controller.xInput);
    }

    [Fact]
    public void DrivetrainButtonsFromTouchWidgetsAndDesktopKeys()
    {
        using var w = new DriveWorld();
        VehicleControls.AddDesktopBindings(Input.Bindings);
        var car = w.OnFlat();
        var cc = car.Controller;

        // Down and up each get their own frame, so the press is seen before the release and the
        // next call is a fresh press.
        void Touch(string button)
        {
            VirtualInput.SetButtonDown(button);
            w.Step();
            VirtualInput.SetButtonUp(button);
            w.Step();
        }

        void Key(KeyCode key)
        {
            w.Keys.Press(key);
            w.Step();
            w.Keys.Release(key);
            w.Step();
        }

        Touch("SetDrive0");
        Assert.Equal((false, true), (cc.FWD, cc.RWD));
        Key(KeyCode.Alpha2);
        Assert.Equal((true, false), (cc.FWD, cc.RWD));
        Key(KeyCode.Alpha3);
        Assert.Equal((true, true), (cc.FWD, cc.RWD));

        Touch("SetDiffLock3");
        Assert.Equal((true, true, true), (cc.FrontDiffLock, cc.RearDiffLock, cc.InteraxleDiffLock));
        // A new lock mode replaces the old one: from all three locked, key 5 leaves only the rear.
        Key(KeyCode.Alpha5);
        Assert.Equal((false, true, false), (cc.FrontDiffLock, cc.RearDiffLock, cc.InteraxleDiffLock));
        Key(KeyCode.Alpha4);
        Assert.False(cc.RearDiffLock);

        Touch("SetLowGear");
        Assert.True(cc.LowGear);
        Key(KeyCode.G);
        Assert.False(cc.LowGear);
        Key(KeyCode.F);
        Assert.True(cc.LowGear);

        cc.CarHealth = 12f;
        Touch("Repair");
        Assert.Equal(100f, cc.CarHealth);

        VirtualInput.SetButtonDown("Ebrake");
        w.Step();
        Assert.Equal(1f, cc.Handbraking);
        // The widget lets go and Space goes down before the same step, so the handbrake must stay
        // at 1 while its source changes.
        VirtualInput.SetButtonUp("Ebrake");
        w.Keys.Press(KeyCode.Space);
        w.Step();
        Assert.Equal(1f, cc.Handbraking);
        w.Keys.Release(KeyCode.Space);
        w.Step();
        Assert.Equal(0f, cc.Handbraking);
    }

    [Fact]
    public void TheDriftSwitchTakesEffectInTheWheelsAtOnce()
    {
        using var w = new DriveWorld();
        var car = w.OnFlat();
        var cc = car.Controller;
        cc.SetDriftModeON();
        Assert.Equal((false, true, true), (cc.FWD, cc.RWD, cc.RearDiffLock));
        // One digit for each wheel in list order; "0011" leaves the first two without power.
        // Switching drift off restores four driven wheels but keeps the rear lock.
        Assert.Equal("0011", string.Concat(cc.wheels.Select(e => e.power ? '1' : '0')));
        Assert.True(car.Wheels[2].wheelCollider!.DiffLock);
        cc.SetDriftModeOFF();
        Assert.Equal((true, true, true), (cc.FWD, cc.RWD, cc.RearDiffLock));
        Assert.Equal("1111", string.Concat(cc.wheels.Select(e => e.power ? '1' : '0')));
    }
}
