using Backtrail.Platform;

namespace Backtrail.Game;

/// <summary>What a <see cref="TestVehicle"/> is built from; the defaults make a 1500 kg car on four wheels.</summary>
public sealed class TestVehicleOptions
{
    public float Mass = 1500f;
    /// <summary>Body box: width, height, length.</summary>
    public Vector3 BodySize = new(1.8f, 0.8f, 4f);
    public float WheelRadius = 0.35f;
    public float WheelMass = 20f;
    /// <summary>Suspension length of each wheel.</summary>
    public float Travel = 0.5f;
    public float Spring = 25000f;
    public float Damper = 4000f;
    public WheelSweepType SweepType = WheelSweepType.RAY;
    /// <summary>Sideways distance of each wheel pivot from the centre line.</summary>
    public float HalfTrack = 0.8f;
    /// <summary>Distance of each axle from the body centre along its length.</summary>
    public float HalfWheelBase = 1.35f;
    /// <summary>Height of the wheel pivots relative to the body centre.</summary>
    public float PivotHeight = -0.3f;
    public FrictionSettings FrontFriction = new();
    public FrictionSettings RearFriction = new();
}

/// <summary>
/// A plain car built in code: a box body on the vehicles' layer and four wheel components (0 front left,
/// 1 front right, 2 rear left, 3 rear right), each under its own "…Wheel/WheelColliderHolder" bones as a rig
/// would place them. Tests, benchmarks and the playground scene drive it through its wheels.
/// </summary>
public sealed class TestVehicle
{
    static readonly string[] WheelNames = { "FLWheel", "FRWheel", "RLWheel", "RRWheel" };

    public GameObject Root { get; }
    public Rigidbody Body { get; }
    public WheelComponent[] Wheels { get; }
    public TestVehicleOptions Options { get; }

    TestVehicle(GameObject root, Rigidbody body, WheelComponent[] wheels, TestVehicleOptions options)
    {
        Root = root;
        Body = body;
        Wheels = wheels;
        Options = options;
    }

    /// <summary>Builds the vehicle with its body centre at <paramref name="position"/>.</summary>
    public static TestVehicle Build(Vector3 position, Quaternion rotation, TestVehicleOptions? options = null, string name = "TestVehicle")
    {
        TestVehicleOptions o = options ?? new TestVehicleOptions();
        var root = new GameObject(name);
        root.Layer = WheelPhysics.VehicleLayer;
        root.Transform.Position = position;
        root.Transform.Rotation = rotation;
        var body = root.AddComponent<Rigidbody>();
        body.Mass = o.Mass;
        var box = root.AddComponent<BoxCollider>();
        box.Size = o.BodySize;

        var wheels = new WheelComponent[4];
        for (int i = 0; i < 4; i++)
        {
            float x = (i % 2 == 0 ? -1f : 1f) * o.HalfTrack;
            float z = (i < 2 ? 1f : -1f) * o.HalfWheelBase;
            wheels[i] = AddWheel(root.Transform, WheelNames[i], new Vector3(x, o.PivotHeight, z), o, i < 2 ? o.FrontFriction : o.RearFriction);
        }
        return new TestVehicle(root, body, wheels, o);
    }

    /// <summary>
    /// One wheel with its bones: the pivot bone named <paramref name="boneName"/> at <paramref name="localPosition"/>
    /// under <paramref name="parent"/>, its "WheelColliderHolder" with the "Wheel" component and the "VisualWheel".
    /// </summary>
    public static WheelComponent AddWheel(Transform parent, string boneName, Vector3 localPosition, TestVehicleOptions o, FrictionSettings friction)
    {
        var bone = new GameObject(boneName);
        bone.Transform.SetParent(parent, false);
        bone.Transform.LocalPosition = localPosition;
        var holder = new GameObject("WheelColliderHolder");
        holder.Transform.SetParent(bone.Transform, false);
        var wheelObject = new GameObject("Wheel");
        wheelObject.Transform.SetParent(holder.Transform, false);
        var visual = new GameObject("VisualWheel");
        visual.Transform.SetParent(bone.Transform, false);

        var w = wheelObject.AddComponent<WheelComponent>();
        w.wheelRadius = o.WheelRadius;
        w.wheelMass = o.WheelMass;
        w.travel = o.Travel;
        w.spring = o.Spring;
        w.damper = o.Damper;
        w.sweepType = o.SweepType;
        w.SetFrictionSettings(friction);
        w.VisualWheel = visual.Transform;
        return w;
    }

    /// <summary>A wheel with the same radius, mass, travel, spring, damper and sweep as <paramref name="like"/>.</summary>
    public static WheelComponent AddWheelLike(WheelComponent like, Transform parent, string boneName, Vector3 localPosition, FrictionSettings friction) =>
        AddWheel(parent, boneName, localPosition, new TestVehicleOptions
        {
            WheelRadius = like.wheelRadius, WheelMass = like.wheelMass, Travel = like.travel, Spring = like.spring,
            Damper = like.damper, SweepType = like.sweepType,
        }, friction);

    /// <summary>Drive torque on the rear wheels.</summary>
    public void Drive(float torque)
    {
        Wheels[2].MotorTorque = torque;
        Wheels[3].MotorTorque = torque;
    }

    /// <summary>Brake torque on every wheel.</summary>
    public void Brake(float torque)
    {
        for (int i = 0; i < Wheels.Length; i++) Wheels[i].BrakeTorque = torque;
    }

    /// <summary>Steering angle of the front wheels in degrees (positive turns right).</summary>
    public void Steer(float degrees)
    {
        Wheels[0].Steer = degrees;
        Wheels[1].Steer = degrees;
    }

    /// <summary>
    /// The compression at which each spring carries a quarter of the weight at rest on level ground, found on the
    /// wheels' spring curve: spring × curve(c / L) × L = m g / 4.
    /// </summary>
    public float RestCompression(float gravity = 9.81f)
    {
        WheelComponent w = Wheels[0];
        float target = Options.Mass * gravity / 4f / (w.spring * w.travel);
        float lo = 0f, hi = 1f;
        for (int i = 0; i < 40; i++)
        {
            float mid = 0.5f * (lo + hi);
            if (w.SpringCurve.Evaluate(mid) < target) lo = mid; else hi = mid;
        }
        return 0.5f * (lo + hi) * w.travel;
    }
}
