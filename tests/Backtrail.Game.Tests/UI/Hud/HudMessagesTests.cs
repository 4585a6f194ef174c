/*
 * Follows the display's short-lived messages through time: the notification line, the message box,
 * the money pop-up and the question about following a player. The tests show a message, let
 * simulated seconds pass and compare opacity or position with a linear course of one second.
 * Several of them show a second message while the first is still running, since a restart must
 * replace the old animation instead of running beside it.
 */
using Backtrail.Game;
using Backtrail.Platform;

namespace Backtrail.Game.Tests;

/// <summary>The notification line and its fade, the message box and the money pop-up.</summary>
public class HudMessagesTests
{
    [Fact]
    public void ANotificationFadesOutOverASecondRestartsWhenShownAgainAndHoldsWhilePaused()
    {
        using var w = new HudWorld();
        var hud = w.Hud;
        Assert.Equal(0f, hud.NotificationAlpha);
        hud.ShowNotification("Backflip!", false);
        Assert.Equal("Backflip!", hud.NotificationLine);
        Assert.Equal(1f, hud.NotificationAlpha);
        w.Seconds(0.5f);
        // The fade is linear over one second, so half a second leaves 1 - 0.5 = 0.5.
        Assert.Equal(0.5f, hud.NotificationAlpha, 3);

        hud.ShowNotification("Roll over!", false);
        Assert.Equal(1f, hud.NotificationAlpha);
        w.Seconds(0.3f);
        // The fade runs on scaled time: the 20 frames at scale 0 add nothing, and the alpha stays
        // at 1 - 0.3 = 0.7.
        Time.TimeScale = 0f;
        w.Step(20);
        Assert.Equal(0.7f, hud.NotificationAlpha, 3);
        Time.TimeScale = 1f;
        w.Seconds(1f);
        Assert.Equal(0f, hud.NotificationAlpha);
    }

    [Fact]
    public void ABlinkingNotificationComesBackEverySecondUntilHidden()
    {
        using var w = new HudWorld();
        var hud = w.Hud;
        hud.ShowNotification("Choose the winch target", true);
        // Faded out after a second, it is back at full opacity in the next frames.
        w.Seconds(1.1f);
        // The cycle restarts at 1 second, so 1.1 seconds is 0.1 into the next one, at about 0.9.
        // The check two seconds later allows a little more drift from whole frames.
        Assert.InRange(hud.NotificationAlpha, 0.85f, 1f);
        w.Seconds(2f);
        Assert.InRange(hud.NotificationAlpha, 0.8f, 1f);

        hud.HideNotification();
        Assert.False(hud.NotificationBlinking);
        // Hiding stops the repeat; the wait gives a fade already under way time to end, and the
        // later check shows that no new one begins.
        w.Seconds(1.1f);
        Assert.Equal(0f, hud.NotificationAlpha);
        w.Seconds(1f);
        Assert.Equal(0f, hud.NotificationAlpha);
    }

    [Fact]
    public void TheMessageBoxShowsTheTextAndItsButtonOrEscapeClosesIt()
    {
        using var w = new HudWorld();
        var hud = w.Hud;
        Assert.False(hud.MessageBox!.ActiveSelf);
        hud.ShowMessage("You found a crate!");
        w.Step();
        Assert.True(hud.MessageBox.ActiveSelf);
        Assert.Equal("You found a crate!", hud.MessageText!.Value);

        // Single requires the box to have one button only.
        var ok = hud.MessageBox.GetComponentsInChildren<Button>().Single();
        w.Tap(ok.GameObject);
        Assert.False(hud.MessageBox.ActiveSelf);

        hud.ShowMessage("Again");
        w.Key(KeyCode.Escape);
        Assert.False(hud.MessageBox.ActiveSelf);
        Assert.False(hud.Paused, "the key closed the box, it did not pause");

        // Enter presses the selected OK button, as a pad's A does.
        hud.ShowMessage("Once more");
        w.Step();
        w.Key(KeyCode.Return);
        Assert.False(hud.MessageBox.ActiveSelf);
    }

    [Fact]
    public void TheMoneyPopUpRisesAndFadesOverASecondAndANewOneStartsAgainFromTheStart()
    {
        using var w = new HudWorld();
        var hud = w.Hud;
        var label = hud.textMesh!;
        var rt = (RectTransform)label.Transform;
        Assert.False(label.GameObject.ActiveSelf);
        var start = hud.moneyPopStartPosition;
        Assert.Equal(start, rt.AnchoredPosition);

        hud.ShowMoneyPopUp(250);
        Assert.Equal("250$", label.Value);
        Assert.True(label.GameObject.ActiveSelf);
        w.Seconds(0.5f);
        // It climbs 100 units in its second, so it is 50 up at half time.
        Assert.Equal(start.Y + 100f * 0.5f, rt.AnchoredPosition.Y, 1);
        Assert.Equal(0.5f, label.Color.a, 2);

        hud.ShowMoneyPopUp(30);
        Assert.Equal(start, rt.AnchoredPosition);
        Assert.Equal(hud.startColor, label.Color);
        Assert.Equal("30$", label.Value);
        // The waits straddle the end, 0.98 and then 1.04 seconds. The first pop-up would have
        // ended 0.5 seconds into this one, so the label still showing proves that its animation
        // was stopped.
        w.Seconds(0.98f);
        Assert.True(label.GameObject.ActiveSelf);
        w.Seconds(0.06f);
        Assert.False(label.GameObject.ActiveSelf);

        // Without a label nothing happens.
        hud.textMesh = null;
        hud.ShowMoneyPopUp(10);
        Assert.Null(hud.currentAnimation);
    }

    [Fact]
    public void TheFollowWindowAsksAboutThePlayerByAnEscapedName()
    {
        using var w = new HudWorld();
        w.Hud.ShowFollowVehicleWindow("<b>Ann</b>");
        Assert.True(w.Hud.followVehicleOnDroneWindow!.ActiveSelf);
        // The name goes through RichText.Escape so that tags in it appear as text and do not
        // format the label.
        Assert.Equal("Do you want to follow " + RichText.Escape("<b>Ann</b>") + "?", w.Hud.followVehicleOnDroneText!.Value);
        w.Hud.StartFollowingVehicle();
        Assert.False(w.Hud.followVehicleOnDroneWindow.ActiveSelf);
        Assert.True(w.Hud.cancelFollowingVehicleButton!.ActiveSelf);
        w.Hud.StopFollowingVehicle();
        Assert.False(w.Hud.cancelFollowingVehicleButton.ActiveSelf);
    }
}
