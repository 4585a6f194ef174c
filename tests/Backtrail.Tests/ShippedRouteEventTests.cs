using System.Globalization;
using Backtrail.Game;
using Backtrail.Platform;

namespace Backtrail.Tests;

/// <summary>
/// Route events on a shipped map, as an installation meets them: logged in by the game's own start-up against
/// the web host on loopback, or offline; gates passed off centre; the vehicle lost over the map's edge.
/// </summary>
public sealed class ShippedRouteEventTests : LoopbackRaceWorld
{
    const string Player = "Rae", Rival = "Vic";

    /// <summary>Another player's account on the web host holds <paramref name="time"/> on the statistic.</summary>
    HttpCloudAccount SeedRecord(string statistic, long time)
    {
        var rival = new HttpCloudAccount(Server.BaseAddress.ToString());
        bool done = false;
        Action<CloudError> fail = e => Assert.Fail(e.Report());
        rival.LoginWithDeviceId("rival-" + Guid.NewGuid().ToString("N"), true, _ =>
            rival.UpdateDisplayName(Rival, () =>
                rival.DefineStatistic(statistic, StatisticAggregation.Max, StatisticReset.Never, () =>
                    rival.UpdateStatistic(statistic, -(int)time, () => done = true, fail), fail), fail), fail);
        StepUntil(() => done, "the rival's record");
        return rival;
    }

    [Fact]
    public void TheGameLogsInAsItStartsASilverTimeIsPaidAsSilverAndABetterOneBecomesTheRecordOnTheWebHost()
    {
        Begin();
        // The executable's configuration: the cloud of the web host the game uses.
        Services.Cloud = new HttpCloudAccount();
        DataStore.SetString("GeneratedName", Player);
        StartupScene.Register();
        StartScene.Register();
        MenuScene.Register();
        Host.LoadScene(StartupScene.Name);
        StepUntil(() => Services.Cloud.IsLoggedIn, "the game's own login");

        var (racing, route) = LoadBuiltInMap();
        var type = Route.PlayerVehicleType;
        int moves = route.SpawnedCheckpoints.Count;
        // The director moves once a second: the run takes about a second per checkpoint; the record makes that Silver.
        long record = (long)(100 * moves / 1.3);
        var rival = SeedRecord(route.RouteKey, record);
        int moneyBefore = GameState.LoadStatsData().Money;

        PutVehicleBeside(route);
        StepUntil(() => racing.ActiveRoute == route && route.RouteRecord == record, "the lobby with the record");
        var hud = CarUIControl.Instance!;
        var w = hud.RaceWindows;
        var goal = RouteGoal.Default(record, route, type);
        for (int k = 1; k < 4; k++) Assert.Equal(RaceFormats.ResultHundredths(goal.GetLimits(k).TimeLimit), w.AwardTimes[k].Value);

        new Platform.GameObject("Race director").AddComponent<RouteRaceDirector>().StepSeconds = 1f;
        StepUntil(() => w.FinishInfo.ActiveSelf, "the finish", 120);
        int time = RacingManager.FinishHundredths(racing.RaceTime);
        Assert.InRange(time, goal.GetLimits(3).TimeLimit + 1, goal.GetLimits(2).TimeLimit);
        Assert.Equal("Silver", w.AwardLevel.Value);
        var payment = route.GetRoutePayment(type, time, 0, 0, 0f);
        Assert.Equal((int)AwardLevel.Silver, (int)payment.AwardLevel);
        Assert.Equal(moneyBefore + Utility.AdjustedWinnings(goal.BaseCashPayment + 2 * goal.LevelUpCashIncrement), GameState.LoadStatsData().Money);
        Assert.Equal(RaceFormats.ResultHundredths(record), w.RecordTimeFinished.Value);
        Assert.Equal(Rival, w.RecordKeeperText.Value);

        // Slower than the record it stays off the board (the device keeps the record as its best known time).
        Assert.True(Host.Log.Contains("Stored time: " + record.ToString(CultureInfo.InvariantCulture)));
        hud.Continue();

        // A second run beats the record: level 4, shown as Gold, sent to the web host, which now ranks the player first.
        var at = route.Transform.Position;
        Teleport(new Vector3(at.X + 80f, at.Y + 40f, at.Z));
        StepUntil(() => racing.ActiveRoute == null, "the lobby to close");
        PutVehicleBeside(route);
        StepUntil(() => racing.ActiveRoute == route, "the lobby again");
        new Platform.GameObject("Race director").AddComponent<RouteRaceDirector>().StepSeconds = 0.5f;
        StepUntil(() => w.FinishInfo.ActiveSelf, "the second finish", 120);
        int best = RacingManager.FinishHundredths(racing.RaceTime);
        Assert.True(best < record, "the second run did not beat the record");
        Assert.Equal("Gold", w.AwardLevel.Value);
        Assert.Equal(Player, w.RecordKeeperText.Value);
        StepUntil(() => Host.Log.Contains("Time submitted"), "the submission");
        IReadOnlyList<LeaderboardEntry>? board = null;
        rival.GetLeaderboard(route.RouteKey, 0, 10, list => board = list, e => Assert.Fail(e.Report()));
        StepUntil(() => board != null, "the leaderboard");
        Assert.Equal(new[] { (Player, -best), (Rival, -(int)record) }, board!.Select(e => (e.DisplayName, e.Value)).ToArray());
    }

    [Fact]
    public void OfflineTheLobbyListsOnlyWhatPaysGatesCountPostToPostAndLeavingTheMapEndsTheEventWithAWord()
    {
        Begin();
        DataStore.SetString("GeneratedName", Player);
        var (racing, route) = LoadBuiltInMap();
        // A best time of this device's own, but no record: the finish can pay only its completion.
        DataStore.SetLong(route.RouteKey, 6000);
        PutVehicleBeside(route);
        StepUntil(() => racing.ActiveRoute == route, "the lobby");
        var hud = CarUIControl.Instance!;
        var w = hud.RaceWindows;
        StepUntil(() => w.RecordTime.Value != "--Loading--", "the lobby rows");
        Assert.Equal(RaceFormats.ResultHundredths(6000), w.RecordTime.Value);
        Assert.Equal("Finish", w.AwardTimes[0].Value);
        Assert.Equal(RaceFormats.Money(route.GoalFor(Route.PlayerVehicleType).BaseCashPayment), w.AwardAmounts[0].Value);
        for (int k = 1; k < 4; k++) Assert.Equal(("----", "----"), (w.AwardTimes[k].Value, w.AwardAmounts[k].Value));

        hud.StartRace();
        StepUntil(() => racing.RaceTimerEnabled, "the countdown");

        // Driven through the first gate 8.5 m off its centre (beside a post) nothing counts; 5 m off it does.
        var gate = route.SpawnedCheckpoints[0].Transform;
        foreach (var (offset, counts) in new[] { (8.5f, false), (5f, true) })
        {
            var forward = Vector3.Normalize(Vec3.ProjectOnPlane(gate.Forward, Vec3.Up));
            var right = Vec3.Cross(Vec3.Up, forward);
            var body = VehicleLoader.Instance!.playerRigidbody!;
            var car = VehicleLoader.Instance.playerCarController!;
            var from = gate.Position + right * offset - forward * 6f + Vec3.Up * 1.5f;
            body.Position = from;
            car.Transform.Position = from;
            body.Rotation = car.Transform.Rotation = Quat.LookRotation(forward, Vec3.Up);
            body.AngularVelocity = Vector3.Zero;
            for (int i = 0; i < 60; i++)
            {
                body.Velocity = forward * 12f;
                Host.Step();
            }
            Assert.True(Vector3.Dot(car.Transform.Position - gate.Position, forward) > 1f, "the vehicle did not get through the gate at " + offset.ToString(CultureInfo.InvariantCulture) + " m");
            Assert.Equal(counts ? 1 : 0, racing.CurrentCheckpoint);
        }

        // Over the map's edge: back at a start point, and told the event ended and why.
        var ground = SurfaceManager.Instance!.BaseTerrain!;
        var lost = ground.Transform.Position + new Vector3(-60f, -40f, -60f);
        Teleport(lost);
        StepUntil(() => !racing.InRace, "the event to end");
        Assert.True(hud.MessageBox!.ActiveSelf);
        Assert.Equal(RacingManager.EventEndedMessage + PlayerVehicleExtras.LeftMapReason, hud.MessageText!.Value);
        Assert.False(w.InRaceUI.ActiveSelf);
    }
}
