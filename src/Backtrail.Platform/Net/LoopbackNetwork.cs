using System.Collections.Concurrent;
using System.Diagnostics;
using Backtrail.Platform.NetInternal;

namespace Backtrail.Platform;

/// <summary>
/// An in-process room service: the same rooms, rules and messages as the room server, without sockets.
/// Clients of any world (any thread) that use <see cref="NetTransport.Loopback"/> with the same instance meet
/// in it. Thread-safe; every message goes through the same bytes the server would read.
/// </summary>
public sealed class LoopbackNetwork
{
    internal sealed class Connection
    {
        public readonly ConcurrentQueue<TransportEvent> Inbox = new();
        public int Id;
        public bool Open;
    }

    sealed class Link : IRoomHostLink
    {
        public readonly Dictionary<int, Connection> Connections = new();

        public void Send(int client, byte[] message, bool reliable)
        {
            if (Connections.TryGetValue(client, out var c)) c.Inbox.Enqueue(TransportEvent.Message(message, reliable));
        }

        public int MaxUnreliableBytes(int client) => NetLimits.StreamPacketBytes + 64;

        public void Kick(int client)
        {
            if (!Connections.Remove(client, out var c)) return;
            c.Open = false;
            c.Inbox.Enqueue(TransportEvent.Lost(DisconnectCause.Kicked));
        }
    }

    static readonly Lazy<LoopbackNetwork> SharedInstance = new(() => new LoopbackNetwork());

    readonly object _gate = new();
    readonly Link _link = new();
    readonly RoomHost _host;
    readonly Stopwatch _clock = Stopwatch.StartNew();
    int _nextId;

    public LoopbackNetwork() : this(maxPlayersPerRoom: 64) { }

    /// <param name="maxPlayersPerRoom">The size of rooms that ask for no limit, and the most any room holds.</param>
    public LoopbackNetwork(int maxPlayersPerRoom)
    {
        var options = new RoomHostOptions { MaxPlayersPerRoom = Math.Clamp(maxPlayersPerRoom, 1, NetLimits.MaxPlayersCap) };
        _host = new RoomHost(options, _link, line => Log.Warning(line), () => _clock.Elapsed.TotalSeconds);
    }

    /// <summary>The instance clients use when <see cref="Net.Loopback"/> is not set.</summary>
    public static LoopbackNetwork Shared => SharedInstance.Value;

    public int ClientCount { get { lock (_gate) return _host.ClientCount; } }

    public int RoomCount { get { lock (_gate) return _host.RoomCount; } }

    /// <summary>Cuts every client off as if the server had gone away; each gets OnDisconnected(ServerClosed).</summary>
    public void DisconnectAll()
    {
        lock (_gate)
        {
            foreach (var c in _link.Connections.Values.ToArray())
            {
                _host.RemoveClient(c.Id);
                c.Open = false;
                c.Inbox.Enqueue(TransportEvent.Lost(DisconnectCause.ServerClosed));
            }
            _link.Connections.Clear();
            _host.Flush();
        }
    }

    internal Connection Connect(byte[] hello)
    {
        lock (_gate)
        {
            var c = new Connection { Id = ++_nextId };
            if (!_host.CheckHello(hello, 0, hello.Length, out string version, out string nick, out var reason))
            {
                c.Inbox.Enqueue(TransportEvent.Lost(reason switch
                {
                    RejectReason.ProtocolMismatch => DisconnectCause.ProtocolMismatch,
                    RejectReason.ServerFull => DisconnectCause.ServerFull,
                    _ => DisconnectCause.Refused,
                }));
                return c;
            }
            c.Open = true;
            _link.Connections[c.Id] = c;
            c.Inbox.Enqueue(TransportEvent.Connected());
            _host.AddClient(c.Id, version, nick);
            return c;
        }
    }

    internal void Receive(Connection c, byte[] data, bool reliable)
    {
        lock (_gate)
        {
            if (!c.Open) return;
            _host.Receive(c.Id, data, 0, data.Length, reliable);
            _host.Flush();
        }
    }

    internal void Disconnect(Connection c)
    {
        lock (_gate)
        {
            if (!c.Open) return;
            c.Open = false;
            _link.Connections.Remove(c.Id);
            _host.RemoveClient(c.Id);
            _host.Flush();
        }
    }

    /// <summary>Lets the service send what it holds back until later (paced room lists).</summary>
    internal void Tick()
    {
        lock (_gate) _host.Flush();
    }

    /// <summary>Test hook: hands raw bytes to the service as if a client had sent them.</summary>
    internal void ReceiveRaw(int connectionId, byte[] data, bool reliable)
    {
        lock (_gate)
        {
            _host.Receive(connectionId, data, 0, data.Length, reliable);
            _host.Flush();
        }
    }
}
