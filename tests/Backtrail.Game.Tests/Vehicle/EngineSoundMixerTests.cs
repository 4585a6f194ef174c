/*
 * Checks the arithmetic of EngineSoundMixer.Mix without a host or audio sources. Mix turns engine
 * speed divided by its limit into a curve position x, then writes volume and pitch into an array
 * of EngineSoundLevel indexed by EngineSoundLayer. The array is both output and memory: the
 * limiter volume left by one call ducks the high on-load layer in the next, so tests either reuse
 * an array on purpose or start from a new one. A layer whose curve is at or below the threshold
 * keeps its old values, which the -1 marks make visible.
 */
using Backtrail.Platform;
using Backtrail.Game;

namespace Backtrail.Game.Tests.Vehicle;

public class EngineSoundMixerTests
{
    // Simple linear curves: each layer's volume is easy to read off.
    static EngineSoundCurves Curves() => new(
        IdleVol: KeyedCurve.Linear(0f, 1f, 0.3f, 0f), IdlePitch: KeyedCurve.Linear(0f, 0.5f, 1f, 3f),
        LowVol: KeyedCurve.Linear(0.1f, 0f, 0.5f, 1f), LowPitch: KeyedCurve.Linear(0f, 0.4f, 1f, 2.4f),
        MedVol: KeyedCurve.Linear(0.3f, 0f, 0.7f, 1f), MedPitch: KeyedCurve.Linear(0f, 0.3f, 1f, 1.8f),
        HighVol: KeyedCurve.Linear(0.5f, 0f, 1f, 1f), HighPitch: KeyedCurve.Linear(0f, 0.2f, 1f, 1.2f),
        MaxRpmVol: KeyedCurve.Linear(0.8f, 0f, 1f, 1f), MaxRpmPitch: KeyedCurve.Linear(0f, 0.5f, 1f, 1f),
        TurboVol: EngineSoundMixer.DefaultTurboVolCurve(), TurboPitch: EngineSoundMixer.DefaultTurboPitchCurve());

    /// <summary>
    /// Builds one level per layer, each with its source present. The limiter starts at 0 instead of
    /// -1 because Mix reads its volume as the previous frame's, and -1 would distort the high
    /// on-load layer.
    /// </summary>
    static EngineSoundLevel[] AllPresent()
    {
        var l = new EngineSoundLevel[9];
        for (int i = 0; i < 9; i++) l[i] = new EngineSoundLevel(true, -1f, -1f); // -1 marks "never set"
        l[(int)EngineSoundLayer.Limiter].Volume = 0f; // silent on the previous frame
        return l;
    }

    static float V(EngineSoundLevel[] l, EngineSoundLayer layer) => l[(int)layer].Volume;

    /// <summary>
    /// Each curve value is split by load: the on layer gets value * load, the off layer the rest.
    /// In the last row x = 4800 / 6000 = 0.8, where the low and medium curves hold at 1 and give
    /// 0.75 off and 0.25 on, while the high curve is (0.8 - 0.5) / 0.5 = 0.6 and gives 0.45 and
    /// 0.15.
    /// </summary>
    [Theory]
    // rpm, load -> idle, lowOff, lowOn, medOff, medOn, highOff, highOn (-1 = layer left alone)
    [InlineData(0f, 0.5f, 1f, -1f, -1f, -1f, -1f, -1f, -1f)]
    [InlineData(1800f, 0.5f, 0.0f + 0f, 0.25f, 0.25f, -1f, -1f, -1f, -1f)]
    [InlineData(3000f, 1f, -1f, 0f, 1f, 0f, 0.5f, -1f, -1f)]
    [InlineData(4800f, 0.25f, -1f, 0.75f, 0.25f, 0.75f, 0.25f, 0.45f, 0.15f)]
    public void LayerVolumesFollowTheCurvesAndTheLoad(float rpm, float load, float idle, float lowOff, float lowOn,
        float medOff, float medOn, float highOff, float highOn)
    {
        var l = AllPresent();
        EngineSoundMixer.Mix(Curves(), rpm, 6000f, load, revLimiterAllowed: false, turbo: false, l);
        // x = 0.3 at 1800: the idle curve is 0 there, at or below the threshold, so it stays unset.
        if (rpm == 1800f) idle = -1f;
        Assert.Equal(idle, V(l, EngineSoundLayer.Idle), 4);
        Assert.Equal(lowOff, V(l, EngineSoundLayer.LowOff), 4);
        Assert.Equal(lowOn, V(l, EngineSoundLayer.LowOn), 4);
        Assert.Equal(medOff, V(l, EngineSoundLayer.MedOff), 4);
        Assert.Equal(medOn, V(l, EngineSoundLayer.MedOn), 4);
        Assert.Equal(highOff, V(l, EngineSoundLayer.HighOff), 4);
        Assert.Equal(highOn, V(l, EngineSoundLayer.HighOn), 4);
    }

    [Fact]
    public void EachLayersPitchRisesWithEngineSpeed()
    {
        var layers = new[] { EngineSoundLayer.Idle, EngineSoundLayer.LowOn, EngineSoundLayer.MedOn, EngineSoundLayer.HighOn, EngineSoundLayer.Limiter, EngineSoundLayer.Turbo };
        var last = new float[9];
        // Negative infinity lets the first pitch read for each layer pass the comparison.
        Array.Fill(last, float.NegativeInfinity);
        // Sweep over a band where every layer is audible at some point; compare only updated layers.
        for (float rpm = 100f; rpm <= 6000f; rpm += 100f)
        {
            // A new array per speed brings the -1 marks back, so a layer that this call leaves
            // alone can be told from one it updated.
            var l = AllPresent();
            EngineSoundMixer.Mix(Curves(), rpm, 6000f, 1f, true, true, l);
            foreach (var layer in layers)
            {
                float p = l[(int)layer].Pitch;
                // A negative pitch is the mark for untouched. Comparing it would look like a fall
                // in pitch.
                if (p < 0f) continue;
                Assert.True(p >= last[(int)layer], $"{layer} pitch fell at {rpm}");
                last[(int)layer] = p;
            }
        }
    }

    [Fact]
    public void TheLimiterDucksTheHighOnLoadLayerFromTheNextFrame()
    {
        var l = AllPresent();
        l[(int)EngineSoundLayer.Limiter].Volume = 0f;
        // x = 0.96: limiter curve 0.8, high curve 0.92.
        EngineSoundMixer.Mix(Curves(), 5760f, 6000f, 1f, revLimiterAllowed: true, turbo: false, l);
        // The limiter is at (0.96 - 0.8) / 0.2 = 0.8 after this call, yet HighOn is at its full
        // 0.92 because it was mixed with the limiter's earlier volume of 0.
        Assert.Equal(0.8f, V(l, EngineSoundLayer.Limiter), 4);
        Assert.Equal(0.92f, V(l, EngineSoundLayer.HighOn), 4);
        // The same input again now finds the limiter at 0.8, so HighOn drops to 0.92 * (1 - 0.8) =
        // 0.184.
        EngineSoundMixer.Mix(Curves(), 5760f, 6000f, 1f, revLimiterAllowed: true, turbo: false, l);
        Assert.Equal(0.92f * 0.2f, V(l, EngineSoundLayer.HighOn), 4);

        // Release lags in the same way: this call silences the limiter, and HighOn is checked only
        // after one more call has read that 0.
        EngineSoundMixer.Mix(Curves(), 5760f, 6000f, 1f, revLimiterAllowed: false, turbo: false, l);
        Assert.Equal(0f, V(l, EngineSoundLayer.Limiter));
        EngineSoundMixer.Mix(Curves(), 5760f, 6000f, 1f, revLimiterAllowed: false, turbo: false, l);
        Assert.Equal(0.92f, V(l, EngineSoundLayer.HighOn), 4);
    }

    [Fact]
    public void TurboSoundsOnlyWhenFittedAndAboveItsThreshold()
    {
        // The calls share one array, so their order matters. Below the threshold the layer is left
        // at -1, whereas a vehicle without a turbo has it actively set to 0, and that would hide
        // the mark if it came first.
        var l = AllPresent();
        EngineSoundMixer.Mix(Curves(), 300f, 6000f, 1f, false, turbo: true, l);      // x = 0.05: curve below 0.05
        Assert.Equal(-1f, V(l, EngineSoundLayer.Turbo));
        EngineSoundMixer.Mix(Curves(), 3000f, 6000f, 1f, false, turbo: false, l);
        Assert.Equal(0f, V(l, EngineSoundLayer.Turbo));
        EngineSoundMixer.Mix(Curves(), 3000f, 6000f, 0.5f, false, turbo: true, l);
        Assert.Equal(0.25f, V(l, EngineSoundLayer.Turbo), 4);
        Assert.Equal(1.5f, l[(int)EngineSoundLayer.Turbo].Pitch, 4);
    }

    [Fact]
    public void MissingSourcesAreSkippedAndABrokenLimitReadsAsRest()
    {
        var l = AllPresent();
        // At x = 0.5 and full load LowOn would be written as 1, so a 0 there shows that the
        // missing source was skipped. LowOff is still mixed: its 0 is 1 * (1 - 1), not the -1 it
        // started with.
        l[(int)EngineSoundLayer.LowOn] = new EngineSoundLevel(false);
        l[(int)EngineSoundLayer.Limiter] = new EngineSoundLevel(false);
        EngineSoundMixer.Mix(Curves(), 3000f, 6000f, 1f, true, false, l);
        Assert.Equal(0f, V(l, EngineSoundLayer.LowOn));
        Assert.Equal(0f, V(l, EngineSoundLayer.LowOff));

        // A limit of 0 gives position 0 instead of a division by zero, and a negative speed is
        // read by its size: 3000 / 6000 = 0.5.
        Assert.Equal(0f, EngineSoundMixer.CurvePosition(3000f, 0f));
        Assert.Equal(0.5f, EngineSoundMixer.CurvePosition(-3000f, 6000f));
    }
}
