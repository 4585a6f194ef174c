using Backtrail.Platform.PhysicsInternal;
using Jitter2.Collision.Shapes;

namespace Backtrail.Platform;

/// <summary>
/// The solid surface of a terrain's height grid, at its object's position (rotation and scale do not apply).
/// Ray casts, sphere casts and overlaps answer from the grid; bodies touch triangles built in small tiles
/// around them, rebuilt when the heights under them change.
/// </summary>
public sealed class TerrainCollider : Collider
{
    TerrainData? _data;

    /// <summary>The heights this collider stands for; defaults to the <see cref="Terrain"/> on the same object.</summary>
    public TerrainData? TerrainData
    {
        get => _data ?? GameObject.GetComponent<Terrain>()?.Data;
        set
        {
            if (ReferenceEquals(_data, value)) return;
            _data = value;
            if (Registered) Tiles?.Reset(TerrainData);
        }
    }

    internal TerrainData? Data => Tiles?.Data;

    /// <summary>World position of the grid's corner (sample 0, 0 at height 0).</summary>
    [NonSerialized] internal Vector3 Origin;

    [NonSerialized] internal TerrainTiles? Tiles;

    internal void Attach(PhysicsWorld world)
    {
        Origin = Transform.Position;
        _originVersion = Transform.Version;
        Tiles = new TerrainTiles(world, this);
        Tiles.Reset(TerrainData);
    }

    internal void Detach()
    {
        Tiles?.Dispose();
        Tiles = null;
    }

    [NonSerialized] int _originVersion = -1;

    /// <summary>A terrain moved by code (or given new data) takes its tiles along (they are rebuilt where needed).</summary>
    internal void CheckMoved()
    {
        // The terrain on this object may have been given other data.
        if (Tiles != null && !ReferenceEquals(Tiles.Data, TerrainData)) Tiles.Reset(TerrainData);
        var t = Transform;
        int v = t.Version;
        if (v == _originVersion) return;
        _originVersion = v;
        var p = t.Position;
        if (p == Origin) return;
        Origin = p;
        Tiles?.Reset(TerrainData);
    }

    /// <summary>
    /// Builds the triangles under a world box now rather than on the step a body first comes near them (a few
    /// milliseconds that would otherwise fall on that body's first step): for a body about to appear there. Tiles
    /// no body comes near are dropped again after a few seconds of steps, as always.
    /// </summary>
    public void PrepareTiles(Vector3 min, Vector3 max)
    {
        if (Tiles == null) return;
        CheckMoved();
        Tiles.Require(min, max);
    }

    internal override void BuildShapes(in ShapePose pose, Vector3 scale, List<RigidBodyShape> into) { }

    internal override bool GetWorldBox(out Vector3 min, out Vector3 max)
    {
        var d = Data;
        if (d == null)
        {
            min = max = Origin;
            return false;
        }
        var (lo, hi) = d.HeightRange;
        min = Origin + new Vector3(0f, lo * d.Size.Y, 0f);
        max = Origin + new Vector3(d.Size.X, hi * d.Size.Y, d.Size.Z);
        return true;
    }
}
