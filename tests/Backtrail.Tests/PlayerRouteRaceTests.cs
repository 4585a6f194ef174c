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

    [Fact]
    public void ARaceOnAPlayerRouteIsPaidSubmittedAndComesBackAsTheRecord()
    {
        Begin();
        const string name = "Jo & Sam";
        LoadTestMap(name);

        // The map that declares the route goes up first: the service keeps times only on declared routes.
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

        var route = new GameObject("Route").AddComponent<PlayerRoute>();
        route.Transform.SetParent(LevelEditorTools.RoutesParent, false);
        route.Deserialize(Course(id));
        var undeclared = new GameObject("Undeclared").AddComponent<PlayerRoute>();
        undeclared.Transform.SetParent(LevelEditorTools.RoutesParent, false);
        undeclared.Deserialize(Course(NewRouteId(), 80f));
        var manager = new GameObject("PlayerRouteRacingManager").AddComponent<PlayerRouteRacingManager>();
        manager.Initialize();
        Assert.Equal(2, manager.routes.Length);
        var hud = CarUIControl.Instance!;
        var w = hud.RaceWindows;

        // Away from the test map's own route event (its lobby closes), then at the first checkpoint: the lobby and
        // the service's answer (no record yet).
        Teleport(new Vector3(-60f, 2f, 0f));
        Host.Step(15);
        Assert.Null(RacingManager.Instance!.ActiveRoute);
        Teleport(route.checkpoints[0].Position + new Vector3(0f, 1.5f, -3f));
        StepUntil(() => Host.Log.Messages.Any(m => m.StartsWith("Route record loaded:", StringComparison.Ordinal)), "the record");
        Host.Step(2);
        Assert.True(w.EventLobby.ActiveSelf);
        Assert.Equal("Not set", w.RecordTime.Value);
        float s = PlayerRouteRacingManager.LengthFactor(route.RouteLength()); // 40 m of 2000
        Assert.Equal(RaceFormats.Amount(PlayerRouteRacingManager.Scaled(s, PlayerRoute.goldMoney)), w.AwardAmounts[3].Value);

        hud.StartRace();
        Assert.True(manager.inRace);
        Assert.Equal(1, manager.currentCheckpointID);
        StepUntil(() => manager.raceTimerEnabled, "the countdown");
        Host.Step(50);
        Teleport(route.checkpoints[1].Position + new Vector3(0f, 1.5f, 0f));
        Host.Step(50);
        Teleport(route.checkpoints[2].Position + new Vector3(0f, 1.5f, 0f));
        Host.Step(2);
        Assert.False(manager.raceTimerEnabled);
        Assert.True(w.playerRouteFinishWindow.ActiveSelf);
        float time = manager.raceTime;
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
        Teleport(new Vector3(-60f, 2f, 0f));
        Host.Step(3);
        Assert.Null(manager.currentRoute);
        Teleport(route.checkpoints[0].Position + new Vector3(0f, 1.5f, -3f));
        StepUntil(() => route.routeRecord > 0f, "the new record");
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
