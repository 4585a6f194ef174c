using Backtrail.Game;
using Backtrail.Platform;

namespace Backtrail.Game.Tests;

/// <summary>A headless drive world for the small vehicles: level ground or a ramp, scripted keys.</summary>
sealed class LightWorld : IDisposable
{
    public readonly DriveWorld Drive = new();

    public void Dispose() => Drive.Dispose();

    public ScriptedInput Keys => Drive.Keys;

    public void Seconds(float s) => Drive.Seconds(s);

    /// <summary>How high above the ground the body centre sits with the wheels just touching.</summary>
    public static float Touch(LightSpec spec) => spec.Travel + spec.WheelRadius + (spec.Kind == LightKind.Tracked ? 0.25f : 0.05f) - 0.05f;

    /// <summary>The vehicle on level ground, settled for a second.</summary>
    public LightVehicle OnFlat(string name, float settle = 1f)
    {
        WheelWorld.Flat(600f);
        var spec = LightCatalog.Get(name);
        var v = LightVehicleBuilder.Build(spec, new Vector3(0f, Touch(spec), 0f));
        Seconds(settle);
        return v;
    }

    /// <summary>The vehicle on a ramp rising toward +z at <paramref name="degrees"/>, facing up it.</summary>
    public LightVehicle OnSlope(string name, float degrees)
    {
        var tilt = Quat.Euler(-degrees, 0f, 0f);
        WheelWorld.Ground(Vector3.Zero, new Vector3(60f, 1f, 400f), tilt);
        var spec = LightCatalog.Get(name);
        var up = Quat.Rotate(tilt, Vec3.Up);
        return LightVehicleBuilder.Build(spec, up * Touch(spec), tilt);
    }

    /// <summary>Forward speed in m/s.</summary>
    public static float Forward(LightVehicle v) => Vec3.Dot(v.Rigidbody.Velocity, v.Root.Transform.Forward);

    /// <summary>The body's tilt from upright, degrees.</summary>
    public static float Tilt(LightVehicle v) => Vec3.Angle(v.Root.Transform.Up, Vec3.Up);
}
