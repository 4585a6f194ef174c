extern alias server;
using System.Diagnostics;
using Backtrail.Game;
using Backtrail.Platform;
using server::Backtrail.Server;

namespace Backtrail.Render.Tests;

using Net = Backtrail.Platform.Net;

/// <summary>One player's game in a room: the window's world or a headless one, with a save of its own.</summary>
sealed class RoomClient
{
    public readonly string Nick;
    public readonly HeadlessHost? Headless;
    readonly Engine _engine;
    readonly Action _step;
    readonly PrefStore _store = PrefStore.InMemory();

    public RoomClient(string nick, WindowedHost? window)
    {
        Nick = nick;
        if (window != null)
        {
            _engine = window.Engine;
            _step = () => window.Step();
        }
        else
        {
            Headless = new HeadlessHost();
            _engine = Headless.Engine;
            _step = () => Headless.Step();
        }
    }

    public bool Windowed => Headless == null;

    /// <summary>The game's keyboard.</summary>
    public readonly ScriptedInput Keys = new();

    public void Do(Action a)
    {
        _engine.MakeCurrent();
        a();
    }

    public T Get<T>(Func<T> f)
    {
        _engine.MakeCurrent();
        return f();
    }

    public void Step()
    {
        _engine.MakeCurrent();
        _step();
    }

    /// <summary>A first-run save opened once, and the multiplayer manager connecting to the room server.</summary>
    public void Connect(int port) => Do(() =>
    {
        Prefs.Store = _store;
        Input.Source = Keys;
        Net.Transport = NetTransport.LiteNetLib;
        Net.ServerAddress = "127.0.0.1";
        Net.ServerPort = port;
        GameEntry.RegisterScenes();
        FirstRunSave.Write();
        Prefs.SetInt(FirstRunSave.TutorialKey, 1);
        Prefs.SetInt(CarUIControl.TutorialKey, 1);
        Prefs.SetInt(RacingManager.TutorialKey, 1);
        DataStore.SetString("GeneratedName", Nick);
        new GameObject("Multiplayer", typeof(MultiplayerManager));
        MultiplayerManager.Connect();
    });

    /// <summary>Presses a button of the display's windows (the input name the game reads on the next frame).</summary>
    public void Press(string input) => Do(() =>
    {
        VirtualInput.SetButtonDown(input);
        VirtualInput.SetButtonUp(input);
    });

    public Vector3 Own => Get(() => VehicleLoader.Instance!.playerVehicle!.Transform.Position);

    /// <summary>Puts the player's vehicle at a point, at rest.</summary>
    public void Teleport(Vector3 p, Quaternion? rotation = null) => Do(() =>
    {
        var loader = VehicleLoader.Instance!;
        var body = loader.playerRigidbody!;
        body.Velocity = Vector3.Zero;
        body.AngularVelocity = Vector3.Zero;
        body.Position = p;
        loader.playerCarController!.Transform.Position = p;
        if (rotation is { } r)
        {
            body.Rotation = r;
            loader.playerCarController.Transform.Rotation = r;
        }
    });

    /// <summary>The vehicles of other players as this game shows them.</summary>
    public NetworkView? CopyOf(RoomClient other) => Get(() => Net.Views.FirstOrDefault(v =>
        !v.IsMine && v.Owner?.NickName == other.Nick && v.GetComponent<NetworkVehicleView>() != null));

    /// <summary>
    /// What this player's screen shows of the other's vehicle: how far its copy stands from where the other
    /// game has it, and whether a part of the copy was drawn in the last frame inside the main camera's picture.
    /// </summary>
    public (float Off, bool Drawn) SeenOf(RoomClient other)
    {
        var real = other.Own;
        return Get(() =>
        {
            var copy = CopyOf(other);
            if (copy == null) return (float.PositiveInfinity, false);
            var cam = Camera.Main!;
            bool InPicture(Vector3 p)
            {
                var v = cam.WorldToViewportPoint(p);
                return v.X is > 0f and < 1f && v.Y is > 0f and < 1f && Vector3.Dot(p - cam.Transform.Position, cam.Transform.Forward) > 0f;
            }
            bool drawn = copy.GetComponentsInChildren<Renderer>(false).Any(r => r.Enabled && r.IsVisible && InPicture(r.Bounds.center));
            return (Vector3.Distance(copy.Transform.Position, real), drawn);
        });
    }

    /// <summary>Leaves the room server; a headless game ends with it.</summary>
    public void Leave()
    {
        Do(() =>
        {
            if (Net.State != NetClientState.Disconnected) Net.Disconnect();
        });
        Headless?.Dispose();
    }

    /// <summary>The save goes once the world that writes it has ended.</summary>
    public void DropSave() => _store.Dispose();
}

/// <summary>
/// The real room server on a loopback port, the game's window for one player and headless games for the
/// others, all stepped in lockstep on the test's thread.
/// </summary>
sealed class RoomClients : IDisposable
{
    readonly RoomServer _server;
    public readonly WindowedHost Window;
    public readonly RoomClient[] Players;

    /// <param name="windowed">The index of the player whose screen the window shows.</param>
    public RoomClients(string title, int windowed, params string[] nicks)
    {
        var window = WindowedHost.TryOpen(new HostOptions { Width = 1280, Height = 720, Audio = false, FixedFrameTime = 1f / 60f, Title = title }, out var error);
        Assert.True(window != null, error);
        Window = window;
        _server = RoomServer.Start(new RoomServerOptions { Port = 0 });
        Players = nicks.Select((n, i) => new RoomClient(n, i == windowed ? window : null)).ToArray();
        foreach (var p in Players) p.Connect(_server.Port);
    }

    public RoomClient Viewer => Players.Single(p => p.Windowed);

    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++)
            foreach (var p in Players) p.Step();
    }

    /// <summary>Steps until the condition holds; false after the wall-clock limit.</summary>
    public bool Until(Func<bool> condition, double seconds = 60)
    {
        var clock = Stopwatch.StartNew();
        while (!condition())
        {
            if (clock.Elapsed.TotalSeconds > seconds) return false;
            Step();
        }
        return true;
    }

    public void Lobby(RoomClient p) => Assert.True(Until(() => p.Get(() => Net.InLobby)), p.Nick + " did not reach the lobby");

    /// <summary>The player asks for the room its game state describes and waits until its vehicle stands in the map.</summary>
    public void Enter(RoomClient p, string scene)
    {
        p.Do(MultiplayerManager.JoinRoom);
        Assert.True(Until(() => p.Get(() => Net.InRoom && SceneManager.ActiveScene.Name == scene && VehicleLoader.Instance?.playerTView != null), 90),
            p.Nick + " did not get into " + scene);
    }

    /// <summary>Draws the window's next frame into the screenshot folder and into the notes' shots when they are there.</summary>
    public string Capture(string name)
    {
        string path = Path.Combine(UiScreenshotTests.OutputDir(), name);
        File.Delete(path);
        Viewer.Do(() => Assert.True(Window.Step(capture: path)));
        foreach (var p in Players.Where(p => !p.Windowed)) p.Step();
        Assert.True(new FileInfo(path).Length > 10_000, path);
        return path;
    }

    public void Dispose()
    {
        foreach (var p in Players) p.Leave();
        Window.Dispose();
        foreach (var p in Players) p.DropSave();
        _server.Dispose();
    }
}
