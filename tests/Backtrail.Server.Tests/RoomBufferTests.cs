/*
 * Checks what a RoomHost replays to a player who joins late, by feeding it encoded client messages
 * and reading back what it sends. Do encodes an operation, hands it to the host and flushes;
 * Enter, Spawn and Call build their messages on it. The host sends through Link, whose Sent list
 * Got decodes into short text lines for the tests to compare. A client has to Enter before it
 * spawns or calls, and the first to enter creates the room.
 */
using Backtrail.Platform;
using Backtrail.Platform.NetInternal;
using static Backtrail.Server.Tests.RoomServerTests;

namespace Backtrail.Server.Tests;

/// <summary>What a room keeps for late joiners: each player's fair share, and state calls that replace their
/// earlier copies.</summary>
public class RoomBufferTests
{
    sealed class Link : IRoomHostLink
    {
        public readonly List<(int Client, byte[] Message)> Sent = new();
        public void Send(int client, byte[] message, bool reliable) => Sent.Add((client, message));
        public int MaxUnreliableBytes(int client) => 1100;
        public void Kick(int client) { }
    }

    readonly Link _link = new();
    readonly List<string> _log = new();
    readonly RoomHost _host;

    /// <summary>
    /// The clock stands still at zero, so nothing in these tests depends on time passing.
    /// </summary>
    public RoomBufferTests() => _host = new RoomHost(new RoomHostOptions { MaxBufferedItems = 12 }, _link, _log.Add, () => 0);

    void Do(int id, ClientOp op, Action<WireWriter> body)
    {
        var m = Message(op, body);
        _host.Receive(id, m, 0, m.Length, reliable: true);
        // Flushing after each operation puts whatever the host had queued into Sent before the
        // next step or assertion looks at it.
        _host.Flush();
    }

    void Enter(int id, bool create)
    {
        _host.AddClient(id, "3.0", "p" + id);
        Do(id, create ? ClientOp.CreateRoom : ClientOp.JoinRoom, w =>
        {
            w.Str("R", NetLimits.RoomNameBytes);
            // Only the creator sends room options. Three places matter to the share test: 12
            // buffered items / 3 players = 4 each.
            if (create) new WireRoomOptions { MaxPlayers = 3 }.Write(w);
            w.Props(new Dictionary<string, object>());
        });
    }

    void Spawn(int id, int viewId) => Do(id, ClientOp.Instantiate, w =>
    {
        w.Str("Cars/Car", NetLimits.ContentPathBytes);
        w.Vec3(Vector3.Zero);
        w.Quat(Quaternion.Identity);
        w.U8(1);
        w.I32(viewId);
    });

    void Call(int id, int viewId, string method, WireTarget target, string arg) => Do(id, ClientOp.Rpc, w =>
    {
        w.I32(viewId);
        w.Str(method, NetLimits.MethodNameBytes);
        w.U8((byte)target);
        w.U8(1);
        w.Value(arg, NetLimits.RpcStringBytes);
    });

    /// <summary>What a client got, as "Instantiate 2001" and "Rpc 1001 Mode=b" lines, in order.</summary>
    List<string> Got(int client)
    {
        var lines = new List<string>();
        foreach (var (to, m) in _link.Sent.Where(s => s.Client == client))
        {
            // Byte 0 is the operation, so reading starts at 1. The fields carry no names: each
            // case must read them in wire order, including those it throws away, to reach the ones
            // it reports.
            var r = new WireReader(m, 1, m.Length - 1);
            switch ((ServerOp)m[0])
            {
                case ServerOp.Instantiate:
                    r.I32();
                    r.Str(NetLimits.ContentPathBytes);
                    r.Vec3();
                    r.Quat();
                    r.U8();
                    lines.Add("Instantiate " + r.I32());
                    break;
                case ServerOp.Rpc:
                    r.I32();
                    int view = r.I32();
                    string method = r.Str(NetLimits.MethodNameBytes);
                    r.U8();
                    lines.Add("Rpc " + view + " " + method + "=" + r.Value(NetLimits.RpcStringBytes));
                    break;
                case ServerOp.InstantiateRefused:
                    lines.Add("Refused " + r.I32());
                    break;
            }
        }
        return lines;
    }

    [Fact]
    public void APlayerWhoFillsItsShareCannotCrowdOutAnothersObjects()
    {
        Enter(1, create: true);
        Enter(2, create: false);
        Spawn(1, 1001);
        // The car already takes one of player 1's four items, so only n0, n1 and n2 are kept for
        // late joiners; n3 to n11 find the share full.
        for (int i = 0; i < 12; i++) Call(1, 1001, "Note", WireTarget.OthersBuffered, "n" + i);
        Assert.Contains(_log, l => l.Contains("actor 1's share of the buffer is full", StringComparison.Ordinal));

        // Twelve items for three players: four each. Player 2's car is kept, not refused.
        Spawn(2, 2001);
        Assert.DoesNotContain("Refused 2001", Got(2));
        Enter(3, create: false);
        Assert.Equal(new[] { "Instantiate 1001", "Rpc 1001 Note=n0", "Rpc 1001 Note=n1", "Rpc 1001 Note=n2", "Instantiate 2001" }, Got(3));
    }

    [Fact]
    public void AStateCallReplacesTheSendersEarlierOneOfTheSameMethodOnTheSameView()
    {
        Enter(1, create: true);
        Enter(2, create: false);
        Spawn(1, 1001);
        Call(1, 1001, "Mode", WireTarget.OthersBufferedLatest, "a");
        Call(1, 1001, "Trailer", WireTarget.OthersBufferedLatest, "on");
        Call(1, 1001, "Mode", WireTarget.OthersBufferedLatest, "b");
        // The sender is part of what makes two calls the same, so this one is kept beside player
        // 1's Mode and does not replace it.
        Call(2, 1001, "Mode", WireTarget.OthersBufferedLatest, "from 2");
        Call(1, 1001, "Mode", WireTarget.AllBufferedLatest, "c");

        // Everyone in the room heard every call; the newcomer hears only the latest state of each.
        Assert.Equal(new[] { "Rpc 1001 Mode=a", "Rpc 1001 Trailer=on", "Rpc 1001 Mode=b", "Rpc 1001 Mode=c" }, Got(2).Where(l => l.StartsWith("Rpc", StringComparison.Ordinal)));
        Enter(3, create: false);
        // A replacement goes to the end of the buffer, not into the old call's place: "c" comes
        // after "from 2", although player 1 first sent Mode before Trailer.
        Assert.Equal(new[] { "Instantiate 1001", "Rpc 1001 Trailer=on", "Rpc 1001 Mode=from 2", "Rpc 1001 Mode=c" }, Got(3));
    }
}
