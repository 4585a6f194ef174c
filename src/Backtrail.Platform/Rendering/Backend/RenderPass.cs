namespace Backtrail.Platform.RenderingInternal;

/// <summary>One thing to draw: a sub-mesh with a material at a pose.</summary>
internal struct DrawItem
{
    public Mesh Mesh;
    public int SubMesh;
    public Material Material;
    public Matrix4x4 Model;
    public MaterialPropertyBlock? Block;
    /// <summary>Per-draw values set by the platform itself (sprite textures, projector matrices).</summary>
    public MaterialPropertyBlock? Extra;
    public float Distance;
    public int Queue;
    public bool CastShadows;
    public bool ShadowsOnly;
    public bool NoShadowsReceived;
    public Matrix4x4? ProjectorMatrix;
    /// <summary>A piece of terrain ground (what a ground-only projector draws onto).</summary>
    public bool Ground;
    /// <summary>Drawn only to build its program ahead (a triangle of no area): left out in a frame that has built one already.</summary>
    public bool WarmOnly;
}

/// <summary>What one camera sees this frame: its matrices, frustum and the draws collected for it.</summary>
internal sealed class RenderPass
{
    public readonly List<DrawItem> Items = new(256);
    readonly Vector4[] _planes = new Vector4[6];

    public Camera Camera = null!;
    public RenderWorld World = null!;
    public Vector3 CameraPosition, CameraForward, CameraRight, CameraUp;
    public Matrix4x4 View, Projection, ViewProjection;
    public float FarClip;
    public bool Orthographic;

    public void Begin(RenderWorld world, Camera cam, float aspectOverride = 0)
    {
        World = world;
        Camera = cam;
        Items.Clear();
        var t = cam.Transform;
        CameraPosition = t.Position;
        CameraForward = t.Forward;
        CameraRight = t.Right;
        CameraUp = t.Up;
        View = cam.WorldToCameraMatrix;
        Projection = cam.ProjectionMatrix;
        ViewProjection = View * Projection;
        FarClip = cam.FarClipPlane;
        Orthographic = cam.Orthographic;
        SetFrustum(ViewProjection);
    }

    public void SetFrustum(in Matrix4x4 m)
    {
        // Row-vector clip = v * M: plane i from column 4 plus/minus columns 1..3.
        var c1 = new Vector4(m.M11, m.M21, m.M31, m.M41);
        var c2 = new Vector4(m.M12, m.M22, m.M32, m.M42);
        var c3 = new Vector4(m.M13, m.M23, m.M33, m.M43);
        var c4 = new Vector4(m.M14, m.M24, m.M34, m.M44);
        _planes[0] = c4 + c1; _planes[1] = c4 - c1;
        _planes[2] = c4 + c2; _planes[3] = c4 - c2;
        _planes[4] = c4 + c3; _planes[5] = c4 - c3;
    }

    /// <summary>False when the box lies wholly outside one frustum plane.</summary>
    public bool Visible(Vector3 min, Vector3 max)
    {
        if (!(min.X <= max.X)) return true; // NaN or empty: draw rather than lose it
        for (int i = 0; i < 6; i++)
        {
            var p = _planes[i];
            var v = new Vector3(p.X >= 0 ? max.X : min.X, p.Y >= 0 ? max.Y : min.Y, p.Z >= 0 ? max.Z : min.Z);
            if (p.X * v.X + p.Y * v.Y + p.Z * v.Z + p.W < 0) return false;
        }
        return true;
    }

    public float DistanceTo(Vector3 p) => Orthographic ? Vector3.Dot(p - CameraPosition, CameraForward) : Vector3.Distance(p, CameraPosition);

    /// <summary>Every sub-mesh of <paramref name="mesh"/> with the renderer's materials and overrides.</summary>
    public void AddMesh(Renderer r, Mesh mesh, Matrix4x4 model)
    {
        var subs = mesh.RawSubMeshes;
        var center = Vector3.Transform((mesh.LocalBox.Min + mesh.LocalBox.Max) * 0.5f, model);
        float dist = DistanceTo(center);
        bool casts = r.ShadowCastingMode != ShadowCastingMode.Off;
        bool only = r.ShadowCastingMode == ShadowCastingMode.ShadowsOnly;
        // More materials than sub-meshes draw the last sub-mesh again with each extra material.
        int count = Math.Max(subs.Count, r.RawMaterials.Length);
        for (int i = 0; i < count; i++)
        {
            int sub = Math.Min(i, subs.Count - 1);
            if (subs[sub].Length == 0) continue;
            var mat = r.MaterialFor(i, World);
            Items.Add(new DrawItem
            {
                Mesh = mesh, SubMesh = sub, Material = mat, Model = model, Block = r.Block, Distance = dist,
                Queue = mat.RenderQueue + r.SortingOrder, CastShadows = casts, ShadowsOnly = only,
                NoShadowsReceived = !r.ReceiveShadows,
            });
        }
    }

    /// <summary>A body's parts merged into one mesh with their shared material (see <see cref="RigidBatches"/>).</summary>
    public void AddMerged(RigidBatches.Batch b, Mesh mesh, Matrix4x4 model)
    {
        var k = b.Key;
        var center = Vector3.Transform((mesh.LocalBox.Min + mesh.LocalBox.Max) * 0.5f, model);
        Items.Add(new DrawItem
        {
            Mesh = mesh, SubMesh = 0, Material = k.Material, Model = model, Block = b.Members[0].State.Block, Distance = DistanceTo(center),
            Queue = k.Material.RenderQueue + k.Order, CastShadows = k.Shadows != ShadowCastingMode.Off,
            NoShadowsReceived = !k.Receive,
        });
    }

    /// <summary>Geometry the platform generated (lines, sprites, particles): one material, no shadows.</summary>
    public void AddGenerated(Renderer? r, Mesh mesh, Matrix4x4 model, Material mat, MaterialPropertyBlock? extra = null, float? distance = null)
    {
        if (mesh.VertexCount == 0) return;
        var center = Vector3.Transform((mesh.LocalBox.Min + mesh.LocalBox.Max) * 0.5f, model);
        Items.Add(new DrawItem
        {
            Mesh = mesh, SubMesh = 0, Material = mat, Model = model, Block = r?.Block, Extra = extra,
            Distance = distance ?? DistanceTo(center), Queue = mat.RenderQueue + (r?.SortingOrder ?? 0),
        });
    }
}
