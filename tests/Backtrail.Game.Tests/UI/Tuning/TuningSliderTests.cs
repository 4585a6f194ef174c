/*
 * Checks the garage's adjustment slider through its setup calls, its moves and the values its
 * owner would store, and then a separate companion that labels a plain slider. Most tests build
 * their slider with Make, whose callback appends each value to _stored, so a test can compare what
 * is shown with what would be saved. Setup must come before any move, since values are recorded
 * only once the slider says it is initialized.
 */
using Backtrail.Game;
using Backtrail.Game.Tests.Core;
using Backtrail.Platform;

namespace Backtrail.Game.Tests.UI.Tuning;

/// <summary>The garage's tuning slider: its band, shading, snapping and label, and the plain slider companion.</summary>
public sealed class TuningSliderTests : TestWorld
{
    readonly List<float> _stored = new();

    AdjustmentSlider Make()
    {
        var canvas = UiKit.Canvas("Canvas");
        // The callback captures this variable before it is assigned, so it may run only after
        // TuningSlider has returned; an earlier call would meet null.
        AdjustmentSlider? made = null;
        // The owner's handler stores what the slider holds after its own handler ran, as the screens do.
        made = TuningScreens.TuningSlider((RectTransform)canvas.Transform, "Slider", 0, 0, 800, () =>
        {
            if (made!.SliderInitialized) _stored.Add(made.slider!.Value);
        });
        return made;
    }

    [Fact]
    public void AFloatValueIsHeldToItsBandAndWhatTheLabelShowsIsWhatTheOwnerStores()
    {
        var s = Make();
        s.SetupFloatValue("Travel", 0.1f, 0.7f, 0.26f, 0.38f, 0.3f);
        // The shaded ends are shares of the whole range: (0.26 - 0.1) / 0.6 = 0.2667 below the
        // band and (0.7 - 0.38) / 0.6 = 0.5333 above it.
        Assert.Equal(0.2667f, s.MinClampImage!.FillAmount, 3);
        Assert.Equal(0.5333f, s.MaxClampImage!.FillAmount, 3);
        Assert.Equal("Travel: 0.30", s.ValueNameText!.Value);
        Assert.Empty(_stored);

        s.slider!.Value = 0.5f;
        Assert.Equal(0.38f, s.slider.Value, 5);
        Assert.Equal("Travel: 0.38", s.ValueNameText.Value);
        // Only the last entry is compared, so the test doesn't depend on how many callbacks one
        // move raises.
        Assert.Equal(0.38f, _stored[^1], 5);
        s.slider.Value = 0.05f;
        Assert.Equal(0.26f, s.slider.Value, 5);
        Assert.Equal(0.26f, _stored[^1], 5);
    }

    [Fact]
    public void ASetUpValueOutsideTheBandIsShownAsItIsUntilMoved()
    {
        var s = Make();
        s.SetupFloatValue("Travel", 0.1f, 0.7f, 0.26f, 0.38f, 0.6f);
        Assert.Equal(0.6f, s.slider!.Value, 5);
        Assert.Empty(_stored);
    }

    /// <summary>
    /// The edges belong to the finer format: 10 still gets one decimal and 1 still gets two. NaN is
    /// neither above nor below any number, and two decimals are expected for it.
    /// </summary>
    [Theory]
    [InlineData(3.2f, "F1")]
    [InlineData(26000f, "F0")]
    [InlineData(1f, "F2")]
    [InlineData(10f, "F1")]
    [InlineData(0.38f, "F2")]
    [InlineData(float.NaN, "F2")]
    public void TheLabelsDecimalsFollowTheBandsTop(float maxClamp, string format)
    {
        var s = Make();
        s.SetupFloatValue("V", 0f, 30000f, 0f, maxClamp, 0f);
        Assert.Equal(format, s.GetDecimalPlaces());
    }

    /// <summary>
    /// With an interval of 0.5, 1.25 is 2.5 steps and goes to 2, giving 1.0, while 1.75 is 3.5
    /// steps and goes to 4, giving 2.0. -2.3 is -4.6 steps, no tie, and goes to -5.
    /// </summary>
    [Theory]
    [InlineData(1.25f, 1.0f)]
    [InlineData(1.75f, 2.0f)]
    [InlineData(-2.3f, -2.5f)]
    public void SnappingGoesToTheNearestIntervalWithHalvesToEven(float dragged, float snapped)
    {
        var s = Make();
        s.SnapToInterval = true;
        s.Interval = 0.5f;
        s.SetupFloatValue("Fuel ratio", -10f, 10f, -10f, 10f, 0f);
        s.slider!.Value = dragged;
        Assert.Equal(snapped, s.slider.Value, 5);
        Assert.Equal(snapped, _stored[^1], 5);
    }

    [Fact]
    public void AWholeNumberSliderMovesOverItsWholeRangeWhateverTheBand()
    {
        var s = Make();
        // The band here is the single value 1, yet nothing is shaded and 2 is accepted.
        s.SetupIntValue("Shocks", 0, 2, 1, 1, 0);
        Assert.Equal((0f, 0f), (s.MinClampImage!.FillAmount, s.MaxClampImage!.FillAmount));
        s.slider!.Value = 2f;
        Assert.Equal(2f, s.slider.Value);
        Assert.Equal("Shocks: 2", s.ValueNameText!.Value);
        Assert.Equal("F0", s.GetDecimalPlaces());
    }

    [Fact]
    public void AnEmptyRangeShadesTheWholeUpperEnd()
    {
        // With top and bottom equal, a share of the range would be zero divided by zero, so the
        // fills need fixed results: 0 below and 1 above.
        var s = Make();
        s.SetupFloatValue("Axis width", 0f, 0f, 0f, 0f, 0f);
        Assert.Equal((0f, 1f), (s.MinClampImage!.FillAmount, s.MaxClampImage!.FillAmount));
    }

    /// <summary>
    /// Ties go to the even digit, so 0.25 shows 0.2 and 0.75 shows 0.8; a whole value shows no
    /// decimals.
    /// </summary>
    [Theory]
    [InlineData(0.25f, 1, "0.2")]
    [InlineData(0.75f, 1, "0.8")]
    [InlineData(2.0f, 1, "2")]
    [InlineData(1.234f, 2, "1.23")]
    public void TheSliderCompanionShowsTheValueCutToItsDigits(float value, int digits, string shown)
    {
        var go = new GameObject("Companion", typeof(RectTransform));
        var slider = go.AddComponent<Slider>();
        // A top of 10 leaves room for the largest value plus the step of 1 taken at the end.
        slider.MaxValue = 10f;
        var c = go.AddComponent<SliderController>();
        c.digitsAfterPoint = digits;
        c.valueDisplayText = go.AddComponent<Text>();
        Host.Step(1);
        slider.Value = value;
        Assert.Equal(shown, c.valueDisplayText.Value);
        c.step = 1f;
        c.IncreaseValue();
        Assert.Equal(value + 1f, slider.Value, 4);
    }
}
