using Backtrail.Platform;

namespace Backtrail.Game;

/// <summary>
/// The race windows of the display, on a canvas of their own: the event lobby with its award table, the
/// countdown, the in-race panel (timer, laps, winch uses, cancel), the route-event finish window with its
/// trailblazer badge and message, and the player-route finish window. The display's race operations fill them.
/// </summary>
public sealed class RaceWindows : Component
{
    static readonly Color PanelColor = new(0.05f, 0.06f, 0.08f, 0.82f);
    internal static readonly Color Accent = new(1f, 0.78f, 0.2f, 1f);
    static readonly string[] LevelNames = ["Completion", "Copper", "Silver", "Gold"];

    public GameObject EventLobby = null!;
    public Text RecordTime = null!;
    public Text[] AwardTimes = new Text[4];
    public Text[] AwardAmounts = new Text[4];
    public Button StartButton = null!;
    public GameObject Countdown = null!;
    public Text CountdownText = null!;
    public GameObject InRaceUI = null!;
    public GameObject RaceCancelButton = null!;
    public Text RaceTimeText = null!, LapText = null!, WinchUsedText = null!;
    public GameObject FinishInfo = null!;
    public Text FinishTime = null!, RecordTimeFinished = null!, TrailIDText = null!, RecordKeeperText = null!, AwardLevel = null!;
    public Text MoneyWon = null!, GoldWon = null!, XPWon = null!;
    public GameObject TrailblazerLabel = null!;
    public GameObject MessageBox = null!;
    public Text MessageText = null!;
    public GameObject playerRouteFinishWindow = null!;
    public Text playerRouteTime = null!, playerRouteRecord = null!, playerRouteRecordKeeper = null!, playerRouteAwardLevel = null!;
    public Text playerRouteXP = null!, playerRouteGolds = null!, playerRouteMoney = null!;

    /// <summary>Builds every window, hidden, under a canvas of its own; the buttons call the display's race operations.</summary>
    public static RaceWindows Build(CarUIControl display)
    {
        var canvasGo = new GameObject("Race windows", typeof(RectTransform), typeof(Canvas));
        // Above the display (10): the result windows reach down over the gauges, and their buttons must be on top.
        canvasGo.GetComponent<Canvas>()!.SortingOrder = 11;
        var w = canvasGo.AddComponent<RaceWindows>();
        var root = canvasGo.Transform;

        // Event lobby: right of the winch buttons, under the notification line and above the gauges, clear of
        // the map on the right; a title, the record and four award rows, start button.
        var lobby = Panel(root, "EventLobby", new Vector2(0f, 0.5f), new Vector2(350f, -8f), new Vector2(600f, 384f), new Vector2(0f, 0.5f));
        w.EventLobby = lobby.GameObject;
        Label(lobby, "Title", "ROUTE EVENT", new Vector2(20f, -12f), new Vector2(560f, 46f), 36, Accent, TextAnchor.UpperLeft, FontStyle.Bold);
        Label(lobby, "RecordCaption", "Record", new Vector2(20f, -62f), new Vector2(180f, 40f), 28, Color.white, TextAnchor.MiddleLeft);
        w.RecordTime = Label(lobby, "RecordTime", "--Loading--", new Vector2(200f, -62f), new Vector2(380f, 40f), 30, Color.white, TextAnchor.MiddleRight, FontStyle.Bold);
        for (int k = 0; k < 4; k++)
        {
            float y = -110f - k * 46f;
            Label(lobby, "Level" + k, LevelNames[k], new Vector2(20f, y), new Vector2(180f, 42f), 28, LevelColour(k), TextAnchor.MiddleLeft, FontStyle.Bold);
            w.AwardTimes[k] = Label(lobby, "AwardTime" + k, "----", new Vector2(200f, y), new Vector2(180f, 42f), 28, Color.white, TextAnchor.MiddleRight);
            w.AwardAmounts[k] = Label(lobby, "AwardAmount" + k, "----", new Vector2(380f, y), new Vector2(200f, 42f), 28, new Color(0.55f, 1f, 0.55f, 1f), TextAnchor.MiddleRight);
        }
        w.StartButton = ButtonOn(lobby, "StartButton", "START", new Vector2(150f, -302f), new Vector2(300f, 66f), new Color(0.15f, 0.6f, 0.2f, 1f), display.StartRace);

        // Countdown: a big number in the middle, under the notification line.
        var countdown = Panel(root, "Countdown", new Vector2(0.5f, 0.5f), new Vector2(0f, 40f), new Vector2(260f, 260f), new Vector2(0.5f, 0.5f));
        w.Countdown = countdown.GameObject;
        w.CountdownText = Label(countdown, "CountdownText", "3", new Vector2(0f, 0f), new Vector2(260f, 260f), 180, Accent, TextAnchor.MiddleCenter, FontStyle.Bold);

        // In-race panel: top middle, under the display's top row of buttons and above its notification line.
        var race = Panel(root, "InRaceUI", new Vector2(0.5f, 1f), new Vector2(0f, -144f), new Vector2(560f, 120f), new Vector2(0.5f, 1f));
        w.InRaceUI = race.GameObject;
        w.RaceTimeText = Label(race, "RaceTimeText", "0:00:0", new Vector2(20f, -4f), new Vector2(330f, 70f), 58, Color.white, TextAnchor.MiddleLeft, FontStyle.Bold);
        w.LapText = Label(race, "LapText", "Lap 1/1", new Vector2(20f, -74f), new Vector2(180f, 40f), 28, Accent, TextAnchor.MiddleLeft);
        w.WinchUsedText = Label(race, "WinchUsedText", "Winch used 0 times", new Vector2(200f, -74f), new Vector2(340f, 40f), 26, Color.white, TextAnchor.MiddleRight);
        w.RaceCancelButton = ButtonOn(race, "RaceCancelButton", "CANCEL", new Vector2(370f, -10f), new Vector2(170f, 60f), new Color(0.7f, 0.15f, 0.12f, 1f), display.CancelRace).GameObject;

        // Route-event finish window.
        var finish = ResultWindow(root, "FinishInfo", "FINISH", 8, display.Continue);
        w.FinishInfo = finish.GameObject;
        w.TrailIDText = Row(finish, 0, "Trail", out _);
        w.FinishTime = Row(finish, 1, "Your time", out _);
        w.RecordTimeFinished = Row(finish, 2, "Record", out _);
        w.RecordKeeperText = Row(finish, 3, "Record keeper", out _);
        w.AwardLevel = Row(finish, 4, "Award level", out _);
        w.MoneyWon = Row(finish, 5, "Money", out _);
        w.GoldWon = Row(finish, 6, "Gold", out _);
        w.XPWon = Row(finish, 7, "Experience", out _);
        var badge = Panel(finish, "TrailblazerLabel", new Vector2(0f, 1f), new Vector2(20f, -20f), new Vector2(180f, 44f), new Vector2(0f, 1f));
        badge.GetComponent<Image>()!.Color = new Color(0.85f, 0.45f, 0.05f, 1f);
        Label(badge, "Text", "TRAILBLAZER", Vector2.Zero, new Vector2(180f, 44f), 24, Color.white, TextAnchor.MiddleCenter, FontStyle.Bold);
        w.TrailblazerLabel = badge.GameObject;

        // Player-route finish window.
        var prf = ResultWindow(root, "PlayerRouteFinishWindow", "ROUTE FINISHED", 7, display.Continue);
        w.playerRouteFinishWindow = prf.GameObject;
        w.playerRouteTime = Row(prf, 0, "Your time", out _);
        w.playerRouteRecord = Row(prf, 1, "Record", out _);
        w.playerRouteRecordKeeper = Row(prf, 2, "Record keeper", out _);
        w.playerRouteAwardLevel = Row(prf, 3, "Medal", out _);
        w.playerRouteMoney = Row(prf, 4, "Money", out _);
        w.playerRouteGolds = Row(prf, 5, "Gold", out _);
        w.playerRouteXP = Row(prf, 6, "Experience", out _);

        // Message box over the finish window (the trailblazer news).
        var box = Panel(root, "MessageBox", new Vector2(0.5f, 0f), new Vector2(0f, 40f), new Vector2(900f, 150f), new Vector2(0.5f, 0f));
        w.MessageBox = box.GameObject;
        w.MessageText = Label(box, "MessageText", "", new Vector2(20f, -10f), new Vector2(860f, 90f), 28, Color.white, TextAnchor.MiddleCenter);
        ButtonOn(box, "OkButton", "OK", new Vector2(380f, -100f), new Vector2(140f, 44f), new Color(0.15f, 0.45f, 0.75f, 1f), () => w.MessageBox.SetActive(false));

        w.HideAll();
        return w;
    }

    /// <summary>Every window hidden, as at map start.</summary>
    public void HideAll()
    {
        foreach (var g in new[] { EventLobby, Countdown, InRaceUI, FinishInfo, TrailblazerLabel, playerRouteFinishWindow, MessageBox })
            g.SetActive(false);
    }

    static Color LevelColour(int k) => k switch
    {
        1 => new Color(0.85f, 0.5f, 0.25f, 1f),
        2 => new Color(0.8f, 0.82f, 0.86f, 1f),
        3 => new Color(1f, 0.8f, 0.15f, 1f),
        _ => Color.white,
    };

    internal static RectTransform Panel(Transform parent, string name, Vector2 anchor, Vector2 position, Vector2 size, Vector2 pivot)
    {
        var rt = UiKit.Rect(name, parent, anchor, anchor, pivot, position, size);
        var back = rt.GameObject.AddComponent<Image>();
        back.Color = PanelColor;
        back.CornerRadius = 14f;
        return rt;
    }

    internal static Text Label(RectTransform parent, string name, string value, Vector2 topLeft, Vector2 size, int fontSize, Color colour, TextAnchor align, FontStyle style = FontStyle.Normal)
    {
        var go = new GameObject(name, typeof(RectTransform));
        var rt = (RectTransform)go.Transform;
        rt.SetParent(parent, false);
        rt.AnchorMin = new Vector2(0f, 1f);
        rt.AnchorMax = new Vector2(0f, 1f);
        rt.Pivot = new Vector2(0f, 1f);
        rt.AnchoredPosition = topLeft;
        rt.SizeDelta = size;
        var text = go.AddComponent<Text>();
        text.Value = value;
        text.FontSize = fontSize;
        text.Color = colour;
        text.Alignment = align;
        text.FontStyle = style;
        text.RaycastTarget = false;
        return text;
    }

    /// <summary>A centred window with a title, room for the given number of rows and a continue button under them.</summary>
    /// <summary>Distance of the result windows' top edge below the screen's top: under the in-race panel (20 + 150).</summary>
    internal const float ResultWindowTop = 268f;

    static RectTransform ResultWindow(Transform root, string name, string title, int rows, Action onContinue)
    {
        float height = 76f + rows * 41f + 84f;
        // Hung from just under the in-race panel, so that the longest window ends above the display's gauges.
        var window = Panel(root, name, new Vector2(0.5f, 1f), new Vector2(0f, -ResultWindowTop), new Vector2(720f, height), new Vector2(0.5f, 1f));
        Label(window, "Title", title, new Vector2(20f, -16f), new Vector2(680f, 56f), 46, Accent, TextAnchor.UpperCenter, FontStyle.Bold);
        ButtonOn(window, "ContinueButton", "CONTINUE", new Vector2(210f, -(height - 80f)), new Vector2(300f, 64f), new Color(0.15f, 0.45f, 0.75f, 1f), onContinue);
        return window;
    }

    static Text Row(RectTransform parent, int index, string caption, out Text captionText)
    {
        float y = -76f - index * 41f;
        captionText = Label(parent, caption + " caption", caption, new Vector2(40f, y), new Vector2(300f, 40f), 28, new Color(0.75f, 0.78f, 0.82f, 1f), TextAnchor.MiddleLeft);
        return Label(parent, caption, "", new Vector2(340f, y), new Vector2(340f, 40f), 30, Color.white, TextAnchor.MiddleRight, FontStyle.Bold);
    }

    internal static Button ButtonOn(RectTransform parent, string name, string caption, Vector2 topLeft, Vector2 size, Color colour, Action onClick)
    {
        var go = new GameObject(name, typeof(RectTransform));
        var rt = (RectTransform)go.Transform;
        rt.SetParent(parent, false);
        rt.AnchorMin = new Vector2(0f, 1f);
        rt.AnchorMax = new Vector2(0f, 1f);
        rt.Pivot = new Vector2(0f, 1f);
        rt.AnchoredPosition = topLeft;
        rt.SizeDelta = size;
        var image = go.AddComponent<Image>();
        image.Color = colour;
        image.CornerRadius = 10f;
        var button = go.AddComponent<Button>();
        button.OnClick.AddListener(onClick);
        Label(rt, "Caption", caption, Vector2.Zero, size, 32, Color.white, TextAnchor.MiddleCenter, FontStyle.Bold);
        return button;
    }
}
