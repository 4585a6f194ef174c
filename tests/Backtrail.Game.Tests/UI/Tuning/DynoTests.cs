/*
 * Drives the garage menu against the dyno room and the suspension test room, and checks both what
 * the screens show and what the stats and vehicle records hold. Tests that need a screen start
 * with Open, which builds the rooms, stores a gold and run balance and lands on the Drivetrain
 * screen. They then call the menu's methods and step Host so that screen changes, runs and moving
 * ground can play out. The rooms are reached through their static Instance, so Open has to come
 * first. The curve tests call DynoRoomController directly and need no menu.
 */
using Backtrail.Game;
using Backtrail.Game.Tests.Core;
using Backtrail.Platform;

namespace Backtrail.Game.Tests.UI.Tuning;

/// <summary>The dyno screens, the dyno room's run and curves, and the suspension test room.</summary>
public sealed class DynoTests : TestWorld
{
    /// <summary>
    /// The rooms are built before the Drivetrain screen loads. The stats are loaded, changed and
    /// saved back, so fields other than gold and runs keep their values, and the balance is in
    /// place before a test makes its first menu call.
    /// </summary>
    MenuManager Open(int gold, int runs)
    {
        var menu = GarageFixture.Open(Host);
        GarageRoomsContent.BuildDynoRoom(menu.DynoChart);
        GarageRoomsContent.BuildTestRoom();
        var s = GameState.LoadStatsData();
        s.Gold = gold;
        s.DynoRuns = runs;
        GameState.SaveStatsData(s);
        Host.Step(1);
        menu.LoadMenu(MenuState.Drivetrain, false, true);
        return menu;
    }

    /// <summary>
    /// Goes through LoadStatsData on each call, so an assertion reads the state after the menu's
    /// change and not a result kept from before it.
    /// </summary>
    static StatsData Stats() => GameState.LoadStatsData();

    static KeyedCurve Curve(params (float T, float V)[] keys) => new(keys.Select(k => new Keyframe(k.T, k.V)).ToArray());

    [Fact]
    public void WithNoRunsTheTestOpensTheShopAndAPackIsAddedToTheStatsThatPaidForIt()
    {
        var menu = Open(gold: 200, runs: 0);
        menu.Drivetrain_DynoTest();
        // The change of screen takes some steps, so menuState is checked after 30 of them.
        Host.Step(30);
        Assert.Equal(MenuState.Dyno, menu.menuState);
        menu.RunDynoTest();
        Assert.Equal(MenuState.BuyingDynoRuns, menu.menuState);
        Assert.False(DynoRoomController.Instance!.Running);

        // Fifty runs cost 200 gold, which is the whole balance: 200 - 200 = 0 gold and 0 + 50 = 50
        // runs. The purchase also leads back from the shop to the Dyno screen.
        menu.BuyDynoRuns(50);
        Assert.Equal((0, 50), (Stats().Gold, Stats().DynoRuns));
        Host.Step(30);
        Assert.Equal(MenuState.Dyno, menu.menuState);
        Assert.Equal("50", menu.DynoRunsLeftText!.Value);

        // With no gold left the pack of 100 must be refused, leaving both the gold and the 50 runs
        // as they were.
        menu.BuyDynoRuns(100);
        Assert.Equal(MenuManager.DynoNotEnoughMessage, menu.messageText!.Value);
        Assert.Equal((0, 50), (Stats().Gold, Stats().DynoRuns));
    }

    [Theory]
    [InlineData(100, 300)]
    [InlineData(50, 200)]
    [InlineData(20, 100)]
    [InlineData(1, 100)]
    public void APackCostsItsGold(int amount, int gold)
    {
        Assert.Equal(gold, MenuManager.DynoRunsGold(amount));
        // The balance is exactly the price, so a pack must be sold when gold equals its cost and
        // must leave 0. Starting from 3 runs shows that the pack is added to the count and does
        // not replace it: 50 bought gives 53.
        var menu = Open(gold: gold, runs: 3);
        menu.BuyDynoRuns(amount);
        Assert.Equal((0, 3 + amount), (Stats().Gold, Stats().DynoRuns));
    }

    [Fact]
    public void ARunSpendsOneRunReportsAtFullSpeedAndThenWindsDown()
    {
        var menu = Open(gold: 0, runs: 2);
        menu.Drivetrain_DynoTest();
        Host.Step(30);
        var dyno = DynoRoomController.Instance!;
        var car = menu.CurrentCarController!;
        Assert.Same(car, dyno.car);
        Assert.Equal(dyno.CarPos!.Position.X, car.Transform.Position.X, 3);
        menu.RunDynoTest();
        Assert.Equal(1, Stats().DynoRuns);
        Assert.False(menu.Dyno!.ActiveSelf);
        // Read before the run reports, because the expected peak below is worked out from it. A
        // torque of zero would make the later comparisons pass on an empty result, hence the check
        // that follows.
        float torque = car.GetMaxTorque();
        Assert.True(torque > 0f);

        // The figures arrive while the rollers still turn at full speed; the result screen fades in.
        Assert.True(Host.StepUntil(() => menu.MaxHPText!.Value != "0", 600));
        // Has to be read before any further step: StepUntil stops as soon as the figure changes,
        // and the ratio falls back to 0 later in the run.
        Assert.Equal(1f, dyno.DynoRatio);
        Assert.True(dyno.engineController!.FakeRPMTarget >= 6000f - 1f);
        Host.Step(30);
        Assert.Equal(MenuState.DynoResult, menu.menuState);
        // For this vehicle the peak horsepower is twice the maximum torque. The text shows it cut
        // to a whole number, while the graph keeps the fraction.
        float peak = 2f * torque;
        Assert.Equal(((int)peak).ToString(), menu.MaxHPText!.Value);
        Assert.Equal("", menu.DynoNoteText!.Value);
        // The vertical axis ends a tenth above the peak, so a peak of 300 gives an axis up to 330.
        Assert.Equal(peak * 1.1f, dyno.graph!.YMax!.Value, 2);
        // Series 0 is the horsepower line with one point per key of the gas truck curve; series 1
        // is the other line and just has to hold points.
        Assert.Equal(dyno.GasTruckCurve!.Length, dyno.graph.GetSeries(0).Count);
        Assert.Equal(peak, dyno.graph.GetSeries(0).Max(p => p.Y), 2);
        Assert.True(dyno.graph.GetSeries(1).Count > 0);

        // The result screen is already up while the rollers slow down; these steps let the run end
        // and the ratio reach 0.
        Host.Step(260);
        Assert.False(dyno.Running);
        Assert.Equal(0f, dyno.DynoRatio);

        // Leaving the dyno gives the vehicle back to the display point it came from, held still.
        menu.LoadMenu(MenuState.Drivetrain, false, false);
        // The dyno must let go of the vehicle, yet the menu must still hold the same object, set
        // kinematic so that physics does not move it.
        Assert.Null(dyno.car);
        Assert.True(car.GetComponent<Rigidbody>()!.IsKinematic);
        Assert.Same(car.GameObject, menu.LoadedVehicleInCustomization);
        Assert.True(Vector3.Distance(car.Transform.Position, menu.TruckSelectorSpawnPoint!.Position) < 1f);
    }

    [Theory]
    [InlineData("none")]
    [InlineData("mass 0")]
    [InlineData("key at 0")]
    [InlineData("flat 0")]
    public void ACurveThatCannotBeMeasuredDrawsNothingAndSaysSo(string fault)
    {
        // A measurable curve, used where the mass is the faulty input, so that each case breaks
        // one thing.
        var good = Curve((1000, 0.5f), (3000, 1f));
        // A missing curve has no keys, and a flat one has no peak to scale by. A key at 0 revs
        // cannot give a torque, since torque comes from horsepower divided by revs. The last arm
        // takes the "flat 0" case.
        var (curve, mass) = fault switch
        {
            "none" => ((KeyedCurve?)null, 1500f),
            "mass 0" => (good, 0f),
            "key at 0" => (Curve((0, 0.2f), (3000, 1f)), 1500f),
            _ => (Curve((1000, 0f), (3000, 0f)), 1500f),
        };
        var m = DynoRoomController.Measure(curve, 300f, 0.5f, mass);
        Assert.False(m.Valid);
        Assert.Empty(m.HP);
        // An unusable input must give zeros and not NaN or infinity, so the figures can be shown
        // as they are.
        Assert.Equal((0f, 0f, 0f, 0f), (m.MaxHP, m.AvgHP, m.MaxTQ, m.AvgTQ));
    }

    [Fact]
    public void TheHorsepowerCurveHasTheCurvesShapeScaledToThePeak()
    {
        // The arguments give a peak of 300 and a torque factor of 0.5. Horsepower is the key's
        // value times the peak: 0.5 * 300 = 150 at 1000 revs and 1 * 300 = 300 at 5252, with an
        // average of 225.
        var m = DynoRoomController.Measure(Curve((1000, 0.5f), (5252, 1f)), 300f, 0.5f, 1500f);
        Assert.True(m.Valid);
        Assert.Equal(new[] { new Vector2(1000, 150), new Vector2(5252, 300) }, m.HP);
        // Torque is horsepower * 5252 / revs * 0.5. At 5252 revs the fraction is 1, which leaves
        // 150; at 1000 revs it is 150 * 5.252 * 0.5 = 393.9, so the highest torque sits at the
        // lower key.
        Assert.Equal(0.5f * 300f, m.TQ[1].Y, 3);
        Assert.Equal(0.5f * 150f * 5252f / 1000f, m.MaxTQ, 2);
        Assert.Equal((300f, 225f), (m.MaxHP, m.AvgHP));
    }

    [Fact]
    public void AKindWithoutACurveRunsWithoutACurveAndTheResultSaysSo()
    {
        var menu = Open(gold: 0, runs: 1);
        menu.Drivetrain_DynoTest();
        Host.Step(30);
        // The type is changed after the vehicle is on the dyno and before the run, so the run has
        // to go by the type it finds when it starts.
        menu.CurrentVehicle!.vehicleType = VehicleType.TurnKey;
        menu.RunDynoTest();
        // Waits for the screen and not for the horsepower text, because that text stays "0" when
        // there is no curve.
        Assert.True(Host.StepUntil(() => menu.menuState == MenuState.DynoResult, 600));
        Assert.Equal(DynoRoomController.NoCurveNote, menu.DynoNoteText!.Value);
        Assert.Equal("0", menu.MaxHPText!.Value);
        Assert.Empty(DynoRoomController.Instance!.graph!.GetSeries(0));
    }

    [Fact]
    public void ATruckUsesTheDieselCurveOnlyWithADieselEngine()
    {
        // CurveFor needs just the three curves, so a bare component without a built room is
        // enough. The curves are told apart by reference, not by their keys.
        var dyno = new GameObject("Dyno").AddComponent<DynoRoomController>();
        (dyno.GasTruckCurve, dyno.DieselTruckCurve, dyno.AtvCurve) = (Curve((1, 1)), Curve((2, 1)), Curve((3, 1)));
        Assert.Same(dyno.DieselTruckCurve, dyno.CurveFor(VehicleType.Truck, diesel: true).Curve);
        Assert.Same(dyno.GasTruckCurve, dyno.CurveFor(VehicleType.Truck, diesel: false).Curve);
        // The diesel flag has no effect on an ATV, which gets its own curve either way.
        Assert.Same(dyno.AtvCurve, dyno.CurveFor(VehicleType.ATV, diesel: true).Curve);
        Assert.Null(dyno.CurveFor(VehicleType.TurnKey, false).Curve);
    }

    [Fact]
    public void ATwoWheelerWithoutWinchPointsIsStrappedAtItsWheels()
    {
        var menu = Open(gold: 0, runs: 0);
        var car = menu.CurrentCarController!;
        var body = car.GetComponent<BodyPartsSwitcher>()!;
        (body.FrontWinchPoint, body.RearWinchPoint) = (null, null);
        // Leaves wheels 0 and 1, which stand for front and rear in the fallback for a vehicle
        // without winch points.
        car.wheels.RemoveRange(2, car.wheels.Count - 2);
        var (front, rear) = DynoRoomController.StrapAnchors(car);
        Assert.Equal(car.wheels[0].wc!.Transform.Position, front);
        Assert.Equal(car.wheels[1].wc!.Transform.Position, rear);
    }

    [Theory]
    // purchased pack, purchased perfect setup -> message
    [InlineData(false, false, MenuManager.TuningPackFirstMessage)]
    [InlineData(true, true, MenuManager.PerfectSetupOwnedMessage)]
    [InlineData(false, true, MenuManager.PerfectSetupOwnedMessage)]
    public void EngineTuningNeedsThePackAndIsNotNeededAfterThePerfectSetup(bool pack, bool perfect, string message)
    {
        // No purchase is made; the two flags are set straight on the vehicle. An owned perfect
        // setup decides the message whether or not the pack is owned.
        var menu = Open(gold: 0, runs: 0);
        (menu.CurrentCarController!.TuningEnginePurchased, menu.CurrentCarController.PerfectSetupPurchased) = (pack, perfect);
        menu.SelectEngineTuningItem(0);
        Assert.Equal(message, menu.messageText!.Value);
    }

    [Fact]
    public void TheTuningPackLetsTheSliderSetTheRatiosAndThePerfectSetupSetsTheBestOnes()
    {
        var menu = Open(gold: 150, runs: 0);
        menu.Drivetrain_DynoTest();
        Host.Step(30);
        var car = menu.CurrentCarController!;
        Assert.True(menu.BuyTuningPackButton!.Interactable);
        // The pack costs 100 of the 150 gold. The purchase must also reach the stored vehicle
        // record, not just the live controller.
        menu.BuyTuningPack();
        Assert.False(menu.BuyTuningPackButton.Interactable);
        Assert.Equal(50, Stats().Gold);
        Assert.Contains("<TuningEnginePurchased>true</TuningEnginePurchased>", VehicleDataManager.StoredRecord(menu.CurrentVehicle!.VehicleID)!.CarControllerXMLData);

        menu.SelectEngineTuningItem(1);
        var slider = menu.EngineTuningSlider!;
        Assert.True(slider.GameObject.ActiveSelf);
        Assert.StartsWith("Timing ratio: ", slider.ValueNameText!.Value);
        // The slider holds values to its range and to steps of a half: 12 is cut to 10, and -3.3
        // goes to the nearest half, -3.5.
        slider.slider!.Value = 12f;
        Assert.Equal(10f, car.TimingRatio);
        slider.slider.Value = -3.3f;
        Assert.Equal(-3.5f, car.TimingRatio);

        // The 50 gold left is too little. With a balance of 100 the same call succeeds, spends it
        // all, sets both ratios to the vehicle's best values and hides the slider, as there is
        // nothing left to tune.
        menu.BuyPerfectSetup();
        Assert.Equal(MenuManager.DynoNotEnoughMessage, menu.messageText!.Value);
        Assert.False(car.PerfectSetupPurchased);
        GarageFixture.SetBalance(0, 100);
        menu.BuyPerfectSetup();
        Assert.True(car.PerfectSetupPurchased);
        Assert.Equal((car.PerfectFuelRatio, car.PerfectTimingRatio), (car.FuelRatio, car.TimingRatio));
        Assert.False(slider.GameObject.ActiveSelf);
        Assert.False(menu.BuyPerfectSetupButton!.Interactable);
        Assert.Equal(0, Stats().Gold);
    }

    [Fact]
    public void TheResultShowsEachFigureCutToAWholeNumber()
    {
        var menu = Open(gold: 0, runs: 0);
        // Figures are cut toward zero and not rounded: 199.99 shows 199 and -0.5 shows 0. A figure
        // that is not a number must show as 0 too.
        menu.DynoFinished(245.9f, 199.99f, 310.5f, -0.5f);
        Assert.Equal(("245", "199", "310", "0"), (menu.MaxHPText!.Value, menu.AvgHPText!.Value, menu.MaxTQText!.Value, menu.AvgTQText!.Value));
        menu.DynoFinished(float.NaN, float.PositiveInfinity, 0f, 0f);
        Assert.Equal("0", menu.MaxHPText.Value);
    }

    [Fact]
    public void TheTestRoomRunsTheGroundUnderTheHeldVehicleAndRestartsOnANewPattern()
    {
        var menu = Open(gold: 0, runs: 0);
        menu.Drivetrain_TestSuspension();
        Host.Step(30);
        var room = SuspensionTestRoomController.Instance!;
        var car = menu.CurrentCarController!;
        Assert.True(room.CarInitialized);
        Assert.Equal(2, room.terrains0.Length);
        Assert.Equal(SuspensionTestRoomController.PieceSpacing, room.terrains0[1].Transform.LocalPosition.Z, 3);

        // Set to zero first, so that the speed of 2 asserted below has to come from StartTest.
        room.MoveSpeed = 0f;
        room.StartTest();
        Assert.Equal((2f, 4f), (room.MoveSpeed, car.FakeRPM));
        Assert.True(room.terrains0[0].ActiveSelf && !room.terrains1[0].ActiveSelf);
        // The first piece goes from 0 to -2 at speed 2, so these 60 steps amount to one second of
        // movement.
        Host.Step(60);
        Assert.Equal(-2f, room.terrains0[0].Transform.LocalPosition.Z, 1);
        // The vehicle rides the moving ground upright, held near its point (the ground's pull drags it back a little).
        var held = room.CarPositionPoint!.Position;
        var at = car.Transform.Position;
        Assert.True(MathF.Abs(at.X - held.X) < 0.5f && MathF.Abs(at.Z - held.Z) < 1f && at.Y > held.Y - 0.5f, "the vehicle stands at " + at);
        Assert.True(Vector3.Dot(car.Transform.Up, Vec3.Up) > 0.9f);
        // Changing the pattern during a test keeps it running but shows the new pieces from their
        // starting places, 0 and one PieceSpacing, not from where the old ones had got to.
        room.SetPattern(2);
        Assert.True(room.TestStarted);
        Assert.True(room.terrains2[0].ActiveSelf && room.terrains2[1].ActiveSelf && !room.terrains0[0].ActiveSelf);
        Assert.Equal(0f, room.terrains2[0].Transform.LocalPosition.Z);
        Assert.Equal(SuspensionTestRoomController.PieceSpacing, room.terrains2[1].Transform.LocalPosition.Z);

        room.StopTest();
        Assert.Equal(0f, car.FakeRPM);
        // Leaving the screen makes the room release the vehicle, which is then held still again.
        menu.LoadMenu(MenuState.Drivetrain, false, false);
        Assert.False(room.CarInitialized);
        Assert.True(car.GetComponent<Rigidbody>()!.IsKinematic);
    }
}
