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

    internal FrameLoop(Engine engine) => _e = engine;

    internal void RunFrame(float deltaTime)
    {
        if (Phase != FramePhase.Idle) throw new InvalidOperationException("RunFrame: a frame is already running in this world");
        var e = _e;
        var clock = e.Clock;
        var objects = e.Objects;
        try
        {
            // 1
            Phase = FramePhase.Begin;
            clock.BeginFrame(deltaTime);
            try { e.RaisePollInput(); } catch (Exception ex) { Log.Exception(ex); }
            try { e.RaisePollServices(); } catch (Exception ex) { Log.Exception(ex); }
            e.DrainPosted();

            // 2
            Phase = FramePhase.Fixed;
            while (clock.NextFixedStep())
            {
                clock.InFixedStep = true;
                try
                {
                    objects.FlushStarts();
                    objects.RunFixedUpdate();
                    try { e.RaisePhysicsStep(clock.FixedDeltaTime); } catch (Exception ex) { Log.Exception(ex); }
                    e.Scheduler.RunFixedWaiters();
                }
                finally
                {
                    clock.InFixedStep = false;
                }
            }

            // 3
            Phase = FramePhase.Update;
            objects.FlushStarts();
            objects.RunUpdate();

            // 4
            Phase = FramePhase.Routines;
            e.Scheduler.RunPhase4();

            // 5
            Phase = FramePhase.Late;
            objects.RunLateUpdate();
            try { e.RaiseAfterLateUpdate(); } catch (Exception ex) { Log.Exception(ex); }

            // 6
            Phase = FramePhase.Draw;
            try { e.RaiseDrawWorld(); } catch (Exception ex) { Log.Exception(ex); }
            try { e.RaiseDrawOverlay(); } catch (Exception ex) { Log.Exception(ex); }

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
        }
        finally
        {
            Phase = FramePhase.Idle;
        }
    }
}
