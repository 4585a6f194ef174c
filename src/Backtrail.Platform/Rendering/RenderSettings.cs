using Backtrail.Platform.RenderingInternal;

namespace Backtrail.Platform;

public enum FogMode { Linear, Exponential, ExponentialSquared }

/// <summary>The world's lighting and atmosphere: ambient sky colour, fog, skybox and sun.</summary>
public static class RenderSettings
{
    static RenderWorld W => Engine.Current.Module<RenderWorld>();

    public static Color AmbientSkyColor { get => W.AmbientSkyColor; set => W.AmbientSkyColor = value; }
    /// <summary>The same colour as <see cref="AmbientSkyColor"/> (flat ambient).</summary>
    public static Color AmbientLight { get => W.AmbientSkyColor; set => W.AmbientSkyColor = value; }
    public static float AmbientIntensity { get => W.AmbientIntensity; set => W.AmbientIntensity = value; }

    public static bool Fog { get => W.Fog; set => W.Fog = value; }
    public static Color FogColor { get => W.FogColor; set => W.FogColor = value; }
    public static FogMode FogMode { get => W.FogMode; set => W.FogMode = value; }
    public static float FogDensity { get => W.FogDensity; set => W.FogDensity = value; }
    public static float FogStartDistance { get => W.FogStart; set => W.FogStart = value; }
    public static float FogEndDistance { get => W.FogEnd; set => W.FogEnd = value; }

    /// <summary>The sky material (shader "Skybox/Blended" blends two skies by "_Blend"); null draws the default sky.</summary>
    public static Material? Skybox { get => W.Skybox; set => W.Skybox = value; }

    /// <summary>The sun; null means the brightest enabled directional light.</summary>
    public static Light? Sun { get => W.SunOverride.IsAlive() ? W.SunOverride : W.FindSun(); set => W.SunOverride = value; }

    public static float FlareStrength { get => W.FlareStrength; set => W.FlareStrength = value; }
}
