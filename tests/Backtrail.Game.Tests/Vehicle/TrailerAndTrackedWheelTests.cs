/*
 * Runs trailer and tracked wheels through the physics world and checks rolling, braking,
 * suspension force, grip and their helper spheres. Carrier puts four wheels of either kind under a
 * box body, with Trailer or Tracked supplying the settings. Most tests let the body settle, then
 * set its velocity or the brakes and read the result after some simulated time. Helper spheres are
 * checked after a step has run, and the ramp test uses a single wheel without a carrier.
 */
using Backtrail.Game;
using Backtrail.Platform;

namespace Backtrail.Game.Tests;

public class TrailerAndTrackedWheelTests
{
    /// <summary>A box body on four wheels of kind <typeparamref name="T"/> at the corners, touching level ground.</summary>
    static (Rigidbody body, T[] wheels) Carrier<T>(float mass, Action<T> setup, float radius = 0.4f, float length = 0.4f, float x = 0f,
        bool kinematic = false)
        where T : Component
    {
        // The root stands at suspension length plus radius, 0.8 m by default, so fully extended
        // wheels just reach ground at height 0.
        var root = new GameObject(typeof(T).Name + "Carrier");
        root.Layer = 26;
        root.Transform.Position = new Vector3(x, length + radius, 0f);
        var body = root.AddComponent<Rigidbody>();
        body.Mass = mass;
        body.IsKinematic = kinematic;
        root.AddComponent<BoxCollider>().Size = new Vector3(1.6f, 0.3f, 3f);
        var wheels = new T[4];
        for (int i = 0; i < 4; i++)
        {
            var go = new GameObject("Wheel" + i);
            go.Transform.SetParent(root.Transform, false);
            // Even indices are on the left and odd on the right; 0 and 1 are in front, 2 and 3
            // behind.
            go.Transform.LocalPosition = new Vector3(i % 2 == 0 ? -0.9f : 0.9f, 0f, i < 2 ? 1.2f : -1.2f);
            wheels[i] = go.AddComponent<T>();
            // Settings are written before the world takes its next step, so a wheel never
            // simulates with its defaults.
            setup(wheels[i]);
        }
        return (body, wheels);
    }

    /// <summary>
    /// Settings for a trailer wheel. The tests below rely on the 0.4 radius and 0.4 suspension
    /// length in their expected numbers.
    /// </summary>
    static void Trailer(TrailerWheelCollider w)
    {
        w.wheelRadius = 0.4f;
        w.wheelMass = 15f;
        w.suspensionLength = 0.4f;
        w.suspensionSpring = 15000f;
        w.suspensionDamper = 1500f;
    }

    [Fact]
    public void TrailerWheelsRollFreelyAndTheHitchBrakeStopsThem()
    {
        using var world = new WheelWorld();
        WheelWorld.Flat();
        var (body, wheels) = Carrier<TrailerWheelCollider>(600f, Trailer);
        // The body must rest on its springs first, or the push would act on wheels still finding
        // the ground.
        world.Seconds(2f);
        Assert.All(wheels, w => Assert.True(w.grounded));
        body.Velocity = new Vector3(0f, 0f, 4f);
        world.Seconds(3f);
        Assert.True(body.Velocity.Z > 3.8f, $"rolled on at {body.Velocity.Z:F2} m/s");
        // Free rolling means spin equals speed over radius: 4 m/s / 0.4 m is 10 rad/s. Precision 0
        // compares values rounded to whole numbers.
        Assert.All(wheels, w => Assert.Equal(body.Velocity.Z / 0.4f, w.currentAngularVelocity, 0));
        Assert.All(wheels, w => Assert.True(w.perFrameRotation > 0f));

        foreach (var w in wheels) w.currentBrakeTorque = 1000f;   // unhitched
        world.Seconds(3f);
        Assert.True(MathF.Abs(body.Velocity.Z) < 0.02f);
    }

    [Fact]
    public void TrailerWheelKeepsItsSpinInTheAir()
    {
        // No ground is created, so the wheels stay airborne while the body falls. Even a brake
        // torque of 1000 must leave the 100 rpm unchanged.
        using var world = new WheelWorld();
        var (_, wheels) = Carrier<TrailerWheelCollider>(600f, Trailer);
        wheels[0].rpm = 100f;
        wheels[0].currentBrakeTorque = 1000f;
        world.Seconds(0.5f);
        Assert.False(wheels[0].grounded);
        Assert.Equal(100f, wheels[0].rpm, 3);
    }

    [Fact]
    public void TrailerSpheresSitOnTheVehicleLayer()
    {
        using var world = new WheelWorld();
        // A kinematic body does not fall, so the wheel's height stays the same over both steps and
        // pivotY remains valid.
        var (_, wheels) = Carrier<TrailerWheelCollider>(600f, Trailer, kinematic: true);
        world.Step(1);
        TrailerWheelCollider w = wheels[0];
        Assert.Equal(("BumpStop", 0.1f, 26), (w.BumpStopCollider!.GameObject.Name, w.BumpStopCollider.Radius, w.BumpStopCollider.GameObject.Layer));
        Assert.Equal(("SpherecastProtector", 0.4f, 26), (w.SpherecastProtector!.GameObject.Name, w.SpherecastProtector.Radius, w.SpherecastProtector.GameObject.Layer));
        Assert.Same(w.BumpStopCollider.SharedMaterial, w.SpherecastProtector.SharedMaterial);
        // The bump stop's lowest point is the wheel's lowest point at full compression, raised by the sinking depth.
        float pivotY = w.Transform.Position.Y;
        // With radius 0.1 the sphere's centre sits 0.3 below the pivot; a hit offset of 0.05
        // raises it to 0.25 below.
        Assert.Equal(pivotY - 0.4f, w.BumpStopCollider.Transform.Position.Y - 0.1f, 4);
        w.hitOffset = 0.05f;
        world.Step(1);
        Assert.Equal(pivotY - 0.35f, w.BumpStopCollider.Transform.Position.Y - 0.1f, 4);
    }

    /// <summary>
    /// Returns a setup action for Carrier. Downforce is the fixed load used for grip, separate from
    /// the spring force. A maxSpring of 0 leaves the spring force uncapped, as the cap test shows
    /// with wheels above 5000 N.
    /// </summary>
    static Action<TankWheelCollider> Tracked(float downforce, float maxSpring = 0f) => w =>
    {
        w.wheelRadius = 0.4f;
        w.wheelMass = 30f;
        w.suspensionLength = 0.4f;
        w.suspensionSpring = 60000f;
        w.suspensionDamper = 6000f;
        w.constantDownforce = downforce;
        w.maxSpringForce = maxSpring;
    };

    [Fact]
    public void TrackedWheelsGripWithTheirFixedLoadWhateverTheWeight()
    {
        // Two bodies, four times apart in mass, slide sideways at the same speed on the same fixed load:
        // the same grip force, so the lighter one stops about four times sooner.
        float SideSpeedAfter(float mass, float seconds)
        {
            // Each call has its own world, so the light and heavy runs cannot touch each other.
            using var world = new WheelWorld();
            WheelWorld.Flat();
            var (body, wheels) = Carrier<TankWheelCollider>(mass, Tracked(2000f));
            world.Seconds(2f);
            Assert.All(wheels, w => Assert.True(w.grounded));
            // The springs carry the weight, whatever the fixed load.
            float carried = 0f;
            foreach (var w in wheels) carried += w.localForce.Y;
            // Summed over four wheels, the springs must match the weight within 3%: 9810 N for
            // 1000 kg, though the fixed loads add up to 8000 N.
            Assert.InRange(carried, mass * 9.81f * 0.97f, mass * 9.81f * 1.03f);
            body.Velocity = new Vector3(3f, 0f, 0f);
            world.Seconds(seconds);
            return body.Velocity.X;
        }
        // At 0.3 s both bodies are still sliding; the light one would need about 3 / 5.6 = 0.54 s
        // to stop. The expected speeds are 1.32 and 2.58 m/s, compared as whole numbers.
        float light = SideSpeedAfter(1000f, 0.3f);
        float heavy = SideSpeedAfter(4000f, 0.3f);
        // 4 × 0.7 × 2000 N: 5.6 m/s² on the light body, 1.4 m/s² on the heavy one.
        Assert.Equal(3f - 5.6f * 0.3f, light, 0);
        Assert.Equal(3f - 1.4f * 0.3f, heavy, 0);
    }

    [Fact]
    public void TrackedWheelWithoutFixedLoadHasNoGrip()
    {
        using var world = new WheelWorld();
        WheelWorld.Flat();
        var (body, wheels) = Carrier<TankWheelCollider>(2000f, Tracked(0f));
        world.Seconds(2f);
        body.Velocity = new Vector3(2f, 0f, 1f);
        // The brake is strong, but with a fixed load of 0 it has no grip to act through, so both
        // velocity components survive and the wheels pass on no horizontal force.
        foreach (var w in wheels) w.currentBrakeTorque = 5000f;
        world.Seconds(1f);
        Assert.Equal(2f, body.Velocity.X, 1);
        Assert.Equal(1f, body.Velocity.Z, 1);
        Assert.All(wheels, w => Assert.Equal((0f, 0f), (w.localForce.X, w.localForce.Z)));
    }

    [Fact]
    public void TrackedSpringCapAndProtector()
    {
        using var world = new WheelWorld();
        WheelWorld.Flat();
        // At rest a 4000 kg body needs about 9810 N per wheel, well above the 5000 N cap, so the
        // cap is certain to be reached. The uncapped body stands 10 m aside to keep the two apart.
        var (_, capped) = Carrier<TankWheelCollider>(4000f, Tracked(2000f, maxSpring: 5000f));
        var (_, free) = Carrier<TankWheelCollider>(4000f, Tracked(2000f), x: 10f);
        world.Seconds(1f);
        Assert.All(capped, w => Assert.True(w.localForce.Y <= 5000f));
        Assert.Contains(free, w => w.localForce.Y > 5000f);
        // A tracked wheel's protector is smaller than the wheel, 0.36 for a radius of 0.4, while a
        // trailer wheel's has the full radius.
        Assert.Equal(0.36f, capped[0].SpherecastProtector!.Radius, 5);
        Assert.Equal(26, capped[0].SpherecastProtector!.GameObject.Layer);
    }

    [Fact]
    public void TrackedWheelTakesAFaceSteeperThanFortyFiveDegreesAsAFortyFiveDegreeRamp()
    {
        using var world = new WheelWorld();
        // A 60° face rising toward +z (its normal leans toward −z), under the wheel's sweep.
        WheelWorld.Ground(Vector3.Zero, new Vector3(4f, 1f, 8f), Quat.AngleAxis(-60f, Vec3.Right), name: "Ramp");
        var go = new GameObject("Wheel");
        go.Transform.Position = new Vector3(0f, 1f, 0f);
        var w = go.AddComponent<TankWheelCollider>();
        // Tracked returns an action, which is called here directly on the lone wheel.
        Tracked(1000f)(w);
        world.Step(2);
        Assert.True(w.grounded);
        // The true normal of the 60° face is about (0, 0.5, −0.87). The wheel must report (0,
        // 0.71, −0.71) instead, keeping the direction of the lean but limiting its angle to 45°.
        Vector3 expected = Vec3.Normalize(new Vector3(0f, 1f, -1f));
        Assert.Equal(expected.X, w.hitNormal.X, 3);
        Assert.Equal(expected.Y, w.hitNormal.Y, 3);
        Assert.Equal(expected.Z, w.hitNormal.Z, 3);
    }
}
