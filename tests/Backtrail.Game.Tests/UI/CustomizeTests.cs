/*
 * Checks the paint and wrap screens by opening a garage with a chosen balance, calling the menu's
 * own methods and comparing three things: the live body parts, the record saved for the vehicle
 * and the saved balance. Open prepares the menu, StoredBody and Balance read the saved state
 * afresh. The restart test replaces the shared Prefs.Store with a file on disk, closes it, and
 * loads a second menu from the same file.
 */
using Backtrail.Game;
using Backtrail.Game.Tests.Core;
using Backtrail.Platform;
using Object = Backtrail.Platform.Object;

namespace Backtrail.Game.Tests.UI;

/// <summary>The paint and wrap screens: what they charge, what they refuse and what the stored record keeps.</summary>
public sealed class CustomizeTests : TestWorld
{
    /// <summary>
    /// Both the amounts and the vehicle must be in place before a test buys anything. The assertion
    /// guards the later uses of CurrentVehicle, which take it to be present.
    /// </summary>
    MenuManager Open(int money, int gold)
    {
        var menu = GarageFixture.Open(Host);
        GarageFixture.SetBalance(money, gold);
        menu.UpdateStats();
        Host.Step(10);
        Assert.True(menu.CurrentVehicle.IsAlive());
        return menu;
    }

    /// <summary>
    /// Parses the saved XML on each call, so a value kept from an earlier call does not show later
    /// changes.
    /// </summary>
    static BodyPartsData StoredBody(MenuManager menu) =>
        XmlSerialization.DeserializeData<BodyPartsData>(VehicleDataManager.StoredRecord(menu.CurrentVehicle!.VehicleID)!.BodyPartsSwitcherXMLData)!;

    /// <summary>
    /// Reads the saved statistics and not the figures the menu holds, so a charge that was not
    /// saved would be noticed.
    /// </summary>
    static (int, int) Balance()
    {
        var s = GameState.LoadStatsData();
        return (s.Money, s.Gold);
    }

    /// <summary>
    /// The rows sit on the price limits: 10000 money or 50 gold is just enough and leaves 0, while
    /// 9999 or 49 is one short. The refused rows hold plenty of the other currency, such as 100
    /// gold beside 9999 money, to show that it is not touched.
    /// </summary>
    [Theory]
    // currency, money, gold -> bought, money after, gold after (no fallback to the other currency)
    [InlineData(Currency.Money, 10000, 0, true, 0, 0)]
    [InlineData(Currency.Money, 9999, 100, false, 9999, 100)]
    [InlineData(Currency.Gold, 0, 50, true, 0, 0)]
    [InlineData(Currency.Gold, 20000, 49, false, 20000, 49)]
    public void GlossyPaintCostsTenThousandOrFiftyGoldAndIsStoredAtOnce(Currency currency, int money, int gold, bool bought, int moneyAfter, int goldAfter)
    {
        var menu = Open(money, gold);
        menu.Customize_Paint(false);
        Host.Step(3);
        Assert.Equal(MenuState.CustomizePaint, menu.menuState);
        Assert.True(menu.BuyGlossyPaintButton!.ActiveSelf);
        Assert.Equal("Matte", menu.CurrentPaintTypeText!.Value);
        menu.BuyGlossyPaint(currency);
        Assert.Equal((moneyAfter, goldAfter), Balance());
        var body = menu.CurrentPartsSwitcher!;
        // Buying the finish also applies it, so both flags change together; a refused purchase
        // leaves both false.
        Assert.Equal((bought, bought), (body.GlossyPaintPurchased, body.GlossyPaint));
        var stored = StoredBody(menu);
        Assert.Equal((bought, bought), (stored.GlossyPaintPurchased, stored.GlossyPaint));
        Assert.Equal(bought ? "Glossy" : "Matte", menu.CurrentPaintTypeText.Value);
        // The buy button gives way to the button that sets the finish, so exactly one of the two
        // is visible in either outcome.
        Assert.Equal(!bought, menu.BuyGlossyPaintButton.ActiveSelf);
        Assert.Equal(bought, menu.SetGlossyPaintButton!.ActiveSelf);
        Assert.Equal(!bought, menu.messagePanel!.ActiveSelf);
        if (!bought)
        {
            Assert.Equal(MenuManager.NotEnoughMessage, menu.messageText!.Value);
            // Without the purchase the glossy button does nothing.
            menu.SetGlossy();
            Assert.False(body.GlossyPaint);
        }
        else
        {
            // Going back to matte turns the finish off but keeps the purchase, so glossy can be
            // chosen again without paying.
            menu.SetMattePaint();
            Assert.False(StoredBody(menu).GlossyPaint);
            Assert.True(StoredBody(menu).GlossyPaintPurchased);
        }
    }

    [Fact]
    public void AVehicleThatCannotBePaintedKeepsTheCategoryScreen()
    {
        var menu = Open(0, 0);
        menu.LoadMenu(MenuState.CustomizeCategorySelector, false, true);
        Host.Step(3);
        // This one flag blocks both paint and wraps. Each refusal shows its own message and leaves
        // the menu on the category screen.
        menu.CurrentPartsSwitcher!.noPaintAllowed = true;
        menu.Customize_Paint(false);
        Host.Step(3);
        Assert.Equal(MenuManager.CantPaintMessage, menu.messageText!.Value);
        menu.Customize_Wraps(false);
        Host.Step(3);
        Assert.Equal(MenuManager.CantWrapMessage, menu.messageText.Value);
        Assert.Equal(MenuState.CustomizeCategorySelector, menu.menuState);
    }

    /// <summary>
    /// The 39 gold is picked to cover one paid layer and fall one short of the second: 39 - 20 =
    /// 19. Wraps are chosen with LoadWrap and only become layers through ApplyWrap.
    /// </summary>
    [Fact]
    public void TheFirstLayerIsFreeLaterOnesCostTwentyGoldAndAFailedPaymentChangesNothing()
    {
        var menu = Open(0, 39);
        menu.Customize_Wraps(false);
        Host.Step(3);
        var body = menu.CurrentPartsSwitcher!;
        Assert.Equal(MenuState.CustomizeWraps, menu.menuState);
        // Selection 0 means no wrap, so there is nothing to apply yet. Stepping back from 0 goes
        // to LastWrap, and stepping on from there returns to 0.
        Assert.False(menu.ApplyLayerButton!.Interactable);
        menu.PrevWrap();
        Assert.Equal(MenuManager.LastWrap, menu.SelectedWrap);
        menu.NextWrap();
        Assert.Equal(0, menu.SelectedWrap);
        menu.LoadWrap(3);
        Assert.True(menu.ApplyLayerButton.Interactable);
        Assert.Equal("Apply", menu.WrapLayerCostText!.Value);
        Assert.False(menu.WrapGoldBars!.ActiveSelf);
        menu.ApplyWrap();
        Assert.Single(body.WrapLayers);
        Assert.Single(StoredBody(menu).Wraps);
        // Applying clears the selection, so each further layer needs its own LoadWrap before
        // ApplyWrap.
        Assert.Equal(0, menu.SelectedWrap);
        Assert.Equal("Layers: 1/5", menu.WrapLayerCountText!.Value);

        menu.LoadWrap(5);
        Assert.Equal("Apply   20", menu.WrapLayerCostText.Value);
        Assert.True(menu.WrapGoldBars.ActiveSelf);
        menu.ApplyWrap();
        Assert.Equal((0, 19), Balance());
        Assert.Equal(2, StoredBody(menu).Wraps.Count);
        // The bought count includes the free first layer: one free and one paid layer make 2. The
        // price of later layers depends on this count.
        Assert.Equal(2, StoredBody(menu).WrapLayerCount);

        // A third layer needs 20 gold and only 19 are left. The balance, the live layers and the
        // stored layers must all stay as they were.
        menu.LoadWrap(6);
        menu.ApplyWrap();
        Assert.Equal(MenuManager.NotEnoughMessage, menu.messageText!.Value);
        Assert.Equal((0, 19), Balance());
        Assert.Equal(2, body.WrapLayers.Count);
        Assert.Equal(2, StoredBody(menu).Wraps.Count);

        // Removing every layer keeps the bought count: two layers are free again, the third costs.
        menu.RemoveAllLayers();
        Assert.Empty(StoredBody(menu).Wraps);
        for (int i = 0; i < 2; i++)
        {
            menu.LoadWrap(7 + i);
            Assert.Equal("Apply", menu.WrapLayerCostText.Value);
            menu.ApplyWrap();
        }
        Assert.Equal((0, 19), Balance());
        // Two layers are on the body again and two were bought, so the next one has its price
        // back.
        menu.LoadWrap(9);
        Assert.Equal(MenuManager.WrapLayerGoldPrice, menu.WrapLayerPrice());

        // Five layers fill the body.
        GarageFixture.SetBalance(0, 60);
        // Layers three, four and five cost 20 each, which uses up the 60 gold exactly.
        for (int i = 0; i < 3; i++)
        {
            menu.LoadWrap(10 + i);
            menu.ApplyWrap();
        }
        Assert.Equal((0, 0), Balance());
        Assert.Equal(5, StoredBody(menu).Wraps.Count);
        menu.LoadWrap(1);
        Assert.False(menu.ApplyLayerButton.Interactable);
    }

    [Fact]
    public void PaintFinishAndWrapsAreStillThereAfterARestart()
    {
        string dir = Directory.CreateTempSubdirectory("backtrail-paint-").FullName;
        try
        {
            var file = PrefStore.OpenFile(Path.Combine(dir, "prefs.db"));
            // The store must be swapped before the garage opens, so that the garage and all later
            // saves use the file.
            Prefs.Store = file;
            var menu = Open(10000, 20);
            // The ID is kept because the vehicle has to be found again among those the second menu
            // loads.
            string id = menu.CurrentVehicle!.VehicleID!;
            var red = MenuScreens.Swatches[3];
            menu.Customize_Paint(false);
            Host.Step(3);
            menu.ChooseColor(red);
            menu.BuyGlossyPaint(Currency.Money);
            menu.Customize_Wraps(false);
            Host.Step(3);
            menu.LoadWrap(2);
            menu.ChooseWrapColor(MenuScreens.Swatches[5]);
            menu.ApplyWrap();
            menu.LoadWrap(4);
            menu.ApplyWrap();
            // 10000 money paid for the finish and 20 gold for the second wrap, the first being
            // free, so nothing is left.
            Assert.Equal((0, 0), Balance());
            // The first menu is destroyed and its file closed before the file is opened again, so
            // what the second menu shows must come from disk.
            Object.DestroyImmediate(menu.GameObject);
            file.Dispose();

            var reopened = PrefStore.OpenFile(Path.Combine(dir, "prefs.db"));
            Prefs.Store = reopened;
            // Uses the fixture directly, because this class's own Open would set a new balance
            // over the saved one.
            var again = GarageFixture.Open(Host);
            Host.Step(10);
            Assert.Equal((0, 0), (again.Money, again.Gold));
            var vehicle = again.LoadedVehiclesInGarage.Single(v => v.VehicleID == id);
            var body = vehicle.GetComponent<BodyPartsSwitcher>()!;
            Assert.Equal(red, body.BodyColor);
            Assert.True(body.GlossyPaint && body.GlossyPaintPurchased);
            // The order matters as well as the contents, since layers are kept in the order they
            // were applied.
            Assert.Equal(new[] { 2, 4 }, body.WrapLayers.Select(w => w.ID));
            Assert.Equal(MenuScreens.Swatches[5].r, body.WrapLayers[0].color.r, 3);
            Assert.Equal(2, body.WrapLayerCount);
            Object.DestroyImmediate(again.GameObject);
            // The inherited store is put back before the file is closed, so Prefs is not left
            // pointing at a disposed store.
            Prefs.Store = Store;
            reopened.Dispose();
        }
        finally { Directory.Delete(dir, recursive: true); }
    }
}
