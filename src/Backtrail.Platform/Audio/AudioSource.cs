using Backtrail.Platform.AudioInternal;

namespace Backtrail.Platform;

/// <summary>
/// The ears: sound is heard from the first enabled listener's position and right axis. With no enabled
/// listener nothing is heard (the sources still run on their own clock). <see cref="Volume"/> scales everything.
/// </summary>
public sealed class AudioListener : Component
{
    public static float Volume
    {
        get => Engine.Current.Module<AudioWorld>().ListenerVolume;
        set => Engine.Current.Module<AudioWorld>().ListenerVolume = Math.Clamp(value, 0f, 1f);
    }

    /// <summary>Pauses every source (they resume where they were).</summary>
    public static bool Pause
    {
        get => Engine.Current.Module<AudioWorld>().Paused;
        set => Engine.Current.Module<AudioWorld>().Paused = value;
    }

    protected override void OnEnable() => _engine.Module<AudioWorld>().Listeners.Add(this);
    protected override void OnDisable() => _engine.Module<AudioWorld>().Listeners.Remove(this);
}

/// <summary>
/// Plays a clip at its object. Gain = Volume × listener volume × Min / distance (distance held between Min and
/// Max), blended from 2D by <see cref="SpatialBlend"/>; pan comes from the listener's right axis. Both are
/// computed here, not by the sound library. Play position and <see cref="IsPlaying"/> follow the platform's own
/// clock (unscaled frame time × pitch), with or without a sound device.
/// </summary>
public sealed class AudioSource : Component
{
    readonly SourceVoices _v = new();

    public AudioClip? Clip { get; set; }
    public bool Loop { get; set; }
    public float Volume { get; set; } = 1f;
    public float Pitch { get; set; } = 1f;
    /// <summary>0 = 2D (no distance or pan), 1 = fully 3D.</summary>
    public float SpatialBlend { get; set; }
    public float MinDistance { get; set; } = 1f;
    public float MaxDistance { get; set; } = 500f;
    public bool Mute { get; set; }
    public bool PlayOnAwake { get; set; } = true;
    /// <summary>Keeps playing while <see cref="AudioListener.Pause"/> is set (menu sounds).</summary>
    public bool IgnoreListenerPause { get; set; }

    /// <summary>Gain and pan worked out for the last frame (for checks; the mixer uses them).</summary>
    public float ComputedGain => _v.Gain;
    public float ComputedPan => _v.Pan;

    internal SourceVoices Voices => _v;

    public bool IsPlaying => _v.Main.Playing && !_v.Main.Paused;

    /// <summary>Seconds into the clip.</summary>
    public float Time
    {
        get => Clip == null ? 0 : (float)(_v.Main.Position / Clip.Frequency);
        set
        {
            if (Clip == null) return;
            _v.Main.Position = Math.Clamp(value, 0f, Clip.Length) * Clip.Frequency;
            _v.Main.MixPosition = _v.Main.Position;
        }
    }

    public int TimeSamples
    {
        get => (int)_v.Main.Position;
        set { _v.Main.Position = Math.Max(0, value); _v.Main.MixPosition = _v.Main.Position; }
    }

    protected override void OnEnable()
    {
        _engine.Module<AudioWorld>().Sources.Add(this);
        if (PlayOnAwake && Clip != null && !_v.AwakePlayed)
        {
            _v.AwakePlayed = true;
            Play();
        }
    }

    protected override void OnDisable()
    {
        _engine.Module<AudioWorld>().Sources.Remove(this);
        // A disabled source stops: the game relies on switching a source off to silence it.
        _v.Main.Playing = false;
        _v.OneShots.Clear();
    }

    public void Play()
    {
        if (Clip == null) return;
        _v.Main.Clip = Clip;
        _v.Main.Position = 0;
        _v.Main.MixPosition = 0;
        _v.Main.Playing = true;
        _v.Main.Paused = false;
        _v.Main.Scale = 1f;
    }

    public void Stop()
    {
        _v.Main.Playing = false;
        _v.Main.Paused = false;
        _v.Main.Position = 0;
    }

    public void Pause() { if (_v.Main.Playing) _v.Main.Paused = true; }
    public void UnPause() => _v.Main.Paused = false;

    /// <summary>Plays a clip once over whatever this source plays, with the source's settings.</summary>
    public void PlayOneShot(AudioClip? clip, float volumeScale = 1f)
    {
        if (clip == null || !IsActiveAndEnabled) return;
        _v.OneShots.Add(new Voice { Clip = clip, Playing = true, Scale = volumeScale });
    }

    /// <summary>A temporary object at <paramref name="position"/> that plays the clip in 3D once and goes away.</summary>
    public static void PlayClipAtPoint(AudioClip clip, Vector3 position, float volume = 1f)
    {
        ArgumentNullException.ThrowIfNull(clip);
        var go = new GameObject("One shot audio");
        go.Transform.Position = position;
        var s = go.AddComponent<AudioSource>();
        s.SpatialBlend = 1f;
        s.Volume = volume;
        s.Clip = clip;
        s.Play();
        Destroy(go, clip.Length + 0.1f);
    }
}
