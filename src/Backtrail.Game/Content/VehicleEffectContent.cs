using Backtrail.Platform;

namespace Backtrail.Game;

/// <summary>
/// Registers the vehicle sound and smoke templates under the resource paths the vehicles load: one engine
/// template per engine kind ("Sounds/DieselTruck", ...), the gear shift, the hit, skid, bump, off-road and splash
/// sounds, and the exhaust smoke. The samples are synthesised once per process; each world builds its own clips
/// and templates on first load.
/// </summary>
public static class VehicleEffectContent
{
    public const string GearShift = "Sounds/GearShift";
    public const string Hit = "Sounds/Hit";
    public const string Skid = "Sounds/Skid";
    public const string WheelBump = "Sounds/WheelBump";
    public const string Offroad = "Sounds/Offroad";
    public const string WaterSplash = "Sounds/WaterSplash";
    public const string ExhaustParticle = "ParticleEffects/ExhaustParticle";

    static readonly object RegisterGate = new();
    static bool _registered;

    static readonly Dictionary<string, Lazy<float[]>> Samples = BuildSampleTable();

    static Dictionary<string, Lazy<float[]>> BuildSampleTable()
    {
        var t = new Dictionary<string, Lazy<float[]>>(StringComparer.Ordinal);
        foreach (var (_, voice) in VehicleSoundSynth.EngineKinds)
        {
            foreach (EngineClip clip in Enum.GetValues<EngineClip>())
            {
                var v = voice;
                var c = clip;
                t[EngineKey(voice, clip)] = new Lazy<float[]>(() => VehicleSoundSynth.Engine(v, c));
            }
        }
        t[GearShift] = new(VehicleSoundSynth.GearShift);
        t[Hit] = new(VehicleSoundSynth.Hit);
        t[Skid] = new(VehicleSoundSynth.Skid);
        t[WheelBump] = new(VehicleSoundSynth.WheelBump);
        t[Offroad] = new(VehicleSoundSynth.Offroad);
        t[WaterSplash] = new(VehicleSoundSynth.WaterSplash);
        return t;
    }

    static string EngineKey(EngineVoice voice, EngineClip clip) => voice.Name + "/" + clip;

    /// <summary>
    /// Makes ahead what a vehicle with this engine sound loads on its first frames (its engine layers, the effect
    /// sounds and the exhaust), one sound synthesised or one template loaded per step, for work that spreads
    /// itself over frames.
    /// </summary>
    internal static IEnumerable<object?> LoadAheadInSteps(string engineSoundPath)
    {
        Register();
        var voice = VehicleSoundSynth.EngineKinds.FirstOrDefault(k => k.path == engineSoundPath).voice;
        var effects = new[] { GearShift, Hit, Skid, WheelBump, Offroad, WaterSplash };
        var keys = (voice == null ? [] : Enum.GetValues<EngineClip>().Select(c => EngineKey(voice, c))).Concat(effects);
        foreach (var key in keys)
        {
            if (Samples[key].IsValueCreated) continue;
            _ = Samples[key].Value;
            yield return null;
        }
        foreach (var path in (voice == null ? [] : new[] { engineSoundPath }).Concat(effects).Append(ExhaustParticle))
        {
            Content.Load<GameObject>(path);
            yield return null;
        }
    }

    /// <summary>Registers every path; calling it again does nothing.</summary>
    public static void Register()
    {
        // Worlds on other threads wait until every path is registered, not only until one thread has begun.
        lock (RegisterGate)
        {
            if (_registered) return;
            _registered = true;
            RegisterOnce();
        }
    }

    static void RegisterOnce()
    {
        foreach (var (path, voice) in VehicleSoundSynth.EngineKinds)
        {
            var v = voice;
            Content.Register(path, () => EngineTemplate(v));
        }
        Content.Register(GearShift, () => SoundTemplate("GearShift", GearShift, loop: false));
        Content.Register(Hit, () => SoundTemplate("Hit", Hit, loop: false));
        Content.Register(WheelBump, () => SoundTemplate("WheelBump", WheelBump, loop: false));
        Content.Register(Skid, () => SoundTemplate("Skid", Skid, loop: true));
        Content.Register(Offroad, () => SoundTemplate("Offroad", Offroad, loop: true));
        Content.Register(WaterSplash, () => SoundTemplate("WaterSplash", WaterSplash, loop: true));
        Content.Register(ExhaustParticle, ExhaustTemplate);
    }

    static AudioClip Clip(string key) => AudioClip.Create(key, Samples[key].Value, 1, VehicleSoundSynth.SampleRate);

    static GameObject EngineTemplate(EngineVoice voice)
    {
        var go = new GameObject(voice.Name);
        var p = go.AddComponent<EngineSoundProcessor>();
        AudioClip C(EngineClip c) => Clip(EngineKey(voice, c));
        p.RPMLimit = VehicleSoundSynth.RpmLimit;
        p.idleClip = C(EngineClip.Idle);
        p.idleVolCurve = VehicleSoundSynth.VolumeCurve(EngineClip.Idle);
        p.idlePitchCurve = VehicleSoundSynth.PitchCurve(EngineClip.Idle);
        p.lowOffClip = C(EngineClip.LowOff);
        p.lowOnClip = C(EngineClip.LowOn);
        p.lowVolCurve = VehicleSoundSynth.VolumeCurve(EngineClip.LowOn);
        p.lowPitchCurve = VehicleSoundSynth.PitchCurve(EngineClip.LowOn);
        p.medOffClip = C(EngineClip.MedOff);
        p.medOnClip = C(EngineClip.MedOn);
        p.medVolCurve = VehicleSoundSynth.VolumeCurve(EngineClip.MedOn);
        p.medPitchCurve = VehicleSoundSynth.PitchCurve(EngineClip.MedOn);
        p.highOffClip = C(EngineClip.HighOff);
        p.highOnClip = C(EngineClip.HighOn);
        p.highVolCurve = VehicleSoundSynth.VolumeCurve(EngineClip.HighOn);
        p.highPitchCurve = VehicleSoundSynth.PitchCurve(EngineClip.HighOn);
        p.maxRPMClip = C(EngineClip.MaxRpm);
        p.maxRPMVolCurve = VehicleSoundSynth.VolumeCurve(EngineClip.MaxRpm);
        p.maxRPMPitchCurve = VehicleSoundSynth.PitchCurve(EngineClip.MaxRpm);
        p.turboClip = C(EngineClip.Turbo);
        return go;
    }

    static GameObject SoundTemplate(string name, string key, bool loop)
    {
        var go = new GameObject(name);
        var s = go.AddComponent<AudioSource>();
        s.Clip = Clip(key);
        s.Loop = loop;
        // The vehicle decides when each of these plays.
        s.PlayOnAwake = false;
        s.SpatialBlend = 1f;
        s.MinDistance = 5f;
        s.MaxDistance = 40f;
        // Loops start silent and are turned up by speed and slip; one-shots play at full volume.
        s.Volume = loop ? 0f : 1f;
        return go;
    }

    /// <summary>Diesel smoke: dark puffs that rise, swell and fade; emitted one at a time by the vehicle.</summary>
    static GameObject ExhaustTemplate()
    {
        var go = new GameObject("ExhaustParticle");
        var ps = go.AddComponent<ParticleSystem>();
        // Playing keeps the puffs moving and fading; it emits nothing by itself.
        ps.PlayOnAwake = true;
        ps.Loop = true;
        ps.EmissionEnabled = false;
        ps.EmissionRate = 0f;
        ps.SimulationSpace = ParticleSystemSimulationSpace.World;
        ps.StartLifetime = new ParticleRange(1.2f, 2f);
        ps.StartSpeed = new ParticleRange(0.6f, 1.4f);
        ps.StartSize = new ParticleRange(0.15f, 0.3f);
        ps.StartColor = new Color(0.12f, 0.12f, 0.12f, 0.7f);
        ps.StartColor2 = new Color(0.25f, 0.24f, 0.22f, 0.5f);
        ps.SizeOverLifetimeEnd = 6f;
        ps.ColorOverLifetimeEnd = new Color(1f, 1f, 1f, 0f);
        ps.GravityModifier = -0.05f;
        ps.Drag = 0.8f;
        ps.ShapeAngle = 12f;
        ps.ShapeRadius = 0.05f;
        ps.StartRotation = new ParticleRange(0f, 360f);
        ps.RotationSpeed = new ParticleRange(-40f, 40f);
        ps.MaxParticles = 400;
        return go;
    }

    /// <summary>
    /// Gives a built test vehicle its effects: the effects component and one exhaust outlet under the rear of the
    /// body, pointing back and a little up.
    /// </summary>
    public static CarEffects FitEffects(DrivableTestVehicle vehicle)
    {
        var size = vehicle.Vehicle.Options.BodySize;
        var outlet = new GameObject("Exhaust");
        outlet.Transform.SetParent(vehicle.Root.Transform, false);
        outlet.Transform.LocalPosition = new Vector3(-0.3f * size.X, -0.45f * size.Y, -0.5f * size.Z);
        outlet.Transform.LocalRotation = Quat.Euler(-15f, 180f, 0f);
        var effects = vehicle.Root.AddComponent<CarEffects>();
        effects.ExhaustPoints = [outlet.Transform];
        return effects;
    }
}
