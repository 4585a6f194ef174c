using Backtrail.Game;
using Backtrail.Platform;

namespace Backtrail.Game.Tests;

/// <summary>
/// A headless world with a flat base terrain (64 m square, 1 m layer-weight cells, its surface at y = 0 and
/// 10 m of ground below it), four painted layers with their surfaces, the surface service and the spawner.
/// Layer 0 is grass (hard), 1 mud, 2 snow, 3 sand; the layers start all grass.
/// </summary>
sealed class SurfaceWorld : IDisposable
{
    public const float Dt = WheelWorld.Dt;
    public const float SizeY = 20f;
    public readonly WheelWorld World = new();
    readonly PrefStore _store = PrefStore.InMemory();
    readonly int _thread = Environment.CurrentManagedThreadId;
    readonly List<LogEntry> _lines = new();

    public readonly TerrainData Data;
    public readonly Terrain Base;
    public readonly TerrainCollider BaseCollider;
    public readonly SurfaceManager Surfaces;
    public readonly VehicleLoader Loader;
    public readonly Texture2D[] Textures;
    public readonly SurfaceMaterial Grass, Mud, Snow, Sand;

    public SurfaceWorld(int resolution = 65, int? alphamapResolution = null)
    {
        Prefs.Store = _store;
        Log.Written += OnLog;

        Data = new TerrainData { HeightmapResolution = resolution, Size = new Vector3(64f, SizeY, 64f) };
        var h = new float[resolution, resolution];
        for (int z = 0; z < resolution; z++)
            for (int x = 0; x < resolution; x++) h[z, x] = 0.5f;
        Data.SetHeights(0, 0, h);
        Textures = Enumerable.Range(0, 4).Select(i => new Texture2D(2, 2) { Name = "layer" + i }).ToArray();
        Data.TerrainLayers = Textures.Select(t => new TerrainLayer { Diffuse = t }).ToArray();
        Data.AlphamapResolution = alphamapResolution ?? resolution - 1;
        var go = Terrain.CreateTerrainGameObject(Data);
        go.Name = "Base";
        go.Transform.Position = new Vector3(0f, -10f, 0f);
        Base = go.GetComponent<Terrain>()!;
        BaseCollider = go.GetComponent<TerrainCollider>()!;

        Grass = new SurfaceMaterial { name = "grass", TerrainTexture = Textures[0], TiresFriction = new[] { 1f, 0.9f } };
        Mud = new SurfaceMaterial
        {
            name = "mud", TerrainTexture = Textures[1], surfaceType = SurfaceType.Mud, MaxDepth = 0.5f, MaxExtrudeHeight = 0.1f,
            AddedDrag = 1f, TiresFriction = new[] { 0.4f, 0.7f, 0.6f },
        };
        Snow = new SurfaceMaterial { name = "snow", TerrainTexture = Textures[2], surfaceType = SurfaceType.Snow, MaxDepth = 0.3f, TiresFriction = new[] { 0.5f } };
        Sand = new SurfaceMaterial { name = "sand", TerrainTexture = Textures[3], TiresFriction = new[] { 0.8f, 0.6f, 0.3f } };

        Surfaces = new GameObject("Surfaces").AddComponent<SurfaceManager>();
        Surfaces.BaseTerrain = Base;
        Surfaces.surfaceMaterials = new SurfaceMaterial?[] { Grass, Mud, Snow, Sand };
        Loader = new GameObject("Spawner").AddComponent<VehicleLoader>();
    }

    void OnLog(LogEntry e)
    {
        if (Environment.CurrentManagedThreadId != _thread) return;
        lock (_lines) _lines.Add(e);
    }

    public IReadOnlyList<LogEntry> Logged { get { lock (_lines) return _lines.ToArray(); } }

    public int Lines(string message) => Logged.Count(e => e.Message == message);

    public void Dispose()
    {
        Log.Written -= OnLog;
        World.Dispose();
        _store.Dispose();
    }

    public void Step(int frames = 1) => World.Step(frames);

    /// <summary>Paints cells [x0, x0 + w) × [z0, z0 + h) fully with one layer.</summary>
    public void Paint(int x0, int z0, int w, int h, int layer)
    {
        var map = new float[h, w, Data.AlphamapLayers];
        for (int z = 0; z < h; z++)
            for (int x = 0; x < w; x++) map[z, x, layer] = 1f;
        Data.SetAlphamaps(x0, z0, map);
    }

    /// <summary>Paints the whole base terrain with one layer.</summary>
    public void PaintAll(int layer) => Paint(0, 0, Data.AlphamapResolution, Data.AlphamapResolution, layer);

    /// <summary>Paints the layer-weight cell the service reads for a world point.</summary>
    public void PaintUnder(Vector3 world, int layer)
    {
        var uv = SurfaceManager.GetTerrainCoords(world, Base);
        Paint((int)uv.X, (int)uv.Y, 1, 1, layer);
    }

    /// <summary>Height of base sample (x, z), metres from its 0.</summary>
    public float BaseHeight(int x, int z) => Data.GetHeights(x, z, 1, 1)[0, 0] * SizeY;

    /// <summary>The drivable test truck standing at (x, z) on the ground, made the player's vehicle.</summary>
    public DrivableTestVehicle Car(float x = 32f, float z = 32f)
    {
        var o = new TestVehicleOptions();
        var car = DrivableTestVehicle.Build(new Vector3(x, WheelWorld.TouchHeight(o) - 0.05f, z), Quaternion.Identity, o);
        Loader.SetPlayerVehicle(car.Root);
        return car;
    }

    /// <summary>A vehicle controller on a bare object (no body, no wheels) placed at a point, made the player's.</summary>
    public CarController Marker(Vector3 position)
    {
        var go = new GameObject("Marker");
        go.Transform.Position = position;
        var car = go.AddComponent<CarController>();
        Loader.SetPlayerVehicle(go);
        return car;
    }

    /// <summary>
    /// A tracked vehicle held in place (kinematic body) with its four border track wheels resting on the ground
    /// at y = 0 around (x, z), made the player's vehicle.
    /// </summary>
    public (CarController car, TankController tank, Rigidbody body) Tracked(float x = 32f, float z = 32f)
    {
        var root = new GameObject("Tank");
        root.Layer = WheelPhysics.VehicleLayer;
        root.Transform.Position = new Vector3(x, 0.6f, z);
        var body = root.AddComponent<Rigidbody>();
        body.IsKinematic = true;
        body.Mass = 3000f;
        var tank = root.AddComponent<TankController>();
        TankWheelCollider Wheel(string name, float wx, float wz)
        {
            var w = new GameObject(name);
            w.Transform.SetParent(root.Transform, false);
            w.Transform.LocalPosition = new Vector3(wx, 0f, wz);
            var c = w.AddComponent<TankWheelCollider>();
            c.wheelRadius = 0.4f;
            c.suspensionLength = 0.4f;
            c.constantDownforce = 5000f;
            return c;
        }
        tank.leftWheels = new[] { Wheel("L0", -1f, 1.5f), Wheel("L1", -1f, -1.5f) };
        tank.rightWheels = new[] { Wheel("R0", 1f, 1.5f), Wheel("R1", 1f, -1.5f) };
        var car = root.AddComponent<CarController>();
        car.tankController = tank;
        car.vehicleIsActive = false;
        Loader.SetPlayerVehicle(root);
        return (car, tank, body);
    }

    /// <summary>A flat water surface (a plane using the service's water material) of the given footprint.</summary>
    public GameObject Water(float left, float bottom, float width, float height, float level)
    {
        var material = Surfaces.WaterMaterial ??= new Material(Shader.Find("unlit")!) { Name = "Water" };
        var go = new GameObject("Water");
        go.Transform.Position = new Vector3(left + width * 0.5f, level, bottom + height * 0.5f);
        go.AddComponent<MeshFilter>().SharedMesh = MeshBuilder.Plane(width, height, 1);
        go.AddComponent<MeshRenderer>().SharedMaterial = material;
        return go;
    }
}
