/*
 * Checks a motorcycle's lean, upright and flight control and the knock-out of its rider. Tests
 * build a nested bike rig with a rigid body, two wheels, a rider figure and the two components
 * under test. Time moves in two ways: Steps calls the assistant directly with hand-set ground
 * contacts, while the host's Step runs whole frames. Knock-out timing, the head probe and the
 * remote copy depend on whole frames. Frames last 0.01 s in both, so a step count divided by 100
 * gives seconds.
 */
using Backtrail.Game;
using Backtrail.Platform;

namespace Backtrail.Game.Tests;

public class RiderTests
{
    /// <summary>
    /// A bike rig that owns its host, so a test must dispose it. Gravity is off, which keeps the
    /// bike in place without ground under it.
    /// </summary>
    sealed class Bike : IDisposable
    {
        public readonly HeadlessHost Host = new(1f / 100f);
        public readonly GameObject Root = new("Bike");
        public readonly Rigidbody Body;
        public readonly MotorcycleAssistant Assistant;
        public readonly IKDriverController Rider;
        public readonly GameObject Figure;
        public readonly Rigidbody Pelvis;
        public readonly WheelComponent Front, Rear;

        /// <summary>
        /// Builds the child objects before the assistant and the rider controller are added, then
        /// runs one frame so that tests start from components that have already been through a
        /// frame.
        /// </summary>
        public Bike()
        {
            Body = Root.AddComponent<Rigidbody>();
            Body.UseGravity = false;
            var bodyModel = new GameObject("BikeBody");
            bodyModel.Transform.SetParent(Root.Transform, false);
            Front = Wheel("Front");
            Rear = Wheel("Rear");
            Figure = new GameObject("Rider");
            Figure.Transform.SetParent(Root.Transform, false);
            Figure.Transform.LocalPosition = new Vector3(0f, 1f, 0f);
            Figure.AddComponent<DriverFigure>();
            Figure.AddComponent<DriverRagdoll>();
            var pelvis = new GameObject("Pelvis");
            pelvis.Transform.SetParent(Figure.Transform, false);
            Pelvis = pelvis.AddComponent<Rigidbody>();
            pelvis.AddComponent<SphereCollider>().Radius = 0.15f;
            var hands = new GameObject("Hands");
            hands.Transform.SetParent(Root.Transform, false);
            hands.AddComponent<DriverHands>();
            Assistant = Root.AddComponent<MotorcycleAssistant>();
            Assistant.BikeBody = bodyModel.Transform;
            Assistant.MaxLean = 30f;
            Assistant.FrontWC = Front;
            Assistant.RearWC = Rear;
            Rider = Root.AddComponent<IKDriverController>();
            Rider.driverMode = IKDriverController.DriverMode.Bike;
            Host.Step();
        }

        WheelComponent Wheel(string name)
        {
            var go = new GameObject(name);
            go.Transform.SetParent(Root.Transform, false);
            return go.AddComponent<WheelComponent>();
        }

        /// <summary>
        /// Writes the contact flags straight into the wheels, since there is no ground for them to
        /// find.
        /// </summary>
        public void Grounded(bool front, bool rear)
        {
            Front.IsGrounded = front;
            Rear.IsGrounded = rear;
        }

        /// <summary>
        /// Advances the assistant alone by n × 0.01 s. The host does not run, so a velocity or spin
        /// set by a test changes only through the assistant.
        /// </summary>
        public void Steps(int n, float steer = 0f, float throttle = 0f)
        {
            for (int k = 0; k < n; k++) Assistant.Step(0.01f, steer, throttle);
        }

        public void Dispose() => Host.Dispose();
    }

    [Theory]
    [InlineData(0f, -10f)]     // standing: the stand lean
    [InlineData(0.5f, -10f)]   // 1.8 km/h still counts as standing
    [InlineData(1.5f, -10f)]   // 5.4 km/h: the stand lean is gone
    public void StandingStillOnBothWheelsLeansOnTheStand(float metresPerSecond, float expectedAtRest)
    {
        // 300 steps give the lean 3 s to settle before it is compared.
        using var b = new Bike();
        b.Grounded(true, true);
        b.Body.Velocity = b.Root.Transform.Forward * metresPerSecond;
        b.Steps(300);
        // The limit is 2 km/h: 0.5 m/s is 1.8 km/h and expects −10, while 1.5 m/s is 5.4 km/h and
        // expects 0 in place of the row's −10.
        float expected = metresPerSecond * 3.6f < 2f ? expectedAtRest : 0f;
        Assert.Equal(expected, b.Assistant.lean, 1);
        // The lean must also reach the visible body model. DeltaAngle makes the angle signed, so
        // 350° compares as −10°.
        Assert.Equal(expected, Mathf.DeltaAngle(0f, b.Assistant.BikeBody!.LocalEulerAngles.Z), 1);
    }

    [Fact]
    public void SteeringLeansTheBikeAndTheUprightControlKeepsItStanding()
    {
        using var b = new Bike();
        b.Grounded(true, true);
        // A roll and yaw spin is taken away every step; only the pitch spin is kept.
        for (int k = 0; k < 200; k++)
        {
            // Speed and spin are set again on each pass, along the bike's present axes, so one
            // step has to remove the fresh yaw and roll by itself.
            b.Body.Velocity = b.Root.Transform.Forward * 10f;   // 36 km/h: full steering lean
            b.Body.AngularVelocity = b.Root.Transform.TransformDirection(new Vector3(0.5f, 2f, 3f));
            b.Grounded(true, true);
            b.Steps(1, steer: 1f);
            var spin = b.Root.Transform.InverseTransformDirection(b.Body.AngularVelocity);
            Assert.True(spin.X > 0.3f && MathF.Abs(spin.Y) < 0.1f && MathF.Abs(spin.Z) < 0.1f, spin.ToString());
        }
        // Full steering of +1 leans to the negative side, up to MaxLean: −30.
        Assert.Equal(-30f, b.Assistant.lean, 1);
        Assert.True(Vec3.Angle(b.Root.Transform.Up, Vec3.Up) < 10f, "tilt " + Vec3.Angle(b.Root.Transform.Up, Vec3.Up));
        Assert.InRange(b.Assistant.lean, -b.Assistant.MaxLean - 0.01f, b.Assistant.MaxLean + 0.01f);
    }

    [Fact]
    public void AKnockedOutRiderLeavesTheBikeWithoutUprightControl()
    {
        // Both wheels are grounded, as in the upright test, so the knock-out is what leaves the
        // 20° tilt uncorrected.
        using var b = new Bike();
        b.Grounded(true, true);
        var tipped = Quat.Euler(0f, 0f, 20f);
        b.Root.Transform.Rotation = tipped;
        b.Rider.KnockedOut = true;
        b.Steps(50);
        Assert.True(Quat.Angle(tipped, b.Root.Transform.Rotation) < 0.01f);
    }

    [Fact]
    public void InTheAirThrottlePitchesMoreTheLongerTheBikeFlies()
    {
        // Flying time is set by hand to compare 0.2 s with 1 s under the same 0.1 s of throttle.
        using var b = new Bike();
        b.Grounded(false, false);
        b.Assistant.flyingTime = 0.2f;
        var start = b.Root.Transform.Forward;
        b.Steps(10, throttle: 1f);
        float shortFlight = Vec3.Angle(start, b.Root.Transform.Forward);
        // The second flight must start from the same heading as the first, because both angles are
        // measured from start.
        b.Root.Transform.Rotation = Quaternion.Identity;
        b.Assistant.flyingTime = 1f;
        b.Steps(10, throttle: 1f);
        float longFlight = Vec3.Angle(start, b.Root.Transform.Forward);
        Assert.True(shortFlight > 0f);
        Assert.True(longFlight > shortFlight * 2f, shortFlight + " vs " + longFlight);
        Assert.True(b.Root.Transform.Forward.Y > 0f);   // nose up
    }

    [Theory]
    [InlineData(0f, 1f, -10f)]      // standing: stand lean only
    [InlineData(10f, 1f, -15f)]     // half the steering lean at 10 m/s
    [InlineData(25f, -1f, 30f)]     // full from 20 m/s on
    public void ARemoteCopyLeansFromTheReceivedSteering(float metresPerSecond, float steer, float expected)
    {
        // The body is kinematic and gets no velocity; the position is moved instead, by 0.1 m per
        // frame at 10 m/s. The lean must therefore come from that movement and the last received
        // steering: 10 / 20 × 30 = 15°, with the sign opposite to the steering.
        using var b = new Bike();
        b.Body.IsKinematic = true;
        b.Assistant.multiplayer = true;
        b.Assistant.lastSteerInput = steer;
        for (int k = 0; k < 300; k++)
        {
            b.Root.Transform.Position += new Vector3(0f, 0f, metresPerSecond * 0.01f);
            b.Host.Step();
        }
        Assert.Equal(expected, b.Assistant.lean, 0);
    }

    [Fact]
    public void KnockOutIsARagdollAtOnceThrownLaterPutBackAfterThreeSecondsAndNotRepeatedWithinFive()
    {
        // Timeline from the first knock-out: 0.03 s thrown, 2.93 s still out, 3.13 s back on the
        // bike and a new trigger refused, 5.13 s a trigger accepted.
        using var b = new Bike();
        var camObject = new GameObject("Camera");
        var cam = camObject.AddComponent<CameraController>();
        cam.cameraMode = CameraMode.Follow;
        b.Host.Step();
        var force = new Vector3(0f, 1f, 0f);
        b.Rider.DoKnockOut(force);
        Assert.True(b.Rider.KnockedOut);
        // The figure leaves the bike's hierarchy, its pelvis is handed to physics and the IK is
        // switched off, so nothing ties the pose to the bike any more.
        Assert.Null(b.Figure.Transform.Parent);
        Assert.False(b.Pelvis.IsKinematic);
        Assert.False(b.Rider.DriverIKComponent!.Enabled);

        // A second trigger at once ends at once: the first one reset the timer.
        b.Rider.DoKnockOut(force);
        // The counter goes up for the refused trigger too, so it counts starts and not completed
        // knock-outs.
        Assert.Equal(2, b.Rider.KnockOutsStarted);

        b.Host.Step(3);   // past 0.01 s: thrown
        Assert.True(b.Pelvis.Velocity.Y > 0f);
        b.Host.Step(290);
        Assert.True(b.Rider.KnockedOut);
        b.Host.Step(20);   // 3 s after the throw: back on the bike
        Assert.False(b.Rider.KnockedOut);
        Assert.Same(b.Root.Transform, b.Figure.Transform.Parent);
        // This is the seat position given in the constructor; the return must restore parent,
        // position, kinematic pelvis and IK together.
        Assert.Equal(new Vector3(0f, 1f, 0f), b.Figure.Transform.LocalPosition);
        Assert.True(b.Pelvis.IsKinematic);
        Assert.True(b.Rider.DriverIKComponent.Enabled);

        // Within 5 s of the first knock-out nothing happens; after that it does.
        b.Rider.DoKnockOut(force);
        Assert.False(b.Rider.KnockedOut);
        b.Host.Step(200);
        b.Rider.DoKnockOut(force);
        Assert.True(b.Rider.KnockedOut);
        Assert.Equal(CameraMode.Follow, cam.cameraMode);   // no vehicle controller: the camera stays
    }

    [Theory]
    [InlineData(true, false)]    // a checkpoint or a water zone around the rider's head
    [InlineData(false, true)]    // a solid bar
    public void TheHeadProbeKnocksTheRiderOutOnSolidsButNotOnTriggerVolumes(bool trigger, bool knockedOut)
    {
        using var b = new Bike();
        var shoulders = new GameObject("Shoulders");
        shoulders.Transform.SetParent(b.Root.Transform, false);
        shoulders.Transform.LocalPosition = new Vector3(0f, 1.4f, 0f);
        // The box is centred on the shoulders, so the probe begins inside the volume. Five frames
        // are 0.05 s, far short of the 3 s after which a knocked-out rider would be put back.
        b.Rider.DriverShouldersHolder = shoulders.Transform;
        var volume = new GameObject("Volume");
        volume.Transform.Position = shoulders.Transform.Position;
        var box = volume.AddComponent<BoxCollider>();
        box.Size = new Vector3(2f, 1f, 2f);
        box.IsTrigger = trigger;
        b.Host.Step(5);
        Assert.Equal(knockedOut, b.Rider.KnockedOut);
    }

    [Fact]
    public void ToggleDriverShowsAndHidesTheFigureAndHands()
    {
        using var b = new Bike();
        // The first argument governs the figure and the second the hands. DriverShown follows the
        // figure, so it is false here although the hands are visible.
        b.Rider.ToggleDriver(false, true);
        Assert.False(b.Figure.ActiveSelf);
        Assert.True(b.Rider.Hands!.ActiveSelf);
        Assert.False(b.Rider.DriverShown);
        b.Rider.ToggleDriver(true, false);
        Assert.True(b.Figure.ActiveSelf);
        Assert.False(b.Rider.Hands.ActiveSelf);
    }
}
