/*
 * Runs timed events on the routes that register here, one at a time. While no race is on, Update
 * scans for the nearest route start and makes it ActiveRoute, the route that StartRace then uses.
 * The countdown routine switches on the race timer, checkpoint triggers advance CurrentCheckpoint,
 * and once the last one is passed FinishTest watches the gate and begins a new lap or finishes. A
 * finish pays but leaves the race flag set until Continue or CancelRace clears it. ExportData and
 * ImportData carry the completed flags through RoutesData as XML.
 */
using System.Collections;
using System.Globalization;
using Backtrail.Platform;

namespace Backtrail.Game;

/// <summary>The routes' completed flags, kept as XML text.</summary>
public sealed class RoutesData
{
    /// <summary>
    /// Parallel to RoutesCompleteness: index i in both arrays describes the same route, identified
    /// by its game object's name.
    /// </summary>
    public string[] RoutesNames = [];
    public bool[] RoutesCompleteness = [];
}

/// <summary>
/// Turns the map's built-in routes into timed events: opens a route's lobby when the vehicle nears its start,
/// runs the countdown, times the run through the checkpoints and laps, and at the finish stores and submits the
/// time and pays by award level.
/// </summary>
public class RacingManager : Component
{
    public const string CheckpointSoundPath = "Sounds/Checkpoint";
    public const string TutorialKey = "Tutorial";
    /// <summary>Opens the message that tells the player a route event ended without a finish; the reason follows.</summary>
    public const string EventEndedMessage = "The route event has ended: ";
    /// <summary>
    /// Preferences that Continue deletes when a tutorial run ends; the "Tutorial" key is not in the
    /// list and keeps its value.
    /// </summary>
    static readonly string[] TutorialKeys = ["Stats", "Opened", "Vehicle_LlrwE", "VehiclesList", "GeneratedName", "SH", "UseFBName"];
    static readonly PerWorld<RacingManager> s_instance = new();

    /// <summary>The scene's route-event manager, or none.</summary>
    public static RacingManager? Instance => s_instance.Value;

    /// <summary>
    /// True from StartRace through the countdown, the run and the finish window, so no scan can
    /// replace ActiveRoute in the meantime.
    /// </summary>
    bool _inRace;
    public bool InRace => _inRace;
    public CarUIControl? carUIControl;
    public bool AnyEventIsNear;
    /// <summary>
    /// The route whose lobby is open or which is being raced. PlayerRouteRacingManager holds back
    /// its own route search while this is set.
    /// </summary>
    public Route? ActiveRoute;
    public List<Route> AllRoutes = new();
    /// <summary>
    /// Index in SpawnedCheckpoints of the checkpoint expected next; it equals the count once the
    /// last one is passed.
    /// </summary>
    public int CurrentCheckpoint;
    public int CurrentLap = 1;
    public float StartHealth;
    public int FlippedOverCount;
    public float RaceTime;
    public int WinchUsedTimes;
    public bool AllCheckpointsPassed;
    /// <summary>
    /// True only from the end of the countdown until the finish or a cancel. It gates the clock and
    /// FinishTest alike.
    /// </summary>
    public bool RaceTimerEnabled;
    public bool ShowingEventLobby;
    public AudioSource? CheckpointSound;
    public float CheckpointDetectionDistance = 10f;
    public float EventsDetectionDistance = 10f;
    Routine? countdownRoutine;
    public string SerializedString = "";
    /// <summary>
    /// The route the lobby was last opened for, compared in each scan so that an open lobby is not
    /// opened again.
    /// </summary>
    public Route? CurrentLobbyRoute;

    /// <summary>The player is in a race or near an event start.</summary>
    public bool IsPlayerBusy => _inRace || AnyEventIsNear;

    /// <summary>Maps that are never the first-run map (test maps) switch the tutorial off.</summary>
    public bool TutorialAllowed = true;

    /// <summary>The first-run tutorial runs while the raw preference "Tutorial" is 0.</summary>
    public bool Tutorial => TutorialAllowed && Prefs.GetInt(TutorialKey, 0) == 0;

    protected override void Awake() => s_instance.Register(this);

    protected override void OnDestroy() => s_instance.Unregister(this);

    protected override void Start()
    {
        carUIControl = CarUIControl.Instance;
        var template = Content.Load<GameObject>(CheckpointSoundPath);
        // With no template an empty object is used and gets an AudioSource below, so
        // CheckpointSound is set either way.
        GameObject sound = template != null ? GameObject.Instantiate(template) : new GameObject("Checkpoint sound");
        sound.Transform.SetParent(Transform, false);
        CheckpointSound = sound.GetComponent<AudioSource>() ?? sound.AddComponent<AudioSource>();
    }

    /// <summary>The display, looked up again when the map builds it after this manager started.</summary>
    CarUIControl? Hud => carUIControl.IsAlive() ? carUIControl : (carUIControl = CarUIControl.Instance);

    /// <summary>
    /// Looked up on each use because the loader can swap the vehicle; a destroyed one counts as
    /// none.
    /// </summary>
    static CarController? Car => VehicleLoader.Instance?.playerCarController is { } c && c.IsAlive() ? c : null;

    /// <summary>
    /// Registration order matters: the tutorial races the route registered first.
    /// </summary>
    public void RegisterRoute(Route route)
    {
        AllRoutes.Add(route);
        HideRoute(route);
    }

    static void HideRoute(Route route)
    {
        route.HideShowAllCheckpoints(false);
        route.HideShowStartAndFinish(false);
    }

    protected override void Update()
    {
        var car = Car;
        if (car == null) return;
        // The scan measures the distance to each active route, so it runs only on frames divisible
        // by ten.
        if (!_inRace)
        {
            // A lockbox hunt keeps the events closed; a map without a stash has none.
            // Nor does a race on a player route, which has the shared lobby and start button to itself.
            if (!(StashManager.Instance?.LockboxActive ?? false) && Time.FrameCount % 10 == 0 && GameState.GameType != GameType.TrailRace && !(VehicleLoader.Instance?.droneMode ?? false)
                && !(PlayerRouteRacingManager.Instance?.inRace ?? false))
                ScanEvents(car.Transform.Position);
            if (!_inRace) return;
        }
        // Tested before the clock advances: a finish switches the timer off, so this frame's delta
        // is not added and the time displayed stays the one submitted.
        FinishTest(car.Transform.Position);
        if (RaceTimerEnabled) RaceTime += Time.DeltaTime;
        Hud?.UpdateTimer(RaceTime);
    }

    /// <summary>
    /// Picks the nearest active route strictly inside EventsDetectionDistance. With the default of
    /// 10, starts at 8 and 6 units both qualify and the one at 6 wins; a start at exactly 10 does
    /// not count.
    /// </summary>
    void ScanEvents(Vector3 position)
    {
        AnyEventIsNear = false;
        Route? closest = null;
        float best = 99999f;
        foreach (var r in AllRoutes)
        {
            if (!r.IsAlive() || !r.GameObject.ActiveInHierarchy) continue;
            float d = Vec3.Distance(position, r.Transform.Position);
            if (d < EventsDetectionDistance && d < best)
            {
                best = d;
                closest = r;
            }
        }
        if (closest != null)
        {
            // Still at the same start: returning here keeps the lobby from being shown and the
            // record refreshed again on each scan.
            if (closest == CurrentLobbyRoute) return;
            ShowingEventLobby = true;
            AnyEventIsNear = true;
            ActiveRoute = closest;
            CurrentLobbyRoute = closest;
            Hud?.ShowEventLobby(closest);
            closest.RefreshRecord();
        }
        else if (ShowingEventLobby)
        {
            Log.Info("Close routes: 0");
            Log.Info("HH");
            ShowingEventLobby = false;
            Hud?.HideEventLobby();
            // Clearing this also hands the shared lobby back to the player routes.
            ActiveRoute = null;
            CurrentLobbyRoute = null;
        }
    }

    /// <summary>
    /// Races ActiveRoute, so a lobby must have set it, except in the tutorial. The counters are
    /// reset before the route is checked; without a live route the race flag is taken back and no
    /// countdown starts.
    /// </summary>
    public void StartRace()
    {
        _inRace = true;
        RaceTime = 0f;
        WinchUsedTimes = 0;
        AllCheckpointsPassed = false;
        RaceTimerEnabled = false;
        CurrentCheckpoint = 0;
        CurrentLap = 1;
        var car = Car;
        StartHealth = car?.CarHealth ?? 0f;
        FlippedOverCount = 0;
        Hud?.HideEventLobby();
        Hud?.HideShowRaceUI(true, true);
        Hud?.UpdateWinchUsedText(0);
        // The tutorial needs no lobby: it takes the first registered route, whatever is near.
        if (Tutorial && AllRoutes.Count > 0) ActiveRoute = AllRoutes[0];
        var route = ActiveRoute;
        if (route == null || !route.IsAlive())
        {
            // Nothing to race here: the player-route manager sharing the button starts its own, or the interface closes.
            if (PlayerRouteRacingManager.Instance == null)
            {
                _inRace = false;
                Hud?.HideShowRaceUI(false, false);
            }
            else _inRace = false;
            return;
        }
        Hud?.UpdateLapText(1, route.LapsNumber);
        SetTarget(route.SpawnedCheckpoints.Count > 0 ? route.SpawnedCheckpoints[0] : null);
        // Two waypoints are needed, one to stand on and one to face; with fewer the car stays
        // where it is.
        if (car != null && route.Waypoints.Count >= 2)
        {
            var body = VehicleLoader.Instance?.playerRigidbody;
            // Otherwise the car would carry its speed and spin into the start position.
            if (body != null) { body.Velocity = Vector3.Zero; body.AngularVelocity = Vector3.Zero; }
            car.Transform.Position = route.Waypoints[0].Position + new Vector3(0f, 2f, 0f);
            car.Transform.LookAt(route.Waypoints[1]);
        }
        route.HideShowStartAndFinish(true);
        route.ShowCheckpoint(0);
        HideShowEventMarks(false);
        // The handle is kept so that CancelRace can stop a countdown under way.
        countdownRoutine = StartRoutine(Countdown());
    }

    /// <summary>
    /// A destroyed or missing target becomes null, so the display is not left pointing at a dead
    /// object.
    /// </summary>
    void SetTarget(GameObject? target)
    {
        if (Hud is { } hud) hud.CurrentCheckpoint = target.IsAlive() ? target!.Transform : null;
    }

    /// <summary>
    /// Holds the car inactive for three one-second steps showing 3, 2 and 1, or for three frames
    /// without numbers in the tutorial, then releases it and starts the clock.
    /// </summary>
    IEnumerator Countdown()
    {
        Hud?.HideShowCountdown(true);
        var car = Car;
        if (car != null) car.vehicleIsActive = false;
        bool tutorial = Tutorial;
        int n = 3;
        do
        {
            if (!tutorial)
            {
                Hud?.ShowCountdownText(n);
                yield return new WaitForSeconds(1f);
            }
            else yield return null;
            n--;
        } while (n > 0);
        Hud?.HideShowCountdown(false);
        // Looked up again, since the vehicle may have changed during the waits.
        car = Car;
        if (car != null) car.vehicleIsActive = true;
        RaceTimerEnabled = true;
        countdownRoutine = null;
    }

    /// <summary>The vehicle passed a checkpoint trigger: only the expected one counts.</summary>
    public void CollidedWithCheckpoint(Checkpoint checkpoint)
    {
        // With checkpoint 1 expected, touching 0 again or reaching 2 early changes nothing, so the
        // order can't be cut short.
        if (!checkpoint.IsAlive() || checkpoint.ID != CurrentCheckpoint) return;
        NextCheckpoint();
    }

    /// <summary>
    /// With three checkpoints, passing ID 2 raises CurrentCheckpoint to 3, the count: the run to
    /// the gate begins and the display points at the finish, or at the start where no finish
    /// exists.
    /// </summary>
    void NextCheckpoint()
    {
        var route = ActiveRoute;
        if (route == null) return;
        CurrentCheckpoint++;
        if (CurrentCheckpoint < route.SpawnedCheckpoints.Count) SetTarget(route.SpawnedCheckpoints[CurrentCheckpoint]);
        else
        {
            AllCheckpointsPassed = true;
            SetTarget(route.SpawnedFinish.IsAlive() ? route.SpawnedFinish : route.SpawnedStart);
        }
        // After the last checkpoint this index is one past the end, so ShowCheckpoint has to
        // accept that.
        route.ShowCheckpoint(CurrentCheckpoint);
        Hud?.ShowNotification("Checkpoint", false);
        PlaySound();
    }

    void PlaySound()
    {
        if (CheckpointSound.IsAlive()) CheckpointSound!.Play();
    }

    void FinishTest(Vector3 position)
    {
        var route = ActiveRoute;
        // Finish clears RaceTimerEnabled, which keeps a car resting in the gate from being paid
        // again on the next frame.
        if (route == null || !AllCheckpointsPassed || !RaceTimerEnabled) return;
        var gate = route.Circuit ? route.SpawnedStart : route.SpawnedFinish;
        if (!gate.IsAlive() || Vec3.Distance(position, gate!.Transform.Position) >= CheckpointDetectionDistance) return;
        // With three laps on a circuit, the gate starts a new lap at CurrentLap 1 and 2 and
        // finishes at 3. Other routes finish at the first arrival.
        if (route.Circuit && CurrentLap != route.LapsNumber) NewLap(route);
        else Finish(route);
    }

    void NewLap(Route route)
    {
        // Without this reset the car, still inside the gate, would complete another lap on the
        // next frame. RaceTime is not reset, as it covers all laps.
        AllCheckpointsPassed = false;
        CurrentCheckpoint = 0;
        CurrentLap++;
        route.ShowCheckpoint(0);
        Hud?.UpdateLapText(CurrentLap, route.LapsNumber);
        Hud?.ShowNotification("New lap", false);
        SetTarget(route.SpawnedCheckpoints.Count > 0 ? route.SpawnedCheckpoints[0] : null);
        PlaySound();
    }

    /// <summary>Run time in seconds to whole hundredths, halves to the even number.</summary>
    public static int FinishHundredths(float raceTime) => (int)MathF.Round(raceTime * 100f, MidpointRounding.ToEven);

    /// <summary>
    /// Holds the car, stops the clock, submits the time, pays and opens the finish window. The race
    /// flag and the Completed flag are left to Continue.
    /// </summary>
    void Finish(Route route)
    {
        var car = Car;
        if (car != null) car.vehicleIsActive = false;
        RaceTimerEnabled = false;
        PlaySound();
        var type = Route.PlayerVehicleType;
        if (type == VehicleType.Any)
        {
            Log.Info("VEHICLE TYPE IS NOT SET FOR THE CURRENT VEHICLE!");
            return;
        }
        // Whole hundredths from here on: 83.456 s becomes 8346, and RouteRecord is compared in the
        // same unit.
        int time = FinishHundredths(RaceTime);
        route.SubmitTime(time, false);
        // Health lost since the start: 100 then and 70 now gives 30. With no car the loss is 0.
        float lost = StartHealth - (car?.CarHealth ?? StartHealth);
        var payment = route.GetRoutePayment(type, time, WinchUsedTimes, FlippedOverCount, lost);
        // The adjusted amounts are what gets credited; the finish window receives the payment
        // unadjusted.
        int money = Utility.AdjustedWinnings(payment.Cash);
        int xp = Utility.AdjustedWinnings(payment.XP);
        int gold = Utility.AdjustedWinnings(payment.Gold);
        int bonus = Utility.AdjustedWinnings(payment.TrailblazerGoldBonus);
        Log.Info("TRAILBLAZER BONUS!" + payment.TrailblazerGoldBonus.ToString(CultureInfo.InvariantCulture));
        GameState.AddCurrency(money, Currency.Money);
        if (gold + bonus > 0) GameState.AddCurrency(gold + bonus, Currency.Gold);
        GameState.AddXP(xp);
        int trailId = route.TrailNumber ?? 0;
        string keeper;
        // Only a strictly faster time names the player; an equal one leaves the stored keeper.
        if (time < route.RouteRecord) keeper = GameState.playerName ?? "";
        else
        {
            string? stored = route.GetRecordKeeper();
            keeper = string.IsNullOrEmpty(stored) ? "Undefined" : stored;
        }
        Hud?.HideShowFinishWindow(true, payment, time, route.RouteRecord, trailId, keeper);
    }

    /// <summary>
    /// Ends the event at any stage, without paying or marking the route completed.
    /// </summary>
    public void CancelRace()
    {
        RaceTimerEnabled = false;
        var car = Car;
        if (car != null) car.vehicleIsActive = true;
        // A countdown left running would later switch the race timer back on.
        if (countdownRoutine != null) StopRoutine(countdownRoutine);
        countdownRoutine = null;
        Hud?.HideShowRaceUI(false, false);
        Hud?.HideShowCountdown(false);
        if (ActiveRoute.IsAlive()) HideRoute(ActiveRoute!);
        _inRace = false;
        HideShowEventMarks(true);
    }

    public void Continue()
    {
        // The tutorial ends by leaving for the menu, so the window and race flag are not reset
        // here.
        if (Tutorial)
        {
            foreach (var k in TutorialKeys) Prefs.DeleteKey(k);
            Prefs.Save();
            SceneManager.LoadScene("Menu");
            return;
        }
        var car = Car;
        if (car != null) car.vehicleIsActive = true;
        Hud?.HideShowFinishWindow(false, null, 0, 0, 0, "");
        Hud?.HideShowRaceUI(false, false);
        if (ActiveRoute.IsAlive())
        {
            // Set here and not in Finish, so a route counts as completed only once the player
            // continues.
            ActiveRoute!.Completed = true;
            HideRoute(ActiveRoute);
        }
        _inRace = false;
        HideShowEventMarks(true);
    }

    public void HideShowEventMarks(bool show)
    {
        foreach (var r in AllRoutes) if (r.IsAlive()) r.HideShowEventMark(show);
    }

    public void SaveVehicleData() => VehicleLoader.Instance?.playerDataManager?.SaveVehicleData();

    public void GetToGarage()
    {
        SaveVehicleData();
        Log.Info("exiting from garage");
        SceneManager.LoadScene("Menu");
    }

    /// <summary>
    /// Flips outside a race are ignored; the count goes into the route payment at the finish.
    /// </summary>
    public void FlippedOver()
    {
        if (_inRace) FlippedOverCount++;
    }

    /// <summary>A winch use during a race counts against the award level.</summary>
    public void WinchUsed()
    {
        if (!_inRace) return;
        WinchUsedTimes++;
        Hud?.UpdateWinchUsedText(WinchUsedTimes);
    }

    /// <summary>
    /// Both arrays are built from AllRoutes in the same order, which keeps them parallel. The text
    /// also stays in SerializedString, where ImportTestData reads it back.
    /// </summary>
    public string ExportData()
    {
        var data = new RoutesData
        {
            RoutesNames = AllRoutes.Select(r => r.GameObject.Name).ToArray(),
            RoutesCompleteness = AllRoutes.Select(r => r.Completed).ToArray(),
        };
        SerializedString = XmlSerialization.SerializeData(data);
        return SerializedString;
    }

    /// <summary>
    /// Matches by name, not position, so the registration order may differ from the saved one.
    /// Routes must be registered beforehand; those not listed keep their flag, and unreadable text
    /// changes nothing.
    /// </summary>
    public void ImportData(string xml)
    {
        var data = XmlSerialization.DeserializeData<RoutesData>(xml);
        if (data == null)
        {
            Log.Error("The routes' completeness record could not be read");
            return;
        }
        // Arrays of unequal length are read up to the shorter: five names with four flags restore
        // four entries.
        int n = Math.Min(data.RoutesNames.Length, data.RoutesCompleteness.Length);
        for (int i = 0; i < n; i++)
            foreach (var r in AllRoutes)
                if (r.IsAlive() && r.GameObject.Name == data.RoutesNames[i]) r.Completed = data.RoutesCompleteness[i];
        HideShowEventMarks(true);
    }

    public void ImportTestData() => ImportData(SerializedString);
}
