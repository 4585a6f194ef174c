using Backtrail.Platform;

namespace Backtrail.Game;

/// <summary>
/// The ploughed 3D snow track following one wheel. This minimal form keeps the fields the surface service
/// writes every frame and draws nothing.
/// </summary>
public class VolumetricTireTrackRenderer : Component
{
    /// <summary>Draw while true (set every frame by the surface service).</summary>
    public bool RenderTrack;
    public Material? material;
    /// <summary>The followed wheel.</summary>
    public WheelComponent? wheelCollider;
    /// <summary>Groove width, metres.</summary>
    public float TireWidth = 0.4f;
}
