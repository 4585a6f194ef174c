/*
 * Calls DoCarHandling directly and reads throttle, braking, torque and steering from the
 * controller and its wheels straight afterwards. Car puts a vehicle on flat ground, applies the
 * test's settings and validates them; Handle then writes speed and inputs and runs one or more
 * passes. Braking and steering ramp by the world's frame time, so the number of passes decides how
 * far they get, and tests that want a final value ask for many.
 */
using Backtrail.Game;
using Backtrail.Platform;

namespace Backtrail.Game.Tests;

/// <summary>
/// One frame of the drive distribution with the state set by hand: braking, throttle, torque, steering and
/// the brake torques each wheel gets (the vehicle stands on level ground; no frame runs in between).
/// </summary>
public class CarControllerCommandTests
{
    static DrivableTestVehicle Car(DriveWorld w, Action<CarController>? configure = null)
    {
        var car = w.OnFlat();
        configure?.Invoke(car.Controller);
        // Must follow configure, because OnValidate carries changed fields into the values the
        // handling uses.
        car.Controller.OnValidate();
        return car;
    }

    /// <summary>
    /// The state is written again before each pass, so that a pass starts from the given speed and
    /// inputs whatever the one before left behind. With calls at 1 the result shows a single ramp
    /// step.
    /// </summary>
    static void Handle(CarController cc, float speed, float y, float x = 0f, int calls = 1)
    {
        for (int i = 0; i < calls; i++)
        {
            cc.Speed = speed;
            cc.yInput = y;
            cc.xInput = x;
            cc.Grounded = true;
            cc.DoCarHandling();
        }
    }

    [Fact]
    public void BackCommandBelowSpeedOneReversesWithTheAutomatic()
    {
        using var w = new DriveWorld();
        var car = Car(w);
        // At 0.5 the vehicle counts as standing, so the back command becomes reverse throttle and
        // no brake is applied.
        Handle(car.Controller, speed: 0.5f, y: -1f);
        Assert.Equal(0f, car.Controller.Braking);
        Assert.Equal(-1f, car.Controller.Throttle);
        Assert.All(car.Wheels, wc => Assert.True(wc.MotorTorque < 0f));
        Assert.All(car.Wheels, wc => Assert.Equal(0f, wc.BrakeTorque));
    }

    [Fact]
    public void BackCommandWhileRollingBrakesWithTheAutomatic()
    {
        using var w = new DriveWorld();
        var car = Car(w);
        var cc = car.Controller;
        Handle(cc, speed: 10f, y: -1f);
        // Braking climbs by 50 per second, so one pass gives 50 × Dt.
        Assert.Equal(50f * w.Dt, cc.Braking, 4);
        Assert.Equal(0f, cc.Throttle);
        // Three more passes continue from the first one's value and reach the ceiling of 1, where
        // the wheels get the full brake torque.
        Handle(cc, speed: 10f, y: -1f, calls: 3);
        Assert.Equal(1f, cc.Braking);
        Assert.Equal(cc.BrakeTorque, cc.currentBrakeTorque);
        Assert.All(car.Wheels, wc => Assert.Equal(cc.BrakeTorque, wc.BrakeTorque));
        Assert.All(car.Wheels, wc => Assert.Equal(0f, wc.MotorTorque));

        // With no pedal pressed, ExtremeBraking alone keeps the brake at 0.7 instead of letting it
        // fall to 0.
        cc.ExtremeBraking = 0.7f;
        Handle(cc, speed: 10f, y: 0f);
        Assert.Equal(0.7f, cc.Braking, 4);
    }

    /// <summary>
    /// In the last row the vehicle stands still, where an automatic would reverse; the manual gives
    /// no throttle and starts the brake ramp.
    /// </summary>
    [Theory]
    [InlineData(false, 1f, 1f)]
    [InlineData(true, 1f, -1f)]
    [InlineData(false, -1f, 0f)]
    public void TheManualGearboxDrivesForwardOrInReverseAndNeverReversesOnTheBackCommand(bool reverse, float y, float throttle)
    {
        using var w = new DriveWorld();
        var car = Car(w, cc => cc.transmissionType = TransmissionType.Manual);
        car.Engine.ReverseGear = reverse;
        Handle(car.Controller, speed: 0f, y: y);
        Assert.Equal(throttle, car.Controller.Throttle);
        Assert.Equal(y < 0f ? 50f * w.Dt : 0f, car.Controller.Braking, 4);
    }

    [Fact]
    public void NothingPressedAtRestGivesEveryWheelTheIdleRollingBrake()
    {
        using var w = new DriveWorld();
        var car = Car(w);
        Handle(car.Controller, speed: 0f, y: 0f);
        Assert.Equal(0f, car.Controller.CurrentTorque);
        // The rolling brake of 100 reaches driven and undriven wheels alike.
        Assert.All(car.Wheels, wc => Assert.Equal(100f, wc.BrakeTorque));
        Assert.All(car.Wheels, wc => Assert.Equal(0f, wc.MotorTorque));
    }

    [Fact]
    public void HandbrakeWhileCoastingHoldsOnlyTheHandbrakeWheels()
    {
        using var w = new DriveWorld();
        var car = Car(w);
        VirtualInput.SetButtonDown("Ebrake");
        Handle(car.Controller, speed: 10f, y: 0f);
        Assert.Equal(1f, car.Controller.Handbraking);
        // Wheels are listed front first. The front pair gets 0 and not the idle 100, because the
        // vehicle is moving.
        Assert.Equal(new[] { 0f, 0f, 3000f, 3000f }, car.Wheels.Select(wc => wc.BrakeTorque));
        // The button state is static and outlives this vehicle, so it has to be released; the next
        // pass then shows the handbrake dropping to 0.
        VirtualInput.SetButtonUp("Ebrake");
        Handle(car.Controller, speed: 10f, y: 0f);
        Assert.Equal(0f, car.Controller.Handbraking);
    }

    [Fact]
    public void DriveTorqueFollowsTheFormulaAndVanishesAtTopSpeedOrInNeutral()
    {
        using var w = new DriveWorld();
        var car = Car(w);
        var cc = car.Controller;
        var e = car.Engine;
        Handle(cc, speed: 0f, y: 1f);
        // Computed after the pass, so that the gear ratio and RPM are those the controller has
        // just worked with.
        float expected = 1f * 0.5f * 1f * e.TopGear * e.CurrentGearRatio * cc.LeveledMaxTorque * cc.DynoCurve.Evaluate(e.RPM / e.maxRpm);
        // Guards the comparison below, which would also hold if both sides were 0.
        Assert.True(cc.LeveledMaxTorque > 0f);
        Assert.Equal(expected, cc.CurrentTorque, 1);
        // The torque is not shared out: a wheel gets the whole CurrentTorque times the throttle.
        Assert.All(car.Wheels, wc => Assert.Equal(expected * cc.Throttle, wc.MotorTorque, 1));

        Handle(cc, speed: cc.LeveledMaxSpeed, y: 1f);
        Assert.Equal(0f, cc.CurrentTorque);
        // The limit holds in reverse too, at the same speed with a negative sign.
        Handle(cc, speed: -cc.LeveledMaxSpeed, y: -1f);
        Assert.Equal(0f, cc.CurrentTorque);

        e.NeutralGear = true;
        Handle(cc, speed: 0f, y: 1f);
        Assert.Equal(0f, cc.CurrentTorque);
        Assert.All(car.Wheels, wc => Assert.Equal(0f, wc.MotorTorque));
    }

    [Fact]
    public void ATopSpeedOfZeroGivesNoTorqueAndFullSteeringRatherThanNotANumber()
    {
        using var w = new DriveWorld();
        var car = Car(w);
        var cc = car.Controller;
        // Dividing the speed by a top speed of 0 would give 0 / 0, which is not a number and would
        // spread into torque and steering.
        cc.BaseMaxSpeed = 0f;
        cc.OnValidate();
        Handle(cc, speed: 0f, y: 1f, x: 1f, calls: 30);
        Assert.Equal(0f, cc.CurrentTorque);
        Assert.Equal(cc.maxSteeringAngle, cc.Steering);
        Assert.All(car.Wheels, wc => Assert.False(float.IsNaN(wc.MotorTorque) || float.IsNaN(wc.Steer)));
    }

    [Theory]
    [InlineData(0f, 1f)]
    [InlineData(1f, 0.55f)]   // at top speed with SteerLimitOnSpeed 0.5: 0.1 + 0.9 × 0.5
    [InlineData(-1f, 1f)]     // reversing never limits steering
    public void SteeringIsLimitedByForwardSpeed(float speedOfTop, float share)
    {
        using var w = new DriveWorld();
        var car = Car(w);
        var cc = car.Controller;
        // Forty passes let the steering, which moves at a fixed rate, arrive at its limit before
        // it is read.
        Handle(cc, speed: speedOfTop * cc.LeveledMaxSpeed, y: 0f, x: 1f, calls: 40);
        Assert.Equal(share * cc.maxSteeringAngle, cc.Steering, 3);
        Assert.Equal(cc.Steering, car.Wheels[0].Steer);
        Assert.Equal(cc.Steering, car.Wheels[1].Steer);
        // Rear wheels steer back by the rig's factor, 0 here.
        Assert.Equal(0f, car.Wheels[2].Steer);
    }

    [Fact]
    public void SteeringMovesAtOneHundredDegreesPerSecondAndRearWheelsSteerBackByTheRigFactor()
    {
        using var w = new DriveWorld();
        var car = Car(w);
        var cc = car.Controller;
        cc.InverseSteerMultiplier = 0.5f;
        // A single pass from straight ahead turns the front by 100 × Dt degrees, and the rear
        // wheels by half of that the other way.
        Handle(cc, speed: 0f, y: 0f, x: 1f);
        Assert.Equal(100f * w.Dt, cc.Steering, 4);
        Assert.Equal(-0.5f * cc.Steering, car.Wheels[2].Steer, 4);
        Assert.Equal(-0.5f * cc.Steering, car.Wheels[3].Steer, 4);
    }

    [Fact]
    public void SteerTowardsAimsAtAPointAndHoldsFullLock()
    {
        using var w = new DriveWorld();
        var car = Car(w);
        var cc = car.Controller;
        var p = car.Root.Transform.Position;
        // The point lies at atan(10 / 17.32) = 30 degrees to the right, and the input is that
        // angle as a share of the maximum steering angle.
        cc.SteerTowards(p + new Vector3(10f, 0f, 10f * MathF.Sqrt(3f)));
        Assert.Equal(30f / cc.maxSteeringAngle, cc.xInput, 3);
        // Directly to the left is 90 degrees, more than the wheels can turn, so the input is held
        // at -1.
        cc.SteerTowards(p + new Vector3(-1f, 0f, 0f));
        Assert.Equal(-1f, cc.xInput);
        cc.SteerTowards(p + new Vector3(0f, 0f, 5f));
        Assert.Equal(0f, cc.xInput, 4);
    }

    [Fact]
    public void AWheelWithoutAColliderStopsTheDistributionForTheWheelsAfterIt()
    {
        using var w = new DriveWorld();
        var car = Car(w);
        var cc = car.Controller;
        // The value -7 marks wheels that the pass did not write to.
        foreach (var wc in car.Wheels) wc.BrakeTorque = -7f;
        var collider = car.Wheels[2].wheelCollider;
        car.Wheels[2].wheelCollider = null;
        Handle(cc, speed: 0f, y: 0f);
        // Wheel 3 still has its collider but keeps the mark, so the loop ends at the first missing
        // collider and does not skip over it.
        Assert.Equal(new[] { 100f, 100f, -7f, -7f }, car.Wheels.Select(wc => wc.BrakeTorque));
        // Put back so that the wheel is whole again when the world is disposed.
        car.Wheels[2].wheelCollider = collider;
    }
}
