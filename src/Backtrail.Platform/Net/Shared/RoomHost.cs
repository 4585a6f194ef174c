using System.Globalization;

namespace Backtrail.Platform.NetInternal;

/// <summary>Why joining a room failed (wire values).</summary>
internal enum WireJoinFailure : byte { Full = 1, Closed = 2, NotFound = 3, Busy = 4 }

/// <summary>Why creating a room failed (wire values).</summary>
internal enum WireCreateFailure : byte { NameTaken = 1, Invalid = 2, ServerFull = 3 }

/// <summary>The transport under a <see cref="RoomHost"/>: delivers its messages to one client.</summary>
internal interface IRoomHostLink
{
    void Send(int client, byte[] message, bool reliable);

    /// <summary>The largest unreliable datagram this client can take.</summary>
    int MaxUnreliableBytes(int client);

    /// <summary>Drops a client that keeps breaking the protocol.</summary>
    void Kick(int client);
}

internal sealed class RoomHostOptions
{
    public int MaxClients = 512;
    public int MaxRooms = 256;
    /// <summary>Room size used when a room asks for no limit (0), and the most any room may hold.</summary>
    public int MaxPlayersPerRoom = 64;
    public int MaxBufferedItems = 4096;
    public long MaxBufferedBytes = 4L * 1024 * 1024;
    public int MaxMessagesPerSecond = 1200;
    /// <summary>Malformed or out-of-turn messages a client may send before it is disconnected.</summary>
    public int MaxProtocolErrors = 50;
    /// <summary>Connections one address may hold at once (0: no limit).</summary>
    public int MaxClientsPerAddress = 32;
    /// <summary>Rooms the clients of one address may have open at once (0: no limit).</summary>
    public int MaxRoomsPerAddress = 16;
    /// <summary>A lobby gets a changed room list at most this often.</summary>
    public double LobbyListIntervalSeconds = 0.25;
    /// <summary>Highest actor number handed out before numbers of players who left are used again.</summary>
    public int MaxActorNumber = NetLimits.MaxActorNumber;
    /// <summary>Lobby and room operations (joining the lobby, creating and joining rooms) a client may make in a
    /// burst, and how many more it earns a second: each can make the server send a room list or a room's buffer.</summary>
    public int RoomOpBurst = 10;
    public double RoomOpsPerSecond = 2;
    /// <summary>Room lists and late-joiner buffers a client may be sent in a burst, in bytes, and the seconds it takes
    /// to earn that again: a client that keeps rejoining gets a room's whole buffer at most once per that time.</summary>
    public long BulkBurstBytes = 5L * 1024 * 1024;
    public double BulkRefillSeconds = 5;
    /// <summary>Log notes about one address's traffic in a burst, and the seconds each further note takes to earn;
    /// reconnecting does not give an address a new budget.</summary>
    public int NoteBurst = 20;
    public double NoteRefillSeconds = 30;
    /// <summary>Wrong room codes one address may give a minute before its private joins are refused for a while.</summary>
    public int WrongCodesPerMinute = 10;
    /// <summary>Bytes a client may send in a burst, and a second after that: what it sends is relayed to every member
    /// of its room, so a few large calls a frame would cost every other player their connection.</summary>
    public long InBurstBytes = 1024 * 1024;
    public long InBytesPerSecond = 256 * 1024;
    /// <summary>Instantiations a client may make in a burst, and how many more it earns a second: every one is an
    /// object each other member builds (one a frame, holding the room's traffic behind it), so a player spawning
    /// and destroying over and over would hold every other player's game back. A player spawns on joining and when
    /// changing vehicles.</summary>
    public int SpawnBurst = 6;
    public double SpawnsPerSecond = 0.5;
    /// <summary>The same for all the clients of one address together, kept across reconnects.</summary>
    public int AddressSpawnBurst = 40;
    public double AddressSpawnsPerSecond = 1;
    /// <summary>Bytes of room traffic a client's calls and property changes may cause (each message times the members
    /// it goes to) in a burst, and a second after that. What a member is sent waits behind what was sent to it before,
    /// so one player's burst of large calls would hold back every other player's traffic to that member. A large
    /// message goes while any of the budget is left (so one always goes, even in a large room); a small one while the
    /// debt is less than the burst. A state call (buffered, latest) over the budget is sent, in its latest version,
    /// once the budget is earned; other calls over it are dropped.</summary>
    public long RelayBurstBytes = 2L * 1024 * 1024;
    public long RelayBytesPerSecond = 512 * 1024;
    /// <summary>Messages up to this size count as small for the relay budget.</summary>
    public int SmallRelayBytes = 2048;
}

/// <summary>
/// The room service without a transport: lobby, rooms, actor numbers, master client, relay of calls,
/// instantiations and streams, buffered items for late joiners. Clients are identified by the transport's
/// id; every message that reaches another client is stamped with the sender's actor number here.
/// Not thread-safe: the owner calls it from one thread (or under one lock).
/// </summary>
internal sealed class RoomHost
{
    sealed class Client
    {
        public readonly int Id;
        public readonly string Version;
        /// <summary>Where the connection comes from (null for an in-process client).</summary>
        public string? Address;
        public string Nick;
        public bool InLobby;
        public Room? Room;
        public int Actor;
        public Dictionary<string, object> Props = new(StringComparer.Ordinal);
        public int ProtocolErrors;
        public double WindowStart;
        public int WindowCount;
        public bool RateWarned;
        public Bucket RoomOps;
        public Bucket Bulk;
        public Bucket InBytes;
        public bool BytesWarned;
        /// <summary>The room list is owed to this client once its bulk budget allows.</summary>
        public bool ListOwed;
        /// <summary>Notes of an in-process client (no address) are budgeted here.</summary>
        public Bucket OwnNotes;
        public Bucket Spawns;
        public bool SpawnWarned;
        public Bucket Relay;
        public bool RelayWarned;
        /// <summary>State calls over the relay budget, latest of each view and method, in the order they came.</summary>
        public List<OwedCall>? Owed;

        public Client(int id, string version, string nick)
        {
            Id = id;
            Version = version;
            Nick = nick;
        }
    }

    sealed class Room
    {
        public readonly Space Space;
        public readonly string Name;
        public readonly int MaxPlayers;
        public bool Open, Visible;
        public readonly Dictionary<string, object> Props;
        public readonly List<string> LobbyKeys;
        public readonly List<Client> Members = new();
        public int NextActor = 1;
        /// <summary>The address of the client that made the room: it counts against that address's rooms.</summary>
        public string? CreatorAddress;
        /// <summary>Instantiated objects: the first view id and all ids of each.</summary>
        public readonly Dictionary<int, int[]> Objects = new();
        public readonly HashSet<int> LiveViews = new();
        public readonly List<Buffered> Buffer = new();
        public long BufferBytes;
        /// <summary>Items and bytes each actor has in the buffer (actor 0: the room's own records).</summary>
        public readonly Dictionary<int, (int Items, long Bytes)> Shares = new();

        /// <summary>Totals and shares again, after items were taken out.</summary>
        public void Recount()
        {
            BufferBytes = 0;
            Shares.Clear();
            foreach (var b in Buffer)
            {
                BufferBytes += b.Message.Length;
                int who = b.Kind == BufferKind.DestroySceneView ? 0 : b.Sender;
                var had = Shares.GetValueOrDefault(who);
                Shares[who] = (had.Items + 1, had.Bytes + b.Message.Length);
            }
        }

        public Room(Space space, string name, WireRoomOptions o)
        {
            Space = space;
            Name = name;
            MaxPlayers = o.MaxPlayers;
            Open = o.IsOpen;
            Visible = o.IsVisible;
            Props = new Dictionary<string, object>(o.Properties, StringComparer.Ordinal);
            LobbyKeys = o.LobbyKeys.Distinct(StringComparer.Ordinal).ToList();
        }

        public int Master => Members.Count > 0 ? Members[0].Actor : 0;
    }

    /// <summary>A token bucket: takes up to its burst at once and earns back at a steady rate.</summary>
    internal struct Bucket
    {
        public double Tokens;
        public double At;

        public Bucket(double burst, double now)
        {
            Tokens = burst;
            At = now;
        }

        void Earn(double now, double burst, double perSecond)
        {
            if (now > At) Tokens = Math.Min(burst, Tokens + (now - At) * perSecond);
            At = now;
        }

        public bool TryTake(double amount, double now, double burst, double perSecond)
        {
            Earn(now, burst, perSecond);
            if (Tokens < amount) return false;
            Tokens -= amount;
            return true;
        }

        public bool Full(double now, double burst, double perSecond)
        {
            Earn(now, burst, perSecond);
            return Tokens >= burst;
        }
    }

    enum BufferKind : byte { Rpc, Instantiate, DestroySceneView }

    sealed record OwedCall(Room Room, int ViewId, string Method, byte[] Message, bool ToSender);

    sealed record Buffered(BufferKind Kind, int Sender, int ViewId, byte[] Message, string? Method = null);

    /// <summary>Clients of one game version: only they meet.</summary>
    sealed class Space
    {
        public readonly string Version;
        public readonly Dictionary<string, Room> Rooms = new(StringComparer.Ordinal);
        public readonly List<Room> Order = new();
        public readonly List<Client> Lobby = new();
        public bool Dirty;
        /// <summary>The list the lobby was last sent, and when: an unchanged list is not sent again.</summary>
        public List<byte[]>? LastList;
        public double LastListAt = double.NegativeInfinity;

        public Space(string version) => Version = version;
    }

    readonly RoomHostOptions _o;
    readonly IRoomHostLink _link;
    readonly Action<string> _log;
    readonly Func<double> _clock;
    readonly Dictionary<int, Client> _clients = new();
    readonly Dictionary<string, Space> _spaces = new(StringComparer.Ordinal);
    readonly Dictionary<string, int> _clientsByAddress = new(StringComparer.Ordinal);
    readonly Dictionary<string, int> _roomsByAddress = new(StringComparer.Ordinal);
    /// <summary>Log-note budgets by address; kept while an address has clients or an unspent deficit.</summary>
    readonly Dictionary<string, Bucket> _notesByAddress = new(StringComparer.Ordinal);
    /// <summary>Instantiation budgets by address; kept like the note budgets.</summary>
    readonly Dictionary<string, Bucket> _spawnsByAddress = new(StringComparer.Ordinal);
    /// <summary>Wrong room codes by address in the current minute.</summary>
    readonly Dictionary<string, (double Since, int Count)> _wrongCodes = new(StringComparer.Ordinal);
    /// <summary>Clients with state calls waiting for their relay budget.</summary>
    readonly List<Client> _owing = new();
    int _roomCount;
    int _generatedNames;

    public RoomHost(RoomHostOptions options, IRoomHostLink link, Action<string> log, Func<double> clock)
    {
        _o = options;
        _link = link;
        _log = log;
        _clock = clock;
    }

    public int ClientCount => _clients.Count;
    public int RoomCount => _roomCount;

    /// <summary>Game versions with clients in a lobby or a room.</summary>
    internal int SpaceCount => _spaces.Count;

    // ------------------------------------------------------------------ connections

    /// <summary>Checks a connection request; false with the reason to send back.</summary>
    public bool CheckHello(byte[] data, int offset, int count, out string version, out string nick, out RejectReason reason)
        => CheckHello(data, offset, count, null, 0, out version, out nick, out reason);

    /// <summary>As above, for a connection from <paramref name="address"/>, which may hold only so many connections;
    /// <paramref name="pending"/> are those from it accepted a moment ago and not added yet.</summary>
    public bool CheckHello(byte[] data, int offset, int count, string? address, int pending, out string version, out string nick, out RejectReason reason)
    {
        if (!Hello.TryRead(data, offset, count, out version, out nick, out reason)) return false;
        if (version.Length == 0 || HasControlChars(version) || HasControlChars(nick))
        {
            reason = RejectReason.Malformed;
            return false;
        }
        if (_clients.Count >= _o.MaxClients || (address != null && _o.MaxClientsPerAddress > 0
                && _clientsByAddress.GetValueOrDefault(address) + pending >= _o.MaxClientsPerAddress))
        {
            reason = RejectReason.ServerFull;
            return false;
        }
        return true;
    }

    /// <summary>A client whose hello was accepted; it is told it is connected.</summary>
    public void AddClient(int id, string version, string nick, string? address = null)
    {
        if (_clients.ContainsKey(id)) RemoveClient(id);
        double now = _clock();
        var c = new Client(id, version, nick)
        {
            WindowStart = now,
            Address = address,
            RoomOps = new Bucket(_o.RoomOpBurst, now),
            Bulk = new Bucket(_o.BulkBurstBytes, now),
            InBytes = new Bucket(_o.InBurstBytes, now),
            OwnNotes = new Bucket(_o.NoteBurst, now),
            Spawns = new Bucket(_o.SpawnBurst, now),
            Relay = new Bucket(_o.RelayBurstBytes, now),
        };
        _clients[id] = c;
        if (address != null) _clientsByAddress[address] = _clientsByAddress.GetValueOrDefault(address) + 1;
        Send(c, new WireWriter(4).Op(ServerOp.Welcome));
    }

    /// <summary>A client went away (left, timed out or was dropped): it leaves its room and the lobby.</summary>
    public void RemoveClient(int id)
    {
        if (!_clients.Remove(id, out var c)) return;
        if (c.Owed != null)
        {
            c.Owed = null;
            _owing.Remove(c);
        }
        if (c.Room != null) RemoveMember(c);
        LeaveLobby(c);
        if (c.Address != null) Uncount(_clientsByAddress, c.Address);
    }

    static void Uncount(Dictionary<string, int> counts, string key)
    {
        if (!counts.TryGetValue(key, out int n)) return;
        if (n <= 1) counts.Remove(key);
        else counts[key] = n - 1;
    }

    /// <summary>Sends the lobbies their room lists if rooms changed; call after a batch of messages.</summary>
    /// <summary>
    /// Sends the lobbies their room lists if rooms changed; call after a batch of messages. A lobby gets a list
    /// at most every <see cref="RoomHostOptions.LobbyListIntervalSeconds"/>, and only when it differs from the last one.
    /// </summary>
    public void Flush()
    {
        double now = _clock();
        if (_owing.Count > 0) SendOwedCalls();
        foreach (var space in _spaces.Values)
        {
            foreach (var c in space.Lobby)
                if (c.ListOwed) SendListWithinBudget(c, space.LastList != null && !space.Dirty ? space.LastList : RoomList(space));
            if (!space.Dirty) continue;
            if (space.Lobby.Count == 0)
            {
                space.Dirty = false;
                space.LastList = null;
                continue;
            }
            if (now - space.LastListAt < _o.LobbyListIntervalSeconds) continue;
            space.Dirty = false;
            var list = RoomList(space);
            if (space.LastList != null && SameList(space.LastList, list)) continue;
            space.LastList = list;
            space.LastListAt = now;
            foreach (var c in space.Lobby) SendList(c, list);
        }
        ForgetSettledAddresses(now);
    }

    double _lastSweep;

    /// <summary>Drops the note and code records of addresses with no client once nothing is owed on them.</summary>
    void ForgetSettledAddresses(double now)
    {
        if (now - _lastSweep < 10) return;
        _lastSweep = now;
        List<string>? gone = null;
        foreach (var (address, bucket) in _notesByAddress)
        {
            var b = bucket;
            if (!_clientsByAddress.ContainsKey(address) && b.Full(now, _o.NoteBurst, NotesPerSecond)) (gone ??= new()).Add(address);
        }
        if (gone != null) foreach (var a in gone) _notesByAddress.Remove(a);
        gone = null;
        foreach (var (address, bucket) in _spawnsByAddress)
        {
            var b = bucket;
            if (!_clientsByAddress.ContainsKey(address) && b.Full(now, _o.AddressSpawnBurst, _o.AddressSpawnsPerSecond)) (gone ??= new()).Add(address);
        }
        if (gone != null) foreach (var a in gone) _spawnsByAddress.Remove(a);
        gone = null;
        foreach (var (address, codes) in _wrongCodes)
            if (now - codes.Since >= 60) (gone ??= new()).Add(address);
        if (gone != null) foreach (var a in gone) _wrongCodes.Remove(a);
    }

    double NotesPerSecond => _o.NoteRefillSeconds > 0 ? 1.0 / _o.NoteRefillSeconds : double.PositiveInfinity;

    double BulkPerSecond => _o.BulkRefillSeconds > 0 ? _o.BulkBurstBytes / _o.BulkRefillSeconds : double.PositiveInfinity;

    static long SizeOf(List<byte[]> messages)
    {
        long n = 0;
        foreach (var m in messages) n += m.Length;
        return n;
    }

    /// <summary>Sends a lobby client the room list if its bulk budget allows; else the list is owed and goes out
    /// from <see cref="Flush"/> once the budget has been earned back.</summary>
    void SendListWithinBudget(Client c, List<byte[]> pages)
    {
        if (!c.Bulk.TryTake(SizeOf(pages), _clock(), _o.BulkBurstBytes, BulkPerSecond))
        {
            if (!c.ListOwed) Note(c, "client " + c.Id + " asks for room lists faster than it may be sent them; its list waits");
            c.ListOwed = true;
            return;
        }
        c.ListOwed = false;
        SendList(c, pages);
    }

    static bool SameList(List<byte[]> a, List<byte[]> b)
    {
        if (a.Count != b.Count) return false;
        for (int i = 0; i < a.Count; i++)
            if (!a[i].AsSpan().SequenceEqual(b[i])) return false;
        return true;
    }

    void SendList(Client c, List<byte[]> pages)
    {
        foreach (var page in pages) _link.Send(c.Id, page, true);
    }

    /// <summary>A lobby or room operation over the client's budget: refused with an answer the client understands,
    /// so an honest client is never left waiting.</summary>
    void RefuseBusy(Client c, ClientOp op)
    {
        if (CanNote(c)) Note(c, "client " + c.Id + " makes lobby and room requests faster than " + _o.RoomOpsPerSecond.ToString(CultureInfo.InvariantCulture)
            + " a second; " + op + " refused");
        switch (op)
        {
            case ClientOp.CreateRoom:
            {
                var w = new WireWriter(4).Op(ServerOp.CreateFailed);
                w.U8((byte)WireCreateFailure.ServerFull);
                Send(c, w);
                break;
            }
            case ClientOp.JoinRoom or ClientOp.JoinOrCreateRoom or ClientOp.JoinPrivateRoom:
            {
                var w = new WireWriter(4).Op(ServerOp.JoinFailed);
                w.U8((byte)WireJoinFailure.Busy);
                Send(c, w);
                break;
            }
        }
    }

    static string PasswordOf(IReadOnlyDictionary<string, object> props)
        => props.TryGetValue(NetLimits.PasswordKey, out var v) && v is string s ? s : "";

    // ------------------------------------------------------------------ messages

    public void Receive(int id, byte[] data, int offset, int count, bool reliable)
    {
        if (!_clients.TryGetValue(id, out var c)) return;
        if (!WithinRate(c)) return;
        if (!c.InBytes.TryTake(count, _clock(), _o.InBurstBytes, _o.InBytesPerSecond))
        {
            if (!c.BytesWarned) Note(c, "client " + c.Id + " sends more than " + (_o.InBytesPerSecond / 1024) + " KB a second; the excess is dropped");
            c.BytesWarned = true;
            return;
        }
        c.BytesWarned = false;
        try
        {
            var r = new WireReader(data, offset, count);
            Handle(c, r, reliable);
        }
        catch (ProtocolException e)
        {
            ProtocolError(c, e.Message);
        }
        catch (Exception e)
        {
            _log("room service: internal error on a message of client " + id + ": " + e);
        }
    }

    void Handle(Client c, WireReader r, bool reliable)
    {
        var op = (ClientOp)r.U8();
        if (op != ClientOp.Stream && !reliable) throw new ProtocolException(op + " must be sent reliably");
        if (op is ClientOp.JoinLobby or ClientOp.CreateRoom or ClientOp.JoinRoom or ClientOp.JoinOrCreateRoom or ClientOp.JoinPrivateRoom
            && !c.RoomOps.TryTake(1, _clock(), _o.RoomOpBurst, _o.RoomOpsPerSecond))
        {
            RefuseBusy(c, op);
            return;
        }
        switch (op)
        {
            case ClientOp.JoinLobby:
                r.End();
                if (c.Room != null) throw new ProtocolException("JoinLobby while in a room");
                JoinLobby(c);
                break;
            case ClientOp.LeaveLobby:
                r.End();
                LeaveLobby(c);
                break;
            case ClientOp.CreateRoom:
            {
                string name = r.Str(NetLimits.RoomNameBytes);
                var options = WireRoomOptions.Read(r);
                var props = r.Props();
                r.End();
                if (c.Room != null) throw new ProtocolException("CreateRoom while in a room");
                CreateRoom(c, name, options, props);
                break;
            }
            case ClientOp.JoinRoom:
            {
                string name = r.Str(NetLimits.RoomNameBytes);
                var props = r.Props();
                r.End();
                if (c.Room != null) throw new ProtocolException("JoinRoom while in a room");
                JoinRoom(c, name, props);
                break;
            }
            case ClientOp.JoinOrCreateRoom:
            {
                string name = r.Str(NetLimits.RoomNameBytes);
                var options = WireRoomOptions.Read(r);
                var props = r.Props();
                r.End();
                if (c.Room != null) throw new ProtocolException("JoinOrCreateRoom while in a room");
                // Joining an existing private room by name needs its code, which the options carry as the creator's would.
                if (name.Length > 0 && SpaceOf(c).Rooms.ContainsKey(name)) JoinRoom(c, name, props, PasswordOf(options.Properties));
                else CreateRoom(c, name, options, props);
                break;
            }
            case ClientOp.JoinPrivateRoom:
            {
                string code = r.Str(NetLimits.PropertyStringBytes);
                var props = r.Props();
                r.End();
                if (c.Room != null) throw new ProtocolException("JoinPrivateRoom while in a room");
                JoinPrivateRoom(c, code, props);
                break;
            }
            case ClientOp.LeaveRoom:
                r.End();
                if (c.Room == null) throw new ProtocolException("LeaveRoom outside a room");
                RemoveMember(c);
                Send(c, new WireWriter(4).Op(ServerOp.LeftRoom));
                break;
            case ClientOp.SetNickName:
            {
                string nick = r.Str(NetLimits.NickNameBytes);
                r.End();
                if (HasControlChars(nick)) throw new ProtocolException("a nickname holds control characters");
                c.Nick = nick;
                if (c.Room != null)
                {
                    var w = new WireWriter(48).Op(ServerOp.NickChanged);
                    w.I32(c.Actor);
                    w.Str(nick, NetLimits.NickNameBytes);
                    SendToRoom(c.Room, w.ToArray(), except: null);
                }
                break;
            }
            case ClientOp.SetRoom:
                SetRoom(c, r);
                break;
            case ClientOp.SetPlayerProperties:
            {
                var props = r.Props();
                r.End();
                var w = new WireWriter(64).Op(ServerOp.PlayerChanged);
                w.I32(c.Actor);
                w.Props(props);
                if (c.Room != null && !TakeRelay(c, w.Length, c.Room.Members.Count))
                {
                    if (CanNote(c)) Note(c, "player properties of client " + c.Id + " refused: its changes cause more than " + _o.RelayBytesPerSecond / 1024 + " KB of room traffic a second");
                    return;
                }
                if (!Merge(c.Props, props))
                {
                    Note(c, "player properties of client " + c.Id + " refused: more than " + NetLimits.PropertiesPerTable + " keys or " + NetLimits.PropertyTableBytes + " bytes");
                    return;
                }
                if (c.Room != null) SendToRoom(c.Room, w.ToArray(), except: null);
                break;
            }
            case ClientOp.Rpc:
                Rpc(c, r);
                break;
            case ClientOp.Instantiate:
                Instantiate(c, r);
                break;
            case ClientOp.Destroy:
                Destroy(c, r);
                break;
            case ClientOp.LoadLevel:
            {
                string scene = r.Str(NetLimits.SceneNameBytes);
                r.End();
                if (scene.Length == 0) throw new ProtocolException("LoadLevel without a scene name");
                var room = c.Room ?? throw new ProtocolException("LoadLevel outside a room");
                if (room.Master != c.Actor) throw new ProtocolException("LoadLevel from actor " + c.Actor + ", who is not the master client");
                var w = new WireWriter(64).Op(ServerOp.LoadLevel);
                w.I32(c.Actor);
                w.Str(scene, NetLimits.SceneNameBytes);
                SendToRoom(room, w.ToArray(), except: c);
                break;
            }
            case ClientOp.Stream:
                Stream(c, r);
                break;
            default:
                throw new ProtocolException("unknown operation " + (byte)op);
        }
    }

    // ------------------------------------------------------------------ lobby

    Space SpaceOf(Client c)
    {
        if (!_spaces.TryGetValue(c.Version, out var s)) _spaces[c.Version] = s = new Space(c.Version);
        return s;
    }

    /// <summary>A version nobody is in a lobby or a room of is forgotten.</summary>
    void DropIfEmpty(Space space)
    {
        if (space.Rooms.Count == 0 && space.Lobby.Count == 0 && _spaces.TryGetValue(space.Version, out var known) && known == space)
            _spaces.Remove(space.Version);
    }

    void JoinLobby(Client c)
    {
        var space = SpaceOf(c);
        Send(c, new WireWriter(4).Op(ServerOp.JoinedLobby));
        // Already in the lobby: the client has the list and gets every change of it anyway.
        if (c.InLobby) return;
        c.InLobby = true;
        space.Lobby.Add(c);
        SendListWithinBudget(c, space.LastList != null && !space.Dirty ? space.LastList : RoomList(space));
    }

    void LeaveLobby(Client c)
    {
        if (!c.InLobby) return;
        c.InLobby = false;
        c.ListOwed = false;
        if (_spaces.TryGetValue(c.Version, out var space))
        {
            space.Lobby.Remove(c);
            DropIfEmpty(space);
        }
    }

    /// <summary>
    /// The visible rooms in pages of about <see cref="NetLimits.PageBytes"/>: "RoomListPart" messages and a final
    /// "RoomList" (the only one when the list is short), each a count and that many entries.
    /// </summary>
    List<byte[]> RoomList(Space space)
    {
        var entries = new List<byte[]>();
        var listed = new Dictionary<string, object>(StringComparer.Ordinal);
        var e = new WireWriter(256);
        foreach (var room in space.Order)
        {
            if (!room.Visible) continue;
            e.Reset();
            e.Str(room.Name, NetLimits.RoomNameBytes);
            e.U8((byte)room.Members.Count);
            e.U8((byte)room.MaxPlayers);
            e.Bool(room.Open);
            listed.Clear();
            foreach (string key in room.LobbyKeys)
                if (room.Props.TryGetValue(key, out var v))
                    listed[key] = key == NetLimits.PasswordKey && v is string code && code.Length > 0 ? NetLimits.HiddenPassword : v;
            e.Props(listed);
            entries.Add(e.ToArray());
        }
        var pages = new List<byte[]>();
        int start = 0;
        do
        {
            int end = start, bytes = 0;
            while (end < entries.Count && end - start < ushort.MaxValue && (end == start || bytes + entries[end].Length <= NetLimits.PageBytes))
                bytes += entries[end++].Length;
            var w = new WireWriter(bytes + 4).Op(end < entries.Count ? ServerOp.RoomListPart : ServerOp.RoomList);
            w.U16((ushort)(end - start));
            for (int i = start; i < end; i++) w.Bytes(entries[i]);
            pages.Add(w.ToArray());
            start = end;
        }
        while (start < entries.Count);
        return pages;
    }

    // ------------------------------------------------------------------ rooms

    void CreateRoom(Client c, string name, WireRoomOptions options, Dictionary<string, object> playerProps)
    {
        var space = SpaceOf(c);
        if (name.Length == 0)
        {
            do name = "room-" + (++_generatedNames).ToString(CultureInfo.InvariantCulture) + "-" + Random.Shared.Next(0x10000000, int.MaxValue).ToString("x8", CultureInfo.InvariantCulture);
            while (space.Rooms.ContainsKey(name));
        }
        WireCreateFailure? failure = null;
        if (HasControlChars(name) || options.LobbyKeys.Any(k => k.Length == 0)
            || !FitsTable(options.Properties) || !FitsTable(playerProps)) failure = WireCreateFailure.Invalid;
        else if (space.Rooms.ContainsKey(name)) failure = WireCreateFailure.NameTaken;
        else if (_roomCount >= _o.MaxRooms) failure = WireCreateFailure.ServerFull;
        else if (c.Address != null && _o.MaxRoomsPerAddress > 0 && _roomsByAddress.GetValueOrDefault(c.Address) >= _o.MaxRoomsPerAddress)
        {
            Note(c, "client " + c.Id + " may not open another room: its address has " + _o.MaxRoomsPerAddress + " open");
            failure = WireCreateFailure.ServerFull;
        }
        if (failure != null)
        {
            var w = new WireWriter(4).Op(ServerOp.CreateFailed);
            w.U8((byte)failure.Value);
            Send(c, w);
            DropIfEmpty(space);
            return;
        }
        var room = new Room(space, name, options) { CreatorAddress = c.Address };
        space.Rooms[name] = room;
        space.Order.Add(room);
        _roomCount++;
        if (c.Address != null) _roomsByAddress[c.Address] = _roomsByAddress.GetValueOrDefault(c.Address) + 1;
        AddMember(room, c, playerProps, created: true);
    }

    /// <summary>Joins the first open room holding <paramref name="code"/> as its password, with a free place. Wrong
    /// codes are counted per address, so the four-digit codes cannot be tried through in a few minutes.</summary>
    void JoinPrivateRoom(Client c, string code, Dictionary<string, object> playerProps)
    {
        var space = SpaceOf(c);
        string key = c.Address ?? "#" + c.Id.ToString(CultureInfo.InvariantCulture);
        double now = _clock();
        var tries = _wrongCodes.TryGetValue(key, out var had) ? had : (Since: now, Count: 0);
        if (now - tries.Since >= 60) tries = (Since: now, Count: 0);
        Room? found = null;
        if (tries.Count < _o.WrongCodesPerMinute && code.Length > 0)
            foreach (var room in space.Order)
                if (room.Open && PasswordOf(room.Props) == code && room.Members.Count < Capacity(room) && FreeActor(room) != 0)
                {
                    found = room;
                    break;
                }
        if (found == null)
        {
            if (tries.Count >= _o.WrongCodesPerMinute) Note(c, "client " + c.Id + "'s address gave " + tries.Count + " wrong room codes this minute; refused");
            else _wrongCodes[key] = (tries.Since, tries.Count + 1);
            var w = new WireWriter(4).Op(ServerOp.JoinFailed);
            w.U8((byte)(tries.Count >= _o.WrongCodesPerMinute ? WireJoinFailure.Busy : WireJoinFailure.NotFound));
            Send(c, w);
            DropIfEmpty(space);
            return;
        }
        JoinRoom(c, found.Name, playerProps, code);
    }

    void JoinRoom(Client c, string name, Dictionary<string, object> playerProps, string code = "")
    {
        var space = SpaceOf(c);
        WireJoinFailure? failure = null;
        // A private room answers a join without its code as if it were not there.
        if (!space.Rooms.TryGetValue(name, out var room) || (PasswordOf(room.Props) is { Length: > 0 } pw && pw != code)) failure = WireJoinFailure.NotFound;
        else if (!room.Open) failure = WireJoinFailure.Closed;
        else if (room.Members.Count >= Capacity(room) || FreeActor(room) == 0) failure = WireJoinFailure.Full;
        else if (!c.Bulk.TryTake(Math.Min(room.BufferBytes, _o.BulkBurstBytes), _clock(), _o.BulkBurstBytes, BulkPerSecond))
        {
            if (CanNote(c)) Note(c, "client " + c.Id + " rejoins rooms faster than it may be sent their buffers; join of '" + room.Name + "' refused");
            failure = WireJoinFailure.Busy;
        }
        if (failure != null || room == null)
        {
            var w = new WireWriter(4).Op(ServerOp.JoinFailed);
            w.U8((byte)(failure ?? WireJoinFailure.NotFound));
            Send(c, w);
            DropIfEmpty(space);
            return;
        }
        if (!FitsTable(playerProps))
        {
            // Joined all the same (the client cannot be told why), without the properties nobody could be sent.
            Note(c, "player properties of client " + c.Id + " refused: more than " + NetLimits.PropertyTableBytes + " bytes");
            playerProps = new Dictionary<string, object>(StringComparer.Ordinal);
        }
        AddMember(room, c, playerProps, created: false);
    }

    /// <summary>
    /// The actor number the next member gets: the next unused one while numbers last, then the lowest number no
    /// member holds, so view ids (actor × 1000 + n) never overflow in a room that never empties; 0 when none is free.
    /// </summary>
    int FreeActor(Room room)
    {
        int max = Math.Clamp(_o.MaxActorNumber, 1, NetLimits.MaxActorNumber);
        if (room.NextActor <= max) return room.NextActor;
        var held = new HashSet<int>(room.Members.Select(m => m.Actor));
        for (int n = 1; n <= max; n++)
            if (!held.Contains(n)) return n;
        return 0;
    }

    int Capacity(Room room)
    {
        int cap = Math.Min(_o.MaxPlayersPerRoom, NetLimits.MaxPlayersCap);
        return room.MaxPlayers > 0 ? Math.Min(room.MaxPlayers, cap) : cap;
    }

    void AddMember(Room room, Client c, Dictionary<string, object> playerProps, bool created)
    {
        LeaveLobby(c);
        int actor = FreeActor(room);
        c.Room = room;
        c.Actor = actor;
        if (actor == room.NextActor) room.NextActor++;
        c.Props = new Dictionary<string, object>(playerProps, StringComparer.Ordinal);
        room.Members.Add(c);
        room.Space.Dirty = true;

        // Members that would make the reply too large to send go ahead of it in pages; the reply keeps the
        // newcomer (the last member) and as many before it as fit.
        var players = room.Members.Select(m =>
        {
            var p = new WireWriter(64);
            WritePlayer(p, m);
            return p.ToArray();
        }).ToList();
        int tail = players.Count - 1, tailBytes = players[^1].Length;
        while (tail > 0 && tailBytes + players[tail - 1].Length <= NetLimits.PageBytes) tailBytes += players[--tail].Length;
        for (int start = 0; start < tail;)
        {
            int end = start, bytes = 0;
            while (end < tail && (end == start || bytes + players[end].Length <= NetLimits.PageBytes)) bytes += players[end++].Length;
            var part = new WireWriter(bytes + 4).Op(ServerOp.MembersPart);
            part.U8((byte)(end - start));
            for (int i = start; i < end; i++) part.Bytes(players[i]);
            Send(c, part);
            start = end;
        }

        var w = new WireWriter(256).Op(ServerOp.JoinedRoom);
        w.Bool(created);
        w.Str(room.Name, NetLimits.RoomNameBytes);
        w.U8((byte)room.MaxPlayers);
        w.Bool(room.Open);
        w.Bool(room.Visible);
        w.Props(room.Props);
        w.StringList(room.LobbyKeys, NetLimits.LobbyKeys, NetLimits.PropertyKeyBytes);
        w.I32(c.Actor);
        w.I32(room.Master);
        w.U8((byte)(players.Count - tail));
        for (int i = tail; i < players.Count; i++) w.Bytes(players[i]);
        Send(c, w);

        // Everything buffered, in the order it was sent, before any live traffic reaches the newcomer.
        foreach (var item in room.Buffer) _link.Send(c.Id, item.Message, true);

        var joined = new WireWriter(64).Op(ServerOp.PlayerJoined);
        WritePlayer(joined, c);
        SendToRoom(room, joined.ToArray(), except: c);
    }

    static void WritePlayer(WireWriter w, Client m)
    {
        w.I32(m.Actor);
        w.Str(m.Nick, NetLimits.NickNameBytes);
        w.Props(m.Props);
    }

    void RemoveMember(Client c)
    {
        var room = c.Room!;
        int actor = c.Actor;
        room.Members.Remove(c);
        c.Room = null;
        c.Actor = 0;
        room.Space.Dirty = true;

        // The leaver's objects go, and with them everything buffered by it or aimed at its views.
        foreach (var (first, ids) in room.Objects.Where(o => NetLimits.ActorOfViewId(o.Key) == actor).ToList())
        {
            room.Objects.Remove(first);
            foreach (int id in ids) room.LiveViews.Remove(id);
        }
        room.Buffer.RemoveAll(b => (b.Sender == actor && b.Kind != BufferKind.DestroySceneView) || NetLimits.ActorOfViewId(b.ViewId) == actor);
        room.Recount();

        if (room.Members.Count == 0)
        {
            room.Space.Rooms.Remove(room.Name);
            room.Space.Order.Remove(room);
            _roomCount--;
            if (room.CreatorAddress != null) Uncount(_roomsByAddress, room.CreatorAddress);
            DropIfEmpty(room.Space);
            return;
        }
        var w = new WireWriter(12).Op(ServerOp.PlayerLeft);
        w.I32(actor);
        w.I32(room.Master);
        SendToRoom(room, w.ToArray(), except: null);
    }

    void SetRoom(Client c, WireReader r)
    {
        var change = (RoomChange)r.U8();
        if (((byte)change & ~7) != 0) throw new ProtocolException("unknown room change bits " + (byte)change);
        bool open = (change & RoomChange.Open) != 0 && r.Bool();
        bool visible = (change & RoomChange.Visible) != 0 && r.Bool();
        var props = (change & RoomChange.Properties) != 0 ? r.Props() : null;
        r.End();
        var room = c.Room ?? throw new ProtocolException("SetRoom outside a room");
        var w = new WireWriter(64).Op(ServerOp.RoomChanged);
        w.I32(c.Actor);
        w.U8((byte)change);
        if ((change & RoomChange.Open) != 0) w.Bool(open);
        if ((change & RoomChange.Visible) != 0) w.Bool(visible);
        if (props != null) w.Props(props);
        if (!TakeRelay(c, w.Length, room.Members.Count))
        {
            if (CanNote(c)) Note(c, "room change from actor " + c.Actor + " refused: its changes cause more than " + _o.RelayBytesPerSecond / 1024 + " KB of room traffic a second");
            return;
        }
        if (props != null && !Merge(room.Props, props))
        {
            Note(c, "room properties from actor " + c.Actor + " refused: more than " + NetLimits.PropertiesPerTable + " keys or " + NetLimits.PropertyTableBytes + " bytes");
            return;
        }
        if ((change & RoomChange.Open) != 0) room.Open = open;
        if ((change & RoomChange.Visible) != 0) room.Visible = visible;
        room.Space.Dirty = true;
        SendToRoom(room, w.ToArray(), except: null);
    }

    /// <summary>Applies <paramref name="changes"/> unless the table would hold too many keys or bytes.</summary>
    static bool Merge(Dictionary<string, object> table, Dictionary<string, object> changes)
    {
        int added = 0;
        foreach (var key in changes.Keys)
            if (!table.ContainsKey(key)) added++;
        if (table.Count + added > NetLimits.PropertiesPerTable) return false;
        var merged = new Dictionary<string, object>(table, StringComparer.Ordinal);
        foreach (var (k, v) in changes) merged[k] = v;
        if (!FitsTable(merged)) return false;
        foreach (var (k, v) in changes) table[k] = v;
        return true;
    }

    /// <summary>True when the table, as written, stays within <see cref="NetLimits.PropertyTableBytes"/>.</summary>
    internal static bool FitsTable(IReadOnlyDictionary<string, object> table)
    {
        if (table.Count > NetLimits.PropertiesPerTable) return false;
        int bytes = 1;
        foreach (var (key, value) in table)
        {
            bytes += 3 + NetLimits.Utf8Bytes(key);
            bytes += value is string text ? 2 + NetLimits.Utf8Bytes(text) : 4;
        }
        return bytes <= NetLimits.PropertyTableBytes;
    }

    // ------------------------------------------------------------------ calls, objects, streams

    void Rpc(Client c, WireReader r)
    {
        int viewId = r.I32();
        string method = r.Str(NetLimits.MethodNameBytes);
        var target = (WireTarget)r.U8();
        if (target > WireTarget.OthersBufferedLatest) throw new ProtocolException("unknown call target " + (byte)target);
        int targetActor = target == WireTarget.Player ? r.I32() : 0;
        int argc = r.U8();
        if (argc > NetLimits.RpcArguments) throw new ProtocolException(argc + " call arguments are over the limit of " + NetLimits.RpcArguments);
        // The arguments are checked as the clients read them and passed on as they came: a large text (a vehicle
        // record) is never turned into a string and written again on the server's thread.
        int argsAt = r.Position;
        for (int i = 0; i < argc; i++) r.SkipValue(NetLimits.RpcStringBytes);
        var args = r.Since(argsAt);
        r.End();
        if (method.Length == 0) throw new ProtocolException("a call without a method name");
        var room = c.Room ?? throw new ProtocolException("a call outside a room");
        if (!NetLimits.IsSceneViewId(viewId) && !room.LiveViews.Contains(viewId))
        {
            // The object may have been destroyed a moment ago by its owner: not an error of this client.
            if (CanNote(c)) Note(c, "call '" + method + "' from actor " + c.Actor + " to unknown view " + viewId + " dropped");
            return;
        }

        var w = new WireWriter(16 + NetLimits.Utf8Bytes(method) + args.Length).Op(ServerOp.Rpc);
        w.I32(c.Actor);
        w.I32(viewId);
        w.Str(method, NetLimits.MethodNameBytes);
        w.U8((byte)argc);
        w.Bytes(args);
        if (w.Length > NetLimits.RpcMessageBytes) throw new ProtocolException("a call of " + w.Length + " bytes is over the limit of " + NetLimits.RpcMessageBytes);
        byte[] message = w.ToArray();

        int recipients = target switch
        {
            WireTarget.Player => 1,
            WireTarget.Others or WireTarget.OthersBuffered or WireTarget.OthersBufferedLatest => room.Members.Count - 1,
            _ => room.Members.Count,
        };
        if (!TakeRelay(c, message.Length, recipients))
        {
            if (target is WireTarget.AllBufferedLatest or WireTarget.OthersBufferedLatest)
            {
                // Late joiners get it from the buffer as usual; the members get its latest version once it is earned.
                room.Buffer.RemoveAll(b => b.Kind == BufferKind.Rpc && b.Sender == c.Actor && b.ViewId == viewId && b.Method == method);
                room.Recount();
                AddToBuffer(room, c, new Buffered(BufferKind.Rpc, c.Actor, viewId, message, method));
                Owe(c, new OwedCall(room, viewId, method, message, target == WireTarget.AllBufferedLatest));
            }
            else if (CanNote(c)) Note(c, "call '" + method + "' from actor " + c.Actor + " dropped: its calls cause more than " + _o.RelayBytesPerSecond / 1024 + " KB of room traffic a second");
            return;
        }

        switch (target)
        {
            case WireTarget.All:
                SendToRoom(room, message, except: null);
                break;
            case WireTarget.Others:
                SendToRoom(room, message, except: c);
                break;
            case WireTarget.AllBuffered:
                AddToBuffer(room, c, new Buffered(BufferKind.Rpc, c.Actor, viewId, message, method));
                SendToRoom(room, message, except: null);
                break;
            case WireTarget.OthersBuffered:
                AddToBuffer(room, c, new Buffered(BufferKind.Rpc, c.Actor, viewId, message, method));
                SendToRoom(room, message, except: c);
                break;
            case WireTarget.AllBufferedLatest:
            case WireTarget.OthersBufferedLatest:
                // A state call: the sender's earlier one of the same method on the same view is out of date.
                room.Buffer.RemoveAll(b => b.Kind == BufferKind.Rpc && b.Sender == c.Actor && b.ViewId == viewId && b.Method == method);
                room.Recount();
                AddToBuffer(room, c, new Buffered(BufferKind.Rpc, c.Actor, viewId, message, method));
                SendToRoom(room, message, except: target == WireTarget.OthersBufferedLatest ? c : null);
                break;
            case WireTarget.Player:
                var to = room.Members.FirstOrDefault(m => m.Actor == targetActor);
                if (to != null) _link.Send(to.Id, message, true);
                break;
        }
    }

    /// <summary>Takes the room traffic a message causes (its size times its recipients) from the client's relay budget;
    /// false when the budget does not allow it (see <see cref="RoomHostOptions.RelayBurstBytes"/>).</summary>
    bool TakeRelay(Client c, int messageBytes, int recipients)
    {
        if (recipients <= 0) return true;
        double now = _clock();
        long cost = (long)messageBytes * recipients;
        double floor = messageBytes <= _o.SmallRelayBytes ? -_o.RelayBurstBytes : 0;
        c.Relay.TryTake(0, now, _o.RelayBurstBytes, _o.RelayBytesPerSecond); // earns what time has brought
        if (c.Relay.Tokens <= floor)
        {
            if (!c.RelayWarned && CanNote(c))
                Note(c, "client " + c.Id + " (actor " + c.Actor + ") causes more than " + _o.RelayBytesPerSecond / 1024 + " KB of room traffic a second; its calls wait or are dropped");
            c.RelayWarned = true;
            return false;
        }
        c.Relay.Tokens -= cost;
        c.RelayWarned = false;
        return true;
    }

    /// <summary>Keeps a state call for when the client's relay budget allows it, in place of an older one of the same
    /// view and method.</summary>
    void Owe(Client c, OwedCall call)
    {
        c.Owed ??= new List<OwedCall>();
        c.Owed.RemoveAll(o => o.ViewId == call.ViewId && o.Method == call.Method);
        c.Owed.Add(call);
        if (!_owing.Contains(c)) _owing.Add(c);
    }

    /// <summary>Sends owed state calls whose senders have earned their budget back, in the order they came; calls of a
    /// room the sender has left, or to a view that is gone, are forgotten.</summary>
    void SendOwedCalls()
    {
        for (int i = _owing.Count - 1; i >= 0; i--)
        {
            var c = _owing[i];
            var owed = c.Owed;
            while (owed != null && owed.Count > 0)
            {
                var call = owed[0];
                if (!_clients.TryGetValue(c.Id, out var current) || current != c || c.Room != call.Room || (!NetLimits.IsSceneViewId(call.ViewId) && !call.Room.LiveViews.Contains(call.ViewId)))
                {
                    owed.RemoveAt(0);
                    continue;
                }
                if (!TakeRelay(c, call.Message.Length, call.Room.Members.Count - (call.ToSender ? 0 : 1))) break;
                owed.RemoveAt(0);
                SendToRoom(call.Room, call.Message, except: call.ToSender ? null : c);
            }
            if (owed == null || owed.Count == 0)
            {
                c.Owed = null;
                _owing.RemoveAt(i);
            }
        }
    }

    /// <summary>Keeps an item for late joiners within its sender's share: the room's buffer divided by the
    /// players the room can hold, so one busy player never crowds out another's objects or calls.</summary>
    bool AddToBuffer(Room room, Client c, Buffered item)
    {
        int who = item.Kind == BufferKind.DestroySceneView ? 0 : item.Sender;
        var share = room.Shares.GetValueOrDefault(who);
        int players = Capacity(room);
        // The shares add up to the room's limits; the room's own records (removed scene objects) are bounded
        // by the scene's views and only need the room's limits.
        bool overShare = who != 0 && (share.Items >= Math.Max(1, _o.MaxBufferedItems / players)
            || share.Bytes + item.Message.Length > Math.Max(NetLimits.RpcMessageBytes, _o.MaxBufferedBytes / players));
        if (overShare || (who == 0 && (room.Buffer.Count >= _o.MaxBufferedItems || room.BufferBytes + item.Message.Length > _o.MaxBufferedBytes)))
        {
            if (CanNote(c)) Note(c, "room '" + room.Name + "': " + (overShare ? "actor " + c.Actor + "'s share of the buffer is full" : "buffer full") + ", an item from actor " + c.Actor + " is not kept for late joiners");
            return false;
        }
        room.Buffer.Add(item);
        room.BufferBytes += item.Message.Length;
        room.Shares[who] = (share.Items + 1, share.Bytes + item.Message.Length);
        return true;
    }

    void Instantiate(Client c, WireReader r)
    {
        string path = r.Str(NetLimits.ContentPathBytes);
        var pos = r.Vec3();
        var rot = r.Quat();
        int n = r.U8();
        if (n is < 1 or > NetLimits.ViewsPerObject) throw new ProtocolException("an instantiation with " + n + " views");
        var ids = new int[n];
        for (int i = 0; i < n; i++) ids[i] = r.I32();
        r.End();
        if (path.Length == 0 || HasControlChars(path)) throw new ProtocolException("an instantiation without a valid content path");
        var room = c.Room ?? throw new ProtocolException("an instantiation outside a room");

        string? refusal = null;
        var seen = new HashSet<int>();
        int owned = 0;
        foreach (int first in room.Objects.Keys)
            if (NetLimits.ActorOfViewId(first) == c.Actor) owned++;
        if (owned >= NetLimits.ObjectsPerActor) refusal = "actor " + c.Actor + " already has " + owned + " objects in the room";
        foreach (int id in ids)
        {
            if (refusal != null) break;
            if (!NetLimits.IsInActorRange(id, c.Actor)) refusal = "view id " + id + " is outside the range of actor " + c.Actor;
            else if (!seen.Add(id) || room.LiveViews.Contains(id)) refusal = "view id " + id + " is already in use";
            if (refusal != null) break;
        }
        bool overBudget = refusal == null && !TakeSpawn(c);
        byte[]? message = null;
        if (refusal == null && !overBudget)
        {
            var w = new WireWriter(96).Op(ServerOp.Instantiate);
            w.I32(c.Actor);
            w.Str(path, NetLimits.ContentPathBytes);
            w.Vec3(pos);
            w.Quat(rot);
            w.U8((byte)n);
            foreach (int id in ids) w.I32(id);
            message = w.ToArray();
        }
        bool bufferFull = refusal == null && !overBudget && !AddToBuffer(room, c, new Buffered(BufferKind.Instantiate, c.Actor, ids[0], message!));
        if (refusal != null || overBudget || bufferFull)
        {
            if (refusal != null) ProtocolError(c, "instantiation of '" + path + "' refused: " + refusal);
            var no = new WireWriter(8).Op(ServerOp.InstantiateRefused);
            no.I32(ids[0]);
            Send(c, no);
            return;
        }
        room.Objects[ids[0]] = ids;
        foreach (int id in ids) room.LiveViews.Add(id);
        SendToRoom(room, message!, except: c);
    }

    /// <summary>Takes one instantiation from the client's budget and its address's; false (with a note once per
    /// run of refusals) when either is spent.</summary>
    bool TakeSpawn(Client c)
    {
        double now = _clock();
        bool ok;
        if (c.Address == null) ok = c.Spawns.TryTake(1, now, _o.SpawnBurst, _o.SpawnsPerSecond);
        else
        {
            var a = _spawnsByAddress.TryGetValue(c.Address, out var had) ? had : new Bucket(_o.AddressSpawnBurst, now);
            // Both budgets must allow it; neither is spent by a refused one.
            var own = c.Spawns;
            ok = own.TryTake(1, now, _o.SpawnBurst, _o.SpawnsPerSecond) && a.TryTake(1, now, _o.AddressSpawnBurst, _o.AddressSpawnsPerSecond);
            if (ok)
            {
                c.Spawns = own;
                _spawnsByAddress[c.Address] = a;
            }
        }
        if (ok)
        {
            c.SpawnWarned = false;
            return true;
        }
        if (!c.SpawnWarned)
        {
            c.SpawnWarned = true;
            Note(c, "client " + c.Id + " (actor " + c.Actor + ") instantiates faster than " + _o.SpawnsPerSecond.ToString(CultureInfo.InvariantCulture)
                + " a second; its instantiations are refused until it has earned more");
        }
        return false;
    }

    void Destroy(Client c, WireReader r)
    {
        int viewId = r.I32();
        r.End();
        var room = c.Room ?? throw new ProtocolException("a destroy outside a room");
        if (room.Objects.TryGetValue(viewId, out var ids))
        {
            int owner = NetLimits.ActorOfViewId(viewId);
            if (c.Actor != owner && c.Actor != room.Master)
                throw new ProtocolException("actor " + c.Actor + " may not destroy view " + viewId + " of actor " + owner);
            room.Objects.Remove(viewId);
            foreach (int id in ids) room.LiveViews.Remove(id);
            var gone = new HashSet<int>(ids);
            room.Buffer.RemoveAll(b => gone.Contains(b.ViewId) && b.Kind != BufferKind.DestroySceneView);
            room.Recount();
        }
        else if (NetLimits.IsSceneViewId(viewId))
        {
            if (c.Actor != room.Master) throw new ProtocolException("actor " + c.Actor + " may not destroy scene view " + viewId + "; only the master client may");
            room.Buffer.RemoveAll(b => b.ViewId == viewId && b.Kind == BufferKind.Rpc);
            room.Recount();
        }
        else
        {
            if (CanNote(c)) Note(c, "destroy of unknown view " + viewId + " from actor " + c.Actor + " dropped");
            return;
        }
        var w = new WireWriter(12).Op(ServerOp.Destroy);
        w.I32(c.Actor);
        w.I32(viewId);
        byte[] message = w.ToArray();
        if (NetLimits.IsSceneViewId(viewId) && !room.Buffer.Any(b => b.Kind == BufferKind.DestroySceneView && b.ViewId == viewId))
        {
            // Kept for late joiners as the room's own act (sender 0): the master who did it may be gone by then.
            var kept = new WireWriter(12).Op(ServerOp.Destroy);
            kept.I32(0);
            kept.I32(viewId);
            AddToBuffer(room, c, new Buffered(BufferKind.DestroySceneView, c.Actor, viewId, kept.ToArray()));
        }
        SendToRoom(room, message, except: c);
    }

    void Stream(Client c, WireReader r)
    {
        int n = r.U8();
        if (n > NetLimits.StreamEntriesPerPacket) throw new ProtocolException(n + " stream entries are over the limit of " + NetLimits.StreamEntriesPerPacket);
        var entries = new List<(int view, uint seq, byte[] payload)>(n);
        for (int i = 0; i < n; i++)
        {
            int view = r.I32();
            uint seq = r.U32();
            int len = r.U16();
            if (len > NetLimits.StreamPayloadBytes) throw new ProtocolException("a stream payload of " + len + " bytes is over the limit of " + NetLimits.StreamPayloadBytes);
            entries.Add((view, seq, r.Bytes(len)));
        }
        r.End();
        var room = c.Room;
        // A datagram sent just before leaving may arrive after the leave: nothing to relay.
        if (room == null) return;
        int master = room.Master;
        var valid = new List<(int view, uint seq, byte[] payload)>(entries.Count);
        foreach (var e in entries)
        {
            bool owner = NetLimits.IsSceneViewId(e.view) ? c.Actor == master : NetLimits.ActorOfViewId(e.view) == c.Actor && room.LiveViews.Contains(e.view);
            if (owner) valid.Add(e);
            else if (CanNote(c)) Note(c, "stream for view " + e.view + " from actor " + c.Actor + ", who does not own it, dropped");
        }
        if (valid.Count == 0 || room.Members.Count < 2) return;

        // The packets are built once for each datagram size the members take (all of them, as a rule, the same).
        List<byte[]>? packets = null;
        int packetsMax = -1;
        foreach (var m in room.Members)
        {
            if (m == c) continue;
            int max = Math.Max(64, _link.MaxUnreliableBytes(m.Id));
            if (packets == null || max != packetsMax)
            {
                packets = StreamPackets(c.Actor, valid, max);
                packetsMax = max;
            }
            foreach (var packet in packets) _link.Send(m.Id, packet, false);
        }
    }

    /// <summary>The relayed stream entries in datagrams of at most <paramref name="max"/> bytes; an entry too large
    /// for one on its own is left out.</summary>
    static List<byte[]> StreamPackets(int actor, List<(int view, uint seq, byte[] payload)> valid, int max)
    {
        var packets = new List<byte[]>(1);
        int start = 0;
        var w = new WireWriter(256);
        while (start < valid.Count)
        {
            w.Reset();
            w.Op(ServerOp.Stream);
            w.I32(actor);
            int countAt = w.Length;
            w.U8(0);
            int count = w.StreamEntries(valid, start, max);
            byte[] packet = w.ToArray();
            packet[countAt] = (byte)count;
            if (packet.Length <= max) packets.Add(packet);
            start += count;
        }
        return packets;
    }

    // ------------------------------------------------------------------ helpers

    void Send(Client c, WireWriter w) => _link.Send(c.Id, w.ToArray(), true);

    void SendToRoom(Room room, byte[] message, Client? except)
    {
        foreach (var m in room.Members)
            if (m != except) _link.Send(m.Id, message, true);
    }

    bool WithinRate(Client c)
    {
        double now = _clock();
        if (now - c.WindowStart >= 1.0)
        {
            c.WindowStart = now;
            c.WindowCount = 0;
            c.RateWarned = false;
        }
        if (++c.WindowCount <= _o.MaxMessagesPerSecond) return true;
        if (!c.RateWarned)
        {
            c.RateWarned = true;
            Note(c, "client " + c.Id + " sends more than " + _o.MaxMessagesPerSecond + " messages a second; the excess is dropped");
        }
        return false;
    }

    void ProtocolError(Client c, string reason)
    {
        c.ProtocolErrors++;
        Note(c, "dropped a message from client " + c.Id + " (actor " + c.Actor + "): " + reason);
        if (c.ProtocolErrors > _o.MaxProtocolErrors && _clients.ContainsKey(c.Id))
        {
            _log("room service: client " + c.Id + " disconnected after " + c.ProtocolErrors + " bad messages");
            RemoveClient(c.Id);
            _link.Kick(c.Id);
        }
    }

    /// <summary>A log line about a client's traffic, limited per client so a flood cannot flood the log.</summary>
    /// <summary>A log line about a client's traffic, within its address's budget (which reconnecting does not
    /// renew), so neither a flood nor a reconnecting client can flood the log.</summary>
    /// <summary>True when a note about this client would be logged now: hot paths ask first, so a flood of refused
    /// requests does not build a line for each.</summary>
    bool CanNote(Client c)
    {
        double now = _clock();
        if (c.Address == null) return PeekTokens(c.OwnNotes, now) >= 1;
        return !_notesByAddress.TryGetValue(c.Address, out var b) || PeekTokens(b, now) >= 1;
    }

    double PeekTokens(Bucket b, double now) => now > b.At ? Math.Min(_o.NoteBurst, b.Tokens + (now - b.At) * NotesPerSecond) : b.Tokens;

    void Note(Client c, string message)
    {
        double now = _clock();
        bool ok;
        double left;
        if (c.Address == null)
        {
            ok = c.OwnNotes.TryTake(1, now, _o.NoteBurst, NotesPerSecond);
            left = c.OwnNotes.Tokens;
        }
        else
        {
            var b = _notesByAddress.TryGetValue(c.Address, out var had) ? had : new Bucket(_o.NoteBurst, now);
            ok = b.TryTake(1, now, _o.NoteBurst, NotesPerSecond);
            _notesByAddress[c.Address] = b;
            left = b.Tokens;
        }
        if (!ok) return;
        _log("room service: " + Shorten(message) + (left < 1 ? " (further notes about " + (c.Address ?? "client " + c.Id) + " are held back for a while)" : ""));
    }

    /// <summary>Peer text in a log line is cut to a readable length.</summary>
    internal static string Shorten(string text, int max = 300)
        => text.Length <= max ? text : text[..max] + "… (" + text.Length.ToString(CultureInfo.InvariantCulture) + " characters)";

    internal static bool HasControlChars(string s)
    {
        foreach (char ch in s)
            if (char.IsControl(ch)) return true;
        return false;
    }
}

internal static class WireWriterOps
{
    public static WireWriter Op(this WireWriter w, ServerOp op)
    {
        w.U8((byte)op);
        return w;
    }

    public static WireWriter Op(this WireWriter w, ClientOp op)
    {
        w.U8((byte)op);
        return w;
    }
}
