using Backtrail.Platform;

namespace Backtrail.Game;

/// <summary>
/// What every map scene carries around its ground: the vehicle spawner with its spawn points, the heads-up
/// display, the loading cover shown while the vehicle spawns, the graphics settings and the follow camera.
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

    /// <summary>The display, the spawn cover, the graphics settings, and the camera (the display's pause window is the way back to the menu).</summary>
    public static Camera AddCommon()
    {
        new GameObject("HUD").AddComponent<CarUIControl>();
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

/// <summary>Gives the spawned player vehicle the scene's way back onto its wheels (R, pad back).</summary>
public sealed class PlayerVehicleExtras : Component
{
    protected override void Update()
    {
        var vehicle = VehicleLoader.Instance?.playerVehicle;
        if (vehicle.IsAlive() && vehicle!.GetComponent<UprightOnRespawn>() == null) vehicle.AddComponent<UprightOnRespawn>();
    }
}
