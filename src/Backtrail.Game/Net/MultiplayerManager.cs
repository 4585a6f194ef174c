using System.Globalization;
using Backtrail.Platform;

namespace Backtrail.Game;

/// <summary>
/// The one manager of the room service for the whole run: connects, keeps the client in the lobby, finds or
/// makes the room the menu asked for, describes it with room properties, publishes the player's own
/// properties, loads the room's scene on joining and the menu on leaving, and keeps the list of the other
/// players' vehicles that the display and the vehicle code read.
/// </summary>
public class MultiplayerManager : Component, INetCallbacks
{
    /// <summary>Only clients with the same version meet.</summary>
    public const string ServerVersion = "3.0";

    /// <summary>Failed joins retried before the menu is told; a pause between the attempts.</summary>
    public const int MaxJoinAttempts = 5;
    public const float JoinRetryPause = 2f;

    public const string CantConnectMessage = "Can't connect to the room. Try again";

    static readonly PerWorld<MultiplayerManager> s_instance = new();
    static readonly System.Runtime.CompilerServices.ConditionalWeakTable<Engine, Lists> s_lists = new();

    sealed class Lists
    {
        public readonly List<GameObject> Players = new();
        public NetworkVehicleView?[] Views = Array.Empty<NetworkVehicleView?>();
        public readonly List<string> Attempted = new();
    }

    static Lists L => s_lists.GetValue(Engine.Current, _ => new Lists());

    public static MultiplayerManager? Instance => s_instance.Value;

    /// <summary>The objects of the views this client does not control (the other players' vehicles).</summary>
    public static List<GameObject> CurrentPlayers => L.Players;

    /// <summary>The vehicle views of every network view the service knows, as of the last refresh.</summary>
    public static IReadOnlyList<NetworkVehicleView?> CurrentPlayerViews => L.Views;

    /// <summary>Public rooms the current search already tried; emptied on joining or creating a room.</summary>
    public static List<string> RoomsAttempted => L.Attempted;

    /// <summary>The player is in a multiplayer room.</summary>
    public static bool InRoom => Net.InRoom;

    /// <summary>The player is the room's master, who decides what the room shares (the weather).</summary>
    public static bool IsMasterClient => Net.IsMasterClient;

    /// <summary>The local vehicle has spawned in the room.</summary>
    public bool TotallyReady;

    public float playersRefreshRate = 10f;
    public float nextRefreshTime;

    /// <summary>The view id of the vehicle whose player asked to ride this player's trailer; -1 for none.</summary>
    public int traileringRequesterViewID = -1;

    /// <summary>The trailering request window is open (the display shows it while this is set).</summary>
    public bool traileringRequestWindowShown;

    int _failedJoins;
    float _retryAt = -1f;

    protected override void Awake()
    {
        if (Instance != null && Instance != this)
        {
            Destroy(GameObject);
            return;
        }
        s_instance.Value = this;
        DontDestroyOnLoad(GameObject);
        Net.AutoJoinLobby = true;
        Net.SendRate = 60;
        Net.StreamRate = 60;
        NetworkTemplates.RegisterAll();
    }

    protected override void OnDestroy() => s_instance.Unregister(this);

    // ------------------------------------------------------------------ operations

    public static void Connect()
    {
        // Connected but out of the lobby (a single-player map left it): back into the lobby.
        if (Net.State == NetClientState.ConnectedToMaster)
        {
            Net.JoinLobby();
            return;
        }
        if (Net.State != NetClientState.Disconnected) return;
        if (!string.IsNullOrEmpty(GameState.playerName)) Net.NickName = GameState.playerName!;
        Net.Connect(ServerVersion);
    }

    public static void JoinRoom()
    {
        var xp = GameState.LoadStatsData().XP.ToString(CultureInfo.InvariantCulture);
        Net.LocalPlayer.SetCustomProperties(new Dictionary<string, object>
        {
            ["XP"] = xp,
            ["DisplayName"] = GameState.playerName ?? "",
        });
        bool open = string.IsNullOrEmpty(GameState.Password);
        LastJoinFailure = null;
        if (IsCodeJoin)
        {
            Net.JoinPrivateRoom(GameState.Password!);
            return;
        }
        switch (GameState.GameType)
        {
            case GameType.FreeRoam:
            case GameType.CaptureTheFlag:
                if (open) JoinPublicFreeRoam();
                else JoinPrivateFreeRoam();
                break;
            case GameType.TrailRace:
                if (open) JoinPublicTrailRace();
                else JoinPrivateTrailRace();
                break;
        }
    }

    public static void JoinPublicFreeRoam()
    {
        foreach (var room in Net.RoomList)
        {
            if (!FitsPublicSearch(room) || RoomsAttempted.Contains(room.Name)) continue;
            RoomsAttempted.Add(room.Name);
            Net.JoinRoom(room.Name);
            return;
        }
        Net.CreateRoom(GameState.RoomName, GetRoomOptions());
    }

    static bool FitsPublicSearch(RoomInfo room)
    {
        var p = room.CustomProperties;
        if (p.TryGetValue("Password", out var pw) && !string.IsNullOrEmpty(pw as string)) return false;
        if (!p.TryGetValue("Scene", out var scene) || scene as string != GameState.SceneName) return false;
        if (p.TryGetValue("CustomMapID", out var map) && (map as string ?? "") != (GameState.mapToDownload ?? "")) return false;
        if (!p.TryGetValue("GameType", out var type) || type is not int t || t != (int)GameState.GameType) return false;
        return room.PlayerCount < room.MaxPlayers;
    }

    public static void JoinPrivateFreeRoam() => JoinOrCreateNamed();

    public static void JoinPublicTrailRace() => JoinOrCreateNamed();

    public static void JoinPrivateTrailRace() => JoinOrCreateNamed();

    static void JoinOrCreateNamed()
    {
        if (string.IsNullOrEmpty(GameState.RoomName))
        {
            Log.Error("Multiplayer: no room name to join");
            return;
        }
        Net.JoinOrCreateRoom(GameState.RoomName!, GetRoomOptions());
    }

    public static RoomOptions GetRoomOptions() => new()
    {
        MaxPlayers = GameState.MaxPlayers,
        CustomRoomProperties = GetCustomProperties(),
        PropertiesListedInLobby = GetCustomPropertiesForLobby(),
    };

    public static Dictionary<string, object> GetCustomProperties() => new(StringComparer.Ordinal)
    {
        ["Scene"] = GameState.SceneName ?? "",
        ["GameType"] = (int)GameState.GameType,
        ["Password"] = GameState.Password ?? "",
        ["TrailID"] = GameState.TrailID,
        ["HostPlayerName"] = GameState.playerName ?? "",
        ["TrailRaceBet"] = GameState.TrailRaceBet,
        ["CustomMapID"] = GameState.mapToDownload ?? "",
    };

    public static string[] GetCustomPropertiesForLobby() => GameState.GameType switch
    {
        GameType.FreeRoam or GameType.CaptureTheFlag => new[] { "Scene", "GameType", "Password", "CustomMapID" },
        GameType.TrailRace => new[] { "Scene", "GameType", "Password", "TrailID", "HostPlayerName", "TrailRaceBet", "CustomMapID" },
        _ => Array.Empty<string>(),
    };

    public static void RefreshCurrentPlayers()
    {
        var views = Net.Views;
        var l = L;
        l.Views = views.Select(v => v.GetComponent<NetworkVehicleView>()).ToArray();
        l.Players.Clear();
        foreach (var v in views)
            if (!v.IsMine) l.Players.Add(v.GameObject);
    }

    /// <summary>A joiner who typed a room code and knows no room name: the room service finds the room by its code,
    /// since the lobby's list shows that a room is private but not its code.</summary>
    public static bool IsCodeJoin => !string.IsNullOrEmpty(GameState.Password) && string.IsNullOrEmpty(GameState.RoomName);

    /// <summary>A listed room that asks for a code.</summary>
    public static bool IsPrivate(RoomInfo room) => room.CustomProperties.TryGetValue("Password", out var pw) && !string.IsNullOrEmpty(pw as string);

    /// <summary>Why the last join failed, until the next join starts.</summary>
    public static JoinRoomFailure? LastJoinFailure { get; private set; }

    public static RoomInfo[] GetAllTrailRaceRooms() => Net.RoomList.Where(room =>
    {
        var p = room.CustomProperties;
        if (!p.TryGetValue("GameType", out var type) || type is not int t || t != (int)GameType.TrailRace) return false;
        if (p.TryGetValue("Password", out var pw) && !string.IsNullOrEmpty(pw as string)) return false;
        return p.ContainsKey("TrailID") && room.PlayerCount <= 1 && room.IsOpen;
    }).ToArray();

    // ------------------------------------------------------------------ frames

    protected override void Update()
    {
        if (_retryAt >= 0f && Time.UnscaledTime >= _retryAt)
        {
            _retryAt = -1f;
            if (Net.InLobby && !Net.InRoom) JoinRoom();
        }
        if (!Net.InRoom) return;
        // Every map of a room has the chat; the display's chat panel shows it.
        if (ChatBox.Instance == null && SceneManager.ActiveScene.Name.ToLowerInvariant() != "menu" && SceneManager.ActiveScene.Name == GameState.SceneName)
            new GameObject("Chat", typeof(ChatBox));
        if (Time.GameTime > nextRefreshTime)
        {
            RefreshCurrentPlayers();
            nextRefreshTime = Time.GameTime + playersRefreshRate;
        }
    }

    // ------------------------------------------------------------------ notices

    public void OnConnectedToMaster()
    {
        if (!Net.InLobby && Net.State == NetClientState.ConnectedToMaster) Net.JoinLobby();
    }

    public void OnJoinedLobby() => TotallyReady = false;

    public void OnCreatedRoom()
    {
        Log.Info("Created room: " + Net.CurrentRoom?.Name);
        RoomsAttempted.Clear();
    }

    public void OnJoinedRoom()
    {
        RoomsAttempted.Clear();
        _failedJoins = 0;
        GameState.FailedToJoin = false;
        var room = Net.CurrentRoom!;
        if (IsCodeJoin)
        {
            // Joined by code: the room says what it plays.
            GameState.RoomName = room.Name;
            if (room.CustomProperties.TryGetValue("GameType", out var type) && type is int gameType) GameState.GameType = (GameType)gameType;
            if (room.CustomProperties.TryGetValue("TrailID", out var trail) && trail is int t) GameState.TrailID = t;
            if (room.CustomProperties.TryGetValue("TrailRaceBet", out var bet) && bet is int b) GameState.TrailRaceBet = b;
        }
        if (room.CustomProperties.TryGetValue("CustomMapID", out var map) && map is string id) GameState.mapToDownload = id;
        if (string.IsNullOrEmpty(GameState.SceneName) && room.CustomProperties.TryGetValue("Scene", out var s) && s is string scene)
            GameState.SceneName = scene;
        if (string.IsNullOrEmpty(GameState.SceneName) || !SceneManager.IsRegistered(GameState.SceneName!))
        {
            Log.Error("Multiplayer: the room's scene '" + GameState.SceneName + "' is not in this build; leaving the room");
            Net.LeaveRoom();
            return;
        }
        Net.LoadLevel(GameState.SceneName!);
    }

    public void OnJoinRoomFailed(JoinRoomFailure failure)
    {
        // The room filled, closed or went: search again, a bounded number of times with a pause.
        _failedJoins++;
        LastJoinFailure = failure;
        if (_failedJoins >= MaxJoinAttempts || (IsCodeJoin && failure == JoinRoomFailure.NotFound))
        {
            Log.Warning("Multiplayer: joining failed " + _failedJoins + " times (" + failure + "); giving up");
            _failedJoins = 0;
            GameState.FailedToJoin = true;
            return;
        }
        _retryAt = Time.UnscaledTime + JoinRetryPause;
    }

    public void OnPlayerEnteredRoom(Player player) => RefreshCurrentPlayers();

    public void OnPlayerLeftRoom(Player player)
    {
        RefreshCurrentPlayers();
        if (GameState.GameMode == GameMode.Multiplayer && GameState.GameType == GameType.TrailRace)
            TrailRaceManager.Instance?.OnOtherPlayerDisconnected();
    }

    public void OnLeftRoom()
    {
        L.Players.Clear();
        L.Views = Array.Empty<NetworkVehicleView?>();
        if (SceneManager.ActiveScene.Name.ToLowerInvariant() != "menu" && SceneManager.IsRegistered("Menu")) SceneManager.LoadScene("Menu");
    }
}
