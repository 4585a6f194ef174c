using Backtrail.Platform;

namespace Backtrail.Game;

/// <summary>
/// A trailer's hitch, as the vehicle code sees it. This stand-in keeps the connection flags; hitching with
/// a joint belongs to the real trailer.
/// </summary>
public class TrailerController : Component
{
    /// <summary>Hitched to the player's vehicle.</summary>
    public bool connected;

    /// <summary>On another player's trailer copy: that trailer is hitched.</summary>
    public bool mpConnected;

    /// <summary>On another player's trailer copy: the vehicle parked on it, or none.</summary>
    public GameObject? mpCarOnMe;

    /// <summary>A gooseneck trailer hitches to the body's gooseneck mount.</summary>
    public bool gooseneck;

    /// <summary>Where the carried vehicle's wheels are centred.</summary>
    public Transform? center;

    public void ConnectToCar() => connected = true;

    public void DetachTrailer() => connected = false;

    public void AttachTrailer() => connected = true;

    public void VehicleLoadedOnMe(GameObject vehicle) { }
}
