/*
 * Turns solver contacts and trigger overlaps into enter, stay and exit callbacks. CollectContacts
 * folds the active contacts into one pair per two colliders, and DispatchContacts compares that
 * state with the one before and reports to both sides; CollectTriggers and DispatchTriggers do the
 * same for triggers, starting from a tree query. A collect has to run once before its dispatch,
 * because it moves the current state into the previous one. Callbacks may remove colliders, so
 * both dispatches walk a sorted copy of the keys and look the pair up again.
 * UpdateContactMaterials stands apart and writes friction and restitution into the contacts
 * themselves.
 */
using System.Collections.Concurrent;
using System.Reflection;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.DataStructures;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Backtrail.Platform.PhysicsInternal;

internal sealed partial class PhysicsWorld
{
    /// <summary>Two colliders touching (or touched before), A with the lower serial.</summary>
    sealed class ContactPair
    {
        public Collider A = null!, B = null!;
        /// <summary>
        /// Touching means the solver worked on a point of the pair, and Seen that the pair was met
        /// among the active contacts. A pair can therefore be Seen without Touching, for instance
        /// when shapes are close but not yet pressed together.
        /// </summary>
        public bool Touching, WasTouching, Seen;
        /// <summary>Impulse of this step on B's body, from A toward B.</summary>
        public Vector3 ImpulseOnB;
        /// <summary>
        /// Midpoint in world space, normal from A to B, and the gap along that normal, which is
        /// negative when the shapes penetrate.
        /// </summary>
        public readonly List<(Vector3 Point, Vector3 NormalAB, float Separation)> Points = new();
    }

    sealed class TriggerPair
    {
        public Collider Trigger = null!, Other = null!;
        public bool Inside, WasInside, Seen;
    }

    /// <summary>
    /// Keyed by both serials, so a collider pair has one entry however many of its shapes meet.
    /// _pairOrder lists the same pairs for walking, and the two have to be changed together.
    /// </summary>
    readonly Dictionary<long, ContactPair> _pairs = new();
    readonly List<ContactPair> _pairOrder = new();
    readonly Stack<ContactPair> _freePairs = new(); // bodies bounce in and out of touch: pairs are reused
    readonly List<long> _pairKeys = new();
    readonly Dictionary<long, TriggerPair> _triggerPairs = new();
    readonly List<long> _triggerKeys = new();
    readonly List<long> _forgetKeys = new();
    readonly List<IDynamicTreeProxy> _proxyScratch = new();

    /// <summary>
    /// Tangential speed above which a contact takes dynamic instead of static friction.
    /// </summary>
    static float SlidingThreshold => 0.1f;

    // ------------------------------------------------------------------ materials

    /// <summary>Friction and bounce of each touching pair from the colliders' materials.</summary>
    void UpdateContactMaterials()
    {
        var span = JWorld.RawData.ActiveContacts;
        for (int i = 0; i < span.Length; i++)
        {
            ref var cd = ref span[i];
            var s1 = ShapeById(cd.Key.Key1);
            var s2 = ShapeById(cd.Key.Key2);
            if (s1 == null || s2 == null) continue;
            var m1 = s1.Owner.EffectiveMaterial;
            var m2 = s2.Owner.EffectiveMaterial;
            bool sliding = false;
            // The first contact point decides for the whole contact. If that slot is not in use,
            // sliding stays false and static friction applies.
            if ((cd.UsageMask & ContactData.MaskContact0) != 0)
            {
                ref var b1 = ref cd.Body1.Data;
                ref var b2 = ref cd.Body2.Data;
                var r1 = cd.Contact0.RelativePosition1;
                var r2 = cd.Contact0.RelativePosition2;
                // Speed of the body at the contact point: linear velocity plus the spin crossed
                // with the arm from the body's position to the point.
                Vector3 v1 = (Vector3)b1.Velocity + Vector3.Cross(b1.AngularVelocity, r1);
                Vector3 v2 = (Vector3)b2.Velocity + Vector3.Cross(b2.AngularVelocity, r2);
                var rel = v2 - v1;
                Vector3 n = cd.Contact0.Normal;
                // Taking out the part along the normal keeps an impact from counting as sliding.
                // With a relative velocity of (0.3, -2, 0) and normal (0, 1, 0), (0.3, 0, 0) is
                // left; its squared length 0.09 exceeds 0.01, so dynamic friction is chosen.
                var tangential = rel - n * Vector3.Dot(rel, n);
                sliding = tangential.LengthSquared() > SlidingThreshold * SlidingThreshold;
            }
            cd.Friction = sliding
                ? PhysicMaterial.Combine(m1.DynamicFriction, m2.DynamicFriction, m1.FrictionCombine, m2.FrictionCombine)
                : PhysicMaterial.Combine(m1.StaticFriction, m2.StaticFriction, m1.FrictionCombine, m2.FrictionCombine);
            cd.Restitution = PhysicMaterial.Combine(m1.Bounciness, m2.Bounciness, m1.BounceCombine, m2.BounceCombine);
        }
    }

    // ------------------------------------------------------------------ contacts

    void CollectContacts()
    {
        // Moves the last state into WasTouching and empties the rest before contacts are read.
        // Running this twice without a dispatch between would lose an Enter or Exit.
        foreach (var p in _pairOrder)
        {
            p.WasTouching = p.Touching;
            p.Touching = false;
            p.Seen = false;
            p.ImpulseOnB = Vector3.Zero;
            p.Points.Clear();
        }
        var span = JWorld.RawData.ActiveContacts;
        for (int i = 0; i < span.Length; i++)
        {
            ref var cd = ref span[i];
            // The low four bits mark the points present, the next four those the solver worked on.
            // A mask of 0x31 gives valid 0001 and solved 0011, so points 0 and 1 are both recorded
            // below.
            uint valid = cd.UsageMask & 0xFu;
            uint solved = (cd.UsageMask >> 4) & 0xFu;
            if ((valid | solved) == 0) continue;
            var s1 = ShapeById(cd.Key.Key1);
            var s2 = ShapeById(cd.Key.Key2);
            if (s1 == null || s2 == null) continue;
            Collider c1 = s1.Owner, c2 = s2.Owner;
            // Contacts between two shapes of one collider are left out, as are colliders that are
            // no longer registered.
            if (!c1.Registered || !c2.Registered || ReferenceEquals(c1, c2)) continue;
            // Contacts from different shapes of the same two colliders land on the same pair,
            // where their impulses add up and their points are appended.
            long key = PairKey(c1.Serial, c2.Serial);
            if (!_pairs.TryGetValue(key, out var pair))
            {
                pair = TakePair();
                bool firstIsA = c1.Serial < c2.Serial;
                pair.A = firstIsA ? c1 : c2;
                pair.B = firstIsA ? c2 : c1;
                _pairs.Add(key, pair);
                _pairOrder.Add(pair);
            }
            // Set even if no point was solved. This keeps the pair from being dropped while the
            // library still lists the contact.
            pair.Seen = true;
            // The library's normal pushes body 2 (c2) along it: from c1 toward c2.
            float sign = ReferenceEquals(pair.B, c2) ? 1f : -1f;
            ref var b1 = ref cd.Body1.Data;
            ref var b2 = ref cd.Body2.Data;
            for (int k = 0; k < 4; k++)
            {
                uint bit = 1u << k;
                if (((valid | solved) & bit) == 0) continue;
                ref var c = ref ContactAt(ref cd, k);
                Vector3 n = c.Normal;
                // A solved point is what makes the pair touch. One that is merely present adds a
                // point below but neither touch nor impulse.
                if ((solved & bit) != 0)
                {
                    pair.Touching = true;
                    Vector3 t1 = c.Tangent1, t2 = c.Tangent2;
                    // Sums the normal and both friction parts. The sign flips the result when body
                    // 2 belongs to A, so the total acts on B whichever way round the library holds
                    // the bodies.
                    pair.ImpulseOnB += sign * (n * c.Impulse + t1 * c.TangentImpulse1 + t2 * c.TangentImpulse2);
                }
                var p1 = (Vector3)b1.Position + (Vector3)c.RelativePosition1;
                var p2 = (Vector3)b2.Position + (Vector3)c.RelativePosition2;
                // The gap uses n unflipped, since p2 - p1 follows the same body order. With n =
                // (0, 1, 0), p1.Y = 1.02 and p2.Y = 1.00 it is -0.02, a penetration.
                pair.Points.Add(((p1 + p2) * 0.5f, n * sign, Vector3.Dot(p2 - p1, n)));
            }
        }
    }

    /// <summary>
    /// Returns a reference into the contact data, so the point is read in place without copying the
    /// struct.
    /// </summary>
    static ref ContactData.Contact ContactAt(ref ContactData cd, int k)
    {
        switch (k)
        {
            case 0: return ref cd.Contact0;
            case 1: return ref cd.Contact1;
            case 2: return ref cd.Contact2;
            default: return ref cd.Contact3;
        }
    }

    /// <summary>
    /// A collider without a body counts as resting, so a sleeping body lying on it can hold its
    /// contact.
    /// </summary>
    static bool Resting(Collider c) => c.Body == null || c.Body.IsResting;

    /// <summary>
    /// Takes PreStepVelocity, not the current velocity, so the relative velocity in a report is not
    /// the one left after the collision was solved. Static or missing bodies give zero.
    /// </summary>
    static Vector3 BodyVelocity(Collider c) => c.Body is { IsStatic: false } b ? b.PreStepVelocity : Vector3.Zero;

    void DispatchContacts()
    {
        if (_pairOrder.Count == 0) return;
        // The keys are copied because callbacks may change _pairs during the walk, and sorted so
        // that the order of reports follows the serials and not the dictionary's layout.
        _pairKeys.Clear();
        foreach (var kv in _pairs) _pairKeys.Add(kv.Key);
        _pairKeys.Sort();
        foreach (long key in _pairKeys)
        {
            // A callback may have destroyed a collider (and dropped its pairs) in the meantime.
            if (!_pairs.TryGetValue(key, out var p)) continue;
            // Touching now but not before is Enter, both is Stay, before but not now is Exit.
            // Neither sends nothing, and the pair is dropped once the library no longer lists it.
            ContactPhase phase;
            if (p.Touching) phase = p.WasTouching ? ContactPhase.Stay : ContactPhase.Enter;
            else if (!p.WasTouching) { if (!p.Seen) Drop(key, p); continue; }
            else if (!p.Seen && Resting(p.A) && Resting(p.B))
            {
                // Both sides asleep: the contact holds without reports until one wakes.
                p.Touching = true;
                // The restored Touching becomes WasTouching at the next collection, so a pair that
                // wakes still in touch goes on with Stay instead of a second Enter.
                continue;
            }
            else phase = ContactPhase.Exit;

            // B is told first, with the impulse on itself, then A with impulse and normals
            // reversed. The second report is left out if the first callback unregistered either
            // collider.
            Report(p, phase, p.B, p.A, p.ImpulseOnB, 1f);
            if (p.A.Registered && p.B.Registered) Report(p, phase, p.A, p.B, -p.ImpulseOnB, -1f);
            // After an Exit the pair is kept while its contact is still listed, so a renewed touch
            // finds it again; otherwise it is freed here.
            if (phase == ContactPhase.Exit && !p.Seen) Drop(key, p);
        }
    }

    /// <summary>
    /// Stopping when the key is gone matters: pushing the same object twice would later hand it to
    /// two collider pairs at once.
    /// </summary>
    void Drop(long key, ContactPair p)
    {
        // A callback may already have forgotten (and freed) it.
        if (!_pairs.Remove(key)) return;
        _pairOrder.Remove(p);
        _freePairs.Push(p);
    }

    /// <summary>A pair from the free stack (left as it was when dropped: a report may still be reading it), or a new one.</summary>
    ContactPair TakePair()
    {
        if (_freePairs.Count == 0) return new ContactPair();
        var p = _freePairs.Pop();
        // The state is cleared here and not on dropping. A leftover WasTouching would turn the new
        // pair's first touch into Stay; A and B are set by the caller.
        p.Touching = p.WasTouching = p.Seen = false;
        p.ImpulseOnB = Vector3.Zero;
        p.Points.Clear();
        return p;
    }

    /// <summary>Tells <paramref name="self"/>'s object (and its body's object) about the other side.</summary>
    void Report(ContactPair p, ContactPhase phase, Collider self, Collider other, Vector3 impulse, float normalSign)
    {
        if (!self.Registered) return;
        var go = self.GameObject;
        var rb = self.AttachedRigidbody;
        // Null when collider and body sit on the same object, so that object is not told twice.
        var rbGo = rb != null && !ReferenceEquals(rb.GameObject, go) ? rb.GameObject : null;
        bool toSelf = Receives(go, CallbackKind.Collision);
        bool toBody = rbGo != null && Receives(rbGo, CallbackKind.Collision);
        // Listeners are looked for before points and collision are built, so a pair nobody listens
        // to allocates neither.
        if (!toSelf && !toBody) return;
        // A contact that goes on is told every step: it is told through one collision and one set of points
        // reused from step to step (valid during the call only, as the platform promises), so a
        // body resting on something makes no garbage. Beginnings and ends are told with their own.
        bool stay = phase == ContactPhase.Stay;
        int count = p.Points.Count;
        // The array's length is the number of points, so there is one reusable array per count,
        // from 0 to 8. A Stay with nine or more points gets a fresh array.
        var points = stay && count < _stayPoints.Length ? _stayPoints[count] ??= new ContactPoint[count] : new ContactPoint[count];
        for (int i = 0; i < points.Length; i++)
        {
            var (pt, nAB, sep) = p.Points[i];
            // NormalAB points toward B. The factor is 1 when B is told and -1 when A is told, so
            // the normal points toward the receiver in both cases.
            points[i] = new ContactPoint(pt, nAB * normalSign, self, other, sep);
        }
        // Velocity of the other side as seen from self: moving at 3 along X toward a collider at
        // rest gives -3 along X.
        var relative = BodyVelocity(other) - BodyVelocity(self);
        var collision = stay ? (_stayCollision ??= new Collision()) : new Collision(other, impulse, relative, points);
        if (stay) collision.Set(other, impulse, relative, points);
        if (toSelf) go.SendCollision(phase, collision);
        if (toBody) rbGo!.SendCollision(phase, collision);
    }

    Collision? _stayCollision;
    readonly ContactPoint[]?[] _stayPoints = new ContactPoint[]?[9];

    /// <summary>
    /// Forgets the collider's contact and trigger pairs without sending an Exit. It can run inside
    /// a callback, which is why the dispatch loops look their keys up again.
    /// </summary>
    void ForgetContactsOf(Collider c)
    {
        if (_pairOrder.Count > 0)
            for (int i = _pairOrder.Count - 1; i >= 0; i--)
            {
                // Walked from the end because RemoveAt shifts the later entries down, and a
                // forward walk would skip the one after each removal.
                var p = _pairOrder[i];
                if (ReferenceEquals(p.A, c) || ReferenceEquals(p.B, c))
                {
                    _pairs.Remove(PairKey(p.A.Serial, p.B.Serial));
                    _pairOrder.RemoveAt(i);
                    _freePairs.Push(p);
                }
            }
        if (_triggerPairs.Count > 0)
        {
            // Its own list: this can run from a callback while the trigger keys are being walked.
            _forgetKeys.Clear();
            foreach (var kv in _triggerPairs)
                if (ReferenceEquals(kv.Value.Trigger, c) || ReferenceEquals(kv.Value.Other, c)) _forgetKeys.Add(kv.Key);
            foreach (var k in _forgetKeys) _triggerPairs.Remove(k);
        }
    }

    void ForgetContactsOf(BodyState b)
    {
        foreach (var c in b.Colliders) ForgetContactsOf(c);
    }

    // ------------------------------------------------------------------ triggers

    void CollectTriggers()
    {
        // The same shift as for contacts: the last Inside becomes WasInside before the overlaps
        // are looked for again.
        foreach (var kv in _triggerPairs)
        {
            kv.Value.WasInside = kv.Value.Inside;
            kv.Value.Inside = false;
            kv.Value.Seen = false;
        }
        var tree = JWorld.DynamicTree;
        foreach (var trigger in _colliders)
        {
            if (!trigger.IsTrigger || trigger.Body == null || trigger.Shapes.Count == 0) continue;
            if (!trigger.GetWorldBox(out var min, out var max)) continue;
            var box = new JBoundingBox(min, max);
            _proxyScratch.Clear();
            tree.Query(_proxyScratch, box);
            bool triggerResting = Resting(trigger);
            foreach (var proxy in _proxyScratch)
            {
                if (proxy is not IColliderShape os) continue;
                var other = os.Owner;
                if (ReferenceEquals(other, trigger) || !other.Registered) continue;
                // Colliders on the same body do not trigger each other. The null test comes first
                // so that two colliders without a body are not taken for one.
                if (other.Body != null && other.Body == trigger.Body) continue;
                // At least one side needs a rigidbody; two colliders without one form no trigger
                // pair.
                if (trigger.AttachedRigidbody == null && other.AttachedRigidbody == null) continue;
                // Two triggers that overlap share this one key. Whichever is met first is stored
                // as Trigger, which makes no difference later because both sides are told.
                long key = PairKey(trigger.Serial, other.Serial);
                _triggerPairs.TryGetValue(key, out var pair);
                if (pair is { Seen: true }) continue; // already found through another shape (or the other trigger)
                bool inside;
                if (triggerResting && Resting(other) && pair is { WasInside: true }) inside = true; // asleep: holds
                else inside = Overlaps(trigger, (RigidBodyShape)proxy);
                if (!inside) continue;
                if (pair == null)
                {
                    pair = new TriggerPair { Trigger = trigger, Other = other };
                    _triggerPairs.Add(key, pair);
                }
                pair.Inside = true;
                pair.Seen = true;
            }
        }
        // Sleeping pairs the query did not revisit (both bodies at rest) keep their state.
        foreach (var kv in _triggerPairs)
        {
            var p = kv.Value;
            if (!p.Inside && p.WasInside && Resting(p.Trigger) && Resting(p.Other) && p.Trigger.Registered && p.Other.Registered)
                p.Inside = true;
        }
    }

    /// <summary>
    /// Exact test of the trigger's shapes against one other shape, ending at the first overlap. The
    /// box comparison spares the narrow phase shapes that lie apart.
    /// </summary>
    static bool Overlaps(Collider trigger, RigidBodyShape other)
    {
        var ob = other.RigidBody;
        if (ob == null) return false;
        JQuaternion qb = ob.Orientation;
        JVector pb = ob.Position;
        foreach (var s in trigger.Shapes)
        {
            var tb = s.RigidBody;
            if (tb == null) continue;
            if (!JBoundingBoxOverlap(s.WorldBoundingBox, other.WorldBoundingBox)) continue;
            JQuaternion qa = tb.Orientation;
            JVector pa = tb.Position;
            var sa = s;
            var sb = other;
            if (NarrowPhase.Overlap(in sa, in sb, in qa, in qb, in pa, in pb)) return true;
        }
        return false;
    }

    /// <summary>
    /// Boxes that merely share a face pass, so the narrow phase decides: a maximum X of 2 against a
    /// minimum X of 2 counts as overlap here.
    /// </summary>
    static bool JBoundingBoxOverlap(in JBoundingBox a, in JBoundingBox b)
        => a.Min.X <= b.Max.X && a.Max.X >= b.Min.X && a.Min.Y <= b.Max.Y && a.Max.Y >= b.Min.Y && a.Min.Z <= b.Max.Z && a.Max.Z >= b.Min.Z;

    void DispatchTriggers()
    {
        if (_triggerPairs.Count == 0) return;
        _triggerKeys.Clear();
        foreach (var kv in _triggerPairs) _triggerKeys.Add(kv.Key);
        _triggerKeys.Sort();
        foreach (long key in _triggerKeys)
        {
            // An earlier callback may have forgotten this pair through ForgetContactsOf, so a
            // missing key is skipped.
            if (!_triggerPairs.TryGetValue(key, out var p)) continue;
            ContactPhase phase;
            if (p.Inside) phase = p.WasInside ? ContactPhase.Stay : ContactPhase.Enter;
            else if (p.WasInside) phase = ContactPhase.Exit;
            else { _triggerPairs.Remove(key); continue; }
            SendTrigger(p.Trigger, p.Other, phase);
            SendTrigger(p.Other, p.Trigger, phase);
            if (phase == ContactPhase.Exit) _triggerPairs.Remove(key);
        }
    }

    /// <summary>
    /// Tells the collider's own object, then its rigidbody's object if that is a different one,
    /// provided a component there handles triggers.
    /// </summary>
    void SendTrigger(Collider self, Collider other, ContactPhase phase)
    {
        if (!self.Registered) return;
        var go = self.GameObject;
        if (Receives(go, CallbackKind.Trigger)) go.SendTrigger(phase, other);
        var rb = self.AttachedRigidbody;
        if (rb != null && !ReferenceEquals(rb.GameObject, go) && Receives(rb.GameObject, CallbackKind.Trigger))
            rb.GameObject.SendTrigger(phase, other);
    }

    // ------------------------------------------------------------------ who listens

    internal enum CallbackKind { Collision, Trigger }

    /// <summary>
    /// The reflection search is costly and its answer fixed for a type, so it is remembered here,
    /// in a static table shared between worlds.
    /// </summary>
    static readonly ConcurrentDictionary<Type, (bool Collision, bool Trigger)> HandlerCache = new();
    static readonly Func<Type, (bool, bool)> FindHandlersFn = FindHandlers;
    readonly List<Component> _componentScratch = new();

    /// <summary>Whether any component on the object overrides a contact (or trigger) callback.</summary>
    bool Receives(GameObject go, CallbackKind kind)
    {
        // The list is filled and emptied within this call, before a callback is sent, so callbacks
        // cannot disturb it and no component is kept alive by it.
        var list = _componentScratch;
        list.Clear();
        go.GetComponents(list);
        bool found = false;
        foreach (var comp in list)
        {
            var h = HandlerCache.GetOrAdd(comp.GetType(), FindHandlersFn);
            if (kind == CallbackKind.Collision ? h.Collision : h.Trigger) { found = true; break; }
        }
        list.Clear();
        return found;
    }

    static (bool, bool) FindHandlers(Type t)
    {
        const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;
        bool Overrides(string name, Type arg)
        {
            var m = t.GetMethod(name, flags, null, new[] { arg }, null);
            // Component declares the callbacks itself, so finding its version means nothing was
            // overridden. An override inherited from a class in between still counts.
            return m != null && m.DeclaringType != typeof(Component);
        }
        // One of the three is enough: a type that handles just OnCollisionExit makes its object a
        // receiver for Enter and Stay as well.
        bool collision = Overrides("OnCollisionEnter", typeof(Collision)) || Overrides("OnCollisionStay", typeof(Collision)) || Overrides("OnCollisionExit", typeof(Collision));
        bool trigger = Overrides("OnTriggerEnter", typeof(Collider)) || Overrides("OnTriggerStay", typeof(Collider)) || Overrides("OnTriggerExit", typeof(Collider));
        return (collision, trigger);
    }
}
