using Backtrail.Platform.RenderingInternal;

namespace Backtrail.Platform;

/// <summary>How a mesh's index list is read.</summary>
public enum MeshTopology { Triangles, Lines }

/// <summary>One part given to <see cref="Mesh.CombineMeshes"/>: a mesh, one of its sub-meshes, and where it goes.</summary>
public struct CombineInstance
{
    public Mesh? Mesh;
    public int SubMeshIndex;
    public Matrix4x4 Transform;

    public CombineInstance(Mesh mesh, Matrix4x4 transform, int subMeshIndex = 0)
    {
        Mesh = mesh; Transform = transform; SubMeshIndex = subMeshIndex;
    }
}

/// <summary>Up to four bones a skinned vertex follows, and how much of each (the weights add up to 1).</summary>
public struct BoneWeight
{
    public int BoneIndex0, BoneIndex1, BoneIndex2, BoneIndex3;
    public float Weight0, Weight1, Weight2, Weight3;

    /// <summary>A vertex that follows one bone wholly.</summary>
    public static BoneWeight One(int bone) => new() { BoneIndex0 = bone, Weight0 = 1f };
}

/// <summary>
/// Triangle mesh data kept in managed memory (readable and writable at run time, headless too) and uploaded to
/// the drawing library on demand. Front faces wind clockwise seen from outside (left-handed world).
/// Arrays handed out are copies: change them and assign them back, or write them in with the span setters
/// (<see cref="SetVertices(ReadOnlySpan{Vector3})"/> and its kin), which reuse the mesh's arrays. At most 65,535 vertices (16-bit indices).
/// </summary>
public sealed class Mesh : Object
{
    public const int MaxVertices = 65535;

    Vector3[] _vertices = [];
    Vector3[] _normals = [];
    Vector4[] _tangents = [];
    Vector4[] _colors = [];
    Vector2[] _uv = [];
    Vector2[] _uv2 = [];
    readonly Vector4[][] _merged = [[], [], []];
    BoneWeight[] _boneWeights = [];
    Matrix4x4[] _bindposes = [];
    readonly List<int[]> _subMeshes = [[]];
    Vector3 _boundsMin, _boundsMax;

    public bool IsDynamic { get; private set; }

    /// <summary>The mesh filter this mesh is the own copy of (see <see cref="MeshFilter.Mesh"/>).</summary>
    internal object? InstanceOwner { get; set; }

    /// <summary>Bumped on every change; the drawing side re-uploads when it sees a new value.</summary>
    internal int Version { get; private set; }
    internal GpuMeshSlot Gpu { get; } = new();

    public Mesh() { }
    public Mesh(string name) { Name = name; }

    public int VertexCount => _vertices.Length;

    public Vector3[] Vertices
    {
        get => (Vector3[])_vertices.Clone();
        set
        {
            value ??= [];
            if (value.Length > MaxVertices)
            {
                Log.Error($"Mesh '{Name}': {value.Length} vertices is more than the {MaxVertices} a mesh can hold; the vertices were not changed.");
                return;
            }
            bool sizeChanged = value.Length != _vertices.Length;
            _vertices = (Vector3[])value.Clone();
            if (sizeChanged)
            {
                // A shrinking vertex list drops triangles that now point
                // past its end, so the mesh stays drawable.
                for (int s = 0; s < _subMeshes.Count; s++)
                    if (_subMeshes[s].Any(i => i >= _vertices.Length)) _subMeshes[s] = [];
            }
            Changed();
        }
    }

    public Vector3[] Normals { get => (Vector3[])_normals.Clone(); set { _normals = CheckLength(value, "normals"); Changed(); } }
    public Vector4[] Tangents { get => (Vector4[])_tangents.Clone(); set { _tangents = CheckLength(value, "tangents"); Changed(); } }
    public Vector2[] Uv { get => (Vector2[])_uv.Clone(); set { _uv = CheckLength(value, "uv"); Changed(); } }
    public Vector2[] Uv2 { get => (Vector2[])_uv2.Clone(); set { _uv2 = CheckLength(value, "uv2"); Changed(); } }

    public Color[] Colors
    {
        get => _colors.Select(ColorConv.FromVector).ToArray();
        set { _colors = CheckLength(value?.Select(ColorConv.ToVector).ToArray(), "colors"); Changed(); }
    }

    public Color32[] Colors32
    {
        get => _colors.Select(v => ColorConv.ToColor32(ColorConv.FromVector(v))).ToArray();
        set { _colors = CheckLength(value?.Select(c => ColorConv.ToVector(ColorConv.FromColor32(c))).ToArray(), "colors"); Changed(); }
    }

    /// <summary>Per vertex, the bones a <see cref="SkinnedMeshRenderer"/> moves it by (empty: drawn rigid).</summary>
    public BoneWeight[] BoneWeights { get => (BoneWeight[])_boneWeights.Clone(); set { _boneWeights = CheckLength(value, "bone weights"); Changed(); } }

    /// <summary>
    /// Per bone, the matrix from this mesh's space to the bone's at the pose the mesh was made in: the renderer's
    /// <c>LocalToWorldMatrix * bone.WorldToLocalMatrix</c> then (vectors on the left, as everywhere here).
    /// </summary>
    public Matrix4x4[] Bindposes { get => (Matrix4x4[])_bindposes.Clone(); set { _bindposes = value == null ? [] : (Matrix4x4[])value.Clone(); Changed(); } }

    T[] CheckLength<T>(T[]? value, string what)
    {
        value ??= [];
        if (value.Length != 0 && value.Length != _vertices.Length)
            Log.Warning($"Mesh '{Name}': {what} has {value.Length} entries for {_vertices.Length} vertices; it is ignored until the counts match.");
        return (T[])value.Clone();
    }

    /// <summary>All sub-meshes' triangles, one after the other.</summary>
    public int[] Triangles
    {
        get => _subMeshes.SelectMany(s => s).ToArray();
        set
        {
            if (!ValidTriangles(value, out var tri)) return;
            _subMeshes.Clear();
            _subMeshes.Add(tri);
            // Giving a mesh its triangles refreshes its bounds: callers set vertices, then triangles, and draw.
            RecalculateBounds();
            Changed();
        }
    }

    public int SubMeshCount
    {
        get => _subMeshes.Count;
        set
        {
            value = Math.Max(1, value);
            while (_subMeshes.Count < value) _subMeshes.Add([]);
            while (_subMeshes.Count > value) _subMeshes.RemoveAt(_subMeshes.Count - 1);
            Changed();
        }
    }

    public int[] GetTriangles(int subMesh) => (int[])SubMesh(subMesh).Clone();
    public int[] GetIndices(int subMesh) => GetTriangles(subMesh);

    public void SetTriangles(int[] triangles, int subMesh)
    {
        SubMesh(subMesh);
        if (!ValidTriangles(triangles, out var tri)) return;
        _subMeshes[subMesh] = tri;
        RecalculateBounds();
        Changed();
    }

    public void SetTriangles(List<int> triangles, int subMesh) => SetTriangles(System.Runtime.InteropServices.CollectionsMarshal.AsSpan(triangles), subMesh);

    int[] SubMesh(int i)
    {
        if (i < 0 || i >= _subMeshes.Count) throw new ArgumentOutOfRangeException(nameof(i), $"mesh '{Name}' has {_subMeshes.Count} sub-meshes");
        return _subMeshes[i];
    }

    bool ValidTriangles(int[]? value, out int[] tri)
    {
        tri = value == null ? [] : (int[])value.Clone();
        return ValidTriangles(tri);
    }

    bool ValidTriangles(ReadOnlySpan<int> tri)
    {
        if (tri.Length % 3 != 0)
        {
            Log.Error($"Mesh '{Name}': a triangle list needs a multiple of 3 indices, got {tri.Length}; the triangles were not changed.");
            return false;
        }
        foreach (var i in tri)
            if (i < 0 || i >= _vertices.Length)
            {
                Log.Error($"Mesh '{Name}': a triangle refers to vertex {i} of {_vertices.Length}; the triangles were not changed.");
                return false;
            }
        return true;
    }

    // In-place writers for meshes rewritten while playing (tire marks, snow ribbons): they copy into the arrays
    // the mesh already holds when the length is unchanged, so a steady frame makes no garbage; a new length takes
    // a new array of exactly that length (the drawing side reads the array lengths as the counts).

    /// <summary>Like assigning <see cref="Vertices"/>, without a new array while the count stays the same.</summary>
    public void SetVertices(ReadOnlySpan<Vector3> value)
    {
        if (value.Length > MaxVertices)
        {
            Log.Error($"Mesh '{Name}': {value.Length} vertices is more than the {MaxVertices} a mesh can hold; the vertices were not changed.");
            return;
        }
        bool sizeChanged = value.Length != _vertices.Length;
        CopyInto(ref _vertices, value);
        if (sizeChanged)
            for (int s = 0; s < _subMeshes.Count; s++)
                if (Array.Exists(_subMeshes[s], i => i >= _vertices.Length)) _subMeshes[s] = [];
        Changed();
    }

    public void SetNormals(ReadOnlySpan<Vector3> value) { WarnLength(value.Length, "normals"); CopyInto(ref _normals, value); Changed(); }
    public void SetTangents(ReadOnlySpan<Vector4> value) { WarnLength(value.Length, "tangents"); CopyInto(ref _tangents, value); Changed(); }
    public void SetUv(ReadOnlySpan<Vector2> value) { WarnLength(value.Length, "uv"); CopyInto(ref _uv, value); Changed(); }

    public void SetColors(ReadOnlySpan<Color> value)
    {
        WarnLength(value.Length, "colors");
        if (_colors.Length != value.Length) _colors = new Vector4[value.Length];
        for (int i = 0; i < value.Length; i++) _colors[i] = ColorConv.ToVector(value[i]);
        Changed();
    }

    /// <summary>Like <see cref="SetTriangles(int[], int)"/>, reusing the sub-mesh's array while its length stays the same.</summary>
    public void SetTriangles(ReadOnlySpan<int> triangles, int subMesh = 0)
    {
        SubMesh(subMesh);
        if (!ValidTriangles(triangles)) return;
        var tri = _subMeshes[subMesh];
        CopyInto(ref tri, triangles);
        _subMeshes[subMesh] = tri;
        RecalculateBounds();
        Changed();
    }

    static void CopyInto<T>(ref T[] store, ReadOnlySpan<T> value)
    {
        if (store.Length != value.Length) store = value.Length == 0 ? [] : new T[value.Length];
        value.CopyTo(store);
    }

    void WarnLength(int length, string what)
    {
        if (length != 0 && length != _vertices.Length)
            Log.Warning($"Mesh '{Name}': {what} has {length} entries for {_vertices.Length} vertices; it is ignored until the counts match.");
    }

    public void GetVertices(List<Vector3> into) { into.Clear(); into.AddRange(_vertices); }
    public void SetVertices(List<Vector3> v) => SetVertices(System.Runtime.InteropServices.CollectionsMarshal.AsSpan(v));
    public void GetNormals(List<Vector3> into) { into.Clear(); into.AddRange(_normals); }
    public void SetNormals(List<Vector3> v) => SetNormals(System.Runtime.InteropServices.CollectionsMarshal.AsSpan(v));
    public void SetUVs(int channel, List<Vector2> uvs)
    {
        if (channel == 0) Uv = uvs.ToArray();
        else if (channel == 1) Uv2 = uvs.ToArray();
        else Log.Warning($"Mesh '{Name}': only uv channels 0 and 1 are kept.");
    }

    public Bounds Bounds
    {
        get => BoundsConv.FromMinMax(_boundsMin, _boundsMax);
        set { _boundsMin = BoundsConv.Min(value); _boundsMax = BoundsConv.Max(value); }
    }

    /// <summary>Local-space box corners, for culling without allocating a <see cref="Bounds"/>.</summary>
    internal (Vector3 Min, Vector3 Max) LocalBox => (_boundsMin, _boundsMax);

    /// <summary>
    /// For a mesh merged from many small objects (scatter, props): its typical object's radius in the mesh's
    /// space, so the whole can be dropped once its objects look too small to see; 0 for any other mesh.
    /// </summary>
    internal float PartRadius { get; set; }

    /// <summary>Keeps the mesh's buffers updatable in place (meshes changed every frame).</summary>
    public void MarkDynamic() => IsDynamic = true;

    public void Clear(bool keepVertexLayout = true)
    {
        _vertices = []; _normals = []; _tangents = []; _colors = []; _uv = []; _uv2 = []; _merged[0] = _merged[1] = _merged[2] = [];
        _boneWeights = []; _bindposes = [];
        _subMeshes.Clear(); _subMeshes.Add([]);
        _boundsMin = _boundsMax = Vector3.Zero;
        Changed();
    }

    public void RecalculateBounds()
    {
        if (_vertices.Length == 0) { _boundsMin = _boundsMax = Vector3.Zero; return; }
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        foreach (var v in _vertices) { min = Vector3.Min(min, v); max = Vector3.Max(max, v); }
        _boundsMin = min; _boundsMax = max;
    }

    /// <summary>Smooth normals per vertex from the area-weighted face normals of the triangles that use it.</summary>
    public void RecalculateNormals()
    {
        var n = new Vector3[_vertices.Length];
        foreach (var sub in _subMeshes)
            for (int t = 0; t + 2 < sub.Length; t += 3)
            {
                int a = sub[t], b = sub[t + 1], c = sub[t + 2];
                var face = FaceNormal(_vertices[a], _vertices[b], _vertices[c]);
                n[a] += face; n[b] += face; n[c] += face;
            }
        for (int i = 0; i < n.Length; i++)
        {
            float len = n[i].Length();
            n[i] = len > 1e-12f ? n[i] / len : Vector3.UnitY;
        }
        _normals = n;
        Changed();
    }

    /// <summary>Area-weighted normal of a clockwise (front-facing) triangle in the left-handed world.</summary>
    internal static Vector3 FaceNormal(Vector3 a, Vector3 b, Vector3 c) => Vector3.Cross(b - a, c - a);

    public void RecalculateTangents()
    {
        var tan = new Vector3[_vertices.Length];
        var bit = new Vector3[_vertices.Length];
        bool haveUv = _uv.Length == _vertices.Length;
        foreach (var sub in _subMeshes)
            for (int t = 0; t + 2 < sub.Length; t += 3)
            {
                int a = sub[t], b = sub[t + 1], c = sub[t + 2];
                Vector3 e1 = _vertices[b] - _vertices[a], e2 = _vertices[c] - _vertices[a];
                Vector2 d1 = haveUv ? _uv[b] - _uv[a] : new Vector2(1, 0), d2 = haveUv ? _uv[c] - _uv[a] : new Vector2(0, 1);
                float r = d1.X * d2.Y - d2.X * d1.Y;
                if (MathF.Abs(r) < 1e-12f) continue;
                r = 1f / r;
                var sdir = (e1 * d2.Y - e2 * d1.Y) * r;
                var tdir = (e2 * d1.X - e1 * d2.X) * r;
                tan[a] += sdir; tan[b] += sdir; tan[c] += sdir;
                bit[a] += tdir; bit[b] += tdir; bit[c] += tdir;
            }
        var result = new Vector4[_vertices.Length];
        for (int i = 0; i < result.Length; i++)
        {
            var nrm = _normals.Length == _vertices.Length ? _normals[i] : Vector3.UnitY;
            var tv = tan[i] - nrm * Vector3.Dot(nrm, tan[i]);
            float len = tv.Length();
            tv = len > 1e-12f ? tv / len : Vector3.UnitX;
            float w = Vector3.Dot(Vector3.Cross(nrm, tv), bit[i]) < 0 ? -1f : 1f;
            result[i] = new Vector4(tv, w);
        }
        _tangents = result;
        Changed();
    }

    /// <summary>Joins the parts into this mesh, each transformed by its matrix; one sub-mesh per part unless merged.</summary>
    public void CombineMeshes(CombineInstance[] parts, bool mergeSubMeshes = true, bool useMatrices = true) =>
        CombineMeshes((ReadOnlySpan<CombineInstance>)parts, mergeSubMeshes, useMatrices);

    /// <summary>
    /// <see cref="CombineMeshes(CombineInstance[], bool, bool)"/> over a span. The result is written into the
    /// arrays this mesh already holds wherever their lengths fit (merged meshes rebuilt while playing, such as trees
    /// regrouped as the camera moves, make no garbage once a mesh of each size has been made).
    /// </summary>
    internal void CombineMeshes(ReadOnlySpan<CombineInstance> parts, bool mergeSubMeshes = true, bool useMatrices = true)
    {
        // Counted first so the result is written straight into arrays of its final size.
        bool anyNormals = false, anyTangents = false, anyColors = false, anyUv = false, anyUv2 = false, self = false;
        int total = 0, subCount = 0, merged = 0;
        foreach (var p in parts)
        {
            var m = p.Mesh;
            if (m == null) continue;
            self |= ReferenceEquals(m, this);
            anyNormals |= m._normals.Length > 0; anyTangents |= m._tangents.Length > 0;
            anyColors |= m._colors.Length > 0; anyUv |= m._uv.Length > 0; anyUv2 |= m._uv2.Length > 0;
            if (p.SubMeshIndex < 0 || p.SubMeshIndex >= m._subMeshes.Count) continue;
            total += m._vertices.Length;
            merged += m._subMeshes[p.SubMeshIndex].Length / 3 * 3;
            subCount++;
        }
        if (mergeSubMeshes) subCount = Math.Min(subCount, 1);
        if (total > MaxVertices)
        {
            Log.Error($"Mesh '{Name}': combining gives {total} vertices, more than {MaxVertices}; the mesh was not changed.");
            return;
        }
        // A mesh combined from itself reads its own arrays while writing: it gets new ones.
        var verts = Reuse(_vertices, total, true, self);
        var norms = Reuse(_normals, total, anyNormals, self);
        var tans = Reuse(_tangents, total, anyTangents, self);
        var cols = Reuse(_colors, total, anyColors, self);
        var uvs = Reuse(_uv, total, anyUv, self);
        var uv2s = Reuse(_uv2, total, anyUv2, self);
        int[][] subs = [];
        int[] single = [];
        if (mergeSubMeshes) single = Reuse(_subMeshes.Count > 0 ? _subMeshes[0] : [], merged, true, self);
        else
        {
            subs = new int[subCount][];
            int k = 0;
            foreach (var p in parts)
                if (p.Mesh != null && p.SubMeshIndex >= 0 && p.SubMeshIndex < p.Mesh._subMeshes.Count)
                {
                    int len = p.Mesh._subMeshes[p.SubMeshIndex].Length / 3 * 3;
                    subs[k++] = len == 0 ? [] : new int[len];
                }
        }
        int baseIndex = 0, sub = 0, fill = 0;
        foreach (var p in parts)
        {
            var m = p.Mesh;
            if (m == null) continue;
            if (p.SubMeshIndex < 0 || p.SubMeshIndex >= m._subMeshes.Count) continue;
            var mat = useMatrices ? p.Transform : Matrix4x4.Identity;
            Matrix4x4.Invert(mat, out var inv);
            var normalMat = Matrix4x4.Transpose(inv);
            int n = m._vertices.Length;
            for (int i = 0; i < n; i++)
            {
                int o = baseIndex + i;
                verts[o] = Vector3.Transform(m._vertices[i], mat);
                if (anyNormals) norms[o] = m._normals.Length == n ? SafeNormalize(Vector3.TransformNormal(m._normals[i], normalMat)) : Vector3.UnitY;
                if (anyTangents)
                {
                    var t = m._tangents.Length == n ? m._tangents[i] : new Vector4(1, 0, 0, 1);
                    tans[o] = new Vector4(SafeNormalize(Vector3.TransformNormal(new Vector3(t.X, t.Y, t.Z), mat)), t.W);
                }
                if (anyColors) cols[o] = m._colors.Length == n ? m._colors[i] : Vector4.One;
                if (anyUv) uvs[o] = m._uv.Length == n ? m._uv[i] : Vector2.Zero;
                if (anyUv2) uv2s[o] = m._uv2.Length == n ? m._uv2[i] : Vector2.Zero;
            }
            // A mirroring matrix turns the winding inside out; swap two corners to keep faces outward.
            bool flip = mat.GetDeterminant() < 0;
            var src = m._subMeshes[p.SubMeshIndex];
            var dst = mergeSubMeshes ? single : subs[sub];
            for (int t = 0; t + 2 < src.Length; t += 3)
            {
                dst[fill++] = baseIndex + src[t];
                dst[fill++] = baseIndex + (flip ? src[t + 2] : src[t + 1]);
                dst[fill++] = baseIndex + (flip ? src[t + 1] : src[t + 2]);
            }
            if (!mergeSubMeshes) { sub++; fill = 0; }
            baseIndex += n;
        }
        _vertices = verts; _normals = norms; _tangents = tans;
        _colors = cols; _uv = uvs; _uv2 = uv2s;
        _subMeshes.Clear();
        if (mergeSubMeshes) _subMeshes.Add(single);
        else
        {
            if (subs.Length == 0) _subMeshes.Add([]);
            foreach (var s in subs) _subMeshes.Add(s);
        }
        RecalculateBounds();
        Changed();
    }

    static T[] Reuse<T>(T[] held, int length, bool wanted, bool fresh)
    {
        if (!wanted || length == 0) return [];
        return !fresh && held.Length == length ? held : new T[length];
    }

    static Vector3 SafeNormalize(Vector3 v)
    {
        float l = v.Length();
        return l > 1e-12f ? v / l : Vector3.UnitY;
    }

    /// <summary>
    /// Cuts geometry of any size into meshes within the 65,535-vertex limit, keeping whole triangles; vertices a
    /// cut passes through are repeated in both meshes. Optional arrays must match the vertex count.
    /// </summary>
    public static Mesh[] Split(Vector3[] vertices, int[] triangles, Vector3[]? normals = null, Vector2[]? uv = null, Color[]? colors = null,
        string name = "part", int maxVertices = MaxVertices)
    {
        ArgumentNullException.ThrowIfNull(vertices);
        ArgumentNullException.ThrowIfNull(triangles);
        if (triangles.Length % 3 != 0) throw new ArgumentException("triangle indices must come in threes", nameof(triangles));
        maxVertices = Math.Clamp(maxVertices, 3, MaxVertices);
        bool hasN = normals?.Length == vertices.Length, hasUv = uv?.Length == vertices.Length, hasC = colors?.Length == vertices.Length;
        var result = new List<Mesh>();
        var map = new Dictionary<int, int>();
        var v = new List<Vector3>(); var n = new List<Vector3>(); var t = new List<Vector2>(); var c = new List<Vector4>(); var tri = new List<int>();
        void Flush()
        {
            if (tri.Count == 0) return;
            var m = new Mesh(name + " " + result.Count);
            m.SetRaw(v.ToArray(), hasN ? n.ToArray() : null, hasUv ? t.ToArray() : null, tri.ToArray(), hasC ? c.ToArray() : null);
            if (!hasN) m.RecalculateNormals();
            result.Add(m);
            map.Clear(); v.Clear(); n.Clear(); t.Clear(); c.Clear(); tri.Clear();
        }
        for (int i = 0; i < triangles.Length; i += 3)
        {
            int fresh = 0;
            for (int k = 0; k < 3; k++)
            {
                int idx = triangles[i + k];
                if ((uint)idx >= (uint)vertices.Length) throw new ArgumentException($"triangle {i / 3} refers to vertex {idx} of {vertices.Length}");
                if (!map.ContainsKey(idx)) fresh++;
            }
            if (v.Count + fresh > maxVertices) Flush();
            for (int k = 0; k < 3; k++)
            {
                int idx = triangles[i + k];
                if (!map.TryGetValue(idx, out int local))
                {
                    local = v.Count;
                    map[idx] = local;
                    v.Add(vertices[idx]);
                    if (hasN) n.Add(normals![idx]);
                    if (hasUv) t.Add(uv![idx]);
                    if (hasC) c.Add(ColorConv.ToVector(colors![idx]));
                }
                tri.Add(local);
            }
        }
        Flush();
        return result.ToArray();
    }

    /// <summary>A deep copy (the data, not the uploaded buffers).</summary>
    public Mesh Copy(string? name = null)
    {
        var m = new Mesh(name ?? Name)
        {
            _vertices = (Vector3[])_vertices.Clone(), _normals = (Vector3[])_normals.Clone(),
            _tangents = (Vector4[])_tangents.Clone(), _colors = (Vector4[])_colors.Clone(),
            _uv = (Vector2[])_uv.Clone(), _uv2 = (Vector2[])_uv2.Clone(),
            _boneWeights = (BoneWeight[])_boneWeights.Clone(), _bindposes = (Matrix4x4[])_bindposes.Clone(),
            _boundsMin = _boundsMin, _boundsMax = _boundsMax, IsDynamic = IsDynamic,
        };
        m._subMeshes.Clear();
        foreach (var s in _subMeshes) m._subMeshes.Add((int[])s.Clone());
        return m;
    }

    void Changed() => Version++;

    /// <summary>
    /// Multiplies the colours of vertices [start, start + count) by a tint, in place (a mesh without colours
    /// gets white ones first): one tree of a merged cell made a little lighter or yellower than its neighbours.
    /// </summary>
    internal void TintColors(int start, int count, Vector4 tint)
    {
        if (_colors.Length != _vertices.Length)
        {
            _colors = new Vector4[_vertices.Length];
            Array.Fill(_colors, Vector4.One);
        }
        int end = Math.Min(_vertices.Length, start + count);
        for (int i = Math.Max(0, start); i < end; i++) _colors[i] *= tint;
        Changed();
    }

    internal override Object CloneAsset() => Copy();

    // Read-only views for the drawing side (no copies).
    internal ReadOnlySpan<Vector3> RawVertices => _vertices;
    internal ReadOnlySpan<Vector3> RawNormals => _normals.Length == _vertices.Length ? _normals : default;
    internal ReadOnlySpan<Vector4> RawTangents => _tangents.Length == _vertices.Length ? _tangents : default;
    internal ReadOnlySpan<Vector4> RawColors => _colors.Length == _vertices.Length ? _colors : default;
    internal ReadOnlySpan<Vector2> RawUv => _uv.Length == _vertices.Length ? _uv : default;
    internal ReadOnlySpan<Vector2> RawUv2 => _uv2.Length == _vertices.Length ? _uv2 : default;
    internal IReadOnlyList<int[]> RawSubMeshes => _subMeshes;
    internal ReadOnlySpan<BoneWeight> RawBoneWeights => _boneWeights.Length == _vertices.Length ? _boneWeights : default;
    internal ReadOnlySpan<Matrix4x4> RawBindposes => _bindposes;
    /// <summary>The arrays themselves, for a mesh refilled in place (positions and normals written, then <see cref="SetRaw"/> again).</summary>
    internal (Vector3[] Vertices, Vector3[] Normals, Vector2[] Uv) RawArrays => (_vertices, _normals, _uv);

    /// <summary>What a merged mesh carries of the parts it was made of, per vertex.</summary>
    internal const int PartPlace = 0, PartValues0 = 1, PartValues1 = 2, PartChannels = 3;

    /// <summary>
    /// A merged mesh's per-vertex copies of what belonged to each part: where the vertex sat on its own part
    /// (<see cref="PartPlace"/>, w 0), for programs that read the position on the object (dirt by height,
    /// blotches), and the part's own material values (<see cref="PartValues0"/>, <see cref="PartValues1"/>, w of
    /// the second 0) for programs that read them per part. Empty on any other mesh.
    /// </summary>
    internal ReadOnlySpan<Vector4> RawPart(int channel) => _merged[channel].Length == _vertices.Length ? _merged[channel] : default;

    internal ReadOnlySpan<Vector4> RawLocal => RawPart(PartPlace);

    /// <summary>The array behind <see cref="RawPart"/> at this mesh's vertex count, kept between rebuilds of the same size.</summary>
    internal Span<Vector4> PartForWriting(int channel)
    {
        if (_merged[channel].Length != _vertices.Length) _merged[channel] = new Vector4[_vertices.Length];
        Changed();
        return _merged[channel];
    }

    internal void DropPart(int channel)
    {
        if (_merged[channel].Length == 0) return;
        _merged[channel] = [];
        Changed();
    }

    internal void DropLocal() => DropPart(PartPlace);

    /// <summary>
    /// Geometry rebuilt every frame (particles, lines): the lists are copied into arrays padded up to a step of
    /// 256 vertices, so the same arrays serve while the size moves within a step. Padding vertices repeat the
    /// last one and padding triangles are degenerate, so nothing extra shows.
    /// </summary>
    internal void SetDynamic(List<Vector3> pos, List<Vector2> uv, List<Vector4> col, List<int> tri)
    {
        if (pos.Count == 0 || pos.Count > MaxVertices)
        {
            SetRaw(pos.ToArray(), null, uv.ToArray(), tri.ToArray(), col.ToArray());
            return;
        }
        int vn = Math.Min(MaxVertices, (pos.Count + 255) / 256 * 256);
        int tn = (tri.Count + 383) / 384 * 384;
        // A count going up and down around a step keeps its arrays until it falls to half of them. Growing, the
        // arrays at least double: a count that climbs (rain filling the sky) would otherwise make new ones at
        // every step. The spare room is drawn as nothing.
        // Shrinking waits until the count has stayed under half for ShrinkAfter rebuilds in a row: a count that
        // swings (wheel spray in bursts) would otherwise make new arrays on each swing down and back up.
        int held = _subMeshes.Count == 1 ? _subMeshes[0].Length : 0;
        bool arraysMatch = _uv.Length == _vertices.Length && _colors.Length == _vertices.Length;
        bool small = arraysMatch && (_vertices.Length > 2 * vn || held > 2 * tn);
        _smallFor = small ? _smallFor + 1 : 0;
        bool keepLarger = small && _smallFor < ShrinkAfter;
        if (_vertices.Length >= vn && (_vertices.Length <= 2 * vn || keepLarger) && arraysMatch)
            vn = _vertices.Length;
        else if (_vertices.Length < vn)
            vn = Math.Min(MaxVertices, Math.Max(vn, 2 * _vertices.Length));
        if (held >= tn && (held <= 2 * tn || keepLarger)) tn = held;
        else if (held < tn) tn = Math.Max(tn, 2 * held);
        if (!keepLarger && small) _smallFor = 0;
        if (_vertices.Length != vn) _vertices = new Vector3[vn];
        if (_uv.Length != vn) _uv = new Vector2[vn];
        if (_colors.Length != vn) _colors = new Vector4[vn];
        pos.CopyTo(_vertices); uv.CopyTo(_uv); col.CopyTo(_colors);
        Array.Fill(_vertices, pos[^1], pos.Count, vn - pos.Count);
        Array.Clear(_uv, uv.Count, vn - uv.Count);
        Array.Clear(_colors, col.Count, vn - col.Count);
        _normals = []; _uv2 = []; _tangents = [];
        var t = _subMeshes.Count == 1 && _subMeshes[0].Length == tn ? _subMeshes[0] : new int[tn];
        tri.CopyTo(t);
        Array.Clear(t, tri.Count, tn - tri.Count);
        _subMeshes.Clear(); _subMeshes.Add(t);
        RecalculateBounds();
        Changed();
        _usedIndices = tri.Count;
        _usedVersion = Version;
    }

    // A mesh rebuilt every frame keeps spare room at the end of its arrays (degenerate triangles): drawing stops
    // where this frame's triangles do, until anything else changes the mesh.
    int _usedIndices, _usedVersion = -1;
    // Rebuilds in a row (see SetDynamic) whose count fitted in half the arrays held.
    int _smallFor;
    internal const int ShrinkAfter = 120;

    /// <summary>How many of a sub-mesh's indices are drawn.</summary>
    internal int DrawnIndices(int subMesh) =>
        subMesh == 0 && _usedVersion == Version ? Math.Min(_usedIndices, _subMeshes[0].Length) : _subMeshes[subMesh].Length;

    internal void SetRaw(Vector3[] vertices, Vector3[]? normals, Vector2[]? uv, int[] triangles, Vector4[]? colors = null, Vector2[]? uv2 = null, Vector4[]? tangents = null)
    {
        if (vertices.Length > MaxVertices) throw new ArgumentException($"a mesh holds at most {MaxVertices} vertices");
        _vertices = vertices; _normals = normals ?? []; _uv = uv ?? []; _colors = colors ?? []; _uv2 = uv2 ?? []; _tangents = tangents ?? [];
        _subMeshes.Clear(); _subMeshes.Add(triangles);
        RecalculateBounds();
        Changed();
    }
}
