using System.Diagnostics;
using Backtrail.Game;
using Backtrail.Platform;
using Backtrail.Platform.RenderingInternal;

namespace Backtrail.Bench;

/// <summary>
/// Frame times of a big map at every quality level at 1280 x 720: the largest built-in map as the game builds it
/// (see <see cref="MapFrameScene.LargestMap"/>), a camera flown along a fixed loop over its middle, five trucks,
/// its trees, scatter, props and water, and rain. Beside each level a floor line: the same frames' triangles (the
/// sun's depth map's among them) drawn with one minimal lit shader and nothing else, so the engine's overhead reads
/// as a ratio. BACKTRAIL_BENCH_FRAME_MAP names another map scene to measure, or "standin" for the stand-in map
/// built here before the built-in maps existed (its figures compare with the older ones).
/// Needs a display (says so and stops without one).
/// </summary>
public sealed class MapFrameBench : IBenchmark
{
    public string Name => "map-frame";

    // Not BACKTRAIL_BENCH_MAP: the map-build benchmark reads that one, and both run when every benchmark does.
    const string MapVariable = "BACKTRAIL_BENCH_FRAME_MAP", StandIn = "standin";

    const int WarmFrames = 30;
    // BACKTRAIL_BENCH_BREAKDOWN prints each level's triangles by mesh and the main thread's time by pass.
    static readonly bool Breakdown = Environment.GetEnvironmentVariable("BACKTRAIL_BENCH_BREAKDOWN") != null;
    static readonly int Frames = int.TryParse(Environment.GetEnvironmentVariable("BACKTRAIL_BENCH_FRAMES"), out int f) && f > 0 ? f : 240;

    public void Run()
    {
        string map = Environment.GetEnvironmentVariable(MapVariable) is { Length: > 0 } asked ? asked : MapFrameScene.LargestMap;
        if (map != StandIn && !MapFrameScene.Maps.Contains(map))
        {
            Console.WriteLine($"no map \"{map}\" to measure; known: {StandIn}, {string.Join(", ", MapFrameScene.Maps)}");
            return;
        }
        // Outlives the host: whatever the scene's objects store as they go is written to it.
        using var store = PrefStore.InMemory();
        var host = WindowedHost.TryOpen(new HostOptions { Width = 1280, Height = 720, Hidden = true, Audio = false, Title = "bench" }, out var error);
        if (host == null)
        {
            Console.WriteLine("skipped: " + error);
            return;
        }
        using (host)
        {
            // The build and the game log much; what went wrong still shows.
            bool toConsole = Log.ToConsole;
            Log.ToConsole = false;
            Action<LogEntry> shout = e => { if (e.Level != LogLevel.Info) Console.WriteLine($"[{e.Level}] {e.Message}"); };
            Log.Written += shout;
            try { RunLevels(host, map, store); }
            // A map that does not build or spawn says why and ends this benchmark, not the others after it.
            catch (InvalidOperationException e) { Console.WriteLine("failed: " + e.Message); }
            finally { Log.Written -= shout; Log.ToConsole = toConsole; }
        }
    }

    static void RunLevels(WindowedHost host, string map, PrefStore store)
    {
        // The game's settings (post effects on, no stored vehicle) without reading or writing the player's own.
        Prefs.Store = store;
        Input.Source = new ScriptedInput();
        var script = map == StandIn ? MapStandIn.Build() : MapFrameScene.Load(host, map);
        var quality = new QualitySwitch();
        string? shots = Environment.GetEnvironmentVariable("BACKTRAIL_BENCH_SHOTS");
        // BACKTRAIL_BENCH_LEVELS=2,3 measures only those levels.
        var only = Environment.GetEnvironmentVariable("BACKTRAIL_BENCH_LEVELS")?.Split(',').Select(int.Parse).ToHashSet();
        // One unmeasured pass along the path at the top level first: the ground's detail meshes and the
        // merged meshes of near trees are made the first time the camera needs each and kept, so without it
        // the first level measured pays for everyone's (steady play has long since made them).
        quality.Apply(Quality.Names.Count - 1);
        for (int f = 0; f < WarmFrames + Frames; f++) { script.Place(f); host.Step(null, 1f / 60f); }
        for (int level = 0; level < Quality.Names.Count; level++)
        {
            if (only != null && !only.Contains(level)) continue;
            quality.Apply(level);
            // One unmeasured lap at the level itself too: the ground's detail meshes at this level's detail and the
            // programs of this level's features are made the first time each is needed, once (a game loaded at the
            // level builds its programs under the loading cover), and would otherwise land in the measured frames.
            for (int f = 0; f < Frames; f++) { script.Place(f); host.Step(null, 1f / 60f); }
            if (Environment.GetEnvironmentVariable("BACKTRAIL_BENCH_DRIVE") is { Length: > 0 } drive)
            {
                Drive(host, script, Path.Combine(drive, $"level-{level}"));
                continue;
            }
            var (engine, bytes, cpu, draws, tris) = Measure(host, script, floor: false, shots != null ? Path.Combine(shots, $"map-frame-{level}.png") : null);
            var (floor, floorBytes, floorCpu, floorDraws, floorTris) = Measure(host, script, floor: true, null);
            // The processor time of every thread (the software renderer's included) is the frame's work,
            // which other loads on a shared machine change less than its wall time.
            Console.WriteLine($"quality {level} ({Quality.Names[level]}): {engine.Summary()}; {bytes} B allocated a frame (game and display); {cpu:F1} ms processor time a frame; {draws} draws, {tris} triangles a frame");
            Console.WriteLine($"  floor {level}: {floor.Summary()}; engine/floor p50 {engine.Percentile(0.5) / Math.Max(0.01, floor.Percentile(0.5)):F2}; {floorBytes} B allocated a frame; {floorCpu:F1} ms processor time a frame, engine/floor {cpu / Math.Max(0.01, floorCpu):F2}; {floorDraws} draws, {floorTris} triangles a frame");
        }
    }

    /// <summary>
    /// BACKTRAIL_BENCH_DRIVE=DIR: instead of timing, four seconds along the loop at driving speed, every fifth
    /// frame written to DIR/level-N/frame-NNN.png, to look through for popping and cracks.
    /// </summary>
    static void Drive(WindowedHost host, CameraLoop s, string dir)
    {
        Directory.CreateDirectory(dir);
        for (int f = 0; f < WarmFrames; f++) { s.Place(f - WarmFrames, CameraLoop.DriveSpeed); host.Step(null, 1f / 60f); }
        for (int f = 0; f < 240; f++)
        {
            s.Place(f, CameraLoop.DriveSpeed);
            host.Step(f % 5 == 0 ? Path.Combine(dir, $"frame-{f:D3}.png") : null, 1f / 60f);
        }
        Console.WriteLine($"quality {Quality.Level}: 48 frames of a drive in {dir}");
    }

    /// <summary>
    /// What the game's graphics settings give each level, through the game's own code: the post effects, the
    /// terrain's detail and material, the fog and the view distance. Going down to "Medium" swaps the terrains'
    /// material for the plain one and drops their normal maps for good, as it would in a scene loaded at that level;
    /// each level here starts from the terrains as the scene made them, as if the map had been loaded at it.
    /// </summary>
    sealed class QualitySwitch
    {
        readonly GraphicsManager _settings;
        readonly List<(Terrain Terrain, Material? Material, TerrainLayer[] Layers, Texture2D?[] NormalMaps)> _made = [];

        public QualitySwitch()
        {
            var go = new GameObject("Graphics");
            _settings = go.AddComponent<GraphicsManager>();
            // Not started: its start would read the stored level; each level is set here instead.
            _settings.Enabled = false;
            foreach (var t in Terrain.ActiveTerrains)
            {
                var layers = t.Data?.TerrainLayers ?? [];
                _made.Add((t, t.MaterialTemplate, layers, layers.Select(l => l.NormalMap).ToArray()));
            }
        }

        public void Apply(int level)
        {
            foreach (var (t, material, layers, normals) in _made)
            {
                if (!t.IsAlive()) continue;
                t.MaterialTemplate = material;
                if (t.Data == null) continue;
                for (int i = 0; i < layers.Length; i++) layers[i].NormalMap = normals[i];
                t.Data.TerrainLayers = layers;
            }
            Quality.Level = level;
            _settings.UpdateQualitySettings();
        }
    }

    static (FrameStats Stats, long BytesPerFrame, double CpuMs, long Draws, long Triangles) Measure(WindowedHost host, CameraLoop s, bool floor, string? shot)
    {
        Pipeline.FloorMode = floor;
        try
        {
            var stats = new FrameStats { WarmUpSeconds = 0 };
            long allocated = 0;
            int shapeRebuilds = 0;
            var cpu = TimeSpan.Zero;
            var process = Process.GetCurrentProcess();
            for (int f = 0; f < WarmFrames + Frames; f++)
            {
                s.Place(f);
                if (f == WarmFrames)
                {
                    process.Refresh(); cpu = process.TotalProcessorTime; AllocationTypes.Counting = !floor; DrawCounters.Clear();
                    if (Breakdown && !floor) { Pipeline.Breakdown = new(); Pipeline.PassTimes = new double[7]; RigidBatches.Rebuilds = 0; shapeRebuilds = PhysicsWorld().ShapeRebuilds; }
                }
                long t0 = Stopwatch.GetTimestamp(), a0 = GC.GetAllocatedBytesForCurrentThread();
                host.Step(null, 1f / 60f);
                if (f < WarmFrames) continue;
                stats.Add(Stopwatch.GetElapsedTime(t0).TotalMilliseconds);
                allocated += GC.GetAllocatedBytesForCurrentThread() - a0;
            }
            // The picture is taken on one more frame, outside the figures: saving it takes a while.
            AllocationTypes.Counting = false;
            process.Refresh();
            double cpuMs = (process.TotalProcessorTime - cpu).TotalMilliseconds / Frames;
            long draws = DrawCounters.Draws / Frames, triangles = DrawCounters.Triangles / Frames;
            if (Pipeline.Breakdown != null)
            {
                foreach (var (name, (d, t)) in Pipeline.Breakdown.OrderByDescending(kv => kv.Value.Triangles).Take(14))
                    Console.WriteLine($"    {name}: {d / (double)Frames:F1} draws, {t / Frames} triangles a frame");
                Console.WriteLine("    main thread ms a frame, collect/shadows/opaque/sky+transparent/post (of the draws: set-up/draw calls): " + string.Join(" / ", Pipeline.PassTimes!.Select(v => (v / Frames).ToString("F2"))));
                Console.WriteLine($"    merged meshes of moving bodies rebuilt: {RigidBatches.Rebuilds} in {Frames} frames");
                Console.WriteLine($"    moving bodies' physics shapes rebuilt: {PhysicsWorld().ShapeRebuilds - shapeRebuilds} in {Frames} frames");
                Pipeline.Breakdown = null; Pipeline.PassTimes = null;
            }
            if (shot != null) host.Step(shot, 1f / 60f);
            return (stats, allocated / Frames, cpuMs, draws, triangles);
        }
        finally { Pipeline.FloorMode = false; }
    }

    static Backtrail.Platform.PhysicsInternal.PhysicsWorld PhysicsWorld() => Engine.Current.Module<Backtrail.Platform.PhysicsInternal.PhysicsWorld>();
}
