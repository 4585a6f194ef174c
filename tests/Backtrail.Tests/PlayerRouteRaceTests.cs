using System.Security.Cryptography;
using Backtrail.Game;
using Backtrail.Platform;
using GameObject = Backtrail.Platform.GameObject;

namespace Backtrail.Tests;

/// <summary>A race on a player-made route against the real route record service on loopback.</summary>
public sealed class PlayerRouteRaceTests : LoopbackRaceWorld
{
    static string NewRouteId() => new(Enumerable.Range(0, 10).Select(_ => (char)('a' + RandomNumberGenerator.GetInt32(26))).ToArray());

    /// <summary>A route line of three checkpoints 20 m apart along z at the given x.</summary>
    static string Course(string id, float x = 40f) =>
        "Course|" + id + "|" + string.Concat(Enumerable.Range(0, 3).Select(i => string.Create(System.Globalization.CultureInfo.InvariantCulture, $"{x};0.5;{20 * i}|")));

    /// <summary>Uploads a map that declares a new route (the service keeps times only on declared routes); its id.</summary>
    string DeclareRoute()
    {
        string id = NewRouteId();
        // A plain map description: header, no stamps, paths or props, one route.
        string map = string.Join('\n', "Course", "A test course", "0", "True", "Tester", "7", "512", "0.5", "True", "0.3", "False", "True", "False",
            "0.2", "1", "-1|0|False", "-1|0|False", "-1|0|False", "3|17|", "0", "0", "0", "0", "1", Course(id)) + "\n";
        string? upload = null;
        var runner = new GameObject("runner").AddComponent<PlayerRouteRacingManager>();
        runner.StartRoutine(Platform.Web.PostMultipart("UploadFile.php",
            [WebFormField.Text("file", "file"), WebFormField.File("file", "AbcdefghiJ", "text/xml", System.Text.Encoding.UTF8.GetBytes(map))],
            t => upload = t, e => upload = "failed: " + e));
        StepUntil(() => upload != null, "the upload");
        Assert.Contains("success", upload);
        GameObject.Destroy(runner.GameObject);
        Host.Step();
        return id;
    }

    static PlayerRoute AddRoute(string id, float x = 40f)
    {
        var route = new GameObject("Route " + id).AddComponent<PlayerRoute>();
        route.Transform.SetParent(LevelEditorTools.RoutesParent, false);
        route.Deserialize(Course(id, x));
        return route;
    }

    /// <summary>Races the route from its lobby to the finish, about two seconds on the clock; the time.</summary>
    float Race(PlayerRouteRacingManager manager, PlayerRoute route)
    {
        CarUIControl.Instance!.StartRace();
        Assert.True(manager.inRace);
        Assert.Equal(1, manager.currentCheckpointID);
        StepUntil(() => manager.raceTimerEnabled, "the countdown");
        Host.Step(50);
        Teleport(route.checkpoints[1].Position + new Vector3(0f, 1.5f, 0f));
        Host.Step(50);
        Teleport(route.checkpoints[2].Position + new Vector3(0f, 1.5f, 0f));
        Host.Step(2);
        Assert.False(manager.raceTimerEnabled);
        return manager.raceTime;
    }

    /// <summary>Out of reach of every route and of the test map's own route event (its lobby closes), then at the
    /// route's first checkpoint.</summary>
    void AwayAndBackToTheStart(PlayerRoute route)
    {
        Teleport(new Vector3(-60f, 2f, 0f));
        Host.Step(15);
        Assert.Null(RacingManager.Instance!.ActiveRoute);
        Assert.Null(PlayerRouteRacingManager.Instance!.currentRoute);
        Teleport(route.checkpoints[0].Position + new Vector3(0f, 1.5f, -3f));
    }

    /// <summary>
    /// Holds the requests whose query starts with <paramref name="heldQuery"/> until opened, and notes every query
    /// that passes, and whether one was held at the time.
    /// </summary>
    sealed class RequestGate(string heldQuery) : DelegatingHandler(new SocketsHttpHandler())
    {
        readonly TaskCompletionSource _open = new(TaskCreationOptions.RunContinuationsAsynchronously);
        readonly System.Collections.Concurrent.ConcurrentQueue<(string Query, bool WhileHeld)> _seen = new();
        int _held, _answered;

        public bool Holding => Volatile.Read(ref _held) > 0;
        /// <summary>Held requests the service has answered since the gate opened.</summary>
        public int Answered => Volatile.Read(ref _answered);
        public bool Seen(string queryStart, bool whileHeld = false) =>
            _seen.Any(s => s.Query.StartsWith(queryStart, StringComparison.Ordinal) && (s.WhileHeld || !whileHeld));
        public void Open() => _open.TrySetResult();

        protected override async Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken)
        {
            string query = request.RequestUri?.Query ?? "";
            bool hold = query.StartsWith(heldQuery, StringComparison.Ordinal);
            _seen.Enqueue((query, !hold && Holding));
            if (!hold) return await base.SendAsync(request, cancellationToken);
            Interlocked.Increment(ref _held);
            try { await _open.Task.WaitAsync(cancellationToken); }
            finally { Interlocked.Decrement(ref _held); }
            var reply = await base.SendAsync(request, cancellationToken);
            Interlocked.Increment(ref _answered);
            return reply;
        }
    }

    static int RecordsLoaded(HeadlessHost host) => host.Log.Messages.Count(m => m.StartsWith("Route record loaded:", StringComparison.Ordinal));

    [Fact]
    public void TheRecordShownAfterARaceIncludesTheTimeStillOnItsWay()
    {
        Begin();
        const string name = "Ana";
        LoadTestMap(name);
        using var gate = new RequestGate("?submit");
        Platform.Web.Handler = gate;
        string id = DeclareRoute();
        var route = AddRoute(id);
        var manager = new GameObject("PlayerRouteRacingManager").AddComponent<PlayerRouteRacingManager>();
        manager.Initialize();
        var hud = CarUIControl.Instance!;
        var w = hud.RaceWindows;
        bool Loaded() => w.EventLobby.ActiveSelf && w.RecordTime.Value != "--Loading--";

        AwayAndBackToTheStart(route);
        StepUntil(Loaded, "the record");
        Assert.Equal("Not set", w.RecordTime.Value);

        float time = Race(manager, route);
        StepUntil(() => gate.Holding, "the submission");
        // The finish is the route's record at once, before the service has it.
        Assert.Equal(time, route.routeRecord);
        Assert.Equal(name, route.routeRecordKeeper);

        // Back at the start with the time still held: the game does not ask for a record that lacks it, and
        // shows the service's record once the time has landed.
        hud.Continue();
        AwayAndBackToTheStart(route);
        var clock = System.Diagnostics.Stopwatch.StartNew();
        StepUntil(() => gate.Seen("?record", whileHeld: true) || clock.Elapsed.TotalSeconds > 1, "a record request");
        Assert.False(gate.Seen("?record", whileHeld: true), "the record was asked for before this installation's own time landed");
        gate.Open();
        StepUntil(Loaded, "the new record");
        Assert.Equal(RaceFormats.ResultTime(time), w.RecordTime.Value);
        Assert.Equal(time, route.routeRecord, 3);

        // A race given up in its countdown leaves the player at the start: the lobby opens again, filled in.
        hud.StartRace();
        Host.Step(10);
        Assert.False(w.EventLobby.ActiveSelf);
        hud.CancelRace();
        Host.Step();
        Assert.True(w.EventLobby.ActiveSelf);
        StepUntil(Loaded, "the record after the cancelled race");
        Assert.Equal(RaceFormats.ResultTime(time), w.RecordTime.Value);
    }

    [Fact]
    public void ALobbyIsFilledWithItsOwnRouteWhileAnotherRoutesAnswerIsOnItsWay()
    {
        Begin();
        LoadTestMap("Ana");
        var first = AddRoute(NewRouteId());
        var second = AddRoute(NewRouteId(), 80f);
        using var gate = new RequestGate("?record&routeID=" + first.routeID);
        Platform.Web.Handler = gate;
        var manager = new GameObject("PlayerRouteRacingManager").AddComponent<PlayerRouteRacingManager>();
        manager.Initialize();
        var w = CarUIControl.Instance!.RaceWindows;

        AwayAndBackToTheStart(first);
        StepUntil(() => gate.Holding, "the first route's record request");
        AwayAndBackToTheStart(second);
        StepUntil(() => w.EventLobby.ActiveSelf && w.RecordTime.Value != "--Loading--", "the second route's record");
        Assert.Equal("Not set", w.RecordTime.Value);
        Assert.Same(second, manager.currentRoute);
        Assert.Equal(1, RecordsLoaded(Host));

        // The first route's answer, once it comes, is not taken for this lobby's.
        gate.Open();
        StepUntil(() => gate.Answered == 1, "the first route's answer");
        var clock = System.Diagnostics.Stopwatch.StartNew();
        StepUntil(() => clock.Elapsed.TotalSeconds > 0.3, "the answer's way back");
        Assert.Equal(1, RecordsLoaded(Host));
    }

    [Fact]
    public void ARaceOnAPlayerRouteIsPaidSubmittedAndComesBackAsTheRecord()
    {
        Begin();
        const string name = "Jo & Sam";
        LoadTestMap(name);
        string id = DeclareRoute();
        var route = AddRoute(id);
        var undeclared = AddRoute(NewRouteId(), 80f);
        var manager = new GameObject("PlayerRouteRacingManager").AddComponent<PlayerRouteRacingManager>();
        manager.Initialize();
        Assert.Equal(2, manager.routes.Length);
        var hud = CarUIControl.Instance!;
        var w = hud.RaceWindows;

        // At the first checkpoint: the lobby and the service's answer (no record yet).
        AwayAndBackToTheStart(route);
        StepUntil(() => RecordsLoaded(Host) == 1, "the record");
        Host.Step(2);
        Assert.True(w.EventLobby.ActiveSelf);
        Assert.Equal("Not set", w.RecordTime.Value);
        float s = PlayerRouteRacingManager.LengthFactor(route.RouteLength()); // 40 m of 2000
        Assert.Equal(RaceFormats.Amount(PlayerRouteRacingManager.Scaled(s, PlayerRoute.goldMoney)), w.AwardAmounts[3].Value);

        float time = Race(manager, route);
        Assert.True(w.playerRouteFinishWindow.ActiveSelf);
        Assert.InRange(time, 1.9f, 2.2f);
        Assert.Equal("Gold", w.playerRouteAwardLevel.Value); // no record yet
        Assert.Equal(RichText.Escape(name), w.playerRouteRecordKeeper.Value);
        var reward = PlayerRouteRacingManager.Reward(time, 0f, s);
        Assert.Equal(reward.Money, GameState.LoadStatsData().Money);
        Assert.Equal(RaceFormats.Amount(reward.Money), w.playerRouteMoney.Value);
        StepUntil(() => Host.Log.Messages.Count(m => m.Contains("submit&playerID=Jo%20%26%20Sam&routeID=" + id, StringComparison.Ordinal)) == 1
            && Host.Log.Messages.Count(m => m.StartsWith("Route record loaded:", StringComparison.Ordinal)) >= 1, "the submission");

        hud.Continue();
        Assert.False(manager.inRace);
        // Away and back: the record is the time just sent, kept by the player.
        AwayAndBackToTheStart(route);
        StepUntil(() => RecordsLoaded(Host) == 2, "the new record");
        Assert.Equal(time, route.routeRecord, 3);
        Assert.Equal(name, route.routeRecordKeeper);
        Assert.Equal(RaceFormats.ResultTime(route.routeRecord), w.RecordTime.Value);

        // A route no map declared: the service refuses the time once, and the refusal is final.
        Teleport(new Vector3(-60f, 2f, 0f));
        Host.Step(3);
        Teleport(undeclared.checkpoints[0].Position + new Vector3(0f, 1.5f, -3f));
        Host.Step(3);
        hud.StartRace();
        StepUntil(() => manager.raceTimerEnabled, "the second countdown");
        Host.Step(5);
        Teleport(undeclared.checkpoints[1].Position + new Vector3(0f, 1.5f, 0f));
        Host.Step(3);
        Teleport(undeclared.checkpoints[2].Position + new Vector3(0f, 1.5f, 0f));
        StepUntil(() => Host.Log.Contains(LogLevel.Warning, "The route record service refused the request: 400"), "the refusal");
        Host.Step(20);
        Assert.Equal(1, Host.Log.Messages.Count(m => m.Contains("routeID=" + undeclared.routeID + "&time=", StringComparison.Ordinal)));
    }
}
