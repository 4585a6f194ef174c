/*
 * Pins the thresholds of the rules that turn wheel and vehicle state into skid volume, rumble, hit
 * sounds and smoke. The rules are static and get their whole state as arguments, so no test here
 * needs a physics world.
 */
using Backtrail.Game;

namespace Backtrail.Game.Tests.Vehicle;

public class VehicleEffectRulesTests
{
    /// <summary>
    /// The rows fit two ramps, speed from 1 to 7 and slip from 0.3 to 1: (4 - 1) / 6 = 0.5 and
    /// (0.65 - 0.3) / 0.7 = 0.5. The sign of the speed does not matter.
    /// </summary>
    [Theory]
    [InlineData(1f, 1f, 0f)]
    [InlineData(0.5f, 1f, 0f)]
    [InlineData(7f, 0.3f, 0f)]
    [InlineData(7f, 1f, 1f)]
    [InlineData(-7f, 1f, 1f)]
    [InlineData(4f, 1f, 0.5f)]
    [InlineData(20f, 0.65f, 0.5f)]
    public void SkidVolumeBySpeedAndSlip(float speed, float slip, float expected)
    {
        Assert.Equal(expected, VehicleEffectRules.SkidVolume(speed, slip, 1f), 4);
    }

    /// <summary>
    /// Speed 10 gives half and 30 is capped at 1, whichever way the vehicle moves.
    /// </summary>
    [Theory]
    [InlineData(10f, true, 0.5f)]
    [InlineData(30f, true, 1f)]
    [InlineData(-10f, true, 0.5f)]
    [InlineData(30f, false, 0f)]
    public void RumbleBySpeedOnlyOnTheGround(float speed, bool grounded, float expected)
    {
        Assert.Equal(expected, VehicleEffectRules.RumbleFactor(speed, grounded), 4);
    }

    [Fact]
    public void SlipLevelTakesTheCombinedSlipOfTheWheelsThatSlipMost()
    {
        var wheels = new (bool, float, float)[] { (true, 0.2f, 0.5f), (true, 0.4f, 0.6f), (false, 3f, 3f), (true, 0.5f, 0.9f) };
        // 0.2 > 0 → 0.5; 0.4 not > 0.5; airborne skipped; 0.5 not > 0.6 → stays at 0.5.
        Assert.Equal(0.5f, VehicleEffectRules.SlipLevel(wheels));
        Assert.Equal(0f, VehicleEffectRules.SlipLevel(ReadOnlySpan<(bool, float, float)>.Empty));
    }

    [Theory]
    [InlineData(10f, 9.7f, 3000f, true, false)]   // 0.3 s after the last hit
    [InlineData(10f, 9.5f, 3000f, true, true)]
    [InlineData(10f, 5f, 1999f, true, false)]     // too soft
    [InlineData(10f, 5f, 2000f, false, false)]    // not on the body
    public void HitSoundGating(float now, float last, float impulse, bool onBody, bool sounds)
    {
        Assert.Equal(sounds, VehicleEffectRules.HitSounds(now, last, impulse, 2000f, onBody));
    }

    /// <summary>
    /// Throttle counts by its size, so -1 smokes too, and the speed limit is exclusive: 9.9 smokes,
    /// 10 does not.
    /// </summary>
    [Theory]
    [InlineData(true, 1f, 0f, true)]
    [InlineData(true, -1f, 9.9f, true)]
    [InlineData(true, 1f, 10f, false)]
    [InlineData(true, 0.99f, 0f, false)]
    [InlineData(false, 1f, 0f, false)]
    public void OnlyADieselAtFullThrottleBelowTenSmokes(bool diesel, float throttle, float speed, bool smokes)
    {
        Assert.Equal(smokes, VehicleEffectRules.Smokes(diesel, throttle, speed));
    }
}
