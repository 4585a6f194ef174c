using Backtrail.Platform;

namespace Backtrail.Game;

/// <summary>
/// Grip of a tire over slip: maps a slip ratio (0 to 1) to a friction multiplier through four keys
/// (nothing at no slip, the peak, the asymptote and the tail at full slip) joined by flat-ended eases.
/// A curve does not change after it is built; a wheel whose grip parameters change gets new curves.
/// </summary>
public sealed class CustomWheelFrictionCurve
{
    /// <summary>The curve that is evaluated; owned by this object.</summary>
    public readonly KeyedCurve curveData;
    public float extSlip;
    public float extVal;
    public float asSlip;
    public float asVal;
    public float tailVal;
    /// <summary>The four keys written into <see cref="curveData"/>.</summary>
    public readonly Keyframe[] keyframes;

    public CustomWheelFrictionCurve(float extSlip, float extVal, float asSlip, float asVal, float tailVal)
    {
        keyframes = new Keyframe[4];
        curveData = new KeyedCurve();
        this.extSlip = extSlip;
        this.extVal = extVal;
        this.asSlip = asSlip;
        this.asVal = asVal;
        this.tailVal = tailVal;
        setupCurve();
    }

    /// <summary>Rebuilds the curve from the five parameters. A key at a slip the curve already holds is
    /// refused, so the earlier key wins: the (0, 0) key over a peak at 0, the asymptote over a tail at 1.</summary>
    public void setupCurve()
    {
        keyframes[0] = new Keyframe(0f, 0f);
        keyframes[1] = new Keyframe(extSlip, extVal);
        keyframes[2] = new Keyframe(asSlip, asVal);
        keyframes[3] = new Keyframe(1f, tailVal);
        for (int i = curveData.Length - 1; i >= 0; i--) curveData.RemoveKey(i);
        for (int i = 0; i < keyframes.Length; i++) curveData.AddKey(keyframes[i]);
    }

    /// <summary>
    /// <paramref name="current"/> when it was built from these same parameters, else a new curve from them: a
    /// wheel handed its unchanged grip again (every surface check) keeps the curve it has instead of making garbage.
    /// </summary>
    public static CustomWheelFrictionCurve Reuse(CustomWheelFrictionCurve? current, float extSlip, float extVal, float asSlip, float asVal, float tailVal)
        => current != null && current.extSlip.Equals(extSlip) && current.extVal.Equals(extVal) && current.asSlip.Equals(asSlip)
            && current.asVal.Equals(asVal) && current.tailVal.Equals(tailVal)
            ? current
            : new CustomWheelFrictionCurve(extSlip, extVal, asSlip, asVal, tailVal);

    /// <summary>The multiplier at min(|slip|, 1).</summary>
    public float evaluate(float slipRatio) => curveData.Evaluate(MathF.Min(MathF.Abs(slipRatio), 1f));

    /// <summary>The larger of the peak and the asymptote value (the friction circle's share of this curve).</summary>
    public float max => asVal > extVal ? asVal : extVal;
}
