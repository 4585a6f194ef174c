/*
 * Runs several client worlds against one in-process network, all on the test's thread, so that
 * multiplayer tests need no sockets or waiting. LoopLab.Add makes a World, Enter connects it and
 * brings it into a room, and Step or Until runs frames for all worlds in turn. Net acts on
 * whichever engine is current, so calls on a client go through World.Do or World.Get, which switch
 * first. Notices, Pinged and Pose record what arrives for the tests to check.
 */
using Backtrail.Platform.NetInternal;

namespace Backtrail.Platform.Tests.Multiplayer;

/// <summary>Every notice a client got, with the frame and loop phase it came in.</summary>
internal sealed class Notices : INetCallbacks
{
    public readonly List<string> Lines = new();
    /// <summary>
    /// Grows together with Lines: the same index in both is the same notice.
    /// </summary>
    public readonly List<(int frame, FramePhase phase)> When = new();

    void Add(string s)
    {
        Lines.Add(s);
        When.Add((Time.FrameCount, Engine.Current.Loop.Phase));
    }

    /// <summary>
    /// Runs inside the notice, after it has been recorded, so a test can call Net from within a
    /// callback.
    /// </summary>
    public Action? AfterConnected;

    public void OnConnectedToMaster()
    {
        Add("ConnectedToMaster");
        AfterConnected?.Invoke();
    }

    public void OnJoinedLobby() => Add("JoinedLobby");
    public void OnCreatedRoom() => Add("CreatedRoom");
    public void OnJoinedRoom() => Add("JoinedRoom");
    public void OnJoinRoomFailed(JoinRoomFailure failure) => Add("JoinRoomFailed:" + failure);
    public void OnPlayerEnteredRoom(Player player) => Add("PlayerEntered:" + player.ActorNumber);
    public void OnPlayerLeftRoom(Player player) => Add("PlayerLeft:" + player.ActorNumber);
    public void OnMasterClientSwitched(Player newMaster) => Add("MasterSwitched:" + newMaster.ActorNumber);
    public void OnRoomPropertiesUpdate(IReadOnlyDictionary<string, object> changed) => Add("RoomProps:" + string.Join(",", changed.Keys));
    public void OnLeftRoom() => Add("LeftRoom");
    public void OnDisconnected(DisconnectCause cause) => Add("Disconnected:" + cause);
}

/// <summary>Gets remote calls on any networked object it sits on.</summary>
internal sealed class Pinged : Component
{
    public readonly List<string> Calls = new();

    /// <summary>
    /// Tests pass this method's name to Rpc as text, so a rename would break them without a compile
    /// error.
    /// </summary>
    [RemoteCall]
    void Ping(string text, MessageInfo info) => Calls.Add(text + "@" + info.Sender.ActorNumber);
}

/// <summary>Streams a vector; counts reads and remembers the last sender.</summary>
internal sealed class Pose : Component, IStreamObserved
{
    public Vector3 Value;
    public int Reads;
    public int Sender;

    public void OnSerializeView(ViewStream stream, MessageInfo info)
    {
        // One method serves both directions. A failed read leaves Value, Reads and Sender alone,
        // so Reads counts only whole vectors.
        if (stream.IsWriting) stream.Send(Value);
        else if (stream.TryReceive(out Vector3 v))
        {
            Value = v;
            Reads++;
            Sender = info.Sender.ActorNumber;
        }
    }
}

internal sealed class World
{
    public readonly HeadlessHost Host;
    public readonly Notices Notices = new();

    public World(LoopbackNetwork network, string nick)
    {
        // Must come before the Net lines, which act on the thread's current world.
        Host = new HeadlessHost();
        Net.Transport = NetTransport.Loopback;
        Net.Loopback = network;
        Net.NickName = nick;
        Net.AddCallbackTarget(Notices);
    }

    public NetSession Session => Host.Engine.Module<NetSession>();

    public void Do(Action a)
    {
        Host.Engine.MakeCurrent();
        a();
    }

    public T Get<T>(Func<T> f)
    {
        Host.Engine.MakeCurrent();
        // Runs while this world is current. A lazy query returned from here would run later,
        // perhaps in another world, so callers finish it with ToArray.
        return f();
    }

    public NetworkView? View(int id) => Get(() => Net.GetView(id));
}

/// <summary>An in-process room service and a few client worlds stepped in turn on the test's thread.</summary>
internal sealed class LoopLab : IDisposable
{
    public const string Car = "PlatformTests/Net/Car";
    static readonly object Gate = new();
    static bool _registered;

    public readonly LoopbackNetwork Network = new();
    readonly List<World> _worlds = new();

    public LoopLab()
    {
        // Test classes may run in parallel and share the static registration, so the check and the
        // registering happen under one lock.
        lock (Gate)
        {
            if (_registered) return;
            _registered = true;
            Content.Register(Car, () =>
            {
                var go = new GameObject("Car", typeof(NetworkView), typeof(Pinged), typeof(Pose));
                // Pose is listed as observed so that the view streams it; Pinged only takes calls
                // and needs no entry.
                go.GetComponent<NetworkView>()!.ObservedComponents.Add(go.GetComponent<Pose>()!);
                return go;
            });
            Content.RegisterNetworkTemplate(Car);
        }
    }

    public World Add(string nick)
    {
        var w = new World(Network, nick);
        // The order of adding is the order of stepping, and some tests rely on the first world
        // acting first.
        _worlds.Add(w);
        return w;
    }

    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++)
            foreach (var w in _worlds) w.Host.Step();
    }

    public bool Until(Func<bool> condition, int frames = 300)
    {
        for (int i = 0; i < frames; i++)
        {
            // Checked before stepping, so a condition that already holds costs no frame; the last
            // step gets its own check after the loop.
            if (condition()) return true;
            Step();
        }
        return condition();
    }

    public void Enter(World w, string room, params World[] already)
    {
        w.Do(() => Assert.True(Net.Connect("1.0")));
        Assert.True(Until(() => w.Get(() => Net.IsConnectedAndReady)));
        w.Do(() => Assert.True(Net.JoinOrCreateRoom(room)));
        Assert.True(Until(() => w.Get(() => Net.InRoom)));
        int me = w.Get(() => Net.LocalPlayer.ActorNumber);
        // Waits until the members named in already can see the newcomer too, so a test can go on
        // from either side.
        foreach (var o in already) Assert.True(Until(() => o.Get(() => Net.CurrentRoom!.GetPlayer(me) != null)));
    }

    public void Dispose()
    {
        for (int i = _worlds.Count - 1; i >= 0; i--) _worlds[i].Host.Dispose();
    }
}
