using System.Globalization;
using Backtrail.Platform;

namespace Backtrail.Game;

/// <summary>
/// The playable scene: generated hills, the player's vehicle spawned from its stored record on a clearing in the
/// middle and a camera that follows it. Keyboard and pad drive it through the vehicle commands: W/S or the triggers throttle and brake
/// (and reverse), A/D or the left stick steer, Space or pad A the handbrake, E/Q or the bumpers shift a manual
/// gearbox, 1-3 the drive mode, 4-7 the locks, F/G the low and high range, T repairs, R sets it back on its
/// wheels. C (pad X) changes the camera view; in the free view a mouse drag orbits, a right drag or the wheel zooms.
/// The heads-up display shows the gauges and the buttons; Escape (pad Start) pauses.
/// </summary>
public static class DriveScene
{
    public const string Name = "Drive";

    // The options are set and the scenes built on the game's one thread; kept per thread so that worlds
    // running side by side (tests) do not drive each other's vehicles.
    [ThreadStatic] static float t_scriptedThrottleSeconds;
    [ThreadStatic] static float t_scriptedSteer;

    /// <summary>Full throttle from the vehicle's arrival for this many seconds (0: none), for unattended runs.</summary>
    public static float ScriptedThrottleSeconds { get => t_scriptedThrottleSeconds; set => t_scriptedThrottleSeconds = value; }

    /// <summary>Steering held during the scripted throttle, -1 (left) to 1 (right).</summary>
    public static float ScriptedSteer { get => t_scriptedSteer; set => t_scriptedSteer = value; }

    /// <summary>Height of the scene's snow line: the hills' tops are snowy.</summary>
    public const float SnowLineHeight = 45f;

    /// <summary>Height of the flat clearing the truck starts on.</summary>
    public const float ClearingHeight = 4f;

    /// <summary>The seed of the hill country's relief.</summary>
    public const int TerrainSeed = 3;

    public static void Register() => SceneManager.Register(Name, Build);

    public static void Build(Scene scene)
    {
        var light = MapSceneKit.SetUpSky("Drive sky", new Color(0.5f, 0.55f, 0.62f), new Color(0.7f, 0.76f, 0.82f), 60f, 260f, new Vector3(50f, -30f, 0f), 1.15f);

        var terrain = HillyTerrain.Build(seed: TerrainSeed, baseHeight: ClearingHeight);
        var surfaces = new GameObject("Surface").AddComponent<SurfaceManager>();
        surfaces.BaseTerrain = terrain;
        // Grass takes prints and throws clods when a wheel spins; the bare slopes take sandy prints and dust.
        var layers = terrain.Data!.TerrainLayers;
        surfaces.surfaceMaterials = new SurfaceMaterial?[]
        {
            new SurfaceMaterial
            {
                name = "Grass", TerrainTexture = layers[0].Diffuse, tireTracks = TireTracks.MudMark,
                particlesType = ParticlesType.MudPieces, OffroadSounds = true, DirtinessSpeed = 0.05f,
            },
            new SurfaceMaterial
            {
                name = "Dirt", TerrainTexture = layers[1].Diffuse, tireTracks = TireTracks.SandMark,
                particlesType = ParticlesType.SandDust, OffroadSounds = true, DirtinessSpeed = 0.05f,
            },
        };
        // Above water the scene keeps its own sky light.
        surfaces.SkyTintColor = surfaces.TargetTintColor = RenderSettings.AmbientSkyColor;
        VehicleControls.AddDesktopBindings(Input.Bindings);
        // Opened directly (tests, --scene) a fresh data folder has no garage yet: it gets the starter one.
        FirstRunSave.WriteIfNoSave();
        MapSceneKit.AddSpawner((new Vector3(0f, ClearingHeight + 3f, 0f), Quat.Euler(0f, 20f, 0f)), (new Vector3(6f, ClearingHeight + 3f, -4f), Quat.Euler(0f, 20f, 0f)));
        MapSceneKit.AddCommon();

        WeatherContent.AddToScene(light, SnowLineHeight, WeatherContent.StartWeather(null));

    }
}

/// <summary>
/// Drives the player's vehicle for its first seconds as if W were held (and the pad's stick at the scripted
/// steering), over whatever the devices give: for unattended runs and screenshots. The seconds count from the
/// vehicle's arrival, so a map that takes a while to build does not use them up behind its loading window.
/// </summary>
public sealed class ScriptedDriver : Component, IInputSource
{
    IInputSource? _devices;
    float _until = float.NaN;

    /// <summary>Adds the driver to the scene being built when a scripted throttle was asked for.</summary>
    public static void AddIfScripted()
    {
        if (DriveScene.ScriptedThrottleSeconds > 0f) new GameObject("Scripted driver").AddComponent<ScriptedDriver>();
    }

    protected override void Awake()
    {
        _devices = Input.Source;
        Input.Source = this;
    }

    protected override void Update()
    {
        if (float.IsNaN(_until) && VehicleLoader.Instance?.playerCarController.IsAlive() == true)
            _until = Time.GameTime + DriveScene.ScriptedThrottleSeconds;
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(Input.Source, this) && _devices != null) Input.Source = _devices;
    }

    public void Read(InputFrame frame)
    {
        _devices?.Read(frame);
        if (!(Time.GameTime < _until)) return;
        frame.Keys.Add(KeyCode.W);
        if (DriveScene.ScriptedSteer != 0f)
        {
            frame.PadConnected = true;
            frame.PadAxes[(int)GamepadAxis.LeftX] = Mathf.Clamp(DriveScene.ScriptedSteer, -1f, 1f);
        }
    }
}

/// <summary>
/// The scene's way back onto the wheels: the "Respawn" button (R, pad back) sets the vehicle upright where it is
/// and puts it on the ground, standing still.
/// </summary>
public sealed class UprightOnRespawn : Component
{
    protected override void Update()
    {
        if (!VehicleControls.Pressed("Respawn")) return;
        // A full vehicle rights itself the way the display's flip button does, so a route event counts it.
        var car = GetComponent<CarController>();
        if (car != null)
        {
            car.FlipCar();
            return;
        }
        var body = GetComponent<Rigidbody>();
        var forward = Vec3.ProjectOnPlane(Transform.Forward, Vec3.Up);
        if (Vec3.SqrMagnitude(forward) < 1e-6f) forward = Vec3.ProjectOnPlane(Transform.Up, Vec3.Up);
        Transform.Rotation = Quat.LookRotation(Vec3.SqrMagnitude(forward) < 1e-6f ? Vec3.Forward : forward, Vec3.Up);
        Transform.Position += Vec3.Up * 2f;
        Utility.AlignVehicleByGround(Transform, false);
        if (body != null)
        {
            body.Position = Transform.Position;
            body.Rotation = Transform.Rotation;
            body.Velocity = Vec3.Zero;
            body.AngularVelocity = Vec3.Zero;
        }
    }
}

/// <summary>Body and wheels drawn for the test truck.</summary>
internal static class TruckLook
{
    public static void Dress(DrivableTestVehicle truck)
    {
        var o = truck.Vehicle.Options;
        var paint = new Material(Shader.Find("lit")!) { Name = "Truck paint", Color = new Color(0.72f, 0.2f, 0.12f) };
        paint.SetFloat("_Glossiness", 0.55f);
        var dark = new Material(Shader.Find("lit")!) { Name = "Truck trim", Color = new Color(0.12f, 0.12f, 0.13f) };
        var glass = new Material(Shader.Find("lit")!) { Name = "Truck glass", Color = new Color(0.25f, 0.32f, 0.38f) };
        glass.SetFloat("_Glossiness", 0.8f);
        var tyre = new Material(Shader.Find("lit")!) { Name = "Tyre", Color = new Color(0.09f, 0.09f, 0.09f) };
        var rim = new Material(Shader.Find("lit")!) { Name = "Rim", Color = new Color(0.7f, 0.7f, 0.72f) };
        rim.SetFloat("_Glossiness", 0.6f);

        var s = o.BodySize;
        Part(truck.Root.Transform, "Bed", MeshBuilder.Box(new Vector3(s.X, s.Y * 0.7f, s.Z)), paint, new Vector3(0f, -s.Y * 0.15f, 0f));
        Part(truck.Root.Transform, "Cab", MeshBuilder.Box(new Vector3(s.X * 0.92f, s.Y * 0.75f, s.Z * 0.38f)), paint, new Vector3(0f, s.Y * 0.55f, s.Z * 0.06f));
        Part(truck.Root.Transform, "Windscreen", MeshBuilder.Box(new Vector3(s.X * 0.86f, s.Y * 0.55f, 0.05f)), glass, new Vector3(0f, s.Y * 0.58f, s.Z * 0.25f + 0.01f));
        Part(truck.Root.Transform, "Bumper", MeshBuilder.Box(new Vector3(s.X * 1.02f, 0.22f, 0.2f)), dark, new Vector3(0f, -s.Y * 0.3f, s.Z * 0.5f + 0.05f));

        foreach (var w in truck.Wheels)
        {
            // Wheels the suspension built keep their own rims and tires.
            if (w.VisualWheel == null || w.VisualWheel.ChildCount > 0) continue;
            var t = Part(w.VisualWheel, "Tyre", MeshBuilder.Cylinder(w.wheelRadius, 0.3f, 20), tyre, Vector3.Zero);
            t.LocalRotation = Quat.Euler(0f, 0f, 90f);
            var hub = Part(w.VisualWheel, "Rim", MeshBuilder.Cylinder(w.wheelRadius * 0.55f, 0.32f, 10), rim, Vector3.Zero);
            hub.LocalRotation = Quat.Euler(0f, 0f, 90f);
        }
    }

    static Transform Part(Transform parent, string name, Mesh mesh, Material material, Vector3 localPosition)
    {
        var go = new GameObject(name);
        go.Transform.SetParent(parent, false);
        go.Transform.LocalPosition = localPosition;
        go.AddComponent<MeshFilter>().SharedMesh = mesh;
        go.AddComponent<MeshRenderer>().SharedMaterial = material;
        return go.Transform;
    }
}
