using Backtrail.Platform;

namespace Backtrail.Game;

/// <summary>
/// A small test map with one built-in route event: a straight course north from the clearing with a start gate,
/// three checkpoints and a finish gate, the truck parked by the event mark. The staged variants start the race
/// and drive it by script so that each race window can be seen.
/// </summary>
public static class RouteEventScene
{
    public const string Name = "RouteEvent";
    public const string MapName = "TestTrack";
    public const float StartZ = 20f, LegLength = 25f;
    public const int Legs = 4;

    public enum Stage { Lobby, Countdown, Race, Finish }

    public static void Register()
    {
        SceneManager.Register(Name, s => Build(s, Stage.Lobby));
        SceneManager.Register(Name + "Countdown", s => Build(s, Stage.Countdown));
        SceneManager.Register(Name + "Race", s => Build(s, Stage.Race));
        SceneManager.Register(Name + "Finish", s => Build(s, Stage.Finish));
    }

    public static void Build(Scene scene, Stage stage)
    {
        _ = scene;
        PropContent.EnsureRegistered();
        RenderSettings.AmbientSkyColor = new Color(0.5f, 0.55f, 0.62f);
        var sun = new GameObject("Sun");
        var light = sun.AddComponent<Light>();
        light.Type = LightType.Directional;
        light.Intensity = 1.15f;
        sun.Transform.Rotation = Quat.Euler(50f, -30f, 0f);
        RenderSettings.Sun = light;
        HillyTerrain.Build(seed: 5, size: 256f, maxHeight: 0.5f, resolution: 129, baseHeight: 0f);

        new GameObject("HUD").AddComponent<CarUIControl>();
        new GameObject("RacingManager").AddComponent<RacingManager>().TutorialAllowed = false;
        var manager = new GameObject("RouteManager").AddComponent<RouteManager>();
        manager.mapName = MapName;
        BuildRoute(manager.Transform);

        VehicleControls.AddDesktopBindings(Input.Bindings);
        var truck = DrivableTestVehicle.Build(new Vector3(0f, 2.5f, StartZ - 8f), Quaternion.Identity, new TestVehicleOptions(), "Truck");
        TruckLook.Dress(truck);
        var loader = new GameObject("VehicleLoader").AddComponent<VehicleLoader>();
        loader.SetPlayerVehicle(truck.Root);
        MapSceneKit.AddWinch();

        var camObj = new GameObject("Main Camera") { Tag = Camera.MainCameraTag };
        var cam = camObj.AddComponent<Camera>();
        cam.FieldOfView = 60f;
        cam.FarClipPlane = 600f;
        camObj.AddComponent<CameraController>().cameraMode = CameraMode.Follow;
        if (stage == Stage.Lobby) return;
        var director = new GameObject("Race director").AddComponent<RouteRaceDirector>();
        director.Finish = stage == Stage.Finish;
        if (stage == Stage.Race) director.StopAfterCheckpoints = 2;
        if (stage == Stage.Countdown) director.StopAfterCheckpoints = 0;
    }

    /// <summary>The course: waypoints every leg along +z, gates and checkpoints from the route markers.</summary>
    public static Route BuildRoute(Transform parent) => BuildCourse(parent, "Route1", StartZ, LegLength, Legs);

    /// <summary>A straight course north: a route with a waypoint every leg, its start and finish gates, checkpoints between and the event mark.</summary>
    public static Route BuildCourse(Transform parent, string name, float startZ, float legLength, int legs)
    {
        var go = new GameObject(name);
        go.Transform.SetParent(parent, false);
        go.Transform.Position = new Vector3(0f, 0f, startZ);
        var route = go.AddComponent<Route>();
        route.RouteName = "Route1";
        var holder = new GameObject(Route.CheckpointsHolderName).Transform;
        holder.SetParent(go.Transform, false);
        route.CheckpointsHolder = holder;
        for (int i = 0; i <= legs; i++)
        {
            var w = new GameObject("Waypoint" + i).Transform;
            w.SetParent(go.Transform, false);
            w.Position = new Vector3(0f, 0.5f, startZ + i * legLength);
            route.Waypoints.Add(w);
        }
        route.SpawnedStart = Place(PropContent.RouteStartPath, holder, route.Waypoints[0].Position);
        route.SpawnedFinish = Place(PropContent.RouteFinishPath, holder, route.Waypoints[legs].Position);
        route.SpawnedEventMark = Place(PropContent.RouteIndicatorPath, go.Transform, route.Waypoints[0].Position + new Vector3(-8f, 0f, 0f));
        for (int i = 1; i < legs; i++)
            route.SpawnedCheckpoints.Add(Place(PropContent.RouteCheckpointPath, holder, route.Waypoints[i].Position)!);
        return route;
    }

    static GameObject? Place(string path, Transform parent, Vector3 position)
    {
        var template = Content.Load<GameObject>(path);
        if (template == null) return null;
        var go = Object.Instantiate(template);
        go.Transform.SetParent(parent, true);
        go.Transform.Position = position;
        return go;
    }
}

/// <summary>
/// Starts the route event once its lobby is open and, after the countdown, carries the vehicle through the
/// checkpoints and over the finish, one target every half second: a scripted run for tests and screenshots.
/// </summary>
public sealed class RouteRaceDirector : Component
{
    public bool Finish = true;
    public int StopAfterCheckpoints = int.MaxValue;
    public float StepSeconds = 0.5f;
    bool _started;
    float _next;
    int _moves;

    protected override void Update()
    {
        var racing = RacingManager.Instance;
        var car = VehicleLoader.Instance?.playerCarController;
        if (racing == null || car == null) return;
        if (!_started)
        {
            if (racing.ActiveRoute == null) return;
            _started = true;
            CarUIControl.Instance?.StartRace();
            return;
        }
        if (!racing.RaceTimerEnabled || Time.GameTime < _next) return;
        var route = racing.ActiveRoute;
        if (route == null) return;
        if (!racing.AllCheckpointsPassed && _moves >= StopAfterCheckpoints) return;
        if (racing.AllCheckpointsPassed && !Finish) return;
        GameObject? target = racing.AllCheckpointsPassed ? route.SpawnedFinish : route.SpawnedCheckpoints[racing.CurrentCheckpoint];
        if (!target.IsAlive()) return;
        var body = VehicleLoader.Instance!.playerRigidbody;
        if (body != null) body.Velocity = Vector3.Zero;
        var p = target!.Transform.Position + new Vector3(0f, 1.2f, 0f);
        car.Transform.Position = p;
        if (body != null) body.Position = p;
        _moves++;
        _next = Time.GameTime + StepSeconds;
    }
}
