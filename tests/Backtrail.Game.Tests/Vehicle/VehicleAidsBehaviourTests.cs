/*
 * Tips vehicles over, drops them from a great height, stands them on slopes and respawns them, to
 * check the aids that act on the body. A test opens a DriveWorld or HitchWorld, brings the vehicle
 * into a pose through OnItsRoof, InTheAir or the world's own builders, then calls the controller
 * or presses keys and lets simulated time pass. FlipCar and RespawnCar place the vehicle at once
 * and then hold it kinematic for about half a second, so poses are checked before any step and the
 * release after enough steps. A hitched trailer has to go through the same placing and holding.
 */
using Backtrail.Game;
using Backtrail.Platform;

namespace Backtrail.Game.Tests;

/// <summary>Physics-step aids, centre of mass and recovery of the drivable test vehicle in a headless world.</summary>
public class VehicleAidsBehaviourTests
{
    static CarUIControl Hud() => new GameObject("HUD").AddComponent<CarUIControl>();

    /// <summary>The vehicle lying on its roof on level ground, settled.</summary>
    static DrivableTestVehicle OnItsRoof(DriveWorld w)
    {
        WheelWorld.Flat(200f);
        var o = new TestVehicleOptions();
        // Half the body height plus 0.02 m places the upturned body just above the ground, so it
        // lands softly. The 30 degree turn gives it a heading that is not along an axis, for the
        // later heading check.
        var car = DrivableTestVehicle.Build(new Vector3(0f, o.BodySize.Y * 0.5f + 0.02f, 0f), Quat.Euler(0f, 30f, 180f), o);
        w.Seconds(1.5f);
        return car;
    }

    [Fact]
    public void AVehicleOnItsRoofIsFlippedBackAndHeldStillForHalfASecond()
    {
        using var w = new DriveWorld();
        var hud = Hud();
        var car = OnItsRoof(w);
        var t = car.Root.Transform;
        Assert.True(t.Up.Y < -0.9f, "on its roof: up " + t.Up);
        Assert.True(hud.FlipButtonShown, "the display offers the flip");
        // On its roof the vehicle's forward axis may tilt, so it is flattened onto the ground
        // plane and normalised. The dot product after the flip then compares directions only.
        Vector3 heading = Vec3.Normalize(Vec3.ProjectOnPlane(t.Forward, Vec3.Up));
        float health = car.Controller.CarHealth; // landing on the roof may have cost a little

        car.Controller.FlipCar();
        // No step has run since FlipCar, so the call itself must set the pose; physics has had no
        // part in it.
        Assert.True(t.Up.Y > 0.99f, "upright: up " + t.Up);
        Assert.True(Vec3.Dot(heading, t.Forward) > 0.99f, "the heading is kept");
        Assert.True(car.Rigidbody.IsKinematic);
        Assert.False(hud.FlipButtonShown);
        Assert.Equal(Vector3.Zero, car.Rigidbody.Velocity);
        Vector3 placed = t.Position;

        // The two step counts enclose the half second: at 0.02 s a step, 24 steps give 0.48 s and
        // 27 give 0.54 s.
        w.Step(24); // 0.48 s
        Assert.True(car.Rigidbody.IsKinematic, "still held at 0.48 s");
        Assert.Equal(placed, t.Position);
        w.Step(3);  // 0.54 s
        Assert.False(car.Rigidbody.IsKinematic, "released after 0.5 s");

        w.Seconds(1.5f);
        Assert.True(t.Up.Y > 0.98f);
        Assert.Equal(0, car.Controller.WheelsOffTheGround);
        // Compared with the health read just before the flip, so neither the flip nor the drop
        // onto the wheels may cost any.
        Assert.Equal(health, car.Controller.CarHealth);
    }

    [Fact]
    public void NoFlipWhileRidingAnotherPlayersTrailer()
    {
        using var w = new DriveWorld();
        var car = OnItsRoof(w);
        // Setting the flag alone is enough for FlipCar to refuse; no trailer or joint is needed.
        car.Controller.loadedOnOtherPlayerTrailer = true;
        car.Controller.FlipCar();
        Assert.True(car.Root.Transform.Up.Y < -0.9f);
        Assert.False(car.Rigidbody.IsKinematic);
    }

    /// <summary>The vehicle falling freely far above any ground, with the "AirControl" setting given.</summary>
    static DrivableTestVehicle InTheAir(DriveWorld w, int airControl, Action<DrivableTestVehicle>? configure = null)
    {
        // Stored before the vehicle is built, so the setting is already in place whenever the
        // controller reads it.
        DataStore.SetInt("AirControl", airControl);
        // Five seconds, the longest fall in these tests, cover only about 123 m, so the ground is
        // never reached.
        var car = DrivableTestVehicle.Build(new Vector3(0f, 5000f, 0f), Quaternion.Identity);
        configure?.Invoke(car);
        return car;
    }

    /// <summary>
    /// Angular velocity is given in world space. Turned into the vehicle's space, its X part is the
    /// pitch; negative means rotating backward, nose up.
    /// </summary>
    static float LocalPitchSpin(DrivableTestVehicle car) =>
        car.Root.Transform.InverseTransformDirection(car.Rigidbody.AngularVelocity).X;

    [Theory]
    [InlineData(-2, 0f)]      // "Off": the spin is left alone
    [InlineData(-1, -0.25f)]  // "Low": half the air control
    [InlineData(0, -0.5f)]    // "High"
    public void AirControlTurnsTheVehicleOnlyAsMuchAsTheSettingAllows(int setting, float expectedSpin)
    {
        using var w = new DriveWorld();
        var car = InTheAir(w, setting);
        w.Keys.Press(KeyCode.W);
        // The air factor needs a second to reach 1, and the rest lets the spin settle. At full
        // throttle, power 1 then gives -(1 × 5 × 1 × 1) / 10 = -0.5 rad/s, and power 0.5 gives
        // -0.25.
        w.Seconds(1.5f);
        Assert.False(car.Controller.Grounded);
        // Target pitch spin: -(air factor 1 after a second) × 5 × power × throttle / 10.
        Assert.Equal(expectedSpin, LocalPitchSpin(car), 2);

        // W is let go before S is pressed, so that the two do not work against each other. The
        // target then changes sign but keeps its size.
        w.Keys.Release(KeyCode.W);
        w.Keys.Press(KeyCode.S);
        w.Seconds(1f);
        Assert.Equal(-expectedSpin, LocalPitchSpin(car), 2);
    }

    [Fact]
    public void WithAirControlOffAnExistingSpinIsLeftAlone()
    {
        using var w = new DriveWorld();
        var car = InTheAir(w, -2);
        w.Step(1);
        // The spin is meant about the vehicle's own pitch axis, so it is converted to world space
        // before being written to the body.
        car.Rigidbody.AngularVelocity = car.Root.Transform.TransformDirection(new Vector3(0.4f, 0f, 0f));
        // Throttle and steering are both held, to show that with the setting at -2 input neither
        // adds to the spin nor damps it.
        w.Keys.Press(KeyCode.W, KeyCode.D);
        w.Seconds(1f);
        Assert.InRange(LocalPitchSpin(car), 0.35f, 0.41f); // only the body's own angular drag
    }

    [Fact]
    public void AFullBackwardRotationInTheAirShowsBackflip()
    {
        using var w = new DriveWorld();
        var hud = Hud();
        var car = InTheAir(w, 0, c => c.Controller.AirControlForce = 30f); // pitch target -3 rad/s
        var seen = new List<string>();
        w.Keys.Press(KeyCode.W);
        bool passedRoof = false;
        // At 3 rad/s a full turn takes about 2.1 s plus the time to build up, so 250 steps, or 5
        // s, are ample. The loop normally ends earlier.
        for (int i = 0; i < 250; i++)
        {
            w.Step();
            if (car.Root.Transform.Up.Y < -0.9f) passedRoof = true;
            // Records a line only when it differs from the last one recorded, so a message that
            // stays up for many frames counts once.
            if (hud.NotificationLine != "" && (seen.Count == 0 || seen[^1] != hud.NotificationLine)) seen.Add(hud.NotificationLine);
            // The vehicle also starts upright, so being upright ends the loop only after the roof
            // was passed. An up value of 0.9 comes about 26 degrees short of the full turn, and
            // the message must have appeared by then.
            if (passedRoof && car.Root.Transform.Up.Y > 0.9f) break;
        }
        Assert.True(passedRoof, "went over the roof");
        Assert.Equal(new[] { "Backflip!" }, seen);
    }

    [Fact]
    public void AStandingVehicleIsHeldOnASlipperySlope()
    {
        // Tires without grip: only the hold keeps the vehicle from sliding down.
        float Drift(bool prevent)
        {
            using var w = new DriveWorld();
            var car = w.OnSlope(12f, c => c.Controller.PreventFromSideSliding = prevent);
            w.Seconds(1f);
            // Grip is removed only after the vehicle has stood for a second, so both runs start
            // from a settled stance and not from a slide.
            car.Controller.SetZeroFriction();
            Vector3 start = car.Root.Transform.Position;
            w.Seconds(2f);
            Assert.Equal(0, car.Controller.WheelsOffTheGround);
            return Vec3.Distance(start, car.Root.Transform.Position);
        }
        float held = Drift(true);
        float free = Drift(false);
        Assert.True(held < 0.1f, "held: moved " + held);
        // On 12 degrees without friction the pull is 9.81 × sin 12° = 2.04 m/s², which gives about
        // 4 m in 2 s. Moving more than 1 m therefore shows that the slope is slippery enough for
        // the held case to mean something.
        Assert.True(free > 1f, "without the hold it slides: " + free);
    }

    [Fact]
    public void TheCentreOfMassSitsUnderTheBodyOrAtTheMarker()
    {
        using var w = new DriveWorld();
        var car = w.OnFlat();
        var o = car.Vehicle.Options;
        Vector3 com = car.Rigidbody.CenterOfMass;
        // Half the body height below the root, which is the underside of the body when the root is
        // at its middle.
        Assert.Equal(-o.BodySize.Y * 0.5f, com.Y, 3);
        Assert.Equal(0f, com.X, 3);
        Assert.Equal(0f, com.Z, 3);   // the wheels sit symmetric about the body's middle

        var marker = new GameObject("COM");
        marker.Transform.SetParent(car.Root.Transform, false);
        marker.Transform.LocalPosition = new Vector3(0f, 0.2f, 0.6f);
        car.Controller.monsterTruckCOM = marker.Transform;
        w.Step(2); // set in a frame, taken by the body at the next physics step
        Assert.True(Vec3.Distance(new Vector3(0f, 0.2f, 0.6f), car.Rigidbody.CenterOfMass) < 1e-4f, "at the marker: " + car.Rigidbody.CenterOfMass);

        // An inactive marker counts as none, so the centre of mass goes back to the computed place
        // although the reference is still set.
        marker.SetActive(false);
        w.Step(2);
        Assert.Equal(-o.BodySize.Y * 0.5f, car.Rigidbody.CenterOfMass.Y, 3);
    }

    /// <summary>
    /// Called without points, it yields a spawner with an empty list, which the theory on missing
    /// spawn points relies on.
    /// </summary>
    static VehicleLoader Spawner(params Vector3[] points)
    {
        var loader = new GameObject("Spawner").AddComponent<VehicleLoader>();
        foreach (var p in points)
        {
            var point = new GameObject("SpawnPoint");
            point.Transform.Position = p;
            // A quarter turn about Y makes the point face along world X, so taking over its
            // rotation can be told from keeping the vehicle's own.
            point.Transform.Rotation = Quat.Euler(0f, 90f, 0f);
            loader.SpawnPoints.Add(point.Transform);
        }
        return loader;
    }

    [Fact]
    public void RespawnMovesTheVehicleToASpawnPointAndCancelsARace()
    {
        using var w = new DriveWorld();
        var car = w.OnFlat();
        Spawner(new Vector3(30f, 0f, 40f));
        var racing = new GameObject("Races").AddComponent<RacingManager>();
        var route = new GameObject("Route").AddComponent<Route>();
        route.Waypoints.Add(new GameObject("W0").Transform);
        route.Waypoints.Add(new GameObject("W1") { Transform = { Position = new Vector3(0f, 0f, 10f) } }.Transform);
        racing.ActiveRoute = route;
        racing.StartRace();
        // The race must really be running first, or the later check that the player is free would
        // pass without any cancelling.
        Assert.True(racing.IsPlayerBusy);

        car.Controller.RespawnCar();
        var t = car.Root.Transform;
        Assert.Equal(30f, t.Position.X, 3);
        Assert.Equal(40f, t.Position.Z, 3);
        // The spawn point lies at height 0 but the vehicle ends higher, so X and Z are taken over
        // exactly while the height is fitted to the ground.
        Assert.True(t.Position.Y > 0.5f && t.Position.Y < 2f, "placed on the ground: " + t.Position.Y);
        Assert.True(Vec3.Dot(t.Forward, Vec3.Right) > 0.99f, "turned like the spawn point");
        Assert.True(car.Rigidbody.IsKinematic);
        Assert.False(racing.IsPlayerBusy);
        w.Seconds(0.6f);
        Assert.False(car.Rigidbody.IsKinematic);
    }

    [Theory]
    [InlineData(false, "no vehicle spawner")]
    [InlineData(true, "no spawn points")]
    public void RespawnWithoutSpawnPointsLogsAndDoesNothing(bool spawner, string fragment)
    {
        using var w = new DriveWorld();
        var car = w.OnFlat();
        // The returned loader is not kept; it only has to exist in the world for the controller to
        // find it.
        if (spawner) Spawner();
        Vector3 before = car.Root.Transform.Position;
        car.Controller.RespawnCar();
        Assert.True(w.World.Host.Log.ContainsFragment(LogLevel.Warning, fragment));
        Assert.Equal(before, car.Root.Transform.Position);
        Assert.False(car.Rigidbody.IsKinematic);
    }

    [Fact]
    public void NoRespawnWhileWinching()
    {
        using var w = new DriveWorld();
        var car = w.OnFlat();
        Spawner(new Vector3(30f, 0f, 40f));
        // This flag alone makes RespawnCar refuse. A valid spawn point is present, so a missing
        // one cannot be why the vehicle stays.
        car.Controller.DontPreventFromSliding = true;
        Vector3 before = car.Root.Transform.Position;
        car.Controller.RespawnCar();
        Assert.Equal(before, car.Root.Transform.Position);
    }

    [Fact]
    public void AFlipTakesTheHitchedTrailerAlongAndHoldsItStillToo()
    {
        using var w = new HitchWorld();
        var trailer = w.TrailerBehind();
        trailer.Attach();
        w.Seconds(0.5f);
        // Knock the vehicle onto its side, trailer and all.
        w.Car.Root.Transform.Rotation = Quat.Euler(0f, 0f, 100f);
        w.Car.Controller.FlipCar();
        Assert.True(w.Car.Root.Transform.Up.Y > 0.99f);
        Assert.True(trailer.connected);
        // Nothing has been stepped yet, so FlipCar itself must bring the trailer to the mount's
        // new place; the joint has had no time to pull it there.
        Assert.True(Vec3.Distance(w.Rear.Position, trailer.HitchPointWorld) < 0.01f, "hitched again at the mount");
        Assert.True(trailer.rb!.IsKinematic);
        // 0.56 s is 28 steps, just over the half-second hold, after which both bodies must be free
        // again.
        w.Seconds(0.56f);
        Assert.False(trailer.rb.IsKinematic);
        Assert.False(w.Car.Rigidbody.IsKinematic);
    }

    [Fact]
    public void ARespawnTakesTheTrailerAlong()
    {
        using var w = new HitchWorld();
        var trailer = w.TrailerBehind();
        trailer.Attach();
        w.Seconds(0.5f);
        var point = new GameObject("SpawnPoint");
        point.Transform.Position = new Vector3(40f, 0f, 60f);
        // The world already has a loader, so the point is added to that one instead of making a
        // second spawner.
        w.Loader.SpawnPoints.Add(point.Transform);

        w.Car.Controller.RespawnCar();
        Assert.Equal(40f, w.Car.Root.Transform.Position.X, 3);
        Assert.True(trailer.connected);
        // The trailer has to be moved in the same call. Left behind, it would be tens of metres
        // away on a locked joint, which would pull violently once the bodies are released.
        Assert.True(Vec3.Distance(w.Rear.Position, trailer.HitchPointWorld) < 0.01f, "the trailer follows to the spawn point");
        Assert.True(trailer.rb!.IsKinematic);
        w.Seconds(0.56f);
        Assert.False(trailer.rb.IsKinematic);
    }
}
