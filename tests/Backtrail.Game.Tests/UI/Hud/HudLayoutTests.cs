/*
 * Measures the built display for overlaps, controls off the screen and texts too large for their
 * boxes. A test sets up a state, usually through ShowEverything, steps two frames and passes the
 * rectangles gathered by Controls to AssertApartAndOnScreen and the canvas to AssertLabelsFit. The
 * windows are measured one at a time and only against their own contents, since an open window may
 * cover the controls behind it. All comparisons are in screen pixels except the label sizes, which
 * use the text's own box.
 */
using Backtrail.Game;
using Backtrail.Platform;

namespace Backtrail.Game.Tests;

/// <summary>
/// The display's layout at 1280 × 720 with every optional button shown: no two controls overlap, every control
/// lies on the screen and no label is cut off; the same for the windows.
/// </summary>
public class HudLayoutTests
{
    /// <summary>
    /// Decides by component what counts as something the player touches. A new kind of widget has
    /// to be added here, or the overlap and screen checks pass over it.
    /// </summary>
    internal static bool IsControl(RectTransform rt) =>
        rt.GetComponent<Button>() != null || rt.GetComponent<TouchButton>() != null || rt.GetComponent<TouchAxisPart>() != null
        || rt.GetComponent<SlideThrottle>() != null || rt.GetComponent<TouchJoystick>() != null || rt.GetComponent<DroneJoystick>() != null
        || rt.GetComponent<OnScreenSteeringWheelController>() != null;

    /// <summary>
    /// Climbs from the transform itself to the root, so an object counts as within itself. A null
    /// ancestor matches nothing, which lets callers pass windows that may not exist.
    /// </summary>
    static bool Within(Transform t, GameObject? ancestor)
    {
        for (var p = t; p != null; p = p.Parent)
            if (ancestor != null && p.GameObject == ancestor) return true;
        return false;
    }

    /// <summary>
    /// True when the two are the same object or one lies somewhere above the other. Such pairs are
    /// meant to cover each other, so the overlap check skips them.
    /// </summary>
    static bool Nested(Transform a, Transform b)
    {
        for (var p = a; p != null; p = p.Parent) if (p == b) return true;
        for (var p = b; p != null; p = p.Parent) if (p == a) return true;
        return false;
    }

    /// <summary>Shown controls outside the given windows, with the widgets that belong on screen at once.</summary>
    internal static List<(string Name, RectTransform Rect)> Controls(CarUIControl hud, params GameObject?[] leaveOut)
    {
        var all = hud.HudCanvas!.GetComponentsInChildren<RectTransform>();
        var list = all.Where(rt => rt.GameObject.ActiveInHierarchy && IsControl(rt) && !leaveOut.Any(w => Within(rt, w)))
            .Select(rt => (rt.GameObject.Name, rt)).ToList();
        // The gauges and the notification line are added by hand and without asking whether they
        // are shown, so their room stays reserved even while they are hidden or faded out.
        list.Add(("Gauges", (RectTransform)hud.MainGauge!.Transform));
        list.Add(("Notification", (RectTransform)hud.NotificationText!.Transform));
        // These panels count only while active, as a single-player map leaves them hidden.
        foreach (var panel in new[] { hud.ChatBox, hud.PasswordPanel, hud.RaceBetText!.GameObject })
            if (panel!.ActiveInHierarchy) list.Add((panel.Name, (RectTransform)panel.Transform));
        return list;
    }

    internal static void AssertApartAndOnScreen(List<(string Name, RectTransform Rect)> controls)
    {
        var screen = new Vector2(Screen.Width, Screen.Height);
        foreach (var (name, rt) in controls)
        {
            var (min, max) = HudWorld.ScreenRect(rt);
            // Half a pixel of slack on each side absorbs rounding: at a width of 1280 a right edge
            // of 1280.5 passes and 1281 fails.
            Assert.True(min.X >= -0.5f && min.Y >= -0.5f && max.X <= screen.X + 0.5f && max.Y <= screen.Y + 0.5f, name + " is off the screen: " + min + " " + max);
        }
        for (int i = 0; i < controls.Count; i++)
        {
            // Starting at i + 1 compares each pair once and never a control with its own entry.
            for (int j = i + 1; j < controls.Count; j++)
            {
                var (na, a) = controls[i];
                var (nb, b) = controls[j];
                if (Nested(a, b)) continue;
                var (amin, amax) = HudWorld.ScreenRect(a);
                var (bmin, bmax) = HudWorld.ScreenRect(b);
                // Two rectangles overlap only if their spans cross on both axes, and by more than
                // half a pixel. With a ending at X = 100, b starting at 99.6 merely touches, while
                // b starting at 99.4 crosses.
                bool overlap = amin.X < bmax.X - 0.5f && bmin.X < amax.X - 0.5f && amin.Y < bmax.Y - 0.5f && bmin.Y < amax.Y - 0.5f;
                Assert.False(overlap, na + " overlaps " + nb);
            }
        }
    }

    /// <summary>Every shown label under the root fits its box (wrapped labels in height, one-line ones in width).</summary>
    internal static void AssertLabelsFit(Transform root)
    {
        foreach (var t in root.GetComponentsInChildren<Text>())
        {
            if (!t.GameObject.ActiveInHierarchy || t.Value.Length == 0) continue;
            var size = ((RectTransform)t.Transform).Size;
            // A wrapped text breaks at the box's width, so what can run out is its height; a
            // one-line text can only run out sideways. One unit of slack is allowed either way.
            if (t.HorizontalOverflow == HorizontalWrapMode.Wrap)
                Assert.True(t.PreferredHeight <= size.Y + 1f, "'" + t.Value + "' needs " + t.PreferredHeight + " of " + size.Y + " in height");
            else
                Assert.True(t.PreferredWidth <= size.X + 1f, "'" + t.Value + "' needs " + t.PreferredWidth + " of " + size.X + " in width");
            Assert.True(t.PreferredWidth <= size.X + 1f || t.HorizontalOverflow == HorizontalWrapMode.Wrap, "'" + t.Value + "' runs out of its box");
        }
    }

    /// <summary>
    /// Brings up the optional buttons together, the most crowded state the layout has to hold. It
    /// works on a finished display, and the caller must step afterwards before measuring.
    /// </summary>
    internal static void ShowEverything(CarUIControl hud)
    {
        hud.SwitchFlipButton(true);
        hud.ToggleRepairButton(true);
        hud.SwitchWinchToggleButton(true);
        hud.SwitchWinchTargetSelector(true);
        hud.ToggleAttachButton(false, true);
        hud.SwitchWinchTowButton(true);
        hud.SwitchDetachButton(true);
        hud.ToggleEbrake(true);
        hud.ToggleGearShifter(true);
        // Each of these groups shows only the entry at the selected position, so one valid index
        // per group is enough to fill its place on the screen.
        hud.SetupGearButton(0);
        hud.SetupDiffLockButton(3);
        hud.SetupDriveButton(2);
        foreach (var b in new[] { hud.attachTrailerButton, hud.swapVehiclesButton, hud.loadOnOtherPlayerTrailerButton }) b!.SetActive(true);
        // A running count makes the longer label, "Swap vehicles (9)" instead of "Swap vehicles",
        // so the wider text is the one measured.
        hud.UpdateSwapButtonText(9);
        hud.ShowNotification("Level editor builds your level, it may take some time", false);
    }

    /// <summary>
    /// The columns are touch, scheme, slide throttle and multiplayer. The rows take in every
    /// scheme, both throttle widgets and the multiplayer panels with and without touch controls,
    /// but not every combination.
    /// </summary>
    [Theory]
    [InlineData(false, ControlType.Arrow, false, false)]
    [InlineData(true, ControlType.Arrow, false, false)]
    [InlineData(true, ControlType.Tilt, true, false)]
    [InlineData(true, ControlType.SteeringWheel, true, false)]
    [InlineData(false, ControlType.Arrow, false, true)]
    [InlineData(true, ControlType.SteeringWheel, false, true)]
    public void WithEveryButtonShownNothingOverlapsAndNothingIsCutOff(bool touch, ControlType type, bool slide, bool multiplayer)
    {
        using var w = new HudWorld(beforeDisplay: () =>
        {
            // Mode, bet and password are set before the display is made because it fills its
            // banners from them when it starts.
            if (multiplayer)
            {
                GameState.GameMode = GameMode.Multiplayer;
                GameState.GameType = GameType.TrailRace;
                GameState.TrailRaceBet = 25000;
                GameState.Password = "4821";
            }
            DataStore.SetBool(CarUIControl.TouchControlsKey, touch);
            DataStore.SetInt(CarUIControl.ControlsTypeKey, (int)type);
            DataStore.SetBool(CarUIControl.SlideAcceleratorKey, slide);
        });
        ShowEverything(w.Hud);
        w.Step(2);
        Assert.Equal(touch, w.Hud.TouchControls!.ActiveSelf);
        Assert.Equal(multiplayer, w.Hud.ChatBox!.ActiveSelf && w.Hud.PasswordPanel!.ActiveSelf && w.Hud.MultiplayerLabelsButton!.ActiveSelf);
        AssertApartAndOnScreen(Controls(w.Hud));
        AssertLabelsFit(w.Hud.HudCanvas!.Transform);
    }

    [Fact]
    public void TheDroneButtonsHaveTheirOwnRoom()
    {
        using var w = new HudWorld(beforeDisplay: () => DataStore.SetBool(CarUIControl.TouchControlsKey, true));
        w.Hud.LaunchDrone();
        // Following a vehicle brings up the cancel button too, so it is measured along with the
        // drone's other buttons.
        w.Hud.StartFollowingVehicle();
        w.Step(2);
        AssertApartAndOnScreen(Controls(w.Hud));
    }

    [Fact]
    public void TheWindowsHoldTheirTextsAndButtonsApart()
    {
        using var w = new HudWorld();
        var hud = w.Hud;
        // Each entry opens one window with a long or multi-line text where it takes one, such as a
        // player name of fourteen characters, to press on the box sizes.
        foreach (var open in new Action[]
                 {
                     hud.ShowPause,
                     () => hud.ShowMessage(Show4WD.Message),
                     () => hud.ShowMessage("TRAILBLAZER! You were among the first to complete the route!\r\nGold Bonus: 25x3"),
                     hud.CalculateRepairCost,
                     () => hud.ShowWinchRequestWindow("Player Veskari_123456 wants to attach a winch to your vehicle"),
                     () => hud.ShowFollowVehicleWindow("Veskari_123456"),
                     hud.ToggleSwapCarList,
                 })
        {
            open();
            w.Step(2);
            // Single also asserts that exactly one window is open: it throws if the call opened
            // none or if an earlier one was left behind.
            var window = new[] { hud.PausePanel, hud.MessageBox, hud.RepairWindow, hud.WinchRequestWindow, hud.followVehicleOnDroneWindow, hud.swaprCarListParent }.Single(p => p!.ActiveSelf)!;
            AssertLabelsFit(window.Transform);
            var inside = window.GetComponentsInChildren<RectTransform>().Where(r => r.GameObject.ActiveInHierarchy && IsControl(r)).Select(r => (r.GameObject.Name, r)).ToList();
            AssertApartAndOnScreen(inside);
            // Pausing changes more than the panel, so it is undone through Unpause; the other
            // windows are simply switched off. Without this cleaning up, the next round would find
            // two open windows.
            if (hud.Paused) hud.Unpause(false);
            foreach (var p in new[] { hud.MessageBox, hud.RepairWindow, hud.WinchRequestWindow, hud.followVehicleOnDroneWindow, hud.swaprCarListParent }) p!.SetActive(false);
        }
    }
}
