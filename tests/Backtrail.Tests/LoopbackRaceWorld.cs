extern alias server;
using System.Diagnostics;
using System.Security.Cryptography;
using Backtrail.Game;
using Backtrail.Platform;
using server::Backtrail.Server;

namespace Backtrail.Tests;

/// <summary>
/// The real web host on a free loopback port and one headless game installation talking to it: an in-memory
/// preference store, its own client token, the route-event test map loaded, the tutorial already done.
/// </summary>
public abstract class LoopbackRaceWorld : IAsyncLifetime, IDisposable
{
    protected BacktrailServer Server { get; private set; } = null!;
    protected readonly HeadlessHost Host = new(1f / 50f);
    readonly PrefStore _store = PrefStore.InMemory();

    public async Task InitializeAsync() => Server = await BacktrailServer.StartAsync(new ServerOptions { Port = 0, RoomPort = 0 });

    /// <summary>Makes the game's world current on the test's thread and points it at the server; call first.</summary>
    protected void Begin()
    {
        Host.Engine.MakeCurrent();
        Prefs.Store = _store;
        Platform.Web.Host = Server.BaseAddress.ToString();
        Platform.Web.ClientToken = Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(20));
        Prefs.SetInt(RacingManager.TutorialKey, 1);
    }

    public Task DisposeAsync() => Server.StopAsync();

    public void Dispose()
    {
        Host.Dispose();
        _store.Dispose();
    }

    /// <summary>Logs a new account in on the web host's cloud and gives it a display name.</summary>
    protected void LogIn(string displayName)
    {
        var cloud = new HttpCloudAccount();
        Services.Cloud = cloud;
        bool named = false;
        cloud.LoginWithDeviceId("route-event-" + Guid.NewGuid().ToString("N"), true,
            _ => cloud.UpdateDisplayName(displayName, () => named = true, e => Assert.Fail(e.Report())), e => Assert.Fail(e.Report()));
        StepUntil(() => named, "the login");
    }

    protected void LoadTestMap(string playerName)
    {
        DataStore.SetString("GeneratedName", playerName);
        RouteEventScene.Register();
        Host.LoadScene(RouteEventScene.Name);
        Host.Step();
    }

    /// <summary>Loads the first shipped map and waits for its routes and the player's vehicle; gives its first route event.</summary>
    protected (RacingManager Racing, Route Route) LoadBuiltInMap()
    {
        VehicleTemplates.Register();
        MapScenes.Register();
        Host.LoadScene(BuiltInMaps.Names[0]);
        Host.Step();
        var builder = Platform.Object.FindObjectsOfType<LevelBuilder>(false).Single();
        StepUntil(() => builder.IsBuilt || builder.Failed, "the map build", 120);
        Assert.True(builder.IsBuilt);
        StepUntil(() => VehicleLoader.Instance?.playerCarController != null && RacingManager.Instance!.AllRoutes.Count > 0, "the vehicle and the routes");
        var racing = RacingManager.Instance!;
        return (racing, racing.AllRoutes.First(r => !r.MultiplayerTrail));
    }

    /// <summary>The vehicle set down on the ground 4 m beside the route's event, the game's own way (a respawn).</summary>
    protected void PutVehicleBeside(Route route)
    {
        var loader = VehicleLoader.Instance!;
        var at = route.Transform.Position;
        var point = new Platform.GameObject("Test spawn point").Transform;
        var ground = SurfaceManager.Instance!.BaseTerrain!;
        var p = new Vector3(at.X + 4f, 0f, at.Z);
        point.Position = new Vector3(p.X, ground.SampleHeight(p) + ground.Transform.Position.Y, p.Z);
        loader.SpawnPoints = new List<Transform> { point };
        loader.playerCarController!.RespawnCar();
        Host.Step(40);
    }

    /// <summary>Steps frames, with real time passing for the replies, until the condition holds.</summary>
    protected void StepUntil(Func<bool> done, string what, double seconds = 30)
    {
        var clock = Stopwatch.StartNew();
        while (!done())
        {
            Assert.True(clock.Elapsed.TotalSeconds < seconds, "timed out waiting for " + what);
            Host.Step();
            Thread.Sleep(1);
        }
    }

    /// <summary>Puts the player's vehicle at a point, at rest.</summary>
    protected static void Teleport(Vector3 p)
    {
        var body = VehicleLoader.Instance!.playerRigidbody!;
        body.Velocity = Vector3.Zero;
        body.Position = p;
        VehicleLoader.Instance.playerCarController!.Transform.Position = p;
    }
}
