using Backtrail.Platform;

namespace Backtrail.Game;

/// <summary>Builds one rig (of the named kind) around a vehicle's two wheels of one axle.</summary>
public delegate Suspension RigBuilder(Transform vehicle, WheelComponent left, WheelComponent right, float wheelRadius);

/// <summary>
/// The rig builders the vehicle templates fit by object name, and the fitting itself: a vehicle's front and rear
/// rig lists hold, in its own order, every named rig whose builder exists. A vehicle none of whose rigs for an
/// axle can be built yet keeps the solid axle its chassis came with, so every vehicle drives.
/// </summary>
public static class TruckRigs
{
    static readonly Dictionary<string, RigBuilder> Fronts = new(StringComparer.Ordinal)
    {
        ["SolidAxleFrontSuspension"] = (v, l, r, radius) => SolidAxleRigContent.AddFront(v, l, r, radius),
    };

    static readonly Dictionary<string, RigBuilder> Rears = new(StringComparer.Ordinal)
    {
        ["SolidAxleRearSuspension"] = (v, l, r, radius) => SolidAxleRigContent.AddRear(v, l, r, radius),
    };

    /// <summary>Adds (or replaces) the builder of a front rig kind.</summary>
    public static void RegisterFront(string rigName, RigBuilder builder) => Fronts[rigName] = builder;

    /// <summary>Adds (or replaces) the builder of a rear rig kind.</summary>
    public static void RegisterRear(string rigName, RigBuilder builder) => Rears[rigName] = builder;

    public static bool CanBuild(string rigName) => Fronts.ContainsKey(rigName) || Rears.ContainsKey(rigName);

    /// <summary>
    /// Replaces the chassis's own solid axles by the spec's rig lists (keeping a solid axle where the list has
    /// nothing buildable) and selects rig 0 of each list.
    /// </summary>
    public static void Fit(DrivableTestVehicle truck, TruckSpec spec)
    {
        var suspension = truck.Suspension;
        var wheels = truck.Wheels;
        float radius = spec.WheelRadius;
        suspension.FrontSuspensions = Build(suspension.FrontSuspensions, spec.FrontRigs, Fronts, truck.Root.Transform, wheels[0], wheels[1], radius);
        suspension.RearSuspensions = Build(suspension.RearSuspensions, spec.RearRigs, Rears, truck.Root.Transform, wheels[2], wheels[3], radius);
        suspension.SetFrontSuspension(0);
        suspension.SetRearSuspension(0);
    }

    static List<Suspension> Build(List<Suspension> current, string[] names, Dictionary<string, RigBuilder> builders,
        Transform vehicle, WheelComponent left, WheelComponent right, float radius)
    {
        var list = new List<Suspension>();
        foreach (var name in names)
        {
            var existing = current.FirstOrDefault(r => r.IsAlive() && r.GameObject.Name == name);
            if (existing != null) list.Add(existing);
            else if (builders.TryGetValue(name, out var build)) list.Add(build(vehicle, left, right, radius));
        }
        if (list.Count == 0) return current;
        foreach (var old in current)
            if (!list.Contains(old) && old.IsAlive()) Object.DestroyImmediate(old.GameObject);
        return list;
    }
}
