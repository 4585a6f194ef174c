/*
 * Checks that the damage waterline of each listed vehicle sits at a sensible height. Names come
 * from the test truck and both catalogs, so a new catalog entry is covered without an edit here.
 * Each case registers the templates before loading one by path, instantiates it in a headless
 * host, and measures in the vehicle's own space.
 */
using Backtrail.Platform;

namespace Backtrail.Game.Tests;

/// <summary>Every drivable vehicle template carries what its damage needs.</summary>
public class VehicleDamageContentTests
{
    public static TheoryData<string> Drivable()
    {
        var names = new TheoryData<string> { VehicleTemplates.TestTruck };
        foreach (var t in TruckCatalog.All) names.Add(t.Name);
        foreach (var l in LightCatalog.All) names.Add(l.Name);
        return names;
    }

    [Theory]
    [MemberData(nameof(Drivable))]
    public void EachDrivableTemplateHasItsWaterlineOnTheBodyAboveItsFloor(string name)
    {
        using var host = new HeadlessHost();
        VehicleTemplates.Register();
        LightVehicleBuilder.Register();
        var template = Content.Load<GameObject>(VehicleLoader.VehiclesPath + name)!;
        var vehicle = Backtrail.Platform.Object.Instantiate(template);
        var car = vehicle.GetComponent<CarController>()!;
        var line = car.DamageWaterline;
        Assert.NotNull(line);
        Assert.True(line!.IsChildOf(vehicle.Transform), "on the vehicle itself");
        var box = vehicle.GetComponent<BoxCollider>()!;
        float y = vehicle.Transform.InverseTransformPoint(line.Position).Y;
        // Above the body's floor (and the wheels' bottom, on wheels), and no higher than a little over its top.
        float floor = box.Center.Y - 0.5f * box.Size.Y;
        // Takes the lowest point, inactive wheels included. With a body floor at -0.25, a wheel
        // centred at -0.1 with radius 0.4 lowers it to -0.5.
        foreach (var wc in vehicle.GetComponentsInChildren<WheelComponent>(true))
            floor = MathF.Min(floor, vehicle.Transform.InverseTransformPoint(wc.Transform.Position).Y - wc.wheelRadius);
        Assert.InRange(y, floor + 0.3f, box.Center.Y + 0.5f * box.Size.Y + 0.5f);
    }
}
