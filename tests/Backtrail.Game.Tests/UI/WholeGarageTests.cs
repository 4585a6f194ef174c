using Backtrail.Game;
using Backtrail.Game.Tests.Core;
using Backtrail.Platform;
using Object = Backtrail.Platform.Object;

namespace Backtrail.Game.Tests.UI;

/// <summary>
/// A whole visit to the garage on a save in a data folder: buy a vehicle, fit parts, paint, wrap, tune, run the
/// dyno, put it in storage, start again from the folder, and find everything as left, paid for exactly once.
/// </summary>
public sealed class WholeGarageTests : TestWorld
{
    readonly string _folder = Path.Combine(Path.GetTempPath(), "backtrail-garage-" + Guid.NewGuid().ToString("N"));
    PrefStore? _file;

    PrefStore OpenFolder()
    {
        Directory.CreateDirectory(_folder);
        _file = PrefStore.OpenFile(Path.Combine(_folder, Prefs.DefaultFileName));
        Prefs.Store = _file;
        return _file;
    }

    public override void Dispose()
    {
        _file?.Dispose();
        base.Dispose();
        try { Directory.Delete(_folder, true); } catch (IOException) { }
    }

    static (int Money, int Gold) Balance()
    {
        var s = GameState.LoadStatsData();
        return (s.Money, s.Gold);
    }

    [Fact]
    public void EverythingDoneInTheGarageIsThereAfterARestartAndPaidForOnce()
    {
        OpenFolder();
        var menu = GarageFixture.Open(Host);
        GameRoomsInScene(menu);
        GarageFixture.SetBalance(200000, 1000);
        menu.UpdateStats();
        Host.Step(10);
        int money = 200000, gold = 1000;

        // Buy a truck at the dealership: it stands first and is current.
        menu.SelectVehicleType(VehicleType.Truck);
        Host.Step(30);
        var forSale = menu.LoadedVehicleInSelector!.GetComponent<VehicleDataManager>()!;
        string model = menu.LoadedVehicleInSelector.Name;
        money -= forSale.MoneyPrice;
        menu.BuyVehicleForMoney();
        Host.Step(30);
        Assert.Equal((money, gold), Balance());
        string id = menu.CurrentVehicle!.VehicleID!;
        Assert.Equal(id, Utility.SavedVehicleIds()![0]);

        // Fit a bumper and rims, paid together on the way out.
        menu.LoadCustomizeCategorySelector(true);
        Host.Step(30);
        menu.Customize_BodyParts(false);
        Host.Step(3);
        var body = menu.CurrentPartsSwitcher!;
        int bumperGroup = body.partGroups.FindIndex(g => g.partType == PartType.FrontBumper);
        menu.ChangePartGroup(bumperGroup);
        var bumpers = body.partGroups[bumperGroup];
        int bumper = bumpers.Parts.FindIndex(p => p != null && !menu.CurrentVehicle.PurchasedPartsList.Contains(p.Name)
            && (VehicleParts.GetPart(VehicleType.Truck, PartType.FrontBumper, p.Name)?.partCost ?? 0) > 0);
        menu.ChangePart(bumper);
        string bumperName = bumpers.Parts[bumper]!.Name;
        menu.Customize_Rims(false);
        Host.Step(3);
        menu.ChangeRim(3);
        menu.ChangeRimSide(Side.Rear);
        menu.ChangeRim(3);
        menu.LoadMenu(MenuState.CustomizeCategorySelector, false, false);
        Host.Step(3);
        int mods = menu.TotalModsCost();
        Assert.Equal(VehicleParts.GetPart(VehicleType.Truck, PartType.FrontBumper, bumperName)!.partCost
            + VehicleParts.GetPart(VehicleType.Truck, PartType.Wheel, "Rim3")!.partCost, mods);
        money -= mods;
        menu.BackToGarageFromCustomize();
        Assert.True(menu.ModConfirmation!.ActiveSelf);
        menu.BuyAllModsForMoney();
        Host.Step(30);
        Assert.Equal((money, gold), Balance());
        // The parts were fitted on the copy at the display point; the garage vehicle built again from its record wears them.
        Assert.Null(menu.LoadedVehicleInCustomization);
        var inGarage = menu.LoadedVehiclesInGarage.Single(v => v.VehicleID == id);
        Assert.Same(inGarage, menu.CurrentVehicle);
        Assert.Equal(bumper, inGarage.GetComponent<BodyPartsSwitcher>()!.partGroups[bumperGroup].InstalledPart);

        // Paint it red with the glossy finish, and two wrap layers: the first free, the second 20 gold.
        menu.LoadCustomizeCategorySelector(true);
        Host.Step(30);
        menu.Customize_Paint(false);
        Host.Step(3);
        var red = MenuScreens.Swatches[3];
        menu.ChooseColor(red);
        menu.BuyGlossyPaint(Currency.Money);
        money -= MenuManager.GlossyPaintPrice;
        menu.Customize_Wraps(false);
        Host.Step(3);
        menu.LoadWrap(2);
        menu.ApplyWrap();
        menu.LoadWrap(5);
        menu.ApplyWrap();
        gold -= MenuManager.WrapLayerGoldPrice;
        Assert.Equal((money, gold), Balance());
        menu.LoadMenu(MenuState.CustomizeCategorySelector, false, false);
        Host.Step(3);
        // Nothing is pending any more: leaving is free and keeps what was bought.
        Assert.Equal(0, menu.TotalModsCost());
        menu.BuyAllModsForGold();
        Host.Step(30);
        Assert.Equal((money, gold), Balance());

        // Tune: the next engine block for money.
        menu.LoadPower(true);
        Host.Step(30);
        menu.Power_EngineBlock();
        int block = menu.CurrentCarController!.EngineBlockStage;
        money -= PowerParts.GetPart(VehicleType.Truck, PowerPartType.EngineBlock, block + 1)!.partCost;
        menu.UpgradePower();
        Assert.Equal(block + 1, menu.CurrentCarController.EngineBlockStage);
        Assert.Equal((money, gold), Balance());

        // The dyno: a pack of runs for gold, the tuning pack, a fuel ratio, and a run.
        menu.Drivetrain_DynoTest();
        Host.Step(30);
        Assert.Equal(MenuState.Dyno, menu.menuState);
        menu.BuyDynoRuns(10);
        gold -= MenuManager.DynoRunsGold(10);
        menu.BuyTuningPack();
        gold -= MenuManager.TuningPackGold;
        menu.SelectEngineTuningItem(0);
        menu.EngineTuningSlider!.slider!.Value = 4f;
        menu.EngineTuningChanged();
        menu.SaveVehicle();
        float fuel = menu.CurrentCarController.FuelRatio;
        Assert.Equal((money, gold), Balance());
        int runs = GameState.LoadStatsData().DynoRuns;
        menu.RunDynoTest();
        Host.StepUntil(() => menu.menuState == MenuState.DynoResult, 3000);
        Assert.Equal(MenuState.DynoResult, menu.menuState);
        Assert.Equal(runs - 1, GameState.LoadStatsData().DynoRuns);

        // Store it: the stored vehicles come out one by one until it is the one left in storage.
        menu.LoadMenu(MenuState.MainMenu, true, false);
        Host.Step(30);
        while (menu.GetStorageVehiclesIDs() is { } stored && !stored.Contains(id))
        {
            menu.ShowStorage();
            Host.Step(30);
            menu.MoveOutOfStorage();
            Host.Step(30);
        }
        Assert.Equal(new[] { id }, menu.GetStorageVehiclesIDs());
        Assert.Equal((money, gold), Balance());

        // Restart: the menu goes, the store is closed and opened again from the folder.
        Object.DestroyImmediate(menu.GameObject);
        foreach (var v in Object.FindObjectsOfType<VehicleDataManager>(true)) Object.DestroyImmediate(v.GameObject);
        Host.Step(2);
        _file!.Dispose();
        OpenFolder();
        menu = GarageFixture.Open(Host);
        Host.Step(10);
        Assert.Equal((money, gold), Balance());
        Assert.Equal((money, gold), (menu.Money, menu.Gold));
        Assert.Equal(new[] { id }, menu.GetStorageVehiclesIDs());

        menu.ShowStorage();
        Host.Step(30);
        Assert.Equal(MenuState.StorageArea, menu.menuState);
        var shown = menu.LoadedVehicleInSelector!;
        Assert.Equal(model, shown.Name);
        var data = shown.GetComponent<VehicleDataManager>()!;
        Assert.Equal(id, data.VehicleID);
        Assert.Contains(bumperName, data.PurchasedPartsList);
        Assert.Contains("Rim3", data.PurchasedPartsList);
        var look = shown.GetComponent<BodyPartsSwitcher>()!;
        Assert.Equal(bumper, look.partGroups[bumperGroup].InstalledPart);
        Assert.Equal((red.r, red.g, red.b), (look.BodyColor.r, look.BodyColor.g, look.BodyColor.b));
        Assert.True(look.GlossyPaint && look.GlossyPaintPurchased);
        Assert.Equal(new[] { 2, 5 }, look.WrapLayers.Select(w => w.ID));
        var rigs = shown.GetComponent<SuspensionController>()!;
        Assert.Equal((3, 3), (rigs.FrontWheelsControls.Rim.IntValue, rigs.RearWheelsControls.Rim.IntValue));
        var car = shown.GetComponent<CarController>()!;
        Assert.Equal(block + 1, car.EngineBlockStage);
        Assert.True(car.TuningEnginePurchased);
        Assert.Equal(fuel, car.FuelRatio, 3);
    }

    /// <summary>The dyno and suspension rooms the menu scene builds beside the garage.</summary>
    static void GameRoomsInScene(MenuManager menu)
    {
        GarageRoomsContent.BuildDynoRoom(menu.DynoChart);
        GarageRoomsContent.BuildTestRoom();
    }
}
