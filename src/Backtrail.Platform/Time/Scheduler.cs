/*
 * Keeps the routines and delayed calls of one engine in a single list and resumes them as the
 * frame reaches each phase. Start runs a body straight to its first yield, and Invoke queues a
 * method by name; RunPhase4 then walks the list for whatever is due. Routines waiting for a
 * physics step or the end of the frame stay in that list but are resumed from separate waiter
 * lists. Finished entries are only marked, and Compact removes them at the end of phase 4, so
 * indexes stay valid while callbacks start or stop others.
 */
using System.Collections;
using System.Collections.Concurrent;
using System.Reflection;

namespace Backtrail.Platform;

/// <summary>The per-world routines and delayed calls, resumed in start order.</summary>
internal sealed class Scheduler
{
    readonly Engine _engine;
    readonly List<object> _items = new(); // Routine or DelayedCall, in start order
    /// <summary>
    /// Each pair swaps roles when its waiters run, so that a routine which waits again lands in the
    /// other list.
    /// </summary>
    List<Routine> _fixedWaiters = new(), _fixedSpare = new();
    List<Routine> _eofWaiters = new(), _eofSpare = new();
    /// <summary>
    /// Only compared with zero, by Compact, so it serves as a flag that _items holds finished
    /// entries rather than as an exact count. A routine that stops itself inside Step is counted by
    /// Stop and again by Step's caller.
    /// </summary>
    int _finished;

    /// <summary>
    /// Shared by all schedulers. A failed lookup is cached as null, so it is searched for only once
    /// per type and name.
    /// </summary>
    static readonly ConcurrentDictionary<(Type, string), MethodInfo?> Methods = new();

    internal Scheduler(Engine engine) => _engine = engine;

    /// <summary>
    /// Includes finished entries until the next Compact.
    /// </summary>
    internal int Count => _items.Count;

    // ---------------------------------------------------------------- routines

    internal Routine Start(IEnumerator body, Component? owner)
    {
        var r = new Routine(body, owner);
        // Added before the first Step, so that anything the body starts on its way to its first
        // yield comes after it in order.
        _items.Add(r);
        r.Step(this, _engine.Clock);
        if (r._done) _finished++;
        return r;
    }

    internal void Stop(Routine r)
    {
        if (r._done) return;
        r.Finish();
        _finished++;
    }

    internal void StopAll(Component owner)
    {
        var items = _items;
        // _routineCount holds the owner's live routines and drops with each Finish, so the scan
        // ends as soon as none are left.
        for (int i = 0; i < items.Count && owner._routineCount > 0; i++)
        {
            if (items[i] is Routine r && r._owner == owner && !r._done)
            {
                r.Finish();
                _finished++;
            }
        }
    }

    internal void AddFixedWaiter(Routine r) => _fixedWaiters.Add(r);
    internal void AddEndOfFrameWaiter(Routine r) => _eofWaiters.Add(r);

    // ---------------------------------------------------------------- delayed calls

    sealed class DelayedCall
    {
        internal readonly Component Owner;
        internal readonly string Name;
        internal readonly MethodInfo Method;
        internal readonly Action? Fast;
        internal double Due;
        internal readonly float Rate;
        internal bool Done;

        internal DelayedCall(Component owner, string name, MethodInfo method, double due, float rate)
        {
            Owner = owner;
            Name = name;
            Method = method;
            Due = due;
            Rate = rate;
            // An Action can only bind a void method; one that returns a value leaves Fast null and
            // goes through reflection in Call.
            if (method.ReturnType == typeof(void)) Fast = method.CreateDelegate<Action>(owner);
        }

        internal void Finish()
        {
            // Done guards the owner's _invokeCount, which Invoke raised once, against being
            // lowered twice.
            if (Done) return;
            Done = true;
            Owner._invokeCount--;
        }
    }

    internal void Invoke(Component owner, string methodName, float delay, float rate)
    {
        ArgumentNullException.ThrowIfNull(methodName);
        var type = owner.GetType();
        var m = Methods.GetOrAdd((type, methodName), static key => FindMethod(key.Item1, key.Item2));
        if (m == null)
        {
            Log.Error("Invoke: no method " + methodName + " on " + type.Name);
            return;
        }
        var clock = _engine.Clock;
        // A call made in a fixed step counts from the fixed-step time. With now at 3.0, a delay of
        // 0.5 and a rate of 0.2, Due is 3.5, then 3.7, then 3.9. A negative delay counts as 0, and
        // a rate of 0 or less means a single call.
        double now = clock.InFixedStep ? clock.FixedTimeD : clock.GameTimeD;
        owner._invokeCount++;
        _items.Add(new DelayedCall(owner, methodName, m, now + Math.Max(0f, delay), rate));
    }

    static MethodInfo? FindMethod(Type t, string name)
    {
        // Walks up one class at a time because reflection does not return a base class's private
        // methods when asked on the derived type. The most derived parameterless, non-generic
        // match wins, and the walk stops before Component and Object.
        for (Type? k = t; k != null && k != typeof(Component) && k != typeof(Object); k = k.BaseType)
        {
            var m = k.GetMethod(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly, null, Type.EmptyTypes, null);
            if (m != null && !m.ContainsGenericParameters) return m;
        }
        return null;
    }

    internal void CancelInvoke(Component owner, string? methodName)
    {
        var items = _items;
        // Stops early once the owner has no pending calls; a null methodName cancels them all.
        for (int i = 0; i < items.Count && owner._invokeCount > 0; i++)
        {
            if (items[i] is DelayedCall d && d.Owner == owner && !d.Done && (methodName == null || d.Name == methodName))
            {
                d.Finish();
                _finished++;
            }
        }
    }

    internal bool IsInvoking(Component owner, string? methodName)
    {
        var items = _items;
        for (int i = 0; i < items.Count; i++)
        {
            if (items[i] is DelayedCall d && d.Owner == owner && !d.Done && (methodName == null || d.Name == methodName)) return true;
        }
        return false;
    }

    // ---------------------------------------------------------------- phases

    /// <summary>Phase 4: due routines and delayed calls in start order. Those started during this pass
    /// wait for the next one.</summary>
    internal void RunPhase4()
    {
        var clock = _engine.Clock;
        var items = _items;
        // Entries are only appended during the pass, so this bound leaves out those started by the
        // callbacks below.
        int n = items.Count;
        for (int i = 0; i < n; i++)
        {
            switch (items[i])
            {
                case Routine r:
                    if (r._done) continue;
                    // Comes before the wait-kind test, so a routine waiting for a physics step or
                    // the frame's end is also dropped here once its object is gone.
                    if (r.OwnerGone) { r.Finish(); _finished++; continue; }
                    if (r._wait is WaitKind.Fixed or WaitKind.EndOfFrame) continue;
                    if (r.ReadyInPhase4(clock)) r.Step(this, clock);
                    // Covers both a body that ended in Step and a condition that threw in
                    // ReadyInPhase4.
                    if (r._done) _finished++;
                    break;
                case DelayedCall d:
                    if (d.Done) continue;
                    // Only destruction drops a delayed call; unlike a routine, it still runs while
                    // its object is inactive.
                    if (d.Owner._destroyed) { d.Finish(); _finished++; continue; }
                    if (clock.GameTimeD + 1e-9 < d.Due) continue;
                    // Settled before the call, so the method can cancel or queue itself again. Due
                    // moves by Rate from its old value, with one call per pass: if Due is 3.5,
                    // Rate 0.2 and game time 4.0, it runs now, and 3.7 is already due in the next
                    // pass.
                    if (d.Rate > 0f) d.Due += d.Rate;
                    else { d.Finish(); _finished++; }
                    Call(d);
                    break;
            }
        }
        Compact();
    }

    static void Call(DelayedCall d)
    {
        try
        {
            if (d.Fast != null) d.Fast();
            else d.Method.Invoke(d.Owner, null);
        }
        catch (TargetInvocationException e) when (e.InnerException != null)
        {
            // Reflection wraps what the method threw, so the inner exception is logged; one thrown
            // through Fast arrives unwrapped below.
            Log.Exception(e.InnerException);
        }
        catch (Exception e)
        {
            Log.Exception(e);
        }
    }

    /// <summary>Phase 2, after each physics step: routines waiting for it.</summary>
    internal void RunFixedWaiters()
    {
        if (_fixedWaiters.Count == 0) return;
        // Swapped before running, so a body that yields WaitForFixedUpdate again waits for the
        // next physics step, which may fall in the same frame, and the list being walked does not
        // grow.
        var list = _fixedWaiters;
        _fixedWaiters = _fixedSpare;
        _fixedSpare = list;
        RunWaiters(list, WaitKind.Fixed);
    }

    /// <summary>Phase 7, first: routines waiting for the end of the frame.</summary>
    internal void RunEndOfFrame()
    {
        if (_eofWaiters.Count == 0) return;
        var list = _eofWaiters;
        _eofWaiters = _eofSpare;
        _eofSpare = list;
        RunWaiters(list, WaitKind.EndOfFrame);
    }

    void RunWaiters(List<Routine> list, WaitKind kind)
    {
        var clock = _engine.Clock;
        for (int i = 0; i < list.Count; i++)
        {
            var r = list[i];
            // A routine stopped after it was added stays in the list and is passed over here.
            if (r._done || r._wait != kind) continue;
            if (r.OwnerGone) { r.Finish(); _finished++; continue; }
            r.Step(this, clock);
            if (r._done) _finished++;
        }
        // The list is now the spare and becomes the active one at the next swap, so it must be
        // empty by then.
        list.Clear();
    }

    void Compact()
    {
        if (_finished == 0) return;
        // Moves live entries down in place and keeps start order: with A, a finished B and C, C
        // moves to index 1, w ends at 2 and the last slot is cut off.
        int w = 0;
        var items = _items;
        for (int i = 0; i < items.Count; i++)
        {
            var o = items[i];
            bool done = o is Routine r ? r._done : ((DelayedCall)o).Done;
            if (!done) items[w++] = o;
        }
        items.RemoveRange(w, items.Count - w);
        _finished = 0;
    }
}
