/*
 * Lays small routes in a fresh headless world and checks what the placing, fencing, redrawing,
 * painting and undo calls leave behind. Most tests make a terrain first, build a Route with
 * NewRoute, hand it box templates from Marker or small textures, call the route's methods and
 * compare positions or weights worked out by hand. The last test goes through the route command
 * instead and then inspects the objects left in the same world. Errors are read from the log,
 * which the constructor starts collecting and Dispose stops.
 */
using Backtrail.Game;
using Backtrail.Platform;

namespace Backtrail.Tools.Tests;

/// <summary>Laying out a route event: checkpoints, gates, fences, the painted track and its undo, and the command.</summary>
public sealed class RouteToolTests : ToolsWorld
{
    readonly List<string> _log = new();

    /// <summary>
    /// Log.Written is static, so it would keep this instance alive and go on feeding its list if
    /// Dispose did not take the same handler off again.
    /// </summary>
    public RouteToolTests() => Log.Written += Keep;

    public override void Dispose()
    {
        // Comes before the base class shuts the host down, so nothing logged during that shutdown
        // reaches this list.
        Log.Written -= Keep;
        base.Dispose();
    }

    void Keep(LogEntry e) { lock (_log) _log.Add(e.Level + ": " + e.Message); }

    /// <summary>What has been logged so far: other test classes run alongside and may be logging while this one reads.</summary>
    string[] LogSoFar() { lock (_log) return _log.ToArray(); }

    /// <summary>
    /// Needs at least one point, since the route object itself stands on points[0]. Each waypoint
    /// is parented first and given its world position afterwards, so the points are world
    /// coordinates although the waypoints are children.
    /// </summary>
    static Route NewRoute(params Vector3[] points)
    {
        var go = new GameObject("Route1");
        go.Transform.Position = points[0];
        var route = go.AddComponent<Route>();
        foreach (var p in points)
        {
            var w = new GameObject("W").Transform;
            w.SetParent(go.Transform, false);
            w.Position = p;
            route.Waypoints.Add(w);
        }
        return route;
    }

    static GameObject Marker(string name)
    {
        // Two metres tall, so a copy standing on the ground has its middle 1 m above it. The
        // template itself is parked 500 m down, out of the way of the route.
        var go = Box(name, new Vector3(0f, -500f, 0f), new Vector3(1f, 2f, 1f));
        return go;
    }

    [Fact]
    public void CheckpointsStandEvenlyAlongTheRouteOnTheGroundFacingTheNextOne()
    {
        MakeTerrain(size: 1000f, position: new Vector3(-500f, 0f, -500f)); // level at 20 m
        var route = NewRoute(new Vector3(0f, 25f, 0f), new Vector3(0f, 25f, 250f), new Vector3(150f, 25f, 250f));
        route.CheckpointsPrefabs = [Marker("Checkpoint")];
        route.FinishPrefab = Marker("Finish");
        // Three checkpoints cut the route into four equal parts: the legs are 250 m and 150 m, so
        // 400 / 4 puts one every 100 m. The third, at 300 m, is 50 m into the second leg, hence x
        // = 50, z = 250.
        route.CheckpointsNumber = 3;
        route.PlaceFinishPrefab();
        route.PlaceCheckpointsPrefabs();
        Assert.Equal(400f, route.Length(), 3);
        var at = route.SpawnedCheckpoints.Select(c => c.Transform.Position).ToArray();
        Assert.Equal(3, at.Length);
        Assert.Equal(new Vector3(0f, 21f, 100f), at[0]); // the box's bottom (1 m below its middle) on the ground
        Assert.Equal(new Vector3(0f, 21f, 200f), at[1]);
        Assert.Equal(new Vector3(50f, 21f, 250f), at[2]);
        // A dot product above 0.999 allows the facing to be about 2.5 degrees off the leg's
        // direction.
        Assert.True(Vec3.Dot(route.SpawnedCheckpoints[0].Transform.Forward, Vector3.UnitZ) > 0.999f);
        Assert.True(Vec3.Dot(route.SpawnedCheckpoints[2].Transform.Forward, Vector3.UnitX) > 0.999f, "the last faces the finish");
        Assert.All(route.SpawnedCheckpoints, c => Assert.Same(route.CheckpointsHolder, c.Transform.Parent));

        // Placing again replaces them; a missing template places nothing.
        route.PlaceCheckpointsPrefabs();
        // Counted under the holder rather than in the route's own list, so copies left over from
        // the first placing would show up as six.
        Assert.Equal(3, route.CheckpointsHolder!.Cast<Transform>().Count(t => t.GameObject.Name.StartsWith("Checkpoint", StringComparison.Ordinal)));
        // One null among the templates is enough to refuse the whole placing, even though the
        // first is usable, and the three checkpoints from before are gone as well.
        route.CheckpointsPrefabs = [route.CheckpointsPrefabs[0], null];
        route.PlaceCheckpointsPrefabs();
        Assert.Empty(route.SpawnedCheckpoints);
        Assert.Contains("Error: One of waypoints prefabs is null", LogSoFar());
    }

    [Fact]
    public void ASixtyMetreLegGetsTenPostsOnEachSide()
    {
        MakeTerrain(size: 400f, position: new Vector3(-200f, 0f, -200f));
        var route = NewRoute(new Vector3(0f, 25f, 0f), new Vector3(0f, 25f, 60f));
        // The width is measured from the middle line to each side: 8 puts the posts at x = 8 and x
        // = -8, so the fences are 16 m apart.
        route.RopeFencedSegments = [new RopeFencedSegment { SegmentWidth = 8f, FencePrefab = Marker("Post"), StartWaypoint = 0 }];
        route.PlaceRopeFence();
        Assert.Equal(20, route.SpawnedFences.Count);
        // The list holds the whole right side before the left, so the first ten posts and the rest
        // can be checked apart.
        var right = route.SpawnedFences.Take(10).Select(p => p.Transform.Position).ToArray();
        var left = route.SpawnedFences.Skip(10).Select(p => p.Transform.Position).ToArray();
        Assert.All(right, p => Assert.Equal(8f, p.X, 3));
        Assert.All(left, p => Assert.Equal(-8f, p.X, 3));
        Assert.Equal(0f, right[0].Z, 3);
        // Ten posts have nine gaps, 54.27 / 9 = 6.03 m on average, and the last post stands 5.73 m
        // short of the waypoint that ends the leg.
        Assert.Equal(54.27f, right[9].Z, 3);
        Assert.Equal(54.27f, left[9].Z, 3);

        // Every leg at once: the last waypoint starts none.
        route.CreateFenceForAllWaypoints();
        // Two waypoints make one leg. A single segment and still 20 posts show that the hand-made
        // segment and its posts were replaced, not added to.
        Assert.Single(route.RopeFencedSegments);
        Assert.Equal(20, route.SpawnedFences.Count);
    }

    [Fact]
    public void AnAcuteWaypointIsReportedAndTheEndsFaceAcrossTheRoute()
    {
        MakeTerrain(size: 400f, position: new Vector3(-200f, 0f, -200f));
        // Seen from waypoint 1, the way back is (0, -50) and the way on is (10, -45) in x and z,
        // an angle of about 12.5 degrees and so well under 90.
        var route = NewRoute(new Vector3(0f, 25f, 0f), new Vector3(0f, 25f, 50f), new Vector3(10f, 25f, 5f));
        route.RedrawRoute();
        Assert.Contains("Error: Waypoint #1 has acute angle. To avoid bugs please make it obtuse.", LogSoFar());
        Assert.All(route.Waypoints, w => Assert.Equal(21f, w.Position.Y, 3)); // grounded, then 1 m up
        Assert.True(MathF.Abs(Vec3.Dot(route.Waypoints[0].Forward, Vector3.UnitZ)) < 0.01f, "the first waypoint turned across");
    }

    [Fact]
    public void PaintingTheTrackRaisesItsLayerAlongTheRouteAndUndoRestoresTheWeights()
    {
        // Named layers make MakeTerrain set 16 x 16 weights, so one texel covers 4 m of this 64 m
        // terrain.
        var terrain = MakeTerrain(size: 64f, layers: ["Grass", "Rock"]);
        var data = terrain.Data!;
        int r = data.AlphamapResolution;
        var before = data.GetAlphamaps(0, 0, r, r);
        var route = NewRoute(new Vector3(2f, 25f, 32f), new Vector3(62f, 25f, 32f));
        var track = new Texture2D(2, 2) { Name = "Track" };
        var stamp = new Texture2D(2, 2);
        // White all over, so the stamp paints at full strength and the weights under it can be
        // expected to be exactly 1 and 0.
        stamp.SetPixels([Color.white, Color.white, Color.white, Color.white]);
        stamp.Apply();
        route.RouteTexture = track;
        route.StampTexture = stamp;
        route.StampDiameter = 2;
        route.StampStep = 0f; // taken as 2
        // 60 m in steps of 2 m is 30 steps, and the stamp at the start makes 31.
        Assert.Equal(31, route.DrawTexture());
        // The track texture belongs to neither existing layer, so painting appends a third one, at
        // index 2.
        Assert.Equal(3, data.AlphamapLayers);
        Assert.Same(track, data.TerrainLayers[2].Diffuse);
        var after = data.GetAlphamaps(0, 0, r, r);
        // Weights are indexed by z, x and layer. Texel 8 of 16 starts at 32 m, on the route's
        // line; the corner texel checked below is far from it.
        Assert.Equal(1f, after[r / 2, r / 2, 2]);
        Assert.Equal(0f, after[r / 2, r / 2, 0]);
        Assert.Equal(0f, after[0, 0, 2]);
        Assert.Equal(1f, after[r / 2, r - 1, 2]); // the stamp at the far end is kept inside the weights

        route.UndoDrawingTexture();
        // Undo has to take the added layer away too, or the weights would have three layers and
        // could not equal the saved ones.
        Assert.Equal(2, data.AlphamapLayers);
        Assert.Equal(before, data.GetAlphamaps(0, 0, r, r));
        route.ClearUndo();
        Assert.Null(route.undoAlphaData);
    }

    [Fact]
    public void TheCommandLaysOutARouteOnTheSampleMap()
    {
        // Legs of 50 m and 50 m give checkpoints every 25 m, so the second is at z = 60. The 36
        // posts are 9 on each side of each leg, and 51 stamps are 100 m in 2 m steps plus the
        // first.
        int rc = Run("route", "place", "fence-all", "paint", "--waypoints", "64,10;64,60;64,110", "--checkpoints", "3", "--fence-width", "6");
        Assert.True(rc == 0, Err.ToString());
        string output = Out.ToString();
        Assert.Contains("Route Route1: 100.0 m, 3 waypoints", output);
        Assert.Contains("Checkpoint 2 at (64.00,", output);
        Assert.Contains("Fence posts: 36 along 2 legs", output);
        Assert.Matches(@"Painted 51 stamps of 3 texels onto the layer ""Route track"" \(\d+ texels mostly track\)", output);
        Assert.DoesNotContain("0 texels mostly track", output);
        // The command ran on this test's own host, so the route it built can still be found here.
        var route = GameObject.Find("Route1")!.GetComponent<Route>()!;
        Assert.Equal(3, route.SpawnedCheckpoints.Count);
        Assert.NotNull(route.SpawnedStart);
        Assert.NotNull(route.SpawnedEventMark);

        // One waypoint makes no leg, which is refused as a usage error with exit code 2.
        Assert.Equal(2, Run("route", "--waypoints", "64,10"));
        Assert.Contains("at least two waypoints", Err.ToString());
    }
}
