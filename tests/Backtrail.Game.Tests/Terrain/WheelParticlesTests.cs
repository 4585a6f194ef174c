/*
 * Checks how many particles a wheel throws from the surface under it, and what flying mud and
 * water do to the dirt and wetness of the body. A typical test builds a SurfaceWorld, brings a car
 * to rest with Settled, then calls Throw, which writes surface type, slip and rpm by hand and runs
 * DoParticles once for wheel 0. Results are read as the rise in the emitter's count and as changes
 * to Body. Settled has to come before the hand-written values, and no frame runs between those and
 * DoParticles, so the call sees what the test wrote.
 */
using Backtrail.Game;
using Backtrail.Platform;

namespace Backtrail.Game.Tests;

public class WheelParticlesTests
{
    const float Dt = SurfaceWorld.Dt;

    /// <summary>
    /// Simulates a second before clearing vehicleIsActive, so the wheels are on the ground when a
    /// test starts. The tests then write slip, rpm or grounded state themselves.
    /// </summary>
    static DrivableTestVehicle Settled(SurfaceWorld w)
    {
        var car = w.Car();
        w.World.Seconds(1f);
        car.Controller.vehicleIsActive = false;
        return car;
    }

    /// <summary>
    /// A type with no emitter listed here, such as None, gives null, which Throw counts as 0 both
    /// before and after.
    /// </summary>
    static ParticleSystem? Emitter(SurfaceManager s, ParticlesType type) => type switch
    {
        ParticlesType.MudPieces => s.MudParticles,
        ParticlesType.SkidSmoke => s.SkidSmokeParticles,
        ParticlesType.SandDust => s.SandDustParticles,
        ParticlesType.WaterSplash => s.WaterSplashParticles,
        ParticlesType.Snow => s.SnowParticles,
        _ => null,
    };

    /// <summary>Wheel 0 on <paramref name="type"/> with the given slip and rpm; the particles it throws.</summary>
    static int Throw(SurfaceWorld w, DrivableTestVehicle car, ParticlesType type, float slip, float rpm, float? overcast = null)
    {
        w.Grass.particlesType = type;
        var weather = WeatherController.Instance;
        // With no overcast given, the weather stays as it is and no controller is made.
        if (overcast.HasValue)
        {
            weather ??= new GameObject("Weather").AddComponent<WeatherController>();
            weather.overcast = overcast.Value;
        }
        var wheel = car.Wheels[0];
        wheel.CommonSlip = slip;
        wheel.rpm = rpm;
        // The surface goes straight into the wheel's entry, so the result does not hang on an
        // earlier surface lookup. m_fxData and its entry 0 must exist by now.
        w.Surfaces.m_fxData![0].surfaceMaterial = w.Grass;
        var emitter = Emitter(w.Surfaces, type);
        // The emitter may still hold particles from an earlier throw, so the result is a
        // difference. No frame runs in between, so none can age out.
        int before = emitter?.ParticleCount ?? 0;
        w.Surfaces.DoParticles(0);
        return (emitter?.ParticleCount ?? 0) - before;
    }

    [Fact]
    public void TheSixEmittersAreMadeUnderTheServiceAndWaitForDemand()
    {
        using var w = new SurfaceWorld();
        w.Step();
        var s = w.Surfaces;
        var all = new[] { s.MudParticles, s.SandDustParticles, s.SkidSmokeParticles, s.WaterSplashParticles, s.RippleParticles, s.SnowParticles };
        Assert.All(all, p =>
        {
            Assert.NotNull(p);
            Assert.Same(s.Transform, p!.Transform.Parent);
            Assert.Equal(0, p.ParticleCount);
        });
        // Distinct catches two properties that return the same emitter, which the checks above
        // would let through.
        Assert.Equal(6, all.Distinct().Count());
    }

    /// <summary>
    /// Slip drives mud and smoke, while rpm drives sand, water and snow, so those rows leave the
    /// other value at 0. Pairs on either side of a limit show that it is strict: snow throws
    /// nothing at 30 rpm and 20 particles at 31.
    /// </summary>
    [Theory]
    [InlineData(ParticlesType.MudPieces, 0.3f, 0f, null, 0)]      // exactly at the threshold: none
    [InlineData(ParticlesType.MudPieces, 0.5f, 0f, null, 1)]      // 1.5 truncated
    [InlineData(ParticlesType.MudPieces, 0.5f, 0f, 1f, 2)]        // full overcast: (1 + 1) × 1
    [InlineData(ParticlesType.MudPieces, 1f, 0f, 0f, 3)]
    [InlineData(ParticlesType.SkidSmoke, 0.4f, 0f, null, 0)]
    [InlineData(ParticlesType.SkidSmoke, 0.9f, 0f, null, 1)]
    [InlineData(ParticlesType.SandDust, 0f, 10f, null, 0)]
    [InlineData(ParticlesType.SandDust, 0f, -11f, null, 1)]       // either direction
    [InlineData(ParticlesType.WaterSplash, 0f, 11f, null, 3)]
    [InlineData(ParticlesType.Snow, 0f, 30f, null, 0)]
    [InlineData(ParticlesType.Snow, 0f, 31f, null, 20)]
    [InlineData(ParticlesType.None, 1f, 100f, null, 0)]
    public void EachSurfaceThrowsItsParticlesAboveItsThreshold(ParticlesType type, float slip, float rpm, float? overcast, int expected)
    {
        using var w = new SurfaceWorld();
        var car = Settled(w);
        Assert.Equal(expected, Throw(w, car, type, slip, rpm, overcast));
    }

    [Theory]
    [InlineData(100f, 180f)]
    [InlineData(-100f, 0f)]     // reversing: only tilted, spraying forward of the wheel
    public void TheSprayIsTiltedAndTurnedBehindAForwardTurningWheel(float rpm, float turn)
    {
        using var w = new SurfaceWorld();
        var car = Settled(w);
        Throw(w, car, ParticlesType.Snow, 0f, rpm);
        var e = car.Wheels[0].Transform.EulerAngles;
        // Built from the wheel's own angles: 45 degrees of tilt about X, plus a half turn about Y
        // when the rpm is positive.
        var want = Quat.Euler(e.X - 45f, e.Y + turn, e.Z);
        var got = w.Surfaces.SnowParticles!.Transform.Rotation;
        // A quaternion and its negative are the same rotation, hence the absolute value. A dot
        // product above 0.9999 means within about 1.6 degrees.
        Assert.True(MathF.Abs(Quaternion.Dot(want, got)) > 0.9999f, $"{want} vs {got}");
        Assert.Equal(car.Wheels[0].wheelCollider!.hitPoint, w.Surfaces.SnowParticles.Transform.Position);
    }

    [Fact]
    public void AWheelInTheAirThrowsNothing()
    {
        using var w = new SurfaceWorld();
        var car = Settled(w);
        // Snow flies at 31 rpm in the table above, so at 100 rpm a result of 0 comes from this
        // flag.
        car.Wheels[0].IsGrounded = false;
        Assert.Equal(0, Throw(w, car, ParticlesType.Snow, 0f, 100f));
    }

    [Fact]
    public void FlyingMudDirtiesTheBodyAtTheRateOfTheSurfaceUnderTheVehicleAndWetsIt()
    {
        using var w = new SurfaceWorld();
        var car = Settled(w);
        w.Grass.DirtinessSpeed = 2f;
        w.Grass.MinimumDirtiness = 0.3f;
        car.Body.Dirtiness = 0f;
        w.Surfaces.CarWetnessTarget = 0f;
        // The first throw lifts the dirt from 0 to the surface's minimum, and the next two add
        // DirtinessSpeed × Dt each. With 0.02 s frames that makes 0.3 + 2 × 0.04 = 0.38.
        Throw(w, car, ParticlesType.MudPieces, 1f, 0f);
        Assert.Equal(0.3f, car.Body.Dirtiness, 5);             // the floor of the surface under the vehicle
        Throw(w, car, ParticlesType.MudPieces, 1f, 0f);
        Throw(w, car, ParticlesType.MudPieces, 1f, 0f);
        Assert.Equal(0.3f + 2 * 2f * Dt, car.Body.Dirtiness, 5);
        Assert.Equal(1f, w.Surfaces.CarWetnessTarget);

        // Without a surface under the vehicle neither dirt nor cleaning happens, though mud still flies.
        w.Surfaces.SurfaceMaterialUnderCar = null;
        float before = car.Body.Dirtiness;
        Assert.True(Throw(w, car, ParticlesType.MudPieces, 1f, 0f) > 0);
        Assert.Equal(before, car.Body.Dirtiness);
    }

    [Fact]
    public void ASplashSurfaceCleansDownToItsMinimumAndOffWaterMakesNoRipple()
    {
        using var w = new SurfaceWorld();
        var car = Settled(w);
        // At 0.02 s a throw removes 20 × 0.02 = 0.4. The dirt goes from 0.9 to 0.5, then would
        // reach 0.1 but stops at the minimum of 0.2, where the third throw leaves it.
        w.Grass.CleaningSpeed = 20f;
        w.Grass.MinimumDirtiness = 0.2f;
        car.Body.Dirtiness = 0.9f;
        Assert.Equal(3, Throw(w, car, ParticlesType.WaterSplash, 0f, 50f));
        Assert.Equal(0.9f - 20f * Dt, car.Body.Dirtiness, 5);
        Throw(w, car, ParticlesType.WaterSplash, 0f, 50f);
        Throw(w, car, ParticlesType.WaterSplash, 0f, 50f);
        Assert.Equal(0.2f, car.Body.Dirtiness, 5);
        Assert.Equal(0, w.Surfaces.RippleParticles!.ParticleCount);
    }

    [Fact]
    public void AWheelBelowTheWaterSplashesOnAnySurfaceRinsesTheBodyAndMakesARipple()
    {
        using var w = new SurfaceWorld();
        var car = Settled(w);
        w.Water(20f, 20f, 24f, 24f, 0.5f);
        // Has to run after the water is made, so that Surfaces knows of it when the wheel is
        // checked.
        w.Surfaces.FindWater();
        w.Grass.MinimumDirtiness = 0.5f;
        // Takes the surface's own cleaning out of the sum, so the change measured below is the
        // rinse alone: 0.6 − 0.004 = 0.596.
        w.Grass.CleaningSpeed = 0f;
        car.Body.Dirtiness = 0.6f;
        car.Controller.Speed = 10f;
        int ripples = w.Surfaces.RippleParticles!.ParticleCount;

        Assert.Equal(0, Throw(w, car, ParticlesType.SandDust, 0f, 50f));     // sand throws no dust here
        Assert.Equal(3, w.Surfaces.WaterSplashParticles!.ParticleCount);
        Assert.Equal(ripples + 1, w.Surfaces.RippleParticles.ParticleCount);
        var cp = car.Root.Transform.Position;
        // The ripple lies at the vehicle's X and Z, 0.01 above the water height of 0.5.
        Assert.Equal(new Vector3(cp.X, 0.51f, cp.Z), w.Surfaces.RippleParticles.Transform.Position);
        // The rinse: 0.2 a second, below the splash surface's floor of 0.5.
        Assert.Equal(0.6f - 0.2f * Dt, car.Body.Dirtiness, 5);
        // Below the surface's minimum, but never below clean.
        car.Body.Dirtiness = 0.001f;
        // One rinse takes 0.004, more than the 0.001 left, so the dirt is held at 0 and does not
        // turn negative.
        for (int k = 0; k < 3; k++) w.Surfaces.CleanBody(true);
        Assert.Equal(0f, car.Body.Dirtiness);
    }

    [Fact]
    public void WetnessClimbsToOneThenTheBodyDriesUntilMoreMudFlies()
    {
        using var w = new SurfaceWorld();
        var car = Settled(w);
        w.Surfaces.UpdateEveryNFrame = 1000000;     // drive the wetness by hand
        car.Body.MudWetness = 0f;
        w.Surfaces.CarWetnessTarget = 1f;
        int steps = 0;
        // The limit of 1000 ends the loop if the wetness never gets to 1. At 0.004 a call 250
        // calls are expected, and the range below leaves one either way for float rounding.
        while (car.Body.MudWetness < 1f && steps < 1000)
        {
            w.Surfaces.UpdateCarWetness();
            steps++;
        }
        Assert.Equal(1f, car.Body.MudWetness);
        Assert.InRange(steps, 249, 251);   // 0.2 a second while the target is 1: 5 s of 0.02 s frames
        // The call after the wetness has reached 1 does two things: it drops the target to 0 and
        // already dries the body by the first 0.05 × Dt.
        w.Surfaces.UpdateCarWetness();
        Assert.Equal(0f, w.Surfaces.CarWetnessTarget);
        Assert.Equal(1f - 0.05f * Dt, car.Body.MudWetness, 5);
        w.Surfaces.AddDirtToCarBody();
        Assert.Equal(1f, w.Surfaces.CarWetnessTarget);
    }

    [Fact]
    public void ATrackedVehicleThrowsNothingBelow3MetresASecond()
    {
        using var w = new SurfaceWorld();
        var (car, tank, _) = w.Tracked();
        w.World.Seconds(1f);
        w.Grass.particlesType = ParticlesType.MudPieces;
        // Throw writes slip to a wheel of the car, but for a tracked vehicle it is set on the
        // border wheel collider, so this test prepares the values itself.
        var border = tank.borderWheelColliders[0];
        border.grounded = true;
        border.sLat = 0.5f; border.sLong = 0.5f;
        w.Surfaces.m_fxData![0].surfaceMaterial = w.Grass;
        car.Speed = 2f;
        int before = w.Surfaces.MudParticles!.ParticleCount;
        w.Surfaces.DoParticles(0);
        Assert.Equal(before, w.Surfaces.MudParticles.ParticleCount);
        // Slip, surface and contact are the same as in the first call, so the three new pieces are
        // due to the speed.
        car.Speed = 6f;
        border.sLat = 0.5f; border.sLong = 0.5f;
        w.Surfaces.DoParticles(0);
        Assert.Equal(before + 3, w.Surfaces.MudParticles.ParticleCount);
    }
}
