using Backtrail.Platform;

namespace Backtrail.Game;

// Placing a vehicle on the ground under it or on a trailer's bed.
public static partial class Utility
{
    /// <summary>
    /// Sets the vehicle's height so that its wheels rest on the highest ground under it: a ray from 2 m above
    /// (10 m on a community map) straight down, 50 m long. Other vehicles are not ground, trailers are; the
    /// placed vehicle's own colliders never are. Nothing happens without wheels or without ground.
    /// </summary>
    public static void AlignVehicleByGround(Transform vehicle, bool customMap)
    {
        var wheels = vehicle.GetComponentsInChildren<WheelComponent>();
        var tracks = vehicle.GetComponentsInChildren<TankWheelCollider>();
        if (wheels.Length == 0 && tracks.Length == 0) return;

        float raise = customMap ? 10f : 2f;
        var hits = Physics.RaycastAll(vehicle.Position + Vec3.Up * raise, Vec3.Down, 50f, Physics.DefaultRaycastLayers);
        bool found = false;
        var ground = Vec3.Zero;
        foreach (var hit in hits)
        {
            var collider = hit.Collider;
            if (collider == null || IsPartOf(collider.Transform, vehicle)) continue;
            var data = collider.Transform.Root.GetComponent<VehicleDataManager>();
            if (data != null && data.vehicleType != VehicleType.Trailer) continue;
            if (!found || hit.Point.Y > ground.Y)
            {
                ground = hit.Point;
                found = true;
            }
        }
        if (!found) return;

        int n = wheels.Length + tracks.Length;
        float radii = 0f, travel = 0f;
        var centre = Vec3.Zero;
        foreach (var w in wheels)
        {
            radii += w.wheelRadius;
            travel += w.travel;
            centre += w.Transform.Position;
        }
        foreach (var t in tracks)
        {
            radii += t.wheelRadius;
            travel += t.suspensionLength;
            centre += t.Transform.Position;
        }
        float y = vehicle.InverseTransformPoint(centre / n).Y;
        vehicle.Position = ground + Vec3.Up * (radii / n + travel / n - y * vehicle.LocalScale.Y);
    }

    /// <summary>
    /// Sets the height of a vehicle standing on a trailer: a ray along the vehicle's own down axis from 2 m
    /// above it, 50 m long; the highest hit (in the vehicle's frame) on any trailer is the bed. Tracked vehicles
    /// rest on their track wheels, others on their wheels. Nothing happens without wheels or without a bed.
    /// </summary>
    public static void AlignHeightOnTrailer(Transform vehicle, Transform trailer)
    {
        var wheels = vehicle.GetComponentsInChildren<WheelComponent>();
        var tracks = vehicle.GetComponentsInChildren<TankWheelCollider>();
        if (wheels.Length == 0 && tracks.Length == 0) return;

        var up = vehicle.Up;
        var hits = Physics.RaycastAll(vehicle.Position + up * 2f, -up, 50f, Physics.AllLayers);
        bool found = false;
        var bed = Vec3.Zero;
        float bedHeight = 0f;
        foreach (var hit in hits)
        {
            var collider = hit.Collider;
            if (collider == null || collider.GetComponentInParent<TrailerController>() == null) continue;
            float height = vehicle.InverseTransformPoint(hit.Point).Y;
            if (!found || height > bedHeight)
            {
                bed = hit.Point;
                bedHeight = height;
                found = true;
            }
        }
        if (!found) return;

        int n;
        float radii = 0f, travel = 0f;
        var centre = Vec3.Zero;
        if (tracks.Length > 0)
        {
            n = tracks.Length;
            foreach (var t in tracks)
            {
                radii += t.wheelRadius;
                travel += t.suspensionLength;
                centre += t.Transform.Position;
            }
        }
        else
        {
            n = wheels.Length;
            foreach (var w in wheels)
            {
                radii += w.wheelRadius;
                travel += w.travel;
                centre += w.Transform.Position;
            }
        }
        float y = vehicle.InverseTransformPoint(centre / n).Y;
        vehicle.Position = bed + up * (radii / n + travel / n - y * vehicle.LocalScale.Y);
    }

    static bool IsPartOf(Transform t, Transform root)
    {
        for (var p = t; p != null; p = p.Parent)
        {
            if (p == root) return true;
        }
        return false;
    }
}
