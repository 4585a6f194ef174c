using System.Globalization;

namespace Backtrail.Server.Maps;

/// <summary>A player route found in a map description: its id and its length along the checkpoints.</summary>
internal readonly record struct RouteInfo(string Id, double Length);

/// <summary>What the service keeps apart from the text of an uploaded map: the list fields and the routes.</summary>
internal sealed record MapSummary(string Name, string Description, int Rating, bool Visible, string Author, IReadOnlyList<RouteInfo> Routes);

/// <summary>
/// Checks an uploaded map description with the game's own reader (19 header lines, then five counted groups:
/// mud stamps, terrain stamps, terrain paths, props, routes). The service stores a text only when the game can
/// read it back; anything else is refused with the reason, so a broken upload never reaches other players.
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

    /// <summary>A list field: "|" would split the reply's line, so it becomes "/" (as the game's own writer does);
    /// characters that reorder or hide text are dropped.</summary>
    public static string ListField(string s) => Http.RequestTools.StripInvisible(s.Replace('|', '/').Replace("\r", "", StringComparison.Ordinal));

    public static bool TryRead(string text, out MapSummary summary, out string error)
    {
        summary = null!;
        // Control characters would break the service's line formats even where the game's reader lets them by.
        int line = 0;
        foreach (char c in text)
        {
            if (c == '\n') line++;
            else if (char.IsControl(c) && c is not ('\t' or '\r'))
            {
                error = Line(line, "holds a control character");
                return false;
            }
        }
        // Whatever the game cannot open is refused here, with the reader's own reason.
        if (!Game.MapDescription.TryRead(text, out var map, out error)) return false;

        // Nothing may follow the last group: a text with more in it is not one the game's writer made.
        string[] lines = text.Split('\n');
        int used = HeaderLines + 5 + map!.mudStamps.Count + map.stamps.Count + map.paths.Count + map.propsStrings.Count + map.routeStrings.Count;
        for (int i = used; i < lines.Length; i++)
        {
            if (lines[i].TrimEnd('\r').Length > 0)
            {
                error = Line(i, "follows the last route");
                return false;
            }
        }

        string name = map.mapName, description = map.mapDescription, author = map.author;
        if (name.Length > MaxNameLength) { error = "the map name is longer than " + MaxNameLength.ToString(CultureInfo.InvariantCulture) + " characters"; return false; }
        if (description.Length > MaxDescriptionLength) { error = "the description is longer than " + MaxDescriptionLength.ToString(CultureInfo.InvariantCulture) + " characters"; return false; }
        if (author.Length > MaxAuthorLength) { error = "the author name is longer than " + MaxAuthorLength.ToString(CultureInfo.InvariantCulture) + " characters"; return false; }

        // A route's length is the sum of the straight legs between its checkpoints; a route named twice keeps the longer.
        var lengths = new Dictionary<string, double>(StringComparer.Ordinal);
        foreach (string routeLine in map.routeStrings)
        {
            if (!Game.RouteLine.TryParse(routeLine, out var route, out error)) return false;
            double length = 0;
            for (int i = 1; i < route!.checkpoints.Count; i++) length += Vector3.Distance(route.checkpoints[i - 1], route.checkpoints[i]);
            lengths[route.routeID] = Math.Max(length, lengths.GetValueOrDefault(route.routeID));
        }
        var routes = lengths.Select(r => new RouteInfo(r.Key, r.Value)).ToList();

        summary = new MapSummary(ListField(name), ListField(description), map.mapRating, map.mapVisible, ListField(author), routes);
        error = "";
        return true;
    }

    static string Line(int i, string what) => "line " + i.ToString(CultureInfo.InvariantCulture) + " " + what;

    /// <summary>The lower-case text the search looks in.</summary>
    public static string SearchText(MapSummary s) => (s.Name + "\n" + s.Description + "\n" + s.Author).ToLowerInvariant();
}
