/*
 * Lets the player tune the current car's gear ratios and buy wider tuning room. BuildGearingList
 * lays out the buttons, and pressing one runs SelectGear, which stores SelectedGear and has
 * UpdateGearingSlider load that gear's limits and ratio. Slider moves come back through
 * GearValueChanged, which writes to the car's LowGearRatio or GearRatios, so SelectedGear decides
 * both what is shown and what is changed. Buying a stage raises the car's GearingStage, from which
 * the slider's band and the next price are worked out again.
 */
using System.Globalization;
using Backtrail.Platform;

namespace Backtrail.Game;

// The gearing screen: one button per forward gear and one for the low gear, a slider held to the band the
// bought gearing stage opens around each gear's default, a reset to the defaults, and gearing stages for gold.
public sealed partial class MenuManager
{
    /// <summary>
    /// -1 stands for the low gear; 0 and up index the car's GearRatios.
    /// </summary>
    public int SelectedGear;
    public Button? FirstGearButton;
    public AdjustmentSlider? GearingAdjustmentSlider;
    public GameObject? GearingTutorialWindow;
    public Button? GearingUpgradeButton;
    public Text? GearingUpgradeCostText, GearingStageInUpgradeBarText;

    public static string GetGearName(int id) => id switch
    {
        -1 => "Low gear",
        0 => "1st gear",
        1 => "2nd gear",
        2 => "3rd gear",
        3 => "4th gear",
        4 => "5th gear",
        _ => "",
    };

    /// <summary>The gold price of gearing stage <paramref name="stage"/>, or null when there is no such stage.</summary>
    static int? GearingStageGold(int stage)
    {
        var row = PowerParts.GetPart(VehicleType.Any, PowerPartType.Gearing, stage);
        return row == null ? null : Utility.CashToGold(row.partCost);
    }

    public void BuildGearingList()
    {
        ClearAdjustments();
        if (FirstGearButton.IsAlive()) LoadedAdjustmentButtons.Add(FirstGearButton!);
        if (GearingTutorialWindow.IsAlive()) GearingTutorialWindow!.SetActive(false);
        UpdateGearingUpgradeButton();
        if (GearingAdjustmentSlider.IsAlive()) GearingAdjustmentSlider!.GameObject.SetActive(false);
        if (!FirstGearButton.IsAlive() || !CurrentCarController.IsAlive()) return;
        // The smaller count wins, so no button selects a gear without a stored ratio: a MaxGear of
        // 6 with 5 ratios gives five forward buttons.
        int gears = Math.Min(CurrentCarController!.MaxGear, CurrentCarController.GearRatios.Length);
        for (int id = 0; id < gears; id++)
        {
            // The loop variable is shared by all the lambdas, so without this copy each button
            // would select the value id has after the loop.
            int gear = id;
            if (id == 0) Relabel(FirstGearButton!, GetGearName(0), () => SelectGear(0));
            else LoadedAdjustmentButtons.Add(CopyButton(FirstGearButton!, GetGearName(gear), () => SelectGear(gear)));
        }
        // With no forward gears the template button itself becomes the low gear; otherwise it
        // already serves as 1st gear and the low gear gets a copy at the end.
        if (gears == 0) Relabel(FirstGearButton!, GetGearName(-1), () => SelectGear(-1));
        else LoadedAdjustmentButtons.Add(CopyButton(FirstGearButton!, GetGearName(-1), () => SelectGear(-1)));
    }

    public void SelectGear(int id)
    {
        SelectedGear = id;
        if (GearingAdjustmentSlider.IsAlive()) GearingAdjustmentSlider!.GameObject.SetActive(true);
        UpdateGearingSlider();
    }

    public void UpdateGearingSlider()
    {
        if (!GearingAdjustmentSlider.IsAlive() || !CurrentCarController.IsAlive()) return;
        var car = CurrentCarController!;
        float d = GearsManager.GetDefaultGear(SelectedGear), lo = GearsManager.GetMinLimit(SelectedGear), hi = GearsManager.GetMaxLimit(SelectedGear);
        // lo and hi are the gear's full limits, while min and max are the part of them that the
        // car's stage allows.
        var (min, max) = UpgradeStages.AllowedRange(lo, hi, d, car.GearingStage);
        GearingAdjustmentSlider!.SetupFloatValue(GetGearName(SelectedGear), lo, hi, min, max, CurrentGearRatio(car));
    }

    float CurrentGearRatio(CarController car) =>
        SelectedGear < 0 ? car.LowGearRatio : SelectedGear < car.GearRatios.Length ? car.GearRatios[SelectedGear] : GearsManager.GetDefaultGear(SelectedGear);

    public void OnGearValueChanged() => GearValueChanged();

    /// <summary>The slider's value becomes the selected gear's ratio (saved with the vehicle's next save).</summary>
    public void GearValueChanged()
    {
        // A slider not yet set up holds no ratio of the selected gear, so its value must not reach
        // the car.
        if (!GearingAdjustmentSlider.IsAlive() || !GearingAdjustmentSlider!.SliderInitialized || !CurrentCarController.IsAlive()) return;
        var car = CurrentCarController!;
        float v = GearingAdjustmentSlider.slider!.Value;
        if (SelectedGear < 0) car.LowGearRatio = v;
        else if (SelectedGear < car.GearRatios.Length) car.GearRatios[SelectedGear] = v;
    }

    public void SetDefaulGears()
    {
        if (!CurrentCarController.IsAlive()) return;
        CurrentCarController!.GearRatios = GearsManager.DefaultGears;
        CurrentCarController.LowGearRatio = GearsManager.DefaultLowGear;
        UpdateGearingSlider();
    }

    public void UpdateGearingUpgradeButton()
    {
        int s = CurrentCarController.IsAlive() ? CurrentCarController!.GearingStage : 0;
        // Null, at the last stage or without a price row, disables the button and shows "--" as
        // the price.
        int? gold = s < UpgradeStages.Last ? GearingStageGold(s + 1) : null;
        if (GearingUpgradeButton.IsAlive()) GearingUpgradeButton!.Interactable = gold != null;
        if (GearingUpgradeCostText.IsAlive()) GearingUpgradeCostText!.Value = gold?.ToString(CultureInfo.InvariantCulture) ?? "--";
        // Stages count from 0 but are shown from 1, so stage 0 reads "Stage 1".
        if (GearingStageInUpgradeBarText.IsAlive()) GearingStageInUpgradeBarText!.Value = "Stage " + (s + 1).ToString(CultureInfo.InvariantCulture);
    }

    public void UpgradeGearing() => UpgradeGearingStage();

    /// <summary>Buys the next gearing stage for gold; paid and saved together, the slider's band widens at once.</summary>
    public void UpgradeGearingStage()
    {
        if (!CurrentCarController.IsAlive()) return;
        var car = CurrentCarController!;
        if (car.GearingStage >= UpgradeStages.Last) return;
        var gold = GearingStageGold(car.GearingStage + 1);
        // A missing price row means the stage is not for sale, not that it is free.
        if (gold == null) return;
        // The stage is raised inside the action handed over, not before the call, so a refused
        // payment does not leave a raised stage behind.
        if (!PayAndSave(Currency.Gold, gold.Value, () => car.GearingStage++))
        {
            ShowMessage(NotEnoughMessage, true);
            return;
        }
        UpdateGearingUpgradeButton();
        UpdateGearingSlider();
    }
}
