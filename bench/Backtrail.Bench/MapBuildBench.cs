using System.Diagnostics;
using Backtrail.Game;
using Backtrail.Platform;

namespace Backtrail.Bench;

/// <summary>
/// Building a map the way a player waits for it: the largest built-in map ("MapDesertNG") and a description at
/// every work cap of the reader, each in its scene, frame by frame. Reports the whole build time, the frames it
/// took and the longest frame (the target: no frame of a build above 50 ms).
/// </summary>
public sealed class MapBuildBench : IBenchmark
{
    public string Name => "map-build";

    public void Run()
    {
        Log.ToConsole = false;
        Measure("MapDesertNG", null);
        Measure("description at the work caps", CapDescription());
    }

    static void Measure(string what, string? description)
    {
        using var host = new HeadlessHost(1f / 60f);
        using var store = PrefStore.InMemory();
        Prefs.Store = store;
        Input.Source = new ScriptedInput();
        VehicleTemplates.Register();
        MapScenes.Register();
        LevelBuilder builder;
        if (description == null)
        {
            host.LoadScene(BuiltInMaps.Desert);
            host.Step();
            builder = Backtrail.Platform.Object.FindObjectsOfType<LevelBuilder>(false).Single();
        }
        else
        {
            host.LoadScene(MapScenes.LevelEditor);
            host.Step();
            builder = Backtrail.Platform.Object.FindObjectsOfType<LevelBuilder>(false).Single();
            host.StepUntil(() => builder.IsBuilt, 5000);
            builder.playingScene = true;
            builder.editScene = false;
            if (!builder.OnLevelDownloaded(description)) throw new InvalidOperationException("the capped description was refused");
        }
        var total = Stopwatch.StartNew();
        double longest = 0;
        int frames = 0;
        var frame = new Stopwatch();
        while (!builder.IsBuilt && !builder.Failed && frames < 20000)
        {
            frame.Restart();
            host.Step();
            longest = Math.Max(longest, frame.Elapsed.TotalMilliseconds);
            if (frame.Elapsed.TotalMilliseconds > 50) Console.WriteLine($"  frame {frames}: {frame.Elapsed.TotalMilliseconds:0.0} ms, status \"{builder.Status}\"");
            frames++;
        }
        Console.WriteLine($"{what}: {(builder.IsBuilt ? "built" : "FAILED")} in {total.Elapsed.TotalSeconds:0.00} s over {frames} frames; "
            + $"longest frame {longest:0.0} ms, longest build stretch {builder.LongestFrameMs:0.0} ms (at \"{builder.LongestFrameStep}\")");
    }

    /// <summary>A description asking for everything the reader allows: every count at its cap, densities at their maximum.</summary>
    static string CapDescription()
    {
        var rng = new RandomGenerator(11);
        var map = new MapDescription
        {
            mapName = "Caps", seed = 1, terrainSize = 1000f, bumpsStrength = 1f, treesDensity = MapDescription.MaxDensity,
            waterEnabled = true, waterHeight = 0.49f,
        };
        for (int i = 0; i < 3; i++) map.usedExtraObjects[i] = new ExtraObjectReference { arrayID = i, density = MapDescription.MaxDensity };
        Vector2 P() => new(rng.Range(20f, 980f), rng.Range(20f, 980f));
        for (int i = 0; i < MapDescription.MaxMudStamps; i++)
        {
            var p = P();
            map.mudStamps.Add(new MudStamp { stampTextureID = i % 3, stampPosition = new Vector3(p.X, 0f, p.Y), stampSize = rng.Range(5f, 20f), mudDepth = 0.3f, mudViscosity = 3f });
        }
        for (int i = 0; i < MapDescription.MaxStamps; i++)
            map.stamps.Add(new TerrainStamp
            {
                stampAction = (ModAction)(i % 6), stampTextureID = i % 6, stampPosition = P(), stampRotation = rng.Range(0, 360),
                stampSize = rng.Range(10f, 60f), stampStrength = rng.Range(0.2f, 1f), extraInt = i % 6 == 3 ? i % 8 : i % 6 == 4 ? i % 4 - 1 : 0,
            });
        int perPath = MapDescription.MaxPathPoints / MapDescription.MaxPaths;
        for (int i = 0; i < MapDescription.MaxPaths; i++)
        {
            var start = P();
            var points = new List<Vector3>();
            for (int k = 0; k < perPath; k++) points.Add(new Vector3((int)(start.X + k * 20f) % 1000, 0f, (int)(start.Y + k * 7f) % 1000));
            map.paths.Add(new TerrainPath { pathAction = (ModAction)(i % 6), pathPositions = points, pathWidth = 10f, pathStrength = 0.5f, pathPattern = i % 4, extraInt = i % 6 == 3 ? 1 : i % 6 == 4 ? 0 : 0 });
        }
        for (int i = 0; i < MapDescription.MaxProps; i++)
        {
            var p = P();
            map.propsStrings.Add(new PropLine { propID = i % 11, position = new Vector3(p.X, 260f, p.Y), localScale = Vector3.One }.Serialize());
        }
        for (int r = 0; r < MapDescription.MaxRoutes; r++)
        {
            var line = new RouteLine { routeName = "Route " + r, routeID = "abcdefghij" };
            for (int k = 0; k < MapDescription.MaxCheckpoints; k++) { var p = P(); line.checkpoints.Add(new Vector3(p.X, 260f, p.Y)); }
            map.routeStrings.Add(line.Serialize());
        }
        return map.Write();
    }
}
