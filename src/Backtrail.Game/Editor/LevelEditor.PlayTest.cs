using Backtrail.Platform;

namespace Backtrail.Game;

/// <summary>
/// Switches the editor scene between editing and play-testing. Playing needs a spawn point prop: the vehicle is
/// put on one, the props are made ready for driving, the mud stamps are painted and become mud terrains and the
/// player routes become raceable. Editing again takes the mud away, gives the terrain back its edited texture
/// layers and puts the vehicle away. A refused switch shows a short warning that fades out.
/// It starts before the editor and the builder, so that its first switch to editing (which returns the editor to
/// no step) comes before a new map's Generation step, not after it.
/// </summary>
[ExecutionOrder(-10)]
public class LevelEditorManager : Component
{
    public const string NoSpawnPointWarning = "You need at least one spawn point!";

    public GameObject? levelEditorComponents;
    public GameObject? gameplayComponents;
    public GameObject? playMapButton;
    public GameObject? editMapButton;
    public LevelEditor? levelEditor;
    public CanvasGroup? warningPanel;
    public Text? warningText;
    public float warningAlpha;
    public Transform[]? spawnPoints;

    /// <summary>The player's vehicle, when there is a vehicle loader.</summary>
    public GameObject? playerVehicle => VehicleLoader.Instance?.playerVehicle;

    /// <summary>True while the scene is play-tested.</summary>
    public bool Playing { get; private set; }

    bool _mapFog;
    float _mapTreeDistance = -1f;

    protected override void Start()
    {
        _mapFog = RenderSettings.Fog;
        if (Terrain.ActiveTerrain is { } t) _mapTreeDistance = t.TreeDistance;
        levelEditor = LevelEditor.Instance;
        if (levelEditor.IsAlive()) levelEditor!.OnTerrainGenerated += ShowTreesWhileEditing;
        if (warningPanel.IsAlive()) warningPanel!.Alpha = 0f;
        SwitchMode(true);
    }

    protected override void OnDestroy()
    {
        if (levelEditor.IsAlive()) levelEditor!.OnTerrainGenerated -= ShowTreesWhileEditing;
    }

    /// <summary>
    /// While the map is edited its trees show as far as the orbit camera can see any of the map: the map's own
    /// tree distance is made for driving in it, and from the camera's usual height would show none.
    /// </summary>
    void ShowTreesWhileEditing()
    {
        if (Playing || _mapTreeDistance < 0f || Terrain.ActiveTerrain is not { } t || t.Data is not { } d) return;
        float reach = (levelEditor.IsAlive() ? levelEditor!.maxDistance : 0f) + MathF.Sqrt(d.Size.X * d.Size.X + d.Size.Z * d.Size.Z);
        t.TreeDistance = MathF.Max(_mapTreeDistance, reach);
    }

    protected override void Update()
    {
        warningAlpha -= Time.DeltaTime;
        if (warningPanel.IsAlive()) warningPanel!.Alpha = Mathf.Clamp01(warningAlpha);
    }

    void ShowWarning(string text)
    {
        if (warningText.IsAlive()) warningText!.Value = text;
        warningAlpha = 2f;
    }

    /// <summary>True switches to editing, false to play-testing (refused, with a warning, without a spawn point).</summary>
    public void SwitchMode(bool editing)
    {
        var editor = levelEditor;
        if (!editor.IsAlive()) return;
        if (!editing)
        {
            var found = editor!.GetSpawnPoints();
            if (found.Length == 0)
            {
                ShowWarning(NoSpawnPointWarning);
                return;
            }
            spawnPoints = found;
        }
        if (spawnPoints != null)
            foreach (var p in spawnPoints)
                if (p.IsAlive()) p.GameObject.SetActive(editing);
        if (levelEditorComponents.IsAlive()) levelEditorComponents!.SetActive(editing);
        if (gameplayComponents.IsAlive()) gameplayComponents!.SetActive(!editing);
        if (playMapButton.IsAlive()) playMapButton!.SetActive(editing);
        if (editMapButton.IsAlive()) editMapButton!.SetActive(!editing);
        ToggleGameCamera(!editing);
        // The editor looks over the whole map from far off: the map's fog is for driving in it.
        RenderSettings.Fog = !editing && _mapFog;

        if (editing)
        {
            editor!.CancelPreBakeProps();
            CarUIControl.Instance?.LandDrone();
        }
        else
        {
            EnsureVehicle();
            VehicleLoader.Instance?.UpdateUiAccordingToCar();
            editor!.PreBakeProps();
            if (editor.terCollider is { } collider)
            {
                collider.Enabled = false;
                collider.Enabled = true;
            }
        }

        var vehicle = playerVehicle;
        if (vehicle.IsAlive())
        {
            vehicle!.SetActive(!editing);
            if (!editing && spawnPoints is { Length: > 0 })
            {
                var point = spawnPoints[Rand.Shared.Range(0, spawnPoints.Length)];
                vehicle.Transform.Position = point.Position;
                vehicle.Transform.Rotation = point.Rotation;
                var body = vehicle.GetComponent<Rigidbody>();
                if (body != null)
                {
                    body.Velocity = Vector3.Zero;
                    body.AngularVelocity = Vector3.Zero;
                }
                Utility.AlignVehicleByGround(vehicle.Transform, true);
            }
        }

        editor!.ChangeLevelCreationStep(LevelCreationStep.None);
        Playing = !editing;
        if (editing) ShowTreesWhileEditing();
        else if (_mapTreeDistance >= 0f && Terrain.ActiveTerrain is { } ground) ground.TreeDistance = _mapTreeDistance;
        if (editing)
        {
            LevelEditorTools.ToggleMudIndicators(true);
            SurfaceManager.Instance?.RemoveMudTerrains(editor.mudStamps);
            editor.RestoreSplatMaps();
            editor.SeatAfterPlayTest();
        }
        else
        {
            PlayerRouteRacingManager.Instance?.Initialize();
            editor.CacheSplatMaps();
            if (Terrain.ActiveTerrain is { } terrain) LevelEditorTools.ApplyMudStamps(editor.mudStamps, terrain);
            SurfaceManager.Instance?.CreateMudTerrains(editor.mudStamps);
            LevelEditorTools.ToggleMudIndicators(false);
        }
    }

    /// <summary>
    /// The first play-test spawns the player's vehicle (the stand-in truck when none is owned yet) on a spawn
    /// point; later ones reuse it.
    /// </summary>
    void EnsureVehicle()
    {
        var loader = VehicleLoader.Instance;
        if (loader == null || loader.playerVehicle.IsAlive() || spawnPoints is not { Length: > 0 }) return;
        loader.SpawnPoints = spawnPoints.ToList();
        if (!loader.car.IsAlive() && !LevelBuilder.HasStoredVehicle()) loader.car = LevelBuilder.PlaceStandInVehicle(spawnPoints[0]);
        loader.LoadVehicle();
    }

    /// <summary>The follow camera drives the view while playing; the editor's orbit camera while editing.</summary>
    void ToggleGameCamera(bool playing)
    {
        var cam = levelEditor.IsAlive() && levelEditor!.mainCamera.IsAlive() ? levelEditor.mainCamera : Camera.Main;
        var follow = cam?.GetComponent<CameraController>();
        if (follow != null) follow.Enabled = playing;
        if (levelEditor.IsAlive()) levelEditor!.orbitCameraActive = !playing;
    }
}
