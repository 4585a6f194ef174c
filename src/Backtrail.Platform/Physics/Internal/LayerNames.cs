/*
 * Holds one engine's 32 layer names and translates between name and index; an unnamed slot holds
 * the empty string, which NameToLayer never matches.
 */
namespace Backtrail.Platform.PhysicsInternal;

/// <summary>The layer name table of one engine (the game names its own layers at start-up).</summary>
internal sealed class LayerNames
{
    readonly string[] _names = new string[32];

    public LayerNames()
    {
        for (int i = 0; i < 32; i++) _names[i] = "";
        _names[0] = "Default";
        _names[1] = "TransparentFX";
        _names[2] = "Ignore Raycast";
        _names[4] = "Water";
        _names[5] = "UI";
    }

    public static LayerNames Current => Engine.Current.Module<LayerNames>();

    /// <summary>
    /// Matches case-sensitively from index 0 up, so the lowest layer wins when two share a name; an
    /// unknown name gives -1.
    /// </summary>
    public int NameToLayer(string? name)
    {
        if (string.IsNullOrEmpty(name)) return -1;
        for (int i = 0; i < 32; i++)
            if (string.Equals(_names[i], name, StringComparison.Ordinal)) return i;
        return -1;
    }

    public string LayerToName(int layer) => layer is >= 0 and < 32 ? _names[layer] : "";

    public void Set(int layer, string? name)
    {
        if (layer is < 0 or >= 32) throw new ArgumentOutOfRangeException(nameof(layer), "layers are 0..31");
        // Null clears the slot back to unnamed.
        _names[layer] = name ?? "";
    }
}
