namespace Backtrail.Game;

/// <summary>The owned vehicles, stored as XML under "VehiclesList": their saved ids, each the key of its record.</summary>
public sealed class SavedVehiclesList
{
    public List<string> VehicleIDs = new();
}
