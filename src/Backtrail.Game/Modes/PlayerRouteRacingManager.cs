using System.Collections;
using System.Globalization;
using Backtrail.Platform;

namespace Backtrail.Game;

/// <summary>The medal tier of a player-route finish and what it pays.</summary>
public readonly record struct PlayerRouteReward(string Medal, int Money, int Gold, int XP);

/// <summary>
/// Races on the routes players made: opens the lobby near a route's first checkpoint with the record from the
/// route record service and the medal times and rewards derived from it, then runs the countdown, follows the
/// checkpoints, pays by medal and route length and sends the time. Times are seconds.
/// </summary>
public class PlayerRouteRacingManager : Component
{
    public const string ServicePath = "RoutesHandlerNew.php";
    public const int Attempts = 10;
    static readonly PerWorld<PlayerRouteRacingManager> s_instance = new();

    public static PlayerRouteRacingManager? Instance => s_instance.Value;

    public CarUIControl? carUIControl;
    public float routeDetectionRadius = 10f;
    public float checkpointDetectionRadius = 8f;
    bool _inRace;

    /// <summary>A race (countdown included) is under way.</summary>
    public bool inRace
    {
        get => _inRace;
        set
        {
            _inRace = value;
            CarUIControl.PlayerRouteRaceRunning = value;
        }
    }
    public bool raceTimerEnabled;
    public PlayerRoute[] routes = [];
    public int currentCheckpointID;
    public float raceTime;
    public PlayerRoute? currentRoute;
    public PlayerRoute? lastRoute;
    Routine? countdownCor;
    Routine? loadRouteInfoCor;
    /// <summary>Times sent and not yet answered, by route: a record asked for meanwhile could lack them.</summary>
    readonly List<(PlayerRoute Route, Routine Sending)> submissions = [];
    bool initialized;

    protected override void Awake() => s_instance.Register(this);

    protected override void OnDestroy()
    {
        s_instance.Unregister(this);
        if (_inRace) CarUIControl.PlayerRouteRaceRunning = false;
    }

    protected override void OnDisable()
    {
        if (initialized) CancelRace();
    }

    /// <summary>Player routes are raced while driving freely; capture the flag and a trail race have their own goals.</summary>
    public static bool ModeRunsPlayerRoutes => GameState.GameType is not (GameType.CaptureTheFlag or GameType.TrailRace);

    public void Initialize()
    {
        routes = LevelEditorTools.RoutesParent.GetComponentsInChildren<PlayerRoute>(false);
        if (!ModeRunsPlayerRoutes)
        {
            foreach (var r in routes) r.GameObject.SetActive(false);
            routes = [];
        }
        initialized = true;
        carUIControl = CarUIControl.Instance;
    }

    /// <summary>The route events share the lobby and the start button: while one of them has its lobby open or
    /// is raced, no player route is near.</summary>
    static bool RouteEventHoldsTheLobby => RacingManager.Instance is { } events && (events.InRace || events.ActiveRoute != null);

    /// <summary>The display, looked up again when the map builds it after this manager started.</summary>
    CarUIControl? Hud => carUIControl.IsAlive() ? carUIControl : (carUIControl = CarUIControl.Instance);

    static CarController? Car => VehicleLoader.Instance?.playerCarController is { } c && c.IsAlive() ? c : null;

    protected override void Update()
    {
        if (!initialized) return;
        var car = Car;
        if (car == null) return;
        if (inRace)
        {
            CheckpointTest(car.Transform.Position);
            if (raceTimerEnabled)
            {
                raceTime += Time.DeltaTime;
                Hud?.UpdateTimer(raceTime);
            }
            // The lobby is closed while racing; the one that opens after the race, at this route's start too,
            // asks for the record afresh.
            lastRoute = null;
        }
        else
        {
            var had = lastRoute;
            if (RouteEventHoldsTheLobby) currentRoute = null;
            else RouteSearch(car.Transform.Position);
            if (currentRoute != lastRoute) LoadRecord(currentRoute);
            lastRoute = currentRoute;
            // The lobby this manager opened goes with its route; one a route event opened stays.
            if (currentRoute == null && had != null && !RouteEventHoldsTheLobby) Hud?.HidePlayerRouteInfo();
        }
    }

    /// <summary>Asks for the record of the route whose lobby opens (none: stops asking). An answer still on its
    /// way for another route is dropped, so it never fills this lobby.</summary>
    void LoadRecord(PlayerRoute? route)
    {
        if (loadRouteInfoCor != null) StopRoutine(loadRouteInfoCor);
        loadRouteInfoCor = route != null ? StartRoutine(LoadRouteInfo(route)) : null;
    }

    void RouteSearch(Vector3 position)
    {
        foreach (var r in routes)
        {
            if (!r.IsAlive() || r.checkpoints.Count == 0 || !r.checkpoints[0].IsAlive()) continue;
            if (Vec3.Distance(position, r.checkpoints[0].Position) < routeDetectionRadius)
            {
                currentRoute = r;
                Hud?.DisplayPlayerRouteInfo();
                return;
            }
        }
        currentRoute = null;
    }

    /// <summary>The record of a service reply: keeper on the first line, seconds on the second; a second line that
    /// is not a positive finite number is no record.</summary>
    public static (float Record, string? Keeper) ParseRecord(string? reply)
    {
        var parts = (reply ?? "").Split('\n');
        if (parts.Length < 2) return (0f, null);
        if (!float.TryParse(parts[1].Trim(), NumberStyles.Float, CultureInfo.InvariantCulture, out float r) || !float.IsFinite(r) || r <= 0f)
            return (0f, null);
        return (r, parts[0]);
    }

    /// <summary>The share of the full rewards a route earns: its length over 2000 m, at most 1 (1 for no length).</summary>
    public static float LengthFactor(float length) => length <= 0f ? 1f : Math.Min(1f, length / 2000f);

    public static int Scaled(float factor, float amount) => (int)MathF.Round(factor * amount, MidpointRounding.ToEven);

    /// <summary>Bronze, silver and gold times of a record (all 0 without one).</summary>
    public static (float Bronze, float Silver, float Gold) MedalTimes(float record) =>
        record == 0f ? (0f, 0f, 0f) : (2f * record, record + 0.4f * record, record + 0.2f * record);

    /// <summary>The medal and pay of a finish in t seconds against record r on a route of the given length factor.</summary>
    public static PlayerRouteReward Reward(float t, float r, float factor)
    {
        string medal = r == 0f || t < r + 0.2f * r ? "Gold" : t < r + 0.4f * r ? "Silver" : t < 2f * r ? "Bronze" : "Completion";
        (float money, float xp, float gold) = medal switch
        {
            "Gold" => (PlayerRoute.goldMoney, PlayerRoute.goldXP, PlayerRoute.goldGolds),
            "Silver" => (PlayerRoute.silverMoney, PlayerRoute.silverXP, PlayerRoute.silverGolds),
            "Bronze" => (PlayerRoute.bronzeMoney, PlayerRoute.bronzeXP, PlayerRoute.bronzeGolds),
            _ => (PlayerRoute.completionMoney, PlayerRoute.completionXP, PlayerRoute.completionGolds),
        };
        return new PlayerRouteReward(medal, Scaled(factor, money), (int)(factor * gold), (int)xp);
    }

    IEnumerator LoadRouteInfo(PlayerRoute route)
    {
        // This installation's own times on the route land first, or the record could come back without them.
        foreach (var (r, sending) in submissions.ToArray())
            if (r == route && !sending.IsDone) yield return sending;
        string? reply = null;
        yield return Request(ServicePath + "?record&routeID=" + WebRequest.Escape(route.routeID), null, r => reply = r);
        loadRouteInfoCor = null;
        if (reply == null || !route.IsAlive()) yield break;
        Log.Info("Route record loaded:" + reply);
        var (record, keeper) = ParseRecord(reply);
        keeper ??= GameState.playerName ?? "";
        var (bronze, silver, gold) = MedalTimes(record);
        route.routeRecord = record;
        route.routeRecordKeeper = keeper;
        float s = LengthFactor(route.RouteLength());
        Hud?.DisplayPlayerRouteValues(bronze, silver, gold, Scaled(s, PlayerRoute.completionMoney), Scaled(s, PlayerRoute.bronzeMoney),
            Scaled(s, PlayerRoute.silverMoney), Scaled(s, PlayerRoute.goldMoney), record);
    }

    /// <summary>Up to ten attempts; a refusal by the service (4xx) is final.</summary>
    static IEnumerator Request(string path, string? logLine, Action<string> ok)
    {
        for (int i = 0; i < Attempts; i++)
        {
            if (logLine != null) Log.Info(logLine);
            var request = WebRequest.Get(Web.Url(path));
            yield return request;
            if (request.Result == WebResult.Success)
            {
                ok(request.Text ?? "");
                yield break;
            }
            if (request.ResponseCode is >= 400 and < 500)
            {
                Log.Warning("The route record service refused the request: " + request.ResponseCode.ToString(CultureInfo.InvariantCulture));
                yield break;
            }
        }
    }

    public void StartRace()
    {
        var route = currentRoute;
        if (route == null || !route.IsAlive() || route.checkpoints.Count < 2 || (RacingManager.Instance?.InRace ?? false)) return;
        // An answer asked for before the race would land on top of the record the finish sets.
        LoadRecord(null);
        Hud?.HidePlayerRouteInfo();
        Hud?.HideShowRaceUI(true, true);
        currentCheckpointID = 1;
        raceTime = 0f;
        inRace = true;
        raceTimerEnabled = false;
        if (Hud is { } hud) hud.CurrentCheckpoint = route.checkpoints[1];
        Hud?.UpdateTimer(0f);
        route.BakeRoute();
        route.ToggleCheckpoints(true);
        var car = Car;
        if (car != null)
        {
            var body = VehicleLoader.Instance?.playerRigidbody;
            if (body != null) { body.Velocity = Vector3.Zero; body.AngularVelocity = Vector3.Zero; }
            car.Transform.Position = route.checkpoints[0].Position;
            car.Transform.LookAt(route.checkpoints[1]);
            Utility.AlignVehicleByGround(car.Transform, false);
        }
        countdownCor = StartRoutine(Countdown());
    }

    IEnumerator Countdown()
    {
        Hud?.HideShowCountdown(true);
        var car = Car;
        if (car != null) car.vehicleIsActive = false;
        for (int n = 3; n > 0; n--)
        {
            Hud?.ShowCountdownText(n);
            yield return new WaitForSeconds(1f);
        }
        Hud?.HideShowCountdown(false);
        car = Car;
        if (car != null) car.vehicleIsActive = true;
        raceTimerEnabled = true;
        countdownCor = null;
    }

    void CheckpointTest(Vector3 position)
    {
        var route = currentRoute;
        if (route == null || currentCheckpointID >= route.checkpoints.Count) return;
        var target = route.checkpoints[currentCheckpointID];
        if (!target.IsAlive() || Vec3.Distance(position, target.Position) >= checkpointDetectionRadius) return;
        if (currentCheckpointID < route.checkpoints.Count - 1)
        {
            currentCheckpointID++;
            if (Hud is { } hud) hud.CurrentCheckpoint = route.checkpoints[currentCheckpointID];
            Hud?.ShowNotification("Checkpoint", false);
        }
        else Finish(route);
    }

    void Finish(PlayerRoute route)
    {
        if (!raceTimerEnabled) return;
        raceTimerEnabled = false;
        route.ToggleCheckpoints(false);
        var car = Car;
        if (car != null) car.vehicleIsActive = false;
        Hud?.DisplayPlayerRouteFinish();
        string player = GameState.playerName ?? "";
        bool ownRecord = route.routeRecord == 0f || raceTime < route.routeRecord;
        float shown = ownRecord ? raceTime : route.routeRecord;
        string keeper = ownRecord ? player : route.routeRecordKeeper;
        var reward = Reward(raceTime, route.routeRecord, LengthFactor(route.RouteLength()));
        Hud?.ShowPlayerRouteFinish(raceTime, shown, keeper, reward.Medal, reward.XP, reward.Gold, reward.Money);
        // The finish is the record the next race here is judged against, before the service has it.
        route.routeRecord = shown;
        route.routeRecordKeeper = keeper;
        GameState.AddCurrency(reward.Money, Currency.Money);
        GameState.AddCurrency(reward.Gold, Currency.Gold);
        GameState.AddXP(reward.XP);
        string path = ServicePath + "?submit&playerID=" + WebRequest.Escape(player) + "&routeID=" + WebRequest.Escape(route.routeID)
            + "&time=" + raceTime.ToString("R", CultureInfo.InvariantCulture);
        submissions.RemoveAll(s => s.Sending.IsDone);
        submissions.Add((route, StartRoutine(Request(path, Web.Url(path), _ => { }))));
    }

    public void CancelRace()
    {
        inRace = false;
        Hud?.HideShowRaceUI(false, false);
        if (currentRoute.IsAlive()) currentRoute!.ToggleCheckpoints(false);
        if (countdownCor != null) StopRoutine(countdownCor);
        countdownCor = null;
        var car = Car;
        if (car != null) car.vehicleIsActive = true;
        Hud?.HideShowCountdown(false);
        Hud?.HidePlayerRouteFinish();
    }

    public void Continue()
    {
        Hud?.HidePlayerRouteFinish();
        var car = Car;
        if (car != null) car.vehicleIsActive = true;
        Hud?.HideShowRaceUI(false, false);
        inRace = false;
    }

    public void GetToGarage()
    {
        VehicleLoader.Instance?.playerDataManager?.SaveVehicleData();
        SceneManager.LoadScene("Menu");
    }
}
