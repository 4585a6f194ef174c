namespace Backtrail.Game;

/// <summary>
/// Upgrade stages run from 0 (stock) to 4; one-step items stop at 1. A catalogue row of stage s prices the
/// step from s - 1 to s. Each stage opens a further fifth of the way from a tuning value's default to each
/// of its limits, so the last stage opens the whole range. Whole-number values are never narrowed.
/// </summary>
public static class UpgradeStages
{
    public const int Stock = 0;
    public const int Last = 4;

    /// <summary>
    /// The window a float tuning value may take at <paramref name="stage"/>: from
    /// def - (def - min) / 5 * (stage + 1) to def + (max - def) / 5 * (stage + 1).
    /// A stage below stock counts as stock (a narrower or inverted window would trap the value), and the
    /// last stage or above gives exactly min..max, free of rounding.
    /// </summary>
    public static (float Min, float Max) AllowedRange(float min, float max, float def, int stage)
    {
        if (stage >= Last)
            return (min, max);
        int steps = Math.Max(stage, Stock) + 1;
        return (def - (def - min) / 5f * steps, def + (max - def) / 5f * steps);
    }
}
