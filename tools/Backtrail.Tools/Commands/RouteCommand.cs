/*
 * Turns the command line into a configured Route and runs the named steps on it in the order
 * given. Run reads and checks the options, loads the scene, then finds the named route or has
 * NewRoute build one. Settings, prefabs and textures are filled in before the first step, because
 * the steps share that one Route. What the route spawned is read back from it for the report and
 * the OBJ file. Bad options throw ToolUsageException, a missing terrain or route returns 1, and
 * otherwise SceneOptions.Result gives the exit code.
 */
using System.Globalization;
using Backtrail.Game;
using Backtrail.Platform;

namespace Backtrail.Tools;

/// <summary>
/// Lays out a built-in route on a scene's terrain: grounds and orients its waypoints, places the start and finish
/// gates, the event mark, the checkpoints and fence posts, and paints its track into the terrain's texture weights.
/// </summary>
public sealed class RouteCommand : IToolCommand
{
    /// <summary>
    /// TrackTexture gives the texture this name and TrackTexels looks for a terrain layer with the
    /// same one, so both must keep using this constant.
    /// </summary>
    public const string TrackLayerName = "Route track";
    public const string FencePostName = "FencePost";

    public string Name => "route";
    public string Summary => "lay out a route event: place | fence-all | paint | undo (any of them, in order) on the scene's terrain";
    public string Usage =>
        "  route [place] [fence-all] [paint] [undo] OPTIONS\n" +
        SceneOptions.SceneUsage + "\n" +
        "  --route NAME      an object of the scene with a route to work on, or\n" +
        "  --waypoints X,Z;X,Z;...  the waypoints of a new route \"Route1\" (at least two)\n" +
        "  --circuit         the route is a closed loop (no finish gate)\n" +
        "  --checkpoints N   checkpoints to place evenly along the route (default 3)\n" +
        "  --fence-width W   metres from the route line to each fence line (default 10)\n" +
        "  --fence-from I    fence the leg that starts at waypoint I (default: none; fence-all fences every leg)\n" +
        "  --stamp D         stamp diameter in texture-weight texels (default 3)\n" +
        "  --step S          metres between stamps (default 2)\n" +
        "  --opacity O       stamp opacity 0..1 (default 1)\n" +
        "  --seed N          seed of the checkpoint choice (default 1)\n" +
        "  --out FILE        write the placed objects as OBJ";

    public int Run(ToolArgs args, ToolContext context)
    {
        var steps = args.Positional.Count > 0 ? args.Positional : ["place"];
        foreach (var s in steps)
            if (s is not ("place" or "fence-all" or "paint" or "undo")) throw new ToolUsageException("unknown step \"" + s + "\" (place, fence-all, paint, undo)");
        string? routeName = args.Text("route");
        string? waypoints = args.Text("waypoints");
        // The two null tests are equal when both options are given or neither is; exactly one must
        // be present.
        if ((routeName == null) == (waypoints == null)) throw new ToolUsageException("give either --route or --waypoints");
        var points = waypoints == null ? null : ParseWaypoints(waypoints);
        bool circuit = args.Flag("circuit");
        int checkpoints = args.Int("checkpoints", 3, 0, 1000);
        float width = args.Float("fence-width", 10f, 0.5f, 500f);
        int fenceFrom = args.Int("fence-from", -1, -1, 100000);
        int stamp = args.Int("stamp", 3, 1, 4096);
        float step = args.Float("step", 2f, 0.05f, 10000f);
        float opacity = args.Float("opacity", 1f, 0f, 1f);
        int seed = args.Int("seed", 1);
        string? outFile = args.Text("out");

        // Counted before the load, so that errors logged while loading are also measured against
        // this number at the end.
        int errorsBefore = context.LoggedErrors;
        SceneOptions.Load(args, context);
        // Must come before the Content.Load calls below, which ask for PropContent's paths.
        PropContent.EnsureRegistered();
        var terrain = Terrain.ActiveTerrain;
        if (terrain == null) { context.Err.WriteLine("route: the scene has no terrain"); return 1; }
        Route? route;
        if (routeName != null)
        {
            route = GameObject.Find(routeName)?.GetComponent<Route>();
            if (route == null) { context.Err.WriteLine("route: the scene has no route \"" + routeName + "\""); return 1; }
        }
        else route = NewRoute(points!, terrain);
        // The flag can only switch the loop on: a scene route that is already a circuit stays one
        // without --circuit.
        route.Circuit |= circuit;
        route.CheckpointsNumber = checkpoints;
        route.StartPrefab = Content.Load<GameObject>(PropContent.RouteStartPath);
        route.FinishPrefab = Content.Load<GameObject>(PropContent.RouteFinishPath);
        route.EventMarkPrefab = Content.Load<GameObject>(PropContent.RouteIndicatorPath);
        route.CheckpointsPrefabs = [Content.Load<GameObject>(PropContent.RouteCheckpointPath)];
        var post = FencePost();
        // Without --fence-from (-1) the segment still carries the width and the post, but its
        // start index lies beyond what a waypoint list can reach, so it names no real leg.
        route.RopeFencedSegments = fenceFrom >= 0 ? [new RopeFencedSegment { SegmentWidth = width, FencePrefab = post, StartWaypoint = fenceFrom }]
            : [new RopeFencedSegment { SegmentWidth = width, FencePrefab = post, StartWaypoint = int.MaxValue }];
        route.StampDiameter = stamp;
        route.StampStep = step;
        route.TargetOpacity = opacity;
        // A scene route that has its own track or stamp texture keeps it; the generated ones only
        // fill gaps.
        route.RouteTexture ??= TrackTexture();
        route.StampTexture ??= StampDisc();
        // Seeded after the load and the set-up, so random numbers drawn there cannot shift the
        // choices the steps make.
        Rand.Seed(seed);

        foreach (var s in steps)
        {
            switch (s)
            {
                case "place":
                    route.UpdateRoute();
                    Report(route, context.Out);
                    break;
                case "fence-all":
                    route.CreateFenceForAllWaypoints();
                    context.Out.WriteLine(Inv($"Fence posts: {route.SpawnedFences.Count} along {route.RopeFencedSegments.Count} legs"));
                    break;
                case "paint":
                    int stamps = route.DrawTexture();
                    context.Out.WriteLine(Inv($"Painted {stamps} stamps of {stamp} texels onto the layer \"{TrackLayerName}\" ({TrackTexels(terrain)} texels mostly track)"));
                    break;
                case "undo":
                    route.UndoDrawingTexture();
                    context.Out.WriteLine(Inv($"Texture weights restored ({TrackTexels(terrain)} texels mostly track)"));
                    break;
            }
        }
        if (outFile != null)
        {
            var placed = new List<GameObject>();
            // Each of these three may be absent, such as the finish gate on a circuit, so only
            // live ones go into the file.
            foreach (var g in new[] { route.SpawnedStart, route.SpawnedFinish, route.SpawnedEventMark }) if (g.IsAlive()) placed.Add(g!);
            placed.AddRange(route.SpawnedCheckpoints);
            placed.AddRange(route.SpawnedFences);
            ObjWriter.Save(outFile, placed);
        }
        return SceneOptions.Result(context, errorsBefore);
    }

    /// <summary>
    /// Taking a FormattableString delays the formatting until the culture is set, so 12.5 prints
    /// with a point on a system that uses decimal commas.
    /// </summary>
    static string Inv(FormattableString s) => s.ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// Reads "0,0; 40,25.5;" as (0, 0) and (40, 25.5): spaces are trimmed and the empty entry after
    /// the last semicolon is dropped. The Y of each Vector2 holds the world z. NaN and infinity
    /// parse as floats, hence the separate finite test.
    /// </summary>
    static List<Vector2> ParseWaypoints(string text)
    {
        var list = new List<Vector2>();
        foreach (var pair in text.Split(';', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            var xz = pair.Split(',', StringSplitOptions.TrimEntries);
            if (xz.Length != 2 || !float.TryParse(xz[0], NumberStyles.Float, CultureInfo.InvariantCulture, out float x)
                || !float.TryParse(xz[1], NumberStyles.Float, CultureInfo.InvariantCulture, out float z) || !float.IsFinite(x) || !float.IsFinite(z))
                throw new ToolUsageException("--waypoints needs X,Z pairs separated by \";\", not \"" + pair + "\"");
            list.Add(new Vector2(x, z));
        }
        if (list.Count < 2) throw new ToolUsageException("--waypoints needs at least two waypoints");
        return list;
    }

    /// <summary>
    /// Puts the route object on the ground at the first waypoint and the waypoints 5 m above the
    /// ground as its children. SampleHeight measures from the terrain's base, so the terrain's own
    /// Y is added: with the base at 100 and ground 12 above it, the object stands at 112 and a
    /// waypoint there at 117.
    /// </summary>
    static Route NewRoute(List<Vector2> points, Terrain terrain)
    {
        var go = new GameObject("Route1");
        var first = new Vector3(points[0].X, 0f, points[0].Y);
        go.Transform.Position = first with { Y = terrain.SampleHeight(first) + terrain.GetPosition().Y };
        var route = go.AddComponent<Route>();
        route.RouteName = "Route1";
        for (int i = 0; i < points.Count; i++)
        {
            var w = new GameObject("Waypoint" + i.ToString(CultureInfo.InvariantCulture)).Transform;
            // Parent first, then set the world position: attaching afterwards with false would
            // keep the local values and shift the waypoint by the route object's position.
            w.SetParent(go.Transform, false);
            var p = new Vector3(points[i].X, 0f, points[i].Y);
            w.Position = p with { Y = terrain.SampleHeight(p) + terrain.GetPosition().Y + 5f };
            route.Waypoints.Add(w);
        }
        return route;
    }

    /// <summary>
    /// Gates and the event mark that were not spawned are left out, so a circuit's report has no
    /// finish line.
    /// </summary>
    static void Report(Route route, TextWriter output)
    {
        output.WriteLine(Inv($"Route {route.RouteName}: {route.Length():0.0} m, {route.Waypoints.Count} waypoints{(route.Circuit ? ", circuit" : "")}"));
        foreach (var (label, g) in new[] { ("Start", route.SpawnedStart), ("Finish", route.SpawnedFinish), ("Event mark", route.SpawnedEventMark) })
            if (g.IsAlive()) output.WriteLine(Inv($"{label} at {Format(g!.Transform.Position)}"));
        for (int i = 0; i < route.SpawnedCheckpoints.Count; i++)
            output.WriteLine(Inv($"Checkpoint {i} at {Format(route.SpawnedCheckpoints[i].Transform.Position)}"));
        output.WriteLine(Inv($"Fence posts: {route.SpawnedFences.Count}"));
    }

    static string Format(Vector3 p) => Inv($"({p.X:0.00}, {p.Y:0.00}, {p.Z:0.00})");

    /// <summary>Texture-weight texels whose track weight is above one half.</summary>
    static int TrackTexels(Terrain terrain)
    {
        var data = terrain.Data!;
        int layer = Array.FindIndex(data.TerrainLayers, l => l.Name == TrackLayerName);
        // Without a layer of that name FindIndex gives -1, and no texel can be track.
        if (layer < 0) return 0;
        int r = data.AlphamapResolution, count = 0;
        // Fetches the whole weight map in one call; it is indexed by row (z), column (x), then
        // layer.
        var map = data.GetAlphamaps(0, 0, r, r);
        for (int z = 0; z < r; z++)
            for (int x = 0; x < r; x++)
                if (map[z, x, layer] > 0.5f) count++;
        return count;
    }

    /// <summary>
    /// Builds the post as an ordinary object of the scene and hands it to the route as the fence
    /// prefab. It is made on every run, whether or not a leg is fenced.
    /// </summary>
    static GameObject FencePost()
    {
        var go = new GameObject(FencePostName);
        go.AddComponent<MeshFilter>().SharedMesh = MeshBuilder.Box(new Vector3(0.15f, 1.2f, 0.15f));
        go.AddComponent<MeshRenderer>().SharedMaterial = new Material(Shader.Find("lit")!) { Name = "Fence post", Color = new Color(0.55f, 0.4f, 0.25f) };
        go.Transform.Position = new Vector3(0f, -1000f, 0f); // the template stays out of the way below the map
        return go;
    }

    static Texture2D TrackTexture()
    {
        var t = new Texture2D(4, 4) { Name = TrackLayerName };
        var c = new Color(0.45f, 0.33f, 0.2f);
        // The 16 colours must match the 4 x 4 size. One flat colour also means the texture shows
        // no seams when it repeats.
        t.SetPixels(Enumerable.Repeat(c, 16).ToArray());
        t.Apply();
        return t;
    }

    /// <summary>A soft disc: full strength in the middle, none at the rim.</summary>
    static Texture2D StampDisc()
    {
        const int n = 16;
        var t = new Texture2D(n, n) { Name = "Route stamp" };
        var px = new Color[n * n];
        for (int y = 0; y < n; y++)
            for (int x = 0; x < n; x++)
            {
                // Maps pixel centres to -1..1 around the middle of the disc: column 0 gives
                // -0.9375 and column 15 gives 0.9375.
                float dx = (x + 0.5f) / n * 2f - 1f, dy = (y + 0.5f) / n * 2f - 1f;
                // The factor 1.25 with the clamp makes a flat core: strength is 1 up to radius
                // 0.2, 0.5 at radius 0.6 and 0 from radius 1 outwards. The corners, at about 1.33,
                // would be negative without the clamp.
                float v = Mathf.Clamp01(1.25f * (1f - MathF.Sqrt(dx * dx + dy * dy)));
                // Strength goes equally into red, green and blue, while alpha stays 1 over the
                // whole square.
                px[y * n + x] = new Color(v, v, v, 1f);
            }
        t.SetPixels(px);
        t.Apply();
        return t;
    }
}
