/*
 * Checks scene loading and switching, held asynchronous loads, and content built from registered
 * factories. Scenes and content are registered under a name with a delegate that builds them, then
 * loaded inside a HeadlessHost and stepped frame by frame. Callbacks write "object:Callback" lines
 * to the shared Journal, which the tests clear just before the part they measure, so that the
 * order of lines can be compared exactly.
 */
using System.Collections;

namespace Backtrail.Platform.Tests.Core;

public class SceneTests
{
    class Finder : Component
    {
        public string Looking = "";
        public bool FoundInAwake;
        /// <summary>
        /// Looks for the other object while waking, so the result tells whether that object already
        /// existed when Awake ran.
        /// </summary>
        protected override void Awake()
        {
            Journal.Add(RawNameOfObject + ":Awake");
            FoundInAwake = GameObject.Find(Looking) != null;
        }
        protected override void Start() => Journal.Add(RawNameOfObject + ":Start");
    }

    [Fact]
    public void SceneLoadRunsEveryAwakeBeforeAnyStart()
    {
        string name = Names.Unique("CoreTest.Awakes");
        SceneManager.Register(name, s =>
        {
            var a = new GameObject("first").AddComponent<Finder>();
            // The first object looks for one that is created after it. It can only be found if the
            // whole scene is built before the first Awake.
            a.Looking = "second";
            new GameObject("second").AddComponent<Finder>().Looking = "first";
        });
        using var host = new HeadlessHost();
        Journal.Clear();
        host.LoadScene(name);
        // The host's LoadScene has finished the load when it returns, so both Awake lines are
        // there before a frame is stepped; the Start lines need the step below.
        Assert.Equal(new[] { "first:Awake", "second:Awake" }, Journal.Lines);
        Assert.True(GameObject.Find("first")!.GetComponent<Finder>()!.FoundInAwake);
        host.Step();
        Assert.Equal(new[] { "first:Awake", "second:Awake", "first:Start", "second:Start" }, Journal.Lines);
        Assert.Equal(name, SceneManager.ActiveScene.Name);
        Assert.Equal(2, SceneManager.ActiveScene.RootCount);
        Assert.True(SceneManager.ActiveScene.IsLoaded);
    }

    [Fact]
    public void SceneSwitchKeepsSurvivors()
    {
        string a = Names.Unique("CoreTest.A"), b = Names.Unique("CoreTest.B");
        SceneManager.Register(a, s => new GameObject("in-a").AddComponent<Recorder>());
        SceneManager.Register(b, s => new GameObject("in-b").AddComponent<Recorder>());
        using var host = new HeadlessHost();
        var loaded = new List<string>();
        var unloaded = new List<string>();
        SceneManager.SceneLoaded += s => loaded.Add(s.Name);
        SceneManager.SceneUnloaded += s => unloaded.Add(s.Name);
        host.LoadScene(a);
        var inA = GameObject.Find("in-a")!;
        var survivor = new GameObject("survivor");
        var kid = new GameObject("kid");
        kid.Transform.SetParent(survivor.Transform);
        // Called on the child, not the root: survivor stays alive only because the request covers
        // the tree that kid belongs to.
        Object.DontDestroyOnLoad(kid); // keeps the whole tree
        host.Step();

        SceneManager.LoadScene(b);
        Assert.Equal(a, SceneManager.ActiveScene.Name); // switches at the end of the frame
        // Cleared after the request and before the switch, so the journal holds just the frame in
        // which the switch happens.
        Journal.Clear();
        host.Step();
        Assert.False(inA.IsAlive());
        Assert.True(survivor.IsAlive());
        Assert.True(kid.IsAlive());
        Assert.Equal(b, SceneManager.ActiveScene.Name);
        Assert.Equal(1, SceneManager.SceneCount);
        Assert.Same(SceneManager.ActiveScene, SceneManager.GetSceneAt(0));
        // The old scene is torn down completely before the new one wakes. Lines ending in "Update"
        // are dropped because in-a still gets its frame callbacks before the switch.
        Assert.Equal(new[] { "in-a:OnDisable", "in-a:OnDestroy", "in-b:Awake", "in-b:OnEnable" }, Journal.Lines.Where(l => !l.EndsWith("Update")));
        Assert.Equal(new[] { a, b }, loaded);
        Assert.Contains(a, unloaded);
        Assert.NotNull(GameObject.Find("survivor"));
        Assert.Equal(SceneManager.GetSceneByName(b)!.BuildIndex + 0, SceneManager.ActiveScene.BuildIndex);
    }

    [Fact]
    public void UnknownSceneIsLogged()
    {
        using var host = new HeadlessHost();
        SceneManager.LoadScene("CoreTest.NoSuchScene");
        Assert.Null(SceneManager.LoadSceneAsync("CoreTest.NoSuchScene"));
        host.Step();
        // One error comes from each call. The async form also returns null, so a caller must check
        // the result before using it.
        Assert.Equal(2, host.Log.Count(LogLevel.Error));
        Assert.Equal("Untitled", SceneManager.ActiveScene.Name);
    }

    class Loader : Component
    {
        public SceneLoad? Op;
        public bool Resumed;
        /// <summary>
        /// Op is stored before the yield, so the test can read it as soon as StartRoutine returns.
        /// Activation is forbidden in the same run, before a frame can pass and complete the load.
        /// </summary>
        public IEnumerator Load(string name)
        {
            Op = SceneManager.LoadSceneAsync(name);
            Op!.AllowSceneActivation = false;
            yield return Op;
            Resumed = true;
        }
    }

    [Fact]
    public void AsyncLoadIsHeldUntilActivationIsAllowed()
    {
        string name = Names.Unique("CoreTest.Async");
        SceneManager.Register(name, s => new GameObject("async-object").AddComponent<Recorder>());
        using var host = new HeadlessHost();
        var loader = new GameObject("loader").AddComponent<Loader>();
        // The loader must outlive the scene switch it waits for; destroyed with the old scene, its
        // routine would end and Resumed would stay false.
        Object.DontDestroyOnLoad(loader);
        Journal.Clear();
        loader.StartRoutine(loader.Load(name));
        var op = loader.Op!;
        Assert.Equal(0f, op.Progress);
        host.Step(5);
        // A held load stops at 0.9, and the last tenth stands for the activation. Code that waits
        // for progress 1 before allowing activation would wait forever.
        Assert.Equal(0.9f, op.Progress);
        Assert.False(op.IsDone);
        Assert.False(loader.Resumed);
        Assert.Equal("Untitled", SceneManager.ActiveScene.Name);
        Assert.Empty(Journal.Lines); // built inactive: no callbacks yet
        Assert.Null(GameObject.Find("async-object"));

        op.AllowSceneActivation = true;
        host.Step();
        Assert.True(op.IsDone);
        Assert.Equal(1f, op.Progress);
        Assert.Equal(name, SceneManager.ActiveScene.Name);
        Assert.Equal(new[] { "async-object:Awake", "async-object:OnEnable" }, Journal.Lines);
        // The routine waiting on Op gets one more frame to resume after the step that activated
        // the scene.
        host.Step();
        Assert.True(loader.Resumed);
    }

    class Thing { public int N; }

    [Fact]
    public void ContentPathsIgnoreCaseAndGiveOneInstancePerWorld()
    {
        string path = Names.Unique("Core/Tests/Thing");
        int built = 0;
        // The factory numbers its instances, so built shows how many times content was really
        // constructed.
        Content.Register(path, () => new Thing { N = ++built });
        using var host = new HeadlessHost();
        var a = Content.Load<Thing>(path);
        var b = Content.Load<Thing>(path.ToUpperInvariant());
        Assert.NotNull(a);
        Assert.Same(a, b);
        Assert.True(Content.Exists(path.ToLowerInvariant()));
        Assert.Null(Content.Load<Thing>("core/tests/none"));
        Assert.False(Content.Exists("core/tests/none"));
        // Asking for the wrong type gives null and builds nothing, as the final count confirms.
        Assert.Null(Content.Load<string>(path));
        Content.UnloadUnused();
        var c = Content.Load<Thing>(path);
        Assert.NotSame(a, c);
        // One build for the first load and one after UnloadUnused, which drops the cached instance
        // even though a still refers to it. The other lookups added none.
        Assert.Equal(2, built);
    }

    [Fact]
    public void ContentTemplatesGetNoCallbacksAndCloneActive()
    {
        string path = Names.Unique("Core/Tests/Template");
        Content.Register(path, () =>
        {
            var go = new GameObject("template");
            go.AddComponent<Recorder>();
            return go;
        });
        using var host = new HeadlessHost();
        Journal.Clear();
        var template = Content.Load<GameObject>(path)!;
        host.Step(2);
        Assert.Empty(Journal.Lines);
        // The template is active itself but not in the hierarchy. That keeps its callbacks from
        // running, and it lets a copy placed in the scene become active without a SetActive call.
        Assert.True(template.ActiveSelf);
        Assert.False(template.ActiveInHierarchy);
        Assert.Empty(Object.FindObjectsOfType<Recorder>(includeInactive: true));

        var clone = Object.Instantiate(template);
        Assert.True(clone.ActiveInHierarchy);
        Assert.Same(SceneManager.ActiveScene, clone.Scene);
        // Awake and OnEnable run inside Instantiate, since no frame has been stepped since the
        // clone was made.
        Assert.Equal(new[] { "template(Clone):Awake", "template(Clone):OnEnable" }, Journal.Lines);
        Assert.Same(template, Content.Load<GameObject>(path));
    }
}
