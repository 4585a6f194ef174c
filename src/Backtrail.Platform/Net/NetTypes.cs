using Backtrail.Platform.NetInternal;

namespace Backtrail.Platform;

/// <summary>How the client reaches the room service.</summary>
public enum NetTransport
{
    /// <summary>UDP to a room server (<see cref="Net.ServerAddress"/>, <see cref="Net.ServerPort"/>).</summary>
    LiteNetLib,
    /// <summary>An in-process room service (<see cref="Net.Loopback"/>), for tests and offline play.</summary>
    Loopback,
}

/// <summary>Where the client is on its way to a room.</summary>
public enum NetClientState { Disconnected, Connecting, ConnectedToMaster, JoiningLobby, InLobby, Joining, InRoom, Leaving }

/// <summary>Who runs a remote call. "All" includes the sender, which runs the call on the server's echo.
/// Buffered calls also reach players who join later, in the order they were sent. The "Latest" forms carry a
/// view's state: each replaces the sender's earlier buffered call of the same method on the same view, so a late
/// joiner gets only the latest. Each player has a fair share of a room's buffer.</summary>
public enum RpcTarget { All, Others, AllBuffered, OthersBuffered, AllBufferedLatest, OthersBufferedLatest }

/// <summary>Why a join failed; Busy: the client asked too often and may try again in a few seconds.</summary>
public enum JoinRoomFailure { Full = 1, Closed = 2, NotFound = 3, Busy = 4 }

public enum CreateRoomFailure { NameTaken = 1, Invalid = 2, ServerFull = 3 }

public enum DisconnectCause
{
    /// <summary>The game called <see cref="Net.Disconnect"/>.</summary>
    ClientDisconnect,
    /// <summary>The server could not be reached.</summary>
    ConnectionFailed,
    /// <summary>The server stopped answering.</summary>
    Timeout,
    /// <summary>The server closed the connection (it stopped).</summary>
    ServerClosed,
    /// <summary>The server speaks another protocol (an older or newer build).</summary>
    ProtocolMismatch,
    /// <summary>The server refused the connection request (a name or version it does not accept).</summary>
    Refused,
    /// <summary>The server holds as many clients as it takes.</summary>
    ServerFull,
    /// <summary>The server dropped this client for sending messages it could not accept.</summary>
    Kicked,
}

/// <summary>Marks a method that <see cref="NetworkView.Rpc(string, RpcTarget, object[])"/> may run. Its
/// parameters are bool, int, float, string, Vector3 or Quaternion, optionally followed by a <see cref="MessageInfo"/>.</summary>
[AttributeUsage(AttributeTargets.Method, AllowMultiple = false, Inherited = true)]
public sealed class RemoteCallAttribute : Attribute { }

/// <summary>About a delivered remote call or stream message: who sent it (as the server saw it, never as the
/// sender claimed) and through which view.</summary>
public readonly struct MessageInfo
{
    internal MessageInfo(Player sender, NetworkView view)
    {
        Sender = sender;
        View = view;
    }

    public Player Sender { get; }
    public NetworkView View { get; }
}

/// <summary>A component a <see cref="NetworkView"/> streams: the owner writes, the copies read, in the order of
/// the view's <see cref="NetworkView.ObservedComponents"/>.</summary>
public interface IStreamObserved
{
    void OnSerializeView(ViewStream stream, MessageInfo info);
}

/// <summary>
/// Notices of the room service. Every enabled component of an active object that implements this interface
/// gets them, and so does any object registered with <see cref="Net.AddCallbackTarget"/>. They arrive in phase 1
/// of a frame after the one that caused them. Implement only the ones needed; the others do nothing.
/// </summary>
public interface INetCallbacks
{
    void OnConnectedToMaster() { }
    void OnJoinedLobby() { }
    void OnRoomListUpdate(IReadOnlyList<RoomInfo> rooms) { }
    void OnCreatedRoom() { }
    void OnCreateRoomFailed(CreateRoomFailure failure) { }
    void OnJoinedRoom() { }
    void OnJoinRoomFailed(JoinRoomFailure failure) { }
    void OnPlayerEnteredRoom(Player player) { }
    void OnPlayerLeftRoom(Player player) { }
    void OnMasterClientSwitched(Player newMaster) { }
    void OnRoomPropertiesUpdate(IReadOnlyDictionary<string, object> changed) { }
    void OnPlayerPropertiesUpdate(Player player, IReadOnlyDictionary<string, object> changed) { }
    void OnLeftRoom() { }
    void OnDisconnected(DisconnectCause cause) { }
}

/// <summary>How a new room is set up. Property values are bool, int, float or string.</summary>
public sealed class RoomOptions
{
    /// <summary>Players the room takes, 1..255; 0 leaves it to the server's limit.</summary>
    public int MaxPlayers { get; set; }
    public bool IsOpen { get; set; } = true;
    public bool IsVisible { get; set; } = true;
    public IReadOnlyDictionary<string, object>? CustomRoomProperties { get; set; }
    /// <summary>The keys of <see cref="CustomRoomProperties"/> that the lobby's room list shows.</summary>
    public IReadOnlyList<string>? PropertiesListedInLobby { get; set; }
}

/// <summary>A room as the lobby lists it: only the properties listed in the lobby.</summary>
public class RoomInfo
{
    internal bool _open;
    internal int _playerCount;
    internal readonly Dictionary<string, object> _props;

    internal RoomInfo(string name, int playerCount, int maxPlayers, bool open, Dictionary<string, object> props)
    {
        Name = name;
        _playerCount = playerCount;
        MaxPlayers = maxPlayers;
        _open = open;
        _props = props;
    }

    public string Name { get; }
    public int PlayerCount => _playerCount;
    /// <summary>0: no limit of its own (the server's applies).</summary>
    public int MaxPlayers { get; }
    public bool IsOpen => _open;
    public IReadOnlyDictionary<string, object> CustomProperties => _props;

    public override string ToString() => Name + " (" + PlayerCount + "/" + MaxPlayers + (IsOpen ? "" : ", closed") + ")";
}

/// <summary>The room this client is in. Any member may change its flags and properties; the server relays
/// the changes in order, and every member (this one too) applies them.</summary>
public sealed class Room : RoomInfo
{
    readonly NetSession _session;
    internal bool _visible;
    internal readonly List<Player> _players = new();
    internal readonly List<string> _lobbyKeys;

    internal Room(NetSession session, string name, int maxPlayers, bool open, bool visible, Dictionary<string, object> props, List<string> lobbyKeys)
        : base(name, 0, maxPlayers, open, props)
    {
        _session = session;
        _visible = visible;
        _lobbyKeys = lobbyKeys;
    }

    /// <summary>Closed rooms take no one new.</summary>
    public new bool IsOpen
    {
        get => _open;
        set => _session.SetRoomFlags(this, open: value, visible: null);
    }

    /// <summary>Invisible rooms are left out of the lobby's list.</summary>
    public bool IsVisible
    {
        get => _visible;
        set => _session.SetRoomFlags(this, open: null, visible: value);
    }

    /// <summary>The players in join order (actor number order).</summary>
    public IReadOnlyList<Player> Players => _players;

    public IReadOnlyList<string> PropertiesListedInLobby => _lobbyKeys;

    public int MasterClientActorNumber => _session.MasterActor;

    public Player? GetPlayer(int actorNumber)
    {
        foreach (var p in _players)
            if (p.ActorNumber == actorNumber) return p;
        return null;
    }

    /// <summary>Sets (adds or replaces) room properties; false, with the reason logged, when not allowed.</summary>
    public bool SetCustomProperties(IReadOnlyDictionary<string, object> properties) => _session.SetRoomProperties(this, properties);
}

/// <summary>A player of the room (or the local player before it joins one).</summary>
public sealed class Player
{
    readonly NetSession? _session;
    internal readonly Dictionary<string, object> _props = new(StringComparer.Ordinal);

    internal Player(NetSession? session, int actorNumber, string nickName, bool isLocal)
    {
        _session = session;
        ActorNumber = actorNumber;
        NickName = nickName;
        IsLocal = isLocal;
    }

    /// <summary>1 up in join order within a room; -1 outside a room.</summary>
    public int ActorNumber { get; internal set; }
    public string NickName { get; internal set; }
    public bool IsLocal { get; }
    public bool IsMasterClient => _session != null && _session.InRoom && ActorNumber > 0 && _session.MasterActor == ActorNumber;
    public IReadOnlyDictionary<string, object> CustomProperties => _props;

    /// <summary>Sets this player's properties (only the local player's may be set); false, with the reason
    /// logged, when not allowed.</summary>
    public bool SetCustomProperties(IReadOnlyDictionary<string, object> properties)
    {
        if (!IsLocal || _session == null)
        {
            Log.Error("Net: the properties of player " + ActorNumber + " can only be set by that player");
            return false;
        }
        return _session.SetLocalPlayerProperties(properties);
    }

    public override string ToString() => "#" + ActorNumber.ToString(System.Globalization.CultureInfo.InvariantCulture) + " " + NickName;
}

/// <summary>
/// The values a view streams: the owner writes them (<see cref="IsWriting"/>), each copy reads them back
/// in the same order. Kinds: bool, int, float, string, Vector3, Quaternion. Reading stops at the end or at
/// a value of another kind: from then on <see cref="TryReceive{T}"/> is false.
/// </summary>
public sealed class ViewStream
{
    readonly WireWriter? _writer;
    readonly WireReader? _reader;
    bool _stopped;

    internal ViewStream(WireWriter writer) => _writer = writer;

    internal ViewStream(byte[] payload) => _reader = new WireReader(payload);

    public bool IsWriting => _writer != null;
    public bool IsReading => _reader != null;

    /// <summary>Reading: values remain and reading has not stopped.</summary>
    public bool HasNext => _reader != null && !_stopped && !_reader.AtEnd;

    /// <summary>Values written so far.</summary>
    public int Count { get; private set; }

    /// <summary>Set when a value could not be written (wrong direction, not finite, too long): the message is not sent.</summary>
    internal string? Failure { get; private set; }

    public void Send(bool value) => Write(value);
    public void Send(int value) => Write(value);
    public void Send(float value) => Write(value);
    public void Send(string value) => Write(value);
    public void Send(Vector3 value) => Write(value);
    public void Send(Quaternion value) => Write(value);

    void Write(object? value)
    {
        if (_writer == null)
        {
            Failure ??= "Send on a stream that is being read";
            return;
        }
        if (Failure != null) return;
        try
        {
            _writer.Value(value, NetLimits.StreamStringBytes);
            Count++;
        }
        catch (ProtocolException e)
        {
            Failure = e.Message;
        }
    }

    /// <summary>The next value when it is a <typeparamref name="T"/> (bool, int, float, string, Vector3 or
    /// Quaternion); false at the end or at another kind, and reading stops there.</summary>
    public bool TryReceive<T>(out T value)
    {
        value = default!;
        if (_reader == null || _stopped) return false;
        ValueTag want;
        if (typeof(T) == typeof(bool)) want = ValueTag.Bool;
        else if (typeof(T) == typeof(int)) want = ValueTag.Int;
        else if (typeof(T) == typeof(float)) want = ValueTag.Float;
        else if (typeof(T) == typeof(string)) want = ValueTag.String;
        else if (typeof(T) == typeof(Vector3)) want = ValueTag.Vector3;
        else if (typeof(T) == typeof(Quaternion)) want = ValueTag.Quaternion;
        else
        {
            Log.Error("ViewStream.TryReceive: " + typeof(T).Name + " is not a stream value kind");
            _stopped = true;
            return false;
        }
        if (_reader.AtEnd)
        {
            _stopped = true;
            return false;
        }
        try
        {
            if ((ValueTag)_reader.U8() != want)
            {
                _stopped = true;
                return false;
            }
            object v = want switch
            {
                ValueTag.Bool => _reader.Bool(),
                ValueTag.Int => _reader.I32(),
                ValueTag.Float => _reader.F32(),
                ValueTag.String => _reader.Str(NetLimits.StreamStringBytes),
                ValueTag.Vector3 => _reader.Vec3(),
                _ => _reader.Quat(),
            };
            value = (T)v;
            return true;
        }
        catch (ProtocolException)
        {
            _stopped = true;
            return false;
        }
    }
}
