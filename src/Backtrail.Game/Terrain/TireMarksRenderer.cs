using Backtrail.Platform;

namespace Backtrail.Game;

/// <summary>
/// One kind of flat tire marks (snow, sand, mud or skid prints) drawn as a ring of quads. This minimal form
/// keeps the contract the surface service calls and draws nothing: every point starts a new chain.
/// </summary>
public class TireMarksRenderer : Component
{
    public int maxMarks = 1024;
    public Material? material;

    /// <summary>Adds a mark point after point <paramref name="lastIndex"/> (−1 starts a chain) and returns the
    /// index to pass next time; −1 while nothing is drawn.</summary>
    public virtual int AddMark(Vector3 pos, Vector3 normal, float width, int lastIndex) => -1;
}
