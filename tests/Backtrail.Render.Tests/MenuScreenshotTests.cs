using Backtrail.Game;
using Backtrail.Platform;

namespace Backtrail.Render.Tests;

/// <summary>The garage menu's screens drawn in the game's window at 1280 × 720, saved to look at.</summary>
public class MenuScreenshotTests
{
    [DisplayFact]
    public void TheMenuScreensOfTheRoadIntoAGame()
    {
        using var host = WindowedHost.TryOpen(new HostOptions { Width = 1280, Height = 720, Audio = false, FixedFrameTime = 1f / 60f, Title = "menu" }, out var error);
        Assert.True(host != null, error);
        Input.Source = new ScriptedInput();
        using var store = PrefStore.InMemory();
        Prefs.Store = store;
        FirstRunSave.Write();
        DataStore.SetBool(FirstRunSave.OpenedKey, true);
        VehicleTemplates.Register();
        DriveScene.Register();
        MenuScene.Register();
        SceneManager.LoadScene(MenuScene.Name);
        host.Step(40);
        var menu = MenuManager.Instance!;
        Assert.Equal(3, menu.LoadedVehiclesInGarage.Count);
        var shots = new List<string>();
        foreach (var state in new[] { MenuState.Play, MenuState.Map, MenuState.PrivateMultiplayer, MenuState.Dyno })
        {
            menu.LoadMenu(state, false, true);
            host.Step(3);
            string file = Path.Combine(UiScreenshotTests.OutputDir(), "menu-" + state.ToString().ToLowerInvariant() + ".png");
            Assert.True(host.Step(capture: file));
            shots.Add(file);
        }
        menu.LoadMenu(MenuState.MainMenu, false, true);
        menu.OpenSettingsTab();
        host.Step(3);
        string settings = Path.Combine(UiScreenshotTests.OutputDir(), "menu-settings.png");
        Assert.True(host.Step(capture: settings));
        Assert.All(shots.Append(settings), f => Assert.True(new FileInfo(f).Length > 10_000));
    }
}
