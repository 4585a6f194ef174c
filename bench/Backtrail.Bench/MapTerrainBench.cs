/*
 * Times terrain generation and three ways of applying the same 50 stamps, printing a mean for
 * each. Run prepares the terrain, the stamp images from Shape and the seeded stamp list, then
 * hands each piece of work to Time. The order matters: generation comes first because it also
 * fills the height grid that the height stamps take as input.
 */
using System.Diagnostics;
using Backtrail.Game;
using Backtrail.Platform;

namespace Backtrail.Bench;

/// <summary>
/// Rebuilding a map's terrain on a 257 x 257 height grid: the seeded generation, then 50 stamps applied the
/// editor's way (one kernel call each) and the builder's way (all height stamps in one pass, smoothing stamps
/// on a held grid).
/// </summary>
public sealed class MapTerrainBench : IBenchmark
{
    public string Name => "map-terrain";

    public void Run()
    {
        using var host = new HeadlessHost();
        Log.ToConsole = false; // each single-stamp kernel logs its time
        try
        {
            var data = new TerrainData { HeightmapResolution = 257, Size = new Vector3(500f, 500f, 500f) };
            var terrain = Terrain.CreateTerrainGameObject(data).GetComponent<Terrain>()!;
            var generation = new[] { Shape(64, 0), Shape(64, 1), Shape(128, 2) };
            // Indexed by stampTextureID, which the loop below sets to 0 or 1, so this array needs
            // an entry for each value.
            var shapes = new[] { Shape(128, 0), Shape(64, 2) };

            var rng = new RandomGenerator(3);
            var stamps = new List<TerrainStamp>();
            for (int i = 0; i < 50; i++)
                stamps.Add(new TerrainStamp
                {
                    stampAction = i % 3 == 0 ? ModAction.LandscapeLowering : ModAction.LandscapeRaising,
                    stampTextureID = i % 2,
                    stampPosition = new Vector2(rng.Range(20f, 480f), rng.Range(20f, 480f)),
                    stampRotation = rng.Range(0, 360),
                    stampSize = rng.Range(10f, 60f),
                    stampStrength = rng.Range(0.2f, 1f),
                });

            // A placeholder until Generate replaces it. The lambdas capture the variable, not its
            // value, so they see the full 257 x 257 grid.
            float[,] def = new float[1, 1];
            void Generate()
            {
                LevelEditorTools.ResetTerrain(terrain);
                LevelEditorTools.GenerateStampBasedTerrain(terrain, generation, 1234, 500f, false, 0.6f);
                def = data.GetHeights(0, 0, 257, 257);
            }

            Time("generate 257 x 257", 5, Generate);
            // Nothing regenerates the terrain between runs, so each run works on what the previous
            // one left.
            Time("50 height stamps, one call each", 5, () =>
            {
                foreach (var s in stamps) LevelEditorTools.ApplyHeightStamp(terrain, s, def, shapes);
            });
            Time("50 height stamps, one pass", 5, () => LevelEditorTools.ApplyAllHeightStamps(terrain, stamps, def, shapes));
            // Pixels are read once, outside the timed action, so that cost stays out of the
            // smoothing figure.
            var colors = shapes.Select(t => t.GetPixels()).ToArray();
            Time("50 smoothing stamps on a held grid", 5, () =>
            {
                var grid = data.GetHeights(0, 0, 257, 257);
                foreach (var s in stamps) LevelEditorTools.ApplySmoothStampFast(terrain, grid, s, shapes[s.stampTextureID].Width, colors[s.stampTextureID]);
                data.SetHeights(0, 0, grid);
            });
        }
        finally
        {
            // Benchmarks share one process, so logging goes back on for the next.
            Log.ToConsole = true;
        }
    }

    /// <summary>
    /// The action runs runs + 1 times, as the warm-up is not timed: five runs taking 100 ms
    /// together print 20.0 ms.
    /// </summary>
    static void Time(string what, int runs, Action action)
    {
        action(); // warm up
        var sw = Stopwatch.StartNew();
        for (int i = 0; i < runs; i++) action();
        sw.Stop();
        Console.WriteLine($"{what}: {sw.Elapsed.TotalMilliseconds / runs:F1} ms");
    }

    static Texture2D Shape(int width, int kind)
    {
        var t = new Texture2D(width, width, TextureFormat.RGBA32, false);
        var px = new Color32[width * width];
        for (int v = 0; v < width; v++)
            for (int u = 0; u < width; u++)
            {
                // Offsets are taken at pixel centres, so d is near 0 in the middle, 1 at the
                // middle of a side and about 1.41 in a corner, where 1 - d goes negative.
                float dx = (u + 0.5f) / width - 0.5f, dz = (v + 0.5f) / width - 0.5f;
                float d = MathF.Sqrt(dx * dx + dz * dz) * 2f;
                float r = kind switch
                {
                    0 => 1f - d,
                    1 => Mathf.PerlinNoise(u * 0.1f, v * 0.1f) * (1f - d),
                    _ => MathF.Max(0f, MathF.Cos(d * 6f)) * (1f - d),
                };
                // Only red carries the shape. Clamping comes before the cast because a byte would
                // wrap: r = -0.4 gives -102, which would become 154 instead of 0.
                px[v * width + u] = new Color32((byte)Math.Clamp((int)(r * 255f), 0, 255), 0, 0, 255);
            }
        t.SetPixels32(px);
        return t;
    }
}
