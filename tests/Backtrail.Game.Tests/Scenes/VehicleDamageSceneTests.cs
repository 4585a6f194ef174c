/*
 * Plays out damage on the loaded Pine hills map with the starter truck, using the scene's own
 * water, physics, money and display. One test compares dry ground with the lake's deepest spot;
 * the other drives the truck into a wall again and again until its front bumper falls off. Both
 * read the truck from VehicleLoader, which holds it only once PineHills.WithStarterTruck has
 * waited for the spawn. Thresholds are used where physics decides the exact result.
 */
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
        // Guards the test's own setup: what counts is the depth of the truck's waterline point,
        // not that of the lake bed.
        Assert.True(water - car.DamageWaterline!.Position.Y > 0.5f, "the engine is under water");
        // By the count above, 150 steps hold three ticks, so this wait covers three as well. Two
        // ticks' worth of damage is enough to pass, which leaves slack for one.
        w.Host.Step(160);
        Assert.True(car.CarHealth <= 100f - 2f * car.WaterDamage, "health " + car.CarHealth);
        Assert.Equal("Water damage!", CarUIControl.Instance!.NotificationLine);
    }

    /// <summary>A concrete wall across the truck's way, <paramref name="ahead"/> metres in front of it.</summary>
    static BoxCollider WallAhead(MapSceneWorld w, CarController car, float ahead)
    {
        var wall = new GameObject("Test wall");
        var forward = car.Transform.Forward;
        // Flattened so that the wall stands upright even if the truck is parked on a slope;
        // dropping Y shortens the vector, hence the normalizing.
        forward.Y = 0f;
        forward = Vec3.Normalize(forward);
        var at = car.Transform.Position + forward * ahead;
        at.Y = w.Terrain.SampleHeight(at) + 1f;
        wall.Transform.Position = at;
        wall.Transform.Rotation = Quat.LookRotation(forward, Vec3.Up);
        var box = wall.AddComponent<BoxCollider>();
        // Four metres high and centred 1 m above the ground, so the wall reaches from 1 m below to
        // 3 m above it, leaving no gap on uneven ground. It is 12 m wide across the truck's path
        // and 1 m thick.
        box.Size = new Vector3(12f, 4f, 1f);
        return box;
    }

    [Fact]
    public void RammingAWallDentsTheTruckPaysForItAndWearsItsFrontBumperLooseAndOff()
    {
        using var w = PineHills.WithStarterTruck();
        var car = VehicleLoader.Instance!.playerCarController!;
        var dents = car.GetComponent<Dentra_Deformation>();
        Assert.NotNull(dents);
        var body = VehicleLoader.Instance.playerPartsSwitcher!;
        var group = body.partGroups[0];
        var bumper = group.Parts[group.InstalledPart]!.GetComponent<Krelm_DetachablePart>();
        Assert.NotNull(bumper);
        // The deformation must know the meshes of the base body and of every part in the first two
        // groups, inactive ones included, so parts that are not installed count too.
        Assert.Equal(body.BaseMesh!.GetComponentsInChildren<MeshFilter>(true).Length + group.Parts.Sum(p => p!.GetComponentsInChildren<MeshFilter>(true).Length)
            + body.partGroups[1].Parts.Sum(p => p!.GetComponentsInChildren<MeshFilter>(true).Length), dents!.meshFilters.Length);
        var hood = body.BaseMesh.Transform.Find("Hood")!.GetComponent<MeshFilter>()!;
        // Taken before the crash as the reference; later, one hood vertex moved by more than 5 mm
        // is enough to count as a dent.
        var hoodBefore = hood.SharedMesh!.Vertices;
        int money = GameState.LoadStatsData().Money;
        WallAhead(w, car, 14f);

        w.Drive(2.5f);
        w.Host.Step(10);
        Assert.True(dents.overallDeform > 0f, "dented");
        Assert.True(GameState.LoadStatsData().Money > money, "paid for the dents");
        var popUp = CarUIControl.Instance!.textMesh!;
        Assert.True(popUp.GameObject.ActiveInHierarchy && popUp.Value.EndsWith("$", StringComparison.Ordinal), "money pop-up: " + popUp.Value);
        Assert.True(bumper!.strength < 100f, "the bumper took the hit");
        Assert.True(hood.Mesh!.Vertices.Zip(hoodBefore).Any(p => Vec3.Distance(p.First, p.Second) > 0.005f), "the hood is dented");

        bool wasLoose = false;
        var seen = new List<float> { bumper!.strength };
        // How much each hit takes off is up to the physics, so the truck rams until the bumper
        // breaks, 40 times at most.
        for (int k = 0; k < 40 && !bumper.broken; k++)
        {
            // Back off, stop, and run at the wall again.
            w.Keys.Press(KeyCode.S);
            w.Host.Step(70);
            w.Keys.Release(KeyCode.S);
            w.Host.Step(60);
            wasLoose |= bumper.strength <= bumper.loosePoint;
            w.Drive(2.5f);
            w.Host.Step(10);
            // Sampled again after the hit, but not if the bumper has broken: going straight from
            // firm to broken must not pass as having hung loose.
            wasLoose |= bumper.strength <= bumper.loosePoint && !bumper.broken;
            seen.Add(bumper.strength);
        }
        Assert.True(wasLoose, "the bumper hung loose before it fell: " + string.Join(", ", seen));
        Assert.True(bumper.broken, "the bumper came off; strength " + bumper.strength);
        // A fallen bumper is cut from the truck's hierarchy, so it no longer moves with it.
        Assert.Null(bumper.Transform.Parent);
        w.Host.Step(300);
        Assert.False(bumper.GameObject.ActiveSelf, "gone a few seconds after it fell");
    }
}
