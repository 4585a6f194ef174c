using Backtrail.Platform;

namespace Backtrail.Game;

/// <summary>Which wheel the tire model runs for: they differ in drive, resistances, brake and hold.</summary>
public enum TireVariant
{
    /// <summary>A driven, steered vehicle wheel: every step.</summary>
    Wheel,
    /// <summary>No drive and no resistances; the brake holds as on a vehicle wheel; no spin change in the air.</summary>
    Trailer,
    /// <summary>No resistances; the brake pushes against the ground motion, with no hold.</summary>
    Tracked,
}

/// <summary>
/// One step of the tire: integrates the wheel's spin under drive, rolling and rotational resistance and brake,
/// derives both slips from the spin and the ground velocity at the contact, and computes the longitudinal and
/// lateral tire forces from the load, the two grip curves and the friction coefficients, limited together to a
/// friction circle. The wheel colliders fill one of these from their own state, step it and read it back, so
/// the model can be driven on plain numbers without a physics world.
/// </summary>
public struct TireModel
{
    public TireVariant Variant;

    // Inputs (spin is also the main output).
    /// <summary>Wheel spin in rad/s, positive rolls forward.</summary>
    public float AngularVelocity;
    public float MotorTorque;
    /// <summary>Brake torque, not negative.</summary>
    public float BrakeTorque;
    public float Inertia;
    public float InertiaInverse;
    public float Radius;
    public float RadiusInverse;
    public float RollingResistance;
    public float RotationalResistance;
    /// <summary>The suspension force of this step (rolling resistance scales with it).</summary>
    public float SuspensionForce;
    /// <summary>The tire's normal load: suspension force plus extra load, or the tracked wheel's fixed load.</summary>
    public float Load;
    /// <summary>Ground velocity at the contact along the contact's side axis.</summary>
    public float LateralVelocity;
    /// <summary>Ground velocity at the contact along the contact's forward axis.</summary>
    public float LongitudinalVelocity;
    public CustomWheelFrictionCurve ForwardCurve;
    public CustomWheelFrictionCurve SideCurve;
    public float ForwardCoefficient;
    public float SideCoefficient;
    public float SurfaceCoefficient;

    // Outputs.
    /// <summary>Rim speed: spin × radius (after brake, before the road reaction).</summary>
    public float RimSpeed;
    /// <summary>Rim speed minus the longitudinal ground speed.</summary>
    public float RimSpeedDelta;
    public float LongitudinalSlip;
    public float LateralSlip;
    public float LateralForce;
    public float LongitudinalForce;

    /// <summary>+1 for zero and above, −1 below.</summary>
    static float Sign(float x) => x >= 0f ? 1f : -1f;

    /// <summary>One grounded step of length <paramref name="dt"/> (seconds, positive).</summary>
    public void StepGrounded(float dt)
    {
        float w = AngularVelocity;
        float invI = InertiaInverse;

        if (Variant != TireVariant.Trailer) w += MotorTorque * invI * dt;

        if (Variant == TireVariant.Wheel)
        {
            if (w != 0f)
            {
                float d = SuspensionForce * RollingResistance * Radius * invI * dt;
                w -= Sign(w) * MathF.Min(d, MathF.Abs(w));
            }
            if (w != 0f) w -= w * RotationalResistance * RadiusInverse * invI * dt;
        }

        float vz = LongitudinalVelocity;
        float vx = LateralVelocity;
        float b = BrakeTorque * invI * dt;
        float rest = 0f;
        if (Variant == TireVariant.Tracked)
        {
            w -= Sign(vz) * b;
        }
        else
        {
            float used = MathF.Min(MathF.Abs(w), b);
            w -= Sign(w) * used;
            rest = b - used;
        }

        float vWheel = Radius * w;
        RimSpeed = vWheel;
        LongitudinalSlip = SlipRatio(vz, vWheel);
        LateralSlip = vx == 0f ? 0f : vz == 0f ? 1f : MathF.Abs(MathF.Atan(vx / vz)) * (180f / MathF.PI) / 90f;
        float vDelta = vWheel - vz;
        RimSpeedDelta = vDelta;

        // A negative load (an extra downforce pulling the wheel off the ground) carries no grip; left negative it
        // would turn both forces around and push the vehicle along its own slide.
        float n = Load > 0f ? Load : 0f;
        float kg = SurfaceCoefficient;

        float fx = -Sign(vx) * MathF.Min(n * SideCurve.evaluate(LateralSlip) * SideCoefficient * kg, n * MathF.Abs(vx));
        float lMax = n * ForwardCurve.evaluate(LongitudinalSlip) * ForwardCoefficient * kg;
        float need = RadiusInverse * MathF.Abs(vDelta * RadiusInverse * Inertia) / dt;
        float fz = Sign(vDelta) * MathF.Min(need, lMax);

        float wn = w - dt * invI * Radius * fz;
        if (Variant == TireVariant.Tracked)
        {
            w = wn;
        }
        else if (MathF.Abs(wn) < rest)
        {
            w = 0f;
            fz -= Sign(vz) * MathF.Min(MathF.Max(MathF.Abs(lMax) - MathF.Abs(fz), 0f), MathF.Max(n * MathF.Abs(vz) - MathF.Abs(fz), 0f));
        }
        else
        {
            w = wn - Sign(wn) * rest;
        }

        float r = n * (ForwardCurve.max + SideCurve.max) * 0.5f;
        float mag = MathF.Sqrt(fx * fx + fz * fz);
        if (mag > r)
        {
            float k = r / mag;
            fx *= k;
            fz *= k;
        }

        AngularVelocity = w;
        LateralForce = fx;
        LongitudinalForce = fz;
    }

    /// <summary>One step of a wheel in the air: it spins under its own torques only.</summary>
    public void StepUngrounded(float dt)
    {
        if (Variant == TireVariant.Trailer) return;
        float w = AngularVelocity;
        float invI = InertiaInverse;
        w += MotorTorque * invI * dt;
        if (w != 0f)
        {
            float d = MathF.Abs(w * RotationalResistance * invI * dt);
            w -= Sign(w) * MathF.Min(d, MathF.Abs(w));
        }
        if (w != 0f)
        {
            float b = BrakeTorque * invI * dt;
            w -= Sign(w) * MathF.Min(MathF.Abs(w), b);
        }
        AngularVelocity = w;
    }

    /// <summary>
    /// Longitudinal slip: the difference between ground and rim speed over the faster of the two, 0 to 1.
    /// Measured against the larger magnitude so that reversing slips exactly as driving forward does
    /// (the rim and ground speeds mirrored give the same slip).
    /// </summary>
    internal static float SlipRatio(float groundSpeed, float rimSpeed)
    {
        if (groundSpeed == 0f && rimSpeed == 0f) return 0f;
        float hi = MathF.Max(groundSpeed, rimSpeed);
        float lo = MathF.Min(groundSpeed, rimSpeed);
        float s = (hi - lo) / MathF.Max(MathF.Abs(hi), MathF.Abs(lo));
        return s > 1f ? 1f : s < 0f ? 0f : s;
    }
}
