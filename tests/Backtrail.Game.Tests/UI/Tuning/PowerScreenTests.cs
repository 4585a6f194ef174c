/*
 * Checks the rules for buying power parts, from the price shown to the stage fitted, the balance
 * left and the record stored. OpenPower sets up the garage with a chosen balance, then a test sets
 * stages on the live car controller or buys its way there, opens a part and calls an upgrade
 * method. Results are read from three places that must agree: the menu's texts and buttons, the
 * controller, and the stored state through Balance and Stored. The last test covers the Drivetrain
 * screen, which turns tracked vehicles away from gearing and the dyno.
 */
using Backtrail.Game;
using Backtrail.Game.Tests.Core;
using Backtrail.Platform;

namespace Backtrail.Game.Tests.UI.Tuning;

/// <summary>The Power screen's stages, conflicts, free re-fits and payments, and the Drivetrain hub's refusals.</summary>
public sealed class PowerScreenTests : TestWorld
{
    /// <summary>
    /// The balance is set before the Power screen loads, so the screen opens with it already in
    /// place.
    /// </summary>
    MenuManager OpenPower(int money, int gold)
    {
        var menu = GarageFixture.Open(Host);
        GarageFixture.SetBalance(money, gold);
        menu.LoadMenu(MenuState.Power, false, true);
        return menu;
    }

    static (int Money, int Gold) Balance() => (GameState.LoadStatsData().Money, GameState.LoadStatsData().Gold);

    /// <summary>The controller document of the current vehicle as stored.</summary>
    static CarControllerData Stored(MenuManager menu) =>
        XmlSerialization.DeserializeData<CarControllerData>(VehicleDataManager.StoredRecord(menu.CurrentVehicle!.VehicleID)!.CarControllerXMLData!)!;

    [Fact]
    public void ADieselSwapIsPaidOnceThenSwitchesBackAndForthForFree()
    {
        var menu = OpenPower(30000, 0);
        var car = menu.CurrentCarController!;
        // A stored gas engine may carry any stage but 4: the swap still fits the diesel.
        Assert.NotEqual(4, car.DieselStage);
        // Opening the part must not change anything yet; it just shows the current engine and the
        // two prices of the swap.
        menu.Power_Diesel();
        Assert.Equal("Gas", menu.StageText!.Value);
        Assert.Equal("$10,000", menu.UpgradeCostText!.Value);
        Assert.Equal("50", menu.UpgradeCostGoldText!.Value);

        menu.UpgradePower();
        // Stage 4 stands for a fitted diesel. The swap takes 30000 - 10000 = 20000 money and is
        // written to the stored record at once, without a separate save.
        Assert.Equal(4, car.DieselStage);
        Assert.Equal((20000, 0), Balance());
        Assert.Equal("Diesel", menu.StageText.Value);
        Assert.Equal("--", menu.UpgradeCostGoldText.Value);
        Assert.Equal("Back to gas", menu.UpgradeCostText.Value);
        Assert.Equal(4, Stored(menu).DieselStage);

        menu.UpgradePower();
        // Going back to gas sets stage 3 and not the stage from before the swap. From 3 the diesel
        // can be fitted again without payment, which is why the balance still reads 20000 at the
        // end.
        Assert.Equal(3, car.DieselStage);
        Assert.Equal("Swap to diesel", menu.UpgradeCostText.Value);
        menu.UpgradePower();
        Assert.Equal(4, car.DieselStage);
        Assert.Equal((20000, 0), Balance());
    }

    [Theory]
    // part tried, turbo, blower, diesel stage -> message
    [InlineData(PowerPartType.Turbo, 0, 2, 3, MenuManager.UninstallBlowerMessage)]
    [InlineData(PowerPartType.Diesel, 0, 1, 3, MenuManager.UninstallBlowerMessage)]
    [InlineData(PowerPartType.Blower, 0, 0, 4, MenuManager.UninstallDieselMessage)]
    [InlineData(PowerPartType.Blower, 2, 0, 3, MenuManager.UninstallTurboMessage)]
    public void AConflictIsRefusedBeforeAnyPaymentAndChangesNothing(PowerPartType part, int turbo, int blower, int diesel, string message)
    {
        // The balance is well filled so that a refusal has to come from the conflict and not from
        // a lack of funds.
        var menu = OpenPower(30000, 500);
        var car = menu.CurrentCarController!;
        (car.TurboStage, car.PurchasedTurboStage, car.BlowerStage, car.PurchasedBlowerStage, car.DieselStage) = (turbo, turbo, blower, blower, diesel);
        // Puts the stages set above into the stored record first, so the text taken next describes
        // the same vehicle and can be compared after the refused upgrade.
        menu.SaveVehicle();
        string before = VehicleDataManager.StoredRecord(menu.CurrentVehicle!.VehicleID)!.CarControllerXMLData!;
        menu.LoadPowerSubtypeScreen(part);
        menu.UpgradePower();
        Assert.Equal(message, menu.messageText!.Value);
        Assert.Equal((30000, 500), Balance());
        Assert.Equal((turbo, blower, diesel), (car.TurboStage, car.BlowerStage, car.DieselStage));
        // Comparing the whole stored text catches a change to any field, not just to the three
        // stages checked above.
        Assert.Equal(before, VehicleDataManager.StoredRecord(menu.CurrentVehicle.VehicleID)!.CarControllerXMLData);
    }

    [Fact]
    public void ARemovedTurboIsRefittedForNothingAndTheNextStageCostsItsOwnRow()
    {
        var menu = OpenPower(30000, 0);
        var car = menu.CurrentCarController!;
        menu.Power_Turbo();
        // Three purchases at 1000, 1000 and 1600 take 3600 and leave 26400. Fitted and purchased
        // stage rise together as long as nothing is removed.
        for (int i = 0; i < 3; i++) menu.UpgradePower();
        Assert.Equal((3, 3), (car.TurboStage, car.PurchasedTurboStage));
        Assert.Equal(30000 - 1000 - 1000 - 1600, Balance().Money);
        Assert.True(menu.UninstallButton!.GameObject.ActiveSelf);

        menu.Power_Uninstall();
        // Removal clears the fitted stage and keeps the purchased one; the gap between the two is
        // what makes the next fitting free.
        Assert.Equal((0, 3), (car.TurboStage, car.PurchasedTurboStage));
        Assert.Equal("Stage 1", menu.StageText!.Value);
        Assert.Equal("Install", menu.UpgradeCostText!.Value);
        Assert.Equal("0", menu.UpgradeCostGoldText!.Value);
        Assert.False(menu.UpgradeButtonGold!.Interactable);
        Assert.Equal((0, 3), (Stored(menu).TurboStage, Stored(menu).PurchasedTurboStage));

        int money = Balance().Money;
        menu.UpgradePower();
        // The refit goes straight back to stage 3, the highest one paid for, and not to stage 1.
        Assert.Equal(3, car.TurboStage);
        Assert.Equal(money, Balance().Money);
        Assert.Equal("$1,800", menu.UpgradeCostText.Value);
        menu.UpgradePower();
        Assert.Equal((4, 4), (car.TurboStage, car.PurchasedTurboStage));
        // Only the new fourth stage is charged: 26400 - 1800 = 24600.
        Assert.Equal(money - 1800, Balance().Money);
        Assert.Equal("MAXED OUT!", menu.UpgradeCostText.Value);
    }

    [Fact]
    public void EnginePowerBuysTheNextEnginePart()
    {
        var menu = OpenPower(30000, 0);
        var car = menu.CurrentCarController!;
        (car.EngineBlockStage, car.HeadStage) = (4, 2);
        // The engine block is already at its last stage, 4, so the combined entry has to offer the
        // head instead.
        menu.Power_EnginePower();
        Assert.Equal("Engine power", menu.TypeText!.Value);
        // The head is at stage 2, so its row 2 describes the purchase on offer, and the text
        // counts one higher, as Stage 3.
        Assert.Equal(PowerParts.GetPart(VehicleType.Truck, PowerPartType.Head, 2)!.Description, menu.DescriptionText!.Value);
        Assert.Equal("Stage 3", menu.StageText!.Value);
        Assert.Equal("$1,500", menu.UpgradeCostText!.Value);
        menu.UpgradePower();
        Assert.Equal(3, car.HeadStage);
        // The purchase went to the head, but the menu stays on the combined entry, ready to offer
        // the next engine part.
        Assert.Equal(PowerPartType.EnginePower, menu.SelectedPowerPartType);
    }

    [Theory]
    // money, gold -> completes, money after, gold after
    [InlineData(500, 8, true, 500, 0)]
    [InlineData(500, 7, false, 500, 7)]
    [InlineData(1500, 0, true, 0, 0)]
    public void AShortMoneyPaymentFallsBackToGoldOrChangesNothing(int money, int gold, bool completes, int moneyAfter, int goldAfter)
    {
        // The first grip stage costs 1500 money or 8 gold. With 500 money and 8 gold the payment
        // moves to gold and leaves the money alone; with 7 gold neither is enough; with 1500 money
        // the exact amount will do.
        var menu = OpenPower(money, gold);
        var car = menu.CurrentCarController!;
        menu.Power_Grip();
        // Taken before the attempt, so that a failed payment can be shown to leave the stored
        // record untouched.
        string before = VehicleDataManager.StoredRecord(menu.CurrentVehicle!.VehicleID)!.CarControllerXMLData!;
        menu.UpgradePower();
        Assert.Equal(completes ? 1 : 0, car.GripStage);
        Assert.Equal((moneyAfter, goldAfter), Balance());
        if (completes) Assert.Equal(1, Stored(menu).GripStage);
        else
        {
            Assert.Equal(MenuManager.NotEnoughMessage, menu.messageText!.Value);
            Assert.Equal(before, VehicleDataManager.StoredRecord(menu.CurrentVehicle.VehicleID)!.CarControllerXMLData);
        }
    }

    [Fact]
    public void AnInstalledEbrakeAndTheGearboxOnATrackedVehicleCannotBeBought()
    {
        var menu = OpenPower(30000, 100);
        var car = menu.CurrentCarController!;
        car.Ebrake = 1;
        menu.Power_Ebrake();
        Assert.Equal("Installed", menu.UpgradeCostText!.Value);
        Assert.Equal("--", menu.UpgradeCostGoldText!.Value);
        Assert.False(menu.UpgradeButton!.Interactable);
        Assert.False(menu.UpgradeButtonGold!.Interactable);

        // A TankController on the vehicle is what marks it as tracked, and a tracked vehicle is
        // not offered the gearbox.
        menu.CurrentVehicle!.GameObject.AddComponent<TankController>();
        menu.Power_Gearbox();
        Assert.False(menu.UpgradeButton.Interactable);
        Assert.False(menu.UpgradeButtonGold.Interactable);
    }

    [Theory]
    [InlineData(VehicleType.ATV, PowerPartType.Diesel, MenuManager.CantDieselMessage)]
    [InlineData(VehicleType.ATV, PowerPartType.TankTracks, MenuManager.CantTrackMessage)]
    [InlineData(VehicleType.Crawler, PowerPartType.Diesel, MenuManager.CantDieselMessage)]
    public void APartTheKindCannotTakeIsRefusedAndThePreviousPartStays(VehicleType type, PowerPartType part, string message)
    {
        var menu = OpenPower(30000, 0);
        menu.CurrentVehicle!.vehicleType = type;
        // Grip is opened first so that there is a previous part for the refused one to fall back
        // to; selection and title must both still be Grip.
        menu.Power_Grip();
        menu.LoadPowerSubtypeScreen(part);
        Assert.Equal(message, menu.messageText!.Value);
        Assert.Equal(PowerPartType.Grip, menu.SelectedPowerPartType);
        Assert.Equal("Grip", menu.TypeText!.Value);
    }

    [Fact]
    public void TracksAreBoughtInGoldOnlyAndThenSwitchForFree()
    {
        var menu = OpenPower(30000, 100);
        var rigs = menu.CurrentSuspensionController!;
        menu.Power_TankTracks();
        Assert.Equal("Gold Only", menu.UpgradeCostText!.Value);
        Assert.False(menu.UpgradeButton!.Interactable);
        // The tracks cost 50 of the 100 gold and go on both axles in one purchase. Money cannot
        // pay for them, however much there is.
        menu.UpgradePowerGold();
        Assert.True(rigs.FrontWheelsControls.TankTracks && rigs.RearWheelsControls.TankTracks);
        Assert.Equal((30000, 50), Balance());
        Assert.Equal("Back to wheels", menu.UpgradeCostText.Value);

        menu.LoadMenu(MenuState.Drivetrain, false, false);
        // Wheels cannot be tuned while tracks are fitted, so the menu shows a message and stays on
        // the Drivetrain screen.
        menu.Drivetrain_TuneWheels();
        Assert.Equal(MenuManager.UninstallTracksMessage, menu.messageText!.Value);
        Assert.Equal(MenuState.Drivetrain, menu.menuState);
    }

    [Theory]
    [InlineData(PowerPartType.EngineBlock, Currency.Ads)]
    [InlineData(PowerPartType.Turbo, Currency.Money)]
    [InlineData(PowerPartType.Ebrake, Currency.Ads)]
    public void APartAtItsLastStageIsNotTakenFurtherByAnyPayment(PowerPartType part, Currency currency)
    {
        var menu = OpenPower(30000, 100);
        var car = menu.CurrentCarController!;
        (car.EngineBlockStage, car.TurboStage, car.PurchasedTurboStage, car.Ebrake) = (4, 4, 4, 1);
        menu.LoadPowerSubtypeScreen(part);
        // Called directly and not through a button, so the last stage has to be respected by the
        // upgrade itself. The e-brake ends at 1, the other two parts at 4.
        menu.UpgradePowerPart(currency);
        Assert.Equal((4, 4, 1), (car.EngineBlockStage, car.TurboStage, car.Ebrake));
        Assert.Equal((30000, 100), Balance());
    }

    [Fact]
    public void TheStatBarsFollowTheStages()
    {
        var menu = OpenPower(0, 0);
        var car = menu.CurrentCarController!;
        (car.EngineBlockStage, car.HeadStage, car.ValvetrainStage, car.GripStage, car.WeightStage, car.DurabilityStage) = (4, 4, 4, 1, 0, 4);
        // The stages were set on the controller without a purchase, so the bars have to be
        // refreshed by hand. A bar shows (stage + 1) / 5: grip at 1 gives 0.4, weight at 0 gives
        // 0.2 and durability at 4 gives 1. Power is full when all three engine parts are at 4.
        menu.UpdatePowerStats();
        Assert.Equal((1f, 0.4f, 0.2f, 1f), (menu.PowerBar!.FillAmount, menu.GripBar!.FillAmount, menu.WeightBar!.FillAmount, menu.DurabilityBar!.FillAmount));
    }

    [Fact]
    public void GearingAndTheDynoAreRefusedForATrackedVehicle()
    {
        var menu = OpenPower(0, 0);
        menu.LoadMenu(MenuState.Drivetrain, false, false);
        menu.CurrentVehicle!.GameObject.AddComponent<TankController>();
        menu.Drivetrain_TuneGearing();
        Assert.Equal(MenuManager.CantTuneGearsMessage, menu.messageText!.Value);
        menu.Drivetrain_DynoTest();
        Assert.Equal(MenuManager.CantDynoMessage, menu.messageText.Value);
        // Screen changes can take some steps, so the screen is checked after 30 of them to rule
        // out one that was merely delayed.
        Host.Step(30);
        Assert.Equal(MenuState.Drivetrain, menu.menuState);
    }
}
