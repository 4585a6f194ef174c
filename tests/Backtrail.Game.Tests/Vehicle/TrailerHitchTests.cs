/*
 * Runs a trailer in a small physics world and checks how it is hitched, released, offered to the
 * player and towed. A test opens a HitchWorld, places a trailer, changes its state through Attach,
 * ConnectToCar, Detach or direct field writes, and then reads the joint, the stand, the wheel
 * brakes, the straps or the HUD buttons. Joint, flag and stand are checked straight after the
 * call, whereas the attach and swap buttons and the straps are read only after a Step, because a
 * frame has to run first. The Situations table supplies the cases for the attach button, looked up
 * by the text given in InlineData.
 */
using Backtrail.Game;
using Backtrail.Platform;

namespace Backtrail.Game.Tests;

public class TrailerHitchTests
{
    [Fact]
    public void HitchingJoinsTheTrailerAtTheMountWithTheHitchLimits()
    {
        using var w = new HitchWorld();
        // The trailer starts with a gap, so the later check of the hitch point shows that Attach
        // moved it onto the mount.
        var trailer = w.TrailerBehind(gap: 0.5f);
        w.Step(2);
        // The stand has to be seen down first; otherwise finding it up after Attach would prove
        // nothing.
        Assert.True(trailer.supportCollider!.GameObject.ActiveSelf);

        trailer.Attach();

        Assert.True(trailer.connected);
        var j = Assert.Single(trailer.GetComponents<ConfigurableJoint>());
        Assert.Same(j, trailer.joint);
        Assert.Same(w.Car.Rigidbody, j.ConnectedBody);
        Assert.Equal(
            new[] { ConfigurableJointMotion.Locked, ConfigurableJointMotion.Locked, ConfigurableJointMotion.Locked,
                    ConfigurableJointMotion.Limited, ConfigurableJointMotion.Limited, ConfigurableJointMotion.Limited },
            new[] { j.XMotion, j.YMotion, j.ZMotion, j.AngularXMotion, j.AngularYMotion, j.AngularZMotion });
        // The order is low X, high X, Y, Z. Only X has separate low and high limits; the single
        // numbers for Y and Z hold in both directions, so Y may turn from -60 to 60 degrees.
        Assert.Equal(new[] { -30f, 30f, 60f, 30f },
            new[] { j.LowAngularXLimit.Limit, j.HighAngularXLimit.Limit, j.AngularYLimit.Limit, j.AngularZLimit.Limit });
        Assert.Equal(TestTrailer.HitchPoint, j.Anchor);
        // With automatic anchors on, the joint would work out its own connected anchor and the
        // mount position checked next would not hold.
        Assert.False(j.AutoConfigureConnectedAnchor);
        // The connected anchor is given in the vehicle's local space, so the mount's world
        // position is converted before comparing.
        AssertNear(w.Car.Root.Transform.InverseTransformPoint(w.Rear.Position), j.ConnectedAnchor, 1e-4f);

        // Placed on the mount and turned as the vehicle; the stand is up, the body free to follow.
        AssertNear(w.Rear.Position, trailer.HitchPointWorld, 1e-3f);
        Assert.False(trailer.supportCollider.GameObject.ActiveSelf);
        Assert.False(trailer.rb!.IsKinematic);
        Assert.True(w.Hud.detachTrailerButton!.ActiveSelf);
    }

    [Fact]
    public void HitchingAgainRebuildsTheJointAndDetachingDropsItAtOnce()
    {
        using var w = new HitchWorld();
        var trailer = w.TrailerBehind();
        trailer.ConnectToCar();
        var first = trailer.joint;
        trailer.ConnectToCar();
        // No step runs between the two connects, so the old joint must be destroyed immediately. A
        // destroy deferred to the end of the frame would leave two joints pulling on one body.
        Assert.False(first.IsAlive());
        Assert.Single(trailer.GetComponents<ConfigurableJoint>());

        trailer.Detach();
        Assert.False(trailer.connected);
        Assert.Empty(trailer.GetComponents<ConfigurableJoint>());
        Assert.True(trailer.supportCollider!.GameObject.ActiveSelf);
        Assert.False(w.Hud.detachTrailerButton!.ActiveSelf);
    }

    [Fact]
    public void ALostJointCountsAsUnhitchedOnTheNextFrame()
    {
        using var w = new HitchWorld();
        var trailer = w.TrailerBehind();
        trailer.ConnectToCar();
        // Destroying the joint directly goes round Detach, so the flag is still true on the next
        // line. Only the frame run by Step notices the loss, clears the flag and lowers the stand.
        Platform.Object.DestroyImmediate(trailer.joint);
        Assert.True(trailer.connected);
        w.Step();
        Assert.False(trailer.connected);
        Assert.True(trailer.supportCollider!.GameObject.ActiveSelf);
    }

    [Fact]
    public void AVehicleWithoutTheRightMountCannotTakeTheTrailer()
    {
        using var w = new HitchWorld(gooseneckMount: false);
        var trailer = w.TrailerBehind(gooseneck: true);
        // Capturing starts after the world and trailer are built, so the entries come from the
        // refused connect and not from the setup.
        using var log = Log.Capture();
        trailer.ConnectToCar();
        Assert.False(trailer.connected);
        Assert.Null(trailer.joint);
        Assert.Contains(log.Entries, e => e.Message.Contains("gooseneck"));
    }

    [Fact]
    public void WithoutAPlayerVehicleAttachDoesNothing()
    {
        using var w = new HitchWorld();
        var trailer = w.TrailerBehind();
        // The trailer is built while a vehicle still exists and loses it afterwards, so both
        // Attach and the following frame have to cope with there being none.
        w.Loader.SetPlayerVehicle(null);
        trailer.Attach();
        w.Step();
        Assert.False(trailer.connected);
        Assert.False(w.Hud.attachTrailerButton!.ActiveSelf);
    }

    [Fact]
    public void ATowedTrailerFollowsTheVehicleAndTakesItsBrakes()
    {
        using var w = new HitchWorld();
        var trailer = w.TrailerBehind();
        w.Step();
        // While unhitched, the trailer's wheels carry their own fixed brake torque. This reading
        // gives the later comparison with the vehicle's torque its meaning.
        Assert.All(trailer.wc, c => Assert.Equal(TrailerController.UnhitchedBrakeTorque, c.currentBrakeTorque));
        trailer.ConnectToCar();
        // One second lets the hitched pair settle, so that startZ does not include movement from
        // the hitching itself.
        w.Seconds(1f);
        float startZ = trailer.Transform.Position.Z;

        w.Drive.Keys.Press(KeyCode.W);
        w.Seconds(4f);
        Assert.All(trailer.wc, c => Assert.Equal(w.Car.Controller.currentBrakeTorque, c.currentBrakeTorque));
        w.Drive.Keys.Release(KeyCode.W);

        Assert.True(trailer.connected);
        Assert.True(trailer.Transform.Position.Z > startZ + 5f, $"trailer moved {trailer.Transform.Position.Z - startZ:F2} m");
        // The tolerance is 0.1 m, against 1 mm right after hitching, since a joint under a moving
        // load may give a little in the physics solver.
        Assert.True(Vector3.Distance(trailer.HitchPointWorld, w.Rear.Position) < 0.1f);
        Assert.True(trailer.Transform.Up.Y > 0.95f);
        Assert.All(trailer.wc, c => Assert.True(c.grounded));
    }

    /// <summary>
    /// Attribute arguments must be constants, so InlineData passes a key and the action is found
    /// here. A key missing from this table makes the lookup throw. Each action runs after the
    /// trailer is built and before the one step that updates the button.
    /// </summary>
    static readonly Dictionary<string, Action<HitchWorld, TrailerController>> Situations = new()
    {
        ["next to the mount"] = (_, _) => { },
        ["2 m lower but within 1 m horizontally"] = (w, t) => t.Transform.Position += new Vector3(0.6f, -2f, 0.6f),
        ["1.1 m away horizontally"] = (w, t) => t.Transform.Position += new Vector3(0f, 0f, -1.1f),
        ["hitched"] = (w, t) => t.ConnectToCar(),
        ["ATV"] = (w, t) => w.Car.Data.vehicleType = VehicleType.ATV,
        ["on its side"] = (w, t) => t.Transform.Rotation = Quat.Euler(0f, 0f, 90f),
        ["winch mode"] = (w, t) => w.Winch.WinchMode = true,
        ["winch target"] = (w, t) => w.Winch.OnOtherCarAttachedToUs(w.OtherPlayer(new Vector3(6f, 0f, 12f)).view),
        ["on another player's trailer"] = (w, t) => w.Car.Controller.loadedOnOtherPlayerTrailer = true,
    };

    [Theory]
    [InlineData("next to the mount", true)]
    [InlineData("2 m lower but within 1 m horizontally", true)]
    [InlineData("1.1 m away horizontally", false)]
    [InlineData("hitched", false)]
    [InlineData("ATV", false)]
    [InlineData("on its side", false)]
    [InlineData("winch mode", false)]
    [InlineData("winch target", false)]
    [InlineData("on another player's trailer", false)]
    public void TheAttachButtonShowsOnlyWhenTheTrailerCanBeHitched(string situation, bool shown)
    {
        using var w = new HitchWorld();
        var trailer = w.TrailerBehind();
        trailer.rb!.IsKinematic = true;   // stays where the case puts it
        Situations[situation](w, trailer);
        w.Step();
        // Comparing inside Assert.True instead of using Assert.Equal lets the situation's name
        // appear in the failure message.
        Assert.True(shown == w.Hud.attachTrailerButton!.ActiveSelf, situation);
    }

    [Fact]
    public void AGooseneckTrailerNeverOffersToHitchAVehicleWithoutAGooseneckMount()
    {
        using var w = new HitchWorld(gooseneckMount: false);
        var trailer = w.TrailerBehind(gooseneck: true);
        trailer.rb!.IsKinematic = true;
        // Even with its hitch point right on the rear winch point (where a missing mount would be measured from).
        trailer.Transform.Position += w.Rear.Position - trailer.HitchPointWorld;
        w.Step();
        Assert.False(w.Hud.attachTrailerButton!.ActiveSelf);

        // The counterpart with a mount and the same kind of placement shows the button, so the
        // refusal above comes from the missing mount and not from the trailer's position.
        using var g = new HitchWorld(gooseneckMount: true);
        var t2 = g.TrailerBehind(gooseneck: true);
        t2.rb!.IsKinematic = true;
        t2.Transform.Position += g.Car.Body.gooseneckMount!.Position - t2.HitchPointWorld;
        g.Step();
        Assert.True(g.Hud.attachTrailerButton!.ActiveSelf);
    }

    [Fact]
    public void TheSwapButtonNeedsACarriedVehicleNearAndAnUprightUnhitchedTrailer()
    {
        using var w = new HitchWorld();
        var trailer = w.TrailerBehind();
        trailer.rb!.IsKinematic = true;
        w.Step();
        Assert.False(w.Hud.swapVehiclesButton!.ActiveSelf);

        // The vehicle stands 20 m to the side. It counts as carried because of the
        // VehicleLoadedOnMe call, not because of where it is.
        var (carried, _) = w.OtherPlayer(new Vector3(20f, 0f, 0f));
        trailer.VehicleLoadedOnMe(carried.Root);
        w.Step();
        Assert.True(w.Hud.swapVehiclesButton.ActiveSelf);

        // Half a turn about X puts the trailer on its roof while the vehicle stays loaded, so only
        // the upright condition changes.
        trailer.Transform.Rotation = Quat.Euler(180f, 0f, 0f);
        w.Step();
        Assert.False(w.Hud.swapVehiclesButton.ActiveSelf);
    }

    [Fact]
    public void StrapsTieTheCarriedVehiclesWheelsAndHideWithoutOne()
    {
        using var w = new HitchWorld();
        var trailer = w.TrailerBehind();
        var (carried, _) = w.OtherPlayer(new Vector3(20f, 0f, 0f));
        trailer.VehicleLoadedOnMe(carried.Root);
        trailer.straps = trailer.straps.Append(NewStrap()).ToArray();   // a fifth strap: no fifth wheel
        w.Step();
        for (int i = 0; i < 4; i++)
        {
            Assert.True(trailer.straps[i].GameObject.ActiveSelf);
            // Point 0 of a strap sits at its mount and point 1 at the wheel with the same index,
            // so the order of both arrays matters. The visual wheel position is used, which moves
            // with the suspension.
            AssertNear(trailer.strapsMounts[i].Position, trailer.straps[i].GetPosition(0), 1e-4f);
            AssertNear(carried.Wheels[i].GetVisualWheelPosition(), trailer.straps[i].GetPosition(1), 1e-3f);
        }
        Assert.False(trailer.straps[4].GameObject.ActiveSelf);

        // Passing null ends the carrying; the exclamation mark only quiets the compiler's null
        // check.
        trailer.VehicleLoadedOnMe(null!);
        w.Step();
        Assert.All(trailer.straps, s => Assert.False(s.GameObject.ActiveSelf));
    }

    static LineRenderer NewStrap()
    {
        var go = new GameObject("ExtraStrap");
        var line = go.AddComponent<LineRenderer>();
        // A strap is one straight line from mount to wheel, so it needs exactly two points.
        line.PositionCount = 2;
        return line;
    }

    [Fact]
    public void ADisplayCopyRemovesItselfOnceItsOwnersViewIsGone()
    {
        using var w = new HitchWorld();
        var (_, view) = w.OtherPlayer(new Vector3(10f, 0f, 0f));
        var copy = TestTrailer.Build(new Vector3(10f, 3f, -6f), Quaternion.Identity);
        copy.multiplayerTrailer = true;
        copy.playerView = view;
        // The copy is built in mid-air; being kinematic keeps it from falling while the steps run.
        copy.rb!.IsKinematic = true;
        w.Step(2);
        Assert.True(copy.IsAlive());
        // Destroy takes effect at the end of the frame, so the copy can find its view gone only in
        // a later one. Two steps leave time for that and for its own removal.
        Platform.Object.Destroy(view);
        w.Step(2);
        Assert.False(copy.IsAlive());
    }

    [Fact]
    public void TheTrailerContentClonesWithItsOwnWheelsAndPoints()
    {
        using var w = new HitchWorld();
        var trailer = TestTrailer.Spawn(new Vector3(0f, TestTrailer.RestHeight, -8f), Quaternion.Identity);
        Assert.True(Content.Exists("Vehicles/TestTrailer"));
        Assert.Equal(2, trailer.wc.Length);
        // A clone's references must lead to its own children. If they still pointed into the
        // source object, the parent would be a different transform and moving this trailer would
        // leave its wheels behind.
        Assert.All(trailer.wc, c => Assert.Same(trailer.Transform, c.Transform.Parent));
        Assert.Same(trailer.Transform, trailer.center!.Parent);
        Assert.Same(trailer.Transform, trailer.supportCollider!.Transform.Parent);
        w.Seconds(1.5f);
        // It stands on its wheels and its stand, level, and the start drag is set.
        Assert.True(trailer.Transform.Up.Y > 0.99f);
        Assert.Equal(0.4f, trailer.rb!.Drag);
        Assert.All(trailer.wc, c => Assert.True(c.grounded));
    }

    /// <summary>
    /// Measures one distance in space, not a difference per axis, and accepts a distance equal to
    /// the tolerance.
    /// </summary>
    internal static void AssertNear(Vector3 expected, Vector3 actual, float tolerance)
        => Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");
}
