using Backtrail.Platform;

namespace Backtrail.Game;

/// <summary>
/// The scene the game starts in: the outside services come up (display set-up, social network and analytics,
/// the cloud login, the ads with the services platform, kept for the whole run) and the loading screen takes the player to the
/// garage, or to the ramp road on a first run, over the start scene's landscape.
/// </summary>
public static class StartupScene
{
    public const string Name = "Startup";

    public static void Register() => SceneManager.Register(Name, Build);

    public static void Build(Scene scene)
    {
        StartScene.Build(scene);
        var services = new GameObject("Start-up services");
        services.AddComponent<SetupGame>();
        services.AddComponent<InitSDKs>();
        services.AddComponent<CloudLogin>();
        // A trail race the game closed during, before anyone finished, gives its stake back now, once.
        TrailRaceManager.ReturnOutstandingStake();
        new GameObject("Advertisements").AddComponent<Advertisements>();
        new GameObject("Graphics").AddComponent<GraphicsManager>().dontChangeDistanceSettings = true;
        LoadMainScene.Build(GameRoad.MenuScene, active: true);
    }
}
