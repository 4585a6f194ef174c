namespace Backtrail.Game;

/// <summary>
/// The stored record of one owned vehicle, XML under its saved id. The three component documents are nested
/// as escaped XML text.
/// </summary>
public sealed class VehicleData
{
    /// <summary>The content name of the vehicle.</summary>
    public string? VehicleName;
    public string? CarControllerXMLData;
    public string? SuspensionControllerXMLData;
    public string? BodyPartsSwitcherXMLData;
    public List<string> PurchasedPartsList = new();
    public string? SavedID;
    /// <summary>This vehicle is the equipped trailer.</summary>
    public bool equippedTrailer;
}
