namespace Backtrail.Platform;

/// <summary>The phase a world's frame is in.</summary>
internal enum FramePhase : byte { Idle, Begin, Fixed, Update, Routines, Late, Draw, End }

/// <summary>
/// One frame: 1 begin (clock, input, services, posted work); 2 fixed steps as game time owes (each:
/// FixedUpdate, physics, contacts, WaitForFixedUpdate); 3 pending Starts, Update; 4 routines and delayed
/// calls; 5 LateUpdate; 6 draw; 7 end of frame (WaitForEndOfFrame, destroys, scene switch).
/// A callback's exception is logged and the loop goes on.
/// </summary>
internal sealed class FrameLoop
{
    readonly Engine _e;
    internal FramePhase Phase;

    /// <summary>
    /// Benchmarks: when set, the main thread's milliseconds of each phase are added to it (begin, fixed steps,
    /// update, routines, late update, draw, end of frame; an eighth slot, if any, the overlay's part of the draw).
    /// </summary>
    internal static double[]? PhaseTimes;

    static long Mark(int phase, long since)
    {
        long now = System.Diagnostics.Stopwatch.GetTimestamp();
        if (PhaseTimes != null) PhaseTimes[phase] += System.Diagnostics.Stopwatch.GetElapsedTime(since, now).TotalMilliseconds;
        return now;
    }

    internal FrameLoop(Engine engine) => _e = engine;

    internal void RunFrame(float deltaTime)
    {
        if (Phase != FramePhase.Idle) throw new InvalidOperationException("RunFrame: a frame is already running in this world");
        var e = _e;
        var clock = e.Clock;
        var objects = e.Objects;
        try
        {
            long t = System.Diagnostics.Stopwatch.GetTimestamp();
            // 1
            Phase = FramePhase.Begin;
            clock.BeginFrame(deltaTime);
            try { e.RaisePollInput(); } catch (Exception ex) { Log.Exception(ex); }
            try { e.RaisePollServices(); } catch (Exception ex) { Log.Exception(ex); }
            e.DrainPosted();

            t = Mark(0, t);
            // 2
            Phase = FramePhase.Fixed;
            while (clock.NextFixedStep())
            {
                clock.InFixedStep = true;
                try
                {
                    long traced = FrameTrace.On ? System.Diagnostics.Stopwatch.GetTimestamp() : 0;
                    objects.FlushStarts();
                    if (FrameTrace.On && FrameTrace.Took(traced, 2) is > 0 and var fixedStarts) FrameTrace.Note($"starts (fixed) {fixedStarts:F1} ms");
                    traced = FrameTrace.On ? System.Diagnostics.Stopwatch.GetTimestamp() : 0;
                    objects.RunFixedUpdate();
                    if (FrameTrace.On && FrameTrace.Took(traced, 2) is > 0 and var fixedUpdates) FrameTrace.Note($"fixed updates {fixedUpdates:F1} ms");
                    traced = FrameTrace.On ? System.Diagnostics.Stopwatch.GetTimestamp() : 0;
                    try { e.RaisePhysicsStep(clock.FixedDeltaTime); } catch (Exception ex) { Log.Exception(ex); }
                    if (FrameTrace.On && FrameTrace.Took(traced, 2) is > 0 and var stepped) FrameTrace.Note($"physics step {stepped:F1} ms");
                    e.Scheduler.RunFixedWaiters();
                }
                finally
                {
                    clock.InFixedStep = false;
                }
            }

            t = Mark(1, t);
            // 3
            Phase = FramePhase.Update;
            objects.FlushStarts();
            if (FrameTrace.On && FrameTrace.Took(t, 2) is > 0 and var started) FrameTrace.Note($"starts {started:F1} ms");
            long updates = FrameTrace.On ? System.Diagnostics.Stopwatch.GetTimestamp() : 0;
            objects.RunUpdate();
            if (FrameTrace.On && FrameTrace.Took(updates, 2) is > 0 and var updated) FrameTrace.Note($"updates {updated:F1} ms");

            t = Mark(2, t);
            // 4
            Phase = FramePhase.Routines;
            e.Scheduler.RunPhase4();
            clock.EndRoutines();

            t = Mark(3, t);
            // 5
            Phase = FramePhase.Late;
            objects.RunLateUpdate();
            try { e.RaiseAfterLateUpdate(); } catch (Exception ex) { Log.Exception(ex); }

            t = Mark(4, t);
            // 6
            Phase = FramePhase.Draw;
            try { e.RaiseDrawWorld(); } catch (Exception ex) { Log.Exception(ex); }
            long overlay = System.Diagnostics.Stopwatch.GetTimestamp();
            try { e.RaiseDrawOverlay(); } catch (Exception ex) { Log.Exception(ex); }
            // An eighth slot, when there is one, takes the overlay's share of the draw phase.
            if (PhaseTimes is { Length: > 7 } times) times[7] += System.Diagnostics.Stopwatch.GetElapsedTime(overlay).TotalMilliseconds;

            t = Mark(5, t);
            // 7
            Phase = FramePhase.End;
            e.Scheduler.RunEndOfFrame();
            objects.ProcessDestroys();
            if (e.Scenes.HasPending)
            {
                e.Scenes.ProcessPending();
                objects.ProcessDestroys();
            }
            try { e.RaiseEndFrame(); } catch (Exception ex) { Log.Exception(ex); }
            Mark(6, t);
        }
        finally
        {
            Phase = FramePhase.Idle;
        }
    }
}
