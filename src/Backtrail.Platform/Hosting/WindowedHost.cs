using System.Diagnostics;
using Backtrail.Platform.RenderingInternal;
using Backtrail.Platform.AudioInternal;
using RL = Raylib_cs.Raylib;

namespace Backtrail.Platform;

/// <summary>How the windowed host starts.</summary>
public sealed class HostOptions
{
    public int Width { get; init; } = 1280;
    public int Height { get; init; } = 720;
    public string Title { get; init; } = "Backtrail";
    /// <summary>The registered scene loaded first; none leaves the world empty.</summary>
    public string? FirstScene { get; init; }
    /// <summary>Data folder for saves and the log; none uses the default (or BACKTRAIL_DATA_DIR).</summary>
    public string? DataPath { get; init; }
    /// <summary>When set: draw <see cref="Frames"/> frames, save the window as this PNG and stop.</summary>
    public string? Screenshot { get; init; }
    /// <summary>Frames to run (0 = until the window closes or the game quits).</summary>
    public int Frames { get; init; }
    /// <summary>Keeps the window hidden (tests, benchmarks).</summary>
    public bool Hidden { get; init; }
    public bool VSync { get; init; }
    public bool Msaa { get; init; }
    /// <summary>Runs every frame with this frame time instead of the measured one (reproducible runs).</summary>
    public float? FixedFrameTime { get; init; }
    /// <summary>Called with the new world before the first scene loads (register scenes and content here).</summary>
    public Action<Engine>? Configure { get; init; }
    /// <summary>Opens sound output (off for tests that only look at pictures).</summary>
    public bool Audio { get; init; } = true;
}

/// <summary>
/// The desktop host: one window driven by the drawing library, one world stepped once per displayed frame with
/// the measured frame time. Checks for a display first, because the drawing library takes the process down
/// when it cannot open one.
/// </summary>
public sealed class WindowedHost : IDisposable
{
    public const int ExitOk = 0, ExitFailed = 1, ExitNoDisplay = 2;
    public const string NoDisplayMessage = "No display available: set DISPLAY or run under xvfb-run.";

    readonly Engine? _previous;
    readonly Stopwatch _clock = Stopwatch.StartNew();
    double _lastFrame;
    bool _disposed;
    readonly bool _audio;
    // The game's own loop waits between frames; tests and benchmarks stepping the host do not.
    bool _paced;

    public Engine Engine { get; private set; }
    public HostOptions Options { get; }
    public int FramesRun { get; private set; }

    /// <summary>
    /// The time between frame starts over this host's frames, loading and play apart; the first frame (the
    /// window's opening) is left out.
    /// </summary>
    public FrameFigures Figures { get; private set; } = new();

    /// <summary>The play frames' times (those that ended under no loading cover).</summary>
    public FrameStats FrameTimes => Figures.Play;

    bool _lastFrameLoading;
    FrameCosts _lastFrameCosts;

    /// <summary>The running totals a frame's costs are the difference of (this thread's JIT time and allocations: what holds a frame up).</summary>
    static FrameCosts CostCounters() => new(System.Runtime.JitInfo.GetCompilationTime(currentThread: true).TotalMilliseconds, RenderWarmUp.ProgramsFirstDrawn,
        GC.CollectionCount(0), GC.CollectionCount(1), GC.CollectionCount(2), GC.GetAllocatedBytesForCurrentThread());

    WindowedHost(HostOptions options)
    {
        Options = options;
        _previous = Engine.CurrentOrNull;
        if (options.DataPath != null) DataFolder.Override(options.DataPath);
        Engine = MakeEngine();
        _audio = options.Audio;
        if (_audio) AudioDevice.Open();
    }

    Engine MakeEngine()
    {
        var engine = new Engine(headless: false);
        engine.MakeCurrent();
        engine.ClaimPrimary();
        Screen.SetSize(engine, GpuContext.Width, GpuContext.Height);
        engine.App.ResolutionRequested = (w, h, full) =>
        {
            if (!GpuContext.Ready) return;
            RL.SetWindowSize(w, h);
            if (full != RL.IsWindowFullscreen()) RL.ToggleFullscreen();
            GpuContext.RefreshSize();
            Screen.SetSize(engine, GpuContext.Width, GpuContext.Height);
        };
        engine.App.OpenUrlHandler = OpenInBrowser;
        return engine;
    }

    /// <summary>Ends the current world and starts an empty one in the same window (tests reuse one window).</summary>
    internal void ResetWorld()
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        Engine.MakeCurrent();
        Engine.Shutdown();
        Engine.ReleasePrimary();
        Engine.ClearCurrent(Engine);
        Engine = MakeEngine();
        FramesRun = 0;
        Figures = new FrameFigures();
    }

    /// <summary>Whether a window can be opened: false (with the reason) when no X display answers.</summary>
    public static bool DisplayAvailable(out string reason) => DisplayCheck.Available(out reason);

    /// <summary>Opens the window and its world on this thread; null (and the reason) when there is no display.</summary>
    public static WindowedHost? TryOpen(HostOptions options, out string? error)
    {
        ArgumentNullException.ThrowIfNull(options);
        error = null;
        if (!DisplayCheck.Available(out var reason))
        {
            error = NoDisplayMessage + " (" + reason + ")";
            return null;
        }
        if (GpuContext.Ready || GpuContext.OwnedElsewhere)
        {
            error = "a window is already open in this process";
            return null;
        }
        if (!GpuContext.OpenWindow(Math.Max(64, options.Width), Math.Max(64, options.Height), options.Title, options.Hidden, options.VSync, options.Msaa))
        {
            error = "the window could not be opened";
            return null;
        }
        var host = new WindowedHost(options);
        try
        {
            options.Configure?.Invoke(host.Engine);
            if (!string.IsNullOrEmpty(options.FirstScene)) host.Engine.Scenes.LoadNow(options.FirstScene);
        }
        catch
        {
            host.Dispose();
            throw;
        }
        return host;
    }

    /// <summary>Runs the game until the window closes, the game quits or the frame count is reached. Returns the exit code.</summary>
    public static int Run(HostOptions options)
    {
        ArgumentNullException.ThrowIfNull(options);
        if (options.DataPath != null) DataFolder.Override(options.DataPath);
        try { Log.OpenFile(DataFolder.EnsureExists()); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { Console.Error.WriteLine("data folder unavailable: " + e.Message); }
        try { return RunOpen(options); }
        finally { Log.CloseFile(); }
    }

    static int RunOpen(HostOptions options)
    {
        WindowedHost? host;
        try
        {
            host = TryOpen(options, out var error);
            if (host == null)
            {
                Console.Error.WriteLine(error);
                Log.Error(error ?? NoDisplayMessage);
                return error != null && error.StartsWith(NoDisplayMessage, StringComparison.Ordinal) ? ExitNoDisplay : ExitFailed;
            }
        }
        catch (Exception e)
        {
            Log.Exception(e);
            return ExitFailed;
        }
        using (host)
        {
            host._paced = true;
            int frames = options.Frames > 0 ? options.Frames : options.Screenshot != null ? 60 : int.MaxValue;
            for (int i = 0; i < frames; i++)
            {
                bool last = i == frames - 1 && options.Screenshot != null;
                if (!host.Step(capture: last ? options.Screenshot : null)) break;
                if (host.Engine.QuitRequested || RL.WindowShouldClose()) break;
            }
            if (options.Frames > 0)
                foreach (var line in host.Figures.Lines()) Console.WriteLine(line);
            foreach (var line in FrameTrace.Report()) Log.Info(line);
            if (options.Screenshot != null && !File.Exists(options.Screenshot))
            {
                Log.Error("The screenshot was not written: " + options.Screenshot);
                return ExitFailed;
            }
        }
        return ExitOk;
    }

    /// <summary>One frame: the world's loop (its draw phase draws), an optional screenshot, then the swap.</summary>
    public bool Step(string? capture = null, float? frameTime = null)
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        if (!GpuContext.Ready) throw new InvalidOperationException("the window belongs to another thread");
        double now = _clock.Elapsed.TotalSeconds;
        // Measured at the next frame's start; the first frame (the window opening, the first scene made) is left out.
        if (FramesRun > 1) Figures.Add((now - _lastFrame) * 1000.0, _lastFrameLoading, _lastFrameCosts);
        else if (FramesRun == 1) Figures.FirstFrameMs = (now - _lastFrame) * 1000.0;
        if (FramesRun > 0) FrameTrace.Measured((now - _lastFrame) * 1000.0);
        float dt = frameTime ?? Options.FixedFrameTime ?? (FramesRun == 0 ? 1f / 60f : (float)(now - _lastFrame));
        _lastFrame = now;
        RL.SetTargetFPS(_paced ? FrameRate() : 0);
        Engine.MakeCurrent();
        RL.BeginDrawing();
        var before = CostCounters();
        FrameTrace.BeginFrame(FramesRun, before);
        bool ok = true;
        try
        {
            Engine.RunFrame(dt);
            if (_audio) AudioDevice.Pump();
            if (capture != null) ok = ScreenCapture.SaveNow(capture);
        }
        finally
        {
            _lastFrameLoading = LoadingCover.Shown;
            var after = CostCounters();
            _lastFrameCosts = new FrameCosts(after.JitMs - before.JitMs, after.ProgramsBuilt - before.ProgramsBuilt, after.Gen0 - before.Gen0,
                after.Gen1 - before.Gen1, after.Gen2 - before.Gen2, after.BytesAllocated - before.BytesAllocated);
            FrameTrace.BeforeSwap();
            RL.EndDrawing();
            FrameTrace.EndFrame(after, _lastFrameLoading, _lastFrameCosts);
            FramesRun++;
        }
        return ok;
    }

    /// <summary>The game's target rate, or the display's (60 when it does not say).</summary>
    int FrameRate()
    {
        int target = Engine.App.TargetFrameRate;
        if (target > 0) return target;
        int display = RL.GetMonitorRefreshRate(RL.GetCurrentMonitor());
        return display > 0 ? display : 60;
    }

    /// <summary>
    /// Benchmarks only: draws the world and the overlay again as they stand, with the swap, without running a frame
    /// of the world's loop (nothing moves), so that one frame's drawing can be timed over and over.
    /// </summary>
    internal (double World, double Overlay, double Swap) Redraw()
    {
        Engine.MakeCurrent();
        RL.BeginDrawing();
        long t0 = System.Diagnostics.Stopwatch.GetTimestamp(), t1 = t0, t2 = t0;
        try
        {
            Engine.RaiseDrawWorld();
            t1 = System.Diagnostics.Stopwatch.GetTimestamp();
            Engine.RaiseDrawOverlay();
            t2 = System.Diagnostics.Stopwatch.GetTimestamp();
        }
        finally { RL.EndDrawing(); }
        long t3 = System.Diagnostics.Stopwatch.GetTimestamp();
        double Ms(long a, long b) => System.Diagnostics.Stopwatch.GetElapsedTime(a, b).TotalMilliseconds;
        return (Ms(t0, t1), Ms(t1, t2), Ms(t2, t3));
    }

    /// <summary>Runs <paramref name="frames"/> frames.</summary>
    public void Step(int frames, float? frameTime = null)
    {
        for (int i = 0; i < frames; i++) Step(null, frameTime);
    }

    /// <summary>Runs one more frame and returns what it drew (3D and overlay), pixel (0, 0) at the lower left.</summary>
    public Texture2D StepAndCapture(float? frameTime = null)
    {
        Texture2D? shot = null;
        void Grab() => shot = ScreenCapture.CaptureScreenshotAsTexture();
        Engine.EndFrame += Grab;
        try { Step(null, frameTime); }
        finally { Engine.EndFrame -= Grab; }
        return shot ?? throw new InvalidOperationException("the frame could not be read back");
    }

    static void OpenInBrowser(string url)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            Log.Warning("OpenUrl: not an http(s) address, not opened: " + url);
            return;
        }
        try
        {
            // The address goes as one argument, never through a shell.
            var psi = new ProcessStartInfo(OperatingSystem.IsWindows() ? "explorer" : OperatingSystem.IsMacOS() ? "open" : "xdg-open") { UseShellExecute = false };
            psi.ArgumentList.Add(uri.AbsoluteUri);
            Process.Start(psi)?.Dispose();
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            Log.Warning("OpenUrl: no browser could be started: " + e.Message);
        }
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        try
        {
            Engine.MakeCurrent();
            Engine.Shutdown();
        }
        catch (Exception e) { Log.Exception(e); }
        finally
        {
            if (_audio) AudioDevice.Close();
            GpuContext.CloseWindow();
            Engine.ReleasePrimary();
            Engine.ClearCurrent(Engine);
            _previous?.MakeCurrent();
        }
    }
}
