/*
 * Tests a single wheel collider by calling updateWheel by hand and reading its fields. The height
 * of the pivot chooses the case: compression is suspension length 1 plus radius 0.5 minus height,
 * so 1 m gives 0.5, while 50 m leaves the wheel hanging. The WheelWorld must exist before Wheel is
 * called, since Wheel runs a frame of the current engine. Forces from updateWheel move a body only
 * in the next world step, so tests that check the resulting body velocities step the world
 * afterwards.
 */
using Backtrail.Game;
using Backtrail.Platform;

namespace Backtrail.Game.Tests;

/// <summary>One bare wheel collider on a body held in place above test ground.</summary>
public class WheelColliderTests
{
    /// <summary>A kinematic carrier with a wheel collider whose pivot sits <paramref name="height"/> above y = 0.</summary>
    static WheelCollider Wheel(float height, bool kinematic = true, WheelSweepType sweep = WheelSweepType.RAY)
    {
        var go = new GameObject("Carrier");
        // Layer 26 is the vehicle layer, which the wheel's sweep ignores, so the wheel does not
        // find the carrier's own box around its pivot.
        go.Layer = 26;
        go.Transform.Position = new Vector3(0f, height, 0f);
        var body = go.AddComponent<Rigidbody>();
        body.IsKinematic = kinematic;
        body.Mass = 100f;
        go.AddComponent<BoxCollider>().Size = new Vector3(0.2f, 0.2f, 0.2f);
        var wheel = go.AddComponent<WheelCollider>();
        // Assigned by hand, because no WheelComponent is there to set up the collider.
        wheel.rigidBody = body;
        wheel.sweepType = sweep;
        Engine.Current.RunFrame(WheelWorld.Dt); // the clock has a frame time; the physics world has the colliders
        return wheel;
    }

    [Fact]
    public void HangingWheelRelaxesAtOneMetrePerSecondWithoutSpringForce()
    {
        using var world = new WheelWorld();
        var w = Wheel(50f);
        w.currentSuspensionCompression = 0.5f;
        w.correctedSuspensionCompression = 0.5f;
        for (int i = 0; i < 10; i++) w.updateWheel();
        Assert.False(w.isGrounded);
        // The compression relaxes by 1 m/s times the frame time: with 0.02 s frames, ten updates
        // lead from 0.5 to 0.3.
        Assert.Equal(0.5f - 10 * Time.DeltaTime, w.compressionDistance, 4);
        Assert.Equal(w.compressionDistance, w.correctedSuspensionCompression);
        Assert.Equal(0f, w.springForce);
        // Far more frames than the rest needs, to show that the relaxing stops at zero and does
        // not go negative.
        for (int i = 0; i < 100; i++) w.updateWheel();
        Assert.Equal(0f, w.compressionDistance);
    }

    [Fact]
    public void SpringForceAtHalfCompressionOnLevelGround()
    {
        using var world = new WheelWorld();
        WheelWorld.Flat();
        var w = Wheel(1f);                 // L 1 + r 0.5 − c 0.5
        w.spring = 1000f;
        w.updateWheel();                   // compression appears: damper force
        Assert.True(w.isGrounded);
        Assert.Equal(0.5f, w.compressionDistance, 4);
        // The whole 0.5 m appears within one frame, so with 0.02 s the compression speed is 25
        // m/s, and the damper of 2 gives 50.
        Assert.Equal(0.5f / Time.DeltaTime * 2f, w.dampForce, 2);
        w.updateWheel();                   // no compression speed: spring × curve(0.5) × L = 1000 × 0.5 × 1
        Assert.Equal(0f, w.dampForce, 3);
        Assert.Equal(500f, w.springForce, 2);
        Assert.Equal(0.5f, w.compressionPercent, 4);
        Assert.Equal(Vec3.Up, w.contactNormal);
        Assert.Equal(0f, w.fakeForce);
    }

    [Fact]
    public void CompressionBeyondTheLengthAddsTheBumpStopToTheLoadOnly()
    {
        using var world = new WheelWorld();
        WheelWorld.Flat();
        var w = Wheel(0.3f);               // c = 1.5 − 0.3 = 1.2
        w.spring = 1000f;
        w.updateWheel();
        // The first update sees the compression jump and adds damper force; at the second it is
        // unchanged, so only spring and bump stop remain.
        w.updateWheel();
        Assert.Equal(1.2f, w.compressionDistance, 4);
        Assert.Equal(10000f, w.fakeForce);
        // The spring part is limited to the full length of 1, not 1.2, so the load is 10000 + 1000
        // = 11000.
        Assert.Equal(10000f + 1000f * 1f * 1f, w.springForce, 1);
    }

    [Fact]
    public void FullCompressionReadsAsOne()
    {
        using var world = new WheelWorld();
        WheelWorld.Flat();
        // Here c = 1.5 - 0.5 = 1, exactly the suspension length.
        var w = Wheel(0.5f);
        world.Step(1);
        w.updateWheel();
        Assert.Equal(1f, w.compressionPercent, 4);
    }

    /// <summary>
    /// The limit applies to angularVelocity itself and keeps its sign, so 30 turns -40 into -30; a
    /// limit of 0 means no limit.
    /// </summary>
    [Theory]
    [InlineData(30f, -40f, -30f)]
    [InlineData(30f, 40f, 30f)]
    [InlineData(0f, -40f, -40f)]
    [InlineData(30f, -20f, -20f)]
    public void SpinLimit(float limit, float spin, float expected)
    {
        using var world = new WheelWorld();
        // A hanging wheel gets no force from the ground, so nothing but the limit changes its
        // spin.
        var w = Wheel(50f);
        w.rpmLimit = limit;
        w.angularVelocity = spin;
        w.updateWheel();
        Assert.Equal(expected, w.angularVelocity);
    }

    [Fact]
    public void AxleAndInterAxleLocksPullTheSpinsTogether()
    {
        using var world = new WheelWorld();
        var a = Wheel(50f); var b = Wheel(60f); var c = Wheel(70f); var d = Wheel(80f);
        // A wheel corrects only its own spin, so the pair needs links both ways. Updated in turn,
        // 10 and 2 become 6 and 4: the gap shrinks from 8 to 2 but does not close in one round.
        a.OppositeWheel = b; b.OppositeWheel = a;
        a.DiffLock = b.DiffLock = true;
        a.DiffLockRatio = b.DiffLockRatio = 1f;
        a.angularVelocity = 10f; b.angularVelocity = 2f;
        a.updateWheel();   // 10 + 1 × (10 − 2) × −0.5 = 6
        Assert.Equal(6f, a.angularVelocity, 5);
        b.updateWheel();   // sees a's corrected spin: 2 + (2 − 6) × −0.5 = 4
        Assert.Equal(4f, b.angularVelocity, 5);

        a.DiffLock = false;
        a.InteraxleDifLock = true;
        a.InteraxleDiffLockRatio = 2f;
        a.AnotherAxleWheelL = c; a.AnotherAxleWheelR = d;
        c.radius = 0.5f;
        c.angularVelocity = 0f; d.angularVelocity = 0f;
        // The lock compares axle means: (8 + 4) / 2 = 6 on this axle and 0 on the other, so the
        // wheel is slowed towards the other axle.
        a.angularVelocity = 8f; b.angularVelocity = 4f;
        a.updateWheel();   // a = 6, b = 0: 8 − 0.25 × 2 × 6 × 0.5 = 6.5
        Assert.Equal(6.5f, a.angularVelocity, 5);

        a.AnotherAxleWheelR = null;  // incomplete: skipped
        a.angularVelocity = 8f;
        a.updateWheel();
        Assert.Equal(8f, a.angularVelocity, 5);
    }

    [Fact]
    public void SteeringTurnsTheContactForwardAboutThePivotUp()
    {
        using var world = new WheelWorld();
        var w = Wheel(50f);
        w.steeringAngle = 90f;
        w.updateWheel();
        Assert.Equal(1f, w.wheelForward.X, 4);     // positive steering turns right
        Assert.Equal(0f, w.wheelForward.Z, 4);
    }

    [Fact]
    public void PropertiesKeepTheirFieldsConsistent()
    {
        using var world = new WheelWorld();
        var w = Wheel(50f);
        w.radius = 0.4f;
        w.mass = 25f;
        // The inertia is that of a solid disc, 0.5 × 25 × 0.4² = 2, and its inverse is 0.5. A
        // change of radius or mass has to refresh these derived values.
        Assert.Equal(0.5f * 25f * 0.16f, w.momentOfInertia, 5);
        Assert.Equal(1f / w.momentOfInertia, w.inertiaInverse, 5);
        Assert.Equal(2.5f, w.radiusInverse, 5);
        // Brake torque is kept as a magnitude, so its sign is dropped.
        w.brakeTorque = -300f;
        Assert.Equal(300f, w.brakeTorque);
        // 60 rpm is one turn a second, which is 2π rad/s.
        w.rpm = 60f;
        Assert.Equal(6.2831855f, w.angularVelocity, 4);
        Assert.Equal(60f, w.rpm, 3);
        var curve = w.forwardFrictionCurve;
        // Assigning null is ignored, so the wheel always has a curve to evaluate.
        w.forwardFrictionCurve = null;
        Assert.Same(curve, w.forwardFrictionCurve);
        w.FakeRPM = 7.5f;
        Assert.Equal(7.5f, w.perFrameRotation);
    }

    [Fact]
    public void TheVehicleLayerIsNeverHit()
    {
        using var world = new WheelWorld();
        WheelWorld.Flat();
        // A vehicle-layer slab right under the pivots, and ground further down.
        WheelWorld.Ground(new Vector3(0f, 0.9f, 0f), new Vector3(40f, 0.2f, 4f), layer: 26, name: "VehicleLayerSlab");
        var ray = Wheel(1.2f);
        var sphere = Wheel(1.2f, sweep: WheelSweepType.SPHERE);
        var trailer = new GameObject("TrailerWheel");
        trailer.Transform.Position = new Vector3(5f, 1.2f, 0f);
        var trailerWheel = trailer.AddComponent<TrailerWheelCollider>();
        var tracked = new GameObject("TrackedWheel");
        tracked.Transform.Position = new Vector3(10f, 1.2f, 0f);
        var trackedWheel = tracked.AddComponent<TankWheelCollider>();
        // The trailer and tracked wheels update themselves in this step; the two bare wheels are
        // updated by hand afterwards.
        world.Step(1);
        ray.updateWheel();
        sphere.updateWheel();
        Assert.Equal("Ground", ray.hitCollider!.GameObject.Name);
        Assert.Equal("Ground", sphere.hitCollider!.GameObject.Name);
        // 1.5 - 1.2 = 0.3 belongs to the ground; a hit on the slab would read 1.3.
        Assert.Equal(0.3f, ray.compressionDistance, 3);
        Assert.Equal("Ground", trailerWheel.hitCollider!.GameObject.Name);
        Assert.Equal("Ground", trackedWheel.hitCollider!.GameObject.Name);
    }

    [Fact]
    public void TriggerVolumesAreNotGround()
    {
        using var world = new WheelWorld();
        WheelWorld.Flat();
        // The zone is not on the vehicle layer, so the trigger flag alone has to keep the sweeps
        // from stopping on it.
        WheelWorld.Ground(new Vector3(0f, 0.9f, 0f), new Vector3(4f, 0.2f, 4f), name: "Zone").IsTrigger = true;
        var ray = Wheel(1.2f);
        var sphere = Wheel(1.2f, sweep: WheelSweepType.SPHERE);
        ray.updateWheel();
        sphere.updateWheel();
        Assert.Equal("Ground", ray.hitCollider!.GameObject.Name);
        Assert.Equal("Ground", sphere.hitCollider!.GameObject.Name);
    }

    [Fact]
    public void ASignFlipOfTheTireForceActsAtATenth()
    {
        float Run(float previous)
        {
            using var world = new WheelWorld();
            WheelWorld.Flat();
            var w = Wheel(1f, kinematic: false);
            w.rigidBody!.UseGravity = false;
            w.rigidBody.Velocity = new Vector3(0f, 0f, 2f);
            w.brakeTorque = 1000f;
            world.Step(1);
            // Set after the step and right before the update, so this value is what the new force
            // is compared with.
            w.prevFLong = previous;
            w.updateWheel();
            return w.longitudinalForce;
        }
        float plain = Run(0f);
        Assert.True(plain < 0f, "a locked wheel brakes");
        // The new force is negative, so a previous +50 is a change of sign and cuts it to a tenth,
        // for example -200 to -20. A previous -50, or 0 in the plain run, leaves it whole.
        Assert.Equal(plain * 0.1f, Run(50f), 2);
        Assert.Equal(plain, Run(-50f), 2);
    }

    [Fact]
    public void TheGroundBodyTakesTheReactionSideForceIncluded()
    {
        using var world = new WheelWorld();
        var platform = new GameObject("Platform");
        platform.Transform.Position = new Vector3(0f, -0.5f, 0f);
        platform.AddComponent<BoxCollider>().Size = new Vector3(4f, 1f, 4f);
        // The platform has a body of its own, unlike the usual flat ground, so that the reaction
        // can move it. Its top lies at y = 0, which gives the wheel 0.5 of compression.
        var pb = platform.AddComponent<Rigidbody>();
        pb.UseGravity = false;
        pb.Mass = 100f;
        var w = Wheel(1f, kinematic: false);
        w.spring = 1000f;
        w.rigidBody!.UseGravity = false;
        // Building the wheel has run a frame, so both velocities are set just before the update
        // that is measured.
        pb.Velocity = Vector3.Zero;
        w.rigidBody.Velocity = new Vector3(1f, 0f, 0f);   // sliding sideways over the platform
        w.updateWheel();
        Assert.True(w.lateralForce < 0f, "the tire resists the slide");
        world.Step(1);  // the forces act over this step
        Assert.True(pb.Velocity.Y < -0.01f, "pushed down by the wheel");
        Assert.True(pb.Velocity.X > 0.01f, "dragged along by the sliding tire");
    }

    [Fact]
    public void AForceThatIsNotANumberIsNotApplied()
    {
        using var world = new WheelWorld();
        WheelWorld.Flat();
        var w = Wheel(1f, kinematic: false);
        w.rigidBody!.UseGravity = false;
        world.Step(1);
        // The bad spring value makes the load not a number. The step after the update would carry
        // it into the body's velocity if the force were applied.
        w.spring = float.NaN;
        w.updateWheel();
        world.Step(1);
        Assert.True(float.IsFinite(w.rigidBody.Velocity.Y));
        Assert.True(float.IsFinite(w.angularVelocity));
    }
}
