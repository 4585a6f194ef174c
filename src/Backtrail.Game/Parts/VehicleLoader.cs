using Backtrail.Platform;

namespace Backtrail.Game;

/// <summary>
/// The map scene's vehicle spawner, as the vehicle code sees it. This stand-in does not build vehicles: the
/// scene hands it the player's vehicle (<see cref="SetPlayerVehicle"/>), it puts it on the ground when the scene
/// starts and keeps the registry of the player's components and the spawn points; never in a multiplayer room.
/// </summary>
public class VehicleLoader : Component
{
    static readonly PerWorld<VehicleLoader> s_instance = new();

    /// <summary>The scene's single spawner, or none.</summary>
    public static VehicleLoader? Instance => s_instance.Value;

    /// <summary>The player flies the camera drone.</summary>
    public bool droneMode { get; set; }

    public bool customMap;
    public bool levelEditor;
    public List<Transform> SpawnPoints = new();

    public GameObject? playerVehicle;
    public CarController? playerCarController;
    public BodyPartsSwitcher? playerPartsSwitcher;
    public SuspensionController? playerSuspensionController;
    public Rigidbody? playerRigidbody;
    public NetworkVehicleView? playerTView;
    public IKDriverController? playerDriver;
    public VehicleDataManager? playerDataManager;
    public EngineController? playerEngine;

    readonly RandomGenerator _spawnRandom = new(11);

    protected override void Awake() => s_instance.Register(this);

    protected override void OnDestroy() => s_instance.Unregister(this);

    /// <summary>Puts the player's vehicle, as the scene placed it, onto the ground under it.</summary>
    protected override void Start()
    {
        if (!playerVehicle.IsAlive()) return;
        var t = playerVehicle!.Transform;
        Utility.AlignVehicleByGround(t, customMap || levelEditor);
        if (playerRigidbody.IsAlive())
        {
            playerRigidbody!.Position = t.Position;
            playerRigidbody.Velocity = Vec3.Zero;
        }
    }

    /// <summary>Makes the vehicle the player's and caches its components.</summary>
    public void SetPlayerVehicle(GameObject? vehicle)
    {
        playerVehicle = vehicle;
        playerCarController = vehicle?.GetComponent<CarController>();
        playerPartsSwitcher = vehicle?.GetComponent<BodyPartsSwitcher>();
        playerSuspensionController = vehicle?.GetComponent<SuspensionController>();
        playerRigidbody = vehicle?.GetComponent<Rigidbody>();
        playerTView = vehicle?.GetComponent<NetworkVehicleView>();
        playerDriver = vehicle?.GetComponent<IKDriverController>();
        playerDataManager = vehicle?.GetComponent<VehicleDataManager>();
        playerEngine = vehicle?.GetComponent<EngineController>();
    }

    /// <summary>A random spawn point (no networked objects exist outside a room, so every point is free); this
    /// spawner's own transform when the scene gave none.</summary>
    public Transform GetAvailableSpawnPoint()
    {
        var points = SpawnPoints.Where(p => p.IsAlive()).ToList();
        return points.Count == 0 ? Transform : points[_spawnRandom.Range(0, points.Count)];
    }

    /// <summary>Scenes with an endless road move the spawner's first child onto it; there is no such road yet.</summary>
    public void RepawnOnRamp() { }

    /// <summary>Spawning from the stored record belongs to the real spawner.</summary>
    public void LoadVehicle() { }
}
