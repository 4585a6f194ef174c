/*
 * Checks that reading and writing a map description bounds extreme values and leaves ordinary ones
 * alone. Most tests start from the shared sample text, change one line or a few fields, and
 * compare what MapDescription writes back. Reading the written text again must give the same text,
 * so holding a value at its edge is stable. The built-in maps go through the same round trip,
 * which guards against limits that are too tight for real content.
 */
using Backtrail.Platform;

namespace Backtrail.Game.Tests.Maps;

/// <summary>
/// A map from another player holds nothing the editor could not make: each value out of the editor's range is
/// held at its edge, positions at the terrain plus a margin; and whatever was read is written back finite.
/// </summary>
public sealed class MapValueBoundsTests : MapsWorld
{
    /// <summary>
    /// The reader's own error becomes the assertion message, so a refused description tells why it
    /// failed.
    /// </summary>
    static MapDescription Read(string text)
    {
        Assert.True(MapDescription.TryRead(text, out var map, out string error), error);
        return map!;
    }

    /// <summary>
    /// Replaces one zero-based line of the sample. Split makes a new array, so the shared sample
    /// text stays as it is for the other tests.
    /// </summary>
    static string Line(int index, string line)
    {
        var lines = MapDescriptionTests.Sample.Split('\n');
        lines[index] = line;
        return string.Join('\n', lines);
    }

    // Sample lines: 7 hills, 9 trees, 13 water, 20 mud stamp, 22 stamp, 25 path, 27 prop, 29 route.
    public static TheoryData<string, int, string, string> Cases() => new()
    {
        { "hills", 7, "50", "1" },
        { "water level", 13, "-3", "0" },
        { "terrain size", 6, "9000", "1500" },
        { "mud depth and stickiness", 20, "0|45|100.5/250/-20.25|12|1000000|1E+30", "0|45|100.5/250/-20.25|12|1|10" },
        { "mud size and far position", 20, "0|45|1E+30/-1E+30/3|0.001|0.3|3", "0|45|600/-100/3|5|0.3|3" },
        { "stamp strength, size and position", 22, "0|1|1E+30|-34|30|1E+09|1E+30|0", "0|1|600|-34|30|500|1|0" },
        { "path width, strength and points", 25, "0|1000000|1E+30|1|0|120/-34|2147483647/-2147483648|", "0|40|1|1|0|120/-34|600/-100|" },
        { "prop position", 27, "4|1E+30|251.25|-3|0|90|0|1|1|1|True|False|17|3|0.5|", "4|600|251.25|-3|0|90|0|1|1|1|True|False|17|3|0.5|" },
        { "prop height", 27, "4|10|-1E+30|-3|0|90|0|1|1|1|True|False|17|3|0.5|", "4|10|-100|-3|0|90|0|1|1|1|True|False|17|3|0.5|" },
        { "route checkpoint", 29, "Hill climb|abcdeFGHIJ|1E+30;22.3;-8|30;1E+30;12.1|", "Hill climb|abcdeFGHIJ|600;22.3;-8|30;600;12.1|" },
    };

    /// <summary>
    /// Each case swaps in a line with values out of range and expects the same line back with only
    /// those values moved. In the far mud stamp, for example, x = 1E+30 becomes 600 and z = -1E+30
    /// becomes -100, while the 3 after them stays.
    /// </summary>
    [Theory]
    [MemberData(nameof(Cases))]
    public void AValueBeyondTheEditorsRangeIsHeldAtItsEdge(string what, int index, string line, string held)
    {
        var map = Read(Line(index, line));
        string written = map.Write();
        Assert.True(held == written.Split('\n')[index], what + ": " + written.Split('\n')[index]);
        // What was held reads again as it is, and nothing written is infinite.
        Assert.Equal(written, Read(written).Write());
        Assert.DoesNotContain("Infinity", written);
        // The infinity symbol depends on the culture in .NET: the invariant one spells it out,
        // others use this sign, so both are looked for.
        Assert.DoesNotContain("∞", written);
    }

    [Fact]
    public void AValueWithinTheRangesIsReadAsWritten()
    {
        var map = Read(MapDescriptionTests.Sample);
        Assert.Equal(MapDescriptionTests.Sample, map.Write());
        var m = map.mudStamps[0];
        // The equal text alone would not show that the values land in the right fields; this does,
        // for the first mud stamp.
        Assert.Equal((12f, 0.3f, 3f), (m.stampSize, m.mudDepth, m.mudViscosity));
    }

    [Fact]
    public void EveryBuiltInMapReadsBackUnchanged()
    {
        MapScenes.Register();
        foreach (string name in BuiltInMaps.Names.Append(MapScenes.CustomMap))
        {
            string text = MapScenes.Description(name);
            Assert.True(text == Read(text).Write(), name + " changed on reading");
        }
    }

    [Fact]
    public void TheLargestFloatsTheReaderTakesAreWrittenFinite()
    {
        var map = Read(MapDescriptionTests.Sample);
        // Set on the fields after reading, so limits applied by the reader cannot help here and
        // the writer itself must stay finite. A value this large overflows to infinity as soon as
        // it is scaled up, for instance by 100 to round to two decimals.
        map.paths[0].pathWidth = float.MaxValue;
        map.stamps[0].stampStrength = -float.MaxValue;
        map.routeStrings[0] = "Hill climb|abcdeFGHIJ|3.4E+38;22.3;-8|30;25;12.1|";
        string written = map.Write();
        Assert.DoesNotContain("Infinity", written);
        Assert.DoesNotContain("∞", written);
        Assert.True(MapDescription.TryRead(written, out _, out string error), error);
    }
}
