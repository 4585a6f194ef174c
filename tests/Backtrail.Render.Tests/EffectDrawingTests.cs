/*
 * Draws small scenes in a real render host and checks the pixels that come back. Each test hands
 * its body to the shared fixture, builds a camera and a few objects, steps a frame and then
 * captures one. Pixels.Mean averages a box given as fractions of the picture, so the checks do not
 * depend on the window's size, and the saved pictures are there to look at. The first class covers
 * render textures, post effects, projector, sprite, trail and flare; the second checks that
 * textures and mirrored meshes come out the right way round.
 */
using Backtrail.Platform;

namespace Backtrail.Render.Tests;

/// <summary>
/// xUnit runs the tests of one collection one after another. That matters here because they change
/// static state such as Quality.Level, RenderTexture.Active and the render scale.
/// </summary>
[Collection(RenderCollection.Name)]
public sealed class EffectDrawingTests(RenderFixture fixture)
{
    /// <summary>
    /// The cleared background, and also the value every pixel must have once all drawing is
    /// switched off.
    /// </summary>
    static readonly Color Black = new(0, 0, 0, 1);

    /// <summary>
    /// Makes a main camera that clears to black, so light in the picture comes from what the test
    /// drew. It looks at the origin unless told otherwise; the parameter is nullable because
    /// Vector3.Zero is not a constant and cannot be a default value. The position is set before
    /// LookAt, which works out the direction from it.
    /// </summary>
    static Camera Studio(Vector3 from, Vector3? at = null)
    {
        var go = new GameObject("Camera") { Tag = Camera.MainCameraTag };
        var cam = go.AddComponent<Camera>();
        cam.ClearFlags = CameraClearFlags.SolidColor;
        cam.BackgroundColor = Black;
        go.Transform.Position = from;
        go.Transform.LookAt(at ?? Vector3.Zero, Vec3.Up);
        return cam;
    }

    /// <summary>
    /// Makes a primitive whose colour does not depend on lights, so tests can compare pixels with
    /// the very colour they passed in.
    /// </summary>
    static GameObject Unlit(PrimitiveType type, Vector3 at, Color c)
    {
        var go = Primitive.Create(type);
        go.Transform.Position = at;
        go.GetComponent<MeshRenderer>()!.SharedMaterial = new Material(Shader.Find("unlit")!) { Color = c };
        return go;
    }

    [RenderFact]
    public void Camera_draws_into_a_render_texture_that_reads_back()
    {
        fixture.Run(host =>
        {
            var rt = new RenderTexture(64, 32);
            var cam = Studio(new Vector3(0, 0, -3));
            cam.TargetTexture = rt;
            Unlit(PrimitiveType.Cube, Vector3.Zero, new Color(0, 1, 0));
            host.Step(1);
            var read = new Texture2D(64, 32, TextureFormat.RGBA32, false);
            // ReadPixels takes its pixels from the active render texture, so the target is made
            // active just for the read and then released.
            RenderTexture.Active = rt;
            read.ReadPixels(new Rect(0, 0, 64, 32), 0, 0);
            RenderTexture.Active = null;
            Pixels.Save(read, "render-texture");
            // Pixel (32, 16) is the middle of the 64 × 32 target and lies on the cube. Pixel (1,
            // 1) is in a corner, where no green may appear.
            Assert.Equal(new Color(0, 1, 0, 1), read.GetPixel(32, 16));
            Assert.Equal(0f, read.GetPixel(1, 1).g);
            // The same target used as a texture on a quad seen by the window's camera.
            cam.Transform.Position = new Vector3(0, 0, -3);
            // The second camera stands at z = 20 looking towards z = 30, so the cube at the origin
            // is behind it and any green it sees must come through the texture. The quad is 2
            // units in front of it and scaled 4 by 2, the same shape as the 64 × 32 target.
            var viewer = Studio(new Vector3(0, 0, 20), new Vector3(0, 0, 30));
            // Studio tags every camera as the main one; clearing the tag leaves the first camera
            // as the only main camera.
            viewer.GameObject.Tag = "Untagged";
            var quad = Primitive.Create(PrimitiveType.Quad);
            quad.Transform.Position = new Vector3(0, 0, 22);
            quad.Transform.LocalScale = new Vector3(4, 2, 1);
            quad.GetComponent<MeshRenderer>()!.SharedMaterial = new Material(Shader.Find("unlit")!) { MainTexture = rt };
            var shot = host.StepAndCapture();
            Pixels.Save(shot, "render-texture-on-quad");
            var mid = Pixels.Mean(shot, 0.48f, 0.48f, 0.52f, 0.52f);
            Assert.True(mid.g > 0.8f && mid.r < 0.2f, $"the quad shows what the other camera drew, was {mid}");
        });
    }

    [RenderFact]
    public void Post_effects_change_the_picture_and_switch_off()
    {
        fixture.Run(host =>
        {
            var cam = Studio(new Vector3(0, 0, -4));
            Unlit(PrimitiveType.Cube, Vector3.Zero, new Color(1, 1, 1));
            host.Step(1);
            // The picture without effects is the baseline for all comparisons below.
            var plain = host.StepAndCapture();
            // Bloom spills light past the edges of a white box onto the black around it.
            var bloom = cam.GameObject.AddComponent<Bloom>();
            bloom.Intensity = 1.5f;
            bloom.Threshold = 0.5f;
            var glowing = host.StepAndCapture();
            Pixels.Save(glowing, "bloom");
            // A narrow strip just right of the box, black in the plain picture, so a higher
            // brightness here can only be spilled light.
            float edgePlain = Pixels.Luma(Pixels.Mean(plain, 0.6f, 0.45f, 0.62f, 0.55f));
            float edgeBloom = Pixels.Luma(Pixels.Mean(glowing, 0.6f, 0.45f, 0.62f, 0.55f));
            Assert.True(edgeBloom > edgePlain + 0.05f, $"bloom lights the dark around the box ({edgePlain:F3} -> {edgeBloom:F3})");
            // Below quality 3 there is no bloom; switched off, none either.
            Quality.Level = 2;
            Assert.Equal(edgePlain, Pixels.Luma(Pixels.Mean(host.StepAndCapture(), 0.6f, 0.45f, 0.62f, 0.55f)), 2);
            Quality.Level = 3;
            bloom.Enabled = false;
            Assert.Equal(edgePlain, Pixels.Luma(Pixels.Mean(host.StepAndCapture(), 0.6f, 0.45f, 0.62f, 0.55f)), 2);

            // Colour lookup brightness scales the picture; blur softens the box's edge.
            var grade = cam.GameObject.AddComponent<ColorLookup>();
            // With the lookup amount and vignette at zero only the brightness acts, so the white
            // box should read 1 × 0.5 = 0.5.
            grade.Amount = 0f;
            grade.Vignette = 0f;
            grade.Brightness = 0.5f;
            var dim = Pixels.Mean(host.StepAndCapture(), 0.45f, 0.45f, 0.55f, 0.55f);
            Assert.Equal(0.5f, dim.r, 1);
            // Bloom is already off, so with grading off too the blur is the only difference from
            // the plain picture.
            grade.Enabled = false;
            cam.GameObject.AddComponent<Blur>().BlurSize = 6f;
            var blurred = host.StepAndCapture();
            Pixels.Save(blurred, "blur");
            // Both samples take the same pixel, 60% across on the middle row. The absolute
            // difference lets the blur either brighten or darken it.
            float sharpEdge = Pixels.Luma(plain.GetPixel((int)(0.6f * plain.Width), plain.Height / 2));
            float softEdge = Pixels.Luma(blurred.GetPixel((int)(0.6f * plain.Width), plain.Height / 2));
            Assert.True(MathF.Abs(softEdge - sharpEdge) > 0.05f, $"blur changes the edge ({sharpEdge:F2} -> {softEdge:F2})");
        });
    }

    [RenderFact]
    public void Effects_on_a_smaller_picture_are_finished_before_it_is_scaled_up()
    {
        fixture.Run(host =>
        {
            // The levels that draw the world smaller finish bloom and grading at that size, then copy it up.
            Platform.RenderingInternal.Pipeline.RenderScaleOverride = 0.5f;
            var cam = Studio(new Vector3(0, 0, -4));
            Unlit(PrimitiveType.Cube, Vector3.Zero, new Color(1, 1, 1));
            host.Step(1);
            var plain = host.StepAndCapture();
            // Half-size drawing alone must leave the middle of the box white, so later changes
            // there come from the effects.
            Assert.Equal(1f, Pixels.Mean(plain, 0.47f, 0.47f, 0.53f, 0.53f).r, 1);
            var bloom = cam.GameObject.AddComponent<Bloom>();
            bloom.Intensity = 1.5f;
            bloom.Threshold = 0.5f;
            var grade = cam.GameObject.AddComponent<ColorLookup>();
            grade.Amount = 0f;
            grade.Vignette = 0f;
            grade.Brightness = 0.5f;
            var shot = host.StepAndCapture();
            Pixels.Save(shot, "bloom-scaled");
            // The captured picture keeps its full width although the world is drawn at half scale.
            Assert.Equal(plain.Width, shot.Width);
            float edgePlain = Pixels.Luma(Pixels.Mean(plain, 0.6f, 0.45f, 0.62f, 0.55f));
            // Brightness 0.5 halves the spilled light as well, so a rise of 0.03 here stands for
            // about 0.06 of glow before grading.
            float edgeBloom = Pixels.Luma(Pixels.Mean(shot, 0.6f, 0.45f, 0.62f, 0.55f));
            Assert.True(edgeBloom > edgePlain + 0.03f, $"bloom lights the dark around the box ({edgePlain:F3} -> {edgeBloom:F3})");
            // The box's middle: white plus its own glow, halved by the grading's brightness.
            var middle = Pixels.Mean(shot, 0.47f, 0.47f, 0.53f, 0.53f);
            // No glow gives 1 × 0.5 = 0.5 and a glow of 0.8 gives 1.8 × 0.5 = 0.9. A value near 1
            // would mean that grading had not reached the scaled picture.
            Assert.InRange(middle.r, 0.5f, 1f);
            Assert.True(middle.r < 0.99f, $"grading dims the scaled picture, was {middle}");
        });
    }

    [RenderFact]
    public void Projector_sprite_trail_and_flare_draw()
    {
        fixture.Run(host =>
        {
            RenderSettings.AmbientSkyColor = new Color(1, 1, 1);
            // The camera looks down from 8 units up. The tiny z offset keeps the view direction
            // from being parallel to the up vector, which would leave LookAt without a defined
            // roll.
            Studio(new Vector3(0, 8, -0.01f), Vector3.Zero);
            var ground = Unlit(PrimitiveType.Plane, Vector3.Zero, new Color(0.3f, 0.3f, 0.3f));
            // A red spot projected straight down onto the ground's middle.
            var proj = new GameObject("Projector").AddComponent<Projector>();
            proj.Transform.Position = new Vector3(0, 5, 0);
            // A pitch of 90 degrees turns the projector's forward direction to straight down.
            proj.Transform.Rotation = Quat.Euler(90, 0, 0);
            proj.OrthographicSize = 1f;
            proj.Material = new Material(Shader.Find("projector")!) { Color = new Color(1, 0, 0, 1) };
            host.Step(1);
            var shot = host.StepAndCapture();
            Pixels.Save(shot, "projector");
            var centre = Pixels.Mean(shot, 0.48f, 0.48f, 0.52f, 0.52f);
            var aside = Pixels.Mean(shot, 0.1f, 0.1f, 0.15f, 0.15f);
            Assert.True(centre.r > centre.g + 0.3f, $"the projected spot is red, was {centre}");
            // Equal red and green mean the grey ground is untinted, whatever its brightness.
            Assert.True(MathF.Abs(aside.r - aside.g) < 0.05f, $"outside it the ground stays grey, was {aside}");
            // Each part is switched off after its check so that the next one is seen alone on
            // black.
            proj.Enabled = false;
            ground.SetActive(false);

            // A sprite cut from the middle of a texture, tinted.
            var tex = new Texture2D(4, 4, TextureFormat.RGBA32, false) { FilterMode = FilterMode.Point };
            var px = new Color[16];
            Array.Fill(px, new Color(0, 0, 1));
            px[1 * 4 + 1] = px[1 * 4 + 2] = px[2 * 4 + 1] = px[2 * 4 + 2] = new Color(1, 1, 1);
            tex.SetPixels(px);
            tex.Apply();
            var sr = new GameObject("marker").AddComponent<SpriteRenderer>();
            // The rectangle starts at texel (1, 1) and is 2 × 2, exactly the white part. Yellow
            // times white stays yellow, while yellow times blue is black, so a wrong cut would
            // show as dark.
            sr.Sprite = Sprite.Create(tex, new Rect(1, 1, 2, 2), new Vector2(0.5f, 0.5f), 1f);
            sr.Color = new Color(1, 1, 0);
            // Laid flat so that the camera above sees its face.
            sr.Transform.Rotation = Quat.Euler(90, 0, 0);
            var spriteShot = host.StepAndCapture();
            Pixels.Save(spriteShot, "sprite");
            var s = Pixels.Mean(spriteShot, 0.47f, 0.47f, 0.53f, 0.53f);
            Assert.True(s.r > 0.9f && s.g > 0.9f && s.b < 0.1f, $"the sprite shows the white middle of the texture tinted yellow, was {s}");
            sr.Enabled = false;

            // A trail left by a moving object.
            var mover = new GameObject("mover");
            var trail = mover.AddComponent<TrailRenderer>();
            trail.StartWidth = trail.EndWidth = 0.3f;
            trail.StartColor = trail.EndColor = new Color(0, 1, 1);
            // The object moves to its start before the next frame is stepped. Twelve moves of 0.5
            // then take it from x = -3 to x = 3 in 0.6 s of game time.
            mover.Transform.Position = new Vector3(-3, 0, 0);
            for (int i = 0; i < 12; i++)
            {
                mover.Transform.Position += new Vector3(0.5f, 0, 0);
                host.Step(1, 0.05f);
            }
            var trailShot = host.StepAndCapture(0.05f);
            Pixels.Save(trailShot, "trail");
            Assert.True(trail.PositionCount > 5);
            // Left of the middle, a stretch the object has already passed, so only the trail can
            // colour it.
            var along = Pixels.Mean(trailShot, 0.35f, 0.48f, 0.45f, 0.52f);
            Assert.True(along.g > 0.5f && along.b > 0.5f && along.r < 0.2f, $"the trail lies where the object went, was {along}");
            trail.Enabled = false;

            // A lens flare glows around its point.
            var flare = new GameObject("lamp").AddComponent<LensFlare>();
            flare.Transform.Position = new Vector3(2, 0, 0);
            flare.Color = new Color(1, 0.5f, 0);
            flare.Brightness = 1f;
            var lit = host.StepAndCapture();
            flare.Brightness = 0f;
            flare.FadeSpeed = 0f;
            var dark = host.StepAndCapture();
            Pixels.Save(lit, "flare");
            var glow = Pixels.Mean(lit, 0.645f, 0.48f, 0.665f, 0.52f);
            Assert.True(glow.r > 0.5f && glow.b < 0.2f, $"the flare glows orange, was {glow}");
            // Not one pixel may differ from black. This also shows that the projector, ground,
            // sprite and trail are no longer drawn.
            Assert.Equal(0, Pixels.CountDifferent(dark, Black));
        });
    }
}

/// <summary>
/// Shares the collection with the tests above, so these never run at the same time as them.
/// </summary>
[Collection(RenderCollection.Name)]
public sealed class TextureOrientationTests(RenderFixture fixture)
{
    [RenderFact]
    public void A_texture_shows_upright_and_unmirrored_on_a_quad_facing_the_camera() => fixture.Run(host =>
    {
        var cam = new GameObject("cam") { Tag = Camera.MainCameraTag }.AddComponent<Camera>();
        cam.ClearFlags = CameraClearFlags.SolidColor;
        cam.BackgroundColor = new Color(0, 0, 0);
        cam.Transform.Position = new Vector3(0, 0, -2);
        // Red top left, green top right, blue bottom left, white bottom right (pixel (0, 0) is the lower left).
        var tex = new Texture2D(2, 2, TextureFormat.RGBA32, false) { FilterMode = FilterMode.Point };
        // Four different colours reveal any flip: mirrored left to right, red and green would
        // change places; upside down, red and blue would.
        tex.SetPixel(0, 1, new Color(1, 0, 0));
        tex.SetPixel(1, 1, new Color(0, 1, 0));
        tex.SetPixel(0, 0, new Color(0, 0, 1));
        tex.SetPixel(1, 0, new Color(1, 1, 1));
        tex.Apply();
        var quad = Primitive.Create(PrimitiveType.Quad);
        quad.Transform.LocalScale = new Vector3(1.5f, 1.5f, 1);
        quad.GetComponent<MeshRenderer>()!.SharedMaterial = new Material(Shader.Find("unlit")!) { MainTexture = tex };
        host.Step(1);
        var shot = host.StepAndCapture();
        Pixels.Save(shot, "orientation");
        // The boxes keep clear of the quad's centre lines, where two colours meet, so an exact
        // match is possible. Red sits in the texture's upper row and is expected at heights 0.55
        // to 0.6, so these fractions count from the bottom up.
        Assert.Equal(new Color(1, 0, 0, 1), Pixels.Mean(shot, 0.42f, 0.55f, 0.45f, 0.6f));
        Assert.Equal(new Color(0, 1, 0, 1), Pixels.Mean(shot, 0.55f, 0.55f, 0.58f, 0.6f));
        Assert.Equal(new Color(0, 0, 1, 1), Pixels.Mean(shot, 0.42f, 0.4f, 0.45f, 0.45f));
        Assert.Equal(new Color(1, 1, 1, 1), Pixels.Mean(shot, 0.55f, 0.4f, 0.58f, 0.45f));
    });

    [RenderFact]
    public void A_mirrored_part_shows_its_lit_outside_like_the_part_it_mirrors() => fixture.Run(host =>
    {
        var cam = new GameObject("cam") { Tag = Camera.MainCameraTag }.AddComponent<Camera>();
        cam.ClearFlags = CameraClearFlags.SolidColor;
        cam.BackgroundColor = new Color(0, 0, 0);
        cam.Transform.Position = new Vector3(0, 0, -2);
        // The sun shines from behind the camera onto both quads' faces.
        var sun = new GameObject("sun").AddComponent<Light>();
        sun.Transform.Rotation = Quat.LookRotation(new Vector3(0, 0, 1), Vec3.Up);
        var mat = new Material(Shader.Find("lit")!) { Color = new Color(0.8f, 0.8f, 0.8f) };
        var plain = Primitive.Create(PrimitiveType.Quad, "plain");
        plain.Transform.Position = new Vector3(-0.6f, 0, 0);
        plain.GetComponent<MeshRenderer>()!.SharedMaterial = mat;
        // The other side's part: the same quad through a mirroring scale, as vehicles make their right-hand wheels.
        var mirrored = Primitive.Create(PrimitiveType.Quad, "mirrored");
        mirrored.Transform.Position = new Vector3(0.6f, 0, 0);
        // A negative scale on one axis reverses the winding of the triangles. Unless the renderer
        // allows for that, the face towards the camera is taken for a back face and is culled or
        // lit from the wrong side.
        mirrored.Transform.LocalScale = new Vector3(-1, 1, 1);
        mirrored.GetComponent<MeshRenderer>()!.SharedMaterial = mat;
        host.Step(1);
        var shot = host.StepAndCapture();
        Pixels.Save(shot, "mirrored");
        // The two boxes mirror each other about the middle, 0.33 to 0.38 against 0.62 to 0.67, so
        // they cover matching places on the two quads.
        float left = Pixels.Luma(Pixels.Mean(shot, 0.33f, 0.47f, 0.38f, 0.53f));
        float right = Pixels.Luma(Pixels.Mean(shot, 0.62f, 0.47f, 0.67f, 0.53f));
        // Checked before the comparison, because two undrawn quads would be equally black and pass
        // it.
        Assert.True(left > 0.4f && right > 0.4f, $"both quads are drawn lit ({left:F2}, {right:F2})");
        Assert.Equal(left, right, 2);
    });
}
