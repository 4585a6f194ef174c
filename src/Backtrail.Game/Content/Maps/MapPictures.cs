using System.Collections.Concurrent;
using Backtrail.Platform;

namespace Backtrail.Game;

/// <summary>
/// The pictures of the built-in maps that the menu shows (the map screen's cards, a community tile of a built-in
/// map): each map's ground seen from above, drawn as the minimap draws it. A picture comes from the map's own
/// generation values and terrain edits run on a small terrain of its own (no props, scatter or trees, nothing in
/// any scene), so the menu gets all of them in a fraction of one map's build. The same map always gives the same
/// pixels; they are made once per process and each world gets its texture from them.
/// </summary>
public static class MapPictures
{
    public const string PicturesPath = "Maps/Pictures/";

    /// <summary>Pixels a side of a picture.</summary>
    public const int Size = 128;

    /// <summary>Height samples a side of the small terrain a picture is drawn from.</summary>
    const int Samples = Size + 1;

    static readonly ConcurrentDictionary<string, Lazy<Color[]>> Baked = new(StringComparer.OrdinalIgnoreCase);
    static readonly Color WaterColour = new(0.16f, 0.33f, 0.42f, 1f);

    /// <summary>Registers the picture of every built-in map under <see cref="PicturesPath"/> and its scene name (again is harmless).</summary>
    public static void Register()
    {
        foreach (var map in GameRoad.BuiltInMaps)
        {
            string scene = map.SceneName;
            Content.Register(PicturesPath + scene, () => ToTexture(scene, Pixels(scene)));
        }
    }

    /// <summary>The picture of the built-in map played by <paramref name="sceneName"/>, or null for any other map.</summary>
    public static Texture2D? For(string sceneName)
    {
        if (string.IsNullOrEmpty(sceneName) || !GameRoad.BuiltInMaps.Any(m => string.Equals(m.SceneName, sceneName, StringComparison.OrdinalIgnoreCase)))
            return null;
        if (!Content.Exists(PicturesPath + sceneName)) Register();
        return Content.Load<Texture2D>(PicturesPath + sceneName);
    }

    /// <summary>The picture of the built-in map with this title or scene name (a listed map's name), or null.</summary>
    public static Texture2D? ForName(string? name)
    {
        var map = GameRoad.BuiltInMaps.FirstOrDefault(m => string.Equals(m.Title, name?.Trim(), StringComparison.OrdinalIgnoreCase)
                                                           || string.Equals(m.SceneName, name?.Trim(), StringComparison.OrdinalIgnoreCase));
        return map == null ? null : For(map.SceneName);
    }

    /// <summary>The picture's pixels, row 0 at the map's south edge; made on first use, then kept for the process.</summary>
    public static Color[] Pixels(string sceneName) => Baked.GetOrAdd(sceneName, s => new Lazy<Color[]>(() => Bake(s))).Value;

    static Texture2D ToTexture(string scene, Color[] pixels)
    {
        var tex = new Texture2D(Size, Size, TextureFormat.RGBA32, false) { Name = scene + " picture", WrapMode = TextureWrapMode.Clamp };
        tex.SetPixels(pixels);
        tex.Apply();
        return tex;
    }

    /// <summary>Draws a picture afresh (what <see cref="Pixels"/> keeps).</summary>
    internal static Color[] Bake(string scene)
    {
        // Drawn in the templates world of content, where nothing runs and nothing is seen; what it makes goes again.
        var made = new List<GameObject>();
        try
        {
            Terrain terrain;
            float? waterLevel = null;
            if (scene == DriveScene.Name)
            {
                terrain = HillyTerrain.Build(seed: DriveScene.TerrainSeed, baseHeight: DriveScene.ClearingHeight, resolution: Samples);
                made.Add(terrain.GameObject);
            }
            else
            {
                terrain = MapTerrain(BuiltInMaps.Sketch(scene).Map, made, out waterLevel);
            }
            var ground = MinimapPainter.Background(terrain, Size);
            var pixels = ground.GetPixels();
            Object.DestroyImmediate(ground);
            Relief(terrain.Data!, pixels);
            if (waterLevel is float level) TintWater(terrain.Data!, level, pixels);
            return pixels;
        }
        finally
        {
            foreach (var go in made) Object.DestroyImmediate(go);
        }
    }

    /// <summary>A small terrain with the map's generated relief, its height, smooth and paint edits, its paths and mud, and its rock and water layers.</summary>
    static Terrain MapTerrain(MapDescription map, List<GameObject> made, out float? waterLevel)
    {
        var res = LevelEditorTools.editorResources ?? throw new InvalidOperationException("The level editor resources are missing from the content");
        var data = new TerrainData { Name = map.mapName + " picture", HeightmapResolution = Samples, Size = new Vector3(map.terrainSize, LevelEditorTools.GeneratedTerrainHeight, map.terrainSize) };
        data.TerrainLayers = MapTerrainContent.Layers();
        data.AlphamapResolution = Samples - 1;
        var go = Terrain.CreateTerrainGameObject(data);
        made.Add(go);
        var terrain = go.GetComponent<Terrain>()!;
        var water = MapTerrainContent.CreateWaterPlane();
        made.Add(water.GameObject);

        // The map's own generation sequence reseeds the shared generator: what the menu draws next must not change.
        var shared = Rand.Shared;
        var kept = shared.State;
        try
        {
            var v = new MapGenerationValues
            {
                seed = map.seed, terrainSize = (int)map.terrainSize, bumpsStrength = map.bumpsStrength, flatCenter = map.flatCenter,
                waterEnabled = map.waterEnabled, frozenWater = map.frozenWater, waterHeight = map.waterHeight, mainTextureID = map.mainTextureID,
            };
            LevelEditorTools.ResetTerrain(terrain);
            LevelEditorTools.GenerateStampBasedTerrain(terrain, res.terrainGenerationStamps, v.seed, v.terrainSize, v.flatCenter, v.bumpsStrength);
            LevelEditorTools.ApplyWater(terrain, water, v.waterEnabled, v.terrainSize, v.waterHeight, v.frozenWater, res.frozenWaterMaterial, res.waterMaterial);
            LevelEditorTools.PaintBaseTexture(terrain, v.mainTextureID);
            LevelEditorTools.PaintRockAndWaterTextures(terrain, water, v.waterEnabled, v.frozenWater, res.underwaterTextureID, res.rockTextureID,
                res.minRockAngle, res.maxRockAngle, v.mainTextureID);
            var run = new MapEditRun
            {
                terrain = terrain, res = res, waterPlane = water, waterEnabled = v.waterEnabled, frozenWater = v.frozenWater,
                mainTextureID = v.mainTextureID, stamps = map.stamps, paths = map.paths,
            };
            foreach (var _ in LevelEditorTools.ApplyMapEditsInSteps(run)) { }
            LevelEditorTools.ApplyMudStamps(map.mudStamps, terrain);
        }
        finally
        {
            shared.State = kept;
        }
        waterLevel = map.waterEnabled && !map.frozenWater ? water.Position.Y : null;
        return terrain;
    }

    /// <summary>
    /// Low ground darker, high ground lighter, over the map's own range of heights: a small picture of gentle hills
    /// still reads as hills.
    /// </summary>
    static void Relief(TerrainData data, Color[] pixels)
    {
        var heights = new float[pixels.Length];
        for (int y = 0; y < Size; y++)
            for (int x = 0; x < Size; x++) heights[y * Size + x] = data.GetInterpolatedHeight((x + 0.5f) / Size, (y + 0.5f) / Size);
        float low = heights.Min(), range = heights.Max() - low;
        if (range < 0.01f) return;
        for (int i = 0; i < pixels.Length; i++)
        {
            float k = 0.75f + 0.5f * (heights[i] - low) / range;
            ref var p = ref pixels[i];
            p = new Color(Mathf.Clamp01(p.r * k), Mathf.Clamp01(p.g * k), Mathf.Clamp01(p.b * k), 1f);
        }
    }

    /// <summary>Ground under the water line takes the water's colour, deeper ground more of it.</summary>
    static void TintWater(TerrainData data, float level, Color[] pixels)
    {
        for (int y = 0; y < Size; y++)
            for (int x = 0; x < Size; x++)
            {
                float depth = level - data.GetInterpolatedHeight((x + 0.5f) / Size, (y + 0.5f) / Size);
                if (depth <= 0f) continue;
                float k = 0.6f + 0.35f * Mathf.Clamp01(depth / 4f);
                ref var p = ref pixels[y * Size + x];
                p = new Color(p.r + (WaterColour.r - p.r) * k, p.g + (WaterColour.g - p.g) * k, p.b + (WaterColour.b - p.b) * k, 1f);
            }
    }
}
