namespace Backtrail.Platform;

/// <summary>The per-world clock. Sums are kept in double so long sessions keep the fixed-step count exact.</summary>
internal sealed class Clock
{
    internal double GameTimeD;
    internal double FixedTimeD;
    internal double RealtimeD;
    internal double UnscaledTimeD;
    internal double LevelLoadTimeD;
    internal float DeltaTime;
    internal float UnscaledDeltaTime;
    internal float FixedDeltaTime = 0.02f;
    internal float TimeScale = 1f;
    internal float MaximumDeltaTime = 1f / 3f;
    internal int MaximumFixedStepsPerFrame = DefaultMaximumFixedStepsPerFrame;
    /// <summary>Five steps (0.1 s of physics at the default step): a frame after a stall never pays for the whole stall again.</summary>
    internal const int DefaultMaximumFixedStepsPerFrame = 5;
    /// <summary>Fixed steps run in the current frame so far.</summary>
    internal int FixedStepsThisFrame;
    /// <summary>Fixed steps owed but not run (dropped at the per-frame bound) since the world started.</summary>
    internal long FixedStepsDropped;
    internal int FrameCount;
    internal bool InFixedStep;
    /// <summary>The wall clock (stopwatch ticks) when the current frame began; 0 before the first.</summary>
    internal long FrameStartTimestamp;
    /// <summary>The wall clock when the current frame's routines (its fourth phase) ended; 0 until they have.</summary>
    internal long RoutinesEndTimestamp;
    readonly double[] _tails = new double[TailFrames];
    readonly double[] _sortedTails = new double[TailFrames];
    int _tailCount, _tailNext;
    const int TailFrames = 5;

    /// <summary>The frame's routines have run: the rest of the frame (late update, drawing, the swap) is its tail.</summary>
    internal void EndRoutines() => RoutinesEndTimestamp = System.Diagnostics.Stopwatch.GetTimestamp();

    /// <summary>The median tail of the last <see cref="TailFrames"/> frames, milliseconds (0 before any).</summary>
    internal double FrameTailMs
    {
        get
        {
            if (_tailCount == 0) return 0;
            Array.Copy(_tails, _sortedTails, _tailCount);
            Array.Sort(_sortedTails, 0, _tailCount);
            return _sortedTails[_tailCount / 2];
        }
    }

    internal void BeginFrame(float realDelta)
    {
        long now = System.Diagnostics.Stopwatch.GetTimestamp();
        if (RoutinesEndTimestamp != 0)
        {
            _tails[_tailNext] = System.Diagnostics.Stopwatch.GetElapsedTime(RoutinesEndTimestamp, now).TotalMilliseconds;
            _tailNext = (_tailNext + 1) % TailFrames;
            if (_tailCount < TailFrames) _tailCount++;
            RoutinesEndTimestamp = 0;
        }
        if (!(realDelta >= 0f)) realDelta = 0f;
        RealtimeD += realDelta;
        UnscaledDeltaTime = realDelta;
        UnscaledTimeD += realDelta;
        DeltaTime = Math.Min(realDelta, MaximumDeltaTime) * TimeScale;
        GameTimeD += DeltaTime;
        FrameCount++;
        FixedStepsThisFrame = 0;
        FrameStartTimestamp = now;
    }

    /// <summary>
    /// True (and FixedTime advanced) while game time owes another fixed step and the frame has not run its
    /// bound of steps. At the bound the steps still owed are dropped: the physics clock moves up to game time
    /// without simulating them, so a long frame slows the world for a moment instead of making the next frame
    /// as long (and the one after it, as the debt would keep growing on a busy machine).
    /// </summary>
    internal bool NextFixedStep()
    {
        if (TimeScale <= 0f) return false;
        double next = FixedTimeD + FixedDeltaTime;
        if (next > GameTimeD + 1e-6) return false;
        if (FixedStepsThisFrame >= MaximumFixedStepsPerFrame)
        {
            long owed = (long)Math.Floor((GameTimeD + 1e-6 - FixedTimeD) / FixedDeltaTime);
            FixedTimeD += owed * (double)FixedDeltaTime;
            FixedStepsDropped += owed;
            return false;
        }
        FixedTimeD = next;
        FixedStepsThisFrame++;
        return true;
    }
}

/// <summary>The clock of the current world.</summary>
public static class Time
{
    static Clock C => Engine.Current.Clock;

    /// <summary>Seconds of game time this frame (scaled); during the fixed steps, the fixed step.</summary>
    public static float DeltaTime { get { var c = C; return c.InFixedStep ? c.FixedDeltaTime : c.DeltaTime; } }

    /// <summary>The physics step, 0.02 s unless changed.</summary>
    public static float FixedDeltaTime
    {
        get => C.FixedDeltaTime;
        set
        {
            if (!(value >= 0.0001f) || float.IsInfinity(value)) throw new ArgumentOutOfRangeException(nameof(value), value, "the fixed step must be at least 0.0001 s");
            C.FixedDeltaTime = value;
        }
    }

    /// <summary>0 stops game time and the fixed steps; 1 is real time.</summary>
    public static float TimeScale
    {
        get => C.TimeScale;
        set
        {
            if (!(value >= 0f) || float.IsInfinity(value)) throw new ArgumentOutOfRangeException(nameof(value), value, "the time scale must be 0 or more");
            C.TimeScale = value;
        }
    }

    /// <summary>Game time since start-up (scaled); during the fixed steps, the fixed-step time.</summary>
    public static float GameTime { get { var c = C; return (float)(c.InFixedStep ? c.FixedTimeD : c.GameTimeD); } }

    /// <summary>Game time of the current (or last) fixed step.</summary>
    public static float FixedTime => (float)C.FixedTimeD;

    /// <summary>Game time since the active scene was loaded.</summary>
    public static float TimeSinceLevelLoad { get { var c = C; return (float)(c.GameTimeD - c.LevelLoadTimeD); } }

    /// <summary>Real seconds this frame, neither scaled nor clamped.</summary>
    public static float UnscaledDeltaTime => C.UnscaledDeltaTime;
    public static float UnscaledTime => (float)C.UnscaledTimeD;

    /// <summary>Real seconds since the world started (headless: the sum of the frame times).</summary>
    public static float RealtimeSinceStartup => (float)C.RealtimeD;

    public static int FrameCount => C.FrameCount;

    /// <summary>
    /// Wall-clock milliseconds since the current frame began, measured (also headless), for work that spreads
    /// itself over frames and should leave a frame alone once it has run long; 0 before the first frame.
    /// </summary>
    public static double MillisecondsIntoFrame
    {
        get
        {
            long start = C.FrameStartTimestamp;
            return start == 0 ? 0 : System.Diagnostics.Stopwatch.GetElapsedTime(start).TotalMilliseconds;
        }
    }

    /// <summary>
    /// What the last frames still did after their routines had run (late update, drawing, the window's swap),
    /// wall-clock milliseconds, the median of the last five: work that spreads itself over frames from a routine
    /// stops early enough that the frame as a whole stays within its aim. 0 before the first frames.
    /// </summary>
    public static double FrameTailMs => C.FrameTailMs;

    /// <summary>A frame never advances game time by more than this (a long stall does not run a burst of steps).</summary>
    public static float MaximumDeltaTime
    {
        get => C.MaximumDeltaTime;
        set
        {
            if (!(value > 0f)) throw new ArgumentOutOfRangeException(nameof(value), value, "must be positive");
            C.MaximumDeltaTime = value;
        }
    }

    /// <summary>
    /// The most fixed steps one frame runs (5 unless changed); time owed beyond them is not simulated, so
    /// one long frame never makes the next one long as well.
    /// </summary>
    public static int MaximumFixedStepsPerFrame
    {
        get => C.MaximumFixedStepsPerFrame;
        set
        {
            if (value < 1) throw new ArgumentOutOfRangeException(nameof(value), value, "must be at least 1");
            C.MaximumFixedStepsPerFrame = value;
        }
    }

    /// <summary>Fixed steps the current frame has run so far.</summary>
    public static int FixedStepsThisFrame => C.FixedStepsThisFrame;

    /// <summary>True while the fixed steps run.</summary>
    public static bool InFixedTimeStep => C.InFixedStep;
}
