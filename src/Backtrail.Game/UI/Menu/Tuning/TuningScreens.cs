/*
 * Builds the garage's performance screens in code and gives MenuManager the references it needs to
 * run them. Build calls one builder per screen or group; a builder gets a hidden panel from
 * Screen, fills it with cards, buttons and labels placed by the small helpers, and stores the
 * parts that change later in the menu's fields. Clicks and slider changes then go to the menu's
 * methods, except on the suspension test, which talks to the test room. TuningSlider joins a
 * Slider to an AdjustmentSlider, whose own handler must be bound before the screen's.
 * ChartAxisValues keeps the dyno chart's labels in step with the ranges the chart reports.
 */
using System.Globalization;
using Backtrail.Platform;

namespace Backtrail.Game;

/// <summary>
/// The performance screens of the garage: the Drivetrain hub, Power, the suspension switch and tuning, wheels,
/// the suspension test, gearing and the three dyno screens, wired to the <see cref="MenuManager"/>. The vehicle
/// stays visible in the middle: controls sit in side columns and a bottom card.
/// </summary>
public static class TuningScreens
{
    /// <summary>
    /// Shared by the coin marks, the gold price labels and the captions of the dyno run packs that
    /// are not accented.
    /// </summary>
    static readonly Color GoldColor = new(1f, 0.82f, 0.29f, 1f);
    static readonly Color MoneyColor = new(0.5f, 0.86f, 0.42f, 1f);
    static readonly Color BarBack = new(0.16f, 0.17f, 0.2f, 1f);
    /// <summary>
    /// The alpha of 0.8 lets the track and its fill show faintly through the shaded ends.
    /// </summary>
    static readonly Color Shade = new(0.55f, 0.1f, 0.08f, 0.8f);

    /// <summary>
    /// Meant to run once per menu: a second call would add another set of screens under the root
    /// and point the menu's fields at the new ones, leaving the first set behind.
    /// </summary>
    public static void Build(MenuManager menu, RectTransform root)
    {
        BuildDrivetrain(menu, root);
        BuildPower(menu, root);
        BuildSwitchSuspension(menu, root);
        BuildTuneSuspension(menu, root);
        BuildTuneWheels(menu, root);
        BuildTestSuspension(menu, root);
        BuildGearing(menu, root);
        BuildDyno(menu, root);
    }

    /// <summary>
    /// The back button's action is fixed here by the state passed in: the hub and Power go back to
    /// the main menu, the hub's own screens to Drivetrain, and the dyno's two sub-screens to Dyno.
    /// </summary>
    static RectTransform Screen(MenuManager menu, RectTransform root, string name, string title, MenuState back)
    {
        var panel = UiKit.Screen(root, name, title, () => menu.LoadMenu(back, true, false));
        // Hidden before the caller adds anything, so the contents are built under an inactive
        // object. Nothing shows until the GameObject the caller stores on the menu is activated.
        panel.GameObject.SetActive(false);
        return panel;
    }

    /// <summary>
    /// Positions count from the parent's top left corner, y downwards, and what is placed on the
    /// returned card counts from the card's own corner.
    /// </summary>
    static RectTransform Card(RectTransform parent, string name, float x, float y, float w, float h)
    {
        var card = UiKit.TopLeft(name, parent, x, y, w, h);
        UiKit.Box(card, UiKit.PanelColor, 14f);
        return card;
    }

    /// <summary>
    /// The default width ends at x 450, which leaves 30 before the slider card at 480. A wider
    /// column is only for screens without that card, such as the hub and Power.
    /// </summary>
    static RectTransform LeftColumn(RectTransform screen, string name, float width = 420f, float height = 820f) => Card(screen, name, 30, 230, width, height);

    /// <summary>
    /// The x is worked out from the width so that the right edge stays at 1890: 560 wide starts at
    /// 1330, 620 wide at 1270. On tuning screens pass a height that ends above the slider card at y
    /// 870; 330 ends at 560.
    /// </summary>
    static RectTransform RightColumn(RectTransform screen, string name, float width = 560f, float height = 820f) =>
        Card(screen, name, 1920 - 30 - width, 230, width, height);

    /// <summary>
    /// The name is the object's name in the tree and the value is the text shown. The Text is
    /// returned so that a caller can keep it and change it later; a null colour is passed on to
    /// UiKit.Label.
    /// </summary>
    static Text Caption(RectTransform parent, string name, string value, float x, float y, float w, float h, int size, Color? color = null,
        TextAnchor align = TextAnchor.MiddleLeft, FontStyle style = FontStyle.Bold) =>
        UiKit.Label(UiKit.TopLeft(name, parent, x, y, w, h), value, size, align, style, color);

    /// <summary>
    /// The caption is also the object's name. A button whose label is later replaced by a price
    /// therefore keeps its first caption, such as "Upgrade for money", as its name.
    /// </summary>
    static Button Btn(RectTransform parent, string caption, float x, float y, float w, float h, Action click, bool accent = false, int size = 32) =>
        UiKit.Button(UiKit.TopLeft(caption, parent, x, y, w, h), caption, click, accent, size);

    /// <summary>
    /// The true makes the search include inactive objects. It is needed because the buttons are
    /// built under a screen that Screen has already switched off. The result is taken as non-null,
    /// so the button must have a label.
    /// </summary>
    static Text LabelOf(Button b) => b.GetComponentInChildren<Text>(true)!;

    /// <summary>A gold coin mark at the right end of a gold price button (its label is the bare number).</summary>
    static Text GoldLabelOf(Button b)
    {
        // Anchored to the middle of the right edge and 14 in from it, so the mark keeps its place
        // on a gold button of another width.
        var rt = (RectTransform)b.Transform;
        var mark = UiKit.Rect("Gold mark", rt, new Vector2(1, 0.5f), new Vector2(1, 0.5f), new Vector2(1, 0.5f), new Vector2(-14, 0), new Vector2(40, 40));
        UiKit.Label(mark, "\u25CF", 30, TextAnchor.MiddleCenter, FontStyle.Bold, GoldColor);
        // The mark has added a second Text under the button. The search still returns the caption
        // because the caption was there first, so keep marks and other extra texts after it.
        var label = LabelOf(b);
        label.Color = GoldColor;
        return label;
    }

    /// <summary>A vertical list whose first button is the template the screens copy for each entry.</summary>
    static Button ListTemplate(RectTransform parent, string name, float x, float y, float w, float h)
    {
        // With the child heights left alone, an entry keeps its 58 and takes 66 with the spacing.
        // Ten entries need 10 * 58 + 9 * 8 = 652 and fit the lists of 700 and 680; an eleventh
        // needs 718 and runs past both.
        var list = UiKit.TopLeft(name, parent, x, y, w, h);
        var layout = list.GameObject.AddComponent<VerticalLayoutGroup>();
        layout.Spacing = 8;
        layout.ChildControlHeight = false;
        // The empty caption and the click that does nothing belong to the template only; a copy
        // needs its own text and action.
        return UiKit.Button(UiKit.TopLeft("Entry", list, 0, 0, w, 58), "", () => { }, false, 28);
    }

    /// <summary>
    /// A tuning slider: the label above, the track with its fill and handle, and the shading of the ends outside
    /// the allowed band over it. <paramref name="changed"/> is bound after the slider's own handler.
    /// </summary>
    /// <summary>The card along the bottom of a tuning screen: the adjustment slider (hidden until a value is picked) and SAVE.</summary>
    static AdjustmentSlider SliderCard(MenuManager menu, RectTransform screen, string name, Action changed)
    {
        // The card runs from x 480 to 1890, in line with the right column's edge. The slider takes
        // 30 to 1190 inside it and SAVE starts at 1220, so a wider slider would run under the
        // button.
        var card = Card(screen, "Slider card", 480, 870, 1410, 190);
        Btn(card, "SAVE", 1220, 50, 170, 90, menu.SaveVehicle, true, 32);
        var slider = TuningSlider(card, name, 30, 20, 1160, changed);
        // Only the slider's object is hidden; the card and SAVE stay visible.
        slider.GameObject.SetActive(false);
        return slider;
    }

    /// <summary>
    /// The slider comes back without limits or a name: the owner calls SetupFloatValue or
    /// SetupIntValue on it before use. Until one of them has finished, SliderInitialized is false
    /// and the slider's own handler does nothing, but the changed callback still runs and has to
    /// check that flag itself.
    /// </summary>
    public static AdjustmentSlider TuningSlider(RectTransform parent, string name, float x, float y, float w, Action changed)
    {
        var box = UiKit.TopLeft(name, parent, x, y, w, 150);
        var adjust = box.GameObject.AddComponent<AdjustmentSlider>();
        adjust.ValueNameText = Caption(box, "Value", "", 0, 0, w, 60, 38);
        var track = UiKit.TopLeft("Track", box, 0, 80, w, 44);
        UiKit.Box(track, BarBack, 12f);
        var slider = track.GameObject.AddComponent<Slider>();
        // Order matters, as later siblings draw over earlier ones: the fill, then the handle in
        // the same area, and over both the two shades, which are added to the track after the
        // area.
        var area = UiKit.Stretch("Fill Area", track);
        var fill = UiKit.Stretch("Fill", area);
        UiKit.Box(fill, UiKit.Accent, 12f);
        // Makes one shaded end that grows inwards from its origin as FillAmount rises.
        // SetupFloatValue sets the amounts: with limits 0 to 10 and a band of 2 to 6 the lower
        // shade gets 0.2 and the upper 1 - 0.6 = 0.4. SetupIntValue sets both to 0.
        Image ShadeOver(string n, int origin)
        {
            var rt = UiKit.Stretch(n, track);
            var img = UiKit.Box(rt, Shade);
            img.Type = ImageType.Filled;
            img.FillMethod = FillMethod.Horizontal;
            img.FillOrigin = origin;
            img.FillAmount = 0f;
            return img;
        }
        adjust.MinClampImage = ShadeOver("Lower shade", (int)Image.OriginHorizontal.Left);
        adjust.MaxClampImage = ShadeOver("Upper shade", (int)Image.OriginHorizontal.Right);
        var handle = UiKit.Rect("Handle", area, Vector2.Zero, Vector2.One, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(30, 24));
        UiKit.Box(handle, Color.white, 10f);
        // The slider moves only the rects it is given here; without these two assignments the
        // value would change but the fill and handle would stand still.
        slider.FillRect = fill;
        slider.HandleRect = handle;
        adjust.Bind(slider);
        // Can run twice for one move. With a band ending at 1, a drag to 1.2 makes the first
        // handler write 1, which raises the event again and calls this inside it; then the outer
        // event calls it too. The event's argument is dropped because the outer one is still 1.2,
        // so the callback must read the slider's Value and bear being repeated.
        slider.OnValueChanged.AddListener(_ => changed());
        return adjust;
    }

    /// <summary>A stage bar: the stage label and a money and a gold button with their price labels.</summary>
    static (Text Stage, Button Money, Text MoneyLabel, Button Gold, Text GoldLabel) UpgradeBar(RectTransform card, float y, Action money, Action gold)
    {
        // Returns the parts instead of storing them because suspension and wheels keep them in
        // different menu fields. The texts are placeholders to be replaced through the returned
        // labels. The two buttons span 30 to 530, which suits a card 560 wide.
        var stage = Caption(card, "Stage", "Stage 1", 30, y, 500, 60, 40, UiKit.Accent);
        var m = Btn(card, "Upgrade for money", 30, y + 80, 245, 100, money, true, 34);
        var g = Btn(card, "Upgrade for gold", 285, y + 80, 245, 100, gold, false, 34);
        return (stage, m, LabelOf(m), g, GoldLabelOf(g));
    }

    /// <summary>
    /// The two buttons fill 20 to 400, so the card has to be the default 420 wide.
    /// </summary>
    static void SideButtons(RectTransform card, float y, Action front, Action rear)
    {
        Btn(card, "FRONT", 20, y, 185, 70, front, false, 30);
        Btn(card, "REAR", 215, y, 185, 70, rear, false, 30);
    }

    // ---- Drivetrain hub -------------------------------------------------------------------------------

    static void BuildDrivetrain(MenuManager menu, RectTransform root)
    {
        var screen = Screen(menu, root, "Drivetrain", "DRIVETRAIN", MenuState.MainMenu);
        menu.Drivetrain = screen.GameObject;
        // Sized for eight entries: the last starts at 20 + 7 * 96 = 692 and ends at 776 of 800. A
        // ninth would end at 872, outside the card.
        var column = LeftColumn(screen, "Hub", 460, 800);
        (string Caption, Action Click)[] entries =
        [
            ("SWITCH SUSPENSION", menu.Drivetrain_SwitchSuspension), ("TUNE SUSPENSION", menu.Drivetrain_TuneSuspension),
            ("TUNE WHEELS", menu.Drivetrain_TuneWheels), ("TEST SUSPENSION", menu.Drivetrain_TestSuspension),
            ("GEARING", menu.Drivetrain_TuneGearing), ("DYNO", menu.Drivetrain_DynoTest),
            ("BUY DYNO RUNS", menu.Drivetrain_BuyDynoRuns), ("LAST DYNO RESULT", menu.Drivetrain_DynoResult),
        ];
        // The accent goes by position: index 5 is DYNO. Adding or moving an entry before it means
        // changing this number.
        for (int i = 0; i < entries.Length; i++)
            Btn(column, entries[i].Caption, 20, 20 + i * 96, 420, 84, entries[i].Click, i == 5, 32);
    }

    // ---- Power ----------------------------------------------------------------------------------------

    static void BuildPower(MenuManager menu, RectTransform root)
    {
        var screen = Screen(menu, root, "Power", "POWER", MenuState.MainMenu);
        menu.Power = screen.GameObject;
        // Has to come before the widgets: the sprites are assigned once below, among them
        // EngineBlockImage and Stage1Icon, so pictures loaded later would not reach them.
        LoadPowerPictures(menu);
        var parts = LeftColumn(screen, "Parts", 640, 820);
        (string Caption, PowerPartType Part, Action Click)[] buttons =
        [
            ("ENGINE POWER", PowerPartType.EnginePower, menu.Power_EnginePower), ("ENGINE BLOCK", PowerPartType.EngineBlock, menu.Power_EngineBlock),
            ("HEAD", PowerPartType.Head, menu.Power_Head), ("VALVETRAIN", PowerPartType.Valvetrain, menu.Power_Valvetrain),
            ("TURBO", PowerPartType.Turbo, menu.Power_Turbo), ("BLOWER", PowerPartType.Blower, menu.Power_Blower),
            ("DIESEL SWAP", PowerPartType.Diesel, menu.Power_Diesel), ("GRIP", PowerPartType.Grip, menu.Power_Grip),
            ("WEIGHT", PowerPartType.Weight, menu.Power_Weight), ("DURABILITY", PowerPartType.Durability, menu.Power_Durability),
            ("GEARBOX", PowerPartType.Gearbox, menu.Power_Gearbox), ("E-BRAKE", PowerPartType.Ebrake, menu.Power_Ebrake),
            ("TRACKS", PowerPartType.TankTracks, menu.Power_TankTracks),
        ];
        for (int i = 0; i < buttons.Length; i++)
        {
            // Two columns, filled row by row: index 5, BLOWER, is column 1 of row 2, at x 325, y
            // 240. The thirteenth button ends at 776 of 820 and has a free cell beside it; a
            // fifteenth would need a row that ends at 886, outside the card.
            var b = Btn(parts, buttons[i].Caption, 20 + (i % 2) * 305, 20 + (i / 2) * 110, 295, 96, buttons[i].Click, i == 0, 28);
            // The part's picture at the left end, the caption beside it.
            var icon = UiKit.TopLeft("Picture", (RectTransform)b.Transform, 8, 8, 80, 80);
            var image = icon.GameObject.AddComponent<Image>();
            // The pictures go by the part in the table, not by position, so entries can be
            // reordered without mixing them up; only the accent stays with index 0.
            image.Sprite = menu.PowerPicture(buttons[i].Part);
            image.PreserveAspect = true;
            // Keeps the picture out of pointer hits, so a press there lands on the button's own
            // graphic.
            image.RaycastTarget = false;
            var caption = (RectTransform)LabelOf(b).Transform;
            // The picture ends at 8 + 80 = 88, so 94 leaves a gap of 6 before the caption.
            // OffsetMax counts from the upper right corner, hence its negative insets.
            caption.OffsetMin = new Vector2(94, 6);
            caption.OffsetMax = new Vector2(-8, -6);
        }

        var stats = RightColumn(screen, "Stats", 620, 420);
        menu.PowerStatsPanel = stats.GameObject;
        // Only the fill is returned, as the label and back never change. Its FillAmount, from 0 to
        // 1, decides how much shows without resizing it: 0.5 shows 170 of the 340.
        Image Bar(string caption, float y)
        {
            Caption(stats, caption + " label", caption, 30, y, 220, 60, 34, UiKit.Muted);
            var back = UiKit.TopLeft(caption + " bar", stats, 250, y + 12, 340, 36);
            UiKit.Box(back, BarBack, 10f);
            var fill = UiKit.Box(UiKit.Stretch("Fill", back), UiKit.Accent, 10f);
            fill.Type = ImageType.Filled;
            fill.FillMethod = FillMethod.Horizontal;
            return fill;
        }
        Caption(stats, "Title", "VEHICLE", 30, 20, 560, 60, 40);
        menu.PowerBar = Bar("POWER", 100);
        menu.GripBar = Bar("GRIP", 180);
        menu.WeightBar = Bar("WEIGHT", 260);
        menu.DurabilityBar = Bar("DURABILITY", 340);

        // Starts 20 below the stats card, which ends at 650, and shares its left edge at 1270. If
        // the stats card grows, this one has to move with it.
        var description = Card(screen, "Description", 1920 - 30 - 620, 670, 620, 380);
        menu.DescriptionPanel = description.GameObject;
        menu.TypeText = Caption(description, "Type", "", 30, 16, 420, 60, 42);
        var picture = UiKit.TopLeft("Part picture", description, 466, 12, 124, 114);
        menu.TypeImage = picture.GameObject.AddComponent<Image>();
        menu.TypeImage.PreserveAspect = true;
        menu.TypeImage.Sprite = menu.EngineBlockImage;
        menu.StageText = Caption(description, "Stage", "", 30, 76, 330, 50, 34, UiKit.Accent);
        var stageIcon = UiKit.TopLeft("Stage icon", description, 370, 78, 60, 48);
        menu.StageIcon = stageIcon.GameObject.AddComponent<Image>();
        menu.StageIcon.PreserveAspect = true;
        menu.StageIcon.Sprite = menu.Stage1Icon;
        menu.DescriptionText = Caption(description, "Description", "", 30, 130, 560, 110, 28, Color.white, TextAnchor.UpperLeft, FontStyle.Normal);
        menu.DescriptionText.HorizontalOverflow = HorizontalWrapMode.Wrap;
        // The three buttons of this row fill 30 to 590 with gaps of 10, and the diesel cost line
        // starts right where they end, at 355. Widening one means narrowing another.
        menu.UpgradeButton = Btn(description, "Upgrade for money", 30, 255, 260, 100, menu.UpgradePower, true, 32);
        // The price is the button's own label, so writing the cost replaces the caption.
        menu.UpgradeCostText = LabelOf(menu.UpgradeButton);
        menu.UpgradeButtonGold = Btn(description, "Upgrade for gold", 300, 255, 170, 100, menu.UpgradePowerGold, false, 32);
        menu.UpgradeCostGoldText = GoldLabelOf(menu.UpgradeButtonGold);
        menu.UninstallButton = Btn(description, "REMOVE", 480, 255, 110, 100, menu.Power_Uninstall, false, 20);
        // The button is just 110 wide; insets of 4 leave 102 for the word.
        var removeLabel = (RectTransform)LabelOf(menu.UninstallButton).Transform;
        removeLabel.OffsetMin = new Vector2(4, 6);
        removeLabel.OffsetMax = new Vector2(-4, -6);
        menu.UpgradeCostDieselText = Caption(description, "Diesel cost", "", 30, 355, 560, 24, 20, UiKit.Muted);
        // Hidden separately from the screen, so opening Power does not show it: DescriptionPanel
        // has to be activated itself.
        description.GameObject.SetActive(false);
    }

    /// <summary>The part pictures and stage icons of the Power screen, from the content.</summary>
    static void LoadPowerPictures(MenuManager menu)
    {
        menu.EngineBlockImage = PowerPartArt.Load(PowerPartArt.EngineBlockPath);
        menu.HeadsImage = PowerPartArt.Load(PowerPartArt.HeadPath);
        menu.ValvetrainImage = PowerPartArt.Load(PowerPartArt.ValvetrainPath);
        menu.GripImage = PowerPartArt.Load(PowerPartArt.GripPath);
        menu.WeightImage = PowerPartArt.Load(PowerPartArt.WeightPath);
        // The durability picture is the one kept in TitanImage.
        menu.TitanImage = PowerPartArt.Load(PowerPartArt.DurabilityPath);
        menu.DieselImage = PowerPartArt.Load(PowerPartArt.DieselPath);
        menu.GearboxImage = PowerPartArt.Load(PowerPartArt.GearboxPath);
        menu.EbrakeImage = PowerPartArt.Load(PowerPartArt.EbrakePath);
        menu.TankTracksImage = PowerPartArt.Load(PowerPartArt.TankTracksPath);
        menu.TurboImage = PowerPartArt.Load(PowerPartArt.TurboPath);
        menu.BlowerImage = PowerPartArt.Load(PowerPartArt.BlowerPath);
        // The five stage icons share one path and differ by the digit at its end, so the content
        // needs files for 1 to 5.
        menu.Stage1Icon = PowerPartArt.Load(PowerPartArt.StagePath + "1");
        menu.Stage2Icon = PowerPartArt.Load(PowerPartArt.StagePath + "2");
        menu.Stage3Icon = PowerPartArt.Load(PowerPartArt.StagePath + "3");
        menu.Stage4Icon = PowerPartArt.Load(PowerPartArt.StagePath + "4");
        menu.Stage5Icon = PowerPartArt.Load(PowerPartArt.StagePath + "5");
    }

    // ---- suspension -----------------------------------------------------------------------------------

    static void BuildSwitchSuspension(MenuManager menu, RectTransform root)
    {
        var screen = Screen(menu, root, "Switch suspension", "SUSPENSION", MenuState.Drivetrain);
        menu.SwitchSuspension = screen.GameObject;
        // Anchored to the middle of the bottom edge, not to the top left as the columns are, so it
        // stays 20 above the bottom. The upper row of arrows changes the side, the lower one the
        // rig.
        var card = UiKit.Rect("Rig card", screen, new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0, 20), new Vector2(1760, 220));
        UiKit.Box(card, UiKit.PanelColor, 14f);
        // The spaces in the arrow captions keep the four of them different, and with them the
        // object names that Btn takes from the captions.
        Btn(card, "\u25C0", 20, 20, 80, 80, menu.PrevSuspensionSide, false, 34);
        menu.SuspensionSideText = Caption(card, "Side", "Front", 105, 20, 170, 80, 38, UiKit.Accent, TextAnchor.MiddleCenter);
        Btn(card, "\u25B6 ", 280, 20, 80, 80, menu.NextSuspensionSide, false, 34);
        Btn(card, "\u25C0 ", 20, 120, 80, 80, menu.PrevSuspension, false, 40);
        Btn(card, " \u25B6", 280, 120, 80, 80, menu.NextSuspension, false, 40);
        Caption(card, "Rig label", "RIG", 105, 120, 170, 80, 34, UiKit.Muted, TextAnchor.MiddleCenter);
        menu.SuspensionNameText = Caption(card, "Name", "", 400, 20, 840, 70, 46);
        menu.SuspensionDescriptionText = Caption(card, "Description", "", 400, 95, 840, 110, 28, Color.white, TextAnchor.UpperLeft, FontStyle.Normal);
        menu.SuspensionDescriptionText.HorizontalOverflow = HorizontalWrapMode.Wrap;
        var buyMoney = Btn(card, "Install for money", 1270, 20, 470, 85, menu.InstallSuspension, true, 38);
        menu.SuspensionCostText = LabelOf(buyMoney);
        var buyGold = Btn(card, "Install for gold", 1270, 115, 470, 85, menu.InstallSuspensionGold, false, 38);
        menu.SuspensionCostGoldText = GoldLabelOf(buyGold);
    }

    static void BuildTuneSuspension(MenuManager menu, RectTransform root)
    {
        var screen = Screen(menu, root, "Tune suspension", "SUSPENSION TUNING", MenuState.Drivetrain);
        menu.TuneSuspension = screen.GameObject;
        var column = LeftColumn(screen, "Adjustments", 420, 820);
        SideButtons(column, 20, menu.SetFrontSuspensionAdjustmentSide, menu.SetRearSuspensionAdjustmentSide);
        menu.FirstAdjustmentButton = ListTemplate(column, "List", 20, 110, 380, 700);
        var upgrade = RightColumn(screen, "Upgrade", 560, 330);
        menu.SuspensionNameInUpgradeBarText = Caption(upgrade, "Rig", "", 30, 20, 500, 60, 40);
        // Placed under the rig's name: the stage text starts at 90 and the buttons end at 270 of
        // the card's 330.
        var bar = UpgradeBar(upgrade, 90, menu.UpgradeSuspension, menu.UpgradeSuspensionGold);
        menu.SuspensionStageInUpgradeBarText = bar.Stage;
        menu.SuspensionUpgradeButton = bar.Money;
        menu.SuspensionUpgradeCostText = bar.MoneyLabel;
        menu.SuspensionUpgradeButtonGold = bar.Gold;
        menu.SuspensionUpgradeCostGoldText = bar.GoldLabel;
        menu.SuspensionAdjustmentSlider = SliderCard(menu, screen, "Adjustment slider", menu.OnSuspensionAdjustmentChanged);
    }

    static void BuildTuneWheels(MenuManager menu, RectTransform root)
    {
        var screen = Screen(menu, root, "Tune wheels", "WHEELS", MenuState.Drivetrain);
        menu.TuneWheels = screen.GameObject;
        var column = LeftColumn(screen, "Wheels", 420, 480);
        SideButtons(column, 20, menu.SetFrontWheelsSide, menu.SetRearWheelsSide);
        menu.WheelsSideText = Caption(column, "Side", "Front wheels", 20, 100, 380, 60, 36, UiKit.Accent, TextAnchor.MiddleCenter);
        // These three fields hold the button's GameObject, not the Button, so the menu can show or
        // hide a whole button.
        menu.rimTuneButton = Btn(column, "RIM SIZE", 20, 180, 380, 80, menu.Wheels_SelectRimSizeAdjustment, false, 32).GameObject;
        menu.tireRadiusTuneButton = Btn(column, "WHEEL RADIUS", 20, 275, 380, 80, menu.Wheels_SelectWheelsRadiusAdjustment, false, 32).GameObject;
        menu.tireWidthTuneButton = Btn(column, "WHEEL WIDTH", 20, 370, 380, 80, menu.Wheels_SelelectWheelsWidthAdjustment, false, 32).GameObject;
        var upgrade = RightColumn(screen, "Upgrade", 560, 330);
        Caption(upgrade, "Title", "WHEEL UPGRADE", 30, 20, 500, 60, 40);
        var bar = UpgradeBar(upgrade, 90, menu.UpgradeWheels, menu.UpgradeWheelsGold);
        menu.WheelsStageText = bar.Stage;
        menu.WheelsUpgradeButton = bar.Money;
        menu.WheelsUpgradeCostText = bar.MoneyLabel;
        menu.WheelsUpgradeButtonGold = bar.Gold;
        menu.WheelsUpgradeCostGoldText = bar.GoldLabel;
        menu.WheelsAdjustmentSlider = SliderCard(menu, screen, "Wheels slider", menu.OnWheelsAdjustmentChanged);
    }

    static void BuildTestSuspension(MenuManager menu, RectTransform root)
    {
        var screen = Screen(menu, root, "Test suspension", "SUSPENSION TEST", MenuState.Drivetrain);
        menu.TestSuspension = screen.GameObject;
        var card = UiKit.Rect("Test card", screen, new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0, 30), new Vector2(1600, 200));
        UiKit.Box(card, UiKit.PanelColor, 14f);
        // Looked up at the moment of use, not when the screen is built, so the room may appear or
        // be replaced later. With no room, the buttons do nothing.
        static SuspensionTestRoomController? Room() => SuspensionTestRoomController.Instance;
        Caption(card, "Pattern label", "BUMPS", 30, 20, 200, 70, 36, UiKit.Muted);
        for (int i = 0; i < 3; i++)
        {
            // The copy is needed: a for loop has one variable for all its rounds, so without it
            // all three buttons would pass 3. The captions read 1 to 3, the patterns are 0 to 2.
            int pattern = i;
            Btn(card, (i + 1).ToString(CultureInfo.InvariantCulture), 230 + i * 110, 20, 100, 70, () => Room()?.SetPattern(pattern), false, 36);
        }
        Btn(card, "START", 1180, 20, 190, 160, () => Room()?.StartTest(), true, 38);
        Btn(card, "STOP", 1390, 20, 190, 160, () => Room()?.StopTest(), false, 38);
        var speed = UiKit.TopLeft("Speed", card, 30, 110, 1100, 80);
        var value = Caption(speed, "Value", "Speed: 2 m/s", 0, 0, 320, 70, 34);
        var track = UiKit.TopLeft("Track", speed, 340, 18, 760, 40);
        UiKit.Box(track, BarBack, 12f);
        var slider = track.GameObject.AddComponent<Slider>();
        var area = UiKit.Stretch("Fill Area", track);
        var fill = UiKit.Stretch("Fill", area);
        UiKit.Box(fill, UiKit.Accent, 12f);
        var handle = UiKit.Rect("Handle", area, Vector2.Zero, Vector2.One, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(30, 24));
        UiKit.Box(handle, Color.white, 10f);
        slider.FillRect = fill;
        slider.HandleRect = handle;
        // The limits are set before the value, because a slider holds its value inside its limits,
        // and the listener is added last, so this set-up does not call SetMoveSpeed. The label's
        // first text is written by hand and has to match the start value of 2.
        slider.MinValue = 0.5f;
        slider.MaxValue = 10f;
        slider.Value = 2f;
        slider.OnValueChanged.AddListener(v =>
        {
            Room()?.SetMoveSpeed(v);
            // One decimal at most, and none when it would be zero: 3.27 reads "3.3" and 4 reads
            // "4". The label changes even when there is no room to receive the speed.
            value.Value = "Speed: " + SliderController.Display(v, 1) + " m/s";
        });
    }

    // ---- gearing --------------------------------------------------------------------------------------

    static void BuildGearing(MenuManager menu, RectTransform root)
    {
        var screen = Screen(menu, root, "Gearing", "GEARING", MenuState.Drivetrain);
        menu.TuneGearing = screen.GameObject;
        var column = LeftColumn(screen, "Gears", 420, 820);
        menu.FirstGearButton = ListTemplate(column, "List", 20, 20, 380, 680);
        // Sits below the list, which ends at 700; a taller list would run under it.
        Btn(column, "DEFAULT GEARS", 20, 720, 380, 80, menu.SetDefaulGears, false, 32);
        var upgrade = RightColumn(screen, "Upgrade", 560, 330);
        Caption(upgrade, "Title", "GEARING UPGRADE", 30, 20, 500, 60, 40);
        menu.GearingStageInUpgradeBarText = Caption(upgrade, "Stage", "Stage 1", 30, 90, 500, 60, 40, UiKit.Accent);
        // Gearing is upgraded with gold only, so it does without UpgradeBar and one button takes
        // the full 500.
        menu.GearingUpgradeButton = Btn(upgrade, "Upgrade for gold", 30, 170, 500, 100, menu.UpgradeGearing, false, 36);
        menu.GearingUpgradeCostText = GoldLabelOf(menu.GearingUpgradeButton);
        var tutorial = Card(screen, "Gearing tutorial", 480, 230, 700, 160);
        Caption(tutorial, "Text", "Pick a gear, then slide its ratio. A higher ratio pulls harder, a lower one runs faster.", 20, 10, 660, 140, 28, Color.white,
            TextAnchor.MiddleLeft, FontStyle.Normal).HorizontalOverflow = HorizontalWrapMode.Wrap;
        menu.GearingTutorialWindow = tutorial.GameObject;
        menu.GearingAdjustmentSlider = SliderCard(menu, screen, "Gear slider", menu.OnGearValueChanged);
    }

    // ---- dyno -----------------------------------------------------------------------------------------

    static void BuildDyno(MenuManager menu, RectTransform root)
    {
        var screen = Screen(menu, root, "Dyno", "DYNO", MenuState.Drivetrain);
        menu.Dyno = screen.GameObject;
        var card = UiKit.Rect("Dyno card", screen, new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0, 30), new Vector2(1860, 330));
        UiKit.Box(card, UiKit.PanelColor, 14f);
        Btn(card, "RUN DYNO", 30, 30, 400, 130, menu.RunDynoTest, true, 44);
        Caption(card, "Runs label", "RUNS LEFT", 30, 180, 250, 60, 32, UiKit.Muted);
        menu.DynoRunsLeftText = Caption(card, "Runs", "0", 280, 180, 150, 60, 40);
        Btn(card, "BUY RUNS", 30, 250, 400, 64, menu.Drivetrain_BuyDynoRuns, false, 30);
        menu.BuyTuningPackButton = Btn(card, "TUNING PACK  " + MenuManager.TuningPackGold + " GOLD", 460, 30, 520, 90, menu.BuyTuningPack, false, 32);
        menu.BuyPerfectSetupButton = Btn(card, "PERFECT SETUP  " + MenuManager.PerfectSetupGold + " GOLD", 460, 135, 520, 90, menu.BuyPerfectSetup, false, 32);
        // The number picks the item to tune: 0 is fuel and 1 is timing. Both share the one slider
        // beside them.
        Btn(card, "FUEL", 460, 240, 255, 74, () => menu.SelectEngineTuningItem(0), false, 32);
        Btn(card, "TIMING", 725, 240, 255, 74, () => menu.SelectEngineTuningItem(1), false, 32);
        // Made without SliderCard, so it sits in the dyno card itself and is not hidden at the
        // start.
        menu.EngineTuningSlider = TuningSlider(card, "Engine tuning slider", 1020, 30, 800, menu.EngineTuningChanged);
        menu.EngineTuningSlider.SnapToInterval = true;
        // Real values settle on halves, with ties going to the even multiple: 3.3 / 0.5 = 6.6
        // gives 3.5, while 3.25 / 0.5 = 6.5 goes to 6 and gives 3.
        menu.EngineTuningSlider.Interval = 0.5f;
        // Despite the variable's name this is the SAVE button, which the card needs for itself
        // because it does not use SliderCard.
        var help = Btn(card, "SAVE", 1020, 230, 380, 84, menu.SaveVehicle, true, 32);
        help.GameObject.SetActive(true);
        var tutorial = Card(screen, "Dyno tutorial", 1300, 230, 590, 200);
        Caption(tutorial, "Text", "Each run costs one dyno run. Tune fuel and timing, then run again to see the gain.", 20, 10, 550, 180, 28, Color.white,
            TextAnchor.MiddleLeft, FontStyle.Normal).HorizontalOverflow = HorizontalWrapMode.Wrap;
        menu.DynoTutorialWindow = tutorial.GameObject;

        var runs = Screen(menu, root, "Dyno runs", "DYNO RUNS", MenuState.Dyno);
        menu.BuyingDynoRuns = runs.GameObject;
        int[] packs = [20, 50, 100];
        for (int i = 0; i < packs.Length; i++)
        {
            // Declared inside the loop, so each click handler keeps its own pack size.
            int amount = packs[i];
            // The middle pack is centred and the others stand 480 to either side; at 420 wide that
            // leaves gaps of 60. A fourth pack would upset the centring, as the - 1 assumes three.
            var b = UiKit.Button(UiKit.Centre(amount + " runs", runs, (i - 1) * 480f, 0, 420, 260),
                amount.ToString(CultureInfo.InvariantCulture) + " RUNS\n" + MenuManager.DynoRunsGold(amount).ToString(CultureInfo.InvariantCulture) + " GOLD",
                () => menu.BuyDynoRuns(amount), i == 2, 48);
            LabelOf(b).Color = i == 2 ? Color.white : GoldColor;
        }

        var result = Screen(menu, root, "Dyno result", "DYNO RESULT", MenuState.Dyno);
        menu.DynoResult = result.GameObject;
        var figures = LeftColumn(result, "Figures", 520, 620);
        // Adds a muted caption and returns only the number's Text, which reads 0 until the menu
        // writes a result. The rows are 100 apart, and the note starts at 430, below the fourth.
        Text Figure(string caption, float y, Color color)
        {
            Caption(figures, caption + " label", caption, 30, y, 260, 80, 36, UiKit.Muted);
            return Caption(figures, caption, "0", 290, y, 200, 80, 56, color, TextAnchor.MiddleRight);
        }
        menu.MaxHPText = Figure("MAX HP", 30, UiKit.Accent);
        menu.AvgHPText = Figure("AVG HP", 130, UiKit.Accent);
        menu.MaxTQText = Figure("MAX TQ", 230, new Color(0.25f, 0.7f, 1f, 1f));
        menu.AvgTQText = Figure("AVG TQ", 330, new Color(0.25f, 0.7f, 1f, 1f));
        menu.DynoNoteText = Caption(figures, "Note", "", 30, 430, 460, 170, 28, Color.white, TextAnchor.UpperLeft, FontStyle.Normal);
        menu.DynoNoteText.HorizontalOverflow = HorizontalWrapMode.Wrap;
        var chartCard = Card(result, "Chart card", 590, 230, 1300, 620);
        Caption(chartCard, "Title", "POWER AND TORQUE OVER RPM", 30, 10, 900, 60, 36);
        Caption(chartCard, "HP key", "\u2014 HP", 960, 10, 150, 60, 34, UiKit.Accent);
        Caption(chartCard, "TQ key", "\u2014 TQ", 1120, 10, 150, 60, 34, new Color(0.25f, 0.7f, 1f, 1f));
        // The chart leaves room for its values: power and torque up the left, engine speed along the bottom.
        var chartRect = UiKit.TopLeft("Chart", chartCard, 120, 80, 1150, 450);
        var chart = chartRect.GameObject.AddComponent<Chart>();
        // Colours go by series index: the first is for power, the second for torque. The same two
        // are repeated in the key above and in the figures, so change them together.
        chart.SeriesColors = new List<Color> { UiKit.Accent, new Color(0.25f, 0.7f, 1f, 1f) };
        menu.DynoChart = chart;
        // Lives on the chart card, so it updates the labels only while the result screen is
        // active.
        var axes = chartCard.GameObject.AddComponent<ChartAxisValues>();
        axes.Chart = chart;
        // One label more than GridLines, as both ends get one. The number is read once here, so
        // changing GridLines later would leave the labels where they are.
        for (int i = 0; i <= chart.GridLines; i++)
        {
            // Index 0 is the lowest value and sits at the bottom, y 530; the last sits at the top,
            // y 80. Taking off 18, half the label's height, centres it on its line. The 80, 450,
            // 120 and 1150 repeat the chart's rectangle and have to follow it.
            float y = 80f + 450f * (1f - i / (float)chart.GridLines);
            axes.YValues.Add(Caption(chartCard, "Y value " + i.ToString(CultureInfo.InvariantCulture), "", 10, y - 18f, 100, 36, 24, UiKit.Muted, TextAnchor.MiddleRight, FontStyle.Normal));
            float x = 120f + 1150f * i / chart.GridLines;
            axes.XValues.Add(Caption(chartCard, "X value " + i.ToString(CultureInfo.InvariantCulture), "", x - 70f, 536, 140, 36, 24, UiKit.Muted, TextAnchor.MiddleCenter, FontStyle.Normal));
        }
        // Ends at x 1270, the chart's right edge, one row below the values.
        Caption(chartCard, "X unit", "RPM", 1170, 572, 100, 36, 22, UiKit.Muted, TextAnchor.MiddleRight, FontStyle.Normal);
        // Only opens the Dyno screen, as the back button does; the run itself is started there.
        Btn(result, "RUN AGAIN", 30, 870, 520, 100, () => menu.LoadMenu(MenuState.Dyno, true, false), true, 40);
    }
}

/// <summary>The dyno chart's values at its grid lines: blank until a run has drawn a curve.</summary>
internal sealed class ChartAxisValues : Component
{
    public Chart? Chart;
    /// <summary>
    /// Ordered from the lowest value to the highest, since Fill works out a label's value from its
    /// place in the list.
    /// </summary>
    public readonly List<Text> YValues = new(), XValues = new();

    /// <summary>
    /// Runs after the frame's Update calls, so a curve drawn in one of them gets its values in the
    /// same frame. It asks the chart anew each time, so nobody has to report a new run.
    /// </summary>
    protected override void LateUpdate()
    {
        if (Chart == null) return;
        // A series may exist without points, so points are what counts. With no series at all the
        // range is empty and the result is false, which blanks the labels.
        bool drawn = Enumerable.Range(0, Chart.SeriesCount).Any(i => Chart.GetSeries(i).Count > 0);
        var (x0, x1, y0, y1) = Chart.Ranges();
        Fill(YValues, drawn, y0, y1);
        Fill(XValues, drawn, x0, x1);
    }

    /// <summary>
    /// Spreads the labels evenly from one end of the range to the other: six labels over 0 to 500
    /// read 0, 100, 200 and so on to 500. An empty list is left alone.
    /// </summary>
    static void Fill(List<Text> labels, bool drawn, float from, float to)
    {
        for (int i = 0; i < labels.Count; i++)
        {
            // The Max guards a list of one label, where Count - 1 would divide by zero; that label
            // then shows the start of the range.
            float v = from + (to - from) * i / Math.Max(1, labels.Count - 1);
            string text = drawn ? MathF.Round(v).ToString("0", CultureInfo.InvariantCulture) : "";
            // Written only when the text differs, so an unchanged chart does not touch its labels
            // every frame.
            if (labels[i].Value != text) labels[i].Value = text;
        }
    }
}
