/*
 * Checks what happens when colliders meet: the collision and trigger callbacks, the contact data
 * they carry, ignored pairs and the combining of friction. Small Component classes attached to the
 * objects record the callbacks or act on them while a PhysicsTestWorld is stepped, and the tests
 * then read those records. A recorder must be added before the steps whose events it should catch.
 * Expected counts and speeds follow from the 0.02 s step and the sizes of the shapes.
 */
using Backtrail.Platform;

namespace Backtrail.Platform.Tests;

public class PhysicsContactTests
{
    /// <summary>
    /// Records collisions as text with the frame number, so tests can compare both order and
    /// timing. The name written is that of the other object, not of the one carrying the log.
    /// </summary>
    sealed class ContactLog : Component
    {
        public readonly List<string> Events = new();
        /// <summary>
        /// Keeps the Collision objects themselves, so impulse, relative velocity and contact points
        /// can be examined after the callback has returned.
        /// </summary>
        public readonly List<Collision> Enters = new();
        public int Stays;
        protected override void OnCollisionEnter(Collision c) { Events.Add("enter " + c.GameObject!.Name + " @" + Time.FrameCount); Enters.Add(c); }
        protected override void OnCollisionStay(Collision c) => Stays++;
        protected override void OnCollisionExit(Collision c) => Events.Add("exit " + c.GameObject!.Name + " @" + Time.FrameCount);
    }

    /// <summary>
    /// Counterpart of ContactLog for triggers, whose callbacks receive just the other Collider,
    /// with no impulse or contact points.
    /// </summary>
    sealed class TriggerLog : Component
    {
        public readonly List<string> Events = new();
        public int Stays;
        protected override void OnTriggerEnter(Collider other) => Events.Add("enter " + other.GameObject.Name);
        protected override void OnTriggerStay(Collider other) => Stays++;
        protected override void OnTriggerExit(Collider other) => Events.Add("exit " + other.GameObject.Name);
    }

    /// <summary>Drops a 1 kg box onto a static box at the given speed; returns the ground's and the box's first Enter.</summary>
    static (Collision Ground, Collision Box) Impact(float speed)
    {
        // The world is disposed on return, so callers read the returned collisions after it has
        // gone; their values have to outlive it.
        using var w = new PhysicsTestWorld();
        var ground = w.Box("ground", new Vector3(0, -0.5f, 0), new Vector3(10, 1, 10));
        var groundLog = ground.AddComponent<ContactLog>();
        // Resting height is 0.5, so the box starts one step's travel plus 2 cm above it. At 8 m/s
        // that is 0.68: the first step covers about 0.164 m and still leaves a gap, so the box
        // meets the ground at full speed early in the five steps.
        var box = w.Box("box", new Vector3(0, 0.52f + speed * PhysicsTestWorld.Dt, 0), Vector3.One, body: true);
        var boxLog = box.AddComponent<ContactLog>();
        box.GetComponent<Rigidbody>()!.Velocity = new Vector3(0, -speed, 0);
        w.Step(5);
        // A second Enter within the five steps would mean that the contact was lost and reported
        // anew.
        Assert.Single(boxLog.Enters);
        Assert.Single(groundLog.Enters);
        return (groundLog.Enters[0], boxLog.Enters[0]);
    }

    [Fact]
    public void ImpulseGrowsWithImpactSpeedAndPointsFromOtherToThis()
    {
        var slow = Impact(2f);
        var fast = Impact(8f);
        // The box is pushed up (from the ground toward the box), the ground down.
        Assert.True(slow.Box.Impulse.Y > 0f && fast.Box.Impulse.Y > 0f);
        // Four times the speed should give roughly four times the impulse; 2.5 leaves room for
        // gravity's share and the solver's softness.
        Assert.True(fast.Box.Impulse.Y > 2.5f * slow.Box.Impulse.Y, $"slow {slow.Box.Impulse} fast {fast.Box.Impulse}");
        // About m·v for a dead stop: 1 kg at 8 m/s.
        Assert.InRange(fast.Box.Impulse.Y, 6f, 10f);
        // Both sides describe the same contact, so the two impulses must be exact opposites.
        Assert.Equal(-fast.Box.Impulse, fast.Ground.Impulse);

        // Relative velocity is the other's minus own, before the contact resolved it.
        Assert.Equal(8f, fast.Box.RelativeVelocity.Y, 0);
        // The signs follow from other minus own: the box sees 0 - (-8) = 8, the ground sees -8 - 0
        // = -8. Rounding to whole numbers absorbs the speed gravity adds on the way down.
        Assert.Equal(-8f, fast.Ground.RelativeVelocity.Y, 0);
        // Rigidbody refers to the other side, and the ground has none.
        Assert.Null(fast.Box.Rigidbody);
        Assert.Equal("ground", fast.Box.GameObject!.RawName);

        // Contact points lie on the ground's top, normals point from the other toward this side.
        Assert.NotEmpty(fast.Box.Contacts);
        foreach (var cp in fast.Box.Contacts)
        {
            Assert.Equal(1f, cp.Normal.Y, 2);
            Assert.InRange(cp.Point.Y, -0.1f, 0.1f);
            Assert.IsType<BoxCollider>(cp.ThisCollider);
            Assert.NotSame(cp.ThisCollider, cp.OtherCollider);
        }
        Assert.All(fast.Ground.Contacts, cp => Assert.Equal(-1f, cp.Normal.Y, 2));
    }

    [Fact]
    public void EnterStayExitInOrderAndSentToTheBodysObject()
    {
        using var w = new PhysicsTestWorld();
        w.Box("ground", new Vector3(0, -0.5f, 0), new Vector3(10, 1, 10));
        // The body sits on the parent; the collider on a child. Both objects hear the contact.
        var car = new GameObject("car");
        car.Transform.Position = new Vector3(0, 2, 0);
        var hull = new GameObject("hull");
        hull.Transform.SetParent(car.Transform, false);
        hull.AddComponent<BoxCollider>();
        var rb = car.AddComponent<Rigidbody>();
        var carLog = car.AddComponent<ContactLog>();
        var hullLog = hull.AddComponent<ContactLog>();
        // The hull falls 1.5 m in about 0.55 s, some 28 steps, which leaves around 30 of the 60
        // for Stay calls.
        w.Step(60);
        // The frame number is cut off because the landing frame is not fixed by the test. The next
        // check compares the full text, so both objects must hear the contact in the same frame.
        Assert.Equal(new[] { "enter ground" }, carLog.Events.Select(e => e.Split(' ')[0] + " " + e.Split(' ')[1]));
        Assert.Equal(carLog.Events, hullLog.Events);
        Assert.True(carLog.Stays > 10);
        Assert.Same(hull.GetComponent<BoxCollider>(), carLog.Enters[0].Contacts[0].ThisCollider);

        // 6 m/s upward lifts the car clear of the ground, and after 10 steps (0.2 s) it is still
        // rising, so it cannot land and add a third event.
        rb.Velocity = new Vector3(0, 6, 0);
        w.Step(10);
        Assert.Equal(2, carLog.Events.Count);
        Assert.StartsWith("exit ground", carLog.Events[1]);
    }

    [Fact]
    public void SleepingContactsStayQuietAndDoNotExit()
    {
        using var w = new PhysicsTestWorld();
        w.Box("ground", new Vector3(0, -0.5f, 0), new Vector3(10, 1, 10));
        var box = w.Box("box", new Vector3(0, 0.6f, 0), Vector3.One, body: true);
        var log = box.AddComponent<ContactLog>();
        Assert.True(w.Host.StepUntil(() => box.GetComponent<Rigidbody>()!.IsSleeping(), 600));
        // Counted once the box is asleep; the count must then stand still for 30 steps, with no
        // Exit either.
        int stays = log.Stays;
        w.Step(30);
        Assert.Equal(stays, log.Stays);
        Assert.Single(log.Events);
        // The force wakes the box. Stay calls resume, but the contact never ended, so there must
        // be no second Enter.
        box.GetComponent<Rigidbody>()!.AddForce(new Vector3(0, 0, 50));
        w.Step(3);
        Assert.True(log.Stays > stays);
        Assert.Single(log.Events);
    }

    [Fact]
    public void TriggerReportsEnterAndExitOnceEach()
    {
        using var w = new PhysicsTestWorld();
        Physics.Gravity = Vector3.Zero;
        var zone = w.Box("zone", new Vector3(0, 0, 5), new Vector3(2, 2, 2));
        zone.GetComponent<BoxCollider>()!.IsTrigger = true;
        var zoneLog = zone.AddComponent<TriggerLog>();
        var ball = w.Sphere("ball", Vector3.Zero, 0.25f, body: true);
        var ballLog = ball.AddComponent<TriggerLog>();
        ball.GetComponent<Rigidbody>()!.Velocity = new Vector3(0, 0, 5);
        w.Step(100); // 10 m: through the zone and out
        // The zone spans z = 4 to 6 and the ball's radius is 0.25, so they overlap while its
        // centre is between 3.75 and 6.25. Just the ball has a body, yet both objects get the
        // callbacks.
        Assert.Equal(new[] { "enter ball", "exit ball" }, zoneLog.Events);
        Assert.Equal(new[] { "enter zone", "exit zone" }, ballLog.Events);
        Assert.InRange(zoneLog.Stays, 21, 26); // 2.5 m of overlap at 0.1 m per step, less enter and exit
        // A trigger does not push.
        Assert.Equal(5f, ball.GetComponent<Rigidbody>()!.Velocity.Z, 3);
    }

    /// <summary>
    /// Destroys the other object at once, in the middle of the callback, so the physics code has to
    /// cope with a collider vanishing while it is still reporting events.
    /// </summary>
    sealed class DestroyZoneOnEnter : Component
    {
        protected override void OnTriggerEnter(Collider other) => DestroyImmediate(other.GameObject);
    }

    [Fact]
    public void TriggerDestroyedInsideItsOwnCallbackIsSafe()
    {
        using var w = new PhysicsTestWorld();
        Physics.Gravity = Vector3.Zero;
        var zoneA = w.Box("zoneA", new Vector3(0, 0, 0), new Vector3(2, 2, 2));
        zoneA.GetComponent<Collider>()!.IsTrigger = true;
        var zoneB = w.Box("zoneB", new Vector3(0.5f, 0, 0), new Vector3(2, 2, 2));
        zoneB.GetComponent<Collider>()!.IsTrigger = true;
        // The ball starts inside both zones, so entries for both are due together and the first
        // callback removes a zone while the other is still to be dealt with.
        var ball = w.Sphere("ball", new Vector3(0.2f, 0, 0), 0.3f, body: true);
        ball.AddComponent<DestroyZoneOnEnter>();
        w.Step(3);
        Assert.False(zoneA.IsAlive() && zoneB.IsAlive());
        Assert.True(ball.IsAlive());
    }

    [Fact]
    public void IgnoreCollisionLetsABodyFallThrough()
    {
        using var w = new PhysicsTestWorld();
        var ground = w.Box("ground", new Vector3(0, -0.5f, 0), new Vector3(10, 1, 10));
        var box = w.Box("box", new Vector3(0, 1, 0), Vector3.One, body: true);
        Physics.IgnoreCollision(ground.GetComponent<Collider>()!, box.GetComponent<Collider>()!);
        // Asked with the two colliders swapped, because the ignored pair must not depend on their
        // order.
        Assert.True(Physics.GetIgnoreCollision(box.GetComponent<Collider>()!, ground.GetComponent<Collider>()!));
        w.Step(60);
        // 60 steps of free fall are about 7 m, which puts the box near -6; had the ground held it,
        // it would rest at 0.5.
        Assert.True(box.Transform.Position.Y < -3f);
    }

    [Fact]
    public void MaterialsCombineByTheHigherMode()
    {
        using var w = new PhysicsTestWorld();
        var ice = new PhysicMaterial("ice") { DynamicFriction = 0f, StaticFriction = 0f, FrictionCombine = PhysicMaterialCombine.Minimum };
        var ground = w.Box("ground", new Vector3(0, -0.5f, 0), new Vector3(100, 1, 100));
        ground.GetComponent<Collider>()!.SharedMaterial = ice;
        var slider = w.Box("slider", new Vector3(0, 0.5f, 0), Vector3.One, body: true);
        var grippy = w.Box("grippy", new Vector3(5, 0.5f, 0), Vector3.One, body: true);
        ground.GetComponent<Collider>()!.SharedMaterial = ice;
        // Reading Material gives this collider its own instance, as the name checked below shows,
        // so the slider keeps the default way of combining.
        grippy.GetComponent<Collider>()!.Material.FrictionCombine = PhysicMaterialCombine.Maximum;
        Assert.Equal("Default (Instance)", grippy.GetComponent<Collider>()!.Material.Name);
        w.Step(5);
        slider.GetComponent<Rigidbody>()!.Velocity = new Vector3(0, 0, 3);
        grippy.GetComponent<Rigidbody>()!.Velocity = new Vector3(0, 0, 3);
        // Friction of 0.6 slows the grippy box by about 5.9 m/s², so 3 m/s is gone in roughly half
        // of this one second.
        w.Step(50);
        // Minimum with ice: no friction, keeps sliding. Maximum wins over Minimum: 0.6 grips and stops it.
        Assert.True(slider.GetComponent<Rigidbody>()!.Velocity.Z > 2.9f, "slider " + slider.GetComponent<Rigidbody>()!.Velocity);
        Assert.True(grippy.GetComponent<Rigidbody>()!.Velocity.Z < 0.1f, "grippy " + grippy.GetComponent<Rigidbody>()!.Velocity);
        Assert.Equal(0.5f, PhysicMaterialCombine_Combine(0.4f, 0.6f, PhysicMaterialCombine.Average, PhysicMaterialCombine.Average), 5);
        // Multiply outranks Minimum whichever side it comes from: 0.4 · 0.6 = 0.24, where Minimum
        // would have given 0.4.
        Assert.Equal(0.24f, PhysicMaterialCombine_Combine(0.4f, 0.6f, PhysicMaterialCombine.Multiply, PhysicMaterialCombine.Minimum), 5);
    }

    static float PhysicMaterialCombine_Combine(float a, float b, PhysicMaterialCombine ma, PhysicMaterialCombine mb)
        => PhysicMaterial.Combine(a, b, ma, mb);
}
