using System.Runtime.CompilerServices;
using Backtrail.Platform;

namespace Backtrail.Game;

/// <summary>
/// The road between the menu and the maps: which scene a map button opens, leaving a map for the menu (the
/// heads-up display's leave button calls <see cref="LeaveMap"/>), and the way back after a spawn that failed.
/// </summary>
public static class GameRoad
{
    public const string MenuScene = "Menu";

    /// <summary>A map of the map screen: its title and the scene that plays it.</summary>
    public sealed record MapEntry(string Title, string SceneName);

    /// <summary>
    /// The built-in maps, in the map screen's order. A map whose scene is not registered is not listed, so the
    /// screen offers only what can be played; the hill country of the drive scene is always there.
    /// </summary>
    public static readonly List<MapEntry> BuiltInMaps =
    [
        new("Hill country", DriveScene.Name),
        new("Pine hills", "Map1NG"),
        new("Desert", "MapDesertNG"),
        new("Rock park", "RockParkNG"),
        new("Stunt park", "StuntPark"),
    ];

    /// <summary>The maps the map screen shows now.</summary>
    public static IReadOnlyList<MapEntry> AvailableMaps() => BuiltInMaps.Where(m => SceneManager.IsRegistered(m.SceneName)).ToList();

    /// <summary>
    /// The scene that plays a map: the map's own when it is registered, else the drive scene (the only playable
    /// map until the built-in maps are registered under their names).
    /// </summary>
    public static string MapSceneFor(string mapName) =>
        !string.IsNullOrEmpty(mapName) && SceneManager.IsRegistered(mapName) ? mapName : DriveScene.Name;

    sealed class Pending
    {
        public string? Message;
    }

    static readonly ConditionalWeakTable<Engine, Pending> Messages = new();

    /// <summary>A message the next menu start-up shows once (a spawn that failed, ...).</summary>
    public static string? PendingMenuMessage
    {
        get => Messages.GetValue(Engine.Current, _ => new Pending()).Message;
        set => Messages.GetValue(Engine.Current, _ => new Pending()).Message = value;
    }

    /// <summary>
    /// Leaving a map for the menu (the pause window's leave button): the player's vehicle record is saved with
    /// its health and dirt, the first exit finishes the tutorial ("Tutorial" becomes 1), the exit is reported to
    /// analytics under the scene's name, an interstitial is offered, and the loading screen takes the player to
    /// the menu. Returns the loading screen shown.
    /// </summary>
    public static LoadMainScene LeaveMap()
    {
        var loader = VehicleLoader.Instance;
        loader?.playerDataManager?.SaveVehicleData();
        if (Prefs.GetInt(FirstRunSave.TutorialKey, 0) == 0) Prefs.SetInt(FirstRunSave.TutorialKey, 1);
        string scene = SceneManager.ActiveScene.Name;
        try
        {
            Services.Analytics.DesignEvent(scene);
        }
        catch (Exception e) when (e is InvalidOperationException or IOException)
        {
            Log.Warning("The map exit was not reported: " + e.Message);
        }
        if (scene != LoadMainScene.RampScene) Advertisements.Instance?.ShowInterstitial();
        return LoadThroughScreen(MenuScene);
    }

    /// <summary>Back to the menu without saving anything, with a message the menu shows when it opens.</summary>
    public static LoadMainScene ReturnToMenu(string message)
    {
        PendingMenuMessage = message;
        return LoadThroughScreen(MenuScene);
    }

    /// <summary>Shows the scene's loading screen (one is built when the scene has none) with the target.</summary>
    public static LoadMainScene LoadThroughScreen(string target)
    {
        var screen = Object.FindObjectsOfType<LoadMainScene>(true).FirstOrDefault() ?? LoadMainScene.Build("", active: false);
        screen.Show(target);
        return screen;
    }
}
