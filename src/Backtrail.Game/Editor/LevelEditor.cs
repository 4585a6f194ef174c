using Backtrail.Platform;

namespace Backtrail.Game;

/// <summary>The step of making a map the editor is in: what taps and the panels act on.</summary>
public enum LevelCreationStep
{
    None = 0,
    Generation = 1,
    Modifying = 2,
    PlacingObjects = 3,
    PlacingRoutes = 4,
    AddingMud = 5,
    Finalizing = 6,
}

/// <summary>The terrain tool of the Modifying step.</summary>
public enum TerrainModifyingType
{
    Stamp = 0,
    Path = 1,
}

public enum StampState
{
    NotPlaced = 0,
    Placed = 1,
}

public enum PathState
{
    NotDrawn = 0,
    Drawing = 1,
    FinishedDrawing = 2,
}

public enum PropPlacementState
{
    NotSelected = 0,
    Selected = 1,
    Placed = 2,
}

public enum RouteCreationStep
{
    None = 0,
    Selected = 1,
    ModifyingCheckpoint = 2,
}

public enum MudStampState
{
    NotSelected = 0,
    Selected = 1,
}

public delegate void CreationStepChanged();
public delegate void TerrainGenerated();
public delegate void StampStateChanged();
public delegate void ModActionChanged();
public delegate void ProcessingTerrainStarted(string text);
public delegate void ProcessingTerrainFinished();
public delegate void ModsResetWarning();
public delegate void TerrainValuesRandomized();
public delegate void ModTypeChanged();
public delegate void PathStateChanged();
public delegate void SelectedPropChanged();
public delegate void PropStateChanged();
public delegate void PlacedObjectScaleChanged(float scaleRatio);
public delegate void RouteCreationStepChanged();
public delegate void RouteCreated();
public delegate void LevelUploadFinished(bool failed);
public delegate void LevelRemovalFinished(bool failed);
public delegate void SelectedMudStampChanged();

/// <summary>
/// The map being made in the editor scene: its meta data, generation values, the lists of edits, the creation
/// step with each tool's sub-state, the gesture flags and the orbit camera. One per scene, reached through
/// <see cref="Instance"/>. The panels listen to its change events and call its operations; the map builder fills it
/// when a stored map is opened. Every sub-state change writes its field first and raises its event after, so a
/// listener always reads the new value. This part holds the state, the step switch and the accessors; the tools,
/// input, generation, play-test and upload live in the other parts.
/// </summary>
public partial class LevelEditor : Component
{
    // Map meta.
    // One per world, so that parallel test worlds do not see each other's editor.
    static readonly PerWorld<LevelEditor> s_instance = new();
    public static LevelEditor? Instance { get => s_instance.Value; set => s_instance.Value = value; }
    public LevelEditorResources? editorResources;
    public LevelEditorUI? ui;
    public LevelCreationStep levelCreationStep;
    public string mapName = "";
    public string mapDescription = "";
    public string mapID = "";
    public int mapRating;
    public bool mapUploaded;
    public bool mapVisible;

    // Generation values.
    public int seed;
    public float terrainSize = 500f;
    public float bumpsStrength = 0.01f;
    public bool flatCenter;
    public float treesDensity = 0.5f;
    public bool treesByEdgesOnly;
    public ExtraObjectReference[] usedExtraObjects = MapDescription.NewSlots();
    public List<int> ignoredExtraObjectIDs = new();
    public int lastPlacedExtraObjectID;
    public Transform? waterPlane;
    public float waterHeight;
    public bool waterEnabled;
    public bool frozenWater;
    public int mainTextureID;

    // Orbit camera.
    public Transform? cameraTarget;
    public float minDistance = 5f;
    public float maxDistance = 600f;
    public float moveSensevitity = 0.2f;
    public float rotateSensevitity = 0.2f;
    public float zoomSensevitity = 0.1f;
    public Vector3 cameraTarget_TargetPos;
    public Camera? mainCamera;
    public float camX, camY, distance, distanceTarget, camXTarget, camYTarget;

    // Terrain modification.
    public TerrainModifyingType terrainModType;
    public ModAction modAction;
    public float modStrength;
    public int modPaintTextureID;
    public int addingExtraObjectID;
    public float[,]? defHeights;
    /// <summary>The layer weights right after generation: every height, smooth and paint edit is replayed over them.</summary>
    public float[,,]? defWeights;
    public float[,]? heightsBeforePreview;
    public float[,,]? splatBeforePreview;
    public List<TreeInstance> treesAddedForPreview = new();
    public List<TreeInstance> treesRemovedForPreview = new();
    public List<GameObject> extraObjectsAddedForPreview = new();
    public List<GameObject> extraObjectsRemovedForPreview = new();
    public Projector? stampProjector;
    public Transform? sizingButton;
    public Transform? movingButton;
    public int stampTextureID;
    public List<TerrainStamp> stamps = new();
    public float stampSize;
    public float stampRotation;
    public StampState stampState;
    public bool movingStamp;
    public bool sizingStamp;
    public Vector3 stampPosition;
    public Vector3 stampLookPos;
    public Vector3 lastTouchPos;
    public float pathWaypointsDistance;
    public int maxPathWaypoints;
    public Material? pathMaterial;
    public float pathWidth;
    public List<TerrainPath> paths = new();
    public PathState pathState;
    public Vector3 lastPathPoint;
    public bool draggingScreen;
    public int selectedPathPattern;
    public List<Vector3> pathPositions = new();
    public bool drawingPath;
    public LineRenderer? lineRenderer;
    public Vector3 tempPathPoint;

    // Props.
    public Transform? movingPropButton;
    public Transform? sizingPropButton;
    public Transform? liftingPropButton;
    public float liftSensevitity;
    public int spawnPointPropID;
    public PropPlacementState propState;
    public bool alignBySlope;
    /// <summary>Whether a placed prop joins the free ends of its neighbours (the prop window's "Snap" toggle).</summary>
    public bool snapping = true;
    public int selectedPropID = -1;
    public Prop? PlacedProp;
    public bool movingProp;
    public bool sizingProp;
    public bool liftingProp;
    public Vector3 lastRaycastPos;
    public Vector3 placedPropLookPos;

    // Routes.
    public Transform? movingCheckpointButton;
    public RouteCreationStep routeCreationStep;
    public int selectedRouteID = -1;
    public List<PlayerRoute> routes = new();
    public bool movingCheckpoint;
    public int selectedCheckpointID = -1;

    // Mud.
    public Color selectedMudStampColor;
    public Color deselectedMudStampColor;
    public Transform? movingMudStampButton;
    public Transform? sizingMudStampButton;
    public Vector3 mudStampLookPos;
    public float minMudStampSize;
    public float maxMudStampSize;
    public List<MudStamp> mudStamps = new();
    public MudStampState mudStampState;
    public int selectedMudStampID = -1;
    public bool movingMudStamp;
    public bool sizingMudStamp;

    // Play-test.
    public float[,,]? tempSplatMap;
    public bool splatCached;

    // Change events; raising one with no listener does nothing.
    public event CreationStepChanged? OnCreationStepChanged;
    public event TerrainGenerated? OnTerrainGenerated;
    public event StampStateChanged? OnStampStateChanged;
    public event ModActionChanged? OnModActionChanged;
    public event ProcessingTerrainStarted? OnProcessingTerrainStarted;
    public event ProcessingTerrainFinished? OnProcessingTerrainFinished;
    public event ModsResetWarning? OnModsResetWarning;
    public event TerrainValuesRandomized? OnTerrainValuesRandomized;
    public event ModTypeChanged? OnModTypeChanged;
    public event PathStateChanged? OnPathStateChanged;
    public event SelectedPropChanged? OnSelectedPropChanged;
    public event PropStateChanged? OnPropStateChanged;
    public event PlacedObjectScaleChanged? OnPlacedObjectScaleChanged;
    public event RouteCreationStepChanged? OnRouteCreationStepChanged;
    public event RouteCreated? OnRouteCreated;
    public event LevelUploadFinished? OnLevelUploadFinished;
    public event LevelRemovalFinished? OnLevelRemovalFinished;
    public event SelectedMudStampChanged? OnSelectedMudStampChanged;

    // Found on first use; found again once destroyed.
    Terrain? _cachedTerrain;
    TerrainData? _cachedTerData;
    TerrainCollider? _cachedTerCollider;

    /// <summary>The scene's active terrain.</summary>
    public Terrain? terrain
    {
        get
        {
            if (!_cachedTerrain.IsAlive()) _cachedTerrain = Terrain.ActiveTerrain;
            return _cachedTerrain;
        }
    }

    /// <summary>The active terrain's data.</summary>
    public TerrainData? terData
    {
        get
        {
            if (_cachedTerData == null || !_cachedTerrain.IsAlive() || !ReferenceEquals(_cachedTerrain!.Data, _cachedTerData)) _cachedTerData = terrain?.Data;
            return _cachedTerData;
        }
    }

    /// <summary>The active terrain's collider.</summary>
    public TerrainCollider? terCollider
    {
        get
        {
            if (!_cachedTerCollider.IsAlive() || !_cachedTerrain.IsAlive() || _cachedTerCollider!.GameObject != _cachedTerrain!.GameObject)
                _cachedTerCollider = terrain?.GetComponent<TerrainCollider>();
            return _cachedTerCollider;
        }
    }

    int heightmapWidth => terData?.HeightmapResolution ?? 0;
    int alphamapWidth => terData?.AlphamapResolution ?? 0;

    /// <summary>The selected route's selected checkpoint; none when either selection is out of its list.</summary>
    public Transform? SelectedCheckpoint
    {
        get
        {
            if (selectedRouteID < 0 || selectedCheckpointID < 0 || selectedRouteID >= routes.Count) return null;
            var route = routes[selectedRouteID];
            if (!route.IsAlive() || selectedCheckpointID >= route.checkpoints.Count) return null;
            return route.checkpoints[selectedCheckpointID];
        }
    }

    /// <summary>The selected mud stamp; none when the selection is out of the list.</summary>
    public MudStamp? SelectedMudStamp => selectedMudStampID >= 0 && selectedMudStampID < mudStamps.Count ? mudStamps[selectedMudStampID] : null;

    /// <summary>The size a stamp starts at, and returns to at every step change.</summary>
    public const float DefaultStampSize = 35f;
    /// <summary>Camera pitch at start, degrees.</summary>
    public const float StartPitch = 45f;

    protected override void Awake()
    {
        // An editor of an earlier visit to the scene is gone: this one takes over. A second live one leaves the first.
        s_instance.Register(this);
        editorResources = LevelEditorTools.editorResources;
    }

    protected override void OnDestroy() => s_instance.Unregister(this);

    protected override void Start()
    {
        usedExtraObjects = MapDescription.NewSlots();
        ui = GetComponent<LevelEditorUI>();
        modStrength = 0.5f;
        stampTextureID = 0;
        stampSize = DefaultStampSize;
        stampRotation = 0f;
        SetUpPathLine();
        SetUpCamera();
        StartTools();
        ChangeLevelCreationStep(LevelCreationStep.None);
        StartModType();
    }

    /// <summary>The drawn path: a flat line lying face up over the ground.</summary>
    void SetUpPathLine()
    {
        var go = new GameObject(PlayerRoute.LineObjectName);
        go.Transform.Rotation = MapAngles.Euler(90f, 0f, 0f);
        var line = go.AddComponent<LineRenderer>();
        line.UseWorldSpace = true;
        line.SharedMaterial = pathMaterial;
        line.Alignment = LineAlignment.TransformZ;
        line.WidthMultiplier = pathWidth;
        line.SetPositions(Array.Empty<Vector3>());
        line.NumCornerVertices = 5;
        lineRenderer = line;
    }

    /// <summary>The orbit camera looks at the terrain's centre from the far end of its range, 45 degrees up.</summary>
    void SetUpCamera()
    {
        mainCamera = Camera.Main;
        var t = terrain;
        if (t != null && t.Data != null)
        {
            var centre = t.Transform.Position + t.Data.Size * 0.5f;
            cameraTarget_TargetPos = centre;
            if (cameraTarget.IsAlive()) cameraTarget!.Position = centre;
        }
        camY = camYTarget = StartPitch;
        distance = distanceTarget = maxDistance;
    }

    /// <summary>
    /// Switches the creation step. Leaving Modifying (or entering it again) un-places the stamp, cancels the
    /// preview and discards the drawn path; every change resets the stamp size, clears the preview cache, drops
    /// routes too short to race, hides the stamp projector and deselects route, mud stamp and prop.
    /// </summary>
    public void ChangeLevelCreationStep(LevelCreationStep newStep)
    {
        if (levelCreationStep == LevelCreationStep.Modifying) LeaveModifying();
        stampSize = DefaultStampSize;
        if (stampProjector.IsAlive()) stampProjector!.OrthographicSize = DefaultStampSize;
        ClearToolsForStepChange();
        if (stampProjector.IsAlive()) stampProjector!.GameObject.SetActive(false);
        levelCreationStep = newStep;
        DeselectForStepChange();
        if (terData is { } data) CaptureGeneratedGround(data);
        OnCreationStepChanged?.Invoke();
    }

    /// <summary>
    /// A stored map built by the builder becomes the editor's: its values and lists (the builder's own lists),
    /// the routes under the routes container, the heights right after generation (the base of later height
    /// edits, so they measure from the same ground as the map's own) and its id; it counts as uploaded.
    /// </summary>
    public void TakeOver(LevelBuilder from)
    {
        ArgumentNullException.ThrowIfNull(from);
        lastPlacedExtraObjectID = from.lastPlacedExtraObject;
        ignoredExtraObjectIDs = from.ignoredExtraObjectIDs;
        mapName = from.mapName;
        mapDescription = from.mapDescription;
        mapRating = from.mapRating;
        mapVisible = from.mapVisible;
        seed = from.seed;
        terrainSize = from.terrainSize;
        bumpsStrength = from.bumpsStrength;
        flatCenter = from.flatCenter;
        treesDensity = from.treesDensity;
        treesByEdgesOnly = from.treesByEdgesOnly;
        waterEnabled = from.waterEnabled;
        frozenWater = from.frozenWater;
        waterHeight = from.waterHeight;
        mainTextureID = from.mainTextureID;
        usedExtraObjects = from.usedExtraObjects;
        paths = from.paths;
        stamps = from.stamps;
        mapUploaded = true;
        routes = LevelEditorTools.RoutesParent.GameObject.GetComponentsInChildren<PlayerRoute>(true).ToList();
        mudStamps = from.mudStamps;
        if (from.defHeights != null) defHeights = from.defHeights;
        if (from.defWeights != null) defWeights = from.defWeights;
        SelectMudStamp(-1);
        mapID = GameState.mapToDownload ?? "";
        InitializeUI();
        OnTerrainGenerated?.Invoke();
        OnProcessingTerrainFinished?.Invoke();
    }

    /// <summary>The panels take the map's values (their drafts start from them).</summary>
    /// <summary>An edit the map cannot take: the player is told why in the message box, and the log keeps it.</summary>
    internal void RefuseEdit(string why)
    {
        Log.Warning(why);
        if (ui.IsAlive()) ui!.ShowMessage(LevelEditorUI.ErrorCaption, why);
    }

    public void InitializeUI()
    {
        if (!ui.IsAlive()) ui = GetComponent<LevelEditorUI>();
        if (ui.IsAlive()) ui!.InitializeUI();
    }

    /// <summary>
    /// Back from play-testing, with the mud taken out of the ground: whatever follows the ground (scatter objects,
    /// cliffs, trees, route checkpoints) is put back on it as edited.
    /// </summary>
    public void SeatAfterPlayTest()
    {
        if (terrain is { } t) SeatOnGround(t);
    }

    /// <summary>Told by the builder: the work it announced with <paramref name="text"/> has begun.</summary>
    public void ProcessingStarted(string text) => OnProcessingTerrainStarted?.Invoke(text);

    /// <summary>The props that mark where a vehicle may start, in child order (copies with a suffix count too).</summary>
    public Transform[] GetSpawnPoints() => MapObjects.GetSpawnPoints().ToArray();

    // The tools' parts of the step change and of the start; filled in as the tools are wired.
    partial void StartTools();
    partial void StartModType();
    partial void LeaveModifying();
    partial void ClearToolsForStepChange();
    partial void DeselectForStepChange();
}
