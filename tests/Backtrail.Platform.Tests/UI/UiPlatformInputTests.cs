/*
 * Runs the UI on a ScriptedInput set as the platform's input source, so mouse, touches, keys and
 * gamepad pass through the same Input that game code reads. World builds the host, screen, input
 * and canvas, and the caller disposes the host. A test changes the scripted state and then steps
 * the host once for every state the UI has to see. Besides clicks and navigation, the tests check
 * how the UI and the game share the pointer and the keyboard.
 */
namespace Backtrail.Platform.Tests.UI;

/// <summary>The UI driven through the platform input (what game tests and the windowed host use).</summary>
public class UiPlatformInputTests
{
    sealed class Tapped : Component
    {
        public int Taps;
        protected override void OnMouseDown() => Taps++;
    }

    static (HeadlessHost Host, ScriptedInput Input, RectTransform Root) World()
    {
        var host = new HeadlessHost();
        // The resolution is fixed before the canvas is made, so canvas units equal pixels and the
        // positions in the tests can be read off directly.
        Screen.SetResolution(1920, 1080);
        var input = new ScriptedInput();
        Input.Source = input;
        var root = (RectTransform)new GameObject("Canvas", typeof(RectTransform), typeof(Canvas)).Transform;
        host.Step();
        return (host, input, root);
    }

    [Fact]
    public void TheMouseClicksWidgetsAndTheKeysNavigate()
    {
        var (host, input, root) = World();
        using var _ = host;
        var clicks = new List<string>();
        var a = UiFixture.Button("a", root, new Vector2(300, 100), new Vector2(0, 100), clicks);
        var b = UiFixture.Button("b", root, new Vector2(300, 100), new Vector2(0, -100), clicks);
        host.Step();

        // Button a is 100 units above the centre of the screen, so its middle is at y 540 + 100 =
        // 640.
        input.MouseDown(0, new Vector2(960, 640));
        host.Step();
        input.MouseUp();
        host.Step();
        Assert.Equal(new[] { "a" }, clicks);

        // The click selected a; the arrow moves on from there, the pad's A presses.
        Assert.Same(a, UiNavigation.Selected);
        input.Press(KeyCode.DownArrow);
        host.Step();
        input.Release(KeyCode.DownArrow);
        input.PressPad(GamepadButton.South);
        // The arrow has had its own frame by now, so the selection is on b when the pad button
        // presses it.
        host.Step();
        input.ReleasePad(GamepadButton.South);
        host.Step();
        Assert.Same(b, UiNavigation.Selected);
        Assert.Equal(new[] { "a", "b" }, clicks);

        int backs = 0;
        UiNavigation.Back += () => backs++;
        input.PressPad(GamepadButton.East);
        host.Step();
        host.Step(); // held: no second press
        input.ReleasePad(GamepadButton.East);
        input.Press(KeyCode.Escape);
        host.Step();
        // The pad button counts once although it was held for two frames, and Escape adds the
        // second.
        Assert.Equal(2, backs);
    }

    [Fact]
    public void TouchesRouteByFingerAndTypingReachesTheField()
    {
        var (host, input, root) = World();
        using var _ = host;
        var clicks = new List<string>();
        // An offset of -500 from the centre puts the button at x 460, where finger 4 lands; the
        // field's 300 puts it at 1260, under finger 9.
        UiFixture.Button("left", root, new Vector2(200, 200), new Vector2(-500, 0), clicks);
        var fieldRt = UiFixture.Rect("field", root, new Vector2(400, 80), new Vector2(300, 0));
        fieldRt.GameObject.AddComponent<Image>();
        var field = fieldRt.GameObject.AddComponent<InputField>();
        host.Step();

        input.SetTouches(new Touch { FingerId = 4, Position = new Vector2(460, 540), Phase = TouchPhase.Began },
                         new Touch { FingerId = 9, Position = new Vector2(1260, 540), Phase = TouchPhase.Began });
        host.Step();
        input.SetTouches(new Touch { FingerId = 4, Position = new Vector2(460, 540), Phase = TouchPhase.Ended },
                         new Touch { FingerId = 9, Position = new Vector2(1260, 540), Phase = TouchPhase.Ended });
        host.Step();
        // Ended touches are shown for one frame and then taken away, as a lifted finger does not
        // stay in the list.
        input.SetTouches(null);
        host.Step();
        Assert.Equal(new[] { "left" }, clicks);
        Assert.True(field.IsFocused);

        // The backspaces and the newline in the text must be dropped, neither deleting letters nor
        // ending the edit.
        input.Type("Trail\b\bck 7\n");
        host.Step();
        Assert.Equal("Trailck 7", field.Text); // control characters are the keys' business
        input.Press(KeyCode.Backspace);
        host.Step();
        input.Release(KeyCode.Backspace);
        input.Press(KeyCode.Return);
        host.Step();
        // The Backspace key removes the 7 and leaves the space before it; Return then ends the
        // editing without adding a character.
        Assert.Equal("Trailck ", field.Text);
        Assert.False(field.IsFocused);
    }

    [Fact]
    public void ATapOnAWidgetDoesNotReachTheSceneAndOneBesideItDoes()
    {
        var (host, input, root) = World();
        using var _ = host;
        UiFixture.Panel("panel", root, new Vector2(400, 400));
        var world = host.Engine.Module<InputWorld>();
        // Asks with an explicit position, before any frame has moved the mouse there. The panel
        // covers x 760 to 1160 and y 340 to 740, so the centre is over it and (100, 100) is not.
        Assert.True(world.PointerOverUi!(0, new Vector2(960, 540)));
        Assert.False(world.PointerOverUi!(0, new Vector2(100, 100)));
        input.MoveMouse(new Vector2(960, 540));
        host.Step();
        // This question has no position, so it is answered from where the mouse stood in the frame
        // just run.
        Assert.True(UiPointer.IsOverUi(0));
        input.MoveMouse(new Vector2(100, 100));
        host.Step();
        Assert.False(UiPointer.IsOverUi(0));
    }

    [Fact]
    public void AFocusedFieldTakesTheKeysFromTheGameButNotTheMouse()
    {
        var (host, input, root) = World();
        using var _ = host;
        var go = new GameObject("Field", typeof(RectTransform));
        go.Transform.SetParent(root, false);
        var field = go.AddComponent<InputField>();
        host.Step();
        input.Press(KeyCode.W, KeyCode.Escape);
        host.Step();
        // Baseline: the field exists but has no focus, so the game still gets the held W, both as
        // a key and as an axis.
        Assert.True(Input.GetKey(KeyCode.W) && Input.GetAxisRaw("Vertical") > 0f && !Input.KeyboardTaken);

        field.ActivateInputField();
        // Released here so that the later press is a new one, while W stays down until the end of
        // the test.
        input.Release(KeyCode.Escape);
        input.Type("hi");
        input.MouseDown(1, new Vector2(10, 10));
        host.Step();
        Assert.Equal("hi", field.Text);
        Assert.True(field.IsFocused);
        Assert.True(Input.KeyboardTaken);
        // W is still physically held, yet both the key and the axis built on it must read as idle.
        Assert.False(Input.GetKey(KeyCode.W));
        Assert.Equal(0f, Input.GetAxisRaw("Vertical"));
        Assert.True(Input.GetMouseButton(1));

        // The Escape that ends the typing is the field's too: the game does not see it pressed.
        input.Press(KeyCode.Escape);
        host.Step();
        Assert.False(field.IsFocused);
        // Focus has already ended in this frame, but the keyboard stays taken until the next one,
        // so the same Escape cannot also act on the game.
        Assert.False(Input.GetKeyDown(KeyCode.Escape));
        host.Step();
        Assert.False(Input.KeyboardTaken);
        // W was never released, so it shows again as soon as the keyboard is handed back.
        Assert.True(Input.GetKey(KeyCode.W));
    }
}
