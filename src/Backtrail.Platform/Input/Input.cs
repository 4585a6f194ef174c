using Backtrail.Platform.RenderingInternal;

namespace Backtrail.Platform;

/// <summary>
/// Physical input: keys, mouse (also as touch finger 0), game pad, named axes and buttons from
/// <see cref="Bindings"/>, and tilt. Read in any phase; it changes once per frame, in phase 1. Touch widgets
/// write <see cref="VirtualInput"/>, which is apart: readers wanting both add the two.
/// </summary>
public static class Input
{
    static InputWorld W => Engine.Current.Module<InputWorld>();

    /// <summary>Where the input comes from; tests set a <see cref="ScriptedInput"/>.</summary>
    public static IInputSource Source { get => W.Source; set => W.Source = value ?? throw new ArgumentNullException(nameof(value)); }
    public static InputBindings Bindings { get => W.Bindings; set => W.Bindings = value ?? throw new ArgumentNullException(nameof(value)); }

    /// <summary>The smoothed value of a named axis (-1..1; mouse axes unbounded). Unknown names read 0.</summary>
    public static float GetAxis(string name) => W.Axis(name, raw: false);
    public static float GetAxisRaw(string name) => W.Axis(name, raw: true);

    public static bool GetButton(string name) => W.Button(name, 0);
    public static bool GetButtonDown(string name) => W.Button(name, 1);
    public static bool GetButtonUp(string name) => W.Button(name, 2);

    /// <summary>A text field has the keyboard: key, button and axis reads from keys give nothing to the game.</summary>
    public static bool KeyboardTaken => W.KeyboardTaken;

    public static bool GetKey(KeyCode key) => W.Key(key, 0);
    public static bool GetKeyDown(KeyCode key) => W.Key(key, 1);
    public static bool GetKeyUp(KeyCode key) => W.Key(key, 2);

    public static bool GetMouseButton(int button) => W.Key(KeyCode.Mouse0 + Math.Clamp(button, 0, 4), 0);
    public static bool GetMouseButtonDown(int button) => W.Key(KeyCode.Mouse0 + Math.Clamp(button, 0, 4), 1);
    public static bool GetMouseButtonUp(int button) => W.Key(KeyCode.Mouse0 + Math.Clamp(button, 0, 4), 2);

    /// <summary>Pixels from the lower left (z = 0).</summary>
    public static Vector3 MousePosition => new(W.Current.MousePosition, 0);
    public static Vector2 MouseScrollDelta => W.Current.Wheel;
    public static bool MousePresent => true;

    public static bool AnyKey => W.Current.Keys.Count > 0 || W.Current.MouseButtons.Any(b => b);
    public static bool AnyKeyDown => W.AnyKeyDown;
    /// <summary>Characters typed this frame ('\b' for backspace, '\n' for enter).</summary>
    public static string InputString => W.Current.Text;

    public static int TouchCount => W.Touches.Count;
    public static Touch GetTouch(int index) => W.Touches[index];
    public static Touch[] Touches => W.Touches.ToArray();
    public static bool TouchSupported => true;
    public static bool MultiTouchEnabled { get; set; } = true;

    /// <summary>Device acceleration in g (flat, face up: (0, 0, -1)); on desktops the tilt keys stand in.</summary>
    public static Vector3 Acceleration => W.Acceleration;

    public static bool GamepadConnected => W.Current.PadConnected;

    /// <summary>Sets every smoothed axis back to 0.</summary>
    public static void ResetInputAxes() => W.ResetAxes();
}

/// <summary>
/// One world's input state: polled in phase 1 from <see cref="Source"/>, with key edges, smoothed axes,
/// touches from the mouse, the virtual layer and collider taps.
/// </summary>
internal sealed class InputWorld : IEngineModule
{
    Engine _engine = null!;
    IInputSource? _source;
    public InputBindings Bindings = InputBindings.CreateDefault();
    public readonly InputFrame Current = new();
    readonly InputFrame _previous = new();
    readonly Dictionary<string, float> _smoothed = new(StringComparer.Ordinal);
    public readonly List<Touch> Touches = [];
    Vector2 _mouseDelta;
    Vector3 _tilt = new(0, 0, -1);
    bool _anyKeyDown;
    // Mouse-as-touch state.
    bool _touchDown, _pairDown, _pairPan;
    Vector2 _pairOffset;
    Vector2 _last0, _last1;

    /// <summary>Frames polled so far (the virtual layer's clock).</summary>
    public int Frame;
    public readonly Dictionary<string, VirtualAxis> VirtualAxes = new(StringComparer.Ordinal);
    public readonly Dictionary<string, VirtualButton> VirtualButtons = new(StringComparer.Ordinal);

    /// <summary>Filled by the UI: whether it takes a pointer press at this position (then no collider tap).</summary>
    public Func<int, Vector2, bool>? PointerOverUi;
    /// <summary>Raised after the devices are read, before collider taps (the UI's pointer events run here).</summary>
    public event Action? Polled;

    /// <summary>Filled by the UI: whether a text field has the keyboard.</summary>
    public Func<bool>? TypingInUi;

    /// <summary>A text field has (or just had) the keyboard this frame: the keys are its, not the game's.</summary>
    public bool KeyboardTaken { get; private set; }

    public IInputSource Source
    {
        get => _source ??= _engine.Headless ? new ScriptedInput() : new DesktopInput();
        set => _source = value;
    }

    public bool AnyKeyDown => _anyKeyDown;
    public Vector3 Acceleration => Current.Acceleration ?? _tilt;

    public void Attach(Engine engine)
    {
        _engine = engine;
        engine.PollInput += Poll;
    }

    void Poll()
    {
        Frame++;
        Current.CopyTo(_previous);
        var src = Source;
        if (src is DesktopInput && !GpuContext.Ready) { Current.Keys.Clear(); Array.Clear(Current.MouseButtons); }
        else src.Read(Current);
        for (int i = 0; i < Current.MouseButtons.Length; i++)
        {
            // Mouse buttons are keys too (KeyCode.Mouse0...).
            if (Current.MouseButtons[i]) Current.Keys.Add(KeyCode.Mouse0 + i); else Current.Keys.Remove(KeyCode.Mouse0 + i);
        }
        _anyKeyDown = false;
        foreach (var k in Current.Keys)
        {
            if (_previous.Keys.Contains(k)) continue;
            _anyKeyDown = true;
            break;
        }
        _mouseDelta = Frame <= 1 ? Vector2.Zero : Current.MousePosition - _previous.MousePosition;
        KeyboardTaken = TypingInUi?.Invoke() == true;
        float dt = Math.Max(0f, Time.UnscaledDeltaTime);
        UpdateAxes(dt);
        UpdateTilt(dt);
        UpdateTouches(dt);
        try { Polled?.Invoke(); } catch (Exception e) { Log.Exception(e); }
        // The Enter or Escape that ends the typing belongs to the field too.
        KeyboardTaken |= TypingInUi?.Invoke() == true;
        ColliderTap();
    }

    // ---- keys and buttons

    static bool IsMouse(KeyCode k) => k >= KeyCode.Mouse0 && k <= KeyCode.Mouse0 + 4;

    public bool Key(KeyCode k, int edge)
    {
        if (KeyboardTaken && !IsMouse(k)) return false;
        bool now = Current.Keys.Contains(k), before = _previous.Keys.Contains(k);
        return edge switch { 0 => now, 1 => now && !before, _ => !now && before };
    }

    bool Pad(InputFrame f, GamepadButton b) => f.PadConnected && f.PadButtons.Contains(b);

    bool Held(InputFrame f, ButtonBinding b)
    {
        if (!KeyboardTaken && AnyHeld(b.Keys, f.Keys)) return true;
        if (KeyboardTaken)
            foreach (var k in b.Keys) if (IsMouse(k) && f.Keys.Contains(k)) return true; // no closure: asked every frame
        foreach (var p in b.PadButtons) if (Pad(f, p)) return true;
        return false;
    }

    static bool AnyHeld(KeyCode[] keys, HashSet<KeyCode> held)
    {
        foreach (var k in keys) if (held.Contains(k)) return true;
        return false;
    }

    public bool Button(string name, int edge)
    {
        var b = Bindings.Button(name);
        if (b == null) return false;
        bool now = Held(Current, b), before = Held(_previous, b);
        return edge switch { 0 => now, 1 => now && !before, _ => !now && before };
    }

    // ---- axes

    float Target(AxisBinding a)
    {
        switch (a.Mouse)
        {
            case MouseAxis.X: return _mouseDelta.X * a.MouseScale;
            case MouseAxis.Y: return _mouseDelta.Y * a.MouseScale;
            case MouseAxis.Wheel: return Current.Wheel.Y * a.MouseScale;
        }
        if (KeyboardTaken) return 0f;
        bool neg = AnyHeld(a.Negative, Current.Keys), pos = AnyHeld(a.Positive, Current.Keys);
        return (pos ? 1f : 0f) - (neg ? 1f : 0f);
    }

    float PadValue(AxisBinding a)
    {
        if (!Current.PadConnected) return 0f;
        float v = 0f;
        if (a.PadAxis is { } p) v += Current.PadAxes[(int)p];
        if (a.PadAxisNegative is { } n) v -= Current.PadAxes[(int)n];
        if (a.InvertPad) v = -v;
        if (MathF.Abs(v) < a.DeadZone) return 0f;
        // Rescale past the dead zone so small stick moves start at 0, not at the dead zone.
        return MathF.Sign(v) * Math.Min(1f, (MathF.Abs(v) - a.DeadZone) / (1f - a.DeadZone));
    }

    void UpdateAxes(float dt)
    {
        foreach (var a in Bindings.Axes)
        {
            if (a.Mouse != MouseAxis.None) continue;
            float target = Target(a);
            float cur = _smoothed.GetValueOrDefault(a.Name);
            if (target != 0)
            {
                if (a.Snap && MathF.Sign(target) != MathF.Sign(cur) && cur != 0) cur = 0;
                cur = MoveTowards(cur, target, a.Sensitivity * dt);
            }
            else cur = MoveTowards(cur, 0, a.Gravity * dt);
            _smoothed[a.Name] = cur;
        }
    }

    static float MoveTowards(float cur, float target, float max) =>
        MathF.Abs(target - cur) <= max ? target : cur + MathF.Sign(target - cur) * max;

    public float Axis(string name, bool raw)
    {
        var a = Bindings.Axis(name);
        if (a == null) return 0f;
        if (a.Mouse != MouseAxis.None) return Target(a);
        float keys = raw ? Target(a) : _smoothed.GetValueOrDefault(name);
        float pad = PadValue(a);
        // The larger input wins (a stick does not add to a held key).
        return MathF.Abs(pad) > MathF.Abs(keys) ? pad : keys;
    }

    public void ResetAxes() => _smoothed.Clear();

    void UpdateTilt(float dt)
    {
        if (KeyboardTaken) return;
        float x = (AnyHeld(Bindings.TiltRight, Current.Keys) ? 1f : 0f) - (AnyHeld(Bindings.TiltLeft, Current.Keys) ? 1f : 0f);
        float y = (AnyHeld(Bindings.TiltForward, Current.Keys) ? 1f : 0f) - (AnyHeld(Bindings.TiltBack, Current.Keys) ? 1f : 0f);
        // Keys tilt up to 45 degrees over half a second, and the device levels again when they are let go.
        var target = new Vector3(x * 0.7f, y * 0.7f, -1f);
        float step = 1.4f * dt;
        _tilt = new Vector3(MoveTowards(_tilt.X, target.X, step), MoveTowards(_tilt.Y, target.Y, step), -1f);
    }

    // ---- touches

    void UpdateTouches(float dt)
    {
        Touches.Clear();
        if (Current.Touches != null)
        {
            Touches.AddRange(Current.Touches);
            return;
        }
        var p = Current.MousePosition;
        bool left = Current.MouseButtons[0], right = Current.MouseButtons[1];
        bool ctrl = Current.Keys.Contains(KeyCode.LeftControl) || Current.Keys.Contains(KeyCode.RightControl);
        bool down = left || right;
        // Finger 0 follows the mouse while a button is held.
        if (down || _touchDown)
        {
            var phase = !_touchDown ? TouchPhase.Began : !down ? TouchPhase.Ended : p != _last0 ? TouchPhase.Moved : TouchPhase.Stationary;
            Touches.Add(new Touch { FingerId = 0, Position = p, DeltaPosition = _touchDown ? p - _last0 : Vector2.Zero, DeltaTime = dt, Phase = phase, TapCount = 1 });
            _last0 = p;
        }
        // Right drag adds finger 1: mirrored through the screen centre (pinch, rotate), or moving alongside with Ctrl (pan).
        if (right && !_pairDown)
        {
            _pairPan = ctrl;
            var centre = new Vector2(Screen.Width, Screen.Height) * 0.5f;
            _pairOffset = centre * 2 - p - p;
        }
        if (right || _pairDown)
        {
            var centre = new Vector2(Screen.Width, Screen.Height) * 0.5f;
            var q = _pairPan ? p + _pairOffset : centre * 2 - p;
            var phase = !_pairDown ? TouchPhase.Began : !right ? TouchPhase.Ended : q != _last1 ? TouchPhase.Moved : TouchPhase.Stationary;
            Touches.Add(new Touch { FingerId = 1, Position = q, DeltaPosition = _pairDown ? q - _last1 : Vector2.Zero, DeltaTime = dt, Phase = phase, TapCount = 1 });
            _last1 = q;
        }
        _touchDown = down;
        _pairDown = right;
    }

    // ---- collider taps

    void ColliderTap()
    {
        if (!Key(KeyCode.Mouse0, 1) && !(Current.Touches != null && Touches.Any(t => t.Phase == TouchPhase.Began))) return;
        var pos = Current.Touches != null ? Touches.First(t => t.Phase == TouchPhase.Began).Position : Current.MousePosition;
        int finger = Current.Touches != null ? Touches.First(t => t.Phase == TouchPhase.Began).FingerId : 0;
        try
        {
            if (PointerOverUi?.Invoke(finger, pos) == true) return;
            var cam = Camera.Main;
            if (cam == null) return;
            if (!Physics.Raycast(cam.ScreenPointToRay(pos), out var hit, cam.FarClipPlane, Physics.DefaultRaycastLayers)) return;
            var go = hit.Collider?.GameObject;
            if (go.IsAlive()) go!.SendMouseDown();
        }
        catch (Exception e) { Log.Exception(e); }
    }
}
