/*
 * Adds the stash and lockbox widgets to a display canvas that is already built, and hands them to
 * the StashManager through its fields. The two windows and the timer come out hidden, with empty
 * texts for the amounts, the part and the time left, so showing and filling them is left to the
 * holder of those fields. Both window buttons call the manager's CloseStashMessage.
 */
using Backtrail.Platform;

namespace Backtrail.Game;

// The stash's windows: the reward window (money and gold, or a found part), the lockbox announcement and the
// lockbox's running timer under the notification line.
public static partial class HudBuilder
{
    public static void BuildStashWindow(StashManager sm, CarUIControl hud)
    {
        // HudCanvas is set at the start of Build, so Build has to run first; without a canvas the
        // manager's fields stay as they were.
        if (hud.HudCanvas == null) return;
        var root = hud.HudCanvas.Transform;
        var bottom = new Vector2(0.5f, 0f);

        var (stash, sw) = Window("Stash window", root, new Vector2(900f, 440f));
        // Takes the window's full 900 width because WindowText sizes its lines from its parent,
        // here 900 - 60 = 840. The part group below covers the same area, so the two are
        // alternatives.
        var money = Rect("Money and gold", sw, new Vector2(0.5f, 1f), new Vector2(0.5f, 1f), Vector2.Zero, new Vector2(900f, 300f));
        sm.StashCrateLabel = WindowText(money, "Crate label", 24f, 60f, "You found a stash crate!", 40f, bold: true).GameObject;
        sm.LockboxLabel = WindowText(money, "Lockbox label", 24f, 60f, "You opened the lockbox!", 40f, bold: true).GameObject;
        sm.MoneyAmount = WindowText(money, "Money", 110f, 60f, "", 44f, bold: true);
        sm.MoneyAmount.Color = MoneyColor;
        sm.GoldAmount = WindowText(money, "Gold", 180f, 60f, "", 44f, bold: true);
        sm.GoldAmount.Color = AccentColor;
        sm.FoundStashMoneyAndGold = money.GameObject;
        var part = Rect("Missing part", sw, new Vector2(0.5f, 1f), new Vector2(0.5f, 1f), Vector2.Zero, new Vector2(900f, 300f));
        WindowText(part, "Caption", 24f, 60f, "You found a missing part!", 40f, bold: true);
        sm.MissingPartFoundText = WindowText(part, "Part", 100f, 180f, "", 38f);
        sm.FoundStashMissingPart = part.GameObject;
        ClickButton(hud, "Close", sw, bottom, bottom, new Vector2(0f, 30f), new Vector2(260f, 88f), "OK", "Enter", sm.CloseStashMessage);
        sm.StashMessage = stash;

        var (announce, aw) = Window("Lockbox announcement", root, new Vector2(900f, 380f));
        WindowText(aw, "Title", 30f, 70f, "Lockbox!", 52f, bold: true).Color = new Color(1f, 0.3f, 0.25f, 1f);
        WindowText(aw, "Text", 110f, 120f, "A lockbox has appeared. Follow the red arrow and reach it before it explodes!", 34f);
        ClickButton(hud, "Go", aw, bottom, bottom, new Vector2(0f, 30f), new Vector2(260f, 88f), "Go!", "Enter", sm.CloseStashMessage);
        sm.LockboxEnabledMessage = announce;

        // Spans 150 to 220 units below the top edge, clear of the notification line, which starts
        // at 270.
        var timer = Rect("Lockbox timer", root, new Vector2(0.5f, 1f), new Vector2(0.5f, 1f), new Vector2(0f, -150f), new Vector2(420f, 70f));
        Panel(timer, PanelColor, 14f, catchesPointer: false);
        sm.LockboxTimeLeft = Label(Stretch("Text", timer), "", 38f, TextAnchor.MiddleCenter, new Color(1f, 0.4f, 0.3f, 1f), bold: true);
        timer.GameObject.SetActive(false);
        sm.LockboxTimer = timer.GameObject;
    }
}
