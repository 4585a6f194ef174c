/*
 * Plays the dealership through the on-screen buttons of the real menu scene, starting from a
 * first-run save held in memory. The constructor sets the shared store and input source, writes
 * the save and only then loads the scene, so each test starts as a new player. Named and Click
 * find and press the buttons, and AssertOnItsWheels checks by raycast how each displayed vehicle
 * stands. Purchases are confirmed from the save and, for the quad, from the garage too.
 */
using Backtrail.Game;
using Backtrail.Platform;
using Object = Backtrail.Platform.Object;

namespace Backtrail.Game.Tests.UI;

/// <summary>
/// The dealership as a new player meets it: the game's registered "Menu" scene on a first-run save, worked through
/// its own buttons, read back from the save.
/// </summary>
[Collection("Game options")]
public sealed class DealershipSceneTests : IDisposable
{
    /// <summary>
    /// One step is a thirtieth of a second, so the usual 40 frames let about 1.3 seconds of game
    /// time pass.
    /// </summary>
    readonly HeadlessHost _host = new(1f / 30f);
    readonly PrefStore _store = PrefStore.InMemory();

    public DealershipSceneTests()
    {
        Prefs.Store = _store;
        Input.Source = new ScriptedInput();
        // The save has to exist before the scene loads, because the welcome message and the 30000
        // money are expected as soon as the menu is up.
        FirstRunSave.Write();
        GameEntry.RegisterScenes();
        _host.LoadScene(MenuScene.Name);
        _host.Step(40);
    }

    public void Dispose()
    {
        _host.Dispose();
        _store.Dispose();
    }

    MenuManager Menu => MenuManager.Instance!;

    /// <summary>
    /// Only buttons active in the hierarchy count, and there must be exactly one. A missing button
    /// or two with the same name fails with the number found, so a test cannot press the wrong one.
    /// </summary>
    static Button Named(string name)
    {
        var found = Object.FindObjectsOfType<Button>().Where(b => b.GameObject.Name == name && b.GameObject.ActiveInHierarchy).ToList();
        Assert.True(found.Count == 1, $"{found.Count} buttons named {name} on screen");
        return found[0];
    }

    /// <summary>
    /// Presses the button and then runs frames so that the screen can react. Short counts are
    /// passed where little has to load, such as 3 for stepping to the next vehicle.
    /// </summary>
    void Click(string name, int frames = 40)
    {
        Named(name).Press();
        _host.Step(frames);
    }

    /// <summary>Every wheel of the vehicle rests on the floor under it, none sunk into it or floating: it stands on its wheels.</summary>
    static void AssertOnItsWheels(GameObject vehicle)
    {
        // Brings three kinds of wheel into one list of centre and radius. Trailer wheels give only
        // a position, so the test trailer's radius is used for them.
        var wheels = vehicle.GetComponentsInChildren<WheelComponent>().Select(w => (w.GetVisualWheelPosition(), w.wheelRadius))
            .Concat(vehicle.GetComponentsInChildren<TankWheelCollider>().Select(t => (t.visualWheelPos, t.wheelRadius)))
            .Concat((vehicle.GetComponent<TrailerController>()?.wheels ?? []).Select(t => (t.Position, TestTrailer.WheelRadius))).ToList();
        // Without this check a vehicle with no wheels found would pass, as the loop below would
        // have nothing to test.
        Assert.NotEmpty(wheels);
        foreach (var (centre, radius) in wheels)
        {
            // The ray starts 1 cm above the wheel centre and looks 5 m down. The mask leaves out
            // the vehicle layer, so the hit is the floor and not the vehicle's own body.
            Assert.True(Physics.Raycast(centre + Vec3.Up * 0.01f, Vec3.Down, out var floor, 5f, ~(1 << WheelPhysics.VehicleLayer)),
                $"{vehicle.Name}: nothing under the wheel at {centre}");
            // Takes off the 1 cm head start and the radius. For a radius of 0.5, a distance of
            // 0.51 gives a gap of 0; 0.71 gives 0.2 and fails as floating, and a negative gap
            // means the wheel is sunk.
            float gap = floor.Distance - 0.01f - radius;
            Assert.True(MathF.Abs(gap) < 0.12f, $"{vehicle.Name}: a wheel at {centre} is {gap} m off the floor");
        }
        var body = vehicle.GetComponent<Rigidbody>()!;
        Assert.True(body.IsKinematic, $"{vehicle.Name} is not held still");
        Assert.True(Vec3.Angle(vehicle.Transform.Up, Vec3.Up) < 5f, $"{vehicle.Name} is tipped over");
    }

    [Fact]
    public void ANewPlayerBuysAQuadAndABikeWithTheWelcomeMoneyThroughTheDealershipButtons()
    {
        Assert.Equal(MenuManager.WelcomeMessage, Menu.MessageText!.Value);
        Assert.Equal(30000, GameState.LoadStatsData().Money);
        Click("OK", 2);

        Click("DEALERSHIP");
        // The results are not used: Named itself fails if a category button is missing or doubled.
        foreach (var kind in new[] { "TRUCKS", "ATVS", "SIDE-BY-SIDES", "CRAWLERS", "BIKES", "TURN-KEY", "TRAILERS" }) Named(kind);

        Click("ATVS");
        var quads = new List<string>();
        // Seven vehicles are noted, each followed by a step forward. Seven different names and the
        // first one showing again afterwards prove that the list holds exactly seven and wraps
        // round.
        for (int i = 0; i < 7; i++)
        {
            var shown = Menu.LoadedVehicleInSelector!;
            Assert.Equal(VehicleType.ATV, shown.GetComponent<VehicleDataManager>()!.vehicleType);
            AssertOnItsWheels(shown);
            quads.Add(shown.Name);
            Click("Next", 3);
        }
        Assert.Equal(7, quads.Distinct().Count());
        Assert.Equal(quads[0], Menu.LoadedVehicleInSelector!.Name);
        var quad = Menu.LoadedVehicleInSelector!.GetComponent<VehicleDataManager>()!;
        int quadPrice = quad.MoneyPrice;
        Assert.Equal("BUY $" + quadPrice, Menu.SelectorMoneyPrice!.Value);
        Click("Buy for money");

        Assert.Equal(MenuState.MainMenu, Menu.menuState);
        // The newest purchase comes first in the saved list. The quad is at index 0 here and moves
        // to index 1 once the bike is bought.
        var owned = Utility.SavedVehicleIds()!;
        Assert.Equal(quads[0], VehicleDataManager.StoredRecord(owned[0])!.VehicleName);
        Assert.Equal(30000 - quadPrice, GameState.LoadStatsData().Money);
        // Bought, it stands in the garage as it stood in the dealership.
        var inGarage = Menu.LoadedVehiclesInGarage.First(v => v.VehicleID == owned[0]);
        AssertOnItsWheels(inGarage.GameObject);

        Click("DEALERSHIP");
        Click("BIKES");
        var bike = Menu.LoadedVehicleInSelector!;
        Assert.Equal(VehicleType.Bike, bike.GetComponent<VehicleDataManager>()!.vehicleType);
        AssertOnItsWheels(bike);
        // Name and price are read before the click, because buying leaves the selector.
        string bikeName = bike.Name;
        int bikePrice = bike.GetComponent<VehicleDataManager>()!.MoneyPrice;
        Click("Buy for money");
        owned = Utility.SavedVehicleIds()!;
        Assert.Equal(bikeName, VehicleDataManager.StoredRecord(owned[0])!.VehicleName);
        Assert.Equal(quads[0], VehicleDataManager.StoredRecord(owned[1])!.VehicleName);
        Assert.Equal(30000 - quadPrice - bikePrice, GameState.LoadStatsData().Money);
        // The welcome box's promise: the cheapest truck still fits in what is left.
        int cheapestTruck = Menu.StreetTrucks.Min(t => t.GetComponent<VehicleDataManager>()!.MoneyPrice);
        Assert.True(30000 - quadPrice >= cheapestTruck);
    }

    [Theory]
    [InlineData("TRUCKS", new[] { "Strider", "Sawtooth" })]
    [InlineData("SIDE-BY-SIDES", new[] { "DuneUTV", "Q1000RUTV", "Bug" })]
    [InlineData("BIKES", new[] { "DirtBike", "SnowBike" })]
    [InlineData("TRAILERS", new[] { VehicleTemplates.TestTrailer, GooseneckTrailer.ContentName })]
    public void EveryKindIsStockedAndShownOnItsWheelsUnderTheNameAPlayerReads(string kind, string[] expected)
    {
        Click("OK", 2);
        Click("DEALERSHIP");
        Click(kind);
        var seen = new Dictionary<string, string>();
        // Steps on until a name comes up a second time, meaning the list has wrapped. The limit of
        // 20 keeps a list that does not wrap from running forever.
        for (int i = 0; i < 20 && !seen.ContainsKey(Menu.LoadedVehicleInSelector!.Name); i++)
        {
            var shown = Menu.LoadedVehicleInSelector!;
            AssertOnItsWheels(shown);
            seen[shown.Name] = Menu.SelectorVehicleName!.Value;
            Assert.StartsWith("BUY $", Menu.SelectorMoneyPrice!.Value);
            Assert.EndsWith(" GOLD", Menu.SelectorGoldPrice!.Value);
            Click("Next", 3);
        }
        // The expected names are a minimum, so a category may hold more vehicles. They are matched
        // against the object names, while the check below looks at the labels the player reads.
        foreach (var name in expected) Assert.Contains(name, seen.Keys);
        foreach (var label in seen.Values) Assert.DoesNotContain("Test", label);
    }

    [Fact]
    public void AStoredVehicleIsShownOnItsWheels()
    {
        Click("OK", 2);
        // A fourth vehicle: the three garage places are full, so the oldest one goes to storage.
        Click("DEALERSHIP");
        Click("BIKES");
        Click("Buy for money");
        Assert.NotNull(Menu.GetStorageVehiclesIDs());
        Click("STORAGE");
        Assert.Equal(MenuState.StorageArea, Menu.menuState);
        AssertOnItsWheels(Menu.LoadedVehicleInSelector!);
    }
}
