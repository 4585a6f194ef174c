/*
 * Runs the garage screens where the player steps through body parts, rims and tires and colours
 * them, and pays out rewards for watched ads. Next and previous buttons, side switches and colour
 * swatches end in a few shared methods, which wrap the index, refresh the labels, change the
 * vehicle at once and then update the purchase button. The selection lives in shared fields: the
 * part group and part index, the rim and tire index, the edited side and its wheel controls.
 * Changing the group or side must set these before the part or wheel model is changed, because the
 * later steps read them back. Ad rewards are checked again at payout against the screen, vehicle
 * and selection they were requested for.
 */
using System.Globalization;
using Backtrail.Platform;

namespace Backtrail.Game;

/// <summary>A garage camera preset for one kind of body part: horizontal and vertical angle and distance.</summary>
[Serializable]
public sealed class CameraPosition
{
    /// <summary>
    /// Matched against the selected group's part type. If several presets share a type they are
    /// applied in list order, so the last one wins.
    /// </summary>
    public PartType bodyPartType;
    /// <summary>
    /// XAngle is relative to the vehicle's heading, not a world angle; the yaw is added when the
    /// preset is applied.
    /// </summary>
    public float XAngle, YAngle, Distance;

    public CameraPosition() { }

    public CameraPosition(PartType type, float x, float y, float distance)
    {
        bodyPartType = type;
        XAngle = x;
        YAngle = y;
        Distance = distance;
    }
}

/// <summary>What the wheel swatches colour: the beadlock ring or the rim.</summary>
public enum RimColorMode
{
    Bead = 0,
    Spoke = 1,
}

// The body parts, rims and tires screens with their colours, the dually tires, and the colour pickers and
// wrap sliders of the paint and wrap screens. Body parts, rims and tires are paid together on leaving
// customisation; duallies and the glossy finish can be had for a watched ad.
public sealed partial class MenuManager
{
    public const string NoModsMessage = "No mods available";
    public const string CantInstallRimsMessage = "Can't install rims!";
    public const string CantInstallTiresMessage = "Can't install tires!";
    public const string OwnedText = "Owned";

    /// <summary>
    /// The group object found at SelectedPartGroupID, kept so that part changes and colouring need
    /// no new lookup. While it is null, both do nothing.
    /// </summary>
    public PartGroup? SelectedPartGroup;
    public int SelectedPartGroupID, SelectedPartID;
    /// <summary>
    /// A group whose type has no entry here still gets the vehicle as camera target, but the angle
    /// and distance are left as they were.
    /// </summary>
    public List<CameraPosition> cameraPositions =
    [
        new(PartType.FrontBumper, 160f, 10f, 6f), new(PartType.Headlights, 160f, 10f, 6f), new(PartType.RearBumper, 20f, 10f, 6f),
        new(PartType.Cage, 120f, 35f, 7f), new(PartType.RoofLight, 150f, 30f, 6f), new(PartType.Snorkel, 120f, 15f, 6f),
        new(PartType.SpareWheelHolder, 30f, 20f, 6f), new(PartType.RunningBoard, 90f, 5f, 6f), new(PartType.Fender, 120f, 10f, 6f),
    ];
    public Text? PartCostText, GroupNameText, PartNameText;
    public GameObject? BodyPartColorMenu, BodyPartColorBar;
    public ColorPicker? BodyColorPicker, RimColorPicker, WrapColorPicker;
    /// <summary>
    /// Zero-based model indices; the name labels show them plus one.
    /// </summary>
    public int SelectedRimID, SelectedTireID;
    public Text? RimSideText, RimCostText, TireSideText, TireCostText, RimNameText, TireNameText;
    public GameObject? WheelsColorBar;
    public RimColorMode rimColorMode = RimColorMode.Spoke;
    public GameObject? dualTiresMenu, dualTiresButton, buyDualTiresButton;
    public Text? currentTiresTypeText;
    public Slider? XOffsetSlider, YOffsetSlider, XTillingSlider, YTillingSlider, TransparencySlider;
    /// <summary>
    /// While false, the wrap slider callbacks return without touching the wrap.
    /// </summary>
    public bool WrapCoordsSlidersInitialized;

    // ---- entry ----------------------------------------------------------------------------------------

    public void Customize_BodyParts(bool FromMainMenu)
    {
        // Without a live parts switcher the click is ignored silently; a vehicle that has one but
        // offers no part groups gets the message instead.
        if (!CurrentPartsSwitcher.IsAlive()) return;
        if (CurrentPartsSwitcher!.partGroups.Count == 0) ShowMessage(NoModsMessage, true);
        else LoadMenu(MenuState.CustomizeBodyParts, false, FromMainMenu);
    }

    public void Customize_Rims(bool FromMainMenu)
    {
        // A null refusal means the screen may open; otherwise the returned text is shown and the
        // menu stays where it is.
        if (WheelsRefusal(CantInstallRimsMessage) is { } refusal) ShowMessage(refusal, true);
        else LoadMenu(MenuState.CustomizeRims, false, FromMainMenu);
    }

    public void Customize_Tires(bool FromMainMenu)
    {
        if (WheelsRefusal(CantInstallTiresMessage) is { } refusal) ShowMessage(refusal, true);
        else LoadMenu(MenuState.CustomizeTires, false, FromMainMenu);
    }

    /// <summary>Why the wheel screens cannot open (tracks fitted, a rig without wheels), or none.</summary>
    string? WheelsRefusal(string noWheels)
    {
        // Tracks are tested before the rigs, so their message wins when both reasons apply. A
        // missing front or rear rig does not refuse by itself; a live one with DontLoadWheels set
        // does, and one such axle is enough.
        var rigs = CurrentSuspensionController;
        if (!rigs.IsAlive()) return noWheels;
        if (rigs!.FrontWheelsControls.TankTracks) return UninstallTracksMessage;
        bool front = rigs.CurrentFrontSuspension.IsAlive() && rigs.CurrentFrontSuspension!.DontLoadWheels;
        bool rear = rigs.CurrentRearSuspension.IsAlive() && rigs.CurrentRearSuspension!.DontLoadWheels;
        return front || rear ? noWheels : null;
    }

    // ---- body parts -----------------------------------------------------------------------------------

    public void NextBodyPartGroup() => ChangePartGroup(SelectedPartGroupID + 1);
    public void PrevBodyPartGroup() => ChangePartGroup(SelectedPartGroupID - 1);
    public void NextBodyPart() => ChangePart(SelectedPartID + 1);
    public void PrevBodyPart() => ChangePart(SelectedPartID - 1);

    /// <summary>
    /// Steps around the ends rather than taking a remainder: with 5 entries, 5 gives 0 and -1 gives
    /// 4, but 7 also gives 0. An empty list gives 0 too, so a caller must still check that entry 0
    /// exists.
    /// </summary>
    static int Wrap(int index, int count) => count <= 0 ? 0 : index >= count ? 0 : index < 0 ? count - 1 : index;

    public void ChangePartGroup(int newGroupID)
    {
        // Selecting a group starts at the part already installed in it, so browsing groups does
        // not swap parts. The group and index are stored first because the closing ChangePart call
        // works from SelectedPartGroup.
        var body = CurrentPartsSwitcher;
        if (!body.IsAlive() || body!.partGroups.Count == 0) return;
        SelectedPartGroupID = Wrap(newGroupID, body.partGroups.Count);
        var group = body.partGroups[SelectedPartGroupID];
        SelectedPartGroup = group;
        SelectedPartID = group.InstalledPart;
        bool headlights = group.partType == PartType.Headlights;
        // Lights should be on for the headlights group and off for the others. The call is made
        // only when the present state differs, since it takes no target state.
        if (headlights != LightsOn) ToggleLights();
        Show(BodyPartColorMenu, group.Paintable);
        FrameCurrentVehicle();
        foreach (var preset in cameraPositions.Where(p => p.bodyPartType == group.partType))
            SetCameraAroundVehicle(preset.XAngle, preset.YAngle, preset.Distance);
        if (GroupNameText.IsAlive()) GroupNameText!.Value = RichText.Escape(group.GroupName);
        ChangePart(SelectedPartID);
    }

    /// <summary>The price label of a part or wheel key: "Owned" when bought or free, else "$" and the price.</summary>
    string PriceLabel(PartType type, string key)
    {
        // Looks the key up in the parts table for this vehicle type. A missing vehicle, an unknown
        // key and a price of zero or less all read as owned; a price of 1500 on an unbought part
        // gives "$1500", the same in every system language.
        var vehicle = CurrentVehicle;
        if (!vehicle.IsAlive()) return OwnedText;
        int price = VehicleParts.GetPart(vehicle!.vehicleType, type, key)?.partCost ?? 0;
        return vehicle.PurchasedPartsList.Contains(key) || price <= 0 ? OwnedText : "$" + price.ToString(CultureInfo.InvariantCulture);
    }

    public void ChangePart(int newPartID)
    {
        var body = CurrentPartsSwitcher;
        var group = SelectedPartGroup;
        if (!body.IsAlive() || group == null) return;
        // Wrapping gives 0 for an empty group, so the bounds test on the next line is what keeps
        // the list access valid.
        SelectedPartID = Wrap(newPartID, group.Parts.Count);
        var part = SelectedPartID < group.Parts.Count ? group.Parts[SelectedPartID] : null;
        // An empty slot is a real choice: it shows "None" at no cost and is still passed to
        // InstallBodyPart with its index. The dirt and colour refresh is skipped because there is
        // no part to apply it to.
        if (!part.IsAlive())
        {
            if (PartCostText.IsAlive()) PartCostText!.Value = OwnedText;
            if (PartNameText.IsAlive()) PartNameText!.Value = "None";
            body!.InstallBodyPart(group, SelectedPartID);
            UpdatePurchaseModsButton();
            return;
        }
        if (PartCostText.IsAlive()) PartCostText!.Value = PriceLabel(group.partType, part!.Name);
        if (PartNameText.IsAlive()) PartNameText!.Value = RichText.Escape(part!.Name);
        // Installed before the dirt and colour updates, so that these run with the new part
        // already on the body.
        body!.InstallBodyPart(group, SelectedPartID);
        body.UpdateDirtiness();
        body.UpdateColor(false);
        UpdatePurchaseModsButton();
    }

    public void SetBodyPartColor(Color colour)
    {
        // The colour belongs to the group, not to the single part, and is stored first because
        // PaintPart takes no colour argument.
        if (SelectedPartGroup == null) return;
        SelectedPartGroup.color = colour;
        SelectedPartGroup.PaintPart();
    }

    public void ChooseBodyPartColor(Color colour) => SetBodyPartColor(colour);

    public void ToggleBodyColorBar()
    {
        if (BodyPartColorBar.IsAlive()) BodyPartColorBar!.SetActive(!BodyPartColorBar.ActiveSelf);
    }

    // ---- body colour picker ---------------------------------------------------------------------------

    public void ToggleBodyColorPicker(bool Show)
    {
        // The bool parameter hides the helper method Show in here, so the object is switched with
        // SetActive directly.
        if (!BodyColorPicker.IsAlive()) return;
        BodyColorPicker!.GameObject.SetActive(Show);
        if (!Show) return;
        // Opens at the present body colour, so confirming without moving the picker keeps it.
        if (CurrentPartsSwitcher.IsAlive()) BodyColorPicker.Color = CurrentPartsSwitcher!.BodyColor;
    }

    public void ChooseCustomBodyColor()
    {
        if (BodyColorPicker.IsAlive()) SetVehicleColorInCustomization(BodyColorPicker!.Color);
    }

    // ---- rims -----------------------------------------------------------------------------------------

    public void NextRim() => ChangeRim(SelectedRimID + 1);
    public void PrevRim() => ChangeRim(SelectedRimID - 1);
    public void NextRimSide() => ChangeRimSide(currentSide == Side.Front ? Side.Rear : Side.Front);
    /// <summary>
    /// With two sides to switch between, previous and next are the same step.
    /// </summary>
    public void PrevRimSide() => NextRimSide();
    public void NextTire() => ChangeTire(SelectedTireID + 1);
    public void PrevTire() => ChangeTire(SelectedTireID - 1);
    public void NextTireSide() => ChangeTireSide(currentSide == Side.Front ? Side.Rear : Side.Front);
    public void PrevTireSide() => NextTireSide();

    Suspension? RigOf(Side side)
    {
        // A rig that is no longer alive comes back as null, so callers can rely on a plain null
        // test.
        var rigs = CurrentSuspensionController;
        if (!rigs.IsAlive()) return null;
        var rig = side == Side.Rear ? rigs!.CurrentRearSuspension : rigs!.CurrentFrontSuspension;
        return rig.IsAlive() ? rig : null;
    }

    WheelsControls? ControlsOf(Side side)
    {
        var rigs = CurrentSuspensionController;
        if (!rigs.IsAlive()) return null;
        return side == Side.Rear ? rigs!.RearWheelsControls : rigs!.FrontWheelsControls;
    }

    void FrameAxle(Side side)
    {
        // Looks at the axle from the vehicle's side, at 90 degrees between behind and front. If
        // the axle has no rig the camera target stays put, but the angle and distance are still
        // applied.
        var rig = RigOf(side);
        if (rig != null) SetCameraTarget(rig.Transform.Position, false);
        SetCameraAroundVehicle(90f, 0f, 3f);
    }

    /// <summary>The camera target eases to the current vehicle where it stands.</summary>
    void FrameCurrentVehicle()
    {
        // The target is raised one unit above the vehicle's own position.
        if (CurrentVehicle.IsAlive()) SetCameraTarget(CurrentVehicle!.Transform.Position + new Vector3(0f, 1f, 0f), false);
    }

    /// <summary>A camera preset measured from behind the current vehicle (0 behind, 180 in front), so it holds however the vehicle stands.</summary>
    void SetCameraAroundVehicle(float x, float y, float distance)
    {
        // A vehicle yaw of 300 with a preset of 160 gives 460, which the remainder brings to 100.
        // Without a vehicle the yaw counts as 0, so the preset acts as a world angle.
        float yaw = CurrentVehicle.IsAlive() ? CurrentVehicle!.Transform.EulerAngles.Y : 0f;
        CameraController.Instance?.SetCameraPos((yaw + x) % 360f, y, distance);
    }

    public void ChangeRimSide(Side side)
    {
        // The index shown first is the one the axle already carries, or 0 if it has no controls.
        SelectedWheelsControls = ControlsOf(side);
        SelectedRimID = SelectedWheelsControls?.Rim.IntValue ?? 0;
        FrameAxle(side);
        Show(WheelsColorBar, false);
        if (RimColorPicker.IsAlive()) RimColorPicker!.GameObject.SetActive(false);
        // Must be set before ChangeRim, which finds the model limit through currentSide; otherwise
        // the index would be wrapped to the other axle's range.
        currentSide = side;
        if (RimSideText.IsAlive()) RimSideText!.Value = side == Side.Front ? "Front" : "Rear";
        ChangeRim(SelectedRimID);
    }

    /// <summary>The highest model index the current rig of the edited side offers for the value; 0 without a row.</summary>
    int ModelMax(string valueName)
    {
        // Limits are looked up by the rig's object name, so renaming that object loses its row and
        // leaves just model 0. The result is an index, not a count: 7 means eight models.
        var rig = RigOf(currentSide);
        return rig == null ? 0 : Math.Max(0, SuspensionControlLimits.getLimit(rig.GameObject.Name, valueName)?.iMax ?? 0);
    }

    /// <summary>An index beyond the rig's last model is 0, below 0 the last.</summary>
    int WrapModel(int index, string valueName)
    {
        // Unlike Wrap, this takes an inclusive maximum: with a maximum of 7, 8 becomes 0 and -1
        // becomes 7.
        int max = ModelMax(valueName);
        return index > max ? 0 : index < 0 ? max : index;
    }

    public void ChangeRim(int RimID) => ChangeWheelModel("Rim", RimID);

    public void ChangeTire(int TireID) => ChangeWheelModel("Tire", TireID);

    /// <summary>
    /// The key does three jobs, so its spelling matters: it names the limit row, starts the price
    /// key and chooses between the rim and tire fields. Rim index 3 is priced under "Rim3" but
    /// labelled "Rim 4".
    /// </summary>
    void ChangeWheelModel(string key, int id)
    {
        id = WrapModel(id, key);
        bool rim = key == "Rim";
        if (rim) SelectedRimID = id;
        else SelectedTireID = id;
        string label = PriceLabel(PartType.Wheel, key + id.ToString(CultureInfo.InvariantCulture));
        var cost = rim ? RimCostText : TireCostText;
        if (cost.IsAlive()) cost!.Value = label;
        var name = rim ? RimNameText : TireNameText;
        if (name.IsAlive()) name!.Value = (rim ? "Rim " : "Tire ") + (id + 1).ToString(CultureInfo.InvariantCulture);
        var controls = SelectedWheelsControls;
        // Without controls the labels have changed but the vehicle is left alone. With them, the
        // index is written before LoadWheels, which takes no model argument, and the rim texture
        // is made once the wheels are loaded.
        if (controls == null) return;
        (rim ? controls.Rim : controls.Tire).IntValue = id;
        CurrentSuspensionController?.LoadWheels();
        CurrentPartsSwitcher?.GenerateRimsTexture();
        UpdatePurchaseModsButton();
    }

    // ---- wheel colours --------------------------------------------------------------------------------

    public void ToggleRimsColorBar()
    {
        // Opens the bar and never closes it, despite the name. It also sets what the swatches
        // colour and hides the custom picker left from the other mode.
        Show(WheelsColorBar, true);
        rimColorMode = RimColorMode.Spoke;
        if (RimColorPicker.IsAlive()) RimColorPicker!.GameObject.SetActive(false);
    }

    public void ToggleBeadlockColorBar()
    {
        Show(WheelsColorBar, true);
        rimColorMode = RimColorMode.Bead;
        if (RimColorPicker.IsAlive()) RimColorPicker!.GameObject.SetActive(false);
    }

    public void ToggleWheelColorPicker(bool Show)
    {
        if (!RimColorPicker.IsAlive()) return;
        RimColorPicker!.GameObject.SetActive(Show);
        // Starts at white, not at the wheel's present colour as the body picker does.
        if (Show) RimColorPicker.Color = Color.white;
    }

    public void ChooseWheelColor(Color colour)
    {
        // The swatches are shared, so the last bar opened decides whether the rim or the beadlock
        // ring is painted.
        if (rimColorMode == RimColorMode.Spoke) ChooseRimColor(colour);
        else ChooseBedlockColor(colour);
    }

    public void ChooseRimColor(Color colour)
    {
        // Choosing a ready-made colour closes the custom picker; ChooseCustomWheelColor leaves it
        // open so the player can go on adjusting.
        SetRimColor(colour);
        if (RimColorPicker.IsAlive()) RimColorPicker!.GameObject.SetActive(false);
    }

    public void ChooseBedlockColor(Color colour)
    {
        SetBeadlockColor(colour);
        if (RimColorPicker.IsAlive()) RimColorPicker!.GameObject.SetActive(false);
    }

    public void ChooseCustomWheelColor()
    {
        if (!RimColorPicker.IsAlive()) return;
        if (rimColorMode == RimColorMode.Spoke) SetRimColor(RimColorPicker!.Color);
        else SetBeadlockColor(RimColorPicker!.Color);
    }

    public void SetRimColor(Color colour) => SetWheelColor(colour, beadlock: false);

    public void SetBeadlockColor(Color colour) => SetWheelColor(colour, beadlock: true);

    /// <summary>The rim or beadlock colour of the edited axle, repainted at once.</summary>
    void SetWheelColor(Color colour, bool beadlock)
    {
        var body = CurrentPartsSwitcher;
        if (!body.IsAlive()) return;
        // Each axle keeps its own rim and beadlock colour, four fields in all. The chosen one is
        // stored before the texture is generated, since that call takes no colour.
        bool front = currentSide == Side.Front;
        if (beadlock && front) body!.FBeadlocksColor = colour;
        else if (beadlock) body!.RBeadlocksColor = colour;
        else if (front) body!.FRimsColor = colour;
        else body!.RRimsColor = colour;
        body!.GenerateRimsTexture();
        UpdatePurchaseModsButton();
    }

    // ---- tires and duallies ---------------------------------------------------------------------------

    public void ChangeTireSide(Side side)
    {
        SelectedWheelsControls = ControlsOf(side);
        // The side is passed in because currentSide still holds the previous axle here. It is
        // updated further down, before ChangeTire uses it to find the model limit.
        UpdateTiresTypeMenu(side);
        SelectedTireID = SelectedWheelsControls?.Tire.IntValue ?? 0;
        FrameAxle(side);
        currentSide = side;
        if (TireSideText.IsAlive()) TireSideText!.Value = side == Side.Front ? "Front" : "Rear";
        ChangeTire(SelectedTireID);
    }

    bool DuallyBought(Side side)
    {
        // Bought separately for each axle. Without a live car the answer is no.
        var car = CurrentCarController;
        return car.IsAlive() && (side == Side.Front ? car!.frontDuallyPurchased : car!.rearDuallyPurchased);
    }

    public void UpdateTiresTypeMenu(Side side)
    {
        // The dually menu is for trucks. Inside it the buy button and the choice button exclude
        // each other, depending on whether this axle has duallies bought.
        bool truck = CurrentVehicle.IsAlive() && CurrentVehicle!.vehicleType == VehicleType.Truck;
        Show(dualTiresMenu, truck);
        bool buy = !DuallyBought(side);
        Show(buyDualTiresButton, buy);
        Show(dualTiresButton, !buy);
        // Ad availability is read when the menu refreshes, so it can be out of date by the time of
        // a click; RequestRewarded asks again.
        SetUsable(buyDualTiresButton, RewardedAvailable);
        var controls = ControlsOf(side);
        if (currentTiresTypeText.IsAlive()) currentTiresTypeText!.Value = controls != null && controls.duallyTires ? "Dually" : "Non-dually";
    }

    /// <summary>Dually or single tires on the edited axle, once bought for it; kept in the record at its next save.</summary>
    public void ChangeTiresType(bool duallies)
    {
        var controls = SelectedWheelsControls;
        if (controls == null) return;
        // The ownership test applies to fitting duallies; going back to single tires is allowed
        // regardless.
        if (duallies && !DuallyBought(currentSide)) return;
        controls.duallyTires = duallies;
        // Selects the same tire model again, which reloads the wheels with the new dually flag.
        ChangeTire(controls.Tire.IntValue);
        UpdateTiresTypeMenu(currentSide);
    }

    public void SetDuallies() => ChangeTiresType(true);
    public void SetSingleTires() => ChangeTiresType(false);

    /// <summary>Plays a rewarded video; watched, the edited axle of this same vehicle gets dually tires.</summary>
    public void RequestAdForDuallyTires()
    {
        var vehicle = CurrentVehicle;
        if (!vehicle.IsAlive() || vehicle!.vehicleType != VehicleType.Truck || DuallyBought(currentSide)) return;
        // The side is stored as the selection, so switching to the other axle before payout drops
        // the reward instead of giving it to the wrong axle.
        var reward = new AdReward(MenuState.CustomizeTires, vehicle, vehicle.VehicleID, currentSide.ToString());
        RequestRewarded(reward, DuallyAdsCompleted, () => currentSide.ToString());
    }

    void DuallyAdsCompleted()
    {
        // Tested again at payout, so an axle that has gained its duallies since the request is not
        // processed twice.
        if (DuallyBought(currentSide)) return;
        BuyDuallies();
    }

    /// <summary>Gives the edited axle dually tires without payment: only a watched ad's reward comes here.</summary>
    void BuyDuallies()
    {
        var car = CurrentCarController;
        if (!car.IsAlive() || !CurrentVehicle.IsAlive()) return;
        // The purchase flag must be set before ChangeTiresType, which refuses duallies on an axle
        // where they are not bought.
        if (currentSide == Side.Front) car!.frontDuallyPurchased = true;
        else car!.rearDuallyPurchased = true;
        CurrentVehicle!.SaveDualliesData();
        ChangeTiresType(true);
        // ChangeTiresType refreshes the menu itself, but returns early when no wheel controls are
        // selected; this call swaps the buttons in that case too.
        UpdateTiresTypeMenu(currentSide);
    }

    // ---- glossy for an ad -----------------------------------------------------------------------------

    /// <summary>The finish screen's ad button: watched, this same vehicle gets the glossy finish.</summary>
    public void RequestAdForGlossyPaint()
    {
        var vehicle = CurrentVehicle;
        if (!vehicle.IsAlive() || !CurrentPartsSwitcher.IsAlive() || CurrentPartsSwitcher!.GlossyPaintPurchased) return;
        // The selection is a fixed word on both sides, so the screen and the vehicle are what
        // decide whether this reward still applies.
        RequestRewarded(new AdReward(MenuState.CustomizePaint, vehicle!, vehicle!.VehicleID, "Glossy"), GlossyAdsCompleted, () => "Glossy");
    }

    /// <summary>The glossy button without payment plays the ad: the finish is never given for nothing.</summary>
    public void BuyGlossy() => RequestAdForGlossyPaint();

    void GlossyAdsCompleted() => GrantGlossyPaint(Currency.Ads);

    // ---- rewarded ads ---------------------------------------------------------------------------------

    /// <summary>Whether a rewarded video can be played now; the ad buttons are usable only then.</summary>
    static bool RewardedAvailable => Advertisements.Instance?.IsRewardedAvailable() == true;

    static void SetUsable(GameObject? go, bool usable)
    {
        // A missing object, or one without a Button, is skipped.
        var button = go.IsAlive() ? go!.GetComponent<Button>() : null;
        if (button != null) button.Interactable = usable;
    }

    /// <summary>What a rewarded ad was started for: the screen, the vehicle (object and id) and the selection.</summary>
    public sealed record AdReward(MenuState Screen, VehicleDataManager Vehicle, string? VehicleID, string Selection);

    /// <summary>The reward waiting for the ad now playing; none when none is.</summary>
    public AdReward? PendingAdReward { get; private set; }

    /// <summary>
    /// Plays a rewarded video for <paramref name="reward"/>, or tells the player that none can be played now. When it pays out, the reward is given only while
    /// the menu still shows that screen with that vehicle and selection; otherwise it is dropped (logged).
    /// </summary>
    public void RequestRewarded(AdReward reward, Action give, Func<string> selectionNow)
    {
        var ads = Advertisements.Instance;
        if (ads == null || !ads.IsRewardedAvailable())
        {
            Log.Info("No rewarded video is available");
            ShowMessage(NoVideoMessage, true);
            return;
        }
        // Set before the video is started, so the callback finds it even if it runs within that
        // call.
        PendingAdReward = reward;
        ads.ShowRewardedVideo(() =>
        {
            // Compared by reference because records compare by value: two requests for the same
            // screen, vehicle and selection would otherwise count as one.
            if (!ReferenceEquals(PendingAdReward, reward)) return;
            // Cleared before the reward is given, so a second run of the same callback pays
            // nothing.
            PendingAdReward = null;
            string selection = selectionNow();
            // The vehicle must be the same live object and still carry the same id, which also
            // rules out an object that has since been given another vehicle's id. The selection is
            // read at payout, not at request time.
            bool applies = menuState == reward.Screen && reward.Vehicle.IsAlive() && ReferenceEquals(CurrentVehicle, reward.Vehicle)
                && CurrentVehicle!.VehicleID == reward.VehicleID && selection == reward.Selection;
            if (!applies)
            {
                Log.Warning("The watched ad's reward no longer applies to what the garage shows; it was dropped");
                return;
            }
            give();
        });
    }

    // ---- wrap sliders and picker ----------------------------------------------------------------------

    public void OffsetChanged() => WrapOffsetChanged();

    public void WrapOffsetChanged()
    {
        if (!WrapCoordsSlidersInitialized) return;
        // Packs the offsets into the first two components and the tiling into the last two. A
        // missing slider counts as no offset or a tiling of 1, the same values the sliders are
        // reset to.
        WrapCoords = new Vector4(SliderValue(XOffsetSlider, 0f), SliderValue(YOffsetSlider, 0f), SliderValue(XTillingSlider, 1f), SliderValue(YTillingSlider, 1f));
        UpdateWrap();
    }

    static float SliderValue(Slider? s, float fallback) => s.IsAlive() ? s!.Value : fallback;

    public void ChooseCustomWrapColor()
    {
        if (!WrapColorPicker.IsAlive()) return;
        var c = WrapColorPicker!.Color;
        // Takes red, green and blue from the picker and keeps the wrap's own alpha, so picking a
        // colour does not change its transparency.
        WrapColor = new Color(c.r, c.g, c.b, WrapColor.a);
        UpdateWrap();
    }

    public void TransparencyChanged()
    {
        // Reads no slider value itself; it just asks for the wrap to be updated.
        if (!WrapCoordsSlidersInitialized) return;
        UpdateWrap();
    }

    /// <summary>Puts the sliders at the wrap being placed without their callbacks running.</summary>
    void ResetWrapSliders()
    {
        // Moves the sliders alone: WrapCoords and WrapColor keep their values, and the wrap is not
        // redrawn from here.
        XOffsetSlider?.SetValueWithoutNotify(0f);
        YOffsetSlider?.SetValueWithoutNotify(0f);
        XTillingSlider?.SetValueWithoutNotify(1f);
        YTillingSlider?.SetValueWithoutNotify(1f);
        TransparencySlider?.SetValueWithoutNotify(1f);
    }
}
