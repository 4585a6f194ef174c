using Backtrail.Game;
using Backtrail.Platform;

namespace Backtrail.Game.Tests;

/// <summary>The touch steering wheel: turning, the lock, the dead zone round the centre, the return and the axis.</summary>
public class SteeringWheelTests
{
    /// <summary>The wheel set shown in the touch layout, with the wheel's centre measured.</summary>
    static (HudWorld World, OnScreenSteeringWheelController Wheel) Wheel()
    {
        var w = new HudWorld(beforeDisplay: () =>
        {
            DataStore.SetInt(CarUIControl.ControlsTypeKey, (int)ControlType.SteeringWheel);
            DataStore.SetBool(CarUIControl.TouchControlsKey, true);
        });
        w.Step();
        return (w, w.Hud.SteeringWheelControls!.GetComponentInChildren<OnScreenSteeringWheelController>()!);
    }

    static Vector2 OnRim(OnScreenSteeringWheelController wheel, float degreesClockwiseFromUp, float radius = 100f)
    {
        float a = degreesClockwiseFromUp * Mathf.Deg2Rad;
        return wheel.centerPoint + new Vector2(MathF.Sin(a), MathF.Cos(a)) * radius;
    }

    /// <summary>Drags round the rim in small steps, clockwise for positive degrees.</summary>
    static void Turn(OnScreenSteeringWheelController wheel, float from, float to, float radius = 100f)
    {
        int steps = (int)MathF.Ceiling(MathF.Abs(to - from) / 10f);
        for (int i = 1; i <= steps; i++) wheel.Drag(OnRim(wheel, from + (to - from) * i / steps, radius));
    }

    [Fact]
    public void ReleasedAtFullLockTheWheelIsBackInTheMiddleAfterOneSecondAndASmallAngleSnaps()
    {
        var (w, wheel) = Wheel();
        using var _ = w;
        wheel.wheelAngle = 200f;
        w.Step();
        Assert.Equal(200f - 200f * w.Dt, wheel.wheelAngle, 3);
        w.Seconds(1f - w.Dt);
        Assert.Equal(0f, wheel.wheelAngle);
        Assert.Equal(0f, VirtualInput.GetAxis("Horizontal"));

        // A step (4 degrees at 50 frames a second) bigger than what is left ends exactly at 0.
        wheel.wheelAngle = -0.3f;
        w.Step();
        Assert.Equal(0f, wheel.wheelAngle);

        // Paused, it stays where it is.
        wheel.wheelAngle = 50f;
        Time.TimeScale = 0f;
        w.Step(10);
        Assert.Equal(50f, wheel.wheelAngle);
        Time.TimeScale = 1f;
    }

    [Fact]
    public void TurningPastTheLockStopsThereAndTurningBackLowersItAtOnce()
    {
        var (w, wheel) = Wheel();
        using var _ = w;
        wheel.Press(OnRim(wheel, 0f));
        Turn(wheel, 0f, 170f);
        Turn(wheel, -170f, 0f); // past the bottom, up the left side to the top again: 340 degrees in all
        Assert.Equal(200f, wheel.wheelAngle);
        w.Step();
        Assert.Equal(1f, VirtualInput.GetAxis("Horizontal"));
        Assert.Equal(1f, wheel.GetClampedValue());

        Turn(wheel, 0f, -30f);
        Assert.Equal(170f, wheel.wheelAngle, 2);
        Assert.True(wheel.wheelBeingHeld);
        w.Step();
        Assert.Equal(170f, wheel.wheelAngle, 2); // held: no return
        wheel.Release(OnRim(wheel, -30f));
        Assert.False(wheel.wheelBeingHeld);
    }

    [Fact]
    public void TheRightAndLeftHalvesBothTurnClockwiseAndTheCentreZoneTurnsNothing()
    {
        var (w, wheel) = Wheel();
        using var _ = w;
        wheel.Press(OnRim(wheel, 200f));          // lower left
        Turn(wheel, 200f, 300f);                  // clockwise up the left side
        Assert.Equal(100f, wheel.wheelAngle, 2);

        // Circling within 20 pixels of the centre: the angle is measured but the wheel does not turn.
        Turn(wheel, 300f, 400f, radius: 15f);
        Assert.Equal(100f, wheel.wheelAngle, 2);
        // Out of the zone again the turn goes on from the last angle measured inside it (40 from up).
        wheel.Drag(OnRim(wheel, 60f));
        Assert.Equal(120f, wheel.wheelAngle, 2);

        // A press exactly on the centre measures 0.
        wheel.Press(wheel.centerPoint);
        Assert.Equal(0f, wheel.wheelPrevAngle);
        Assert.Equal(0f, wheel.PointerAngle(wheel.centerPoint));
    }

    [Fact]
    public void TheWheelPictureTurnsClockwiseOnTheScreenWithAPositiveAngle()
    {
        var (w, wheel) = Wheel();
        using var _ = w;
        wheel.wheelBeingHeld = true;
        wheel.wheelAngle = 90f;
        w.Step();
        var c = new Vector3[4];
        wheel.rect!.GetWorldCorners(c);
        // Corner 1 (top left of the picture) has turned to the upper right.
        Assert.True(c[1].X > wheel.centerPoint.X && c[1].Y > wheel.centerPoint.Y, "corner " + c[1]);
    }

    [Fact]
    public void HidingTheSetTakesTheAxisOutAndShowingItAgainRegistersAFreshOne()
    {
        var (w, wheel) = Wheel();
        using var _ = w;
        wheel.wheelBeingHeld = true;
        wheel.wheelAngle = 100f;
        w.Step();
        Assert.Equal(0.5f, VirtualInput.GetAxis("Horizontal"));

        // The arrows take over the axis; with every set hidden nobody holds it.
        w.Hud.SetControlType(ControlType.Arrow);
        w.Step();
        Assert.Equal(0f, VirtualInput.GetAxis("Horizontal"));
        w.Hud.ToggleCarControls(false);
        Assert.False(VirtualInput.AxisExists("Horizontal"));
        Assert.Equal(0f, VirtualInput.GetAxis("Horizontal"));

        w.Hud.SetControlType(ControlType.SteeringWheel);
        w.Hud.ToggleCarControls(true);
        Assert.True(VirtualInput.AxisExists("Horizontal"));
        w.Step();
        Assert.Equal(0.5f, VirtualInput.GetAxis("Horizontal"));
    }
}
