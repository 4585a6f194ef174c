/*
 * Builds the in-map menu on its own, with only a camera and a map id in place, and captures it
 * after the map has been made a favourite and voted up. The menu must start closed, so it is
 * opened before the two actions.
 */
using Backtrail.Game;
using Backtrail.Platform;

namespace Backtrail.Render.Tests;

public class MapMenuScreenshotTests
{
    [DisplayFact]
    public void TheInMapMenuWithAStarAndAVote()
    {
        string file = Path.Combine(UiScreenshotTests.OutputDir(), "map-menu.png");
        File.Delete(file);
        using var host = WindowedHost.TryOpen(new HostOptions { Width = 1280, Height = 720, Audio = false, FixedFrameTime = 1f / 60f, Title = "map menu" }, out var error);
        Assert.True(host != null, error);
        Prefs.Store = PrefStore.InMemory();
        GameState.mapToDownload = "bogrunBBBB";
        new GameObject("Main Camera", typeof(Camera)) { Tag = Camera.MainCameraTag };
        var menu = InGameMapMenu.Build();
        host.Step(2);
        Assert.False(menu.menu!.ActiveSelf);
        menu.OpenMenu();
        menu.AddMapToFavs();
        menu.VoteForMap(true);
        host.Step(2);
        Assert.True(host.Step(capture: file));
        // The star must be showing and the upvote button no longer pressable once the vote is
        // cast.
        Assert.True(menu.activeStar!.ActiveSelf && !menu.upvoteButton!.Interactable);
        Assert.True(new FileInfo(file).Length > 5_000);
    }
}
