using Backtrail.Platform;

namespace Backtrail.Game;

/// <summary>
/// What the editor scene ("LevelEditor") holds beyond a map scene: the editor itself on the builder's object
/// with its panels, the point the orbit camera circles, the stamp projector, the touch surface of the 3D view
/// under the panels, the switch between editing and play-testing with its buttons and warning, and the
/// play-test's route racing.
/// </summary>
public static class EditorSceneContent
{
    /// <summary>Metres between two recorded points of a drawn path.</summary>
    public const float PathWaypointsDistance = 5f;
    public const float PathWidth = 4f;
    public const float MinMudStampSize = MapDescription.EditorMudSizeMin, MaxMudStampSize = MapDescription.EditorMudSizeMax;

    /// <summary>The editor goes on the builder's object before the builder, so that it starts first.</summary>
    public static LevelEditor AddEditor(GameObject owner, Terrain terrain, Transform water, LevelEditorResources res)
    {
        var editor = owner.AddComponent<LevelEditor>();
        editor.waterPlane = water;
        editor.cameraTarget = new GameObject("Camera target").Transform;
        editor.cameraTarget.Position = terrain.Transform.Position + terrain.Data!.Size * 0.5f;
        editor.stampProjector = StampProjector();
        editor.pathWaypointsDistance = PathWaypointsDistance;
        editor.maxPathWaypoints = MapDescription.MaxPointsPerPath;
        editor.pathWidth = PathWidth;
        editor.pathMaterial = new Material(Shader.Find("Unlit/Transparent")!) { Name = "Editor path line", Color = new Color(1f, 0.75f, 0.2f, 0.8f) };
        editor.liftSensevitity = 0.05f;
        editor.spawnPointPropID = Math.Max(0, Array.FindIndex(res.propsDictionary, p => p != null && p.GameObject.Name.Contains(Prop.SpawnPointMark, StringComparison.Ordinal)));
        editor.selectedMudStampColor = new Color(1f, 0.8f, 0.2f, 0.85f);
        editor.deselectedMudStampColor = new Color(0.45f, 0.3f, 0.15f, 0.6f);
        editor.minMudStampSize = MinMudStampSize;
        editor.maxMudStampSize = MaxMudStampSize;
        owner.AddComponent<LevelEditorUI>();
        return editor;
    }

    static Projector StampProjector()
    {
        var go = new GameObject("Stamp projector");
        go.Transform.Rotation = Quat.LookRotation(Vec3.Down, Vec3.Forward);
        var p = go.AddComponent<Projector>();
        p.Orthographic = true;
        p.OrthographicSize = LevelEditor.DefaultStampSize;
        p.FarClipPlane = 2000f;
        // The stamp's shape on the ground alone (not on water, trees or props), unlit and unfogged so that it reads
        // from the editor's camera high over the map.
        p.GroundOnly = true;
        p.Material = new Material(Shader.Find("Projector/Shape")!) { Name = "Stamp projector", Color = new Color(1f, 0.55f, 0.05f, 0.85f) };
        go.SetActive(false);
        return p;
    }

    /// <summary>
    /// The touch surface, the play and edit buttons and the warning; the heads-up display, the weather and the
    /// route racing belong to play-testing only (the map is edited under a clear sky).
    /// </summary>
    public static LevelEditorManager AddPlayTestSwitch(GameObject hud, GameObject weather)
    {
        var editing = new GameObject("Level editor components");
        var canvas = UiKit.Canvas("Editor touch canvas", -10);
        canvas.Transform.SetParent(editing.Transform, false);
        var pad = UiKit.Stretch("Touch pad", canvas.Transform);
        // Clear, but it catches the pointer: a finger on the view belongs to the pad, one on a panel does not.
        UiKit.Box(pad, new Color(0f, 0f, 0f, 0f));
        pad.GameObject.AddComponent<LevelEditorTouchPad>();

        var playing = new GameObject("Gameplay components");
        hud.Transform.SetParent(playing.Transform, true);
        weather.Transform.SetParent(playing.Transform, true);
        new GameObject("PlayerRouteRacingManager").AddComponent<PlayerRouteRacingManager>().Transform.SetParent(playing.Transform, true);
        // A vehicle driven over the map's edge comes back to a start point, as on a played map.
        new GameObject("Player vehicle extras").AddComponent<PlayerVehicleExtras>().Transform.SetParent(playing.Transform, true);

        var managerObject = new GameObject("LevelEditorManager");
        var manager = managerObject.AddComponent<LevelEditorManager>();
        manager.levelEditorComponents = editing;
        manager.gameplayComponents = playing;

        var buttons = UiKit.Canvas("Play-test canvas", 20);
        buttons.Transform.SetParent(managerObject.Transform, false);
        var play = UiKit.Rect("Play map", buttons.Transform, new Vector2(1, 1), new Vector2(1, 1), new Vector2(1, 1), new Vector2(-20, -12), new Vector2(220, 66));
        UiKit.Button(play, "PLAY", () => manager.SwitchMode(false), accent: true);
        var edit = UiKit.Rect("Edit map", buttons.Transform, new Vector2(1, 1), new Vector2(1, 1), new Vector2(1, 1), new Vector2(-20, -12), new Vector2(220, 66));
        UiKit.Button(edit, "EDIT", () => manager.SwitchMode(true), accent: true);
        manager.playMapButton = play.GameObject;
        manager.editMapButton = edit.GameObject;

        var warning = UiKit.Centre("Warning", buttons.Transform, 0f, 300f, 900f, 90f);
        UiKit.Box(warning, new Color(0.55f, 0.1f, 0.08f, 0.92f), 12f).RaycastTarget = false;
        manager.warningPanel = warning.GameObject.AddComponent<CanvasGroup>();
        manager.warningText = UiKit.Fill(warning, "", 38, TextAnchor.MiddleCenter, FontStyle.Bold);
        return manager;
    }
}
