/*
 * Checks the button that offers an upgrade for a watched ad in place of the normal one when money
 * is short. Open builds the garage menu with a given balance, wires a normal and an ad button to
 * an UpgradeWithAdButton and selects the engine block at stage 0; the tests then change the state
 * and step the host. Which button shows is decided as frames pass, with lastTime as the trace of
 * it, and a reward likewise arrives some frames after RequestRewarded. The last two tests ask
 * directly whether a part is ruled out and what an offer costs.
 */
using Backtrail.Game;
using Backtrail.Game.Tests.Core;
using Backtrail.Game.UpgradeScripts;
using Backtrail.Platform;

namespace Backtrail.Game.Tests.UI;

/// <summary>The watch-an-ad upgrade button beside an upgrade screen's normal button.</summary>
public sealed class AdUpgradeButtonTests : AdsTestWorld
{

    (MenuManager, UpgradeWithAdButton) Open(int money)
    {
        var menu = GarageFixture.Open(Host);
        GarageFixture.SetBalance(money, 0);
        Host.Step(10);
        var normal = new GameObject("Upgrade");
        var ad = new GameObject("Upgrade for an ad", typeof(RectTransform));
        ad.AddComponent<Button>();
        var button = new GameObject("Ad upgrade").AddComponent<UpgradeWithAdButton>();
        // Both references are set before the next Host.Step, so the component finds them when its
        // frames run.
        button.upgradeButton = normal;
        button.adUpgradeButton = ad;
        menu.LoadMenu(MenuState.Power, false, true);
        Host.Step(2);
        menu.CurrentCarController!.EngineBlockStage = 0;
        // Selecting the part again makes the menu take in the stage just written, which the
        // assertion confirms.
        menu.Power_EngineBlock();
        Assert.Equal(0, menu.CurrentPowerPartStage);
        return (menu, button);
    }

    [Theory]
    // money, stage -> normal button shown
    [InlineData(999, 0, false)]  // the next engine block costs 1000
    [InlineData(1000, 0, true)]
    [InlineData(0, 4, true)]     // the last stage: nothing to offer
    public void TheAdButtonReplacesTheUpgradeButtonWithinASecondWhenMoneyIsShort(int money, int stage, bool normal)
    {
        var (menu, button) = Open(money);
        menu.CurrentCarController!.EngineBlockStage = stage;
        menu.Power_EngineBlock();
        // A check that restarts the timer shows as lastTime above 0. At the last stage lastTime
        // stays 0, so that row waits for game time to pass 1.1 instead.
        Host.StepUntil(() => button.lastTime > 0f || (stage == 4 && Time.GameTime > 1.1f), 120);
        Host.Step(1);
        Assert.True(Time.GameTime <= 2.5f);
        Assert.Equal(normal, button.upgradeButton!.ActiveSelf);
        Assert.Equal(!normal, button.adUpgradeButton!.ActiveSelf);
        // The last stage does not restart the timer, so it is looked at again on every frame.
        if (stage == 4) Assert.Equal(0f, button.lastTime);
        else Assert.Equal(stage == 0 ? 1000 : 0, button.amount);
    }

    [Fact]
    public void WithoutARewardedAdTheAdButtonShowsButCannotBeUsed()
    {
        var (_, button) = Open(0);
        // Withdrawn before the timer first fires, so the check that shows the ad button already
        // finds no ad.
        Ads.IsRewardedAvailable = false;
        Host.StepUntil(() => button.lastTime > 0f, 120);
        Assert.True(button.adUpgradeButton!.ActiveSelf);
        Assert.False(button.adUpgradeButton.GetComponent<Button>()!.Interactable);
    }

    [Fact]
    public void TheWatchedAdUpgradesWhatWasOfferedAndNothingOnceTheOfferChanged()
    {
        var (menu, button) = Open(0);
        var car = menu.CurrentCarController!;
        // With a balance of 0 the stage still rises from 0 to 1 and the money stays at 0, so the
        // ad alone pays for the step.
        button.RequestRewarded();
        Host.Step(3);
        Assert.Equal(1, car.EngineBlockStage);
        Assert.Equal(0, GameState.LoadStatsData().Money);

        // The part shown changed while the ad played: the reward is dropped.
        button.RequestRewarded();
        // The change has to fall between the request and the next steps, because the reward comes
        // in while frames run.
        menu.Power_Head();
        Host.Step(3);
        Assert.Equal((1, 0), (car.EngineBlockStage, car.HeadStage));

        // Another vehicle became current while the ad played: dropped as well.
        menu.Power_EngineBlock();
        button.RequestRewarded();
        // Loads the same vehicle name under the second saved id, so at least two vehicles must be
        // saved. The variable car still refers to the first vehicle's controller, and that one
        // must stay at stage 1.
        menu.CurrentVehicle = menu.LoadVehicle(menu.CurrentVehicle!.GameObject.Name, Vector3.Zero, Quaternion.Identity, Utility.SavedVehicleIds()![1])!
            .GetComponent<VehicleDataManager>();
        Host.Step(3);
        Assert.Equal(1, car.EngineBlockStage);
    }

    /// <summary>
    /// One condition for each table row. None has no case in the switch below, so the car stays as
    /// it was reset.
    /// </summary>
    public enum Fitted { None, DieselWithBlower, DieselBought, ManualGearbox, TankTracks, BlowerMaxed, BlowerWithTurbo, TurboMaxed, TurboWithBlower }

    /// <summary>
    /// True means that the part is ruled out for an ad. A fitted blower rules out both diesel and
    /// turbo, and a fitted turbo rules out the blower, while bought tank tracks leave the engine
    /// block open to an offer.
    /// </summary>
    [Theory]
    [InlineData(PowerPartType.Diesel, Fitted.None, false)]
    [InlineData(PowerPartType.Diesel, Fitted.DieselWithBlower, true)]
    [InlineData(PowerPartType.Diesel, Fitted.DieselBought, true)]
    [InlineData(PowerPartType.Gearbox, Fitted.ManualGearbox, true)]
    [InlineData(PowerPartType.TankTracks, Fitted.TankTracks, true)]
    [InlineData(PowerPartType.Blower, Fitted.BlowerMaxed, true)]
    [InlineData(PowerPartType.Blower, Fitted.BlowerWithTurbo, true)]
    [InlineData(PowerPartType.Turbo, Fitted.TurboMaxed, true)]
    [InlineData(PowerPartType.Turbo, Fitted.TurboWithBlower, true)]
    [InlineData(PowerPartType.Turbo, Fitted.None, false)]
    [InlineData(PowerPartType.EngineBlock, Fitted.TankTracks, false)]
    public void BoughtOrExcludedPowerPartsNeverOfferAnAd(PowerPartType part, Fitted fitted, bool special)
    {
        var (menu, _) = Open(0);
        var car = menu.CurrentCarController!;
        // Clears whatever the loaded car brings along, so that a true result can be traced to the
        // condition set in the switch.
        car.BlowerStage = car.TurboStage = car.PurchasedBlowerStage = car.PurchasedTurboStage = 0;
        car.DieselStage = 1;
        car.DieselPurchased = car.ManualTransmissionPurchased = car.TankTracksPurchased = false;
        switch (fitted)
        {
            case Fitted.DieselWithBlower: car.BlowerStage = 1; break;
            case Fitted.DieselBought: car.DieselPurchased = true; break;
            case Fitted.ManualGearbox: car.ManualTransmissionPurchased = true; break;
            case Fitted.TankTracks: car.TankTracksPurchased = true; break;
            // The purchased stage is 4 while the fitted stage stays 0, so here it is the purchase
            // that counts.
            case Fitted.BlowerMaxed: car.PurchasedBlowerStage = 4; break;
            case Fitted.BlowerWithTurbo: car.TurboStage = 1; break;
            case Fitted.TurboMaxed: car.PurchasedTurboStage = 4; break;
            case Fitted.TurboWithBlower: car.BlowerStage = 1; car.PurchasedBlowerStage = 1; break;
        }
        Assert.Equal(special, UpgradeWithAdButton.CheckSpecialParts(part, car));
    }

    [Fact]
    public void ABoughtRigCostsNothingOnTheRigScreen()
    {
        var (menu, _) = Open(0);
        var rig = menu.CurrentSuspensionController!.CurrentFrontSuspension!;
        menu.SelectedSuspension = rig;
        var offer = menu.AdUpgradeOfferOn(MenuState.SwitchSuspension);
        Assert.NotNull(offer);
        // Purchases are looked up by the name of the rig's object. A bought rig still yields an
        // offer, with a price of 0, so callers have to tell null from 0.
        menu.CurrentVehicle!.PurchasedPartsList.Add(rig.GameObject.Name);
        Assert.Equal(0, menu.AdUpgradeOfferOn(MenuState.SwitchSuspension)!.Price);
    }
}
