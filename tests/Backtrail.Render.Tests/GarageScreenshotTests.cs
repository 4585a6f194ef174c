/*
 * Drives the garage menu through buying, storing, selling, repairing and customizing, saving
 * pictures on the way. Each test opens its own GarageWindow, which starts from a fresh in-memory
 * save, and then calls the menu's methods directly. Frames are stepped after each call so that the
 * menu can settle before its state is read or drawn. Calls within a test build on each other, such
 * as buying a truck before the storage is shown.
 */
using Backtrail.Game;
using Backtrail.Platform;

namespace Backtrail.Render.Tests;

/// <summary>The dealership drawn in the game's window at 1280 × 720, saved to look at.</summary>
public class GarageScreenshotTests
{
    [DisplayFact]
    public void TheDealershipShowsTheVehicleForSaleWithItsPrices()
    {
        using var window = new GarageWindow("garage");
        var host = window.Host;
        var menu = window.Menu;
        var shots = new List<string>();
        menu.LoadMenu(MenuState.TruckTypeSelector, false, true);
        host.Step(3);
        string kinds = Path.Combine(UiScreenshotTests.OutputDir(), "garage-dealership-kinds.png");
        Assert.True(host.Step(capture: kinds));
        shots.Add(kinds);
        menu.SelectVehicleType(VehicleType.Truck);
        // At the window's fixed 1/60 s per frame, 40 steps are two thirds of a second of game time
        // for the selector to open and load its first truck.
        host.Step(40);
        Assert.Equal(MenuState.TruckSelector, menu.menuState);
        Assert.Equal("StreetTruck", menu.LoadedVehicleInSelector!.Name);
        string selector = Path.Combine(UiScreenshotTests.OutputDir(), "garage-dealership.png");
        Assert.True(host.Step(capture: selector));
        shots.Add(selector);
        menu.BuyVehicleForMoney();
        host.Step(40);
        menu.ShowStorage();
        host.Step(40);
        Assert.Equal(MenuState.StorageArea, menu.menuState);
        string storage = Path.Combine(UiScreenshotTests.OutputDir(), "garage-storage.png");
        Assert.True(host.Step(capture: storage));
        shots.Add(storage);
        menu.LoadMenu(MenuState.MainMenu, false, true);
        host.Step(3);
        menu.SellVehicle();
        host.Step(3);
        string sell = Path.Combine(UiScreenshotTests.OutputDir(), "garage-sell.png");
        Assert.True(host.Step(capture: sell));
        shots.Add(sell);
        // A blank picture compresses to far less than 10,000 bytes, so the size check catches
        // files that were written but show next to nothing.
        Assert.All(shots, f => Assert.True(new FileInfo(f).Length > 10_000));
    }

    [DisplayFact]
    public void TheGarageOffersTheRepairOfADamagedTruckAndTheDealershipItsTruckForAds()
    {
        using var window = new GarageWindow("repair");
        var host = window.Host;
        var menu = window.Menu;
        menu.CurrentCarController!.CarHealth = 35f;
        // The damage is saved before the main menu loads again, so the live car and the stored
        // data both say 35. The repair must then cost exactly $650.
        menu.CurrentVehicle!.SaveVehicleData();
        menu.LoadMenu(MenuState.MainMenu, false, true);
        host.Step(40);
        Assert.True(menu.RepairIcon!.ActiveInHierarchy);
        Assert.Equal("$650", menu.RepairCostText!.Value);
        GarageWindow.Capture(host, "garage-repair");

        menu.OpenSettingsTab();
        host.Step(10);
        GarageWindow.Capture(host, "garage-settings-account");
        menu.AskToRemoveAllSaveData();
        host.Step(2);
        GarageWindow.Capture(host, "garage-remove-save");
        // Answers the question opened above by keeping the save, which the rest of the test goes
        // on using.
        menu.KeepSaveData();

        menu.SelectVehicleType(VehicleType.Truck);
        // The loop below reads the loaded vehicle at once, so the selector needs these frames
        // first. It moves on one vehicle at a time and ends only at the vintage truck, which
        // therefore has to be among the trucks offered here.
        host.Step(40);
        while (menu.LoadedVehicleInSelector!.Name != TruckCatalog.Vintage.Name) menu.NextVehicleInSelector(1);
        host.Step(20);
        Assert.True(menu.BuyForAdsButton!.ActiveInHierarchy);
        GarageWindow.Capture(host, "garage-dealership-ads");
    }

    [DisplayFact]
    public void ThePaintAndWrapScreensShowThePaintedTruck()
    {
        using var window = new GarageWindow("paint");
        var host = window.Host;
        var menu = window.Menu;
        Assert.True(menu.CurrentVehicle.IsAlive());
        menu.LoadCustomizeCategorySelector(true);
        host.Step(40);
        // The copy of the current vehicle alone at the display point, the garage places empty.
        Assert.True(menu.LoadedVehicleInCustomization.IsAlive());
        Assert.Empty(menu.LoadedVehiclesInGarage);
        string point = Path.Combine(UiScreenshotTests.OutputDir(), "garage-customize-point.png");
        Assert.True(host.Step(capture: point));
        menu.Customize_Paint(false);
        host.Step(3);
        Assert.Equal(MenuState.CustomizePaint, menu.menuState);
        // The colour is chosen first, and the purchase then paints with it.
        menu.ChooseColor(MenuScreens.Swatches[3]);
        menu.BuyGlossyPaint(Currency.Money);
        host.Step(40);
        string paint = Path.Combine(UiScreenshotTests.OutputDir(), "garage-paint.png");
        Assert.True(host.Step(capture: paint));
        menu.Customize_Wraps(false);
        host.Step(3);
        // Wrap 2 is applied, while wrap 5 is only loaded, so the picture is taken with the second
        // one still unapplied.
        menu.LoadWrap(2);
        menu.ApplyWrap();
        menu.LoadWrap(5);
        host.Step(40);
        string wraps = Path.Combine(UiScreenshotTests.OutputDir(), "garage-wraps.png");
        Assert.True(host.Step(capture: wraps));
        // Back in the garage the vehicles stand at their places again, the painted truck among them.
        menu.LoadMenu(MenuState.MainMenu, false, false);
        host.Step(40);
        // The reverse of the checks made on entering customization: the display copy is gone and
        // the garage places are filled again.
        Assert.Null(menu.LoadedVehicleInCustomization);
        Assert.NotEmpty(menu.LoadedVehiclesInGarage);
        string back = Path.Combine(UiScreenshotTests.OutputDir(), "garage-back-from-customize.png");
        Assert.True(host.Step(capture: back));
        Assert.All(new[] { point, paint, wraps, back }, f => Assert.True(new FileInfo(f).Length > 10_000));
    }
}
