/*
 * Checks the formulas of VehicleCondition by direct calls, with no world, vehicle or waiting. They
 * cover damage from a hit, heating and cooling, tuning, the effect of health on power, upgrade
 * sums and grip. Most rows sit at or near a limit, where a changed comparison or clamp shows
 * first. The upgrade test reads its expected values from PowerParts, so it follows changes to that
 * table, while the other expected numbers are written out here.
 */
using Backtrail.Platform;
using Backtrail.Game;

namespace Backtrail.Game.Tests.Vehicle;

public class VehicleConditionTests
{
    static readonly Vector3 Up = Vec3.Up;

    // impulse direction (x, y, z) × magnitude, networked, max force, durability, halved -> damage
    [Theory]
    [InlineData(0f, -1f, 0f, 20000f, false, 20000f, 0, false, 10f)]     // roll onto the roof, full hit
    [InlineData(0f, -1f, 0f, 40000f, false, 20000f, 0, false, 10f)]     // harder than full still 10
    [InlineData(0f, -1f, 0f, 20000f, false, 20000f, 0, true, 5f)]       // multiplayer / stunt park
    [InlineData(1f, 0f, 0f, 10000f, false, 20000f, 0, false, 5f)]       // side hit at half force
    [InlineData(1f, 0f, 0f, 10000f, false, 20000f, 4, false, 4.8f)]     // durability 4 takes 4 % off
    [InlineData(0f, 1f, 0f, 90000f, false, 20000f, 0, false, 0f)]       // bottoming out along up
    [InlineData(0.3f, 1f, 0f, 90000f, false, 20000f, 0, false, 0f)]     // ~16.7 degrees off up: still nothing
    [InlineData(0.4f, 1f, 0f, 90000f, false, 20000f, 0, false, 10f)]    // ~21.8 degrees: counts
    [InlineData(1f, 0f, 0f, 99f, false, 20000f, 0, false, 0f)]          // soft hit below 100
    [InlineData(1f, 0f, 0f, 100f, false, 20000f, 0, false, 0.05f)]      // 100 is enough
    [InlineData(1f, 0f, 0f, 20000f, true, 20000f, 0, false, 0f)]        // another player's vehicle
    [InlineData(1f, 0f, 0f, 20000f, false, 0f, 0, false, 0f)]           // no full-hit force: no damage
    public void HitDamageFollowsAngleImpulseAndDurability(float dx, float dy, float dz, float magnitude, bool networked,
        float maxForce, int durability, bool halved, float expected)
    {
        // The row's x, y and z give only a direction; normalizing them makes the magnitude column
        // the true length of the impulse.
        Vector3 impulse = Vec3.Normalize(new Vector3(dx, dy, dz)) * magnitude;
        // The 10 is the damage of a full hit. Half the full force gives 10000 / 20000 × 10 = 5,
        // and durability 4 takes 4 percent off that, leaving 4.8.
        float damage = VehicleCondition.HitDamage(Up, impulse, networked, maxForce, 10f, durability, halved);
        Assert.Equal(expected, damage, 3);
    }

    [Fact]
    public void ADegenerateImpulseCountsAsNoAngle()
    {
        // A zero vector has no direction to measure an angle from, and the result must still be a
        // plain 0.
        Assert.Equal(0f, VehicleCondition.HitDamage(Up, Vector3.Zero, false, 20000f, 10f, 0, false));
    }

    [Theory]
    [InlineData(true, true, true, 0.5f)]     // 4WD, lock, low range: +2.5 in, 2 out
    [InlineData(false, true, true, 0f)]      // lock and low in 2WD hold
    [InlineData(true, true, false, -0.5f)]
    [InlineData(false, false, false, -2f)]
    public void HeatBalancePerTickWithDefaults(bool fourWd, bool locked, bool low, float expected)
    {
        // The gains add up: 0.5 for four-wheel drive, 1 for a lock and 1 for low range. Lock and
        // low range alone give 2, which the cooling of 2 just cancels.
        float h = VehicleCondition.HeatStep(30f, fourWd, locked, low, 0.5f, 1f, 1f);
        float c = VehicleCondition.CoolStep(1f, 0);
        Assert.Equal(expected, h - c, 5);
    }

    [Fact]
    public void StandingStillNeverHeats()
    {
        // A speed of exactly 1 still counts as standing. Direction does not matter: -0.5 is too
        // slow, while -3 heats in full.
        Assert.Equal(0f, VehicleCondition.HeatStep(1f, true, true, true, 0.5f, 1f, 1f));
        Assert.Equal(0f, VehicleCondition.HeatStep(-0.5f, true, true, true, 0.5f, 1f, 1f));
        Assert.Equal(2.5f, VehicleCondition.HeatStep(-3f, true, true, true, 0.5f, 1f, 1f));
    }

    [Fact]
    public void TemperatureStaysBetweenZeroAndTheCeiling()
    {
        Assert.Equal(0f, VehicleCondition.NextTemperature(1f, 0f, 2f, 60f));
        // 59.9 + 2.5 - 2 would be 60.4 and is held at the ceiling; the line above would fall to -1
        // and is held at 0.
        Assert.Equal(60f, VehicleCondition.NextTemperature(59.9f, 2.5f, 2f, 60f));
        // A full-scale value of 0 gives an empty thermometer instead of a division by zero.
        Assert.Equal(0f, VehicleCondition.ThermometerRatio(10f, 0f));
        Assert.Equal(1f, VehicleCondition.ThermometerRatio(55f, 50f));
        Assert.Equal(0.5f, VehicleCondition.ThermometerRatio(25f, 50f));
    }

    [Theory]
    [InlineData(3f, 3f, 5f)]
    [InlineData(8f, 3f, -5f)]
    [InlineData(-7f, 3f, -15f)]
    [InlineData(40f, 3f, -15f)]
    public void TuningGainFallsFromFiveToMinusFifteen(float ratio, float perfect, float expected)
    {
        // The gain drops by 2 for each unit away from the perfect ratio, in either direction: 5
        // units off gives 5 - 10 = -5, and from 10 units on it stays at -15.
        Assert.Equal(expected, VehicleCondition.TuningPercent(ratio, perfect), 4);
    }

    [Theory]
    [InlineData(100f, 1f)]
    [InlineData(150f, 1f)]
    [InlineData(50f, 0.75f)]
    [InlineData(0f, 0.5f)]
    [InlineData(-20f, 0.5f)]
    public void HealthFactorKeepsHalfThePower(float health, float expected)
    {
        // Health is held between 0 and 100 and then maps onto 0.5 to 1, so 50 gives 0.75 and -20
        // is no worse than 0.
        Assert.Equal(expected, VehicleCondition.HealthFactor(health), 5);
    }

    [Theory]
    // A, health -> torque, speed with base 500 / 70 and boosts 1.1 / 1.3
    [InlineData(0f, 100f, 500f, 70f)]
    [InlineData(10f, 100f, 555f, 80.01f)]
    [InlineData(10f, 0f, 277.5f, 40.005f)]
    [InlineData(-30f, 100f, 350f, 49f)]   // negative percentages are not boosted
    public void LeveledPowerAppliesBoostsOnlyToGains(float percent, float health, float torque, float speed)
    {
        // Torque takes the first boost and speed takes both: 10 percent becomes 11 for torque,
        // giving 555, and 10 × 1.1 × 1.3 = 14.3 for speed, giving 80.01. Zero health then halves
        // the two results.
        var (t, s) = VehicleCondition.LeveledPower(percent, health, 500f, 70f, 1.1f, 1.3f);
        Assert.Equal(torque, t, 2);
        Assert.Equal(speed, s, 2);
    }

    [Fact]
    public void UpgradePercentSumsInstalledRowsAndSkipsMissingOnes()
    {
        var stages = new VehicleCondition.PowerStages(EngineBlock: 1, Head: 2, Valvetrain: 0, Weight: 1, Turbo: 0, Blower: 0);
        float expectedEngine = PowerParts.GetPart(VehicleType.Truck, PowerPartType.EngineBlock, 1)!.IncrementPercantage
                             + PowerParts.GetPart(VehicleType.Truck, PowerPartType.Head, 2)!.IncrementPercantage;
        // The weight row may be missing from the table, and then counts as 0 here just as it must
        // in the sum.
        float weight = PowerParts.GetPart(VehicleType.Truck, PowerPartType.Weight, 1)?.IncrementPercantage ?? 0f;
        Assert.Equal(expectedEngine + weight, VehicleCondition.UpgradePercent(VehicleType.Truck, stages, withWeight: true), 4);
        Assert.Equal(expectedEngine, VehicleCondition.UpgradePercent(VehicleType.Truck, stages, withWeight: false), 4);

        // Stages past the end of the table have no row; they must add nothing and not throw.
        var beyond = new VehicleCondition.PowerStages(99, 99, 99, 99, 99, 99);
        Assert.Equal(0f, VehicleCondition.UpgradePercent(VehicleType.Truck, beyond, withWeight: true));
    }

    [Theory]
    [InlineData(0f, 500f)]
    [InlineData(10f, 555f)]
    [InlineData(-30f, 350f)]
    public void DynoTorqueBoostsOnlyPositiveGains(float percent, float expected)
    {
        // Gives the same torque as LeveledPower at full health, but takes no health at all: 10
        // percent gives 555, and -30 gives 350 without a boost.
        Assert.Equal(expected, VehicleCondition.MaxTorque(500f, percent, 1.1f), 2);
    }

    [Fact]
    public void GripUpgradeScalesTheSurfaceFactor()
    {
        // The upgrade is a percentage on top of the surface, so 15 percent on a factor of 0.8
        // gives 0.92 and does not add 0.15 to it.
        Assert.Equal(0.8f * 1.15f, VehicleCondition.WheelGrip(15f, 0.8f), 5);
        Assert.Equal(1f, VehicleCondition.WheelGrip(0f, 1f));
    }
}
