/*
 * Drives small vehicles with scripted key presses in a simulated world and judges the result by
 * pose, speed, tilt, wheels and rider state. A test builds its own world, places a vehicle on a
 * slope or on the flat, presses keys, lets time pass in seconds, then measures against a pose
 * saved earlier. Keys stay down until released, so the order of presses and waits is the driving
 * script. The repeat test at the end runs one such script in two fresh worlds and compares the
 * poses bit for bit.
 */
using Backtrail.Game;
using Backtrail.Platform;

namespace Backtrail.Game.Tests;

/// <summary>How each family of small vehicles drives, climbs, holds, balances and throws its rider.</summary>
public class LightDriveTests
{
    [Theory]
    [InlineData("SportATV")]
    [InlineData("DragATV")]
    [InlineData("DuneUTV")]
    public void QuadsAndSideBySidesClimbATwentyFiveDegreeSlope(string name)
    {
        using var w = new LightWorld();
        var v = w.OnSlope(name, 25f);
        // The start is read after half a second, so movement from being placed on the slope is not
        // counted as climbing.
        w.Seconds(0.5f);
        var start = v.Root.Transform.Position;
        w.Keys.Press(KeyCode.W);
        w.Seconds(6f);
        var climbed = v.Root.Transform.Position - start;
        // On a 25 degree slope 3 m of height is about 7.1 m of driving (3 / sin 25).
        Assert.True(climbed.Y > 3f, $"{name} climbed {climbed.Y} m");
        // Height alone would also pass for a vehicle that climbed and then stalled, so it must
        // still be moving forward at the end.
        Assert.True(LightWorld.Forward(v) > 1f, $"{name} speed {LightWorld.Forward(v)}");
    }

    [Theory]
    [InlineData("SportATV")]
    [InlineData("DuneUTV")]
    public void QuadsAndSideBySidesHoldBrakedOnThirtyDegrees(string name)
    {
        using var w = new LightWorld();
        var v = w.OnSlope(name, 30f);
        w.Keys.Press(KeyCode.Space);
        w.Seconds(1f);
        // The reference is taken after one second on the brake, so only creep over the next four
        // seconds counts.
        var held = v.Root.Transform.Position;
        w.Seconds(4f);
        Assert.True(Vec3.Distance(held, v.Root.Transform.Position) < 0.25f, $"{name} slid {Vec3.Distance(held, v.Root.Transform.Position)} m");
        Assert.True(LightWorld.Tilt(v) < 40f);
    }

    [Fact]
    public void TheDirtBikeStaysUprightAtSpeedAndThroughATurn()
    {
        using var w = new LightWorld();
        var v = w.OnFlat("DirtBike", 0.2f);
        w.Keys.Press(KeyCode.W);
        w.Seconds(3f);
        Assert.True(LightWorld.Forward(v) > 10f, $"speed {LightWorld.Forward(v)}");
        Assert.True(LightWorld.Tilt(v) < 3f, $"tilt {LightWorld.Tilt(v)}");
        var heading = v.Root.Transform.Forward;
        w.Keys.Press(KeyCode.D);
        // Both extremes are sampled every 0.1 s for one second, so a wobble that is over by the
        // end is still caught. The lean starts at 0 and keeps the most negative value, which is
        // the side a D turn leans to.
        float worst = 0f, lean = 0f;
        for (int i = 0; i < 10; i++)
        {
            w.Seconds(0.1f);
            worst = MathF.Max(worst, LightWorld.Tilt(v));
            lean = MathF.Min(lean, v.Assistant!.lean);
        }
        float turned = Vec3.SignedAngle(heading, v.Root.Transform.Forward, Vec3.Up);
        Assert.True(turned > 20f, $"the bike turned {turned}");
        Assert.True(worst < 6f, $"tilt {worst} in the turn");
        // The body leans into the turn while the frame stays upright.
        Assert.True(lean < -10f, $"lean {lean}");
    }

    [Fact]
    public void AStoppedDirtBikeIsHeldUpWhileRiddenAndFallsOnceTheRiderIsThrownOff()
    {
        using var w = new LightWorld();
        var v = w.OnFlat("DirtBike", 2f);
        Assert.True(LightWorld.Tilt(v) < 3f);
        // Precision 0 compares the two leans rounded to whole numbers.
        Assert.Equal(MotorcycleAssistant.StandLean, v.Assistant!.lean, 0);
        // A spin about the forward axis tips the bike sideways. With the rider aboard it must be
        // within 3 degrees of upright again a second later.
        v.Rigidbody.AngularVelocity = v.Root.Transform.Forward * 2f;
        w.Seconds(1f);
        Assert.True(LightWorld.Tilt(v) < 3f, $"ridden tilt {LightWorld.Tilt(v)}");

        v.Rider!.KnockdownTimeout = IKDriverController.KnockOutCooldown;
        v.Rider.StartRoutine(v.Rider.TurnToRagdoll(Vector3.Zero));
        // The same spin is given again, so the missing rider is what makes the outcome differ from
        // the ridden case.
        v.Rigidbody.AngularVelocity = v.Root.Transform.Forward * 2f;
        w.Seconds(1f);
        float early = LightWorld.Tilt(v);
        w.Seconds(1.5f);
        Assert.True(v.Rider.KnockedOut);
        // Comparing the tilt after 1 s and after 2.5 s shows a fall that goes on, not a bike
        // resting at a steady lean.
        Assert.True(LightWorld.Tilt(v) > early && LightWorld.Tilt(v) > 10f, $"tilt {early} then {LightWorld.Tilt(v)}");
    }

    [Fact]
    public void TheSnowBikeRunsOnDeepSnow()
    {
        using var w = new SurfaceWorld();
        var keys = new ScriptedInput();
        // SurfaceWorld is used here instead of LightWorld, so the test installs its own scripted
        // keys before it builds and drives the bike.
        Input.Source = keys;
        w.Snow.MaxDepth = 0.5f;
        w.PaintAll(2);
        var spec = LightCatalog.Get("SnowBike");
        var v = LightVehicleBuilder.Build(spec, new Vector3(32f, LightWorld.Touch(spec), 12f));
        w.Loader.SetPlayerVehicle(v.Root);
        w.World.Seconds(1f);
        keys.Press(KeyCode.W);
        w.World.Seconds(5f);
        Assert.True(v.Wheels.All(wc => wc.IsGrounded));
        Assert.True(LightWorld.Forward(v) > 5f, $"speed {LightWorld.Forward(v)}");
        Assert.True(LightWorld.Tilt(v) < 8f);
        var track = v.Suspension.CurrentRearSuspension as SnowBikeRearSuspension;
        // The offset falls as the track runs forward, hence the negative bound.
        Assert.True(track!.currentOffset < -0.5f, "the track texture scrolled");
    }

    [Fact]
    public void TheTrackedVehiclePivotsInPlaceWithOppositeTrackSpeeds()
    {
        using var w = new LightWorld();
        var v = w.OnFlat("Sawtooth", 2f);
        var start = v.Root.Transform.Position;
        var heading = v.Root.Transform.Forward;
        // D is pressed without W, so the turn has to come from the tracks working against each
        // other.
        w.Keys.Press(KeyCode.D);
        w.Seconds(3f);
        var tank = v.Tank!;
        // The left track runs forward and the right one backward, which turns the vehicle right
        // and gives the positive angle checked next.
        Assert.True(tank.leftWheels[2].rpm > 5f && tank.rightWheels[2].rpm < -5f, $"left {tank.leftWheels[2].rpm} right {tank.rightWheels[2].rpm}");
        Assert.True(Vec3.SignedAngle(heading, v.Root.Transform.Forward, Vec3.Up) > 30f, $"turned {Vec3.SignedAngle(heading, v.Root.Transform.Forward, Vec3.Up)}");
        var moved = v.Root.Transform.Position - start;
        // Height is left out, so settling on the suspension does not count as leaving the spot.
        Assert.True(new Vector2(moved.X, moved.Z).Length() < 1f, $"moved {moved}");
    }

    [Fact]
    public void TheTrackedVehicleClimbsThirtyDegrees()
    {
        using var w = new LightWorld();
        var v = w.OnSlope("Sawtooth", 30f);
        w.Seconds(0.5f);
        var start = v.Root.Transform.Position;
        w.Keys.Press(KeyCode.W);
        w.Seconds(8f);
        // At 30 degrees 3 m of height is 6 m along the slope.
        Assert.True(v.Root.Transform.Position.Y - start.Y > 3f, $"climbed {v.Root.Transform.Position.Y - start.Y}");
    }

    [Fact]
    public void AHardHitThrowsTheRiderOffAndHeIsPutBackOnTheUprightedQuad()
    {
        using var w = new LightWorld();
        var v = w.OnFlat("SportATV");
        // The wall stands across the quad's path, so holding W is enough to cause the crash.
        WheelWorld.Ground(new Vector3(0f, 3f, 14f), new Vector3(10f, 3f, 1f), name: "Wall");
        var rider = v.Rider!;
        // The throw clears the rider's parent, so the seat is remembered here to prove that he
        // returns to the same one.
        var seatParent = rider.Driver!.Transform.Parent;
        rider.KnockdownTimeout = IKDriverController.KnockOutCooldown;
        w.Keys.Press(KeyCode.W);
        // StepUntil gives up after the stated seconds and returns false, so a crash that throws
        // nobody fails here instead of hanging.
        Assert.True(w.Drive.StepUntil(() => rider.KnockedOut, 8f), "knocked out");
        w.Keys.Release(KeyCode.W);
        Assert.Null(rider.Driver.Transform.Parent);
        Assert.True(w.Drive.StepUntil(() => !rider.KnockedOut, 5f), "recovered");
        Assert.Same(seatParent, rider.Driver.Transform.Parent);
        Assert.True(LightWorld.Tilt(v) < 10f);
        Assert.True(v.Controller.vehicleIsActive);
    }
}

/// <summary>
/// Repeatability of a whole drive. It runs alone: parallel worlds swap the process-wide save store the vehicle
/// controller reads its aids from.
/// </summary>
[Collection(nameof(LightRepeatCollection))]
public class LightRepeatTests
{
    [Theory]
    [InlineData("SportATV")]
    [InlineData("DragATV")]
    [InlineData("Q1000RUTV")]
    [InlineData("DirtBike")]
    [InlineData("SnowBike")]
    [InlineData("Sawtooth")]
    [InlineData("Strider")]
    public void TheSameScriptTwiceGivesBitIdenticalPoses(string name)
    {
        string[] _lastNames = Array.Empty<string>();
        // The world is disposed when a run returns, so the second run starts from a new one. The
        // result holds seven floats per transform, position then rotation, in hierarchy order.
        float[] Run(string name)
        {
            using var w = new LightWorld();
            var v = w.OnFlat(name);
            w.Keys.Press(KeyCode.W);
            w.Seconds(2f);
            w.Keys.Press(KeyCode.A);
            w.Seconds(1.5f);
            var values = new List<float>();
            // Names with their counts, such as Wheel4 for four objects called Wheel, serve only
            // the message for a length mismatch. The second run overwrites the first, so the
            // message lists the second hierarchy.
            _lastNames = v.Root.GetComponentsInChildren<Transform>().Select(t => t.GameObject.Name).GroupBy(n => n).Select(g => g.Key + g.Count()).ToArray();
            foreach (var t in v.Root.GetComponentsInChildren<Transform>())
            {
                var p = t.Position;
                var q = t.Rotation;
                values.AddRange(new[] { p.X, p.Y, p.Z, q.X, q.Y, q.Z, q.W });
            }
            return values.ToArray();
        }
        var a = Run(name);
        var b = Run(name);
        // Lengths are compared first, because with a different number of transforms the
        // index-by-index check would pair unrelated values or run past the end.
        Assert.True(a.Length == b.Length, $"{a.Length} vs {b.Length}: " + string.Join(",", _lastNames));
        // Comparing bits allows no tolerance and even tells 0 from -0, which compare equal as
        // floats.
        for (int i = 0; i < a.Length; i++) Assert.Equal(BitConverter.SingleToInt32Bits(a[i]), BitConverter.SingleToInt32Bits(b[i]));
    }
}

/// <summary>
/// xUnit joins this definition to the test class through the shared name. It carries no fixture and
/// exists for the parallelization switch.
/// </summary>
[CollectionDefinition(nameof(LightRepeatCollection), DisableParallelization = true)]
public sealed class LightRepeatCollection { }
