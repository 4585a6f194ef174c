using Backtrail.Platform;

namespace Backtrail.Game;

/// <summary>The engine layers a sound template carries, in the order the processor creates their sources.</summary>
internal enum EngineClip
{
    Idle, LowOff, LowOn, MedOff, MedOn, HighOff, HighOn, MaxRpm, Turbo,
}

/// <summary>
/// How one kind of engine sounds: cylinder count, the resonances each firing rings at, how rough and noisy it
/// runs and how hard a diesel knocks. The layers are recorded at fixed engine speeds and pitched by the mixer.
/// </summary>
internal sealed record EngineVoice(
    string Name,
    int Cylinders,
    float Body,        // main resonance of a firing, Hz
    float Bite,        // upper resonance, Hz
    float Roughness,   // 0..1, firing-to-firing spread
    float Breath,      // 0..1, intake and exhaust noise
    float Knock,       // 0..1, diesel clatter
    int Seed);

/// <summary>
/// Synthesises the game's vehicle sounds in code: engine loops per engine kind, the turbo whistle, the gear-shift
/// clunk, body hits, tire skid, suspension knocks, off-road rumble and water splash. Mono, 22 050 Hz; loops
/// wrap seamlessly (every tone has a whole number of cycles over the loop, every tail is folded back to the start).
/// </summary>
internal static class VehicleSoundSynth
{
    public const int SampleRate = 22050;
    /// <summary>The engine speed at curve position 1.</summary>
    public const float RpmLimit = 6000f;

    /// <summary>Engine speed each layer is recorded at; its pitch curve is 1 there.</summary>
    public static float RecordedRpm(EngineClip clip) => clip switch
    {
        EngineClip.Idle => 800f,
        EngineClip.LowOff or EngineClip.LowOn => 2000f,
        EngineClip.MedOff or EngineClip.MedOn => 3500f,
        EngineClip.HighOff or EngineClip.HighOn => 5200f,
        EngineClip.MaxRpm => 6000f,
        _ => 6000f,
    };

    public static readonly EngineVoice DieselTruck = new("DieselTruck", 6, 140f, 900f, 0.25f, 0.35f, 0.8f, 11);
    public static readonly EngineVoice Crawler = new("Crawler", 4, 170f, 700f, 0.2f, 0.2f, 0f, 12);
    public static readonly EngineVoice SideBySide = new("SideBySide", 3, 260f, 1400f, 0.3f, 0.3f, 0f, 13);
    public static readonly EngineVoice GasTruckBigBlock = new("GasTruckBigBlock", 8, 110f, 620f, 0.45f, 0.25f, 0f, 14);
    public static readonly EngineVoice GasTruck = new("GasTruck", 8, 150f, 800f, 0.3f, 0.25f, 0f, 15);
    public static readonly EngineVoice Atv = new("ATV", 1, 320f, 1800f, 0.2f, 0.35f, 0f, 16);

    /// <summary>Every engine kind with its resource path.</summary>
    public static IReadOnlyList<(string path, EngineVoice voice)> EngineKinds { get; } =
    [
        ("Sounds/DieselTruck", DieselTruck),
        ("Sounds/Crawler", Crawler),
        ("Sounds/SideBySide", SideBySide),
        ("Sounds/GasTruckBigBlock", GasTruckBigBlock),
        ("Sounds/GasTruck", GasTruck),
        ("Sounds/ATV", Atv),
    ];

    /// <summary>One engine layer of a voice.</summary>
    public static float[] Engine(EngineVoice voice, EngineClip clip)
    {
        if (clip == EngineClip.Turbo) return TurboWhistle(voice.Seed);
        float rpm = RecordedRpm(clip);
        bool onLoad = clip is EngineClip.LowOn or EngineClip.MedOn or EngineClip.HighOn or EngineClip.MaxRpm or EngineClip.Idle;
        float loadShade = clip == EngineClip.Idle ? 0.6f : onLoad ? 1f : 0.35f;

        // Firing rate of a four-stroke engine: half the cylinders fire every turn of the crank.
        float firingHz = rpm / 60f * MathF.Max(1, voice.Cylinders) / 2f;
        int period = Math.Max(8, (int)MathF.Round(SampleRate / firingHz));
        int firings = Math.Max(voice.Cylinders, (int)MathF.Round(0.6f * SampleRate / period / voice.Cylinders) * voice.Cylinders);
        int n = period * firings;
        var s = new float[n];
        var rng = new RandomGenerator(voice.Seed * 97 + (int)clip);

        // Each cylinder fires a little differently; that spread is what makes an engine burble.
        var cylinderGain = new float[voice.Cylinders];
        for (int c = 0; c < voice.Cylinders; c++)
            cylinderGain[c] = 1f - voice.Roughness * rng.Value * (onLoad ? 0.6f : 1f);

        float tau = (onLoad ? 0.012f : 0.007f) * (800f / MathF.Max(800f, rpm * 0.5f));
        float bite = voice.Bite * (onLoad ? 1.1f : 0.8f);
        float biteMix = onLoad ? 0.55f : 0.2f;
        int tail = Math.Min(n, (int)(tau * 6f * SampleRate));
        for (int k = 0; k < firings; k++)
        {
            float gain = cylinderGain[k % voice.Cylinders] * (1f - 0.15f * voice.Roughness * rng.Value);
            if (!onLoad && rng.Value < 0.08f) gain *= 1.8f; // off-throttle pops
            int start = k * period;
            for (int i = 0; i < tail; i++)
            {
                float t = i / (float)SampleRate;
                float env = MathF.Exp(-t / tau);
                float v = MathF.Sin(2f * MathF.PI * voice.Body * t) + biteMix * MathF.Sin(2f * MathF.PI * bite * t) * MathF.Exp(-t / (tau * 0.5f));
                if (voice.Knock > 0f && i < SampleRate / 200)
                    v += voice.Knock * (rng.Value * 2f - 1f) * MathF.Exp(-t / 0.0012f);
                s[(start + i) % n] += gain * env * v;
            }
        }

        // Intake and exhaust breath: filtered noise that follows the firing rhythm.
        float[] breath = LoopedNoise(n, rng, cutoffHz: onLoad ? 2400f : 900f);
        for (int i = 0; i < n; i++)
        {
            float phase = (i % period) / (float)period;
            float pulse = 0.5f + 0.5f * MathF.Cos(2f * MathF.PI * phase);
            s[i] += voice.Breath * (onLoad ? 0.6f : 0.35f) * breath[i] * (0.4f + 0.6f * pulse);
        }

        if (clip == EngineClip.MaxRpm)
        {
            // The limiter cuts the ignition in bursts, a stutter of about 12 per second.
            int cut = Math.Max(1, firings / 7) * period;
            for (int i = 0; i < n; i++)
                if ((i / cut) % 2 == 1) s[i] *= 0.15f;
        }

        Normalize(s, 0.9f * loadShade);
        return s;
    }

    /// <summary>The turbo's whistle with a little hiss, a 1 s loop.</summary>
    public static float[] TurboWhistle(int seed)
    {
        int n = SampleRate;
        var s = new float[n];
        var rng = new RandomGenerator(seed * 31 + 5);
        float[] hiss = LoopedNoise(n, rng, cutoffHz: 6000f);
        for (int i = 0; i < n; i++)
        {
            float t = i / (float)SampleRate;
            // Whole cycles per second keep the loop seamless: 2800 Hz with a 6 Hz wobble of 3 Hz depth.
            float phase = 2f * MathF.PI * 2800f * t + 3f / 6f * MathF.Sin(2f * MathF.PI * 6f * t);
            s[i] = 0.6f * MathF.Sin(phase) + 0.25f * MathF.Sin(2f * phase) * 0.3f + 0.25f * hiss[i];
        }
        Normalize(s, 0.7f);
        return s;
    }

    /// <summary>The gearbox clunk: a low thud and a metallic click, 0.3 s.</summary>
    public static float[] GearShift()
    {
        int n = (int)(0.3f * SampleRate);
        var s = new float[n];
        var rng = new RandomGenerator(401);
        for (int i = 0; i < n; i++)
        {
            float t = i / (float)SampleRate;
            float thud = MathF.Sin(2f * MathF.PI * 65f * t) * MathF.Exp(-t / 0.06f);
            float click = (rng.Value * 2f - 1f) * MathF.Exp(-t / 0.004f) + 0.4f * MathF.Sin(2f * MathF.PI * 2100f * t) * MathF.Exp(-t / 0.02f);
            float second = t > 0.08f ? 0.5f * MathF.Sin(2f * MathF.PI * 1500f * t) * MathF.Exp(-(t - 0.08f) / 0.015f) : 0f;
            s[i] = thud + 0.5f * click + second;
        }
        Normalize(s, 0.8f);
        return s;
    }

    /// <summary>A body hit: a heavy thud with panels ringing, 0.5 s.</summary>
    public static float[] Hit()
    {
        int n = (int)(0.5f * SampleRate);
        var s = new float[n];
        var rng = new RandomGenerator(402);
        float[] rumble = LowPass(WhiteNoise(n, rng), 500f);
        for (int i = 0; i < n; i++)
        {
            float t = i / (float)SampleRate;
            float body = MathF.Sin(2f * MathF.PI * 75f * t) * MathF.Exp(-t / 0.08f);
            float panels = (0.5f * MathF.Sin(2f * MathF.PI * 410f * t) + 0.35f * MathF.Sin(2f * MathF.PI * 733f * t) + 0.2f * MathF.Sin(2f * MathF.PI * 1290f * t)) * MathF.Exp(-t / 0.12f);
            s[i] = body + 0.6f * panels + 1.5f * rumble[i] * MathF.Exp(-t / 0.05f);
        }
        Normalize(s, 0.9f);
        return s;
    }

    /// <summary>A tire skid squeal, a 1 s loop.</summary>
    public static float[] Skid()
    {
        int n = SampleRate;
        var s = new float[n];
        var rng = new RandomGenerator(403);
        float[] grit = LoopedNoise(n, rng, cutoffHz: 3500f);
        for (int i = 0; i < n; i++)
        {
            float t = i / (float)SampleRate;
            // Squeal near 950 Hz, wandering with two slow whole-cycle modulators.
            float phase = 2f * MathF.PI * 950f * t + 40f / 7f * MathF.Sin(2f * MathF.PI * 7f * t) + 25f / 3f * MathF.Sin(2f * MathF.PI * 3f * t);
            float amp = 0.75f + 0.25f * MathF.Sin(2f * MathF.PI * 5f * t);
            s[i] = amp * (MathF.Sin(phase) + 0.3f * MathF.Sin(2f * phase)) + 0.5f * grit[i];
        }
        Normalize(s, 0.7f);
        return s;
    }

    /// <summary>A suspension knock when a wheel drops into a hole, 0.2 s.</summary>
    public static float[] WheelBump()
    {
        int n = (int)(0.2f * SampleRate);
        var s = new float[n];
        var rng = new RandomGenerator(404);
        for (int i = 0; i < n; i++)
        {
            float t = i / (float)SampleRate;
            s[i] = MathF.Sin(2f * MathF.PI * 120f * t) * MathF.Exp(-t / 0.035f)
                 + 0.4f * MathF.Sin(2f * MathF.PI * 520f * t) * MathF.Exp(-t / 0.02f)
                 + 0.5f * (rng.Value * 2f - 1f) * MathF.Exp(-t / 0.003f);
        }
        Normalize(s, 0.8f);
        return s;
    }

    /// <summary>Tires on rough ground: low rumble with gravel crackle, a 1 s loop.</summary>
    public static float[] Offroad()
    {
        int n = SampleRate;
        var rng = new RandomGenerator(405);
        float[] s = LoopedNoise(n, rng, cutoffHz: 180f);
        Normalize(s, 0.6f);
        for (int k = 0; k < 90; k++)
        {
            int at = rng.Range(0, n);
            float g = 0.1f + 0.3f * rng.Value;
            int len = SampleRate / 250;
            for (int i = 0; i < len; i++)
                s[(at + i) % n] += g * (rng.Value * 2f - 1f) * MathF.Exp(-i / (len * 0.25f));
        }
        Normalize(s, 0.8f);
        return s;
    }

    /// <summary>Water thrown by the wheels: surging band noise, a 1 s loop.</summary>
    public static float[] WaterSplash()
    {
        int n = SampleRate;
        var rng = new RandomGenerator(406);
        float[] hi = LoopedNoise(n, rng, cutoffHz: 4000f);
        float[] lo = LoopedNoise(n, rng, cutoffHz: 400f);
        var s = new float[n];
        for (int i = 0; i < n; i++)
        {
            float t = i / (float)SampleRate;
            float surge = 0.6f + 0.4f * MathF.Sin(2f * MathF.PI * 3f * t) * MathF.Sin(2f * MathF.PI * 1f * t + 0.7f);
            s[i] = surge * (hi[i] - 0.7f * lo[i]);
        }
        Normalize(s, 0.7f);
        return s;
    }

    /// <summary>
    /// The mixer's curves for the engine kinds: each layer fades in around the speed it was recorded at, and its
    /// pitch is the ratio of the engine speed to that recording speed.
    /// </summary>
    public static KeyedCurve VolumeCurve(EngineClip clip) => clip switch
    {
        EngineClip.Idle => new KeyedCurve(new Keyframe(0f, 1f), new Keyframe(0.15f, 1f), new Keyframe(0.3f, 0f)),
        EngineClip.LowOff or EngineClip.LowOn => new KeyedCurve(new Keyframe(0.12f, 0f), new Keyframe(0.3f, 1f), new Keyframe(0.45f, 1f), new Keyframe(0.6f, 0f)),
        EngineClip.MedOff or EngineClip.MedOn => new KeyedCurve(new Keyframe(0.42f, 0f), new Keyframe(0.58f, 1f), new Keyframe(0.7f, 1f), new Keyframe(0.85f, 0f)),
        EngineClip.HighOff or EngineClip.HighOn => new KeyedCurve(new Keyframe(0.68f, 0f), new Keyframe(0.85f, 1f), new Keyframe(1f, 1f)),
        EngineClip.MaxRpm => new KeyedCurve(new Keyframe(0.88f, 0f), new Keyframe(1f, 1f)),
        _ => EngineSoundMixer.DefaultTurboVolCurve(),
    };

    /// <summary>The pitch curve of a layer: engine speed over recording speed, a straight line through rest.</summary>
    public static KeyedCurve PitchCurve(EngineClip clip) => clip == EngineClip.Turbo
        ? EngineSoundMixer.DefaultTurboPitchCurve()
        : KeyedCurve.Linear(0f, 0f, 1f, RpmLimit / RecordedRpm(clip));

    static float[] WhiteNoise(int n, RandomGenerator rng)
    {
        var s = new float[n];
        for (int i = 0; i < n; i++) s[i] = rng.Value * 2f - 1f;
        return s;
    }

    /// <summary>One-pole low-pass (not looped).</summary>
    static float[] LowPass(float[] x, float cutoffHz)
    {
        float a = 1f - MathF.Exp(-2f * MathF.PI * cutoffHz / SampleRate);
        float y = 0f;
        var o = new float[x.Length];
        for (int i = 0; i < x.Length; i++) { y += a * (x[i] - y); o[i] = y; }
        return o;
    }

    /// <summary>Filtered noise that loops: the filter runs round the loop twice so its state matches at the seam.</summary>
    static float[] LoopedNoise(int n, RandomGenerator rng, float cutoffHz)
    {
        float[] x = WhiteNoise(n, rng);
        float a = 1f - MathF.Exp(-2f * MathF.PI * cutoffHz / SampleRate);
        float y = 0f;
        var o = new float[n];
        for (int pass = 0; pass < 2; pass++)
            for (int i = 0; i < n; i++) { y += a * (x[i] - y); o[i] = y; }
        // Take out the offset a slow filter leaves.
        float mean = 0f;
        for (int i = 0; i < n; i++) mean += o[i];
        mean /= n;
        for (int i = 0; i < n; i++) o[i] -= mean;
        Normalize(o, 1f);
        return o;
    }

    static void Normalize(float[] s, float peak)
    {
        float max = 0f;
        foreach (float v in s) max = MathF.Max(max, MathF.Abs(v));
        if (max <= 0f) return;
        float k = peak / max;
        for (int i = 0; i < s.Length; i++) s[i] *= k;
    }
}
