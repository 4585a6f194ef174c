/*
 * Checks keyboard navigation by pressing one key per frame through UiFixture.Key and reading
 * UiNavigation.Selected afterwards. Selection and the Back event are static, so they belong to the
 * UI as a whole and not to a widget. The tests cover moving between buttons, staying inside a
 * covering window, widgets that use the keys themselves, and scrolling the selection into view.
 * Each key press starts from the selection the previous one left, so the order of the presses
 * matters.
 */
using Backtrail.Platform.UiInternal;

namespace Backtrail.Platform.Tests.UI;

public class UiNavigationTests
{
    // A menu of 2 columns × 3 rows of buttons.
    static Button[,] Menu(UiFixture ui, List<string> clicks)
    {
        // Indexed by column, then row, as the names are: b11 is the right-hand button of the
        // middle row. Columns stand at x -200 and 200, rows at y 150, 0 and -150.
        var grid = new Button[2, 3];
        for (int c = 0; c < 2; c++)
            for (int r = 0; r < 3; r++)
                grid[c, r] = UiFixture.Button($"b{c}{r}", ui.Root, new Vector2(300, 80), new Vector2(c * 400 - 200, 150 - r * 150), clicks);
        return grid;
    }

    [Fact]
    public void ArrowsMoveToTheNearestButtonAndEnterPressesIt()
    {
        using var ui = new UiFixture();
        var clicks = new List<string>();
        var m = Menu(ui, clicks);
        // Runs a frame with the buttons in place and no key, which must not select anything by
        // itself.
        ui.Step();
        Assert.Null(UiNavigation.Selected);
        ui.Key(UiKey.Down); // first press selects the top-left button
        Assert.Same(m[0, 0], UiNavigation.Selected);
        ui.Key(UiKey.Down);
        ui.Key(UiKey.Right);
        Assert.Same(m[1, 1], UiNavigation.Selected);
        Assert.Equal(SelectionState.Selected, m[1, 1].CurrentState);
        ui.Key(UiKey.Right); // nothing further right: stays
        Assert.Same(m[1, 1], UiNavigation.Selected);
        ui.Key(UiKey.Submit);
        Assert.Equal(new[] { "b11" }, clicks);

        // Disabled and hidden buttons are skipped.
        m[1, 2].Interactable = false;
        m[0, 2].GameObject.SetActive(false);
        // Below b11 are the disabled b12 and the hidden b02, so no target is left and the
        // selection stays.
        ui.Key(UiKey.Down);
        Assert.Same(m[1, 1], UiNavigation.Selected);
        // Left goes to b01 and Up from there to b00, so the selection was not lost by the failed
        // move.
        ui.Key(UiKey.Left);
        ui.Key(UiKey.Up);
        Assert.Same(m[0, 0], UiNavigation.Selected);
    }

    [Fact]
    public void AModalWindowKeepsTheSelectionInsideAndEscapeRaisesBack()
    {
        using var ui = new UiFixture();
        var clicks = new List<string>();
        var m = Menu(ui, clicks);
        int backs = 0;
        // Kept in a variable so that the same delegate can be removed again further down.
        Action onBack = () => backs++;
        UiNavigation.Back += onBack;
        ui.Step();
        ui.Key(UiKey.Down);
        Assert.Same(m[0, 0], UiNavigation.Selected);

        // A message box over the whole screen: its OK is all the keys can reach.
        var cover = UiFixture.Panel("cover", ui.Root, new Vector2(1920, 1080));
        var ok = UiFixture.Button("ok", cover.Transform, new Vector2(200, 80), new Vector2(0, -300), clicks);
        // The selected b00 is now covered, so the move must leave it for the one button on the
        // cover.
        ui.Key(UiKey.Down);
        Assert.Same(ok, UiNavigation.Selected);
        ui.Key(UiKey.Up);
        Assert.Same(ok, UiNavigation.Selected);
        ui.Key(UiKey.Submit);
        Assert.Equal("ok", clicks[^1]);

        ui.Key(UiKey.Cancel);
        Assert.Equal(1, backs);
        UiNavigation.Back -= onBack;
        // With the handler removed, the count must stay at 1.
        ui.Key(UiKey.Cancel);
        Assert.Equal(1, backs);
    }

    [Fact]
    public void SlidersTakeLeftAndRightAndDropdownsOpenWithEnter()
    {
        using var ui = new UiFixture();
        var srt = ui.Rect("slider", new Vector2(600, 40), new Vector2(0, 200));
        srt.GameObject.AddComponent<Image>();
        var slider = srt.GameObject.AddComponent<Slider>();
        slider.MaxValue = 10;
        slider.WholeNumbers = true;
        var drt = ui.Rect("dropdown", new Vector2(400, 70), new Vector2(0, 0));
        drt.GameObject.AddComponent<Image>();
        var dd = drt.GameObject.AddComponent<Dropdown>();
        dd.AddOptions(new[] { "Low", "Medium", "High" });
        ui.Step();
        // Nothing is selected yet, so the first press picks the upper widget, the slider at y 200.
        ui.Key(UiKey.Down);
        Assert.Same(slider, UiNavigation.Selected);
        ui.Key(UiKey.Right);
        ui.Key(UiKey.Right);
        ui.Key(UiKey.Left);
        // Whole numbers make a press worth 1, so from 0 two rights and a left give 1.
        Assert.Equal(1, slider.Value);
        ui.Key(UiKey.Down);
        Assert.Same(dd, UiNavigation.Selected);
        ui.Key(UiKey.Submit);
        Assert.True(dd.IsExpanded);
        // Opening the list moves the selection onto the entry for the current value, 0.
        Assert.Equal("Item 0", UiNavigation.Selected!.GameObject.Name);
        ui.Key(UiKey.Down);
        ui.Key(UiKey.Down);
        ui.Key(UiKey.Submit);
        Assert.False(dd.IsExpanded);
        // Two presses down from item 0 reach item 2, and submitting closes the list and hands the
        // selection back to the dropdown.
        Assert.Equal(2, dd.Value);
        Assert.Same(dd, UiNavigation.Selected);

        // Escape closes an open list instead of going back.
        int backs = 0;
        UiNavigation.Back += () => backs++;
        ui.Key(UiKey.Submit);
        ui.Key(UiKey.Cancel);
        Assert.False(dd.IsExpanded);
        Assert.Equal(0, backs);
    }

    [Fact]
    public void NavigatingDownALongListScrollsItIntoView()
    {
        using var ui = new UiFixture();
        var view = ui.Rect("view", new Vector2(400, 300));
        view.GameObject.AddComponent<Image>();
        var scroll = view.GameObject.AddComponent<ScrollRect>();
        // Anchored across the view's top edge with no extra width, so the content is 400 wide and
        // hangs down from the top.
        var content = UiFixture.Rect("content", view, Vector2.Zero, Vector2.Zero, new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1));
        content.GameObject.AddComponent<VerticalLayoutGroup>();
        content.GameObject.AddComponent<ContentSizeFitter>().VerticalFit = ContentSizeFitter.FitMode.PreferredSize;
        scroll.Content = content;
        var items = Enumerable.Range(0, 8).Select(i => UiFixture.Button("i" + i, content, new Vector2(400, 100), Vector2.Zero)).ToList();
        ui.Step();
        ui.Key(UiKey.Down);
        // The press before the loop selects i0, so five more reach i5.
        for (int i = 0; i < 5; i++) ui.Key(UiKey.Down);
        Assert.Same(items[5], UiNavigation.Selected);
        Assert.True(((RectTransform)view).ContainsScreenPoint(UiFixture.Centre((RectTransform)items[5].Transform)));
        // Item 5 ends 600 units below the content's top and the view shows 300, so the content
        // moves up by 300, just enough to show the item whole.
        Assert.Equal(300, content.AnchoredPosition.Y, 2);
    }
}
