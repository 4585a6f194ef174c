using System.Globalization;
using System.Text;
using Backtrail.Platform;

namespace Backtrail.Game;

// The device's own lists about community maps, kept as texts in the preference store: the favourites ("a#b"),
// the maps uploaded from here ("a#b#") and the votes ("a/1#b/-1#"). Votes never leave the device.
public static partial class LevelEditorTools
{
    public const string FavMapsKey = "FavMaps";
    public const string MyMapsKey = "MyMaps";
    public const string VotedMapsKey = "VotedMaps";

    /// <summary>An id that can be stored: not empty and free of the lists' separators ("#" and "/").</summary>
    static bool Storable(string? id) => !string.IsNullOrEmpty(id) && id.IndexOf('#') < 0 && id.IndexOf('/') < 0;

    static void RefuseId(string? id) => Log.Warning("Map id not stored (empty, or holds '#' or '/'): " + id);

    // ------------------------------------------------------------------ favourites

    /// <summary>The favourites in the order they were added, or null when there are none.</summary>
    public static List<string>? FavMapsList
    {
        get
        {
            string text = Prefs.GetString(FavMapsKey, "");
            return text.Length == 0 ? null : text.Split('#').ToList();
        }
    }

    public static void WriteFavMaps(IEnumerable<string> maps)
    {
        ArgumentNullException.ThrowIfNull(maps);
        Prefs.SetString(FavMapsKey, string.Join('#', maps.Where(Storable)));
    }

    public static void AddMapToFavs(string mapID)
    {
        if (!Storable(mapID)) { RefuseId(mapID); return; }
        var maps = FavMapsList ?? [];
        if (!maps.Contains(mapID)) maps.Add(mapID);
        WriteFavMaps(maps);
    }

    public static void RemoveFromFavs(string mapID)
    {
        var maps = FavMapsList;
        if (maps == null) return;
        maps.Remove(mapID);
        WriteFavMaps(maps);
    }

    public static bool IsMapInFavs(string mapID) => FavMapsList?.Contains(mapID) ?? false;

    // ------------------------------------------------------------------ own maps

    /// <summary>The maps uploaded from this device, or null when there are none; the list read back ends with an empty entry.</summary>
    public static List<string>? MyMapsList
    {
        get
        {
            string text = Prefs.GetString(MyMapsKey, "");
            return text.Length == 0 ? null : text.Split('#').ToList();
        }
    }

    public static void WriteMyMaps(IEnumerable<string> maps)
    {
        ArgumentNullException.ThrowIfNull(maps);
        var text = new StringBuilder();
        foreach (var id in maps)
            if (Storable(id)) text.Append(id).Append('#');
        Prefs.SetString(MyMapsKey, text.ToString());
    }

    public static void AddMapToMyMaps(string mapID)
    {
        if (!Storable(mapID)) { RefuseId(mapID); return; }
        var maps = MyMapsList ?? [];
        if (!maps.Contains(mapID)) maps.Add(mapID);
        WriteMyMaps(maps);
    }

    public static void RemoveFromMyMaps(string mapID)
    {
        var maps = MyMapsList;
        if (maps == null) return;
        maps.Remove(mapID);
        WriteMyMaps(maps);
    }

    public static bool IsMapMadeMyMe(string mapID) => !string.IsNullOrEmpty(mapID) && (MyMapsList?.Contains(mapID) ?? false);

    // ------------------------------------------------------------------ votes

    /// <summary>The stored votes as two parallel lists. Pieces that are empty, do not split at "/" into two parts,
    /// or whose vote is not a number are skipped (and logged), so one bad entry never costs the others.</summary>
    public static void GetVotedMaps(out List<string> maps, out List<int> amounts)
    {
        maps = [];
        amounts = [];
        foreach (var piece in Prefs.GetString(VotedMapsKey, "").Split('#'))
        {
            if (piece.Length == 0) continue;
            var parts = piece.Split('/');
            if (parts.Length != 2 || parts[0].Length == 0) continue;
            if (!int.TryParse(parts[1], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int amount))
            {
                Log.Warning("Stored vote skipped, not a number: " + piece);
                continue;
            }
            maps.Add(parts[0]);
            amounts.Add(amount);
        }
    }

    public static void WriteVotedMaps(IReadOnlyList<string> maps, IReadOnlyList<int> amounts)
    {
        ArgumentNullException.ThrowIfNull(maps);
        ArgumentNullException.ThrowIfNull(amounts);
        if (maps.Count != amounts.Count) throw new ArgumentException("every voted map needs its vote", nameof(amounts));
        var text = new StringBuilder();
        for (int i = 0; i < maps.Count; i++)
            if (Storable(maps[i])) text.Append(maps[i]).Append('/').Append(amounts[i].ToString(CultureInfo.InvariantCulture)).Append('#');
        Prefs.SetString(VotedMapsKey, text.ToString());
    }

    /// <summary>Whether this device voted for the map; <paramref name="amount"/> is that vote (1 or -1), else 0.</summary>
    public static bool DidIVoteForMap(string mapID, out int amount)
    {
        GetVotedMaps(out var maps, out var amounts);
        int i = maps.IndexOf(mapID);
        amount = i >= 0 ? amounts[i] : 0;
        return i >= 0;
    }

    public static void AddMapToVoted(string mapID, bool up)
    {
        if (!Storable(mapID)) { RefuseId(mapID); return; }
        GetVotedMaps(out var maps, out var amounts);
        int vote = up ? 1 : -1;
        int i = maps.IndexOf(mapID);
        if (i >= 0) amounts[i] = vote;
        else
        {
            maps.Add(mapID);
            amounts.Add(vote);
        }
        WriteVotedMaps(maps, amounts);
    }
}
