/*
 * Checks how Utility sets a vehicle's height on the ground and on a trailer. Each test builds a
 * small scene from boxes and a two-wheeled vehicle, steps the world once, then aligns and compares
 * positions. The usual clearance is wheel radius 0.4 plus travel 0.3 plus the 0.1 the wheel
 * centres sit below the origin, so a placed root ends 0.8 above its surface.
 */
using Backtrail.Game;
using Backtrail.Platform;

namespace Backtrail.Game.Tests;

/// <summary>Placing a vehicle on the ground under it and on a trailer's bed.</summary>
public class PlacementTests
{
    /// <summary>A vehicle root with two wheels of radius 0.4 and travel 0.3 whose centres sit 0.1 below its origin.</summary>
    static GameObject Vehicle(Vector3 position, VehicleType? type = VehicleType.Truck, bool body = true)
    {
        var root = new GameObject("Vehicle");
        root.Transform.Position = position;
        if (type != null) root.AddComponent<VehicleDataManager>().vehicleType = type.Value;
        if (body) root.AddComponent<BoxCollider>().Size = new Vector3(1.5f, 0.5f, 3f);
        // The wheels sit one unit ahead of and behind the root at equal height, so on level ground
        // both ask for the same clearance.
        for (int i = 0; i < 2; i++)
        {
            var go = new GameObject("Wheel " + i);
            go.Transform.SetParent(root.Transform, false);
            go.Transform.LocalPosition = new Vector3(0f, -0.1f, i == 0 ? 1f : -1f);
            var w = go.AddComponent<WheelComponent>();
            w.wheelRadius = 0.4f;
            w.travel = 0.3f;
        }
        return root;
    }

    /// <summary>
    /// Takes the centre of the top face, not of the box, so tests can state surface heights
    /// directly. A size of 1 with its top at 2 puts the object at 1.5.
    /// </summary>
    static GameObject Box(string name, Vector3 top, Vector3 size, VehicleType? type = null, bool trailer = false)
    {
        var go = new GameObject(name);
        go.Transform.Position = top - new Vector3(0f, size.Y * 0.5f, 0f);
        go.AddComponent<BoxCollider>().Size = size;
        if (type != null) go.AddComponent<VehicleDataManager>().vehicleType = type.Value;
        if (trailer) go.AddComponent<TrailerController>();
        return go;
    }

    [Fact]
    public void TheWheelsComeToRestOnTheGroundUnderTheVehicle()
    {
        using var w = new DriveWorld();
        Box("Ground", new Vector3(0f, 2f, 0f), new Vector3(50f, 1f, 50f));
        var v = Vehicle(new Vector3(3f, 3.5f, 4f));
        w.Step();
        Utility.AlignVehicleByGround(v.Transform, false);
        // Ground at 2 plus the 0.8 clearance gives 2.8; x and z are kept.
        Assert.Equal(new Vector3(3f, 2.8f, 4f), v.Transform.Position);
        // Placed again it stays where it is.
        Utility.AlignVehicleByGround(v.Transform, false);
        Assert.Equal(2.8f, v.Transform.Position.Y, 4);
    }

    [Theory]
    [InlineData(VehicleType.Trailer, 3.0f)]   // a trailer's deck is ground
    [InlineData(VehicleType.Truck, 0f)]       // another vehicle is not
    public void TrailersCountAsGroundOtherVehiclesDoNot(VehicleType under, float top)
    {
        using var w = new DriveWorld();
        Box("Ground", Vector3.Zero, new Vector3(50f, 1f, 50f));
        // This box lies between the vehicle and the ground with its top at 3. As a trailer it
        // lifts the root to 3.8; as a truck it is passed over and the root goes down to 0.8.
        Box("Under", new Vector3(0f, 3f, 0f), new Vector3(3f, 1f, 6f), under);
        var v = Vehicle(new Vector3(0f, 4f, 0f));
        w.Step();
        Utility.AlignVehicleByGround(v.Transform, false);
        Assert.Equal(top + 0.8f, v.Transform.Position.Y, 4);
    }

    [Fact]
    public void APlacedTrailerNeverStandsOnItsOwnDeck()
    {
        using var w = new DriveWorld();
        Box("Ground", Vector3.Zero, new Vector3(50f, 1f, 50f));
        // The trailer's own body spans 0.25 to 0.75 and its type counts as ground. Resting on
        // itself would give 0.75 + 0.8 = 1.55, so its own collider has to be left out of the
        // search.
        var trailer = Vehicle(new Vector3(0f, 0.5f, 0f), VehicleType.Trailer);
        w.Step();
        Utility.AlignVehicleByGround(trailer.Transform, false);
        Assert.Equal(0.8f, trailer.Transform.Position.Y, 4);
    }

    [Theory]
    [InlineData(false, 0.8f)]
    [InlineData(true, 6.8f)]
    public void OnACommunityMapTheGroundIsLookedForFromHigherUp(bool customMap, float y)
    {
        using var w = new DriveWorld();
        Box("Ground", Vector3.Zero, new Vector3(50f, 1f, 50f));
        // The slab's top is at 6, well above the vehicle at 1. The normal search starts below it
        // and finds the ground, giving 0.8; the custom map search starts above it and gives 6.8.
        Box("Overhang", new Vector3(0f, 6f, 0f), new Vector3(4f, 0.5f, 4f));
        var v = Vehicle(new Vector3(0f, 1f, 0f), body: false);
        w.Step();
        Utility.AlignVehicleByGround(v.Transform, customMap);
        Assert.Equal(y, v.Transform.Position.Y, 4);
    }

    [Fact]
    public void WithoutWheelsOrGroundNothingMoves()
    {
        using var w = new DriveWorld();
        var bare = new GameObject("Bare");
        bare.Transform.Position = new Vector3(0f, 3f, 0f);
        // At x = 10 this vehicle is beyond the ground, which reaches only 2.5 from the centre,
        // while the bare object is above ground but has no wheels.
        var v = Vehicle(new Vector3(10f, 3f, 0f));
        Box("Ground", Vector3.Zero, new Vector3(5f, 1f, 5f));
        w.Step();
        Utility.AlignVehicleByGround(bare.Transform, false);
        Utility.AlignVehicleByGround(v.Transform, false);
        // The object passed as a trailer has no collider to serve as a bed, so the vehicle keeps
        // its height.
        Utility.AlignHeightOnTrailer(v.Transform, bare.Transform);
        Assert.Equal(new Vector3(0f, 3f, 0f), bare.Transform.Position);
        Assert.Equal(new Vector3(10f, 3f, 0f), v.Transform.Position);
    }

    [Fact]
    public void OnATrailerTheBedIsFoundAlongTheVehiclesOwnDownAxis()
    {
        using var w = new DriveWorld();
        Box("Ground", Vector3.Zero, new Vector3(50f, 1f, 50f));
        var trailer = Box("Trailer", new Vector3(0f, 1f, 0f), new Vector3(3f, 0.3f, 6f), VehicleType.Trailer, trailer: true);
        var v = Vehicle(new Vector3(0f, 1.5f, 0f));
        w.Step();
        Utility.AlignHeightOnTrailer(v.Transform, trailer.Transform);
        // The bed's top at 1 plus 0.8 gives 1.8, measured from the bed and not from the ground at
        // 0.
        Assert.Equal(1.8f, v.Transform.Position.Y, 4);

        // Tilted 90 degrees, the vehicle looks for a bed to its side, and there is none.
        v.Transform.Rotation = Quat.Euler(0f, 0f, 90f);
        Utility.AlignHeightOnTrailer(v.Transform, trailer.Transform);
        Assert.Equal(1.8f, v.Transform.Position.Y, 4);
    }

    [Fact]
    public void OnATrailerATrackedVehicleRestsOnItsTrackWheels()
    {
        using var w = new DriveWorld();
        var trailer = Box("Trailer", new Vector3(0f, 1f, 0f), new Vector3(3f, 0.3f, 6f), VehicleType.Trailer, trailer: true);
        var v = Vehicle(new Vector3(0f, 2f, 0f));
        var track = new GameObject("Track");
        track.Transform.SetParent(v.Transform, false);
        track.Transform.LocalPosition = new Vector3(0f, -0.2f, 0f);
        var t = track.AddComponent<TankWheelCollider>();
        t.wheelRadius = 0.25f;
        t.suspensionLength = 0.35f;
        w.Step();
        Utility.AlignHeightOnTrailer(v.Transform, trailer.Transform);
        // The bed at 1, then the track wheel's radius 0.25, its suspension length 0.35 and the 0.2
        // it sits below the root, 1.8 in total.
        Assert.Equal(1f + 0.25f + 0.35f + 0.2f, v.Transform.Position.Y, 4);
    }
}
