/*
 * Start brings stored progress and settings into the menu and ends by loading the main screen
 * without a fade. From then on a screen change goes through LoadMenu, whose coroutine stores
 * menuState, lets UpdateScreen pick the matching panel and then has SetUpScreen prepare vehicles,
 * camera and lists for it. The main screen rebuilds the garage from the saved vehicle records and
 * makes one of them current, while the selector, storage and drone screens unload the garage
 * first. Money, gold and experience are only mirrored here: UpdateStats reads them again from the
 * store. Update runs beside all this and eases the camera target and side bar towards their goals.
 */
using System.Collections;
using System.Globalization;
using Backtrail.Platform;

namespace Backtrail.Game;

// The menu's start-up, its screen machine with the fading switch, the stats display, the camera target, the side
// bar and the developer-code entry.
public sealed partial class MenuManager
{
    /// <summary>
    /// The amount is written out in the text, while the money itself comes from
    /// FirstRunSave.StarterMoney, so the two have to be changed together.
    /// </summary>
    public const string WelcomeMessage = "We've given you $30,000 to start - visit the dealership!\r\n\r\nHint: That's enough for a truck and a quad!";
    public const string FailedToJoinMessage = "Something went wrong joining the room. Please try again.";
    public const string NoVehicleMessage = "No vehicle!";
    /// <summary>
    /// The dash marks an empty entry: AddPINNumber and RemovePINNumber treat a text containing '-'
    /// as having no digits, so a placeholder without it would be taken for typed input.
    /// </summary>
    public const string PinPlaceholder = "------";

    static readonly PerWorld<MenuManager> s_instance = new();

    /// <summary>The menu's controller; the last one created wins.</summary>
    public static MenuManager? Instance => s_instance.Value;

    public MenuState menuState = MenuState.MainMenu;
    public VehicleType SelectedVehicleType = VehicleType.Truck;
    public VehicleDataManager? CurrentVehicle;
    public BodyPartsSwitcher? CurrentPartsSwitcher;
    public CarController? CurrentCarController;
    public SuspensionController? CurrentSuspensionController;
    public List<VehicleDataManager> LoadedVehiclesInGarage = new();
    /// <summary>
    /// An index into LoadedVehiclesInGarage, not a saved vehicle id. Zero also means "nothing
    /// chosen yet" to Start and the main screen, which then use GameState.SelectedGarageVehicleID.
    /// </summary>
    public int SelectedVehicleInGarageID;
    /// <summary>
    /// Copies of the stored stats that UpdateStats overwrites; a change made only to these fields
    /// is lost at the next refresh.
    /// </summary>
    public int Money, Gold, XP;
    public bool isTrailerEquipped;
    public Transform? CameraTarget;
    public List<Transform> GarageVehiclePoints = new();
    public Transform? TruckSelectorSpawnPoint;
    public int WashPrice, FullRepairPrice;
    // The dealership's lists per vehicle type (vehicle templates) and the selector state of the dealership,
    // storage and drone screens.
    public List<GameObject> StreetTrucks = new(), ATVs = new(), SideBySides = new(), Crawlers = new(), Bikes = new(), TurnKeyVehicles = new(),
        trailers = new(), drones = new();
    /// <summary>
    /// Refers to one of the lists above rather than holding a copy, so adding or removing entries
    /// here would change the dealership's own list.
    /// </summary>
    public List<GameObject> SelectedArray = new();
    public int SelectedTruckIDInSelector;
    public List<VehicleData> StoredVehicles = new();
    public GameObject? LoadedVehicleInSelector;
    public int selectedDroneInSelectorID;
    /// <summary>The dyno result screen's figures (optional).</summary>
    public Text? DynoResultText;
    public CanvasGroup? FadeScreen;
    public GameObject? StatsPanel, Logo, Sidebar, SettingsTab, DefaultTab, FramerateWarning;
    public bool SideBarExpanded;
    public Text? TimeStamp, MoneyText, GoldText, XPText, VehicleTypeText;
    public bool LightsOn;
    /// <summary>The menu's loading screen (on the waiting overlay's object).</summary>
    public LoadMainScene? LoadingScreen;

    // One panel per screen.
    public GameObject? MainMenu, TruckTypeSelector, TruckSelector, CustomizeCategorySelector, CustomizeBodyParts, CustomizePaint, CustomizeRims,
        CustomizeTires, CustomizeWraps, Drivetrain, SwitchSuspension, TuneSuspension, TuneWheels, TestSuspension, TuneGearing, Dyno, BuyingDynoRuns,
        DynoResult, Power, PlayMenu, MapMenu, MultiplayerGameType, PrivateMultiplayer, TrailRaceLobby, TrailSelectorScreen, TrailRaceBetScreen,
        StorageArea, PINEntryScreen, communityMapsScreen, dronesMenu;

    // Developer-code entry.
    public Text? CurrentPIN;
    /// <summary>
    /// Counts from 0 to 3 and returns to 0 when the PIN screen opens.
    /// </summary>
    public int LogoTaps;

    /// <summary>
    /// The point Update moves CameraTarget towards, already lowered by SetCameraTarget.
    /// </summary>
    Vector3 _cameraGoal;
    /// <summary>
    /// Stays false until the first SetCameraTarget, so that Update doesn't drag the target to the
    /// world origin before a goal exists.
    /// </summary>
    bool _hasCameraGoal;

    /// <summary>The panel of a screen.</summary>
    public GameObject? PanelOf(MenuState state) => state switch
    {
        MenuState.MainMenu => MainMenu,
        MenuState.TruckTypeSelector => TruckTypeSelector,
        MenuState.TruckSelector => TruckSelector,
        MenuState.CustomizeCategorySelector => CustomizeCategorySelector,
        MenuState.CustomizeBodyParts => CustomizeBodyParts,
        MenuState.CustomizePaint => CustomizePaint,
        MenuState.CustomizeRims => CustomizeRims,
        MenuState.CustomizeTires => CustomizeTires,
        MenuState.CustomizeWraps => CustomizeWraps,
        MenuState.Drivetrain => Drivetrain,
        MenuState.SwitchSuspension => SwitchSuspension,
        MenuState.TuneSuspension => TuneSuspension,
        MenuState.TuneWheels => TuneWheels,
        MenuState.TestSuspension => TestSuspension,
        MenuState.TuneGearing => TuneGearing,
        MenuState.Dyno => Dyno,
        MenuState.BuyingDynoRuns => BuyingDynoRuns,
        MenuState.DynoResult => DynoResult,
        MenuState.Power => Power,
        MenuState.Play => PlayMenu,
        MenuState.Map => MapMenu,
        MenuState.MultiplayerGameType => MultiplayerGameType,
        MenuState.PrivateMultiplayer => PrivateMultiplayer,
        MenuState.TrailRaceLobby => TrailRaceLobby,
        MenuState.TrailSelectorScreen => TrailSelectorScreen,
        MenuState.TrailRaceBetScreen => TrailRaceBetScreen,
        MenuState.StorageArea => StorageArea,
        MenuState.EnterPIN => PINEntryScreen,
        MenuState.CommunityMaps => communityMapsScreen,
        MenuState.Drones => dronesMenu,
        _ => null,
    };

    /// <summary>True while a modal window is open (the play and map screens, the PIN screen, the message box, the framerate warning).</summary>
    public bool blockRaycasts =>
        Shown(PlayMenu) || Shown(MapMenu) || Shown(PINEntryScreen) || Shown(messagePanel) || Shown(FramerateWarning)
        || Shown(truckSellWindow) || Shown(dronePurchaseMessage) || Shown(equipTrailerWarning) || Shown(FieldFindBox);

    /// <summary>
    /// Looks at the object's own active flag only, so a panel that is switched on under an inactive
    /// parent still counts as shown.
    /// </summary>
    static bool Shown(GameObject? go) => go.IsAlive() && go!.ActiveSelf;

    /// <summary>
    /// Registering in Awake makes Instance available before this object's Start runs; OnDestroy
    /// takes the registration back.
    /// </summary>
    protected override void Awake() => s_instance.Register(this);

    protected override void OnDestroy() => s_instance.Unregister(this);

    /// <summary>The menu's start-up, before its first frame.</summary>
    protected override void Start()
    {
        var stats = GameState.LoadStatsData();
        if (!DataStore.GetBool(FirstRunSave.OpenedKey, false))
        {
            // The welcome money is for a new player only: a stored record (progress of an earlier run, whose
            // "Opened" flag was lost) keeps its money, gold and experience.
            bool stored = DataStore.GetString(GameState.StatsKey, "").Length > 0 && !IsFirstRunStats(stats);
            // Only a player without earlier progress has the record overwritten. It must be saved
            // here, because UpdateStats further down loads the stats from the store again and
            // would otherwise show the old values.
            if (!stored)
            {
                stats.XP = 0;
                stats.Money = FirstRunSave.StarterMoney;
                stats.Gold = 0;
                GameState.SaveStatsData(stats);
            }
            // Set for a returning player too, so that the first-run branch isn't entered at the
            // next start; the welcome message still goes only to those who received the money.
            DataStore.SetBool(FirstRunSave.OpenedKey, true);
            if (!stored) ShowMessage(WelcomeMessage, true);
        }
        // The generated name is stored once and kept, so a player has the same one in later runs.
        if (string.IsNullOrEmpty(DataStore.GetString("GeneratedName"))) DataStore.SetString("GeneratedName", Utility.NewPlayerName());
        UpdateStats();
        // A non-zero index on this object wins and is copied to GameState; otherwise the
        // remembered one is taken over. With 0 here and 2 in GameState, both end up as 2.
        if (SelectedVehicleInGarageID != 0) GameState.SelectedGarageVehicleID = SelectedVehicleInGarageID;
        else SelectedVehicleInGarageID = GameState.SelectedGarageVehicleID;
        var place = GaragePlace(SelectedVehicleInGarageID);
        if (place != null) SetCameraTarget(place.Position, true);
        if (loadingSettingsFileMenu.IsAlive()) loadingSettingsFileMenu!.SetActive(false);
        if (SettingsTab.IsAlive()) SettingsTab!.SetActive(false);
        if (DefaultTab.IsAlive()) DefaultTab!.SetActive(true);
        ApplySettings();
        if (GameState.FramerateWarning)
        {
            // Cleared before the player's preference is checked, so a warning the player chose to
            // ignore doesn't stay pending for the next visit to the menu.
            GameState.FramerateWarning = false;
            if (!DataStore.GetBool("IgnoreFramerateWarnings", false)) ShowFramerateWarning();
        }
        // Coming back from a game can leave the client in a room, which is left first. The lobby
        // is joined here only when there is no room to leave, the connection is ready and the
        // lobby hasn't been joined yet.
        if (Net.InRoom) Net.LeaveRoom();
        else if (Net.IsConnectedAndReady && !Net.InLobby) Net.JoinLobby();
        // An empty setting leaves the cloud service's title id as it is.
        if (Services.Settings.CloudTitleId.Length > 0) Services.Cloud.TitleId = Services.Settings.CloudTitleId;
        if (GameState.FailedToJoin) ShowMessage(FailedToJoinMessage, true);
        // Reset after the message so that one failed join is reported once, not at each later
        // start of the menu.
        GameState.FailedToJoin = false;
        GameState.JustOpenedGame = false;
        SetUpFieldFinds();
        if (GameRoad.PendingMenuMessage is { } pending)
        {
            // Taken out of GameRoad before it is shown, so the same message doesn't appear again
            // the next time the menu starts.
            GameRoad.PendingMenuMessage = null;
            ShowMessage(pending, true);
        }
        // Comes last because the main screen uses the selected index and the stored stats settled
        // above. Without the fade, the switch runs through without waiting a frame.
        LoadMenu(MenuState.MainMenu, false, true);
    }

    // The stats the first-run save writes: a player with them has nothing to lose to the welcome money.
    static bool IsFirstRunStats(StatsData s) => s.Money == FirstRunSave.StarterMoney && s.Gold == 0 && s.XP == 0 || s.Money == 0 && s.Gold == 0 && s.XP == 0;

    /// <summary>
    /// Counts only living places, as LoadVehiclesInGarage does, so both number them alike. The
    /// index is clamped: with 4 places, 7 gives the last one and -1 the first. Returns null when
    /// there is no place at all.
    /// </summary>
    Transform? GaragePlace(int index)
    {
        var places = GarageVehiclePoints.Where(p => p.IsAlive()).ToList();
        if (places.Count == 0) return null;
        return places[Math.Clamp(index, 0, places.Count - 1)];
    }

    protected override void Update()
    {
        // The share of the remaining distance covered in this frame. At 60 frames a second it is
        // about 0.17; a slow frame of 0.2 s would give 2, and the cap of 1 makes the move end on
        // the goal instead of overshooting it.
        float k = Math.Min(1f, 10f * Time.DeltaTime);
        if (CameraTarget.IsAlive() && _hasCameraGoal)
            CameraTarget!.Position += (_cameraGoal - CameraTarget.Position) * k;
        if (Sidebar.IsAlive())
        {
            // Opening and closing only changes x, between -200 and -600, but y and z are eased to
            // 0 as well, so an offset given to the bar on those axes doesn't last.
            var goal = new Vector3(SideBarExpanded ? -200f : -600f, 0f, 0f);
            var t = Sidebar!.Transform;
            t.LocalPosition += (goal - t.LocalPosition) * k;
        }
        PollNameKeyboard();
        ShowQueuedNotice();
    }

    // ---- screen machine -----------------------------------------------------------------------------

    /// <summary>Switches to a screen, through the fade when <paramref name="ThroughFade"/>.</summary>
    public void LoadMenu(MenuState state, bool ThroughFade, bool FromMainMenu) => StartRoutine(LoadMenuCoroutine(state, ThroughFade, FromMainMenu));

    /// <summary>
    /// Takes the state as a plain number and always fades, with FromMainMenu set. The number has to
    /// be a MenuState value: any other has no panel, and UpdateScreen would then hide them all.
    /// </summary>
    public void LoadMenu(int state) => LoadMenu((MenuState)state, true, true);

    /// <summary>The screen switch: fade the cover in (eleven frames), switch, fade it out (ten frames).</summary>
    public IEnumerator LoadMenuCoroutine(MenuState state, bool ThroughFade, bool FromMainMenu)
    {
        float alpha;
        if (ThroughFade)
        {
            Content.UnloadUnused();
            alpha = 0f;
            SetFade(alpha);
            yield return null;
            // Alpha runs through 0, 0.1 and so on to 1.0, which makes eleven passes. The small
            // tolerance in the limit is there because repeated adding of 0.1 isn't exact, and a
            // sum just under 1.1 would otherwise add a twelfth pass.
            while (alpha <= 1.1f - 1e-4f)
            {
                SetFade(alpha);
                alpha += 0.1f;
                yield return null;
            }
        }
        // Full cover in both modes, so the panels and vehicles are exchanged behind it. Without
        // the fade it is taken off again below, before any frame has passed.
        SetFade(1f);
        // Logo and side bar go off for every switch; SetUpScreen turns them on again for the main
        // screen alone.
        if (Logo.IsAlive()) Logo!.SetActive(false);
        if (Sidebar.IsAlive()) Sidebar!.SetActive(false);
        // Has to be set before UpdateScreen, which compares each panel's state with it.
        // SetUpScreen follows last, so it works on a panel that is already active.
        menuState = state;
        UpdateScreen();
        SetUpScreen(state, FromMainMenu);
        if (!ThroughFade)
        {
            SetFade(0f);
            yield break;
        }
        alpha = 1f;
        SetFade(alpha);
        while (true)
        {
            // Nine passes show 0.9 down to about 0.1 and wait a frame each. The tenth leaves a
            // rounding remainder near zero, which the threshold catches, and the exact 0 is set
            // after the loop.
            alpha -= 0.1f;
            if (alpha < 1e-4f) break;
            SetFade(alpha);
            yield return null;
        }
        SetFade(0f);
    }

    void SetFade(float alpha)
    {
        if (!FadeScreen.IsAlive()) return;
        FadeScreen!.Alpha = Math.Clamp(alpha, 0f, 1f);
        // Input is blocked at any opacity above zero, so taps can't reach a screen in the middle
        // of a switch. A fade must therefore finish with exactly 0, or the menu would stay covered
        // for input.
        FadeScreen.BlocksRaycasts = alpha > 0f;
    }

    /// <summary>Shows the current screen's panel, hides all others, and refreshes the stats.</summary>
    public void UpdateScreen()
    {
        foreach (MenuState s in Enum.GetValues<MenuState>())
        {
            var panel = PanelOf(s);
            // States without a panel are skipped. Each panel belongs to one state; if two states
            // shared one, the later in the loop would decide and could hide the panel the earlier
            // had just shown.
            if (panel.IsAlive()) panel!.SetActive(s == menuState);
        }
        UpdateStats();
    }

    void SetUpScreen(MenuState state, bool FromMainMenu)
    {
        // The vehicle on display is kept only when going to the dealership or storage screen;
        // every other screen starts without it.
        if (state is not (MenuState.TruckSelector or MenuState.StorageArea)) RemoveSelectorVehicle();
        // Undone on every switch, before the cases below, so the Drones case can set its camera up
        // afresh and no other screen inherits it.
        RestoreDroneCamera();
        SetUpTuningScreen(state, FromMainMenu);
        switch (state)
        {
            case MenuState.MainMenu:
                Log.Info("Main menu: " + GameState.SelectedGarageVehicleID.ToString(CultureInfo.InvariantCulture));
                isTrailerEquipped = Utility.EqiuppedTrailer().Length > 0;
                if (Sidebar.IsAlive()) Sidebar!.SetActive(true);
                SetScreenFieldOfView(GarageFieldOfView);
                // Must come before the index is worked out, since the number of vehicles actually
                // loaded limits it.
                LoadVehiclesInGarage();
                int index = SelectedVehicleInGarageID != 0 ? SelectedVehicleInGarageID : GameState.SelectedGarageVehicleID;
                // An index past the end falls back to the last vehicle: with 3 loaded, 4 becomes
                // 2. Left alone, ChangeCurrentVehicle would wrap it round to 1. An empty garage
                // gives -1, which the next branch never uses.
                if (index > LoadedVehiclesInGarage.Count - 1) index = LoadedVehiclesInGarage.Count - 1;
                if (LoadedVehiclesInGarage.Count == 0)
                {
                    var first = GaragePlace(0);
                    if (first != null) SetCameraTarget(first.Position, true);
                    // With nothing current, the type label reads "No truck" and the customizing,
                    // drivetrain and power screens answer with the no-vehicle message.
                    ClearCurrentVehicle();
                }
                else ChangeCurrentVehicle(Math.Max(0, index), true);
                UpdateSideButtons();
                UpdateStats();
                if (Logo.IsAlive()) Logo!.SetActive(true);
                break;
            case MenuState.TruckSelector:
                if (TruckSelectorSpawnPoint.IsAlive()) SetCameraTarget(TruckSelectorSpawnPoint!.Position, true);
                // Also clears the current vehicle, so the garage is built again from the stored
                // records when the main screen returns.
                UnloadVehiclesInGarage();
                SelectedTruckIDInSelector = 0;
                // A vehicle type not listed here keeps the array that was selected before.
                SelectedArray = SelectedVehicleType switch
                {
                    VehicleType.Truck => StreetTrucks,
                    VehicleType.ATV => ATVs,
                    VehicleType.SideBySide => SideBySides,
                    VehicleType.Crawler => Crawlers,
                    VehicleType.Bike => Bikes,
                    VehicleType.TurnKey => TurnKeyVehicles,
                    VehicleType.Trailer => trailers,
                    _ => SelectedArray,
                };
                ShowVehicleInSelector(0);
                break;
            case MenuState.StorageArea:
            case MenuState.Drones:
                // Both screens use the dealership's spawn point; for drones the target is raised
                // by one up vector.
                if (TruckSelectorSpawnPoint.IsAlive()) SetCameraTarget(TruckSelectorSpawnPoint!.Position + (state == MenuState.Drones ? Vec3.Up : Vec3.Zero), true);
                UnloadVehiclesInGarage();
                SelectedTruckIDInSelector = 0;
                selectedDroneInSelectorID = 0;
                if (state == MenuState.StorageArea)
                {
                    FillStorage();
                    ShowStoredVehicle(0);
                }
                else
                {
                    SetUpDroneCamera();
                    UpdateDrone();
                }
                break;
            case MenuState.CustomizeCategorySelector:
                if (TruckSelectorSpawnPoint.IsAlive()) SetCameraTarget(TruckSelectorSpawnPoint!.Position, true);
                SetUpCategoryScreen(FromMainMenu);
                break;
            case MenuState.CustomizeBodyParts:
                ChangePartGroup(0);
                break;
            case MenuState.CustomizeRims:
                ChangeRimSide(Side.Front);
                break;
            case MenuState.CustomizeTires:
                ChangeTireSide(Side.Front);
                break;
            case MenuState.CustomizePaint:
            case MenuState.CustomizeWraps:
                SetUpCustomizeScreen(state);
                break;
            case MenuState.Play:
            case MenuState.Map:
            case MenuState.MultiplayerGameType:
            case MenuState.PrivateMultiplayer:
            case MenuState.TrailRaceLobby:
                SetUpRoadScreen(state);
                break;
        }
    }

    /// <summary>Refreshes money, gold and experience from the stored stats, and the current vehicle's type.</summary>
    public void UpdateStats()
    {
        // Reads the store each time, so code that changes money, gold or experience has to save
        // first and call this afterwards.
        var s = GameState.LoadStatsData();
        Money = s.Money;
        Gold = s.Gold;
        XP = s.XP;
        if (MoneyText.IsAlive()) MoneyText!.Value = Money.ToString(CultureInfo.InvariantCulture);
        if (GoldText.IsAlive()) GoldText!.Value = Gold.ToString(CultureInfo.InvariantCulture);
        if (XPText.IsAlive()) XPText!.Value = XP.ToString(CultureInfo.InvariantCulture) + "XP";
        if (VehicleTypeText.IsAlive()) VehicleTypeText!.Value = CurrentVehicle.IsAlive() ? CurrentVehicle!.vehicleType.ToString() : "No truck";
    }

    /// <summary>The camera target eases to 0.5 m below <paramref name="To"/>; instantly: it jumps to <paramref name="To"/> first.</summary>
    public void SetCameraTarget(Vector3 To, bool Instantly)
    {
        // The goal lies below the requested point even for a jump. For a point at height 2 the
        // target is placed at 2 and then glides down to 1.5 in the following frames.
        _cameraGoal = To - new Vector3(0f, 0.5f, 0f);
        _hasCameraGoal = true;
        if (Instantly && CameraTarget.IsAlive()) CameraTarget!.Position = To;
    }

    public void LoadMainMenu(bool FromMainMenu) => LoadMenu(MenuState.MainMenu, true, FromMainMenu);
    public void LoadVehicleTypeSelector(bool FromMainMenu) => LoadMenu(MenuState.TruckTypeSelector, true, FromMainMenu);
    public void LoadVehicleSelector(bool FromMainMenu) => LoadMenu(MenuState.TruckSelector, true, FromMainMenu);
    public void LoadStorageArea(bool FromMainMenu) => LoadMenu(MenuState.StorageArea, true, FromMainMenu);

    public void LoadCustomizeCategorySelector(bool FromMainMenu)
    {
        // Both the vehicle and its parts switcher must be alive. Otherwise the player gets a
        // message and stays on the present screen, without a fade.
        if (CurrentVehicle.IsAlive() && CurrentPartsSwitcher.IsAlive()) LoadMenu(MenuState.CustomizeCategorySelector, true, FromMainMenu);
        else ShowMessage(NoVehicleMessage, true);
    }

    public void LoadDrivetrain(bool FromMainMenu)
    {
        // The same check as for customizing, but with the suspension controller, which the
        // drivetrain screen depends on.
        if (CurrentVehicle.IsAlive() && CurrentSuspensionController.IsAlive()) LoadMenu(MenuState.Drivetrain, true, FromMainMenu);
        else ShowMessage(NoVehicleMessage, true);
    }

    public void LoadPower(bool FromMainMenu)
    {
        // Here the car controller is the second condition.
        if (CurrentVehicle.IsAlive() && CurrentCarController.IsAlive()) LoadMenu(MenuState.Power, true, FromMainMenu);
        else ShowMessage(NoVehicleMessage, true);
    }

    /// <summary>Flips the side bar and writes the local date and time into its time stamp.</summary>
    public void SwitchSideBar()
    {
        SideBarExpanded = !SideBarExpanded;
        // Written only when the bar is flipped, so the time shown is that of the last flip and
        // doesn't run on.
        if (TimeStamp.IsAlive()) TimeStamp!.Value = DateTime.Now.ToString(CultureInfo.InvariantCulture);
    }

    public void OpenSettingsTab()
    {
        // The two tabs are switched as a pair; CloseSettingsTab is the reverse, and Start sets the
        // closed state.
        if (SettingsTab.IsAlive()) SettingsTab!.SetActive(true);
        if (DefaultTab.IsAlive()) DefaultTab!.SetActive(false);
    }

    /// <summary>Back from the settings tab to the default tab.</summary>
    public void CloseSettingsTab()
    {
        if (SettingsTab.IsAlive()) SettingsTab!.SetActive(false);
        if (DefaultTab.IsAlive()) DefaultTab!.SetActive(true);
    }

    public void OpenURL(string url) => Application.OpenUrl(url);

    /// <summary>Places a freshly loaded garage vehicle on the ground at once, waits a frame and ends.</summary>
    public IEnumerator PreventVehicleJumpingOnLoad(GameObject vehicle)
    {
        Utility.AlignVehicleByGround(vehicle.Transform, false);
        yield return null;
    }

    // ---- garage vehicles ------------------------------------------------------------------------------

    /// <summary>
    /// Places the owned vehicles on the garage places, in list order, each built from its stored record and held
    /// still (no engine, no physics); a record that cannot be read is skipped and left as stored.
    /// </summary>
    public void LoadVehiclesInGarage()
    {
        // Destroyed or unassigned places are dropped first, so the places used below are numbered
        // without gaps.
        var places = GarageVehiclePoints.Where(p => p.IsAlive()).ToList();
        // The vehicle carried on the equipped trailer rides on it instead of taking a place.
        string carried = DataStore.GetString(VehicleLoader.VehicleOnTrailerKey, "");
        // No saved list counts as an empty garage. The order of the ids is kept because the check
        // below compares them one by one with the vehicles on show, up to the number of places.
        var ids = (Utility.SavedVehicleIds() ?? new List<string>()).Where(id => id != carried).ToList();
        // The garage already shows exactly these vehicles: they stay as they stand.
        if (LoadedVehiclesInGarage.Count > 0 && LoadedVehiclesInGarage.All(v => v.IsAlive())
            && LoadedVehiclesInGarage.Select(v => v.VehicleID).SequenceEqual(ids.Take(places.Count)))
            return;
        UnloadVehiclesInGarage();
        foreach (var id in ids)
        {
            // Counts the vehicles loaded, not the ids tried, so a skipped record leaves no empty
            // place: if the second of three can't be resolved, the third stands on the second
            // place.
            if (LoadedVehiclesInGarage.Count >= places.Count) break;
            var record = VehicleDataManager.StoredRecord(id);
            var template = record == null ? null : VehicleTemplates.Resolve(record.VehicleName ?? "");
            if (template == null) continue;
            var place = places[LoadedVehiclesInGarage.Count];
            var vehicle = LoadVehicle(record!.VehicleName!, place.Position, place.Rotation, id);
            if (vehicle == null) continue;
            var data = vehicle.GetComponent<VehicleDataManager>()!;
            // Taken before the vehicle is added, so it equals the vehicle's index in
            // LoadedVehiclesInGarage.
            data.GaragePlaceID = LoadedVehiclesInGarage.Count;
            StartRoutine(PreventVehicleJumpingOnLoad(vehicle));
            LoadedVehiclesInGarage.Add(data);
            // Only an equipped trailer brings its load along; the carried vehicle was left out of
            // the ids above and would otherwise not appear in the garage.
            if (data.vehicleType == VehicleType.Trailer && data.equipped) LoadCarriedVehicle(vehicle, id);
        }
    }

    public void UnloadVehiclesInGarage()
    {
        // Destroyed at once rather than at the end of the frame, because LoadVehiclesInGarage
        // fills the same places again in the same call.
        foreach (var v in LoadedVehiclesInGarage)
            if (v.IsAlive()) DestroyImmediate(v.GameObject);
        LoadedVehiclesInGarage.Clear();
        if (LoadedVehicleInCustomization.IsAlive()) DestroyImmediate(LoadedVehicleInCustomization!);
        LoadedVehicleInCustomization = null;
        RemoveShownExtras();
        ClearCurrentVehicle();
    }

    /// <summary>
    /// The four references are dropped together, so none of them keeps pointing into a vehicle that
    /// has been removed.
    /// </summary>
    void ClearCurrentVehicle()
    {
        CurrentVehicle = null;
        CurrentPartsSwitcher = null;
        CurrentCarController = null;
        CurrentSuspensionController = null;
    }

    /// <summary>Makes the garage vehicle at the index current and turns the camera to it.</summary>
    public void ChangeCurrentVehicle(int index, bool instantly)
    {
        if (LoadedVehiclesInGarage.Count == 0) return;
        // Wraps in both directions. The remainder of a negative number is negative in C#, hence
        // the added count: with 3 vehicles, -1 gives -1, then 2, and the result is the last
        // vehicle, while 3 gives 0.
        index = ((index % LoadedVehiclesInGarage.Count) + LoadedVehiclesInGarage.Count) % LoadedVehiclesInGarage.Count;
        var v = LoadedVehiclesInGarage[index];
        LoadCurrentComponents(v.GameObject);
        // Both copies of the index are written, so the choice survives when this menu object is
        // replaced by a new one.
        SelectedVehicleInGarageID = index;
        GameState.SelectedGarageVehicleID = index;
        // One metre up here and half a metre down in SetCameraTarget leave the goal 0.5 m above
        // the vehicle's position.
        SetCameraTarget(v.Transform.Position + new Vector3(0f, 1f, 0f), instantly);
        UpdateStats();
        UpdateCameraSettings(v.GameObject);
        UpdateSideButtons();
        if (CurrentVehicleName.IsAlive()) CurrentVehicleName!.Value = RichText.Escape(VehicleTemplates.DisplayName(v.GameObject.Name));
    }

    /// <summary>The garage's arrows: the next or the previous owned vehicle.</summary>
    public void NextVehicle(int step) => ChangeCurrentVehicle(SelectedVehicleInGarageID + step, false);

    /// <summary>The label with the current vehicle's name (optional).</summary>
    public Text? CurrentVehicleName;

    /// <summary>The social network's name arrived: it becomes the local player's name in rooms.</summary>
    public void GotSocialName(string name)
    {
        string clean = NameText.Clean(name);
        // A name of which nothing remains after cleaning is ignored, and the player keeps the
        // present one.
        if (clean.Length == 0) return;
        GameState.PlayerName = clean;
        Net.NickName = clean;
    }

    // ---- developer-code entry -------------------------------------------------------------------------

    /// <summary>The fourth tap on the logo opens the PIN screen.</summary>
    public void LogoTapped()
    {
        // The count is tested before it is raised: three taps bring it to 3, and the fourth finds
        // that value, resets it and opens the screen. No time limit is checked here.
        if (LogoTaps == 3)
        {
            LogoTaps = 0;
            LoadMenu(MenuState.EnterPIN, true, true);
            return;
        }
        LogoTaps++;
    }

    /// <summary>
    /// Expects a single digit, as the length is tested before appending. From the placeholder, 4
    /// gives "4" and then 2 gives "42"; once six digits are there, further input is ignored.
    /// </summary>
    public void AddPINNumber(int number)
    {
        if (!CurrentPIN.IsAlive()) return;
        string text = CurrentPIN!.Value;
        if (text.Contains('-')) text = "";
        if (text.Length >= 6) return;
        CurrentPIN.Value = text + number.ToString(CultureInfo.InvariantCulture);
    }

    public void RemovePINNumber()
    {
        if (!CurrentPIN.IsAlive()) return;
        string text = CurrentPIN!.Value;
        if (text.Contains('-')) text = "";
        text = text.Length > 0 ? text[..^1] : "";
        // Removing the last digit brings the placeholder back, so "42" becomes "4" and then the
        // dashes. On the placeholder itself the call changes nothing.
        CurrentPIN.Value = text.Length == 0 ? PinPlaceholder : text;
    }

    /// <summary>
    /// The PIN screen's confirm: no code is built into the game, so nothing is granted here; developer controls
    /// come from the map service's own checks. Back to the garage either way.
    /// </summary>
    public void ConfirmPIN()
    {
        Log.Info("Developer code entry closed; the game grants no rights locally");
        // Emptied without being read, so the next visit to the screen starts with no digits.
        if (CurrentPIN.IsAlive()) CurrentPIN!.Value = PinPlaceholder;
        LoadMenu(MenuState.MainMenu, true, true);
    }

    public void HidePINEntry()
    {
        // Only the panel goes away and menuState stays as it is, so an UpdateScreen call while the
        // state is still EnterPIN would show it again.
        if (PINEntryScreen.IsAlive()) PINEntryScreen!.SetActive(false);
    }
}
