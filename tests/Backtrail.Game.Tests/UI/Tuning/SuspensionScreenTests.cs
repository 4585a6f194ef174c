/*
 * Checks how the menu browses, sells and tunes rigs, wheels and gears, and what each step leaves
 * in the balance and the stored vehicle record. Open sets a balance and reaches the wanted screen
 * by way of Drivetrain; the tests then call the menu's methods or move its sliders directly. A
 * slider has a full range and a narrower band, set by the upgrade stage, that holds the value;
 * stages count from 0 and are shown one higher. Browsing fits a rig on the live vehicle at once,
 * but buying it is what makes it stay.
 */
using Backtrail.Game;
using Backtrail.Game.Tests.Core;
using Backtrail.Platform;

namespace Backtrail.Game.Tests.UI.Tuning;

/// <summary>The suspension switch, rig stages and adjustments, wheel stages and the gearing screen.</summary>
public sealed class SuspensionScreenTests : TestWorld
{
    /// <summary>
    /// Goes through the Drivetrain screen first, as a player would, with the balance already set.
    /// </summary>
    MenuManager Open(MenuState screen, int money, int gold)
    {
        var menu = GarageFixture.Open(Host);
        GarageFixture.SetBalance(money, gold);
        menu.LoadMenu(MenuState.Drivetrain, false, true);
        menu.LoadMenu(screen, false, false);
        return menu;
    }

    static (int Money, int Gold) Balance() => (GameState.LoadStatsData().Money, GameState.LoadStatsData().Gold);

    /// <summary>
    /// Looks the record up by vehicle ID at the moment of the call, so it has to be called again
    /// after a purchase.
    /// </summary>
    static VehicleData StoredRecord(MenuManager menu) => VehicleDataManager.StoredRecord(menu.CurrentVehicle!.VehicleID)!;

    [Fact]
    public void BrowsingWrapsAndPassesOverTheMonsterRig()
    {
        var menu = Open(MenuState.SwitchSuspension, 0, 0);
        var rigs = menu.CurrentSuspensionController!;
        int n = rigs.FrontSuspensions.Count;
        // The monster rig is last, at index n - 1. Stepping back from 0 must therefore stop at n -
        // 2, and stepping on from there must wrap straight to 0.
        Assert.IsType<MonsterSuspension>(rigs.FrontSuspensions[^1]);
        Assert.Equal("Front", menu.SuspensionSideText!.Value);
        Assert.Equal("Owned", menu.SuspensionCostText!.Value);
        Assert.Equal("--", menu.SuspensionCostGoldText!.Value);

        menu.PrevSuspension();
        Assert.Equal(n - 2, menu.SelectedSuspensionID);
        // The rig being looked at is also the one fitted on the vehicle, even before it is paid
        // for.
        Assert.Equal(n - 2, rigs.frontSuspension);
        Assert.Equal("$5000", menu.SuspensionCostText.Value);
        Assert.Equal("25", menu.SuspensionCostGoldText.Value);
        menu.NextSuspension();
        Assert.Equal(0, menu.SelectedSuspensionID);
        // One rig is skipped, so 2 * n steps go round the list at least twice and pass the wrap
        // more than once.
        for (int i = 0; i < 2 * n; i++)
        {
            menu.NextSuspension();
            Assert.IsNotType<MonsterSuspension>(menu.SelectedSuspension);
        }
    }

    [Theory]
    // money, gold -> bought, money after, gold after (a 5000 rig: 25 gold, and the fall-back needs 50)
    [InlineData(5000, 0, true, 0, 0)]
    [InlineData(100, 50, true, 100, 25)]
    [InlineData(100, 49, false, 100, 49)]
    public void ARigIsBoughtWithMoneyOrFallsBackToGoldOnlyWithAHundredthOfThePrice(int money, int gold, bool bought, int moneyAfter, int goldAfter)
    {
        var menu = Open(MenuState.SwitchSuspension, money, gold);
        menu.NextSuspension();
        // Purchases are recorded under the name of the rig's game object, so the name is kept to
        // look up afterwards.
        string rig = menu.SelectedSuspension!.GameObject.Name;
        // Money is tried first. When it falls short, the fallback to gold requires 5000 / 100 = 50
        // gold but takes the price of 25: 50 leaves 25, while 49 is refused although it would
        // cover the price.
        menu.InstallSuspension();
        Assert.Equal((moneyAfter, goldAfter), Balance());
        // The purchase has to be both in the stored record and in the live vehicle's own list.
        Assert.Equal(bought, StoredRecord(menu).PurchasedPartsList!.Contains(rig));
        Assert.Equal(bought, menu.CurrentVehicle!.PurchasedPartsList.Contains(rig));
        if (bought)
        {
            Assert.EndsWith(" installed", menu.messageText!.Value);
            Assert.Equal("Owned", menu.SuspensionCostText!.Value);
        }
        else Assert.Equal(MenuManager.NotEnoughMessage, menu.messageText!.Value);
    }

    [Fact]
    public void TheAdjustmentListHoldsOnlyPlayerValuesAndTheSliderBandWidensWithEachStage()
    {
        var menu = Open(MenuState.TuneSuspension, 30000, 0);
        var rig = menu.SelectedSuspension!;
        var names = menu.LoadedAdjustmentButtons.Select(b => b.GetComponentInChildren<Text>(true)!.Value).ToList();
        Assert.Contains("Travel", names);
        Assert.Contains("Shocks", names);
        Assert.DoesNotContain("Frames width", names);
        Assert.Equal("Stage 1", menu.SuspensionStageInUpgradeBarText!.Value);

        // The selection works with the index in the rig's full value list, not with the position
        // among the buttons, which leave out some values.
        int travel = Array.FindIndex(rig.GetControlValues()!, v => v.ValueName == "Travel");
        menu.SelectSuspensionAdjustment(travel);
        var slider = menu.SuspensionAdjustmentSlider!;
        // The full range is 0.1 to 0.7. At stage 0 the band fits one fifth of the way from 0.3 to
        // each end: 0.3 - 0.2 / 5 = 0.26 and 0.3 + 0.4 / 5 = 0.38. Rounding removes float noise.
        Assert.Equal((0.26f, 0.38f), (MathF.Round(slider.minClamp, 4), MathF.Round(slider.maxClamp, 4)));
        // A value beyond the band is held at its edge, so 0.7 sets the rig to 0.38.
        slider.slider!.Value = 0.7f;
        Assert.Equal(0.38f, rig.GetControlValues()!.First(v => v.ValueName == "Travel").FloatValue, 4);

        for (int stage = 1; stage <= 4; stage++)
        {
            menu.UpgradeSuspension();
            Assert.Equal(stage, rig.UpgradeStage);
        }
        Assert.Equal("Stage 5", menu.SuspensionStageInUpgradeBarText.Value);
        Assert.Equal("MAX", menu.SuspensionUpgradeCostText!.Value);
        Assert.Equal("--", menu.SuspensionUpgradeCostGoldText!.Value);
        Assert.False(menu.SuspensionUpgradeButton!.Interactable);
        // At stage 4, shown as Stage 5, the band has grown to the full range, so the same 0.7 now
        // goes through unchanged.
        Assert.Equal((0.1f, 0.7f), (slider.minClamp, slider.maxClamp));
        slider.slider.Value = 0.7f;
        Assert.Equal(0.7f, rig.GetControlValues()!.First(v => v.ValueName == "Travel").FloatValue, 4);
        // One upgrade more than there are stages must be ignored.
        menu.UpgradeSuspension();
        Assert.Equal(4, rig.UpgradeStage);

        // The stage is in the stored record, the slid value once saved.
        menu.SaveVehicle();
        Assert.Contains("0.7", StoredRecord(menu).SuspensionControllerXMLData);
    }

    [Fact]
    public void AWholeNumberValueMovesInWholeStepsOverItsFullRangeAtStageZero()
    {
        var menu = Open(MenuState.TuneSuspension, 0, 0);
        var rig = menu.SelectedSuspension!;
        int shocks = Array.FindIndex(rig.GetControlValues()!, v => v.ValueName == "Shocks");
        menu.SelectSuspensionAdjustment(shocks);
        var slider = menu.SuspensionAdjustmentSlider!.slider!;
        Assert.True(slider.WholeNumbers);
        // Values that count things move in whole steps: 1.6 becomes 2. This needs no upgrade,
        // since the band does not narrow them at stage 0.
        slider.Value = 1.6f;
        Assert.Equal(2, rig.GetControlValues()![shocks].IntValue);
        Assert.Equal("Shocks: 2", menu.SuspensionAdjustmentSlider.ValueNameText!.Value);
    }

    [Fact]
    public void AWheelStageIsBoughtPerAxleAndAFailedOneChangesNothing()
    {
        var menu = Open(MenuState.TuneWheels, 0, 0);
        Assert.Equal("Front wheels", menu.WheelsSideText!.Value);
        var front = menu.CurrentSuspensionController!.FrontWheelsControls;
        // Row 1 holds the price of going from stage 0 to stage 1.
        int price = Suspensions.GetWheelsUpgrade(1)!.upgradeCost;
        Assert.Equal("$" + price, menu.WheelsUpgradeCostText!.Value);
        // Kept so the refused upgrade can be shown to write nothing, and the paid one to write
        // something.
        string before = StoredRecord(menu).SuspensionControllerXMLData!;
        menu.UpgradeWheels();
        Assert.Equal(0, front.Stage);
        Assert.Equal(before, StoredRecord(menu).SuspensionControllerXMLData);
        Assert.Equal((0, 0), Balance());

        GarageFixture.SetBalance(price, 0);
        // An adjustment has to be selected for the slider to have a band; the band is then noted
        // before the upgrade so the two can be compared.
        menu.SelectRimSizeAdjustment();
        var band = (menu.WheelsAdjustmentSlider!.minClamp, menu.WheelsAdjustmentSlider.maxClamp);
        menu.UpgradeWheels();
        Assert.Equal(1, front.Stage);
        Assert.Equal(0, menu.CurrentSuspensionController.RearWheelsControls.Stage);
        Assert.Equal("Stage 2", menu.WheelsStageText!.Value);
        // The new band must contain the old one, so a value set before the upgrade stays allowed
        // after it.
        Assert.True(menu.WheelsAdjustmentSlider.minClamp <= band.minClamp && menu.WheelsAdjustmentSlider.maxClamp >= band.maxClamp);
        Assert.NotEqual(before, StoredRecord(menu).SuspensionControllerXMLData);
        // The axles keep separate stages: the front is now at Stage 2 while the rear still shows
        // Stage 1.
        menu.SetRearWheelsSide();
        Assert.Equal("Rear wheels", menu.WheelsSideText.Value);
        Assert.Equal("Stage 1", menu.WheelsStageText.Value);
    }

    [Fact]
    public void ARigWithoutWheelsHidesTheWheelButtonsAndHasNoWheelStage()
    {
        var menu = Open(MenuState.TuneWheels, 30000, 0);
        menu.CurrentSuspensionController!.CurrentFrontSuspension!.DontLoadWheels = true;
        // Choosing the side again makes the screen read the flag that was just set on the fitted
        // rig.
        menu.ChangeWheelsSide(Side.Front);
        Assert.False(menu.rimTuneButton!.ActiveSelf);
        Assert.False(menu.WheelsUpgradeButton!.Interactable);
        // Called in spite of the disabled button and with plenty of money, so the upgrade itself
        // has to refuse and charge nothing.
        menu.UpgradeWheels();
        Assert.Equal(0, menu.CurrentSuspensionController.FrontWheelsControls.Stage);
        Assert.Equal(30000, Balance().Money);
    }

    [Fact]
    public void TheGearingListHasEveryGearAndTheLowGearWithStageBands()
    {
        var menu = Open(MenuState.TuneGearing, 0, 0);
        var car = menu.CurrentCarController!;
        var labels = menu.LoadedAdjustmentButtons.Select(b => b.GetComponentInChildren<Text>(true)!.Value).ToArray();
        Assert.Equal(new[] { "1st gear", "2nd gear", "3rd gear", "4th gear", "5th gear", "Low gear" }, labels);
        Assert.Equal("Stage 1", menu.GearingStageInUpgradeBarText!.Value);
        Assert.Equal("25", menu.GearingUpgradeCostText!.Value);

        // Index -1 selects the low gear; the numbered gears start at 0.
        menu.SelectGear(-1);
        var slider = menu.GearingAdjustmentSlider!;
        Assert.Equal((0.1f, 4f), (slider.slider!.MinValue, slider.slider.MaxValue));
        // The band reaches one fifth of the way from 2 to each end of the range: 2 - 1.9 / 5 =
        // 1.62 and 2 + 2 / 5 = 2.4. The 3.5 set below is therefore held at 2.4.
        Assert.Equal((1.62f, 2.4f), (MathF.Round(slider.minClamp, 4), MathF.Round(slider.maxClamp, 4)));
        Assert.StartsWith("Low gear: ", slider.ValueNameText!.Value);
        slider.slider.Value = 3.5f;
        Assert.Equal(2.4f, car.LowGearRatio, 4);

        menu.SelectGear(2);
        slider.slider.Value = 1.2f;
        // Resets the gear just changed, the third one at index 2, to 0.9, and moves the open
        // slider along with it so that the two do not disagree.
        menu.SetDefaulGears();
        Assert.Equal(0.9f, slider.slider.Value, 4);
        Assert.Equal(0.9f, car.GearRatios[2], 4);

        menu.UpgradeGearing();
        Assert.Equal(MenuManager.NotEnoughMessage, menu.messageText!.Value);
        Assert.Equal(0, car.GearingStage);
        GarageFixture.SetBalance(0, 100);
        // The first stage costs 25 gold, and the four together use up exactly the 100 put in the
        // balance.
        for (int s = 1; s <= 4; s++) menu.UpgradeGearing();
        Assert.Equal(4, car.GearingStage);
        Assert.Equal(0, Balance().Gold);
        Assert.Equal("Stage 5", menu.GearingStageInUpgradeBarText.Value);
        Assert.Equal("--", menu.GearingUpgradeCostText.Value);
        Assert.Equal((0.1f, 4f), (slider.minClamp, slider.maxClamp));
        Assert.Contains("<GearingStage>4</GearingStage>", StoredRecord(menu).CarControllerXMLData);
    }

    [Fact]
    public void AFirstGearAtStageZeroIsHeldBetweenItsFifths()
    {
        var menu = Open(MenuState.TuneGearing, 0, 0);
        menu.SelectGear(0);
        var s = menu.GearingAdjustmentSlider!;
        // The same fifths as for the low gear, measured from 3 in a range of 0.1 to 4: 3 - 2.9 / 5
        // = 2.42 and 3 + 1 / 5 = 3.2.
        Assert.Equal((2.42f, 3.2f), (MathF.Round(s.minClamp, 4), MathF.Round(s.maxClamp, 4)));
    }

    [Fact]
    public void ARigBrowsedButNotBoughtIsDroppedOnTheWayBackToTheHub()
    {
        var menu = Open(MenuState.SwitchSuspension, 0, 0);
        var rigs = menu.CurrentSuspensionController!;
        // Fits the second rig for viewing; with an empty balance it stays unpaid.
        menu.NextSuspension();
        Assert.Equal(1, rigs.frontSuspension);
        menu.LoadMenu(MenuState.Drivetrain, false, false);
        Assert.Equal(0, rigs.frontSuspension);
        // Saving after the return shows that the unpaid rig does not reach the stored record
        // either.
        menu.SaveVehicle();
        Assert.Equal(0, XmlSerialization.DeserializeData<SuspensionControllerData>(StoredRecord(menu).SuspensionControllerXMLData)!.SelectedFrontSuspension);
    }

    [Theory]
    [InlineData(Currency.Money)]
    [InlineData(Currency.Gold)]
    public void AFreeRigIsInstalledForNothingAndRecordedAsOwned(Currency currency)
    {
        var menu = Open(MenuState.SwitchSuspension, 0, 0);
        string rig = menu.SelectedSuspension!.GameObject.Name;
        // Makes sure of the starting point: the first rig costs nothing and is not yet listed as
        // purchased, so the entry found at the end has to come from the install call.
        Assert.Equal(0, Suspensions.GetSuspension(VehicleType.Truck, rig)!.partCost);
        Assert.DoesNotContain(rig, menu.CurrentVehicle!.PurchasedPartsList);
        menu.InstallChosenSuspension(currency);
        Assert.Equal((0, 0), Balance());
        Assert.Contains(rig, StoredRecord(menu).PurchasedPartsList!);
    }
}
