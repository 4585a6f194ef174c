/*
 * Checks small components of the display by placing each in a HudWorld, letting game time pass and
 * reading the resulting state of the objects. The times are chosen just before and just after a
 * change is due, so the frame length matters to them. The 4WD tests share one helper that builds
 * the trigger round the car, and physics has to step before the trigger notices anything. The link
 * tests read the host's log, where opening a page leaves its message.
 */
using Backtrail.Game;
using Backtrail.Platform;

namespace Backtrail.Game.Tests;

/// <summary>The tutorial pointer, the 4WD hint, delayed hiding and reveals, the billboard and tappable links.</summary>
public class SmallComponentsTests
{
    [Fact]
    public void EnableInTimeRevealsOneObjectPerIntervalAndAfterAReEnableOnlyTheRest()
    {
        using var w = new HudWorld();
        var items = Enumerable.Range(0, 3).Select(i => new GameObject("Item " + i)).ToArray();
        var reveal = new GameObject("Reveal").AddComponent<EnableInTime>();
        reveal.ItemsToEnable = items;
        // AddComponent ran before the items were assigned, so the component is switched off and on
        // to start the reveal with the full list. Enabling it hides the items, which were created
        // active.
        reveal.Enabled = false;
        reveal.Enabled = true;
        Assert.All(items, i => Assert.False(i.ActiveSelf));

        bool[] Shown() => items.Select(i => i.ActiveSelf).ToArray();
        // At 3 s nothing shows yet; the first item appears within the next two frames and the
        // second about 3 s after that.
        w.Seconds(3f);
        Assert.Equal(new[] { false, false, false }, Shown());
        w.Seconds(0.04f);
        Assert.Equal(new[] { true, false, false }, Shown());
        w.Seconds(3.02f);
        Assert.Equal(new[] { true, true, false }, Shown());

        // Two of the three items are out by now. Enabling again hides them all but keeps the place
        // in the list, so the next interval shows the third item and the first two stay hidden.
        reveal.Enabled = false;
        reveal.Enabled = true;
        Assert.All(items, i => Assert.False(i.ActiveSelf));
        w.Seconds(3.04f);
        Assert.Equal(new[] { false, false, true }, Shown());
        // The list is used up, so more time changes nothing.
        w.Seconds(10f);
        Assert.Equal(new[] { false, false, true }, Shown());
    }

    [Fact]
    public void AutoHideHidesItsObjectAfterItsTime()
    {
        using var w = new HudWorld();
        var go = new GameObject("Hint");
        go.AddComponent<AutoHide>().time = 1f;
        // Checked at 0.9 s and 1.1 s, on either side of the 1 s limit, so the result does not hang
        // on one exact frame.
        w.Seconds(0.9f);
        Assert.True(go.ActiveSelf);
        w.Seconds(0.2f);
        Assert.False(go.ActiveSelf);
    }

    /// <summary>The hint's trigger volume round the vehicle, whose colliders are on the vehicles' layer.</summary>
    static (Show4WD Trigger, GameObject Hand) FourWheelDriveTrigger(DrivableTestVehicle car, float offset = 0f)
    {
        foreach (var c in car.Root.GetComponentsInChildren<Collider>(true)) c.GameObject.Layer = Show4WD.VehicleLayer;
        var hand = new GameObject("Hand");
        // The hand starts hidden, so seeing it active later means that the trigger showed it.
        hand.SetActive(false);
        var go = new GameObject("4WD trigger");
        // With offset 0 the vehicle is inside the volume from the start, so the entry is reported
        // on the next steps without any driving.
        go.Transform.Position = car.Root.Transform.Position + new Vector3(offset, 0f, 0f);
        var box = go.AddComponent<BoxCollider>();
        box.IsTrigger = true;
        box.Size = new Vector3(8f, 6f, 10f);
        var trigger = go.AddComponent<Show4WD>();
        trigger.handPointer = hand;
        return (trigger, hand);
    }

    [Fact]
    public void TheFourWheelDriveHintPointsUntilBothAxlesAreDrivenThenIsGoneForGood()
    {
        using var w = new HudWorld(withVehicle: true);
        var car = w.Car!.Controller;
        car.SetDrive(0);
        var (trigger, hand) = FourWheelDriveTrigger(w.Car);
        w.Step(2);
        Assert.True(trigger.isShown);
        Assert.Same(car, trigger._carController);
        Assert.True(w.Hud.MessageBox!.ActiveSelf);
        Assert.Equal(Show4WD.Message, w.Hud.MessageText!.Value);
        // Hidden from outside on purpose: the trigger has to show the hand again on its next
        // frame, not just once on entry.
        hand.SetActive(false);
        w.Step();
        Assert.True(hand.ActiveSelf, "shown again while two-wheel drive");

        car.SetDrive(2);
        w.Step(2);
        // Both objects are destroyed, not only hidden, so the hint cannot come back when the
        // player returns to two-wheel drive.
        Assert.False(trigger.IsAlive());
        Assert.False(hand.IsAlive());
    }

    [Fact]
    public void WithFourWheelDriveAlreadyOnTheHintOnlyShowsItsMessage()
    {
        using var w = new HudWorld(withVehicle: true);
        w.Car!.Controller.SetDrive(2);
        var (trigger, hand) = FourWheelDriveTrigger(w.Car);
        w.Step(2);
        // The message comes up even though trigger and hand are removed within the same two steps.
        Assert.True(w.Hud.MessageBox!.ActiveSelf);
        Assert.False(trigger.IsAlive());
        Assert.False(hand.IsAlive());
    }

    [Fact]
    public void OnlyTheFirstVehicleOnTheVehiclesLayerGivesTheHint()
    {
        using var w = new HudWorld(withVehicle: true);
        w.Car!.Controller.SetDrive(0);
        var (trigger, _) = FourWheelDriveTrigger(w.Car);
        // Undoes the layer the helper has just set, so the vehicle's first entry is on a layer the
        // trigger ignores.
        foreach (var c in w.Car.Root.GetComponentsInChildren<Collider>(true)) c.GameObject.Layer = 0;
        w.Step(3);
        // The ignored entry must not use up the hint, which is still needed below.
        Assert.False(trigger.isShown);

        // Out of the volume and back in on the vehicles' layer: the hint; a second entry gives nothing more.
        trigger.Transform.Position += new Vector3(100f, 0f, 0f);
        w.Step(2);
        // The layer changes while the vehicle is outside, so moving the volume back makes a fresh
        // entry on the right layer.
        foreach (var c in w.Car.Root.GetComponentsInChildren<Collider>(true)) c.GameObject.Layer = Show4WD.VehicleLayer;
        trigger.Transform.Position -= new Vector3(100f, 0f, 0f);
        w.Step(2);
        Assert.True(trigger.isShown);
        // The message is closed by hand so that a second hint would be visible as the box opening
        // again.
        w.Hud.HideMessage();
        trigger.Transform.Position += new Vector3(100f, 0f, 0f);
        w.Step(2);
        trigger.Transform.Position -= new Vector3(100f, 0f, 0f);
        w.Step(2);
        Assert.False(w.Hud.MessageBox!.ActiveSelf);
    }

    [Fact]
    public void AHandWhoseTargetIsItsHomeOnlyPulsesAndWaits()
    {
        using var w = new HudWorld();
        var hand = HudBuilder.Rect("Hand", w.Hud.HudCanvas!.Transform, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(80f, 80f));
        var anim = hand.GameObject.AddComponent<HandAnimation>();
        // The hand is its own target, so there is no distance to travel and only the change in
        // size is left to see.
        anim.targetTransform = hand;
        var home = hand.Position;
        w.Seconds(0.5f);
        Assert.Equal(home, hand.Position);
        // After half a second the hand is close to its largest size, 1.1; by 1.1 s it is back at
        // exactly 1.
        Assert.InRange(hand.LocalScale.X, 1.09f, 1.1f);
        w.Seconds(0.6f);
        Assert.Equal(Vector3.One, hand.LocalScale);
        Assert.Equal(home, hand.Position);
    }

    [Fact]
    public void AHandTravelsToItsTargetSwellsAndComesHome()
    {
        using var w = new HudWorld();
        var canvas = w.Hud.HudCanvas!.Transform;
        var target = HudBuilder.Rect("Drive button", canvas, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0f, 60f), new Vector2(80f, 80f));
        var hand = HudBuilder.Rect("Hand", canvas, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(80f, 80f));
        w.Step();
        var anim = hand.GameObject.AddComponent<HandAnimation>();
        anim.targetTransform = target;
        var home = hand.Position;
        float distance = Vec3.Distance(home, target.Position); // 40 pixels: 0.4 s at 100 a second
        // The target sits 60 canvas units up but 40 pixels away, so one unit is two thirds of a
        // pixel on this screen.
        Assert.Equal(40f, distance, 2);
        // The trip takes 0.4 s; the extra 0.06 s lands in the time the hand swells at the target,
        // before it turns back.
        w.Seconds(0.46f);
        Assert.True(Vec3.Distance(hand.Position, target.Position) <= 0.1f);
        // In all 1.96 s have passed: 0.4 s out, at most about 1.1 s of swelling and 0.4 s home.
        w.Seconds(1.5f);
        Assert.True(Vec3.Distance(hand.Position, home) <= 0.1f);
    }

    [Fact]
    public void TheBillboardFacesAwayFromTheCamera()
    {
        using var w = new HudWorld();
        // The tag marks this camera as the main one.
        var cam = new GameObject("Main Camera") { Tag = Camera.MainCameraTag };
        cam.AddComponent<Camera>();
        var sign = new GameObject("Sign").AddComponent<LookAtCamera>();
        sign.Transform.Position = new Vector3(10f, 0f, 0f);
        w.Step(2);
        // The camera is at the origin and the sign at X 10, so facing away means looking along
        // positive X. A sign turned towards the camera would be 180 degrees off.
        Assert.True(Vec3.Angle(sign.Transform.Forward, Vec3.Right) < 0.1f);
    }

    /// <summary>
    /// The first link has 25 characters and stays whole. The second has 43 and keeps its first 9
    /// and last 16 round three dots, which makes 28. Only the visible text is cut; the link tag
    /// keeps the full address.
    /// </summary>
    [Theory]
    [InlineData("https://www.example.com/a", "https://www.example.com/a")]
    [InlineData("https://www.example.com/a/bb/ccc/dddd/eeeee", "https://w...b/ccc/dddd/eeeee")]
    public void LinksAreUnderlinedAndLongOnesShortenedToTwentyEightCharacters(string link, string shown)
    {
        string marked = OpenTextLink.MarkLinks("Read " + link + " now");
        Assert.Equal("Read <#7f7fe5><u><link=\"" + link + "\">" + shown + "</link></u></color> now", marked);
        Assert.True(shown.Length <= 28 && (link.Length <= 28 || shown.Length == 28));
    }

    [Fact]
    public void OnlyThePrivacyAndTermsLinksOpenAPage()
    {
        using var w = new HudWorld();
        string host = OpenTextLink.LegalPagesHost;
        // This has to come first: it checks that the log holds no message starting with "Open",
        // and the calls below add such messages.
        OpenTextLink.Open("https://www.example.com/a");
        Assert.DoesNotContain(w.Drive.World.Host.Log.Messages, m => m.StartsWith("Open", StringComparison.Ordinal));
        OpenTextLink.Open("privacy");
        Assert.True(w.Drive.World.Host.Log.Contains("Open link privacy"));
        // The trailing slash is trimmed from the host before the path is joined on, so the
        // expected address has no double slash.
        Assert.Contains(host.TrimEnd('/') + OpenTextLink.PrivacyPath, w.Drive.World.Host.Log.Messages.Last(m => m.StartsWith("OpenUrl", StringComparison.Ordinal)));
        OpenTextLink.Open("tos");
        // The privacy page's message is still in the log, so only the last one tells where the
        // terms link went.
        Assert.Contains(OpenTextLink.TermsPath, w.Drive.World.Host.Log.Messages.Last(m => m.StartsWith("OpenUrl", StringComparison.Ordinal)));
    }

    [Fact]
    public void ATappedLabelOpensTheLinkUnderThePointer()
    {
        using var w = new HudWorld();
        var rt = HudBuilder.Rect("Legal", w.Hud.HudCanvas!.Transform, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(900f, 60f));
        var label = HudBuilder.Label(rt, "<link=\"privacy\">Privacy policy</link>", 40f, TextAnchor.MiddleCenter, Color.white);
        // The label has to accept pointer hits, or the tap would not reach it.
        label.RaycastTarget = true;
        rt.GameObject.AddComponent<OpenTextLink>();
        w.Step();
        // Tap presses the middle of the widget. The text is centred in the 900 wide box, so that
        // point falls on the link's words.
        w.Tap(rt.GameObject);
        Assert.True(w.Drive.World.Host.Log.Contains("Open link privacy"));
    }
}
