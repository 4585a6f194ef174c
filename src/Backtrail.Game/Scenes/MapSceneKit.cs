using Backtrail.Platform;

namespace Backtrail.Game;

/// <summary>
/// What every map scene carries around its ground: the vehicle spawner with its spawn points, the heads-up
/// display, the loading cover shown while the vehicle spawns, the graphics settings, the winch and the follow
/// camera.
/// </summary>
public static class MapSceneKit
{
    /// <summary>
    /// The scene's sky and light: ambient colour, fog (none when <paramref name="fogEnd"/> is 0), the blended
    /// skybox and the sun, a warm directional light turned by <paramref name="sunEuler"/>. Returns the sun.
    /// </summary>
    public static Light SetUpSky(string skyName, Color ambient, Color fogColor, float fogStart, float fogEnd, Vector3 sunEuler, float sunIntensity)
    {
        RenderSettings.AmbientSkyColor = ambient;
        RenderSettings.Fog = fogEnd > 0f;
        RenderSettings.FogColor = fogColor;
        RenderSettings.FogStartDistance = fogStart;
        RenderSettings.FogEndDistance = fogEnd;
        RenderSettings.Skybox = new Material(Shader.Find("Skybox/Blended")!) { Name = skyName };
        var light = new GameObject("Sun").AddComponent<Light>();
        light.Type = LightType.Directional;
        light.Intensity = sunIntensity;
        light.Color = new Color(1f, 0.95f, 0.86f);
        light.Transform.Rotation = Quat.Euler(sunEuler.X, sunEuler.Y, sunEuler.Z);
        RenderSettings.Sun = light;
        return light;
    }

    /// <summary>The spawner with one spawn point per place given (the first is also its first child).</summary>
    public static VehicleLoader AddSpawner(params (Vector3 Position, Quaternion Rotation)[] points)
    {
        var loader = new GameObject("VehicleLoader").AddComponent<VehicleLoader>();
        for (int i = 0; i < points.Length; i++)
        {
            var p = new GameObject("SpawnPoint " + i).Transform;
            p.SetParent(loader.Transform, false);
            p.Position = points[i].Position;
            p.Rotation = points[i].Rotation;
            loader.SpawnPoints.Add(p);
        }
        return loader;
    }

    /// <summary>The player's winch (X and the display's winch button), one per playing scene.</summary>
    public static WinchManager AddWinch() => new GameObject("Winch").AddComponent<WinchManager>();

    /// <summary>The display, the spawn cover, the graphics settings, the winch and the camera (the display's pause window is the way back to the menu).</summary>
    public static Camera AddCommon()
    {
        new GameObject("HUD").AddComponent<CarUIControl>();
        AddWinch();
        LoadMainScene.Build("", active: false, "Getting your vehicle ready...");
        var camObj = new GameObject("Main Camera") { Tag = Camera.MainCameraTag };
        var cam = camObj.AddComponent<Camera>();
        cam.FieldOfView = 60f;
        cam.FarClipPlane = 600f;
        camObj.AddComponent<AudioListener>();
        camObj.AddComponent<CameraController>().cameraMode = CameraMode.Follow;
        new GameObject("Graphics").AddComponent<GraphicsManager>();
        new GameObject("Player vehicle extras").AddComponent<PlayerVehicleExtras>();
        ScriptedDriver.AddIfScripted();
        return cam;
    }
}

/// <summary>
/// Gives the spawned player vehicle the scene's way back onto its wheels (R, pad back), and brings it back to a
/// start point when it has left the ground for good: driven over the map's edge or fallen below the terrain,
/// where nothing would ever catch it.
/// </summary>
public sealed class PlayerVehicleExtras : Component
{
    /// <summary>Metres below the terrain's base, or beside its edge, past which the vehicle is lost.</summary>
    public const float LostMargin = 20f;

    protected override void Update()
    {
        var vehicle = VehicleLoader.Instance?.playerVehicle;
        if (!vehicle.IsAlive()) return;
        if (vehicle!.GetComponent<UprightOnRespawn>() == null) vehicle.AddComponent<UprightOnRespawn>();
        if (IsLost(vehicle.Transform.Position, Terrain.ActiveTerrainList) && vehicle.GetComponent<CarController>() is { } car)
        {
            Log.Info("The vehicle left the map at " + vehicle.Transform.Position + ": back to a start point");
            car.RespawnCar(LeftMapReason);
        }
    }

    public const string LeftMapReason = "your vehicle left the map and was put back at a start point.";

    /// <summary>
    /// Below every terrain's base or beside every terrain's edge by more than <see cref="LostMargin"/> (maps may
    /// join several terrains); never on a scene without terrain.
    /// </summary>
    public static bool IsLost(Vector3 position, IReadOnlyList<Terrain> terrains)
    {
        bool any = false;
        for (int k = 0; k < terrains.Count; k++)
        {
            var terrain = terrains[k];
            if (terrain.Data == null) continue;
            any = true;
            var o = terrain.GetPosition();
            var size = terrain.Data.Size;
            // Nothing lies beyond a terrain's edge or under it: a vehicle that far out can only fall.
            bool holds = position.Y >= o.Y - LostMargin
                && position.X >= o.X - LostMargin && position.Z >= o.Z - LostMargin
                && position.X <= o.X + size.X + LostMargin && position.Z <= o.Z + size.Z + LostMargin;
            if (holds) return false;
        }
        return any;
    }
}
