/*
 * Plays races frame by frame on a small registered scene and checks the rules that decide how they
 * start, count and end. Each test calls Load first, because the manager, HUD and vehicle are
 * reached through instances that are there only once the scene is up. The race tests then wait for
 * the lobby, start through the HUD and teleport the vehicle from gate to gate. Outcomes are read
 * from the manager, the HUD windows and the logged lines. Routes are edited in place after
 * loading, so a changed lap count or record must be set before the race reaches the point that
 * uses it.
 */
using Backtrail.Game;
using Backtrail.Game.Tests.Services;
using Backtrail.Platform;

namespace Backtrail.Game.Tests.Modes;

/// <summary>The racing manager on the test map: the event scan, checkpoints in order, laps, the finish and cancelling.</summary>
public class RacingManagerTests : ServicesWorld
{
    RacingManager Racing => RacingManager.Instance!;
    CarUIControl Hud => CarUIControl.Instance!;
    CarController Car => VehicleLoader.Instance!.playerCarController!;

    /// <summary>
    /// The preference is written before the scene loads and TutorialAllowed after the first frame,
    /// since the latter needs the manager's instance. Without the tutorial the key is 1, which lets
    /// the lobby open normally.
    /// </summary>
    void Load(bool tutorial = false)
    {
        Prefs.SetInt(RacingManager.TutorialKey, tutorial ? 0 : 1);
        RouteEventScene.Register();
        Host.LoadScene(RouteEventScene.Name);
        Host.Step();
        Racing.TutorialAllowed = tutorial;
    }

    /// <summary>
    /// Moves both the rigidbody and the transform, so that physics and scene agree on the place,
    /// and clears the velocity so the vehicle does not carry its old motion on from there. The two
    /// frames let the gates and the manager react before the caller asserts.
    /// </summary>
    void Teleport(Vector3 p)
    {
        var body = VehicleLoader.Instance!.playerRigidbody!;
        body.Velocity = Vector3.Zero;
        body.Position = p;
        Car.Transform.Position = p;
        Host.Step(2);
    }

    /// <summary>
    /// Drops the vehicle 1.2 above the gate's own position. The gate must have been spawned, as
    /// null is not handled here.
    /// </summary>
    void Pass(GameObject? gate) => Teleport(gate!.Transform.Position + new Vector3(0f, 1.2f, 0f));

    /// <summary>
    /// Works only while the vehicle is near a route, as it is right after Load. It returns on the
    /// first frame with the timer running, so whatever the caller does next counts as part of the
    /// race.
    /// </summary>
    void StartAndCountDown()
    {
        Assert.True(Host.StepUntil(() => Racing.ActiveRoute != null, 30));
        Hud.StartRace();
        Assert.True(Host.StepUntil(() => Racing.RaceTimerEnabled, 400));
    }

    [Fact]
    public void TheLobbyOpensOnATenthFrameOnceAndClosesWhenThePlayerLeaves()
    {
        Cloud.IsLoggedIn = true;
        Load();
        Assert.True(Host.StepUntil(() => Racing.ActiveRoute != null, 30));
        // StepUntil stops on the first frame that has an active route, so this frame's number
        // tells when the scan ran. Because scans fall on multiples of ten, stepping ten more
        // frames takes in exactly one further scan.
        Assert.Equal(0, Time.FrameCount % 10);
        Assert.True(Racing.IsPlayerBusy && Racing.ShowingEventLobby);
        Host.Step(10);
        Assert.False(Racing.AnyEventIsNear); // only the opening scan sets it
        Assert.Single(Lines, l => l == "Info Need to refresh route record!"); // standing still asks once
        Assert.Contains("Info Getting Leaderboard: TestTrackRoute1Truck", Lines);
        // Fifty units to the side is outside the route's reach. The lobby closes only when the
        // next scan notices, hence the ten frames.
        Teleport(new Vector3(50f, 2f, 0f));
        Host.Step(10);
        Assert.Null(Racing.ActiveRoute);
        Assert.False(Hud.RaceWindows.EventLobby.ActiveSelf);
        Assert.Contains("Info Close routes: 0", Lines);
    }

    [Fact]
    public void CheckpointsCountOnlyInOrderAndTheFinishGateEndsTheRace()
    {
        Load();
        StartAndCountDown();
        var route = Racing.ActiveRoute!;
        Assert.Equal(3, route.SpawnedCheckpoints.Count);
        Assert.True(route.SpawnedCheckpoints[0].ActiveSelf && !route.SpawnedCheckpoints[1].ActiveSelf);
        Assert.Equal(new[] { 0, 1, 2 }, route.SpawnedCheckpoints.Select(c => c.GetComponent<Checkpoint>()!.ID));

        // Hands checkpoint 2 straight to the manager while checkpoint 0 is due. It must be
        // ignored, leaving the count at 0.
        Racing.CollidedWithCheckpoint(route.SpawnedCheckpoints[2].GetComponent<Checkpoint>()!); // out of order
        Assert.Equal(0, Racing.CurrentCheckpoint);
        Pass(route.SpawnedFinish); // the finish before the checkpoints is no finish
        Assert.True(Racing.RaceTimerEnabled);
        foreach (var cp in route.SpawnedCheckpoints) Pass(cp);
        Assert.True(Racing.AllCheckpointsPassed);
        Assert.Same(route.SpawnedFinish!.Transform, Hud.CurrentCheckpoint);
        Assert.All(route.SpawnedCheckpoints, c => Assert.False(c.ActiveSelf));
        Pass(route.SpawnedFinish);
        Assert.False(Racing.RaceTimerEnabled);
        Assert.True(Hud.RaceWindows.FinishInfo.ActiveSelf);
        Assert.Equal("----", Hud.RaceWindows.RecordTimeFinished.Value); // nobody had a record on this route
    }

    [Fact]
    public void TheResultWindowsFitBetweenTheInRacePanelAndTheGauges()
    {
        Load();
        var w = Hud.RaceWindows;
        w.InRaceUI.SetActive(true);
        Host.Step();
        var (raceMin, raceMax) = HudWorld.ScreenRect((RectTransform)w.InRaceUI.Transform);
        var (gaugesMin, gaugesMax) = HudWorld.ScreenRect((RectTransform)Hud.MainGauge!.Transform);
        // The windows are laid out one at a time against the same two panels, so each must fit by
        // itself.
        foreach (var window in new[] { w.FinishInfo, w.playerRouteFinishWindow })
        {
            window.SetActive(true);
            var (min, max) = HudWorld.ScreenRect((RectTransform)window.Transform);
            // Screen rows grow either up or down; the window must lie wholly between the two panels.
            bool downward = raceMin.Y < gaugesMin.Y;
            // With rows growing downward, the window's top edge must be at or below the race
            // panel's bottom edge and its bottom edge at or above the gauges; otherwise both
            // comparisons are mirrored. Touching edges pass.
            Assert.True(downward ? min.Y >= raceMax.Y && max.Y <= gaugesMin.Y : max.Y <= raceMin.Y && min.Y >= gaugesMax.Y,
                window.Name + " " + min + " " + max + " between " + raceMin + "-" + raceMax + " and " + gaugesMin + "-" + gaugesMax);
        }
    }

    /// <summary>
    /// Times are in hundredths: 6543 is 65.43 s, shown as 01:05.43, and the finish time of 5000 is
    /// 50 s. A record of zero or less means that there is none.
    /// </summary>
    [Theory]
    [InlineData(0L, "----")]
    [InlineData(-1L, "----")]
    [InlineData(6543L, "01:05.43")]
    public void TheFinishWindowShowsARecordOnlyWhenThereIsOne(long record, string shown)
    {
        Load();
        Hud.HideShowFinishWindow(true, new RoutePayment(), 5000, record, 1, "Undefined");
        Assert.Equal(shown, Hud.RaceWindows.RecordTimeFinished.Value);
        Assert.Equal("00:50.00", Hud.RaceWindows.FinishTime.Value);
    }

    [Fact]
    public void FlipsAndWinchRopesDuringTheRaceCountAgainstTheAwardAndNotBefore()
    {
        Load();
        var winch = new GameObject("Winch").AddComponent<WinchManager>();
        var body = VehicleLoader.Instance!.playerPartsSwitcher!;
        // The rope needs a front mounting point, so a vehicle without one gets a substitute fixed
        // to its own transform.
        if (body.FrontWinchPoint == null)
        {
            body.FrontWinchPoint = new GameObject("Front winch point").Transform;
            body.FrontWinchPoint.SetParent(Car.Transform, false);
            body.FrontWinchPoint.LocalPosition = new Vector3(0f, 0.6f, 2.4f);
        }
        Host.Step();
        // Uses the winch once: a target 8 units ahead and 1 up, attach, then toggle again so that
        // the next call begins from a closed winch.
        void Rope()
        {
            var p = Car.Transform.Position;
            winch.AddWinchTarget(p + Car.Transform.Forward * 8f + Vector3.UnitY, null, false);
            winch.ToggleWinch();
            winch.AttachWinch();
            Assert.True(winch.WinchAttached);
            winch.ToggleWinch();
        }

        // Free driving: nothing counts.
        Hud.FlipCar();
        Rope();
        Assert.Equal((0, 0), (Racing.FlippedOverCount, Racing.WinchUsedTimes));

        StartAndCountDown();
        Hud.FlipCar();
        Host.Step(30);   // the flip holds the vehicle for half a second
        Rope();
        Rope();
        Assert.Equal((1, 2), (Racing.FlippedOverCount, Racing.WinchUsedTimes));
        Assert.Equal("Winch used 2 times", Hud.RaceWindows.WinchUsedText.Value);

        var route = Racing.ActiveRoute!;
        // With the goals gone, the level is judged from the record, so the outcome does not depend
        // on the test route's own goals.
        route.RouteGoals.Clear();
        route.RouteRecord = 3000;   // a 30 s record: 40 s of penalties decide the level
        foreach (var cp in route.SpawnedCheckpoints) Pass(cp);
        Pass(route.SpawnedFinish);
        Assert.True(Hud.RaceWindows.FinishInfo.ActiveSelf);
        int time = RacingManager.FinishHundredths(Racing.RaceTime);
        var type = Route.PlayerVehicleType;
        // The 2 stands for the two ropes and the 1 for the one flip; the flip and rope made before
        // the race must not be in these figures.
        var penalised = route.GetRoutePayment(type, time, 2, 1, 0f);
        Assert.Equal(penalised.AwardLevelString(), Hud.RaceWindows.AwardLevel.Value);
        Assert.True(penalised.AwardLevel < route.GetRoutePayment(type, time, 0, 0, 0f).AwardLevel, "the penalties lowered the level");
    }

    [Fact]
    public void TheRaceWindowsDrawAndTakeTapsAboveTheDisplaysGauges()
    {
        Load();
        var windows = Hud.RaceWindows.GetComponent<Canvas>()!;
        Assert.True(windows.SortingOrder > Hud.HudCanvas!.SortingOrder, "the finish window's buttons reach down over the gauges");
    }

    [Fact]
    public void ACircuitOfThreeLapsFinishesAtTheStartGateInTheThirdLap()
    {
        Load();
        var route = Racing.AllRoutes[0];
        route.Circuit = true;
        route.LapsNumber = 3;
        StartAndCountDown();
        // Passing the start gate after all the checkpoints closes a lap: the first two times the
        // lap number goes up, the third time the race ends.
        for (int lap = 1; lap <= 3; lap++)
        {
            Assert.Equal(lap, Racing.CurrentLap);
            Assert.Equal("Lap " + lap + "/3", Hud.RaceWindows.LapText.Value);
            foreach (var cp in route.SpawnedCheckpoints) Pass(cp);
            Assert.Same(route.SpawnedFinish!.Transform, Hud.CurrentCheckpoint); // a finish gate exists, so it stays the arrow's target
            Pass(route.SpawnedStart);
        }
        Assert.False(Racing.RaceTimerEnabled);
        Assert.True(Hud.RaceWindows.FinishInfo.ActiveSelf);
    }

    [Fact]
    public void AVehicleOfNoTypePaysNothingAndCancellingRestoresFreeDriving()
    {
        Load();
        // Any counts as no type here. The finish then stops short of a payment: the problem is
        // logged, no finish window opens, and the race panel stays with its cancel button, which
        // is the way out used below.
        VehicleLoader.Instance!.playerDataManager!.vehicleType = VehicleType.Any;
        StartAndCountDown();
        var route = Racing.ActiveRoute!;
        foreach (var cp in route.SpawnedCheckpoints) Pass(cp);
        Pass(route.SpawnedFinish);
        Assert.Contains("Info VEHICLE TYPE IS NOT SET FOR THE CURRENT VEHICLE!", Lines);
        Assert.False(Hud.RaceWindows.FinishInfo.ActiveSelf);
        Assert.True(Hud.RaceWindows.InRaceUI.ActiveSelf && Hud.RaceWindows.RaceCancelButton.ActiveSelf);
        Assert.Equal(0, GameState.LoadStatsData().Money);

        Hud.CancelRace();
        Assert.False(Racing.InRace);
        Assert.True(Car.vehicleIsActive);
        Assert.False(Hud.RaceWindows.InRaceUI.ActiveSelf);
        Assert.False(route.SpawnedStart!.ActiveSelf);
        Assert.True(route.SpawnedEventMark!.ActiveSelf);
    }

    [Fact]
    public void CancellingDuringTheCountdownStopsIt()
    {
        Load();
        Assert.True(Host.StepUntil(() => Racing.ActiveRoute != null, 30));
        Hud.StartRace();
        // Twenty frames in, the countdown is still running. The 200 frames after the cancel show
        // that nothing left over from it starts the timer later.
        Host.Step(20);
        Hud.CancelRace();
        Host.Step(200);
        Assert.False(Racing.RaceTimerEnabled);
        Assert.False(Hud.RaceWindows.Countdown.ActiveSelf);
        Assert.True(Car.vehicleIsActive);
    }

    [Fact]
    public void InTheTutorialTheCountdownPassesInThreeFramesWithoutNumbers()
    {
        Load(tutorial: true);
        Hud.StartRace(); // no lobby needed: the first route is raced
        Assert.Same(Racing.AllRoutes[0], Racing.ActiveRoute);
        Assert.True(Hud.RaceWindows.Countdown.ActiveSelf);
        // Four frames cover the three of the shortened countdown with one to spare.
        Host.Step(4);
        Assert.True(Racing.RaceTimerEnabled);
        Assert.Equal("3", Hud.RaceWindows.CountdownText.Value); // the build value: no number was shown
    }

    [Fact]
    public void TheCompletenessRecordRoundTrips()
    {
        Load();
        Racing.AllRoutes[0].Completed = true;
        string xml = Racing.ExportData();
        // The flag is cleared between export and import, so only the imported text can bring it
        // back. Text that does not parse must leave the flags as they were, without throwing.
        Racing.AllRoutes[0].Completed = false;
        Racing.ImportData(xml);
        Assert.True(Racing.AllRoutes[0].Completed);
        Racing.ImportData("<not a record");
        Assert.True(Racing.AllRoutes[0].Completed);
    }
}
