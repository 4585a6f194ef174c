/*
 * Drives the garage menu through a purchase-by-purchase tour in one window and saves a picture of
 * each screen on the way. Menu methods are called directly, as the buttons would call them, and
 * frames are stepped before each capture so the screen can settle. State carries over from one
 * block to the next: the gold, the fitted parts and the current screen all come from the steps
 * before, so the order matters.
 */
using Backtrail.Game;
using Backtrail.Platform;

namespace Backtrail.Render.Tests;

/// <summary>The garage's side buttons, customisation screens, drone selector and windows at 1280 × 720, saved to look at.</summary>
public class ShopScreenshotTests
{
    static string Shot(WindowedHost host, string name) => GarageWindow.Capture(host, "shop-" + name);

    [DisplayFact]
    public void TheGarageSideButtonsCustomisationScreensAndWindows()
    {
        using var window = new GarageWindow("shop");
        var host = window.Host;
        var menu = window.Menu;
        var s = GameState.LoadStatsData();
        s.Gold = 400;
        GameState.SaveStatsData(s);
        // Price, health and dirt are set straight on the objects, so UpdateSideButtons is called
        // before the first picture to bring the buttons in line with them.
        menu.FullRepairPrice = 1000;
        menu.CurrentCarController!.CarHealth = 40f;
        menu.CurrentPartsSwitcher!.Dirtiness = 0.6f;
        menu.UpdateSideButtons();
        host.Step(3);
        Shot(host, "garage");

        menu.LoadCustomizeCategorySelector(true);
        host.Step(40);
        menu.Customize_BodyParts(false);
        host.Step(3);
        menu.ChangePartGroup(0);
        menu.NextBodyPart();
        menu.ToggleBodyColorBar();
        host.Step(20);
        Shot(host, "body-parts");

        menu.Customize_Rims(false);
        host.Step(3);
        menu.ChangeRim(3);
        menu.ToggleRimsColorBar();
        menu.ChooseWheelColor(MenuScreens.Swatches[5]);
        menu.ToggleWheelColorPicker(true);
        host.Step(20);
        Shot(host, "rims");

        menu.Customize_Tires(false);
        host.Step(3);
        menu.ChangeTire(2);
        host.Step(20);
        Shot(host, "tires");

        menu.LoadMenu(MenuState.CustomizeCategorySelector, false, false);
        host.Step(3);
        Shot(host, "category");
        // Leaving with changed parts that are not yet bought is what puts the confirmation on
        // screen. It is hidden again after the picture, so the paint and wrap screens can be
        // opened without it.
        menu.BackToGarageFromCustomize();
        host.Step(3);
        Shot(host, "mod-confirmation");
        menu.HideModConfirmation();

        menu.Customize_Paint(false);
        host.Step(3);
        menu.ToggleBodyColorPicker(true);
        host.Step(3);
        Shot(host, "paint-picker");

        menu.Customize_Wraps(false);
        host.Step(3);
        menu.LoadWrap(3);
        menu.XTillingSlider!.Value = 2f;
        menu.TransparencySlider!.Value = 0.7f;
        host.Step(20);
        Shot(host, "wraps-sliders");

        menu.BuyAllModsForMoney();
        host.Step(40);
        menu.LoadDronesMenu();
        host.Step(3);
        Shot(host, "drone-offer");
        menu.BuyDrone();
        host.Step(40);
        Assert.Equal(MenuState.Drones, menu.menuState);
        Shot(host, "drones");

        // The find is stored before SetUpFieldFinds runs, and the wreck at index 0 must then be
        // active. The keys end in 1 for that first wreck.
        DataStore.SetBool("FoundFieldFind1", true);
        DataStore.SetString("FoundPartsFF1", "0,3,9");
        menu.LoadMenu(MenuState.MainMenu, false, true);
        host.Step(3);
        menu.SetUpFieldFinds();
        var wreck = menu.StaticFieldFinds[0];
        Assert.True(wreck.ActiveSelf);
        menu.SetCameraTarget(wreck.Transform.Position + new Vector3(0f, 1f, 0f), true);
        host.Step(60);
        Shot(host, "field-find-wreck");
        menu.ShowFieldFindMessage();
        host.Step(3);
        Shot(host, "field-find");
    }
}
