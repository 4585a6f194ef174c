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
        view.trailer = copy;
        return (view, copy);
    }

    [Fact]
    public void RidingOnAnotherPlayersTrailerJoinsTheVehicleToTheDeck()
    {
        using var w = new HitchWorld(withNetworkView: true);
        var (owner, copy) = OtherPlayersTrailer(w);
        var cc = w.Car.Controller;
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
        var centre = w.Car.Wheels.Aggregate(Vector3.Zero, (s, x) => s + x.Transform.Position) / 4f;
        var deck = copy.center!.Position;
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
        var j = TrailerController.JoinLoadedVehicle(w.Car.Root, trailer.rb!, turnToDummy);

        Assert.Same(trailer.rb, j.ConnectedBody);
        Assert.Equal(ConfigurableJointMotion.Locked, j.XMotion);
        Assert.Equal(ConfigurableJointMotion.Limited, j.YMotion);
        Assert.Equal(ConfigurableJointMotion.Locked, j.ZMotion);
        Assert.Equal(0.5f, j.LinearLimit.Limit);
        Assert.Equal(ConfigurableJointMotion.Locked, j.AngularYMotion);
        Assert.True(j.EnableCollision);
        var rock = turnToDummy ? ConfigurableJointMotion.Limited : ConfigurableJointMotion.Locked;
        Assert.Equal(rock, j.AngularXMotion);
        Assert.Equal(rock, j.AngularZMotion);
        if (turnToDummy)
        {
            Assert.Equal(new[] { -15f, 15f, 25f }, new[] { j.LowAngularXLimit.Limit, j.HighAngularXLimit.Limit, j.AngularZLimit.Limit });
        }
    }

    [Fact]
    public void OnlyTheAnswerOfTheAskedPlayerCounts()
    {
        using var w = new HitchWorld(withNetworkView: true);
        var (owner, _) = OtherPlayersTrailer(w);
        var (stranger, _) = OtherPlayersTrailer(w, x: -6f);
        var cc = w.Car.Controller;
        cc.ownerOfTrailerWeWantToLoadOn = owner;

        cc.OnLoadOnTrailerResponseAccepted(stranger);
        Assert.False(cc.loadedOnOtherPlayerTrailer);
        cc.OnLoadOnTrailerResponseDeclined(stranger);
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
        cc.ownerOfTrailerWeWantToLoadOn = owner;
        cc.vehicleIsActive = false;
        w.Hud.ToggleCarControls(false);
        w.Hud.waitingForLoadOnTrailerResponseWindow!.SetActive(true);

        cc.CancelTrailerLoadWaiting();

        Assert.Null(cc.ownerOfTrailerWeWantToLoadOn);
        Assert.True(cc.vehicleIsActive);
        Assert.True(w.Hud.CarControlsEnabled && w.Hud.CarExtrasShown && w.Hud.WinchControlsShown);
        Assert.False(w.Hud.waitingForLoadOnTrailerResponseWindow.ActiveSelf);
    }

    [Fact]
    public void APlayerWithoutATrailerCannotCarryUs()
    {
        using var w = new HitchWorld(withNetworkView: true);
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
