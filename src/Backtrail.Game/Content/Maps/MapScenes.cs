using Backtrail.Platform;

namespace Backtrail.Game;

/// <summary>
/// The map scenes: every built-in map ("Map1NG", "MapDesertNG", "RockParkNG", "StuntPark"), the community map
/// scene "CustomMap" and the editor's scene "LevelEditor". Each holds a map terrain, the water plane, the surface
/// service, the weather, the vehicle loader, the winch, the camera and a map builder behind its loading window; a built-in
/// map is a map description built by that same builder.
/// </summary>
public static class MapScenes
{
    public const string CustomMap = "CustomMap", LevelEditor = "LevelEditor";

    static readonly Dictionary<string, string> Composed = new();

    /// <summary>The map scenes' camera looks over the whole map instead of following the vehicle (screenshots of the maps).</summary>
    public static bool Overview { get; set; }

    /// <summary>Registers the map scenes and their content (process-wide; again is harmless).</summary>
    public static void Register()
    {
        EditorResourcesContent.EnsureRegistered();
        foreach (var name in BuiltInMaps.Names)
            SceneManager.Register(name, scene => Build(BuiltInMaps.Sketch(name), playing: true, builtIn: true));
        SceneManager.Register(CustomMap, scene => Build(BuiltInMaps.Sketch(CustomMap), playing: true, builtIn: false));
        SceneManager.Register(LevelEditor, scene => Build(BuiltInMaps.Sketch(CustomMap), playing: false, builtIn: false));
    }

    /// <summary>The description of a built-in map, composed once per process.</summary>
    public static string Description(string name)
    {
        lock (Composed)
            if (Composed.TryGetValue(name, out var text)) return text;
        var res = LevelEditorTools.editorResources ?? throw new InvalidOperationException("The level editor resources are missing from the content");
        string composed = BuiltInMaps.Sketch(name).Compose(res);
        lock (Composed) Composed[name] = composed;
        return composed;
    }

    /// <summary>
    /// Builds a map scene. A built-in map hands its own description to the builder; the community map scene
    /// builds the map named by the game state (or, with none named, a sample map); the editor starts a new map.
    /// </summary>
    public static LevelBuilder Build(MapSketch sketch, bool playing, bool builtIn)
    {
        EditorResourcesContent.EnsureRegistered();
        RenderSettings.AmbientSkyColor = sketch.Ambient;
        RenderSettings.Fog = true;
        RenderSettings.FogColor = sketch.FogColor;
        RenderSettings.FogStartDistance = 80f;
        RenderSettings.FogEndDistance = sketch.FogEnd;
        RenderSettings.Skybox = new Material(Shader.Find("Skybox/Blended")!) { Name = sketch.Map.mapName + " sky" };

        var sun = new GameObject("Sun");
        var light = sun.AddComponent<Light>();
        light.Type = LightType.Directional;
        light.Intensity = 1.15f;
        light.Color = new Color(1f, 0.95f, 0.86f);
        sun.Transform.Rotation = Quat.Euler(50f, -30f, 0f);
        RenderSettings.Sun = light;

        var terrain = MapTerrainContent.CreateTerrain("Map terrain", sketch.Trees);
        var water = MapTerrainContent.CreateWaterPlane();
        water.GameObject.SetActive(true); // found by the builder; the map switches it as it needs
        var res = LevelEditorTools.editorResources!;

        var surfaces = new GameObject("Surface").AddComponent<SurfaceManager>();
        surfaces.BaseTerrain = terrain;
        surfaces.surfaceMaterials = MapTerrainContent.Surfaces(terrain.Data!);
        surfaces.WaterMaterial = res.waterMaterial;
        surfaces.MudWaterMaterial = MapTerrainContent.MudWaterMaterial;
        surfaces.SkyTintColor = surfaces.TargetTintColor = RenderSettings.AmbientSkyColor;
        var hud = new GameObject("HUD");
        hud.AddComponent<CarUIControl>();

        var loader = new GameObject("VehicleLoader").AddComponent<VehicleLoader>();
        loader.loadVehicle = false; // the builder asks for the vehicle once the spawn points exist
        loader.customMap = !builtIn && playing;
        loader.levelEditor = !playing;
        VehicleControls.AddDesktopBindings(Input.Bindings);
        // The stand-in truck of a fresh game is built with the scene, not during the map's build.
        Content.Load<GameObject>(VehicleLoader.VehiclesPath + VehicleTemplates.TestTruck);

        var camObj = new GameObject("Main Camera") { Tag = Camera.MainCameraTag };
        var cam = camObj.AddComponent<Camera>();
        cam.FieldOfView = 60f;
        cam.FarClipPlane = 900f;
        camObj.AddComponent<AudioListener>();
        if (!Overview) camObj.AddComponent<CameraController>().cameraMode = CameraMode.Follow;
        // The outdoor look, as the start scene has it: the weather darkens the grading under cloud.
        camObj.AddComponent<ColorLookup>().Amount = 0.6f;
        var bloom = camObj.AddComponent<Bloom>();
        bloom.Intensity = 0.35f;
        bloom.Threshold = 0.8f;
        // Until a vehicle is there (or, in the overview, all the time) the camera looks over the map.
        float size = sketch.Map.terrainSize;
        camObj.Transform.Position = Overview ? new Vector3(size * 0.5f, 360f, size * 0.5f - 190f) : new Vector3(size * 0.5f, 420f, -40f);
        camObj.Transform.Rotation = Quat.Euler(Overview ? 32f : 35f, 0f, 0f);

        // The stored graphics quality: detail, fog and view distance on a map being played; the editor looks over
        // the whole map from above and keeps its own distances.
        new GameObject("Graphics").AddComponent<GraphicsManager>().dontChangeDistanceSettings = !playing;
        var weather = WeatherContent.AddToScene(light, sketch.SnowLine, WeatherContent.StartWeather(sketch.Rain));
        new GameObject("RacingManager").AddComponent<RacingManager>();
        new GameObject("RouteManager").AddComponent<RouteManager>().mapName = sketch.Map.mapName;
        // A played map races its player routes (the editor's play-test brings its own manager).
        if (playing) new GameObject("PlayerRouteRacingManager").AddComponent<PlayerRouteRacingManager>();

        var builderObject = new GameObject(playing ? "LevelBuilder" : "LevelEditor");
        if (!playing) EditorSceneContent.AddEditor(builderObject, terrain, water, res);
        var builder = builderObject.AddComponent<LevelBuilder>();
        builder.waterPlane = water;
        builder.playingScene = playing;
        builder.editScene = !playing;
        // The winch offers the map's trees once the builder has planted them; in the editor it belongs to play-testing.
        var winch = MapSceneKit.AddWinch();
        builder.MapBuilt += b => winch.RebuildTreeTargets();
        if (!playing) winch.Transform.SetParent(EditorSceneContent.AddPlayTestSwitch(hud, weather.GameObject).gameplayComponents!.Transform, true);
        if (builtIn) builder.builtInDescription = Description(sketch.Map.mapName);
        else if (playing && string.IsNullOrEmpty(GameState.mapToDownload)) builder.builtInDescription = Description(CustomMap);
        LoadingWindow(builder);
        if (playing)
        {
            new GameObject("Player vehicle extras").AddComponent<PlayerVehicleExtras>();
            ScriptedDriver.AddIfScripted();
        }
        // A community map carries the small menu to star it and vote on it.
        if (playing && !builtIn && !string.IsNullOrEmpty(GameState.mapToDownload)) InGameMapMenu.Build();
        if (playing) builder.MapBuilt += b => PlaceRouteEvents(sketch, res, terrain);
        if (playing && builtIn) builder.MapBuiltInSteps += b => MapStash.PlaceInSteps(sketch, terrain);
        if (builtIn) builder.MapBuilt += b => MapDecor.Place(sketch, terrain, water);
        if (playing && builtIn) AddRoomModes(sketch, builder, terrain);
        if (playing && !builtIn)
        {
            var crates = new GameObject("CustomMapStashManager").AddComponent<CustomMapStashManager>();
            builder.MapBuilt += b => PlaceMoneyCrates(sketch, terrain, crates);
        }
        return builder;
    }

    /// <summary>The window that covers the scene while the map builds: status, progress bar and a cancel button.</summary>
    static void LoadingWindow(LevelBuilder builder)
    {
        var canvasGo = new GameObject("Loading Canvas", typeof(RectTransform), typeof(Canvas));
        var window = new GameObject("Loading window", typeof(RectTransform));
        var w = (RectTransform)window.Transform;
        w.SetParent(canvasGo.Transform, false);
        w.AnchorMin = Vector2.Zero;
        w.AnchorMax = Vector2.One;
        w.SizeDelta = Vector2.Zero;
        var back = window.AddComponent<Image>();
        back.Color = new Color(0.06f, 0.07f, 0.09f, 0.94f);

        Text Label(string name, Vector2 at, int size, string value)
        {
            var go = new GameObject(name, typeof(RectTransform));
            var rt = (RectTransform)go.Transform;
            rt.SetParent(w, false);
            rt.AnchorMin = rt.AnchorMax = new Vector2(0.5f, 0.5f);
            rt.AnchoredPosition = at;
            rt.SizeDelta = new Vector2(1200f, 80f);
            var text = go.AddComponent<Text>();
            text.FontSize = size;
            text.Color = Color.white;
            text.Alignment = TextAnchor.MiddleCenter;
            text.Value = value;
            return text;
        }
        Label("Title", new Vector2(0f, 140f), 64, builder.builtInDescription != null ? "Loading map" : "Loading community map");
        builder.mapBuildStatusText = Label("Status", new Vector2(0f, 40f), 36, "");

        Image Bar(string name, Color colour, RectTransform parent)
        {
            var go = new GameObject(name, typeof(RectTransform));
            var rt = (RectTransform)go.Transform;
            rt.SetParent(parent, false);
            rt.AnchorMin = rt.AnchorMax = new Vector2(0.5f, 0.5f);
            rt.AnchoredPosition = new Vector2(0f, -40f);
            rt.SizeDelta = new Vector2(900f, 28f);
            var image = go.AddComponent<Image>();
            image.Color = colour;
            return image;
        }
        Bar("Progress back", new Color(0.2f, 0.22f, 0.26f), w);
        var fill = Bar("Progress", new Color(0.95f, 0.62f, 0.15f), w);
        fill.Type = ImageType.Filled;
        fill.FillMethod = FillMethod.Horizontal;
        fill.FillAmount = 0f;
        builder.progressBar = fill;

        var cancel = new GameObject("Cancel", typeof(RectTransform));
        var crt = (RectTransform)cancel.Transform;
        crt.SetParent(w, false);
        crt.AnchorMin = crt.AnchorMax = new Vector2(0.5f, 0.5f);
        crt.AnchoredPosition = new Vector2(0f, -160f);
        crt.SizeDelta = new Vector2(300f, 80f);
        cancel.AddComponent<Image>().Color = new Color(0.3f, 0.32f, 0.36f);
        cancel.AddComponent<Button>().OnClick.AddListener(builder.CancelBuildingMap);
        var ct = new GameObject("Text", typeof(RectTransform));
        var ctr = (RectTransform)ct.Transform;
        ctr.SetParent(crt, false);
        ctr.AnchorMin = Vector2.Zero;
        ctr.AnchorMax = Vector2.One;
        ctr.SizeDelta = Vector2.Zero;
        var label = ct.AddComponent<Text>();
        label.Value = "Cancel";
        label.FontSize = 36;
        label.Color = Color.white;
        label.Alignment = TextAnchor.MiddleCenter;
        window.AddComponent<LoadingCoverMark>();
        builder.sceneLoadingWindow = window;
    }

    /// <summary>
    /// The map's route events: each a "Route" object at its start with waypoints on the ground, a start gate,
    /// numbered checkpoint gates (triggers, hidden until a race shows them), a finish gate and the event mark.
    /// </summary>
    static void PlaceRouteEvents(MapSketch sketch, LevelEditorResources res, Terrain terrain)
    {
        var holder = new GameObject("Routes (events)").Transform;
        int number = 1;
        foreach (var r in sketch.Routes)
        {
            Vector3 Ground(Vector2 p) => new(p.X, terrain.SampleHeight(new Vector3(p.X, 0f, p.Y)), p.Y);
            var go = new GameObject("Route " + number);
            go.Transform.SetParent(holder, false);
            go.Transform.Position = Ground(r.Waypoints[0]);
            var route = go.AddComponent<Route>();
            route.RouteName = "Route" + number++;
            route.MultiplayerTrail = r.TrailName.Length > 0;
            route.MultiplayerName = r.TrailName;
            route.Manager = RouteManager.Instance;
            route.CheckpointsHolder = new GameObject("Checkpoints").Transform;
            route.CheckpointsHolder.SetParent(go.Transform, false);
            for (int i = 0; i < r.Waypoints.Length; i++)
            {
                var wp = new GameObject("Waypoint " + i).Transform;
                wp.SetParent(go.Transform, false);
                wp.Position = Ground(r.Waypoints[i]);
                route.Waypoints.Add(wp);
            }
            GameObject Gate(GameObject? template, int i)
            {
                var at = route.Waypoints[i].Position;
                var toward = i + 1 < route.Waypoints.Count ? route.Waypoints[i + 1].Position - at : at - route.Waypoints[i - 1].Position;
                toward.Y = 0f;
                var g = template != null ? Object.Instantiate(template, at, Quat.LookRotation(Vec3.SqrMagnitude(toward) > 1e-6f ? toward : Vec3.Forward, Vec3.Up))
                    : new GameObject("Gate");
                g.Transform.SetParent(route.CheckpointsHolder, true);
                return g;
            }
            route.SpawnedStart = Gate(res.routeStartPrefab, 0);
            for (int i = 1; i < r.Waypoints.Length - 1; i++)
            {
                var c = Gate(res.routeCheckpointPrefab, i);
                var trigger = c.AddComponent<BoxCollider>();
                trigger.IsTrigger = true;
                trigger.Size = new Vector3(8f, 5f, 2f);
                trigger.Center = new Vector3(0f, 2.5f, 0f);
                c.AddComponent<Checkpoint>().ID = i - 1;
                route.SpawnedCheckpoints.Add(c);
            }
            // A circuit ends where it starts: it has no finish gate of its own.
            route.Circuit = r.Circuit;
            if (!r.Circuit) route.SpawnedFinish = Gate(res.routeFinishPrefab, r.Waypoints.Length - 1);
            if (route.MultiplayerTrail)
                ModeContent.AddTrailStart(route, route.Waypoints[0].Position, route.Waypoints[1].Position - route.Waypoints[0].Position,
                    p => terrain.SampleHeight(new Vector3(p.X, 0f, p.Z)));
            route.SpawnedEventMark = res.routeIndicatorPrefab != null ? Object.Instantiate(res.routeIndicatorPrefab, go.Transform.Position, Quaternion.Identity) : null;
            route.SpawnedEventMark?.Transform.SetParent(go.Transform, true);
            route.HideShowAllCheckpoints(false);
            route.HideShowStartAndFinish(false);
        }
    }

    /// <summary>Offsets of the four flag points from the map's centre, and their names (the order every client numbers them in).</summary>
    static readonly (string Name, float X, float Z)[] Flags = [("Flag A", -45f, 0f), ("Flag B", 0f, 45f), ("Flag C", 45f, 0f), ("Flag D", 0f, -45f)];

    /// <summary>
    /// The room modes of a built-in map: its trail race and capture the flag with four flag points round the
    /// map's centre (shown only in a capture-the-flag room; seated on the ground once the map is built).
    /// </summary>
    static void AddRoomModes(MapSketch sketch, LevelBuilder builder, Terrain terrain)
    {
        new GameObject("TrailRaceManager").AddComponent<TrailRaceManager>();
        float c = sketch.Map.terrainSize * 0.5f;
        var holder = new GameObject("Flag points").Transform;
        var points = new List<FlagPoint>();
        foreach (var (name, x, z) in Flags)
        {
            var f = ModeContent.CreateFlagPoint(name, new Vector3(c + x, 0f, c + z));
            f.Transform.SetParent(holder, true);
            points.Add(f);
        }
        var manager = new GameObject("CaptureTheFlagManager").AddComponent<CaptureTheFlagManager>();
        if (GameState.GameType == GameType.CaptureTheFlag) TrailRaceWindows.BuildFlagIndicators(manager, Flags.Length);
        builder.MapBuilt += b =>
        {
            foreach (var f in points)
            {
                var p = f.Transform.Position;
                f.Transform.Position = new Vector3(p.X, terrain.SampleHeight(p), p.Z);
            }
        };
    }

    /// <summary>The community map's money crates: eight spots spread over the map (the same for a map's name), three shown.</summary>
    static void PlaceMoneyCrates(MapSketch sketch, Terrain terrain, CustomMapStashManager manager)
    {
        var holder = new GameObject("Money crates").Transform;
        float size = terrain.Data?.Size.X ?? sketch.Map.terrainSize;
        var random = new RandomGenerator((GameState.mapToDownload ?? sketch.Map.mapName).Aggregate(23, (h, ch) => h * 31 + ch));
        for (int i = 0; i < 8; i++)
        {
            float angle = i * MathF.PI / 4f + random.Range(-0.3f, 0.3f);
            float distance = size * random.Range(0.12f, 0.38f);
            var at = new Vector3(size * 0.5f + MathF.Cos(angle) * distance, 0f, size * 0.5f + MathF.Sin(angle) * distance);
            at.Y = terrain.SampleHeight(at);
            var crate = ModeContent.CreateMoneyCrate(at, random.Range(0f, 360f));
            crate.Transform.SetParent(holder, true);
            crate.sm = manager;
        }
        manager.Initialize();
    }
}
