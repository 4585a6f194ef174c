/*
 * Checks the two directions in which a level crosses as text, and the scene helpers around them. A
 * description handed to OnLevelDownloaded must parse and pass the content check before the builder
 * changes or asks for a build, and ComposeLevel must turn placed props and routes into text that
 * TryRead accepts again. The builder meets the content registered by the static constructor, while
 * direct CheckContent calls get the small set from MakeResources. ReadSample parses the sample
 * afresh each time, so a case can damage its map without touching another's.
 */
using Backtrail.Platform;

namespace Backtrail.Game.Tests.Maps;

public sealed class LevelBuilderTests : MapsWorld
{
    /// <summary>
    /// The array lengths are quoted in the expected refusal texts below: 2 patterns, 3 families and
    /// 5 props. Changing one here changes those messages. Only the number of stamp shapes varies;
    /// with 3 of them the valid shapes are 0 to 2, so the sample's shape 2 just fits.
    /// </summary>
    static LevelEditorResources MakeResources(int stampShapes) => new()
    {
        stampTextures = Enumerable.Range(0, stampShapes).Select(_ => Solid(8, 255)).ToArray(),
        pathPatterns = new[] { Pattern(0, 255), Pattern(0, 128, 255) },
        mudStampTextures = new[] { Solid(8, 255) },
        terrainGenerationStamps = new[] { Dome(16) },
        extraObjectsDictionary = Enumerable.Range(0, 3).Select(i => new ExtraObjectArray { displayedName = "family " + i }).ToArray(),
        propsDictionary = Enumerable.Range(0, 5).Select(i => new GameObject("Prop " + i).AddComponent<Prop>()).ToArray(),
    };

    // The game's own editor resources, registered for the whole process.
    static LevelBuilderTests() => EditorResourcesContent.EnsureRegistered();

    static LevelBuilder NewBuilder() => new GameObject("Level").AddComponent<LevelBuilder>();

    [Fact]
    public void ADownloadedMapIsReadIntoTheBuilderAndTheBuildAskedFor()
    {
        var builder = NewBuilder();
        int builds = 0;
        // Subscribed before the load, because the request is raised inside OnLevelDownloaded; no
        // frame is stepped before the count is checked.
        builder.BuildRequested += _ => builds++;
        // The logged errors are joined into the failure message, so a refused sample shows its
        // reason in the test output.
        Assert.True(builder.OnLevelDownloaded(MapDescriptionTests.Sample), string.Join(" / ", Logged.Where(e => e.Level == LogLevel.Error).Select(e => e.Message)));
        Assert.Equal(1, builds);
        Assert.Equal(("Mud Valley", 4242, 500, 0.48f), (builder.mapName, builder.seed, builder.terrainSize, builder.waterHeight));
        Assert.Equal(new[] { 3, 17 }, builder.ignoredExtraObjectIDs);
        Assert.Single(builder.mudStamps);
        Assert.Equal(2, builder.stamps.Count);
        Assert.Single(builder.paths);
        Assert.Single(builder.propsStrings);
        Assert.Single(builder.routeStrings);
        Assert.NotNull(builder.editorResources);
        Assert.Contains(Logged, e => e.Message == "level loaded");
        Assert.Contains(Logged, e => e.Message == MapDescriptionTests.Sample);
    }

    [Fact]
    public void ABrokenMapLeavesTheBuilderAsItWasAndBuildsNothing()
    {
        var builder = NewBuilder();
        builder.mapName = "Before";
        builder.stamps.Add(new TerrainStamp { stampSize = 3 });
        int builds = 0;
        builder.BuildRequested += _ => builds++;
        // The preceding line is part of the search text to pin the match to the first stamp. Only
        // its third value changes, from 120 to abc, which the error reports as field 3, counted
        // from one.
        string broken = MapDescriptionTests.Sample.Replace("\n2\n0|1|120|", "\n2\n0|1|abc|");
        Assert.False(builder.OnLevelDownloaded(broken));
        Assert.Equal(0, builds);
        Assert.Equal("Before", builder.mapName);
        // Exactly one stamp, still of size 3, shows that the list was neither cleared nor added
        // to: reading has to succeed as a whole before the builder is touched.
        Assert.Equal(3, Assert.Single(builder.stamps).stampSize);
        Assert.Contains(Logged, e => e.Level == LogLevel.Error && e.Message.StartsWith("Broken map description: line 22: terrain stamp: field 3"));
    }

    [Fact]
    public void AMapNamingContentThisGameLacksIsRefusedBeforeBuilding()
    {
        var builder = NewBuilder();
        // The sample's second stamp uses shape 2; a map naming shape 9 needs content that is not there.
        string other = MapDescriptionTests.Sample.Replace("3|2|-3|7|0|10|0.12|2", "3|9|-3|7|0|10|0.12|2");
        Assert.False(builder.OnLevelDownloaded(other));
        Assert.Contains(Logged, e => e.Level == LogLevel.Error && e.Message == "The map needs content this game does not have: terrain stamp 1 names shape 9, the content has 6");
        Assert.True(builder.Failed);
        Assert.Equal(LevelBuilder.LoadFailedMessage, builder.Status);

        var map = ReadSample();
        // Dropping one character replaces the template number only while the sample writes it with
        // a single digit.
        map.propsStrings[0] = "9" + map.propsStrings[0][1..];
        Assert.Equal("prop 0 names template 9, the content has 5", map.CheckContent(MakeResources(3)));
        map = ReadSample();
        // The first number out of range: 3 families are numbered 0 to 2. The pattern case below
        // sits on the same edge, with pattern 2 of 2.
        map.usedExtraObjects[1].arrayID = 3;
        Assert.Equal("scatter slot 1 names family 3, the content has 3", map.CheckContent(MakeResources(3)));
        map = ReadSample();
        map.paths[0].pathPattern = 2;
        Assert.Equal("terrain path 0 names pattern 2, the content has 2", map.CheckContent(MakeResources(3)));
        map = ReadSample();
        Assert.Equal("terrain stamp 1 paints layer 2, the terrain has 2", map.CheckContent(MakeResources(3), terrainLayers: 2));
        // With one layer both the main texture 1 and the stamp's layer 2 are out of range. The
        // message names the main texture, so that check has to come before the stamps.
        Assert.Equal("the main texture 1 is not among the terrain's 1 layers", map.CheckContent(MakeResources(3), terrainLayers: 1));
        Assert.Null(map.CheckContent(MakeResources(3), terrainLayers: 3));
        map.stamps[0].stampAction = (ModAction)7; // left out of the build, so its shape does not matter
        map.stamps[0].stampTextureID = 99;
        Assert.Null(map.CheckContent(MakeResources(3)));
    }

    static MapDescription ReadSample()
    {
        // The assert makes the null-forgiving return below sound: a failed read ends the test
        // here.
        Assert.True(MapDescription.TryRead(MapDescriptionTests.Sample, out var map, out _));
        return map!;
    }

    [Fact]
    public void ComposingCollectsActivePropsInChildOrderAndRoutesOfTwoCheckpointsOrMore()
    {
        GameState.PlayerName = "Rider";
        DataStore.SetBool("UseFBName", true);
        // Props count only when they hang below this container, so it is fetched first and used as
        // the parent for the placements.
        var parent = LevelEditorTools.PropsParent;
        Prop Place(string name, Transform under, int id, float x)
        {
            var p = new GameObject(name).AddComponent<Prop>();
            p.propID = id;
            p.Transform.SetParent(under, false);
            p.Transform.Position = new Vector3(x, 0f, 0f);
            return p;
        }
        var first = Place("SpawnPoint(Clone)", parent, 0, 1f);
        // Placed below the first prop, not beside it. The expected ids 0, 1, 3 need a depth-first
        // walk; going level by level would give 0, 3, 1.
        Place("Nested", first.Transform, 1, 2f);
        Place("Hidden", parent, 2, 3f).GameObject.SetActive(false);
        Place("Last", parent, 3, 4f);

        PlayerRoute Route(string id, int checkpoints)
        {
            var r = new GameObject("Route").AddComponent<PlayerRoute>();
            r.routeName = "r" + id;
            r.routeID = id;
            for (int k = 0; k < checkpoints; k++) r.AddCheckpoint(new Vector3(k, 0, k));
            return r;
        }
        var routes = new List<PlayerRoute> { Route("aaaaaaaaaa", 2), Route("bbbbbbbbbb", 1), Route("cccccccccc", 3) };
        var map = new MapDescription { mapName = "Composed", terrainSize = 500.7f };

        string text = LevelBuilder.ComposeLevel(map, routes);
        // Composing edits the caller's list: the route with a single checkpoint is removed from
        // it, not merely left out of the text.
        Assert.Equal(2, routes.Count);
        // The map had no id, so composing wrote one into the object passed in.
        Assert.Matches("^[a-zA-Z]{10}$", map.mapID);
        Assert.True(MapDescription.TryRead(text, out var read, out string error), error);
        Assert.Equal("Rider", read!.author);
        Assert.Equal(new[] { "0", "1", "3" }, read.propsStrings.Select(p => p.Split('|')[0]));
        Assert.Equal(new[] { "raaaaaaaaaa", "rcccccccccc" }, read.routeStrings.Select(r => r.Split('|')[0]));
        // The size 500.7 comes back as 500, so the fraction is cut off; rounding would give 501.
        Assert.Equal(500f, read.terrainSize);

        // A map that has an id keeps it.
        map.mapID = "keepThisId";
        LevelBuilder.ComposeLevel(map, routes);
        Assert.Equal("keepThisId", map.mapID);
    }

    [Fact]
    public void ContainersAreFoundByNameOrMadeAgain()
    {
        var props = LevelEditorTools.PropsParent;
        Assert.Same(props, LevelEditorTools.PropsParent);
        Assert.Equal("PropsParent", props.GameObject.Name);
        Assert.Null(props.Parent);
        Assert.Empty(LevelEditorTools.GetAllChildren(props));

        new GameObject("child").Transform.SetParent(props, false);
        var children = LevelEditorTools.GetAllChildren(props);
        // Added after the children were collected. The list must still hold one entry, so it is a
        // snapshot that stays valid while the container changes.
        new GameObject("later").Transform.SetParent(props, false);
        Assert.Single(children);

        // Destroyed at once, because the next line looks the container up again without a frame in
        // between.
        Backtrail.Platform.Object.DestroyImmediate(props.GameObject);
        var again = LevelEditorTools.PropsParent;
        Assert.NotSame(props, again);
        Assert.Empty(LevelEditorTools.GetAllChildren(again));

        // An inactive object of that name is not the container.
        var routes = LevelEditorTools.RoutesParent;
        routes.GameObject.SetActive(false);
        Assert.NotSame(routes, LevelEditorTools.RoutesParent);
        Assert.Equal(new[] { "ExtraObjects", "CliffsParent", "MudStamps" },
            new[] { LevelEditorTools.ExtraObjectsParent, LevelEditorTools.CliffsParent, LevelEditorTools.MudStampsParent }.Select(t => t.GameObject.Name));
    }

    [Fact]
    public void RandomNamesAreTenLettersAllDifferentAndLeaveTheSharedGeneratorAlone()
    {
        var names = Enumerable.Range(0, 200).Select(_ => LevelEditorTools.RandomName()).ToList();
        Assert.All(names, n => Assert.Matches("^[a-zA-Z]{10}$", n));
        Assert.Equal(names.Count, names.Distinct().Count());   // many within the same millisecond
        // The same seed is set twice and the first draw compared. Had RandomName taken a number
        // from the shared generator, the second reading would be the next value in the sequence,
        // and map generation seeded that way would shift.
        Rand.Shared.Reseed(5);
        float expected = Rand.Shared.Value;
        Rand.Shared.Reseed(5);
        LevelEditorTools.RandomName();
        Assert.Equal(expected, Rand.Shared.Value);
    }
}
