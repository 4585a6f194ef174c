namespace Backtrail.Platform;

/// <summary>
/// A node of a scene: a name, layer, tag, active flag, a <see cref="Transform"/> (parent and ordered
/// children) and its components.
/// </summary>
public sealed class GameObject : Object
{
    internal Transform _transform;
    internal readonly List<Component> _components = new(4);
    internal Scene _scene;
    internal bool _activeSelf = true;
    internal bool _activeInHierarchy;
    int _layer;
    string _tag = Untagged;

    public const string Untagged = "Untagged";

    /// <summary>A component was added (AddComponent, or a clone made by Instantiate).</summary>
    internal event Action<Component>? ComponentAdded;
    /// <summary>A component is being removed (Destroy of it or of its object).</summary>
    internal event Action<Component>? ComponentRemoved;
    /// <summary>ActiveInHierarchy changed to the given value.</summary>
    internal event Action<GameObject, bool>? ActiveInHierarchyChanged;

    public GameObject() : this("GameObject") { }

    /// <summary>A new root object in the scene being built, or else the active scene. Transform subclasses
    /// among <paramref name="components"/> become its transform; the others are added in order.</summary>
    public GameObject(string name, params Type[] components)
    {
        SetName(name);
        Type transformType = typeof(Transform);
        for (int i = 0; i < components.Length; i++)
        {
            if (components[i] != null && typeof(Transform).IsAssignableFrom(components[i])) { transformType = components[i]; break; }
        }
        _transform = (Transform)Component.Construct(transformType, this);
        _components.Add(_transform);
        _scene = _engine.Scenes.CreationScene;
        _scene._roots.Add(this);
        _activeInHierarchy = _scene._activated;
        _engine.Objects.RaiseComponentAdded(_transform);
        if (_activeInHierarchy) _engine.Objects.Activate(_transform);
        for (int i = 0; i < components.Length; i++)
        {
            var t = components[i];
            if (t == null || typeof(Transform).IsAssignableFrom(t)) continue;
            AddComponent(t);
        }
    }

    /// <summary>A clone under construction: not in any scene's list yet, inactive, no callbacks.</summary>
    internal GameObject(string name, Type transformType, Scene limbo)
    {
        SetName(name);
        _transform = (Transform)Component.Construct(transformType, this);
        _components.Add(_transform);
        _scene = limbo;
    }

    public Transform Transform { get { Check(); return _transform; } }
    public Scene Scene { get { Check(); return _scene; } }

    /// <summary>Physics layer 0..31.</summary>
    public int Layer
    {
        get { Check(); return _layer; }
        set
        {
            Check();
            if ((uint)value > 31u) throw new ArgumentOutOfRangeException(nameof(value), value, "layers are 0..31");
            _layer = value;
        }
    }

    public string Tag
    {
        get { Check(); return _tag; }
        set { Check(); _tag = string.IsNullOrEmpty(value) ? Untagged : value; }
    }

    public bool CompareTag(string tag) { Check(); return string.Equals(_tag, tag, StringComparison.Ordinal); }

    public bool ActiveSelf { get { Check(); return _activeSelf; } }
    public bool ActiveInHierarchy { get { Check(); return _activeInHierarchy; } }

    public void SetActive(bool value)
    {
        Check();
        if (_activeSelf == value) return;
        _activeSelf = value;
        _engine.Objects.RefreshActive(this);
    }

    // ---- components ----

    public T AddComponent<T>() where T : Component => (T)AddComponent(typeof(T));

    /// <summary>Adds a component; on an active object it gets Awake and OnEnable inside this call.
    /// A Transform subclass replaces the object's transform, keeping pose, parent and children.</summary>
    public Component AddComponent(Type type)
    {
        Check();
        ArgumentNullException.ThrowIfNull(type);
        if (typeof(Transform).IsAssignableFrom(type))
        {
            if (type.IsInstanceOfType(_transform)) return _transform;
            return ReplaceTransform(type);
        }
        var c = Component.Construct(type, this);
        _components.Add(c);
        _engine.Objects.RaiseComponentAdded(c);
        if (_activeInHierarchy) _engine.Objects.Activate(c);
        return c;
    }

    Transform ReplaceTransform(Type type)
    {
        var old = _transform;
        var t = (Transform)Component.Construct(type, this);
        t.TakeOver(old);
        _transform = t;
        _components[0] = t;
        _engine.Objects.RaiseComponentRemoved(old);
        old._destroyed = true;
        _engine.Objects.RaiseComponentAdded(t);
        if (_activeInHierarchy) _engine.Objects.Activate(t);
        return t;
    }

    internal void AddClonedComponent(Component c) => _components.Add(c);

    public T? GetComponent<T>() where T : class
    {
        Check();
        var list = _components;
        for (int i = 0; i < list.Count; i++)
            if (list[i] is T t) return t;
        return null;
    }

    public Component? GetComponent(Type type)
    {
        Check();
        var list = _components;
        for (int i = 0; i < list.Count; i++)
            if (type.IsInstanceOfType(list[i])) return list[i];
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component != null;
    }

    public T[] GetComponents<T>() where T : class
    {
        var results = new List<T>();
        GetComponents(results);
        return results.ToArray();
    }

    /// <summary>Appends the matching components to <paramref name="results"/> (no allocation).</summary>
    public void GetComponents<T>(List<T> results) where T : class
    {
        Check();
        var list = _components;
        for (int i = 0; i < list.Count; i++)
            if (list[i] is T t) results.Add(t);
    }

    /// <summary>Self first, then the children depth-first; inactive objects only with
    /// <paramref name="includeInactive"/>.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        Check();
        return FindInChildren<T>(this, includeInactive);
    }

    static T? FindInChildren<T>(GameObject go, bool includeInactive) where T : class
    {
        if (!includeInactive && !go._activeInHierarchy) return null;
        var list = go._components;
        for (int i = 0; i < list.Count; i++)
            if (list[i] is T t) return t;
        var kids = go._transform._children;
        for (int i = 0; i < kids.Count; i++)
        {
            var r = FindInChildren<T>(kids[i]._gameObject, includeInactive);
            if (r != null) return r;
        }
        return null;
    }

    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var results = new List<T>();
        GetComponentsInChildren(includeInactive, results);
        return results.ToArray();
    }

    public void GetComponentsInChildren<T>(bool includeInactive, List<T> results) where T : class
    {
        Check();
        CollectInChildren(this, includeInactive, results);
    }

    /// <summary>
    /// <see cref="GetComponentsInChildren{T}(bool, List{T})"/> spread over frames: a pause is yielded after an object
    /// whenever <paramref name="pause"/> says so. With nothing changed meanwhile, the same components in the same order.
    /// </summary>
    public IEnumerable<object?> GetComponentsInChildrenInSteps<T>(bool includeInactive, List<T> results, Func<bool> pause) where T : class
    {
        Check();
        return SteppedSearch.Collect([this], includeInactive, matchObjects: false, results, pause);
    }

    static void CollectInChildren<T>(GameObject go, bool includeInactive, List<T> results) where T : class
    {
        if (!includeInactive && !go._activeInHierarchy) return;
        var list = go._components;
        for (int i = 0; i < list.Count; i++)
            if (list[i] is T t) results.Add(t);
        var kids = go._transform._children;
        for (int i = 0; i < kids.Count; i++) CollectInChildren(kids[i]._gameObject, includeInactive, results);
    }

    /// <summary>Self, then the ancestors; inactive objects only with <paramref name="includeInactive"/>.</summary>
    public T? GetComponentInParent<T>(bool includeInactive = false) where T : class
    {
        Check();
        for (var t = _transform; t != null; t = t._parent)
        {
            var go = t._gameObject;
            if (!includeInactive && !go._activeInHierarchy) continue;
            var list = go._components;
            for (int i = 0; i < list.Count; i++)
                if (list[i] is T r) return r;
        }
        return null;
    }

    public T[] GetComponentsInParent<T>(bool includeInactive = false) where T : class
    {
        Check();
        var results = new List<T>();
        for (var t = _transform; t != null; t = t._parent)
        {
            var go = t._gameObject;
            if (!includeInactive && !go._activeInHierarchy) continue;
            var list = go._components;
            for (int i = 0; i < list.Count; i++)
                if (list[i] is T r) results.Add(r);
        }
        return results.ToArray();
    }

    /// <summary>An active object of exactly this name at any depth of any loaded scene, or null.
    /// "a/b" finds a child "b" of an object "a".</summary>
    public static GameObject? Find(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        return Engine.Current.Scenes.FindActiveByName(name);
    }

    // ---- hooks for the other platform folders ----

    /// <summary>Physics: a contact callback to every component of this object, enabled or not.</summary>
    internal void SendCollision(ContactPhase phase, Collision collision)
    {
        if (_destroyed) return;
        var list = _components;
        for (int i = 0; i < list.Count; i++)
        {
            var c = list[i];
            if (c._destroyed) continue;
            long traced = FrameTrace.On ? System.Diagnostics.Stopwatch.GetTimestamp() : 0;
            try { c.CallCollision(phase, collision); } catch (Exception e) { Log.Exception(e); }
            if (FrameTrace.On && FrameTrace.Took(traced, 2) is > 0 and var ms) FrameTrace.Note($"collision {phase} of {c.GetType().Name} on {Name} {ms:F1} ms");
            if (_destroyed) return;
        }
    }

    internal void SendTrigger(ContactPhase phase, Collider other)
    {
        if (_destroyed) return;
        var list = _components;
        for (int i = 0; i < list.Count; i++)
        {
            var c = list[i];
            if (c._destroyed) continue;
            long traced = FrameTrace.On ? System.Diagnostics.Stopwatch.GetTimestamp() : 0;
            try { c.CallTrigger(phase, other); } catch (Exception e) { Log.Exception(e); }
            if (FrameTrace.On && FrameTrace.Took(traced, 2) is > 0 and var ms) FrameTrace.Note($"trigger {phase} of {c.GetType().Name} on {Name} {ms:F1} ms");
            if (_destroyed) return;
        }
    }

    internal void SendMouseDown()
    {
        if (_destroyed) return;
        var list = _components;
        for (int i = 0; i < list.Count; i++)
        {
            var c = list[i];
            if (c._destroyed) continue;
            try { c.CallMouseDown(); } catch (Exception e) { Log.Exception(e); }
            if (_destroyed) return;
        }
    }

    internal void SendJointBreak()
    {
        if (_destroyed) return;
        var list = _components;
        for (int i = 0; i < list.Count; i++)
        {
            var c = list[i];
            if (c._destroyed) continue;
            try { c.CallJointBreak(); } catch (Exception e) { Log.Exception(e); }
            if (_destroyed) return;
        }
    }

    internal void RaiseComponentAdded(Component c)
    {
        if (ComponentAdded == null) return;
        try { ComponentAdded(c); } catch (Exception e) { Log.Exception(e); }
    }

    internal void RaiseComponentRemoved(Component c)
    {
        if (ComponentRemoved == null) return;
        try { ComponentRemoved(c); } catch (Exception e) { Log.Exception(e); }
    }

    internal void RaiseActiveChanged(bool active)
    {
        if (ActiveInHierarchyChanged == null) return;
        try { ActiveInHierarchyChanged(this, active); } catch (Exception e) { Log.Exception(e); }
    }

    /// <summary>Moves this object and its subtree to another scene's bookkeeping (roots list untouched).</summary>
    internal void SetSceneRecursive(Scene scene)
    {
        _scene = scene;
        var kids = _transform._children;
        for (int i = 0; i < kids.Count; i++) kids[i]._gameObject.SetSceneRecursive(scene);
    }
}
