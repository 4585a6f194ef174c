using Backtrail.Platform;

namespace Backtrail.Game.Tests.Core;

/// <summary>
/// A fresh world on the test's thread with an in-memory preference store, and the log lines written on
/// this thread (test classes run in parallel, and the log is shared by all of them).
/// </summary>
public class TestWorld : IDisposable
{
    protected readonly HeadlessHost Host = new();
    protected readonly PrefStore Store = PrefStore.InMemory();
    readonly int _thread = Environment.CurrentManagedThreadId;
    readonly List<LogEntry> _lines = new();

    public TestWorld()
    {
        Prefs.Store = Store;
        Log.Written += OnLog;
    }

    void OnLog(LogEntry e)
    {
        if (Environment.CurrentManagedThreadId != _thread) return;
        lock (_lines) _lines.Add(e);
    }

    protected IReadOnlyList<LogEntry> Logged { get { lock (_lines) return _lines.ToArray(); } }

    protected int ErrorLines(string message) => Logged.Count(e => e.Level == LogLevel.Error && e.Message == message);

    public virtual void Dispose()
    {
        Log.Written -= OnLog;
        Host.Dispose();
        Store.Dispose();
    }
}
