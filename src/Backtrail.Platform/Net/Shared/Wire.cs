using System.Buffers.Binary;
using System.Text;

// This folder is compiled into both the game's platform and the room server, so both ends read and
// write the same bytes. Everything here is internal to each assembly.
namespace Backtrail.Platform.NetInternal;

/// <summary>A message that does not follow the protocol: wrong layout, out-of-range value or size.</summary>
internal sealed class ProtocolException : Exception
{
    public ProtocolException(string message) : base(message) { }
}

/// <summary>Sizes and counts both ends enforce. Strings are measured in UTF-8 bytes.</summary>
internal static class NetLimits
{
    public const int ProtocolVersion = 1;
    public const uint HelloMagic = 0x4D525442; // "BTRM" little-endian

    public const int GameVersionBytes = 32;
    public const int NickNameBytes = 32;
    public const int RoomNameBytes = 64;
    public const int PropertyKeyBytes = 32;
    public const int PropertyStringBytes = 512;
    public const int PropertiesPerTable = 32;
    /// <summary>A whole property table as written (keys, tags and values): keeps every room list entry and
    /// every member of a join reply small enough that a page of them always travels.</summary>
    public const int PropertyTableBytes = 8 * 1024;
    /// <summary>Room lists and join replies are split into messages of about this size; the server's transport
    /// refuses to fragment a reliable message much beyond 100 KB.</summary>
    public const int PageBytes = 16 * 1024;
    public const int LobbyKeys = 32;
    public const int MethodNameBytes = 64;
    public const int RpcArguments = 16;
    /// <summary>One text argument of a remote call (a vehicle record travels as one).</summary>
    public const int RpcStringBytes = 60000;
    /// <summary>A whole remote call on the wire.</summary>
    public const int RpcMessageBytes = 64 * 1024;
    public const int ContentPathBytes = 128;
    public const int SceneNameBytes = 64;
    public const int ViewsPerObject = 32;
    /// <summary>Instantiated view ids are actor × 1000 + n with n in 1..999; scene views are 1..999.</summary>
    public const int ViewIdsPerActor = 1000;
    public const int MaxSceneViewId = 999;
    /// <summary>One view's stream payload per message; several views share a datagram up to <see cref="StreamPacketBytes"/>.</summary>
    public const int StreamPayloadBytes = 900;
    /// <summary>Unreliable datagrams are not fragmented: a client's stream datagram stays below the smallest
    /// datagram the transport takes (about 1 KB), leaving room for the sender's number the server adds.</summary>
    public const int StreamPacketBytes = 1000;
    public const int StreamStringBytes = 256;
    public const int StreamEntriesPerPacket = 64;
    public const int MaxPlayersCap = 255;
    /// <summary>Objects one player may have instantiated in a room at once: a vehicle and its drone. Trailers and
    /// carried vehicles are display copies on the vehicle's own view, not instantiations.</summary>
    public const int ObjectsPerActor = 2;
    /// <summary>The room property that makes a room private: its value is the code joiners must give. The room
    /// service lists it as <see cref="HiddenPassword"/> and checks it on every join.</summary>
    public const string PasswordKey = "Password";
    public const string HiddenPassword = "*";

    /// <summary>The highest actor number whose view ids (actor × 1000 + 999) still fit an int.</summary>
    public const int MaxActorNumber = (int.MaxValue - MaxSceneViewId) / ViewIdsPerActor;

    public static bool IsSceneViewId(int id) => id is >= 1 and <= MaxSceneViewId;

    /// <summary>The actor whose range holds an instantiated view id (0 for scene or invalid ids).</summary>
    public static int ActorOfViewId(int id) => id >= ViewIdsPerActor ? id / ViewIdsPerActor : 0;

    public static bool IsInActorRange(int id, int actor)
        => actor >= 1 && id / ViewIdsPerActor == actor && id % ViewIdsPerActor != 0;

    public static int Utf8Bytes(string s) => Encoding.UTF8.GetByteCount(s);
}

/// <summary>Client to server operations (first byte of a message).</summary>
internal enum ClientOp : byte
{
    JoinLobby = 1,
    LeaveLobby = 2,
    CreateRoom = 3,
    JoinRoom = 4,
    JoinOrCreateRoom = 5,
    LeaveRoom = 6,
    SetNickName = 7,
    SetRoom = 8,
    SetPlayerProperties = 9,
    Rpc = 10,
    Instantiate = 11,
    Destroy = 12,
    LoadLevel = 13,
    Stream = 14,
    /// <summary>Joins the first open private room whose code matches, with a free place.</summary>
    JoinPrivateRoom = 15,
}

/// <summary>Server to client messages (first byte).</summary>
internal enum ServerOp : byte
{
    Welcome = 1,
    JoinedLobby = 2,
    RoomList = 3,
    JoinedRoom = 4,
    JoinFailed = 5,
    CreateFailed = 6,
    LeftRoom = 7,
    PlayerJoined = 8,
    PlayerLeft = 9,
    RoomChanged = 10,
    PlayerChanged = 11,
    NickChanged = 12,
    Rpc = 13,
    Instantiate = 14,
    Destroy = 15,
    InstantiateRefused = 16,
    LoadLevel = 17,
    Stream = 18,
    /// <summary>A page of the room list with more to come (same layout as <see cref="RoomList"/>, which ends it).</summary>
    RoomListPart = 19,
    /// <summary>Members of the room being joined, sent before <see cref="JoinedRoom"/> when they do not all fit
    /// in it: u8 count and that many players.</summary>
    MembersPart = 20,
}

/// <summary>Why the server refused a connection (the reject payload's only byte).</summary>
internal enum RejectReason : byte
{
    ProtocolMismatch = 1,
    Malformed = 2,
    ServerFull = 3,
    ServerStopping = 4,
}

/// <summary>What the server sends with a disconnect it starts (the payload's only byte).</summary>
internal enum KickCode : byte
{
    ProtocolErrors = 1,
    Stopping = 2,
}

/// <summary>Kinds of values in properties, call arguments and streams.</summary>
internal enum ValueTag : byte
{
    Bool = 1,
    Int = 2,
    Float = 3,
    String = 4,
    Vector3 = 5,
    Quaternion = 6,
}

/// <summary>Which clients a remote call goes to.</summary>
internal enum WireTarget : byte
{
    All = 0,
    Others = 1,
    AllBuffered = 2,
    OthersBuffered = 3,
    Player = 4,
    AllBufferedLatest = 5,
    OthersBufferedLatest = 6,
}

/// <summary>Bits of a room change: which of the optional parts follow.</summary>
[Flags]
internal enum RoomChange : byte
{
    Open = 1,
    Visible = 2,
    Properties = 4,
}

/// <summary>Room options as they travel in a create request.</summary>
internal sealed class WireRoomOptions
{
    public int MaxPlayers;
    public bool IsOpen = true;
    public bool IsVisible = true;
    public Dictionary<string, object> Properties = new(StringComparer.Ordinal);
    public List<string> LobbyKeys = new();

    public void Write(WireWriter w)
    {
        w.U8((byte)MaxPlayers);
        w.Bool(IsOpen);
        w.Bool(IsVisible);
        w.Props(Properties);
        w.StringList(LobbyKeys, NetLimits.LobbyKeys, NetLimits.PropertyKeyBytes);
    }

    public static WireRoomOptions Read(WireReader r) => new()
    {
        MaxPlayers = r.U8(),
        IsOpen = r.Bool(),
        IsVisible = r.Bool(),
        Properties = r.Props(),
        LobbyKeys = r.StringList(NetLimits.LobbyKeys, NetLimits.PropertyKeyBytes),
    };
}

/// <summary>Little-endian writer of protocol messages.</summary>
internal sealed class WireWriter
{
    /// <summary>
    /// Appends stream entries from <paramref name="start"/> (view id, sequence, length-prefixed payload) while the
    /// datagram stays within <paramref name="max"/> bytes and the per-datagram count; the first entry always goes in.
    /// Returns how many went in. Client and server pack their stream datagrams alike this way.
    /// </summary>
    internal int StreamEntries(List<(int id, uint seq, byte[] payload)> entries, int start, int max)
    {
        int count = 0;
        while (start + count < entries.Count && count < NetLimits.StreamEntriesPerPacket)
        {
            var e = entries[start + count];
            int before = Length;
            I32(e.id);
            U32(e.seq);
            U16((ushort)e.payload.Length);
            Bytes(e.payload);
            if (Length > max && count > 0)
            {
                Truncate(before);
                break;
            }
            count++;
        }
        return count;
    }

    static readonly UTF8Encoding Utf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);
    byte[] _buf;
    int _len;

    public WireWriter(int capacity = 256) => _buf = new byte[Math.Max(16, capacity)];

    public int Length => _len;

    public void Reset() => _len = 0;

    public byte[] ToArray() => _buf.AsSpan(0, _len).ToArray();

    public ReadOnlySpan<byte> Span => _buf.AsSpan(0, _len);

    Span<byte> Grow(int n)
    {
        if (_len + n > _buf.Length) Array.Resize(ref _buf, Math.Max(_buf.Length * 2, _len + n));
        var s = _buf.AsSpan(_len, n);
        _len += n;
        return s;
    }

    /// <summary>Cuts the message back to <paramref name="length"/> bytes (undoes a part that did not fit).</summary>
    public void Truncate(int length)
    {
        if ((uint)length <= (uint)_len) _len = length;
    }

    public void U8(byte v) => Grow(1)[0] = v;
    public void Bool(bool v) => U8(v ? (byte)1 : (byte)0);
    public void U16(ushort v) => BinaryPrimitives.WriteUInt16LittleEndian(Grow(2), v);
    public void I32(int v) => BinaryPrimitives.WriteInt32LittleEndian(Grow(4), v);
    public void U32(uint v) => BinaryPrimitives.WriteUInt32LittleEndian(Grow(4), v);
    public void F32(float v) => BinaryPrimitives.WriteInt32LittleEndian(Grow(4), BitConverter.SingleToInt32Bits(v));

    public void Vec3(Vector3 v)
    {
        F32(v.X);
        F32(v.Y);
        F32(v.Z);
    }

    public void Quat(Quaternion q)
    {
        F32(q.X);
        F32(q.Y);
        F32(q.Z);
        F32(q.W);
    }

    public void Bytes(ReadOnlySpan<byte> data) => data.CopyTo(Grow(data.Length));

    /// <summary>A string as u16 byte count and UTF-8 bytes; longer than <paramref name="maxBytes"/> throws.</summary>
    public void Str(string s, int maxBytes)
    {
        int n = Utf8.GetByteCount(s);
        if (n > maxBytes || n > ushort.MaxValue) throw new ProtocolException("text of " + n + " bytes is over the limit of " + maxBytes);
        U16((ushort)n);
        Utf8.GetBytes(s, Grow(n));
    }

    public void StringList(IReadOnlyList<string> items, int maxCount, int maxBytes)
    {
        if (items.Count > maxCount) throw new ProtocolException("list of " + items.Count + " is over the limit of " + maxCount);
        U8((byte)items.Count);
        foreach (var s in items) Str(s, maxBytes);
    }

    /// <summary>A tagged value: bool, int, float, string, Vector3 or Quaternion.</summary>
    public void Value(object? v, int maxStringBytes)
    {
        switch (v)
        {
            case bool b: U8((byte)ValueTag.Bool); Bool(b); break;
            case int i: U8((byte)ValueTag.Int); I32(i); break;
            case float f:
                if (!float.IsFinite(f)) throw new ProtocolException("a float value is not finite");
                U8((byte)ValueTag.Float); F32(f);
                break;
            case string s: U8((byte)ValueTag.String); Str(s, maxStringBytes); break;
            case Vector3 p:
                if (!WireReader.Finite(p)) throw new ProtocolException("a vector value is not finite");
                U8((byte)ValueTag.Vector3); Vec3(p);
                break;
            case Quaternion q:
                if (!WireReader.Finite(q)) throw new ProtocolException("a quaternion value is not finite");
                U8((byte)ValueTag.Quaternion); Quat(q);
                break;
            default:
                throw new ProtocolException("values of type " + (v?.GetType().Name ?? "null") + " cannot be sent");
        }
    }

    /// <summary>A property table: u8 count, then key and value (bool, int, float or string) pairs.</summary>
    public void Props(IReadOnlyDictionary<string, object> props)
    {
        if (props.Count > NetLimits.PropertiesPerTable) throw new ProtocolException("a property table of " + props.Count + " entries is over the limit of " + NetLimits.PropertiesPerTable);
        U8((byte)props.Count);
        foreach (var (key, value) in props)
        {
            if (key.Length == 0) throw new ProtocolException("a property key is empty");
            Str(key, NetLimits.PropertyKeyBytes);
            if (value is not (bool or int or float or string)) throw new ProtocolException("property '" + key + "' holds a " + (value?.GetType().Name ?? "null") + "; properties are bool, int, float or string");
            Value(value, NetLimits.PropertyStringBytes);
        }
    }
}

/// <summary>Reader of protocol messages: every read checks the remaining length and the value's range
/// and throws <see cref="ProtocolException"/> when the message is not well formed.</summary>
internal sealed class WireReader
{
    static readonly UTF8Encoding Utf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);
    readonly byte[] _data;
    readonly int _end;
    int _pos;

    public WireReader(byte[] data) : this(data, 0, data.Length) { }

    public WireReader(byte[] data, int offset, int count)
    {
        _data = data;
        _pos = offset;
        _end = offset + count;
    }

    public int Remaining => _end - _pos;
    public bool AtEnd => _pos >= _end;

    ReadOnlySpan<byte> Take(int n)
    {
        if (n < 0 || _end - _pos < n) throw new ProtocolException("the message ends early");
        var s = _data.AsSpan(_pos, n);
        _pos += n;
        return s;
    }

    public byte U8() => Take(1)[0];

    public bool Bool()
    {
        byte b = U8();
        if (b > 1) throw new ProtocolException("a flag is " + b + ", not 0 or 1");
        return b == 1;
    }

    public ushort U16() => BinaryPrimitives.ReadUInt16LittleEndian(Take(2));
    public int I32() => BinaryPrimitives.ReadInt32LittleEndian(Take(4));
    public uint U32() => BinaryPrimitives.ReadUInt32LittleEndian(Take(4));

    public float F32()
    {
        float f = BitConverter.Int32BitsToSingle(BinaryPrimitives.ReadInt32LittleEndian(Take(4)));
        if (!float.IsFinite(f)) throw new ProtocolException("a float is not finite");
        return f;
    }

    public Vector3 Vec3() => new(F32(), F32(), F32());
    public Quaternion Quat() => new(F32(), F32(), F32(), F32());

    public byte[] Bytes(int n) => Take(n).ToArray();

    public string Str(int maxBytes)
    {
        int n = U16();
        if (n > maxBytes) throw new ProtocolException("text of " + n + " bytes is over the limit of " + maxBytes);
        var bytes = Take(n);
        try
        {
            return Utf8.GetString(bytes);
        }
        catch (DecoderFallbackException)
        {
            throw new ProtocolException("text is not valid UTF-8");
        }
    }

    public List<string> StringList(int maxCount, int maxBytes)
    {
        int n = U8();
        if (n > maxCount) throw new ProtocolException("list of " + n + " is over the limit of " + maxCount);
        var list = new List<string>(n);
        for (int i = 0; i < n; i++) list.Add(Str(maxBytes));
        return list;
    }

    public object Value(int maxStringBytes)
    {
        byte tag = U8();
        return (ValueTag)tag switch
        {
            ValueTag.Bool => Bool(),
            ValueTag.Int => I32(),
            ValueTag.Float => F32(),
            ValueTag.String => Str(maxStringBytes),
            ValueTag.Vector3 => Vec3(),
            ValueTag.Quaternion => Quat(),
            _ => throw new ProtocolException("unknown value kind " + tag),
        };
    }

    /// <summary>Where the next read starts, and the bytes from <paramref name="from"/> up to there.</summary>
    public int Position => _pos;

    public ReadOnlySpan<byte> Since(int from) => _data.AsSpan(from, _pos - from);

    /// <summary>Checks a tagged value as <see cref="Value"/> would read it, without building it (a relayed call's
    /// arguments are passed on as they came).</summary>
    public void SkipValue(int maxStringBytes)
    {
        byte tag = U8();
        switch ((ValueTag)tag)
        {
            case ValueTag.Bool: Bool(); break;
            case ValueTag.Int: Take(4); break;
            case ValueTag.Float: F32(); break;
            case ValueTag.String:
            {
                int n = U16();
                if (n > maxStringBytes) throw new ProtocolException("text of " + n + " bytes is over the limit of " + maxStringBytes);
                if (!System.Text.Unicode.Utf8.IsValid(Take(n))) throw new ProtocolException("text is not valid UTF-8");
                break;
            }
            case ValueTag.Vector3: Vec3(); break;
            case ValueTag.Quaternion: Quat(); break;
            default: throw new ProtocolException("unknown value kind " + tag);
        }
    }

    public Dictionary<string, object> Props()
    {
        int n = U8();
        if (n > NetLimits.PropertiesPerTable) throw new ProtocolException("a property table of " + n + " entries is over the limit of " + NetLimits.PropertiesPerTable);
        var d = new Dictionary<string, object>(n, StringComparer.Ordinal);
        for (int i = 0; i < n; i++)
        {
            string key = Str(NetLimits.PropertyKeyBytes);
            if (key.Length == 0) throw new ProtocolException("a property key is empty");
            object v = Value(NetLimits.PropertyStringBytes);
            if (v is Vector3 or Quaternion) throw new ProtocolException("property '" + key + "' is a vector; properties are bool, int, float or string");
            if (!d.TryAdd(key, v)) throw new ProtocolException("property '" + key + "' appears twice");
        }
        return d;
    }

    /// <summary>The message must have been read to its last byte.</summary>
    public void End()
    {
        if (_pos != _end) throw new ProtocolException((_end - _pos) + " unexpected bytes at the end of the message");
    }

    internal static bool Finite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);
    internal static bool Finite(Quaternion q) => float.IsFinite(q.X) && float.IsFinite(q.Y) && float.IsFinite(q.Z) && float.IsFinite(q.W);
}

/// <summary>The connection request: magic, protocol number, the game's version and the nickname.</summary>
internal static class Hello
{
    public static byte[] Write(string gameVersion, string nickName)
    {
        var w = new WireWriter(64);
        w.U32(NetLimits.HelloMagic);
        w.U8(NetLimits.ProtocolVersion);
        w.Str(gameVersion, NetLimits.GameVersionBytes);
        w.Str(nickName, NetLimits.NickNameBytes);
        return w.ToArray();
    }

    /// <summary>Reads a hello; false with the reason to give the client when it does not fit.</summary>
    public static bool TryRead(byte[] data, int offset, int count, out string gameVersion, out string nickName, out RejectReason reason)
    {
        gameVersion = nickName = "";
        reason = RejectReason.Malformed;
        try
        {
            var r = new WireReader(data, offset, count);
            if (r.U32() != NetLimits.HelloMagic) return false;
            if (r.U8() != NetLimits.ProtocolVersion)
            {
                reason = RejectReason.ProtocolMismatch;
                return false;
            }
            gameVersion = r.Str(NetLimits.GameVersionBytes);
            nickName = r.Str(NetLimits.NickNameBytes);
            r.End();
            return true;
        }
        catch (ProtocolException)
        {
            return false;
        }
    }
}
