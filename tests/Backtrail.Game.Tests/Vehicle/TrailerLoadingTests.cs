/*
 * Checks how the player's vehicle is carried on another player's trailer: the joint to the deck,
 * the request and its answer, and the holds that keep the vehicle inactive meanwhile.
 * OtherPlayersTrailer builds the other side, and the tests then drive the CarController. A pending
 * request lives in ownerOfTrailerWeWantToLoadOn; an accepted answer from that player leads to
 * ownerOfTrailer and loadedOnOtherPlayerTrailer being set. Waiting and knock-outs each take their
 * own VehicleHold, and the vehicle is active only when its switch is on and no hold remains.
 * Separate tests cover the joint settings and the stripping of a vehicle down to a dummy.
 */
using Backtrail.Game;
using Backtrail.Platform;

namespace Backtrail.Game.Tests;

public class TrailerLoadingTests
{
    /// <summary>Another player's vehicle with its hitched trailer copy (kinematic, as copies are) beside us.</summary>
    static (NetworkVehicleView owner, TrailerController copy) OtherPlayersTrailer(HitchWorld w, float x = 6f)
    {
        var (_, view) = w.OtherPlayer(new Vector3(x, 0f, 0f));
        var copy = TestTrailer.Build(new Vector3(x, TestTrailer.RestHeight, -6f), Quaternion.Identity);
        copy.rb!.IsKinematic = true;
        copy.multiplayerTrailer = true;
        copy.playerView = view;
        copy.mpConnected = true;
        // The view must point back to the copy, since loading starts from the view. Without this
        // link LoadOnOtherTrailer does nothing, as APlayerWithoutATrailerCannotCarryUs shows.
        view.trailer = copy;
        return (view, copy);
    }

    [Fact]
    public void RidingOnAnotherPlayersTrailerJoinsTheVehicleToTheDeck()
    {
        using var w = new HitchWorld(withNetworkView: true);
        var (owner, copy) = OtherPlayersTrailer(w);
        var cc = w.Car.Controller;
        // Set to a value other than None, so that both the switch to None while riding and the
        // return to the earlier value can be seen.
        w.Car.Rigidbody.Interpolation = RigidbodyInterpolation.Interpolate;

        cc.LoadOnOtherTrailer(owner);

        Assert.True(cc.loadedOnOtherPlayerTrailer);
        Assert.Same(owner, cc.ownerOfTrailer);
        Assert.Equal(RigidbodyInterpolation.None, w.Car.Rigidbody.Interpolation);
        var j = Assert.Single(w.Car.Root.GetComponents<ConfigurableJoint>());
        Assert.Same(copy.rb, j.ConnectedBody);
        Assert.Same(w.Car.Data, copy.loadedVehicle);
        Assert.Equal(4, copy.loadedVehicleWheelColliders.Length);

        w.Seconds(2f);
        // The mean of the four wheel positions stands for the vehicle's middle. Dividing by 4
        // relies on the test vehicle having four wheels.
        var centre = w.Car.Wheels.Aggregate(Vector3.Zero, (s, x) => s + x.Transform.Position) / 4f;
        var deck = copy.center!.Position;
        // X and Z are each held to 0.2 m, while height is checked separately because the deck
        // joint lets the vehicle move vertically.
        Assert.True(MathF.Abs(centre.X - deck.X) < 0.2f && MathF.Abs(centre.Z - deck.Z) < 0.2f, $"wheels centred at {centre}, deck {deck}");
        Assert.True(w.Car.Root.Transform.Position.Y > deck.Y, "on top of the deck");

        cc.UnloadFromOtherTrailer();
        Assert.Empty(w.Car.Root.GetComponents<ConfigurableJoint>());
        Assert.False(cc.loadedOnOtherPlayerTrailer);
        Assert.Equal(RigidbodyInterpolation.Interpolate, w.Car.Rigidbody.Interpolation);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void TheDeckJointLetsTheVehicleBounceButNeverSlide(bool turnToDummy)
    {
        using var w = new HitchWorld();
        var trailer = TestTrailer.Build(new Vector3(8f, TestTrailer.RestHeight, -6f), Quaternion.Identity);
        // The static method is called directly, without owner, view or request, so only the
        // joint's settings are under test. The joint is set to pull towards the trailer's body.
        var j = TrailerController.JoinLoadedVehicle(w.Car.Root, trailer.rb!, turnToDummy);

        Assert.Same(trailer.rb, j.ConnectedBody);
        Assert.Equal(ConfigurableJointMotion.Locked, j.XMotion);
        Assert.Equal(ConfigurableJointMotion.Limited, j.YMotion);
        Assert.Equal(ConfigurableJointMotion.Locked, j.ZMotion);
        // The linear limit acts only on axes set to Limited. Here that is Y alone, so the vehicle
        // may bounce 0.5 m either way but cannot slide along or across the deck.
        Assert.Equal(0.5f, j.LinearLimit.Limit);
        Assert.Equal(ConfigurableJointMotion.Locked, j.AngularYMotion);
        Assert.True(j.EnableCollision);
        // A dummy may rock about X and Z within the limits checked below, whereas a real vehicle
        // is locked on both. Turning about Y is locked for either.
        var rock = turnToDummy ? ConfigurableJointMotion.Limited : ConfigurableJointMotion.Locked;
        Assert.Equal(rock, j.AngularXMotion);
        Assert.Equal(rock, j.AngularZMotion);
        if (turnToDummy)
        {
            Assert.Equal(new[] { -15f, 15f, 25f }, new[] { j.LowAngularXLimit.Limit, j.HighAngularXLimit.Limit, j.AngularZLimit.Limit });
        }
    }

    [Fact]
    public void ADummyKeepsOnlyItsBodyPartsAndRecord()
    {
        using var w = new DriveWorld();
        var car = w.OnFlat();
        var root = car.Root;
        root.AddComponent<CarEffects>();
        root.AddComponent<NetworkView>();
        root.AddComponent<NetworkVehicleView>();
        root.AddComponent<LightsController>();
        root.AddComponent<IKDriverController>();
        // A frame runs so that the added components have started before they are stripped.
        w.Step();

        car.Data.TurnIntoDummyCar();

        // No step follows TurnIntoDummyCar, so the components must be gone as soon as it returns;
        // a deferred removal would fail here.
        Assert.Null(root.GetComponent<CarController>());
        Assert.Null(root.GetComponent<EngineController>());
        Assert.Null(root.GetComponent<SuspensionController>());
        Assert.Null(root.GetComponent<CarEffects>());
        Assert.Null(root.GetComponent<NetworkVehicleView>());
        Assert.Null(root.GetComponent<NetworkView>());
        Assert.Null(root.GetComponent<IKDriverController>());
        Assert.Null(root.GetComponent<LightsController>());
        Assert.NotNull(root.GetComponent<Rigidbody>());
        Assert.NotEmpty(root.GetComponents<Collider>());
        // Comparing with the earlier references shows that these two components were kept, not
        // removed and added anew.
        Assert.Same(car.Body, root.GetComponent<BodyPartsSwitcher>());
        Assert.Same(car.Data, root.GetComponent<VehicleDataManager>());
        w.Seconds(0.5f);   // and it stands as a plain body
    }

    [Fact]
    public void OnlyTheAnswerOfTheAskedPlayerCounts()
    {
        using var w = new HitchWorld(withNetworkView: true);
        var (owner, _) = OtherPlayersTrailer(w);
        // Placed on the opposite side, so that the two vehicles and trailers do not collide.
        var (stranger, _) = OtherPlayersTrailer(w, x: -6f);
        var cc = w.Car.Controller;
        cc.ownerOfTrailerWeWantToLoadOn = owner;

        cc.OnLoadOnTrailerResponseAccepted(stranger);
        // The stranger has a trailer that could carry us, so only the identity of the answering
        // player can be the reason for the refusal.
        Assert.False(cc.loadedOnOtherPlayerTrailer);
        cc.OnLoadOnTrailerResponseDeclined(stranger);
        // A refusal from somebody else must not end the wait either: the request to the owner
        // stays pending.
        Assert.Same(owner, cc.ownerOfTrailerWeWantToLoadOn);

        cc.OnLoadOnTrailerResponseAccepted(owner);
        Assert.True(cc.loadedOnOtherPlayerTrailer);
        Assert.Same(owner, cc.ownerOfTrailer);
    }

    [Fact]
    public void CancellingTheWaitGivesTheControlsBack()
    {
        using var w = new HitchWorld(withNetworkView: true);
        var (owner, _) = OtherPlayersTrailer(w);
        var cc = w.Car.Controller;
        // The waiting state is set up by hand: the pending owner, the hold, the hidden controls
        // and the open window. Cancelling has to undo all four.
        cc.ownerOfTrailerWeWantToLoadOn = owner;
        cc.TakeHold(VehicleHold.TrailerWait);
        w.Hud.ToggleCarControls(false);
        w.Hud.waitingForLoadOnTrailerResponseWindow!.SetActive(true);

        cc.CancelTrailerLoadWaiting();

        Assert.Null(cc.ownerOfTrailerWeWantToLoadOn);
        Assert.True(cc.vehicleIsActive);
        Assert.True(w.Hud.CarControlsEnabled && w.Hud.CarExtrasShown && w.Hud.WinchControlsShown);
        Assert.False(w.Hud.waitingForLoadOnTrailerResponseWindow.ActiveSelf);
    }

    /// <summary>A driver figure with its ragdoll on the player's vehicle, as the knock-out needs it.</summary>
    static IKDriverController Rider(HitchWorld w)
    {
        var figure = new GameObject("Driver");
        figure.Transform.SetParent(w.Car.Root.Transform, false);
        figure.Transform.LocalPosition = new Vector3(0f, 0.6f, 0f);
        figure.AddComponent<DriverFigure>();
        figure.AddComponent<DriverRagdoll>();
        var pelvis = new GameObject("Pelvis");
        pelvis.Transform.SetParent(figure.Transform, false);
        pelvis.AddComponent<Rigidbody>();
        pelvis.AddComponent<SphereCollider>().Radius = 0.15f;
        var hands = new GameObject("Hands");
        hands.Transform.SetParent(w.Car.Root.Transform, false);
        hands.AddComponent<DriverHands>();
        // Added last, when the figure, its ragdoll body and the hands already sit under the
        // vehicle, so they are there whenever the controller looks for them.
        return w.Car.Root.AddComponent<IKDriverController>();
    }

    [Fact]
    public void AWaitEndedDuringAKnockOutLeavesTheVehicleHeldUntilTheDriverIsBack()
    {
        using var w = new HitchWorld(withNetworkView: true);
        var (owner, _) = OtherPlayersTrailer(w);
        var rider = Rider(w);
        var cc = w.Car.Controller;
        w.Step();

        rider.DoKnockOut(Vector3.Zero);
        Assert.True(rider.KnockedOut);
        Assert.False(cc.vehicleIsActive);
        // Only the pending owner is set, without a TrailerWait hold. Ending the wait must release
        // no hold but its own, so the knock-out keeps the vehicle inactive.
        cc.ownerOfTrailerWeWantToLoadOn = owner;
        cc.CancelTrailerLoadWaiting();   // the player gives up waiting (or the answer is no) while lying on the ground
        Assert.False(cc.vehicleIsActive);
        w.Seconds(1f);
        Assert.True(rider.KnockedOut);
        Assert.False(cc.vehicleIsActive);

        // Together with the second above this makes 3.5 s, by which time the knock-out has ended
        // and released its hold.
        w.Seconds(2.5f);
        Assert.False(rider.KnockedOut);
        Assert.True(cc.vehicleIsActive);

        // The other way round: a knock-out ending while the wait goes on leaves the wait's hold.
        w.Seconds(5f);
        cc.ownerOfTrailerWeWantToLoadOn = owner;
        cc.TakeHold(VehicleHold.TrailerWait);
        rider.DoKnockOut(Vector3.Zero);
        // Holds are flags that add up, so two reasons can apply at once and each is taken away
        // separately.
        Assert.Equal(VehicleHold.KnockOut | VehicleHold.TrailerWait, cc.Holds);
        w.Seconds(3.5f);
        Assert.False(rider.KnockedOut);
        Assert.Equal(VehicleHold.TrailerWait, cc.Holds);
        Assert.False(cc.vehicleIsActive);
        // Switching the vehicle on does not lift a hold; a copy of a held vehicle starts free.
        cc.vehicleIsActive = true;
        // Reading the property combines switch and holds: the switch is on, but TrailerWait
        // remains, so the answer is false.
        Assert.False(cc.vehicleIsActive);
        var copy = Platform.Object.Instantiate(w.Car.Root, new Vector3(20f, 2f, 0f), Quaternion.Identity).GetComponent<CarController>()!;
        Assert.True(copy.vehicleIsActive);
        cc.CancelTrailerLoadWaiting();
        Assert.True(cc.vehicleIsActive);

        // The vehicle's own switch stays the switch: off is off whatever the holds do.
        cc.vehicleIsActive = false;
        // Taking and releasing a hold while the switch is off must not turn it on, or closing a
        // menu would start a vehicle that was off before.
        cc.TakeHold(VehicleHold.Menu);
        cc.ReleaseHold(VehicleHold.Menu);
        Assert.False(cc.vehicleIsActive);
    }

    [Fact]
    public void APlayerWithoutATrailerCannotCarryUs()
    {
        using var w = new HitchWorld(withNetworkView: true);
        // This player gets a vehicle and a view, but no trailer is ever linked to the view.
        var (_, view) = w.OtherPlayer(new Vector3(6f, 0f, 0f));
        w.Car.Controller.LoadOnOtherTrailer(view);
        Assert.False(w.Car.Controller.loadedOnOtherPlayerTrailer);
        Assert.Empty(w.Car.Root.GetComponents<ConfigurableJoint>());
    }

    [Fact]
    public void WinchModeIsRefusedWhileRiding()
    {
        using var w = new HitchWorld(withNetworkView: true);
        var (owner, _) = OtherPlayersTrailer(w);
        w.Car.Controller.LoadOnOtherTrailer(owner);
        w.Winch.ToggleWinch();
        Assert.False(w.Winch.WinchMode);
    }
}
