/*
 * Opens three trail-race menu screens in turn in one garage window, stepping a few frames on each
 * before a frame is saved as a picture named after the menu state.
 */
using Backtrail.Game;

namespace Backtrail.Render.Tests;

/// <summary>The menu's trail-race screens drawn in the game's window, saved to look at.</summary>
public class TrailMenuScreenshotTests
{
    [DisplayFact]
    public void TheTrailSelectorAndTheBetScreen()
    {
        using var window = new GarageWindow("trails");
        var host = window.Host;
        var menu = window.Menu;
        var shots = new List<string>();
        foreach (var state in new[] { MenuState.TrailRaceLobby, MenuState.TrailSelectorScreen, MenuState.TrailRaceBetScreen })
        {
            menu.LoadMenu(state, false, true);
            host.Step(3);
            string file = Path.Combine(UiScreenshotTests.OutputDir(), "menu-" + state.ToString().ToLowerInvariant() + ".png");
            Assert.True(host.Step(capture: file));
            shots.Add(file);
        }
        // Checks the saved files by size only; how the screens look is left to the eye.
        Assert.All(shots, f => Assert.True(new FileInfo(f).Length > 10_000));
    }
}
