using System.Globalization;
using Backtrail.Platform;

namespace Backtrail.Game;

/// <summary>The display's race operations: the lobby, countdown, in-race and finish windows of route events and player routes.</summary>
public partial class CarUIControl
{
    public const string TrailblazerMessage = "TRAILBLAZER! You were among the first to complete the route!\r\nGold Bonus: ";
    RaceWindows? _raceWindows;

    /// <summary>The race windows, built the first time a race operation needs them.</summary>
    public RaceWindows RaceWindows => _raceWindows.IsAlive() ? _raceWindows! : (_raceWindows = RaceWindows.Build(this));

    partial void HideRaceWindowsAtStart()
    {
        if (_raceWindows.IsAlive()) _raceWindows!.HideAll();
        HideRoomWindowsAtStart();
    }

    partial void HideRaceWindowsForDrone()
    {
        if (!_raceWindows.IsAlive()) return;
        var w = _raceWindows!;
        w.EventLobby.SetActive(false);
        w.FinishInfo.SetActive(false);
        w.playerRouteFinishWindow.SetActive(false);
        w.MessageBox.SetActive(false);
    }

    static string Inv(long v) => v.ToString(CultureInfo.InvariantCulture);

    public void ShowEventLobby(Route route)
    {
        _ = route;
        var w = RaceWindows;
        w.EventLobby.SetActive(true);
        w.RecordTime.Value = "--Loading--";
        for (int k = 0; k < 4; k++)
        {
            w.AwardTimes[k].Value = "----";
            w.AwardAmounts[k].Value = "----";
        }
    }

    /// <summary>
    /// Fills the open lobby of the active route event: the best known time, and the award levels the finish can
    /// reach. The levels come from the goal the payment will use, so a route without a record (offline, or
    /// nobody has a time yet) lists only the completion it pays.
    /// </summary>
    public void DisplayEventInfo()
    {
        var route = RacingManager.Instance?.ActiveRoute;
        if (route == null || !route.IsAlive()) return;
        var w = RaceWindows;
        var type = Route.PlayerVehicleType;
        long best = DataStore.GetLong(route.RouteKeyFor(type));
        w.RecordTime.Value = best is 0 or -1 ? "----" : RaceFormats.ResultHundredths(best);
        var goal = route.GoalFor(type);
        for (int k = 0; k < 4; k++)
        {
            bool pays = k == 0 || goal.RecordTime >= 1;
            w.AwardTimes[k].Value = !pays ? "----" : k == 0 ? "Finish" : RaceFormats.ResultHundredths(goal.GetLimits(k).TimeLimit);
            w.AwardAmounts[k].Value = pays ? RaceFormats.Money(goal.BaseCashPayment + (long)k * goal.LevelUpCashIncrement) : "----";
        }
    }

    public void HideEventLobby() => RaceWindows.EventLobby.SetActive(false);

    public void DisplayPlayerRouteInfo()
    {
        if (RaceWindows.EventLobby.ActiveSelf) return;
        ShowEventLobbyPlaceholders();
    }

    void ShowEventLobbyPlaceholders()
    {
        var w = RaceWindows;
        w.EventLobby.SetActive(true);
        w.RecordTime.Value = "--Loading--";
        for (int k = 0; k < 4; k++) w.AwardTimes[k].Value = w.AwardAmounts[k].Value = "----";
    }

    public void DisplayPlayerRouteValues(float bronzeTime, float silverTime, float goldTime, float finishReward, float bronzeReward, float silverReward, float goldReward, float record)
    {
        var w = RaceWindows;
        float[] times = [bronzeTime, silverTime, goldTime];
        for (int k = 0; k < 3; k++)
            if (times[k] != 0f) w.AwardTimes[k + 1].Value = RaceFormats.ResultTime(times[k]);
        float[] rewards = [finishReward, bronzeReward, silverReward, goldReward];
        for (int k = 0; k < 4; k++) w.AwardAmounts[k].Value = RaceFormats.Amount(rewards[k]);
        w.RecordTime.Value = record == 0f ? "Not set" : RaceFormats.ResultTime(record);
    }

    public void HidePlayerRouteInfo() => HideEventLobby();

    public void HideShowCountdown(bool Show) => RaceWindows.Countdown.SetActive(Show);

    public void ShowCountdownText(int Seconds) => RaceWindows.CountdownText.Value = Inv(Seconds);

    public void HideShowRaceUI(bool Show, bool ShowCancelButton)
    {
        RaceWindows.InRaceUI.SetActive(Show);
        RaceWindows.RaceCancelButton.SetActive(ShowCancelButton);
        // A trail race's bet banner stands where the race timer opens: it gives the timer its place while the race runs.
        if (RaceBetText != null && GameState.GameMode == GameMode.Multiplayer && GameState.GameType == GameType.TrailRace)
            CarUIControl.Show(RaceBetText.GameObject, !Show);
    }

    public void UpdateTimer(float Seconds) => RaceWindows.RaceTimeText.Value = RaceFormats.RaceTime(Seconds);

    public void UpdateLapText(int Lap, int LapsNumber) => RaceWindows.LapText.Value = "Lap " + Inv(Lap) + "/" + Inv(LapsNumber);

    public void UpdateWinchUsedText(int WinchUsedTimes) => RaceWindows.WinchUsedText.Value = "Winch used " + Inv(WinchUsedTimes) + " times";

    /// <summary>The route-event finish window; the amounts are those before the winnings multiplier, marked "x3".</summary>
    public void HideShowFinishWindow(bool Show, RoutePayment? payment, long finishTime, long recordTime, int trailID, string recordKeeper)
    {
        var w = RaceWindows;
        w.FinishInfo.SetActive(Show);
        if (!Show || payment == null) return;
        w.FinishTime.Value = RaceFormats.ResultHundredths(finishTime);
        // A route nobody has finished yet has no record: show the lobby's blank, not a zero time.
        w.RecordTimeFinished.Value = recordTime is 0 or -1 ? "----" : RaceFormats.ResultHundredths(recordTime);
        w.TrailIDText.Value = Inv(trailID);
        w.RecordKeeperText.Value = RichText.Escape(recordKeeper ?? "");
        w.AwardLevel.Value = payment.AwardLevelString();
        string x = "x" + Inv(Utility.WinningsMultiplier);
        w.MoneyWon.Value = Inv(payment.Cash) + x;
        w.GoldWon.Value = Inv(payment.Gold + (long)payment.TrailblazerGoldBonus) + x;
        w.XPWon.Value = Inv(payment.XP) + x;
        w.TrailblazerLabel.SetActive(payment.Trailblazer);
        if (payment.Trailblazer)
        {
            w.MessageText.Value = TrailblazerMessage + Inv(payment.TrailblazerGoldBonus) + x;
            w.MessageBox.SetActive(true);
        }
    }

    public void ShowPlayerRouteFinish(float time, float record, string keeper, string awardLevel, float xp, float golds, float money)
    {
        var w = RaceWindows;
        w.playerRouteFinishWindow.SetActive(true);
        w.playerRouteTime.Value = RaceFormats.ResultTime(time);
        w.playerRouteRecord.Value = RaceFormats.ResultTime(record);
        w.playerRouteRecordKeeper.Value = RichText.Escape(keeper ?? "");
        w.playerRouteAwardLevel.Value = awardLevel;
        w.playerRouteXP.Value = RaceFormats.Amount(xp);
        w.playerRouteGolds.Value = RaceFormats.Amount(golds);
        w.playerRouteMoney.Value = RaceFormats.Amount(money);
    }

    public void DisplayPlayerRouteFinish() => RaceWindows.playerRouteFinishWindow.SetActive(true);

    public void HidePlayerRouteFinish() => RaceWindows.playerRouteFinishWindow.SetActive(false);

    /// <summary>The start button: the route event first, then the player route, each when the scene has one.</summary>
    public void StartRace()
    {
        RacingManager.Instance?.StartRace();
        PlayerRouteRacingManager.Instance?.StartRace();
    }

    public void CancelRace()
    {
        RacingManager.Instance?.CancelRace();
        PlayerRouteRacingManager.Instance?.CancelRace();
    }

    public void Continue()
    {
        RaceWindows.MessageBox.SetActive(false);
        RacingManager.Instance?.Continue();
        PlayerRouteRacingManager.Instance?.Continue();
    }
}
