using System.Globalization;
using System.Runtime.CompilerServices;
using System.Text;
using Backtrail.Platform;

namespace Backtrail.Game;

/// <summary>
/// The game's typed save store over the preference store: strings, ints, bools (1 or 0) and longs (decimal
/// text). Every typed write first registers (key, type) in the registry kept under "UsedKeys". Values are
/// never cached here; only the registry lives in memory, loaded once per preference store.
/// </summary>
public static class DataStore
{
    public const string UsedKeysKey = "UsedKeys";

    // One registry per preference store, so every world (and every store a test switches to) has its own.
    static readonly ConditionalWeakTable<PrefStore, List<Key>> Registries = new();

    static List<Key> Registry => Registries.GetValue(Prefs.Store, LoadRegistry);

    /// <summary>The registry entries, oldest first (a copy).</summary>
    public static IReadOnlyList<Key> RegisteredKeys => Registry.ToArray();

    // ---- writes ------------------------------------------------------------------------------------
    // The registry and the value land in one transaction: one flush to disk per write, and never one without the other.

    public static void SetString(string key, string value)
    {
        using var _ = Prefs.Group();
        Register(key, KeyType.String);
        Prefs.SetString(key, value ?? "");
    }

    public static void SetInt(string key, int value)
    {
        using var _ = Prefs.Group();
        Register(key, KeyType.Int);
        Prefs.SetInt(key, value);
    }

    public static void SetBool(string key, bool value)
    {
        using var _ = Prefs.Group();
        Register(key, KeyType.Bool);
        Prefs.SetInt(key, value ? 1 : 0);
    }

    public static void SetLong(string key, long value)
    {
        using var _ = Prefs.Group();
        Register(key, KeyType.Long);
        Prefs.SetString(key, value.ToString(CultureInfo.InvariantCulture));
    }

    // ---- reads -------------------------------------------------------------------------------------

    /// <summary>The stored text, or null when the key is missing.</summary>
    public static string? GetString(string key) => Prefs.HasKey(key) ? Prefs.GetString(key, "") : null;

    public static string GetString(string key, string defaultValue) => Prefs.GetString(key, defaultValue);

    public static int GetInt(string key) => Prefs.GetInt(key, 0);

    public static int GetInt(string key, int defaultValue) => Prefs.GetInt(key, defaultValue);

    /// <summary>True exactly when the stored number is 1; a missing key gives the default.</summary>
    public static bool GetBool(string key, bool defaultValue)
    {
        if (!Prefs.HasKey(key)) return defaultValue;
        return Prefs.GetInt(key, 0) == 1;
    }

    /// <summary>The stored decimal text as a 64-bit number; missing or unreadable text gives 0.</summary>
    public static long GetLong(string key)
    {
        string text = Prefs.GetString(key, "0");
        return long.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out long v) ? v : 0;
    }

    public static bool HasKey(string key) => Prefs.HasKey(key);

    // ---- deletion ----------------------------------------------------------------------------------

    /// <summary>Deletes the value (whatever its type) and the first registry entry of that name.</summary>
    public static void DeleteKey(string key)
    {
        try
        {
            Prefs.DeleteKey(key);
            if (string.IsNullOrEmpty(key)) return;
            var reg = Registry;
            int i = reg.FindIndex(k => k.Name == key);
            if (i < 0) return;
            reg.RemoveAt(i);
            SaveKeysToDisk();
        }
        catch (Exception e)
        {
            Log.Error("Exception removing key from datastore");
            Log.Warning(e.Message);
        }
    }

    /// <summary>Forgets the registry and deletes every key of the preference store, raw keys included.</summary>
    public static void Clear()
    {
        Registry.Clear();
        Prefs.DeleteAll();
    }

    // ---- registry ----------------------------------------------------------------------------------

    /// <summary>Writes the whole registry to "UsedKeys".</summary>
    public static void SaveKeysToDisk()
    {
        var sb = new StringBuilder();
        foreach (var k in Registry)
        {
            sb.Append(k.Name).Append('}')
              .Append(DateTime.Now.Ticks.ToString(CultureInfo.InvariantCulture)).Append('}')
              .Append(k.Uploaded ? '1' : '0').Append('}')
              .Append(((int)k.Type).ToString(CultureInfo.InvariantCulture)).Append('|');
        }
        Prefs.SetString(UsedKeysKey, sb.ToString());
    }

    static void Register(string key, KeyType type)
    {
        if (string.IsNullOrEmpty(key))
        {
            Log.Error("Exception adding key for datastore");
            return;
        }
        var reg = Registry;
        var entry = reg.Find(k => k.Type == type && k.Name == key);
        if (entry == null)
        {
            entry = Key.MakeKey(key, type);
            reg.Add(entry);
        }
        entry.Uploaded = false;
        SaveKeysToDisk();
    }

    static List<Key> LoadRegistry(PrefStore store)
    {
        var list = new List<Key>();
        string text = store.GetString(UsedKeysKey, "");
        foreach (string record in text.Split('|'))
        {
            if (record.Length == 0) continue;
            string[] parts = record.Split('}', 4);
            if (parts.Length != 4) continue;
            if (!long.TryParse(parts[1], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out long ticks)) continue;
            if (!int.TryParse(parts[3], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int type)) continue;
            list.Add(Key.MakeKey(parts[0], ticks, parts[2] == "1", (KeyType)type));
        }
        return list;
    }

    // ---- field finds -------------------------------------------------------------------------------

    /// <summary>The highest field find 1 to 9 whose flag is set, or 0.</summary>
    public static int LastFoundFieldFind()
    {
        int last = 0;
        for (int n = 1; n <= 9; n++)
        {
            if (GetBool("FoundFieldFind" + n.ToString(CultureInfo.InvariantCulture), false)) last = n;
        }
        return last;
    }

    /// <summary>The field find the player is on: the last found one, or the next once all its parts are found.</summary>
    public static int CurrentFieldFind()
    {
        int n = LastFoundFieldFind();
        return Utility.FoundAllParts(n.ToString(CultureInfo.InvariantCulture)) ? n + 1 : n;
    }
}
