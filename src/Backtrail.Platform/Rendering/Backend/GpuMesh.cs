using System.Runtime.InteropServices;
using Rlgl = Raylib_cs.Rlgl;

namespace Backtrail.Platform.RenderingInternal;

/// <summary>Vertex attribute slots every shader of ours reads (the drawing library binds these names to them).</summary>
internal static class VertexSlots
{
    public const int Position = 0, Uv = 1, Normal = 2, Color = 3, Tangent = 4, Uv2 = 5, Local = 6, Part0 = 7, Part1 = 8;
}

/// <summary>
/// One vertex array on the GPU: positions, uv, normal, colour (bytes), tangent, uv2 and 16-bit indices, and on
/// merged meshes the vertices' places on their own parts. Missing attributes are filled with neutral values so
/// any shader can draw any mesh; a missing place on the part reads the slot's default (see <see cref="SetLocalDefault"/>).
/// </summary>
internal sealed unsafe class GpuMesh
{
    uint _vao, _ebo;
    readonly uint[] _vbo = new uint[9];
    int _vertexCapacity, _indexCapacity;
    bool _dynamic;
    int _partChannels;

    public int Generation { get; private set; } = -1;
    public int VertexCount { get; private set; }
    public int IndexCount { get; private set; }
    public bool Valid => _vao != 0 && Generation == GpuContext.Generation;

    public void Upload(ReadOnlySpan<Vector3> positions, ReadOnlySpan<Vector2> uv, ReadOnlySpan<Vector3> normals,
        ReadOnlySpan<Vector4> colors, ReadOnlySpan<Vector4> tangents, ReadOnlySpan<Vector2> uv2, ReadOnlySpan<int> indices, bool dynamic,
        Mesh? parts = null)
    {
        int n = positions.Length;
        if (n > Mesh.MaxVertices) throw new ArgumentException("too many vertices for 16-bit indices");
        int channels = 0;
        for (int c = 0; c < Mesh.PartChannels && parts != null && n > 0; c++)
            if (parts.RawPart(c).Length == n) channels |= 1 << c;
        bool inPlace = Valid && dynamic && _dynamic && n <= _vertexCapacity && indices.Length <= _indexCapacity && channels == _partChannels;
        if (!inPlace)
        {
            Free();
            _dynamic = dynamic;
            _vertexCapacity = dynamic ? Math.Max(16, Math.Min(Mesh.MaxVertices, n + n / 2)) : n;
            _indexCapacity = dynamic ? Math.Max(48, indices.Length + indices.Length / 2) : indices.Length;
            Generation = GpuContext.Generation;
            EnsureNoPartBuffer();
            _vao = Rlgl.LoadVertexArray();
            Rlgl.EnableVertexArray(_vao);
            _vbo[VertexSlots.Position] = MakeBuffer(VertexSlots.Position, 3, Rlgl.FLOAT, false, _vertexCapacity * 12);
            _vbo[VertexSlots.Uv] = MakeBuffer(VertexSlots.Uv, 2, Rlgl.FLOAT, false, _vertexCapacity * 8);
            _vbo[VertexSlots.Normal] = MakeBuffer(VertexSlots.Normal, 3, Rlgl.FLOAT, false, _vertexCapacity * 12);
            _vbo[VertexSlots.Color] = MakeBuffer(VertexSlots.Color, 4, Rlgl.UNSIGNED_BYTE, true, _vertexCapacity * 4);
            _vbo[VertexSlots.Tangent] = MakeBuffer(VertexSlots.Tangent, 4, Rlgl.FLOAT, false, _vertexCapacity * 16);
            _vbo[VertexSlots.Uv2] = MakeBuffer(VertexSlots.Uv2, 2, Rlgl.FLOAT, false, _vertexCapacity * 8);
            _partChannels = channels;
            for (int c = 0; c < Mesh.PartChannels; c++)
            {
                if ((channels & (1 << c)) != 0) _vbo[VertexSlots.Local + c] = MakeBuffer(VertexSlots.Local + c, 4, Rlgl.FLOAT, false, _vertexCapacity * 16);
                else BindNoPart(VertexSlots.Local + c);
            }
            _ebo = Rlgl.LoadVertexBufferElement(null, Math.Max(2, _indexCapacity * 2), _dynamic);
        }
        else
        {
            Rlgl.EnableVertexArray(_vao);
        }

        VertexCount = n;
        IndexCount = indices.Length;
        if (n > 0)
        {
            fixed (Vector3* p = positions) Rlgl.UpdateVertexBuffer(_vbo[VertexSlots.Position], p, n * 12, 0);
            Fill(_vbo[VertexSlots.Uv], uv, n, Vector2.Zero);
            Fill(_vbo[VertexSlots.Normal], normals, n, Vector3.UnitY);
            var bytes = Scratch(n * 4);
            if (colors.Length == n)
                for (int i = 0; i < n; i++)
                {
                    var c = colors[i];
                    bytes[i * 4] = ToByte(c.X); bytes[i * 4 + 1] = ToByte(c.Y); bytes[i * 4 + 2] = ToByte(c.Z); bytes[i * 4 + 3] = ToByte(c.W);
                }
            else bytes.Fill(255);
            fixed (byte* p = bytes) Rlgl.UpdateVertexBuffer(_vbo[VertexSlots.Color], p, n * 4, 0);
            Fill(_vbo[VertexSlots.Tangent], tangents, n, new Vector4(1, 0, 0, 1));
            Fill(_vbo[VertexSlots.Uv2], uv2, n, Vector2.Zero);
            for (int c = 0; c < Mesh.PartChannels; c++)
                if ((channels & (1 << c)) != 0)
                    fixed (Vector4* p = parts!.RawPart(c)) Rlgl.UpdateVertexBuffer(_vbo[VertexSlots.Local + c], p, n * 16, 0);
        }
        if (indices.Length > 0)
        {
            var idx = MemoryMarshal.Cast<byte, ushort>(Scratch(indices.Length * 2));
            for (int i = 0; i < idx.Length; i++) idx[i] = (ushort)indices[i];
            fixed (ushort* p = idx) Rlgl.UpdateVertexBufferElements(_ebo, p, idx.Length * 2, 0);
        }
        Rlgl.DisableVertexArray();
    }

    // Conversions on their way to the GPU go through one buffer kept between uploads (all uploads run on the
    // window's thread), so meshes rebuilt every frame allocate nothing here.
    static byte[] s_scratch = [];

    static Span<byte> Scratch(int bytes)
    {
        if (s_scratch.Length < bytes) s_scratch = new byte[Math.Max(bytes, s_scratch.Length * 2)];
        return s_scratch.AsSpan(0, bytes);
    }

    // Every vertex array reads the part channels from a buffer, its own or this shared one (the "no part"
    // value for every vertex), never from the slot's default: a software renderer builds a program's vertex
    // code again for each arrangement of the arrays it reads, so a material drawn on a merged mesh (which has
    // the channels) and on a part of its own (which has not) would otherwise be built twice.
    static uint s_noPart;
    static int s_noPartGeneration = -1;

    static void EnsureNoPartBuffer()
    {
        if (s_noPart != 0 && s_noPartGeneration == GpuContext.Generation) return;
        var values = new Vector4[Mesh.MaxVertices];
        Array.Fill(values, new Vector4(0, 0, 0, 1));
        fixed (Vector4* p = values) s_noPart = Rlgl.LoadVertexBuffer(p, values.Length * 16, false);
        s_noPartGeneration = GpuContext.Generation;
    }

    static void BindNoPart(int slot)
    {
        Rlgl.EnableVertexBuffer(s_noPart);
        Rlgl.SetVertexAttribute((uint)slot, 4, Rlgl.FLOAT, false, 0, 0);
        Rlgl.EnableVertexAttribute((uint)slot);
    }

    static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);

    uint MakeBuffer(int slot, int components, int type, bool normalized, int bytes)
    {
        uint id = Rlgl.LoadVertexBuffer(null, Math.Max(4, bytes), _dynamic);
        Rlgl.SetVertexAttribute((uint)slot, components, type, normalized, 0, 0);
        Rlgl.EnableVertexAttribute((uint)slot);
        return id;
    }

    static void Fill<T>(uint vbo, ReadOnlySpan<T> data, int n, T fallback) where T : unmanaged
    {
        if (data.Length == n)
        {
            fixed (T* p = data) Rlgl.UpdateVertexBuffer(vbo, p, n * sizeof(T), 0);
            return;
        }
        var tmp = MemoryMarshal.Cast<byte, T>(Scratch(n * sizeof(T)));
        tmp.Fill(fallback);
        fixed (T* p = tmp) Rlgl.UpdateVertexBuffer(vbo, p, n * sizeof(T), 0);
    }

    /// <summary>Draws <paramref name="count"/> indices from <paramref name="first"/> with whatever shader is bound.</summary>
    public void Draw(int first, int count)
    {
        if (!Valid || count <= 0) return;
        DrawCounters.Draws++;
        DrawCounters.Triangles += count / 3;
        Rlgl.EnableVertexArray(_vao);
        Rlgl.DrawVertexArrayElements(first, count, null);
        Rlgl.DisableVertexArray();
    }

    public void DrawAll() => Draw(0, IndexCount);

    /// <summary>
    /// The value a vertex array without what belonged to its parts reads: w 1, "use the vertex's own position,
    /// the material's own values". Set
    /// once per frame, as the drawing library may use the slot for its own meshes.
    /// </summary>
    public static void SetLocalDefault()
    {
        var v = new Vector4(0, 0, 0, 1);
        for (int slot = VertexSlots.Local; slot <= VertexSlots.Part1; slot++)
            Rlgl.SetVertexAttributeDefault(slot, &v, (int)Raylib_cs.ShaderAttributeDataType.Vec4, 1);
    }

    public void Free()
    {
        if (_vao != 0 && Generation == GpuContext.Generation && GpuContext.Ready)
        {
            Rlgl.UnloadVertexArray(_vao);
            foreach (var b in _vbo) if (b != 0) Rlgl.UnloadVertexBuffer(b);
            if (_ebo != 0) Rlgl.UnloadVertexBuffer(_ebo);
        }
        _vao = 0; _ebo = 0;
        Array.Clear(_vbo);
        VertexCount = IndexCount = 0;
    }

    /// <summary>Frees later on the render thread (from a finalizer).</summary>
    public void FreeDeferred()
    {
        if (_vao == 0) return;
        uint vao = _vao, ebo = _ebo;
        var vbos = (uint[])_vbo.Clone();
        GpuContext.FreeLater(Generation, () =>
        {
            Rlgl.UnloadVertexArray(vao);
            foreach (var b in vbos) if (b != 0) Rlgl.UnloadVertexBuffer(b);
            if (ebo != 0) Rlgl.UnloadVertexBuffer(ebo);
        });
        _vao = 0;
    }
}

/// <summary>The uploaded form of one <see cref="Mesh"/>: all sub-meshes in one index buffer.</summary>
internal sealed class GpuMeshSlot
{
    readonly GpuMesh _gpu = new();
    int _version = -1;
    readonly List<(int First, int Count)> _ranges = [];

    ~GpuMeshSlot() => _gpu.FreeDeferred();

    public IReadOnlyList<(int First, int Count)> Ranges => _ranges;

    // One list for every mesh's indices on their way up (uploads run on the window's thread, like the scratch
    // buffer above): a mesh rebuilt every frame (particles, trails) and a mesh uploaded for the first time
    // (a merged body, a new terrain chunk) make no garbage here.
    static readonly List<int> s_indices = [];

    /// <summary>Uploads when the mesh changed or the window was reopened; false when there is nothing to draw.</summary>
    public bool Prepare(Mesh mesh)
    {
        if (_version == mesh.Version && _gpu.Valid) return _gpu.IndexCount > 0;
        _ranges.Clear();
        var all = s_indices;
        all.Clear();
        var subs = mesh.RawSubMeshes;
        for (int i = 0; i < subs.Count; i++)
        {
            _ranges.Add((all.Count, mesh.DrawnIndices(i)));
            all.AddRange(subs[i]);
        }
        if (mesh.VertexCount == 0 || all.Count == 0)
        {
            _version = mesh.Version;
            _gpu.Free();
            return false;
        }
        _gpu.Upload(mesh.RawVertices, mesh.RawUv, mesh.RawNormals, mesh.RawColors, mesh.RawTangents, mesh.RawUv2,
            CollectionsMarshal.AsSpan(all), mesh.IsDynamic, mesh);
        _version = mesh.Version;
        return true;
    }

    public void DrawSubMesh(int index)
    {
        if (index < 0 || index >= _ranges.Count) return;
        var (first, count) = _ranges[index];
        _gpu.Draw(first, count);
    }
}

/// <summary>Draw calls and triangles sent since the counters were last cleared: what the frame benchmarks report.</summary>
internal static class DrawCounters
{
    [ThreadStatic] public static long Draws, Triangles;

    public static void Clear() => Draws = Triangles = 0;
}
