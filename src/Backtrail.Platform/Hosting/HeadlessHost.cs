namespace Backtrail.Platform;

/// <summary>
/// A world without window, sound or sleeps for tests and tools: made current on the creating thread,
/// stepped frame by frame with a fixed frame time (real time advances by the same amount).
/// </summary>
public sealed class HeadlessHost : IDisposable
{
    readonly Engine? _previous;
    readonly int _thread;
    bool _disposed;

    public HeadlessHost(float frameTime = 1f / 60f)
    {
        if (!(frameTime > 0f)) throw new ArgumentOutOfRangeException(nameof(frameTime), frameTime, "the frame time must be positive");
        FrameTime = frameTime;
        _thread = Environment.CurrentManagedThreadId;
        _previous = Engine.CurrentOrNull;
        Log = new HostLog(_thread);
        Engine = new Engine(headless: true);
        Engine.MakeCurrent();
        Engine.ClaimPrimary();
    }

    public Engine Engine { get; }
    public float FrameTime { get; }

    /// <summary>The lines logged on this host's thread while it lived.</summary>
    public HostLog Log { get; }

    /// <summary>Loads a registered scene now (its objects wake; they start on the next step).</summary>
    public void LoadScene(string name)
    {
        CheckThread();
        Engine.Scenes.LoadNow(name);
    }

    public void Step(int frames = 1)
    {
        CheckThread();
        for (int i = 0; i < frames; i++) Engine.RunFrame(FrameTime);
    }

    /// <summary>Steps until <paramref name="condition"/> holds (checked before the first step and after
    /// each); false when it still does not after <paramref name="maxFrames"/> frames.</summary>
    public bool StepUntil(Func<bool> condition, int maxFrames = 600)
    {
        ArgumentNullException.ThrowIfNull(condition);
        CheckThread();
        if (condition()) return true;
        for (int i = 0; i < maxFrames; i++)
        {
            Engine.RunFrame(FrameTime);
            if (condition()) return true;
        }
        return false;
    }

    void CheckThread()
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        if (Environment.CurrentManagedThreadId != _thread)
            throw new InvalidOperationException("a headless host is used on the thread that created it");
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        try
        {
            if (Environment.CurrentManagedThreadId == _thread) Engine.Shutdown();
        }
        finally
        {
            Engine.ReleasePrimary();
            Engine.ClearCurrent(Engine);
            if (_previous != null && Environment.CurrentManagedThreadId == _thread) _previous.MakeCurrent();
            Log.Dispose();
        }
    }
}

/// <summary>The log lines one host's thread wrote.</summary>
public sealed class HostLog : IDisposable
{
    readonly int _thread;
    readonly List<LogEntry> _entries = new();

    internal HostLog(int thread)
    {
        _thread = thread;
        Backtrail.Platform.Log.Written += OnWritten;
    }

    void OnWritten(LogEntry e)
    {
        if (Environment.CurrentManagedThreadId != _thread) return;
        lock (_entries) _entries.Add(e);
    }

    public IReadOnlyList<LogEntry> Entries { get { lock (_entries) return _entries.ToArray(); } }

    public IReadOnlyList<string> Messages
    {
        get
        {
            lock (_entries)
            {
                var m = new string[_entries.Count];
                for (int i = 0; i < m.Length; i++) m[i] = _entries[i].Message;
                return m;
            }
        }
    }

    public bool Contains(string message)
    {
        lock (_entries)
            foreach (var e in _entries)
                if (e.Message == message) return true;
        return false;
    }

    public bool Contains(LogLevel level, string message)
    {
        lock (_entries)
            foreach (var e in _entries)
                if (e.Level == level && e.Message == message) return true;
        return false;
    }

    /// <summary>True when some line of this level contains <paramref name="fragment"/>.</summary>
    public bool ContainsFragment(LogLevel level, string fragment)
    {
        lock (_entries)
            foreach (var e in _entries)
                if (e.Level == level && e.Message.Contains(fragment, StringComparison.Ordinal)) return true;
        return false;
    }

    public int Count(LogLevel level)
    {
        int n = 0;
        lock (_entries)
            foreach (var e in _entries)
                if (e.Level == level) n++;
        return n;
    }

    public void Clear() { lock (_entries) _entries.Clear(); }

    public void Dispose() => Backtrail.Platform.Log.Written -= OnWritten;
}
