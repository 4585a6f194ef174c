using System.Runtime.CompilerServices;

namespace Backtrail.Platform;

/// <summary>
/// Base of everything that lives in a world and can be destroyed: game objects, components and assets.
/// A destroyed object stays a valid reference, but its members throw <see cref="ObjectDestroyedException"/>;
/// test it with <see cref="ObjectExtensions.IsAlive"/>.
/// </summary>
public abstract class Object
{
    internal readonly Engine _engine;
    /// <summary>Creation order within the world; ties in execution order are broken by it.</summary>
    internal readonly long _id;
    internal bool _destroyed;
    internal bool _destroyQueued;
    /// <summary>Set while its OnDisable/OnDestroy run, so a second destroy inside them does nothing.</summary>
    internal bool _destroying;
    string _name = "";

    protected Object()
    {
        _engine = Engine.Current;
        _id = _engine.Objects.NextId();
    }

    public string Name
    {
        get { Check(); return GetName(); }
        set { Check(); SetName(value); }
    }

    internal virtual string GetName() => _name;
    internal virtual void SetName(string? value) => _name = value ?? "";

    /// <summary>The name without the liveness check (log lines about destroyed objects).</summary>
    internal string RawName => _name;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal void Check()
    {
        if (_destroyed) ThrowDestroyed();
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    void ThrowDestroyed() => throw new ObjectDestroyedException(GetType().Name, _name);

    /// <summary>Called once when an object that is neither a game object nor a component is destroyed.</summary>
    internal virtual void OnObjectDestroyed() { }

    /// <summary>A copy of an object that is neither a game object nor a component (assets).</summary>
    internal virtual Object CloneAsset() => throw new NotSupportedException("Instantiate: " + GetType().Name + " cannot be cloned");

    public override string ToString() => _destroyed ? "(destroyed " + GetType().Name + ")" : GetName() + " (" + GetType().Name + ")";

    // ---- static operations ----

    public static T Instantiate<T>(T original) where T : Object
        => Cloner.Instantiate(original, null, false, null, null);

    public static T Instantiate<T>(T original, Vector3 position, Quaternion rotation) where T : Object
        => Cloner.Instantiate(original, null, true, position, rotation);

    public static T Instantiate<T>(T original, Vector3 position, Quaternion rotation, Transform? parent) where T : Object
        => Cloner.Instantiate(original, parent, true, position, rotation);

    /// <summary>Clones under <paramref name="parent"/>; the clone keeps the original's local pose unless
    /// <paramref name="worldPositionStays"/> keeps its world pose.</summary>
    public static T Instantiate<T>(T original, Transform? parent, bool worldPositionStays = false) where T : Object
        => Cloner.Instantiate(original, parent, worldPositionStays, null, null);

    /// <summary>Destroys at the end of this frame (or <paramref name="delay"/> seconds of game time later).
    /// A game object takes its children along.</summary>
    public static void Destroy(Object? o, float delay = 0f)
    {
        if (o == null || o._destroyed) return;
        o._engine.Objects.QueueDestroy(o, delay);
    }

    /// <summary>Destroys now: callbacks run inside this call.</summary>
    public static void DestroyImmediate(Object? o)
    {
        if (o == null || o._destroyed) return;
        o._engine.Objects.DestroyNow(o);
    }

    /// <summary>Keeps the root of this object's tree alive across scene loads.</summary>
    public static void DontDestroyOnLoad(Object o)
    {
        ArgumentNullException.ThrowIfNull(o);
        o.Check();
        GameObject? go = o as GameObject ?? (o as Component)?._gameObject;
        if (go == null) return;
        o._engine.Scenes.KeepAcrossLoads(go._transform.RootInternal._gameObject);
    }

    /// <summary>Every component (or game object) of type T in every loaded scene, in hierarchy order.</summary>
    public static T[] FindObjectsOfType<T>(bool includeInactive = false) where T : class
    {
        var results = new List<T>();
        Engine.Current.Scenes.FindAll(results, includeInactive);
        return results.ToArray();
    }

    /// <summary>
    /// <see cref="FindObjectsOfType{T}(bool)"/> spread over frames into <paramref name="results"/>: a pause is yielded
    /// after an object whenever <paramref name="pause"/> says so. With nothing changed meanwhile, the same objects in
    /// the same order.
    /// </summary>
    public static IEnumerable<object?> FindObjectsOfTypeInSteps<T>(List<T> results, Func<bool> pause, bool includeInactive = false) where T : class
    {
        var scenes = Engine.Current.Scenes;
        var roots = new List<GameObject>();
        foreach (var scene in scenes.Loaded) roots.AddRange(scene._roots);
        roots.AddRange(scenes.Kept._roots);
        return SteppedSearch.Collect(roots, includeInactive, matchObjects: true, results, pause);
    }

    public static T? FindObjectOfType<T>(bool includeInactive = false) where T : class
    {
        var results = new List<T>();
        Engine.Current.Scenes.FindAll(results, includeInactive, firstOnly: true);
        return results.Count > 0 ? results[0] : null;
    }
}

public static class ObjectExtensions
{
    /// <summary>False for null and for destroyed objects.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static bool IsAlive(this Object? o) => o is not null && !o._destroyed;
}

/// <summary>Thrown by members of an object that has been destroyed.</summary>
public sealed class ObjectDestroyedException : InvalidOperationException
{
    public ObjectDestroyedException(string typeName, string name)
        : base("The " + typeName + " '" + name + "' has been destroyed but is still being used.")
    {
        TypeName = typeName;
        ObjectName = name;
    }

    public string TypeName { get; }
    public string ObjectName { get; }
}

/// <summary>Orders a component type's callbacks within each phase: lower runs first, default 0.</summary>
[AttributeUsage(AttributeTargets.Class, Inherited = true, AllowMultiple = false)]
public sealed class ExecutionOrderAttribute : Attribute
{
    public ExecutionOrderAttribute(int order) => Order = order;
    public int Order { get; }
}

/// <summary>Which contact callback a physics event is.</summary>
public enum ContactPhase { Enter, Stay, Exit }

/// <summary>The frame of reference of a relative rotation or translation.</summary>
public enum Space { World, Self }
