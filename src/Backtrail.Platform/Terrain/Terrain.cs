namespace Backtrail.Platform;

/// <summary>
/// A terrain in the scene: its <see cref="Data"/> laid out from the object's position (rotation and scale do not
/// apply). The drawing side adds how it is drawn.
/// </summary>
public sealed partial class Terrain : Component
{
    TerrainData? _data;

    /// <summary>The heights, paint and trees shown here.</summary>
    public TerrainData? Data
    {
        get => _data;
        set
        {
            if (ReferenceEquals(_data, value)) return;
            var old = _data;
            _data = value;
            DataChanged?.Invoke(this, old);
        }
    }

    /// <summary>
    /// While set, paint changes are not yet carried to the drawn ground (its weight and base maps): work that
    /// paints many times in a row (a map's build) sets it, and the ground takes the last paint once when cleared.
    /// </summary>
    public bool HoldPaintForDrawing { get; set; }

    /// <summary>Beyond this distance the drawing may use a simpler base map.</summary>
    public float BasemapDistance { get; set; } = 1000f;

    /// <summary>How coarse the drawn surface may get, in pixels of error.</summary>
    public float HeightmapPixelError { get; set; } = 5f;

    /// <summary>The finest detail level drawn: 0 full resolution, each step halves the vertex density.</summary>
    public int HeightmapMaximumLOD { get; set; }

    /// <summary>Whether trees are drawn.</summary>
    public bool DrawTreesAndFoliage { get; set; } = true;

    /// <summary>Raised when <see cref="Data"/> is replaced (with the old data), for the drawing side.</summary>
    internal event Action<Terrain, TerrainData?>? DataChanged;

    /// <summary>The terrain's corner in the world.</summary>
    public Vector3 GetPosition() => Transform.Position;

    /// <summary>
    /// Surface height at a world point's x and z, measured from the terrain's own height (clamped to its edges;
    /// 0 without data).
    /// </summary>
    public float SampleHeight(Vector3 worldPosition)
    {
        var d = _data;
        if (d == null) return 0f;
        var o = Transform.Position;
        var size = d.Size;
        return d.GetInterpolatedHeight((worldPosition.X - o.X) / size.X, (worldPosition.Z - o.Z) / size.Z);
    }

    /// <summary>Smoothed surface normal at a world point's x and z.</summary>
    public Vector3 SampleNormal(Vector3 worldPosition)
    {
        var d = _data;
        if (d == null) return Vector3.UnitY;
        var o = Transform.Position;
        var size = d.Size;
        return d.GetInterpolatedNormal((worldPosition.X - o.X) / size.X, (worldPosition.Z - o.Z) / size.Z);
    }

    /// <summary>Applies writes made with <see cref="TerrainData.SetHeightsDelayLOD"/> (same as SyncHeightmap).</summary>
    public void ApplyDelayedHeightmapModification() => _data?.SyncHeightmap();

    /// <summary>
    /// The point <paramref name="height"/> metres up the axis of tree <paramref name="index"/>'s trunk as it is
    /// drawn: each tree leans a little its own way, so a point straight above its foot would miss the trunk.
    /// </summary>
    public Vector3 TreeTrunkPoint(int index, float height)
    {
        var data = _data ?? throw new InvalidOperationException("the terrain has no data");
        var tree = data.GetTreeInstance(index);
        var size = data.Size;
        var foot = Transform.Position + new Vector3(tree.Position.X * size.X, tree.Position.Y * size.Y, tree.Position.Z * size.Z);
        var (model, _) = RenderingInternal.TreeDrawer.Variation(tree, foot);
        return foot + Vec3.Normalize(Vector3.TransformNormal(Vector3.UnitY, model)) * height;
    }

    /// <summary>Nothing to flush here: changes reach the collider and the drawing before the next step and frame.</summary>
    public void Flush() { }

    /// <summary>The first terrain switched on (and still on) in this world, or none.</summary>
    public static Terrain? ActiveTerrain
    {
        get
        {
            var list = TerrainRegistry.Current.Terrains;
            return list.Count > 0 ? list[0] : null;
        }
    }

    /// <summary>Every terrain switched on in this world, in the order they came on.</summary>
    public static Terrain[] ActiveTerrains => TerrainRegistry.Current.Terrains.ToArray();

    /// <summary>The same terrains as <see cref="ActiveTerrains"/>, read in place (no copy, for per-frame checks).</summary>
    public static IReadOnlyList<Terrain> ActiveTerrainList => TerrainRegistry.Current.Terrains;

    /// <summary>Makes a new object "Terrain" with a terrain and a terrain collider for the data.</summary>
    public static GameObject CreateTerrainGameObject(TerrainData data)
    {
        ArgumentNullException.ThrowIfNull(data);
        var go = new GameObject("Terrain");
        var terrain = go.AddComponent<Terrain>();
        terrain.Data = data;
        var collider = go.AddComponent<TerrainCollider>();
        collider.TerrainData = data;
        return go;
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        var list = TerrainRegistry.Current.Terrains;
        if (!list.Contains(this)) list.Add(this);
    }

    protected override void OnDisable()
    {
        TerrainRegistry.Current.Terrains.Remove(this);
        base.OnDisable();
    }

    protected override void OnDestroy()
    {
        TerrainRegistry.Current.Terrains.Remove(this);
        base.OnDestroy();
    }
}

/// <summary>The terrains switched on in one engine.</summary>
internal sealed class TerrainRegistry
{
    public readonly List<Terrain> Terrains = new();

    public static TerrainRegistry Current => Engine.Current.Module<TerrainRegistry>();
}
