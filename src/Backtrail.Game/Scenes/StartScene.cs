/*
 * Builds the start scene from code: the meshes, textures and terrain are computed here, not loaded
 * from content. Build runs the helpers one after another, and they share no fields. What ties them
 * together is a placement rule: BuildGround leaves a flat pad at world height 0 round the origin,
 * and the crate, rocks, dust and camera are placed by fixed numbers that count on it.
 * StartTextures supplies the pictures and the cone mesh that the helpers put on their materials
 * and objects. Random choices come from generators with set seeds, so the layout does not vary by
 * chance between runs. Once built, Spinner turns the crate every frame.
 */
using Backtrail.Platform;

namespace Backtrail.Game;

/// <summary>
/// The first scene the executable shows: ground, a lit crate turning slowly, a dust plume, a camera looking
/// at them and the sun from above.
/// </summary>
public static class StartScene
{
    public const string Name = "Start";

    public static void Register() => SceneManager.Register(Name, Build);

    public static void Build(Scene scene)
    {
        MapSceneKit.SetUpSky("Start sky", new Color(0.5f, 0.55f, 0.62f), new Color(0.7f, 0.76f, 0.82f), 30f, 220f, new Vector3(50f, 60f, 0f), 1.15f);

        BuildGround();
        BuildCrate();
        BuildRocks();
        BuildDust();

        var camObj = new GameObject("Main Camera") { Tag = Camera.MainCameraTag };
        var cam = camObj.AddComponent<Camera>();
        cam.FieldOfView = 55f;
        cam.FarClipPlane = 600f;
        camObj.Transform.Position = new Vector3(5.5f, 3.2f, -7.5f);
        // The position must be set first, since the direction to the target is worked out from
        // where the camera stands. The target height of 0.9 is just above the crate's centre at
        // 0.8.
        camObj.Transform.LookAt(new Vector3(0f, 0.9f, 0f), Vec3.Up);
        camObj.AddComponent<AudioListener>();
        camObj.AddComponent<ColorLookup>().Amount = 0.6f;
        var bloom = camObj.AddComponent<Bloom>();
        bloom.Intensity = 0.35f;
        bloom.Threshold = 0.8f;
    }

    /// <summary>
    /// Height samples per side, counting both edges: 129 samples leave 128 gaps, so over 160 m they
    /// stand 1.25 m apart.
    /// </summary>
    const int Resolution = 129;
    const float TerrainSize = 160f, TerrainHeight = 14f;

    /// <summary>
    /// A small generated terrain: rolling grass with a flat pad in the middle, a dirt track winding through it
    /// and rock on the steeper slopes, with a few trees.
    /// </summary>
    static void BuildGround()
    {
        // The steps on this data depend on their order. Heights go in first because the painting
        // below asks for steepness and the tree placing asks for interpolated height, and both
        // would otherwise read a terrain without its hills.
        var data = new TerrainData { HeightmapResolution = Resolution, Size = new Vector3(TerrainSize, TerrainHeight, TerrainSize) };
        var h = new float[Resolution, Resolution];
        // Height of the middle pad as a fraction of TerrainHeight: 0.3 * 14 = 4.2 m above the
        // terrain's own base. The last line of the method lowers the object by the same amount, so
        // changing this value alone keeps the pad at world height 0.
        const float pad = 0.3f;
        for (int z = 0; z < Resolution; z++)
            for (int x = 0; x < Resolution; x++)
            {
                // Turns a sample index into metres from the centre: x = 0 gives -80, 64 gives 0
                // and 128 gives 80. Dividing by Resolution - 1 puts the last sample exactly on the
                // edge.
                float wx = (x / (float)(Resolution - 1) - 0.5f) * TerrainSize, wz = (z / (float)(Resolution - 1) - 0.5f) * TerrainSize;
                float d = MathF.Sqrt(wx * wx + wz * wz);
                float hills = Mathf.PerlinNoise(wx * 0.025f + 3.1f, wz * 0.025f + 7.3f) * 0.55f + Mathf.PerlinNoise(wx * 0.09f, wz * 0.09f) * 0.08f;
                // Raises the outskirts into a bowl: 0 up to 45 m from the centre and 1 from 75 m,
                // where the squared term adds 0.35 * 14 = 4.9 m.
                float rim = Math.Clamp((d - 45f) / 30f, 0f, 1f);
                // Keeps the middle flat: up to 7 m out the blend is 0 and the height is exactly
                // the pad's. From 23 m the hills count in full; at 15 m the blend is 0.5, squared
                // to 0.25, so that the slope starts gently.
                float blend = Math.Clamp((d - 7f) / 16f, 0f, 1f);
                h[z, x] = pad + (hills - pad * 0.8f) * blend * blend + rim * rim * 0.35f;
            }
        data.SetHeights(0, 0, h);
        data.TerrainLayers =
        [
            new TerrainLayer { Name = "Grass", Diffuse = StartTextures.Grass(), TileSize = new Vector2(9, 9) },
            new TerrainLayer { Name = "Dirt", Diffuse = StartTextures.Dirt(), TileSize = new Vector2(6, 6) },
            new TerrainLayer { Name = "Rock", Diffuse = StartTextures.Rock(), TileSize = new Vector2(10, 10) },
        ];
        const int a = 128;
        data.AlphamapResolution = a;
        var w = new float[a, a, 3];
        for (int z = 0; z < a; z++)
            for (int x = 0; x < a; x++)
            {
                // Samples at cell centres, unlike the heights, which sit on the grid points; nx
                // and nz stay strictly between 0 and 1.
                float nx = (x + 0.5f) / a, nz = (z + 0.5f) / a;
                float wx = (nx - 0.5f) * TerrainSize, wz = (nz - 0.5f) * TerrainSize;
                // The track: a wavy line across the map, widening into the pad.
                float trackZ = MathF.Sin(wx * 0.05f) * 14f + 4f;
                // Fades from 1 on the track's centre line to 0 at 4.5 m, measured along z and not
                // square to the curve. The factor 1.4 below, once clamped, keeps the dirt full out
                // to about 1.3 m before it thins.
                float onTrack = Math.Clamp(1f - MathF.Abs(wz - trackZ) / 4.5f, 0f, 1f);
                float onPad = Math.Clamp(1f - MathF.Sqrt(wx * wx + wz * wz) / 9f, 0f, 1f);
                float dirt = Math.Clamp(Math.Max(onTrack * 1.4f, onPad * 1.6f), 0f, 1f) * (0.75f + 0.25f * Mathf.PerlinNoise(wx * 0.3f, wz * 0.3f));
                // Steepness 16 or less shows no rock, 22 gives half and 28 or more gives full
                // rock. Dirt then takes its share first, so the track stays dirt where it crosses
                // a slope.
                float steep = Math.Clamp((data.GetSteepness(nx, nz) - 16f) / 12f, 0f, 1f);
                float rock = steep * (1f - dirt);
                // The third index follows the order of TerrainLayers above: 0 grass, 1 dirt, 2
                // rock. Reordering the layers without these lines would paint the wrong textures.
                w[z, x, 0] = (1f - dirt) * (1f - rock);
                w[z, x, 1] = dirt;
                w[z, x, 2] = rock;
            }
        data.SetAlphamaps(0, 0, w);

        var tree = TreePrefab();
        data.TreePrototypes = [new TreePrototype { Prefab = tree }];
        var r = new RandomGenerator(21);
        // Seventy tries, not seventy trees: spots that fail the test below are dropped without a
        // retry. A rejected try draws two numbers and an accepted one more, so changing the limits
        // or the draws moves the later trees too.
        for (int i = 0; i < 70; i++)
        {
            float nx = r.Range(0.05f, 0.95f), nz = r.Range(0.05f, 0.95f);
            float wx = (nx - 0.5f) * TerrainSize, wz = (nz - 0.5f) * TerrainSize;
            // Must stay the same formula as the painted track above, or trees would stand on the
            // dirt.
            float trackZ = MathF.Sin(wx * 0.05f) * 14f + 4f;
            // Leaves 16 m round the centre free for the crate, rocks and camera, and 7 m either
            // side of the track, which is wider than its 4.5 m of dirt.
            if (MathF.Sqrt(wx * wx + wz * wz) < 16f || MathF.Abs(wz - trackZ) < 7f) continue;
            float s = r.Range(0.8f, 1.4f);
            // Tree positions are fractions of the terrain's size, which is why the height in
            // metres is divided by TerrainHeight while nx and nz go in as they are.
            data.AddTreeInstance(new TreeInstance
            {
                Position = new Vector3(nx, data.GetInterpolatedHeight(nx, nz) / TerrainHeight, nz),
                WidthScale = s, HeightScale = s * r.Range(0.9f, 1.2f), Rotation = r.Range(0f, 6.28f),
                Color = new Color(1, 1, 1), PrototypeIndex = 0,
            });
        }

        var go = Terrain.CreateTerrainGameObject(data);
        go.Name = "Ground";
        // Moves the terrain's corner to -80, -80 so that its middle lies on the origin, and down
        // 4.2 m so that the pad's surface is at height 0.
        go.Transform.Position = new Vector3(-TerrainSize / 2, -pad * TerrainHeight, -TerrainSize / 2);
    }

    /// <summary>A simple fir: a trunk and two cones of needles (kept inactive; the terrain draws copies).</summary>
    static GameObject TreePrefab()
    {
        var root = new GameObject("Fir");
        var bark = new Material(Shader.Find("lit")!) { Name = "Bark", Color = new Color(0.36f, 0.26f, 0.18f) };
        var needles = new Material(Shader.Find("lit")!) { Name = "Needles", Color = new Color(0.2f, 0.34f, 0.18f) };
        needles.SetFloat("_Specular", 0.05f);
        void Part(Mesh mesh, Material m, Vector3 at, Vector3 scale)
        {
            var p = new GameObject("part");
            p.Transform.SetParent(root.Transform, false);
            p.Transform.LocalPosition = at;
            p.Transform.LocalScale = scale;
            p.AddComponent<MeshFilter>().SharedMesh = mesh;
            p.AddComponent<MeshRenderer>().SharedMaterial = m;
        }
        Part(MeshBuilder.Cylinder(0.18f, 2f, 8), bark, new Vector3(0, 1f, 0), Vector3.One);
        // The cone mesh is 1 high and stands on its base, so this one reaches from 1.6 to 4.8. The
        // next starts at 3.4, inside it, and ends at 6.0, which leaves no gap between the tiers.
        Part(StartTextures.Cone(), needles, new Vector3(0, 1.6f, 0), new Vector3(2.2f, 3.2f, 2.2f));
        Part(StartTextures.Cone(), needles, new Vector3(0, 3.4f, 0), new Vector3(1.6f, 2.6f, 1.6f));
        root.SetActive(false);
        return root;
    }

    static void BuildCrate()
    {
        var crate = Primitive.Create(PrimitiveType.Cube, "Crate");
        // Half the crate's 1.6 m side, so that it rests on the pad at height 0.
        crate.Transform.Position = new Vector3(0f, 0.8f, 0f);
        crate.Transform.LocalScale = new Vector3(1.6f, 1.6f, 1.6f);
        var mat = new Material(Shader.Find("lit/dirt")!) { Name = "Crate" };
        mat.MainTexture = StartTextures.Planks();
        mat.SetColor("_DirtColor", new Color(0.42f, 0.33f, 0.22f, 0.75f));
        mat.SetFloat("_DirtHeight", 0.9f);
        mat.SetFloat("_Glossiness", 0.2f);
        crate.GetComponent<MeshRenderer>()!.SharedMaterial = mat;
        crate.AddComponent<Spinner>().DegreesPerSecond = 12f;
    }

    static void BuildRocks()
    {
        var mat = new Material(Shader.Find("lit")!) { Name = "Rock", Color = new Color(0.55f, 0.52f, 0.48f) };
        mat.SetFloat("_Glossiness", 0.1f);
        var r = new RandomGenerator(11);
        for (int i = 0; i < 9; i++)
        {
            var rock = Primitive.Create(PrimitiveType.Sphere, "Rock " + i);
            // Angle and distance place each rock in a ring 3.5 to 9 m from a point 2 m north of
            // the crate. All the draws share one generator, so adding or reordering one changes
            // every rock after it.
            float a = r.Range(0f, MathF.PI * 2f), d = r.Range(3.5f, 9f);
            float s = r.Range(0.35f, 1.1f);
            // The centre sits at a quarter of the size while the flattened sphere reaches 0.35 of
            // it downwards, so each rock is sunk by a tenth of its size: 0.1 m for s = 1.
            rock.Transform.Position = new Vector3(MathF.Cos(a) * d, s * 0.25f, MathF.Sin(a) * d + 2f);
            rock.Transform.LocalScale = new Vector3(s * r.Range(1f, 1.6f), s * 0.7f, s);
            rock.Transform.Rotation = Quat.Euler(0f, r.Range(0f, 360f), 0f);
            rock.GetComponent<MeshRenderer>()!.SharedMaterial = mat;
        }
    }

    static void BuildDust()
    {
        var dust = new GameObject("Dust");
        dust.Transform.Position = new Vector3(-2.4f, 0.1f, -1.6f);
        // Tips the emitter's forward axis upwards so that the plume rises.
        dust.Transform.Rotation = Quat.Euler(-90f, 0f, 0f);
        var ps = dust.AddComponent<ParticleSystem>();
        // With lifetimes averaging 2.8 s, 14 particles a second keep about 39 in the air. The
        // settings, the seed among them, must all be made before the Simulate call at the end,
        // which runs the system with them.
        ps.EmissionRate = 14f;
        ps.StartLifetime = new ParticleRange(2.2f, 3.4f);
        ps.StartSpeed = new ParticleRange(0.8f, 1.8f);
        ps.StartSize = new ParticleRange(0.6f, 1.2f);
        ps.StartColor = new Color(0.82f, 0.72f, 0.58f, 0.95f);
        ps.StartColor2 = new Color(0.7f, 0.62f, 0.5f, 0.8f);
        ps.SizeOverLifetimeEnd = 2.6f;
        ps.ColorOverLifetimeEnd = new Color(1f, 1f, 1f, 0f);
        ps.GravityModifier = -0.02f;
        ps.Drag = 0.6f;
        ps.ShapeAngle = 18f;
        ps.ShapeRadius = 0.35f;
        ps.StartRotation = new ParticleRange(0f, 360f);
        ps.RotationSpeed = new ParticleRange(-30f, 30f);
        ps.SimulationSpace = ParticleSystemSimulationSpace.World;
        ps.Seed = 5;
        ps.SharedMaterial = new Material(Shader.Find("particles")!) { Name = "Dust", MainTexture = StartTextures.Puff() };
        // Start as if it had been running for a while.
        ps.Simulate(3f);
    }
}

/// <summary>Turns its object about the world's up axis.</summary>
public sealed class Spinner : Component
{
    public float DegreesPerSecond { get; set; } = 30f;

    /// <summary>
    /// Scaling by the frame's time makes the speed independent of the frame rate: the crate's 12
    /// degrees a second give a full turn in 30 s.
    /// </summary>
    protected override void Update() => Transform.Rotate(Vec3.Up, DegreesPerSecond * Time.DeltaTime, Space.World);
}

/// <summary>Textures drawn in code for the start scene.</summary>
internal static class StartTextures
{
    public static Texture2D Grass()
    {
        const int n = 256;
        var t = new Texture2D(n, n, TextureFormat.RGB24, true) { Name = "Grass", WrapMode = TextureWrapMode.Repeat, FilterMode = FilterMode.Trilinear };
        var px = new Color[n * n];
        var r = new RandomGenerator(3);
        for (int y = 0; y < n; y++)
            for (int x = 0; x < n; x++)
            {
                // Tileable noise: sample on a torus by wrapping the coordinates.
                float u = x / (float)n, v = y / (float)n;
                float big = Tile(u, v, 4f, 1.7f), small = Tile(u, v, 16f, 9.2f);
                float blade = r.Range(0f, 1f);
                // The three weights add up to 1, so k stays a blend between the two greens: broad
                // patches count most, and the random value per pixel gives the fine speckle.
                float k = big * 0.55f + small * 0.3f + blade * 0.15f;
                var grass = Color.Lerp(new Color(0.25f, 0.31f, 0.15f), new Color(0.44f, 0.47f, 0.27f), k);
                var soil = new Color(0.42f, 0.34f, 0.23f);
                // Bare soil shows where the broad noise falls below 0.32: at 0.2 it covers 0.36 of
                // the colour, and it is capped at 0.7 so that some green remains.
                px[y * n + x] = Color.Lerp(grass, soil, Math.Clamp((0.32f - big) * 3f, 0f, 0.7f));
            }
        t.SetPixels(px);
        t.Apply();
        return t;
    }

    /// <summary>
    /// Expects u and v from 0 to 1, since they are also the blend weights. At u = 0 only the
    /// unshifted samples count; towards u = 1 only those shifted by one whole tile, which by then
    /// read the same noise points as u = 0. So opposite edges meet whatever freq is, whole or not.
    /// </summary>
    static float Tile(float u, float v, float freq, float seed)
    {
        // Blend four shifted samples so the noise repeats at the texture's edges.
        float a = Mathf.PerlinNoise(u * freq + seed, v * freq + seed);
        float b = Mathf.PerlinNoise((u - 1) * freq + seed, v * freq + seed);
        float c = Mathf.PerlinNoise(u * freq + seed, (v - 1) * freq + seed);
        float d = Mathf.PerlinNoise((u - 1) * freq + seed, (v - 1) * freq + seed);
        return (a * (1 - u) + b * u) * (1 - v) + (c * (1 - u) + d * u) * v;
    }

    /// <summary>
    /// Mixes two colours by tiling noise and per-pixel random grain; grain is the random share, so
    /// 0.35 leaves 0.65 to the noise. The name also sets the seed through its length (four letters
    /// give 124), so a name of another length changes the pattern.
    /// </summary>
    public static Texture2D Noisy(string name, Color a, Color b, float freq, float grain)
    {
        const int n = 128;
        var t = new Texture2D(n, n, TextureFormat.RGB24, true) { Name = name, FilterMode = FilterMode.Trilinear };
        var px = new Color[n * n];
        var r = new RandomGenerator(name.Length * 31);
        for (int y = 0; y < n; y++)
            for (int x = 0; x < n; x++)
            {
                float u = x / (float)n, v = y / (float)n;
                float k = Tile(u, v, freq, 2.3f) * (1 - grain) + r.Value * grain;
                px[y * n + x] = Color.Lerp(a, b, k);
            }
        t.SetPixels(px);
        t.Apply();
        return t;
    }

    public static Texture2D Dirt() => Noisy("Dirt", new Color(0.36f, 0.28f, 0.19f), new Color(0.55f, 0.45f, 0.33f), 6f, 0.35f);
    public static Texture2D Rock() => Noisy("Rock", new Color(0.38f, 0.37f, 0.35f), new Color(0.6f, 0.58f, 0.55f), 5f, 0.25f);

    /// <summary>A soft, lumpy puff of dust or smoke for particles.</summary>
    public static Texture2D Puff()
    {
        const int n = 64;
        var t = new Texture2D(n, n, TextureFormat.RGBA32, true) { Name = "Puff", WrapMode = TextureWrapMode.Clamp };
        var px = new Color[n * n];
        for (int y = 0; y < n; y++)
            for (int x = 0; x < n; x++)
            {
                float dx = (x + 0.5f) / n * 2 - 1, dy = (y + 0.5f) / n * 2 - 1;
                float d = MathF.Sqrt(dx * dx + dy * dy);
                float lumps = Mathf.PerlinNoise(x * 0.12f + 4f, y * 0.12f + 1f) * 0.7f + Mathf.PerlinNoise(x * 0.3f, y * 0.3f) * 0.3f;
                // Opacity falls with distance from the centre, and more slowly where the noise is
                // high, which makes the outline uneven. At d = 0.5 with lumps = 0.5 it is 1 - 0.5
                // * 0.9 = 0.55, stored squared as about 0.3 for a softer edge.
                float a = Math.Clamp(1f - d * (1.15f - lumps * 0.5f), 0f, 1f);
                float shade = 0.8f + 0.2f * lumps;
                px[y * n + x] = new Color(shade, shade, shade, a * a);
            }
        t.SetPixels(px);
        t.Apply();
        return t;
    }

    /// <summary>A cone of height 1 and radius 0.5 standing on its base.</summary>
    public static Mesh Cone()
    {
        const int seg = 12;
        var v = new List<Vector3>(); var n = new List<Vector3>(); var t = new List<int>();
        for (int i = 0; i < seg; i++)
        {
            float a0 = MathF.PI * 2 * i / seg, a1 = MathF.PI * 2 * (i + 1) / seg, am = (a0 + a1) * 0.5f;
            var p0 = new Vector3(MathF.Cos(a0) * 0.5f, 0, MathF.Sin(a0) * 0.5f);
            var p1 = new Vector3(MathF.Cos(a1) * 0.5f, 0, MathF.Sin(a1) * 0.5f);
            var side = Vec3.Normalize(new Vector3(MathF.Cos(am), 0.5f, MathF.Sin(am)));
            int b = v.Count;
            // Every side gets its own three vertices, 36 in all, because the tip needs a different
            // normal for each side. There is no base disc, so the cone is open below.
            v.AddRange([p0, new Vector3(0, 1, 0), p1]);
            // With radius 0.5 and height 1 the surface normal rises 0.5 for each 1 outwards; 0.25
            // over the rim's 0.5 is the same slope. Neighbouring sides get equal normals at their
            // common rim point, so the shading runs round without hard edges.
            n.AddRange([Vec3.Normalize(new Vector3(p0.X, 0.25f, p0.Z)), side, Vec3.Normalize(new Vector3(p1.X, 0.25f, p1.Z))]);
            // Clockwise seen from outside.
            t.AddRange([b, b + 1, b + 2]);
        }
        var m = new Mesh("Cone") { Vertices = v.ToArray() };
        m.Normals = n.ToArray();
        m.Triangles = t.ToArray();
        m.RecalculateBounds();
        return m;
    }

    public static Texture2D Planks()
    {
        const int n = 256;
        var t = new Texture2D(n, n, TextureFormat.RGB24, true) { Name = "Planks", FilterMode = FilterMode.Trilinear };
        var px = new Color[n * n];
        for (int y = 0; y < n; y++)
            for (int x = 0; x < n; x++)
            {
                // Eight boards of 32 rows each. The number shifts the noise so that the grain does
                // not run on from one board to the next, and odd boards come out lighter.
                int plank = y / 32;
                float grain = Mathf.PerlinNoise(x * 0.02f + plank * 13f, y * 0.35f) * 0.5f + Mathf.PerlinNoise(x * 0.2f, y * 0.05f + plank) * 0.2f;
                var wood = Color.Lerp(new Color(0.45f, 0.3f, 0.16f), new Color(0.66f, 0.47f, 0.27f), grain + (plank % 2) * 0.15f);
                bool gap = y % 32 < 2;
                bool frame = x < 14 || x > n - 15 || y < 14 || y > n - 15;
                bool brace = Math.Abs(x - y) < 9 || Math.Abs(x - (n - 1 - y)) < 9;
                var c = gap ? new Color(0.16f, 0.1f, 0.05f) : wood;
                // Comes after the gap colour so that the 14-pixel border and the two diagonal
                // braces cover the gaps between the boards and look laid on top.
                if (frame || brace) c = Color.Lerp(new Color(0.38f, 0.25f, 0.12f), new Color(0.52f, 0.36f, 0.2f), grain);
                // Draws metal lines only in the four corner squares of the frame: 7 and 247 are
                // the columns and rows there that leave 7 when divided by 60, so each corner gets
                // a thin cross.
                if (frame && (x % 60 == 7 || y % 60 == 7) && (x < 14 || x > n - 15) && (y < 14 || y > n - 15)) c = new Color(0.3f, 0.3f, 0.32f);
                px[y * n + x] = c;
            }
        t.SetPixels(px);
        t.Apply();
        return t;
    }
}
