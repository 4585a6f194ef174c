/*
 * Runs the garage menu through owning, equipping, loading and selling a trailer, and through
 * buying and choosing a camera drone. Trailer tests first call OwnTrailer, which saves a trailer
 * and reloads the garage with it in place 0, so place 1 holds the next vehicle. The menu, the
 * trailer's stored record and the key for the carried vehicle must agree, so checks look at both
 * the scene and the store. The host is stepped after actions that reload vehicles.
 */
using Backtrail.Game;
using Backtrail.Game.Tests.Core;
using Backtrail.Platform;
using Object = Backtrail.Platform.Object;

namespace Backtrail.Game.Tests.UI;

/// <summary>Equipping a trailer, the vehicle carried on it in the garage, and buying and choosing the camera drone.</summary>
public sealed class TrailerDroneTests : TestWorld
{
    MenuManager Open(int money = 0, int gold = 0) => GarageFixture.Open(Host, money, gold);

    /// <summary>Stores an owned trailer first in the list and makes it current in the garage.</summary>
    string OwnTrailer(MenuManager menu)
    {
        // A temporary copy of the first trailer template is used only to produce a saved record.
        // It takes the template's name before it is saved.
        var trailer = Object.Instantiate(menu.trailers[0]);
        trailer.Name = menu.trailers[0].Name;
        var data = trailer.GetComponent<VehicleDataManager>()!;
        data.Bought = true;
        // A new id for each call lets a test own two trailers at once.
        data.VehicleID = MenuManager.GenerateRandomID();
        MenuManager.SaveVehicleData(data);
        // The copy goes before the garage is rebuilt. Its VehicleID is still read from data when
        // the method returns.
        Object.DestroyImmediate(trailer);
        // The garage is emptied and the selection set to 0, so that loading the menu builds it
        // again from the changed list and the new trailer becomes current.
        menu.UnloadVehiclesInGarage();
        menu.SelectedVehicleInGarageID = 0;
        menu.LoadMenu(MenuState.MainMenu, false, false);
        Host.Step(3);
        Assert.Equal(VehicleType.Trailer, menu.CurrentVehicle!.vehicleType);
        return data.VehicleID;
    }

    [Fact]
    public void AnEquippedTrailerCarriesTheLoadedVehicleInTheGarageAndUnequippingDropsIt()
    {
        var menu = Open();
        // Read before the trailer is added, so positions here count only the vehicles owned at the
        // start.
        var owned = Utility.SavedVehicleIds()!;
        string trailer = OwnTrailer(menu);
        Assert.True(menu.equipTrailerButton!.ActiveSelf);
        Assert.False(menu.unequipTrailerButton!.ActiveSelf);
        // This only opens the warning and blocks taps on the scene; the trailer is equipped by
        // EquipTrailerConfirmed.
        menu.EquipTrailer();
        Assert.True(menu.equipTrailerWarning!.ActiveSelf);
        Assert.True(menu.blockRaycasts);
        menu.EquipTrailerConfirmed();
        Host.Step(30);
        Assert.Equal(trailer, Utility.EqiuppedTrailer());
        Assert.False(menu.equipTrailerButton.ActiveSelf);
        Assert.True(menu.unequipTrailerButton.ActiveSelf);
        // A trailer or a bike cannot ride on the trailer; the truck can.
        Assert.False(menu.loadCarOnTrailerButton!.ActiveSelf);
        menu.ChangeCurrentVehicle(1, true);
        Assert.True(menu.loadCarOnTrailerButton.ActiveSelf);
        // The id is noted before loading, because afterwards the trailer is the current vehicle.
        string carried = menu.CurrentVehicle!.VehicleID!;
        menu.LoadCarOnTrailer();
        Host.Step(30);
        Assert.Equal(carried, DataStore.GetString(VehicleLoader.VehicleOnTrailerKey, ""));
        // The carried vehicle takes no garage place: it rides on the trailer instead.
        Assert.DoesNotContain(carried, menu.LoadedVehiclesInGarage.Select(v => v.VehicleID));
        Assert.True(menu.loadedVehicleOnTrailer.IsAlive());
        // Place 1 falls to the first owned vehicle that is not being carried: if the carried one
        // was owned[0], owned[1] is expected, otherwise owned[0].
        Assert.Equal(owned[0 == owned.IndexOf(carried) ? 1 : 0], menu.LoadedVehiclesInGarage[1].VehicleID);
        Assert.Equal(trailer, menu.CurrentVehicle!.VehicleID);
        Assert.True(menu.unloadCarsFromTrailerButton!.ActiveSelf);

        // Unequipping has to undo both links, the equipped trailer and the vehicle on it, and
        // bring that vehicle back to a garage place.
        menu.UnequipTrailers();
        Host.Step(30);
        Assert.Equal("", Utility.EqiuppedTrailer());
        Assert.Equal("", DataStore.GetString(VehicleLoader.VehicleOnTrailerKey, ""));
        Assert.False(menu.loadedVehicleOnTrailer.IsAlive());
        Assert.Contains(carried, menu.LoadedVehiclesInGarage.Select(v => v.VehicleID));
    }

    [Fact]
    public void TappingTheCarriedVehicleMakesItsTrailerCurrentAndSellingTheTrailerUnloadsIt()
    {
        var menu = Open();
        string trailer = OwnTrailer(menu);
        menu.EquipTrailerConfirmed();
        Host.Step(30);
        menu.ChangeCurrentVehicle(1, true);
        menu.LoadCarOnTrailer();
        Host.Step(30);
        // The carried vehicle has left the garage places, so place 1 now holds another one.
        // Starting from there, the tap has to change the current vehicle to the trailer.
        menu.ChangeCurrentVehicle(1, true);
        Assert.NotEqual(trailer, menu.CurrentVehicle!.VehicleID);
        menu.GarageVehicleTapped(menu.loadedVehicleOnTrailer!.GetComponent<VehicleDataManager>()!);
        Assert.Equal(trailer, menu.CurrentVehicle!.VehicleID);
        // A tap on another garage vehicle makes it current; not while a window is open.
        menu.EquipTrailer();
        menu.GarageVehicleTapped(menu.LoadedVehiclesInGarage[1]);
        Assert.Equal(trailer, menu.CurrentVehicle.VehicleID);
        // The same tap is repeated once the warning is closed, which shows that the open window
        // alone held it back.
        menu.DeclineEquipTrailer();
        menu.GarageVehicleTapped(menu.LoadedVehiclesInGarage[1]);
        Assert.Equal(menu.LoadedVehiclesInGarage[1], menu.CurrentVehicle);

        // Selling acts on the current vehicle, so the trailer in place 0 is chosen first.
        menu.ChangeCurrentVehicle(0, true);
        menu.SellVehicle();
        menu.ConfirmSellingTruck();
        Host.Step(30);
        // Selling must also clear the carried vehicle's key and its object, or the store would
        // still name a load for a trailer that no longer exists.
        Assert.False(Utility.DoesTruckExist(trailer));
        Assert.Equal("", DataStore.GetString(VehicleLoader.VehicleOnTrailerKey, ""));
        Assert.False(menu.loadedVehicleOnTrailer.IsAlive());
    }

    [Fact]
    public void TheGarageCameraTakesEachVehiclesRangeAndATrailerIsSeenFromThreeToSixMetres()
    {
        // The camera is created before the garage opens, so it is there when the first vehicle's
        // range is applied.
        var camera = new GameObject("Main Camera", typeof(Camera), typeof(CameraController)).GetComponent<CameraController>()!;
        var menu = Open();
        string trailer = OwnTrailer(menu);
        Assert.Equal(trailer, menu.CurrentVehicle!.VehicleID);
        Assert.Equal((3f, 6f), (camera.MinDistance, camera.MaxDistance));
        Assert.Equal(50f, camera.GetComponent<Camera>()!.FieldOfView);
        // An ordinary vehicle brings its own limits from its car controller, replacing the
        // trailer's 3 and 6.
        menu.ChangeCurrentVehicle(1, true);
        var car = menu.CurrentCarController!;
        Assert.Equal((car.GarageMinDistance, car.GarageMaxDistance), (camera.MinDistance, camera.MaxDistance));
        Assert.Equal(car.GarageMinDistance + (car.GarageMinDistance + car.GarageMaxDistance) / 2f, camera.DistanceCamTarget);
    }

    [Fact]
    public void AStoredEquippedTrailerIsShownWithTheVehicleItCarries()
    {
        var menu = Open();
        string trailer = OwnTrailer(menu);
        menu.EquipTrailerConfirmed();
        Host.Step(30);
        // The load is written straight to the store, so what appears later must come from stored
        // data and not from a loading action in the menu.
        DataStore.SetString(VehicleLoader.VehicleOnTrailerKey, "VortexModified");
        // Three more vehicles in front push the trailer out of the garage's three places.
        var ids = Utility.SavedVehicleIds()!;
        // Each copy has the sports car's record under a new id and goes in at the front. After
        // three, the trailer has moved from index 0 to 3, just past garage places 0 to 2, and so
        // comes first in storage.
        for (int i = 0; i < 3; i++)
        {
            string copy = MenuManager.GenerateRandomID();
            DataStore.SetString(copy, DataStore.GetString("SportCar", ""));
            ids.Insert(0, copy);
        }
        DataStore.SetString(Utility.VehiclesListKey, XmlSerialization.SerializeData(new SavedVehiclesList { VehicleIDs = ids }));
        Assert.Equal(trailer, menu.GetStorageVehiclesIDs()![0]);
        menu.ShowStorage();
        Host.Step(30);
        Assert.Equal(MenuState.StorageArea, menu.menuState);
        Assert.Equal(trailer, menu.LoadedVehicleInSelector!.GetComponent<VehicleDataManager>()!.VehicleID);
        Assert.True(menu.loadedVehicleOnTrailer.IsAlive());
        Assert.Equal("VortexModified", menu.loadedVehicleOnTrailer!.GetComponent<VehicleDataManager>()!.VehicleID);
        // The carried vehicle belongs to the trailer on show, so moving on to the next stored
        // vehicle must remove it too.
        menu.NextStoredVehicle(1);
        Assert.False(menu.loadedVehicleOnTrailer.IsAlive());
    }

    [Fact]
    public void EquippingAnotherTrailerKeepsTheCarriedVehicle()
    {
        var menu = Open();
        string first = OwnTrailer(menu);
        menu.EquipTrailerConfirmed();
        Host.Step(30);
        DataStore.SetString(VehicleLoader.VehicleOnTrailerKey, "VortexModified");
        // The second trailer goes in front and becomes current while the first is still the
        // equipped one.
        string second = OwnTrailer(menu);
        menu.EquipTrailerConfirmed();
        Host.Step(30);
        Assert.Equal(second, Utility.EqiuppedTrailer());
        // Only one trailer may be equipped, so the first one's stored flag has to be cleared,
        // while the load's key is left as it was.
        Assert.False(VehicleDataManager.StoredRecord(first)!.equippedTrailer);
        Assert.Equal("VortexModified", DataStore.GetString(VehicleLoader.VehicleOnTrailerKey, ""));
    }

    [Theory]
    // gold -> bought, gold after
    [InlineData(100, true, 0)]
    [InlineData(99, false, 99)]
    public void TheDroneIsBoughtOnceForAHundredGoldAndThenChosenFromTheList(int gold, bool bought, int goldAfter)
    {
        // Money is ample in both rows, so the row with 99 gold shows that money does not make up
        // for missing gold.
        var menu = Open(50000, gold);
        menu.LoadDronesMenu();
        Assert.True(menu.dronePurchaseMessage!.ActiveSelf);
        Assert.True(menu.blockRaycasts);
        menu.BuyDrone();
        Host.Step(30);
        Assert.Equal(goldAfter, GameState.LoadStatsData().Gold);
        Assert.Equal(50000, GameState.LoadStatsData().Money);
        Assert.Equal(bought, DataStore.GetBool(VehicleLoader.DronePurchasedKey, false));
        // The message closes whether or not the purchase succeeds; a failure leaves the player in
        // the main menu with the gold untouched.
        Assert.False(menu.dronePurchaseMessage.ActiveSelf);
        if (!bought)
        {
            Assert.Equal(MenuManager.NotEnoughMessage, menu.messageText!.Value);
            Assert.Equal(MenuState.MainMenu, menu.menuState);
            return;
        }
        Assert.Equal(MenuState.Drones, menu.menuState);
        Assert.True(menu.loadedDrone.IsAlive());
        Assert.Equal(menu.drones[0].Name, menu.loadedDrone!.Name);
        Assert.True(menu.droneSelectedText!.ActiveSelf);
        // The buttons never wrap: no previous at the first, no next at the last.
        Assert.False(menu.prevDroneButton!.ActiveSelf);
        Assert.True(menu.nextDroneButton!.ActiveSelf);
        // One step reaches the last drone, so this test relies on a list of exactly two.
        menu.NextDrone();
        Assert.False(menu.nextDroneButton.ActiveSelf);
        Assert.True(menu.selectDroneButton!.ActiveSelf);
        menu.SelectDrone();
        // The choice is stored as an index into the drones list, here that of the last one.
        Assert.Equal(menu.drones.Count - 1, DataStore.GetInt(VehicleLoader.SelectedDroneKey, 0));
        Assert.True(menu.droneSelectedText.ActiveSelf);
        // Bought once: the side bar's button goes to the selector again with nothing charged.
        menu.LoadMenu(MenuState.MainMenu, false, true);
        Host.Step(3);
        // No gold is left by now, so reaching the selector shows that the stored purchase opens it
        // and not a second payment.
        menu.LoadDronesMenu();
        Host.Step(30);
        Assert.Equal(MenuState.Drones, menu.menuState);
        Assert.Equal(0, GameState.LoadStatsData().Gold);
    }
}
