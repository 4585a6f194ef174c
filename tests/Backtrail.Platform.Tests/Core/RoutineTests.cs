/*
 * Checks how coroutines and delayed calls advance when a HeadlessHost steps frames by hand. A test
 * opens a host, puts a small component on a new object, starts a routine or an Invoke, then calls
 * Step and compares counters or a trace of strings. The host has to exist before objects are made,
 * and Time.TimeScale is set after it opens. Runner serves the tests of timing, cancelling and
 * lifetime; Steps serves those of fixed steps, nesting and the order of events within a frame.
 */
using System.Collections;

namespace Backtrail.Platform.Tests.Core;

public class RoutineTests
{
    class Runner : Component
    {
        public int Ticks;
        public bool Done;
        public int Pings;

        /// <summary>
        /// Ticks rises before the yield, so it counts one for the start itself plus one for every
        /// frame the routine is resumed in.
        /// </summary>
        public IEnumerator EveryFrame()
        {
            while (true)
            {
                Ticks++;
                yield return null;
            }
        }

        /// <summary>
        /// Yields whatever it is given and then sets Done, so one routine body can test different
        /// wait instructions.
        /// </summary>
        public IEnumerator Wait(object instruction)
        {
            yield return instruction;
            Done = true;
        }

        /// <summary>
        /// Private and reached by name through Invoke, so renaming it breaks the tests that pass
        /// the string "Ping".
        /// </summary>
        void Ping() => Pings++;
        void Boom() => throw new InvalidOperationException("invoked boom");
    }

    static Runner Make() => new GameObject("runner").AddComponent<Runner>();

    [Fact]
    public void StartRoutineRunsToTheFirstYieldThenOncePerFrame()
    {
        using var host = new HeadlessHost();
        var r = Make();
        var routine = r.StartRoutine(r.EveryFrame());
        Assert.Equal(1, r.Ticks);
        // One tick came from StartRoutine and three come from these frames, which gives 4.
        host.Step(3);
        Assert.Equal(4, r.Ticks);
        r.StopRoutine(routine);
        Assert.True(routine.IsDone);
        host.Step(3);
        Assert.Equal(4, r.Ticks);
    }

    /// <summary>
    /// The wait is 0.25 s, so two frames of 0.1 s reach only 0.2 and the third passes it at 0.3. At
    /// time scale 0 game time stands still and a seconds wait is not over even after 20 frames,
    /// while the realtime wait still ends on the third.
    /// </summary>
    public static IEnumerable<object[]> Waits()
    {
        // instruction, time scale, frames (0.1 s each), expected done
        yield return new object[] { "seconds", 1f, 2, false };
        yield return new object[] { "seconds", 1f, 3, true };
        yield return new object[] { "seconds", 0f, 20, false };
        yield return new object[] { "realtime", 0f, 2, false };
        yield return new object[] { "realtime", 0f, 3, true };
        yield return new object[] { "realtime", 1f, 3, true };
    }

    [Theory]
    [MemberData(nameof(Waits))]
    public void SecondsWaitFollowGameTimeRealtimeWaitsDoNot(string kind, float scale, int frames, bool done)
    {
        using var host = new HeadlessHost(0.1f);
        Time.TimeScale = scale;
        var r = Make();
        r.StartRoutine(r.Wait(kind == "seconds" ? new WaitForSeconds(0.25f) : new WaitForSecondsRealtime(0.25f)));
        // Realtime here advances with the host's steps as well, since three frames are enough to
        // end a 0.25 s realtime wait without the test sleeping.
        host.Step(frames);
        Assert.Equal(done, r.Done);
    }

    [Theory]
    [InlineData(1f, 2, 0)]
    [InlineData(1f, 3, 1)]
    [InlineData(0f, 20, 0)]
    public void InvokeCallsAfterGameTimeDelay(float scale, int frames, int pings)
    {
        using var host = new HeadlessHost(0.1f);
        Time.TimeScale = scale;
        var r = Make();
        r.Invoke("Ping", 0.25f);
        // The call counts as pending as soon as Invoke returns, before any frame has run.
        Assert.True(r.IsInvoking("Ping"));
        host.Step(frames);
        Assert.Equal(pings, r.Pings);
    }

    [Fact]
    public void InvokeRepeatingAndCancel()
    {
        using var host = new HeadlessHost(0.1f);
        var r = Make();
        r.InvokeRepeating("Ping", 0.1f, 0.2f);
        host.Step(5); // due at 0.1, 0.3, 0.5
        Assert.Equal(3, r.Pings);
        r.CancelInvoke("Ping");
        Assert.False(r.IsInvoking());
        // Without the cancel, calls would also fall due at 0.7 and 0.9, inside these five frames,
        // and Pings would reach 5.
        host.Step(5);
        Assert.Equal(3, r.Pings);
    }

    [Fact]
    public void InvokeOfUnknownMethodLogsAndThrowingMethodIsLogged()
    {
        using var host = new HeadlessHost();
        var r = Make();
        r.Invoke("Nope", 0f);
        // A missing method is reported by Invoke itself, so no frame is needed before this check.
        Assert.True(host.Log.Contains(LogLevel.Error, "Invoke: no method Nope on Runner"));
        r.Invoke("Boom", 0f);
        // Even with a delay of 0 the exception does not reach the caller of Invoke: it is caught
        // and logged by the time this frame ends.
        host.Step();
        Assert.True(host.Log.ContainsFragment(LogLevel.Exception, "invoked boom"));
    }

    [Fact]
    public void RoutinesEndWithTheirObject()
    {
        using var host = new HeadlessHost();
        var a = Make();
        var b = Make();
        var ra = a.StartRoutine(a.EveryFrame());
        var rb = b.StartRoutine(b.EveryFrame());
        a.Invoke("Ping", 0.5f);
        // Destroy takes effect at the end of the frame, while switching b off ends its routine at
        // once. That is why rb is checked before the step and ra after it.
        Object.Destroy(a.GameObject);
        b.GameObject.SetActive(false);
        Assert.True(rb.IsDone);
        host.Step(60);
        Assert.True(ra.IsDone);
        Assert.Equal(2, a.Ticks); // alive, and ticking, until the end of the frame it was destroyed in
        Assert.Equal(1, b.Ticks);
        // The Ping still pending on a must not raise an exception once its object is gone.
        Assert.Equal(0, host.Log.Count(LogLevel.Exception));

        b.GameObject.SetActive(true);
        host.Step(2);
        Assert.Equal(1, b.Ticks); // a stopped routine does not come back
    }

    [Fact]
    public void StartRoutineOnInactiveObjectIsRefused()
    {
        using var host = new HeadlessHost();
        var r = Make();
        r.GameObject.SetActive(false);
        // The refusal still returns a Routine, one that is already done, so a caller can read
        // IsDone without a null check. The body never runs, hence 0 ticks.
        var routine = r.StartRoutine(r.EveryFrame());
        Assert.True(routine.IsDone);
        Assert.Equal(0, r.Ticks);
        Assert.Equal(1, host.Log.Count(LogLevel.Error));
    }

    class Steps : Component
    {
        public int FixedSeen;
        public int Resumes;
        public List<string> Trace = new();
        protected override void FixedUpdate() => FixedSeen++;

        public IEnumerator AfterEachStep()
        {
            while (true)
            {
                yield return WaitForFixedUpdate.Instance;
                Resumes++;
            }
        }

        /// <summary>
        /// Passes through a nested routine, a condition that must become true, the same condition
        /// becoming false again, and the end of the frame. A Trace entry after each wait shows when
        /// it was left.
        /// </summary>
        public IEnumerator Outer(Func<bool> gate)
        {
            Trace.Add("outer start");
            yield return Inner();
            Trace.Add("after inner");
            yield return new WaitUntil(gate);
            Trace.Add("after gate");
            yield return new WaitWhile(gate);
            Trace.Add("after while");
            yield return WaitForEndOfFrame.Instance;
            Trace.Add("end of frame");
        }

        IEnumerator Inner()
        {
            Trace.Add("inner");
            yield return null;
            Trace.Add("inner resumed");
        }

        /// <summary>
        /// Yielding a Routine started elsewhere waits for it to finish, where yielding an
        /// IEnumerator, as Outer does with Inner, runs it as a nested part.
        /// </summary>
        public IEnumerator WaitFor(Routine other)
        {
            yield return other;
            Trace.Add("other done");
        }

        protected override void LateUpdate() => Trace.Add("late");
    }

    [Fact]
    public void WaitForFixedUpdateResumesAfterEveryStep()
    {
        using var host = new HeadlessHost(0.05f);
        var s = new GameObject("s").AddComponent<Steps>();
        s.StartRoutine(s.AfterEachStep());
        // Four frames of 0.05 s make 0.2 s, which holds ten fixed steps of 0.02 s. Several fall
        // within one frame, so the routine must resume per step and not per frame.
        host.Step(4);
        Assert.Equal(10, s.FixedSeen);
        Assert.Equal(10, s.Resumes);
    }

    [Fact]
    public void NestedRoutinesAndConditions()
    {
        using var host = new HeadlessHost();
        var s = new GameObject("s").AddComponent<Steps>();
        bool gate = false;
        var outer = s.StartRoutine(s.Outer(() => gate));
        var waiter = s.StartRoutine(s.WaitFor(outer));
        // Inner has already run to its own first yield inside StartRoutine; nesting costs no extra
        // frame on the way in.
        Assert.Equal(new[] { "outer start", "inner" }, s.Trace);
        host.Step();
        // When Inner ends, Outer goes on in the same frame, and both come before LateUpdate.
        Assert.Equal(new[] { "outer start", "inner", "inner resumed", "after inner", "late" }, s.Trace);
        host.Step(3);
        Assert.DoesNotContain("after gate", s.Trace);
        gate = true;
        s.Trace.Clear();
        host.Step();
        // The gate is still true, so WaitUntil lets the routine through and the WaitWhile after it
        // holds. That leaves one new entry from Outer in this frame.
        Assert.Equal(new[] { "after gate", "late" }, s.Trace);
        gate = false;
        s.Trace.Clear();
        host.Step();
        // A condition is tested before LateUpdate, and WaitForEndOfFrame resumes after it in the
        // same frame. The exact list also shows that the waiter has not resumed yet, although
        // outer is done.
        Assert.Equal(new[] { "after while", "late", "end of frame" }, s.Trace);
        Assert.True(outer.IsDone);
        host.Step();
        Assert.Contains("other done", s.Trace);
        Assert.True(waiter.IsDone);
    }
}
