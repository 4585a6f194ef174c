using System.Text;

namespace Backtrail.Game;

/// <summary>
/// One path edit of a map: a polyline with a width, laid into the terrain through a cross-section pattern.
/// Its line: action|width|strength|pattern|extra| then x/z| per point, width and strength rounded to two
/// decimals and the points truncated to whole metres (a read path has y = 0 everywhere).
/// </summary>
public sealed class TerrainPath
{
    public ModAction pathAction;
    /// <summary>The path's points in drawing order; only x and z are stored.</summary>
    public List<Vector3> pathPositions = new();
    /// <summary>Full width of the path, metres.</summary>
    public float pathWidth;
    public float pathStrength;
    /// <summary>Index of the cross-section among the editor resources' path patterns.</summary>
    public int pathPattern;
    /// <summary>As for stamps: the painted layer, or the scatter family added (-1 for trees).</summary>
    public int extraInt;

    public string Serialize()
    {
        var sb = new StringBuilder(32 + pathPositions.Count * 10);
        sb.Append(MapText.Int((int)pathAction)).Append('|')
          .Append(MapText.Float(MapText.Round2(pathWidth))).Append('|')
          .Append(MapText.Float(MapText.Round2(pathStrength))).Append('|')
          .Append(MapText.Int(pathPattern)).Append('|')
          .Append(MapText.Int(extraInt)).Append('|');
        foreach (var p in pathPositions)
            sb.Append(MapText.Int(MapText.Truncate(p.X))).Append('/').Append(MapText.Int(MapText.Truncate(p.Z))).Append('|');
        return sb.ToString();
    }

    /// <summary>Fills the record from a line; a malformed line throws <see cref="FormatException"/> and changes nothing.</summary>
    public void Deserialize(string line)
    {
        if (!TryParse(line, out var read, out string error)) throw new FormatException(error);
        pathAction = read!.pathAction;
        pathPositions = read.pathPositions;
        pathWidth = read.pathWidth;
        pathStrength = read.pathStrength;
        pathPattern = read.pathPattern;
        extraInt = read.extraInt;
    }

    /// <summary>
    /// Reads a path line. Point fields are those of exactly two "/"-parts, read as whole numbers; other fields
    /// after the fifth (the empty one after the last "|") are skipped.
    /// </summary>
    public static bool TryParse(string? line, out TerrainPath? path, out string error)
    {
        path = null;
        // Every field ends with "|": a line without its last one was cut short and may have lost a point.
        if (line == null || !line.EndsWith('|'))
        {
            error = "terrain path: the line does not end with \"|\" (it was cut short)";
            return false;
        }
        var fields = line.Split('|');
        var f = new MapText.FieldReader("terrain path", fields);
        if (f.Missing(5)) { error = f.Error!; return false; }
        if (!f.Int(0, out int action) | !f.Float(1, out float width) | !f.Float(2, out float strength)
            | !f.Int(3, out int pattern) | !f.Int(4, out int extra))
        {
            error = f.Error!;
            return false;
        }
        var points = new List<Vector3>(Math.Max(0, fields.Length - 6));
        for (int i = 5; i < fields.Length; i++)
        {
            var parts = fields[i].Split('/');
            if (parts.Length != 2) continue;
            if (!MapText.TryInt(parts[0], out int x) || !MapText.TryInt(parts[1], out int z))
            {
                error = $"terrain path: point field {i + 1} is not two whole numbers: \"{fields[i]}\"";
                return false;
            }
            points.Add(new Vector3(x, 0f, z));
        }
        path = new TerrainPath
        {
            pathAction = (ModAction)action,
            pathWidth = width,
            pathStrength = strength,
            pathPattern = pattern,
            extraInt = extra,
            pathPositions = points,
        };
        error = "";
        return true;
    }
}
