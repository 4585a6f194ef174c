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

    /// <summary>
    /// Turns the vehicle to the trailer's rotation, moves the centre of its wheels onto the trailer's centre point,
    /// sets its height on the bed and returns its position in the trailer's space.
    /// </summary>
    public Vector3 AlignOnTrailer(TrailerController trailer)
    {
        var t = trailer.Transform;
        Transform.Rotation = t.Rotation;
        var centre = WheelCentre();
        var target = trailer.center.IsAlive() ? trailer.center!.Position : t.Position;
        Transform.Position += target - centre;
        Utility.AlignHeightOnTrailer(Transform, t);
        return t.InverseTransformPoint(Transform.Position);
    }

    // The mean position of the suspension's wheels, else of the wheel components; the vehicle's own position for
    // a tracked vehicle or when there are none.
    Vector3 WheelCentre()
    {
        if (GetComponent<TankController>() != null) return Transform.Position;
        var suspension = GetComponent<SuspensionController>();
        var wheels = suspension != null ? suspension.GetAllWheels().ToArray() : GetComponentsInChildren<WheelComponent>();
        if (wheels.Length == 0) return Transform.Position;
        var sum = Vec3.Zero;
        foreach (var w in wheels) sum += w.Transform.Position;
        var centre = sum / wheels.Length;
        return Vec3.SqrMagnitude(centre) == 0f ? Transform.Position : centre;
    }

    /// <summary>Joining a vehicle to a trailer needs the trailer hitch; nothing happens yet.</summary>
    public void LoadOnTrailer(TrailerController trailer, bool turnToDummy) { }
}
