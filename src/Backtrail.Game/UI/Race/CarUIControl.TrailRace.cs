/*
 * Fills and toggles the windows of a room match. They are built on first use and kept in one field
 * behind the RoomWindows property, so the operations here need no setup call. Texts are written
 * straight into the window object's public fields, with times and money formatted by RaceFormats.
 * The two capture-the-flag result queries read the field itself, because going through the
 * property would create the canvas.
 */
using System.Globalization;
using Backtrail.Platform;

namespace Backtrail.Game;

/// <summary>The display's room operations: the trail race's windows and buttons, the capture-the-flag team notice, start and result.</summary>
public partial class CarUIControl
{
    public const string OpponentLeftText = "Your opponent left!";
    TrailRaceWindows? _roomWindows;

    /// <summary>
    /// A missing or no longer living object is built anew, so even a plain read can create a
    /// canvas.
    /// </summary>
    public TrailRaceWindows RoomWindows => _roomWindows.IsAlive() ? _roomWindows! : (_roomWindows = TrailRaceWindows.Build(this));

    void HideRoomWindowsAtStart()
    {
        // The room modes get their windows built here, ahead of need; other modes return unless
        // some already exist to be hidden.
        if (GameState.GameType is not (GameType.TrailRace or GameType.CaptureTheFlag) && !_roomWindows.IsAlive()) return;
        RoomWindows.HideAll();
        // HideAll has hidden this window already; the call resets its texts, leaving 00:00.00 for
        // the player and ----- for the opponent.
        HideShoTrailRaceFinishWindow(false, "", 0f, 0f, "", "");
    }

    public void ToggleReadyToRaceWindow(bool Show)
    {
        var w = RoomWindows;
        int bet = TrailRaceManager.Bet;
        // 2L widens before the multiplication, so doubling a large int bet can't overflow. A bet
        // of 500 gives "$500, the winner takes $1,000".
        w.ReadyBetText.Value = bet > 0 ? "Race bet: " + RaceFormats.Money(bet) + ", the winner takes " + RaceFormats.Money(2L * bet) : "Free race";
        w.ReadyToRaceWindow.SetActive(Show);
    }

    public void HideShoTrailRaceFinishWindow(bool Show, string ResultText, float raceTime, float opponentTime, string playerName, string opponentName)
    {
        var w = RoomWindows;
        w.TrailRaceFinishWindow.SetActive(Show);
        // The notification line runs through the window's title: a blinking "Checkpoint" or count would stay on it.
        if (Show) ClearNotification();
        w.TrailRaceResultText.Value = RichText.Escape(ResultText ?? "");
        w.PlayerName.Value = RichText.Escape(playerName ?? "");
        w.OpponentName.Value = RichText.Escape(opponentName ?? "");
        string trail = Trails.GetByID(GameState.TrailID)?.TrailName ?? "";
        // A slash in a date format means the culture's own separator; the invariant culture keeps
        // it a slash. An unknown trail leaves the date alone.
        w.DateText.Value = DateTime.Now.ToString("MM/dd/yyyy h:mm tt", CultureInfo.InvariantCulture) + " " + trail;
        // Zero prints as 00:00.00 for the player, but as dashes for an opponent without a time.
        w.TrailRaceMyTimeText.Value = TrailTime(raceTime, none: null);
        w.TrailRaceOpponentTimeText.Value = TrailTime(opponentTime, none: "-----");
    }

    /// <summary>A trail-race time: "Disqualified" for -1, the given text for 0 (no time yet), else the result format.</summary>
    public static string TrailTime(float seconds, string? none)
    {
        // Only exactly -1 is the marker; other negatives reach ResultTime, which clamps them to
        // 00:00.00.
        if (seconds == -1f) return "Disqualified";
        if (seconds == 0f && none != null) return none;
        return RaceFormats.ResultTime(seconds);
    }

    public void HideShoTrailRaceFinishWindow(bool Show) => RoomWindows.TrailRaceFinishWindow.SetActive(Show);

    public void HideShowOtherPlayerDisconnectedWindow(bool Show)
    {
        var w = RoomWindows;
        w.OtherPlayerDisconnectedWindow.SetActive(Show);
        w.OpponentLeftRewardText.Value = OpponentLeftText;
    }

    public void HideShowOfferRestartButton(bool Show) => RoomWindows.OfferRestartButton.SetActive(Show);

    public void HideShowRestartOffering(bool Show) => RoomWindows.RestartOfferingWindow.SetActive(Show);

    public void HideShowWaitForOtherPlayerButton(bool Show) => RoomWindows.WaitForOtherPlayerButton.SetActive(Show);

    public void HideShowSpectateButton(bool Show) => RoomWindows.SpectateButton.SetActive(Show);

    public void ShowTeam(Team myTeam)
    {
        // Counts the whole room, not the player's team; outside a room it is 1.
        int players = Net.InRoom ? Net.PlayerList.Length : 1;
        ShowNotification("You are on team " + (myTeam == Team.Blue ? "BLUE" : "RED") + "(" + players.ToString(CultureInfo.InvariantCulture) + ")", false);
    }

    /// <summary>The match is over: the game stops and the winning team is announced.</summary>
    public void CaptureTheFlagGameOver(Team winningTeam, Team myTeam)
    {
        _ = myTeam;
        var cam = Camera.Main;
        var listener = cam != null ? cam.GetComponent<AudioListener>() : null;
        if (listener != null) listener.Enabled = false;
        // Stops scaled game time; both buttons of the message shown below call Unpause.
        Time.TimeScale = 0f;
        var w = RoomWindows;
        w.CaptureTheFlagGameOverText.Value = (winningTeam == Team.Blue ? "BLUE" : "RED") + " WON!";
        w.CaptureTheFlagGameOverText.Color = winningTeam == Team.Blue ? new Color(0.35f, 0.55f, 1f, 1f) : new Color(1f, 0.3f, 0.25f, 1f);
        w.CaptureTheFlagGameOverMessage.SetActive(true);
    }

    /// <summary>Capture the flag has started: the start signal.</summary>
    public void GameOn() => Ding?.Play();

    public bool CaptureTheFlagResultShown => _roomWindows.IsAlive() && _roomWindows!.CaptureTheFlagGameOverMessage.ActiveSelf;
    public string CaptureTheFlagResultText => _roomWindows.IsAlive() ? _roomWindows!.CaptureTheFlagGameOverText.Value : "";
}
