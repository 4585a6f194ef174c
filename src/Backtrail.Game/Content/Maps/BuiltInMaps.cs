/*
 * Lays out the built-in maps as lists of edits on a MapSketch. Sketch picks a layout by scene
 * name, and each layout method makes a new sketch, sets its ground, water and scatter values, and
 * then adds terrain stamps, paths, mud, props and routes. The results of these chained calls are
 * mostly dropped, so the code relies on them changing the sketch itself. Positions are typed in by
 * hand and tie features together, so moving a hill, lake or road usually means moving its paint,
 * props and gates as well.
 */
using Backtrail.Platform;
using static Backtrail.Game.EditorResourcesContent;

namespace Backtrail.Game;

/// <summary>
/// The maps that ship with the game, laid out as map descriptions: the pine hills of the first trails
/// ("Map1NG"), the desert with its three trails ("MapDesertNG"), the rock park ("RockParkNG"), the stunt park
/// ("StuntPark"), and the sample map the community map scene builds when no map is named ("CustomMap").
/// Coordinates are world metres on a terrain whose corner is the origin.
/// </summary>
public static class BuiltInMaps
{
    /// <summary>
    /// These have to stay constants, because Sketch uses them as switch labels.
    /// </summary>
    public const string Map1 = "Map1NG", Desert = "MapDesertNG", RockPark = "RockParkNG", StuntPark = "StuntPark";

    /// <summary>The built-in map scenes.</summary>
    public static readonly string[] Names = { Map1, Desert, RockPark, StuntPark };

    const ModAction Raise = ModAction.LandscapeRaising, Lower = ModAction.LandscapeLowering, Smooth = ModAction.Smoothing,
        Paint = ModAction.Painting, Add = ModAction.AddingExtraObjects, Remove = ModAction.RemovingExtraObjects;

    /// <summary>
    /// Builds a new sketch on each call. The custom map is answered here but is absent from Names,
    /// so a loop over Names does not reach it. An unknown name throws ArgumentException.
    /// </summary>
    public static MapSketch Sketch(string name) => name switch
    {
        Map1 => PineHills(),
        Desert => RedDesert(),
        RockPark => RockParkMap(),
        StuntPark => Stunts(),
        MapScenes.CustomMap => MudValley(),
        _ => throw new ArgumentException("no built-in map " + name, nameof(name)),
    };

    /// <summary>Three spawn pads side by side at a point, facing along +z, on a smoothed gravel pad cleared of trees.</summary>
    static MapSketch Start(this MapSketch m, float x, float z, float yaw = 0f)
    {
        // The three stamps differ in size on purpose: gravel at 16 lies inside the smoothing at
        // 26, and the clearing at 30 reaches past both.
        m.Stamp(Smooth, StampDome, x, z, 26f, 1f)
         .Stamp(Paint, StampDome, x, z, 16f, 1f, Gravel)
         .Stamp(Remove, StampSquare, x, z, 30f, 1f);
        // The pads sit 7 metres apart along world X, so a start at x 250 gives 243, 250 and 257.
        // The yaw turns each pad but not the row.
        return m.Prop(PropSpawnPoint, x, z, yaw).Prop(PropSpawnPoint, x - 7f, z, yaw).Prop(PropSpawnPoint, x + 7f, z, yaw);
    }

    static MapSketch PineHills()
    {
        // Fir takes two of the three tree slots and broadleaf one.
        var m = new MapSketch(Map1, 311, 500f)
        {
            Trees = new[] { MapTerrainContent.Fir, MapTerrainContent.Fir, MapTerrainContent.Broadleaf },
            SnowLine = 262f,
        };
        var d = m.Map;
        d.bumpsStrength = 0.5f; d.flatCenter = true; d.treesDensity = 0.35f; d.waterEnabled = true; d.waterHeight = 0.496f; d.mainTextureID = Grass;
        // Scatter families go into numbered slots. A slot not assigned here keeps whatever the new
        // sketch put in it.
        d.usedExtraObjects[0] = new ExtraObjectReference { arrayID = FamilyRocks, density = 0.6f };
        d.usedExtraObjects[1] = new ExtraObjectReference { arrayID = FamilyBushes, density = 0.5f };
        d.usedExtraObjects[2] = new ExtraObjectReference { arrayID = FamilyLogs, density = 0.4f };
        // The first hollow is the lake, where the buoy floats, and the second lies under the
        // bridge placed further down. Both snow stamps share a centre with their plateau and are
        // larger, 58 over 48 and 30 over 26, so the snow runs past the edges.
        m.Stamp(Lower, StampDome, 330f, 190f, 55f, 0.9f)
         .Stamp(Lower, StampDome, 160f, 330f, 30f, 0.7f)
         .Stamp(Raise, StampPlateau, 120f, 115f, 48f, 0.55f)
         .Stamp(Paint, StampDome, 120f, 115f, 58f, 1f, Snow)
         .Stamp(Raise, StampPlateau, 190f, 275f, 26f, 0.12f)
         .Stamp(Paint, StampPlateau, 190f, 275f, 30f, 1f, Snow)
         .Stamp(Add, StampDome, 390f, 390f, 60f, 1f, FamilyRocks)
         .Stamp(Add, StampDome, 90f, 400f, 50f, 0.8f, -1);
        m.Start(250f, 250f);
        // The "Long Road": a dirt track round the hills, flattened along its line.
        var road = new (float, float)[] { (250, 262), (250, 330), (200, 400), (110, 420), (60, 330), (80, 200), (120, 150), (190, 120), (280, 90), (400, 110), (440, 230), (420, 330), (330, 350), (262, 300) };
        // The clearing is wider than the paint, 14 against 9, so trees are kept back from the
        // road's edges as well as its surface.
        m.Path(Paint, 9f, 1f, PatternRoad, Dirt, road)
         .Path(Remove, 14f, 1f, PatternRoad, 0, road);
        // "Mudpit": a sunken lane of mud beside the lake.
        m.Path(Lower, 16f, 0.12f, PatternSoft, 0, (285, 200), (300, 150), (330, 110))
         .Mud(0, 283f, 226f, 11f, 0.35f, 3f)
         .Mud(1, 300f, 160f, 16f, 0.4f, 3.5f)
         .Mud(2, 318f, 128f, 14f, 0.3f, 3f, 40f)
         .Mud(0, 170f, 260f, 12f);
        // The bridge stands at (160, 332), almost at the centre of the second hollow, and has to
        // move with it.
        m.Prop(PropRamp, 262f, 285f, 0f).Prop(PropLogPile, 232f, 268f, 90f).Prop(PropFence, 235f, 236f, 0f).Prop(PropFence, 265f, 236f, 0f)
         .Prop(PropBarrel, 243f, 238f).Prop(PropBarrel, 244f, 239.5f).Prop(PropCrate, 258f, 239f, 20f).Prop(PropTyres, 228f, 250f)
         .Prop(PropBridge, 160f, 332f, 90f, 0.3f);
        m.Decoration(MapDecor.Kind.WindPump, 272f, 262f, 30f).Decoration(MapDecor.Kind.Buoy, 325f, 195f);
        m.PlayerRoute("Forest loop", "ForestLoop", (250, 280), (200, 400), (60, 330), (120, 150), (280, 90), (250, 240));
        // The Long Road gates come from the same array as the painted road, so editing a point
        // there moves both. Snowfield runs by way of both snow-covered plateaus, and Mudpit
        // follows the sunken lane.
        m.Route("Snakebit", "Snakebit", (250, 275), (230, 330), (180, 360), (150, 300), (190, 270))
         .Route("Mudpit", "Mudpit", (270, 230), (292, 180), (312, 140), (335, 105))
         .Circuit("Long Road", "Long Road", road.Select(p => (p.Item1, p.Item2)).ToArray())
         .Route("Snowfield", "", (200, 250), (190, 275), (160, 150), (120, 115));
        return m;
    }

    static MapSketch RedDesert()
    {
        // The only layout here that turns rain off and sets its own ambient colour and fog
        // distance.
        var m = new MapSketch(Desert, 907, 600f)
        {
            Trees = new[] { MapTerrainContent.Yucca, MapTerrainContent.DeadTree },
            Rain = false,
            FogColor = new Color(0.86f, 0.76f, 0.62f),
            Ambient = new Color(0.62f, 0.56f, 0.5f),
            FogEnd = 520f,
        };
        var d = m.Map;
        d.bumpsStrength = 0.6f; d.flatCenter = true; d.treesDensity = 0.08f; d.waterEnabled = true; d.waterHeight = 0.496f; d.mainTextureID = Sand;
        d.usedExtraObjects[0] = new ExtraObjectReference { arrayID = FamilyRocks, density = 0.7f };
        d.usedExtraObjects[1] = new ExtraObjectReference { arrayID = FamilyCacti, density = 1f };
        // The oasis: a basin with water, a mud hole on its shore and trees round it.
        m.Stamp(Lower, StampDome, 390f, 230f, 45f, 0.9f)
         .Stamp(Paint, StampDome, 390f, 230f, 62f, 1f, Grass)
         .Stamp(Add, StampCrater, 390f, 230f, 70f, 1f, -1)
         .Mud(1, 345f, 285f, 12f, 0.35f, 3f)
         // "Table Top": a mesa with a ramp of a path up to it.
         .Stamp(Raise, StampPlateau, 160f, 430f, 60f, 0.7f)
         .Stamp(Paint, StampPlateau, 160f, 430f, 62f, 1f, Rock)
         .Path(Raise, 14f, 0.7f, PatternRoad, 0, (250f, 430f), (205f, 430f))
         .Stamp(Raise, StampRidge, 470f, 470f, 80f, 0.5f, 0, 30f)
         .Stamp(Raise, StampPeak, 120f, 130f, 70f, 0.8f);
        // The spawn row is at z 300, just short of the gravel strip that starts at z 320 on the
        // same x.
        m.Start(300f, 300f);
        // "The Strip": a straight drag strip of gravel; "Baja": a long loop over the dunes.
        m.Path(Paint, 10f, 1f, PatternRoad, Gravel, (300f, 320f), (300f, 540f))
         // Both lanes are driven flat out: no cactus or rock between the gates' posts.
         .Path(Remove, 14f, 1f, PatternRoad, 0, (300f, 320f), (300f, 540f));
        // Used for both the painted track and the Baja gates, so the two cannot drift apart.
        var baja = new (float, float)[] { (320, 300), (420, 300), (520, 360), (540, 480), (460, 560), (330, 570), (200, 540), (90, 470), (70, 330), (110, 200), (230, 90), (380, 80), (500, 140), (520, 250), (420, 290) };
        m.Path(Paint, 8f, 0.9f, PatternSoft, Dirt, baja);
        // Tyres and cones mark the strip in pairs around x 300: tyres 8 metres to each side near
        // the start, cones 6 metres to each side at its far end.
        m.Prop(PropTyres, 292f, 330f).Prop(PropTyres, 308f, 330f).Prop(PropCone, 294f, 540f).Prop(PropCone, 306f, 540f)
         .Prop(PropContainer, 270f, 280f, 90f).Prop(PropKicker, 330f, 350f, 0f).Prop(PropBarrel, 280f, 305f).Prop(PropCrate, 282f, 300f);
        m.Decoration(MapDecor.Kind.WindPump, 278f, 318f, -20f).Decoration(MapDecor.Kind.Buoy, 392f, 228f);
        m.PlayerRoute("Dune run", "DuneRunAbc", (320, 300), (520, 360), (460, 560), (200, 540), (300, 320));
        // The Strip's gates run from z 322 to 535, inside the gravel laid from 320 to 540. Table
        // Top goes through (230, 430), which is on the raised ramp between x 250 and 205, and on
        // to the mesa centred at (160, 430).
        m.Route("The Strip", "The Strip", (300, 322), (300, 380), (300, 460), (300, 535))
         .Route("Table Top", "Table Top", (290, 330), (260, 400), (230, 430), (170, 430), (150, 460))
         .Route("Baja", "Baja", baja.Select(p => (p.Item1, p.Item2)).ToArray());
        return m;
    }

    static MapSketch RockParkMap()
    {
        var m = new MapSketch(RockPark, 4242, 400f)
        {
            Trees = new[] { MapTerrainContent.DeadTree, MapTerrainContent.Fir },
            FogColor = new Color(0.66f, 0.68f, 0.7f),
        };
        var d = m.Map;
        // The roughest ground of these maps, with bumps at 1 and, in the next line, rocks at
        // density 2.
        d.bumpsStrength = 1f; d.flatCenter = true; d.treesDensity = 0.12f; d.waterEnabled = true; d.waterHeight = 0.497f; d.mainTextureID = Dirt;
        d.usedExtraObjects[0] = new ExtraObjectReference { arrayID = FamilyRocks, density = 2f };
        d.usedExtraObjects[1] = new ExtraObjectReference { arrayID = FamilyLogs, density = 0.5f };
        // The two rock-adding stamps repeat the centre and size of the crater and the ridge, and
        // the ridge's 60 degree turn too, so the rocks lie on those shapes. Change each pair
        // together.
        m.Stamp(Raise, StampPeak, 150f, 260f, 40f, 0.5f)
         .Stamp(Raise, StampCrater, 270f, 140f, 45f, 0.35f)
         .Stamp(Raise, StampRidge, 120f, 120f, 50f, 0.45f, 0, 60f)
         .Stamp(Paint, StampPeak, 150f, 260f, 44f, 1f, Rock)
         .Stamp(Lower, StampDome, 270f, 260f, 32f, 0.9f)
         .Stamp(Add, StampDome, 270f, 140f, 45f, 1.5f, FamilyRocks)
         .Stamp(Add, StampRidge, 120f, 120f, 50f, 1.5f, FamilyRocks, 60f);
        m.Start(200f, 200f);
        // The Crawl route below repeats this path's points as separate literals, apart from a
        // slightly later first gate, so a change here has to be made there as well.
        m.Path(Paint, 7f, 1f, PatternSoft, Gravel, (200, 212), (210, 250), (170, 290), (140, 300), (110, 270))
         .Path(Add, 10f, 1f, PatternSoft, FamilyRocks, (215, 230), (205, 270), (170, 295));
        m.Mud(0, 232f, 205f, 10f, 0.4f, 3f).Mud(2, 160f, 200f, 14f, 0.35f, 3f, 70f);
        m.Prop(PropLogPile, 180f, 215f, 30f).Prop(PropKicker, 215f, 185f, 180f).Prop(PropBarrel, 190f, 190f).Prop(PropTyres, 210f, 190f);
        m.PlayerRoute("Rock garden", "RockGarden", (200, 215), (205, 260), (170, 292), (120, 272));
        m.Route("Crawl", "", (200, 215), (210, 250), (170, 290), (140, 300), (110, 270))
         .Route("Crater rim", "", (215, 200), (250, 170), (290, 140), (270, 110));
        return m;
    }

    static MapSketch Stunts()
    {
        var m = new MapSketch(StuntPark, 77, 400f) { Trees = new[] { MapTerrainContent.Broadleaf, MapTerrainContent.Fir } };
        var d = m.Map;
        // Trees and bushes are both limited to the edges, which keeps the arena in the middle open
        // for jumping.
        d.bumpsStrength = 0.25f; d.flatCenter = true; d.treesDensity = 0.2f; d.treesByEdgesOnly = true; d.waterEnabled = true; d.waterHeight = 0.497f; d.mainTextureID = Grass;
        d.usedExtraObjects[0] = new ExtraObjectReference { arrayID = FamilyBushes, density = 0.6f, onlyByEdges = true };
        // Placed south of the centre so that the arena, centred at z 230, lies ahead of the spawn
        // row, which faces +z.
        m.Start(200f, 160f);
        // A dirt arena with rows of ramps, a ditch with a bridge, a pond and a mud pit.
        m.Stamp(Paint, StampSquare, 200f, 230f, 60f, 1f, Dirt)
         .Stamp(Lower, StampDome, 120f, 290f, 32f, 0.9f)
         .Path(Lower, 10f, 0.12f, PatternValley, 0, (260f, 200f), (260f, 300f))
         .Mud(0, 150f, 210f, 12f, 0.4f, 3f);
        // Ramps stand at x 170, 190, 210 and 230. The kickers in the next row are at 180, 200 and
        // 220, level with the gaps between them.
        for (int i = 0; i < 4; i++) m.Prop(PropRamp, 170f + i * 20f, 200f, 0f);
        for (int i = 0; i < 3; i++) m.Prop(PropKicker, 180f + i * 20f, 240f, 0f);
        // The bridge crosses the ditch halfway along, at z 250 of 200 to 300. The two containers
        // share a position and differ only in the last argument, 2.6, which sets the second above
        // the first.
        m.Prop(PropBridge, 260f, 250f, 90f, 0.2f).Prop(PropContainer, 215f, 275f, 90f).Prop(PropContainer, 215f, 275f, 90f, 2.6f)
         .Prop(PropRamp, 200f, 265f, 90f, 0f, new Vector3(1f, 1.5f, 1.4f));
        for (int i = 0; i < 6; i++) m.Prop(PropTyres, 150f + i * 2f, 180f);
        for (int i = 0; i < 5; i++) m.Prop(PropCone, 175f + i * 12f, 175f);
        m.Prop(PropBarrel, 140f, 240f).Prop(PropBarrel, 141f, 241.5f).Prop(PropCrate, 235f, 215f).Prop(PropFence, 200f, 145f);
        // The gates line up with the jumps: x 170 runs over the first ramp between z 180 and 215,
        // and the third gate lies just past the kicker at (180, 240).
        m.PlayerRoute("Jump line", "JumpLineAb", (170, 180), (170, 215), (180, 255), (215, 285));
        m.Route("Ramps", "", (170, 175), (170, 215), (190, 255), (240, 260), (260, 300));
        return m;
    }

    static MapSketch MudValley()
    {
        // The sketch's own name is "Mud Valley", which is not the scene name that selects it in
        // Sketch.
        var m = new MapSketch("Mud Valley", 2024, 500f) { SnowLine = 300f };
        var d = m.Map;
        d.mapDescription = "A valley of mud holes round a lake";
        d.bumpsStrength = 0.6f; d.flatCenter = true; d.treesDensity = 0.3f; d.waterEnabled = true; d.waterHeight = 0.496f; d.mainTextureID = Grass;
        d.usedExtraObjects[0] = new ExtraObjectReference { arrayID = FamilyRocks, density = 0.5f };
        d.usedExtraObjects[1] = new ExtraObjectReference { arrayID = FamilyBushes, density = 0.5f };
        m.Stamp(Lower, StampDome, 320f, 320f, 50f, 0.9f)
         .Stamp(Paint, StampDome, 200f, 300f, 30f, 1f, Dirt);
        m.Start(250f, 250f);
        // The player route below uses the same last three points, written out again, so the dirt
        // track and its gates have to be edited together.
        m.Path(Paint, 8f, 1f, PatternRoad, Dirt, (250, 262), (230, 320), (180, 350), (150, 300));
        m.Mud(1, 275f, 262f, 12f, 0.35f, 3f).Mud(0, 210f, 320f, 15f).Mud(2, 160f, 290f, 14f, 0.3f, 3f, 20f);
        m.Prop(PropRamp, 240f, 285f).Prop(PropLogPile, 230f, 240f, 90f).Prop(PropBarrel, 262f, 238f);
        // The sample map offers this one route and, unlike the four named maps, adds no further
        // ones.
        m.PlayerRoute("Valley run", "ValleyRunA", (250, 270), (230, 320), (180, 350), (150, 300));
        return m;
    }
}
