/*
 * Drives EngineController through simulated frames and checks the engine speed, gears, wheel
 * limits and sound that come out. DriveWorld runs the simulation: a test changes fields or presses
 * keys, steps the world and then reads the results, because the engine updates them during a
 * frame. Cars come from OnFlat, whose configure callback sets fields up front, or from
 * DrivableTestVehicle.Build, while two tests put a lone EngineController on an object with no
 * vehicle. Gear counts from 0, so first gear is 0.
 */
using Backtrail.Game;
using Backtrail.Platform;

namespace Backtrail.Game.Tests;

/// <summary>The engine-speed model, the dyno's target, the gear-shift sound and the display engine.</summary>
public class EngineControllerTests
{
    // The engine loads its sound template on its first frame.
    static EngineSoundProcessor AddSound(DrivableTestVehicle car) => car.Root.GetComponentInChildren<EngineSoundProcessor>()!;

    [Fact]
    public void ANewEngineStandsStillAndComesUpToIdleOnItsOwn()
    {
        using var w = new DriveWorld();
        var root = new GameObject("Engine");
        var engine = root.AddComponent<EngineController>();
        Assert.Equal(0f, engine.RPM);
        float last = 0f;
        // Each reading becomes the lower bound of the next, so one frame in which the speed falls
        // fails the test just as an overshoot does.
        for (int i = 0; i < 150; i++)
        {
            w.Step();
            Assert.InRange(engine.RPM, last, engine.minRpm + 0.5f);   // spins up without overshooting idle
            last = engine.RPM;
        }
        // Precision 0 rounds both sides to whole rpm, so 799.6 would pass for 800.
        Assert.Equal(engine.minRpm, engine.RPM, 0);
    }

    [Fact]
    public void TheDynoTargetHoldsTheEngineSpeedAndStopsTheGearbox()
    {
        using var w = new DriveWorld();
        var car = w.OnFlat();
        var sound = AddSound(car);
        // The car is standing, where the automatic would drop to gear 0, so a gear still at 3
        // after three seconds shows that the target holds the gearbox.
        car.Engine.Gear = 3;
        car.Engine.FakeRPMTarget = 3000f;
        w.Seconds(3f);
        Assert.Equal(3000f, car.Engine.RPM, 0);
        Assert.Equal(3, car.Engine.Gear);
        Assert.True(sound.RevLimiterAllowed);
        Assert.Equal(3000f, sound.RPM, 0);

        // A target of 0 releases the hold: the automatic falls back to first gear and the engine
        // settles at idle.
        car.Engine.FakeRPMTarget = 0f;
        w.Seconds(1f);
        Assert.Equal(0, car.Engine.Gear);
        Assert.False(sound.RevLimiterAllowed);
        Assert.Equal(800f, car.Engine.RPM, 0);
    }

    [Fact]
    public void AnInactiveVehicleRevsFreelyWithTheRawCommand()
    {
        using var w = new DriveWorld();
        var car = w.OnFlat(configure: c => c.Controller.vehicleIsActive = false);
        w.Keys.Press(KeyCode.W);
        w.Seconds(4f);
        Assert.Equal(6000f, car.Engine.RPM, 0);
        // The engine reaches 6000 rpm while the car stays put, so the throttle revs the engine
        // without driving the wheels.
        Assert.InRange(DriveWorld.Speed(car), -0.05f, 0.05f);
        w.Keys.Release(KeyCode.W);
        w.Seconds(3f);
        Assert.Equal(800f, car.Engine.RPM, 0);
    }

    [Fact]
    public void TwoGearChangesWithinOneSecondPlayOneShiftSound()
    {
        using var w = new DriveWorld();
        var car = w.OnFlat(configure: c => c.Controller.transmissionType = TransmissionType.Manual);
        var sound = AddSound(car);
        // The key is held for one frame and up for the next, so a following tap counts as a new
        // press.
        void Tap(KeyCode key)
        {
            w.Keys.Press(key);
            w.Step();
            w.Keys.Release(key);
            w.Step();
        }

        w.Seconds(1.5f);
        Tap(KeyCode.E);
        Assert.Equal(1, car.Engine.Gear);
        Assert.Equal(1, sound.GearShiftCount);
        // The next tap comes about 0.3 s after the first change, inside the one-second limit: the
        // gear still moves to 2 but the sound count stays at 1.
        w.Seconds(0.3f);
        Tap(KeyCode.E);
        Assert.Equal(2, car.Engine.Gear);
        Assert.Equal(1, sound.GearShiftCount);
        // Right after a change the sound's load is 0.
        w.Keys.Press(KeyCode.W);
        w.Step(2);
        Assert.Equal(0f, sound.load);
        // This wait lets the load recover and also puts more than a second between the last change
        // and the tap of Q, so that one is heard.
        w.Seconds(1.5f);
        Assert.True(sound.load > 0.5f);
        Tap(KeyCode.Q);
        Assert.Equal(2, sound.GearShiftCount);
    }

    [Fact]
    public void ShiftUpStopsAtTheTopGearOfTheManualGearbox()
    {
        using var w = new DriveWorld();
        var hud = new GameObject("HUD").AddComponent<CarUIControl>();
        var car = w.OnFlat(configure: c => c.Controller.transmissionType = TransmissionType.Manual);
        // Seven taps are more than the gearbox has gears, so the last ones must have no effect.
        // Gear is zero-based, which puts the top one at MaxGear - 1 while the HUD shows 5.
        for (int i = 0; i < 7; i++)
        {
            w.Keys.Press(KeyCode.E);
            w.Step();
            w.Keys.Release(KeyCode.E);
            w.Step();
        }
        Assert.Equal(car.Controller.MaxGear - 1, car.Engine.Gear);
        Assert.Equal("5", hud.GearText);
    }

    [Fact]
    public void StandingStillTheAutomaticDropsToFirstGear()
    {
        using var w = new DriveWorld();
        var car = w.OnFlat();
        car.Engine.Gear = 4;
        w.Step(3);
        Assert.Equal(0, car.Engine.Gear);
    }

    [Fact]
    public void TheEngineSetsEachWheelsSpinLimitForTheGearAndRange()
    {
        using var w = new DriveWorld();
        var car = w.OnFlat();
        var e = car.Engine;
        w.Step();
        float r = car.Wheels[0].wheelRadius;
        // The divisors 3.0 and 9 equal the first default gear and TopGear in GearsManager, and the
        // 2 below equals DefaultLowGear. With a radius of 0.5 the limit would be 275 / 0.5 / 3 / 9
        // = 20.37, and 10.19 in low range.
        Assert.All(car.Wheels, wc => Assert.Equal(275f / r / 3.0f / 9f, wc.wheelCollider!.rpmLimit, 3));
        car.Controller.LowGear = true;
        // The limits are rewritten during a frame, so the new range shows only after a step.
        w.Step();
        Assert.All(car.Wheels, wc => Assert.Equal(275f / r / 3.0f / 9f / 2f, wc.wheelCollider!.rpmLimit, 3));
    }

    [Fact]
    public void ADisplayEngineWithoutAControllerRevsAndShiftsFromItsOwnMovement()
    {
        using var w = new DriveWorld();
        var go = new GameObject("Display engine");
        var engine = go.AddComponent<EngineController>();
        w.Seconds(3f);   // standing, it spins up to idle
        Assert.Equal(800f, engine.RPM, 0);
        var gears = new List<int>();
        for (int i = 0; i < 600; i++)
        {
            // Speeding up steadily to 36 m/s over 12 s.
            go.Transform.Position += new Vector3(0f, 0f, 3f * i * w.Dt * w.Dt);
            w.Step();
            Assert.InRange(engine.RPM, engine.minRpm - 0.5f, engine.maxRpm);   // idle is approached from below at start
            // Stores a gear only when it differs from the last one stored, which turns 600
            // readings into the order of changes, such as 0, 1, 2.
            if (gears.Count == 0 || gears[^1] != engine.Gear) gears.Add(engine.Gear);
        }
        // Pairs each gear with its successor, so a skipped gear or a shift down fails, and the
        // message prints the order.
        Assert.True(gears.Count >= 3 && gears.Zip(gears.Skip(1)).All(p => p.Second == p.First + 1), "gears: " + string.Join(",", gears));
        Assert.False(engine.NeutralGear || engine.ReverseGear);
        Assert.Equal(5, engine.MaxGear);
        Assert.Equal(GearsManager.DefaultGears, engine.Gears);
    }

    [Fact]
    public void TheEngineSoundIsMadeFromTheTemplateOfTheVehicleKindOrTheEngineRunsSilently()
    {
        using var w = new DriveWorld();
        var diesel = w.OnFlat(configure: c => c.Controller.DieselStage = 4);
        var gas = DrivableTestVehicle.Build(new Vector3(5f, 1.2f, 0f), Quaternion.Identity);
        // Without a vehicle data manager there is no engine kind to choose a sound by.
        var bare = DrivableTestVehicle.Build(new Vector3(-5f, 1.2f, 0f), Quaternion.Identity);
        // Removed before the first step of this car, so the data is already gone when its engine
        // looks for a sound on its first frame.
        Backtrail.Platform.Object.DestroyImmediate(bare.Data);
        w.Seconds(1f);

        var sound = diesel.Root.GetComponentInChildren<EngineSoundProcessor>();
        Assert.NotNull(sound);
        Assert.Equal("DieselTruck(Clone)", sound!.GameObject.Name);
        Assert.True(sound.Turbo);
        Assert.True(diesel.Engine.Turbo && diesel.Engine.Diesel);
        var gasSound = gas.Root.GetComponentInChildren<EngineSoundProcessor>();
        Assert.Equal("GasTruck(Clone)", gasSound!.GameObject.Name);
        Assert.False(gasSound.Turbo);
        Assert.Null(bare.Root.GetComponentInChildren<EngineSoundProcessor>());
        Assert.True(bare.Engine.RPM > 0f, "the engine runs");
        // A car without vehicle data is an accepted case, so its silent engine must not log a
        // warning either.
        Assert.Equal(0, w.World.Host.Log.Count(LogLevel.Warning));
    }
}
