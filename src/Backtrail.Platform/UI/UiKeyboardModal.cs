/*
 * Runs and paints a text box laid over the whole screen for a TouchScreenKeyboard. Input handling
 * edits the keyboard's text and ends the session by setting its Status to Done or Canceled, while
 * drawing only reads the keyboard. Both take their rectangles from the same layout calculation,
 * done afresh on each call, so the buttons respond exactly where they are painted, even after a
 * resize. Coordinates are screen pixels with y pointing up.
 */
namespace Backtrail.Platform.UiInternal;

internal sealed partial class UiSystem
{
    /// <summary>The on-screen keyboard last opened (open while its status is Visible).</summary>
    public TouchScreenKeyboard? Keyboard { get; set; }

    /// <summary>Screen rectangles of the keyboard box: the box, its text field and the two buttons.</summary>
    (UiScreenRect Box, UiScreenRect Field, UiScreenRect Ok, UiScreenRect Cancel, float Scale) KeyboardLayout()
    {
        var screen = ScreenSize;
        // Geometric mean of the width and height ratios, so turning the screen keeps the scale:
        // 1920x1080 and 1080x1920 both give 1. The width cap below then matters only on the narrow
        // one, where 1080 * 0.92 = 993.6 replaces 1000.
        float s = MathF.Sqrt(screen.X / 1920f * (screen.Y / 1080f));
        float w = Math.Min(1000f * s, screen.X * 0.92f), h = 300f * s;
        float x0 = (screen.X - w) / 2f, y0 = (screen.Y - h) / 2f + screen.Y * 0.12f;
        var box = new UiScreenRect(x0, y0, x0 + w, y0 + h);
        float m = 30f * s;
        var field = new UiScreenRect(x0 + m, y0 + h - m - 110f * s, x0 + w - m, y0 + h - m - 40f * s);
        float bw = 220f * s, bh = 76f * s;
        var ok = new UiScreenRect(x0 + w - m - bw, y0 + m, x0 + w - m, y0 + m + bh);
        var cancel = new UiScreenRect(ok.XMin - 24f * s - bw, y0 + m, ok.XMin - 24f * s, y0 + m + bh);
        return (box, field, ok, cancel, s);
    }

    void ProcessKeyboardModal(TouchScreenKeyboard kb)
    {
        var input = Input;
        // Text goes in before the keys are checked, so characters arriving in the same frame as
        // Enter are part of the result. Submit is tested before Cancel and wins if both are
        // pressed.
        kb.Type(input.TypedText);
        if (input.KeyPressed(UiKey.Backspace)) kb.Backspace();
        if (input.KeyPressed(UiKey.Submit)) { kb.Status = TouchScreenKeyboard.KeyboardStatus.Done; return; }
        if (input.KeyPressed(UiKey.Cancel)) { kb.Status = TouchScreenKeyboard.KeyboardStatus.Canceled; return; }
        var layout = KeyboardLayout();
        _samples.Clear();
        input.GetPointers(_samples);
        foreach (var s in _samples)
        {
            // Buttons act on release: _pointers must still hold the pointer's earlier state here,
            // as this method only reads it. An id with no entry counts as not pressed.
            bool wasPressed = _pointers.TryGetValue(s.Id, out var p) && p.Pressed;
            if (!s.Pressed && wasPressed)
            {
                if (layout.Ok.Contains(s.Position)) kb.Status = TouchScreenKeyboard.KeyboardStatus.Done;
                else if (layout.Cancel.Contains(s.Position)) kb.Status = TouchScreenKeyboard.KeyboardStatus.Canceled;
            }
        }
    }

    void DrawKeyboardModal(TouchScreenKeyboard kb, UiDrawList list)
    {
        var screen = ScreenSize;
        var (box, field, ok, cancel, s) = KeyboardLayout();
        var id = Matrix3x2.Identity;
        // Later shapes cover earlier ones, so the screen-wide dimming has to come first.
        UiGeometry.SolidRect(list, id, Vector2.Zero, screen, new Rgba(0, 0, 0, 150));
        UiGeometry.RoundedRect(list, id, new Vector2(box.XMin, box.YMin), new Vector2(box.XMax, box.YMax), 14f * s, new Rgba(34, 37, 43, 250), 1f);
        UiGeometry.RoundedRect(list, id, new Vector2(field.XMin, field.YMin), new Vector2(field.XMax, field.YMax), 8f * s, new Rgba(14, 15, 18, 255), 1f);
        float px = Math.Max(12f, 34f * s);
        string shown = kb.Secure ? new string('*', kb.Text.Length) : kb.Text;
        bool empty = shown.Length == 0;
        // Leaves 16 * s of padding at each side; at scale 1 a 940 wide field gives 908 for text.
        float fieldW = field.XMax - field.XMin - 32f * s;
        // Show the end of a long text: that is where the typing happens.
        while (shown.Length > 1 && Font.Default.MeasureWidth(shown, px) > fieldW) shown = shown[1..];
        ScreenText(list, empty ? kb.Placeholder : shown, new Vector2(field.XMin + 16f * s, field.YMax), fieldW, field.YMax - field.YMin,
            px, TextAnchor.MiddleLeft, empty ? new Rgba(140, 140, 150, 255) : Rgba.White);
        if (Environment.TickCount64 / 530 % 2 == 0)
        {
            // The caret follows the trimmed text, or stands at the left edge in front of the
            // placeholder. It shows for 530 ms, then hides for 530 ms.
            float cx = field.XMin + 16f * s + (empty ? 0 : Font.Default.MeasureWidth(shown, px)) + 2f;
            float cy = (field.YMin + field.YMax) / 2f;
            UiGeometry.SolidRect(list, id, new Vector2(cx, cy - px * 0.45f), new Vector2(cx + Math.Max(2f, 3f * s), cy + px * 0.45f), Rgba.White);
        }
        void Btn(UiScreenRect r, string label, Rgba color)
        {
            UiGeometry.RoundedRect(list, id, new Vector2(r.XMin, r.YMin), new Vector2(r.XMax, r.YMax), 10f * s, color, 1f);
            ScreenText(list, label, new Vector2(r.XMin, r.YMax), r.XMax - r.XMin, r.YMax - r.YMin, Math.Max(12f, 30f * s), TextAnchor.MiddleCenter, Rgba.White);
        }
        Btn(ok, "OK", new Rgba(232, 128, 28, 255));
        Btn(cancel, "Cancel", new Rgba(70, 74, 84, 255));
        ScreenText(list, "Type, then press Enter", new Vector2(box.XMin + 30f * s, box.YMax - 12f * s), box.XMax - box.XMin - 60f * s, 40f * s,
            Math.Max(12f, 24f * s), TextAnchor.UpperLeft, new Rgba(170, 174, 184, 255));
    }
}
