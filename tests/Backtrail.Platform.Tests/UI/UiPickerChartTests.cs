/*
 * Checks the colour picker, the chart and image drawing. The picker is worked by simulated clicks
 * and drags, while the drawing tests fill a UiDrawList directly and examine its vertices, area and
 * covered points. No frame is stepped before those builds, so the list must reflect the properties
 * as they stand. Positions are screen pixels at 1920×1080, where one canvas unit is one pixel.
 */
using Backtrail.Platform.UiInternal;

namespace Backtrail.Platform.Tests.UI;

public class UiPickerChartTests
{
    [Fact]
    public void ColorPickerReportsThePlayersChangesOnlyOnce()
    {
        using var ui = new UiFixture();
        var rt = ui.Rect("picker", new Vector2(440, 400));
        var picker = rt.GameObject.AddComponent<ColorPicker>();
        var seen = new List<Color>();
        picker.OnColorChanged.AddListener(seen.Add);
        picker.Color = Color.white; // set by code: no event
        Assert.Empty(seen);
        Assert.Equal(Color.white, picker.Color);
        ui.Step();

        // The square spans x 740..1100 (the hue bar takes the right 12 % and a gap); top-right is full colour.
        ui.Click(new Vector2(1099, 739));
        // The click holds the same point for its whole length, so it must report one change and
        // not one per frame.
        Assert.Single(seen);
        Color.RGBToHSV(seen[0], out _, out float s, out float v);
        Assert.True(s > 0.95f && v > 0.95f);
        // Dragging on the hue bar turns the hue and keeps saturation and value.
        ui.Drag(new Vector2(1150, 341), new Vector2(1150, 340 + 400f / 3f), steps: 2);
        Color.RGBToHSV(picker.Color, out float h, out s, out v);
        Assert.Equal(1f / 3f, h, 2);
        Assert.True(s > 0.95f && v > 0.95f);
        // Setting grey keeps the hue where the bar is.
        picker.Color = new Color(0.5f, 0.5f, 0.5f, 1f);
        // Grey has no hue of its own, so the picker must remember the hue apart from the colour.
        Assert.Equal(1f / 3f, picker.Hue, 2);
    }

    [Fact]
    public void ChartRangesFollowTheDataAndDropBadPoints()
    {
        using var ui = new UiFixture();
        var chart = ui.Rect("dyno", new Vector2(600, 300)).GameObject.AddComponent<Chart>();
        // Series 0 is never set, so filling index 1 makes the count 2 with an empty series before
        // it.
        chart.SetSeries(1, new[] { new Vector2(1000, 100), new Vector2(6000, 300), new Vector2(float.NaN, 5) });
        Assert.Equal(2, chart.SeriesCount);
        Assert.Empty(chart.GetSeries(0));
        Assert.Equal(2, chart.GetSeries(1).Count);
        var (x0, x1, y0, y1) = chart.Ranges();
        Assert.Equal((1000f, 6000f, 0f), (x0, x1, y0));
        // The x range fits the data exactly, while y starts at 0 and gets 5 % headroom: 300 × 1.05
        // = 315.
        Assert.Equal(315f, y1, 3);
        var list = new UiDrawList();
        ui.Ui.BuildDrawList(list);
        // The line runs from the left edge to the right edge of the chart.
        Assert.True(list.Covers(new Vector2(660 + 1, 390 + 300 * 100 / 315f)));
        Assert.True(list.Covers(new Vector2(1260 - 1, 390 + 300 * 300 / 315f)));
        chart.ClearSeries();
        // With no data left, both axes fall back to 0 to 1.
        Assert.Equal((0f, 1f, 0f, 1f), chart.Ranges());
    }

    [Fact]
    public void RoundRadialFillFollowsTheCircle()
    {
        using var ui = new UiFixture();
        var img = UiFixture.Panel("gauge", ui.Root, new Vector2(200, 200));
        // A radius of half the side turns the square into a circle, whose half has an area of
        // about 15708; the tolerance of 150 allows for its straight edges.
        img.CornerRadius = 100;
        img.Type = ImageType.Filled;
        img.FillAmount = 0.5f;
        var list = new UiDrawList();
        ui.Ui.BuildDrawList(list);
        Assert.Equal(Math.PI * 100 * 100 / 2, list.TriangleArea(), 150.0); // a polygon close to the half circle
        // The point is 97 pixels from the centre on both axes, about 137 away, so outside the
        // radius of 100.
        Assert.False(list.Covers(new Vector2(860 + 3, 540 - 97))); // the square's corner is not part of a circle
    }
}

public class UiSpriteTests
{
    /// <summary>
    /// Pixels alternate, with (0, 0) white and (1, 0) black; Apply follows once they have all been
    /// written.
    /// </summary>
    static Texture2D Checker(int w, int h)
    {
        var t = new Texture2D(w, h);
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
                t.SetPixel(x, y, (x + y) % 2 == 0 ? Color.white : Color.black);
        t.Apply();
        return t;
    }

    [Fact]
    public void SlicedSpritesKeepTheirCornersAndPreserveAspectFits()
    {
        using var ui = new UiFixture();
        var img = UiFixture.Panel("frame", ui.Root, new Vector2(300, 120));
        img.Sprite = Sprite.Create(Checker(40, 40), new Rect(0, 0, 40, 40), new Vector2(0.5f, 0.5f), 100f, new Vector4(10, 10, 10, 10));
        img.Type = ImageType.Sliced;
        var list = new UiDrawList();
        ui.Ui.BuildDrawList(list);
        // Three columns by three rows of quads, with two triangles of three vertices for each
        // quad.
        Assert.Equal(9 * 6, list.Vertices.Count);
        // The lower-left corner quad is 10×10 on screen and samples the sprite's first quarter in uv.
        var ll = list.Vertices.Take(6).ToList();
        Assert.Equal(10f, ll.Max(v => v.Position.X) - ll.Min(v => v.Position.X), 3);
        // A border of 10 out of 40 texture pixels is a quarter of the sprite.
        Assert.Equal(0.25f, ll.Max(v => v.Uv.X), 3);
        // The nine pieces must add up to the whole frame's area.
        Assert.Equal(300 * 120, list.TriangleArea(), 1);

        img.Type = ImageType.Simple;
        img.Sprite = Sprite.Create(Checker(200, 100));
        img.PreserveAspect = true;
        ((RectTransform)img.Transform).SizeDelta = new Vector2(300, 300);
        // The same list is filled again; were the earlier vertices kept, the area below would be
        // too large.
        ui.Ui.BuildDrawList(list);
        // A 200×100 sprite fits a 300×300 box at 1.5 times its size, so half of the box stays
        // empty.
        Assert.Equal(300 * 150, list.TriangleArea(), 1);
        img.SetNativeSize();
        Assert.Equal(new Vector2(200, 100), ((RectTransform)img.Transform).SizeDelta);
    }

    [Fact]
    public void RawImageDrawsItsUvRegion()
    {
        using var ui = new UiFixture();
        var raw = UiFixture.Rect("raw", ui.Root, new Vector2(100, 100)).GameObject.AddComponent<RawImage>();
        raw.Texture = Checker(8, 8);
        raw.UvRect = new Rect(0.5f, 0, 0.5f, 1);
        var list = new UiDrawList();
        ui.Ui.BuildDrawList(list);
        Assert.NotNull(list.Commands[0].Texture);
        // The region starts halfway across the texture and is half as wide, so u runs from 0.5 to
        // 1.
        Assert.Equal(0.5f, list.Vertices.Min(v => v.Uv.X), 3);
        Assert.Equal(1f, list.Vertices.Max(v => v.Uv.X), 3);
    }
}
