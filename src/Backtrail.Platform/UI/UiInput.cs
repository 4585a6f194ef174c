namespace Backtrail.Platform.UiInternal;

/// <summary>Keys the UI reacts to: navigation (arrows, d-pad), submit (Enter, pad A), cancel (Escape, pad B)
/// and text editing.</summary>
internal enum UiKey { Up, Down, Left, Right, Submit, Cancel, Backspace, Delete, Home, End, Tab }

/// <summary>One pointer this frame: the mouse is 0, a finger its id; screen pixels from the lower left.</summary>
internal readonly record struct UiPointerSample(int Id, Vector2 Position, bool Pressed);

/// <summary>
/// What the UI reads from the devices each frame. The platform input supplies the real one; tests give a
/// scripted one.
/// </summary>
internal interface IUiInput
{
    /// <summary>Window size in pixels.</summary>
    Vector2 ScreenSize { get; }
    /// <summary>The pointers present this frame (the mouse even when no button is held, so it can hover).</summary>
    void GetPointers(List<UiPointerSample> into);
    /// <summary>Scroll-wheel movement this frame (y positive away from the player).</summary>
    Vector2 Wheel { get; }
    /// <summary>The key went down this frame (or repeats while held).</summary>
    bool KeyPressed(UiKey key);
    /// <summary>Characters typed this frame.</summary>
    string TypedText { get; }
    /// <summary>Called once the UI has read this frame's input.</summary>
    void FrameDone();
}

/// <summary>No devices: only the window's size (the world's <see cref="Screen"/>).</summary>
internal sealed class NoUiInput : IUiInput
{
    public static readonly NoUiInput Instance = new();
    public Vector2 ScreenSize => new(Screen.Width, Screen.Height);
    public void GetPointers(List<UiPointerSample> into) { }
    public Vector2 Wheel => Vector2.Zero;
    public bool KeyPressed(UiKey key) => false;
    public string TypedText => "";
    public void FrameDone() { }
}
