/*
 * Checks the questions the surface service answers: grip for a wheel, the surface at a terrain
 * cell or contact point, and whether the vehicle or the camera is in water. A terrain contact goes
 * through two steps, from world position to cell coordinates and from there to the paint weights.
 * Unknown answers have fixed values: 1 for grip, null for a surface, 999 for a water index. Paint
 * is set before the first step and looked up after it, while water is collected by FindWater or by
 * enabling the service.
 */
using Backtrail.Game;
using Backtrail.Platform;

namespace Backtrail.Game.Tests;

public class SurfaceQueryTests
{
    static SurfaceMaterial Rated(params float[] friction) => new() { TiresFriction = friction };

    [Theory]
    [InlineData(0, 0, 0.5f)]
    [InlineData(0, 1, 0.8f)]
    [InlineData(0, 2, 1f)]    // tire kind beyond the surface's list
    [InlineData(0, -1, 1f)]
    [InlineData(1, 0, 1f)]    // no surface under the wheel
    [InlineData(2, 0, 1f)]    // a surface without a list
    [InlineData(3, 0, 1f)]    // wheel beyond the per-wheel state
    [InlineData(-1, 0, 1f)]
    public void GripIsTheSurfaceEntryForTheTireKindElseOne(int wheel, int tire, float expected)
    {
        using var w = new SurfaceWorld();
        // Filled by hand with no frame run, so the service cannot replace it: record 0 has two
        // grip entries, record 1 no surface, record 2 a surface without a list. Wheel 3 is
        // therefore one past the end.
        w.Surfaces.m_fxData = new[]
        {
            new TireFxData { surfaceMaterial = Rated(0.5f, 0.8f) },
            new TireFxData(),
            new TireFxData { surfaceMaterial = new SurfaceMaterial() },
        };
        Assert.Equal(expected, w.Surfaces.GetTireFriction(wheel, tire));
    }

    [Fact]
    public void WithoutPerWheelStateEveryAnswerIsTheNothingKnownOne()
    {
        using var w = new SurfaceWorld();
        Assert.Null(w.Surfaces.m_fxData);
        Assert.Equal(1f, w.Surfaces.GetTireFriction(0, 0));
        Assert.False(w.Surfaces.IsCarInWater());
        Assert.Equal(999, w.Surfaces.WhatWaterMeshIsCarOn());
        Assert.False(w.Surfaces.IsCameraInWater());
    }

    [Theory]
    [InlineData(0.5f, 0.5f, -1)]       // exactly one half does not count
    [InlineData(0.51f, 0.49f, 0)]
    [InlineData(0.49f, 0.51f, 1)]
    [InlineData(0.6f, 0.6f, 0)]        // the first heavy layer wins
    public void ACellIsTheSurfaceOfItsFirstLayerAboveOneHalf(float w0, float w1, int expected)
    {
        using var w = new SurfaceWorld();
        var map = new float[1, 1, 4];
        map[0, 0, 0] = w0;
        map[0, 0, 1] = w1;
        w.Data.SetAlphamaps(10, 20, map);
        w.Step();
        // The fractions are dropped: (10.7, 20.2) reads cell (10, 20), the one painted above.
        // Rounding would read column 11 instead.
        var s = w.Surfaces.GetSurfaceMaterialByTerrainCoords(new Vector2(10.7f, 20.2f));
        Assert.Same(expected switch { 0 => w.Grass, 1 => w.Mud, _ => null }, s);
    }

    [Fact]
    public void AHeavyLayerWithoutSurfaceGivesWayToALaterOne()
    {
        using var w = new SurfaceWorld();
        // Sand is entry 1 here but paint layer 3, so a layer is not matched by its place in this
        // list. Layer 0 passes one half at 0.9 yet has no surface, and the search goes on to layer
        // 3 at 0.6.
        w.Surfaces.surfaceMaterials = new SurfaceMaterial?[] { null, w.Sand };   // nothing configured for grass
        var map = new float[1, 1, 4];
        map[0, 0, 0] = 0.9f;
        map[0, 0, 3] = 0.6f;
        w.Data.SetAlphamaps(5, 5, map);
        w.Step();
        Assert.Same(w.Sand, w.Surfaces.GetSurfaceMaterialByTerrainCoords(new Vector2(5f, 5f)));
    }

    /// <summary>
    /// The limits apply to the raw numbers, before the fraction is dropped: 63.99 would otherwise
    /// become 63 and -0.01 would become 0. Ordered comparisons with NaN are false, so a failed
    /// comparison has to mean outside.
    /// </summary>
    [Theory]
    [InlineData(-0.01f, 0f, false)]
    [InlineData(0f, -0.01f, false)]
    [InlineData(63f, 63f, true)]
    [InlineData(63.99f, 0f, false)]   // beyond the last cell index
    [InlineData(64f, 0f, false)]
    [InlineData(float.NaN, 0f, false)]
    public void CellCoordinatesOutsideTheWeightMapHaveNoSurface(float u, float v, bool found)
    {
        using var w = new SurfaceWorld();
        w.Step();
        Assert.Equal(found, w.Surfaces.GetSurfaceMaterialByTerrainCoords(new Vector2(u, v)) != null);
    }

    [Fact]
    public void TerrainCoordinatesScaleByTheHeightmapResolution()
    {
        using var w = new SurfaceWorld();
        var uv = SurfaceManager.GetTerrainCoords(new Vector3(32f, 5f, 16f), w.Base);
        // World x 32 on a terrain 64 wide gives 32.5 and z 16 gives 16.25; the height 5 plays no
        // part.
        Assert.Equal(32f / 64f * 65f, uv.X, 4);
        Assert.Equal(16f / 64f * 65f, uv.Y, 4);
        // Without a terrain both coordinates are -1, which the cell lookup treats as outside the
        // map.
        Assert.Equal(new Vector2(-1f, -1f), SurfaceManager.GetTerrainCoords(Vector3.Zero, null));
    }

    [Theory]
    [InlineData("Ice", true)]
    [InlineData("Rock", false)]
    [InlineData("Ice (Instance) (Instance)", false)]
    public void AMeshColliderMatchesBySharedMaterialInstanceName(string colliderMaterial, bool matches)
    {
        using var w = new SurfaceWorld();
        var ice = new SurfaceMaterial { name = "ice", physicMaterial = new PhysicMaterial("Ice") };
        w.Surfaces.surfaceMaterials = new SurfaceMaterial?[] { w.Grass, ice };   // grass has no physics material
        var box = WheelWorld.Ground(new Vector3(100f, 0f, 100f), new Vector3(4f, 1f, 4f));
        box.SharedMaterial = new PhysicMaterial(colliderMaterial);
        w.Step();
        // Planted so that the lookup has something to clear: a contact with a mesh collider must
        // not leave the mud of an earlier contact current.
        w.Surfaces.CurrentMudTerrain = new GameObject("m").AddComponent<MudTerrain>();
        var s = w.Surfaces.GetSurfaceMaterialAtPoint(new Vector3(100f, 0f, 100f), box);
        Assert.Same(matches ? ice : null, s);
        Assert.Null(w.Surfaces.CurrentMudTerrain);
        Assert.Equal(colliderMaterial, box.SharedMaterial!.Name);   // the lookup gave the collider no copy
        _ = box.Material;   // its own instance, "<name> (Instance)"
        Assert.Same(matches ? ice : null, w.Surfaces.GetSurfaceMaterialAtPoint(new Vector3(100f, 0f, 100f), box));
        Assert.Null(w.Surfaces.GetSurfaceMaterialAtPoint(Vector3.Zero, null));
    }

    [Fact]
    public void ATerrainContactReadsTheBaseTerrainPaint()
    {
        using var w = new SurfaceWorld();
        w.Paint(40, 40, 2, 2, 2);
        w.Step();
        // This inverts the heightmap scaling: 40.5 * 64 / 65 is about 39.88 and maps back to 40.5,
        // the middle of cell 40, so float error cannot tip it into a neighbour.
        var p = new Vector3(40.5f * 64f / 65f, 0f, 40.5f * 64f / 65f);
        Assert.Same(w.Snow, w.Surfaces.GetSurfaceMaterialAtPoint(p, w.BaseCollider));
        Assert.Same(w.Grass, w.Surfaces.GetSurfaceMaterialAtPoint(new Vector3(10f, 0f, 10f), w.BaseCollider));
    }

    [Fact]
    public void WithoutBaseTerrainTheServiceSwitchesOffAndKnowsNothing()
    {
        using var w = new SurfaceWorld();
        w.Surfaces.BaseTerrain = null;
        // With a car present, m_fxData stays null because the service is off and not for lack of a
        // vehicle. Three frames with one logged line show that the message is not repeated.
        w.Car();
        w.Step(3);
        Assert.Equal(1, w.Lines("Base terrain is not assigned. Surface manager is off."));
        Assert.False(w.Surfaces.Enabled);
        Assert.Null(w.Surfaces.m_fxData);
        Assert.Equal(1f, w.Surfaces.GetTireFriction(0, 0));
        Assert.Same(w.Surfaces, SurfaceManager.Instance);
    }

    // ---------------------------------------------------------------- water

    [Theory]
    [InlineData(15f, 20f, 0)]      // left edge: inside
    [InlineData(25f, 20f, 999)]    // right edge: outside
    [InlineData(20f, 17f, 0)]      // bottom edge: inside
    [InlineData(20f, 23f, 999)]    // top edge: outside
    [InlineData(40f, 20f, 1)]
    [InlineData(0f, 0f, 999)]
    public void WaterFootprintsHoldTheirLeftAndBottomEdges(float x, float z, int expected)
    {
        using var w = new SurfaceWorld();
        w.Water(15f, 17f, 10f, 6f, 1f);
        w.Water(35f, 17f, 10f, 6f, 2f);
        w.Water(35f, 17f, 10f, 6f, 3f).SetActive(false);   // inactive: not a water surface
        w.Surfaces.FindWater();
        Assert.Equal(2, w.Surfaces.WaterMeshes.Count);
        // The rectangle's y holds world z: x runs from 15 up to but not including 25, z from 17 up
        // to but not including 23.
        Assert.Equal(new Rect(15f, 17f, 10f, 6f), w.Surfaces.WaterMeshesRects[0]);

        w.Marker(new Vector3(x, 0f, z));
        Assert.Equal(expected, w.Surfaces.WhatWaterMeshIsCarOn());
        Assert.Equal(expected != 999, w.Surfaces.IsCarInWater());
    }

    [Fact]
    public void WaterIsFoundWhenTheServiceIsEnabledAndWithoutVehicleNothingIsInWater()
    {
        using var w = new SurfaceWorld();
        w.Water(15f, 17f, 10f, 6f, 1f);
        Assert.Empty(w.Surfaces.WaterMeshes);
        // The water was added after the service had been enabled, so the list is still empty;
        // switching it off and on runs the search again.
        w.Surfaces.Enabled = false;
        w.Surfaces.Enabled = true;
        Assert.Single(w.Surfaces.WaterMeshes);
        Assert.False(w.Surfaces.IsCarInWater());
        Assert.Equal(999, w.Surfaces.WhatWaterMeshIsCarOn());
    }

    [Fact]
    public void UnderwaterTheSceneTurnsToTheWaterTintBlursAndQuietens()
    {
        using var w = new SurfaceWorld();
        w.Water(0f, 0f, 20f, 20f, 1f);
        w.Surfaces.FindWater();
        w.Marker(new Vector3(10f, 0f, 10f));
        var cam = new GameObject("Camera") { Tag = "MainCamera" };
        cam.AddComponent<Camera>();
        var blur = cam.AddComponent<Blur>();
        blur.Enabled = false;
        w.Surfaces.BlurScript = blur;
        // Starting from white makes the tint measurable: red has to fall below 1 while blue stays
        // at 1.
        RenderSettings.AmbientSkyColor = Color.white;

        cam.Transform.Position = new Vector3(5f, 0.5f, 5f);
        w.Step(4);
        Assert.True(w.Surfaces.IsCameraInWater());
        Assert.Equal(w.Surfaces.WaterTintColor, w.Surfaces.TargetTintColor);
        Assert.True(blur.Enabled);
        Assert.True(blur.BlurSize > 3f);
        Assert.Equal(0.1f, AudioListener.Volume);
        Assert.True(RenderSettings.AmbientSkyColor.r < 1f && RenderSettings.AmbientSkyColor.b == 1f);

        cam.Transform.Position = new Vector3(5f, 1.5f, 5f);   // above the surface
        w.Step(2);
        Assert.False(w.Surfaces.IsCameraInWater());
        Assert.Equal(w.Surfaces.SkyTintColor, w.Surfaces.TargetTintColor);
        Assert.False(blur.Enabled);
        Assert.Equal(0f, blur.BlurSize);
        Assert.Equal(1f, AudioListener.Volume);
        // The ambient colour gets many frames to ease back, while the blur and the volume have
        // already switched within the two frames above.
        w.Step(200);
        Assert.Equal(1f, RenderSettings.AmbientSkyColor.r, 3);
    }
}
