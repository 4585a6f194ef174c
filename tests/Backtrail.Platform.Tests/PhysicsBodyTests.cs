/*
 * Checks rigid body motion against numbers worked out by hand: falling, resting, forces, spin,
 * centre of mass, constraints, kinematic bodies and repeatability. Each test builds its own
 * PhysicsTestWorld, adds boxes, spheres or terrain through it, advances time with Step and reads
 * the result back from the Transform or the Rigidbody. Where gravity would blur the numbers, a
 * test sets the static Physics.Gravity to zero after making the world and before the first step.
 * Several checks depend on whether a value is read before or after a Step, since some calls act at
 * once and others wait for it.
 */
using Backtrail.Platform;

namespace Backtrail.Platform.Tests;

public class PhysicsBodyTests
{
    [Fact]
    public void FreeFallMatchesHalfGTSquared()
    {
        using var w = new PhysicsTestWorld();
        var ball = w.Sphere("ball", new Vector3(0, 100, 0), 0.5f, body: true);
        // With Dt at 0.02 s, 50 steps make t = 1 s, so the ball should be near 100 - 4.905 =
        // 95.095 m, give or take 0.196 m.
        int steps = 50;
        w.Step(steps);
        float t = steps * PhysicsTestWorld.Dt;
        float expected = 100f - 0.5f * 9.81f * t * t;
        // A fixed-step integrator is off the exact curve by about g·t·dt/2.
        float stepError = 9.81f * t * PhysicsTestWorld.Dt;
        Assert.InRange(ball.Transform.Position.Y, expected - stepError, expected + stepError);
        // Velocity needs no allowance for the step, because adding g·dt on each step sums to
        // exactly g·t; only position drifts from the curve.
        Assert.Equal(-9.81f * t, ball.GetComponent<Rigidbody>()!.Velocity.Y, 2);
    }

    [Theory]
    [InlineData("box")]
    [InlineData("mesh")]
    [InlineData("terrain")]
    public void BoxComesToRestOnGroundAndSleeps(string ground)
    {
        using var w = new PhysicsTestWorld();
        // Height of the ground's surface, from which both the drop and the resting height are
        // measured. The box ground is 1 m thick and centred at -0.5, so its top is at 0, as is the
        // mesh's.
        float top = 0f;
        switch (ground)
        {
            case "box":
                w.Box("ground", new Vector3(0, -0.5f, 0), new Vector3(20, 1, 20));
                break;
            case "mesh":
            {
                var go = new GameObject("mesh ground");
                var mc = go.AddComponent<MeshCollider>();
                mc.SetMesh(
                    new[] { new Vector3(-10, 0, -10), new Vector3(-10, 0, 10), new Vector3(10, 0, 10), new Vector3(10, 0, -10) },
                    new[] { 0, 1, 2, 0, 2, 3 });
                break;
            }
            case "terrain":
                // A height of 0.2 on a terrain 10 m tall puts the surface at y = 2, hence the new
                // top. The -16 offsets centre the 32 m square under the box.
                w.Terrain(33, new Vector3(32, 10, 32), (_, _) => 0.2f, new Vector3(-16, 0, -16));
                top = 2f;
                break;
        }
        var box = w.Box("box", new Vector3(0.3f, top + 2f, -0.2f), Vector3.One, body: true);
        var rb = box.GetComponent<Rigidbody>()!;
        // 400 steps are 8 s: the 1.5 m fall takes about 0.55 s, and the rest is time to settle and
        // fall asleep.
        w.Step(400);
        Assert.Equal(top + 0.5f, box.Transform.Position.Y, 1);
        Assert.True(rb.Velocity.Length() < 0.05f, "velocity " + rb.Velocity);
        Assert.True(rb.IsSleeping(), "box should sleep on " + ground);
    }

    [Fact]
    public void ForceAtOffCentrePointSpinsTheRightWay()
    {
        using var w = new PhysicsTestWorld();
        Physics.Gravity = Vector3.Zero;
        var box = w.Box("box", Vector3.Zero, new Vector3(1, 1, 2), body: true);
        var rb = box.GetComponent<Rigidbody>()!;
        // Push the nose (front, +z) to the right (+x): the body turns right, i.e. +y in our left-handed world,
        // and its forward axis swings toward +x.
        rb.AddForceAtPosition(new Vector3(10, 0, 0), new Vector3(0, 0, 1));
        // AddForceAtPosition acts over the next step, so the spin can be read only after it. The
        // arm (0,0,1) crossed with the force (10,0,0) gives a torque of (0,10,0), hence the
        // positive Y.
        w.Step();
        Assert.True(rb.AngularVelocity.Y > 0f, "angular velocity " + rb.AngularVelocity);
        Assert.True(rb.Velocity.X > 0f);
        w.Step(10);
        Assert.True(box.Transform.Forward.X > 0.01f, "forward " + box.Transform.Forward);
    }

    [Fact]
    public void ForceModesChangeVelocityAsDocumented()
    {
        using var w = new PhysicsTestWorld();
        Physics.Gravity = Vector3.Zero;
        var rb = w.Box("box", Vector3.Zero, Vector3.One, body: true, mass: 2f).GetComponent<Rigidbody>()!;
        rb.AddForce(new Vector3(4, 0, 0), ForceMode.Impulse);
        // 4 N·s on 2 kg gives 2 m/s; the VelocityChange below adds its 1 m/s without dividing by
        // mass, making 3.
        Assert.Equal(2f, rb.Velocity.X, 4); // at once, mass counts
        rb.AddForce(new Vector3(1, 0, 0), ForceMode.VelocityChange);
        Assert.Equal(3f, rb.Velocity.X, 4);
        rb.AddForce(new Vector3(0, 100, 0)); // over the next step
        // The default mode only queues the force, so velocity is still zero here; the step then
        // adds 100 / 2 · 0.02 = 1 m/s.
        Assert.Equal(0f, rb.Velocity.Y);
        w.Step();
        Assert.Equal(100f / 2f * PhysicsTestWorld.Dt, rb.Velocity.Y, 3);
        w.Step();
        Assert.Equal(100f / 2f * PhysicsTestWorld.Dt, rb.Velocity.Y, 3); // cleared after one step
        rb.AddForce(new Vector3(0, 0, 10), ForceMode.Acceleration);
        w.Step();
        // Acceleration also waits for the step but ignores the mass: 10 · 0.02 = 0.2 m/s, where a
        // plain force would give 0.1 on this 2 kg body.
        Assert.Equal(10f * PhysicsTestWorld.Dt, rb.Velocity.Z, 3);
    }

    [Fact]
    public void PointVelocityIncludesSpin()
    {
        using var w = new PhysicsTestWorld();
        Physics.Gravity = Vector3.Zero;
        var rb = w.Box("box", Vector3.Zero, Vector3.One, body: true).GetComponent<Rigidbody>()!;
        rb.AngularVelocity = new Vector3(0, 2, 0);
        var v = rb.GetPointVelocity(new Vector3(0, 0, 1));
        // ω × r = (0,2,0) × (0,0,1) = (2,0,0)
        Assert.Equal(2f, v.X, 4);
        Assert.Equal(0f, v.Z, 4);
    }

    [Fact]
    public void CentreOfMassDefaultsToColliderCentreAndCanBeSet()
    {
        using var w = new PhysicsTestWorld();
        var go = new GameObject("car");
        var child = new GameObject("hull");
        child.Transform.SetParent(go.Transform);
        child.Transform.LocalPosition = new Vector3(0, 1, 0);
        child.AddComponent<BoxCollider>().Size = new Vector3(2, 1, 4);
        var rb = go.AddComponent<Rigidbody>();
        // The body has no collider of its own; the centre comes from the hull on the child, 1 m
        // up, and is readable without a step.
        Assert.Equal(new Vector3(0, 1, 0), rb.CenterOfMass);
        rb.CenterOfMass = new Vector3(0, 0.2f, 0);
        Physics.SyncTransforms();
        Assert.Equal(0.2f, rb.WorldCenterOfMass.Y, 4);
        // Moving the centre of mass must not shift the body's position, which stays at the
        // object's origin.
        Assert.Equal(Vector3.Zero, rb.Position);
    }

    [Fact]
    public void TransformMovedByCodeIsPickedUpBeforeTheNextStep()
    {
        using var w = new PhysicsTestWorld();
        Physics.Gravity = Vector3.Zero;
        var box = w.Box("box", Vector3.Zero, Vector3.One, body: true);
        w.Step();
        box.Transform.Position = new Vector3(5, 0, 0);
        w.Step();
        Assert.Equal(5f, box.GetComponent<Rigidbody>()!.Position.X, 4);
        var wall = w.Box("wall", new Vector3(0, 0, 10), Vector3.One);
        // This step puts the wall into the simulation at z = 10, so the move that follows tests an
        // existing static collider and not a fresh one.
        w.Step();
        wall.Transform.Position = new Vector3(0, 0, 20);
        w.Step();
        Assert.True(Physics.Raycast(new Vector3(0, 0, 0), Vector3.UnitZ, out var hit));
        // The wall's near face is at 20 - 0.5 = 19.5; a stale collider would answer 9.5. The box,
        // now at x = 5, is clear of the ray.
        Assert.Equal(19.5f, hit.Distance, 3);
    }

    [Fact]
    public void ConstraintsFreezeAxes()
    {
        using var w = new PhysicsTestWorld();
        var rb = w.Box("box", new Vector3(0, 5, 0), Vector3.One, body: true).GetComponent<Rigidbody>()!;
        rb.Constraints = RigidbodyConstraints.FreezePositionY | RigidbodyConstraints.FreezeRotation;
        // Gravity is left on here, so the frozen Y position has to hold against it while the
        // frozen rotation holds against this torque.
        rb.AddTorque(new Vector3(5, 5, 5), ForceMode.VelocityChange);
        w.Step(20);
        Assert.Equal(5f, rb.Position.Y, 4);
        Assert.Equal(Quaternion.Identity, rb.Rotation);
    }

    [Fact]
    public void KinematicBodyIgnoresForcesAndGravity()
    {
        using var w = new PhysicsTestWorld();
        var rb = w.Box("box", new Vector3(0, 5, 0), Vector3.One, body: true).GetComponent<Rigidbody>()!;
        rb.IsKinematic = true;
        rb.AddForce(new Vector3(100, 0, 0));
        w.Step(10);
        Assert.Equal(new Vector3(0, 5, 0), rb.Position);
        // MovePosition is the way to move a kinematic body here, and the new position is read
        // after the step that carries it out.
        rb.MovePosition(new Vector3(1, 5, 0));
        w.Step();
        Assert.Equal(1f, rb.Position.X, 4);
    }

    [Fact]
    public void SameSceneTwiceGivesIdenticalPoses()
    {
        static List<Vector3> Run()
        {
            using var w = new PhysicsTestWorld();
            w.Terrain(65, new Vector3(64, 20, 64), (x, z) => 0.1f + 0.05f * MathF.Sin(x * 0.3f) * MathF.Cos(z * 0.2f), new Vector3(-32, 0, -32));
            var bodies = new List<GameObject>();
            for (int i = 0; i < 8; i++)
            {
                // Three columns 1.3 m apart, rows 1.1 m apart and rising heights make the tilted
                // boxes fall at different times and knock into each other, so the order in which
                // contacts are solved can affect the outcome.
                var b = w.Box("b" + i, new Vector3((i % 3) * 1.3f - 1.3f, 6 + i * 1.2f, (i / 3) * 1.1f), new Vector3(1, 0.6f, 1.4f), body: true, mass: 1 + i);
                b.Transform.Rotation = Quaternion.CreateFromYawPitchRoll(i * 0.3f, i * 0.2f, i * 0.1f);
                bodies.Add(b);
            }
            bodies[0].GetComponent<Rigidbody>()!.AddForce(new Vector3(30, 0, 10), ForceMode.Impulse);
            w.Step(300);
            var poses = new List<Vector3>();
            foreach (var b in bodies)
            {
                poses.Add(b.Transform.Position);
                var q = b.Transform.Rotation;
                // X, Y and Z are enough to compare rotations, as W of a unit quaternion follows
                // from them up to its sign.
                poses.Add(new Vector3(q.X, q.Y, q.Z));
            }
            return poses;
        }
        var a = Run();
        // The physics library numbers shapes process-wide: a second run (or another world on another thread)
        // sees other numbers, and must still come out the same.
        Jitter2.World.RequestId(100_003);
        var b = Run();
        // Compared without tolerance: contacts magnify tiny differences over 300 steps, so a
        // changed solving order would show up here.
        Assert.Equal(a, b);
    }
}
