namespace Backtrail.Game;

/// <summary>
/// Default gear ratios and the limits the garage allows when tuning them. Gear id -1 is the low range,
/// 0 to 4 the forward gears. Each array property hands out a new array, so no caller can change the defaults.
/// </summary>
public static class GearsManager
{
    public static float[] DefaultGears => new[] { 3.0f, 1.4f, 0.9f, 0.7f, 0.55f };
    public static float[] GearsMinLimits => new[] { 0.1f, 0.1f, 0.1f, 0.1f, 0.1f };
    public static float[] GearsMaxLimits => new[] { 4.0f, 4.0f, 4.0f, 4.0f, 4.0f };

    public const float DefaultLowGear = 2f;
    public const float LowGearMinLimit = 0.1f;
    public const float LowGearMaxLimit = 4f;

    /// <summary>Final drive factor the engine applies to every ratio.</summary>
    public const float TopGear = 9f;

    public static float GetDefaultGear(int GearID) => GearID == -1 ? DefaultLowGear : Entry(DefaultGears, GearID);

    public static float GetMinLimit(int GearID) => GearID == -1 ? LowGearMinLimit : Entry(GearsMinLimits, GearID);

    public static float GetMaxLimit(int GearID) => GearID == -1 ? LowGearMaxLimit : Entry(GearsMaxLimits, GearID);

    // Ids past the last gear read the last entry; ids below -1 (no such gear) read the first instead of failing.
    static float Entry(float[] values, int gearId) => values[Math.Clamp(gearId, 0, values.Length - 1)];
}
