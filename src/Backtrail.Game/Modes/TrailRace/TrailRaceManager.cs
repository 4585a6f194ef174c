using System.Globalization;
using Backtrail.Platform;

namespace Backtrail.Game;

/// <summary>
/// The one-against-one trail race of a map: both players load, get ready, count down on the trail's light tree,
/// drive the trail's checkpoints and finish at its gate. Each client times its own run, tells the other its time
/// and decides its own result; the one still racing when the other finishes has 30 seconds left. The bet is
/// real money: both players stake it when their countdown starts, the winner gets both stakes, a tie or a race
/// called off before anyone finished gives each player's stake back. Once either player has finished, a player
/// who leaves loses the race and the stake, and the one who stays wins both.
/// </summary>
public class TrailRaceManager : Component
{
    public const float FinishDistance = 5f;
    public const int LosingPlayerSeconds = 30;
    /// <summary>No vehicle of the game covers a trail faster than this (metres a second): a time implying more is not believed.</summary>
    public const float MaxPlausibleSpeed = 80f;
    public const int MaxOpponentNameLength = 32;
    public const string WaitingMessage = "Waiting for other player...";
    public const string NotEnoughMoneyMessage = "Not enough money for the race bet!";
    /// <summary>The stake of a race nobody has finished yet, kept until the race settles: a game closed meanwhile returns it at its next start.</summary>
    public const string OutstandingStakeKey = "TrailRaceStake";

    static readonly PerWorld<TrailRaceManager> s_instance = new();

    /// <summary>The scene's trail race, or none.</summary>
    public static TrailRaceManager? Instance => s_instance.Value;

    public TrailRaceState trailRaceState;
    public CompetitionState competitionState;
    public Route? currentRoute;
    public int countdownTime = 3;
    public bool OtherPlayerReady;
    public bool ImReady;
    public bool CurrentTrailFound;
    public bool OtherPlayerTotallyLoaded;
    public bool ShowMessageContiniously;
    public string Message = "";
    public bool RaceStarted;
    public float raceTimer;
    public int CurrentCheckpoint;
    public bool AllCheckpointsPassed;
    public float OpponentTime;
    public bool OpponentFinished;
    public bool iFinished;
    public bool IAmHost;
    public LightSet? myLightSet, opponentLightSet;
    public string OpponentName = "";
    public Routine? Timer;

    /// <summary>The player whose loaded message came: the only one whose race messages count; 0 for none.</summary>
    public int OpponentActor;

    /// <summary>The fastest believable time over the trail (seconds), from its length.</summary>
    public float MinimumRaceTime;

    /// <summary>The stake this player put in for the running race (0 for a free race), and whether it has been settled.</summary>
    public int StakeTaken;
    public bool BetTaken, BetSettled;

    Routine? _countdown;
    bool _offeredRestart, _offerReceived;

    public CarController? carController => VehicleLoader.Instance?.playerCarController;
    public BodyPartsSwitcher? partsSwitcher => VehicleLoader.Instance?.playerPartsSwitcher;
    public Rigidbody? playerRigidbody => VehicleLoader.Instance?.playerRigidbody;
    public NetworkVehicleView? playerView => VehicleLoader.Instance?.playerTView;

    static CarUIControl? Hud => CarUIControl.Instance;

    public string RaceResultText => ResultText(competitionState);

    public static string ResultText(CompetitionState state) => state switch
    {
        CompetitionState.Lost => "You lost!",
        CompetitionState.Won => "You won!",
        CompetitionState.Disqualified => "You're disqualified!",
        CompetitionState.Tie => "It's a tie!",
        _ => "",
    };

    /// <summary>The players in the room; 1 outside a room.</summary>
    public static int RoomPlayers => Net.InRoom ? Net.PlayerList.Length : 1;

    /// <summary>The bet of the race: the room's, which both players see alike; never below zero.</summary>
    public static int Bet
    {
        get
        {
            int bet = GameState.TrailRaceBet;
            if (Net.InRoom && Net.CurrentRoom!.CustomProperties.TryGetValue("TrailRaceBet", out var b) && b is int roomBet) bet = roomBet;
            return Math.Max(0, bet);
        }
    }

    protected override void Awake() => s_instance.Register(this);

    protected override void OnDestroy()
    {
        SettleOnLeaving();
        s_instance.Unregister(this);
    }

    protected override void Start()
    {
        if (GameState.GameType != GameType.TrailRace)
        {
            Enabled = false;
            return;
        }
        // Opened without the start-up scene (straight into a room): a stake left by a closed game still comes back first.
        ReturnOutstandingStake();
        SetTrailRaceState(TrailRaceState.Connected);
        if (RoomPlayers < 2) IAmHost = true;
    }

    // ------------------------------------------------------------------ set-up

    public void InitializeRace()
    {
        ToggleUI(false);
        if (currentRoute == null) FindRoute();
        var cam = CameraController.Instance;
        if (cam != null)
        {
            cam.forcedTarget = null;
            cam.cameraMode = CameraMode.Follow;
        }
        var hud = Hud;
        hud?.HideShoTrailRaceFinishWindow(false);
        hud?.HideShowOtherPlayerDisconnectedWindow(false);
        hud?.ToggleReadyToRaceWindow(false);
        if (RoomPlayers <= 1) IAmHost = true;
        if (Net.InRoom) Net.CurrentRoom!.IsOpen = RoomPlayers < 2;
        PlaceVehicleAtStart();
        SetupLightTree();
        myLightSet?.SetLightState(LightState.PreStage);
        opponentLightSet?.SetLightState(LightState.ShutAll);
        StopLosingPlayerTimer();
        if (_countdown != null) StopRoutine(_countdown);
        _countdown = null;
        // A race set up again before it was decided (a restart, a new opponent) is off: the stake comes back.
        RefundIfOpen();
        BetTaken = BetSettled = false;
        StakeTaken = 0;
        competitionState = CompetitionState.None;
        OtherPlayerReady = ImReady = RaceStarted = OpponentFinished = iFinished = AllCheckpointsPassed = false;
        OpponentTime = 0f;
        raceTimer = 0f;
        CurrentCheckpoint = 0;
        _offeredRestart = _offerReceived = false;
        SetTrailRaceState(TrailRaceState.WaitingForOtherPlayer);
    }

    /// <summary>The route of the trail the room races; a trail id that names no trail finds none.</summary>
    void FindRoute()
    {
        var trail = Trails.GetByID(GameState.TrailID);
        if (trail == null)
        {
            Log.Error("Trail race: the room's trail " + GameState.TrailID.ToString(CultureInfo.InvariantCulture) + " is not one of the " + Trails.trails.Count + " trails");
            return;
        }
        Log.Info("Looking for route: " + trail.TrailName);
        foreach (var r in FindObjectsOfType<Route>(true))
        {
            if (!r.MultiplayerTrail || r.MultiplayerName != trail.TrailName) continue;
            currentRoute = r;
            CurrentTrailFound = true;
            MinimumRaceTime = PhysicalMinimum(r);
            return;
        }
        Log.Error("Trail race: this map has no route for the trail " + trail.TrailName);
    }

    /// <summary>The least time anyone can take from the start over every checkpoint to within the finish distance of the gate.</summary>
    public static float PhysicalMinimum(Route route)
    {
        var points = new List<Vector3>();
        var start = route.Player1StartPos.IsAlive() ? route.Player1StartPos! : route.SpawnedStart.IsAlive() ? route.SpawnedStart!.Transform : null;
        if (start != null) points.Add(start.Position);
        foreach (var c in route.SpawnedCheckpoints)
            if (c.IsAlive()) points.Add(c.Transform.Position);
        var end = FinishGate(route);
        if (end != null) points.Add(end.Position);
        float length = 0f;
        for (int i = 1; i < points.Count; i++) length += Vector3.Distance(points[i - 1], points[i]);
        // Each checkpoint's trigger and the finish circle let a racer cut a few metres.
        length -= FinishDistance + Route.CheckpointTriggerSize.X * route.SpawnedCheckpoints.Count;
        return Math.Max(0f, length) / MaxPlausibleSpeed;
    }

    /// <summary>Where a race over the route ends: its finish gate, or for a circuit (no finish gate) its start gate.</summary>
    public static Transform? FinishGate(Route? route)
    {
        if (route == null || !route.IsAlive()) return null;
        if (route.SpawnedFinish.IsAlive()) return route.SpawnedFinish!.Transform;
        return route.SpawnedStart.IsAlive() ? route.SpawnedStart!.Transform : null;
    }

    void PlaceVehicleAtStart()
    {
        var start = currentRoute == null ? null : IAmHost ? currentRoute.Player1StartPos : currentRoute.Player2StartPos;
        var car = carController;
        if (start == null || !start.IsAlive() || car == null) return;
        var p = start.Position + Vec3.Up * 2f;
        car.Transform.Position = p;
        car.Transform.Rotation = start.Rotation;
        car.vehicleIsActive = false;
        var body = playerRigidbody;
        if (body != null)
        {
            body.Position = p;
            body.Rotation = start.Rotation;
            body.Velocity = Vec3.Zero;
            body.AngularVelocity = Vec3.Zero;
        }
    }

    public void SetupLightTree()
    {
        if (RoomPlayers < 2) IAmHost = true;
        var tree = currentRoute?.lightTree;
        if (tree == null || !tree.IsAlive()) return;
        myLightSet = IAmHost ? tree.Player1Lights : tree.Player2Lights;
        opponentLightSet = IAmHost ? tree.Player2Lights : tree.Player1Lights;
    }

    public void SetTrailRaceState(TrailRaceState state)
    {
        trailRaceState = state;
        ShowMessageContiniously = false;
        var hud = Hud;
        switch (state)
        {
            case TrailRaceState.WaitingForOtherPlayer:
                myLightSet?.SetLightState(LightState.PreStage);
                ToggleUI(false);
                hud?.ToggleCarExtras(true);
                Message = WaitingMessage;
                ShowMessageContiniously = true;
                break;
            case TrailRaceState.WaitingForReadiness:
                hud?.ToggleReadyToRaceWindow(true);
                ToggleUI(false);
                hud?.ToggleCarExtras(true);
                break;
            case TrailRaceState.Countdown:
                ToggleUI(true);
                TakeStake();
                _countdown = StartRoutine(Countdown(countdownTime));
                if (hud != null && currentRoute != null)
                    hud.CurrentCheckpoint = currentRoute.SpawnedCheckpoints.Count > 0 && currentRoute.SpawnedCheckpoints[0].IsAlive()
                        ? currentRoute.SpawnedCheckpoints[0].Transform : FinishGate(currentRoute);
                if (CurrentTrailFound && currentRoute != null)
                {
                    currentRoute.HideShowEventMark(false);
                    currentRoute.HideShowAllCheckpoints(true);
                    currentRoute.HideShowStartAndFinish(true);
                }
                RacingManager.Instance?.HideShowEventMarks(false);
                break;
            case TrailRaceState.Racing:
                RaceStarted = true;
                if (carController != null) carController.vehicleIsActive = true;
                hud?.ShowNotification("GO!!!", true);
                break;
        }
    }

    public void ToggleUI(bool show)
    {
        var hud = Hud;
        if (hud == null) return;
        hud.ToggleCarExtras(show);
        hud.ToggleCarControls(show);
        hud.ToggleWinchControls(show);
        hud.HideShowRaceUI(show, false);
    }

    // ------------------------------------------------------------------ frames

    protected override void Update()
    {
        if (ShowMessageContiniously) Hud?.ShowNotification(Message, false);
        if (trailRaceState == TrailRaceState.WaitingForOtherPlayer && RoomPlayers >= 2
            && (MultiplayerManager.Instance?.TotallyReady ?? false) && OtherPlayerTotallyLoaded)
            SetTrailRaceState(TrailRaceState.WaitingForReadiness);
        if (VehicleControls.Pressed("ReadyToRace")) PlayerIsReady();
        if (VehicleControls.Pressed("BackToMenu")) BackToGarage();
        if (VehicleControls.Pressed("Spectate")) Spectate();
        if (VehicleControls.Pressed("OfferRestart")) OfferRestart();
        if (VehicleControls.Pressed("AcceptRestart")) AcceptRestart();
        if (VehicleControls.Pressed("WaitForAnotherPlayer")) InitializeRace();
        if (VehicleControls.Pressed("ContinueRaceAlone")) ContinueRaceAlone();
        if (RaceStarted)
        {
            raceTimer += Time.DeltaTime;
            Hud?.UpdateTimer(raceTimer);
            CheckFinish();
        }
    }

    // ------------------------------------------------------------------ handshakes

    public void ImTotallyLoaded() => playerView?.ImTotallyLoaded(GameState.playerName ?? "");

    public void OnOtherPlayerTotallyLoaded(string name)
    {
        Log.Info("Other player loaded");
        OtherPlayerTotallyLoaded = true;
        if (Net.InRoom) Net.CurrentRoom!.IsOpen = false;
        name ??= "";
        OpponentName = name.Length > MaxOpponentNameLength ? name[..MaxOpponentNameLength] : name;
        opponentLightSet?.SetLightState(LightState.PreStage);
        var hud = Hud;
        hud?.HideShowRestartOffering(false);
        hud?.HideShowOfferRestartButton(true);
        hud?.HideShowWaitForOtherPlayerButton(false);
        hud?.HideShowSpectateButton(true);
    }

    public void PlayerIsReady()
    {
        Log.Info("PlayerIsReady");
        int bet = Bet;
        if (bet > 0 && GameState.LoadStatsData().Money < bet)
        {
            // The stake is taken at the start: a player who cannot pay it cannot race for it.
            Hud?.ShowNotification(NotEnoughMoneyMessage, true);
            return;
        }
        ImReady = true;
        playerView?.ImReadyToRace();
        myLightSet?.SetLightState(LightState.Stage);
        Hud?.ToggleReadyToRaceWindow(false);
        CheckReadiness();
    }

    public void OnOtherPlayerReady()
    {
        Log.Info("OnOtherPlayerReady");
        OtherPlayerReady = true;
        CheckReadiness();
        if (opponentLightSet == null) SetupLightTree();
        opponentLightSet?.SetLightState(LightState.Stage);
    }

    public void CheckReadiness()
    {
        Log.Info("CheckReadiness");
        if (ImReady && OtherPlayerReady && trailRaceState != TrailRaceState.Countdown && trailRaceState != TrailRaceState.Racing)
            SetTrailRaceState(TrailRaceState.Countdown);
    }

    public IEnumerator<object?> Countdown(int time)
    {
        var hud = Hud;
        for (int n = time; n >= 1; n--)
        {
            if (n <= 3)
            {
                var state = n switch { 3 => LightState.Countdown3, 2 => LightState.Countdown2, _ => LightState.Countdown1 };
                myLightSet?.SetLightState(state);
                opponentLightSet?.SetLightState(state);
                hud?.ShowNotification(n.ToString(CultureInfo.InvariantCulture), true);
            }
            yield return new WaitForSeconds(1f);
        }
        myLightSet?.SetLightState(LightState.Start);
        opponentLightSet?.SetLightState(LightState.Start);
        _countdown = null;
        SetTrailRaceState(TrailRaceState.Racing);
    }

    // ------------------------------------------------------------------ checkpoints and finish

    public void CollidedWithCheckpoint(Checkpoint checkpoint)
    {
        if (!checkpoint.IsAlive() || checkpoint.ID != CurrentCheckpoint) return;
        NextCheckpoint();
    }

    public void NextCheckpoint()
    {
        CurrentCheckpoint++;
        var hud = Hud;
        var route = currentRoute;
        if (route != null && CurrentCheckpoint < route.SpawnedCheckpoints.Count)
        {
            if (hud != null && route.SpawnedCheckpoints[CurrentCheckpoint].IsAlive()) hud.CurrentCheckpoint = route.SpawnedCheckpoints[CurrentCheckpoint].Transform;
        }
        else
        {
            AllCheckpointsPassed = true;
            if (hud != null) hud.CurrentCheckpoint = FinishGate(route);
        }
        route?.ShowCheckpoint(CurrentCheckpoint);
        hud?.ShowNotification("Checkpoint", true);
    }

    /// <summary>The finish counts within 5 m of the finish gate (a circuit's start gate) once every checkpoint is passed.</summary>
    public void CheckFinish()
    {
        if (!AllCheckpointsPassed) return;
        var car = carController;
        var gate = FinishGate(currentRoute);
        if (car == null || gate == null) return;
        if (Vector3.Distance(car.Transform.Position, gate.Position) < FinishDistance) Finish();
    }

    public void Finish()
    {
        if (carController != null) carController.vehicleIsActive = false;
        RaceStarted = false;
        iFinished = true;
        CommitStake();
        StopLosingPlayerTimer();
        if (competitionState == CompetitionState.None)
        {
            if (OpponentFinished) competitionState = Compare(raceTimer, OpponentTime);
            else if (RoomPlayers < 2) competitionState = CompetitionState.Won;
        }
        SettleResult();
        string text = competitionState == CompetitionState.None ? "Waiting for opponent" : RaceResultText;
        var hud = Hud;
        // Over the line there is nothing left to aim at.
        if (hud != null) hud.CurrentCheckpoint = null;
        hud?.HideShoTrailRaceFinishWindow(true, text, raceTimer, OpponentTime, GameState.playerName ?? "", OpponentName);
        hud?.HideShowOfferRestartButton(iFinished && OpponentFinished && RoomPlayers == 2);
        hud?.HideShowSpectateButton(!OpponentFinished);
        hud?.HideShowRestartOffering(false);
        playerView?.iFinishedTrailRace(raceTimer);
    }

    /// <summary>My time against the opponent's: the faster wins, equal times are a tie for both.</summary>
    public static CompetitionState Compare(float mine, float his)
    {
        if (his == -1f) return CompetitionState.Won;
        if (mine == his) return CompetitionState.Tie;
        return mine < his ? CompetitionState.Won : CompetitionState.Lost;
    }

    /// <summary>
    /// A finish time the opponent's client sent: counted only from the opponent, once a race, while this race
    /// runs, and only when it is a time someone could drive (or the opponent's disqualification after this
    /// player finished). False when refused.
    /// </summary>
    public bool ReceiveOpponentFinish(float hisTime, int senderActor)
    {
        string why = "";
        if (OpponentActor == 0 || senderActor != OpponentActor) why = "it did not come from the opponent";
        else if (OpponentFinished) why = "the opponent's time has already come";
        else if (trailRaceState is not (TrailRaceState.Countdown or TrailRaceState.Racing)) why = "no race is running";
        else if (hisTime == -1f ? !iFinished : !float.IsFinite(hisTime) || hisTime <= 0f || hisTime < MinimumRaceTime)
            why = "the time " + hisTime.ToString(CultureInfo.InvariantCulture) + " s is not possible on this trail";
        if (why.Length > 0)
        {
            Log.Warning("Trail race: a finish time from player " + senderActor.ToString(CultureInfo.InvariantCulture) + " was refused: " + why);
            return false;
        }
        OnOtherPlayerFinished(hisTime);
        return true;
    }

    public void OnOtherPlayerFinished(float hisTime)
    {
        OpponentTime = hisTime;
        OpponentFinished = true;
        CommitStake();
        if (competitionState == CompetitionState.None && iFinished) competitionState = Compare(raceTimer, hisTime);
        SettleResult();
        var hud = Hud;
        hud?.HideShowSpectateButton(false);
        if (iFinished)
        {
            hud?.HideShoTrailRaceFinishWindow(true, RaceResultText, raceTimer, OpponentTime, GameState.playerName ?? "", OpponentName);
        }
        else
        {
            hud?.ShowNotification(RichText.Escape(OpponentName) + " finished!", true);
            StopLosingPlayerTimer();
            Timer = StartRoutine(DoLosingPlayerTimer());
        }
        hud?.HideShowOfferRestartButton(iFinished && OpponentFinished);
        hud?.HideShowRestartOffering(false);
    }

    public IEnumerator<object?> DoLosingPlayerTimer()
    {
        for (int n = LosingPlayerSeconds; n > 0; n--)
        {
            Hud?.ShowNotification(n.ToString(CultureInfo.InvariantCulture), true);
            yield return new WaitForSeconds(1f);
        }
        LosingPlayerTimerOver();
    }

    public void LosingPlayerTimerOver()
    {
        if (carController != null) carController.vehicleIsActive = false;
        RaceStarted = false;
        iFinished = true;
        CommitStake();
        competitionState = CompetitionState.Disqualified;
        SettleResult();
        var hud = Hud;
        if (hud != null) hud.CurrentCheckpoint = null;
        hud?.HideShoTrailRaceFinishWindow(true, RaceResultText, -1f, OpponentTime, GameState.playerName ?? "", OpponentName);
        hud?.HideShowOfferRestartButton(OpponentFinished);
        hud?.HideShowSpectateButton(false);
        raceTimer = -1f;
        playerView?.iFinishedTrailRace(-1f);
        Timer = null;
    }

    void StopLosingPlayerTimer()
    {
        if (Timer != null) StopRoutine(Timer);
        Timer = null;
    }

    // ------------------------------------------------------------------ the bet

    void TakeStake()
    {
        if (BetTaken) return;
        BetTaken = true;
        BetSettled = false;
        StakeTaken = Bet;
        if (StakeTaken == 0) return;
        using (Prefs.Group())
        {
            GameState.SubtractCurrency(StakeTaken, Currency.Money);
            DataStore.SetInt(OutstandingStakeKey, StakeTaken);
        }
        Log.Info("Trail race: stake of $" + StakeTaken.ToString(CultureInfo.InvariantCulture) + " taken");
    }

    /// <summary>Pays out once the result is known: both stakes to a winner against a finished opponent, the
    /// own stake back on a tie or on a win nobody contested; nothing on a loss.</summary>
    void SettleResult()
    {
        switch (competitionState)
        {
            case CompetitionState.Won: Settle(OpponentFinished ? 2 : 1); break;
            case CompetitionState.Tie: Settle(1); break;
            case CompetitionState.Lost:
            case CompetitionState.Disqualified: Settle(0); break;
        }
    }

    void Settle(int stakes)
    {
        if (!BetTaken || BetSettled) return;
        BetSettled = true;
        int amount = stakes * StakeTaken;
        using (Prefs.Group())
        {
            if (amount > 0) GameState.AddCurrency(amount, Currency.Money);
            DataStore.DeleteKey(OutstandingStakeKey);
        }
        if (amount > 0) Log.Info("Trail race: $" + amount.ToString(CultureInfo.InvariantCulture) + " paid");
    }

    /// <summary>A race that ends before its result: the stake comes back.</summary>
    void RefundIfOpen()
    {
        if (BetTaken && !BetSettled) Settle(1);
    }

    /// <summary>
    /// Someone has finished: the race now has a result to come, and leaving before it (the game closing
    /// included) loses the stake, so a later start has nothing to give back.
    /// </summary>
    void CommitStake()
    {
        if (BetTaken && !BetSettled) DataStore.DeleteKey(OutstandingStakeKey);
    }

    /// <summary>This player leaves the race: before anyone finished it is off and the stake comes back; after a finish, leaving loses it.</summary>
    void SettleOnLeaving()
    {
        if (!BetTaken || BetSettled) return;
        if (!iFinished && !OpponentFinished)
        {
            Settle(1);
            return;
        }
        Log.Info("Trail race: left after a finish; the stake of $" + StakeTaken.ToString(CultureInfo.InvariantCulture) + " is lost");
        Settle(0);
    }

    /// <summary>
    /// Gives back, once, the stake of a race that a closed game left unsettled before anyone finished. Called as
    /// the game starts and as a trail race starts; false when there was none.
    /// </summary>
    public static bool ReturnOutstandingStake()
    {
        if (!DataStore.HasKey(OutstandingStakeKey)) return false;
        int stake = DataStore.GetInt(OutstandingStakeKey, 0);
        using (Prefs.Group())
        {
            DataStore.DeleteKey(OutstandingStakeKey);
            if (stake > 0) GameState.AddCurrency(stake, Currency.Money);
        }
        if (stake <= 0) return false;
        Log.Info("Trail race: the stake of $" + stake.ToString(CultureInfo.InvariantCulture) + " of a race the game closed during was returned");
        return true;
    }

    // ------------------------------------------------------------------ disconnection, restart, spectating, leaving

    public void OnOtherPlayerDisconnected()
    {
        var hud = Hud;
        hud?.HideShowRestartOffering(false);
        hud?.HideShowOfferRestartButton(false);
        hud?.HideShowWaitForOtherPlayerButton(true);
        hud?.HideShowSpectateButton(false);
        var cam = CameraController.Instance;
        if (cam != null)
        {
            cam.forcedTarget = null;
            cam.cameraMode = CameraMode.Follow;
        }
        OtherPlayerTotallyLoaded = false;
        OpponentActor = 0;
        if (trailRaceState == TrailRaceState.WaitingForReadiness)
        {
            InitializeRace();
            return;
        }
        // Once either of them has finished, the one who leaves loses: the stayer wins both stakes.
        bool decided = iFinished || OpponentFinished;
        if (decided && competitionState == CompetitionState.None) competitionState = CompetitionState.Won;
        if (decided && competitionState == CompetitionState.Won) Settle(2);
        if (iFinished)
        {
            if (OpponentTime == 0f) OpponentTime = -1f;
            hud?.HideShoTrailRaceFinishWindow(true, RaceResultText, raceTimer, OpponentTime, GameState.playerName ?? "", OpponentName);
            hud?.HideShowSpectateButton(false);
            hud?.HideShowOfferRestartButton(false);
        }
        else
        {
            hud?.HideShowOtherPlayerDisconnectedWindow(true);
            ToggleUI(false);
            if (carController != null) carController.vehicleIsActive = false;
        }
        // Before anyone finished, the race is off without its opponent: the stake comes back.
        RefundIfOpen();
        StopLosingPlayerTimer();
    }

    public void ContinueRaceAlone()
    {
        Hud?.HideShowOtherPlayerDisconnectedWindow(false);
        ToggleUI(true);
        if (carController != null) carController.vehicleIsActive = true;
    }

    public void OfferRestart()
    {
        _offeredRestart = true;
        Hud?.HideShowOfferRestartButton(false);
        playerView?.SendRestartOffering();
    }

    public void OnRestartOfferingReceived()
    {
        _offerReceived = true;
        Hud?.HideShowRestartOffering(true);
        Hud?.HideShowOfferRestartButton(false);
    }

    /// <summary>Takes up the opponent's restart offer; without one there is nothing to accept.</summary>
    public void AcceptRestart()
    {
        if (!_offerReceived) return;
        playerView?.SendRestartAcceptation();
        InitializeRace();
    }

    /// <summary>The opponent took up this player's offer; an acceptance of an offer never made is ignored.</summary>
    public void OnRestartAccepted()
    {
        if (!_offeredRestart)
        {
            Log.Warning("Trail race: a restart was accepted that this player never offered; ignored");
            return;
        }
        InitializeRace();
    }

    public void Spectate()
    {
        if (iFinished && OpponentFinished) return;
        var other = FindObjectsOfType<NetworkVehicleView>(false).FirstOrDefault(v => !v.IsMine);
        var cam = CameraController.Instance;
        if (other == null || cam == null) return;
        cam.forcedTarget = other.Transform;
        cam.cameraMode = CameraMode.Free;
        Hud?.HideShoTrailRaceFinishWindow(false);
        ToggleUI(false);
    }

    public void BackToGarage()
    {
        SettleOnLeaving();
        VehicleLoader.Instance?.playerDataManager?.SaveVehicleData();
        CarUIControl.LeaveToMenu();
    }
}
