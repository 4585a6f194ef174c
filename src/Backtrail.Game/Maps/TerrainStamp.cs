using System.Text;

namespace Backtrail.Game;

/// <summary>
/// One stamp edit of a map: a texture-shaped square footprint with a position, turn, size and strength.
/// Its line in the map description: action|texture|x|z|rotation|size|strength|extra, where x, z, rotation and
/// size are written truncated to whole numbers and the strength rounded to two decimals.
/// </summary>
public sealed class TerrainStamp
{
    public ModAction stampAction;
    /// <summary>Index of the stamp's shape among the editor resources' stamp textures.</summary>
    public int stampTextureID;
    /// <summary>World x (X) and world z (Y) of the centre.</summary>
    public Vector2 stampPosition;
    /// <summary>Turn of the shape about the vertical axis, degrees.</summary>
    public float stampRotation;
    /// <summary>Half the side of the covered square, metres.</summary>
    public float stampSize;
    public float stampStrength;
    /// <summary>Painting: the texture layer; adding scatter objects: the family (-1 for trees); else 0.</summary>
    public int extraInt;

    /// <summary>The element line, without its line feed.</summary>
    public string Serialize()
    {
        var sb = new StringBuilder(48);
        sb.Append(MapText.Int((int)stampAction)).Append('|')
          .Append(MapText.Int(stampTextureID)).Append('|')
          .Append(MapText.Int(MapText.Truncate(stampPosition.X))).Append('|')
          .Append(MapText.Int(MapText.Truncate(stampPosition.Y))).Append('|')
          .Append(MapText.Int(MapText.Truncate(stampRotation))).Append('|')
          .Append(MapText.Int(MapText.Truncate(stampSize))).Append('|')
          .Append(MapText.Float(MapText.Round2(stampStrength))).Append('|')
          .Append(MapText.Int(extraInt));
        return sb.ToString();
    }

    /// <summary>Fills the record from a line; a malformed line throws <see cref="FormatException"/> and changes nothing.</summary>
    public void Deserialize(string line)
    {
        if (!TryParse(line, out var read, out string error)) throw new FormatException(error);
        CopyFrom(read!);
    }

    /// <summary>Reads a stamp line; false with the reason when a field is missing or does not parse.</summary>
    public static bool TryParse(string? line, out TerrainStamp? stamp, out string error)
    {
        stamp = null;
        var f = new MapText.FieldReader("terrain stamp", (line ?? "").Split('|'));
        if (f.Missing(8)) { error = f.Error!; return false; }
        if (!f.Int(0, out int action) | !f.Int(1, out int tex) | !f.Float(2, out float x) | !f.Float(3, out float z)
            | !f.Float(4, out float rot) | !f.Float(5, out float size) | !f.Float(6, out float strength) | !f.Int(7, out int extra))
        {
            error = f.Error!;
            return false;
        }
        stamp = new TerrainStamp
        {
            stampAction = (ModAction)action,
            stampTextureID = tex,
            stampPosition = new Vector2(x, z),
            stampRotation = rot,
            stampSize = size,
            stampStrength = strength,
            extraInt = extra,
        };
        error = "";
        return true;
    }

    void CopyFrom(TerrainStamp s)
    {
        stampAction = s.stampAction;
        stampTextureID = s.stampTextureID;
        stampPosition = s.stampPosition;
        stampRotation = s.stampRotation;
        stampSize = s.stampSize;
        stampStrength = s.stampStrength;
        extraInt = s.extraInt;
    }
}
