using Raylib_cs;

namespace Backtrail.Platform.UiInternal;

/// <summary>
/// A bare window for looking at the UI without the game's host (render tests): open, draw the UI of the
/// current world over a plain backdrop, save the frame as a PNG. All on the calling thread.
/// </summary>
internal static class UiDrawingWindow
{
    public static void Open(int width, int height, string title)
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.Msaa4xHint);
        Raylib.InitWindow(width, height, title);
    }

    public static bool IsOpen => Raylib.IsWindowReady();

    /// <summary>Draws one frame (backdrop, then the UI); with a path, the frame is saved as a PNG first.</summary>
    public static bool DrawFrame(UiSystem ui, Color top, Color bottom, string? savePath = null)
    {
        Raylib.BeginDrawing();
        int w = Raylib.GetScreenWidth(), h = Raylib.GetScreenHeight();
        var t = Rgba.From(top);
        var b = Rgba.From(bottom);
        Raylib.DrawRectangleGradientV(0, 0, w, h, new Raylib_cs.Color(t.R, t.G, t.B, t.A), new Raylib_cs.Color(b.R, b.G, b.B, b.A));
        ui.DrawNow();
        bool saved = true;
        if (savePath != null)
        {
            Rlgl.DrawRenderBatchActive();
            var image = Raylib.LoadImageFromScreen();
            saved = Raylib.ExportImage(image, savePath);
            Raylib.UnloadImage(image);
        }
        Raylib.EndDrawing();
        return saved;
    }

    public static void Close(UiSystem ui)
    {
        ui.ReleaseDrawing();
        if (Raylib.IsWindowReady()) Raylib.CloseWindow();
    }
}
