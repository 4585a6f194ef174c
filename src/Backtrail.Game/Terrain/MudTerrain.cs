using Backtrail.Platform;

namespace Backtrail.Game;

/// <summary>
/// The visible, collider-less surface of one mud patch: a small terrain copying the ground it covers, 3 cm
/// under it, into which the wheels press ruts. The base terrain below it is lowered, so the wheels sink through
/// this surface down to firm ground.
/// </summary>
public sealed class MudTerrain : Component
{
    public Terrain? terrain;
    public TerrainData? terrainData;
    /// <summary>Diffuse texture of each layer it uses, in layer order.</summary>
    public Texture2D?[] textures = Array.Empty<Texture2D?>();
    /// <summary>Heightmap resolution: 65, 129 or 257.</summary>
    public int hRes;
    /// <summary>Control resolution, <see cref="hRes"/> − 1.</summary>
    public int aRes;
    /// <summary>World rectangle: x = left, y = bottom (world z), width, height.</summary>
    public Rect terRect;
    /// <summary>The heights as built ([z, x]), the reference for the rut limits; none before it starts.</summary>
    public float[,]? DefaultHeights;
    /// <summary>Its deferred height changes have been applied.</summary>
    public bool LODS_Baked = true;
    /// <summary>MaxDepth of its mud surface.</summary>
    public float DeformableMaterialMaxDepth;
    /// <summary>Rigid-body drag inside it, from a mud stamp covering it; 0 = none.</summary>
    public float drag;

    /// <summary>A wheel pressed it since the vehicle came in (the press is reported once per visit).</summary>
    internal bool DiggingReported;

    protected override void Start()
    {
        terrain ??= GetComponent<Terrain>();
        terrainData ??= terrain?.Data;
        // The wheels must fall through to the lowered base terrain.
        var collider = GetComponent<TerrainCollider>();
        if (collider != null) collider.Enabled = false;
        if (terrainData == null) return;
        hRes = terrainData.HeightmapResolution;
        aRes = hRes - 1;
        DefaultHeights = terrainData.GetHeights(0, 0, hRes, hRes);
        var p = Transform.Position;
        terRect.x = p.X;
        terRect.y = p.Z;
        // A terrain shipped with the scene may not carry its rectangle's size.
        if (terRect.width <= 0f || terRect.height <= 0f)
        {
            terRect.width = terrainData.Size.X;
            terRect.height = terrainData.Size.Z;
        }
    }

    /// <summary>The rectangle holds the point: left and bottom edges inside, right and top edges outside.</summary>
    public bool Holds(Vector3 point) =>
        point.X >= terRect.x && point.X < terRect.x + terRect.width && point.Z >= terRect.y && point.Z < terRect.y + terRect.height;

    /// <summary>Hands the deferred height changes to the drawing and marks the terrain synced.</summary>
    internal void Sync()
    {
        terrain?.ApplyDelayedHeightmapModification();
        LODS_Baked = true;
        DiggingReported = false;
    }
}
