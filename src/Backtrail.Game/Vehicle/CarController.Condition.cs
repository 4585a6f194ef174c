/*
 * Keeps the vehicle's health, drivetrain temperature, tyre grip and motor power up to date. Hits,
 * water and overheating all lower CarHealth through VehicleCondition.Damaged, and UpdateMotorPower
 * feeds that health into the levelled torque and speed, so damage reaches those values the next
 * time it runs. Grip and power start from upgrade stages looked up by vehicle type. Values written
 * to a wheel need a closing call on that wheel: UpdateFriction for grip, OnValidate for curves.
 */
using Backtrail.Platform;

namespace Backtrail.Game;

// Health, heat, water, grip and motor power.
public partial class CarController
{
    /// <summary>Judges a fresh contact of the body for damage.</summary>
    void GotHit(Collision collision)
    {
        // Contacts made only by other colliders of the vehicle are ignored.
        if (collision == null || !HitsBody(collision)) return;
        // Hits between players' vehicles do no damage: the other side carries a networked view.
        bool networked = collision.GameObject.IsAlive() && collision.GameObject!.GetComponentInParent<NetworkVehicleView>() != null;
        bool halved = GameState.GameMode == GameMode.Multiplayer || GameState.SceneName == "StuntPark";
        float damage = VehicleCondition.HitDamage(Transform.Up, collision.Impulse, networked,
            MaximumHitDamageForce, MaximumHitDamage, DurabilityStage, halved);
        if (damage > 0f) CarHealth = VehicleCondition.Damaged(CarHealth, damage);
    }

    /// <summary>Whether any contact point of the collision lies on one of the body's own colliders.</summary>
    internal bool HitsBody(Collision collision)
    {
        // Colliders are compared by reference, and one match is enough. A contact without an own
        // collider is skipped.
        foreach (var contact in collision.Contacts)
        {
            var own = contact.ThisCollider;
            if (own == null) continue;
            foreach (var body in BodyColliders)
                if (ReferenceEquals(body, own)) return true;
        }
        return false;
    }

    void CheckOverheating()
    {
        // Heat comes from speed, from driving both axles, from either axle lock and from the low
        // range. The new temperature is stored before the damage check and the gauge, so both see
        // this call's value.
        float heat = VehicleCondition.HeatStep(Speed, FWD && RWD, FrontDiffLock || RearDiffLock, LowGear,
            FullWDTemperatureStep, DiffLockTemperatureStep, LowGearTemperatureStep);
        float cooling = VehicleCondition.CoolStep(CoolingStep, DurabilityStage);
        DrivetrainTemperature = VehicleCondition.NextTemperature(DrivetrainTemperature, heat, cooling, MaxTemperature);
        // Damage needs a temperature strictly above the limit and repeats on each call while it
        // stays there. The gauge is scaled to this same limit, not to MaxTemperature.
        if (DrivetrainTemperature > DamageTemperature) DoOverheatDamage(OverheatDamage);
        if (carUIControl.IsAlive())
            carUIControl!.UpdateThermometer(VehicleCondition.ThermometerRatio(DrivetrainTemperature, DamageTemperature));
    }

    void CheckWaterDamage()
    {
        var surface = surfaceManager;
        if (!surface.IsAlive() || !surface!.IsCarInWater() || HasSnorkel) return;
        // Without a waterline marker the vehicle has no known damage height.
        if (!DamageWaterline.IsAlive()) return;
        // The index comes from the surface manager, so it is checked against the current mesh list
        // before use.
        int index = surface.WhatWaterMeshIsCarOn();
        var meshes = surface.WaterMeshes;
        if (meshes == null || index < 0 || index >= meshes.Count || !meshes[index].IsAlive()) return;
        // The mesh's own height counts as the water surface: with the marker at 1.8, water at 2.0
        // does damage and water at 1.8 does none. The damage repeats on each call.
        if (meshes[index].Transform.Position.Y > DamageWaterline!.Position.Y) DoWaterDamage(WaterDamage);
    }

    void DoWaterDamage(float value) => TakeConditionDamage(value, "Water damage!");

    void DoOverheatDamage(float value) => TakeConditionDamage(value, "Overheating!");

    /// <summary>
    /// Common end of water and heat damage. Health is lowered even when there is no UI or camera to
    /// show it.
    /// </summary>
    void TakeConditionDamage(float value, string message)
    {
        CarHealth = VehicleCondition.Damaged(CarHealth, value);
        if (carUIControl.IsAlive()) carUIControl!.ShowNotification(message, false);
        var camera = CameraController.Instance;
        if (camera.IsAlive()) camera!.Shake();
    }

    void UpdateFriction()
    {
        var surface = surfaceManager;
        if (!surface.IsAlive()) return;
        var data = DataManager;
        // Without vehicle data the upgrade share is 0, and the wheels still get the grip of
        // surface and tyre.
        float grip = data == null ? 0f : VehicleCondition.PartPercent(data.vehicleType, PowerPartType.Grip, GripStage);
        for (int i = 0; i < wheels.Count; i++)
        {
            var wc = wheels[i]?.wc;
            if (!wc.IsAlive()) continue;
            // Wheels 0 and 1 take the front tyres; index 2 and up, a third axle included, takes
            // the rear ones.
            int tire = i <= 1 ? FrontInstalledTiresID : RearInstalledTiresID;
            wc!.surfaceFrictionCoefficient = VehicleCondition.WheelGrip(grip, surface!.GetTireFriction(i, tire));
            wc.UpdateFriction();
        }
    }

    /// <summary>Copies the tire curves and spring curves of each axle into its wheels.</summary>
    void SetupFrictionValues()
    {
        for (int i = 0; i < wheels.Count; i++)
        {
            var wc = wheels[i]?.wc;
            if (!wc.IsAlive()) continue;
            var f = i <= 1 ? FrontFriction : RearFriction;
            // A missing friction set or spring curve leaves the wheel's present values in place.
            if (f != null)
            {
                wc!.f_extSlip = f.f_ExtremumSlip;
                wc.f_extVal = f.f_ExtremumValue;
                wc.f_asSlip = f.f_AsymptoteSlip;
                wc.f_asVal = f.f_AsymptoteValue;
                wc.f_tailVal = f.f_TailValue;
                wc.s_extSlip = f.s_ExtremumSlip;
                wc.s_extVal = f.s_ExtremumValue;
                wc.s_asSlip = f.s_AsymptoteSlip;
                wc.s_asVal = f.s_AsymptoteValue;
                wc.s_tailVal = f.s_TailValue;
            }
            var spring = i <= 1 ? frontSpringCurve : rearSpringCurve;
            if (spring != null) wc!.SpringCurve = spring;
            // The wheel hands the new curves to its collider only when it re-validates.
            wc!.OnValidate();
        }
    }

    /// <summary>Takes all grip from the wheels (the suspension test room).</summary>
    public void SetZeroFriction() => SetAllFriction(0f);

    /// <summary>Gives the wheels their plain grip back.</summary>
    public void SetDefaultFriction() => SetAllFriction(1f);

    /// <summary>
    /// The surface coefficient lasts only until the controller's UpdateFriction next writes it;
    /// that method does not touch the forward and side ones.
    /// </summary>
    void SetAllFriction(float value)
    {
        foreach (var w in wheels)
        {
            var wc = w?.wc;
            if (!wc.IsAlive()) continue;
            wc!.surfaceFrictionCoefficient = value;
            wc.forwardFrictionCoefficient = value;
            wc.sideFrictionCoefficient = value;
            wc.UpdateFriction();
        }
    }

    VehicleCondition.PowerStages InstalledPowerStages =>
        new(EngineBlockStage, HeadStage, ValvetrainStage, WeightStage, TurboStage, BlowerStage);

    // Re-validation can come before set-up has found the companions.
    VehicleDataManager? DataManager => vehicleDataManager.IsAlive() ? vehicleDataManager : GetComponent<VehicleDataManager>();

    void UpdateMotorPower()
    {
        var data = DataManager;
        if (data == null) return;
        var type = data.vehicleType;
        // Tuning and upgrade shares are added, not multiplied: 5 for fuel, 5 for timing and 30 for
        // upgrades give 40.
        float tuning = VehicleCondition.TuningPercent(FuelRatio, PerfectFuelRatio) + VehicleCondition.TuningPercent(TimingRatio, PerfectTimingRatio);
        FinalTorquePercentage = VehicleCondition.UpgradePercent(type, InstalledPowerStages, withWeight: true) + tuning;
        (LeveledMaxTorque, LeveledMaxSpeed) = VehicleCondition.LeveledPower(FinalTorquePercentage, CarHealth, BaseTorque, BaseMaxSpeed,
            ModsAdditionalBoost, ModsMaxSpeedBoost);
        // A tracked vehicle's top gear is set to 9 on each call, replacing whatever the engine
        // held.
        if (tankController.IsAlive() && engine.IsAlive()) engine!.TopGear = 9f;
    }

    /// <summary>The torque the upgrades and tuning give, before health (the dyno's reading).</summary>
    public float GetMaxTorque()
    {
        var data = DataManager;
        if (data == null) return 0f;
        var type = data.vehicleType;
        // The weight stage is left out here, while UpdateMotorPower counts it, so the two totals
        // can differ for the same upgrades.
        float c = VehicleCondition.UpgradePercent(type, InstalledPowerStages, withWeight: false)
                + VehicleCondition.TuningPercent(FuelRatio, PerfectFuelRatio) + VehicleCondition.TuningPercent(TimingRatio, PerfectTimingRatio);
        return VehicleCondition.MaxTorque(BaseTorque, c, ModsAdditionalBoost);
    }
}
