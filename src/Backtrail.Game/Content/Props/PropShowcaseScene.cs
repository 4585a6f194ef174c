using Backtrail.Platform;

namespace Backtrail.Game;

/// <summary>
/// "PropShowcase": every prop of the editor's palette placed from map-description lines on a grass field, two
/// road pieces and a bridge joined end to end, a junk pile with its debris and a route with its gates, the props
/// baked as in a built map. A scene to look at the content with.
/// </summary>
public static class PropShowcaseScene
{
    public const string Name = "PropShowcase";

    public static void Register() => SceneManager.Register(Name, Build);

    static void Build(Scene scene)
    {
        PropContent.EnsureRegistered();
        RenderSettings.AmbientSkyColor = new Color(0.5f, 0.55f, 0.62f);
        RenderSettings.Skybox = new Material(Shader.Find("Skybox/Blended")!) { Name = "Showcase sky" };
        var sun = new GameObject("Sun");
        var light = sun.AddComponent<Light>();
        light.Type = LightType.Directional;
        light.Intensity = 1.15f;
        light.Color = new Color(1f, 0.95f, 0.86f);
        sun.Transform.Rotation = MapAngles.Euler(50f, 30f, 0f);
        RenderSettings.Sun = light;

        var data = new TerrainData { HeightmapResolution = 65, Size = new Vector3(160f, 20f, 160f) };
        data.TerrainLayers = [new TerrainLayer { Name = "Grass", Diffuse = StartTextures.Grass(), TileSize = new Vector2(9, 9) }];
        var flat = new float[65, 65];
        data.SetHeights(0, 0, flat);
        var ground = Terrain.CreateTerrainGameObject(data);
        ground.Transform.Position = new Vector3(-80f, 0f, -80f);

        var resources = new LevelEditorResources { propsDictionary = PropContent.PropsDictionary() };
        PropContent.FillRouteResources(resources);

        var lines = new List<string>();
        void Add(string prop, float x, float z, float yaw, float scale = 1f, int debrisSeed = 0, int debrisCount = 0, bool extra0 = false, bool extra1 = false)
            => lines.Add(string.Join("|", PropContent.PropIdOf(prop), MapText.Float(x), "0", MapText.Float(z), "0", MapText.Float(yaw), "0",
                MapText.Float(scale), "1", MapText.Float(scale), MapText.Bool(extra0), MapText.Bool(extra1), debrisSeed, debrisCount, "0") + "|");
        // A road of three pieces and a bridge, end to end along z.
        Add("DirtRoad", -14f, -20f, 0f);
        Add("DirtRoad", -14f, -10f, 0f);
        Add("AsphaltRoad", -14f, 0f, 0f);
        Add("WoodenBridge", -14f, 20f, 0f);
        // The rest in two rows.
        string[] row1 = ["Log", "RockPile", "TireStack", "Kicker", "BigJump"];
        string[] row2 = ["Container", "Shed", "Barrel", "Cone", "Sign", "SpawnPoint", "Crate", "Fence"];
        for (int i = 0; i < row1.Length; i++) Add(row1[i], -2f + 7f * i, -14f, 20f * i, extra0: true);
        for (int i = 0; i < row2.Length; i++) Add(row2[i], -2f + 6f * i, 4f, 160f + 25f * i, extra0: true, extra1: true);
        Add("JunkPile", 8f, 22f, 0f, debrisSeed: 42, debrisCount: 8);
        if (!MapObjects.TryPlaceProps(lines, resources, out _, out string error)) Log.Error("The showcase props could not be placed: " + error);
        MapObjects.TryPlaceRoutes(["Showcase|ShowCaseAb|20;0;-30|30;0;-10|24;0;12|", ], resources, out var routes, out error);
        foreach (var r in routes) r.UnBakeRoute();
        MapObjects.BakeProps();

        var camObj = new GameObject("Main Camera") { Tag = Camera.MainCameraTag };
        var cam = camObj.AddComponent<Camera>();
        cam.FieldOfView = 55f;
        cam.FarClipPlane = 600f;
        camObj.Transform.Position = new Vector3(14f, 22f, -52f);
        camObj.Transform.LookAt(new Vector3(8f, 0f, 0f), Vec3.Up);
    }
}
