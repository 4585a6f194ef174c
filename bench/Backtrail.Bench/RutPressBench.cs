/*
 * Builds a flat terrain with a mud patch, stands a test vehicle on it, and times three loops over
 * the same scene: single wheel presses, the surface service's whole frame, and a full read and
 * write of the mud heightmap. Measure does all of this from scratch on each call. Run calls it
 * twice and prints only the second time, so that first-call costs such as JIT compilation fall in
 * the silent round.
 */
using System.Diagnostics;
using Backtrail.Game;
using Backtrail.Platform;

namespace Backtrail.Bench;

/// <summary>
/// Cost of pressing ruts: one press (a 4 × 4 square read, pressed and written back) per wheel of a truck
/// standing in a 32 m mud terrain of 129 × 129 samples, then the whole processed frame of the surface service,
/// set against writing the mud terrain's whole heightmap for every press (what a full rebuild would cost).
/// </summary>
public sealed class RutPressBench : IBenchmark
{
    public string Name => "rut-press";

    const float Dt = 0.02f;

    public void Run()
    {
        Measure(print: false);   // warm-up
        Measure(print: true);
    }

    static void Measure(bool print)
    {
        using var host = new HeadlessHost(Dt);
        using var store = PrefStore.InMemory();
        Prefs.Store = store;
        Time.FixedDeltaTime = Dt;
        Quality.Level = 1;   // no ruts while the truck settles

        var data = new TerrainData { HeightmapResolution = 257, Size = new Vector3(256f, 40f, 256f) };
        var flat = new float[257, 257];
        for (int z = 0; z < 257; z++)
            for (int x = 0; x < 257; x++) flat[z, x] = 0.5f;
        data.SetHeights(0, 0, flat);
        var textures = new[] { new Texture2D(2, 2), new Texture2D(2, 2) };
        // The same texture objects are given to the surface materials below, which ties layer 0 to
        // grass and layer 1 to mud.
        data.TerrainLayers = textures.Select(t => new TerrainLayer { Diffuse = t }).ToArray();
        data.AlphamapResolution = 256;
        var paint = new float[32, 32, 2];
        for (int z = 0; z < 32; z++)
            for (int x = 0; x < 32; x++) paint[z, x, 1] = 1f;
        // The 256 alphamap cells span 256 m, so a cell is 1 m and the 32 x 32 block covers 112 to
        // 144 m on both axes, centred on the vehicle at 128. Its weights are 0 for grass and 1 for
        // mud.
        data.SetAlphamaps(112, 112, paint);
        var ground = Terrain.CreateTerrainGameObject(data);
        // Heights are fractions of the 40 m size, so 0.5 is 20 m up; lowering the terrain by 20 m
        // puts its surface at y = 0, which the vehicle's start height relies on.
        ground.Transform.Position = new Vector3(0f, -20f, 0f);

        var surfaces = new GameObject("Surfaces").AddComponent<SurfaceManager>();
        surfaces.BaseTerrain = ground.GetComponent<Terrain>();
        surfaces.maxSmallTerrainResolution = MaxSmallTerrainResolution.x129;
        surfaces.surfaceMaterials = new SurfaceMaterial?[]
        {
            new() { name = "grass", TerrainTexture = textures[0] },
            new() { name = "mud", TerrainTexture = textures[1], surfaceType = SurfaceType.Mud, MaxDepth = 0.5f, MaxExtrudeHeight = 0.1f, AddedDrag = 1f },
        };
        var loader = new GameObject("Spawner").AddComponent<VehicleLoader>();

        var sw = Stopwatch.StartNew();
        surfaces.CreateMudTerrains(null);
        double buildMs = sw.Elapsed.TotalMilliseconds;
        // Single throws unless exactly one mud terrain was built, so a changed paint layout stops
        // the bench rather than skewing it.
        var mud = surfaces.MudTerrains.Single();

        var o = new TestVehicleOptions();
        var car = DrivableTestVehicle.Build(new Vector3(128f, -o.PivotHeight + o.Travel + o.WheelRadius - 0.05f, 128f), Quaternion.Identity, o);
        loader.SetPlayerVehicle(car.Root);
        // 75 steps of 0.02 s give the suspension 1.5 s to come to rest.
        host.Step(75);
        // Raised only now, so that the settled wheels are what the timed presses work on.
        surfaces.CurrentQuality = 2;

        const int frames = 2000;
        // Counts this thread's allocations only; work handed to another thread would not show up
        // in the bytes per press.
        long before = GC.GetAllocatedBytesForCurrentThread();
        sw.Restart();
        for (int f = 0; f < frames; f++)
            for (int i = 0; i < 4; i++) surfaces.PushTerrain(i);
        sw.Stop();
        // Milliseconds become microseconds and are shared over 2000 x 4 = 8000 presses.
        double pressUs = sw.Elapsed.TotalMilliseconds * 1000.0 / (frames * 4);
        double pressBytes = (GC.GetAllocatedBytesForCurrentThread() - before) / (double)(frames * 4);

        sw.Restart();
        for (int f = 0; f < frames; f++) surfaces.ProcessWheels();
        sw.Stop();
        double frameUs = sw.Elapsed.TotalMilliseconds * 1000.0 / frames;

        // The same presses if each wrote the whole heightmap back.
        var td = mud.terrainData!;
        int res = td.HeightmapResolution;
        const int wholeFrames = 200;
        sw.Restart();
        // Reads the full map and writes it back unchanged, so the time covers both halves; at 129
        // x 129 that is 16,641 samples for each press, against 16.
        for (int f = 0; f < wholeFrames; f++)
            for (int i = 0; i < 4; i++) td.SetHeights(0, 0, td.GetHeights(0, 0, res, res));
        sw.Stop();
        double wholeUs = sw.Elapsed.TotalMilliseconds * 1000.0 / (wholeFrames * 4);

        if (!print) return;
        Console.WriteLine($"mud build (257 base, one {res} x {res} mud terrain): {buildMs:F1} ms");
        Console.WriteLine($"one press: {pressUs:F2} us, {pressBytes:F0} bytes allocated; {4 * 4} of {res * res} samples written");
        Console.WriteLine($"processed frame (4 wheels, lookups, presses, drag): {frameUs:F1} us");
        Console.WriteLine($"whole-heightmap write per press instead: {wholeUs:F1} us ({wholeUs / pressUs:F0}x)");
    }
}
