using System.Collections;
using System.Diagnostics;
using System.Globalization;
using Backtrail.Platform;

namespace Backtrail.Game;

// The build routine: the map's edits replayed on the scene's terrain step by step, one frame or more per step,
// with a status text and a progress bar; then the spawn points handed to the vehicle loader and, in the playing
// scene, the map finished for driving. Long steps also pause whenever a frame's share of work is used up, so no
// frame of a build blocks for long. A step that fails takes the whole map down and leaves for the menu.
public partial class LevelBuilder
{
    /// <summary>What the player is told when a map cannot be loaded.</summary>
    public const string LoadFailedMessage = "Couldn't load this map";
    /// <summary>Shown once when a played map has nowhere to put the vehicle.</summary>
    public const string NoSpawnPointMessage = "This map has no spawn point";
    public const string MenuScene = "Menu";
    /// <summary>Milliseconds of build work after which a long step waits for the next frame.</summary>
    public const double FrameBudgetMs = 20;
    /// <summary>Frames the spawn waits at most after the build for its warm-up to finish.</summary>
    public const int SpawnWarmUpFrames = 30;
    /// <summary>Busy frames in a row the build leaves alone before it does a piece of work regardless.</summary>
    const int MaxBusyFramesSkipped = 2;

    /// <summary>The last failure that sent the player back to the menu, for the menu to show; cleared by the reader.</summary>
    public static string? PendingMenuMessage { get; set; }

    public List<TreeInstance> treesAddedForPreview = new(), treesRemovedForPreview = new();
    public List<GameObject> extraObjectsAddedForPreview = new(), extraObjectsRemovedForPreview = new();
    public Transform? waterPlane;
    /// <summary>The layer weights right after generation, handed to the editor with <see cref="defHeights"/>.</summary>
    public float[,,]? defWeights;
    /// <summary>The map is played here: spawn the vehicle and finish the map for driving.</summary>
    public bool playingScene;
    /// <summary>The map is opened in the editor: hand the map over instead of spawning.</summary>
    public bool editScene;
    public Text? mapBuildStatusText;
    public GameObject? sceneLoadingWindow;
    /// <summary>The loading window's progress bar (a filled image), when there is one.</summary>
    public Image? progressBar;
    /// <summary>A map shipped with the game: built from this description instead of a download.</summary>
    public string? builtInDescription;

    Routine? _build;
    long _pieceStart;
    /// <summary>Where in a step the build is (for the frame trace).</summary>
    string _stage = "";
    double _longestPiece;
    readonly Stopwatch _frame = new();
    bool _spawnWarningShown;

    /// <summary>The current status text.</summary>
    public string Status { get; private set; } = "";
    /// <summary>How far the build has come, 0 to 1.</summary>
    public float Progress { get; private set; }
    public bool IsBuilding => _build != null && !_build.IsDone;
    /// <summary>Set when the last step has run.</summary>
    public bool IsBuilt { get; private set; }
    public bool Failed { get; private set; }
    /// <summary>Seconds the last build took.</summary>
    public float BuildSeconds { get; private set; }
    /// <summary>The longest stretch of build work in one frame, milliseconds.</summary>
    public double LongestFrameMs { get; private set; }
    /// <summary>The status shown when the longest stretch ended (the step it belongs to).</summary>
    public string LongestFrameStep { get; private set; } = "";
    /// <summary>When above 0, a frame's share of build work is this many pieces of work instead of <see cref="FrameBudgetMs"/>.</summary>
    public int WorkUnitBudget { get; set; }
    /// <summary>The most pieces of work any one frame of the build did (see <see cref="WorkUnitBudget"/>).</summary>
    public int MostWorkUnitsInAFrame { get; private set; }
    int _unitsThisFrame;

    /// <summary>Raised in the editor scene when the built map is handed over (the editor takes the builder's state, <see cref="defHeights"/> included).</summary>
    public event Action<LevelBuilder>? MapHandedOver;
    /// <summary>Raised when the map is built, under the loading window still: each handler on a frame of its own, then the build counts as done.</summary>
    public event Action<LevelBuilder>? MapBuilt;
    /// <summary>Like <see cref="MapBuilt"/>, for a handler with much to place: its steps spread over frames as the frame's share of work runs out.</summary>
    public event Func<LevelBuilder, IEnumerable<object?>>? MapBuiltInSteps;
    /// <summary>Raised when a build has failed and its remains are cleared, just before the way back to the menu.</summary>
    public event Action<LevelBuilder>? BuildFailed;

    protected override void Awake()
    {
        if (!waterPlane.IsAlive()) waterPlane = GameObject.Find("WaterPlane")?.Transform;
        if (Terrain.ActiveTerrain is { } terrain) LevelEditorTools.ResetTerrain(terrain);
    }

    protected override void Start()
    {
        if (sceneLoadingWindow.IsAlive()) sceneLoadingWindow!.SetActive(true);
        if (builtInDescription != null)
        {
            OnLevelDownloaded(builtInDescription);
            return;
        }
        if (!string.IsNullOrEmpty(GameState.mapToDownload))
        {
            DownloadLevel(GameState.mapToDownload!);
            return;
        }
        // Nothing named: a new map from a seed of its own, generated by the editor.
        int newSeed = Rand.Shared.Range(0, 10000);
        var editor = editScene ? GetComponent<LevelEditor>() : null;
        if (editor == null)
        {
            OnLevelDownloaded(new MapDescription { mapName = "New map", seed = newSeed, terrainSize = 500f, bumpsStrength = 1f, waterHeight = 0.45f, mainTextureID = 0 }.Write());
            return;
        }
        seed = editor.seed = newSeed;
        StartNewMapInEditor(editor);
    }

    /// <summary>
    /// A new map in the editor: the editor generates from its own values without asking, in the Generation step;
    /// the builder counts as built once the terrain is there.
    /// </summary>
    void StartNewMapInEditor(LevelEditor editor)
    {
        IsBuilt = Failed = false;
        editor.InitializeUI();
        void Generated()
        {
            editor.OnTerrainGenerated -= Generated;
            SetStatus("", 1f);
            IsBuilt = true;
            MapBuilt?.Invoke(this);
        }
        editor.OnTerrainGenerated += Generated;
        editor.GenerateTerrain(true);
        editor.ChangeLevelCreationStep(LevelCreationStep.Generation);
        if (sceneLoadingWindow.IsAlive()) sceneLoadingWindow!.SetActive(false);
    }

    /// <summary>Asks the map service for a map's description; a map that cannot be downloaded takes the player back to the menu.</summary>
    public void DownloadLevel(string fileName)
    {
        if (editScene) GetComponent<LevelEditor>()?.ProcessingStarted("Downloading map...");
        SetStatus("Downloading map...", 0f);
        // The map service's client on this object does the attempts; when they all fail the build fails, so the
        // player is told and taken back rather than left under the loading window.
        LevelWebHandler.On(GameObject).DownloadLevel(fileName, text => OnLevelDownloaded(text),
            () => FailBuild("The map " + fileName + " could not be downloaded"));
    }

    /// <summary>For the loading window's cancel control: stops the build and leaves for the menu.</summary>
    public void CancelBuildingMap()
    {
        if (_build != null) StopRoutine(_build);
        _build = null;
        if (Terrain.ActiveTerrain is { } terrain) terrain.HoldPaintForDrawing = false;
        LeaveForMenu();
    }

    void SetStatus(string text, float progress)
    {
        Status = text;
        if (mapBuildStatusText.IsAlive()) mapBuildStatusText!.Value = text;
        SetProgress(progress);
    }

    void SetProgress(float progress)
    {
        Progress = Mathf.Clamp01(progress);
        if (progressBar.IsAlive()) progressBar!.FillAmount = Progress;
    }

    void BeginBuild()
    {
        if (_build != null && !_build.IsDone) StopRoutine(_build);
        DropVehicleBeingMade();
        IsBuilt = Failed = false;
        LongestFrameMs = 0;
        LongestFrameStep = "";
        MostWorkUnitsInAFrame = 0;
        _build = StartRoutine(Guarded(BuildLevel()));
    }

    /// <summary>Runs the build and turns any exception of a step into the failure path.</summary>
    IEnumerator Guarded(IEnumerator inner)
    {
        _frame.Restart();
        int skipped = 0;
        while (true)
        {
            // A frame that has already run long (its physics, the first use of some code) is left alone; but
            // never more than a couple in a row, so that a machine whose every frame runs long still builds.
            if (WorkUnitBudget == 0 && Time.MillisecondsIntoFrame > Math.Min(BusyFrameMs, ShareLimitMs()) && skipped < MaxBusyFramesSkipped)
            {
                skipped++;
                yield return null;
                _frame.Restart();
                continue;
            }
            // A frame kept for heavy drawing work under the window (a forest's pictures uploaded) gets none of the build's.
            if (WorkUnitBudget == 0 && LoadingCover.QuietFrame)
            {
                yield return null;
                _frame.Restart();
                continue;
            }
            skipped = 0;
            CollectAhead();
            object? current;
            long traced = Stopwatch.GetTimestamp();
            _pieceStart = traced;
            _longestPiece = 0;
            try
            {
                if (!inner.MoveNext()) break;
                current = inner.Current;
            }
            catch (Exception e)
            {
                Log.Exception(e);
                FailBuild("The map could not be built at \"" + Status + "\": " + e.Message);
                yield break;
            }
            finally
            {
                if (FrameTrace.On)
                {
                    double last = Stopwatch.GetElapsedTime(_pieceStart).TotalMilliseconds;
                    if (last > LongPieceMs) FrameTrace.Note("long build piece " + last.ToString("F1", CultureInfo.InvariantCulture) + " ms up to a yield in \"" + Status + "\" [" + _stage + "]");
                    FrameTrace.NoteSince("build \"" + Status + "\"" + (_stage.Length > 0 ? " [" + _stage + "]" : "") + " (" + _unitsThisFrame + " pieces, longest " + Math.Max(last, _longestPiece).ToString("F1", CultureInfo.InvariantCulture) + " ms)", traced);
                }
            }
            traced = FrameTrace.On ? Stopwatch.GetTimestamp() : 0;
            WarmUpInSpareTime();
            if (FrameTrace.On) FrameTrace.NoteSince("spawn warm-up", traced);
            NoteFrame();
            yield return current;
            _frame.Restart();
        }
        NoteFrame();
    }

    /// <summary>Bytes the build may allocate after a collection before it sets off the next one itself (see <see cref="CollectAhead"/>).</summary>
    const long CollectAheadBytes = 2L << 20;
    int _collections = -1;
    long _allocatedAtCollection;

    /// <summary>
    /// A map's build makes tens of thousands of objects that stay, and every collection has to move those made since
    /// the last: 10 to 25 ms a time. One set off by the build's allocations falls wherever the allowance runs out,
    /// as often as not at the end of a full share of a frame; so once the build has allocated a couple of megabytes
    /// since the last collection, it sets off the next itself, here at the start of its share, and the pause is
    /// part of that share rather than added to it.
    /// </summary>
    void CollectAhead()
    {
        long allocated = GC.GetAllocatedBytesForCurrentThread();
        int collections = GC.CollectionCount(0);
        if (collections != _collections)
        {
            // One came since the last look (or this is the first): the count starts again from here.
            _collections = collections;
            _allocatedAtCollection = allocated;
            return;
        }
        if (allocated - _allocatedAtCollection < CollectAheadBytes) return;
        GC.Collect(0, GCCollectionMode.Forced, blocking: false);
        _collections = GC.CollectionCount(0);
        _allocatedAtCollection = allocated;
    }

    void NoteFrame()
    {
        if (_unitsThisFrame > MostWorkUnitsInAFrame) MostWorkUnitsInAFrame = _unitsThisFrame;
        _unitsThisFrame = 0;
        double ms = _frame.Elapsed.TotalMilliseconds;
        if (ms <= LongestFrameMs) return;
        LongestFrameMs = ms;
        LongestFrameStep = Status;
    }

    /// <summary>
    /// Every long step asks here after each bounded piece of its work (a row, a marker, a column...): the frame's
    /// share is used up after <see cref="FrameBudgetMs"/> of build work or once the frame as a whole (physics and
    /// the rest included) has run <see cref="FrameShareMs"/>, or, with <see cref="WorkUnitBudget"/> set, after
    /// that many pieces (a measure that does not depend on the machine).
    /// </summary>
    /// <summary>Trace: a piece of build work longer than this is named with where it ran.</summary>
    const double LongPieceMs = 4;

    static string CallersOf(StackTrace trace)
    {
        var names = new List<string>();
        foreach (var f in trace.GetFrames())
        {
            var m = f.GetMethod();
            if (m?.DeclaringType == null) continue;
            string type = m.DeclaringType.Name;
            if (type.Contains('<')) type = type[(type.IndexOf('<') + 1)..type.IndexOf('>')];
            else type = type + "." + m.Name;
            if (names.Count == 0 || names[^1] != type) names.Add(type);
            if (names.Count == 4) break;
        }
        return string.Join(" < ", names);
    }

    bool FrameUsedUp()
    {
        _unitsThisFrame++;
        long now = Stopwatch.GetTimestamp();
        double piece = Stopwatch.GetElapsedTime(_pieceStart, now).TotalMilliseconds;
        _pieceStart = now;
        Expect(ref _buildPieceMs, piece);
        if (FrameTrace.On)
        {
            if (piece > _longestPiece) _longestPiece = piece;
            if (piece > LongPieceMs) FrameTrace.Note("long build piece " + piece.ToString("F1", CultureInfo.InvariantCulture) + " ms in " + CallersOf(new StackTrace(1, false)) + " \"" + Status + "\" [" + _stage + "]");
        }
        // The next piece is expected to take about as long as the last ones: it waits for the next frame unless it fits.
        return WorkUnitBudget > 0 ? _unitsThisFrame >= WorkUnitBudget : !FrameHasTimeFor(_buildPieceMs);
    }

    // Step weights for the progress bar: the steps before the heights are quick, the edits take the most.
    static float At(int step, float within = 0f) => (step - 1 + Mathf.Clamp01(within)) / 20f;

    IEnumerator BuildLevel()
    {
        var clock = Stopwatch.StartNew();
        var res = editorResources ?? throw new InvalidOperationException("no editor resources");
        var terrain = Terrain.ActiveTerrain ?? throw new InvalidOperationException("the scene has no terrain");
        var data = terrain.Data!;
        var editor = editScene ? GetComponent<LevelEditor>() : null;
        editor?.ProcessingStarted("Building terrain...");
        // The build paints the ground a dozen times: it is drawn with the last paint only, once.
        terrain.HoldPaintForDrawing = true;
        SetStatus("Generating terrain", At(1));
        yield return null;

        // 2 to 7: the base terrain, by the same sequence the editor generates with.
        _stage = "generate";
        var created = new System.Runtime.CompilerServices.StrongBox<int>();
        foreach (var pause in LevelEditorTools.GenerateMapInSteps(terrain, waterPlane, res, GenerationValues(), created, FrameUsedUp,
                     (k, f) => SetStatus(LevelEditorTools.GenerationStages[k], At(k + 2, f))))
            yield return pause;
        lastPlacedExtraObject = created.Value;
        // 8 to 12: the map's terrain edits, by the same sequence the editor shows them with.
        var edits = new MapEditRun
        {
            terrain = terrain, res = res, waterPlane = waterPlane, waterEnabled = waterEnabled, frozenWater = frozenWater,
            mainTextureID = mainTextureID, stamps = stamps, paths = paths, pause = FrameUsedUp,
            status = (text, step, f) => { if (text != null) SetStatus(text, At(step, f)); else SetProgress(At(step, f)); },
            objectStampInSteps = s => ApplyObjectStampInSteps(terrain, s, res), objectPathInSteps = p => ApplyObjectPathInSteps(terrain, p, res),
            groundMovedInSteps = () => LevelEditorTools.CorrectExtraObjectsTransformsInSteps(terrain, seed, FrameUsedUp),
        };
        _stage = "edits";
        foreach (var pause in LevelEditorTools.ApplyMapEditsInSteps(edits)) yield return pause;
        _stage = "collider reset";
        defHeights = edits.defHeights;
        defWeights = edits.defWeights;
        var collider = terrain.GetComponent<TerrainCollider>();
        if (collider != null)
        {
            collider.Enabled = false;
            collider.Enabled = true;
        }
        SetStatus("Placing props", At(13));
        yield return null;

        _stage = "props";
        foreach (var pause in PlacePropsInSteps(propsStrings, res, FrameUsedUp)) yield return pause;
        SetStatus("Placing routes", At(15));
        yield return null;

        _stage = "routes";
        foreach (var pause in PlaceRoutesInSteps(routeStrings, res, FrameUsedUp)) yield return pause;
        SetStatus("Finalizing map", At(16));
        yield return null;

        _stage = "remove ignored";
        foreach (var pause in LevelEditorTools.RemoveIgnoredExtraObjectsInSteps(ignoredExtraObjectIDs, FrameUsedUp)) yield return pause;
        _stage = "correct extra objects";
        foreach (var pause in LevelEditorTools.CorrectExtraObjectsTransformsInSteps(terrain, seed, FrameUsedUp)) yield return pause;
        if (FrameUsedUp()) yield return null;
        _stage = "correct cliffs";
        foreach (var pause in LevelEditorTools.CorrectCliffsPositionsInSteps(terrain, FrameUsedUp)) yield return pause;
        _stage = "seat trees";
        if (FrameUsedUp()) yield return null;
        foreach (var pause in LevelEditorTools.SeatTreesInSteps(terrain, FrameUsedUp)) yield return pause;
        yield return null;

        // 17: the spawn points to the vehicle loader.
        _stage = "spawn points";
        var spawnPoints = MapObjects.GetSpawnPoints();
        var loader = VehicleLoader.Instance;
        if (loader != null) loader.SpawnPoints = spawnPoints;
        if (playingScene)
        {
            if (spawnPoints.Count == 0) SayNoSpawnPoint();
            PlayerRouteRacingManager.Instance?.Initialize();
            foreach (var p in spawnPoints) p.GameObject.SetActive(false);
            SetStatus("Adding roads", At(18));
            yield return null;

            // 18: props and scatter objects become part of the scenery.
            _stage = "bake props";
            foreach (var pause in MapObjects.BakePropsInSteps(new List<GameObject>(), FrameUsedUp)) yield return pause;
            if (FrameUsedUp()) yield return null;
            _stage = "find water";
            if (SurfaceManager.Instance is { } withRoads)
                foreach (var pause in withRoads.FindWaterInSteps(FrameUsedUp)) yield return pause;
            SetStatus("Adding mud", At(19));
            yield return null;

            // 19: the mud stamps painted and turned into mud terrains.
            _stage = "mud stamps";
            foreach (var pause in LevelEditorTools.ApplyMudStampsInSteps(mudStamps, terrain, FrameUsedUp)) yield return pause;
            _stage = "after mud stamps";
            yield return null;
            if (SurfaceManager.Instance is { } surfaces)
            {
                _stage = "mud terrains";
                foreach (var pause in surfaces.CreateMudTerrainsInSteps(mudStamps, FrameUsedUp)) yield return pause;
                _stage = "find water after mud";
                foreach (var pause in surfaces.FindWaterInSteps(FrameUsedUp)) yield return pause;
            }
            yield return null;
            _stage = "combine props";
            foreach (var pause in StaticBatching.CombineInSteps(LevelEditorTools.PropsParent.GameObject, FrameUsedUp)) yield return pause;
            if (FrameUsedUp()) yield return null;
            _stage = "combine extra objects";
            foreach (var pause in StaticBatching.CombineInSteps(LevelEditorTools.ExtraObjectsParent.GameObject, FrameUsedUp)) yield return pause;
            _stage = "after combine";
            yield return null;
        }

        _stage = "paint released";
        terrain.HoldPaintForDrawing = false;

        // 20: the editor takes the map over; the loading window goes.
        if (editScene)
        {
            foreach (var m in mudStamps) m.stampIndicator = LevelEditorTools.CreateMudIndicator(m, terrain);
            editor?.TakeOver(this);
            MapHandedOver?.Invoke(this);
        }
        // What the scene adds on the built map (route events, stashes...) each on a frame of its own, under the
        // loading window still.
        var finishers = MapBuilt?.GetInvocationList() ?? [];
        for (int k = 0; k < finishers.Length; k++)
        {
            yield return null;
            SetProgress(At(20, (float)k / finishers.Length));
            _stage = "finisher " + finishers[k].Method.Name;
            ((Action<LevelBuilder>)finishers[k])(this);
        }
        foreach (var finisher in MapBuiltInSteps?.GetInvocationList() ?? [])
        {
            yield return null;
            _stage = "finisher in steps " + finisher.Method.Name;
            foreach (var _ in ((Func<LevelBuilder, IEnumerable<object?>>)finisher)(this))
                if (FrameUsedUp()) yield return null;
        }
        SetStatus("", 1f);
        if (sceneLoadingWindow.IsAlive()) sceneLoadingWindow!.SetActive(false);
        BuildSeconds = (float)clock.Elapsed.TotalSeconds;
        Log.Info("Level build time: " + BuildSeconds.ToString(CultureInfo.InvariantCulture));
        IsBuilt = true;

        // The vehicle is an instantiation of its own: it starts on the frame after the build's last step.
        if (playingScene && spawnPoints.Count > 0 && loader != null)
        {
            yield return null;
            // The first vehicle of a process waits a few frames more, under the spawner's cover, while what it
            // will use first is made ready ahead (see the warm-up), rather than stopping the game on its first frame.
            for (int k = 0; k < SpawnWarmUpFrames && !SpawnWarmedUp; k++) yield return null;
            // The ground's collision where the vehicle may appear, each point on a frame of its own, so that the
            // vehicle's first physics step finds it built.
            _stage = "ground at spawn points";
            foreach (var point in spawnPoints.Take(MaxSpawnPointsPrepared))
            {
                PrepareGroundAt(terrain, point.Position);
                yield return null;
            }
            if (!loader.car.IsAlive() && !HasStoredVehicle())
            {
                _stage = "stand-in vehicle";
                foreach (var pause in PlaceStandInVehicleInSteps(spawnPoints[0], v => loader.car = v)) yield return pause;
                // The stand-in wakes (its Starts, its first physics step) on the frame after it joined the scene:
                // the spawner takes it over on the frame after that.
                yield return null;
            }
            _stage = "spawn";
            loader.loadVehicle = true;
        }
    }

    IEnumerable<object?> ApplyObjectStampInSteps(Terrain terrain, TerrainStamp stamp, LevelEditorResources res)
    {
        if (stamp.stampAction == ModAction.AddingExtraObjects)
        {
            var placed = new System.Runtime.CompilerServices.StrongBox<int>(lastPlacedExtraObject);
            foreach (var pause in LevelEditorTools.ApplyAddExtraObjectsStampInSteps(terrain, waterPlane, stamp, res.stampTextures, seed, res.extraObjectsDictionary,
                         terrainSize, waterEnabled, treesAddedForPreview, extraObjectsAddedForPreview, lastPlacedExtraObject, FrameUsedUp, placed))
                yield return pause;
            lastPlacedExtraObject = placed.Value;
        }
        else
            foreach (var pause in LevelEditorTools.ApplyRemoveExtraObjectsStampInSteps(terrain, stamp, seed, res.stampTextures, treesRemovedForPreview,
                         extraObjectsRemovedForPreview, false, FrameUsedUp))
                yield return pause;
    }

    IEnumerable<object?> ApplyObjectPathInSteps(Terrain terrain, TerrainPath path, LevelEditorResources res)
    {
        if (path.pathAction == ModAction.AddingExtraObjects)
        {
            var placed = new System.Runtime.CompilerServices.StrongBox<int>(lastPlacedExtraObject);
            foreach (var pause in LevelEditorTools.ApplyAddExtraObjectsPathInSteps(terrain, waterPlane, path, res.pathPatterns, seed, res.extraObjectsDictionary,
                         terrainSize, waterEnabled, treesAddedForPreview, extraObjectsAddedForPreview, lastPlacedExtraObject, FrameUsedUp, placed))
                yield return pause;
            lastPlacedExtraObject = placed.Value;
        }
        else
            foreach (var pause in LevelEditorTools.ApplyRemoveExtraObjectsPathInSteps(terrain, path, seed, res.pathPatterns, treesRemovedForPreview,
                         extraObjectsRemovedForPreview, false, FrameUsedUp))
                yield return pause;
    }

    /// <summary>
    /// The props of a map under a fresh props container, each line's template from the props dictionary placed
    /// from its line (see <see cref="MapObjects"/>). The prop editing of the editor builds on this one call. A
    /// line that cannot be placed leaves the container empty and throws with the reason.
    /// </summary>
    public static void PlaceProps(List<string> lines, LevelEditorResources res)
    {
        foreach (var _ in PlacePropsInSteps(lines, res, static () => false)) { }
    }

    static IEnumerable<object?> PlacePropsInSteps(List<string> lines, LevelEditorResources res, Func<bool> pause)
    {
        ArgumentNullException.ThrowIfNull(lines);
        ArgumentNullException.ThrowIfNull(res);
        var outcome = new Placing<Prop>();
        foreach (var step in MapObjects.PlacePropsInSteps(lines, res, pause, outcome)) yield return step;
        if (outcome.Error != null) throw new FormatException(outcome.Error);
    }

    /// <summary>The player routes of a map under a fresh routes container, each an object "Route" read from its line; throws like <see cref="PlaceProps"/>.</summary>
    public static void PlaceRoutes(List<string> lines, LevelEditorResources res)
    {
        foreach (var _ in PlaceRoutesInSteps(lines, res, static () => false)) { }
    }

    static IEnumerable<object?> PlaceRoutesInSteps(List<string> lines, LevelEditorResources res, Func<bool> pause)
    {
        ArgumentNullException.ThrowIfNull(lines);
        ArgumentNullException.ThrowIfNull(res);
        var outcome = new Placing<PlayerRoute>();
        foreach (var step in MapObjects.PlaceRoutesInSteps(lines, res, pause, outcome)) yield return step;
        if (outcome.Error != null) throw new FormatException(outcome.Error);
    }

    void SayNoSpawnPoint()
    {
        if (_spawnWarningShown) return;
        _spawnWarningShown = true;
        Log.Warning(NoSpawnPointMessage);
        CarUIControl.Instance?.ShowNotification(NoSpawnPointMessage, false);
        SetStatus(NoSpawnPointMessage, 1f);
    }

    internal static bool HasStoredVehicle()
    {
        string? id = GameState.CurrentVehicleID;
        if (string.IsNullOrEmpty(id)) id = Utility.SavedVehicleIds()?.FirstOrDefault();
        return !string.IsNullOrEmpty(id) && VehicleDataManager.StoredRecord(id) != null;
    }

    /// <summary>Spawn points whose ground is made ready ahead of the vehicle (the spawner picks one of them).</summary>
    const int MaxSpawnPointsPrepared = 8;
    /// <summary>Metres around a spawn point whose ground collision is built ahead: more than a vehicle's half length and its first fall.</summary>
    const float PreparedGroundReach = 8f;

    static void PrepareGroundAt(Terrain terrain, Vector3 at)
    {
        var reach = new Vector3(PreparedGroundReach, PreparedGroundReach, PreparedGroundReach);
        terrain.GetComponent<TerrainCollider>()?.PrepareTiles(at - reach, at + reach);
    }

    /// <summary>The stand-in vehicle being made, out of the scene until it is complete (dropped if the build fails meanwhile).</summary>
    GameObject? _vehicleBeingMade;

    /// <summary>
    /// <see cref="PlaceStandInVehicle"/> over several frames: the copy is made under an inactive holder, so
    /// nothing of it runs yet; its body is joined into one mesh a piece per frame; then it joins the scene where
    /// the single call puts it, and wakes, on a frame of its own.
    /// </summary>
    IEnumerable<object?> PlaceStandInVehicleInSteps(Transform at, Action<GameObject> placed)
    {
        var template = Content.Load<GameObject>(VehicleLoader.VehiclesPath + VehicleTemplates.TestTruck);
        if (template == null) yield break;
        Log.Info("No stored vehicle: the test truck stands in");
        Vector3 position = at.Position + Vec3.Up;
        Quaternion rotation = at.Rotation;
        var holder = _vehicleBeingMade = new GameObject("Vehicle being made");
        holder.SetActive(false);
        var vehicle = Instantiate(template, position, rotation, holder.Transform);
        yield return null;
        if (vehicle.GetComponent<BodyPartsSwitcher>() is { } body)
            foreach (var step in body.MergeBodyPartsInSteps()) yield return step;
        yield return null;
        vehicle.Transform.SetParent(null, true);
        vehicle.Transform.Position = position;
        vehicle.Transform.Rotation = rotation;
        DestroyImmediate(holder);
        _vehicleBeingMade = null;
        placed(vehicle);
    }

    void DropVehicleBeingMade()
    {
        if (_vehicleBeingMade.IsAlive()) DestroyImmediate(_vehicleBeingMade);
        _vehicleBeingMade = null;
    }

    /// <summary>With no vehicle owned yet (a fresh game started straight into a map) the test truck stands in.</summary>
    internal static GameObject? PlaceStandInVehicle(Transform at)
    {
        var template = Content.Load<GameObject>(VehicleLoader.VehiclesPath + VehicleTemplates.TestTruck);
        if (template == null) return null;
        Log.Info("No stored vehicle: the test truck stands in");
        return Instantiate(template, at.Position + Vec3.Up, at.Rotation);
    }

    /// <summary>
    /// The failure path: the reason in the log, the player told, nothing of the map left standing, and back to
    /// the menu (when the game has one; otherwise the scene stays, empty, with the message).
    /// </summary>
    void FailBuild(string reason, string shown = LoadFailedMessage)
    {
        Log.Error(reason);
        Failed = true;
        IsBuilt = false;
        if (_build != null && !_build.IsDone) StopRoutine(_build);
        _build = null;
        DropVehicleBeingMade();
        foreach (var c in new[] { LevelEditorTools.PropsParent, LevelEditorTools.ExtraObjectsParent, LevelEditorTools.RoutesParent, LevelEditorTools.CliffsParent, LevelEditorTools.MudStampsParent })
            DestroyImmediate(c.GameObject);
        if (Terrain.ActiveTerrain is { } terrain)
        {
            LevelEditorTools.ResetTerrain(terrain);
            terrain.HoldPaintForDrawing = false;
        }
        if (waterPlane.IsAlive()) waterPlane!.GameObject.SetActive(false);
        SetStatus(shown, 0f);
        CarUIControl.Instance?.ShowNotification(shown, false);
        PendingMenuMessage = shown;
        if (sceneLoadingWindow.IsAlive()) sceneLoadingWindow!.SetActive(false);
        BuildFailed?.Invoke(this);
        LeaveForMenu();
    }

    void LeaveForMenu()
    {
        if (sceneLoadingWindow.IsAlive()) sceneLoadingWindow!.SetActive(false);
        if (SceneManager.IsRegistered(MenuScene)) SceneManager.LoadScene(MenuScene);
        else Log.Warning("There is no scene \"" + MenuScene + "\" to go back to");
    }
}
