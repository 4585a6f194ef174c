using Backtrail.Platform;

namespace Backtrail.Game;

/// <summary>
/// Applies the stored graphics quality to the scene before its first frame: the frame rate, the post effects,
/// the terrain's detail and, unless the scene keeps its own, the fog and the view distance.
/// </summary>
public sealed class GraphicsManager : Component
{
    /// <summary>Quality table per level: heightmap pixel error, maximum detail level, base map distance, view distance.</summary>
    public static readonly (float PixelError, int MaximumLod, float BasemapDistance, float Distance)[] QualityTable =
    [
        (120f, 1, 70f, 100f),
        (80f, 1, 80f, 120f),
        (40f, 0, 90f, 300f),
        (40f, 0, 90f, 300f),
        (20f, 0, 150f, 500f),
        (10f, 0, 300f, 600f),
    ];

    public const float FogStart = 35f;

    public int m_targetFrameRate = 60;
    /// <summary>The scene keeps its own fog and view distance.</summary>
    public bool dontChangeDistanceSettings;

    protected override void Start()
    {
        Application.TargetFrameRate = m_targetFrameRate;
        Quality.Level = DataStore.GetInt("GraphicsLevel", 2);
        UpdateQualitySettings();
    }

    public void UpdateQualitySettings()
    {
        bool post = DataStore.GetBool("PostFX", true);
        foreach (var bloom in FindObjectsOfType<Bloom>(true)) bloom.Enabled = post;
        foreach (var lookup in FindObjectsOfType<ColorLookup>(true)) lookup.Enabled = post;
        int level = Quality.Level;
        if (level <= 2)
        {
            foreach (var terrain in Terrain.ActiveTerrains)
            {
                terrain.MaterialTemplate = LegacyDiffuse();
                if (terrain.Data == null) continue;
                var layers = terrain.Data.TerrainLayers;
                foreach (var layer in layers) layer.NormalMap = null;
                terrain.Data.TerrainLayers = layers;
            }
        }
        if (level is < 0 or > 5) return;
        var row = QualityTable[level];
        var active = Terrain.ActiveTerrain;
        if (active != null)
        {
            active.HeightmapPixelError = row.PixelError;
            active.HeightmapMaximumLOD = row.MaximumLod;
            active.BasemapDistance = row.BasemapDistance;
        }
        if (dontChangeDistanceSettings) return;
        RenderSettings.FogStartDistance = FogStart;
        RenderSettings.FogEndDistance = row.Distance;
        if (Camera.Main != null) Camera.Main.FarClipPlane = row.Distance;
    }

    Material? _legacy;

    // The plain terrain material: the built-in terrain shader without extras.
    Material LegacyDiffuse() => _legacy is { } m && m.IsAlive() ? m : _legacy = new Material(Shader.Find("terrain")!) { Name = "Legacy diffuse" };
}
