/*
 * Loads drivetrain records into CarController and checks which values are kept, rounded, repaired
 * or refused. A test starts from a CarControllerData object or from its XML with some elements
 * overwritten, loads it through SetCarControllerData or ImportData, and compares the controller's
 * fields or its ExportData text. Several tests cover the hidden tuning, PerfectFuelRatio and
 * PerfectTimingRatio, where a missing value is drawn once but a stored 0 must count as a real
 * value. The vehicles are bare objects without wheels or ground, and no frame is stepped.
 */
using System.Xml.Linq;
using Backtrail.Game;
using Backtrail.Platform;

namespace Backtrail.Game.Tests;

/// <summary>The drivetrain record through the controller: export, import, the hidden tuning and the engine model.</summary>
public class CarControllerRecordTests
{
    /// <summary>
    /// Puts the body switcher and the data manager on the object before the controller, so both are
    /// present when it is added. The switcher is handed out for the engine model test; other
    /// callers discard it.
    /// </summary>
    static CarController Controller(DriveWorld w, out BodyPartsSwitcher body)
    {
        var root = new GameObject("Vehicle");
        body = root.AddComponent<BodyPartsSwitcher>();
        root.AddComponent<VehicleDataManager>();
        return root.AddComponent<CarController>();
    }

    /// <summary>
    /// Overwrites both tuning elements of the full record as raw text, so a test can store numbers
    /// that are not half steps. The byte order mark is trimmed because XDocument.Parse rejects it
    /// as content ahead of the root. Both elements must exist in the full record, or the lookup
    /// fails on null.
    /// </summary>
    static string WithPerfectValues(string fuel, string timing)
    {
        var d = CarControllerDataTests.Full();
        var doc = XDocument.Parse(XmlSerialization.SerializeData(d).TrimStart('\uFEFF'));
        doc.Root!.Element("PerfectFuelRatio")!.Value = fuel;
        doc.Root!.Element("PerfectTimingRatio")!.Value = timing;
        return doc.ToString(SaveOptions.DisableFormatting);
    }

    [Fact]
    public void ExportThenImportGivesBackEveryField()
    {
        using var w = new DriveWorld();
        var a = Controller(w, out _);
        a.SetCarControllerData(CarControllerDataTests.Full());
        string text = a.ExportData();
        // Comparing the whole text covers the fields not listed below as well. It also needs the
        // full record to hold only values the controller takes unchanged, such as -9.5, which is
        // already a half step.
        Assert.Equal(XmlSerialization.SerializeData(CarControllerDataTests.Full()), text);

        var b = Controller(w, out _);
        b.ImportData(text);
        Assert.Equal(text, b.ExportData());
        Assert.Equal(TransmissionType.Manual, b.transmissionType);
        // Exact equality on 0.1 and 0.333333343, which have no short binary form, shows that the
        // text carries enough digits to give back the same float.
        Assert.Equal(new[] { 3.1f, 1.45f, 0.1f, 4f, 0.333333343f }, b.GearRatios);
        Assert.Equal(2.5f, b.LowGearRatio);
        Assert.Equal(42.125f, b.CarHealth);
        Assert.Equal(0f, b.PerfectFuelRatio);
        Assert.Equal(-9.5f, b.PerfectTimingRatio);
    }

    /// <summary>
    /// The expected values follow from doubling, rounding to the nearest whole number with ties to
    /// even, and halving: 3.25 gives 6.5, then 6, then 3; 3.75 gives 7.5, then 8, then 4; 9.999
    /// gives 19.998, then 20, then 10.
    /// </summary>
    [Theory]
    [InlineData("3.25", 3.0f)]
    [InlineData("3.75", 4.0f)]
    [InlineData("-0.25", 0f)]
    [InlineData("0", 0f)]
    [InlineData("9.999", 10f)]
    public void HiddenTuningIsKeptInHalfStepsAndAnOptimumOfZeroStaysZero(string stored, float expected)
    {
        using var w = new DriveWorld();
        var a = Controller(w, out _);
        a.ImportData(WithPerfectValues(stored, stored));
        Assert.Equal(expected, a.PerfectFuelRatio);
        Assert.Equal(expected, a.PerfectTimingRatio);
        // Rounding -0.5 yields negative zero, which compares equal to 0 and would pass the checks
        // above, so the sign is tested separately.
        Assert.False(float.IsNegative(a.PerfectFuelRatio) && a.PerfectFuelRatio == 0f, "no negative zero");

        // Later loads keep it, also when it is 0.
        var b = Controller(w, out _);
        b.ImportData(a.ExportData());
        // The second import goes into a controller that already holds values, so a reload is
        // covered as well as a first load.
        b.ImportData(b.ExportData());
        Assert.Equal(expected, b.PerfectFuelRatio);
        Assert.Equal(expected, b.PerfectTimingRatio);
    }

    [Fact]
    public void ARecordWithoutHiddenTuningGetsItOnceAndKeepsIt()
    {
        using var w = new DriveWorld();
        var seen = new HashSet<float>();
        // Twenty rounds draw 40 values out of the 41 half steps from -10 to 10, so more than five
        // different ones are to be expected unless the draw is stuck.
        for (int i = 0; i < 20; i++)
        {
            var a = Controller(w, out _);
            // Neither tuning property is assigned here, which marks both as absent and makes the
            // controller draw them.
            a.SetCarControllerData(new CarControllerData { CarHealth = 100f });
            foreach (float v in new[] { a.PerfectFuelRatio, a.PerfectTimingRatio })
            {
                Assert.InRange(v, -10f, 10f);
                Assert.Equal(v, MathF.Round(v * 2f) / 2f);
                seen.Add(v);
            }
            var b = Controller(w, out _);
            b.ImportData(a.ExportData());
            Assert.Equal((a.PerfectFuelRatio, a.PerfectTimingRatio), (b.PerfectFuelRatio, b.PerfectTimingRatio));
        }
        Assert.True(seen.Count > 5, "drawn values vary");

        // A template's own optimum is a value too, even before any load.
        var t = Controller(w, out _);
        // The value is set on the controller with no record loaded before, and the export must
        // still carry it, or the second controller would draw its own.
        t.PerfectFuelRatio = 2.5f;
        var u = Controller(w, out _);
        u.ImportData(t.ExportData());
        Assert.Equal(2.5f, u.PerfectFuelRatio);
    }

    [Fact]
    public void HiddenTuningSetInCodeIsWrittenReadBackAndKeptByTheController()
    {
        using var w = new DriveWorld();
        // Built in code, and read from a record that had none then edited in code.
        var built = new CarControllerData { CarHealth = 100f, PerfectFuelRatio = 2.5f, PerfectTimingRatio = -3f };
        var edited = XmlSerialization.DeserializeData<CarControllerData>(XmlSerialization.SerializeData(new CarControllerData()))!;
        Assert.False(edited.PerfectFuelRatioSpecified);
        // Assigning the property has to turn its Specified flag on, because the XML checked below
        // must contain both numbers although the record was read without them.
        edited.PerfectFuelRatio = 2.5f;
        edited.PerfectTimingRatio = -3f;
        foreach (var d in new[] { built, edited })
        {
            var root = XDocument.Parse(XmlSerialization.SerializeData(d).TrimStart('\uFEFF')).Root!;
            Assert.Equal(("2.5", "-3"), (root.Element("PerfectFuelRatio")?.Value, root.Element("PerfectTimingRatio")?.Value));
            var back = XmlSerialization.DeserializeData<CarControllerData>(XmlSerialization.SerializeData(d))!;
            Assert.Equal((2.5f, -3f), (back.PerfectFuelRatio, back.PerfectTimingRatio));

            var c = Controller(w, out _);
            c.SetCarControllerData(d);
            Assert.Equal((2.5f, -3f), (c.PerfectFuelRatio, c.PerfectTimingRatio));
        }
        // Setting 0 is a value too, not "never drawn".
        var zero = new CarControllerData { PerfectFuelRatio = 0f };
        // The flags are independent: assigning 0 marks the fuel value alone as present.
        Assert.True(zero.PerfectFuelRatioSpecified);
        Assert.False(zero.PerfectTimingRatioSpecified);
    }

    [Theory]
    [InlineData(4)]
    [InlineData(6)]
    [InlineData(0)]
    public void GearRatiosAreTakenOnlyAsAFullSetOfFive(int count)
    {
        using var w = new DriveWorld();
        var c = Controller(w, out _);
        c.GearRatios = new[] { 2f, 1f, 0.8f, 0.6f, 0.5f };
        c.LowGearRatio = 3f;
        var d = CarControllerDataTests.Full();
        d.GearRatios = Enumerable.Repeat(1.5f, count).ToArray();
        // A low gear of 1.1 would be usable by itself, but it is dropped together with the
        // incomplete set so that the gearing stays consistent. The health of 42.125 from the same
        // record is still taken.
        d.LowGearRatio = 1.1f;
        c.SetCarControllerData(d);
        Assert.Equal(new[] { 2f, 1f, 0.8f, 0.6f, 0.5f }, c.GearRatios);
        Assert.Equal(3f, c.LowGearRatio);
        Assert.Equal(42.125f, c.CarHealth);
    }

    /// <summary>
    /// Only the first of the five ratios is replaced, so one bad number refuses the whole set. The
    /// last case has a good ratio and an infinite low gear, spelled INF as in XML Schema, and is
    /// refused as well.
    /// </summary>
    [Theory]
    [InlineData("NaN", "2")]
    [InlineData("0", "2")]
    [InlineData("-1.4", "2")]
    [InlineData("1.4", "INF")]
    public void UnusableGearingInARecordIsIgnoredWithAWarning(string ratio, string low)
    {
        using var w = new DriveWorld();
        var c = Controller(w, out _);
        var doc = XDocument.Parse(XmlSerialization.SerializeData(CarControllerDataTests.Full()).TrimStart('\uFEFF'));
        doc.Root!.Element("GearRatios")!.Elements().First().Value = ratio;
        doc.Root!.Element("LowGearRatio")!.Value = low;
        c.ImportData(doc.ToString(SaveOptions.DisableFormatting));
        // The controller is new, so the gearing it keeps is the default one, while the engine
        // block stage shows that the rest of the record was loaded.
        Assert.Equal(GearsManager.DefaultGears, c.GearRatios);
        Assert.Equal(GearsManager.DefaultLowGear, c.LowGearRatio);
        Assert.Equal(1, c.EngineBlockStage);
        Assert.True(w.World.Host.Log.Contains(LogLevel.Warning, "Gear ratios in the vehicle record are not usable; the current gearing is kept"));
    }

    [Fact]
    public void UnreadableTextLeavesTheControllerAsItWas()
    {
        using var w = new DriveWorld();
        var c = Controller(w, out _);
        c.SetCarControllerData(CarControllerDataTests.Full());
        string before = c.ExportData();
        // Three kinds of bad text: cut off in the middle, empty, and well formed with the wrong
        // root element.
        c.ImportData("<CarControllerData><EngineBlockStage>4</Engine");
        c.ImportData("");
        c.ImportData("<Other/>");
        Assert.Equal(before, c.ExportData());
        Assert.True(w.World.Host.Log.Contains(LogLevel.Error, "Error while deserialization"));
    }

    [Fact]
    public void OddNumbersInARecordAreRepairedNotTaken()
    {
        using var w = new DriveWorld();
        var c = Controller(w, out _);
        var doc = XDocument.Parse(XmlSerialization.SerializeData(CarControllerDataTests.Full()).TrimStart('\uFEFF'));
        // No transmission type is expected for 7, so it falls back to AT, and a health of 250 is
        // held to 100. NaN tuning is replaced by a number that cannot be predicted, hence the
        // range check.
        doc.Root!.Element("TransmissionType")!.Value = "7";
        doc.Root!.Element("CarHealth")!.Value = "250";
        doc.Root!.Element("PerfectFuelRatio")!.Value = "NaN";
        c.ImportData(doc.ToString(SaveOptions.DisableFormatting));
        Assert.Equal(TransmissionType.AT, c.transmissionType);
        Assert.Equal(100f, c.CarHealth);
        Assert.InRange(c.PerfectFuelRatio, -10f, 10f);
    }

    /// <summary>
    /// Turbo stage 1 wins over blower stage 2, and diesel stage 4 shows the turbo model even with a
    /// blower fitted; diesel stage 3 changes nothing.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 3, EngineType.Stock)]
    [InlineData(0, 2, 3, EngineType.Blower)]
    [InlineData(1, 2, 3, EngineType.Turbo)]
    [InlineData(0, 0, 4, EngineType.Turbo)]
    [InlineData(0, 1, 4, EngineType.Turbo)]
    public void TheStagesChooseTheEngineModel(int turbo, int blower, int diesel, EngineType shown)
    {
        using var w = new DriveWorld();
        var c = Controller(w, out var body);
        // The three models must be assigned before the record is set, because setting it is what
        // switches them on and off.
        body.StockEngine = new GameObject("Stock");
        body.BlowerEngine = new GameObject("Blower");
        body.TurboEngine = new GameObject("Turbo");
        c.SetCarControllerData(new CarControllerData { TurboStage = turbo, BlowerStage = blower, DieselStage = diesel });
        Assert.Equal(shown, body.ShownEngine);
        Assert.Equal((shown == EngineType.Stock, shown == EngineType.Blower, shown == EngineType.Turbo),
            (body.StockEngine.ActiveSelf, body.BlowerEngine.ActiveSelf, body.TurboEngine.ActiveSelf));
    }
}
