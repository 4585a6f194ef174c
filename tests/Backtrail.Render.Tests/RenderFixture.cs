using System.Collections.Concurrent;
using Backtrail.Platform;
using Backtrail.Platform.RenderingInternal;

namespace Backtrail.Render.Tests;

/// <summary>A fact that is skipped, with the reason, when no X display can be reached.</summary>
public sealed class RenderFactAttribute : FactAttribute
{
    public RenderFactAttribute()
    {
        if (!WindowedHost.DisplayAvailable(out var reason)) Skip = "No display available (" + reason + "): run under xvfb-run.";
    }
}

[CollectionDefinition(Name)]
public sealed class RenderCollection : ICollectionFixture<RenderFixture>
{
    public const string Name = "Render";
}

/// <summary>
/// One hidden window for every render test, on one thread of its own (the drawing library must be used from
/// the thread that opened it). Each test gets a fresh world in that window.
/// </summary>
public sealed class RenderFixture : IDisposable
{
    public const int Width = 320, Height = 240;

    readonly BlockingCollection<Action> _work = new();
    readonly Thread _thread;
    WindowedHost? _host;
    string? _openError;

    public RenderFixture()
    {
        _thread = new Thread(Loop) { IsBackground = true, Name = "render tests" };
        _thread.Start();
    }

    /// <summary>Where the pictures the tests draw are saved for looking at.</summary>
    public static string OutputFolder
    {
        get
        {
            var dir = Path.Combine(AppContext.BaseDirectory, "render-output");
            Directory.CreateDirectory(dir);
            return dir;
        }
    }

    void Loop()
    {
        foreach (var action in _work.GetConsumingEnumerable()) action();
    }

    /// <summary>Runs <paramref name="test"/> on the render thread with a fresh world and waits for it.</summary>
    public void Run(Action<WindowedHost> test)
    {
        Exception? failure = null;
        using var done = new ManualResetEventSlim();
        _work.Add(() =>
        {
            try
            {
                if (_host == null && _openError == null)
                {
                    _host = WindowedHost.TryOpen(new HostOptions { Width = Width, Height = Height, Hidden = true, Audio = false, Title = "render tests" }, out _openError);
                }
                if (_host == null) throw new InvalidOperationException("window not opened: " + _openError);
                _host.ResetWorld();
                // The pictures are judged at "High"'s features (shadows, bloom, grading) and at the window's own
                // resolution, which "High" itself no longer draws the world at.
                Quality.Level = 3;
                Pipeline.RenderScaleOverride = 1f;
                test(_host);
            }
            catch (Exception e) { failure = e; }
            finally { done.Set(); }
        });
        if (!done.Wait(TimeSpan.FromMinutes(2))) throw new TimeoutException("render test did not finish");
        if (failure != null) System.Runtime.ExceptionServices.ExceptionDispatchInfo.Capture(failure).Throw();
    }

    public void Dispose()
    {
        using var done = new ManualResetEventSlim();
        _work.Add(() =>
        {
            try { _host?.Dispose(); }
            finally { done.Set(); }
        });
        done.Wait(TimeSpan.FromSeconds(30));
        _work.CompleteAdding();
    }
}

/// <summary>Reading pixels out of a captured frame.</summary>
public static class Pixels
{
    /// <summary>Mean colour over a block given in 0..1 of the picture (from the lower left).</summary>
    public static Color Mean(Texture2D t, float x0, float y0, float x1, float y1)
    {
        int ax = (int)(x0 * t.Width), ay = (int)(y0 * t.Height), bx = Math.Max(ax + 1, (int)(x1 * t.Width)), by = Math.Max(ay + 1, (int)(y1 * t.Height));
        var block = t.GetPixels(ax, ay, bx - ax, by - ay);
        float r = 0, g = 0, b = 0;
        foreach (var c in block) { r += c.r; g += c.g; b += c.b; }
        return new Color(r / block.Length, g / block.Length, b / block.Length, 1f);
    }

    public static float Luma(Color c) => 0.299f * c.r + 0.587f * c.g + 0.114f * c.b;

    /// <summary>How many pixels of a block differ from <paramref name="background"/> by more than a little.</summary>
    public static int CountDifferent(Texture2D t, Color background, float x0 = 0, float y0 = 0, float x1 = 1, float y1 = 1, float tolerance = 0.08f)
    {
        int ax = (int)(x0 * t.Width), ay = (int)(y0 * t.Height), bx = (int)(x1 * t.Width), by = (int)(y1 * t.Height);
        int n = 0;
        foreach (var c in t.GetPixels(ax, ay, bx - ax, by - ay))
            if (MathF.Abs(c.r - background.r) + MathF.Abs(c.g - background.g) + MathF.Abs(c.b - background.b) > tolerance) n++;
        return n;
    }

    public static void Save(Texture2D t, string name) => File.WriteAllBytes(Path.Combine(RenderFixture.OutputFolder, name + ".png"), t.EncodeToPNG());
}
