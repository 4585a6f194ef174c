/*
 * Keeps a local pose per node and derives world matrix, world rotation and inverse from it when
 * they are read. Setters of world values first convert into the parent's space, so only local
 * values are ever stored, and then mark the subtree dirty. Readers go through L2W, WorldRot or
 * W2L, which call Recompute and clean dirty ancestors first. Hence a clean transform has clean
 * ancestors, and code that relinks or writes fields directly must keep that true. SetParent
 * relinks the node, restores the pose, refreshes the active state and only then notifies
 * components.
 */
using System.Collections;
using System.Runtime.CompilerServices;

namespace Backtrail.Platform;

/// <summary>
/// Position, rotation and scale of an object, and its place in the hierarchy. World values are cached and
/// recomputed lazily: changing a transform marks it and its subtree dirty (stopping at parts already dirty).
/// Matrices use row vectors (v * M); world = local * parentWorld.
/// </summary>
public class Transform : Component, IEnumerable<Transform>
{
    internal Vector3 _localPosition;
    internal Quaternion _localRotation = Quaternion.Identity;
    internal Vector3 _localScale = Vector3.One;
    /// <summary>
    /// Null for a root, whose object is then listed in its scene's _roots instead of in a parent's
    /// _children.
    /// </summary>
    internal Transform? _parent;
    internal readonly List<Transform> _children = new();

    /// <summary>
    /// Covers _localToWorld and _worldRotation. It starts true so the first read computes them.
    /// </summary>
    bool _dirty = true;
    /// <summary>
    /// Kept apart from _dirty so the matrix inversion is paid for only when something asks for the
    /// inverse.
    /// </summary>
    bool _inverseDirty = true;
    Matrix4x4 _localToWorld;
    Matrix4x4 _worldToLocal;
    Quaternion _worldRotation = Quaternion.Identity;
    int _version;

    // ---------------------------------------------------------------- cache

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    void MarkDirty()
    {
        // Stopping here is sound because Recompute cleans parents first: below a dirty transform
        // there is nothing clean left to mark.
        if (_dirty) return;
        MarkDirtySlow();
    }

    void MarkDirtySlow()
    {
        _dirty = true;
        _inverseDirty = true;
        var kids = _children;
        for (int i = 0; i < kids.Count; i++)
        {
            var k = kids[i];
            if (!k._dirty) k.MarkDirtySlow();
        }
    }

    void Recompute()
    {
        var q = _localRotation;
        var s = _localScale;
        var m = Matrix4x4.CreateFromQuaternion(q);
        // Scaling the rows of the rotation matrix puts scale before rotation for row vectors. The
        // fourth row then holds the translation.
        m.M11 *= s.X; m.M12 *= s.X; m.M13 *= s.X;
        m.M21 *= s.Y; m.M22 *= s.Y; m.M23 *= s.Y;
        m.M31 *= s.Z; m.M32 *= s.Z; m.M33 *= s.Z;
        m.M41 = _localPosition.X; m.M42 = _localPosition.Y; m.M43 = _localPosition.Z;
        var p = _parent;
        if (p == null)
        {
            _localToWorld = m;
            _worldRotation = q;
        }
        else
        {
            // Climbs until it meets a clean ancestor, so a deep change costs one pass along the
            // chain and siblings read later reuse the result.
            if (p._dirty) p.Recompute();
            _localToWorld = m * p._localToWorld;
            // Quaternion products apply the right factor first, so the parent stands on the left
            // here but on the right in the matrix product above.
            _worldRotation = p._worldRotation * q;
        }
        _dirty = false;
        _version++;
    }

    /// <summary>
    /// Returns a reference into the cache to avoid copying the matrix; its contents change with the
    /// next Recompute.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    ref readonly Matrix4x4 L2W()
    {
        if (_dirty) Recompute();
        return ref _localToWorld;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    Quaternion WorldRot()
    {
        if (_dirty) Recompute();
        return _worldRotation;
    }

    ref readonly Matrix4x4 W2L()
    {
        // Must come first, since both the inversion and SafeInverse read the cached world values.
        if (_dirty) Recompute();
        if (_inverseDirty)
        {
            // Invert fails when the matrix is singular, as with a scale of zero on some axis.
            if (!Matrix4x4.Invert(_localToWorld, out _worldToLocal)) _worldToLocal = SafeInverse();
            _inverseDirty = false;
        }
        return ref _worldToLocal;
    }

    Matrix4x4 SafeInverse()
    {
        // A zero scale somewhere: undo position and rotation, and scale only along the axes that have one.
        var s = LossyScaleUnchecked();
        var inv = new Vector3(SafeRecip(s.X), SafeRecip(s.Y), SafeRecip(s.Z));
        var pos = new Vector3(_localToWorld.M41, _localToWorld.M42, _localToWorld.M43);
        // Undoes the steps in reverse: translation, then rotation, then scale. With scale (2, 0,
        // 1) the factors are (0.5, 0, 1), so the flattened axis always maps to 0.
        return Matrix4x4.CreateTranslation(-pos) * Matrix4x4.CreateFromQuaternion(Quaternion.Conjugate(_worldRotation)) * Matrix4x4.CreateScale(inv);
    }

    /// <summary>
    /// Gives 0 instead of infinity for a vanishing scale; the sign survives, so -2 gives -0.5.
    /// </summary>
    static float SafeRecip(float v) => MathF.Abs(v) < 1e-12f ? 0f : 1f / v;

    /// <summary>Changes whenever this transform's world pose may have changed (its own or an ancestor's
    /// move, a new parent). Physics compares it to spot teleports.</summary>
    internal int Version
    {
        get
        {
            // Reading forces the pending recompute, without which a move would not show yet.
            // Several moves with no read between them raise the number once, so compare for
            // difference and do not count moves.
            if (_dirty) Recompute();
            return _version;
        }
    }

    // ---------------------------------------------------------------- pose

    public Vector3 LocalPosition
    {
        get { Check(); return _localPosition; }
        set
        {
            Check();
            // Writing an equal value leaves the caches and Version alone.
            if (_localPosition == value) return;
            _localPosition = value;
            MarkDirty();
        }
    }

    public Quaternion LocalRotation
    {
        get { Check(); return _localRotation; }
        set
        {
            Check();
            // Normalized before the comparison, because the stored value is normalized too.
            var q = SafeNormalize(value);
            if (_localRotation == q) return;
            _localRotation = q;
            MarkDirty();
        }
    }

    public Vector3 LocalScale
    {
        get { Check(); return _localScale; }
        set
        {
            Check();
            if (_localScale == value) return;
            _localScale = value;
            MarkDirty();
        }
    }

    public Vector3 Position
    {
        get
        {
            Check();
            ref readonly var m = ref L2W();
            return new Vector3(m.M41, m.M42, m.M43);
        }
        set
        {
            Check();
            // Only the parent's inverse is needed, not this transform's own matrix. Where the
            // parent has zero scale on an axis, that local coordinate becomes 0.
            var lp = _parent == null ? value : Vector3.Transform(value, _parent.W2L());
            if (_localPosition == lp) return;
            _localPosition = lp;
            MarkDirty();
        }
    }

    public Quaternion Rotation
    {
        get { Check(); return WorldRot(); }
        set
        {
            Check();
            // Solves parent * local = value for local.
            var lr = _parent == null ? value : Quaternion.Inverse(_parent.WorldRot()) * value;
            lr = SafeNormalize(lr);
            if (_localRotation == lr) return;
            _localRotation = lr;
            MarkDirty();
        }
    }

    static Quaternion SafeNormalize(Quaternion q)
    {
        float l = q.LengthSquared();
        // Written as a negated test so that NaN, as well as the all-zero default quaternion, ends
        // up as identity.
        if (!(l > 1e-12f)) return Quaternion.Identity;
        // Values already close to unit length pass through unchanged, so writing back a rotation
        // that was just read does not drift.
        if (MathF.Abs(l - 1f) < 1e-6f) return q;
        return Quaternion.Normalize(q);
    }

    /// <summary>Degrees about z, then x, then y; read back each in [0, 360).</summary>
    public Vector3 EulerAngles
    {
        // The angles are worked out from the quaternion and not stored, so what is read can differ
        // from what was set: -90 comes back as 270.
        get { Check(); return Quat.ToEuler(WorldRot()); }
        set { Rotation = Quat.Euler(value); }
    }

    public Vector3 LocalEulerAngles
    {
        get { Check(); return Quat.ToEuler(_localRotation); }
        set { LocalRotation = Quat.Euler(value); }
    }

    /// <summary>The world scale (exact for scales along the axes; approximate under rotated non-uniform
    /// parents).</summary>
    public Vector3 LossyScale
    {
        get { Check(); return LossyScaleUnchecked(); }
    }

    Vector3 LossyScaleUnchecked()
    {
        // Without a parent the local scale is exact and needs no matrix.
        if (_parent == null) return _localScale;
        ref readonly var m = ref L2W();
        // Each matrix row is a world axis times its scale, so its dot product with the pure
        // rotation's row yields the scale with its sign. Turned 90 degrees with scale 2, row (0,
        // 2, 0) against (0, 1, 0) gives 2.
        var r = Matrix4x4.CreateFromQuaternion(_worldRotation);
        return new Vector3(
            m.M11 * r.M11 + m.M12 * r.M12 + m.M13 * r.M13,
            m.M21 * r.M21 + m.M22 * r.M22 + m.M23 * r.M23,
            m.M31 * r.M31 + m.M32 * r.M32 + m.M33 * r.M33);
    }

    public Vector3 Forward
    {
        get { Check(); return Vector3.Transform(Vector3.UnitZ, WorldRot()); }
        set { Rotation = Quat.LookRotation(value, Vector3.UnitY); }
    }

    public Vector3 Up
    {
        get { Check(); return Vector3.Transform(Vector3.UnitY, WorldRot()); }
        // Built from the unrotated Y axis, so the result depends on the given direction alone and
        // the previous rotation is dropped.
        set { Rotation = Quat.FromToRotation(Vector3.UnitY, value); }
    }

    public Vector3 Right
    {
        get { Check(); return Vector3.Transform(Vector3.UnitX, WorldRot()); }
        set { Rotation = Quat.FromToRotation(Vector3.UnitX, value); }
    }

    public Matrix4x4 LocalToWorldMatrix { get { Check(); return L2W(); } }
    public Matrix4x4 WorldToLocalMatrix { get { Check(); return W2L(); } }

    public void SetPositionAndRotation(Vector3 position, Quaternion rotation)
    {
        // The two can go in either order, since each converts through the parent only and not
        // through the other.
        Position = position;
        Rotation = rotation;
    }

    public void SetLocalPositionAndRotation(Vector3 localPosition, Quaternion localRotation)
    {
        LocalPosition = localPosition;
        LocalRotation = localRotation;
    }

    // ---------------------------------------------------------------- conversions

    public Vector3 TransformPoint(Vector3 point) { Check(); return Vector3.Transform(point, L2W()); }
    public Vector3 TransformDirection(Vector3 direction) { Check(); return Vector3.Transform(direction, WorldRot()); }
    public Vector3 TransformVector(Vector3 vector) { Check(); return Vector3.TransformNormal(vector, L2W()); }
    public Vector3 InverseTransformPoint(Vector3 point) { Check(); return Vector3.Transform(point, W2L()); }
    /// <summary>
    /// Uses only the rotation, so length is kept whatever the scale.
    /// </summary>
    public Vector3 InverseTransformDirection(Vector3 direction) { Check(); return Vector3.Transform(direction, Quaternion.Inverse(WorldRot())); }
    public Vector3 InverseTransformVector(Vector3 vector) { Check(); return Vector3.TransformNormal(vector, W2L()); }

    // ---------------------------------------------------------------- relative moves

    public void Translate(Vector3 translation, Space relativeTo = Space.Self)
    {
        Check();
        // In Self space the offset is turned but not scaled, so its length counts in world units
        // even under a scaled parent.
        Position = Position + (relativeTo == Space.Self ? Vector3.Transform(translation, WorldRot()) : translation);
    }

    /// <summary>Turns by Euler angles (z, then x, then y) about the local axes or the world axes.</summary>
    public void Rotate(Vector3 eulerAngles, Space relativeTo = Space.Self)
    {
        Check();
        var q = Quat.Euler(eulerAngles);
        // Multiplying on the right turns about the transform's own axes; multiplying on the left,
        // as below, turns about the world's.
        if (relativeTo == Space.Self) LocalRotation = _localRotation * q;
        else Rotation = q * WorldRot();
    }

    public void Rotate(float x, float y, float z, Space relativeTo = Space.Self) => Rotate(new Vector3(x, y, z), relativeTo);

    /// <summary>Turns by <paramref name="angle"/> degrees about <paramref name="axis"/>, given in local or world space.</summary>
    public void Rotate(Vector3 axis, float angle, Space relativeTo = Space.Self)
    {
        Check();
        var q = Quat.AngleAxis(angle, axis);
        if (relativeTo == Space.Self) LocalRotation = _localRotation * q;
        else Rotation = q * WorldRot();
    }

    /// <summary>Turns about a world axis through a world point: position and rotation both change.</summary>
    public void RotateAround(Vector3 point, Vector3 axis, float angle)
    {
        Check();
        var q = Quat.AngleAxis(angle, axis);
        var pos = Position;
        // Turns the offset from the point and adds it back: at (3, 0, 0), half a turn about Y
        // through (1, 0, 0) lands on (-1, 0, 0). The same turn is then applied to the rotation, so
        // the object keeps its side toward the point.
        Position = point + Vector3.Transform(pos - point, q);
        Rotation = q * WorldRot();
    }

    public void LookAt(Transform target) => LookAt(target, Vector3.UnitY);
    public void LookAt(Transform target, Vector3 worldUp)
    {
        ArgumentNullException.ThrowIfNull(target);
        LookAt(target.Position, worldUp);
    }
    public void LookAt(Vector3 worldPosition) => LookAt(worldPosition, Vector3.UnitY);

    /// <summary>Turns so the forward axis points at <paramref name="worldPosition"/> and the up axis leans
    /// toward <paramref name="worldUp"/>. Nothing happens when the point is this transform's position.</summary>
    public void LookAt(Vector3 worldPosition, Vector3 worldUp)
    {
        Check();
        var dir = worldPosition - Position;
        // Compares squared length, so points closer than about 1e-6 give no usable direction and
        // leave the rotation as it is.
        if (dir.LengthSquared() < 1e-12f) return;
        Rotation = Quat.LookRotation(dir, worldUp);
    }

    // ---------------------------------------------------------------- hierarchy

    public Transform? Parent
    {
        get { Check(); return _parent; }
        set => SetParent(value, true);
    }

    public Transform Root { get { Check(); return RootInternal; } }

    internal Transform RootInternal
    {
        get
        {
            var t = this;
            while (t._parent != null) t = t._parent;
            return t;
        }
    }

    public int ChildCount { get { Check(); return _children.Count; } }

    public Transform GetChild(int index)
    {
        Check();
        // The cast turns a negative index into a huge one, so a single comparison covers both
        // ends.
        if ((uint)index >= (uint)_children.Count) throw new ArgumentOutOfRangeException(nameof(index), index, "child index out of range");
        return _children[index];
    }

    /// <summary>A direct child by exact name; "a/b" walks down a path of names. Null when missing.</summary>
    public Transform? Find(string path)
    {
        Check();
        ArgumentNullException.ThrowIfNull(path);
        if (path.Length == 0) return null;
        var cur = this;
        int start = 0;
        while (true)
        {
            // For "arm/hand" the first round matches characters 0 to 3, then start becomes 4. An
            // empty part, as after a trailing slash, looks for a child with an empty name.
            int slash = path.IndexOf('/', start);
            int end = slash < 0 ? path.Length : slash;
            var part = path.AsSpan(start, end - start);
            Transform? next = null;
            var kids = cur._children;
            for (int i = 0; i < kids.Count; i++)
            {
                // The first match in sibling order wins and there is no going back: if it lacks
                // the next part, the result is null even when a later sibling of the same name has
                // it.
                if (part.SequenceEqual(kids[i]._gameObject.RawName.AsSpan())) { next = kids[i]; break; }
            }
            if (next == null) return null;
            cur = next;
            if (slash < 0) return cur;
            start = slash + 1;
        }
    }

    /// <summary>True when this is <paramref name="parent"/> or one of its descendants.</summary>
    public bool IsChildOf(Transform parent)
    {
        Check();
        for (var t = this; t != null; t = t._parent)
            if (t == parent) return true;
        return false;
    }

    public void SetParent(Transform? parent) => SetParent(parent, true);

    /// <summary>Moves under <paramref name="parent"/> (null: a root of this object's scene). With
    /// <paramref name="worldPositionStays"/> the world pose is kept, else the local values are.</summary>
    public void SetParent(Transform? parent, bool worldPositionStays)
    {
        Check();
        // Setting the same parent keeps the sibling place and raises no callbacks.
        if (parent == _parent) return;
        if (parent != null)
        {
            parent.Check();
            if (parent._engine != _engine) throw new InvalidOperationException("SetParent: the parent belongs to another world");
            // Climbs from the new parent. Meeting this transform would close a loop, which would
            // make every upward walk endless, so it is ruled out before anything is changed.
            for (var t = parent; t != null; t = t._parent)
            {
                if (t == this)
                {
                    Log.Error("SetParent: '" + _gameObject.RawName + "' cannot become a child of its own descendant '" + parent._gameObject.RawName + "'");
                    return;
                }
            }
        }
        Vector3 wp = default, ws = default, oldParentScale = Vector3.One;
        Quaternion wr = default;
        if (worldPositionStays)
        {
            // Read while the old parent is still linked, because the world values depend on it.
            wp = Position;
            wr = WorldRot();
            ws = LossyScaleUnchecked();
            if (_parent != null) oldParentScale = _parent.LossyScaleUnchecked();
        }
        var go = _gameObject;
        // A transform is in exactly one place, its parent's _children or the scene's _roots, and
        // both links must be moved together.
        if (_parent != null) _parent._children.Remove(this);
        else go._scene._roots.Remove(go);
        _parent = parent;
        if (parent != null)
        {
            // Joins as the last sibling; the scene is rewritten through the subtree only if it
            // differs.
            parent._children.Add(this);
            if (parent._gameObject._scene != go._scene) go.SetSceneRecursive(parent._gameObject._scene);
        }
        else go._scene._roots.Add(go);

        if (worldPositionStays)
        {
            if (parent == null)
            {
                _localPosition = wp;
                _localRotation = SafeNormalize(wr);
                // The local scale is rewritten only when the parent scale really changes, which
                // spares it rounding. Local scale 1 under a parent of scale 2 becomes 2 as a root.
                if (!Near(oldParentScale, Vector3.One)) _localScale = ws;
            }
            else
            {
                _localPosition = Vector3.Transform(wp, parent.W2L());
                _localRotation = SafeNormalize(Quaternion.Inverse(parent.WorldRot()) * wr);
                var ps = parent.LossyScaleUnchecked();
                // World scale 6 under a new parent of scale 3 gives 2; an axis the parent flattens
                // to zero gives 0.
                if (!Near(ps, oldParentScale)) _localScale = new Vector3(ws.X * SafeRecip(ps.X), ws.Y * SafeRecip(ps.Y), ws.Z * SafeRecip(ps.Z));
            }
        }
        _dirty = false; // force the subtree walk: the new parent's dirty state says nothing about ours
        MarkDirtySlow();
        // Comes after links and pose are final, so OnEnable and OnDisable already see the new
        // place.
        _engine.Objects.RefreshActive(go);
        NotifyParentChanged(this);
    }

    /// <summary>
    /// Compares squared distance, so scales within about 1e-5 of each other count as equal.
    /// </summary>
    static bool Near(Vector3 a, Vector3 b) => Vector3.DistanceSquared(a, b) < 1e-10f;

    static void NotifyParentChanged(Transform t)
    {
        var list = t._gameObject._components;
        for (int i = 0; i < list.Count; i++)
        {
            var c = list[i];
            // Descendants are told too, since their chain of ancestors changed. Components that
            // have not had Awake yet are left out.
            if (c._destroyed || !c._awoken) continue;
            try { c.CallTransformParentChanged(); } catch (Exception e) { Log.Exception(e); }
        }
        var kids = t._children;
        for (int i = 0; i < kids.Count; i++) NotifyParentChanged(kids[i]);
    }

    /// <summary>Every child becomes a root, keeping its world pose.</summary>
    public void DetachChildren()
    {
        Check();
        // Goes backwards because each SetParent removes an entry from this list. Roots are
        // appended, so children A, B, C end up as C, B, A among the roots.
        for (int i = _children.Count - 1; i >= 0; i--) _children[i].SetParent(null, true);
    }

    public int GetSiblingIndex()
    {
        Check();
        return _parent != null ? _parent._children.IndexOf(this) : _gameObject._scene._roots.IndexOf(_gameObject);
    }

    public void SetSiblingIndex(int index)
    {
        Check();
        // Only the order in the list changes; the pose and its caches are untouched.
        if (_parent != null) Move(_parent._children, this, index);
        else Move(_gameObject._scene._roots, _gameObject, index);
    }

    static void Move<T>(List<T> list, T item, int index) where T : class
    {
        int at = list.IndexOf(item);
        if (at < 0) return;
        // Removed first, so the index refers to the list without the item: moving A to 1 in A, B,
        // C gives B, A, C. Clamping to the shortened Count allows the end position.
        list.RemoveAt(at);
        list.Insert(Math.Clamp(index, 0, list.Count), item);
    }

    public void SetAsFirstSibling() => SetSiblingIndex(0);
    /// <summary>
    /// Relies on the clamp in Move to turn this into the last position.
    /// </summary>
    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);

    public Enumerator GetEnumerator() { Check(); return new Enumerator(this); }
    /// <summary>
    /// Calls through the interface box the struct; a foreach over a Transform binds to the public
    /// method above and does not.
    /// </summary>
    IEnumerator<Transform> IEnumerable<Transform>.GetEnumerator() => GetEnumerator();
    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();

    /// <summary>Walks the direct children without allocating.</summary>
    public struct Enumerator : IEnumerator<Transform>
    {
        /// <summary>
        /// The live list, read without List's own version check: changing the children during a
        /// walk does not throw, and the index simply goes on over whatever the list then holds.
        /// </summary>
        readonly List<Transform> _list;
        int _index;
        internal Enumerator(Transform t) { _list = t._children; _index = -1; }
        public Transform Current => _list[_index];
        object IEnumerator.Current => Current;
        public bool MoveNext() => ++_index < _list.Count;
        public void Reset() => _index = -1;
        public void Dispose() { }
    }

    // ---------------------------------------------------------------- core plumbing

    /// <summary>This transform replaces <paramref name="old"/> on the same object (a Transform subclass
    /// added at run time): same pose, parent, place among siblings and children.</summary>
    internal void TakeOver(Transform old)
    {
        _localPosition = old._localPosition;
        _localRotation = old._localRotation;
        _localScale = old._localScale;
        _parent = old._parent;
        if (_parent != null)
        {
            int i = _parent._children.IndexOf(old);
            // Takes the same slot, which keeps the sibling index. A root needs no such step, as
            // _roots lists the object and not its transform.
            if (i >= 0) _parent._children[i] = this;
        }
        _children.AddRange(old._children);
        for (int i = 0; i < _children.Count; i++)
        {
            _children[i]._parent = this;
            // This transform is left dirty below, so its children have to be dirty too or later
            // marking would stop before reaching them.
            _children[i].MarkDirty();
        }
        // The old transform lets go of the children and the parent, so nothing done to it later
        // reaches the live hierarchy.
        old._children.Clear();
        old._parent = null;
        _dirty = true;
        _inverseDirty = true;
    }

    /// <summary>Copies the local pose of <paramref name="src"/> (clones).</summary>
    internal void CopyLocalPose(Transform src)
    {
        _localPosition = src._localPosition;
        _localRotation = src._localRotation;
        _localScale = src._localScale;
        // Marks this transform only. Descendants whose caches were already computed would keep old
        // values, so the copy belongs before they are read.
        _dirty = true;
        _inverseDirty = true;
    }

    internal void AttachCloneChild(Transform child)
    {
        // Bare linking with none of SetParent's checks, active refresh or callbacks. The child
        // keeps its local pose, and nothing is marked dirty, so its world values must not have
        // been computed yet.
        child._parent = this;
        _children.Add(child);
    }

    /// <summary>Sets the pose of a clone root that is not yet attached anywhere.</summary>
    internal void SetDetachedLocalPose(Vector3 position, Quaternion rotation)
    {
        // With no parent, local and world values are the same, so no conversion is needed.
        _localPosition = position;
        _localRotation = SafeNormalize(rotation);
        _dirty = true;
        _inverseDirty = true;
    }

    internal void DetachForDestroy()
    {
        // Cuts only the link from above. _parent and the children stay set, so the detached tree
        // can still be walked while it is marked destroyed.
        if (_parent != null) _parent._children.Remove(this);
        else _gameObject._scene._roots.Remove(_gameObject);
    }
}
