using Backtrail.Platform;

namespace Backtrail.Game;

/// <summary>
/// What every drivable vehicle template carries for the damage it takes: the waterline above which water
/// reaches the engine's air intake.
/// </summary>
public static class VehicleDamageContent
{
    public const string WaterlineName = "DamageWaterline";

    /// <summary>
    /// The vehicle's waterline at a point in its own space (the height of its engine's air intake): water above
    /// it damages the vehicle.
    /// </summary>
    public static Transform FitWaterline(CarController car, Vector3 local)
    {
        var line = new GameObject(WaterlineName).Transform;
        line.SetParent(car.Transform, false);
        line.LocalPosition = local;
        car.DamageWaterline = line;
        return line;
    }

    /// <summary>
    /// The waterline of a vehicle known only by its physics box: near the top of the box, over its front half,
    /// where the small vehicles breathe.
    /// </summary>
    public static Transform FitWaterline(CarController car)
    {
        var box = car.GetComponent<BoxCollider>();
        var centre = box?.Center ?? Vector3.Zero;
        var size = box?.Size ?? new Vector3(1f, 0.5f, 2f);
        return FitWaterline(car, centre + new Vector3(0f, 0.4f * size.Y, 0.25f * size.Z));
    }
}
