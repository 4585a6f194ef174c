/*
 * Turns the state of the car into sound and smoke, once per update and on each collision. Awake
 * collects the sibling components, and the first Update that finds a live car controller loads the
 * sources that everything else plays through. From then on Update runs smoke, then wheel knocks,
 * then the surface loops, while collisions arrive separately and use only the hit source.
 * Thresholds and volume curves come from VehicleEffectRules; the code here gathers the inputs and
 * applies the answers. A source that failed to load stays null, and the step that needs it is
 * skipped.
 */
using Backtrail.Platform;

namespace Backtrail.Game;

/// <summary>
/// The vehicle's body hit sound, its tire skid, suspension knock, off-road rumble and water splash, and the
/// diesel's exhaust smoke under full throttle at low speed. Sits beside the vehicle controller.
/// </summary>
public class CarEffects : Component
{
    SurfaceManager? surfaceManager;
    CarController? carController;
    TankController? tankController;
    EngineController? engine;
    AudioSource? HitSound;
    AudioSource? SkidSound;
    AudioSource? WheelBumpSound;
    AudioSource? OffroadSound;
    AudioSource? WaterSplashSound;
    ParticleSystem? ExhaustParticle;
    public Transform[]? ExhaustPoints;
    public float MinCollisionSoundForce = 2000f;
    public float SkidMaxVolume = 1f;
    public float MaxSplashVolume = 0.5f;
    float MinWheelBumpValue = 1f;
    float OffroadMaxVolume = 0.2f;
    /// <summary>
    /// Game time of the last hit sound that actually played, not of the last contact.
    /// </summary>
    float LastHitTime;
    /// <summary>
    /// Set after one loading pass even if some content was missing, so absent effects are not
    /// looked up again every frame.
    /// </summary>
    bool ResourcesLoaded;

    // For tests and diagnostics.
    internal AudioSource? HitSource => HitSound;
    internal AudioSource? SkidSource => SkidSound;
    internal AudioSource? WheelBumpSource => WheelBumpSound;
    internal AudioSource? OffroadSource => OffroadSound;
    internal AudioSource? WaterSplashSource => WaterSplashSound;
    internal ParticleSystem? Smoke => ExhaustParticle;
    internal int HitSoundsPlayed { get; private set; }

    protected override void Awake()
    {
        carController = GetComponent<CarController>();
        tankController = GetComponent<TankController>();
        engine = GetComponent<EngineController>();
    }

    protected override void Update()
    {
        // Loading waits behind this check too, so an object without a live car controller never
        // creates any sources.
        if (!carController.IsAlive()) return;
        if (!ResourcesLoaded) LoadResources();
        DoParticles();
        DoWheelBumpSounds();
        if (surfaceManager.IsAlive()) DoSurfaceSounds();
    }

    protected override void OnCollisionEnter(Collision collision) => DoHitSounds(collision);

    void LoadResources()
    {
        VehicleEffectContent.Register();
        // Without a "Sounds" child the sources hang directly on the vehicle, so they still move
        // with it.
        Transform parent = Transform.Find("Sounds") ?? Transform;
        HitSound = LoadSound(VehicleEffectContent.Hit, parent);
        SkidSound = LoadSound(VehicleEffectContent.Skid, parent);
        WheelBumpSound = LoadSound(VehicleEffectContent.WheelBump, parent);
        OffroadSound = LoadSound(VehicleEffectContent.Offroad, parent);
        WaterSplashSound = LoadSound(VehicleEffectContent.WaterSplash, parent);
        var smoke = Content.Load<GameObject>(VehicleEffectContent.ExhaustParticle);
        if (smoke != null)
        {
            var go = Instantiate(smoke, Transform);
            go.Transform.LocalPosition = Vec3.Zero;
            ExhaustParticle = go.GetComponent<ParticleSystem>();
        }
        ResourcesLoaded = true;
        surfaceManager = SurfaceManager.Instance;
    }

    AudioSource? LoadSound(string path, Transform parent)
    {
        var template = Content.Load<GameObject>(path);
        if (template == null) return null;
        return Instantiate(template, Transform.Position, Transform.Rotation, parent).GetComponent<AudioSource>();
    }

    void DoParticles()
    {
        if (!ExhaustParticle.IsAlive() || ExhaustPoints == null || !engine.IsAlive()) return;
        if (!VehicleEffectRules.Smokes(engine!.Diesel, carController!.Throttle, carController.Speed)) return;
        foreach (var point in ExhaustPoints)
        {
            // Switching off an exhaust object stops its smoke without editing the array.
            if (!point.IsAlive() || !point.GameObject.ActiveInHierarchy) continue;
            // One particle system serves all the exhausts: it is moved to each point in turn and
            // emits there, so the pose must be set before Emit.
            ExhaustParticle!.Transform.Position = point.Position;
            ExhaustParticle.Transform.Rotation = point.Rotation;
            ExhaustParticle.Emit(1);
        }
    }

    void DoWheelBumpSounds()
    {
        if (!WheelBumpSound.IsAlive() || carController!.wheels == null) return;
        foreach (var w in carController.wheels)
        {
            var wc = w?.wc;
            if (!wc.IsAlive() || !wc!.wheelCollider.IsAlive()) continue;
            // The IsPlaying test lets a knock finish before another starts, so several wheels
            // bumping in one frame give a single sound.
            if (VehicleEffectRules.Bumps(wc.deltaCompression, MinWheelBumpValue, wc.wheelCollider!.grounded) && !WheelBumpSound!.IsPlaying)
                WheelBumpSound.Play();
        }
    }

    void DoSurfaceSounds()
    {
        if (!SkidSound.IsAlive() || !OffroadSound.IsAlive()) return;
        // The surface sources are kept running and controlled by volume alone; a silent one is at
        // volume 0, not stopped.
        if (!SkidSound!.IsPlaying) SkidSound.Play();
        if (!OffroadSound!.IsPlaying) OffroadSound.Play();
        if (WaterSplashSound.IsAlive() && !WaterSplashSound!.IsPlaying) WaterSplashSound.Play();

        var car = carController!;
        float n = VehicleEffectRules.RumbleFactor(car.Speed, car.Grounded);
        var surface = surfaceManager!.SurfaceMaterialUnderCar;
        // With no known surface all three flags are false and everything goes quiet. A live tank
        // controller mutes only the skid.
        bool skid = surface != null && surface.SkidSounds && !tankController.IsAlive();
        bool offroad = surface != null && surface.OffroadSounds;
        bool splash = surface != null && surface.WaterSplashSounds;

        float level = 0f;
        if (car.wheels != null)
            foreach (var w in car.wheels)
            {
                var wc = w?.wc;
                if (!wc.IsAlive() || !wc!.wheelCollider.IsAlive()) continue;
                if (wc.wheelCollider!.grounded && wc.sLong > level) level = wc.CommonSlip;
            }

        SkidSound.Volume = skid ? VehicleEffectRules.SkidVolume(car.Speed, level, SkidMaxVolume) : 0f;
        // With the default limits, a rumble factor of 0.5 gives 0.5 * 0.2 = 0.1 here and 0.5 * 0.5
        // = 0.25 for the splash.
        OffroadSound.Volume = offroad ? n * OffroadMaxVolume : 0f;
        if (WaterSplashSound.IsAlive()) WaterSplashSound!.Volume = splash ? n * MaxSplashVolume : 0f;
    }

    void DoHitSounds(Collision collision)
    {
        // A collision can arrive before the first Update has loaded the sound; it is then ignored.
        if (!HitSound.IsAlive() || collision == null || !carController.IsAlive()) return;
        float now = Time.GameTime;
        if (!VehicleEffectRules.HitSounds(now, LastHitTime, Vec3.Magnitude(collision.Impulse), MinCollisionSoundForce, carController!.HitsBody(collision)))
            return;
        HitSound!.Play();
        HitSoundsPlayed++;
        // Stored only after a sound plays, so rejected contacts do not shift the time the next one
        // is judged against.
        LastHitTime = now;
    }
}
