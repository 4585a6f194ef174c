using Backtrail.Platform;

namespace Backtrail.Game;

// Seams of the vehicle controller that the physics-step aids (centre of mass, drift hold, air control,
// flips, anti-roll, trailer loading) and the vehicle condition (damage, heat, water, grip, motor power) fill.
// This file holds their minimal forms so the vehicle drives; CarController.Aids.cs and
// CarController.Condition.cs replace it as a whole. Callers, for orientation:
//   set-up (Start):        MeasureLowestPoint, SetCalculatedCOM (wheeled only), SetupFrictionValues
//   every frame (Update):  UpdateTrailerLoading (display present and in a room), FollowCenterOfMass (wheeled only)
//   surface-data tick:     UpdateMotorPower, CheckOverheating, then with a surface service CheckWaterDamage, UpdateFriction
//   OnValidate:            SetupFrictionValues, UpdateMotorPower
//   physics step:          PhysicsStep(h), only while vehicleIsActive
//   first body contact:    GotHit(collision)
// RepairVehicle lives with the commands (CarController.Input.cs).
public partial class CarController
{
    /// <summary>Measures the lowest body point (own axes) for the centre of mass.</summary>
    void MeasureLowestPoint() => lowestPointOfCollider = Vec3.Zero;

    /// <summary>Recomputes and applies the centre of mass; the rigid body's own centre is kept for now.</summary>
    public void SetCalculatedCOM() { }

    /// <summary>Moves the centre of mass with the wheels each frame.</summary>
    void FollowCenterOfMass() { }

    /// <summary>The physics-step aids; for now only the measured acceleration the driver figure reads.</summary>
    void PhysicsStep(float h)
    {
        if (!m_Rigidbody.IsAlive() || h <= 0f) return;
        var velocity = m_Rigidbody!.Velocity;
        acceleration = Transform.InverseTransformDirection((velocity - lastVelocity) / h);
        lastVelocity = velocity;
    }

    /// <summary>Tyre curves and spring curves into the wheels: front settings for entries 0 and 1, rear for the rest.</summary>
    void SetupFrictionValues()
    {
        for (int i = 0; i < wheels.Count; i++)
        {
            var wc = wheels[i].wc;
            if (!wc.IsAlive()) continue;
            var f = i <= 1 ? FrontFriction : RearFriction;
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
            wc.SpringCurve = i <= 1 ? frontSpringCurve : rearSpringCurve;
            // The wheel hands the new curves to its collider only when it re-validates.
            wc.OnValidate();
        }
    }

    /// <summary>Torque and top speed the drive uses; for now the base values scaled by health, no upgrades or tuning.</summary>
    void UpdateMotorPower()
    {
        if (vehicleDataManager == null && GetComponent<VehicleDataManager>() == null) return;
        float health = CarHealth < 0f ? 0.5f : 0.5f + 0.5f * MathF.Min(CarHealth / 100f, 1f);
        FinalTorquePercentage = 0f;
        LeveledMaxTorque = BaseTorque * health;
        LeveledMaxSpeed = BaseMaxSpeed * health;
    }

    void CheckOverheating() { }

    void CheckWaterDamage() { }

    void UpdateFriction() { }

    void GotHit(Collision collision) { }
}
