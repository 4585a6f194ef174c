using Backtrail.Platform;

namespace Backtrail.Game;

// Riding on another player's trailer in a multiplayer room: finding a hitched, empty trailer nearby, asking its
// player, waiting for the answer, riding on it and getting off again.
public partial class CarController
{
    /// <summary>Another player's trailer within this distance offers the load button, metres.</summary>
    public const float OtherTrailerReach = 8f;

    /// <summary>Waiting for the answer of the player whose trailer we asked for.</summary>
    public bool WaitingForTrailerResponse => waitingForTrailerResponse;

    /// <summary>The per-frame trailer step; runs while the display exists and the player is in a room.</summary>
    void UpdateTrailerLoading()
    {
        var hud = carUIControl;
        if (!hud.IsAlive()) return;
        SetShown(hud!.loadOnOtherPlayerTrailerButton, false);
        SetShown(hud.unloadFromOtherPlayerTrailerButton, loadedOnOtherPlayerTrailer);

        bool bike = vehicleDataManager.IsAlive() && vehicleDataManager!.vehicleType == VehicleType.Bike;
        var winch = WinchManager.Instance;
        bool skip = bike || loadedOnOtherPlayerTrailer || waitingForTrailerResponse
            || (winch != null && winch.WinchMode) || (myTrailer.IsAlive() && myTrailer!.connected);
        if (!skip)
        {
            foreach (var view in MultiplayerManager.CurrentPlayerViews)
            {
                if (!view.IsAlive() || ReferenceEquals(view, myTransformView)) continue;
                var trailer = view!.trailer;
                if (!trailer.IsAlive() || view.carOnTrailer.IsAlive()) continue;
                if (trailer!.mpCarOnMe.IsAlive() || !trailer.mpConnected) continue;
                if (Vector3.Distance(trailer.Transform.Position, Transform.Position) >= OtherTrailerReach) continue;
                SetShown(hud.loadOnOtherPlayerTrailerButton, true);
                ownerOfTrailer = view;
            }
        }

        if (VehicleControls.Released("LoadOnOtherTrailer") && ownerOfTrailer.IsAlive()) SendLoadOnTrailerRequest(ownerOfTrailer!);
        if (VehicleControls.Released("UnloadFromOtherTrailer")) UnloadFromOtherTrailer();
        if (VehicleControls.Released("CancelTrailerLoadWaiting")) CancelTrailerLoadWaiting();
        if (VehicleControls.Released("AcceptTrailering")) myTransformView?.AcceptTraileringRequest();
        if (VehicleControls.Released("DeclineTrailering")) myTransformView?.DeclineTraierlingRequest();

        if (loadedOnOtherPlayerTrailer && !ownerOfTrailer.IsAlive()) UnloadFromOtherTrailer();
        if (waitingForTrailerResponse && !ownerOfTrailerWeWantToLoadOn.IsAlive()) CancelTrailerLoadWaiting();
    }

    /// <summary>
    /// Asks the player of <paramref name="view"/> to carry us on their trailer; the vehicle stands idle until the
    /// answer. Outside a room nobody could answer, so nothing happens there.
    /// </summary>
    public void SendLoadOnTrailerRequest(NetworkVehicleView view)
    {
        if (!MultiplayerManager.InRoom || !view.IsAlive() || !myTransformView.IsAlive()) return;
        ownerOfTrailerWeWantToLoadOn = view;
        waitingForTrailerResponse = true;
        var hud = carUIControl;
        if (hud.IsAlive())
        {
            SetShown(hud!.waitingForLoadOnTrailerResponseWindow, true);
            SetShown(hud.loadOnOtherPlayerTrailerButton, false);
            hud.ToggleCarExtras(false);
            hud.ToggleCarControls(false);
            hud.ToggleWinchControls(false);
        }
        TakeHold(VehicleHold.TrailerWait);
        myTransformView!.SendTraileringRequest(view);
    }

    /// <summary>The asked player said yes: ride on their trailer (an answer from anyone else is ignored).</summary>
    public void OnLoadOnTrailerResponseAccepted(NetworkVehicleView? view)
    {
        if (ownerOfTrailerWeWantToLoadOn.IsAlive() && view.IsAlive() && ReferenceEquals(view, ownerOfTrailerWeWantToLoadOn))
        {
            var owner = ownerOfTrailerWeWantToLoadOn!;
            LoadOnOtherTrailer(owner);
        }
        if (waitingForTrailerResponse) CancelTrailerLoadWaiting();
    }

    /// <summary>The asked player said no: the wait ends (an answer from anyone else is ignored).</summary>
    public void OnLoadOnTrailerResponseDeclined(NetworkVehicleView? view)
    {
        if (ownerOfTrailerWeWantToLoadOn.IsAlive() && view.IsAlive() && ReferenceEquals(view, ownerOfTrailerWeWantToLoadOn)
            && waitingForTrailerResponse)
            CancelTrailerLoadWaiting();
    }

    /// <summary>Ends the wait for an answer and gives the player the controls back.</summary>
    public void CancelTrailerLoadWaiting()
    {
        ownerOfTrailerWeWantToLoadOn = null;
        waitingForTrailerResponse = false;
        var hud = carUIControl;
        if (hud.IsAlive())
        {
            SetShown(hud!.waitingForLoadOnTrailerResponseWindow, false);
            hud.ToggleCarExtras(true);
            hud.ToggleCarControls(true);
            hud.ToggleWinchControls(true);
        }
        ReleaseHold(VehicleHold.TrailerWait);
    }

    /// <summary>
    /// Rides on the trailer of <paramref name="owner"/>: the vehicle is put on the deck and joined to it, and the
    /// room is told. A player without a trailer copy cannot carry us: nothing happens.
    /// </summary>
    public void LoadOnOtherTrailer(NetworkVehicleView owner)
    {
        if (!owner.IsAlive() || !owner.trailer.IsAlive()) return;
        var trailer = owner.trailer!;
        var data = vehicleDataManager.IsAlive() ? vehicleDataManager : GetComponent<VehicleDataManager>();
        if (data == null) return;
        data.LoadOnTrailer(trailer, false);
        // The ride is held by a joint; the data manager makes it, and when it made none the vehicle is
        // aligned and joined here so that it cannot slide off the deck.
        if (GetComponent<ConfigurableJoint>() == null && trailer.rb.IsAlive())
        {
            data.AlignOnTrailer(trailer);
            if (m_Rigidbody.IsAlive())
            {
                m_Rigidbody!.Position = Transform.Position;
                m_Rigidbody.Rotation = Transform.Rotation;
            }
            TrailerController.JoinLoadedVehicle(GameObject, trailer.rb!, false);
            trailer.VehicleLoadedOnMe(GameObject);
        }
        ownerOfTrailer = owner;
        myTransformView?.TellEveryoneImOnTrailer(owner.ViewId);
        loadedOnOtherPlayerTrailer = true;
        if (m_Rigidbody.IsAlive()) m_Rigidbody!.Interpolation = RigidbodyInterpolation.None;
    }

    /// <summary>Gets off another player's trailer: the deck joint goes at once and the room is told.</summary>
    public void UnloadFromOtherTrailer()
    {
        var j = GetComponent<ConfigurableJoint>();
        if (j != null) DestroyImmediate(j);
        myTransformView?.TellEveryoneImOuttaTrailer(ownerOfTrailer.IsAlive() ? ownerOfTrailer!.ViewId : -1);
        loadedOnOtherPlayerTrailer = false;
        if (m_Rigidbody.IsAlive()) m_Rigidbody!.Interpolation = RigidbodyInterpolation.Interpolate;
    }

    static void SetShown(GameObject? o, bool shown)
    {
        if (o.IsAlive() && o!.ActiveSelf != shown) o.SetActive(shown);
    }
}
