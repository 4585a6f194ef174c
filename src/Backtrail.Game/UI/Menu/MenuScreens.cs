/*
 * Builds the menu's widget tree in code and gives the MenuManager references to the panels, labels
 * and buttons it works with later. Build makes the canvas and puts the manager on it, then passes
 * that manager and the canvas root from one section builder to the next; each builder creates
 * objects, wires taps to menu methods and fills menu fields. GarageScreens, TuningScreens and
 * CommunityMapsMenu add their screens during the same run. StockDealership is a separate step that
 * fills the manager's vehicle lists. The small nested components poll settings or menu state in
 * LateUpdate and refresh their own widget, so nobody has to notify them.
 */
using Backtrail.Platform;

namespace Backtrail.Game;

/// <summary>
/// The menu's widgets: the stats bar, the side bar with its default and settings tabs, one panel per screen,
/// the message box, the framerate warning, the settings-file panel, the fade cover and the loading screen,
/// all wired to the <see cref="MenuManager"/> they make.
/// </summary>
public static class MenuScreens
{
    /// <summary>
    /// Shown under the code box of the private room screen. The sentence states the number of
    /// digits, so it has to change together with the length of the code.
    /// </summary>
    public const string JoinCodeNote = "The four-digit code is a join code, not a password: rooms show it in the room list, and anyone who has it can join.";

    /// <summary>
    /// The manager must exist before any builder runs, because the builders write to its fields and
    /// their click handlers capture it. The returned menu has its widgets but no vehicles for sale;
    /// those come from StockDealership.
    /// </summary>
    public static MenuManager Build()
    {
        var canvas = UiKit.Canvas("Menu canvas");
        var root = (RectTransform)canvas.Transform;
        var menu = canvas.GameObject.AddComponent<MenuManager>();

        // The call order is also the sibling order under the root. The sell window, message box,
        // framerate warning and settings-file panel come after the screens because, by the rule of
        // Unity's canvas, later siblings are drawn over earlier ones. A new dialog belongs after
        // BuildScreens, and the fade after that.
        BuildStats(menu, root);
        BuildSidebar(menu, root);
        BuildScreens(menu, root);
        BuildSellWindow(menu, root);
        GarageScreens.BuildWindows(menu, root);
        BuildMessageBox(menu, root);
        BuildFramerateWarning(menu, root);
        BuildSettingsFilePanel(menu, root);

        var fade = UiKit.Stretch("Fade", root);
        // The box itself is fully opaque; how dark the cover looks is decided by the CanvasGroup's
        // alpha alone, which starts at 0. A fade therefore only has to change one number, and the
        // box's colour stays untouched.
        var black = UiKit.Box(fade, new Color(0f, 0f, 0f, 1f));
        // The box can catch taps, but the group's BlocksRaycasts is off at the start, so the
        // invisible cover lets them through to the menu. Turning that one flag on is enough to
        // block input during a fade.
        black.RaycastTarget = true;
        menu.FadeScreen = fade.GameObject.AddComponent<CanvasGroup>();
        menu.FadeScreen.Alpha = 0f;
        menu.FadeScreen.BlocksRaycasts = false;

        // Built inactive, and without being given the menu's root. The three fields below refer to
        // the same loading screen: its component, its GameObject for switching it on, and its
        // caption for changing the text.
        var loading = LoadMainScene.Build("", active: false, MenuManager.LoadingTrailerText);
        menu.LoadingScreen = loading;
        menu.SceneLoading = loading.GameObject;
        menu.SceneLoadingText = loading.caption;
        return menu;
    }

    /// <summary>
    /// The texts given here are starting values for labels kept in menu fields. The widgets stand
    /// at fixed offsets nearly edge to edge: money runs from 985 to 1215, where the gold sign
    /// starts, and XP from 1460 to 1660, where the vehicle type starts. Widening one means moving
    /// those to its right.
    /// </summary>
    static void BuildStats(MenuManager menu, RectTransform root)
    {
        // The anchors span the parent's top edge, so the width of 0 means no difference from the
        // parent's width, while 100 is the real height.
        var bar = UiKit.Rect("Stats", root, new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1), Vector2.Zero, new Vector2(0, 100));
        UiKit.Box(bar, new Color(0.05f, 0.06f, 0.08f, 0.88f));
        menu.StatsPanel = bar.GameObject;
        var logo = UiKit.TopLeft("Logo", bar, 40, 0, 420, 100);
        // The logo has no box behind it, so its text is made a raycast target; the button added on
        // the next line needs a graphic that can be hit.
        UiKit.Label(logo, "BACKTRAIL", 56, TextAnchor.MiddleLeft, FontStyle.Bold, UiKit.Accent).RaycastTarget = true;
        logo.GameObject.AddComponent<Button>().OnClick.AddListener(menu.LogoTapped);
        menu.Logo = logo.GameObject;
        UiKit.Label(UiKit.TopLeft("Money label", bar, 900, 0, 80, 100), "$", 40, TextAnchor.MiddleRight, FontStyle.Bold, new Color(0.5f, 0.86f, 0.42f));
        menu.MoneyText = UiKit.Label(UiKit.TopLeft("Money", bar, 985, 0, 230, 100), "0", 40, TextAnchor.MiddleLeft, FontStyle.Bold, new Color(0.5f, 0.86f, 0.42f));
        UiKit.Label(UiKit.TopLeft("Gold label", bar, 1215, 0, 60, 100), "\u25CF", 36, TextAnchor.MiddleRight, FontStyle.Bold, new Color(1f, 0.82f, 0.29f));
        menu.GoldText = UiKit.Label(UiKit.TopLeft("Gold", bar, 1285, 0, 170, 100), "0", 40, TextAnchor.MiddleLeft, FontStyle.Bold, new Color(1f, 0.82f, 0.29f));
        menu.XPText = UiKit.Label(UiKit.TopLeft("XP", bar, 1460, 0, 200, 100), "0XP", 40, TextAnchor.MiddleLeft, FontStyle.Bold, new Color(0.62f, 0.7f, 1f));
        menu.VehicleTypeText = UiKit.Label(UiKit.TopLeft("Vehicle type", bar, 1660, 0, 230, 100), "No truck", 34, TextAnchor.MiddleRight, FontStyle.Normal, UiKit.Muted);
    }

    /// <summary>
    /// Children are stacked in the order they are added, so the order of the ColumnButton calls is
    /// the order on screen. The nine buttons of the default tab take 9 × 74 plus 8 gaps of 10,
    /// which is 746 of the 780 available; a tenth would need 830.
    /// </summary>
    static RectTransform Column(RectTransform parent, string name, float top)
    {
        var column = UiKit.TopLeft(name, parent, 20, top, 380, 780);
        var layout = column.GameObject.AddComponent<VerticalLayoutGroup>();
        layout.Spacing = 10;
        // Lets the buttons keep the height of 74 they are made with, instead of having the layout
        // set it.
        layout.ChildControlHeight = false;
        return column;
    }

    /// <summary>
    /// The position of 0, 0 is only a start, since the column's layout places the button. The
    /// caption doubles as the object's name.
    /// </summary>
    static Button ColumnButton(RectTransform column, string caption, Action click, bool accent = false) =>
        UiKit.Button(UiKit.TopLeft(caption, column, 0, 0, 380, 74), caption, click, accent, 32);

    /// <summary>
    /// The default tab and the settings tab both start at 20, 20 inside the bar, so they cover each
    /// other and only one can sensibly be visible at a time. This method hides neither;
    /// OpenSettingsTab and CloseSettingsTab are the menu methods wired to move between them.
    /// </summary>
    static void BuildSidebar(MenuManager menu, RectTransform root)
    {
        // Anchored at the centre: the menu eases its local position between the collapsed and the expanded place.
        var side = UiKit.Centre("Sidebar", root, -600, 0, 420, 860);
        // Repeats the -600 and 0 passed to Centre, so moving the bar means changing both places.
        side.Transform.LocalPosition = new Vector3(-600f, 0f, 0f);
        UiKit.Box(side, new Color(0.08f, 0.09f, 0.11f, 0.82f), 14f);
        menu.Sidebar = side.GameObject;

        var main = Column(side, "Default tab", 20);
        menu.DefaultTab = main.GameObject;
        ColumnButton(main, "PLAY", () => menu.LoadPlay(true), accent: true);
        ColumnButton(main, "DEALERSHIP", () => menu.LoadVehicleTypeSelector(true));
        ColumnButton(main, "STORAGE", menu.ShowStorage);
        ColumnButton(main, "CUSTOMIZE", () => menu.LoadCustomizeCategorySelector(true));
        ColumnButton(main, "DRIVETRAIN", () => menu.LoadDrivetrain(true));
        ColumnButton(main, "POWER", () => menu.LoadPower(true));
        ColumnButton(main, "DRONES", menu.LoadDronesMenu);
        ColumnButton(main, "COMMUNITY MAPS", menu.TryEnteringCustomMaps);
        ColumnButton(main, "SETTINGS", menu.OpenSettingsTab);
        // A child of the bar and not of the default tab, so hiding that tab leaves it in place. It
        // starts at 810, just below the column, which ends at 800.
        menu.TimeStamp = UiKit.Label(UiKit.TopLeft("Time stamp", side, 20, 810, 380, 40), "", 22, TextAnchor.MiddleLeft, FontStyle.Normal, UiKit.Muted);

        var settings = UiKit.TopLeft("Settings tab", side, 20, 20, 380, 880);
        menu.SettingsTab = settings.GameObject;
        // Twelve rows in the bar's height, 70 apart.
        Text Row(string caption, float y, Action toggle)
        {
            // The left half only names the setting. The button on the right starts with an empty
            // caption, and its Text is returned so that the caller can keep it and write the
            // current value there.
            UiKit.Label(UiKit.TopLeft(caption + " label", settings, 0, y, 170, 62), caption, 28, TextAnchor.MiddleLeft, FontStyle.Normal, UiKit.Muted);
            var b = UiKit.Button(UiKit.TopLeft(caption, settings, 165, y, 215, 62), "", toggle, false, 26);
            return b.GetComponentInChildren<Text>(true)!;
        }
        menu.GraphicsLevel = Row("Graphics", 0, menu.ToggleGraphicsLevel);
        menu.SoundStatus = Row("Sound", 70, menu.ToggleSound);
        menu.MusicStatus = Row("Music", 140, menu.ToggleMusic);
        menu.ControlsType = Row("Controls", 210, menu.ToggleControlsType);
        menu.AcceleratorType = Row("Accelerator", 280, menu.ToggleAccelerator);
        menu.airControlPowerText = Row("Air control", 350, menu.ToggleAirControl);
        menu.PostFXStatus = Row("Post effects", 420, menu.TogglePostFX);
        menu.PlayerNameText = Row("Name", 490, menu.EditTrailName);
        // The button is only 215 wide and a name can be longer than the short words in the other
        // rows, so the text is smaller and cut with an ellipsis.
        menu.PlayerNameText.FontSize = 22;
        menu.PlayerNameText.HorizontalOverflow = HorizontalWrapMode.Ellipsis;
        // Row is passed on as a delegate so that the row added there has the same layout as these.
        // SettingsExtras takes the slots at 560 and 700, the account buttons get 630 and Back
        // stands at 770; a further row needs a slot none of them uses.
        SettingsExtras(menu, settings, Row);
        GarageScreens.BuildAccountButtons(menu, settings, 630);
        UiKit.Button(UiKit.TopLeft("Back", settings, 195, 770, 185, 62), "BACK", menu.CloseSettingsTab, false, 32);
        SideBarTab(menu, side);
    }

    /// <summary>The name the trails show (the social network's or the game's own), and the legal pages' links.</summary>
    static void SettingsExtras(MenuManager menu, RectTransform settings, Func<string, float, Action, Text> row)
    {
        // This row's Text goes to a TrailNameStatus component and not to a menu field. The toggle
        // needs no code to refresh the caption: the component reads the setting again in its next
        // LateUpdate.
        var trailName = row("Trail name", 560, menu.ToggleTrailName);
        settings.GameObject.AddComponent<TrailNameStatus>().Label = trailName;
        // The address is put together from OpenTextLink's constants when the button is pressed.
        // The two links share one 70-high slot, 185 wide each with a gap of 10.
        UiKit.Button(UiKit.TopLeft("Privacy policy", settings, 0, 700, 185, 62), "PRIVACY", () => menu.OpenURL(OpenTextLink.LegalPagesHost + OpenTextLink.PrivacyPath), false, 24);
        UiKit.Button(UiKit.TopLeft("Terms of use", settings, 195, 700, 185, 62), "TERMS", () => menu.OpenURL(OpenTextLink.LegalPagesHost + OpenTextLink.TermsPath), false, 24);
    }

    /// <summary>The tab on the side bar's edge that slides it out and back.</summary>
    static void SideBarTab(MenuManager menu, RectTransform side)
    {
        // As a child of the bar it slides along with it. It starts at 424, just outside the bar's
        // width of 420, so it can still be reached when the bar is pushed aside, and 370 plus half
        // of 120 puts its middle at 430, half of the bar's 860.
        var tab = UiKit.TopLeft("Side bar tab", side, 424, 370, 56, 120);
        var button = UiKit.Button(tab, "\u25B6", menu.SwitchSideBar, false, 30);
        var arrow = button.GetComponentInChildren<Text>(true)!;
        tab.GameObject.AddComponent<SideBarArrow>().Set(menu, arrow);
    }

    /// <summary>The side bar tab's arrow points the way the bar will slide.</summary>
    sealed class SideBarArrow : Component
    {
        /// <summary>
        /// Both stay null between AddComponent and Set, which is why LateUpdate checks them before
        /// use.
        /// </summary>
        MenuManager? _menu;
        Text? _arrow;

        /// <summary>
        /// Components are created by AddComponent, which takes no arguments, so the references are
        /// handed over here right afterwards.
        /// </summary>
        public void Set(MenuManager menu, Text arrow)
        {
            _menu = menu;
            _arrow = arrow;
        }

        protected override void LateUpdate()
        {
            // An expanded bar shows the left arrow and a collapsed one the right arrow. Reading
            // the state each time keeps the arrow right even when something other than this tab
            // moves the bar.
            if (_menu != null && _arrow != null) _arrow.Value = _menu.SideBarExpanded ? "\u25C0" : "\u25B6";
        }
    }

    /// <summary>Shows which name the trails use.</summary>
    sealed class TrailNameStatus : Component
    {
        /// <summary>
        /// Assigned straight after AddComponent; until then LateUpdate does nothing.
        /// </summary>
        public Text? Label;

        protected override void LateUpdate()
        {
            // A setting that was never stored counts as false and shows "Own name". The key must
            // match the one used where the setting is saved.
            if (Label != null) Label.Value = DataStore.GetBool("UseFBName", false) ? "Social" : "Own name";
        }
    }

    /// <summary>
    /// Makes a panel that starts hidden, so the menu has to activate it. The back target is fixed
    /// here and does not depend on how the player arrived: the trail race bet screen, for example,
    /// leads back to TrailSelectorScreen. A screen that needs other work on leaving calls
    /// UiKit.Screen directly, as BuildCustomize does for its first panel.
    /// </summary>
    internal static RectTransform Screen(MenuManager menu, RectTransform root, string name, string title, MenuState back)
    {
        var panel = UiKit.Screen(root, name, title, () => menu.LoadMenu(back, true, false));
        panel.GameObject.SetActive(false);
        return panel;
    }

    static void BuildScreens(MenuManager menu, RectTransform root)
    {
        // The garage itself: the current vehicle with arrows to the others.
        var main = UiKit.Stretch("Main menu", root);
        // Unlike the panels made with Screen, this one is left active.
        menu.MainMenu = main.GameObject;
        var strip = UiKit.Rect("Vehicle strip", main, new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(150, 40), new Vector2(900, 100));
        UiKit.Box(strip, UiKit.PanelColor, 14f);
        UiKit.Button(UiKit.TopLeft("Previous", strip, 10, 10, 110, 80), "\u25C0", () => menu.NextVehicle(-1), false, 40);
        UiKit.Button(UiKit.TopLeft("Next", strip, 780, 10, 110, 80), "\u25B6", () => menu.NextVehicle(1), false, 40);
        menu.CurrentVehicleName = UiKit.Label(UiKit.TopLeft("Vehicle name", strip, 130, 0, 640, 100), "", 40, TextAnchor.MiddleCenter, FontStyle.Bold);

        GarageScreens.BuildSideButtons(menu, main);
        GarageScreens.BuildLinkedAccountWarning(menu, main);
        UiKit.Button(UiKit.Rect("Sell", main, new Vector2(1, 0), new Vector2(1, 0), new Vector2(1, 0), new Vector2(-40, 50), new Vector2(300, 80)), "SELL", menu.SellVehicle, false, 34);
        BuildDealership(menu, root);
        BuildCustomize(menu, root);
        menu.CustomizeBodyParts = GarageScreens.BuildBodyParts(menu, root);
        menu.CustomizeRims = GarageScreens.BuildRims(menu, root);
        menu.CustomizeTires = GarageScreens.BuildTires(menu, root);
        TuningScreens.Build(menu, root);
        // Receives nothing but the menu, so any widget it is to work on must already be in the
        // menu's fields. Keep it after the builders above.
        GarageScreens.AttachAdButtons(menu);
        var storage = Screen(menu, root, "Storage", "STORAGE", MenuState.MainMenu);
        menu.StorageArea = storage.GameObject;
        var storageCard = UiKit.Rect("Vehicle card", storage, new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0, 40), new Vector2(1400, 230));
        UiKit.Box(storageCard, UiKit.PanelColor, 14f);
        UiKit.Button(UiKit.TopLeft("Previous", storageCard, 20, 20, 110, 190), "\u25C0", () => menu.NextStoredVehicle(-1), false, 44);
        UiKit.Button(UiKit.TopLeft("Next", storageCard, 1270, 20, 110, 190), "\u25B6", () => menu.NextStoredVehicle(1), false, 44);
        menu.StorageVehicleName = UiKit.Label(UiKit.TopLeft("Vehicle name", storageCard, 150, 10, 1100, 80), "", 48, TextAnchor.MiddleCenter, FontStyle.Bold);
        UiKit.Button(UiKit.TopLeft("Move out", storageCard, 400, 110, 600, 100), "MOVE TO GARAGE", menu.MoveOutOfStorage, true, 40);
        var communityMaps = Screen(menu, root, "Community maps", "COMMUNITY MAPS", MenuState.MainMenu);
        CommunityMapsMenu.Build(menu, communityMaps);
        menu.communityMapsScreen = communityMaps.GameObject;
        menu.dronesMenu = GarageScreens.BuildDrones(menu, root);
        var lobby = Screen(menu, root, "Trail race lobby", "TRAIL RACES", MenuState.MultiplayerGameType);
        menu.TrailRaceLobby = lobby.GameObject;
        // Bars in this list are placed by the layout group, one under another with a gap of 12,
        // and keep their own height of 90. Bars added later need no position of their own.
        var rooms = UiKit.Centre("Rooms", lobby, 0, 0, 1200, 700);
        var roomsLayout = rooms.GameObject.AddComponent<VerticalLayoutGroup>();
        roomsLayout.Spacing = 12;
        roomsLayout.ChildControlHeight = false;
        var firstBar = UiKit.TopLeft("Room bar", rooms, 0, 0, 1200, 90);
        UiKit.Box(firstBar, UiKit.ControlColor, 10f);
        UiKit.Fill(firstBar, "", 34, TextAnchor.MiddleLeft, FontStyle.Bold);
        // The tap is handled by a component that passes on its own GameObject. A handler that
        // captured firstBar would report this first bar even when sitting on a copy of it.
        firstBar.GameObject.AddComponent<TrailRaceRoomBar>().menu = menu;
        menu.FirstTrailRaceElement = firstBar.GameObject;
        // Lies over the middle of the room list, so it is kept as an object of its own that the
        // menu can show when the list is empty.
        var none = UiKit.Centre("No race", lobby, 0, 0, 1200, 120);
        UiKit.Label(none, "No trail races are waiting for an opponent right now.", 38, TextAnchor.MiddleCenter, FontStyle.Normal, Color.white);
        menu.NoRaceAvailableText = none.GameObject;
        UiKit.Button(UiKit.Centre("Host a race", lobby, 0, -420, 460, 100), "HOST A RACE", menu.HostTrailRace, true, 36);
        var selector = Screen(menu, root, "Trail selector", "CHOOSE A TRAIL", MenuState.MultiplayerGameType);
        menu.TrailSelectorScreen = selector.GameObject;
        foreach (var trail in Trails.trails)
        {
            int id = trail.id;
            // The place comes from the trail's id, not from its position in the list: three
            // columns 480 apart, ids below 3 on the upper row. Id 4 gives 4 % 3 - 1 = 0, so x is 0
            // and y is -90. The grid has two rows only; id 6 would land exactly on id 3.
            float x = (id % 3 - 1) * 480f, y = id < 3 ? 170f : -90f;
            // The second line of the caption knows two maps: the desert gets "Red desert" and any
            // other map "Pine hills". A trail on a third map needs a case of its own here.
            UiKit.Button(UiKit.Centre(trail.TrailName, selector, x, y, 440, 220), trail.TrailName.ToUpperInvariant() + "\n" + (trail.MapName == BuiltInMaps.Desert ? "Red desert" : "Pine hills"), () => menu.SelectTrail(id), false, 36);
        }
        UiKit.Button(UiKit.Centre("Change the bet", selector, 0, -360, 460, 100), "CHANGE THE BET", () => menu.LoadMenu(MenuState.TrailRaceBetScreen, false, true), false, 32);
        var bets = Screen(menu, root, "Trail race bet", "TRAIL RACE BET", MenuState.TrailSelectorScreen);
        menu.TrailRaceBetScreen = bets.GameObject;
        // The buttons are centred with i - 2, the middle index of five, which puts them at -660,
        // -330, 0, 330 and 660. Another length needs another offset. The 0 entry is the free race
        // and gets its own caption and the accent colour.
        int[] amounts = [0, 500, 1000, 5000, 10000];
        for (int i = 0; i < amounts.Length; i++)
        {
            // The copy matters: a for loop has one i shared by the handlers made in it. A handler
            // reading amounts[i] would run after the loop, when i is 5, and fail with an index out
            // of range.
            int bet = amounts[i];
            UiKit.Button(UiKit.Centre("Bet " + bet, bets, (i - 2) * 330f, 40, 300, 180), bet == 0 ? "FREE RACE" : RaceFormats.Money(bet), () => menu.SetRaceBet(bet), bet == 0, 36);
        }
        var betNote = UiKit.Centre("Bet note", bets, 0, -200, 1400, 90);
        UiKit.Box(betNote, UiKit.PanelColor, 14f);
        UiKit.Fill(betNote, "Both racers stake the bet when the race starts; the winner takes both.", 32, TextAnchor.MiddleCenter, FontStyle.Normal, Color.white);

        var play = Screen(menu, root, "Play menu", "PLAY", MenuState.MainMenu);
        menu.PlayMenu = play.GameObject;
        UiKit.Button(UiKit.Centre("Single player", play, -300, 40, 520, 200), "SINGLE PLAYER", () => menu.Play(false), true, 44);
        UiKit.Button(UiKit.Centre("Multiplayer", play, 300, 40, 520, 200), "MULTIPLAYER", () => menu.Play(true), false, 44);

        var maps = Screen(menu, root, "Map menu", "CHOOSE A MAP", MenuState.Play);
        menu.MapMenu = maps.GameObject;
        var list = UiKit.Centre("Maps", maps, 0, -20, 1800, 640);
        var grid = list.GameObject.AddComponent<HorizontalLayoutGroup>();
        grid.Spacing = 24;
        // Keeps the card width worked out below, instead of letting the layout group set it.
        grid.ChildControlWidth = false;
        // Every map's card shares the row's width, so that all of them are on screen however many there are.
        var available = GameRoad.AvailableMaps();
        // With n cards there are n - 1 gaps of 24 to take off the 1800. Three maps would get 584
        // and are capped at 460; four get (1800 - 72) / 4 = 432, five 340.8. An empty list gives
        // 460 and the loop then makes no card. The list is read once, so a map that becomes
        // available later appears only after the menu is built again.
        float cardWidth = MathF.Min(460f, (1800f - grid.Spacing * (available.Count - 1)) / Math.Max(1, available.Count));
        foreach (var map in available)
        {
            var card = UiKit.TopLeft(map.Title, list, 0, 0, cardWidth, 560);
            UiKit.Box(card, UiKit.PanelColor, 16f);
            // Inside the 560-high card the picture takes 20 to 380, the title 390 to 450 and the
            // button 460 to 540. The contents are sized as the card width less 40, so they shrink
            // with the card.
            var picture = UiKit.TopLeft("Picture", card, 20, 20, cardWidth - 40, 360);
            // The map's ground seen from above; a map with no picture keeps a plain grass-coloured box.
            if (MapPictures.For(map.SceneName) is { } ground) UiKit.Picture(picture, ground, cardWidth - 40, 360, 10f);
            else UiKit.Box(picture, new Color(0.28f, 0.36f, 0.22f, 1f), 10f);
            UiKit.Label(UiKit.TopLeft("Title", card, 20, 390, cardWidth - 40, 60), map.Title, 40, TextAnchor.MiddleCenter, FontStyle.Bold);
            string scene = map.SceneName;
            UiKit.Button(UiKit.TopLeft("Drive", card, 20, 460, cardWidth - 40, 80), "DRIVE", () => menu.StartGame(scene), true, 36);
        }

        var type = Screen(menu, root, "Multiplayer game type", "MULTIPLAYER", MenuState.Play);
        menu.MultiplayerGameType = type.GameObject;
        UiKit.Button(UiKit.Centre("Free roam", type, -480, 60, 420, 180), "FREE ROAM", () => menu.PickMultiplayerGameType(GameType.FreeRoam), true, 38);
        UiKit.Button(UiKit.Centre("Capture the flag", type, 0, 60, 420, 180), "CAPTURE THE FLAG", () => menu.PickMultiplayerGameType(GameType.CaptureTheFlag), false, 34);
        UiKit.Button(UiKit.Centre("Trail race", type, 480, 60, 420, 180), "TRAIL RACE", () => menu.PickMultiplayerGameType(GameType.TrailRace), false, 38);
        var privateButton = UiKit.Centre("Private room", type, 0, -180, 520, 110);
        UiKit.Button(privateButton, "PRIVATE ROOM", menu.PrivateRace, false, 34);
        menu.MultiplayerPrivateButton = privateButton.GameObject;

        var room = Screen(menu, root, "Private multiplayer", "PRIVATE ROOM", MenuState.MultiplayerGameType);
        menu.PrivateMultiplayer = room.GameObject;
        var codeBox = UiKit.Centre("Code", room, 0, 300, 420, 110);
        UiKit.Box(codeBox, UiKit.PanelColor, 12f);
        // The starting text is the menu's own placeholder constant and not a literal here, so the
        // screen and the menu agree on what an empty code looks like. The PIN box below does the
        // same with its constant.
        menu.CurrentPassword = UiKit.Fill(codeBox, MenuManager.PasswordPlaceholder, 64, TextAnchor.MiddleCenter, FontStyle.Bold, UiKit.Accent);
        var note = UiKit.Centre("Join code note", room, 0, 200, 1560, 80);
        UiKit.Box(note, UiKit.PanelColor, 12f);
        UiKit.Fill(note, JoinCodeNote, 28, TextAnchor.MiddleCenter, FontStyle.Normal, Color.white);
        Keypad(room, menu.AddPasswordNumber, menu.RemovePasswordNumber);
        UiKit.Button(UiKit.Centre("Join", room, 520, 40, 320, 110), "JOIN", menu.JoinPrivateNow, true, 38);
        UiKit.Button(UiKit.Centre("Host", room, 520, -100, 320, 110), "HOST", menu.HostNow, false, 38);

        // Has the same arrangement as the private room: text box at 300, keypad in the middle,
        // action button at 520. Only the menu methods behind the keys differ.
        var pin = Screen(menu, root, "PIN entry", "DEVELOPER CODE", MenuState.MainMenu);
        menu.PINEntryScreen = pin.GameObject;
        var pinBox = UiKit.Centre("PIN", pin, 0, 300, 520, 110);
        UiKit.Box(pinBox, UiKit.PanelColor, 12f);
        menu.CurrentPIN = UiKit.Fill(pinBox, MenuManager.PinPlaceholder, 64, TextAnchor.MiddleCenter, FontStyle.Bold, UiKit.Accent);
        Keypad(pin, menu.AddPINNumber, menu.RemovePINNumber);
        UiKit.Button(UiKit.Centre("Confirm", pin, 520, 40, 320, 110), "CONFIRM", menu.ConfirmPIN, true, 36);
    }

    /// <summary>The paint and wrap swatches, in the order they are laid out.</summary>
    public static readonly Color[] Swatches =
    [
        new(0.93f, 0.93f, 0.93f, 1f), new(0.08f, 0.08f, 0.09f, 1f), new(0.5f, 0.52f, 0.55f, 1f), new(0.78f, 0.1f, 0.1f, 1f),
        new(0.96f, 0.45f, 0.08f, 1f), new(0.98f, 0.8f, 0.12f, 1f), new(0.2f, 0.55f, 0.18f, 1f), new(0.24f, 0.33f, 0.2f, 1f),
        new(0.1f, 0.35f, 0.8f, 1f), new(0.06f, 0.14f, 0.32f, 1f), new(0.45f, 0.2f, 0.6f, 1f), new(0.55f, 0.4f, 0.25f, 1f),
    ];

    /// <summary>
    /// A row of colour swatches; a swatch pressed chooses its colour. With <paramref name="chosen"/> the swatch
    /// of the colour in use wears a ring (none when the colour in use is not one of the swatches).
    /// </summary>
    internal static void SwatchBar(RectTransform parent, string caption, float top, Action<Color> choose, Func<Color?>? chosen = null)
    {
        UiKit.Label(UiKit.TopLeft(caption, parent, 30, top, 600, 50), caption, 34, TextAnchor.MiddleLeft, FontStyle.Bold, UiKit.Muted);
        // Kept in the order of Swatches, since ChosenSwatch uses one index for both arrays.
        var rings = new GameObject[Swatches.Length];
        for (int i = 0; i < Swatches.Length; i++)
        {
            // Declared inside the loop, so each handler captures its own colour; the shared i must
            // not be used in the handler.
            var colour = Swatches[i];
            // Swatch i starts at 30 + 100 × i, so the twelfth ends at 1130 + 84 = 1214, short of
            // the 1260 where the controls of the paint and wrap cards begin. A thirteenth would
            // end at 1314 and run into them.
            var rt = UiKit.TopLeft("Swatch " + i.ToString(System.Globalization.CultureInfo.InvariantCulture), parent, 30 + i * 100, top + 60, 84, 84);
            UiKit.Box(rt, colour, 10f).RaycastTarget = true;
            rt.GameObject.AddComponent<Button>().OnClick.AddListener(() => choose(colour));
            // The ring: four white bars just outside the swatch.
            var ring = UiKit.Rect("Chosen", rt, Vector2.Zero, Vector2.One, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(16, 16));
            // The ring's rectangle is the swatch grown by 16, so its edges lie 8 outside. The
            // 6-thick bars are centred on those edges and reach from 5 to 11 outside, which fits
            // the gap of 16 between swatches. They are no raycast targets, so a tap is left to the
            // swatch and its neighbours.
            foreach (var (min, max, size) in new[]
                     {
                         (new Vector2(0, 1), new Vector2(1, 1), new Vector2(0, 6)), (new Vector2(0, 0), new Vector2(1, 0), new Vector2(0, 6)),
                         (new Vector2(0, 0), new Vector2(0, 1), new Vector2(6, 0)), (new Vector2(1, 0), new Vector2(1, 1), new Vector2(6, 0)),
                     })
                UiKit.Box(UiKit.Rect("Bar", ring, min, max, new Vector2(0.5f, 0.5f), Vector2.Zero, size), Color.white, 2f).RaycastTarget = false;
            ring.GameObject.SetActive(false);
            rings[i] = ring.GameObject;
        }
        // Without a way to ask for the colour in use no component is added, and the rings, made
        // hidden, stay that way.
        if (chosen != null) parent.GameObject.AddComponent<ChosenSwatch>().Set(rings, chosen);
    }

    /// <summary>Keeps the ring on the swatch whose colour is in use.</summary>
    internal sealed class ChosenSwatch : Component
    {
        /// <summary>
        /// The empty array and the function returning null let LateUpdate run harmlessly before Set
        /// has been called.
        /// </summary>
        GameObject[] _rings = [];
        Func<Color?> _chosen = () => null;

        /// <summary>
        /// The array is kept, not copied, and must follow the order of Swatches.
        /// </summary>
        public void Set(GameObject[] rings, Func<Color?> chosen)
        {
            _rings = rings;
            _chosen = chosen;
        }

        /// <summary>The swatch wearing the ring, or -1.</summary>
        public int Marked { get; private set; } = -1;

        protected override void LateUpdate()
        {
            var c = _chosen();
            // Adds up the differences in red, green and blue and takes the first swatch below
            // 0.02; alpha plays no part. The tolerance lets a rounded colour match: 0.93 stored as
            // a byte comes back as 237 / 255 = 0.9294, about 0.002 off over three channels, which
            // an exact comparison would miss. No colour, or none close enough, gives -1.
            Marked = c is { } colour ? Array.FindIndex(Swatches, s => MathF.Abs(s.r - colour.r) + MathF.Abs(s.g - colour.g) + MathF.Abs(s.b - colour.b) < 0.02f) : -1;
            // Calls SetActive only for a ring whose state differs, so an unchanged choice costs
            // just the comparisons. When Marked is -1 no index equals it and the rings go off.
            for (int i = 0; i < _rings.Length; i++)
                if (_rings[i].ActiveSelf != (i == Marked)) _rings[i].SetActive(i == Marked);
        }
    }

    /// <summary>
    /// Anchored to the middle of the bottom edge, 30 above it, with a fixed width of 1860. The
    /// callers place their controls by offsets from its left side, up to 1850 in the wrap card, so
    /// a narrower card would need them moved.
    /// </summary>
    internal static RectTransform BottomCard(RectTransform screen, float height)
    {
        var card = UiKit.Rect("Controls", screen, new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0, 30), new Vector2(1860, height));
        UiKit.Box(card, UiKit.PanelColor, 14f);
        return card;
    }

    static void BuildCustomize(MenuManager menu, RectTransform root)
    {
        // Uses UiKit.Screen and not this class's Screen because its back button calls
        // BackToGarageFromCustomize instead of loading a state. That is also why it has to be
        // hidden by hand on the next line.
        var category = UiKit.Screen(root, "Customize", "CUSTOMIZE", menu.BackToGarageFromCustomize);
        category.GameObject.SetActive(false);
        menu.CustomizeCategorySelector = category.GameObject;
        GarageScreens.BuildCategoryExtras(menu, category);
        (string Caption, Action Open)[] entries =
        [
            ("BODY PARTS", () => menu.Customize_BodyParts(false)),
            ("PAINT", () => menu.Customize_Paint(false)),
            ("RIMS", () => menu.Customize_Rims(false)),
            ("TIRES", () => menu.Customize_Tires(false)),
            ("WRAPS", () => menu.Customize_Wraps(false)),
        ];
        // The five entries are centred by i - 2, giving x from -720 to 720; a sixth would leave
        // the row lopsided. The stored Open action is passed directly, so nothing captures the
        // loop's i.
        for (int i = 0; i < entries.Length; i++)
            UiKit.Button(UiKit.Rect(entries[i].Caption, category, new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2((i - 2) * 360f, 50), new Vector2(330, 130)),
                entries[i].Caption, entries[i].Open, false, 38);

        // Paint: the swatches along the bottom, the finish on the right of them.
        var paint = Screen(menu, root, "Paint", "PAINT", MenuState.CustomizeCategorySelector);
        menu.CustomizePaint = paint.GameObject;
        var paintCard = BottomCard(paint, 250);
        // The colour is asked for again in each LateUpdate, so the ring follows a change of
        // vehicle or paint. With no live parts switcher the answer is null and no swatch is
        // marked.
        SwatchBar(paintCard, "BODY COLOUR", 20, menu.ChooseColor, () => menu.CurrentPartsSwitcher.IsAlive() ? menu.CurrentPartsSwitcher!.BodyColor : null);
        UiKit.Label(UiKit.TopLeft("Finish label", paintCard, 1260, 20, 200, 50), "FINISH", 34, TextAnchor.MiddleLeft, FontStyle.Bold, UiKit.Muted);
        menu.CurrentPaintTypeText = UiKit.Label(UiKit.TopLeft("Finish", paintCard, 1460, 20, 370, 50), "Matte", 38, TextAnchor.MiddleRight, FontStyle.Bold, UiKit.Accent);
        // This group and the "Set finish" group below fill the same rectangle, so the menu must
        // show one of them at a time. The fields hold the groups, not single buttons, so switching
        // one switches its pair of buttons together.
        var buy = UiKit.TopLeft("Buy glossy", paintCard, 1260, 80, 570, 150);
        // The prices are taken from MenuManager once, while building, and the caption is not
        // refreshed here. The invariant culture keeps the digits the same whatever the system
        // language.
        UiKit.Button(UiKit.TopLeft("Glossy for money", buy, 0, 0, 280, 150), "GLOSSY\n$" + MenuManager.GlossyPaintPrice.ToString(System.Globalization.CultureInfo.InvariantCulture), menu.BuyGlossyForMoney, true, 34);
        UiKit.Button(UiKit.TopLeft("Glossy for gold", buy, 290, 0, 280, 150), "GLOSSY\n" + MenuManager.GlossyPaintCost(Currency.Gold).ToString(System.Globalization.CultureInfo.InvariantCulture) + " GOLD", menu.BuyGlossyForGold, false, 34);
        menu.BuyGlossyPaintButton = buy.GameObject;
        var finish = UiKit.TopLeft("Set finish", paintCard, 1260, 80, 570, 150);
        UiKit.Button(UiKit.TopLeft("Matte", finish, 0, 0, 280, 150), "MATTE", menu.SetMattePaint, false, 38);
        UiKit.Button(UiKit.TopLeft("Glossy", finish, 290, 0, 280, 150), "GLOSSY", menu.SetGlossy, false, 38);
        menu.SetGlossyPaintButton = finish.GameObject;
        GarageScreens.BuildPaintExtras(menu, paint);

        // Wraps: the wrap chooser, its colour, and the layer controls.
        var wraps = Screen(menu, root, "Wraps", "WRAPS", MenuState.CustomizeCategorySelector);
        menu.CustomizeWraps = wraps.GameObject;
        var wrapCard = BottomCard(wraps, 250);
        SwatchBar(wrapCard, "WRAP COLOUR", 20, menu.ChooseWrapColor, () => menu.WrapColor);
        UiKit.Button(UiKit.TopLeft("Previous wrap", wrapCard, 1260, 20, 90, 90), "\u25C0", menu.PrevWrap, false, 38);
        menu.SelectedWrapText = UiKit.Label(UiKit.TopLeft("Wrap", wrapCard, 1355, 20, 280, 90), "No wrap", 38, TextAnchor.MiddleCenter, FontStyle.Bold);
        UiKit.Button(UiKit.TopLeft("Next wrap", wrapCard, 1640, 20, 90, 90), "\u25B6", menu.NextWrap, false, 38);
        menu.WrapLayerCountText = UiKit.Label(UiKit.TopLeft("Layers", wrapCard, 1740, 20, 110, 90), "", 26, TextAnchor.MiddleCenter, FontStyle.Normal, UiKit.Muted);
        var apply = UiKit.TopLeft("Apply layer", wrapCard, 1260, 130, 300, 100);
        menu.ApplyLayerButton = UiKit.Button(apply, "Apply", menu.ApplyWrap, true, 36);
        // Looked up before the gold marker below puts a second Text under the same button, so the
        // search can only find the button's caption. The flag that includes inactive objects is
        // needed because Screen has already switched this panel off.
        menu.WrapLayerCostText = apply.GetComponentInChildren<Text>(true);
        var gold = UiKit.TopLeft("Gold marker", apply, 240, 30, 40, 40);
        UiKit.Label(gold, "\u25CF", 34, TextAnchor.MiddleCenter, FontStyle.Bold, new Color(1f, 0.82f, 0.29f));
        // The marker sits inside the apply button, from 240 to 280 of its 300 width. It is stored
        // as an object of its own so that it can be hidden without touching the caption.
        menu.WrapGoldBars = gold.GameObject;
        UiKit.Button(UiKit.TopLeft("Remove all layers", wrapCard, 1570, 130, 260, 100), "REMOVE ALL", menu.RemoveAllLayers, false, 32);
        GarageScreens.BuildWrapExtras(menu, wraps);
    }

    /// <summary>The kinds the dealership sells, with their captions.</summary>
    public static readonly (VehicleType Type, string Caption)[] DealershipKinds =
    [
        (VehicleType.Truck, "TRUCKS"), (VehicleType.ATV, "ATVS"), (VehicleType.SideBySide, "SIDE-BY-SIDES"), (VehicleType.Crawler, "CRAWLERS"),
        (VehicleType.Bike, "BIKES"), (VehicleType.TurnKey, "TURN-KEY"), (VehicleType.Trailer, "TRAILERS"),
    ];

    // Four kinds on the upper row, the rest centred below them.
    static Vector2 KindButtonCentre(int i) => i < 4 ? new Vector2((i - 1.5f) * 400f, 130f) : new Vector2((i - 5f) * 400f, -130f);

    static void BuildDealership(MenuManager menu, RectTransform root)
    {
        var kinds = Screen(menu, root, "Truck type selector", "DEALERSHIP", MenuState.MainMenu);
        menu.TruckTypeSelector = kinds.GameObject;
        for (int i = 0; i < DealershipKinds.Length; i++)
        {
            var kind = DealershipKinds[i];
            // Indexes 0 to 3 give x of -600, -200, 200 and 600 on the upper row; 4 to 6 give -400,
            // 0 and 400 below. An eighth kind would land at 800 and leave the lower row off
            // centre.
            var at = KindButtonCentre(i);
            UiKit.Button(UiKit.Centre(kind.Caption, kinds, at.X, at.Y, 360, 200), kind.Caption, () => menu.SelectVehicleType(kind.Type), i == 0, 40);
        }

        // The vehicle for sale stands on the show spot behind this screen; the card below names it and its prices.
        var selector = Screen(menu, root, "Truck selector", "DEALERSHIP", MenuState.TruckTypeSelector);
        menu.TruckSelector = selector.GameObject;
        var card = UiKit.Rect("Vehicle card", selector, new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0, 40), new Vector2(1400, 230));
        UiKit.Box(card, UiKit.PanelColor, 14f);
        UiKit.Button(UiKit.TopLeft("Previous", card, 20, 20, 110, 190), "\u25C0", () => menu.NextVehicleInSelector(-1), false, 44);
        UiKit.Button(UiKit.TopLeft("Next", card, 1270, 20, 110, 190), "\u25B6", () => menu.NextVehicleInSelector(1), false, 44);
        menu.SelectorVehicleName = UiKit.Label(UiKit.TopLeft("Vehicle name", card, 150, 10, 1100, 80), "", 48, TextAnchor.MiddleCenter, FontStyle.Bold);
        var buyMoney = UiKit.Button(UiKit.TopLeft("Buy for money", card, 170, 110, 520, 100), "", menu.BuyVehicleForMoney, true, 40);
        // The button is made with an empty caption, and that caption becomes the price label. The
        // screen is already inactive at this point, so the search has to include inactive objects
        // to find the Text; the gold button works the same way.
        menu.SelectorMoneyPrice = buyMoney.GetComponentInChildren<Text>(true);
        var buyGold = UiKit.Button(UiKit.TopLeft("Buy for gold", card, 710, 110, 520, 100), "", menu.BuyVehicleForGold, false, 40);
        menu.SelectorGoldPrice = buyGold.GetComponentInChildren<Text>(true);
        menu.BuyForMoneyButton = buyMoney.GameObject;
        menu.BuyForGoldButton = buyGold.GameObject;
        GarageScreens.BuildBuyForAds(menu, card);
    }

    static void BuildSellWindow(MenuManager menu, RectTransform root)
    {
        var cover = UiKit.Stretch("Sell window", root);
        // The cover fills the screen and is a raycast target, so taps beside the box hit it and
        // not the widgets behind. The message box, the framerate warning and the settings-file
        // panel use the same arrangement.
        UiKit.Box(cover, new Color(0f, 0f, 0f, 0.55f)).RaycastTarget = true;
        var box = UiKit.Centre("Box", cover, 0, 0, 1100, 460);
        UiKit.Box(box, UiKit.PanelColor, 18f);
        menu.truckSellText = UiKit.Label(UiKit.TopLeft("Question", box, 50, 40, 1000, 260), "", 38, TextAnchor.MiddleCenter);
        // The question is written later and its length is not known here, so the text wraps within
        // its 1000 width.
        menu.truckSellText.HorizontalOverflow = HorizontalWrapMode.Wrap;
        UiKit.Button(UiKit.TopLeft("Sell", box, 160, 330, 360, 96), "SELL", menu.ConfirmSellingTruck, true, 38);
        UiKit.Button(UiKit.TopLeft("Keep", box, 580, 330, 360, 96), "KEEP", menu.DeclineSellingTruck, false, 38);
        // The cover is stored, not the box, so hiding it also removes the dimming and frees the
        // taps.
        menu.truckSellWindow = cover.GameObject;
        cover.GameObject.SetActive(false);
    }

    /// <summary>Fills the dealership's lists with the vehicle templates of the catalogue, by kind.</summary>
    public static void StockDealership(MenuManager menu)
    {
        // Must come before the loads below, which look the templates up by path and name. The
        // lists are only added to, never cleared, so call this method once for a menu; a second
        // run would enter the vehicles twice.
        VehicleTemplates.Register();
        foreach (var spec in TruckCatalog.Dealership)
        {
            var template = Content.Load<GameObject>(VehicleLoader.VehiclesPath + spec.Name);
            // A vehicle whose template cannot be loaded is left out without a message, so a
            // shorter list in the dealership points to a missing template.
            if (template == null) continue;
            // Crawlers and turn-key vehicles have lists of their own; any other type in this
            // catalogue ends up among the street trucks, so a new kind needs an arm here.
            var list = spec.Type switch
            {
                VehicleType.Crawler => menu.Crawlers,
                VehicleType.TurnKey => menu.TurnKeyVehicles,
                _ => menu.StreetTrucks,
            };
            list.Add(template);
        }
        // The quads, side-by-sides and bikes have lists of their own; the tracked vehicles are trucks.
        foreach (var spec in LightCatalog.All)
        {
            var template = Content.Load<GameObject>(VehicleLoader.VehiclesPath + spec.Name);
            if (template == null) continue;
            var list = spec.Type switch
            {
                VehicleType.ATV => menu.ATVs,
                VehicleType.SideBySide => menu.SideBySides,
                VehicleType.Bike => menu.Bikes,
                _ => menu.StreetTrucks,
            };
            list.Add(template);
        }
        // Trailers are listed by name alone, so there is no type to sort by and they go into a
        // single list.
        foreach (var name in TruckCatalog.Trailers)
        {
            var template = Content.Load<GameObject>(VehicleLoader.VehiclesPath + name);
            if (template != null) menu.trailers.Add(template);
        }
        GarageScreens.StockDrones(menu);
    }

    /// <summary>
    /// Shared by the private room and the PIN screen, which pass in the menu methods for a digit
    /// and for deleting. It keeps no typed text itself.
    /// </summary>
    static void Keypad(RectTransform parent, Action<int> digit, Action remove)
    {
        for (int i = 0; i < 10; i++)
        {
            // Indexes 0 to 8 become the digits 1 to 9 in rows of three, and index 9 becomes 0,
            // centred below them. Index 5, for example, gives digit 6 at x = (2 - 1) × 150 = 150
            // and y = 100 - 130 = -30. The handler captures n, which is new in each pass, and not
            // i.
            int n = i == 9 ? 0 : i + 1;
            float x = i == 9 ? 0 : ((i % 3) - 1) * 150;
            float y = i == 9 ? -300 : 100 - (i / 3) * 130;
            UiKit.Button(UiKit.Centre("Digit " + n, parent, x, y, 130, 110), n.ToString(System.Globalization.CultureInfo.InvariantCulture), () => digit(n), false, 44);
        }
        // Stands on the row of the 0, in the right-hand column.
        UiKit.Button(UiKit.Centre("Delete", parent, 150, -300, 130, 110), "\u2190", remove, false, 44);
    }

    static void BuildMessageBox(MenuManager menu, RectTransform root)
    {
        var cover = UiKit.Stretch("Message box", root);
        UiKit.Box(cover, new Color(0f, 0f, 0f, 0.55f)).RaycastTarget = true;
        var box = UiKit.Centre("Box", cover, 0, 0, 1100, 520);
        UiKit.Box(box, UiKit.PanelColor, 18f);
        var textRt = UiKit.TopLeft("Message", box, 50, 40, 1000, 320);
        // One box serves for different messages: the text starts empty and wraps, and the button
        // is stored as well, so the menu can reach both.
        menu.messageText = UiKit.Label(textRt, "", 36, TextAnchor.MiddleCenter);
        menu.messageText.HorizontalOverflow = HorizontalWrapMode.Wrap;
        menu.messageOkButton = UiKit.Button(UiKit.TopLeft("OK", box, 390, 390, 320, 96), "OK", menu.HideMessage, true, 38);
        menu.messagePanel = cover.GameObject;
        cover.GameObject.SetActive(false);
    }

    static void BuildFramerateWarning(MenuManager menu, RectTransform root)
    {
        var cover = UiKit.Stretch("Framerate warning", root);
        UiKit.Box(cover, new Color(0f, 0f, 0f, 0.55f)).RaycastTarget = true;
        var box = UiKit.Centre("Box", cover, 0, 0, 1200, 500);
        UiKit.Box(box, UiKit.PanelColor, 18f);
        var t = UiKit.Label(UiKit.TopLeft("Text", box, 50, 30, 1100, 260), "The game runs slowly on this machine. Lower the graphics quality?", 38, TextAnchor.MiddleCenter);
        t.HorizontalOverflow = HorizontalWrapMode.Wrap;
        UiKit.Button(UiKit.TopLeft("Lower", box, 50, 340, 340, 110), "LOWER", menu.AcceptFramerateWarning, true, 34);
        // This button and the next call the same method; the flag alone tells a refusal for now
        // (false) from a lasting one (true).
        UiKit.Button(UiKit.TopLeft("Not now", box, 430, 340, 340, 110), "NOT NOW", () => menu.IgnoreFramerateWarning(false), false, 34);
        UiKit.Button(UiKit.TopLeft("Never", box, 810, 340, 340, 110), "NEVER ASK", () => menu.IgnoreFramerateWarning(true), false, 34);
        menu.FramerateWarning = cover.GameObject;
        cover.GameObject.SetActive(false);
    }

    /// <summary>
    /// Covers the screen with only a text and a cancel button, so cancelling is the one action it
    /// offers the player. Whatever shows it must also hide it when the loading ends, as it blocks
    /// the menu behind.
    /// </summary>
    static void BuildSettingsFilePanel(MenuManager menu, RectTransform root)
    {
        var cover = UiKit.Stretch("Loading settings file", root);
        UiKit.Box(cover, new Color(0f, 0f, 0f, 0.6f)).RaycastTarget = true;
        UiKit.Label(UiKit.Centre("Text", cover, 0, 60, 1200, 100), "Connecting to the map service...", 44, TextAnchor.MiddleCenter, FontStyle.Bold);
        UiKit.Button(UiKit.Centre("Cancel", cover, 0, -100, 320, 100), "CANCEL", menu.CancelLoadingGameSettings, false, 36);
        menu.loadingSettingsFileMenu = cover.GameObject;
        cover.GameObject.SetActive(false);
    }
}

/// <summary>A bar of the trail-race lobby: a tap joins its room (each copy answers for itself).</summary>
public sealed class TrailRaceRoomBar : Component, IPointerClickHandler
{
    /// <summary>
    /// Set by BuildScreens on the first bar. A bar without it ignores taps.
    /// </summary>
    public MenuManager? menu;

    public void OnPointerClick(PointerEventData e)
    {
        // IsAlive also deals with an unset field, so the menu may be missing. The bar's own
        // GameObject is the argument, and the menu has to work out from it which room was meant.
        if (menu.IsAlive()) menu!.SelectTrailRaceRoom(GameObject);
    }
}
