/*
 * Builds small scenes in code, renders them through the shared fixture's host and checks regions
 * of the captured picture. Each test hands its body to fixture.Run, sets up the camera, lights and
 * objects, steps the host, captures a frame and saves it before asserting, so a failed test still
 * leaves a picture to look at. Regions are given as fractions of the picture, measured from the
 * bottom left. The checks compare brightness or colour with wide margins instead of matching a
 * stored image. RenderSettings and Quality are global, so a test sets the values it depends on
 * before it captures.
 */
using Backtrail.Platform;

namespace Backtrail.Render.Tests;

[Collection(RenderCollection.Name)]
public sealed class DrawingTests(RenderFixture fixture)
{
    /// <summary>
    /// Serves both as Studio's clear colour and as the reference for CountDifferent, so a pixel
    /// counted against it was drawn by the scene. Changing one use without the other would break
    /// those counts.
    /// </summary>
    static readonly Color Black = new(0, 0, 0, 1);

    /// <summary>A camera on a black background looking at the origin from <paramref name="from"/>.</summary>
    static Camera Studio(Vector3 from, Vector3? at = null)
    {
        var go = new GameObject("Camera") { Tag = Camera.MainCameraTag };
        var cam = go.AddComponent<Camera>();
        cam.ClearFlags = CameraClearFlags.SolidColor;
        cam.BackgroundColor = Black;
        go.Transform.Position = from;
        // Runs after the position is set, because the rotation is worked out from where the camera
        // stands. Without a target it faces the origin, where most of these scenes are built.
        go.Transform.LookAt(at ?? Vector3.Zero, Vec3.Up);
        return cam;
    }

    /// <summary>
    /// The vector is the direction in which the light travels, not where the sun stands: it becomes
    /// the light's forward axis, so faces pointing against it are lit.
    /// </summary>
    static Light Sun(Vector3 travelling, float intensity = 1f)
    {
        var go = new GameObject("Sun");
        var l = go.AddComponent<Light>();
        l.Type = LightType.Directional;
        l.Color = new Color(1, 1, 1);
        l.Intensity = intensity;
        go.Transform.Rotation = Quat.LookRotation(travelling, Vec3.Up);
        return l;
    }

    /// <summary>
    /// Assigns the material as the shared one, so two boxes given the same instance really do share
    /// it. The property block test depends on that.
    /// </summary>
    static GameObject Box(Vector3 at, Material m, string name = "Box")
    {
        var go = Primitive.Create(PrimitiveType.Cube, name);
        go.Transform.Position = at;
        go.GetComponent<MeshRenderer>()!.SharedMaterial = m;
        return go;
    }

    [RenderFact]
    public void Lit_box_is_brighter_on_its_sunny_side() => fixture.Run(host =>
    {
        RenderSettings.AmbientSkyColor = new Color(0.2f, 0.2f, 0.2f);
        // Seen from the front right: the -z face fills the left half of the picture, the +x face the right half.
        Studio(new Vector3(2.2f, 0.6f, -2.2f));
        // Travelling mostly toward -x, the light meets the +x face almost head on (cosine about 1
        // / 1.08 = 0.92) and only grazes the -z face (about 0.1 / 1.08 = 0.09). That gap is what
        // the 0.25 margin below relies on.
        Sun(new Vector3(-1f, -0.4f, 0.1f));
        Box(Vector3.Zero, new Material(Shader.Find("lit")!) { Color = new Color(0.8f, 0.8f, 0.8f) });
        host.Step(2);
        var shot = host.StepAndCapture();
        Pixels.Save(shot, "lit-box");
        float shaded = Pixels.Luma(Pixels.Mean(shot, 0.36f, 0.42f, 0.46f, 0.55f));
        float sunny = Pixels.Luma(Pixels.Mean(shot, 0.54f, 0.42f, 0.64f, 0.55f));
        Assert.True(sunny > shaded + 0.25f, $"sunny side {sunny:F3} should be much brighter than the shaded side {shaded:F3}");
        Assert.True(shaded > 0.05f, $"the shaded side still gets ambient light ({shaded:F3})");
    });

    [RenderFact]
    public void Property_block_colour_shows_on_one_renderer_and_not_its_twin() => fixture.Run(host =>
    {
        RenderSettings.AmbientSkyColor = new Color(1, 1, 1);
        Studio(new Vector3(0, 0, -4f));
        // One white material for both boxes. The unlit shader keeps light out of the result, so
        // the sampled colours can be tested close to pure red and white.
        var shared = new Material(Shader.Find("unlit")!) { Color = new Color(1, 1, 1) };
        var left = Box(new Vector3(-0.9f, 0, 0), shared, "Left");
        var right = Box(new Vector3(0.9f, 0, 0), shared, "Right");
        var block = new MaterialPropertyBlock();
        block.SetColor("_Color", new Color(1, 0, 0));
        // Set on the left renderer only. The checks at the end make sure that the override changed
        // neither the material's own colour nor the right box's link to it.
        left.GetComponent<MeshRenderer>()!.SetPropertyBlock(block);
        host.Step(1);
        var shot = host.StepAndCapture();
        Pixels.Save(shot, "property-block");
        // The two sample strips mirror each other about the middle (0.30 to 0.36 and 0.64 to
        // 0.70), as the boxes do at x = -0.9 and 0.9.
        var l = Pixels.Mean(shot, 0.3f, 0.45f, 0.36f, 0.55f);
        var r = Pixels.Mean(shot, 0.64f, 0.45f, 0.7f, 0.55f);
        Assert.True(l.r > 0.9f && l.g < 0.1f && l.b < 0.1f, $"left box should be red, was {l}");
        Assert.True(r.r > 0.9f && r.g > 0.9f && r.b > 0.9f, $"right box should stay white, was {r}");
        Assert.Equal(new Color(1, 1, 1), shared.Color);
        Assert.Same(shared, right.GetComponent<MeshRenderer>()!.SharedMaterial);
    });

    [RenderFact]
    public void Fog_darkens_the_far_end_of_the_ground() => fixture.Run(host =>
    {
        RenderSettings.AmbientSkyColor = new Color(1, 1, 1);
        var cam = Studio(new Vector3(0, 1.5f, -1f), new Vector3(0, 0, 20f));
        // The far strip sampled below reaches about 90 m, so the far plane has to lie beyond it or
        // the ground there would be cut away.
        cam.FarClipPlane = 200f;
        var ground = Primitive.Create(PrimitiveType.Plane, "Ground");
        ground.Transform.LocalScale = new Vector3(4f, 1f, 10f);
        ground.Transform.Position = new Vector3(0, 0, 45f);
        ground.GetComponent<MeshRenderer>()!.SharedMaterial = new Material(Shader.Find("unlit")!) { Color = new Color(0.9f, 0.9f, 0.9f) };

        host.Step(1);
        // Taken before fog is switched on, with the same camera and ground. It shows that the
        // ground is evenly bright by itself, so the darkening in the second picture can only come
        // from the fog settings.
        var clear = host.StepAndCapture();
        RenderSettings.Fog = true;
        RenderSettings.FogMode = FogMode.Linear;
        RenderSettings.FogColor = Black;
        // Linear fog from 2 to 20 leaves the ground at about 3 m nearly untouched, (3 - 2) / 18 =
        // 0.06 fogged, while ground from 30 m on is past the end and takes the full fog colour,
        // black.
        RenderSettings.FogStartDistance = 2f;
        RenderSettings.FogEndDistance = 20f;
        var foggy = host.StepAndCapture();
        Pixels.Save(foggy, "fog");
        // Bottom of the picture: ground about 3 m away; just under its far edge (above the middle, as the camera
        // looks down a little): ground 30 to 90 m away.
        float nearClear = Pixels.Luma(Pixels.Mean(clear, 0.4f, 0.02f, 0.6f, 0.08f));
        float farClear = Pixels.Luma(Pixels.Mean(clear, 0.4f, 0.52f, 0.6f, 0.535f));
        float nearFog = Pixels.Luma(Pixels.Mean(foggy, 0.4f, 0.02f, 0.6f, 0.08f));
        float farFog = Pixels.Luma(Pixels.Mean(foggy, 0.4f, 0.52f, 0.6f, 0.535f));
        Assert.True(MathF.Abs(farClear - nearClear) < 0.05f, $"without fog the ground is even ({nearClear:F2} near, {farClear:F2} far)");
        Assert.True(farFog < nearFog - 0.5f, $"with fog the far ground is darker ({nearFog:F2} near, {farFog:F2} far)");
        Assert.True(farFog < 0.1f, $"past the fog's end the ground takes the fog colour ({farFog:F2})");
    });

    [RenderFact]
    public void Line_renderer_draws_its_points() => fixture.Run(host =>
    {
        Studio(new Vector3(0, 0, -5f));
        var go = new GameObject("Rope");
        var line = go.AddComponent<LineRenderer>();
        // The count comes first, since it makes room for the indices 0 to 2 that are filled next.
        line.PositionCount = 3;
        line.SetPosition(0, new Vector3(-2f, -1f, 0));
        line.SetPosition(1, new Vector3(0f, 1f, 0));
        line.SetPosition(2, new Vector3(2f, -1f, 0));
        line.WidthMultiplier = 0.15f;
        line.StartColor = new Color(0, 1, 0);
        line.EndColor = new Color(0, 1, 0);
        line.SharedMaterial = new Material(Shader.Find("line")!);
        host.Step(1);
        var shot = host.StepAndCapture();
        Pixels.Save(shot, "line");
        // The apex of the line is straight above the centre (about 0.67 up); below it stays black.
        int green = 0;
        // This block is in pixels, not fractions: columns 150 to 169 and rows 145 to 174, 600
        // pixels around the apex. A different capture size would move the apex out of it.
        foreach (var c in shot.GetPixels(150, 145, 20, 30)) if (c.g > 0.6f && c.r < 0.2f && c.b < 0.2f) green++;
        Assert.True(green > 20, $"the line should pass above the centre in green ({green} green pixels)");
        Assert.Equal(0, Pixels.CountDifferent(shot, Black, 0.45f, 0.05f, 0.55f, 0.3f));
        Assert.True(Pixels.CountDifferent(shot, Black) > 400, "a line of some length should show");
    });

    [RenderFact]
    public void Particle_burst_appears_where_emitted() => fixture.Run(host =>
    {
        Studio(new Vector3(0, 0, -6f));
        var go = new GameObject("Burst");
        var ps = go.AddComponent<ParticleSystem>();
        ps.PlayOnAwake = false;
        // With no emission rate and no play on awake, the Emit call below is the only source of
        // particles. The empty first picture confirms this.
        ps.EmissionRate = 0;
        ps.StartSpeed = new ParticleRange(0.5f, 1.5f);
        // Ten seconds outlasts the few frames stepped here, so no particle dies before the second
        // capture.
        ps.StartLifetime = 10f;
        ps.StartSize = 0.6f;
        ps.StartColor = new Color(1, 0.8f, 0.3f, 1);
        ps.Shape = ParticleSystemShapeType.Sphere;
        ps.ShapeRadius = 0.3f;
        // A fixed seed makes the random speeds and directions repeat, which keeps the pixel count
        // steady between runs.
        ps.Seed = 42;
        host.Step(1);
        var before = host.StepAndCapture();
        Assert.Equal(0, Pixels.CountDifferent(before, Black));
        ps.Emit(40);
        // Checked before the host steps again: Emit adds its particles at once, not on the next
        // frame.
        Assert.Equal(40, ps.ParticleCount);
        host.Step(5);
        var after = host.StepAndCapture();
        Pixels.Save(after, "particles");
        int lit = Pixels.CountDifferent(after, Black, 0.25f, 0.2f, 0.75f, 0.8f);
        Assert.True(lit > 500, $"the burst should cover the middle of the picture ({lit} pixels)");
        Assert.True(Pixels.CountDifferent(after, Black, 0f, 0f, 0.1f, 0.1f) == 0, "corners stay empty");
    });

    [RenderFact]
    public void Screenshot_holds_the_overlay_too() => fixture.Run(host =>
    {
        RenderSettings.AmbientSkyColor = new Color(1, 1, 1);
        Studio(new Vector3(0, 0, -3f));
        Box(Vector3.Zero, new Material(Shader.Find("unlit")!) { Color = new Color(0, 0, 1) });
        var path = Path.Combine(RenderFixture.OutputFolder, "screenshot-overlay.png");
        // Removes a picture left by an earlier run, so the existence check below can only pass for
        // a file written now. Deleting a file that isn't there does nothing.
        File.Delete(path);
        host.Step(1);
        // An overlay bar across the bottom, drawn after the world.
        DebugDraw.Rect(new Rect(0, 0, RenderFixture.Width, 30), new Color(1, 1, 0));
        // Only asks for the picture. The overlay and the request both come before the step that
        // draws the frame, and the file is read after that step.
        ScreenCapture.CaptureScreenshot(path);
        host.Step(1);
        Assert.True(File.Exists(path), "the screenshot was written");
        var shot = Texture2D.FromImage(File.ReadAllBytes(path))!;
        Assert.Equal(RenderFixture.Width, shot.Width);
        // The sampled band ends at a tenth of the height, so it stays inside the 30 pixel bar as
        // long as the picture is at most 300 pixels high.
        var bar = Pixels.Mean(shot, 0.1f, 0.02f, 0.9f, 0.1f);
        var box = Pixels.Mean(shot, 0.45f, 0.45f, 0.55f, 0.55f);
        Assert.True(bar.r > 0.9f && bar.g > 0.9f && bar.b < 0.1f, $"the overlay bar should be yellow in the file, was {bar}");
        Assert.True(box.b > 0.9f && box.r < 0.1f, $"the world should be in the file too, was {box}");
    });
}

[Collection(RenderCollection.Name)]
public sealed class ShadowDrawingTests(RenderFixture fixture)
{
    [RenderFact]
    public void Sun_casts_a_shadow_that_follows_shadow_strength_and_quality() => fixture.Run(host =>
    {
        RenderSettings.AmbientSkyColor = new Color(0.3f, 0.3f, 0.3f);
        var cam = new GameObject("cam") { Tag = Camera.MainCameraTag }.AddComponent<Camera>();
        cam.ClearFlags = CameraClearFlags.SolidColor;
        // The slight offset in z keeps the view direction from being exactly parallel to the up
        // vector, which would leave the camera's roll undefined. It also puts +x on the right of
        // the picture.
        cam.Transform.Position = new Vector3(0, 12, -0.01f);
        cam.Transform.LookAt(Vector3.Zero, Vec3.Up);
        var ground = Primitive.Create(PrimitiveType.Plane);
        ground.GetComponent<MeshRenderer>()!.SharedMaterial = new Material(Shader.Find("lit")!) { Color = new Color(0.6f, 0.6f, 0.6f) };
        var box = Primitive.Create(PrimitiveType.Cube);
        // Centred at height 1 and 2 high, the box stands on the ground. With light falling at 45
        // degrees its shadow reaches 2 units past the +x face, from x = 0.5 to 2.5.
        box.Transform.Position = new Vector3(0, 1, 0);
        box.Transform.LocalScale = new Vector3(1, 2, 1);
        // Light travelling toward +x and down: the shadow falls on the +x side (right in the picture).
        var sun = new GameObject("sun").AddComponent<Light>();
        sun.Transform.Rotation = Quat.LookRotation(new Vector3(1f, -1f, 0f), Vec3.Up);
        host.Step(1);
        var shot = host.StepAndCapture();
        Pixels.Save(shot, "shadow");
        float right = Pixels.Luma(Pixels.Mean(shot, 0.55f, 0.47f, 0.6f, 0.53f));
        // Open ground on the sunny side. This value is the unshadowed reference for the three
        // checks that follow.
        float left = Pixels.Luma(Pixels.Mean(shot, 0.34f, 0.47f, 0.38f, 0.53f));
        Assert.True(right < left - 0.2f, $"the ground beside the box away from the sun is in shadow ({right:F2} vs {left:F2})");

        // From here the shadow is taken away in three ways, and each time the same spot must match
        // the sunlit ground when both are rounded to one decimal. Each switch is put back before
        // the next, so that each one is tested alone.
        ground.GetComponent<MeshRenderer>()!.ReceiveShadows = false;
        Assert.Equal(left, Pixels.Luma(Pixels.Mean(host.StepAndCapture(), 0.55f, 0.47f, 0.6f, 0.53f)), 1);
        ground.GetComponent<MeshRenderer>()!.ReceiveShadows = true;

        sun.ShadowStrength = 0f;
        float none = Pixels.Luma(Pixels.Mean(host.StepAndCapture(), 0.55f, 0.47f, 0.6f, 0.53f));
        Assert.Equal(left, none, 1);
        sun.ShadowStrength = 1f;
        // Shadow strength is back at 1, so only the quality level can remove the shadow here.
        Quality.Level = 2;
        float low = Pixels.Luma(Pixels.Mean(host.StepAndCapture(), 0.55f, 0.47f, 0.6f, 0.53f));
        Assert.Equal(left, low, 1);
    });
}
