/*
 * Drives three garage screens that share one selection: the side, the rig on that side and the
 * value being tuned. Entering a screen or changing its side goes through a Change...Side method,
 * which refills that selection from the suspension controller; the buttons, price labels and
 * sliders then work from it, so it has to run first. Browsing puts a rig on the vehicle before it
 * is paid for, while purchases and stages go through PayRigPrice, which changes the record only as
 * part of a payment. Slider moves write straight into the selected value. The rig and wheel
 * screens use the same SelectedSuspensionValue, so each clears it on a side change.
 */
using System.Globalization;
using Backtrail.Platform;

namespace Backtrail.Game;

// The suspension screens: browsing and buying the vehicle's alternative rigs, the fitted rig's upgrade stages and
// its adjustment values on a slider, and the wheel stages with rim size, wheel radius and width per axle.
public sealed partial class MenuManager
{
    public int SelectedSuspensionID;
    Suspension? _selectedSuspension;
    public Suspension? SelectedSuspension { get => _selectedSuspension; set => _selectedSuspension = value; }
    public WheelsControls? SelectedWheelsControls { get; set; }
    /// <summary>
    /// The value a slider move writes to, for rigs and wheels alike. Null means nothing is chosen
    /// yet, and both change handlers then ignore the slider.
    /// </summary>
    public SuspensionValue? SelectedSuspensionValue;
    /// <summary>The buttons of the current adjustment or gear list, the template first.</summary>
    public List<Button> LoadedAdjustmentButtons = new();

    public Text? SuspensionSideText, SuspensionCostText, SuspensionCostGoldText, SuspensionNameText, SuspensionDescriptionText,
        SuspensionNameInUpgradeBarText, SuspensionUpgradeCostText, SuspensionUpgradeCostGoldText, SuspensionStageInUpgradeBarText;
    public Button? SuspensionUpgradeButton, SuspensionUpgradeButtonGold;
    public Button? FirstAdjustmentButton;
    public AdjustmentSlider? SuspensionAdjustmentSlider, WheelsAdjustmentSlider;
    public Text? WheelsSideText, WheelsStageText, WheelsUpgradeCostText, WheelsUpgradeCostGoldText;
    public Button? WheelsUpgradeButton, WheelsUpgradeButtonGold;
    public GameObject? rimTuneButton, tireWidthTuneButton, tireRadiusTuneButton;

    /// <summary>
    /// Without a live controller the list is empty, which ChangeSuspension takes as nothing to
    /// browse.
    /// </summary>
    List<Suspension> SideRigs(Side side)
    {
        if (!CurrentSuspensionController.IsAlive()) return new List<Suspension>();
        return side == Side.Front ? CurrentSuspensionController!.FrontSuspensions : CurrentSuspensionController!.RearSuspensions;
    }

    Suspension? ActiveRig(Side side)
    {
        if (!CurrentSuspensionController.IsAlive()) return null;
        return side == Side.Front ? CurrentSuspensionController!.CurrentFrontSuspension : CurrentSuspensionController!.CurrentRearSuspension;
    }

    static void CameraTo(float x, float y, float distance) => CameraController.Instance?.SetCameraPos(x, y, distance);

    /// <summary>
    /// Ownership goes by the name of the rig's game object in the current vehicle's purchase list,
    /// the same name InstallChosenSuspension adds. Without a vehicle nothing is owned.
    /// </summary>
    bool Owns(Suspension rig) => CurrentVehicle.IsAlive() && CurrentVehicle!.PurchasedPartsList.Contains(rig.GameObject.Name);

    // ---- browsing and buying rigs ---------------------------------------------------------------------

    public void NextSuspension() => ChangeSuspension(SelectedSuspensionID + 1);
    public void PrevSuspension() => ChangeSuspension(SelectedSuspensionID - 1);
    public void NextSuspensionSide() => ChangeSuspensionSide(currentSide == Side.Front ? Side.Rear : Side.Front);
    public void PrevSuspensionSide() => ChangeSuspensionSide(currentSide == Side.Front ? Side.Rear : Side.Front);

    public void ChangeSuspensionSide(Side side)
    {
        if (!CurrentSuspensionController.IsAlive()) return;
        SelectedSuspension = ActiveRig(side);
        // The index and currentSide are both set before ChangeSuspension runs, because it picks
        // its list by currentSide and compares the new index with the old one. Passing the fitted
        // index keeps the rig and only refreshes its texts.
        SelectedSuspensionID = side == Side.Front ? CurrentSuspensionController!.frontSuspension : CurrentSuspensionController!.rearSuspension;
        currentSide = side;
        if (SuspensionSideText.IsAlive()) SuspensionSideText!.Value = side == Side.Front ? "Front" : "Rear";
        ChangeSuspension(SelectedSuspensionID);
        CameraTo(side == Side.Rear ? 180f : 0f, -20f, 4f);
        CurrentPartsSwitcher?.GenerateRimsTexture();
    }

    /// <summary>Shows the rig at the index (wrapping, passing over monster rigs) on the vehicle, with its price.</summary>
    public void ChangeSuspension(int id)
    {
        var rigs = SideRigs(currentSide);
        int n = rigs.Count;
        // With no rigs, controller or vehicle the selection stays as it was.
        if (n == 0 || !CurrentSuspensionController.IsAlive() || !CurrentVehicle.IsAlive()) return;
        int p = SelectedSuspensionID;
        // One step past either end wraps round: with four rigs, 4 becomes 0 and -1 becomes 3.
        if (id > n - 1) id = 0;
        if (id < 0) id = n - 1;
        // Landing on a monster rig moves on in the direction of travel. With four rigs and the
        // monster rig last, stepping forward from 2 gives 3, which is p + 1, so the first rig is
        // shown; stepping back from 0 wraps to 3, which is not p + 1, so n - 2 gives rig 2. A
        // monster rig that is the only one in the list is shown.
        if (rigs[id] is MonsterSuspension && n > 1)
            id = p > 2 || id == 0 || id == p + 1 ? 0 : Math.Max(0, n - 2);
        SelectedSuspensionID = id;
        if (currentSide == Side.Front) CurrentSuspensionController!.SetFrontSuspension(id);
        else CurrentSuspensionController!.SetRearSuspension(id);
        // The rig is read back from the controller after the change, so the name and price below
        // belong to the rig now on the vehicle and not to the previous one.
        SelectedSuspension = ActiveRig(currentSide);
        if (SelectedSuspension.IsAlive())
        {
            var row = Suspensions.GetSuspension(CurrentVehicle!.vehicleType, SelectedSuspension!.GameObject.Name);
            int price = row?.partCost ?? 0;
            bool free = Owns(SelectedSuspension) || price == 0;
            if (SuspensionCostText.IsAlive()) SuspensionCostText!.Value = free ? "Owned" : "$" + price.ToString(CultureInfo.InvariantCulture);
            if (SuspensionCostGoldText.IsAlive()) SuspensionCostGoldText!.Value = free ? "--" : Utility.CashToGold(price).ToString(CultureInfo.InvariantCulture);
            if (SuspensionDescriptionText.IsAlive()) SuspensionDescriptionText!.Value = row?.partDescription ?? "";
            if (SuspensionNameText.IsAlive()) SuspensionNameText!.Value = row?.displayedName ?? SelectedSuspension.GameObject.Name;
        }
        CurrentPartsSwitcher?.GenerateRimsTexture();
    }

    public void InstallSuspension() => InstallChosenSuspension(Currency.Money);
    public void InstallSuspensionGold() => InstallChosenSuspension(Currency.Gold);
    public void InstallSuspensionAds() => InstallChosenSuspension(Currency.Ads);

    /// <summary>
    /// The payment rule of rigs and their stages: money or a watched ad pay the price, gold pays its gold price
    /// (nothing for a free item); a short money payment falls back to gold when the gold reaches price / 100.
    /// Paid: the change is applied and the record saved together with the balance.
    /// </summary>
    bool PayRigPrice(Currency currency, int price, Action apply)
    {
        // A free item skips the conversion and costs 0 gold; other prices go through CashToGold.
        int amount = currency == Currency.Gold ? (price == 0 ? 0 : Utility.CashToGold(price)) : price;
        if (PayAndSave(currency, amount, apply)) return true;
        // Dividing by 100.0 keeps the fraction: a price of 250 asks for 2.5, so 2 gold are too few
        // and 3 are enough. The repeated call pays in gold, so it cannot come back to this branch,
        // and a failure there shows the message once.
        if (currency == Currency.Money && GameState.LoadStatsData().Gold >= price / 100.0)
            return PayRigPrice(Currency.Gold, price, apply);
        ShowMessage(NotEnoughMessage, true);
        return false;
    }

    public void InstallChosenSuspension(Currency currency)
    {
        var rig = SelectedSuspension;
        if (!rig.IsAlive() || !CurrentVehicle.IsAlive()) return;
        var row = Suspensions.GetSuspension(CurrentVehicle!.vehicleType, rig!.GameObject.Name);
        // A rig without a catalogue row has no price to charge, so the purchase stops before any
        // payment.
        if (row == null)
        {
            Log.Warning("No catalogue row for the rig " + rig.GameObject.Name + "; it cannot be bought");
            return;
        }
        string name = rig.GameObject.Name;
        // An owned rig is installed at price 0 but still goes through the payment, because that is
        // the step that saves the record with the rig now chosen.
        int price = Owns(rig) ? 0 : row.partCost;
        bool paid = PayRigPrice(currency, price, () =>
        {
            // Installing an owned rig again must not add its name a second time.
            if (!CurrentVehicle.PurchasedPartsList.Contains(name)) CurrentVehicle.PurchasedPartsList.Add(name);
        });
        if (!paid) return;
        ShowMessage(row.displayedName + " installed", true);
        // Showing the same index again brings the price labels up to date, which now read "Owned"
        // and "--".
        ChangeSuspension(SelectedSuspensionID);
    }

    // ---- rig stages and adjustments -------------------------------------------------------------------

    public void SetFrontSuspensionAdjustmentSide() => ChangeSuspensionAdjustmentsSide(Side.Front);
    public void SetRearSuspensionAdjustmentSide() => ChangeSuspensionAdjustmentsSide(Side.Rear);

    public void ChangeSuspensionAdjustmentsSide(Side side)
    {
        CameraTo(side == Side.Rear ? 180f : 0f, -20f, 4f);
        currentSide = side;
        // The rig has to be set before the calls below, since the upgrade button and the
        // adjustment list are both built from SelectedSuspension. The old value is dropped and the
        // slider hidden, so a slider move cannot change a value of the side just left.
        SelectedSuspension = ActiveRig(side);
        SelectedSuspensionValue = null;
        if (SuspensionNameInUpgradeBarText.IsAlive() && SelectedSuspension.IsAlive() && CurrentVehicle.IsAlive())
            SuspensionNameInUpgradeBarText!.Value = Suspensions.GetSuspension(CurrentVehicle!.vehicleType, SelectedSuspension!.GameObject.Name)?.displayedName
                ?? SelectedSuspension.GameObject.Name;
        UpdateSuspensionUpgradeButton();
        BuildSuspensionAdjustmentsList();
        if (SuspensionAdjustmentSlider.IsAlive()) SuspensionAdjustmentSlider!.GameObject.SetActive(false);
    }

    /// <summary>
    /// The catalogue row of the stage after the current one, or null when there is no live rig, the
    /// rig is at the last stage or the catalogue has no such row. Callers take null as nothing to
    /// buy.
    /// </summary>
    SuspensionUpgrade? NextRigStage()
    {
        var rig = SelectedSuspension;
        if (!rig.IsAlive() || rig!.UpgradeStage >= UpgradeStages.Last) return null;
        return Suspensions.GetSuspensionUpgrade(rig.GameObject.Name, rig.UpgradeStage + 1);
    }

    public void UpdateSuspensionUpgradeButton()
    {
        var next = NextRigStage();
        if (SuspensionUpgradeButton.IsAlive()) SuspensionUpgradeButton!.Interactable = next != null;
        if (SuspensionUpgradeButtonGold.IsAlive()) SuspensionUpgradeButtonGold!.Interactable = next != null;
        if (SuspensionUpgradeCostText.IsAlive()) SuspensionUpgradeCostText!.Value = next != null ? "$" + next.upgradeCost.ToString(CultureInfo.InvariantCulture) : "MAX";
        if (SuspensionUpgradeCostGoldText.IsAlive()) SuspensionUpgradeCostGoldText!.Value = next != null ? Utility.CashToGold(next.upgradeCost).ToString(CultureInfo.InvariantCulture) : "--";
        int stage = SelectedSuspension.IsAlive() ? SelectedSuspension!.UpgradeStage : 0;
        // Stages count from 0 in the data and from 1 on screen: a new rig at stage 0 shows "Stage
        // 1" while the price beside it is that of stage 1 in the catalogue.
        if (SuspensionStageInUpgradeBarText.IsAlive()) SuspensionStageInUpgradeBarText!.Value = "Stage " + (stage + 1).ToString(CultureInfo.InvariantCulture);
    }

    public void UpgradeSuspension() => UpgradeSelectedSuspension(Currency.Money);
    public void UpgradeSuspensionGold() => UpgradeSelectedSuspension(Currency.Gold);
    public void UpgradeSuspensionAds() => UpgradeSelectedSuspension(Currency.Ads);

    public void UpgradeSelectedSuspension(Currency currency)
    {
        var next = NextRigStage();
        var rig = SelectedSuspension;
        if (next == null || !rig.IsAlive()) return;
        // The stage goes up inside the payment callback, so a refused payment leaves it alone.
        if (!PayRigPrice(currency, next.upgradeCost, () => rig!.UpgradeStage++)) return;
        UpdateSuspensionUpgradeButton();
        // The allowed band depends on the stage, so an open slider is set up again to offer the
        // range just bought.
        if (SelectedSuspensionValue != null) SetupAdjustmentSlider(SuspensionAdjustmentSlider, SelectedSuspensionValue, rig!.UpgradeStage);
    }

    /// <summary>Destroys the copies of the list's template and starts an empty list.</summary>
    public void ClearAdjustments()
    {
        // Starts at 1 because entry 0 is the template itself; destroying it would leave later
        // lists with nothing to copy from.
        for (int i = 1; i < LoadedAdjustmentButtons.Count; i++)
            if (LoadedAdjustmentButtons[i].IsAlive()) DestroyImmediate(LoadedAdjustmentButtons[i].GameObject);
        LoadedAdjustmentButtons = new List<Button>();
    }

    /// <summary>
    /// Lists the rig values the player may change. The template serves as the button of the first
    /// one and is copied for the others; if none qualifies it is hidden, not destroyed, so the next
    /// rig can use it again.
    /// </summary>
    public void BuildSuspensionAdjustmentsList()
    {
        ClearAdjustments();
        if (!FirstAdjustmentButton.IsAlive()) return;
        var template = FirstAdjustmentButton!;
        LoadedAdjustmentButtons.Add(template);
        template.GameObject.SetActive(true);
        var rig = SelectedSuspension;
        var values = rig.IsAlive() ? rig!.GetControlValues() ?? Array.Empty<SuspensionValue>() : Array.Empty<SuspensionValue>();
        bool first = true;
        for (int i = 0; i < values.Length; i++)
        {
            var v = values[i];
            var limit = v?.ValueName == null ? null : SuspensionControlLimits.getLimit(rig!.GameObject.Name, v.ValueName);
            // Values without a name, without a limit or closed to the player get no button.
            if (limit == null || !limit.ModifiableByPlayer) continue;
            // Each click needs its own copy of the index, because the closures would otherwise
            // share i and see its final value. The index counts skipped values too: if only values
            // 0 and 2 qualify, the second button selects 2.
            int index = i;
            if (first) Relabel(template, v!.ValueName!, () => SelectSuspensionAdjustment(index));
            else LoadedAdjustmentButtons.Add(CopyButton(template, v!.ValueName!, () => SelectSuspensionAdjustment(index)));
            first = false;
        }
        if (first) template.GameObject.SetActive(false);
    }

    public void SelectSuspensionAdjustment(int index)
    {
        var rig = SelectedSuspension;
        // The values are fetched again on each click, so the index from the list is checked
        // against the array as it is now.
        var values = rig.IsAlive() ? rig!.GetControlValues() : null;
        if (values == null || index < 0 || index >= values.Length) return;
        SelectedSuspensionValue = values[index];
        SetupAdjustmentSlider(SuspensionAdjustmentSlider, SelectedSuspensionValue, rig!.UpgradeStage);
        if (SuspensionAdjustmentSlider.IsAlive()) SuspensionAdjustmentSlider!.GameObject.SetActive(true);
    }

    public void OnSuspensionAdjustmentChanged() => SuspensionAdjustmentChanged();

    /// <summary>The slider's value goes into the selected rig value, and the rig takes it at once (saved on the next save).</summary>
    public void SuspensionAdjustmentChanged()
    {
        var s = SuspensionAdjustmentSlider;
        // Moves are ignored until the slider has been initialized and a value is selected.
        if (!s.IsAlive() || !s!.SliderInitialized || !s.slider.IsAlive() || SelectedSuspensionValue == null) return;
        SelectedSuspensionValue.FloatValue = s.slider!.Value;
        // Both fields are written whatever the value's type; the cast drops the fraction, so 2.9
        // is stored as 2.
        SelectedSuspensionValue.IntValue = (int)s.slider.Value;
        if (SelectedSuspension.IsAlive()) SelectedSuspension!.OnValidate();
    }

    /// <summary>
    /// Sets a tuning slider up for a rig or wheel value: a whole-number value moves over its full range; a real one
    /// shows its full limits and is held to the band the stage opens.
    /// </summary>
    public void SetupAdjustmentSlider(AdjustmentSlider? slider, SuspensionValue? value, int stage)
    {
        if (value == null || !slider.IsAlive() || !SelectedSuspension.IsAlive()) return;
        // Limits are looked up by rig name and value name, for wheel values as well, so
        // SelectedSuspension must be the rig of the same axle. Without a limit the slider keeps
        // its earlier setup.
        var limit = SuspensionControlLimits.getLimit(SelectedSuspension!.GameObject.Name, value.ValueName ?? "");
        if (limit == null) return;
        if (value.valueType == ValueType.Int)
        {
            // The full range is passed twice, as the shown and the allowed limits, so the stage
            // has no effect on whole-number values.
            slider!.SetupIntValue(value.ValueName ?? "", limit.iMin, limit.iMax, limit.iMin, limit.iMax, value.IntValue);
            return;
        }
        var (min, max) = limit.AllowedFloatRange(stage);
        slider!.SetupFloatValue(value.ValueName ?? "", limit.fMin, limit.fMax, min, max, value.FloatValue);
    }

    // ---- wheels ---------------------------------------------------------------------------------------

    public void SetFrontWheelsSide() => ChangeWheelsSide(Side.Front);
    public void SetRearWheelsSide() => ChangeWheelsSide(Side.Rear);
    public void Wheels_SelectRimSizeAdjustment() => SelectRimSizeAdjustment();
    public void Wheels_SelectWheelsRadiusAdjustment() => SelectWheelsRadiusAdjustment();
    public void Wheels_SelelectWheelsWidthAdjustment() => SelectWheelsWidthAdjustment();
    public void UpgradeWheels() => UpgradeSelectedWheels(Currency.Money);
    public void UpgradeWheelsGold() => UpgradeSelectedWheels(Currency.Gold);
    public void UpgradeWheelsAds() => UpgradeSelectedWheels(Currency.Ads);
    public void OnWheelsAdjustmentChanged() => WheelsAdjustmentChanged();

    /// <summary>
    /// A rig with DontLoadWheels set, or no live rig, shuts off wheel tuning and wheel stages
    /// altogether: the tune buttons hide, SelectWheelValue returns and NextWheelsStage gives null.
    /// </summary>
    bool RigLoadsWheels => SelectedSuspension.IsAlive() && !SelectedSuspension!.DontLoadWheels;

    public void ChangeWheelsSide(Side side)
    {
        if (!CurrentSuspensionController.IsAlive()) return;
        currentSide = side;
        SelectedWheelsControls = side == Side.Front ? CurrentSuspensionController!.FrontWheelsControls : CurrentSuspensionController!.RearWheelsControls;
        // Must come before the button updates below, because RigLoadsWheels reads
        // SelectedSuspension and would otherwise answer for the other axle's rig.
        SelectedSuspension = ActiveRig(side);
        SelectedSuspensionValue = null;
        if (WheelsSideText.IsAlive()) WheelsSideText!.Value = side == Side.Front ? "Front wheels" : "Rear wheels";
        UpdateWheelsUpgradeButton();
        foreach (var b in new[] { rimTuneButton, tireWidthTuneButton, tireRadiusTuneButton })
            if (b.IsAlive()) b!.SetActive(RigLoadsWheels);
        if (WheelsAdjustmentSlider.IsAlive()) WheelsAdjustmentSlider!.GameObject.SetActive(false);
    }

    /// <summary>
    /// The next stage of the selected axle's wheels. The stage belongs to the wheels and not to the
    /// rig, and the row is looked up by stage alone, so the price does not depend on the rig
    /// fitted.
    /// </summary>
    WheelsUpgrade? NextWheelsStage()
    {
        var w = SelectedWheelsControls;
        if (w == null || w.Stage >= UpgradeStages.Last || !RigLoadsWheels) return null;
        return Suspensions.GetWheelsUpgrade(w.Stage + 1);
    }

    public void UpdateWheelsUpgradeButton()
    {
        var next = NextWheelsStage();
        if (WheelsUpgradeButton.IsAlive()) WheelsUpgradeButton!.Interactable = next != null;
        if (WheelsUpgradeButtonGold.IsAlive()) WheelsUpgradeButtonGold!.Interactable = next != null;
        // "MAX" stands for every case without a next stage, including a rig that loads no wheels.
        if (WheelsUpgradeCostText.IsAlive()) WheelsUpgradeCostText!.Value = next != null ? "$" + next.upgradeCost.ToString(CultureInfo.InvariantCulture) : "MAX";
        if (WheelsUpgradeCostGoldText.IsAlive()) WheelsUpgradeCostGoldText!.Value = next != null ? Utility.CashToGold(next.upgradeCost).ToString(CultureInfo.InvariantCulture) : "--";
        int stage = SelectedWheelsControls?.Stage ?? 0;
        if (WheelsStageText.IsAlive()) WheelsStageText!.Value = "Stage " + (stage + 1).ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>
    /// Common path of the three wheel adjustments. The slider gets the wheels' own stage, not the
    /// rig's, and is set up before it is shown.
    /// </summary>
    void SelectWheelValue(SuspensionValue? value)
    {
        if (SelectedWheelsControls == null || value == null || !RigLoadsWheels) return;
        SelectedSuspensionValue = value;
        SetupAdjustmentSlider(WheelsAdjustmentSlider, value, SelectedWheelsControls.Stage);
        if (WheelsAdjustmentSlider.IsAlive()) WheelsAdjustmentSlider!.GameObject.SetActive(true);
    }

    public void SelectRimSizeAdjustment() => SelectWheelValue(SelectedWheelsControls?.RimSize);
    public void SelectWheelsRadiusAdjustment() => SelectWheelValue(SelectedWheelsControls?.WheelsRadius);
    public void SelectWheelsWidthAdjustment() => SelectWheelValue(SelectedWheelsControls?.WheelsWidth);

    public void WheelsAdjustmentChanged()
    {
        var s = WheelsAdjustmentSlider;
        if (!s.IsAlive() || !s!.SliderInitialized || !s.slider.IsAlive() || SelectedSuspensionValue == null) return;
        // Only the real value is written here; DoWheelsSize then makes the controller apply the
        // new size at once.
        SelectedSuspensionValue.FloatValue = s.slider!.Value;
        if (CurrentSuspensionController.IsAlive()) CurrentSuspensionController!.DoWheelsSize();
    }

    public void UpgradeSelectedWheels(Currency currency)
    {
        var next = NextWheelsStage();
        // The wheels are held in a local so that the payment callback and the slider setup work on
        // the same axle's object.
        var wheels = SelectedWheelsControls;
        if (next == null || wheels == null) return;
        if (!PayRigPrice(currency, next.upgradeCost, () => wheels.Stage++)) return;
        UpdateWheelsUpgradeButton();
        if (SelectedSuspensionValue != null) SetupAdjustmentSlider(WheelsAdjustmentSlider, SelectedSuspensionValue, wheels.Stage);
    }

    // ---- list buttons ---------------------------------------------------------------------------------

    static void Relabel(Button button, string label, Action click)
    {
        // Earlier clicks are removed first, because the template is reused for one rig after
        // another and would otherwise still run the old selection too.
        button.OnClick.RemoveAllListeners();
        button.OnClick.AddListener(click);
        // The label is also searched among inactive children; a button without one still gets its
        // click.
        var text = button.GetComponentInChildren<Text>(true);
        if (text != null) text.Value = label;
    }

    static Button CopyButton(Button template, string label, Action click)
    {
        var parent = template.Transform.Parent;
        var copy = Instantiate(template.GameObject, parent);
        // The template's scale is set again on the copy, so that it has the same size under the
        // shared parent.
        copy.Transform.LocalScale = template.Transform.LocalScale;
        copy.SetActive(true);
        var button = copy.GetComponent<Button>()!;
        Relabel(button, label, click);
        return button;
    }
}
