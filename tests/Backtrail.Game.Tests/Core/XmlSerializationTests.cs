/*
 * Pins the XML text that records are saved as and the way it reads back. SerializeData has to give
 * one exact layout, which begins with a byte order mark character and has no indentation.
 * DeserializeData is tried on that text, on documents with unknown, missing or reordered elements,
 * and on unreadable ones, which must give null and a single error line. Serialize, Deserialize and
 * Flatten let one theory run over several record types, and ErrorLines from TestWorld counts the
 * errors logged on the test's own thread.
 */
using System.Text;

namespace Backtrail.Game.Tests.Core;

public sealed class XmlSerializationTests : TestWorld
{
    /// <summary>
    /// The exact comparisons include these attributes, so their order, xsd before xsi, counts as
    /// much as their values.
    /// </summary>
    const string Namespaces = "xmlns:xsd=\"http://www.w3.org/2001/XMLSchema\" xmlns:xsi=\"http://www.w3.org/2001/XMLSchema-instance\"";
    /// <summary>
    /// The mark is a character of the string itself, so a slice from index 1 removes it.
    /// </summary>
    const string Declaration = "\uFEFF<?xml version=\"1.0\" encoding=\"utf-8\"?>";

    [Fact]
    public void AStatsRecordIsWrittenInExactlyTheStoredForm()
    {
        string xml = XmlSerialization.SerializeData(new StatsData { Money = 30000 });
        Assert.Equal(
            Declaration + "<StatsData " + Namespaces + "><Money>30000</Money><Gold>0</Gold><XP>0</XP>" +
            "<SelectedTruckID>0</SelectedTruckID><DynoRuns>0</DynoRuns></StatsData>", xml);
        // The first character encodes to EF BB BF and the declaration follows at once; a second
        // mark added by the encoder would show up as the fourth byte.
        Assert.Equal(new byte[] { 0xEF, 0xBB, 0xBF, (byte)'<' }, XmlSerialization.StringToUTF8(xml)[..4]);
    }

    [Fact]
    public void ListsAndMissingTextsHaveTheirForms()
    {
        var list = new SavedVehiclesList { VehicleIDs = { "id3", "id1", "id2" } };
        Assert.Equal(Declaration + "<SavedVehiclesList " + Namespaces + "><VehicleIDs><string>id3</string><string>id1</string><string>id2</string></VehicleIDs></SavedVehiclesList>",
            XmlSerialization.SerializeData(list));

        // Three kinds of nothing are told apart here: the empty SavedID and the empty parts list
        // each get an empty element, while the XML texts left unset get no element. Quotes need no
        // escaping in element text.
        var vehicle = new VehicleData { VehicleName = "Crawler<1> & \"co\"", SavedID = "", equippedTrailer = true };
        Assert.Equal(Declaration + "<VehicleData " + Namespaces + "><VehicleName>Crawler&lt;1&gt; &amp; \"co\"</VehicleName>" +
                     "<PurchasedPartsList /><SavedID /><equippedTrailer>true</equippedTrailer></VehicleData>",
            XmlSerialization.SerializeData(vehicle));
    }

    /// <summary>
    /// Gathers values that are easily lost on the way: a negative and the largest int, an empty
    /// list entry, an id with leading zeros, a whole XML document held as text, and records left at
    /// their defaults. A parser turns a raw carriage return plus line feed into one line feed, so
    /// the pair at the end of the suspension text comes back whole only if the writer escapes the
    /// return.
    /// </summary>
    public static TheoryData<object> Records() => new()
    {
        new StatsData { Money = -5, Gold = int.MaxValue, XP = 12, SelectedTruckID = 3, DynoRuns = 2 },
        new SavedVehiclesList { VehicleIDs = { "1700000000", "0042", "" } },
        new SavedVehiclesList(),
        new VehicleData
        {
            VehicleName = "Trophy Truck ü",
            CarControllerXMLData = XmlSerialization.SerializeData(new StatsData { Money = 1 }),
            SuspensionControllerXMLData = "<a>\n\t<b/></a>\r\n",
            BodyPartsSwitcherXMLData = "",
            PurchasedPartsList = { "SolidAxleFrontSuspension", "Rim3" },
            SavedID = "638400000000000000",
            equippedTrailer = true,
        },
        new VehicleData(),
    };

    [Theory]
    [MemberData(nameof(Records))]
    public void EveryRecordTypeReadsBackFieldByField(object record)
    {
        string xml = Serialize(record);
        Assert.StartsWith(Declaration, xml);
        // A line break followed by two spaces would mean indented output. The line break inside
        // the suspension text is followed by a tab, so it does not trip this check.
        Assert.DoesNotContain("\n  ", xml);
        Assert.Equal(Flatten(record), Flatten(Deserialize(record.GetType(), xml)!));
        // The slice drops the byte order mark; the record has to read the same with and without
        // it.
        Assert.Equal(Flatten(record), Flatten(Deserialize(record.GetType(), xml[1..])!));
        Assert.Equal(0, ErrorLines("Error while deserialization"));
    }

    /// <summary>
    /// Each arm passes a value of its concrete type. A new record type needs an arm here and a
    /// branch in Deserialize, which takes whatever it does not know for VehicleData.
    /// </summary>
    static string Serialize(object r) => r switch
    {
        StatsData s => XmlSerialization.SerializeData(s),
        SavedVehiclesList l => XmlSerialization.SerializeData(l),
        VehicleData v => XmlSerialization.SerializeData(v),
        _ => throw new ArgumentException(r.GetType().Name),
    };

    static object? Deserialize(Type t, string xml) =>
        t == typeof(StatsData) ? XmlSerialization.DeserializeData<StatsData>(xml) :
        t == typeof(SavedVehiclesList) ? XmlSerialization.DeserializeData<SavedVehiclesList>(xml) :
        XmlSerialization.DeserializeData<VehicleData>(xml);

    /// <summary>
    /// Gives one comparable line of the public fields, such as Money=-5|Gold=2147483647 and so on.
    /// Lists are spelt out, since their ToString gives just a type name, and null gets its own mark
    /// so that it differs from an empty string.
    /// </summary>
    static string Flatten(object r) => string.Join("|", r.GetType().GetFields().Select(f =>
        f.Name + "=" + (f.GetValue(r) is List<string> l ? "[" + string.Join(",", l) + "]" : f.GetValue(r)?.ToString() ?? "<null>")));

    [Fact]
    public void UnknownElementsAreSkippedAndMissingOnesKeepNewValues()
    {
        string xml = "<?xml version=\"1.0\" encoding=\"utf-8\"?><StatsData " + Namespaces + "><Money>7</Money><Gold>1</Gold><XP>2</XP>" +
                     "<Bonus>99</Bonus><Nested><Money>1</Money></Nested><SelectedTruckID>4</SelectedTruckID></StatsData>";
        var s = XmlSerialization.DeserializeData<StatsData>(xml)!;
        // Money stays 7 although Nested holds another Money of 1, so an unknown element is skipped
        // together with its children. DynoRuns is absent from the text and keeps 0.
        Assert.Equal((7, 1, 2, 4, 0), (s.Money, s.Gold, s.XP, s.SelectedTruckID, s.DynoRuns));
    }

    /// <summary>
    /// Both bodies carry the same known values, so one set of expectations serves them.
    /// </summary>
    public static TheoryData<string> DrivetrainsWithStrangers() => new()
    {
        // An element a newer version added, between known ones.
        "<EngineBlockStage>2</EngineBlockStage><Unknown/><TransmissionType>1</TransmissionType><DieselPurchased>true</DieselPurchased>" +
        "<GearRatios><float>3</float><float>1.5</float></GearRatios><PerfectFuelRatio>0</PerfectFuelRatio>",
        // Known elements out of their written order, with unknown ones (and their children) around them.
        "<Extra><TransmissionType>7</TransmissionType></Extra><PerfectFuelRatio>0</PerfectFuelRatio><DieselPurchased>true</DieselPurchased>" +
        "<GearRatios><float>3</float><float>1.5</float></GearRatios><Other>x</Other><TransmissionType>1</TransmissionType><EngineBlockStage>2</EngineBlockStage><Last/>",
    };

    [Theory]
    [MemberData(nameof(DrivetrainsWithStrangers))]
    public void ADrivetrainRecordReadsEveryKnownElementWhateverStandsAroundIt(string body)
    {
        string xml = Declaration + "<CarControllerData " + Namespaces + ">" + body + "</CarControllerData>";
        var d = XmlSerialization.DeserializeData<CarControllerData>(xml)!;
        Assert.Equal((2, 1, true), (d.EngineBlockStage, d.TransmissionType, d.DieselPurchased));
        Assert.Equal(new[] { 3f, 1.5f }, d.GearRatios);
        // The text gives this ratio as 0, so it is the flag and not the number that tells a
        // present element from an absent one such as PerfectTimingRatio.
        Assert.True(d.PerfectFuelRatioSpecified);
        Assert.False(d.PerfectTimingRatioSpecified);
        Assert.Equal(0, ErrorLines("Error while deserialization"));

        // The written text is as before: every element in its place, nothing of the strangers.
        var plain = new CarControllerData { EngineBlockStage = 2, TransmissionType = 1, DieselPurchased = true, GearRatios = [3f, 1.5f], PerfectFuelRatio = 0f };
        Assert.Equal(XmlSerialization.SerializeData(plain), XmlSerialization.SerializeData(d));
    }

    /// <summary>
    /// The rows are: no text, empty text, text that is not XML, another record's root, a Money that
    /// is no number, one beyond the int range, an unclosed root, two documents that declare
    /// entities, and a well-formed one refused for its size, with 10485760 characters of padding.
    /// </summary>
    public static TheoryData<string?> Unreadable() => new()
    {
        null,
        "",
        "abc",
        XmlSerialization.SerializeData(new VehicleData { VehicleName = "x" }),
        "<StatsData><Money>abc</Money></StatsData>",
        "<StatsData><Money>99999999999</Money></StatsData>",
        "<StatsData><Money>1</Money>",
        "<?xml version=\"1.0\"?><!DOCTYPE StatsData [<!ENTITY a \"aaaaaaaaaa\"><!ENTITY b \"&a;&a;&a;&a;&a;&a;&a;&a;&a;&a;\">]><StatsData><Money>&b;</Money></StatsData>",
        "<?xml version=\"1.0\"?><!DOCTYPE StatsData [<!ENTITY x SYSTEM \"file:///etc/passwd\">]><StatsData><Money>&x;</Money></StatsData>",
        "<StatsData><Money>1</Money><Pad>" + new string('x', 10 * 1024 * 1024) + "</Pad></StatsData>",
    };

    [Theory]
    [MemberData(nameof(Unreadable))]
    public void UnreadableTextGivesNoRecordAndOneErrorLine(string? text)
    {
        Assert.Null(XmlSerialization.DeserializeData<StatsData>(text));
        // Each row runs in a new instance whose log starts empty, so the count belongs to this one
        // call.
        Assert.Equal(1, ErrorLines("Error while deserialization"));
    }

    [Fact]
    public void TextConversionKeepsTheByteOrderMarkAsACharacter()
    {
        // Neither direction adds or strips the mark: it becomes three bytes and returns as a
        // character, and a plain A stays one byte.
        Assert.Equal(new byte[] { 0xEF, 0xBB, 0xBF, 0x41 }, XmlSerialization.StringToUTF8("\uFEFFA"));
        Assert.Equal(new byte[] { 0x41 }, XmlSerialization.StringToUTF8("A"));
        Assert.Equal("\uFEFFA", XmlSerialization.UTF8ToString(new byte[] { 0xEF, 0xBB, 0xBF, 0x41 }));
        Assert.Equal("ü", XmlSerialization.UTF8ToString(Encoding.UTF8.GetBytes("ü")));
    }
}
