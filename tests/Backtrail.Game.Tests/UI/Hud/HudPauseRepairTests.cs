/*
 * Runs the real display without a screen and checks both what it shows and what it leaves in the
 * stores. The repair tests save a vehicle record and the player's stats first, then act, then read
 * both back. The pause tests use HudWorld where the player stays on the map, and LeavingWorld
 * where an exit has to load a scene. Time scale, sound volume, game type and the preference store
 * are static state shared between tests, so a world is held in a using and disposed at the end of
 * its test.
 */
using Backtrail.Game;
using Backtrail.Platform;

namespace Backtrail.Game.Tests;

/// <summary>The repair window's price and payment, and the pause menu: resume, the drone's flag, leaving the map.</summary>
public class HudRepairTests
{
    const string VehicleId = "Vehicle_ABCDE";

    /// <summary>
    /// The ID and the health go in before SaveVehicleData, so the record is filed under VehicleId
    /// with this health. The caller owns the returned world and must dispose it.
    /// </summary>
    static HudWorld WithStoredVehicle(float health, int money, int gold)
    {
        var w = new HudWorld(withVehicle: true);
        var data = w.Car!.Data;
        data.VehicleID = VehicleId;
        w.Car.Controller.CarHealth = health;
        data.SaveVehicleData();
        GameState.SaveStatsData(new StatsData { Money = money, Gold = gold });
        return w;
    }

    /// <summary>
    /// Reads the health out of the saved XML, not from the live controller, so a repair that
    /// changed only the car in the scene would be noticed. A record must have been saved before.
    /// </summary>
    static float StoredHealth()
    {
        var record = VehicleDataManager.StoredRecord(VehicleId)!;
        return XmlSerialization.DeserializeData<CarControllerData>(record.CarControllerXMLData!)!.CarHealth;
    }

    /// <summary>
    /// At health 40 the missing 60 costs 600. At 99.95 the missing 0.05 comes to about half a
    /// dollar, which is charged as 0 and not rounded up to 1.
    /// </summary>
    [Theory]
    [InlineData(0f, 1000)]
    [InlineData(40f, 600)]
    [InlineData(99.95f, 0)]
    [InlineData(100f, 0)]
    public void ThePriceIsTheMissingHealthTimesTen(float health, int cost)
    {
        Assert.Equal(cost, CarUIControl.RepairCost(health));
        // With no money and no gold the price is still worked out and the window still opens;
        // whether the player can pay only matters in RepairVehicle.
        using var w = WithStoredVehicle(health, 0, 0);
        w.Hud.CalculateRepairCost();
        Assert.Equal("Repair vehicle for $" + cost + "?", w.Hud.RepairCostText!.Value);
        Assert.True(w.Hud.RepairWindow!.ActiveSelf);
    }

    // Health 40 costs 600 money or CashToGold(600) = 3 gold; the player needs at least that much.
    [Theory]
    [InlineData(40f, 600, 0, true, 0, 0)]
    [InlineData(40f, 601, 5, true, 1, 5)]
    [InlineData(40f, 599, 3, true, 599, 0)]
    [InlineData(40f, 599, 2, false, 599, 2)]
    [InlineData(100f, 0, 0, true, 0, 0)]
    public void ARepairPaysInMoneyThenGoldAndAFreeOneAlwaysGoesThrough(float health, int money, int gold, bool repaired, int moneyAfter, int goldAfter)
    {
        using var w = WithStoredVehicle(health, money, gold);
        // Money and gold are not mixed: 601 money pays the 600 and leaves 1 with the gold
        // untouched, while 599 money is left alone and 3 gold is taken instead. With 599 money and
        // 2 gold neither is enough, so nothing is taken.
        Assert.Equal(repaired, w.Hud.RepairVehicle());
        var stats = GameState.LoadStatsData();
        Assert.Equal(moneyAfter, stats.Money);
        Assert.Equal(goldAfter, stats.Gold);
        Assert.Equal(repaired ? 100f : health, w.Car!.Controller.CarHealth);
        // The record holds the repaired health, or still the health it was stored with.
        Assert.Equal(repaired ? 100f : health, StoredHealth());
        if (!repaired) Assert.Equal(CarUIControl.NotEnoughMoney, w.Hud.NotificationLine);
    }

    [Fact]
    public void TheRepairedHealthIsSavedWithTheVehicleWithoutAnyRaceManager()
    {
        using var w = WithStoredVehicle(25f, 5000, 0);
        // Makes sure no race manager from elsewhere is present that could do the saving.
        Assert.Null(RacingManager.Instance);
        Assert.Equal(25f, StoredHealth());
        w.Hud.CalculateRepairCost();
        // Pressing the window's own button also covers its wiring, which a direct call to
        // RepairVehicle would miss. The button is found by its object's name, so renaming it
        // breaks this lookup.
        var repair = w.Hud.RepairWindow!.GetComponentsInChildren<Button>().First(b => b.GameObject.Name == "Repair");
        repair.Press();
        Assert.False(w.Hud.RepairWindow.ActiveSelf);
        Assert.Equal(100f, StoredHealth());
        // Health 25 lacks 75, so the price is 750.
        Assert.Equal(5000 - 750, GameState.LoadStatsData().Money);
    }
}

public class HudPauseTests
{
    [Theory]
    [InlineData(true, GameType.FreeRoam, true)]
    [InlineData(false, GameType.FreeRoam, false)]
    [InlineData(true, GameType.TrailRace, false)]
    [InlineData(true, GameType.CaptureTheFlag, false)]
    public void PausingStopsTimeAndSoundAndTheDroneNeedsToBeBoughtAndFreeRoam(bool bought, GameType type, bool usable)
    {
        // The purchase is stored before the display is created, so the display finds it there from
        // its start.
        using var w = new HudWorld(beforeDisplay: () => DataStore.SetBool(CarUIControl.DronePurchasedKey, bought));
        // The game type is static and would carry over into other tests, hence the reset to None
        // in the finally block.
        GameState.GameType = type;
        try
        {
            w.Hud.ShowPause();
            Assert.True(w.Hud.Paused);
            Assert.Equal(0f, Time.TimeScale);
            Assert.Equal(0f, AudioListener.Volume);
            Assert.Equal(usable, w.Hud.DroneLaunchUsable);
            Assert.Equal(usable, w.Hud.enterDroneModeButton!.GetComponent<Button>()!.Interactable);

            w.Hud.Unpause(false);
            Assert.False(w.Hud.Paused);
            Assert.Equal(1f, Time.TimeScale);
            Assert.Equal(1f, AudioListener.Volume);
            // Unpause(false) stays on the map: the loading screen is down although its label
            // already holds the text for going home.
            Assert.False(w.Hud.LoadingScreen!.ActiveSelf);
            Assert.Equal(CarUIControl.GoingBackHome, w.Hud.LoadingScreenLabel!.Value);
        }
        finally { GameState.GameType = GameType.None; }
    }

    [Fact]
    public void EscapePausesAndResumesAndResumingWithTheSoundOffKeepsItOff()
    {
        // The sound setting is stored as off before the display starts, so the volume is 0 even
        // before the first pause. Resuming has to go back to that setting and not simply to 1.
        using var w = new HudWorld(beforeDisplay: () => DataStore.SetInt(CarUIControl.GameSoundKey, 0));
        Assert.Equal(0f, AudioListener.Volume);
        w.Key(KeyCode.Escape);
        Assert.True(w.Hud.Paused);
        w.Key(KeyCode.Escape);
        Assert.False(w.Hud.Paused);
        Assert.Equal(1f, Time.TimeScale);
        Assert.Equal(0f, AudioListener.Volume);
    }

    [Fact]
    public void ResumingSavesTheVehiclesRecord()
    {
        // Nothing here saves the vehicle directly, so the 63 in the record has to come from the
        // pause and resume calls.
        using var w = new HudWorld(withVehicle: true);
        w.Car!.Data.VehicleID = "Vehicle_QWERT";
        w.Car.Controller.CarHealth = 63f;
        w.Hud.ShowPause();
        w.Hud.Unpause(false);
        var record = VehicleDataManager.StoredRecord("Vehicle_QWERT")!;
        Assert.Equal(63f, XmlSerialization.DeserializeData<CarControllerData>(record.CarControllerXMLData!)!.CarHealth);
    }

    /// <summary>A map scene with the display, a "Menu" to go back to, fake analytics and ads.</summary>
    sealed class LeavingWorld : IDisposable
    {
        public const string Map = "Hud test map";
        public readonly HeadlessHost Host = new(0.02f);
        readonly PrefStore _store = PrefStore.InMemory();
        public readonly FakeAnalytics Analytics = new();
        /// <summary>
        /// An ad is ready from the start, so when none is shown it is the display's choice and not
        /// a lack of ads.
        /// </summary>
        public readonly FakeAdService Ads = new() { IsInterstitialReady = true };

        /// <summary>
        /// The store, the input, the tutorial value and the services are in place before the map
        /// loads, because loading it creates the display that uses them.
        /// </summary>
        public LeavingWorld(int tutorial)
        {
            Prefs.Store = _store;
            Input.Source = new ScriptedInput();
            Prefs.SetInt(CarUIControl.TutorialKey, tutorial);
            Platform.Services.Analytics = Analytics;
            Platform.Services.Ads = Ads;
            // The map is registered as a function that builds a new display on each load, so
            // opening it again gives a different CarUIControl.
            SceneManager.Register(Map, _ => new GameObject("HUD").AddComponent<CarUIControl>());
            MenuScene.Register(); // the real menu: scene names are shared by every test world
            new GameObject("Ads").AddComponent<Advertisements>();
            Host.LoadScene(Map);
            Host.Step(2);
        }

        public void Dispose()
        {
            // The host goes first, while the store behind Prefs is still open.
            Host.Dispose();
            _store.Dispose();
        }
    }

    [Fact]
    public void TheFirstExitEndsTheTutorialShowsNoAdCountsThePlayedSecondsAndGoesToTheMenu()
    {
        using var w = new LeavingWorld(tutorial: 0);
        var hud = CarUIControl.Instance!;
        Assert.False(hud.WinchControls!.ActiveSelf);
        w.Host.Step(150); // 3 s of play
        hud.ShowPause();
        w.Host.Step(100); // paused: not counted
        hud.Unpause(true);
        Assert.Equal(1, Prefs.GetInt(CarUIControl.TutorialKey, 0));
        Assert.Equal(0, w.Ads.CallCount("ShowInterstitial"));
        var (id, seconds) = Assert.Single(w.Analytics.Events);
        Assert.Equal(LeavingWorld.Map, id);
        // The 150 frames of 0.02 s make 3 s, and the tolerance covers the two frames run while the
        // world was set up. Had the 100 paused frames counted, this would be about 5 s.
        Assert.InRange(seconds!.Value, 2.9f, 3.1f);
        // One loading screen, the road's, says where the player goes; the display's own cover stays down.
        Assert.False(hud.LoadingScreen!.ActiveSelf);
        var road = Assert.Single(Platform.Object.FindObjectsOfType<LoadMainScene>(false));
        Assert.Equal(CarUIControl.GoingBackHome, road.caption!.Value);
        Assert.Equal(1f, Time.TimeScale);
        // The loading screen takes the player on to the menu.
        for (int i = 0; i < 1500 && SceneManager.ActiveScene!.Name != CarUIControl.MenuScene; i++) w.Host.Step();
        // The loop gives up after 1500 frames, 30 s of game time, so a loading screen that never
        // finishes fails here instead of hanging the run.
        Assert.Equal(CarUIControl.MenuScene, SceneManager.ActiveScene!.Name);
        Assert.Null(CarUIControl.Instance);
    }

    [Fact]
    public void LaterExitsShowAnInterstitial()
    {
        using var w = new LeavingWorld(tutorial: 1);
        var hud = CarUIControl.Instance!;
        Assert.True(hud.WinchControls!.ActiveSelf);
        // With the tutorial done, one interstitial has already been shown by the time the map is
        // up, so the exit has to bring the count to 2.
        int atStart = w.Ads.CallCount("ShowInterstitial");
        Assert.Equal(1, atStart);
        // Set again so that the second showing does not depend on what the first did to the flag.
        w.Ads.IsInterstitialReady = true;
        hud.Unpause(true);
        Assert.Equal(2, w.Ads.CallCount("ShowInterstitial"));
        Assert.Equal(1, Prefs.GetInt(CarUIControl.TutorialKey, 0));
    }

    [Fact]
    public void WithoutAMenuSceneLeavingOpensTheMapAgain()
    {
        using var w = new LeavingWorld(tutorial: 1);
        var first = CarUIControl.Instance!;
        CarUIControl.LeaveTo("No such menu");
        w.Host.Step(2);
        Assert.Equal(LeavingWorld.Map, SceneManager.ActiveScene!.Name);
        // The scene's name is the same whether the map was reloaded or never left; only a new
        // display proves the reload.
        Assert.NotSame(first, CarUIControl.Instance);
        Assert.True(w.Host.Log.Contains(LogLevel.Warning, "There is no No such menu scene yet; the map " + LeavingWorld.Map + " opens again"));
    }

    [Fact]
    public void LaunchingTheDroneSwapsTheCarControlsForTheDronesAndLandingSwapsThemBack()
    {
        using var w = new HudWorld(withVehicle: true);
        var hud = w.Hud;
        // The pause menu and a message are opened first, so that launching has something to close.
        hud.ShowPause();
        hud.ShowMessage("hi");
        hud.LaunchDrone();
        Assert.False(hud.Paused);
        Assert.True(w.Loader!.droneMode);
        Assert.False(hud.CarControlsEnabled);
        // The negated "or" demands that all three are off; one still showing fails the test.
        Assert.False(hud.CarExtrasShown || hud.WinchControlsShown || hud.MessageBox!.ActiveSelf);
        Assert.True(hud.droneControls!.ActiveSelf && hud.droneExtras!.ActiveSelf);
        Assert.True(hud.returnToVehicleButton!.ActiveSelf);
        Assert.False(hud.enterDroneModeButton!.ActiveSelf);

        // Landing has to undo the launch on both sides: the loader's drone mode and the display's
        // two sets of controls.
        hud.LandDrone();
        Assert.False(w.Loader.droneMode);
        Assert.True(hud.CarControlsEnabled && hud.CarExtrasShown && hud.WinchControlsShown);
        Assert.False(hud.droneControls.ActiveSelf || hud.droneExtras.ActiveSelf);
        Assert.True(hud.enterDroneModeButton.ActiveSelf);
    }
}
