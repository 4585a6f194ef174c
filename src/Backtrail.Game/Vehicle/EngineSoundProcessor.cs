using Backtrail.Platform;

namespace Backtrail.Game;

/// <summary>
/// The layered engine sound, as the engine sees it: the engine feeds speed, load and the limiter and turbo
/// switches every frame. This stand-in keeps the values and counts gear-shift sounds; the sound layers belong
/// to the real processor.
/// </summary>
public class EngineSoundProcessor : Component
{
    public float RPM;
    public float RPMLimit = 6000f;
    public float load;
    public bool RevLimiterAllowed;
    public bool Turbo;

    /// <summary>How many gear-shift sounds were asked for.</summary>
    public int GearShiftCount { get; private set; }

    public void GearShift() => GearShiftCount++;
}
