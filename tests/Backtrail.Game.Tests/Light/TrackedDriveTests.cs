/*
 * Checks the tracked drive from its formulas up to whole vehicles. The static helpers of
 * TankController are called with plain numbers, while the other drive tests build a vehicle in a
 * LightWorld, let it settle and then either call the drive directly or run the simulation. The
 * limb tests pose a bare three-joint chain and a real rider, and compare where the hands end up
 * with their targets. Each world or host is disposed at the end of its test.
 */
using Backtrail.Game;
using Backtrail.Platform;

namespace Backtrail.Game.Tests;

/// <summary>The skid-steer drive's arithmetic, the track units of a wheeled carrier, and the driver's limbs.</summary>
public class TrackedDriveTests
{
    /// <summary>
    /// The result is a sum of two parts. At speed 10 the opposite command gives 1 and the coasting
    /// brake adds its rolling value, so 1 + 1 = 2 and 1 + 0.5 = 1.5. At speed 1.5 with full
    /// steering the coasting part is gone and the command part is only 0.5, so that part weakens at
    /// low speed.
    /// </summary>
    [Theory]
    [InlineData(1f, 10f, 0f, 0f, 1f, 2f)]      // throttle pulled back at speed 10: both terms, not capped at 1
    [InlineData(0f, 0.8f, 0f, 0f, 1f, 1f)]     // coasting: the rolling brake alone
    [InlineData(0f, 0.8f, 1f, 0f, 1f, 0f)]     // no coasting brake under throttle
    [InlineData(1f, 10f, 0f, 0f, 0.5f, 1.5f)]
    [InlineData(1f, 1.5f, 0f, 1f, 1f, 0.5f)]   // steering takes the coasting brake away
    public void BrakeTargetAddsTheOppositeCommandAndTheCoastingBrake(float a, float speed, float gas, float x, float rolling, float expected) =>
        Assert.Equal(expected, TankController.BrakeTarget(a, speed, gas, x, rolling), 4);

    /// <summary>
    /// The upper limit goes from 1 at -2 through 0.5 at -2.5 to 0 at -3.5. The lower limit is still
    /// -1 at speed 2 but 0 at 3.5, so reverse cannot be applied while rolling forward fast.
    /// </summary>
    [Theory]
    [InlineData(-2f, -1f, 1f)]
    [InlineData(-2.5f, -1f, 0.5f)]
    [InlineData(-3.5f, -1f, 0f)]
    [InlineData(2f, -1f, 1f)]
    [InlineData(3.5f, 0f, 1f)]
    public void ThrottleLimitsFadeTheForwardThrottleWhileReversingAndCutReverseAbove3(float speed, float lower, float upper)
    {
        TankController.ThrottleLimits(speed, out float lo, out float hi);
        Assert.Equal((lower, upper), (lo, hi));
    }

    [Fact]
    public void FullRightSteeringAtAStandstillPushesTheLeftTrackAndPullsTheRightHarder()
    {
        // The two sides are deliberately unequal: 1000 forward against 1500 backward. With the
        // third argument at -1 the 1.5 factor moves to the left track.
        TankController.TrackTorques(0f, 1f, 0f, 1000f, out float left, out float right);
        Assert.Equal((1000f, -1500f), (left, right));
        TankController.TrackTorques(0f, 1f, -1f, 1000f, out left, out right);
        Assert.Equal((1500f, -1000f), (left, right));
    }

    [Fact]
    public void ThrottleRisesInHalfASecondAndGroundedWheelsCarryTheWholeTrack()
    {
        using var w = new LightWorld();
        var v = w.OnFlat("Sawtooth", 1f);
        var tank = v.Tank!;
        // The order matters here: last left, last right, first left, first right.
        Assert.Equal(new[] { tank.leftWheels[^1], tank.rightWheels[^1], tank.leftWheels[0], tank.rightWheels[0] }, tank.borderWheelColliders);
        v.Controller.yInput = 1f;
        // Settling has already run the drive, so the input is zeroed to give the ramp a known
        // start. It then climbs by 2 per second: 0.25 s gives 0.5.
        tank.gasInput = 0f;
        tank.Drive(0.25f);
        Assert.Equal(0.5f, tank.gasInput, 4);
        tank.Drive(0.25f);
        Assert.Equal(1f, tank.gasInput, 4);
        // Lift all but two wheels of the left track off the ground.
        for (int i = 2; i < tank.leftWheels.Length; i++) tank.leftWheels[i].grounded = false;
        // The flags are set by hand and Drive is called without a world step, so no physics update
        // comes between them.
        tank.leftWheels[0].grounded = tank.leftWheels[1].grounded = true;
        tank.Drive(0.02f);
        // Two grounded wheels at 2.5 carry five wheel shares. The lifted wheels get the same
        // multiplier.
        Assert.All(tank.leftWheels, t => Assert.Equal(2.5f, t.forwardTorqueMult, 4));
    }

    [Fact]
    public void TheCarriersTrackUnitsFollowTheirWheelsAndScrollWithThem()
    {
        using var w = new LightWorld();
        var v = w.OnFlat("Strider", 1f);
        var units = v.Root.GetComponentsInChildren<TankTracksController>();
        Assert.Equal(4, units.Length);
        Assert.All(units, u => Assert.NotNull(u.wc));
        Assert.All(units, u => Assert.NotEmpty(u.tracksMats));
        // Read before the throttle is pressed, because the scroll check below compares against
        // these values.
        var offsets = units.Select(u => u.tracksMats[0].GetTextureOffset("_Texture").Y).ToArray();
        w.Keys.Press(KeyCode.W);
        w.Seconds(2f);
        Assert.True(LightWorld.Forward(v) > 1f);
        for (int i = 0; i < units.Length; i++)
        {
            Assert.True(Vec3.Distance(units[i].Body!.Position, units[i].MasterWheel!.Position) < 1e-3f);
            Assert.NotEqual(offsets[i], units[i].tracksMats[0].GetTextureOffset("_Texture").Y);
        }
    }

    [Theory]
    [InlineData(0.3f)]
    [InlineData(0.5f)]
    [InlineData(0.9f)]
    public void ALimbReachesItsTargetWhenItCanAndBendsTowardItsPole(float reach)
    {
        // Both bones are 0.3 long, so the arm reaches 0.6 at most. Targets at 0.3 and 0.5 must be
        // met, while at 0.9 the hand only has to lie in the target's direction.
        using var host = new HeadlessHost();
        var root = new GameObject("Shoulder").Transform;
        var lower = new GameObject("Elbow").Transform;
        lower.SetParent(root, false);
        lower.LocalPosition = new Vector3(0f, 0f, 0.3f);
        var end = new GameObject("Hand").Transform;
        end.SetParent(lower, false);
        end.LocalPosition = new Vector3(0f, 0f, 0.3f);
        var target = new GameObject("Grip").Transform;
        target.Position = new Vector3(0f, 0f, reach);
        var pole = new GameObject("Pole").Transform;
        pole.Position = new Vector3(0f, -1f, 0.2f);
        var limb = new DriverLimb { Upper = root, Lower = lower, End = end, Target = target, Pole = pole };
        limb.Solve();
        if (reach < 0.6f) Assert.True(Vec3.Distance(end.Position, target.Position) < 1e-3f, $"hand at {end.Position}");
        else Assert.True(Vec3.Angle(end.Position - root.Position, target.Position) < 0.5f);
        // At reach 0.5 the elbow should sit sqrt(0.3² - 0.25²), about 0.166, off the straight
        // line, on the pole's side.
        if (reach < 0.55f) Assert.True(lower.Position.Y < -0.01f, "the elbow bends toward the pole");
        Assert.Equal(0.3f, Vec3.Distance(root.Position, lower.Position), 4);
    }

    [Fact]
    public void TheRidersHandsHoldTheBarsAsTheForkTurns()
    {
        using var w = new LightWorld();
        var v = w.OnFlat("DirtBike", 0.5f);
        var figure = v.Rider!.DriverIKComponent!;
        var fork = ((DirtBikeFrontSuspension)v.Suspension.CurrentFrontSuspension!).fork!;
        fork.LocalRotation = Quat.Euler(0f, 0f, -10f);
        // The limbs are solved by hand after the fork turns, since no world step runs in between
        // to do it.
        figure.SolveLimbs();
        foreach (var limb in figure.Limbs.Where(l => l.Target!.GameObject.Name == "Grip"))
            Assert.True(Vec3.Distance(limb.End!.Position, limb.Target!.Position) < 0.02f, $"hand {limb.End.Position} grip {limb.Target.Position}");
    }
}
