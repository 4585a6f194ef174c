/*
 * Runs the vehicle controller through whole frames and checks what set-up and later frames hand to
 * the wheels, the display and the race managers. Bare gives a body held still in the air for tests
 * of roles, locks and queries, while OnFlat gives a drivable vehicle for tests that need ground
 * contact or keys. Set-up happens in the first frame, so starting values go in through a configure
 * callback before it, and commands such as SetDrive and SetDiffLock follow after it.
 */
using Backtrail.Game;
using Backtrail.Platform;

namespace Backtrail.Game.Tests;

/// <summary>Set-up, the per-frame order, the surface-data tick, wheel roles and pairs, and the small queries.</summary>
public class CarControllerFrameTests
{
    /// <summary>A kinematic body high in the air with <paramref name="wheels"/> wheel components, front first.</summary>
    static CarController Bare(int wheels, Action<CarController>? configure = null, VehicleType type = VehicleType.Truck)
    {
        var root = new GameObject("Bare");
        // High enough that the wheels touch nothing; being kinematic, the body also stays there.
        root.Transform.Position = new Vector3(0f, 500f, 0f);
        root.AddComponent<Rigidbody>().IsKinematic = true;
        root.AddComponent<VehicleDataManager>().vehicleType = type;
        var cc = root.AddComponent<CarController>();
        cc.vehicleIsActive = true;
        for (int i = 0; i < wheels; i++)
        {
            var go = new GameObject("Wheel " + i);
            go.Transform.SetParent(root.Transform, false);
            // Even indices go to the left and odd ones to the right. The integer division makes
            // rows of two: wheels 0 and 1 at Z 1.5, 2 and 3 at 0.5, 4 and 5 at -0.5.
            go.Transform.LocalPosition = new Vector3(i % 2 == 0 ? -0.8f : 0.8f, 0f, 1.5f - i / 2);
            cc.wheels.Add(new _Wheel { wc = go.AddComponent<WheelComponent>() });
        }
        // Runs before the first frame, so that set-up sees these values.
        configure?.Invoke(cc);
        return cc;
    }

    /// <summary>
    /// Only the first axle steers, and the axles behind it take inverse steering and the handbrake.
    /// A two-wheeler's rear wheel gets the handbrake alone, and a count of three matches no layout
    /// and gets no roles.
    /// </summary>
    public static TheoryData<int, string, string, string> Roles => new()
    {
        // wheels, steer, inverse steer, handbrake (one letter per entry)
        { 2, "10", "00", "01" },
        { 4, "1100", "0011", "0011" },
        { 6, "110000", "001111", "001111" },
        { 3, "000", "000", "000" },
    };

    [Theory]
    [MemberData(nameof(Roles))]
    public void SetUpGivesTheWheelRolesByPosition(int n, string steer, string inverse, string handbrake)
    {
        using var w = new DriveWorld();
        var cc = Bare(n);
        w.Step();
        static string Flags(IEnumerable<bool> f) => string.Concat(f.Select(b => b ? '1' : '0'));
        Assert.Equal(steer, Flags(cc.wheels.Select(e => e.steer)));
        Assert.Equal(inverse, Flags(cc.wheels.Select(e => e.inverseSteer)));
        Assert.Equal(handbrake, Flags(cc.wheels.Select(e => e.handbrake)));
    }

    [Fact]
    public void RolesTheSuspensionGaveAreKept()
    {
        using var w = new DriveWorld();
        // Set-up adds its roles to those already present, so wheel 2 ends up with both steer and
        // inverseSteer.
        var cc = Bare(4, c => c.wheels[2].steer = true);
        w.Step();
        Assert.True(cc.wheels[2].steer);
        Assert.True(cc.wheels[2].inverseSteer);
    }

    /// <summary>
    /// Command 0 drives the axles behind the first, 1 the first axle, 2 all wheels and 3 none. With
    /// two wheels the command is ignored, even an unknown one such as 7.
    /// </summary>
    public static TheoryData<int, int, string> Power => new()
    {
        // wheels, drive command, powered entries
        { 4, 0, "0011" }, { 4, 1, "1100" }, { 4, 2, "1111" }, { 4, 3, "0000" },
        { 6, 0, "001111" }, { 6, 1, "110000" },
        { 2, 0, "01" }, { 2, 1, "01" }, { 2, 2, "01" }, { 2, 7, "01" },
    };

    [Theory]
    [MemberData(nameof(Power))]
    public void DriveCommandsPowerTheirAxlesAndATwoWheelerAlwaysItsRearWheel(int n, int drive, string powered)
    {
        using var w = new DriveWorld();
        var cc = Bare(n);
        w.Step();
        cc.SetDrive(drive);
        Assert.Equal(powered, string.Concat(cc.wheels.Select(e => e.power ? '1' : '0')));
    }

    /// <summary>
    /// The commands build up: 1 locks the rear, 2 adds the front, and 3 adds the lock between the
    /// axles.
    /// </summary>
    public static TheoryData<int, bool, bool, bool> Locks => new()
    {
        { 0, false, false, false }, { 1, false, true, false }, { 2, true, true, false }, { 3, true, true, true },
    };

    [Theory]
    [MemberData(nameof(Locks))]
    public void DiffLockCommandsReachTheWheelColliders(int command, bool front, bool rear, bool interaxle)
    {
        using var w = new DriveWorld();
        var cc = Bare(6);
        w.Step();
        cc.SetDiffLock(command);
        Assert.Equal((front, rear, interaxle), (cc.FrontDiffLock, cc.RearDiffLock, cc.InteraxleDiffLock));
        for (int i = 0; i < 6; i++)
        {
            var c = cc.wheels[i].wc!.wheelCollider!;
            // Wheels 0 and 1 follow the front lock and all later ones the rear lock, while the
            // interaxle lock goes to all six.
            Assert.Equal(i <= 1 ? front : rear, c.DiffLock);
            Assert.Equal(interaxle, c.InteraxleDifLock);
            Assert.Equal(1f, c.DiffLockRatio);
            Assert.Equal(1f, c.InteraxleDiffLockRatio);
        }
        // A further frame must keep an interaxle lock that both axle locks support.
        w.Step();
        Assert.Equal(interaxle, cc.InteraxleDiffLock);
    }

    [Fact]
    public void AnInteraxleLockWithoutBothAxleLocksIsDroppedOnTheNextFrameAlsoInTheWheels()
    {
        using var w = new DriveWorld();
        var cc = Bare(4);
        w.Step();
        cc.SetDiffLock(3);
        Assert.True(cc.wheels[0].wc!.wheelCollider!.InteraxleDifLock);
        // Written straight to the field and not through SetDiffLock, so only the check in the next
        // frame can notice that the interaxle lock has lost its support.
        cc.FrontDiffLock = false;
        w.Step();
        Assert.False(cc.InteraxleDiffLock);
        Assert.All(cc.wheels, e => Assert.False(e.wc!.wheelCollider!.InteraxleDifLock));
    }

    [Fact]
    public void AControllerThatStartsBeforeItsWheelsPushesTheLocksOnceTheyHaveColliders()
    {
        using var w = new DriveWorld();
        var root = new GameObject("Cloned");
        root.Transform.Position = new Vector3(0f, 500f, 0f);
        root.AddComponent<Rigidbody>().IsKinematic = true;
        // Added before the wheels exist, so set-up may find no colliders to write to, and the
        // settings have to be delivered later.
        var cc = root.AddComponent<CarController>();
        cc.RearDiffLock = true;
        cc.FakeRPM = 4f;
        for (int i = 0; i < 4; i++)
        {
            var go = new GameObject("Wheel " + i);
            go.Transform.SetParent(root.Transform, false);
            cc.wheels.Add(new _Wheel { wc = go.AddComponent<WheelComponent>() });
        }
        // The second frame gives the controller a chance to push its settings after the wheels
        // have made their colliders.
        w.Step(2);
        Assert.All(cc.wheels, e => Assert.Equal(4f, e.wc!.wheelCollider!.FakeRPM));
        Assert.Equal(new[] { false, false, true, true }, cc.wheels.Select(e => e.wc!.wheelCollider!.DiffLock));
    }

    [Fact]
    public void WheelsArePairedForTheDifferentials()
    {
        using var w = new DriveWorld();
        var cc = Bare(6);
        w.Step();
        // Called directly so that a handling pass has certainly run before the pairs are read.
        cc.DoCarHandling();
        WheelCollider C(int i) => cc.wheels[i].wc!.wheelCollider!;
        Assert.Same(C(1), C(0).OppositeWheel);
        Assert.Same(C(0), C(1).OppositeWheel);
        Assert.Same(C(3), C(2).OppositeWheel);
        Assert.Same(C(2), C(3).OppositeWheel);
        Assert.Same(C(5), C(4).OppositeWheel);
        Assert.Same(C(4), C(5).OppositeWheel);
        // The first two axles point at each other, left wheel and right wheel; the third axle has
        // no partner.
        foreach (int i in new[] { 0, 1 }) Assert.Equal((C(2), C(3)), (C(i).AnotherAxleWheelL, C(i).AnotherAxleWheelR));
        foreach (int i in new[] { 2, 3 }) Assert.Equal((C(0), C(1)), (C(i).AnotherAxleWheelL, C(i).AnotherAxleWheelR));
        Assert.Null(C(4).AnotherAxleWheelL);

        var bike = Bare(2);
        w.Step();
        // With one wheel per axle there is no wheel on the other side to pair with.
        Assert.Null(bike.wheels[0].wc!.wheelCollider!.OppositeWheel);
    }

    [Fact]
    public void AnInactiveVehicleStandsBrakedAndGetsNoSurfaceTick()
    {
        using var w = new DriveWorld();
        var car = w.OnFlat(configure: c => c.Controller.vehicleIsActive = false);
        // The throttle key stays down throughout, so the vehicle stands still only because it is
        // inactive, and it drives off once activated.
        w.Keys.Press(KeyCode.W);
        w.Seconds(2f);
        Assert.Equal(0, car.Controller.SurfaceTickCount);
        Assert.All(car.Wheels, wc => Assert.Equal((0f, car.Controller.BrakeTorque), (wc.MotorTorque, wc.BrakeTorque)));
        Assert.InRange(DriveWorld.Speed(car), -0.05f, 0.05f);

        car.Controller.vehicleIsActive = true;
        w.Step();
        // The first active frame ticks at once and does not wait for an interval.
        Assert.Equal(1, car.Controller.SurfaceTickCount);
        w.Seconds(1f);
        Assert.True(car.Wheels[2].MotorTorque > 0f);
    }

    [Fact]
    public void FlyingTheDroneOrDisablingTheControllerBrakesTheVehicle()
    {
        using var w = new DriveWorld();
        // Created before the vehicle, so that the loader is there when the controller starts.
        var loader = new GameObject("Loader").AddComponent<VehicleLoader>();
        var car = w.OnFlat();
        w.Keys.Press(KeyCode.W);
        w.Seconds(0.5f);
        // Shows that the vehicle was being driven, without which the zero torque below would prove
        // nothing.
        Assert.True(car.Wheels[2].MotorTorque > 0f);
        loader.droneMode = true;
        w.Step();
        Assert.All(car.Wheels, wc => Assert.Equal((0f, 1000f), (wc.MotorTorque, wc.BrakeTorque)));
        loader.droneMode = false;
        w.Step();
        Assert.True(car.Wheels[2].MotorTorque > 0f);
        car.Controller.Enabled = false;
        // No frame runs in between: a disabled controller gets no more updates, so it has to brake
        // the wheels at the moment it is disabled.
        Assert.All(car.Wheels, wc => Assert.Equal((0f, 1000f), (wc.MotorTorque, wc.BrakeTorque)));
    }

    [Theory]
    [InlineData(1f / 30f)]
    [InlineData(1f / 120f)]
    public void TheSurfaceTickRunsOnTheFirstFrameThenOncePerIntervalAtAnyFrameRate(float frameTime)
    {
        using var host = new HeadlessHost(frameTime);
        using var store = PrefStore.InMemory();
        // This test builds its own host to choose the frame time, so it must also supply the
        // preference store.
        Prefs.Store = store;
        var cc = Bare(4);
        host.Step();
        Assert.Equal(1, cc.SurfaceTickCount);
        // One tick on the first frame and two more at intervals of about a second make three.
        // Stopping at 2.9 seconds, 87 or 348 frames, keeps clear of the next tick, so rounding
        // cannot change the count.
        host.Step((int)MathF.Round(2.9f / frameTime));
        Assert.Equal(3, cc.SurfaceTickCount);
    }

    [Fact]
    public void TheTickShowsTheFlipButtonWhenUpsideDownAndSlow()
    {
        using var w = new DriveWorld();
        var hud = new GameObject("HUD").AddComponent<CarUIControl>();
        var cc = Bare(4);
        w.Step();
        Assert.False(hud.FlipButtonShown);
        cc.Transform.Rotation = Quat.Euler(0f, 0f, 180f);
        // A little longer than the tick interval, because the button is updated by the tick and
        // not in each frame.
        w.Seconds(1.1f);
        Assert.True(hud.FlipButtonShown);
    }

    [Fact]
    public void SpeedIsTheSignedForwardVelocityInSpeedUnitsAndGroundedCountsTheWheels()
    {
        using var w = new DriveWorld();
        var cc = Bare(4);
        w.Step();
        Assert.Equal(4, cc.WheelsOffTheGround);
        Assert.False(cc.Grounded);
        var body = cc.GetComponent<Rigidbody>()!;
        // The body must be able to carry a velocity, and gravity is off so that the speed stays
        // purely horizontal.
        body.IsKinematic = false;
        body.UseGravity = false;
        // Turned by 90 degrees, forward is +X, so a velocity of -3 along X is backwards and gives
        // -3 × 2.23 = -6.69. Reading world Z, or the length of the velocity, would fail here.
        cc.Transform.Rotation = Quat.Euler(0f, 90f, 0f);
        body.Velocity = new Vector3(-3f, 0f, 0f);
        w.Step();
        Assert.Equal(-3f * 2.23f, cc.Speed, 2);
    }

    [Fact]
    public void AverageRpmIsTheMeanTurnOfTheWheelsEvenRollingBackwards()
    {
        using var w = new DriveWorld();
        var car = w.OnFlat();
        w.Keys.Press(KeyCode.S);
        w.Seconds(2f);
        var turns = car.Wheels.Select(wc => wc.wheelCollider!.perFrameRotation).ToArray();
        // Confirms that the wheels really roll backwards, so the mean below also tests that the
        // sign is kept.
        Assert.All(turns, t => Assert.True(t < 0f));
        Assert.Equal(turns.Average(), car.Controller.AverageRPM, 3);
        Assert.Equal(4, car.Controller.WheelsCount);
    }

    [Fact]
    public void ATrackedVehicleCountsAndGroundsByItsFourBorderTrackWheels()
    {
        using var w = new DriveWorld();
        var root = new GameObject("Tank");
        root.Transform.Position = new Vector3(0f, 500f, 0f);
        root.AddComponent<Rigidbody>().IsKinematic = true;
        var tank = root.AddComponent<TankController>();
        // Makes a row of five track wheels for one side, with index 0 at one end and 4 at the
        // other.
        TankWheelCollider[] Row(string side) => Enumerable.Range(0, 5).Select(i =>
        {
            var go = new GameObject(side + i);
            go.Transform.SetParent(root.Transform, false);
            return go.AddComponent<TankWheelCollider>();
        }).ToArray();
        tank.leftWheels = Row("L");
        tank.rightWheels = Row("R");
        var cc = root.AddComponent<CarController>();
        cc.vehicleIsActive = true;
        w.Step();
        Assert.Equal(4, cc.WheelsCount);
        // The order is the last wheel of each side and then the first, left before right. Only
        // these four of the ten count for the queries.
        Assert.Equal(new[] { tank.leftWheels[4], tank.rightWheels[4], tank.leftWheels[0], tank.rightWheels[0] }, tank.borderWheelColliders);
        Assert.Equal(4, cc.WheelsOffTheGround);
        Assert.False(cc.Grounded);
        cc.FakeRPM = 7.5f;
        // OnValidate hands the value to all ten track wheels, and AverageRPM reports it without
        // another frame.
        cc.OnValidate();
        Assert.All(tank.allWheelColliders, t => Assert.Equal(7.5f, t.FakeRPM));
        Assert.Equal(7.5f, cc.AverageRPM);
    }

    /// <summary>
    /// The numbers match the commands: lock 1 is the rear, 2 both axles, 3 also the interaxle;
    /// drive 0 is rear, 1 front, 2 both. Gear button 0 is low and 1 is high. A bike hides all three
    /// whatever its settings are.
    /// </summary>
    public static TheoryData<bool, bool, bool, bool, bool, bool, VehicleType, int, int, int> Buttons => new()
    {
        // low, front, rear, interaxle, fwd, rwd, type -> gear, lock, drive button (-1 hidden)
        { false, false, false, false, false, true, VehicleType.Truck, 1, 0, 0 },
        { true, false, true, false, true, false, VehicleType.Truck, 0, 1, 1 },
        { false, true, true, false, true, true, VehicleType.Truck, 1, 2, 2 },
        { false, true, true, true, true, true, VehicleType.Crawler, 1, 3, 2 },
        { false, true, true, true, true, true, VehicleType.Bike, -1, -1, -1 },
    };

    [Theory]
    [MemberData(nameof(Buttons))]
    public void SetUpSelectsTheDisplaysDrivetrainButtons(bool low, bool front, bool rear, bool inter, bool fwd, bool rwd, VehicleType type, int gear, int lockButton, int drive)
    {
        using var w = new DriveWorld();
        // The display has to exist before the first frame, because set-up is what selects its
        // buttons.
        var hud = new GameObject("HUD").AddComponent<CarUIControl>();
        Bare(4, c =>
        {
            c.LowGear = low;
            c.FrontDiffLock = front;
            c.RearDiffLock = rear;
            c.InteraxleDiffLock = inter;
            c.FWD = fwd;
            c.RWD = rwd;
        }, type);
        w.Step();
        Assert.Equal((gear, lockButton, drive), (hud.SelectedGearButton, hud.SelectedDiffLockButton, hud.SelectedDriveButton));
    }

    [Fact]
    public void SetUpPutsTheBodyCollidersOnTheVehicleLayerWithTheTruckMaterialAndFindsTheSnorkel()
    {
        using var w = new DriveWorld();
        var car = w.OnFlat(configure: c =>
        {
            c.Body.partGroups.Add(new PartGroup { partType = PartType.Snorkel, InstalledPart = 1 });
            c.Controller.FrontFriction = new FrictionSettings { f_ExtremumValue = 1.6f, f_AsymptoteValue = 1.5f };
            // A stored AirControl of -1 has to come out as a power of 0.5.
            DataStore.SetInt("AirControl", -1);
        });
        var box = car.Root.GetComponent<BoxCollider>()!;
        Assert.Equal(26, box.GameObject.Layer);
        Assert.Same(Content.Load<PhysicMaterial>("Physics/TruckCollider"), box.SharedMaterial);
        Assert.Equal("TruckCollider", box.SharedMaterial!.Name);
        Assert.True(car.Controller.HasSnorkelInstalled);
        Assert.Equal(0.5f, car.Controller.AirControlPower);
        // The front tyre curve and spring curve reach the front wheels' colliders, the rear ones the rear wheels'.
        Assert.Equal(1.6f, car.Wheels[0].wheelCollider!.fwdFrictionCurve.max, 4);
        // Only the front friction was changed, so the rear keeps 1.25 and shows that the two axles
        // do not share a curve.
        Assert.Equal(1.25f, car.Wheels[2].wheelCollider!.fwdFrictionCurve.max, 4);
        Assert.Same(car.Controller.frontSpringCurve, car.Wheels[1].wheelCollider!.springcurve);
        Assert.Same(car.Controller.rearSpringCurve, car.Wheels[3].wheelCollider!.springcurve);
    }

    [Fact]
    public void ACheckpointGoesToTheRouteEventOrInATrailRaceToTheTrailRace()
    {
        using var w = new DriveWorld();
        var racing = new GameObject("Racing").AddComponent<RacingManager>();
        var trail = new GameObject("Trail").AddComponent<TrailRaceManager>();
        var car = w.OnFlat(z: -20f);
        var route = new GameObject("Route").AddComponent<Route>();
        w.Step();
        racing.ActiveRoute = route;
        for (int id = 0; id < 3; id++)
        {
            var cp = new GameObject("Checkpoint " + id);
            cp.Transform.Position = new Vector3(0f, 1f, -10f + id * 10f);
            var trigger = cp.AddComponent<BoxCollider>();
            trigger.Size = new Vector3(8f, 4f, 1f);
            trigger.IsTrigger = true;
            // The third checkpoint, at Z 10, gets ID 7 and so does not follow 0 and 1; the route
            // event must ignore it.
            cp.AddComponent<Checkpoint>().ID = id == 2 ? 7 : id;
            route.SpawnedCheckpoints.Add(cp);
        }
        w.Keys.Press(KeyCode.W);
        // Beyond Z 12 the vehicle has passed all three checkpoints, yet the count stays at 2.
        Assert.True(w.StepUntil(() => car.Root.Transform.Position.Z > 12f, 10f));
        Assert.Equal(2, racing.CurrentCheckpoint);
        Assert.Equal(0, trail.CurrentCheckpoint);

        // Only the game type changes; both managers stay in place, so it alone decides which one
        // receives the checkpoints.
        GameState.GameType = GameType.TrailRace;
        route.HideShowAllCheckpoints(true); // the route event showed only the one it expected
        // Back to the start at the current height, so the vehicle is neither dropped nor pushed
        // into the ground. The key is still down and it drives off again.
        car.Rigidbody.Position = new Vector3(0f, car.Rigidbody.Position.Y, -20f);
        w.Step();
        // Stops after the checkpoints at Z -10 and 0, which gives the trail race its 2 while the
        // route event's count must not move.
        Assert.True(w.StepUntil(() => car.Root.Transform.Position.Z > 1f, 10f));
        Assert.Equal(2, trail.CurrentCheckpoint);
        Assert.Equal(2, racing.CurrentCheckpoint);
    }
}
