/*
 * Draws small generated terrains through the shared render host and judges them by the pixels of
 * the captured frames. Each test builds its light, terrain and camera from the helpers here or by
 * hand, steps at least one frame, captures, and then compares areas of the picture. Several change
 * one thing between two captures, such as the painting, the heights or a drawing setting, so that
 * any difference comes from that change. Areas are given as fractions of the picture, with y
 * counted from the bottom.
 */
using Backtrail.Platform;

namespace Backtrail.Render.Tests;

[Collection(RenderCollection.Name)]
public sealed class TerrainDrawingTests(RenderFixture fixture)
{
    /// <summary>
    /// One flat colour in all 64 pixels, so the mean of an area depends on the layer and the light
    /// and not on where a texture tile happens to fall.
    /// </summary>
    static Texture2D Solid(Color c)
    {
        var t = new Texture2D(8, 8, TextureFormat.RGBA32, false);
        var px = new Color[64];
        Array.Fill(px, c);
        t.SetPixels(px);
        t.Apply();
        return t;
    }

    /// <summary>
    /// Builds flat ground 40 m square, moved by -20 m on both axes so that its centre is the
    /// world's origin. The border between the layers then lies at x = 0: column 16 of 32 begins at
    /// 16 / 32 * 40 - 20 = 0.
    /// </summary>
    static (Terrain Terrain, TerrainData Data) TwoLayerTerrain()
    {
        var data = new TerrainData { HeightmapResolution = 65, Size = new Vector3(40f, 10f, 40f) };
        data.TerrainLayers =
        [
            new TerrainLayer { Name = "red", Diffuse = Solid(new Color(0.9f, 0.1f, 0.1f)) },
            new TerrainLayer { Name = "blue", Diffuse = Solid(new Color(0.1f, 0.2f, 0.9f)) },
        ];
        data.AlphamapResolution = 32;
        // West half the first layer, east half the second.
        var map = new float[32, 32, 2];
        // The weights are indexed z first, then x, then layer. The two weights of a cell add up to
        // one, so neither half is a blend.
        for (int z = 0; z < 32; z++)
            for (int x = 0; x < 32; x++)
            {
                map[z, x, 0] = x < 16 ? 1f : 0f;
                map[z, x, 1] = x < 16 ? 0f : 1f;
            }
        data.SetAlphamaps(0, 0, map);
        var go = Terrain.CreateTerrainGameObject(data);
        go.Transform.Position = new Vector3(-20f, 0f, -20f);
        return (go.GetComponent<Terrain>()!, data);
    }

    /// <summary>
    /// The sun points mostly downward, so level ground is well lit, and the grey ambient adds no
    /// tint that could upset the colour comparisons.
    /// </summary>
    static void SunAndSky()
    {
        RenderSettings.AmbientSkyColor = new Color(0.4f, 0.4f, 0.4f);
        var sun = new GameObject("Sun").AddComponent<Light>();
        sun.Transform.Rotation = Quat.LookRotation(new Vector3(0.2f, -1f, 0.3f), Vec3.Up);
    }

    /// <summary>
    /// The background is pure black because the tests count pixels that differ from black as
    /// terrain. The up vector is a parameter because a camera looking straight down cannot use the
    /// world's up, which would be parallel to its view; those tests pass forward instead.
    /// </summary>
    static Camera Camera(Vector3 at, Vector3 target, Vector3 up)
    {
        // The tag is reached through the namespace because inside this class the plain name
        // Camera, used in an expression, means this method and not the type.
        var go = new GameObject("Camera") { Tag = Platform.Camera.MainCameraTag };
        var cam = go.AddComponent<Camera>();
        cam.ClearFlags = CameraClearFlags.SolidColor;
        cam.BackgroundColor = new Color(0, 0, 0);
        go.Transform.Position = at;
        go.Transform.LookAt(target, up);
        return cam;
    }

    [RenderFact]
    public void Terrain_with_two_layers_shows_both_and_follows_repainting() => fixture.Run(host =>
    {
        SunAndSky();
        var (_, data) = TwoLayerTerrain();
        // Looking straight down with +z up the picture: west (layer 0) is on the left.
        Camera(new Vector3(0, 40f, 0), Vector3.Zero, Vec3.Forward);
        host.Step(1);
        var shot = host.StepAndCapture();
        Pixels.Save(shot, "terrain-layers");
        // Both areas keep clear of the picture's middle, where the layers meet, so that no blended
        // pixels enter the means.
        var west = Pixels.Mean(shot, 0.3f, 0.4f, 0.4f, 0.6f);
        var east = Pixels.Mean(shot, 0.6f, 0.4f, 0.7f, 0.6f);
        Assert.True(west.r > west.b + 0.3f, $"the west half shows the red layer, was {west}");
        Assert.True(east.b > east.r + 0.3f, $"the east half shows the blue layer, was {east}");

        // Paint everything with the first layer: the east half turns red on the next frame.
        var all = new float[32, 32, 2];
        // The second layer's weights stay at the zero of a new array, so writing the whole map
        // removes the blue rather than mixing red into it.
        for (int z = 0; z < 32; z++) for (int x = 0; x < 32; x++) all[z, x, 0] = 1f;
        data.SetAlphamaps(0, 0, all);
        var repainted = host.StepAndCapture();
        var east2 = Pixels.Mean(repainted, 0.6f, 0.4f, 0.7f, 0.6f);
        Assert.True(east2.r > east2.b + 0.3f, $"after repainting the east half is red, was {east2}");
    });

    [RenderFact]
    public void Ground_fog_worked_out_per_vertex_at_the_lower_levels_matches_the_per_pixel_fog() => fixture.Run(host =>
    {
        SunAndSky();
        var (_, data) = TwoLayerTerrain();
        // The whole ground is made red, so a turn toward green can come only from the fog and not
        // from a change of layer.
        var all = new float[32, 32, 2];
        for (int z = 0; z < 32; z++) for (int x = 0; x < 32; x++) all[z, x, 0] = 1f;
        data.SetAlphamaps(0, 0, all);
        RenderSettings.Fog = true;
        // Linear fog grows evenly between the two distances: none up to 4 m, half at 17 m, since
        // (17 - 4) / (30 - 4) = 0.5, and full from 30 m. The ground runs to 39 m ahead of the
        // camera, so the picture holds the whole range.
        RenderSettings.FogMode = FogMode.Linear;
        RenderSettings.FogColor = new Color(0.2f, 0.8f, 0.3f);
        RenderSettings.FogStartDistance = 4f;
        RenderSettings.FogEndDistance = 30f;
        // Low over the ground looking across it: near ground at the bottom, far ground toward the middle.
        Camera(new Vector3(0, 3f, -19f), new Vector3(0, 0f, 10f), Vec3.Up);
        host.Step(1);
        var perPixel = host.StepAndCapture();
        // Only the quality level changes between the two captures; the scene and the camera stay
        // as they are, so the bands can be compared directly.
        Quality.Level = 2;
        var perVertex = host.StepAndCapture();
        Pixels.Save(perVertex, "terrain-fog-vertex");
        Color Band(Texture2D t, float y0, float y1) => Pixels.Mean(t, 0.3f, y0, 0.7f, y1);
        // The bands run from the nearest ground at the bottom to the far ground just under the
        // middle. The limit of 0.06 is for the three channel differences added together, not for
        // each one.
        foreach (var (y0, y1) in new[] { (0.02f, 0.1f), (0.2f, 0.3f), (0.46f, 0.5f) })
        {
            Color a = Band(perPixel, y0, y1), b = Band(perVertex, y0, y1);
            Assert.True(MathF.Abs(a.r - b.r) + MathF.Abs(a.g - b.g) + MathF.Abs(a.b - b.b) < 0.06f, $"band {y0}-{y1}: per pixel {a}, per vertex {b}");
        }
        // Two pictures without fog would also match each other, so these last checks make sure
        // that the fog is really there and grows with distance.
        var near = Band(perVertex, 0.02f, 0.1f);
        var far = Band(perVertex, 0.46f, 0.5f);
        Assert.True(near.r > near.g, $"the near ground shows its red layer, was {near}");
        Assert.True(far.g - far.r > near.g - near.r + 0.2f, $"the far ground fades into the green fog, was {far} (near {near})");
    });

    /// <summary>
    /// A big terrain seen from above and in front, as the editor's camera sees a map: below its near edge there
    /// is only the background, no corner of a chunk's skirt hanging under the border.
    /// </summary>
    [RenderFact]
    public void Nothing_of_the_terrain_hangs_below_its_near_edge() => fixture.Run(host =>
    {
        SunAndSky();
        var data = new TerrainData { HeightmapResolution = 257, Size = new Vector3(500f, 500f, 500f) };
        var h = new float[257, 257];
        // Half of the 500 m height puts the flat surface at y = 250, the height used for the
        // camera's target and for the edge points below. The terrain is not moved, so its near
        // edge is the line z = 0 from x = 0 to x = 500.
        for (int z = 0; z < 257; z++) for (int x = 0; x < 257; x++) h[z, x] = 0.5f;
        data.SetHeights(0, 0, h);
        Terrain.CreateTerrainGameObject(data);
        var cam = Camera(new Vector3(250f, 560f, -260f), new Vector3(250f, 250f, 120f), Vec3.Up);
        // The farthest corners are about 860 m from the camera, so the far plane cuts nothing off.
        cam.FarClipPlane = 3000f;
        host.Step(2);
        var shot = host.StepAndCapture();
        Pixels.Save(shot, "terrain-near-edge");
        // The near edge is a level line across the picture; a few pixels below it, every pixel is the background.
        float edge = cam.WorldToScreenPoint(new Vector3(250f, 250f, 0f)).Y / cam.PixelHeight;
        float left = cam.WorldToScreenPoint(new Vector3(0f, 250f, 0f)).X / cam.PixelWidth;
        float right = cam.WorldToScreenPoint(new Vector3(500f, 250f, 0f)).X / cam.PixelWidth;
        // The edge must lie well inside the picture, or there would be no strip below it to
        // examine and the last check would prove nothing.
        Assert.InRange(edge, 0.1f, 0.9f);
        // An empty picture would pass the check for background, so the terrain must first be seen
        // just above the edge.
        Assert.True(Pixels.CountDifferent(shot, new Color(0, 0, 0), left, edge + 0.02f, right, edge + 0.1f) > 1000, "the terrain shows above its edge");
        // The strip reaches a little past both ends of the edge, to catch something hanging at the
        // corners, and stops slightly short of the edge itself so that its own pixels are not
        // counted.
        Assert.Equal(0, Pixels.CountDifferent(shot, new Color(0, 0, 0), MathF.Max(0f, left - 0.05f), 0f, MathF.Min(1f, right + 0.05f), edge - 0.01f));
    });

    [RenderFact]
    public void Terrain_is_redrawn_after_a_height_edit() => fixture.Run(host =>
    {
        SunAndSky();
        var (_, data) = TwoLayerTerrain();
        // Low side view over flat ground: everything above the middle is background.
        Camera(new Vector3(0, 1f, -30f), new Vector3(0, 1f, 0), Vec3.Up);
        host.Step(1);
        var flat = host.StepAndCapture();
        var black = new Color(0, 0, 0);
        Assert.Equal(0, Pixels.CountDifferent(flat, black, 0.3f, 0.6f, 0.7f, 0.9f));

        // A 6 m block in the middle of the terrain rises into view.
        var block = new float[17, 17];
        // A height of 0.6 of 10 m gives the 6 m. Samples are 40 / 64 = 0.625 m apart, so samples
        // 24 to 40 cover -5 m to 5 m on both axes.
        for (int z = 0; z < 17; z++) for (int x = 0; x < 17; x++) block[z, x] = 0.6f;
        data.SetHeights(24, 24, block);
        var raised = host.StepAndCapture();
        Pixels.Save(raised, "terrain-raised");
        Assert.True(Pixels.CountDifferent(raised, black, 0.3f, 0.6f, 0.7f, 0.9f) > 300, "the raised block shows above the old horizon");
    });

    [RenderFact]
    public void Layers_past_the_fourth_and_point_lights_show() => fixture.Run(host =>
    {
        SunAndSky();
        // Eight grey layers but the sixth, green, painted over the east half.
        var data = new TerrainData { HeightmapResolution = 65, Size = new Vector3(40f, 10f, 40f) };
        data.TerrainLayers = Enumerable.Range(0, 8)
            .Select(i => new TerrainLayer { Name = "layer " + i, Diffuse = Solid(i == 5 ? new Color(0.1f, 0.8f, 0.1f) : new Color(0.5f, 0.5f, 0.5f)) })
            .ToArray();
        data.AlphamapResolution = 32;
        var map = new float[32, 32, 8];
        // Each cell gives its full weight to one layer, index 0 in the west or index 5 in the
        // east, so the green can appear only if a layer beyond the first four is drawn.
        for (int z = 0; z < 32; z++)
            for (int x = 0; x < 32; x++) map[z, x, x < 16 ? 0 : 5] = 1f;
        data.SetAlphamaps(0, 0, map);
        Terrain.CreateTerrainGameObject(data).Transform.Position = new Vector3(-20f, 0f, -20f);
        Camera(new Vector3(0, 40f, 0), Vector3.Zero, Vec3.Forward);
        host.Step(1);
        var shot = host.StepAndCapture();
        var west = Pixels.Mean(shot, 0.3f, 0.4f, 0.4f, 0.6f);
        var east = Pixels.Mean(shot, 0.6f, 0.4f, 0.7f, 0.6f);
        Assert.True(east.g > east.r + 0.2f && west.g < west.r + 0.1f, $"the sixth layer shows green in the east only (west {west}, east {east})");

        // A red point light low over the west half reddens the ground under it, and only there.
        var lamp = new GameObject("lamp").AddComponent<Light>();
        lamp.Type = LightType.Point;
        lamp.Color = new Color(1f, 0f, 0f);
        lamp.Intensity = 3f;
        // From 2 m up, a range of 8 m reaches about 7.7 m along the ground, from x = -17.7 to x =
        // -2.3, so the east half stays out of the lamp's reach.
        lamp.Range = 8f;
        lamp.Transform.Position = new Vector3(-10f, 2f, 0f);
        var lit = host.StepAndCapture();
        Pixels.Save(lit, "terrain-eight-layers-lamp");
        var under = Pixels.Mean(lit, 0.35f, 0.45f, 0.41f, 0.55f);
        var before = Pixels.Mean(shot, 0.35f, 0.45f, 0.41f, 0.55f);
        Assert.True(under.r > before.r + 0.15f, $"the lamp lights the ground under it ({before} -> {under})");
        // The east must keep its green to one decimal place, compared with the picture taken
        // before the lamp was added.
        Assert.Equal(east.g, Pixels.Mean(lit, 0.6f, 0.4f, 0.7f, 0.6f).g, 1);
    });

    [RenderFact]
    public void Chunks_sampling_only_the_layers_they_show_look_the_same_as_sampling_all_eight() => fixture.Run(host =>
    {
        SunAndSky();
        // Eight patterned layers of different colours; 4 x 4 chunks, each painted with its own few of them in
        // uneven, changing shares, two left partly or wholly unpainted.
        var data = new TerrainData { HeightmapResolution = 129, Size = new Vector3(64f, 6f, 64f) };
        var hues = new[] { new Color(0.8f, 0.2f, 0.2f), new Color(0.2f, 0.8f, 0.2f), new Color(0.2f, 0.3f, 0.9f), new Color(0.9f, 0.8f, 0.2f),
                           new Color(0.8f, 0.3f, 0.8f), new Color(0.2f, 0.8f, 0.8f), new Color(0.9f, 0.9f, 0.9f), new Color(0.4f, 0.25f, 0.1f) };
        data.TerrainLayers = Enumerable.Range(0, 8).Select(i =>
        {
            var t = new Texture2D(16, 16, TextureFormat.RGBA32, true);
            var px = new Color[256];
            // Makes a checker whose cells are 2, 3 or 4 pixels wide, depending on the layer, and 3
            // high, with every other cell dimmed to 0.6. For layer 1, pixel 20 is column 4, row 1:
            // 4 / 3 + 1 / 3 = 1 in whole numbers, which is odd, so it is dimmed. With the
            // differing tile sizes, sampling a wrong layer or scale would change the picture.
            for (int p = 0; p < 256; p++) px[p] = hues[i] * (((p % 16) / (2 + i % 3) + p / 16 / 3) % 2 == 0 ? 1f : 0.6f);
            t.SetPixels(px);
            t.Apply();
            return new TerrainLayer { Name = "layer " + i, Diffuse = t, TileSize = new Vector2(3f + i, 4f + i * 0.5f) };
        }).ToArray();
        // The position in this list is the chunk's number, counted along x and then z. The sets
        // run from no layer at all to all eight.
        int[][] combos =
        [
            [0], [6], [1, 2], [3, 5], [4, 7], [0, 2, 3], [1, 4, 7], [5, 6, 7],
            [0, 1, 2, 3], [2, 3, 4, 6], [0, 1, 2, 3, 4, 5, 6, 7], [], [2], [0, 5], [3, 4, 5, 6, 7], [7],
        ];
        data.AlphamapResolution = 64;
        var maps = new float[64, 64, 8];
        for (int z = 0; z < 64; z++)
            for (int x = 0; x < 64; x++)
            {
                // A chunk is 16 cells wide: x = 20, z = 35 gives 35 / 16 * 4 + 20 / 16 = 9, whose
                // layers are 2, 3, 4 and 6.
                int chunk = z / 16 * 4 + x / 16;
                var combo = combos[chunk];
                // The thirteenth chunk is unpainted on its west half.
                if (combo.Length == 0 || (chunk == 12 && x % 16 < 8)) continue;
                float total = 0;
                var share = new float[combo.Length];
                // The offset by k gives each layer its own noise, and the added 0.2 keeps the
                // total well above zero for the division that makes the shares add up to one.
                for (int k = 0; k < combo.Length; k++) total += share[k] = 0.2f + Mathf.PerlinNoise(x * 0.15f + k * 3.1f, z * 0.15f + k * 1.7f);
                for (int k = 0; k < combo.Length; k++) maps[z, x, combo[k]] = share[k] / total;
            }
        data.SetAlphamaps(0, 0, maps);
        var h = new float[129, 129];
        for (int z = 0; z < 129; z++) for (int x = 0; x < 129; x++) h[z, x] = Mathf.PerlinNoise(x * 0.05f, z * 0.05f) * 0.5f;
        data.SetHeights(0, 0, h);
        var terrain = Terrain.CreateTerrainGameObject(data).GetComponent<Terrain>()!;
        terrain.Transform.Position = new Vector3(-32f, 0f, -32f);
        // The farthest ground is only about 91 m from the camera, far inside this distance.
        terrain.BasemapDistance = 1000f;
        Camera(new Vector3(0, 38f, -44f), new Vector3(0, 0, 4f), Vec3.Up).FarClipPlane = 500f;
        host.Step(1);
        Texture2D all, few;
        // The switch is static and so outlives this test; the finally block turns it back on even
        // if the capture throws. The second capture relies on that as well, being the one drawn
        // with it on.
        try
        {
            Backtrail.Platform.RenderingInternal.TerrainDrawer.FewLayers = false;
            all = host.StepAndCapture();
        }
        finally { Backtrail.Platform.RenderingInternal.TerrainDrawer.FewLayers = true; }
        few = host.StepAndCapture();
        Pixels.Save(few, "terrain-few-layers");
        var a = all.GetPixels32();
        var b = few.GetPixels32();
        int differ = 0, ground = 0;
        for (int i = 0; i < a.Length; i++)
        {
            // The background is black, so a pixel with any colour counts as ground. Without this
            // count, two empty pictures would agree and pass.
            if (a[i].r + a[i].g + a[i].b > 0) ground++;
            // A channel may differ by 2 steps of 255 to allow for rounding, but a single pixel
            // beyond that fails the test.
            if (Math.Abs(a[i].r - b[i].r) > 2 || Math.Abs(a[i].g - b[i].g) > 2 || Math.Abs(a[i].b - b[i].b) > 2) differ++;
        }
        Assert.True(ground > a.Length / 2, $"the ground fills most of the picture ({ground} of {a.Length} pixels)");
        Assert.Equal(0, differ);
    });
}
