/*
 * Drives a test vehicle through a simulated wheel world and checks the motion that comes out, not
 * single formulas. Each test creates its own WheelWorld, lays ground, builds the vehicle slightly
 * pressed into it, and steps time before it measures anything. The first class covers springs,
 * torque, brakes and slopes. The second rolls the vehicle over a trench and a step and compares
 * the ray and sphere wheel probes on the same course. Wheels 0 and 1 are the front pair, 2 and 3
 * the driven rear pair.
 */
using Backtrail.Game;
using Backtrail.Platform;

namespace Backtrail.Game.Tests;

/// <summary>The test vehicle in a headless world: springs, drive, brakes, slopes and ground features.</summary>
public class VehicleBehaviourTests
{
    static TestVehicle OnFlat(WheelWorld world, TestVehicleOptions? o = null, float x = 0f)
    {
        o ??= new TestVehicleOptions();
        WheelWorld.Flat();
        // Built 5 cm below the height of first touch, so the springs are already loaded and the
        // vehicle does not drop onto the ground.
        return TestVehicle.Build(new Vector3(x, WheelWorld.TouchHeight(o) - 0.05f, 0f), Quaternion.Identity, o);
    }

    [Theory]
    [InlineData(WheelSweepType.RAY)]
    [InlineData(WheelSweepType.SPHERE)]
    public void SettlesOnItsSpringsAtThePredictedCompression(WheelSweepType sweep)
    {
        using var world = new WheelWorld();
        var v = OnFlat(world, new TestVehicleOptions { SweepType = sweep });
        world.Seconds(5f);

        float expected = v.RestCompression();
        // Guards the prediction itself: a value near zero or near the end of the travel would make
        // the comparisons below say little.
        Assert.InRange(expected, 0.1f, 0.4f);
        foreach (var w in v.Wheels)
        {
            Assert.True(w.IsGrounded);
            Assert.Equal(expected, w.wheelCollider!.correctedSuspensionCompression, 2);
            Assert.Equal(expected, w.Compression, 2);
        }
        Assert.True(Vec3.Magnitude(v.Body.Velocity) < 0.01f, "at rest");
        // The body rests where the compression puts it.
        float bodyY = -v.Options.PivotHeight + v.Options.Travel - expected + v.Options.WheelRadius;
        // Built up from the ground: the wheel centre sits one radius above it, the suspension
        // mount higher by the travel not compressed, and the body origin PivotHeight below the
        // mount.
        Assert.Equal(bodyY, v.Root.Transform.Position.Y, 2);
    }

    [Fact]
    public void TorqueOnTheWheelsAcceleratesTheBody()
    {
        using var world = new WheelWorld();
        var v = OnFlat(world);
        world.Seconds(1f);
        float z0 = v.Root.Transform.Position.Z;
        v.Drive(300f);
        world.Seconds(2f);
        // Two seconds at 1.14 m/s² would give about 2.3 m/s, so the range leaves room for losses
        // but not for a missing driven wheel, which would halve it.
        float speed = WheelWorld.ForwardSpeed(v);
        // 2 × 300 / 0.35 N on 1500 kg: about 1.1 m/s² before losses.
        Assert.InRange(speed, 1.5f, 2.6f);
        Assert.True(v.Root.Transform.Position.Z - z0 > 1.5f);
        Assert.True(v.Wheels[2].rpm > 0f && v.Wheels[3].rpm > 0f);
        Assert.True(v.Wheels[0].rpm > 0f, "the undriven front wheels roll along");

        v.Drive(-300f);
        // The forward speed has to be shed first: four seconds at about -1.1 m/s² take some 2.3
        // m/s to roughly -2.3, well past the -1 asked for.
        world.Seconds(4f);
        Assert.True(WheelWorld.ForwardSpeed(v) < -1f, "reverse torque drives it backward");
    }

    [Fact]
    public void BrakedWheelsStopTheVehicle()
    {
        using var world = new WheelWorld();
        var v = OnFlat(world);
        world.Seconds(1f);
        v.Drive(800f);
        world.StepUntil(() => WheelWorld.ForwardSpeed(v) > 8f, 10f);
        // The wait above also ends on its time limit, so this makes sure that braking really
        // starts from speed.
        Assert.True(WheelWorld.ForwardSpeed(v) > 8f);
        v.Drive(0f);
        v.Brake(2500f);
        world.Seconds(4f);
        Assert.True(MathF.Abs(WheelWorld.ForwardSpeed(v)) < 0.02f);
        // Exactly zero, with no tolerance: the brake must lock the wheels, not leave them
        // creeping.
        foreach (var w in v.Wheels) Assert.Equal(0f, w.wheelCollider!.currentAngularVelocity);
        float z = v.Root.Transform.Position.Z;
        world.Seconds(2f);
        Assert.Equal(z, v.Root.Transform.Position.Z, 2);
    }

    [Fact]
    public void BrakedVehicleHoldsOnAThirtyDegreeSlope()
    {
        using var world = new WheelWorld();
        var o = new TestVehicleOptions();
        Quaternion tilt = Quat.AngleAxis(-30f, Vec3.Right); // rises toward +z
        WheelWorld.Ground(Vector3.Zero, new Vector3(40f, 1f, 60f), tilt);
        // The start offset is turned with the slope, so the touch height is measured square to the
        // surface and all four wheels meet it together.
        var v = TestVehicle.Build(Quat.Rotate(tilt, new Vector3(0f, WheelWorld.TouchHeight(o) - 0.1f, 0f)), tilt, o);
        v.Brake(4000f);
        // Lets the springs settle before the start is noted, so that their movement does not count
        // as drift.
        world.Seconds(2f);
        Vector3 start = v.Root.Transform.Position;
        world.Seconds(10f);
        float drift = Vec3.Distance(start, v.Root.Transform.Position);
        Assert.True(drift < 0.05f, $"drifted {drift:F3} m");
        foreach (var w in v.Wheels) Assert.True(w.IsGrounded);
    }

    [Fact]
    public void UnbrakedVehicleRollsDownTheSlope()
    {
        using var world = new WheelWorld();
        var o = new TestVehicleOptions();
        Quaternion tilt = Quat.AngleAxis(-10f, Vec3.Right);
        WheelWorld.Ground(Vector3.Zero, new Vector3(40f, 1f, 80f), tilt);
        var v = TestVehicle.Build(Quat.Rotate(tilt, new Vector3(0f, WheelWorld.TouchHeight(o) - 0.1f, 0f)), tilt, o);
        world.Seconds(3f);
        // Forward points uphill here, so rolling down shows as a negative speed.
        Assert.True(WheelWorld.ForwardSpeed(v) < -2f, "rolls backward down the hill");
    }
}

/// <summary>
/// Tests in which the shape of the ground decides the result, run once with each probe type in a
/// fresh world.
/// </summary>
public class GroundFeatureTests
{
    /// <summary>Level ground with a trench of <paramref name="gap"/> across z = 6, 3 m deep.</summary>
    static void Trench(float gap)
    {
        // The slab is 100 m long and centred at z = -44, so it ends at z = 6; the next one begins
        // at 6 + gap.
        WheelWorld.Ground(new Vector3(0f, 0f, -44f), new Vector3(20f, 1f, 100f), name: "Ground");
        WheelWorld.Ground(new Vector3(0f, 0f, 6f + gap + 50f), new Vector3(20f, 1f, 100f), name: "Ground");
        WheelWorld.Ground(new Vector3(0f, -3f, 0f), new Vector3(20f, 1f, 200f), name: "TrenchFloor");
    }

    /// <summary>A settled test vehicle rolling toward +z at <paramref name="speed"/> from its front wheels at <paramref name="frontZ"/>.</summary>
    static TestVehicle Rolling(WheelWorld world, WheelSweepType sweep, float speed, float frontZ = 4f)
    {
        var o = new TestVehicleOptions { SweepType = sweep };
        // Shifts the body back by half the wheel base so that the front axle, not the body, starts
        // at frontZ.
        var v = TestVehicle.Build(new Vector3(0f, WheelWorld.TouchHeight(o) - 0.05f, frontZ - o.HalfWheelBase), Quaternion.Identity, o);
        world.Seconds(2f);
        v.Body.Velocity = new Vector3(0f, 0f, speed);
        // Spins the wheels to match the speed, 3 / 0.35 or about 8.6 rad/s at 3 m/s. Left still,
        // they would slip and slow the vehicle before it reaches the obstacle.
        foreach (var w in v.Wheels) w.wheelCollider!.angularVelocity = speed / o.WheelRadius;
        return v;
    }

    /// <summary>Height of the front-left wheel's centre above y = 0 from its measured compression.</summary>
    static float WheelCentre(TestVehicle v)
    {
        WheelComponent w = v.Wheels[0];
        // The centre hangs below the mount by the part of the travel that is not compressed, so
        // full compression puts it at the mount.
        return w.Transform.Position.Y - (w.travel - w.wheelCollider!.currentSuspensionCompression);
    }

    [Fact]
    public void OverAGapOfFourFifthsOfTheDiameterTheSphereProbeDoesNotSinkBelowTheRim()
    {
        var o = new TestVehicleOptions();
        float r = o.WheelRadius;
        float gap = 0.8f * 2f * r;

        float Lowest(WheelSweepType sweep)
        {
            using var world = new WheelWorld();
            Trench(gap);
            var v = Rolling(world, sweep, 3f);
            float lowest = float.MaxValue;
            int over = 0;
            for (int i = 0; i < 150; i++)
            {
                world.Step(1);
                float z = v.Wheels[0].Transform.Position.Z;
                if (z > 6f && z < 6f + gap)
                {
                    over++;
                    lowest = MathF.Min(lowest, WheelCentre(v));
                }
            }
            // If no step fell inside the gap, lowest would still be float.MaxValue and the sphere
            // check would pass without having measured anything.
            Assert.True(over >= 5, "the wheel went over the gap");
            return lowest;
        }

        // A sphere over a gap of 1.6 r dips 0.4 r: its centre stays 0.6 r above the edges, the rim's depth.
        float sphere = Lowest(WheelSweepType.SPHERE);
        // Half the gap is 0.8 r, so the centre of a sphere resting on both edges is sqrt(1 - 0.64)
        // = 0.6 r above them, 0.21 m for a radius of 0.35. One centimetre is allowed for error.
        Assert.True(sphere >= 0.6f * r - 0.01f, $"sphere wheel centre {sphere:F3} m");
        // A ray has no width and finds the trench floor 3 m down, so the wheel has nothing to hold
        // it at the edges and must sink clearly lower.
        float ray = Lowest(WheelSweepType.RAY);
        Assert.True(ray < 0.6f * r - 0.03f, $"ray wheel centre {ray:F3} m");
    }

    [Fact]
    public void TheSphereProbeRidesOverAStepTheRayProbeJumps()
    {
        const float step = 0.12f;

        (float largestJump, float firstRiseZ) Cross(WheelSweepType sweep)
        {
            using var world = new WheelWorld();
            WheelWorld.Flat();
            WheelWorld.Ground(new Vector3(0f, step, 6.5f), new Vector3(20f, 1f, 1f), name: "Step"); // z 6 to 7
            var v = Rolling(world, sweep, 1.5f);
            WheelCollider c = v.Wheels[0].wheelCollider!;
            float rest = c.currentSuspensionCompression;
            float previous = rest, largest = 0f, firstRise = float.NaN;
            for (int i = 0; i < 300 && v.Wheels[0].Transform.Position.Z < 8f; i++)
            {
                world.Step(1);
                float now = c.currentSuspensionCompression;
                // Taken as an absolute change, so dropping off the far side of the step counts as
                // well as climbing it.
                largest = MathF.Max(largest, MathF.Abs(now - previous));
                // Notes only the first rise of more than 2 cm over rest. If none comes, the value
                // stays NaN, and both position checks below fail because comparisons with NaN are
                // false.
                if (float.IsNaN(firstRise) && now > rest + 0.02f) firstRise = v.Wheels[0].Transform.Position.Z;
                previous = now;
            }
            return (largest, firstRise);
        }

        var sphere = Cross(WheelSweepType.SPHERE);
        var ray = Cross(WheelSweepType.RAY);
        // The ray goes from ground to step top between two steps of the world, so nearly all of
        // the 0.12 m shows as one jump.
        Assert.True(ray.largestJump > 0.1f, $"ray jump {ray.largestJump:F3}");
        Assert.True(ray.firstRiseZ >= 6f, "the ray sees the step only over it");
        Assert.True(sphere.largestJump < 0.05f, $"sphere jump {sphere.largestJump:F3}");
        // A sphere of radius 0.35 meets an edge 0.12 m high about 0.26 m ahead of its centre, near
        // z = 5.74, and then climbs gradually.
        Assert.True(sphere.firstRiseZ < 5.9f, $"the sphere feels the edge ahead (z {sphere.firstRiseZ:F2})");
    }
}
