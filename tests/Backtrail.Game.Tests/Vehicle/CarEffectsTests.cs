/*
 * Checks the sounds and smoke of CarEffects while the test vehicle drives, lands or is struck in
 * the headless physics world. Surface creates the surface manager with chosen switches, and
 * Effects adds the component, mostly in OnFlat's configure callback, so it is in place before the
 * vehicle settles for a second. The sources exist only once a frame has run, so tests read them
 * after stepping. Loop volumes are compared with values worked out from speed and wheel slip after
 * the same step, while hits come from Block bodies thrown at the vehicle and timed by a
 * ContactRecorder.
 */
using Backtrail.Game;
using Backtrail.Platform;

namespace Backtrail.Game.Tests;

/// <summary>Hit, skid, bump, rumble and splash sounds and the diesel smoke of the drivable test vehicle.</summary>
public class CarEffectsTests
{
    /// <summary>
    /// Nothing links the manager to the vehicle; CarEffects finds it in the world by itself, so
    /// callers create it before the vehicle runs its first frame.
    /// </summary>
    static SurfaceManager Surface(bool skid, bool offroad, bool splash)
    {
        var s = new GameObject("Surfaces").AddComponent<SurfaceManager>();
        s.SurfaceMaterialUnderCar = new SurfaceMaterial { name = "Dirt", SkidSounds = skid, OffroadSounds = offroad, WaterSplashSounds = splash };
        return s;
    }

    static CarEffects Effects(DrivableTestVehicle c) => c.Root.AddComponent<CarEffects>();

    [Fact]
    public void TheTemplatesLoadUnderTheSoundsObjectOnTheFirstFrame()
    {
        using var w = new DriveWorld();
        Surface(true, true, true);
        CarEffects? fx = null;
        var car = w.OnFlat(configure: c =>
        {
            // The child must exist before the first frame, when the templates load and choose
            // their parent; the callback runs ahead of OnFlat's settling steps.
            new GameObject("Sounds").Transform.SetParent(c.Root.Transform, false);
            fx = Effects(c);
        });
        var sounds = car.Root.Transform.Find("Sounds")!;
        Assert.All(new[] { fx!.HitSource, fx.SkidSource, fx.WheelBumpSource, fx.OffroadSource, fx.WaterSplashSource }, s =>
        {
            Assert.NotNull(s);
            Assert.Same(sounds, s!.Transform.Parent);
            Assert.NotNull(s.Clip);
        });
        Assert.NotNull(fx.Smoke);
        Assert.Same(car.Root.Transform, fx.Smoke!.Transform.Parent);
        // The loops run all the time, only their volumes change.
        Assert.True(fx.SkidSource!.IsPlaying && fx.OffroadSource!.IsPlaying && fx.WaterSplashSource!.IsPlaying);
        Assert.False(fx.HitSource!.IsPlaying);
    }

    /// <summary>
    /// Works out the slip level from the wheels' state after the step, giving a value to hold
    /// against the volume that CarEffects set.
    /// </summary>
    static float SlipLevel(DrivableTestVehicle car)
    {
        var wheels = car.Wheels.Select(wc => (wc.wheelCollider!.grounded, wc.sLong, wc.CommonSlip)).ToArray();
        return VehicleEffectRules.SlipLevel(wheels);
    }

    [Theory]
    [InlineData(true, true, true)]
    [InlineData(false, true, false)]
    [InlineData(true, false, true)]
    public void SurfaceSoundsFollowSpeedSlipAndTheSurfaceSwitches(bool skid, bool offroad, bool splash)
    {
        using var w = new DriveWorld();
        Surface(skid, offroad, splash);
        CarEffects? fx = null;
        // Starting at -300 on ground that reaches 600 each way leaves a long run ahead under full
        // throttle.
        var car = w.OnFlat(z: -300f, configure: c => fx = Effects(c));
        w.Keys.Press(KeyCode.W);
        bool skidHeard = false;
        for (int i = 0; i < 150; i++)
        {
            w.Step();
            float v = car.Controller.Speed;
            float expectedSkid = skid ? VehicleEffectRules.SkidVolume(v, SlipLevel(car), fx!.SkidMaxVolume) : 0f;
            Assert.Equal(expectedSkid, fx!.SkidSource!.Volume, 4);
            // Volume grows linearly with speed up to 20 and then stays: at speed 10 the rumble is
            // 0.5 × 0.2 = 0.1 and the splash 0.5 × 0.5 = 0.25. Reverse counts too, through the
            // absolute value.
            Assert.Equal(offroad ? MathF.Min(MathF.Abs(v) / 20f, 1f) * 0.2f : 0f, fx.OffroadSource!.Volume, 4);
            Assert.Equal(splash ? MathF.Min(MathF.Abs(v) / 20f, 1f) * 0.5f : 0f, fx.WaterSplashSource!.Volume, 4);
            // Wheelspin may end before the run does, so one loud frame anywhere is enough.
            skidHeard |= fx.SkidSource.Volume > 0.05f;
        }
        // Full throttle from rest spins the wheels: the skid is heard where the surface allows it.
        Assert.Equal(skid, skidHeard);
        if (offroad) Assert.True(fx!.OffroadSource!.Volume > 0.1f);
    }

    [Fact]
    public void WithoutASurfaceUnderTheVehicleEverySurfaceSoundIsOff()
    {
        using var w = new DriveWorld();
        var surface = Surface(true, true, true);
        surface.SurfaceMaterialUnderCar = null;
        CarEffects? fx = null;
        var car = w.OnFlat(z: -300f, configure: c => fx = Effects(c));
        w.Keys.Press(KeyCode.W);
        w.Seconds(2f);
        // The speed is checked first, because a standing vehicle would be silent with a surface
        // too.
        Assert.True(car.Controller.Speed > 5f);
        Assert.Equal(0f, fx!.SkidSource!.Volume);
        Assert.Equal(0f, fx.OffroadSource!.Volume);
        Assert.Equal(0f, fx.WaterSplashSource!.Volume);
    }

    [Fact]
    public void InTheAirRumbleAndSplashFallSilentAtOnce()
    {
        using var w = new DriveWorld();
        Surface(false, true, true);
        CarEffects? fx = null;
        var car = w.OnFlat(z: -300f, configure: c => fx = Effects(c));
        w.Keys.Press(KeyCode.W);
        w.Seconds(2f);
        Assert.True(fx!.OffroadSource!.Volume > 0.05f);
        // Lift it clear of the ground while it keeps its speed.
        car.Rigidbody.Position += new Vector3(0f, 30f, 0f);
        // The velocity is untouched by the lift, so the silence must come from lost ground contact
        // and not from a low speed.
        w.Step(3);
        Assert.False(car.Controller.Grounded);
        Assert.Equal(0f, fx.OffroadSource.Volume);
        Assert.Equal(0f, fx.WaterSplashSource!.Volume);
    }

    /// <summary>
    /// Makes a box that flies straight along x, with gravity off so it keeps its height until it
    /// hits. At 1200 mass and speed 10 it carries a momentum of 12000, well over the 2000 the hit
    /// test asks for.
    /// </summary>
    static GameObject Block(Vector3 position, float speedX)
    {
        var go = new GameObject("Block");
        go.Transform.Position = position;
        go.AddComponent<BoxCollider>().Size = new Vector3(1f, 0.6f, 1.6f);
        var body = go.AddComponent<Rigidbody>();
        body.Mass = 1200f;
        body.UseGravity = false;
        body.Velocity = new Vector3(speedX, 0f, 0f);
        return go;
    }

    [Fact]
    public void TwoHardHitsLessThanHalfASecondApartPlayOneHitSound()
    {
        using var w = new DriveWorld();
        CarEffects? fx = null;
        var car = w.OnFlat(configure: c => fx = Effects(c));
        var recorder = car.Root.AddComponent<ContactRecorder>();
        Vector3 at = car.Root.Transform.Position;
        // Both arrive about 0.3 s apart, one from each side.
        var first = Block(at + new Vector3(2.2f, 0f, 0f), -10f);
        // This block starts 3 units farther out than the first, and at speed 10 that is the 0.3 s
        // between the hits.
        var second = Block(at + new Vector3(-5.2f, 0f, 0f), 10f);
        Assert.True(w.StepUntil(() => recorder.Entered.Any(c => c.GameObject == first), 2f));
        float t1 = Time.GameTime;
        Assert.True(w.StepUntil(() => recorder.Entered.Any(c => c.GameObject == second), 2f));
        float t2 = Time.GameTime;
        Assert.InRange(t2 - t1, 0.1f, 0.45f);
        // Both impulses must reach 2000, otherwise the single sound could be due to a weak second
        // hit instead of the short gap.
        foreach (var block in new[] { first, second })
        {
            float impulse = Vec3.Magnitude(recorder.Entered.First(c => c.GameObject == block).Impulse);
            Assert.True(impulse >= 2000f, "hard hit: " + impulse);
        }
        Assert.Equal(1, fx!.HitSoundsPlayed);
        Assert.True(fx.HitSource!.IsPlaying);

        // 0.6 s is past the half second, so a third hit may sound again. The vehicle has been
        // pushed by now, so its position is read afresh for the aim.
        w.Seconds(0.6f);
        var third = Block(car.Root.Transform.Position + new Vector3(2.2f, 0f, 0f), -10f);
        Assert.True(w.StepUntil(() => recorder.Entered.Any(c => c.GameObject == third), 2f));
        Assert.Equal(2, fx.HitSoundsPlayed);
    }

    [Fact]
    public void ASoftBumpMakesNoHitSound()
    {
        using var w = new DriveWorld();
        CarEffects? fx = null;
        var car = w.OnFlat(configure: c => fx = Effects(c));
        var recorder = car.Root.AddComponent<ContactRecorder>();
        var block = Block(car.Root.Transform.Position + new Vector3(2.2f, 0f, 0f), -0.5f);
        // Lowering the mass to 20 leaves a momentum of 10 at speed 0.5. The approach is slow,
        // hence the longer limit of 4 s.
        block.GetComponent<Rigidbody>()!.Mass = 20f;
        Assert.True(w.StepUntil(() => recorder.Entered.Any(c => c.GameObject == block), 4f));
        Assert.Equal(0, fx!.HitSoundsPlayed);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void ADieselSmokesFromEveryActiveExhaustAtFullThrottleBelowSpeedTen(bool diesel)
    {
        using var w = new DriveWorld();
        CarEffects? fx = null;
        var car = w.OnFlat(z: -300f, configure: c =>
        {
            // Stage 4 makes the engine a diesel and stage 3 does not, as the check on
            // Engine.Diesel below confirms.
            c.Controller.DieselStage = diesel ? 4 : 3;
            fx = Effects(c);
            var points = new List<Transform>();
            // The third exhaust is inactive and must emit nothing, so one frame adds two particles
            // and not three.
            foreach (var (x, active) in new[] { (-0.6f, true), (0.6f, true), (0f, false) })
            {
                var p = new GameObject("Exhaust");
                p.Transform.SetParent(c.Root.Transform, false);
                p.Transform.LocalPosition = new Vector3(x, -0.3f, -2f);
                p.SetActive(active);
                points.Add(p.Transform);
            }
            fx.ExhaustPoints = points.ToArray();
        });
        Assert.Equal(diesel, car.Engine.Diesel);
        var smoke = fx!.Smoke!;
        Assert.Equal(0, smoke.ParticleCount);

        w.Keys.Press(KeyCode.W);
        // The keyboard axis ramps up; smoke starts once the throttle is fully open.
        Assert.True(w.StepUntil(() => car.Controller.Throttle == 1f, 1f));
        int before = smoke.ParticleCount;
        w.Step();
        Assert.True(MathF.Abs(car.Controller.Speed) < 10f);
        Assert.Equal(diesel ? 2 : 0, smoke.ParticleCount - before);

        Assert.True(w.StepUntil(() => MathF.Abs(car.Controller.Speed) >= 10f, 5f));
        // The frame in which speed 10 is reached may still emit, so counting starts one step
        // later. From then on the count may only hold or fall as old particles expire.
        w.Step();
        int fast = smoke.ParticleCount;
        w.Step();
        Assert.True(smoke.ParticleCount <= fast, "no new smoke at speed 10 or more");
        if (diesel) Assert.True(fast > 10);
    }

    [Fact]
    public void AWheelDroppingHardOntoTheGroundKnocks()
    {
        using var w = new DriveWorld();
        CarEffects? fx = null;
        WheelWorld.Flat(100f);
        var o = new TestVehicleOptions();
        // Built by hand because OnFlat places the vehicle on the ground and lets it settle, which
        // would leave no fall to observe. Here it starts 2.5 above touching height.
        var car = DrivableTestVehicle.Build(new Vector3(0f, WheelWorld.TouchHeight(o) + 2.5f, 0f), Quaternion.Identity, o);
        fx = Effects(car);
        bool knocked = false;
        for (int i = 0; i < 100 && !knocked; i++)
        {
            w.Step();
            // Polled after each step, since the knock is a passing sound and could be over by the
            // end of the run.
            knocked = fx.WheelBumpSource != null && fx.WheelBumpSource.IsPlaying;
        }
        Assert.True(knocked, "the landing knocks");
    }
}
