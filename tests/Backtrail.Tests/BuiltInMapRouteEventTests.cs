using Backtrail.Game;
using Backtrail.Platform;

namespace Backtrail.Tests;

/// <summary>
/// A route event on a built-in map, end to end against the real web host on loopback: the map's build places
/// its routes, the vehicle is carried through the first route's checkpoints by script, and the race times it,
/// pays it, keeps the best time, sends it to the leaderboard and shows it as the record when the player returns.
/// </summary>
public sealed class BuiltInMapRouteEventTests : LoopbackRaceWorld
{
    [Fact]
    public void ARouteOfABuiltInMapIsRacedPaidStoredSubmittedAndShownOnTheLeaderboard()
    {
        Begin();
        const string name = "Rae";
        LogIn(name);

        DataStore.SetString("GeneratedName", name);
        var (racing, route) = LoadBuiltInMap();
        var hud = CarUIControl.Instance!;
        var type = Route.PlayerVehicleType;
        Assert.NotEqual(VehicleType.Any, type);
        Assert.StartsWith(RouteManager.Instance!.mapName, route.RouteKey, StringComparison.Ordinal);
        int moneyBefore = GameState.LoadStatsData().Money;

        // At the event the lobby opens; nobody has raced the route yet.
        PutVehicleBeside(route);
        StepUntil(() => racing.ActiveRoute == route && route.TrailblazerEligible, "the lobby with the empty leaderboard");
        var w = hud.RaceWindows;
        Assert.True(w.EventLobby.ActiveSelf);
        Assert.Equal("----", w.RecordTime.Value);

        new Platform.GameObject("Race director").AddComponent<RouteRaceDirector>().StepSeconds = 1f;
        StepUntil(() => w.FinishInfo.ActiveSelf, "the finish", 120);
        Assert.True(racing.AllCheckpointsPassed);
        int time = RacingManager.FinishHundredths(racing.RaceTime);
        Assert.InRange(time, 100 * route.SpawnedCheckpoints.Count - 50, 100 * (route.SpawnedCheckpoints.Count + 2));
        Assert.Equal(RaceFormats.ResultHundredths(time), w.FinishTime.Value);
        Assert.Equal(time, DataStore.GetLong(route.RouteKey));

        // Paid: the finish window's amount, tripled by the winnings multiplier, is in the stats record.
        var payment = route.GetRoutePayment(type, time, 0, 0, 0f);
        Assert.True(payment.Cash > 0);
        Assert.Equal(payment.AwardLevelString(), w.AwardLevel.Value);
        Assert.Equal(payment.Cash.ToString(System.Globalization.CultureInfo.InvariantCulture) + "x3", w.MoneyWon.Value);
        Assert.Equal(moneyBefore + Utility.AdjustedWinnings(payment.Cash), GameState.LoadStatsData().Money);

        StepUntil(() => Host.Log.Contains("Time submitted"), "the submission");
        hud.Continue();
        Assert.False(racing.InRace);
        Assert.True(route.Completed);

        // Away and back: the lobby shows the time from the leaderboard, with its keeper.
        var at = route.Transform.Position;
        Teleport(new Vector3(at.X + 80f, at.Y + 40f, at.Z));
        StepUntil(() => racing.ActiveRoute == null, "the lobby to close");
        PutVehicleBeside(route);
        StepUntil(() => racing.ActiveRoute == route && route.RouteRecord == time, "the downloaded record");
        Assert.Equal(name, route.GetRecordKeeper());
        Assert.Equal(RaceFormats.ResultHundredths(time), w.RecordTime.Value);
    }
}
