/*
 * Tests the limits and budgets of the room service at two levels. Most tests drive a RoomHost
 * directly through Service, which feeds it encoded messages, records its output in FakeLink and
 * lets the test set the clock, so that minutes pass at once. The rest start a real server, through
 * NetLab or RoomServer, and connect RawClient instances that send hand-built messages; these must
 * be polled while a test waits on them. Size limits and budgets are mostly checked as ranges taken
 * from RoomHostOptions, and answers by their first two bytes: the operation, then the reason for a
 * refusal.
 */
using System.Net;
using System.Net.Sockets;
using Backtrail.Platform;
using Backtrail.Platform.NetInternal;
using static Backtrail.Server.Tests.RoomServerTests;

namespace Backtrail.Server.Tests;

/// <summary>The room service under load and abuse: oversized tables and listings, many versions, one address
/// taking every slot, lobby list floods, actor numbers in a room that never empties, junk traffic in the log.</summary>
public class RoomHardeningTests
{
    /// <summary>Collects what the service sends, per client.</summary>
    sealed class FakeLink : IRoomHostLink
    {
        /// <summary>
        /// One list for all clients, in the order sent; it is never cleared, so Count and BytesTo
        /// give totals since the start of the test.
        /// </summary>
        public readonly List<(int Client, byte[] Message)> Sent = new();

        public void Send(int client, byte[] message, bool reliable) => Sent.Add((client, message));

        public int MaxUnreliableBytes(int client) => 1100;

        public void Kick(int client) { }

        public int Count(int client, ServerOp op) => Sent.Count(s => s.Client == client && s.Message[0] == (byte)op);

        /// <summary>
        /// Throws if the client was never sent anything, so use it only after a step that must have
        /// produced an answer.
        /// </summary>
        public byte[] Last(int client) => Sent.Last(s => s.Client == client).Message;
    }

    /// <summary>
    /// A host with its link, log and clock. Nothing runs by itself: the host works only when a test
    /// calls it, and time moves only when the test assigns Now.
    /// </summary>
    sealed class Service
    {
        public readonly FakeLink Link = new();
        public readonly List<string> Log = new();
        /// <summary>
        /// Time in seconds. The host gets a lambda that reads this field on each call, so an
        /// assignment is seen at once, but work that waits for time still needs a Host.Flush
        /// afterwards.
        /// </summary>
        public double Now;
        public readonly RoomHost Host;

        public Service(RoomHostOptions? options = null)
            => Host = new RoomHost(options ?? new RoomHostOptions(), Link, Log.Add, () => Now);

        public void Add(int id, string version = "3.0", string? address = null) => Host.AddClient(id, version, "p" + id, address);

        /// <summary>
        /// The message is received and flushed at the current Now, so a test must set the clock
        /// before calling this. A null body is for operations that have no fields.
        /// </summary>
        public void Do(int id, ClientOp op, Action<WireWriter>? body = null)
        {
            var m = Message(op, body);
            Host.Receive(id, m, 0, m.Length, reliable: true);
            Host.Flush();
        }

        /// <summary>
        /// The names in listed become the room's LobbyKeys, the properties meant for the lobby
        /// list. With none given, the properties are still set but not offered to the lobby.
        /// </summary>
        public void Create(int id, string room, Dictionary<string, object>? roomProps = null, Dictionary<string, object>? playerProps = null, params string[] listed)
            => Do(id, ClientOp.CreateRoom, w =>
            {
                w.Str(room, NetLimits.RoomNameBytes);
                new WireRoomOptions { Properties = roomProps ?? new(), LobbyKeys = listed.ToList() }.Write(w);
                w.Props(playerProps ?? new Dictionary<string, object>());
            });

        public void Join(int id, string room, Dictionary<string, object>? playerProps = null)
            => Do(id, ClientOp.JoinRoom, w =>
            {
                w.Str(room, NetLimits.RoomNameBytes);
                w.Props(playerProps ?? new Dictionary<string, object>());
            });

        public void JoinByCode(int id, string code)
            => Do(id, ClientOp.JoinPrivateRoom, w =>
            {
                w.Str(code, NetLimits.PropertyStringBytes);
                w.Props(new Dictionary<string, object>());
            });

        public void Call(int id, int viewId, string method, WireTarget target, string arg) => Do(id, ClientOp.Rpc, w =>
        {
            w.I32(viewId);
            w.Str(method, NetLimits.MethodNameBytes);
            w.U8((byte)target);
            w.U8(1);
            w.Value(arg, NetLimits.RpcStringBytes);
        });

        public long BytesTo(int client) => Link.Sent.Where(m => m.Client == client).Sum(m => (long)m.Message.Length);
    }

    /// <summary>A table of <paramref name="keys"/> strings of <paramref name="chars"/> characters each.</summary>
    static Dictionary<string, object> Table(int keys, int chars, string prefix = "k")
        => Enumerable.Range(0, keys).ToDictionary(i => prefix + i.ToString("00", System.Globalization.CultureInfo.InvariantCulture), i => (object)new string((char)('a' + i % 26), chars));

    /// <summary>The largest table the service takes: about 8 KB.</summary>
    static Dictionary<string, object> Large(string prefix = "k") => Table(16, 500, prefix);

    /// <summary>
    /// Builds the message without sending it, because a RawClient takes finished bytes. With
    /// listAll every room property is also named as a lobby key, which makes the room's entry in
    /// the list as large as its table.
    /// </summary>
    static byte[] CreateMessage(string room, Dictionary<string, object> roomProps, Dictionary<string, object> playerProps, bool listAll)
        => Message(ClientOp.CreateRoom, w =>
        {
            w.Str(room, NetLimits.RoomNameBytes);
            new WireRoomOptions { Properties = roomProps, LobbyKeys = listAll ? roomProps.Keys.ToList() : new() }.Write(w);
            w.Props(playerProps);
        });

    /// <summary>
    /// Returns only when every client has been welcomed, so callers can send at once. All of them
    /// are polled while waiting, as one that is not polled would not see its Welcome. The caller
    /// disposes them.
    /// </summary>
    static List<RawClient> RawClients(int port, int count, string version = "3.0")
    {
        var list = new List<RawClient>();
        for (int i = 0; i < count; i++) list.Add(new RawClient(port, Hello.Write(version, "raw" + i)));
        Assert.True(Wait(() => list.All(c => c.Got(ServerOp.Welcome)), () => list.ForEach(c => c.Poll())), "raw clients did not connect");
        return list;
    }

    [Fact]
    public void ALobbyListLargerThanOneMessageReachesTheLobbyInPages()
    {
        // The makers all connect from this machine and so share one address; a limit of 64 leaves
        // room for their 24 rooms.
        using var lab = new NetLab("udp", configure: o => o.MaxRoomsPerAddress = 64);
        var server = lab.Backend.Server!;
        var makers = RawClients(server.Port, 24);
        try
        {
            // Each table is 16 values of 500 characters, so 24 listed rooms come to about 192,000
            // characters.
            for (int i = 0; i < makers.Count; i++) makers[i].Send(CreateMessage("R" + i, Large(), new(), listAll: true));
            Assert.True(Wait(() => makers.All(c => c.Got(ServerOp.JoinedRoom)), () => makers.ForEach(c => c.Poll())));

            // Together the listings are far more than the transport sends as one reliable message.
            var b = lab.Add("b");
            lab.Connect(b);
            Assert.True(lab.Until(() => b.Get(() => Net.RoomList.Count) == 24, seconds: 20), "the lobby list did not arrive");
            var list = b.Get(() => Net.RoomList);
            // Both sides are sorted as strings, so the order in which the rooms are listed does
            // not matter; only a lost, repeated or renamed room fails here.
            Assert.Equal(Enumerable.Range(0, 24).Select(i => "R" + i).Order(), list.Select(r => r.Name).Order());
            Assert.All(list, r => Assert.Equal(Large(), r.CustomProperties));
            Assert.DoesNotContain(lab.Backend.ServerLog, l => l.Contains("was not sent", StringComparison.Ordinal));
        }
        finally
        {
            makers.ForEach(c => c.Dispose());
        }
    }

    [Fact]
    public void ANewcomerToARoomOfLargeMembersJoinsWithEveryMember()
    {
        using var lab = new NetLab("udp", configure: o => o.MaxClientsPerAddress = 64);
        var server = lab.Backend.Server!;
        var members = RawClients(server.Port, 20);
        try
        {
            members[0].Send(CreateMessage("Big", Large("r"), Large(), listAll: false));
            // The room has to exist before the others ask for it, since JoinRoom does not create
            // one.
            Assert.True(Wait(() => members[0].Got(ServerOp.JoinedRoom), members[0].Poll));
            foreach (var m in members.Skip(1))
                m.Send(Message(ClientOp.JoinRoom, w => { w.Str("Big", 64); w.Props(Large()); }));
            Assert.True(Wait(() => members.All(c => c.Got(ServerOp.JoinedRoom)), () => members.ForEach(c => c.Poll())));

            var b = lab.Add("b");
            lab.Connect(b, lobby: false);
            lab.Join(b, "Big");
            // Twenty raw members and b itself. The next line also holds the list to actor order, 1
            // to 21 without gaps.
            Assert.Equal(21, b.Get(() => Net.PlayerList.Length));
            Assert.Equal(Enumerable.Range(1, 21), b.Get(() => Net.PlayerList.Select(p => p.ActorNumber)));
            Assert.All(b.Get(() => Net.PlayerList.Where(p => !p.IsLocal).ToList()), p => Assert.Equal(Large(), p.CustomProperties));
            Assert.Equal(Large("r"), b.Get(() => Net.CurrentRoom!.CustomProperties));
            // The room's table and twenty members' tables are about 168,000 characters together,
            // yet the game is told of the join a single time, and by then the list above is
            // complete.
            Assert.Equal(1, b.Notices.Lines.Count(l => l == "JoinedRoom"));
        }
        finally
        {
            members.ForEach(c => c.Dispose());
        }
    }

    [Fact]
    public void PropertyTablesLargerThanTheServiceSendsAreRefused()
    {
        var s = new Service();
        s.Add(1);
        s.Add(2);
        var huge = Table(20, 500); // 20 keys, yet about 10 KB
        s.Create(1, "A", roomProps: huge);
        // Byte 0 of the answer is the operation and byte 1 the reason.
        Assert.Equal((byte)WireCreateFailure.Invalid, s.Link.Last(1)[1]);
        s.Create(1, "A", playerProps: huge);
        Assert.Equal((byte)WireCreateFailure.Invalid, s.Link.Last(1)[1]);
        Assert.Equal(0, s.Host.RoomCount);

        s.Create(1, "A", roomProps: Large());
        Assert.Equal(1, s.Link.Count(1, ServerOp.JoinedRoom));
        s.Join(2, "A", huge); // joins, without the table nobody could be sent
        Assert.Equal(1, s.Link.Count(2, ServerOp.JoinedRoom));

        // Growing a table past the size, by room or player properties, changes nothing and reaches nobody.
        int before = s.Link.Sent.Count;
        // The change is small by itself, 10 values of 300 characters; it is the merged table that
        // is too large: 8,000 + 3,000 characters. The prefix "x" is needed for that. With "k" the
        // new values would replace ten of the old ones and leave 6 x 500 + 10 x 300 = 6,000, which
        // fits.
        s.Do(1, ClientOp.SetRoom, w => { w.U8((byte)RoomChange.Properties); w.Props(Table(10, 300, "x")); });
        // Player 2 joined without its table, so this one has to be too large alone: 17 x 500 =
        // 8,500 characters.
        s.Do(2, ClientOp.SetPlayerProperties, w => w.Props(Table(17, 500)));
        Assert.Equal(before, s.Link.Sent.Count);
        Assert.Contains(s.Log, l => l.Contains("8192 bytes", StringComparison.Ordinal));

        // The client refuses the same tables before sending them.
        Assert.False(RoomHost.FitsTable(huge));
        Assert.True(RoomHost.FitsTable(Large()));
    }

    [Fact]
    public void AVersionNobodyIsInAnyMoreIsForgotten()
    {
        var s = new Service();
        for (int i = 0; i < 50; i++)
        {
            // Each client brings its own version and so gets a space of its own, which is why the
            // same room name "R" can be used again and again.
            s.Add(i, "v" + i);
            switch (i % 4)
            {
                case 0: s.Do(i, ClientOp.JoinLobby); s.Do(i, ClientOp.LeaveLobby); break;
                // The room does not exist, so this join fails; the attempt must not leave a space
                // behind either.
                case 1: s.Join(i, "nowhere"); break;
                case 2: s.Create(i, "R"); s.Do(i, ClientOp.LeaveRoom); break;
                case 3: s.Do(i, ClientOp.JoinLobby); s.Create(i, "R"); break;
            }
        }
        // Only case 3 ends inside a room, and that is i = 3, 7, ... 47: twelve clients, each in
        // its own version.
        Assert.Equal(12, s.Host.SpaceCount); // the clients still in a room
        // Removing a client also takes it out of its room, which closes when its last member goes,
        // and with it the version's space.
        for (int i = 0; i < 50; i++) s.Host.RemoveClient(i);
        Assert.Equal(0, s.Host.SpaceCount);
        Assert.Equal(0, s.Host.RoomCount);
    }

    [Fact]
    public void LobbyListsArePacedAndAListTheLobbyHasIsNotSentAgain()
    {
        var s = new Service();
        for (int i = 1; i <= 10; i++)
        {
            s.Add(i);
            s.Do(i, ClientOp.JoinLobby);
        }
        s.Add(99);
        // Client 99 never joins the lobby itself; it only changes what the ten others see there.
        s.Create(99, "Flip");
        s.Now = 1;
        s.Host.Flush();
        // One list came on joining, when there was no room yet, and one with "Flip" in it.
        Assert.All(Enumerable.Range(1, 10), i => Assert.Equal(2, s.Link.Count(i, ServerOp.RoomList)));

        // Asking to join the lobby again brings no new list.
        for (int k = 0; k < 100; k++) s.Do(1, ClientOp.JoinLobby);
        Assert.Equal(2, s.Link.Count(1, ServerOp.RoomList));

        // A member flipping the room's visibility every tick: the lobby gets at most one list per pace.
        for (int k = 0; k < 1000; k++)
        {
            // The thousand flips fall within one second, from 1 to 1.999. Even k hides the room
            // and odd k shows it, so the last one, k = 999, leaves it visible.
            s.Now = 1 + k * 0.001;
            s.Do(99, ClientOp.SetRoom, w => { w.U8((byte)RoomChange.Visible); w.Bool(k % 2 == 1); });
        }
        // Two lists were there before the flipping began. At least one more must come, or the
        // lobby would not be told at all, and at most five in that second.
        Assert.InRange(s.Link.Count(5, ServerOp.RoomList), 3, 2 + 5);
        // Once the flipping stops the lobby ends up with the room's last state.
        s.Now = 10;
        s.Host.Flush();
        var last = s.Link.Last(5);
        Assert.Equal((byte)ServerOp.RoomList, last[0]);
        Assert.Equal(1, new WireReader(last, 1, last.Length - 1).U16()); // visible again after the last flip
        int lists = s.Link.Count(5, ServerOp.RoomList);
        s.Now = 20;
        s.Host.Flush();
        // Ten more seconds went by without a change to the rooms, so time alone must not bring a
        // new list.
        Assert.Equal(lists, s.Link.Count(5, ServerOp.RoomList));
    }

    [Fact]
    public void OneAddressHoldsOnlySoManyConnectionsAndRooms()
    {
        var s = new Service(new RoomHostOptions { MaxClientsPerAddress = 4, MaxRoomsPerAddress = 2 });
        byte[] hello = Hello.Write("3.0", "x");
        for (int i = 0; i < 4; i++)
        {
            // The check only answers whether the client may come in; its slot is counted once Add
            // has run. The fifth argument is how many connections of that address are still on
            // their way in.
            Assert.True(s.Host.CheckHello(hello, 0, hello.Length, "10.0.0.1", 0, out _, out _, out _));
            s.Add(i, address: "10.0.0.1");
        }
        Assert.False(s.Host.CheckHello(hello, 0, hello.Length, "10.0.0.1", 0, out _, out _, out var reason));
        Assert.Equal(RejectReason.ServerFull, reason);
        Assert.True(s.Host.CheckHello(hello, 0, hello.Length, "10.0.0.2", 0, out _, out _, out _));
        // No client of this address was ever added, so the four pending connections reach the
        // limit of 4 without help.
        Assert.False(s.Host.CheckHello(hello, 0, hello.Length, "10.0.0.2", 4, out _, out _, out _)); // four on their way in

        s.Create(0, "A");
        s.Create(1, "B");
        s.Create(2, "C");
        Assert.Equal((byte)WireCreateFailure.ServerFull, s.Link.Last(2)[1]);
        Assert.Equal(2, s.Host.RoomCount);
        s.Join(2, "A"); // joining is not opening
        Assert.Equal(1, s.Link.Count(2, ServerOp.JoinedRoom));

        // A room counts against its maker's address until it closes; a client that goes frees its slot.
        s.Do(1, ClientOp.LeaveRoom);
        // Client 1 was alone in "B", so its leaving closed that room. The address is back to one
        // room, "A", and may open a second.
        s.Create(3, "D");
        Assert.Equal(1, s.Link.Count(3, ServerOp.JoinedRoom));
        // Clients 1, 2 and 3 remain, one below the limit, so the next hello from this address is
        // let in.
        s.Host.RemoveClient(0);
        Assert.True(s.Host.CheckHello(hello, 0, hello.Length, "10.0.0.1", 0, out _, out _, out _));
    }

    [Fact]
    public void ABurstOfConnectionsFromOneAddressGetsOnlyItsShare()
    {
        // Port 0 lets the system pick a free port, which server.Port then reports; tests that run
        // side by side do not collide.
        using var server = RoomServer.Start(new RoomServerOptions { Port = 0, MaxClientsPerAddress = 6, Log = _ => { } });
        var burst = Enumerable.Range(0, 30).Select(i => new RawClient(server.Port, Hello.Write("3.0", "b" + i))).ToList();
        try
        {
            // Waits until each of the thirty is either connected or lost. Counting earlier could
            // miss connections that are still being decided.
            Assert.True(Wait(() => burst.All(c => c.Connected || c.Lost != null), () => burst.ForEach(c => c.Poll())));
            Assert.Equal(6, burst.Count(c => c.Connected));
            // The server's own count is waited for, as it need not change at the same moment as
            // the clients' side.
            Assert.True(Wait(() => server.ClientCount == 6));
        }
        finally
        {
            burst.ForEach(c => c.Dispose());
        }
    }

    [Fact]
    public void ActorNumbersComeBackBeforeViewIdsWouldOverflow()
    {
        // The highest actor's view ids still fit, the next one's would not.
        Assert.True((long)NetLimits.MaxActorNumber * NetLimits.ViewIdsPerActor + 999 <= int.MaxValue);
        Assert.True((long)(NetLimits.MaxActorNumber + 1) * NetLimits.ViewIdsPerActor + 999 > int.MaxValue);
        Assert.Equal(NetLimits.MaxActorNumber, new RoomHostOptions().MaxActorNumber);

        var s = new Service(new RoomHostOptions { MaxActorNumber = 5 });
        s.Add(1);
        s.Create(1, "Forever");
        var seen = new List<int>();
        // The maker holds 1 throughout. Joiners 0 to 3 use up the new numbers 2, 3, 4 and 5, and
        // the one with 4 stays. From k = 4 on the lowest free number is given: 2, then 2 again,
        // which stays; 3 three times, the last of which stays; then 5 twice, as 1 to 4 are held by
        // now.
        for (int k = 0; k < 11; k++)
        {
            int id = 100 + k;
            s.Add(id);
            s.Join(id, "Forever");
            var reply = s.Link.Last(id);
            Assert.Equal((byte)ServerOp.JoinedRoom, reply[0]);
            var r = new WireReader(reply, 1, reply.Length - 1);
            // These fields come before the actor number and are read only to get past them. The
            // order must match the JoinedRoom message, or the number read next is nonsense.
            r.Bool(); r.Str(64); r.U8(); r.Bool(); r.Bool(); r.Props(); r.StringList(32, 32);
            seen.Add(r.I32());
            if (k % 3 != 2) s.Host.RemoveClient(id); // every third stays
        }
        // New numbers while they last, then the lowest one nobody in the room holds (every third joiner stays).
        Assert.Equal(new[] { 2, 3, 4, 5, 2, 2, 3, 3, 3, 5, 5 }, seen);
        // Four numbers are held; the last free one goes, then the room has no number left to give.
        s.Add(500);
        s.Join(500, "Forever");
        s.Add(501);
        s.Join(501, "Forever");
        Assert.Equal((byte)ServerOp.JoinedRoom, s.Link.Last(500)[0]);
        Assert.Equal((byte)ServerOp.JoinFailed, s.Link.Last(501)[0]);
        Assert.Equal((byte)WireJoinFailure.Full, s.Link.Last(501)[1]);
    }

    [Fact]
    public void JunkTrafficAndRefusedConnectionsAreLoggedOnlySoOften()
    {
        // The log callback may run on another thread than the test, and List is not made for that,
        // so both the callback and the final checks take the lock.
        var log = new List<string>();
        var server = RoomServer.Start(new RoomServerOptions { Port = 0, Log = line => { lock (log) log.Add(line); } });
        // Three bytes that are no valid hello: these connections get as far as being refused,
        // unlike the stray datagrams below.
        var junk = Enumerable.Range(0, 60).Select(i => new RawClient(server.Port, new byte[] { 1, 2, (byte)i })).ToList();
        try
        {
            using var udp = new UdpClient();
            // The fixed seed gives the same sizes and bytes on each run, so a failure can be
            // repeated.
            var random = new Random(7);
            var to = new IPEndPoint(IPAddress.Loopback, server.Port);
            for (int i = 0; i < 6000; i++)
            {
                var datagram = new byte[random.Next(1, 200)];
                random.NextBytes(datagram);
                udp.Send(datagram, datagram.Length, to);
            }
            Assert.True(Wait(() => junk.All(c => c.Lost != null), () => junk.ForEach(c => c.Poll())));
        }
        finally
        {
            junk.ForEach(c => c.Dispose());
            server.Stop();
        }
        lock (log)
        {
            // Sixty refusals and six thousand datagrams may leave at most 25 lines. At least one
            // must be there, and a line has to say that others were held back.
            Assert.InRange(log.Count, 1, 25);
            Assert.Contains(log, l => l.Contains("more lines like these were not logged", StringComparison.Ordinal));
        }
    }

    [Fact]
    public void AClientRejoiningARoomGetsItsBufferAtMostOnceABudgetAndItsRequestsAreAnsweredBusy()
    {
        var s = new Service();
        s.Add(1);
        s.Do(1, ClientOp.CreateRoom, w =>
        {
            w.Str("R", NetLimits.RoomNameBytes);
            // Two places give the maker half of the buffer, enough for all it sends below; more
            // places would make its share smaller.
            new WireRoomOptions { MaxPlayers = 2 }.Write(w);
            w.Props(new Dictionary<string, object>());
        });
        // A room whose late-joiner buffer holds about 2 MB (one player's share of a two-player room).
        string big = new string('x', 50_000);
        // Forty calls of 50,000 characters make 2,000,000. Each has its own view and method name
        // and a plain buffered target, so none replaces another. At four a second they stay within
        // the sending budget.
        for (int i = 0; i < 40; i++)
        {
            s.Now = i * 0.25; // within what a client may send a second
            s.Call(1, 1 + i, "M" + i, WireTarget.OthersBuffered, big);
        }
        s.Add(2, address: "10.0.0.9");
        int joins = 0;
        for (int k = 0; k < 200; k++)
        {
            s.Now = 20 + k * 0.005; // a second of join and leave requests
            s.Join(2, "R");
            // The count grows only if the join went through, so a leave is sent only after a real
            // join and refused attempts go straight on to the next.
            if (s.Link.Count(2, ServerOp.JoinedRoom) > joins)
            {
                joins++;
                s.Do(2, ClientOp.LeaveRoom);
            }
        }
        // Two buffers at most (the burst holds two and a half) in that second, not two hundred; the refusals say busy.
        Assert.InRange(s.BytesTo(2), 1_900_000, 5L * 1024 * 1024 + 64 * 1024);
        Assert.InRange(joins, 1, 2);
        Assert.Contains(s.Link.Sent, m => m.Client == 2 && m.Message[0] == (byte)ServerOp.JoinFailed && m.Message[1] == (byte)WireJoinFailure.Busy);
        // Given time, it may join again.
        s.Now = 50;
        s.Join(2, "R");
        // Only join answers are looked at, because buffered calls can follow JoinedRoom and the
        // client's last message would then be one of them.
        Assert.Equal((byte)ServerOp.JoinedRoom, s.Link.Sent.Where(m => m.Client == 2 && m.Message[0] is (byte)ServerOp.JoinedRoom or (byte)ServerOp.JoinFailed).Last().Message[0]);
    }

    [Fact]
    public void LobbyRejoinsCostTheirListsAndAnOwedListStillArrives()
    {
        var s = new Service();
        // A long room list: 200 rooms with large listed tables.
        for (int i = 0; i < 200; i++)
        {
            s.Add(1000 + i);
            // Four listed values of 400 characters for each room make a list of about 320,000
            // characters.
            s.Create(1000 + i, "room" + i, Table(4, 400), null, "k00", "k01", "k02", "k03");
        }
        s.Add(1, address: "10.0.0.3");
        for (int k = 0; k < 2000; k++)
        {
            // All two thousand rounds fall within one second. With a full list for each join that
            // would be some 640 MB, against the 8 MB allowed below.
            s.Now = k * 0.0005;
            s.Do(1, ClientOp.JoinLobby);
            s.Do(1, ClientOp.LeaveLobby);
        }
        // This last join is not followed by a leave, so the client is owed a list even if its
        // budget is used up just now.
        s.Do(1, ClientOp.JoinLobby);
        long flooded = s.BytesTo(1);
        Assert.True(flooded < 8L * 1024 * 1024, flooded + " bytes");
        // The client stays in the lobby: once its budget is back it has the list.
        s.Now = 60;
        // No new request is made: the flush alone has to send the owed list once the clock has
        // moved on.
        s.Host.Flush();
        Assert.Equal((byte)ServerOp.RoomList, s.Link.Last(1)[0]);
    }

    [Fact]
    public void NotesAboutAnAddressStayWithinItsBudgetAcrossReconnects()
    {
        var s = new Service();
        for (int round = 0; round < 100; round++)
        {
            // Each round is a new client at the same address. A budget kept for the client would
            // start full every time; one kept for the address carries over.
            int id = 10 + round;
            s.Add(id, address: "10.0.0.7");
            s.Do(id, ClientOp.Destroy, w => w.I32(5)); // outside a room: a bad message, noted
            s.Host.RemoveClient(id);
        }
        Assert.InRange(s.Log.Count(l => l.Contains("client 1", StringComparison.Ordinal)), 1, new RoomHostOptions().NoteBurst);
        // Another address has its own budget.
        s.Add(500, address: "10.0.0.8");
        s.Do(500, ClientOp.Destroy, w => w.I32(5));
        Assert.Contains(s.Log, l => l.Contains("client 500", StringComparison.Ordinal));
    }

    [Fact]
    public void APrivateRoomsCodeIsNotListedAndEveryJoinChecksIt()
    {
        var s = new Service();
        s.Add(1);
        // "Password" is deliberately named as a lobby key too, so it would be listed if the
        // service took the keys as given.
        s.Create(1, "Hidden", new Dictionary<string, object> { ["Password"] = "4821", ["Scene"] = "Map1NG" }, null, "Password", "Scene");
        s.Add(2, address: "10.0.0.5");
        s.Do(2, ClientOp.JoinLobby);
        var list = s.Link.Sent.Last(m => m.Client == 2 && m.Message[0] == (byte)ServerOp.RoomList).Message;
        // The whole message is read as text, whatever its layout. Finding "Map1NG" shows that
        // strings can be recognised this way, so not finding the code means something.
        string text = System.Text.Encoding.UTF8.GetString(list);
        Assert.DoesNotContain("4821", text, StringComparison.Ordinal);
        Assert.Contains("Map1NG", text, StringComparison.Ordinal);

        s.Do(2, ClientOp.LeaveLobby);
        s.Join(2, "Hidden"); // by name, without the code
        // The refusal says NotFound, not that a code is needed.
        Assert.Equal((byte)WireJoinFailure.NotFound, s.Link.Last(2)[1]);
        // The name is taken and the code is wrong, so this must neither let the client in nor open
        // a second room called "Hidden".
        s.Do(2, ClientOp.JoinOrCreateRoom, w =>
        {
            w.Str("Hidden", NetLimits.RoomNameBytes);
            new WireRoomOptions { Properties = new() { ["Password"] = "1111" } }.Write(w);
            w.Props(new Dictionary<string, object>());
        });
        Assert.Equal((byte)ServerOp.JoinFailed, s.Link.Last(2)[0]);
        s.JoinByCode(2, "4821");
        Assert.Equal((byte)ServerOp.JoinedRoom, s.Link.Last(2)[0]);

        // Guessing codes from one address stops after a few a minute, on any of its connections.
        s.Add(3, address: "10.0.0.6");
        s.Add(4, address: "10.0.0.6");
        for (int k = 0; k < 30; k++)
        {
            s.Now = 10 + k * 0.5;
            // Clients 3 and 4 take turns with codes 1000 to 1029, none of them right, within
            // fifteen seconds. Since the budget belongs to the address, switching connections
            // gains nothing.
            s.JoinByCode(3 + k % 2, (1000 + k).ToString(System.Globalization.CultureInfo.InvariantCulture));
        }
        // Even the right code is now answered Busy, so the answer tells nothing about the code.
        s.JoinByCode(3, "4821");
        Assert.Equal((byte)WireJoinFailure.Busy, s.Link.Last(3)[1]);
        // More than a minute after the last attempt the address may try again, and the same code
        // works.
        s.Now = 100;
        s.JoinByCode(3, "4821");
        Assert.Equal((byte)ServerOp.JoinedRoom, s.Link.Last(3)[0]);
    }

    [Fact]
    public void APlayerHasOnlySoManyObjectsInARoom()
    {
        var s = new Service();
        s.Add(1);
        s.Create(1, "R");
        int made = 0;
        for (int i = 1; i <= 10; i++)
        {
            s.Do(1, ClientOp.Instantiate, w =>
            {
                w.Str("Vehicles/Starter", NetLimits.ContentPathBytes);
                w.Vec3(default);
                w.Quat(Quaternion.Identity);
                w.U8(1);
                // The ids run from 1001 to 1010: the maker is actor 1, and these lie in its own
                // range.
                w.I32(1000 + i);
            });
            // Only refusals are reported back to the spawner, so the objects made are the attempts
            // so far less the refusals so far.
            made = i - s.Link.Count(1, ServerOp.InstantiateRefused);
        }
        Assert.Equal(NetLimits.ObjectsPerActor, made);
        int refused = s.Link.Count(1, ServerOp.InstantiateRefused);
        // Destroying one frees its place.
        s.Do(1, ClientOp.Destroy, w => w.I32(1001));
        s.Do(1, ClientOp.Instantiate, w =>
        {
            w.Str("Vehicles/Starter", NetLimits.ContentPathBytes);
            w.Vec3(default);
            w.Quat(Quaternion.Identity);
            w.U8(1);
            w.I32(1100);
        });
        // An unchanged number of refusals means that the new object was accepted.
        Assert.Equal(refused, s.Link.Count(1, ServerOp.InstantiateRefused));
    }

    [Fact]
    public void AClientSendingMoreBytesThanItsShareHasTheExcessDroppedNotRelayed()
    {
        var s = new Service();
        s.Add(1);
        s.Create(1, "R");
        s.Add(2);
        s.Join(2, "R");
        string record = new string('r', 48_000);
        // Sixty large calls a second for two seconds: about 5.8 MB to be relayed.
        for (int k = 0; k < 120; k++)
        {
            // 60 calls of 48,000 characters come to about 2.9 MB a second, kept up for two
            // seconds.
            s.Now = k / 60.0;
            s.Call(1, 5, "UpdateVehicleData", WireTarget.Others, record);
        }
        long relayed = s.Link.Sent.Where(m => m.Client == 2 && m.Message[0] == (byte)ServerOp.Rpc).Sum(m => (long)m.Message.Length);
        var o = new RoomHostOptions();
        // What may pass is the burst plus two seconds of earnings, with 64 KB of slack. The lower
        // bound, more than ten records, shows that the limit drops the excess and does not silence
        // the client.
        Assert.InRange(relayed, 500_000, o.InBurstBytes + 2 * o.InBytesPerSecond + 64 * 1024);
        Assert.Contains(s.Log, l => l.Contains("KB a second", StringComparison.Ordinal));
    }

    /// <summary>
    /// Reads the receiver's own actor number out of a JoinedRoom message by stepping over the
    /// fields before it. The reads must follow the message's layout exactly. Tests need the number
    /// to form view ids in that actor's range.
    /// </summary>
    static int ActorOf(byte[] joinedRoom)
    {
        var r = new WireReader(joinedRoom, 1, joinedRoom.Length - 1);
        r.Bool(); r.Str(NetLimits.RoomNameBytes); r.U8(); r.Bool(); r.Bool(); r.Props(); r.StringList(NetLimits.LobbyKeys, NetLimits.PropertyKeyBytes);
        return r.I32();
    }

    /// <summary>A call with one text argument; <paramref name="to"/> is the player for <see cref="WireTarget.Player"/>.</summary>
    static byte[] Call(int viewId, WireTarget target, string text, int to = 0) => Message(ClientOp.Rpc, w =>
    {
        w.I32(viewId);
        w.Str("Note", NetLimits.MethodNameBytes);
        w.U8((byte)target);
        // The player's number is on the wire only for this target. Written for any other, it would
        // be taken for the fields that follow.
        if (target == WireTarget.Player) w.I32(to);
        w.U8(1);
        w.Value(text, NetLimits.RpcStringBytes);
    });

    /// <summary>
    /// Uses the path of a real template, because lab clients that receive this build the object; on
    /// the fake link any path will do.
    /// </summary>
    static byte[] Spawn(int viewId) => Message(ClientOp.Instantiate, w =>
    {
        w.Str(Templates.Car, NetLimits.ContentPathBytes);
        w.Vec3(default);
        w.Quat(Quaternion.Identity);
        w.U8(1);
        w.I32(viewId);
    });

    [Fact]
    public void AMemberSpawningAndDestroyingOverAndOverCostsTheOthersOnlyAFewBuilds()
    {
        using var lab = new NetLab("udp");
        var a = lab.Add("a");
        lab.Enter(a, "Spawns");
        var hostile = new RawClient(lab.Backend.Server!.Port, Hello.Write("3.0", "h"));
        try
        {
            Assert.True(Wait(() => hostile.Got(ServerOp.Welcome), hostile.Poll));
            hostile.Send(Message(ClientOp.JoinRoom, w => { w.Str("Spawns", NetLimits.RoomNameBytes); w.Props(new Dictionary<string, object>()); }));
            Assert.True(Wait(() => hostile.Got(ServerOp.JoinedRoom), hostile.Poll));
            int actor = ActorOf(hostile.Received.Last(m => m[0] == (byte)ServerOp.JoinedRoom));
            Assert.True(lab.Until(() => a.Get(() => Net.PlayerList.Length) == 2));
            var car = a.Get(() => Net.Instantiate(Templates.Car, Vector3.Zero, Quaternion.Identity)!.GetComponent<CallProbe>()!);
            int carId = a.Get(() => car.GetComponent<NetworkView>()!.ViewId);
            // Once the raw client has been told of the car, the server knows the view too, so the
            // later call to it has a target.
            Assert.True(lab.Until(() => { hostile.Poll(); return hostile.Got(ServerOp.Instantiate); }));

            // Three hundred vehicles, each destroyed right after it was made: never more than the two a player may have.
            for (int i = 1; i <= 300; i++)
            {
                // The ids must lie in the sender's own range, the actor number times
                // ViewIdsPerActor plus an offset; each is used once.
                hostile.Send(Spawn(actor * NetLimits.ViewIdsPerActor + i));
                hostile.Send(Message(ClientOp.Destroy, w => w.I32(actor * NetLimits.ViewIdsPerActor + i)));
            }
            // Then a call to the other member's car: it is run once everything before it has been handled.
            hostile.Send(Call(carId, WireTarget.Others, "after"));
            Assert.True(lab.Until(() => { hostile.Poll(); return car.Calls.Count > 0; }, seconds: 30), "the call after the spawns never arrived");
            // The journal notes each build with its view id, which begins with the actor's number.
            // That separates these vehicles from a's own car.
            int built = a.Journal.Count(l => l.StartsWith("spawn " + actor.ToString(System.Globalization.CultureInfo.InvariantCulture), StringComparison.Ordinal));
            // Each build holds the room's traffic for a frame: a few of them, not three hundred.
            Assert.InRange(built, 1, new RoomHostOptions().SpawnBurst);
            // What was not passed on must have been answered with a refusal, and the sender is
            // still connected afterwards: going over the spawn budget does not cost it the
            // connection.
            Assert.True(hostile.Received.Count(m => m[0] == (byte)ServerOp.InstantiateRefused) >= 300 - new RoomHostOptions().SpawnBurst);
            Assert.True(hostile.Connected);
        }
        finally
        {
            hostile.Dispose();
        }
    }

    [Fact]
    public void AMembersBurstOfLargeCallsHoldsBackOnlyItsShareOfEveryOtherMembersTraffic()
    {
        using var lab = new NetLab("udp");
        var a = lab.Add("a");
        var b = lab.Add("b");
        lab.Enter(a, "Records");
        lab.Enter(b, "Records", a);
        var port = lab.Backend.Server!.Port;
        // Seven raw members with a and b make a room of nine, so whatever one member sends to the
        // others goes out eight times.
        var others = RawClients(port, 7);
        try
        {
            foreach (var o in others) o.Send(Message(ClientOp.JoinRoom, w => { w.Str("Records", NetLimits.RoomNameBytes); w.Props(new Dictionary<string, object>()); }));
            Assert.True(Wait(() => others.All(o => o.Got(ServerOp.JoinedRoom)), () => others.ForEach(o => o.Poll())));
            var h = others[0];
            int actor = ActorOf(h.Received.Last(m => m[0] == (byte)ServerOp.JoinedRoom));
            int hCar = actor * NetLimits.ViewIdsPerActor + 1;
            h.Send(Spawn(hCar));
            var bCar = b.Get(() => Net.Instantiate(Templates.Car, Vector3.Zero, Quaternion.Identity)!.GetComponent<NetworkView>()!);
            // Both cars must exist at a before any call is sent, as the test counts the calls that
            // a's objects receive.
            Assert.True(lab.Until(() => a.View(hCar) != null && a.View(b.Get(() => bCar.ViewId)) != null));
            Assert.True(lab.Until(() => a.Get(() => Net.PlayerList.Length) == 9));

            // Thirty vehicle records of 48 KB at once from one member of a room of nine, within what it may send.
            for (int k = 0; k < 30; k++)
                h.Send(Call(hCar, WireTarget.OthersBufferedLatest, "record " + k.ToString("00", System.Globalization.CultureInfo.InvariantCulture) + new string('r', 48_000)));
            // The server has handled them all once its answer to a call the member made after them comes back.
            h.Send(Call(hCar, WireTarget.Player, "echo", actor));
            // The records go to the others only, so the short Rpc that comes back to the sender is
            // the echo.
            Assert.True(lab.Until(() => { others.ForEach(o => o.Poll()); return h.Received.Any(m => m[0] == (byte)ServerOp.Rpc && m.Length < 200); }, seconds: 30), "the echo never came");
            // Another member's call, sent after the burst, waits behind only a few of those records.
            b.Do(() => bCar.Rpc("Note", RpcTarget.Others, "hello"));
            string hello = b.Get(() => bCar.ViewId).ToString(System.Globalization.CultureInfo.InvariantCulture) + ":hello";
            Assert.True(lab.Until(() => { others.ForEach(o => o.Poll()); return a.Journal.Contains(hello); }, seconds: 30));
            string hPrefix = hCar.ToString(System.Globalization.CultureInfo.InvariantCulture) + ":record ";
            // The journal keeps the order of arrival, so the records listed before the greeting
            // are those the other member's call had to wait behind.
            int ahead = a.Journal.TakeWhile(l => l != hello).Count(l => l.StartsWith(hPrefix, StringComparison.Ordinal));
            var options = new RoomHostOptions();
            // One record to eight members costs 8 x 48,000 = 384,000 bytes of the relay budget.
            // The burst divided by that is the number that may pass at once; two more are allowed
            // for budget earned meanwhile and rounding.
            Assert.InRange(ahead, 1, (int)(options.RelayBurstBytes / (8 * 48_000L)) + 2);
            // What the members missed while the sender was over its budget reaches them once it is earned: its latest
            // record, once.
            int Number(string line) => int.Parse(line.AsSpan(hPrefix.Length, 2), provider: System.Globalization.CultureInfo.InvariantCulture);
            Assert.True(lab.Until(() => { others.ForEach(x => x.Poll()); return a.Journal.SkipWhile(l => l != hello).Any(l => l.StartsWith(hPrefix, StringComparison.Ordinal)); }, seconds: 30),
                "the latest record never came");
            // Leaves time for further records to arrive; without it Assert.Single could pass
            // merely because a second one was still on its way.
            lab.Settle(30);
            var before = a.Journal.TakeWhile(l => l != hello).Where(l => l.StartsWith(hPrefix, StringComparison.Ordinal)).Select(Number).ToList();
            var after = a.Journal.SkipWhile(l => l != hello).Where(l => l.StartsWith(hPrefix, StringComparison.Ordinal)).Select(Number).ToList();
            Assert.Single(after);
            // The late record must be newer than all that came before the greeting, so catching up
            // never takes a member back to an older state.
            Assert.True(after[0] > before.Max());
        }
        finally
        {
            others.ForEach(c => c.Dispose());
        }
    }

    [Fact]
    public void AJoinerGetsAMegabyteOfBufferInOrderAndThenTheRoomsLiveTraffic()
    {
        using var lab = new NetLab("udp");
        var maker = RawClients(lab.Backend.Server!.Port, 1)[0];
        try
        {
            // A room of two: the maker's share of the buffer is half of it.
            maker.Send(Message(ClientOp.CreateRoom, w =>
            {
                w.Str("Deep", NetLimits.RoomNameBytes);
                new WireRoomOptions { MaxPlayers = 2 }.Write(w);
                w.Props(new Dictionary<string, object>());
            }));
            Assert.True(Wait(() => maker.Got(ServerOp.JoinedRoom), maker.Poll));
            int actor = ActorOf(maker.Received.Last(m => m[0] == (byte)ServerOp.JoinedRoom));
            int car = actor * NetLimits.ViewIdsPerActor + 1;
            maker.Send(Spawn(car));
            // About 960 KB kept for late joiners: far more than the transport is handed for one client at once.
            for (int k = 0; k < 20; k++)
                maker.Send(Call(car, WireTarget.OthersBuffered, "kept " + k.ToString("00", System.Globalization.CultureInfo.InvariantCulture) + new string('k', 48_000)));
            maker.Send(Call(car, WireTarget.Player, "echo", actor));
            // Buffered calls to others do not come back to the maker, so the first Rpc it gets is
            // the echo. By then the server has taken in all twenty, and the joiner finds the
            // buffer complete.
            Assert.True(Wait(() => maker.Received.Any(m => m[0] == (byte)ServerOp.Rpc), maker.Poll));

            var b = lab.Add("b");
            lab.Connect(b, lobby: false);
            b.Do(() => Assert.True(Net.JoinRoom("Deep")));
            Assert.True(lab.Until(() => { maker.Poll(); return maker.Got(ServerOp.PlayerJoined); }));
            // Sent the moment the joiner is in: it must come after everything kept.
            maker.Send(Call(car, WireTarget.Others, "live"));
            string prefix = car.ToString(System.Globalization.CultureInfo.InvariantCulture) + ":";
            Assert.True(lab.Until(() => { maker.Poll(); return b.Journal.Contains(prefix + "live"); }, seconds: 30), "the live call never came");
            // Long lines are cut to the prefix and seven characters, "kept 00" for instance, which
            // drops the filler. The live call is shorter than 20 characters and stays whole.
            var calls = b.Journal.Where(l => l.StartsWith(prefix, StringComparison.Ordinal)).Select(l => l.Length > 20 ? l[..(prefix.Length + 7)] : l).ToList();
            // An exact comparison, so a lost, repeated or misplaced call fails, as does a live
            // call that arrives before the last kept one.
            Assert.Equal(Enumerable.Range(0, 20).Select(k => prefix + "kept " + k.ToString("00", System.Globalization.CultureInfo.InvariantCulture)).Append(prefix + "live"), calls);
            Assert.True(maker.Connected);
        }
        finally
        {
            maker.Dispose();
        }
    }
}
