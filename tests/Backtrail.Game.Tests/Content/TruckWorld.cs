using Backtrail.Game;
using Backtrail.Platform;

namespace Backtrail.Game.Tests;

/// <summary>One vehicle of the catalogue spawned from its content in a headless world, with handles on its parts.</summary>
sealed class TruckWorld : IDisposable
{
    public readonly WheelWorld World = new();
    public readonly ScriptedInput Keys = new();
    readonly PrefStore _store = PrefStore.InMemory();

    public TruckWorld()
    {
        Prefs.Store = _store;
        Input.Source = Keys;
        VehicleTemplates.Register();
    }

    public void Dispose()
    {
        World.Dispose();
        _store.Dispose();
    }

    public void Seconds(float s) => World.Seconds(s);

    public void Step(int frames = 1) => World.Step(frames);

    /// <summary>The vehicle from "Vehicles/" + name, standing at <paramref name="position"/> (its wheels just touching flat ground).</summary>
    public static GameObject Spawn(string name, Vector3 position, Quaternion rotation)
    {
        var template = Content.Load<GameObject>(VehicleLoader.VehiclesPath + name) ?? throw new InvalidOperationException("no template " + name);
        return Platform.Object.Instantiate(template, position, rotation);
    }

    /// <summary>Height of the body centre above the ground when the wheels just touch it.</summary>
    public static float TouchHeight(TruckSpec s) => -s.PivotHeight + s.Travel + s.WheelRadius;

    /// <summary>The vehicle on level ground with the given rig pair, wheels just touching.</summary>
    public GameObject OnFlat(TruckSpec spec, int front, int rear, float z = 0f)
    {
        WheelWorld.Flat(400f);
        return Place(spec, front, rear, new Vector3(0f, TouchHeight(spec) - 0.05f, z), Quaternion.Identity);
    }

    /// <summary>The vehicle on a ramp rising toward +z, facing up it.</summary>
    public GameObject OnSlope(TruckSpec spec, int front, int rear, float degrees)
    {
        var tilt = Quat.Euler(-degrees, 0f, 0f);
        WheelWorld.Ground(Vector3.Zero, new Vector3(60f, 1f, 200f), tilt);
        var up = Quat.Rotate(tilt, Vec3.Up);
        return Place(spec, front, rear, up * (TouchHeight(spec) - 0.05f), tilt);
    }

    public static GameObject Place(TruckSpec spec, int front, int rear, Vector3 position, Quaternion rotation)
    {
        var truck = Spawn(spec.Name, position, rotation);
        var suspension = truck.GetComponent<SuspensionController>()!;
        if (front != 0) suspension.SetFrontSuspension(front);
        if (rear != 0) suspension.SetRearSuspension(rear);
        return truck;
    }

    /// <summary>Every buildable front/rear rig pair (list indices) of a vehicle.</summary>
    public static IEnumerable<(int Front, int Rear)> RigPairs(TruckSpec spec)
    {
        int fronts = Math.Max(1, spec.FrontRigs.Count(TruckRigs.CanBuild));
        int rears = Math.Max(1, spec.RearRigs.Count(TruckRigs.CanBuild));
        for (int f = 0; f < fronts; f++)
            for (int r = 0; r < rears; r++)
                yield return (f, r);
    }
}
