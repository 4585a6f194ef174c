namespace Backtrail.Platform;

/// <summary>
/// A skinned renderer's bent copy of its mesh, in the renderer's own space. Each bone's matrix is the bind pose
/// times where the bone stands now, brought back into the renderer's space; a vertex takes the weighted blend of
/// its bones' matrices. The copy is bent again only when one of those matrices changed (a bone moved against the
/// renderer, not the whole thing moving together) or the mesh itself changed; the arrays are kept between bends.
/// </summary>
internal sealed class Skinning
{
    Mesh? _bent;
    Mesh? _source;
    int _sourceVersion = -1;
    int _selfVersion = -1;
    Transform? _self;
    Transform?[] _seen = [];
    int[] _seenVersions = [];
    Matrix4x4[] _matrices = [];
    Vector3[] _positions = [], _normals = [];
    Vector4[] _tangents = [];

    /// <summary>The bent copy, brought up to date; null when this mesh and these bones bend nothing.</summary>
    public Mesh? Update(Mesh shared, Transform?[] bones, Transform self)
    {
        var weights = shared.RawBoneWeights;
        if (weights.IsEmpty || shared.RawBindposes.IsEmpty || bones == null || bones.Length == 0) return null;
        bool sourceChanged = _bent == null || !ReferenceEquals(shared, _source) || shared.Version != _sourceVersion;
        if (!sourceChanged && !Moved(bones, self)) return _bent;
        if (sourceChanged)
        {
            _bent = shared.Copy(shared.Name + " (skinned)");
            _bent.MarkDynamic();
            _source = shared;
            _sourceVersion = shared.Version;
            Moved(bones, self);
        }
        if (!Matrices(shared.RawBindposes, bones, self) && !sourceChanged) return _bent;
        Bend(shared, weights);
        return _bent;
    }

    /// <summary>Whether the renderer or any bone may have moved since last looked at (and notes where they stand).</summary>
    bool Moved(Transform?[] bones, Transform self)
    {
        bool moved = false;
        if (!ReferenceEquals(_self, self) || _selfVersion != self.Version) { _self = self; _selfVersion = self.Version; moved = true; }
        if (_seen.Length != bones.Length) { _seen = new Transform?[bones.Length]; _seenVersions = new int[bones.Length]; moved = true; }
        for (int i = 0; i < bones.Length; i++)
        {
            var b = bones[i];
            int version = b.IsAlive() ? b!.Version : int.MinValue;
            if (!ReferenceEquals(_seen[i], b) || _seenVersions[i] != version) { _seen[i] = b; _seenVersions[i] = version; moved = true; }
        }
        return moved;
    }

    /// <summary>Works out each bone's matrix; true when any differs from the last.</summary>
    bool Matrices(ReadOnlySpan<Matrix4x4> bindposes, Transform?[] bones, Transform self)
    {
        bool changed = false;
        if (_matrices.Length != bones.Length) { _matrices = new Matrix4x4[bones.Length]; changed = true; }
        var toLocal = self.WorldToLocalMatrix;
        for (int i = 0; i < bones.Length; i++)
        {
            var b = bones[i];
            // A bone that is gone, or has no bind pose, holds its vertices where the mesh has them.
            var m = b.IsAlive() && i < bindposes.Length ? bindposes[i] * b!.LocalToWorldMatrix * toLocal : Matrix4x4.Identity;
            if (m != _matrices[i]) { _matrices[i] = m; changed = true; }
        }
        return changed;
    }

    void Bend(Mesh shared, ReadOnlySpan<BoneWeight> weights)
    {
        var v = shared.RawVertices;
        var n = shared.RawNormals;
        var t = shared.RawTangents;
        int count = v.Length;
        if (_positions.Length != count) _positions = new Vector3[count];
        if (!n.IsEmpty && _normals.Length != count) _normals = new Vector3[count];
        if (!t.IsEmpty && _tangents.Length != count) _tangents = new Vector4[count];
        for (int i = 0; i < count; i++)
        {
            var m = Blend(weights[i]);
            _positions[i] = Vector3.Transform(v[i], m);
            if (!n.IsEmpty) _normals[i] = Unit(Vector3.TransformNormal(n[i], m), n[i]);
            if (!t.IsEmpty)
            {
                var d = new Vector3(t[i].X, t[i].Y, t[i].Z);
                _tangents[i] = new Vector4(Unit(Vector3.TransformNormal(d, m), d), t[i].W);
            }
        }
        var bent = _bent!;
        bent.SetVertices(_positions);
        if (!n.IsEmpty) bent.SetNormals(_normals);
        if (!t.IsEmpty) bent.SetTangents(_tangents);
        bent.RecalculateBounds();
    }

    Matrix4x4 Blend(in BoneWeight w)
    {
        var sum = new Matrix4x4();
        float total = 0f;
        Add(ref sum, ref total, w.BoneIndex0, w.Weight0);
        Add(ref sum, ref total, w.BoneIndex1, w.Weight1);
        Add(ref sum, ref total, w.BoneIndex2, w.Weight2);
        Add(ref sum, ref total, w.BoneIndex3, w.Weight3);
        return total > 1e-6f ? sum * (1f / total) : Matrix4x4.Identity;
    }

    void Add(ref Matrix4x4 sum, ref float total, int bone, float weight)
    {
        if (weight <= 0f) return;
        sum += (uint)bone < (uint)_matrices.Length ? _matrices[bone] * weight : Matrix4x4.Identity * weight;
        total += weight;
    }

    static Vector3 Unit(Vector3 v, Vector3 fallback)
    {
        float l = v.Length();
        return l > 1e-12f ? v / l : fallback;
    }
}
