/*
 * Pins down the component lifecycle and the frame loop: callback order, how many fixed steps a
 * frame runs, execution order, destruction, enabling and activation, and object lookup. Tests
 * create objects under a HeadlessHost with a chosen frame time, advance it with Step or RunFrame,
 * and compare the callbacks that Recorder writes to the per-thread Journal. Clearing the Journal
 * at the right moment matters, since Awake and OnEnable are written as soon as a component is
 * added to an active object.
 */
namespace Backtrail.Platform.Tests.Core;

public class LifecycleTests
{
    /// <summary>
    /// A 0.05 s frame holds two 0.02 s steps, hence two FixedUpdate lines between Start and Update.
    /// </summary>
    [Fact]
    public void CallbacksRunInFrameLoopOrder()
    {
        using var host = new HeadlessHost(0.05f);
        Journal.Clear();
        var go = new GameObject("a");
        go.AddComponent<Recorder>();
        Assert.Equal(new[] { "a:Awake", "a:OnEnable" }, Journal.Lines);

        host.Step();
        Assert.Equal(new[] { "a:Awake", "a:OnEnable", "a:Start", "a:FixedUpdate", "a:FixedUpdate", "a:Update", "a:LateUpdate" }, Journal.Lines);

        Journal.Clear();
        go.SetActive(false);
        Object.Destroy(go);
        // SetActive reports OnDisable at once, while Destroy is still pending. OnDestroy follows
        // in the next frame, with no second OnDisable and no Update, as the object is inactive.
        Assert.Equal(new[] { "a:OnDisable" }, Journal.Lines);
        host.Step();
        Assert.Equal(new[] { "a:OnDisable", "a:OnDestroy" }, Journal.Lines);
    }

    /// <summary>
    /// With steps of 0.02 s, 60 frames of 1/60 s make 1 s and 50 steps. Two frames of 0.05 s run 2
    /// and then 3, because the remainder is carried over. At 0.1 s a frame owes exactly the five
    /// allowed, so nothing is lost.
    /// </summary>
    [Theory]
    [InlineData(1f / 60f, 60, 50)]
    [InlineData(0.05f, 2, 5)]
    [InlineData(0.02f, 10, 10)]
    [InlineData(0.1f, 3, 15)]
    [InlineData(0.5f, 2, 10)] // a long frame runs at most five steps; the rest of what it owes is dropped, not carried
    public void FixedUpdateRunsAsManyStepsAsTimeOwes(float frameTime, int frames, int steps)
    {
        using var host = new HeadlessHost(frameTime);
        Journal.Clear();
        new GameObject("f").AddComponent<Recorder>();
        host.Step(frames);
        Assert.Equal(steps, Journal.Lines.Count(l => l == "f:FixedUpdate"));
        Assert.Equal(frames, Journal.Lines.Count(l => l == "f:Update"));
        Assert.Equal(frames, Time.FrameCount);
    }

    [Fact]
    public void A_long_frame_runs_at_most_the_bound_of_steps_and_the_frames_after_it_owe_nothing_more()
    {
        using var host = new HeadlessHost(1f / 60f);
        Journal.Clear();
        new GameObject("c").AddComponent<Recorder>();
        host.Step(6); // 0.1 s: 5 steps
        Assert.Equal(5, Journal.Lines.Count(l => l == "c:FixedUpdate"));
        Journal.Clear();
        // Calls the engine directly to give a single frame its own length, which Step takes from
        // the host.
        host.Engine.RunFrame(0.3f); // owes 15 steps
        Assert.Equal(Time.MaximumFixedStepsPerFrame, Journal.Lines.Count(l => l == "c:FixedUpdate"));
        Assert.Equal(0.4f, Time.GameTime, 4); // game time goes on: only the physics of the stall is dropped
        // FixedTime must catch up with game time to within one step even though ten steps were
        // skipped; otherwise the following frames would try to make them up.
        Assert.True(Time.GameTime - Time.FixedTime < Time.FixedDeltaTime + 1e-4f);
        Journal.Clear();
        host.Step(6); // back at 60 frames a second: 5 steps in 0.1 s again, none of the dropped ones
        Assert.Equal(5, Journal.Lines.Count(l => l == "c:FixedUpdate"));

        Time.MaximumFixedStepsPerFrame = 2;
        Journal.Clear();
        // Owes five steps and runs two, so the bound is read from the setting; a bound of zero is
        // refused.
        host.Engine.RunFrame(0.1f);
        Assert.Equal(2, Journal.Lines.Count(l => l == "c:FixedUpdate"));
        Assert.Throws<ArgumentOutOfRangeException>(() => Time.MaximumFixedStepsPerFrame = 0);
    }

    /// <summary>
    /// Scaled time stands still, so no fixed step becomes due, but Update goes on and real time
    /// still advances by 5 × 0.05 = 0.25 s.
    /// </summary>
    [Fact]
    public void TimeScaleZeroStopsFixedStepsAndGameTime()
    {
        using var host = new HeadlessHost(0.05f);
        Journal.Clear();
        new GameObject("z").AddComponent<Recorder>();
        Time.TimeScale = 0f;
        host.Step(5);
        Assert.DoesNotContain("z:FixedUpdate", Journal.Lines);
        Assert.Equal(5, Journal.Lines.Count(l => l == "z:Update"));
        Assert.Equal(0f, Time.GameTime);
        Assert.Equal(0f, Time.DeltaTime);
        Assert.Equal(0.25f, Time.RealtimeSinceStartup, 4);
    }

    /// <summary>
    /// Lower numbers run earlier. Normal has no attribute and is expected between -10 and 5, as if
    /// its order were 0.
    /// </summary>
    [ExecutionOrder(-10)] class Early : Recorder { }
    [ExecutionOrder(5)] class Late : Recorder { }
    class Normal : Recorder { }

    /// <summary>
    /// Objects are created as late, n1, early, n2, so creation order alone would fail the test.
    /// Between the two Normal components, which tie, creation order decides.
    /// </summary>
    [Fact]
    public void ExecutionOrderThenCreationOrder()
    {
        using var host = new HeadlessHost();
        var late = new GameObject("late").AddComponent<Late>();
        var n1 = new GameObject("n1").AddComponent<Normal>();
        var early = new GameObject("early").AddComponent<Early>();
        var n2 = new GameObject("n2").AddComponent<Normal>();
        Journal.Clear();
        host.Step();
        Assert.Equal(new[] { "early:Start", "n1:Start", "n2:Start", "late:Start" }, Journal.Lines.Where(l => l.EndsWith(":Start")));
        Assert.Equal(new[] { "early:Update", "n1:Update", "n2:Update", "late:Update" }, Journal.Lines.Where(l => l.EndsWith(":Update")));
        Assert.Equal(new[] { "early:LateUpdate", "n1:LateUpdate", "n2:LateUpdate", "late:LateUpdate" }, Journal.Lines.Where(l => l.EndsWith(":LateUpdate")));
    }

    class Thrower : Component
    {
        protected override void Update() => throw new InvalidOperationException("boom");
    }

    /// <summary>
    /// The thrower is created first, so the recorder's Update comes after the failure in the same
    /// frame. Two frames log two exceptions, which shows the thrower is called again and not
    /// switched off.
    /// </summary>
    [Fact]
    public void AnExceptionIsLoggedAndTheLoopGoesOn()
    {
        using var host = new HeadlessHost();
        Journal.Clear();
        new GameObject("t").AddComponent<Thrower>();
        new GameObject("after").AddComponent<Recorder>();
        host.Step(2);
        Assert.Equal(2, Journal.Lines.Count(l => l == "after:Update"));
        Assert.Equal(2, host.Log.Count(LogLevel.Exception));
    }

    /// <summary>
    /// Asks for destruction in Update and looks at the target again in LateUpdate of the same
    /// frame, recording whether it was still alive and its name readable.
    /// </summary>
    class Destroyer : Component
    {
        public GameObject? Target;
        public bool AliveInLate;
        protected override void Update() { if (Target != null) Destroy(Target); }
        protected override void LateUpdate() { if (Target != null) AliveInLate = Target.IsAlive() && Target.Name == "victim"; }
    }

    [Fact]
    public void DestroyActsAtTheEndOfTheFrame()
    {
        using var host = new HeadlessHost();
        var victim = new GameObject("victim");
        var child = new GameObject("child");
        child.Transform.SetParent(victim.Transform);
        var rec = child.AddComponent<Recorder>();
        var d = new GameObject("d").AddComponent<Destroyer>();
        d.Target = victim;
        Journal.Clear();
        // One frame is enough: the request made in Update is carried out before Step returns.
        host.Step();
        Assert.True(d.AliveInLate);
        // Destroying the victim takes its child and the child's component with it.
        Assert.False(victim.IsAlive());
        Assert.False(child.IsAlive());
        Assert.False(rec.IsAlive());
        Assert.Contains("child:OnDestroy", Journal.Lines);
        // The C# references outlive the objects, so members throw ObjectDestroyedException;
        // IsAlive is the check that can be made without an exception, on a null reference too.
        Assert.Throws<ObjectDestroyedException>(() => victim.Name);
        Assert.Throws<ObjectDestroyedException>(() => rec.Transform);
        Assert.Throws<ObjectDestroyedException>(() => child.Transform.Position);
        Assert.False(((Object?)null).IsAlive());
    }

    [Fact]
    public void DestroyImmediateActsInsideTheCall()
    {
        using var host = new HeadlessHost();
        var parent = new GameObject("p");
        var child = new GameObject("c");
        child.Transform.SetParent(parent.Transform);
        child.AddComponent<Recorder>();
        Journal.Clear();
        Object.DestroyImmediate(child);
        // OnDisable comes before OnDestroy, and both have run when the call returns, without a
        // frame being stepped.
        Assert.Equal(new[] { "c:OnDisable", "c:OnDestroy" }, Journal.Lines);
        Assert.False(child.IsAlive());
        // The parent's child list is updated in the same call.
        Assert.Equal(0, parent.Transform.ChildCount);
        Object.DestroyImmediate(child); // twice: nothing
    }

    [Fact]
    public void DestroyAComponentAndDelayedDestroy()
    {
        using var host = new HeadlessHost(0.1f);
        var go = new GameObject("g");
        var rec = go.AddComponent<Recorder>();
        Object.Destroy(rec);
        host.Step();
        Assert.False(rec.IsAlive());
        // Destroying a component leaves its object alive, and GetComponent no longer finds it.
        Assert.True(go.IsAlive());
        Assert.Null(go.GetComponent<Recorder>());

        // Frames last 0.1 s, so two of them reach 0.2 s and the object survives; the third passes
        // 0.25 s and destroys it.
        Object.Destroy(go, 0.25f);
        host.Step(2);
        Assert.True(go.IsAlive());
        host.Step();
        Assert.False(go.IsAlive());

        var t = new GameObject("keep").Transform;
        // An object cannot lose its Transform this way: the request is logged as an error and the
        // transform lives on.
        Object.Destroy(t);
        host.Step();
        Assert.True(t.IsAlive());
        Assert.Equal(1, host.Log.Count(LogLevel.Error));
    }

    /// <summary>
    /// Awake and OnEnable have already run in AddComponent, so disabling adds OnDisable but holds
    /// Start back until the first frame after enabling.
    /// </summary>
    [Fact]
    public void DisabledComponentGetsNoUpdatesAndStartsWhenFirstEnabled()
    {
        using var host = new HeadlessHost();
        Journal.Clear();
        var go = new GameObject("e");
        var rec = go.AddComponent<Recorder>();
        rec.Enabled = false;
        host.Step(2);
        Assert.Equal(new[] { "e:Awake", "e:OnEnable", "e:OnDisable" }, Journal.Lines);
        rec.Enabled = true;
        host.Step();
        // FixedUpdate lines are filtered out because their number depends on the frame time and
        // not on the behaviour tested here.
        Assert.Equal(new[] { "e:Awake", "e:OnEnable", "e:OnDisable", "e:OnEnable", "e:Start", "e:Update", "e:LateUpdate" }, Journal.Lines.Where(l => l != "e:FixedUpdate"));
    }

    /// <summary>
    /// ActiveSelf is the object's own flag, while ActiveInHierarchy also depends on its parents.
    /// Waking follows the second, so the child stays asleep although its own flag is true.
    /// </summary>
    [Fact]
    public void InactiveObjectAwakesWhenActivated()
    {
        using var host = new HeadlessHost();
        Journal.Clear();
        var parent = new GameObject("p");
        parent.SetActive(false);
        var child = new GameObject("c");
        // The child must be moved under the inactive parent before the recorder is added; on an
        // active object AddComponent would call Awake at once.
        child.Transform.SetParent(parent.Transform);
        child.AddComponent<Recorder>();
        Assert.Empty(Journal.Lines);
        Assert.True(child.ActiveSelf);
        Assert.False(child.ActiveInHierarchy);
        parent.SetActive(true);
        Assert.Equal(new[] { "c:Awake", "c:OnEnable" }, Journal.Lines);
        Assert.True(child.ActiveInHierarchy);
    }

    interface IMarker { }
    class MarkA : Component, IMarker { }
    class MarkB : Component, IMarker { }

    /// <summary>
    /// Searches leave out inactive objects unless includeInactive is set. Switching off mid hides
    /// leaf as well, so b is found with that argument alone.
    /// </summary>
    [Fact]
    public void GetComponentsSeeInterfacesChildrenAndParents()
    {
        using var host = new HeadlessHost();
        var root = new GameObject("root");
        var a = root.AddComponent<MarkA>();
        var mid = new GameObject("mid");
        mid.Transform.SetParent(root.Transform);
        var leaf = new GameObject("leaf");
        leaf.Transform.SetParent(mid.Transform);
        var b = leaf.AddComponent<MarkB>();
        // The disabled state does not hide a component: b is still returned below, so being
        // inactive is what the default searches filter on.
        b.Enabled = false;
        mid.SetActive(false);

        Assert.Same(a, root.GetComponent<IMarker>());
        Assert.Equal(new IMarker[] { a }, root.GetComponentsInChildren<IMarker>());
        Assert.Equal(new IMarker[] { a, b }, root.GetComponentsInChildren<IMarker>(includeInactive: true));
        Assert.Null(mid.GetComponentInChildren<MarkB>());
        Assert.Same(b, mid.GetComponentInChildren<MarkB>(includeInactive: true));
        Assert.Same(a, leaf.GetComponentInParent<MarkA>(includeInactive: true));
        // The upward search starts at the object itself: leaf's own b is found before a on the
        // root.
        Assert.Same(b, leaf.GetComponentInParent<IMarker>(includeInactive: true));
        Assert.Null(leaf.GetComponentInParent<MarkB>());
    }

    /// <summary>
    /// Both lookups skip inactive objects by default. Find accepts a bare name, even for a child,
    /// or a path with slashes, and it is case-sensitive.
    /// </summary>
    [Fact]
    public void FindObjectsOfTypeAndFind()
    {
        using var host = new HeadlessHost();
        var one = new GameObject("one").AddComponent<MarkA>();
        var hidden = new GameObject("hidden");
        var two = hidden.AddComponent<MarkA>();
        hidden.SetActive(false);
        var kid = new GameObject("kid");
        kid.Transform.SetParent(one.Transform);

        Assert.Equal(new[] { one }, Object.FindObjectsOfType<MarkA>());
        Assert.Equal(new[] { one, two }, Object.FindObjectsOfType<MarkA>(includeInactive: true));
        Assert.Same(kid, GameObject.Find("kid"));
        Assert.Same(kid, GameObject.Find("one/kid"));
        Assert.Null(GameObject.Find("hidden"));
        Assert.Null(GameObject.Find("Kid"));
    }

    /// <summary>
    /// The two values lie just outside the accepted range of 0 to 31; after the refused assignment
    /// a valid one still works.
    /// </summary>
    [Theory]
    [InlineData(-1)]
    [InlineData(32)]
    public void LayerOutOfRangeThrows(int layer)
    {
        using var host = new HeadlessHost();
        var go = new GameObject("l");
        Assert.Throws<ArgumentOutOfRangeException>(() => go.Layer = layer);
        go.Layer = 26;
        Assert.Equal(26, go.Layer);
    }

    class Wide : Transform { public int Extra = 7; }

    /// <summary>
    /// An object has one transform, so adding a subclass replaces the existing one. Parent,
    /// children and local position must move over to the new transform, or the hierarchy would keep
    /// pointing at the old one.
    /// </summary>
    [Fact]
    public void TransformSubclassReplacesTheTransformKeepingTheHierarchy()
    {
        using var host = new HeadlessHost();
        var parent = new GameObject("parent");
        var go = new GameObject("go");
        go.Transform.SetParent(parent.Transform);
        go.Transform.LocalPosition = new Vector3(1, 2, 3);
        var kid = new GameObject("kid");
        kid.Transform.SetParent(go.Transform);

        var wide = go.AddComponent<Wide>();
        Assert.Same(wide, go.Transform);
        Assert.Same(parent.Transform, wide.Parent);
        Assert.Same(wide, parent.Transform.GetChild(0));
        Assert.Same(wide, kid.Transform.Parent);
        Assert.Equal(new Vector3(1, 2, 3), wide.LocalPosition);
        // Adding the same subclass again returns the transform already in place.
        Assert.Same(wide, go.AddComponent<Wide>());

        // The constructor that takes component types follows the same replacement rule.
        var made = new GameObject("ui", typeof(Wide), typeof(MarkA));
        Assert.IsType<Wide>(made.Transform);
        Assert.NotNull(made.GetComponent<MarkA>());
    }
}
