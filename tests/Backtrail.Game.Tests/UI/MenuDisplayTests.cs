using Backtrail.Game;
using Backtrail.Game.Tests.Core;
using Backtrail.Platform;

namespace Backtrail.Game.Tests.UI;

/// <summary>What the garage's screens show, read from the registered menu scene on the first-run save.</summary>
public sealed class MenuDisplayTests : TestWorld
{
    /// <summary>The menu scene loaded as the game loads it, its welcome closed.</summary>
    MenuManager OpenMenu()
    {
        Input.Source = new ScriptedInput();
        GameEntry.RegisterScenes();
        FirstRunSave.Write();
        Prefs.SetInt(FirstRunSave.TutorialKey, 1);
        Host.LoadScene(MenuScene.Name);
        Assert.True(Host.StepUntil(() => MenuManager.Instance is { CurrentVehicle: not null }, 300), "the garage opens");
        Host.Step(10);
        var menu = MenuManager.Instance!;
        menu.HideMessage();
        return menu;
    }

    [Fact]
    public void MaxedOutShowsOnlyUnderThePartThatIsMaxedOut()
    {
        var menu = OpenMenu();
        menu.LoadMenu(MenuState.Power, false, true);
        Host.Step(2);
        // The starter truck's hand brake is fitted: its last stage.
        menu.Power_Ebrake();
        Assert.Equal("MAXED OUT!", menu.UpgradeCostDieselText!.Value);
        menu.Power_Grip();
        Host.Step();
        Assert.NotEqual("MAXED OUT!", menu.UpgradeCostText!.Value);
        Assert.Equal("", menu.UpgradeCostDieselText.Value);
    }
}
