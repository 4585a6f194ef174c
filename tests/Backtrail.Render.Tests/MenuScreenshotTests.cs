/*
 * Captures the garage menu's screens by loading each state directly, and the community map browser
 * with a page of maps fed to it by hand. The garage window supplies the host and the menu for both
 * tests. A few frames are stepped after each change before the capture, and the file sizes are
 * checked as a guard against empty pictures.
 */
using Backtrail.Game;
using Backtrail.Platform;

namespace Backtrail.Render.Tests;

/// <summary>The garage menu's screens drawn in the game's window at 1280 × 720, saved to look at.</summary>
public class MenuScreenshotTests
{
    [DisplayFact]
    public void TheMenuScreensOfTheRoadIntoAGame()
    {
        using var window = new GarageWindow("menu");
        var host = window.Host;
        var menu = window.Menu;
        Assert.Equal(3, menu.LoadedVehiclesInGarage.Count);
        var shots = new List<string>();
        foreach (var state in new[] { MenuState.Play, MenuState.Map, MenuState.PrivateMultiplayer, MenuState.Dyno })
        {
            menu.LoadMenu(state, false, true);
            host.Step(3);
            // File names come from the state in lower case, so PrivateMultiplayer is saved as
            // menu-privatemultiplayer.png.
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

    [DisplayFact]
    public void TheCommunityMapBrowserWithAPageOfFeaturedMaps()
    {
        using var window = new GarageWindow("maps");
        var host = window.Host;
        var menu = window.Menu;
        // Stored before the browser screen is loaded, so the second map on the page below is
        // already a favourite when its card is made.
        LevelEditorTools.AddMapToFavs("bogrunBBBB");
        menu.LoadMenu(MenuState.CommunityMaps, false, true);
        host.Step(3);
        var browser = menu.communityMapsScreen!.GetComponent<CommunityMapsMenu>()!;
        // No web host here: the page is the reply the service would give.
        browser.loadingMaps = false;
        // One map to a line, its fields divided by upright bars, with a line holding only a number
        // after the last map. The cards are filled from this reply, so it has to come before the
        // pictures and the selection.
        browser.OnLevelsMetasDownloaded(string.Join('\n',
            "alpineAAAA|Alpine Pass|Snow and switchbacks|5|True|zed",
            "bogrunBBBB|Bog Run|Deep ruts and a river|-3|True|Amy",
            "canyonCCCC|Red Canyon|Rock crawling|0|True|Bob",
            "deltaDDDDD|Delta Flats|Mud for miles|12|True|bob2",
            "6"));
        Color[] tints = [new(0.3f, 0.6f, 0.9f, 1), new(0.4f, 0.3f, 0.2f, 1), new(0.8f, 0.4f, 0.2f, 1)];
        // Only the first three of the four cards are given a picture.
        for (int i = 0; i < 3; i++)
        {
            var picture = new Texture2D(64, 36);
            var pixels = new Color[64 * 36];
            // The remainder by 64 is the pixel's column, so the left half takes the card's tint
            // and the right half green. Pixel 70, for example, is column 6 of the second row and
            // gets the tint.
            for (int p = 0; p < pixels.Length; p++) pixels[p] = p % 64 < 32 ? tints[i] : new Color(0.2f, 0.5f, 0.2f, 1);
            picture.SetPixels(pixels);
            picture.Apply();
            browser.mapElements[i].SetMapPic(picture);
        }
        browser.SelectMap("canyonCCCC");
        host.Step(3);
        string file = Path.Combine(UiScreenshotTests.OutputDir(), "menu-community-maps.png");
        Assert.True(host.Step(capture: file));
        Assert.True(new FileInfo(file).Length > 10_000);
    }
}
