/*
 * Plays the garage through the loaded "Menu" scene: a test prepares the stored save, opens the
 * scene, presses named buttons or scripted keys, steps frames and then compares both the menu and
 * the save. The constructor writes a first-run save and registers the scenes, which has to happen
 * before a scene can be loaded by name. The save, the platform services and MenuManager.Instance
 * are shared static state, so a test edits stored records before it opens the menu and takes a new
 * menu reference after each load. Frame counts matter here: a short step looks at the state just
 * after a click, a long one lets the screen change finish.
 */
using Backtrail.Game;
using Backtrail.Game.Tests.Core;
using Backtrail.Platform;

namespace Backtrail.Game.Tests.UI;

/// <summary>
/// The garage's money paths and its menu controls in the game's own "Menu" scene, and the repair key in a map
/// scene, on a first-run save: loaded by name, worked through the real buttons and keys, read back from the save.
/// </summary>
public sealed class GarageSceneTests : TestWorld
{
    /// <summary>
    /// Both the store key and the VehicleID of the truck the garage opens on; the Stored helpers
    /// below read and write this record and no other.
    /// </summary>
    const string Truck = "VortexModified";
    readonly ScriptedInput _input = new();
    /// <summary>
    /// Captured by a field initialiser, which runs before the constructor body and before a test
    /// can swap in its fake, so Dispose has the earlier service to put back.
    /// </summary>
    readonly IAdService _formerAds = Platform.Services.Ads;

    public GarageSceneTests()
    {
        Input.Source = _input;
        GameEntry.RegisterScenes();
        FirstRunSave.Write();
        // Marks the save as opened and, on the next line, the tutorial as done. The save-removal
        // test relies on the second mark: it expects TutorialDone to be false afterwards.
        DataStore.SetBool(FirstRunSave.OpenedKey, true);
        Prefs.SetInt(FirstRunSave.TutorialKey, 1);
    }

    public override void Dispose()
    {
        // The service is static and outlives this instance, so a fake left here would be seen by
        // whichever test runs next.
        Platform.Services.Ads = _formerAds;
        base.Dispose();
    }

    /// <summary>
    /// Loads the scene afresh on each call, so a second call acts as a new visit: the menu is
    /// another object built from the save, and references to the earlier one must be replaced. The
    /// 40 frames let the garage settle before anything is pressed.
    /// </summary>
    MenuManager OpenMenu()
    {
        Host.LoadScene(MenuScene.Name);
        Host.Step(40);
        return MenuManager.Instance!;
    }

    /// <summary>Presses the shown button of that name under <paramref name="root"/>, as a click does.</summary>
    void Press(GameObject? root, string name, int frames = 30)
    {
        Assert.True(root.IsAlive(), "no screen for " + name);
        // Inactive objects are left out of the search and the button must be interactable, so a
        // hidden or disabled button fails the test as it would stop a player. The screen passed as
        // root matters because names such as "Next", "Back" and "OK" can occur on several screens.
        var button = root!.GetComponentsInChildren<Button>(false).FirstOrDefault(b => b.GameObject.Name == name && b.IsInteractable());
        Assert.True(button != null, "no usable button \"" + name + "\" on " + root.Name);
        button!.Press();
        // The default of 30 frames is for presses that change the screen; callers pass 1 to 5 to
        // look at the state soon after the click.
        Host.Step(frames);
    }

    /// <summary>
    /// Reads the saved stats and not the menu's own numbers, so an amount that was shown but not
    /// stored would be caught.
    /// </summary>
    static (int Money, int Gold) Balance()
    {
        var s = GameState.LoadStatsData();
        return (s.Money, s.Gold);
    }

    static void SetBalance(int money, int gold)
    {
        // Loads the stats first and changes two fields, which keeps the rest of the stored stats
        // as they were.
        var s = GameState.LoadStatsData();
        s.Money = money;
        s.Gold = gold;
        GameState.SaveStatsData(s);
    }

    /// <summary>Changes the stored record of the starter truck, as earlier play left it.</summary>
    static void Stored(Action<CarControllerData>? drive = null, Action<BodyPartsData>? body = null)
    {
        // The record is XML that holds further XML as strings, one for the drive data and one for
        // the body. Both are unpacked, changed and packed again, and the whole record is then
        // written under the truck's ID; without that last write the change would not reach the
        // store. Call this before OpenMenu, so that the truck is loaded with the changed values.
        var record = VehicleDataManager.StoredRecord(Truck)!;
        var d = XmlSerialization.DeserializeData<CarControllerData>(record.CarControllerXMLData!)!;
        var b = XmlSerialization.DeserializeData<BodyPartsData>(record.BodyPartsSwitcherXMLData!)!;
        drive?.Invoke(d);
        body?.Invoke(b);
        record.CarControllerXMLData = XmlSerialization.SerializeData(d);
        record.BodyPartsSwitcherXMLData = XmlSerialization.SerializeData(b);
        DataStore.SetString(Truck, XmlSerialization.SerializeData(record));
    }

    /// <summary>
    /// Parses the store again on each call, so it shows what has been saved at that moment and not
    /// the state of the truck in the scene.
    /// </summary>
    static CarControllerData StoredDrive() => XmlSerialization.DeserializeData<CarControllerData>(VehicleDataManager.StoredRecord(Truck)!.CarControllerXMLData!)!;

    static BodyPartsData StoredBody() => XmlSerialization.DeserializeData<BodyPartsData>(VehicleDataManager.StoredRecord(Truck)!.BodyPartsSwitcherXMLData!)!;

    /// <summary>
    /// Health 40 of 100 leaves 60 points missing, and the price asked is $600, so $10 a point. The
    /// same sum must appear on the label, leave the stored balance and leave the menu's own Money.
    /// </summary>
    [Fact]
    public void TheGarageOffersTheRepairOfADamagedTruckAtItsShareOfTheFullPrice()
    {
        Stored(drive: d => d.CarHealth = 40f);
        var menu = OpenMenu();
        Assert.Equal(Truck, menu.CurrentVehicle!.VehicleID);
        Assert.True(menu.RepairIcon!.ActiveInHierarchy, "the repair button is offered");
        Assert.Equal("$600", menu.RepairCostText!.Value);

        Press(menu.MainMenu, "Repair");
        Assert.Equal((FirstRunSave.StarterMoney - 600, 0), Balance());
        Assert.Equal(100f, StoredDrive().CarHealth);
        // ActiveSelf shows that the icon itself was switched off; ActiveInHierarchy would also be
        // false if just a parent screen were hidden.
        Assert.False(menu.RepairIcon.ActiveSelf, "nothing left to repair");
        Assert.Equal(FirstRunSave.StarterMoney - 600, menu.Money);
    }

    [Fact]
    public void AWrapOnlyPreviewedIsNotStoredByTheFreeSaveNorLoadedAsALayer()
    {
        // One layer bought already: the next costs 20 gold, and there is none.
        Stored(body: b =>
        {
            // The bought layer has ID 3 while the preview below stops at 2, so a preview that
            // leaked into the save would show up as a different number.
            b.Wraps = [new Wrap(3, new Vector4(0f, 0f, 1f, 1f), Color.white)];
            b.WrapLayerCount = 1;
        });
        var menu = OpenMenu();
        Press(menu.DefaultTab, "CUSTOMIZE");
        Assert.Equal(MenuState.CustomizeCategorySelector, menu.menuState);
        Press(menu.CustomizeCategorySelector, "WRAPS", 3);
        // Two steps take the preview from no wrap, 0, to wrap 2. It lives in AppliedWrapID, apart
        // from the list of bought layers.
        Press(menu.CustomizeWraps, "Next wrap", 2);
        Press(menu.CustomizeWraps, "Next wrap", 2);
        Assert.Equal(2, menu.CurrentPartsSwitcher!.AppliedWrapID);
        Press(menu.CustomizeWraps, "Apply layer", 2);
        Assert.Equal(MenuManager.NotEnoughMessage, menu.MessageText!.Value);
        Press(menu.MessageBox, "OK", 2);

        // Back on the category screen the preview is gone; the free save stores the one bought layer only.
        Press(menu.CustomizeWraps, "Back");
        Assert.Equal(MenuState.CustomizeCategorySelector, menu.menuState);
        Assert.Equal(0, menu.CurrentPartsSwitcher!.AppliedWrapID);
        // With nothing left to pay for, this button stores the truck and returns to the main menu;
        // the unchanged balance below proves that it was free.
        Press(menu.CustomizeCategorySelector, "Purchase mods");
        Assert.Equal(MenuState.MainMenu, menu.menuState);
        var body = StoredBody();
        // A preview could slip into the save in two places, as the current WrapID or as an extra
        // entry in Wraps, so both are checked.
        Assert.Equal(0, body.WrapID);
        Assert.Equal(new[] { 3 }, body.Wraps!.Select(w => w.ID).ToArray());
        Assert.Equal((FirstRunSave.StarterMoney, 0), Balance());

        // Loaded again, the truck has its one layer.
        menu = OpenMenu();
        Assert.Equal(new[] { 3 }, menu.CurrentPartsSwitcher!.WrapLayers.Select(w => w.ID).ToArray());
    }

    [Fact]
    public void APaidWashIsStoredAtOnceEvenWhenThePlayerLeavesBeforeTheDirtIsOff()
    {
        Stored(body: b => b.Dirtiness = 0.8f);
        var menu = OpenMenu();
        // One frame is enough for the payment and the store but is meant to come before the
        // washing has run its course, which is the moment the test is about.
        Press(menu.MainMenu, "Wash", 1);
        Assert.Equal((FirstRunSave.StarterMoney - MenuManager.WashCost, 0), Balance());
        Assert.Equal(0f, StoredBody().Dirtiness);

        // Straight on to customisation: the truck there is the stored one, clean.
        Press(menu.DefaultTab, "CUSTOMIZE");
        Assert.Equal(MenuState.CustomizeCategorySelector, menu.menuState);
        Assert.Equal(0f, menu.CurrentPartsSwitcher!.Dirtiness);
        // Compared a second time after the change of screen, so that a wash charged again on the
        // way to customisation would be noticed.
        Assert.Equal((FirstRunSave.StarterMoney - MenuManager.WashCost, 0), Balance());
    }

    /// <summary>The garage with its ads served by <paramref name="ads"/>.</summary>
    MenuManager OpenMenuWithAds(FakeAdService ads)
    {
        // The fake is put in place before the component is added and the scene loaded, so both
        // start with it. Dispose restores the former service.
        Platform.Services.Ads = ads;
        new GameObject("Ads").AddComponent<Advertisements>();
        return OpenMenu();
    }

    /// <summary>The dealership showing the truck for watched ads.</summary>
    MenuManager DealershipAtTheAdTruck(FakeAdService ads)
    {
        var menu = OpenMenuWithAds(ads);
        Press(menu.DefaultTab, "DEALERSHIP");
        Press(menu.TruckTypeSelector, "TRUCKS");
        Assert.Equal(MenuState.TruckSelector, menu.menuState);
        // Steps through the trucks one frame at a time until the ad truck is shown. The limit of
        // 20 keeps a missing truck from looping forever; the assertion after the loop then reports
        // it.
        for (int i = 0; i < 20 && menu.LoadedVehicleInSelector!.Name != TruckCatalog.Vintage.Name; i++) Press(menu.TruckSelector, "Next", 1);
        Assert.Equal(TruckCatalog.Vintage.Name, menu.LoadedVehicleInSelector!.Name);
        return menu;
    }

    [Fact]
    public void ThreeWatchedAdsBuyTheAdPaidTruckAndTheCountIsKeptBetweenVisits()
    {
        // One fake serves both visits, so its call count at the end covers the whole purchase: one
        // video before the reload and two after it make 3.
        var ads = new FakeAdService { IsRewardedAvailable = true };
        var menu = DealershipAtTheAdTruck(ads);
        Assert.True(menu.BuyForAdsButton!.ActiveInHierarchy);
        Assert.False(menu.BuyForGoldButton!.ActiveSelf);
        Assert.True(menu.BuyForMoneyButton!.ActiveSelf);
        Assert.Equal("0 / 3", menu.TruckPriceAds!.Value);
        Press(menu.TruckSelector, "Buy for ads", 2);
        Assert.Equal("1 / 3", menu.TruckPriceAds.Value);

        // The count lives in the ledger: a new visit to the garage shows it again.
        menu = DealershipAtTheAdTruck(ads);
        Assert.Equal("1 / 3", menu.TruckPriceAds!.Value);
        Press(menu.TruckSelector, "Buy for ads", 2);
        Assert.Equal("2 / 3", menu.TruckPriceAds.Value);
        // Two of three videos must not hand over the truck: the list still has the starter
        // vehicles alone.
        Assert.Equal(FirstRunSave.StarterVehicles.Count, Utility.SavedVehicleIds()!.Count);
        // The third video completes the price, so this press gets the full 30 frames to reach the
        // main menu with the new truck, which goes to the front of the saved list.
        Press(menu.TruckSelector, "Buy for ads");
        Assert.Equal(MenuState.MainMenu, menu.menuState);
        var ids = Utility.SavedVehicleIds()!;
        Assert.Equal(FirstRunSave.StarterVehicles.Count + 1, ids.Count);
        Assert.Equal(TruckCatalog.Vintage.Name, VehicleDataManager.StoredRecord(ids[0])!.VehicleName);
        Assert.Equal(TruckCatalog.Vintage.Name, menu.CurrentVehicle!.GameObject.Name);
        Assert.Equal((FirstRunSave.StarterMoney, 0), Balance());
        Assert.Equal(3, ads.CallCount("ShowRewarded"));

        Host.LoadScene(MenuScene.Name);
        Host.Step(2);
        // Once the truck is bought its entry stays in the ledger with the count back at 0, so the
        // three videos are not carried over to another purchase.
        Assert.Equal("{\"list\":[{\"id\":\"" + TruckCatalog.Vintage.Name + "\",\"adCount\":0}]}", Prefs.GetString(SaveAdData.PrefKey, ""));
    }

    [Fact]
    public void WithoutAVideoTheGlossyAdButtonSaysSoAndChangesNothing()
    {
        var ads = new FakeAdService { IsRewardedAvailable = false };
        var menu = OpenMenuWithAds(ads);
        Press(menu.DefaultTab, "CUSTOMIZE");
        Press(menu.CustomizeCategorySelector, "PAINT");
        Assert.Equal(MenuState.CustomizePaint, menu.menuState);
        Press(menu.CustomizePaint, "Glossy for an ad", 2);
        Assert.True(menu.MessageBox!.ActiveSelf);
        Assert.Equal(MenuManager.NoVideoMessage, menu.MessageText!.Value);
        // No call at all means the button checks for a video first and does not rely on a failed
        // showing.
        Assert.Equal(0, ads.CallCount("ShowRewarded"));
        Assert.False(menu.CurrentPartsSwitcher!.GlossyPaintPurchased);
    }

    [Fact]
    public void WithoutAVideoTheAdsButtonSaysSoAndChangesNothing()
    {
        var ads = new FakeAdService { IsRewardedAvailable = false };
        var menu = DealershipAtTheAdTruck(ads);
        Press(menu.TruckSelector, "Buy for ads", 2);
        Assert.True(menu.MessageBox!.ActiveSelf);
        Assert.Equal(MenuManager.NoVideoMessage, menu.MessageText!.Value);
        // The count must stay at 0 as well as the vehicle list: a refused press may not count as a
        // watched video.
        Assert.Equal("0 / 3", menu.TruckPriceAds!.Value);
        Assert.Equal(0, ads.CallCount("ShowRewarded"));
        Assert.Equal(FirstRunSave.StarterVehicles.Count, Utility.SavedVehicleIds()!.Count);
    }

    [Fact]
    public void ARenameInTheSettingsReachesTheLoggedInCloudAccountAtOnce()
    {
        var cloud = new FakeCloudAccount();
        Platform.Services.Cloud = cloud;
        // Stored before the start-up scene runs, because the login takes the display name from it;
        // the wait below ends when the cloud account carries that name.
        DataStore.SetString("GeneratedName", "FirstName");
        Host.LoadScene(StartupScene.Name);
        Assert.True(Host.StepUntil(() => cloud.IsLoggedIn && cloud.DisplayName == "FirstName", 600), "the start-up login");
        // The start-up leads to the garage by itself. Waiting for it first keeps its scene change
        // from cutting across the one OpenMenu makes next.
        Assert.True(Host.StepUntil(() => MenuManager.Instance != null, 900), "the garage after the start-up");
        var menu = OpenMenu();
        Press(menu.DefaultTab, "SETTINGS", 2);
        Press(menu.SettingsTab, "Name", 2);
        // The text is set directly on the open keyboard, and Return, held for one frame, confirms
        // it. The cloud may take a few frames to follow, hence the wait of up to 60.
        menu.keyboard!.Text = "Second Name";
        _input.Press(KeyCode.Return);
        Host.Step();
        _input.Release(KeyCode.Return);
        Assert.True(Host.StepUntil(() => cloud.DisplayName == "Second Name", 60), "the cloud still says " + cloud.DisplayName);
    }

    [Fact]
    public void TheMenuCarriesTheLinkedAccountWarningTheSocialLoginAndRemovingAllSaveData()
    {
        var menu = OpenMenu();
        Assert.True(menu.linkedAccountWarning!.ActiveInHierarchy, "a new player is invited to link an account");
        Press(menu.linkedAccountWarning, "Close", 2);
        Assert.False(menu.linkedAccountWarning.ActiveSelf);
        // The default given is true, so false can only come from a value that closing the warning
        // has stored. That stored value is what keeps the warning closed on the next visit.
        Assert.False(DataStore.GetBool("LinkedFB", true));
        menu = OpenMenu();
        Assert.False(menu.linkedAccountWarning!.ActiveSelf, "closed for good");

        Press(menu.DefaultTab, "SETTINGS", 2);
        Press(menu.SettingsTab, "Social login", 2);
        Assert.True(menu.MessageBox!.ActiveSelf);
        // Compares the start alone, since the message may carry further text after the fixed part.
        Assert.StartsWith(MenuManager.LoginFailedMessage, menu.MessageText!.Value);
        Assert.False(menu.SceneLoading!.ActiveSelf);
        Press(menu.MessageBox, "OK", 2);

        // Removing the save asks first; keeping it changes nothing.
        SetBalance(12345, 7);
        Press(menu.SettingsTab, "Remove save data", 2);
        Assert.True(menu.removeSaveDataWindow!.ActiveSelf);
        Assert.Equal(MenuManager.RemoveSaveDataQuestion, menu.removeSaveDataWindow.GetComponentInChildren<Text>()!.Value);
        Press(menu.removeSaveDataWindow, "Keep", 2);
        Assert.False(menu.removeSaveDataWindow.ActiveSelf);
        Assert.Equal((12345, 7), Balance());

        Press(menu.SettingsTab, "Remove save data", 2);
        // Steps a single frame, so the cleared keys and the new first-run balance are read before
        // the wait for the ramp scene. The balance of 12345 and 7 set above makes the reset
        // visible.
        Press(menu.removeSaveDataWindow, "Remove", 1);
        Assert.False(DataStore.HasKey("LinkedFB"));
        Assert.False(FirstRunSave.TutorialDone);
        // The game starts over as on a first run: the first-run save, then the ramp road.
        Assert.Equal((FirstRunSave.StarterMoney, 0), Balance());
        Assert.True(Host.StepUntil(() => SceneManager.ActiveScene.Name == LoadMainScene.RampScene, 900), "the ramp, not " + SceneManager.ActiveScene.Name);
    }

    [Fact]
    public void OnAMapTheRepairKeyOpensThePaidRepairAndRepairsNothingForFree()
    {
        // The second starter truck carries a repair pack; it is taken from the garage to the hill country.
        const string packTruck = "SportCar2";
        // Unpacks and repacks the nested XML by hand, since the Stored helper is tied to the first
        // truck.
        var record = VehicleDataManager.StoredRecord(packTruck)!;
        var drive = XmlSerialization.DeserializeData<CarControllerData>(record.CarControllerXMLData!)!;
        drive.CarHealth = 40f;
        record.CarControllerXMLData = XmlSerialization.SerializeData(drive);
        DataStore.SetString(packTruck, XmlSerialization.SerializeData(record));
        SetBalance(5000, 0);
        var menu = OpenMenu();
        // The garage opens on the first saved vehicle, so one step brings up the second.
        Press(menu.MainMenu, "Next", 5);
        Assert.Equal(packTruck, menu.CurrentVehicle!.VehicleID);
        Press(menu.DefaultTab, "PLAY");
        Press(menu.PlayMenu, "Single player");
        Press(menu.MapMenu, "Drive", 1);
        // The scene's name alone is not enough: the vehicle is still loading when the scene
        // becomes active, so loadingComplete is awaited too before the loader and the display are
        // used.
        Assert.True(Host.StepUntil(() => SceneManager.ActiveScene.Name == DriveScene.Name && VehicleLoader.Instance is { loadingComplete: true }, 900), "the map loads");
        Host.Step(5);
        var loader = VehicleLoader.Instance!;
        var hud = CarUIControl.Instance!;
        Assert.Equal(packTruck, loader.playerDataManager!.VehicleID);
        Assert.True(hud.RepairButton!.ActiveInHierarchy, "the truck carries its repair pack");

        _input.Press(KeyCode.T);
        Host.Step(2);
        _input.Release(KeyCode.T);
        Host.Step(2);
        // The key may open the window and do no more: health and balance are still as before, and
        // the $600 asked matches 60 missing points.
        Assert.Equal(40f, loader.playerCarController!.CarHealth, 3);
        Assert.Equal((5000, 0), Balance());
        Assert.True(hud.RepairWindow!.ActiveSelf);
        Assert.Equal("Repair vehicle for $600?", hud.RepairCostText!.Value);

        Press(hud.RepairWindow, "Repair", 2);
        Assert.Equal(100f, loader.playerCarController.CarHealth);
        Assert.Equal((4400, 0), Balance());
        // Read from the store again, since the repaired car in the scene does not show that the
        // repair was saved.
        drive = XmlSerialization.DeserializeData<CarControllerData>(VehicleDataManager.StoredRecord(packTruck)!.CarControllerXMLData!)!;
        Assert.Equal(100f, drive.CarHealth);
    }
}
