using System.Collections;
using Backtrail.Platform;

namespace Backtrail.Game;

/// <summary>
/// The map's weather: an <see cref="overcast"/> blend (0 clear, 1 overcast) that runs toward the target
/// (<see cref="rainy"/>) and drives the blended sky, the fog colour, the sun and the camera's colour grade.
/// Above half overcast rain falls around the camera, or snow near and above the map's snow line; while the sky
/// is fully overcast lightning flashes now and then. Offline the controller decides the weather itself; in a
/// room only the room's master decides and tells everyone, and joining players ask the master once.
/// </summary>
public class WeatherController : Component
{
    public const string ResourcesPath = "WeatherControllerResources";
    public const string BlendedSkyboxShader = "Skybox/Blended";
    public const string WrongSkyboxMessage = "Wrong skybox! Weather disabled. Use skybox with Blended shader.";
    public const string MissingResourcesMessage = "Weather resources \"" + ResourcesPath + "\" not found. Weather disabled.";

    /// <summary>Snow starts this many metres below the snow line and is all snow at the line.</summary>
    public const float SnowTransition = 15f;

    // How far round the camera rain and snow fall, as a share of the emitters' own box, by quality level. A
    // smaller box at the same density: the drops beside the camera, the ones a player sees, stay as they are;
    // the far ones, under a pixel wide, go, and with them their triangles. The lowest level keeps half the
    // drops, so the drops' mesh keeps its room when the level changes instead of being made again as it grows.
    static readonly float[] PrecipitationReach = [0.71f, 0.775f, 0.84f, 1f, 1f, 1f];

    /// <summary>The share of the full emission falling at a quality level (the box's area shrinks with its reach).</summary>
    public static float PrecipitationShare(int level)
    {
        float r = PrecipitationReach[Math.Clamp(level, 0, PrecipitationReach.Length - 1)];
        return r * r;
    }

    Vector3? _rainBox, _snowBox;

    static void Fit(ParticleSystem ps, ref Vector3? full, float reach)
    {
        full ??= ps.ShapeBoxSize;
        ps.ShapeBoxSize = new Vector3(full.Value.X * reach, full.Value.Y * reach, full.Value.Z);
    }

    static readonly PerWorld<WeatherController> s_instance = new();

    /// <summary>The scene's weather, or none.</summary>
    public static WeatherController? Instance => s_instance.Value;

    // Scene content; each may be absent.
    public Light? sun;
    public ParticleSystem? rain, snow;
    public AudioSource? rainSound;
    public Transform? snowLine;
    public AudioSource? lightningSource;
    public Color sunnyWeatherFogColor, overcastWeatherFogColor;
    public float sunnyLightIntensity, overcastLightIntensity;
    public float sunnyLutAmount;
    public float sunnyBrightness, overcastBrightness;

    // Found at start.
    public Material? skybox;
    public CameraController? cam;
    public ColorLookup? lut;

    /// <summary>Target weather: rain (overcast target 1) or clear (0).</summary>
    public bool rainy;

    /// <summary>Current blend, 0 clear to 1 overcast.</summary>
    public float overcast;

    float _lastOvercast;

    /// <summary>Share 0..1 of snow instead of rain.</summary>
    public float snowBlend;

    public float rainCheckTimer, lightningTimer;

    /// <summary>A flash is running; the blend holds still meanwhile.</summary>
    public bool doingLightning;

    /// <summary>This player still has to ask the room's master for the weather.</summary>
    public bool requestWeather;

    WeatherConrollerResources? _resources;

    /// <summary>The tuning, loaded from the content the first time it is needed (a scene may set its own).</summary>
    public WeatherConrollerResources? Resources
    {
        get => _resources ??= Content.Load<WeatherConrollerResources>(ResourcesPath);
        set => _resources = value;
    }

    /// <summary>The weather's own dice: drawing from the shared generator would disturb map generation.</summary>
    public RandomGenerator Random { get; set; } = new(Environment.TickCount);

    /// <summary>The player is in a multiplayer room.</summary>
    protected virtual bool InRoom => MultiplayerManager.InRoom;

    /// <summary>The player is the room's master (meaningful only in a room).</summary>
    protected virtual bool IsMasterClient => MultiplayerManager.IsMasterClient;

    /// <summary>This player decides the weather: offline, or as the room's master.</summary>
    public bool DecidesWeather => !InRoom || IsMasterClient;

    /// <summary>Rain and snow strength from the blend: nothing up to half overcast, full at overcast.</summary>
    public float Precipitation => Mathf.Clamp01((overcast - 0.5f) * 2f);

    protected override void Awake() => s_instance.Register(this);

    protected override void OnDestroy() => s_instance.Unregister(this);

    protected override void Start()
    {
        var res = Resources;
        if (res == null)
        {
            Log.Error(MissingResourcesMessage);
            Enabled = false;
            return;
        }

        if (!InRoom)
        {
            rainy = Random.Value < res.rainChance;
            overcast = rainy ? 1f : 0f;
        }
        else if (!IsMasterClient)
        {
            requestWeather = true;
        }

        skybox = RenderSettings.Skybox;
        cam = CameraController.Instance;
        lut = cam != null ? cam.GetComponent<ColorLookup>() : null;

        if (skybox == null || skybox.Shader.Name != BlendedSkyboxShader)
        {
            Log.Error(WrongSkyboxMessage);
            Enabled = false;
            return;
        }

        UpdateWeather();
        _lastOvercast = overcast;
    }

    protected override void Update()
    {
        var res = Resources;
        if (res == null) return;
        float dt = Time.DeltaTime;

        if (requestWeather)
        {
            var view = VehicleLoader.Instance?.playerTView;
            if (view.IsAlive())
            {
                requestWeather = false;
                view!.RequestCurrentWeather();
            }
        }

        // A negative rate from bad content would push the blend away from the target and out of 0..1.
        if (!doingLightning)
            overcast = Mathf.MoveTowards(overcast, rainy ? 1f : 0f, dt * Math.Max(0f, res.weatherChangeRate));

        if (DecidesWeather)
        {
            rainCheckTimer += dt;
            if (rainCheckTimer >= res.rainCheckInterval)
            {
                rainCheckTimer = 0f;
                rainy = Random.Value < res.rainChance;
                if (InRoom)
                {
                    var view = VehicleLoader.Instance?.playerTView;
                    if (view.IsAlive()) view!.ChangeWeather(rainy);
                }
            }
        }

        if (overcast == 1f)
        {
            lightningTimer += dt;
            if (lightningTimer >= res.lightningInterval)
            {
                lightningTimer = 0f;
                // Flashes never overlap: a second one would take the first one's raised sun as its base and
                // leave the sun brighter than the weather allows once both had ended.
                if (!doingLightning && Random.Value < res.lightningChance) StartRoutine(LightningCor());
            }
        }
        else
        {
            lightningTimer = 0f;
        }

        if (overcast != _lastOvercast) UpdateWeather();

        float w = Precipitation;
        float reach = PrecipitationReach[Math.Clamp(Quality.Level, 0, PrecipitationReach.Length - 1)];
        float share = PrecipitationShare(Quality.Level);
        var camTransform = cam.IsAlive() ? cam!.Transform : null;
        Vector3 above = camTransform != null ? camTransform.Position + Vec3.Up * 10f + camTransform.Forward * 10f : default;
        if (rain.IsAlive())
        {
            if (camTransform != null) rain!.Transform.Position = above;
            Fit(rain!, ref _rainBox, reach);
            rain!.EmissionRate = res.rainMaxEmission * w * (1f - snowBlend) * share;
        }
        if (rainSound.IsAlive()) rainSound!.Volume = w * (1f - snowBlend);
        if (snow.IsAlive())
        {
            if (camTransform != null) snow!.Transform.Position = above;
            Fit(snow!, ref _snowBox, reach);
            snow!.EmissionRate = snowBlend * res.snowMaxEmission * w * share;
        }

        var car = VehicleLoader.Instance?.playerCarController;
        if (snowLine.IsAlive() && car.IsAlive())
        {
            float line = snowLine!.Position.Y;
            snowBlend = Mathf.Clamp01((car!.Transform.Position.Y - (line - SnowTransition)) / SnowTransition);
        }

        _lastOvercast = overcast;
    }

    /// <summary>Sets the target weather only; the look blends toward it.</summary>
    public void ChangeRainState(bool rainy) => this.rainy = rainy;

    /// <summary>Sets the target and jumps straight to its look (the master's answer on joining a room).</summary>
    public void ChangeWeatherImmediately(bool rainy)
    {
        this.rainy = rainy;
        overcast = rainy ? 1f : 0f;
        UpdateWeather();
    }

    /// <summary>Applies the blend to the sky, the fog, the sun and the colour grade.</summary>
    public void UpdateWeather()
    {
        float t = Mathf.Clamp01(overcast);
        skybox?.SetFloat("_Blend", overcast);
        RenderSettings.FogColor = sunnyWeatherFogColor + (overcastWeatherFogColor - sunnyWeatherFogColor) * t;
        if (sun.IsAlive())
        {
            sun!.Intensity = sunnyLightIntensity + (overcastLightIntensity - sunnyLightIntensity) * t;
            float shadow = Resources?.overcastShadowStrength ?? 1f;
            sun.ShadowStrength = 1f + (shadow - 1f) * t;
        }
        if (lut.IsAlive() && lut!.Enabled)
        {
            lut.Amount = sunnyLutAmount * (1f - t);
            lut.Brightness = sunnyBrightness + (overcastBrightness - sunnyBrightness) * t;
        }
    }

    /// <summary>One lightning flash: the sun brightens along a picked curve while a thunder clip plays.</summary>
    IEnumerator LightningCor()
    {
        var res = Resources;
        if (res == null || !sun.IsAlive() || !lightningSource.IsAlive()) yield break;
        var curves = res.lightningLightCurves.Where(c => c != null && c.Length > 0).ToArray();
        var clips = res.lightningClips.Where(c => c.IsAlive()).ToArray();
        if (curves.Length == 0 || clips.Length == 0) yield break;

        doingLightning = true;
        try
        {
            var curve = curves[Random.Range(0, curves.Length)]!;
            float length = curve[curve.Length - 1].Time;
            float baseIntensity = sun!.Intensity;
            lightningSource!.Clip = clips[Random.Range(0, clips.Length)];
            lightningSource.Play();
            float elapsed = 0f;
            while (elapsed < length)
            {
                if (!sun.IsAlive()) yield break;
                sun.Intensity = baseIntensity + curve.Evaluate(elapsed);
                elapsed += Time.DeltaTime;
                yield return null;
            }
        }
        finally
        {
            doingLightning = false;
        }
    }
}
