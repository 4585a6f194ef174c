/*
 * Drives the UI without a window: FakeUiInput holds scripted pointers, keys, typed text and wheel,
 * and UiFixture installs it on the current UiSystem and steps a HeadlessHost. Gestures such as
 * Click, Drag and Key change the input and then step, because presses and keys are acted on as
 * frames run. Pointers last from frame to frame, while keys, text and wheel are wiped by
 * FrameDone. The fixture owns the host, so disposing the fixture ends the world.
 */
using Backtrail.Platform.UiInternal;

namespace Backtrail.Platform.Tests.UI;

/// <summary>A scripted mouse, fingers and keyboard for the UI.</summary>
sealed class FakeUiInput : IUiInput
{
    readonly Dictionary<int, (Vector2 Pos, bool Pressed)> _pointers = new();
    readonly HashSet<UiKey> _keys = new();
    string _typed = "";

    public Vector2 ScreenSize { get; set; } = new(1920, 1080);
    public Vector2 Wheel { get; set; }

    /// <summary>
    /// Keeps the pressed state of a known pointer, so moving during a press stays a press; an
    /// unknown id starts out released.
    /// </summary>
    public void Move(Vector2 p, int id = 0) => _pointers[id] = (p, _pointers.TryGetValue(id, out var s) && s.Pressed);
    public void Down(Vector2 p, int id = 0) => _pointers[id] = (p, true);
    /// <summary>
    /// Leaves the pointer in place but released, as a mouse does; an unknown id is ignored. Lift
    /// instead removes the pointer, as when a finger leaves the glass.
    /// </summary>
    public void Up(int id = 0) { if (_pointers.TryGetValue(id, out var s)) _pointers[id] = (s.Pos, false); }
    public void Lift(int id) => _pointers.Remove(id);
    public void Press(UiKey key) => _keys.Add(key);
    public void Type(string text) => _typed += text;

    /// <summary>
    /// Appends to the list without clearing it. A sample says whether the pointer is down now, not
    /// that it has just gone down.
    /// </summary>
    public void GetPointers(List<UiPointerSample> into)
    {
        foreach (var (id, s) in _pointers) into.Add(new UiPointerSample(id, s.Pos, s.Pressed));
    }

    public bool KeyPressed(UiKey key) => _keys.Contains(key);
    public string TypedText => _typed;

    /// <summary>
    /// Pointers are left alone here, so a button held over several frames needs no repeating.
    /// </summary>
    public void FrameDone()
    {
        _keys.Clear();
        _typed = "";
        Wheel = Vector2.Zero;
    }
}

/// <summary>A headless world with a canvas and a scripted pointer, and builders for widgets.</summary>
sealed class UiFixture : IDisposable
{
    public HeadlessHost Host { get; } = new();
    public FakeUiInput Input { get; } = new();
    public Canvas Canvas { get; }
    public RectTransform Root => (RectTransform)Canvas.Transform;
    public UiSystem Ui => UiSystem.Current;

    public UiFixture(float width = 1920, float height = 1080)
    {
        // Size and input are set before the canvas exists, so that the first step already scales
        // it for the requested window.
        Input.ScreenSize = new Vector2(width, height);
        UiSystem.Current.Input = Input;
        Canvas = new GameObject("Canvas", typeof(RectTransform), typeof(Canvas)).GetComponent<Canvas>()!;
        Host.Step();
    }

    public void Dispose() => Host.Dispose();

    public void Step(int frames = 1) => Host.Step(frames);

    /// <summary>A rectangle element: anchors at the parent's centre unless given, size, anchored position.</summary>
    public static RectTransform Rect(string name, Transform parent, Vector2 size, Vector2 pos = default, Vector2? anchorMin = null, Vector2? anchorMax = null, Vector2? pivot = null)
    {
        var go = new GameObject(name, typeof(RectTransform));
        var rt = (RectTransform)go.Transform;
        rt.SetParent(parent, false);
        if (anchorMin.HasValue) rt.AnchorMin = anchorMin.Value;
        if (anchorMax.HasValue) rt.AnchorMax = anchorMax.Value;
        if (pivot.HasValue) rt.Pivot = pivot.Value;
        // With stretched anchors this is added to the anchors' span: -100 across a 1920-wide
        // parent gives a width of 1820.
        rt.SizeDelta = size;
        rt.AnchoredPosition = pos;
        return rt;
    }

    public RectTransform Rect(string name, Vector2 size, Vector2 pos = default) => Rect(name, Root, size, pos);

    public static Image Panel(string name, Transform parent, Vector2 size, Vector2 pos = default)
    {
        var rt = Rect(name, parent, size, pos);
        return rt.GameObject.AddComponent<Image>();
    }

    public static Button Button(string name, Transform parent, Vector2 size, Vector2 pos, List<string>? clicks = null)
    {
        var rt = Rect(name, parent, size, pos);
        rt.GameObject.AddComponent<Image>();
        var b = rt.GameObject.AddComponent<Button>();
        if (clicks != null) b.OnClick.AddListener(() => clicks.Add(name));
        return b;
    }

    public static Text Label(string name, Transform parent, Vector2 size, string value, Vector2 pos = default)
    {
        var rt = Rect(name, parent, size, pos);
        var t = rt.GameObject.AddComponent<Text>();
        t.Value = value;
        return t;
    }

    /// <summary>Screen point of a position given in canvas units from the canvas centre.</summary>
    public Vector2 Screen(Vector2 canvasPoint)
    {
        float s = Canvas.ScaleFactor;
        return Input.ScreenSize / 2f + canvasPoint * s;
    }

    public static Vector2 Centre(RectTransform rt)
    {
        // Corners 0 and 2 are diagonal opposites, so their midpoint is the centre even when the
        // element is rotated.
        var c = new Vector3[4];
        rt.GetWorldCorners(c);
        return new Vector2((c[0].X + c[2].X) / 2f, (c[0].Y + c[2].Y) / 2f);
    }

    public void Click(Vector2 screen, int id = 0)
    {
        // Hover, press and release get a frame apiece; set within one frame, the press would be
        // overwritten before the UI read it.
        Input.Move(screen, id);
        Step();
        Input.Down(screen, id);
        Step();
        Input.Up(id);
        Step();
    }

    public void Click(Component c) => Click(Centre((RectTransform)c.Transform));

    public void Drag(Vector2 from, Vector2 to, int steps = 5, int id = 0)
    {
        Input.Down(from, id);
        Step();
        // Starts at 1 because the press already stands at the start: from 900 to 1000 in 2 steps
        // visits 950 and 1000.
        for (int i = 1; i <= steps; i++)
        {
            Input.Down(Vector2.Lerp(from, to, i / (float)steps), id);
            Step();
        }
        Input.Up(id);
        Step();
    }

    public void Key(UiKey key)
    {
        Input.Press(key);
        Step();
    }
}
