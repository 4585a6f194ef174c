using Backtrail.Platform;

namespace Backtrail.Game;

/// <summary>
/// Turns a community map's description back into a scene. This part holds the map's values and edits as read
/// from a description, and composes a description from a map; the build routine that replays the edits on the
/// terrain is in the other part.
/// </summary>
public partial class LevelBuilder : Component
{
    public LevelEditorResources? editorResources;
    public string mapName = "";
    public string mapDescription = "";
    public int mapRating;
    public bool mapVisible;
    public int seed;
    public int terrainSize;
    public float bumpsStrength;
    public bool flatCenter;
    public float treesDensity;
    public bool treesByEdgesOnly;
    public bool waterEnabled;
    public bool frozenWater;
    public float waterHeight;
    public int mainTextureID;
    public int lastPlacedExtraObject;
    public List<int> ignoredExtraObjectIDs = new();
    public ExtraObjectReference[] usedExtraObjects = MapDescription.NewSlots();
    public List<TerrainStamp> stamps = new();
    public List<MudStamp> mudStamps = new();
    public List<TerrainPath> paths = new();
    public List<string> propsStrings = new();
    public List<string> routeStrings = new();
    /// <summary>The terrain's heights right after generation: the base of every height edit.</summary>
    public float[,]? defHeights;

    /// <summary>Raised once a description has been read in full: the build starts here.</summary>
    public event Action<LevelBuilder>? BuildRequested;

    /// <summary>
    /// Reads a downloaded description into the builder and asks for the build. A broken description, or one
    /// naming content this game does not have, is refused as a whole with the reason in the log: the builder keeps
    /// what it had and no build starts. True when the map was taken.
    /// </summary>
    public bool OnLevelDownloaded(string levelData)
    {
        Log.Info("level loaded");
        Log.Info(levelData ?? "");
        var resources = LevelEditorTools.editorResources;
        string? problem = null;
        if (!MapDescription.TryRead(levelData, out var map, out string error)) problem = error;
        else if (resources == null) problem = "The level editor resources are missing from the content: the map cannot be built";
        else if (map!.CheckContent(resources, Terrain.ActiveTerrain?.Data?.AlphamapLayers ?? -1) is { } contentProblem) problem = "The map needs content this game does not have: " + contentProblem;
        if (problem != null)
        {
            Log.Error(problem);
            FailBuild(problem);
            return false;
        }
        // What the map's edits would place and re-seat, reckoned before anything is built: a map past the cap
        // would keep the device building for hours, so it is refused here, with its own words on screen.
        var work = MapBuildWork.Of(map!, resources!.extraObjectsDictionary, Terrain.ActiveTerrain?.Data?.HeightmapResolution ?? MapBuildWork.DefaultGridSide);
        if (work.TooMuch)
        {
            FailBuild(MapBuildWork.TooMuchWorkMessage + ": " + work, MapBuildWork.TooMuchWorkMessage);
            return false;
        }
        editorResources = resources;
        Take(map!);
        BuildRequested?.Invoke(this);
        BeginBuild();
        return true;
    }

    void Take(MapDescription map)
    {
        mapName = map.mapName;
        mapDescription = map.mapDescription;
        mapRating = map.mapRating;
        mapVisible = map.mapVisible;
        seed = map.seed;
        terrainSize = (int)map.terrainSize;
        bumpsStrength = map.bumpsStrength;
        flatCenter = map.flatCenter;
        treesDensity = map.treesDensity;
        treesByEdgesOnly = map.treesByEdgesOnly;
        waterEnabled = map.waterEnabled;
        frozenWater = map.frozenWater;
        waterHeight = map.waterHeight;
        mainTextureID = map.mainTextureID;
        usedExtraObjects = map.usedExtraObjects;
        ignoredExtraObjectIDs = map.ignoredExtraObjectIDs;
        mudStamps = map.mudStamps;
        stamps = map.stamps;
        paths = map.paths;
        propsStrings = map.propsStrings;
        routeStrings = map.routeStrings;
    }

    /// <summary>
    /// Writes the editor's map and uploads it under the editor's id (a new map gets one first). A map that cannot
    /// be written is not sent: the reason goes to the log and the error callback runs.
    /// </summary>
    public void UploadLevel(LevelEditor editor, Action successCallback, Action errorCallback)
    {
        ArgumentNullException.ThrowIfNull(editor);
        string text;
        try
        {
            text = editor.ComposeDescription();
        }
        catch (InvalidOperationException e)
        {
            Log.Error(e.Message);
            errorCallback?.Invoke();
            return;
        }
        // The id goes on this installation's own list before the map is sent: a hidden map is served only to the
        // installation that made it, so a game closed before the reply must still know its id.
        if (LevelWebHandler.IsMapId(editor.mapID)) LevelEditorTools.AddMapToMyMaps(editor.mapID);
        LevelWebHandler.On(GameObject).UploadLevel(text, editor.mapID, successCallback, errorCallback);
    }

    /// <summary>Asks the map service to remove the editor's map.</summary>
    public void RemoveLevel(LevelEditor editor, Action successCallback, Action errorCallback)
    {
        ArgumentNullException.ThrowIfNull(editor);
        LevelWebHandler.On(GameObject).RemoveLevel(editor.mapID, successCallback, errorCallback);
    }

    /// <summary>The generation values of the map read last.</summary>
    public MapGenerationValues GenerationValues() => new()
    {
        seed = seed,
        terrainSize = terrainSize,
        bumpsStrength = bumpsStrength,
        flatCenter = flatCenter,
        treesDensity = treesDensity,
        treesByEdgesOnly = treesByEdgesOnly,
        waterEnabled = waterEnabled,
        frozenWater = frozenWater,
        waterHeight = waterHeight,
        mainTextureID = mainTextureID,
        usedExtraObjects = usedExtraObjects,
    };

    /// <summary>
    /// The description of a map for upload: routes of fewer than two checkpoints are dropped, a map without an
    /// id gets a new one, every prop on an active object under the props container is written in child order
    /// (descendants included), then every remaining route. The author is the current player's name.
    /// </summary>
    public static string ComposeLevel(MapDescription map, List<PlayerRoute> routes)
    {
        ArgumentNullException.ThrowIfNull(map);
        ArgumentNullException.ThrowIfNull(routes);
        routes.RemoveAll(r => !r.IsAlive() || r.checkpoints == null || r.checkpoints.Count < 2);
        if (string.IsNullOrEmpty(map.mapID)) map.mapID = LevelEditorTools.RandomName();
        map.author = GameState.playerName ?? "";
        map.propsStrings = new List<string>();
        foreach (var prop in LevelEditorTools.PropsParent.GameObject.GetComponentsInChildren<Prop>())
            if (prop.GameObject.ActiveInHierarchy) map.propsStrings.Add(prop.Serialize());
        map.routeStrings = routes.Select(r => r.Serialize()).ToList();
        return map.Write();
    }
}
