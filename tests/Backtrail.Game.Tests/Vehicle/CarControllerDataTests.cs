/*
 * Pins down the XML text of a vehicle's saved setup: the element names and their order, how
 * numbers are written, and which values are left out. FieldOrder is the reference for both a full
 * and an empty record, and Full supplies a record with its optional values present. The tests
 * serialize, inspect the elements, read the text back and serialize or compare again.
 */
using System.Xml.Linq;
using Backtrail.Game;
using Backtrail.Game.Tests.Core;

namespace Backtrail.Game.Tests;

public class CarControllerDataTests : TestWorld
{
    /// <summary>
    /// Renaming, moving or adding a serialized field changes the text and has to be matched here.
    /// </summary>
    static readonly string[] FieldOrder =
    {
        "EngineBlockStage", "HeadStage", "ValvetrainStage", "GripStage", "WeightStage", "DurabilityStage",
        "TurboStage", "BlowerStage", "DieselStage", "TransmissionType", "ManualTransmissionPurchased",
        "DieselPurchased", "PurchasedTurboStage", "PurchasedBlowerStage", "frontDuallyPurchased",
        "rearDuallyPurchased", "TankTracksPurchased", "TuningEnginePurchased", "PerfectSetupPurchased",
        "GearingStage", "Ebrake", "GearRatios", "LowGearRatio", "FuelRatio", "TimingRatio", "PerfectFuelRatio",
        "PerfectTimingRatio", "CarHealth",
    };

    /// <summary>
    /// PerfectFuelRatio is a real 0 with its Specified flag set, which must be written and so told
    /// apart from a value that was not set. The fifth gear ratio needs eight digits to survive as a
    /// float.
    /// </summary>
    internal static CarControllerData Full() => new()
    {
        EngineBlockStage = 1, HeadStage = 2, ValvetrainStage = 3, GripStage = 4, WeightStage = 1,
        DurabilityStage = 2, TurboStage = 3, BlowerStage = 1, DieselStage = 4, TransmissionType = 1,
        ManualTransmissionPurchased = true, DieselPurchased = true, PurchasedTurboStage = 3, PurchasedBlowerStage = 2,
        frontDuallyPurchased = true, rearDuallyPurchased = false, TankTracksPurchased = true,
        TuningEnginePurchased = true, PerfectSetupPurchased = false, GearingStage = 2, Ebrake = 1,
        GearRatios = new[] { 3.1f, 1.45f, 0.1f, 4f, 0.333333343f }, LowGearRatio = 2.5f,
        FuelRatio = -3.5f, TimingRatio = 7.25f,
        PerfectFuelRatio = 0f, PerfectFuelRatioSpecified = true,
        PerfectTimingRatio = -9.5f, PerfectTimingRatioSpecified = true,
        CarHealth = 42.125f,
    };

    [Fact]
    public void EveryFieldIsAnElementInDeclarationOrderAndTheTextRoundTripsByteForByte()
    {
        string text = XmlSerialization.SerializeData(Full());
        // The text may begin with a byte order mark, which XDocument.Parse rejects in a string.
        var root = XDocument.Parse(text.TrimStart('\uFEFF')).Root!;
        Assert.Equal("CarControllerData", root.Name.LocalName);
        Assert.Equal(FieldOrder, root.Elements().Select(e => e.Name.LocalName));
        // Numbers use the shortest text that reads back to the same float: 4f becomes 4 and
        // 0.333333343f becomes 0.33333334.
        Assert.Equal(new[] { "3.1", "1.45", "0.1", "4", "0.33333334" }, root.Element("GearRatios")!.Elements().Select(e => e.Value));
        Assert.Equal("0", root.Element("PerfectFuelRatio")!.Value);

        var back = XmlSerialization.DeserializeData<CarControllerData>(text)!;
        Assert.True(back.PerfectFuelRatioSpecified);
        Assert.True(back.PerfectTimingRatioSpecified);
        // Writing the record that was read must give the same bytes, so loading and saving alone
        // does not alter a save.
        Assert.Equal(XmlSerialization.StringToUTF8(text), XmlSerialization.StringToUTF8(XmlSerialization.SerializeData(back)));
    }

    [Fact]
    public void ANewRecordIsAllZeroWithoutRatiosOrHiddenTuning()
    {
        string text = XmlSerialization.SerializeData(new CarControllerData());
        var root = XDocument.Parse(text.TrimStart('\uFEFF')).Root!;
        var names = root.Elements().Select(e => e.Name.LocalName).ToArray();
        // The serializer leaves out a null array and members whose Specified flag is false.
        Assert.Equal(FieldOrder.Where(n => n is not ("GearRatios" or "PerfectFuelRatio" or "PerfectTimingRatio")), names);
        Assert.All(root.Elements(), e => Assert.True(e.Value is "0" or "false", e.Name + " = " + e.Value));

        var back = XmlSerialization.DeserializeData<CarControllerData>(text)!;
        // A missing element leaves null and not an empty array, so readers must handle null.
        Assert.Null(back.GearRatios);
        Assert.False(back.PerfectFuelRatioSpecified);
        Assert.False(back.PerfectTimingRatioSpecified);
        Assert.Equal(text, XmlSerialization.SerializeData(back));
    }

    [Fact]
    public void DefaultGearingRoundTripsWithinTheGarageLimits()
    {
        var data = new CarControllerData { GearRatios = GearsManager.DefaultGears, LowGearRatio = GearsManager.DefaultLowGear };
        var back = XmlSerialization.DeserializeData<CarControllerData>(XmlSerialization.SerializeData(data))!;
        Assert.Equal(GearsManager.DefaultGears, back.GearRatios);
        Assert.Equal(GearsManager.DefaultLowGear, back.LowGearRatio);
        for (int i = 0; i < 5; i++)
        {
            // The limits are looked up by gear index, 0 to 4 for the gears.
            Assert.InRange(back.GearRatios![i], GearsManager.GetMinLimit(i), GearsManager.GetMaxLimit(i));
            Assert.Equal(GearsManager.GetDefaultGear(i), back.GearRatios[i]);
        }
        // Index -1 selects the limits of the low gear.
        Assert.InRange(back.LowGearRatio, GearsManager.GetMinLimit(-1), GearsManager.GetMaxLimit(-1));
    }
}
