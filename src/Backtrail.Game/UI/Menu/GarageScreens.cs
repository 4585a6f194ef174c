/*
 * Builds garage controls in code and connects them to a MenuManager in both directions. Each
 * control gets a MenuManager method, or a small lambda around one, as its click handler, and the
 * objects and texts the menu has to change later are stored in its fields. The methods keep no
 * state of their own, so visibility, captions and prices after building are the menu's business.
 * Builders that return a GameObject create a whole screen, while the others add to a parent the
 * caller passes in. AttachAdButtons reads fields that other builders fill, so it has to run after
 * the upgrade screens exist.
 */
using System.Globalization;
using Backtrail.Platform;

namespace Backtrail.Game;

/// <summary>
/// The garage's side buttons and windows (mod confirmation, drone offer, trailer warning, field-find box), the
/// customisation category screen's purchase buttons, and the body parts, rims, tires and drone screens, wired
/// to the <see cref="MenuManager"/>.
/// </summary>
public static class GarageScreens
{
    /// <summary>
    /// Shared by the caption and the round marker of the category screen's gold button, so the two
    /// match.
    /// </summary>
    static readonly Color Gold = new(1f, 0.82f, 0.29f, 1f);

    /// <summary>
    /// Anchors and pivot sit at the parent's bottom right corner, so bottom is the distance from
    /// the parent's lower edge to the button's. Buttons are 80 high and the callers step by 100:
    /// the one at 150 ends at 230 and the next starts at 250.
    /// </summary>
    static RectTransform Right(RectTransform parent, string name, float bottom) =>
        UiKit.Rect(name, parent, new Vector2(1, 0), new Vector2(1, 0), new Vector2(1, 0), new Vector2(-40, bottom), new Vector2(300, 80));

    /// <summary>
    /// The label exists once UiKit.Button has run, so it is looked up afterwards; the search
    /// includes inactive objects.
    /// </summary>
    static GameObject SideButton(RectTransform parent, string name, float bottom, string caption, Action click, out Text label)
    {
        var rt = Right(parent, name, bottom);
        UiKit.Button(rt, caption, click, false, 30);
        label = rt.GetComponentInChildren<Text>(true)!;
        return rt.GameObject;
    }

    /// <summary>Repair, wash, trailer and lights buttons on the right of the garage, above the sell button.</summary>
    public static void BuildSideButtons(MenuManager menu, RectTransform main)
    {
        menu.RepairIcon = SideButton(main, "Repair", 150, "REPAIR", menu.Repair, out _);
        // The cost takes the right part of the 300 wide button, from 170 to 290, and is its child,
        // so hiding RepairIcon hides the cost too.
        var repairCost = UiKit.TopLeft("Repair cost", (RectTransform)menu.RepairIcon.Transform, 170, 0, 120, 80);
        menu.RepairCostText = UiKit.Label(repairCost, "$0", 28, TextAnchor.MiddleRight, FontStyle.Bold, new Color(0.5f, 0.86f, 0.42f));
        // The caption moves left to make room for the cost. This lookup takes the first Text it
        // meets and counts on that being the caption, which was created before the cost label.
        menu.RepairIcon.GetComponentInChildren<Text>(true)!.Alignment = TextAnchor.MiddleLeft;
        menu.WashButton = SideButton(main, "Wash", 250, "WASH $" + MenuManager.WashCost.ToString(CultureInfo.InvariantCulture), menu.Wash, out _);
        menu.equipTrailerButton = SideButton(main, "Equip trailer", 350, "EQUIP TRAILER", menu.EquipTrailer, out _);
        menu.unequipTrailerButton = SideButton(main, "Unequip trailer", 450, "UNEQUIP TRAILER", menu.UnequipTrailers, out _);
        menu.loadCarOnTrailerButton = SideButton(main, "Load on trailer", 550, "LOAD ON TRAILER", menu.LoadCarOnTrailer, out _);
        // Stands at the same height as "Equip trailer", 350. The two would cover each other if
        // both were visible, so the menu has to show one at a time.
        menu.unloadCarsFromTrailerButton = SideButton(main, "Unload trailer", 350, "UNLOAD TRAILER", menu.UnloadCarsFromTrailer, out _);
        // No field keeps this button, so the menu has no reference with which to hide or relabel
        // it.
        SideButton(main, "Lights", 650, "LIGHTS", menu.ToggleLights, out _);
    }

    /// <summary>
    /// Makes a dark cover over the whole root with a centred box in it. The cover is a raycast
    /// target, so clicks beside the box don't reach the screens below. It is returned switched off,
    /// and callers store the cover rather than the box, because activating it shows both.
    /// </summary>
    static RectTransform Window(RectTransform root, string name, float w, float h, out RectTransform box)
    {
        var cover = UiKit.Stretch(name, root);
        UiKit.Box(cover, new Color(0f, 0f, 0f, 0.55f)).RaycastTarget = true;
        box = UiKit.Centre("Box", cover, 0, 0, w, h);
        UiKit.Box(box, UiKit.PanelColor, 18f);
        cover.GameObject.SetActive(false);
        return cover;
    }

    /// <summary>
    /// The width given is the box's, and the text keeps a margin of 50 on both sides, so 1200
    /// leaves 1100. The height is the text's own and has to end above the buttons: starting at 30
    /// with 200 it ends at 230, clear of buttons at 270.
    /// </summary>
    static Text Question(RectTransform box, string text, float w, float h)
    {
        var t = UiKit.Label(UiKit.TopLeft("Question", box, 50, 30, w - 100, h), text, 38, TextAnchor.MiddleCenter);
        t.HorizontalOverflow = HorizontalWrapMode.Wrap;
        return t;
    }

    /// <summary>The dealership's ads button, where the gold button stands: its caption and the ads watched so far.</summary>
    public static void BuildBuyForAds(MenuManager menu, RectTransform card)
    {
        var rt = UiKit.TopLeft("Buy for ads", card, 710, 110, 520, 100);
        UiKit.Button(rt, "WATCH AN AD", menu.BuyVehicleForAds, false, 36);
        // Fetched before the ad counter is added, while the button's caption is the one Text under
        // it.
        var caption = rt.GetComponentInChildren<Text>(true)!;
        caption.Alignment = TextAnchor.MiddleLeft;
        // The counter lies inside the button, from 330 to 500 of its 520, and so appears and
        // disappears with it.
        var count = UiKit.TopLeft("Ads watched", rt, 330, 0, 170, 100);
        menu.TruckPriceAds = UiKit.Label(count, "0 / 3", 36, TextAnchor.MiddleRight, FontStyle.Bold, UiKit.Accent);
        menu.BuyForAdsButton = rt.GameObject;
        rt.GameObject.SetActive(false);
    }

    /// <summary>The settings tab's account rows: the social login, and removing all save data beside the back button.</summary>
    public static void BuildAccountButtons(MenuManager menu, RectTransform settings, float top)
    {
        UiKit.Label(UiKit.TopLeft("Account label", settings, 0, top, 170, 62), "Account", 28, TextAnchor.MiddleLeft, FontStyle.Normal, UiKit.Muted);
        UiKit.Button(UiKit.TopLeft("Social login", settings, 165, top, 215, 62), "LOG IN", menu.LoginWithSocialAccount, false, 26);
        // Beside the settings' BACK, two rows down.
        UiKit.Button(UiKit.TopLeft("Remove save data", settings, 0, top + 140, 185, 62), "ERASE SAVE", menu.AskToRemoveAllSaveData, false, 22);
    }

    /// <summary>
    /// The garage's invitation to link a social account, with the login and a close button; shown until it is
    /// closed or an account is logged in.
    /// </summary>
    public static void BuildLinkedAccountWarning(MenuManager menu, RectTransform main)
    {
        var panel = UiKit.Rect("Linked account warning", main, new Vector2(1, 1), new Vector2(1, 1), new Vector2(1, 1), new Vector2(-40, -130), new Vector2(560, 200));
        UiKit.Box(panel, UiKit.PanelColor, 14f);
        var text = UiKit.Label(UiKit.TopLeft("Text", panel, 24, 14, 450, 100), "Link your social network account to race under your own name.", 28, TextAnchor.MiddleLeft);
        text.HorizontalOverflow = HorizontalWrapMode.Wrap;
        UiKit.Button(UiKit.TopLeft("Close", panel, 490, 14, 56, 56), "\u2715", menu.CloseSocialLoginWarning, false, 28);
        UiKit.Button(UiKit.TopLeft("Log in", panel, 24, 124, 512, 62), "LOG IN", menu.LoginWithSocialAccount, true, 30);
        menu.linkedAccountWarning = panel.GameObject;
        // The due state is read once, while building. A later change doesn't show by itself; it
        // has to go through the stored panel.
        panel.GameObject.SetActive(MenuManager.LinkedAccountWarningDue);
    }

    /// <summary>The windows the garage opens over its screens; built before the message box so that it stays on top.</summary>
    public static void BuildWindows(MenuManager menu, RectTransform root)
    {
        // Leaving customisation with changes: pay for them (money or gold) or drop them.
        var mods = Window(root, "Mod confirmation", 1200, 480, out var box);
        Question(box, "Buy the changes you made? Changes you don't buy are dropped.", 1200, 200);
        // Both buy captions start empty. The menu has to write the prices through
        // ConfirmModsCostText and ConfirmModsGoldText before it opens the window, or the buttons
        // would be blank.
        var money = UiKit.Button(UiKit.TopLeft("Buy for money", box, 60, 270, 340, 110), "", menu.BuyAllModsForMoney, true, 36);
        var gold = UiKit.Button(UiKit.TopLeft("Buy for gold", box, 430, 270, 340, 110), "", menu.BuyAllModsForGold, false, 36);
        UiKit.Button(UiKit.TopLeft("Discard", box, 800, 270, 340, 110), "DISCARD", menu.DiscardMods, false, 36);
        UiKit.Button(UiKit.TopLeft("Keep editing", box, 430, 395, 340, 60), "KEEP EDITING", menu.HideModConfirmation, false, 26);
        menu.ModConfirmation = mods.GameObject;
        menu.ConfirmModsCostText = money.GetComponentInChildren<Text>(true);
        menu.ConfirmModsGoldText = gold.GetComponentInChildren<Text>(true);
        // The gold button is kept as an object as well as a text, so it can be hidden while the
        // rest of the window stays.
        menu.ConfirmModsGoldButton = gold.GameObject;

        // The variable box is reused: each call to Window points it at the new window. Controls
        // for one window must be added before the next Window call, or they land in the wrong box.
        var drone = Window(root, "Drone purchase", 1100, 460, out box);
        // The price appears in the question and on the button, both taken from DronePrice so that
        // they agree. It is formatted when the window is built, with the invariant culture, so the
        // player's regional settings don't alter the digits.
        Question(box, "A camera drone flies over the trail and films your runs. Buy it for " + MenuManager.DronePrice.ToString(CultureInfo.InvariantCulture) + " gold?", 1100, 240);
        UiKit.Button(UiKit.TopLeft("Buy drone", box, 160, 320, 360, 100), "BUY " + MenuManager.DronePrice.ToString(CultureInfo.InvariantCulture) + " GOLD", menu.BuyDrone, true, 36);
        UiKit.Button(UiKit.TopLeft("Not now", box, 580, 320, 360, 100), "NOT NOW", menu.HideDronePurchaseMessage, false, 36);
        menu.dronePurchaseMessage = drone.GameObject;

        var trailer = Window(root, "Equip trailer warning", 1100, 460, out box);
        Question(box, "Take this trailer along to the maps? Another equipped trailer stays in the garage; the vehicle on it moves to this one.", 1100, 240);
        UiKit.Button(UiKit.TopLeft("Equip", box, 160, 320, 360, 100), "EQUIP", menu.EquipTrailerConfirmed, true, 36);
        UiKit.Button(UiKit.TopLeft("Cancel", box, 580, 320, 360, 100), "CANCEL", menu.DeclineEquipTrailer, false, 36);
        menu.equipTrailerWarning = trailer.GameObject;

        var find = Window(root, "Field find box", 1200, 640, out box);
        UiKit.Label(UiKit.TopLeft("Title", box, 50, 20, 1100, 80), "FIELD FIND", 48, TextAnchor.MiddleCenter, FontStyle.Bold, UiKit.Accent);
        UiKit.Label(UiKit.TopLeft("Missing", box, 50, 100, 1100, 50), "Parts still missing:", 32, TextAnchor.MiddleLeft, FontStyle.Normal, UiKit.Muted);
        // Two columns of 520, at 80 and 620, with a gap of 20. Both start empty and are filled
        // through these fields.
        menu.FieldFindParts1 = UiKit.Label(UiKit.TopLeft("Parts 1", box, 80, 160, 520, 260), "", 32, TextAnchor.UpperLeft);
        menu.FieldFindParts2 = UiKit.Label(UiKit.TopLeft("Parts 2", box, 620, 160, 520, 260), "", 32, TextAnchor.UpperLeft);
        UiKit.Button(UiKit.TopLeft("Buy it", box, 160, 480, 420, 110), "BUY IT: " + MenuManager.FieldFindGoldPrice.ToString(CultureInfo.InvariantCulture) + " GOLD", menu.BuyFieldFindForGold, true, 34);
        UiKit.Button(UiKit.TopLeft("Close", box, 620, 480, 420, 110), "CLOSE", menu.HideFieldFindMessage, false, 34);
        menu.FieldFindBox = find.GameObject;

        var erase = Window(root, "Remove save data", 1200, 480, out box);
        Question(box, MenuManager.RemoveSaveDataQuestion, 1200, 260);
        UiKit.Button(UiKit.TopLeft("Remove", box, 200, 330, 360, 100), "REMOVE ALL", menu.ConfirmRemoveAllSaveData, false, 36);
        // In the other windows the flag set to true goes to the button that accepts the offer.
        // Here it goes to the one that keeps the save, so swapping the two calls' flags would
        // favour the removal.
        UiKit.Button(UiKit.TopLeft("Keep", box, 640, 330, 360, 100), "KEEP MY SAVE", menu.KeepSaveData, true, 36);
        menu.removeSaveDataWindow = erase.GameObject;
    }

    /// <summary>The category screen's extras: the purchase buttons, random and stock looks.</summary>
    public static void BuildCategoryExtras(MenuManager menu, RectTransform category)
    {
        // Hangs from the top right corner: 240 down and 100 high, so it ends at 340, and the gold
        // button below it starts at 360. Both call the same handlers as the mod confirmation
        // window, so a change to those handlers affects both places.
        var buy = UiKit.Rect("Purchase mods", category, new Vector2(1, 1), new Vector2(1, 1), new Vector2(1, 1), new Vector2(-40, -240), new Vector2(340, 100));
        var b = UiKit.Button(buy, "FREE", menu.BuyAllModsForMoney, true, 36);
        menu.PurchaseModsButton = buy.GameObject;
        menu.TotalModsCostText = b.GetComponentInChildren<Text>(true);
        var gold = UiKit.Rect("Purchase mods gold", category, new Vector2(1, 1), new Vector2(1, 1), new Vector2(1, 1), new Vector2(-40, -360), new Vector2(340, 100));
        var g = UiKit.Button(gold, "0", menu.BuyAllModsForGold, false, 36);
        g.GetComponentInChildren<Text>(true)!.Color = Gold;
        // The marker is a second Text under the gold button. It is added after the caption, and
        // the lookup for TotalModsCostGoldText below relies on meeting the caption first;
        // otherwise the price would overwrite the marker.
        UiKit.Label(UiKit.TopLeft("Gold marker", gold, 24, 0, 60, 100), "\u25CF", 34, TextAnchor.MiddleLeft, FontStyle.Bold, Gold);
        menu.PurchaseModsButtonGold = gold.GameObject;
        menu.TotalModsCostGoldText = g.GetComponentInChildren<Text>(true);
        UiKit.Button(UiKit.Rect("Random", category, new Vector2(0, 1), new Vector2(0, 1), new Vector2(0, 1), new Vector2(40, -240), new Vector2(300, 90)), "RANDOM", menu.Randomize, false, 34);
        UiKit.Button(UiKit.Rect("Stock", category, new Vector2(0, 1), new Vector2(0, 1), new Vector2(0, 1), new Vector2(40, -350), new Vector2(300, 90)), "STOCK", menu.Stock, false, 34);
        // Both purchase buttons start hidden, so the "FREE" and "0" captions are not seen until
        // the menu activates them. Random and Stock stay visible.
        menu.PurchaseModsButton.SetActive(false);
        menu.PurchaseModsButtonGold.SetActive(false);
    }

    /// <summary>
    /// Lays out a value between two arrow buttons within the width w. The arrows are 90 wide at
    /// either end and the value gets w - 200: the body part chooser at 680 with width 760 has its
    /// value from 780 to 1340 and its next arrow at 1350. With withSub the value shrinks from 100
    /// to 60 high and a price line goes under it; without it Sub is null.
    /// </summary>
    static (Text Value, Text? Sub) Chooser(RectTransform card, string name, float x, float y, float w, Action prev, Action next, bool withSub)
    {
        UiKit.Button(UiKit.TopLeft("Previous " + name, card, x, y, 90, 100), "\u25C0", prev, false, 38);
        UiKit.Button(UiKit.TopLeft("Next " + name, card, x + w - 90, y, 90, 100), "\u25B6", next, false, 38);
        var value = UiKit.Label(UiKit.TopLeft(name, card, x + 100, y, w - 200, withSub ? 60 : 100), "", 36, TextAnchor.MiddleCenter, FontStyle.Bold);
        value.HorizontalOverflow = HorizontalWrapMode.Ellipsis;
        Text? sub = withSub ? UiKit.Label(UiKit.TopLeft(name + " price", card, x + 100, y + 58, w - 200, 44), "", 30, TextAnchor.MiddleCenter, FontStyle.Bold, new Color(0.5f, 0.86f, 0.42f)) : null;
        return (value, sub);
    }

    public static GameObject BuildBodyParts(MenuManager menu, RectTransform root)
    {
        var screen = MenuScreens.Screen(menu, root, "Body parts", "BODY PARTS", MenuState.CustomizeCategorySelector);
        var card = MenuScreens.BottomCard(screen, 150);
        var (group, _) = Chooser(card, "Group", 30, 25, 620, menu.PrevBodyPartGroup, menu.NextBodyPartGroup, false);
        menu.GroupNameText = group;
        var (part, cost) = Chooser(card, "Part", 680, 25, 760, menu.PrevBodyPart, menu.NextBodyPart, true);
        menu.PartNameText = part;
        menu.PartCostText = cost;
        var colour = UiKit.TopLeft("Part colour", card, 1470, 25, 360, 100);
        UiKit.Button(colour, "PART COLOUR", menu.ToggleBodyColorBar, false, 32);
        // The button and the colour bar it toggles have separate fields, so the menu can hide the
        // button for a part and close the bar independently.
        menu.BodyPartColorMenu = colour.GameObject;
        // Centred at the bottom but raised by 200, which keeps the swatches above the chooser card
        // when the bar is open.
        var bar = UiKit.Rect("Part colours", screen, new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0, 200), new Vector2(1860, 180));
        UiKit.Box(bar, UiKit.PanelColor, 14f);
        MenuScreens.SwatchBar(bar, "PART COLOUR", 10, menu.ChooseBodyPartColor);
        menu.BodyPartColorBar = bar.GameObject;
        bar.GameObject.SetActive(false);
        return screen.GameObject;
    }

    /// <summary>
    /// The listener drops the colour it receives and calls changed without arguments. The handler
    /// therefore has to read the colour from the picker itself, which is why callers must store the
    /// returned picker in the menu. It starts hidden.
    /// </summary>
    static ColorPicker Picker(RectTransform screen, string name, Action changed)
    {
        var rt = UiKit.Rect(name, screen, new Vector2(1, 0.5f), new Vector2(1, 0.5f), new Vector2(1, 0.5f), new Vector2(-40, 120), new Vector2(420, 340));
        var picker = rt.GameObject.AddComponent<ColorPicker>();
        picker.OnColorChanged.AddListener(_ => changed());
        rt.GameObject.SetActive(false);
        return picker;
    }

    /// <summary>A wheel screen's frame: the axle chooser and the model chooser with its price on a bottom card.</summary>
    static (RectTransform Screen, RectTransform Card, Text Side, Text Model, Text Cost) WheelScreen(MenuManager menu, RectTransform root, string name,
        Action prevSide, Action nextSide, Action prev, Action next)
    {
        // The singular name produces the other texts: "Rim" gives a screen called "Rims" with the
        // title "RIMS", and a chooser whose price label is "Rim price".
        var screen = MenuScreens.Screen(menu, root, name + "s", name.ToUpperInvariant() + "S", MenuState.CustomizeCategorySelector);
        var card = MenuScreens.BottomCard(screen, 150);
        var (side, _) = Chooser(card, "Side", 30, 25, 420, prevSide, nextSide, false);
        // Ends at 1100, so the controls that BuildRims and BuildTires add to the same card start
        // at 1130. Widening it would push it under them. It asks for a price line, which is why
        // the cost can be returned as not null.
        var (model, cost) = Chooser(card, name, 480, 25, 620, prev, next, true);
        return (screen, card, side, model, cost!);
    }

    public static GameObject BuildRims(MenuManager menu, RectTransform root)
    {
        var (screen, card, side, rim, cost) = WheelScreen(menu, root, "Rim", menu.PrevRimSide, menu.NextRimSide, menu.PrevRim, menu.NextRim);
        menu.RimSideText = side;
        menu.RimNameText = rim;
        menu.RimCostText = cost;
        UiKit.Button(UiKit.TopLeft("Rim colour", card, 1130, 25, 230, 100), "RIM COLOUR", menu.ToggleRimsColorBar, false, 28);
        UiKit.Button(UiKit.TopLeft("Beadlock colour", card, 1370, 25, 230, 100), "BEADLOCK", menu.ToggleBeadlockColorBar, false, 28);
        // Passes the opposite of the picker's present state: hidden gives true, visible gives
        // false. The picker is created further down, but the lambda reads the field when clicked,
        // and a missing or destroyed picker counts as hidden.
        UiKit.Button(UiKit.TopLeft("Custom colour", card, 1610, 25, 220, 100), "CUSTOM", () => menu.ToggleWheelColorPicker(!(menu.RimColorPicker.IsAlive() && menu.RimColorPicker!.GameObject.ActiveSelf)), false, 28);
        // Under the title, over the body: the wheel being painted stands low in the picture and stays in view.
        var bar = UiKit.Rect("Wheel colours", screen, new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0, -225), new Vector2(1860, 180));
        UiKit.Box(bar, UiKit.PanelColor, 14f);
        // One bar and one handler serve both the rim and the beadlock buttons, so the choice of
        // what gets painted has to come from the menu, not from the swatch.
        MenuScreens.SwatchBar(bar, "WHEEL COLOUR", 10, menu.ChooseWheelColor);
        menu.WheelsColorBar = bar.GameObject;
        bar.GameObject.SetActive(false);
        menu.RimColorPicker = Picker(screen, "Wheel colour picker", menu.ChooseCustomWheelColor);
        return screen.GameObject;
    }

    public static GameObject BuildTires(MenuManager menu, RectTransform root)
    {
        var (screen, card, side, tire, cost) = WheelScreen(menu, root, "Tire", menu.PrevTireSide, menu.NextTireSide, menu.PrevTire, menu.NextTire);
        menu.TireSideText = side;
        menu.TireNameText = tire;
        menu.TireCostText = cost;
        // Groups the type label and both sets of buttons, so that hiding dualTiresMenu removes the
        // whole dually section from the card.
        var dually = UiKit.TopLeft("Dually tires", card, 1130, 10, 700, 130);
        menu.dualTiresMenu = dually.GameObject;
        menu.currentTiresTypeText = UiKit.Label(UiKit.TopLeft("Tire type", dually, 0, 0, 700, 44), "Non-dually", 30, TextAnchor.MiddleCenter, FontStyle.Bold, UiKit.Accent);
        var buy = UiKit.TopLeft("Buy duallies", dually, 0, 50, 700, 80);
        UiKit.Button(buy, "DUALLIES: WATCH AN AD", menu.RequestAdForDuallyTires, true, 30);
        menu.buyDualTiresButton = buy.GameObject;
        // Takes exactly the same place as the ad button above. Both are left active here, and the
        // menu holds a reference to each so that it can show the one that applies.
        var set = UiKit.TopLeft("Set duallies", dually, 0, 50, 700, 80);
        UiKit.Button(UiKit.TopLeft("Dually", set, 0, 0, 345, 80), "DUALLY", menu.SetDuallies, false, 30);
        UiKit.Button(UiKit.TopLeft("Single", set, 355, 0, 345, 80), "SINGLE", menu.SetSingleTires, false, 30);
        menu.dualTiresButton = set.GameObject;
        return screen.GameObject;
    }

    /// <summary>The paint screen's custom colour and the glossy finish for an ad.</summary>
    public static void BuildPaintExtras(MenuManager menu, RectTransform paint)
    {
        var custom = UiKit.Rect("Custom body colour", paint, new Vector2(1, 0), new Vector2(1, 0), new Vector2(1, 0), new Vector2(-30, 300), new Vector2(420, 80));
        // Same toggle as for the wheels: the lambda looks at the picker on each click and asks for
        // the opposite. The picker's field is filled at the end of this method, which is early
        // enough because nothing reads it before a click.
        UiKit.Button(custom, "CUSTOM COLOUR", () => menu.ToggleBodyColorPicker(!(menu.BodyColorPicker.IsAlive() && menu.BodyColorPicker!.GameObject.ActiveSelf)), false, 30);
        // Sits left of the custom colour button: that one spans 30 to 450 from the right edge,
        // this one starts at 470. Widening either by more than 20 makes them overlap.
        var ad = UiKit.Rect("Glossy for an ad", paint, new Vector2(1, 0), new Vector2(1, 0), new Vector2(1, 0), new Vector2(-470, 300), new Vector2(420, 80));
        UiKit.Button(ad, "GLOSSY: WATCH AN AD", menu.RequestAdForGlossyPaint, false, 30);
        menu.BuyGlossyAdButton = ad.GameObject;
        menu.BodyColorPicker = Picker(paint, "Body colour picker", menu.ChooseCustomBodyColor);
    }

    /// <summary>The wrap screen's placement sliders and custom colour.</summary>
    public static void BuildWrapExtras(MenuManager menu, RectTransform wraps)
    {
        var card = UiKit.Rect("Placement", wraps, new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(30, 90), new Vector2(560, 470));
        UiKit.Box(card, UiKit.PanelColor, 14f);
        // Places a caption and a slider in a row 60 high. The slider is 30 high, and the extra 15
        // centres it on the caption.
        Slider Row(string caption, float y, float min, float max, float value, Action<float> changed)
        {
            UiKit.Label(UiKit.TopLeft(caption, card, 24, y, 200, 60), caption, 28, TextAnchor.MiddleLeft, FontStyle.Normal, UiKit.Muted);
            return UiKit.Slider(UiKit.TopLeft(caption + " slider", card, 230, y + 15, 300, 30), min, max, value, changed);
        }
        // The slider's new value is discarded and the four placement sliders share OffsetChanged,
        // so that method has to read the values from these fields. Tiling starts at 1 and stops at
        // 0.2, so it can't reach zero.
        menu.XOffsetSlider = Row("X offset", 20, -1f, 1f, 0f, _ => menu.OffsetChanged());
        menu.YOffsetSlider = Row("Y offset", 100, -1f, 1f, 0f, _ => menu.OffsetChanged());
        menu.XTillingSlider = Row("X tiling", 180, 0.2f, 4f, 1f, _ => menu.OffsetChanged());
        menu.YTillingSlider = Row("Y tiling", 260, 0.2f, 4f, 1f, _ => menu.OffsetChanged());
        // Opacity has its own handler, and a full slider means opaque: it starts at 1, the top of
        // its range.
        menu.TransparencySlider = Row("Opacity", 340, 0f, 1f, 1f, _ => menu.TransparencyChanged());
        var custom = UiKit.Rect("Custom wrap colour", wraps, new Vector2(1, 0), new Vector2(1, 0), new Vector2(1, 0), new Vector2(-30, 300), new Vector2(420, 80));
        UiKit.Button(custom, "CUSTOM COLOUR", () =>
        {
            // Unlike the body and wheel pickers, this one is switched here directly, without a
            // MenuManager method. Any work the menu should do on opening would have to be added
            // here. A missing or destroyed picker makes the click do nothing.
            if (menu.WrapColorPicker.IsAlive()) menu.WrapColorPicker!.GameObject.SetActive(!menu.WrapColorPicker.GameObject.ActiveSelf);
        }, false, 30);
        menu.WrapColorPicker = Picker(wraps, "Wrap colour picker", menu.ChooseCustomWrapColor);
        var preview = UiKit.Rect("Wrap preview", wraps, new Vector2(1, 0), new Vector2(1, 0), new Vector2(1, 0), new Vector2(-460, 300), new Vector2(160, 160));
        UiKit.Box(preview, UiKit.ControlColor, 10f);
        var picture = UiKit.Stretch("Picture", preview);
        // Insets the picture by 8 on all four sides, so the box behind it shows as a frame. The
        // upper offset is negative because it is measured inwards from the top right corner.
        picture.OffsetMin = new Vector2(8, 8);
        picture.OffsetMax = new Vector2(-8, -8);
        // No texture is set here; the menu supplies the picture through this field.
        menu.WrapPreviewImage = picture.GameObject.AddComponent<RawImage>();
    }

    public static GameObject BuildDrones(MenuManager menu, RectTransform root)
    {
        var screen = MenuScreens.Screen(menu, root, "Drones", "DRONES", MenuState.MainMenu);
        var card = UiKit.Rect("Drone card", screen, new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0, 40), new Vector2(1400, 230));
        UiKit.Box(card, UiKit.PanelColor, 14f);
        var prev = UiKit.TopLeft("Previous", card, 20, 20, 110, 190);
        UiKit.Button(prev, "\u25C0", menu.PrevDrone, false, 44);
        // Both arrows are kept as objects, not just wired, so the menu can hide either one, for
        // instance at an end of the list.
        menu.prevDroneButton = prev.GameObject;
        var next = UiKit.TopLeft("Next", card, 1270, 20, 110, 190);
        UiKit.Button(next, "\u25B6", menu.NextDrone, false, 44);
        menu.nextDroneButton = next.GameObject;
        menu.DroneNameText = UiKit.Label(UiKit.TopLeft("Drone name", card, 150, 10, 1100, 80), "", 48, TextAnchor.MiddleCenter, FontStyle.Bold);
        var select = UiKit.TopLeft("Select", card, 400, 110, 600, 100);
        UiKit.Button(select, "TAKE THIS DRONE", menu.SelectDrone, true, 40);
        menu.selectDroneButton = select.GameObject;
        // Occupies the same rectangle as the select button, so the menu should show one or the
        // other, depending on whether the displayed drone is the chosen one.
        var selected = UiKit.TopLeft("Selected", card, 400, 110, 600, 100);
        UiKit.Label(selected, "\u2713 SELECTED", 40, TextAnchor.MiddleCenter, FontStyle.Bold, new Color(0.5f, 0.86f, 0.42f));
        menu.droneSelectedText = selected.GameObject;
        return screen.GameObject;
    }

    /// <summary>
    /// Puts a watch-an-ad button over the normal upgrade button of each upgrade screen, with the component
    /// that shows one or the other.
    /// </summary>
    public static void AttachAdButtons(MenuManager menu)
    {
        (GameObject? Screen, GameObject? Normal)[] screens =
        [
            (menu.Power, menu.UpgradeButton.IsAlive() ? menu.UpgradeButton!.GameObject : null),
            (menu.SwitchSuspension, Find(menu.SwitchSuspension, "Install for money")),
            (menu.TuneSuspension, menu.SuspensionUpgradeButton.IsAlive() ? menu.SuspensionUpgradeButton!.GameObject : null),
            (menu.TuneWheels, menu.WheelsUpgradeButton.IsAlive() ? menu.WheelsUpgradeButton!.GameObject : null),
        ];
        foreach (var (screen, normal) in screens)
        {
            // A screen or button that is missing, destroyed or without a RectTransform is skipped
            // without a message, so calling this too early leaves that screen with no ad button.
            if (!screen.IsAlive() || !normal.IsAlive() || normal!.Transform is not RectTransform from) continue;
            // Parent, anchors, pivot, position and size are copied from the normal button, which
            // puts the new one exactly over it. They are copied once; moving the normal button
            // later doesn't move this one.
            var rt = UiKit.Rect("Upgrade for an ad", from.Parent!, from.AnchorMin, from.AnchorMax, from.Pivot, from.AnchoredPosition, from.SizeDelta);
            UiKit.Button(rt, "WATCH AN AD", () => { }, true, 30);
            rt.GameObject.SetActive(false);
            // The component goes on the screen rather than on either button, since a component on
            // a button would be deactivated along with it. The two fields tell it which objects to
            // swap.
            var swap = screen!.AddComponent<UpgradeScripts.UpgradeWithAdButton>();
            swap.upgradeButton = normal;
            swap.adUpgradeButton = rt.GameObject;
        }
    }

    /// <summary>
    /// Searches inactive objects too, since a screen may be closed while this runs, and returns the
    /// first match or null. "Install for money" is matched by its exact name, so renaming that
    /// object makes AttachAdButtons skip the suspension screen silently.
    /// </summary>
    static GameObject? Find(GameObject? root, string name) =>
        root.IsAlive() ? root!.GetComponentsInChildren<RectTransform>(true).FirstOrDefault(t => t.GameObject.Name == name)?.GameObject : null;

    /// <summary>Fills the drone list with the built-in drones.</summary>
    public static void StockDrones(MenuManager menu)
    {
        // Comes before the loop because the templates are then loaded by path, the prefix followed
        // by the number: the first drone is PathPrefix plus "0".
        DroneContent.Register();
        for (int i = 0; i < DroneContent.Count; i++)
        {
            var template = Content.Load<GameObject>(DroneContent.PathPrefix + i.ToString(CultureInfo.InvariantCulture));
            // A template that fails to load is left out, and the ones after it move up, so a
            // position in menu.drones need not equal the number in the path. The list isn't
            // cleared first, so a second call would add the drones again.
            if (template != null) menu.drones.Add(template);
        }
    }
}
