/*
 * Loads whole map scenes without a display and drives on them, checking that the finished ground,
 * props and surfaces behave as the description says. Each test opens its own `MapSceneWorld`,
 * loads a scene, places or drives the vehicle and steps the host, then reads the outcome from the
 * terrain, the log and the `SurfaceManager` and `VehicleLoader` singletons. Because those are
 * shared, the class belongs to the "Map scenes" collection, whose tests do not run side by side.
 */
using Backtrail.Platform;

namespace Backtrail.Game.Tests.Maps;

/// <summary>Every map scene builds from its description and is driven; the ground does what it shows.</summary>
[Collection("Map scenes")]
public class MapSceneTests
{
    /// <summary>
    /// Feeds both theories, so a map added here must have mud, water below its water line, spawn
    /// points and routes.
    /// </summary>
    public static TheoryData<string> Maps => new() { "Map1NG", "MapDesertNG", "RockParkNG", "StuntPark", "CustomMap" };

    [Theory]
    [MemberData(nameof(Maps))]
    public void EachMapBuildsWithItsContentAndTheVehicleDrivesOnIt(string scene)
    {
        using var w = new MapSceneWorld();
        var b = w.Load(scene);
        Assert.True(b.IsBuilt, "built; last status " + b.Status);
        // Checked before the details, because a build can reach its end and still have logged a
        // problem on the way.
        Assert.DoesNotContain(w.Logged, e => e.Level == LogLevel.Error);
        Assert.Equal("", b.Status);
        Assert.Equal(1f, b.Progress);
        Assert.False(b.sceneLoadingWindow!.ActiveSelf);
        Assert.False(w.Terrain.HoldPaintForDrawing, "the ground is drawn with the build's paint");

        var terrain = w.Terrain;
        var data = terrain.Data!;
        Assert.Equal(b.terrainSize, data.Size.X);
        Assert.True(data.TreeInstanceCount > 20, "trees " + data.TreeInstanceCount);
        Assert.True(LevelEditorTools.ExtraObjectsParent.ChildCount > 10, "scatter objects");
        Assert.True(b.waterPlane!.GameObject.ActiveSelf, "water");
        Assert.Contains(w.Logged, e => e.Message.EndsWith(" mud terrains were successfully created", StringComparison.Ordinal));
        Assert.NotEmpty(SurfaceManager.Instance!.MudTerrains);
        Assert.Single(SurfaceManager.Instance.WaterMeshes);
        // Every layer the map paints is used somewhere: the weights add up to one in every cell.
        int a = data.AlphamapResolution;
        var weights = data.GetAlphamaps(0, 0, a, a);
        var used = new float[data.AlphamapLayers];
        // Every third row and column is enough to find each layer and keeps the loop short.
        for (int j = 0; j < a; j += 3)
            for (int i = 0; i < a; i += 3)
            {
                float sum = 0f;
                // `used` keeps the highest weight seen for each layer, not a total, so a layer
                // counts as painted if it is strong in one sampled cell.
                for (int k = 0; k < used.Length; k++) { sum += weights[j, i, k]; used[k] = MathF.Max(used[k], weights[j, i, k]); }
                Assert.InRange(sum, 0.999f, 1.001f);
            }
        // The main and mud layers must cover some cell almost alone, whereas rock and lake bed
        // need only outweigh the rest somewhere.
        Assert.True(used[b.mainTextureID] > 0.9f && used[EditorResourcesContent.Rock] > 0.5f && used[EditorResourcesContent.Lakebed] > 0.5f
            && used[EditorResourcesContent.Mud] > 0.9f, "main, rock, lake bed and mud layers painted: " + string.Join(" ", used));
        var spawnPoints = VehicleLoader.Instance!.SpawnPoints;
        Assert.NotEmpty(spawnPoints);
        Assert.All(spawnPoints, p => Assert.False(p.GameObject.ActiveSelf));
        // More children than spawn points means that at least one prop is something else.
        Assert.True(LevelEditorTools.PropsParent.ChildCount > spawnPoints.Count, "props beside the spawn points");
        Assert.NotEmpty(LevelEditorTools.RoutesParent.GetComponentsInChildren<PlayerRoute>());

        // The vehicle stands on the first spawn point and drives off it.
        w.Host.Step(30);
        var car = VehicleLoader.Instance.playerCarController!;
        var start = car.Transform.Position;
        // Heights are set to zero on both sides, so only the distance across the ground counts;
        // the height is checked on the next line.
        Assert.True(Vec3.Distance(new Vector3(start.X, 0f, start.Z), new Vector3(spawnPoints[0].Position.X, 0f, spawnPoints[0].Position.Z)) < 3f, "at the spawn point");
        Assert.InRange(start.Y - terrain.SampleHeight(start), 0f, 2.5f);
        w.Drive(4f);
        var end = car.Transform.Position;
        float travelled = Vec3.Distance(new Vector3(start.X, 0f, start.Z), new Vector3(end.X, 0f, end.Z));
        Assert.True(travelled > 12f, "travelled " + travelled);
        // An up axis with a Y of 0.5 is tilted by 60 degrees, so this allows for slopes but not
        // for a vehicle on its side.
        Assert.True(car.Transform.Up.Y > 0.5f, "upright");
    }

    [Fact]
    public void OnAMapRPutsAnOverturnedVehicleBackOnItsWheels()
    {
        using var w = new MapSceneWorld();
        Assert.True(w.Load("StuntPark").IsBuilt);
        // The vehicle can appear some frames after the map is built, and the lines below use it
        // without a null check.
        Assert.True(w.Host.StepUntil(() => VehicleLoader.Instance!.playerCarController.IsAlive(), 100));
        var car = w.PutVehicle(300f, 300f);
        var body = VehicleLoader.Instance!.playerRigidbody!;
        // Body and transform are turned together, so that neither overwrites the other with the
        // old pose. The roll of 180 degrees points the up axis straight down.
        body.Rotation = car.Transform.Rotation = Quat.Euler(0f, 30f, 180f);
        w.Host.Step(20);
        Assert.True(car.Transform.Up.Y < 0f, "overturned");
        // Held for exactly one step, as a short tap would be, then left 60 steps to settle.
        w.Keys.Press(KeyCode.R);
        w.Host.Step();
        w.Keys.Release(KeyCode.R);
        w.Host.Step(60);
        Assert.True(car.Transform.Up.Y > 0.9f, "upright: " + car.Transform.Up.Y);
        Assert.InRange(car.Transform.Position.Y - w.Terrain.SampleHeight(car.Transform.Position), 0f, 2.5f);
    }

    [Fact]
    public void AVehicleDrivenOverTheMapsEdgeIsBroughtBackToAStartPoint()
    {
        using var w = new MapSceneWorld();
        Assert.True(w.Load("StuntPark").IsBuilt);
        Assert.True(w.Host.StepUntil(() => VehicleLoader.Instance!.playerCarController.IsAlive(), 100));
        w.Host.Step(30);
        var car = VehicleLoader.Instance!.playerCarController!;
        // Taken before the vehicle is moved, as the places it may be returned to.
        var spawns = VehicleLoader.Instance.SpawnPoints.Select(p => p.Position).ToList();
        var size = w.Terrain.Data!.Size;
        var o = w.Terrain.GetPosition();
        // Near the edge, or in the air over the ground, is not lost; past the edge or under the ground is.
        Assert.False(PlayerVehicleExtras.IsLost(new Vector3(o.X + size.X + 5f, o.Y + 50f, o.Z + 10f), new[] { w.Terrain }));
        // Height alone is no loss: a vehicle 400 units up but inside the edges may still come down
        // on the map.
        Assert.False(PlayerVehicleExtras.IsLost(new Vector3(o.X + 100f, o.Y + 400f, o.Z + 100f), new[] { w.Terrain }));
        // With no terrain there is no edge to be past, so nothing counts as lost.
        Assert.False(PlayerVehicleExtras.IsLost(new Vector3(o.X + 5f, o.Y + 50f, o.Z + 5f), Array.Empty<Terrain>()));
        // Five units past the edge was still accepted above and thirty is not, so the margin lies
        // between the two.
        Assert.True(PlayerVehicleExtras.IsLost(new Vector3(o.X + size.X + 30f, o.Y + 50f, o.Z + 10f), new[] { w.Terrain }));
        Assert.True(PlayerVehicleExtras.IsLost(new Vector3(o.X + 10f, o.Y + 100f, o.Z - 30f), new[] { w.Terrain }));
        Assert.True(PlayerVehicleExtras.IsLost(new Vector3(o.X + 100f, o.Y - 25f, o.Z + 100f), new[] { w.Terrain }));

        var body = VehicleLoader.Instance.playerRigidbody!;
        // Forty units out is past that margin, and the speed set below carries the vehicle further
        // away, so it cannot get back by itself.
        body.Position = car.Transform.Position = new Vector3(o.X + size.X + 40f, o.Y + 30f, o.Z + size.Z * 0.5f);
        body.Velocity = new Vector3(10f, 0f, 0f);
        w.Host.Step(60);
        var at = car.Transform.Position;
        // Any start point will do; which one is chosen is left open.
        Assert.True(spawns.Any(p => Vec3.Distance(new Vector3(at.X, 0f, at.Z), new Vector3(p.X, 0f, p.Z)) < 3f), "back at a start point: " + at);
        Assert.InRange(at.Y - w.Terrain.SampleHeight(at), 0f, 2.5f);
        Assert.Contains(w.Logged, e => e.Message.StartsWith("The vehicle left the map at ", StringComparison.Ordinal));
    }

    [Fact]
    public void TheScriptedThrottleWaitsForTheMapsBuildAndDrivesTheVehicleOnceItStands()
    {
        // Set before the scene loads, because the script has to wait out the build. The value is
        // static, so the `finally` puts it back to 0, or later tests would find their vehicles
        // driving.
        DriveScene.ScriptedThrottleSeconds = 3f;
        try
        {
            using var w = new MapSceneWorld();
            var b = w.Load("StuntPark");
            Assert.True(b.IsBuilt);
            Assert.True(w.Host.StepUntil(() => VehicleLoader.Instance!.playerCarController.IsAlive(), 100));
            var car = VehicleLoader.Instance!.playerCarController!;
            var start = car.Transform.Position;
            // At 50 steps a second this is four seconds, longer than the three of throttle, so the
            // pedal must be released by the check below.
            w.Host.Step(200);
            var end = car.Transform.Position;
            Assert.True(Vec3.Distance(new Vector3(start.X, 0f, start.Z), new Vector3(end.X, 0f, end.Z)) > 10f, "driven off the spawn point");
            w.Host.Step(10);
            Assert.Equal(0f, car.yInput); // the three seconds are over
        }
        finally
        {
            DriveScene.ScriptedThrottleSeconds = 0f;
        }
    }

    [Theory]
    [MemberData(nameof(Maps))]
    public void MudTakesRutsAndWaterSplashes(string scene)
    {
        using var w = new MapSceneWorld();
        var b = w.Load(scene);
        var surfaces = SurfaceManager.Instance!;

        // Into the first mud stamp from a little before it.
        var mud = b.mudStamps[0];
        // The mud ground is split into patches; this picks the one whose rectangle holds the
        // stamp's X and Z, and `First` throws if there is none.
        var patch = surfaces.MudTerrains.First(m => m.terRect.Contains(new Vector2(mud.stampPosition.X, mud.stampPosition.Z)));
        var before = patch.terrainData!.GetHeights(0, 0, patch.hRes, patch.hRes);
        w.Host.Step(30);
        // Starts three units outside the stamp's size along Z: for a stamp of size 12 that is 15
        // short of its middle.
        w.PutVehicle(mud.stampPosition.X, mud.stampPosition.Z - mud.stampSize - 3f);
        w.Drive(6f);
        var after = patch.terrainData.GetHeights(0, 0, patch.hRes, patch.hRes);
        // The long message lists the surface, patch and effect state, since a missing rut can come
        // from any of them.
        Assert.True(Changed(before, after) > 5, "ruts pressed into the mud; under the car " + surfaces.SurfaceMaterialUnderCar?.name + " at "
            + VehicleLoader.Instance!.playerVehicle!.Transform.Position + " current mud " + surfaces.CurrentMudTerrain?.GameObject.Name + " patch " + patch.GameObject.Name
            + " fx " + surfaces.m_fxData?.Length + " quality " + surfaces.CurrentQuality + " digging " + w.Logged.Count(e => e.Message == "digging"));

        // Into the water: the lowest ground under the water plane.
        var water = b.waterPlane!.Position.Y;
        var deep = Lowest(w.Terrain);
        // A precondition for what follows: without ground below the water plane the vehicle could
        // not be put into water.
        Assert.True(w.Terrain.SampleHeight(deep) < water, "a lake below the water line");
        w.PutVehicle(deep.X, deep.Z);
        w.Host.Step(20);
        Assert.True(surfaces.IsCarInWater());
        w.Drive(2f);
        // Counted straight after the drive, while the particles are still in the air.
        Assert.True(surfaces.WaterSplashParticles!.ParticleCount > 0, "water splashes");
        // The wheels keep at most their level's share of particles of each kind in the air; fewer at the lower levels.
        Assert.All((ParticleSystem?[])[surfaces.MudParticles, surfaces.WaterSplashParticles, surfaces.SandDustParticles],
            ps => Assert.Equal(SurfaceManager.WheelParticleCap(Quality.Level), ps!.MaxParticles));
        // The cap must rise strictly from level 2 to 3 to 4; equal caps would pass the check above
        // but make the levels pointless.
        Assert.True(SurfaceManager.WheelParticleCap(2) < SurfaceManager.WheelParticleCap(3) && SurfaceManager.WheelParticleCap(3) < SurfaceManager.WheelParticleCap(4));
    }

    [Fact]
    public void TheSnowfieldOfThePineHillsTakesSnowRibbons()
    {
        using var w = new MapSceneWorld();
        w.Load("Map1NG");
        w.Host.Step(30);
        // A spot on the snowfield, given in map coordinates. If the map's snow is moved, this has
        // to follow, and the surface name checked below will show it.
        var car = w.PutVehicle(190f, 248f);
        w.Host.Step(10);
        w.Drive(3f);
        var surfaces = SurfaceManager.Instance!;
        Assert.Equal("Snow", surfaces.SurfaceMaterialUnderCar?.name);
        // One renderer with more than two marks is enough, since not every wheel has to leave a
        // track.
        Assert.Contains(surfaces.SnowTracksRenderers!, r => r.currentMark > 2);
        Assert.True(car.Transform.Position.Y > 0f);
    }

    /// <summary>
    /// Counts the cells that differ at all, without a tolerance. Both arrays must have the same
    /// size, as two readings of one patch do.
    /// </summary>
    static int Changed(float[,] a, float[,] b)
    {
        int n = 0;
        for (int j = 0; j < a.GetLength(0); j++)
            for (int i = 0; i < a.GetLength(1); i++)
                if (a[j, i] != b[j, i]) n++;
        return n;
    }

    /// <summary>
    /// Samples a grid four units apart, keeping 20 units clear of the edges so the vehicle is not
    /// put down at the rim. With a size of 500 each axis runs from 20 to 476. Of equal heights the
    /// first one found is kept.
    /// </summary>
    static Vector3 Lowest(Terrain t)
    {
        var size = t.Data!.Size;
        var best = Vector3.Zero;
        float low = float.MaxValue;
        for (float z = 20f; z < size.Z - 20f; z += 4f)
            for (float x = 20f; x < size.X - 20f; x += 4f)
            {
                float h = t.SampleHeight(new Vector3(x, 0f, z));
                if (h < low) { low = h; best = new Vector3(x, h, z); }
            }
        return best;
    }
}
