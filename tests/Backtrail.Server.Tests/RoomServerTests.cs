/*
 * Exercises the UDP room server over real loopback sockets, from binding and releasing its port,
 * through option and command-line checks, to accepting, rejecting and kicking clients. RawClient
 * sends bytes of the test's choosing, mostly built by Message, and records what comes back. Its
 * network events are raised only while Poll runs, so a test waiting on it has to pump it: Wait
 * takes Poll as its pump, while the NetLab test calls Poll inside the condition given to Until.
 * Tests that must show something did not happen first let traffic run on, then compare state.
 */
using System.Net;
using Backtrail.Platform;
using Backtrail.Platform.NetInternal;
using LiteNetLib;

namespace Backtrail.Server.Tests;

/// <summary>The UDP room server itself: start and stop, the connection handshake, and what it does with
/// messages a well-behaved client never sends.</summary>
public class RoomServerTests
{
    /// <summary>A bare LiteNetLib peer that sends whatever bytes a test gives it.</summary>
    internal sealed class RawClient : IDisposable
    {
        readonly EventBasedNetListener _listener = new();
        readonly NetManager _manager;
        /// <summary>
        /// Null until Poll has raised the connected event, so a test waits for a server reply
        /// before its first Send; sending earlier would dereference null.
        /// </summary>
        NetPeer? _peer;

        public List<byte[]> Received { get; } = new();
        public DisconnectInfo? Lost { get; private set; }
        /// <summary>
        /// Zero before a disconnect and also after one that carried no data, so it means something
        /// only once Lost is set.
        /// </summary>
        public byte LostCode { get; private set; }

        public RawClient(int port, byte[] hello)
        {
            // AutoRecycle takes the reader back after the receive handler returns, which is why
            // that handler keeps a copied array and not the reader. IPv6 is off because the tests
            // connect to the IPv4 loopback address.
            _manager = new NetManager(_listener) { AutoRecycle = true, IPv6Enabled = false };
            _listener.PeerConnectedEvent += p => _peer = p;
            _listener.NetworkReceiveEvent += (p, r, ch, m) => Received.Add(r.GetRemainingBytes());
            _listener.PeerDisconnectedEvent += (p, info) =>
            {
                Lost = info;
                // The reason is the first byte of the disconnect data; it is read here, while the
                // event's reader is still valid, and the length check keeps an empty payload from
                // throwing.
                LostCode = info.AdditionalData != null && info.AdditionalData.AvailableBytes > 0 ? info.AdditionalData.GetByte() : (byte)0;
            };
            // The manager must be running before Connect. The hello travels inside the connection
            // request, so the server can judge it before accepting a peer.
            _manager.Start();
            _manager.Connect(new IPEndPoint(IPAddress.Loopback, port), hello.AsSpan());
        }

        public bool Connected => _peer != null && Lost == null;

        public void Poll() => _manager.PollEvents();

        public void Send(byte[] data, bool reliable = true)
        {
            // TriggerUpdate wakes the network thread, so the message does not wait for the next
            // regular update.
            _peer!.Send(data, reliable ? DeliveryMethod.ReliableOrdered : DeliveryMethod.Unreliable);
            _manager.TriggerUpdate();
        }

        /// <summary>
        /// Looks only at the leading operation byte. Received is never emptied, so an operation
        /// seen once keeps counting for later waits.
        /// </summary>
        public bool Got(ServerOp op) => Received.Any(m => m.Length > 0 && m[0] == (byte)op);

        public void Dispose() => _manager.Stop();
    }

    /// <summary>
    /// Writes the operation byte, then whatever the body adds. Nothing checks the body against the
    /// operation, so a test can cut it short or fill it with bad values; with no body the message
    /// is a single byte.
    /// </summary>
    internal static byte[] Message(ClientOp op, Action<WireWriter>? body = null)
    {
        var w = new WireWriter();
        w.U8((byte)op);
        body?.Invoke(w);
        return w.ToArray();
    }

    /// <summary>
    /// Tests the condition before the clock, so a condition that already holds succeeds even with
    /// no time left. On timeout it returns false and leaves the failure to the caller's assert.
    /// </summary>
    internal static bool Wait(Func<bool> condition, Action? pump = null, double seconds = 10)
    {
        var end = DateTime.UtcNow.AddSeconds(seconds);
        while (!condition())
        {
            if (DateTime.UtcNow > end) return false;
            pump?.Invoke();
            Thread.Sleep(2);
        }
        return true;
    }

    [Fact]
    public void StartsOnAFreePortStopsTwiceAndReleasesThePort()
    {
        // Port 0 lets the system choose, and server.Port must then report the port really bound.
        // The same number is used twice below: refused while held, accepted after the stop.
        var server = RoomServer.Start(new RoomServerOptions { Port = 0 });
        int port = server.Port;
        Assert.NotEqual(0, port);
        Assert.Equal(IPAddress.Loopback, server.EndPoint.Address);
        Assert.Throws<IOException>(() => RoomServer.Start(new RoomServerOptions { Port = port }));
        server.Stop();
        server.Dispose();
        using var again = RoomServer.Start(new RoomServerOptions { Port = port });
        Assert.Equal(port, again.Port);
    }

    /// <summary>
    /// The ports lie one step outside 0 to 65535; the other rows give an IPv6 address, an empty
    /// address and room for zero clients, each with the remaining options valid.
    /// </summary>
    [Theory]
    [InlineData(-1, "127.0.0.1", 10)]
    [InlineData(65536, "127.0.0.1", 10)]
    [InlineData(0, "::1", 10)]
    [InlineData(0, "", 10)]
    [InlineData(0, "127.0.0.1", 0)]
    public void BadOptionsAreRefusedBeforeBinding(int port, string bind, int maxClients)
    {
        Assert.ThrowsAny<ArgumentException>(() => RoomServer.Start(new RoomServerOptions { Port = port, BindAddress = bind, MaxClients = maxClients }));
    }

    /// <summary>
    /// The second row passes both ports, so reading 9000 into the room port would fail it. With no
    /// arguments the default applies.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--room-port", "0" }, 0)]
    [InlineData(new[] { "--port", "9000", "--room-port", "9001" }, 9001)]
    [InlineData(new string[0], RoomServerOptions.DefaultPort)]
    public void TheRoomPortIsReadFromTheCommandLine(string[] args, int roomPort)
    {
        Assert.True(Program.TryParseArguments(args, out var options, out string? error), error);
        Assert.Equal(roomPort, options.RoomPort);
    }

    [Theory]
    [InlineData(new[] { "--room-clients-per-address", "64" }, 64)]
    [InlineData(new string[0], 32)]
    public void TheConnectionsPerAddressAreReadFromTheCommandLine(string[] args, int perAddress)
    {
        Assert.True(Program.TryParseArguments(args, out _, out int read, out string? error), error);
        Assert.Equal(perAddress, read);
        Assert.False(Program.TryParseArguments(new[] { "--room-clients-per-address", "0" }, out _, out _, out _));
    }

    /// <summary>
    /// Covers a missing value, a negative one, one past 65535 and a non-number. Each must also
    /// produce an error text.
    /// </summary>
    [Theory]
    [InlineData("--room-port")]
    [InlineData("--room-port", "-5")]
    [InlineData("--room-port", "65536")]
    [InlineData("--room-port", "x")]
    public void BadRoomPortsAreRefused(params string[] args)
    {
        Assert.False(Program.TryParseArguments(args, out _, out string? error));
        Assert.False(string.IsNullOrEmpty(error));
    }

    [Theory]
    [InlineData(99, 1)] // another protocol number: ProtocolMismatch
    [InlineData(-1, 2)] // not a hello at all: Malformed
    public void ConnectionRequestsThatAreNotOurHelloAreRejectedWithTheReason(int protocol, int expected)
    {
        var log = new List<string>();
        using var server = RoomServer.Start(new RoomServerOptions { Port = 0, Log = line => { lock (log) log.Add(line); } });
        byte[] hello;
        // Three bytes cannot even hold the 32-bit magic, so that case is malformed. The other
        // branch writes a well-formed hello whose protocol number alone is wrong, so the two
        // reasons stay apart.
        if (protocol < 0) hello = new byte[] { 1, 2, 3 };
        else
        {
            var w = new WireWriter();
            w.U32(NetLimits.HelloMagic);
            w.U8((byte)protocol);
            w.Str("3.0", 32);
            w.Str("x", 32);
            hello = w.ToArray();
        }
        using var raw = new RawClient(server.Port, hello);
        Assert.True(Wait(() => raw.Lost != null, raw.Poll));
        Assert.Equal(DisconnectReason.ConnectionRejected, raw.Lost!.Value.Reason);
        Assert.Equal(expected, raw.LostCode);
        Assert.Equal(0, server.ClientCount);
    }

    [Fact]
    public void ARealClientLearnsTheServerStoppedAndCannotConnectToNothing()
    {
        using var lab = new NetLab("udp");
        var a = lab.Add("a");
        lab.Enter(a, "R");
        lab.Backend.Server!.Stop();
        Assert.True(lab.Until(() => a.Notices.Has("Disconnected:ServerClosed")));
        // The order matters: the client reports leaving its room before it reports the lost
        // connection.
        Assert.Equal(new[] { "LeftRoom", "Disconnected:ServerClosed" }, a.Notices.Lines.TakeLast(2));
        Assert.False(a.Get(() => Net.InRoom));

        a.Notices.Clear();
        // Connect only starts the attempt and returns true even with no server there; the failure
        // comes later as a notice, hence the longer timeout.
        a.Do(() => Assert.True(Net.Connect("3.0")));
        Assert.True(lab.Until(() => a.Notices.Has("Disconnected:ConnectionFailed"), seconds: 20));
    }

    [Fact]
    public void ForgedAndMalformedMessagesAreDroppedAndTheSenderIsStampedByTheServer()
    {
        using var lab = new NetLab("udp");
        var a = lab.Add("a");
        var b = lab.Add("b");
        lab.Enter(a, "R");
        lab.Enter(b, "R", a);
        // View ids start at the actor number times 1000 plus one, so the first object of actor 1
        // is 1001. Mallory joins third and becomes actor 3, which makes 1001 and 1005 foreign to
        // it.
        var mine = a.Get(() => Net.Instantiate(Templates.Car, Vector3.Zero, Quaternion.Identity)!.GetComponent<StreamProbe>()!);
        mine.Value = Vector3.One;
        Assert.True(lab.Until(() => b.Probe<StreamProbe>(1001)?.Value == Vector3.One));
        var server = lab.Backend.Server!;

        using var mallory = new RawClient(server.Port, Hello.Write("3.0", "mallory"));
        Assert.True(lab.Until(() => { mallory.Poll(); return mallory.Got(ServerOp.Welcome); }));
        mallory.Send(Message(ClientOp.JoinRoom, w => { w.Str("R", 64); w.U8(0); }));
        Assert.True(lab.Until(() => { mallory.Poll(); return mallory.Got(ServerOp.JoinedRoom); }));
        Assert.True(lab.Until(() => a.Get(() => Net.PlayerList.Length) == 3));

        // A stream for someone else's view, with a huge sequence number so that it would win if it got through.
        var forgedStream = Message(ClientOp.Stream, w =>
        {
            w.U8(1);
            w.I32(1001);
            w.U32(uint.MaxValue / 2);
            // The payload is built in its own writer because its length has to precede it.
            var payload = new WireWriter();
            payload.Value(new Vector3(9, 9, 9), 64);
            w.U16((ushort)payload.Length);
            w.Bytes(payload.Span);
        });
        // Each row holds a message, its delivery mode and a fragment of the log line expected for
        // it. The three Rpc rows differ on purpose: an unknown target, a missing tail, and a
        // complete call sent unreliably. 0xEE is the 238 in the last text.
        var forgeries = new (byte[] data, bool reliable, string expected)[]
        {
            (forgedStream, false, "stream for view 1001 from actor 3, who does not own it, dropped"),
            (Message(ClientOp.Instantiate, w => { w.Str(Templates.Car, 128); w.Vec3(Vector3.Zero); w.Quat(Quaternion.Identity); w.U8(1); w.I32(1005); }), true, "view id 1005 is outside the range of actor 3"),
            (Message(ClientOp.Destroy, w => w.I32(1001)), true, "actor 3 may not destroy view 1001 of actor 1"),
            (Message(ClientOp.LoadLevel, w => w.Str("Menu", 64)), true, "who is not the master client"),
            (Message(ClientOp.Rpc, w => { w.I32(1001); w.Str("Note", 64); w.U8(9); w.U8(0); }), true, "unknown call target 9"),
            (Message(ClientOp.Rpc, w => { w.I32(1001); w.Str("Note", 64); }), true, "the message ends early"),
            (Message(ClientOp.Rpc, w => { w.I32(1001); w.Str("Note", 64); w.U8(0); w.U8(0); }), false, "Rpc must be sent reliably"),
            (Message(ClientOp.SetRoom, w => w.U8(0x80)), true, "unknown room change bits"),
            (Message(ClientOp.JoinLobby), true, "JoinLobby while in a room"),
            (new byte[] { 0xEE, 1, 2, 3 }, true, "unknown operation 238"),
        };
        foreach (var (data, reliable, _) in forgeries) mallory.Send(data, reliable);
        // Then an honest call: it arrives, stamped with mallory's real actor number.
        mallory.Send(Message(ClientOp.Rpc, w => { w.I32(1001); w.Str("Note", 64); w.U8((byte)WireTarget.All); w.U8(1); w.Value("hi", 100); }));
        // The probe records text@sender, so hi@3 shows both that the connection outlived the ten
        // forgeries and that the server supplied the actor number.
        Assert.True(lab.Until(() => b.Probe<CallProbe>(1001)!.Calls.Contains("hi@3")));
        Assert.True(lab.Until(() => forgeries.All(f => lab.Backend.ServerLog.Any(l => l.Contains(f.expected, StringComparison.Ordinal)))),
            string.Join("\n", lab.Backend.ServerLog));
        Assert.True(lab.Until(() => { mallory.Poll(); return mallory.Got(ServerOp.InstantiateRefused); }));

        // Gives any forged effect time to show before checking that value, sender and views are
        // unchanged.
        lab.Settle(20);
        Assert.Equal(Vector3.One, b.Probe<StreamProbe>(1001)!.Value);
        Assert.Equal(1, b.Probe<StreamProbe>(1001)!.LastSender);
        Assert.NotNull(b.View(1001));
        Assert.Null(b.View(1005));
        Assert.True(a.Get(() => Net.InRoom) && b.Get(() => Net.InRoom));

        // Enough bad messages and the server drops the client; the room goes on without it.
        for (int i = 0; i < 60; i++) mallory.Send(new byte[] { 0xEE });
        // Polling continues here because the kick and its code become visible only through the
        // disconnect event.
        Assert.True(lab.Until(() => { mallory.Poll(); return mallory.Lost != null; }));
        Assert.Equal((byte)KickCode.ProtocolErrors, mallory.LostCode);
        Assert.True(lab.Until(() => a.Notices.Has("PlayerLeft:3")));
        Assert.Equal(2, b.Get(() => Net.PlayerList.Length));
    }
}
