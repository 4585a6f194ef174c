using Backtrail.Platform;

namespace Backtrail.Game;

/// <summary>
/// Builds the vehicle templates of <see cref="TruckCatalog"/> in code: the drivable chassis with its rigs, the
/// painted body shell (cab with glass, hood, bed or tub, fenders, grille, lamps, frame), the thirteen part groups
/// with their show/hide rule and anchored part, the three engine models, the light glows, the winch, hitch and
/// gooseneck points, the wrap textures and the driver figure.
/// </summary>
public static class TruckBuilder
{
    static readonly object Gate = new();
    static bool _registered;

    /// <summary>Registers every vehicle of the catalogue and the gooseneck trailer once per process.</summary>
    public static void Register()
    {
        // Worlds on other threads may ask at the same time; none goes on before every path is there.
        lock (Gate)
        {
            if (_registered) return;
            foreach (var spec in TruckCatalog.All)
            {
                var s = spec;
                Content.Register(VehicleLoader.VehiclesPath + s.Name, () => Build(s).Root);
            }
            GooseneckTrailer.Register();
            _registered = true;
        }
    }

    /// <summary>The part groups of every vehicle, in body-document order.</summary>
    public static readonly string[] GroupNames =
    [
        "Front bumper", "Rear bumper", "Running board", "Roof lights", "Cage", "Spoiler", "Horns", "Exhaust pipe",
        "Windshield protection", "Front light", "Jack", "Winch", "Repair pack",
    ];

    /// <summary>Builds one vehicle of <paramref name="spec"/> at the given pose (a scene object, not content).</summary>
    public static DrivableTestVehicle Build(TruckSpec spec, Vector3 position = default, Quaternion? rotation = null)
    {
        BodyShaders.EnsureRegistered();
        var options = new TestVehicleOptions
        {
            Mass = spec.Mass,
            BodySize = new Vector3(spec.Width, 0.8f, spec.Length),
            WheelRadius = spec.WheelRadius,
            HalfTrack = spec.HalfTrack,
            HalfWheelBase = spec.HalfWheelBase,
            Travel = spec.Travel,
            PivotHeight = spec.PivotHeight,
        };
        var truck = DrivableTestVehicle.Build(position, rotation ?? Quaternion.Identity, options, spec.Name);
        truck.Data.vehicleType = spec.Type;
        truck.Data.MoneyPrice = spec.MoneyPrice;
        truck.Data.GoldPrice = spec.GoldPrice;
        truck.Data.IsBoughtWithads = spec.AdsToWatch > 0;
        if (spec.AdsToWatch > 0) truck.Data.adCountToWatch = spec.AdsToWatch;
        TruckRigs.Fit(truck, spec);

        var kit = new TruckKit(spec, truck.Root.Transform);
        var body = truck.Body;
        body.wrapTextures = WrapContent.Textures();
        body.BodyColor = spec.Paint;
        body.BaseMesh = kit.Shell();
        body.partGroups = kit.PartGroups(out var winch, out var repairPack, out var rules, out var anchored);
        body.Winch = winch;
        body.RepairPack = repairPack;
        body.triggerPartGroups = rules;
        body.dynamicParts = anchored;
        kit.Engines(out body.StockEngine, out body.BlowerEngine, out body.TurboEngine);
        kit.Points(body);
        VehicleDamageContent.FitWaterline(truck.Controller, kit.AirIntake);
        kit.Lights(truck.Root.AddComponent<LightsController>());
        kit.Driver(truck.Root.AddComponent<IKDriverController>());
        for (int g = 0; g < body.partGroups.Count; g++)
            body.InstallBodyPart(body.partGroups[g], g < spec.Installed.Length ? spec.Installed[g] : 0);
        // A template is not active in any scene, so the anchored parts are placed by the shown anchors' own flags.
        foreach (var placed in body.dynamicParts)
        {
            var anchor = placed.Positions.LastOrDefault(a => a.IsAlive() && a!.Parent != null && a.Parent.GameObject.ActiveSelf);
            if (anchor != null && placed.part != null) placed.part.Position = anchor.Position;
        }
        body.WinchInstalled = winch.ActiveSelf;
        body.RepairPackInstalled = repairPack.ActiveSelf;
        body.UpdateEngineModel(EngineType.Stock);
        VehicleEffectContent.FitEffects(truck);
        VehicleDamageContent.FitBodyDamage(truck.Root, body.BaseMesh!.Transform);
        return truck;
    }
}
