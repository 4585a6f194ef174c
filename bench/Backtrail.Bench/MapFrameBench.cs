using System.Diagnostics;
using Backtrail.Game;
using Backtrail.Platform;
using Backtrail.Platform.RenderingInternal;

namespace Backtrail.Bench;

/// <summary>
/// Frame times of a big map at every quality level at 1280 x 720: a camera flown along a fixed path over the
/// map, five trucks, trees, scatter, props, water and rain. Beside each level a floor line: the same frames'
/// triangles (the sun's depth map's among them) drawn with one minimal lit shader and nothing else, so the engine's
/// overhead reads as a ratio.
/// Needs a display (says so and stops without one).
/// </summary>
public sealed class MapFrameBench : IBenchmark
{
    public string Name => "map-frame";

    /// <summary>
    /// The scene measured: a registered scene name (the largest built-in map, once the maps are in), or null for
    /// the stand-in built here (a 513 x 513 terrain with thousands of trees, scatter, props and water).
    /// </summary>
    public static string? MapScene = null;

    const int WarmFrames = 30;
    // BACKTRAIL_BENCH_BREAKDOWN prints each level's triangles by mesh and the main thread's time by pass.
    static readonly bool Breakdown = Environment.GetEnvironmentVariable("BACKTRAIL_BENCH_BREAKDOWN") != null;
    static readonly int Frames = int.TryParse(Environment.GetEnvironmentVariable("BACKTRAIL_BENCH_FRAMES"), out int f) && f > 0 ? f : 240;

    public void Run()
    {
        var host = WindowedHost.TryOpen(new HostOptions { Width = 1280, Height = 720, Hidden = true, Audio = false, Title = "bench" }, out var error);
        if (host == null)
        {
            Console.WriteLine("skipped: " + error);
            return;
        }
        using (host)
        {
            var script = MapScene != null ? LoadScene(host, MapScene) : MapStandIn.Build();
            string? shots = Environment.GetEnvironmentVariable("BACKTRAIL_BENCH_SHOTS");
            // BACKTRAIL_BENCH_LEVELS=2,3 measures only those levels.
            var only = Environment.GetEnvironmentVariable("BACKTRAIL_BENCH_LEVELS")?.Split(',').Select(int.Parse).ToHashSet();
            // One unmeasured pass along the path at the top level first: the ground's detail meshes and the
            // merged meshes of near trees are made the first time the camera needs each and kept, so without it
            // the first level measured pays for everyone's (steady play has long since made them).
            Quality.Level = Quality.Names.Count - 1;
            Apply(Quality.Level, script);
            for (int f = 0; f < WarmFrames + Frames; f++) { script.Place(f); host.Step(null, 1f / 60f); }
            for (int level = 0; level < Quality.Names.Count; level++)
            {
                if (only != null && !only.Contains(level)) continue;
                Quality.Level = level;
                Apply(level, script);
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
    }

    /// <summary>
    /// BACKTRAIL_BENCH_DRIVE=DIR: instead of timing, four seconds along the loop at driving speed, every fifth
    /// frame written to DIR/level-N/frame-NNN.png, to look through for popping and cracks.
    /// </summary>
    static void Drive(WindowedHost host, MapStandIn.Script s, string dir)
    {
        Directory.CreateDirectory(dir);
        for (int f = 0; f < WarmFrames; f++) { s.Place(f - WarmFrames, MapStandIn.Script.DriveStep); host.Step(null, 1f / 60f); }
        for (int f = 0; f < 240; f++)
        {
            s.Place(f, MapStandIn.Script.DriveStep);
            host.Step(f % 5 == 0 ? Path.Combine(dir, $"frame-{f:D3}.png") : null, 1f / 60f);
        }
        Console.WriteLine($"quality {Quality.Level}: 48 frames of a drive in {dir}");
    }

    static MapStandIn.Script LoadScene(WindowedHost host, string name)
    {
        GameEntry.RegisterScenes();
        host.Engine.Scenes.LoadNow(name);
        host.Step(2);
        var cam = Camera.Main ?? throw new InvalidOperationException("the map has no main camera");
        var terrain = Terrain.ActiveTerrain;
        return new MapStandIn.Script(cam, terrain);
    }

    static void Apply(int level, MapStandIn.Script s)
    {
        // What the game's graphics settings give each level: the terrain's detail, the fog and the view distance.
        var row = GraphicsManager.QualityTable[level];
        if (s.Terrain != null)
        {
            s.Terrain.HeightmapPixelError = row.PixelError;
            s.Terrain.HeightmapMaximumLOD = row.MaximumLod;
            s.Terrain.BasemapDistance = row.BasemapDistance;
        }
        RenderSettings.FogStartDistance = GraphicsManager.FogStart;
        RenderSettings.FogEndDistance = row.Distance;
        s.Camera.FarClipPlane = row.Distance;
    }

    static (FrameStats Stats, long BytesPerFrame, double CpuMs, long Draws, long Triangles) Measure(WindowedHost host, MapStandIn.Script s, bool floor, string? shot)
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
