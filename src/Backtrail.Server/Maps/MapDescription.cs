using System.Globalization;

namespace Backtrail.Server.Maps;

/// <summary>A player route found in a map description: its id and its length along the checkpoints.</summary>
internal readonly record struct RouteInfo(string Id, double Length);

/// <summary>What the service keeps apart from the text of an uploaded map: the list fields and the routes.</summary>
internal sealed record MapSummary(string Name, string Description, int Rating, bool Visible, string Author, IReadOnlyList<RouteInfo> Routes);

/// <summary>
/// Checks an uploaded map description: 19 header lines, then five counted groups (mud stamps, terrain stamps,
/// terrain paths, props, routes). The service stores a text only when the game can read it back; anything
/// else is refused with the reason, so a broken upload never reaches other players.
/// </summary>
internal static class MapDescription
{
    public const int HeaderLines = 19;
    public const int MaxNameLength = 128;
    public const int MaxDescriptionLength = 1024;
    public const int MaxAuthorLength = 64;

    /// <summary>Ten letters, the form of every map id and route id the game makes.</summary>
    public static bool IsId(string? s)
    {
        if (s == null || s.Length != 10) return false;
        foreach (char c in s)
            if (!char.IsAsciiLetter(c)) return false;
        return true;
    }

    /// <summary>A list field: "|" would split the reply's line, so it becomes "/" (as the game's own writer does).</summary>
    public static string ListField(string s) => s.Replace('|', '/').Replace("\r", "", StringComparison.Ordinal);

    public static bool TryRead(string text, out MapSummary summary, out string error)
    {
        summary = null!;
        string[] lines = text.Split('\n');
        for (int i = 0; i < lines.Length; i++)
        {
            string l = lines[i];
            if (l.EndsWith('\r')) lines[i] = l = l[..^1];
            foreach (char c in l)
            {
                if (char.IsControl(c) && c != '\t')
                {
                    error = Line(i, "holds a control character");
                    return false;
                }
            }
        }
        if (lines.Length < HeaderLines + 5)
        {
            error = "the description is shorter than its header and group counts";
            return false;
        }

        string name = lines[0], description = lines[1], author = lines[4];
        if (name.Length > MaxNameLength) { error = "the map name is longer than " + MaxNameLength.ToString(CultureInfo.InvariantCulture) + " characters"; return false; }
        if (description.Length > MaxDescriptionLength) { error = "the description is longer than " + MaxDescriptionLength.ToString(CultureInfo.InvariantCulture) + " characters"; return false; }
        if (author.Length > MaxAuthorLength) { error = "the author name is longer than " + MaxAuthorLength.ToString(CultureInfo.InvariantCulture) + " characters"; return false; }

        if (!Int(lines[2], out int rating)) { error = Line(2, "is not a whole number (rating)"); return false; }
        if (!Bool(lines[3], out bool visible)) { error = Line(3, "is not True or False (visible)"); return false; }
        int[] ints = [5, 6, 14];
        foreach (int i in ints)
            if (!Int(lines[i], out _)) { error = Line(i, "is not a whole number"); return false; }
        int[] floats = [7, 9, 13];
        foreach (int i in floats)
            if (!Float(lines[i], out _)) { error = Line(i, "is not a number"); return false; }
        int[] bools = [8, 10, 11, 12];
        foreach (int i in bools)
            if (!Bool(lines[i], out _)) { error = Line(i, "is not True or False"); return false; }
        for (int i = 15; i <= 17; i++)
        {
            var f = lines[i].Split('|');
            if (f.Length < 3 || !Int(f[0], out _) || !Float(f[1], out _) || !Bool(f[2], out _)) { error = Line(i, "is not a scatter slot (id|density|edges)"); return false; }
        }
        foreach (var piece in lines[18].Split('|'))
            if (piece.Length > 0 && !Int(piece, out _)) { error = Line(18, "is not a list of ids"); return false; }

        int at = HeaderLines;
        var routes = new List<RouteInfo>();
        for (int group = 0; group < 5; group++)
        {
            if (at >= lines.Length || !Int(lines[at], out int count) || count < 0)
            {
                error = Line(at, "is not a group count");
                return false;
            }
            if (count > lines.Length - at - 1)
            {
                error = Line(at, "counts more lines than follow");
                return false;
            }
            if (group == 4)
            {
                for (int k = 1; k <= count; k++)
                {
                    if (!TryRoute(lines[at + k], out var route)) { error = Line(at + k, "is not a route"); return false; }
                    routes.Add(route);
                }
            }
            at += count + 1;
        }
        for (int i = at; i < lines.Length; i++)
        {
            if (lines[i].Length > 0)
            {
                error = Line(i, "follows the last route");
                return false;
            }
        }

        summary = new MapSummary(ListField(name), ListField(description), rating, visible, ListField(author), routes);
        error = "";
        return true;
    }

    /// <summary>A route line: name|id|x;y;z|...| — its length is the sum of the straight legs between checkpoints.</summary>
    static bool TryRoute(string line, out RouteInfo route)
    {
        route = default;
        var fields = line.Split('|');
        if (fields.Length < 2 || !IsId(fields[1])) return false;
        double length = 0;
        if (fields.Length >= 4)
        {
            Vector3? previous = null;
            for (int i = 2; i < fields.Length - 1; i++)
            {
                var p = fields[i].Split(';');
                if (p.Length != 3 || !Float(p[0], out float x) || !Float(p[1], out float y) || !Float(p[2], out float z)) return false;
                var point = new Vector3(x, y, z);
                if (previous is { } prev) length += Vector3.Distance(prev, point);
                previous = point;
            }
        }
        route = new RouteInfo(fields[1], length);
        return true;
    }

    static string Line(int i, string what) => "line " + i.ToString(CultureInfo.InvariantCulture) + " " + what;

    static bool Int(string s, out int v) => int.TryParse(s, NumberStyles.Integer, CultureInfo.InvariantCulture, out v);

    static bool Float(string s, out float v) =>
        float.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out v) && float.IsFinite(v);

    static bool Bool(string s, out bool v) => bool.TryParse(s.Trim(), out v);

    /// <summary>The lower-case text the search looks in.</summary>
    public static string SearchText(MapSummary s) => (s.Name + "\n" + s.Description + "\n" + s.Author).ToLowerInvariant();
}
