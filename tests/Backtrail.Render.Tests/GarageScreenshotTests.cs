using Backtrail.Game;
using Backtrail.Platform;

namespace Backtrail.Render.Tests;

/// <summary>The dealership drawn in the game's window at 1280 × 720, saved to look at.</summary>
public class GarageScreenshotTests
{
    [DisplayFact]
    public void TheDealershipShowsTheVehicleForSaleWithItsPrices()
    {
        using var host = WindowedHost.TryOpen(new HostOptions { Width = 1280, Height = 720, Audio = false, FixedFrameTime = 1f / 60f, Title = "garage" }, out var error);
        Assert.True(host != null, error);
        Input.Source = new ScriptedInput();
        using var store = PrefStore.InMemory();
        Prefs.Store = store;
        FirstRunSave.Write();
        DataStore.SetBool(FirstRunSave.OpenedKey, true);
        VehicleTemplates.Register();
        DriveScene.Register();
        MenuScene.Register();
        SceneManager.LoadScene(MenuScene.Name);
        host.Step(40);
        var menu = MenuManager.Instance!;
        var shots = new List<string>();
        menu.LoadMenu(MenuState.TruckTypeSelector, false, true);
        host.Step(3);
        string kinds = Path.Combine(UiScreenshotTests.OutputDir(), "garage-dealership-kinds.png");
        Assert.True(host.Step(capture: kinds));
        shots.Add(kinds);
        menu.SelectVehicleType(VehicleType.Truck);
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
        Assert.All(shots, f => Assert.True(new FileInfo(f).Length > 10_000));
    }

    [DisplayFact]
    public void ThePaintAndWrapScreensShowThePaintedTruck()
    {
        using var host = WindowedHost.TryOpen(new HostOptions { Width = 1280, Height = 720, Audio = false, FixedFrameTime = 1f / 60f, Title = "paint" }, out var error);
        Assert.True(host != null, error);
        Input.Source = new ScriptedInput();
        using var store = PrefStore.InMemory();
        Prefs.Store = store;
        FirstRunSave.Write();
        DataStore.SetBool(FirstRunSave.OpenedKey, true);
        VehicleTemplates.Register();
        DriveScene.Register();
        MenuScene.Register();
        SceneManager.LoadScene(MenuScene.Name);
        host.Step(40);
        var menu = MenuManager.Instance!;
        Assert.True(menu.CurrentVehicle.IsAlive());
        menu.LoadCustomizeCategorySelector(true);
        host.Step(40);
        menu.Customize_Paint(false);
        host.Step(3);
        Assert.Equal(MenuState.CustomizePaint, menu.menuState);
        menu.ChooseColor(MenuScreens.Swatches[3]);
        menu.BuyGlossyPaint(Currency.Money);
        host.Step(40);
        string paint = Path.Combine(UiScreenshotTests.OutputDir(), "garage-paint.png");
        Assert.True(host.Step(capture: paint));
        menu.Customize_Wraps(false);
        host.Step(3);
        menu.LoadWrap(2);
        menu.ApplyWrap();
        menu.LoadWrap(5);
        host.Step(40);
        string wraps = Path.Combine(UiScreenshotTests.OutputDir(), "garage-wraps.png");
        Assert.True(host.Step(capture: wraps));
        Assert.All(new[] { paint, wraps }, f => Assert.True(new FileInfo(f).Length > 10_000));
    }
}
