/*
 * Runs a real web host over a temporary folder and takes a community map through its whole round:
 * upload, listing in the browser, loading, and driving to its route's lobby. The async test owns
 * the host and the folder, and the synchronous helper does all the stepping against the host's
 * address. Work over the web finishes in its own time, so each stage polls for its result before
 * the next begins. The lobby picture is taken only after the record service has answered.
 */
extern alias server;
using System.Security.Cryptography;
using Backtrail.Game;
using Backtrail.Platform;
using server::Backtrail.Server;

namespace Backtrail.Render.Tests;

/// <summary>
/// A community map with a player route, put on a web host of this test's own, chosen in the garage's map browser
/// and played; the player drives into the route's start ring and its lobby opens; saved to look at.
/// </summary>
public class PlayerRouteLobbyScreenshotTests
{
    [DisplayFact]
    public async Task APlayerRoutesLobbyOnACommunityMap()
    {
        // A fresh identifier in the name gives every run an empty data folder, so maps and records
        // from other runs cannot show up.
        string data = Path.Combine(Path.GetTempPath(), "bt-route-lobby-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(data, "LevelPics"));
        var web = await BacktrailServer.StartAsync(new ServerOptions { DataPath = data });
        try
        {
            Shoot(web.BaseAddress.ToString());
        }
        finally
        {
            // The host is stopped before its folder is deleted, since it may still hold files
            // there. A failed delete is ignored so that it neither fails the test nor hides an
            // earlier error.
            await web.StopAsync();
            try { Directory.Delete(data, true); } catch (IOException) { }
        }
    }

    static void Shoot(string webHost)
    {
        using var window = new GarageWindow("player route");
        var host = window.Host;
        Platform.Web.Host = webHost;
        // Twenty random bytes become a token of 40 lower-case hex digits, new for each run.
        Platform.Web.ClientToken = Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(20));
        LevelWebHandler.RetryDelaySeconds = 0.01f;
        // Sleeps a millisecond after each frame because web replies need real time, which quick
        // frames alone would not give them. The limit counts frames, so 1200 allows at least about
        // 1.2 seconds.
        bool Until(Func<bool> done, int frames)
        {
            for (int i = 0; i < frames && !done(); i++)
            {
                host.Step();
                Thread.Sleep(1);
            }
            return done();
        }
        Prefs.SetInt(CarUIControl.TutorialKey, 1);
        Prefs.SetInt(RacingManager.TutorialKey, 1);

        // A player's map, uploaded to the host: the sample community map, its route under an id of this upload's own.
        MapScenes.Register();
        string id = LevelEditorTools.RandomName();
        // Ten random letters, as many as the id they replace, so the description keeps its length.
        // The replacement is ordinal and changes every occurrence of the sample's route id.
        string routeId = new(Enumerable.Range(0, 10).Select(_ => (char)('a' + RandomNumberGenerator.GetInt32(26))).ToArray());
        // Null means no answer yet, so the wait ends on success or failure alike and the assertion
        // then tells them apart.
        bool? uploaded = null;
        LevelWebHandler.On(new GameObject("uploader")).UploadLevel(MapScenes.Description(MapScenes.CustomMap).Replace("ValleyRunA", routeId, StringComparison.Ordinal),
            id, () => uploaded = true, () => uploaded = false);
        Assert.True(Until(() => uploaded != null, 1200) && uploaded == true, "the map was not uploaded");

        // The browser lists it; the player picks it and presses play.
        var menu = window.Menu;
        menu.LoadMenu(MenuState.CommunityMaps, false, true);
        var browser = menu.communityMapsScreen!.GetComponent<CommunityMapsMenu>()!;
        // It opens on the featured maps; a new map is under "Newest".
        Assert.True(Until(() => !browser.loadingMaps, 1200), "the featured page did not come");
        browser.ShowMapCategory(1);
        // Waits for the uploaded id itself to appear, as the cards of the previous category may
        // still be there right after the switch.
        Assert.True(Until(() => browser.mapElements.Any(m => m.mapFileName == id), 1200), "the browser does not list the map");
        browser.SelectMap(id);
        browser.LoadCustomMap();
        // Looked up afresh on each call, because the builder exists only once the map scene has
        // been loaded.
        LevelBuilder? Builder() => Platform.Object.FindObjectsOfType<LevelBuilder>(false).FirstOrDefault();
        Assert.True(Until(() => SceneManager.ActiveScene.Name == MapScenes.CustomMap && Builder() is { IsBuilt: true } && VehicleLoader.Instance?.playerCarController != null, 6000),
            "the community map was not built");
        Assert.NotNull(Builder()!.GetComponent<LevelWebHandler>());

        // Set down 14 m short of the route's start ring, facing it, and driven in.
        var route = LevelEditorTools.RoutesParent.GetComponentsInChildren<PlayerRoute>(false).First();
        var ring = route.checkpoints[0].Position;
        var next = route.checkpoints[1].Position;
        // Points from the second checkpoint back through the first, flattened to the ground plane.
        // With the ring at Z 0 and the next checkpoint at Z 30, it is (0, 0, -1): the vehicle is
        // set at Z -14 and turned towards +Z.
        var back = Vector3.Normalize(new Vector3(ring.X - next.X, 0f, ring.Z - next.Z));
        var ground = SurfaceManager.Instance!.BaseTerrain!;
        var from = ring + back * 14f;
        from.Y = ground.SampleHeight(from) + ground.Transform.Position.Y + 1f;
        var loader = VehicleLoader.Instance!;
        var turn = Quat.LookRotation(-back);
        // The pose is written to both the rigid body and the transform, with the velocities
        // zeroed, and repeated for five frames so that leftover motion does not carry the vehicle
        // off the spot.
        for (int i = 0; i < 5; i++)
        {
            loader.playerRigidbody!.Velocity = Vector3.Zero;
            loader.playerRigidbody.AngularVelocity = Vector3.Zero;
            loader.playerRigidbody.Position = from;
            loader.playerRigidbody.Rotation = turn;
            loader.playerCarController!.Transform.Position = from;
            loader.playerCarController.Transform.Rotation = turn;
            host.Step();
        }
        host.Step(60);
        var keys = (ScriptedInput)Input.Source;
        var windows = CarUIControl.Instance!.RaceWindows;
        keys.Press(KeyCode.W);
        // Both conditions must hold in the same frame: this route is the current one and the lobby
        // panel is showing. The key is released before the assertion, whichever way the wait ends.
        bool open = Until(() => PlayerRouteRacingManager.Instance?.currentRoute == route && windows.EventLobby.ActiveSelf, 900);
        keys.Release(KeyCode.W);
        Assert.True(open, "the route's lobby did not open");
        // Space is held from here until after the capture to bring the vehicle to a stop, and the
        // lobby must still be open when it has.
        keys.Press(KeyCode.Space);
        // The new route id has no record on the fresh host, so the service's answer appears as
        // "Not set".
        Assert.True(Until(() => windows.RecordTime.Value == "Not set", 600), "the lobby did not get the record service's answer");
        host.Step(60);
        string path = Path.Combine(UiScreenshotTests.OutputDir(), "rooms-playerroute-lobby.png");
        File.Delete(path);
        Assert.True(host.Step(capture: path));
        keys.Release(KeyCode.Space);
        Assert.True(windows.EventLobby.ActiveSelf, "the lobby closed as the vehicle stopped");
        Assert.True(windows.StartButton.GameObject.ActiveInHierarchy && windows.StartButton.Interactable);
        Assert.True(new FileInfo(path).Length > 10_000);
    }
}
