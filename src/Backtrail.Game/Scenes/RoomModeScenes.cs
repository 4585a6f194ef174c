using Backtrail.Platform;

namespace Backtrail.Game;

/// <summary>
/// Small maps of the room modes. "TrailRace": a straight trail north from the clearing (the first trail's
/// name) with its light tree and two lanes, the vehicle spawned from the player's record at a spawn point.
/// "CaptureTheFlag": three flag points round a clearing. Each has a staged variant that shows what a screenshot
/// needs: the light tree counting down, a trail race's result, a capture-the-flag game under way.
/// </summary>
public static class RoomModeScenes
{
    public const string TrailRace = "TrailRace", TrailRaceLights = "TrailRaceLights", TrailRaceFinish = "TrailRaceFinish";
    public const string CaptureTheFlag = "CaptureTheFlag", CaptureTheFlagShow = "CaptureTheFlagShow";
    public const float StartZ = 30f, LegLength = 40f;
    public const int Legs = 4;

    public static void Register()
    {
        SceneManager.Register(TrailRace, _ => BuildTrail(staged: null));
        SceneManager.Register(TrailRaceLights, _ => BuildTrail(staged: "lights"));
        SceneManager.Register(TrailRaceFinish, _ => BuildTrail(staged: "finish"));
        SceneManager.Register(CaptureTheFlag, _ => BuildFlags(show: false));
        SceneManager.Register(CaptureTheFlagShow, _ => BuildFlags(show: true));
    }

    static VehicleLoader Ground(string sceneMap)
    {
        PropContent.EnsureRegistered();
        VehicleTemplates.Register();
        RenderSettings.AmbientSkyColor = new Color(0.5f, 0.55f, 0.62f);
        RenderSettings.Fog = true;
        RenderSettings.FogColor = new Color(0.7f, 0.76f, 0.82f);
        RenderSettings.FogStartDistance = 80f;
        RenderSettings.FogEndDistance = 420f;
        var sun = new GameObject("Sun");
        var light = sun.AddComponent<Light>();
        light.Type = LightType.Directional;
        light.Intensity = 1.15f;
        sun.Transform.Rotation = Quat.Euler(50f, -30f, 0f);
        RenderSettings.Sun = light;
        // Wide enough to hold the whole trail (it runs 190 m north of the centre).
        _terrain = HillyTerrain.Build(seed: 9, size: 512f, maxHeight: 0.3f, resolution: 129, baseHeight: 0f);
        new GameObject("RacingManager").AddComponent<RacingManager>().TutorialAllowed = false;
        _routes = new GameObject("RouteManager").AddComponent<RouteManager>();
        _routes.mapName = sceneMap;
        VehicleControls.AddDesktopBindings(Input.Bindings);
        var loader = new GameObject("VehicleLoader").AddComponent<VehicleLoader>();
        MapSceneKit.AddCommon().Transform.Position = new Vector3(0f, 12f, -10f);
        return loader;
    }

    // What the scene being built shares between its set-up steps. Worlds build their scenes on their own
    // threads (tests run several at once), so these must not be shared between threads.
    [ThreadStatic] static RouteManager? _routes;
    [ThreadStatic] static Terrain? _terrain;

    static float GroundAt(Vector3 p) => _terrain?.SampleHeight(p) ?? 0f;

    static Transform Spawn(string name, Vector3 at)
    {
        var t = new GameObject(name).Transform;
        t.Position = at;
        return t;
    }

    /// <summary>A staged scene opened on its own plays the mode as if in a room of that type, from a saved game.</summary>
    static void Stage(GameType type)
    {
        GameState.GameType = type;
        FirstRunSave.WriteIfNoSave();
        Prefs.SetInt(FirstRunSave.TutorialKey, 1);
    }

    static void BuildTrail(string? staged)
    {
        if (staged != null) Stage(GameType.TrailRace);
        var loader = Ground("TrailTest");
        var route = BuildTrailRoute(_routes!.Transform, Trails.trails[0].TrailName);
        loader.SpawnPoints = [route.Player1StartPos!, route.Player2StartPos!];
        new GameObject("TrailRaceManager").AddComponent<TrailRaceManager>();
        if (staged != null) new GameObject("Trail director").AddComponent<TrailStageDirector>().Stage = staged;
    }

    /// <summary>The trail: a straight course north with the light tree and two lanes at its start gate.</summary>
    public static Route BuildTrailRoute(Transform parent, string trailName)
    {
        var route = RouteEventScene.BuildCourse(parent, "Trail route", StartZ, LegLength, Legs);
        route.MultiplayerTrail = true;
        route.MultiplayerName = trailName;
        ModeContent.AddTrailStart(route, route.Waypoints[0].Position, Vec3.Forward, GroundAt);
        route.HideShowAllCheckpoints(false);
        return route;
    }

    /// <summary>The players the flag map's match waits for.</summary>
    public static int FlagPlayers { get; set; } = 3;

    public static readonly Vector3[] FlagSpots = [new(-25f, 0f, 40f), new(0f, 0f, 70f), new(25f, 0f, 40f)];

    static void BuildFlags(bool show)
    {
        if (show) Stage(GameType.CaptureTheFlag);
        var loader = Ground("FlagTest");
        loader.SpawnPoints = [Spawn("Spawn 1", new Vector3(-6f, 0.5f, 10f)), Spawn("Spawn 2", new Vector3(0f, 0.5f, 10f)), Spawn("Spawn 3", new Vector3(6f, 0.5f, 10f))];
        // Made in another order than their names: every client must still number them by name.
        string[] names = ["Flag C", "Flag A", "Flag B"];
        for (int i = 0; i < FlagSpots.Length; i++)
        {
            var at = FlagSpots[i];
            ModeContent.CreateFlagPoint(names[i], new Vector3(at.X, GroundAt(at), at.Z));
        }
        var manager = new GameObject("CaptureTheFlagManager").AddComponent<CaptureTheFlagManager>();
        manager.PlayerCount = FlagPlayers;
        TrailRaceWindows.BuildFlagIndicators(manager, FlagSpots.Length);
        if (show) new GameObject("Flag director").AddComponent<FlagShowDirector>();
    }

    /// <summary>Sets a trail race's look without a room: the light tree mid-countdown, or the result window.</summary>
    sealed class TrailStageDirector : Component
    {
        public string Stage = "";
        int _frames;

        protected override void Update()
        {
            var race = TrailRaceManager.Instance;
            var car = VehicleLoader.Instance?.playerCarController;
            if (race == null || car == null || ++_frames < 5) return;
            var route = race.currentRoute;
            var tree = route?.lightTree;
            var cam = CameraController.Instance;
            if (Stage == "lights" && tree != null)
            {
                race.ShowMessageContiniously = false;
                CarUIControl.Instance?.ShowNotification("2", false);
                tree.Player1Lights.SetLightState(LightState.Countdown2);
                tree.Player2Lights.SetLightState(LightState.Stage);
                if (cam != null) cam.Enabled = false;
                var c = Camera.Main!.Transform;
                c.Position = tree.Transform.Position + new Vector3(2.8f, 2.8f, -7.5f);
                c.LookAt(tree.Transform.Position + new Vector3(0f, 3f, 0f), Vec3.Up);
                CarUIControl.Instance?.ToggleReadyToRaceWindow(false);
            }
            if (Stage == "finish" && _frames == 5)
            {
                race.ShowMessageContiniously = false;
                CarUIControl.Instance?.HideNotification();
                race.Finish();
                race.OnOtherPlayerFinished(88.47f);
                CarUIControl.Instance?.HideShoTrailRaceFinishWindow(true, "You won!", 83.41f, 88.47f, GameState.playerName ?? "QuickHawk248", "Driver4821");
            }
        }
    }

    /// <summary>Colours the flags of a game under way and shows the team notice, without a room.</summary>
    sealed class FlagShowDirector : Component
    {
        int _frames;

        protected override void Update()
        {
            var m = CaptureTheFlagManager.Instance;
            if (m == null) return;
            if (++_frames > 5) CarUIControl.Instance?.ShowTeam(Team.Red);
            if (_frames != 5) return;
            m.SetFlagCaptured(0, Team.Red);
            m.SetFlagCaptured(1, Team.Blue);
            m.SetFlagCaptured(2, Team.Red);
            if (m.PlayerTeamIndicator != null) m.PlayerTeamIndicator.Color = CaptureTheFlagManager.RedColor;
            CarUIControl.Instance?.ShowTeam(Team.Red);
            var car = VehicleLoader.Instance?.playerCarController;
            var cam = CameraController.Instance;
            if (cam != null) cam.Enabled = false;
            var c = Camera.Main!.Transform;
            c.Position = new Vector3(0f, 7f, -6f);
            c.LookAt(new Vector3(0f, 2f, 45f), Vec3.Up);
            _ = car;
        }
    }
}
