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
        ["IBeamFrontSuspension"] = (v, l, r, radius) => IBeamRigContent.AddFront(v, l, r, radius),
        ["IndependentFrontSuspension"] = (v, l, r, radius) => WishboneRigContent.AddIndependentFront(v, l, r, radius),
        ["AssetFrontSuspension"] = (v, l, r, radius) => AssetRigContent.AddFront(v, l, r, radius),
        ["TrophyFrontSuspension"] = (v, l, r, radius) => WishboneRigContent.AddTrophyFront(v, l, r, radius),
        ["MonsterFrontSuspension"] = (v, l, r, radius) => MonsterRigContent.Add(v, Side.Front, l, r, radius),
        ["RoadsterFrontSuspension"] = (v, l, r, radius) => RoadsterRigContent.AddFront(v, l, r, radius),
    };

    static readonly Dictionary<string, RigBuilder> Rears = new(StringComparer.Ordinal)
    {
        ["SolidAxleRearSuspension"] = (v, l, r, radius) => SolidAxleRigContent.AddRear(v, l, r, radius),
        // The starter trucks' stored records carry the trophy rear's shock values under their older names.
        ["TrophyRearSuspension"] = (v, l, r, radius) =>
            TrophyRearRigContent.AddRear(v, l, r, radius, storedShockNames: TruckCatalog.Starters.Any(s => s.Name == v.GameObject.Name)),
        ["AssetRearSuspension"] = (v, l, r, radius) => AssetRigContent.AddRear(v, l, r, radius),
        ["MonsterRearSuspension"] = (v, l, r, radius) => MonsterRigContent.Add(v, Side.Rear, l, r, radius),
        ["DoubleSolidAxleRearSuspension"] = AddTandem,
    };

    /// <summary>The six-wheeler's alternative rigs: the leaf-spring front and the tandem rear under their own names.</summary>
    static void AddStriderRigs()
    {
        Fronts["StriderFrontSuspension"] = Named("StriderFrontSuspension", "Strider front suspension",
            (v, l, r, radius) => SolidAxleRigContent.AddFront(v, l, r, radius));
        Rears["StriderRearSuspension"] = Named("StriderRearSuspension", "Strider rear suspension", AddTandem);
    }

    /// <summary>Spacing of a six-wheeled truck's two rear axles.</summary>
    public const float TandemSpacing = 1.3f;

    static TruckRigs()
    {
        AddStriderRigs();
        // The crawler families share the crawler axle and the trophy rigs; each carries its own name, which the
        // limits table and the records know it by.
        foreach (var family in new[] { "Crawler", "Crawler2", "Crawler3", "Crawler4", "Crawler5" })
        {
            Fronts[family + "SolidAxleFrontSuspension"] = Named(family + "SolidAxleFrontSuspension", (v, l, r, radius) => CrawlerRigContent.Add(v, Side.Front, l, r, radius));
            Rears[family + "SolidAxleRearSuspension"] = Named(family + "SolidAxleRearSuspension", (v, l, r, radius) => CrawlerRigContent.Add(v, Side.Rear, l, r, radius));
            Fronts[family + "TrophyFrontSuspension"] = Named(family + "TrophyFrontSuspension", (v, l, r, radius) => WishboneRigContent.AddTrophyFront(v, l, r, radius));
            Rears[family + "TrophyRearSuspension"] = Named(family + "TrophyRearSuspension", (v, l, r, radius) => TrophyRearRigContent.AddRear(v, l, r, radius));
        }
    }

    static RigBuilder Named(string objectName, RigBuilder build) => (v, l, r, radius) =>
    {
        var rig = build(v, l, r, radius);
        rig.GameObject.Name = objectName;
        return rig;
    };

    // A second rig of a family carries its own record name too, so each rig's entry in the record finds only it.
    static RigBuilder Named(string objectName, string recordName, RigBuilder build) => (v, l, r, radius) =>
    {
        var rig = Named(objectName, build)(v, l, r, radius);
        rig.SuspensionName = recordName;
        return rig;
    };

    /// <summary>
    /// The tandem rear: the chassis's rear pair moves forward by half the spacing and a second pair, like the
    /// first, is added behind it; the controller's wheel list grows to six when the rig is selected. A second
    /// tandem rig of the same vehicle shares the pairs the first one placed.
    /// </summary>
    static Suspension AddTandem(Transform vehicle, WheelComponent left, WheelComponent right, float radius)
    {
        var second = new WheelComponent[2];
        var car = vehicle.GameObject.GetComponent<CarController>();
        int i = 0;
        foreach (var (wheel, name) in new[] { (left, "RRLWheel"), (right, "RRRWheel") })
        {
            var bone = wheel.Transform.Parent!.Parent!;
            if (bone.Parent!.Find(name)?.GetComponentInChildren<WheelComponent>(true) is { } placed)
            {
                second[i++] = placed;
                continue;
            }
            var pivot = bone.LocalPosition;
            bone.LocalPosition = pivot + new Vector3(0f, 0f, 0.5f * TandemSpacing);
            second[i++] = TestVehicle.AddWheelLike(wheel, bone.Parent!, name, pivot - new Vector3(0f, 0f, 0.5f * TandemSpacing),
                car?.RearFriction ?? new FrictionSettings());
        }
        return DoubleRearAxleRigContent.Add(vehicle, left, right, second[0], second[1], radius);
    }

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
        // A template is built outside any scene, before the controller's own look-up: selecting binds the wheel
        // list (six entries under a tandem rear) only with the vehicle controller known.
        suspension.carController ??= truck.Controller;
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
            else Log.Warning("Vehicle " + vehicle.GameObject.Name + ": no rig " + name + " can be built; it is left out");
        }
        if (list.Count == 0) return current;
        foreach (var old in current)
            if (!list.Contains(old) && old.IsAlive()) Object.DestroyImmediate(old.GameObject);
        return list;
    }
}
