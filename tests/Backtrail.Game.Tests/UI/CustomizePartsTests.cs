/*
 * Drives the garage's customize screens through MenuManager and checks what the player sees
 * against what the vehicle carries. Each test begins with Open, which puts the menu on one screen
 * with an empty balance, and then calls the menu methods directly. Results that build up over
 * frames, such as a loaded screen or a finished ad, need Host.Step before they are read. The ad
 * tests set up the inherited Ads object first, request an ad, step the host, and then use Stored
 * to read the saved vehicle record back.
 */
using Backtrail.Game;
using Backtrail.Game.Tests.Core;
using Backtrail.Platform;

namespace Backtrail.Game.Tests.UI;

/// <summary>The body parts, rims and tires screens, and the dually tires and glossy finish given for a watched ad.</summary>
public sealed class CustomizePartsTests : AdsTestWorld
{

    /// <summary>
    /// Goes through the category selector before loading the wanted screen, stepping the host after
    /// each move so that loading can finish. The closing assertion makes a screen that did not open
    /// fail here and not in the middle of a test.
    /// </summary>
    MenuManager Open(MenuState screen)
    {
        var menu = GarageFixture.Open(Host);
        // With no money and no gold, anything a test gains cannot have been paid for, and the
        // glossy test can check that the balance is still (0, 0).
        GarageFixture.SetBalance(0, 0);
        Host.Step(10);
        menu.LoadCustomizeCategorySelector(true);
        Host.Step(30);
        menu.LoadMenu(screen, false, false);
        Host.Step(3);
        Assert.Equal(screen, menu.menuState);
        return menu;
    }

    /// <summary>
    /// Each row starts at one end and steps past it. With four groups, 0 - 1 = -1 must show group
    /// 3, and 3 + 1 = 4 must show group 0. The same rule is then checked for parts, rims and tires.
    /// </summary>
    [Theory]
    // step from the first or the last index -> index shown
    [InlineData(-1, true)]
    [InlineData(1, false)]
    public void GroupPartRimAndTireIndexesWrapAtBothEnds(int step, bool fromFirst)
    {
        var menu = Open(MenuState.CustomizeBodyParts);
        var body = menu.CurrentPartsSwitcher!;
        int groups = body.partGroups.Count;
        menu.ChangePartGroup(fromFirst ? 0 : groups - 1);
        menu.ChangePartGroup(menu.SelectedPartGroupID + step);
        Assert.Equal(fromFirst ? groups - 1 : 0, menu.SelectedPartGroupID);
        int parts = menu.SelectedPartGroup!.Parts.Count;
        menu.ChangePart(fromFirst ? 0 : parts - 1);
        menu.ChangePart(menu.SelectedPartID + step);
        Assert.Equal(fromFirst ? parts - 1 : 0, menu.SelectedPartID);
        // Choosing a part also installs it, so the group's installed index has to follow the
        // selection after wrapping.
        Assert.Equal(menu.SelectedPartID, menu.SelectedPartGroup.InstalledPart);

        menu.LoadMenu(MenuState.CustomizeRims, false, false);
        Host.Step(3);
        var rig = menu.CurrentSuspensionController!.CurrentFrontSuspension!;
        // iMax is the highest valid index, not a count, so the last rim is iMax itself, whereas
        // the last group and part above are at count - 1.
        int iMax = SuspensionControlLimits.getLimit(rig.GameObject.Name, "Rim")!.iMax;
        // With a single rim the first and last index would be the same and the wrap checks would
        // prove nothing.
        Assert.True(iMax >= 1);
        menu.ChangeRim(fromFirst ? 0 : iMax);
        menu.ChangeRim(menu.SelectedRimID + step);
        Assert.Equal(fromFirst ? iMax : 0, menu.SelectedRimID);
        Assert.Equal(menu.SelectedRimID, menu.CurrentSuspensionController.FrontWheelsControls.Rim.IntValue);
        // Rim 0 has no price and reads "Owned"; any other rim is looked up by the name "Rim" plus
        // its index. The first row ends on iMax and so tests the price, the second ends on 0 and
        // tests "Owned".
        Assert.Equal(menu.SelectedRimID == 0 ? "Owned" : "$" + VehicleParts.GetPart(VehicleType.Truck, PartType.Wheel, "Rim" + menu.SelectedRimID)!.partCost, menu.RimCostText!.Value);

        menu.LoadMenu(MenuState.CustomizeTires, false, false);
        Host.Step(3);
        // Tires have their own limit, looked up under the name of the same front suspension that
        // gave the rim limit.
        int tMax = SuspensionControlLimits.getLimit(rig.GameObject.Name, "Tire")!.iMax;
        menu.ChangeTire(fromFirst ? 0 : tMax);
        menu.ChangeTire(menu.SelectedTireID + step);
        Assert.Equal(fromFirst ? tMax : 0, menu.SelectedTireID);
        Assert.Equal(menu.SelectedTireID, menu.CurrentSuspensionController.FrontWheelsControls.Tire.IntValue);
    }

    /// <summary>
    /// A null entry in Parts stands for leaving the slot empty. It can be selected like a part, but
    /// costs nothing.
    /// </summary>
    [Fact]
    public void AnEmptySlotIsOwnedAndAPartShowsItsPriceUntilBought()
    {
        var menu = Open(MenuState.CustomizeBodyParts);
        var body = menu.CurrentPartsSwitcher!;
        // FindIndex returns -1 when no group has an empty entry, so the assertion below stops the
        // test before that value is used as an index.
        int withEmpty = body.partGroups.FindIndex(g => g.Parts.Any(p => p == null));
        Assert.True(withEmpty >= 0);
        menu.ChangePartGroup(withEmpty);
        var group = menu.SelectedPartGroup!;
        menu.ChangePart(group.Parts.FindIndex(p => p == null));
        Assert.Equal("Owned", menu.PartCostText!.Value);
        // Selecting the empty entry must switch off every real part of the group, or the vehicle
        // would still show the old one.
        Assert.All(group.Parts.Where(p => p != null), p => Assert.False(p!.ActiveSelf));

        menu.ChangePartGroup(body.partGroups.FindIndex(g => g.partType == PartType.FrontBumper));
        var bumpers = menu.SelectedPartGroup!;
        // Looks for a bumper that is neither empty nor purchased and has a price above zero. A
        // part without a catalogue entry counts as price 0 and is passed over, because it could
        // not show a "$" label.
        int unbought = bumpers.Parts.FindIndex(p => p != null && !menu.CurrentVehicle!.PurchasedPartsList.Contains(p.Name)
            && (VehicleParts.GetPart(VehicleType.Truck, PartType.FrontBumper, p.Name)?.partCost ?? 0) > 0);
        menu.ChangePart(unbought);
        var name = bumpers.Parts[unbought]!.Name;
        Assert.Equal("$" + VehicleParts.GetPart(VehicleType.Truck, PartType.FrontBumper, name)!.partCost, menu.PartCostText.Value);
        // The purchase is written straight into the list, so no money is involved. The label is
        // only expected to change once ChangePart runs again, which is why the same index is
        // selected a second time.
        menu.CurrentVehicle!.PurchasedPartsList.Add(name);
        menu.ChangePart(unbought);
        Assert.Equal("Owned", menu.PartCostText.Value);
    }

    [Fact]
    public void TheHeadlightsGroupSwitchesTheLightsOnAndAnotherGroupOff()
    {
        var menu = Open(MenuState.CustomizeBodyParts);
        var body = menu.CurrentPartsSwitcher!;
        var lamp = new GameObject("Headlights1");
        lamp.Transform.SetParent(body.Transform, false);
        // The test supplies its own headlights group and so does not depend on the vehicle having
        // one. It is added last, which makes its index Count - 1 and makes the next-group step
        // below wrap round to the first group.
        body.partGroups.Add(new PartGroup { GroupName = "Headlights", partType = PartType.Headlights, Parts = [lamp] });
        Assert.False(menu.LightsOn);
        menu.ChangePartGroup(body.partGroups.Count - 1);
        Assert.True(menu.LightsOn);
        menu.NextBodyPartGroup();
        Assert.False(menu.LightsOn);
    }

    /// <summary>
    /// The rows cover tracks fitted, a rig that loads no wheels, and neither. A null message means
    /// that the rim screen must open.
    /// </summary>
    [Theory]
    [InlineData(true, false, MenuManager.UninstallTracksMessage)]
    [InlineData(false, true, MenuManager.CantInstallRimsMessage)]
    [InlineData(false, false, null)]
    public void TheRimScreenIsRefusedWithTracksOrARigWithoutWheels(bool tracks, bool noWheels, string? message)
    {
        var menu = Open(MenuState.CustomizeCategorySelector);
        var rigs = menu.CurrentSuspensionController!;
        // The two obstacles sit on different axles: tracks on the front wheels, missing wheels on
        // the rear suspension. Either one alone must be enough to refuse the screen.
        rigs.FrontWheelsControls.TankTracks = tracks;
        rigs.CurrentRearSuspension!.DontLoadWheels = noWheels;
        menu.Customize_Rims(false);
        Host.Step(3);
        Assert.Equal(message == null ? MenuState.CustomizeRims : MenuState.CustomizeCategorySelector, menu.menuState);
        if (message != null) Assert.Equal(message, menu.messageText!.Value);
    }

    /// <summary>
    /// Deserializes the saved record anew on each call, so the assertions see what was really
    /// stored and not the flags of the live vehicle. Call it again after each action.
    /// </summary>
    StoredFlags Stored(MenuManager menu)
    {
        var record = VehicleDataManager.StoredRecord(menu.CurrentVehicle!.VehicleID)!;
        var car = XmlSerialization.DeserializeData<CarControllerData>(record.CarControllerXMLData)!;
        var body = XmlSerialization.DeserializeData<BodyPartsData>(record.BodyPartsSwitcherXMLData)!;
        return new StoredFlags(car.frontDuallyPurchased, car.rearDuallyPurchased, body.GlossyPaintPurchased);
    }

    /// <summary>
    /// Records compare by value, so one Assert.Equal checks all three flags, including those that
    /// had to stay false.
    /// </summary>
    record StoredFlags(bool FrontDually, bool RearDually, bool Glossy);

    [Fact]
    public void AWatchedAdGivesDuallyTiresToTheAxleItWasWatchedForOnly()
    {
        var menu = Open(MenuState.CustomizeTires);
        Assert.True(menu.dualTiresMenu!.ActiveSelf);
        Assert.True(menu.buyDualTiresButton!.GetComponent<Button>()!.Interactable);
        // A change in ad availability reaches the buy button when UpdateTiresTypeMenu runs, so the
        // menu is updated after each change of the flag.
        Ads.IsRewardedAvailable = false;
        menu.UpdateTiresTypeMenu(Side.Front);
        Assert.False(menu.buyDualTiresButton.GetComponent<Button>()!.Interactable);
        Ads.IsRewardedAvailable = true;
        menu.UpdateTiresTypeMenu(Side.Front);
        Assert.True(menu.buyDualTiresButton!.ActiveSelf);
        Assert.Equal("Non-dually", menu.currentTiresTypeText!.Value);
        // Without the purchase the dually choice does nothing.
        menu.ChangeTiresType(true);
        Assert.False(menu.SelectedWheelsControls!.duallyTires);

        // The axle selected when the ad is requested is the one that gets the reward, so the side
        // must be changed first.
        menu.ChangeTireSide(Side.Rear);
        menu.RequestAdForDuallyTires();
        Assert.Equal(1, Ads.CallCount("ShowRewarded"));
        // The ad has been shown by now, but its reward arrives during later frames.
        Host.Step(3);
        Assert.Equal(new StoredFlags(false, true, false), Stored(menu));
        // The reward fits the tires as well as recording the purchase: the rear wheels are dually
        // at once, without a call to ChangeTiresType.
        Assert.True(menu.CurrentSuspensionController!.RearWheelsControls.duallyTires);
        Assert.Equal("Dually", menu.currentTiresTypeText.Value);
        Assert.False(menu.buyDualTiresButton.ActiveSelf);
        Assert.True(menu.dualTiresButton!.ActiveSelf);
        // Ownership is kept per axle, so going back to the front must offer the purchase again.
        menu.ChangeTireSide(Side.Front);
        Assert.True(menu.buyDualTiresButton.ActiveSelf);

        // An ad started for the front axle that completes after the player moved to the rear gives nothing.
        menu.RequestAdForDuallyTires();
        menu.ChangeTireSide(Side.Rear);
        Host.Step(3);
        Assert.Equal(new StoredFlags(false, true, false), Stored(menu));
        // The live controller is checked as well, since a flag set there without a save would not
        // show in the stored record.
        Assert.False(menu.CurrentCarController!.frontDuallyPurchased);
    }

    [Fact]
    public void TheGlossyFinishIsGivenOnlyForAWatchedAdAndOnlyToTheVehicleItWasWatchedFor()
    {
        var menu = Open(MenuState.CustomizePaint);
        // Asking for the finish paid with an ad directly gives nothing: only the watched ad's reward does.
        menu.BuyGlossyPaint(Currency.Ads);
        Assert.False(menu.CurrentPartsSwitcher!.GlossyPaintPurchased);

        // An ad that does not pay out gives nothing either.
        Ads.RewardedPaysOut = false;
        menu.BuyGlossy();
        Host.Step(3);
        Assert.False(Stored(menu).Glossy);

        // The reward waits for the ad; leaving the screen before it completes drops it.
        Ads.RewardedPaysOut = true;
        menu.RequestAdForGlossyPaint();
        menu.LoadMenu(MenuState.CustomizeCategorySelector, false, false);
        Host.Step(3);
        Assert.False(Stored(menu).Glossy);
        // The log entry proves that the reward did arrive and was turned down. Without it, an ad
        // that had not finished yet would pass the check above too.
        Assert.Contains(Logged, e => e.Message.Contains("no longer applies", StringComparison.Ordinal));

        menu.LoadMenu(MenuState.CustomizePaint, false, false);
        Host.Step(3);
        menu.RequestAdForGlossyPaint();
        Host.Step(3);
        Assert.True(Stored(menu).Glossy);
        Assert.Equal("Glossy", menu.CurrentPaintTypeText!.Value);
        var s = GameState.LoadStatsData();
        // The balance is untouched, so the ad alone paid for the finish.
        Assert.Equal((0, 0), (s.Money, s.Gold));
    }

    [Fact]
    public void WrapSlidersPlaceTheWrapOnlyAfterTheScreenIsSetUp()
    {
        var menu = Open(MenuState.CustomizeWraps);
        Assert.True(menu.WrapCoordsSlidersInitialized);
        // WrapCoords holds x offset, y offset, x tiling and y tiling in that order. Setting 0.25
        // and 2 therefore gives (0.25, 0, 1, 2), with the two untouched values at their neutral 0
        // and 1.
        menu.XOffsetSlider!.Value = 0.25f;
        menu.YTillingSlider!.Value = 2f;
        Assert.Equal(new Vector4(0.25f, 0f, 1f, 2f), menu.WrapCoords);
        menu.TransparencySlider!.Value = 0.5f;
        Assert.Equal(0.5f, menu.WrapColor.a, 3);
        // The picked red has alpha 1, yet the wrap keeps 0.5: the picker supplies only the colour,
        // while the transparency slider owns the alpha.
        menu.WrapColorPicker!.Color = new Color(1f, 0f, 0f, 1f);
        menu.ChooseCustomWrapColor();
        Assert.Equal((1f, 0f, 0.5f), (menu.WrapColor.r, menu.WrapColor.g, menu.WrapColor.a));
        menu.LoadWrap(3);
        Assert.Equal("Wrap3", menu.WrapPreviewImage!.Texture!.Name);
        // No wrap has no picture: the last one stays.
        menu.ClearLayer();
        Assert.Equal("Wrap3", menu.WrapPreviewImage.Texture!.Name);
        Assert.Equal(new Vector4(0f, 0f, 1f, 1f), menu.WrapCoords);
        Assert.Equal((0f, 1f, 1f), (menu.XOffsetSlider.Value, menu.YTillingSlider.Value, menu.TransparencySlider.Value));
    }
}
