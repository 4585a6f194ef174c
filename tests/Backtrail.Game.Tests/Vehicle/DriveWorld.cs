using Backtrail.Game;
using Backtrail.Platform;

namespace Backtrail.Game.Tests;

/// <summary>
/// A headless world with an in-memory save store, scripted keyboard and pad, and the drivable test vehicle
/// (vehicle controller, engine, four-wheel drive) on level ground or a slope.
/// </summary>
sealed class DriveWorld : IDisposable
{
    public readonly WheelWorld World;
    public readonly ScriptedInput Keys = new();
    readonly PrefStore _store = PrefStore.InMemory();

    public DriveWorld(float frameTime = WheelWorld.Dt)
    {
        World = new WheelWorld(frameTime);
        Prefs.Store = _store;
        Input.Source = Keys;
    }

    public void Dispose()
    {
        World.Dispose();
        _store.Dispose();
    }

    /// <summary>The frame time.</summary>
    public float Dt => World.FrameTime;

    public void Seconds(float s) => World.Seconds(s);

    public void Step(int frames = 1) => World.Step(frames);

    public bool StepUntil(Func<bool> condition, float maxSeconds) => World.StepUntil(condition, maxSeconds);

    /// <summary>The vehicle resting on level ground at the given z, after it settled on its springs.</summary>
    public DrivableTestVehicle OnFlat(float z = 0f, Action<DrivableTestVehicle>? configure = null, float halfLength = 600f)
    {
        WheelWorld.Flat(halfLength);
        var o = new TestVehicleOptions();
        var car = DrivableTestVehicle.Build(new Vector3(0f, WheelWorld.TouchHeight(o) - 0.05f, z), Quaternion.Identity, o);
        configure?.Invoke(car);
        Seconds(1f);
        return car;
    }

    /// <summary>The vehicle on a ramp rising toward +z at <paramref name="degrees"/>, facing up the slope.</summary>
    public DrivableTestVehicle OnSlope(float degrees, Action<DrivableTestVehicle>? configure = null)
    {
        var tilt = Quat.Euler(-degrees, 0f, 0f);
        WheelWorld.Ground(Vector3.Zero, new Vector3(60f, 1f, 200f), tilt);
        var o = new TestVehicleOptions();
        var up = Quat.Rotate(tilt, Vec3.Up);
        var car = DrivableTestVehicle.Build(up * (WheelWorld.TouchHeight(o) - 0.05f), tilt, o);
        configure?.Invoke(car);
        return car;
    }

    /// <summary>Forward speed in speed units (m/s × 2.23), from the body.</summary>
    public static float Speed(DrivableTestVehicle car) => Vec3.Dot(car.Rigidbody.Velocity, car.Root.Transform.Forward) * 2.23f;
}
