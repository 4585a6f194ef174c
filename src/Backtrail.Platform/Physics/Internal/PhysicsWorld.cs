using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Backtrail.Platform.PhysicsInternal;

/// <summary>
/// The physics world of one engine: the library's world, the bodies and colliders registered in it, and the
/// step that the frame loop runs once per fixed step (sync moved transforms, forces, step, write poses back,
/// joint breaks, contact and trigger reports).
/// </summary>
internal sealed partial class PhysicsWorld : IEngineModule
{
    public readonly World JWorld;
    Engine? _engine;

    readonly List<BodyState> _bodies = new();          // bodies of Rigidbody components, registration order
    readonly List<Collider> _colliders = new();        // registered colliders (terrain ones too), registration order
    readonly List<TerrainCollider> _terrains = new();
    readonly List<ConfigurableJoint> _joints = new();
    readonly List<BodyState> _dirty = new();
    readonly Dictionary<ulong, IColliderShape> _shapeById = new();
    internal readonly List<RigidBodyShape> ScratchShapes = new();
    int _serial;
    long _stepCount;

    readonly HashSet<long> _ignoredColliderPairs = new();
    readonly HashSet<long> _ignoredBodyPairs = new();   // joined bodies that do not collide
    readonly int[] _layerCollisionMask = new int[32];
    readonly TriangleEdgeCollisionFilter _edgeFilter = new();

    public PhysicsWorld()
    {
        JWorld = new World
        {
            SolveMode = SolveMode.Deterministic,
            AllowDeactivation = true,
        };
        // Gravity is applied with the other forces before each step; the library's own stays off.
        JWorld.Gravity = JVector.Zero;
        for (int i = 0; i < 32; i++) _layerCollisionMask[i] = -1;
        JWorld.BroadPhaseFilter = new BroadFilter(this);
        JWorld.NarrowPhaseFilter = new NarrowFilter(this);
        JWorld.DynamicTree.Filter = PairFilter;
        InitQueries();
    }

    public void Attach(Engine engine)
    {
        _engine = engine;
        engine.PhysicsStep += Step;
        engine.PollInput += OnFrameBegin;
        engine.ShuttingDown += Dispose;
    }

    bool _disposed;

    /// <summary>The world ends: the library's memory is given back; later calls do nothing.</summary>
    void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        foreach (var t in _terrains) t.Detach();
        _terrains.Clear();
        _bodies.Clear();
        _colliders.Clear();
        _joints.Clear();
        _dirty.Clear();
        _shapeById.Clear();
        _pairs.Clear();
        _pairOrder.Clear();
        _triggerPairs.Clear();
        JWorld.Dispose();
    }

    internal bool IsDisposed => _disposed;

    public static PhysicsWorld Current => Engine.Current.Module<PhysicsWorld>();

    Vector3 _gravity = new(0f, -9.81f, 0f);

    public Vector3 Gravity
    {
        get => _gravity;
        set
        {
            if (!(float.IsFinite(value.X) && float.IsFinite(value.Y) && float.IsFinite(value.Z))) return;
            _gravity = value;
            foreach (var b in _bodies) b.Wake();
        }
    }

    public long StepCount => _stepCount;

    internal IReadOnlyList<TerrainCollider> Terrains => _terrains;
    internal IReadOnlyList<BodyState> Bodies => _bodies;

    // ------------------------------------------------------------------ registration

    public void AddRigidbody(Rigidbody rb)
    {
        if (rb.State != null || _disposed) return;
        var jb = JWorld.CreateRigidBody();
        jb.Damping = (0f, 0f);
        // Below these speeds for a second a body sleeps; one step of gravity (0.2 m/s) keeps a woken body awake.
        jb.DeactivationThreshold = (0.1f, 0.1f);
        jb.MotionType = rb.IsKinematic ? MotionType.Kinematic : MotionType.Dynamic;
        jb.AffectedByGravity = false;
        var state = new BodyState(this, jb, rb, ++_serial);
        rb.State = state;
        _bodies.Add(state);

        // Take over every collider below whose nearest body this now is.
        foreach (var c in rb.GameObject.GetComponentsInChildren<Collider>())
        {
            if (!c.Registered || c is TerrainCollider || c.World != this) continue;
            if (FindBodyFor(c) != state || c.Body == state) continue;
            MoveCollider(c, state);
        }

        var t = rb.Transform;
        state.SeenVersion = t.Version;
        state.PrevPosition = state.CurrPosition = t.Position;
        state.PrevRotation = state.CurrRotation = t.Rotation;
        state.RebuildShapes(fromTransform: true);
        state.ApplyConstraints();
        if (!rb.IsKinematic)
        {
            jb.Velocity = rb.PendingVelocity;
            jb.AngularVelocity = rb.PendingAngularVelocity;
        }
        foreach (var j in _joints) j.MarkBodiesChanged();
    }

    public void RemoveRigidbody(Rigidbody rb)
    {
        var state = rb.State;
        if (state == null) return;
        rb.State = null;
        if (_disposed) return;
        ForgetContactsOf(state);
        _bodies.Remove(state);
        _dirty.Remove(state);
        var moving = state.Colliders.ToArray();
        foreach (var c in moving) DetachShapes(c);
        state.Colliders.Clear();
        foreach (var j in _joints) j.BodyRemoved(state);
        JWorld.Remove(state.JBody);
        foreach (var c in moving)
        {
            c.Body = null;
            if (c.Registered) AssignCollider(c);
        }
    }

    public void AddCollider(Collider c)
    {
        if (c.Registered || _disposed) return;
        c.World = this;
        if (c.Serial == 0) c.Serial = ++_serial;
        c.Registered = true;
        _colliders.Add(c);
        if (c is TerrainCollider tc)
        {
            _terrains.Add(tc);
            tc.Attach(this);
            return;
        }
        AssignCollider(c);
    }

    public void RemoveCollider(Collider c)
    {
        if (!c.Registered || c.World != this) return;
        c.Registered = false;
        if (_disposed) return;
        _colliders.Remove(c);
        ForgetContactsOf(c);
        if (c is TerrainCollider tc)
        {
            _terrains.Remove(tc);
            tc.Detach();
            return;
        }
        var body = c.Body;
        if (body == null) return;
        DetachShapes(c);
        body.Colliders.Remove(c);
        c.Body = null;
        if (body.IsStatic)
        {
            _dirty.Remove(body);
            JWorld.Remove(body.JBody);
        }
        else MarkDirty(body);
    }

    /// <summary>Puts a collider into the body of its nearest registered Rigidbody, or into a static body of its own.</summary>
    void AssignCollider(Collider c)
    {
        var target = FindBodyFor(c);
        if (target != null)
        {
            MoveCollider(c, target);
            return;
        }
        var jb = JWorld.CreateRigidBody();
        jb.MotionType = MotionType.Static;
        var state = new BodyState(this, jb, null, ++_serial);
        state.Colliders.Add(c);
        c.Body = state;
        MarkDirty(state);
    }

    void MoveCollider(Collider c, BodyState target)
    {
        var old = c.Body;
        if (old != null)
        {
            DetachShapes(c);
            old.Colliders.Remove(c);
            if (old.IsStatic)
            {
                _dirty.Remove(old);
                JWorld.Remove(old.JBody);
            }
            else MarkDirty(old);
        }
        c.Body = target;
        int at = target.Colliders.FindIndex(x => x.Serial > c.Serial);
        if (at < 0) target.Colliders.Add(c);
        else target.Colliders.Insert(at, c);
        MarkDirty(target);
    }

    BodyState? FindBodyFor(Collider c)
    {
        for (var t = c.Transform; t != null; t = t.Parent)
        {
            var rb = t.GameObject.GetComponent<Rigidbody>();
            if (rb != null && rb.State != null && rb.State.World == this) return rb.State;
        }
        return null;
    }

    public void MarkDirty(BodyState b)
    {
        b.ShapesDirty = true;
        if (!_dirty.Contains(b)) _dirty.Add(b);
    }

    /// <summary>Rebuilds bodies whose colliders changed, so queries and steps see them.</summary>
    public void SyncIfNeeded()
    {
        if (_dirty.Count == 0 || _disposed) return;
        // Rebuild in registration order so shape creation (and so the library's ordering) repeats run to run.
        _dirty.Sort(static (a, b) => a.Serial.CompareTo(b.Serial));
        var list = _dirty.ToArray();
        _dirty.Clear();
        foreach (var b in list)
        {
            if (b.IsStatic && b.Colliders.Count == 0) continue;
            if (!b.IsStatic && b.Rigidbody!.State != b) continue;
            try
            {
                b.RebuildShapes(fromTransform: b.IsStatic);
            }
            catch (Exception e) when (e is ArgumentException or InvalidOperationException or NotSupportedException)
            {
                // A shape the library refuses (degenerate sizes): the body goes on without it.
                Log.Error("Physics: the colliders of \"" + (b.Rigidbody?.GameObject.Name ?? b.Colliders[0].GameObject.Name) + "\" could not be built: " + e.Message);
                DetachShapes(b);
                b.ShapesDirty = false;
                b.MassDirty = false;
                foreach (var c in b.Colliders) c.ShapesDirty = false;
            }
        }
    }

    public void SetKinematic(BodyState b, bool kinematic)
    {
        b.JBody.MotionType = kinematic ? MotionType.Kinematic : MotionType.Dynamic;
        if (kinematic)
        {
            b.JBody.Velocity = JVector.Zero;
            b.JBody.AngularVelocity = JVector.Zero;
        }
        b.ClearForces();
        // Non-convex meshes change between triangles (kinematic) and hull (moving).
        foreach (var c in b.Colliders)
            if (c is MeshCollider mc && !mc.Convex) { MarkDirty(b); break; }
        b.Wake();
    }

    /// <summary>A collider got a new parent: it may belong to another body now.</summary>
    public void Reassign(Collider c)
    {
        if (!c.Registered || c is TerrainCollider) return;
        var target = FindBodyFor(c);
        if (target != null && target == c.Body) { MarkDirty(target); return; }
        if (target == null && c.Body is { IsStatic: true } own) { MarkDirty(own); return; }
        ForgetContactsOf(c);
        if (target != null) MoveCollider(c, target);
        else
        {
            var old = c.Body;
            if (old != null)
            {
                DetachShapes(c);
                old.Colliders.Remove(c);
                MarkDirty(old);
                c.Body = null;
            }
            AssignCollider(c);
        }
    }

    // ------------------------------------------------------------------ shapes

    public void AttachShapes(BodyState body, Collider c, List<RigidBodyShape> shapes)
    {
        foreach (var s in shapes)
        {
            c.Shapes.Add(s);
            _shapeById[s.ShapeId] = (IColliderShape)s;
        }
        if (shapes.Count > 0) body.JBody.AddShapes(shapes, MassInertiaUpdateMode.Preserve);
        shapes.Clear();
    }

    public void DetachShapes(BodyState body)
    {
        foreach (var c in body.Colliders) DetachShapes(c);
    }

    public void DetachShapes(Collider c)
    {
        if (c.Shapes.Count == 0) return;
        foreach (var s in c.Shapes) _shapeById.Remove(s.ShapeId);
        var owner = c.Shapes[0].RigidBody;
        if (owner != null) owner.RemoveShapes(c.Shapes, MassInertiaUpdateMode.Preserve);
        c.Shapes.Clear();
    }

    internal void RegisterTileShapes(List<RigidBodyShape> shapes)
    {
        foreach (var s in shapes) _shapeById[s.ShapeId] = (IColliderShape)s;
    }

    internal void UnregisterTileShapes(List<RigidBodyShape> shapes)
    {
        foreach (var s in shapes) _shapeById.Remove(s.ShapeId);
    }

    internal IColliderShape? ShapeById(ulong id) => _shapeById.TryGetValue(id, out var s) ? s : null;

    // ------------------------------------------------------------------ joints

    internal void AddJoint(ConfigurableJoint j)
    {
        if (!_joints.Contains(j)) _joints.Add(j);
    }

    internal void RemoveJoint(ConfigurableJoint j) => _joints.Remove(j);

    /// <summary>Bodies whose shapes were rebuilt so far (the tests and the bench watch it).</summary>
    internal int ShapeRebuilds;

    internal void BodyRebuilt(BodyState b)
    {
        ShapeRebuilds++;
        foreach (var j in _joints) j.BodyRebuilt(b);
    }

    readonly List<ConfigurableJoint> _breaking = new();

    List<ConfigurableJoint> CollectJointBreaks(float dt)
    {
        _breaking.Clear();
        foreach (var j in _joints)
            if (j.CheckBreak(dt)) _breaking.Add(j);
        return _breaking;
    }

    void DispatchJointBreaks(List<ConfigurableJoint> breaking)
    {
        if (breaking.Count == 0) return;
        var list = breaking.ToArray();
        breaking.Clear();
        foreach (var j in list) j.Break();
    }

    internal void SetBodyPairIgnored(BodyState a, BodyState b, bool ignored)
    {
        long key = PairKey(a.Serial, b.Serial);
        if (ignored) _ignoredBodyPairs.Add(key);
        else _ignoredBodyPairs.Remove(key);
    }

    internal void RecomputeJointCollisionIgnores()
    {
        _ignoredBodyPairs.Clear();
        foreach (var j in _joints) j.AddCollisionIgnore(this);
    }

    // ------------------------------------------------------------------ collision filtering

    public static long PairKey(int a, int b) => a < b ? ((long)a << 32) | (uint)b : ((long)b << 32) | (uint)a;

    public void IgnoreCollision(Collider a, Collider b, bool ignore)
    {
        if (a.World == null) a.World = this;
        if (b.World == null) b.World = this;
        // Serials are given on registration; colliders not yet registered get theirs now.
        if (a.Serial == 0) a.Serial = ++_serial;
        if (b.Serial == 0) b.Serial = ++_serial;
        long key = PairKey(a.Serial, b.Serial);
        if (ignore) _ignoredColliderPairs.Add(key);
        else _ignoredColliderPairs.Remove(key);
        a.Body?.Wake();
        b.Body?.Wake();
    }

    public bool GetIgnoreCollision(Collider a, Collider b)
        => a.Serial != 0 && b.Serial != 0 && _ignoredColliderPairs.Contains(PairKey(a.Serial, b.Serial));

    public void IgnoreLayerCollision(int layer1, int layer2, bool ignore)
    {
        if (layer1 is < 0 or >= 32 || layer2 is < 0 or >= 32) throw new ArgumentOutOfRangeException(nameof(layer1), "layers are 0..31");
        if (ignore)
        {
            _layerCollisionMask[layer1] &= ~(1 << layer2);
            _layerCollisionMask[layer2] &= ~(1 << layer1);
        }
        else
        {
            _layerCollisionMask[layer1] |= 1 << layer2;
            _layerCollisionMask[layer2] |= 1 << layer1;
        }
    }

    public bool GetIgnoreLayerCollision(int layer1, int layer2)
        => layer1 is >= 0 and < 32 && layer2 is >= 0 and < 32 && (_layerCollisionMask[layer1] & (1 << layer2)) == 0;

    /// <summary>Whether two colliders may push each other (triggers never do).</summary>
    internal bool ShouldCollide(Collider a, Collider b)
    {
        if (ReferenceEquals(a, b)) return false;
        if (!a.Registered || !b.Registered || a.IsTrigger || b.IsTrigger) return false;
        var ba = a.Body;
        var bb = b.Body;
        if (ba != null && ba == bb) return false;
        if (ba?.Rigidbody is { DetectCollisions: false } || bb?.Rigidbody is { DetectCollisions: false }) return false;
        int la = a.GameObject.Layer & 31, lb = b.GameObject.Layer & 31;
        if ((_layerCollisionMask[la] & (1 << lb)) == 0) return false;
        if (_ignoredColliderPairs.Count > 0 && _ignoredColliderPairs.Contains(PairKey(a.Serial, b.Serial))) return false;
        if (_ignoredBodyPairs.Count > 0 && ba != null && bb != null && _ignoredBodyPairs.Contains(PairKey(ba.Serial, bb.Serial))) return false;
        return true;
    }

    /// <summary>
    /// Which overlapping shapes the library keeps as a pair to test each step: not two of one body (the library's
    /// own rule) and not two static bodies. Two static bodies never touch in the simulation (the library drops such
    /// a pair when it tests it), but it would keep every such pair and go over all of them on each step while their
    /// bodies count as moved: a map of thousands of rocks, re-seated on the ground by its build, paid for that on
    /// every step of the build.
    /// </summary>
    static bool PairFilter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB)
    {
        if (proxyA is not RigidBodyShape a || proxyB is not RigidBodyShape b) return true;
        var ba = a.RigidBody;
        var bb = b.RigidBody;
        if (ba == bb) return false;
        return !(ba != null && bb != null && ba.MotionType == MotionType.Static && bb.MotionType == MotionType.Static);
    }

    sealed class BroadFilter : IBroadPhaseFilter
    {
        readonly PhysicsWorld _w;
        public BroadFilter(PhysicsWorld w) => _w = w;

        public bool Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB)
        {
            if (proxyA is not IColliderShape a || proxyB is not IColliderShape b) return true;
            return _w.ShouldCollide(a.Owner, b.Owner);
        }
    }

    sealed class NarrowFilter : INarrowPhaseFilter
    {
        readonly PhysicsWorld _w;
        public NarrowFilter(PhysicsWorld w) => _w = w;

        public bool Filter(RigidBodyShape shapeA, RigidBodyShape shapeB, ref JVector pointA, ref JVector pointB, ref JVector normal, ref float penetration)
        {
            if (shapeA is IColliderShape a && shapeB is IColliderShape b && !_w.ShouldCollide(a.Owner, b.Owner)) return false;
            return _w._edgeFilter.Filter(shapeA, shapeB, ref pointA, ref pointB, ref normal, ref penetration);
        }
    }

    // ------------------------------------------------------------------ the step

    void Step(float dt)
    {
        if (!(dt > 0f) || !float.IsFinite(dt) || _disposed) return;
        SyncTransforms();
        foreach (var t in _terrains) t.Tiles?.BeginStep(_stepCount);
        if (_terrains.Count > 0)
        {
            LiftBodiesUnderEdits();
            UpdateTerrainTiles(dt);
        }

        foreach (var b in _bodies)
        {
            b.PreStepVelocity = b.JBody.Velocity;
            if (b.Rigidbody!.IsKinematic) b.DriveKinematic(dt);
            else b.IntegrateForces(dt);
        }
        UpdateContactMaterials();
        foreach (var j in _joints) j.PrepareStep();

        JWorld.Step(dt, multiThread: false);
        _stepCount++;

        foreach (var b in _bodies)
            if (b.Rigidbody!.IsKinematic) b.FinishKinematic();
        WriteBack();

        CollectContacts();
        CollectTriggers();
        var breaking = CollectJointBreaks(dt);
        DispatchContacts();
        DispatchTriggers();
        DispatchJointBreaks(breaking);
    }

    /// <summary>Notices objects moved, turned or scaled by code since the last step, and rebuilds changed bodies.</summary>
    public void SyncTransforms()
    {
        if (_disposed) return;
        foreach (var b in _bodies)
        {
            var rb = b.Rigidbody!;
            var t = rb.Transform;
            int version = t.Version;
            if (version != b.SeenVersion)
            {
                // Moved by code (or its parent was): the physics pose follows, velocities are kept.
                b.SeenVersion = version;
                var pos = t.Position;
                var q = t.Rotation;
                b.JBody.Orientation = q;
                b.JBody.Position = pos + Vector3.Transform(b.CenterOfMass, q);
                b.PrevPosition = b.CurrPosition = pos;
                b.PrevRotation = b.CurrRotation = q;
                b.Wake();
            }
            if (b.MassDirty || b.ShapesDirty) { MarkDirty(b); continue; }
            // Child colliders animated relative to the body, or rescaled.
            Vector3 rbPos = default;
            Quaternion invRot = default;
            bool haveRb = false;
            foreach (var c in b.Colliders)
            {
                if (c.ShapesDirty) { MarkDirty(b); break; }
                var ct = c.Transform;
                int cv = ct.Version;
                if (cv == c.BuiltVersion) continue;
                c.BuiltVersion = cv;
                if (!Near(ct.LossyScale, c.BuiltScale)) { MarkDirty(b); break; }
                if (ReferenceEquals(ct, t)) continue;
                if (!haveRb)
                {
                    rbPos = t.Position;
                    invRot = Quaternion.Conjugate(t.Rotation);
                    haveRb = true;
                }
                var rel = Vector3.Transform(ct.Position - rbPos, invRot);
                var relRot = invRot * ct.Rotation;
                if (!Near(rel, c.BuiltPosition) || !Near(relRot, c.BuiltRotation)) { MarkDirty(b); break; }
            }
        }
        foreach (var c in _colliders) SyncStatic(c);
        foreach (var tc in _terrains) tc.CheckMoved();
        SyncIfNeeded();
    }

    /// <summary>A static collider moved, turned or scaled by code: its body follows (a new scale rebuilds it).</summary>
    void SyncStatic(Collider c)
    {
        var body = c.Body;
        if (body == null || !body.IsStatic) return;
        if (c.ShapesDirty) { MarkDirty(body); return; }
        var t = c.Transform;
        int version = t.Version;
        if (version == c.BuiltVersion) return;
        c.BuiltVersion = version;
        if (t.LossyScale != c.BuiltScale) { MarkDirty(body); return; }
        var pos = t.Position;
        var rot = t.Rotation;
        if (pos == c.BuiltPosition && rot == c.BuiltRotation) return;
        c.BuiltPosition = pos;
        c.BuiltRotation = rot;
        body.JBody.Orientation = rot;
        body.JBody.Position = pos;
    }

    readonly List<Collider> _syncScratch = new();

    /// <summary>
    /// What the next step's <see cref="SyncTransforms"/> would do for the static colliders on <paramref name="go"/>
    /// and under it, done now: the bodies of colliders added or changed are built (every body waiting to be, in
    /// registration order), and static colliders moved by code take their new pose.
    /// </summary>
    public void SyncColliders(GameObject go)
    {
        if (_disposed) return;
        var list = _syncScratch;
        list.Clear();
        go.GetComponentsInChildren(false, list);
        foreach (var c in list)
            if (c.Registered && c.World == this) SyncStatic(c);
        list.Clear();
        SyncIfNeeded();
    }

    /// <summary>
    /// A height edit can put a body's centre under the new surface, where one-sided triangles cannot push it
    /// back: such bodies are lifted onto the surface (those only partly sunk are pushed out by their contacts).
    /// </summary>
    void LiftBodiesUnderEdits()
    {
        foreach (var t in _terrains)
        {
            var tiles = t.Tiles;
            if (tiles == null || tiles.PendingEdits.Count == 0) continue;
            var data = t.Data;
            if (data == null) { tiles.PendingEdits.Clear(); continue; }
            var scale = data.HeightmapScale;
            foreach (var b in _bodies)
            {
                if (!b.IsDynamic || !BodyBox(b, out var min, out var max)) continue;
                bool touched = false;
                foreach (var e in tiles.PendingEdits)
                {
                    if (e.Resized) { touched = true; break; }
                    float x0 = t.Origin.X + (e.XMin - 1) * scale.X, x1 = t.Origin.X + (e.XMax + 1) * scale.X;
                    float z0 = t.Origin.Z + (e.ZMin - 1) * scale.Z, z1 = t.Origin.Z + (e.ZMax + 1) * scale.Z;
                    if (max.X >= x0 && min.X <= x1 && max.Z >= z0 && min.Z <= z1) { touched = true; break; }
                }
                if (!touched) continue;
                b.Wake(); // the ground under it changed
                Vector3 com = b.JBody.Position;
                if (!HeightFieldQueries.SurfaceHeight(data, t.Origin, com.X, com.Z, out float under) || com.Y >= under) continue;
                float top = under;
                for (int i = 0; i < 4; i++)
                {
                    float x = (i & 1) == 0 ? min.X : max.X, z = (i & 2) == 0 ? min.Z : max.Z;
                    if (HeightFieldQueries.SurfaceHeight(data, t.Origin, x, z, out float y)) top = MathF.Max(top, y);
                }
                float lift = top - min.Y + 0.01f;
                if (lift > 0f) b.Teleport(b.OriginPosition + new Vector3(0f, lift, 0f), b.OriginRotation);
            }
            tiles.PendingEdits.Clear();
        }
    }

    static bool BodyBox(BodyState b, out Vector3 min, out Vector3 max)
    {
        var shapes = b.JBody.Shapes;
        min = max = default;
        if (shapes.Count == 0) return false;
        var bb = shapes[0].WorldBoundingBox;
        min = bb.Min;
        max = bb.Max;
        for (int i = 1; i < shapes.Count; i++)
        {
            var sb = shapes[i].WorldBoundingBox;
            min = Vector3.Min(min, sb.Min);
            max = Vector3.Max(max, sb.Max);
        }
        return true;
    }

    /// <summary>Builds the terrain triangles each moving body may touch during this step.</summary>
    void UpdateTerrainTiles(float dt)
    {
        foreach (var b in _bodies)
        {
            if (!BodyBox(b, out var min, out var max)) continue;
            var reach = Vector3.Abs((Vector3)b.JBody.Velocity) * (2f * dt);
            min -= reach;
            max += reach;
            foreach (var t in _terrains) t.Tiles?.Require(min, max);
        }
        foreach (var t in _terrains) t.Tiles?.EndStep();
    }

    // Within a millimetre: a child read back through world space a kilometre from the origin wobbles by a
    // tenth of that from rounding alone, which must not rebuild the body's shapes every step.
    static bool Near(Vector3 a, Vector3 b) => Vector3.DistanceSquared(a, b) < 1e-6f;
    // About a sixth of a degree. The relative rotation of a collider that sits still on its body is worked out
    // from both world rotations, and its dot with the built one wanders by a few units in the last place, which
    // is more than 1e-7: a tighter bound rebuilt a whole vehicle every few frames for nothing.
    static bool Near(Quaternion a, Quaternion b) => MathF.Abs(Quaternion.Dot(a, b)) > 1f - 1e-6f;

    /// <summary>
    /// Hands the stepped poses to the transforms. Interpolated bodies show a blended pose once the frame's last
    /// step is done; before another step (and its FixedUpdate) they show the physics pose.
    /// </summary>
    void WriteBack()
    {
        float alpha = StepPending() ? 1f : InterpolationAlpha();
        foreach (var b in WriteOrder())
        {
            var rb = b.Rigidbody!;
            if (rb.IsKinematic && !b.ReachedKinematicTarget)
            {
                // Its pose did not change in the step; the parent written before it may have carried it along.
                b.FollowTransform();
                continue;
            }
            b.ReachedKinematicTarget = false;
            b.PrevPosition = b.CurrPosition;
            b.PrevRotation = b.CurrRotation;
            if (!b.JBody.IsActive)
            {
                // Asleep: the pose did not change, and nothing moves (gravity of the step it fell asleep in
                // must not carry over to when it wakes).
                ref var data = ref b.JBody.Data;
                data.Velocity = JVector.Zero;
                data.AngularVelocity = JVector.Zero;
                if (rb.Interpolation != RigidbodyInterpolation.None) ShowBlended(b, alpha);
                continue;
            }
            b.CurrPosition = b.OriginPosition;
            b.CurrRotation = b.OriginRotation;
            if (rb.Interpolation == RigidbodyInterpolation.None)
            {
                var t = rb.Transform;
                t.SetPositionAndRotation(b.CurrPosition, b.CurrRotation);
                b.SeenVersion = t.Version;
            }
            else ShowBlended(b, alpha);
        }
    }

    readonly List<BodyState> _writeOrder = new();

    /// <summary>
    /// Bodies with their parents' bodies first: writing a parent's pose drags its children along, so a child
    /// body must write its own pose after that.
    /// </summary>
    List<BodyState> WriteOrder()
    {
        var list = _writeOrder;
        list.Clear();
        bool nested = false;
        foreach (var b in _bodies)
        {
            int depth = 0;
            for (var t = b.Rigidbody!.Transform.Parent; t != null; t = t.Parent) depth++;
            b.Depth = depth;
            if (depth > 0) nested = true;
            list.Add(b);
        }
        if (nested) list.Sort(static (a, b) => a.Depth != b.Depth ? a.Depth.CompareTo(b.Depth) : a.Serial.CompareTo(b.Serial));
        return list;
    }

    /// <summary>Whether the clock owes another fixed step in this frame.</summary>
    bool StepPending()
    {
        var clock = _engine?.Clock;
        if (clock == null || clock.TimeScale <= 0f || clock.FixedStepsThisFrame >= clock.MaximumFixedStepsPerFrame) return false;
        return clock.FixedTimeD + clock.FixedDeltaTime <= clock.GameTimeD + 1e-6;
    }

    /// <summary>How far game time is past the last step, in steps (0..1).</summary>
    float InterpolationAlpha()
    {
        var clock = _engine?.Clock;
        if (clock == null || !(clock.FixedDeltaTime > 0f)) return 1f;
        double ahead = clock.GameTimeD - clock.FixedTimeD;
        return Math.Clamp((float)(ahead / clock.FixedDeltaTime), 0f, 1f);
    }

    void ShowBlended(BodyState b, float alpha)
    {
        var rb = b.Rigidbody!;
        var t = rb.Transform;
        Vector3 pos;
        Quaternion rot;
        if (rb.Interpolation == RigidbodyInterpolation.Extrapolate)
        {
            float ahead = alpha * (_engine?.Clock.FixedDeltaTime ?? 0.02f);
            pos = b.CurrPosition + (Vector3)b.JBody.Velocity * ahead;
            rot = b.CurrRotation;
        }
        else
        {
            // The shown pose trails the physics pose by (1 - alpha) of a step.
            pos = b.PrevPosition + (b.CurrPosition - b.PrevPosition) * alpha;
            rot = Blend(b.PrevRotation, b.CurrRotation, alpha);
        }
        t.SetPositionAndRotation(pos, rot);
        b.SeenVersion = t.Version;
    }

    static Quaternion Blend(Quaternion a, Quaternion b, float t)
    {
        if (Quaternion.Dot(a, b) < 0f) b = Quaternion.Negate(b);
        var q = new Quaternion(a.X + (b.X - a.X) * t, a.Y + (b.Y - a.Y) * t, a.Z + (b.Z - a.Z) * t, a.W + (b.W - a.W) * t);
        float len = q.Length();
        return len > 1e-12f ? Quaternion.Multiply(q, 1f / len) : b;
    }

    /// <summary>
    /// Start of a frame: interpolated bodies show their physics pose when steps follow (FixedUpdate works from
    /// it), else the pose blended for this frame's clock (frames without a step still move them along).
    /// </summary>
    void OnFrameBegin()
    {
        if (_disposed) return;
        float alpha = -1f;
        foreach (var b in WriteOrder())
        {
            var rb = b.Rigidbody!;
            if (rb.IsKinematic && rb.Transform.Version != b.SeenVersion)
            {
                // A parent shown at its blended pose took it along.
                b.FollowTransform();
                continue;
            }
            if (rb.Interpolation == RigidbodyInterpolation.None) continue;
            if (alpha < 0f) alpha = StepPending() ? 1f : InterpolationAlpha();
            ShowBlended(b, alpha);
        }
    }
}
