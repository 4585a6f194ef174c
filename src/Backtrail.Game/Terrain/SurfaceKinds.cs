namespace Backtrail.Game;

/// <summary>How the ground behaves under a wheel.</summary>
public enum SurfaceType
{
    Hard = 0,
    /// <summary>Becomes a deformable mud terrain that the wheels press ruts into.</summary>
    Mud = 1,
    Mesh = 2,
    /// <summary>The wheels sink by the surface's depth.</summary>
    Snow = 3,
}

/// <summary>What the wheels throw up from a surface.</summary>
public enum ParticlesType
{
    None = 0,
    MudPieces = 1,
    SkidSmoke = 2,
    SandDust = 3,
    WaterSplash = 4,
    Snow = 5,
}

/// <summary>The kind of marks the wheels leave on a surface.</summary>
public enum TireTracks
{
    None = 0,
    SnowMark = 1,
    SandMark = 2,
    MudMark = 3,
    /// <summary>Deep ploughed snow: the 3D ribbons, not flat marks.</summary>
    SnowTrack = 4,
    /// <summary>Drawn only while the wheel slides.</summary>
    SkidMark = 5,
}

/// <summary>The heightmap resolution cap of a mud terrain.</summary>
public enum MaxSmallTerrainResolution
{
    x65 = 0,
    x129 = 1,
    x257 = 2,
}

public static class MaxSmallTerrainResolutionExtensions
{
    /// <summary>Heightmap samples per side this cap stands for (65, 129 or 257).</summary>
    public static int Samples(this MaxSmallTerrainResolution r) => r switch
    {
        MaxSmallTerrainResolution.x65 => 65,
        MaxSmallTerrainResolution.x129 => 129,
        _ => 257,
    };
}
