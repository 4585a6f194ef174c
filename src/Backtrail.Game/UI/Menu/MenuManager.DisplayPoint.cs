using Backtrail.Platform;

namespace Backtrail.Game;

// The display point: the customisation, Power and Drivetrain screens work on a copy of the current vehicle
// built from its stored record at the show spot, so the garage places are cleared while the player edits.
// Whatever is bought on the copy is saved to the owned vehicle's record; back in the garage the vehicles are
// built again from the store and show it.
public sealed partial class MenuManager
{
    /// <summary>The copy of the current vehicle standing at the display point while it is edited.</summary>
    public GameObject? LoadedVehicleInCustomization;

    /// <summary>The field of view the garage screen keeps, and the one every other garage screen keeps.</summary>
    public const float GarageFieldOfView = 50f, ScreenFieldOfView = 69f;

    /// <summary>
    /// Brings a vehicle into the menu scene for display: the template of that name at the pose, held still (no
    /// physics, engine, driver or sound), with the garage lights as they are. With an id its stored record is
    /// applied; a record that cannot be read leaves nothing (the vehicle is removed again and none returned).
    /// </summary>
    public GameObject? LoadVehicle(string name, Vector3 position, Quaternion rotation, string? vehicleID)
    {
        var template = VehicleTemplates.Resolve(name);
        return template == null ? null : LoadVehicle(template, name, position, rotation, vehicleID);
    }

    /// <summary>The same from a template in hand (the dealership's lists hold their templates).</summary>
    public GameObject? LoadVehicle(GameObject template, string name, Vector3 position, Quaternion rotation, string? vehicleID)
    {
        var vehicle = Instantiate(template, position, rotation);
        vehicle.Name = name;
        HoldStill(vehicle);
        var trailer = vehicle.GetComponent<TrailerController>();
        if (trailer != null) StandOnWheels(trailer, position);
        var driver = vehicle.GetComponent<IKDriverController>();
        if (driver != null)
        {
            driver.ToggleDriver(false, false);
            driver.Enabled = false;
        }
        var lights = vehicle.GetComponent<LightsController>();
        if (lights != null) lights.LightsOn = LightsOn;
        var data = vehicle.GetComponent<VehicleDataManager>();
        if (data == null)
        {
            DestroyImmediate(vehicle);
            return null;
        }
        if (!string.IsNullOrEmpty(vehicleID))
        {
            data.VehicleID = vehicleID;
            if (!data.LoadVehicleData())
            {
                DestroyImmediate(vehicle);
                return null;
            }
        }
        var body = vehicle.GetComponent<BodyPartsSwitcher>();
        body?.UpdateColor(false);
        body?.UpdateDirtiness();
        vehicle.GetComponent<CarController>()?.UpdateEngineModel();
        return vehicle;
    }

    /// <summary>
    /// A trailer is no part of the ground settle (it is ground to the vehicles it carries): held still, it is
    /// lifted until its hanging wheels stand on the place.
    /// </summary>
    static void StandOnWheels(TrailerController trailer, Vector3 place)
    {
        float lowest = float.PositiveInfinity;
        for (int i = 0; i < trailer.wheels.Length; i++)
        {
            if (!trailer.wheels[i].IsAlive()) continue;
            float radius = i < trailer.wc.Length && trailer.wc[i].IsAlive() ? trailer.wc[i].wheelRadius : 0f;
            lowest = MathF.Min(lowest, trailer.wheels[i].Position.Y - radius);
        }
        if (float.IsFinite(lowest)) trailer.Transform.Position += Vec3.Up * (place.Y - lowest);
    }

    /// <summary>
    /// Moves the current vehicle to the display point for the customisation and tuning screens: a copy is built
    /// there from the vehicle's stored record and becomes current, and the garage places are cleared. When the
    /// copy cannot be built (no readable record) the vehicle stays where it stands and is edited there.
    /// </summary>
    public void GetCurrentCarToCustomizationPoint()
    {
        if (!CurrentVehicle.IsAlive()) return;
        if (LoadedVehicleInCustomization.IsAlive() && ReferenceEquals(CurrentVehicle!.GameObject, LoadedVehicleInCustomization))
        {
            ReloadCopyAtDisplayPoint(LoadedVehicleInCustomization!);
            return;
        }
        string name = CurrentVehicle!.GameObject.Name;
        string? id = CurrentVehicle.VehicleID;
        var spot = TruckSelectorSpawnPoint.IsAlive() ? TruckSelectorSpawnPoint! : null;
        var position = spot?.Position ?? Vector3.Zero;
        var rotation = spot?.Rotation ?? Quaternion.Identity;
        var copy = string.IsNullOrEmpty(id) ? null : LoadVehicle(name, position, rotation, id);
        if (copy == null)
        {
            Log.Warning("Vehicle " + (id ?? name) + " could not be brought to the display point; it is edited where it stands");
            return;
        }
        if (LoadedVehicleInSelector.IsAlive()) DestroyImmediate(LoadedVehicleInSelector!);
        LoadedVehicleInSelector = null;
        UnloadVehiclesInGarage();
        LoadedVehicleInCustomization = copy;
        LoadCurrentComponents(copy);
        StartRoutine(PreventVehicleJumpingOnLoad(copy));
        SetCameraTarget(copy.Transform.Position + Vec3.Up, true);
        FrameDisplayPoint();
        if (CurrentVehicleName.IsAlive()) CurrentVehicleName!.Value = RichText.Escape(VehicleTemplates.DisplayName(name));
    }

    /// <summary>
    /// The copy already stands at the display point (back from a tuning screen): it takes its stored record
    /// again, which drops whatever was browsed and not bought, and is framed as on arrival.
    /// </summary>
    void ReloadCopyAtDisplayPoint(GameObject copy)
    {
        if (LoadedVehicleInSelector.IsAlive()) DestroyImmediate(LoadedVehicleInSelector!);
        LoadedVehicleInSelector = null;
        RemoveShownExtras();
        var data = copy.GetComponent<VehicleDataManager>();
        if (data != null && !data.StoredRecordUnreadable) data.LoadVehicleData();
        var body = copy.GetComponent<BodyPartsSwitcher>();
        body?.UpdateColor(false);
        body?.UpdateDirtiness();
        copy.GetComponent<CarController>()?.UpdateEngineModel();
        SetCameraTarget(copy.Transform.Position + Vec3.Up, true);
        FrameDisplayPoint();
    }

    /// <summary>The whole vehicle at the display point, seen from the front quarter at the middle of its garage range.</summary>
    void FrameDisplayPoint()
    {
        var car = CurrentCarController;
        float distance = car.IsAlive() ? (car!.GarageMinDistance + car.GarageMaxDistance) / 2f : 4.5f;
        CameraController.Instance?.SetCameraPos(30f, 15f, distance);
    }

    /// <summary>The current vehicle and its three components from the object.</summary>
    public void LoadCurrentComponents(GameObject vehicle)
    {
        CurrentVehicle = vehicle.GetComponent<VehicleDataManager>();
        CurrentPartsSwitcher = vehicle.GetComponent<BodyPartsSwitcher>();
        CurrentCarController = vehicle.GetComponent<CarController>();
        CurrentSuspensionController = vehicle.GetComponent<SuspensionController>();
    }

    /// <summary>
    /// Sets the game camera's field of view and keeps it there (the camera would otherwise return to its own
    /// default every frame): the garage screen's on the garage, the wider one on every other screen.
    /// </summary>
    public void SetScreenFieldOfView(float fieldOfView)
    {
        var camera = CameraController.Instance;
        if (camera == null) return;
        camera.HeldFieldOfView = fieldOfView;
        var view = camera.GetComponent<Camera>();
        if (view != null) view.FieldOfView = fieldOfView;
    }
}
