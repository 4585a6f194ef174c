using System.Diagnostics;
using System.Globalization;
using Backtrail.Game;
using Backtrail.Platform;
using Backtrail.Platform.RenderingInternal;

namespace Backtrail.Bench;

/// <summary>
/// Frame times of a drive at every quality level at 1280 x 720, as a player meets them: the game's own map scene
/// (the pine hills unless BACKTRAIL_BENCH_FRAME_MAP names another) loaded at the level, built behind its loading
/// window, the player's vehicle spawned by the game, then 1,200 frames (BACKTRAIL_BENCH_FRAMES) of a fixed script
/// driving it at full throttle into the first mud hole, down into the lowest water, through a route's first
/// checkpoints and past four parked trucks (a leg not done in 20 s, or stuck for 3 s, is left by the game's own
/// respawn onto the next target). Per level: p50/p99/max, frames over 33 and 50 ms, bytes allocated a frame, the
/// main thread's JIT, the programs first built in play, and for every frame over 33 ms what it was spent on.
/// BACKTRAIL_BENCH_LEVELS=2,3 measures only those levels. Every level also prints the draws and triangles a frame
/// (which the machine's load does not move) and the processor time a frame of every thread. BACKTRAIL_BENCH_FIXED_STEP
/// steps every frame by 1/60 s whatever it took, so that the drive takes the same way however busy the machine is
/// (for comparing counts, or with BACKTRAIL_BENCH_SKIP=kind,... the cost of leaving a kind of draw out: terrain,
/// trees-near, trees-far, scatter, props, water, vehicles, particles, other, and shadows for the sun's depth map).
/// BACKTRAIL_BENCH_BREAKDOWN prints the draws and triangles a frame by kind and the biggest meshes.
/// BACKTRAIL_BENCH_PROBE=N stops the drive every N frames and draws that frame again and again as it stands, whole
/// and with each kind left out in turn (interleaved, the median of each), so that what each kind costs the frame
/// reads without the drive's own variation ("program-first": the opaque draws sorted by program before distance,
/// as they were once); the frame after a probe is stepped by 1/60 s.
/// BACKTRAIL_BENCH_SHOTS=DIR saves, before the drive, the driver's view, a view from above and a view across the
/// thickest woods to DIR/drive-LEVEL-*.png (and a picture at each probe).
/// Needs a display (says so and stops without one).
/// </summary>
public sealed class DriveFrameBench : IBenchmark
{
    public string Name => "drive-frame";

    const string MapVariable = "BACKTRAIL_BENCH_FRAME_MAP";
    static readonly int Frames = int.TryParse(Environment.GetEnvironmentVariable("BACKTRAIL_BENCH_FRAMES"), out int f) && f > 0 ? f : 1200;
    const int MaxBuildFrames = 20000, MaxSpawnFrames = 2000;
    /// <summary>Slow frames listed one by one per level; the rest are counted.</summary>
    const int SlowFramesListed = 40;
    static readonly bool FixedStep = Environment.GetEnvironmentVariable("BACKTRAIL_BENCH_FIXED_STEP") is { Length: > 0 };
    static readonly bool Breakdown = Environment.GetEnvironmentVariable("BACKTRAIL_BENCH_BREAKDOWN") is { Length: > 0 };
    static readonly HashSet<string>? Skipped = Environment.GetEnvironmentVariable("BACKTRAIL_BENCH_SKIP") is { Length: > 0 } skip
        ? skip.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries).ToHashSet(StringComparer.Ordinal) : null;

    static readonly string? ShotsDir = Environment.GetEnvironmentVariable("BACKTRAIL_BENCH_SHOTS") is { Length: > 0 } sd ? sd : null;
    static readonly int ProbeEvery = int.TryParse(Environment.GetEnvironmentVariable("BACKTRAIL_BENCH_PROBE"), out int pe) && pe > 0 ? pe : 0;
    const int ProbeRounds = 7;
    static readonly string[] ProbeKinds = ["terrain", "trees-near", "trees-far", "scatter", "props", "water", "vehicles", "particles", "other", "shadows", "program-first"];

    /// <summary>The frame as it stands drawn whole, then with each of <see cref="ProbeKinds"/> left out, then with all: median ms each.</summary>
    static double[] Probe(WindowedHost host)
    {
        int configs = ProbeKinds.Length + 2;
        var ms = new double[configs][];
        for (int c = 0; c < configs; c++) ms[c] = new double[ProbeRounds];
        host.Redraw();
        var split = new double[configs][];
        for (int c = 0; c < configs; c++) split[c] = new double[3 + 7];
        for (int r = 0; r < ProbeRounds; r++)
            for (int c = 0; c < configs; c++)
            {
                string? kind = c == 0 || c == configs - 1 ? null : ProbeKinds[c - 1];
                // Not a kind: the opaque draws in the order they had before the bands went first.
                Pipeline.BandsFirst = kind != "program-first";
                Pipeline.Skip = c == 0 || kind == "program-first" ? null
                    : c == configs - 1 ? static (_, _) => true
                    : kind == "shadows" ? static (_, shadow) => shadow
                    : (item, shadow) => !shadow && KindOf(item) == kind || shadow && KindOf(item) == kind;
                var passes = new double[7];
                Pipeline.PassTimes = passes;
                long t0 = Stopwatch.GetTimestamp();
                var (world, overlay, swap) = host.Redraw();
                ms[c][r] = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
                Pipeline.PassTimes = null;
                split[c][0] += world / ProbeRounds; split[c][1] += overlay / ProbeRounds; split[c][2] += swap / ProbeRounds;
                for (int k = 0; k < 7; k++) split[c][3 + k] += passes[k] / ProbeRounds;
            }
        Pipeline.Skip = null;
        Pipeline.BandsFirst = true;
        // After the medians: the mean split of the whole frame's and of the bare frame's drawing (world, overlay, swap, then the world's passes).
        return ms.Select(v => v.OrderBy(x => x).ElementAt(v.Length / 2)).Concat(split[0]).Concat(split[configs - 1]).ToArray();
    }

    static void ReportProbes(List<double[]> probes)
    {
        if (probes.Count == 0) return;
        var inv = CultureInfo.InvariantCulture;
        string Line(IEnumerable<double[]> set)
        {
            var list = set.ToList();
            double whole = list.Average(p => p[0]);
            var parts = ProbeKinds.Select((k, i) => string.Format(inv, "{0} {1:F1}", k, list.Average(p => p[0] - p[i + 1])));
            int configs = ProbeKinds.Length + 2;
            string Split(int at) => string.Join("/", Enumerable.Range(at, 10).Select(k => list.Average(p => p[k]).ToString("F1", inv)));
            return string.Format(inv, "whole {0:F1} ms; saved by leaving out: {1}; everything left out: {2:F1} ms; world/overlay/swap and collect/shadows/opaque/sky+transparent/post/set-up/draw calls, whole {3}, bare {4}",
                whole, string.Join(", ", parts), list.Average(p => p[configs - 1]), Split(configs), Split(configs + 10));
        }
        Console.WriteLine($"  probes ({probes.Count} frames, redrawn {ProbeRounds} times each): " + Line(probes));
        var slow = probes.OrderByDescending(p => p[0]).Take(Math.Max(1, probes.Count / 4)).ToList();
        Console.WriteLine($"  the slowest quarter of the probes: " + Line(slow));
    }

    /// <summary>What kind of thing a draw is, by its mesh and material (the names the engine and the game give them).</summary>
    internal static string KindOf(in DrawItem item)
    {
        string mesh = item.Mesh.Name ?? "", mat = item.Material.Name ?? "", shader = item.Material.Shader.Name ?? "";
        if (shader.StartsWith("hidden/terrain", StringComparison.Ordinal) || mesh.StartsWith("Terrain", StringComparison.Ordinal)) return "terrain";
        if (mat == "Tree impostors") return "trees-far";
        if (mesh == "Near trees" || mesh.EndsWith(" trunk", StringComparison.Ordinal) || mesh.EndsWith(" crown", StringComparison.Ordinal)) return "trees-near";
        if (mesh.StartsWith("Combined Mesh (root: ExtraObjects", StringComparison.Ordinal)) return "scatter";
        if (mesh.StartsWith("Combined Mesh (root: PropsParent", StringComparison.Ordinal)) return "props";
        if (shader.Contains("Water", StringComparison.OrdinalIgnoreCase) || mesh.Contains("Water", StringComparison.OrdinalIgnoreCase)) return "water";
        if (mesh is "particles" or "trail" or "line" or "sprite") return "particles";
        if (mesh.StartsWith("Merged parts of", StringComparison.Ordinal) || shader.StartsWith("Brunvel", StringComparison.Ordinal)) return "vehicles";
        return "other";
    }

    /// <summary>Draws and triangles by kind (and by mesh), main picture and depth map apart.</summary>
    sealed class KindCounts
    {
        public readonly Dictionary<string, (long Draws, long Triangles)> Main = new(StringComparer.Ordinal), Shadow = new(StringComparer.Ordinal);
        public readonly Dictionary<(string Kind, string Mesh, string Shader, bool Shadow), (long Draws, long Triangles)> Meshes = [];

        public void Add(in DrawItem item, bool shadow, long draws, long triangles)
        {
            var kind = KindOf(item);
            var into = shadow ? Shadow : Main;
            into.TryGetValue(kind, out var was);
            into[kind] = (was.Draws + draws, was.Triangles + triangles);
            var key = (kind, item.Mesh.Name ?? "", item.Material.Shader.Name ?? "", shadow);
            Meshes.TryGetValue(key, out was);
            Meshes[key] = (was.Draws + draws, was.Triangles + triangles);
        }
    }

    public void Run()
    {
        string map = Environment.GetEnvironmentVariable(MapVariable) is { Length: > 0 } asked ? asked : BuiltInMaps.Map1;
        if (!MapFrameScene.Maps.Contains(map))
        {
            Console.WriteLine($"no map \"{map}\" to drive; known: {string.Join(", ", MapFrameScene.Maps)}");
            return;
        }
        var host = WindowedHost.TryOpen(new HostOptions { Width = 1280, Height = 720, Hidden = true, Audio = false, Title = "bench" }, out var error);
        if (host == null)
        {
            Console.WriteLine("skipped: " + error);
            return;
        }
        var only = Environment.GetEnvironmentVariable("BACKTRAIL_BENCH_LEVELS")?.Split(',').Select(int.Parse).ToHashSet();
        using (host)
        {
            bool toConsole = Log.ToConsole;
            Log.ToConsole = false;
            Action<LogEntry> shout = e => { if (e.Level != LogLevel.Info) Console.WriteLine($"[{e.Level}] {e.Message}"); };
            Log.Written += shout;
            try
            {
                for (int level = 0; level < Quality.Names.Count; level++)
                {
                    if (only != null && !only.Contains(level)) continue;
                    host.ResetWorld();
                    using var store = PrefStore.InMemory();
                    try { DriveLevel(host, map, level, store); }
                    catch (InvalidOperationException e) { Console.WriteLine($"quality {level}: failed: " + e.Message); }
                }
            }
            finally
            {
                Log.Written -= shout;
                Log.ToConsole = toConsole;
            }
        }
    }

    /// <summary>What one frame cost, by what the frame loop and the surface service measured.</summary>
    readonly record struct Frame(int Index, double Ms, double[] Phases, double SurfaceMs, int Steps, long Bytes, double JitMs, int Gen0, int Gen1, int Gen2, double PauseMs, int Programs);

    static void DriveLevel(WindowedHost host, string map, int level, PrefStore store)
    {
        Prefs.Store = store;
        var script = new DriveScript();
        Input.Source = script;
        VehicleTemplates.Register();
        MapScenes.Register();
        FirstRunSave.WriteIfNoSave();
        DataStore.SetInt("GraphicsLevel", level);
        GameState.Populate(FirstRunSave.StarterVehicles[0], map, GameMode.SinglePlayer, GameType.FreeRoam, "");
        var clock = Stopwatch.StartNew();
        host.Engine.Scenes.LoadNow(map);
        host.Step();
        var builder = Platform.Object.FindObjectsOfType<LevelBuilder>(false).SingleOrDefault()
            ?? throw new InvalidOperationException(map + " has no map builder");
        for (int k = 0; k < MaxBuildFrames && !builder.IsBuilt && !builder.Failed; k++) host.Step();
        if (!builder.IsBuilt) throw new InvalidOperationException(map + " was not built: " + builder.Status);
        var loader = VehicleLoader.Instance ?? throw new InvalidOperationException(map + " has no vehicle loader");
        int loadingFrames = 0;
        for (; loadingFrames < MaxSpawnFrames && (!loader.playerCarController.IsAlive() || LoadingCover.Shown); loadingFrames++) host.Step();
        var car = loader.playerCarController ?? throw new InvalidOperationException(map + ": the player's vehicle did not spawn");
        var terrain = SurfaceManager.Instance?.BaseTerrain ?? Terrain.ActiveTerrain ?? throw new InvalidOperationException(map + " has no terrain");
        double loadSeconds = clock.Elapsed.TotalSeconds;

        var targets = Targets(builder, terrain, car.Transform.Position);
        ParkTrucks(terrain, car.Transform.Position, targets);
        script.Begin(car, loader, terrain, targets);
        if (ShotsDir != null) Shots(host, level, car, terrain);

        var frames = new List<Frame>(Frames);
        var phases = new double[8];
        var surface = new double[1];
        FrameLoop.PhaseTimes = phases;
        SurfaceManager.WorkTimes = surface;
        int programsInPlay = RenderWarmUp.ProgramsFirstDrawnInPlay;
        var counts = Breakdown ? new KindCounts() : null;
        if (counts != null) { Pipeline.Observer = counts.Add; Pipeline.PassTimes = new double[7]; }
        if (Skipped != null) Pipeline.Skip = (in_, shadow) => shadow ? Skipped.Contains("shadows") : Skipped.Contains(KindOf(in_));
        var process = Process.GetCurrentProcess();
        process.Refresh();
        var cpu0 = process.TotalProcessorTime;
        var drawsPerFrame = new List<(long Draws, long Triangles)>(Frames);
        var probes = new List<double[]>();
        bool probed = false;
        AllocationTypes.Counting = true;
        try
        {
            for (int i = 0; i < Frames; i++)
            {
                script.Steer(host.Engine);
                var before = (double[])phases.Clone();
                double s0 = surface[0];
                long a0 = GC.GetAllocatedBytesForCurrentThread();
                double jit0 = System.Runtime.JitInfo.GetCompilationTime(currentThread: true).TotalMilliseconds;
                var pause0 = GC.GetTotalPauseDuration();
                int g0 = GC.CollectionCount(0), g1 = GC.CollectionCount(1), g2 = GC.CollectionCount(2), p0 = RenderWarmUp.ProgramsFirstDrawn;
                DrawCounters.Clear();
                long t0 = Stopwatch.GetTimestamp();
                if (FixedStep || probed) host.Step(null, 1f / 60f); else host.Step();
                probed = false;
                double ms = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
                drawsPerFrame.Add((DrawCounters.Draws, DrawCounters.Triangles));
                var spent = new double[8];
                for (int k = 0; k < 8; k++) spent[k] = phases[k] - before[k];
                frames.Add(new Frame(i, ms, spent, surface[0] - s0, Time.FixedStepsThisFrame, GC.GetAllocatedBytesForCurrentThread() - a0,
                    System.Runtime.JitInfo.GetCompilationTime(currentThread: true).TotalMilliseconds - jit0,
                    GC.CollectionCount(0) - g0, GC.CollectionCount(1) - g1, GC.CollectionCount(2) - g2,
                    (GC.GetTotalPauseDuration() - pause0).TotalMilliseconds, RenderWarmUp.ProgramsFirstDrawn - p0));
                if (ProbeEvery > 0 && i % ProbeEvery == ProbeEvery / 2)
                {
                    var observer = Pipeline.Observer;
                    var passTimes = Pipeline.PassTimes;
                    Pipeline.Observer = null;
                    probes.Add(Probe(host));
                    if (ShotsDir != null) host.Step(Path.Combine(ShotsDir, $"drive-{level}-probe-{i:D4}.png"), 1f / 60f);
                    Pipeline.Observer = observer;
                    Pipeline.PassTimes = passTimes;
                    // One frame not measured: the first after the redraws draws more than the drive would.
                    script.Steer(host.Engine);
                    host.Step(null, 1f / 60f);
                    probed = true;
                }
            }
        }
        finally
        {
            AllocationTypes.Counting = false;
            FrameLoop.PhaseTimes = null;
            SurfaceManager.WorkTimes = null;
            Pipeline.Observer = null;
            Pipeline.Skip = null;
        }
        process.Refresh();
        double cpuMs = (process.TotalProcessorTime - cpu0).TotalMilliseconds / Math.Max(1, frames.Count);
        Report(level, map, frames, loadSeconds, loadingFrames, RenderWarmUp.ProgramsFirstDrawnInPlay - programsInPlay, script);
        ReportCounts(frames, drawsPerFrame, cpuMs, counts);
        ReportProbes(probes);
    }

    static void ReportCounts(List<Frame> frames, List<(long Draws, long Triangles)> perFrame, double cpuMs, KindCounts? counts)
    {
        int n = Math.Max(1, perFrame.Count);
        static long P(IEnumerable<long> values, double q)
        {
            var sorted = values.OrderBy(v => v).ToList();
            return sorted.Count == 0 ? 0 : sorted[Math.Min(sorted.Count - 1, (int)(q * sorted.Count))];
        }
        var inv = CultureInfo.InvariantCulture;
        var drawing = frames.Select(f => f.Phases[5]).OrderBy(v => v).ToList();
        double overlay = frames.Average(f => f.Phases[7]);
        Console.WriteLine(string.Format(inv, "  counts: draws a frame mean {0:F0}, p99 {1}, max {2}; triangles a frame mean {3:F0}, p99 {4}, max {5}; processor time {6:F1} ms a frame (all threads); drawing phase mean {7:F1}, p50 {8:F1}, p99 {9:F1} ms (of it the overlay {11:F1}){10}",
            perFrame.Average(f => (double)f.Draws), P(perFrame.Select(f => f.Draws), 0.99), perFrame.Max(f => f.Draws),
            perFrame.Average(f => (double)f.Triangles), P(perFrame.Select(f => f.Triangles), 0.99), perFrame.Max(f => f.Triangles), cpuMs,
            drawing.Average(), drawing[drawing.Count / 2], drawing[Math.Min(drawing.Count - 1, (int)(drawing.Count * 0.99))],
            FixedStep ? "; fixed 1/60 s steps" : "", overlay) + (Skipped != null ? "; left out: " + string.Join(",", Skipped) : ""));
        if (counts == null) return;
        foreach (var (label, dict) in new[] { ("picture", counts.Main), ("depth map", counts.Shadow) })
            Console.WriteLine("  " + label + " by kind, draws/triangles a frame: " + string.Join(", ",
                dict.OrderByDescending(kv => kv.Value.Triangles).Select(kv => string.Format(inv, "{0} {1:F1}/{2:F0}", kv.Key, kv.Value.Draws / (double)n, kv.Value.Triangles / (double)n))));
        foreach (var ((kind, mesh, shader, shadow), (d, t)) in counts.Meshes.OrderByDescending(kv => kv.Value.Triangles).Take(30))
            Console.WriteLine(string.Format(inv, "    {0}{1} / {2} [{3}]: {4:F1} draws, {5:F0} triangles a frame", shadow ? "depth: " : "", mesh, shader, kind, d / (double)n, t / (double)n));
        if (Pipeline.PassTimes is { } pt)
            Console.WriteLine("  main thread ms a frame, collect/shadows/opaque/sky+transparent/post (of the draws: set-up/draw calls): " + string.Join(" / ", pt.Select(v => (v / n).ToString("F2", inv))));
        Pipeline.PassTimes = null;
    }

    static void Report(int level, string map, List<Frame> frames, double loadSeconds, int coverFrames, int programsInPlay, DriveScript script)
    {
        var stats = new FrameStats(frames.Count) { WarmUpSeconds = 0 };
        foreach (var fr in frames) stats.Add(fr.Ms);
        long bytes = frames.Sum(fr => fr.Bytes) / Math.Max(1, frames.Count);
        double jit = frames.Sum(fr => fr.JitMs);
        int gen0 = frames.Sum(fr => fr.Gen0), gen1 = frames.Sum(fr => fr.Gen1), gen2 = frames.Sum(fr => fr.Gen2);
        var inv = CultureInfo.InvariantCulture;
        Console.WriteLine(string.Format(inv,
            "quality {0} ({1}), {2}: {3}; {4} B allocated a frame; main-thread JIT {5:F1} ms; programs first built in play {6}; collections {7}/{8}/{9} (gen 0/1/2); "
            + "built and spawned in {10:F1} s ({11} frames under the spawn's cover after the build); targets reached {12} ({13} targets, driven round in order), respawns {14}",
            level, Quality.Names[level], map, stats.Summary(), bytes, jit, programsInPlay, gen0, gen1, gen2, loadSeconds, coverFrames,
            script.Reached, script.TargetCount, script.Respawns));
        Console.WriteLine(string.Format(inv, "  surfaces and ruts: mean {0:F2} ms, max {1:F1} ms, frames over 2 ms {2}; bytes a frame after the first second {3}",
            frames.Average(fr => fr.SurfaceMs), frames.Max(fr => fr.SurfaceMs), frames.Count(fr => fr.SurfaceMs > 2.0),
            frames.Skip(60).Sum(fr => fr.Bytes) / Math.Max(1, frames.Count - 60)));
        var slow = frames.Where(fr => fr.Ms > 33.0).ToList();
        foreach (var fr in slow.Take(SlowFramesListed))
        {
            var p = fr.Phases;
            double other = p[0] + p[3] + p[4] + p[6];
            Console.WriteLine(string.Format(inv,
                "  frame {0}: {1:F1} ms: update {2:F1} (surfaces and ruts {3:F1}), physics {4} steps {5:F1}, drawing {6:F1}, begin/routines/late/end {7:F1}, "
                + "collection {8}{9:F1} ms pause, JIT {10:F1} ms, programs built {11}, {12} B allocated",
                fr.Index, fr.Ms, p[2], fr.SurfaceMs, fr.Steps, p[1], p[5], other,
                fr.Gen2 > 0 ? "gen 2 " : fr.Gen1 > 0 ? "gen 1 " : fr.Gen0 > 0 ? "gen 0 " : "none ", fr.PauseMs, fr.JitMs, fr.Programs, fr.Bytes));
        }
        if (slow.Count > SlowFramesListed) Console.WriteLine($"  ... and {slow.Count - SlowFramesListed} more frames over 33 ms");
    }

    /// <summary>The driver's view as the game shows it, a view from above the vehicle and one across the thickest woods.</summary>
    static void Shots(WindowedHost host, int level, CarController car, Terrain terrain)
    {
        Directory.CreateDirectory(ShotsDir!);
        for (int f = 0; f < 30; f++) host.Step(null, 1f / 60f);
        host.Step(Path.Combine(ShotsDir!, $"drive-{level}-driver.png"), 1f / 60f);
        var cam = new GameObject("Shots camera").AddComponent<Camera>();
        cam.Depth = 50f;
        cam.FarClipPlane = Camera.Main?.FarClipPlane ?? 300f;
        var at = car.Transform.Position;
        var rot = Quat.Euler(32f, 30f, 0f);
        cam.Transform.Rotation = rot;
        cam.Transform.Position = at + new Vector3(0f, 22f, 0f) - Vector3.Transform(Vec3.Forward, rot) * 20f;
        host.Step(null, 1f / 60f);
        host.Step(Path.Combine(ShotsDir!, $"drive-{level}-above.png"), 1f / 60f);
        // The tree with the most others within 30 m, seen from 35 m off at eye height.
        var size = terrain.Data!.Size;
        var trees = terrain.Data.TreeInstances.Select(t => terrain.Transform.Position + t.Position * size).ToList();
        if (trees.Count > 0)
        {
            var centre = trees.OrderByDescending(p => trees.Count(q => Vector3.DistanceSquared(p, q) < 900f)).First();
            var from = centre + new Vector3(35f, 0f, 0f);
            from.Y = terrain.SampleHeight(from) + 1.8f;
            cam.Transform.Position = from;
            var look = centre + new Vector3(0f, 3f, 0f) - from;
            cam.Transform.Rotation = Quat.LookRotation(Vector3.Normalize(look), Vector3.UnitY);
            host.Step(null, 1f / 60f);
            host.Step(null, 1f / 60f);
            host.Step(Path.Combine(ShotsDir!, $"drive-{level}-woods.png"), 1f / 60f);
        }
        Platform.Object.Destroy(cam.GameObject);
        host.Step(null, 1f / 60f);
    }

    /// <summary>The drive's targets in order: the first mud hole, the lowest water, a route's first checkpoints.</summary>
    static List<Vector3> Targets(LevelBuilder builder, Terrain terrain, Vector3 start)
    {
        var targets = new List<Vector3>();
        if (builder.mudStamps.Count > 0) targets.Add(builder.mudStamps.OrderBy(m => Vec3.Distance(m.stampPosition, start)).First().stampPosition);
        var water = builder.waterPlane;
        if (water.IsAlive() && water!.GameObject.ActiveInHierarchy)
        {
            var low = Lowest(terrain);
            if (low.Y < water.Position.Y) targets.Add(low);
        }
        // The map's route events (placed by the scene) or the description's own routes, whichever has checkpoints.
        var route = Platform.Object.FindObjectsOfType<Route>(true).OrderBy(r => r.RouteName, StringComparer.Ordinal)
            .FirstOrDefault(r => r.CheckpointsHolder.IsAlive() && r.CheckpointsHolder!.ChildCount > 0);
        if (route != null)
            for (int i = 0; i < Math.Min(3, route.CheckpointsHolder!.ChildCount); i++) targets.Add(route.CheckpointsHolder.GetChild(i).Position);
        return targets;
    }

    static Vector3 Lowest(Terrain t)
    {
        var size = t.Data!.Size;
        var corner = t.Transform.Position;
        var best = Vector3.Zero;
        float low = float.MaxValue;
        for (float z = 20f; z < size.Z - 20f; z += 4f)
            for (float x = 20f; x < size.X - 20f; x += 4f)
            {
                var p = corner + new Vector3(x, 0f, z);
                float h = t.SampleHeight(p);
                if (h < low) { low = h; best = p with { Y = h }; }
            }
        return best;
    }

    /// <summary>Four trucks beside the way: two on the first leg, one each beside the next two targets.</summary>
    static void ParkTrucks(Terrain terrain, Vector3 start, List<Vector3> targets)
    {
        var first = targets.Count > 0 ? targets[0] : start + new Vector3(0f, 0f, 40f);
        var places = new List<Vector3> { Vector3.Lerp(start, first, 0.35f), Vector3.Lerp(start, first, 0.7f) };
        for (int i = 1; i < Math.Min(3, targets.Count); i++) places.Add(Vector3.Lerp(targets[i - 1], targets[i], 0.5f));
        while (places.Count < 4) places.Add(start + new Vector3(8f * places.Count, 0f, 6f));
        for (int i = 0; i < 4; i++)
        {
            var p = places[i] + new Vector3(5f, 0f, 0f);
            p.Y = terrain.SampleHeight(p) + 1.5f;
            var truck = DrivableTestVehicle.Build(p, Quaternion.Identity, new TestVehicleOptions(), "Truck " + (i + 1));
            TruckLook.Dress(truck);
        }
    }

    /// <summary>The fixed driver: full throttle, steering toward the next target; a leg not done in time is left by a respawn.</summary>
    sealed class DriveScript : IInputSource
    {
        const float ReachedMetres = 8f, LegSeconds = 20f, StuckSeconds = 3f;
        CarController? _car;
        VehicleLoader? _loader;
        Terrain? _terrain;
        List<Vector3> _targets = [];
        int _next;
        float _legTime, _stuckTime, _steer;
        public int Reached, Respawns;
        public int TargetCount => _targets.Count;

        public void Begin(CarController car, VehicleLoader loader, Terrain terrain, List<Vector3> targets)
        {
            (_car, _loader, _terrain, _targets) = (car, loader, terrain, targets);
            _next = 0;
        }

        public void Steer(Engine engine)
        {
            if (_car == null || !_car.IsAlive() || _targets.Count == 0) return;
            float dt = 1f / 60f;
            var target = _targets[_next % _targets.Count];
            var at = _car.Transform.Position;
            var to = new Vector2(target.X - at.X, target.Z - at.Z);
            _legTime += dt;
            bool stuck = (_car.GetComponent<Rigidbody>()?.Velocity.Length() ?? 0f) < 1f;
            _stuckTime = stuck ? _stuckTime + dt : 0f;
            if (to.Length() < ReachedMetres)
            {
                Reached++;
                NextLeg();
                return;
            }
            if (_legTime > LegSeconds || _stuckTime > StuckSeconds)
            {
                // Left by the game's respawn, onto a point a little short of the target.
                var point = new GameObject("Drive respawn point").Transform;
                var near = target - new Vector3(to.X, 0f, to.Y) / Math.Max(1f, to.Length()) * (ReachedMetres + 4f);
                near.Y = _terrain!.SampleHeight(near);
                point.Position = near;
                _loader!.SpawnPoints = [point];
                _car.RespawnCar();
                Respawns++;
                _legTime = _stuckTime = 0f;
                return;
            }
            var fwd = _car.Transform.Forward;
            var f2 = Vector2.Normalize(new Vector2(fwd.X, fwd.Z));
            var d2 = Vector2.Normalize(to);
            float angle = MathF.Atan2(f2.Y * d2.X - f2.X * d2.Y, Vector2.Dot(f2, d2)) * Mathf.Rad2Deg;
            _steer = Math.Clamp(angle / 35f, -1f, 1f);
        }

        void NextLeg()
        {
            _next++;
            _legTime = _stuckTime = 0f;
        }

        public void Read(InputFrame frame)
        {
            if (_car == null) return;
            frame.Keys.Add(KeyCode.W);
            frame.PadConnected = true;
            frame.PadAxes[(int)GamepadAxis.LeftX] = _steer;
        }
    }
}
