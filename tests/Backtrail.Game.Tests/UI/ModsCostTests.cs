/*
 * Drives the garage's customisation flow through a MenuManager and checks what a changed look
 * costs, how it is paid and what is stored. A test opens the garage, then enters customisation
 * before changing anything, because costs are measured against the snapshot taken on entry.
 * Changes are made either on the vehicle's components or through the rims screen, and are then
 * priced, bought or discarded. The host is stepped between a menu call and a check that depends on
 * loading. The repair and wash tests stay in the garage and refresh the side buttons by hand.
 */
using Backtrail.Game;
using Backtrail.Game.Tests.Core;
using Backtrail.Platform;

namespace Backtrail.Game.Tests.UI;

/// <summary>The side buttons beside the current vehicle and what the look changed in customisation costs and saves.</summary>
public sealed class ModsCostTests : TestWorld
{
    /// <summary>
    /// The check for a living vehicle stops a test here, because the tests go on to read that
    /// vehicle's components.
    /// </summary>
    MenuManager Open(int money = 0, int gold = 0)
    {
        var menu = GarageFixture.Open(Host, money, gold);
        Assert.True(menu.CurrentVehicle.IsAlive());
        return menu;
    }

    /// <summary>Into customisation from the garage (the snapshot is taken), then into a customisation screen and back.</summary>
    void EnterCustomization(MenuManager menu)
    {
        // The state is read only after thirty steps, which leaves the menu time to finish a change
        // that spans frames.
        menu.LoadCustomizeCategorySelector(true);
        Host.Step(30);
        Assert.Equal(MenuState.CustomizeCategorySelector, menu.menuState);
    }

    void BackFromScreen(MenuManager menu)
    {
        menu.LoadMenu(MenuState.CustomizeCategorySelector, false, false);
        Host.Step(3);
    }

    /// <summary>
    /// A key missing from the parts table throws here, so a test cannot go on with a made-up price.
    /// </summary>
    static int Price(string key) => VehicleParts.GetPart(VehicleType.Truck, PartType.Wheel, key)!.partCost;

    /// <summary>
    /// Reads the stats through GameState and not from the menu's texts, so a purchase is judged by
    /// the balance itself.
    /// </summary>
    static (int, int) Balance()
    {
        var s = GameState.LoadStatsData();
        return (s.Money, s.Gold);
    }

    [Fact]
    public void LeavingWithoutChangesIsFreeAndGoesStraightBackToTheGarage()
    {
        var menu = Open();
        EnterCustomization(menu);
        // Nothing differs from the snapshot and no screen has been visited, so the cost is zero
        // and neither button is offered.
        Assert.Equal(0, menu.TotalModsCost());
        Assert.False(menu.PurchaseModsButton!.ActiveSelf);
        Assert.False(menu.PurchaseModsButtonGold!.ActiveSelf);
        menu.BackToGarageFromCustomize();
        Host.Step(30);
        Assert.False(menu.ModConfirmation!.ActiveSelf);
        Assert.Equal(MenuState.MainMenu, menu.menuState);

        // Back from a screen without changes: the button offers the save as "FREE", with no gold price.
        EnterCustomization(menu);
        menu.Customize_Rims(false);
        Host.Step(3);
        BackFromScreen(menu);
        Assert.True(menu.PurchaseModsButton.ActiveSelf);
        Assert.Equal("FREE", menu.TotalModsCostText!.Value);
        Assert.False(menu.PurchaseModsButtonGold.ActiveSelf);
        Assert.Equal("0", menu.TotalModsCostGoldText!.Value);
        // The look is still unchanged, yet leaving now asks for confirmation: having been in a
        // customisation screen is enough.
        menu.BackToGarageFromCustomize();
        Assert.True(menu.ModConfirmation.ActiveSelf);
    }

    /// <summary>
    /// Each value picks a case in the switch of the test below; None has no case, so its expected
    /// cost stays 0.
    /// </summary>
    public enum Change { None, PaintTwiceBack, BoughtPart, NewPart, SameRimsBoth, DifferentRearRim, RimColour, BeadlockColour }

    [Theory]
    [InlineData(Change.None)]
    [InlineData(Change.PaintTwiceBack)]
    [InlineData(Change.BoughtPart)]
    [InlineData(Change.NewPart)]
    [InlineData(Change.SameRimsBoth)]
    [InlineData(Change.DifferentRearRim)]
    [InlineData(Change.RimColour)]
    [InlineData(Change.BeadlockColour)]
    public void TheCostChargesOnlyWhatChangedAndIsNotBoughtYet(Change change)
    {
        var menu = Open();
        EnterCustomization(menu);
        var body = menu.CurrentPartsSwitcher!;
        var rigs = menu.CurrentSuspensionController!;
        var vehicle = menu.CurrentVehicle!;
        var bumpers = body.partGroups.First(g => g.partType == PartType.FrontBumper);
        int expected = 0;
        switch (change)
        {
            case Change.PaintTwiceBack:
                // The colour ends where it began. A cost that counted assignments, and did not
                // compare the result with the snapshot, would fail here.
                var old = bumpers.color;
                bumpers.color = new Color(0.9f, 0.1f, 0.1f, 1f);
                bumpers.color = old;
                break;
            case Change.BoughtPart:
            case Change.NewPart:
                // Picks an index other than the installed one, so the part really changes: 1
                // becomes 2, and anything else becomes 1.
                int index = bumpers.InstalledPart == 1 ? 2 : 1;
                var part = bumpers.Parts[index]!;
                // A part already on the vehicle's purchased list is free to install. Otherwise its
                // price is looked up under the vehicle's own type.
                if (change == Change.BoughtPart) vehicle.PurchasedPartsList.Add(part.Name);
                else expected = VehicleParts.GetPart(vehicle.vehicleType, PartType.FrontBumper, part.Name)!.partCost;
                body.InstallBodyPart(bumpers, index);
                break;
            case Change.SameRimsBoth:
                // The same rim on both axles is charged once, so one Rim3 price is expected and
                // not two.
                rigs.FrontWheelsControls.Rim.IntValue = 3;
                rigs.RearWheelsControls.Rim.IntValue = 3;
                expected = Price("Rim3");
                break;
            case Change.DifferentRearRim:
                rigs.FrontWheelsControls.Rim.IntValue = 3;
                rigs.RearWheelsControls.Rim.IntValue = 4;
                expected = Price("Rim3") + Price("Rim4");
                break;
            case Change.RimColour:
                // Paint is priced under VehicleType.Any, not per vehicle. One changed axle is
                // expected to cost one full RimPaint.
                body.RRimsColor = new Color(0.1f, 0.2f, 0.9f, 1f);
                expected = VehicleParts.GetPart(VehicleType.Any, PartType.Other, "RimPaint")!.partCost;
                break;
            case Change.BeadlockColour:
                body.FBeadlocksColor = new Color(0.9f, 0.9f, 0.1f, 1f);
                expected = VehicleParts.GetPart(VehicleType.Any, PartType.Other, "BeadlockPaint")!.partCost;
                break;
        }
        // Guards the paid cases: with a table price of 0, the comparison below could pass without
        // showing that anything is charged.
        Assert.True(change is Change.None or Change.PaintTwiceBack or Change.BoughtPart || expected > 0);
        Assert.Equal(expected, menu.TotalModsCost());
        // The changes bypassed the screens, so the button is shown by hand before its texts are
        // refreshed.
        menu.PurchaseModsButton!.SetActive(true);
        menu.UpdatePurchaseModsButton();
        Assert.Equal(expected == 0 ? "FREE" : "$" + expected, menu.TotalModsCostText!.Value);
        Assert.Equal(expected > 0, menu.PurchaseModsButtonGold!.ActiveSelf);
        if (expected > 0) Assert.Equal(Utility.CashToGold(expected).ToString(), menu.TotalModsCostGoldText!.Value);
    }

    [Theory]
    // currency, rim, money, gold -> bought, money after, gold after
    [InlineData(Currency.Gold, 0, 0, 0, true, 0, 0)]         // nothing to pay: free in gold too
    [InlineData(Currency.Money, 0, 0, 0, true, 0, 0)]
    [InlineData(Currency.Money, 3, 4000, 0, true, 0, 0)]
    [InlineData(Currency.Money, 3, 3999, 20, true, 3999, 0)] // short of money: the gold covers it
    [InlineData(Currency.Money, 3, 3999, 19, false, 3999, 19)]
    [InlineData(Currency.Gold, 3, 9000, 19, false, 9000, 19)]
    public void BuyingTheChangesPaysOnceSavesThemAndAFailureChangesNothing(Currency currency, int rim, int money, int gold, bool bought, int moneyAfter, int goldAfter)
    {
        var menu = Open(money, gold);
        EnterCustomization(menu);
        string id = menu.CurrentVehicle!.VehicleID!;
        // Keeps the whole stored text, so a failed purchase can be shown to have altered no part
        // of the record.
        string before = DataStore.GetString(id, "");
        menu.Customize_Rims(false);
        Host.Step(3);
        // ChangeRim works on the side currently chosen, so it is called again after switching to
        // the rear to give both axles the same rim.
        menu.ChangeRim(rim);
        menu.ChangeRimSide(Side.Rear);
        menu.ChangeRim(rim);
        BackFromScreen(menu);
        // Rim 3 on both axles costs 4000 money or 20 gold. With 3999 money and 20 gold, the gold
        // pays the whole price and the money stays at 3999; the two are not mixed.
        menu.BuyAllMods(currency);
        Host.Step(30);
        Assert.Equal((moneyAfter, goldAfter), Balance());
        if (!bought)
        {
            Assert.Equal(MenuManager.NotEnoughMessage, menu.messageText!.Value);
            Assert.Equal(before, DataStore.GetString(id, ""));
            Assert.Equal(MenuState.CustomizeCategorySelector, menu.menuState);
            return;
        }
        Assert.Equal(MenuState.MainMenu, menu.menuState);
        var record = VehicleDataManager.StoredRecord(id)!;
        // The rim joins the purchased list even in the free rows, where the name looked for is
        // "Rim0".
        Assert.Contains("Rim" + rim, record.PurchasedPartsList);
        // The suspension is stored as XML inside the record, so it is unpacked to check that both
        // axles were saved.
        var rigs = XmlSerialization.DeserializeData<SuspensionControllerData>(record.SuspensionControllerXMLData)!;
        Assert.Equal((rim, rim), (rigs.FrontWheelsControls!.Rim.IntValue, rigs.RearWheelsControls!.Rim.IntValue));
    }

    [Fact]
    public void RandomAndStockLooksOfferThePurchaseAtTheirCost()
    {
        var menu = Open();
        EnterCustomization(menu);
        // Fixes the random look, so the check for a cost above zero gives the same answer on each
        // run.
        Rand.Seed(3);
        menu.Randomize();
        Assert.True(menu.PurchaseModsButton!.ActiveSelf);
        int cost = menu.TotalModsCost();
        Assert.True(cost > 0);
        Assert.Equal("$" + cost, menu.TotalModsCostText!.Value);
        menu.Stock();
        var body = menu.CurrentPartsSwitcher!;
        Assert.All(body.partGroups, g => Assert.Equal(0, g.InstalledPart));
        Assert.Equal((0, 0), (menu.CurrentSuspensionController!.FrontWheelsControls.Rim.IntValue, menu.CurrentSuspensionController.RearWheelsControls.Rim.IntValue));
        // The text is compared with a freshly computed cost, as this test does not assume that the
        // stock look is free.
        Assert.Equal(menu.TotalModsCost() == 0 ? "FREE" : "$" + menu.TotalModsCost(), menu.TotalModsCostText.Value);
    }

    [Fact]
    public void DiscardingTheChangesShowsTheStoredLookAgain()
    {
        // There is plenty of money, so an unchanged balance at the end shows that discarding does
        // not buy the rim.
        var menu = Open(50000, 0);
        EnterCustomization(menu);
        menu.Customize_Rims(false);
        Host.Step(3);
        menu.ChangeRim(5);
        BackFromScreen(menu);
        menu.BackToGarageFromCustomize();
        Assert.True(menu.ModConfirmation!.ActiveSelf);
        menu.DiscardMods();
        Host.Step(30);
        Assert.Equal(MenuState.MainMenu, menu.menuState);
        Assert.Equal(0, menu.CurrentSuspensionController!.FrontWheelsControls.Rim.IntValue);
        Assert.Equal((50000, 0), Balance());
        Assert.False(menu.ModConfirmation.ActiveSelf);
    }

    [Theory]
    // health, full repair price -> icon shown, text
    [InlineData(100f, 1000, false, "$0")]
    [InlineData(50f, 1000, true, "$500")]
    [InlineData(12.5f, 999, true, "$874")]
    public void TheRepairIconShowsTheMissingHealthsShareOfTheFullPrice(float health, int full, bool shown, string text)
    {
        var menu = Open();
        menu.FullRepairPrice = full;
        // The price is the missing share of health times the full price. At 12.5 health, 87.5% of
        // 999 is 874.125, shown as $874. At full health the icon is hidden but the text still
        // reads $0.
        menu.CurrentCarController!.CarHealth = health;
        menu.UpdateSideButtons();
        Assert.Equal(shown, menu.RepairIcon!.ActiveSelf);
        Assert.Equal(text, menu.RepairCostText!.Value);
    }

    [Fact]
    public void TheWashButtonShowsForADirtyVehicleAndGoesWhenTheWashEnds()
    {
        var menu = Open(1000, 0);
        var body = menu.CurrentPartsSwitcher!;
        body.Dirtiness = 0f;
        menu.UpdateSideButtons();
        Assert.False(menu.WashButton!.ActiveSelf);
        body.Dirtiness = 0.8f;
        menu.UpdateSideButtons();
        Assert.True(menu.WashButton.ActiveSelf);
        // The button goes as soon as the wash starts, and must still be hidden once Washing has
        // turned false.
        menu.Wash();
        Assert.False(menu.WashButton.ActiveSelf);
        Host.StepUntil(() => !body.Washing, 2000);
        Assert.False(menu.WashButton.ActiveSelf);
        Assert.Equal(0f, body.Dirtiness);
        // Reads the record back, because the cleaned state has to be in storage as well as on the
        // vehicle in the scene.
        var stored = XmlSerialization.DeserializeData<BodyPartsData>(VehicleDataManager.StoredRecord(menu.CurrentVehicle!.VehicleID)!.BodyPartsSwitcherXMLData)!;
        Assert.Equal(0f, stored.Dirtiness);
    }
}
