using Backtrail.Platform;

namespace Backtrail.Game;

/// <summary>
/// The weather's tuning, one asset shared by every map and loaded from the content by name
/// <see cref="WeatherController.ResourcesPath"/>. All values are content; there are no defaults here.
/// </summary>
public sealed class WeatherConrollerResources
{
    /// <summary>Sun intensity added over the time of a flash; one is picked per flash.</summary>
    public KeyedCurve?[] lightningLightCurves = [];

    /// <summary>Thunder sounds; one is picked per flash.</summary>
    public AudioClip?[] lightningClips = [];

    /// <summary>Seconds between lightning tries while the sky is fully overcast.</summary>
    public float lightningInterval;

    /// <summary>Chance 0..1 that a lightning try flashes.</summary>
    public float lightningChance;

    /// <summary>Sun shadow strength at full overcast (1 when clear).</summary>
    public float overcastShadowStrength;

    /// <summary>Particles per second of rain and of snow at full weather.</summary>
    public float rainMaxEmission, snowMaxEmission;

    /// <summary>How fast the overcast blend moves toward its target, per second.</summary>
    public float weatherChangeRate;

    /// <summary>Seconds between rain decisions.</summary>
    public float rainCheckInterval;

    /// <summary>Chance 0..1 that a decision gives rain.</summary>
    public float rainChance;
}
