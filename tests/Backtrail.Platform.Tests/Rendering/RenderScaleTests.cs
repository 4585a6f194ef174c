/*
 * Checks how a quality level turns a window's size into the size the world is drawn at, and that
 * the share grows with each level until the top one draws at full size.
 */
using Backtrail.Platform.RenderingInternal;

namespace Backtrail.Platform.Tests.Rendering;

public class RenderScaleTests
{
    [Theory]
    [InlineData(0, 1280, 720, 538, 302)]
    [InlineData(2, 1280, 720, 666, 374)]
    [InlineData(3, 1280, 720, 717, 403)]
    [InlineData(4, 1280, 720, 922, 518)]
    [InlineData(5, 1920, 1080, 1920, 1080)]
    [InlineData(0, 1, 1, 1, 1)]          // a minimised window still gets a picture of one pixel
    [InlineData(-3, 100, 100, 42, 42)]   // levels out of range take the nearest one
    [InlineData(9, 100, 100, 100, 100)]
    public void The_world_is_drawn_at_the_levels_share_of_the_window(int level, int w, int h, int expectW, int expectH)
    {
        // Each side is rounded to the nearest pixel: level 0 fits a share of 0.42, so 1280 gives
        // 537.6, hence 538, and 720 gives 302.4, hence 302.
        Assert.Equal((expectW, expectH), Pipeline.ScaledSize(w, h, level));
    }

    [Fact]
    public void Each_level_draws_more_pixels_than_the_one_below()
    {
        for (int level = 1; level < Quality.Names.Count; level++)
            Assert.True(Pipeline.RenderScaleFor(level) > Pipeline.RenderScaleFor(level - 1), "level " + level);
        Assert.Equal(1f, Pipeline.RenderScaleFor(Quality.Names.Count - 1));
    }
}
