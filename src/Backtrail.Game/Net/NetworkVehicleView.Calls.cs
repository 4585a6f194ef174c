/*
 * Pairs each outgoing call with the receiver that runs on a peer's copy of this vehicle, for
 * trailering, lights, knock-out, colliders, chat and the winch. Send reaches the room and SendTo
 * reaches one player, and both do nothing outside a room or without a view id. Trailering and
 * winching are handshakes: a request goes to one player, the answer comes back through the
 * answering player's own view, and only then is the vehicle parked or attached. Consent lives in
 * traileringAcceptedActor and in the winch manager, and receivers compare it with the sender. A
 * trailer copy has to be spawned before its connected state or its carried vehicle arrives, since
 * those two receivers return when there is none.
 */
using System.Globalization;
using Backtrail.Platform;

namespace Backtrail.Game;

/// <summary>
/// The remote calls that players share through their vehicle's view. A call sent through a vehicle's view
/// runs on the copies of that vehicle, so inside a receiver this view is the sending player's vehicle. Every
/// receiver checks that the call came from the player it is about; numbers and names from peers are checked
/// before use.
/// </summary>
public partial class NetworkVehicleView
{
    /// <summary>A knock-out push above this is not a crash.</summary>
    public const float MaxKnockOutForce = 1e5f;

    /// <summary>The player whose trailering request this player answered last; only that player's riding counts.</summary>
    public int traileringAcceptedActor;

    /// <summary>
    /// The owner's actor number as culture-independent text. The winch calls carry it and receivers
    /// compare it as a string, so both ends must format the number identically.
    /// </summary>
    string OwnerText => OwnerActorNumber.ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// The method text must equal a receiver's name and args must match its parameters in order.
    /// The MessageInfo at the end of each receiver is not part of args.
    /// </summary>
    void Send(string method, RpcTarget target, params object[] args)
    {
        if (Net.InRoom && View != null && ViewId != 0) View.Rpc(method, target, args);
    }

    /// <summary>
    /// The call goes out through this view, not through the target's. On the target player's
    /// machine it therefore runs on the copy of this vehicle, which is why receivers can treat
    /// "this" as the asking or answering player. The argument "to" only selects which player gets
    /// it.
    /// </summary>
    void SendTo(NetworkVehicleView? to, string method, params object[] args)
    {
        var player = to.IsAlive() ? to!.Owner : null;
        if (!Net.InRoom || View == null || ViewId == 0 || player == null) return;
        View.Rpc(method, player, args);
    }

    static VehicleLoader? Loader => VehicleLoader.Instance;

    /// <summary>
    /// True while the local player flies the camera drone; without a loader it counts as false.
    /// Trailering and winch requests that arrive in this mode are dropped with no answer sent, so
    /// the asking side hears nothing.
    /// </summary>
    static bool LocalDroneMode => Loader?.droneMode ?? false;

    // ------------------------------------------------------------------ trailering

    public void SendTraileringRequest(NetworkVehicleView trailerOwner) => SendTo(trailerOwner, "SendTraileringRequestRPC", ViewId);

    /// <summary>
    /// Runs on the trailer owner's machine, on the copy of the requester's vehicle. It only records
    /// the id and raises the window flag on the manager; the answer is sent later by
    /// AnswerTraileringRequest. There is one slot, so a newer request replaces one still waiting.
    /// </summary>
    [RemoteCall]
    void SendTraileringRequestRPC(int requesterViewId, MessageInfo info)
    {
        if (!FromOwner(info, "SendTraileringRequestRPC") || requesterViewId != ViewId || LocalDroneMode) return;
        var manager = MultiplayerManager.Instance;
        if (manager == null) return;
        manager.traileringRequesterViewID = requesterViewId;
        manager.traileringRequestWindowShown = true;
    }

    public void AcceptTraileringRequest() => AnswerTraileringRequest("AcceptTraileringRequestRPC");

    public void DeclineTraierlingRequest() => AnswerTraileringRequest("DeclineTraileringRequestRPC");

    /// <summary>
    /// Call it on the local player's own view: the answer travels through this view, and
    /// ParkOnTrailer later reads traileringAcceptedActor from the view that is mine.
    /// </summary>
    void AnswerTraileringRequest(string call)
    {
        var manager = MultiplayerManager.Instance;
        if (manager == null) return;
        manager.traileringRequestWindowShown = false;
        var requester = FindView(manager.traileringRequesterViewID);
        // The id is cleared before the requester is checked, so a request from a player who has
        // since left does not stay pending.
        manager.traileringRequesterViewID = -1;
        if (requester == null) return;
        // Recorded before the answer is sent, so the consent is already in place when the
        // requester's parking call comes back. A refusal leaves the earlier value as it was.
        if (call == "AcceptTraileringRequestRPC") traileringAcceptedActor = requester.OwnerActorNumber;
        SendTo(requester, call);
    }

    [RemoteCall]
    void AcceptTraileringRequestRPC(MessageInfo info)
    {
        var car = Loader?.playerCarController;
        // Only the trailer owner this player asked may say yes.
        if (!FromOwner(info, "AcceptTraileringRequestRPC") || car == null || !ReferenceEquals(car.ownerOfTrailerWeWantToLoadOn, this)) return;
        car.OnLoadOnTrailerResponseAccepted(this);
    }

    [RemoteCall]
    void DeclineTraileringRequestRPC(MessageInfo info)
    {
        var car = Loader?.playerCarController;
        // A refusal counts only from the owner of the trailer being asked for, so a late answer
        // from a player asked earlier cannot cancel the present request.
        if (!FromOwner(info, "DeclineTraileringRequestRPC") || car == null || !ReferenceEquals(car.ownerOfTrailerWeWantToLoadOn, this)) return;
        car.OnLoadOnTrailerResponseDeclined(this);
    }

    /// <summary>
    /// The argument is the view id of the trailer's owner, not of the vehicle that parks; the
    /// parking vehicle is the one whose view sends the call.
    /// </summary>
    public void TellEveryoneImOnTrailer(int pViewID) => Send("TellEveryoneImOnTrailerRPC", RpcTarget.OthersBufferedLatest, pViewID);

    public void TellEveryoneImOuttaTrailer(int pViewID) => Send("TellEveryoneImOnTrailerRPC", RpcTarget.OthersBufferedLatest, -1 - Math.Max(-1, pViewID));

    /// <summary>Parking and leaving share one buffered state call: a late joiner sees only where the vehicle is
    /// now. A view id parks; -1 - id (or -1 without a trailer owner) leaves.</summary>
    [RemoteCall]
    void TellEveryoneImOnTrailerRPC(int pViewID, MessageInfo info)
    {
        if (!FromOwner(info, "TellEveryoneImOnTrailerRPC")) return;
        // Zero and above parks, below zero leaves. Leaving the trailer of view 7 travels as -8,
        // and -1 - (-8) gives 7 back.
        if (pViewID >= 0) ParkOnTrailer(pViewID);
        else LeaveTrailer(-1 - pViewID);
    }

    /// <summary>
    /// Attaches this copy to the trailer of the view with the given id. On the trailer owner's
    /// machine that is the real trailer from its car controller; on other machines it is the
    /// display copy in owner.trailer. An unknown id, this vehicle's own id or a missing trailer
    /// leaves everything unchanged.
    /// </summary>
    void ParkOnTrailer(int pViewID)
    {
        var owner = FindView(pViewID);
        if (owner == null || owner == this) return;
        TrailerController? t;
        if (owner.IsMine)
        {
            // This client owns the trailer: only the player whose request it accepted may ride it.
            if (owner.traileringAcceptedActor != OwnerActorNumber)
            {
                Log.Warning("Multiplayer: player " + OwnerActorNumber + " parks on this player's trailer without an accepted request; ignored");
                return;
            }
            t = owner.carController?.myTrailer;
            // The owner's real trailer gets a mass of 600 while it is ridden, and LeaveTrailer
            // sets it to 200. Change the two together.
            if (t.IsAlive() && t!.GetComponent<Rigidbody>() is { } body) body.Mass = 600f;
        }
        else
        {
            t = owner.trailer;
        }
        if (!t.IsAlive()) return;
        var dm = GetComponent<VehicleDataManager>();
        wantedPosOnTrailer = dm != null ? dm.AlignOnTrailer(t!) : Vector3.Zero;
        // Parenting keeps the world pose, so the vehicle does not jump at this moment; the aligned
        // place is only stored in wantedPosOnTrailer.
        Transform.SetParent(t!.Transform, true);
        t.mpCarOnMe = GameObject;
        trailerImOn = t;
        var own = rb;
        if (own != null)
        {
            // As a child of the trailer the vehicle has to move with its parent, so physics and
            // interpolation must stop driving its body. LeaveTrailer restores both.
            own.Interpolation = RigidbodyInterpolation.None;
            own.IsKinematic = true;
        }
        onOtherPlayerTrailer = true;
    }

    /// <summary>
    /// Undoes ParkOnTrailer. It detaches the vehicle even when the trailer's owner cannot be found,
    /// for example after that player left, so the vehicle does not stay kinematic under a trailer
    /// nobody answers for.
    /// </summary>
    void LeaveTrailer(int pViewID)
    {
        var owner = pViewID > 0 ? FindView(pViewID) : null;
        // The trailer recorded when parking comes first; the owner's present trailer is only a
        // fallback when none was recorded.
        TrailerController? t = trailerImOn;
        if (owner != null && owner.IsMine)
        {
            var mine = owner.carController?.myTrailer;
            if (mine.IsAlive() && mine!.GetComponent<Rigidbody>() is { } body) body.Mass = 200f;
            t ??= mine;
        }
        else if (owner != null)
        {
            t ??= owner.trailer;
        }
        // The trailer's mark is cleared only if it still names this vehicle. If another vehicle
        // has parked there since, its mark must survive.
        if (t.IsAlive() && t!.mpCarOnMe == GameObject) t.mpCarOnMe = null;
        trailerImOn = null;
        Transform.SetParent(null, true);
        onOtherPlayerTrailer = false;
        var own = rb;
        if (own != null)
        {
            own.IsKinematic = false;
            own.Interpolation = RigidbodyInterpolation.Interpolate;
        }
    }

    /// <summary>
    /// Sends the bare name; the receiver puts the vehicles path in front of it.
    /// </summary>
    public void SpawnTrailer(string trailerName) => Send("SpawnTrailerRpc", RpcTarget.OthersBufferedLatest, trailerName);

    [RemoteCall]
    void SpawnTrailerRpc(string trailerName, MessageInfo info)
    {
        if (!FromOwner(info, "SpawnTrailerRpc")) return;
        // The new copy is made before the old one is destroyed, so a name that is refused or fails
        // to load leaves the present trailer in place.
        var go = SpawnKnown(VehicleLoader.VehiclesPath + trailerName, Transform.Position, Transform.Rotation);
        if (go == null) return;
        if (trailer.IsAlive()) Destroy(trailer!.GameObject);
        trailer = go.GetComponent<TrailerController>();
        if (trailer == null)
        {
            Destroy(go);
            return;
        }
        // The copy is for display: its body is kinematic, and the data manager and wheel colliders
        // are taken off so that they do not act on it. DestroyImmediate removes them at once,
        // whereas Destroy would leave them until later in the frame.
        if (go.GetComponent<Rigidbody>() is { } body) body.IsKinematic = true;
        var dm = go.GetComponent<VehicleDataManager>();
        if (dm != null) DestroyImmediate(dm);
        foreach (var w in go.GetComponentsInChildren<TrailerWheelCollider>(true)) DestroyImmediate(w);
        trailer.multiplayerTrailer = true;
        trailer.playerView = this;
        // The target pose starts at the spawn pose, so the copy has a valid place to be before the
        // first position from its owner arrives.
        trailerPos = go.Transform.Position;
        trailerRot = go.Transform.Rotation;
    }

    public void ChangeTrailerMpConnectedState(bool mpConnected) => Send("ChangeTrailerMpConnectedStateRPC", RpcTarget.OthersBufferedLatest, mpConnected);

    [RemoteCall]
    void ChangeTrailerMpConnectedStateRPC(bool mpConnected, MessageInfo info)
    {
        if (!FromOwner(info, "ChangeTrailerMpConnectedStateRPC") || !trailer.IsAlive()) return;
        trailer!.mpConnected = mpConnected;
    }

    /// <summary>
    /// The vehicle's XML is compressed before sending, and MaxRecordChars on the receiving side
    /// limits the compressed text, not the XML.
    /// </summary>
    public void SpawnTraileredCar(string xmlData) => Send("SpawnTraileredCarRPC", RpcTarget.OthersBufferedLatest, Utility.CompressXMLData(xmlData));

    [RemoteCall]
    void SpawnTraileredCarRPC(string text, MessageInfo info)
    {
        if (!FromOwner(info, "SpawnTraileredCarRPC") || !trailer.IsAlive()) return;
        // The length is tested before decompression, so an oversized text costs no unpacking or
        // parsing.
        if (text.Length > MaxRecordChars)
        {
            Log.Error("Multiplayer: a carried vehicle's record of " + text.Length + " characters is over the limit; ignored");
            return;
        }
        string xml = Utility.DecompressXMLData(text);
        var record = XmlSerialization.DeserializeData<VehicleData>(xml);
        if (record == null || string.IsNullOrEmpty(record.VehicleName))
        {
            Log.Error("Multiplayer: the carried vehicle's record from player " + OwnerActorNumber + " cannot be read; ignored");
            return;
        }
        var go = SpawnKnown(VehicleLoader.VehiclesPath + record.VehicleName, trailer!.Transform.Position, trailer.Transform.Rotation);
        if (go == null) return;
        // Only after the replacement exists is the earlier carried vehicle removed; an unreadable
        // record or unknown name keeps it.
        if (carOnTrailer.IsAlive()) Destroy(carOnTrailer);
        go.Name = record.VehicleName;
        carOnTrailer = go;
        var driver = go.GetComponent<IKDriverController>();
        if (driver != null)
        {
            driver.ToggleDriver(false, false);
            driver.Enabled = false;
        }
        var dm = go.GetComponent<VehicleDataManager>();
        // The saved data is loaded first, then body parts are merged and the colour updated,
        // because both work on the parts the data selects.
        dm?.LoadVehicleDataFromString(xml);
        var parts = go.GetComponent<BodyPartsSwitcher>();
        parts?.MergeBodyParts();
        parts?.UpdateColor(false);
        // The offset is worked out before parenting and then written as the local position.
        // Without a data manager the vehicle sits at the trailer's origin.
        var pos = dm != null ? dm.AlignOnTrailer(trailer) : Vector3.Zero;
        go.Transform.SetParent(trailer.Transform, false);
        go.Transform.LocalPosition = pos;
        go.Transform.LocalRotation = Quaternion.Identity;
        if (go.GetComponent<SuspensionController>() is { } s) s.multiplayerTraileredCar = true;
        // Must come last: the steps above still use the driver, the body parts switcher and other
        // components that this removes.
        StripToDisplayModel(go);
    }

    /// <summary>
    /// Leaves a model that moves only with its parent. Remove takes one component of each type from
    /// the root object alone; wheels are searched through the children and their whole objects go.
    /// The data manager and suspension controller are not on the list and stay.
    /// </summary>
    static void StripToDisplayModel(GameObject go)
    {
        void Remove<T>() where T : Component
        {
            var c = go.GetComponent<T>();
            if (c != null) DestroyImmediate(c);
        }
        Remove<Rigidbody>();
        Remove<CarController>();
        Remove<CarEffects>();
        Remove<BodyPartsSwitcher>();
        Remove<NetworkVehicleView>();
        Remove<NetworkRigidbodyView>();
        Remove<NetworkView>();
        Remove<IKDriverController>();
        Remove<LightsController>();
        Remove<RammingChecker>();
        Remove<EngineController>();
        foreach (var w in go.GetComponentsInChildren<WheelComponent>(true)) DestroyImmediate(w.GameObject);
    }

    /// <summary>Builds a content object a peer named, only from the templates this game registers for the
    /// room; any other name is logged and ignored.</summary>
    GameObject? SpawnKnown(string path, Vector3 pos, Quaternion rot)
    {
        // The name comes from a peer, so it is tested before anything is loaded. A path containing
        // ".." is refused even if the template lookup would accept it. Callers treat null as
        // "change nothing".
        if (path.Contains("..", StringComparison.Ordinal) || !Content.IsNetworkTemplate(path))
        {
            Log.Warning("Multiplayer: player " + OwnerActorNumber + " names '" + path + "', which is not a known vehicle; ignored");
            return null;
        }
        var template = Content.Load<GameObject>(path);
        if (template == null) return null;
        // A display copy, not a networked object: its views must not claim ids.
        var go = Instantiate(template, pos, rot);
        foreach (var v in go.GetComponentsInChildren<NetworkVehicleView>(true)) v.Enabled = false;
        return go;
    }

    // ------------------------------------------------------------------ lights, knock-out, colliders, chat

    public void SendLightsChangingEvent(float lightState) => Send("UpdateLights", RpcTarget.OthersBufferedLatest, lightState.ToString(CultureInfo.InvariantCulture));

    [RemoteCall]
    void UpdateLights(string text, MessageInfo info)
    {
        // Buffered calls can arrive before this component's Start: look the lights up here.
        lightsController ??= GetComponent<LightsController>();
        if (!FromOwner(info, "UpdateLights") || lightsController == null) return;
        // The light state is a whole number carried as text: "2" is taken, while "2.5" differs
        // from its truncated value and is ignored.
        if (!VehicleStatus.TryParseNumber(text, out float v) || v != MathF.Truncate(v)) return;
        lightsController.LightsState = v;
    }

    public void RiderKnockOut(Vector3 force) => Send("OtherPlayerKnockedOut", RpcTarget.Others, force);

    [RemoteCall]
    void OtherPlayerKnockedOut(Vector3 force, MessageInfo info)
    {
        if (!FromOwner(info, "OtherPlayerKnockedOut") || force.Length() > MaxKnockOutForce) return;
        GetComponentInChildren<IKDriverController>()?.DoKnockOut(force);
    }

    /// <summary>
    /// Only the named player runs this, so the vehicle's colliders go off on that player's machine
    /// and stay as they are for others.
    /// </summary>
    public void SendDisableMyCollidersEvent(Player player)
    {
        if (Net.InRoom && View != null && ViewId != 0) View.Rpc("DisableMyColliders", player);
    }

    [RemoteCall]
    void DisableMyColliders(MessageInfo info)
    {
        if (!FromOwner(info, "DisableMyColliders")) return;
        foreach (var c in GetComponentsInChildren<Collider>(true)) c.Enabled = false;
    }

    /// <summary>
    /// The sender is among the receivers, so a player's own line reaches the chat box by the same
    /// path as everybody else's. Outside a room nothing is shown.
    /// </summary>
    public void SendChatMessage(string msg) => Send("ReceiveChatMessage", RpcTarget.All, msg);

    public void SendJoiningMessage() => Send("ReceiveJoiningMessage", RpcTarget.All);

    [RemoteCall]
    void ReceiveChatMessage(string text, MessageInfo info)
    {
        if (!FromOwner(info, "ReceiveChatMessage")) return;
        ChatBox.Instance?.ReceiveChatMessage(text, info.Sender);
    }

    [RemoteCall]
    void ReceiveJoiningMessage(MessageInfo info)
    {
        if (!FromOwner(info, "ReceiveJoiningMessage")) return;
        ChatBox.Instance?.ReceiveJoiningMessage(info.Sender);
    }

    // ------------------------------------------------------------------ winch

    static WinchManager? Winch => WinchManager.Instance;

    public void SendWinchRequest(NetworkVehicleView targetCar) => SendTo(targetCar, "GetWinchRequest", OwnerText);

    [RemoteCall]
    void GetWinchRequest(string ownerId, MessageInfo info)
    {
        // The asking player is the sender; the number in the text must say the same.
        if (!FromOwner(info, "GetWinchRequest") || ownerId != OwnerText || LocalDroneMode) return;
        var winch = Winch;
        if (winch == null) return;
        // A missing DisplayName, or one that is not a string, becomes an empty name, so the
        // request still goes through.
        string name = Owner?.CustomProperties.TryGetValue("DisplayName", out var n) == true ? n as string ?? "" : "";
        // Set before the manager is told, so the text is ready if it opens the window at once.
        WinchRequestText = "Player " + name + " wants to attach winch to your vehicle";
        winch.GetWinchRequest(OwnerText);
    }

    /// <summary>
    /// Keyed by engine, so several worlds in one process keep separate texts. The keys are weak, so
    /// an entry does not keep a finished engine alive.
    /// </summary>
    static readonly System.Runtime.CompilerServices.ConditionalWeakTable<Engine, System.Runtime.CompilerServices.StrongBox<string>> s_winchRequestText = new();

    /// <summary>The text of the last winch request window this client (this world) showed.</summary>
    public static string WinchRequestText
    {
        get => s_winchRequestText.TryGetValue(Engine.Current, out var box) ? box.Value ?? "" : "";
        private set => s_winchRequestText.GetValue(Engine.Current, static _ => new()).Value = value;
    }

    public void SendWinchAcceptation(NetworkVehicleView requesterCar) => SendTo(requesterCar, "WinchRequestAccepted", OwnerText);

    [RemoteCall]
    void WinchRequestAccepted(string ownerId, MessageInfo info)
    {
        var winch = Winch;
        // Only the player this one asked may accept.
        if (!FromOwner(info, "WinchRequestAccepted") || ownerId != OwnerText || winch == null) return;
        // The answer must come from the player whose car the winch currently wants. If the target
        // was changed or cleared meanwhile, a late acceptance is ignored.
        if (winch.CarWeWantToAttachTo == null || winch.CarWeWantToAttachTo.OwnerActorNumber != OwnerActorNumber) return;
        winch.OnWinchRequestAccepted(this);
    }

    public void SendWinchDeclination(NetworkVehicleView requesterCar) => SendTo(requesterCar, "WinchRequestDeclined");

    [RemoteCall]
    void WinchRequestDeclined(MessageInfo info)
    {
        var winch = Winch;
        if (!FromOwner(info, "WinchRequestDeclined") || winch == null) return;
        if (winch.CarWeWantToAttachTo == null || winch.CarWeWantToAttachTo.OwnerActorNumber != OwnerActorNumber) return;
        winch.OnWinchRequestDeclined();
    }

    public void SendWinchAttachEvent(NetworkVehicleView targetCar) => SendTo(targetCar, "OtherCarAttachedToUs", OwnerText);

    [RemoteCall]
    void OtherCarAttachedToUs(string ownerId, MessageInfo info)
    {
        var winch = Winch;
        // Only the player whose request this one accepted may attach; a request still waiting for an answer is no consent.
        if (!FromOwner(info, "OtherCarAttachedToUs") || ownerId != OwnerText || winch == null || winch.AcceptedWinchRequester != OwnerText) return;
        winch.OnOtherCarAttachedToUs(this);
    }

    public void SendWinchDetachEvent(NetworkVehicleView targetCar) => SendTo(targetCar, "OtherCarDetachedFromUs");

    [RemoteCall]
    void OtherCarDetachedFromUs(MessageInfo info)
    {
        var winch = Winch;
        if (!FromOwner(info, "OtherCarDetachedFromUs") || winch == null) return;
        // Only the player whose car is attached now can detach it; a detach from anyone else, or
        // with nothing attached, does nothing.
        if (winch.CarAttachedToUs == null || winch.CarAttachedToUs.OwnerActorNumber != OwnerActorNumber) return;
        winch.OnOtherCarDetachedFromUs();
    }

    public void SendDynamicCableCreationEvent(string CableID, string TargetCarID)
        => Send("DynamicCableCreated", RpcTarget.Others, CableID + "|" + OwnerText + "|" + TargetCarID);

    [RemoteCall]
    void DynamicCableCreated(string text, MessageInfo info)
    {
        var parts = text.Split('|');
        // The text is "id|owner|target owner": "c1|3|5" means player 3 ran cable c1 to player 5's
        // car. A "|" inside the id would give four parts, and the call would be dropped.
        if (!FromOwner(info, "DynamicCableCreated") || parts.Length != 3 || parts[1] != OwnerText || Winch == null) return;
        Winch.OnDynamicCableCreated(parts[0], this, FindViewByOwnerID(parts[2]));
    }

    /// <summary>
    /// Coordinates are written with the invariant culture, so a sender whose system uses decimal
    /// commas still produces numbers the receiver can read. "?" separates them because "|" already
    /// separates the fields.
    /// </summary>
    public void SendStaticCableCreationEvent(string CableID, Vector3 TargetPos)
        => Send("StaticCableCreated", RpcTarget.Others, CableID + "|" + OwnerText + "|"
            + TargetPos.X.ToString(CultureInfo.InvariantCulture) + "?" + TargetPos.Y.ToString(CultureInfo.InvariantCulture) + "?" + TargetPos.Z.ToString(CultureInfo.InvariantCulture));

    /// <summary>Reads "id|owner|x?y?z"; null when a part is missing or a number is not finite.</summary>
    public static (string Id, string Owner, Vector3 Point)? ParseStaticCable(string text)
    {
        // "c4|2|1.5?0?-3" splits into three fields and the last into three numbers, giving id
        // "c4", owner "2" and the point (1.5, 0, -3). Null is read as empty text, which has one
        // field and so gives null.
        var parts = (text ?? "").Split('|');
        if (parts.Length != 3) return null;
        var xyz = parts[2].Split('?');
        if (xyz.Length != 3) return null;
        if (!VehicleStatus.TryParseNumber(xyz[0], out float x) || !VehicleStatus.TryParseNumber(xyz[1], out float y) || !VehicleStatus.TryParseNumber(xyz[2], out float z)) return null;
        return (parts[0], parts[1], new Vector3(x, y, z));
    }

    [RemoteCall]
    void StaticCableCreated(string text, MessageInfo info)
    {
        var cable = ParseStaticCable(text);
        if (!FromOwner(info, "StaticCableCreated") || cable == null || cable.Value.Owner != OwnerText || Winch == null)
        {
            // Only unreadable text is logged here; a readable cable that names another owner, or
            // arrives with no winch manager, is dropped without this warning.
            if (cable == null) Log.Warning("Multiplayer: a cable text from player " + info.Sender.ActorNumber + " cannot be read; ignored");
            return;
        }
        Winch.OnStaticCableCreated(cable.Value.Id, this, cable.Value.Point);
    }

    public void SendCableDestroyingEvent(string CableID) => Send("CableDestroyed", RpcTarget.Others, CableID);

    [RemoteCall]
    void CableDestroyed(string cableId, MessageInfo info)
    {
        if (!FromOwner(info, "CableDestroyed") || Winch == null) return;
        // The owner's number goes along with the id, so the manager can tell whose cable is meant.
        Winch.OnCableDestroyed(cableId, OwnerActorNumber);
    }
}
