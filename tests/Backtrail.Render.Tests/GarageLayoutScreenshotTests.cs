/*
 * Opens a registered menu window for each test, lets frames run after each press, checks that the
 * expected object is active and saves a picture. Being active does not prove that it is
 * unobstructed; that is seen in the picture.
 */
using Backtrail.Game;
using Backtrail.Platform;

namespace Backtrail.Render.Tests;

/// <summary>Garage screens of the registered menu at 1280 × 720, reached by their buttons: what they show is not hidden behind the panels.</summary>
public class GarageLayoutScreenshotTests
{
    [DisplayFact]
    public void TheRimsScreenWithItsColourBar()
    {
        using var w = new RegisteredMenuWindow("rims");
        var menu = w.Menu;
        RegisteredMenuWindow.ButtonNamed(menu.DefaultTab!, "CUSTOMIZE").Press();
        w.Host.Step(30);
        RegisteredMenuWindow.ButtonNamed(menu.CustomizeCategorySelector!, "RIMS").Press();
        w.Host.Step(60);
        RegisteredMenuWindow.ButtonNamed(menu.CustomizeRims!, "Rim colour").Press();
        w.Host.Step(60);
        Assert.True(menu.WheelsColorBar!.ActiveInHierarchy);
        w.Capture("garage-rims-colour-bar");
    }

    [DisplayFact]
    public void TheFieldFindWreckBesideTheSideBar()
    {
        // The flag is set by a callback handed to the window's constructor, not after the menu is
        // up.
        using var w = new RegisteredMenuWindow("field find", () => DataStore.SetBool("FoundFieldFind1", true));
        w.Host.Step(60);
        Assert.True(w.Menu.StaticFieldFinds[0].ActiveInHierarchy);
        w.Capture("garage-field-find");
    }
}
