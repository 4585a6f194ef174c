using System.Runtime.InteropServices;
using RL = Raylib_cs.Raylib;

namespace Backtrail.Platform.AudioInternal;

/// <summary>One playing clip: the logical position (platform clock) and the mixer's own read position.</summary>
internal sealed class Voice
{
    public AudioClip? Clip;
    public double Position;
    public double MixPosition;
    public bool Playing, Paused;
    public float Scale = 1f;
}

internal sealed class SourceVoices
{
    public readonly Voice Main = new();
    public readonly List<Voice> OneShots = [];
    public float Gain, Pan;
    public float Pitch = 1f;
    public bool AwakePlayed;
}

/// <summary>
/// One world's sound: the sources and listeners, the clock that moves every voice once per frame, and the
/// mixer the sound device pulls from.
/// </summary>
internal sealed class AudioWorld : IEngineModule
{
    public readonly List<AudioSource> Sources = [];
    public readonly List<AudioListener> Listeners = [];
    public float ListenerVolume = 1f;
    public bool Paused;

    public void Attach(Engine engine) => engine.AfterLateUpdate += Advance;

    public AudioListener? Listener
    {
        get
        {
            foreach (var l in Listeners) if (l.IsAlive() && l.IsActiveAndEnabled) return l;
            return null;
        }
    }

    /// <summary>Moves every voice on by this frame's unscaled time and works out its gain and pan.</summary>
    void Advance()
    {
        float dt = Time.UnscaledDeltaTime;
        var listener = Listener;
        Vector3 lp = Vector3.Zero, lr = Vector3.UnitX;
        if (listener != null) { lp = listener.Transform.Position; lr = listener.Transform.Right; }
        foreach (var s in Sources)
        {
            if (!s.IsAlive()) continue;
            var v = s.Voices;
            var (gain, pan) = listener == null ? (0f, 0f) : GainAndPan(s, lp, lr, ListenerVolume);
            if (s.Mute) gain = 0;
            v.Gain = gain;
            v.Pan = pan;
            v.Pitch = s.Pitch;
            if (Paused && !s.IgnoreListenerPause) continue;
            Step(v.Main, s.Pitch, s.Loop, dt);
            for (int i = v.OneShots.Count - 1; i >= 0; i--)
            {
                Step(v.OneShots[i], s.Pitch, false, dt);
                if (!v.OneShots[i].Playing) v.OneShots.RemoveAt(i);
            }
        }
    }

    static void Step(Voice v, float pitch, bool loop, float dt)
    {
        if (!v.Playing || v.Paused || v.Clip == null || !v.Clip.IsAlive()) return;
        // Pitch 0 is silent and stands still; negative pitch plays backwards.
        v.Position += dt * pitch * v.Clip.Frequency;
        double len = v.Clip.Samples;
        if (len <= 0) { v.Playing = false; return; }
        if (v.Position >= len || v.Position < 0)
        {
            if (loop) v.Position = ((v.Position % len) + len) % len;
            else { v.Playing = false; v.Position = 0; }
        }
    }

    /// <summary>The gain rule: volume × listener × Min / clamp(distance, Min, Max), blended with 2D; pan on the listener's right.</summary>
    public static (float Gain, float Pan) GainAndPan(AudioSource s, Vector3 listenerPos, Vector3 listenerRight, float listenerVolume)
    {
        float baseGain = Math.Max(0f, s.Volume) * listenerVolume;
        float blend = Math.Clamp(s.SpatialBlend, 0f, 1f);
        if (blend <= 0f) return (baseGain, 0f);
        var to = s.Transform.Position - listenerPos;
        float d = to.Length();
        float min = Math.Max(1e-3f, s.MinDistance), max = Math.Max(min, s.MaxDistance);
        float g3 = baseGain * min / Math.Clamp(d, min, max);
        float pan = d > 1e-4f ? Math.Clamp(Vector3.Dot(to / d, listenerRight), -1f, 1f) : 0f;
        return (baseGain + (g3 - baseGain) * blend, pan * blend);
    }

    /// <summary>Adds every audible voice into an interleaved stereo buffer at the device rate.</summary>
    public void Mix(Span<float> stereo, int rate)
    {
        int frames = stereo.Length / 2;
        foreach (var s in Sources)
        {
            if (!s.IsAlive()) continue;
            var v = s.Voices;
            if (v.Gain <= 0f || v.Pitch == 0f || (Paused && !s.IgnoreListenerPause)) continue;
            float left = v.Gain * Math.Min(1f, 1f - v.Pan), right = v.Gain * Math.Min(1f, 1f + v.Pan);
            MixVoice(v.Main, v.Pitch, s.Loop, stereo, frames, rate, left, right);
            foreach (var o in v.OneShots) MixVoice(o, v.Pitch, false, stereo, frames, rate, left, right);
        }
        for (int i = 0; i < stereo.Length; i++) stereo[i] = Math.Clamp(stereo[i], -1f, 1f);
    }

    static void MixVoice(Voice v, float pitch, bool loop, Span<float> stereo, int frames, int rate, float left, float right)
    {
        if (!v.Playing || v.Paused || v.Clip == null || !v.Clip.IsAlive()) return;
        var clip = v.Clip;
        var data = clip.Data;
        int ch = clip.Channels, len = clip.Samples;
        if (len == 0) return;
        // Stay near the logical clock: a mixer that drifted by more than a tenth of a second jumps back.
        if (Math.Abs(v.MixPosition - v.Position) > clip.Frequency * 0.1) v.MixPosition = v.Position;
        double step = pitch * clip.Frequency / (double)rate;
        double pos = v.MixPosition;
        float l = left * v.Scale, r = right * v.Scale;
        for (int i = 0; i < frames; i++)
        {
            if (pos >= len || pos < 0)
            {
                if (!loop) break;
                pos = ((pos % len) + len) % len;
            }
            int i0 = (int)pos;
            int i1 = i0 + 1 >= len ? (loop ? 0 : i0) : i0 + 1;
            float f = (float)(pos - i0);
            float a = data[i0 * ch] + (data[i1 * ch] - data[i0 * ch]) * f;
            float b = ch > 1 ? data[i0 * ch + 1] + (data[i1 * ch + 1] - data[i0 * ch + 1]) * f : a;
            stereo[i * 2] += a * l;
            stereo[i * 2 + 1] += b * r;
            pos += step;
        }
        v.MixPosition = pos;
    }
}

/// <summary>
/// The sound output: one stream the mixer of the windowed host's world fills each frame. Without a sound
/// device the game runs silently.
/// </summary>
internal static unsafe class AudioDevice
{
    public const int Rate = 44100, BufferFrames = 2048;
    static Raylib_cs.AudioStream _stream;
    static bool _open;
    static float[] _buffer = [];

    public static bool IsOpen => _open;

    public static void Open()
    {
        if (_open) return;
        try
        {
            RL.InitAudioDevice();
            if (!RL.IsAudioDeviceReady())
            {
                Log.Info("No sound device: running silently.");
                return;
            }
            RL.SetAudioStreamBufferSizeDefault(BufferFrames);
            _stream = RL.LoadAudioStream(Rate, 32, 2);
            RL.PlayAudioStream(_stream);
            _buffer = new float[BufferFrames * 2];
            _open = true;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            Log.Info("No sound library: running silently.");
        }
    }

    /// <summary>Refills whatever the device has played since the last frame from the current world's mixer.</summary>
    public static void Pump()
    {
        if (!_open) return;
        var world = Engine.Current.Module<AudioWorld>();
        for (int k = 0; k < 2 && RL.IsAudioStreamProcessed(_stream); k++)
        {
            Array.Clear(_buffer);
            world.Mix(_buffer, Rate);
            fixed (float* p = _buffer) RL.UpdateAudioStream(_stream, p, BufferFrames);
        }
    }

    public static void Close()
    {
        if (!_open) return;
        RL.UnloadAudioStream(_stream);
        RL.CloseAudioDevice();
        _open = false;
    }
}
