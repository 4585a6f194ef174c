namespace Backtrail.Platform;

/// <summary>
/// A named axis: keys pulling it to -1 and +1 and an optional pad axis. <see cref="Input.GetAxis"/> moves toward
/// the keys' target at <see cref="Sensitivity"/> per second and back to 0 at <see cref="Gravity"/>;
/// <see cref="Input.GetAxisRaw"/> is the target itself.
/// </summary>
public sealed record AxisBinding(string Name, KeyCode[] Negative, KeyCode[] Positive)
{
    /// <summary>Pad axis added on top (stick values past the dead zone).</summary>
    public GamepadAxis? PadAxis { get; init; }
    /// <summary>A second pad axis subtracted (for example the left trigger from the right one).</summary>
    public GamepadAxis? PadAxisNegative { get; init; }
    public bool InvertPad { get; init; }
    public float Sensitivity { get; init; } = 3f;
    public float Gravity { get; init; } = 3f;
    /// <summary>Jump to 0 first when the opposite key is pressed.</summary>
    public bool Snap { get; init; } = true;
    public float DeadZone { get; init; } = 0.19f;
    /// <summary>The axis is the mouse (x, y or wheel) times this scale instead of keys.</summary>
    public MouseAxis Mouse { get; init; }
    public float MouseScale { get; init; } = 1f;
}

public enum MouseAxis { None, X, Y, Wheel }

/// <summary>A named button: any of its keys or pad buttons.</summary>
public sealed record ButtonBinding(string Name, KeyCode[] Keys, GamepadButton[] PadButtons);

/// <summary>
/// The desktop mapping of keyboard, mouse and pad onto input names. Rebind by replacing entries of
/// <see cref="Input.Bindings"/> (per world).
/// </summary>
public sealed class InputBindings
{
    public List<AxisBinding> Axes { get; } = [];
    public List<ButtonBinding> Buttons { get; } = [];
    /// <summary>Keys standing in for tilting the device: left/right roll and forward/back pitch.</summary>
    public KeyCode[] TiltLeft { get; set; } = [KeyCode.Keypad4, KeyCode.Z];
    public KeyCode[] TiltRight { get; set; } = [KeyCode.Keypad6, KeyCode.X];
    public KeyCode[] TiltForward { get; set; } = [KeyCode.Keypad8];
    public KeyCode[] TiltBack { get; set; } = [KeyCode.Keypad2];

    // Looked up by every control every frame: plain loops, no allocation.
    public AxisBinding? Axis(string name)
    {
        foreach (var a in Axes) if (a.Name == name) return a;
        return null;
    }

    public ButtonBinding? Button(string name)
    {
        foreach (var b in Buttons) if (b.Name == name) return b;
        return null;
    }

    /// <summary>Replaces (or adds) the axis of that name.</summary>
    public void Set(AxisBinding axis)
    {
        Axes.RemoveAll(a => a.Name == axis.Name);
        Axes.Add(axis);
    }

    public void Set(ButtonBinding button)
    {
        Buttons.RemoveAll(b => b.Name == button.Name);
        Buttons.Add(button);
    }

    /// <summary>
    /// The default table:
    ///   "Horizontal"        A / D, left / right arrows, left stick x      (steering)
    ///   "Vertical"          S / W, down / up arrows, right minus left trigger (throttle, brake)
    ///   "Mouse X", "Mouse Y", "Mouse ScrollWheel"  mouse motion and wheel (0.1 per notch)
    ///   "Ebrake"            Space, pad south (A)                           (handbrake)
    ///   "ShiftUp"           E, right bumper;   "ShiftDown"  Q, left bumper
    ///   "Lights"            L, pad north (Y);  "Camera"     C, pad west (X)
    ///   "Pause"             Escape, P, pad start
    ///   "Respawn"           R, pad back;       "Horn"       H, left stick press
    ///   "Submit"            Return, pad south; "Cancel"     Escape, pad east
    ///   "Fire1"             left mouse button
    ///   tilt stand-ins      keypad 4 / 6 or Z / X (roll), keypad 8 / 2 (pitch)
    /// </summary>
    public static InputBindings CreateDefault()
    {
        var b = new InputBindings();
        b.Axes.Add(new AxisBinding("Horizontal", [KeyCode.A, KeyCode.LeftArrow], [KeyCode.D, KeyCode.RightArrow]) { PadAxis = GamepadAxis.LeftX });
        b.Axes.Add(new AxisBinding("Vertical", [KeyCode.S, KeyCode.DownArrow], [KeyCode.W, KeyCode.UpArrow])
            { PadAxis = GamepadAxis.RightTrigger, PadAxisNegative = GamepadAxis.LeftTrigger });
        b.Axes.Add(new AxisBinding("Mouse X", [], []) { Mouse = MouseAxis.X, MouseScale = 0.1f });
        b.Axes.Add(new AxisBinding("Mouse Y", [], []) { Mouse = MouseAxis.Y, MouseScale = 0.1f });
        b.Axes.Add(new AxisBinding("Mouse ScrollWheel", [], []) { Mouse = MouseAxis.Wheel, MouseScale = 0.1f });
        b.Buttons.Add(new ButtonBinding("Ebrake", [KeyCode.Space], [GamepadButton.South]));
        b.Buttons.Add(new ButtonBinding("ShiftUp", [KeyCode.E], [GamepadButton.RightBumper]));
        b.Buttons.Add(new ButtonBinding("ShiftDown", [KeyCode.Q], [GamepadButton.LeftBumper]));
        b.Buttons.Add(new ButtonBinding("Lights", [KeyCode.L], [GamepadButton.North]));
        b.Buttons.Add(new ButtonBinding("Camera", [KeyCode.C], [GamepadButton.West]));
        b.Buttons.Add(new ButtonBinding("Pause", [KeyCode.Escape, KeyCode.P], [GamepadButton.Start]));
        b.Buttons.Add(new ButtonBinding("Respawn", [KeyCode.R], [GamepadButton.Back]));
        b.Buttons.Add(new ButtonBinding("Horn", [KeyCode.H], [GamepadButton.LeftStick]));
        b.Buttons.Add(new ButtonBinding("Submit", [KeyCode.Return, KeyCode.KeypadEnter], [GamepadButton.South]));
        b.Buttons.Add(new ButtonBinding("Cancel", [KeyCode.Escape], [GamepadButton.East]));
        b.Buttons.Add(new ButtonBinding("Fire1", [KeyCode.Mouse0], []));
        return b;
    }
}
