namespace Backtrail.Game;

/// <summary>
/// One of a map's three scatter-object slots: a family of the editor resources (-1 for an empty slot), its
/// density and whether it keeps to the edges. Its header line: arrayID|density|onlyByEdges.
/// </summary>
public sealed class ExtraObjectReference
{
    public int arrayID;
    public float density;
    public bool onlyByEdges;

    public ExtraObjectReference DeepCopy() => new() { arrayID = arrayID, density = density, onlyByEdges = onlyByEdges };

    internal string Serialize() => MapText.Int(arrayID) + "|" + MapText.Float(density) + "|" + MapText.Bool(onlyByEdges);

    internal static bool TryParse(string line, int lineNumber, out ExtraObjectReference? slot, out string error)
    {
        slot = null;
        var f = new MapText.FieldReader("line " + lineNumber + " (scatter slot)", line.Split('|'));
        if (f.Missing(3) | !f.Int(0, out int id) | !f.Float(1, out float density) | !f.Bool(2, out bool edges))
        {
            error = f.Error!;
            return false;
        }
        slot = new ExtraObjectReference { arrayID = id, density = density, onlyByEdges = edges };
        error = "";
        return true;
    }
}
