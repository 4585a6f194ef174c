/*
 * Drives MenuManager on a menu built by code, without loading a scene: Open prepares the save,
 * builds the screens and adds the garage places and camera target. The tests then call the same
 * methods the buttons call and read back the current state, the message box and the stored
 * settings. A switch without fade can be read at once, whereas one with fade is through after 21
 * frames, which is why many tests step 25. The lobby tests at the end check the text of a room
 * bar, partly through the static TrailName hook, and the look of an empty list.
 */
using Backtrail.Game;
using Backtrail.Game.Tests.Core;
using Backtrail.Platform;
using Object = Backtrail.Platform.Object;

namespace Backtrail.Game.Tests.UI;

/// <summary>The menu's start-up, its screen machine and fades, the road's refusals, the keypads and the settings.</summary>
public sealed class MenuTests : TestWorld
{
    /// <summary>
    /// The defaults give a returning player with the starter garage. Without withSave the garage is
    /// empty; without opened the menu greets the player as new, and its welcome fills the message
    /// box.
    /// </summary>
    MenuManager Open(bool withSave = true, bool opened = true)
    {
        VehicleTemplates.Register();
        if (withSave) FirstRunSave.Write();
        if (opened) DataStore.SetBool(FirstRunSave.OpenedKey, true);
        var menu = MenuScreens.Build();
        // The places and the camera target are added after Build and before the first Step, so
        // they are there when the menu first runs. Three places match the three starter vehicles.
        for (int i = 0; i < 3; i++)
        {
            var p = new GameObject("Place " + i).Transform;
            p.Position = new Vector3(i * 7f, 0f, 0f);
            menu.GarageVehiclePoints.Add(p);
        }
        menu.CameraTarget = new GameObject("CameraTarget").Transform;
        Host.Step(2);
        return menu;
    }

    /// <summary>
    /// True when the panel of the given state is active and all others are not. It walks the whole
    /// enum and dereferences each panel, so a new MenuState without a panel of its own breaks the
    /// tests that use this.
    /// </summary>
    static bool OnlyPanelShown(MenuManager menu, MenuState state) =>
        Enum.GetValues<MenuState>().All(s => menu.PanelOf(s)!.ActiveSelf == (s == state));

    /// <summary>
    /// No frame is stepped between LoadMenu and the checks, so a switch without fade has to be
    /// complete when the call returns.
    /// </summary>
    [Fact]
    public void ASwitchWithoutFadeHappensInOneFrameAndNeverShowsTheCover()
    {
        var menu = Open();
        Assert.True(OnlyPanelShown(menu, MenuState.MainMenu));
        menu.LoadMenu(MenuState.Map, false, true);
        Assert.Equal(MenuState.Map, menu.menuState);
        Assert.Equal(0f, menu.FadeScreen!.Alpha);
        Assert.True(OnlyPanelShown(menu, MenuState.Map));
    }

    /// <summary>
    /// Records the cover's opacity once right after the call, as alphas[0], and then after each
    /// frame, so that an index equals a frame number.
    /// </summary>
    [Fact]
    public void ASwitchWithFadeCoversInElevenFramesAndClearsInTen()
    {
        var menu = Open();
        var alphas = new List<float>();
        menu.LoadMenu(MenuState.Play, true, true);
        alphas.Add(menu.FadeScreen!.Alpha);
        // A value of -1 means not switched yet, and it keeps later frames from overwriting the
        // first one that shows the new state.
        int switchedAt = -1;
        for (int f = 1; f <= 30; f++)
        {
            Host.Step();
            alphas.Add(menu.FadeScreen.Alpha);
            if (switchedAt < 0 && menu.menuState == MenuState.Play) switchedAt = f;
        }
        Assert.Equal(0f, alphas[0]);
        // Covering: 0, 0.1 ... 1.0 over frames 1..11, the switch on the twelfth, then 0.9 ... 0.1 and clear.
        for (int f = 1; f <= 11; f++) Assert.Equal((f - 1) * 0.1f, alphas[f], 3);
        // The switch falls in the frame after the cover has reached 1, and the same frame already
        // takes it down to 0.9. An earlier switch would change the panel while the cover is still
        // see-through.
        Assert.Equal(12, switchedAt);
        Assert.Equal(0.9f, alphas[12], 3);
        // Frame 15, for example, must show 0.9 - 3 * 0.1 = 0.6.
        for (int f = 12; f <= 20; f++) Assert.Equal(0.9f - (f - 12) * 0.1f, alphas[f], 3);
        Assert.Equal(0f, alphas[21]);
        Assert.True(OnlyPanelShown(menu, MenuState.Play));
    }

    [Fact]
    public void EveryScreenShowsOnlyItsOwnPanelAndTheTrailSelectorHasItsWayBack()
    {
        var menu = Open();
        foreach (var state in Enum.GetValues<MenuState>())
        {
            menu.LoadMenu(state, false, true);
            Assert.True(OnlyPanelShown(menu, state), state.ToString());
        }
        menu.LoadMenu(MenuState.TrailSelectorScreen, false, true);
        var panel = menu.PanelOf(MenuState.TrailSelectorScreen)!;
        var texts = panel.GetComponentsInChildren<Text>().Select(t => t.Value).ToList();
        Assert.Contains("CHOOSE A TRAIL", texts);
        var back = panel.GetComponentsInChildren<Button>().Single(b => b.GameObject.Name == "Back");
        back.OnClick.Invoke();
        // 25 frames outlast the 21 of a fade, so the state read next is the final one.
        Host.Step(25);
        Assert.Equal(MenuState.MultiplayerGameType, menu.menuState);
    }

    /// <summary>
    /// Opens the menu twice. First as a new player, whose money must be 30000 and not that sum on
    /// top of the starter save's 30000; then with progress but no flag, where neither the greeting
    /// nor a reset of the stats may happen.
    /// </summary>
    [Fact]
    public void AFreshPlayerGetsTheWelcomeMoneyOnceAndAReturningPlayerWithoutTheFlagKeepsTheirProgress()
    {
        var menu = Open(withSave: true, opened: false);
        Assert.Equal(MenuManager.WelcomeMessage, menu.MessageText!.Value);
        Assert.True(menu.MessageBox!.ActiveSelf);
        Assert.Equal(30000, menu.Money);
        Assert.True(DataStore.GetBool("Opened", false));
        // DestroyImmediate takes the first menu away at once, so it is gone before the second one
        // is built a few lines on.
        Object.DestroyImmediate(menu.GameObject);

        GameState.SaveStatsData(new StatsData { Money = 5400, Gold = 12, XP = 870 });
        DataStore.DeleteKey("Opened");
        var again = MenuScreens.Build();
        Host.Step(2);
        Assert.False(again.MessageBox!.ActiveSelf);
        var stats = GameState.LoadStatsData();
        Assert.Equal((5400, 12, 870), (stats.Money, stats.Gold, stats.XP));
        Assert.Equal("5400", again.MoneyText!.Value);
        Assert.Equal("870XP", again.XPText!.Value);
    }

    /// <summary>
    /// Both ways out of the main menu that need a truck must refuse. The 25 frames after LoadPlay
    /// would let a wrongly started fade reach the play screen, so the state is checked after them.
    /// </summary>
    [Fact]
    public void AnEmptyGarageSaysNoTruckAndRefusesToPlay()
    {
        var menu = Open(withSave: false);
        Assert.Null(menu.CurrentVehicle);
        Assert.Equal("No truck", menu.VehicleTypeText!.Value);
        menu.LoadPlay(true);
        Host.Step(25);
        Assert.Equal(MenuManager.NoVehicleMessage, menu.MessageText!.Value);
        Assert.Equal(MenuState.MainMenu, menu.menuState);
        menu.LoadPower(true);
        Assert.Equal(MenuState.MainMenu, menu.menuState);
    }

    [Fact]
    public void TheRoadGoesFromPlayToTheMapAndTheChosenMapLoadsThroughTheLoadingScreen()
    {
        var menu = Open();
        // Without this key the loading screen at the end would be sent to the ramp scene instead
        // of the chosen desert map.
        Prefs.SetInt(FirstRunSave.TutorialKey, 1);
        Assert.Equal(3, menu.LoadedVehiclesInGarage.Count);
        // The garage follows the order of the saved ids, VortexModified, SportCar2, SportCar, so
        // one step forward lands on SportCar2.
        menu.NextVehicle(1);
        Assert.Equal("SportCar2", menu.CurrentVehicle!.VehicleID);
        menu.LoadPlay(true);
        Host.Step(25);
        Assert.Equal(MenuState.Play, menu.menuState);
        // The argument chooses multiplayer. True is refused here for lack of a connection and
        // leaves the screen as it is; false goes on to the map and records the game mode, the
        // vehicle and a room name of ten characters.
        menu.Play(true);
        Assert.Equal(MenuManager.NotConnectedMessage, menu.MessageText!.Value);
        Assert.Equal(MenuState.Play, menu.menuState);
        menu.Play(false);
        Assert.Equal(MenuState.Map, menu.menuState);
        Assert.Equal((GameMode.SinglePlayer, "SportCar2"), (GameState.GameMode, GameState.CurrentVehicleID));
        Assert.Equal(10, GameState.RoomName!.Length);
        // The built-in maps registered as the game registers them (other tests of the process may have done so
        // already): the desert is played in its own scene.
        MapScenes.Register();
        menu.StartGame("MapDesertNG");
        Assert.Equal("MapDesertNG", GameState.SceneName);
        Assert.Equal("MapDesertNG", menu.LoadingScreen!.sceneToLoad);
        Assert.True(menu.LoadingScreen.GameObject.ActiveSelf);
        Assert.Equal(MenuManager.LoadingTrailerText, menu.SceneLoadingText!.Value);
    }

    /// <summary>
    /// The scenes are registered before the menu is built, because the list of available maps
    /// leaves out scenes that are not registered.
    /// </summary>
    [Fact]
    public void EveryMapsCardOfTheMapScreenIsWhollyOnScreen()
    {
        DriveScene.Register();
        MapScenes.Register();
        var menu = Open();
        menu.LoadMenu(MenuState.Map, false, true);
        Host.Step(2);
        var maps = GameRoad.AvailableMaps();
        Assert.Equal(GameRoad.BuiltInMaps.Count, maps.Count);
        foreach (var map in maps)
        {
            // The path uses the map's title as the card's object name. A card under another name
            // is not found and fails here, before anything is measured.
            var card = (RectTransform)menu.MapMenu!.Transform.Find("Maps/" + map.Title)!;
            var (min, max) = HudWorld.ScreenRect(card);
            Assert.True(min.X >= 0f && max.X <= Screen.Width && min.Y >= 0f && max.Y <= Screen.Height, map.Title + " at " + min + " " + max);
        }
    }

    [Fact]
    public void TheMapScreenOffersOnlyMapsThatCanBePlayed()
    {
        // An unknown or empty map name falls back to the drive scene, so a caller gets a usable
        // scene name and never has to handle null here.
        Assert.Equal(DriveScene.Name, GameRoad.MapSceneFor("NoSuchMap"));
        Assert.Equal(DriveScene.Name, GameRoad.MapSceneFor(""));
        DriveScene.Register();
        Assert.Contains(GameRoad.AvailableMaps(), m => m.SceneName == DriveScene.Name);
        Assert.DoesNotContain(GameRoad.AvailableMaps(), m => !SceneManager.IsRegistered(m.SceneName));
    }

    /// <summary>
    /// A code is text and not a number, so "0007" keeps its leading zeros and is valid. "----" has
    /// the right length but is the empty keypad's placeholder, and "12345" must be refused, not cut
    /// to four digits.
    /// </summary>
    [Theory]
    [InlineData("1234", true)]
    [InlineData("0007", true)]
    [InlineData("----", false)]
    [InlineData("123", false)]
    [InlineData("12a4", false)]
    [InlineData("12345", false)]
    [InlineData("", false)]
    public void APrivateRoomCodeIsExactlyFourDigits(string code, bool ok) => Assert.Equal(ok, MenuManager.IsRoomCode(code));

    /// <summary>
    /// Joining is tried twice: with the untouched placeholder, which asks for digits, and with
    /// 9001, which is a proper code but finds no room.
    /// </summary>
    [Fact]
    public void ThePrivateRoomKeypadTakesFourDigitsRefusesThePlaceholderAndSaysTheCodeIsAJoinCode()
    {
        var menu = Open();
        menu.JoinPrivateNow();
        Assert.Equal(MenuManager.PasswordDigitsMessage, menu.MessageText!.Value);
        // The fifth digit must be dropped, neither replacing the last one nor moving the others
        // along: 1 to 5 leaves "1234".
        foreach (int d in new[] { 1, 2, 3, 4, 5 }) menu.AddPasswordNumber(d);
        Assert.Equal("1234", menu.CurrentPassword!.Value);
        for (int i = 0; i < 4; i++) menu.RemovePasswordNumber();
        Assert.Equal("----", menu.CurrentPassword.Value);
        foreach (int d in new[] { 9, 0, 0, 1 }) menu.AddPasswordNumber(d);
        menu.JoinPrivateNow();
        Assert.Equal(MenuManager.NoPrivateRoomMessage, menu.MessageText.Value);
        var texts = menu.PrivateMultiplayer!.GetComponentsInChildren<Text>(true).Select(t => t.Value);
        Assert.Contains(MenuScreens.JoinCodeNote, texts);
    }

    /// <summary>
    /// The fourth tap opens the entry and sets the count back to zero, so the fifth tap leaves
    /// LogoTaps at 1. Seven digits are typed and six kept.
    /// </summary>
    [Fact]
    public void TheDeveloperCodeEntryOpensOnTheFourthLogoTapAndGrantsNothing()
    {
        var menu = Open();
        for (int i = 0; i < 5; i++) menu.LogoTapped();
        Host.Step(25);
        Assert.Equal(MenuState.EnterPIN, menu.menuState);
        Assert.Equal(1, menu.LogoTaps);
        for (int d = 1; d <= 7; d++) menu.AddPINNumber(d);
        Assert.Equal("123456", menu.CurrentPIN!.Value);
        for (int i = 0; i < 6; i++) menu.RemovePINNumber();
        Assert.Equal(MenuManager.PinPlaceholder, menu.CurrentPIN.Value);
        menu.AddPINNumber(1);
        menu.ConfirmPIN();
        Host.Step(25);
        Assert.Equal(MenuState.MainMenu, menu.menuState);
        // Rights are looked for in memory and in the store, since a grant in either place would
        // count.
        Assert.False(GameState.devRights);
        Assert.False(DataStore.GetBool("DevRights", false));
        Assert.False(TouchScreenKeyboard.IsVisible);
    }

    /// <summary>
    /// Starts from an empty settings store, so the first check pins the defaults, and each toggle
    /// after it is followed into its text and, for several, into the stored or applied value.
    /// </summary>
    [Fact]
    public void AFreshInstallShowsTheDefaultSettingsAndEachToggleIsStoredAndApplied()
    {
        var menu = Open();
        Assert.Equal(new[] { "Medium", "On", "On", "Arrows", "Touch", "High" },
            new[] { menu.GraphicsLevel!, menu.SoundStatus!, menu.MusicStatus!, menu.ControlsType!, menu.AcceleratorType!, menu.airControlPowerText! }.Select(t => t.Value));
        menu.ToggleSound();
        Assert.Equal("Off", menu.SoundStatus!.Value);
        // The default handed to GetInt is the opposite of the expected value, so the check passes
        // only if the toggle really stored its setting. The later GetBool checks work the same
        // way.
        Assert.Equal(0, DataStore.GetInt("GameSound", 1));
        menu.ToggleMusic();
        Assert.Equal(0f, AudioListener.Volume);
        menu.ToggleMusic();
        Assert.Equal(1f, AudioListener.Volume);

        var levels = new List<string>();
        // The toggle goes up from Medium, level 2, and wraps after Very High: 3, 4, 0, 1.
        // Quality.Level must therefore be 1 at the end.
        for (int i = 0; i < 4; i++)
        {
            menu.ToggleGraphicsLevel();
            levels.Add(menu.GraphicsLevel!.Value);
        }
        Assert.Equal(new[] { "High", "Very High", "Very Low", "Low" }, levels);
        Assert.Equal(1, Quality.Level);

        var air = new List<string>();
        // Air control starts at High, so its first toggle wraps round to Off.
        for (int i = 0; i < 3; i++)
        {
            menu.ToggleAirControl();
            air.Add(menu.airControlPowerText!.Value);
        }
        Assert.Equal(new[] { "Off", "Low", "High" }, air);
        menu.ToggleControlsType();
        menu.ToggleControlsType();
        Assert.Equal("Wheel", menu.ControlsType!.Value);
        menu.ToggleAccelerator();
        Assert.Equal("Slide", menu.AcceleratorType!.Value);
        Assert.True(DataStore.GetBool("SlideAccelerator", false));
        menu.ToggleTrailName();
        Assert.False(DataStore.GetBool("UseFBName", true));
    }

    /// <summary>
    /// Starting at level 0 tries the lower bound: one level down would be -1, and the stored value
    /// must stay 0. The default of 9 would show up if the key were missing.
    /// </summary>
    [Fact]
    public void AcceptingTheFramerateWarningLowersTheLevelButNotBelowZero()
    {
        var menu = Open();
        DataStore.SetInt("GraphicsLevel", 0);
        menu.ShowFramerateWarning();
        menu.AcceptFramerateWarning();
        Assert.Equal(0, DataStore.GetInt("GraphicsLevel", 9));
        Assert.Equal(MenuManager.GraphicsLoweredMessage, menu.MessageText!.Value);
        Assert.False(menu.FramerateWarning!.ActiveSelf);
        menu.IgnoreFramerateWarning(true);
        Assert.True(DataStore.GetBool("IgnoreFramerateWarnings", false));
        Assert.Equal(MenuManager.RememberQualityMessage, menu.MessageText.Value);
    }

    [Fact]
    public void ANameFromTheKeyboardIsStoredAndShownLiterallyAndAnEmptyOneIsIgnored()
    {
        var input = new ScriptedInput();
        Input.Source = input;
        var menu = Open();
        string before = DataStore.GetString("GeneratedName", "");
        // Replaces the keyboard's text and presses Return for one frame, in which the menu takes
        // the name. The release needs a frame of its own, or the next call's Return would not
        // count as a new press.
        void Submit(string text)
        {
            menu.EditTrailName();
            menu.keyboard!.Text = text;
            input.Press(KeyCode.Return);
            Host.Step();
            input.Release(KeyCode.Return);
            Host.Step();
        }
        Submit("");
        Assert.Null(menu.keyboard);
        Assert.Equal(before, DataStore.GetString("GeneratedName", ""));
        Submit("<b>Mud</b>Rider");
        Assert.Null(menu.keyboard);
        // The name is stored as typed and escaped only for display. Escaping it on storing as well
        // would put it through Escape twice and show the player the wrong characters.
        Assert.Equal("<b>Mud</b>Rider", DataStore.GetString("GeneratedName", ""));
        Assert.Equal(RichText.Escape("<b>Mud</b>Rider"), menu.PlayerNameText!.Value);
    }

    /// <summary>
    /// The result tells whether the text had at least two lines, not whether the key was found. A
    /// wrongly cased key and the value "maybe" are therefore read without complaint and leave the
    /// flag off, while a single correct line is refused outright.
    /// </summary>
    [Theory]
    [InlineData("CustomMapsAvailable:True\nOther:1", true, true)]
    [InlineData("CustomMapsAvailable: false \n", true, false)]
    [InlineData("customMapsAvailable:True\nx", true, false)]
    [InlineData("CustomMapsAvailable:maybe\n", true, false)]
    [InlineData("CustomMapsAvailable:True", false, false)]
    public void TheSettingsFileNeedsTwoLinesAndReadsOnlyItsKnownKey(string text, bool read, bool available)
    {
        // The flag is static, so it is cleared first; a true left by an earlier row would
        // otherwise spoil the rows that expect false.
        GameState.customMapsAvailable = false;
        Assert.Equal(read, MenuManager.ParseSettingsFile(text));
        Assert.Equal(available, GameState.customMapsAvailable);
    }

    /// <summary>
    /// Covers a failed fetch twice: started by the player, where it must end in an error message,
    /// and started quietly, where no message may appear. In both cases the loading panel has to
    /// come down.
    /// </summary>
    [Fact]
    public void AFailedSettingsFetchShowsTheErrorAndTakesTheLoadingPanelDown()
    {
        var menu = Open();
        menu.HideMessage();
        menu.TryEnteringCustomMaps();
        Assert.True(menu.loadingSettingsFileMenu!.ActiveSelf);
        // loadSettingsCor turns null when the fetch has ended, which makes it the sign to wait
        // for. One more frame is stepped before the panel is read.
        Assert.True(Host.StepUntil(() => menu.loadSettingsCor == null, 600));
        Host.Step();
        Assert.False(menu.loadingSettingsFileMenu.ActiveSelf);
        Assert.Equal(MenuManager.SettingsErrorMessage, menu.MessageText!.Value);
        Assert.False(GameState.settingsFileLoaded);

        menu.HideMessage();
        // The panel is raised by hand, so that the quiet call has something to take down and the
        // check cannot pass on a panel that was never up.
        menu.loadingSettingsFileMenu.SetActive(true);
        menu.LoadSpecificGameSettings(null, false);
        Assert.True(Host.StepUntil(() => menu.loadSettingsCor == null, 600));
        Host.Step();
        Assert.False(menu.loadingSettingsFileMenu.ActiveSelf);
        Assert.False(menu.MessageBox!.ActiveSelf);
    }
}

/// <summary>The trail-race lobby's room bars.</summary>
public sealed class TrailRaceLobbyTests : TestWorld
{
    /// <summary>
    /// Goes through the three sources of the trail's name: the hook's answer if there is one, else
    /// the built-in name, "The Strip" for id 3, else the plain word "Trail", as for id 9. The
    /// host's name comes from another player, so its tags must be escaped and not take effect as
    /// formatting.
    /// </summary>
    [Fact]
    public void AHostNameIsShownLiterallyAndARoomWithoutATrailSaysTrail()
    {
        var unknown = new Dictionary<string, object> { ["HostPlayerName"] = "<color=#ff0000>Boss</color>", ["TrailID"] = 9 };
        Assert.Equal("  " + RichText.Escape("<color=#ff0000>Boss</color>") + "   -   Trail", MenuManager.RoomBarText(unknown));
        var room = new Dictionary<string, object> { ["HostPlayerName"] = "<color=#ff0000>Boss</color>", ["TrailID"] = 3 };
        Assert.EndsWith("   -   The Strip", MenuManager.RoomBarText(room));
        // The hook answers for id 3 and gives null for the rest, and its answer must win over the
        // built-in name.
        MenuManager.TrailName = id => id == 3 ? "Canyon run" : null;
        try
        {
            Assert.EndsWith("   -   Canyon run", MenuManager.RoomBarText(room));
        }
        finally
        {
            // The hook is static, so it is cleared even when the check fails; otherwise later
            // tests would see "Canyon run".
            MenuManager.TrailName = null;
        }
    }

    /// <summary>
    /// The first bar belongs to the built screen, so with no rooms to list it has to be hidden and
    /// not merely left unfilled. The list of instantiated bars must stay empty.
    /// </summary>
    [Fact]
    public void WithNoRoomsTheFirstBarIsHiddenAndTheNoRaceTextShown()
    {
        var menu = MenuScreens.Build();
        Host.Step();
        menu.CreateTrailRaceRoomsList(true);
        Assert.False(menu.FirstTrailRaceElement!.ActiveSelf);
        Assert.True(menu.NoRaceAvailableText!.ActiveSelf);
        Assert.Empty(menu.InstantiatedRoomBars);
    }
}
