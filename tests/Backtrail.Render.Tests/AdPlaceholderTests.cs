/*
 * Shows the placeholder ad over a near-white scene and checks by brightness that it covers the
 * picture. With a 0.9 grey background, an uncovered corner would fail the 0.1 limit.
 */
using Backtrail.Platform;

namespace Backtrail.Render.Tests;

[Collection(RenderCollection.Name)]
public sealed class AdPlaceholderTests(RenderFixture fixture)
{
    [RenderFact]
    public void The_placeholder_ad_covers_the_screen_with_its_caption() => fixture.Run(host =>
    {
        // A bright scene underneath, so that the cover shows.
        var go = new GameObject("Camera") { Tag = Camera.MainCameraTag };
        var cam = go.AddComponent<Camera>();
        cam.ClearFlags = CameraClearFlags.SolidColor;
        cam.BackgroundColor = new Color(0.9f, 0.9f, 0.9f, 1f);

        var ads = new OfflineAdService { Placeholder = true };
        ads.Init("key");
        host.Step(1);
        ads.ShowRewarded();
        host.Step(2);
        var shot = host.StepAndCapture();
        Pixels.Save(shot, "ad-placeholder");

        // Dark everywhere but the caption and countdown in the middle.
        Assert.True(Pixels.Luma(Pixels.Mean(shot, 0f, 0f, 0.2f, 0.2f)) < 0.1f);
        Assert.True(Pixels.Luma(Pixels.Mean(shot, 0.8f, 0.8f, 1f, 1f)) < 0.1f);
        // Counts pixels in the middle band that differ from the near-black cover. A blank dark
        // screen would pass both corner checks, so this one proves that something is written on
        // it.
        Assert.True(Pixels.CountDifferent(shot, new Color(0.05f, 0.05f, 0.06f, 1f), 0.1f, 0.4f, 0.9f, 0.6f, 0.3f) > 50);
    });
}
