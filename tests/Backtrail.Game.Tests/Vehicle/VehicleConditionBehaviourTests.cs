/*
 * Runs a drivable vehicle in a headless world and checks how its controller's health, heat, motor
 * power and grip respond to hits, water, upgrades and commands. Most tests set the controller up
 * in the configure callback of OnFlat, step the world, and then read the controller, the wheels or
 * the HUD. Heat, water damage, power and grip are worked out in a periodic surface tick, so the
 * tests shorten its interval and wait for ticks before they read a result. Hits are made with
 * loose blocks, and ContactRecorder keeps the real impulse from which the expected damage is
 * worked out.
 */
using Backtrail.Game;
using Backtrail.Platform;

namespace Backtrail.Game.Tests;

/// <summary>Records every first contact its object gets, to compare a controller's reaction with the impulse.</summary>
sealed class ContactRecorder : Component
{
    /// <summary>
    /// Kept in order of arrival, so the first entry for an object is the contact that began the
    /// hit.
    /// </summary>
    public readonly List<Collision> Entered = new();

    protected override void OnCollisionEnter(Collision collision) => Entered.Add(collision);
}

/// <summary>A surface service with one water area around the origin, its level at a given height.</summary>
static class WaterSurface
{
    public static SurfaceManager Create(float level, bool holdsTheVehicle)
    {
        var s = new GameObject("Surfaces").AddComponent<SurfaceManager>();
        var water = new GameObject("Water");
        water.Transform.Position = new Vector3(0f, level, 0f);
        // The object gives the water level by its height and the rectangle below gives the area.
        // Both lists get one entry, so the two stand at the same index.
        s.WaterMeshes.Add(water);
        // A footprint of 20 m × 20 m around the origin, or one far away.
        float x = holdsTheVehicle ? -10f : 500f;
        // Covers -10 to 10 on both axes around the vehicle, or 500 to 520 in x, which leaves the
        // level unchanged but the vehicle outside the area.
        s.WaterMeshesRects.Add(new Rect(x, -10f, 20f, 20f));
        return s;
    }
}

/// <summary>The drivable test vehicle's health, heat, water damage, repair and motor power in a headless world.</summary>
public class VehicleConditionBehaviourTests
{
    static GameObject Block(Vector3 position, Vector3 size, float mass)
    {
        var go = new GameObject("Block");
        go.Transform.Position = position;
        go.AddComponent<BoxCollider>().Size = size;
        var body = go.AddComponent<Rigidbody>();
        body.Mass = mass;
        // Without gravity the block keeps its height on the way and strikes the side instead of
        // dropping to the ground first.
        body.UseGravity = false;
        return go;
    }

    [Theory]
    [InlineData(1200f, 14f, true)]   // a heavy block slammed into the side
    [InlineData(5f, 1f, false)]      // a light tap
    public void ASideHitCostsHealthByItsImpulseAndASoftOneDoesNot(float mass, float speed, bool hard)
    {
        using var w = new DriveWorld();
        var car = w.OnFlat();
        var recorder = car.Root.AddComponent<ContactRecorder>();
        var block = Block(car.Root.Transform.Position + new Vector3(4f, 0f, 0f), new Vector3(1f, 0.6f, 1.6f), mass);
        block.GetComponent<Rigidbody>()!.Velocity = new Vector3(-speed, 0f, 0f);

        // The block starts 4 m to the side, and 3 s leaves even the 1 m/s tap enough time to
        // arrive.
        Assert.True(w.StepUntil(() => recorder.Entered.Any(c => c.GameObject == block), 3f), "the block reached the vehicle");
        // The wait ends as soon as the recorder has the contact; one more step lets its effect on
        // health show.
        w.Step();
        var hit = recorder.Entered.First(c => c.GameObject == block);
        float impulse = Vec3.Magnitude(hit.Impulse);
        float angle = Vec3.Angle(car.Root.Transform.Up, hit.Impulse);
        // Impulses within 20 degrees of the up axis cost nothing, so a smaller angle here would
        // make the damage check meaningless.
        Assert.True(angle >= 20f, "a side hit leans far from the up axis: " + angle);

        if (hard)
        {
            Assert.True(impulse >= 100f, "hard hit impulse " + impulse);
            // The cost grows with the impulse up to 10 points at 20000: an impulse of 10000 leaves
            // 95, and anything over 20000 still leaves 90.
            float expected = 100f - Mathf.Clamp01(impulse / 20000f) * 10f;
            Assert.Equal(expected, car.Controller.CarHealth, 3);
            Assert.True(car.Controller.CarHealth < 100f);
        }
        else
        {
            // A 5 kg block at 1 m/s carries a momentum of 5, so even a full bounce stays far under
            // the limit of 100.
            Assert.True(impulse < 100f, "soft hit impulse " + impulse);
            Assert.Equal(100f, car.Controller.CarHealth);
        }
    }

    [Fact]
    public void AHitByAnotherPlayersVehicleCostsNothing()
    {
        using var w = new DriveWorld();
        var car = w.OnFlat();
        var recorder = car.Root.AddComponent<ContactRecorder>();
        var other = Block(car.Root.Transform.Position + new Vector3(4f, 0f, 0f), new Vector3(1f, 0.6f, 1.6f), 1200f);
        // This component is what sets the block apart from the heavy one in the test above, which
        // has the same size, mass and speed and does cost health.
        other.AddComponent<NetworkVehicleView>();
        other.GetComponent<Rigidbody>()!.Velocity = new Vector3(-14f, 0f, 0f);
        w.Seconds(1f);
        var hit = Assert.Single(recorder.Entered, c => c.GameObject == other);
        // Proves that the hit was hard enough to do damage, so the untouched health comes from the
        // network view and not from a soft contact.
        Assert.True(Vec3.Magnitude(hit.Impulse) >= 100f);
        Assert.Equal(100f, car.Controller.CarHealth);
    }

    static CarUIControl Hud() => new GameObject("HUD").AddComponent<CarUIControl>();

    /// <summary>
    /// An interval of 0.05 s gives about 20 surface ticks per second, which keeps the waits for
    /// slow effects such as heating short.
    /// </summary>
    static void FastTicks(DrivableTestVehicle c) => c.Controller.SurfaceManagerDataUpdateInterval = 0.05f;

    [Fact]
    public void DrivenLongInLowRangeWithLocksItOverheatsAndCoolsAgain()
    {
        using var w = new DriveWorld();
        var hud = Hud();
        var camera = new GameObject("Camera").AddComponent<CameraController>();
        var car = w.OnFlat(z: -500f, c =>
        {
            FastTicks(c);
            c.Controller.LowGear = true;
            c.Controller.SetDiffLock(2);
        });
        var cc = car.Controller;
        Assert.Equal(0f, hud.ThermometerRatio);

        // Moving in four-wheel drive with both locks and low range gains 0.5 per tick: 50 after 100 ticks.
        w.Keys.Press(KeyCode.W);
        int start = cc.SurfaceTickCount;
        Assert.True(w.StepUntil(() => hud.ThermometerRatio >= 1f, 12f), "heats up; thermometer at " + hud.ThermometerRatio);
        // Counts ticks instead of seconds, so the heating rate is checked apart from the interval.
        // The margin covers pulling away, as a vehicle that is not yet moving gains no heat.
        Assert.InRange(cc.SurfaceTickCount - start, 95, 110);
        Assert.Equal(100f, cc.CarHealth);
        int before = cc.SurfaceTickCount;
        Assert.True(w.StepUntil(() => cc.SurfaceTickCount >= before + 3, 2f));
        Assert.True(cc.CarHealth <= 95f, "overheat damage " + cc.CarHealth);
        Assert.Equal("Overheating!", hud.NotificationLine);
        Assert.False(hud.NotificationBlinking);
        Assert.True(camera.ShakeAmount > 0.5f, "the camera shakes with the damage: " + camera.ShakeAmount);

        // Two-wheel drive in high range without locks cools by 1.5 per tick, even while still driving.
        cc.LowGear = false;
        cc.SetDiffLock(0);
        cc.SetDrive(0);
        float health = cc.CarHealth;
        // Half the thermometer is 25, so at 1.5 per tick the way down takes about 18 ticks, just
        // under a second.
        Assert.True(w.StepUntil(() => hud.ThermometerRatio <= 0.5f, 5f), "cools down; thermometer at " + hud.ThermometerRatio);
        // Leaves room for one more loss of 5 while the temperature is still over the limit.
        Assert.True(cc.CarHealth >= health - 5f, "the damage stops once it cools");
        float cooled = cc.CarHealth;
        // A second is about 20 ticks, so damage that went on at any rate would show in the
        // comparison.
        w.Seconds(1f);
        Assert.Equal(cooled, cc.CarHealth);
    }

    [Fact]
    public void StandingStillNeverHeats()
    {
        using var w = new DriveWorld();
        var hud = Hud();
        var car = w.OnFlat(configure: c =>
        {
            FastTicks(c);
            c.Controller.LowGear = true;
            c.Controller.SetDiffLock(2);
        });
        // About 80 ticks pass with the same settings that heat a moving vehicle. At 0.5 per tick
        // the thermometer would stand near 0.8, so zero shows that motion is required.
        w.Seconds(4f);
        Assert.Equal(0f, hud.ThermometerRatio);
        Assert.Equal(100f, car.Controller.CarHealth);
    }

    [Theory]
    // snorkel, water level relative to the waterline, in water -> damaged
    [InlineData(false, 0.3f, true, true)]
    [InlineData(true, 0.3f, true, false)]
    [InlineData(false, -0.3f, true, false)]
    [InlineData(false, 0.3f, false, false)]
    public void DeepWaterDamagesAVehicleWithoutASnorkel(bool snorkel, float aboveLine, bool inWater, bool damaged)
    {
        using var w = new DriveWorld();
        var hud = Hud();
        var car = w.OnFlat(configure: c =>
        {
            FastTicks(c);
            var line = new GameObject("Waterline");
            // Passing false keeps the local values, so the line sits 0.3 above the root and moves
            // with the vehicle.
            line.Transform.SetParent(c.Root.Transform, false);
            line.Transform.LocalPosition = new Vector3(0f, 0.3f, 0f);
            c.Controller.DamageWaterline = line.Transform;
            // InstalledPart 1 fits a snorkel; with 0 the group exists but holds none, which must
            // count as no protection.
            c.Body.partGroups.Add(new PartGroup { GroupName = "Snorkel", partType = PartType.Snorkel, InstalledPart = snorkel ? 1 : 0 });
        });
        // Read after the vehicle is placed, because the water level is set relative to the line's
        // height in the world.
        float lineHeight = car.Controller.DamageWaterline!.Position.Y;
        // IsCarInWater takes no argument, so the vehicle is made known as the player's before the
        // surface service is asked.
        new GameObject("Spawner").AddComponent<VehicleLoader>().SetPlayerVehicle(car.Root);
        var surface = WaterSurface.Create(lineHeight + aboveLine, inWater);
        car.Controller.surfaceManager = surface;
        Assert.Equal(inWater, surface.IsCarInWater());

        int start = car.Controller.SurfaceTickCount;
        Assert.True(w.StepUntil(() => car.Controller.SurfaceTickCount >= start + 4, 2f));
        if (damaged)
        {
            // Four ticks at 5 points leave 80, and the range allows one tick more or less.
            Assert.InRange(car.Controller.CarHealth, 75f, 85f);  // 5 per tick
            Assert.Equal("Water damage!", hud.NotificationLine);
        }
        else
        {
            Assert.Equal(100f, car.Controller.CarHealth);
            Assert.Equal("", hud.NotificationLine);
        }
    }

    [Fact]
    public void RepairRestoresHealthAndThePowerComesBackAtTheNextTick()
    {
        using var w = new DriveWorld();
        var car = w.OnFlat(configure: FastTicks);
        var cc = car.Controller;
        // Lets a first tick work out the power, so that the values noted below are those of a
        // healthy vehicle.
        w.Step(5);
        float fullTorque = cc.LeveledMaxTorque;
        float fullSpeed = cc.LeveledMaxSpeed;

        cc.CarHealth = 0f;
        w.Seconds(0.2f);
        // At zero health half of the power remains, so the vehicle can still be driven.
        Assert.Equal(fullTorque / 2f, cc.LeveledMaxTorque, 2);
        Assert.Equal(fullSpeed / 2f, cc.LeveledMaxSpeed, 2);

        // The "Repair" command, as the display's button sends it.
        VirtualInput.SetButtonDown("Repair");
        w.Step(2);
        VirtualInput.SetButtonUp("Repair");
        Assert.Equal(100f, cc.CarHealth);
        // Health is back within the two steps above, but torque and speed follow in the surface
        // tick, so about four ticks are allowed for them.
        w.Seconds(0.2f);
        Assert.Equal(fullTorque, cc.LeveledMaxTorque, 2);
        Assert.Equal(fullSpeed, cc.LeveledMaxSpeed, 2);
    }

    [Fact]
    public void MotorPowerCountsUpgradesTuningAndTheDyno()
    {
        using var w = new DriveWorld();
        var car = w.OnFlat(configure: c =>
        {
            FastTicks(c);
            c.Controller.EngineBlockStage = 2;
            c.Controller.WeightStage = 1;
            c.Controller.PerfectFuelRatio = 3f;
            c.Controller.FuelRatio = 3f;          // exact: +5
            c.Controller.PerfectTimingRatio = -2f;
            c.Controller.TimingRatio = 20f;       // far off: -15
        });
        var cc = car.Controller;
        w.Step(3);
        float engine = PowerParts.GetPart(VehicleType.Truck, PowerPartType.EngineBlock, 2)!.IncrementPercantage;
        float weight = PowerParts.GetPart(VehicleType.Truck, PowerPartType.Weight, 1)?.IncrementPercantage ?? 0f;
        // The two tuning terms add up to -10, so the sign of the total depends on the upgrades.
        // That is why the boost below is chosen by sign.
        float a = engine + weight + 5f - 15f;
        Assert.Equal(a, cc.FinalTorquePercentage, 3);
        float boost = a >= 0f ? 1.1f : 1f;
        Assert.Equal(500f * (1f + a * boost / 100f), cc.LeveledMaxTorque, 1);
        float c = engine + 5f - 15f;
        // The dyno figure leaves the weight upgrade out, so it uses its own sum. The formula is
        // the one above written in percent: a sum of 10 gives 5 × (11 + 100) = 555.
        Assert.Equal(500f / 100f * (c * (c < 0f ? 1f : 1.1f) + 100f), cc.GetMaxTorque(), 1);
    }

    [Fact]
    public void GripFollowsTheSurfaceAndTheGripUpgradeAndTheTestRoomCanTakeItAway()
    {
        using var w = new DriveWorld();
        var car = w.OnFlat(configure: c =>
        {
            FastTicks(c);
            c.Controller.GripStage = 2;
        });
        var surface = new GameObject("Surfaces").AddComponent<SurfaceManager>();
        car.Controller.surfaceManager = surface;
        w.Seconds(0.2f);
        float g = PowerParts.GetPart(VehicleType.Truck, PowerPartType.Grip, 2)!.IncrementPercantage;
        // A surface service with no areas leaves a surface factor of 1, so the upgrade alone
        // decides the grip: 15 percent would give 1.15.
        Assert.All(car.Wheels, wc => Assert.Equal((g + 100f) / 100f, wc.surfaceFrictionCoefficient, 4));
        Assert.All(car.Wheels, wc => Assert.Equal(wc.surfaceFrictionCoefficient, wc.wheelCollider!.currentSurfaceFrictionCoef));

        car.Controller.SetZeroFriction();
        // Read without stepping the world, so the change must reach the wheel colliders at once
        // and not at the next tick.
        Assert.All(car.Wheels, wc => Assert.Equal(0f, wc.wheelCollider!.currentFwdFrictionCoef));
        Assert.All(car.Wheels, wc => Assert.Equal(0f, wc.wheelCollider!.currentSideFrictionCoef));
        car.Controller.SetDefaultFriction();
        Assert.All(car.Wheels, wc => Assert.Equal(1f, wc.wheelCollider!.currentFwdFrictionCoef));
        // The surface factor goes back to plain 1 as well, not to the upgraded grip checked above.
        Assert.All(car.Wheels, wc => Assert.Equal(1f, wc.wheelCollider!.currentSurfaceFrictionCoef));
    }

    [Fact]
    public void TireAndSpringCurvesOfEachAxleReachTheWheelColliders()
    {
        using var w = new DriveWorld();
        var rearSpring = new KeyedCurve(new Keyframe(0f, 0f), new Keyframe(1f, 2f));
        var car = w.OnFlat(configure: c =>
        {
            c.Controller.FrontFriction = new FrictionSettings { f_ExtremumValue = 1.5f, s_TailValue = 0.5f };
            c.Controller.RearFriction = new FrictionSettings { f_ExtremumValue = 0.9f };
            c.Controller.rearSpringCurve = rearSpring;
        });
        Assert.Equal(1.5f, car.Wheels[0].wheelCollider!.fwdFrictionCurve.extVal);
        Assert.Equal(0.5f, car.Wheels[1].wheelCollider!.sideFrictionCurve.tailVal);
        Assert.Equal(0.9f, car.Wheels[2].wheelCollider!.fwdFrictionCurve.extVal);
        // Compares references: the collider must use the curve object that was assigned, and the
        // front wheel below must not have picked up the rear one.
        Assert.Same(rearSpring, car.Wheels[3].wheelCollider!.springcurve);
        Assert.NotSame(rearSpring, car.Wheels[0].wheelCollider!.springcurve);
    }
}
