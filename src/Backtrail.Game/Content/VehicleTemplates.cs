using Backtrail.Platform;

namespace Backtrail.Game;

/// <summary>
/// The vehicle templates the spawner and the garage create from stored records, under "Vehicles/" followed by
/// a record's vehicle name: the drivable test truck (with a rear hitch point) and a small flat-bed trailer.
/// </summary>
public static class VehicleTemplates
{
    public const string TestTruck = "TestTruck";
    public const string TestTrailer = "TestTrailer";

    /// <summary>Registers the templates (process-wide; again is harmless).</summary>
    public static void Register()
    {
        Content.Register(VehicleLoader.VehiclesPath + TestTruck, BuildTruck);
        Content.Register(VehicleLoader.VehiclesPath + TestTrailer, BuildTrailer);
        TruckBuilder.Register();
        LightVehicleBuilder.Register();
    }

    /// <summary>What the player reads for a vehicle: the few whose content name is not a name, named; the rest as they are.</summary>
    public static string DisplayName(string contentName) => contentName switch
    {
        TestTrailer => "Flatbed Trailer",
        GooseneckTrailer.ContentName => "Gooseneck Trailer",
        _ => contentName,
    };

    /// <summary>
    /// The template of a vehicle by its content name, or none (logged) when the game has no vehicle of that name:
    /// a record of it is then neither shown nor driven, so nothing built from another template is ever saved over
    /// it. This is the one place that decides it.
    /// </summary>
    public static GameObject? Resolve(string vehicleName)
    {
        if (string.IsNullOrWhiteSpace(vehicleName)) return null;
        if (!Content.Exists(VehicleLoader.VehiclesPath + TestTruck)) Register();
        var template = Content.Load<GameObject>(VehicleLoader.VehiclesPath + vehicleName);
        if (template == null) Log.Error("No vehicle template " + VehicleLoader.VehiclesPath + vehicleName);
        return template;
    }

    static GameObject BuildTruck()
    {
        var truck = DrivableTestVehicle.Build(Vector3.Zero, Quaternion.Identity, null, TestTruck);
        TruckLook.Dress(truck);
        VehicleEffectContent.FitEffects(truck);
        var s = truck.Vehicle.Options.BodySize;
        var hitch = new GameObject("RearWinchPoint").Transform;
        hitch.SetParent(truck.Root.Transform, false);
        hitch.LocalPosition = new Vector3(0f, -0.4f * s.Y, -0.5f * s.Z - 0.3f);
        truck.Body.RearWinchPoint = hitch;
        var front = new GameObject("FrontWinchPoint").Transform;
        front.SetParent(truck.Root.Transform, false);
        front.LocalPosition = new Vector3(0f, -0.4f * s.Y, 0.5f * s.Z + 0.3f);
        truck.Body.FrontWinchPoint = front;
        VehicleDamageContent.FitWaterline(truck.Controller);
        var look = truck.Root.Transform;
        VehicleDamageContent.FitBodyDamage(truck.Root, [look.Find("Bed")!, look.Find("Cab")!, look.Find("Windscreen")!], [look.Find("Bumper")!.GameObject]);
        return truck.Root;
    }

    /// <summary>The hitchable test trailer, with a drawn deck and the record manager the spawner needs.</summary>
    static GameObject BuildTrailer()
    {
        var trailer = Game.TestTrailer.Build(Vector3.Zero, Quaternion.Identity);
        var root = trailer.GameObject;
        root.AddComponent<MeshFilter>().SharedMesh = MeshBuilder.Box(Game.TestTrailer.DeckSize);
        root.AddComponent<MeshRenderer>().SharedMaterial = new Material(Shader.Find("lit")!) { Name = "Trailer deck", Color = new Color(0.3f, 0.3f, 0.32f) };
        var data = root.AddComponent<VehicleDataManager>();
        data.vehicleType = VehicleType.Trailer;
        data.MoneyPrice = 5000;
        data.GoldPrice = 25;
        return root;
    }
}
