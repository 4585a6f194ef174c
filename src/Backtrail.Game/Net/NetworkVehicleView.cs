using Backtrail.Platform;

namespace Backtrail.Game;

/// <summary>
/// The networked view on every vehicle in a room, as the vehicle code sees it. There are no rooms yet, so
/// this stand-in always belongs to the local player and sends nothing.
/// </summary>
public partial class NetworkVehicleView : Component
{
    /// <summary>That player's trailer copy, or none.</summary>
    public TrailerController? trailer;

    /// <summary>The vehicle that player carries on the trailer, or none.</summary>
    public GameObject? carOnTrailer;

    public bool onOtherPlayerTrailer;

    /// <summary>The view belongs to the local player (always, outside a room).</summary>
    public bool IsMine => true;

    /// <summary>The view id that names the vehicle in remote calls; views get ids only in a room.</summary>
    public int ViewId => 0;

    /// <summary>The owning player's number; 0 outside a room.</summary>
    public int OwnerActorNumber => 0;

    /// <summary>The view in the room whose owner id, as decimal text, equals the text; none outside a room.</summary>
    public static NetworkVehicleView? FindViewByOwnerID(string ownerId) => null;

    public void SendTraileringRequest(NetworkVehicleView trailerOwner) { }

    public void AcceptTraileringRequest() { }

    public void DeclineTraierlingRequest() { }

    public void TellEveryoneImOnTrailer(int pViewID) { }

    public void TellEveryoneImOuttaTrailer(int pViewID) { }

    public void ChangeTrailerMpConnectedState(bool mpConnected) { }

    public void RiderKnockOut(Vector3 force) { }

    // Winch messages between players; outside a room there is nobody to send them to.
    public void SendWinchRequest(NetworkVehicleView targetCar) { }

    public void SendWinchAcceptation(NetworkVehicleView requesterCar) { }

    public void SendWinchDeclination(NetworkVehicleView requesterCar) { }

    public void SendWinchAttachEvent(NetworkVehicleView targetCar) { }

    public void SendWinchDetachEvent(NetworkVehicleView targetCar) { }

    public void SendDynamicCableCreationEvent(string CableID, string TargetCarID) { }

    public void SendStaticCableCreationEvent(string CableID, Vector3 TargetPos) { }

    public void SendCableDestroyingEvent(string CableID) { }
}
