/*
 * Plays two game worlds against one in-process network and captures how the remote player's drone
 * looks on the viewer's screen. The window's world is the viewer and the headless one the drone's
 * owner; game calls go through World.Do, which makes that world's engine current before static
 * game state is touched. The viewer enters the room first and the owner waits until it is listed.
 * From then on both worlds are stepped in turn, so what one sends can reach the other before the
 * viewer's copy is checked and drawn.
 */
using Backtrail.Game;
using Backtrail.Platform;

namespace Backtrail.Render.Tests;

using Net = Backtrail.Platform.Net;

/// <summary>
/// Two players in one room of an in-process room service: the window's player watches the other (a headless
/// world) launch its drone, from the vehicle and then from its own drone; saved to look at.
/// </summary>
public class RemoteDroneScreenshotTests
{
    sealed class World(Action<Action> run, Action step) { public void Do(Action a) => run(a); public void Step(int n = 1) { for (int i = 0; i < n; i++) step(); } }

    /// <summary>
    /// Must run inside World.Do once that world's save and loopback network are set, because it
    /// writes preferences and then connects. Both players get the same room name, so the second
    /// finds the first one's room; only the nick differs.
    /// </summary>
    static void Join(string nick)
    {
        Prefs.SetInt(CarUIControl.TutorialKey, 1);
        Input.Source = new ScriptedInput();
        Net.Transport = NetTransport.Loopback;
        GameEntry.RegisterScenes();
        DataStore.SetString("GeneratedName", nick);
        DataStore.SetBool(VehicleLoader.DronePurchasedKey, true);
        GameState.Populate(null, DriveScene.Name, GameMode.Multiplayer, GameType.FreeRoam, "Drones");
        GameState.RoomName = "Drones";
        new GameObject("Multiplayer", typeof(MultiplayerManager));
        MultiplayerManager.Connect();
    }

    [DisplayFact]
    public void AnotherPlayersDroneWithItsNameSeenFromTheVehicleAndFromTheDrone()
    {
        var network = new LoopbackNetwork();
        // The saves are declared before the hosts, so they are disposed after them and outlive the
        // worlds that use them.
        using var viewerStore = PrefStore.InMemory();
        using var ownerStore = PrefStore.InMemory();
        using var window = WindowedHost.TryOpen(new HostOptions { Width = 1280, Height = 720, Audio = false, Msaa = true, FixedFrameTime = 1f / 60f, Title = "drones" }, out var error);
        Assert.True(window != null, error);
        using var owner = new HeadlessHost();
        var viewer = new World(a => { window.Engine.MakeCurrent(); a(); }, () => window.Step());
        var other = new World(a => { owner.Engine.MakeCurrent(); a(); }, () => { owner.Engine.MakeCurrent(); owner.Step(); });
        void Both(int frames) { for (int i = 0; i < frames; i++) { viewer.Step(); other.Step(); } }
        // Tests the condition in the given world before each step, so one that already holds costs
        // no frames. Both worlds advance while waiting; 900 frames are 15 s of game time in the
        // window.
        bool Until(World w, Func<bool> done, int frames = 900)
        {
            for (int i = 0; i < frames; i++)
            {
                bool ok = false;
                w.Do(() => ok = done());
                if (ok) return true;
                Both(1);
            }
            return false;
        }

        viewer.Do(() => { Prefs.Store = viewerStore; Net.Loopback = network; Join("Viewer"); });
        other.Do(() => { Prefs.Store = ownerStore; Net.Loopback = network; Join("Rook"); });
        Assert.True(Until(viewer, () => Net.InLobby), "the viewer reaches the lobby");
        viewer.Do(MultiplayerManager.JoinRoom);
        Assert.True(Until(viewer, () => VehicleLoader.Instance?.playerVehicle != null), "the viewer drives in the room");
        Assert.True(Until(other, () => Net.InLobby && Net.RoomList.Count > 0), "the other player sees the room");
        other.Do(MultiplayerManager.JoinRoom);
        Assert.True(Until(other, () => VehicleLoader.Instance?.playerVehicle != null), "the other player drives in the room");

        // The other player parks 14 m ahead of the viewer and launches its drone.
        Vector3 ahead = default;
        viewer.Do(() =>
        {
            var v = VehicleLoader.Instance!.playerVehicle!.Transform;
            // The forward vector is flattened but not normalised, so on a slope the distance
            // shrinks: pitched 20 degrees, 14 m becomes about 13.2 m. The local carries the point
            // over to the other world.
            ahead = v.Position + Vec3.ProjectOnPlane(v.Forward, Vec3.Up) * 14f + v.Right * 3f;
        });
        other.Do(() =>
        {
            var loader = VehicleLoader.Instance!;
            var body = loader.playerRigidbody!;
            // Body and transform are moved together so that they agree, one metre up to drop onto
            // the ground during the 90 frames that follow.
            body.Position = ahead + Vec3.Up;
            body.Velocity = Vector3.Zero;
            loader.playerVehicle!.Transform.Position = ahead + Vec3.Up;
        });
        Both(90);
        other.Do(() => CarUIControl.Instance!.LaunchDrone());
        // An axis keeps its value until set again: the drone climbs for 30 frames, then the height
        // axis is zeroed and the sideways one stays held.
        other.Do(() => VirtualInput.SetAxis("DroneHeight", 0.4f));
        Both(30);
        other.Do(() => VirtualInput.SetAxis("DroneHeight", 0f));
        other.Do(() => VirtualInput.SetAxis("Horizontal", 0.3f));
        Both(40);
        NetworkVehicleView? copy = null;
        // Views without a vehicle component yield null and are passed over; with two players, the
        // one not owned here is Rook's.
        viewer.Do(() => copy = Net.Views.Select(v => v.GetComponent<NetworkVehicleView>()).FirstOrDefault(v => v != null && !v.IsMine));
        Assert.NotNull(copy);
        viewer.Do(() =>
        {
            Assert.True(copy!.droneMode);
            Assert.True(copy.drone!.ActiveSelf);
            Assert.True(copy.myDroneInfoBox!.GameObject.ActiveSelf);
            Assert.Equal("Rook", copy.myDroneInfoBox.PlayerName!.Value);
        });
        string fromCar = Path.Combine(UiScreenshotTests.OutputDir(), "remote-drone.png");
        // Deleted first so that a picture from an earlier run can't pass for this one.
        File.Delete(fromCar);
        viewer.Do(() => Assert.True(window.Step(capture: fromCar)));

        // The viewer flies its own drone up beside it: the other drone keeps its label in the drone view.
        viewer.Do(() => CarUIControl.Instance!.LaunchDrone());
        viewer.Do(() => VirtualInput.SetAxis("DroneHeight", 0.4f));
        Both(30);
        viewer.Do(() => VirtualInput.SetAxis("DroneHeight", 0f));
        Both(40);
        string fromDrone = Path.Combine(UiScreenshotTests.OutputDir(), "drone-view-label.png");
        File.Delete(fromDrone);
        viewer.Do(() => Assert.True(window.Step(capture: fromDrone)));
    }
}
