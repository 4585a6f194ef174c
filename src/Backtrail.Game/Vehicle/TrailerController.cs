using Backtrail.Platform;

namespace Backtrail.Game;

/// <summary>
/// The component on every trailer's content. It hitches the trailer to the player's vehicle with a configurable
/// joint, places the hitch point on the vehicle's mount (the rear winch point, or the gooseneck mount), draws the
/// straps of a carried vehicle, turns and places the visible wheels, brakes the trailer wheels and shows the
/// attach, detach and swap buttons when they apply. The same content serves as the display copy of another
/// player's trailer, which only removes itself once its owner's vehicle is gone.
/// A trailer always belongs to the player's vehicle: everything about the vehicle is read from the scene's
/// vehicle loader each time, and without a loader there is no vehicle.
/// </summary>
public class TrailerController : Component
{
    /// <summary>Brake torque on the wheels of an unhitched trailer: it stands still.</summary>
    public const float UnhitchedBrakeTorque = 1000f;

    /// <summary>Horizontal reach of the attach button between hitch point and mount, metres.</summary>
    public const float AttachReach = 1f;

    /// <summary>Distance to the player's vehicle within which the swap button shows, metres.</summary>
    public const float SwapReach = 10f;

    CarUIControl? _ui;
    public TrailerWheelCollider[] wc = Array.Empty<TrailerWheelCollider>();
    public Transform[] wheels = Array.Empty<Transform>();
    public LineRenderer[] straps = Array.Empty<LineRenderer>();
    public Transform[] strapsMounts = Array.Empty<Transform>();
    public Collider? supportCollider;
    /// <summary>The hitch point, in the trailer's local space.</summary>
    public Vector3 connectPoint;
    /// <summary>
    /// The load point: where the centre of a carried vehicle's wheels goes. A marker object on the deck (its world
    /// position is the point), so that the trailer's own scale and pose carry it along.
    /// </summary>
    public Transform? center;
    /// <summary>A gooseneck trailer hitches to the body's gooseneck mount instead of its rear winch point.</summary>
    public bool gooseneck;
    Rigidbody? _rb;
    /// <summary>Hitched to the player's vehicle.</summary>
    public bool connected;
    /// <summary>The hitch joint while hitched; none otherwise.</summary>
    public ConfigurableJoint? joint;
    /// <summary>This object is the display copy of another player's trailer.</summary>
    public bool multiplayerTrailer;
    /// <summary>On a display copy: the network view of the vehicle that owns it.</summary>
    public NetworkVehicleView? playerView;
    /// <summary>On another player's trailer copy: that trailer is hitched.</summary>
    public bool mpConnected;
    /// <summary>On another player's trailer copy: the vehicle parked on it, or none.</summary>
    public GameObject? mpCarOnMe;
    /// <summary>The vehicle carried on this trailer, or none.</summary>
    public VehicleDataManager? loadedVehicle;
    /// <summary>The carried vehicle's wheels: the strap ends.</summary>
    public WheelComponent[] loadedVehicleWheelColliders = Array.Empty<WheelComponent>();

    // ---- the player's vehicle, read from the loader each time ----------------------------------------

    static VehicleLoader? Loader => VehicleLoader.Instance;

    public CarController? carController => Alive(Loader?.playerCarController);
    public BodyPartsSwitcher? partsSwitcher => Alive(Loader?.playerPartsSwitcher);
    public VehicleDataManager? dataManager => Alive(Loader?.playerDataManager);
    public NetworkVehicleView? playerTView => Alive(Loader?.playerTView);
    Rigidbody? playerRigidbody => Alive(Loader?.playerRigidbody);

    public CarUIControl? ui => _ui.IsAlive() ? _ui : (_ui = CarUIControl.Instance);

    public Rigidbody? rb => _rb.IsAlive() ? _rb : (_rb = GetComponent<Rigidbody>());

    static T? Alive<T>(T? o) where T : Object => o.IsAlive() ? o : null;

    // ---- hitching ----------------------------------------------------------------------------------

    /// <summary>The point on the player's vehicle the hitch goes to, or none.</summary>
    public Transform? MountPoint()
    {
        var body = partsSwitcher;
        return body == null ? null : Alive(body.TrailerMountPos(gooseneck));
    }

    /// <summary>The hitch point in world space.</summary>
    public Vector3 HitchPointWorld => Transform.TransformPoint(connectPoint);

    /// <summary>Hitches when the player's vehicle controller exists; otherwise nothing.</summary>
    public void Attach()
    {
        if (carController != null) ConnectToCar();
    }

    /// <summary>Older name of <see cref="Attach"/>.</summary>
    public void AttachTrailer() => Attach();

    /// <summary>Older name of <see cref="Detach"/>.</summary>
    public void DetachTrailer() => Detach();

    /// <summary>Places the trailer so that its hitch point sits on the vehicle's mount, turned as the vehicle.</summary>
    public void AlignByVehicle()
    {
        var car = carController;
        var body = partsSwitcher;
        var mount = MountPoint();
        if (car == null || body == null || mount == null) return;
        // The trailer's x scale stands for its whole scale: content is scaled evenly.
        var offset = body.Transform.TransformVector(connectPoint * Transform.LocalScale.X);
        Transform.Position = mount.Position - offset;
        Transform.Rotation = car.Transform.Rotation;
    }

    /// <summary>
    /// Hitches the trailer to the player's vehicle: places it on the mount, joins it with the hitch joint and
    /// tells the room. A vehicle without a mount for this trailer (no rear winch point, or no gooseneck mount
    /// for a gooseneck trailer) cannot take it: the trailer stays unhitched and the log says why.
    /// </summary>
    public void ConnectToCar()
    {
        if (connected) Detach();
        var car = carController;
        var carBody = playerRigidbody;
        var mount = MountPoint();
        var own = rb;
        if (car == null || carBody == null || own == null)
        {
            Log.Warning("Trailer: no player vehicle to hitch to");
            return;
        }
        if (mount == null)
        {
            Log.Warning(gooseneck ? "Trailer: the vehicle has no gooseneck mount" : "Trailer: the vehicle has no rear hitch point");
            return;
        }

        own.IsKinematic = true;
        AlignByVehicle();
        var carried = LoadedBody();
        if (carried != null)
        {
            carried.IsKinematic = true;
            loadedVehicle!.AlignOnTrailer(this);
        }

        var j = GameObject.AddComponent<ConfigurableJoint>();
        j.ConnectedBody = carBody;
        j.XMotion = ConfigurableJointMotion.Locked;
        j.YMotion = ConfigurableJointMotion.Locked;
        j.ZMotion = ConfigurableJointMotion.Locked;
        j.AngularXMotion = ConfigurableJointMotion.Limited;
        j.AngularYMotion = ConfigurableJointMotion.Limited;
        j.AngularZMotion = ConfigurableJointMotion.Limited;
        j.Anchor = connectPoint;
        j.AutoConfigureConnectedAnchor = false;
        j.ConnectedAnchor = car.Transform.InverseTransformPoint(mount.Position);
        // Only the limit values: the stops keep the joint's own bounciness and contact distance.
        var low = j.LowAngularXLimit; low.Limit = -30f; j.LowAngularXLimit = low;
        var high = j.HighAngularXLimit; high.Limit = 30f; j.HighAngularXLimit = high;
        var y = j.AngularYLimit; y.Limit = 60f; j.AngularYLimit = y;
        var z = j.AngularZLimit; z.Limit = 30f; j.AngularZLimit = z;
        joint = j;

        if (supportCollider.IsAlive()) supportCollider!.GameObject.SetActive(false);
        connected = true;

        own.Velocity = Vec3.Zero;
        own.AngularVelocity = Vec3.Zero;
        own.IsKinematic = false;
        if (carried != null)
        {
            carried.Velocity = Vec3.Zero;
            carried.AngularVelocity = Vec3.Zero;
            carried.IsKinematic = false;
        }

        SetActive(ui?.detachTrailerButton, true);
        TellRoom();
    }

    /// <summary>Unhitches: the joint goes at once, the stand comes back down.</summary>
    public void Detach()
    {
        if (joint.IsAlive()) DestroyImmediate(joint);
        joint = null;
        connected = false;
        if (supportCollider.IsAlive()) supportCollider!.GameObject.SetActive(true);
        SetActive(ui?.detachTrailerButton, false);
        TellRoom();
    }

    void TellRoom()
    {
        if (!MultiplayerManager.InRoom) return;
        playerTView?.ChangeTrailerMpConnectedState(connected);
    }

    /// <summary>Remembers a vehicle carried on the trailer and its wheels (the strap ends).</summary>
    public void VehicleLoadedOnMe(GameObject vehicle)
    {
        if (!vehicle.IsAlive())
        {
            loadedVehicle = null;
            loadedVehicleWheelColliders = Array.Empty<WheelComponent>();
            return;
        }
        loadedVehicle = vehicle.GetComponent<VehicleDataManager>();
        loadedVehicleWheelColliders = vehicle.GetComponentsInChildren<WheelComponent>();
    }

    Rigidbody? LoadedBody() => loadedVehicle.IsAlive() ? Alive(loadedVehicle!.GetComponent<Rigidbody>()) : null;

    /// <summary>
    /// Joins a vehicle parked on a trailer to the trailer's body: it may bounce up to 0.5 m and, as a dummy,
    /// rock a little; it never slides or turns on the deck, and the two bodies still collide.
    /// </summary>
    public static ConfigurableJoint JoinLoadedVehicle(GameObject vehicle, Rigidbody trailerBody, bool turnToDummy)
    {
        var j = vehicle.AddComponent<ConfigurableJoint>();
        j.ConnectedBody = trailerBody;
        j.XMotion = ConfigurableJointMotion.Locked;
        j.YMotion = ConfigurableJointMotion.Limited;
        j.ZMotion = ConfigurableJointMotion.Locked;
        var linear = j.LinearLimit; linear.Limit = 0.5f; j.LinearLimit = linear;
        j.AngularYMotion = ConfigurableJointMotion.Locked;
        if (turnToDummy)
        {
            j.AngularXMotion = ConfigurableJointMotion.Limited;
            j.AngularZMotion = ConfigurableJointMotion.Limited;
            var low = j.LowAngularXLimit; low.Limit = -15f; j.LowAngularXLimit = low;
            var high = j.HighAngularXLimit; high.Limit = 15f; j.HighAngularXLimit = high;
            var z = j.AngularZLimit; z.Limit = 25f; j.AngularZLimit = z;
        }
        else
        {
            j.AngularXMotion = ConfigurableJointMotion.Locked;
            j.AngularZMotion = ConfigurableJointMotion.Locked;
        }
        j.EnableCollision = true;
        return j;
    }

    // ---- every frame -------------------------------------------------------------------------------

    protected override void Start()
    {
        var own = rb;
        if (own != null) own.Drag = 0.4f;
    }

    protected override void Update()
    {
        if (multiplayerTrailer)
        {
            if (!playerView.IsAlive()) Destroy(GameObject);
            return;
        }

        UpdateStraps();

        if (Input.GetKeyDown(KeyCode.Alpha2) || VehicleControls.Released("DetachTrailer")) Detach();
        if (VehicleControls.Released("AttachTrailer")) Attach();

        if (connected && !joint.IsAlive()) Detach();

        UpdateWheels();
        UpdateButtons();
    }

    void UpdateStraps()
    {
        bool carrying = loadedVehicle.IsAlive();
        var carriedWheels = carrying ? loadedVehicleWheelColliders : Array.Empty<WheelComponent>();
        for (int i = 0; i < straps.Length; i++)
        {
            var strap = straps[i];
            if (!strap.IsAlive()) continue;
            // A strap without a mount or a wheel to tie to has nothing to hold: hidden.
            bool tied = carrying && i < carriedWheels.Length && carriedWheels[i].IsAlive()
                && i < strapsMounts.Length && strapsMounts[i].IsAlive();
            if (tied)
            {
                if (strap.PositionCount < 2) strap.PositionCount = 2;
                strap.SetPosition(0, strapsMounts[i].Position);
                strap.SetPosition(1, carriedWheels[i].GetVisualWheelPosition());
            }
            if (strap.GameObject.ActiveSelf != tied) strap.GameObject.SetActive(tied);
        }
    }

    void UpdateWheels()
    {
        var car = carController;
        float brake = connected && car != null ? car.currentBrakeTorque : UnhitchedBrakeTorque;
        for (int i = 0; i < wc.Length; i++)
        {
            var w = wc[i];
            if (!w.IsAlive()) continue;
            if (i < wheels.Length && wheels[i].IsAlive())
            {
                var visual = wheels[i];
                visual.Position = w.GetVisualWheelPosition();
                float turn = w.perFrameRotation;
                // The left-hand wheels (even entries) face the other way.
                visual.Rotate(visual.Right, i % 2 == 0 ? -turn : turn, Space.World);
            }
            w.currentBrakeTorque = brake;
        }
    }

    void UpdateButtons()
    {
        var hud = ui;
        var car = carController;
        if (hud == null || car == null) return;
        var body = partsSwitcher;
        var winch = WinchManager.Instance;
        bool winchBusy = winch != null && (winch.BeingWinchTarget || winch.WinchMode);
        bool upright = Transform.Up.Y > 0f;

        var mount = MountPoint();
        var mountPos = mount != null ? mount.Position : Vec3.Zero;
        var hitch = HitchPointWorld;
        float dx = mountPos.X - hitch.X, dz = mountPos.Z - hitch.Z;
        bool near = MathF.Sqrt(dx * dx + dz * dz) < AttachReach;
        bool hasMount = !gooseneck || (body != null && body.gooseneckMount.IsAlive());
        var data = dataManager;
        bool atv = data != null && data.vehicleType == VehicleType.ATV;

        bool showAttach = hasMount && near && !connected && !atv && upright && !winchBusy && !car.loadedOnOtherPlayerTrailer;
        SetActive(hud.attachTrailerButton, showAttach);

        bool showSwap = Vector3.Distance(Transform.Position, car.Transform.Position) < SwapReach && !connected
            && loadedVehicle.IsAlive() && upright && !winchBusy && !car.loadedOnOtherPlayerTrailer;
        SetActive(hud.swapVehiclesButton, showSwap);
    }

    static void SetActive(GameObject? o, bool active)
    {
        if (o.IsAlive() && o!.ActiveSelf != active) o.SetActive(active);
    }
}
