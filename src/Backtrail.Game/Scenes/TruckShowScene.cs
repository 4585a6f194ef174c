using Backtrail.Platform;

namespace Backtrail.Game;

/// <summary>
/// The vehicle line-up: the starter truck up front in a custom paint with a wrap, coloured rims, glossy paint and
/// wet mud, and every other vehicle of the catalogue behind it on a gravel yard, with the gooseneck trailer.
/// For looking at the bodies (and for screenshots of them).
/// </summary>
public static class TruckShowScene
{
    public const string Name = "Trucks";

    public static void Register() => SceneManager.Register(Name, Build);

    public static void Build(Scene scene)
    {
        VehicleTemplates.Register();
        RenderSettings.AmbientSkyColor = new Color(0.55f, 0.6f, 0.68f);
        RenderSettings.Fog = true;
        RenderSettings.FogColor = new Color(0.72f, 0.78f, 0.84f);
        RenderSettings.FogStartDistance = 50f;
        RenderSettings.FogEndDistance = 220f;
        RenderSettings.Skybox = new Material(Shader.Find("Skybox/Blended")!) { Name = "Show sky" };
        var sun = new GameObject("Sun");
        var light = sun.AddComponent<Light>();
        light.Type = LightType.Directional;
        light.Intensity = 1.2f;
        light.Color = new Color(1f, 0.95f, 0.86f);
        sun.Transform.Rotation = Quat.Euler(42f, -140f, 0f);
        RenderSettings.Sun = light;

        var ground = new GameObject("Yard");
        ground.Transform.Position = new Vector3(0f, -0.5f, 0f);
        ground.AddComponent<BoxCollider>().Size = new Vector3(200f, 1f, 200f);
        var plane = new GameObject("YardSurface");
        plane.AddComponent<MeshFilter>().SharedMesh = MeshBuilder.Plane(200f, 200f, 20);
        plane.AddComponent<MeshRenderer>().SharedMaterial = WheelContent.Lit("Gravel", new Color(0.42f, 0.4f, 0.36f), 0.05f);

        var star = Spawn(TruckCatalog.VortexModified.Name, new Vector3(0f, 1.6f, 0f), Quat.Euler(0f, 35f, 0f));
        star.AddComponent<ShowPaint>();
        star.GetComponent<LightsController>()!.LightsOn = true;

        var others = TruckCatalog.All.Where(s => s != TruckCatalog.VortexModified).ToArray();
        for (int i = 0; i < others.Length; i++)
        {
            float x = -18f + 4.2f * (i % 9), z = 9f + 7.5f * (i / 9);
            var truck = Spawn(others[i].Name, new Vector3(x, 1.2f + others[i].WheelRadius, z), Quat.Euler(0f, 200f, 0f));
            truck.AddComponent<ShowPaint>().Plain = true;
        }
        var trailer = Platform.Object.Instantiate(Content.Load<GameObject>(VehicleLoader.VehiclesPath + GooseneckTrailer.ContentName)!,
            new Vector3(7f, 1.2f, 2f), Quat.Euler(0f, 80f, 0f));
        trailer.Name = GooseneckTrailer.ContentName;

        var camObj = new GameObject("Main Camera") { Tag = Camera.MainCameraTag };
        var cam = camObj.AddComponent<Camera>();
        cam.FieldOfView = 50f;
        cam.FarClipPlane = 400f;
        camObj.Transform.Position = new Vector3(6.3f, 1.9f, 2.2f);
        camObj.Transform.LookAt(new Vector3(0.3f, 0.8f, 0.2f), Vec3.Up);
    }

    static GameObject Spawn(string name, Vector3 position, Quaternion rotation)
    {
        var go = Platform.Object.Instantiate(Content.Load<GameObject>(VehicleLoader.VehiclesPath + name)!, position, rotation);
        go.Name = name;
        // Parked: no player drives them.
        var car = go.GetComponent<CarController>();
        if (car != null) car.vehicleIsActive = false;
        return go;
    }

    /// <summary>Red glossy paint, white twin stripes, gold rims with black beadlocks, and wet mud up the sides.</summary>
    public static void Customise(BodyPartsSwitcher body)
    {
        body.BodyColor = new Color(0.7f, 0.06f, 0.04f);
        body.GlossyPaint = true;
        body.WrapLayers.Add(new Wrap(1, new Vector4(0f, 0f, 1f, 1f), new Color(1f, 1f, 1f, 0.95f)));
        body.IsWrapBaked = false;
        body.FRimsColor = body.RRimsColor = new Color(0.95f, 0.72f, 0.1f);
        body.FBeadlocksColor = body.RBeadlocksColor = new Color(0.05f, 0.05f, 0.05f);
        body.Dirtiness = 0.45f;
        body.MudWetness = 0.85f;
        body.UpdateColor(true);
        body.UpdateDirtiness();
    }
}

/// <summary>Paints a shown vehicle once it has started (its wheels and rigs are built by then).</summary>
public sealed class ShowPaint : Component
{
    /// <summary>Only the vehicle's own paint, no customisation.</summary>
    public bool Plain;

    protected override void Start()
    {
        var body = GetComponent<BodyPartsSwitcher>();
        if (body == null) return;
        if (Plain) body.UpdateColor(false);
        else TruckShowScene.Customise(body);
    }
}
