/*
 * Turns the game's calls into queued client messages, and the server's messages into changes of
 * local state and notices. The connection state decides what is accepted: a request is refused and
 * an answer dropped when the state does not fit. Poll runs first in a frame: it delivers delayed
 * notices, lets waiting room traffic through, reads the transport and then applies the newest
 * stream per view. Late sends, reliable messages before streams. Room traffic may be set aside in
 * one of two queues, one for a level load and one for pacing object creation, and CleanupRoom
 * empties both when the room is left or the connection ends.
 */
using System.Globalization;
using System.Text;

namespace Backtrail.Platform.NetInternal;

/// <summary>
/// One world's client of the room service: connection, lobby, room, players, views, calls and streams.
/// Everything that arrives is handled in phase 1 (PollServices), in the order the server sent it; the
/// notices go to the callback targets from there. Outgoing messages wait in an outbox that is flushed at
/// the send rate in phase 5, right before the streams are written.
/// </summary>
internal sealed class NetSession : IEngineModule
{
    public const int DefaultRoomPort = 8651;

    /// <summary>
    /// One network instantiation. Ids lists the view ids of the whole object, so IdInUse can keep
    /// them reserved while the root lives, even if one of its views has already gone from _views.
    /// </summary>
    sealed class NetObject
    {
        public readonly GameObject Root;
        public readonly int Owner;
        public readonly int[] Ids;

        public NetObject(GameObject root, int owner, int[] ids)
        {
            Root = root;
            Owner = owner;
            Ids = ids;
        }
    }

    /// <summary>
    /// The newest unread stream data of one view. Seq is compared only with numbers from the same
    /// Sender, and by signed difference, so it may wrap past the largest uint.
    /// </summary>
    readonly record struct StreamItem(int Sender, uint Seq, byte[] Payload);

    Engine _engine = null!;

    // settings
    public NetTransport Transport = NetTransport.LiteNetLib;
    public string ServerAddress = "127.0.0.1";
    public int ServerPort = DefaultRoomPort;
    public LoopbackNetwork? Loopback;
    public bool AutoJoinLobby;
    int _sendRate = 60, _streamRate = 60;

    // connection and lobby
    IClientTransport? _transport;
    /// <summary>
    /// Only the server's answers complete a transition: Connecting ends with Welcome, JoiningLobby
    /// with JoinedLobby, Joining with JoinedRoom or a failure, Leaving with LeftRoom. LeaveLobby is
    /// the exception and takes effect at once.
    /// </summary>
    NetClientState _state;
    string _version = "";
    /// <summary>
    /// _inLobby stays true while a room is being joined from the lobby, so room lists that arrive
    /// meanwhile are still taken. _joinFromLobby remembers which state a failed join has to return
    /// to.
    /// </summary>
    bool _inLobby, _joinFromLobby;
    IReadOnlyList<RoomInfo> _roomList = Array.Empty<RoomInfo>();
    /// <summary>Pages of a long room list, and members of a large room, that came ahead of the message ending them.</summary>
    readonly List<RoomInfo> _roomListPages = new();
    readonly List<Player> _memberPages = new();

    // room
    Room? _room;
    /// <summary>
    /// Actor number of the master client, 0 outside a room. It also decides who owns the scene
    /// views, so their ownership moves with it and no view needs changing.
    /// </summary>
    int _master;
    /// <summary>
    /// One object for the session's whole life. Joining and leaving only change its actor number;
    /// nickname and properties carry over from room to room.
    /// </summary>
    readonly Player _local;
    /// <summary>
    /// Sorted by view id, which gives both the public Views list and the outgoing stream entries
    /// their order.
    /// </summary>
    readonly SortedDictionary<int, NetworkView> _views = new();
    /// <summary>
    /// Keyed by the first view id of each instantiation. Destroy messages and refusals name an
    /// object by that id alone.
    /// </summary>
    readonly Dictionary<int, NetObject> _objects = new();
    /// <summary>
    /// Position within this player's id range, running 1..MaxSceneViewId and then starting over. It
    /// moves on even when ids are freed, so a freed id is not handed out again until the range has
    /// gone round.
    /// </summary>
    int _nextViewN = 1;

    // held back while a level loads
    bool _holding;
    string? _holdScene;
    /// <summary>
    /// Frame in which the awaited scene finished loading; -1 means it has not loaded yet.
    /// </summary>
    int _holdLoadedFrame = -1;
    double _holdStart;
    List<byte[]> _held = new();
    /// <summary>Room traffic that came after another player's object was built this frame: objects are built one a
    /// frame, in order, so a room full of vehicles (or a player sending a flood of them) never stalls one frame.</summary>
    List<byte[]> _paced = new();
    /// <summary>
    /// Set when another player's object is built from a message and cleared at the start of the
    /// next Poll. Objects this client instantiates itself do not set it.
    /// </summary>
    bool _spawnedThisFrame;
    /// <summary>
    /// Streams received during a level load collect here; _pendingStreams holds those to apply at
    /// the end of the current Poll. Both keep one item per view, so old states do not pile up.
    /// </summary>
    Dictionary<int, StreamItem> _heldStreams = new();
    readonly Dictionary<int, StreamItem> _pendingStreams = new();

    readonly List<byte[]> _outbox = new();
    float _sendTimer, _streamTimer;
    /// <summary>
    /// Replaced by a fresh list before its actions run, so a notice queued by a notice waits for
    /// the next frame and cannot keep this one looping.
    /// </summary>
    List<Action> _later = new();
    readonly List<object> _targets = new();
    readonly List<TransportEvent> _events = new();
    readonly WireWriter _streamWriter = new(256);
    int _warnBudget = 40;

    public NetSession() => _local = new Player(this, -1, "", isLocal: true);

    /// <summary>
    /// These five hooks drive the session: polling, sending, closing, numbering the views of a
    /// loaded scene and forgetting removed views. _engine is null until this has run.
    /// </summary>
    void IEngineModule.Attach(Engine engine)
    {
        _engine = engine;
        engine.PollServices += Poll;
        engine.AfterLateUpdate += Late;
        engine.ShuttingDown += Shutdown;
        engine.Scenes.SceneLoaded += OnSceneLoaded;
        engine.Objects.ComponentRemoved += OnComponentRemoved;
    }

    // ------------------------------------------------------------------ state

    public NetClientState State => _state;
    /// <summary>
    /// Relies on the declaration order of NetClientState: ConnectedToMaster and whatever is
    /// declared after it count as connected, including the joining and leaving states.
    /// </summary>
    public bool IsConnected => _state >= NetClientState.ConnectedToMaster;
    public bool IsConnectedAndReady => _state is NetClientState.ConnectedToMaster or NetClientState.InLobby or NetClientState.InRoom;
    public bool InLobby => _state == NetClientState.InLobby;
    /// <summary>
    /// Needs both conditions: after LeaveRoom the state is Leaving and _room is null, although the
    /// server has not confirmed yet.
    /// </summary>
    public bool InRoom => _state == NetClientState.InRoom && _room != null;
    public int MasterActor => _room != null ? _master : 0;
    public bool IsMasterClient => InRoom && _master == _local.ActorNumber;
    public int LocalActor => _local.ActorNumber;
    public Player LocalPlayer => _local;
    public Room? CurrentRoom => InRoom ? _room : null;
    public IReadOnlyList<RoomInfo> RoomList => _roomList;
    public string GameVersion => _version;
    /// <summary>
    /// A new array on each call, so callers can keep or change it without touching the room's own
    /// list.
    /// </summary>
    public Player[] PlayerList => InRoom ? _room!._players.ToArray() : Array.Empty<Player>();

    public Player? MasterClient => InRoom ? _room!.GetPlayer(_master) : null;

    public IReadOnlyList<NetworkView> Views
    {
        get
        {
            var list = new List<NetworkView>(_views.Count);
            foreach (var v in _views.Values)
                if (v.IsAlive()) list.Add(v);
            return list;
        }
    }

    public NetworkView? GetView(int id) => _views.TryGetValue(id, out var v) && v.IsAlive() ? v : null;

    public Player? FindPlayer(int actor) => InRoom ? _room!.GetPlayer(actor) : null;

    Player PlayerOrStub(int actor) => FindPlayer(actor) ?? new Player(this, actor, "", isLocal: false);

    /// <summary>Bytes of stream packets this client has sent (headers of the service's messages included).</summary>
    public long StreamBytesSent { get; private set; }

    public int SendRate
    {
        get => _sendRate;
        set => _sendRate = Math.Clamp(value, 1, 1000);
    }

    public int StreamRate
    {
        get => _streamRate;
        set => _streamRate = Math.Clamp(value, 1, 1000);
    }

    public string NickName
    {
        get => _local.NickName;
        set
        {
            // The cleaned name is what gets compared and stored, so a value that differs only in
            // control characters sends nothing. While disconnected the name is only kept; Connect
            // puts it in the hello message.
            string nick = Sanitize(value ?? "", NetLimits.NickNameBytes);
            if (nick == _local.NickName) return;
            _local.NickName = nick;
            if (!IsConnected) return;
            var w = new WireWriter(48).Op(ClientOp.SetNickName);
            w.Str(nick, NetLimits.NickNameBytes);
            Queue(w);
        }
    }

    /// <summary>Drops control characters and cuts the text to <paramref name="maxBytes"/> bytes of UTF-8.</summary>
    static string Sanitize(string s, int maxBytes)
    {
        var sb = new StringBuilder(s.Length);
        int bytes = 0;
        // Goes by whole Unicode characters, so the cut cannot fall inside one. With a limit of 32
        // and 31 bytes used, a 2-byte character ends the text at 31 bytes.
        foreach (var rune in s.EnumerateRunes())
        {
            if (Rune.IsControl(rune)) continue;
            int n = rune.Utf8SequenceLength;
            // Stops here instead of trying later, shorter characters, so the result is the start
            // of the text without holes.
            if (bytes + n > maxBytes) break;
            bytes += n;
            sb.Append(rune.ToString());
        }
        return sb.ToString();
    }

    /// <summary>
    /// Returns null when the text can be used, otherwise the reason as a phrase the caller adds to
    /// its log line. The limit counts UTF-8 bytes, not characters: ten 3-byte characters need 30.
    /// </summary>
    static string? CheckName(string? s, int maxBytes, bool allowEmpty)
    {
        if (s == null) return "it is missing";
        if (s.Length == 0 && !allowEmpty) return "it is empty";
        if (NetLimits.Utf8Bytes(s) > maxBytes) return "it is longer than " + maxBytes + " bytes";
        if (RoomHost.HasControlChars(s)) return "it holds control characters";
        return null;
    }

    // ------------------------------------------------------------------ connection

    public bool Connect(string version)
    {
        if (_state != NetClientState.Disconnected) return false;
        string? bad = CheckName(version, NetLimits.GameVersionBytes, allowEmpty: false);
        if (bad != null)
        {
            Log.Error("Net.Connect: the version \"" + version + "\" cannot be used: " + bad);
            return false;
        }
        _version = version;
        IClientTransport t = Transport == NetTransport.Loopback
            ? new LoopbackClientTransport(Loopback ?? LoopbackNetwork.Shared)
            : new LiteNetClientTransport(ServerAddress, ServerPort);
        // Set before starting, because Welcome is accepted only in the Connecting state.
        _state = NetClientState.Connecting;
        _sendTimer = _streamTimer = 0f;
        try
        {
            t.Start(Hello.Write(version, _local.NickName));
            // Assigned only once Start has succeeded, so after a failure Poll and Late find no
            // transport and do nothing.
            _transport = t;
        }
        catch (Exception e)
        {
            Log.Error("Net.Connect: could not reach the room service at " + ServerAddress + ":" + ServerPort.ToString(CultureInfo.InvariantCulture) + ": " + e.Message);
            t.Close();
            _state = NetClientState.Disconnected;
            // The attempt still counts as started: Connect returns true and the failure arrives as
            // a notice next frame, just as a connection refused later would. Callers need to
            // handle only one path.
            Later(cb => cb.OnDisconnected(DisconnectCause.ConnectionFailed));
        }
        return true;
    }

    /// <summary>
    /// Hands over what is queued before closing, so last calls are not left in the outbox. Clearing
    /// _transport also stops a Poll in progress: its event loop sees that the transport changed and
    /// drops the remaining events.
    /// </summary>
    public void Disconnect()
    {
        if (_state == NetClientState.Disconnected) return;
        var t = _transport;
        if (t != null)
        {
            FlushOutbox();
            _transport = null;
            t.Close();
        }
        Lost(DisconnectCause.ClientDisconnect, immediate: false);
    }

    /// <summary>
    /// Common end of a connection, whether asked for or not. All state is reset before any notice
    /// runs, so a handler of OnDisconnected may call Connect right away.
    /// </summary>
    void Lost(DisconnectCause cause, bool immediate)
    {
        // Read before CleanupRoom clears _room; otherwise OnLeftRoom would not be sent.
        bool wasInRoom = _room != null;
        CleanupRoom();
        _transport = null;
        _state = NetClientState.Disconnected;
        _inLobby = false;
        _roomList = Array.Empty<RoomInfo>();
        _roomListPages.Clear();
        _memberPages.Clear();
        _outbox.Clear();
        if (cause != DisconnectCause.ClientDisconnect) Log.Warning("Net: disconnected from the room service (" + cause + ")");
        // Immediate when called from Poll, which is already in the notice phase. A disconnect made
        // by the game uses Later, so its callbacks do not run inside the game's own call.
        if (immediate)
        {
            if (wasInRoom) Fire(cb => cb.OnLeftRoom());
            Fire(cb => cb.OnDisconnected(cause));
        }
        else
        {
            if (wasInRoom) Later(cb => cb.OnLeftRoom());
            Later(cb => cb.OnDisconnected(cause));
        }
    }

    /// <summary>
    /// Sends what is queued and closes, without notices and without destroying objects, since the
    /// engine itself is going down.
    /// </summary>
    void Shutdown()
    {
        var t = _transport;
        if (t == null) return;
        FlushOutbox();
        _transport = null;
        t.Close();
        _state = NetClientState.Disconnected;
    }

    // ------------------------------------------------------------------ lobby and rooms

    public bool JoinLobby()
    {
        // Already there or on the way counts as success and sends nothing, so repeated calls are
        // harmless.
        if (_state is NetClientState.InLobby or NetClientState.JoiningLobby) return true;
        if (_state != NetClientState.ConnectedToMaster)
        {
            Log.Warning("Net.JoinLobby: not possible while " + _state);
            return false;
        }
        Queue(new WireWriter(2).Op(ClientOp.JoinLobby));
        _state = NetClientState.JoiningLobby;
        return true;
    }

    /// <summary>Leaves the lobby (or the lobby being joined): no more room lists until the next JoinLobby.</summary>
    public bool LeaveLobby()
    {
        if (_state is not (NetClientState.InLobby or NetClientState.JoiningLobby)) return false;
        Queue(new WireWriter(2).Op(ClientOp.LeaveLobby));
        // Does not wait for an answer. If a JoinedLobby for the abandoned join still arrives,
        // Handle sees that the state is no longer JoiningLobby and drops it.
        _state = NetClientState.ConnectedToMaster;
        _inLobby = false;
        _roomList = Array.Empty<RoomInfo>();
        _roomListPages.Clear();
        return true;
    }

    bool CanStartJoin(string what)
    {
        if (_state is NetClientState.ConnectedToMaster or NetClientState.InLobby) return true;
        Log.Warning("Net." + what + ": not possible while " + _state);
        return false;
    }

    /// <summary>
    /// Null options give the defaults of RoomOptions. Values that cannot be sent throw
    /// ProtocolException, which RequestRoom catches and turns into a log line and a false result.
    /// </summary>
    static WireRoomOptions ToWire(RoomOptions? options)
    {
        var o = options ?? new RoomOptions();
        if (o.MaxPlayers is < 0 or > NetLimits.MaxPlayersCap) throw new ProtocolException("MaxPlayers " + o.MaxPlayers + " is not 0..255");
        var w = new WireRoomOptions { MaxPlayers = o.MaxPlayers, IsOpen = o.IsOpen, IsVisible = o.IsVisible };
        if (o.CustomRoomProperties != null)
            foreach (var (k, v) in o.CustomRoomProperties) w.Properties[k] = v;
        if (o.PropertiesListedInLobby != null)
        {
            foreach (var key in o.PropertiesListedInLobby)
            {
                if (string.IsNullOrEmpty(key)) throw new ProtocolException("a lobby key is empty");
                w.LobbyKeys.Add(key);
            }
        }
        return w;
    }

    /// <summary>
    /// The only request that allows an empty name, and null is turned into one. The other three
    /// fail on null or empty in CheckName.
    /// </summary>
    public bool CreateRoom(string? name, RoomOptions? options) => RequestRoom(ClientOp.CreateRoom, name ?? "", options, "CreateRoom");

    public bool JoinRoom(string name) => RequestRoom(ClientOp.JoinRoom, name, null, "JoinRoom");

    public bool JoinOrCreateRoom(string name, RoomOptions? options) => RequestRoom(ClientOp.JoinOrCreateRoom, name, options, "JoinOrCreateRoom");

    public bool JoinPrivateRoom(string code) => RequestRoom(ClientOp.JoinPrivateRoom, code, null, "JoinPrivateRoom");

    /// <summary>
    /// Shared path of the four room requests. Everything that can fail comes before Queue and the
    /// state change, so a false result leaves the session as it was and nothing is sent.
    /// </summary>
    bool RequestRoom(ClientOp op, string name, RoomOptions? options, string what)
    {
        if (!CanStartJoin(what)) return false;
        string? bad = CheckName(name, NetLimits.RoomNameBytes, allowEmpty: op == ClientOp.CreateRoom);
        if (bad != null)
        {
            Log.Error("Net." + what + ": the room name \"" + name + "\" cannot be used: " + bad);
            return false;
        }
        var w = new WireWriter(128).Op(op);
        try
        {
            w.Str(name, NetLimits.RoomNameBytes);
            // A plain join carries no room options, since the room already exists; only requests
            // that may create one do.
            if (op is not (ClientOp.JoinRoom or ClientOp.JoinPrivateRoom))
            {
                var wire = ToWire(options);
                if (!RoomHost.FitsTable(wire.Properties))
                    throw new ProtocolException("the room properties would take more than " + NetLimits.PropertyTableBytes + " bytes");
                wire.Write(w);
            }
            // The player's full property table goes along with each request, which is why
            // properties set while disconnected still reach the room.
            w.Props(_local._props);
        }
        catch (ProtocolException e)
        {
            Log.Error("Net." + what + ": " + e.Message);
            return false;
        }
        Queue(w);
        // Must be read before the next line overwrites the state; JoinFailed and CreateFailed use
        // it to go back to the lobby or the master server.
        _joinFromLobby = _state == NetClientState.InLobby;
        _state = NetClientState.Joining;
        return true;
    }

    public bool LeaveRoom()
    {
        if (_state != NetClientState.InRoom)
        {
            Log.Warning("Net.LeaveRoom: not in a room (" + _state + ")");
            return false;
        }
        // Queued before the cleanup, and CleanupRoom leaves the outbox alone, so calls made
        // earlier in the frame still go out ahead of the leave message.
        Queue(new WireWriter(2).Op(ClientOp.LeaveRoom));
        CleanupRoom();
        // From here InRoom is false, so Receive discards room traffic the server sent before it
        // handled the leave. LeftRoom then brings the notices.
        _state = NetClientState.Leaving;
        return true;
    }

    /// <summary>The local side of leaving: every networked object of the room goes, held messages too.</summary>
    void CleanupRoom()
    {
        foreach (var obj in _objects.Values)
            if (obj.Root.IsAlive()) Object.Destroy(obj.Root);
        // Emptied here so that when the destroyed views are removed, OnComponentRemoved finds no
        // entry and does not announce each object to the server.
        _objects.Clear();
        // Works on a copy because entries are removed in the loop. Living scene views keep their
        // ids and stay registered, as the scene itself remains loaded.
        foreach (var (id, v) in _views.ToArray())
        {
            // Forgets the last stream number; otherwise a sender with the same actor number in the
            // next room could have its streams dropped as old.
            v._hasReceived = false;
            if (!v._isSceneView || !v.IsAlive())
            {
                _views.Remove(id);
                v._registered = false;
            }
        }
        _room = null;
        _master = 0;
        _local.ActorNumber = -1;
        // Ends only the waiting. The scene already requested is not cancelled and still loads.
        _holding = false;
        _holdScene = null;
        _held.Clear();
        _paced.Clear();
        _heldStreams.Clear();
        _pendingStreams.Clear();
    }

    // ------------------------------------------------------------------ properties

    /// <summary>Checks that a table can travel and that merged into <paramref name="into"/> it stays within the key limit.</summary>
    static bool CheckProps(IReadOnlyDictionary<string, object>? props, Dictionary<string, object> into, string what)
    {
        if (props == null)
        {
            Log.Error(what + ": no properties given");
            return false;
        }
        try
        {
            // A trial write whose result is thrown away: it finds values or keys that cannot be
            // sent before anything changes locally.
            new WireWriter(64).Props(props);
        }
        catch (ProtocolException e)
        {
            Log.Error(what + ": " + e.Message);
            return false;
        }
        // Only keys that are new to the table count. With 3 keys present and 2 given, one of them
        // shared, the result has 4, not 5.
        int added = 0;
        foreach (var key in props.Keys)
            if (!into.ContainsKey(key)) added++;
        if (into.Count + added > NetLimits.PropertiesPerTable)
        {
            Log.Error(what + ": more than " + NetLimits.PropertiesPerTable + " properties");
            return false;
        }
        // Size is measured on a merged copy, since a new value may be longer or shorter than the
        // one it replaces. The real table stays untouched if the check fails.
        var merged = new Dictionary<string, object>(into, StringComparer.Ordinal);
        foreach (var (k, v) in props) merged[k] = v;
        if (!RoomHost.FitsTable(merged))
        {
            // The service refuses such a table: it would make room lists and join replies too large to send.
            Log.Error(what + ": the properties would take more than " + NetLimits.PropertyTableBytes + " bytes");
            return false;
        }
        return true;
    }

    public bool SetRoomProperties(Room room, IReadOnlyDictionary<string, object> props)
    {
        // Also rejects a Room object kept from an earlier stay, even when the client is now in
        // another room.
        if (room != _room || !InRoom)
        {
            Log.Error("Room.SetCustomProperties: this client is not in room '" + room.Name + "'");
            return false;
        }
        if (!CheckProps(props, room._props, "Room.SetCustomProperties")) return false;
        // Applied at once, so the caller reads its own change back before the server has seen it.
        // No notice fires here; OnRoomPropertiesUpdate comes only with a RoomChanged message.
        foreach (var (k, v) in props) room._props[k] = v;
        var w = new WireWriter(64).Op(ClientOp.SetRoom);
        w.U8((byte)RoomChange.Properties);
        w.Props(props);
        Queue(w);
        return true;
    }

    /// <summary>
    /// A null argument leaves that flag alone. The change byte tells the reader which values
    /// follow, and open goes before visible, the same order in which Handle reads RoomChanged.
    /// </summary>
    public void SetRoomFlags(Room room, bool? open, bool? visible)
    {
        if (room != _room || !InRoom)
        {
            Log.Error("Room: this client is not in room '" + room.Name + "'");
            return;
        }
        var change = (open.HasValue ? RoomChange.Open : 0) | (visible.HasValue ? RoomChange.Visible : 0);
        var w = new WireWriter(8).Op(ClientOp.SetRoom);
        w.U8((byte)change);
        if (open.HasValue)
        {
            w.Bool(open.Value);
            room._open = open.Value;
        }
        if (visible.HasValue)
        {
            w.Bool(visible.Value);
            room._visible = visible.Value;
        }
        Queue(w);
    }

    /// <summary>
    /// Works in any state. While disconnected the change is only stored, and the next room request
    /// carries the whole table.
    /// </summary>
    public bool SetLocalPlayerProperties(IReadOnlyDictionary<string, object> props)
    {
        if (!CheckProps(props, _local._props, "Player.SetCustomProperties")) return false;
        foreach (var (k, v) in props) _local._props[k] = v;
        if (IsConnected)
        {
            var w = new WireWriter(64).Op(ClientOp.SetPlayerProperties);
            w.Props(props);
            Queue(w);
        }
        return true;
    }

    // ------------------------------------------------------------------ views and objects

    internal void OnViewAwake(NetworkView v)
    {
        // Views that spawn from a template have their id by now and register here. Those of a
        // loading scene still have 0 and wait for AssignSceneViews.
        if (v._viewId != 0 && !v._registered) Register(v);
    }

    /// <summary>
    /// The living view that already holds the id wins and the newcomer becomes a plain object. An
    /// entry whose view is dead is simply replaced.
    /// </summary>
    bool Register(NetworkView v)
    {
        if (_views.TryGetValue(v._viewId, out var other) && other != v && other.IsAlive())
        {
            Log.Warning("Net: view id " + v._viewId + " already belongs to '" + other.RawNameOfObject + "'; '" + v.RawNameOfObject + "' (a plain copy of a networked object?) is not networked");
            // Without an id the copy writes no streams and SendRpc refuses its calls, so it cannot
            // speak for the original.
            v._viewId = 0;
            v._isSceneView = false;
            v._ownerActor = 0;
            return false;
        }
        _views[v._viewId] = v;
        v._registered = true;
        return true;
    }

    void OnComponentRemoved(Component c)
    {
        if (c is not NetworkView v || v._viewId == 0) return;
        // Removes the entry only if it is this very view, because another view may have taken the
        // id over.
        if (_views.TryGetValue(v._viewId, out var x) && x == v) _views.Remove(v._viewId);
        v._registered = false;
        // Matches only the view that carries the object's first id and sits on its root.
        // Net.Destroy and the destroy messages take the entry out beforehand, so their removals do
        // not get here and queue nothing more.
        if (_objects.TryGetValue(v._viewId, out var obj) && obj.Root == v._gameObject)
        {
            _objects.Remove(v._viewId);
            // One of this player's objects went without Net.Destroy (its scene unloaded, or a plain destroy):
            // the room still has it, and would show a ghost copy to the others and to late joiners.
            if (InRoom && obj.Owner == _local.ActorNumber)
            {
                var w = new WireWriter(8).Op(ClientOp.Destroy);
                w.I32(v._viewId);
                Queue(w);
            }
        }
    }

    void OnSceneLoaded(Scene scene)
    {
        AssignSceneViews(scene);
        // Notes the frame once, and only for the scene being waited for; other scenes loading
        // meanwhile do not end the hold.
        if (_holding && _holdLoadedFrame < 0 && scene.Name == _holdScene) _holdLoadedFrame = _engine.Clock.FrameCount;
    }

    /// <summary>Scene views get 1..999 in hierarchy order, the same on every client that builds the scene.</summary>
    void AssignSceneViews(Scene scene)
    {
        var list = new List<NetworkView>();
        foreach (var root in scene._roots)
            if (!root._destroyed) root.GetComponentsInChildren(true, list);
        // Numbering skips ids held by living views. If 1 and 2 are taken by views that outlived
        // the last scene, the first new view gets 3.
        int next = 1;
        foreach (var v in list)
        {
            if (v._destroyed || v._viewId != 0) continue;
            while (next <= NetLimits.MaxSceneViewId && GetView(next) != null) next++;
            // The views left over keep id 0: they work locally but neither send nor receive.
            if (next > NetLimits.MaxSceneViewId)
            {
                Log.Error("Net: scene '" + scene.Name + "' has more than " + NetLimits.MaxSceneViewId + " network views; the rest are not networked");
                return;
            }
            v._viewId = next++;
            v._isSceneView = true;
            // Scene views have no owner of their own; sending and receiving look at the current
            // master client instead.
            v._ownerActor = 0;
            Register(v);
        }
    }

    /// <summary>
    /// Checks the id lists of living objects as well as the registered views, since a single view
    /// component may be gone while its object, and the other clients' copies, still use the id.
    /// </summary>
    bool IdInUse(int id)
    {
        if (GetView(id) != null) return true;
        foreach (var o in _objects.Values)
            if (Array.IndexOf(o.Ids, id) >= 0 && o.Root.IsAlive()) return true;
        return false;
    }

    /// <summary>
    /// Takes n free ids from this actor's own range, so clients can choose ids without asking the
    /// server and do not collide. Returns all n or null, not a part of them.
    /// </summary>
    int[]? AllocateIds(int n)
    {
        int actor = _local.ActorNumber;
        // Refuses the -1 of a player outside a room, and actor numbers so high that the
        // multiplication below would overflow an int.
        if (actor < 1 || actor > int.MaxValue / NetLimits.ViewIdsPerActor - 1) return null;
        var ids = new int[n];
        int found = 0;
        // At most one lap round the range, so a full range ends in null and not in an endless
        // search.
        for (int tries = 0; tries < NetLimits.MaxSceneViewId && found < n; tries++)
        {
            int id = actor * NetLimits.ViewIdsPerActor + _nextViewN;
            // Steps within 1..MaxSceneViewId. With a maximum of 999, 998 gives 999 and 999 gives
            // 1; 0 does not occur.
            _nextViewN = _nextViewN % NetLimits.MaxSceneViewId + 1;
            if (!IdInUse(id) && Array.IndexOf(ids, id, 0, found) < 0) ids[found++] = id;
        }
        return found == n ? ids : null;
    }

    /// <summary>Clones a network template with the given view ids (set on the template just for the clone, so
    /// the clone's views have them in their Awake).</summary>
    GameObject? Spawn(GameObject template, Vector3 pos, Quaternion rot, int[] ids, int owner, string path)
    {
        // Ids are matched to views by their order in this list, inactive ones included. Clients
        // agree on which id belongs to which view only if they build the template the same way.
        var tviews = template.GetComponentsInChildren<NetworkView>(true);
        if (tviews.Length != ids.Length)
        {
            Log.Error("Net: template '" + path + "' has " + tviews.Length + " network views, the instantiation names " + ids.Length + "; not created");
            return null;
        }
        GameObject clone;
        try
        {
            for (int i = 0; i < tviews.Length; i++)
            {
                tviews[i]._viewId = ids[i];
                tviews[i]._ownerActor = owner;
                tviews[i]._isSceneView = false;
            }
            clone = Object.Instantiate(template, pos, rot);
        }
        catch (Exception e)
        {
            Log.Error("Net: instantiating '" + path + "' failed");
            Log.Exception(e);
            return null;
        }
        finally
        {
            // Runs after a failure too. A template left with ids would pass them on to its next
            // plain clone, which would then try to register under them.
            foreach (var tv in tviews)
            {
                tv._viewId = 0;
                tv._ownerActor = 0;
            }
        }
        int frame = _engine.Clock.FrameCount;
        // Catches views that did not register in their own Awake. The stream start is set to the
        // next frame, so WriteStreams skips the object in the frame that created it.
        foreach (var cv in clone.GetComponentsInChildren<NetworkView>(true))
        {
            if (cv._viewId != 0 && !cv._registered) Register(cv);
            cv._streamFromFrame = frame + 1;
        }
        // Filed under the first id for local and remote objects alike, with the owner that later
        // permission checks use.
        _objects[ids[0]] = new NetObject(clone, owner, ids);
        return clone;
    }

    /// <summary>
    /// Builds the local copy at once and tells the room afterwards, so the caller gets its object
    /// without waiting. If the server says no, InstantiateRefused removes it again.
    /// </summary>
    public GameObject? Instantiate(string path, Vector3 pos, Quaternion rot)
    {
        if (!InRoom)
        {
            Log.Error("Net.Instantiate('" + path + "'): not in a room");
            return null;
        }
        if (string.IsNullOrWhiteSpace(path) || !Content.IsNetworkTemplate(path) || CheckName(path, NetLimits.ContentPathBytes, false) != null)
        {
            Log.Error("Net.Instantiate: '" + path + "' is not a registered network template");
            return null;
        }
        if (!WireReader.Finite(pos) || !WireReader.Finite(rot))
        {
            Log.Error("Net.Instantiate('" + path + "'): the position or rotation is not finite");
            return null;
        }
        var template = Content.Load<GameObject>(path);
        if (template == null)
        {
            Log.Error("Net.Instantiate: '" + path + "' does not build an object");
            return null;
        }
        // Counts inactive views too, in the same way as Spawn does, so the number of ids allocated
        // matches what Spawn will find.
        int n = template.GetComponentsInChildren<NetworkView>(true).Length;
        if (n is < 1 or > NetLimits.ViewsPerObject)
        {
            Log.Error("Net.Instantiate: '" + path + "' has " + n + " network views; it needs 1.." + NetLimits.ViewsPerObject);
            return null;
        }
        var ids = AllocateIds(n);
        if (ids == null)
        {
            Log.Error("Net.Instantiate('" + path + "'): this player has no free view ids left");
            return null;
        }
        // Comes before the message is written: if cloning fails, the room does not hear of the
        // object.
        var clone = Spawn(template, pos, rot, ids, _local.ActorNumber, path);
        if (clone == null) return null;
        var w = new WireWriter(96).Op(ClientOp.Instantiate);
        w.Str(path, NetLimits.ContentPathBytes);
        w.Vec3(pos);
        w.Quat(rot);
        w.U8((byte)ids.Length);
        foreach (int id in ids) w.I32(id);
        Queue(w);
        return clone;
    }

    /// <summary>
    /// Sorts the object into one of four cases: root of an instantiation, scene object, part of an
    /// instantiation, or not networked. Only the first two are announced; the third is refused and
    /// the last is destroyed just here.
    /// </summary>
    public void Destroy(GameObject go)
    {
        if (!go.IsAlive()) return;
        if (!InRoom)
        {
            Object.Destroy(go);
            return;
        }
        int id = 0;
        // Searches by root object, because the view with the first id need not be on the root. A
        // match gives the id under which the other clients filed the object.
        foreach (var (first, o) in _objects)
        {
            if (o.Root != go) continue;
            if (o.Owner != _local.ActorNumber && !IsMasterClient)
            {
                Log.Error("Net.Destroy: '" + go.RawName + "' belongs to player " + o.Owner + "; only its owner or the master client may destroy it");
                return;
            }
            id = first;
            break;
        }
        if (id != 0)
        {
            // Removed before the object is destroyed, so OnComponentRemoved does not send a second
            // destroy message for it.
            _objects.Remove(id);
        }
        else
        {
            var view = go.GetComponent<NetworkView>();
            if (view == null || view._viewId == 0)
            {
                Object.Destroy(go); // not networked: only here
                return;
            }
            // A view that has an id but is neither a root nor from the scene belongs to the inside
            // of an instantiation. Removing just that part has no message, so it is refused.
            if (!view._isSceneView)
            {
                Log.Error("Net.Destroy: '" + go.RawName + "' is not the root of a network instantiation");
                return;
            }
            if (!IsMasterClient)
            {
                Log.Error("Net.Destroy: scene object '" + go.RawName + "' can only be destroyed by the master client");
                return;
            }
            id = view._viewId;
        }
        var w = new WireWriter(8).Op(ClientOp.Destroy);
        w.I32(id);
        Queue(w);
        Object.Destroy(go);
    }

    /// <summary>
    /// Used when a player leaves. It works on a copied list and takes the view ids out of _views
    /// right away, so calls and streams later in the same frame no longer find these objects.
    /// </summary>
    void DestroyObjectsOf(int actor)
    {
        foreach (var (first, obj) in _objects.Where(p => p.Value.Owner == actor).ToList())
        {
            _objects.Remove(first);
            if (obj.Root.IsAlive()) Object.Destroy(obj.Root);
            foreach (int id in obj.Ids)
                if (_views.Remove(id, out var v)) v._registered = false;
        }
    }

    // ------------------------------------------------------------------ level loading

    public bool LoadLevel(string scene)
    {
        if (string.IsNullOrEmpty(scene) || !SceneManager.IsRegistered(scene))
        {
            Log.Error("Net.LoadLevel: no scene named '" + scene + "' is registered");
            return false;
        }
        // Alone in the room (as far as this client knows), the load has no audience: anyone who joined in
        // the last round trip loads the room's scene in their own join flow, and a relayed copy would make
        // them load it, and spawn in it, a second time.
        if (IsMasterClient && _room!._players.Count > 1)
        {
            // Checked before anything starts, so the master does not load a scene it cannot
            // announce to the room.
            if (NetLimits.Utf8Bytes(scene) > NetLimits.SceneNameBytes)
            {
                Log.Error("Net.LoadLevel: the scene name '" + scene + "' is too long to send");
                return false;
            }
            var w = new WireWriter(64).Op(ClientOp.LoadLevel);
            w.Str(scene, NetLimits.SceneNameBytes);
            Queue(w);
        }
        // Runs for everyone: a client that is not the master loads the scene only for itself. For
        // the master, the message is already queued, so calls made after this point follow it.
        BeginLevelLoad(scene);
        return true;
    }

    /// <summary>Loads the scene at the end of this frame and holds room traffic until its Starts have run.</summary>
    void BeginLevelLoad(string scene)
    {
        // A call during an earlier hold just changes the scene to wait for and restarts the clock.
        // What is already held stays in the queue.
        _holding = true;
        _holdScene = scene;
        _holdLoadedFrame = -1;
        _holdStart = _engine.Clock.RealtimeD;
        _engine.Scenes.Request(scene, sync: true);
    }

    void ReleaseHeldWhenReady()
    {
        // With a scene loaded in frame 100, frames 100 and 101 still hold and the traffic is
        // released in the Poll of frame 102.
        var clock = _engine.Clock;
        // Loaded in phase 7 of frame F; its objects start in frame F + 1; traffic resumes in frame F + 2.
        bool ready = _holdLoadedFrame >= 0 && clock.FrameCount >= _holdLoadedFrame + 2;
        // Measured in real time from the request. Without this limit a scene that fails to load
        // would keep the room's messages waiting, and growing, for good.
        if (!ready && clock.RealtimeD - _holdStart > 15.0)
        {
            Log.Warning("Net: scene '" + _holdScene + "' did not load within 15 s; held room traffic is delivered now");
            ready = true;
        }
        if (!ready) return;
        // Cleared before the messages are handled, because one of them may be a level load that
        // sets it again; the loop below relies on seeing that.
        _holding = false;
        _holdScene = null;
        _holdLoadedFrame = -1;
        var held = _held;
        _held = new List<byte[]>();
        for (int i = 0; i < held.Count; i++)
        {
            if (_holding)
            {
                // A held level load started another hold: the rest waits for that scene.
                _held.AddRange(held.Skip(i));
                break;
            }
            // A handler may have left the room or disconnected; the remaining messages belong to
            // that room and are dropped.
            if (!InRoom) break;
            // The limit of one built object per frame holds here as well, so a long load does not
            // end with all waiting objects built at once.
            if (_spawnedThisFrame)
            {
                _paced.AddRange(held.Skip(i));
                break;
            }
            Dispatch(held[i]);
        }
        // The list is swapped first because the items may go straight back into _heldStreams if a
        // new hold began. KeepLatest makes sure that a held item does not replace a newer one.
        var streams = _heldStreams;
        _heldStreams = new Dictionary<int, StreamItem>();
        foreach (var (id, item) in streams) KeepLatest(_holding ? _heldStreams : _pendingStreams, id, item);
    }

    // ------------------------------------------------------------------ calls

    public void SendRpc(NetworkView view, string method, WireTarget target, int targetActor, object[]? args)
    {
        // The checks run from cheap to costly, and each drops the call with a log line instead of
        // throwing, so a bad call does not break the game code that made it. A call that passes is
        // only queued; nothing is invoked locally here.
        if (!InRoom)
        {
            Log.Warning("Net: call '" + method + "' outside a room dropped");
            return;
        }
        if (view._viewId == 0)
        {
            Log.Error("Net: call '" + method + "' on '" + view.RawNameOfObject + "', which has no view id (neither a scene view nor instantiated through the network); dropped");
            return;
        }
        string? bad = CheckName(method, NetLimits.MethodNameBytes, allowEmpty: false);
        if (bad != null)
        {
            Log.Error("Net: a call whose method name cannot be used (" + bad + "); dropped");
            return;
        }
        // Null means a call without arguments, whereas a null inside the array is an error.
        args ??= Array.Empty<object>();
        if (args.Length > NetLimits.RpcArguments)
        {
            Log.Error("Net: call '" + method + "' has " + args.Length + " arguments; at most " + NetLimits.RpcArguments + " travel");
            return;
        }
        for (int i = 0; i < args.Length; i++)
        {
            if (args[i] == null || !RemoteCalls.IsArgumentKind(args[i].GetType()))
            {
                Log.Error("Net: argument " + i + " of call '" + method + "' is " + (args[i]?.GetType().Name ?? "null") + "; calls take bool, int, float, string, Vector3 or Quaternion");
                return;
            }
        }
        // Checks against the members known now, which avoids sending a call that has nobody to
        // receive it.
        if (target == WireTarget.Player && _room!.GetPlayer(targetActor) == null)
        {
            Log.Warning("Net: call '" + method + "' to player " + targetActor + ", who is not in the room, dropped");
            return;
        }
        var w = new WireWriter(64).Op(ClientOp.Rpc);
        try
        {
            w.I32(view._viewId);
            w.Str(method, NetLimits.MethodNameBytes);
            w.U8((byte)target);
            if (target == WireTarget.Player) w.I32(targetActor);
            w.U8((byte)args.Length);
            foreach (var a in args) w.Value(a, NetLimits.RpcStringBytes);
        }
        catch (ProtocolException e)
        {
            Log.Error("Net: call '" + method + "' not sent: " + e.Message);
            return;
        }
        // Each string has its own limit, but several together can still make the message too long,
        // and that is known only after writing.
        if (w.Length > NetLimits.RpcMessageBytes)
        {
            Log.Error("Net: call '" + method + "' of " + w.Length + " bytes is over the limit of " + NetLimits.RpcMessageBytes);
            return;
        }
        Queue(w);
    }

    // ------------------------------------------------------------------ callbacks

    public void AddCallbackTarget(object target)
    {
        // A wrong type throws here, at the mistake, so Fire can cast without checking. Adding the
        // same object twice has no effect.
        ArgumentNullException.ThrowIfNull(target);
        if (target is not INetCallbacks) throw new ArgumentException(target.GetType().Name + " does not implement INetCallbacks", nameof(target));
        if (!_targets.Contains(target)) _targets.Add(target);
    }

    public void RemoveCallbackTarget(object target) => _targets.Remove(target);

    /// <summary>Runs a notice now on every target: enabled components of active objects that implement
    /// <see cref="INetCallbacks"/>, in hierarchy order, then the registered targets.</summary>
    void Fire(Action<INetCallbacks> call)
    {
        var found = new List<INetCallbacks>();
        _engine.Scenes.FindAll(found, includeInactive: false);
        // The full list of receivers is fixed before the first call, so handlers may add or remove
        // targets or create objects without disturbing the loop.
        var targets = new List<INetCallbacks>(found.Count + _targets.Count);
        foreach (var t in found)
            if (t is not Component c || (!c._destroyed && c._enabled)) targets.Add(t);
        foreach (var t in _targets.ToArray())
        {
            // Registered engine objects that were destroyed are dropped from the list here, so
            // forgetting to unregister does not keep them forever.
            if (t is Object o && !o.IsAlive())
            {
                _targets.Remove(t);
                continue;
            }
            // A component that is both in the scene and registered gets the notice once.
            if (!targets.Contains((INetCallbacks)t)) targets.Add((INetCallbacks)t);
        }
        foreach (var t in targets)
        {
            // One handler's exception is logged and the others still get the notice.
            try { call(t); } catch (Exception e) { Log.Exception(e); }
        }
    }

    /// <summary>A notice caused by a call of the game: delivered in phase 1 of the next frame.</summary>
    void Later(Action<INetCallbacks> call) => _later.Add(() => Fire(call));

    // ------------------------------------------------------------------ phase 1: receive

    void Poll()
    {
        if (_later.Count > 0)
        {
            var batch = _later;
            _later = new List<Action>();
            foreach (var a in batch)
            {
                try { a(); } catch (Exception e) { Log.Exception(e); }
            }
        }
        // Reset before the waiting traffic, so each frame may build one more object, whether it
        // comes from the paced queue, the held queue or the transport.
        _spawnedThisFrame = false;
        // Older traffic goes before what the transport delivers below, as those messages came
        // first. Starting a hold inside the drain moves its remainder to _held.
        if (_paced.Count > 0 && !_holding) DrainPaced();
        if (_holding) ReleaseHeldWhenReady();
        var t = _transport;
        if (t != null)
        {
            _events.Clear();
            t.Poll(_events);
            var events = _events.ToArray();
            foreach (var e in events)
            {
                if (_transport != t) break; // a notice disconnected: the rest belongs to the old connection
                // The transport's own connected event has no case here: the session counts as
                // connected only when Welcome arrives.
                switch (e.Kind)
                {
                    case TransportEventKind.Message when e.Reliable:
                        Receive(e.Data!);
                        break;
                    case TransportEventKind.Message:
                        ReceiveStream(e.Data!);
                        break;
                    case TransportEventKind.Disconnected:
                        // Cleared first, so Lost and the handlers it calls see no transport. If a
                        // handler connects again, the check at the top of the loop keeps the old
                        // events away from the new connection.
                        _transport = null;
                        t.Close();
                        Lost(e.Cause, immediate: true);
                        break;
                }
            }
        }
        // Runs after the reliable messages, so a stream that came together with its object's
        // instantiation already finds the view.
        if (!_holding && _pendingStreams.Count > 0) ApplyPendingStreams();
    }

    /// <summary>
    /// Lists the messages that make sense only inside a room. Handle uses _room without a null
    /// check in these cases, so a new kind that needs the room must be added here.
    /// </summary>
    static bool IsRoomTraffic(ServerOp op) => op is ServerOp.PlayerJoined or ServerOp.PlayerLeft or ServerOp.RoomChanged or ServerOp.PlayerChanged
        or ServerOp.NickChanged or ServerOp.Rpc or ServerOp.Instantiate or ServerOp.Destroy or ServerOp.InstantiateRefused or ServerOp.LoadLevel;

    void Receive(byte[] data)
    {
        // The first byte is read as the message kind just below, so an empty array has to go
        // first.
        if (data.Length == 0)
        {
            Log.Error("Net: dropped an empty message from the server");
            return;
        }
        // Answers about lobby, joining and leaving are not held back by level loads or pacing, as
        // they do not depend on scene objects.
        if (IsRoomTraffic((ServerOp)data[0]))
        {
            if (!InRoom) return; // traffic of a room this client has left
            if (_holding)
            {
                _held.Add(data);
                return;
            }
            // The second condition keeps the order: once one message waits, later ones must line
            // up behind it, even a call that builds nothing.
            if (_spawnedThisFrame || _paced.Count > 0)
            {
                _paced.Add(data);
                return;
            }
            Dispatch(data);
            return;
        }
        Dispatch(data);
    }

    /// <summary>Delivers paced room traffic in order up to and including the next object to build.</summary>
    void DrainPaced()
    {
        // With a call, an instantiation, a call and an instantiation waiting, the first two are
        // handled this frame and the other two go back into the new list for the next.
        var paced = _paced;
        _paced = new List<byte[]>();
        for (int i = 0; i < paced.Count; i++)
        {
            if (!InRoom) return;
            if (_holding)
            {
                _held.AddRange(paced.Skip(i));
                return;
            }
            if (_spawnedThisFrame)
            {
                _paced.AddRange(paced.Skip(i));
                return;
            }
            Dispatch(paced[i]);
        }
    }

    /// <summary>
    /// Catches everything, so one bad message or failing handler does not stop the messages after
    /// it. The reader starts at 1 because byte 0 is the kind.
    /// </summary>
    void Dispatch(byte[] data)
    {
        var op = (ServerOp)data[0];
        try
        {
            var r = new WireReader(data, 1, data.Length - 1);
            Handle(op, r);
        }
        catch (ProtocolException e)
        {
            Log.Error("Net: dropped a malformed " + op + " message from the server: " + e.Message);
        }
        catch (Exception e)
        {
            Log.Error("Net: handling a " + op + " message failed");
            Log.Exception(e);
        }
    }

    /// <summary>
    /// Each case reads its fields and calls End before it changes any session state, so a message
    /// that fails to parse leaves the state alone. Notices come after the state is updated, because
    /// handlers may call back into the session.
    /// </summary>
    void Handle(ServerOp op, WireReader r)
    {
        switch (op)
        {
            case ServerOp.Welcome:
                r.End();
                if (_state != NetClientState.Connecting) throw new ProtocolException("welcome while " + _state);
                _state = NetClientState.ConnectedToMaster;
                Fire(cb => cb.OnConnectedToMaster());
                // Checked again after the notice: a handler may have disconnected or started a
                // join of its own, and joining the lobby would then be wrong.
                if (AutoJoinLobby && _state == NetClientState.ConnectedToMaster) JoinLobby();
                break;
            case ServerOp.JoinedLobby:
                r.End();
                // The answer to a join that was left again before it came: the server has us out already.
                if (_state != NetClientState.JoiningLobby) break;
                _inLobby = true;
                if (_state == NetClientState.JoiningLobby) _state = NetClientState.InLobby;
                Fire(cb => cb.OnJoinedLobby());
                break;
            case ServerOp.RoomList:
                OnRoomList(r, last: true);
                break;
            case ServerOp.RoomListPart:
                OnRoomList(r, last: false);
                break;
            case ServerOp.MembersPart:
            {
                int n = r.U8();
                var part = new List<Player>(n);
                for (int i = 0; i < n; i++) part.Add(ReadPlayer(r));
                r.End();
                // Member pages are only valid ahead of JoinedRoom, which adds them to its own
                // list.
                if (_state != NetClientState.Joining) throw new ProtocolException("room members while " + _state);
                _memberPages.AddRange(part);
                break;
            }
            case ServerOp.JoinedRoom:
                OnJoinedRoom(r);
                break;
            case ServerOp.JoinFailed:
            {
                var reason = (JoinRoomFailure)r.U8();
                r.End();
                if (!Enum.IsDefined(reason)) throw new ProtocolException("unknown join failure " + (int)reason);
                if (_state != NetClientState.Joining) throw new ProtocolException("join failure while " + _state);
                // The lobby was not left for the attempt, so after a failure the client is back in
                // it without a new JoinLobby.
                _state = _joinFromLobby ? NetClientState.InLobby : NetClientState.ConnectedToMaster;
                Fire(cb => cb.OnJoinRoomFailed(reason));
                break;
            }
            case ServerOp.CreateFailed:
            {
                var reason = (CreateRoomFailure)r.U8();
                r.End();
                if (!Enum.IsDefined(reason)) throw new ProtocolException("unknown create failure " + (int)reason);
                if (_state != NetClientState.Joining) throw new ProtocolException("create failure while " + _state);
                _state = _joinFromLobby ? NetClientState.InLobby : NetClientState.ConnectedToMaster;
                Fire(cb => cb.OnCreateRoomFailed(reason));
                break;
            }
            case ServerOp.LeftRoom:
                r.End();
                // An answer that no longer fits, for example after a disconnect, is ignored
                // quietly.
                if (_state != NetClientState.Leaving) return;
                _state = NetClientState.ConnectedToMaster;
                _inLobby = false;
                Fire(cb => cb.OnLeftRoom());
                // If the OnLeftRoom handler has already moved on, by disconnecting or joining
                // something, OnConnectedToMaster would report a state that is over.
                if (_state != NetClientState.ConnectedToMaster) return;
                Fire(cb => cb.OnConnectedToMaster());
                if (AutoJoinLobby && _state == NetClientState.ConnectedToMaster) JoinLobby();
                break;
            case ServerOp.PlayerJoined:
            {
                var p = ReadPlayer(r);
                r.End();
                if (_room!.GetPlayer(p.ActorNumber) != null) throw new ProtocolException("player " + p.ActorNumber + " joined twice");
                // Added at the end without sorting, so the list stays in actor order as long as
                // newcomers get higher numbers than those present.
                _room._players.Add(p);
                _room._playerCount = _room._players.Count;
                Fire(cb => cb.OnPlayerEnteredRoom(p));
                break;
            }
            case ServerOp.PlayerLeft:
            {
                int actor = r.I32();
                int master = r.I32();
                r.End();
                var room = _room!;
                var p = room.GetPlayer(actor);
                if (p == null || p.IsLocal) throw new ProtocolException("player " + actor + " left but is not a remote member");
                // The objects are gone from the tables and the new master is set before the
                // notices, so handlers see the room as it is without the player.
                DestroyObjectsOf(actor);
                room._players.Remove(p);
                room._playerCount = room._players.Count;
                int old = _master;
                _master = master;
                Fire(cb => cb.OnPlayerLeftRoom(p));
                // The OnPlayerLeftRoom handler may have left the room; then the switch no longer
                // concerns this client.
                if (old != master && _room == room)
                {
                    var m = room.GetPlayer(master);
                    if (m != null) Fire(cb => cb.OnMasterClientSwitched(m));
                }
                break;
            }
            case ServerOp.RoomChanged:
            {
                r.I32(); // who changed it: any member may
                var change = (RoomChange)r.U8();
                bool? open = (change & RoomChange.Open) != 0 ? r.Bool() : null;
                bool? visible = (change & RoomChange.Visible) != 0 ? r.Bool() : null;
                var props = (change & RoomChange.Properties) != 0 ? r.Props() : null;
                r.End();
                var room = _room!;
                if (open.HasValue) room._open = open.Value;
                if (visible.HasValue) room._visible = visible.Value;
                // Only property changes raise a notice; open and visible are updated silently.
                if (props != null)
                {
                    foreach (var (k, v) in props) room._props[k] = v;
                    Fire(cb => cb.OnRoomPropertiesUpdate(props));
                }
                break;
            }
            case ServerOp.PlayerChanged:
            {
                int actor = r.I32();
                var props = r.Props();
                r.End();
                var p = _room!.GetPlayer(actor);
                if (p == null) return;
                foreach (var (k, v) in props) p._props[k] = v;
                Fire(cb => cb.OnPlayerPropertiesUpdate(p, props));
                break;
            }
            case ServerOp.NickChanged:
            {
                int actor = r.I32();
                string nick = r.Str(NetLimits.NickNameBytes);
                r.End();
                var p = _room!.GetPlayer(actor);
                // The own name is skipped, since the local value may already be newer than the one
                // the server is reporting.
                if (p != null && !p.IsLocal) p.NickName = nick;
                break;
            }
            case ServerOp.Rpc:
                OnRpc(r);
                break;
            case ServerOp.Instantiate:
                OnInstantiate(r);
                break;
            case ServerOp.Destroy:
                OnDestroyMessage(r);
                break;
            case ServerOp.InstantiateRefused:
            {
                int first = r.I32();
                r.End();
                if (_objects.Remove(first, out var obj) && obj.Owner == _local.ActorNumber)
                {
                    Log.Error("Net.Instantiate: the room service refused '" + obj.Root.RawName + "' (view " + first + "); it is removed");
                    if (obj.Root.IsAlive()) Object.Destroy(obj.Root);
                }
                break;
            }
            case ServerOp.LoadLevel:
            {
                int sender = r.I32();
                string scene = r.Str(NetLimits.SceneNameBytes);
                r.End();
                // Only the current master may move the room to another scene; the sender number in
                // the message is compared with the one stored here.
                if (sender != _master)
                {
                    Log.Warning("Net: level load from player " + sender + ", who is not the master client, ignored");
                    return;
                }
                if (!SceneManager.IsRegistered(scene))
                {
                    Log.Error("Net: the master client loads scene '" + scene + "', which this build does not have");
                    return;
                }
                BeginLevelLoad(scene);
                break;
            }
            case ServerOp.Stream:
                throw new ProtocolException("a stream message arrived on the reliable channel");
            default:
                throw new ProtocolException("unknown message kind " + (byte)op);
        }
    }

    /// <summary>
    /// Builds a remote player in any case. When the entry is this client itself, OnJoinedRoom
    /// leaves it out and uses _local.
    /// </summary>
    Player ReadPlayer(WireReader r)
    {
        int actor = r.I32();
        string nick = r.Str(NetLimits.NickNameBytes);
        var props = r.Props();
        if (actor < 1) throw new ProtocolException("actor number " + actor);
        var p = new Player(this, actor, nick, isLocal: false);
        foreach (var (k, v) in props) p._props[k] = v;
        return p;
    }

    void OnRoomList(WireReader r, bool last)
    {
        int n = r.U16();
        // The count is only what the message claims, up to 65535, so it does not decide the
        // reserved memory beyond 1024 entries; the list still grows as needed.
        var list = new List<RoomInfo>(Math.Min(n, 1024));
        for (int i = 0; i < n; i++)
        {
            string name = r.Str(NetLimits.RoomNameBytes);
            int players = r.U8();
            int max = r.U8();
            bool open = r.Bool();
            var props = r.Props();
            list.Add(new RoomInfo(name, players, max, open, props));
        }
        r.End();
        // A list that arrives after the lobby was left is dropped, and its earlier pages with it,
        // so they cannot turn up in the next lobby's first list.
        if (!_inLobby && _state != NetClientState.JoiningLobby)
        {
            _roomListPages.Clear();
            return;
        }
        if (!last)
        {
            _roomListPages.AddRange(list);
            return;
        }
        // Earlier pages go in front: two parts of 40 rooms and a last message with 10 make one
        // list of 90 and a single notice.
        if (_roomListPages.Count > 0)
        {
            list.InsertRange(0, _roomListPages);
            _roomListPages.Clear();
        }
        _roomList = list;
        Fire(cb => cb.OnRoomListUpdate(list));
    }

    void OnJoinedRoom(WireReader r)
    {
        bool created = r.Bool();
        string name = r.Str(NetLimits.RoomNameBytes);
        int max = r.U8();
        bool open = r.Bool();
        bool visible = r.Bool();
        var props = r.Props();
        var keys = r.StringList(NetLimits.LobbyKeys, NetLimits.PropertyKeyBytes);
        int you = r.I32();
        int master = r.I32();
        int count = r.U8();
        var others = new List<Player>(count + _memberPages.Count);
        bool foundSelf = false;
        var members = new List<Player>(count);
        for (int i = 0; i < count; i++) members.Add(ReadPlayer(r));
        r.End();
        // Members sent ahead come first. The pages are emptied before the checks below, so a
        // rejected join leaves nothing behind for the next.
        members.InsertRange(0, _memberPages);
        _memberPages.Clear();
        foreach (var p in members)
        {
            if (p.ActorNumber == you) foundSelf = true;
            else others.Add(p);
        }
        if (_state != NetClientState.Joining) throw new ProtocolException("joined a room while " + _state);
        if (!foundSelf || you < 1) throw new ProtocolException("the room's players do not include this client");

        var room = new Room(this, name, max, open, visible, props, keys);
        _local.ActorNumber = you;
        foreach (var p in others) room._players.Add(p);
        // The session's own player object takes the place of the server's entry for this client,
        // so references the game holds to LocalPlayer stay valid.
        room._players.Add(_local);
        room._players.Sort((a, b) => a.ActorNumber.CompareTo(b.ActorNumber));
        room._playerCount = room._players.Count;
        _room = room;
        _master = master;
        _inLobby = false;
        _roomList = Array.Empty<RoomInfo>();
        // The id range depends on the actor number, which is new in each room, so numbering starts
        // over.
        _nextViewN = 1;
        _state = NetClientState.InRoom;
        if (created) Fire(cb => cb.OnCreatedRoom());
        // The OnCreatedRoom handler may already have left; OnJoinedRoom is then not sent.
        if (_room == room) Fire(cb => cb.OnJoinedRoom());
    }

    void OnRpc(WireReader r)
    {
        int sender = r.I32();
        int viewId = r.I32();
        string method = r.Str(NetLimits.MethodNameBytes);
        int argc = r.U8();
        if (argc > NetLimits.RpcArguments) throw new ProtocolException(argc + " call arguments");
        var args = new object[argc];
        for (int i = 0; i < argc; i++) args[i] = r.Value(NetLimits.RpcStringBytes);
        r.End();
        // Looked up after the whole message has been read. A missing view is normal when a call
        // crosses with the object's removal, so it costs only a limited warning.
        var view = GetView(viewId);
        if (view == null)
        {
            Warn("Net: call '" + method + "' from player " + sender + " for unknown view " + viewId + " dropped");
            return;
        }
        RemoteCalls.Invoke(view, method, args, new MessageInfo(PlayerOrStub(sender), view));
    }

    void OnInstantiate(WireReader r)
    {
        int sender = r.I32();
        string path = r.Str(NetLimits.ContentPathBytes);
        var pos = r.Vec3();
        var rot = r.Quat();
        int n = r.U8();
        if (n is < 1 or > NetLimits.ViewsPerObject) throw new ProtocolException("an instantiation with " + n + " views");
        var ids = new int[n];
        for (int i = 0; i < n; i++) ids[i] = r.I32();
        r.End();
        if (!Content.IsNetworkTemplate(path))
        {
            Log.Error("Net: player " + sender + " instantiates '" + path + "', which is not a registered network template; ignored");
            return;
        }
        foreach (int id in ids)
        {
            // The id must lie in the sender's own range, be free here and appear once in the
            // message. For ids a, b, a the first and last positions of a are 0 and 2, so the
            // message is refused.
            if (!NetLimits.IsInActorRange(id, sender) || IdInUse(id) || Array.IndexOf(ids, id) != Array.LastIndexOf(ids, id))
            {
                Log.Error("Net: instantiation of '" + path + "' from player " + sender + " names view id " + id + ", which it may not use; ignored");
                return;
            }
        }
        // Counts living objects only, so destroying some makes room for more. The limit is applied
        // before the template is loaded or cloned.
        int owned = 0;
        foreach (var o in _objects.Values)
            if (o.Owner == sender && o.Root.IsAlive()) owned++;
        if (owned >= NetLimits.ObjectsPerActor)
        {
            Warn("Net: player " + sender + " already has " + NetLimits.ObjectsPerActor + " objects in the room; '" + path + "' ignored");
            return;
        }
        var template = Content.Load<GameObject>(path);
        if (template == null)
        {
            Log.Error("Net: '" + path + "' does not build an object; instantiation from player " + sender + " ignored");
            return;
        }
        Spawn(template, pos, rot, ids, sender, path);
        // Built: the rest of the room's traffic waits for the next frame.
        _spawnedThisFrame = true;
    }

    void OnDestroyMessage(WireReader r)
    {
        int sender = r.I32();
        int viewId = r.I32();
        r.End();
        // Entries are found by an object's first id. An id that is neither here nor a scene view
        // is ignored without a log line, as the object may already be gone locally.
        if (_objects.TryGetValue(viewId, out var obj))
        {
            if (sender != obj.Owner && sender != _master)
            {
                Log.Warning("Net: player " + sender + " may not destroy view " + viewId + " of player " + obj.Owner + "; ignored");
                return;
            }
            _objects.Remove(viewId);
            if (obj.Root.IsAlive()) Object.Destroy(obj.Root);
        }
        else if (NetLimits.IsSceneViewId(viewId))
        {
            // Sender 0: the server replays a scene object's removal that a master client made earlier.
            if (sender != _master && sender != 0)
            {
                Log.Warning("Net: player " + sender + " may not destroy scene view " + viewId + "; ignored");
                return;
            }
            var view = GetView(viewId);
            if (view != null) Object.Destroy(view._gameObject);
        }
    }

    // ------------------------------------------------------------------ streams

    static void KeepLatest(Dictionary<int, StreamItem> into, int view, StreamItem item)
    {
        // The signed difference handles wrapping: 5 after 7 gives -2 and is dropped, while 1 after
        // 4294967295 gives 2 and is newer. A different sender replaces the item regardless, since
        // its numbers are not comparable.
        if (into.TryGetValue(view, out var had) && had.Sender == item.Sender && (int)(item.Seq - had.Seq) <= 0) return;
        into[view] = item;
    }

    void ReceiveStream(byte[] data)
    {
        try
        {
            var r = new WireReader(data);
            if ((ServerOp)r.U8() != ServerOp.Stream) throw new ProtocolException("an unreliable message that is not a stream");
            int sender = r.I32();
            int n = r.U8();
            if (n > NetLimits.StreamEntriesPerPacket) throw new ProtocolException(n + " stream entries");
            // Entries are collected first and stored only when the whole packet has been read, so
            // a malformed packet contributes nothing.
            var items = new (int view, StreamItem item)[n];
            for (int i = 0; i < n; i++)
            {
                int view = r.I32();
                uint seq = r.U32();
                int len = r.U16();
                if (len > NetLimits.StreamPayloadBytes) throw new ProtocolException("a stream payload of " + len + " bytes");
                items[i] = (view, new StreamItem(sender, seq, r.Bytes(len)));
            }
            r.End();
            if (!InRoom) return;
            foreach (var (view, item) in items) KeepLatest(_holding ? _heldStreams : _pendingStreams, view, item);
        }
        catch (ProtocolException e)
        {
            Warn("Net: dropped a malformed stream message: " + e.Message);
        }
    }

    void ApplyPendingStreams()
    {
        // Works from a sorted copy of the ids, as observers may cause changes while it runs. Views
        // are served in ascending id order.
        var ids = _pendingStreams.Keys.ToArray();
        Array.Sort(ids);
        foreach (int id in ids)
        {
            // An observer may have started a level load; the streams not yet applied stay pending
            // until the hold ends.
            if (!InRoom || _holding) break;
            if (!_pendingStreams.Remove(id, out var item)) continue;
            ApplyStream(id, item);
        }
        if (!InRoom) _pendingStreams.Clear();
    }

    void ApplyStream(int id, StreamItem item)
    {
        var view = GetView(id);
        if (view == null) return;
        // Scene views follow the current master, other views their fixed owner. WriteStreams uses
        // the same rule, so both sides agree on who may send.
        int owner = view._isSceneView ? _master : view._ownerActor;
        if (item.Sender != owner)
        {
            Warn("Net: stream for view " + id + " from player " + item.Sender + ", who does not own it, dropped");
            return;
        }
        // Keeps a late packet from setting a view back to an older state. After a change of master
        // the sender differs, and the new one's numbering is accepted from any value.
        if (view._hasReceived && view._recvSender == item.Sender && (int)(item.Seq - view._recvSeq) <= 0) return;
        view._hasReceived = true;
        view._recvSender = item.Sender;
        view._recvSeq = item.Seq;
        // All observers share one stream, each reading on from where the one before stopped. Their
        // order and the amount each reads must therefore match the sending side.
        var stream = new ViewStream(item.Payload);
        var info = new MessageInfo(PlayerOrStub(item.Sender), view);
        foreach (var c in view.ObservedRaw.ToArray())
        {
            if (!c.IsAlive() || c is not IStreamObserved o) continue;
            try { o.OnSerializeView(stream, info); } catch (Exception e) { Log.Exception(e); }
        }
    }

    // ------------------------------------------------------------------ phase 5: send

    static bool Due(ref float timer, float dt, int rate)
    {
        float interval = 1f / rate;
        timer += dt;
        // The small tolerance lets a frame that is a hair short of the interval still count. At 20
        // per second and frames of 0.016 s, the fourth frame reaches 0.064, is due, and leaves
        // 0.014 for the next round.
        if (timer + 1e-4f < interval) return false;
        timer -= interval;
        // After a long frame the backlog is dropped: 0.3 s at an interval of 0.05 gives one send,
        // not six in the following frames.
        if (timer > interval) timer = 0f;
        return true;
    }

    void Late()
    {
        if (_transport == null) return;
        float dt = _engine.Clock.UnscaledDeltaTime;
        // Reliable traffic first, so an object's instantiation leaves before its first stream.
        if (Due(ref _sendTimer, dt, _sendRate)) FlushOutbox();
        // Due stands first so that the timer runs on even when nothing is written. Alone in a room
        // there is nobody to receive streams, so none are made.
        if (Due(ref _streamTimer, dt, _streamRate) && InRoom && _room!._players.Count > 1) WriteStreams();
    }

    void Queue(WireWriter w) => _outbox.Add(w.ToArray());

    /// <summary>
    /// Sends in the order of queueing, all reliably. Without a transport the messages are
    /// discarded, so they cannot reach a later connection.
    /// </summary>
    void FlushOutbox()
    {
        var t = _transport;
        if (t == null)
        {
            _outbox.Clear();
            return;
        }
        if (_outbox.Count == 0) return;
        foreach (var m in _outbox) t.Send(m, reliable: true);
        _outbox.Clear();
        t.Flush();
    }

    void WriteStreams()
    {
        int frame = _engine.Clock.FrameCount;
        var entries = new List<(int id, uint seq, byte[] payload)>();
        foreach (var (id, view) in _views)
        {
            if (!view.IsAlive() || !view._enabled || !view._gameObject._activeInHierarchy) continue;
            // Leaves out objects built in this frame and views that observe nothing.
            if (view._streamFromFrame > frame || view.ObservedRaw.Count == 0) continue;
            if (!(view._isSceneView ? IsMasterClient : view._ownerActor == _local.ActorNumber)) continue;
            // One writer serves all views in turn, so it is emptied before each and its bytes are
            // taken out before the next view starts.
            _streamWriter.Reset();
            var stream = new ViewStream(_streamWriter);
            var info = new MessageInfo(_local, view);
            foreach (var c in view.ObservedRaw.ToArray())
            {
                if (!c.IsAlive() || c is not IStreamObserved o) continue;
                try { o.OnSerializeView(stream, info); } catch (Exception e) { Log.Exception(e); }
            }
            string? failure = stream.Failure;
            if (failure == null && _streamWriter.Length > NetLimits.StreamPayloadBytes)
                failure = _streamWriter.Length + " bytes are over the limit of " + NetLimits.StreamPayloadBytes;
            if (failure != null)
            {
                // Logged once per view, because the same failure would otherwise repeat at the
                // stream rate. The other views are still sent.
                if (!view._streamWarned)
                {
                    view._streamWarned = true;
                    Log.Error("Net: the stream of view " + id + " ('" + view.RawNameOfObject + "') is not sent: " + failure);
                }
                continue;
            }
            // Observers that wrote nothing cost no bytes and no sequence number.
            if (stream.Count == 0) continue;
            entries.Add((id, ++view._sendSeq, _streamWriter.ToArray()));
        }
        if (entries.Count == 0) return;

        // The smaller of what the connection can carry unreliably and the service's own packet
        // limit.
        int max = Math.Min(_transport!.MaxUnreliableBytes, NetLimits.StreamPacketBytes);
        var w = new WireWriter(512);
        int start = 0;
        while (start < entries.Count)
        {
            w.Reset();
            w.Op(ClientOp.Stream);
            // Holds the place of the entry count, which is known only after StreamEntries reports
            // how many fitted; it is filled in below at index 1, behind the kind byte.
            w.U8(0);
            int count = w.StreamEntries(entries, start, max);
            var packet = w.ToArray();
            packet[1] = (byte)count;
            _transport.Send(packet, reliable: false);
            StreamBytesSent += packet.Length;
            // The next packet goes on where this one stopped. The loop ends only if StreamEntries
            // takes at least one entry each time.
            start += count;
        }
        _transport.Flush();
    }

    /// <summary>Test hook: handles bytes as if the server had sent them (within the receive phase's rules).</summary>
    internal void ReceiveForTest(byte[] data, bool reliable)
    {
        if (reliable) Receive(data);
        else ReceiveStream(data);
        if (!_holding && _pendingStreams.Count > 0) ApplyPendingStreams();
    }

    /// <summary>
    /// For warnings that other players' messages can trigger again and again. The 40 are shared by
    /// all such cases and not refilled during the session; the last one says that it is the last.
    /// </summary>
    void Warn(string message)
    {
        if (_warnBudget <= 0) return;
        _warnBudget--;
        Log.Warning(RoomHost.Shorten(message, 400) + (_warnBudget == 0 ? " (further such warnings are not logged)" : ""));
    }
}
