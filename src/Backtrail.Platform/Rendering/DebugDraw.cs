using Backtrail.Platform.RenderingInternal;
using RL = Raylib_cs.Raylib;

namespace Backtrail.Platform;

/// <summary>
/// Quick 2D marks over the picture for debugging and tools: rectangles and text drawn in the overlay pass of
/// this frame only. Positions are pixels from the lower left. Headless nothing is drawn.
/// </summary>
public static class DebugDraw
{
    public static void Rect(Rect pixels, Color color) => Engine.Current.Module<DebugOverlay>().Rects.Add((pixels, color));
    public static void Text(string text, Vector2 pixels, int size, Color color) => Engine.Current.Module<DebugOverlay>().Texts.Add((text, pixels, size, color));
}

internal sealed class DebugOverlay : IEngineModule
{
    public readonly List<(Rect, Color)> Rects = [];
    public readonly List<(string, Vector2, int, Color)> Texts = [];
    Engine _engine = null!;

    public void Attach(Engine engine)
    {
        _engine = engine;
        engine.DrawOverlay += Draw;
        engine.EndFrame += () => { Rects.Clear(); Texts.Clear(); };
    }

    void Draw()
    {
        if (_engine.Headless || !GpuContext.Ready) return;
        int h = GpuContext.Height;
        foreach (var (r, c) in Rects)
            RL.DrawRectangle((int)r.x, h - (int)(r.y + r.height), (int)r.width, (int)r.height, ColorConv.ToRaylib(c));
        foreach (var (t, p, size, c) in Texts)
            RL.DrawText(t, (int)p.X, h - (int)p.Y - size, size, ColorConv.ToRaylib(c));
    }
}
