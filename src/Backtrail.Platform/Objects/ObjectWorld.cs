/*
 * Runs the lifecycle of the components in one world. An active-state change goes from
 * RefreshActive through ApplyActiveChange to Activate, which runs Awake once and then
 * EnterEnabled, where the component joins its phase lists and is queued for Start. The Run methods
 * skip components that are not started, so FlushStarts has to pass a component before any phase
 * callback reaches it. CallbackList keeps each phase sorted, and its Prepare must precede a pass
 * because it sweeps removals and merges waiting additions. Flags on the component itself tie these
 * steps together, since callbacks may enable, disable or destroy things at any point.
 */
namespace Backtrail.Platform;

/// <summary>
/// The per-world object bookkeeping: creation order, the callback lists of each phase, pending Starts,
/// activation and deactivation of trees, and destruction.
/// </summary>
internal sealed class ObjectWorld
{
    readonly Engine _engine;
    long _nextId;

    internal readonly CallbackList FixedList = new(0);
    internal readonly CallbackList UpdateList = new(1);
    internal readonly CallbackList LateList = new(2);

    /// <summary>
    /// FlushStarts swaps these two lists, so a Start that enables other components queues them for
    /// the next flush, not into the list being walked.
    /// </summary>
    List<Component> _pendingStarts = new();
    List<Component> _startsSpare = new();

    /// <summary>
    /// The _destroyQueued flag on the object keeps it from entering this queue twice.
    /// </summary>
    readonly List<Object> _destroyQueue = new();
    readonly List<(Object obj, double due)> _delayedDestroys = new();

    /// <summary>
    /// Pools are stacks of lists because activation and destruction nest: a callback can start
    /// another tree change while the outer one still uses its own list.
    /// </summary>
    readonly Stack<List<GameObject>> _goListPool = new();
    readonly Stack<List<Component>> _compListPool = new();

    /// <summary>Raised for every component added to any object of this world (clones included).</summary>
    internal event Action<Component>? ComponentAdded;
    /// <summary>Raised for every component removed from any object of this world (destroy included).</summary>
    internal event Action<Component>? ComponentRemoved;

    internal ObjectWorld(Engine engine) => _engine = engine;

    /// <summary>
    /// The first id is 1 and ids only grow, which lets ByOrder treat them as creation order.
    /// </summary>
    internal long NextId() => ++_nextId;

    /// <summary>
    /// A lower Order runs first and the id breaks ties: Order 0 with id 9 comes before Order 5 with
    /// id 2. List.Sort is not stable, so without the id equal orders could swap places.
    /// </summary>
    internal static readonly Comparison<Component> ByOrder = static (a, b) =>
    {
        int c = a._type.Order.CompareTo(b._type.Order);
        return c != 0 ? c : a._id.CompareTo(b._id);
    };

    /// <summary>
    /// The object's own listeners hear of the component before the world's. The try surrounds the
    /// whole event, so a throwing handler ends that round but not the caller's work.
    /// </summary>
    internal void RaiseComponentAdded(Component c)
    {
        c._gameObject.RaiseComponentAdded(c);
        if (ComponentAdded != null)
        {
            try { ComponentAdded(c); } catch (Exception e) { Log.Exception(e); }
        }
    }

    /// <summary>
    /// Both destroy paths call this before setting _destroyed, so handlers still see a component
    /// that is not yet marked destroyed.
    /// </summary>
    internal void RaiseComponentRemoved(Component c)
    {
        c._gameObject.RaiseComponentRemoved(c);
        if (ComponentRemoved != null)
        {
            try { ComponentRemoved(c); } catch (Exception e) { Log.Exception(e); }
        }
    }

    // ---------------------------------------------------------------- pools

    internal List<GameObject> RentGameObjects() => _goListPool.Count > 0 ? _goListPool.Pop() : new List<GameObject>();
    /// <summary>
    /// Clearing before the push keeps pooled lists from holding objects alive. The caller must not
    /// touch the list afterwards.
    /// </summary>
    internal void Return(List<GameObject> l) { l.Clear(); _goListPool.Push(l); }
    internal List<Component> RentComponents() => _compListPool.Count > 0 ? _compListPool.Pop() : new List<Component>();
    internal void Return(List<Component> l) { l.Clear(); _compListPool.Push(l); }

    // ---------------------------------------------------------------- lifecycle of one component

    /// <summary>Awake (once) and OnEnable for a component whose object is active in the hierarchy.</summary>
    internal void Activate(Component c)
    {
        // Callers work from a snapshot, so an earlier callback in the batch may already have
        // destroyed this component or deactivated its object.
        if (c._destroyed || !c._gameObject._activeInHierarchy) return;
        if (!c._awoken)
        {
            // Set before the call, so an activation triggered from inside Awake cannot run Awake
            // again, and a throwing Awake is not retried.
            c._awoken = true;
            try { c.CallAwake(); } catch (Exception e) { Log.Exception(e); }
            // Awake may have destroyed the component or switched its object off, in which case
            // OnEnable must not follow.
            if (c._destroyed || !c._gameObject._activeInHierarchy) return;
        }
        // _inEnabledState guards against a second OnEnable when Awake itself already caused the
        // component to be enabled.
        if (c._enabled && !c._inEnabledState) EnterEnabled(c);
    }

    internal void EnterEnabled(Component c)
    {
        // State and list membership are settled before OnEnable runs, so a disable from within
        // that callback finds everything it has to undo.
        c._inEnabledState = true;
        var t = c._type;
        if (t.HasFixedUpdate) FixedList.Add(c);
        if (t.HasUpdate) UpdateList.Add(c);
        if (t.HasLateUpdate) LateList.Add(c);
        // One queue entry and one Start per component. Disabling and enabling again before the
        // flush adds nothing, because _startQueued is still set.
        if (!c._started && !c._startQueued)
        {
            c._startQueued = true;
            _pendingStarts.Add(c);
        }
        try { c.CallOnEnable(); } catch (Exception e) { Log.Exception(e); }
    }

    internal void LeaveEnabled(Component c)
    {
        // A waiting Start is not taken out of the queue here; FlushStarts drops it when it sees
        // _inEnabledState is false.
        c._inEnabledState = false;
        var t = c._type;
        if (t.HasFixedUpdate) FixedList.Remove(c);
        if (t.HasUpdate) UpdateList.Remove(c);
        if (t.HasLateUpdate) LateList.Remove(c);
        try { c.CallOnDisable(); } catch (Exception e) { Log.Exception(e); }
    }

    // ---------------------------------------------------------------- activation of trees

    /// <summary>Re-derives ActiveInHierarchy for <paramref name="go"/> and its subtree and runs the callbacks
    /// of everything that changed (Awake/OnEnable in execution order, or OnDisable in tree order).</summary>
    internal void RefreshActive(GameObject go)
    {
        // A root has no parent to ask, so its scene's _activated flag plays that part.
        bool parentActive = go._transform._parent != null ? go._transform._parent._gameObject._activeInHierarchy : go._scene._activated;
        bool now = go._activeSelf && parentActive;
        if (now == go._activeInHierarchy) return;
        var changed = RentGameObjects();
        // Flags of the whole subtree change before the first callback, so callbacks see the final
        // active state of every object in it.
        SetActiveFlags(go, now, changed);
        ApplyActiveChange(changed, now);
        Return(changed);
    }

    /// <summary>Activates every root of a scene that has just become active, as one batch.</summary>
    internal void RefreshActive(List<GameObject> roots)
    {
        // All roots share one list, so components of different roots are sorted together and
        // execution order holds across the scene.
        var changed = RentGameObjects();
        for (int i = 0; i < roots.Count; i++)
        {
            var go = roots[i];
            bool now = go._activeSelf && go._scene._activated;
            if (now != go._activeInHierarchy) SetActiveFlags(go, now, changed);
        }
        ApplyActiveChange(changed, true);
        Return(changed);
    }

    static void SetActiveFlags(GameObject go, bool now, List<GameObject> changed)
    {
        go._activeInHierarchy = now;
        changed.Add(go);
        var kids = go._transform._children;
        for (int i = 0; i < kids.Count; i++)
        {
            var child = kids[i]._gameObject;
            // A child that is switched off itself computes to false both before and after, so the
            // walk skips it together with its subtree.
            bool childNow = now && child._activeSelf;
            if (childNow != child._activeInHierarchy) SetActiveFlags(child, childNow, changed);
        }
    }

    void ApplyActiveChange(List<GameObject> changed, bool active)
    {
        if (changed.Count == 0) return;
        if (active)
        {
            // Components are copied out first: sorting needs one list across objects, and an Awake
            // may add components to the objects being read.
            var comps = RentComponents();
            for (int i = 0; i < changed.Count; i++)
            {
                var list = changed[i]._components;
                for (int j = 0; j < list.Count; j++) comps.Add(list[j]);
            }
            comps.Sort(ByOrder);
            for (int i = 0; i < comps.Count; i++) Activate(comps[i]);
            Return(comps);
        }
        else
        {
            for (int i = 0; i < changed.Count; i++)
            {
                var go = changed[i];
                var list = go._components;
                for (int j = 0; j < list.Count; j++)
                {
                    var c = list[j];
                    if (c._inEnabledState) LeaveEnabled(c);
                    // Checked apart from the enabled state, so routines of a component that was
                    // already disabled end as well.
                    if (c._routineCount > 0) _engine.Scheduler.StopAll(c);
                }
            }
        }
        // Raised only after the component callbacks of the whole batch have run.
        for (int i = 0; i < changed.Count; i++) changed[i].RaiseActiveChanged(active);
    }

    // ---------------------------------------------------------------- Start

    /// <summary>Runs pending Starts in execution order (components enabled since the last flush).</summary>
    internal void FlushStarts()
    {
        if (_pendingStarts.Count == 0) return;
        var list = _pendingStarts;
        _pendingStarts = _startsSpare;
        _startsSpare = list;
        if (list.Count > 1) list.Sort(ByOrder);
        for (int i = 0; i < list.Count; i++)
        {
            var c = list[i];
            // Cleared before the skip test, so a component that was disabled before its Start can
            // be queued again when it is next enabled.
            c._startQueued = false;
            if (c._destroyed || c._started || !c._inEnabledState) continue;
            // Set before the call, so a Start that throws is not repeated and the component still
            // receives its phase callbacks.
            c._started = true;
            long traced = FrameTrace.On ? System.Diagnostics.Stopwatch.GetTimestamp() : 0;
            try { c.CallStart(); } catch (Exception e) { Log.Exception(e); }
            if (FrameTrace.On && FrameTrace.Took(traced, 1) is > 0 and var ms) FrameTrace.Note($"Start of {c.GetType().Name} on {c.GameObject.Name} {ms:F1} ms");
        }
        if (FrameTrace.On && list.Count > 0) FrameTrace.Note($"{list.Count} started");
        // This list is now the spare and must be empty before the next swap makes it the pending
        // one.
        list.Clear();
    }

    // ---------------------------------------------------------------- phases

    internal void RunFixedUpdate()
    {
        var list = FixedList;
        // Prepare may move or resize the array, so it comes before Items and Count are read. While
        // Iterating is set, additions wait elsewhere and both stay valid for the pass.
        list.Prepare();
        list.Iterating = true;
        var items = list.Items;
        int n = list.Count;
        for (int i = 0; i < n; i++)
        {
            var c = items[i];
            // A component disabled earlier in this pass still has its slot but has lost its bit.
            // One that was disabled and enabled again has the bit back and runs.
            if ((c._listBits & CallbackList.RegFixed) == 0 || !c._started) continue;
            try { c.CallFixedUpdate(); } catch (Exception e) { Log.Exception(e); }
        }
        list.Iterating = false;
    }

    internal void RunUpdate()
    {
        // Iterating belongs to each list, so a component enabled during this pass waits for the
        // next UpdateList pass while its LateList entry is governed by that list's own flag.
        var list = UpdateList;
        list.Prepare();
        list.Iterating = true;
        var items = list.Items;
        int n = list.Count;
        for (int i = 0; i < n; i++)
        {
            var c = items[i];
            if ((c._listBits & CallbackList.RegUpdate) == 0 || !c._started) continue;
            try { c.CallUpdate(); } catch (Exception e) { Log.Exception(e); }
        }
        list.Iterating = false;
    }

    internal void RunLateUpdate()
    {
        var list = LateList;
        list.Prepare();
        list.Iterating = true;
        var items = list.Items;
        int n = list.Count;
        for (int i = 0; i < n; i++)
        {
            var c = items[i];
            if ((c._listBits & CallbackList.RegLate) == 0 || !c._started) continue;
            // Catching per component keeps one failure from ending the pass, and ensures the
            // Iterating reset below is reached.
            try { c.CallLateUpdate(); } catch (Exception e) { Log.Exception(e); }
        }
        list.Iterating = false;
    }

    // ---------------------------------------------------------------- destruction

    internal void QueueDestroy(Object o, float delay)
    {
        // Only the transform the object currently uses is refused. One that has been replaced on
        // its object no longer matches and can be destroyed like other components.
        if (o is Transform t && t._gameObject._transform == t)
        {
            Log.Error("Destroy: a Transform cannot be destroyed; destroy its GameObject instead (" + t.RawNameOfObject + ")");
            return;
        }
        // Delayed entries leave _destroyQueued unset, so an immediate destroy can still overtake
        // them. At game time 10 a delay of 1.5 is due at 11.5; zero or negative delays go straight
        // to the queue.
        if (delay > 0f)
        {
            _delayedDestroys.Add((o, _engine.Clock.GameTimeD + delay));
            return;
        }
        if (o._destroyQueued) return;
        o._destroyQueued = true;
        _destroyQueue.Add(o);
    }

    /// <summary>Phase 7: objects whose delay ran out, then everything queued (queued meanwhile included).</summary>
    internal void ProcessDestroys()
    {
        if (_delayedDestroys.Count > 0)
        {
            double now = _engine.Clock.GameTimeD;
            // Entries still waiting are packed to the front in order. With three entries and only
            // the second due, the third moves to slot 1, w ends at 2 and one tail entry is cut.
            int w = 0;
            for (int i = 0; i < _delayedDestroys.Count; i++)
            {
                var d = _delayedDestroys[i];
                if (d.obj._destroyed) continue;
                // The small allowance counts a due time as reached when rounding left it barely
                // above now.
                if (d.due <= now + 1e-9)
                {
                    if (!d.obj._destroyQueued) { d.obj._destroyQueued = true; _destroyQueue.Add(d.obj); }
                }
                else _delayedDestroys[w++] = d;
            }
            _delayedDestroys.RemoveRange(w, _delayedDestroys.Count - w);
        }
        // Count is read again on each turn, so objects that OnDisable or OnDestroy callbacks queue
        // are destroyed in this same loop.
        for (int i = 0; i < _destroyQueue.Count; i++)
        {
            var o = _destroyQueue[i];
            if (!o._destroyed) DestroyNow(o);
        }
        _destroyQueue.Clear();
    }

    internal void DestroyNow(Object o)
    {
        // _destroying covers the time when callbacks run but _destroyed is not yet set, so a
        // destroy from inside them does nothing.
        if (o._destroyed || o._destroying) return;
        switch (o)
        {
            case GameObject go: DestroyGameObject(go); break;
            // Must stand before the Component case, since a Transform is also a Component and
            // would be destroyed there.
            case Transform t when t._gameObject._transform == t:
                Log.Error("DestroyImmediate: a Transform cannot be destroyed; destroy its GameObject instead (" + t.RawNameOfObject + ")");
                break;
            case Component c: DestroyComponent(c); break;
            default:
                o._destroyed = true;
                try { o.OnObjectDestroyed(); } catch (Exception e) { Log.Exception(e); }
                break;
        }
    }

    void DestroyComponent(Component c)
    {
        var go = c._gameObject;
        c._destroying = true;
        if (c._inEnabledState) LeaveEnabled(c);
        if (c._routineCount > 0) _engine.Scheduler.StopAll(c);
        // OnDestroy pairs with Awake: a component that never awoke gets neither.
        if (c._awoken && !c._destroyed)
        {
            try { c.CallOnDestroy(); } catch (Exception e) { Log.Exception(e); }
        }
        // A callback may have destroyed the whole object, which already raised the removal and
        // marked this component. Going on would raise it twice.
        if (c._destroyed) return;
        go._components.Remove(c);
        RaiseComponentRemoved(c);
        c._destroyed = true;
    }

    void DestroyGameObject(GameObject root)
    {
        var tree = RentGameObjects();
        CollectTree(root, tree);
        // Mark first so a second destroy of anything inside the tree during the callbacks does nothing.
        for (int i = 0; i < tree.Count; i++)
        {
            var go = tree[i];
            go._destroying = true;
            var list = go._components;
            for (int j = 0; j < list.Count; j++) list[j]._destroying = true;
        }

        // OnDisable for everything enabled, routines end.
        for (int i = 0; i < tree.Count; i++)
        {
            var go = tree[i];
            // Remembered before the flag is cleared, so only objects that really were active
            // report a change. With the flag cleared, Activate refuses to revive components from
            // within OnDisable.
            bool wasActive = go._activeInHierarchy;
            go._activeInHierarchy = false;
            var list = go._components;
            for (int j = 0; j < list.Count; j++)
            {
                var c = list[j];
                if (c._inEnabledState) LeaveEnabled(c);
                if (c._routineCount > 0) _engine.Scheduler.StopAll(c);
            }
            if (wasActive) go.RaiseActiveChanged(false);
        }
        // OnDestroy, parents before children.
        for (int i = 0; i < tree.Count; i++)
        {
            var list = tree[i]._components;
            for (int j = 0; j < list.Count; j++)
            {
                var c = list[j];
                if (c._awoken && !c._destroyed)
                {
                    try { c.CallOnDestroy(); } catch (Exception e) { Log.Exception(e); }
                }
            }
        }
        {
            // Unlinking waits until the OnDestroy callbacks are done, so they can still walk up to
            // the parent. Only the root is unhooked; its descendants stay linked to it.
            root._transform.DetachForDestroy();
            // Runs backwards, so children are marked destroyed before their parents and later
            // components before earlier ones.
            for (int i = tree.Count - 1; i >= 0; i--)
            {
                var go = tree[i];
                var list = go._components;
                for (int j = list.Count - 1; j >= 0; j--)
                {
                    RaiseComponentRemoved(list[j]);
                    list[j]._destroyed = true;
                }
                go._destroyed = true;
            }
        }
        Return(tree);
    }

    /// <summary>
    /// Lists each parent before its children; the destroy passes rely on that order.
    /// </summary>
    internal static void CollectTree(GameObject go, List<GameObject> into)
    {
        into.Add(go);
        var kids = go._transform._children;
        for (int i = 0; i < kids.Count; i++) CollectTree(kids[i]._gameObject, into);
    }
}

/// <summary>
/// The components of one phase sorted by execution order and creation order. Additions during the phase
/// wait until the next one; removals only clear a bit and are swept before the next pass.
/// </summary>
internal sealed class CallbackList
{
    /// <summary>
    /// These values must match the bit the constructor makes from the index: 0 gives 1, 1 gives 2,
    /// 2 gives 4.
    /// </summary>
    internal const byte RegFixed = 1, RegUpdate = 2, RegLate = 4;

    /// <summary>
    /// _reg in a component's _listBits means it wants the callback; _present means it occupies a
    /// slot in _items or _pending. The two differ between a Remove and the next Prepare.
    /// </summary>
    readonly byte _reg, _present;
    Component[] _items = new Component[32];
    int _count;
    int _removed;
    readonly List<Component> _pending = new();
    internal bool Iterating;

    internal CallbackList(int index)
    {
        _reg = (byte)(1 << index);
        // Index 1 gives _reg 2 and _present 16. Indices 0 to 2 use bits 0 to 5 without overlap, so
        // all three lists can share one byte.
        _present = (byte)(8 << index);
    }

    internal Component[] Items => _items;
    internal int Count => _count;

    internal void Add(Component c)
    {
        if ((c._listBits & _reg) != 0) return;
        c._listBits |= _reg;
        // Removed but not yet swept: restoring the bit revives the old slot, and a second insert
        // would make the callback run twice.
        if ((c._listBits & _present) != 0) return;
        c._listBits |= _present;
        if (Iterating) _pending.Add(c);
        else Insert(c);
    }

    internal void Remove(Component c)
    {
        if ((c._listBits & _reg) == 0) return;
        c._listBits &= (byte)~_reg;
        _removed++;
    }

    internal void Prepare()
    {
        // Packs the survivors in place, which keeps them sorted, then clears the tail so removed
        // components are not held in memory.
        if (_removed > 0)
        {
            int w = 0;
            for (int i = 0; i < _count; i++)
            {
                var c = _items[i];
                if ((c._listBits & _reg) != 0) _items[w++] = c;
                else c._listBits &= (byte)~_present;
            }
            Array.Clear(_items, w, _count - w);
            _count = w;
            _removed = 0;
        }
        if (_pending.Count > 0)
        {
            if (_pending.Count > 1) _pending.Sort(ObjectWorld.ByOrder);
            for (int i = 0; i < _pending.Count; i++)
            {
                var c = _pending[i];
                // A component removed while it waited never gets a slot; clearing its bit lets a
                // later Add treat it as new.
                if ((c._listBits & _reg) != 0) Insert(c);
                else c._listBits &= (byte)~_present;
            }
            _pending.Clear();
        }
    }

    void Insert(Component c)
    {
        if (_count == _items.Length) Array.Resize(ref _items, _items.Length * 2);
        int pos = _count;
        // Skips the search when c belongs at the end, as a newly created component does among
        // equal orders.
        if (_count > 0 && ObjectWorld.ByOrder(_items[_count - 1], c) > 0)
        {
            // Finds the first item that sorts after c; the last one is known to. Inserting 4 into
            // 1, 3, 5, 7: mid 1 holds 3, so lo becomes 2; mid 2 holds 5, so hi becomes 2 and 4
            // goes to index 2.
            int lo = 0, hi = _count - 1;
            while (lo < hi)
            {
                int mid = (lo + hi) >> 1;
                if (ObjectWorld.ByOrder(_items[mid], c) > 0) hi = mid; else lo = mid + 1;
            }
            pos = lo;
            Array.Copy(_items, pos, _items, pos + 1, _count - pos);
        }
        _items[pos] = c;
        _count++;
    }
}
