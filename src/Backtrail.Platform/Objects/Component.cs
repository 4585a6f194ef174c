/*
 * Binds each behaviour to one game object and gives the core a way to drive it. Construct parks
 * the target object in a per-thread slot, and the parameterless constructor takes it from there,
 * so subclasses need no constructor arguments. Public members first check that the component is
 * not destroyed, then leave the work to the game object, the engine's object bookkeeping or its
 * scheduler. Callbacks travel the other way: the core calls the internal Call wrappers, which run
 * the protected virtual methods that subclasses override.
 */
using System.Collections;

namespace Backtrail.Platform;

/// <summary>
/// Behaviour attached to a <see cref="GameObject"/>. Lifecycle: Awake once when the object first becomes
/// active, OnEnable on each enable, Start once before the first FixedUpdate/Update, then the per-phase
/// callbacks while enabled and active; OnDisable and OnDestroy on the way out.
/// </summary>
public abstract class Component : Object
{
    /// <summary>
    /// Hands the owner from Construct to the constructor. It is per thread, so constructions on
    /// different threads cannot take each other's object.
    /// </summary>
    [ThreadStatic] static GameObject? s_constructingFor;

    /// <summary>
    /// Set once in the constructor, so a component cannot move to another game object.
    /// </summary>
    internal readonly GameObject _gameObject;
    internal readonly ComponentType _type;
    internal bool _enabled = true;
    /// <summary>
    /// Lifecycle progress. This class only reads these flags: the Enabled setter uses _awoken and
    /// _inEnabledState to decide whether a callback transition is due.
    /// </summary>
    internal bool _awoken, _started, _inEnabledState, _startQueued;
    internal byte _listBits;
    /// <summary>
    /// Number of routines of this component. StopAllRoutines skips the scheduler at zero, so a
    /// count that is too low would leave routines running.
    /// </summary>
    internal int _routineCount;
    /// <summary>
    /// Gates CancelInvoke and IsInvoking in the same way: at zero neither asks the scheduler.
    /// </summary>
    internal int _invokeCount;

    protected Component()
    {
        _gameObject = s_constructingFor ?? throw new InvalidOperationException("Components are created by GameObject.AddComponent, not with new.");
        // Emptied as soon as it is used, so a plain new of another component in a subclass
        // constructor body throws instead of attaching itself to the same object.
        s_constructingFor = null;
        _type = ComponentType.Of(GetType());
    }

    /// <summary>Creates a component of <paramref name="type"/> for <paramref name="go"/> (not yet listed on it).</summary>
    internal static Component Construct(Type type, GameObject go)
    {
        // Component itself is abstract, so asking for the base class is refused here too.
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract)
            throw new ArgumentException(type.FullName + " is not a concrete Component type", nameof(type));
        // Constructions can nest, for example when a subclass field initializer adds a component
        // before the base constructor has run. The outer target is put back in the finally block,
        // which also clears the slot when creation fails before the constructor could take it.
        var previous = s_constructingFor;
        s_constructingFor = go;
        try
        {
            // With nonPublic set, a private or protected parameterless constructor works as well.
            return (Component)Activator.CreateInstance(type, nonPublic: true)!;
        }
        catch (System.Reflection.TargetInvocationException e) when (e.InnerException != null)
        {
            // Activator wraps constructor exceptions. This rethrows the inner one with its own
            // stack trace, so callers see the real exception type; the throw below it is never
            // reached.
            System.Runtime.ExceptionServices.ExceptionDispatchInfo.Capture(e.InnerException).Throw();
            throw;
        }
        finally
        {
            s_constructingFor = previous;
        }
    }

    /// <summary>
    /// A component has no name of its own: reading or setting it goes to the game object, so
    /// renaming a component renames the object.
    /// </summary>
    internal override string GetName() => _gameObject.GetName();
    internal override void SetName(string? value) => _gameObject.SetName(value);
    internal string RawNameOfObject => _gameObject.RawName;

    public GameObject GameObject { get { Check(); return _gameObject; } }
    public Transform Transform { get { Check(); return _gameObject._transform; } }

    /// <summary>Enabled components get Start/Update/...; disabled ones still get contacts and triggers.</summary>
    public bool Enabled
    {
        get { Check(); return _enabled; }
        set
        {
            Check();
            if (_enabled == value) return;
            _enabled = value;
            // Before Awake or on an inactive object only the flag changes, and no OnEnable or
            // OnDisable is triggered from here.
            if (!_awoken || !_gameObject._activeInHierarchy) return;
            // Checking _inEnabledState keeps a component from entering or leaving the enabled
            // state twice in a row, even if the flag is flipped back and forth.
            if (value) { if (!_inEnabledState) _engine.Objects.EnterEnabled(this); }
            else if (_inEnabledState) _engine.Objects.LeaveEnabled(this);
        }
    }

    public bool IsActiveAndEnabled { get { Check(); return _enabled && _gameObject._activeInHierarchy; } }

    /// <summary>
    /// This and the lookups below go through the GameObject property, so they throw once this
    /// component is destroyed, even if its object is still alive.
    /// </summary>
    public string Tag { get => GameObject.Tag; set => GameObject.Tag = value; }
    public bool CompareTag(string tag) => GameObject.CompareTag(tag);

    public T? GetComponent<T>() where T : class => GameObject.GetComponent<T>();
    public Component? GetComponent(Type type) => GameObject.GetComponent(type);
    public bool TryGetComponent<T>(out T component) where T : class => GameObject.TryGetComponent(out component);
    public T[] GetComponents<T>() where T : class => GameObject.GetComponents<T>();
    public void GetComponents<T>(List<T> results) where T : class => GameObject.GetComponents(results);
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => GameObject.GetComponentInChildren<T>(includeInactive);
    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class => GameObject.GetComponentsInChildren<T>(includeInactive);
    public void GetComponentsInChildren<T>(bool includeInactive, List<T> results) where T : class => GameObject.GetComponentsInChildren(includeInactive, results);
    public T? GetComponentInParent<T>(bool includeInactive = false) where T : class => GameObject.GetComponentInParent<T>(includeInactive);
    public T[] GetComponentsInParent<T>(bool includeInactive = false) where T : class => GameObject.GetComponentsInParent<T>(includeInactive);

    // ---- routines and delayed calls ----

    /// <summary>Runs <paramref name="routine"/> to its first yield now, then resumes it as its yields say.
    /// It ends silently when this object is destroyed or deactivated.</summary>
    public Routine StartRoutine(IEnumerator routine)
    {
        Check();
        ArgumentNullException.ThrowIfNull(routine);
        // Only the object's activity counts here; a disabled component on an active object can
        // still start routines.
        if (!_gameObject._activeInHierarchy)
        {
            Log.Error("StartRoutine: " + GetType().Name + " on '" + _gameObject.RawName + "' cannot start a routine while its object is inactive");
            // Callers get a Routine rather than null, so they can keep or pass it on without a
            // special case.
            return Routine.Finished(this);
        }
        return _engine.Scheduler.Start(routine, this);
    }

    public void StopRoutine(Routine? routine)
    {
        Check();
        // A routine started by another component is ignored, as is null.
        if (routine != null && routine._owner == this) _engine.Scheduler.Stop(routine);
    }

    public void StopAllRoutines()
    {
        Check();
        if (_routineCount > 0) _engine.Scheduler.StopAll(this);
    }

    /// <summary>Calls the parameterless method <paramref name="methodName"/> after <paramref name="delay"/>
    /// seconds of game time.</summary>
    public void Invoke(string methodName, float delay = 0f)
    {
        Check();
        // The negative rate marks a single call; InvokeRepeating only ever passes rates above
        // zero.
        _engine.Scheduler.Invoke(this, methodName, delay, -1f);
    }

    public void InvokeRepeating(string methodName, float time, float repeatRate)
    {
        Check();
        // Written as a negation so that NaN is refused along with zero and negative rates.
        if (!(repeatRate > 0f))
        {
            Log.Error("InvokeRepeating: the repeat rate of " + methodName + " must be greater than 0");
            return;
        }
        _engine.Scheduler.Invoke(this, methodName, time, repeatRate);
    }

    /// <summary>Cancels every pending delayed call of this component, or only those of one method.</summary>
    public void CancelInvoke(string? methodName = null)
    {
        Check();
        if (_invokeCount > 0) _engine.Scheduler.CancelInvoke(this, methodName);
    }

    public bool IsInvoking(string? methodName = null)
    {
        Check();
        return _invokeCount > 0 && _engine.Scheduler.IsInvoking(this, methodName);
    }

    // ---- callbacks ----

    protected virtual void Awake() { }
    protected virtual void OnEnable() { }
    protected virtual void Start() { }
    /// <summary>
    /// ComponentType looks up FixedUpdate, Update and LateUpdate by these literal names to see
    /// whether a subclass overrides them, so a rename must be made there too.
    /// </summary>
    protected virtual void FixedUpdate() { }
    protected virtual void Update() { }
    protected virtual void LateUpdate() { }
    protected virtual void OnDisable() { }
    protected virtual void OnDestroy() { }
    protected virtual void OnCollisionEnter(Collision collision) { }
    protected virtual void OnCollisionStay(Collision collision) { }
    protected virtual void OnCollisionExit(Collision collision) { }
    protected virtual void OnTriggerEnter(Collider other) { }
    protected virtual void OnTriggerStay(Collider other) { }
    protected virtual void OnTriggerExit(Collider other) { }
    protected virtual void OnMouseDown() { }
    protected virtual void OnJointBreak() { }
    protected virtual void OnApplicationPause(bool paused) { }
    /// <summary>This object's transform, or one of its ancestors, got a new parent.</summary>
    protected virtual void OnTransformParentChanged() { }

    /// <summary>
    /// The callbacks are protected, so the rest of the core needs these wrappers to reach them.
    /// They catch nothing: an exception from a callback goes to the caller.
    /// </summary>
    internal void CallAwake() => Awake();
    internal void CallOnEnable() => OnEnable();
    internal void CallStart() => Start();
    internal void CallFixedUpdate() => FixedUpdate();
    internal void CallUpdate() => Update();
    internal void CallLateUpdate() => LateUpdate();
    internal void CallOnDisable() => OnDisable();
    internal void CallOnDestroy() => OnDestroy();
    internal void CallCollision(ContactPhase phase, Collision c)
    {
        switch (phase)
        {
            case ContactPhase.Enter: OnCollisionEnter(c); break;
            case ContactPhase.Stay: OnCollisionStay(c); break;
            default: OnCollisionExit(c); break;
        }
    }
    internal void CallTrigger(ContactPhase phase, Collider other)
    {
        switch (phase)
        {
            case ContactPhase.Enter: OnTriggerEnter(other); break;
            case ContactPhase.Stay: OnTriggerStay(other); break;
            default: OnTriggerExit(other); break;
        }
    }
    internal void CallMouseDown() => OnMouseDown();
    internal void CallJointBreak() => OnJointBreak();
    internal void CallApplicationPause(bool paused) => OnApplicationPause(paused);
    internal void CallTransformParentChanged() => OnTransformParentChanged();
}
