namespace Backtrail.Platform.UiInternal;

/// <summary>
/// The UI's view of the platform input: real touches by finger id, else the mouse as pointer 0 (pressed
/// while the left button is held); arrows, Enter, Escape and the editing keys, and the pad's d-pad, left
/// stick, A (submit) and B (back). Held navigation and editing keys repeat after a short delay.
/// </summary>
internal sealed class PlatformUiInput : IUiInput
{
    const float RepeatDelay = 0.4f, RepeatEvery = 0.08f;
    const float StickThreshold = 0.5f;

    readonly InputWorld _input;
    int _frame = -1;
    readonly bool[] _pressed = new bool[Enum.GetValues<UiKey>().Length];
    // Held state per key, apart for the keyboard and the pad: a press on one while the other is held counts.
    readonly bool[] _heldKeys = new bool[Enum.GetValues<UiKey>().Length];
    readonly bool[] _heldPad = new bool[Enum.GetValues<UiKey>().Length];
    readonly float[] _nextRepeat = new float[Enum.GetValues<UiKey>().Length];
    string _typed = "";

    public PlatformUiInput(InputWorld input) => _input = input;

    public Vector2 ScreenSize => new(Screen.Width, Screen.Height);

    public void GetPointers(List<UiPointerSample> into)
    {
        var frame = _input.Current;
        if (frame.Touches != null)
        {
            foreach (var t in _input.Touches)
                into.Add(new UiPointerSample(t.FingerId, t.Position, t.Phase is not (TouchPhase.Ended or TouchPhase.Canceled)));
            return;
        }
        into.Add(new UiPointerSample(0, frame.MousePosition, frame.MouseButtons[0]));
    }

    public Vector2 Wheel => _input.Current.Wheel;

    public string TypedText
    {
        get { Refresh(); return _typed; }
    }

    public bool KeyPressed(UiKey key)
    {
        Refresh();
        return _pressed[(int)key];
    }

    public void FrameDone() { }

    /// <summary>Works out this frame's key presses once (edges and repeats).</summary>
    void Refresh()
    {
        if (_frame == _input.Frame) return;
        _frame = _input.Frame;
        var f = _input.Current;
        bool Key(KeyCode k) => f.Keys.Contains(k);
        bool Pad(GamepadButton b) => f.PadConnected && f.PadButtons.Contains(b);
        float lx = f.PadConnected ? f.PadAxes[(int)GamepadAxis.LeftX] : 0f;
        float ly = f.PadConnected ? f.PadAxes[(int)GamepadAxis.LeftY] : 0f;
        bool shift = Key(KeyCode.LeftShift) || Key(KeyCode.RightShift);

        int n = _pressed.Length;
        Span<bool> keys = stackalloc bool[n];
        Span<bool> pad = stackalloc bool[n];
        keys[(int)UiKey.Up] = Key(KeyCode.UpArrow);
        keys[(int)UiKey.Down] = Key(KeyCode.DownArrow);
        keys[(int)UiKey.Left] = Key(KeyCode.LeftArrow);
        keys[(int)UiKey.Right] = Key(KeyCode.RightArrow);
        keys[(int)UiKey.Submit] = Key(KeyCode.Return) || Key(KeyCode.KeypadEnter);
        keys[(int)UiKey.Cancel] = Key(KeyCode.Escape);
        keys[(int)UiKey.Backspace] = Key(KeyCode.Backspace);
        keys[(int)UiKey.Delete] = Key(KeyCode.Delete);
        keys[(int)UiKey.Home] = Key(KeyCode.Home);
        keys[(int)UiKey.End] = Key(KeyCode.End);
        keys[(int)UiKey.Tab] = Key(KeyCode.Tab) && !shift;
        pad[(int)UiKey.Up] = Pad(GamepadButton.DpadUp) || ly > StickThreshold;
        pad[(int)UiKey.Down] = Pad(GamepadButton.DpadDown) || ly < -StickThreshold;
        pad[(int)UiKey.Left] = Pad(GamepadButton.DpadLeft) || lx < -StickThreshold;
        pad[(int)UiKey.Right] = Pad(GamepadButton.DpadRight) || lx > StickThreshold;
        pad[(int)UiKey.Submit] = Pad(GamepadButton.South);
        pad[(int)UiKey.Cancel] = Pad(GamepadButton.East);

        float now = Time.RealtimeSinceStartup;
        for (int i = 0; i < n; i++)
        {
            var k = (UiKey)i;
            bool repeats = k is not (UiKey.Submit or UiKey.Cancel or UiKey.Tab);
            bool edge = (keys[i] && !_heldKeys[i]) || (pad[i] && !_heldPad[i]);
            bool held = keys[i] || pad[i];
            if (edge) { _pressed[i] = true; _nextRepeat[i] = now + RepeatDelay; }
            else if (held && repeats && now >= _nextRepeat[i]) { _pressed[i] = true; _nextRepeat[i] = now + RepeatEvery; }
            else _pressed[i] = false;
            _heldKeys[i] = keys[i];
            _heldPad[i] = pad[i];
        }
        // Typed characters without the control characters the keys above already stand for.
        string text = f.Text;
        if (text.Length > 0 && text.IndexOfAny(new[] { '\b', '\n', '\r', '\t', '\u001b' }) >= 0)
            text = new string(text.Where(c => c is not ('\b' or '\n' or '\r' or '\t' or '\u001b')).ToArray());
        _typed = text;
    }
}
