/*
 * Exercises the winch handshake between players by calling the winch's network callbacks directly.
 * A test builds a HitchWorld with a network view, adds vehicles through OtherPlayer and hands the
 * returned view back in as the player who asks, answers or owns a rope. Three roles are covered:
 * we ask to hook on, someone's rope pulls us, and ropes between others are only drawn. A pending
 * request is the pair CarWeWantToAttachTo and WaitingForResponse, which the answer tests set by
 * hand, as sending is refused outside a room. Effects of a destroyed vehicle are checked only
 * after frames have been stepped.
 */
using Backtrail.Game;
using Backtrail.Platform;

namespace Backtrail.Game.Tests;

public class WinchNetworkTests
{
    /// <summary>
    /// Outside a room nobody can answer, so a request must leave no pending state behind, for the
    /// winch or for the trailer.
    /// </summary>
    [Fact]
    public void RequestsAreRefusedOutsideARoom()
    {
        using var w = new HitchWorld(withNetworkView: true);
        var (other, view) = w.OtherPlayer(new Vector3(4f, 0f, 10f));
        w.Winch.AddWinchTarget(other.Root.Transform.Position, other.Root.Transform, true);
        w.Winch.ToggleWinch();
        // The button being shown proves that a vehicle is selected, so the refusal below is not
        // merely the lack of a target.
        Assert.True(w.Hud.SendWinchRequestButtonShown);

        w.Winch.SendWinchRequest();
        Assert.False(w.Winch.WaitingForResponse);
        // Both halves of the pending request must stay clear, because an acceptance attaches the
        // rope when it finds them set in winch mode.
        Assert.Null(w.Winch.CarWeWantToAttachTo);

        // Asking to ride on a trailer would freeze the vehicle for an answer that never comes.
        w.Car.Controller.SendLoadOnTrailerRequest(view);
        Assert.True(w.Car.Controller.vehicleIsActive);
        Assert.False(w.Car.Controller.WaitingForTrailerResponse);
        Assert.Null(w.Car.Controller.ownerOfTrailerWeWantToLoadOn);
        Assert.False(w.Hud.CarControlsEnabled);   // still in winch mode, untouched by the refusal
    }

    /// <summary>
    /// The other vehicle is placed and selected just as in a normal request, so only the game type
    /// and the missing room stand between the command and a pending request.
    /// </summary>
    [Fact]
    public void InATrailRaceTheSendRequestCommandDoesNothing()
    {
        using var w = new HitchWorld(withNetworkView: true);
        // GameState.GameType is static and outlives this world. The finally block puts it back
        // even when an assertion throws, or later tests would run as a trail race.
        var before = GameState.GameType;
        GameState.GameType = GameType.TrailRace;
        try
        {
            var (other, _) = w.OtherPlayer(new Vector3(4f, 0f, 10f));
            w.Winch.AddWinchTarget(other.Root.Transform.Position, other.Root.Transform, true);
            w.Winch.ToggleWinch();
            w.Winch.SendWinchRequest();
            Assert.Null(w.Winch.CarWeWantToAttachTo);
            Assert.False(w.Winch.WaitingForResponse);
        }
        finally { GameState.GameType = before; }
    }

    /// <summary>
    /// The pending request is set up by hand, then answered by two players in turn. The wrong one
    /// goes first, while the request is still open, so it is refused for who sent it and not for
    /// coming late.
    /// </summary>
    [Fact]
    public void AnAcceptanceAttachesToTheNearerWinchPointOfTheAskedVehicleOnly()
    {
        using var w = new HitchWorld(withNetworkView: true);
        var (other, view) = w.OtherPlayer(new Vector3(0f, 0f, 12f));
        var (_, stranger) = w.OtherPlayer(new Vector3(8f, 0f, 12f));
        w.Winch.ToggleWinch();
        w.Winch.CarWeWantToAttachTo = view;
        w.Winch.WaitingForResponse = true;

        // Only the view stored in CarWeWantToAttachTo may answer. The stranger's acceptance is
        // dropped although WaitingForResponse is set and winch mode is on.
        w.Winch.OnWinchRequestAccepted(stranger);
        Assert.False(w.Winch.WinchAttached);

        w.Winch.OnWinchRequestAccepted(view);
        Assert.True(w.Winch.WinchAttached);
        Assert.Equal(CableType.CarToCar, w.Winch.myCableType);
        Assert.Same(other.Body.RearWinchPoint, w.Winch.CurrentWinchTarget);   // it faces away from us
    }

    [Fact]
    public void ALateAcceptanceAfterLeavingWinchModeIsIgnored()
    {
        using var w = new HitchWorld(withNetworkView: true);
        var (_, view) = w.OtherPlayer(new Vector3(0f, 0f, 12f));
        w.Winch.ToggleWinch();
        w.Winch.CarWeWantToAttachTo = view;
        w.Winch.WaitingForResponse = true;
        // The second toggle leaves winch mode while the request is still unanswered.
        w.Winch.ToggleWinch();
        w.Winch.WaitingForResponse = true;   // even if the flag had survived, attaching needs winch mode
        w.Winch.OnWinchRequestAccepted(view);
        Assert.False(w.Winch.WinchAttached);
    }

    [Fact]
    public void ADeclineShowsAMessageAndLeavesWinchMode()
    {
        using var w = new HitchWorld(withNetworkView: true);
        w.Winch.ToggleWinch();
        w.Winch.OnWinchRequestDeclined();
        Assert.False(w.Winch.WinchMode);
        Assert.Equal("Other player declined winch request", w.Hud.NotificationLine);
        Assert.False(w.Hud.NotificationBlinking);
    }

    /// <summary>
    /// Walks through the passive side of a rope: how its ends and length are chosen, then three
    /// ways it can end, which are declining a request, detaching it ourselves and being told that
    /// the other player detached.
    /// </summary>
    [Fact]
    public void AnotherPlayersRopePullsUsUntilWeDeclineOrDetach()
    {
        using var w = new HitchWorld(withNetworkView: true);
        var (other, view) = w.OtherPlayer(new Vector3(0f, 0f, -14f));
        // A kinematic body is not moved by forces, so the other vehicle stays 14 m behind us while
        // the rope pulls.
        other.Rigidbody.IsKinematic = true;
        w.Winch.OnOtherCarAttachedToUs(view);

        Assert.True(w.Winch.BeingWinchTarget);
        Assert.True(w.Hud.DetachButtonShown);
        Assert.Equal(CableType.CarToCar, w.Winch.myCableType);
        Assert.Same(other.Body.FrontWinchPoint, w.Winch.WinchOfCarAttachedToUs);   // their nearer point
        Assert.Same(w.Rear, w.Winch.MyCurrentWinchPoint);                           // ours, nearer to them
        Assert.Equal(Vector3.Distance(w.Front.Position, other.Body.FrontWinchPoint!.Position), w.Winch.MinCableLength, 3);

        // The rope length runs from our front point, so the rear point is already inside it: towing decides.
        w.Step();
        Assert.True(w.Car.Controller.DontPreventFromSliding);

        // A request from a third player declined: we are no longer anyone's target.
        w.Winch.CarThatSentWinchRequest = "7";
        w.Winch.DeclineWinchRequest();
        Assert.False(w.Winch.BeingWinchTarget);
        Assert.False(w.Hud.DetachButtonShown);

        // Each ending needs a fresh attachment first, otherwise the assertion after it would hold
        // from the step before.
        w.Winch.OnOtherCarAttachedToUs(view);
        w.Winch.DetachAttachedCar();
        Assert.False(w.Winch.BeingWinchTarget);
        w.Winch.OnOtherCarAttachedToUs(view);
        w.Winch.OnOtherCarDetachedFromUs();
        Assert.False(w.Winch.BeingWinchTarget);
    }

    /// <summary>
    /// No detach message arrives when a vehicle simply vanishes, so the winch has to notice the
    /// loss by itself while frames run.
    /// </summary>
    [Fact]
    public void ARopeFromAVehicleThatLeavesStopsPulling()
    {
        using var w = new HitchWorld(withNetworkView: true);
        var (other, view) = w.OtherPlayer(new Vector3(0f, 0f, 14f));
        w.Winch.OnOtherCarAttachedToUs(view);
        // The qualified name keeps Object from clashing with System.Object.
        Platform.Object.Destroy(other.Root);
        w.Step(2);
        Assert.False(w.Winch.BeingWinchTarget);
        Assert.False(w.Hud.DetachButtonShown);
    }

    /// <summary>
    /// A plain int.Parse would take "-3" and " 5" but throw on "12x" and on the empty text. None of
    /// the four may throw here, and the calls must still end our time as a target.
    /// </summary>
    [Theory]
    [InlineData("12x")]
    [InlineData("-3")]
    [InlineData("")]
    [InlineData(" 5")]
    public void AMalformedRequesterIdIsDeclinedToNobody(string id)
    {
        using var w = new HitchWorld(withNetworkView: true);
        var (_, view) = w.OtherPlayer(new Vector3(0f, 0f, 14f));
        w.Winch.OnOtherCarAttachedToUs(view);
        w.Winch.GetWinchRequest(id);
        // Accepting comes first and must survive an id that names no player. Declining then has to
        // clear the rope attached above.
        w.Winch.AcceptWinchRequest();
        w.Winch.DeclineWinchRequest();
        Assert.False(w.Winch.BeingWinchTarget);
    }

    /// <summary>
    /// Ropes of others are kept in OtherPlayersCables in the order they were created, so the
    /// vehicle-to-vehicle rope is at index 0 and the fixed one at index 1 until the first is
    /// removed.
    /// </summary>
    [Fact]
    public void OtherPlayersRopesAreDrawnAndRemovedByIdOnlyForTheirOwner()
    {
        using var w = new HitchWorld(withNetworkView: true);
        var (a, va) = w.OtherPlayer(new Vector3(-10f, 0f, 10f));
        var (b, vb) = w.OtherPlayer(new Vector3(10f, 0f, 10f), Quat.Euler(0f, -90f, 0f));
        w.Winch.OnDynamicCableCreated("abcde", va, vb);
        w.Winch.OnStaticCableCreated("qqqqq", vb, new Vector3(1f, 2f, 3f));
        Assert.Equal(2, w.Winch.OtherPlayersCables.Count);

        var rope = w.Winch.OtherPlayersCables[0];
        Assert.Equal(CableType.CarToCar, rope.cableType);
        Assert.Same(a.Body.FrontWinchPoint, rope.t1);
        Assert.Same(b.Body.FrontWinchPoint, rope.t2);   // b faces a: its front is nearer
        Assert.Equal("Cable:abcde", rope.lineRenderer!.GameObject.Name);
        // The line's end points are compared after a frame has run, with a tolerance of 1 mm.
        w.Step();
        TrailerHitchTests.AssertNear(a.Body.FrontWinchPoint!.Position, rope.lineRenderer.GetPosition(0), 1e-3f);
        var fixedRope = w.Winch.OtherPlayersCables[1];
        Assert.Same(b.Body.Winch!.Transform, fixedRope.Car);
        Assert.Equal(new Vector3(1f, 2f, 3f), fixedRope.lineRenderer!.GetPosition(1));

        // Removal needs both a known id and the owner's actor number. An unknown id and a wrong
        // owner each leave both ropes in place.
        w.Winch.OnCableDestroyed("nope!", va.OwnerActorNumber);
        Assert.Equal(2, w.Winch.OtherPlayersCables.Count);
        w.Winch.OnCableDestroyed("abcde", va.OwnerActorNumber + 1); // not its owner
        Assert.Equal(2, w.Winch.OtherPlayersCables.Count);
        w.Winch.OnCableDestroyed("abcde", va.OwnerActorNumber);
        Assert.Equal(new[] { "qqqqq" }, w.Winch.OtherPlayersCables.Select(c => c.CableID));
        Assert.Equal(CableType.CarToStatic, w.Winch.OtherPlayersCables[0].cableType);
        // The entry leaves the list at once, while its line object is checked for destruction only
        // after another frame.
        w.Step();
        Assert.False(rope.lineRenderer.IsAlive());
    }

    /// <summary>
    /// The rope to the third vehicle is the control: it must survive while the one tied to the
    /// destroyed vehicle goes.
    /// </summary>
    [Fact]
    public void ARopeWhoseVehicleLeftDisappearsOnTheNextFrameAndNoneIsMadeForAGoneVehicle()
    {
        using var w = new HitchWorld(withNetworkView: true);
        var (a, va) = w.OtherPlayer(new Vector3(-10f, 0f, 10f));
        var (_, vb) = w.OtherPlayer(new Vector3(10f, 0f, 10f));
        var (_, vc) = w.OtherPlayer(new Vector3(0f, 0f, 30f));
        w.Winch.OnDynamicCableCreated("aaaaa", va, vb);
        w.Winch.OnStaticCableCreated("ccccc", vc, Vector3.Zero);
        Platform.Object.Destroy(a.Root);
        w.Step(2);
        Assert.Equal(new[] { "ccccc" }, w.Winch.OtherPlayersCables.Select(c => c.CableID));

        // One missing end is enough to refuse a rope, since the second vehicle is still there. The
        // static rope is refused for its only vehicle.
        w.Winch.OnDynamicCableCreated("ddddd", va, vb);
        w.Winch.OnStaticCableCreated("eeeee", va, Vector3.Zero);
        Assert.Single(w.Winch.OtherPlayersCables);
    }

    [Fact]
    public void RopeIdsAreFiveLetters()
    {
        using var w = new HitchWorld();
        var ids = Enumerable.Range(0, 50).Select(_ => w.Winch.GenerateRandomID()).ToList();
        Assert.All(ids, id => Assert.Matches("^[a-zA-Z]{5}$", id));
        // With 52 letters in five places there are about 380 million ids, so even one repeat among
        // 50 is very unlikely. The limit still tolerates four.
        Assert.True(ids.Distinct().Count() > 45);
    }
}
