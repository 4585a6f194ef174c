using Backtrail.Platform;

namespace Backtrail.Game;

/// <summary>
/// The weather's content, built in code: the tuning asset "WeatherControllerResources" (flash curves and
/// synthesised thunder), the rain loop "Weather/RainLoop" and the particle materials "Weather/Rain" and
/// "Weather/Snow"; and the scene set-up that puts a weather controller with its emitters into a map.
/// </summary>
public static class WeatherContent
{
    public const string RainLoopPath = "Weather/RainLoop";
    public const string RainMaterialPath = "Weather/Rain";
    public const string SnowMaterialPath = "Weather/Snow";

    static readonly object RegisterGate = new();
    static bool _registered;

    /// <summary>Registers the weather content once per process.</summary>
    public static void EnsureRegistered()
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
        Content.Register(WeatherController.ResourcesPath, static () => Resources());
        Content.Register(RainLoopPath, static () => AudioSynth.Noise("Rain loop", 4f, NoiseColor.Pink, 0.35f, seed: 11));
        Content.Register(RainMaterialPath, static () => ParticleMaterial("Rain", new Color(0.75f, 0.8f, 0.88f, 0.55f), 0.15f));
        Content.Register(SnowMaterialPath, static () => ParticleMaterial("Snow", new Color(1f, 1f, 1f, 0.9f), 0.45f));
    }

    static WeatherConrollerResources Resources() => new()
    {
        lightningLightCurves =
        [
            // A single strike, a double strike and a long flicker; each ends at 0 so the sun falls back.
            new KeyedCurve(new Keyframe(0f, 0f), new Keyframe(0.05f, 2.5f), new Keyframe(0.25f, 0.3f), new Keyframe(0.4f, 0f)),
            new KeyedCurve(new Keyframe(0f, 0f), new Keyframe(0.04f, 2f), new Keyframe(0.15f, 0.2f), new Keyframe(0.25f, 2.8f), new Keyframe(0.6f, 0f)),
            new KeyedCurve(new Keyframe(0f, 0f), new Keyframe(0.08f, 1.2f), new Keyframe(0.2f, 0.4f), new Keyframe(0.35f, 1.6f), new Keyframe(0.5f, 0.5f), new Keyframe(0.9f, 0f)),
        ],
        lightningClips = [Thunder("Thunder 1", 3.5f, 1), Thunder("Thunder 2", 5f, 2), Thunder("Thunder 3", 4f, 3)],
        lightningInterval = 8f,
        lightningChance = 0.3f,
        overcastShadowStrength = 0.25f,
        rainMaxEmission = 2500f,
        snowMaxEmission = 900f,
        weatherChangeRate = 1f / 30f,
        rainCheckInterval = 240f,
        rainChance = 0.3f,
    };

    /// <summary>A rumble: brown noise with a sharp crack at the start and a long fade.</summary>
    static AudioClip Thunder(string name, float seconds, int seed)
    {
        var clip = AudioSynth.Noise(name, seconds, NoiseColor.Brown, 0.9f, seed);
        var data = new float[clip.Samples * clip.Channels];
        clip.GetData(data, 0);
        int n = data.Length;
        for (int i = 0; i < n; i++)
        {
            float t = (float)i / n;
            float crack = MathF.Exp(-t * 40f) * 1.5f;
            float roll = MathF.Exp(-t * 3f) * (0.7f + 0.3f * MathF.Sin(t * 23f * seed));
            data[i] = Math.Clamp(data[i] * (crack + roll), -1f, 1f);
        }
        clip.SetData(data, 0);
        return clip;
    }

    static Material ParticleMaterial(string name, Color colour, float softness)
    {
        const int size = 16;
        var tex = new Texture2D(size, size) { Name = name + " drop" };
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                float dx = (x + 0.5f) / size * 2f - 1f, dy = (y + 0.5f) / size * 2f - 1f;
                float r = MathF.Sqrt(dx * dx + dy * dy);
                float a = Mathf.Clamp01((1f - r) / Math.Max(0.01f, softness));
                tex.SetPixel(x, y, new Color(1f, 1f, 1f, a));
            }
        tex.Apply();
        return new Material(Shader.Find("particles")!) { Name = name, Color = colour, MainTexture = tex };
    }

    /// <summary>The first weather of a scene as the command line chose it ("--weather"): rain, clear or drawn (null).</summary>
    public readonly record struct WeatherChoice(bool? Rain);

    /// <summary>
    /// The "--weather" option's choice, which every outdoor scene (the drive and the maps) starts with instead
    /// of its own; none when the option was not given.
    /// </summary>
    public static WeatherChoice? ChosenStart { get; set; }

    /// <summary>A scene's first weather: the command line's choice when there is one, else the scene's own.</summary>
    public static bool? StartWeather(bool? sceneOwn) => ChosenStart is { } chosen ? chosen.Rain : sceneOwn;

    /// <summary>
    /// Puts a weather controller into the scene being built: rain and snow emitters, the rain loop, a thunder
    /// source and the snow line at <paramref name="snowLineHeight"/>. The scene's sky must use the blended
    /// sky shader. <paramref name="rain"/> forces the first weather (null: the controller draws it).
    /// </summary>
    public static WeatherController AddToScene(Light? sun, float snowLineHeight, bool? rain = null)
    {
        EnsureRegistered();
        var go = new GameObject("Weather");
        var weather = go.AddComponent<WeatherController>();
        weather.sun = sun;
        weather.sunnyWeatherFogColor = RenderSettings.FogColor;
        weather.overcastWeatherFogColor = new Color(0.42f, 0.45f, 0.5f);
        weather.sunnyLightIntensity = sun != null ? sun.Intensity : 1f;
        weather.overcastLightIntensity = 0.35f;
        weather.sunnyLutAmount = 1f;
        weather.sunnyBrightness = 1f;
        weather.overcastBrightness = 0.85f;

        weather.rain = Emitter(go.Transform, "Rain", Content.Load<Material>(RainMaterialPath), snowy: false);
        weather.snow = Emitter(go.Transform, "Snow", Content.Load<Material>(SnowMaterialPath), snowy: true);

        var rainSound = new GameObject("Rain sound");
        rainSound.Transform.SetParent(go.Transform, false);
        weather.rainSound = rainSound.AddComponent<AudioSource>();
        weather.rainSound.Clip = Content.Load<AudioClip>(RainLoopPath);
        weather.rainSound.Loop = true;
        weather.rainSound.Volume = 0f;
        weather.rainSound.Play();

        var thunder = new GameObject("Thunder");
        thunder.Transform.SetParent(go.Transform, false);
        weather.lightningSource = thunder.AddComponent<AudioSource>();
        weather.lightningSource.PlayOnAwake = false;

        var line = new GameObject("Snow line");
        line.Transform.Position = new Vector3(0f, snowLineHeight, 0f);
        weather.snowLine = line.Transform;

        if (rain is bool forced) go.AddComponent<ForcedWeather>().rainy = forced;
        return weather;
    }

    static ParticleSystem Emitter(Transform parent, string name, Material? material, bool snowy)
    {
        var go = new GameObject(name);
        go.Transform.SetParent(parent, false);
        // Emitted from a wide box above the camera, falling.
        go.Transform.Rotation = Quat.Euler(90f, 0f, 0f);
        var ps = go.AddComponent<ParticleSystem>();
        ps.SimulationSpace = ParticleSystemSimulationSpace.World;
        ps.Shape = ParticleSystemShapeType.Box;
        ps.ShapeBoxSize = new Vector3(40f, 40f, 1f);
        ps.EmissionRate = 0f;
        ps.MaxParticles = snowy ? 4000 : 6000;
        ps.StartLifetime = snowy ? new ParticleRange(5f, 7f) : new ParticleRange(0.9f, 1.3f);
        ps.StartSpeed = snowy ? new ParticleRange(1f, 2f) : new ParticleRange(16f, 20f);
        ps.StartSize = snowy ? new ParticleRange(0.06f, 0.12f) : new ParticleRange(0.03f, 0.05f);
        ps.GravityModifier = snowy ? 0.05f : 0.6f;
        ps.RandomizeDirection = snowy ? 0.15f : 0f;
        ps.RenderMode = snowy ? ParticleSystemRenderMode.Billboard : ParticleSystemRenderMode.Stretch;
        ps.LengthScale = 6f;
        ps.SharedMaterial = material;
        ps.Seed = snowy ? 21 : 20;
        ps.Play();
        return ps;
    }
}

/// <summary>
/// Fixes the first weather of the scene (the "--weather" option): applied once, after the controller has
/// drawn its own, the look jumps straight to it; later decisions go on as usual.
/// </summary>
public sealed class ForcedWeather : Component
{
    public bool rainy;

    protected override void Start()
    {
        var weather = GetComponent<WeatherController>();
        if (weather != null && weather.Enabled) weather.ChangeWeatherImmediately(rainy);
    }
}
