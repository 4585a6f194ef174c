using Backtrail.Game;
using Backtrail.Platform;

namespace Backtrail.Bench;

/// <summary>
/// A map scene of the game set up for the frame benchmark: built by the game's own builder behind its loading
/// window, the player's vehicle spawned by the game (onto the camera's loop), four more trucks parked along the
/// loop, the map's own weather made to rain, and the game's camera controller switched off so that the fixed
/// script alone moves the camera.
/// </summary>
public static class MapFrameScene
{
    /// <summary>
    /// The map measured unless another is asked for. All the built-in maps share one 257 x 257 heightmap, so the
    /// ground costs each the same whatever its size; what sets them apart is what stands on it. The pine hills hold
    /// the most: about 400 trees of three kinds (the desert 128, the rock park 138, the stunt park 240), some 150
    /// pieces of scatter (rocks, bushes, logs) and 60 of props, three mud holes (terrains of their own) and a lake:
    /// some 38,000 triangles of objects against the others' 21,000 to 29,000. The desert's ground is wider (600 m)
    /// but barer.
    /// </summary>
    public const string LargestMap = BuiltInMaps.Map1;

    /// <summary>The map scenes the benchmark can measure.</summary>
    public static IEnumerable<string> Maps => BuiltInMaps.Names.Append(MapScenes.CustomMap);

    /// <summary>The loop's radius on a big map (as on the stand-in); smaller maps get a loop in proportion.</summary>
    const float LoopRadius = 120f;
    /// <summary>Where round the loop the five vehicles stand (radians), the first the player's: all passed while measuring.</summary>
    static readonly float[] VehicleAngles = [0.3f, 0.65f, 1f, 1.35f, 1.7f];
    /// <summary>The vehicles stand this far inside the loop, so the camera passes beside them rather than through them.</summary>
    const float VehicleInset = 2f;

    const int MaxBuildFrames = 20000, MaxSpawnFrames = 600, SettleFrames = 60;

    public static CameraLoop Load(WindowedHost host, string name)
    {
        VehicleTemplates.Register();
        MapScenes.Register();
        host.Engine.Scenes.LoadNow(name);
        host.Step(null, 1f / 60f);
        var builder = Platform.Object.FindObjectsOfType<LevelBuilder>(false).SingleOrDefault()
            ?? throw new InvalidOperationException(name + " has no map builder");
        for (int f = 0; f < MaxBuildFrames && !builder.IsBuilt && !builder.Failed; f++) host.Step(null, 1f / 60f);
        if (!builder.IsBuilt) throw new InvalidOperationException(name + " was not built: " + builder.Status);

        var terrain = SurfaceManager.Instance?.BaseTerrain ?? Terrain.ActiveTerrain ?? throw new InvalidOperationException(name + " has no terrain");
        var cam = Camera.Main ?? throw new InvalidOperationException(name + " has no main camera");
        var size = terrain.Data!.Size;
        var corner = terrain.Transform.Position;
        var water = builder.waterPlane;
        float waterLevel = water.IsAlive() && water!.GameObject.ActiveInHierarchy ? water.Position.Y : float.NegativeInfinity;
        var loop = new CameraLoop(cam, terrain, new Vector2(corner.X + size.X / 2f, corner.Z + size.Z / 2f), Math.Min(LoopRadius, 0.3f * Math.Min(size.X, size.Z)), waterLevel);

        // The vehicle is spawned on the frames after the build: every spawn point moved onto the loop first, so
        // the game's own spawn puts the player's vehicle there, on prepared ground.
        var loader = VehicleLoader.Instance ?? throw new InvalidOperationException(name + " has no vehicle loader");
        var (first, firstAngle) = Parking(loop, VehicleAngles[0]);
        foreach (var point in loader.SpawnPoints)
        {
            if (!point.IsAlive()) continue;
            point.Position = first;
            point.Rotation = CameraLoop.Heading(firstAngle);
        }
        for (int f = 0; f < MaxSpawnFrames && !loader.playerVehicle.IsAlive(); f++) host.Step(null, 1f / 60f);
        if (!loader.playerVehicle.IsAlive()) throw new InvalidOperationException(name + ": the player's vehicle did not spawn");

        for (int i = 1; i < VehicleAngles.Length; i++)
        {
            var (at, angle) = Parking(loop, VehicleAngles[i]);
            var truck = DrivableTestVehicle.Build(at + new Vector3(0f, 1.5f, 0f), CameraLoop.Heading(angle), new TestVehicleOptions(), "Truck " + i);
            TruckLook.Dress(truck);
        }

        if (WeatherController.Instance is { Enabled: true } weather)
        {
            // Rain from the first measured frame to the last: its next decision never due; and no lightning, whose
            // flash would light the frames it falls on and make their pictures useless to compare.
            weather.ChangeWeatherImmediately(true);
            weather.rainCheckTimer = weather.lightningTimer = -1e9f;
            // And as rain: snow begins 15 m under a map's snow line, and the pine hills' line (262 m) is the height of
            // the hillside the loop crosses, where it would all fall as snow.
            if (weather.snowLine.IsAlive()) weather.snowLine!.Position = new Vector3(0f, 1e6f, 0f);
        }
        if (CameraController.Instance is { } controller) controller.Enabled = false;

        // The trucks settle on their wheels; the weather finds its mix of rain and snow at the player's height.
        for (int f = 0; f < SettleFrames; f++) { loop.Place(0); host.Step(null, 1f / 60f); }
        float snow = WeatherController.Instance?.snowBlend ?? 0f;

        int trees = terrain.Data.TreeInstances.Length;
        int scatter = LevelEditorTools.ExtraObjectsParent.GameObject.GetComponentsInChildren<MeshRenderer>(true).Count(r => !r.Enabled);
        int props = LevelEditorTools.PropsParent.GameObject.GetComponentsInChildren<MeshRenderer>(true).Count(r => !r.Enabled);
        Console.WriteLine($"{name}: {size.X:0} x {size.Z:0} m, {terrain.Data.HeightmapResolution}² heights, {Terrain.ActiveTerrainList.Count} terrains, {trees} trees, "
            + $"{scatter} scatter and {props} prop pieces merged, water {(float.IsFinite(waterLevel) ? $"at {waterLevel:0.0} m" : "none")}, rain falling {(1f - snow) * 100f:0}% as rain, {snow * 100f:0}% as snow; "
            + $"a {loop.Radius:0} m loop round ({loop.Centre.X:0}, {loop.Centre.Y:0}), the player's vehicle ({loader.playerVehicle!.Name}, at {loader.playerVehicle.Transform.Position.Y:0.0} m) and four trucks on it");
        return loop;
    }

    /// <summary>
    /// A place to park near an angle of the loop, looked for a little either side (a loop over the middle of a
    /// real map crosses lakes and slopes): dry and not steep; else dry; else the point asked for, on the water.
    /// </summary>
    static (Vector3 At, float Angle) Parking(CameraLoop loop, float angle)
    {
        const int Tries = 60;
        const float Step = 0.01f;
        for (int pass = 0; pass < 2; pass++)
            for (int k = 0; k <= Tries; k++)
            {
                float a = angle + (k % 2 == 0 ? 1 : -1) * ((k + 1) / 2) * Step;
                var p = loop.At(a, VehicleInset);
                float ground = loop.Ground(p);
                bool flat = loop.Terrain == null || loop.Terrain.SampleNormal(p).Y > 0.96f;
                if (ground > loop.WaterLevel + 0.3f && (flat || pass == 1)) return (p with { Y = ground }, a);
            }
        var at = loop.At(angle, VehicleInset);
        return (at with { Y = loop.Surface(at) }, angle);
    }
}
