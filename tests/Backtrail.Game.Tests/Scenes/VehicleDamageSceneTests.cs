using Backtrail.Game.Tests.Maps;
using Backtrail.Platform;

namespace Backtrail.Game.Tests.Scenes;

/// <summary>Damage as the player meets it on Pine hills: water over the engine, dents, loose parts and the money for them.</summary>
[Collection("Map scenes")]
public class VehicleDamageSceneTests
{
    [Fact]
    public void TheStarterTruckDeepInThePineHillsLakeTakesWaterDamageAndOnDryGroundNone()
    {
        using var w = PineHills.WithStarterTruck();
        var car = VehicleLoader.Instance!.playerCarController!;
        float water = SurfaceManager.Instance!.WaterMeshes[0].Transform.Position.Y;

        // Three surface ticks on the spawn point: dry, nothing.
        w.Host.Step(150);
        Assert.Equal(100f, car.CarHealth);

        var deep = PineHills.Deepest(w.Terrain);
        Assert.True(water - deep.Y > 2.5f, $"the lake is {water - deep.Y:F1} m deep");
        w.PutVehicle(deep.X, deep.Z);
        Assert.True(water - car.DamageWaterline!.Position.Y > 0.5f, "the engine is under water");
        w.Host.Step(160);
        Assert.True(car.CarHealth <= 100f - 2f * car.WaterDamage, "health " + car.CarHealth);
        Assert.Equal("Water damage!", CarUIControl.Instance!.NotificationLine);
    }
}
