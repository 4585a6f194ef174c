namespace Backtrail.Render.Tests;

/// <summary>A test that needs an X display; skipped where none answers (the window library would take the
/// process down when it finds none).</summary>
public sealed class DisplayFactAttribute : FactAttribute
{
    public DisplayFactAttribute()
    {
        if (!Backtrail.Platform.WindowedHost.DisplayAvailable(out var reason)) Skip = "no display (run under xvfb-run): " + reason;
    }
}
