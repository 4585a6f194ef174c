namespace Backtrail.Platform.Tests.Core;

public class CloneTests
{
    class Part : Component
    {
        protected override void Awake() => Journal.Add("awake part of " + RawNameOfObject);
    }

    [Serializable]
    sealed class Entry
    {
        public Part? Part;
        public Transform? External;
        public float Weight;
        public Entry? Again;
    }

    class Holder : Component
    {
        public List<Entry> Entries = new();
        public GameObject? Child;
        public Part? ChildPart;
        public Holder? Self;
        public Transform? External;
        public List<Transform> Transforms = new();
        public Component?[] Parts = Array.Empty<Component>();
        public List<int> Numbers = new();
        public int[] Table = Array.Empty<int>();
        public int Value;
        float _secret;
        public readonly Dictionary<string, int> Cache = new();
        public object? Shared;
        public KeyedCurve? Curve;
        [NonSerialized] public object? RuntimeHandle;
        public event Action? Changed;
        public float Secret { get => _secret; set => _secret = value; }
        public bool HasSubscribers => Changed != null;
        protected override void Awake() => Journal.Add("awake holder of " + RawNameOfObject);
    }

    [Fact]
    public void InstantiateRemapsReferencesInsideTheTree()
    {
        using var host = new HeadlessHost();
        var external = new GameObject("external").Transform;
        var root = new GameObject("root");
        root.Layer = 26;
        root.Tag = "Vehicle";
        var child = new GameObject("child");
        child.Transform.SetParent(root.Transform);
        child.Transform.LocalPosition = new Vector3(0, 1, 0);
        var part = child.AddComponent<Part>();
        var h = root.AddComponent<Holder>();
        var shared = new object();
        h.Child = child;
        h.ChildPart = part;
        h.Self = h;
        h.External = external;
        h.Transforms.Add(child.Transform);
        h.Transforms.Add(external);
        h.Parts = new Component?[] { part, null, h };
        h.Numbers.Add(4);
        h.Table = new[] { 1, 2 };
        h.Value = 42;
        h.Secret = 1.5f;
        h.Cache["x"] = 1;
        h.Shared = shared;
        h.Changed += () => { };
        h.RuntimeHandle = new object();
        h.Curve = new KeyedCurve(new Keyframe(0, 0), new Keyframe(1, 2));
        var entry = new Entry { Part = part, External = external, Weight = 3f };
        entry.Again = entry;
        h.Entries.Add(entry);

        Journal.Clear();
        var copy = Object.Instantiate(root);
        var ch = copy.GetComponent<Holder>()!;
        var cchild = copy.Transform.GetChild(0).GameObject;
        var cpart = cchild.GetComponent<Part>()!;

        Assert.Equal("root(Clone)", copy.Name);
        Assert.Equal("child", cchild.Name);
        Assert.Equal(26, copy.Layer);
        Assert.Equal("Vehicle", copy.Tag);
        Assert.Equal(new Vector3(0, 1, 0), cchild.Transform.LocalPosition);
        Assert.Same(cchild, ch.Child);
        Assert.Same(cpart, ch.ChildPart);
        Assert.Same(ch, ch.Self);
        Assert.Same(external, ch.External);
        Assert.NotSame(h.Transforms, ch.Transforms);
        Assert.Equal(new[] { cchild.Transform, external }, ch.Transforms);
        Assert.NotSame(h.Parts, ch.Parts);
        Assert.Equal(new Component?[] { cpart, null, ch }, ch.Parts);
        Assert.NotSame(h.Numbers, ch.Numbers);
        Assert.Equal(new[] { 4 }, ch.Numbers);
        Assert.NotSame(h.Table, ch.Table);
        Assert.Equal(new[] { 1, 2 }, ch.Table);
        Assert.Equal(42, ch.Value);
        Assert.Equal(1.5f, ch.Secret);
        Assert.Same(shared, ch.Shared);
        // A serializable record of the component is the clone's own, pointing into the clone.
        var centry = Assert.Single(ch.Entries);
        Assert.NotSame(entry, centry);
        Assert.Same(cpart, centry.Part);
        Assert.Same(external, centry.External);
        Assert.Equal(3f, centry.Weight);
        Assert.Same(centry, centry.Again);
        Assert.Same(part, entry.Part);
        Assert.NotSame(h.Curve, ch.Curve);
        Assert.Equal(h.Curve.Evaluate(0.3f), ch.Curve!.Evaluate(0.3f));
        Assert.NotSame(h.Cache, ch.Cache); // a readonly field the constructor filled stays the clone's own
        Assert.False(ch.HasSubscribers);
        Assert.Null(ch.RuntimeHandle);     // [NonSerialized] run-time state is not copied   // event subscriptions are not copied

        // Active clones wake inside the call.
        Assert.Equal(new[] { "awake holder of root(Clone)", "awake part of child" }, Journal.Lines);
        // The original is untouched.
        Assert.Same(child, h.Child);
        Assert.Same(h, h.Self);
    }

    [Fact]
    public void InstantiateComponentUnderParentWithPose()
    {
        using var host = new HeadlessHost();
        var src = new GameObject("src");
        src.Transform.Position = new Vector3(9, 9, 9);
        var part = src.AddComponent<Part>();
        var parent = new GameObject("parent").Transform;
        parent.Position = new Vector3(1, 0, 0);

        var p2 = Object.Instantiate(part, new Vector3(0, 5, 0), Quaternion.Identity, parent);
        Assert.NotSame(part, p2);
        Assert.Same(parent, p2.Transform.Parent);
        Assert.Equal(new Vector3(0, 5, 0), p2.Transform.Position);
        Assert.Equal(new Vector3(-1, 5, 0), p2.Transform.LocalPosition);

        var p3 = Object.Instantiate(part, parent);
        Assert.Equal(new Vector3(9, 9, 9), p3.Transform.LocalPosition);
        var p4 = Object.Instantiate(part);
        Assert.Equal(new Vector3(9, 9, 9), p4.Transform.Position);
        Assert.Null(p4.Transform.Parent);
    }

    [Fact]
    public void InactiveOriginalGivesInactiveCloneThatWakesLater()
    {
        using var host = new HeadlessHost();
        var src = new GameObject("src");
        var part = src.AddComponent<Part>();
        src.SetActive(false);
        Journal.Clear();
        var copy = Object.Instantiate(src);
        Assert.False(copy.ActiveSelf);
        Assert.Empty(Journal.Lines);
        copy.SetActive(true);
        Assert.Equal(new[] { "awake part of src(Clone)" }, Journal.Lines);
    }
}
