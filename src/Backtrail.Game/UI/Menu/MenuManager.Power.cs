/*
 * Opens one upgrade part at a time, prices its next stage, takes the payment and writes the change
 * to the current car. A part button calls LoadPowerSubtypeScreen, which settles the real part and
 * its stage, fills the labels and leaves both in shared properties. The pay buttons then reach
 * UpgradePowerPart, which reads those properties, so a part has to be opened before it can be
 * bought. PayAndSave wraps the payment, ApplyPowerPart and the save, and a success reopens the
 * screen so that it shows the new state. The drivetrain buttons at the end only switch menus, some
 * of them after a check for tracks.
 */
using System.Globalization;
using Backtrail.Platform;

namespace Backtrail.Game;

// The Power screen (staged engine and drivetrain upgrades bought with money, gold or a watched ad, with free
// re-fits of what was once paid for) and the Drivetrain hub that opens the tuning, test and dyno screens.
public sealed partial class MenuManager
{
    public const string CantTrackMessage = "Can't install tracks on this kind of vehicle!";
    public const string CantDieselMessage = "Can't diesel swap this kind of vehicle!";
    public const string UninstallBlowerMessage = "Uninstall blower first!";
    public const string UninstallDieselMessage = "Uninstall diesel first!";
    public const string UninstallTurboMessage = "Uninstall turbo first!";
    public const string UninstallTracksMessage = "Uninstall the tracks first!";
    public const string CantTuneGearsMessage = "Can't tune gears on this!";
    public const string CantDynoMessage = "Can't dyno test this!";

    /// <summary>
    /// The button that was pressed, which may be EnginePower. SelectedSubPowerPartType holds the
    /// part it resolved to: with the block at 4 and the head at 2 this stays EnginePower while the
    /// other is Head. Titles and reloads use this one, purchases use the other.
    /// </summary>
    public PowerPartType SelectedPowerPartType;
    public PowerPartType SelectedSubPowerPartType { get; private set; }
    /// <summary>
    /// The stage read when the screen was last loaded. UpgradePowerPart buys this number plus one,
    /// so code that changes a car's stage elsewhere must reload the screen before the next
    /// purchase.
    /// </summary>
    public int CurrentPowerPartStage { get; private set; }

    /// <summary>
    /// Each of these widgets is tested with IsAlive before it is touched, so a menu without one of
    /// them skips that piece and still sets the selection and stage.
    /// </summary>
    public GameObject? DescriptionPanel, PowerStatsPanel;
    public Text? DescriptionText, TypeText, StageText, UpgradeCostText, UpgradeCostGoldText, UpgradeCostDieselText;
    public Image? TypeImage, StageIcon;
    public Button? UpgradeButton, UpgradeButtonGold, UninstallButton;
    public Image? PowerBar, GripBar, WeightBar, DurabilityBar;
    /// <summary>Which of the five stage icons shows (0 for the first).</summary>
    public int StageIconIndex;
    /// <summary>The part pictures shown in <see cref="TypeImage"/>, and the five stage icons shown in <see cref="StageIcon"/>.</summary>
    public Sprite? EngineBlockImage, HeadsImage, ValvetrainImage, GripImage, WeightImage, DieselImage, TitanImage, GearboxImage, EbrakeImage,
        TankTracksImage, TurboImage, BlowerImage;
    public Sprite? Stage1Icon, Stage2Icon, Stage3Icon, Stage4Icon, Stage5Icon;

    /// <summary>The picture of a part button (engine power shows the engine block).</summary>
    public Sprite? PowerPicture(PowerPartType type) => type switch
    {
        PowerPartType.EngineBlock or PowerPartType.EnginePower => EngineBlockImage,
        PowerPartType.Head => HeadsImage,
        PowerPartType.Valvetrain => ValvetrainImage,
        PowerPartType.Grip => GripImage,
        PowerPartType.Weight => WeightImage,
        PowerPartType.Durability => TitanImage,
        PowerPartType.Diesel => DieselImage,
        PowerPartType.Gearbox => GearboxImage,
        PowerPartType.Ebrake => EbrakeImage,
        PowerPartType.TankTracks => TankTracksImage,
        PowerPartType.Turbo => TurboImage,
        PowerPartType.Blower => BlowerImage,
        _ => null,
    };

    /// <summary>
    /// Index 4 and anything outside 0 to 3 give the fifth icon.
    /// </summary>
    Sprite? StageIconOf(int index) => index switch
    {
        0 => Stage1Icon,
        1 => Stage2Icon,
        2 => Stage3Icon,
        3 => Stage4Icon,
        _ => Stage5Icon,
    };

    /// <summary>
    /// True for a vehicle that carries a TankController. This is separate from FrontTracksFitted,
    /// which reads the switchable tracks on the suspension; a truck with tracks fitted is not a
    /// tracked drive unless it has that component too.
    /// </summary>
    bool HasTrackedDrive => CurrentVehicle.IsAlive() && CurrentVehicle!.GetComponent<TankController>() != null;

    /// <summary>
    /// The front axle stands for the whole vehicle, because ApplyPowerPart sets front and rear to
    /// the same value.
    /// </summary>
    bool FrontTracksFitted => CurrentSuspensionController.IsAlive() && CurrentSuspensionController!.FrontWheelsControls.TankTracks;

    // ---- part buttons ---------------------------------------------------------------------------------

    public void Power_EngineBlock() => LoadPowerSubtypeScreen(PowerPartType.EngineBlock);
    public void Power_Head() => LoadPowerSubtypeScreen(PowerPartType.Head);
    public void Power_Valvetrain() => LoadPowerSubtypeScreen(PowerPartType.Valvetrain);
    public void Power_Grip() => LoadPowerSubtypeScreen(PowerPartType.Grip);
    public void Power_Weight() => LoadPowerSubtypeScreen(PowerPartType.Weight);
    public void Power_Durability() => LoadPowerSubtypeScreen(PowerPartType.Durability);
    public void Power_Diesel() => LoadPowerSubtypeScreen(PowerPartType.Diesel);
    public void Power_Gearbox() => LoadPowerSubtypeScreen(PowerPartType.Gearbox);
    public void Power_Ebrake() => LoadPowerSubtypeScreen(PowerPartType.Ebrake);
    public void Power_EnginePower() => LoadPowerSubtypeScreen(PowerPartType.EnginePower);
    public void Power_TankTracks() => LoadPowerSubtypeScreen(PowerPartType.TankTracks);
    public void Power_Turbo() => LoadPowerSubtypeScreen(PowerPartType.Turbo);
    public void Power_Blower() => LoadPowerSubtypeScreen(PowerPartType.Blower);

    public void UpgradePower() => UpgradePowerPart(Currency.Money);
    public void UpgradePowerGold() => UpgradePowerPart(Currency.Gold);
    public void UpgradePowerAds() => UpgradePowerPart(Currency.Ads);
    public void Power_Uninstall() => UninstallPowerPart();

    static string PowerTitle(PowerPartType type) => type switch
    {
        PowerPartType.EngineBlock => "Engine block",
        PowerPartType.Head => "Head",
        PowerPartType.Valvetrain => "Valvetrain",
        PowerPartType.Grip => "Grip",
        PowerPartType.Weight => "Weight",
        PowerPartType.Durability => "Durability",
        PowerPartType.Diesel => "Diesel Swap",
        PowerPartType.Gearbox => "Gearbox type",
        PowerPartType.Ebrake => "E-brake",
        PowerPartType.EnginePower => "Engine power",
        PowerPartType.TankTracks => "Tracks",
        PowerPartType.Turbo => "Turbo",
        PowerPartType.Blower => "Blower",
        _ => type.ToString(),
    };

    /// <summary>
    /// The two-state parts end at 1 and the rest at 4. Diesel belongs to the second group because
    /// StageOf reports gas as 3 and diesel as 4, which leaves exactly one step to buy.
    /// </summary>
    static int LastStage(PowerPartType type) => type is PowerPartType.Gearbox or PowerPartType.Ebrake or PowerPartType.TankTracks ? 1 : 4;

    /// <summary>EnginePower buys the next engine part: the block, then the head, then the valvetrain.</summary>
    PowerPartType ResolvePart(PowerPartType type, CarController car)
    {
        if (type != PowerPartType.EnginePower) return type;
        // The head is tested before the block. With both at 4, testing the block first would keep
        // returning Head and the valvetrain would never be reached.
        if (car.HeadStage >= 4) return PowerPartType.Valvetrain;
        if (car.EngineBlockStage >= 4) return PowerPartType.Head;
        return PowerPartType.EngineBlock;
    }

    /// <summary>
    /// Turns differently stored settings into one number that can be compared with LastStage.
    /// Diesel folds each gas stage into 3, so a stored 1 or 2 is still one step from the swap.
    /// Tracks are read from the suspension and not from the car.
    /// </summary>
    int StageOf(PowerPartType part, CarController car) => part switch
    {
        PowerPartType.EngineBlock => car.EngineBlockStage,
        PowerPartType.Head => car.HeadStage,
        PowerPartType.Valvetrain => car.ValvetrainStage,
        PowerPartType.Grip => car.GripStage,
        PowerPartType.Weight => car.WeightStage,
        PowerPartType.Durability => car.DurabilityStage,
        PowerPartType.Diesel => car.DieselStage == 4 ? 4 : 3,
        PowerPartType.Gearbox => (int)car.transmissionType,
        PowerPartType.Ebrake => car.Ebrake,
        PowerPartType.TankTracks => FrontTracksFitted ? 1 : 0,
        PowerPartType.Turbo => car.TurboStage,
        PowerPartType.Blower => car.BlowerStage,
        _ => 0,
    };

    /// <summary>Opens a part: its title, stage, description, price labels and which pay buttons are usable.</summary>
    public void LoadPowerSubtypeScreen(PowerPartType type)
    {
        if (!CurrentVehicle.IsAlive() || !CurrentCarController.IsAlive()) return;
        var car = CurrentCarController!;
        var vehicleType = CurrentVehicle!.vehicleType;
        // Refusals return before any field changes, so the part that was open before stays
        // selected and a later pay button still acts on that one.
        if (type == PowerPartType.TankTracks && vehicleType is not (VehicleType.Truck or VehicleType.Crawler))
        {
            ShowMessage(CantTrackMessage, true);
            return;
        }
        if (type == PowerPartType.Diesel && vehicleType != VehicleType.Truck)
        {
            ShowMessage(CantDieselMessage, true);
            return;
        }
        if (DescriptionPanel.IsAlive()) DescriptionPanel!.SetActive(true);
        // Hidden for every part first, since the button is shared; only the turbo and blower
        // branch below can bring it back.
        if (UninstallButton.IsAlive()) UninstallButton!.GameObject.SetActive(false);
        SelectedPowerPartType = type;
        // For EnginePower the part differs from the type. Stage, price and description follow the
        // part, while title and picture follow the type.
        var part = ResolvePart(type, car);
        int stage = StageOf(part, car);
        int last = LastStage(type);
        if (TypeText.IsAlive()) TypeText!.Value = PowerTitle(type);
        // A part with no picture set leaves the previous sprite in place.
        if (TypeImage.IsAlive() && PowerPicture(type) is { } picture) TypeImage!.Sprite = picture;
        if (part is PowerPartType.Turbo or PowerPartType.Blower && UninstallButton.IsAlive())
        {
            int purchased = part == PowerPartType.Turbo ? car.PurchasedTurboStage : car.PurchasedBlowerStage;
            // Offered only when something is fitted and it is the full paid-for stage. A turbo at
            // 2 with 2 purchased can come off; at 0 with 2 purchased there is nothing to remove.
            UninstallButton!.GameObject.SetActive(stage >= 1 && stage == purchased);
        }
        CurrentPowerPartStage = stage;
        UpdatePowerStats();
        if (DescriptionText.IsAlive()) DescriptionText!.Value = PowerParts.GetPart(vehicleType, part, stage)?.Description ?? "";

        // Names the stage on offer, or the last one once it is reached: stage 1 of 4 reads "Stage
        // 2" and stage 4 reads "Stage 4". The two-state parts replace this text just below.
        string stageText = "Stage " + (stage < last ? stage + 1 : stage).ToString(CultureInfo.InvariantCulture);
        stageText = type switch
        {
            PowerPartType.Diesel => car.DieselStage == 4 ? "Diesel" : "Gas",
            PowerPartType.TankTracks => FrontTracksFitted ? "Installed" : "Not installed",
            PowerPartType.Ebrake => car.Ebrake != 0 ? "Stage - Installed" : "Stage - Not installed",
            PowerPartType.Gearbox => car.transmissionType == TransmissionType.Manual ? "Stage - Manual" : "Stage - A/T",
            _ => stageText,
        };
        if (StageText.IsAlive()) StageText!.Value = stageText;
        // Stages count from -1 here, so the shift by one maps -1 to the first icon and 3 to the
        // fifth.
        if (stage >= -1 && stage <= 3) StageIconIndex = stage + 1;
        if (StageIcon.IsAlive() && StageIconOf(StageIconIndex) is { } icon) StageIcon!.Sprite = icon;

        bool below = stage < last;
        // Gearbox and diesel keep the money button at their last stage because it also switches
        // them back. Staged parts lose it there.
        bool money = below || type is PowerPartType.Gearbox or PowerPartType.Diesel;
        bool gold = below;
        // Once the manual gearbox is owned, switching is free and goes through the money button,
        // so gold is turned off. Diesel follows the same rule.
        if (type == PowerPartType.Gearbox && car.ManualTransmissionPurchased) gold = false;
        if (type == PowerPartType.Diesel && car.DieselPurchased) gold = false;
        if (type == PowerPartType.TankTracks)
        {
            // Tracks swap the buttons over: gold alone buys them, and once they are owned the
            // money button alone fits and removes them at no cost.
            gold = !car.TankTracksPurchased;
            money = car.TankTracksPurchased;
        }

        string moneyLabel, goldLabel;
        if (!below)
        {
            moneyLabel = "MAXED OUT!";
            goldLabel = "--";
            if (UpgradeCostDieselText.IsAlive()) UpgradeCostDieselText!.Value = "MAXED OUT!";
        }
        else
        {
            // The price comes from the row of the stage being bought, not the current one: at
            // stage 2 the label shows the cost of stage 3.
            int price = PowerParts.GetPart(vehicleType, part, stage + 1)?.partCost ?? 0;
            moneyLabel = price.ToString("$#,0", CultureInfo.InvariantCulture);
            // The maxed-out line belongs to the part that is maxed out: it does not stay under the next one opened.
            if (UpgradeCostDieselText.IsAlive()) UpgradeCostDieselText!.Value = "";
            goldLabel = Utility.CashToGold(price).ToString(CultureInfo.InvariantCulture);
        }
        // The label overrides from here on depend on their order. "Gold Only" replaces the price
        // for tracks, and the owned-tracks case further down must come later to replace it in
        // turn.
        if (type == PowerPartType.TankTracks) moneyLabel = "Gold Only";
        if (type == PowerPartType.Gearbox && car.ManualTransmissionPurchased)
        {
            goldLabel = "--";
            moneyLabel = car.transmissionType == TransmissionType.Manual ? "Back to A/T" : "Install Manual";
        }
        if (type == PowerPartType.TankTracks && car.TankTracksPurchased)
        {
            goldLabel = "--";
            moneyLabel = FrontTracksFitted ? "Back to wheels" : "Install tracks";
        }
        // An owned diesel replaces both the price and the maxed-out text, since the money button
        // now switches between the two engines for free.
        if (type == PowerPartType.Diesel && car.DieselPurchased)
        {
            goldLabel = "--";
            moneyLabel = car.DieselStage == 4 ? "Back to gas" : "Swap to diesel";
        }
        if (type == PowerPartType.Ebrake && car.Ebrake == 1) moneyLabel = "Installed";
        // Must follow the decisions above, tracks included, because it overrules them: a vehicle
        // with a TankController can neither buy nor switch these three parts.
        if (type is PowerPartType.Gearbox or PowerPartType.TankTracks or PowerPartType.Ebrake && HasTrackedDrive)
        {
            money = false;
            gold = false;
        }
        if (part is PowerPartType.Turbo or PowerPartType.Blower)
        {
            int purchased = part == PowerPartType.Turbo ? car.PurchasedTurboStage : car.PurchasedBlowerStage;
            // Paid for but not fitted, as after an uninstall: with stage 0 and 3 purchased the
            // label reads "Install", gold is off, and the money button puts stage 3 back without
            // charge.
            if (stage < purchased)
            {
                gold = false;
                goldLabel = "0";
                moneyLabel = "Install";
            }
        }
        if (UpgradeButton.IsAlive()) UpgradeButton!.Interactable = money;
        if (UpgradeButtonGold.IsAlive()) UpgradeButtonGold!.Interactable = gold;
        if (UpgradeCostText.IsAlive()) UpgradeCostText!.Value = moneyLabel;
        if (UpgradeCostGoldText.IsAlive()) UpgradeCostGoldText!.Value = goldLabel;
        SelectedSubPowerPartType = part;
    }

    /// <summary>
    /// Buys the next stage of the open part (or re-fits a paid-for one for nothing). Conflicts are refused before
    /// any payment; the payment and the saved record commit together, so a failure changes nothing.
    /// </summary>
    public void UpgradePowerPart(Currency currency)
    {
        if (!CurrentVehicle.IsAlive() || !CurrentCarController.IsAlive()) return;
        var car = CurrentCarController!;
        var vehicleType = CurrentVehicle!.vehicleType;
        // Takes the resolved part and its stage as the screen left them, and does not resolve them
        // again.
        var part = SelectedSubPowerPartType;
        int stage = CurrentPowerPartStage;
        // A staged part at its last stage has nothing left to buy: without this a call from outside the buttons
        // (a finished ad) would take it past the last stage for nothing. The switches keep toggling.
        if (part is not (PowerPartType.Diesel or PowerPartType.Gearbox or PowerPartType.TankTracks) && stage >= LastStage(part)) return;
        // A car that already runs on diesel counts as having paid for it, so going back to gas and
        // returning later are both free.
        if (car.DieselStage == 4) car.DieselPurchased = true;
        var row = PowerParts.GetPart(vehicleType, part, stage + 1);
        int moneyPrice = row?.partCost ?? 0;
        if (row == null) Log.Info("Part was null: " + vehicleType + " : " + part + " : " + (stage + 1).ToString(CultureInfo.InvariantCulture));
        Log.Info("Cost: " + moneyPrice.ToString(CultureInfo.InvariantCulture));
        // Uses the same conversion as the gold label, so the amount charged in gold matches the
        // one shown.
        int price = currency == Currency.Gold ? Utility.CashToGold(moneyPrice) : moneyPrice;
        bool refit = part switch
        {
            PowerPartType.Diesel => car.DieselPurchased,
            PowerPartType.Gearbox => car.ManualTransmissionPurchased,
            PowerPartType.TankTracks => car.TankTracksPurchased,
            PowerPartType.Blower => car.BlowerStage == 0 && car.PurchasedBlowerStage > 0,
            PowerPartType.Turbo => car.TurboStage == 0 && car.PurchasedTurboStage > 0,
            _ => false,
        };
        // Clears the price for owned parts in whichever currency was asked for. For turbo and
        // blower this needs a fitted stage of 0; from stage 2 with 2 purchased, stage 3 is charged
        // as usual.
        if (refit) price = 0;
        // Goes by what is fitted, not by what is owned, so uninstalling clears a conflict. A
        // blower excludes both diesel and turbo, while diesel and turbo may be combined.
        string? conflict = part switch
        {
            PowerPartType.Diesel when car.BlowerStage > 0 => UninstallBlowerMessage,
            PowerPartType.Blower when car.DieselStage == 4 => UninstallDieselMessage,
            PowerPartType.Blower when car.TurboStage > 0 => UninstallTurboMessage,
            PowerPartType.Turbo when car.BlowerStage > 0 => UninstallBlowerMessage,
            _ => null,
        };
        if (conflict != null)
        {
            ShowMessage(conflict, true);
            return;
        }
        if (PayAndSave(currency, price, () => ApplyPowerPart(car, part, stage)))
        {
            // Reloads by the button's type, so EnginePower moves on by itself: after the block
            // goes from 3 to 4, the screen offers the head.
            LoadPowerSubtypeScreen(SelectedPowerPartType);
            return;
        }
        // Too little money falls back to gold when the balance covers the converted price. The
        // second call carries Currency.Gold and cannot enter this branch again, so there is at
        // most one retry.
        if (currency == Currency.Money && GameState.LoadStatsData().Gold >= Utility.CashToGold(moneyPrice)) UpgradePowerPart(Currency.Gold);
        else ShowMessage(NotEnoughMessage, true);
    }

    /// <summary>
    /// Runs as the callback of PayAndSave, after the payment and before the save. It checks no
    /// price or conflict itself, so call it only by way of UpgradePowerPart.
    /// </summary>
    void ApplyPowerPart(CarController car, PowerPartType part, int stage)
    {
        switch (part)
        {
            case PowerPartType.EngineBlock: car.EngineBlockStage = stage + 1; break;
            case PowerPartType.Head: car.HeadStage = stage + 1; break;
            case PowerPartType.Valvetrain: car.ValvetrainStage = stage + 1; break;
            case PowerPartType.Grip: car.GripStage = stage + 1; break;
            case PowerPartType.Weight: car.WeightStage = stage + 1; break;
            case PowerPartType.Durability: car.DurabilityStage = stage + 1; break;
            case PowerPartType.Diesel:
                // Any stage but 4 is a gas engine: the swap fits the diesel (a stored 1 or 2 would otherwise be
                // paid for and stay gas).
                if (car.DieselStage != 4)
                {
                    car.DieselStage = 4;
                    car.DieselPurchased = true;
                }
                else car.DieselStage = 3;
                // Comes after the stage is set, because the engine is told the new fuel type from
                // it.
                if (car.engine.IsAlive()) car.engine!.SetDiesel(car.DieselStage == 4);
                break;
            case PowerPartType.Gearbox:
                // A plain switch. Ownership is recorded when manual is fitted and stays when the
                // automatic returns, which makes later switches free.
                if (car.transmissionType == TransmissionType.Manual) car.transmissionType = TransmissionType.AT;
                else
                {
                    car.transmissionType = TransmissionType.Manual;
                    car.ManualTransmissionPurchased = true;
                }
                break;
            case PowerPartType.Ebrake: car.Ebrake = 1; break;
            case PowerPartType.TankTracks:
                if (CurrentSuspensionController.IsAlive())
                {
                    var rigs = CurrentSuspensionController!;
                    // The new state is the opposite of the front axle's and is written to both
                    // axles. Removing tracks leaves TankTracksPurchased set, and LoadWheels comes
                    // last so that it runs with both flags updated.
                    bool fit = !rigs.FrontWheelsControls.TankTracks;
                    rigs.FrontWheelsControls.TankTracks = fit;
                    rigs.RearWheelsControls.TankTracks = fit;
                    if (fit) car.TankTracksPurchased = true;
                    rigs.LoadWheels();
                }
                CurrentPartsSwitcher?.GenerateRimsTexture();
                break;
            case PowerPartType.Blower:
                // A re-fit jumps straight to the owned stage: 0 with 3 purchased becomes 3.
                // Otherwise both numbers rise together, so 3 with 3 purchased becomes 4 and 4.
                // Turbo works the same way.
                if (car.BlowerStage < car.PurchasedBlowerStage) car.BlowerStage = car.PurchasedBlowerStage;
                else car.PurchasedBlowerStage = car.BlowerStage = car.BlowerStage + 1;
                break;
            case PowerPartType.Turbo:
                if (car.TurboStage < car.PurchasedTurboStage) car.TurboStage = car.PurchasedTurboStage;
                else car.PurchasedTurboStage = car.TurboStage = car.TurboStage + 1;
                break;
        }
        car.UpdateEngineModel();
    }

    /// <summary>Takes the open turbo or blower off (what was paid stays paid for) and saves.</summary>
    public void UninstallPowerPart()
    {
        if (!CurrentCarController.IsAlive()) return;
        var car = CurrentCarController!;
        if (SelectedPowerPartType == PowerPartType.Blower)
        {
            // Only the fitted stage is cleared. The purchased stage is kept, so the reload offers
            // "Install" and UpgradePowerPart charges nothing for it.
            car.BlowerStage = 0;
            LoadPowerSubtypeScreen(PowerPartType.Blower);
        }
        else if (SelectedPowerPartType == PowerPartType.Turbo)
        {
            car.TurboStage = 0;
            LoadPowerSubtypeScreen(PowerPartType.Turbo);
        }
        car.UpdateEngineModel();
        SaveVehicle();
    }

    /// <summary>The four stat bars of the current vehicle.</summary>
    public void UpdatePowerStats()
    {
        if (!CurrentCarController.IsAlive()) return;
        var car = CurrentCarController!;
        // Three stages that each run from -1 to 4 are shifted by 3 in total and divided by 15: all
        // at -1 gives an empty bar, all at 0 gives 0.2 and all at 4 gives a full one.
        if (PowerBar.IsAlive()) PowerBar!.FillAmount = (car.EngineBlockStage + car.HeadStage + car.ValvetrainStage + 3) / 15f;
        // The same scale for a single part: stage -1 is empty, stage 1 is 0.4 and stage 4 is full.
        if (GripBar.IsAlive()) GripBar!.FillAmount = (car.GripStage + 1) / 5f;
        if (WeightBar.IsAlive()) WeightBar!.FillAmount = (car.WeightStage + 1) / 5f;
        if (DurabilityBar.IsAlive()) DurabilityBar!.FillAmount = (car.DurabilityStage + 1) / 5f;
    }

    /// <summary>
    /// Pays the price and, when paid, applies the change and saves the current vehicle's record in the same
    /// store group: the balance and the record are written together or not at all.
    /// </summary>
    bool PayAndSave(Currency currency, int price, Action apply)
    {
        using (Prefs.Group())
        {
            // Payment goes first, so a refusal leaves before the car is changed or its record
            // saved. The caller then decides between the gold retry and the message.
            if (!ProcessPurchase(currency, price)) return false;
            apply();
            SaveVehicle();
        }
        // Stays outside the using block, so the display is refreshed only after the store group
        // has closed.
        UpdateStats();
        return true;
    }

    /// <summary>Stores the current vehicle's record as it stands now.</summary>
    public void SaveVehicle()
    {
        if (CurrentVehicle.IsAlive()) CurrentVehicle!.SaveVehicleData();
    }

    // ---- the Drivetrain hub ---------------------------------------------------------------------------

    public void Drivetrain_SwitchSuspension() => LoadMenu(MenuState.SwitchSuspension, true, false);
    public void Drivetrain_TuneSuspension() => LoadMenu(MenuState.TuneSuspension, true, false);
    public void Drivetrain_TestSuspension() => LoadMenu(MenuState.TestSuspension, true, false);
    public void Drivetrain_BuyDynoRuns() => LoadMenu(MenuState.BuyingDynoRuns, false, false);
    public void Drivetrain_DynoResult() => LoadMenu(MenuState.DynoResult, true, false);

    public void Drivetrain_TuneWheels()
    {
        // Only the switchable tracks block wheel tuning, and the player can remove those on the
        // Power screen.
        if (FrontTracksFitted) ShowMessage(UninstallTracksMessage, true);
        else LoadMenu(MenuState.TuneWheels, true, false);
    }

    public void Drivetrain_TuneGearing()
    {
        // Gearing and the dyno test depend on the TankController instead, so a truck with fitted
        // tracks can still open both.
        if (HasTrackedDrive) ShowMessage(CantTuneGearsMessage, true);
        else LoadMenu(MenuState.TuneGearing, true, false);
    }

    public void Drivetrain_DynoTest()
    {
        if (HasTrackedDrive) ShowMessage(CantDynoMessage, true);
        else LoadMenu(MenuState.Dyno, true, false);
    }
}
