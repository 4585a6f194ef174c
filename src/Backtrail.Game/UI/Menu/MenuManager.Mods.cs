using System.Globalization;
using Backtrail.Platform;

namespace Backtrail.Game;

// The garage's side buttons beside the current vehicle, and what the look changed since entering
// customisation costs: the snapshot taken on the way in, the price of the difference, paying for it or
// dropping it on the way out.
public sealed partial class MenuManager
{
    public const string RepairIconPrefix = "$";

    // ---- customisation snapshot -----------------------------------------------------------------------

    public List<PartGroup> partGroupsBeforeEnteringCustomization = new();
    public WheelsControls? FrontWheelsBeforeEnteringCustomization, RearWheelsBeforeEnteringCustomization;
    public Color FrontRimsColorBeforeEngeringCustomizaiton, FrontBeadlockColorBeforeEnteringCustomization,
        RearRimsColorBeforeEngeringCustomizaiton, RearBeadlockColorBeforeEnteringCustomization;

    // ---- widgets --------------------------------------------------------------------------------------

    public GameObject? RepairIcon, equipTrailerButton, unequipTrailerButton, loadCarOnTrailerButton, unloadCarsFromTrailerButton;
    public Text? RepairCostText, WashCostText;
    public GameObject? PurchaseModsButton, PurchaseModsButtonGold, ModConfirmation;
    public Text? TotalModsCostText, TotalModsCostGoldText;
    /// <summary>The confirmation window's own price labels and its gold button.</summary>
    public Text? ConfirmModsCostText, ConfirmModsGoldText;
    public GameObject? ConfirmModsGoldButton;

    /// <summary>Takes the look of the current vehicle as it stands on entering customisation.</summary>
    public void TakeCustomizationSnapshot()
    {
        partGroupsBeforeEnteringCustomization = new List<PartGroup>();
        FrontWheelsBeforeEnteringCustomization = null;
        RearWheelsBeforeEnteringCustomization = null;
        var body = CurrentPartsSwitcher;
        if (body.IsAlive())
        {
            partGroupsBeforeEnteringCustomization = body!.partGroups.Select(g => g.DeepCopy()).ToList();
            FrontRimsColorBeforeEngeringCustomizaiton = body.FRimsColor;
            FrontBeadlockColorBeforeEnteringCustomization = body.FBeadlocksColor;
            RearRimsColorBeforeEngeringCustomizaiton = body.RRimsColor;
            RearBeadlockColorBeforeEnteringCustomization = body.RBeadlocksColor;
        }
        var rigs = CurrentSuspensionController;
        if (rigs.IsAlive())
        {
            FrontWheelsBeforeEnteringCustomization = rigs!.FrontWheelsControls.DeepCopy();
            RearWheelsBeforeEnteringCustomization = rigs.RearWheelsControls.DeepCopy();
        }
        if (WashCostText.IsAlive()) WashCostText!.Value = "$" + WashCost.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>
    /// The screen set-up of the category screen: on the way in from the garage the snapshot is taken and the
    /// purchase buttons stay hidden; back from a customisation screen they show what the changes cost.
    /// </summary>
    void SetUpCategoryScreen(bool FromMainMenu)
    {
        if (FromMainMenu)
        {
            if (ModConfirmation.IsAlive()) ModConfirmation!.SetActive(false);
            GetCurrentCarToCustomizationPoint();
            TakeCustomizationSnapshot();
        }
        if (PurchaseModsButton.IsAlive()) PurchaseModsButton!.SetActive(!FromMainMenu);
        if (PurchaseModsButtonGold.IsAlive()) PurchaseModsButtonGold!.SetActive(!FromMainMenu);
        UpdatePurchaseModsButton();
        if (LightsOn) ToggleLights();
        FrameCurrentVehicle();
        // Back from a part or wheel close-up the whole vehicle is framed again, from its garage distance.
        FrameDisplayPoint();
        UpdateCameraSettings(CurrentVehicle.IsAlive() ? CurrentVehicle!.GameObject : null);
        // A wrap only previewed on the wraps screen is not the vehicle's: it comes off on the way back here.
        ClearLayer();
    }

    // ---- cost -----------------------------------------------------------------------------------------

    static bool ColorDiffers(Color a, Color b)
    {
        float dr = a.r - b.r, dg = a.g - b.g, db = a.b - b.b, da = a.a - b.a;
        return dr * dr + dg * dg + db * db + da * da >= BodyPartsSwitcher.UnsetEpsilon;
    }

    static int PaintPrice(string name) => VehicleParts.GetPart(VehicleType.Any, PartType.Other, name)?.partCost ?? 0;

    static string WheelKey(SuspensionValue v) => (v.ValueName ?? "") + v.IntValue.ToString(CultureInfo.InvariantCulture);

    static IEnumerable<SuspensionValue> IntValues(WheelsControls c) => c.GetAllValues().Where(v => v.valueType == ValueType.Int);

    /// <summary>
    /// What the player owes for the look changed since the snapshot: body parts not yet bought, repainted
    /// groups, wheel models not yet bought (a rear model equal to the front one is paid once) and changed rim
    /// and beadlock colours. Missing parts, groups or price rows add nothing.
    /// </summary>
    public int TotalModsCost()
    {
        var vehicle = CurrentVehicle;
        var body = CurrentPartsSwitcher;
        if (!vehicle.IsAlive()) return 0;
        var type = vehicle!.vehicleType;
        var owned = vehicle.PurchasedPartsList;
        int cost = 0;
        if (body.IsAlive())
        {
            foreach (var before in partGroupsBeforeEnteringCustomization)
            {
                foreach (var now in body!.partGroups.Where(g => g.GroupName == before.GroupName))
                {
                    if (now.InstalledPart != before.InstalledPart)
                    {
                        var part = now.InstalledPart >= 0 && now.InstalledPart < now.Parts.Count ? now.Parts[now.InstalledPart] : null;
                        if (part.IsAlive() && !owned.Contains(part!.Name))
                            cost += VehicleParts.GetPart(type, now.partType, part.Name)?.partCost ?? 0;
                    }
                    if (ColorDiffers(now.color, before.color)) cost += PaintPrice("BodyPartPaint");
                }
            }
        }
        var rigs = CurrentSuspensionController;
        if (rigs.IsAlive() && FrontWheelsBeforeEnteringCustomization != null)
        {
            foreach (var v in IntValues(rigs!.FrontWheelsControls))
            {
                if (!IntValues(FrontWheelsBeforeEnteringCustomization).Any(s => s.ValueName == v.ValueName)) continue;
                if (!owned.Contains(WheelKey(v))) cost += VehicleParts.GetPart(type, PartType.Wheel, WheelKey(v))?.partCost ?? 0;
            }
        }
        if (body.IsAlive())
        {
            if (ColorDiffers(body!.FRimsColor, FrontRimsColorBeforeEngeringCustomizaiton)) cost += PaintPrice("RimPaint");
            if (ColorDiffers(body.FBeadlocksColor, FrontBeadlockColorBeforeEnteringCustomization)) cost += PaintPrice("BeadlockPaint");
        }
        if (rigs.IsAlive() && RearWheelsBeforeEnteringCustomization != null)
        {
            foreach (var v in IntValues(rigs!.RearWheelsControls))
            {
                if (!IntValues(RearWheelsBeforeEnteringCustomization).Any(s => s.ValueName == v.ValueName) || owned.Contains(WheelKey(v))) continue;
                foreach (var front in IntValues(rigs.FrontWheelsControls).Where(f => f.ValueName == v.ValueName && f.IntValue != v.IntValue))
                    cost += VehicleParts.GetPart(type, PartType.Wheel, WheelKey(v))?.partCost ?? 0;
            }
        }
        if (body.IsAlive())
        {
            if (ColorDiffers(body!.RRimsColor, RearRimsColorBeforeEngeringCustomizaiton)) cost += PaintPrice("RimPaint");
            if (ColorDiffers(body.RBeadlocksColor, RearBeadlockColorBeforeEnteringCustomization)) cost += PaintPrice("BeadlockPaint");
        }
        return cost;
    }

    /// <summary>The purchase buttons' prices: "FREE" or "$" and the cost; the gold button only for a cost above 0.</summary>
    public void UpdatePurchaseModsButton()
    {
        int cost = TotalModsCost();
        string money = cost == 0 ? "FREE" : "$" + cost.ToString(CultureInfo.InvariantCulture);
        if (TotalModsCostText.IsAlive()) TotalModsCostText!.Value = money;
        if (ConfirmModsCostText.IsAlive()) ConfirmModsCostText!.Value = cost == 0 ? "SAVE: FREE" : "BUY " + money;
        if (ConfirmModsGoldText.IsAlive()) ConfirmModsGoldText!.Value = "BUY " + ModsPrice(cost, Currency.Gold).ToString(CultureInfo.InvariantCulture) + " GOLD";
        Show(ConfirmModsGoldButton, cost > 0);
        if (cost > 0)
        {
            if (PurchaseModsButton.IsAlive() && PurchaseModsButton!.ActiveSelf && PurchaseModsButtonGold.IsAlive()) PurchaseModsButtonGold!.SetActive(true);
            if (TotalModsCostGoldText.IsAlive()) TotalModsCostGoldText!.Value = Utility.CashToGold(cost).ToString(CultureInfo.InvariantCulture);
        }
        else
        {
            if (PurchaseModsButtonGold.IsAlive()) PurchaseModsButtonGold!.SetActive(false);
            if (TotalModsCostGoldText.IsAlive()) TotalModsCostGoldText!.Value = "0";
        }
    }

    // ---- leaving customisation ------------------------------------------------------------------------

    /// <summary>The category screen's back: with changes on offer the player confirms first, else straight to the garage.</summary>
    public void BackToGarageFromCustomize()
    {
        if (PurchaseModsButton.IsAlive() && PurchaseModsButton!.ActiveSelf) ShowModConfirmation();
        else LoadMenu(MenuState.MainMenu, true, true);
    }

    public void ShowModConfirmation()
    {
        UpdatePurchaseModsButton();
        if (ModConfirmation.IsAlive()) ModConfirmation!.SetActive(true);
    }

    public void HideModConfirmation()
    {
        if (ModConfirmation.IsAlive()) ModConfirmation!.SetActive(false);
    }

    /// <summary>Drops the changes: the garage builds the vehicle again from its stored record.</summary>
    public void DiscardMods()
    {
        HideModConfirmation();
        UnloadVehiclesInGarage();
        LoadMenu(MenuState.MainMenu, true, false);
    }

    public void BuyAllModsForMoney() => BuyAllMods(Currency.Money);
    public void BuyAllModsForGold() => BuyAllMods(Currency.Gold);

    /// <summary>The price of the pending changes in the currency: a cost of 0 is free in either.</summary>
    public static int ModsPrice(int cost, Currency currency) => currency == Currency.Gold ? (cost > 0 ? Utility.CashToGold(cost) : 0) : cost;

    /// <summary>
    /// Pays for the pending changes (a short money payment falls back to gold when the gold covers it), counts
    /// the fitted parts, rims and tires as owned and saves the vehicle, the payment and the record together,
    /// before going back to the garage. A vehicle whose record cannot be written is not charged.
    /// </summary>
    public void BuyAllMods(Currency currency)
    {
        var vehicle = CurrentVehicle;
        if (!vehicle.IsAlive()) return;
        if (vehicle!.StoredRecordUnreadable || string.IsNullOrEmpty(vehicle.VehicleID))
        {
            ShowMessage(NotSavedMessage, true);
            return;
        }
        int cost = TotalModsCost();
        bool paid;
        using (Prefs.Group())
        {
            paid = ProcessPurchase(currency, ModsPrice(cost, currency))
                || (currency == Currency.Money && GoldCovers(cost) && ProcessPurchase(Currency.Gold, ModsPrice(cost, Currency.Gold)));
            if (paid)
            {
                MarkFittedPartsBought(vehicle, fullRigStages: false);
                vehicle.SaveVehicleData();
            }
        }
        if (!paid)
        {
            HideModConfirmation();
            ShowMessage(NotEnoughMessage, true);
            return;
        }
        Log.Info("Customisations bought for " + ModsPrice(cost, currency).ToString(CultureInfo.InvariantCulture) + " " + currency);
        HideModConfirmation();
        UpdateStats();
        LoadMenu(MenuState.MainMenu, true, false);
    }

    /// <summary>The category screen's random look.</summary>
    public void Randomize() => RandomizeVehicle();

    public void RandomizeVehicle()
    {
        CurrentSuspensionController?.SetRandomWheels();
        CurrentPartsSwitcher?.SetRandomModification();
        CurrentPartsSwitcher?.GenerateRimsTexture();
        if (PurchaseModsButton.IsAlive()) PurchaseModsButton!.SetActive(true);
        UpdatePurchaseModsButton();
    }

    /// <summary>The category screen's stock look.</summary>
    public void Stock() => SetStock();

    public void SetStock()
    {
        CurrentSuspensionController?.SetStockWheels();
        CurrentPartsSwitcher?.SetStockModification();
        CurrentPartsSwitcher?.GenerateRimsTexture();
        if (PurchaseModsButton.IsAlive()) PurchaseModsButton!.SetActive(true);
        UpdatePurchaseModsButton();
    }

    // ---- side buttons ---------------------------------------------------------------------------------

    /// <summary>The current vehicle's repair price: the missing health's share of the full repair price.</summary>
    public int RepairCost() =>
        CurrentCarController.IsAlive() ? (int)((100f - CurrentCarController!.CarHealth) * FullRepairPrice / 100f) : 0;

    /// <summary>Shows the wash, repair and trailer buttons that the current vehicle's state calls for.</summary>
    public void UpdateSideButtons()
    {
        Show(WashButton, false);
        Show(RepairIcon, false);
        Show(equipTrailerButton, false);
        Show(unequipTrailerButton, isTrailerEquipped);
        var vehicle = CurrentVehicle.IsAlive() ? CurrentVehicle : null;
        bool isTrailer = vehicle != null && vehicle.vehicleType == VehicleType.Trailer;
        Show(loadCarOnTrailerButton, vehicle != null && isTrailerEquipped && !isTrailer && vehicle.vehicleType != VehicleType.Bike);
        Show(unloadCarsFromTrailerButton, vehicle != null && isTrailerEquipped && isTrailer
            && DataStore.GetString(VehicleLoader.VehicleOnTrailerKey, "").Length > 0);
        if (vehicle != null && CurrentPartsSwitcher.IsAlive())
        {
            Show(WashButton, CurrentPartsSwitcher!.Dirtiness > 0f && !CurrentPartsSwitcher.Washing);
            int repair = RepairCost();
            if (RepairCostText.IsAlive()) RepairCostText!.Value = RepairIconPrefix + repair.ToString(CultureInfo.InvariantCulture);
            Show(RepairIcon, repair > 0);
        }
        if (vehicle != null && isTrailer && !vehicle.equipped) Show(equipTrailerButton, true);
    }

    static void Show(GameObject? go, bool on)
    {
        if (go.IsAlive()) go!.SetActive(on);
    }

    /// <summary>The body switcher's wash has ended.</summary>
    public void DoneWashing() => UpdateSideButtons();
}
