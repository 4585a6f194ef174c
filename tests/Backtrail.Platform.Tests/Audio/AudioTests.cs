/*
 * Checks the audio platform with numbers that can be worked out by hand: gain and pan, the play
 * position, the life of voices, the mixed buffer and the synthesised clips. Each test creates its
 * HeadlessHost before any object, and Step then moves the clock by a fixed frame time. Computed
 * gain and pan are read after a step, since moving a source or turning the listener shows only
 * then.
 */
using Backtrail.Platform.AudioInternal;

namespace Backtrail.Platform.Tests.Audio;

public class AudioTests
{
    /// <summary>
    /// The listener keeps its default pose at the origin, looking along +Z with +X to its right, so
    /// a source on the X axis is heard fully to one side. Call it only while a host exists.
    /// </summary>
    static (AudioSource Source, AudioListener Listener) Scene(Vector3 sourceAt)
    {
        var ears = new GameObject("ears").AddComponent<AudioListener>();
        var go = new GameObject("engine");
        go.Transform.Position = sourceAt;
        var s = go.AddComponent<AudioSource>();
        return (s, ears);
    }

    /// <summary>
    /// Gain is 0.8 × 0.5 = 0.4 times a falloff of min / distance, with the distance held between
    /// min and max. The blend mixes that falloff with 1: at 4 m and blend 0.5 it is (1 + 0.25) / 2
    /// = 0.625, so the gain is 0.25. Pan scales with the blend as well.
    /// </summary>
    public static TheoryData<float, float, float, float, float, float> GainCases => new()
    {
        // distance, spatial blend, min, max, expected gain (volume 0.8, listener 0.5), expected pan
        { 0.5f, 1f, 1f, 500f, 0.4f, 1f },        // inside the minimum distance: full gain
        { 4f, 1f, 1f, 500f, 0.1f, 1f },          // min / d
        { 1000f, 1f, 1f, 500f, 0.0008f, 1f },    // held at the maximum distance
        { 4f, 0f, 1f, 500f, 0.4f, 0f },          // 2D: no distance, no pan
        { 4f, 0.5f, 1f, 500f, 0.25f, 0.5f },     // halfway between 2D and 3D
        { 10f, 1f, 5f, 500f, 0.2f, 1f },
    };

    [Theory]
    [MemberData(nameof(GainCases))]
    public void Gain_and_pan_follow_distance_and_the_listeners_right_axis(float d, float blend, float min, float max, float gain, float pan)
    {
        using var host = new HeadlessHost();
        var (s, _) = Scene(new Vector3(d, 0, 0));
        s.Volume = 0.8f; s.SpatialBlend = blend; s.MinDistance = min; s.MaxDistance = max;
        AudioListener.Volume = 0.5f;
        host.Step(1);
        Assert.Equal(gain, s.ComputedGain, 4);
        Assert.Equal(pan, s.ComputedPan, 4);
    }

    [Fact]
    public void Pan_turns_with_the_listener()
    {
        using var host = new HeadlessHost();
        var (s, ears) = Scene(new Vector3(0, 0, 5));
        s.SpatialBlend = 1f;
        host.Step(1);
        Assert.Equal(0f, s.ComputedPan, 4);
        // After a quarter turn to the right the listener's right axis points along -Z, directly
        // away from the source at +Z.
        ears.Transform.Rotation = Quat.Euler(0, 90, 0);
        host.Step(1);
        // Turned right, a sound straight ahead of the old view is now on the left.
        Assert.Equal(-1f, s.ComputedPan, 4);
        // Without an enabled listener nothing is heard, whatever the distance.
        ears.Enabled = false;
        host.Step(1);
        Assert.Equal(0f, s.ComputedGain);
    }

    [Fact]
    public void Play_position_follows_the_platform_clock_with_pitch()
    {
        using var host = new HeadlessHost(0.1f);
        var (s, _) = Scene(Vector3.Zero);
        s.Clip = AudioSynth.Tone("beep", 440, 1f);
        s.Play();
        // Five frames of 0.1 s reach 0.5 s. Two more at pitch 2 add 0.4 s, and the next would
        // reach 1.1 s, past the end of the 1 s clip, so the source stops.
        host.Step(5);
        Assert.Equal(0.5f, s.Time, 3);
        s.Pitch = 2f;
        host.Step(2);
        Assert.Equal(0.9f, s.Time, 3);
        Assert.True(s.IsPlaying);
        host.Step(1);
        Assert.False(s.IsPlaying);
        // Pitch 0 is silent and stands still.
        s.Pitch = 0f;
        s.Play();
        host.Step(10);
        Assert.Equal(0f, s.Time);
        Assert.True(s.IsPlaying);
    }

    [Fact]
    public void Looping_sources_wrap_and_one_shots_end_on_their_own()
    {
        using var host = new HeadlessHost(0.1f);
        var (s, _) = Scene(Vector3.Zero);
        s.Clip = AudioSynth.EngineLoop("idle", 40f);
        s.Loop = true;
        float len = s.Clip.Length;
        s.Play();
        // Rounds up to at least one full pass and adds three frames, so the loop must have wrapped
        // by then.
        host.Step((int)MathF.Ceiling(len / 0.1f) + 3);
        Assert.True(s.IsPlaying);
        Assert.InRange(s.Time, 0f, len);
        // The one-shot has its own voice and ignores the source's Loop flag. Its 0.15 s are over
        // after two frames of 0.1 s.
        s.PlayOneShot(AudioSynth.Tone("click", 1000, 0.15f));
        Assert.Single(s.Voices.OneShots);
        host.Step(2);
        Assert.Empty(s.Voices.OneShots);
        s.Stop();
        Assert.False(s.IsPlaying);
    }

    [Fact]
    public void Play_on_awake_and_disable_stop()
    {
        using var host = new HeadlessHost(0.1f);
        var go = new GameObject("radio");
        // Switched off before the source is added, so that the clip is already set when activation
        // starts the sound. No Play call is made.
        go.SetActive(false);
        var s = go.AddComponent<AudioSource>();
        s.Clip = AudioSynth.Noise("rain", 2f, NoiseColor.Pink);
        go.SetActive(true);
        Assert.True(s.IsPlaying);
        go.SetActive(false);
        Assert.False(s.IsPlaying);
    }

    [Fact]
    public void Mixer_writes_panned_samples_into_the_stereo_buffer()
    {
        using var host = new HeadlessHost();
        var (s, _) = Scene(new Vector3(2, 0, 0));
        // A constant signal at the mixer's own rate makes each sample 0.5, so the result does not
        // depend on the play position.
        s.Clip = AudioClip.Create("dc", Enumerable.Repeat(0.5f, 44100).ToArray(), 1, 44100);
        s.SpatialBlend = 1f;
        // Equal to the source's distance, so the falloff is 1 and only the pan shapes the output.
        s.MinDistance = 2f;
        s.Play();
        host.Step(1);
        // Left and right samples alternate, so 256 floats hold 128 stereo frames.
        var buf = new float[256];
        host.Engine.Module<AudioWorld>().Mix(buf, 44100);
        // Hard right: nothing on the left channel, the full half-level on the right.
        Assert.Equal(0f, buf[0], 4);
        Assert.Equal(0.5f, buf[1], 4);
    }

    [Fact]
    public void Synthesised_clips_have_the_asked_length_and_stay_in_range()
    {
        using var host = new HeadlessHost();
        var clips = new[]
        {
            AudioSynth.Tone("a", 220, 0.5f, Waveform.Square), AudioSynth.Noise("b", 0.5f, NoiseColor.Brown),
            AudioSynth.Sweep("c", 200, 800, 0.5f), AudioSynth.EngineLoop("d", 30f, 6),
        };
        foreach (var c in clips)
        {
            var data = new float[c.Samples];
            Assert.True(c.GetData(data, 0));
            Assert.All(data, v => Assert.InRange(v, -1f, 1f));
        }
        Assert.Equal(0.5f, clips[0].Length, 3);
        // Zero channels must be refused, as no sample layout or length could be worked out from
        // it.
        Assert.Throws<ArgumentOutOfRangeException>(() => AudioClip.Create("bad", new float[4], 0, 44100));
        // Same seed, same noise.
        Assert.Equal(AudioSynth.Noise("x", 0.1f, seed: 3).Data, AudioSynth.Noise("y", 0.1f, seed: 3).Data);
    }
}
