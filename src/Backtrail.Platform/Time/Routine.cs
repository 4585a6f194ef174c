/*
 * Runs an iterator body one yield at a time and keeps what it waits for, so that the scheduler can
 * tell when to resume it. Step advances the body and turns the yielded value into _wait plus,
 * where needed, _until or _waitObj. ReadyInPhase4 reads those fields back in later frames, while
 * fixed-step and end-of-frame waits are resumed from lists the scheduler holds. The owner's
 * _routineCount rises on construction and drops once, in Finish.
 */
using System.Collections;

namespace Backtrail.Platform;

/// <summary>
/// A resumable routine started by <see cref="Component.StartRoutine"/>. Yield null (next frame),
/// WaitForSeconds, WaitForSecondsRealtime, WaitForFixedUpdate, WaitForEndOfFrame, WaitUntil, WaitWhile,
/// another IEnumerator (runs nested, at once), another Routine or a SceneLoad (waits until done).
/// </summary>
public sealed class Routine : IYieldable
{
    internal readonly Component? _owner;
    IEnumerator? _top;
    /// <summary>
    /// Outer bodies suspended while a nested one runs, innermost last. If A yields B, this holds A
    /// and _top is B.
    /// </summary>
    List<IEnumerator>? _stack;
    internal WaitKind _wait;
    internal double _until;
    internal int _frame;
    internal object? _waitObj;
    internal bool _done;

    internal Routine(IEnumerator body, Component? owner)
    {
        _top = body;
        _owner = owner;
        if (owner != null) owner._routineCount++;
    }

    /// <summary>
    /// Born done without raising _routineCount; Finish returns early on it, so the count is not
    /// lowered for it either.
    /// </summary>
    Routine(Component owner)
    {
        _owner = owner;
        _done = true;
    }

    internal static Routine Finished(Component owner) => new(owner);

    /// <summary>True once the routine ran to its end, was stopped, threw, or its object went away.</summary>
    public bool IsDone => _done;

    internal void Finish()
    {
        if (_done) return;
        _done = true;
        _top = null;
        _stack = null;
        _waitObj = null;
        if (_owner != null) _owner._routineCount--;
    }

    internal bool OwnerGone => _owner != null && (_owner._destroyed || !_owner._gameObject._activeInHierarchy);

    /// <summary>Runs the body to its next yield and records what it waits for.</summary>
    internal void Step(Scheduler scheduler, Clock clock)
    {
        while (true)
        {
            // A WaitUntil or WaitWhile condition may have stopped this very routine just before
            // Step, which leaves _top null.
            if (_done) return;
            bool moved;
            try
            {
                moved = _top!.MoveNext();
            }
            catch (Exception e)
            {
                Log.Exception(e);
                // Ends the outer bodies too: an exception in a nested body is not passed on to the
                // one that yielded it.
                Finish();
                return;
            }
            // The body may have stopped its own routine, which clears _top, so this comes before
            // _top is read again.
            if (_done) return;
            if (OwnerGone) { Finish(); return; }
            if (!moved)
            {
                if (_stack != null && _stack.Count > 0)
                {
                    // The nested body has ended, so the one that yielded it goes on at once, in
                    // the same Step.
                    _top = _stack[^1];
                    _stack.RemoveAt(_stack.Count - 1);
                    continue;
                }
                Finish();
                return;
            }
            object? y = _top!.Current;
            _waitObj = null;
            switch (y)
            {
                case null:
                    _wait = WaitKind.Frame;
                    break;
                case WaitForSeconds w:
                    _wait = WaitKind.GameTime;
                    // Counted from the clock the body sees: 0.5 s yielded at game time 2.0 gives
                    // 2.5, which phase 4 compares with GameTimeD.
                    _until = (clock.InFixedStep ? clock.FixedTimeD : clock.GameTimeD) + w.Seconds;
                    break;
                case WaitForSecondsRealtime w:
                    _wait = WaitKind.RealTime;
                    _until = clock.RealtimeD + w.Seconds;
                    break;
                case WaitForFixedUpdate:
                    _wait = WaitKind.Fixed;
                    scheduler.AddFixedWaiter(this);
                    break;
                case WaitForEndOfFrame:
                    _wait = WaitKind.EndOfFrame;
                    scheduler.AddEndOfFrameWaiter(this);
                    break;
                case WaitUntil u:
                    _wait = WaitKind.Until;
                    _waitObj = u.Condition;
                    break;
                case WaitWhile w:
                    _wait = WaitKind.While;
                    _waitObj = w.Condition;
                    break;
                case IEnumerator nested:
                    (_stack ??= new List<IEnumerator>()).Add(_top);
                    _top = nested;
                    continue;
                case IYieldable awaited:
                    _wait = WaitKind.Yieldable;
                    _waitObj = awaited;
                    break;
                default:
                    // An unrecognised value, such as a boxed number, waits one frame just as null
                    // does.
                    _wait = WaitKind.Frame;
                    break;
            }
            // A body that yields null in frame 10, even from a fixed step before phase 4, resumes
            // in frame 11.
            _frame = clock.FrameCount;
            return;
        }
    }

    /// <summary>Phase 4: is the wait over? (Never in the frame it was yielded.)</summary>
    internal bool ReadyInPhase4(Clock clock)
    {
        if (clock.FrameCount <= _frame) return false;
        switch (_wait)
        {
            case WaitKind.Frame: return true;
            // The small tolerance keeps rounding in the summed clock from putting a due wait off
            // by another frame.
            case WaitKind.GameTime: return clock.GameTimeD + 1e-9 >= _until;
            case WaitKind.RealTime: return clock.RealtimeD + 1e-9 >= _until;
            case WaitKind.Until: return Evaluate(true);
            case WaitKind.While: return Evaluate(false);
            // If the awaited routine ends later in the same pass, the waiter has already been
            // checked and resumes a frame later.
            case WaitKind.Yieldable: return ((IYieldable)_waitObj!).IsDone;
            default: return false;
        }
    }

    bool Evaluate(bool wanted)
    {
        try
        {
            return ((Func<bool>)_waitObj!)() == wanted;
        }
        catch (Exception e)
        {
            Log.Exception(e);
            // The false result skips Step, and RunPhase4 then sees _done and counts the routine as
            // finished.
            Finish();
            return false;
        }
    }
}

internal enum WaitKind : byte { Frame, GameTime, RealTime, Fixed, EndOfFrame, Until, While, Yieldable }
