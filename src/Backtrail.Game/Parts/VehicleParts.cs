using System.Collections.ObjectModel;
using System.Globalization;

namespace Backtrail.Game;

/// <summary>One price of the body parts list: what a part of this kind and name costs on this kind of vehicle.</summary>
/// <param name="vehicleType">The vehicle kind the price applies to; Any is the wildcard.</param>
/// <param name="partType">The part group the part belongs to.</param>
/// <param name="partName">The part object's name, "Rim"/"Tire" plus a model index, a paint key, or "DEFAULT".</param>
/// <param name="partCost">Price in money; the garage converts it to gold itself.</param>
public sealed record BodyPart(VehicleType vehicleType, PartType partType, string partName, int partCost);

/// <summary>
/// The garage's fixed price list for body parts (bumpers, cages, rims, tires, lights, paint jobs, ...)
/// and the two mud colours used to tint dirt on a body. Built once on first use, never changed.
/// </summary>
public static class VehicleParts
{
    /// <summary>The name of the row that prices every unlisted part of its part type.</summary>
    public const string Default = "DEFAULT";

    /// <summary>Colour of dry mud on a body (red, green, blue, alpha in 0..1).</summary>
    public static Vector4 DryMudColor { get; }

    /// <summary>Colour of wet mud on a body (red, green, blue, alpha in 0..1).</summary>
    public static Vector4 WetMudColor { get; }

    /// <summary>Every row, in list order. Read-only; callers look prices up with <see cref="GetPart"/>.</summary>
    public static IReadOnlyList<BodyPart> Parts { get; }

    static VehicleParts()
    {
        DryMudColor = hexToColor("FDC572FF");
        WetMudColor = hexToColor("4F2E0CFF");
        Parts = new ReadOnlyCollection<BodyPart>(BuildRows());
    }

    /// <summary>
    /// The row that prices a part: the exact name for this vehicle kind, else this kind's "DEFAULT" row
    /// of the part type, else the exact name for Any, else Any's "DEFAULT" row; null when none exists
    /// (unlisted headlights and gun racks, and every Adjustment part). Names are case-sensitive.
    /// </summary>
    public static BodyPart? GetPart(VehicleType vehicleType, PartType partType, string partName) =>
        GetPart(Parts, vehicleType, partType, partName);

    /// <summary>The lookup of <see cref="GetPart(VehicleType, PartType, string)"/> over any row list.</summary>
    internal static BodyPart? GetPart(IReadOnlyList<BodyPart> rows, VehicleType vehicleType, PartType partType, string partName)
    {
        return Find(rows, vehicleType, partType, partName)
            ?? Find(rows, vehicleType, partType, Default)
            ?? Find(rows, VehicleType.Any, partType, partName)
            ?? Find(rows, VehicleType.Any, partType, Default);
    }

    /// <summary>
    /// Reads a colour written as hexadecimal RRGGBB (optionally "#" or "0x" and anything after the sixth
    /// digit, which is ignored: alpha is always 1).
    /// </summary>
    /// <exception cref="FormatException">The text does not start with six hexadecimal digits.</exception>
    public static Vector4 hexToColor(string hex)
    {
        ArgumentNullException.ThrowIfNull(hex);
        string digits = hex.Replace("0x", "", StringComparison.Ordinal).Replace("#", "", StringComparison.Ordinal);
        if (digits.Length < 6)
            throw new FormatException($"Colour text \"{hex}\" has fewer than six hexadecimal digits.");
        return new Vector4(Channel(hex, digits, 0), Channel(hex, digits, 2), Channel(hex, digits, 4), 1f);
    }

    static float Channel(string original, string digits, int start)
    {
        // NumberStyles.HexNumber allows white space around each pair of digits, nothing else.
        if (!byte.TryParse(digits.AsSpan(start, 2), NumberStyles.HexNumber, CultureInfo.InvariantCulture, out byte value))
            throw new FormatException($"Colour text \"{original}\" is not hexadecimal RRGGBB.");
        return value / 255f;
    }

    static BodyPart? Find(IReadOnlyList<BodyPart> rows, VehicleType vehicleType, PartType partType, string partName)
    {
        foreach (var row in rows)
        {
            if (row.vehicleType == vehicleType && row.partType == partType && string.Equals(row.partName, partName, StringComparison.Ordinal))
                return row;
        }
        return null;
    }

    static BodyPart Row(PartType partType, string partName, int partCost) => new(VehicleType.Any, partType, partName, partCost);

    // Every row is for Any today; a row for a specific vehicle kind (new(VehicleType.Truck, ...)) would win
    // over these in GetPart without any caller changing.
    static BodyPart[] BuildRows() =>
    [
        Row(PartType.FrontBumper, "DEFAULT", 500),
        Row(PartType.FrontBumper, "FrontBumperStock", 0),
        Row(PartType.FrontBumper, "NoBumper", 0),
        Row(PartType.FrontBumper, "FrontBumper1", 2000),
        Row(PartType.FrontBumper, "FrontBumper2", 2000),
        Row(PartType.FrontBumper, "FrontBumper3", 2000),
        Row(PartType.FrontBumper, "FrontBumper4", 2000),
        Row(PartType.FrontBumper, "FrontBumper5", 2000),

        Row(PartType.RearBumper, "DEFAULT", 500),
        Row(PartType.RearBumper, "RearBumperStock", 0),
        Row(PartType.RearBumper, "RearBumper1", 2000),
        Row(PartType.RearBumper, "RearBumper2", 2000),
        Row(PartType.RearBumper, "RearBumper3", 2000),

        Row(PartType.Cage, "DEFAULT", 1000),
        Row(PartType.Cage, "RoofCageShort", 1000),
        Row(PartType.Cage, "RoofCageLong", 1000),
        Row(PartType.Cage, "BedCage", 2000),
        Row(PartType.Cage, "ExoCage_Front", 3000),
        Row(PartType.Cage, "ExoCage_Rear", 3000),
        Row(PartType.Cage, "ExoCage_Front+Rear", 5000),
        Row(PartType.Cage, "TentCage", 1500),
        Row(PartType.Cage, "TentCage_Covered", 1750),

        Row(PartType.Horn, "DEFAULT", 0),
        Row(PartType.Horn, "DevilHorns", 500),
        Row(PartType.Horn, "BullHorns", 500),

        Row(PartType.RoofLight, "DEFAULT", 0),
        Row(PartType.RoofLight, "RoofLights1", 1000),
        Row(PartType.RoofLight, "RoofLights2", 2000),
        Row(PartType.RoofLight, "LedLightsLong", 3000),
        Row(PartType.RoofLight, "PoliceFlasher", 5000),

        Row(PartType.RunningBoard, "DEFAULT", 1000),
        Row(PartType.RunningBoard, "RunningBoardStock", 0),
        Row(PartType.RunningBoard, "RunningBoard1_Single", 1000),
        Row(PartType.RunningBoard, "RunningBoard1_Double", 1000),
        Row(PartType.RunningBoard, "RunningBoard2", 1000),
        Row(PartType.RunningBoard, "RunningBoard3", 1000),

        Row(PartType.Snorkel, "DEFAULT", 1000),
        Row(PartType.Snorkel, "SnorkelSport", 2000),
        Row(PartType.Snorkel, "SnorkelMilitary", 2000),

        Row(PartType.Fender, "DEFAULT", 5000),
        Row(PartType.Fender, "FendersStock", 0),
        Row(PartType.Fender, "FendersThickLip", 5000),
        Row(PartType.Fender, "FendersMediumLip", 5000),
        Row(PartType.Fender, "FendersFatLip", 5000),
        Row(PartType.Fender, "FendersCutOff", 5000),
        Row(PartType.Fender, "FendersFlare", 5000),

        Row(PartType.SpareWheelHolder, "DEFAULT", 1000),

        Row(PartType.Wheel, "DEFAULT", 1000),
        Row(PartType.Wheel, "Rim0", 0),
        Row(PartType.Wheel, "Rim1", 4000),
        Row(PartType.Wheel, "Rim2", 4000),
        Row(PartType.Wheel, "Rim3", 4000),
        Row(PartType.Wheel, "Rim4", 4000),
        Row(PartType.Wheel, "Rim5", 4000),
        Row(PartType.Wheel, "Rim6", 4000),
        Row(PartType.Wheel, "Rim7", 4000),
        Row(PartType.Wheel, "Rim8", 4000),
        Row(PartType.Wheel, "Tire0", 0),
        Row(PartType.Wheel, "Tire1", 2500),
        Row(PartType.Wheel, "Tire2", 2500),
        Row(PartType.Wheel, "Tire3", 2500),
        Row(PartType.Wheel, "Tire4", 2500),
        Row(PartType.Wheel, "Tire5", 2500),
        Row(PartType.Wheel, "Tire6", 2500),
        Row(PartType.Wheel, "Tire7", 2500),
        Row(PartType.Wheel, "Tire8", 2500),

        Row(PartType.Headlights, "HeadlightsYellow", 0),
        Row(PartType.Headlights, "HeadlightsWhite", 1000),
        Row(PartType.Headlights, "HeadlightsBlue", 1000),
        Row(PartType.Headlights, "HeadlightsGreen", 1000),
        Row(PartType.Headlights, "HeadlightsMagenta", 1000),

        Row(PartType.GunRack, "GunRack", 2000),

        Row(PartType.Other, "DEFAULT", 0),
        Row(PartType.Other, "Winch", 750),
        Row(PartType.Other, "WindshieldProtection", 1000),
        Row(PartType.Other, "ProtectionPlates", 1000),
        Row(PartType.Other, "ExhaustPipe", 1000),
        Row(PartType.Other, "ExhaustPipeHood", 1000),
        Row(PartType.Other, "BedExhaustPipe", 1000),
        Row(PartType.Other, "ExhaustPipeHoodDouble", 2000),
        Row(PartType.Other, "Jack", 500),
        Row(PartType.Other, "FrontLights", 1000),
        Row(PartType.Other, "FrontLight", 1000),
        Row(PartType.Other, "ProtectionPlates_Level1", 1000),
        Row(PartType.Other, "ProtectionPlates_Level2", 2000),
        Row(PartType.Other, "ProtectionPlates_Level3", 3000),
        Row(PartType.Other, "Frame0", 0),
        Row(PartType.Other, "Frame1", 1000),
        Row(PartType.Other, "Frame2", 1000),
        Row(PartType.Other, "Frame3", 1000),
        Row(PartType.Other, "Frame4", 1000),
        Row(PartType.Other, "Grill0", 2000),
        Row(PartType.Other, "Grill1", 2000),
        Row(PartType.Other, "Hood0", 0),
        Row(PartType.Other, "Hood1", 2000),
        Row(PartType.Other, "Hood2", 2000),
        Row(PartType.Other, "Hood3", 2000),
        Row(PartType.Other, "BedType0", 0),
        Row(PartType.Other, "BedType1", 2000),
        Row(PartType.Other, "BedType2", 2000),
        Row(PartType.Other, "BedType3", 2000),
        Row(PartType.Other, "BedType4", 2000),
        Row(PartType.Other, "BedType5", 2000),
        Row(PartType.Other, "BedType6", 2000),
        Row(PartType.Other, "BedType7", 2000),
        Row(PartType.Other, "BedType8", 2000),
        Row(PartType.Other, "BedType9", 2000),
        Row(PartType.Other, "BedType10", 2000),
        Row(PartType.Other, "Spoiler0", 2000),
        Row(PartType.Other, "Spoiler1", 2000),
        Row(PartType.Other, "Spoiler2", 2000),
        Row(PartType.Other, "BodyPartPaint", 2000),
        Row(PartType.Other, "RimPaint", 2000),
        Row(PartType.Other, "BeadlockPaint", 500),
        Row(PartType.Other, "RepairPack", 2000),
        Row(PartType.Other, "MudGuard0", 0),
        Row(PartType.Other, "MudGuard1", 2000),
        Row(PartType.Other, "MudGuard2", 2000),
        Row(PartType.Other, "Light", 2000),
        Row(PartType.Other, "Shield", 0),
        Row(PartType.Other, "Skull", 2000),
        Row(PartType.Other, "ExhaustPipe0", 0),
        Row(PartType.Other, "ExhaustPipe1", 2000),
        Row(PartType.Other, "ExhaustPipe2", 2000),
        Row(PartType.Other, "ExhaustPipe3", 2000),
        Row(PartType.Other, "ExhaustPipe4", 2000),
        Row(PartType.Other, "BodyType0", 0),
        Row(PartType.Other, "BodyType1", 2000),
        Row(PartType.Other, "BodyType2", 2000),
        Row(PartType.Other, "BodyType3", 2000),
        Row(PartType.Other, "BodyType4", 2000),
        Row(PartType.Other, "BodyType5", 2000),
        Row(PartType.Other, "BodyType6", 2000),
        Row(PartType.Other, "BodyType7", 2000),
        Row(PartType.Other, "RoofWing", 2000),
        Row(PartType.Other, "Deflector", 2000),
    ];
}
