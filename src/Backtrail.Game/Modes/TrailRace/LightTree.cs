using Backtrail.Platform;

namespace Backtrail.Game;

/// <summary>What one lane of a start light tree shows, from dark to the start lamp.</summary>
public enum LightState { ShutAll = 0, PreStage = 1, Stage = 2, Countdown3 = 3, Countdown2 = 4, Countdown1 = 5, Start = 6 }

/// <summary>One lane of a start light tree: two pre-stage and two stage lamps, three countdown lamps and the start lamp.</summary>
[Serializable]
public sealed class LightSet
{
    public float Brightness;
    public LightState lightState;
    public LensFlare?[] PreStageLights = [];
    public LensFlare?[] StageLights = [];
    public LensFlare? Countdown3Light, Countdown2Light, Countdown1Light, StartLight;

    public void SetLightState(LightState state)
    {
        lightState = state;
        UpdateLights();
    }

    public void SetBrightness(float value)
    {
        Brightness = value;
        UpdateLights();
    }

    public void ShutAllLights() => SetLightState(LightState.ShutAll);

    /// <summary>The countdown lamps fill from the top as the count runs and go dark together when the start lamp lights.</summary>
    public void UpdateLights()
    {
        int s = (int)lightState;
        foreach (var l in PreStageLights) Set(l, s >= 1);
        foreach (var l in StageLights) Set(l, s >= 2);
        Set(Countdown3Light, s is >= 3 and <= 5);
        Set(Countdown2Light, s is >= 4 and <= 5);
        Set(Countdown1Light, s == 5);
        Set(StartLight, s == 6);
    }

    void Set(LensFlare? lamp, bool lit)
    {
        if (lamp.IsAlive()) lamp!.Brightness = lit ? Brightness : 0f;
    }

    /// <summary>Whether a lamp of this lane is lit now.</summary>
    public static bool IsLit(LensFlare? lamp) => lamp.IsAlive() && lamp!.Brightness > 0f;
}

/// <summary>
/// The start light tree of a trail: the host's lane and the second player's. Its lamps look equally bright from
/// any distance: the brightness falls with the camera's distance, which has a floor so that a camera at the tree
/// does not make the lamps endlessly bright.
/// </summary>
public class LightTree : Component
{
    /// <summary>Distances below this count as this (metres).</summary>
    public const float MinDistance = 1f;

    public float Brightness = 1f;
    public LightSet Player1Lights = new();
    public LightSet Player2Lights = new();
    public Transform? cam;

    protected override void Awake()
    {
        Player1Lights.ShutAllLights();
        Player2Lights.ShutAllLights();
        cam = Camera.Main?.Transform;
    }

    protected override void Update()
    {
        if (!cam.IsAlive()) cam = Camera.Main?.Transform;
        if (!cam.IsAlive()) return;
        float b = BrightnessAt(Vector3.Distance(Transform.Position, cam!.Position));
        Player1Lights.SetBrightness(b);
        Player2Lights.SetBrightness(b);
    }

    /// <summary>The lamps' brightness seen from a distance: the tree's brightness at 1 m, falling as 1/distance.</summary>
    public float BrightnessAt(float distance)
    {
        if (!float.IsFinite(distance)) return 0f;
        return Brightness / MathF.Max(distance, MinDistance);
    }
}
