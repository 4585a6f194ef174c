namespace Backtrail.Platform;

/// <summary>A named axis written by a touch widget (steering wheel, pedals, joystick).</summary>
public sealed class VirtualAxis
{
    public VirtualAxis(string name)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        Name = name;
    }

    public string Name { get; }
    public float Value { get; private set; }

    public void Update(float value) => Value = float.IsFinite(value) ? value : 0f;

    /// <summary>Takes the axis out of the current world's virtual input.</summary>
    public void Remove() => VirtualInput.UnregisterAxis(Name);
}

/// <summary>
/// A named button pressed and released by a touch widget. A press or release in frame N shows as
/// down/up throughout frame N + 1 (whatever order the components update in); held from press to release.
/// </summary>
public sealed class VirtualButton
{
    // Frames are those of the world the button was registered in; until then, nothing is down.
    int _pressedFrame = int.MinValue, _releasedFrame = int.MinValue;
    internal Func<int>? Clock;

    public VirtualButton(string name)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        Name = name;
    }

    public string Name { get; }
    public bool Held { get; private set; }

    int Now => Clock?.Invoke() ?? 0;

    public void Pressed()
    {
        Held = true;
        _pressedFrame = Now;
    }

    public void Released()
    {
        Held = false;
        _releasedFrame = Now;
    }

    public bool GetButton => Held;
    public bool GetButtonDown => _pressedFrame != int.MinValue && _pressedFrame == Now - 1;
    public bool GetButtonUp => _releasedFrame != int.MinValue && _releasedFrame == Now - 1;

    public void Remove() => VirtualInput.UnregisterButton(Name);
}

/// <summary>
/// The virtual input layer of the current world: named axes and buttons written by touch widgets and read by
/// game code. Names are registered once (a second registration logs an error and gives back the first).
/// Unknown names read 0 / false; writing to an unknown name registers it.
/// </summary>
public static class VirtualInput
{
    static InputWorld W => Engine.Current.Module<InputWorld>();

    public static VirtualAxis RegisterAxis(VirtualAxis axis)
    {
        ArgumentNullException.ThrowIfNull(axis);
        var w = W;
        if (w.VirtualAxes.TryGetValue(axis.Name, out var existing))
        {
            Log.Error("There is already a virtual axis named " + axis.Name + " registered.");
            return existing;
        }
        w.VirtualAxes[axis.Name] = axis;
        return axis;
    }

    public static VirtualButton RegisterButton(VirtualButton button)
    {
        ArgumentNullException.ThrowIfNull(button);
        var w = W;
        if (w.VirtualButtons.TryGetValue(button.Name, out var existing))
        {
            Log.Error("There is already a virtual button named " + button.Name + " registered.");
            return existing;
        }
        button.Clock = () => w.Frame;
        w.VirtualButtons[button.Name] = button;
        return button;
    }

    public static void UnregisterAxis(string name) => W.VirtualAxes.Remove(name);
    public static void UnregisterButton(string name) => W.VirtualButtons.Remove(name);
    public static bool AxisExists(string name) => W.VirtualAxes.ContainsKey(name);

    /// <summary>The registered axis of that name (shared by every widget writing it), or null.</summary>
    public static VirtualAxis? FindAxis(string name) => W.VirtualAxes.GetValueOrDefault(name);
    public static bool ButtonExists(string name) => W.VirtualButtons.ContainsKey(name);

    public static float GetAxis(string name) => W.VirtualAxes.TryGetValue(name, out var a) ? a.Value : 0f;

    /// <summary>The physical axis plus the virtual one of the same name (keyboard and touch steering together).</summary>
    public static float GetAxisCombined(string name) => Input.GetAxis(name) + GetAxis(name);

    public static void SetAxis(string name, float value) => Axis(name).Update(value);
    public static void SetAxisZero(string name) => Axis(name).Update(0);

    static VirtualAxis Axis(string name)
    {
        var w = W;
        if (!w.VirtualAxes.TryGetValue(name, out var a)) w.VirtualAxes[name] = a = new VirtualAxis(name);
        return a;
    }

    static VirtualButton Button(string name)
    {
        var w = W;
        if (!w.VirtualButtons.TryGetValue(name, out var b))
        {
            b = new VirtualButton(name) { Clock = () => w.Frame };
            w.VirtualButtons[name] = b;
        }
        return b;
    }

    public static bool GetButton(string name) => W.VirtualButtons.TryGetValue(name, out var b) && b.GetButton;
    public static bool GetButtonDown(string name) => W.VirtualButtons.TryGetValue(name, out var b) && b.GetButtonDown;
    public static bool GetButtonUp(string name) => W.VirtualButtons.TryGetValue(name, out var b) && b.GetButtonUp;

    public static void SetButtonDown(string name) => Button(name).Pressed();
    public static void SetButtonUp(string name) => Button(name).Released();
}
