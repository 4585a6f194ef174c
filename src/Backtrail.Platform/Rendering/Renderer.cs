using Backtrail.Platform.RenderingInternal;

namespace Backtrail.Platform;

public enum ShadowCastingMode { Off, On, TwoSided, ShadowsOnly }

/// <summary>
/// Something drawn: mesh renderers, sprites, lines, trails, particles. Enabled renderers on active objects are
/// drawn by every camera whose culling mask has their layer. Materials are shared until
/// <see cref="Material"/> or <see cref="Materials"/> is read, which gives this renderer its own copies.
/// </summary>
public abstract class Renderer : Component
{
    Material?[] _materials = [];
    // Per-renderer values and cached drawing state: a clone gets fresh ones (readonly holders are not shared).
    readonly RendererState _state = new();

    public ShadowCastingMode ShadowCastingMode { get; set; } = ShadowCastingMode.On;
    public bool ReceiveShadows { get; set; } = true;
    public int SortingOrder { get; set; }
    /// <summary>Whether a camera drew it in the last frame drawn (false headless).</summary>
    public bool IsVisible => _state.VisibleFrame > 0 && _state.VisibleFrame >= _engine.Module<RenderWorld>().Frame;

    internal RendererState State => _state;

    protected override void OnEnable()
    {
        _engine.Module<RenderWorld>().Add(this);
        OnRendererEnabled();
    }

    protected override void OnDisable()
    {
        _engine.Module<RenderWorld>().Remove(this);
        OnRendererDisabled();
    }

    internal virtual void OnRendererEnabled() { }
    internal virtual void OnRendererDisabled() { }

    /// <summary>The material of the default shader a renderer of this kind starts with when given none.</summary>
    internal virtual string DefaultShader => "lit";

    public Material? SharedMaterial
    {
        get => _materials.Length > 0 ? _materials[0] : null;
        set
        {
            if (_materials.Length == 0) _materials = new Material?[1];
            _materials[0] = value;
        }
    }

    public Material?[] SharedMaterials
    {
        get => (Material?[])_materials.Clone();
        set
        {
            _materials = value == null ? [] : (Material?[])value.Clone();
        }
    }

    /// <summary>This renderer's own copy of its first material (made on first read, named "&lt;name&gt; (Instance)").</summary>
    public Material? Material
    {
        get
        {
            if (_materials.Length == 0) return null;
            MakeOwn(0);
            return _materials[0];
        }
        set => SharedMaterial = value;
    }

    public Material?[] Materials
    {
        get
        {
            for (int i = 0; i < _materials.Length; i++) MakeOwn(i);
            return (Material?[])_materials.Clone();
        }
        set => SharedMaterials = value;
    }

    void MakeOwn(int i)
    {
        var src = _materials[i];
        if (src == null || !src.IsAlive() || ReferenceEquals(src.InstanceOwner, this)) return;
        _materials[i] = new Material(src) { Name = src.Name + " (Instance)", InstanceOwner = this };
    }

    internal ReadOnlySpan<Material?> RawMaterials => _materials;

    /// <summary>The same materials as <see cref="SharedMaterials"/>, read in place (no copy, for per-frame checks).</summary>
    public ReadOnlySpan<Material?> SharedMaterialsInPlace => _materials;

    /// <summary>Overrides material values for this renderer only (copied; pass null to clear).</summary>
    public void SetPropertyBlock(MaterialPropertyBlock? block)
    {
        if (block == null || block.IsEmpty) { _state.Block = null; return; }
        _state.Block ??= new MaterialPropertyBlock();
        _state.Block.CopyFrom(block);
    }

    /// <summary>Fills <paramref name="block"/> with this renderer's overrides (empties it when there are none).</summary>
    public void GetPropertyBlock(MaterialPropertyBlock block)
    {
        block.Clear();
        if (_state.Block != null) block.CopyFrom(_state.Block);
    }

    public bool HasPropertyBlock() => _state.Block != null && !_state.Block.IsEmpty;

    /// <summary>The colour this renderer's overrides hold under <paramref name="name"/>, read in place (no copy of
    /// the block); false when they hold none.</summary>
    public bool TryGetPropertyColor(string name, out Color value)
    {
        if (_state.Block != null && _state.Block._vectors.TryGetValue(name, out var v))
        {
            value = ColorConv.FromVector(v);
            return true;
        }
        value = default;
        return false;
    }

    internal MaterialPropertyBlock? Block => _state.Block;

    /// <summary>World-space box around what is drawn.</summary>
    public Bounds Bounds
    {
        get
        {
            var (min, max) = WorldBox();
            return BoundsConv.FromMinMax(min, max);
        }
    }

    public Bounds LocalBounds
    {
        get
        {
            var (min, max) = LocalBox();
            return BoundsConv.FromMinMax(min, max);
        }
    }

    internal virtual (Vector3 Min, Vector3 Max) LocalBox() => (Vector3.Zero, Vector3.Zero);

    internal virtual (Vector3 Min, Vector3 Max) WorldBox()
    {
        var (min, max) = LocalBox();
        return BoundsConv.Transform(min, max, Transform.LocalToWorldMatrix);
    }

    /// <summary>Adds what this renderer draws for one camera.</summary>
    internal abstract void Collect(RenderPass pass);

    /// <summary>The material for sub-mesh <paramref name="i"/>: the last one repeats, none falls back to the default.</summary>
    internal Material MaterialFor(int i, RenderWorld world)
    {
        Material? m = _materials.Length == 0 ? null : _materials[Math.Min(i, _materials.Length - 1)];
        if (m != null && m.IsAlive()) return m;
        return world.DefaultMaterial(DefaultShader);
    }
}

/// <summary>Mutable per-renderer state that must not be shared between clones.</summary>
internal sealed class RendererState
{
    /// <summary>Its place on its world's list of renderers (<see cref="RenderWorld.Renderers"/>), -1 when not on it.</summary>
    public int RenderSlot = -1;
    public MaterialPropertyBlock? Block;
    public int VisibleFrame;
    /// <summary>Hidden by its level-of-detail group for the camera being drawn.</summary>
    public bool LodHidden;
    public Mesh? Generated;
    public int GeneratedFrame = -1;
    public Camera? GeneratedFor;
    /// <summary>The world box last worked out, and what it was worked out from.</summary>
    public Vector3 BoxMin, BoxMax, BoxLocalMin, BoxLocalMax;
    public int BoxTransformVersion;
    public bool BoxValid;
    /// <summary>The merged mesh this part is drawn in, and what it was merged from (its pose on its body, its mesh).</summary>
    public RigidBatches.Batch? Batch;
    public Matrix4x4 BatchRel;
    public Mesh? BatchMesh;
    public int BatchMeshVersion, BatchStable, BatchSeen;
    /// <summary>The moving body it rides on (null: none), looked up again every so often.</summary>
    public Transform? BatchBody;
    public int BatchBodyFrame = int.MinValue / 2;
    public MaterialPropertyBlock? BatchBlock;
    public int BatchBlockVersion, BatchBlockHash;
    /// <summary>The version of the part's own material its values were merged at (programs reading them per part).</summary>
    public int BatchMaterialVersion;
}

/// <summary>Holds the mesh a <see cref="MeshRenderer"/> on the same object draws.</summary>
public sealed class MeshFilter : Component
{
    Mesh? _shared;

    public Mesh? SharedMesh
    {
        get => _shared;
        set => _shared = value;
    }

    /// <summary>This filter's own copy of its mesh (made on first read), so run-time edits touch only this object.</summary>
    public Mesh? Mesh
    {
        get
        {
            if (_shared == null) return null;
            if (!ReferenceEquals(_shared.InstanceOwner, this))
            {
                _shared = _shared.Copy(_shared.Name + " Instance");
                _shared.InstanceOwner = this;
            }
            return _shared;
        }
        set
        {
            _shared = value;
            if (value != null) value.InstanceOwner = this;
        }
    }
}

/// <summary>Draws the <see cref="MeshFilter"/> mesh of its object, one material per sub-mesh.</summary>
public sealed class MeshRenderer : Renderer
{
    MeshFilter? _filter;

    internal Mesh? CurrentMesh()
    {
        if (!_filter.IsAlive()) _filter = GetComponent<MeshFilter>();
        var m = _filter?.SharedMesh;
        return m.IsAlive() ? m : null;
    }

    internal override (Vector3 Min, Vector3 Max) LocalBox() => CurrentMesh()?.LocalBox ?? (Vector3.Zero, Vector3.Zero);

    // Every camera and the shadow map ask every renderer for its box every frame; most things do not move, so
    // the box is kept until the object, its parents or the mesh change.
    internal override (Vector3 Min, Vector3 Max) WorldBox()
    {
        var s = State;
        int transform = Transform.Version;
        var (min, max) = CurrentMesh()?.LocalBox ?? (Vector3.Zero, Vector3.Zero);
        if (s.BoxValid && s.BoxTransformVersion == transform && s.BoxLocalMin == min && s.BoxLocalMax == max)
            return (s.BoxMin, s.BoxMax);
        (s.BoxMin, s.BoxMax) = BoundsConv.Transform(min, max, Transform.LocalToWorldMatrix);
        (s.BoxLocalMin, s.BoxLocalMax) = (min, max);
        s.BoxTransformVersion = transform;
        s.BoxValid = true;
        return (s.BoxMin, s.BoxMax);
    }

    internal override void Collect(RenderPass pass)
    {
        var mesh = CurrentMesh();
        if (mesh == null) return;
        pass.AddMesh(this, mesh, Transform.LocalToWorldMatrix);
    }
}

/// <summary>
/// Draws <see cref="SharedMesh"/> bent by its bones: each vertex follows the bones its <see cref="Mesh.BoneWeights"/>
/// name, by how far each bone has moved from its <see cref="Mesh.Bindposes"/> pose against this renderer. A mesh
/// without weights or bind poses, or a renderer without bones, is drawn rigid. The bent copy is worked out on the
/// CPU, again only when a bone has moved against the renderer. <see cref="BakeMesh"/> copies the mesh as drawn.
/// </summary>
public sealed class SkinnedMeshRenderer : Renderer
{
    // Readonly: a clone gets its own bent copy, not this one's.
    readonly Skinning _skin = new();

    public Mesh? SharedMesh { get; set; }
    public Transform?[] Bones { get; set; } = [];
    public Transform? RootBone { get; set; }
    public bool UpdateWhenOffscreen { get; set; }

    /// <summary>The mesh as it stands now: the bent copy, or the shared mesh itself when nothing bends it.</summary>
    internal Mesh? CurrentMesh()
    {
        if (!SharedMesh.IsAlive()) return null;
        return _skin.Update(SharedMesh!, Bones, Transform) ?? SharedMesh;
    }

    internal override (Vector3 Min, Vector3 Max) LocalBox() => CurrentMesh()?.LocalBox ?? (Vector3.Zero, Vector3.Zero);

    /// <summary>Copies the mesh as drawn now, in this renderer's own space (its scale not applied), into <paramref name="into"/>.</summary>
    public void BakeMesh(Mesh into)
    {
        ArgumentNullException.ThrowIfNull(into);
        var src = CurrentMesh();
        into.Clear();
        if (src == null) return;
        into.Vertices = src.Vertices;
        into.Normals = src.Normals;
        into.Tangents = src.Tangents;
        into.Colors = src.Colors;
        into.Uv = src.Uv;
        into.Uv2 = src.Uv2;
        into.SubMeshCount = src.SubMeshCount;
        for (int i = 0; i < src.SubMeshCount; i++) into.SetTriangles(src.GetTriangles(i), i);
        into.RecalculateBounds();
    }

    internal override void Collect(RenderPass pass)
    {
        var mesh = CurrentMesh();
        if (mesh == null) return;
        pass.AddMesh(this, mesh, Transform.LocalToWorldMatrix);
    }
}
