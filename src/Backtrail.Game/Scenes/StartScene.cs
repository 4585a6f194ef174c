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
        RenderSettings.AmbientSkyColor = new Color(0.5f, 0.55f, 0.62f);
        RenderSettings.Fog = true;
        RenderSettings.FogColor = new Color(0.7f, 0.76f, 0.82f);
        RenderSettings.FogStartDistance = 30f;
        RenderSettings.FogEndDistance = 220f;
        var sky = new Material(Shader.Find("Skybox/Blended")!) { Name = "Start sky" };
        RenderSettings.Skybox = sky;

        var sun = new GameObject("Sun");
        var light = sun.AddComponent<Light>();
        light.Type = LightType.Directional;
        light.Intensity = 1.15f;
        light.Color = new Color(1f, 0.95f, 0.86f);
        sun.Transform.Rotation = Quat.Euler(55f, -35f, 0f);
        RenderSettings.Sun = light;

        BuildGround();
        BuildCrate();
        BuildRocks();
        BuildDust();

        var camObj = new GameObject("Main Camera") { Tag = Camera.MainCameraTag };
        var cam = camObj.AddComponent<Camera>();
        cam.FieldOfView = 55f;
        cam.FarClipPlane = 600f;
        camObj.Transform.Position = new Vector3(5.5f, 3.2f, -7.5f);
        camObj.Transform.LookAt(new Vector3(0f, 0.9f, 0f), Vec3.Up);
        camObj.AddComponent<AudioListener>();
        camObj.AddComponent<ColorLookup>().Amount = 0.6f;
        var bloom = camObj.AddComponent<Bloom>();
        bloom.Intensity = 0.35f;
        bloom.Threshold = 0.8f;
    }

    static void BuildGround()
    {
        var ground = new GameObject("Ground");
        ground.AddComponent<MeshFilter>().SharedMesh = GroundMesh(120f, 60);
        var mat = new Material(Shader.Find("lit")!) { Name = "Ground" };
        mat.MainTexture = StartTextures.Grass();
        mat.MainTextureScale = new Vector2(24f, 24f);
        mat.SetFloat("_Glossiness", 0.05f);
        mat.SetFloat("_Specular", 0.03f);
        ground.AddComponent<MeshRenderer>().SharedMaterial = mat;
    }

    /// <summary>A gently rolling ground with a flat pad in the middle where the crate stands.</summary>
    static Mesh GroundMesh(float size, int cells)
    {
        var mesh = MeshBuilder.Plane(size, size, cells);
        var v = mesh.Vertices;
        for (int i = 0; i < v.Length; i++)
        {
            float d = MathF.Sqrt(v[i].X * v[i].X + v[i].Z * v[i].Z);
            float hills = (Mathf.PerlinNoise(v[i].X * 0.045f + 3.1f, v[i].Z * 0.045f + 7.3f) - 0.5f) * 6f
                          + (Mathf.PerlinNoise(v[i].X * 0.15f, v[i].Z * 0.15f) - 0.5f) * 0.8f;
            float pad = Math.Clamp((d - 6f) / 14f, 0f, 1f);
            v[i].Y = hills * pad * pad;
        }
        mesh.Vertices = v;
        mesh.RecalculateNormals();
        mesh.RecalculateBounds();
        return mesh;
    }

    static void BuildCrate()
    {
        var crate = Primitive.Create(PrimitiveType.Cube, "Crate");
        crate.Transform.Position = new Vector3(0f, 0.8f, 0f);
        crate.Transform.LocalScale = new Vector3(1.6f, 1.6f, 1.6f);
        var mat = new Material(Shader.Find("lit/dirt")!) { Name = "Crate" };
        mat.MainTexture = StartTextures.Planks();
        mat.SetColor("_DirtColor", new Color(0.3f, 0.22f, 0.14f, 0.75f));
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
            float a = r.Range(0f, MathF.PI * 2f), d = r.Range(3.5f, 9f);
            float s = r.Range(0.35f, 1.1f);
            rock.Transform.Position = new Vector3(MathF.Cos(a) * d, s * 0.25f, MathF.Sin(a) * d + 2f);
            rock.Transform.LocalScale = new Vector3(s * r.Range(1f, 1.6f), s * 0.7f, s);
            rock.Transform.Rotation = Quat.Euler(0f, r.Range(0f, 360f), 0f);
            rock.GetComponent<MeshRenderer>()!.SharedMaterial = mat;
        }
    }

    static void BuildDust()
    {
        var dust = new GameObject("Dust");
        dust.Transform.Position = new Vector3(-2.2f, 0.1f, 1.2f);
        dust.Transform.Rotation = Quat.Euler(-90f, 0f, 0f);
        var ps = dust.AddComponent<ParticleSystem>();
        ps.EmissionRate = 28f;
        ps.StartLifetime = new ParticleRange(2.2f, 3.4f);
        ps.StartSpeed = new ParticleRange(0.8f, 1.8f);
        ps.StartSize = new ParticleRange(0.45f, 0.9f);
        ps.StartColor = new Color(0.76f, 0.66f, 0.52f, 0.75f);
        ps.StartColor2 = new Color(0.62f, 0.55f, 0.46f, 0.6f);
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
        // Start as if it had been running for a while.
        ps.Simulate(3f);
    }
}

/// <summary>Turns its object about the world's up axis.</summary>
public sealed class Spinner : Component
{
    public float DegreesPerSecond { get; set; } = 30f;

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
                float k = big * 0.55f + small * 0.3f + blade * 0.15f;
                var grass = Color.Lerp(new Color(0.25f, 0.31f, 0.15f), new Color(0.44f, 0.47f, 0.27f), k);
                var soil = new Color(0.42f, 0.34f, 0.23f);
                px[y * n + x] = Color.Lerp(grass, soil, Math.Clamp((0.32f - big) * 3f, 0f, 0.7f));
            }
        t.SetPixels(px);
        t.Apply();
        return t;
    }

    static float Tile(float u, float v, float freq, float seed)
    {
        // Blend four shifted samples so the noise repeats at the texture's edges.
        float a = Mathf.PerlinNoise(u * freq + seed, v * freq + seed);
        float b = Mathf.PerlinNoise((u - 1) * freq + seed, v * freq + seed);
        float c = Mathf.PerlinNoise(u * freq + seed, (v - 1) * freq + seed);
        float d = Mathf.PerlinNoise((u - 1) * freq + seed, (v - 1) * freq + seed);
        return (a * (1 - u) + b * u) * (1 - v) + (c * (1 - u) + d * u) * v;
    }

    public static Texture2D Planks()
    {
        const int n = 256;
        var t = new Texture2D(n, n, TextureFormat.RGB24, true) { Name = "Planks", FilterMode = FilterMode.Trilinear };
        var px = new Color[n * n];
        for (int y = 0; y < n; y++)
            for (int x = 0; x < n; x++)
            {
                int plank = y / 32;
                float grain = Mathf.PerlinNoise(x * 0.02f + plank * 13f, y * 0.35f) * 0.5f + Mathf.PerlinNoise(x * 0.2f, y * 0.05f + plank) * 0.2f;
                var wood = Color.Lerp(new Color(0.45f, 0.3f, 0.16f), new Color(0.66f, 0.47f, 0.27f), grain + (plank % 2) * 0.15f);
                bool gap = y % 32 < 2;
                bool frame = x < 14 || x > n - 15 || y < 14 || y > n - 15;
                bool brace = Math.Abs(x - y) < 9 || Math.Abs(x - (n - 1 - y)) < 9;
                var c = gap ? new Color(0.16f, 0.1f, 0.05f) : wood;
                if (frame || brace) c = Color.Lerp(new Color(0.38f, 0.25f, 0.12f), new Color(0.52f, 0.36f, 0.2f), grain);
                if (frame && (x % 60 == 7 || y % 60 == 7) && (x < 14 || x > n - 15) && (y < 14 || y > n - 15)) c = new Color(0.3f, 0.3f, 0.32f);
                px[y * n + x] = c;
            }
        t.SetPixels(px);
        t.Apply();
        return t;
    }
}
