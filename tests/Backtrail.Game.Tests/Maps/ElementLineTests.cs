/*
 * Pins the text lines that store map elements: terrain stamps, terrain paths, mud stamps, props
 * and routes. Most tests write an object, compare the exact line, read it into a fresh object and
 * compare the fields, so both directions are held to one format. Numbers lose precision on writing
 * in ways that differ by element and field, and the expected values follow that loss. Malformed
 * lines go through TryParse, which returns a reason, or through Deserialize, which throws
 * FormatException and leaves the object as it was.
 */
using Backtrail.Platform;

namespace Backtrail.Game.Tests.Maps;

public sealed class ElementLineTests : MapsWorld
{
    /// <summary>
    /// Position, rotation and size are cut toward zero: -34.2 becomes -34, 25.99 becomes 25 and
    /// -0.4 becomes 0 without a minus sign. Strength keeps two decimals with ties going to the even
    /// digit, so 0.125 is written 0.12, while 0.135f lies just above the tie and becomes 0.14.
    /// </summary>
    [Theory]
    [InlineData(ModAction.LandscapeRaising, 1, 120.9f, -34.2f, 30.5f, 25.99f, 0.5f, 0, "0|1|120|-34|30|25|0.5|0")]
    [InlineData(ModAction.Painting, 2, -3.7f, 7f, 359.9f, 10f, 0.125f, 2, "3|2|-3|7|359|10|0.12|2")]
    [InlineData(ModAction.AddingExtraObjects, 0, 0.4f, -0.4f, 0f, 1.5f, 0.135f, -1, "4|0|0|0|0|1|0.14|-1")]
    public void TerrainStampLine(ModAction action, int tex, float x, float z, float rot, float size, float strength, int extra, string line)
    {
        var stamp = new TerrainStamp
        {
            stampAction = action, stampTextureID = tex, stampPosition = new Vector2(x, z),
            stampRotation = rot, stampSize = size, stampStrength = strength, extraInt = extra,
        };
        Assert.Equal(line, stamp.Serialize());

        var read = new TerrainStamp();
        read.Deserialize(line);
        Assert.Equal(action, read.stampAction);
        Assert.Equal(tex, read.stampTextureID);
        Assert.Equal(new Vector2(MapText.Truncate(x), MapText.Truncate(z)), read.stampPosition);
        Assert.Equal(MapText.Truncate(rot), read.stampRotation);
        Assert.Equal(MapText.Truncate(size), read.stampSize);
        Assert.Equal(MapText.Round2(strength), read.stampStrength);
        Assert.Equal(extra, read.extraInt);
        // Writing the read stamp again gives the same line, so precision is lost once and not
        // again on each save.
        Assert.Equal(line, read.Serialize());
    }

    /// <summary>
    /// The writer cuts these fields to whole numbers, but the reader keeps fractions it finds. An
    /// action number such as 7 is carried through the cast instead of being refused.
    /// </summary>
    [Fact]
    public void StampFieldsThreeToSevenAreReadAsFloatsAndUnknownActionsKept()
    {
        var s = new TerrainStamp();
        s.Deserialize("7|0|1.5|-2.25|45.5|12.75|0.3|0");
        Assert.Equal((ModAction)7, s.stampAction);
        Assert.Equal(new Vector2(1.5f, -2.25f), s.stampPosition);
        Assert.Equal(45.5f, s.stampRotation);
        Assert.Equal(12.75f, s.stampSize);
    }

    [Fact]
    public void TerrainPathLineMatchesTheFormatsExample()
    {
        var path = new TerrainPath
        {
            pathAction = ModAction.LandscapeRaising, pathWidth = 12.5f, pathStrength = 0.3f, pathPattern = 1,
            pathPositions = { new Vector3(120, 7, -34), new Vector3(131.6f, 0, -30.9f) },
        };
        // Five head fields come first, then one x/z field per point, each closed by a bar. The
        // height 7 is dropped, and 131.6/-30.9 is cut toward zero to 131/-30.
        Assert.Equal("0|12.5|0.3|1|0|120/-34|131/-30|", path.Serialize());
    }

    [Fact]
    public void PathPointsReadBackTruncatedWithNoHeight()
    {
        var path = new TerrainPath { pathWidth = 3.14159f, pathStrength = -0.125f, pathPositions = { new Vector3(120.9f, 5f, -34.2f) } };
        string line = path.Serialize();
        Assert.Equal("0|3.14|-0.12|0|0|120/-34|", line);
        var read = new TerrainPath();
        read.Deserialize(line);
        // Y comes back as 0 because the line has no place for it, so a reader of the path must
        // find the ground height itself.
        Assert.Equal(new[] { new Vector3(120, 0, -34) }, read.pathPositions);
        Assert.Equal(3.14f, read.pathWidth);
        Assert.Equal(-0.12f, read.pathStrength);
    }

    [Theory]
    [InlineData("2|4|1|0|3|", 0)]
    [InlineData("2|4|1|0|3|1/2|odd|3/4/5|6/7|", 2)] // fields that are not exactly two parts are skipped
    public void PathPointFieldsOfTwoPartsOnly(string line, int points)
    {
        // Of the four point fields, "1/2" and "6/7" count, while "odd" and "3/4/5" are passed over
        // without an error. A field that does have two parts but holds a bad number makes the
        // whole line fail, as "120/x" shows further down.
        Assert.True(TerrainPath.TryParse(line, out var path, out _));
        Assert.Equal(points, path!.pathPositions.Count);
        Assert.Equal(ModAction.Smoothing, path.pathAction);
        Assert.Equal(3, path.extraInt);
    }

    [Fact]
    public void MudStampLineHasSixFieldsAndNoIndicator()
    {
        var mud = new MudStamp
        {
            stampTextureID = 2, stampRotation = 45.5f, stampPosition = new Vector3(100.25f, 12f, -7.125f),
            stampSize = 12f, mudDepth = 0.3f, mudViscosity = 3f, stampIndicator = new GameObject("indicator"),
        };
        string line = mud.Serialize();
        // Unlike a terrain stamp, mud keeps its fractions and its height: 45.5 and -7.125 are
        // written in full.
        Assert.Equal("2|45.5|100.25/12/-7.125|12|0.3|3", line);
        var read = new MudStamp { stampIndicator = new GameObject("old") };
        read.Deserialize(line);
        // The indicator is a scene object and not part of the line, so reading clears whatever the
        // record held before.
        Assert.Null(read.stampIndicator);
        Assert.Equal(mud.stampPosition, read.stampPosition);
        Assert.Equal(line, read.Serialize());
        // The radius is derived on reading and not stored: for size 12 it is sqrt(288), about
        // 16.97, the diagonal of a square with that side.
        Assert.Equal(MathF.Sqrt(2f * 12f * 12f), read.boundsRadius);
    }

    /// <summary>
    /// Field numbers in the reasons start at 1 and run over the whole line, so the first point of a
    /// path is field 6. NaN is refused even though it parses as a float. The closing bar is
    /// required because a path cut short at its end would otherwise read as a valid but different
    /// one.
    /// </summary>
    [Theory]
    [InlineData("terrain stamp", "0|1|120|-34|30|25|0.5", "8 fields expected, 7 found")]
    [InlineData("terrain stamp", "0|1|x|-34|30|25|0.5|0", "field 3 is not a finite number")]
    [InlineData("terrain stamp", "0.5|1|1|-34|30|25|0.5|0", "field 1 is not a whole number")]
    [InlineData("terrain path", "0|12.5|0.3|", "5 fields expected")]
    [InlineData("terrain path", "2|4|1|0|3", "does not end with \"|\"")]
    [InlineData("terrain path", "0|12.5|0.3|1|0|120/-34|131/-30", "does not end with \"|\"")]
    [InlineData("terrain path", "0|12.5|0.3|1|0|120/x|", "point field 6")]
    [InlineData("terrain path", "0|NaN|0.3|1|0|", "field 2 is not a finite number")]
    [InlineData("mud stamp", "0|45|1/2|12|0.3|3", "field 3 is not a point")]
    [InlineData("mud stamp", "0|45|1/2/3|12|0.3", "6 fields expected")]
    public void MalformedElementLinesAreRefusedWithTheReason(string kind, string line, string reason)
    {
        // A line that parses by mistake yields an empty string here, which then fails the check
        // for the reason.
        string error = kind switch
        {
            "terrain stamp" => TerrainStamp.TryParse(line, out _, out var e1) ? "" : e1,
            "terrain path" => TerrainPath.TryParse(line, out _, out var e2) ? "" : e2,
            _ => MudStamp.TryParse(line, out _, out var e3) ? "" : e3,
        };
        Assert.Contains(reason, error);
        Assert.StartsWith(kind, error);
    }

    [Fact]
    public void DeserializeOfABrokenLineThrowsAndKeepsTheRecord()
    {
        var s = new TerrainStamp { stampSize = 9 };
        Assert.Throws<FormatException>(() => s.Deserialize("0|1|2"));
        // The old size survives because the line is checked in full before a field is assigned.
        Assert.Equal(9, s.stampSize);
    }

    // ---------------------------------------------------------------- props

    static (Prop Prop, SnapPoint Bare, SnapPoint Full) MakeProp(string name)
    {
        var root = new GameObject(name);
        var prop = root.AddComponent<Prop>();
        Transform Child(string n)
        {
            var c = new GameObject(n).Transform;
            c.SetParent(root.Transform, false);
            return c;
        }
        // The snap point without affectors comes first on purpose: an entry matched by plain index
        // would land on the wrong one.
        var bare = new SnapPoint { transform = Child("snap0") };
        var full = new SnapPoint { transform = Child("snap1"), leftAffector = Child("left"), rightAffector = Child("right") };
        prop.snapPoints = new[] { bare, full };
        prop.extra0 = new GameObject("extra0");
        prop.extra0.Transform.SetParent(root.Transform, false);
        return (prop, bare, full);
    }

    /// <summary>
    /// Fifteen fixed fields lead the line: id, three each for position, angles and scale, two extra
    /// flags, debris seed and count, and lift. One field follows for each snap point with both
    /// affectors, holding left and right joined by "!".
    /// </summary>
    [Fact]
    public void PropLineCarriesPlacementExtrasDebrisAndOneEntryPerSnapPointWithBothAffectors()
    {
        var (prop, _, full) = MakeProp("Road");
        prop.propID = 4;
        prop.Transform.Position = new Vector3(10f, 251.25f, -3f);
        prop.Transform.EulerAngles = new Vector3(0f, 30f, 0f);
        prop.Transform.LocalScale = new Vector3(1.5f, 1f, 2f);
        prop.ToggleExtra0(true);
        prop.debrisSeed = 17;
        prop.debrisCount = 3;
        prop.currentLift = 0.5f;
        full.leftAffector!.Position = new Vector3(1f, 2f, 3f);
        full.rightAffector!.Position = new Vector3(-1f, 2.5f, 3f);

        string line = prop.Serialize();
        // 30 degrees reads back from the rotation as 29.99998: still written as 30.
        static string P(Vector3 v) => MapText.Float(v.X) + "/" + MapText.Float(v.Y) + "/" + MapText.Float(v.Z);
        Assert.Equal("4|10|251.25|-3|0|30|0|1.5|1|2|True|False|17|3|0.5|" + P(full.leftAffector.Position) + "!" + P(full.rightAffector.Position) + "|", line);

        var (copy, bare2, full2) = MakeProp("Road copy");
        var bareBefore = bare2.transform!.LocalPosition;
        // Turned off first, so that the check below proves the line switched the object on and not
        // only the flag.
        copy.extra0!.SetActive(false);
        copy.Deserialize(line);
        Assert.Equal(4, copy.propID);
        Assert.Equal(prop.Transform.Position, copy.Transform.Position);
        Assert.Equal(new Vector3(1.5f, 1f, 2f), copy.Transform.LocalScale);
        Assert.True(copy.extra0Enabled);
        Assert.True(copy.extra0.ActiveSelf);
        Assert.False(copy.extra1Enabled);
        Assert.Equal((17, 3), (copy.debrisSeed, copy.debrisCount));
        Assert.Equal(0.5f, copy.currentLift);
        // The single entry goes to the second snap point, the first one that has both affectors.
        Assert.True(Vector3.Distance(new Vector3(1f, 2f, 3f), full2.leftAffector!.Position) < 1e-4f);
        Assert.True(Vector3.Distance(new Vector3(-1f, 2.5f, 3f), full2.rightAffector!.Position) < 1e-4f);
        Assert.Equal(bareBefore, bare2.transform.LocalPosition);
        // Affectors travel as world positions, so they come back within float precision of the prop's position.
        Assert.StartsWith("4|10|251.25|-3|0|30|0|1.5|1|2|True|False|17|3|0.5|", copy.Serialize());
        // Fifteen fixed fields and one snap entry make 16; the closing bar adds an empty last part
        // to the split.
        Assert.Equal(16 + 1, copy.Serialize().Split('|').Length);
    }

    /// <summary>
    /// Angles are cut, not rounded, so 45.7 gives 45, but a value a hair below a whole degree
    /// counts as that degree: 29.99998 gives 30. The result then wraps, so 359.9996 becomes 0
    /// instead of 360, and -90 becomes 270.
    /// </summary>
    [Theory]
    [InlineData(0f, 0)]
    [InlineData(29.99998f, 30)]
    [InlineData(45.7f, 45)]
    [InlineData(359.9996f, 0)]
    [InlineData(-90f, 270)]
    public void PropAnglesAreWholeDegreesFrom0To359(float angle, int written) => Assert.Equal(written, PropLine.WholeDegrees(angle));

    /// <summary>
    /// The first line has only 14 fields. In the last one the snap entry, field 16, holds a single
    /// point with no "!" and no second affector.
    /// </summary>
    [Theory]
    [InlineData("4|10|251|-3|0|90|0|1|1|1|True|False|17|3", "15 fields expected")]
    [InlineData("4|10|251|-3|0|90|0|1|1|1|maybe|False|17|3|0.5|", "field 11 is not True or False")]
    [InlineData("4|10|251|-3|0|90|0|1|1|1|True|False|17|3|0.5|1/2/3|", "field 16")]
    public void MalformedPropLines(string line, string reason)
    {
        Assert.False(PropLine.TryParse(line, out _, out string error));
        Assert.Contains(reason, error);
        var (prop, _, _) = MakeProp("p");
        prop.Transform.Position = new Vector3(5, 5, 5);
        Assert.Throws<FormatException>(() => prop.Deserialize(line));
        // The bad field comes long after the position, so an unmoved prop shows that nothing is
        // applied until the whole line has parsed.
        Assert.Equal(new Vector3(5, 5, 5), prop.Transform.Position);
    }

    // ---------------------------------------------------------------- routes

    [Fact]
    public void RouteLineRoundsCheckpointsToOneDecimal()
    {
        var route = new GameObject("Route").AddComponent<PlayerRoute>();
        route.routeName = "Hill | climb";
        route.routeID = "abcdeFGHIJ";
        route.AddCheckpoint(new Vector3(10.46f, 22.3f, -8f));
        route.AddCheckpoint(new Vector3(2.25f, 0f, 1f));
        // Checkpoints keep one decimal with ties to even: 10.46 becomes 10.5 and 2.25 becomes 2.2.
        // Their parts are split by semicolons, and the bar in the name turns into a slash so it
        // cannot start a new field.
        Assert.Equal("Hill / climb|abcdeFGHIJ|10.5;22.3;-8|2.2;0;1|", route.Serialize());

        var copy = new GameObject("Route").AddComponent<PlayerRoute>();
        copy.Deserialize(route.Serialize());
        Assert.Equal("Hill / climb", copy.routeName);
        Assert.Equal("abcdeFGHIJ", copy.routeID);
        Assert.Equal(new[] { new Vector3(10.5f, 22.3f, -8f), new Vector3(2.2f, 0f, 1f) }, copy.checkpoints.Select(c => c.Position));
        Assert.All(copy.checkpoints, c => Assert.Equal("Checkpoint", c.GameObject.Name));
        // Reading creates the checkpoint objects under the route that reads them, so they move
        // with it.
        Assert.All(copy.checkpoints, c => Assert.Same(copy.Transform, c.Parent));
    }

    /// <summary>
    /// Splitting at the bars leaves an empty part at the end. "Loop|abcdefghij|" gives three parts
    /// and no checkpoint, and each further "x;y;z|" adds one.
    /// </summary>
    [Theory]
    [InlineData("Loop|abcdefghij|", 0)]
    [InlineData("Loop|abcdefghij|1;2;3|", 1)]
    [InlineData("Loop|abcdefghij|1;2;3|4;5;6|", 2)]
    public void RouteCheckpointsFromTheThirdFieldToTheLastButOne(string line, int checkpoints)
    {
        var route = new GameObject("Route").AddComponent<PlayerRoute>();
        route.Deserialize(line);
        Assert.Equal(checkpoints, route.checkpoints.Count);
        Assert.Equal("Loop", route.routeName);
    }

    /// <summary>
    /// The ID must be ten letters: too short, empty or with a digit in it is refused. "Loop|" does
    /// end with a bar, so it fails on its empty ID instead.
    /// </summary>
    [Theory]
    [InlineData("Loop|", "is not ten letters")]
    [InlineData("Loop|abcdefghij", "does not end with \"|\"")]
    // Cut after the last checkpoint: read, it would have lost it.
    [InlineData("Loop|abcdefghij|1;2;3|4;5;6", "does not end with \"|\"")]
    [InlineData("Loop|abc|", "is not ten letters")]
    [InlineData("Loop|abcdefghi1|", "is not ten letters")]
    [InlineData("Loop|abcdefghij|1;2|", "field 3 is not a point")]
    [InlineData("Loop|abcdefghij|1;2;x|", "field 3 is not a point")]
    public void MalformedRouteLines(string line, string reason)
    {
        Assert.False(RouteLine.TryParse(line, out _, out string error));
        Assert.Contains(reason, error);
    }

    [Fact]
    public void RouteNamesNeverBreakTheLine()
    {
        var route = new GameObject("Route").AddComponent<PlayerRoute>();
        route.routeName = "two\nlines|and a bar";
        route.routeID = "abcdefghij";
        // The line break becomes a space and the bar a slash, since either one would split the
        // record when it is read back.
        Assert.Equal("two lines/and a bar|abcdefghij|", route.Serialize());
    }
}
