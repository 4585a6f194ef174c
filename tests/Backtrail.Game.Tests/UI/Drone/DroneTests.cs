using Backtrail.Game;
using Backtrail.Platform;

namespace Backtrail.Game.Tests;

/// <summary>A headless world with the bought drone, built from its content.</summary>
sealed class DroneWorld : IDisposable
{
    public readonly HeadlessHost Host = new();
    public readonly ScriptedInput Keys = new();
    readonly PrefStore _store = PrefStore.InMemory();

    public DroneWorld()
    {
        Prefs.Store = _store;
        Input.Source = Keys;
        DroneContent.Register();
    }

    public DroneController Drone(Vector3 at, int number = 0)
    {
        var go = Backtrail.Platform.Object.Instantiate(Content.Load<GameObject>(DroneContent.PathPrefix + number)!, at, Quaternion.Identity);
        return go.GetComponent<DroneController>()!;
    }

    /// <summary>A flat 200 m terrain from (-100, 0, -100) under a surface service with the given ceiling.</summary>
    public SurfaceManager Surfaces(float ceiling)
    {
        var data = new TerrainData { HeightmapResolution = 33, Size = new Vector3(200f, 10f, 200f) };
        var t = Terrain.CreateTerrainGameObject(data);
        t.Transform.Position = new Vector3(-100f, 0f, -100f);
        var s = new GameObject("Surfaces").AddComponent<SurfaceManager>();
        s.BaseTerrain = t.GetComponent<Terrain>();
        s.maxDroneHeight = ceiling;
        return s;
    }

    public void Seconds(float s) => Host.Step((int)MathF.Round(s / Host.FrameTime));

    public void Dispose()
    {
        Host.Dispose();
        _store.Dispose();
    }
}

public class DroneTests
{
    [Theory]
    // Full diagonal stick is capped at one flyForce, not √2 of it.
    [InlineData(1f, 1f, 0f, 0f, 40f)]
    [InlineData(0.5f, 0f, 0f, 0f, 20f)]
    // Beyond the east edge the push back comes after the cap: more than flyForce in all.
    [InlineData(0f, 1f, 150f, 0f, 56.568542f)]
    [InlineData(1f, 1f, 150f, 0f, 30.614675f)]
    // Inside on x, south of the bounds: pushed north by a full flyForce with no stick.
    [InlineData(0f, 0f, 0f, -150f, 40f)]
    public void Horizontal_force_is_capped_before_the_boundary_push(float x, float y, float px, float pz, float expected)
    {
        using var w = new DroneWorld();
        var d = w.Drone(new Vector3(px, 10f, pz));
        d.minX = d.minZ = -100f;
        d.maxX = d.maxZ = 100f;
        d.xInput = x;
        d.yInput = y;
        var f = d.ComputeForce();
        Assert.Equal(expected, new Vector2(f.X, f.Z).Length(), 2);
        if (px > 100f) Assert.True(f.X < 0f);
        if (pz < -100f) Assert.Equal(40f, f.Z, 3);
    }

    [Theory]
    [InlineData(2f, 0f)]     // within 3 m: left alone
    [InlineData(4f, 0.5f)]
    [InlineData(5f, 1f)]     // 5 m below: full climb
    [InlineData(-8f, -1f)]   // far above: full descent
    public void Follow_mode_corrects_height_past_three_metres(float below, float expected)
    {
        using var w = new DroneWorld();
        var car = new GameObject("Car");
        car.Transform.Position = new Vector3(0f, 0f, 10f);
        var d = w.Drone(new Vector3(0f, 10f - below, 0f));
        d.StartFollowingObject(car);
        d.Step(0.02f, 0f);
        Assert.Equal(expected, d.heightInput, 3);
    }

    [Theory]
    [InlineData(25f, 0f)]    // within followDistance: no horizontal pull
    [InlineData(40f, 0.5f)]
    [InlineData(50f, 1f)]    // 20 m beyond it: full input toward the vehicle
    public void Follow_mode_closes_in_beyond_follow_distance(float distance, float expected)
    {
        using var w = new DroneWorld();
        var car = new GameObject("Car");
        car.Transform.Position = new Vector3(distance, 0f, 0f);
        // Turned to face +x: the vehicle is straight ahead, so the pull is all forward.
        var d = w.Drone(new Vector3(0f, 10f, 0f));
        d.Transform.Rotation = Quat.Euler(0f, 90f, 0f);
        d.StartFollowingObject(car);
        d.Step(0.02f, 0f);
        Assert.Equal(expected, d.yInput, 3);
        Assert.Equal(0f, d.xInput, 3);
    }

    [Fact]
    public void Following_stops_when_the_followed_vehicle_is_gone()
    {
        using var w = new DroneWorld();
        var car = new GameObject("Car");
        var d = w.Drone(new Vector3(0f, 10f, 0f));
        d.StartFollowingObject(car);
        Backtrail.Platform.Object.DestroyImmediate(car);
        w.Host.Step();
        Assert.False(d.followingObject);
        Assert.Null(d.followedObject);
    }

    [Fact]
    public void Climbing_stops_at_the_ceiling_and_bounds_push_back_into_the_map()
    {
        using var w = new DroneWorld();
        w.Surfaces(20f);
        var d = w.Drone(new Vector3(95f, 5f, 0f));
        w.Host.Step();
        Assert.Equal(20f, d.maxHeight);
        Assert.Equal(-100f, d.minX);
        Assert.Equal(100f, d.maxX);

        w.Keys.Press(KeyCode.Space);
        VirtualInput.SetAxis("Horizontal", 1f);
        float top = 0f, east = 0f;
        for (int i = 0; i < 600; i++)
        {
            w.Host.Step();
            top = MathF.Max(top, d.Transform.Position.Y);
            east = MathF.Max(east, d.Transform.Position.X);
        }
        // Climbing ends at the ceiling; momentum carries it a few metres past and it hovers there.
        Assert.InRange(top, 20f, 28f);
        Assert.InRange(d.Transform.Position.Y, top - 0.5f, top);
        // The push back cancels the stick at the east edge: it coasts to a stop just outside.
        Assert.InRange(east, 100f, 106f);
        Assert.True(d.rb!.Velocity.Length() < 0.3f, "still moving at " + d.rb.Velocity);
    }

    [Fact]
    public void Without_a_surface_service_the_drone_has_no_limits()
    {
        using var w = new DroneWorld();
        var d = w.Drone(Vector3.Zero);
        w.Host.Step();
        Assert.True(float.IsPositiveInfinity(d.maxHeight));
        Assert.True(float.IsNegativeInfinity(d.minX) && float.IsPositiveInfinity(d.maxZ));
    }

    [Fact]
    public void Steering_turns_the_body_to_the_wanted_heading_and_keeps_it_level()
    {
        using var w = new DroneWorld();
        var d = w.Drone(new Vector3(0f, 10f, 0f));
        d.wantedY = 120f;
        w.Seconds(3f);
        var e = d.Transform.EulerAngles;
        Assert.InRange(e.Y, 118f, 122f);
        Assert.True(Vector3.Dot(d.Transform.Up, Vec3.Up) > 0.999f);
    }

    [Fact]
    public void Launching_and_landing_show_and_hide_the_drone_above_the_vehicle()
    {
        using var w = new DroneWorld();
        var loader = new GameObject("Spawner").AddComponent<VehicleLoader>();
        var car = new GameObject("Car");
        car.Transform.Position = new Vector3(5f, 2f, 7f);
        car.Transform.Rotation = Quat.Euler(0f, 90f, 0f);
        loader.SetPlayerVehicle(car);

        loader.SpawnDrone();
        Assert.Null(loader.playerDrone); // not bought

        DataStore.SetBool(VehicleLoader.DronePurchasedKey, true);
        DataStore.SetInt(VehicleLoader.SelectedDroneKey, 1);
        loader.SpawnDrone();
        var first = loader.playerDrone!;
        Assert.False(first.GameObject.ActiveSelf);
        loader.SpawnDrone();
        Assert.False(first.IsAlive()); // never two drones
        var drone = loader.playerDrone!;
        Assert.Equal(60f, drone.flyForce); // the second model

        loader.EnterDroneMode();
        Assert.True(loader.droneMode);
        Assert.True(drone.GameObject.ActiveSelf);
        Assert.Equal(new Vector3(5f, 5f, 7f), drone.Transform.Position);
        Assert.Equal(90f, drone.Transform.EulerAngles.Y, 2);

        loader.ExitDroneMode();
        Assert.False(loader.droneMode);
        Assert.False(drone.GameObject.ActiveSelf);
    }

    [Fact]
    public void Rotors_spin_and_the_anchor_wobbles_and_leans_while_the_body_stays_put()
    {
        using var w = new DroneWorld();
        var d = w.Drone(new Vector3(0f, 10f, 0f));
        var before = d.rotors[0].LocalRotation;
        d.sideTilt = 1f;
        d.Step(0.01f, 3.7f);
        Assert.NotEqual(before, d.rotors[0].LocalRotation);
        Assert.True(d.anchor!.LocalPosition.Length() <= d.randomPosPower * 1.5f + 1e-4f);
        Assert.Equal(0f, d.anchor.LocalPosition.Z);
    }
}
