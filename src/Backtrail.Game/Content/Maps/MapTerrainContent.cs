using Backtrail.Platform;

namespace Backtrail.Game;

/// <summary>
/// What a map terrain is made of: its eight texture layers (grass, dirt, sand, rock, snow, lake bed, mud, gravel)
/// with the surface each gives the wheels, the tree kinds, and the water and ice looks. Textures and templates are
/// content ("Maps/Layers/...", "Maps/Trees/..."), so every map of a world shares the same instances.
/// </summary>
public static class MapTerrainContent
{
    public const string LayersPath = "Maps/Layers/";
    public const string TreesPath = "Maps/Trees/";
    public const string WaterPath = "Maps/Water", IcePath = "Maps/Ice", MudWaterPath = "Maps/MudWater";

    /// <summary>The heightmap resolution of every map terrain: about 2 m cells on a 500 m map.</summary>
    public const int Resolution = 257;

    static readonly string[] LayerNames = { "Grass", "Dirt", "Sand", "Rock", "Snow", "Lakebed", "Mud", "Gravel" };

    /// <summary>Tree kinds, by name; a map chooses its set.</summary>
    public const string Fir = "Fir", Broadleaf = "Broadleaf", DeadTree = "Dead tree", Yucca = "Yucca";

    static readonly object RegisterGate = new();
    static bool _registered;

    public static void EnsureRegistered()
    {
        // Worlds on other threads wait until every path is registered, not only until one thread has begun.
        lock (RegisterGate)
        {
            if (_registered) return;
            _registered = true;
            RegisterOnce();
        }
    }

    static void RegisterOnce()
    {
        Content.Register(LayersPath + "Grass", () => StartTextures.Noisy("Map grass", new Color(0.26f, 0.38f, 0.16f), new Color(0.42f, 0.52f, 0.24f), 7f, 0.35f));
        Content.Register(LayersPath + "Dirt", () => StartTextures.Noisy("Map dirt", new Color(0.36f, 0.28f, 0.19f), new Color(0.55f, 0.45f, 0.33f), 6f, 0.35f));
        Content.Register(LayersPath + "Sand", () => StartTextures.Noisy("Map sand", new Color(0.72f, 0.6f, 0.42f), new Color(0.86f, 0.75f, 0.55f), 5f, 0.3f));
        Content.Register(LayersPath + "Rock", () => StartTextures.Noisy("Map rock", new Color(0.38f, 0.37f, 0.35f), new Color(0.6f, 0.58f, 0.55f), 5f, 0.25f));
        Content.Register(LayersPath + "Snow", () => StartTextures.Noisy("Map snow", new Color(0.85f, 0.88f, 0.92f), new Color(0.97f, 0.98f, 1f), 4f, 0.15f));
        Content.Register(LayersPath + "Lakebed", () => StartTextures.Noisy("Map lake bed", new Color(0.22f, 0.24f, 0.2f), new Color(0.36f, 0.36f, 0.3f), 6f, 0.3f));
        Content.Register(LayersPath + "Mud", () => StartTextures.Noisy("Map mud", new Color(0.2f, 0.14f, 0.08f), new Color(0.33f, 0.24f, 0.15f), 8f, 0.2f));
        Content.Register(LayersPath + "Gravel", () => StartTextures.Noisy("Map gravel", new Color(0.45f, 0.43f, 0.4f), new Color(0.65f, 0.62f, 0.58f), 14f, 0.6f));
        Content.Register(WaterPath, () => WaterLook.Material("Map water", new Color(0.16f, 0.33f, 0.42f, 0.72f), new Color(0.3f, 0.4f, 0.34f, 0.22f)));
        Content.Register(MudWaterPath, () => new Material(Shader.Find("transparent")!) { Name = "Map mud water", Color = new Color(0.3f, 0.22f, 0.12f, 0.8f) });
        Content.Register(IcePath, () =>
        {
            var m = new Material(Shader.Find("lit")!) { Name = "Map ice", Color = new Color(0.78f, 0.86f, 0.93f) };
            m.SetFloat("_Glossiness", 0.8f);
            return m;
        });
        LookTextures.EnsureRegistered();
        Content.Register(TreesPath + Fir, TreeContent.Fir);
        Content.Register(TreesPath + Broadleaf, TreeContent.Broadleaf);
        Content.Register(TreesPath + DeadTree, TreeContent.DeadTree);
        Content.Register(TreesPath + Yucca, TreeContent.Yucca);
    }

    public static Material? WaterMaterial => Content.Load<Material>(WaterPath);
    public static Material? IceMaterial => Content.Load<Material>(IcePath);
    public static Material? MudWaterMaterial => Content.Load<Material>(MudWaterPath);

    public static Texture2D? LayerTexture(int layer) => Content.Load<Texture2D>(LayersPath + LayerNames[layer]);

    /// <summary>The eight layers of a map terrain, in the order the editor resources' layer ids name them.</summary>
    public static TerrainLayer[] Layers()
    {
        EnsureRegistered();
        var layers = new TerrainLayer[LayerNames.Length];
        for (int i = 0; i < layers.Length; i++)
            layers[i] = new TerrainLayer { Name = LayerNames[i], Diffuse = LayerTexture(i), TileSize = i == EditorResourcesContent.Gravel ? new Vector2(4f, 4f) : new Vector2(8f, 8f) };
        return layers;
    }

    /// <summary>
    /// A map terrain at the world origin: 257 samples a side, the eight layers (all grass until the map paints
    /// them), the given tree kinds, heights at half the generator's height. The size comes with the map.
    /// </summary>
    public static Terrain CreateTerrain(string name, params string[] trees)
    {
        EnsureRegistered();
        var data = new TerrainData { Name = name, HeightmapResolution = Resolution, Size = new Vector3(500f, LevelEditorTools.GeneratedTerrainHeight, 500f) };
        data.TerrainLayers = Layers();
        // Mud terrains need one weight cell fewer than height samples.
        data.AlphamapResolution = Resolution - 1;
        data.TreePrototypes = trees.Select(t => new TreePrototype { Prefab = Content.Load<GameObject>(TreesPath + t) }).ToArray();
        var go = Terrain.CreateTerrainGameObject(data);
        go.Name = name;
        var terrain = go.GetComponent<Terrain>()!;
        terrain.TreeDistance = 260f;
        LevelEditorTools.ResetTerrain(terrain);
        return terrain;
    }

    /// <summary>The surface each layer gives the wheels, in layer order.</summary>
    public static SurfaceMaterial?[] Surfaces(TerrainData data)
    {
        var l = data.TerrainLayers;
        return new SurfaceMaterial?[]
        {
            new() { name = "Grass", TerrainTexture = l[0].Diffuse, tireTracks = TireTracks.MudMark, particlesType = ParticlesType.MudPieces, OffroadSounds = true,
                DirtinessSpeed = 0.05f, TiresFriction = new[] { 0.9f, 1f, 1f, 0.95f } },
            new() { name = "Dirt", TerrainTexture = l[1].Diffuse, tireTracks = TireTracks.SandMark, particlesType = ParticlesType.SandDust, OffroadSounds = true,
                DirtinessSpeed = 0.08f, TiresFriction = new[] { 0.85f, 0.95f, 1f, 0.9f } },
            new() { name = "Sand", TerrainTexture = l[2].Diffuse, tireTracks = TireTracks.SandMark, particlesType = ParticlesType.SandDust, OffroadSounds = true,
                DirtinessSpeed = 0.03f, AddedDrag = 0.05f, TiresFriction = new[] { 0.7f, 0.85f, 0.9f, 0.8f } },
            new() { name = "Rock", TerrainTexture = l[3].Diffuse, tireTracks = TireTracks.SkidMark, particlesType = ParticlesType.SkidSmoke, SkidSounds = true,
                Hardness = 1f, TiresFriction = new[] { 1f, 0.95f, 0.9f, 1f } },
            new() { name = "Snow", TerrainTexture = l[4].Diffuse, surfaceType = SurfaceType.Snow, tireTracks = TireTracks.SnowTrack, particlesType = ParticlesType.Snow,
                OffroadSounds = true, MaxDepth = 0.15f, AddedDrag = 0.1f, CleaningSpeed = 0.2f, TiresFriction = new[] { 0.55f, 0.7f, 0.75f, 0.6f } },
            new() { name = "Lake bed", TerrainTexture = l[5].Diffuse, tireTracks = TireTracks.MudMark, particlesType = ParticlesType.WaterSplash, WaterSplashSounds = true,
                CleaningSpeed = 0.5f, TiresFriction = new[] { 0.7f, 0.8f, 0.85f, 0.75f } },
            new() { name = "Mud", TerrainTexture = l[6].Diffuse, surfaceType = SurfaceType.Mud, tireTracks = TireTracks.MudMark, particlesType = ParticlesType.MudPieces,
                OffroadSounds = true, MaxDepth = 0.35f, MaxExtrudeHeight = 0.12f, MudWater = true, MudWaterDepth = 0.25f, DirtinessSpeed = 0.3f, MinimumDirtiness = 0.1f,
                AddedDrag = 0.3f, TiresFriction = new[] { 0.5f, 0.75f, 0.85f, 0.6f } },
            new() { name = "Gravel", TerrainTexture = l[7].Diffuse, tireTracks = TireTracks.SandMark, particlesType = ParticlesType.SandDust, OffroadSounds = true,
                DirtinessSpeed = 0.04f, TiresFriction = new[] { 0.85f, 0.9f, 0.9f, 0.9f } },
        };
    }

    /// <summary>The map's water surface: a 10 m square that the map spreads over its terrain, off until it has water.</summary>
    public static Transform CreateWaterPlane()
    {
        var go = new GameObject("WaterPlane");
        go.AddComponent<MeshFilter>().SharedMesh = MeshBuilder.Plane(10f, 10f, 4);
        var renderer = go.AddComponent<MeshRenderer>();
        renderer.SharedMaterial = WaterMaterial;
        // A see-through surface throws no shadow onto the lake bed it shows.
        renderer.ShadowCastingMode = ShadowCastingMode.Off;
        go.AddComponent<WaterShore>();
        var ice = go.AddComponent<BoxCollider>();
        ice.Size = new Vector3(10f, 0.02f, 10f);
        ice.Center = new Vector3(0f, -0.01f, 0f);
        ice.Enabled = false;
        go.SetActive(false);
        return go.Transform;
    }
}
