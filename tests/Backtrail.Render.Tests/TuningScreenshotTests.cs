/*
 * Walks the garage menu through the tuning screens and the dyno room, saving a picture of each.
 * Both tests first store enough gold for the upgrades and purchases they make, then call the
 * menu's methods as a player's taps would. In the dyno test each step depends on the one before:
 * the runs must be bought before a run can start, and a run must finish before its result can be
 * shown.
 */
using Backtrail.Game;
using Backtrail.Platform;

namespace Backtrail.Render.Tests;

/// <summary>The performance screens, the dyno room with its chart and the suspension test room at 1280 × 720, saved to look at.</summary>
public class TuningScreenshotTests
{
    static string Shot(WindowedHost host, string name) => GarageWindow.Capture(host, "tuning-" + name);

    /// <summary>
    /// Gives the screen 20 frames and then checks that the menu is really there, so that a load
    /// that ends on another screen fails here and does not save a wrong picture.
    /// </summary>
    static void Open(WindowedHost host, MenuManager menu, MenuState state)
    {
        menu.LoadMenu(state, false, false);
        host.Step(20);
        Assert.Equal(state, menu.menuState);
    }

    [DisplayFact]
    public void TheTuningScreensWithTheirSliders()
    {
        using var window = new GarageWindow("tuning");
        var host = window.Host;
        var menu = window.Menu;
        var s = GameState.LoadStatsData();
        s.Gold = 1000;
        GameState.SaveStatsData(s);
        menu.LoadMenu(MenuState.Drivetrain, false, true);
        host.Step(20);
        Shot(host, "drivetrain");

        menu.LoadMenu(MenuState.Power, false, true);
        host.Step(5);
        menu.Power_Turbo();
        menu.UpgradePower();
        host.Step(10);
        Shot(host, "power");

        Open(host, menu, MenuState.SwitchSuspension);
        menu.NextSuspension();
        host.Step(10);
        Shot(host, "switch-suspension");

        Open(host, menu, MenuState.TuneSuspension);
        var rig = menu.SelectedSuspension!;
        // The slider is looked up by its name because the call takes an index, and this way the
        // test does not depend on the order of the rig's values.
        menu.SelectSuspensionAdjustment(Array.FindIndex(rig.GetControlValues()!, v => v.ValueName == "Travel"));
        host.Step(10);
        Shot(host, "tune-suspension");

        Open(host, menu, MenuState.TuneWheels);
        menu.SelectWheelsRadiusAdjustment();
        host.Step(10);
        Shot(host, "tune-wheels");

        Open(host, menu, MenuState.TuneGearing);
        menu.SelectGear(0);
        host.Step(10);
        Shot(host, "gearing");

        Open(host, menu, MenuState.TestSuspension);
        SuspensionTestRoomController.Instance!.StartTest();
        host.Step(60);
        Shot(host, "test-suspension");
    }

    [DisplayFact]
    public void TheDynoRoomAndItsChart()
    {
        using var window = new GarageWindow("dyno");
        var host = window.Host;
        var menu = window.Menu;
        var s = GameState.LoadStatsData();
        s.Gold = 500;
        GameState.SaveStatsData(s);
        menu.LoadMenu(MenuState.Drivetrain, false, true);
        host.Step(5);
        menu.Drivetrain_DynoTest();
        host.Step(40);
        Assert.Equal(MenuState.Dyno, menu.menuState);
        menu.BuyTuningPack();
        menu.SelectEngineTuningItem(0);
        host.Step(5);
        Shot(host, "dyno");

        // With no runs in hand, this first call leads to the screen that sells them. After the
        // purchase the same call starts a run.
        menu.RunDynoTest();
        host.Step(20);
        Assert.Equal(MenuState.BuyingDynoRuns, menu.menuState);
        Shot(host, "dyno-runs");
        menu.BuyDynoRuns(20);
        host.Step(40);
        menu.RunDynoTest();
        host.Step(120);
        Shot(host, "dyno-run");
        // Waits for the result one frame at a time and stops as soon as it appears. The limit of
        // 600 frames keeps a run that never ends from hanging the test; the check after it then
        // fails.
        for (int i = 0; i < 600 && menu.menuState != MenuState.DynoResult; i++) host.Step(1);
        Assert.Equal(MenuState.DynoResult, menu.menuState);
        host.Step(30);
        // The chart must hold at least one point, or the picture would show an empty graph.
        Assert.True(DynoRoomController.Instance!.graph!.GetSeries(0).Count > 0);
        Shot(host, "dyno-result");
    }
}
