using System.Collections;
using Backtrail.Platform;

namespace Backtrail.Game;

/// <summary>
/// The map scene's vehicle spawner and the registry through which the rest of the game reaches the player's
/// vehicle. On its first frame it builds the player's vehicle from the stored record of the current vehicle at a
/// free spawn point, with the equipped trailer and the vehicle carried on it; it exchanges the driven vehicle
/// with the carried one and periodically releases content nothing references.
/// </summary>
public class VehicleLoader : Component
{
    public const string VehiclesPath = "Vehicles/";
    public const string VehicleOnTrailerKey = "VehicleOnTrailer";
    public const string SwapButton = "SwapVehicles";
    /// <summary>Seconds between exchanges with the carried vehicle (the button waits that long).</summary>
    public const float SwapCooldown = 10f;
    /// <summary>Seconds of game time between releases of unreferenced content.</summary>
    public const float ResourcesUnloadInterval = 120f;
    /// <summary>A networked vehicle closer than this (metres) to its nearest spawn point takes that point.</summary>
    public const float SpawnPointClearance = 10f;

    static readonly PerWorld<VehicleLoader> s_instance = new();

    /// <summary>The scene's single spawner, or none.</summary>
    public static VehicleLoader? Instance => s_instance.Value;

    /// <summary>The player flies the camera drone.</summary>
    public bool droneMode { get; set; }

    public List<Transform> SpawnPoints = new();
    public bool levelEditor;
    public bool customMap;
    public GameObject? playerVehicle;
    public CarController? playerCarController;
    public BodyPartsSwitcher? playerPartsSwitcher;
    public SuspensionController? playerSuspensionController;
    public Rigidbody? playerRigidbody;
    public NetworkVehicleView? playerTView;
    public IKDriverController? playerDriver;
    public VehicleDataManager? playerDataManager;
    public EngineController? playerEngine;
    public GameObject? carOnTrailer;
    public GameObject? trailer;
    public float swapTimer;
    public float nextResourcesUnloadTime;
    /// <summary>A vehicle placed in the scene, used instead of a spawned one.</summary>
    public GameObject? car;
    public GameObject? carToFollow;
    /// <summary>The camera drone, when one was bought.</summary>
    public DroneController? playerDrone;
    public const string DronePurchasedKey = "DronePurchased";
    public const string SelectedDroneKey = "SelectedDrone";
    public bool loadVehicle = true;
    public bool loadingComplete;
    public bool teamSetupComplete;

    /// <summary>Whole seconds left before the swap button is usable again (what the display shows).</summary>
    public int SwapSecondsShown { get; private set; }

    // What the display's buttons show for the player's vehicle (UpdateUiAccordingToCar).
    public bool EbrakeButtonsShown { get; private set; }
    public bool GearShifterShown { get; private set; }
    public bool WinchToggleShown { get; private set; }
    public bool RepairButtonShown { get; private set; }

    protected override void Awake() => s_instance.Register(this);

    protected override void OnDestroy() => s_instance.Unregister(this);

    protected override void Start()
    {
        ShowLoading();
        Log.Info("Starting vehicle loader");
        nextResourcesUnloadTime = Time.GameTime + ResourcesUnloadInterval;
    }

    protected override void Update()
    {
        if (!levelEditor && Time.GameTime > nextResourcesUnloadTime)
        {
            nextResourcesUnloadTime += ResourcesUnloadInterval;
            Content.UnloadUnused();
        }
        if (loadVehicle && _spawning == null)
        {
            if (SpawnsInSteps) _spawning = StartRoutine(SpawnUnderCover());
            else
            {
                long traced = FrameTrace.On ? System.Diagnostics.Stopwatch.GetTimestamp() : 0;
                LoadVehicle(false);
                if (FrameTrace.On) FrameTrace.NoteSince("spawn", traced, 0);
                if (!loadVehicle && _loadingShown) Invoke(nameof(HideLoadingOnceDrawn), 0.1f);
            }
        }
        if (loadingComplete && !teamSetupComplete && !customMap && !levelEditor && GameState.GameType == GameType.CaptureTheFlag)
            Invoke(nameof(SetupTeam), 0.1f);
        if (VirtualInput.GetButtonUp(SwapButton)) SwapTrailerVehicles();
        if (levelEditor && playerVehicle.IsAlive() && !playerVehicle!.ActiveSelf) return;
        swapTimer = swapTimer > 0f ? swapTimer - Time.DeltaTime : 0f;
        if (swapTimer < 0f) swapTimer = 0f;
        SwapSecondsShown = (int)swapTimer;
        CarUIControl.Instance?.UpdateSwapButtonText(SwapSecondsShown);
    }

    /// <summary>Makes a vehicle placed in the scene the player's (used instead of spawning one).</summary>
    public void SetPlayerVehicle(GameObject? vehicle)
    {
        car = vehicle;
        playerVehicle = vehicle;
        CachePlayerComponents();
    }

    /// <summary>Fills the registry from <see cref="playerVehicle"/>.</summary>
    public void CachePlayerComponents()
    {
        var v = playerVehicle.IsAlive() ? playerVehicle : null;
        playerCarController = v?.GetComponent<CarController>();
        playerPartsSwitcher = v?.GetComponent<BodyPartsSwitcher>();
        playerSuspensionController = v?.GetComponent<SuspensionController>();
        playerRigidbody = v?.GetComponent<Rigidbody>();
        playerTView = v?.GetComponent<NetworkVehicleView>();
        playerDriver = v?.GetComponent<IKDriverController>();
        playerDataManager = v?.GetComponent<VehicleDataManager>();
        playerEngine = v?.GetComponent<EngineController>();
    }

    /// <summary>
    /// Spawns the player's vehicle (or, when <paramref name="swapping"/>, replaces it in place) with its trailer
    /// and carried vehicle. Returns false when nothing was spawned; <see cref="loadVehicle"/> then stays set and
    /// the next frame tries again.
    /// </summary>
    public bool LoadVehicle(bool swapping = false)
    {
        using var steps = LoadVehicleInSteps(swapping).GetEnumerator();
        while (steps.MoveNext()) { }
        return _spawned;
    }

    /// <summary>The outcome of the last <see cref="LoadVehicleInSteps"/>: true when a vehicle was spawned.</summary>
    bool _spawned;

    /// <summary>
    /// <see cref="LoadVehicle"/> a vehicle at a time: it yields after the player's vehicle, and after the trailer,
    /// so that each is made (and its first frame of Starts, physics and drawing had) in a frame of its own.
    /// </summary>
    IEnumerable<object?> LoadVehicleInSteps(bool swapping, Transform? at = null)
    {
        _spawned = false;
        if (car.IsAlive())
        {
            UsePlacedVehicle();
            SetUpTrailRace();
            Finish();
            _spawned = true;
            yield break;
        }
        if (!swapping && !SpawnPoints.Any(p => p.IsAlive()))
        {
            // Said once: the map builder may assign the points later, and the next frames try again quietly.
            if (!_toldNoSpawnPoints) Log.Error("Assign spawn point(s)");
            _toldNoSpawnPoints = true;
            yield break;
        }

        string? id = GameState.CurrentVehicleID;
        if (string.IsNullOrEmpty(id)) id = Utility.SavedVehicleIds()?.FirstOrDefault();
        var record = VehicleDataManager.StoredRecord(id);
        if (record == null)
        {
            SpawnFailed("The current vehicle (" + (id ?? "none") + ") has no readable record; it is not spawned");
            yield break;
        }
        var template = Template(record.VehicleName);
        if (template == null)
        {
            SpawnFailed("The vehicle " + (record.VehicleName ?? "without a name") + " cannot be built; it is not spawned",
                string.IsNullOrWhiteSpace(record.VehicleName) ? SpawnFailedMessage : UnknownVehicleMessage);
            yield break;
        }

        Vector3 position;
        Quaternion rotation;
        if (swapping && playerVehicle.IsAlive())
        {
            position = playerVehicle!.Transform.Position;
            rotation = playerVehicle.Transform.Rotation;
            DestroyImmediate(playerVehicle);
        }
        else
        {
            var point = at.IsAlive() ? at! : GetAvailableSpawnPoint();
            position = point.Position;
            rotation = point.Rotation;
        }
        Log.Info("Spawning vehicle " + record.VehicleName);
        var spawned = NetworkTemplates.SpawnVehicle(record.VehicleName!, template, position, rotation);
        if (spawned == null) yield break;
        playerVehicle = spawned;
        playerVehicle.Name = record.VehicleName!;
        CachePlayerComponents();
        PutOnGround(playerVehicle, !swapping && (customMap || levelEditor));
        playerDriver?.ToggleDriver(true, false);
        if (playerDataManager != null)
        {
            playerDataManager.VehicleID = id;
            if (!playerDataManager.LoadVehicleData())
            {
                // The vehicle would stand with its template's set-up, and leaving would save that over the record.
                DestroyImmediate(playerVehicle);
                playerVehicle = null;
                CachePlayerComponents();
                SpawnFailed("The record of vehicle " + id + " cannot be applied; it is not spawned");
                yield break;
            }
        }
        playerPartsSwitcher?.UpdateColor(false);
        playerPartsSwitcher?.UpdateDirtiness();
        UpdateUiAccordingToCar();

        SpawnDrone();
        // The trailer and the vehicle it carries each on a frame of their own.
        foreach (var step in SpawnTrailerAndCarriedVehicle(swapping, id!)) yield return step;
        if (!swapping) SetUpTrailRace();
        Finish();
        _spawned = true;
    }

    void UsePlacedVehicle()
    {
        playerVehicle = car;
        CachePlayerComponents();
        // A vehicle placed by the scene stands where the scene put it, on the ground under it.
        PutOnGround(car!, customMap || levelEditor);
        playerDriver?.ToggleDriver(true, false);
        if (playerPartsSwitcher != null)
        {
            playerPartsSwitcher.UpdateColor(true);
            playerPartsSwitcher.UpdateDirtiness();
            if (playerPartsSwitcher.Winch.IsAlive()) playerPartsSwitcher.WinchInstalled = playerPartsSwitcher.Winch!.ActiveSelf;
        }
        UpdateUiAccordingToCar();
    }

    /// <summary>In a trail race the race is set up on the spawned vehicle and the other racer told it has loaded.</summary>
    static void SetUpTrailRace()
    {
        if (GameState.GameType != GameType.TrailRace || TrailRaceManager.Instance is not { } trailRace) return;
        trailRace.InitializeRace();
        trailRace.ImTotallyLoaded();
    }

    void Finish()
    {
        loadVehicle = false;
        loadingComplete = true;
        // Held from here: the covers must not see the spawn complete before the hold has begun.
        SpawnCoverHeld = true;
        StartRoutine(HoldCoverUntilDrawn());
        if (levelEditor && playerVehicle.IsAlive()) playerVehicle!.SetActive(false);
    }

    /// <summary>
    /// The template of the vehicle a map spawns for the player: the current vehicle's, or the stand-in test truck
    /// when none is stored. Asked ahead of the spawn, only to warm up drawing; a record without a template of its
    /// own warms the test truck, though the spawn itself then refuses it.
    /// </summary>
    internal static GameObject? TemplateToSpawn()
    {
        string? id = GameState.CurrentVehicleID;
        if (string.IsNullOrEmpty(id)) id = Utility.SavedVehicleIds()?.FirstOrDefault();
        var record = string.IsNullOrEmpty(id) ? null : VehicleDataManager.StoredRecord(id);
        if (record != null && string.IsNullOrWhiteSpace(record.VehicleName)) return null;
        string name = record?.VehicleName ?? VehicleTemplates.TestTruck;
        if (!Content.Exists(VehiclesPath + name)) name = VehicleTemplates.TestTruck;
        return Content.Load<GameObject>(VehiclesPath + name);
    }

    static GameObject? Template(string? vehicleName)
    {
        if (string.IsNullOrWhiteSpace(vehicleName))
        {
            Log.Error("A vehicle record names no vehicle");
            return null;
        }
        return VehicleTemplates.Resolve(vehicleName);
    }

    bool _toldNoSpawnPoints;
    bool _loadingShown;

    /// <summary>The message the menu shows after a spawn that could not be done.</summary>
    public const string SpawnFailedMessage = "Your vehicle could not be loaded: its saved record cannot be read. It was left as it is stored.";

    /// <summary>The message the menu shows after a spawn of a vehicle the game has no template for.</summary>
    public const string UnknownVehicleMessage = "Your vehicle could not be loaded: this version of the game has no vehicle of its kind. It was left as it is stored.";

    /// <summary>
    /// A spawn that cannot be done ends here rather than behind an endless loading screen: the spawn stops, the
    /// reason is logged, and the player goes back to the menu, which says so.
    /// </summary>
    void SpawnFailed(string reason, string message = SpawnFailedMessage)
    {
        Log.Error(reason);
        loadVehicle = false;
        if (levelEditor) return;
        GameRoad.ReturnToMenu(message);
    }

    /// <summary>Shows the scene's loading screen as a cover while the vehicle spawns.</summary>
    public void ShowLoading()
    {
        var screen = FindObjectsOfType<LoadMainScene>(true).FirstOrDefault(s => string.IsNullOrEmpty(s.sceneToLoad));
        if (screen == null) return;
        screen.ShowCover();
        _loadingShown = true;
    }

    /// <summary>The most frames the cover waits after a spawn for the programs of play to be built under it.</summary>
    public const int MaxWarmUpFrames = 90;

    /// <summary>
    /// True from a spawn until the new vehicle and what play will draw first (its parts with and without lamps,
    /// the wheels' dust, mud and splashes, the weather, tire marks, the exhaust) have been drawn under the
    /// spawn's cover, a program a frame: the covers wait for it.
    /// </summary>
    public bool SpawnCoverHeld { get; private set; }

    IEnumerator HoldCoverUntilDrawn()
    {
        SpawnCoverHeld = true;
        RenderWarmUp.AddLoadedScenes();
        foreach (var path in (string[])[VehicleEffectContent.ExhaustParticle, SurfaceManager.SnowMarkPath, SurfaceManager.SandMarkPath,
                     SurfaceManager.MudMarkPath, SurfaceManager.SkidMarkPath, SurfaceManager.SnowTrackPath])
            if (Content.Exists(path)) RenderWarmUp.AddFrom(Content.Load<GameObject>(path));
        int k = 0;
        // Where frames are drawn, two at least: the vehicle's first frame draws it, the next its first effects.
        for (; k < MaxWarmUpFrames && ((RenderWarmUp.Draws && k < 2) || RenderWarmUp.Pending > 0); k++) yield return null;
        if (RenderWarmUp.Draws && LoadingCover.Shown)
            foreach (var _ in DrawFirstEffects())
            {
                if (++k > MaxWarmUpFrames) break;
                yield return null;
            }
        SpawnCoverHeld = false;
    }

    /// <summary>The frames of the last spawn under a cover: what each did (tests read it; the spawn's own order is the game's).</summary>
    internal List<(int Frame, string Step)> SpawnSteps { get; } = new();

    void NoteSpawnStep(string step)
    {
        SpawnSteps.Add((Time.FrameCount, step));
        if (FrameTrace.On) FrameTrace.Note("spawn: " + step);
    }

    /// <summary>Particle systems made to show one particle under the cover by <see cref="DrawFirstEffects"/>, and whether each was drawn.</summary>
    internal List<(ParticleSystem System, bool Drawn)> EffectsShownUnderCover { get; } = new();

    /// <summary>
    /// What play shows first besides the vehicle, made and drawn once under the spawn's cover, each step on a
    /// frame of its own: the tire marks and their buffers for the new vehicle; then one particle from each wheel
    /// emitter (dust, mud, smoke, splash, snow) and from the vehicle's own (the exhaust), with the lamps lit,
    /// until each has been drawn (a few frames at most); then all of it taken away again, the lamps back as they
    /// were, and one more frame drawn without them, so nothing of it is left for the player to see.
    /// </summary>
    IEnumerable<object?> DrawFirstEffects()
    {
        EffectsShownUnderCover.Clear();
        var surfaces = SurfaceManager.Instance;
        if (surfaces != null && surfaces.PrepareForPlayerVehicle())
        {
            NoteSpawnStep("tire effects");
            // The marks renderers start in the next frame.
            yield return null;
        }
        var vehicle = playerVehicle;
        if (!vehicle.IsAlive()) yield break;
        var at = vehicle!.Transform.Position + Vec3.Up;
        var shown = new List<ParticleSystem>();
        IEnumerable<ParticleSystem?> emitters = surfaces?.WheelEmitters ?? [];
        foreach (var ps in emitters.Concat(vehicle.GetComponentsInChildren<ParticleSystem>()))
        {
            if (!ps.IsAlive() || !ps!.GameObject.ActiveInHierarchy || !ps.Enabled || ps.ParticleCount > 0 || shown.Contains(ps)) continue;
            ps.Emit(new EmitParams { Position = at }, 1);
            shown.Add(ps);
        }
        var lights = vehicle.GetComponent<LightsController>();
        bool lit = lights != null && lights.LightsOn;
        if (lights != null) lights.LightsOn = true;
        NoteSpawnStep("first effects");
        var drawn = new bool[shown.Count];
        try
        {
            for (int f = 0; f < FirstEffectsFrames; f++)
            {
                yield return null;
                bool all = true;
                for (int i = 0; i < shown.Count; i++)
                {
                    drawn[i] |= shown[i].IsAlive() && shown[i].IsVisible;
                    all &= drawn[i] || !shown[i].IsAlive();
                }
                // Two frames at least, so the lamps' glow has come up and been drawn.
                if (all && f >= 1) break;
            }
        }
        finally
        {
            // Whatever ends the showing (the hold's own bound too), nothing of it stays.
            for (int i = 0; i < shown.Count; i++)
            {
                EffectsShownUnderCover.Add((shown[i], drawn[i]));
                if (shown[i].IsAlive()) shown[i].Clear(false);
            }
            if (lights.IsAlive())
            {
                lights!.LightsOn = lit;
                if (!lit)
                {
                    lights.MasterBrightnessMultiplier = 0f;
                    lights.Shut();
                }
            }
        }
        NoteSpawnStep("effects taken away");
        yield return null;
    }

    /// <summary>The most frames the first effects are shown under the cover waiting to be drawn.</summary>
    const int FirstEffectsFrames = 6;

    /// <summary>Under a shown cover in a window, the spawn spreads itself over frames (see <see cref="LoadVehicleInSteps"/>).</summary>
    bool SpawnsInSteps => LoadingCover.Shown && RenderWarmUp.Draws;

    Routine? _spawning;

    /// <summary>
    /// The spawn under the cover: the player's vehicle, its trailer and the vehicle carried on it each on a frame
    /// of its own, the cover held from the first frame (see <see cref="HoldCoverUntilDrawn"/>). Nothing spawned
    /// (no spawn point yet): the next frame tries again, as the single call does.
    /// </summary>
    IEnumerator SpawnUnderCover()
    {
        SpawnCoverHeld = true;
        SpawnSteps.Clear();
        // First the camera turns to where the vehicle will stand, on a frame of its own: the ground, trees and
        // props round it (and a vehicle the scene placed there) are first drawn before the vehicle's own first
        // frame. The point is chosen once, here.
        Transform? at = car.IsAlive() ? car!.Transform : SpawnPoints.Any(p => p.IsAlive()) ? GetAvailableSpawnPoint() : null;
        var camera = CameraController.Instance;
        if (at != null && camera != null && camera.Target == null)
        {
            // About where the follow view will first stand (it takes its own place once the vehicle is there).
            var look = at.Position + Vec3.Up;
            var flat = Vec3.ProjectOnPlane(at.Forward, Vec3.Up);
            flat = flat.LengthSquared() > 1e-6f ? Vec3.Normalize(flat) : Vec3.Forward;
            camera.Transform.Position = look - flat * 7f + Vec3.Up * 2.5f;
            camera.Transform.Rotation = Quat.LookRotation(look - camera.Transform.Position, Vec3.Up);
            NoteSpawnStep("camera at the spawn point");
            yield return null;
        }
        using var steps = LoadVehicleInSteps(false, car.IsAlive() ? null : at).GetEnumerator();
        while (true)
        {
            long traced = FrameTrace.On ? System.Diagnostics.Stopwatch.GetTimestamp() : 0;
            bool more;
            try
            {
                more = steps.MoveNext();
            }
            catch (Exception e)
            {
                Log.Exception(e);
                _spawning = null;
                SpawnCoverHeld = false;
                yield break;
            }
            if (FrameTrace.On) FrameTrace.NoteSince("spawn step", traced, 0);
            if (!more) break;
            NoteSpawnStep(trailer.IsAlive() ? "trailer" : "vehicle");
            yield return null;
        }
        _spawning = null;
        if (!_spawned)
        {
            SpawnCoverHeld = false;
            yield break;
        }
        NoteSpawnStep(carOnTrailer.IsAlive() ? "carried vehicle" : trailer.IsAlive() ? "trailer" : "vehicle");
        if (_loadingShown) Invoke(nameof(HideLoadingOnceDrawn), 0.1f);
    }

    void HideLoadingOnceDrawn()
    {
        if (SpawnCoverHeld) Invoke(nameof(HideLoadingOnceDrawn), 0.05f);
        else if (_loadingShown) HideLoading();
    }

    /// <summary>Takes the scene's loading cover down (a screen that is loading a scene stays).</summary>
    public void HideLoading()
    {
        _loadingShown = false;
        foreach (var screen in FindObjectsOfType<LoadMainScene>(false))
            if (string.IsNullOrEmpty(screen.sceneToLoad)) screen.Hide();
    }

    /// <summary>
    /// The capture-the-flag side choice: the smaller team. Other game types have no sides, and outside a room
    /// there are no team lists, so nothing is chosen there.
    /// </summary>
    public void SetupTeam()
    {
        if (teamSetupComplete || GameState.GameType != GameType.CaptureTheFlag || !Net.InRoom) return;
        int blue = 0, red = 0;
        foreach (var p in Net.PlayerList)
        {
            if (p.IsLocal) continue;
            if (p.CustomProperties.TryGetValue("team", out var t) && t is int team)
            {
                if (team == (int)Team.Blue) blue++;
                else red++;
            }
        }
        Log.Info("Blue players: " + blue);
        Log.Info("Red players: " + red);
        var mine = blue < red ? Team.Blue : Team.Red;
        Log.Info(mine == Team.Blue ? "Setting team to blue" : "Setting team to red");
        Net.LocalPlayer.SetCustomProperties(new Dictionary<string, object> { ["team"] = (int)mine });
        teamSetupComplete = true;
    }

    static void PutOnGround(GameObject vehicle, bool fromHigh)
    {
        var t = vehicle.Transform;
        Utility.AlignVehicleByGround(t, fromHigh);
        var body = vehicle.GetComponent<Rigidbody>();
        if (body != null)
        {
            body.Position = t.Position;
            body.Rotation = t.Rotation;
            body.Velocity = Vec3.Zero;
            body.AngularVelocity = Vec3.Zero;
        }
    }

    /// <summary>The equipped trailer and the vehicle carried on it, if any: yields after the player's vehicle (before the trailer) and after the trailer.</summary>
    IEnumerable<object?> SpawnTrailerAndCarriedVehicle(bool swapping, string driveId)
    {
        var type = playerDataManager?.vehicleType ?? VehicleType.Truck;
        if (GameState.GameType is GameType.CaptureTheFlag or GameType.TrailRace) yield break;
        if (type == VehicleType.Bike || (!swapping && type == VehicleType.ATV) || levelEditor) yield break;

        string trailerId = Utility.EqiuppedTrailer();
        if (trailerId.Length == 0 || !Utility.DoesTruckExist(trailerId)) yield break;
        var trailerRecord = VehicleDataManager.StoredRecord(trailerId);
        var trailerTemplate = trailerRecord == null ? null : Template(trailerRecord.VehicleName);
        if (trailerTemplate == null)
        {
            Log.Error("The equipped trailer " + trailerId + " cannot be spawned");
            yield break;
        }
        var templateHitch = trailerTemplate.GetComponent<TrailerController>();
        if (!swapping && templateHitch != null && templateHitch.gooseneck && (playerPartsSwitcher == null || !playerPartsSwitcher.gooseneckMount.IsAlive()))
            yield break;

        yield return null;
        Vector3 position = Vec3.Zero;
        Quaternion rotation = Quaternion.Identity;
        if (swapping && trailer.IsAlive())
        {
            position = trailer!.Transform.Position;
            rotation = trailer.Transform.Rotation;
            DestroyImmediate(trailer);
        }
        trailer = Instantiate(trailerTemplate, position, rotation);
        trailer.Name = trailerRecord!.VehicleName!;
        var trailerData = trailer.GetComponent<VehicleDataManager>();
        if (trailerData != null)
        {
            trailerData.VehicleID = trailerId;
            trailerData.LoadVehicleData();
        }
        var hitch = trailer.GetComponent<TrailerController>();
        if (hitch != null && !swapping) hitch.ConnectToCar();
        if (playerCarController != null) playerCarController.myTrailer = hitch;
        playerTView?.SpawnTrailer(trailerRecord.VehicleName!);

        if (swapping && carOnTrailer.IsAlive()) DestroyImmediate(carOnTrailer);
        carOnTrailer = null;
        yield return null;
        string carriedId = DataStore.GetString(VehicleOnTrailerKey, "");
        if (carriedId.Length == 0 || !Utility.DoesTruckExist(carriedId)) yield break;
        // One record must never be spawned twice: both copies would save over each other.
        if (carriedId == driveId || carriedId == trailerId)
        {
            Log.Warning("The carried vehicle " + carriedId + " is the driven vehicle or the trailer; it is not spawned");
            yield break;
        }
        var carriedRecord = VehicleDataManager.StoredRecord(carriedId);
        var carriedTemplate = carriedRecord == null ? null : Template(carriedRecord.VehicleName);
        if (carriedTemplate == null)
        {
            Log.Error("The vehicle on the trailer " + carriedId + " cannot be spawned");
            yield break;
        }
        var carried = Instantiate(carriedTemplate, trailer.Transform.Position, trailer.Transform.Rotation);
        carried.Name = carriedRecord!.VehicleName!;
        var data = carried.GetComponent<VehicleDataManager>();
        if (data != null)
        {
            data.VehicleID = carriedId;
            if (!data.LoadVehicleData())
            {
                // Shown with its template's set-up it would be a vehicle the player does not own, to others too.
                DestroyImmediate(carried);
                Log.Error("The record of the vehicle on the trailer " + carriedId + " cannot be applied; it is not shown");
                yield break;
            }
        }
        carOnTrailer = carried;
        var driver = carried.GetComponent<IKDriverController>();
        if (driver != null)
        {
            driver.ToggleDriver(false, false);
            driver.Enabled = false;
        }
        var body = carried.GetComponent<BodyPartsSwitcher>();
        body?.UpdateColor(true);
        body?.UpdateDirtiness();
        var controller = carried.GetComponent<CarController>();
        controller?.UpdateEngineModel();
        playerTView?.SpawnTraileredCar(DataStore.GetString(carriedId, ""));
        controller?.SetCalculatedCOM();
        var sound = carried.GetComponent<EngineSoundProcessor>();
        if (sound != null) sound.Enabled = false;
        if (hitch != null) data?.LoadOnTrailer(hitch, true);
    }

    /// <summary>
    /// A free spawn point. Every networked vehicle this client knows now (read at the moment of choosing, so a
    /// vehicle that arrived with the room's buffered traffic counts) takes the point nearest to it within 10 m;
    /// the points nobody took are free. Pads may stand closer together than that, so a vehicle beside a pad
    /// does not take it as well. Outside a room a random free point; in a room the free point that the player's
    /// order among the room's players picks, so that two players spawning at the same moment take different
    /// pads. With every point taken: outside a room, or with a single point, the point whose nearest vehicle is
    /// farthest; in a room, a place in line with that point beside every vehicle, so nobody appears inside
    /// another's vehicle. This spawner's own transform when the scene has no point.
    /// </summary>
    public Transform GetAvailableSpawnPoint()
    {
        var points = SpawnPoints.Where(p => p.IsAlive()).ToList();
        if (points.Count == 0) return Transform;
        var others = Net.InRoom ? Net.Views.Where(v => v.IsAlive() && v.GetComponent<NetworkVehicleView>() != null).Select(v => v.Transform.Position).ToList() : new List<Vector3>();
        var taken = new HashSet<Transform>();
        foreach (var o in others)
        {
            var nearest = points.OrderBy(p => FlatDistance(p.Position, o)).First();
            if (FlatDistance(nearest.Position, o) < SpawnPointClearance) taken.Add(nearest);
        }
        var free = points.Where(p => !taken.Contains(p)).ToList();
        if (free.Count > 0) return free[Net.InRoom ? OrderInRoom() % free.Count : Rand.Shared.Range(0, free.Count)];
        float Clearance(Vector3 at) => others.Count == 0 ? float.MaxValue : others.Min(o => FlatDistance(at, o));
        var clearest = points.OrderByDescending(p => Clearance(p.Position)).First();
        if (!Net.InRoom || points.Count == 1) return clearest;
        return SpotBeside(clearest, others) ?? clearest;
    }

    /// <summary>Metres between two places seen from above.</summary>
    static float FlatDistance(Vector3 a, Vector3 b) => Vector2.Distance(new Vector2(a.X, a.Z), new Vector2(b.X, b.Z));

    /// <summary>The local player's place among the room's players by join order (0 for the first).</summary>
    static int OrderInRoom()
    {
        int mine = Net.LocalPlayer.ActorNumber;
        return Net.PlayerList.Count(p => p.ActorNumber < mine);
    }

    /// <summary>Metres from a place within which another vehicle stands in the way of a spawn.</summary>
    public const float VehicleRoom = 5f;

    Transform? _spareSpot;

    /// <summary>
    /// The nearest place in line with a pad, stepping sideways by a pad's width, that no networked vehicle
    /// stands within <see cref="VehicleRoom"/> of, set on the ground; none within three steps either way.
    /// </summary>
    Transform? SpotBeside(Transform pad, List<Vector3> others)
    {
        var terrain = Terrain.ActiveTerrain;
        var side = Vec3.ProjectOnPlane(pad.Right, Vec3.Up);
        side = side.LengthSquared() > 1e-6f ? Vec3.Normalize(side) : Vec3.Right;
        for (int k = 1; k <= 3; k++)
            foreach (int sign in new[] { 1, -1 })
            {
                var at = pad.Position + side * (sign * k * 7f);
                if (others.Any(o => FlatDistance(at, o) < VehicleRoom)) continue;
                if (terrain?.Data != null) at.Y = Math.Max(at.Y, terrain.SampleHeight(at) + terrain.GetPosition().Y + 0.5f);
                if (!_spareSpot.IsAlive()) _spareSpot = new GameObject("Spare spawn spot").Transform;
                _spareSpot!.Position = at;
                _spareSpot.Rotation = pad.Rotation;
                return _spareSpot;
            }
        return null;
    }

    /// <summary>Exchanges the driven vehicle with the one carried on the trailer; nothing when none is carried.</summary>
    public void SwapTrailerVehicles()
    {
        var carried = carOnTrailer.IsAlive() ? carOnTrailer!.GetComponent<VehicleDataManager>() : null;
        if (carried == null || string.IsNullOrEmpty(carried.VehicleID) || playerDataManager == null) return;
        swapTimer = SwapCooldown;
        playerDataManager.SaveVehicleData();
        string? formerCurrent = GameState.CurrentVehicleID;
        string formerCarried = DataStore.GetString(VehicleOnTrailerKey, "");
        GameState.CurrentVehicleID = carried.VehicleID;
        DataStore.SetString(VehicleOnTrailerKey, playerDataManager.VehicleID ?? "");
        if (!LoadVehicle(true))
        {
            // Nothing was exchanged: the keys go back to what the scene still shows.
            GameState.CurrentVehicleID = formerCurrent;
            DataStore.SetString(VehicleOnTrailerKey, formerCarried);
            swapTimer = 0f;
        }
    }

    /// <summary>Replaces the player's vehicle by the stored vehicle <paramref name="newCarName"/> (whose id is its
    /// content name), at a spawn point on the ramp or where the current one stands.</summary>
    public void SwapCars(string newCarName, bool isRamp)
    {
        var record = VehicleDataManager.StoredRecord(newCarName);
        var template = record == null ? null : VehicleTemplates.Resolve(newCarName);
        if (record == null || template == null)
        {
            Log.Error("Vehicle " + newCarName + " cannot be spawned");
            return;
        }
        loadingComplete = false;
        var place = isRamp || !playerVehicle.IsAlive() ? GetAvailableSpawnPoint() : playerVehicle!.Transform;
        Vector3 position = place.Position;
        Quaternion rotation = place.Rotation;
        if (playerVehicle.IsAlive()) DestroyImmediate(playerVehicle);
        var spawned = NetworkTemplates.SpawnVehicle(record.VehicleName ?? newCarName, template, position, rotation);
        if (spawned == null) return;
        playerVehicle = spawned;
        playerVehicle.Name = record.VehicleName ?? newCarName;
        CachePlayerComponents();
        playerDriver?.ToggleDriver(true, false);
        if (playerDataManager != null)
        {
            playerDataManager.VehicleID = newCarName;
            playerDataManager.LoadVehicleData();
        }
        playerPartsSwitcher?.UpdateColor(false);
        playerPartsSwitcher?.UpdateDirtiness();
        UpdateUiAccordingToCar();
        loadingComplete = true;
    }

    /// <summary>Puts the spawner's first child (its spawn point) 1.5 m above the first piece of the scene's endless road.</summary>
    public void RepawnOnRamp()
    {
        var road = FindObjectsOfType<InfiniteRoad>(false).FirstOrDefault();
        if (road == null || road.roadPieces.Length == 0 || !road.roadPieces[0].IsAlive() || Transform.ChildCount == 0) return;
        Transform.GetChild(0).Position = road.roadPieces[0]!.Transform.Position + Vec3.Up * 1.5f;
    }

    /// <summary>
    /// The bought drone rides along hidden with the vehicle; a new spawn replaces the former one so the player
    /// never has two.
    /// </summary>
    public void SpawnDrone()
    {
        if (playerDrone.IsAlive()) DestroyImmediate(playerDrone!.GameObject);
        playerDrone = null;
        if (!DataStore.GetBool(DronePurchasedKey, false) || !playerVehicle.IsAlive()) return;
        DroneContent.Register();
        int n = DataStore.GetInt(SelectedDroneKey, 0);
        var template = Content.Load<GameObject>(DroneContent.PathPrefix + n);
        if (template == null)
        {
            Log.Error("No drone " + DroneContent.PathPrefix + n);
            return;
        }
        var drone = Instantiate(template, playerVehicle!.Transform.Position, Quaternion.Identity);
        drone.SetActive(false);
        playerDrone = drone.GetComponent<DroneController>();
        if (GameState.GameMode == GameMode.Multiplayer) playerTView?.SpawnDrone(n);
    }

    public void EnterDroneMode()
    {
        droneMode = true;
        playerTView?.SendDroneModeChanged(true);
        CarUIControl.Instance?.DroneModeChanged(true);
        if (playerDrone.IsAlive() && playerVehicle.IsAlive())
        {
            var v = playerVehicle!.Transform;
            var flat = Vec3.ProjectOnPlane(v.Forward, Vec3.Up);
            float yaw = flat.LengthSquared() > 1e-8f ? MathF.Atan2(flat.X, flat.Z) * Mathf.Rad2Deg : 0f;
            var d = playerDrone!;
            d.Transform.Position = v.Position + Vec3.Up * 3f;
            d.Transform.Rotation = Quat.Euler(0f, yaw, 0f);
            d.wantedY = yaw;
            d.GameObject.SetActive(true);
            if (d.rb != null)
            {
                d.rb.Position = d.Transform.Position;
                d.rb.Rotation = d.Transform.Rotation;
                d.rb.Velocity = Vector3.Zero;
            }
            CameraController.Instance?.SetDroneCamera(d);
        }
        if (playerEngine != null) playerEngine.Enabled = false;
    }

    public void ExitDroneMode()
    {
        droneMode = false;
        playerTView?.SendDroneModeChanged(false);
        CarUIControl.Instance?.DroneModeChanged(false);
        if (playerDrone.IsAlive())
        {
            playerDrone!.StopFollowingObject();
            playerDrone.GameObject.SetActive(false);
        }
        if (playerEngine != null) playerEngine.Enabled = true;
        if (CameraController.Instance is { } cam) cam.cameraMode = CameraMode.Follow;
    }

    /// <summary>Works out the buttons the vehicle's equipment allows.</summary>
    public void UpdateUiAccordingToCar()
    {
        EbrakeButtonsShown = playerCarController != null && playerCarController.Ebrake == 1;
        GearShifterShown = playerCarController != null && playerCarController.transmissionType == TransmissionType.Manual;
        WinchToggleShown = playerPartsSwitcher != null && playerPartsSwitcher.WinchInstalled;
        RepairButtonShown = playerPartsSwitcher != null && playerPartsSwitcher.RepairPackInstalled;
        var hud = CarUIControl.Instance;
        if (hud == null) return;
        hud.ToggleEbrake(EbrakeButtonsShown);
        hud.ToggleGearShifter(GearShifterShown);
        hud.SwitchWinchToggleButton(WinchToggleShown);
        hud.ToggleRepairButton(RepairButtonShown);
    }
}
