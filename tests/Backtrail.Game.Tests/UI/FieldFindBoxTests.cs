/*
 * Tests the garage's offer for the first field find: listing its missing parts, selling it for
 * gold, and giving it away once all parts are found. Open stores the find and its parts, starts
 * the garage and steps it until its start-up work is done; the tests then act through the menu and
 * compare the saved stats and vehicle ids with the showcases.
 */
using Backtrail.Game;
using Backtrail.Game.Tests.Core;
using Backtrail.Platform;

namespace Backtrail.Game.Tests.UI;

/// <summary>The field-find wreck in the garage: the box of missing parts, buying it for gold, the free vehicle once complete.</summary>
public sealed class FieldFindBoxTests : TestWorld
{
    /// <summary>The garage with showcases for every field find, the finds stored as given before it starts.</summary>
    MenuManager Open(int gold, string parts)
    {
        DataStore.SetBool("FoundFieldFind1", true);
        DataStore.SetString("FoundPartsFF1", parts);
        var menu = GarageFixture.OpenWith(Host, m =>
        {
            // One showcase per name in the same order, so index 0 of both lists is the find under
            // test.
            foreach (var name in FieldFind.FieldFindNames) m.StaticFieldFinds.Add(new GameObject("Showcase " + name));
        }, gold);
        Host.Step(40);
        return menu;
    }

    [Fact]
    public void TheBoxListsTheMissingPartsInTwoColumnsOfFive()
    {
        // The empty entry is skipped. Parts 0, 3 and 9 are found, which leaves seven: five fill
        // the first column and two go to the second.
        var menu = Open(0, "0,3,,9");
        Assert.True(menu.StaticFieldFinds[0].ActiveSelf);
        Assert.All(menu.StaticFieldFinds.Skip(1), s => Assert.False(s.ActiveSelf));
        menu.ShowFieldFindMessage();
        Assert.True(menu.FieldFindBox!.ActiveSelf);
        Assert.Equal("- Rear Axle\r\n- Engine\r\n- Seats\r\n- Drivetrain\r\n- Tires\r\n", menu.FieldFindParts1!.Value);
        Assert.Equal("- Steering Rack\r\n- Window Glass\r\n", menu.FieldFindParts2!.Value);
        // A tap while a window is open does nothing.
        menu.HideFieldFindMessage();
        menu.ShowMessage("busy", true);
        // Cleared by hand, so a refused tap that still filled in the list would show.
        menu.FieldFindParts1.Value = "";
        menu.ShowFieldFindMessage();
        Assert.False(menu.FieldFindBox.ActiveSelf);
        Assert.Equal("", menu.FieldFindParts1.Value);
    }

    [Theory]
    // gold -> bought, gold after
    [InlineData(500, true, 0)]
    [InlineData(499, false, 499)]
    public void BuyingTheFindCostsFiveHundredGoldAndMakesItTheCurrentVehicle(int gold, bool bought, int goldAfter)
    {
        // Two parts are already found, yet the price stays at the full 500: exactly 500 is enough,
        // and 499 changes nothing but the message.
        var menu = Open(gold, "1,2");
        int owned = Utility.SavedVehicleIds()!.Count;
        menu.ShowFieldFindMessage();
        menu.BuyFieldFindForGold();
        Host.Step(40);
        Assert.Equal(goldAfter, GameState.LoadStatsData().Gold);
        Assert.False(menu.FieldFindBox!.ActiveSelf);
        Assert.Equal(owned + (bought ? 1 : 0), Utility.SavedVehicleIds()!.Count);
        Assert.Equal(bought, Utility.OwnsVehicle(FieldFind.FieldFindNames[0]));
        Assert.Equal(!bought, menu.StaticFieldFinds[0].ActiveSelf);
        if (bought) Assert.Equal(FieldFind.FieldFindNames[0], menu.CurrentVehicle!.GameObject.Name);
        else Assert.Equal(MenuManager.FieldFindNoGoldMessage, menu.messageText!.Value);
    }

    [Fact]
    public void AllTenPartsFoundGiveTheVehicleFreeAtTheNextStart()
    {
        // No purchase is called and there is no gold, so the vehicle can come only from the
        // garage's own start-up.
        var menu = Open(0, "0,1,2,3,4,5,6,7,8,9");
        Assert.True(Utility.OwnsVehicle(FieldFind.FieldFindNames[0]));
        Assert.Equal(0, GameState.LoadStatsData().Gold);
        Assert.False(menu.StaticFieldFinds[0].ActiveSelf);
        Assert.Equal(FieldFind.FieldFindNames[0], menu.CurrentVehicle!.GameObject.Name);
        // The gift is placed first in the saved list, not appended.
        Assert.Equal(Utility.SavedVehicleIds()![0], menu.CurrentVehicle.VehicleID);
        // A field find is not for sale.
        int owned = Utility.SavedVehicleIds()!.Count;
        menu.SellVehicle();
        Assert.Equal(MenuManager.CantSellMessage, menu.messageText!.Value);
        Assert.False(menu.truckSellWindow!.ActiveSelf);
        Assert.Equal(owned, Utility.SavedVehicleIds()!.Count);
    }
}
