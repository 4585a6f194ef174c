extern alias server;
using System.Diagnostics;
using Backtrail.Game;
using Backtrail.Platform;
using server::Backtrail.Server;

namespace Backtrail.Tests;

using Net = Backtrail.Platform.Net;

/// <summary>One player's game against the room server: its own world and save, the multiplayer manager, the real UDP client.</summary>
sealed class RoomPlayer
{
    public readonly HeadlessHost Host = new();
    public readonly string Nick;
    readonly PrefStore _store;
    readonly bool _ownStore;

    /// <param name="store">The save to play on (a second start of one installation); by default a fresh one of its own.</param>
    public RoomPlayer(int port, string nick, int money, PrefStore? store = null)
    {
        Nick = nick;
        _ownStore = store == null;
        _store = store ?? PrefStore.InMemory();
        Do(() =>
        {
            Prefs.Store = _store;
            Net.Transport = NetTransport.LiteNetLib;
            Net.ServerAddress = "127.0.0.1";
            Net.ServerPort = port;
            FirstRunSave.Write();
            Prefs.SetInt(FirstRunSave.TutorialKey, 1);
            DataStore.SetString("GeneratedName", nick);
            var stats = GameState.LoadStatsData();
            stats.Money = money;
            GameState.SaveStatsData(stats);
            new GameObject("Multiplayer", typeof(MultiplayerManager));
            MultiplayerManager.Connect();
        });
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

    public int Actor => Get(() => Net.LocalPlayer.ActorNumber);
    public int Money => Get(() => GameState.LoadStatsData().Money);
    public TrailRaceManager Trail => Get(() => TrailRaceManager.Instance)!;
    public CaptureTheFlagManager Flags => Get(() => CaptureTheFlagManager.Instance)!;
    public NetworkVehicleView Mine => Get(() => VehicleLoader.Instance!.playerTView)!;
    public CarUIControl Hud => Get(() => CarUIControl.Instance)!;
    public bool Logged(LogLevel level, string fragment) => Host.Log.ContainsFragment(level, fragment);

    /// <summary>Presses a button of the display's windows (the input name the mode reads on the next frame).</summary>
    public void Press(string input) => Do(() =>
    {
        VirtualInput.SetButtonDown(input);
        VirtualInput.SetButtonUp(input);
    });

    /// <summary>Puts the player's vehicle at a point, at rest.</summary>
    /// <summary>
    /// The mode tests count the money of bets and races to the unit, while a vehicle set down into place again and
    /// again is paid for its dents: the player's body pays nothing here.
    /// </summary>
    public void QuietDents() => Do(() =>
    {
        var vehicle = VehicleLoader.Instance?.playerVehicle;
        if (!vehicle.IsAlive()) return;
        foreach (var dents in vehicle!.GetComponentsInChildren<Dentra_Deformation>(true))
        {
            dents.moneyPerDeformation = 0f;
            dents.moneyPerDetachment = 0;
        }
    });

    public void Teleport(Vector3 p) => Do(() =>
    {
        var loader = VehicleLoader.Instance!;
        var body = loader.playerRigidbody!;
        body.Velocity = Vector3.Zero;
        body.AngularVelocity = Vector3.Zero;
        body.Position = p;
        loader.playerCarController!.Transform.Position = p;
    });

    public void Dispose()
    {
        Do(() =>
        {
            if (Net.State != NetClientState.Disconnected) Net.Disconnect();
        });
        Host.Dispose();
        if (_ownStore) _store.Dispose();
    }
}

/// <summary>The room server on a loopback port and two or three players' games, stepped in lockstep on the test's thread.</summary>
sealed class RoomModeLab : IDisposable
{
    static readonly object Gate = new();
    static bool _registered;
    readonly RoomServer _server;
    readonly List<RoomPlayer> _players = new();

    public RoomModeLab()
    {
        lock (Gate)
        {
            if (!_registered)
            {
                _registered = true;
                RoomModeScenes.Register();
            }
        }
        _server = RoomServer.Start(new RoomServerOptions { Port = 0 });
    }

    public RoomPlayer Add(string nick, int money = 10000, PrefStore? store = null)
    {
        var p = new RoomPlayer(_server.Port, nick, money, store);
        _players.Add(p);
        return p;
    }

    /// <summary>The player leaves the room and the game (its world is gone).</summary>
    public void Remove(RoomPlayer p)
    {
        _players.Remove(p);
        p.Dispose();
    }

    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++)
        {
            foreach (var p in _players.ToArray()) p.Host.Step();
            Thread.Sleep(1);
        }
    }

    /// <summary>Steps until the condition holds; false after the wall-clock limit.</summary>
    public bool Until(Func<bool> condition, double seconds = 40)
    {
        var clock = Stopwatch.StartNew();
        while (!condition())
        {
            if (clock.Elapsed.TotalSeconds > seconds) return false;
            Step();
        }
        return true;
    }

    public void Lobby(RoomPlayer p) => Assert.True(Until(() => p.Get(() => Net.InLobby)), p.Nick + " did not reach the lobby");

    /// <summary>The player asks the multiplayer manager for the room the game state describes and waits until its vehicle stands in the map.</summary>
    public void Enter(RoomPlayer p, string scene)
    {
        p.Do(MultiplayerManager.JoinRoom);
        Assert.True(Until(() => p.Get(() => Net.InRoom && SceneManager.ActiveScene.Name == scene && VehicleLoader.Instance?.playerTView != null)),
            p.Nick + " did not get into " + scene);
        p.QuietDents();
    }

    public void Dispose()
    {
        foreach (var p in _players) p.Dispose();
        _server.Dispose();
    }
}
