using System.Collections.Concurrent;

namespace Backtrail.Platform;

public sealed partial class Engine
{
    internal readonly ObjectWorld Objects;
    internal readonly Clock Clock;
    internal readonly Scheduler Scheduler;
    internal readonly SceneState Scenes;
    internal readonly AppState App;
    internal readonly FrameLoop Loop;
    internal readonly Dictionary<string, object> ContentCache = new(StringComparer.OrdinalIgnoreCase);
    readonly ConcurrentQueue<Action> _posted = new();

    /// <summary>The world hosts fall back to when code on a thread without a world posts work
    /// (<see cref="MainThread.Post"/> from a worker thread). Set by the first host to start.</summary>
    static volatile Engine? s_primary;
    internal static Engine? Primary => s_primary;
    internal void ClaimPrimary() => Interlocked.CompareExchange(ref s_primary, this, null);
    internal void ReleasePrimary() => Interlocked.CompareExchange(ref s_primary, null, this);

    /// <summary>One pass of the frame loop with <paramref name="deltaTime"/> seconds of real time
    /// (a windowed host passes the measured frame time; the draw phase raises DrawWorld and DrawOverlay).</summary>
    public void RunFrame(float deltaTime)
    {
        _current = this;
        Loop.RunFrame(deltaTime);
    }

    /// <summary>Set by <see cref="Application.Quit"/>; a host stops looping when it sees it.</summary>
    public bool QuitRequested => App.QuitRequested;

    /// <summary>Queues work for phase 1 of this world's next frame; callable from any thread.</summary>
    public void Post(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        _posted.Enqueue(action);
    }

    /// <summary>Runs what was posted before this call; work posted meanwhile waits for the next frame.</summary>
    internal void DrainPosted()
    {
        int n = _posted.Count;
        for (int i = 0; i < n && _posted.TryDequeue(out var a); i++)
        {
            try { a(); } catch (Exception e) { Log.Exception(e); }
        }
    }

    /// <summary>A synchronisation context that resumes awaits in phase 1 of this world's next frame.</summary>
    public SynchronizationContext CreateSynchronizationContext() => new EngineSynchronizationContext(this);

    /// <summary>Tells every enabled component the application was paused or resumed.</summary>
    internal void SendApplicationPause(bool paused)
    {
        var list = new List<Component>();
        Scenes.FindAll(list, includeInactive: false);
        foreach (var c in list)
        {
            if (c._destroyed || !c._inEnabledState) continue;
            try { c.CallApplicationPause(paused); } catch (Exception e) { Log.Exception(e); }
        }
    }

    /// <summary>Destroys every object (OnDisable/OnDestroy run) and tells the modules the world ends.</summary>
    public void Shutdown()
    {
        if (App.ShutDown) return;
        App.ShutDown = true;
        var previous = _current;
        _current = this;
        try
        {
            Scenes.UnloadAll();
            try { RaiseShuttingDown(); } catch (Exception e) { Log.Exception(e); }
        }
        finally
        {
            _current = previous;
        }
    }
}

internal sealed class EngineSynchronizationContext : SynchronizationContext
{
    readonly Engine _engine;
    internal EngineSynchronizationContext(Engine engine) => _engine = engine;
    public override void Post(SendOrPostCallback d, object? state) => _engine.Post(() => d(state));
    public override void Send(SendOrPostCallback d, object? state)
    {
        if (Engine.CurrentOrNull == _engine) { d(state); return; }
        using var done = new ManualResetEventSlim();
        Exception? error = null;
        _engine.Post(() =>
        {
            try { d(state); } catch (Exception e) { error = e; } finally { done.Set(); }
        });
        done.Wait();
        if (error != null) throw new InvalidOperationException("Send to the main thread failed", error);
    }
    public override SynchronizationContext CreateCopy() => this;
}
