namespace Backtrail.Platform;

/// <summary>Per-world application, quality and screen settings.</summary>
internal sealed class AppState
{
    internal int TargetFrameRate = -1;
    internal bool QuitRequested;
    internal bool ShutDown;
    internal string? LastOpenedUrl;
    internal Action<string>? OpenUrlHandler;
    internal int QualityLevel = 3;
    internal Action<int>? QualityChanged;
    internal int ScreenWidth = 1280, ScreenHeight = 720;
    internal bool FullScreen;
    internal Action<int, int, bool>? ResolutionRequested;
    internal int SleepTimeout = Screen.SystemSetting;
    internal ScreenOrientation Orientation = ScreenOrientation.LandscapeLeft;
    internal bool AutorotatePortrait, AutorotatePortraitUpsideDown, AutorotateLandscapeLeft = true, AutorotateLandscapeRight = true;
    internal readonly HashSet<object> LoadingCovers = new(ReferenceEqualityComparer.Instance);
    /// <summary>The frame asked for as a frame of its own for heavy work under a cover, and the last frame such work took (see <see cref="LoadingCover.TakeHeavyTurn"/>).</summary>
    internal int QuietFrame = -1, HeavyTurnFrame = -1;
}

public static class Application
{
    static AppState S => Engine.Current.App;

    /// <summary>Frames per second the windowed host aims for; -1 for the display's rate.</summary>
    public static int TargetFrameRate { get => S.TargetFrameRate; set => S.TargetFrameRate = value; }

    public static string PersistentDataPath => DataFolder.Path;

    /// <summary>True while a world runs on this thread.</summary>
    public static bool IsPlaying => Engine.CurrentOrNull is { } e && !e.App.ShutDown;

    /// <summary>Opens the address in the system's browser (windowed host) or logs it.</summary>
    public static void OpenUrl(string url)
    {
        ArgumentNullException.ThrowIfNull(url);
        var s = S;
        s.LastOpenedUrl = url;
        Log.Info("OpenUrl: " + url);
        if (s.OpenUrlHandler != null)
        {
            try { s.OpenUrlHandler(url); } catch (Exception e) { Log.Exception(e); }
        }
    }

    /// <summary>Asks the host to stop after this frame.</summary>
    public static void Quit() => S.QuitRequested = true;

    internal static string? LastOpenedUrl => S.LastOpenedUrl;
}

/// <summary>The graphics quality level 0..5; the renderer follows <see cref="LevelChanged"/>.</summary>
public static class Quality
{
    static readonly string[] LevelNames = { "Very Low", "Low", "Medium", "High", "Very High", "Ultra" };

    public static IReadOnlyList<string> Names => LevelNames;

    public static int Level
    {
        get => Engine.Current.App.QualityLevel;
        set
        {
            var s = Engine.Current.App;
            int v = Math.Clamp(value, 0, LevelNames.Length - 1);
            if (v == s.QualityLevel) return;
            s.QualityLevel = v;
            if (s.QualityChanged != null)
            {
                try { s.QualityChanged(v); } catch (Exception e) { Log.Exception(e); }
            }
        }
    }

    public static event Action<int>? LevelChanged
    {
        add => Engine.Current.App.QualityChanged += value;
        remove => Engine.Current.App.QualityChanged -= value;
    }
}

[Flags]
public enum ScreenOrientation
{
    Portrait = 1,
    PortraitUpsideDown = 2,
    LandscapeLeft = 4,
    LandscapeRight = 8,
    AutoRotation = 16,
}

/// <summary>The drawing surface: 1280x720 headless; the windowed host keeps it up to date.</summary>
public static class Screen
{
    public const int NeverSleep = -1;
    public const int SystemSetting = -2;

    static AppState S => Engine.Current.App;

    public static int Width => S.ScreenWidth;
    public static int Height => S.ScreenHeight;
    public static bool FullScreen => S.FullScreen;
    public static float Dpi => 96f;

    /// <summary>Asks for a new size; the windowed host resizes its window (headless: the size just changes).</summary>
    public static void SetResolution(int width, int height, bool fullScreen = false)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "the size must be positive");
        var s = S;
        s.ScreenWidth = width;
        s.ScreenHeight = height;
        s.FullScreen = fullScreen;
        if (s.ResolutionRequested != null)
        {
            try { s.ResolutionRequested(width, height, fullScreen); } catch (Exception e) { Log.Exception(e); }
        }
    }

    /// <summary>Set by the windowed host when the window's size changes.</summary>
    internal static void SetSize(Engine engine, int width, int height)
    {
        engine.App.ScreenWidth = width;
        engine.App.ScreenHeight = height;
    }

    public static int SleepTimeout { get => S.SleepTimeout; set => S.SleepTimeout = value; }
    public static ScreenOrientation Orientation { get => S.Orientation; set => S.Orientation = value; }
    public static bool AutorotateToPortrait { get => S.AutorotatePortrait; set => S.AutorotatePortrait = value; }
    public static bool AutorotateToPortraitUpsideDown { get => S.AutorotatePortraitUpsideDown; set => S.AutorotatePortraitUpsideDown = value; }
    public static bool AutorotateToLandscapeLeft { get => S.AutorotateLandscapeLeft; set => S.AutorotateLandscapeLeft = value; }
    public static bool AutorotateToLandscapeRight { get => S.AutorotateLandscapeRight; set => S.AutorotateLandscapeRight = value; }
}

/// <summary>Work for the main thread: run in phase 1 of the next frame.</summary>
public static class MainThread
{
    /// <summary>Queues <paramref name="action"/> for the world of this thread, or, from a worker thread,
    /// for the world of the first host started. Capture <see cref="Engine.Current"/> and use
    /// <see cref="Engine.Post"/> to target one world exactly.</summary>
    public static void Post(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        var e = Engine.CurrentOrNull ?? Engine.Primary;
        if (e == null)
        {
            Log.Warning("MainThread.Post: no world is running; the work is dropped");
            return;
        }
        e.Post(action);
    }
}
