using Backtrail.Game;
using Backtrail.Platform;

namespace Backtrail.Tests;

/// <summary>
/// A route event on the test map, end to end against the real web host on loopback: the vehicle is carried
/// through the checkpoints by script, the race times it, pays it, keeps the best time and sends it to the
/// leaderboard, and the lobby shows it as the record when the player comes back.
/// </summary>
public sealed class RouteEventTests : LoopbackRaceWorld
{
    [Fact]
    public void ARouteEventIsTimedPaidStoredSubmittedAndShownOnTheLeaderboard()
    {
        Begin();
        const string name = "Tess <b>&";
        LogIn(name);

        LoadTestMap(name);
        var racing = RacingManager.Instance!;
        var hud = CarUIControl.Instance!;
        var car = VehicleLoader.Instance!.playerCarController!;
        var route = racing.AllRoutes.Single();
        string key = RouteEventScene.MapName + "Route1Truck";
        Assert.Equal(key, route.RouteKey);
        int moneyBefore = GameState.LoadStatsData().Money;

        // The truck stands 8 m from the event: the lobby opens and, with nobody on the board yet, the route is open to a trailblazer.
        StepUntil(() => route.TrailblazerEligible, "the empty leaderboard");
        var w = hud.RaceWindows;
        Assert.True(w.EventLobby.ActiveSelf);
        Assert.Equal("----", w.RecordTime.Value);
        Assert.Equal(("Finish", "$1,200"), (w.AwardTimes[0].Value, w.AwardAmounts[0].Value));

        hud.StartRace();
        Assert.True(racing.InRace);
        Assert.False(w.EventLobby.ActiveSelf);
        Assert.True(w.InRaceUI.ActiveSelf && w.Countdown.ActiveSelf);
        Assert.Equal("3", w.CountdownText.Value);
        Assert.False(car.vehicleIsActive);
        Host.Step(60);
        Assert.Equal("2", w.CountdownText.Value);
        StepUntil(() => racing.RaceTimerEnabled, "the countdown");
        Assert.False(w.Countdown.ActiveSelf);
        Assert.True(car.vehicleIsActive);

        var director = new Platform.GameObject("Race director").AddComponent<RouteRaceDirector>();
        director.StepSeconds = 1f;
        StepUntil(() => w.FinishInfo.ActiveSelf, "the finish");
        Assert.True(racing.AllCheckpointsPassed);
        Assert.False(racing.RaceTimerEnabled);
        int time = RacingManager.FinishHundredths(racing.RaceTime);
        Assert.InRange(time, 295, 320); // four moves a second apart, the first at once
        Assert.Equal(RaceFormats.ResultHundredths(time), w.FinishTime.Value);
        Assert.Equal(time, DataStore.GetLong(key));

        // Trailblazer: gold level with the bonus, every amount tripled into the stats record.
        Assert.Equal("Gold", w.AwardLevel.Value);
        Assert.True(w.TrailblazerLabel.ActiveSelf && w.MessageBox.ActiveSelf);
        Assert.Equal("1500x3", w.MoneyWon.Value);
        Assert.Equal("13x3", w.GoldWon.Value);
        Assert.Equal(moneyBefore + 4500, GameState.LoadStatsData().Money);
        Assert.Equal(RichText.Escape("Undefined"), w.RecordKeeperText.Value);

        // The statistic did not exist: it is defined and the time sent again.
        StepUntil(() => Host.Log.Contains("Time submitted"), "the submission");
        Assert.True(Host.Log.Contains("Creating statistic."));
        Assert.True(Host.Log.Contains("Created Statistic, submitting again."));

        hud.Continue();
        Assert.False(racing.InRace);
        Assert.True(route.Completed);
        Assert.False(w.FinishInfo.ActiveSelf);

        // Away from the route the lobby closes; back at it the leaderboard has the time and its keeper.
        Teleport(new Vector3(60f, 2f, 0f));
        StepUntil(() => racing.ActiveRoute == null, "the lobby to close");
        Assert.False(w.EventLobby.ActiveSelf);
        Teleport(new Vector3(0f, 2f, RouteEventScene.StartZ - 5f));
        StepUntil(() => route.RouteRecord == time, "the downloaded record");
        Assert.Equal(name, route.GetRecordKeeper());
        Assert.Equal(RaceFormats.ResultHundredths(time), w.RecordTime.Value);
        var goal = RouteGoal.Default(time, route, VehicleType.Truck);
        Assert.Equal(RaceFormats.ResultHundredths(goal.GetLimits(3).TimeLimit), w.AwardTimes[3].Value);
        Assert.Equal(RaceFormats.Money(goal.BaseCashPayment + 3 * goal.LevelUpCashIncrement), w.AwardAmounts[3].Value);
    }

}
