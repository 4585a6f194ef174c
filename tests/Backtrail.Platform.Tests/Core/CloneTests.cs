/*
 * Pins down what Object.Instantiate copies, remaps, shares or leaves out. Holder covers fields
 * directly on a component, while Record and Entry cover plain serializable data reached through
 * one. The tests build a small tree under a HeadlessHost, clone it, then compare the clone's
 * references with both the clone's own objects and the originals. Awake calls are observed through
 * the per-thread Journal, which is cleared after the originals have woken so that it shows the
 * clones alone.
 */
namespace Backtrail.Platform.Tests.Core;

public class CloneTests
{
    class Part : Component
    {
        /// <summary>
        /// Writes the object's name at the moment of waking, which lets a test see whether the
        /// clone was already renamed when Awake ran.
        /// </summary>
        protected override void Awake() => Journal.Add("awake part of " + RawNameOfObject);
    }

    /// <summary>
    /// One field for each copy rule: references into the tree, a reference out of it, collections,
    /// plain values, a private field, a readonly field, an opaque object, a curve, a
    /// [NonSerialized] field and an event.
    /// </summary>
    class Holder : Component
    {
        public GameObject? Child;
        public Part? ChildPart;
        public Holder? Self;
        public Transform? External;
        public List<Transform> Transforms = new();
        public Component?[] Parts = Array.Empty<Component>();
        public List<int> Numbers = new();
        public int[] Table = Array.Empty<int>();
        public int Value;
        /// <summary>
        /// Private, without any attribute, and still expected on the clone; Secret exposes it to
        /// the test.
        /// </summary>
        float _secret;
        public readonly Dictionary<string, int> Cache = new();
        public object? Shared;
        public KeyedCurve? Curve;
        [NonSerialized] public object? RuntimeHandle;
        public event Action? Changed;
        public float Secret { get => _secret; set => _secret = value; }
        /// <summary>
        /// An event can be compared with null inside its declaring class but not outside, hence
        /// this property.
        /// </summary>
        public bool HasSubscribers => Changed != null;
        protected override void Awake() => Journal.Add("awake holder of " + RawNameOfObject);
    }

    /// <summary>
    /// Inside the tree means the cloned root and its descendants. References to those must lead to
    /// their counterparts in the clone, and references to anything else keep their target.
    /// </summary>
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
        // Mixes a child's component, an empty slot and the holder itself, so the copied array must
        // keep its length and its null as well as remap two elements.
        h.Parts = new Component?[] { part, null, h };
        h.Numbers.Add(4);
        h.Table = new[] { 1, 2 };
        h.Value = 42;
        h.Secret = 1.5f;
        // The original's cache gets an entry, yet the clone must end up with a different
        // dictionary object.
        h.Cache["x"] = 1;
        h.Shared = shared;
        h.Changed += () => { };
        h.RuntimeHandle = new object();
        h.Curve = new KeyedCurve(new Keyframe(0, 0), new Keyframe(1, 2));

        // Drops the lines written when the original part and holder woke in AddComponent; the
        // later comparison expects the clone's two lines and nothing else.
        Journal.Clear();
        var copy = Object.Instantiate(root);
        var ch = copy.GetComponent<Holder>()!;
        // The clone's counterparts are fetched through its hierarchy, independently of the copied
        // fields, so they can serve as the expected targets for those fields.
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
        // One list shows both rules: the first element moves to the cloned child, the second stays
        // the external transform.
        Assert.Equal(new[] { cchild.Transform, external }, ch.Transforms);
        Assert.NotSame(h.Parts, ch.Parts);
        Assert.Equal(new Component?[] { cpart, null, ch }, ch.Parts);
        Assert.NotSame(h.Numbers, ch.Numbers);
        Assert.Equal(new[] { 4 }, ch.Numbers);
        Assert.NotSame(h.Table, ch.Table);
        Assert.Equal(new[] { 1, 2 }, ch.Table);
        Assert.Equal(42, ch.Value);
        Assert.Equal(1.5f, ch.Secret);
        // A bare object is not something the copier duplicates, so original and clone share the
        // instance.
        Assert.Same(shared, ch.Shared);
        Assert.NotSame(h.Curve, ch.Curve);
        // A different curve object must give the same value at 0.3, between the keys at 0 and 1,
        // so the keys were copied too.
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

    /// <summary>
    /// A node of plain data that can link to other nodes directly, by list and by array, which
    /// allows cycles and shared nodes. It has no Equals of its own, so comparing sequences of
    /// entries compares identities.
    /// </summary>
    [Serializable]
    class Entry
    {
        public Part? Part;
        public Transform? Outside;
        public Entry? Next;
        public List<Entry> Links = new();
        public Entry[] Row = Array.Empty<Entry>();
        public Material? Look;
        public object? Token;
        public readonly Dictionary<string, int> Own = new();
        [NonSerialized] public object? Runtime;
        public Action? Callback;
        public int Number;
    }

    /// <summary>Serializable with no parameterless constructor: copied without running one.</summary>
    [Serializable]
    sealed class Fixed(int size)
    {
        public int Size = size;
        public Entry? Entry;
    }

    /// <summary>
    /// Reaches entries through two fields, a list, an array and a Fixed, so one entry can be found
    /// along several paths.
    /// </summary>
    class Record : Component
    {
        public Entry? First;
        public Entry? Second;
        public List<Entry> Entries = new();
        public Entry?[] Table = Array.Empty<Entry?>();
        public Fixed? Sized;
    }

    /// <summary>
    /// The entries form a graph, not a tree: a and b point at each other and are reached from
    /// several fields and two components. Its shape must survive, with one copy per original, which
    /// requires remembering copies already made; without that the cycle would not end.
    /// </summary>
    [Fact]
    public void InstantiateCopiesPlainSerializableDataWithReferencesRemappedIntoTheClone()
    {
        using var host = new HeadlessHost();
        var outside = new GameObject("outside").Transform;
        var root = new GameObject("root");
        var child = new GameObject("child");
        child.Transform.SetParent(root.Transform);
        var part = child.AddComponent<Part>();
        var look = new Material(Shader.Find("lit")!);
        var token = new object();
        var a = new Entry { Part = part, Outside = outside, Look = look, Token = token, Number = 1, Runtime = new object(), Callback = () => { } };
        var b = new Entry { Part = part, Number = 2 };
        a.Next = b;
        b.Next = a;                        // a cycle
        a.Links.Add(b);
        a.Links.Add(a);
        b.Row = new[] { a, b };
        // This key must not show up in the clone, whose Own is expected to be empty.
        a.Own["k"] = 3;
        var r = root.AddComponent<Record>();
        r.First = a;
        r.Second = a;                      // the same entry twice
        r.Entries.Add(a);
        r.Entries.Add(b);
        r.Table = new Entry?[] { b, null };
        r.Sized = new Fixed(7) { Entry = b };
        var other = child.AddComponent<Record>();
        // Entry b is also reached from the root's Record, so the memory of copied entries has to
        // span the whole Instantiate call and not one component.
        other.First = b;                   // shared between two components of one tree

        var copy = Object.Instantiate(root);
        var cr = copy.GetComponent<Record>()!;
        var cpart = copy.Transform.GetChild(0).GameObject.GetComponent<Part>()!;
        var cother = copy.Transform.GetChild(0).GameObject.GetComponent<Record>()!;
        // From here ca and cb stand for the copies of a and b; the assertions below check that
        // every other path leads to these same two objects.
        var ca = cr.First!;
        var cb = ca.Next!;

        Assert.NotSame(a, ca);
        Assert.NotSame(b, cb);
        Assert.Same(ca, cr.Second);
        Assert.Same(ca, cb.Next);
        Assert.Equal(new[] { ca, cb }, cr.Entries);
        Assert.Equal(new[] { cb, ca }, ca.Links);
        Assert.Equal(new[] { ca, cb }, cb.Row);
        Assert.Equal(new Entry?[] { cb, null }, cr.Table);
        Assert.Same(cb, cother.First);
        Assert.Same(cpart, ca.Part);
        Assert.Same(cpart, cb.Part);
        Assert.Same(outside, ca.Outside);  // outside the tree: kept
        Assert.Same(look, ca.Look);        // engine assets are shared
        Assert.Same(token, ca.Token);      // not plain data: shared
        Assert.Equal((1, 2), (ca.Number, cb.Number));
        Assert.NotSame(a.Own, ca.Own);
        Assert.Empty(ca.Own);               // a readonly field its constructor filled stays its own
        Assert.Null(ca.Runtime);
        // A delegate field is left null on the copy, as event subscriptions are on a component.
        Assert.Null(ca.Callback);
        Assert.NotSame(r.Sized, cr.Sized);
        Assert.Equal(7, cr.Sized!.Size);
        Assert.Same(cb, cr.Sized.Entry);

        // The original still points at its own tree.
        Assert.Same(part, a.Part);
        Assert.Same(b, a.Next);
        Assert.Same(a, r.Second);
    }

    /// <summary>
    /// Covers three overloads. Given a component, the call clones its object and returns the
    /// matching component of the clone.
    /// </summary>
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
        // The pose passed in is in world space: with the parent at (1, 0, 0), world (0, 5, 0)
        // becomes local (-1, 5, 0).
        Assert.Equal(new Vector3(-1, 5, 0), p2.Transform.LocalPosition);

        var p3 = Object.Instantiate(part, parent);
        // With a parent but no pose, the original's local position is kept as local, so the clone
        // does not stay at the original's world position.
        Assert.Equal(new Vector3(9, 9, 9), p3.Transform.LocalPosition);
        var p4 = Object.Instantiate(part);
        Assert.Equal(new Vector3(9, 9, 9), p4.Transform.Position);
        Assert.Null(p4.Transform.Parent);
    }

    /// <summary>
    /// The clone inherits the inactive state, so Awake waits for the first activation instead of
    /// running inside Instantiate.
    /// </summary>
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
