using System.Globalization;
using Backtrail.Platform;

namespace Backtrail.Game;

/// <summary>
/// Capture the flag: two teams drive into the map's flag points to colour them; when every flag shows one
/// team's colour that team has won. Each client runs the win test on the captures it applied and reports it;
/// the match ends at a client once it has reported and the room's master has reported too, so that no other
/// player can end a match with reports of its own.
/// </summary>
public class CaptureTheFlagManager : Component
{
    public static readonly Color RedColor = new(1f, 0f, 0f, 1f), BlueColor = new(0f, 0f, 1f, 1f), NeutralColor = new(0f, 1f, 0f, 1f);

    static readonly PerWorld<CaptureTheFlagManager> s_instance = new();

    public static CaptureTheFlagManager? Instance => s_instance.Value;

    int _playerCount = 4;

    /// <summary>The number of players in the room at which the match starts.</summary>
    public int PlayerCount
    {
        get => _playerCount;
        set => _playerCount = Math.Max(1, value);
    }

    public FlagPoint[] FlagPoints = [];
    public GameObject? CTFIndicators;
    public Image?[] FlagIndicators = [];
    public Image? PlayerTeamIndicator;
    public int PlayersReportingGameOver;
    public GameObject? playersWaitingMessage;
    public bool SentGameOver;
    public bool GameOver;
    public bool GameInProgress;
    public NetworkView? ownView;
    public NetworkVehicleView? transformView;
    public CarUIControl? carUIControl;
    public Team winningTeam;
    public Team myTeam;

    readonly HashSet<int> _reporters = new();

    /// <summary>Players whose game-over report counted (the room's masters at the time they reported).</summary>
    public IReadOnlyCollection<int> Reporters => _reporters;

    public static bool SameColor(Color a, Color b)
    {
        float dr = a.r - b.r, dg = a.g - b.g, db = a.b - b.b, da = a.a - b.a;
        return dr * dr + dg * dg + db * db + da * da < 1e-10f;
    }

    public static Color ColorOf(Team team) => team == Team.Blue ? BlueColor : RedColor;

    /// <summary>A player's team from the room's player properties; none when not set or not a team.</summary>
    public static Team TeamOf(Player? player) =>
        player != null && player.CustomProperties.TryGetValue("team", out var t) && t is int n && n is (int)Team.Red or (int)Team.Blue ? (Team)n : Team.None;

    static Team LocalTeam => Net.InRoom ? TeamOf(Net.LocalPlayer) : Team.None;

    static bool TotallyReady => MultiplayerManager.Instance?.TotallyReady ?? false;

    static bool IsCaptureTheFlag => GameState.GameType == GameType.CaptureTheFlag;

    protected override void Awake() => s_instance.Register(this);

    protected override void OnDestroy() => s_instance.Unregister(this);

    protected override void Start()
    {
        // Sorted by name, ordinally, so that every client numbers the flags alike whatever its culture.
        FlagPoints = Utility.FindObjectsOfTypeAll<FlagPoint>().OrderBy(f => f.GameObject.Name, StringComparer.Ordinal).ToArray();
        for (int i = 0; i < FlagPoints.Length; i++) FlagPoints[i].FlagPointID = i;
        bool on = IsCaptureTheFlag;
        if (CTFIndicators.IsAlive()) CTFIndicators!.SetActive(on);
        foreach (var f in FlagPoints) f.GameObject.SetActive(on);
    }

    public void LoadView()
    {
        foreach (var v in Net.Views)
        {
            Log.Info("Looking for view.. Current: " + v.ViewId);
            if (!v.IsMine || v.IsSceneView) continue;
            var vehicle = v.GetComponent<NetworkVehicleView>();
            if (vehicle == null) continue;
            Log.Info("Found our view!");
            myTeam = LocalTeam;
            Log.Info("Assigned our team as: " + myTeam);
            ownView = v;
            transformView = vehicle;
            carUIControl = CarUIControl.Instance;
            var dm = v.GetComponent<VehicleDataManager>();
            if (dm != null) dm.Team = myTeam;
            carUIControl?.ShowTeam(myTeam);
            if (PlayerTeamIndicator != null) PlayerTeamIndicator.Color = myTeam == Team.Blue ? BlueColor : RedColor;
            // Captures that reached this client while it was still loading have coloured the flags already.
            for (int k = 0; k < FlagIndicators.Length; k++)
                if (FlagIndicators[k] is { } lamp) lamp.Color = k < FlagPoints.Length ? FlagPoints[k].CurrentColor : NeutralColor;
            return;
        }
    }

    protected override void Update()
    {
        if (LocalTeam == Team.None) return;
        if (ownView == null && IsCaptureTheFlag && TotallyReady)
        {
            LoadView();
            return;
        }
        if (GameOver || !IsCaptureTheFlag || !TotallyReady) return;
        var owner = WinTest();
        if (owner != Team.None && !SentGameOver && GameInProgress)
        {
            winningTeam = owner;
            transformView?.SendGameOverReport();
            SentGameOver = true;
            Log.Info("SENT GAME OVER - WAITING FOR OTHERS - " + winningTeam);
        }
        // A player who became the master after reporting reports again: only the master's report ends the match.
        if (SentGameOver && Net.IsMasterClient && !_reporters.Contains(Net.LocalPlayer.ActorNumber) && !_reportedAsMaster)
        {
            _reportedAsMaster = true;
            transformView?.SendGameOverReport();
        }
        if (SentGameOver && Net.MasterClient is { } master && _reporters.Contains(master.ActorNumber))
        {
            Log.Info("GAME IS OVER!");
            GameOver = true;
            GameInProgress = false;
            (carUIControl ?? CarUIControl.Instance)?.CaptureTheFlagGameOver(winningTeam, myTeam);
        }
    }

    bool _reportedAsMaster;

    /// <summary>The team whose colour every flag shows, or none.</summary>
    public Team WinTest()
    {
        if (FlagPoints.Length == 0) return Team.None;
        Color? reference = null;
        foreach (var f in FlagPoints)
        {
            var c = f.CurrentColor;
            bool teamColour = SameColor(c, RedColor) || SameColor(c, BlueColor);
            if (!teamColour || (reference != null && !SameColor(reference.Value, c))) return Team.None;
            reference ??= c;
        }
        return SameColor(reference!.Value, RedColor) ? Team.Red : Team.Blue;
    }

    public void GameOn()
    {
        if (ownView == null || GameInProgress || !TotallyReady) return;
        if (playersWaitingMessage.IsAlive()) playersWaitingMessage!.SetActive(false);
        CarUIControl.Instance?.GameOn();
        GameInProgress = true;
        if (Net.InRoom)
        {
            Net.CurrentRoom!.IsOpen = false;
            Net.CurrentRoom.IsVisible = false;
        }
    }

    /// <summary>The waiting message: how many players are here of the number the match starts with.</summary>
    public static string WaitingText(int here, int needed) =>
        "Waiting for players to join... " + here.ToString(CultureInfo.InvariantCulture) + " of " + needed.ToString(CultureInfo.InvariantCulture)
        + "\nThe match starts with " + needed.ToString(CultureInfo.InvariantCulture) + " players; flags count from then on";

    public void GameWaiting()
    {
        if (!playersWaitingMessage.IsAlive()) return;
        playersWaitingMessage!.SetActive(true);
        if (playersWaitingMessage.GetComponentInChildren<Text>(true) is { } text)
            text.Value = WaitingText(Net.InRoom ? Net.PlayerList.Length : 1, PlayerCount);
    }

    /// <summary>A game-over report: it counts only from the room's master, once each.</summary>
    public void ReportGameOver(int senderActor)
    {
        var master = Net.MasterClient;
        if (master == null || master.ActorNumber != senderActor)
        {
            Log.Warning("Capture the flag: a game-over report from player " + senderActor + ", who is not the room's master; ignored");
            return;
        }
        Log.Info("Someone reported game over!");
        if (_reporters.Add(senderActor)) PlayersReportingGameOver++;
    }

    /// <summary>A capture from the room: only for a flag of this map, and only in the sender's own team's colour.</summary>
    public void ReceiveCapture(int flagID, Team team, Player sender)
    {
        if (flagID < 0 || flagID >= FlagPoints.Length)
        {
            Log.Warning("Capture the flag: player " + sender.ActorNumber + " captured flag " + flagID + ", which this map does not have; ignored");
            return;
        }
        if (TeamOf(sender) != team)
        {
            Log.Warning("Capture the flag: player " + sender.ActorNumber + " of team " + TeamOf(sender) + " captured a flag for " + team + "; ignored");
            return;
        }
        SetFlagCaptured(flagID, team);
    }

    public void SetFlagCaptured(int flagID, Team team)
    {
        var colour = ColorOf(team);
        foreach (var f in FlagPoints)
            if (f.FlagPointID == flagID) f.SwitchColor(colour);
        if (flagID >= 0 && flagID < FlagIndicators.Length && FlagIndicators[flagID] != null) FlagIndicators[flagID]!.Color = colour;
    }
}

/// <summary>A flag point: a trigger whose beam shows the team that captured it last (green while nobody has).</summary>
public class FlagPoint : Component
{
    public int FlagPointID;
    public GameObject? CurrentRay;
    public Material? CurrentMaterial;

    public Color CurrentColor
    {
        get
        {
            TakeMaterial();
            return CurrentMaterial?.Color ?? CaptureTheFlagManager.NeutralColor;
        }
    }

    void TakeMaterial()
    {
        if (CurrentMaterial != null || !CurrentRay.IsAlive()) return;
        CurrentMaterial = CurrentRay!.GetComponentInChildren<Renderer>(true)?.Material;
        // The beam's pieces (the flag cloth on it) share its colour.
        if (CurrentMaterial != null)
            foreach (var r in CurrentRay.GetComponentsInChildren<Renderer>(true)) r.SharedMaterial = CurrentMaterial;
    }

    protected override void Start() => TakeMaterial();

    protected override void OnTriggerEnter(Collider other)
    {
        Log.Info("Collided!");
        var dm = other.GetComponentInParent<VehicleDataManager>();
        var view = dm?.GetComponent<NetworkView>();
        var vehicleView = dm?.GetComponent<NetworkVehicleView>();
        if (dm == null || view == null || !view.IsMine) return;
        // Until the match has started nothing is won: a flag driven into while the room waits stays as it is.
        if (CaptureTheFlagManager.Instance is not { GameInProgress: true }) return;
        var colour = CaptureTheFlagManager.ColorOf(dm.Team);
        // A vehicle's many colliders enter together: one capture is enough.
        if (CaptureTheFlagManager.SameColor(CurrentColor, colour) && _sentFor == dm.Team) return;
        SwitchColor(colour);
        _sentFor = dm.Team;
        if (dm.Team == Team.Blue) vehicleView?.SendFlagCapturedBlue(FlagPointID);
        else if (dm.Team == Team.Red) vehicleView?.SendFlagCapturedRed(FlagPointID);
    }

    Team _sentFor;

    public void SwitchColor(Color color)
    {
        TakeMaterial();
        if (CurrentMaterial != null) CurrentMaterial.Color = color;
        if (!CaptureTheFlagManager.SameColor(color, CaptureTheFlagManager.ColorOf(_sentFor))) _sentFor = Team.None;
    }
}
