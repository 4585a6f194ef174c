namespace Backtrail.Platform;

/// <summary>
/// Answers of outside services waiting for phase 1 of a later frame. A service posts to the world that was
/// current when the call was made; callbacks posted while the queue is being drained wait for the next frame.
/// </summary>
internal sealed class ServiceCallbacks : IEngineModule
{
    readonly Queue<Action> _pending = new();
    readonly object _gate = new();

    public void Attach(Engine engine) => engine.PollServices += Drain;

    /// <summary>The queue of the world current on this thread.</summary>
    public static ServiceCallbacks Current => Engine.Current.Module<ServiceCallbacks>();

    public void Post(Action callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        lock (_gate) _pending.Enqueue(callback);
    }

    public int PendingCount { get { lock (_gate) return _pending.Count; } }

    internal void Drain()
    {
        Action[] due;
        lock (_gate)
        {
            if (_pending.Count == 0) return;
            due = _pending.ToArray();
            _pending.Clear();
        }
        foreach (var a in due)
        {
            try { a(); }
            catch (Exception e) { Log.Exception(e); }
        }
    }
}
