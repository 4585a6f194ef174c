using Backtrail.Game;
using Backtrail.Platform;

namespace Backtrail.Game.Tests;

/// <summary>The tire model on hand-computed inputs: r 0.5, I 1, dt 0.02, default curves and coefficients.</summary>
public class TireModelTests
{
    const float Dt = 0.02f;

    static TireModel Tire(TireVariant variant = TireVariant.Wheel, float load = 0f, float inertia = 1f)
    {
        var s = new FrictionSettings();
        return new TireModel
        {
            Variant = variant,
            Inertia = inertia,
            InertiaInverse = 1f / inertia,
            Radius = 0.5f,
            RadiusInverse = 2f,
            RollingResistance = 0f,
            RotationalResistance = 0f,
            SuspensionForce = load,
            Load = load,
            ForwardCurve = s.CreateForwardCurve(),
            SideCurve = s.CreateSideCurve(),
            ForwardCoefficient = 1f,
            SideCoefficient = 1f,
            SurfaceCoefficient = 1f,
        };
    }

    [Fact]
    public void DriveWithoutGripOnlySpinsTheWheel()
    {
        var t = Tire();
        t.MotorTorque = 100f;
        t.StepGrounded(Dt);
        Assert.Equal(2f, t.AngularVelocity, 5);        // 100 × 1 × 0.02
        Assert.Equal(0f, t.LongitudinalForce);
    }

    [Fact]
    public void DriveOnTheGroundPushesForwardAndTheRoadSlowsTheWheel()
    {
        // Spin 2 after the drive, rim 1 m/s against a ground at rest: slip 1, capacity 0.7 × 1000;
        // need = 2 × |1 × 2 × 1| / 0.02 = 200, so the force is 200 and the road takes the spin back to 0.
        var t = Tire(load: 1000f);
        t.MotorTorque = 100f;
        t.StepGrounded(Dt);
        Assert.Equal(1f, t.LongitudinalSlip, 5);
        Assert.Equal(1f, t.RimSpeed, 5);
        Assert.Equal(200f, t.LongitudinalForce, 3);
        Assert.Equal(0f, t.AngularVelocity, 4);
        Assert.Equal(0f, t.LateralForce);
    }

    [Theory]
    [InlineData(1f, 0.95f)]      // d = 1000 × 0.005 × 0.5 × 1 × 0.02 = 0.05
    [InlineData(-1f, -0.95f)]
    [InlineData(0.01f, 0f)]      // slows to 0 and does not pass it
    [InlineData(0f, 0f)]
    public void RollingResistanceSlowsTowardZero(float spin, float expected)
    {
        var t = Tire();
        t.SuspensionForce = 1000f; // the load only feeds the resistance here: no grip
        t.RollingResistance = 0.005f;
        t.AngularVelocity = spin;
        t.StepGrounded(Dt);
        Assert.Equal(expected, t.AngularVelocity, 5);
    }

    [Fact]
    public void RotationalResistanceIsViscous()
    {
        var t = Tire();
        t.RotationalResistance = 1f;
        t.AngularVelocity = 4f;
        t.StepGrounded(Dt);
        Assert.Equal(4f - 4f * 1f * 2f * 1f * Dt, t.AngularVelocity, 5); // ω × Crot × 1/r × 1/I × dt
    }

    [Fact]
    public void BrakeHoldsTheWheelAndTheTireResistsTheSlide()
    {
        // Moving at 2 m/s on a locked wheel: slip 1, capacity 700, need = 2 × |−2 × 2| / 0.02 = 400 → −400;
        // the road would spin it up to 4 rad/s, less than the brake's 20 left: held, and the tire adds
        // min(700 − 400, 1000 × 2 − 400) = 300 against the motion.
        var t = Tire(load: 1000f);
        t.LongitudinalVelocity = 2f;
        t.BrakeTorque = 1000f;
        t.StepGrounded(Dt);
        Assert.Equal(0f, t.AngularVelocity);
        Assert.Equal(-700f, t.LongitudinalForce, 3);
        Assert.Equal(1f, t.LongitudinalSlip);
    }

    [Fact]
    public void BrakeTooWeakToHoldLetsTheRoadTurnTheWheel()
    {
        var t = Tire(load: 1000f);
        t.LongitudinalVelocity = 2f;
        t.BrakeTorque = 100f;            // b = 2: the road's 4 rad/s minus the 2 left
        t.StepGrounded(Dt);
        Assert.Equal(2f, t.AngularVelocity, 4);
        Assert.Equal(-400f, t.LongitudinalForce, 3);
    }

    [Fact]
    public void WithoutBrakeThereIsNoHold()
    {
        var t = Tire(load: 1000f);
        t.LongitudinalVelocity = 0.001f; // the road spins the wheel up by less than any brake would hold
        t.StepGrounded(Dt);
        Assert.NotEqual(0f, t.AngularVelocity);
    }

    [Fact]
    public void BrakeStopsASpinningWheelAtRest()
    {
        var t = Tire(load: 1000f);
        t.AngularVelocity = 1f;
        t.BrakeTorque = 1000f;
        t.StepGrounded(Dt);
        Assert.Equal(0f, t.AngularVelocity);
        Assert.Equal(0f, t.LongitudinalForce);
        Assert.Equal(0f, t.LongitudinalSlip);
    }

    [Theory]
    [InlineData(0f, 0f, 0f)]
    [InlineData(2f, 0f, 1f)]      // locked wheel moving forward
    [InlineData(0f, -1f, 1f)]     // spinning backward at rest
    [InlineData(1f, 2f, 0.5f)]    // wheel spin forward
    [InlineData(2f, 1f, 0.5f)]    // braking forward
    [InlineData(-1f, -2f, 0.5f)]  // wheel spin in reverse: as forward
    [InlineData(-2f, -1f, 0.5f)]  // braking in reverse: as forward
    [InlineData(1f, -3f, 1f)]
    [InlineData(3f, 3f, 0f)]      // rolling freely
    [InlineData(-3f, -3f, 0f)]
    public void LongitudinalSlip(float groundSpeed, float rimSpeed, float expected)
    {
        var t = Tire();
        t.LongitudinalVelocity = groundSpeed;
        t.AngularVelocity = rimSpeed * 2f;
        t.StepGrounded(Dt);
        Assert.Equal(expected, t.LongitudinalSlip, 5);
    }

    [Theory]
    [InlineData(0f, 5f, 0f)]
    [InlineData(0f, 0f, 0f)]
    [InlineData(1f, 0f, 1f)]      // pure sideways slide
    [InlineData(-1f, 0f, 1f)]
    [InlineData(1f, 1f, 0.5f)]    // 45°
    [InlineData(-1f, 1f, 0.5f)]
    [InlineData(1f, -1f, 0.5f)]
    public void LateralSlip(float vx, float vz, float expected)
    {
        var t = Tire();
        t.LateralVelocity = vx;
        t.LongitudinalVelocity = vz;
        t.StepGrounded(Dt);
        Assert.Equal(expected, t.LateralSlip, 5);
    }

    [Theory]
    [InlineData(0.1f, -100f)]     // slow: N × |vx| = 1000 × 0.1
    [InlineData(-0.1f, 100f)]
    [InlineData(2f, -700f)]       // vz 0 → slip 1 → 0.7 × 1000
    public void LateralForceOpposesTheSlideAndFadesAtLowSpeed(float vx, float expected)
    {
        var t = Tire(load: 1000f);
        t.LateralVelocity = vx;
        t.StepGrounded(Dt);
        Assert.Equal(expected, t.LateralForce, 3);
    }

    [Fact]
    public void FreeRollingAtGroundSpeedKeepsItsSpin()
    {
        var t = Tire(load: 1000f);
        t.LongitudinalVelocity = 5f;
        t.AngularVelocity = 10f;
        t.StepGrounded(Dt);
        Assert.Equal(0f, t.LongitudinalSlip);
        Assert.Equal(0f, t.LongitudinalForce);
        Assert.Equal(10f, t.AngularVelocity);
    }

    [Fact]
    public void RestOnRestGivesNothing()
    {
        var t = Tire(load: 1000f);
        t.StepGrounded(Dt);
        Assert.Equal((0f, 0f, 0f, 0f, 0f), (t.LongitudinalSlip, t.LateralSlip, t.LongitudinalForce, t.LateralForce, t.AngularVelocity));
    }

    [Fact]
    public void FrictionCircleScalesBothForcesBackToItsRadius()
    {
        // Near both peaks, each force on its own is within its curve, together beyond (1.25 + 1.05) / 2 × N.
        var t = Tire(load: 1000f, inertia: 10f);
        t.LongitudinalVelocity = 40f;
        t.LateralVelocity = 2f;
        t.AngularVelocity = 2f * 40f / 0.935f;   // forward slip 0.065
        t.StepGrounded(Dt);
        float fx0 = -1000f * t.SideCurve.evaluate(t.LateralSlip);
        float fz0 = 1000f * t.ForwardCurve.evaluate(t.LongitudinalSlip);
        float r = 1000f * (1.25f + 1.05f) / 2f;
        Assert.True(MathF.Sqrt(fx0 * fx0 + fz0 * fz0) > r);
        Assert.Equal(r, MathF.Sqrt(t.LateralForce * t.LateralForce + t.LongitudinalForce * t.LongitudinalForce), 1);
        Assert.Equal(fx0 / fz0, t.LateralForce / t.LongitudinalForce, 4);
    }

    [Fact]
    public void ZeroFrictionGivesNoForcesAndTheWheelSpinsUnderItsTorque()
    {
        var t = Tire(load: 1000f);
        t.ForwardCoefficient = t.SideCoefficient = t.SurfaceCoefficient = 0f;
        t.LongitudinalVelocity = 3f;
        t.LateralVelocity = 1f;
        t.MotorTorque = 100f;
        t.StepGrounded(Dt);
        Assert.Equal(0f, t.LongitudinalForce);
        Assert.Equal(0f, t.LateralForce);
        Assert.Equal(2f, t.AngularVelocity, 5);
    }

    [Fact]
    public void NegativeLoadCarriesNoGrip()
    {
        var t = Tire(load: -500f);
        t.LateralVelocity = 1f;
        t.LongitudinalVelocity = 2f;
        t.StepGrounded(Dt);
        Assert.Equal(0f, t.LateralForce);
        Assert.Equal(0f, t.LongitudinalForce);
    }

    [Theory]
    [InlineData(0f, 0f, 0f, 1f, 1f)]      // no torques: the spin stays
    [InlineData(10f, 0f, 0f, 1f, 1.2f)]   // drive: + 10 × 1 × 0.02
    [InlineData(0f, 10f, 0f, 1f, 0.8f)]   // brake: − 10 × 1 × 0.02
    [InlineData(0f, 1000f, 0f, 1f, 0f)]   // brake stops at 0
    [InlineData(0f, 0f, 1f, 2f, 1.96f)]   // rotational resistance: |2 × 1 × 1 × 0.02|, no 1/r
    [InlineData(0f, 10f, 0f, 0f, 0f)]     // brake on a still wheel does nothing
    public void UngroundedSpin(float motor, float brake, float crot, float spin, float expected)
    {
        var t = Tire();
        t.MotorTorque = motor;
        t.BrakeTorque = brake;
        t.RotationalResistance = crot;
        t.AngularVelocity = spin;
        t.StepUngrounded(Dt);
        Assert.Equal(expected, t.AngularVelocity, 5);
    }

    [Fact]
    public void TrailerWheelHasNoDriveNoResistanceAndKeepsItsSpinInTheAir()
    {
        var t = Tire(TireVariant.Trailer);
        t.MotorTorque = 100f;
        t.SuspensionForce = 1000f;
        t.RollingResistance = 0.005f;
        t.AngularVelocity = 3f;
        t.StepGrounded(Dt);
        Assert.Equal(3f, t.AngularVelocity);

        t.BrakeTorque = 10f;
        t.StepUngrounded(Dt);
        Assert.Equal(3f, t.AngularVelocity);

        // Its brake holds like a vehicle wheel's.
        var held = Tire(TireVariant.Trailer, load: 1000f);
        held.LongitudinalVelocity = 2f;
        held.BrakeTorque = 1000f;
        held.StepGrounded(Dt);
        Assert.Equal(0f, held.AngularVelocity);
        Assert.Equal(-700f, held.LongitudinalForce, 3);
    }

    [Theory]
    [InlineData(0f, -0.2f)]    // at rest the brake pushes the spin negative by b = 10 × 1 × 0.02
    [InlineData(1f, -0.2f)]
    [InlineData(-1f, 0.2f)]    // against the ground motion
    public void TrackedBrakeWorksAgainstTheGroundMotion(float groundSpeed, float expected)
    {
        var t = Tire(TireVariant.Tracked);
        t.LongitudinalVelocity = groundSpeed;
        t.BrakeTorque = 10f;
        t.StepGrounded(Dt);
        Assert.Equal(expected, t.AngularVelocity, 5);
    }

    [Fact]
    public void TrackedWheelDrivesWithoutResistanceOrHold()
    {
        var t = Tire(TireVariant.Tracked);
        t.MotorTorque = 100f;
        t.SuspensionForce = 1000f;
        t.RollingResistance = 0.005f;
        t.StepGrounded(Dt);
        Assert.Equal(2f, t.AngularVelocity, 5);

        // A huge brake does not lock it: the road reaction alone sets the spin.
        var held = Tire(TireVariant.Tracked, load: 1000f);
        held.LongitudinalVelocity = 2f;
        held.BrakeTorque = 1000f;   // ω = −20 after the brake, rim −10 m/s: slip 1, need 2 × 12 × 2 / 0.02 = 2400 → −700
        held.StepGrounded(Dt);
        Assert.Equal(-700f, held.LongitudinalForce, 3);
        Assert.Equal(-20f + 0.02f * 0.5f * 700f, held.AngularVelocity, 4);
    }
}
