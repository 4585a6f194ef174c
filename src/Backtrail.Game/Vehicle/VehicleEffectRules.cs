using Backtrail.Platform;

namespace Backtrail.Game;

/// <summary>The arithmetic behind a vehicle's surface sounds, hit sound and exhaust smoke.</summary>
internal static class VehicleEffectRules
{
    /// <summary>Game seconds that must pass after a hit sound before the next one.</summary>
    public const float HitSoundInterval = 0.5f;
    /// <summary>Exhaust smoke only below this speed (speed units).</summary>
    public const float SmokeMaxSpeed = 10f;

    /// <summary>Skid loudness over speed: silent up to 1, full from 7.</summary>
    public static float SkidFactor(float speed) => Mathf.Clamp01((MathF.Abs(speed) - 1f) / 6f);

    /// <summary>Rumble and splash loudness over speed: full from 20, none in the air.</summary>
    public static float RumbleFactor(float speed, bool grounded) => grounded ? MathF.Min(MathF.Abs(speed) / 20f, 1f) : 0f;

    /// <summary>
    /// Skid volume for a slip level: silent at 0.3 or less, full at 1 and speed 7, scaled by the source's maximum.
    /// </summary>
    public static float SkidVolume(float speed, float slipLevel, float maxVolume) =>
        Mathf.Clamp01(SkidFactor(speed) * (slipLevel - 0.3f) / 0.7f) * maxVolume;

    /// <summary>
    /// The slip level of a set of wheels: every grounded wheel whose longitudinal slip exceeds the level so far
    /// raises the level to its combined slip.
    /// </summary>
    public static float SlipLevel(ReadOnlySpan<(bool grounded, float longSlip, float commonSlip)> wheels)
    {
        float level = 0f;
        foreach (var w in wheels)
            if (w.grounded && w.longSlip > level) level = w.commonSlip;
        return level;
    }

    /// <summary>Whether a hit sounds: hard enough, on the body, and not too soon after the last one.</summary>
    public static bool HitSounds(float now, float lastHitTime, float impulse, float minImpulse, bool onBody) =>
        onBody && impulse >= minImpulse && !(now < lastHitTime + HitSoundInterval);

    /// <summary>Whether a diesel puffs smoke: full throttle at low speed.</summary>
    public static bool Smokes(bool diesel, float throttle, float speed) =>
        diesel && MathF.Abs(throttle) == 1f && MathF.Abs(speed) < SmokeMaxSpeed;

    /// <summary>Whether a wheel's suspension moved hard enough in one step to knock.</summary>
    public static bool Bumps(float deltaCompression, float minWheelBumpValue, bool grounded) =>
        deltaCompression > minWheelBumpValue * 0.1f && grounded;
}
