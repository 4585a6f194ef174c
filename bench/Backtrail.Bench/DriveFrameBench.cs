using System.Diagnostics;
using System.Globalization;
using Backtrail.Game;
using Backtrail.Platform;

namespace Backtrail.Bench;

/// <summary>
/// Frame times of a drive at every quality level at 1280 x 720, as a player meets them: the game's own map scene
/// (the pine hills unless BACKTRAIL_BENCH_FRAME_MAP names another) loaded at the level, built behind its loading
/// window, the player's vehicle spawned by the game, then 1,200 frames (BACKTRAIL_BENCH_FRAMES) of a fixed script
/// driving it at full throttle into the first mud hole, down into the lowest water, through a route's first
/// checkpoints and past four parked trucks (a leg not done in 20 s, or stuck for 3 s, is left by the game's own
/// respawn onto the next target). Per level: p50/p99/max, frames over 33 and 50 ms, bytes allocated a frame, the
/// main thread's JIT, the programs first built in play, and for every frame over 33 ms what it was spent on.
/// BACKTRAIL_BENCH_LEVELS=2,3 measures only those levels. Needs a display (says so and stops without one).
/// </summary>
public sealed class DriveFrameBench : IBenchmark
{
    public string Name => "drive-frame";

    const string MapVariable = "BACKTRAIL_BENCH_FRAME_MAP";
    static readonly int Frames = int.TryParse(Environment.GetEnvironmentVariable("BACKTRAIL_BENCH_FRAMES"), out int f) && f > 0 ? f : 1200;
    const int MaxBuildFrames = 20000, MaxSpawnFrames = 2000;
    /// <summary>Slow frames listed one by one per level; the rest are counted.</summary>
    const int SlowFramesListed = 40;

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

        var frames = new List<Frame>(Frames);
        var phases = new double[7];
        var surface = new double[1];
        FrameLoop.PhaseTimes = phases;
        SurfaceManager.WorkTimes = surface;
        int programsInPlay = RenderWarmUp.ProgramsFirstDrawnInPlay;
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
                long t0 = Stopwatch.GetTimestamp();
                host.Step();
                double ms = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
                var spent = new double[7];
                for (int k = 0; k < 7; k++) spent[k] = phases[k] - before[k];
                frames.Add(new Frame(i, ms, spent, surface[0] - s0, Time.FixedStepsThisFrame, GC.GetAllocatedBytesForCurrentThread() - a0,
                    System.Runtime.JitInfo.GetCompilationTime(currentThread: true).TotalMilliseconds - jit0,
                    GC.CollectionCount(0) - g0, GC.CollectionCount(1) - g1, GC.CollectionCount(2) - g2,
                    (GC.GetTotalPauseDuration() - pause0).TotalMilliseconds, RenderWarmUp.ProgramsFirstDrawn - p0));
            }
        }
        finally
        {
            AllocationTypes.Counting = false;
            FrameLoop.PhaseTimes = null;
            SurfaceManager.WorkTimes = null;
        }
        Report(level, map, frames, loadSeconds, loadingFrames, RenderWarmUp.ProgramsFirstDrawnInPlay - programsInPlay, script);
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
