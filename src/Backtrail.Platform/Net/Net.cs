using Backtrail.Platform.NetInternal;

namespace Backtrail.Platform;

/// <summary>
/// The room-based multiplayer service of the current world. Connect with a version (only clients of the same
/// version meet), join the lobby for the room list, create or join a room, then share objects
/// (<see cref="Instantiate"/>), remote calls (<see cref="NetworkView.Rpc(string, RpcTarget, object[])"/>) and
/// per-view streams. Notices (<see cref="INetCallbacks"/>) arrive in phase 1 of a later frame. The server
/// stamps every relayed call and stream with its sender's actor number; receivers can trust
/// <see cref="MessageInfo.Sender"/>.
/// </summary>
public static class Net
{
    static NetSession S => Engine.Current.Module<NetSession>();

    /// <summary>The default UDP port of the room server.</summary>
    public const int DefaultServerPort = NetSession.DefaultRoomPort;

    public static NetTransport Transport { get => S.Transport; set => S.Transport = value; }

    /// <summary>Host name or IP address of the room server (LiteNetLib transport).</summary>
    public static string ServerAddress
    {
        get => S.ServerAddress;
        set
        {
            ArgumentException.ThrowIfNullOrWhiteSpace(value);
            S.ServerAddress = value;
        }
    }

    public static int ServerPort
    {
        get => S.ServerPort;
        set
        {
            if (value is < 1 or > 65535) throw new ArgumentOutOfRangeException(nameof(value), value, "the port must be 1..65535");
            S.ServerPort = value;
        }
    }

    /// <summary>The in-process service the loopback transport uses; <see cref="LoopbackNetwork.Shared"/> when null.</summary>
    public static LoopbackNetwork? Loopback { get => S.Loopback; set => S.Loopback = value; }

    /// <summary>Times per second queued messages are sent (1..1000).</summary>
    public static int SendRate { get => S.SendRate; set => S.SendRate = value; }

    /// <summary>Times per second owned views write their streams (1..1000).</summary>
    public static int StreamRate { get => S.StreamRate; set => S.StreamRate = value; }

    /// <summary>Bytes of state-stream packets this client has sent since it started.</summary>
    public static long StreamBytesSent => S.StreamBytesSent;

    /// <summary>The local player's name as others see it (control characters dropped, at most 32 bytes).</summary>
    public static string NickName { get => S.NickName; set => S.NickName = value; }

    /// <summary>Join the lobby by itself whenever the client reaches the master server.</summary>
    public static bool AutoJoinLobby { get => S.AutoJoinLobby; set => S.AutoJoinLobby = value; }

    public static NetClientState State => S.State;

    /// <summary>The version given to the last <see cref="Connect"/>.</summary>
    public static string GameVersion => S.GameVersion;

    /// <summary>Starts connecting; then OnConnectedToMaster (or OnDisconnected). False, doing nothing, when
    /// already connected or connecting, or when the version cannot be sent.</summary>
    public static bool Connect(string version) => S.Connect(version);

    public static void Disconnect() => S.Disconnect();

    public static bool IsConnected => S.IsConnected;

    /// <summary>Connected and not between two states (joining or leaving something).</summary>
    public static bool IsConnectedAndReady => S.IsConnectedAndReady;

    public static bool JoinLobby() => S.JoinLobby();

    /// <summary>Leaves the lobby: the room list empties and stays empty until JoinLobby; false when not in it.</summary>
    public static bool LeaveLobby() => S.LeaveLobby();

    public static bool InLobby => S.InLobby;

    public static bool InRoom => S.InRoom;

    public static bool IsMasterClient => S.IsMasterClient;

    public static Player? MasterClient => S.MasterClient;

    /// <summary>The visible rooms of the lobby, as last listed (empty outside the lobby).</summary>
    public static IReadOnlyList<RoomInfo> RoomList => S.RoomList;

    /// <summary>Creates a room (an empty name lets the server choose one); then OnCreatedRoom and
    /// OnJoinedRoom, or OnCreateRoomFailed.</summary>
    public static bool CreateRoom(string? name, RoomOptions? options = null) => S.CreateRoom(name, options);

    /// <summary>Joins a room by name; then OnJoinedRoom or OnJoinRoomFailed(Full | Closed | NotFound).</summary>
    public static bool JoinRoom(string name) => S.JoinRoom(name);

    /// <summary>Joins the first open private room whose code (its "Password" property) is <paramref name="code"/>
    /// and that has a free place; the room list shows no codes. Then OnJoinedRoom or OnJoinRoomFailed(NotFound | Busy).</summary>
    public static bool JoinPrivateRoom(string code) => S.JoinPrivateRoom(code);

    /// <summary>Joins the room, or creates it with <paramref name="options"/> when there is none of that name.</summary>
    public static bool JoinOrCreateRoom(string name, RoomOptions? options = null) => S.JoinOrCreateRoom(name, options);

    /// <summary>Leaves the room: every networked object of the room is destroyed here; then OnLeftRoom and
    /// OnConnectedToMaster.</summary>
    public static bool LeaveRoom() => S.LeaveRoom();

    public static Room? CurrentRoom => S.CurrentRoom;

    /// <summary>This client's player; its actor number is -1 outside a room.</summary>
    public static Player LocalPlayer => S.LocalPlayer;

    /// <summary>The room's players by actor number (empty outside a room).</summary>
    public static Player[] PlayerList => S.PlayerList;

    /// <summary>Clones a registered network template (<see cref="Content.RegisterNetworkTemplate"/>) here and on
    /// every other client of the room, late joiners included; this player owns it. Null when not possible.</summary>
    public static GameObject? Instantiate(string path, Vector3 position, Quaternion rotation) => S.Instantiate(path, position, rotation);

    /// <summary>Destroys a network instantiation (its owner or the master client may) or a scene object (the
    /// master client may) everywhere; other objects only here.</summary>
    public static void Destroy(GameObject go)
    {
        ArgumentNullException.ThrowIfNull(go);
        S.Destroy(go);
    }

    /// <summary>Loads the scene at the end of this frame; incoming calls and streams wait until its objects
    /// have started. The master client's loads are made by every client of the room.</summary>
    public static bool LoadLevel(string scene) => S.LoadLevel(scene);

    /// <summary>Every network view of this world, by view id.</summary>
    public static IReadOnlyList<NetworkView> Views => S.Views;

    public static NetworkView? GetView(int viewId) => S.GetView(viewId);

    /// <summary>Registers an object (a component or any other) that implements <see cref="INetCallbacks"/>.
    /// Enabled components of active objects get the notices without registering.</summary>
    public static void AddCallbackTarget(object target) => S.AddCallbackTarget(target);

    public static void RemoveCallbackTarget(object target) => S.RemoveCallbackTarget(target);
}
