namespace Backtrail.Platform;

/// <summary>
/// One running world: objects, scenes, clock, physics, drawing, input. Everything the static facades
/// (Time, Physics, SceneManager, Content, Input, ...) answer comes from the engine current on this thread,
/// so tests can run several headless hosts side by side, one per test thread.
/// Subsystems of the platform keep their per-world state in modules (see <see cref="Module{T}"/>) and hook
/// into the frame loop through the events below.
/// </summary>
public sealed partial class Engine
{
    [ThreadStatic] static Engine? _current;

    /// <summary>The engine of this thread; the first use on a thread without one creates a headless engine.</summary>
    public static Engine Current => _current ??= new Engine(headless: true);

    internal static Engine? CurrentOrNull => _current;

    public bool Headless { get; }

    readonly Dictionary<Type, object> _modules = new();

    public Engine(bool headless)
    {
        Headless = headless;
        Objects = new ObjectWorld(this);
        Clock = new Clock();
        Scheduler = new Scheduler(this);
        Scenes = new SceneState(this);
        App = new AppState();
        Loop = new FrameLoop(this);
    }

    /// <summary>Makes this the engine of the calling thread.</summary>
    public void MakeCurrent() => _current = this;

    internal static void ClearCurrent(Engine e)
    {
        if (_current == e) _current = null;
    }

    /// <summary>The per-world state of one platform subsystem, created on first use.</summary>
    internal T Module<T>() where T : class
    {
        if (_modules.TryGetValue(typeof(T), out var m)) return (T)m;
        var created = (T)Activator.CreateInstance(typeof(T), nonPublic: true)!;
        _modules[typeof(T)] = created;
        if (created is IEngineModule em) em.Attach(this);
        return created;
    }

    internal bool HasModule<T>() where T : class => _modules.ContainsKey(typeof(T));

    // Frame-loop hooks, in the order the loop raises them (see FrameLoop):
    /// <summary>Phase 1, first: clock done, read devices (input, UI pointer).</summary>
    internal event Action? PollInput;
    /// <summary>Phase 1, after input: network poll and service callbacks.</summary>
    internal event Action? PollServices;
    /// <summary>Phase 2, once per fixed step after every FixedUpdate: step physics by dt, then send contacts.</summary>
    internal event Action<float>? PhysicsStep;
    /// <summary>Phase 5, after every LateUpdate (network streams written when due).</summary>
    internal event Action? AfterLateUpdate;
    /// <summary>Phase 6: cameras by depth (the 3D world).</summary>
    internal event Action? DrawWorld;
    /// <summary>Phase 6, after the world: UI and other overlays.</summary>
    internal event Action? DrawOverlay;
    /// <summary>Phase 7, after destroyed objects are gone.</summary>
    internal event Action? EndFrame;
    /// <summary>The world is shutting down (host disposed or window closed); every object is gone.</summary>
    internal event Action? ShuttingDown;

    internal void RaisePollInput() => PollInput?.Invoke();
    internal void RaisePollServices() => PollServices?.Invoke();
    internal void RaisePhysicsStep(float dt) => PhysicsStep?.Invoke(dt);
    internal void RaiseAfterLateUpdate() => AfterLateUpdate?.Invoke();
    internal void RaiseDrawWorld() => DrawWorld?.Invoke();
    internal void RaiseDrawOverlay() => DrawOverlay?.Invoke();
    internal void RaiseEndFrame() => EndFrame?.Invoke();
    internal void RaiseShuttingDown() => ShuttingDown?.Invoke();
}

/// <summary>A module that wants to hook the frame loop when its engine creates it.</summary>
internal interface IEngineModule
{
    void Attach(Engine engine);
}
