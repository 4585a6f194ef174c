using System.Globalization;
using Backtrail.Platform;

namespace Backtrail.Game;

// The garage's payments and the dealership: one payment operation for every price, buying, selling and
// repairing vehicles, and the dealership's vehicle selector.
public sealed partial class MenuManager
{
    public const string NotEnoughMessage = "You don't have enough. To continue, you can purchase gold, or do more races to earn more money!";
    public const string CantSellMessage = "You can't sell this!";
    public const string VehicleIdPrefix = "Vehicle_";
    public const int WashCost = 300;

    /// <summary>Sell value computed for the sell window, a whole number.</summary>
    public float sellingTruckCost;
    public GameObject? truckSellWindow;
    public Text? truckSellText;
    /// <summary>The dealership's labels: the shown vehicle's name, its money price and its gold price.</summary>
    public Text? SelectorVehicleName, SelectorMoneyPrice, SelectorGoldPrice;

    // ---- payment --------------------------------------------------------------------------------------

    /// <summary>
    /// Pays <paramref name="amount"/> in the currency; true when paid. A watched ad always pays. Money and gold
    /// are read, checked and written in one step, so a balance never goes below 0; a negative amount or a
    /// balance short of the amount takes nothing. An amount of 0 is free.
    /// </summary>
    public bool ProcessPurchase(Currency currency, int amount)
    {
        if (currency == Currency.Ads) return true;
        bool paid = false;
        if (amount >= 0 && currency is (Currency.Money or Currency.Gold))
        {
            var stats = GameState.LoadStatsData();
            if (currency == Currency.Gold && stats.Gold >= amount)
            {
                stats.Gold -= amount;
                paid = true;
            }
            else if (currency == Currency.Money && stats.Money >= amount)
            {
                stats.Money -= amount;
                paid = true;
            }
            if (paid && amount > 0) GameState.SaveStatsData(stats);
        }
        UpdateScreen();
        return paid;
    }

    /// <summary>Whether a failed money payment of <paramref name="moneyPrice"/> may be retried in gold.</summary>
    static bool GoldCovers(int moneyPrice) => GameState.LoadStatsData().Gold >= Utility.CashToGold(moneyPrice);

    // ---- buying ---------------------------------------------------------------------------------------

    public void BuyVehicleForMoney() => BuyVehicle(Currency.Money);
    public void BuyVehicleForGold() => BuyVehicle(Currency.Gold);

    /// <summary>
    /// Buys the vehicle shown in the dealership: pays, marks it bought under a fresh id, stores it first in the
    /// owned list and only then returns to the garage, where it is the current vehicle. A failed payment
    /// changes nothing.
    /// </summary>
    public void BuyVehicle(Currency currency)
    {
        var vehicle = LoadedVehicleInSelector.IsAlive() ? LoadedVehicleInSelector!.GetComponent<VehicleDataManager>() : null;
        if (vehicle == null) return;
        int price = currency == Currency.Money ? vehicle.MoneyPrice : vehicle.GoldPrice;
        Log.Info("Buying: " + currency);
        Log.Info("Price: " + price.ToString(CultureInfo.InvariantCulture));
        // The payment, the record and the owned list land together: a game that dies in between keeps neither
        // the money nor the vehicle, never one without the other.
        using (Prefs.Group())
        {
            if (!ProcessPurchase(currency, price))
            {
                if (currency == Currency.Money && GoldCovers(vehicle.MoneyPrice)) BuyVehicle(Currency.Gold);
                else ShowMessage(NotEnoughMessage, true);
                return;
            }
            if (ReferenceEquals(SelectedArray, TurnKeyVehicles)) MarkFittedPartsBought(vehicle, fullRigStages: true);
            vehicle.Bought = true;
            vehicle.VehicleID = GenerateRandomID();
            SaveVehicleData(vehicle);
        }
        DestroyImmediate(vehicle.GameObject);
        LoadedVehicleInSelector = null;
        SelectedVehicleInGarageID = 0;
        GameState.SelectedGarageVehicleID = 0;
        LoadMenu(MenuState.MainMenu, true, false);
        Services.Analytics.DesignEvent("BuyCar");
    }

    /// <summary>Counts the fitted body parts, rims and tires as owned; a turn-key vehicle also has its rigs at stage 4.</summary>
    static void MarkFittedPartsBought(VehicleDataManager vehicle, bool fullRigStages)
    {
        void Add(string name)
        {
            if (!vehicle.PurchasedPartsList.Contains(name)) vehicle.PurchasedPartsList.Add(name);
        }
        var body = vehicle.GetComponent<BodyPartsSwitcher>();
        if (body != null)
        {
            foreach (var group in body.partGroups)
            {
                var part = group.InstalledPart >= 0 && group.InstalledPart < group.Parts.Count ? group.Parts[group.InstalledPart] : null;
                if (part.IsAlive()) Add(part!.Name);
            }
        }
        var rigs = vehicle.GetComponent<SuspensionController>();
        if (rigs == null) return;
        Add("Rim" + rigs.FrontWheelsControls.Rim.IntValue.ToString(CultureInfo.InvariantCulture));
        Add("Rim" + rigs.RearWheelsControls.Rim.IntValue.ToString(CultureInfo.InvariantCulture));
        Add("Tire" + rigs.FrontWheelsControls.Tire.IntValue.ToString(CultureInfo.InvariantCulture));
        Add("Tire" + rigs.RearWheelsControls.Tire.IntValue.ToString(CultureInfo.InvariantCulture));
        if (!fullRigStages) return;
        if (rigs.CurrentFrontSuspension.IsAlive()) rigs.CurrentFrontSuspension!.UpgradeStage = 4;
        if (rigs.CurrentRearSuspension.IsAlive()) rigs.CurrentRearSuspension!.UpgradeStage = 4;
    }

    /// <summary>
    /// "Vehicle_" and five random letters, drawn again while the id is already a stored key or an owned
    /// vehicle's id: a repeated id would overwrite another vehicle.
    /// </summary>
    public static string GenerateRandomID()
    {
        var owned = Utility.SavedVehicleIds() ?? new List<string>();
        while (true)
        {
            var chars = new char[5];
            for (int i = 0; i < chars.Length; i++) chars[i] = (char)('A' + Rand.Shared.Range(0, 26));
            string id = VehicleIdPrefix + new string(chars);
            if (!owned.Contains(id, StringComparer.Ordinal) && DataStore.GetString(id, "").Length == 0) return id;
        }
    }

    /// <summary>Stores the vehicle's record under its id and puts the id first in the owned list, together.</summary>
    public static void SaveVehicleData(VehicleDataManager vehicle)
    {
        ArgumentNullException.ThrowIfNull(vehicle);
        if (string.IsNullOrEmpty(vehicle.VehicleID)) return;
        var ids = Utility.SavedVehicleIds() ?? new List<string>();
        ids.Remove(vehicle.VehicleID);
        ids.Insert(0, vehicle.VehicleID);
        using (Prefs.Group())
        {
            vehicle.SaveVehicleData();
            DataStore.SetString(Utility.VehiclesListKey, XmlSerialization.SerializeData(new SavedVehiclesList { VehicleIDs = ids }));
        }
    }

    // ---- dealership selector --------------------------------------------------------------------------

    /// <summary>Shows the dealership vehicle at the index (wrapping) on the show spot, with its name and prices.</summary>
    public void ShowVehicleInSelector(int index)
    {
        if (LoadedVehicleInSelector.IsAlive()) DestroyImmediate(LoadedVehicleInSelector!);
        LoadedVehicleInSelector = null;
        var list = SelectedArray.Where(t => t.IsAlive()).ToList();
        if (list.Count == 0)
        {
            SetSelectorLabels("No vehicles of this kind for sale", "", "");
            return;
        }
        index = ((index % list.Count) + list.Count) % list.Count;
        SelectedTruckIDInSelector = index;
        var template = list[index];
        var at = TruckSelectorSpawnPoint.IsAlive() ? TruckSelectorSpawnPoint!.Position : Vector3.Zero;
        var rot = TruckSelectorSpawnPoint.IsAlive() ? TruckSelectorSpawnPoint!.Rotation : Quaternion.Identity;
        // Built as the garage builds its vehicles and set on its wheels, turned about to face the camera.
        var shown = LoadVehicle(template, template.Name, at, rot * Quat.Euler(0f, 180f, 0f), null);
        if (shown == null) return;
        StartRoutine(PreventVehicleJumpingOnLoad(shown));
        LoadedVehicleInSelector = shown;
        var data = shown.GetComponent<VehicleDataManager>();
        SetSelectorLabels(VehicleTemplates.DisplayName(template.Name),
            data == null ? "" : "BUY $" + data.MoneyPrice.ToString(CultureInfo.InvariantCulture),
            data == null ? "" : "BUY " + data.GoldPrice.ToString(CultureInfo.InvariantCulture) + " GOLD");
        UpdateCameraSettings(shown);
    }

    void SetSelectorLabels(string name, string money, string gold)
    {
        if (SelectorVehicleName.IsAlive()) SelectorVehicleName!.Value = RichText.Escape(name);
        if (SelectorMoneyPrice.IsAlive()) SelectorMoneyPrice!.Value = money;
        if (SelectorGoldPrice.IsAlive()) SelectorGoldPrice!.Value = gold;
        UpdateBuyButtons();
    }

    /// <summary>The dealership's arrows.</summary>
    public void NextVehicleInSelector(int step) => ShowVehicleInSelector(SelectedTruckIDInSelector + step);

    /// <summary>The dealership's kind buttons: the list of that kind.</summary>
    public void SelectVehicleType(VehicleType type)
    {
        SelectedVehicleType = type;
        LoadVehicleSelector(false);
    }

    void RemoveSelectorVehicle()
    {
        if (LoadedVehicleInSelector.IsAlive()) DestroyImmediate(LoadedVehicleInSelector!);
        LoadedVehicleInSelector = null;
        if (loadedVehicleOnTrailer.IsAlive() && !LoadedVehiclesInGarage.Any(v => v.IsAlive() && v.equipped)) DestroyImmediate(loadedVehicleOnTrailer!);
    }

    // ---- storage --------------------------------------------------------------------------------------

    public const string EmptyStorageMessage = "You don't have any vehicles in storage!";

    /// <summary>The storage screen's label with the stored vehicle's name (optional).</summary>
    public Text? StorageVehicleName;

    /// <summary>
    /// The owned ids the garage places do not hold, in list order; none when there are none. The vehicle
    /// carried on the equipped trailer does not take a garage place.
    /// </summary>
    public List<string>? GetStorageVehiclesIDs()
    {
        var ids = Utility.SavedVehicleIds();
        if (ids == null || ids.Count == 0) return null;
        string carried = DataStore.GetString(VehicleLoader.VehicleOnTrailerKey, "");
        int places = GarageVehiclePoints.Count(p => p.IsAlive());
        int counted = 0;
        while (counted < places && ids.Count > 0)
        {
            if (ids[0] != carried) counted++;
            ids.RemoveAt(0);
        }
        return ids.Count == 0 ? null : ids;
    }

    /// <summary>The storage door and the side bar's storage button: the storage screen, or a note that it is empty.</summary>
    public void ShowStorage()
    {
        if (blockRaycasts) return;
        if (GetStorageVehiclesIDs() == null) ShowMessage(EmptyStorageMessage, true);
        else LoadMenu(MenuState.StorageArea, true, true);
    }

    void FillStorage()
    {
        StoredVehicles.Clear();
        foreach (var id in GetStorageVehiclesIDs() ?? new List<string>())
        {
            var record = VehicleDataManager.StoredRecord(id);
            if (record == null) continue;
            record.SavedID = id;
            StoredVehicles.Add(record);
        }
    }

    /// <summary>Shows the stored vehicle at the index (wrapping) on the show spot, as stored.</summary>
    public void ShowStoredVehicle(int index)
    {
        RemoveSelectorVehicle();
        if (StoredVehicles.Count == 0)
        {
            if (StorageVehicleName.IsAlive()) StorageVehicleName!.Value = "";
            return;
        }
        index = ((index % StoredVehicles.Count) + StoredVehicles.Count) % StoredVehicles.Count;
        SelectedTruckIDInSelector = index;
        var record = StoredVehicles[index];
        var at = TruckSelectorSpawnPoint.IsAlive() ? TruckSelectorSpawnPoint!.Position : Vector3.Zero;
        var rot = TruckSelectorSpawnPoint.IsAlive() ? TruckSelectorSpawnPoint!.Rotation : Quaternion.Identity;
        // As stored, built as the garage builds it and set on its wheels.
        var shown = LoadVehicle(record.VehicleName ?? "", at, rot * Quat.Euler(0f, 180f, 0f), record.SavedID);
        if (shown == null) return;
        StartRoutine(PreventVehicleJumpingOnLoad(shown));
        var data = shown.GetComponent<VehicleDataManager>();
        LoadedVehicleInSelector = shown;
        // A stored equipped trailer is shown with the vehicle it carries.
        if (data != null && data.vehicleType == VehicleType.Trailer && data.equipped) LoadCarriedVehicle(shown, record.SavedID ?? "");
        if (StorageVehicleName.IsAlive()) StorageVehicleName!.Value = RichText.Escape(VehicleTemplates.DisplayName(shown.Name));
        UpdateCameraSettings(shown);
    }

    public void NextStoredVehicle(int step) => ShowStoredVehicle(SelectedTruckIDInSelector + step);

    /// <summary>Brings the stored vehicle shown into the garage: first in the list, current; the last of the garage goes to storage.</summary>
    public void MoveOutOfStorage()
    {
        var data = LoadedVehicleInSelector.IsAlive() ? LoadedVehicleInSelector!.GetComponent<VehicleDataManager>() : null;
        if (data == null || string.IsNullOrEmpty(data.VehicleID)) return;
        SaveVehicleData(data);
        RemoveSelectorVehicle();
        SelectedVehicleInGarageID = 0;
        GameState.SelectedGarageVehicleID = 0;
        LoadMenu(MenuState.MainMenu, true, false);
    }

    static void HoldStill(GameObject vehicle)
    {
        var body = vehicle.GetComponent<Rigidbody>();
        if (body != null) body.IsKinematic = true;
        var car = vehicle.GetComponent<CarController>();
        if (car != null) car.vehicleIsActive = false;
        var sound = vehicle.GetComponentInChildren<EngineSoundProcessor>();
        if (sound != null) sound.Enabled = false;
    }

    // ---- selling --------------------------------------------------------------------------------------

    /// <summary>Computes the current vehicle's sell value and opens the sell window.</summary>
    public void SellVehicle()
    {
        if (!CurrentVehicle.IsAlive()) return;
        if (FieldFind.FieldFindNames.Contains(CurrentVehicle!.GameObject.Name, StringComparer.Ordinal))
        {
            ShowMessage(CantSellMessage, true);
            return;
        }
        // A stored record can say anything: what it is sold for is held to what the catalogue lets that vehicle be worth.
        sellingTruckCost = (int)(Math.Min(SellValue(CurrentVehicle!, currentSide), MostWorth(CurrentVehicle!)) * 0.5f);
        if (truckSellText.IsAlive())
            truckSellText!.Value = "Do you really want to sell this vehicle for $" + ((int)sellingTruckCost).ToString(CultureInfo.InvariantCulture) + "? This action can't be undone!";
        if (truckSellWindow.IsAlive()) truckSellWindow!.SetActive(true);
    }

    /// <summary>The side last chosen on the rims and tires screens.</summary>
    public Side currentSide = Side.Front;

    /// <summary>What went into a vehicle: its price and every bought part, rim, tire, power stage, rig and wheel stage.</summary>
    public static float SellValue(VehicleDataManager vehicle, Side side) => Worth(vehicle, side, everything: false);

    /// <summary>The most the catalogue lets this vehicle be worth: every part, rim, tire, stage and rig of it
    /// bought, on the side where that comes to more.</summary>
    public static float MostWorth(VehicleDataManager vehicle)
        => Math.Max(Worth(vehicle, Side.Front, everything: true), Worth(vehicle, Side.Rear, everything: true));

    static float Worth(VehicleDataManager vehicle, Side side, bool everything)
    {
        float value = vehicle.MoneyPrice;
        if (vehicle.vehicleType == VehicleType.Trailer) return value;
        var type = vehicle.vehicleType;
        var list = vehicle.PurchasedPartsList;
        bool Owns(string name) => everything || list.Contains(name);
        int Stage(int stage) => everything ? 4 : stage;
        var body = vehicle.GetComponent<BodyPartsSwitcher>();
        if (body != null)
        {
            foreach (var group in body.partGroups)
                foreach (var part in group.Parts)
                    if (part.IsAlive() && Owns(part!.Name))
                        value += VehicleParts.GetPart(type, group.partType, part.Name)?.partCost ?? 0;
            if (everything || body.GlossyPaintPurchased) value += 10000;
        }
        var rigs = vehicle.GetComponent<SuspensionController>();
        var rig = rigs == null ? null : side == Side.Rear ? rigs.CurrentRearSuspension : rigs.CurrentFrontSuspension;
        if (rig.IsAlive())
        {
            foreach (string key in new[] { "Rim", "Tire" })
            {
                var limit = SuspensionControlLimits.getLimit(rig!.GameObject.Name, key);
                if (limit == null) continue;
                for (int n = 0; n <= limit.iMax; n++)
                {
                    string name = key + n.ToString(CultureInfo.InvariantCulture);
                    if (Owns(name)) value += VehicleParts.GetPart(type, PartType.Wheel, name)?.partCost ?? 0;
                }
            }
        }
        var car = vehicle.GetComponent<CarController>();
        if (car != null)
        {
            (PowerPartType, int)[] stages =
            [
                (PowerPartType.EngineBlock, Stage(car.EngineBlockStage)), (PowerPartType.Head, Stage(car.HeadStage)), (PowerPartType.Grip, Stage(car.GripStage)),
                (PowerPartType.Valvetrain, Stage(car.ValvetrainStage)), (PowerPartType.Weight, Stage(car.WeightStage)), (PowerPartType.Durability, Stage(car.DurabilityStage)),
                (PowerPartType.Gearing, Stage(car.GearingStage)), (PowerPartType.Turbo, Stage(car.PurchasedTurboStage)), (PowerPartType.Blower, Stage(car.PurchasedBlowerStage)),
            ];
            foreach (var (partType, stage) in stages)
                for (int s = 0; s <= 4 && s <= stage; s++) value += PowerParts.GetPart(type, partType, s)?.partCost ?? 0;
            if (everything || car.ManualTransmissionPurchased) value += PowerParts.GetPart(type, PowerPartType.Gearbox, 1)?.partCost ?? 0;
            if (everything || car.TankTracksPurchased) value += PowerParts.GetPart(type, PowerPartType.TankTracks, 1)?.partCost ?? 0;
            if (everything || car.Ebrake == 1) value += PowerParts.GetPart(type, PowerPartType.Ebrake, 1)?.partCost ?? 0;
        }
        if (rigs != null)
        {
            foreach (var front in rigs.FrontSuspensions)
            {
                if (!front.IsAlive() || !Owns(front.GameObject.Name)) continue;
                value += Suspensions.GetSuspension(type, front.GameObject.Name)?.partCost ?? 0;
                for (int s = 0; s <= 4 && s <= Stage(front.UpgradeStage); s++) value += Suspensions.GetSuspensionUpgrade(front.GameObject.Name, s)?.upgradeCost ?? 0;
            }
            for (int s = 0; s <= 4; s++)
            {
                int cost = Suspensions.GetWheelsUpgrade(s)?.upgradeCost ?? 0;
                if (s <= Stage(rigs.FrontWheelsControls.Stage)) value += cost;
                if (s <= Stage(rigs.RearWheelsControls.Stage)) value += cost;
            }
        }
        return value;
    }

    /// <summary>Sells the current vehicle: its record and its place in the owned list go, the money comes.</summary>
    public void ConfirmSellingTruck()
    {
        if (truckSellWindow.IsAlive()) truckSellWindow!.SetActive(false);
        if (!CurrentVehicle.IsAlive() || string.IsNullOrEmpty(CurrentVehicle!.VehicleID)) return;
        string id = CurrentVehicle.VehicleID!;
        // The record goes, the owned list loses it and the money comes in one group, and only for a vehicle still
        // owned: a second tap on a sale already made pays nothing.
        using (Prefs.Group())
        {
            var owned = Utility.SavedVehicleIds();
            if (owned == null || !owned.Contains(id, StringComparer.Ordinal))
            {
                Log.Warning("Sale of " + id + " refused: it is not an owned vehicle");
                return;
            }
            DataStore.DeleteKey(id);
            // A sold trailer takes its load off, and a sold vehicle no longer rides on the trailer.
            if (CurrentVehicle.equipped || DataStore.GetString(VehicleLoader.VehicleOnTrailerKey, "") == id)
                DataStore.SetString(VehicleLoader.VehicleOnTrailerKey, "");
            var ids = Utility.SavedVehicleIds();
            if (ids != null)
            {
                ids.Remove(id);
                DataStore.SetString(Utility.VehiclesListKey, XmlSerialization.SerializeData(new SavedVehiclesList { VehicleIDs = ids }));
            }
            GameState.AddCurrency((int)sellingTruckCost, Currency.Money);
        }
        SelectedVehicleInGarageID = 0;
        GameState.SelectedGarageVehicleID = 0;
        LoadMenu(MenuState.MainMenu, true, true);
    }

    public void DeclineSellingTruck()
    {
        if (truckSellWindow.IsAlive()) truckSellWindow!.SetActive(false);
    }

    // ---- repair ---------------------------------------------------------------------------------------

    public void Repair() => RepairVehicle(Currency.Money);

    public void Wash() => WashVehicle(Currency.Money);

    /// <summary>The wash button of the garage (optional).</summary>
    public GameObject? WashButton;

    /// <summary>
    /// Washes the current vehicle for $300, or 2 gold when the money is short. The label shows this same
    /// price: one price, shown and charged. The clean body is stored as soon as it is paid for, so leaving
    /// the garage while the dirt still eases off loses nothing; a record that cannot take it is not charged.
    /// </summary>
    public void WashVehicle(Currency currency)
    {
        if (!CurrentVehicle.IsAlive() || !CurrentPartsSwitcher.IsAlive()) return;
        if (!CurrentVehicle!.CanRewriteStoredBody())
        {
            ShowMessage(NotSavedMessage, true);
            return;
        }
        int gold = Utility.CashToGold(WashCost);
        using (Prefs.Group())
        {
            bool paid = currency == Currency.Gold
                ? ProcessPurchase(Currency.Gold, gold)
                : ProcessPurchase(currency, WashCost) || (currency == Currency.Money && GoldCovers(WashCost) && ProcessPurchase(Currency.Gold, gold));
            if (!paid)
            {
                ShowMessage(NotEnoughMessage, true);
                return;
            }
            CurrentVehicle.SaveWashedClean();
        }
        CurrentPartsSwitcher!.WashVehicle();
        if (WashButton.IsAlive()) WashButton!.SetActive(false);
    }

    /// <summary>Repairs the current vehicle to full health for its share of the full repair price (gold as fallback).</summary>
    public void RepairVehicle(Currency currency)
    {
        if (!CurrentVehicle.IsAlive() || !CurrentCarController.IsAlive()) return;
        int cost = (int)((100f - CurrentCarController!.CarHealth) * FullRepairPrice / 100f);
        int gold = Math.Max(1, cost / 100);
        using (Prefs.Group())
        {
            bool paid = currency == Currency.Gold
                ? ProcessPurchase(Currency.Gold, gold)
                : ProcessPurchase(currency, cost) || (currency == Currency.Money && GoldCovers(cost) && ProcessPurchase(Currency.Gold, gold));
            if (!paid)
            {
                ShowMessage(NotEnoughMessage, true);
                return;
            }
            CurrentCarController.CarHealth = 100f;
            CurrentVehicle!.SaveVehicleData();
        }
        UpdateSideButtons();
    }
}
