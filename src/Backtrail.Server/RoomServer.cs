using System.Diagnostics;
using System.Net;
using Backtrail.Platform.NetInternal;
using LiteNetLib;

namespace Backtrail.Server;

/// <summary>How a <see cref="RoomServer"/> listens and how much it takes.</summary>
public sealed class RoomServerOptions
{
    /// <summary>The UDP port the standalone server uses when none is given.</summary>
    public const int DefaultPort = 8651;

    /// <summary>UDP port to listen on; 0 picks any free port (see <see cref="RoomServer.Port"/>).</summary>
    public int Port { get; set; } = DefaultPort;

    /// <summary>The IPv4 address to bind. Loopback by default.</summary>
    public string BindAddress { get; set; } = "127.0.0.1";

    public int MaxClients { get; set; } = 512;
    public int MaxRooms { get; set; } = 256;

    /// <summary>Size of rooms that ask for no limit, and the most any room holds.</summary>
    public int MaxPlayersPerRoom { get; set; } = 64;

    /// <summary>Connections one IP address may hold at once, and rooms its clients may have open.</summary>
    public int MaxClientsPerAddress { get; set; } = 32;
    public int MaxRoomsPerAddress { get; set; } = 16;

    /// <summary>A client silent for this long is dropped (and leaves its room).</summary>
    public int DisconnectTimeoutMs { get; set; } = 5000;

    /// <summary>Bytes of reliable messages that may wait to be sent to one client; a client that lets more pile up (it
    /// stopped reading, or asks for more than it takes) is disconnected instead of growing the server. Room of a
    /// late-joiner buffer at its largest (4 MB) and what the room sends meanwhile; what waits is mostly shared with
    /// the room (its buffer, messages to all its members), so a waiting client costs far less than this.</summary>
    public long MaxQueuedBytesPerClient { get; set; } = 8L * 1024 * 1024;

    /// <summary>Where the server's log lines go; null writes them to the console when <see cref="ConsoleLogging"/> is set.</summary>
    public Action<string>? Log { get; set; }

    public bool ConsoleLogging { get; set; }
}

/// <summary>
/// The room service over UDP (LiteNetLib): lobby, rooms, master client, relay of remote calls, instantiations
/// and streams, buffered items for late joiners. Runs on its own thread; embeddable (start on a loopback
/// port, stop) or run by the standalone program.
/// </summary>
public sealed class RoomServer : IDisposable
{
    sealed class Link : IRoomHostLink
    {
        /// <summary>Packets the transport may have queued for a client beyond those in flight (a window holds 64)
        /// before further reliable messages wait in the client's outbox.</summary>
        public const int FeedPackets = 64;

        /// <summary>Reliable messages waiting for a client's transport queue to go down, in order.</summary>
        sealed class Outbox
        {
            public readonly Queue<byte[]> Messages = new();
            public long Bytes;
        }

        public readonly Dictionary<int, NetPeer> Peers = new();
        public readonly Action<string> Log;
        public readonly long MaxQueuedBytes;
        /// <summary>Clients whose queue overflowed: disconnected by the server loop once the host's call has returned.</summary>
        public readonly HashSet<int> Overflowing = new();
        readonly Dictionary<int, Outbox> _waiting = new();
        public bool Sent;

        public Link(Action<string> log, long maxQueuedBytes)
        {
            Log = log;
            MaxQueuedBytes = maxQueuedBytes;
        }

        /// <summary>
        /// Unreliable messages go to the transport at once. Reliable ones go while the transport's queue for the
        /// client is short and wait in its outbox otherwise, so a room's whole buffer for a joiner (megabytes) is cut
        /// into packets as the joiner takes them, not all at once on the server's thread, and the transport never
        /// holds more than a little for any client.
        /// </summary>
        public void Send(int client, byte[] message, bool reliable)
        {
            if (!Peers.TryGetValue(client, out var peer) || Overflowing.Contains(client)) return;
            if (!reliable)
            {
                Deliver(peer, client, message, DeliveryMethod.Unreliable);
                return;
            }
            if (_waiting.TryGetValue(client, out var box) || peer.GetPacketsCountInReliableQueue(0, true) >= FeedPackets)
            {
                box ??= _waiting[client] = new Outbox();
                if (MaxQueuedBytes > 0 && box.Bytes + message.Length > MaxQueuedBytes)
                {
                    Overflowing.Add(client);
                    return;
                }
                box.Messages.Enqueue(message);
                box.Bytes += message.Length;
                return;
            }
            Deliver(peer, client, message, DeliveryMethod.ReliableOrdered);
        }

        /// <summary>Hands waiting messages to the transport as far as each client's queue allows.</summary>
        public void Feed()
        {
            if (_waiting.Count == 0) return;
            List<int>? done = null;
            foreach (var (client, box) in _waiting)
            {
                if (!Peers.TryGetValue(client, out var peer) || Overflowing.Contains(client))
                {
                    (done ??= new()).Add(client);
                    continue;
                }
                while (box.Messages.Count > 0 && peer.GetPacketsCountInReliableQueue(0, true) < FeedPackets)
                {
                    var m = box.Messages.Dequeue();
                    box.Bytes -= m.Length;
                    Deliver(peer, client, m, DeliveryMethod.ReliableOrdered);
                }
                if (box.Messages.Count == 0) (done ??= new()).Add(client);
            }
            if (done != null)
                foreach (int id in done) _waiting.Remove(id);
        }

        void Deliver(NetPeer peer, int client, byte[] message, DeliveryMethod method)
        {
            try
            {
                peer.Send(message, method);
                Sent = true;
            }
            catch (TooBigPacketException e)
            {
                Log("room service: a datagram of " + message.Length + " bytes to client " + client + " was not sent: " + e.Message);
            }
        }

        public int MaxUnreliableBytes(int client)
            => Peers.TryGetValue(client, out var peer) ? peer.GetMaxSinglePacketSize(DeliveryMethod.Unreliable) : 500;

        public void Forget(int client) => _waiting.Remove(client);

        public void Kick(int client)
        {
            _waiting.Remove(client);
            if (!Peers.Remove(client, out var peer)) return;
            peer.Disconnect(new[] { (byte)KickCode.ProtocolErrors });
        }
    }

    sealed record Greeting(string Version, string Nick, string Address)
    {
        /// <summary>Set once the peer is counted by the host (no longer among the accepted-but-not-connected).</summary>
        public bool Counted;
    }

    /// <summary>
    /// The network library logs through one process-wide hook; it goes to the newest running server's log,
    /// throttled like the server's own lines about junk traffic.
    /// </summary>
    sealed class LibraryLog : INetLogger
    {
        public static readonly LibraryLog Instance = new();
        readonly object _gate = new();
        RoomServer? _server;

        public void Attach(RoomServer server)
        {
            lock (_gate) _server = server;
            NetDebug.Logger = this;
        }

        public void Detach(RoomServer server)
        {
            lock (_gate)
                if (_server == server) _server = null;
        }

        public void WriteNet(NetLogLevel level, string str, params object[] args)
        {
            RoomServer? server;
            lock (_gate) server = _server;
            if (level == NetLogLevel.Trace || server == null) return;
            string text;
            try { text = args.Length == 0 ? str : string.Format(System.Globalization.CultureInfo.InvariantCulture, str, args); }
            catch (FormatException) { text = str; }
            server._junk.Write("room service: network: " + level + ": " + text);
        }
    }

    readonly EventBasedNetListener _listener = new();
    readonly NetManager _manager;
    readonly Link _link;
    readonly RoomHost _host;
    readonly Action<string> _log;
    readonly LogThrottle _junk;
    readonly Thread _thread;
    readonly Stopwatch _clock = Stopwatch.StartNew();
    readonly object _gate = new();
    /// <summary>Accepted connections not connected yet, by address: they count against the address's limit too.</summary>
    readonly Dictionary<string, int> _pending = new(StringComparer.Ordinal);
    volatile bool _stopping;
    volatile int _clientCount, _roomCount;
    bool _stopped;

    RoomServer(RoomServerOptions options, IPAddress address)
    {
        _log = options.Log ?? (options.ConsoleLogging ? line => Console.WriteLine(line) : _ => { });
        _junk = new LogThrottle(_log, () => _clock.Elapsed.TotalSeconds, "room service");
        _link = new Link(_log, options.MaxQueuedBytesPerClient);
        _host = new RoomHost(new RoomHostOptions
        {
            MaxClients = options.MaxClients,
            MaxRooms = options.MaxRooms,
            MaxPlayersPerRoom = Math.Clamp(options.MaxPlayersPerRoom, 1, NetLimits.MaxPlayersCap),
            MaxClientsPerAddress = Math.Max(0, options.MaxClientsPerAddress),
            MaxRoomsPerAddress = Math.Max(0, options.MaxRoomsPerAddress),
        }, _link, _log, () => _clock.Elapsed.TotalSeconds);
        _manager = new NetManager(_listener)
        {
            AutoRecycle = true,
            IPv6Enabled = false,
            UnconnectedMessagesEnabled = false,
            DisconnectTimeout = options.DisconnectTimeoutMs,
            // No client message is larger than a remote call (64 KB): refuse to reassemble anything much bigger.
            MaxFragmentsCount = 128,
        };
        _listener.ConnectionRequestEvent += OnConnectionRequest;
        _listener.PeerConnectedEvent += OnPeerConnected;
        _listener.PeerDisconnectedEvent += OnPeerDisconnected;
        _listener.NetworkReceiveEvent += OnReceive;
        if (!_manager.Start(address, IPAddress.IPv6Any, options.Port))
            throw new IOException("Could not bind UDP port " + options.Port + " on " + address + " (is it taken?).");
        Port = _manager.LocalPort;
        EndPoint = new IPEndPoint(address, Port);
        LibraryLog.Instance.Attach(this);
        _thread = new Thread(Run) { IsBackground = true, Name = "Room server" };
        _thread.Start();
    }

    /// <summary>Binds the port and starts serving.</summary>
    /// <exception cref="ArgumentException">The options are out of range.</exception>
    /// <exception cref="IOException">The port could not be bound.</exception>
    public static RoomServer Start(RoomServerOptions options)
    {
        ArgumentNullException.ThrowIfNull(options);
        if (options.Port is < IPEndPoint.MinPort or > IPEndPoint.MaxPort)
            throw new ArgumentOutOfRangeException(nameof(options), options.Port, "Room port must be 0..65535.");
        if (!IPAddress.TryParse(options.BindAddress, out var address) || address.AddressFamily != System.Net.Sockets.AddressFamily.InterNetwork)
            throw new ArgumentException($"Bind address \"{options.BindAddress}\" is not an IPv4 address.", nameof(options));
        if (options.MaxClients < 1 || options.MaxRooms < 1 || options.MaxPlayersPerRoom < 1 || options.DisconnectTimeoutMs < 100)
            throw new ArgumentOutOfRangeException(nameof(options), "Client, room and player limits must be positive and the timeout at least 100 ms.");
        return new RoomServer(options, address);
    }

    /// <summary>The UDP port really bound (never 0).</summary>
    public int Port { get; }

    public IPEndPoint EndPoint { get; }

    public int ClientCount => _clientCount;

    public int RoomCount => _roomCount;

    void Run()
    {
        try
        {
            while (!_stopping)
            {
                _manager.PollEvents();
                _host.Flush();
                _link.Feed();
                DropOverflowing();
                _junk.Tick();
                _clientCount = _host.ClientCount;
                _roomCount = _host.RoomCount;
                if (_link.Sent)
                {
                    _link.Sent = false;
                    _manager.TriggerUpdate();
                }
                Thread.Sleep(1);
            }
        }
        catch (Exception e)
        {
            _log("room service: the server loop failed: " + e);
        }
        finally
        {
            LibraryLog.Instance.Detach(this);
            _junk.Report();
            try
            {
                _manager.DisconnectAll(new[] { (byte)KickCode.Stopping });
                _manager.Stop(sendDisconnectMessages: true);
            }
            catch (Exception e)
            {
                _log("room service: stopping: " + e.Message);
            }
        }
    }

    void DropOverflowing()
    {
        if (_link.Overflowing.Count == 0) return;
        foreach (int id in _link.Overflowing)
        {
            _junk.Write("room service: client " + id + " let more than " + _link.MaxQueuedBytes / 1024 + " KB of messages wait to be sent to it; disconnected");
            _host.RemoveClient(id);
            _link.Kick(id);
        }
        _link.Overflowing.Clear();
    }

    void OnConnectionRequest(ConnectionRequest request)
    {
        try
        {
            if (_stopping)
            {
                request.Reject(new[] { (byte)RejectReason.ServerStopping });
                return;
            }
            var data = request.Data.GetRemainingBytes();
            string address = request.RemoteEndPoint.Address.ToString();
            if (!_host.CheckHello(data, 0, data.Length, address, _pending.GetValueOrDefault(address), out string version, out string nick, out var reason))
            {
                _junk.Write("room service: refused a connection from " + request.RemoteEndPoint + ": " + reason);
                request.Reject(new[] { (byte)reason });
                return;
            }
            var peer = request.Accept();
            peer.Tag = new Greeting(version, nick, address);
            _pending[address] = _pending.GetValueOrDefault(address) + 1;
        }
        catch (Exception e)
        {
            _junk.Write("room service: a connection request failed: " + e.Message);
        }
    }

    void OnPeerConnected(NetPeer peer)
    {
        if (peer.Tag is not Greeting g)
        {
            peer.Disconnect();
            return;
        }
        Settle(g);
        _link.Forget(peer.Id);
        _link.Peers[peer.Id] = peer;
        _host.AddClient(peer.Id, g.Version, g.Nick, g.Address);
    }

    void Settle(Greeting g)
    {
        if (g.Counted) return;
        g.Counted = true;
        if (_pending.TryGetValue(g.Address, out int n))
        {
            if (n <= 1) _pending.Remove(g.Address);
            else _pending[g.Address] = n - 1;
        }
    }

    void OnPeerDisconnected(NetPeer peer, DisconnectInfo info)
    {
        if (peer.Tag is Greeting g) Settle(g);
        if (_link.Peers.TryGetValue(peer.Id, out var known) && known == peer)
        {
            _link.Peers.Remove(peer.Id);
            _link.Forget(peer.Id);
        }
        else if (known != null) return; // a newer peer has this id already
        _host.RemoveClient(peer.Id);
    }

    void OnReceive(NetPeer peer, NetPacketReader reader, byte channel, DeliveryMethod method)
    {
        if (!_link.Peers.TryGetValue(peer.Id, out var known) || known != peer) return;
        // The reader is recycled when this handler returns; the host copies whatever it keeps.
        var segment = reader.GetRemainingBytesSegment();
        if (segment.Array == null) return;
        _host.Receive(peer.Id, segment.Array, segment.Offset, segment.Count, method != DeliveryMethod.Unreliable);
    }

    /// <summary>Disconnects every client and releases the port; later calls do nothing.</summary>
    public void Stop()
    {
        lock (_gate)
        {
            if (_stopped) return;
            _stopped = true;
        }
        _stopping = true;
        if (Thread.CurrentThread != _thread) _thread.Join();
    }

    public void Dispose() => Stop();
}
