/*
 * Opens a hidden window, builds one fixed scene and times the same view at three quality levels.
 * Build runs once, so the levels differ only in the quality setting and not in content. Noise
 * textures, terrain and vehicle placement all come from fixed inputs, which keeps runs comparable.
 * Part and Noise are the helpers Build uses for the models and the terrain layers.
 */
using System.Diagnostics;
using Backtrail.Platform;

namespace Backtrail.Bench;

/// <summary>
/// Frames per second of a 257 x 257 terrain with four layers and 20 lit vehicle-sized models at 1280 x 720,
/// with the sun's shadows and the post effects of a map (needs a display; says so and stops without one).
/// </summary>
public sealed class TerrainFrameBench : IBenchmark
{
    public string Name => "terrain-frame";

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
            Build();
            foreach (int level in new[] { 2, 3, 5 })
            {
                Quality.Level = level;
                // These 30 frames are not timed, so that whatever a change of level sets up is
                // mostly paid before the clock starts.
                host.Step(30);
                const int frames = 240;
                var sw = Stopwatch.StartNew();
                host.Step(frames);
                sw.Stop();
                // The average over all 240 frames, so a single slow frame is spread out; 1200 ms
                // in total would print as 5.00 ms and 200.0 fps.
                double ms = sw.Elapsed.TotalMilliseconds / frames;
                Console.WriteLine($"quality {level} ({Quality.Names[level]}): {1000.0 / ms:F1} fps, {ms:F2} ms per frame");
            }
        }
    }

    static void Build()
    {
        var data = new TerrainData { HeightmapResolution = 257, Size = new Vector3(512f, 60f, 512f) };
        var h = new float[257, 257];
        // Broad hills carry up to about 0.6 and finer bumps about 0.1 of the 60-unit height, so
        // the ground rises to roughly 42 units above the terrain's base.
        for (int z = 0; z < 257; z++)
            for (int x = 0; x < 257; x++)
                h[z, x] = Mathf.PerlinNoise(x * 0.02f, z * 0.02f) * 0.6f + Mathf.PerlinNoise(x * 0.08f + 5, z * 0.08f) * 0.1f;
        data.SetHeights(0, 0, h);
        data.TerrainLayers = Enumerable.Range(0, 4).Select(i => new TerrainLayer { Diffuse = Noise(i), TileSize = new Vector2(12, 12) }).ToArray();
        data.AlphamapResolution = 128;
        var w = new float[128, 128, 4];
        for (int z = 0; z < 128; z++)
            for (int x = 0; x < 128; x++)
            {
                // The offset of 9 makes b read another stretch of the noise than a. Layers 0 and 1
                // trade off against each other through a, and 2 and 3 through b, so nearly all
                // cells blend several layers.
                float a = Mathf.PerlinNoise(x * 0.05f, z * 0.05f), b = Mathf.PerlinNoise(x * 0.05f + 9, z * 0.05f);
                w[z, x, 0] = a; w[z, x, 1] = 1 - a; w[z, x, 2] = b * 0.5f; w[z, x, 3] = (1 - b) * 0.3f;
            }
        data.SetAlphamaps(0, 0, w);
        var terrain = Terrain.CreateTerrainGameObject(data);
        // Half the 512-unit size, so that the terrain is centred on the origin where the models
        // and the camera stand.
        terrain.Transform.Position = new Vector3(-256f, -20f, -256f);

        var sun = new GameObject("sun").AddComponent<Light>();
        sun.Transform.Rotation = Quat.Euler(50, -30, 0);
        RenderSettings.Fog = true;
        RenderSettings.FogEndDistance = 400f;

        // Twenty models of about 3,400 vertices each: a body, a cabin and four wheels.
        var paint = new Material(Shader.Find("lit/dirt")!);
        var tyre = new Material(Shader.Find("lit")!) { Color = new Color(0.1f, 0.1f, 0.1f) };
        var t0 = terrain.GetComponent<Terrain>()!;
        for (int i = 0; i < 20; i++)
        {
            var car = new GameObject("car " + i);
            // Five to a row, 8 units apart, with rows 9 apart; i / 5 is an integer division. Model
            // 7 is in column 2 of row 1, so x = 0 and z = 19.
            float x = (i % 5 - 2) * 8f, z = 10f + i / 5 * 9f;
            // The -20 repeats the terrain's own vertical offset and must change with it; 0.9 lifts
            // the model's origin above the ground.
            car.Transform.Position = new Vector3(x, t0.SampleHeight(new Vector3(x, 0, z)) - 20f + 0.9f, z);
            car.Transform.Rotation = Quat.Euler(0, i * 37f, 0);
            Part(car, PrimitiveType.Cube, new Vector3(0, 0.3f, 0), new Vector3(2f, 0.8f, 4.2f), paint);
            Part(car, PrimitiveType.Cube, new Vector3(0, 1f, -0.3f), new Vector3(1.8f, 0.7f, 2f), paint);
            foreach (var (wx, wz) in new[] { (-1f, 1.4f), (1f, 1.4f), (-1f, -1.4f), (1f, -1.4f) })
            {
                var wheel = Part(car, PrimitiveType.Sphere, new Vector3(wx, -0.2f, wz), new Vector3(0.5f, 0.9f, 0.9f), tyre);
                // The finer sphere replaces the primitive's mesh and supplies nearly all of a
                // model's vertices, so its 32 and 24 set the geometry load. The part's scale
                // flattens it along the axle to 0.5 wide and 0.9 across.
                wheel.GetComponent<MeshFilter>()!.SharedMesh = MeshBuilder.Sphere(0.5f, 32, 24);
            }
        }
        var cam = new GameObject("cam") { Tag = Camera.MainCameraTag };
        var c = cam.AddComponent<Camera>();
        c.FarClipPlane = 800f;
        cam.AddComponent<Bloom>();
        cam.AddComponent<ColorLookup>();
        cam.Transform.Position = new Vector3(0, 15f, -20f);
        // Looks down along +z from behind the first row, with the model rows at z = 10, 19, 28 and
        // 37 ahead of it.
        cam.Transform.LookAt(new Vector3(0, -5f, 30f), Vec3.Up);
    }

    static GameObject Part(GameObject car, PrimitiveType type, Vector3 at, Vector3 scale, Material m)
    {
        var go = Primitive.Create(type);
        // Parented without keeping the world pose, since the position and scale set next are
        // relative to the model.
        go.Transform.SetParent(car.Transform, false);
        go.Transform.LocalPosition = at;
        go.Transform.LocalScale = scale;
        // One material object serves many parts: the bodies and cabins of all the models share the
        // paint, and the wheels share the tyre.
        go.GetComponent<MeshRenderer>()!.SharedMaterial = m;
        return go;
    }

    static Texture2D Noise(int seed)
    {
        var t = new Texture2D(128, 128);
        var r = new RandomGenerator(seed + 1);
        var px = new Color[128 * 128];
        var baseColor = new Color(0.3f + seed * 0.1f, 0.4f, 0.2f + seed * 0.05f);
        // One random factor scales the whole colour, so pixels differ in brightness and keep the
        // layer's tint. For seed 3 the red of 0.6 ranges from 0.42 to 0.66.
        for (int i = 0; i < px.Length; i++) px[i] = baseColor * r.Range(0.7f, 1.1f);
        t.SetPixels(px);
        t.Apply();
        return t;
    }
}
