using System.Runtime.CompilerServices;
using Backtrail.Platform;

namespace Backtrail.Game;

/// <summary>
/// The record of the current run: what the menu chose for the next game and the flags that the menu and the
/// multiplayer manager pass across scene loads; and the player's stats operations. Nothing of the record is
/// saved. Each world (engine) has its own record, so parallel tests do not share it.
/// </summary>
public static class GameState
{
    public const string StatsKey = "Stats";
    public const string StatsDigestKey = "SH";

    sealed class Record
    {
        public string? CurrentVehicleID = "";
        public GameMode GameMode = GameMode.None;
        public GameType GameType = GameType.None;
        public string? RoomName;
        public string? Password = "";
        public string? SceneName;
        public bool WaitingForRoom;
        public bool FramerateWarning;
        public int SelectedGarageVehicleID;
        public bool FailedToJoin;
        public string? PlayerName;
        public bool JustOpenedGame = true;
        public int TrailID;
        public int TrailRaceBet;
        public string? mapToDownload;
        public bool customMapsAvailable;
        public bool settingsFileLoaded;
    }

    static readonly ConditionalWeakTable<Engine, Record> Records = new();

    static Record R => Records.GetValue(Engine.Current, _ => new Record());

    public static string? CurrentVehicleID { get => R.CurrentVehicleID; set => R.CurrentVehicleID = value; }
    public static GameMode GameMode { get => R.GameMode; set => R.GameMode = value; }
    public static GameType GameType { get => R.GameType; set => R.GameType = value; }
    public static string? RoomName { get => R.RoomName; set => R.RoomName = value; }
    public static string? Password { get => R.Password; set => R.Password = value; }
    public static string? SceneName { get => R.SceneName; set => R.SceneName = value; }
    public static bool WaitingForRoom { get => R.WaitingForRoom; set => R.WaitingForRoom = value; }
    public static bool FramerateWarning { get => R.FramerateWarning; set => R.FramerateWarning = value; }
    public static int SelectedGarageVehicleID { get => R.SelectedGarageVehicleID; set => R.SelectedGarageVehicleID = value; }
    public static bool FailedToJoin { get => R.FailedToJoin; set => R.FailedToJoin = value; }
    public static string? PlayerName { get => R.PlayerName; set => R.PlayerName = value; }
    public static bool JustOpenedGame { get => R.JustOpenedGame; set => R.JustOpenedGame = value; }
    public static int TrailID { get => R.TrailID; set => R.TrailID = value; }
    public static int TrailRaceBet { get => R.TrailRaceBet; set => R.TrailRaceBet = value; }
    public static string? mapToDownload { get => R.mapToDownload; set => R.mapToDownload = value; }
    public static bool customMapsAvailable { get => R.customMapsAvailable; set => R.customMapsAvailable = value; }
    public static bool settingsFileLoaded { get => R.settingsFileLoaded; set => R.settingsFileLoaded = value; }

    /// <summary>Fills the record for a new game, with a fresh ten-digit room name.</summary>
    public static void Populate(string? vehicleId, string? sceneName, GameMode gameMode, GameType gameType, string? password)
    {
        Clear();
        var r = R;
        r.CurrentVehicleID = vehicleId;
        r.SceneName = sceneName;
        r.GameMode = gameMode;
        r.GameType = gameType;
        r.Password = password;
        r.RoomName = Utility.RandomDigits(10);
    }

    /// <summary>Forgets the chosen game; the menu's flags, the player name and the settings-file flags stay.</summary>
    public static void Clear()
    {
        var r = R;
        r.CurrentVehicleID = null;
        r.GameMode = GameMode.None;
        r.GameType = GameType.None;
        r.RoomName = null;
        r.Password = null;
        r.SceneName = null;
        r.WaitingForRoom = false;
        r.TrailID = 0;
        r.TrailRaceBet = 0;
        r.mapToDownload = "";
    }

    /// <summary>Players per room: 2 in a trail race, else 5.</summary>
    public static byte MaxPlayers => GameType == GameType.TrailRace ? (byte)2 : (byte)5;

    /// <summary>The social-network name when the player chose it, else the generated or typed name.</summary>
    public static string? playerName => DataStore.GetBool("UseFBName", false) ? PlayerName : DataStore.GetString("GeneratedName");

    /// <summary>
    /// Developer rights are never granted on this machine: the game has no built-in code, and a "DevRights" key in
    /// the save (anyone can edit it) is not trusted. What others may do to shared maps is decided by the map
    /// service's own ownership checks.
    /// </summary>
    public static bool devRights
    {
        get => false;
        set
        {
            if (value) Log.Warning("Developer rights are not granted locally");
        }
    }

    // ---- stats -------------------------------------------------------------------------------------

    /// <summary>
    /// The stored stats record; a new (zero) record when none is stored, when it cannot be read or when its
    /// digest does not match (a record edited by hand).
    /// </summary>
    public static StatsData LoadStatsData()
    {
        string text = DataStore.GetString(StatsKey, "");
        if (text.Length == 0) return new StatsData();
        var read = XmlSerialization.DeserializeData<StatsData>(text);
        if (read == null) return new StatsData();
        string stored = DataStore.GetString(StatsDigestKey, "");
        if (stored != read.Digest())
        {
            Log.Warning("Stats digest does not match the stored record; progress reads as a new record");
            return new StatsData();
        }
        return read;
    }

    /// <summary>Stores the record and its digest together: both land or neither does.</summary>
    public static void SaveStatsData(StatsData newData)
    {
        ArgumentNullException.ThrowIfNull(newData);
        string xml = XmlSerialization.SerializeData(newData);
        string digest = newData.Digest();
        using (Prefs.Group())
        {
            DataStore.SetString(StatsKey, xml);
            DataStore.SetString(StatsDigestKey, digest);
        }
    }

    public static void AddXP(int amount)
    {
        var s = LoadStatsData();
        s.XP += amount;
        SaveStatsData(s);
    }

    /// <summary>
    /// Adds money or gold and, while the cloud account is logged in, credits the same amount to its virtual
    /// currency ("CC" money, "GC" gold). Other currencies are not held in the record: nothing changes.
    /// </summary>
    public static void AddCurrency(int amount, Currency currency)
    {
        if (currency is not (Currency.Money or Currency.Gold))
        {
            Log.Warning("AddCurrency ignored: " + currency + " is not held in the stats record");
            return;
        }
        var s = LoadStatsData();
        string code;
        if (currency == Currency.Gold)
        {
            s.Gold += amount;
            code = "GC";
        }
        else
        {
            s.Money += amount;
            code = "CC";
        }

        var cloud = Platform.Services.Cloud;
        if (cloud.IsLoggedIn)
        {
            Log.Info("Client is logged in.. Backup up currency to cloud");
            try
            {
                cloud.AddVirtualCurrency(code, amount,
                    _ => Log.Info("Saved currency to cloud"),
                    error => Log.Error("Could not set currency: " + error.Report()));
            }
            catch (Exception)
            {
                Log.Error("Couldn't make cloud backup!");
            }
        }
        SaveStatsData(s);
    }

    /// <summary>Takes money or gold; there is no lower bound (the caller checks the player can pay).</summary>
    public static void SubtractCurrency(int amount, Currency currency)
    {
        var s = LoadStatsData();
        if (currency == Currency.Gold) s.Gold -= amount;
        else if (currency == Currency.Money) s.Money -= amount;
        SaveStatsData(s);
    }
}
