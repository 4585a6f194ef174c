using Backtrail.Platform;

namespace Backtrail.Game;

/// <summary>The body shapes the vehicle builder knows.</summary>
public enum TruckStyle { Pickup, Sport, Crawler, Vintage, Monster, SixWheeler }

/// <summary>
/// What one vehicle template is made of: its content name and kind, body shape and paint, the chassis numbers
/// and the rig names (object names of the limits table) its front and rear rig lists hold, in list order.
/// </summary>
public sealed record TruckSpec(string Name, VehicleType Type, TruckStyle Style, Color Paint, string[] FrontRigs, string[] RearRigs)
{
    public float Length { get; init; } = 4.4f;
    public float Width { get; init; } = 1.8f;
    public float WheelRadius { get; init; } = 0.4f;
    /// <summary>Suspension length of the wheels; the rigs' "Travel" is 0.2 less.</summary>
    public float Travel { get; init; } = 0.5f;
    public float Mass { get; init; } = 1500f;
    public float HalfWheelBase { get; init; } = 1.45f;
    public float HalfTrack { get; init; } = 0.8f;
    public float PivotHeight { get; init; } = -0.3f;
    /// <summary>Installed part per part group at the template's start, in group order.</summary>
    public int[] Installed { get; init; } = [0, 0, 1, 1, 1, 0, 0, 0, 1, 1, 1, 1, 1];
    /// <summary>The running board and front bumper part lists of the sport models (their own part names).</summary>
    public bool SportParts { get; init; }
    public bool Gooseneck { get; init; } = true;
    /// <summary>Dealership price in money; also the base of the sell value.</summary>
    public int MoneyPrice { get; init; } = 15000;
    /// <summary>Dealership price in gold.</summary>
    public int GoldPrice { get; init; } = 75;
    /// <summary>Rewarded videos that buy it at the dealership instead of gold; 0: not offered for ads.</summary>
    public int AdsToWatch { get; init; }
}

/// <summary>
/// The vehicles of the game: the three starter trucks every new player owns and the dealership's street trucks,
/// crawlers, vintage, monster and six-wheeled trucks and trailers, each registered under "Vehicles/" + name.
/// </summary>
public static class TruckCatalog
{
    /// <summary>Front rigs of the starter trucks, in the order their records list them.</summary>
    public static readonly string[] StarterFronts =
    [
        "SolidAxleFrontSuspension", "IBeamFrontSuspension", "IndependentFrontSuspension", "AssetFrontSuspension",
        "TrophyFrontSuspension", "MonsterFrontSuspension",
    ];

    public static readonly string[] StarterRears =
        ["SolidAxleRearSuspension", "TrophyRearSuspension", "AssetRearSuspension", "MonsterRearSuspension"];

    static readonly Color StarterBlue = new(0.01960784f, 0.04313726f, 0.1176471f, 1f);

    public static readonly TruckSpec VortexModified = new("VortexModified", VehicleType.Truck, TruckStyle.Pickup, StarterBlue, StarterFronts, StarterRears)
    {
        Travel = 0.8f,
        Installed = [0, 0, 1, 1, 1, 1, 2, 0, 1, 1, 1, 1, 0],
    };

    public static readonly TruckSpec SportCar = new("SportCar", VehicleType.Truck, TruckStyle.Sport, StarterBlue, StarterFronts, StarterRears)
    {
        Installed = [1, 1, 3, 2, 1, 0, 2, 2, 1, 1, 1, 1, 1],
        SportParts = true,
    };

    public static readonly TruckSpec SportCar2 = new("SportCar2", VehicleType.Truck, TruckStyle.Sport, StarterBlue, StarterFronts, StarterRears)
    {
        Installed = [0, 0, 2, 4, 1, 0, 1, 2, 1, 1, 1, 1, 1],
        SportParts = true,
        Length = 4.6f,
        HalfWheelBase = 1.55f,
    };

    public static readonly TruckSpec[] Starters = [VortexModified, SportCar, SportCar2];

    /// <summary>Street trucks of the dealership, between them carrying every truck front and rear rig.</summary>
    public static readonly TruckSpec[] StreetTrucks =
    [
        new("StreetTruck", VehicleType.Truck, TruckStyle.Pickup, new Color(0.75f, 0.1f, 0.08f),
            ["IndependentFrontSuspension", "IBeamFrontSuspension", "SolidAxleFrontSuspension"], ["SolidAxleRearSuspension", "TrophyRearSuspension"]) { MoneyPrice = 12000, GoldPrice = 60 },
        new("TrophyTruck", VehicleType.Truck, TruckStyle.Sport, new Color(0.95f, 0.55f, 0.05f),
            ["TrophyFrontSuspension", "AssetFrontSuspension"], ["TrophyRearSuspension", "AssetRearSuspension"]) { SportParts = true, MoneyPrice = 28000, GoldPrice = 140 },
    ];

    /// <summary>The rock crawlers, one per crawler axle family; two of them also carry trophy rigs.</summary>
    public static readonly TruckSpec[] Crawlers = CrawlerSpecs();

    public static readonly TruckSpec Vintage = new("VintageTruck", VehicleType.Truck, TruckStyle.Vintage, new Color(0.82f, 0.78f, 0.62f),
        ["RoadsterFrontSuspension"], ["SolidAxleRearSuspension"]) { Length = 4.6f, HalfWheelBase = 1.55f, Gooseneck = false, MoneyPrice = 22000, GoldPrice = 110, AdsToWatch = 3 };

    public static readonly TruckSpec Monster = new("MonsterTruck", VehicleType.TurnKey, TruckStyle.Monster, new Color(0.1f, 0.45f, 0.15f),
        ["MonsterFrontSuspension"], ["MonsterRearSuspension"])
    {
        WheelRadius = 0.8f, Travel = 0.9f, Mass = 2600f, HalfTrack = 1.05f, Width = 2.0f, PivotHeight = -0.2f, Gooseneck = false,
        MoneyPrice = 60000, GoldPrice = 300,
    };

    public static readonly TruckSpec SixWheeler = new("SixWheelTruck", VehicleType.Truck, TruckStyle.SixWheeler, new Color(0.3f, 0.32f, 0.26f),
        ["SolidAxleFrontSuspension", "StriderFrontSuspension"], ["DoubleSolidAxleRearSuspension", "StriderRearSuspension"])
    {
        Length = 5.6f, HalfWheelBase = 1.9f, Mass = 2400f, MoneyPrice = 45000, GoldPrice = 225,
    };

    public static readonly TruckSpec[] Dealership = [.. StreetTrucks, .. Crawlers, Vintage, Monster, SixWheeler];

    /// <summary>
    /// The vehicles found in the field (a vehicle crate's parts, all ten of them, give one): old trucks in faded
    /// paint, by field-find number.
    /// </summary>
    public static readonly TruckSpec[] FieldFinds =
    [
        new("Fang", VehicleType.Truck, TruckStyle.Sport, new Color(0.45f, 0.12f, 0.1f), ["TrophyFrontSuspension", "IndependentFrontSuspension"], ["TrophyRearSuspension"]) { SportParts = true },
        new("Hauler", VehicleType.Truck, TruckStyle.Pickup, new Color(0.32f, 0.36f, 0.28f), ["SolidAxleFrontSuspension", "IBeamFrontSuspension"], ["SolidAxleRearSuspension"]) { Length = 5.2f, Mass = 2200f },
        new("Stallion", VehicleType.Truck, TruckStyle.Vintage, new Color(0.55f, 0.38f, 0.2f), ["RoadsterFrontSuspension"], ["SolidAxleRearSuspension"]) { Length = 4.6f, HalfWheelBase = 1.55f, Gooseneck = false },
        new("Quasar", VehicleType.Truck, TruckStyle.Sport, new Color(0.2f, 0.3f, 0.45f), ["AssetFrontSuspension", "IndependentFrontSuspension"], ["AssetRearSuspension"]) { SportParts = true },
        new("Vortex", VehicleType.Truck, TruckStyle.Pickup, new Color(0.42f, 0.4f, 0.36f), StarterFronts, StarterRears) { Travel = 0.8f },
    ];

    public static readonly TruckSpec[] All = [.. Starters, .. Dealership, .. FieldFinds];

    /// <summary>The trailers of the dealership: the flat bed and the gooseneck.</summary>
    public static readonly string[] Trailers = [VehicleTemplates.TestTrailer, GooseneckTrailer.ContentName];

    static TruckSpec[] CrawlerSpecs()
    {
        var colours = new[] { new Color(0.9f, 0.8f, 0.1f), new Color(0.15f, 0.35f, 0.8f), new Color(0.85f, 0.85f, 0.88f), new Color(0.55f, 0.1f, 0.45f), new Color(0.1f, 0.1f, 0.1f) };
        var list = new TruckSpec[5];
        for (int i = 0; i < 5; i++)
        {
            string family = i == 0 ? "Crawler" : "Crawler" + (i + 1);
            var fronts = new List<string> { family + "SolidAxleFrontSuspension" };
            var rears = new List<string> { family + "SolidAxleRearSuspension" };
            if (i == 2 || i == 3)
            {
                fronts.Add(family + "TrophyFrontSuspension");
                rears.Add(family + "TrophyRearSuspension");
            }
            list[i] = new TruckSpec(family, VehicleType.Crawler, TruckStyle.Crawler, colours[i], fronts.ToArray(), rears.ToArray())
            {
                Length = 3.6f, HalfWheelBase = 1.2f, WheelRadius = 0.5f, Travel = 0.6f, Mass = 1300f, HalfTrack = 0.85f, Gooseneck = false,
                MoneyPrice = 18000 + 4000 * i, GoldPrice = 90 + 20 * i,
            };
        }
        return list;
    }
}
