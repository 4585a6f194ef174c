namespace Backtrail.Game;

// Wheel particles, body dirt and wetness, as far as the surface service drives them: the calls are in place;
// the emitters and the body's dirt are not driven yet.
public partial class SurfaceManager
{
    /// <summary>Makes the six wheel emitters (none yet).</summary>
    internal void LoadParticles() { }

    /// <summary>Particles of one grounded wheel on a processed frame (none yet).</summary>
    internal void DoParticles(int wheelID) { }

    /// <summary>Dirt from flying mud (not applied yet).</summary>
    internal void AddDirtToCarBody() { }

    /// <summary>Rinsing by splashing water (not applied yet).</summary>
    internal void CleanBody(bool useDefault) { }

    /// <summary>The body's wetness easing toward its target, once per processed frame (not applied yet).</summary>
    internal void UpdateCarWetness() { }
}
