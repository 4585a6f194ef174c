using Backtrail.Platform;

namespace Backtrail.Game;

/// <summary>
/// The first-run scene: an endless downhill road through the fog, a ramp with its respawn trigger, a hint to
/// engage all-wheel drive before the muddy stretch with a hand pointing at the drive button, the spawner and
/// the display. Leaving it through the pause window (or Escape) finishes the tutorial.
/// </summary>
public static class RampScene
{
    public const string Name = LoadMainScene.RampScene;

    /// <summary>Distance along the road of the ramp and of the all-wheel-drive hint.</summary>
    public const float RampZ = 330f, HintZ = 150f;

    public static void Register() => SceneManager.Register(Name, Build);

    /// <summary>The road's height at a distance along it.</summary>
    public static float RoadHeight(float z) => z / 22f * -1.25f;

    public static void Build(Scene scene)
    {
        GameState.SceneName = Name;
        MapSceneKit.SetUpSky("Ramp sky", new Color(0.52f, 0.56f, 0.62f), new Color(0.74f, 0.78f, 0.84f), 35f, 300f, new Vector3(45f, -35f, 0f), 1.2f);

        VehicleControls.AddDesktopBindings(Input.Bindings);
        // Opened directly (tests, --scene) a fresh data folder has no garage yet: it gets the starter one.
        FirstRunSave.WriteIfNoSave();
        var roadGo = new GameObject("Infinite road");
        var road = roadGo.AddComponent<InfiniteRoad>();
        road.roadPrefab = RoadPieceTemplate();
        road.LayOut();

        BuildRamp();
        BuildHint();

        var loader = MapSceneKit.AddSpawner((new Vector3(0f, 2.5f, 20f), Quaternion.Identity));
        loader.loadVehicle = true;
        MapSceneKit.AddCommon();
    }

    static Material Lit(string name, Color c, float gloss = 0.1f)
    {
        var m = new Material(Shader.Find("lit")!) { Name = name, Color = c };
        m.SetFloat("_Glossiness", gloss);
        return m;
    }

    static GameObject Part(Transform parent, string name, Mesh mesh, Material mat, Vector3 at, Quaternion? rot = null)
    {
        var go = new GameObject(name);
        go.Transform.SetParent(parent, false);
        go.Transform.LocalPosition = at;
        if (rot is { } r) go.Transform.LocalRotation = r;
        go.AddComponent<MeshFilter>().SharedMesh = mesh;
        go.AddComponent<MeshRenderer>().SharedMaterial = mat;
        return go;
    }

    /// <summary>
    /// One road piece: an asphalt deck 12 m wide with a dashed centre line, kerbs, marker posts and a collider. The
    /// road lays pieces at Euler (277, 0, 90); the deck inside is turned back so that it lies along the road's fall.
    /// </summary>
    static GameObject RoadPieceTemplate()
    {
        var root = new GameObject("Road piece");
        var q = Quat.Euler(277f, 0f, 90f);
        float fall = MathF.Atan2(1.25f, 22f) * Mathf.Rad2Deg;
        var deck = new GameObject("Deck").Transform;
        deck.SetParent(root.Transform, false);
        deck.LocalRotation = Quaternion.Conjugate(q) * Quat.Euler(fall, 0f, 0f);
        var asphalt = Lit("Asphalt", new Color(0.2f, 0.2f, 0.22f));
        var paint = Lit("Road paint", new Color(0.93f, 0.9f, 0.8f));
        var kerb = Lit("Kerb", new Color(0.75f, 0.2f, 0.16f));
        var post = Lit("Marker post", new Color(0.92f, 0.92f, 0.9f));
        const float length = 22.4f, width = 12f;
        Part(deck, "Asphalt", MeshBuilder.Box(new Vector3(width, 0.5f, length)), asphalt, new Vector3(0f, -0.25f, 0f));
        var col = deck.GameObject.AddComponent<BoxCollider>();
        col.Size = new Vector3(width + 2f, 0.5f, length);
        col.Center = new Vector3(0f, -0.25f, 0f);
        Part(deck, "Centre line", MeshBuilder.Box(new Vector3(0.2f, 0.02f, 5f)), paint, new Vector3(0f, 0.01f, -5f));
        Part(deck, "Centre line 2", MeshBuilder.Box(new Vector3(0.2f, 0.02f, 5f)), paint, new Vector3(0f, 0.01f, 6f));
        foreach (float side in new[] { -1f, 1f })
        {
            Part(deck, "Kerb", MeshBuilder.Box(new Vector3(1f, 0.3f, length)), kerb, new Vector3(side * (width / 2f + 0.5f), -0.1f, 0f));
            Part(deck, "Edge line", MeshBuilder.Box(new Vector3(0.15f, 0.02f, length)), paint, new Vector3(side * (width / 2f - 0.4f), 0.01f, 0f));
            Part(deck, "Marker post", MeshBuilder.Box(new Vector3(0.15f, 1.1f, 0.15f)), post, new Vector3(side * (width / 2f + 1.4f), 0.4f, 0f));
        }
        root.SetActive(false);
        return root;
    }

    static void BuildRamp()
    {
        var ramp = new GameObject("Ramp");
        ramp.Transform.Position = new Vector3(0f, RoadHeight(RampZ), RampZ);
        float fall = MathF.Atan2(1.25f, 22f) * Mathf.Rad2Deg;
        ramp.Transform.Rotation = Quat.Euler(fall, 0f, 0f);
        var wood = Lit("Ramp boards", new Color(0.55f, 0.4f, 0.24f));
        var stripe = Lit("Ramp stripes", new Color(0.95f, 0.75f, 0.1f));
        var slab = Part(ramp.Transform, "Ramp slab", MeshBuilder.Box(new Vector3(6f, 0.3f, 9f)), wood, new Vector3(0f, 1.1f, 0f), Quat.Euler(-14f, 0f, 0f));
        slab.AddComponent<BoxCollider>().Size = new Vector3(6f, 0.3f, 9f);
        Part(ramp.Transform, "Ramp lip", MeshBuilder.Box(new Vector3(6.05f, 0.32f, 0.5f)), stripe, new Vector3(0f, 2.15f, 4.3f), Quat.Euler(-14f, 0f, 0f));
        // The trigger beyond the lip, where a jumping vehicle comes down.
        var baseGo = new GameObject("Ramp base");
        baseGo.Transform.SetParent(ramp.Transform, false);
        baseGo.Transform.LocalPosition = new Vector3(0f, 1.5f, 24f);
        var trigger = baseGo.AddComponent<BoxCollider>();
        trigger.IsTrigger = true;
        trigger.Size = new Vector3(14f, 4f, 10f);
        baseGo.AddComponent<RampBase>();
    }

    static void BuildHint()
    {
        var trigger = new GameObject("4WD trigger");
        trigger.Transform.Position = new Vector3(0f, RoadHeight(HintZ) + 1.5f, HintZ);
        var box = trigger.AddComponent<BoxCollider>();
        box.IsTrigger = true;
        box.Size = new Vector3(14f, 4f, 4f);
        // A muddy stretch after it: brown patches on the asphalt.
        var mud = Lit("Mud", new Color(0.33f, 0.24f, 0.15f), 0.35f);
        float fall = MathF.Atan2(1.25f, 22f) * Mathf.Rad2Deg;
        var r = new RandomGenerator(4);
        for (int i = 0; i < 6; i++)
        {
            float z = HintZ + 20f + i * 11f;
            var patch = new GameObject("Mud patch " + i);
            patch.Transform.Position = new Vector3(r.Range(-3f, 3f), RoadHeight(z) + 0.02f, z);
            patch.Transform.Rotation = Quat.Euler(fall, r.Range(0f, 360f), 0f);
            patch.AddComponent<MeshFilter>().SharedMesh = MeshBuilder.Box(new Vector3(r.Range(3f, 5f), 0.04f, r.Range(4f, 7f)));
            patch.AddComponent<MeshRenderer>().SharedMaterial = mud;
        }
        // The hand: an arrow (drawn pointing up, its tip the pivot) turned to point right at the display's drive button.
        var canvas = UiKit.Canvas("Tutorial hints", sortingOrder: 20);
        var hand = UiKit.Rect("Hand pointer", canvas.Transform, new Vector2(1, 1), new Vector2(1, 1), new Vector2(0.5f, 1f), new Vector2(-400, -180), new Vector2(96, 96));
        var picture = hand.GameObject.AddComponent<Image>();
        picture.Sprite = HudArt.Load(HudArt.ArrowPath);
        picture.Color = new Color(1f, 0.85f, 0.2f, 1f);
        picture.PreserveAspect = true;
        picture.RaycastTarget = false;
        hand.LocalRotation = Quat.Euler(0f, 0f, -90f);
        hand.GameObject.AddComponent<Outline>().EffectColor = new Color(0f, 0f, 0f, 0.8f);
        hand.GameObject.AddComponent<HandAnimation>().moveSpeed = 160f;
        hand.GameObject.AddComponent<PointsAtShownButton>().Buttons = () => CarUIControl.Instance?.DriveButtons ?? [];
        hand.GameObject.SetActive(false);
        trigger.AddComponent<Show4WD>().handPointer = hand.GameObject;
    }
}
