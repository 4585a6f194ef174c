using Backtrail.Platform;

namespace Backtrail.Game;

/// <summary>
/// The map's surface service as the vehicles see it, in its minimal form: it knows no surfaces yet, so every
/// answer is the one for "nothing known" (grip 1, no water, no sinking). The full service, with surface
/// materials, water, tire marks and ground deformation, keeps this contract.
/// </summary>
public class SurfaceManager : Component
{
    // One world per thread: the scene's service is per thread too.
    [ThreadStatic] static SurfaceManager? _instance;

    /// <summary>The scene's surface service, or null (no surface data).</summary>
    public static SurfaceManager? Instance => _instance != null && _instance.IsAlive() ? _instance : null;

    /// <summary>The scene's water surfaces in the order of their footprints; an object's height is its level.</summary>
    public readonly List<GameObject> WaterMeshes = new();

    /// <summary>The surface under the player's vehicle, or none (none while no surfaces are known).</summary>
    public SurfaceMaterial? SurfaceMaterialUnderCar { get; set; }

    protected override void Awake()
    {
        _instance = this;
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(_instance, this)) _instance = null;
    }

    /// <summary>Grip factor of the surface under the player's wheel <paramref name="wheelID"/> for a tire kind:
    /// 1 while no surface is known under it.</summary>
    public virtual float GetTireFriction(int wheelID, int InstalledTire) => 1f;

    /// <summary>The player's vehicle stands inside a water footprint: never without water data.</summary>
    public virtual bool IsCarInWater() => false;

    /// <summary>Index of the water footprint holding the player's vehicle, 999 when none.</summary>
    public virtual int WhatWaterMeshIsCarOn() => 999;

    /// <summary>
    /// Writes each wheel's sinking depth (<see cref="WheelCollider.hitOffset"/>): a snow surface's depth under the
    /// wheel, else 0; with no surface known every wheel gets 0. Tracked and trailer wheels are left alone.
    /// </summary>
    public void ProcessWheels(IReadOnlyList<WheelComponent> wheels)
    {
        for (int i = 0; i < wheels.Count; i++)
        {
            WheelCollider? c = wheels[i]?.wheelCollider;
            if (c != null) c.hitOffset = 0f;
        }
    }
}
