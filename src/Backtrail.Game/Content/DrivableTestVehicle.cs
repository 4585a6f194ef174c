using Backtrail.Platform;

namespace Backtrail.Game;

/// <summary>
/// The test vehicle made drivable: the vehicle controller with an engine and gearbox, the vehicle's kind and
/// body parts, its four wheels bound to the controller's wheel list as the suspension would bind them, and the
/// template values of a small four-wheel-drive truck.
/// </summary>
public sealed class DrivableTestVehicle
{
    public TestVehicle Vehicle { get; }
    public CarController Controller { get; }
    public EngineController Engine { get; }
    public VehicleDataManager Data { get; }
    public BodyPartsSwitcher Body { get; }
    public SuspensionController Suspension => Root.GetComponent<SuspensionController>()!;

    public GameObject Root => Vehicle.Root;
    public Rigidbody Rigidbody => Vehicle.Body;
    public WheelComponent[] Wheels => Vehicle.Wheels;

    DrivableTestVehicle(TestVehicle vehicle, CarController controller, EngineController engine, VehicleDataManager data, BodyPartsSwitcher body)
    {
        Vehicle = vehicle;
        Controller = controller;
        Engine = engine;
        Data = data;
        Body = body;
    }

    /// <summary>Builds the vehicle with its body centre at <paramref name="position"/>, driven on both axles.</summary>
    public static DrivableTestVehicle Build(Vector3 position, Quaternion rotation, TestVehicleOptions? options = null, string name = "TestTruck")
    {
        var vehicle = TestVehicle.Build(position, rotation, options, name);
        var root = vehicle.Root;
        var data = root.AddComponent<VehicleDataManager>();
        data.vehicleType = VehicleType.Truck;
        var body = root.AddComponent<BodyPartsSwitcher>();
        var engine = root.AddComponent<EngineController>();
        var controller = root.AddComponent<CarController>();

        // Low in the body, where the vehicle's own centre-of-mass rule puts it (the body's lowest point): a box
        // balanced at its middle rolls over in every brisk turn.
        vehicle.Body.CenterOfMass = new Vector3(0f, -0.5f * vehicle.Options.BodySize.Y, 0f);

        controller.vehicleIsActive = true;
        controller.FWD = true;
        controller.RWD = true;
        controller.maxSteeringAngle = 32f;
        controller.FrontFriction = vehicle.Options.FrontFriction;
        controller.RearFriction = vehicle.Options.RearFriction;
        controller.BodyColliders = root.GetComponents<Collider>();
        controller.FollowDistance = 7f;
        controller.FollowYAngle = 16f;
        foreach (var w in vehicle.Wheels) controller.wheels.Add(new _Wheel { wc = w });

        // Live axles front and rear; selecting them binds the same wheels and builds the rims and tires.
        var suspension = root.AddComponent<SuspensionController>();
        var wheels = vehicle.Wheels;
        float radius = vehicle.Options.WheelRadius;
        suspension.FrontWheelsControls.DefaultWheelColliderRadius = radius;
        suspension.RearWheelsControls.DefaultWheelColliderRadius = radius;
        suspension.FrontSuspensions.Add(SolidAxleRigContent.AddFront(root.Transform, wheels[0], wheels[1], radius));
        suspension.RearSuspensions.Add(SolidAxleRigContent.AddRear(root.Transform, wheels[2], wheels[3], radius));
        suspension.SetFrontSuspension(0);
        suspension.SetRearSuspension(0);
        return new DrivableTestVehicle(vehicle, controller, engine, data, body);
    }
}
