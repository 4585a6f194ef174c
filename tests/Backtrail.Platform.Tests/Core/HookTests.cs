/*
 * Checks the callbacks and events that reach components and observers from outside the ordinary
 * update order: contacts, joint breaks, mouse presses, component and activity notifications, and
 * the start of objects created mid-frame. The first two tests send messages or change objects
 * directly and compare recorded strings; the last steps a host and reads the Journal.
 */
namespace Backtrail.Platform.Tests.Core;

public class HookTests
{
    class Hit : Component
    {
        public List<string> Seen = new();
        protected override void OnCollisionEnter(Collision c) => Seen.Add("enter " + c.Impulse.Y);
        protected override void OnCollisionExit(Collision c) => Seen.Add("exit");
        protected override void OnMouseDown() => Seen.Add("mouse");
        /// <summary>
        /// Throws on purpose, to show that a failing callback is logged and stops neither its
        /// neighbour nor later messages.
        /// </summary>
        protected override void OnJointBreak() => throw new InvalidOperationException("joint");
    }

    [Fact]
    public void ContactCallbacksReachDisabledComponentsAndSurviveExceptions()
    {
        using var host = new HeadlessHost();
        var go = new GameObject("hit");
        var a = go.AddComponent<Hit>();
        var b = go.AddComponent<Hit>();
        // Disabling b must make no difference: both components are expected to record the same
        // three lines.
        b.Enabled = false;
        go.SendCollision(ContactPhase.Enter, new Collision { Impulse = new Vector3(0, 3, 0) });
        go.SendCollision(ContactPhase.Exit, new Collision());
        go.SendJointBreak();
        go.SendMouseDown();
        Assert.Equal(new[] { "enter 3", "exit", "mouse" }, a.Seen);
        Assert.Equal(new[] { "enter 3", "exit", "mouse" }, b.Seen);
        // One exception from each of the two Hit components, so the second was still called after
        // the first threw.
        Assert.Equal(2, host.Log.Count(LogLevel.Exception));
    }

    [Fact]
    public void ComponentAndActivityNotifications()
    {
        using var host = new HeadlessHost();
        var go = new GameObject("n");
        var child = new GameObject("c");
        child.Transform.SetParent(go.Transform);
        var events = new List<string>();
        go.ComponentAdded += c => events.Add("added " + c.GetType().Name);
        go.ComponentRemoved += c => events.Add("removed " + c.GetType().Name);
        // The child's own flag is left alone; its event fires because the parent's switch changes
        // whether it is active in the hierarchy.
        child.ActiveInHierarchyChanged += (g, on) => events.Add("child active " + on);
        var hit = go.AddComponent<Hit>();
        Object.DestroyImmediate(hit);
        go.SetActive(false);
        go.SetActive(true);
        Assert.Equal(new[] { "added Hit", "removed Hit", "child active False", "child active True" }, events);
    }

    /// <summary>
    /// Creates one object on its first Update; Done keeps the second frame from adding another.
    /// </summary>
    class Spawner : Component
    {
        public bool Done;
        protected override void Update()
        {
            if (Done) return;
            Done = true;
            new GameObject("spawned").AddComponent<Recorder>();
        }
    }

    /// <summary>
    /// Awake and OnEnable run at once inside the spawner's Update, but Start waits for the next
    /// frame, ahead of the fixed steps. With 0.05 s frames and 0.02 s steps, the first frame runs
    /// two steps and carries 0.01 s, so the second owes 0.06 s: the three FixedUpdate lines.
    /// </summary>
    [Fact]
    public void ObjectCreatedDuringUpdateStartsBeforeItsFirstFixedUpdate()
    {
        using var host = new HeadlessHost(0.05f);
        new GameObject("spawner").AddComponent<Spawner>();
        Journal.Clear();
        host.Step(2);
        Assert.Equal(new[] { "spawned:Awake", "spawned:OnEnable", "spawned:Start", "spawned:FixedUpdate", "spawned:FixedUpdate", "spawned:FixedUpdate", "spawned:Update", "spawned:LateUpdate" }, Journal.Lines);
    }
}
