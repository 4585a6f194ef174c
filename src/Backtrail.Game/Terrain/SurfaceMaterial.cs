using Backtrail.Platform;

namespace Backtrail.Game;

/// <summary>
/// One configured surface kind of a map: how it is recognised (a terrain layer's diffuse texture or a mesh
/// collider's physics material) and what it does to the wheels, the body and the ground.
/// </summary>
[Serializable]
public sealed class SurfaceMaterial
{
    /// <summary>Label for the designer.</summary>
    public string name = "";
    /// <summary>Matches a terrain layer whose diffuse texture is this texture.</summary>
    public Texture2D? TerrainTexture;
    /// <summary>Matches a mesh collider carrying an instance of this physics material.</summary>
    public PhysicMaterial? physicMaterial;
    public SurfaceType surfaceType = SurfaceType.Hard;
    public ParticlesType particlesType = ParticlesType.None;
    public TireTracks tireTracks = TireTracks.None;
    public bool OffroadSounds;
    public bool SkidSounds;
    public bool WaterSplashSounds;
    /// <summary>0..1: a rut press is multiplied by 1 − Hardness.</summary>
    public float Hardness;
    /// <summary>Metres: deepest rut below the untouched mud; on snow the wheels' sinking depth; the base
    /// terrain under mud is lowered by it.</summary>
    public float MaxDepth;
    /// <summary>Metres: highest mud pushed up above the untouched mud.</summary>
    public float MaxExtrudeHeight;
    /// <summary>A mud area holding this surface gets a mud-water surface.</summary>
    public bool MudWater;
    /// <summary>Metres below the mud surface at which the mud water lies (at least 0.1).</summary>
    public float MudWaterDepth;
    public float DirtinessSpeed = 1f;
    public float CleaningSpeed = 1f;
    public float MinimumDirtiness;
    public MaxSmallTerrainResolution MaxResolution = MaxSmallTerrainResolution.x257;
    /// <summary>Rigid-body drag while the vehicle stands on this surface.</summary>
    public float AddedDrag;
    /// <summary>Grip factor per installed tire kind (index = tire id).</summary>
    public float[]? TiresFriction;
}
