/*
 * Runs the game menu in separate in-process worlds joined by one loopback network, and checks
 * where its play choices lead: a shared room, a failed join or a single-player map. Each Player
 * owns a headless engine and a preference store, and its Do and Get make that engine current
 * first, because Net, Prefs and SceneManager are static and answer for the current world. Until
 * steps the players together while it polls a condition, which lets their messages reach each
 * other. ChooseMultiplayerMap walks one player from the play screen to the start of the map, and
 * the tests then wait for what follows.
 */
using Backtrail.Game;
using Backtrail.Platform;

namespace Backtrail.Game.Tests.Net;

using Net = Backtrail.Platform.Net;

/// <summary>Two players take the menu's multiplayer road on the same map and meet in one room.</summary>
public class MenuRoadTests
{
    sealed class Player : IDisposable
    {
        public readonly HeadlessHost Host = new();
        readonly PrefStore _store = PrefStore.InMemory();
        public MenuManager Menu = null!;

        public Player(LoopbackNetwork network, string nick)
        {
            // The store, transport and network are set before the menu is built, so that the
            // preferences written here land in this player's own memory and the menu starts on the
            // shared loopback network.
            Do(() =>
            {
                Prefs.Store = _store;
                Net.Transport = NetTransport.Loopback;
                Net.Loopback = network;
                VehicleTemplates.Register();
                DriveScene.Register();
                FirstRunSave.Write();
                DataStore.SetBool(FirstRunSave.OpenedKey, true);
                Prefs.SetInt(FirstRunSave.TutorialKey, 1);
                DataStore.SetString("GeneratedName", nick);
                Menu = MenuScreens.Build();
                // Three garage places stand at x = 0, 7 and 14.
                for (int i = 0; i < 3; i++)
                {
                    var p = new GameObject("Place " + i).Transform;
                    p.Position = new Vector3(i * 7f, 0f, 0f);
                    Menu.GarageVehiclePoints.Add(p);
                }
                Menu.CameraTarget = new GameObject("CameraTarget").Transform;
            });
            Host.Step(2);
        }

        public void Do(Action a)
        {
            Host.Engine.MakeCurrent();
            a();
        }

        public T Get<T>(Func<T> f)
        {
            Host.Engine.MakeCurrent();
            return f();
        }

        /// <summary>
        /// The component test keeps other networked objects, which also have views, from counting
        /// as a vehicle.
        /// </summary>
        public bool SeesAnotherVehicle => Get(() => Net.Views.Any(v => !v.IsMine && v.GetComponent<NetworkVehicleView>() != null));

        public void Dispose()
        {
            Host.Dispose();
            _store.Dispose();
        }
    }

    /// <summary>
    /// Checks before each round of steps, so a condition that already holds costs no frame, and
    /// once more at the end to catch the outcome of the last step. One round moves each player by
    /// one frame.
    /// </summary>
    static bool Until(Player[] players, Func<bool> condition, int frames = 900)
    {
        for (int i = 0; i < frames; i++)
        {
            if (condition()) return true;
            foreach (var p in players) p.Host.Step();
        }
        return condition();
    }

    static void ChooseMultiplayerMap(Player[] all, Player p, bool expectRoom)
    {
        p.Do(() => p.Menu.LoadPlay(true));
        Assert.True(Until(all, () => p.Get(() => p.Menu.menuState == MenuState.Play && Net.InLobby)), "the play screen connects to the lobby: " + p.Get(() => p.Menu.menuState + " " + Net.State + " " + (MultiplayerManager.Instance != null)));
        // The second player must wait for the listing before starting, or it could set off with no
        // room to join.
        if (expectRoom) Assert.True(Until(all, () => p.Get(() => Net.RoomList.Count > 0)), "the other player's room is listed");
        p.Do(() =>
        {
            // No frame passes between these calls, so each menu state has to change within the
            // call itself.
            p.Menu.Play(true);
            Assert.Equal(MenuState.MultiplayerGameType, p.Menu.menuState);
            p.Menu.PickMultiplayerGameType(GameType.FreeRoam);
            Assert.Equal(MenuState.Map, p.Menu.menuState);
            p.Menu.StartGame(DriveScene.Name);
        });
    }

    [Fact]
    public void TwoPlayersChooseMultiplayerOnOneMapFromTheMenuAndSeeEachOther()
    {
        var network = new LoopbackNetwork();
        using var a = new Player(network, "Ann");
        using var b = new Player(network, "Bob");
        var all = new[] { a, b };
        ChooseMultiplayerMap(all, a, expectRoom: false);
        Assert.True(Until(all, () => a.Get(() => Net.InRoom && SceneManager.ActiveScene.Name == DriveScene.Name)), "the first player makes a room and loads its map");
        ChooseMultiplayerMap(all, b, expectRoom: true);
        Assert.True(Until(all, () => b.Get(() => Net.InRoom && SceneManager.ActiveScene.Name == DriveScene.Name)), "the second player joins and loads the map");
        // Both being in a room is not enough: equal names show that the second player did not open
        // a room of its own.
        Assert.Equal(a.Get(() => Net.CurrentRoom!.Name), b.Get(() => Net.CurrentRoom!.Name));
        Assert.True(Until(all, () => a.SeesAnotherVehicle && b.SeesAnotherVehicle), "each sees the other's vehicle");
        Assert.Equal(2, a.Get(() => Net.PlayerList.Length));
    }

    [Fact]
    public void AJoinThatKeepsFailingEndsWithTheMenusMessage()
    {
        var network = new LoopbackNetwork();
        using var a = new Player(network, "Ann");
        var all = new[] { a };
        a.Do(() => a.Menu.LoadPlay(true));
        Assert.True(Until(all, () => a.Get(() => Net.InLobby)));
        a.Do(() =>
        {
            a.Menu.GoPlaying(true, "1234");
            a.Menu.PickMultiplayerGameType(GameType.FreeRoam);
            GameState.RoomName = "";  // a join by a code no room has: the room service finds nothing
            MenuManager.RoomJoin = () => Net.JoinPrivateRoom("1234");
            a.Menu.StartGame(DriveScene.Name);
        });
        try
        {
            // 60 * 15 is 900 frames, or fifteen seconds at sixty frames a second, for the menu to
            // use up its attempts.
            Assert.True(Until(all, () => a.Get(() => a.Menu.MessageText!.Value == MenuManager.NoPrivateRoomMessage), 60 * 15), "the menu gives up with its message");
            Assert.False(a.Get(() => Net.InRoom));
        }
        finally { a.Do(() => MenuManager.RoomJoin = null); }
    }

    [Fact]
    public void ASinglePlayerMapLeavesTheLobbyAndThePlayScreenJoinsItAgain()
    {
        var network = new LoopbackNetwork();
        using var a = new Player(network, "Ann");
        using var b = new Player(network, "Bob");
        var all = new[] { a, b };
        a.Do(() => a.Menu.LoadPlay(true));
        Assert.True(Until(all, () => a.Get(() => Net.InLobby)));
        a.Do(() =>
        {
            a.Menu.Play(false);
            Assert.Equal(MenuState.Map, a.Menu.menuState);
            a.Menu.StartGame(DriveScene.Name);
        });
        Assert.True(Until(all, () => a.Get(() => SceneManager.ActiveScene.Name == DriveScene.Name)), "the single-player map loads");
        // Only the lobby is left: the client stays connected to the master, as the next line
        // checks.
        Assert.False(a.Get(() => Net.InLobby));
        Assert.Equal(NetClientState.ConnectedToMaster, a.Get(() => Net.State));

        // Bob opens a room meanwhile: Ann, out of the lobby, hears nothing of it.
        ChooseMultiplayerMap(all, b, expectRoom: false);
        Assert.True(Until(all, () => b.Get(() => Net.InRoom)));
        // A condition that is never true turns Until into a plain wait of 30 frames, so its result
        // is dropped. The wait gives Bob's room time to show up in Ann's list if she were still
        // listening.
        Until(all, () => false, 30);
        Assert.Empty(a.Get(() => Net.RoomList));

        // Back on the play screen, the lobby is joined again and lists Bob's room.
        a.Do(MultiplayerManager.Connect);
        Assert.True(Until(all, () => a.Get(() => Net.InLobby && Net.RoomList.Count == 1)), "the lobby is joined again");
    }
}
