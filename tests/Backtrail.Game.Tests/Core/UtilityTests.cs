/*
 * Pins the results of the game's static helpers: gold and winnings, MD5 text, random digits and
 * names, found parts, saved vehicles, shortened vehicle XML and the word filter. Tests that need
 * saved data write it through DataStore and then ask Utility, which has to read the same keys.
 * xUnit builds a new instance for each test, and TestWorld's constructor then installs an empty
 * in-memory store. SaveVehicles writes the layout that the vehicle queries expect: one list of ids
 * and one document for each id.
 */
namespace Backtrail.Game.Tests.Core;

public sealed class UtilityTests : TestWorld
{
    /// <summary>A generated player name: a first word, a second word and a number 0 to 499.</summary>
    public const string NamePattern = "^(Trail|Winch|Diesel|Mud|Tread|Rut|Dirt|Bog|Gear|Fast|Quick|Rock|Stone|Water|Sand)(Dog|Master|Hawk|Killer|Man|Boss|Rig|Smoke|Dust)(0|[1-9][0-9]{0,2})$";

    /// <summary>
    /// The rows fix one gold for each 200 cash, rounded up, with a floor of one: 201 cash gives 2
    /// and 30000 gives 150, while 0 and -50 still give 1.
    /// </summary>
    [Theory]
    [InlineData(200, 1)]
    [InlineData(201, 2)]
    [InlineData(0, 1)]
    [InlineData(-50, 1)]
    [InlineData(1, 1)]
    [InlineData(1000, 5)]
    [InlineData(30000, 150)]
    public void CashToGold(int cash, int gold) => Assert.Equal(gold, Utility.CashToGold(cash));

    [Fact]
    public void AdjustedWinningsTriples() => Assert.Equal(1500, Utility.AdjustedWinnings(500));

    /// <summary>
    /// The ü row is the one where the choice of text encoding changes the digest; ASCII text has
    /// the same bytes in UTF-8 and Latin-1.
    /// </summary>
    [Theory]
    [InlineData("", "d41d8cd98f00b204e9800998ecf8427e")]
    [InlineData("abc", "900150983cd24fb0d6963f7d28e17f72")]
    [InlineData("ü", "c03410a5204b21cd8229ff754688d743")]
    public void Md5IsLowerCaseHex(string text, string expected) => Assert.Equal(expected, Utility.MD5(text));

    [Fact]
    public void RandomDigitsAndNamesHaveTheirShapes()
    {
        // The draws are random, so fifty rounds give a rare bad shape, such as a number with a
        // leading zero, a chance to appear.
        for (int i = 0; i < 50; i++)
        {
            Assert.Matches("^[0-9]{10}$", Utility.RandomDigits(10));
            Assert.Matches(NamePattern, Utility.GenerateName());
            Assert.Matches(NamePattern, Utility.NewPlayerName());
        }
        Assert.Equal("", Utility.RandomDigits(0));
    }

    [Fact]
    public void DigitsAndNamesFollowTheSharedGenerator()
    {
        // Seeding again with the same value restarts the shared sequence, so the two calls have to
        // be repeated in the same order, digits before name, to take the same draws.
        Backtrail.Platform.Rand.Seed(1234);
        string digits = Utility.RandomDigits(12), name = Utility.GenerateName();
        Backtrail.Platform.Rand.Seed(1234);
        Assert.Equal(digits, Utility.RandomDigits(12));
        Assert.Equal(name, Utility.GenerateName());

        // A name draws the first word, then the second, then the number.
        Backtrail.Platform.Rand.Seed(99);
        // A separate generator with the same seed foretells the draws without advancing the shared
        // one. The upper bounds are exclusive and match 15 first words, 9 second words and the
        // numbers 0 to 499, so the order of both arrays counts.
        var g = new Backtrail.Platform.RandomGenerator(99);
        string[] first = { "Trail", "Winch", "Diesel", "Mud", "Tread", "Rut", "Dirt", "Bog", "Gear", "Fast", "Quick", "Rock", "Stone", "Water", "Sand" };
        string[] second = { "Dog", "Master", "Hawk", "Killer", "Man", "Boss", "Rig", "Smoke", "Dust" };
        string expected = first[g.Range(0, 15)] + second[g.Range(0, 9)] + g.Range(0, 500);
        Assert.Equal(expected, Utility.GenerateName());
        Assert.Equal("", Utility.RandomDigits(-3));
    }

    /// <summary>
    /// A list is complete when each digit from 0 to 9 stands in it as a whole entry between commas,
    /// in whatever order. Repeats, blanks and other entries do no harm, but 00 does not count as 0.
    /// </summary>
    [Theory]
    [InlineData(",0,1,2,3,4,5,6,7,8,9", true)]
    [InlineData(",9,3,5,1,0,2,8,7,4,6,6", true)]
    [InlineData(",0,1,2,3,x,,4,5,6,7,8,9,12", true)]
    [InlineData(",0,1,2,3,4,5,6,7,8", false)]
    [InlineData(",00,1,2,3,4,5,6,7,8,9", false)]
    [InlineData("", false)]
    [InlineData(null, false)]
    public void FoundAllParts(string? list, bool expected)
    {
        // A null row leaves the key unwritten, which covers a list that was never saved. The
        // argument "3" is the end of the key's name.
        if (list != null) DataStore.SetString("FoundPartsFF3", list);
        Assert.Equal(expected, Utility.FoundAllParts("3"));
    }

    /// <summary>
    /// Stores each vehicle under its own SavedID, which must not be null, and the ids in argument
    /// order under VehiclesList. That order decides which vehicle a first-match query returns.
    /// </summary>
    void SaveVehicles(params VehicleData[] vehicles)
    {
        var list = new SavedVehiclesList();
        foreach (var v in vehicles)
        {
            list.VehicleIDs.Add(v.SavedID!);
            DataStore.SetString(v.SavedID!, XmlSerialization.SerializeData(v));
        }
        DataStore.SetString("VehiclesList", XmlSerialization.SerializeData(list));
    }

    [Fact]
    public void SavedVehicleQueriesWithoutAListFindNothing()
    {
        Assert.False(Utility.OwnsVehicle("Crawler"));
        Assert.Equal("", Utility.EqiuppedTrailer());
        Assert.False(Utility.DoesTruckExist("1"));
        // A list stored as empty text has to read like one that is absent.
        DataStore.SetString("VehiclesList", "");
        Assert.False(Utility.OwnsVehicle("Crawler"));
        Assert.False(Utility.DoesTruckExist("1"));
    }

    [Fact]
    public void SavedVehicleQueries()
    {
        SaveVehicles(
            new VehicleData { SavedID = "10", VehicleName = "Pickup" },
            new VehicleData { SavedID = "11", VehicleName = "FlatBed", equippedTrailer = true },
            new VehicleData { SavedID = "12", VehicleName = "Rock Crawler", equippedTrailer = true });
        // Id 10 stays in the list but its document is now cut-off XML, and "missing" goes first
        // with no document at all. A query that gave up at an unreadable entry would not reach 11
        // and 12.
        DataStore.SetString("10", "<VehicleData><VehicleName>broken");
        var list = XmlSerialization.DeserializeData<SavedVehiclesList>(DataStore.GetString("VehiclesList"))!;
        list.VehicleIDs.Insert(0, "missing");
        DataStore.SetString("VehiclesList", XmlSerialization.SerializeData(list));

        Assert.True(Utility.OwnsVehicle("rock CRAWLER"));
        Assert.True(Utility.OwnsVehicle("flatbed"));
        // Pickup is lost to this query because its record no longer parses, yet
        // DoesTruckExist("10") below is true: it needs no readable record, just the whole id, so
        // "1" matches none.
        Assert.False(Utility.OwnsVehicle("Pickup"));
        // Both 11 and 12 have the trailer flag; the earlier one in the list wins.
        Assert.Equal("11", Utility.EqiuppedTrailer());
        Assert.True(Utility.DoesTruckExist("12"));
        Assert.True(Utility.DoesTruckExist("10"));
        Assert.False(Utility.DoesTruckExist("1"));
    }

    /// <summary>
    /// Holds one Float and one Int value, with SuspensionValue, ValueName, valueType, FloatValue
    /// and IntValue all present to be shortened.
    /// </summary>
    const string Suspension =
        "<SuspensionData><SuspensionName>SolidAxleFrontSuspension</SuspensionName><Values>" +
        "<SuspensionValue><ValueName>Height</ValueName><valueType>Float</valueType><FloatValue>0.25</FloatValue><IntValue>0</IntValue></SuspensionValue>" +
        "<SuspensionValue><ValueName>Rim</ValueName><valueType>Int</valueType><FloatValue>0</FloatValue><IntValue>3</IntValue></SuspensionValue>" +
        "</Values></SuspensionData>";

    [Fact]
    public void VehicleXmlShortensForTheNetworkAndBack()
    {
        // The escaped form, with its angle brackets turned into entities, is how the document
        // looks when it is held as text inside another XML element. Both forms must shorten and
        // come back unchanged.
        string escaped = System.Security.SecurityElement.Escape(Suspension)!;
        foreach (string doc in new[] { Suspension, escaped })
        {
            string shortened = Utility.CompressXMLData(doc);
            Assert.DoesNotContain("SuspensionValue", shortened);
            Assert.DoesNotContain("ValueName", shortened);
            Assert.DoesNotContain("valueType", shortened);
            Assert.DoesNotContain("FloatValue", shortened);
            Assert.DoesNotContain("IntValue", shortened);
            Assert.True(Utility.IsXMLDataCompressed(shortened));
            Assert.False(Utility.IsXMLDataCompressed(doc));
            Assert.Equal(doc, Utility.DecompressXMLData(shortened));
        }
        // SuspensionName keeps its full length. The short names start with @, which XML does not
        // allow, so the text has to be expanded before a parser reads it.
        Assert.StartsWith("<SuspensionData><SuspensionName>SolidAxleFrontSuspension</SuspensionName><Values><@SV><@VN>Height</@VN><@vT>Float</@vT><@F>0.25</@F><@I>0</@I></@SV>",
            Utility.CompressXMLData(Suspension));
    }

    /// <summary>
    /// Each match gives way to as many asterisks as it has characters, inner spaces included: the
    /// phrase with the double space gives 15. Matching ignores case and takes whole words, so
    /// Scunthorpe, class and assess stay.
    /// </summary>
    [Theory]
    [InlineData("MudHawk42", "MudHawk42")]
    [InlineData("fuck this", "**** this")]
    [InlineData("You SHITTY driver", "You ****** driver")]
    [InlineData("damn, damned crap!", "****, ****** ****!")]
    [InlineData("son of  a bitch", "***************")]
    [InlineData("Scunthorpe class assess hello", "Scunthorpe class assess hello")]
    [InlineData("", "")]
    public void BadWordsAreReplacedByAsterisks(string text, string cleaned)
    {
        Assert.Equal(cleaned, Utility.CleanBadWords(text));
        // The two methods must agree: a text has a bad word just when cleaning changes it.
        Assert.Equal(text != cleaned, Utility.HasBadWord(text));
    }
}
