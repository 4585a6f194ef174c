using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Serialization;
using Backtrail.Platform;

namespace Backtrail.Game;

/// <summary>One ledger row: a dealership vehicle bought with watched ads, and the rewarded videos watched towards it.</summary>
public sealed class AdData
{
    [JsonPropertyOrder(0)] public string id = "";
    [JsonPropertyOrder(1)] public int adCount;

    public AdData() { }

    public AdData(string id, int adCount)
    {
        this.id = id;
        this.adCount = adCount;
    }
}

/// <summary>The watched-ads ledger: rows in the order their ids were first asked for.</summary>
public sealed class AdDataList
{
    public List<AdData>? list;
}

/// <summary>
/// Keeps, per vehicle that can be bought with ads, how many rewarded videos the player has watched towards it.
/// The ledger is read from the raw preference "AdData" on the first frame (or on first use, if that comes
/// sooner) and written back, with a flush, when the object is destroyed; changes are in memory until then.
/// One instance per scene: a second copy removes itself and never loads or saves.
/// </summary>
public sealed class SaveAdData : Component
{
    /// <summary>The raw preference key of the ledger (outside the key registry).</summary>
    public const string PrefKey = "AdData";

    /// <summary>Where an unreadable ledger text is kept, so that replacing it loses nothing.</summary>
    public const string UnreadableKey = "AdData.unreadable";

    static readonly JsonSerializerOptions Json = new()
    {
        IncludeFields = true,
        WriteIndented = false,
        // Ids go into the store as written; only what JSON requires is escaped.
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
    };

    static readonly PerWorld<SaveAdData> Current = new();

    /// <summary>The live instance, or none.</summary>
    public static SaveAdData? Instance => Current.Value;

    bool _registered, _loaded;

    /// <summary>The ledger; a new component holds one without a list until it loads.</summary>
    public AdDataList adDataList = new();

    protected override void Awake()
    {
        if (Instance != null)
        {
            Destroy(GameObject);
            return;
        }
        Current.Value = this;
        _registered = true;
    }

    protected override void Start() => EnsureLoaded();

    protected override void OnDestroy()
    {
        if (!_registered) return;
        // An instance that never loaded holds nothing of the player's: saving it would wipe the stored ledger.
        if (_loaded) Save();
        Current.Release(this);
    }

    // ---- ledger -----------------------------------------------------------------------------------

    List<AdData> Rows
    {
        get
        {
            EnsureLoaded();
            return adDataList.list ??= new List<AdData>();
        }
    }

    /// <summary>The count of the first row with this id; a missing id gets a new row with 0.</summary>
    public int GetValue(string id)
    {
        ArgumentNullException.ThrowIfNull(id);
        var rows = Rows;
        foreach (var row in rows)
            if (string.Equals(row.id, id, StringComparison.Ordinal)) return row.adCount;
        rows.Add(new AdData(id, 0));
        return 0;
    }

    /// <summary>One more video watched towards <paramref name="id"/>; nothing when the id has no row.
    /// <paramref name="adCountToWatch"/> is not used: the count goes up by one.</summary>
    public void SetKey(string id, int adCountToWatch)
    {
        ArgumentNullException.ThrowIfNull(id);
        var row = Find(id);
        if (row != null) row.adCount++;
    }

    /// <summary>Back to 0 for <paramref name="id"/>; nothing when the id has no row.</summary>
    public void ResetKey(string id)
    {
        ArgumentNullException.ThrowIfNull(id);
        var row = Find(id);
        if (row != null) row.adCount = 0;
    }

    /// <summary>Forgets every row (after all save data was removed), so that the old ledger is not written back.</summary>
    public void ClearLedger()
    {
        adDataList = new AdDataList { list = new List<AdData>() };
        _loaded = true;
    }

    AdData? Find(string id)
    {
        foreach (var row in Rows)
            if (string.Equals(row.id, id, StringComparison.Ordinal)) return row;
        return null;
    }

    // ---- loading and saving -----------------------------------------------------------------------

    void EnsureLoaded()
    {
        if (_loaded) return;
        if (!_registered)
        {
            _loaded = true;
            adDataList.list ??= new List<AdData>();
            return;
        }
        // Marked loaded only once the store has answered: a failed read must not lead to an empty ledger being saved.
        string text = Prefs.GetString(PrefKey, "");
        _loaded = true;
        if (string.IsNullOrWhiteSpace(text))
        {
            adDataList.list = new List<AdData>();
            return;
        }
        var read = Parse(text, out string? error);
        if (read != null)
        {
            adDataList = read;
            return;
        }
        Log.Error("The watched-ads ledger is unreadable (" + error + "); it starts empty and the old text is kept under \"" + UnreadableKey + "\"");
        try
        {
            Prefs.SetString(UnreadableKey, text);
        }
        catch (Exception e)
        {
            Log.Error("The unreadable watched-ads ledger could not be kept: " + e.Message);
        }
        adDataList.list = new List<AdData>();
    }

    void Save()
    {
        string json = ToJson(adDataList);
        Log.Info(json);
        try
        {
            Prefs.SetString(PrefKey, json);
            Prefs.Save();
        }
        catch (Exception e)
        {
            Log.Error("The watched-ads ledger could not be saved: " + e.Message);
        }
    }

    /// <summary>The stored form: {"list":[{"id":"…","adCount":n},…]}; no list is written as an empty one.</summary>
    public static string ToJson(AdDataList ledger)
    {
        ArgumentNullException.ThrowIfNull(ledger);
        return JsonSerializer.Serialize(new AdDataList { list = ledger.list ?? new List<AdData>() }, Json);
    }

    /// <summary>The ledger in <paramref name="json"/>, or null (with the reason) when it is not one.</summary>
    public static AdDataList? Parse(string json, out string? error)
    {
        error = null;
        AdDataList? read;
        try
        {
            read = JsonSerializer.Deserialize<AdDataList>(json, Json);
        }
        catch (JsonException e)
        {
            error = e.Message;
            return null;
        }
        if (read == null)
        {
            error = "no ledger object";
            return null;
        }
        // A row that came without its fields is kept with an empty id, as it would have been written.
        var rows = new List<AdData>();
        if (read.list != null)
        {
            foreach (var row in read.list)
            {
                if (row == null) continue;
                row.id ??= "";
                rows.Add(row);
            }
        }
        read.list = rows;
        return read;
    }
}
