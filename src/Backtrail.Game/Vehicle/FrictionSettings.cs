using Backtrail.Platform;

namespace Backtrail.Game;

/// <summary>
/// The parameters of one forward and one side tire curve. Vehicles hold one set for the front axle and one
/// for the rear; scene data may change the values.
/// </summary>
[Serializable]
public sealed class FrictionSettings
{
    public float f_ExtremumSlip;
    public float f_ExtremumValue;
    public float f_AsymptoteSlip;
    public float f_AsymptoteValue;
    public float f_TailValue;
    public float s_ExtremumSlip;
    public float s_ExtremumValue;
    public float s_AsymptoteSlip;
    public float s_AsymptoteValue;
    public float s_TailValue;

    public FrictionSettings()
    {
        f_ExtremumSlip = 0.06f;
        f_ExtremumValue = 1.2f;
        f_AsymptoteSlip = 0.065f;
        f_AsymptoteValue = 1.25f;
        f_TailValue = 0.7f;
        s_ExtremumSlip = 0.03f;
        s_ExtremumValue = 1f;
        s_AsymptoteSlip = 0.04f;
        s_AsymptoteValue = 1.05f;
        s_TailValue = 0.7f;
    }

    /// <summary>A new forward curve from the f_ values.</summary>
    public CustomWheelFrictionCurve CreateForwardCurve() =>
        new(f_ExtremumSlip, f_ExtremumValue, f_AsymptoteSlip, f_AsymptoteValue, f_TailValue);

    /// <summary>A new side curve from the s_ values.</summary>
    public CustomWheelFrictionCurve CreateSideCurve() =>
        new(s_ExtremumSlip, s_ExtremumValue, s_AsymptoteSlip, s_AsymptoteValue, s_TailValue);

    /// <summary>The forward curve every wheel builds for itself when it is created.</summary>
    internal static CustomWheelFrictionCurve DefaultForwardCurve() => new(0.06f, 1.2f, 0.065f, 1.25f, 0.7f);

    /// <summary>The side curve every wheel builds for itself when it is created.</summary>
    internal static CustomWheelFrictionCurve DefaultSideCurve() => new(0.03f, 1f, 0.04f, 1.05f, 0.7f);
}
