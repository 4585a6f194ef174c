/*
 * Scatters box templates over small terrains with ObjectsPlacer and checks how many copies land,
 * where they stand and what is logged. Placer and Group build the settings, PlaceObjects does the
 * run, and Placed reads the copies back from the scene by the group's name. One test runs the
 * scatter command twice on a JSON file and compares the exported OBJ files. Log lines are
 * collected from the constructor until Dispose, as errors are reported there and not thrown.
 */
using Backtrail.Platform;

namespace Backtrail.Tools.Tests;

public sealed class ScatterTests : ToolsWorld
{
    readonly List<string> _log = new();

    /// <summary>
    /// The event is static, so Dispose must remove this handler or a finished test would go on
    /// collecting lines.
    /// </summary>
    public ScatterTests() => Log.Written += Keep;

    void Keep(LogEntry e) { lock (_log) _log.Add(e.Level + ": " + e.Message); }

    /// <summary>What has been logged so far: other test classes run alongside and may be logging while this one reads.</summary>
    string[] LogSoFar() { lock (_log) return _log.ToArray(); }

    static ObjectsPlacer Placer(params ObjectGroup[] groups)
    {
        var p = new GameObject("Placer").AddComponent<ObjectsPlacer>();
        p.objectGroups = groups.ToList();
        // Called by hand once the groups are set, because it fills in missing names and corrects
        // the height bands in that list.
        p.OnValidate();
        return p;
    }

    static ObjectGroup Group(GameObject template, float count, Action<ObjectGroup>? set = null)
    {
        var g = new ObjectGroup { template = template, count = count };
        // Runs after the template and count are set, so a test can change any setting, these two
        // included.
        set?.Invoke(g);
        return g;
    }

    /// <summary>
    /// The lookup throws if the root or the group's object is missing, so an empty result means the
    /// group was reached but placed nothing.
    /// </summary>
    static Transform[] Placed(string group) => GameObject.Find(ObjectsPlacer.RootName)!.Transform.Find(group)!.Cast<Transform>().ToArray();

    [Fact]
    public void ARunReplacesTheLastAndAFractionAsksForOneMore()
    {
        MakeTerrain();
        var rock = Box("Rock", new Vector3(0f, -50f, 0f), Vector3.One);
        // The fraction is rounded up, so 2.5 asks for three copies, while the log still shows the
        // count as it was given.
        var placer = Placer(Group(rock, 2.5f));
        Rand.Seed(1);
        placer.PlaceObjects();
        placer.PlaceObjects();
        // A second root would mean the first run was not cleared away; IsAlive leaves destroyed
        // ones out of the count.
        Assert.Single(GameObject.FindObjectsOfType<Transform>(), t => t.GameObject.Name == ObjectsPlacer.RootName && t.IsAlive());
        Assert.Equal(3, Placed("Rock").Length);
        Assert.Contains(LogSoFar(), l => l == "Info: Placed: \nRock: 3/2.5\n");
        Assert.All(Placed("Rock"), t => Assert.Equal(20f, t.Position.Y, 3)); // on the ground
    }

    [Fact]
    public void LevelGroundPassesAnySteepnessAndWideSpacingLeavesOneEach()
    {
        MakeTerrain();
        var a = Box("A", Vector3.Zero, Vector3.One);
        var b = Box("B", Vector3.Zero, Vector3.One);
        // Level ground counts as 90 degrees in SlopeAngle, so it passes even a minimum of 90. The
        // 1000 m interval is far beyond the terrain's diagonal of about 90 m, so B has no room for
        // a second copy.
        Placer(Group(a, 4f, g => g.minSteepness = 90f), Group(b, 5f, g => g.minDistanceInterval = 1000f)).PlaceObjects();
        Assert.Equal(4, Placed("A").Length);
        Assert.Single(Placed("B"));
        Assert.Contains(LogSoFar(), l => l.Contains("B: 1/5"));
    }

    [Fact]
    public void TexturesSlopesAndHeightBandsChooseTheGround()
    {
        // A ramp rising along x from 0 to 50 m over 64 m; the left half painted "Sand", the right "Rock".
        var terrain = MakeTerrain(64f, (x, z) => x * 0.5f, position: new Vector3(0f, -30f, 0f), "Sand", "Rock");
        // Indexed by z, x and layer: 8 of the 16 columns are 32 m wide, so "Rock" starts at x = 32
        // and the check below leaves 0.1 m of slack.
        var map = new float[16, 16, 2];
        for (int j = 0; j < 16; j++)
            for (int i = 0; i < 16; i++) map[j, i, i < 8 ? 0 : 1] = 1f;
        terrain.Data!.SetAlphamaps(0, 0, map);
        var rock = Box("OnRock", Vector3.Zero, Vector3.One);
        var high = Box("High", Vector3.Zero, Vector3.One);
        var offset = Box("Raised", Vector3.Zero, Vector3.One);
        Rand.Seed(4);
        // "Gravel" is no layer of this terrain; one matching name in the list is enough.
        Placer(Group(rock, 20f, g => g.terrainTextures = ["Gravel", "Rock"]),
               Group(high, 20f, g => { g.minHeight = 0.3f; g.maxHeight = 0.4f; g.minSteepness = 30f; }),
               Group(offset, 3f, g => { g.heightOffset = 2f; g.alignByNormal = true; })).PlaceObjects();
        Assert.Equal(20, Placed("OnRock").Length);
        Assert.All(Placed("OnRock"), t => Assert.True(t.Position.X >= 31.9f));
        Assert.Equal(20, Placed("High").Length);
        // 30 to 40 m above the terrain's base, which stands at -30.
        Assert.All(Placed("High"), t => Assert.InRange(t.Position.Y, -0.01f, 10.01f));
        foreach (var t in Placed("Raised"))
        {
            // The offset goes straight up even when the copy is tilted: 2 m along this ramp's
            // normal would leave it about 2.5 m above the ground below it.
            Assert.Equal(-30f + terrain.SampleHeight(t.Position) + 2f, t.Position.Y, 3);
            // Aligning turns the copy's forward axis, not its up axis, onto the ground's normal.
            Assert.True(Vec3.Angle(t.Forward, terrain.SampleNormal(t.Position)) < 0.5f);
        }
        // The slope of this ramp is atan(50/64), about 38 degrees: a least steepness above that places nothing.
        Placer(Group(high, 5f, g => g.minSteepness = 45f)).PlaceObjects();
        Assert.Empty(Placed("High"));
    }

    [Fact]
    public void NoTerrainOrAMissingTemplateStopTheRun()
    {
        var a = Box("A", Vector3.Zero, Vector3.One);
        // No terrain has been made yet, so the run ends with an error in the log.
        Placer(Group(a, 1f)).PlaceObjects();
        Assert.Contains("Error: No terrain found!", LogSoFar());
        MakeTerrain();
        // Groups are handled in order: A is placed and stays, the group without a template (index
        // 1) ends the run, and "Never" is not reached.
        Placer(Group(a, 2f), new ObjectGroup { count = 3f }, Group(Box("Never", Vector3.Zero, Vector3.One), 1f)).PlaceObjects();
        Assert.Equal(2, Placed("A").Length);
        Assert.Null(GameObject.Find(ObjectsPlacer.RootName)!.Transform.Find("Never"));
        Assert.Contains(LogSoFar(), l => l.StartsWith("Error: Object group 1 (Element) has no template", StringComparison.Ordinal));
    }

    [Fact]
    public void TheHeightBandStaysOpen()
    {
        var g = new ObjectGroup();
        var h = new ObjectGroup { minHeight = 0.5f, maxHeight = 0.2f };
        Placer(g, h);
        Assert.Equal(1f, g.maxHeight);
        Assert.Equal("Element", g.name);
        // A maximum below the minimum is lifted to 0.01 above it: 0.5 + 0.01 = 0.51.
        Assert.Equal(0.51f, h.maxHeight, 5);
        // Level ground is the odd case, giving 90 rather than 0; a normal tilted by 30 degrees
        // gives 30.
        Assert.Equal(90f, ObjectsPlacer.SlopeAngle(Vec3.Up));
        Assert.Equal(30f, ObjectsPlacer.SlopeAngle(Quat.Rotate(Quat.AngleAxis(30f, Vec3.Right), Vec3.Up)), 3);
    }

    [Fact]
    public void TheCommandReadsGroupsAndRepeatsARunFromItsSeed()
    {
        string dir = Path.Combine(Path.GetTempPath(), "bt-scatter-" + Guid.NewGuid());
        Directory.CreateDirectory(dir);
        try
        {
            string groups = Path.Combine(dir, "groups.json");
            File.WriteAllText(groups, """
                [ { "template": "Props/RockPile", "count": 4, "terrainTextures": ["Rock"], "minSteepness": 20, "randomYRotation": true },
                  { "template": "Props/Barrel", "count": 2, "terrainTextures": ["Grass"], "heightOffset": 0.5 } ]
                """);
            string first = Path.Combine(dir, "a.obj"), second = Path.Combine(dir, "b.obj");
            // Both runs share the seed and differ only in the output file, so the two texts must
            // match exactly.
            Assert.Equal(0, Run("scatter", "--groups", groups, "--seed", "7", "--out", first));
            Assert.Equal(0, Run("scatter", "--groups", groups, "--seed", "7", "--out", second));
            var text = File.ReadAllText(first);
            // The number after # follows the group's place in the JSON list, counted from 0.
            Assert.Equal(4, ObjCopies(text, "RockPile#0").Length);
            Assert.Equal(2, ObjCopies(text, "Barrel#1").Length);
            Assert.Equal(text, File.ReadAllText(second));
            Assert.Contains("RockPile: 4/4", Out.ToString());

            // One object where a list is expected. The command line itself is fine, so this ends
            // with 1 and not the usage code 2, as does a file that does not exist.
            File.WriteAllText(groups, "{ \"template\": 3 }");
            Assert.Equal(1, Run("scatter", "--groups", groups));
            Assert.Contains("is not a list of groups", Err.ToString());
            Assert.Equal(1, Run("scatter", "--groups", Path.Combine(dir, "none.json")));
        }
        finally { Directory.Delete(dir, true); }
    }

    public override void Dispose()
    {
        Log.Written -= Keep;
        base.Dispose();
    }
}
