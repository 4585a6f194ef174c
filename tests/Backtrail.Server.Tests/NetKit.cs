/*
 * Tools for room tests with several game clients in one process. A NetLab owns a Backend, either a
 * UDP server or an in-process network, and the Clients that use it. A Client has a world of its
 * own, and the static Net calls act on whichever world is current, so tests reach a client through
 * Do and Get, which switch to it first. Time moves when NetLab steps the clients: Connect, Create,
 * Join and Enter start an action and step until its result shows. Notices, Journal and the probes
 * record what arrived, for the tests to compare.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using Backtrail.Platform;

namespace Backtrail.Server.Tests;

/// <summary>Every notice a client got, with the frame it came in.</summary>
public sealed class Notices : INetCallbacks
{
    /// <summary>
    /// Grows together with Frames: the notice at an index came in the frame at the same index.
    /// </summary>
    readonly List<string> _lines = new();
    public IReadOnlyList<string> Lines => _lines;
    public List<int> Frames { get; } = new();

    void Add(string s)
    {
        _lines.Add(s);
        Frames.Add(Time.FrameCount);
    }

    /// <summary>
    /// Compares the whole line, suffix included, so a departure has to be asked for as
    /// "PlayerLeft:2".
    /// </summary>
    public bool Has(string s) => _lines.Contains(s);
    /// <summary>
    /// Empties both lists, or later indexes would no longer match.
    /// </summary>
    public void Clear()
    {
        _lines.Clear();
        Frames.Clear();
    }

    public void OnConnectedToMaster() => Add("ConnectedToMaster");
    public void OnJoinedLobby() => Add("JoinedLobby");
    public void OnCreatedRoom() => Add("CreatedRoom");
    public void OnCreateRoomFailed(CreateRoomFailure failure) => Add("CreateRoomFailed:" + failure);
    public void OnJoinedRoom() => Add("JoinedRoom");
    public void OnJoinRoomFailed(JoinRoomFailure failure) => Add("JoinRoomFailed:" + failure);
    public void OnPlayerEnteredRoom(Player player) => Add("PlayerEntered:" + player.ActorNumber);
    public void OnPlayerLeftRoom(Player player) => Add("PlayerLeft:" + player.ActorNumber);
    public void OnMasterClientSwitched(Player newMaster) => Add("MasterSwitched:" + newMaster.ActorNumber);
    public void OnLeftRoom() => Add("LeftRoom");
    public void OnDisconnected(DisconnectCause cause) => Add("Disconnected:" + cause);
}

/// <summary>What happened in one world, in order: spawns of network objects and the calls they got.</summary>
public static class Journal
{
    /// <summary>
    /// Keyed weakly by engine: worlds do not see each other's entries, and a list can be collected
    /// along with its world.
    /// </summary>
    static readonly System.Runtime.CompilerServices.ConditionalWeakTable<Engine, List<string>> Lines = new();

    /// <summary>
    /// Makes the list on first use, so a world in which nothing has happened yet gives an empty
    /// list and not null.
    /// </summary>
    public static List<string> Of(Engine engine) => Lines.GetValue(engine, _ => new List<string>());
}

/// <summary>Marks a level: its Start says the scene has started.</summary>
public sealed class LevelMarker : Component
{
    /// <summary>
    /// CallProbe reads this on a spawn to tell whether the object came before or after the scene's
    /// Start.
    /// </summary>
    public bool Started;
    protected override void Start() => Started = true;
}

/// <summary>Records the remote calls its object gets.</summary>
public sealed class CallProbe : Component
{
    public readonly List<string> Calls = new();

    /// <summary>
    /// Writes an entry such as "spawn 1001 in Arena started". Without a LevelMarker in the scene
    /// the part after the ID is left out.
    /// </summary>
    protected override void Awake()
    {
        var marker = FindObjectOfType<LevelMarker>();
        string level = marker == null ? "" : " in " + SceneManager.ActiveScene.Name + (marker.Started ? " started" : " not started");
        Journal.Of(Engine.Current).Add("spawn " + GetComponent<NetworkView>()!.ViewId.ToString(System.Globalization.CultureInfo.InvariantCulture) + level);
    }

    /// <summary>
    /// Recorded twice: as "text@sender" on this object, and as "view:text" in the world's journal,
    /// where its order relative to spawns can be checked.
    /// </summary>
    [RemoteCall]
    void Note(string text, MessageInfo info)
    {
        Calls.Add(text + "@" + info.Sender.ActorNumber.ToString(System.Globalization.CultureInfo.InvariantCulture));
        Journal.Of(Engine.Current).Add(info.View.ViewId.ToString(System.Globalization.CultureInfo.InvariantCulture) + ":" + text);
    }

    /// <summary>
    /// Formatted invariantly, so 2.5 has a point under any system language and tests can compare
    /// the string.
    /// </summary>
    [RemoteCall]
    void Mixed(int i, float f, bool b, Vector3 v) => Calls.Add(FormattableString.Invariant($"Mixed {i} {f} {b} {v.X},{v.Y},{v.Z}"));
}

/// <summary>Streams one vector and counts what it reads.</summary>
public sealed class StreamProbe : Component, IStreamObserved
{
    /// <summary>
    /// The sender's test sets this; on the other clients each successful read overwrites it.
    /// </summary>
    public Vector3 Value;
    public int Reads;
    public int LastSender;

    /// <summary>
    /// One method serves both directions, and IsWriting tells which. When nothing can be read, the
    /// value, the count and the last sender stay as they were.
    /// </summary>
    public void OnSerializeView(ViewStream stream, MessageInfo info)
    {
        if (stream.IsWriting)
        {
            stream.Send(Value);
            return;
        }
        if (stream.TryReceive(out Vector3 v))
        {
            Value = v;
            Reads++;
            LastSender = info.Sender.ActorNumber;
        }
    }
}

/// <summary>The network template the room tests share: a view, a call probe and a streamed probe.</summary>
public static class Templates
{
    public const string Car = "ServerTests/Car";

    /// <summary>
    /// The flag is static for the process and tests may run in parallel, so the lock makes sure the
    /// template is registered once.
    /// </summary>
    static readonly object Gate = new();
    static bool _done;

    public static void Register()
    {
        lock (Gate)
        {
            if (_done) return;
            _done = true;
            Content.Register(Car, () =>
            {
                var go = new GameObject("Car", typeof(NetworkView), typeof(CallProbe), typeof(StreamProbe));
                // Listing the probe as observed is what tells the view to stream it, besides its
                // being a component of the object.
                go.GetComponent<NetworkView>()!.ObservedComponents.Add(go.GetComponent<StreamProbe>()!);
                return go;
            });
            Content.RegisterNetworkTemplate(Car);
        }
    }
}

/// <summary>Which room service the clients use: the real UDP server on a loopback port, or the in-process one.</summary>
public sealed class Backend : IDisposable
{
    public RoomServer? Server { get; }
    public LoopbackNetwork? Loopback { get; }
    /// <summary>
    /// A concurrent queue, so the server may log from another thread while a test reads.
    /// </summary>
    public ConcurrentQueue<string> ServerLog { get; } = new();
    public bool Udp => Server != null;

    /// <summary>
    /// "udp" starts the real server; any other kind gives the in-process network. The configure
    /// callback runs after the defaults and can override them, but the options reach the UDP server
    /// alone: the in-process network gets maxPlayersPerRoom and nothing else.
    /// </summary>
    public Backend(string kind, int maxPlayersPerRoom = 64, Action<RoomServerOptions>? configure = null)
    {
        // Port 0 lets the system pick a free port, so parallel tests do not collide. Configure
        // reads the actual one from the server.
        var options = new RoomServerOptions { Port = 0, Log = ServerLog.Enqueue, MaxPlayersPerRoom = maxPlayersPerRoom };
        configure?.Invoke(options);
        if (kind == "udp") Server = RoomServer.Start(options);
        else Loopback = new LoopbackNetwork(maxPlayersPerRoom);
    }

    /// <summary>
    /// Writes static Net settings, so the world of the client being set up has to be current, and
    /// it has to happen before Net.Connect.
    /// </summary>
    public void Configure()
    {
        if (Server != null)
        {
            Net.Transport = NetTransport.LiteNetLib;
            Net.ServerAddress = "127.0.0.1";
            Net.ServerPort = Server.Port;
        }
        else
        {
            Net.Transport = NetTransport.Loopback;
            Net.Loopback = Loopback;
        }
    }

    public void Dispose() => Server?.Dispose();
}

/// <summary>One game client: its own world, stepped on the test's thread.</summary>
public sealed class Client
{
    public HeadlessHost Host { get; }
    public Notices Notices { get; } = new();
    public string Name { get; }

    /// <summary>
    /// The order matters: the new host brings its world, and the settings, the nickname and the
    /// callback target that follow are meant for that world.
    /// </summary>
    public Client(Backend backend, string name)
    {
        Name = name;
        Host = new HeadlessHost();
        backend.Configure();
        Net.NickName = name;
        Net.AddCallbackTarget(Notices);
    }

    /// <summary>
    /// Leaves this client's world current afterwards, so code that follows must not assume the
    /// earlier one.
    /// </summary>
    public void Do(Action action)
    {
        Host.Engine.MakeCurrent();
        action();
    }

    public T Get<T>(Func<T> read)
    {
        Host.Engine.MakeCurrent();
        return read();
    }

    public int Actor => Get(() => Net.LocalPlayer.ActorNumber);

    public NetworkView? View(int id) => Get(() => Net.GetView(id));

    /// <summary>
    /// Null when this client does not have the view yet, or when its object lacks the component, so
    /// it can be polled in a condition.
    /// </summary>
    public T? Probe<T>(int id) where T : Component => Get(() => Net.GetView(id)?.GetComponent<T>());

    /// <summary>
    /// Qualified with Tests because this property hides the class of the same name.
    /// </summary>
    public List<string> Journal => Tests.Journal.Of(Host.Engine);
}

/// <summary>A server and its clients for one test; steps every client in turn.</summary>
public sealed class NetLab : IDisposable
{
    readonly List<Client> _clients = new();
    public Backend Backend { get; }

    public NetLab(string kind, int maxPlayersPerRoom = 64, Action<RoomServerOptions>? configure = null)
    {
        // Comes before any client exists, so each of them can spawn the shared template.
        Templates.Register();
        Backend = new Backend(kind, maxPlayersPerRoom, configure);
    }

    public Client Add(string name)
    {
        var c = new Client(Backend, name);
        _clients.Add(c);
        return c;
    }

    /// <summary>Steps all clients until <paramref name="condition"/> holds; false after the time runs out.</summary>
    public bool Until(Func<bool> condition, double seconds = 10)
    {
        var watch = Stopwatch.StartNew();
        // The condition is tested before the first step, so one that already holds returns at once
        // without moving the worlds.
        while (!condition())
        {
            if (watch.Elapsed.TotalSeconds > seconds) return false;
            StepAll();
            // UDP packets need real time to arrive; the in-process network does not, so those
            // tests run without waiting.
            if (Backend.Udp) Thread.Sleep(1);
        }
        return true;
    }

    /// <summary>Steps all clients for a while so that traffic that should not come has had its chance.</summary>
    public void Settle(int frames = 10)
    {
        // For checks that something does not happen, where there is no condition to wait for. With
        // UDP the default ten frames take at least about 30 ms.
        for (int i = 0; i < frames; i++)
        {
            StepAll();
            if (Backend.Udp) Thread.Sleep(3);
        }
    }

    public void StepAll()
    {
        foreach (var c in _clients) c.Host.Step();
    }

    public void Connect(Client c, string version = "3.0", bool lobby = true)
    {
        // True means that connecting has begun, not that it is done; the wait below steps the
        // clients until it is. Joining the lobby works the same way.
        c.Do(() => Assert.True(Net.Connect(version)));
        Assert.True(Until(() => c.Get(() => Net.IsConnectedAndReady)), c.Name + " did not connect");
        if (!lobby) return;
        c.Do(() => Assert.True(Net.JoinLobby()));
        Assert.True(Until(() => c.Get(() => Net.InLobby)), c.Name + " did not reach the lobby");
    }

    public void Create(Client c, string room, RoomOptions? options = null)
    {
        c.Do(() => Assert.True(Net.CreateRoom(room, options)));
        Assert.True(Until(() => c.Get(() => Net.InRoom)), c.Name + " did not create " + room);
    }

    public void Join(Client c, string room)
    {
        c.Do(() => Assert.True(Net.JoinRoom(room)));
        Assert.True(Until(() => c.Get(() => Net.InRoom)), c.Name + " did not join " + room);
    }

    /// <summary>Connects, creates or joins, and waits until every earlier member sees the newcomer.</summary>
    public void Enter(Client c, string room, params Client[] already)
    {
        // Skips the lobby, since a room can be created or joined straight from the connected
        // state. With no earlier members the room is created, otherwise it is joined.
        Connect(c, lobby: false);
        if (already.Length == 0) Create(c, room);
        else Join(c, room);
        // Read after entering, because the room gives out the actor number.
        int me = c.Actor;
        // The newcomer being inside does not mean the others have handled the news, and a test
        // that went on at once could find them a step behind.
        foreach (var other in already)
            Assert.True(Until(() => other.Get(() => Net.CurrentRoom?.GetPlayer(me) != null)), other.Name + " does not see " + c.Name);
    }

    public void Dispose()
    {
        // Newest first: each host gives the thread back the world that was current before it.
        for (int i = _clients.Count - 1; i >= 0; i--) _clients[i].Host.Dispose();
        // Last, so the clients still have their server while they shut down.
        Backend.Dispose();
    }
}
