using System.Globalization;
using Backtrail.Platform;

namespace Backtrail.Game;

/// <summary>
/// The garage's tuning slider: the track spans a value's full limits, the value is held inside the band the
/// bought stage opens (the ends outside it are shaded), real values may snap to an interval, and the label
/// reads the value's name, ": " and the value. Whole-number sliders are never held to a band.
/// The owning screen reads <see cref="Slider.Value"/> in its own handler of the same event, after this one,
/// and ignores changes while <see cref="SliderInitialized"/> is false (the set-up moving the track).
/// </summary>
public sealed class AdjustmentSlider : Component
{
    public Text? ValueNameText;
    public Slider? slider;
    public Image? MinClampImage, MaxClampImage;
    public bool SnapToInterval;
    public float Interval = 0.1f;
    public string ValueName = "";
    public bool SliderInitialized;
    public float minClamp, maxClamp;

    /// <summary>Binds the handler to the slider's event; the owner binds its own after this.</summary>
    public void Bind(Slider s)
    {
        slider = s;
        s.OnValueChanged.AddListener(_ => SliderValueChanged());
    }

    public void SetupFloatValue(string valueName, float MinValue, float MaxValue, float MinClamp, float MaxClamp, float CurrentValue)
    {
        SliderInitialized = false;
        ValueName = valueName ?? "";
        minClamp = MinClamp;
        maxClamp = MaxClamp;
        if (slider.IsAlive())
        {
            slider!.WholeNumbers = false;
            slider.MinValue = MinValue;
            slider.MaxValue = MaxValue;
            slider.Value = CurrentValue;
        }
        float range = MaxValue - MinValue;
        float lower = range == 0f || !float.IsFinite(range) ? 0f : Mathf.Clamp01((MinClamp - MinValue) / range);
        float upper = range == 0f || !float.IsFinite(range) ? 0f : Mathf.Clamp01((MaxClamp - MinValue) / range);
        if (MinClampImage.IsAlive()) MinClampImage!.FillAmount = lower;
        if (MaxClampImage.IsAlive()) MaxClampImage!.FillAmount = 1f - upper;
        UpdateLabel();
        SliderInitialized = true;
    }

    public void SetupIntValue(string valueName, int MinValue, int MaxValue, int MinClamp, int MaxClamp, int CurrentValue)
    {
        SliderInitialized = false;
        ValueName = valueName ?? "";
        minClamp = MinClamp;
        maxClamp = MaxClamp;
        if (slider.IsAlive())
        {
            slider!.WholeNumbers = true;
            slider.MinValue = MinValue;
            slider.MaxValue = MaxValue;
            slider.Value = CurrentValue;
        }
        if (MinClampImage.IsAlive()) MinClampImage!.FillAmount = 0f;
        if (MaxClampImage.IsAlive()) MaxClampImage!.FillAmount = 0f;
        UpdateLabel();
        SliderInitialized = true;
    }

    /// <summary>Holds a real value to the band (the change raises the event again), snaps it, and labels it.</summary>
    public void SliderValueChanged()
    {
        if (!SliderInitialized || !slider.IsAlive()) return;
        if (!slider!.WholeNumbers)
        {
            float v = slider.Value;
            if (v > maxClamp)
            {
                slider.Value = maxClamp;
                return;
            }
            if (v < minClamp)
            {
                slider.Value = minClamp;
                return;
            }
            // An interval of 0 (or below) would divide by zero: no snapping then.
            if (SnapToInterval && Interval > 0f)
            {
                float snapped = MathF.Round(v / Interval, MidpointRounding.ToEven) * Interval;
                if (snapped != v)
                {
                    slider.Value = snapped;
                    return;
                }
            }
        }
        UpdateLabel();
    }

    /// <summary>The label's number format: none for whole numbers, else by the band's top.</summary>
    public string GetDecimalPlaces()
    {
        if (slider.IsAlive() && slider!.WholeNumbers) return "F0";
        if (float.IsNaN(maxClamp)) return "F2";
        if (maxClamp <= 1f) return "F2";
        if (maxClamp <= 10f) return "F1";
        return "F0";
    }

    void UpdateLabel()
    {
        if (!ValueNameText.IsAlive()) return;
        float v = slider.IsAlive() ? slider!.Value : 0f;
        ValueNameText!.Value = ValueName + ": " + v.ToString(GetDecimalPlaces(), CultureInfo.InvariantCulture);
    }
}

/// <summary>A plain slider companion: step buttons and the value shown cut to a number of decimals.</summary>
public sealed class SliderController : Component
{
    public Slider? slider;
    public float step = 0.1f;
    public Text? valueDisplayText;
    public int digitsAfterPoint = 1;

    protected override void Start()
    {
        slider = GetComponent<Slider>();
        slider?.OnValueChanged.AddListener(_ => UpdateValueDisplay());
        UpdateValueDisplay();
    }

    public void UpdateValueDisplay()
    {
        if (!slider.IsAlive() || !valueDisplayText.IsAlive()) return;
        valueDisplayText!.Value = Display(slider!.Value, digitsAfterPoint);
    }

    /// <summary>The value rounded to the digits (halves to even), in its shortest form.</summary>
    public static string Display(float value, int digits)
    {
        double scale = Math.Pow(10, Math.Clamp(digits, 0, 7));
        double v = Math.Round(value * scale, MidpointRounding.ToEven) / scale;
        return ((float)v).ToString(CultureInfo.InvariantCulture);
    }

    public void IncreaseValue()
    {
        if (slider.IsAlive()) slider!.Value += step;
    }

    public void DecreaseValue()
    {
        if (slider.IsAlive()) slider!.Value -= step;
    }
}
