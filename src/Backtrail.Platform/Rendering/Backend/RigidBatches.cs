namespace Backtrail.Platform.RenderingInternal;

/// <summary>
/// The parts of a moving body that keep their place on it (a truck's cab, bed, bumpers, lamps) drawn as one merged
/// mesh per material instead of a draw each: on a software renderer every draw costs its set-up whatever its size.
/// A part joins its body's merged mesh once it has kept its place, mesh and material for a few frames, and leaves
/// it the frame any of them changes (a wheel turning, a door opening, a part swapped or repainted with a new
/// material); the merged mesh is rebuilt only then. Parts with several materials or a see-through material are
/// always drawn on their own; parts with their own overrides are merged only with parts that have the same.
/// Programs that read the position on the part itself (dirt by height, blotches) read it from the merged mesh's
/// copy of each vertex's place on its own part, so a merged part looks as it does alone.
/// </summary>
internal sealed class RigidBatches
{
    /// <summary>Frames a part must keep its place before it is merged: parts that move now and then are not rebuilt every frame.</summary>
    internal const int SettleFrames = 8;
    /// <summary>Bigger meshes gain nothing from merging and cost a rebuild.</summary>
    internal const int MaxPartVertices = 4096;

    internal readonly record struct Key(Transform Anchor, Material Material, Shader Shader, ShadowCastingMode Shadows, bool Receive, int Layer, int Order, int Attributes, int Block, bool Mirrored);

    internal sealed class Batch(Key key)
    {
        /// <summary>Changes only when every member's overrides change alike (see <see cref="RigidBatches.MoveTogether"/>).</summary>
        public Key Key = key;
        public readonly List<MeshRenderer> Members = [];
        public Mesh? Mesh;
        public int Vertices;
        public bool Dirty;
        /// <summary>Drawn merged for the camera being collected (every member is shown by its level of detail).</summary>
        public bool Merged;
        /// <summary>Its merged mesh's name (made once).</summary>
        public string? Name;
        /// <summary>The last build read overrides for values the program takes per part.</summary>
        public bool BlockInValues;
        // This frame's members whose overrides changed (all to MoveKey unless MoveSplit).
        public int Moving;
        public Key MoveKey;
        public bool MoveSplit;
    }

    readonly Dictionary<Key, Batch> _byKey = [];
    readonly List<Batch> _batches = [];
    CombineInstance[] _parts = new CombineInstance[16];
    int _frame = -1;
    // Members whose overrides changed this frame, with their new keys: moved after every renderer has been seen.
    readonly List<(MeshRenderer Renderer, Key Key)> _moves = [];

    /// <summary>Tests and benchmarks: merged meshes that kept their mesh as their parts' overrides changed alike.</summary>
    internal static long Rekeys;

    internal List<Batch> Batches => _batches;

    /// <summary>Brings the merged meshes up to date with this frame's parts (once a frame, whatever the cameras).</summary>
    public void Update(RenderWorld world)
    {
        if (_frame == world.Frame) return;
        _frame = world.Frame;
        foreach (var r in world.Renderers)
        {
            if (r is not MeshRenderer mr) continue;
            var s = r.State;
            var mesh = mr.IsAlive() ? mr.CurrentMesh() : null;
            var body = mesh != null && Candidate(mr, mesh) ? Body(mr) : null;
            var anchor = body != null ? Anchor(mr.Transform, body) : null;
            if (anchor == null || mesh == null) { Leave(mr); s.BatchStable = 0; continue; }
            var rel = RelativeTo(mr.Transform, anchor);
            var own = mr.RawMaterials[0]!;
            var mat = KeyMaterial(own);
            bool same = s.BatchStable > 0 && rel == s.BatchRel && ReferenceEquals(mesh, s.BatchMesh) && mesh.Version == s.BatchMeshVersion;
            if (!same)
            {
                Leave(mr);
                s.BatchRel = rel; s.BatchMesh = mesh; s.BatchMeshVersion = mesh.Version; s.BatchStable = 1;
                continue;
            }
            var key = new Key(anchor, mat, mat.Shader, mr.ShadowCastingMode, mr.ReceiveShadows, mr.GameObject.Layer, mr.SortingOrder, Attributes(mesh), BlockHash(s), rel.GetDeterminant() < 0);
            s.BatchSeen = _frame;
            if (s.Batch != null && !s.Batch.Key.Equals(key))
            {
                if (s.Batch.Key with { Block = key.Block } == key)
                {
                    // Only its overrides changed (a body's dirt, set on every part at once): decided below.
                    var from = s.Batch;
                    if (from.Moving++ == 0) from.MoveKey = key;
                    else if (!from.MoveKey.Equals(key)) from.MoveSplit = true;
                    _moves.Add((mr, key));
                    continue;
                }
                Leave(mr);
            }
            if (s.Batch == null && ++s.BatchStable >= SettleFrames) { Join(mr, key, mesh); s.BatchMaterialVersion = own.Version; }
            else if (s.Batch != null && s.BatchMaterialVersion != own.Version && LookOf(own.Shader).PerPart != null)
            {
                // Its own values are in the merged mesh: carried again.
                s.BatchMaterialVersion = own.Version;
                s.Batch.Dirty = true;
            }
        }
        if (_moves.Count > 0) MoveTogether();
        for (int i = _batches.Count - 1; i >= 0; i--)
        {
            var b = _batches[i];
            for (int k = b.Members.Count - 1; k >= 0; k--)
            {
                var m = b.Members[k];
                if (m.IsAlive() && m.State.BatchSeen == _frame) continue;
                // Switched off or gone: it no longer draws, merged or not.
                m.State.Batch = null;
                m.State.BatchStable = 0;
                b.Members.RemoveAt(k);
                b.Vertices -= m.State.BatchMesh?.VertexCount ?? 0;
                b.Dirty = true;
            }
            if (b.Members.Count == 0)
            {
                Keep(b.Mesh);
                b.Mesh = null;
                _byKey.Remove(b.Key);
                _batches.RemoveAt(i);
                continue;
            }
            if (b.Dirty) Rebuild(b);
        }
        // Poses of objects no longer drawn, and materials gone, are forgotten now and then.
        if (_frame % 600 == 0)
        {
            foreach (var (t, p) in _poses)
                if (_frame - p.Seen > 600) _poses.Remove(t);
            foreach (var (m, f) in _familyOf)
                if (!m.IsAlive() || !f.Family.IsAlive()) _familyOf.Remove(m);
            foreach (var (k, list) in _families)
            {
                list.RemoveAll(static e => !e.Family.IsAlive());
                if (list.Count == 0) _families.Remove(k);
            }
        }
    }

    /// <summary>
    /// Members whose overrides changed this frame. A merged mesh all of whose members changed to the same overrides
    /// (the same values on every part: the body's dirt) keeps its mesh under its new key, as its geometry does not
    /// depend on them; only values the program reads per part are written again, when the overrides hold some.
    /// Any other member leaves its merged mesh and joins the one of its new key, as a changed part does.
    /// </summary>
    void MoveTogether()
    {
        foreach (var (r, key) in _moves)
        {
            var b = r.State.Batch;
            if (b == null || b.Moving == 0) continue;
            bool together = !b.MoveSplit && b.Moving == b.Members.Count && !_byKey.ContainsKey(key) && SameBlocks(b);
            b.Moving = 0;
            b.MoveSplit = false;
            if (!together) continue;
            _byKey.Remove(b.Key);
            b.Key = key;
            _byKey[key] = b;
            Rekeys++;
            var look = LookOf(key.Shader);
            if (look.PerPart == null || b.Dirty || b.Mesh == null) continue;
            if (b.BlockInValues || BlockHolds(b.Members[0].State.Block, look.PerPart)) WritePartValues(b, look.PerPart);
        }
        foreach (var (r, key) in _moves)
        {
            var s = r.State;
            if (s.Batch is { } b && b.Key.Equals(key)) continue;
            // Its merged mesh did not move as one: it leaves it, and joins its new key's as a settled part would.
            if (s.Batch is { } from) { from.Moving = 0; from.MoveSplit = false; }
            Leave(r);
            if (++s.BatchStable >= SettleFrames && s.BatchMesh != null) { Join(r, key, s.BatchMesh); s.BatchMaterialVersion = r.RawMaterials[0]!.Version; }
        }
        _moves.Clear();
    }

    static bool SameBlocks(Batch b)
    {
        var first = b.Members[0].State.Block;
        for (int i = 1; i < b.Members.Count; i++)
            if (!SameBlock(first, b.Members[i].State.Block)) return false;
        return true;
    }

    static bool BlockHolds(MaterialPropertyBlock? block, (string Name, int[] Components)[] perPart)
    {
        if (block == null) return false;
        foreach (var (name, comps) in perPart)
            if (comps[0] < 0 ? block._floats.ContainsKey(name) : block._vectors.ContainsKey(name)) return true;
        return false;
    }

    sealed class Pose
    {
        public Vector3 Position, Scale;
        public Quaternion Rotation;
        public int Changed = int.MinValue / 2, Seen;
    }

    readonly Dictionary<Transform, Pose> _poses = [];

    /// <summary>
    /// What the part is merged on: the lowest object between it and its body that has moved on its parent in the
    /// last few frames (a wheel turning takes its spokes and nuts with it), else the body itself.
    /// </summary>
    Transform? Anchor(Transform part, Transform body)
    {
        var t = part;
        for (; t != body && t != null; t = t.Parent)
        {
            if (!_poses.TryGetValue(t, out var p)) _poses[t] = p = new Pose { Position = t.LocalPosition, Rotation = t.LocalRotation, Scale = t.LocalScale };
            if (p.Seen != _frame)
            {
                p.Seen = _frame;
                var (lp, lr, ls) = (t.LocalPosition, t.LocalRotation, t.LocalScale);
                if (lp != p.Position || lr != p.Rotation || ls != p.Scale)
                {
                    (p.Position, p.Rotation, p.Scale) = (lp, lr, ls);
                    p.Changed = _frame;
                }
            }
            if (_frame - p.Changed < SettleFrames) return t;
        }
        // Moved off its body since the body was looked up: nothing to merge on until it is looked up again.
        return t == body ? body : null;
    }

    // Parts with overrides are merged only with parts whose overrides are the same (checked in full on joining).
    static int BlockHash(RendererState s)
    {
        var b = s.Block;
        if (b == null) return 0;
        if (ReferenceEquals(b, s.BatchBlock) && b.Version == s.BatchBlockVersion) return s.BatchBlockHash;
        s.BatchBlock = b;
        s.BatchBlockVersion = b.Version;
        var h = new HashCode();
        foreach (var (k, v) in b._floats) { h.Add(k); h.Add(v); }
        foreach (var (k, v) in b._vectors) { h.Add(k); h.Add(v); }
        foreach (var (k, v) in b._textures) { h.Add(k); h.Add(v); }
        int r = h.ToHashCode();
        return s.BatchBlockHash = r == 0 ? 1 : r;
    }

    static bool SameBlock(MaterialPropertyBlock? a, MaterialPropertyBlock? b)
    {
        if (a == null || b == null) return a == b;
        return Same(a._floats, b._floats) && Same(a._vectors, b._vectors) && Same(a._textures, b._textures);
    }

    static bool Same<T>(Dictionary<string, T> a, Dictionary<string, T> b)
    {
        if (a.Count != b.Count) return false;
        foreach (var (k, v) in a)
            if (!b.TryGetValue(k, out var w) || !EqualityComparer<T>.Default.Equals(v, w)) return false;
        return true;
    }

    /// <summary>The moving body a part rides on, or null when the part is not one to merge.</summary>
    bool Candidate(MeshRenderer r, Mesh mesh)
    {
        if (r.State.LodHidden) return false;
        var mats = r.RawMaterials;
        if (mats.Length != 1 || mats[0] is not { } mat || !mat.IsAlive()) return false;
        if (!Mergeable(mat.Shader)) return false;
        if (mat.RenderQueue + r.SortingOrder >= RenderQueues.Transparent - 500) return false;
        if (r.ShadowCastingMode == ShadowCastingMode.ShadowsOnly) return false;
        return mesh.SubMeshCount == 1 && mesh.VertexCount > 0 && mesh.VertexCount <= MaxPartVertices;
    }

    sealed class Look
    {
        public bool Mergeable, ReadsLocal;
        /// <summary>Material values the program reads per part when merged (name, components), or null.</summary>
        public (string Name, int[] Components)[]? PerPart;
    }

    readonly Dictionary<Shader, Look> _looks = [];

    /// <summary>
    /// Whether a program looks the same drawn from a merged mesh: one that reads the raw vertex position or the
    /// object's matrix itself would not. The position on the object, read through <c>bt_LocalPosition()</c>,
    /// comes from the merged mesh's copy of it.
    /// </summary>
    bool Mergeable(Shader shader) => LookOf(shader).Mergeable;

    Look LookOf(Shader shader)
    {
        if (_looks.TryGetValue(shader, out var look)) return look;
        string vertex = shader.OwnVertexSource, fragment = shader.OwnFragmentSource;
        var perPart = PerPartValues(vertex);
        bool readsParts = vertex.Contains("vertexPart", StringComparison.Ordinal);
        bool ok = !vertex.Contains("vertexPosition", StringComparison.Ordinal) && !vertex.Contains("vertexLocal", StringComparison.Ordinal)
                  && (!readsParts || perPart != null)
                  && !vertex.Contains("bt_Model", StringComparison.Ordinal) && !fragment.Contains("bt_Model", StringComparison.Ordinal)
                  && !vertex.Contains("bt_NormalMatrix", StringComparison.Ordinal) && !fragment.Contains("bt_NormalMatrix", StringComparison.Ordinal);
        // Programs that hand the place on the part on to a fragment stage that never reads it need no copy of it.
        bool readsLocal = vertex.Contains("bt_LocalPosition", StringComparison.Ordinal)
                          && (vertex.Replace("v_local = bt_LocalPosition();", "", StringComparison.Ordinal).Contains("bt_LocalPosition", StringComparison.Ordinal)
                              || fragment.Replace("in vec3 v_local;", "", StringComparison.Ordinal).Contains("v_local", StringComparison.Ordinal));
        look = new Look { Mergeable = ok, ReadsLocal = readsLocal, PerPart = readsParts ? perPart : null };
        _looks[shader] = look;
        return look;
    }

    /// <summary>
    /// The values a program lists on a line "per part: _Color.rgb _Gloss ..." (components by swizzle, a float
    /// without), packed in that order into the seven floats a vertex carries; null when there is no such line or
    /// it does not fit.
    /// </summary>
    internal static (string Name, int[] Components)[]? PerPartValues(string source)
    {
        int at = source.IndexOf("per part:", StringComparison.Ordinal);
        if (at < 0) return null;
        int end = source.IndexOf('\n', at);
        var list = new List<(string, int[])>();
        int total = 0;
        foreach (var word in source[(at + 9)..(end < 0 ? source.Length : end)].Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            int dot = word.IndexOf('.');
            string name = dot < 0 ? word : word[..dot];
            int[] comps = dot < 0 ? [-1] : word[(dot + 1)..].Select(c => "xyzw".IndexOf(c) is >= 0 and var i ? i : "rgba".IndexOf(c) is >= 0 and var j ? j : -2).ToArray();
            if (name.Length == 0 || comps.Length == 0 || comps.Length > 4 || comps.Any(c => c < -1)) return null;
            total += comps.Length;
            list.Add((name, comps));
        }
        return list.Count == 0 || total > 7 ? null : list.ToArray();
    }

    // Programs that read some material values per part merge parts whose materials differ only in those: the
    // parts are keyed by the first material seen with the same other values, which the merged mesh is drawn with.
    readonly Dictionary<Material, (int Version, Material Family, int FamilyVersion)> _familyOf = [];
    readonly Dictionary<(Shader, int), List<(Material Family, int Version)>> _families = [];

    Material KeyMaterial(Material mat)
    {
        var perPart = LookOf(mat.Shader).PerPart;
        if (perPart == null) return mat;
        if (_familyOf.TryGetValue(mat, out var f) && f.Version == mat.Version && f.Family.Version == f.FamilyVersion && f.Family.IsAlive())
            return f.Family;
        int hash = OtherValuesHash(mat, perPart);
        if (!_families.TryGetValue((mat.Shader, hash), out var list)) _families[(mat.Shader, hash)] = list = [];
        list.RemoveAll(static e => e.Family.Version != e.Version || !e.Family.IsAlive());
        Material? family = null;
        foreach (var e in list)
            if (SameOtherValues(e.Family, mat, perPart)) { family = e.Family; break; }
        if (family == null)
        {
            family = mat;
            list.Add((mat, mat.Version));
        }
        _familyOf[mat] = (mat.Version, family, family.Version);
        return family;
    }

    static bool PerPartName((string Name, int[] Components)[] perPart, string name)
    {
        foreach (var p in perPart) if (p.Name == name) return true;
        return false;
    }

    static int OtherValuesHash(Material m, (string Name, int[] Components)[] perPart)
    {
        // Summed, so that the order the values were set in does not matter.
        int h = m.RenderQueue;
        foreach (var (k, v) in m._vectors) if (!PerPartName(perPart, k)) h += HashCode.Combine(k, v);
        foreach (var (k, v) in m._floats) if (!PerPartName(perPart, k)) h += HashCode.Combine(k, v);
        foreach (var (k, v) in m._textures) if (!PerPartName(perPart, k)) h += HashCode.Combine(k, v);
        foreach (var (k, v) in m._textureST) h += HashCode.Combine(k, v);
        return h;
    }

    static bool SameOtherValues(Material a, Material b, (string Name, int[] Components)[] perPart)
    {
        if (a.Shader != b.Shader || a.RenderQueue != b.RenderQueue) return false;
        return SameExcept(a._vectors, b._vectors, perPart) && SameExcept(b._vectors, a._vectors, perPart)
               && SameExcept(a._floats, b._floats, perPart) && SameExcept(b._floats, a._floats, perPart)
               && SameExcept(a._textures, b._textures, perPart) && SameExcept(b._textures, a._textures, perPart)
               && Same(a._textureST, b._textureST);
    }

    static bool SameExcept<T>(Dictionary<string, T> a, Dictionary<string, T> b, (string Name, int[] Components)[] perPart)
    {
        foreach (var (k, v) in a)
            if (!PerPartName(perPart, k) && (!b.TryGetValue(k, out var w) || !EqualityComparer<T>.Default.Equals(v, w))) return false;
        return true;
    }

    /// <summary>The nearest object at or above the part with a rigid body; looked up twice a second, not every frame.</summary>
    Transform? Body(MeshRenderer r)
    {
        var s = r.State;
        if (_frame - s.BatchBodyFrame < BodyCheckFrames && (s.BatchBody == null || s.BatchBody.IsAlive())) return s.BatchBody;
        s.BatchBodyFrame = _frame;
        s.BatchBody = null;
        for (var t = r.Transform; t != null; t = t.Parent)
            if (t.GameObject.GetComponent<Rigidbody>() != null) { s.BatchBody = t; break; }
        return s.BatchBody;
    }

    const int BodyCheckFrames = 30;

    /// <summary>The part's pose on its body, from the local poses between them (exactly equal while none changes).</summary>
    static Matrix4x4 RelativeTo(Transform t, Transform anchor)
    {
        var m = Matrix4x4.Identity;
        for (; t != anchor; t = t.Parent!)
        {
            var local = Matrix4x4.CreateScale(t.LocalScale) * Matrix4x4.CreateFromQuaternion(t.LocalRotation);
            local.Translation = t.LocalPosition;
            m *= local;
        }
        return m;
    }

    // Parts are merged only with parts that carry the same vertex attributes, so that none is drawn with values
    // filled in for what it lacked.
    static int Attributes(Mesh m) =>
        (m.RawNormals.Length > 0 ? 1 : 0) | (m.RawTangents.Length > 0 ? 2 : 0) | (m.RawColors.Length > 0 ? 4 : 0)
        | (m.RawUv.Length > 0 ? 8 : 0) | (m.RawUv2.Length > 0 ? 16 : 0);

    void Join(MeshRenderer r, Key key, Mesh mesh)
    {
        if (!_byKey.TryGetValue(key, out var b))
        {
            b = new Batch(key);
            _byKey[key] = b;
            _batches.Add(b);
        }
        if (b.Vertices + mesh.VertexCount > Mesh.MaxVertices) return;
        if (b.Members.Count > 0 && !SameBlock(b.Members[0].State.Block, r.State.Block)) return;
        b.Members.Add(r);
        b.Vertices += mesh.VertexCount;
        b.Dirty = true;
        r.State.Batch = b;
    }

    static void Leave(MeshRenderer r)
    {
        var s = r.State;
        var b = s.Batch;
        if (b == null) return;
        s.Batch = null;
        if (b.Members.Remove(r))
        {
            b.Vertices -= s.BatchMesh?.VertexCount ?? 0;
            b.Dirty = true;
        }
    }

    /// <summary>Benchmarks: merged meshes rebuilt so far.</summary>
    internal static long Rebuilds;

    void Rebuild(Batch b)
    {
        b.Dirty = false;
        Rebuilds++;
        int n = b.Members.Count;
        if (n < 2)
        {
            // One part gains nothing: it is drawn on its own.
            Keep(b.Mesh);
            b.Mesh = null;
            return;
        }
        if (_parts.Length < n) _parts = new CombineInstance[Math.Max(n, _parts.Length * 2)];
        int total = 0;
        for (int i = 0; i < n; i++)
        {
            var s = b.Members[i].State;
            _parts[i] = new CombineInstance(s.BatchMesh!, s.BatchRel, 0);
            total += s.BatchMesh!.VertexCount;
        }
        if (b.Mesh == null || b.Mesh.VertexCount != total)
        {
            // A merged mesh of another size is kept for the next batch of that size (a part that comes and goes
            // switches between two sizes), and one of this size is refilled in its own arrays when there is one.
            Keep(b.Mesh);
            b.Mesh = TakeSpare(total) ?? new Mesh();
            b.Mesh.Name = b.Name ??= "Merged parts of " + b.Key.Anchor.GameObject.Name + " (" + b.Key.Material.Name + ")";
        }
        // Merged, a mirrored part's corners are swapped so its faces point outward under the body's own matrix, as
        // they do drawn on their own through their mirroring matrix.
        b.Mesh.CombineMeshes(_parts.AsSpan(0, n), true, true);
        Array.Clear(_parts, 0, n);
        var look = LookOf(b.Key.Shader);
        if (look.ReadsLocal) WritePlaces(b);
        else b.Mesh.DropPart(Mesh.PartPlace);
        if (look.PerPart != null) WritePartValues(b, look.PerPart);
        else { b.Mesh.DropPart(Mesh.PartValues0); b.Mesh.DropPart(Mesh.PartValues1); }
    }

    // Merged meshes no batch holds, oldest first: rebuilt at their size, they make no new arrays.
    readonly List<Mesh> _spare = [];
    const int MaxSpare = 32, MaxSpareVertices = 1 << 18;
    int _spareVertices;

    void Keep(Mesh? mesh)
    {
        if (mesh == null || mesh.VertexCount == 0 || mesh.VertexCount > MaxSpareVertices) return;
        _spare.Add(mesh);
        _spareVertices += mesh.VertexCount;
        while (_spare.Count > MaxSpare || _spareVertices > MaxSpareVertices)
        {
            _spareVertices -= _spare[0].VertexCount;
            _spare.RemoveAt(0);
        }
    }

    Mesh? TakeSpare(int vertices)
    {
        for (int i = _spare.Count - 1; i >= 0; i--)
        {
            var m = _spare[i];
            if (m.VertexCount != vertices) continue;
            _spare.RemoveAt(i);
            _spareVertices -= vertices;
            return m;
        }
        return null;
    }

    /// <summary>Tests: merged meshes kept for reuse.</summary>
    internal int SpareMeshes => _spare.Count;

    // The vertices in the order they were combined, each where it sat on its own part.
    static void WritePlaces(Batch b)
    {
        var local = b.Mesh!.PartForWriting(Mesh.PartPlace);
        int at = 0;
        foreach (var m in b.Members)
            foreach (var v in m.State.BatchMesh!.RawVertices)
            {
                if (at == local.Length) return;
                local[at++] = new Vector4(v, 0f);
            }
    }

    // Each part's own material values, in the order the program lists them, on every vertex of the part.
    static void WritePartValues(Batch b, (string Name, int[] Components)[] perPart)
    {
        var p0 = b.Mesh!.PartForWriting(Mesh.PartValues0);
        var p1 = b.Mesh.PartForWriting(Mesh.PartValues1);
        Span<float> packed = stackalloc float[8];
        int at = 0;
        b.BlockInValues = false;
        foreach (var m in b.Members) b.BlockInValues |= BlockHolds(m.State.Block, perPart);
        foreach (var m in b.Members)
        {
            var mat = m.RawMaterials[0]!;
            var block = m.State.Block;
            packed.Clear();
            int k = 0;
            foreach (var (name, comps) in perPart)
            {
                if (comps[0] < 0)
                {
                    packed[k++] = block != null && block._floats.TryGetValue(name, out float f) ? f : mat.GetFloat(name);
                    continue;
                }
                var v = block != null && block._vectors.TryGetValue(name, out var bv) ? bv : mat.GetVector(name);
                foreach (int c in comps) packed[k++] = c switch { 0 => v.X, 1 => v.Y, 2 => v.Z, _ => v.W };
            }
            var v0 = new Vector4(packed[0], packed[1], packed[2], packed[3]);
            var v1 = new Vector4(packed[4], packed[5], packed[6], 0f);
            int count = m.State.BatchMesh!.VertexCount;
            for (int i = 0; i < count && at < p0.Length; i++, at++) { p0[at] = v0; p1[at] = v1; }
        }
    }
}
