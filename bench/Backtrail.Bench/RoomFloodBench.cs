using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using Backtrail.Platform;
using Backtrail.Platform.NetInternal;
using LiteNetLib;

namespace Backtrail.Bench;

/// <summary>A flood bench vehicle: streams a pose, answers its owner's pings and takes vehicle records the way the
/// game's vehicle view does (the latest one, at most once every few seconds).</summary>
public sealed class FloodVehicle : Component, IStreamObserved
{
    public Vector3 Position;
    public Quaternion Rotation = Quaternion.Identity;
    public long LastReadTicks;
    /// <summary>Set on the owner's own vehicle: gets the number of each ping that came back.</summary>
    public Action<int>? Pinged;
    string? _pendingRecord;
    float _recordAppliedAt = float.NegativeInfinity;
    public static long RecordsApplied;

    public void OnSerializeView(ViewStream stream, MessageInfo info)
    {
        if (stream.IsWriting)
        {
            stream.Send(Position);
            stream.Send(Rotation);
            return;
        }
        if (stream.TryReceive(out Vector3 p) && stream.TryReceive(out Quaternion q))
        {
            Position = p;
            Rotation = q;
            LastReadTicks = Stopwatch.GetTimestamp();
        }
    }

    [RemoteCall]
    void Ping(int seq, MessageInfo info) => Pinged?.Invoke(seq);

    [RemoteCall]
    void UpdateVehicleData(string text, MessageInfo info)
    {
        _pendingRecord = text;
        if (Time.UnscaledTime - _recordAppliedAt >= 3f) Apply();
    }

    protected override void Update()
    {
        if (_pendingRecord != null && Time.UnscaledTime - _recordAppliedAt >= 3f) Apply();
    }

    void Apply()
    {
        _recordAppliedAt = Time.UnscaledTime;
        _pendingRecord = null;
        Interlocked.Increment(ref RecordsApplied);
    }
}

/// <summary>
/// The room server (the standalone server, as its own process) under floods from hostile players for a bounded time:
/// 32 well-behaved game clients in 4 rooms, each on its own thread at 60 frames a second, streaming a vehicle
/// and pinging itself through the server ten times a second; about a thousand junk datagrams a second; and
/// hostile clients speaking the wire directly: eight members filling a room's late-joiner buffer (2.7 MB)
/// and four clients joining and leaving that room as fast as they are answered, a new client every two seconds
/// that asks for that buffer and then stops reading, two clients joining and leaving the lobby 250 times a second;
/// a member in each room spawning and destroying a vehicle 500 times a second; a member in each
/// room resending a 48 KB vehicle record 60 times a second. BACKTRAIL_FLOOD_ONLY (a comma list of rejoin, stall,
/// lobby, spawn, records) starts only those floods.
///
/// The round trip is the time from the frame in which a client's own thread sends a remote call to itself
/// (target: its own player) to the frame in which that thread runs the call: the server's relay, both
/// transports, and the client's wait for its next frame after the answer arrives (at 60 frames a second the
/// figure is never under one frame, 16.7 ms). No other client's frames are in it, but the clients share the
/// bench's process, so a collection in it pauses them all at once: the bench prints its own collections. A probe
/// in each room (a member reading its socket every millisecond) gives the server's share alone.
///
/// Prints the server's memory before the floods, at most and 5 s after them, and the round trips' p50/p99/max
/// over all clients with the worst client's p99. BACKTRAIL_FLOOD_SECONDS sets the measured time (120);
/// BACKTRAIL_FLOOD_HOSTILE=0 runs the same without the hostile clients (the baseline); BACKTRAIL_FLOOD_FPS sets
/// the well-behaved clients' frame rate (60).
/// </summary>
public sealed class RoomFloodBench : IBenchmark
{
    public string Name => "room-flood";

    const string Template = "Bench/FloodVehicle";
    const string Version = "flood-1";
    const int GoodClients = 32, Rooms = 4;
    const string BufferRoom = "flood-buffer";
    const int BufferRoomSize = 12, Fillers = 8, Rejoiners = 4;
    const int RecordChars = 48_000;

    static string RoomName(int i) => "flood-room-" + i.ToString(CultureInfo.InvariantCulture);

    static int Env(string name, int fallback)
        => int.TryParse(Environment.GetEnvironmentVariable(name), NumberStyles.Integer, CultureInfo.InvariantCulture, out int v) && v >= 0 ? v : fallback;

    static string Load()
    {
        try { return File.ReadAllText("/proc/loadavg").Trim(); }
        catch (IOException) { return "?"; }
    }

    // ------------------------------------------------------------------ shared state

    /// <summary>0: warming up; 1: measuring; 2: the measured time is over (each client looks at its room once);
    /// 3: the clients disconnect and stop.</summary>
    static volatile int s_phase;
    static long s_measureFrom;

    sealed class GoodClient
    {
        public required int Index;
        public required string Room;
        public readonly List<double> RoundTrips = new();
        /// <summary>Seconds into the measured time at which each round trip ended, for the timeline.</summary>
        public readonly List<double> At = new();
        public readonly Dictionary<int, long> Outstanding = new();
        public int Lost, Sent;
        public bool Ready;
        public bool Served, Looked;
        public int Copies, Others;
        public string? Failure;
        public int Disconnects;
    }

    public void Run()
    {
        int seconds = Env("BACKTRAIL_FLOOD_SECONDS", 120);
        if (seconds <= 0) seconds = 120;
        bool hostile = Environment.GetEnvironmentVariable("BACKTRAIL_FLOOD_HOSTILE") != "0";
        int fps = Math.Clamp(Env("BACKTRAIL_FLOOD_FPS", 60), 10, 1000);
        s_phase = 0;

        Content.Register(Template, () =>
        {
            var go = new GameObject("FloodVehicle", typeof(NetworkView), typeof(FloodVehicle));
            go.GetComponent<NetworkView>()!.ObservedComponents.Add(go.GetComponent<FloodVehicle>()!);
            return go;
        });
        Content.RegisterNetworkTemplate(Template);

        Console.WriteLine("  load at start: " + Load());
        using var server = new ServerProcess("--room-clients-per-address", "200");
        var endPoint = server.RoomEndPoint;

        // Memory, sampled all along.
        double memMax = 0;
        var memStop = new CancellationTokenSource();
        var memThread = new Thread(() =>
        {
            while (!memStop.IsCancellationRequested)
            {
                double m = server.ResidentMegabytes;
                if (s_phase >= 1 && m > Volatile.Read(ref memMax)) Volatile.Write(ref memMax, m);
                Thread.Sleep(100);
            }
        }) { IsBackground = true, Name = "memory" };
        memThread.Start();

        var goods = Enumerable.Range(0, GoodClients).Select(i => new GoodClient { Index = i, Room = RoomName(i % Rooms) }).ToList();
        var threads = goods.Select(g => new Thread(() => RunGood(g, endPoint, fps)) { IsBackground = true, Name = "good " + g.Index }).ToList();
        threads.ForEach(t => t.Start());

        // Everyone in, every vehicle seen by every room mate.
        var warm = Stopwatch.StartNew();
        while (warm.Elapsed.TotalSeconds < 60 && !goods.All(g => Volatile.Read(ref g.Ready))) Thread.Sleep(50);
        if (!goods.All(g => g.Ready)) Console.WriteLine("  warning: " + goods.Count(g => !g.Ready) + " clients not settled after 60 s");
        Thread.Sleep(3000);

        // Junk all along.
        var junk = new JunkTraffic(endPoint);

        // One probe a room: a member on a thread of its own that reads its socket every millisecond, for the
        // server's share of the round trip without any game frame in it.
        var probes = new Probes(endPoint);
        probes.Start();

        var floods = new Floods(endPoint);
        if (hostile)
        {
            floods.Prepare();
            if (!floods.Ready) Console.WriteLine("  warning: the hostile clients did not all get in place: " + floods.Status());
        }

        double memBefore = server.ResidentMegabytes;
        var cpuBefore = server.Cpu;
        var gcPauseBefore = GC.GetTotalPauseDuration();
        int gen2Before = GC.CollectionCount(2);
        string loadBefore = Load();
        Interlocked.Exchange(ref s_measureFrom, Stopwatch.GetTimestamp());
        s_phase = 1;
        if (hostile) floods.Start();
        var measured = Stopwatch.StartNew();
        while (measured.Elapsed.TotalSeconds < seconds) Thread.Sleep(100);
        s_phase = 2;
        var cpuAfter = server.Cpu;
        var gcPause = GC.GetTotalPauseDuration() - gcPauseBefore;
        int gen2 = GC.CollectionCount(2) - gen2Before;
        probes.Stop();
        string loadAfter = Load();
        floods.Stop();
        junk.Dispose();
        // What the floods left once they are gone.
        Thread.Sleep(5000);
        double memAfter = server.ResidentMegabytes;
        memStop.Cancel();
        memThread.Join();
        s_phase = 3;
        foreach (var t in threads) t.Join(TimeSpan.FromSeconds(20));

        var all = goods.SelectMany(g => g.RoundTrips).Order().ToList();
        double P(List<double> sorted, double q) => sorted.Count == 0 ? double.NaN : sorted[Math.Min(sorted.Count - 1, (int)Math.Ceiling(q * sorted.Count) - 1)];
        var perClient = goods.Select(g =>
        {
            var s = g.RoundTrips.Order().ToList();
            return (g, p99: P(s, 0.99), max: s.Count > 0 ? s[^1] : double.NaN);
        }).ToList();
        var worst = perClient.OrderByDescending(x => x.p99).First();

        Console.WriteLine(FormattableString.Invariant($"  {GoodClients} clients in {Rooms} rooms at {fps} frames a second, hostile clients {(hostile ? "on" : "off")}, {seconds} s measured, {junk.Sent} junk datagrams"));
        Console.WriteLine("  load average: " + loadBefore + " at the start of the measured time, " + loadAfter + " at its end");
        if (hostile) Console.WriteLine("  hostile: " + floods.Status());
        Console.WriteLine(FormattableString.Invariant($"  server memory: {memBefore:F1} MB before, {memMax:F1} MB at most, {memAfter:F1} MB after (5 s after the floods)"));
        Console.WriteLine(FormattableString.Invariant($"  server CPU: {(cpuAfter - cpuBefore).TotalSeconds:F1} s in {seconds} s"));
        Console.WriteLine(FormattableString.Invariant($"  round trips (own ping through the server, by each client's thread): {all.Count} samples, p50 {P(all, 0.5):F1} ms, p99 {P(all, 0.99):F1} ms, p99.9 {P(all, 0.999):F1} ms, max {(all.Count > 0 ? all[^1] : double.NaN):F1} ms, {goods.Sum(g => g.Lost)} lost of {goods.Sum(g => g.Sent)}"));
        var probe = probes.RoundTrips.Order().ToList();
        Console.WriteLine(FormattableString.Invariant($"  server round trips (a probe in each room reading every millisecond): {probe.Count} samples, p50 {P(probe, 0.5):F1} ms, p99 {P(probe, 0.99):F1} ms, max {(probe.Count > 0 ? probe[^1] : double.NaN):F1} ms, {probes.Lost} lost"));
        Console.WriteLine(FormattableString.Invariant($"  the bench's own process (all {GoodClients} clients): {gen2} full collections, {gcPause.TotalMilliseconds:F0} ms paused for collections in the measured time"));
        Console.WriteLine(FormattableString.Invariant($"  worst client: #{worst.g.Index} p99 {worst.p99:F1} ms, max {worst.max:F1} ms; clients with p99 over 100 ms: {perClient.Count(x => x.p99 > 100)}; with any round trip over 100 ms: {perClient.Count(x => x.max > 100)}"));
        Console.WriteLine(FormattableString.Invariant($"  clients still served at the end (in the room, every mate's vehicle fresh): {goods.Count(g => g.Served)}/{GoodClients}; disconnects: {goods.Sum(g => g.Disconnects)}; vehicle records applied: {Interlocked.Read(ref FloodVehicle.RecordsApplied)}; server log lines: {server.LogLines}"));
        // The seconds with the longest round trips, to see whether they gather (a burst) or spread.
        var bySecond = goods.SelectMany(g => g.RoundTrips.Zip(g.At)).GroupBy(x => (int)x.Second)
            .Select(x => (second: x.Key, max: x.Max(y => y.First), over: x.Count(y => y.First > 50))).OrderByDescending(x => x.max).Take(6).ToList();
        Console.WriteLine("  longest seconds (second: max ms, round trips over 50 ms): " + string.Join("; ", bySecond.Select(x => FormattableString.Invariant($"{x.second}: {x.max:F0}, {x.over}"))));
        foreach (var g in goods.Where(g => g.Failure != null).Take(5)) Console.WriteLine("  client " + g.Index + ": " + g.Failure);
    }

    // ------------------------------------------------------------------ a well-behaved client

    sealed class Callbacks : INetCallbacks
    {
        public required GoodClient Client;
        public void OnConnectedToMaster() { }
        public void OnJoinedLobby() { }
        public void OnCreatedRoom() { }
        public void OnCreateRoomFailed(CreateRoomFailure failure) { }
        public void OnJoinedRoom() { }
        public void OnJoinRoomFailed(JoinRoomFailure failure) { }
        public void OnPlayerEnteredRoom(Player player) { }
        public void OnPlayerLeftRoom(Player player) { }
        public void OnMasterClientSwitched(Player newMaster) { }
        public void OnLeftRoom() { }
        public void OnDisconnected(DisconnectCause cause)
        {
            if (s_phase >= 3) return; // the bench's own disconnect at the end
            Client.Disconnects++;
            Client.Failure ??= "disconnected: " + cause;
        }
    }

    static void RunGood(GoodClient g, IPEndPoint server, int fps)
    {
        try
        {
            using var host = new HeadlessHost(1f / fps);
            Net.Transport = NetTransport.LiteNetLib;
            Net.ServerAddress = "127.0.0.1";
            Net.ServerPort = server.Port;
            Net.NickName = "good" + g.Index.ToString(CultureInfo.InvariantCulture);
            Net.AutoJoinLobby = false;
            // Reliable messages leave every frame, as at the game's 60 frames a second and send rate of 60.
            Net.SendRate = fps;
            Net.AddCallbackTarget(new Callbacks { Client = g });
            GameObject? vehicle = null;
            int pingSeq = 0;
            long frames = 0;
            double phase = g.Index;
            int pingEvery = Math.Max(1, fps / 10);
            var clock = Stopwatch.StartNew();
            double frame = 1.0 / fps;
            bool wasDisconnected = false;
            while (s_phase < 3)
            {
                switch (Net.State)
                {
                    case NetClientState.Disconnected:
                        if (wasDisconnected && s_phase == 0) Thread.Sleep(200);
                        wasDisconnected = true;
                        vehicle = null;
                        Net.Connect(Version);
                        break;
                    case NetClientState.ConnectedToMaster:
                        Net.JoinOrCreateRoom(g.Room, new RoomOptions { MaxPlayers = 16 });
                        break;
                }
                if (Net.InRoom)
                {
                    if (vehicle == null || !vehicle.IsAlive())
                    {
                        vehicle = Net.Instantiate(Template, Vector3.Zero, Quaternion.Identity);
                        var own = vehicle?.GetComponent<FloodVehicle>();
                        if (own != null)
                            own.Pinged = seq =>
                            {
                                if (!g.Outstanding.Remove(seq, out long sent)) return;
                                long from = Interlocked.Read(ref s_measureFrom);
                                if (sent >= from && s_phase == 1)
                                {
                                    g.RoundTrips.Add(Stopwatch.GetElapsedTime(sent).TotalMilliseconds);
                                    g.At.Add(Stopwatch.GetElapsedTime(from).TotalSeconds);
                                }
                            };
                    }
                    if (vehicle?.GetComponent<FloodVehicle>() is { } v)
                    {
                        phase += frame;
                        v.Position = new Vector3(MathF.Cos((float)phase) * 50, 2, MathF.Sin((float)phase) * 50);
                        v.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, (float)phase);
                        if (frames % pingEvery == 0 && s_phase <= 1)
                        {
                            int seq = ++pingSeq;
                            long now = Stopwatch.GetTimestamp();
                            g.Outstanding[seq] = now;
                            if (s_phase == 1 && now >= Interlocked.Read(ref s_measureFrom)) g.Sent++;
                            v.GetComponent<NetworkView>()!.Rpc("Ping", Net.LocalPlayer, seq);
                        }
                    }
                    if (!g.Ready && s_phase == 0 && Net.PlayerList.Length == GoodClients / Rooms && Fresh(g)) Volatile.Write(ref g.Ready, true);
                }
                host.Step();
                frames++;
                if (s_phase == 2 && !g.Looked)
                {
                    // The measured time is over: count what never came back, then look at the room once.
                    g.Looked = true;
                    long end = Stopwatch.GetTimestamp();
                    foreach (var (seq, sent) in g.Outstanding)
                        if (sent >= Interlocked.Read(ref s_measureFrom) && Stopwatch.GetElapsedTime(sent, end).TotalSeconds > 1) g.Lost++;
                    g.Outstanding.Clear();
                    g.Served = Net.InRoom && Fresh(g);
                    if (!g.Served) g.Failure ??= Net.InRoom ? "sees " + g.Copies + " of " + g.Others + " mates' vehicles fresh" : "not in its room at the end (" + Net.State + ")";
                }
                double behind = frames * frame - clock.Elapsed.TotalSeconds;
                if (behind > 0) Thread.Sleep(TimeSpan.FromSeconds(behind));
                else if (behind < -0.25) frames = (long)(clock.Elapsed.TotalSeconds / frame); // fell far behind: no burst of catch-up frames
            }
            Net.Disconnect();
            host.Step();
        }
        catch (Exception e)
        {
            g.Failure = "failed: " + e;
        }
    }

    static bool Fresh(GoodClient g)
    {
        long now = Stopwatch.GetTimestamp();
        int others = Net.PlayerList.Length - 1;
        int fresh = 0;
        foreach (var view in Net.Views)
        {
            if (view.IsMine) continue;
            var v = view.GetComponent<FloodVehicle>();
            if (v != null && v.LastReadTicks != 0 && Stopwatch.GetElapsedTime(v.LastReadTicks, now).TotalSeconds < 1 && view.Owner?.NickName.StartsWith("good", StringComparison.Ordinal) == true) fresh++;
        }
        int goodOthers = Net.PlayerList.Count(p => !p.IsLocal && p.NickName.StartsWith("good", StringComparison.Ordinal));
        g.Copies = fresh;
        g.Others = goodOthers;
        return fresh == goodOthers && goodOthers == GoodClients / Rooms - 1 && others >= goodOthers;
    }

    // ------------------------------------------------------------------ hostile clients

    /// <summary>A client that speaks the room protocol directly.</summary>
    sealed class RawPeer : IDisposable
    {
        readonly EventBasedNetListener _listener = new();
        readonly NetManager _manager;
        NetPeer? _peer;
        public readonly Queue<byte[]> Inbox = new();
        public bool Lost;
        public int Actor;

        public RawPeer(IPEndPoint server, string nick)
        {
            _manager = new NetManager(_listener) { AutoRecycle = true, IPv6Enabled = false, DisconnectTimeout = 5000, MaxFragmentsCount = 16384 };
            _listener.PeerConnectedEvent += p => _peer = p;
            _listener.NetworkReceiveEvent += (p, r, ch, m) =>
            {
                if (m != DeliveryMethod.Unreliable) Inbox.Enqueue(r.GetRemainingBytes());
            };
            _listener.PeerDisconnectedEvent += (p, info) => Lost = true;
            _manager.Start();
            _manager.Connect(server, Hello.Write(Version, nick).AsSpan());
        }

        public bool Connected => _peer != null && !Lost;

        public void Poll() => _manager.PollEvents();

        public void Send(byte[] data)
        {
            if (!Connected) return;
            try { _peer!.Send(data, DeliveryMethod.ReliableOrdered); }
            catch (TooBigPacketException) { }
        }

        public void Flush() => _manager.TriggerUpdate();

        /// <summary>Stops acknowledging anything without telling the server: its queue to us grows until it gives up.</summary>
        public void Stall() => _manager.Stop(sendDisconnectMessages: false);

        public void Dispose() => _manager.Stop(sendDisconnectMessages: true);

        /// <summary>Reads the actor number out of a JoinedRoom reply.</summary>
        public static int ActorOf(byte[] reply)
        {
            var r = new WireReader(reply, 1, reply.Length - 1);
            r.Bool(); r.Str(NetLimits.RoomNameBytes); r.U8(); r.Bool(); r.Bool(); r.Props(); r.StringList(NetLimits.LobbyKeys, NetLimits.PropertyKeyBytes);
            return r.I32();
        }
    }

    static byte[] Message(ClientOp op, Action<WireWriter>? body = null)
    {
        var w = new WireWriter(64);
        w.U8((byte)op);
        body?.Invoke(w);
        return w.ToArray();
    }

    static byte[] JoinOrCreate(string room, int maxPlayers) => Message(ClientOp.JoinOrCreateRoom, w =>
    {
        w.Str(room, NetLimits.RoomNameBytes);
        new WireRoomOptions { MaxPlayers = maxPlayers }.Write(w);
        w.Props(new Dictionary<string, object>());
    });

    static byte[] Join(string room) => Message(ClientOp.JoinRoom, w =>
    {
        w.Str(room, NetLimits.RoomNameBytes);
        w.Props(new Dictionary<string, object>());
    });

    static byte[] Call(int viewId, string method, WireTarget target, object arg) => Message(ClientOp.Rpc, w =>
    {
        w.I32(viewId);
        w.Str(method, NetLimits.MethodNameBytes);
        w.U8((byte)target);
        w.U8(1);
        w.Value(arg, NetLimits.RpcStringBytes);
    });

    static byte[] Spawn(int viewId) => Message(ClientOp.Instantiate, w =>
    {
        w.Str(Template, NetLimits.ContentPathBytes);
        w.Vec3(new Vector3(5, 2, 5));
        w.Quat(Quaternion.Identity);
        w.U8(1);
        w.I32(viewId);
    });

    static byte[] Destroy(int viewId) => Message(ClientOp.Destroy, w => w.I32(viewId));

    /// <summary>A well-behaved member of each room that pings itself through the server ten times a second from a
    /// thread that reads its socket every millisecond.</summary>
    sealed class Probes
    {
        readonly IPEndPoint _server;
        Thread? _thread;
        volatile bool _stop;
        public readonly List<double> RoundTrips = new();
        public int Lost;

        public Probes(IPEndPoint server) => _server = server;

        public void Start()
        {
            var peers = Enumerable.Range(0, Rooms).Select(i => new RawPeer(_server, "probe" + i.ToString(CultureInfo.InvariantCulture))).ToList();
            var watch = Stopwatch.StartNew();
            while (watch.Elapsed.TotalSeconds < 20 && !peers.All(p => p.Connected))
            {
                peers.ForEach(p => p.Poll());
                Thread.Sleep(2);
            }
            for (int i = 0; i < Rooms; i++)
            {
                peers[i].Inbox.Clear();
                peers[i].Send(Join(RoomName(i)));
                peers[i].Flush();
            }
            _thread = new Thread(() => Run(peers)) { IsBackground = true, Name = "probes" };
            _thread.Start();
        }

        void Run(List<RawPeer> peers)
        {
            var sent = peers.Select(_ => new Dictionary<int, long>()).ToList();
            int seq = 0;
            long next = Stopwatch.GetTimestamp();
            long interval = Stopwatch.Frequency / 10;
            while (!_stop)
            {
                for (int i = 0; i < peers.Count; i++)
                {
                    var p = peers[i];
                    p.Poll();
                    while (p.Inbox.Count > 0)
                    {
                        var m = p.Inbox.Dequeue();
                        if (m.Length == 0) continue;
                        if (m[0] == (byte)ServerOp.JoinedRoom) p.Actor = RawPeer.ActorOf(m);
                        else if (m[0] == (byte)ServerOp.Rpc && m.Length < 64)
                        {
                            var r = new WireReader(m, 1, m.Length - 1);
                            r.I32(); r.I32();
                            if (r.Str(NetLimits.MethodNameBytes) != "Ping" || r.U8() != 1) continue;
                            if (r.Value(NetLimits.RpcStringBytes) is int n && sent[i].Remove(n, out long at) && at >= Interlocked.Read(ref s_measureFrom) && s_phase == 1)
                                lock (RoundTrips) RoundTrips.Add(Stopwatch.GetElapsedTime(at).TotalMilliseconds);
                        }
                    }
                }
                if (Stopwatch.GetTimestamp() >= next)
                {
                    next += interval;
                    seq++;
                    for (int i = 0; i < peers.Count; i++)
                    {
                        var p = peers[i];
                        if (p.Actor == 0) continue;
                        long now = Stopwatch.GetTimestamp();
                        foreach (var (n, at) in sent[i].Where(x => Stopwatch.GetElapsedTime(x.Value, now).TotalSeconds > 2).ToList())
                        {
                            sent[i].Remove(n);
                            if (at >= Interlocked.Read(ref s_measureFrom) && s_phase == 1) Lost++;
                        }
                        sent[i][seq] = now;
                        p.Send(Message(ClientOp.Rpc, w =>
                        {
                            w.I32(1);
                            w.Str("Ping", NetLimits.MethodNameBytes);
                            w.U8((byte)WireTarget.Player);
                            w.I32(p.Actor);
                            w.U8(1);
                            w.Value(seq, NetLimits.RpcStringBytes);
                        }));
                        p.Flush();
                    }
                }
                Thread.Sleep(1);
            }
            peers.ForEach(p => p.Dispose());
        }

        public void Stop()
        {
            _stop = true;
            _thread?.Join(TimeSpan.FromSeconds(10));
        }
    }

    /// <summary>The hostile clients: each kind on a thread of its own, sending as the description of the bench says.</summary>
    sealed class Floods
    {
        readonly IPEndPoint _server;
        readonly List<Thread> _threads = new();
        volatile bool _run, _stop;
        int _nick;
        public long BufferBytes;
        public long Joins, Busy, Full, LobbyOps, Spawns, SpawnsRefused, Records, Stalls, Kicks, Reconnects;
        readonly List<RawPeer> _fillers = new(), _spawners = new(), _senders = new();
        public bool Ready { get; private set; }

        public Floods(IPEndPoint server) => _server = server;

        RawPeer Connect(string kind)
        {
            var p = new RawPeer(_server, kind + Interlocked.Increment(ref _nick).ToString(CultureInfo.InvariantCulture));
            return p;
        }

        static bool Wait(IEnumerable<RawPeer> peers, Func<RawPeer, bool> condition, double seconds = 20)
        {
            var list = peers.ToList();
            var watch = Stopwatch.StartNew();
            while (watch.Elapsed.TotalSeconds < seconds)
            {
                foreach (var p in list) p.Poll();
                if (list.All(condition)) return true;
                Thread.Sleep(2);
            }
            return false;
        }

        static byte[]? Take(RawPeer p, params ServerOp[] ops)
        {
            while (p.Inbox.Count > 0)
            {
                var m = p.Inbox.Dequeue();
                if (m.Length > 0 && ops.Contains((ServerOp)m[0])) return m;
            }
            return null;
        }

        /// <summary>Members in place before the measured time: the full buffer, the spawners and the record senders.</summary>
        public void Prepare()
        {
            for (int i = 0; i < Fillers; i++) _fillers.Add(Connect("filler"));
            for (int i = 0; i < Rooms; i++)
            {
                _spawners.Add(Connect("spawner"));
                _senders.Add(Connect("sender"));
            }
            var everyone = _fillers.Concat(_spawners).Concat(_senders).ToList();
            bool ok = Wait(everyone, p => p.Connected);
            byte[]? joined = null;
            foreach (var p in everyone) p.Inbox.Clear();
            foreach (var f in _fillers)
            {
                f.Send(JoinOrCreate(BufferRoom, BufferRoomSize));
                f.Flush();
                ok &= Wait(new[] { f }, p => (joined = Take(p, ServerOp.JoinedRoom)) != null);
                if (joined != null) f.Actor = RawPeer.ActorOf(joined);
            }
            for (int i = 0; i < Rooms; i++)
                foreach (var p in new[] { _spawners[i], _senders[i] })
                {
                    p.Send(Join(RoomName(i)));
                    p.Flush();
                    ok &= Wait(new[] { p }, q => (joined = Take(q, ServerOp.JoinedRoom)) != null);
                    if (joined != null) p.Actor = RawPeer.ActorOf(joined);
                }
            // Each filler fills its share of the buffer (the room's limit over its size) with 48 KB calls, at the
            // inbound rate the server allows.
            string big = new string('b', RecordChars);
            long share = 4L * 1024 * 1024 / BufferRoomSize;
            int items = (int)(share / (RecordChars + 100));
            BufferBytes = (long)items * Fillers * (RecordChars + 20);
            for (int k = 0; k < items; k++)
            {
                foreach (var f in _fillers)
                {
                    f.Send(Call(1 + k, "Fill" + k.ToString(CultureInfo.InvariantCulture), WireTarget.OthersBuffered, big));
                    f.Flush();
                }
                var pause = Stopwatch.StartNew();
                while (pause.Elapsed.TotalSeconds < 0.25)
                {
                    foreach (var p in everyone) { p.Poll(); p.Inbox.Clear(); }
                    Thread.Sleep(5);
                }
            }
            // The record senders have their vehicle.
            foreach (var s in _senders)
            {
                s.Send(Spawn(s.Actor * NetLimits.ViewIdsPerActor + 1));
                s.Flush();
            }
            Ready = ok;
            // Keep them read until the floods start.
            _threads.Add(new Thread(() =>
            {
                while (!_run && !_stop)
                {
                    foreach (var p in everyone) { p.Poll(); p.Inbox.Clear(); }
                    Thread.Sleep(2);
                }
            }) { IsBackground = true, Name = "hostile idle" });
            _threads[^1].Start();
        }

        /// <summary>Starts the floods; BACKTRAIL_FLOOD_ONLY (a comma list of rejoin, stall, lobby, spawn, records)
        /// starts only those, to tell their effects apart.</summary>
        public void Start()
        {
            _run = true;
            var only = (Environment.GetEnvironmentVariable("BACKTRAIL_FLOOD_ONLY") ?? "").Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
            bool On(string kind) => only.Length == 0 || only.Contains(kind, StringComparer.OrdinalIgnoreCase);
            if (On("rejoin")) StartThread(RejoinBuffer, "rejoin");
            if (On("stall")) StartThread(StallBuffer, "stall");
            if (On("lobby")) StartThread(RejoinLobby, "lobby");
            StartThread(On("spawn") ? SpawnVehicles : () => Idle(_spawners), "spawn");
            StartThread(On("records") ? ResendRecords : () => Idle(_senders), "records");
            StartThread(() => Idle(_fillers), "fillers");
            if (only.Length > 0) Console.WriteLine("  floods: " + string.Join(", ", only));
        }

        void StartThread(Action body, string name)
        {
            var t = new Thread(() =>
            {
                try { body(); }
                catch (Exception e) { Console.WriteLine("  hostile thread " + name + " failed: " + e.Message); }
            }) { IsBackground = true, Name = "hostile " + name };
            _threads.Add(t);
            t.Start();
        }

        public void Stop()
        {
            _stop = true;
            foreach (var t in _threads) t.Join(TimeSpan.FromSeconds(10));
            foreach (var p in _fillers.Concat(_spawners).Concat(_senders)) p.Dispose();
        }

        void Idle(List<RawPeer> peers)
        {
            while (!_stop)
            {
                foreach (var p in peers) { p.Poll(); p.Inbox.Clear(); }
                Thread.Sleep(2);
            }
        }

        /// <summary>Clients joining the room with the full buffer and leaving it again the moment they are in,
        /// as fast as they are answered; a client the server drops comes back.</summary>
        void RejoinBuffer()
        {
            var peers = Enumerable.Range(0, Rejoiners).Select(_ => Connect("rejoin")).ToList();
            var waiting = new bool[peers.Count];
            while (!_stop)
            {
                for (int i = 0; i < peers.Count; i++)
                {
                    var p = peers[i];
                    p.Poll();
                    if (p.Lost)
                    {
                        Interlocked.Increment(ref Kicks);
                        p.Dispose();
                        peers[i] = p = Connect("rejoin");
                        waiting[i] = false;
                        Interlocked.Increment(ref Reconnects);
                        continue;
                    }
                    if (!p.Connected) continue;
                    while (p.Inbox.Count > 0)
                    {
                        var m = p.Inbox.Dequeue();
                        if (m.Length == 0) continue;
                        switch ((ServerOp)m[0])
                        {
                            case ServerOp.Welcome:
                                waiting[i] = false;
                                break;
                            case ServerOp.JoinedRoom:
                                Interlocked.Increment(ref Joins);
                                p.Send(Message(ClientOp.LeaveRoom));
                                waiting[i] = true; // until LeftRoom
                                break;
                            case ServerOp.LeftRoom:
                                waiting[i] = false;
                                break;
                            case ServerOp.JoinFailed:
                                if (m.Length > 1 && m[1] == (byte)WireJoinFailure.Busy) Interlocked.Increment(ref Busy);
                                else Interlocked.Increment(ref Full);
                                waiting[i] = false;
                                break;
                        }
                    }
                    if (!waiting[i])
                    {
                        p.Send(Join(BufferRoom));
                        waiting[i] = true;
                    }
                    p.Flush();
                }
                Thread.Sleep(1);
            }
            peers.ForEach(p => p.Dispose());
        }

        /// <summary>A client that stops reading: it asks for the full buffer and never acknowledges it. A new
        /// one every two seconds; the server must let each go without holding more than its cap for it.</summary>
        void StallBuffer()
        {
            var stalled = new List<RawPeer>();
            var watch = Stopwatch.StartNew();
            double next = 0;
            while (!_stop)
            {
                if (watch.Elapsed.TotalSeconds >= next)
                {
                    next += 2;
                    var p = Connect("stall");
                    if (Wait(new[] { p }, q => q.Connected, 5))
                    {
                        p.Send(Join(BufferRoom));
                        p.Flush();
                        Thread.Sleep(5);
                        p.Stall();
                        Interlocked.Increment(ref Stalls);
                    }
                    stalled.Add(p);
                    if (stalled.Count > 10)
                    {
                        stalled[0].Dispose();
                        stalled.RemoveAt(0);
                    }
                }
                Thread.Sleep(10);
            }
            stalled.ForEach(p => p.Dispose());
        }

        /// <summary>Clients joining and leaving the lobby 250 times a second each.</summary>
        void RejoinLobby()
        {
            var peers = Enumerable.Range(0, 2).Select(_ => Connect("lobby")).ToList();
            byte[] join = Message(ClientOp.JoinLobby), leave = Message(ClientOp.LeaveLobby);
            var watch = Stopwatch.StartNew();
            long sent = 0;
            while (!_stop)
            {
                long due = (long)(watch.Elapsed.TotalSeconds * 250);
                for (int i = 0; i < peers.Count; i++)
                {
                    var p = peers[i];
                    p.Poll();
                    p.Inbox.Clear();
                    if (p.Lost)
                    {
                        Interlocked.Increment(ref Kicks);
                        p.Dispose();
                        peers[i] = Connect("lobby");
                        Interlocked.Increment(ref Reconnects);
                    }
                }
                for (; sent < due; sent++)
                    foreach (var p in peers)
                    {
                        p.Send(join);
                        p.Send(leave);
                        Interlocked.Add(ref LobbyOps, 2);
                    }
                peers.ForEach(p => p.Flush());
                Thread.Sleep(1);
            }
            peers.ForEach(p => p.Dispose());
        }

        /// <summary>A member of each room spawning a vehicle and destroying it again, 500 times a second.</summary>
        void SpawnVehicles()
        {
            var watch = Stopwatch.StartNew();
            long sent = 0;
            int n = 0;
            while (!_stop)
            {
                long due = (long)(watch.Elapsed.TotalSeconds * 500);
                foreach (var p in _spawners)
                {
                    p.Poll();
                    while (p.Inbox.Count > 0)
                        if (p.Inbox.Dequeue() is { Length: > 0 } m && m[0] == (byte)ServerOp.InstantiateRefused) Interlocked.Increment(ref SpawnsRefused);
                }
                for (; sent < due; sent++)
                {
                    n = n % 998 + 1;
                    foreach (var p in _spawners)
                    {
                        if (p.Actor == 0) continue;
                        int id = p.Actor * NetLimits.ViewIdsPerActor + 1 + n;
                        p.Send(Spawn(id));
                        p.Send(Destroy(id));
                        Interlocked.Increment(ref Spawns);
                    }
                }
                _spawners.ForEach(p => p.Flush());
                Thread.Sleep(1);
            }
        }

        /// <summary>A member of each room resending a 48 KB vehicle record 60 times a second.</summary>
        void ResendRecords()
        {
            var watch = Stopwatch.StartNew();
            long sent = 0;
            // Records that differ from one to the next, so nothing can skip one as unchanged; made once, so the bench's
            // own process (which the well-behaved clients share) does not collect a 96 KB string for each.
            var records = _senders.Select(p => Enumerable.Range(0, 16).Select(k =>
                Call(p.Actor * NetLimits.ViewIdsPerActor + 1, "UpdateVehicleData", WireTarget.OthersBufferedLatest, (char)('a' + k) + new string('r', RecordChars - 1))).ToArray()).ToList();
            while (!_stop)
            {
                long due = (long)(watch.Elapsed.TotalSeconds * 60);
                foreach (var p in _senders) { p.Poll(); p.Inbox.Clear(); }
                for (; sent < due; sent++)
                    for (int i = 0; i < _senders.Count; i++)
                    {
                        var p = _senders[i];
                        if (p.Actor == 0) continue;
                        p.Send(records[i][sent % records[i].Length]);
                        Interlocked.Increment(ref Records);
                    }
                _senders.ForEach(p => p.Flush());
                Thread.Sleep(2);
            }
        }

        public string Status() => FormattableString.Invariant(
            $"{Interlocked.Read(ref Joins)} joins of the room with {Fillers} members' full shares of its buffer ({BufferBytes / 1e6:F1} MB; {Interlocked.Read(ref Busy)} refused busy, {Interlocked.Read(ref Full)} full), {Interlocked.Read(ref Stalls)} stalled joiners, {Interlocked.Read(ref LobbyOps)} lobby joins and leaves, {Interlocked.Read(ref Spawns)} spawns and destroys ({Interlocked.Read(ref SpawnsRefused)} refused), {Interlocked.Read(ref Records)} records of {RecordChars / 1000} KB, {Interlocked.Read(ref Reconnects)} reconnects after a drop");
    }
}
