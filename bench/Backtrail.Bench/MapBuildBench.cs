using System.Diagnostics;
using Backtrail.Game;
using Backtrail.Platform;

namespace Backtrail.Bench;

/// <summary>
/// Building a map the way a player waits for it: every built-in map and a description at every work cap of the
/// reader, each in its scene, frame by frame, and each in a process of its own, so that every build and spawn
/// also pays for compiling the code it runs the first time (what the player meets on the first map after
/// start-up). Reports the whole build time and, separately, the longest frame of the build and of the vehicle's
/// spawn (the target: no frame of either above 50 ms).
/// </summary>
public sealed class MapBuildBench : IBenchmark
{
    public string Name => "map-build";

    /// <summary>Set in a child process: the one map it measures.</summary>
    const string OneMapVariable = "BACKTRAIL_BENCH_MAP";
    const string WorkCaps = "work-caps";
    /// <summary>Huge scatter stamps: as many as the build's work cap lets through, and a description at the reader's caps that it refuses.</summary>
    const string HugeScatterUnder = "huge-scatter-under-cap", HugeScatterOver = "huge-scatter-at-caps";
    /// <summary>The generation-0 budget the game's runtime configuration gives it (System.GC.Gen0MaxBudget in src/Backtrail), as this process's variable.</summary>
    const string Gen0SizeVariable = "DOTNET_GCgen0size", GameGen0Size = "0x800000";
    /// <summary>After a map's name: the player owns a vehicle (a stored record), so the spawn takes the player's path rather than the stand-in's.</summary>
    const string StoredVehicle = "+stored";
    /// <summary>Frames of driving counted into the spawn once the vehicle is there (its first updates and steps).</summary>
    const int FramesAfterSpawn = 30;
    /// <summary>The longest a frame of a build or spawn may take, milliseconds.</summary>
    const int TargetMs = 50;

    public void Run()
    {
        string? one = Environment.GetEnvironmentVariable(OneMapVariable);
        if (!string.IsNullOrEmpty(one))
        {
            Log.ToConsole = false;
            Measure(one);
            return;
        }
        foreach (string map in BuiltInMaps.Names.Append(MapScenes.CustomMap).Append(WorkCaps).Append(HugeScatterUnder).Append(HugeScatterOver)
                     .Append(BuiltInMaps.Names.First() + StoredVehicle))
            if (!RunFresh(map)) Console.WriteLine(map + ": the measuring process failed");
    }

    /// <summary>Runs this benchmark again in a new process for one map and passes its lines through.</summary>
    static bool RunFresh(string map)
    {
        string self = Environment.ProcessPath ?? throw new InvalidOperationException("no process path");
        var start = new ProcessStartInfo(self) { RedirectStandardOutput = true, UseShellExecute = false };
        // Started through the runtime's host, the program is its first argument.
        if (Path.GetFileNameWithoutExtension(self).Equals("dotnet", StringComparison.OrdinalIgnoreCase))
            start.ArgumentList.Add(typeof(MapBuildBench).Assembly.Location);
        start.ArgumentList.Add("map-build");
        start.Environment[OneMapVariable] = map;
        // The game starts with a small generation-0 budget (its launch profile sets it): a map build makes many
        // short-lived arrays, and with the runtime's default budget one collection could take 20-40 ms and land on a
        // frame the build had already filled. Measured the way the game runs.
        if (Environment.GetEnvironmentVariable(Gen0SizeVariable) == null) start.Environment[Gen0SizeVariable] = GameGen0Size;
        using var child = Process.Start(start) ?? throw new InvalidOperationException("could not start " + self);
        string? line;
        while ((line = child.StandardOutput.ReadLine()) != null)
            if (!line.StartsWith("==", StringComparison.Ordinal)) Console.WriteLine(line);
        child.WaitForExit();
        return child.ExitCode == 0;
    }

    static void Measure(string map)
    {
        using var host = new HeadlessHost(1f / 60f);
        using var store = PrefStore.InMemory();
        Prefs.Store = store;
        Input.Source = new ScriptedInput();
        VehicleTemplates.Register();
        MapScenes.Register();
        if (map.EndsWith(StoredVehicle, StringComparison.Ordinal))
        {
            map = map[..^StoredVehicle.Length];
            // A record as the garage writes it for a truck just bought: its name, the rest the template's own.
            const string id = "Vehicle_BENCH";
            DataStore.SetString(id, XmlSerialization.SerializeData(new VehicleData { VehicleName = VehicleTemplates.TestTruck }));
            DataStore.SetString(Utility.VehiclesListKey, XmlSerialization.SerializeData(new SavedVehiclesList { VehicleIDs = [id] }));
            GameState.CurrentVehicleID = id;
        }
        string label = map + (LevelBuilder.HasStoredVehicle() ? " (owned vehicle)" : "");
        LevelBuilder builder;
        if (map is not (WorkCaps or HugeScatterUnder or HugeScatterOver))
        {
            host.LoadScene(map);
            host.Step();
            builder = Backtrail.Platform.Object.FindObjectsOfType<LevelBuilder>(false).Single();
        }
        else
        {
            // The capped description is read into the editor's scene and played there, as a play test does.
            host.LoadScene(MapScenes.LevelEditor);
            host.Step();
            builder = Backtrail.Platform.Object.FindObjectsOfType<LevelBuilder>(false).Single();
            host.StepUntil(() => builder.IsBuilt, 5000);
            builder.playingScene = true;
            builder.editScene = false;
            if (map == HugeScatterOver)
            {
                // Refused before its build starts: nothing to measure but that.
                var refusing = Stopwatch.StartNew();
                bool taken = builder.OnLevelDownloaded(WorkCapMap.HugeScatter().Write());
                Console.WriteLine($"{label}: {(taken ? "TAKEN" : "refused")} in {refusing.Elapsed.TotalMilliseconds:0.0} ms (\"{builder.Status}\")");
                return;
            }
            var description = map == WorkCaps ? WorkCapMap.Description() : LargestHugeScatterUnderCap();
            if (!builder.OnLevelDownloaded(description.Write())) throw new InvalidOperationException("the " + map + " description was refused");
        }
        var total = Stopwatch.StartNew();
        var frame = new Stopwatch();
        double longestBuild = 0;
        string longestBuildAt = "";
        int frames = 0, overTarget = 0;
        while (!builder.IsBuilt && !builder.Failed && frames < 20000)
        {
            string status = builder.Status;
            frame.Restart();
            host.Step();
            double ms = frame.Elapsed.TotalMilliseconds;
            if (ms > longestBuild) (longestBuild, longestBuildAt) = (ms, status);
            if (ms > TargetMs) overTarget++;
            frames++;
        }
        double buildSeconds = total.Elapsed.TotalSeconds;

        // The spawn: from the build's end until the vehicle is there, then its first frames of driving.
        var loader = VehicleLoader.Instance;
        double longestSpawn = 0;
        int spawnFrames = 0, driven = 0;
        while (builder.IsBuilt && loader != null && driven < FramesAfterSpawn && spawnFrames < 600)
        {
            frame.Restart();
            host.Step();
            longestSpawn = Math.Max(longestSpawn, frame.Elapsed.TotalMilliseconds);
            spawnFrames++;
            if (loader.playerVehicle.IsAlive()) driven++;
        }
        bool spawned = loader != null && loader.playerVehicle.IsAlive();
        Console.WriteLine($"{label}: {(builder.IsBuilt ? "built" : "FAILED")} in {buildSeconds:0.00} s over {frames} frames, longest build frame "
            + $"{longestBuild:0.0} ms (at \"{longestBuildAt}\", {overTarget} over {TargetMs} ms); {(spawned ? "spawned" : "NO VEHICLE")} over {spawnFrames - driven} frames, "
            + $"longest spawn frame {longestSpawn:0.0} ms (with its first {FramesAfterSpawn} frames of driving)");
    }

    /// <summary>As many huge scatter stamps as the build's work cap allows.</summary>
    static MapDescription LargestHugeScatterUnderCap()
    {
        var families = LevelEditorTools.editorResources!.extraObjectsDictionary;
        int side = Terrain.ActiveTerrain?.Data?.HeightmapResolution ?? MapBuildWork.DefaultGridSide;
        MapDescription Read(int n) => MapDescription.TryRead(WorkCapMap.HugeScatter(n).Write(), out var m, out _) ? m! : throw new InvalidOperationException("unreadable");
        int fit = 1;
        while (fit < MapDescription.MaxStamps && !MapBuildWork.Of(Read(fit + 1), families, side).TooMuch) fit++;
        return WorkCapMap.HugeScatter(fit);
    }
}
