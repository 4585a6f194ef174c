/*
 * Drives copied trucks to prove that a copy is wired to its own parts and keeps its driving
 * behaviour. Template supplies the registered truck, Instantiate makes the cars, and a DriveWorld
 * feeds them key presses and time. The first test compares an original, its copy and a spawned
 * truck side by side; the second measures gearing on the level and grip on two slopes, with a new
 * world for each run.
 */
using Backtrail.Game;
using Backtrail.Platform;

namespace Backtrail.Game.Tests;

/// <summary>Vehicles made the way the spawner makes them: a copy of a truck placed in the world, driven on its own wheels.</summary>
public class SpawnedVehicleTests
{
    /// <summary>
    /// Registers the templates before loading by path, since the load looks for the name registered
    /// here.
    /// </summary>
    static GameObject Template()
    {
        VehicleTemplates.Register();
        return Content.Load<GameObject>(VehicleLoader.VehiclesPath + VehicleTemplates.TestTruck)!;
    }

    /// <summary>
    /// Root height for placing a truck: 5 cm below the touch height, so the wheels start in
    /// contact.
    /// </summary>
    static float Touch => WheelWorld.TouchHeight(new TestVehicleOptions()) - 0.05f;

    /// <summary>
    /// Forward speed scaled by 2.23, so 10 m/s reads 22.3; reversing gives a negative value.
    /// </summary>
    static float Speed(GameObject car) => Vec3.Dot(car.GetComponent<Rigidbody>()!.Velocity, car.Transform.Forward) * 2.23f;

    /// <summary>
    /// A reference left pointing at the source truck fails the Contains check, and one wheel listed
    /// twice fails the Distinct count.
    /// </summary>
    static void AssertDrivesOwnWheels(GameObject car)
    {
        var own = car.GetComponentsInChildren<WheelComponent>();
        var wheels = car.GetComponent<CarController>()!.wheels;
        Assert.Equal(4, wheels.Count);
        Assert.All(wheels, w => Assert.Contains(w.wc, own));
        Assert.Equal(4, wheels.Select(w => w.wc).Distinct().Count());
    }

    [Fact]
    public void ACopyBesideItsOriginalAndOneSpawnedFromTheTemplateEachDriveOnlyTheirOwnWheels()
    {
        using var w = new DriveWorld();
        WheelWorld.Flat(300f);
        var template = Template();
        var original = DrivableTestVehicle.Build(new Vector3(-5f, Touch, 0f), Quaternion.Identity).Root;
        var copy = Platform.Object.Instantiate(original, new Vector3(0f, Touch, 0f), Quaternion.Identity);
        var spawned = Platform.Object.Instantiate(template, new Vector3(5f, Touch, 0f), Quaternion.Identity);
        var cars = new[] { original, copy, spawned };
        foreach (var car in cars) AssertDrivesOwnWheels(car);
        // The wheel entries themselves must be separate objects too; a shared entry would carry
        // changes from one truck to the other.
        Assert.NotSame(original.GetComponent<CarController>()!.wheels[0], copy.GetComponent<CarController>()!.wheels[0]);
        // One second to settle on the springs before the drive starts.
        w.Seconds(1f);

        w.Keys.Press(KeyCode.W);
        w.Seconds(3f);
        foreach (var car in cars)
        {
            Assert.True(car.Transform.Position.Z > 5f, car.Name + " drove forward to z " + car.Transform.Position.Z);
            Assert.All(car.GetComponentsInChildren<WheelComponent>(), wc => Assert.True(wc.rpm > 50f, car.Name + " wheel turns at " + wc.rpm));
        }
        // Alike trucks on alike ground keep level with each other.
        Assert.InRange(copy.Transform.Position.Z - original.Transform.Position.Z, -0.5f, 0.5f);
        Assert.InRange(spawned.Transform.Position.Z - original.Transform.Position.Z, -1f, 1f);
        // The template stays as built: nothing drives it.
        Assert.All(template.GetComponentsInChildren<WheelComponent>(true), wc => Assert.Equal((0f, 0f, 0f), (wc.rpm, wc.MotorTorque, wc.Steer)));

        w.Keys.Press(KeyCode.D);
        w.Step(10);
        foreach (var car in cars)
        {
            var wheels = car.GetComponentsInChildren<WheelComponent>();
            Assert.True(wheels[0].Steer > 1f && wheels[1].Steer > 1f, car.Name + " steers its own front wheels");
        }
    }

    [Fact]
    public void ASpawnedTruckKeepsItsGearingAndGripOnLevelGroundAndSlopes()
    {
        var template = Template();
        using (var w = new DriveWorld())
        {
            WheelWorld.Flat(600f);
            // Starts far back at z −500 to leave a long run ahead.
            var car = Platform.Object.Instantiate(template, new Vector3(0f, Touch, -500f), Quaternion.Identity);
            var engine = car.GetComponent<EngineController>()!;
            w.Seconds(1f);
            w.Keys.Press(KeyCode.W);
            float firstGearTop = 0f;
            for (int i = 0; i < 300; i++)
            {
                w.Step();
                // Records the top speed while in first gear. The range of 15 to 60 below is in the
                // scaled unit, about 6.7 to 27 m/s.
                if (engine.Gear == 1) firstGearTop = MathF.Max(firstGearTop, Speed(car));
            }
            Assert.InRange(firstGearTop, 15f, 60f);
            Assert.True(engine.Gear >= 2, "shifted up to " + engine.Gear);
        }
        foreach (var (degrees, key) in new[] { (20f, KeyCode.W), (30f, KeyCode.Space) })
        {
            using var w = new DriveWorld();
            // A negative pitch raises the +z end, so the truck faces uphill.
            var tilt = Quat.Euler(-degrees, 0f, 0f);
            WheelWorld.Ground(Vector3.Zero, new Vector3(60f, 1f, 400f), tilt);
            // The truck is lifted along the slope's normal, not straight up, so its wheels meet
            // the tilted surface as they would level ground.
            var car = Platform.Object.Instantiate(template, Quat.Rotate(tilt, Vec3.Up) * Touch, tilt);
            var start = car.Transform.Position;
            w.Keys.Press(key);
            w.Seconds(5f);
            // Distance along the truck's own forward axis: positive is uphill, so the handbrake
            // case allows at most 1 m of sliding back.
            float moved = Vec3.Dot(car.Transform.Position - start, car.Transform.Forward);
            if (key == KeyCode.W) Assert.True(moved > 20f, "climbs the 20° slope: " + moved);
            else Assert.InRange(moved, -1f, 0.1f); // the handbrake holds it on 30°
        }
    }
}
