/*
 * Drives a complete vehicle by simulated key presses and checks what its gearbox, drive modes,
 * locks, steering and brakes do. A test works in a fresh DriveWorld, places the car on flat ground
 * or a slope, presses or releases keys, and lets time pass with Step, Seconds or StepUntil before
 * reading the controller, engine, wheels or body. A key counts as held until it is released, so
 * the order of press, step and release is part of each scenario. Only the torque comparison
 * bypasses the keyboard and calls DoCarHandling itself. Wheels 0 and 1 are the front axle, 2 and 3
 * the rear one.
 */
using Backtrail.Game;
using Backtrail.Platform;

namespace Backtrail.Game.Tests;

/// <summary>The drivable test vehicle driven by keyboard in a headless world: gearbox, drive modes, locks, steering, handbrake.</summary>
public class VehicleDriveTests
{
    [Fact]
    public void FromRestAtFullThrottleTheAutomaticShiftsUpThroughTheGearsAndDownWhenBraking()
    {
        using var w = new DriveWorld();
        // A little under full torque: at 500 the wheels spin so much right after the first up-shift that the
        // gearbox drops back a gear, as it should when skidding.
        var car = w.OnFlat(z: -500f, c => c.Controller.BaseTorque = 450f);
        var engine = car.Engine;
        var shifts = new List<(float Time, int From, int To)>();
        float minRpm = float.MaxValue, maxRpm = float.MinValue;
        int gear = engine.Gear;
        // Steps the world for the given time and samples rpm and gear after every step. The step
        // count is rounded, because a float quotient just below a whole number would otherwise
        // lose a step.
        void Watch(float seconds)
        {
            for (int i = 0; i < (int)MathF.Round(seconds / w.Dt); i++)
            {
                w.Step();
                minRpm = MathF.Min(minRpm, engine.RPM);
                maxRpm = MathF.Max(maxRpm, engine.RPM);
                // Compares the gear with that of the step before, so a jump over a gear gives a
                // single entry with To = From + 2, which the tests on the list below can tell from
                // a normal shift.
                if (engine.Gear != gear) shifts.Add((Time.GameTime, gear, engine.Gear));
                gear = engine.Gear;
            }
        }

        // Seconds instead of Watch keeps the spin-up from standstill out of minRpm and of the
        // shift list.
        w.Seconds(2f);   // the engine spins up to idle
        w.Keys.Press(KeyCode.W);
        Watch(16f);
        var ups = shifts.Where(s => s.To == s.From + 1).ToList();
        Assert.True(ups.Count >= 3, "up-shifts: " + string.Join(", ", shifts));
        // Equal counts mean that every recorded shift went up by exactly one gear; a down-shift or
        // a skipped gear would be in shifts but not in ups.
        Assert.Equal(ups.Count, shifts.Count);
        for (int i = 1; i < ups.Count; i++) Assert.True(ups[i].Time - ups[i - 1].Time >= 0.5f, "up-shifts 0.5 s apart: " + string.Join(", ", ups));
        Assert.True(car.Controller.Speed > 50f, "speed " + car.Controller.Speed);
        // The car started at z = -500 facing +Z, so this asks for more than 100 m of travel.
        Assert.True(car.Root.Transform.Position.Z > -500f + 100f);

        // Only the list is emptied. The variable gear keeps the last gear reached, so the first
        // down-shift is recorded with the right From.
        shifts.Clear();
        w.Keys.Release(KeyCode.W);
        w.Keys.Press(KeyCode.S);
        Watch(0.5f);
        Assert.True(car.Controller.Braking > 0.99f);
        // At speed the back key is a brake command to the automatic and must not turn into reverse
        // throttle.
        Assert.Equal(0f, car.Controller.Throttle);
        while (DriveWorld.Speed(car) > 1f && Time.GameTime < 60f) Watch(0.1f);
        // The loop above also ends at 60 s of game time, so this line tells a real stop from a
        // timeout.
        Assert.True(DriveWorld.Speed(car) <= 1f, "braked to a stop");
        Assert.Equal(0, engine.Gear);
        Assert.True(shifts.Count >= 3, "down-shifts: " + string.Join(", ", shifts));
        Assert.All(shifts, s => Assert.True(s.To < s.From, "only down-shifts while braking"));

        Assert.InRange(minRpm, engine.minRpm - 0.5f, engine.maxRpm);   // idle is approached from below at start
        Assert.InRange(maxRpm, engine.minRpm, engine.maxRpm);
        Assert.True(maxRpm > 5000f, "revved up to " + maxRpm);
    }

    [Fact]
    public void TheManualGearboxHasNeutralAndReverse()
    {
        using var w = new DriveWorld();
        // The HUD shows the gear as text counted from 1, while engine.Gear counts from 0: gear 0
        // reads "1" and gear 1 reads "2".
        var hud = new GameObject("HUD").AddComponent<CarUIControl>();
        var car = w.OnFlat(configure: c => c.Controller.transmissionType = TransmissionType.Manual);
        var engine = car.Engine;

        // One step with the key down and one with it up make a single fresh press. Without the
        // second step, two taps of the same key in a row could look like one long press.
        void Tap(KeyCode key)
        {
            w.Keys.Press(key);
            w.Step();
            w.Keys.Release(key);
            w.Step();
        }

        // Q goes down the ladder 1, N, R and E goes back up it, one position for each tap.
        Tap(KeyCode.Q);
        Assert.True(engine.NeutralGear);
        Assert.Equal("N", hud.GearText);

        // In neutral the engine revs freely and the wheels get no drive.
        w.Keys.Press(KeyCode.W);
        w.Seconds(2f);
        Assert.All(car.Wheels, wc => Assert.Equal(0f, wc.MotorTorque));
        Assert.InRange(MathF.Abs(DriveWorld.Speed(car)), 0f, 0.5f);
        // With no load on it the engine must still stop at maxRpm, hence the upper bound next to
        // the lower one.
        Assert.True(engine.RPM > 5000f && engine.RPM <= engine.maxRpm, "free revving " + engine.RPM);
        w.Keys.Release(KeyCode.W);
        w.Seconds(1f);

        Tap(KeyCode.Q);
        Assert.True(engine.ReverseGear);
        Assert.False(engine.NeutralGear);
        Assert.Equal("R", hud.GearText);
        Tap(KeyCode.Q);
        Assert.True(engine.ReverseGear, "reverse is the lowest gear");

        w.Keys.Press(KeyCode.W);
        w.Seconds(3f);
        // Throttle carries the direction: W in reverse gives -1, and the speed along the vehicle's
        // forward axis turns negative.
        Assert.Equal(-1f, car.Controller.Throttle);
        Assert.True(DriveWorld.Speed(car) < -5f, "forward command drives backwards in reverse: " + DriveWorld.Speed(car));
        w.Keys.Release(KeyCode.W);

        // The manual box brakes with the back command in any gear.
        w.Keys.Press(KeyCode.S);
        // The car is rolling backwards, so the speed is compared without its sign; a negative
        // speed would otherwise be below 0.5 at once and pass before any braking.
        Assert.True(w.StepUntil(() => MathF.Abs(DriveWorld.Speed(car)) < 0.5f, 6f), "stopped");
        w.Keys.Release(KeyCode.S);

        Tap(KeyCode.E);
        Assert.True(engine.NeutralGear);
        Assert.False(engine.ReverseGear);
        Assert.Equal("N", hud.GearText);
        Tap(KeyCode.E);
        Assert.False(engine.NeutralGear);
        Assert.Equal(0, engine.Gear);
        Assert.Equal("1", hud.GearText);
        Tap(KeyCode.E);
        Assert.Equal(1, engine.Gear);
        Assert.Equal("2", hud.GearText);

        // No automatic shifting: full throttle in second gear stays in second.
        w.Keys.Press(KeyCode.W);
        w.Seconds(4f);
        Assert.Equal(1, engine.Gear);
        Assert.True(DriveWorld.Speed(car) > 5f);
    }

    public static TheoryData<int, bool, bool> DriveModes => new()
    {
        // drive command, front driven, rear driven
        { 0, false, true },
        { 1, true, false },
        { 2, true, true },
    };

    /// <summary>
    /// Checks both the power flag and the torque that reaches the wheel, so a drive command that
    /// sets only one of them fails.
    /// </summary>
    [Theory]
    [MemberData(nameof(DriveModes))]
    public void EachDriveModePutsTorqueOnlyOnItsAxle(int mode, bool front, bool rear)
    {
        using var w = new DriveWorld();
        var car = w.OnFlat();
        car.Controller.SetDrive(mode);
        w.Keys.Press(KeyCode.W);
        w.Seconds(0.5f);

        for (int i = 0; i < 4; i++)
        {
            bool driven = i < 2 ? front : rear;
            Assert.Equal(driven, car.Controller.wheels[i].power);
            if (driven) Assert.True(car.Wheels[i].MotorTorque > 0f, "wheel " + i + " driven");
            else Assert.Equal(0f, car.Wheels[i].MotorTorque);
        }
        Assert.True(DriveWorld.Speed(car) > 1f, "it moves on any driven axle");
    }

    [Fact]
    public void OneDrivenAxleGetsTwiceTheTorquePerWheelAndLowRangeMultipliesIt()
    {
        using var w = new DriveWorld();
        var car = w.OnFlat();
        var cc = car.Controller;

        // Sets drive, range, speed and input anew and runs the handling once without stepping the
        // world. The car stays at rest, so two results differ only by the drive command and the
        // range.
        float TorqueAtRest(int drive, bool low)
        {
            cc.SetDrive(drive);
            cc.LowGear = low;
            cc.Speed = 0f;
            cc.yInput = 1f;
            cc.DoCarHandling();
            return cc.CurrentTorque;
        }

        float both = TorqueAtRest(2, false);
        Assert.True(both > 0f);
        // The total stays the same when one axle drives: if four wheels get 100 each, two wheels
        // get 200 each.
        Assert.Equal(2f * both, TorqueAtRest(0, false), 2);
        Assert.Equal(2f * both, TorqueAtRest(1, false), 2);
        Assert.Equal(cc.LowGearRatio * both, TorqueAtRest(2, true), 2);
        // A finite torque times zero is zero, so this asks only for a finite result. The call also
        // leaves drive command 5 set, which the next assertion relies on.
        Assert.Equal(0f, TorqueAtRest(5, false) * 0f);
        Assert.All(cc.wheels, e => Assert.False(e.power, "drive command 5 drives no axle"));
    }

    [Fact]
    public void LowRangeMakesTheAutomaticStayInFirstGear()
    {
        using var w = new DriveWorld();
        var car = w.OnFlat(z: -400f);
        w.Keys.Press(KeyCode.W);
        w.Seconds(6f);
        // Index 2 is third gear, so the drop to first below has to pass over at least one gear
        // within three steps.
        Assert.True(car.Engine.Gear >= 2);
        car.Controller.LowGear = true;
        w.Step();
        w.Step();
        w.Step();
        Assert.Equal(0, car.Engine.Gear);
        // Full throttle is still held here, which would make the automatic shift up again in high
        // range.
        w.Seconds(3f);
        Assert.Equal(0, car.Engine.Gear);
    }

    [Fact]
    public void ALockedRearDifferentialTurnsBothRearWheelsTogetherOnSplitGrip()
    {
        (float Ratio, float Speed) Run(bool locked)
        {
            // Each run has its own world, so the two differ only by the lock. The result is how
            // far the rear wheel on ice turned relative to the one on grip, and the speed reached.
            using var w = new DriveWorld();
            var car = w.OnFlat(configure: c =>
            {
                // Gentle torque: enough to spin a wheel on ice, not one on grip.
                c.Controller.BaseTorque = 60f;
                c.Controller.SetDrive(0);
                c.Controller.SetDiffLock(locked ? 1 : 0);
            });
            Assert.Equal(locked, car.Wheels[2].wheelCollider!.DiffLock);
            Assert.Equal(locked, car.Wheels[3].wheelCollider!.DiffLock);
            // The lock works between a wheel and its OppositeWheel, so the rear pair has to be
            // linked for the flag to have an effect.
            Assert.Same(car.Wheels[3].wheelCollider, car.Wheels[2].wheelCollider!.OppositeWheel);
            // The left wheels stand on ice.
            foreach (int i in new[] { 0, 2 })
            {
                car.Wheels[i].surfaceFrictionCoefficient = 0.05f;
                // Called after the field is set, so that the running wheel takes over the changed
                // coefficient.
                car.Wheels[i].UpdateFriction();
            }
            w.Keys.Press(KeyCode.W);
            float ice = 0f, grip = 0f;
            for (int i = 0; i < 50; i++)
            {
                w.Step();
                // The steps are equally long, so the ratio of the summed spins equals the ratio of
                // the angles turned. Absolute values keep a backward spin from cancelling a
                // forward one.
                ice += MathF.Abs(car.Wheels[2].wheelCollider!.angularVelocity);
                grip += MathF.Abs(car.Wheels[3].wheelCollider!.angularVelocity);
            }
            return (ice / grip, DriveWorld.Speed(car));
        }

        var open = Run(false);
        var locked = Run(true);
        // Over the first second the wheel on ice turns many times as far as the one on grip with the open
        // differential, nearly as far with the lock; and the locked axle pulls the vehicle away faster.
        Assert.True(open.Ratio > 5f, "open: ice turned " + open.Ratio + " times as far");
        Assert.InRange(locked.Ratio, 1f, 1.6f);
        Assert.True(locked.Speed > open.Speed * 1.15f, $"locked {locked.Speed}, open {open.Speed}");
    }

    [Theory]
    [InlineData(KeyCode.D, 1f)]
    [InlineData(KeyCode.A, -1f)]
    public void SteeringTurnsTheVehicleTheWayItIsSteered(KeyCode key, float side)
    {
        using var w = new DriveWorld();
        var car = w.OnFlat();
        w.Keys.Press(KeyCode.W);
        w.Seconds(2f);
        // Heading and position are taken after two seconds of straight driving, so only the
        // steered stretch is measured.
        float heading0 = Quat.ToEuler(car.Root.Transform.Rotation).Y;
        float x0 = car.Root.Transform.Position.X;
        w.Keys.Press(key);
        w.Seconds(2f);

        Assert.Equal(side, MathF.Sign(car.Controller.Steering));
        Assert.Equal(side, MathF.Sign(car.Wheels[0].Steer));
        // The signed shortest difference copes with the wrap at 360 degrees: from 350 to 10 it is
        // 20, not -340. Multiplied by side, a left turn of -25 becomes 25, so one condition serves
        // both directions.
        float turned = Mathf.DeltaAngle(heading0, Quat.ToEuler(car.Root.Transform.Rotation).Y);
        Assert.True(side * turned > 20f, "heading changed by " + turned);
        Assert.True(side * (car.Root.Transform.Position.X - x0) > 1f, "moved to the steered side");
        Assert.Equal(0f, car.Wheels[2].Steer);
    }

    [Fact]
    public void TheHandbrakeLocksTheRearWheelsAndStopsTheVehicle()
    {
        using var w = new DriveWorld();
        var car = w.OnFlat(z: -300f);
        w.Keys.Press(KeyCode.W);
        w.Seconds(3f);
        Assert.True(DriveWorld.Speed(car) > 20f);
        w.Keys.Release(KeyCode.W);
        w.Keys.Press(KeyCode.Space);
        w.Step(2);

        Assert.Equal(1f, car.Controller.Handbraking);
        // The handbrake acts on the rear axle alone with three times the service brake torque: a
        // BrakeTorque of 1000 would give 3000 on wheels 2 and 3 and 0 in front.
        Assert.Equal(3f * car.Controller.BrakeTorque, car.Wheels[2].BrakeTorque);
        Assert.Equal(3f * car.Controller.BrakeTorque, car.Wheels[3].BrakeTorque);
        Assert.Equal(0f, car.Wheels[0].BrakeTorque);
        Assert.True(w.StepUntil(() => MathF.Abs(DriveWorld.Speed(car)) < 0.05f, 8f), "stopped");
        Assert.Equal(0f, car.Wheels[2].rpm, 1);
        var stop = car.Root.Transform.Position;
        w.Seconds(3f);
        Assert.True(Vec3.Distance(stop, car.Root.Transform.Position) < 0.02f, "stays where it stopped");
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void OnASlopeTheHandbrakeHoldsBackAVehicleThatWouldRollAway(bool handbrake)
    {
        using var w = new DriveWorld();
        // No idle rolling brake: without the handbrake nothing holds the wheels.
        var car = w.OnSlope(12f, c => c.Controller.RollingResistance = 0f);
        if (handbrake) w.Keys.Press(KeyCode.Space);
        w.Seconds(4f);
        if (handbrake)
        {
            // Each braked tyre holds its own share of the weight, so the free front wheels let it creep a little.
            Assert.InRange(DriveWorld.Speed(car), -1f, 0.05f);
            Assert.Equal(0f, car.Wheels[2].rpm, 1);
        }
        else
        {
            Assert.True(DriveWorld.Speed(car) < -5f, "rolls back down: " + DriveWorld.Speed(car));
        }
    }

    [Fact]
    public void StandingWithNothingPressedTheIdleBrakeHoldsItOnASlope()
    {
        using var w = new DriveWorld();
        var car = w.OnSlope(12f);
        // The car first settles on its suspension; otherwise that movement would count as rolling.
        w.Seconds(2f);
        var start = car.Root.Transform.Position;
        w.Seconds(3f);
        // With no input every wheel gets the idle brake: a RollingResistance of 0.02 and a
        // BrakeTorque of 1000 would give 0.5 × 0.02 × 1000 = 10.
        Assert.All(car.Wheels, wc => Assert.Equal(0.5f * car.Controller.RollingResistance * car.Controller.BrakeTorque, wc.BrakeTorque));
        Assert.True(Vec3.Distance(start, car.Root.Transform.Position) < 0.05f);
    }
}
