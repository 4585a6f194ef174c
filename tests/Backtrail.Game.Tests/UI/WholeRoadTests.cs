/*
 * Plays two sessions of the game on one save file, each with its own headless host and store. The
 * first goes from the startup scene to the ramp, the menu, a driven map with a crash, and back to
 * the menu, checking the stored data on the way. It leaves a snapshot of chosen save keys and the
 * money balance in locals, and the second session must reach the menu directly and find both
 * unchanged. Log lines are gathered throughout, so a message can be counted per session.
 */
using Backtrail.Game;
using Backtrail.Platform;
using Object = Backtrail.Platform.Object;

namespace Backtrail.Game.Tests.UI;

/// <summary>The road a new player takes, headless on a fresh data folder, and a second start on the same save.</summary>
[Collection("Game options")]
public sealed class WholeRoadTests : IDisposable
{
    readonly string _dir = Path.Combine(Path.GetTempPath(), "backtrail-road-" + Guid.NewGuid().ToString("N"));
    readonly List<LogEntry> _lines = new();
    /// <summary>
    /// The log event is static, so tests running on other threads can raise it too. Only lines
    /// written on the thread that built this instance are kept, which stops their messages from
    /// upsetting the counts.
    /// </summary>
    readonly int _thread = Environment.CurrentManagedThreadId;

    public WholeRoadTests()
    {
        Directory.CreateDirectory(_dir);
        Log.Written += OnLog;
    }

    void OnLog(LogEntry e)
    {
        if (Environment.CurrentManagedThreadId != _thread) return;
        lock (_lines) _lines.Add(e);
    }

    public void Dispose()
    {
        // A static event keeps its subscribers alive, so without this the finished instance would
        // go on collecting lines.
        Log.Written -= OnLog;
        // A folder that can't be deleted because of an I/O error is left behind, so cleanup
        // doesn't fail the test.
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    static void RegisterScenes()
    {
        VehicleTemplates.Register();
        StartScene.Register();
        StartupScene.Register();
        MenuScene.Register();
        RampScene.Register();
        DriveScene.Register();
    }

    static string Scene => SceneManager.ActiveScene.Name;

    int LinesSaying(string message)
    {
        lock (_lines) return _lines.Count(l => l.Message == message);
    }

    /// <summary>
    /// Reads each key both as text and as a number, because the keys hold different kinds of value.
    /// An absent key gets its own mark, so one that appears or vanishes between sessions shows up
    /// as a difference. A key listed twice would throw.
    /// </summary>
    static Dictionary<string, string> Snapshot(params string[] keys) => keys.ToDictionary(k => k, k => Prefs.HasKey(k) ? Prefs.GetString(k, "") + "|" + Prefs.GetInt(k, -99) : "(missing)");

    [Fact]
    public void FirstRunRampMenuMapAndBackThenASecondStartOnTheSameSave()
    {
        string storePath = Path.Combine(_dir, "prefs.db");
        Dictionary<string, string> saved;
        int money;
        string[] keys = ["Stats", "SH", "VehiclesList", "VortexModified", "SportCar", "SportCar2", "GraphicsLevel", "GeneratedName", "Tutorial", "Opened"];

        // The store is disposed before the host, and both before the second block opens the same
        // file. A frame is 1/30 s, so a limit of 600 frames is 20 simulated seconds.
        using (var host = new HeadlessHost(1f / 30f))
        using (var store = PrefStore.OpenFile(storePath))
        {
            Prefs.Store = store;
            var input = new ScriptedInput();
            Input.Source = input;
            RegisterScenes();
            host.LoadScene(StartupScene.Name);
            Assert.True(host.StepUntil(() => Scene == RampScene.Name, 600), "the first run lands on the ramp road, not on " + Scene);
            Assert.Equal(FirstRunSave.StarterVehicles, Utility.SavedVehicleIds());
            foreach (var id in FirstRunSave.StarterVehicles) Assert.Equal(id, VehicleDataManager.StoredRecord(id)!.VehicleName);
            // The fallback of -1 tells a stored 0 from a missing key. Leaving the ramp turns it
            // into 1.
            Assert.Equal(0, Prefs.GetInt("Tutorial", -1));
            Assert.True(host.StepUntil(() => VehicleLoader.Instance is { loadingComplete: true }, 60));
            Assert.Equal("VortexModified", VehicleLoader.Instance!.playerVehicle!.Name);

            GameRoad.LeaveMap();
            Assert.Equal(1, Prefs.GetInt("Tutorial", -1));
            Assert.True(host.StepUntil(() => Scene == MenuScene.Name, 600), "leaving the ramp reaches the menu");
            host.Step(30);
            var menu = MenuManager.Instance!;
            Assert.Equal(MenuState.MainMenu, menu.menuState);
            Assert.Equal(MenuManager.WelcomeMessage, menu.MessageText!.Value);
            Assert.True(menu.MessageBox!.ActiveSelf);
            menu.HideMessage();
            Assert.Equal(3, menu.LoadedVehiclesInGarage.Count);
            Assert.Equal(30000, menu.Money);
            menu.ToggleGraphicsLevel();   // Medium -> High, stored
            Assert.Equal(3, Quality.Level);

            menu.LoadPlay(true);
            host.Step(25);
            Assert.Equal(MenuState.Play, menu.menuState);
            // Kept to check that the map spawns this vehicle and that the drive is saved to its
            // record.
            string driven = menu.CurrentVehicle!.VehicleID!;
            menu.Play(false);
            host.Step();
            Assert.Equal(MenuState.Map, menu.menuState);
            menu.StartGame(DriveScene.Name);
            Assert.True(host.StepUntil(() => Scene == DriveScene.Name, 600), "the map loads");
            Assert.True(host.StepUntil(() => VehicleLoader.Instance is { loadingComplete: true }, 60));
            var loader = VehicleLoader.Instance!;
            host.Step(10);
            Assert.DoesNotContain(Object.FindObjectsOfType<LoadMainScene>(false), s => s.IsAlive());   // the spawn cover is down
            Assert.Equal(driven, loader.playerDataManager!.VehicleID);
            var at = loader.playerVehicle!.Transform.Position;
            // Height is left out of the comparison; the vehicle need only stand within half a unit
            // of a spawn point in X and Z.
            Assert.Contains(loader.SpawnPoints, p => MathF.Abs(p.Position.X - at.X) < 0.5f && MathF.Abs(p.Position.Z - at.Z) < 0.5f);
            Assert.Equal(100f, loader.playerCarController!.CarHealth);

            // Drive over the grass and into a boulder.
            var car = loader.playerCarController;
            // The forward direction is flattened first, so a pitched car doesn't put the boulder
            // too high or too low.
            var ahead = car.Transform.Position + Vec3.ProjectOnPlane(car.Transform.Forward, Vec3.Up) * 28f;
            var boulder = new GameObject("Boulder");
            boulder.Transform.Position = ahead + Vec3.Up * 1.5f;
            boulder.Transform.Rotation = car.Transform.Rotation;
            // The box shares the car's rotation, so its 12-unit side lies across the path. Raised
            // by 1.5 and 6 high, it reaches on level ground from 1.5 below the car's position to
            // 4.5 above it.
            boulder.AddComponent<BoxCollider>().Size = new Vector3(12f, 6f, 3f);
            input.Press(KeyCode.W);
            // 330 frames hold the key for 11 simulated seconds; the next 30 let the car roll on
            // before health and dirt are read.
            host.Step(330);
            input.Release(KeyCode.W);
            host.Step(30);
            float health = car.CarHealth, dirt = loader.playerPartsSwitcher!.Dirtiness;
            Assert.True(health < 100f, "the hit damaged the vehicle: " + health);
            // The dents of the hit are paid for.
            money = GameState.LoadStatsData().Money;
            Assert.True(money > FirstRunSave.StarterMoney, "paid for the dents: " + money);
            Assert.True(dirt > 0f, "the grass dirtied the vehicle");

            GameRoad.LeaveMap();
            Assert.True(host.StepUntil(() => Scene == MenuScene.Name, 600), "leaving the map reaches the menu");
            // The record holds the car and body data as nested XML strings, so each is
            // deserialized by itself and compared with the values read on the map.
            var record = VehicleDataManager.StoredRecord(driven)!;
            var drive = XmlSerialization.DeserializeData<CarControllerData>(record.CarControllerXMLData)!;
            var body = XmlSerialization.DeserializeData<BodyPartsData>(record.BodyPartsSwitcherXMLData)!;
            Assert.Equal(health, drive.CarHealth, 3);
            Assert.Equal(dirt, body.Dirtiness, 3);
            Assert.Equal(driven, record.VehicleName);
            host.Step(5);
            Assert.False(MenuManager.Instance!.MessageBox!.ActiveSelf);
            // Taken once the menu has run again, so it includes whatever returning there writes;
            // the second start may then change none of these keys.
            saved = Snapshot(keys);
            Assert.Equal(1, LinesSaying("Inter loaded failed!!"));
        }

        // Emptied so that the count in the second session starts from zero.
        lock (_lines) _lines.Clear();
        using (var host = new HeadlessHost(1f / 30f))
        using (var store = PrefStore.OpenFile(storePath))
        {
            Prefs.Store = store;
            Input.Source = new ScriptedInput();
            RegisterScenes();
            host.LoadScene(StartupScene.Name);
            Assert.True(host.StepUntil(() => Scene == MenuScene.Name, 600), "the second start goes to the menu");
            host.Step(30);
            var menu = MenuManager.Instance!;
            Assert.Equal(saved, Snapshot(keys));
            Assert.False(menu.MessageBox!.ActiveSelf);
            Assert.Equal(money, menu.Money);
            Assert.Equal(3, Quality.Level);
            Assert.Equal("High", menu.GraphicsLevel!.Value);
            Assert.Equal(1, LinesSaying("Inter loaded failed!!"));
            Assert.DoesNotContain(Object.FindObjectsOfType<LoadMainScene>(false), s => s.sceneToLoad.Length > 0);
        }
    }
}
