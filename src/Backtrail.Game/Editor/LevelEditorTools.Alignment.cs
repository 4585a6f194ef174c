using Backtrail.Platform;

namespace Backtrail.Game;

// Where placed objects meet the ground.
public static partial class LevelEditorTools
{
    /// <summary>The ground's world height under a point's x and z (the terrain's own height included).</summary>
    public static float GroundHeight(Terrain terrain, Vector3 worldPos)
    {
        ArgumentNullException.ThrowIfNull(terrain);
        return terrain.SampleHeight(worldPos) + terrain.Transform.Position.Y;
    }
}
