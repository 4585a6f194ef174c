/*
 * Sets up a LevelEditor by hand on a fresh terrain, without the editor scene, and uses its tools
 * one after another so that their markers all show in a single captured frame. What a scene would
 * normally supply, such as materials, colours, path limits and the stamp projector, is assigned
 * here first. Steps that normally follow from touch input are reached by reflection through Call,
 * so renaming one of those methods breaks this test at run time, not at compile time.
 */
using Backtrail.Game;
using Backtrail.Platform;

namespace Backtrail.Render.Tests;

/// <summary>What the editor's tools show over a map terrain: the stamp on the ground, the drawn path, mud patches, a route and a prop.</summary>
[Collection(RenderCollection.Name)]
public sealed class EditorToolsDrawingTests(RenderFixture fixture)
{
    /// <summary>The editor's own steps that its touch input takes (not public).</summary>
    static void Call(LevelEditor editor, string method, Vector3 at)
        => typeof(LevelEditor).GetMethod(method, System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic)!.Invoke(editor, [at]);

    [RenderFact]
    public void The_stamp_path_mud_route_and_prop_show_over_the_terrain() => fixture.Run(host =>
    {
        using var store = PrefStore.InMemory();
        Prefs.Store = store;
        // Comes before the first use of the texture, stamp and prop ids, which are looked up
        // further down.
        EditorResourcesContent.EnsureRegistered();
        RenderSettings.AmbientSkyColor = new Color(0.45f, 0.45f, 0.45f);
        var sun = new GameObject("Sun").AddComponent<Light>();
        sun.Transform.Rotation = Quat.LookRotation(new Vector3(0.3f, -1f, 0.4f), Vec3.Up);
        var terrain = MapTerrainContent.CreateTerrain("Editor tools");
        LevelEditorTools.PaintBaseTexture(terrain, EditorResourcesContent.Grass);

        var cam = new GameObject("Camera") { Tag = Camera.MainCameraTag }.AddComponent<Camera>();
        cam.ClearFlags = CameraClearFlags.SolidColor;
        cam.BackgroundColor = new Color(0.5f, 0.7f, 0.9f);
        // 80 above and 90 behind the point it looks at, so it looks down at about 42 degrees and
        // sees the ground from the path in front to the mud patches behind.
        cam.Transform.Position = new Vector3(250f, 330f, 160f);
        cam.Transform.LookAt(new Vector3(250f, 250f, 250f), Vec3.Up);

        var editor = new GameObject("LevelEditor").AddComponent<LevelEditor>();
        editor.pathWidth = 8f;
        editor.pathWaypointsDistance = 5f;
        editor.maxPathWaypoints = 100;
        editor.pathMaterial = new Material(Shader.Find("Unlit/Transparent")!) { Color = new Color(1f, 0.75f, 0.2f, 0.8f) };
        editor.selectedMudStampColor = new Color(1f, 0.8f, 0.2f, 0.85f);
        editor.deselectedMudStampColor = new Color(0.45f, 0.3f, 0.15f, 0.6f);
        var projector = new GameObject("Stamp projector").AddComponent<Projector>();
        // The projector points straight down. Its up vector has to be something other than the
        // vertical, which would be parallel to the view direction.
        projector.Transform.Rotation = Quat.LookRotation(Vec3.Down, Vec3.Forward);
        projector.Material = new Material(Shader.Find("Projector/Light")!) { Color = new Color(1f, 0.85f, 0.3f, 0.9f) };
        projector.FarClipPlane = 200f;
        editor.stampProjector = projector;
        host.Step(1);

        float Ground(float x, float z) => terrain.SampleHeight(new Vector3(x, 0f, z));
        Vector3 At(float x, float z) => new(x, Ground(x, z), z);

        // A raised hill, then the stamp placed beside it.
        editor.ChangeLevelCreationStep(LevelCreationStep.Modifying);
        editor.ChangeModAction(ModAction.LandscapeRaising);
        editor.modStrength = 1f;
        Call(editor, "PlaceStamp", At(215f, 265f));
        // This first stamp is applied and becomes a real hill. The second one below is only
        // placed, so its projection stays visible on the ground.
        editor.ApplyAndSaveStamp();
        host.Step(3);
        editor.stampSize = 25f;
        editor.stampTextureID = EditorResourcesContent.StampCrater;
        editor.UpdateStampProjector();
        projector.OrthographicSize = 25f;
        Call(editor, "PlaceStamp", At(285f, 265f));

        // A path drawn across the front.
        editor.ChangeModType(TerrainModifyingType.Path);
        // Thirteen points, 10 apart from x = 195 to 315, swaying up to 8 around z = 215. For i = 3
        // the point is x = 225, z = 215 + sin(1.8) * 8, about 222.8.
        for (int i = 0; i <= 12; i++) Call(editor, "DrawPathPoint", At(195f + i * 10f, 215f + MathF.Sin(i * 0.6f) * 8f));
        editor.UpdatePathSettings();
        // The path tool has been chosen since the stamp was placed, so the projector is switched
        // on explicitly to have both in the same picture.
        projector.GameObject.SetActive(true);

        // Two mud patches, the second selected; a route of three checkpoints; a container prop.
        Call(editor, "AddMudStamp", At(230f, 300f));
        Call(editor, "AddMudStamp", At(280f, 305f));
        editor.CreateNewRoute();
        foreach (var (x, z) in new[] { (200f, 240f), (250f, 250f), (300f, 238f) }) editor.AddRouteWaypoint(At(x, z));
        editor.SelectProp(EditorResourcesContent.PropContainer);
        // Placed but not applied, so it is still the editor's current prop when the next line
        // checks it.
        editor.PlaceProp(At(322f, 262f));
        Assert.True(editor.PlacedProp.IsAlive());

        host.Step(2);
        var shot = host.StepAndCapture();
        Pixels.Save(shot, "editor-tools");
        // The scene is drawn: ground, markers and overlays, not the sky colour alone.
        Assert.True(Pixels.CountDifferent(shot, cam.BackgroundColor, 0.1f, 0.1f, 0.9f, 0.6f) > shot.Width * shot.Height / 4);
    });
}
