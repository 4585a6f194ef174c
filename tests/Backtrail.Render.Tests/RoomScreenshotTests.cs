/*
 * Runs two players in one process, a windowed viewer and a headless second player, and captures
 * the viewer's chat player list as a picture. Both are given the same LoopbackNetwork but their
 * own preference store. The local helpers make one engine current before touching statics such as
 * Net, Prefs or ChatBox, so a check reads the intended player's state. The viewer joins first, and
 * the other follows once the room is listed.
 */
using Backtrail.Game;
using Backtrail.Platform;

namespace Backtrail.Render.Tests;

using Net = Backtrail.Platform.Net;

/// <summary>
/// Two players in a free-roam room on the pine hills map, over an in-process room service: the window's player
/// opens the chat's player list through its buttons; saved to look at.
/// </summary>
public class RoomScreenshotTests
{
    /// <summary>
    /// The caller must have set Prefs.Store and Net.Loopback for the current engine, because
    /// preferences are written at once and Connect comes last. Both players use the room name
    /// "Pines", which brings them together.
    /// </summary>
    static void Join(string nick)
    {
        Prefs.SetInt(CarUIControl.TutorialKey, 1);
        Input.Source = new ScriptedInput();
        Net.Transport = NetTransport.Loopback;
        GameEntry.RegisterScenes();
        FirstRunSave.WriteIfNoSave();
        DataStore.SetString("GeneratedName", nick);
        GameState.Populate(FirstRunSave.StarterVehicles[0], "Map1NG", GameMode.Multiplayer, GameType.FreeRoam, "");
        GameState.RoomName = "Pines";
        new GameObject("Multiplayer", typeof(MultiplayerManager));
        MultiplayerManager.Connect();
    }

    [DisplayFact]
    public void TheChatsPlayerListWithItsMuteButtons()
    {
        var network = new LoopbackNetwork();
        using var viewerStore = PrefStore.InMemory();
        using var otherStore = PrefStore.InMemory();
        using var window = WindowedHost.TryOpen(new HostOptions { Width = 1280, Height = 720, Audio = false, FixedFrameTime = 1f / 60f, Title = "rooms" }, out var error);
        Assert.True(window != null, error);
        using var other = new HeadlessHost();
        void Viewer(Action a) { window.Engine.MakeCurrent(); a(); }
        void Other(Action a) { other.Engine.MakeCurrent(); a(); }
        void Both(int frames) { for (int i = 0; i < frames; i++) { window.Engine.MakeCurrent(); window.Step(); other.Engine.MakeCurrent(); other.Step(); } }
        // Tests the condition before stepping, so one that already holds costs no frames. Both
        // players advance while one waits, since either may depend on the other. The default 3000
        // frames are 50 seconds of game time at 60 frames a second.
        bool Until(Action<Action> w, Func<bool> done, int frames = 3000)
        {
            for (int i = 0; i < frames; i++)
            {
                bool ok = false;
                w(() => ok = done());
                if (ok) return true;
                Both(1);
            }
            return false;
        }

        Viewer(() => { Prefs.Store = viewerStore; Net.Loopback = network; Join("Ann"); });
        Other(() => { Prefs.Store = otherStore; Net.Loopback = network; Join("Bob"); });
        Assert.True(Until(Viewer, () => Net.InLobby), "the viewer reaches the lobby");
        Viewer(MultiplayerManager.JoinRoom);
        Assert.True(Until(Viewer, () => VehicleLoader.Instance?.playerTView != null), "the viewer drives in the room");
        Assert.True(Until(Other, () => Net.InLobby && Net.RoomList.Count > 0), "the other player sees the room");
        Other(MultiplayerManager.JoinRoom);
        Assert.True(Until(Other, () => VehicleLoader.Instance?.playerTView != null), "the other player drives in the room");
        // A count of two shows that the second player has reached the viewer's own list, which the
        // picture needs.
        Assert.True(Until(Viewer, () => ChatBox.Instance?.controls != null && Net.PlayerList.Length == 2), "the viewer's chat");
        Both(30);
        Viewer(() =>
        {
            var c = ChatBox.Instance!.controls!;
            // The buttons' own click handlers are invoked, so their wiring is exercised without
            // pointer positions. The chat is toggled before its players tab is chosen.
            c.Toggle!.GetComponent<Button>()!.OnClick.Invoke();
            c.PlayersTab!.GetComponent<Button>()!.OnClick.Invoke();
        });
        Both(30);
        string path = Path.Combine(UiScreenshotTests.OutputDir(), "rooms-chat-players.png");
        // Removing an earlier picture first means that a file found afterwards comes from this
        // run.
        File.Delete(path);
        Viewer(() => Assert.True(window.Step(capture: path)));
    }
}
