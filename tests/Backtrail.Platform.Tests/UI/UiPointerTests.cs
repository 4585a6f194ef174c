/*
 * Checks which widget a pointer reaches and what that widget is told. Tests place overlapping or
 * neighbouring widgets with UiFixture, play clicks, drags and touches, and compare a list of
 * recorded clicks or events with the expected order. The lists mostly grow through a whole test,
 * so an expected value covers the earlier steps as well. A press becomes a click when it is
 * released on the same widget without having turned into a drag.
 */
using Backtrail.Platform.UiInternal;

namespace Backtrail.Platform.Tests.UI;

public class UiPointerTests
{
    [Fact]
    public void ClickGoesToTheTopMostWidgetAndThroughHiddenOrUnusableOnes()
    {
        using var ui = new UiFixture();
        var clicks = new List<string>();
        // Both buttons fill the same rectangle; above is created later, so it is the later sibling
        // and lies on top.
        var below = UiFixture.Button("below", ui.Root, new Vector2(300, 100), Vector2.Zero, clicks);
        var above = UiFixture.Button("above", ui.Root, new Vector2(300, 100), Vector2.Zero, clicks);
        ui.Step();
        var centre = ui.Screen(Vector2.Zero);

        ui.Click(centre);
        Assert.Equal(new[] { "above" }, clicks);

        above.GameObject.SetActive(false);
        ui.Click(centre);
        above.GameObject.SetActive(true);
        above.Interactable = false;
        // A button that is not interactable does not swallow the click: it falls through to the
        // one below, just as with the hidden one.
        ui.Click(centre);
        Assert.Equal(new[] { "above", "below", "below" }, clicks);

        // A group that does not block lets the pointer through; a plain panel on top blocks it.
        above.Interactable = true;
        above.GameObject.AddComponent<CanvasGroup>().BlocksRaycasts = false;
        ui.Click(centre);
        var cover = UiFixture.Panel("cover", ui.Root, new Vector2(1000, 1000));
        ui.Click(centre);
        // The fourth entry comes from the click through the non-blocking group. The click on the
        // cover adds nothing, since a panel stops the pointer even without a handler.
        Assert.Equal(new[] { "above", "below", "below", "below" }, clicks);
        Assert.True(UiPointer.IsOverUi(0));

        // A later sibling order puts the lower button on top again.
        cover.GameObject.SetActive(false);
        // Blocking is turned back on so that sibling order alone decides who gets the click.
        above.GetComponent<CanvasGroup>()!.BlocksRaycasts = true;
        below.Transform.SetAsLastSibling();
        ui.Click(centre);
        Assert.Equal("below", clicks[^1]);
    }

    [Fact]
    public void NonInteractableGroupsDisableTheirButtonsAndAClickNeedsPressAndReleaseOnTheSameWidget()
    {
        using var ui = new UiFixture();
        var clicks = new List<string>();
        var panel = UiFixture.Panel("panel", ui.Root, new Vector2(800, 400));
        var a = UiFixture.Button("a", panel.Transform, new Vector2(200, 100), new Vector2(-200, 0), clicks);
        var b = UiFixture.Button("b", panel.Transform, new Vector2(200, 100), new Vector2(200, 0), clicks);
        var group = panel.GameObject.AddComponent<CanvasGroup>();
        group.Interactable = false;
        ui.Step();
        ui.Click(a);
        Assert.Empty(clicks);
        // The group is on the panel, so the button's state must take its parent into account and
        // not just its own flag.
        Assert.Equal(SelectionState.Disabled, a.CurrentState);
        group.Interactable = true;

        // Pressed on a, released on b: no click.
        ui.Input.Down(UiFixture.Centre((RectTransform)a.Transform));
        ui.Step();
        Assert.Equal(SelectionState.Pressed, a.CurrentState);
        // Still pressed, only moved: the pointer slides from a to b before it is let go.
        ui.Input.Down(UiFixture.Centre((RectTransform)b.Transform));
        ui.Step();
        ui.Input.Up();
        ui.Step();
        Assert.Empty(clicks);

        // Press raises the click without a pointer, so it adds "a" here.
        a.Press();
        // Without clearing, the listener from UiFixture.Button would also add "b" to the list.
        b.OnClick.RemoveAllListeners();
        b.OnClick.AddListener(() => clicks.Add("b2"));
        ui.Click(b);
        Assert.Equal(new[] { "a", "b2" }, clicks);
    }

    [Fact]
    public void ATapBesideTheUiIsForTheSceneAndTouchesRouteByFinger()
    {
        using var ui = new UiFixture();
        var clicks = new List<string>();
        UiFixture.Button("left", ui.Root, new Vector2(200, 200), new Vector2(-500, 0), clicks);
        UiFixture.Button("right", ui.Root, new Vector2(200, 200), new Vector2(500, 0), clicks);
        ui.Step();
        var world = ui.Screen(Vector2.Zero);
        ui.Input.Move(world);
        // One overload takes a pointer id and looks up where that pointer is, the other takes a
        // screen point directly.
        Assert.False(UiPointer.IsOverUi(0));
        Assert.False(UiPointer.IsOverUi(world));
        Assert.True(UiPointer.IsOverUi(ui.Screen(new Vector2(-500, 0))));

        // Two fingers at once, each its own press and release.
        ui.Input.Down(ui.Screen(new Vector2(-500, 0)), id: 3);
        ui.Input.Down(ui.Screen(new Vector2(500, 0)), id: 7);
        ui.Step();
        Assert.True(UiPointer.IsOverUi(3));
        // Finger 3 vanishes without a released sample while finger 7 is first shown released; both
        // endings must count as a release. They fall in separate frames, which fixes the order of
        // the clicks.
        ui.Input.Lift(3);
        ui.Step();
        ui.Input.Up(7);
        ui.Step();
        Assert.Equal(new[] { "left", "right" }, clicks);
    }

    /// <summary>
    /// Writes each callback as text with x rounded to whole pixels, so one list shows the order and
    /// the positions together. The begin entry records the press position, not the current one.
    /// </summary>
    sealed class Recorder : Component, IPointerDownHandler, IPointerUpHandler, IBeginDragHandler, IDragHandler, IEndDragHandler
    {
        public readonly List<string> Events = new();
        public void OnPointerDown(PointerEventData e) => Events.Add($"down {e.PointerId} {e.Position.X:0}");
        public void OnPointerUp(PointerEventData e) => Events.Add($"up {e.Position.X:0}");
        public void OnBeginDrag(PointerEventData e) => Events.Add($"begin {e.PressPosition.X:0}");
        public void OnDrag(PointerEventData e) => Events.Add($"drag {e.Position.X:0} {e.Delta.X:0}");
        public void OnEndDrag(PointerEventData e) => Events.Add($"end {e.Position.X:0}");
    }

    [Fact]
    public void PointerHandlersGetDownDragAndUpWithScreenPositions()
    {
        using var ui = new UiFixture();
        var pad = UiFixture.Panel("pad", ui.Root, new Vector2(600, 600));
        var rec = pad.GameObject.AddComponent<Recorder>();
        ui.Step();
        ui.Drag(new Vector2(900, 540), new Vector2(1000, 540), steps: 2);
        // The first move of 50 pixels yields both begin and drag, and that drag already carries
        // the whole distance from the press. Up comes before end.
        Assert.Equal(new[] { "down 0 900", "begin 900", "drag 950 50", "drag 1000 50", "up 1000", "end 1000" }, rec.Events);

        // A small wobble is not a drag.
        rec.Events.Clear();
        ui.Drag(new Vector2(900, 540), new Vector2(905, 540), steps: 1);
        // Five pixels stay below the drag threshold, so no begin, drag or end appears, though the
        // release still reports its real position.
        Assert.Equal(new[] { "down 0 900", "up 905" }, rec.Events);

        // The event trigger component reports the same to bound handlers.
        var trigger = pad.GameObject.AddComponent<EventTrigger>();
        var seen = new List<string>();
        trigger.PointerUp.AddListener(e => seen.Add("up"));
        trigger.BeginDrag.AddListener(e => seen.Add("began"));
        ui.Drag(new Vector2(900, 540), new Vector2(1000, 600));
        // Five moves make one drag, so BeginDrag fires once.
        Assert.Equal(new[] { "began", "up" }, seen);
    }

    [Fact]
    public void DraggingAListFromOneOfItsButtonsScrollsWithoutClicking()
    {
        using var ui = new UiFixture();
        var clicks = new List<string>();
        var view = ui.Rect("view", new Vector2(400, 300));
        view.GameObject.AddComponent<Image>();
        var scroll = view.GameObject.AddComponent<ScrollRect>();
        scroll.Horizontal = false;
        var content = UiFixture.Rect("content", view, new Vector2(0, 0), Vector2.Zero, new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1));
        content.GameObject.AddComponent<VerticalLayoutGroup>();
        content.GameObject.AddComponent<ContentSizeFitter>().VerticalFit = ContentSizeFitter.FitMode.PreferredSize;
        scroll.Content = content;
        var items = Enumerable.Range(0, 10).Select(i => UiFixture.Button("item" + i, content, new Vector2(400, 100), Vector2.Zero, clicks)).ToList();
        ui.Step();
        Assert.Equal(1000, content.Size.Y, 3);
        // The normalized position is 1 at the top and 0 at the bottom; the range is 1000 of
        // content less 300 of view, so 700.
        Assert.Equal(1f, scroll.VerticalNormalizedPosition, 3);

        var start = UiFixture.Centre((RectTransform)items[1].Transform);
        ui.Drag(start, start + new Vector2(0, 200));
        // The press landed on item1, but turning into a drag hands the pointer to the list and
        // cancels the click.
        Assert.Empty(clicks);
        Assert.Equal(200, content.AnchoredPosition.Y, 2);
        // Content follows the pointer one to one, so 200 up leaves 1 - 200 / 700, about 0.714.
        Assert.Equal(1f - 200f / 700f, scroll.VerticalNormalizedPosition, 3);

        // Dragging far past the end stops at the end; the wheel scrolls back toward the top.
        ui.Drag(start, start + new Vector2(0, 3000));
        Assert.Equal(0f, scroll.VerticalNormalizedPosition, 3);
        // The last drag left the pointer far above the view, and the wheel acts on what is under
        // the pointer.
        ui.Input.Move(start);
        ui.Input.Wheel = new Vector2(0, 2);
        ui.Step();
        // A positive wheel moves toward the top, so two notches are taken off the end position of
        // 700.
        Assert.Equal(700 - 2 * scroll.ScrollSensitivity, content.AnchoredPosition.Y, 2);
        scroll.VerticalNormalizedPosition = 1f;
        Assert.Equal(0, content.AnchoredPosition.Y, 2);

        // Items scrolled out of the view cannot be clicked through its edge.
        var hidden = UiFixture.Centre((RectTransform)items[5].Transform);
        ui.Click(hidden);
        Assert.Empty(clicks);
        ui.Click(items[0]);
        Assert.Equal(new[] { "item0" }, clicks);
    }

    [Fact]
    public void AThrowingListenerIsLoggedAndTheOthersStillRun()
    {
        using var ui = new UiFixture();
        var b = UiFixture.Button("b", ui.Root, new Vector2(100, 100), Vector2.Zero);
        int ran = 0;
        // Added first, so the counter can rise only if the exception does not stop the remaining
        // listeners.
        b.OnClick.AddListener(() => throw new InvalidOperationException("boom"));
        b.OnClick.AddListener(() => ran++);
        // Captures the log around the click, so the swallowed exception can be checked by its
        // level and message.
        using var log = Log.Capture();
        ui.Click(b);
        Assert.Equal(1, ran);
        Assert.Contains(log.Entries, e => e.Level == LogLevel.Exception && e.Message.Contains("boom"));
    }
}
