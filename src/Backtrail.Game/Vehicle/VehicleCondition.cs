using Backtrail.Platform;

namespace Backtrail.Game;

/// <summary>
/// The arithmetic of a vehicle's condition and power: hit damage, drivetrain heat, upgrade and tuning
/// percentages, and the torque and top speed they give. The vehicle controller feeds it its own fields.
/// </summary>
internal static class VehicleCondition
{
    /// <summary>Hits whose impulse leans less than this far from the vehicle's up direction do nothing.</summary>
    public const float MinHitAngle = 20f;
    /// <summary>Smallest impulse that can damage.</summary>
    public const float MinHitImpulse = 100f;

    /// <summary>
    /// Health lost by a hit. Hits from below along the up axis (bottoming out), soft hits and hits by other
    /// players' vehicles cost nothing; a hit of <paramref name="maximumHitDamageForce"/> or more costs the full
    /// <paramref name="maximumHitDamage"/>, less 1 % per durability stage, halved when <paramref name="halved"/>.
    /// </summary>
    public static float HitDamage(Vector3 vehicleUp, Vector3 impulse, bool otherIsNetworked,
        float maximumHitDamageForce, float maximumHitDamage, int durabilityStage, bool halved)
    {
        if (Vec3.Angle(vehicleUp, impulse) < MinHitAngle) return 0f;
        float magnitude = Vec3.Magnitude(impulse);
        if (!(magnitude >= MinHitImpulse) || otherIsNetworked) return 0f;
        float k = maximumHitDamageForce == 0f ? 0f : Mathf.Clamp01(magnitude / maximumHitDamageForce);
        float damage = k * maximumHitDamage * (1f - 0.01f * durabilityStage);
        if (halved) damage *= 0.5f;
        return MathF.Max(0f, damage);
    }

    /// <summary>Health after a loss, kept in 0..100.</summary>
    public static float Damaged(float health, float damage) => Mathf.Clamp(health - damage, 0f, 100f);

    /// <summary>Heat added in one surface tick: nothing at a standstill, else the sum of the strained set-ups.</summary>
    public static float HeatStep(float speed, bool fourWheelDrive, bool diffLocked, bool lowGear,
        float fullWdStep, float diffLockStep, float lowGearStep)
    {
        if (!(MathF.Abs(speed) > 1f)) return 0f;
        float h = 0f;
        if (fourWheelDrive) h += fullWdStep;
        if (diffLocked) h += diffLockStep;
        if (lowGear) h += lowGearStep;
        return h;
    }

    /// <summary>Cooling in one surface tick: the base step plus the same again less 1 % per durability stage.</summary>
    public static float CoolStep(float coolingStep, int durabilityStage) =>
        coolingStep + coolingStep * (1f - 0.01f * durabilityStage);

    /// <summary>The next temperature, kept in 0..max.</summary>
    public static float NextTemperature(float temperature, float heat, float cooling, float maxTemperature) =>
        Mathf.Clamp(temperature + heat - cooling, 0f, MathF.Max(0f, maxTemperature));

    /// <summary>The thermometer's reading, 0..1 of the damage temperature.</summary>
    public static float ThermometerRatio(float temperature, float damageTemperature) =>
        damageTemperature == 0f ? 0f : Mathf.Clamp01(temperature / damageTemperature);

    /// <summary>Tuning gain in percent: +5 when exact, falling linearly to -15 at a distance of 10 or more.</summary>
    public static float TuningPercent(float ratio, float perfectRatio) =>
        5f - 20f * MathF.Min(MathF.Abs(ratio - perfectRatio) / 10f, 1f);

    /// <summary>Power factor of health: 1 at full health down to 0.5 at none (or below).</summary>
    public static float HealthFactor(float health) => 0.5f + 0.5f * Mathf.Clamp01(health / 100f);

    /// <summary>The gain in percent of an upgrade at a stage; a missing row counts as 0.</summary>
    public static float PartPercent(VehicleType vehicleType, PowerPartType partType, int stage) =>
        PowerParts.GetPart(vehicleType, partType, stage)?.IncrementPercantage ?? 0f;

    /// <summary>The upgrade stages that feed the motor power.</summary>
    public readonly record struct PowerStages(int EngineBlock, int Head, int Valvetrain, int Weight, int Turbo, int Blower);

    /// <summary>Sum of the power upgrades; <paramref name="withWeight"/> includes the weight reduction.</summary>
    public static float UpgradePercent(VehicleType vehicleType, in PowerStages stages, bool withWeight)
    {
        float p = PartPercent(vehicleType, PowerPartType.EngineBlock, stages.EngineBlock)
                + PartPercent(vehicleType, PowerPartType.Head, stages.Head)
                + PartPercent(vehicleType, PowerPartType.Valvetrain, stages.Valvetrain);
        if (withWeight) p += PartPercent(vehicleType, PowerPartType.Weight, stages.Weight);
        p += PartPercent(vehicleType, PowerPartType.Turbo, stages.Turbo)
           + PartPercent(vehicleType, PowerPartType.Blower, stages.Blower);
        return p;
    }

    /// <summary>Torque and top speed after upgrades (A, in percent), boosts and health.</summary>
    public static (float torque, float maxSpeed) LeveledPower(float finalPercent, float health, float baseTorque,
        float baseMaxSpeed, float additionalBoost, float maxSpeedBoost)
    {
        float h = HealthFactor(health);
        float b = finalPercent >= 0f ? additionalBoost : 1f;
        float s = finalPercent >= 0f ? maxSpeedBoost : 1f;
        return (baseTorque * h * (1f + finalPercent * b / 100f), baseMaxSpeed * h * (1f + finalPercent * b * s / 100f));
    }

    /// <summary>The dyno's torque: engine upgrades (no weight) and tuning, boosted when positive, without health.</summary>
    public static float MaxTorque(float baseTorque, float enginePercent, float additionalBoost) =>
        baseTorque / 100f * (enginePercent * (enginePercent < 0f ? 1f : additionalBoost) + 100f);

    /// <summary>Grip factor of a wheel: the grip upgrade's percentage on top of the surface's factor.</summary>
    public static float WheelGrip(float gripPercent, float surfaceFriction) => (gripPercent + 100f) / 100f * surfaceFriction;
}
