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
        // Again in the same process: the first build and spawn also pay for compiling the code they run, which
        // the second shows without.
        Measure("MapDesertNG again", null);
        Measure("description at the work caps", WorkCapMap.Description().Write());
    }

    static void Measure(string what, string? description)
    {
        Measure(what, description, BuiltInMaps.Desert);
    }

    static void Measure(string what, string? description, string map)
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
            host.LoadScene(map);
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
        // The frames right after the build: the vehicle's spawn starts on one of its own.
        double after = 0;
        for (int k = 0; k < 5 && builder.IsBuilt; k++)
        {
            frame.Restart();
            host.Step();
            after = Math.Max(after, frame.Elapsed.TotalMilliseconds);
        }
        Console.WriteLine($"{what}: {(builder.IsBuilt ? "built" : "FAILED")} in {total.Elapsed.TotalSeconds:0.00} s over {frames} frames; "
            + $"longest frame {longest:0.0} ms, longest build stretch {builder.LongestFrameMs:0.0} ms (at \"{builder.LongestFrameStep}\"); "
            + $"longest of the 5 frames after (vehicle spawn) {after:0.0} ms");
    }
}
