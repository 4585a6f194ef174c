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
/// The editor's content record, authored with the game's content and loaded from "LevelEditorResources": the
/// shapes of stamps, path cross-sections, generation stamps and mud stamps, the scatter families and the props
/// that a map's indexes refer to. Stamp, generation and mud shapes are read through their red channel, path
/// patterns through the alpha of their first column; all must be readable.
/// </summary>
public sealed class LevelEditorResources
{
    public const string ResourcePath = "LevelEditorResources";

    public ExtraObjectArray[] extraObjectsDictionary = Array.Empty<ExtraObjectArray>();
    /// <summary>The placeable props; a prop's id indexes it.</summary>
    public Prop[] propsDictionary = Array.Empty<Prop>();
    /// <summary>Terrain stamp shapes, indexed by <see cref="TerrainStamp.stampTextureID"/>.</summary>
    public Texture2D[] stampTextures = Array.Empty<Texture2D>();
    /// <summary>Path cross-sections, indexed by <see cref="TerrainPath.pathPattern"/>.</summary>
    public Texture2D[] pathPatterns = Array.Empty<Texture2D>();
    /// <summary>Shapes the seeded generator raises hills with.</summary>
    public Texture2D[] terrainGenerationStamps = Array.Empty<Texture2D>();
    /// <summary>Mud stamp shapes, indexed by <see cref="MudStamp.stampTextureID"/>.</summary>
    public Texture2D[] mudStampTextures = Array.Empty<Texture2D>();
    /// <summary>The terrain texture layer that marks mud.</summary>
    public int mudTextureID;
    /// <summary>Route markers: the start, every middle checkpoint, the finish, and the indicator at a route's start.</summary>
    public GameObject? routeStartPrefab, routeCheckpointPrefab, routeFinishPrefab, routeIndicatorPrefab;
    /// <summary>The look of a route's line while editing.</summary>
    public Material? routeMaterial;
}
