/*
 * Carries a client's messages to the room service, either over UDP with LiteNetLib or straight
 * into an in-process LoopbackNetwork. Both transports share one contract: Start sends the hello,
 * Send passes bytes on, and Poll appends what happened to the caller's list as TransportEvent
 * values. Start returns before the outcome is known, so a connection, a refusal or a loss shows up
 * only in a later Poll. After Close, Poll adds nothing, which is how the no-event rule of the
 * interface is kept.
 */
using System.Net;
using System.Net.Sockets;
using LiteNetLib;

namespace Backtrail.Platform.NetInternal;

internal enum TransportEventKind : byte { Connected, Message, Disconnected }

/// <summary>
/// Data is set only for Message, and Cause carries meaning only for Disconnected; the other kinds
/// leave them null and default.
/// </summary>
internal readonly record struct TransportEvent(TransportEventKind Kind, byte[]? Data, bool Reliable, DisconnectCause Cause)
{
    public static TransportEvent Connected() => new(TransportEventKind.Connected, null, true, default);
    public static TransportEvent Message(byte[] data, bool reliable) => new(TransportEventKind.Message, data, reliable, default);
    public static TransportEvent Lost(DisconnectCause cause) => new(TransportEventKind.Disconnected, null, true, cause);
}

/// <summary>One client's link to the room service. Events are collected only inside <see cref="Poll"/>.</summary>
internal interface IClientTransport
{
    /// <summary>Starts connecting with the hello as the connection request.</summary>
    void Start(byte[] hello);

    void Send(byte[] data, bool reliable);

    /// <summary>The largest unreliable datagram that can be sent now.</summary>
    int MaxUnreliableBytes { get; }

    /// <summary>Pushes queued datagrams out now.</summary>
    void Flush();

    /// <summary>Appends what arrived since the last poll.</summary>
    void Poll(List<TransportEvent> events);

    /// <summary>Disconnects and releases the socket; no event follows.</summary>
    void Close();
}

/// <summary>UDP through LiteNetLib: reliable ordered for everything but streams, which go unreliable.</summary>
internal sealed class LiteNetClientTransport : IClientTransport
{
    readonly EventBasedNetListener _listener = new();
    readonly NetManager _manager;
    readonly string _host;
    readonly int _port;
    NetPeer? _peer;
    /// <summary>
    /// The caller's list, held only while Poll runs. The listener handlers write through it, so an
    /// event raised at any other moment is dropped.
    /// </summary>
    List<TransportEvent>? _sink;
    bool _closed;

    public LiteNetClientTransport(string host, int port)
    {
        _host = host;
        _port = port;
        _manager = new NetManager(_listener)
        {
            AutoRecycle = true,
            IPv6Enabled = false,
            UnconnectedMessagesEnabled = false,
            DisconnectTimeout = 5000,
            // Room lists and room states can be large, but not without bound.
            MaxFragmentsCount = 16384,
        };
        _listener.PeerConnectedEvent += peer =>
        {
            _peer = peer;
            _sink?.Add(TransportEvent.Connected());
        };
        // With AutoRecycle the reader is gone after the handler: copy the bytes out now.
        _listener.NetworkReceiveEvent += (peer, reader, channel, method) =>
            _sink?.Add(TransportEvent.Message(reader.GetRemainingBytes(), method != DeliveryMethod.Unreliable));
        _listener.PeerDisconnectedEvent += (peer, info) =>
        {
            _peer = null;
            _sink?.Add(TransportEvent.Lost(CauseOf(info)));
        };
    }

    static DisconnectCause CauseOf(DisconnectInfo info)
    {
        // The other end's one-byte reason, or -1 when it sent none. No RejectReason or KickCode
        // has that value, so a missing byte falls through to the general cause: Refused for a
        // rejection, ServerClosed for a remote close.
        int extra = info.AdditionalData != null && info.AdditionalData.AvailableBytes > 0 ? info.AdditionalData.GetByte() : -1;
        switch (info.Reason)
        {
            case DisconnectReason.ConnectionRejected:
                // For example, byte 3 gives ServerFull, while byte 2 (Malformed) has no cause of
                // its own and becomes Refused.
                return (RejectReason)extra switch
                {
                    RejectReason.ProtocolMismatch => DisconnectCause.ProtocolMismatch,
                    RejectReason.ServerFull => DisconnectCause.ServerFull,
                    RejectReason.ServerStopping => DisconnectCause.ServerClosed,
                    _ => DisconnectCause.Refused,
                };
            case DisconnectReason.Timeout:
                return DisconnectCause.Timeout;
            case DisconnectReason.RemoteConnectionClose:
                return extra == (int)KickCode.ProtocolErrors ? DisconnectCause.Kicked : DisconnectCause.ServerClosed;
            case DisconnectReason.DisconnectPeerCalled:
                return DisconnectCause.ClientDisconnect;
            case DisconnectReason.InvalidProtocol:
                return DisconnectCause.ProtocolMismatch;
            default:
                return DisconnectCause.ConnectionFailed;
        }
    }

    public void Start(byte[] hello)
    {
        if (!IPAddress.TryParse(_host, out var address))
        {
            // A host name is resolved synchronously, so this call can block. Only an IPv4 address
            // will do, because the manager runs with IPv6 off; a name without one throws.
            address = Dns.GetHostAddresses(_host).FirstOrDefault(a => a.AddressFamily == AddressFamily.InterNetwork)
                ?? throw new SocketException((int)SocketError.HostNotFound);
        }
        if (!_manager.Start()) throw new IOException("could not open a UDP socket");
        _manager.Connect(new IPEndPoint(address, _port), hello.AsSpan());
    }

    public void Send(byte[] data, bool reliable)
    {
        var peer = _peer;
        // Until Poll has delivered the connect event, and again after a loss, there is no peer and
        // the message is silently dropped.
        if (peer == null || _closed) return;
        try
        {
            peer.Send(data, reliable ? DeliveryMethod.ReliableOrdered : DeliveryMethod.Unreliable);
        }
        catch (TooBigPacketException e)
        {
            // An oversized message is logged and dropped; the caller gets no exception and no
            // result to check.
            Log.Error("Net: a datagram of " + data.Length + " bytes was not sent: " + e.Message);
        }
    }

    /// <summary>
    /// Before a peer exists there is no negotiated size to ask for, so a cautious 500 bytes is
    /// reported.
    /// </summary>
    public int MaxUnreliableBytes => _peer?.GetMaxSinglePacketSize(DeliveryMethod.Unreliable) ?? 500;

    public void Flush()
    {
        if (!_closed) _manager.TriggerUpdate();
    }

    public void Poll(List<TransportEvent> events)
    {
        if (_closed) return;
        _sink = events;
        try
        {
            _manager.PollEvents();
        }
        finally
        {
            // Cleared even when a handler throws, so later events cannot land in a list the caller
            // has finished with.
            _sink = null;
        }
    }

    public void Close()
    {
        if (_closed) return;
        // Set before disconnecting, so a repeated call returns at once even if the shutdown below
        // fails.
        _closed = true;
        try
        {
            _peer?.Disconnect();
            _manager.Stop(sendDisconnectMessages: true);
        }
        catch (Exception e)
        {
            Log.Warning("Net: closing the connection: " + e.Message);
        }
    }
}

/// <summary>A connection to an in-process <see cref="LoopbackNetwork"/>.</summary>
internal sealed class LoopbackClientTransport : IClientTransport
{
    readonly LoopbackNetwork _network;
    LoopbackNetwork.Connection? _connection;

    public LoopbackClientTransport(LoopbackNetwork network) => _network = network;

    public void Start(byte[] hello) => _connection = _network.Connect(hello);

    public void Send(byte[] data, bool reliable)
    {
        if (_connection != null) _network.Receive(_connection, data, reliable);
    }

    /// <summary>
    /// 1000 + 64 = 1064 bytes, so a full stream datagram fits.
    /// </summary>
    public int MaxUnreliableBytes => NetLimits.StreamPacketBytes + 64;

    public void Flush() { }

    public void Poll(List<TransportEvent> events)
    {
        var c = _connection;
        if (c == null) return;
        // Room list changes held back by the service's pacing go out as time passes, not only on traffic.
        _network.Tick();
        // The count is fixed before draining: events queued during the loop wait for the next
        // Poll, which keeps one call bounded.
        int n = c.Inbox.Count;
        for (int i = 0; i < n && c.Inbox.TryDequeue(out var e); i++)
        {
            events.Add(e);
            // The loop goes on with its local reference, so events already counted behind this one
            // are still delivered; later Send and Poll calls do nothing.
            if (e.Kind == TransportEventKind.Disconnected) _connection = null;
        }
    }

    public void Close()
    {
        var c = _connection;
        // Forgotten before the network is told, so anything queued by the disconnect is never
        // polled.
        _connection = null;
        if (c != null) _network.Disconnect(c);
    }
}
