/*
 * Runs EngineSoundProcessor with real AudioSource components and checks what they would play.
 * SoundRig hangs a sound template under a plain vehicle object and sets the processor's inputs
 * directly, while the later tests use a full car in DriveWorld, where the engine supplies speed,
 * load and shifts. In both cases the inputs are read during a frame, so volumes and pitches are
 * valid only after a step. The loops sit in EngineSoundLayer order, which lets tests address them
 * by layer.
 */
using Backtrail.Game;
using Backtrail.Platform;

namespace Backtrail.Game.Tests;

/// <summary>The engine sound template of a gas truck on a vehicle, mixed headless.</summary>
public class EngineSoundProcessorTests
{
    /// <summary>
    /// Owns a headless host running at 50 frames a second, and disposing the rig disposes the host.
    /// The host is a field initializer, so it exists before the constructor creates any game
    /// object.
    /// </summary>
    sealed class SoundRig : IDisposable
    {
        public readonly HeadlessHost Host = new(1f / 50f);
        public readonly GameObject Vehicle;
        public readonly EngineSoundProcessor Processor;

        /// <summary>
        /// Content is registered before the template is loaded from it, and the controller is added
        /// before the first step, since the processor's set of sources depends on having one. The
        /// closing step creates the loops, so a test gets a rig that is ready to feed.
        /// </summary>
        public SoundRig(bool withController = true, string path = "Sounds/GasTruck")
        {
            VehicleEffectContent.Register();
            Vehicle = new GameObject("Vehicle");
            if (withController) Vehicle.AddComponent<CarController>();
            var template = Content.Load<GameObject>(path)!;
            Processor = Backtrail.Platform.Object.Instantiate(template, Vehicle.Transform).GetComponent<EngineSoundProcessor>()!;
            Host.Step();
        }

        /// <summary>
        /// Queried again on each use, so sources destroyed since the last call drop out. The
        /// gear-shift source is not among them.
        /// </summary>
        public AudioSource[] Loops => Processor.GetComponents<AudioSource>();

        /// <summary>
        /// The layer number is used as an index, which holds only while all nine loops exist.
        /// Without a controller some are removed and the later ones move up.
        /// </summary>
        public AudioSource Layer(EngineSoundLayer l) => Loops[(int)l];

        /// <summary>
        /// Sets all four inputs before stepping, so they take effect in the same frame. An argument
        /// left out resets its input: the limiter and turbo go back to false unless passed again.
        /// </summary>
        public void Feed(float rpm, float load, bool limiter = false, bool turbo = false, int frames = 1)
        {
            Processor.RPM = rpm;
            Processor.load = load;
            Processor.RevLimiterAllowed = limiter;
            Processor.Turbo = turbo;
            Host.Step(frames);
        }

        public void Dispose() => Host.Dispose();
    }

    [Fact]
    public void NineSilentLoopsAreCreatedAndPlayingOnTheFirstFrame()
    {
        using var rig = new SoundRig();
        var loops = rig.Loops;
        Assert.Equal(9, loops.Length);
        Assert.All(loops, s =>
        {
            Assert.True(s.IsPlaying);
            Assert.True(s.Loop);
            Assert.Equal(1f, s.SpatialBlend);
            Assert.Equal(5f, s.MinDistance);
            Assert.Equal(20f, s.MaxDistance);
            Assert.NotNull(s.Clip);
        });
        // Checking both ends of the list, idle at 0 and turbo at 8, ties the order of the
        // components to the layer numbers.
        Assert.Same(rig.Processor.idleClip, loops[0].Clip);
        Assert.Same(rig.Processor.turboClip, loops[8].Clip);
        Assert.NotNull(rig.Processor.GearShiftSource);
        Assert.False(rig.Processor.GearShiftSource!.IsPlaying);
    }

    [Theory]
    [InlineData(800f, 0.2f)]
    [InlineData(2000f, 1f)]
    [InlineData(3000f, 0.5f)]
    [InlineData(4200f, 0.8f)]
    [InlineData(5600f, 0f)]
    public void LayerVolumesFollowTheCurvesAndTheLoad(float rpm, float load)
    {
        using var rig = new SoundRig();
        var p = rig.Processor;
        rig.Feed(rpm, load, frames: 2);
        // The expected volumes are worked out from the processor's own curves, so the test checks
        // the mixing rule and survives a change to the curves. With load 0.2 the on layer gets a
        // fifth of the curve value and the off layer four fifths.
        float x = rpm / p.RPMLimit;
        float b = p.lowVolCurve!.Evaluate(x), c = p.medVolCurve!.Evaluate(x), d = p.highVolCurve!.Evaluate(x);
        float a = p.idleVolCurve!.Evaluate(x);
        if (a > 0.01f) Assert.Equal(a, rig.Layer(EngineSoundLayer.Idle).Volume, 4);
        if (b > 0.01f)
        {
            Assert.Equal(b * load, rig.Layer(EngineSoundLayer.LowOn).Volume, 4);
            Assert.Equal(b * (1f - load), rig.Layer(EngineSoundLayer.LowOff).Volume, 4);
        }
        else Assert.Equal(0f, rig.Layer(EngineSoundLayer.LowOn).Volume);
        // At or below 0.01 a layer is not updated, so there is no curve value to compare with.
        if (c > 0.01f)
        {
            Assert.Equal(c * load, rig.Layer(EngineSoundLayer.MedOn).Volume, 4);
            Assert.Equal(c * (1f - load), rig.Layer(EngineSoundLayer.MedOff).Volume, 4);
        }
        if (d > 0.01f)
        {
            Assert.Equal(d * load, rig.Layer(EngineSoundLayer.HighOn).Volume, 4);
            Assert.Equal(d * (1f - load), rig.Layer(EngineSoundLayer.HighOff).Volume, 4);
        }
        // At least one layer sounds at every engine speed.
        Assert.True(rig.Loops.Sum(s => s.Volume) > 0.3f, "audible at " + rpm);
    }

    [Fact]
    public void EachLayersPitchRisesWithEngineSpeed()
    {
        using var rig = new SoundRig();
        var last = new float[9];
        for (float rpm = 800f; rpm <= 6000f; rpm += 200f)
        {
            // One rig serves the whole sweep, so a layer that is not updated keeps its last pitch.
            // That is why the check is "not lower" and not "higher".
            rig.Feed(rpm, 1f, limiter: true, turbo: true);
            var loops = rig.Loops;
            for (int i = 0; i < 9; i++)
            {
                Assert.True(loops[i].Pitch >= last[i], $"layer {(EngineSoundLayer)i} pitch fell at {rpm}");
                last[i] = loops[i].Pitch;
            }
        }
        // Each layer plays near its recorded pitch where it is loudest.
        rig.Feed(2000f, 1f);
        Assert.Equal(1f, rig.Layer(EngineSoundLayer.LowOn).Pitch, 2);
        rig.Feed(3500f, 1f);
        Assert.Equal(1f, rig.Layer(EngineSoundLayer.MedOn).Pitch, 2);
    }

    [Fact]
    public void TheLimiterTakesOverFromTheHighLayerOnTheNextFrame()
    {
        using var rig = new SoundRig();
        var p = rig.Processor;
        float x = 5900f / p.RPMLimit;
        float e = p.maxRPMVolCurve!.Evaluate(x), d = p.highVolCurve!.Evaluate(x);
        // A frame with the limiter off comes first, so its volume is known to be 0 when the next
        // frame reads it.
        rig.Feed(5900f, 1f, limiter: false);
        Assert.Equal(0f, rig.Layer(EngineSoundLayer.Limiter).Volume);
        Assert.Equal(d, rig.Layer(EngineSoundLayer.HighOn).Volume, 4);

        rig.Feed(5900f, 1f, limiter: true);
        Assert.Equal(e, rig.Layer(EngineSoundLayer.Limiter).Volume, 4);
        Assert.Equal(d, rig.Layer(EngineSoundLayer.HighOn).Volume, 4);   // ducked only from the next frame
        // Only the limiter's stored volume has changed since the last frame, which is enough to
        // lower the high layer to d * (1 - e).
        rig.Feed(5900f, 1f, limiter: true);
        Assert.Equal(d * (1f - e), rig.Layer(EngineSoundLayer.HighOn).Volume, 4);
    }

    [Fact]
    public void TheTurboWhistlesOnlyWhenFitted()
    {
        using var rig = new SoundRig();
        rig.Feed(4000f, 1f, turbo: false);
        Assert.Equal(0f, rig.Layer(EngineSoundLayer.Turbo).Volume);
        rig.Feed(4000f, 1f, turbo: true);
        // At full load the whistle plays at its curve's plain value, here at 4000 / 6000 = 0.667
        // of the limit.
        Assert.Equal(rig.Processor.turboVolCurve.Evaluate(4000f / 6000f), rig.Layer(EngineSoundLayer.Turbo).Volume, 4);
    }

    [Fact]
    public void WithoutAVehicleOnlyTheIdleAndOffLoadLayersRemain()
    {
        using var rig = new SoundRig(withController: false);
        rig.Host.Step(); // destroyed sources go at the end of the frame
        var loops = rig.Loops;
        Assert.Equal(4, loops.Length);   // idle, low off, medium off, high off
        Assert.Null(rig.Processor.GearShiftSource);
        // The load is overwritten on purpose: without a controller the processor puts it back to 0
        // in the frame. The off-load layers then get the whole curve value, which makes up for the
        // missing on-load ones.
        rig.Processor.load = 1f;
        rig.Feed(2000f, 1f);
        Assert.Equal(0f, rig.Processor.load);
        // Index 1 is the low off-load loop in the shortened list of four.
        Assert.True(loops[1].Volume > 0.5f, "the low off-load layer carries the sound: " + loops[1].Volume);

        // No step follows the switch, so stopping and starting must happen as Enabled is set.
        rig.Processor.Enabled = false;
        Assert.All(loops, s => Assert.False(s.IsPlaying));
        rig.Processor.Enabled = true;
        Assert.All(loops, s => Assert.True(s.IsPlaying));
        rig.Processor.GearShift(); // nothing to play, nothing thrown
    }

    [Fact]
    public void DisablingStopsTheLoopsAndEnablingStartsThemAgain()
    {
        using var rig = new SoundRig();
        rig.Processor.Enabled = false;
        Assert.All(rig.Loops, s => Assert.False(s.IsPlaying));
        rig.Processor.Enabled = true;
        Assert.All(rig.Loops, s => Assert.True(s.IsPlaying));
    }

    [Fact]
    public void TheGearShiftSoundNeverOverlapsItself()
    {
        using var rig = new SoundRig();
        var p = rig.Processor;
        // The second call arrives while the first sound is still playing and is dropped, not
        // queued, so the count stays at 1.
        p.GearShift();
        p.GearShift();
        Assert.Equal(1, p.GearShiftsPlayed);
        Assert.True(p.GearShiftSource!.IsPlaying);
        // Converts the clip's length to frames of 0.02 s, rounded up, with two to spare. A clip of
        // 0.35 s gives 17.5, so 18 + 2 = 20 frames.
        rig.Host.Step((int)MathF.Ceiling(p.GearShiftSource.Clip!.Length / 0.02f) + 2);
        Assert.False(p.GearShiftSource.IsPlaying);
        p.GearShift();
        Assert.Equal(2, p.GearShiftsPlayed);
    }

    /// <summary>
    /// The template follows from the vehicle type and, for trucks, from the engine stages: stage 4
    /// of DieselStage selects the diesel sound where stage 3 does not, and an EngineBlockStage of 2
    /// selects the big block.
    /// </summary>
    [Theory]
    [InlineData(VehicleType.Truck, 0, false, "GasTruck")]
    [InlineData(VehicleType.Truck, 2, false, "GasTruckBigBlock")]
    [InlineData(VehicleType.Truck, 0, true, "DieselTruck")]
    [InlineData(VehicleType.Crawler, 0, false, "Crawler")]
    [InlineData(VehicleType.SideBySide, 0, false, "SideBySide")]
    [InlineData(VehicleType.ATV, 0, false, "ATV")]
    public void EachEngineKindFindsItsSound(VehicleType type, int engineBlock, bool diesel, string template)
    {
        using var w = new DriveWorld();
        var car = w.OnFlat(configure: c =>
        {
            c.Data.vehicleType = type;
            c.Controller.EngineBlockStage = engineBlock;
            c.Controller.DieselStage = diesel ? 4 : 3;
        });
        var p = car.Root.GetComponentInChildren<EngineSoundProcessor>();
        Assert.NotNull(p);
        Assert.Equal(template + "(Clone)", p!.GameObject.Name);
        Assert.Equal(9, p.GetComponents<AudioSource>().Length);
        // Looks for the word "missing" only, so other warnings do not fail this test.
        Assert.False(w.World.Host.Log.ContainsFragment(LogLevel.Warning, "missing"));
    }

    static EngineSoundProcessor Sound(DrivableTestVehicle car) => car.Root.GetComponentInChildren<EngineSoundProcessor>()!;

    [Fact]
    public void ShiftSoundsWaitASecondAndTheLoadDropsForAMomentAfterEachChange()
    {
        using var w = new DriveWorld();
        var car = w.OnFlat(z: -400f, c =>
        {
            c.Controller.transmissionType = TransmissionType.Manual;
            // Gentle enough that the wheels grip: a skidding engine keeps its load through a shift.
            c.Controller.BaseTorque = 150f;
        });
        var p = Sound(car);
        // The throttle stays down for the rest of the test, so a drop in load can come only from a
        // shift.
        w.Keys.Press(KeyCode.W);
        w.Seconds(2f);
        Assert.True(p.load > 0.9f, "full load under full throttle: " + p.load);

        // The button is down for exactly one step. Its release is seen in the step after, which
        // each caller makes before checking the result.
        void Shift(string button)
        {
            VirtualInput.SetButtonDown(button);
            w.Step();
            VirtualInput.SetButtonUp(button);
        }

        Shift("ShiftUp");
        w.Step();
        Assert.Equal(1, car.Engine.Gear);
        Assert.Equal(1, p.GearShiftsPlayed);
        // Load off the engine while the clutch is out: 0 within the first 0.3 s, full again after.
        Assert.Equal(0f, p.load);
        // The load is checked on both sides of the 0.3 s limit: about 0.24 s after the button
        // press it is still 0, and about 0.44 s after it is back.
        w.Seconds(0.2f);
        Assert.Equal(0f, p.load);
        w.Seconds(0.2f);
        Assert.True(p.load > 0.9f, "load back after 0.3 s: " + p.load);

        // A second change within a second of the first is silent.
        Shift("ShiftUp");
        w.Step();
        Assert.Equal(2, car.Engine.Gear);
        Assert.Equal(1, p.GearShiftsPlayed);

        // Waits longer than a second after the silent change, so the shift down is heard whichever
        // of the two earlier changes the interval is counted from.
        w.Seconds(1.2f);
        Shift("ShiftDown");
        w.Step();
        Assert.Equal(1, car.Engine.Gear);
        Assert.Equal(2, p.GearShiftsPlayed);
    }

    [Fact]
    public void TheEngineSoundRisesAndFallsWithTheGears()
    {
        using var w = new DriveWorld();
        var car = w.OnFlat(z: -500f, c => c.Controller.BaseTorque = 450f);
        var p = Sound(car);
        var loops = p.GetComponents<AudioSource>();
        // The sound's pitch as heard: each loop's pitch times its recording speed, weighted by volume.
        float HeardRpm()
        {
            float sum = 0f, weight = 0f;
            for (int i = 0; i < loops.Length - 1; i++) // the turbo whistle has no engine speed
            {
                // Relies on EngineClip and the loops having the same order.
                var clip = (EngineClip)i;
                sum += loops[i].Volume * loops[i].Pitch * VehicleSoundSynth.RecordedRpm(clip);
                weight += loops[i].Volume;
            }
            return weight > 0f ? sum / weight : 0f;
        }

        w.Keys.Press(KeyCode.W);
        int gear = car.Engine.Gear;
        float peak = 0f;
        var drops = new List<(int to, float before, float after)>();
        for (int i = 0; i < 600; i++)
        {
            w.Step();
            float heard = HeardRpm();
            // The blend must stay within 5% of the real engine speed, so loops whose pitches
            // disagree with it are caught even between shifts.
            Assert.InRange(heard, p.RPM * 0.95f, p.RPM * 1.05f);
            // The frame that reveals the new gear still sounds at the old speed, so it serves as
            // the value before the shift. The lowest value of the next 25 frames, half a second,
            // is the one after. These steps come on top of the 600 of the outer loop.
            if (car.Engine.Gear != gear)
            {
                gear = car.Engine.Gear;
                peak = heard;
                float low = heard;
                for (int k = 0; k < 25; k++)
                {
                    w.Step();
                    low = MathF.Min(low, HeardRpm());
                }
                drops.Add((gear, peak, low));
            }
        }
        Assert.True(drops.Count >= 3, "shifted " + drops.Count + " times");
        Assert.All(drops, d => Assert.True(d.after < d.before - 500f, $"falls after the shift into {d.to}: {d.before} -> {d.after}"));
        // A shift down at low speed would also be recorded and would fail here, so this checks
        // that the shifts are upshifts made near the limit.
        Assert.True(drops.All(d => d.before > 5000f), "rises to the shift speed before each shift: " + string.Join(", ", drops));
    }
}
