using System.Runtime.InteropServices;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Backtrail.Platform.PhysicsInternal;

/// <summary>
/// The triangles of a terrain collider, built in tiles of <see cref="TileCells"/> × <see cref="TileCells"/> cells
/// only where a body (or what it may reach in a step) is, and dropped when no body has come near for a while.
/// A height edit drops the tiles it touches; they are built again from the new heights when next needed.
/// </summary>
internal sealed class TerrainTiles : IDisposable
{
    public const int TileCells = 8;
    /// <summary>Steps a tile is kept after the last body left it.</summary>
    const int KeepSteps = 150;
    /// <summary>Extra reach around a body's box, metres.</summary>
    const float Margin = 0.5f;

    sealed class Tile
    {
        public int X, Z;
        public Block? Block;
        public long LastUsed;
    }

    /// <summary>
    /// The triangles of one tile: a mesh, its shapes and the static body holding them. Tiles of the same layout
    /// share one topology, so a dropped tile's block is kept and refilled with the heights of the next tile of
    /// that layout: driving about builds no new garbage once the pools hold what the bodies need.
    /// </summary>
    sealed class Block
    {
        public required int Layout;
        public required TriangleMesh Mesh;
        public required RigidBody Body;
        public readonly List<RigidBodyShape> Shapes = new();
    }

    readonly PhysicsWorld _world;
    readonly TerrainCollider _owner;
    readonly Dictionary<int, Tile> _tiles = new();
    readonly List<Tile> _order = new();   // creation order, for repeatable walks
    readonly Stack<Tile> _freeTiles = new();
    readonly Dictionary<int, Stack<Block>> _freeBlocks = new();
    TerrainData? _data;
    int _tilesX, _tilesZ;
    long _step;

    public TerrainTiles(PhysicsWorld world, TerrainCollider owner)
    {
        _world = world;
        _owner = owner;
    }

    public TerrainData? Data => _data;
    public int LiveTiles => _order.Count;

    public void Reset(TerrainData? data)
    {
        if (_data != null) _data.HeightsChanged -= OnHeightsChanged;
        Clear();
        _data = data;
        if (_data != null) _data.HeightsChanged += OnHeightsChanged;
        Dimensions();
    }

    void Dimensions()
    {
        if (_data == null) { _tilesX = _tilesZ = 0; return; }
        int cells = _data.HeightmapResolution - 1;
        _tilesX = _tilesZ = (cells + TileCells - 1) / TileCells;
    }

    void Clear()
    {
        foreach (var t in _order) Release(t);
        _order.Clear();
        _tiles.Clear();
    }

    public void Dispose()
    {
        if (_data != null) _data.HeightsChanged -= OnHeightsChanged;
        Clear();
        _data = null;
        foreach (var (_, blocks) in _freeBlocks)
            foreach (var b in blocks) _world.JWorld.Remove(b.Body);
        _freeBlocks.Clear();
    }

    /// <summary>The live mesh of tile (tx, tz), or null (tests compare reused meshes with freshly made ones).</summary>
    internal TriangleMesh? MeshOf(int tx, int tz) => _tiles.TryGetValue(tz * _tilesX + tx, out var t) ? t.Block?.Mesh : null;

    /// <summary>Blocks kept for reuse (tests look at the pools).</summary>
    internal int PooledBlocks
    {
        get
        {
            int n = 0;
            foreach (var (_, blocks) in _freeBlocks) n += blocks.Count;
            return n;
        }
    }

    /// <summary>Sample rectangles edited since the last step (bodies sunk under the new surface are lifted).</summary>
    public readonly List<TerrainChange> PendingEdits = new();

    void OnHeightsChanged(TerrainData data, TerrainChange change)
    {
        PendingEdits.Add(change);
        if (change.Resized)
        {
            Clear();
            Dimensions();
            return;
        }
        // Samples x0..x1 shape cells x0-1..x1; tiles also hold one ring of neighbour cells for edge contacts.
        int cx0 = change.XMin - 2, cz0 = change.ZMin - 2, cx1 = change.XMax + 1, cz1 = change.ZMax + 1;
        int tx0 = Math.Max(0, FloorDiv(cx0, TileCells)), tz0 = Math.Max(0, FloorDiv(cz0, TileCells));
        int tx1 = Math.Min(_tilesX - 1, FloorDiv(cx1, TileCells)), tz1 = Math.Min(_tilesZ - 1, FloorDiv(cz1, TileCells));
        // Dropped now (not just marked): a body above the new heights may no longer ask for them, and old
        // triangles must not hold it up.
        for (int tz = tz0; tz <= tz1; tz++)
            for (int tx = tx0; tx <= tx1; tx++)
            {
                int key = tz * _tilesX + tx;
                if (!_tiles.TryGetValue(key, out var tile)) continue;
                Release(tile);
                _tiles.Remove(key);
                _order.Remove(tile);
            }
    }

    static int FloorDiv(int a, int b) => a >= 0 ? a / b : -((-a + b - 1) / b);

    public void BeginStep(long step) => _step = step;

    /// <summary>Makes sure the tiles under a world box exist and are current.</summary>
    public void Require(in Vector3 min, in Vector3 max)
    {
        if (_data == null) return;
        var o = _owner.Origin;
        var size = _data.Size;
        if (max.X < o.X || max.Z < o.Z || min.X > o.X + size.X || min.Z > o.Z + size.Z) return;
        var (lo, hi) = _data.HeightRange;
        if (max.Y < o.Y + lo * size.Y - Margin || min.Y > o.Y + hi * size.Y + Margin) return;
        var scale = _data.HeightmapScale;
        int tx0 = Math.Clamp((int)MathF.Floor((min.X - Margin - o.X) / scale.X) / TileCells, 0, _tilesX - 1);
        int tz0 = Math.Clamp((int)MathF.Floor((min.Z - Margin - o.Z) / scale.Z) / TileCells, 0, _tilesZ - 1);
        int tx1 = Math.Clamp((int)MathF.Floor((max.X + Margin - o.X) / scale.X) / TileCells, 0, _tilesX - 1);
        int tz1 = Math.Clamp((int)MathF.Floor((max.Z + Margin - o.Z) / scale.Z) / TileCells, 0, _tilesZ - 1);
        for (int tz = tz0; tz <= tz1; tz++)
            for (int tx = tx0; tx <= tx1; tx++)
            {
                int key = tz * _tilesX + tx;
                if (!_tiles.TryGetValue(key, out var tile))
                {
                    tile = _freeTiles.Count > 0 ? _freeTiles.Pop() : new Tile();
                    tile.X = tx;
                    tile.Z = tz;
                    _tiles.Add(key, tile);
                    _order.Add(tile);
                    Build(tile);
                }
                tile.LastUsed = _step;
            }
    }

    /// <summary>Drops tiles no body came near for a while.</summary>
    public void EndStep()
    {
        for (int i = _order.Count - 1; i >= 0; i--)
        {
            var t = _order[i];
            if (_step - t.LastUsed <= KeepSteps) continue;
            Release(t);
            _tiles.Remove(t.Z * _tilesX + t.X);
            _order.RemoveAt(i);
        }
    }

    /// <summary>Drops a tile's triangles and keeps the tile for reuse (the caller takes it out of the maps).</summary>
    void Release(Tile t)
    {
        Destroy(t);
        _freeTiles.Push(t);
    }

    void Destroy(Tile t)
    {
        var block = t.Block;
        if (block == null) return;
        t.Block = null;
        _world.UnregisterTileShapes(block.Shapes);
        var shapes = block.Shapes;
        for (int i = shapes.Count - 1; i >= 0; i--) block.Body.RemoveShape(shapes[i], MassInertiaUpdateMode.Preserve);
        if (!_freeBlocks.TryGetValue(block.Layout, out var free)) _freeBlocks.Add(block.Layout, free = new Stack<Block>());
        free.Push(block);
    }

    /// <summary>(Re)builds one tile's triangles from the current heights.</summary>
    void Build(Tile tile)
    {
        Destroy(tile);
        var d = _data!;
        int cells = d.HeightmapResolution - 1;
        int cx0 = tile.X * TileCells, cz0 = tile.Z * TileCells;
        int cx1 = Math.Min(cx0 + TileCells, cells), cz1 = Math.Min(cz0 + TileCells, cells); // exclusive
        // One ring of neighbouring cells goes into the mesh (not into the world) so edges between tiles stay smooth.
        int mx0 = Math.Max(cx0 - 1, 0), mz0 = Math.Max(cz0 - 1, 0);
        int mx1 = Math.Min(cx1 + 1, cells), mz1 = Math.Min(cz1 + 1, cells);
        int w = mx1 - mx0, h = mz1 - mz0;
        // Everything the mesh's topology and the shapes' mesh triangles depend on.
        int layout = (cx0 - mx0) | (cz0 - mz0) << 1 | (mx1 - cx1) << 2 | (mz1 - cz1) << 3 | (cx1 - cx0) << 4 | (cz1 - cz0) << 12;
        var scale = d.HeightmapScale;
        var heights = d.RawHeights;
        int res = d.HeightmapResolution;
        Block? block = null;
        if (_freeBlocks.TryGetValue(layout, out var free) && free.Count > 0) block = free.Pop();
        Span<JVector> verts = block != null ? Writable(block.Mesh.Vertices) : new JVector[(w + 1) * (h + 1)];
        for (int z = 0; z <= h; z++)
            for (int x = 0; x <= w; x++)
            {
                int gx = mx0 + x, gz = mz0 + z;
                verts[z * (w + 1) + x] = new JVector(gx * scale.X, heights[gz * res + gx] * scale.Y, gz * scale.Z);
            }
        if (block == null)
        {
            var indices = new int[w * h * 6];
            int k = 0;
            for (int z = 0; z < h; z++)
                for (int x = 0; x < w; x++)
                {
                    int i00 = z * (w + 1) + x, i10 = i00 + 1, i01 = i00 + w + 1, i11 = i01 + 1;
                    // Mesh triangle 2n: lower (00, 11, 10); 2n + 1: upper (00, 01, 11) — as the height grid splits them.
                    indices[k++] = i00; indices[k++] = i11; indices[k++] = i10;
                    indices[k++] = i00; indices[k++] = i01; indices[k++] = i11;
                }
            var mesh = new TriangleMesh(verts, indices, ignoreDegenerated: false);
            var body = _world.JWorld.CreateRigidBody();
            body.MotionType = MotionType.Static;
            block = new Block { Layout = layout, Mesh = mesh, Body = body };
            for (int cz = cz0; cz < cz1; cz++)
                for (int cx = cx0; cx < cx1; cx++)
                {
                    int local = (cz - mz0) * w + (cx - mx0);
                    int global = cz * cells + cx;
                    block.Shapes.Add(new ColliderTriangleShape(_owner, mesh, 2 * local, 2 * global));
                    block.Shapes.Add(new ColliderTriangleShape(_owner, mesh, 2 * local + 1, 2 * global + 1));
                }
        }
        else
        {
            // The same normals the mesh computes when it is made, from the new corners.
            var tris = Writable(block.Mesh.Indices);
            for (int i = 0; i < tris.Length; i++)
            {
                ref var tri = ref tris[i];
                JVector a = verts[tri.IndexA], b = verts[tri.IndexB], c = verts[tri.IndexC];
                JVector.Normalize((b - a) % (c - a), out tri.Normal);
            }
            int s = 0;
            for (int cz = cz0; cz < cz1; cz++)
                for (int cx = cx0; cx < cx1; cx++)
                {
                    int global = cz * cells + cx;
                    ((ColliderTriangleShape)block.Shapes[s++]).TriangleIndex = 2 * global;
                    ((ColliderTriangleShape)block.Shapes[s++]).TriangleIndex = 2 * global + 1;
                }
        }
        var tileBody = block.Body;
        tileBody.Position = _owner.Origin;
        var mat = _owner.EffectiveMaterial;
        tileBody.Friction = mat.StaticFriction;
        tileBody.Restitution = mat.Bounciness;
        _world.RegisterTileShapes(block.Shapes);
        foreach (var shape in block.Shapes) tileBody.AddShape(shape, MassInertiaUpdateMode.Preserve);
        tile.Block = block;
    }

    /// <summary>The mesh hands out read-only views of its own arrays; a reused block rewrites them in place.</summary>
    static Span<T> Writable<T>(ReadOnlySpan<T> s) => MemoryMarshal.CreateSpan(ref MemoryMarshal.GetReference(s), s.Length);
}
