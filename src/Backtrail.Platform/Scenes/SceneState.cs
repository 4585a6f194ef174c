/*
 * Queues scene loads, carries them out, and searches the resulting scenes for objects. Request
 * appends a load to _pending; ProcessPending, or LoadNow outside the frame loop, takes it through
 * Build and then Activate. Build runs the build action with the new scene as the creation target,
 * and Activate unloads the scenes in Loaded and leaves the new one as its sole entry. Kept,
 * Templates and Limbo are held apart from Loaded, so a load does not sweep their roots. The
 * searches walk Loaded first, then Kept.
 */
namespace Backtrail.Platform;

/// <summary>The per-world scenes: loaded ones, the one kept across loads, content templates, pending loads.</summary>
internal sealed class SceneState
{
    readonly Engine _engine;
    internal readonly List<Scene> Loaded = new();
    internal Scene Active;
    /// <summary>Roots kept across loads (DontDestroyOnLoad).</summary>
    internal readonly Scene Kept;
    /// <summary>Content templates: outside every scene, inactive, no callbacks.</summary>
    internal readonly Scene Templates;
    /// <summary>Clones under construction.</summary>
    internal readonly Scene Limbo;
    Scene? _creationOverride;
    readonly List<SceneLoad> _pending = new();
    /// <summary>
    /// Clock frame in which an asynchronous load was built; ProcessPending compares against it so
    /// that activation waits for a later frame.
    /// </summary>
    readonly Dictionary<SceneLoad, int> _builtFrame = new();

    internal event Action<Scene>? SceneLoaded;
    internal event Action<Scene>? SceneUnloaded;

    internal SceneState(Engine engine)
    {
        _engine = engine;
        Active = new Scene("Untitled", -1, SceneKind.Normal) { _loaded = true, _activated = true };
        Loaded.Add(Active);
        Kept = new Scene("DontDestroyOnLoad", -1, SceneKind.KeptAcrossLoads) { _loaded = true, _activated = true };
        Templates = new Scene("Templates", -1, SceneKind.Templates);
        Limbo = new Scene("Limbo", -1, SceneKind.Limbo);
    }

    /// <summary>Where a new root object goes: the scene being built, the templates while a content
    /// factory runs, else the active scene.</summary>
    internal Scene CreationScene => _creationOverride ?? Active;

    /// <summary>
    /// Calls nest: the caller holds the returned value and hands it to EndCreatingIn in a finally
    /// block. When a scene's build action calls Content.Load, the target goes from the scene to
    /// Templates and back to the scene, not to Active.
    /// </summary>
    internal Scene? BeginCreatingIn(Scene s)
    {
        var previous = _creationOverride;
        _creationOverride = s;
        return previous;
    }

    internal void EndCreatingIn(Scene? previous) => _creationOverride = previous;

    internal bool HasPending => _pending.Count > 0;

    /// <summary>
    /// Only queues the load. The build action is looked up here and stored in the operation, so
    /// registering the name again later does not change a load already queued.
    /// </summary>
    internal SceneLoad? Request(string name, bool sync)
    {
        if (!SceneManager.TryGet(name, out int index, out var build))
        {
            Log.Error((sync ? "LoadScene" : "LoadSceneAsync") + ": no scene named '" + name + "' is registered");
            return null;
        }
        var op = new SceneLoad(name, index, build, sync);
        _pending.Add(op);
        return op;
    }

    /// <summary>Loads a scene at once, outside the frame loop (hosts and tests).</summary>
    internal void LoadNow(string name)
    {
        var op = Request(name, sync: true);
        if (op == null) return;
        // Request has queued the operation; left there, ProcessPending would build and activate it
        // a second time.
        _pending.Remove(op);
        Build(op);
        Activate(op);
    }

    /// <summary>Phase 7: synchronous loads switch; asynchronous ones build, then switch when allowed (at the
    /// earliest one frame after they were built).</summary>
    internal void ProcessPending()
    {
        if (_pending.Count == 0) return;
        // The count is fixed before the loop: if the only pending load requests another from its
        // build action, n stays 1 and the new one waits for the next call. Finished loads are
        // removed after the loop, so the indices do not shift under it.
        int n = _pending.Count;
        var done = new List<SceneLoad>();
        for (int i = 0; i < n; i++)
        {
            var op = _pending[i];
            if (op._sync)
            {
                // Two synchronous loads queued in one frame both run in request order; the second
                // unloads the scene the first has just activated.
                Build(op);
                Activate(op);
                done.Add(op);
            }
            else if (op._scene == null)
            {
                Build(op);
                op.Progress = 0.9f;
                // Built in frame 10, the load fails the comparison until the clock reads 11, even
                // when activation is already allowed.
                _builtFrame[op] = _engine.Clock.FrameCount;
            }
            else if (op.AllowSceneActivation && _engine.Clock.FrameCount > _builtFrame[op])
            {
                Activate(op);
                done.Add(op);
            }
        }
        foreach (var op in done)
        {
            _pending.Remove(op);
            _builtFrame.Remove(op);
        }
    }

    void Build(SceneLoad op)
    {
        var scene = new Scene(op.SceneName, op.BuildIndex, SceneKind.Normal);
        // Set before the action runs: a build that throws is logged, and its load still counts as
        // built, so it is not run again.
        op._scene = scene;
        var previous = BeginCreatingIn(scene);
        try
        {
            op._build(scene);
        }
        catch (Exception e)
        {
            Log.Exception(e);
        }
        finally
        {
            EndCreatingIn(previous);
        }
    }

    /// <summary>
    /// The old scenes go first, while Active still names the outgoing one, so objects created in
    /// OnDestroy land where Unload sweeps. _activated must be true before RefreshActive, because
    /// objects of a scene that is not activated count as inactive. The events come last, so
    /// handlers see the new Active scene and a finished operation.
    /// </summary>
    void Activate(SceneLoad op)
    {
        var scene = op._scene!;
        var old = Loaded.ToArray();
        foreach (var s in old) Unload(s);
        Loaded.Clear();
        Loaded.Add(scene);
        scene._loaded = true;
        Active = scene;
        _engine.Clock.LevelLoadTimeD = _engine.Clock.GameTimeD;
        scene._activated = true;
        _engine.Objects.RefreshActive(scene._roots);
        op.Progress = 1f;
        op.IsDone = true;
        if (SceneLoaded != null)
        {
            try { SceneLoaded(scene); } catch (Exception e) { Log.Exception(e); }
        }
        op.RaiseCompleted();
    }

    void Unload(Scene s)
    {
        // OnDestroy may create objects in the scene being unloaded: sweep until it is empty.
        for (int pass = 0; pass < 8 && s._roots.Count > 0; pass++)
        {
            // A copy, since destroying changes the list; the _destroyed check skips roots that
            // went down with an earlier one in this pass.
            var roots = s._roots.ToArray();
            foreach (var go in roots)
                if (!go._destroyed) _engine.Objects.DestroyNow(go);
        }
        s._roots.Clear();
        s._loaded = false;
        s._activated = false;
        if (SceneUnloaded != null)
        {
            try { SceneUnloaded(s); } catch (Exception e) { Log.Exception(e); }
        }
    }

    /// <summary>Destroys everything in every scene (world shut-down).</summary>
    internal void UnloadAll()
    {
        foreach (var s in Loaded.ToArray()) Unload(s);
        Loaded.Clear();
        // Kept and Templates are emptied directly rather than through Unload, so SceneUnloaded is
        // not raised for them.
        foreach (var go in Kept._roots.ToArray())
            if (!go._destroyed) _engine.Objects.DestroyNow(go);
        foreach (var go in Templates._roots.ToArray())
            if (!go._destroyed) _engine.Objects.DestroyNow(go);
        _pending.Clear();
    }

    internal void KeepAcrossLoads(GameObject root)
    {
        var from = root._scene;
        if (from == Kept) return;
        if (from._kind is SceneKind.Templates or SceneKind.Limbo)
        {
            Log.Warning("DontDestroyOnLoad: '" + root.RawName + "' is a content template, not a scene object");
            return;
        }
        from._roots.Remove(root);
        Kept._roots.Add(root);
        root.SetSceneRecursive(Kept);
        // A root kept during a scene build moves from a scene that is not activated to one that
        // is, so its active state has to be worked out again.
        _engine.Objects.RefreshActive(root);
    }

    // ---------------------------------------------------------------- searches

    internal void FindAll<T>(List<T> results, bool includeInactive, bool firstOnly = false) where T : class
    {
        // Results are appended to the caller's list. An asynchronous scene waiting for activation
        // is not in Loaded, so its objects are not found.
        for (int i = 0; i < Loaded.Count; i++)
            if (Collect(Loaded[i]._roots, results, includeInactive, firstOnly)) return;
        Collect(Kept._roots, results, includeInactive, firstOnly);
    }

    /// <summary>
    /// True means "stop": it is returned only when firstOnly is set and a match was added.
    /// </summary>
    static bool Collect<T>(List<GameObject> roots, List<T> results, bool includeInactive, bool firstOnly) where T : class
    {
        for (int i = 0; i < roots.Count; i++)
            if (CollectTree(roots[i], results, includeInactive, firstOnly)) return true;
        return false;
    }

    static bool CollectTree<T>(GameObject go, List<T> results, bool includeInactive, bool firstOnly) where T : class
    {
        if (go._destroyed) return false;
        // Skips the whole subtree, as nothing below an inactive object is active in the hierarchy.
        if (!includeInactive && !go._activeInHierarchy) return false;
        // When the object itself is a T its components are not examined; otherwise one object can
        // add several matching components.
        if (go is T g)
        {
            results.Add(g);
            if (firstOnly) return true;
        }
        else
        {
            var list = go._components;
            for (int i = 0; i < list.Count; i++)
            {
                if (list[i] is T t)
                {
                    results.Add(t);
                    if (firstOnly) return true;
                }
            }
        }
        var kids = go._transform._children;
        for (int i = 0; i < kids.Count; i++)
            if (CollectTree(kids[i]._gameObject, results, includeInactive, firstOnly)) return true;
        return false;
    }

    internal GameObject? FindActiveByName(string name)
    {
        // Splits at the first slash: "A/B/C" gives head "A" and rest "B/C", while "A" gives a null
        // rest.
        int slash = name.IndexOf('/');
        string head = slash < 0 ? name : name.Substring(0, slash);
        string? rest = slash < 0 ? null : name.Substring(slash + 1);
        for (int i = 0; i < Loaded.Count; i++)
        {
            var r = FindIn(Loaded[i]._roots, head, rest);
            if (r != null) return r;
        }
        return FindIn(Kept._roots, head, rest);
    }

    static GameObject? FindIn(List<GameObject> roots, string head, string? rest)
    {
        for (int i = 0; i < roots.Count; i++)
        {
            var r = FindTree(roots[i], head, rest);
            if (r != null) return r;
        }
        return null;
    }

    /// <summary>
    /// Depth-first, parent before children, so head may match at any depth and not just at a root.
    /// </summary>
    static GameObject? FindTree(GameObject go, string head, string? rest)
    {
        if (!go._activeInHierarchy || go._destroyed) return null;
        if (go.RawName == head)
        {
            if (rest == null) return go;
            // An empty rest, as from "A/", matches nothing here. When the path is missing or leads
            // to an inactive object, the search goes on below for another object named head.
            var t = rest.Length == 0 ? null : go._transform.Find(rest);
            if (t != null && t._gameObject._activeInHierarchy) return t._gameObject;
        }
        var kids = go._transform._children;
        for (int i = 0; i < kids.Count; i++)
        {
            var r = FindTree(kids[i]._gameObject, head, rest);
            if (r != null) return r;
        }
        return null;
    }
}
