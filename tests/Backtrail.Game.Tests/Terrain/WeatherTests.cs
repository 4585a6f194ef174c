/*
 * Drives a WeatherController frame by frame in a headless map and checks the weather it decides
 * and the look it gives the sky, sun, fog, colour grade, emitters and sounds. WeatherWorld builds
 * the scene; the tests then adjust its resources or objects, step whole frames and compare the
 * results with hand-worked values. RoomWeather and RecordingView replace the network side, so a
 * test can play offline, as the room's master or as a joining player. Chances of 0 or 1 make the
 * random draws certain, and frame counts matter because the first step already advances the
 * timers.
 */
using Backtrail.Game;
using Backtrail.Platform;

namespace Backtrail.Game.Tests;

/// <summary>A weather controller whose room state the test sets.</summary>
public sealed class RoomWeather : WeatherController
{
    /// <summary>
    /// These replace the real room state. WeatherWorld sets them before the controller's object
    /// becomes active, so the start-up already sees the chosen role.
    /// </summary>
    public bool inRoom, isMaster;
    protected override bool InRoom => inRoom;
    protected override bool IsMasterClient => isMaster;
}

/// <summary>The player's view, recording the weather messages it is asked to send.</summary>
public sealed class RecordingView : NetworkVehicleView
{
    /// <summary>
    /// Keeps the calls in order, repeats included. The overrides do not call the base, so nothing
    /// is sent, while the inherited RPC methods stay usable for playing the other side's messages.
    /// </summary>
    public readonly List<bool> sent = new();
    public int requests;
    public override void ChangeWeather(bool rainy) => sent.Add(rainy);
    public override void RequestCurrentWeather() => requests++;
}

/// <summary>
/// A headless map with a blended sky, a sun, the game camera with its colour grade, a player vehicle and a
/// weather controller with both emitters, both sounds and a snow line at 100 m. Frames are 0.25 s so that
/// timings add up exactly.
/// </summary>
sealed class WeatherWorld : IDisposable
{
    public const float Dt = 0.25f;
    public readonly HeadlessHost Host = new(Dt);
    public readonly Light Sun;
    public readonly CameraController Cam;
    public readonly ColorLookup Lut;
    public readonly VehicleLoader Loader;
    public readonly CarController Car;
    public readonly RoomWeather Weather;
    public readonly WeatherConrollerResources Res;
    public readonly Color SunnyFog = new(0.8f, 0.8f, 0.9f), OvercastFog = new(0.4f, 0.4f, 0.4f);

    /// <summary>
    /// The sky goes in first and the weather object last, because the controller depends on the
    /// rest of the scene. The defaults give an offline player, dry weather and a sky the controller
    /// accepts; a test passes other values to change the role or provoke the shader error.
    /// </summary>
    public WeatherWorld(float rainChance = 0f, bool inRoom = false, bool master = false, string skyShader = WeatherController.BlendedSkyboxShader)
    {
        RenderSettings.Skybox = new Material(Shader.Find(skyShader)!);
        Sun = new GameObject("Sun").AddComponent<Light>();
        var camObj = new GameObject("Camera");
        camObj.AddComponent<Camera>();
        Cam = camObj.AddComponent<CameraController>();
        Lut = camObj.AddComponent<ColorLookup>();
        Loader = new GameObject("Loader").AddComponent<VehicleLoader>();
        Car = new GameObject("Car").AddComponent<CarController>();
        Loader.playerCarController = Car;

        // At these rates a full blend takes 1 / 0.5 = 2 s, or 8 frames, and the weather is redrawn
        // every 2 s. Lightning is off until a test raises its chance. Tests may change this object
        // later, since the controller reads the values as it runs.
        Res = new WeatherConrollerResources
        {
            lightningLightCurves = [KeyedCurve.Constant(0f, 0.5f, 2f)],
            lightningClips = [AudioSynth.Tone("thunder", 60f, 0.5f)],
            lightningInterval = 1f, lightningChance = 0f, overcastShadowStrength = 0.2f,
            rainMaxEmission = 1000f, snowMaxEmission = 400f, weatherChangeRate = 0.5f,
            rainCheckInterval = 2f, rainChance = rainChance,
        };
        var go = new GameObject("Weather");
        // Held inactive while its fields are filled, so the controller cannot start up with a
        // missing sun, emitter or resource. Activating it must stay the last step.
        go.SetActive(false);
        Weather = go.AddComponent<RoomWeather>();
        Weather.inRoom = inRoom;
        Weather.isMaster = master;
        Weather.Resources = Res;
        Weather.Random = new RandomGenerator(1);
        Weather.sun = Sun;
        Weather.sunnyWeatherFogColor = SunnyFog;
        Weather.overcastWeatherFogColor = OvercastFog;
        Weather.sunnyLightIntensity = 1.2f;
        Weather.overcastLightIntensity = 0.4f;
        Weather.sunnyLutAmount = 0.8f;
        Weather.sunnyBrightness = 1f;
        Weather.overcastBrightness = 0.6f;
        Weather.rain = new GameObject("Rain").AddComponent<ParticleSystem>();
        Weather.snow = new GameObject("Snow").AddComponent<ParticleSystem>();
        Weather.rainSound = new GameObject("Rain sound").AddComponent<AudioSource>();
        Weather.lightningSource = new GameObject("Thunder").AddComponent<AudioSource>();
        var line = new GameObject("Snow line");
        line.Transform.Position = new Vector3(0f, 100f, 0f);
        Weather.snowLine = line.Transform;
        Car.Transform.Position = new Vector3(0f, 0f, 0f);
        go.SetActive(true);
    }

    public void Step(int frames = 1) => Host.Step(frames);

    /// <summary>
    /// Rounds to whole frames, so only multiples of 0.25 s are exact: 1.5 s is 6 frames.
    /// </summary>
    public void Seconds(float s) => Host.Step((int)MathF.Round(s / Dt));

    public void Dispose() => Host.Dispose();
}

public class WeatherTests
{
    /// <summary>
    /// One frame of blending would reach only 0.5 * 0.25 = 0.125 overcast, so the full value of 1
    /// after a single step proves that the first weather skips the blend.
    /// </summary>
    [Theory]
    [InlineData(1f, true)]
    [InlineData(0f, false)]
    public void OfflineTheFirstWeatherIsDrawnAndJumpsStraightToItsLook(float rainChance, bool rain)
    {
        using var w = new WeatherWorld(rainChance);
        w.Step();
        float t = rain ? 1f : 0f;
        Assert.Equal(rain, w.Weather.rainy);
        Assert.Equal(t, w.Weather.overcast);
        Assert.Equal(t, w.Weather.skybox!.GetFloat("_Blend"));
        Assert.Equal(rain ? w.OvercastFog : w.SunnyFog, RenderSettings.FogColor);
        Assert.Equal(rain ? 0.4f : 1.2f, w.Sun.Intensity, 5);
        Assert.Equal(rain ? 0.2f : 1f, w.Sun.ShadowStrength, 5);
        Assert.Equal(rain ? 0f : 0.8f, w.Lut.Amount, 5);
        Assert.Equal(rain ? 0.6f : 1f, w.Lut.Brightness, 5);
        // The vehicle is far below the snow line: all rain.
        Assert.Equal(rain ? 1000f : 0f, w.Weather.rain!.EmissionRate);
        Assert.Equal(0f, w.Weather.snow!.EmissionRate);
        Assert.Equal(rain ? 1f : 0f, w.Weather.rainSound!.Volume);
        Assert.False(w.Weather.requestWeather);
    }

    [Fact]
    public void LowerQualityLevelsDropTheFarRainAndKeepItsDensityNearTheCamera()
    {
        using var w = new WeatherWorld(rainChance: 1f);
        w.Step();
        var full = w.Weather.rain!.ShapeBoxSize;
        // Density here is emission per unit of the box's X by Y area. Rate and area must shrink by
        // the same share, so what falls near the camera looks equally thick at lower levels while
        // fewer particles are emitted.
        float fullDensity = w.Weather.rain.EmissionRate / (full.X * full.Y);
        float last = float.MaxValue;
        for (int level = Quality.Names.Count - 1; level >= 0; level--)
        {
            Quality.Level = level;
            w.Step();
            var box = w.Weather.rain.ShapeBoxSize;
            float rate = w.Weather.rain.EmissionRate;
            Assert.Equal(1000f * WeatherController.PrecipitationShare(level), rate, 2);
            Assert.Equal(fullDensity, rate / (box.X * box.Y), 3);
            // Only the two sides that make up the area shrink; the third side of the box keeps its
            // size.
            Assert.Equal(full.Z, box.Z);
            Assert.True(rate <= last);
            last = rate;
        }
        Assert.True(last < 0.55f * 1000f, "Very Low still emits " + last);
        // Back at the top level the box is the emitter's own again.
        Quality.Level = 5;
        w.Step();
        Assert.Equal(full, w.Weather.rain.ShapeBoxSize);
    }

    /// <summary>
    /// belowLine is a signed offset from the line at 100 m, negative below it. The share is (offset
    /// + 15) / 15 held between 0 and 1, so -7.5 puts the car at 92.5 m and gives 0.5: 500 rain, 200
    /// snow and half the rain volume.
    /// </summary>
    [Theory]
    [InlineData(-30f, 0f)]
    [InlineData(-15f, 0f)]
    [InlineData(-7.5f, 0.5f)]
    [InlineData(0f, 1f)]
    [InlineData(20f, 1f)]
    public void SnowReplacesRainOverTheLastFifteenMetresBelowTheSnowLine(float belowLine, float snowShare)
    {
        using var w = new WeatherWorld(rainChance: 1f);
        w.Car.Transform.Position = new Vector3(0f, 100f + belowLine, 0f);
        w.Step(2); // the share is taken after the emitters are set, so they follow a frame later
        Assert.Equal(snowShare, w.Weather.snowBlend, 5);
        Assert.Equal(1000f * (1f - snowShare), w.Weather.rain!.EmissionRate, 3);
        Assert.Equal(400f * snowShare, w.Weather.snow!.EmissionRate, 3);
        Assert.Equal(1f - snowShare, w.Weather.rainSound!.Volume, 5);
    }

    [Fact]
    public void SnowShareKeepsItsValueWhileThereIsNoVehicle()
    {
        using var w = new WeatherWorld(rainChance: 1f);
        w.Car.Transform.Position = new Vector3(0f, 92.5f, 0f);
        w.Step(2);
        // Without a vehicle there is no height to measure. The share must stay at the 0.5 from
        // 92.5 m and not fall back to all rain or all snow.
        w.Loader.playerCarController = null;
        w.Step(3);
        Assert.Equal(0.5f, w.Weather.snowBlend, 5);
    }

    /// <summary>
    /// Strength is 2 * overcast - 1, never below 0. At 0.75 overcast it is 0.5, and with half snow
    /// the rain emits 1000 * 0.5 * 0.5 = 250. The sky's blend follows overcast itself, without this
    /// threshold.
    /// </summary>
    [Theory]
    [InlineData(0.25f, 0f)]
    [InlineData(0.5f, 0f)]
    [InlineData(0.75f, 0.5f)]
    [InlineData(1f, 1f)]
    public void RainAndSnowFallOnlyAboveHalfOvercast(float overcast, float strength)
    {
        using var w = new WeatherWorld(rainChance: 1f);
        // A rate of 0 freezes the blend, so the overcast value set by hand below survives the next
        // step.
        w.Res.weatherChangeRate = 0f;
        w.Car.Transform.Position = new Vector3(0f, 92.5f, 0f); // half snow
        w.Step(2);
        w.Weather.overcast = overcast;
        w.Step();
        Assert.Equal(500f * strength, w.Weather.rain!.EmissionRate, 3);
        Assert.Equal(200f * strength, w.Weather.snow!.EmissionRate, 3);
        Assert.Equal(0.5f * strength, w.Weather.rainSound!.Volume, 5);
        Assert.Equal(overcast, w.Weather.skybox!.GetFloat("_Blend"));
    }

    [Fact]
    public void TheBlendRunsAtTheChangeRateAndLandsOnTheTarget()
    {
        using var w = new WeatherWorld(rainChance: 0f);
        // Puts the next draw out of reach; with a rain chance of 0 it would turn the weather dry
        // again in the middle of the blend.
        w.Res.rainCheckInterval = 1000f;
        w.Step();
        w.Weather.ChangeRainState(true);
        Assert.Equal(0f, w.Weather.overcast); // the target only
        w.Seconds(1f);
        Assert.Equal(0.5f, w.Weather.overcast);
        Assert.Equal(0.5f, w.Weather.skybox!.GetFloat("_Blend"));
        Assert.Equal(0.8f, w.Sun.Intensity, 5);
        Assert.Equal(RenderSettingsLerp(w, 0.5f), RenderSettings.FogColor);
        // Six more frames would add 0.75 and reach 1.25, so this also checks that the blend stops
        // at 1.
        w.Seconds(1.5f);
        Assert.Equal(1f, w.Weather.overcast);
        // No step follows: the immediate change has to set the overcast and apply the look to the
        // sun by itself.
        w.Weather.ChangeWeatherImmediately(false);
        Assert.Equal(0f, w.Weather.overcast);
        Assert.Equal(1.2f, w.Sun.Intensity, 5);
    }

    /// <summary>
    /// Linear mix from sunny to overcast; at t = 0.5 the test colours give (0.6, 0.6, 0.65).
    /// </summary>
    static Color RenderSettingsLerp(WeatherWorld w, float t) => w.SunnyFog + (w.OvercastFog - w.SunnyFog) * t;

    [Fact]
    public void OfflineTheWeatherIsRedrawnEveryCheckInterval()
    {
        using var w = new WeatherWorld(rainChance: 0f);
        w.Step();
        // Raised only after the first frame, so the opening draw was dry and the later change can
        // come only from the 2 s check.
        w.Res.rainChance = 1f;
        w.Seconds(1.5f); // the first frame counts too: 1.75 s
        Assert.False(w.Weather.rainy);
        w.Step();
        Assert.True(w.Weather.rainy);
        Assert.Equal(0f, w.Weather.rainCheckTimer);
    }

    /// <summary>
    /// Unlike offline play, no weather is drawn on the first frame, even with a rain chance of 1.
    /// The first decision falls on the eighth frame, at 2 s, and the next one 2 s later is sent
    /// again although it is the same.
    /// </summary>
    [Fact]
    public void TheRoomsMasterStartsClearAndSendsEveryDecisionRepeatedOrNot()
    {
        using var w = new WeatherWorld(rainChance: 1f, inRoom: true, master: true);
        var view = w.Car.GameObject.AddComponent<RecordingView>();
        w.Loader.playerTView = view;
        w.Step();
        Assert.False(w.Weather.rainy);
        Assert.Equal(0f, w.Weather.overcast);
        w.Seconds(1.5f);
        Assert.Empty(view.sent);
        w.Step();
        Assert.Equal([true], view.sent);
        w.Seconds(2f);
        Assert.Equal([true, true], view.sent);
        Assert.Equal(0, view.requests);
    }

    /// <summary>
    /// The waiting request goes out once and is then cleared. More than 5 s pass with a rain chance
    /// of 1, enough for several checks, so the weather staying dry shows that a player who is not
    /// the master draws nothing.
    /// </summary>
    [Fact]
    public void AJoiningPlayerAsksTheMasterOnceItsViewExistsAndDecidesNothing()
    {
        using var w = new WeatherWorld(rainChance: 1f, inRoom: true, master: false);
        w.Step(3);
        Assert.True(w.Weather.requestWeather); // no vehicle view yet: the request waits
        var view = w.Car.GameObject.AddComponent<RecordingView>();
        w.Loader.playerTView = view;
        w.Seconds(5f);
        Assert.Equal(1, view.requests);
        Assert.False(w.Weather.requestWeather);
        Assert.False(w.Weather.rainy); // only the master decides
        Assert.Empty(view.sent);

        // The answer to a joining player jumps to the full look without a step, so the newcomer
        // matches the room at once. It carries the view's own id.
        view.SendCurrentWeatherResponseRPC(true, view.ViewId);
        Assert.Equal(1f, w.Weather.overcast);
        view.ChangeWeatherRPC(false);
        w.Seconds(1f);
        Assert.Equal(0.5f, w.Weather.overcast); // later decisions blend
    }

    [Fact]
    public void OutsideARoomTheDecisionIsLocalAndNothingIsSent()
    {
        using var w = new WeatherWorld(rainChance: 1f, inRoom: false, master: false);
        var view = w.Car.GameObject.AddComponent<RecordingView>();
        w.Loader.playerTView = view;
        // Seventeen frames take the timer past the checks at 2 s and 4 s, so there were decisions
        // that could have been sent.
        w.Seconds(4.25f);
        Assert.True(w.Weather.DecidesWeather);
        Assert.Empty(view.sent);
        Assert.Equal(0, view.requests);
    }

    [Fact]
    public void LightningFlashesTheSunAndHoldsTheBlendWhileItRuns()
    {
        using var w = new WeatherWorld(rainChance: 1f);
        w.Res.lightningChance = 1f;
        w.Res.rainCheckInterval = 1000f;
        w.Res.lightningLightCurves = [KeyedCurve.Constant(0f, 1f, 2f)];
        w.Step();
        w.Seconds(0.5f); // the first frame counts: 0.75 s at full overcast
        Assert.False(w.Weather.doingLightning);
        w.Step(); // 1 s at full overcast
        Assert.True(w.Weather.doingLightning);
        // The curve's value is added to the overcast sun: 0.4 + 2 = 2.4.
        Assert.Equal(2.4f, w.Sun.Intensity, 5);
        Assert.True(w.Weather.lightningSource!.IsPlaying);

        w.Res.lightningChance = 0f; // the timer runs on during the flash; no second one
        w.Weather.ChangeRainState(false);
        w.Step(2);
        Assert.Equal(1f, w.Weather.overcast); // held during the flash
        // Five frames after the flash began, its 1 s curve has run out and the blend towards sunny
        // is moving again.
        w.Step(3);
        Assert.False(w.Weather.doingLightning);
        Assert.True(w.Weather.overcast < 1f);
        // The sun must be back on the plain blend with nothing left over from the flash; at 0.75
        // overcast, for example, that is 0.4 + 0.8 * 0.25 = 0.6.
        Assert.Equal(w.Weather.overcast > 0f ? 0.4f + 0.8f * (1f - w.Weather.overcast) : 1.2f, w.Sun.Intensity, 5);
    }

    [Fact]
    public void LightningNeverTriesBelowFullOvercast()
    {
        using var w = new WeatherWorld(rainChance: 1f);
        w.Res.lightningChance = 1f;
        w.Res.weatherChangeRate = 0f;
        w.Step();
        w.Weather.overcast = 0.99f;
        w.Seconds(5f);
        Assert.False(w.Weather.doingLightning);
        // The first frame ran at full overcast and had already started the timer, so 0 here means
        // it is reset below full overcast and not merely paused.
        Assert.Equal(0f, w.Weather.lightningTimer);
        Assert.False(w.Weather.lightningSource!.IsPlaying);
    }

    [Fact]
    public void LightningIsSkippedWithoutItsSourceOrClips()
    {
        using var w = new WeatherWorld(rainChance: 1f);
        w.Res.lightningChance = 1f;
        // The lists are not empty but hold nothing usable: a null clip, a null curve and a curve
        // without keys. Three seconds cover three tries at a chance of 1, and the sun must keep
        // its plain overcast intensity.
        w.Res.lightningClips = [null];
        w.Res.lightningLightCurves = [null, new KeyedCurve()];
        w.Seconds(3f);
        Assert.False(w.Weather.doingLightning);
        Assert.Equal(0.4f, w.Sun.Intensity, 5);
    }

    [Fact]
    public void FlashesDoNotStackWhenACurveOutlastsTheInterval()
    {
        using var w = new WeatherWorld(rainChance: 1f);
        w.Res.lightningChance = 1f;
        w.Res.rainCheckInterval = 1000f;
        // A try falls due in each frame while the curve lasts four. The flash from the first frame
        // is still running at the fourth, where a second one on top would give 4.4.
        w.Res.lightningInterval = 0.25f;
        w.Res.lightningLightCurves = [KeyedCurve.Constant(0f, 1f, 2f)];
        w.Seconds(1f);
        Assert.Equal(2.4f, w.Sun.Intensity, 5); // one flash's worth, not two
    }

    /// <summary>
    /// A null case stands for no sky at all: the world is built with the accepted shader and the
    /// sky is removed before the first step, which is early enough for the controller's check to
    /// notice.
    /// </summary>
    [Theory]
    [InlineData("lit")]
    [InlineData(null)]
    public void ASkyWithoutTheBlendedShaderDisablesTheWeather(string? shader)
    {
        using var w = new WeatherWorld(rainChance: 0f, skyShader: shader ?? WeatherController.BlendedSkyboxShader);
        if (shader == null) RenderSettings.Skybox = null;
        // A marker value: any weather update would overwrite it, here with 0 because the weather
        // is dry.
        w.Weather.rain!.EmissionRate = 7f;
        w.Step(20);
        Assert.True(w.Host.Log.Contains(LogLevel.Error, WeatherController.WrongSkyboxMessage));
        Assert.False(w.Weather.Enabled);
        Assert.Equal(7f, w.Weather.rain.EmissionRate); // no frame updates
    }

    [Fact]
    public void WithoutACameraTheEmittersStayPutButTheirRatesAreSet()
    {
        using var w = new WeatherWorld(rainChance: 1f);
        Backtrail.Platform.Object.Destroy(w.Cam.GameObject);
        // Lets the destruction take effect before the emitter is moved, so the later steps run
        // without a camera.
        w.Step();
        w.Weather.rain!.Transform.Position = new Vector3(3f, 4f, 5f);
        w.Step(2);
        Assert.Equal(new Vector3(3f, 4f, 5f), w.Weather.rain.Transform.Position);
        Assert.Equal(1000f, w.Weather.rain.EmissionRate);
    }

    [Fact]
    public void EmittersFollowTheCameraAboveAndAhead()
    {
        using var w = new WeatherWorld(rainChance: 1f);
        w.Cam.Enabled = false; // the camera stands still: the emitters are placed before it would move
        w.Cam.Transform.Position = new Vector3(5f, 2f, -3f);
        // The quarter turn makes the camera's forward differ from its unrotated direction, so an
        // offset fixed in world axes would fail. The height offset stays along world up.
        w.Cam.Transform.Rotation = Quat.Euler(0f, 90f, 0f);
        w.Step();
        var cam = w.Cam.Transform;
        var expected = cam.Position + new Vector3(0f, 10f, 0f) + cam.Forward * 10f;
        Assert.True(Vector3.Distance(expected, w.Weather.rain!.Transform.Position) < 1e-3f);
        Assert.True(Vector3.Distance(expected, w.Weather.snow!.Transform.Position) < 1e-3f);
    }

    [Fact]
    public void TheGamesWeatherContentLoads()
    {
        using var host = new HeadlessHost();
        // Registration has to come before the loads below, which look the content up by path.
        WeatherContent.EnsureRegistered();
        var res = Content.Load<WeatherConrollerResources>(WeatherController.ResourcesPath);
        Assert.NotNull(res);
        Assert.NotEmpty(res!.lightningLightCurves);
        // A flash curve must end at 0, since its value is added to the sun; otherwise the light
        // would jump when the flash ends.
        Assert.All(res.lightningLightCurves, c => Assert.Equal(0f, c!.Evaluate(c[c.Length - 1].Time)));
        Assert.All(res.lightningClips, c => Assert.True(c!.Length > 1f));
        Assert.InRange(res.rainChance, 0f, 1f);
        Assert.InRange(res.lightningChance, 0f, 1f);
        // A change rate of 0 would freeze the blend for good, and the two intervals need a
        // positive length to space out their tries.
        Assert.True(res.weatherChangeRate > 0f && res.rainCheckInterval > 0f && res.lightningInterval > 0f);
        Assert.NotNull(Content.Load<Material>(WeatherContent.RainMaterialPath));
        Assert.NotNull(Content.Load<AudioClip>(WeatherContent.RainLoopPath));
    }
}
