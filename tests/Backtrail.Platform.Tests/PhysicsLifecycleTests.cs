using Backtrail.Platform;

namespace Backtrail.Platform.Tests;

public class PhysicsLifecycleTests
{
    [Fact]
    public void CollidersJoinTheNearestBodyAndLeaveItWhenMovedOrSwitchedOff()
    {
        using var w = new PhysicsTestWorld();
        var car = new GameObject("car");
        var rb = car.AddComponent<Rigidbody>();
        var wheel = new GameObject("wheel");
        wheel.Transform.SetParent(car.Transform, false);
        wheel.Transform.LocalPosition = new Vector3(0, 0, 3);
        var sphere = wheel.AddComponent<SphereCollider>();
        var hull = car.AddComponent<BoxCollider>();
        Assert.Same(rb, sphere.AttachedRigidbody);
        Assert.Same(rb, hull.AttachedRigidbody);

        // A Rigidbody on the child takes the child's collider over.
        var wheelRb = wheel.AddComponent<Rigidbody>();
        Assert.Same(wheelRb, sphere.AttachedRigidbody);
        Object.DestroyImmediate(wheelRb);
        Assert.Same(rb, sphere.AttachedRigidbody);

        // Unparented, it becomes static.
        wheel.Transform.SetParent(null);
        Assert.Null(sphere.AttachedRigidbody);
        wheel.Transform.SetParent(car.Transform);
        Assert.Same(rb, sphere.AttachedRigidbody);

        // Switched off, it is out of the world; back on, in again.
        sphere.Enabled = false;
        Assert.Null(sphere.AttachedRigidbody);
        Physics.SyncTransforms();
        Assert.False(Physics.CheckSphere(wheel.Transform.Position, 0.1f));
        sphere.Enabled = true;
        Assert.True(Physics.CheckSphere(wheel.Transform.Position, 0.1f));

        // Deactivating the object takes the body out; its colliders go with it.
        car.SetActive(false);
        Assert.False(Physics.CheckSphere(wheel.Transform.Position, 0.1f));
        car.SetActive(true);
        Assert.Same(rb, hull.AttachedRigidbody);
    }

    [Fact]
    public void DestroyingATouchingObjectDuringContactsIsSafe()
    {
        using var w = new PhysicsTestWorld();
        var ground = w.Box("ground", new Vector3(0, -0.5f, 0), new Vector3(10, 1, 10));
        var box = w.Box("box", new Vector3(0, 0.51f, 0), Vector3.One, body: true);
        box.AddComponent<DestroyOnTouch>();
        var other = w.Box("other", new Vector3(3, 0.51f, 0), Vector3.One, body: true);
        other.AddComponent<DestroyImmediatelyOnTouch>();
        w.Step(10);
        // The box went at the end of its frame; the ground went inside the other box's callback.
        Assert.False(box.IsAlive());
        Assert.False(ground.IsAlive());
        Assert.True(other.IsAlive());
        w.Step(30);
        Assert.True(other.Transform.Position.Y < 0f, "nothing holds it up now");
    }

    sealed class DestroyOnTouch : Component
    {
        protected override void OnCollisionEnter(Collision c) => Destroy(GameObject);
    }

    sealed class DestroyImmediatelyOnTouch : Component
    {
        protected override void OnCollisionEnter(Collision c) => DestroyImmediate(c.GameObject);
    }

    [Fact]
    public void ABodyUnderAnotherBodyMovesOnItsOwn()
    {
        using var w = new PhysicsTestWorld();
        Physics.Gravity = Vector3.Zero;
        // The child's body registers first, so the parent's pose is written after the child's would be.
        var part = w.Box("part", new Vector3(0, 0, 3), Vector3.One, body: true);
        var car = w.Box("car", Vector3.Zero, Vector3.One, body: true);
        part.Transform.SetParent(car.Transform);
        car.GetComponent<Rigidbody>()!.Velocity = new Vector3(1, 0, 0);
        part.GetComponent<Rigidbody>()!.Velocity = new Vector3(0, 0, 1);
        w.Step(50);
        Assert.Equal(1f, car.Transform.Position.X, 3);
        Assert.Equal(0f, part.Transform.Position.X, 3);
        Assert.Equal(4f, part.Transform.Position.Z, 3);
        // Moving the parent by code takes the child along.
        car.Transform.Position = new Vector3(10, 0, 0);
        w.Step();
        Assert.Equal(9f, part.GetComponent<Rigidbody>()!.Position.X, 3);
    }

    [Fact]
    public void AChildColliderIsRebuiltOnlyWhenItReallyMovesOnItsBody()
    {
        using var w = new PhysicsTestWorld();
        // Far from the origin and tumbling, where working out the child's place on the body from the two world
        // poses comes out a little different every step.
        var car = w.Box("car", new Vector3(2500, 40, -1800), new Vector3(2, 1, 4), body: true, mass: 100);
        var rb = car.GetComponent<Rigidbody>()!;
        rb.UseGravity = false;
        var guard = new GameObject("guard");
        guard.Transform.SetParent(car.Transform, false);
        guard.Transform.LocalPosition = new Vector3(-0.8f, -0.3f, 1.35f);
        guard.AddComponent<SphereCollider>().Radius = 0.3f;
        w.Step();
        rb.Velocity = new Vector3(12, 0, 5);
        rb.AngularVelocity = new Vector3(0.7f, 1.3f, -0.4f);
        var world = Engine.Current.Module<PhysicsInternal.PhysicsWorld>();
        int before = world.ShapeRebuilds;
        w.Step(200);
        Assert.Equal(before, world.ShapeRebuilds);

        // A turn of a few degrees, or a few centimetres, is a real move: the shapes follow it.
        guard.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.05f);
        w.Step();
        Assert.Equal(before + 1, world.ShapeRebuilds);
        guard.Transform.LocalPosition += new Vector3(0, 0, 0.05f);
        w.Step();
        Assert.Equal(before + 2, world.ShapeRebuilds);
        var (min, max) = (Vector3.Zero, Vector3.Zero);
        Assert.True(guard.GetComponent<SphereCollider>()!.GetWorldBox(out min, out max));
        Assert.Equal(guard.Transform.Position.Z, (min.Z + max.Z) * 0.5f, 2);
    }

    [Fact]
    public void InstantiatedBodiesMoveOnTheirOwn()
    {
        using var w = new PhysicsTestWorld();
        w.Box("ground", new Vector3(0, -0.5f, 0), new Vector3(40, 1, 40));
        var original = w.Box("crate", new Vector3(0, 1, 0), Vector3.One, body: true);
        var copy = Object.Instantiate(original, new Vector3(5, 1, 0), Quaternion.Identity);
        Assert.NotSame(original.GetComponent<Rigidbody>(), copy.GetComponent<Rigidbody>());
        copy.GetComponent<Rigidbody>()!.Velocity = new Vector3(0, 0, 2);
        w.Step(30);
        Assert.True(copy.Transform.Position.Z > 0.3f);
        Assert.Equal(0f, original.Transform.Position.Z, 2);
        Assert.Equal(0.5f, original.Transform.Position.Y, 1);
        Assert.Equal(0.5f, copy.Transform.Position.Y, 1);
    }

    [Fact]
    public void InterpolationBlendsTheShownPoseButNotThePhysicsPose()
    {
        // Frames of 0.03 s against steps of 0.02 s. The shown pose runs between the last two steps' poses:
        // the earlier one just at a step, the later one a whole step after it.
        using var host = new HeadlessHost(0.03f);
        Physics.Gravity = Vector3.Zero;
        var go = new GameObject("mover");
        go.AddComponent<SphereCollider>();
        var rb = go.AddComponent<Rigidbody>();
        rb.Interpolation = RigidbodyInterpolation.Interpolate;
        rb.Velocity = new Vector3(1, 0, 0);
        host.Step(4); // 0.12 s: 6 steps, the clock right at the last one
        Assert.Equal(0.12f, rb.Position.X, 3);
        Assert.Equal(0.10f, go.Transform.Position.X, 3);
        host.Step(); // 0.15 s: 7 steps (0.14), half a step past it: halfway from 0.12 to 0.14
        Assert.Equal(0.14f, rb.Position.X, 3);
        Assert.Equal(0.13f, go.Transform.Position.X, 3);
        // FixedUpdate sees the physics pose, not the blended one.
        var probe = go.AddComponent<FixedProbe>();
        host.Step();
        Assert.Equal(new[] { 0.14f, 0.16f }, probe.Seen.Select(x => MathF.Round(x, 3)));
        rb.Interpolation = RigidbodyInterpolation.None;
        host.Step(); // 0.21 s: 10 steps, shown as stepped
        Assert.Equal(0.20f, go.Transform.Position.X, 3);
    }

    sealed class FixedProbe : Component
    {
        public readonly List<float> Seen = new();
        protected override void FixedUpdate() => Seen.Add(Transform.Position.X);
    }

    [Fact]
    public void NoPhysicsStepsWhileTimeStands()
    {
        using var w = new PhysicsTestWorld();
        var ball = w.Sphere("ball", new Vector3(0, 10, 0), 0.5f, body: true);
        Time.TimeScale = 0f;
        w.Step(10);
        Assert.Equal(10f, ball.Transform.Position.Y);
        Time.TimeScale = 1f;
        w.Step(1);
        Assert.True(ball.Transform.Position.Y < 10f);
    }

    [Fact]
    public void StaticTriggerAndKinematicBody()
    {
        using var w = new PhysicsTestWorld();
        var zone = w.Box("zone", new Vector3(0, 0, 0), new Vector3(2, 2, 2));
        zone.GetComponent<Collider>()!.IsTrigger = true;
        var log = zone.AddComponent<Counter>();
        var mover = w.Box("mover", new Vector3(-5, 0, 0), new Vector3(0.5f, 0.5f, 0.5f), body: true);
        var rb = mover.GetComponent<Rigidbody>()!;
        rb.IsKinematic = true;
        for (int i = 0; i < 100; i++)
        {
            rb.MovePosition(new Vector3(-5 + i * 0.1f, 0, 0));
            w.Step();
        }
        Assert.Equal(1, log.Enters);
        Assert.Equal(1, log.Exits);
    }

    sealed class Counter : Component
    {
        public int Enters, Exits;
        protected override void OnTriggerEnter(Collider other) => Enters++;
        protected override void OnTriggerExit(Collider other) => Exits++;
    }
}
