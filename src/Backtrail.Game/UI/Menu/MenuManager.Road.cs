using System.Collections;
using System.Globalization;
using Backtrail.Platform;

namespace Backtrail.Game;

// The road from the garage into a game: the play, map, multiplayer, private-room and trail-race screens, the
// map unlocks and the community-maps entry with its settings file.
public sealed partial class MenuManager
{
    public const string CantDriveMessage = "Choose a vehicle, you can't drive this!";
    public const string NotConnectedMessage = "You're not connected yet. Try again...";
    public const string LoadingTrailerText = "Loading trailer...";
    public const string NotEnoughMoneyMessage = "Not enough money!";
    public const string PasswordDigitsMessage = "Password must be 4 digits.";
    public const string NoPrivateRoomMessage = "Couldn't find that map. If it was just created you might need to try again in a moment.";
    public const string NoLongerExistsMessage = "Sorry, this game no longer exists!";
    public const string FullMessage = "Sorry, this game is full already!";
    public const string OopsMessage = "Oops! Something went wrong. Try again";
    public const string NotReadyMessage = "Multiplayer isn't ready yet. Please try again in a moment. Make sure you have Internet access! (";
    public const string CantConnectMessage = "Can't connect to the room. Try again";
    public const string NotEnoughGoldMessage = "You don't have enough gold. To continue, you can purchase gold, or do more races to earn more XP!";
    public const string SettingsErrorMessage = "Error occurred while connecting to server!";
    public const string MapsClosedMessage = "Custom maps are closed for maintainance or you have bad internet connection!";
    public const string GooseneckMessage = "Note: you can't take your trailer in map because gooseneck trailers can only be mounted on pickups!";
    public const string PasswordPlaceholder = "----";
    public const string SettingsFile = "gameSettings.cfg";

    public Text? CurrentPassword;
    public GameObject? MultiplayerPrivateButton;
    public GameObject? loadingSettingsFileMenu;
    public Routine? loadSettingsCor;
    public Text? desertAdText;
    public GameObject? NoRaceAvailableText;
    public List<RoomInfo> TrailRaceRooms = new();

    void SetUpRoadScreen(MenuState state)
    {
        switch (state)
        {
            case MenuState.Play:
                Content.UnloadUnused();
                ShowStatsPanel();
                GameState.Clear();
                if (!Net.InLobby) ConnectMultiplayer();
                string trailerId = Utility.EqiuppedTrailer();
                if (trailerId.Length > 0)
                {
                    var record = VehicleDataManager.StoredRecord(trailerId);
                    var template = record == null ? null : VehicleTemplates.Resolve(record.VehicleName ?? "");
                    var hitch = template?.GetComponent<TrailerController>();
                    if (hitch != null && hitch.gooseneck && (!CurrentPartsSwitcher.IsAlive() || !CurrentPartsSwitcher!.gooseneckMount.IsAlive()))
                        ShowMessage(GooseneckMessage, true);
                }
                break;
            case MenuState.Map:
                ShowStatsPanel();
                break;
            case MenuState.MultiplayerGameType:
                if (MultiplayerPrivateButton.IsAlive()) MultiplayerPrivateButton!.SetActive(string.IsNullOrEmpty(GameState.Password));
                ShowStatsPanel();
                break;
            case MenuState.PrivateMultiplayer:
                Log.Info("Multiplayer!");
                ShowStatsPanel();
                break;
            case MenuState.TrailRaceLobby:
                CreateTrailRaceRoomsList(true);
                break;
        }
    }

    void ShowStatsPanel()
    {
        if (StatsPanel.IsAlive()) StatsPanel!.SetActive(true);
    }

    public void LoadPlay(bool FromMainMenu)
    {
        if (!CurrentVehicle.IsAlive()) ShowMessage(NoVehicleMessage, true);
        else if (!CurrentCarController.IsAlive()) ShowMessage(CantDriveMessage, true);
        else LoadMenu(MenuState.Play, true, FromMainMenu);
    }

    public void Play(bool isMultiplayer) => GoPlaying(isMultiplayer, null);

    public void GoPlaying(bool isMultiplayer) => GoPlaying(isMultiplayer, null);

    public void GoPlaying(bool isMultiplayer, string? password)
    {
        if (!CurrentVehicle.IsAlive() || CurrentVehicle!.vehicleType == VehicleType.Trailer) return;
        if (isMultiplayer && !Net.IsConnectedAndReady)
        {
            ConnectMultiplayer();
            ShowMessage(NotConnectedMessage, true);
            return;
        }
        GameState.Populate(CurrentVehicle.VehicleID, null, isMultiplayer ? GameMode.Multiplayer : GameMode.SinglePlayer, GameType.FreeRoam, password);
        LoadMenu(isMultiplayer ? MenuState.MultiplayerGameType : MenuState.Map, false, true);
    }

    public void PickMultiplayerGameType(int gameType) => PickMultiplayerGameType((GameType)gameType);

    public void PickMultiplayerGameType(GameType gameType)
    {
        GameState.GameType = gameType;
        if (gameType == GameType.TrailRace)
            LoadMenu(string.IsNullOrEmpty(GameState.Password) ? MenuState.TrailRaceLobby : MenuState.TrailSelectorScreen, false, true);
        else LoadMenu(MenuState.Map, false, true);
    }

    public void PickMap() => LoadMenu(MenuState.Map, false, true);

    /// <summary>Starts the chosen map: its scene through the loading screen, or the room in multiplayer.</summary>
    public void StartGame(string mapName)
    {
        if (!string.IsNullOrEmpty(mapName)) GameState.SceneName = GameRoad.MapSceneFor(mapName);
        if (GameState.GameMode == GameMode.Multiplayer) StartRoutine(MultiplayerStart());
        else LoadScene(GameState.SceneName ?? GameRoad.MapSceneFor(mapName));
    }

    /// <summary>Hands the scene to the menu's loading screen and shows it.</summary>
    public void LoadScene(string sceneName)
    {
        if (waitingText.IsAlive()) waitingText!.Value = LoadingTrailerText;
        if (LoadingScreen.IsAlive()) LoadingScreen!.Show(sceneName);
        else GameRoad.LoadThroughScreen(sceneName);
        // A single-player map needs no room lists; the menu joins the lobby again on the way back.
        if (GameState.GameMode != GameMode.Multiplayer && Net.InLobby) Net.LeaveLobby();
    }

    /// <summary>The not-ready code: 1 not connected, 2 not in the lobby, 3 already in a room (the last test wins); 0 ready.</summary>
    public static int NotReadyCode()
    {
        int code = 0;
        if (!Net.IsConnectedAndReady) code = 1;
        if (!Net.InLobby) code = 2;
        if (Net.InRoom) code = 3;
        return code;
    }

    IEnumerator MultiplayerStart()
    {
        ShowWaiting(LoadingTrailerText);
        int code = NotReadyCode();
        if (code != 0)
        {
            ShowMessage(NotReadyMessage + code.ToString(CultureInfo.InvariantCulture) + ")", true);
            HideWaiting();
            yield break;
        }
        GameState.FailedToJoin = false;
        (RoomJoin ?? MultiplayerManager.JoinRoom)();
        // The manager retries a failed join a few times; once it gives up there is nothing more to wait for.
        for (int i = 0; i < 10 && !Net.InRoom && !GameState.FailedToJoin; i++) yield return new WaitForSeconds(1f);
        if (!Net.InRoom)
        {
            HideWaiting();
            ShowMessage(MultiplayerManager.LastJoinFailure == JoinRoomFailure.NotFound && MultiplayerManager.IsCodeJoin ? NoPrivateRoomMessage : CantConnectMessage, true);
        }
    }

    /// <summary>Joins or creates the room the game state describes; none: the multiplayer manager's search.</summary>
    public static Action? RoomJoin { get; set; }

    /// <summary>Makes sure the run's multiplayer manager exists (it outlives the menu) and starts connecting.</summary>
    public static void ConnectMultiplayer()
    {
        if (MultiplayerManager.Instance == null) new GameObject("Multiplayer", typeof(MultiplayerManager));
        MultiplayerManager.Connect();
    }

    public void PrivateRace() => LoadMenu(MenuState.PrivateMultiplayer, true, true);

    public void AddPasswordNumber(int number)
    {
        if (!CurrentPassword.IsAlive() || number is < 0 or > 9) return;
        string text = CurrentPassword!.Value;
        if (text.Contains('-')) text = "";
        if (text.Length >= 4) return;
        CurrentPassword.Value = text + number.ToString(CultureInfo.InvariantCulture);
    }

    public void RemovePasswordNumber()
    {
        if (!CurrentPassword.IsAlive()) return;
        string text = CurrentPassword!.Value;
        text = text.Length > 0 ? text[..^1] : "";
        CurrentPassword.Value = text.Length == 0 ? PasswordPlaceholder : text;
    }

    /// <summary>A room code is exactly four decimal digits; the placeholder and anything else is refused.</summary>
    public static bool IsRoomCode(string? code) => code is { Length: 4 } && code.All(c => c is >= '0' and <= '9');

    /// <summary>Joins the private room whose code was typed.</summary>
    public void JoinPrivateNow()
    {
        string code = CurrentPassword.IsAlive() ? CurrentPassword!.Value : "";
        if (!IsRoomCode(code))
        {
            ShowMessage(PasswordDigitsMessage, true);
            return;
        }
        HideWaiting();
        // The lobby lists no room codes: the room service finds the room by its code and checks it.
        if (!Net.InLobby || !Net.RoomList.Any(MultiplayerManager.IsPrivate))
        {
            ShowMessage(NoPrivateRoomMessage, true);
            return;
        }
        GameState.Password = code;
        // The room's scene, mode, trail and bet are read from the room once joined.
        GameState.RoomName = null;
        GameState.SceneName = null;
        StartGame("");
    }

    /// <summary>Hosts a private room under four random digits.</summary>
    public void HostNow() => GoPlaying(true, Utility.RandomDigits(4));

    public void HostTrailRace()
    {
        GameState.Populate(CurrentVehicle.IsAlive() ? CurrentVehicle!.VehicleID : null, null, GameMode.Multiplayer, GameType.TrailRace, "");
        SetRaceBet(0);
    }

    public void SetRaceBet(int bet)
    {
        if (GameState.LoadStatsData().Money < bet)
        {
            ShowMessage(NotEnoughMoneyMessage, true);
            return;
        }
        GameState.TrailRaceBet = bet;
        LoadMenu(MenuState.TrailSelectorScreen, false, true);
    }

    /// <summary>Hosts the chosen trail: its map in a new room that carries the trail and the bet.</summary>
    public void SelectTrail(int id)
    {
        var trail = Trails.GetByID(id);
        if (trail == null) return;
        GameState.TrailID = trail.id;
        GameState.GameType = GameType.TrailRace;
        if (string.IsNullOrEmpty(GameState.RoomName)) GameState.RoomName = Utility.RandomDigits(10);
        StartGame(trail.MapName);
    }

    /// <summary>The trail-race lobby's rooms: open, public, with a trail and at most one player.</summary>
    public void CreateTrailRaceRoomsList(bool Randomize)
    {
        TrailRaceRooms = Net.RoomList.Where(r => r.IsOpen && r.PlayerCount <= 1 && r.CustomProperties.ContainsKey("TrailID")
            && !(r.CustomProperties.TryGetValue("Password", out var p) && p is string s && s.Length > 0)).ToList();
        if (Randomize)
            for (int i = 0; i < TrailRaceRooms.Count; i++)
            {
                int j = Rand.Shared.Range(i, TrailRaceRooms.Count);
                (TrailRaceRooms[i], TrailRaceRooms[j]) = (TrailRaceRooms[j], TrailRaceRooms[i]);
            }
        if (NoRaceAvailableText.IsAlive()) NoRaceAvailableText!.SetActive(TrailRaceRooms.Count == 0);
        foreach (var bar in InstantiatedRoomBars)
            if (bar.IsAlive()) DestroyImmediate(bar);
        InstantiatedRoomBars.Clear();
        if (!FirstTrailRaceElement.IsAlive()) return;
        FirstTrailRaceElement!.SetActive(TrailRaceRooms.Count > 0);
        for (int i = 0; i < TrailRaceRooms.Count; i++)
        {
            var bar = i == 0 ? FirstTrailRaceElement : Instantiate(FirstTrailRaceElement, FirstTrailRaceElement.Transform.Parent);
            if (i > 0) InstantiatedRoomBars.Add(bar);
            var label = bar.GetComponentInChildren<Text>(true);
            if (label != null) label.Value = RoomBarText(TrailRaceRooms[i].CustomProperties);
        }
    }

    /// <summary>A lobby bar's text: the host's name (shown literally, whatever it holds) and the trail.</summary>
    public static string RoomBarText(IReadOnlyDictionary<string, object> room)
    {
        string host = room.TryGetValue("HostPlayerName", out var h) && h is string name ? name : "";
        string trail = room.TryGetValue("TrailID", out var t) && t is int id && (TrailName?.Invoke(id) ?? Trails.GetByID(id)?.TrailName) is { } n ? n : "Trail";
        return "  " + RichText.Escape(host) + "   -   " + RichText.Escape(trail);
    }

    /// <summary>A name for the trail with an id before the trail table's; none: the table's, else "Trail".</summary>
    public static Func<int, string?>? TrailName { get; set; }

    /// <summary>The first room bar of the trail-race lobby; the others are copies of it under the same parent.</summary>
    public GameObject? FirstTrailRaceElement;
    public List<GameObject> InstantiatedRoomBars = new();

    /// <summary>Joins the trail race of the tapped bar, when its room is still listed, open and free.</summary>
    public void SelectTrailRaceRoom(GameObject roomElement)
    {
        if (!roomElement.IsAlive() || roomElement.Transform.Parent == null) return;
        int index = roomElement.Transform.GetSiblingIndex() - FirstTrailRaceElement!.Transform.GetSiblingIndex();
        if (index < 0 || index >= TrailRaceRooms.Count) return;
        var listed = Net.RoomList.FirstOrDefault(r => r.Name == TrailRaceRooms[index].Name);
        if (listed == null || !listed.CustomProperties.TryGetValue("Scene", out var scene) || scene is not string sceneName)
        {
            ShowMessage(NoLongerExistsMessage, true);
            CreateTrailRaceRoomsList(false);
            return;
        }
        if (listed.PlayerCount > 1 || !listed.IsOpen)
        {
            ShowMessage(FullMessage, true);
            CreateTrailRaceRoomsList(false);
            return;
        }
        if (!listed.CustomProperties.TryGetValue("TrailID", out var trail) || trail is not int trailId || Trails.GetByID(trailId) == null)
        {
            ShowMessage(OopsMessage, true);
            return;
        }
        GameState.TrailID = trailId;
        GameState.TrailRaceBet = listed.CustomProperties.TryGetValue("TrailRaceBet", out var bet) && bet is int b ? Math.Max(0, b) : 0;
        HideWaiting();
        GameState.RoomName = listed.Name;
        GameState.GameType = GameType.TrailRace;
        GameState.SceneName = sceneName;
        StartGame("");
    }

    /// <summary>Pays 50 gold for a map's unlock key.</summary>
    public void BuyMap(string mapName)
    {
        var stats = GameState.LoadStatsData();
        if (stats.Gold < 50)
        {
            ShowMessage(NotEnoughGoldMessage, true);
            return;
        }
        GameState.SubtractCurrency(50, Currency.Gold);
        DataStore.SetBool(mapName + "Unlocked", true);
        LoadMenu(MenuState.Map, false, true);
    }

    /// <summary>Three watched rewarded videos unlock the desert.</summary>
    public void RequestRewardedForDesert() => Advertisements.Instance?.ShowRewardedVideo(DesertVideoWatched);

    internal void DesertVideoWatched()
    {
        int count = Prefs.GetInt("Desert", 0);
        if (count >= 2)
        {
            DataStore.SetBool("MapDesertNGUnlocked", true);
            LoadMenu(MenuState.Map, false, true);
            return;
        }
        count++;
        Prefs.SetInt("Desert", count);
        if (desertAdText.IsAlive()) desertAdText!.Value = count.ToString(CultureInfo.InvariantCulture) + "/3";
    }

    // ---- community maps ---------------------------------------------------------------------------------

    public void TryEnteringCustomMaps()
    {
        if (GameState.settingsFileLoaded)
        {
            LoadCommunityMapsMenu();
            return;
        }
        LoadSpecificGameSettings(LoadCommunityMapsMenu, true);
        if (loadingSettingsFileMenu.IsAlive()) loadingSettingsFileMenu!.SetActive(true);
    }

    public void LoadSpecificGameSettings(Action? callback, bool showErrorMessage)
    {
        if (loadSettingsCor != null) StopRoutine(loadSettingsCor);
        loadSettingsCor = StartRoutine(SettingsRequest(callback, showErrorMessage));
    }

    IEnumerator SettingsRequest(Action? callback, bool showErrorMessage)
    {
        string? reply = null;
        yield return Web.GetText(SettingsFile, text => reply = text, _ => reply = null);
        loadSettingsCor = null;
        if (reply != null && ParseSettingsFile(reply))
        {
            GameState.settingsFileLoaded = true;
            callback?.Invoke();
            yield break;
        }
        // A failed fetch never leaves the loading panel up, whoever asked.
        if (loadingSettingsFileMenu.IsAlive()) loadingSettingsFileMenu!.SetActive(false);
        if (showErrorMessage) ShowMessage(SettingsErrorMessage, true);
    }

    /// <summary>Reads the settings file into the game state; false when it has fewer than two lines.</summary>
    public static bool ParseSettingsFile(string text)
    {
        var lines = text.Split('\n');
        if (lines.Length < 2) return false;
        foreach (var line in lines)
        {
            var pieces = line.Split(':');
            if (pieces.Length < 2) continue;
            if (pieces[0] == "CustomMapsAvailable")
                GameState.customMapsAvailable = string.Equals(pieces[1].Trim(), "True", StringComparison.OrdinalIgnoreCase);
        }
        return true;
    }

    public void CancelLoadingGameSettings()
    {
        if (loadSettingsCor != null) StopRoutine(loadSettingsCor);
        loadSettingsCor = null;
        if (loadingSettingsFileMenu.IsAlive()) loadingSettingsFileMenu!.SetActive(false);
    }

    public void LoadCommunityMapsMenu()
    {
        if (loadingSettingsFileMenu.IsAlive()) loadingSettingsFileMenu!.SetActive(false);
        if (GameState.customMapsAvailable) LoadMenu(MenuState.CommunityMaps, true, true);
        else ShowMessage(MapsClosedMessage, true);
    }
}
