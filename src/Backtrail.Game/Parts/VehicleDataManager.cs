using Backtrail.Platform;

namespace Backtrail.Game;

/// <summary>
/// The component on every vehicle's root object that says what kind of vehicle it is. This stand-in holds
/// the kind and the ad price; loading onto trailers and the stored record belong to the real manager.
/// </summary>
public class VehicleDataManager : Component
{
    public VehicleType vehicleType = VehicleType.Truck;

    /// <summary>Price of a dealership vehicle in watched rewarded videos.</summary>
    public int adCountToWatch;

    /// <summary>The carried vehicle's mass on a trailer relative to its start mass.</summary>
    public float massOnTrailerModifier = 1f;

    /// <summary>Turns and moves the vehicle onto the trailer's bed; returns its position in the trailer's space.</summary>
    public Vector3 AlignOnTrailer(TrailerController trailer)
    {
        var t = trailer.Transform;
        Transform.Rotation = t.Rotation;
        var center = trailer.center.IsAlive() ? trailer.center!.Position : t.Position;
        Transform.Position = center;
        Utility.AlignHeightOnTrailer(Transform, t);
        return t.InverseTransformPoint(Transform.Position);
    }

    /// <summary>Joining a vehicle to a trailer needs the trailer hitch; nothing happens yet.</summary>
    public void LoadOnTrailer(TrailerController trailer, bool turnToDummy) { }
}
