using Backtrail.Platform;

namespace Backtrail.Game;

// Wheel particles, body dirt and wetness: each grounded wheel throws its surface's particles on processed
// frames; flying mud dirties the body, splashing water cleans it, and both wet it for a while.
public partial class SurfaceManager
{
    public const string MudParticlesPath = "ParticleEffects/Mud";
    public const string SandDustPath = "ParticleEffects/SandDust";
    public const string SkidSmokePath = "ParticleEffects/SkidSmoke";
    public const string WaterSplashPath = "ParticleEffects/WaterSplash";
    public const string RippleParticlesPath = "ParticleEffects/RippleParticles";
    public const string SnowParticlesPath = "ParticleEffects/Snow";

    /// <summary>Makes the six wheel emitters under the service; they emit only on demand.</summary>
    internal void LoadParticles()
    {
        TireTracksContent.RegisterParticles();
        MudParticles = MakeEmitter(MudParticlesPath);
        SandDustParticles = MakeEmitter(SandDustPath);
        SkidSmokeParticles = MakeEmitter(SkidSmokePath);
        WaterSplashParticles = MakeEmitter(WaterSplashPath);
        RippleParticles = MakeEmitter(RippleParticlesPath);
        SnowParticles = MakeEmitter(SnowParticlesPath);
    }

    ParticleSystem? MakeEmitter(string path)
    {
        var template = Content.Load<GameObject>(path);
        if (template == null)
        {
            Log.Error("Missing content '" + path + "'; those wheel particles are not shown.");
            return null;
        }
        var go = Instantiate(template, Transform);
        var ps = go.GetComponent<ParticleSystem>();
        if (ps == null) Log.Error("Content '" + path + "' has no particle system.");
        return ps;
    }

    /// <summary>
    /// The most particles a wheel emitter keeps alive at a quality level: every one is a blended quad a software
    /// renderer fills pixel by pixel, and a wheel spinning in dust or mud would keep hundreds in the air.
    /// </summary>
    public static int WheelParticleCap(int level) => level switch { <= 2 => 150, 3 => 300, _ => 1000 };

    int _particlesCappedFor = -1;

    void CapWheelParticles()
    {
        int level = Quality.Level;
        if (level == _particlesCappedFor) return;
        _particlesCappedFor = level;
        foreach (var ps in (ParticleSystem?[])[MudParticles, SandDustParticles, SkidSmokeParticles, WaterSplashParticles, RippleParticles, SnowParticles])
            if (ps.IsAlive()) ps!.MaxParticles = WheelParticleCap(level);
    }

    /// <summary>Particles of one grounded wheel on a processed frame, with the dirt or cleaning they cause.</summary>
    internal void DoParticles(int wheelID)
    {
        CapWheelParticles();
        var car = playerCarController;
        if (car == null || m_fxData == null || wheelID < 0 || wheelID >= m_fxData.Length) return;

        bool grounded;
        float rpm, slip;
        Vector3 contact;
        Quaternion rotation;
        bool tracked = IsTracked(car);
        if (tracked)
        {
            var border = car.tankController!.borderWheelColliders;
            var t = wheelID < border.Length ? border[wheelID] : null;
            if (!t.IsAlive()) return;
            grounded = t!.grounded;
            rpm = t.rpm;
            contact = t.hitPoint;
            rotation = t.Transform.Rotation;
            // Tracks throw nothing below 3 m/s and full amounts from 6.
            slip = (t.sLat + t.sLong) * Mathf.Clamp01((MathF.Abs(car.Speed) - 3f) / 3f);
        }
        else
        {
            var wc = wheelID < car.wheels.Count ? car.wheels[wheelID].wc : null;
            if (!wc.IsAlive() || !wc!.wheelCollider.IsAlive()) return;
            grounded = wc.IsGrounded;
            rpm = wc.rpm;
            contact = wc.wheelCollider!.hitPoint;
            rotation = wc.Transform.Rotation;
            slip = wc.CommonSlip;
        }
        if (!grounded) return;

        var surface = m_fxData[wheelID]?.surfaceMaterial;
        if (surface == null) return;
        CurrentParticles = null;
        SecondaryParticles = null;
        int water = WhatWaterMeshIsCarOn();
        float n = MathF.Abs(rpm);
        float speed = MathF.Abs(car.Speed);
        int count = 0;
        bool ripple = false;

        switch (surface.particlesType)
        {
            case ParticlesType.MudPieces:
                CurrentParticles = MudParticles;
                count = slip > MudSlipThreshold ? (int)(slip * MudEmitStrength) : 0;
                // Mud flies thicker under an overcast sky: up to twice as much.
                var weather = WeatherController.Instance;
                if (weather.IsAlive()) count = (int)((weather!.overcast + 1f) * count);
                break;
            case ParticlesType.SkidSmoke:
                CurrentParticles = SkidSmokeParticles;
                count = !tracked && slip > SkidSmokeSlipThreshold ? (int)(slip * SkidSmokeEmitStrength) : 0;
                break;
            case ParticlesType.SandDust:
                CurrentParticles = SandDustParticles;
                count = n > SandDustMinRpm ? SandDustEmitStrength : 0;
                break;
            case ParticlesType.WaterSplash:
                CurrentParticles = WaterSplashParticles;
                SecondaryParticles = RippleParticles;
                count = n > WaterSplashMinRpm ? WaterSplashEmitStrength : 0;
                ripple = speed > RipplesSpeedThreshold;
                break;
            case ParticlesType.Snow:
                CurrentParticles = SnowParticles;
                count = n > SnowRPMThreshold ? SnowEmitStrength : 0;
                break;
        }

        // Water over any surface: a wheel below the water's level splashes and rinses the body.
        if (IsCarInWater() && water < WaterMeshes.Count && WaterMeshes[water].IsAlive()
            && contact.Y < WaterMeshes[water].Transform.Position.Y)
        {
            CurrentParticles = WaterSplashParticles;
            SecondaryParticles = RippleParticles;
            count = n > WaterSplashMinRpm ? WaterSplashEmitStrength : 0;
            ripple = speed > RipplesSpeedThreshold;
            CleanBody(true);
        }

        var first = CurrentParticles;
        if (first.IsAlive())
        {
            var t = first!.Transform;
            t.Position = contact;
            t.Rotation = rotation;
            var e = t.EulerAngles;
            // The spray leaves behind the wheel: turned back for a forward-turning wheel.
            t.EulerAngles = new Vector3(e.X - 45f, e.Y + (rpm >= 0f ? 180f : 0f), e.Z);
            if (count > 0) first.Emit(count);
            if (count >= 1)
            {
                if (ReferenceEquals(first, MudParticles)) AddDirtToCarBody();
                else if (ReferenceEquals(first, WaterSplashParticles)) CleanBody(false);
            }
        }

        var second = SecondaryParticles;
        if (second.IsAlive() && water < WaterMeshes.Count && WaterMeshes[water].IsAlive())
        {
            var cp = car.Transform.Position;
            second!.Transform.Position = new Vector3(cp.X, WaterMeshes[water].Transform.Position.Y + 0.01f, cp.Z);
            if (ripple) second.Emit(1);
        }
    }

    /// <summary>Dirt from flying mud, at the rate of the surface under the vehicle's centre; wets the body.</summary>
    internal void AddDirtToCarBody()
    {
        var surface = SurfaceMaterialUnderCar;
        var body = playerPartsSwitcher;
        if (surface == null || body == null) return;
        body.Dirtiness = MathF.Max(surface.MinimumDirtiness, Mathf.Clamp01(body.Dirtiness + surface.DirtinessSpeed * Time.DeltaTime));
        ShowBodyDirt(body);
        CarWetnessTarget = 1f;
    }

    /// <summary>Rinsing: in water (<paramref name="useDefault"/>) by 0.2 per second down to clean, whatever the
    /// surface's minimum; by a splash surface down to its minimum dirt. Wets the body.</summary>
    internal void CleanBody(bool useDefault)
    {
        var surface = SurfaceMaterialUnderCar;
        var body = playerPartsSwitcher;
        if (surface == null || body == null) return;
        float dt = Time.DeltaTime;
        // The rinse in water ignores the surface's minimum, but dirt never goes below none: a negative value
        // would draw the body cleaner than clean until the next wetness update.
        body.Dirtiness = useDefault
            ? MathF.Max(0f, body.Dirtiness - 0.2f * dt)
            : MathF.Max(surface.MinimumDirtiness, Mathf.Clamp01(body.Dirtiness - surface.CleaningSpeed * dt));
        ShowBodyDirt(body);
        CarWetnessTarget = 1f;
    }

    /// <summary>The body's wetness easing toward its target, once per processed frame: up to 1 after dirt or
    /// cleaning, then back down to 0.</summary>
    internal void UpdateCarWetness()
    {
        var body = playerPartsSwitcher;
        if (body == null) return;
        if (body.MudWetness == CarWetnessTarget) CarWetnessTarget = 0f;
        float rate = CarWetnessTarget > body.MudWetness ? WetnessSpeed : DrynessSpeed;
        if (CarWetnessTarget == 1f) rate *= 2f;
        body.MudWetness = Mathf.MoveTowards(body.MudWetness, CarWetnessTarget, rate * Time.DeltaTime);
        body.Dirtiness = Mathf.Clamp01(body.Dirtiness);
        ShowBodyDirt(body);
    }
}
