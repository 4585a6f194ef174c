using Backtrail.Platform;

namespace Backtrail.Game;

/// <summary>Content that every vehicle shares, registered in the world's content on first use.</summary>
internal static class VehicleContent
{
    /// <summary>
    /// The physic material of vehicle bodies: a little less grip than the default, so a body scraping over
    /// rock slides instead of sticking.
    /// </summary>
    public static PhysicMaterial BodyMaterial()
    {
        if (!Content.Exists(CarController.BodyMaterialPath))
        {
            Content.Register(CarController.BodyMaterialPath, static () => new PhysicMaterial
            {
                Name = "TruckCollider",
                DynamicFriction = 0.4f,
                StaticFriction = 0.4f,
                Bounciness = 0f,
            });
        }
        return Content.Load<PhysicMaterial>(CarController.BodyMaterialPath)!;
    }
}
