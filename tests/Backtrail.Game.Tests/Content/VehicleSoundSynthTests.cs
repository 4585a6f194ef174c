/*
 * Checks the generated vehicle sounds as raw sample arrays, with no audio device involved. Loops
 * must be audible, stay within -1 to 1 and join end to start smoothly, while one-shots must fade
 * out. The engine layers' pitch and volume curves are checked against the rpm each layer is
 * recorded at.
 */
using Backtrail.Game;

namespace Backtrail.Game.Tests;

public class VehicleSoundSynthTests
{
    /// <summary>
    /// Pairs each engine kind with each clip value, so a new enum member is tested automatically;
    /// the path only labels failures.
    /// </summary>
    public static IEnumerable<object[]> Loops()
    {
        foreach (var (path, voice) in VehicleSoundSynth.EngineKinds)
            foreach (EngineClip clip in Enum.GetValues<EngineClip>())
                yield return new object[] { path + "/" + clip, VehicleSoundSynth.Engine(voice, clip) };
        yield return new object[] { "Skid", VehicleSoundSynth.Skid() };
        yield return new object[] { "Offroad", VehicleSoundSynth.Offroad() };
        yield return new object[] { "WaterSplash", VehicleSoundSynth.WaterSplash() };
    }

    static float MeanStep(float[] s)
    {
        double sum = 0;
        for (int i = 1; i < s.Length; i++) sum += MathF.Abs(s[i] - s[i - 1]);
        return (float)(sum / (s.Length - 1));
    }

    [Theory]
    [MemberData(nameof(Loops))]
    public void LoopsAreAudibleBoundedAndWrapWithoutAClick(string name, float[] s)
    {
        // SampleRate / 10 samples is a tenth of a second.
        Assert.True(s.Length >= VehicleSoundSynth.SampleRate / 10, name + " too short");
        Assert.All(s, v => Assert.True(float.IsFinite(v) && MathF.Abs(v) <= 1f, name));
        float peak = s.Max(MathF.Abs);
        Assert.True(peak > 0.1f, name + " is silent");
        // The seam should step no more than the loudest ordinary step inside the clip.
        float seam = MathF.Abs(s[0] - s[^1]);
        float maxStep = 0f;
        for (int i = 1; i < s.Length; i++) maxStep = MathF.Max(maxStep, MathF.Abs(s[i] - s[i - 1]));
        Assert.True(seam <= maxStep + 1e-6f, $"{name}: seam {seam} vs steps up to {maxStep} (mean {MeanStep(s)})");
    }

    [Fact]
    public void OneShotsAreBoundedAndDieAway()
    {
        foreach (var s in new[] { VehicleSoundSynth.GearShift(), VehicleSoundSynth.Hit(), VehicleSoundSynth.WheelBump() })
        {
            Assert.All(s, v => Assert.True(float.IsFinite(v) && MathF.Abs(v) <= 1f));
            // Compares the peaks of the first and last tenth. Under ten samples both slices would
            // be empty and Max would throw.
            float head = s.Take(s.Length / 10).Max(MathF.Abs);
            float end = s.Skip(s.Length - s.Length / 10).Max(MathF.Abs);
            Assert.True(end < 0.2f * head);
        }
    }

    [Fact]
    public void LayersArePitchedToOneAtTheirRecordingSpeed()
    {
        foreach (EngineClip clip in Enum.GetValues<EngineClip>())
        {
            if (clip == EngineClip.Turbo) continue;
            // Curves take rpm as a fraction of the limit: a layer recorded at 3000 with a limit of
            // 6000 is read at 0.5.
            float x = VehicleSoundSynth.RecordedRpm(clip) / VehicleSoundSynth.RpmLimit;
            Assert.Equal(1f, VehicleSoundSynth.PitchCurve(clip).Evaluate(x), 4);
            Assert.True(VehicleSoundSynth.VolumeCurve(clip).Evaluate(x) > 0.5f, clip + " is faded out where it was recorded");
        }
    }
}
