using Backtrail.Platform;

namespace Backtrail.Game;

/// <summary>
/// The record keeper on every vehicle object: its store id, kind and prices, the saving and loading of its
/// <see cref="VehicleData"/> record, the record received from another player, loading onto a trailer (as a
/// lifeless dummy when it is the player's carried vehicle) and taps on the vehicle.
/// </summary>
public class VehicleDataManager : Component
{
    /// <summary>Taps closer together than this (seconds) are a double tap.</summary>
    public const float DoubleTapTime = 0.5f;

    public int adCountToWatch = 3;
    public bool IsBoughtWithads;
    public VehicleType vehicleType = VehicleType.Truck;
    public int MoneyPrice;
    public int GoldPrice;
    public int GaragePlaceID;
    /// <summary>Store key of the vehicle's record; whoever creates the vehicle sets it before loading.</summary>
    public string? VehicleID;
    public bool Bought;
    public List<string> PurchasedPartsList = new();
    public MenuManager? menuManager;
    public Team Team = Team.Blue;
    /// <summary>Trailer only: this is the equipped trailer.</summary>
    public bool equipped;
    public TrailerController? trailerImOn;
    /// <summary>The carried vehicle's mass on a trailer relative to its start mass.</summary>
    public float massOnTrailerModifier = 1f;
    /// <summary>The rigid body's mass before the first dummy load (0 until then).</summary>
    public float startMass;
    public ConfigurableJoint? joint;
    public float lastTapTime = float.NegativeInfinity;

    bool IsTrailer => vehicleType == VehicleType.Trailer;

    protected override void Start() => menuManager = FindObjectsOfType<MenuManager>(false).FirstOrDefault();

    // ---- record --------------------------------------------------------------------------------------

    /// <summary>Builds the record from the live components and stores it under <see cref="VehicleID"/>.</summary>
    public void SaveVehicleData()
    {
        if (string.IsNullOrEmpty(VehicleID))
        {
            Log.Error("Vehicle " + GameObject.Name + " has no id; its record was not saved");
            return;
        }
        if (StoredRecordUnreadable)
        {
            Log.Error("The stored record of vehicle " + VehicleID + " could not be loaded; it is kept as it is, not saved over");
            return;
        }
        var record = new VehicleData();
        if (!IsTrailer)
        {
            record.SuspensionControllerXMLData = GetComponent<SuspensionController>()?.ExportData();
            record.CarControllerXMLData = GetComponent<CarController>()?.ExportData();
            record.BodyPartsSwitcherXMLData = StoredBodyText(GetComponent<BodyPartsSwitcher>());
        }
        record.PurchasedPartsList = new List<string>(PurchasedPartsList);
        record.VehicleName = GameObject.Name;
        record.equippedTrailer = equipped;
        DataStore.SetString(VehicleID, XmlSerialization.SerializeData(record));
    }

    /// <summary>
    /// The body document as stored: the layers, never the wrap shown directly, which is only the garage's
    /// preview of a layer not (yet) bought; stored, it would come back as a real layer on the next load.
    /// </summary>
    static string? StoredBodyText(BodyPartsSwitcher? body)
    {
        if (body == null) return null;
        var data = body.GetBodyPartsData();
        data.WrapID = 0;
        return XmlSerialization.SerializeData(data);
    }

    /// <summary>Reads the record stored under <see cref="VehicleID"/> and applies it (no repaint). Returns
    /// false when there is none or it cannot be read; the vehicle is then left as it was.</summary>
    public bool LoadVehicleData()
    {
        var record = StoredRecord(VehicleID);
        bool stored = !string.IsNullOrEmpty(VehicleID) && DataStore.GetString(VehicleID, "").Length > 0;
        bool applied = record != null && Apply(record, "Could not load vehicle data: ", includeController: true);
        // A stored record that could not be read stays untouched: saving this vehicle would overwrite it.
        StoredRecordUnreadable = stored && !applied;
        return applied;
    }

    /// <summary>The last load found a stored record it could not read or apply; saving is refused until a load succeeds.</summary>
    public bool StoredRecordUnreadable { get; private set; }

    /// <summary>Applies a record received from another player: suspension and body only.</summary>
    public void LoadVehicleDataFromString(string vehicleDataString)
    {
        try
        {
            var record = XmlSerialization.DeserializeData<VehicleData>(vehicleDataString)
                ?? throw new InvalidDataException("the record cannot be read");
            Apply(record, "Could not load vehicle data from string: ", includeController: false);
        }
        catch (Exception e)
        {
            Log.Error("Could not load vehicle data from string: " + e.Message);
        }
    }

    /// <summary>A record with the content name and, for driveable vehicles, the suspension and controller
    /// documents; nothing is stored.</summary>
    public VehicleData GetVehicleData()
    {
        var record = new VehicleData { VehicleName = GameObject.Name };
        if (!IsTrailer)
        {
            record.SuspensionControllerXMLData = GetComponent<SuspensionController>()?.ExportData();
            record.CarControllerXMLData = GetComponent<CarController>()?.ExportData();
        }
        return record;
    }

    /// <summary>The record stored under the id; none when there is none or it cannot be read (logged).</summary>
    public static VehicleData? StoredRecord(string? id)
    {
        if (string.IsNullOrEmpty(id)) return null;
        string text = DataStore.GetString(id, "");
        if (text.Length == 0) return null;
        var record = XmlSerialization.DeserializeData<VehicleData>(text);
        if (record == null) Log.Error("The record of vehicle " + id + " cannot be read");
        return record;
    }

    // Every nested document is read before anything is applied, so a corrupt one leaves the whole vehicle as it was.
    bool Apply(VehicleData record, string failure, bool includeController)
    {
        if (IsTrailer)
        {
            equipped = record.equippedTrailer;
            if (includeController) PurchasedPartsList = new List<string>(record.PurchasedPartsList ?? new List<string>());
            return true;
        }
        var suspension = GetComponent<SuspensionController>();
        var body = GetComponent<BodyPartsSwitcher>();
        var controller = GetComponent<CarController>();

        // A suspension document that parses as XML but not as a suspension record is as unreadable as a torn one.
        SuspensionControllerData? suspensionData = null;
        string? suspensionText = Present(record.SuspensionControllerXMLData);
        if (suspensionText != null && suspension != null && (suspensionData = XmlSerialization.DeserializeData<SuspensionControllerData>(suspensionText)) == null)
        {
            Log.Error(failure + "the suspension document cannot be read");
            return false;
        }
        BodyPartsData? bodyData = null;
        string? bodyText = Present(record.BodyPartsSwitcherXMLData);
        if (bodyText != null && body != null && (bodyData = XmlSerialization.DeserializeData<BodyPartsData>(bodyText)) == null)
        {
            Log.Error(failure + "the body document cannot be read");
            return false;
        }
        CarControllerData? controllerData = null;
        string? controllerText = includeController ? Present(record.CarControllerXMLData) : null;
        if (controllerText != null && controller != null && (controllerData = XmlSerialization.DeserializeData<CarControllerData>(controllerText)) == null)
        {
            Log.Error(failure + "the controller document cannot be read");
            return false;
        }

        if (suspensionData != null) suspension!.SetSuspensionControllerData(suspensionData);
        if (bodyData != null) body!.ApplyBodyPartsData(bodyData);
        if (controllerData != null) controller!.SetCarControllerData(controllerData);
        if (includeController) PurchasedPartsList = new List<string>(record.PurchasedPartsList ?? new List<string>());
        return true;
    }

    static string? Present(string? text) => string.IsNullOrWhiteSpace(text) ? null : text;

    /// <summary>Rewrites only the two glossy-paint flags inside the stored record.</summary>
    public bool SaveOnlyGlossinessData() => RewriteStoredBody((data, body) =>
    {
        data.GlossyPaint = body.GlossyPaint;
        data.GlossyPaintPurchased = body.GlossyPaintPurchased;
    });

    /// <summary>Rewrites only the body colour inside the stored record.</summary>
    public bool SaveOnlyPaintData() => RewriteStoredBody((data, body) => data.BodyColor = body.BodyColor);

    /// <summary>Rewrites only the wrap layers and the bought layer count inside the stored record.</summary>
    public bool SaveOnlyWrapData() => RewriteStoredBody((data, body) =>
    {
        data.Wraps = body.WrapLayers.Select(w => new Wrap(w.ID, w.Coords, w.color)).ToList();
        data.WrapLayerCount = body.WrapLayerCount;
        data.WrapID = 0;
    });

    /// <summary>Stores the body washed clean at once: the wash is paid before the dirt has eased off on screen.</summary>
    public bool SaveWashedClean() => RewriteStoredBody((data, _) => data.Dirtiness = 0f);

    /// <summary>Rewrites only the body's dirt inside the stored record.</summary>
    public bool SaveOnlyDirtData() => RewriteStoredBody((data, body) => data.Dirtiness = body.Dirtiness);

    /// <summary>Whether the stored record has a body document a narrow rewrite can change.</summary>
    public bool CanRewriteStoredBody() => ReadStoredBody(out _, out _);

    bool ReadStoredBody(out VehicleData? record, out BodyPartsData? data)
    {
        data = null;
        record = StoredRecordUnreadable ? null : StoredRecord(VehicleID);
        string? text = record == null ? null : Present(record.BodyPartsSwitcherXMLData);
        if (text != null) data = XmlSerialization.DeserializeData<BodyPartsData>(text);
        return data != null && GetComponent<BodyPartsSwitcher>() != null;
    }

    // Only the named fields change: whatever else the live vehicle shows (unpaid parts) stays out of the record.
    bool RewriteStoredBody(Action<BodyPartsData, BodyPartsSwitcher> change)
    {
        if (!ReadStoredBody(out var record, out var data))
        {
            Log.Error("The stored record of vehicle " + (VehicleID ?? GameObject.Name) + " has no readable body document; nothing was saved");
            return false;
        }
        change(data!, GetComponent<BodyPartsSwitcher>()!);
        record!.BodyPartsSwitcherXMLData = XmlSerialization.SerializeData(data!);
        DataStore.SetString(VehicleID!, XmlSerialization.SerializeData(record));
        return true;
    }

    /// <summary>Rewrites only the two dually-tire purchase flags inside the stored record.</summary>
    public void SaveDualliesData()
    {
        var controller = GetComponent<CarController>();
        var record = StoredRecord(VehicleID);
        if (record == null || controller == null) return;
        var data = XmlSerialization.DeserializeData<CarControllerData>(record.CarControllerXMLData);
        if (data == null) return;
        data.frontDuallyPurchased = controller.frontDuallyPurchased;
        data.rearDuallyPurchased = controller.rearDuallyPurchased;
        record.CarControllerXMLData = XmlSerialization.SerializeData(data);
        DataStore.SetString(VehicleID!, XmlSerialization.SerializeData(record));
    }

    // ---- trailer -------------------------------------------------------------------------------------

    /// <summary>Aligns the vehicle on the trailer and joins it there; as a dummy it loses its driving parts.</summary>
    public void LoadOnTrailer(TrailerController trailer, bool turnToDummy)
    {
        if (!trailer.IsAlive()) return;
        AlignOnTrailer(trailer);
        var j = GameObject.AddComponent<ConfigurableJoint>();
        j.ConnectedBody = trailer.GetComponent<Rigidbody>();
        j.XMotion = ConfigurableJointMotion.Locked;
        j.ZMotion = ConfigurableJointMotion.Locked;
        j.YMotion = ConfigurableJointMotion.Limited;
        j.LinearLimit = new SoftJointLimit(0.5f);
        j.AngularYMotion = ConfigurableJointMotion.Locked;
        var tilt = turnToDummy ? ConfigurableJointMotion.Limited : ConfigurableJointMotion.Locked;
        j.AngularXMotion = tilt;
        j.AngularZMotion = tilt;
        j.LowAngularXLimit = j.LowAngularXLimit with { Limit = -15f };
        j.HighAngularXLimit = j.HighAngularXLimit with { Limit = 15f };
        j.AngularZLimit = j.AngularZLimit with { Limit = 25f };
        j.EnableCollision = true;
        joint = j;

        if (turnToDummy)
        {
            TurnIntoDummyCar();
            var body = GetComponent<Rigidbody>();
            if (body != null)
            {
                if (startMass == 0f) startMass = body.Mass;
                body.Mass = massOnTrailerModifier * startMass;
            }
        }
        trailerImOn = trailer;
        trailer.VehicleLoadedOnMe(GameObject);
    }

    /// <summary>
    /// Turns the vehicle to the trailer's rotation, moves the centre of its wheels onto the trailer's load point,
    /// sets its height on the bed and returns its position in the trailer's space.
    /// </summary>
    public Vector3 AlignOnTrailer(TrailerController trailer)
    {
        var t = trailer.Transform;
        Transform.Rotation = t.Rotation;
        var centre = WheelCentre();
        var target = trailer.center.IsAlive() ? trailer.center!.Position : t.Position;
        Transform.Position += target - centre;
        Utility.AlignHeightOnTrailer(Transform, t);
        return t.InverseTransformPoint(Transform.Position);
    }

    // The mean position of the suspension's wheels, else of the active wheel components; the vehicle's own
    // position for a tracked vehicle, without wheels or when the mean lies at the world origin.
    Vector3 WheelCentre()
    {
        if (GetComponent<TankController>() != null) return Transform.Position;
        var suspension = GetComponent<SuspensionController>();
        var wheels = suspension != null
            ? suspension.GetAllWheels().Select(w => w.Transform).ToArray()
            : GetComponentsInChildren<WheelComponent>().Where(w => w.IsActiveAndEnabled).Select(w => w.Transform).ToArray();
        if (wheels.Length == 0) return Transform.Position;
        var sum = Vec3.Zero;
        foreach (var w in wheels) sum += w.Position;
        var centre = sum / wheels.Length;
        return Vec3.SqrMagnitude(centre) < 1e-10f ? Transform.Position : centre;
    }

    /// <summary>Removes every driving, networking and lighting component for good; body, colliders, rigid body,
    /// switcher and this manager stay.</summary>
    public void TurnIntoDummyCar()
    {
        Remove<CarController>();
        Remove<TankController>();
        Remove<CarEffects>();
        Remove<SuspensionController>();
        Remove<NetworkVehicleView>();
        Remove<NetworkView>();
        Remove<IKDriverController>();
        Remove<LightsController>();
        Remove<EngineController>();
    }

    void Remove<T>() where T : Component
    {
        foreach (var c in GetComponents<T>()) DestroyImmediate(c);
    }

    // ---- taps ----------------------------------------------------------------------------------------

    protected override void OnMouseDown()
    {
        if (menuManager.IsAlive())
        {
            menuManager!.GarageVehicleTapped(this);
            return;
        }
        float now = Time.GameTime;
        var loader = VehicleLoader.Instance;
        var view = GetComponent<NetworkVehicleView>();
        if (now - lastTapTime < DoubleTapTime && loader != null && loader.droneMode && view != null && !view.IsMine)
        {
            loader.carToFollow = GameObject;
            CarUIControl.Instance?.ShowFollowVehicleWindow(view.Owner?.NickName ?? "");
        }
        lastTapTime = now;
    }
}
