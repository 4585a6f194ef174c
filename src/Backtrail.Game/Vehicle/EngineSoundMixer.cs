using Backtrail.Platform;

namespace Backtrail.Game;

/// <summary>The engine's nine looping layers, in the order their sources are created.</summary>
internal enum EngineSoundLayer
{
    Idle = 0,
    LowOff = 1,
    LowOn = 2,
    MedOff = 3,
    MedOn = 4,
    HighOff = 5,
    HighOn = 6,
    Limiter = 7,
    Turbo = 8,
}

/// <summary>The level of one looping layer: whether its source exists and its current volume and pitch.</summary>
internal struct EngineSoundLevel
{
    public bool Present;
    public float Volume;
    public float Pitch;

    public EngineSoundLevel(bool present, float volume = 0f, float pitch = 0f)
    {
        Present = present;
        Volume = volume;
        Pitch = pitch;
    }
}

/// <summary>The twelve curves an engine kind mixes its layers by, over engine speed / rpm limit.</summary>
internal readonly record struct EngineSoundCurves(
    KeyedCurve? IdleVol, KeyedCurve? IdlePitch,
    KeyedCurve? LowVol, KeyedCurve? LowPitch,
    KeyedCurve? MedVol, KeyedCurve? MedPitch,
    KeyedCurve? HighVol, KeyedCurve? HighPitch,
    KeyedCurve? MaxRpmVol, KeyedCurve? MaxRpmPitch,
    KeyedCurve? TurboVol, KeyedCurve? TurboPitch);

/// <summary>
/// The per-frame mix of the engine's layers. Kept apart from the audio sources so that the rules can be checked
/// without a sound device: the processor copies its sources' levels in, mixes, and copies them back out.
/// </summary>
internal static class EngineSoundMixer
{
    /// <summary>Layers whose volume curve is at or below this are left as they are for the frame.</summary>
    public const float LayerThreshold = 0.01f;
    /// <summary>The turbo's own, higher threshold.</summary>
    public const float TurboThreshold = 0.05f;

    /// <summary>Curve position of an engine speed: |rpm / limit|; 0 for a missing or broken limit.</summary>
    public static float CurvePosition(float rpm, float rpmLimit)
    {
        // A template with no limit would otherwise feed NaN or infinity into every volume and pitch.
        if (!(rpmLimit != 0f) || float.IsNaN(rpm)) return 0f;
        float x = MathF.Abs(rpm / rpmLimit);
        return float.IsFinite(x) ? x : 0f;
    }

    /// <summary>
    /// One frame of mixing. <paramref name="levels"/> holds the nine layers (see <see cref="EngineSoundLayer"/>)
    /// with their volumes as last set; layers below their thresholds keep those values.
    /// </summary>
    public static void Mix(in EngineSoundCurves c, float rpm, float rpmLimit, float load, bool revLimiterAllowed, bool turbo,
        Span<EngineSoundLevel> levels)
    {
        if (levels.Length < 9) throw new ArgumentException("nine layers expected", nameof(levels));
        float x = CurvePosition(rpm, rpmLimit);
        float a = Eval(c.IdleVol, x), b = Eval(c.LowVol, x), cm = Eval(c.MedVol, x), d = Eval(c.HighVol, x);
        float e = Eval(c.MaxRpmVol, x), f = Eval(c.TurboVol, x);

        if (a > LayerThreshold)
            Set(ref levels[(int)EngineSoundLayer.Idle], a, Eval(c.IdlePitch, x));

        if (b > LayerThreshold)
        {
            float p = Eval(c.LowPitch, x);
            Set(ref levels[(int)EngineSoundLayer.LowOn], b * load, p);
            Set(ref levels[(int)EngineSoundLayer.LowOff], b * (1f - load), p);
        }

        if (cm > LayerThreshold)
        {
            float p = Eval(c.MedPitch, x);
            Set(ref levels[(int)EngineSoundLayer.MedOn], cm * load, p);
            Set(ref levels[(int)EngineSoundLayer.MedOff], cm * (1f - load), p);
        }

        if (d > LayerThreshold)
        {
            float p = Eval(c.HighPitch, x);
            // The limiter's level from the previous frame ducks the high on-load layer.
            ref EngineSoundLevel limiter = ref levels[(int)EngineSoundLayer.Limiter];
            float limiterVolume = limiter.Present ? limiter.Volume : 0f;
            Set(ref levels[(int)EngineSoundLayer.HighOn], d * load * (1f - limiterVolume), p);
            Set(ref levels[(int)EngineSoundLayer.HighOff], d * (1f - load), p);
        }

        Set(ref levels[(int)EngineSoundLayer.Limiter], (revLimiterAllowed ? e : 0f) * load, Eval(c.MaxRpmPitch, x));

        if (f > TurboThreshold)
            Set(ref levels[(int)EngineSoundLayer.Turbo], f * load * (turbo ? 1f : 0f), Eval(c.TurboPitch, x));
    }

    static float Eval(KeyedCurve? curve, float x) => curve?.Evaluate(x) ?? 0f;

    static void Set(ref EngineSoundLevel level, float volume, float pitch)
    {
        if (!level.Present) return;
        level.Volume = volume;
        level.Pitch = pitch;
    }

    /// <summary>The turbo volume curve a processor starts with: 0 at rest, 1 at the limit.</summary>
    public static KeyedCurve DefaultTurboVolCurve() => new(new Keyframe(0f, 0f), new Keyframe(1f, 1f));

    /// <summary>The turbo pitch curve a processor starts with: 1 at rest, 2 at the limit.</summary>
    public static KeyedCurve DefaultTurboPitchCurve() => new(new Keyframe(0f, 1f), new Keyframe(1f, 2f));
}
