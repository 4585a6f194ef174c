using System.Collections;
using Backtrail.Platform;

namespace Backtrail.Game;

/// <summary>
/// Owns a vehicle's suspension rigs: keeps exactly one front and one rear rig active, binds their wheel
/// components into the vehicle controller's wheel list, builds and sizes the wheels, saves and loads the whole
/// set-up, and poses the rigs from ray casts on vehicles without wheel physics.
/// </summary>
public partial class SuspensionController : Component
{
    public CarController? carController;

    /// <summary>Pose the rigs from ray casts every frame when the vehicle has no vehicle controller (showroom models).</summary>
    public bool UpdateSuspensionInUpdate;

    public Suspension? CurrentFrontSuspension;
    public Suspension? CurrentRearSuspension;
    public WheelsControls FrontWheelsControls = new();
    public WheelsControls RearWheelsControls = new();
    public GameObject?[]? SpareWheelHolders;
    public List<Suspension> FrontSuspensions = new();
    public List<Suspension> RearSuspensions = new();
    public int frontSuspension;
    public int rearSuspension;
    public GameObject?[]? FrontTires;
    public GameObject?[]? FrontRims;
    public List<Transform>? FrontTireSizeBones;
    public GameObject?[]? RearTires;
    public GameObject?[]? RearRims;
    public List<Transform>? RearTireSizeBones;
    public GameObject?[]? SpareTires;
    public GameObject?[]? SpareRims;

    /// <summary>Set on a vehicle carried on another player's trailer (no wheel physics).</summary>
    public bool multiplayerTraileredCar;

    /// <summary>The vehicle has been turned into a remote player's copy.</summary>
    public bool multiplayerCar;

    protected override void Awake()
    {
        carController = GetComponent<CarController>();
    }

    // A vehicle put together while its scene was still being built selected its rigs before anything was live,
    // when the rigs ignore their values; the chosen rigs apply them once the vehicle runs.
    protected override void Start()
    {
        if (CurrentFrontSuspension.IsAlive()) CurrentFrontSuspension!.OnValidate();
        if (CurrentRearSuspension.IsAlive()) CurrentRearSuspension!.OnValidate();
    }

    protected override void Update()
    {
        if (UpdateSuspensionInUpdate && !carController.IsAlive()) UpdateSuspensions(0f, 0f);
        if (multiplayerTraileredCar) UpdateSuspensions(0f, 0f);
    }

    // ---------------------------------------------------------------- rig selection

    public void SetFrontSuspension(int ID)
    {
        if (FrontSuspensions == null || FrontSuspensions.Count == 0) return;
        if (ID < 0 || ID >= FrontSuspensions.Count)
        {
            Log.Warning("Suspension: no front rig " + ID + " on " + GameObject.Name);
            return;
        }
        Activate(FrontSuspensions, ID);
        var rig = FrontSuspensions[ID];
        CurrentFrontSuspension = rig;
        if (carController.IsAlive() && rig != null && rig.wheelColliders.Length > 0)
        {
            var wheels = carController!.wheels;
            EnsureEntries(wheels, 2);
            wheels[0].wc = rig.wheelColliders[0];
            if (rig.wheelColliders.Length > 1) wheels[1].wc = rig.wheelColliders[1];
            carController.OnValidate();
        }
        frontSuspension = ID;
        rig?.OnValidate();
        LoadWheels();
        DoWheelsSize();
        GetComponent<BodyPartsSwitcher>()?.CheckTriggerPartGroups();
    }

    public void SetRearSuspension(int ID)
    {
        if (RearSuspensions == null || RearSuspensions.Count == 0) return;
        if (ID < 0 || ID >= RearSuspensions.Count)
        {
            Log.Warning("Suspension: no rear rig " + ID + " on " + GameObject.Name);
            return;
        }
        Activate(RearSuspensions, ID);
        var rig = RearSuspensions[ID];
        CurrentRearSuspension = rig;
        if (carController.IsAlive() && rig != null && rig.wheelColliders.Length > 0)
        {
            var wheels = carController!.wheels;
            var data = GetComponent<VehicleDataManager>();
            if (rig.DirtBikeWheels || (data != null && data.vehicleType == VehicleType.Bike))
            {
                EnsureEntries(wheels, 2);
                wheels[1].wc = rig.wheelColliders[0];
            }
            else
            {
                EnsureEntries(wheels, 4);
                wheels[2].wc = rig.wheelColliders[0];
                if (rig.wheelColliders.Length > 1) wheels[3].wc = rig.wheelColliders[1];
                SetupCarController(rig.wheelColliders.Length + 2);
                if (rig.wheelColliders.Length > 2)
                {
                    wheels[4].wc = rig.wheelColliders[2];
                    if (rig.wheelColliders.Length > 3 && wheels.Count > 5) wheels[5].wc = rig.wheelColliders[3];
                }
            }
        }
        rearSuspension = ID;
        rig?.OnValidate();
        LoadWheels();
        DoWheelsSize();
        var body = GetComponent<BodyPartsSwitcher>();
        body?.CheckDynamicParts();
        body?.CheckTriggerPartGroups();
    }

    static void Activate(List<Suspension> rigs, int id)
    {
        for (int i = 0; i < rigs.Count; i++)
            if (rigs[i].IsAlive()) rigs[i].GameObject.SetActive(i == id);
    }

    // Content with fewer entries than the axle needs gets plain entries rather than an out-of-range fault.
    static void EnsureEntries(List<_Wheel> wheels, int count)
    {
        while (wheels.Count < count) wheels.Add(new _Wheel());
    }

    /// <summary>Makes the vehicle controller's wheel list exactly <paramref name="WheelsNumber"/> entries long.</summary>
    public void SetupCarController(int WheelsNumber)
    {
        if (!carController.IsAlive()) return;
        var wheels = carController!.wheels;
        while (wheels.Count < WheelsNumber)
            wheels.Add(new _Wheel { power = carController.RWD, inverseSteer = true, handbrake = true, steer = false });
        while (wheels.Count > WheelsNumber && wheels.Count > 0) wheels.RemoveAt(wheels.Count - 1);
    }

    public void NextFrontSuspension()
    {
        if (frontSuspension <= FrontSuspensions.Count - 2) SetFrontSuspension(++frontSuspension);
    }

    public void PrevFrontSuspension()
    {
        if (frontSuspension != 0) SetFrontSuspension(--frontSuspension);
    }

    public void NextRearSuspension()
    {
        if (rearSuspension <= RearSuspensions.Count - 2) SetRearSuspension(++rearSuspension);
    }

    public void PrevRearSuspension()
    {
        if (rearSuspension != 0) SetRearSuspension(--rearSuspension);
    }

    /// <summary>Every rig: the front list, then the rear list, each in list order.</summary>
    public Suspension[] getAllSuspensions()
    {
        var all = new List<Suspension>();
        if (FrontSuspensions != null) all.AddRange(FrontSuspensions);
        if (RearSuspensions != null) all.AddRange(RearSuspensions);
        return all.ToArray();
    }

    /// <summary>The built rims (tank-track units on a tracked axle), front first.</summary>
    public GameObject[] AllWheels
    {
        get
        {
            var all = new List<GameObject>();
            foreach (var list in new[] { FrontRims, RearRims })
            {
                if (list == null) continue;
                foreach (var r in list) if (r.IsAlive()) all.Add(r!);
            }
            return all.ToArray();
        }
    }

    /// <summary>
    /// The wheel components of the active front rig, then of the active rear rig (missing ones left out); a vehicle
    /// built without rigs gives the wheel components among its children.
    /// </summary>
    public List<WheelComponent> GetAllWheels()
    {
        if (!CurrentFrontSuspension.IsAlive() && !CurrentRearSuspension.IsAlive())
            return GetComponentsInChildren<WheelComponent>().ToList();
        var all = new List<WheelComponent>();
        foreach (var rig in new[] { CurrentFrontSuspension, CurrentRearSuspension })
        {
            if (!rig.IsAlive()) continue;
            foreach (var wc in rig!.wheelColliders) if (wc.IsAlive()) all.Add(wc!);
        }
        return all;
    }

    // ---------------------------------------------------------------- posing without wheel physics

    /// <summary>Poses both active rigs from ray casts with the given steering and wheel turn (degrees).</summary>
    public void UpdateSuspensions(float SteerAngle, float rpm)
    {
        if (CurrentFrontSuspension.IsAlive())
            CurrentFrontSuspension!.UpdateSuspension(SteerAngle, FrontWheelsControls.DefaultWheelColliderRadius * FrontWheelsControls.WheelsRadius.F, rpm);
        if (CurrentRearSuspension.IsAlive())
            CurrentRearSuspension!.UpdateSuspension(SteerAngle, RearWheelsControls.DefaultWheelColliderRadius * RearWheelsControls.WheelsRadius.F, rpm);
    }

    /// <summary>Turns the vehicle into another player's copy, once: no wheels, no vehicle controller, no tracked drive.</summary>
    public void TurnToMultiplayerCar()
    {
        if (multiplayerCar) return;
        foreach (var w in GetComponentsInChildren<WheelComponent>(true)) Destroy(w.GameObject);
        foreach (var w in GetComponentsInChildren<TankWheelCollider>(true)) Destroy(w.GameObject);
        var body = GetComponent<Rigidbody>();
        if (body != null)
        {
            body.Mass = 300f;
            body.UseGravity = false;
        }
        var car = GetComponent<CarController>();
        if (car != null) Destroy(car);
        var tank = GetComponent<TankController>();
        if (tank != null) Destroy(tank);
        // A bike's assistant would keep steering and balancing the copy from this player's input.
        var assistant = GetComponent<MotorcycleAssistant>();
        if (assistant != null) assistant.multiplayer = true;
        multiplayerCar = true;
    }

    // ---------------------------------------------------------------- content set-up

    /// <summary>Rebuilds both rig lists from the rigs among the children (inactive ones too) and selects rig 0 of each.</summary>
    public void FindSuspensions()
    {
        Log.Info("FIND SUSPENSIONS");
        carController = GetComponent<CarController>();
        var front = new List<Suspension>();
        var rear = new List<Suspension>();
        foreach (var s in GetComponentsInChildren<Suspension>(true))
            (s.side == Side.Rear ? rear : front).Add(s);
        FrontSuspensions = front;
        RearSuspensions = rear;
        frontSuspension = 0;
        rearSuspension = 0;
        SetFrontSuspension(0);
        SetRearSuspension(0);
        var body = GetComponent<BodyPartsSwitcher>();
        body?.CheckDynamicParts();
        body?.CheckTriggerPartGroups();
    }

    /// <summary>Replaces each rig by a fresh copy of its content ("Suspensions/" + its object name), keeping its values.</summary>
    public void UpdatePrefabs()
    {
        foreach (var rig in getAllSuspensions())
        {
            if (!rig.IsAlive()) continue;
            string name = rig.GameObject.Name;
            var template = Content.Load<GameObject>("Suspensions/" + name);
            if (template == null) continue;
            var copy = Instantiate(template);
            SetLayerRecursively(copy, GameObject.Layer);
            var t = copy.Transform;
            var old = rig.Transform;
            t.SetParent(old.Parent, false);
            t.Position = old.Position;
            t.Rotation = old.Rotation;
            t.LocalScale = old.LocalScale;
            copy.Name = name;
            copy.GetComponent<Suspension>()?.SetControlValues(rig.GetControlValues());
            old.SetParent(null, true);
            StartRoutine(ForcedDestroy(rig.GameObject));
        }
        FindSuspensions();
        Content.UnloadUnused();
    }

    /// <summary>Destroys <paramref name="go"/> on the next frame.</summary>
    public IEnumerator ForcedDestroy(GameObject go)
    {
        yield return new WaitForSeconds(0f);
        DestroyImmediate(go);
    }

    internal static void SetLayerRecursively(GameObject go, int layer)
    {
        go.Layer = layer;
        foreach (Transform child in go.Transform) SetLayerRecursively(child.GameObject, layer);
    }
}
