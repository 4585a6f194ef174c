/*
 * Builds the windows used in room matches and hands out their parts for others to fill. Build lays
 * everything out under one canvas, stores each part that changes later in a public field, hides it
 * all and returns the component; CarUIControl then sets texts and visibility. Most buttons only
 * send a named virtual input, while the capture-the-flag result buttons call the display's Unpause
 * directly. BuildFlagIndicators is independent of that: it makes a second canvas and gives its
 * parts to the manager. Panels, labels and buttons come from the static helpers of RaceWindows.
 */
using Backtrail.Platform;
using static Backtrail.Game.RaceWindows;

namespace Backtrail.Game;

/// <summary>
/// The room windows of the display, on a canvas of their own: the trail race's ready window, result window,
/// restart offer, opponent-left window and its bar of restart, wait and spectate buttons; the capture-the-flag
/// result and indicators. The buttons press the input names the mode managers read.
/// </summary>
public sealed class TrailRaceWindows : Component
{
    /// <summary>
    /// Grey marks the ways back to the garage, green the choices that lead to racing, blue the
    /// remaining ones.
    /// </summary>
    static readonly Color Green = new(0.15f, 0.6f, 0.2f, 1f), Blue = new(0.15f, 0.45f, 0.75f, 1f), Grey = new(0.3f, 0.32f, 0.36f, 1f);

    /// <summary>
    /// These fields are null until Build assigns them, so the component is usable only when it
    /// comes from Build.
    /// </summary>
    public GameObject ReadyToRaceWindow = null!;
    public Text ReadyBetText = null!;
    public GameObject TrailRaceFinishWindow = null!;
    public Text TrailRaceResultText = null!, PlayerName = null!, OpponentName = null!, DateText = null!, TrailRaceMyTimeText = null!, TrailRaceOpponentTimeText = null!;
    public GameObject OtherPlayerDisconnectedWindow = null!;
    public Text OpponentLeftRewardText = null!;
    public GameObject OfferRestartButton = null!, RestartOfferingWindow = null!, WaitForOtherPlayerButton = null!, SpectateButton = null!;
    public GameObject CaptureTheFlagGameOverMessage = null!;
    public Text CaptureTheFlagGameOverText = null!;

    /// <summary>
    /// Returns a click handler that sends down and up together, so the input isn't left held after
    /// a click. The name is a plain string the compiler can't check: it must match what the reader
    /// asks for. A press doesn't hide the window it came from.
    /// </summary>
    static Action Press(string input) => () =>
    {
        VirtualInput.SetButtonDown(input);
        VirtualInput.SetButtonUp(input);
    };

    public static TrailRaceWindows Build(CarUIControl display)
    {
        var canvasGo = new GameObject("Room windows", typeof(RectTransform), typeof(Canvas));
        // Higher orders draw on top: these windows lie over the flag indicators (4) but under the
        // display (10) and the race windows (11).
        canvasGo.GetComponent<Canvas>()!.SortingOrder = 6;
        var w = canvasGo.AddComponent<TrailRaceWindows>();
        var root = canvasGo.Transform;
        var centre = new Vector2(0.5f, 0.5f);

        // The panel is offset from the screen's centre, its children from its own top left corner
        // with y negative downwards. The two buttons span 60 to 360 and 400 to 700 of the 760
        // width, leaving equal margins.
        var ready = Panel(root, "ReadyToRaceWindow", centre, new Vector2(0f, -60f), new Vector2(760f, 360f), centre);
        w.ReadyToRaceWindow = ready.GameObject;
        Label(ready, "Title", "TRAIL RACE", new Vector2(20f, -16f), new Vector2(720f, 60f), 46, Accent, TextAnchor.UpperCenter, FontStyle.Bold);
        Label(ready, "Text", "Your opponent is here. Ready to race?", new Vector2(20f, -90f), new Vector2(720f, 50f), 30, Color.white, TextAnchor.MiddleCenter);
        w.ReadyBetText = Label(ready, "Bet", "", new Vector2(20f, -145f), new Vector2(720f, 44f), 28, new Color(1f, 0.84f, 0.25f, 1f), TextAnchor.MiddleCenter, FontStyle.Bold);
        ButtonOn(ready, "ReadyButton", "READY", new Vector2(60f, -240f), new Vector2(300f, 80f), Green, Press("ReadyToRace"));
        // Three windows send this same input, so its reader can't tell from the name which one was
        // used.
        ButtonOn(ready, "BackButton", "GARAGE", new Vector2(400f, -240f), new Vector2(300f, 80f), Grey, Press("BackToMenu"));

        // Between the race timer above and the dashboard below.
        var finish = Panel(root, "TrailRaceFinishWindow", centre, new Vector2(0f, 28f), new Vector2(820f, 480f), centre);
        w.TrailRaceFinishWindow = finish.GameObject;
        w.TrailRaceResultText = Label(finish, "Result", "", new Vector2(20f, -20f), new Vector2(780f, 80f), 64, Accent, TextAnchor.UpperCenter, FontStyle.Bold);
        w.DateText = Label(finish, "Date", "", new Vector2(20f, -108f), new Vector2(780f, 40f), 26, new Color(0.75f, 0.78f, 0.82f, 1f), TextAnchor.MiddleCenter);
        // Names take x 50 to 470 and times 470 to 770, the same for both racers, so the two rows
        // line up as columns.
        w.PlayerName = Label(finish, "PlayerName", "", new Vector2(50f, -180f), new Vector2(420f, 56f), 36, Color.white, TextAnchor.MiddleLeft, FontStyle.Bold);
        w.TrailRaceMyTimeText = Label(finish, "MyTime", "", new Vector2(470f, -180f), new Vector2(300f, 56f), 36, Color.white, TextAnchor.MiddleRight, FontStyle.Bold);
        w.OpponentName = Label(finish, "OpponentName", "", new Vector2(50f, -250f), new Vector2(420f, 56f), 36, new Color(0.8f, 0.82f, 0.86f, 1f), TextAnchor.MiddleLeft);
        w.TrailRaceOpponentTimeText = Label(finish, "OpponentTime", "", new Vector2(470f, -250f), new Vector2(300f, 56f), 36, new Color(0.8f, 0.82f, 0.86f, 1f), TextAnchor.MiddleRight);
        ButtonOn(finish, "BackButton", "BACK TO GARAGE", new Vector2(230f, -380f), new Vector2(360f, 80f), Grey, Press("BackToMenu"));

        // The bar under the windows: what a finished racer can do next.
        var bar = UiKit.Rect("Trail race bar", root, new Vector2(0f, 0.5f), new Vector2(0f, 0.5f), new Vector2(0f, 0.5f), new Vector2(30f, -80f), new Vector2(380f, 300f));
        // The bar has no background, and each button is stored as a GameObject because it is shown
        // on its own. Rows are 104 apart, 86 of button and 18 of gap; positions are fixed, so a
        // hidden button leaves its place empty.
        w.OfferRestartButton = ButtonOn(bar, "OfferRestartButton", "OFFER RESTART", new Vector2(0f, 0f), new Vector2(380f, 86f), Green, Press("OfferRestart")).GameObject;
        w.WaitForOtherPlayerButton = ButtonOn(bar, "WaitForOtherPlayerButton", "WAIT FOR A PLAYER", new Vector2(0f, -104f), new Vector2(380f, 86f), Blue, Press("WaitForAnotherPlayer")).GameObject;
        w.SpectateButton = ButtonOn(bar, "SpectateButton", "SPECTATE", new Vector2(0f, -208f), new Vector2(380f, 86f), Blue, Press("Spectate")).GameObject;

        var offer = Panel(root, "RestartOfferingWindow", new Vector2(0.5f, 1f), new Vector2(0f, -190f), new Vector2(760f, 170f), new Vector2(0.5f, 1f));
        w.RestartOfferingWindow = offer.GameObject;
        Label(offer, "Text", "Your opponent offers a restart", new Vector2(20f, -12f), new Vector2(720f, 60f), 32, Color.white, TextAnchor.MiddleCenter, FontStyle.Bold);
        ButtonOn(offer, "AcceptButton", "ACCEPT", new Vector2(230f, -80f), new Vector2(300f, 76f), Green, Press("AcceptRestart"));

        var left = Panel(root, "OtherPlayerDisconnectedWindow", centre, Vector2.Zero, new Vector2(820f, 380f), centre);
        w.OtherPlayerDisconnectedWindow = left.GameObject;
        // HideShowOtherPlayerDisconnectedWindow overwrites this with OpponentLeftText on each
        // call, so a new wording belongs in that constant too.
        w.OpponentLeftRewardText = Label(left, "Text", "Your opponent left!", new Vector2(20f, -30f), new Vector2(780f, 90f), 48, Accent, TextAnchor.MiddleCenter, FontStyle.Bold);
        ButtonOn(left, "WaitButton", "WAIT FOR A PLAYER", new Vector2(30f, -170f), new Vector2(370f, 80f), Blue, Press("WaitForAnotherPlayer"));
        ButtonOn(left, "AloneButton", "CONTINUE ALONE", new Vector2(420f, -170f), new Vector2(370f, 80f), Green, Press("ContinueRaceAlone"));
        ButtonOn(left, "BackButton", "BACK TO GARAGE", new Vector2(230f, -270f), new Vector2(360f, 80f), Grey, Press("BackToMenu"));

        var ctf = Panel(root, "CaptureTheFlagGameOverMessage", centre, Vector2.Zero, new Vector2(820f, 360f), centre);
        w.CaptureTheFlagGameOverMessage = ctf.GameObject;
        // Text and colour are both set by CaptureTheFlagGameOver before the message is shown.
        w.CaptureTheFlagGameOverText = Label(ctf, "Text", "", new Vector2(20f, -40f), new Vector2(780f, 120f), 88, Color.white, TextAnchor.MiddleCenter, FontStyle.Bold);
        // No virtual input here: the argument alone separates staying (false) from going back to
        // the garage (true).
        ButtonOn(ctf, "ContinueButton", "CONTINUE", new Vector2(40f, -240f), new Vector2(350f, 80f), Blue, () => display.Unpause(false));
        ButtonOn(ctf, "BackButton", "BACK TO GARAGE", new Vector2(430f, -240f), new Vector2(350f, 80f), Grey, () => display.Unpause(true));
        // The display keeps its own reference to this object; building the windows again replaces
        // it along with the rest.
        display.CaptureTheFlagGameOverMessage = ctf.GameObject;

        // Must come after the last field is assigned, since HideAll uses them without null checks.
        w.HideAll();
        return w;
    }

    /// <summary>
    /// A new window has to join this list, or it shows as soon as it is built. The bar is absent
    /// because it draws nothing itself; its three buttons are listed instead.
    /// </summary>
    public void HideAll()
    {
        foreach (var g in new[] { ReadyToRaceWindow, TrailRaceFinishWindow, OtherPlayerDisconnectedWindow, OfferRestartButton, RestartOfferingWindow, WaitForOtherPlayerButton, SpectateButton, CaptureTheFlagGameOverMessage })
            g.SetActive(false);
    }

    /// <summary>The capture-the-flag indicators at the top of the screen: the player's team, one lamp per flag, and the waiting message.</summary>
    public static void BuildFlagIndicators(CaptureTheFlagManager manager, int flags)
    {
        var canvasGo = new GameObject("Capture the flag", typeof(RectTransform), typeof(Canvas));
        canvasGo.GetComponent<Canvas>()!.SortingOrder = 4;
        var root = canvasGo.Transform;
        // The width grows with the flag count: 3 flags give 350, with lamps at 130, 200 and 270,
        // the last ending at 324.
        var strip = Panel(root, "Indicators", new Vector2(0.5f, 1f), new Vector2(0f, -16f), new Vector2(140f + flags * 70f, 80f), new Vector2(0.5f, 1f));
        var team = Panel(strip, "Team", new Vector2(0f, 0.5f), new Vector2(14f, 0f), new Vector2(100f, 56f), new Vector2(0f, 0.5f));
        Label(team, "Caption", "TEAM", Vector2.Zero, new Vector2(100f, 56f), 24, Color.white, TextAnchor.MiddleCenter, FontStyle.Bold);
        manager.PlayerTeamIndicator = team.GetComponent<Image>();
        var lamps = new Image?[flags];
        for (int i = 0; i < flags; i++)
        {
            var lamp = Panel(strip, "Flag " + i, new Vector2(0f, 0.5f), new Vector2(130f + i * 70f, 0f), new Vector2(54f, 54f), new Vector2(0f, 0.5f));
            var image = lamp.GetComponent<Image>()!;
            image.Color = CaptureTheFlagManager.NeutralColor;
            // Half of the 54 side, which turns the square into a round lamp.
            image.CornerRadius = 27f;
            lamps[i] = image;
        }
        manager.FlagIndicators = lamps;
        // The manager gets the whole canvas, so deactivating it hides the waiting message as well
        // as the strip.
        manager.CTFIndicators = canvasGo;
        // Two lines: how many are here of the number the match starts with, and that flags count from the start.
        var waiting = Panel(root, "Waiting for players", new Vector2(0.5f, 1f), new Vector2(0f, -110f), new Vector2(900f, 100f), new Vector2(0.5f, 1f));
        Label(waiting, "Text", "Waiting for players to join...", Vector2.Zero, new Vector2(880f, 96f), 30, Color.white, TextAnchor.MiddleCenter, FontStyle.Bold);
        // Starts hidden, and the manager receives it to show when needed. It begins 110 below the
        // top, clear of the strip, which ends at 96.
        waiting.GameObject.SetActive(false);
        manager.playersWaitingMessage = waiting.GameObject;
    }
}
