/*
 * Checks the garage's rules for paying, buying, selling, repairing, washing and storing by calling
 * the menu's methods directly on the menu that GarageFixture builds. A test sets the stored
 * balance, performs the action and compares the saved stats and vehicle list with the menu's
 * state. The saved list is ordered: a new or moved vehicle goes to the front, and the first three
 * fill the fixture's garage places. Payments and records are stored within the call, while the
 * garage needs some frames to show a new vehicle, so tests step the host before they use
 * CurrentVehicle.
 */
using Backtrail.Game;
using Backtrail.Game.Tests.Core;
using Backtrail.Platform;
using Object = Backtrail.Platform.Object;

namespace Backtrail.Game.Tests.UI;

/// <summary>The garage's payments, the dealership's buying and the selling of owned vehicles.</summary>
public sealed class GarageTests : TestWorld
{
    /// <summary>
    /// Starts from the first-run save with its three starter vehicles, which the counts and list
    /// positions below depend on.
    /// </summary>
    MenuManager Open() => GarageFixture.Open(Host);

    static void SetBalance(int money, int gold) => GarageFixture.SetBalance(money, gold);

    /// <summary>Opens the dealership on the first vehicle of a kind.</summary>
    void ShowForSale(MenuManager menu, VehicleType type, string name)
    {
        // The kind is set before the screen is loaded, so that the selector opens on vehicles of
        // that kind.
        menu.SelectedVehicleType = type;
        menu.LoadMenu(MenuState.TruckSelector, false, false);
        // Goes round the list at most once. No frame is stepped, because the selector swaps its
        // loaded vehicle within the call; the assertion afterwards catches a name that is not for
        // sale.
        for (int i = 0; i < menu.SelectedArray.Count && menu.LoadedVehicleInSelector!.Name != name; i++) menu.NextVehicleInSelector(1);
        Assert.Equal(name, menu.LoadedVehicleInSelector!.Name);
    }

    /// <summary>
    /// The rows sit on the edges: a balance equal to the price pays down to 0, and one unit less is
    /// refused and left alone. A price of 0 succeeds on an empty balance, an ads price touches
    /// neither currency, and a negative amount is refused, since taking -50 from 100 would pay out
    /// 50.
    /// </summary>
    [Theory]
    // currency, money, gold, amount -> paid, money after, gold after
    [InlineData(Currency.Money, 500, 10, 500, true, 0, 10)]
    [InlineData(Currency.Money, 499, 10, 500, false, 499, 10)]
    [InlineData(Currency.Gold, 500, 10, 10, true, 500, 0)]
    [InlineData(Currency.Gold, 500, 9, 10, false, 500, 9)]
    [InlineData(Currency.Gold, 0, 0, 0, true, 0, 0)]
    [InlineData(Currency.Money, 0, 0, 0, true, 0, 0)]
    [InlineData(Currency.Ads, 0, 0, 1000, true, 0, 0)]
    [InlineData(Currency.Money, 100, 0, -50, false, 100, 0)]
    public void APaymentTakesExactlyTheAmountOrNothingAndNeverGoesBelowZero(Currency currency, int money, int gold, int amount, bool paid, int moneyAfter, int goldAfter)
    {
        var menu = Open();
        SetBalance(money, gold);
        // Brings the menu's Money and Gold in line with the balance just written to the store.
        menu.UpdateStats();
        Assert.Equal(paid, menu.ProcessPurchase(currency, amount));
        var s = GameState.LoadStatsData();
        Assert.Equal((moneyAfter, goldAfter), (s.Money, s.Gold));
        // The menu's copy must match the store after a refusal as well as after a payment.
        Assert.Equal((moneyAfter, goldAfter), (menu.Money, menu.Gold));
    }

    [Fact]
    public void ANewVehicleIdIsDrawnAgainWhenTheFirstDrawIsTaken()
    {
        Rand.Seed(7);
        string first = MenuManager.GenerateRandomID();
        Assert.Matches("^Vehicle_[A-Z]{5}$", first);
        // Makes the ID taken by filling its key in the store. Seeding with 7 again repeats the
        // first draw exactly, so the generator has to notice the clash and draw once more.
        DataStore.SetString(first, "taken");
        Rand.Seed(7);
        string second = MenuManager.GenerateRandomID();
        Assert.NotEqual(first, second);
        Assert.Matches("^Vehicle_[A-Z]{5}$", second);
    }

    [Fact]
    public void ABoughtVehicleStandsFirstInTheGarageAndIsStillThereWithTheMoneyAfterARestart()
    {
        // A real file in its own temporary folder stands behind the save, so closing and reopening
        // it acts as a restart.
        string dir = Directory.CreateTempSubdirectory("backtrail-garage-").FullName;
        try
        {
            var file = PrefStore.OpenFile(Path.Combine(dir, "prefs.db"));
            // Set before Open, so that the first-run save and the purchase are both written to
            // this file.
            Prefs.Store = file;
            var menu = Open();
            ShowForSale(menu, VehicleType.Truck, "StreetTruck");
            // The price is read now because the vehicle in the selector is destroyed once the
            // garage takes over.
            int price = menu.LoadedVehicleInSelector!.GetComponent<VehicleDataManager>()!.MoneyPrice;
            Assert.Equal("BUY $" + price, menu.SelectorMoneyPrice!.Value);
            menu.BuyVehicleForMoney();
            // Stored before the garage shows it.
            var ids = Utility.SavedVehicleIds()!;
            // Three starters and the new truck, counted before any frame has run: the purchase
            // must not depend on the garage's animation to be saved.
            Assert.Equal(4, ids.Count);
            Assert.Equal("StreetTruck", VehicleDataManager.StoredRecord(ids[0])!.VehicleName);
            Host.Step(30);
            Assert.Equal(MenuState.MainMenu, menu.menuState);
            Assert.Equal("StreetTruck", menu.CurrentVehicle!.GameObject.Name);
            Assert.Equal(ids[0], menu.CurrentVehicle.VehicleID);
            Assert.False(menu.LoadedVehicleInSelector.IsAlive());
            Assert.Equal(FirstRunSave.StarterMoney - price, GameState.LoadStatsData().Money);
            // The menu goes before its store is closed, so that it cannot touch a closed file.
            Object.DestroyImmediate(menu.GameObject);
            file.Dispose();

            var reopened = PrefStore.OpenFile(Path.Combine(dir, "prefs.db"));
            Prefs.Store = reopened;
            // The fixture finds an existing save and does not write a first-run one over it, so
            // what is compared next really comes from the file.
            var again = Open();
            Host.Step(2);
            Assert.Equal(FirstRunSave.StarterMoney - price, again.Money);
            Assert.Equal("StreetTruck", again.LoadedVehiclesInGarage[0].GameObject.Name);
            Assert.Equal(ids[0], again.LoadedVehiclesInGarage[0].VehicleID);
            Object.DestroyImmediate(again.GameObject);
            // The test world's own store is put back before the file is closed, and the file is
            // closed before the folder is deleted.
            Prefs.Store = Store;
            reopened.Dispose();
        }
        finally { Directory.Delete(dir, recursive: true); }
    }

    /// <summary>
    /// Money is tried first and gold steps in for the whole price, never for the missing part: with
    /// 11999 and 60 the gold is used up and the money stays. With 12000 and 100 the gold is
    /// untouched.
    /// </summary>
    [Theory]
    // money, gold -> bought, money after, gold after (the street truck costs 12000 or 60 gold; CashToGold(12000) = 60)
    [InlineData(11999, 59, false, 11999, 59)]
    [InlineData(11999, 60, true, 11999, 0)]
    [InlineData(0, 100, true, 0, 40)]
    [InlineData(12000, 100, true, 0, 100)]
    public void ABuyForMoneyFallsBackToTheGoldPriceOrChangesNothing(int money, int gold, bool bought, int moneyAfter, int goldAfter)
    {
        var menu = Open();
        SetBalance(money, gold);
        // Copied with ToList, so the later purchase cannot change the list it is compared with.
        var before = Utility.SavedVehicleIds()!.ToList();
        ShowForSale(menu, VehicleType.Truck, "StreetTruck");
        menu.BuyVehicleForMoney();
        var s = GameState.LoadStatsData();
        Assert.Equal((moneyAfter, goldAfter), (s.Money, s.Gold));
        var after = Utility.SavedVehicleIds()!;
        Assert.Equal(before.Count + (bought ? 1 : 0), after.Count);
        Assert.Equal(!bought, menu.messagePanel!.ActiveSelf);
        if (!bought) Assert.Equal(MenuManager.NotEnoughMessage, menu.messageText!.Value);
    }

    [Fact]
    public void ATurnKeyVehicleComesWithItsFittedPartsOwnedAndItsRigsAtTheLastStage()
    {
        var menu = Open();
        SetBalance(100000, 0);
        ShowForSale(menu, VehicleType.TurnKey, "MonsterTruck");
        menu.BuyVehicleForMoney();
        // The newest purchase is first in the list, so index 0 is the monster truck.
        var record = VehicleDataManager.StoredRecord(Utility.SavedVehicleIds()![0])!;
        Assert.Contains("Rim0", record.PurchasedPartsList);
        Assert.Contains("Tire0", record.PurchasedPartsList);
        // Matches the raw XML text, so it also depends on how the element is written out.
        Assert.Contains("<UpgradeStage>4</UpgradeStage>", record.SuspensionControllerXMLData);
    }

    [Fact]
    public void SellingPaysHalfOfWhatWentInAndRemovesTheVehicle()
    {
        var menu = Open();
        SetBalance(10000, 0);
        ShowForSale(menu, VehicleType.Trailer, VehicleTemplates.TestTrailer);
        menu.BuyVehicleForMoney();
        // Lets the garage make the new trailer its current vehicle, which is the one SellVehicle
        // offers.
        Host.Step(30);
        var trailer = menu.CurrentVehicle!;
        Assert.Equal(VehicleType.Trailer, trailer.vehicleType);
        // Kept now, since the record and the list entry are gone after the sale.
        string id = trailer.VehicleID!;
        // Opens the window and works out the offer, half of the 5000 paid; nothing is sold until
        // ConfirmSellingTruck. The balance goes from 10000 to 5000 and then to 7500.
        menu.SellVehicle();
        Assert.True(menu.truckSellWindow!.ActiveSelf);
        Assert.Equal(2500f, menu.sellingTruckCost);
        Assert.Equal("Do you really want to sell this vehicle for $2500? This action can't be undone!", menu.truckSellText!.Value);
        menu.ConfirmSellingTruck();
        Assert.False(menu.truckSellWindow.ActiveSelf);
        Assert.Equal(10000 - 5000 + 2500, GameState.LoadStatsData().Money);
        Assert.DoesNotContain(id, Utility.SavedVehicleIds()!);
        Assert.Equal("", DataStore.GetString(id, ""));
    }

    [Fact]
    public void ARepairShortOfMoneyAndOfTheGoldPriceLeavesTheVehicleDamaged()
    {
        var menu = Open();
        // With half the health gone, 900 money does not cover the repair, and the price in gold is
        // 10. So 5 gold is refused with nothing taken, and 10 gold pays in full while the 900
        // stays.
        menu.FullRepairPrice = 2000;
        SetBalance(900, 5);
        var car = menu.CurrentCarController!;
        car.CarHealth = 50f;
        menu.Repair();
        Assert.Equal(50f, car.CarHealth);
        Assert.Equal((900, 5), (GameState.LoadStatsData().Money, GameState.LoadStatsData().Gold));
        SetBalance(900, 10);
        menu.Repair();
        Assert.Equal(100f, car.CarHealth);
        Assert.Equal((900, 0), (GameState.LoadStatsData().Money, GameState.LoadStatsData().Gold));
    }

    [Fact]
    public void TheStorageHoldsWhatTheGaragePlacesDoNotAndMovingOutPutsTheVehicleFirst()
    {
        var menu = Open();
        menu.ShowStorage();
        Assert.Equal(MenuManager.EmptyStorageMessage, menu.messageText!.Value);
        menu.HideMessage();
        SetBalance(100000, 0);
        ShowForSale(menu, VehicleType.Truck, "StreetTruck");
        menu.BuyVehicleForMoney();
        Host.Step(30);
        var ids = Utility.SavedVehicleIds()!;
        // Four vehicles for three places: the last in the list is left over and counts as stored.
        Assert.Equal(new[] { ids[3] }, menu.GetStorageVehiclesIDs());
        // The carried vehicle takes no garage place: nothing is left over for the storage.
        DataStore.SetString(VehicleLoader.VehicleOnTrailerKey, ids[1]);
        // With one vehicle on the trailer the other three fit the places, and the result is then
        // null and not an empty list.
        Assert.Null(menu.GetStorageVehiclesIDs());
        DataStore.DeleteKey(VehicleLoader.VehicleOnTrailerKey);

        menu.ShowStorage();
        Host.Step(30);
        Assert.Equal(MenuState.StorageArea, menu.menuState);
        Assert.Equal(ids[3], menu.LoadedVehicleInSelector!.GetComponent<VehicleDataManager>()!.VehicleID);
        // The purchase moved the starters back by one, so position 3 now holds the third starter,
        // index 2.
        Assert.Equal(FirstRunSave.StarterVehicles[2], menu.StorageVehicleName!.Value);
        menu.MoveOutOfStorage();
        Host.Step(30);
        Assert.Equal(MenuState.MainMenu, menu.menuState);
        // Moving out puts the stored vehicle first and keeps the others in order, which pushes
        // ids[2] to the fourth position and into the storage.
        Assert.Equal(new[] { ids[3], ids[0], ids[1], ids[2] }, Utility.SavedVehicleIds());
        Assert.Equal(ids[3], menu.CurrentVehicle!.VehicleID);
        Assert.Equal(new[] { ids[2] }, menu.GetStorageVehiclesIDs());
    }

    /// <summary>
    /// The price is 300 money or else 2 gold: 299 with 2 gold pays in gold, and 299 with 1 gold is
    /// refused.
    /// </summary>
    [Theory]
    // money, gold -> washed, money after, gold after
    [InlineData(300, 0, true, 0, 0)]
    [InlineData(299, 2, true, 299, 0)]
    [InlineData(299, 1, false, 299, 1)]
    public void AWashCostsTheThreeHundredItShowsOrTwoGold(int money, int gold, bool washed, int moneyAfter, int goldAfter)
    {
        var menu = Open();
        SetBalance(money, gold);
        var body = menu.CurrentPartsSwitcher!;
        body.Washing = false;
        // A dirty vehicle shows the wash button.
        body.Dirtiness = 0.5f;
        // The buttons are not refreshed by setting the dirt directly, so this call makes the wash
        // button appear.
        menu.UpdateSideButtons();
        Assert.True(menu.WashButton!.ActiveSelf);
        menu.Wash();
        Assert.Equal(washed, body.Washing);
        Assert.Equal(!washed, menu.WashButton!.ActiveSelf);
        var s = GameState.LoadStatsData();
        Assert.Equal((moneyAfter, goldAfter), (s.Money, s.Gold));
        // Hidden children are included, because after a paid wash the button is inactive and its
        // label would not be found otherwise.
        var label = menu.WashButton.GetComponentInChildren<Text>(true)!;
        Assert.Equal("WASH $300", label.Value);
    }
}
