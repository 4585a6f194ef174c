using RL = Raylib_cs.Raylib;

namespace Backtrail.Platform;

/// <summary>The raw state of the devices at one poll.</summary>
public sealed class InputFrame
{
    public readonly HashSet<KeyCode> Keys = [];
    /// <summary>Pixels from the lower left.</summary>
    public Vector2 MousePosition;
    public readonly bool[] MouseButtons = new bool[5];
    /// <summary>Wheel notches since the last poll (y = the usual wheel).</summary>
    public Vector2 Wheel;
    public bool PadConnected;
    public readonly float[] PadAxes = new float[6];
    public readonly HashSet<GamepadButton> PadButtons = [];
    /// <summary>Real touches, when the source has them; null lets the mouse stand in for one finger.</summary>
    public List<Touch>? Touches;
    /// <summary>Device acceleration, when the source has it; null lets the tilt keys stand in.</summary>
    public Vector3? Acceleration;
    /// <summary>Characters typed since the last poll.</summary>
    public string Text = "";

    internal void CopyTo(InputFrame o)
    {
        // Element by element: handing a set to UnionWith boxes its enumerator every frame.
        o.Keys.Clear();
        foreach (var k in Keys) o.Keys.Add(k);
        o.MousePosition = MousePosition;
        Array.Copy(MouseButtons, o.MouseButtons, MouseButtons.Length);
        o.Wheel = Wheel;
        o.PadConnected = PadConnected;
        Array.Copy(PadAxes, o.PadAxes, PadAxes.Length);
        o.PadButtons.Clear();
        foreach (var b in PadButtons) o.PadButtons.Add(b);
        o.Touches = Touches == null ? null : [.. Touches];
        o.Acceleration = Acceleration;
        o.Text = Text;
    }
}

/// <summary>Where input comes from: the desktop devices, or a script in tests.</summary>
public interface IInputSource
{
    /// <summary>Fills <paramref name="frame"/> with the state now (called once per frame, in phase 1).</summary>
    void Read(InputFrame frame);
}

/// <summary>
/// Input written by a test: keys and buttons held until released, a mouse, wheel notches, pad values,
/// optional explicit touches and tilt. Wheel notches and typed text last one frame.
/// </summary>
public sealed class ScriptedInput : IInputSource
{
    readonly InputFrame _state = new();
    Vector2 _wheel;
    string _text = "";

    public void Press(params KeyCode[] keys) { foreach (var k in keys) Set(k, true); }
    public void Release(params KeyCode[] keys) { foreach (var k in keys) Set(k, false); }
    public void ReleaseAll()
    {
        _state.Keys.Clear(); Array.Clear(_state.MouseButtons); _state.PadButtons.Clear(); Array.Clear(_state.PadAxes);
    }

    void Set(KeyCode k, bool down)
    {
        if (k >= KeyCode.Mouse0 && k <= KeyCode.Mouse4) { _state.MouseButtons[k - KeyCode.Mouse0] = down; return; }
        if (down) _state.Keys.Add(k); else _state.Keys.Remove(k);
    }

    public bool IsDown(KeyCode k) => _state.Keys.Contains(k);

    /// <summary>Mouse position in pixels from the lower left.</summary>
    public void MoveMouse(Vector2 position) => _state.MousePosition = position;
    public void MouseDown(int button = 0, Vector2? at = null) { if (at.HasValue) MoveMouse(at.Value); _state.MouseButtons[button] = true; }
    public void MouseUp(int button = 0) => _state.MouseButtons[button] = false;
    public void Scroll(float notches) => _wheel.Y += notches;

    public void ConnectPad(bool connected = true) => _state.PadConnected = connected;
    public void SetPadAxis(GamepadAxis axis, float value) { _state.PadConnected = true; _state.PadAxes[(int)axis] = Math.Clamp(value, -1f, 1f); }
    public void PressPad(GamepadButton b) { _state.PadConnected = true; _state.PadButtons.Add(b); }
    public void ReleasePad(GamepadButton b) => _state.PadButtons.Remove(b);

    /// <summary>Replaces the mouse-as-finger with these touches (null goes back to the mouse).</summary>
    public void SetTouches(params Touch[]? touches) => _state.Touches = touches == null ? null : [.. touches];
    public void SetAcceleration(Vector3? a) => _state.Acceleration = a;
    public void Type(string text) => _text += text;

    public void Read(InputFrame frame)
    {
        _state.CopyTo(frame);
        frame.Wheel = _wheel;
        frame.Text = _text;
        _wheel = Vector2.Zero;
        _text = "";
    }
}

/// <summary>Keyboard, mouse and the first game pad through the drawing library (windowed host only).</summary>
internal sealed class DesktopInput : IInputSource
{
    static readonly (KeyCode Key, Raylib_cs.KeyboardKey Rl)[] KeyMap = BuildKeyMap();

    static (KeyCode, Raylib_cs.KeyboardKey)[] BuildKeyMap()
    {
        var list = new List<(KeyCode, Raylib_cs.KeyboardKey)>
        {
            (KeyCode.Backspace, Raylib_cs.KeyboardKey.Backspace), (KeyCode.Tab, Raylib_cs.KeyboardKey.Tab),
            (KeyCode.Return, Raylib_cs.KeyboardKey.Enter), (KeyCode.Escape, Raylib_cs.KeyboardKey.Escape),
            (KeyCode.Space, Raylib_cs.KeyboardKey.Space), (KeyCode.Delete, Raylib_cs.KeyboardKey.Delete),
            (KeyCode.Insert, Raylib_cs.KeyboardKey.Insert), (KeyCode.Home, Raylib_cs.KeyboardKey.Home),
            (KeyCode.End, Raylib_cs.KeyboardKey.End), (KeyCode.PageUp, Raylib_cs.KeyboardKey.PageUp),
            (KeyCode.PageDown, Raylib_cs.KeyboardKey.PageDown), (KeyCode.UpArrow, Raylib_cs.KeyboardKey.Up),
            (KeyCode.DownArrow, Raylib_cs.KeyboardKey.Down), (KeyCode.LeftArrow, Raylib_cs.KeyboardKey.Left),
            (KeyCode.RightArrow, Raylib_cs.KeyboardKey.Right), (KeyCode.LeftShift, Raylib_cs.KeyboardKey.LeftShift),
            (KeyCode.RightShift, Raylib_cs.KeyboardKey.RightShift), (KeyCode.LeftControl, Raylib_cs.KeyboardKey.LeftControl),
            (KeyCode.RightControl, Raylib_cs.KeyboardKey.RightControl), (KeyCode.LeftAlt, Raylib_cs.KeyboardKey.LeftAlt),
            (KeyCode.RightAlt, Raylib_cs.KeyboardKey.RightAlt), (KeyCode.Minus, Raylib_cs.KeyboardKey.Minus),
            (KeyCode.Equals, Raylib_cs.KeyboardKey.Equal), (KeyCode.Comma, Raylib_cs.KeyboardKey.Comma),
            (KeyCode.Period, Raylib_cs.KeyboardKey.Period), (KeyCode.Slash, Raylib_cs.KeyboardKey.Slash),
            (KeyCode.Semicolon, Raylib_cs.KeyboardKey.Semicolon), (KeyCode.Quote, Raylib_cs.KeyboardKey.Apostrophe),
            (KeyCode.LeftBracket, Raylib_cs.KeyboardKey.LeftBracket), (KeyCode.RightBracket, Raylib_cs.KeyboardKey.RightBracket),
            (KeyCode.Backslash, Raylib_cs.KeyboardKey.Backslash), (KeyCode.BackQuote, Raylib_cs.KeyboardKey.Grave),
            (KeyCode.CapsLock, Raylib_cs.KeyboardKey.CapsLock), (KeyCode.KeypadPeriod, Raylib_cs.KeyboardKey.KpDecimal),
            (KeyCode.KeypadDivide, Raylib_cs.KeyboardKey.KpDivide), (KeyCode.KeypadMultiply, Raylib_cs.KeyboardKey.KpMultiply),
            (KeyCode.KeypadMinus, Raylib_cs.KeyboardKey.KpSubtract), (KeyCode.KeypadPlus, Raylib_cs.KeyboardKey.KpAdd),
            (KeyCode.KeypadEnter, Raylib_cs.KeyboardKey.KpEnter),
        };
        for (int i = 0; i < 10; i++)
        {
            list.Add((KeyCode.Alpha0 + i, Raylib_cs.KeyboardKey.Zero + i));
            list.Add((KeyCode.Keypad0 + i, Raylib_cs.KeyboardKey.Kp0 + i));
        }
        for (int i = 0; i < 26; i++) list.Add((KeyCode.A + i, Raylib_cs.KeyboardKey.A + i));
        for (int i = 0; i < 12; i++) list.Add((KeyCode.F1 + i, Raylib_cs.KeyboardKey.F1 + i));
        return list.ToArray();
    }

    static readonly (GamepadButton, Raylib_cs.GamepadButton)[] PadMap =
    [
        (GamepadButton.South, Raylib_cs.GamepadButton.RightFaceDown), (GamepadButton.East, Raylib_cs.GamepadButton.RightFaceRight),
        (GamepadButton.West, Raylib_cs.GamepadButton.RightFaceLeft), (GamepadButton.North, Raylib_cs.GamepadButton.RightFaceUp),
        (GamepadButton.LeftBumper, Raylib_cs.GamepadButton.LeftTrigger1), (GamepadButton.RightBumper, Raylib_cs.GamepadButton.RightTrigger1),
        (GamepadButton.Back, Raylib_cs.GamepadButton.MiddleLeft), (GamepadButton.Start, Raylib_cs.GamepadButton.MiddleRight),
        (GamepadButton.LeftStick, Raylib_cs.GamepadButton.LeftThumb), (GamepadButton.RightStick, Raylib_cs.GamepadButton.RightThumb),
        (GamepadButton.DpadUp, Raylib_cs.GamepadButton.LeftFaceUp), (GamepadButton.DpadDown, Raylib_cs.GamepadButton.LeftFaceDown),
        (GamepadButton.DpadLeft, Raylib_cs.GamepadButton.LeftFaceLeft), (GamepadButton.DpadRight, Raylib_cs.GamepadButton.LeftFaceRight),
    ];

    readonly System.Text.StringBuilder _typed = new();

    public void Read(InputFrame f)
    {
        f.Keys.Clear();
        foreach (var (k, rl) in KeyMap) if (RL.IsKeyDown(rl)) f.Keys.Add(k);
        var m = RL.GetMousePosition();
        f.MousePosition = new Vector2(m.X, RL.GetScreenHeight() - m.Y);
        f.MouseButtons[0] = RL.IsMouseButtonDown(Raylib_cs.MouseButton.Left);
        f.MouseButtons[1] = RL.IsMouseButtonDown(Raylib_cs.MouseButton.Right);
        f.MouseButtons[2] = RL.IsMouseButtonDown(Raylib_cs.MouseButton.Middle);
        f.MouseButtons[3] = RL.IsMouseButtonDown(Raylib_cs.MouseButton.Side);
        f.MouseButtons[4] = RL.IsMouseButtonDown(Raylib_cs.MouseButton.Extra);
        f.Wheel = RL.GetMouseWheelMoveV();
        f.PadConnected = RL.IsGamepadAvailable(0);
        f.PadButtons.Clear();
        if (f.PadConnected)
        {
            for (int i = 0; i < 6; i++) f.PadAxes[i] = RL.GetGamepadAxisMovement(0, (Raylib_cs.GamepadAxis)i);
            // Triggers report -1 at rest; we want 0..1.
            f.PadAxes[(int)GamepadAxis.LeftTrigger] = (f.PadAxes[(int)GamepadAxis.LeftTrigger] + 1f) * 0.5f;
            f.PadAxes[(int)GamepadAxis.RightTrigger] = (f.PadAxes[(int)GamepadAxis.RightTrigger] + 1f) * 0.5f;
            // Stick up is negative on the device, positive for us.
            f.PadAxes[(int)GamepadAxis.LeftY] = -f.PadAxes[(int)GamepadAxis.LeftY];
            f.PadAxes[(int)GamepadAxis.RightY] = -f.PadAxes[(int)GamepadAxis.RightY];
            foreach (var (b, rl) in PadMap) if (RL.IsGamepadButtonDown(0, rl)) f.PadButtons.Add(b);
        }
        else Array.Clear(f.PadAxes);
        f.Touches = null;
        f.Acceleration = null;
        // One builder for every frame, and the shared empty string on the frames nothing is typed: input is read
        // every frame and should cost nothing while nobody types.
        var sb = _typed.Clear();
        for (int c = RL.GetCharPressed(); c != 0; c = RL.GetCharPressed())
            if (c >= 32 && c < 0x110000 && (c < 0xD800 || c > 0xDFFF)) sb.Append(new System.Text.Rune(c));
        if (RL.IsKeyPressed(Raylib_cs.KeyboardKey.Backspace) || RL.IsKeyPressedRepeat(Raylib_cs.KeyboardKey.Backspace)) sb.Append('\b');
        if (RL.IsKeyPressed(Raylib_cs.KeyboardKey.Enter)) sb.Append('\n');
        f.Text = sb.Length == 0 ? "" : sb.ToString();
    }
}
