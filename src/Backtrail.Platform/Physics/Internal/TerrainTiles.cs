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
        public RigidBody? Body;
        public readonly List<RigidBodyShape> Shapes = new();
        public long LastUsed;
    }

    readonly PhysicsWorld _world;
    readonly TerrainCollider _owner;
    readonly Dictionary<int, Tile> _tiles = new();
    readonly List<Tile> _order = new();   // creation order, for repeatable walks
    readonly List<RigidBodyShape> _scratch = new();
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
        foreach (var t in _order) Destroy(t);
        _order.Clear();
        _tiles.Clear();
    }

    public void Dispose()
    {
        if (_data != null) _data.HeightsChanged -= OnHeightsChanged;
        Clear();
        _data = null;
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
                Destroy(tile);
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
                    tile = new Tile { X = tx, Z = tz };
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
            Destroy(t);
            _tiles.Remove(t.Z * _tilesX + t.X);
            _order.RemoveAt(i);
        }
    }

    void Destroy(Tile t)
    {
        if (t.Body == null) return;
        _world.UnregisterTileShapes(t.Shapes);
        _world.JWorld.Remove(t.Body);
        t.Body = null;
        t.Shapes.Clear();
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
        var scale = d.HeightmapScale;
        var heights = d.RawHeights;
        int res = d.HeightmapResolution;
        var verts = new JVector[(w + 1) * (h + 1)];
        for (int z = 0; z <= h; z++)
            for (int x = 0; x <= w; x++)
            {
                int gx = mx0 + x, gz = mz0 + z;
                verts[z * (w + 1) + x] = new JVector(gx * scale.X, heights[gz * res + gx] * scale.Y, gz * scale.Z);
            }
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
        body.Position = _owner.Origin;
        var mat = _owner.EffectiveMaterial;
        body.Friction = mat.StaticFriction;
        body.Restitution = mat.Bounciness;
        _scratch.Clear();
        for (int cz = cz0; cz < cz1; cz++)
            for (int cx = cx0; cx < cx1; cx++)
            {
                int local = (cz - mz0) * w + (cx - mx0);
                int global = cz * cells + cx;
                _scratch.Add(new ColliderTriangleShape(_owner, mesh, 2 * local, 2 * global));
                _scratch.Add(new ColliderTriangleShape(_owner, mesh, 2 * local + 1, 2 * global + 1));
            }
        tile.Shapes.AddRange(_scratch);
        _world.RegisterTileShapes(_scratch);
        body.AddShapes(_scratch, MassInertiaUpdateMode.Preserve);
        tile.Body = body;
        _scratch.Clear();
    }
}
