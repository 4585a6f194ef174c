namespace Backtrail.Game;

/// <summary>
/// A kind of ground, as the vehicle sees it: which of its surface sounds it makes. The full surface record
/// (grip per tire kind, depth, tire marks, particles) keeps these switches.
/// </summary>
public class SurfaceMaterial
{
    public string Name = "";
    public bool OffroadSounds;
    public bool SkidSounds;
    public bool WaterSplashSounds;
}
