/*
 * Opens the map screen by pressing the menu's own buttons, takes one capture and measures every
 * map card's picture in it. Each card is reduced to a mean colour and a spread of brightness. The
 * first check rejects a flat picture, the second rejects two cards that match in both measures.
 * All measuring is done on the single capture, so the cards must all be on screen when it is
 * taken.
 */
using Backtrail.Game;
using Backtrail.Platform;

namespace Backtrail.Render.Tests;

/// <summary>The map screen of the registered menu, reached by its buttons, drawn at 1280 × 720.</summary>
public class MapChooserScreenshotTests
{
    [DisplayFact]
    public void EveryMapCardShowsItsOwnPicture()
    {
        using var w = new RegisteredMenuWindow("map chooser");
        var menu = w.Menu;
        RegisteredMenuWindow.ButtonNamed(menu.DefaultTab!, "PLAY").Press();
        w.Host.Step(30);
        RegisteredMenuWindow.ButtonNamed(menu.PlayMenu!, "Single player").Press();
        w.Host.Step(40);
        Assert.True(menu.MapMenu!.ActiveInHierarchy);
        var shot = w.Capture("chooser-maps");

        var means = new List<(string Title, Color Mean, float Spread)>();
        foreach (var map in GameRoad.AvailableMaps())
        {
            // Cards are found by the map's title in the hierarchy, so a renamed node or a title
            // without a card fails here.
            var picture = (RectTransform)menu.MapMenu.Transform.Find("Maps/" + map.Title + "/Picture")!;
            var corners = new Vector3[4];
            picture.GetWorldCorners(corners);
            // World corners are divided by the capture's size to give fractions of the picture,
            // which is what the pixel sampling takes.
            float x0 = corners.Min(c => c.X) / shot.Width, x1 = corners.Max(c => c.X) / shot.Width;
            float y0 = corners.Min(c => c.Y) / shot.Height, y1 = corners.Max(c => c.Y) / shot.Height;
            // The inner part of the picture, clear of its rounded corners.
            float ix = (x1 - x0) * 0.15f, iy = (y1 - y0) * 0.15f;
            var mean = Pixels.Mean(shot, x0 + ix, y0 + iy, x1 - ix, y1 - iy);
            // Drawn as a picture, not one flat fill: blocks across it differ.
            var blocks = Enumerable.Range(0, 4).SelectMany(i => Enumerable.Range(0, 4).Select(j =>
                Pixels.Luma(Pixels.Mean(shot, x0 + ix + i * (x1 - x0 - 2 * ix) / 4, y0 + iy + j * (y1 - y0 - 2 * iy) / 4,
                    x0 + ix + (i + 1) * (x1 - x0 - 2 * ix) / 4, y0 + iy + (j + 1) * (y1 - y0 - 2 * iy) / 4)))).ToList();
            // Spread is the brightest of the 16 blocks minus the darkest. A picture from 0.2 to
            // 0.4 across is trimmed to 0.23 to 0.37, which makes each block 0.035 wide.
            means.Add((map.Title, mean, blocks.Max() - blocks.Min()));
        }
        Assert.All(means, m => Assert.True(m.Spread > 0.02f, m.Title + "'s picture is one flat colour (" + m.Spread + ")"));
        for (int a = 0; a < means.Count; a++)
            for (int b = a + 1; b < means.Count; b++)
            {
                var p = means[a].Mean;
                var q = means[b].Mean;
                float d = MathF.Abs(p.r - q.r) + MathF.Abs(p.g - q.g) + MathF.Abs(p.b - q.b);
                // Either measure is enough to tell two cards apart: with mean colours only 0.01
                // apart, spreads of 0.10 and 0.15 still pass.
                Assert.True(d > 0.02f || MathF.Abs(means[a].Spread - means[b].Spread) > 0.02f, means[a].Title + " and " + means[b].Title + " look the same");
            }
    }
}
