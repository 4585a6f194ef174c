using Backtrail.Platform;

namespace Backtrail.Game;

/// <summary>One joinable end of a prop: the point and the two optional affectors beside it that reshape the end.</summary>
public sealed class SnapPoint
{
    public Transform? transform;
    public Transform? leftAffector;
    public Transform? rightAffector;
    public bool busy;

    internal bool HasBothAffectors => leftAffector.IsAlive() && rightAffector.IsAlive();
}

/// <summary>
/// A placeable object of a player-made map, on the root of its template's instance. This holds what the map
/// description stores of a prop (its template id, placement, extras, debris and lift, and the affector
/// positions of its snap points) and writes and reads the prop's line; snapping, debris placement and baking
/// build on it.
/// </summary>
public class Prop : Component
{
    /// <summary>Index of the prop's template among the editor resources' props.</summary>
    public int propID;
    public SnapPoint[] snapPoints = Array.Empty<SnapPoint>();
    /// <summary>Height added above the ground when the editor places the prop.</summary>
    public float currentLift;
    public GameObject? extra0, extra1;
    public bool extra0Enabled, extra1Enabled;
    /// <summary>Seed and number of the current debris objects; stored so a rebuilt map looks the same.</summary>
    public int debrisSeed, debrisCount;

    public void ToggleExtra0(bool on)
    {
        extra0Enabled = on;
        if (extra0.IsAlive()) extra0!.SetActive(on);
    }

    public void ToggleExtra1(bool on)
    {
        extra1Enabled = on;
        if (extra1.IsAlive()) extra1!.SetActive(on);
    }

    /// <summary>Takes the debris seed and count; placing the debris itself comes with the prop's debris areas.</summary>
    public virtual void PlaceDebris(int seed, int _debrisCount)
    {
        debrisSeed = seed;
        debrisCount = _debrisCount;
    }

    /// <summary>The prop's line of the map description, without its line feed.</summary>
    public string Serialize()
    {
        var line = new PropLine
        {
            propID = propID,
            position = Transform.Position,
            eulerAngles = Transform.EulerAngles,
            localScale = Transform.LocalScale,
            extra0Enabled = extra0Enabled,
            extra1Enabled = extra1Enabled,
            debrisSeed = debrisSeed,
            debrisCount = debrisCount,
            currentLift = currentLift,
        };
        foreach (var sp in snapPoints)
            if (sp != null && sp.HasBothAffectors) line.snapEntries.Add((sp.leftAffector!.Position, sp.rightAffector!.Position));
        return line.Serialize();
    }

    /// <summary>
    /// Places the prop from its line: position, angles and scale first, then the snap points' affectors (one entry
    /// per snap point that has both, in order), then the extras and the debris. A malformed line throws
    /// <see cref="FormatException"/> before anything changes.
    /// </summary>
    public void Deserialize(string data)
    {
        if (!PropLine.TryParse(data, out var line, out string error)) throw new FormatException(error);
        propID = line!.propID;
        Transform.Position = line.position;
        Transform.EulerAngles = line.eulerAngles;
        Transform.LocalScale = line.localScale;
        currentLift = line.currentLift;
        int entry = 0;
        foreach (var sp in snapPoints)
        {
            if (entry >= line.snapEntries.Count) break;
            if (sp == null || !sp.HasBothAffectors) continue;
            var (left, right) = line.snapEntries[entry++];
            sp.leftAffector!.Position = left;
            sp.rightAffector!.Position = right;
        }
        ToggleExtra0(line.extra0Enabled);
        ToggleExtra1(line.extra1Enabled);
        PlaceDebris(line.debrisSeed, line.debrisCount);
    }
}
