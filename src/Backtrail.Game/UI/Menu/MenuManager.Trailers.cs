using System.Globalization;
using Backtrail.Platform;

namespace Backtrail.Game;

// Equipping a trailer and carrying a vehicle on it, the garage lights, and the camera drone: buying it once
// and choosing which one rides along.
public sealed partial class MenuManager
{
    public const int DronePrice = 100;

    public GameObject? loadedVehicleOnTrailer, loadedDrone;
    public GameObject? equipTrailerWarning, dronePurchaseMessage;
    public GameObject? prevDroneButton, nextDroneButton, droneSelectedText, selectDroneButton;
    public Text? DroneNameText;

    /// <summary>Removes the vehicle shown on a trailer and the drone shown.</summary>
    void RemoveShownExtras()
    {
        if (loadedVehicleOnTrailer.IsAlive()) DestroyImmediate(loadedVehicleOnTrailer!);
        loadedVehicleOnTrailer = null;
        if (loadedDrone.IsAlive()) DestroyImmediate(loadedDrone!);
        loadedDrone = null;
    }

    /// <summary>
    /// Builds the vehicle stored under "VehicleOnTrailer" on the equipped trailer as a lifeless display model:
    /// no driver, engine or sound. A carried id that is not owned, is the trailer itself or cannot be read
    /// shows nothing.
    /// </summary>
    void LoadCarriedVehicle(GameObject trailer, string trailerId)
    {
        string carried = DataStore.GetString(VehicleLoader.VehicleOnTrailerKey, "");
        if (carried.Length == 0 || carried == trailerId || !Utility.DoesTruckExist(carried)) return;
        var hitch = trailer.GetComponent<TrailerController>();
        var record = VehicleDataManager.StoredRecord(carried);
        var template = record == null ? null : VehicleTemplates.Resolve(record.VehicleName ?? "");
        if (template == null || hitch == null) return;
        Log.Info("Loading vehicle on trailer");
        var vehicle = Instantiate(template, trailer.Transform.Position, trailer.Transform.Rotation);
        vehicle.Name = record!.VehicleName!;
        var driver = vehicle.GetComponent<IKDriverController>();
        if (driver != null)
        {
            driver.ToggleDriver(false, false);
            driver.Enabled = false;
        }
        var data = vehicle.GetComponent<VehicleDataManager>();
        if (data != null) data.VehicleID = carried;
        if (data == null || !data.LoadVehicleData())
        {
            DestroyImmediate(vehicle);
            return;
        }
        var body = vehicle.GetComponent<BodyPartsSwitcher>();
        body?.UpdateColor(false);
        body?.UpdateDirtiness();
        var controller = vehicle.GetComponent<CarController>();
        controller?.UpdateEngineModel();
        var sound = vehicle.GetComponentInChildren<EngineSoundProcessor>();
        if (sound != null) sound.Enabled = false;
        data.LoadOnTrailer(hitch, true);
        var rb = vehicle.GetComponent<Rigidbody>();
        if (rb != null) rb.IsKinematic = true;
        loadedVehicleOnTrailer = vehicle;
    }

    /// <summary>
    /// A tap on a vehicle standing in the garage makes it current; the vehicle carried on a trailer hands the
    /// tap to its trailer. Nothing happens off the garage screen or while a window other than the message box is open.
    /// </summary>
    public void GarageVehicleTapped(VehicleDataManager vehicle)
    {
        if (menuState != MenuState.MainMenu || (blockRaycasts && !Shown(messagePanel))) return;
        var tapped = vehicle;
        if (loadedVehicleOnTrailer.IsAlive() && ReferenceEquals(vehicle.GameObject, loadedVehicleOnTrailer))
            tapped = LoadedVehiclesInGarage.FirstOrDefault(v => v.IsAlive() && v.vehicleType == VehicleType.Trailer && v.equipped) ?? vehicle;
        int index = LoadedVehiclesInGarage.IndexOf(tapped);
        if (index < 0 || ReferenceEquals(CurrentVehicle, tapped)) return;
        ChangeCurrentVehicle(index, false);
    }

    // ---- trailer buttons ------------------------------------------------------------------------------

    public void EquipTrailer()
    {
        if (equipTrailerWarning.IsAlive()) equipTrailerWarning!.SetActive(true);
        else EquipTrailerConfirmed();
    }

    public void DeclineEquipTrailer()
    {
        if (equipTrailerWarning.IsAlive()) equipTrailerWarning!.SetActive(false);
    }

    /// <summary>The current trailer becomes the one equipped; any other loses the flag. The carried vehicle stays.</summary>
    public void EquipTrailerConfirmed()
    {
        var trailer = CurrentVehicle;
        if (!trailer.IsAlive() || trailer!.vehicleType != VehicleType.Trailer) return;
        using (Prefs.Group())
        {
            UnequipTrailersWithoutUnloadingCars();
            trailer.equipped = true;
            trailer.SaveVehicleData();
        }
        isTrailerEquipped = true;
        UpdateSideButtons();
        if (equipTrailerWarning.IsAlive()) equipTrailerWarning!.SetActive(false);
        UnloadVehiclesInGarage();
        LoadMenu(MenuState.MainMenu, true, true);
    }

    /// <summary>Clears the equipped flag in every owned record that can be read; "VehicleOnTrailer" stays.</summary>
    public void UnequipTrailersWithoutUnloadingCars()
    {
        var ids = Utility.SavedVehicleIds();
        if (ids == null) return;
        using (Prefs.Group())
        {
            foreach (var id in ids)
            {
                var record = VehicleDataManager.StoredRecord(id);
                if (record == null || !record.equippedTrailer) continue;
                record.equippedTrailer = false;
                DataStore.SetString(id, XmlSerialization.SerializeData(record));
            }
        }
        foreach (var v in LoadedVehiclesInGarage.Where(v => v.IsAlive())) v.equipped = false;
    }

    public void UnequipTrailers()
    {
        UnequipTrailersWithoutUnloadingCars();
        UnloadCarsFromTrailer();
    }

    public void UnloadCarsFromTrailer()
    {
        DataStore.SetString(VehicleLoader.VehicleOnTrailerKey, "");
        UnloadVehiclesInGarage();
        LoadMenu(MenuState.MainMenu, true, true);
    }

    /// <summary>The current vehicle rides on the equipped trailer (a trailer or a bike cannot).</summary>
    public void LoadCarOnTrailer()
    {
        var vehicle = CurrentVehicle;
        if (!vehicle.IsAlive() || string.IsNullOrEmpty(vehicle!.VehicleID) || !isTrailerEquipped
            || vehicle.vehicleType is VehicleType.Trailer or VehicleType.Bike) return;
        DataStore.SetString(VehicleLoader.VehicleOnTrailerKey, vehicle.VehicleID!);
        SelectedVehicleInGarageID = 0;
        GameState.SelectedGarageVehicleID = 0;
        UnloadVehiclesInGarage();
        LoadMenu(MenuState.MainMenu, true, true);
    }

    // ---- garage camera --------------------------------------------------------------------------------

    /// <summary>
    /// The garage camera's distances for the vehicle shown: its own garage range (a trailer 3 to 6 m), and the
    /// wider field of view off the garage screen. No vehicle keeps the distances.
    /// </summary>
    public void UpdateCameraSettings(GameObject? vehicle)
    {
        var camera = CameraController.Instance;
        if (camera == null) return;
        var car = vehicle.IsAlive() ? vehicle!.GetComponent<CarController>() : null;
        if (car != null)
        {
            camera.MaxDistance = car.GarageMaxDistance;
            camera.MinDistance = car.GarageMinDistance;
            camera.DistanceCamTarget = car.GarageMinDistance + (car.GarageMinDistance + car.GarageMaxDistance) / 2f;
        }
        else if (vehicle.IsAlive())
        {
            camera.MinDistance = 3f;
            camera.MaxDistance = 6f;
        }
        SetScreenFieldOfView(menuState == MenuState.MainMenu ? GarageFieldOfView : ScreenFieldOfView);
    }

    // ---- lights ---------------------------------------------------------------------------------------

    /// <summary>Flips the lights of the vehicles shown (the current vehicle when the garage shows none).</summary>
    public void ToggleLights()
    {
        LightsOn = !LightsOn;
        var shown = LoadedVehiclesInGarage.Where(v => v.IsAlive()).Select(v => v.GameObject).ToList();
        if (shown.Count == 0 && CurrentVehicle.IsAlive()) shown.Add(CurrentVehicle!.GameObject);
        foreach (var v in shown)
        {
            var lights = v.GetComponent<LightsController>();
            if (lights != null) lights.LightsOn = LightsOn;
        }
    }

    // ---- drones ---------------------------------------------------------------------------------------

    /// <summary>The side bar's drone button: the drone selector once a drone is bought, else the offer.</summary>
    public void LoadDronesMenu()
    {
        if (DataStore.GetBool(VehicleLoader.DronePurchasedKey, false)) LoadMenu(MenuState.Drones, true, true);
        else if (dronePurchaseMessage.IsAlive()) dronePurchaseMessage!.SetActive(true);
    }

    public void HideDronePurchaseMessage()
    {
        if (dronePurchaseMessage.IsAlive()) dronePurchaseMessage!.SetActive(false);
    }

    /// <summary>Buys the camera drone for 100 gold, once; the flag is stored with the payment.</summary>
    public void BuyDrone()
    {
        if (DataStore.GetBool(VehicleLoader.DronePurchasedKey, false))
        {
            HideDronePurchaseMessage();
            LoadMenu(MenuState.Drones, true, true);
            return;
        }
        bool paid;
        using (Prefs.Group())
        {
            paid = ProcessPurchase(Currency.Gold, DronePrice);
            if (paid) DataStore.SetBool(VehicleLoader.DronePurchasedKey, true);
        }
        HideDronePurchaseMessage();
        if (!paid)
        {
            ShowMessage(NotEnoughMessage, true);
            return;
        }
        UpdateStats();
        LoadMenu(MenuState.Drones, true, true);
    }

    public void NextDrone()
    {
        selectedDroneInSelectorID++;
        UpdateDrone();
    }

    public void PrevDrone()
    {
        selectedDroneInSelectorID--;
        UpdateDrone();
    }

    /// <summary>The drone shown rides along in the maps from now on.</summary>
    public void SelectDrone()
    {
        DataStore.SetInt(VehicleLoader.SelectedDroneKey, selectedDroneInSelectorID);
        UpdateDrone();
    }

    (float Min, float Max, float Distance)? _cameraBeforeDrones;

    /// <summary>The drone screen looks at the small drone from close by; the garage's distances come back on leaving it.</summary>
    void SetUpDroneCamera()
    {
        var camera = CameraController.Instance;
        if (camera == null) return;
        _cameraBeforeDrones ??= (camera.MinDistance, camera.MaxDistance, camera.DistanceCamTarget);
        camera.MinDistance = 1f;
        camera.MaxDistance = 2f;
        camera.DistanceCamTarget = 1.8f;
    }

    void RestoreDroneCamera()
    {
        var camera = CameraController.Instance;
        if (_cameraBeforeDrones is not { } before || camera == null) return;
        (camera.MinDistance, camera.MaxDistance, camera.DistanceCamTarget) = before;
        _cameraBeforeDrones = null;
    }

    /// <summary>Shows the drone at the index 0.5 m above the show spot as a display model, with the selector's buttons.</summary>
    public void UpdateDrone()
    {
        var list = drones.Where(d => d.IsAlive()).ToList();
        if (selectedDroneInSelectorID >= list.Count) selectedDroneInSelectorID = 0;
        if (selectedDroneInSelectorID < 0) selectedDroneInSelectorID = Math.Max(0, list.Count - 1);
        Show(prevDroneButton, selectedDroneInSelectorID > 0);
        Show(nextDroneButton, selectedDroneInSelectorID < list.Count - 1);
        if (loadedDrone.IsAlive()) DestroyImmediate(loadedDrone!);
        loadedDrone = null;
        if (list.Count == 0) return;
        var at = (TruckSelectorSpawnPoint.IsAlive() ? TruckSelectorSpawnPoint!.Position : Vector3.Zero) + new Vector3(0f, 0.5f, 0f);
        var drone = Instantiate(list[selectedDroneInSelectorID], at, Quaternion.Identity);
        drone.Name = list[selectedDroneInSelectorID].Name;
        drone.GetComponent<DroneController>()?.SetInactive();
        loadedDrone = drone;
        bool chosen = DataStore.GetInt(VehicleLoader.SelectedDroneKey, 0) == selectedDroneInSelectorID;
        Show(droneSelectedText, chosen);
        Show(selectDroneButton, !chosen);
        if (DroneNameText.IsAlive()) DroneNameText!.Value = "Drone " + (selectedDroneInSelectorID + 1).ToString(CultureInfo.InvariantCulture);
    }
}
