namespace Backtrail.Platform;

/// <summary>Sound samples in memory: interleaved floats in -1..1, one or more channels.</summary>
public sealed class AudioClip : Object
{
    readonly float[] _data;

    AudioClip(string name, float[] data, int channels, int frequency)
    {
        Name = name;
        _data = data;
        Channels = channels;
        Frequency = frequency;
    }

    public int Channels { get; }
    public int Frequency { get; }
    /// <summary>Sample frames (one value per channel each).</summary>
    public int Samples => _data.Length / Channels;
    /// <summary>Seconds.</summary>
    public float Length => (float)Samples / Frequency;

    internal float[] Data => _data;

    /// <summary>A clip of the given interleaved samples (copied). Values are clamped to -1..1 when played.</summary>
    public static AudioClip Create(string name, float[] samples, int channels, int frequency)
    {
        ArgumentNullException.ThrowIfNull(samples);
        if (channels < 1 || channels > 8) throw new ArgumentOutOfRangeException(nameof(channels), channels, "1 to 8 channels");
        if (frequency < 1000 || frequency > 192000) throw new ArgumentOutOfRangeException(nameof(frequency), frequency, "1000 to 192000 Hz");
        int usable = samples.Length - samples.Length % channels;
        var data = new float[usable];
        Array.Copy(samples, data, usable);
        for (int i = 0; i < data.Length; i++) if (float.IsNaN(data[i])) data[i] = 0;
        return new AudioClip(name ?? "", data, channels, frequency);
    }

    /// <summary>An empty clip of that length, to fill with <see cref="SetData"/>.</summary>
    public static AudioClip Create(string name, int lengthSamples, int channels, int frequency)
    {
        if (lengthSamples < 0) throw new ArgumentOutOfRangeException(nameof(lengthSamples));
        return Create(name, new float[lengthSamples * Math.Max(1, channels)], channels, frequency);
    }

    /// <summary>Copies samples out, starting at frame <paramref name="offsetSamples"/>; false when out of range.</summary>
    public bool GetData(float[] into, int offsetSamples)
    {
        int start = offsetSamples * Channels;
        if (start < 0 || start > _data.Length) return false;
        Array.Copy(_data, start, into, 0, Math.Min(into.Length, _data.Length - start));
        return true;
    }

    public bool SetData(float[] from, int offsetSamples)
    {
        int start = offsetSamples * Channels;
        if (start < 0 || start > _data.Length) return false;
        Array.Copy(from, 0, _data, start, Math.Min(from.Length, _data.Length - start));
        return true;
    }

    internal override Object CloneAsset() => new AudioClip(Name, (float[])_data.Clone(), Channels, Frequency);
}

public enum Waveform { Sine, Square, Saw, Triangle }
public enum NoiseColor { White, Pink, Brown }

/// <summary>Clips made from nothing: tones, noise, engine-like loops, for game sounds without sound files.</summary>
public static class AudioSynth
{
    public const int SampleRate = 44100;

    /// <summary>A tone with a short fade at both ends (no clicks).</summary>
    public static AudioClip Tone(string name, float frequency, float seconds, Waveform wave = Waveform.Sine, float volume = 0.5f)
    {
        int n = Math.Max(1, (int)(seconds * SampleRate));
        var data = new float[n];
        for (int i = 0; i < n; i++)
        {
            double phase = frequency * i / (double)SampleRate;
            data[i] = Wave(wave, phase) * volume * Envelope(i, n);
        }
        return AudioClip.Create(name, data, 1, SampleRate);
    }

    /// <summary>Noise: white (hiss), pink (rain, wind) or brown (rumble). Seeded, so the same every run.</summary>
    public static AudioClip Noise(string name, float seconds, NoiseColor color = NoiseColor.White, float volume = 0.5f, int seed = 1)
    {
        int n = Math.Max(1, (int)(seconds * SampleRate));
        var r = new RandomGenerator(seed);
        var data = new float[n];
        float b0 = 0, b1 = 0, b2 = 0, brown = 0;
        for (int i = 0; i < n; i++)
        {
            float white = r.Range(-1f, 1f);
            float v;
            switch (color)
            {
                case NoiseColor.Pink:
                    b0 = 0.99765f * b0 + white * 0.0990460f;
                    b1 = 0.96300f * b1 + white * 0.2965164f;
                    b2 = 0.57000f * b2 + white * 1.0526913f;
                    v = (b0 + b1 + b2 + white * 0.1848f) * 0.25f;
                    break;
                case NoiseColor.Brown:
                    brown = Math.Clamp(brown + white * 0.02f, -1f, 1f) * 0.998f;
                    v = brown * 3.5f;
                    break;
                default:
                    v = white;
                    break;
            }
            data[i] = Math.Clamp(v, -1f, 1f) * volume;
        }
        // Cross-fade the ends so the clip loops without a click.
        int fade = Math.Min(n / 4, SampleRate / 50);
        for (int i = 0; i < fade; i++)
        {
            float t = (float)i / fade;
            data[i] = data[i] * t + data[n - fade + i] * (1 - t);
        }
        Array.Resize(ref data, n - fade);
        return AudioClip.Create(name, data, 1, SampleRate);
    }

    /// <summary>
    /// A seamless engine loop: firing pulses at <paramref name="firingHz"/> with harmonics and a little roughness;
    /// play it looped and raise the pitch with the revs. The length holds a whole number of cycles.
    /// </summary>
    public static AudioClip EngineLoop(string name, float firingHz = 40f, int cylinders = 4, float roughness = 0.25f, float volume = 0.5f, int seed = 7)
    {
        firingHz = Math.Clamp(firingHz, 5f, 2000f);
        int cycles = Math.Max(1, (int)MathF.Round(firingHz * 0.5f));
        int n = (int)MathF.Round(cycles / firingHz * SampleRate);
        var data = new float[n];
        var r = new RandomGenerator(seed);
        // Per-cycle jitter repeats exactly each loop because it is indexed by cycle number.
        var jitter = new float[cycles];
        for (int c = 0; c < cycles; c++) jitter[c] = r.Range(-1f, 1f) * roughness;
        double freq = cycles / (n / (double)SampleRate);
        for (int i = 0; i < n; i++)
        {
            double phase = freq * i / SampleRate;
            int cycle = Math.Min(cycles - 1, (int)phase);
            double p = phase - Math.Floor(phase);
            // A decaying pulse per firing, plus low harmonics of the crank.
            double pulse = Math.Exp(-p * (6.0 + cylinders)) * (1.0 + jitter[cycle]);
            double body = 0.5 * Math.Sin(2 * Math.PI * phase) + 0.25 * Math.Sin(4 * Math.PI * phase) + 0.12 * Math.Sin(2 * Math.PI * phase * 0.5 * 2);
            data[i] = (float)Math.Clamp((pulse * 0.8 + body * 0.4 - 0.25) * volume, -1.0, 1.0);
        }
        return AudioClip.Create(name, data, 1, SampleRate);
    }

    /// <summary>A pitch sweep (horns, whooshes, beeps going up or down).</summary>
    public static AudioClip Sweep(string name, float fromHz, float toHz, float seconds, Waveform wave = Waveform.Sine, float volume = 0.5f)
    {
        int n = Math.Max(1, (int)(seconds * SampleRate));
        var data = new float[n];
        double phase = 0;
        for (int i = 0; i < n; i++)
        {
            double t = (double)i / n;
            phase += (fromHz + (toHz - fromHz) * t) / SampleRate;
            data[i] = Wave(wave, phase) * volume * Envelope(i, n);
        }
        return AudioClip.Create(name, data, 1, SampleRate);
    }

    static float Wave(Waveform w, double phase)
    {
        double p = phase - Math.Floor(phase);
        return w switch
        {
            Waveform.Square => p < 0.5 ? 1f : -1f,
            Waveform.Saw => (float)(2 * p - 1),
            Waveform.Triangle => (float)(p < 0.5 ? 4 * p - 1 : 3 - 4 * p),
            _ => (float)Math.Sin(2 * Math.PI * p),
        };
    }

    static float Envelope(int i, int n)
    {
        int fade = Math.Min(n / 4, SampleRate / 200);
        if (fade <= 0) return 1f;
        if (i < fade) return (float)i / fade;
        if (i > n - fade) return (float)(n - i) / fade;
        return 1f;
    }
}
