using Backtrail.Platform.PhysicsInternal;

namespace Backtrail.Platform;

/// <summary>
/// A set of the 32 object layers, one bit per layer. Converts to and from int, so masks can be written as
/// <c>1 &lt;&lt; layer</c> or built from names.
/// </summary>
public struct LayerMask : IEquatable<LayerMask>
{
    public int Value;

    public LayerMask(int value) => Value = value;

    public static implicit operator int(LayerMask m) => m.Value;
    public static implicit operator LayerMask(int v) => new(v);

    /// <summary>Every layer.</summary>
    public const int Everything = -1;
    public const int Nothing = 0;

    /// <summary>The layer of a name (built-in or set with <see cref="SetLayerName"/>), or -1 when none has it.</summary>
    public static int NameToLayer(string name) => LayerNames.Current.NameToLayer(name);

    /// <summary>The name of a layer, or "" when it has none.</summary>
    public static string LayerToName(int layer) => LayerNames.Current.LayerToName(layer);

    /// <summary>The mask of the named layers; unknown names are left out.</summary>
    public static int GetMask(params string[] names)
    {
        int mask = 0;
        if (names == null) return 0;
        var table = LayerNames.Current;
        foreach (var n in names)
        {
            int l = table.NameToLayer(n);
            if (l >= 0) mask |= 1 << l;
        }
        return mask;
    }

    /// <summary>
    /// Names a layer (8..31 are free for the game; the built-in names of 0, 1, 2, 4 and 5 can be changed too).
    /// An empty or null name clears it.
    /// </summary>
    public static void SetLayerName(int layer, string? name) => LayerNames.Current.Set(layer, name);

    public readonly bool Contains(int layer) => layer >= 0 && layer < 32 && (Value & (1 << layer)) != 0;

    public readonly bool Equals(LayerMask other) => Value == other.Value;
    public override readonly bool Equals(object? obj) => obj is LayerMask m && m.Value == Value;
    public override readonly int GetHashCode() => Value;
    public static bool operator ==(LayerMask a, LayerMask b) => a.Value == b.Value;
    public static bool operator !=(LayerMask a, LayerMask b) => a.Value != b.Value;
    public override readonly string ToString() => "LayerMask(" + Value.ToString(System.Globalization.CultureInfo.InvariantCulture) + ")";
}
