using Backtrail.Platform;

namespace Backtrail.Game;

/// <summary>
/// A bench for the small vehicles: one of them held still above level ground (full droop) or pressed down onto
/// it (full compression), seen from the front or rear quarter. Choose it with "--vehicle NAME" and the pose with
/// "--pose droop|compress|droop-rear|compress-rear".
/// </summary>
public static class LightPreviewScene
{
    public const string Name = "LightPreview";

    public static string Vehicle { get; set; } = "SportATV";

    public static void Register() => SceneManager.Register(Name, Build);

    public static void Build(Scene scene)
    {
        RenderSettings.AmbientSkyColor = new Color(0.55f, 0.58f, 0.65f);
        var sun = new GameObject("Sun");
        var light = sun.AddComponent<Light>();
        light.Type = LightType.Directional;
        light.Intensity = 1.1f;
        sun.Transform.Rotation = Quat.Euler(40f, -40f, 0f);
        RenderSettings.Sun = light;

        var ground = new GameObject("Ground");
        ground.AddComponent<MeshFilter>().SharedMesh = MeshBuilder.Box(new Vector3(40f, 0.2f, 40f));
        ground.AddComponent<MeshRenderer>().SharedMaterial = WheelContent.Lit("Bench floor", new Color(0.42f, 0.44f, 0.4f), 0.1f);
        ground.AddComponent<BoxCollider>().Size = new Vector3(40f, 0.2f, 40f);
        ground.Transform.Position = new Vector3(0f, -0.1f, 0f);

        var spec = LightCatalog.Get(Vehicle);
        // Droop: well above the floor; compression: the pivots just above the wheels' height.
        float height = RigPreviewScene.Compressed ? spec.WheelRadius + 0.07f : 1.6f;
        var v = LightVehicleBuilder.Build(spec, new Vector3(0f, height, 0f));
        v.Rigidbody.IsKinematic = true;
        v.Rigidbody.UseGravity = false;
        if (v.Assistant != null) v.Assistant.Enabled = false;
        v.Root.AddComponent<ApplyRigsOnStart>();

        var camObj = new GameObject("Main Camera") { Tag = Camera.MainCameraTag };
        var cam = camObj.AddComponent<Camera>();
        cam.ClearFlags = CameraClearFlags.SolidColor;
        cam.BackgroundColor = new Color(0.72f, 0.78f, 0.85f);
        float dir = RigPreviewScene.ViewRear ? -1f : 1f;
        var focus = v.Root.Transform.Position + new Vector3(0f, 0f, dir * 0.4f * spec.Length);
        float reach = 0.9f + spec.Length * 0.55f;
        camObj.Transform.Position = focus + new Vector3(-reach * 0.8f, 0.4f, dir * reach);
        camObj.Transform.LookAt(focus, Vec3.Up);
    }

    // A scene's objects are not live while it is being built, so the rigs apply their values once it runs.
    sealed class ApplyRigsOnStart : Component
    {
        protected override void Start()
        {
            var s = GetComponent<SuspensionController>();
            if (s == null) return;
            s.SetFrontSuspension(s.frontSuspension);
            s.SetRearSuspension(s.rearSuspension);
        }
    }
}
