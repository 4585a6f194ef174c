using Backtrail.Platform.NetInternal;

namespace Backtrail.Platform;

/// <summary>
/// Makes an object known to every client of the room under one <see cref="ViewId"/>: scene views get 1..999
/// in hierarchy order when their scene loads and belong to the master client; views made by
/// <see cref="Net.Instantiate"/> get actor × 1000 + n and belong to the instantiating player. Remote calls
/// run the [RemoteCall] methods of this object's components; the owner streams its
/// <see cref="ObservedComponents"/> to the copies.
/// </summary>
public sealed class NetworkView : Component
{
    // Copied by Instantiate: the network sets them on a template just before cloning it.
    internal int _viewId;
    internal int _ownerActor;
    internal bool _isSceneView;
    List<Component> _observed = new();

    [NonSerialized] internal bool _registered;
    [NonSerialized] internal uint _sendSeq;
    [NonSerialized] internal uint _recvSeq;
    [NonSerialized] internal int _recvSender;
    [NonSerialized] internal bool _hasReceived;
    [NonSerialized] internal int _streamFromFrame;
    [NonSerialized] internal bool _streamWarned;

    NetSession Session => _engine.Module<NetSession>();

    /// <summary>The id shared by all clients; 0 while the view is not networked (outside a loaded scene and
    /// not instantiated through the network).</summary>
    public int ViewId { get { Check(); return _viewId; } }

    /// <summary>The actor number of the player who instantiated this object; 0 for scene views, which the
    /// master client runs.</summary>
    public int OwnerActorNumber { get { Check(); return _isSceneView ? 0 : _ownerActor; } }

    /// <summary>The owning player while they are in the room (null for scene views and departed owners).</summary>
    public Player? Owner
    {
        get
        {
            Check();
            return _isSceneView ? null : Session.FindPlayer(_ownerActor);
        }
    }

    public bool IsSceneView { get { Check(); return _isSceneView; } }

    /// <summary>True when this client controls the view: its own instantiations, scene views on the master
    /// client, and every view while not in a room.</summary>
    public bool IsMine
    {
        get
        {
            Check();
            var s = Session;
            if (!s.InRoom || _viewId == 0) return true;
            return _isSceneView ? s.IsMasterClient : _ownerActor == s.LocalActor;
        }
    }

    /// <summary>The components streamed, in this order (each implements <see cref="IStreamObserved"/>).</summary>
    public List<Component> ObservedComponents
    {
        get { Check(); return _observed; }
        set { Check(); _observed = value ?? new List<Component>(); }
    }

    internal List<Component> ObservedRaw => _observed;

    /// <summary>Runs the [RemoteCall] method <paramref name="method"/> of this object on the targets.</summary>
    public void Rpc(string method, RpcTarget target, params object[] args)
    {
        Check();
        var wire = target switch
        {
            RpcTarget.All => WireTarget.All,
            RpcTarget.Others => WireTarget.Others,
            RpcTarget.AllBuffered => WireTarget.AllBuffered,
            RpcTarget.OthersBuffered => WireTarget.OthersBuffered,
            RpcTarget.AllBufferedLatest => WireTarget.AllBufferedLatest,
            RpcTarget.OthersBufferedLatest => WireTarget.OthersBufferedLatest,
            _ => (WireTarget)255,
        };
        if (wire == (WireTarget)255)
        {
            Log.Error("Rpc '" + method + "': unknown target " + target);
            return;
        }
        Session.SendRpc(this, method, wire, 0, args);
    }

    /// <summary>Runs the [RemoteCall] method <paramref name="method"/> of this object on one player's client.</summary>
    public void Rpc(string method, Player target, params object[] args)
    {
        Check();
        if (target == null)
        {
            Log.Error("Rpc '" + method + "': no target player");
            return;
        }
        Session.SendRpc(this, method, WireTarget.Player, target.ActorNumber, args);
    }

    protected override void Awake() => Session.OnViewAwake(this);

    public override string ToString() => base.ToString() + " view " + _viewId.ToString(System.Globalization.CultureInfo.InvariantCulture);
}
