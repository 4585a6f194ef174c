using System.Globalization;
using System.Text;
using Backtrail.Platform;

namespace Backtrail.Game;

/// <summary>Small stateless helpers that several subsystems share.</summary>
public static partial class Utility
{
    public static readonly int CashToGoldRatio = 200;
    public static readonly int WinningsMultiplier = 3;

    static readonly string[] FirstWords =
        { "Trail", "Winch", "Diesel", "Mud", "Tread", "Rut", "Dirt", "Bog", "Gear", "Fast", "Quick", "Rock", "Stone", "Water", "Sand" };

    static readonly string[] SecondWords = { "Dog", "Master", "Hawk", "Killer", "Man", "Boss", "Rig", "Smoke", "Dust" };

    // Long forms and the short forms that replace them in vehicle records sent to other players, in the order applied.
    static readonly (string Long, string Short)[] XmlTags =
    {
        ("FloatValue", "@F"),
        ("IntValue", "@I"),
        ("SuspensionValue", "@SV"),
        ("ValueName", "@VN"),
        ("valueType", "@vT"),
    };

    /// <summary><paramref name="length"/> random decimal digits from the shared generator.</summary>
    public static string RandomDigits(int length)
    {
        if (length <= 0) return "";
        var sb = new StringBuilder(length);
        for (int i = 0; i < length; i++) sb.Append((char)('0' + Rand.Shared.Range(0, 10)));
        return sb.ToString();
    }

    /// <summary>A player name such as "MudHawk42": a first word, a second word and a number 0 to 499.</summary>
    public static string GenerateName() => GenerateName(Rand.Shared);

    /// <summary>A player name drawn from <paramref name="random"/>, in the order of <see cref="GenerateName()"/>.</summary>
    public static string GenerateName(RandomGenerator random)
    {
        int first = random.Range(0, FirstWords.Length);
        int second = random.Range(0, SecondWords.Length);
        int number = random.Range(0, 500);
        return FirstWords[first] + SecondWords[second] + number.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>
    /// The name of a new player. The shared generator repeats itself after every map build reseeds it with
    /// the map's seed, so a name drawn from it could come out the same on every installation; a new player's
    /// name comes from a generator seeded from the system's random source, so players in one room differ.
    /// </summary>
    public static string NewPlayerName() =>
        GenerateName(new RandomGenerator(System.Security.Cryptography.RandomNumberGenerator.GetInt32(int.MinValue, int.MaxValue)));

    /// <summary>The lower-case hexadecimal MD5 of the text's UTF-8 bytes.</summary>
    public static string MD5(string data) =>
        Convert.ToHexStringLower(System.Security.Cryptography.MD5.HashData(Encoding.UTF8.GetBytes(data ?? "")));

    /// <summary>The gold price of a money amount: amount / ratio rounded up, at least 1.</summary>
    public static int CashToGold(int cashAmount)
    {
        int gold = (int)MathF.Ceiling(cashAmount / (float)CashToGoldRatio);
        return gold < 1 ? 1 : gold;
    }

    public static int AdjustedWinnings(int amount) => amount * WinningsMultiplier;

    /// <summary>Whether "FoundPartsFF" + id lists every one of the ten part numbers.</summary>
    public static bool FoundAllParts(string id)
    {
        string list = DataStore.GetString("FoundPartsFF" + id, "");
        var found = new HashSet<string>(list.Split(',', StringSplitOptions.RemoveEmptyEntries), StringComparer.Ordinal);
        for (int part = 0; part <= 9; part++)
        {
            if (!found.Contains(part.ToString(CultureInfo.InvariantCulture))) return false;
        }
        return true;
    }

    // ---- saved vehicles ----------------------------------------------------------------------------

    public const string VehiclesListKey = "VehiclesList";

    /// <summary>The owned vehicle ids, newest first; none when there is no list or it cannot be read.</summary>
    public static List<string>? SavedVehicleIds()
    {
        string text = DataStore.GetString(VehiclesListKey, "");
        if (text.Length == 0) return null;
        return XmlSerialization.DeserializeData<SavedVehiclesList>(text)?.VehicleIDs;
    }

    static VehicleData? SavedVehicle(string? id)
    {
        if (string.IsNullOrEmpty(id)) return null;
        string text = DataStore.GetString(id, "");
        return text.Length == 0 ? null : XmlSerialization.DeserializeData<VehicleData>(text);
    }

    /// <summary>Whether a saved vehicle has this vehicle name (compared upper-cased).</summary>
    public static bool OwnsVehicle(string name)
    {
        var ids = SavedVehicleIds();
        if (ids == null) return false;
        string wanted = (name ?? "").ToUpperInvariant();
        foreach (string id in ids)
        {
            var v = SavedVehicle(id);
            if (v?.VehicleName != null && v.VehicleName.ToUpperInvariant() == wanted) return true;
        }
        return false;
    }

    /// <summary>The saved id of the equipped trailer, or the empty text.</summary>
    public static string EqiuppedTrailer()
    {
        var ids = SavedVehicleIds();
        if (ids == null) return "";
        foreach (string id in ids)
        {
            if (SavedVehicle(id)?.equippedTrailer == true) return id;
        }
        return "";
    }

    /// <summary>Whether the owned-vehicles list holds the id.</summary>
    public static bool DoesTruckExist(string vehicleID)
    {
        var ids = SavedVehicleIds();
        return ids != null && ids.Contains(vehicleID, StringComparer.Ordinal);
    }

    // ---- bad words ---------------------------------------------------------------------------------

    public static string CleanBadWords(string text) => new ProfanityFilter().Clean(text);

    public static bool HasBadWord(string text) => !string.Equals(CleanBadWords(text), text ?? "", StringComparison.Ordinal);

    // ---- vehicle records on the network ------------------------------------------------------------

    /// <summary>Shortens the tag names of a vehicle record for sending.</summary>
    public static string CompressXMLData(string rawXMLData)
    {
        string s = rawXMLData ?? "";
        foreach (var (longForm, shortForm) in XmlTags) s = s.Replace(longForm, shortForm, StringComparison.Ordinal);
        return s;
    }

    /// <summary>Restores the long tag names of a received vehicle record.</summary>
    public static string DecompressXMLData(string compressedData)
    {
        string s = compressedData ?? "";
        foreach (var (longForm, shortForm) in XmlTags) s = s.Replace(shortForm, longForm, StringComparison.Ordinal);
        return s;
    }

    public static bool IsXMLDataCompressed(string xmlData) => DecompressXMLData(xmlData).Length != (xmlData ?? "").Length;

    // ---- scenes ------------------------------------------------------------------------------------

    /// <summary>Every component of type <typeparamref name="T"/> in all loaded scenes, inactive ones included,
    /// scene by scene, root by root, each root's tree depth-first.</summary>
    public static List<T> FindObjectsOfTypeAll<T>() where T : class
    {
        var found = new List<T>();
        var roots = new List<GameObject>();
        var part = new List<T>();
        for (int i = 0; i < SceneManager.SceneCount; i++)
        {
            var scene = SceneManager.GetSceneAt(i);
            if (!scene.IsLoaded) continue;
            roots.Clear();
            scene.GetRootGameObjects(roots);
            foreach (var root in roots)
            {
                part.Clear();
                root.GetComponentsInChildren(true, part);
                found.AddRange(part);
            }
        }
        return found;
    }
}
