/*
 * Checks where elements land, by comparing screen corners with positions worked out by hand. The
 * tests build elements through UiFixture, let a frame or a forced rebuild run the layout, and read
 * the result through ScreenBox and Near. Sizes and anchored positions are in canvas units while
 * corners are in screen pixels, and the canvas scale factor links the two. At 1920×1080 the factor
 * is 1, so there the numbers coincide.
 */
using Backtrail.Platform.UiInternal;

namespace Backtrail.Platform.Tests.UI;

public class UiLayoutTests
{
    /// <summary>
    /// Takes corner 0 as lower-left and corner 2 as upper-right, which holds for unrotated
    /// elements; y grows upward.
    /// </summary>
    static (Vector2 Min, Vector2 Max) ScreenBox(RectTransform rt)
    {
        var c = new Vector3[4];
        rt.GetWorldCorners(c);
        return (new Vector2(c[0].X, c[0].Y), new Vector2(c[2].X, c[2].Y));
    }

    /// <summary>
    /// Compares by distance, so the tolerance is a radius in pixels covering both axes together.
    /// </summary>
    static void Near(Vector2 expected, Vector2 actual, float tol = 0.01f)
    {
        Assert.True(Vector2.Distance(expected, actual) <= tol, $"expected {expected}, got {actual}");
    }

    [Theory]
    [InlineData(1920, 1080, 1f)]
    [InlineData(1280, 720, 2f / 3f)]
    [InlineData(2400, 1080, 1.118034f)] // wide window: sqrt(1.25 · 1)
    public void CanvasScalesFromTheReferenceResolution(float w, float h, float scale)
    {
        using var ui = new UiFixture(w, h);
        // The factor is the geometric mean of the width and height ratios to 1920×1080: 2400 wide
        // gives 1.25 and 1080 high gives 1, hence about 1.118.
        Assert.Equal(scale, ui.Canvas.ScaleFactor, 4);
        var (min, max) = ScreenBox(ui.Root);
        Near(Vector2.Zero, min, 0.05f);
        Near(new Vector2(w, h), max, 0.05f);
        // The minimum is in canvas units: 12 px divided by the 2/3 scale at 1280×720 is 18, and it
        // stays 18 at the other window sizes.
        Assert.Equal(18f, ui.Canvas.MinimumFontSize, 3); // 12 px at 1280×720
    }

    [Fact]
    public void AnchorsHoldCornersAndEdgesAtTwoWindowSizes()
    {
        using var ui = new UiFixture(1920, 1080);
        // A 200×100 badge pinned 20 units inside the top-right corner.
        var badge = UiFixture.Rect("badge", ui.Root, new Vector2(200, 100), new Vector2(-20, -20), Vector2.One, Vector2.One, Vector2.One);
        // A bar stretched along the bottom with 50-unit margins, 80 high.
        var bar = UiFixture.Rect("bar", ui.Root, new Vector2(-100, 80), new Vector2(0, 40), new Vector2(0, 0), new Vector2(1, 0), new Vector2(0.5f, 0.5f));
        // Anchor and pivot are both at the lower-left, so the child's lower corner must coincide
        // with the badge's.
        var child = UiFixture.Rect("child", badge, new Vector2(50, 50), Vector2.Zero, Vector2.Zero, Vector2.Zero, Vector2.Zero);
        ui.Step();

        var (bMin, bMax) = ScreenBox(badge);
        Near(new Vector2(1700, 960), bMin);
        Near(new Vector2(1900, 1060), bMax);
        var (barMin, barMax) = ScreenBox(bar);
        Near(new Vector2(50, 0), barMin);
        Near(new Vector2(1870, 80), barMax);
        Near(new Vector2(1700, 960), ScreenBox(child).Min);

        // Both ratios drop to 2/3, so the canvas still measures 1920×1080 units and the pixel
        // margins shrink by the same factor.
        ui.Input.ScreenSize = new Vector2(1280, 720);
        ui.Step();
        float s = 2f / 3f;
        (bMin, bMax) = ScreenBox(badge);
        // The badge's far corner is 20 + 200 units from the right and 20 + 100 from the top, hence
        // 220 and 120.
        Near(new Vector2(1280 - 220 * s, 720 - 120 * s), bMin);
        Near(new Vector2(1280 - 20 * s, 720 - 20 * s), bMax);
        (barMin, barMax) = ScreenBox(bar);
        Near(new Vector2(50 * s, 0), barMin);
        Near(new Vector2(1280 - 50 * s, 80 * s), barMax);
        // Sizes stay in canvas units, so the smaller window must not change them; the bar keeps
        // 1920 - 100 = 1820.
        Assert.Equal(new Vector2(200, 100), badge.Size);
        Assert.Equal(new Vector2(1820, 80), bar.Size);
        // The transform sees the pivot in screen pixels.
        Near(new Vector2(1280 - 20 * s, 720 - 20 * s), new Vector2(badge.Position.X, badge.Position.Y));
    }

    [Fact]
    public void MovingTheTransformMovesTheAnchoredPositionAndRotationTurnsTheCorners()
    {
        using var ui = new UiFixture();
        var rt = ui.Rect("r", new Vector2(100, 50));
        rt.LocalPosition = new Vector3(30, -10, 0);
        // Parent pivot and anchors are both at the centre here, so the local position and the
        // anchored position are the same numbers.
        Assert.Equal(new Vector2(30, -10), rt.AnchoredPosition);
        rt.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2);
        var c = new Vector3[4];
        rt.GetWorldCorners(c);
        // Lower-left corner (-50, -25) turned a quarter counter-clockwise lands at (25, -50) from the pivot.
        Near(new Vector2(960 + 30 + 25, 540 - 10 - 50), new Vector2(c[0].X, c[0].Y));
        rt.LocalScale = new Vector3(2, 2, 1);
        rt.LocalRotation = Quaternion.Identity;
        // Doubled scale makes the half width 100 pixels, so 99 from the pivot is inside and 101 is
        // outside.
        Assert.True(rt.ContainsScreenPoint(new Vector2(960 + 30 + 99, 540 - 10)));
        Assert.False(rt.ContainsScreenPoint(new Vector2(960 + 30 + 101, 540 - 10)));
    }

    [Fact]
    public void VerticalGroupStacksChildrenAndTheFitterSizesTheContent()
    {
        using var ui = new UiFixture();
        // The height starts at 0 and the pivot is at the top edge, so the fitter grows the content
        // downward.
        var content = UiFixture.Rect("content", ui.Root, new Vector2(400, 0), Vector2.Zero, new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0.5f, 1));
        var group = content.GameObject.AddComponent<VerticalLayoutGroup>();
        group.Padding = new RectOffset(10, 10, 20, 20);
        group.Spacing = 5;
        content.GameObject.AddComponent<ContentSizeFitter>().VerticalFit = ContentSizeFitter.FitMode.PreferredSize;
        var rows = new List<RectTransform>();
        for (int i = 0; i < 3; i++) rows.Add(UiFixture.Rect("row" + i, content, new Vector2(50, 60 + 10 * i)));
        // Overrides the row's own height of 80, so the sum below counts 100 for it.
        rows[2].GameObject.AddComponent<LayoutElement>().PreferredHeight = 100;
        var hidden = UiFixture.Rect("hidden", content, new Vector2(50, 500));
        // An inactive child must add neither its 500 units nor a spacing gap to the total.
        hidden.GameObject.SetActive(false);

        // Lays out at once, without a frame, so the sizes can be read on the next line.
        LayoutRebuilder.ForceRebuildLayoutImmediate(content);
        Assert.Equal(20 + 60 + 5 + 70 + 5 + 100 + 20, content.Size.Y, 3);
        // The rows are widened from 50 to the content's 400 less the 10 padding on both sides.
        for (int i = 0; i < 3; i++) Assert.Equal(380, rows[i].Size.X, 3);
        var top = ScreenBox(content).Max.Y;
        Assert.Equal(top - 20, ScreenBox(rows[0]).Max.Y, 2);
        Assert.Equal(top - 20 - 60 - 5, ScreenBox(rows[1]).Max.Y, 2);
        Assert.Equal(top - 20 - 60 - 5 - 70 - 5 - 100, ScreenBox(rows[2]).Min.Y, 2);
        // The rows keep their own heights frame after frame (no creeping).
        ui.Step(3);
        // A group that fed its own results back in as preferred sizes would drift from 60 and 280
        // over these frames.
        Assert.Equal(60, rows[0].Size.Y, 3);
        Assert.Equal(280, content.Size.Y, 3);
    }

    [Fact]
    public void HorizontalGroupSharesSpareRoomByFlexibleWidth()
    {
        using var ui = new UiFixture();
        var row = ui.Rect("row", new Vector2(600, 100));
        var g = row.GameObject.AddComponent<HorizontalLayoutGroup>();
        g.Spacing = 10;
        var a = UiFixture.Rect("a", row, new Vector2(100, 10));
        var b = UiFixture.Rect("b", row, new Vector2(100, 10));
        b.GameObject.AddComponent<LayoutElement>().FlexibleWidth = 1;
        ui.Step();
        Assert.Equal(100, a.Size.X, 3);
        // Only b asks for flexible width, so a keeps its 100 and b gets what remains after the
        // gap: 490.
        Assert.Equal(600 - 10 - 100, b.Size.X, 3);
        Assert.Equal(100, b.Size.Y, 3); // force-expanded height
    }

    [Theory]
    [InlineData(GridLayoutGroup.GridConstraint.FixedColumnCount, 3, 3, 2)]
    [InlineData(GridLayoutGroup.GridConstraint.FixedRowCount, 3, 2, 3)]
    [InlineData(GridLayoutGroup.GridConstraint.Flexible, 0, 4, 2)]
    public void GridPlacesCellsRowByRow(GridLayoutGroup.GridConstraint constraint, int count, int cols, int rows)
    {
        using var ui = new UiFixture();
        // The top-left pivot keeps the origin corner fixed while the fitter replaces the height of
        // 400.
        var grid = UiFixture.Rect("grid", ui.Root, new Vector2(450, 400), Vector2.Zero, null, null, new Vector2(0, 1));
        var g = grid.GameObject.AddComponent<GridLayoutGroup>();
        g.CellSize = new Vector2(100, 50);
        g.Spacing = new Vector2(10, 10);
        g.Constraint = constraint;
        g.ConstraintCount = count;
        grid.GameObject.AddComponent<ContentSizeFitter>().VerticalFit = ContentSizeFitter.FitMode.PreferredSize;
        var cells = Enumerable.Range(0, 6).Select(i => UiFixture.Rect("c" + i, grid, new Vector2(1, 1))).ToList();
        // With no fixed count, the 450 width decides: four cells need 4 × 100 + 3 × 10 = 430, and
        // a fifth would need 540. A fixed count of 3 rows spreads six cells over 2 columns.
        LayoutRebuilder.ForceRebuildLayoutImmediate(grid);
        var origin = ScreenBox(grid);
        for (int i = 0; i < 6; i++)
        {
            var box = ScreenBox(cells[i]);
            int col = i % cols, row = i / cols;
            // Cells repeat every 100 + 10 across and 50 + 10 down. With 3 columns, cell 5 is
            // column 2, row 1, so its lower-left lies 220 right of and 110 below the grid's
            // top-left.
            Near(new Vector2(origin.Min.X + col * 110, origin.Max.Y - row * 60 - 50), box.Min);
            Near(new Vector2(100, 50), box.Max - box.Min);
        }
        Assert.Equal(rows * 50 + (rows - 1) * 10, grid.Size.Y, 3);
    }

    [Fact]
    public void TextNeverLaysOutBelowTheReadableSize()
    {
        using var ui = new UiFixture(1280, 720);
        var t = UiFixture.Label("t", ui.Root, new Vector2(400, 100), "Hello");
        t.FontSize = 10;
        // 10 is raised to the canvas minimum of 18, while 40 is above it and passes unchanged.
        Assert.Equal(18f, t.EffectiveFontSize, 3);
        t.FontSize = 40;
        Assert.Equal(40f, t.EffectiveFontSize, 3);
        var list = new UiDrawList();
        ui.Ui.BuildDrawList(list);
        var glyph = list.Commands.First(c => c.Kind == UiDrawKind.Glyph).Glyph;
        // The determinant is the transform's area scale, so its square root is the length scale;
        // 40 units must come out as about 26.67 pixels.
        Assert.Equal(40f * 2f / 3f, glyph.Size * MathF.Sqrt(MathF.Abs(glyph.ToScreen.GetDeterminant())), 2);
    }
}
