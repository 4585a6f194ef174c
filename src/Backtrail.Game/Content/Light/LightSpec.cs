/*
 * Describes the small vehicles as plain figures and keeps the fixed table of those on offer. A
 * LightSpec carries size, suspension, engine and price values, and its Kind decides the derived
 * vehicle type. LightCatalog fills its table once, using a shared template for the quads and full
 * entries for the rest. Callers look a vehicle up by name, and LightVehicleBuilder turns the entry
 * into a drivable object.
 */
using Backtrail.Platform;

namespace Backtrail.Game;

/// <summary>The running gear a small vehicle is built on.</summary>
public enum LightKind { SportATV, DragATV, UTV, DirtBike, SnowBike, Tracked, TrackedWheels }

/// <summary>One small vehicle of the catalogue: its name, its rigs and its size.</summary>
public sealed record LightSpec(
    string Name, LightKind Kind, string FrontRig, string RearRig, float Mass, float Width, float Length,
    float WheelRadius, float HalfTrack, float HalfWheelBase, float Travel, float Spring, float Damper,
    float Torque, float TopSpeed, Color Paint)
{
    /// <summary>Dealership price in money; also the base of the sell value.</summary>
    public int MoneyPrice { get; init; } = 8000;
    /// <summary>Dealership price in gold.</summary>
    public int GoldPrice => MoneyPrice / 200;

    public bool TwoWheeler => Kind is LightKind.DirtBike or LightKind.SnowBike;

    /// <summary>
    /// The last arm takes both tracked kinds, and a kind added to the enum without its own arm
    /// would also come out as a truck.
    /// </summary>
    public VehicleType Type => Kind switch
    {
        LightKind.SportATV or LightKind.DragATV => VehicleType.ATV,
        LightKind.UTV => VehicleType.SideBySide,
        LightKind.DirtBike or LightKind.SnowBike => VehicleType.Bike,
        _ => VehicleType.Truck,
    };
}

/// <summary>The quads, side-by-sides, two-wheelers and tracked vehicles the dealership offers.</summary>
public static class LightCatalog
{
    /// <summary>
    /// Rig names are made from the vehicle name, so ATV1 gets ATV1FrontSuspension and
    /// ATV1RearSuspension. Half the track is 0.48 of the width: the default 1.15 gives 0.552. The
    /// price stays at 8000 unless the entry overrides it.
    /// </summary>
    static LightSpec Quad(string name, LightKind kind, float mass, float torque, float top, Color paint, float width = 1.15f, float length = 1.9f) =>
        new(name, kind, name + "FrontSuspension", name + "RearSuspension", mass, width, length, 0.28f, 0.48f * width, 0.6f, 0.35f, 16000f, 1500f, torque, top, paint);

    /// <summary>
    /// Full entries spell out both rig names, which need not follow the vehicle name. The bikes
    /// have a half track of 0 because their wheels sit on the centre line. GoldPrice divides in
    /// whole numbers, so 6000 in money gives 30 in gold.
    /// </summary>
    public static readonly LightSpec[] All =
    {
        Quad("ATV1", LightKind.SportATV, 280f, 180f, 55f, new Color(0.75f, 0.12f, 0.1f)) with { MoneyPrice = 6000 },
        Quad("ATV2", LightKind.SportATV, 300f, 200f, 58f, new Color(0.15f, 0.35f, 0.7f)) with { MoneyPrice = 7000 },
        Quad("ATV3", LightKind.SportATV, 320f, 220f, 60f, new Color(0.2f, 0.5f, 0.2f)) with { MoneyPrice = 8000 },
        Quad("ATV4", LightKind.SportATV, 340f, 250f, 62f, new Color(0.9f, 0.55f, 0.1f)) with { MoneyPrice = 9000 },
        Quad("ATV5", LightKind.SportATV, 360f, 280f, 65f, new Color(0.2f, 0.2f, 0.22f), 1.2f, 2f) with { MoneyPrice = 11000 },
        Quad("SportATV", LightKind.SportATV, 300f, 260f, 70f, new Color(0.95f, 0.85f, 0.1f)) with { MoneyPrice = 10000 },
        Quad("DragATV", LightKind.DragATV, 330f, 320f, 85f, new Color(0.6f, 0.1f, 0.6f), 1.2f, 2.3f) with { MoneyPrice = 14000 },
        new("DuneUTV", LightKind.UTV, "DuneUTVFrontSuspension", "DuneUTVRearSuspension", 700f, 1.5f, 3f, 0.4f, 0.72f, 1.15f, 0.45f, 30000f, 2500f, 420f, 70f, new Color(0.85f, 0.7f, 0.4f)) { MoneyPrice = 16000 },
        new("Q1000RUTV", LightKind.UTV, "Q1000RUTVFrontSuspension", "Q1000UTVRearSuspension", 750f, 1.6f, 3.1f, 0.42f, 0.76f, 1.2f, 0.45f, 32000f, 2600f, 480f, 75f, new Color(0.1f, 0.3f, 0.55f)) { MoneyPrice = 20000 },
        new("Bug", LightKind.UTV, "BugFrontSuspension", "BugRearSuspension", 650f, 1.55f, 2.9f, 0.4f, 0.72f, 1.1f, 0.45f, 28000f, 2400f, 400f, 68f, new Color(0.3f, 0.55f, 0.75f)) { MoneyPrice = 15000 },
        new("DirtBike", LightKind.DirtBike, "DirtBikeFrontSuspension", "DirtBikeRearSuspension", 160f, 0.35f, 1.5f, 0.34f, 0f, 0.72f, 0.5f, 12000f, 900f, 140f, 70f, new Color(0.9f, 0.45f, 0.05f)) { MoneyPrice = 6000 },
        new("SnowBike", LightKind.SnowBike, "SnowBikeFrontSuspension", "SnowBikeRearSuspension", 200f, 0.4f, 1.7f, 0.3f, 0f, 0.78f, 0.6f, 12000f, 1000f, 150f, 55f, new Color(0.1f, 0.6f, 0.8f)) { MoneyPrice = 8000 },
        new("Strider", LightKind.TrackedWheels, "StriderFrontSuspension", "StriderRearSuspension", 2400f, 2f, 4.6f, 0.45f, 0.9f, 1.6f, 0.5f, 40000f, 5000f, 900f, 45f, new Color(0.35f, 0.4f, 0.25f)) { MoneyPrice = 35000 },
        new("Sawtooth", LightKind.Tracked, "SawtoothFrontSuspension", "SawtoothRearSuspension", 3500f, 2.4f, 4.8f, 0.38f, 1.0f, 1.6f, 0.4f, 60000f, 6000f, 2500f, 60f, new Color(0.25f, 0.25f, 0.27f)) { MoneyPrice = 50000 },
    };

    /// <summary>
    /// The match is exact and case-sensitive, the first hit wins if a name is repeated, and an
    /// unknown name throws InvalidOperationException instead of returning null.
    /// </summary>
    public static LightSpec Get(string name) => All.First(s => s.Name == name);
}
