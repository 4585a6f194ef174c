using Backtrail.Platform;

namespace Backtrail.Game;

/// <summary>
/// The networked side of a vehicle in a room. On the owner's client it writes the vehicle's state stream,
/// sends the vehicle record once (buffered) and a short status every few frames; on every other client the
/// copy follows: pose, trailer, carried vehicle, drone, steering, wheel rotation, dirt and wetness. The same
/// component carries every remote call of the game.
/// </summary>
public partial class NetworkVehicleView : Component, IStreamObserved
{
    /// <summary>A received record longer than this is not a vehicle's record.</summary>
    public const int MaxRecordChars = 48 * 1024;

    /// <summary>A copy takes its owner's record at most this often (seconds): rebuilding the body and rigs is heavy,
    /// and a player resending its record every frame must not slow every other game down. The latest one wins.</summary>
    public const float RecordApplyInterval = 3f;

    string? _appliedRecord, _pendingRecord;
    float _recordAppliedAt = float.NegativeInfinity;

    /// <summary>How many of the owner's records this copy has taken.</summary>
    internal int RecordsApplied { get; private set; }

    /// <summary>Gaps above this are jumped, not closed.</summary>
    public const float SnapDistance = 15f;

    public int vehicleStatusInterval = 4;
    public float steeringAngle;
    public NetworkRigidbodyView? rigidbodyView;
    public CarController? carController;
    public LightsController? lightsController;
    public SuspensionController? suspensionController;
    public BodyPartsSwitcher? partsSwitcher;
    public VehicleDataManager? vehicleDataManager;
    public bool haveSentVehicleData;
    public float lastSteeringAngle, lastWheelsRPM, smoothWheelsRPM;
    public bool m_firstTake = true;

    /// <summary>That player's trailer copy, or none.</summary>
    public TrailerController? trailer;

    /// <summary>The vehicle that player carries on the trailer, or none.</summary>
    public GameObject? carOnTrailer;

    public Vector3 trailerPos;
    public Quaternion trailerRot = Quaternion.Identity;
    public Vector3 wantedPosOnTrailer;
    public bool onOtherPlayerTrailer;
    public TrailerController? trailerImOn;
    public GameObject? drone;
    public bool droneMode;
    public Vector3 lastDronePos, lastDroneRot;

    // the followers: the last pose received
    Vector3 _wantedPos;
    Quaternion _wantedRot = Quaternion.Identity;
    NetworkView? _view;
    Rigidbody? _rb;
    bool _converted;

    public Rigidbody? rb
    {
        get
        {
            if (!_rb.IsAlive()) _rb = GetComponent<Rigidbody>();
            return _rb.IsAlive() ? _rb : null;
        }
    }

    /// <summary>The vehicle's network view; none on a vehicle that is not networked.</summary>
    public NetworkView? View
    {
        get
        {
            if (!_view.IsAlive()) _view = GetComponent<NetworkView>();
            return _view.IsAlive() ? _view : null;
        }
    }

    /// <summary>The view belongs to the local player (always, outside a room).</summary>
    public bool IsMine => View?.IsMine ?? true;

    /// <summary>The view id that names the vehicle in remote calls; 0 when not networked.</summary>
    public int ViewId => View?.ViewId ?? 0;

    /// <summary>The owning player's number; 0 outside a room.</summary>
    public int OwnerActorNumber => View?.OwnerActorNumber ?? 0;

    /// <summary>The player who owns the vehicle, or none.</summary>
    public Player? Owner => View?.Owner;

    static bool InMapRoom => Net.InRoom && SceneManager.ActiveScene.Name.ToLowerInvariant() != "menu";

    protected override void Awake()
    {
        if (!InMapRoom) Enabled = false;
    }

    protected override void Start()
    {
        m_firstTake = true;
        rigidbodyView = GetComponent<NetworkRigidbodyView>();
        carController = GetComponent<CarController>();
        lightsController = GetComponent<LightsController>();
        suspensionController = GetComponent<SuspensionController>();
        partsSwitcher = GetComponent<BodyPartsSwitcher>();
        vehicleDataManager = GetComponent<VehicleDataManager>();
        captureTheFlagManager = CaptureTheFlagManager.Instance;
        _wantedPos = Transform.LocalPosition;
        _wantedRot = Transform.LocalRotation;
        if (InMapRoom && !IsMine)
        {
            // One vehicle a player: a second from the same owner (a changed vehicle comes after the old one is
            // gone) is not shown.
            foreach (var other in FindObjectsOfType<NetworkVehicleView>())
                if (other != this && other.Enabled && !other.IsMine && other.OwnerActorNumber == OwnerActorNumber)
                {
                    Log.Warning("Multiplayer: player " + OwnerActorNumber + " already has a vehicle here; another is not shown");
                    Destroy(GameObject);
                    return;
                }
            TurnToCopy();
            MultiplayerManager.RefreshCurrentPlayers();
            var winch = WinchManager.Instance;
            if (winch != null && GameState.GameMode == GameMode.Multiplayer && vehicleDataManager != null
                && vehicleDataManager.vehicleType is VehicleType.Truck or VehicleType.SideBySide or VehicleType.Crawler)
                winch.AddWinchTarget(Transform.Position, Transform, true);
        }
    }

    void TurnToCopy()
    {
        if (_converted) return;
        _converted = true;
        suspensionController?.TurnToMultiplayerCar();
    }

    // ------------------------------------------------------------------ frames

    protected override void Update()
    {
        if (!Net.InRoom) return;
        CaptureTheFlagFrame();
        if (IsMine)
        {
            if (vehicleStatusInterval > 0 && Time.FrameCount % vehicleStatusInterval == 0) SendStatus();
            if (!haveSentVehicleData) SendVehicleData();
            return;
        }
        if (_pendingRecord != null && Time.UnscaledTime - _recordAppliedAt >= RecordApplyInterval) ApplyRecord();
        float k = Math.Clamp(5f * Time.DeltaTime, 0f, 1f);
        steeringAngle += (lastSteeringAngle - steeringAngle) * k;
        smoothWheelsRPM += (lastWheelsRPM - smoothWheelsRPM) * k;
        if (suspensionController != null && Time.TimeScale != 0f) suspensionController.UpdateSuspensions(steeringAngle, smoothWheelsRPM);
        FollowDrone();
    }

    void SendStatus()
    {
        var c = carController;
        float steer = c == null ? 0f : GetComponent<MotorcycleAssistant>() != null ? c.xInput : c.Steering;
        var status = new VehicleStatus(steer, partsSwitcher?.Dirtiness ?? 0f, partsSwitcher?.MudWetness ?? 0f, c?.AverageRPM ?? 0f);
        View?.Rpc("UpdateVehicleStatus", RpcTarget.Others, status.Serialize());
    }

    void SendVehicleData()
    {
        haveSentVehicleData = true;
        // The record of the vehicle actually spawned (the spawner may have picked one when none was chosen).
        string key = GetComponent<VehicleDataManager>()?.VehicleID ?? GameState.CurrentVehicleID ?? "";
        string record = key.Length == 0 ? "" : DataStore.GetString(key, "");
        if (record.Length == 0) return;
        string text = Utility.CompressXMLData(record);
        if (text.Length > MaxRecordChars)
        {
            Log.Error("Multiplayer: the vehicle record of " + text.Length + " characters is too long to send");
            return;
        }
        View?.Rpc("UpdateVehicleData", RpcTarget.OthersBufferedLatest, text);
    }

    protected override void FixedUpdate()
    {
        if (!Net.InRoom || IsMine || onOtherPlayerTrailer) return;
        float step = Time.FixedDeltaTime;
        float k = Math.Clamp(4f * step, 0f, 1f);
        var t = Transform;
        var pos = t.LocalPosition + (_wantedPos - t.LocalPosition) * k;
        if (Vector3.Distance(pos, _wantedPos) > SnapDistance) pos = _wantedPos;
        t.LocalPosition = pos;
        t.LocalRotation = Quat.Slerp(t.LocalRotation, _wantedRot, Math.Clamp(3f * step, 0f, 1f));
        if (trailer.IsAlive())
        {
            var tt = trailer!.Transform;
            var tp = tt.Position + (trailerPos - tt.Position) * k;
            if (Vector3.Distance(tp, trailerPos) > SnapDistance) tp = trailerPos;
            tt.Position = tp;
            tt.Rotation = Quat.Slerp(tt.Rotation, trailerRot, Math.Clamp(3f * step, 0f, 1f));
        }
        var body = rb;
        if (body != null)
        {
            body.Velocity = rigidbodyView?.Velocity ?? Vector3.Zero;
            body.AngularVelocity = rigidbodyView?.AngularVelocity ?? Vector3.Zero;
        }
    }

    // ------------------------------------------------------------------ stream

    public void OnSerializeView(ViewStream stream, MessageInfo info)
    {
        if (stream.IsWriting) Write(stream);
        else Read(stream);
    }

    void Write(ViewStream s)
    {
        var t = Transform;
        s.Send(t.LocalPosition);
        s.Send(t.LocalRotation);
        var loader = VehicleLoader.Instance;
        var myTrailer = carController?.myTrailer;
        if (myTrailer.IsAlive())
        {
            s.Send(myTrailer!.Transform.Position);
            s.Send(myTrailer.Transform.Rotation);
            var carried = loader?.carOnTrailer;
            if (carried.IsAlive()) s.Send(myTrailer.Transform.InverseTransformPoint(carried!.Transform.Position).Y);
        }
        if (carController != null && carController.loadedOnOtherPlayerTrailer)
        {
            var copy = carController.ownerOfTrailer?.trailer;
            s.Send(copy.IsAlive() ? copy!.Transform.InverseTransformPoint(t.Position).Y : 0f);
        }
        WriteDrone(s);
    }

    static float YawDegrees(Quaternion q)
    {
        var f = Vector3.Transform(Vector3.UnitZ, q);
        return MathF.Atan2(f.X, f.Z) * 180f / MathF.PI;
    }

    void Read(ViewStream s)
    {
        if (!s.TryReceive(out Vector3 pos) || !s.TryReceive(out Quaternion rot)) return;
        _wantedPos = pos;
        _wantedRot = rot;
        if (m_firstTake)
        {
            m_firstTake = false;
            Transform.LocalPosition = pos;
            Transform.LocalRotation = rot;
        }
        if (trailer.IsAlive())
        {
            if (!s.TryReceive(out Vector3 tp) || !s.TryReceive(out Quaternion tr)) return;
            trailerPos = tp;
            trailerRot = tr;
            if (carOnTrailer.IsAlive())
            {
                if (!s.TryReceive(out float y)) return;
                var lp = carOnTrailer!.Transform.LocalPosition;
                carOnTrailer.Transform.LocalPosition = new Vector3(lp.X, y, lp.Z);
            }
        }
        if (onOtherPlayerTrailer)
        {
            if (!s.TryReceive(out float y)) return;
            Transform.LocalPosition = new Vector3(wantedPosOnTrailer.X, y, wantedPosOnTrailer.Z);
            Transform.LocalRotation = Quaternion.Identity;
        }
        ReadDrone(s);
    }

    // ------------------------------------------------------------------ record and status

    /// <summary>The owner's vehicle record: the copy takes its suspension and body. Only the owner's own call counts.</summary>
    [RemoteCall]
    public void UpdateVehicleData(string text, MessageInfo info)
    {
        if (IsMine || !FromOwner(info, "UpdateVehicleData")) return;
        if (text.Length > MaxRecordChars)
        {
            Log.Error("Could not load vehicle data from string RPC: the record of " + text.Length + " characters is over the limit");
            return;
        }
        if (text == _appliedRecord)
        {
            _pendingRecord = null;
            return;
        }
        _pendingRecord = text;
        if (Time.UnscaledTime - _recordAppliedAt >= RecordApplyInterval) ApplyRecord();
    }

    void ApplyRecord()
    {
        string text = _pendingRecord!;
        _pendingRecord = null;
        _appliedRecord = text;
        _recordAppliedAt = Time.UnscaledTime;
        RecordsApplied++;
        if (Utility.IsXMLDataCompressed(text)) text = Utility.DecompressXMLData(text);
        suspensionController ??= GetComponent<SuspensionController>();
        if (suspensionController != null) TurnToCopy();
        vehicleDataManager = GetComponent<VehicleDataManager>();
        partsSwitcher = GetComponent<BodyPartsSwitcher>();
        try
        {
            if (vehicleDataManager == null) return;
            vehicleDataManager.LoadVehicleDataFromString(text);
            partsSwitcher?.MergeBodyParts();
            partsSwitcher?.UpdateColor(false);
        }
        catch (Exception e)
        {
            Log.Error("Could not load vehicle data from string RPC: " + e.Message);
        }
    }

    [RemoteCall]
    public void UpdateVehicleStatus(string text, MessageInfo info)
    {
        if (IsMine || !FromOwner(info, "UpdateVehicleStatus")) return;
        var status = VehicleStatus.DeSerialize(text);
        if (status == null) return;
        partsSwitcher ??= GetComponent<BodyPartsSwitcher>();
        if (partsSwitcher != null)
        {
            partsSwitcher.Dirtiness = status.Dirtiness;
            partsSwitcher.MudWetness = status.Wetness;
            partsSwitcher.UpdateDirtiness();
        }
        lastSteeringAngle = status.SteeringAngle;
        lastWheelsRPM = status.WheelsRPM;
    }

    /// <summary>Calls about a vehicle come only from the player who drives it; anything else is forged.</summary>
    bool FromOwner(MessageInfo info, string call)
    {
        if (info.Sender.ActorNumber == OwnerActorNumber) return true;
        Log.Warning("Multiplayer: '" + call + "' for player " + OwnerActorNumber + "'s vehicle came from player " + info.Sender.ActorNumber + "; ignored");
        return false;
    }

    /// <summary>The view in the room whose owner number, as decimal text, equals the text; none when no view matches.</summary>
    public static NetworkVehicleView? FindViewByOwnerID(string ownerId)
    {
        if (!Net.InRoom || string.IsNullOrEmpty(ownerId)) return null;
        foreach (var v in Net.Views)
            if (v.OwnerActorNumber.ToString(System.Globalization.CultureInfo.InvariantCulture) == ownerId)
                return v.GetComponent<NetworkVehicleView>();
        return null;
    }

    /// <summary>The vehicle view with this view id, or none.</summary>
    public static NetworkVehicleView? FindView(int viewId) => Net.InRoom ? Net.GetView(viewId)?.GetComponent<NetworkVehicleView>() : null;
}

/// <summary>The rigid body's velocities in the vehicle's stream, written by the owner, followed by the copies.</summary>
public class NetworkRigidbodyView : Component, IStreamObserved
{
    public Vector3 Velocity, AngularVelocity;
    public Rigidbody? rb;
    public CarController? carController;

    protected override void Awake()
    {
        if (!Net.InRoom || SceneManager.ActiveScene.Name.ToLowerInvariant() == "menu") Enabled = false;
    }

    protected override void Start()
    {
        rb = GetComponent<Rigidbody>();
        carController = GetComponent<CarController>();
        Invoke(nameof(CheckForces), 10f);
    }

    protected override void Update()
    {
        if (!rb.IsAlive()) Destroy(this);
    }

    public void OnSerializeView(ViewStream stream, MessageInfo info)
    {
        if (stream.IsWriting)
        {
            stream.Send(rb.IsAlive() ? rb!.Velocity : Vector3.Zero);
            stream.Send(rb.IsAlive() ? rb!.AngularVelocity : Vector3.Zero);
            return;
        }
        if (stream.HasNext && stream.TryReceive(out Vector3 v)) Velocity = v;
        if (stream.HasNext && stream.TryReceive(out Vector3 w)) AngularVelocity = w;
    }

    /// <summary>A copy that never moves and has no controller follows the pose alone.</summary>
    void CheckForces()
    {
        if (Velocity.LengthSquared() < 1e-10f && AngularVelocity.LengthSquared() < 1e-10f && GetComponent<CarController>() == null)
        {
            if (rb.IsAlive()) Destroy(rb);
            Destroy(this);
        }
    }
}
