using Backtrail.Platform.RenderingInternal;

namespace Backtrail.Platform;

public sealed partial class TerrainLayer
{
    /// <summary>The layer's colour texture, repeated every <see cref="TileSize"/> metres.</summary>
    public Texture2D? Diffuse { get; set; }
    public Texture2D? NormalMap { get; set; }
}

public sealed partial class TreePrototype
{
    /// <summary>The object drawn for each tree of this kind (its mesh renderers, without colliders).</summary>
    public GameObject? Prefab { get; set; }
}

public sealed partial class Terrain
{
    /// <summary>The material the terrain is drawn with (shader "terrain" when none).</summary>
    public Material? MaterialTemplate { get; set; }

    /// <summary>Trees further than this are not drawn.</summary>
    public float TreeDistance { get; set; } = 400f;
}

public sealed partial class MeshCollider
{
    Mesh? _sharedMesh;

    /// <summary>The mesh the collider takes its triangles from (copied when set).</summary>
    public Mesh? SharedMesh
    {
        get => _sharedMesh;
        set
        {
            _sharedMesh = value;
            if (value != null && value.IsAlive()) SetMesh(value.Vertices, value.Triangles);
            else SetMesh([], []);
        }
    }
}
