using Backtrail.Platform;

namespace Backtrail.Game;

/// <summary>A belt pulley or the throttle valve: the turning part and its turn per frame at idle (degrees, own axes).</summary>
[Serializable]
public sealed class Pulley
{
    public Transform? t;
    public Vector3 Rotation;
}

/// <summary>
/// The engine and gearbox beside the vehicle controller. Every frame it models the engine speed from the
/// wheels and the throttle, shifts automatically or on the player's command, limits each wheel's spin to what
/// the current gear allows, feeds the engine sound and turns the pulleys and the throttle valve. Without a
/// vehicle controller (a display engine) it revs from its own movement and always shifts automatically; the
/// dyno drives it through <see cref="FakeRPMTarget"/>.
/// </summary>
public class EngineController : Component
{
    public Pulley[] pulleys = Array.Empty<Pulley>();
    public Pulley? ThrottleValve;
    public bool Turbo;
    public bool PurchasedTurbo;
    public bool Diesel;
    SurfaceManager? surfaceManager;
    CarController? carController;
    TankController? tankController;
    EngineSoundProcessor? engineSoundProcessor;
    float revvingSpeed;
    float Speed;
    Vector3 lastPos;
    float TimeSinceGearSwitching;
    bool CarGrounded;
    bool Skidding;
    bool SkiddingReallyMuch;
    float throttle;
    float yInput;
    Vector3 ThrottleValveDefaultRotation;
    public bool NeutralGear;
    public bool ReverseGear;

    /// <summary>Engine speed, 800 to 6000 while running; a new engine stands at 0 and comes up to idle in its
    /// first frames.</summary>
    public float RPM;

    /// <summary>Index of the forward gear in <see cref="Gears"/> (0 = first).</summary>
    public int Gear;

    /// <summary>Final factor on every ratio.</summary>
    public float TopGear = GearsManager.TopGear;

    /// <summary>When above 0, the engine speed target set from outside (dyno).</summary>
    public float FakeRPMTarget;

    float smoothThrottle;

    // A display engine's own ratios, made once instead of on every read.
    float[]? _ownGears;
    bool _soundTemplateMissing;
    bool _placed;

    /// <summary>The vehicle controller's gear ratios; without a controller the default ratios.</summary>
    public float[] Gears => carController != null ? carController.GearRatios : _ownGears ??= GearsManager.DefaultGears;

    public int MaxGear => carController != null ? carController.MaxGear : 5;

    public float minRpm => 800f;
    public float maxRpm => 6000f;
    public float gearDownRpm => 3000f;
    public float underThrottleGearDownRpm => 3500f;
    public float gearUpRpm => 5500f;
    public float throttleRpmBoost => 500f;

    /// <summary>
    /// The ratio of the current gear. A gear index past the ratio list (more gears than ratios) reads the last
    /// ratio instead of failing; an empty list reads 1.
    /// </summary>
    public float CurrentGearRatio
    {
        get
        {
            var gears = Gears;
            if (gears == null || gears.Length == 0) return 1f;
            return gears[Math.Clamp(Gear, 0, gears.Length - 1)];
        }
    }

    // Readouts for tests and diagnostics.
    internal bool IsSkidding => Skidding;
    internal bool IsSkiddingReallyMuch => SkiddingReallyMuch;
    internal float SecondsSinceGearChange => TimeSinceGearSwitching;
    internal float SmoothThrottle => smoothThrottle;

    protected override void Awake()
    {
        FindCompanions();
        if (ThrottleValve?.t != null) ThrottleValveDefaultRotation = ThrottleValve.t.LocalEulerAngles;
    }

    protected override void Start()
    {
        // Companions added after the engine (in the same frame) are found here.
        FindCompanions();
        lastPos = Transform.Position;
        _placed = true;
    }

    void FindCompanions()
    {
        surfaceManager ??= SurfaceManager.Instance;
        carController ??= GetComponent<CarController>();
        tankController ??= GetComponent<TankController>();
    }

    protected override void OnEnable()
    {
        if (engineSoundProcessor.IsAlive()) engineSoundProcessor!.Enabled = true;
    }

    protected override void OnDisable()
    {
        if (engineSoundProcessor.IsAlive()) engineSoundProcessor!.Enabled = false;
    }

    public void SetDiesel(bool isDiesel) => Diesel = isDiesel;

    protected override void Update()
    {
        if (!engineSoundProcessor.IsAlive()) LoadEngineSounds();
        CalculateSpeed();
        SimulateEngine();
        // The label shows the gear the vehicle starts in, not only the gears it later shifts into.
        if (!_gearShown) _gearShown = ShowGear();
        DoGearShifting();
        DoEngineSounds();
        RotatePulleys();
    }

    void LoadEngineSounds()
    {
        engineSoundProcessor = null;
        if (carController == null) return;
        var data = carController.GetComponent<VehicleDataManager>();
        if (data == null) return;
        var existing = GetComponentInChildren<EngineSoundProcessor>(true);
        if (existing != null)
        {
            engineSoundProcessor = existing;
            return;
        }
        if (_soundTemplateMissing) return;

        string path = SoundTemplatePath(Diesel, data.vehicleType, carController.EngineBlockStage);
        bool turbo = Diesel || (data.vehicleType == VehicleType.Truck && PurchasedTurbo);

        VehicleEffectContent.Register();
        var template = Content.Load<GameObject>(path);
        var sound = template == null ? null : Instantiate(template, Transform.Position, Quat.Identity, Transform);
        var processor = sound?.GetComponent<EngineSoundProcessor>();
        if (processor == null)
        {
            // Asked once: the engine then runs silently instead of looking every frame.
            _soundTemplateMissing = true;
            Log.Warning("Engine sound \"" + path + "\" is missing; the engine runs silently");
            return;
        }
        Turbo = turbo;
        processor.Turbo = turbo;
        engineSoundProcessor = processor;
    }

    /// <summary>The content path of the engine sound a vehicle of this kind plays.</summary>
    public static string SoundTemplatePath(bool diesel, VehicleType type, int engineBlockStage)
    {
        if (diesel) return "Sounds/DieselTruck";
        return type switch
        {
            VehicleType.Crawler => "Sounds/Crawler",
            VehicleType.SideBySide => "Sounds/SideBySide",
            VehicleType.Truck => engineBlockStage >= 2 ? "Sounds/GasTruckBigBlock" : "Sounds/GasTruck",
            _ => "Sounds/ATV",
        };
    }

    /// <summary>The engine sound this engine will play, from the vehicle it is on (its companions need not be found yet).</summary>
    public string SoundTemplatePath()
    {
        var cc = carController ?? GetComponent<CarController>();
        var data = cc != null ? cc.GetComponent<VehicleDataManager>() : null;
        return SoundTemplatePath(Diesel, data?.vehicleType ?? VehicleType.Truck, cc?.EngineBlockStage ?? 0);
    }

    void CalculateSpeed()
    {
        if (carController != null)
        {
            Speed = MathF.Abs(carController.Speed);
            return;
        }
        float dt = Time.DeltaTime;
        var position = Transform.Position;
        if (!_placed)
        {
            lastPos = position;
            _placed = true;
        }
        var moved = Vec3.ProjectOnPlane(position - lastPos, Transform.Up);
        float v = dt > 0f ? Vec3.Magnitude(moved) / dt * 2.33f : 0f;
        Speed = MathF.Abs(Mathf.MoveTowards(Speed, v, 20f * dt));
        lastPos = position;
    }

    void SimulateEngine()
    {
        float dt = Time.DeltaTime;
        var cc = carController;
        throttle = cc != null ? MathF.Abs(cc.Throttle) : 0f;
        if (FakeRPMTarget > 1000f) throttle = 1f;
        smoothThrottle = Mathf.MoveTowards(smoothThrottle, throttle, 10f * dt);

        float ratio = CurrentGearRatio;
        float target;
        if (cc == null)
        {
            // Held to the engine's range like the vehicle's engine: a fast display engine would over-rev.
            target = Mathf.Clamp(Speed * 5f * ratio * TopGear + minRpm, minRpm, maxRpm);
            CarGrounded = true;
            Skidding = false;
            SkiddingReallyMuch = false;
        }
        else
        {
            yInput = VehicleControls.Vertical();
            float range = cc.LowGear ? cc.LowGearRatio : 1f;
            CarGrounded = cc.Grounded;
            float boost = throttleRpmBoost;
            if (!cc.vehicleIsActive)
            {
                throttle = yInput;
                boost = 5200f;
            }
            if (NeutralGear) boost = 5200f;

            float w = WheelSpeedAndLimits(cc, ratio, range);
            target = Mathf.Clamp(boost * throttle + range * MathF.Abs(2f * w) * ratio * TopGear + minRpm, minRpm, maxRpm);

            float slip = MathF.Abs(w / 2.5f / Speed);
            Skidding = slip > 2f && CarGrounded && cc.WheelsCount != 2;
            SkiddingReallyMuch = slip > 4f && CarGrounded;
        }

        if (FakeRPMTarget > 0f) target = Mathf.Clamp(FakeRPMTarget, minRpm, maxRpm);

        float f = NeutralGear ? 40f : RPM < target ? 25f : 5f;
        RPM = Mathf.SmoothDamp(RPM, target, ref revvingSpeed, f * dt, dt);
    }

    // Writes every wheel's spin limit for the current gear and returns the mean rim speed (rpm x radius) of
    // the driven wheels (tracked: of every track wheel).
    float WheelSpeedAndLimits(CarController cc, float ratio, float range)
    {
        float sum = 0f;
        int count = 0;
        if (tankController.IsAlive())
        {
            foreach (var t in tankController!.allWheelColliders)
            {
                if (t == null) continue;
                t.rpmLimit = 275f / t.wheelRadius / ratio / TopGear / range;
                sum += t.rpm * t.wheelRadius;
                count++;
            }
        }
        else
        {
            foreach (var entry in cc.wheels)
            {
                var wc = entry.wc;
                if (!wc.IsAlive() || wc!.wheelCollider == null) continue;
                wc.wheelCollider.rpmLimit = 275f / wc.wheelRadius / ratio / TopGear / range;
                if (!entry.power) continue;
                sum += wc.rpm * wc.wheelRadius;
                count++;
            }
        }
        return count > 0 ? sum / count : 0f;
    }

    void DoGearShifting()
    {
        if (FakeRPMTarget > 0f) return;
        int before = Gear;
        var cc = carController;
        if (cc != null && cc.transmissionType == TransmissionType.Manual)
        {
            if (VehicleControls.Pressed("ShiftUp") && Gear + 1 < MaxGear) ShiftGear(true);
            if (VehicleControls.Pressed("ShiftDown")) ShiftGear(false);
        }
        else
        {
            // The automatic gearbox has no neutral or reverse: a vehicle switched from manual leaves them.
            if (NeutralGear || ReverseGear)
            {
                NeutralGear = false;
                ReverseGear = false;
                ShowGear();
            }
            if (RPM > gearUpRpm && !Skidding && TimeSinceGearSwitching > 0.5f && CarGrounded && Gear + 1 < MaxGear)
                ShiftGear(true);
            if ((RPM < gearDownRpm || SkiddingReallyMuch || (throttle > 0.5f && RPM < underThrottleGearDownRpm)) && Gear > 0)
                ShiftGear(false);
            if (cc != null && (cc.LowGear || MovingBack()) && Gear > 0)
                ShiftGear(false);
        }

        TimeSinceGearSwitching += Time.DeltaTime;
        if (Gear != before)
        {
            if (TimeSinceGearSwitching > 1f && engineSoundProcessor.IsAlive()) engineSoundProcessor!.GearShift();
            TimeSinceGearSwitching = 0f;
        }
    }

    void ShiftGear(bool Up)
    {
        if (Up)
        {
            if (ReverseGear)
            {
                ReverseGear = false;
                NeutralGear = true;
            }
            else if (NeutralGear) NeutralGear = false;
            else Gear++;
        }
        else
        {
            if (NeutralGear)
            {
                if (!ReverseGear)
                {
                    NeutralGear = false;
                    ReverseGear = true;
                }
            }
            else if (Gear > 0) Gear--;
            else if (!ReverseGear) NeutralGear = true;
        }
        ShowGear();
    }

    bool _gearShown;

    /// <summary>Puts the current gear on the display; false when the vehicle has no display to show it on.</summary>
    bool ShowGear()
    {
        if (carController == null) return false;
        var ui = carController.carUIControl;
        if (!ui.IsAlive()) return false;
        ui!.SetCurrentGear(ReverseGear ? -2 : NeutralGear ? -1 : Gear + 1);
        return true;
    }

    bool MovingBack()
    {
        var cc = carController;
        if (cc == null) return false;
        if (tankController.IsAlive())
        {
            foreach (var t in tankController!.borderWheelColliders)
            {
                if (t != null && t.perFrameRotation > 0f) return false;
            }
            return true;
        }
        foreach (var entry in cc.wheels)
        {
            if (entry.wc.IsAlive() && entry.wc!.rpm > 0f) return false;
        }
        return true;
    }

    void DoEngineSounds()
    {
        var p = engineSoundProcessor;
        if (!p.IsAlive()) return;
        float dt = Time.DeltaTime;
        float loadTarget = smoothThrottle;
        if (TimeSinceGearSwitching < 0.3f && !Skidding && FakeRPMTarget == 0f) loadTarget = 0f;
        p!.RevLimiterAllowed = Skidding || NeutralGear || !CarGrounded || FakeRPMTarget > 0f;
        p.RPM = RPM;
        p.load = Mathf.MoveTowards(p.load, loadTarget, 50f * dt);
        p.Turbo = Turbo;
    }

    void RotatePulleys()
    {
        foreach (var pulley in pulleys)
        {
            if (pulley?.t == null || !pulley.t.IsAlive()) continue;
            pulley.t.Rotate(pulley.Rotation * (1f + smoothThrottle));
        }
        if (ThrottleValve?.t != null && ThrottleValve.t.IsAlive())
            ThrottleValve.t.LocalEulerAngles = ThrottleValveDefaultRotation + ThrottleValve.Rotation * Mathf.Clamp01(smoothThrottle);
    }
}
