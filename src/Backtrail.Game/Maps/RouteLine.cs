using System.Text;

namespace Backtrail.Game;

/// <summary>
/// The fields of a player route's line: name|id| then x;y;z| per checkpoint, each coordinate rounded to one
/// decimal. The id is ten letters a-z, A-Z.
/// </summary>
internal sealed class RouteLine
{
    public string routeName = "";
    public string routeID = "";
    public readonly List<Vector3> checkpoints = new();

    /// <summary>A name the line can carry: "|" would split it and a line break would end the line.</summary>
    public static string CleanName(string? name) => NameText.Clean(MapText.OneLine(name)).Replace('|', '/');

    public string Serialize()
    {
        var sb = new StringBuilder(32 + checkpoints.Count * 20);
        sb.Append(CleanName(routeName)).Append('|').Append(MapText.OneLine(routeID).Replace('|', '/')).Append('|');
        foreach (var c in checkpoints)
            sb.Append(MapText.Float(MapText.Round1(c.X))).Append(';')
              .Append(MapText.Float(MapText.Round1(c.Y))).Append(';')
              .Append(MapText.Float(MapText.Round1(c.Z))).Append('|');
        return sb.ToString();
    }

    public static bool IsRouteId(string id)
    {
        if (id.Length != 10) return false;
        foreach (char ch in id)
            if (!(ch is >= 'a' and <= 'z' or >= 'A' and <= 'Z')) return false;
        return true;
    }

    /// <summary>Holds every checkpoint inside <paramref name="box"/>; true when one moved.</summary>
    public bool HoldPositions(MapDescription.PositionBox box)
    {
        bool moved = false;
        for (int i = 0; i < checkpoints.Count; i++)
        {
            var held = box.Hold(checkpoints[i]);
            moved |= held != checkpoints[i];
            checkpoints[i] = held;
        }
        return moved;
    }

    public static bool TryParse(string? line, out RouteLine? route, out string error)
    {
        route = null;
        // Every field ends with "|": a line without its last one was cut short and would lose its last checkpoint.
        if (line == null || !line.EndsWith('|'))
        {
            error = "route: the line does not end with \"|\" (it was cut short)";
            return false;
        }
        var fields = line.Split('|');
        var f = new MapText.FieldReader("route", fields);
        if (f.Missing(2)) { error = f.Error!; return false; }
        var r = new RouteLine { routeName = fields[0], routeID = fields[1] };
        if (!IsRouteId(r.routeID))
        {
            error = $"route: the id \"{r.routeID}\" is not ten letters";
            return false;
        }
        // Checkpoints from the third field to the last but one (the last is the empty one after the final "|").
        if (fields.Length >= 4)
        {
            for (int i = 2; i < fields.Length - 1; i++)
            {
                if (!f.Point(i, ';', out var p)) { error = f.Error!; return false; }
                r.checkpoints.Add(p);
            }
        }
        route = r;
        error = "";
        return true;
    }
}
