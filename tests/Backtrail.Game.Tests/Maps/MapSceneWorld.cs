using Backtrail.Platform;

namespace Backtrail.Game.Tests.Maps;

/// <summary>A headless world that loads a map scene and waits for its builder, with helpers to drive on the map and hash it.</summary>
public sealed class MapSceneWorld : IDisposable
{
    public readonly HeadlessHost Host = new(1f / 50f);
    readonly PrefStore _store = PrefStore.InMemory();
    readonly int _thread = Environment.CurrentManagedThreadId;
    readonly List<LogEntry> _lines = new();
    public readonly ScriptedInput Keys = new();

    public MapSceneWorld()
    {
        Prefs.Store = _store;
        Log.Written += OnLog;
        Input.Source = Keys;
        Quality.Level = 3; // ruts and particles are drawn from quality 2 on
        VehicleTemplates.Register();
        MapScenes.Register();
    }

    void OnLog(LogEntry e)
    {
        if (Environment.CurrentManagedThreadId != _thread) return;
        lock (_lines) _lines.Add(e);
    }

    public IReadOnlyList<LogEntry> Logged { get { lock (_lines) return _lines.ToArray(); } }

    public LevelBuilder Builder { get; private set; } = null!;

    /// <summary>Loads a map scene and steps until its build has ended (built or failed).</summary>
    public LevelBuilder Load(string scene, int maxFrames = 3000)
    {
        Host.LoadScene(scene);
        Host.Step();
        Builder = Backtrail.Platform.Object.FindObjectsOfType<LevelBuilder>(false).Single();
        Assert.True(Host.StepUntil(() => Builder.IsBuilt || Builder.Failed, maxFrames), "the build ended");
        return Builder;
    }

    public Terrain Terrain => SurfaceManager.Instance!.BaseTerrain!;

    /// <summary>
    /// Moves the player's vehicle onto the ground at (x, z) the game's own way: a respawn onto a spawn point
    /// there, then the half second the respawn holds the vehicle still.
    /// </summary>
    public CarController PutVehicle(float x, float z)
    {
        var loader = VehicleLoader.Instance!;
        var point = new GameObject("Test spawn point").Transform;
        point.Position = new Vector3(x, Terrain.SampleHeight(new Vector3(x, 0f, z)), z);
        loader.SpawnPoints = new List<Transform> { point };
        var car = loader.playerCarController!;
        car.RespawnCar();
        Host.Step(40);
        return car;
    }

    /// <summary>Full throttle for the given seconds.</summary>
    public void Drive(float seconds)
    {
        Keys.Press(KeyCode.W);
        Host.Step((int)(seconds * 50f));
        Keys.Release(KeyCode.W);
    }

    /// <summary>
    /// A digest of everything the build decided: heights, layer weights, trees, and the place of every scatter
    /// object, cliff, prop and route checkpoint.
    /// </summary>
    public static string Hash(Terrain terrain) => MapDigest.Of(terrain);

    public void Dispose()
    {
        Log.Written -= OnLog;
        Host.Dispose();
        _store.Dispose();
    }
}
