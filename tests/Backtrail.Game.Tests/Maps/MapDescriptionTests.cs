using Backtrail.Platform;

namespace Backtrail.Game.Tests.Maps;

public sealed class MapDescriptionTests : MapsWorld
{
    // Every line kind once: two scatter slots in use, taken-away scatter objects, a mud stamp, two terrain stamps,
    // a path, a prop and a route.
    internal const string Sample =
        "Mud Valley\n" +
        "Hills, ruts and a river\n" +
        "12\n" +
        "True\n" +
        "TrailHawk42\n" +
        "4242\n" +
        "500\n" +
        "0.01\n" +
        "False\n" +
        "0.5\n" +
        "True\n" +
        "True\n" +
        "False\n" +
        "0.48\n" +
        "1\n" +
        "2|0.75|True\n" +
        "-1|0|False\n" +
        "0|1.5|False\n" +
        "3|17|\n" +
        "1\n" +
        "0|45|100.5/250/-20.25|12|0.3|3\n" +
        "2\n" +
        "0|1|120|-34|30|25|0.5|0\n" +
        "3|2|-3|7|0|10|0.12|2\n" +
        "1\n" +
        "0|12.5|0.3|1|0|120/-34|131/-30|\n" +
        "1\n" +
        "4|10|251.25|-3|0|90|0|1|1|1|True|False|17|3|0.5|\n" +
        "1\n" +
        "Hill climb|abcdeFGHIJ|10.5;22.3;-8|30;25;12.1|\n";

    /// <summary>
    /// For texts that must be readable; the reader's own error becomes the failure message. Tests
    /// of refused texts call `TryRead` directly.
    /// </summary>
    static MapDescription Read(string text)
    {
        Assert.True(MapDescription.TryRead(text, out var map, out string error), error);
        return map!;
    }

    /// <summary>
    /// Works only because `Sample` is already in the form `Write` produces, down to number formats
    /// such as 0.01 and the closing bar on list lines. Keep to that form when editing it.
    /// </summary>
    [Fact]
    public void SampleRoundTripsByteForByte()
    {
        var map = Read(Sample);
        Assert.Equal(Sample, map.Write());
    }

    [Fact]
    public void SampleReadsIntoEveryField()
    {
        var m = Read(Sample);
        Assert.Equal(("Mud Valley", "Hills, ruts and a river", 12, true), (m.mapName, m.mapDescription, m.mapRating, m.mapVisible));
        Assert.Equal((4242, 500f, 0.01f, false), (m.seed, m.terrainSize, m.bumpsStrength, m.flatCenter));
        Assert.Equal((0.5f, true, true, false, 0.48f, 1), (m.treesDensity, m.treesByEdgesOnly, m.waterEnabled, m.frozenWater, m.waterHeight, m.mainTextureID));
        Assert.Equal(new[] { (2, 0.75f, true), (-1, 0f, false), (0, 1.5f, false) },
            m.usedExtraObjects.Select(s => (s.arrayID, s.density, s.onlyByEdges)));
        Assert.Equal(new[] { 3, 17 }, m.ignoredExtraObjectIDs);

        var mud = Assert.Single(m.mudStamps);
        Assert.Equal((0, 45f, new Vector3(100.5f, 250f, -20.25f), 12f, 0.3f, 3f),
            (mud.stampTextureID, mud.stampRotation, mud.stampPosition, mud.stampSize, mud.mudDepth, mud.mudViscosity));
        Assert.Equal(2, m.stamps.Count);
        // The second stamp line is `3|2|-3|7|0|10|0.12|2`: action 3 is read as `Painting`, then
        // come texture 2, the position -3 and 7, and at the end the strength 0.12 and the extra
        // number 2.
        Assert.Equal((ModAction.Painting, 2, new Vector2(-3, 7), 0.12f, 2),
            (m.stamps[1].stampAction, m.stamps[1].stampTextureID, m.stamps[1].stampPosition, m.stamps[1].stampStrength, m.stamps[1].extraInt));
        var path = Assert.Single(m.paths);
        // A path point has only two numbers in the text, so `120/-34` comes back as X 120 and Z
        // -34 with a height of 0.
        Assert.Equal(new[] { new Vector3(120, 0, -34), new Vector3(131, 0, -30) }, path.pathPositions);
        Assert.Equal("4|10|251.25|-3|0|90|0|1|1|1|True|False|17|3|0.5|", Assert.Single(m.propsStrings));
        Assert.Equal("Hill climb|abcdeFGHIJ|10.5;22.3;-8|30;25;12.1|", Assert.Single(m.routeStrings));
        Assert.Equal("TrailHawk42", m.author);
    }

    [Fact]
    public void AnEmptyMapIsTheHeaderAndFiveZeroCounts()
    {
        var map = new MapDescription { mapName = "Empty", terrainSize = 500f };
        string text = map.Write();
        var lines = text.Split('\n');
        // 19 header lines, five counts, and the empty piece that `Split` leaves after the last
        // line break: 25 in all.
        Assert.Equal(19 + 5 + 1, lines.Length);
        Assert.Equal("", lines[^1]);
        Assert.Equal(new[] { "0", "0", "0", "0", "0" }, lines[19..24]);
        // With no ignored objects their line is still written, but empty. Leaving it out would
        // move every count up by one.
        Assert.Equal("", lines[18]);
        Assert.Equal("-1|0|False", lines[15]);

        var read = Read(text);
        Assert.Empty(read.ignoredExtraObjectIDs);
        Assert.Empty(read.mudStamps);
        Assert.Empty(read.stamps);
        Assert.Empty(read.paths);
        Assert.Empty(read.propsStrings);
        Assert.Empty(read.routeStrings);
        Assert.Equal(text, read.Write());
    }

    /// <summary>
    /// A bar or a line break inside a text would be taken for a separator on reading, so `Write`
    /// replaces them: a bar becomes a slash and a break a space, with `\r\n` giving a single space.
    /// </summary>
    [Fact]
    public void HeaderTextsAreCleanedForTheirLines()
    {
        var map = new MapDescription
        {
            mapName = "Rock|Crawl\nPark",
            mapDescription = "some shit\r\nhere",
            author = "Old\nName",
            terrainSize = 512.9f,
            ignoredExtraObjectIDs = { 3, 17 },
        };
        var lines = map.Write().Split('\n');
        Assert.Equal("Rock/Crawl Park", lines[0]);
        Assert.Equal("some **** here", lines[1]);
        Assert.Equal("Old Name", lines[4]);
        // The fraction is dropped and not rounded, so 512.9 is written as 512, and that is what
        // comes back.
        Assert.Equal("512", lines[6]);
        Assert.Equal("3|17|", lines[18]);
        Assert.Equal(512f, Read(map.Write()).terrainSize);
    }

    [Fact]
    public void CountsSitAfterEachGroup()
    {
        var map = Read(Sample);
        map.mudStamps.Add(new MudStamp());
        map.stamps.Add(new TerrainStamp());
        var lines = map.Write().Split('\n');
        // The group sizes after the two additions. Each count sits past all earlier groups: the
        // path count is at 21 + 2 + 3 = 26 and the route count at 23 + 2 + 3 + 1 + 1 = 30.
        int m = 2, s = 3, p = 1, q = 1;
        Assert.Equal("2", lines[19]);
        Assert.Equal("3", lines[20 + m]);
        Assert.Equal("1", lines[21 + m + s]);
        Assert.Equal("1", lines[22 + m + s + p]);
        Assert.Equal("1", lines[23 + m + s + p + q]);
    }

    [Fact]
    public void ReadingIsLenientAboutWhiteSpaceCaseAndWindowsLineEnds()
    {
        string text = Sample.Replace("\n", "\r\n").Replace("\r\nTrue\r\n", "\r\n  tRUE \r\n").Replace("\r\n4242\r\n", "\r\n +4242 \r\n");
        var map = Read(text);
        Assert.True(map.mapVisible);
        Assert.Equal(4242, map.seed);
        Assert.Equal("Mud Valley", map.mapName);
        // Writing gives the strict form again, whatever spacing, case or line ends were read.
        Assert.Equal(Sample, map.Write());
    }

    [Fact]
    public void NonPositiveCountsReadNoLines()
    {
        var lines = Sample.Split('\n').ToList();
        // Replace the mud group (count 1 and its line) by a count of -3.
        lines.RemoveAt(20);
        // The group's only line was removed first. A count of -3 reads nothing, so the next line
        // must already be the terrain stamp count; a leftover mud line would be taken for it.
        lines[19] = "-3";
        var map = Read(string.Join('\n', lines));
        Assert.Empty(map.mudStamps);
        Assert.Equal(2, map.stamps.Count);
    }

    public static TheoryData<string, Func<string, string>, string> Broken => new()
    {
        { "empty text", _ => "", "cut short" },
        { "header only", t => string.Join('\n', t.Split('\n')[..19]) + "\n", "line 19 is missing" },
        { "cut in the header", t => string.Join('\n', t.Split('\n')[..7]), "cut short" },
        { "cut after a header line", t => string.Join('\n', t.Split('\n')[..7]) + "\n", "line 7 is missing" },
        { "cut inside the last line", t => t[..^3], "cut short" },
        { "rating in words", t => Line(t, 2, "twelve"), "line 2: \"twelve\" is not a whole number" },
        { "visible as yes", t => Line(t, 3, "yes"), "line 3: \"yes\" is not True or False" },
        { "fractional seed", t => Line(t, 5, "4242.5"), "line 5" },
        { "zero size", t => Line(t, 6, "0"), "terrain size 0 is outside" },
        { "negative size", t => Line(t, 6, "-500"), "terrain size -500 is outside" },
        { "absurd size", t => Line(t, 6, "2000000"), "terrain size 2000000 is outside" },
        { "NaN bumps", t => Line(t, 7, "NaN"), "line 7: \"NaN\" is not a finite number" },
        { "infinite water", t => Line(t, 13, "1e40"), "line 13" },
        { "short scatter slot", t => Line(t, 16, "-1|0"), "line 16 (scatter slot): 3 fields expected" },
        { "bad scatter id", t => Line(t, 18, "3|x|"), "line 18: \"x\" is not a scatter object id" },
        { "mud count too large", t => Line(t, 19, "40"), "line 19: 40 mud stamp lines announced" },
        { "huge stamp count", t => Line(t, 21, "2147483647"), "line 21: 2147483647 terrain stamp lines announced" },
        { "count not a number", t => Line(t, 24, "one"), "line 24: \"one\" is not a whole number" },
        { "short stamp line", t => Line(t, 22, "0|1|120"), "line 22: terrain stamp: 8 fields expected" },
        { "bad path point", t => Line(t, 25, "0|12.5|0.3|1|0|120/x|"), "line 25: terrain path: point field 6" },
        { "bad mud position", t => Line(t, 20, "0|45|100.5/250|12|0.3|3"), "line 20: mud stamp: field 3" },
        { "broken prop", t => Line(t, 27, "4|10|251.25"), "line 27: prop: 15 fields expected" },
        { "broken route", t => Line(t, 29, "Hill|x|"), "line 29: route: the id \"x\" is not ten letters" },
        { "last line gone", t => string.Join('\n', t.Split('\n')[..29]) + "\n", "line 28: 1 route lines announced, only 0 follow" },
    };

    /// <summary>
    /// Puts `value` in place of one whole line. The index counts from zero, like the line numbers
    /// in the reader's messages, so a row can use the same number in both places.
    /// </summary>
    static string Line(string text, int index, string value)
    {
        var lines = text.Split('\n');
        lines[index] = value;
        return string.Join('\n', lines);
    }

    [Theory]
    [MemberData(nameof(Broken))]
    public void BrokenDescriptionsAreRefusedWholeWithTheLineNamed(string what, Func<string, string> breakIt, string reason)
    {
        string text = breakIt(Sample);
        bool ok = MapDescription.TryRead(text, out var map, out string error);
        Assert.False(ok, what);
        // A refusal hands back no map at all, even when the fault is in the last line and
        // everything before it was readable.
        Assert.Null(map);
        Assert.StartsWith("Broken map description: ", error);
        Assert.Contains(reason, error);
    }

    [Fact]
    public void NullAndOverlongTextsAreRefused()
    {
        Assert.False(MapDescription.TryRead(null, out _, out string e1));
        Assert.Contains("empty", e1);
        // One character past the limit. The error has to name the length, which shows that the
        // text was refused for its size and not for its content.
        Assert.False(MapDescription.TryRead(new string('a', MapDescription.MaxTextLength + 1), out _, out string e2));
        Assert.Contains("too long", e2);
    }

    [Fact]
    public void GarbageNeverThrows()
    {
        // A fixed seed gives the same texts on every run, so a failure can be repeated.
        var rng = new RandomGenerator(7);
        var bits = new[] { "|", "/", ";", "!", "\n", "\r", "1", "-", "0", "True", "x", "1e9", " ", "NaN", "2147483648" };
        for (int round = 0; round < 300; round++)
        {
            var lines = Sample.Split('\n');
            // Damage one line of the sample, or build a random text.
            string text;
            // Even rounds swap one line of the sample for up to seven fragments and so get deep
            // into the reader; odd rounds string together up to 199 fragments, which mostly tests
            // the header.
            if (round % 2 == 0)
            {
                int at = rng.Range(0, lines.Length);
                lines[at] = string.Concat(Enumerable.Range(0, rng.Range(0, 8)).Select(_ => bits[rng.Range(0, bits.Length)]));
                text = string.Join('\n', lines);
            }
            else
            {
                text = string.Concat(Enumerable.Range(0, rng.Range(0, 200)).Select(_ => bits[rng.Range(0, bits.Length)]));
            }
            bool ok = MapDescription.TryRead(text, out var map, out string error);
            // The two outcomes exclude each other: a map with an empty error, or no map with a
            // reason.
            Assert.True(ok ? map != null && error == "" : map == null && error.Length > 0);
            // Whatever was accepted must also survive `Write`, which throws on a map it cannot
            // vouch for, and must then be readable again.
            if (ok) Assert.True(MapDescription.TryRead(map!.Write(), out _, out _));
        }
    }

    /// <summary>
    /// `Write` throws where the reader would refuse the result, so a bad map is caught when it is
    /// saved and not when it is next loaded.
    /// </summary>
    [Fact]
    public void AMapTheReaderWouldRefuseIsNeverWritten()
    {
        var map = Read(Sample);
        map.stamps[0].stampStrength = float.NaN;
        Assert.Throws<InvalidOperationException>(() => map.Write());
        // Read afresh before each case, so that a single bad value is the only reason for each
        // exception.
        map = Read(Sample);
        map.terrainSize = 0f;
        Assert.Throws<InvalidOperationException>(() => map.Write());
        map = Read(Sample);
        map.routeStrings[0] = "no id|";
        Assert.Throws<InvalidOperationException>(() => map.Write());
    }

    [Fact]
    public void WriteThenReadThenWriteIsStable()
    {
        var map = new MapDescription
        {
            mapName = "Drift", terrainSize = 733.7f, bumpsStrength = 1f / 3f, treesDensity = 0.123456789f, waterHeight = 12345678f,
            seed = -5,
        };
        // Values far out of range or with more digits than the text keeps, chosen so that the
        // first reading has to change them.
        map.stamps.Add(new TerrainStamp { stampPosition = new Vector2(-3.7f, 1e9f), stampStrength = 0.335f, stampSize = 3e9f });
        map.paths.Add(new TerrainPath { pathWidth = 1e-6f, pathStrength = 7.777f, pathPositions = { new Vector3(-0.9f, 3, 1e12f) } });
        map.mudStamps.Add(new MudStamp { stampPosition = new Vector3(1e-7f, 2, 3), stampSize = 0.000012345678f });
        // The first reading holds the values to the editor's ranges; from then on writing and reading change nothing.
        string once = Read(map.Write()).Write();
        string twice = Read(once).Write();
        Assert.Equal(once, twice);
        Assert.Equal("0|0|1E-07/2/3|5|0|0", twice.Split('\n')[20]);
        Assert.Equal("0|2|1|0|0|0/833|", twice.Split('\n')[21 + 1 + 1 + 1]);
    }
}
