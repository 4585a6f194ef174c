/*
 * Builds a small terrain with a square of mud, photographs it untouched, carries a truck through
 * it and photographs it again. The first picture proves that the mud surface covers the ground
 * under it, the second that the truck's passage changed its shading. Terrain, paint and surface
 * materials must be in place before the mud is created, and the truck is hidden in both pictures
 * so that it cannot account for the difference.
 */
using Backtrail.Game;
using Backtrail.Platform;

namespace Backtrail.Render.Tests;

[Collection(RenderCollection.Name)]
public sealed class MudDrawingTests(RenderFixture fixture)
{
    /// <summary>
    /// An 8 by 8 texture of one colour; the array's 64 entries must match that size. Each texture
    /// made here is used both as a terrain layer and in a surface material.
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

    [RenderFact]
    public void Mud_terrain_covers_the_lowered_ground_and_shows_fresh_ruts() => fixture.Run(host =>
    {
        using var store = PrefStore.InMemory();
        Prefs.Store = store;
        var ambient = new Color(0.35f, 0.35f, 0.35f);
        RenderSettings.AmbientSkyColor = ambient;
        var sun = new GameObject("Sun").AddComponent<Light>();
        // The light falls at a slant, so the sides of a rut are lit differently from level mud.
        sun.Transform.Rotation = Quat.LookRotation(new Vector3(0.6f, -0.5f, 0.2f), Vec3.Up);

        // 64 m of green ground with a 16 m square of brown mud in the middle.
        var data = new TerrainData { HeightmapResolution = 65, Size = new Vector3(64f, 20f, 64f) };
        var flat = new float[65, 65];
        // Half of the 20 m height range is 10 m, and the terrain is placed at Y -10, so the
        // painted ground lies at height 0.
        for (int z = 0; z < 65; z++) for (int x = 0; x < 65; x++) flat[z, x] = 0.5f;
        data.SetHeights(0, 0, flat);
        var grass = Solid(new Color(0.2f, 0.6f, 0.2f));
        var mudTexture = Solid(new Color(0.45f, 0.3f, 0.15f));
        data.TerrainLayers = [new TerrainLayer { Diffuse = grass }, new TerrainLayer { Diffuse = mudTexture }];
        data.AlphamapResolution = 64;
        var paint = new float[16, 16, 2];
        for (int z = 0; z < 16; z++) for (int x = 0; x < 16; x++) paint[z, x, 1] = 1f;
        // The 64 paint cells are 1 m each. Cells 24 to 39, moved by the terrain's offset of -32,
        // put the mud between -8 and 8 m on both axes. Only the second layer is given weight
        // there.
        data.SetAlphamaps(24, 24, paint);
        var ground = Terrain.CreateTerrainGameObject(data);
        ground.Transform.Position = new Vector3(-32f, -10f, -32f);

        var surfaces = new GameObject("Surfaces").AddComponent<SurfaceManager>();
        surfaces.BaseTerrain = ground.GetComponent<Terrain>();
        surfaces.SkyTintColor = surfaces.TargetTintColor = ambient;   // the map's own sky above water
        surfaces.surfaceMaterials =
        [
            new SurfaceMaterial { name = "grass", TerrainTexture = grass },
            new SurfaceMaterial { name = "mud", TerrainTexture = mudTexture, surfaceType = SurfaceType.Mud, MaxDepth = 0.4f, MaxExtrudeHeight = 0.1f },
        ];
        surfaces.CreateMudTerrains(null);
        var loader = new GameObject("Spawner").AddComponent<VehicleLoader>();
        var o = new TestVehicleOptions();
        // The truck starts at Z -5, already over the mud. The height is built from its own
        // dimensions so that it stands on ground at height 0.
        var car = DrivableTestVehicle.Build(new Vector3(0f, -o.PivotHeight + o.Travel + o.WheelRadius, -5f), Quaternion.Identity, o);
        loader.SetPlayerVehicle(car.Root);
        Quality.Level = 1;   // no ruts while it settles
        host.Step(90, 0.02f);
        surfaces.CurrentQuality = 3;

        var camGo = new GameObject("Camera") { Tag = Platform.Camera.MainCameraTag };
        var cam = camGo.AddComponent<Camera>();
        cam.ClearFlags = CameraClearFlags.SolidColor;
        cam.BackgroundColor = new Color(0f, 0f, 0f);
        camGo.Transform.Position = new Vector3(6f, 6f, -2f);
        camGo.Transform.LookAt(new Vector3(0f, -0.5f, 1.5f), Vec3.Up);

        car.Root.SetActive(false);
        host.Step(1, 0.02f);
        var untouched = host.StepAndCapture(0.02f);
        Pixels.Save(untouched, "mud-untouched");
        var centre = Pixels.Mean(untouched, 0.3f, 0.3f, 0.7f, 0.7f);
        // The mud texture has more red than green (0.45 against 0.3) and the grass the reverse
        // (0.2 against 0.6), so comparing the two channels tells which one fills the middle of the
        // picture.
        Assert.True(centre.r > centre.g, $"the mud, not the green ground under it, shows, was {centre}");

        // Carry the truck 8 m forward through the mud; the service presses as it goes.
        car.Root.SetActive(true);
        // A kinematic body is not moved by forces or gravity, so the loop alone sets its path.
        car.Rigidbody.IsKinematic = true;
        // 160 steps of 0.05 m make 8 m, from about Z -5 to Z 3, which stays inside the mud. Small
        // steps let the surface be pressed along the whole way instead of only at the ends.
        for (int i = 0; i < 160; i++)
        {
            car.Root.Transform.Position += new Vector3(0f, 0f, 0.05f);
            host.Step(1, 0.02f);
        }
        car.Root.SetActive(false);
        var rutted = host.StepAndCapture(0.02f);
        Pixels.Save(rutted, "mud-rutted");
        // Counts pixels whose brightness moved by more than 0.04 in either direction, so both
        // darker and lighter slopes count and slight variations do not.
        int changed = 0;
        for (int y = 0; y < rutted.Height; y++)
            for (int x = 0; x < rutted.Width; x++)
                if (MathF.Abs(Pixels.Luma(rutted.GetPixel(x, y)) - Pixels.Luma(untouched.GetPixel(x, y))) > 0.04f) changed++;
        Assert.True(changed > 300, $"the ruts shade the mud surface ({changed} pixels changed)");
    });
}
