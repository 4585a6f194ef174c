using Backtrail.Platform;

namespace Backtrail.Game;

/// <summary>One scatter family of the editor resources: its name in the panel, its objects and how many it scatters.</summary>
public sealed class ExtraObjectArray
{
    public string displayedName = "";
    /// <summary>The family's templates; each carries a <see cref="Prop"/>.</summary>
    public GameObject[] prefabs = Array.Empty<GameObject>();
    /// <summary>Least distance between two objects of the family placed by one operation, metres.</summary>
    public float minDistanceInterval;
    /// <summary>Objects at density 1 on a 500 m terrain.</summary>
    public int baseObjectsCount;
}

/// <summary>
/// The editor's content record, authored with the game's content and loaded from "LevelEditorResources": route
/// markers, tree and cliff counts, water looks, the scatter families, the props, the mud indicator, the terrain
/// layer roles, and the shapes of stamps, path cross-sections, generation stamps and mud stamps that a map's
/// indexes refer to. Stamp, generation and mud shapes are read through their red channel, path patterns through
/// the alpha of their first column; all must be readable.
/// </summary>
public sealed class LevelEditorResources
{
    public const string ResourcePath = "LevelEditorResources";

    public GameObject? routeStartPrefab;
    public GameObject? routeCheckpointPrefab;
    public GameObject? routeFinishPrefab;
    public GameObject? routeIndicatorPrefab;
    /// <summary>Upper bound of the generated tree count before density.</summary>
    public int maxTreesCount;
    public Material? routeMaterial;
    public Material? waterMaterial;
    public Material? frozenWaterMaterial;
    public ExtraObjectArray[] extraObjectsDictionary = Array.Empty<ExtraObjectArray>();
    /// <summary>The placeable props; a prop's id indexes it.</summary>
    public Prop[] propsDictionary = Array.Empty<Prop>();
    /// <summary>Marks a mud stamp in the editor: a 10 m square with a mesh renderer whose material has "_MainTex".</summary>
    public GameObject? mudIndicatorPrefab;
    /// <summary>Cliffs on a 500 m terrain; scaled with the terrain size.</summary>
    public int baseCliffsCount;
    /// <summary>Slope (degrees) above which a cliff may stand.</summary>
    public float minHillAngle;
    public GameObject[] cliffPrefabs = Array.Empty<GameObject>();
    /// <summary>The terrain texture layer painted under water.</summary>
    public int underwaterTextureID;
    /// <summary>The terrain texture layer painted on steep ground.</summary>
    public int rockTextureID;
    /// <summary>The terrain texture layer that marks mud.</summary>
    public int mudTextureID;
    /// <summary>Slope band (degrees) over which the rock layer fades in.</summary>
    public float minRockAngle, maxRockAngle;
    /// <summary>Terrain stamp shapes, indexed by <see cref="TerrainStamp.stampTextureID"/>.</summary>
    public Texture2D[] stampTextures = Array.Empty<Texture2D>();
    /// <summary>Path cross-sections, indexed by <see cref="TerrainPath.pathPattern"/>.</summary>
    public Texture2D[] pathPatterns = Array.Empty<Texture2D>();
    /// <summary>Shapes the seeded generator raises hills with.</summary>
    public Texture2D[] terrainGenerationStamps = Array.Empty<Texture2D>();
    /// <summary>Mud stamp shapes, indexed by <see cref="MudStamp.stampTextureID"/>.</summary>
    public Texture2D[] mudStampTextures = Array.Empty<Texture2D>();
}
