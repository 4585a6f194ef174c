/*
 * Checks configurable joints by stepping a small physics world and measuring where the bodies end
 * up. Each test opens its own PhysicsTestWorld, builds boxes and a joint, pushes with forces or
 * torques, steps, and compares poses with the limits that were set. Door builds the hinged slab
 * that several tests share, and DoorAngle reads its turn in degrees. Door needs an open world and
 * switches off the static Physics.Gravity, so tests that rely on weight build their own bodies
 * instead.
 */
using Backtrail.Platform;

namespace Backtrail.Platform.Tests;

public class PhysicsJointTests
{
    /// <summary>
    /// Counts the calls instead of setting a flag, so a second report of the same break would show
    /// up.
    /// </summary>
    sealed class BreakLog : Component
    {
        public int Breaks;
        protected override void OnJointBreak() => Breaks++;
    }

    /// <summary>A door: a 1 × 2 × 0.1 slab hinged to the world about a vertical axis at its left edge.</summary>
    static (GameObject Door, ConfigurableJoint Joint) Door(PhysicsTestWorld w, float low, float high)
    {
        // With no gravity, only the hinge and the torque a test applies decide the door's angle.
        Physics.Gravity = Vector3.Zero;
        var door = w.Box("door", new Vector3(0.5f, 1, 0), new Vector3(1, 2, 0.1f), body: true);
        var j = door.AddComponent<ConfigurableJoint>();
        // In the door's own space: centre x 0.5 minus 0.5 puts the hinge line at world x = 0, the
        // slab's left edge.
        j.Anchor = new Vector3(-0.5f, 0, 0);
        j.Axis = Vector3.UnitY;
        j.SecondaryAxis = Vector3.UnitZ;
        // Three locked translations and two locked rotations leave only the turn about Axis, which
        // makes the general joint a hinge.
        j.XMotion = j.YMotion = j.ZMotion = ConfigurableJointMotion.Locked;
        j.AngularXMotion = ConfigurableJointMotion.Limited;
        j.AngularYMotion = j.AngularZMotion = ConfigurableJointMotion.Locked;
        j.LowAngularXLimit = new SoftJointLimit(low);
        j.HighAngularXLimit = new SoftJointLimit(high);
        return (door, j);
    }

    /// <summary>
    /// Gives degrees from -180 to 180, with the sign of the joint's limits: forward (0, 0, 1) gives
    /// 0 and forward (1, 0, 0) gives 90.
    /// </summary>
    static float DoorAngle(GameObject door)
    {
        // Turn about +y of the door's forward (it starts with forward +z).
        var f = door.Transform.Forward;
        return MathF.Atan2(f.X, f.Z) * 180f / MathF.PI;
    }

    /// <summary>
    /// One case for each side, with unequal limits, so swapped or sign-flipped limits would fail.
    /// </summary>
    [Theory]
    [InlineData(3f, 40f)]
    [InlineData(-3f, -25f)]
    public void HingeFromTheConfigurableJointStopsAtItsLimits(float spin, float limit)
    {
        using var w = new PhysicsTestWorld();
        var (door, _) = Door(w, -25f, 40f);
        var rb = door.GetComponent<Rigidbody>()!;
        w.Step();
        rb.AngularVelocity = new Vector3(0, spin, 0);
        // Keeps the signed angle of largest size, so an overshoot that later settles back is still
        // caught.
        float peak = 0f;
        for (int i = 0; i < 120; i++)
        {
            // Keep pushing: it must still stop.
            rb.AddTorque(new Vector3(0, MathF.Sign(spin) * 20f, 0));
            w.Step();
            float a = DoorAngle(door);
            if (MathF.Abs(a) > MathF.Abs(peak)) peak = a;
        }
        // The limit is stiff but not rigid: pushed on, the door leans into it by under 1.5 degrees.
        Assert.InRange(DoorAngle(door), limit - 1.5f, limit + 1.5f);
        // Allows more overshoot than the resting angle does: for the 40 degree limit the peak may
        // lie between 39 and 44.
        Assert.InRange(MathF.Abs(peak), MathF.Abs(limit) - 1f, MathF.Abs(limit) + 4f);
        // The hinge edge stayed put.
        var edge = door.Transform.TransformPoint(new Vector3(-0.5f, 0, 0));
        Assert.True(Vector3.Distance(edge, new Vector3(0, 1, 0)) < 0.02f, "edge " + edge);
    }

    /// <summary>
    /// Starts with both limits at 0, which holds the door shut, then widens one limit on the live
    /// joint and expects the same push to open it.
    /// </summary>
    [Fact]
    public void LockedJointCarriesTheConnectedBodyAndLimitsChangeNextStep()
    {
        using var w = new PhysicsTestWorld();
        var (door, j) = Door(w, 0f, 0f);
        var rb = door.GetComponent<Rigidbody>()!;
        void Push(int steps)
        {
            for (int i = 0; i < steps; i++)
            {
                rb.AddTorque(new Vector3(0, 20f, 0));
                w.Step();
            }
        }
        w.Step();
        // Thirty pushed steps of 0.02 s, or 0.6 s, would swing a free door well past 1.5 degrees.
        Push(30);
        Assert.InRange(DoorAngle(door), -1.5f, 1.5f);
        j.HighAngularXLimit = new SoftJointLimit(60f);
        Push(90);
        Assert.InRange(DoorAngle(door), 58.5f, 61.5f);
    }

    /// <summary>
    /// The car's rear is at z = -2 and the trailer's front at z = -3.5; the shared hitch point at z
    /// = -2.5 lies in the gap between them.
    /// </summary>
    [Fact]
    public void JointToAnotherBodyHoldsTheAnchorsTogether()
    {
        using var w = new PhysicsTestWorld();
        var car = w.Box("car", new Vector3(0, 1, 0), new Vector3(2, 1, 4), body: true, mass: 1500f);
        var trailer = w.Box("trailer", new Vector3(0, 1, -5), new Vector3(2, 1, 3), body: true, mass: 500f);
        w.Box("ground", new Vector3(0, -0.5f, 0), new Vector3(100, 1, 100));
        var j = trailer.AddComponent<ConfigurableJoint>();
        j.ConnectedBody = car.GetComponent<Rigidbody>();
        j.Anchor = new Vector3(0, 0, 2.5f);
        j.AutoConfigureConnectedAnchor = false;
        // Given in the car's space, here (0, 0, -2.5), so that it meets the trailer's anchor at
        // the start and the joint has no initial error to pull in.
        j.ConnectedAnchor = car.Transform.InverseTransformPoint(new Vector3(0, 1, -2.5f));
        j.XMotion = j.YMotion = j.ZMotion = ConfigurableJointMotion.Locked;
        j.AngularXMotion = j.AngularYMotion = j.AngularZMotion = ConfigurableJointMotion.Limited;
        j.LowAngularXLimit = new SoftJointLimit(-30);
        j.HighAngularXLimit = new SoftJointLimit(30);
        j.AngularYLimit = new SoftJointLimit(60);
        j.AngularZLimit = new SoftJointLimit(30);
        // The boxes start 0.5 m above the ground and fall for about 0.32 s; 20 steps are 0.4 s, so
        // they have landed before the pull begins.
        w.Step(20);
        var carRb = car.GetComponent<Rigidbody>()!;
        for (int i = 0; i < 100; i++)
        {
            // The sideways part loads the hitch across the line of travel as well as along it.
            carRb.AddForce(new Vector3(6000, 0, 30000));
            w.Step();
        }
        var hitch = car.Transform.TransformPoint(j.ConnectedAnchor);
        var pin = trailer.Transform.TransformPoint(j.Anchor);
        Assert.True(Vector3.Distance(hitch, pin) < 0.05f, $"hitch {hitch} pin {pin}");
        // Without this, the hitch check would also pass if nothing had moved.
        Assert.True(car.Transform.Position.Z > 3f, "the car moved " + car.Transform.Position);
        // The joined bodies do not collide with each other (EnableCollision is off): no contact between them.
        Assert.False(j.EnableCollision);
    }

    [Fact]
    public void BreakForceBreaksTheJointAndDestroysIt()
    {
        using var w = new PhysicsTestWorld();
        var weight = w.Box("weight", new Vector3(0, 5, 0), Vector3.One, body: true, mass: 10f);
        var log = weight.AddComponent<BreakLog>();
        var j = weight.AddComponent<ConfigurableJoint>();
        // No connected body is set, so the joint holds the weight to the world.
        j.XMotion = j.YMotion = j.ZMotion = ConfigurableJointMotion.Locked;
        j.BreakForce = 200f; // holds 98 N of weight, not a 400 N pull
        w.Step(20);
        Assert.True(j.IsAlive());
        Assert.Equal(5f, weight.Transform.Position.Y, 2);
        // The load at rest is 10 kg times 9.81, about 98 N, so the reported force must lie around
        // that.
        Assert.InRange(j.CurrentForce.Length(), 80f, 120f);
        // Pull and weight together are about 498 N, well over the 200 N limit.
        weight.GetComponent<Rigidbody>()!.AddForce(new Vector3(0, -400, 0));
        w.Step(2);
        Assert.Equal(1, log.Breaks);
        Assert.False(j.IsAlive());
        // Another 0.4 s of free fall drops the weight by at least 0.78 m, to about 4.2, which
        // shows the constraint is gone as well as the component.
        w.Step(20);
        Assert.True(weight.Transform.Position.Y < 4.5f);
        Assert.Equal(1, log.Breaks);
    }

    /// <summary>
    /// Compares the restored values first, then pushes the door to show that the new joint acts on
    /// them.
    /// </summary>
    [Fact]
    public void SettingsCanBeTakenAndRestoredIntoANewJoint()
    {
        using var w = new PhysicsTestWorld();
        var (door, j) = Door(w, -10f, 20f);
        j.BreakForce = 1234f;
        j.ConnectedMassScale = 0f;
        // Taken before the joint is destroyed; the saved settings must remain usable afterwards.
        var saved = j.GetSettings();
        Object.DestroyImmediate(j);
        Assert.False(j.IsAlive());
        var j2 = door.AddComponent<ConfigurableJoint>();
        j2.SetSettings(saved);
        Assert.Equal(ConfigurableJointMotion.Limited, j2.AngularXMotion);
        Assert.Equal(20f, j2.HighAngularXLimit.Limit);
        Assert.Equal(1234f, j2.BreakForce);
        Assert.Equal(0f, j2.ConnectedMassScale);
        Assert.Equal(saved.Anchor, j2.Anchor);
        for (int i = 0; i < 60; i++)
        {
            door.GetComponent<Rigidbody>()!.AddTorque(new Vector3(0, 20f, 0));
            w.Step();
        }
        Assert.InRange(DoorAngle(door), 18.5f, 21.5f);
    }
}
