using Backtrail.Platform;

namespace Backtrail.Game;

/// <summary>
/// The per-vehicle component on the root object of every drivable vehicle. It turns the player's commands
/// into motor torque, brake torque and steering on each wheel and holds the vehicle state the rest of the
/// game reads: speed, grounded state, steering, health, drive mode and locks, upgrade stages and gearing.
/// The class is split by concern: this file holds the state, the set-up and the frame loop; Input holds the
/// commands and drive modes, Drive the wheel torques and the push of the set-up into the wheels, Contacts the
/// collision and trigger handling, Data the saved record; the physics-step aids and the vehicle condition
/// live in their own files.
/// </summary>
public partial class CarController : Component
{
    /// <summary>Physics layer of the vehicles' own colliders; wheel ground probes ignore it.</summary>
    public const int VehicleLayer = WheelPhysics.VehicleLayer;

    /// <summary>Content path of the physic material every body collider gets.</summary>
    public const string BodyMaterialPath = "Physics/TruckCollider";

    /// <summary>Speed readouts are the forward velocity in m/s times this.</summary>
    public const float SpeedUnitsPerMetrePerSecond = 2.23f;

    // Some private state below belongs to the physics-step aids and the vehicle condition, which read and
    // write it in their own files; until they all do, the compiler would call it unused.
#pragma warning disable CS0169, CS0414
    /// <summary>
    /// The vehicle accepts commands: it is switched on and nothing holds it (<see cref="TakeHold"/>). Setting it
    /// turns the switch the template, the game modes and the garage use; the holds stay as they are, so turning
    /// it on never frees a vehicle from a knock-out or a wait.
    /// </summary>
    public bool vehicleIsActive
    {
        get => switchedOn && holds == VehicleHold.None;
        set => switchedOn = value;
    }
    bool switchedOn;
    /// <summary>Run-time only: a copy of a vehicle starts with none.</summary>
    [NonSerialized] VehicleHold holds;

    /// <summary>What holds the vehicle still now.</summary>
    public VehicleHold Holds => holds;

    /// <summary>Holds the vehicle still until <see cref="ReleaseHold"/> with the same reason; again is harmless.</summary>
    public void TakeHold(VehicleHold reason) => holds |= reason;

    /// <summary>Ends the hold taken for <paramref name="reason"/>; other holds stay.</summary>
    public void ReleaseHold(VehicleHold reason) => holds &= ~reason;

    public Rigidbody? m_Rigidbody;
    public BodyPartsSwitcher? bodyPartsSwitcher;
    public CarUIControl? carUIControl;
    public EngineController? engine;
    public IKDriverController? Driver;
    public VehicleDataManager? vehicleDataManager;
    public NetworkVehicleView? myTransformView;
    public TrailerController? myTrailer;
    public TankController? tankController;
    public List<_Wheel> wheels = new();
    public Collider[] BodyColliders = Array.Empty<Collider>();
    public Transform? monsterTruckCOM;
    public Transform? SteeringWheel;
    public float SteeringWheelMaxAngle;
    public Transform? Shadow;
    public Transform? FirstPersonPoint;
    public float FollowDistance = 4f;
    public float FollowYAngle = 20f;
    public float SideDistance = 4f;
    public float GarageMaxDistance = 6f;
    public float GarageMinDistance = 3f;
    public float CarHealth = 100f;
    public float MaximumHitDamageForce = 20000f;
    public float MaximumHitDamage = 10f;
    public Transform? DamageWaterline;
    public float WaterDamage = 5f;
    public float OverheatDamage = 5f;
    public float MaxTemperature = 60f;
    public float DamageTemperature = 50f;
    public float LowGearTemperatureStep = 1f;
    public float DiffLockTemperatureStep = 1f;
    public float FullWDTemperatureStep = 0.5f;
    public float CoolingStep = 1f;
    float DrivetrainTemperature;
    public bool FrontDiffLock;
    public bool RearDiffLock;
    public bool InteraxleDiffLock;
    float FrontDiffLockRatio = 1f;
    float RearDiffLockRatio = 1f;
    float InteraxleDiffLockRatio = 1f;
    public bool FWD;
    public bool RWD;
    public bool LowGear;
    public float maxSteeringAngle = 30f;
    public float BrakeTorque = 1000f;
    public float currentBrakeTorque;
    public float BaseTorque = 500f;
    public float BaseMaxSpeed = 70f;
    public float ModsMaxSpeedBoost = 1.3f;
    public float ModsAdditionalBoost = 1.1f;
    public KeyedCurve DynoCurve = new(new Keyframe(0f, 0.2f), new Keyframe(1f, 1f));
    public float LeveledMaxTorque;
    public float LeveledMaxSpeed;
    public int EngineBlockStage;
    public int HeadStage;
    public int ValvetrainStage;
    public int GripStage;
    public int WeightStage;
    public int DurabilityStage;
    public int GearingStage;
    public int TurboStage;
    public int BlowerStage;
    public int DieselStage = 3;
    public int PurchasedTurboStage;
    public int PurchasedBlowerStage;
    public bool ManualTransmissionPurchased;
    public bool DieselPurchased;
    public bool TankTracksPurchased;
    public bool frontDuallyPurchased;
    public bool rearDuallyPurchased;
    public TransmissionType transmissionType = TransmissionType.AT;
    public float[] GearRatios = GearsManager.DefaultGears;
    public float LowGearRatio = GearsManager.DefaultLowGear;
    public int MaxGear = 5;
    public int Ebrake;
    public bool TuningEnginePurchased;
    public bool PerfectSetupPurchased;
    public float FuelRatio;
    public float TimingRatio;
    public float PerfectFuelRatio;
    public float PerfectTimingRatio;
    public float LateralAntiroll = 5000f;
    public float LongitudinalAntiroll = 5000f;
    public float RollingResistance = 0.2f;
    public float SteerLimitOnSpeed = 0.5f;
    public bool PreventFromSideSliding = true;
    public float SelfAlignForceX;
    public float SelfAlignForceZ;
    public float AlignSpeed = 5f;
    public float AirControlForce = 5f;
    public KeyedCurve AirForceCurve = new(new Keyframe(0f, 0f), new Keyframe(1f, 1f));
    public int WheelsOffTheGround;
    public bool Grounded;
    Vector3 StartAngularVelocity;
    float FlyingTime;
    public float LongTilt;
    public float LatTilt;
    float airControlPower;
    float AngleCounter;
    Vector3 prevForward;
    bool PassedVerticalState;
    bool Passed90Degrees;
    bool BackFlip;
    bool TouchingGround;
    public float SurfaceManagerDataUpdateInterval = 1f;
    public int FrontInstalledTiresID;
    public int RearInstalledTiresID;
    public SurfaceManager? surfaceManager;
    public FrictionSettings FrontFriction = new();
    public FrictionSettings RearFriction = new();
    public KeyedCurve frontSpringCurve = new(new Keyframe(0f, 0f), new Keyframe(1f, 1f));
    public KeyedCurve rearSpringCurve = new(new Keyframe(0f, 0f), new Keyframe(1f, 1f));
    Vector3 lastVelocity;
    public Vector3 acceleration;
    public float Handbraking;
    public float Braking;
    public float ExtremeBraking;
    public float Throttle;
    public float Speed;
    public float AngularSpeed;
    public float Steering;
    public float InverseSteerMultiplier;
    public float xInput;
    public float yInput;
    float nextSurfaceManagerDataUpdateTime;
    public float FakeRPM;
    bool HasSnorkel;
    bool IsSlideThrottle;
    Vector3 lowestPointOfCollider;
    public bool DontPreventFromSliding;
    public bool loadedOnOtherPlayerTrailer;
    public NetworkVehicleView? ownerOfTrailer;
    public NetworkVehicleView? ownerOfTrailerWeWantToLoadOn;
    bool waitingForTrailerResponse;
    public float FinalTorquePercentage;
    public float CurrentTorque;
#pragma warning restore CS0169, CS0414

    // The hidden best tuning has been drawn or loaded, so an optimum of exactly 0 is a value, not "none".
    bool perfectTuningKnown;

    // A re-validation found a wheel without its collider (a vehicle cloned from a template starts before its
    // wheels): the locks and the display spin reach the wheels once they all have one.
    bool _validationPending;

    /// <summary>Number of wheel entries; on a tracked vehicle its four border track wheels.</summary>
    public int WheelsCount => tankController.IsAlive() ? tankController!.borderWheelColliders.Length : wheels.Count;

    /// <summary>
    /// Mean wheel turn of this frame in degrees (track wheels: the border track wheels), for any sign: a vehicle
    /// rolling backwards reports its mean backward turn. Entries without a wheel collider yet take no part.
    /// </summary>
    public float AverageRPM
    {
        get
        {
            float sum = 0f;
            int count = 0;
            if (tankController.IsAlive())
            {
                foreach (var t in tankController!.borderWheelColliders)
                {
                    if (t == null) continue;
                    sum += t.perFrameRotation;
                    count++;
                }
            }
            else
            {
                foreach (var w in wheels)
                {
                    var collider = w.wc.IsAlive() ? w.wc!.wheelCollider : null;
                    if (collider == null) continue;
                    sum += collider.perFrameRotation;
                    count++;
                }
            }
            return count > 0 ? sum / count : 0f;
        }
    }

    // Readouts of private state for tests and diagnostics.
    internal bool HasSnorkelInstalled => HasSnorkel;
    internal float AirControlPower => airControlPower;

    /// <summary>Surface-data ticks run so far (for tests and diagnostics).</summary>
    internal int SurfaceTickCount { get; private set; }

    bool IsTracked => tankController.IsAlive();

    bool DroneFlying => VehicleLoader.Instance?.droneMode ?? false;

    // ---- set-up ------------------------------------------------------------------------------------

    protected override void Start()
    {
        carUIControl = CarUIControl.Instance;
        surfaceManager = SurfaceManager.Instance;
        m_Rigidbody = GetComponent<Rigidbody>();
        bodyPartsSwitcher = GetComponent<BodyPartsSwitcher>();
        engine = GetComponent<EngineController>();
        Driver = GetComponent<IKDriverController>();
        vehicleDataManager = GetComponent<VehicleDataManager>();
        myTransformView = GetComponent<NetworkVehicleView>();
        tankController = GetComponent<TankController>();

        MeasureLowestPoint();
        if (!IsTracked) SetCalculatedCOM();

        airControlPower = Mathf.Clamp01((DataStore.GetInt("AirControl", 0) + 2) * 0.5f);

        SetupFrictionValues();
        SetupDrivetrainButtons();
        HasSnorkel = FindSnorkel();
        AssignWheelRoles();
        OnValidate();

        if (engine != null)
        {
            engine.Diesel = DieselStage == 4;
            engine.PurchasedTurbo = TurboStage > 0;
        }

        PrepareBodyColliders();
        IsSlideThrottle = DataStore.GetBool("SlideAccelerator", false);
    }

    void SetupDrivetrainButtons()
    {
        if (carUIControl == null) return;
        bool local = GameState.GameMode != GameMode.Multiplayer || myTransformView == null || myTransformView.IsMine;
        if (!local) return;
        carUIControl.SetupGearButton(LowGear ? 0 : 1);
        carUIControl.SetupDiffLockButton(InteraxleDiffLock ? 3 : FrontDiffLock ? 2 : RearDiffLock ? 1 : 0);
        carUIControl.SetupDriveButton(FWD ? (RWD ? 2 : 1) : 0);
        if ((vehicleDataManager != null && vehicleDataManager.vehicleType == VehicleType.Bike) || IsTracked)
            carUIControl.HideAllDrivetrainOptions();
    }

    bool FindSnorkel()
    {
        if (bodyPartsSwitcher == null) return false;
        foreach (var group in bodyPartsSwitcher.partGroups)
        {
            if (group != null && group.partType == PartType.Snorkel) return group.InstalledPart >= 1;
        }
        return false;
    }

    // Roles the suspension did not give: front wheels steer, rear axles steer back (when a rig asks for it)
    // and hold the handbrake. Flags already set stay set.
    void AssignWheelRoles()
    {
        int n = wheels.Count;
        if (n >= 4)
        {
            wheels[0].steer = true;
            wheels[1].steer = true;
            GiveRearRoles(wheels[2]);
            GiveRearRoles(wheels[3]);
            if (n >= 6)
            {
                GiveRearRoles(wheels[4]);
                GiveRearRoles(wheels[5]);
            }
        }
        else if (n == 2)
        {
            wheels[0].steer = true;
            wheels[1].handbrake = true;
        }
    }

    static void GiveRearRoles(_Wheel w)
    {
        w.inverseSteer = true;
        w.handbrake = true;
    }

    void PrepareBodyColliders()
    {
        if (BodyColliders.Length == 0) return;
        var material = VehicleContent.BodyMaterial();
        foreach (var collider in BodyColliders)
        {
            if (!collider.IsAlive()) continue;
            collider.SharedMaterial = material;
            collider.GameObject.Layer = VehicleLayer;
        }
    }

    // ---- every frame -------------------------------------------------------------------------------

    protected override void Update()
    {
        if (carUIControl.IsAlive() && MultiplayerManager.InRoom) UpdateTrailerLoading();

        if (InteraxleDiffLock && !(FrontDiffLock && RearDiffLock))
        {
            InteraxleDiffLock = false;
            // The wheels must stop coupling the axles too, not only the flag.
            SetDiffLock();
        }

        if (_validationPending && AllWheelsHaveColliders()) OnValidate();

        if (!IsTracked) FollowCenterOfMass();

        WheelsOffTheGround = CountWheelsOffTheGround();
        Grounded = WheelsOffTheGround < WheelsCount;

        UpdateShadow();

        if (m_Rigidbody.IsAlive())
        {
            var localVelocity = Transform.InverseTransformDirection(m_Rigidbody!.Velocity);
            Speed = localVelocity.Z * SpeedUnitsPerMetrePerSecond;
            AngularSpeed = Vec3.Magnitude(m_Rigidbody.AngularVelocity);
        }

        DoInput();

        if (vehicleIsActive && !DroneFlying)
        {
            if (Time.GameTime >= nextSurfaceManagerDataUpdateTime) SurfaceDataTick();
            DoCarHandling();
        }
        else
        {
            HoldBraked();
        }
    }

    int CountWheelsOffTheGround()
    {
        int off = 0;
        if (IsTracked)
        {
            foreach (var t in tankController!.borderWheelColliders)
            {
                if (t == null || !t.grounded) off++;
            }
            return off;
        }
        foreach (var w in wheels)
        {
            if (!w.wc.IsAlive() || !w.wc!.IsGrounded) off++;
        }
        return off;
    }

    void UpdateShadow()
    {
        if (!Shadow.IsAlive()) return;
        var shadowObject = Shadow!.GameObject;
        if (Quality.Level >= 3) { if (shadowObject.ActiveSelf) shadowObject.SetActive(false); }
        else if (!shadowObject.ActiveSelf) shadowObject.SetActive(true);
        Shadow.Rotation = Quat.LookRotation(Vec3.Down, Transform.Forward);
    }

    void SurfaceDataTick()
    {
        if (carUIControl.IsAlive() && !DroneFlying)
            carUIControl!.SwitchFlipButton(Transform.Up.Y < 0f && MathF.Abs(Speed) < 2f);
        nextSurfaceManagerDataUpdateTime = Time.GameTime + SurfaceManagerDataUpdateInterval;
        SurfaceTickCount++;
        UpdateMotorPower();
        CheckOverheating();
        if (surfaceManager.IsAlive())
        {
            CheckWaterDamage();
            UpdateFriction();
        }
    }

    /// <summary>An inactive vehicle (or one whose player flies the drone) stands braked.</summary>
    void HoldBraked()
    {
        foreach (var w in wheels)
        {
            if (!w.wc.IsAlive()) continue;
            w.wc!.MotorTorque = 0f;
            w.wc.BrakeTorque = BrakeTorque;
        }
    }

    protected override void FixedUpdate()
    {
        if (!vehicleIsActive) return;
        PhysicsStep(Time.FixedDeltaTime);
    }

    protected override void OnDisable() => HoldBraked();
}
