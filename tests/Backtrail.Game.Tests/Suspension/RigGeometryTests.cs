/*
 * Pins down the geometry of each rig family with exact bone offsets and angles. A test builds a
 * vehicle that hangs free, stands on flat ground or straddles a side slope, sets Controls values
 * and calls OnValidate to move the mounting bones, or sets steering and wheel spin and poses the
 * rig. PoseFromWheels takes the pose from the wheel colliders, while UpdateSuspension and
 * UpdateSuspensions take steering and spin as arguments. Signs differ between families and sides
 * because each family's bones have their own local axes, so the expected vectors are not
 * interchangeable.
 */
using Backtrail.Game;
using Backtrail.Platform;
using static Backtrail.Game.Tests.RigWorld;

namespace Backtrail.Game.Tests;

/// <summary>Each rig family's own geometry: how its values move its bones, and its poses on a level and a tilted axle.</summary>
public class RigGeometryTests
{
    /// <summary>
    /// Compares the rotations by the angle between them, not by three separate numbers, so -10 and
    /// 350 degrees count as equal. The tolerance is in degrees.
    /// </summary>
    static void AssertEuler(Vector3 euler, Transform? t, float tolerance = 0.05f) =>
        Assert.True(Quat.Angle(Quat.Euler(euler), t!.LocalRotation) < tolerance, $"expected {euler}, was {t.LocalEulerAngles}");

    /// <summary>
    /// The tolerance applies to the straight distance, so errors on the three axes add up together.
    /// </summary>
    static void AssertLocal(Vector3 expected, Transform? t, float tolerance = 1e-4f) =>
        Assert.True(Vec3.Distance(expected, t!.LocalPosition) < tolerance, $"{t.GameObject.Name}: expected {expected}, was {t.LocalPosition}");

    /// <summary>
    /// Maps an angle into the range from -180 up to, but not including, 180. C#'s % keeps the sign,
    /// so 540 is added to make the sum positive before the second %: 355 gives 895, then 175, then
    /// -5, and 180 itself comes out as -180.
    /// </summary>
    static float Wrap(float degrees) => ((degrees % 360f) + 540f) % 360f - 180f;

    /// <summary>
    /// FakeRPM acts as degrees per pose here: with 6 set, one PoseFromWheels turns disks and shafts
    /// by 6 degrees. Tests set it after a first pose and before they record rotations, so that the
    /// next pose differs by the spin alone.
    /// </summary>
    static void SetFakeTurn(DrivableTestVehicle car, Suspension rig, float degrees)
    {
        foreach (var wc in rig.wheelColliders) wc!.wheelCollider!.FakeRPM = degrees;
    }

    // ------------------------------------------------------------------ tandem rear

    [Fact]
    public void TandemRearHubsFollowTheirWheelsAndAllShaftsSpinWithTheLastWheel()
    {
        using var w = new RigWorld();
        var car = w.OnFlat("solid", "double");
        var r = Rear<SolidAxleDoubleRearSuspension>(car);
        // Two front wheels and the four of the tandem must all be registered with the controller.
        Assert.Equal(6, car.Controller.wheels.Count);
        r.Controls.RearSteering.FloatValue = 0.5f;
        r.OnValidate();
        Assert.Equal(0.5f, car.Controller.InverseSteerMultiplier);
        car.Controller.Steering = 20f;
        // Only the last of the four wheels is given this spin, so the 6 degrees expected of the
        // shafts below show which wheel they read.
        r.wheelColliders[3]!.wheelCollider!.FakeRPM = 6f;
        var shafts = new[] { r.DriveshaftStart!, r.Driveshaft3rdStart!, r.DriveshaftConnectingStart! };
        // ToArray takes the rotations now. A lazy Select would read them after the pose and
        // compare the shafts with themselves.
        var before = shafts.Select(t => t.LocalRotation).ToArray();
        r.PoseFromWheels();
        // Listed in the same order as wheelColliders, because the loop pairs the two by index.
        var hubs = new[] { r.RLWheel, r.RRWheel, r.RRLWheel, r.RRRWheel };
        for (int i = 0; i < 4; i++)
        {
            var centre = r.wheelColliders[i]!.GetVisualWheelPosition();
            var local = hubs[i].Dummy!.Parent!.InverseTransformPoint(centre);
            // Even entries, RLWheel and RRLWheel, sit exactly on their wheel's centre. Odd ones
            // follow it only along their parent's X and Z and stay at 0 on Y, so one end of each
            // axle may be off its wheel on that axis.
            if (i % 2 == 0) Assert.True(Vec3.Distance(centre, hubs[i].Dummy!.Position) < 1e-4f);
            else
            {
                Assert.Equal(local.X, hubs[i].Dummy!.LocalPosition.X, 4);
                Assert.Equal(local.Z, hubs[i].Dummy!.LocalPosition.Z, 4);
                Assert.Equal(0f, hubs[i].Dummy!.LocalPosition.Y, 4);
            }
            // A steering angle of 20 times the rear multiplier 0.5, turned against the front,
            // gives -10, here about Z.
            AssertEuler(new Vector3(0f, 0f, -10f), hubs[i].SteeringAxle);
        }
        // The spin is multiplied on the right, so each shaft turns about its own Y axis whatever
        // its direction.
        for (int i = 0; i < 3; i++) Assert.True(Quat.Angle(before[i] * Quat.Euler(0f, 6f, 0f), shafts[i].LocalRotation) < 0.05f);
        Assert.True(Faces(r.RearRearAxleDummy, r.RRRWheel.Dummy));
    }

    [Fact]
    public void TandemRearWithAWheelMissingKeepsItsWidthAndWheelsAndDroopsEveryWheelFromRays()
    {
        using var w = new RigWorld();
        var car = w.Hanging("solid", "double");
        var r = Rear<SolidAxleDoubleRearSuspension>(car);
        r.Controls.Travel.FloatValue = 0.25f;
        // Steering and spin are 0, so the call shows the ray pose alone.
        r.UpdateSuspension(0f, 0.35f, 0f);
        var origin = r.Raycasters[2]!;
        // With nothing under the rays the hub hangs 0.45 from its raycaster, measured along the
        // raycaster's own up axis and not the world's.
        Assert.True(Vec3.Distance(origin.Position - origin.Up * 0.45f, r.RRLWheel.Dummy!.Position) < 1e-4f);

        // DestroyImmediate removes the wheel before the next line, so OnValidate already meets the
        // gap in the wheel array.
        Backtrail.Platform.Object.DestroyImmediate(r.wheelColliders[3]!.GameObject);
        r.Controls.AxisWidth.FloatValue = 0.1f;
        r.Controls.Travel.FloatValue = 0.4f;
        r.OnValidate();
        // With one of the four wheels gone neither new value is applied: the axle stays at zero
        // instead of moving by 0.1, and the first wheel keeps its travel of 0.5 instead of taking
        // 0.4.
        AssertLocal(Vector3.Zero, r.RLWheel.Axle);
        Assert.Equal(0.5f, r.wheelColliders[0]!.travel, 4);
    }

    // ------------------------------------------------------------------ wishbone front

    [Fact]
    public void WishboneValuesMoveFramesAndPerchesAndAwdSwitchesFrontDrive()
    {
        using var w = new RigWorld();
        var car = w.Hanging("independent", "solid");
        var f = Front<IndependentFrontSuspension>(car);
        f.Controls.AxisWidth.FloatValue = 0.2f;
        f.Controls.PerchWidth.FloatValue = 0.05f;
        f.Controls.PerchHeight.FloatValue = 0.03f;
        f.Controls.AWD.IntValue = 1;
        f.OnValidate();
        // Width moves the two frames apart, FLWheel towards -X and FRWheel towards +X. The perch
        // bones below follow the same signs, but take their height along local Z with the same
        // sign on both sides.
        AssertLocal(new Vector3(-0.2f, 0f, 0f), f.FLWheel.Frame);
        AssertLocal(new Vector3(0.2f, 0f, 0f), f.FRWheel.Frame);
        AssertLocal(new Vector3(-0.05f, 0f, 0.03f), f.FLWheel.PerchBone);
        AssertLocal(new Vector3(0.05f, 0f, 0.03f), f.FRWheel.PerchBone);
        Assert.True(car.Controller.FWD);
        Assert.True(f.FrontDrivetrain!.ActiveSelf);
        // Both 0 and a negative value must count as off, for the drive flag and for the visible
        // drivetrain.
        foreach (int off in new[] { 0, -1 })
        {
            f.Controls.AWD.IntValue = off;
            f.OnValidate();
            Assert.False(car.Controller.FWD);
            Assert.False(f.FrontDrivetrain.ActiveSelf);
        }
        // Enabling the rig alone applies its drive setting.
        f.Controls.AWD.IntValue = 1;
        // No OnValidate is called after AWD was set to 1, so the drive flag can only have come
        // from the object being enabled again.
        f.GameObject.SetActive(false);
        f.GameObject.SetActive(true);
        Assert.True(car.Controller.FWD);
    }

    [Fact]
    public void WishboneKnucklesMirrorOnALevelAxleAndHoldersFollowTheHubsDrift()
    {
        using var w = new RigWorld();
        var car = w.OnFlat("independent", "solid");
        var f = Front<IndependentFrontSuspension>(car);
        f.PoseFromWheels();
        // Deviation is measured in the rig's own units and the wheel holders are not, so the
        // expected shifts below are multiplied by the rig's scale.
        float s = f.Transform.LossyScale.X;
        // Mirrored knuckles have opposite Y angles. They read back as, say, 3 and 357, so the sum
        // is wrapped before it is compared with 0.
        Assert.True(MathF.Abs(Wrap(f.FLWheel.Knuckle!.LocalEulerAngles.Y + f.FRWheel.Knuckle!.LocalEulerAngles.Y)) < 0.5f,
            $"{f.FLWheel.Knuckle.LocalEulerAngles} vs {f.FRWheel.Knuckle.LocalEulerAngles}");
        Assert.True(Faces(f.FLWheel.LowerWishbone, f.FLWheel.Dummy) && Faces(f.FRWheel.UpperWishbone, f.FRWheel.UpperWishboneTarget));
        Assert.True(Vec3.Distance(f.FLWheel.Knuckle.Position, f.FLWheel.KnucklePos!.Position) < 1e-4f);
        // Positive deviation pushes either wheel outward: -X for FLWheel and +X for FRWheel.
        Assert.Equal(-f.FLWheel.Deviation * s, f.FLWheel.WheelCollidersHolder!.LocalPosition.X, 5);
        Assert.Equal(f.FRWheel.Deviation * s, f.FRWheel.WheelCollidersHolder!.LocalPosition.X, 5);

        // Hanging, the lower wishbones swing down and pull both hubs (and so both wheels) inward.
        var hanging = w.Hanging("independent", "solid");
        w.Step(10);
        var h = Front<IndependentFrontSuspension>(hanging);
        // Inward means +X on this side and -X on the other, so the hanging rig has the opposite
        // sign of an outward shift. The threshold of 0.001 rules out a holder that has not moved.
        Assert.True(h.FLWheel.WheelCollidersHolder!.LocalPosition.X > 0.001f, "left " + h.FLWheel.WheelCollidersHolder.LocalPosition);
        Assert.True(h.FRWheel.WheelCollidersHolder!.LocalPosition.X < -0.001f, "right " + h.FRWheel.WheelCollidersHolder.LocalPosition);
    }

    [Theory]
    [InlineData(-1f, 0.015f)]
    [InlineData(0f, 0f)]
    [InlineData(1f, -0.015f)]
    [InlineData(2f, -0.015f)]
    public void WishboneRackRunsBetweenItsEnds(float fraction, float z)
    {
        using var w = new RigWorld();
        var car = w.Hanging("independent", "solid");
        var f = Front<IndependentFrontSuspension>(car);
        // Steering is written directly, so a fraction of 2 asks for twice the allowed lock. The
        // rack must then stay at its end, -0.015, instead of reaching -0.03.
        car.Controller.Steering = fraction * car.Controller.maxSteeringAngle;
        f.PoseFromWheels();
        Assert.Equal(z, f.SteeringRack!.LocalPosition.Z, 5);
    }

    [Fact]
    public void AnUnreachableWishboneTriangleKeepsTheKnuckle()
    {
        using var w = new RigWorld();
        var car = w.Hanging("independent", "trophy");
        var f = Front<IndependentFrontSuspension>(car);
        // The first pose gives the knuckle a valid rotation, which is the one to be kept
        // afterwards.
        f.PoseFromWheels();
        var kept = f.FLWheel.Knuckle!.LocalRotation;
        // Lifting the upper wishbone by 2 makes one side longer than the other two can span, so
        // there is no angle to solve for and the knuckle must not be written.
        f.FLWheel.UpperWishbone!.Position += f.Transform.Up * 2f;
        // Steering changes as well; without it a knuckle solved anew could come out the same and
        // the test would prove nothing.
        car.Controller.Steering = 12f;
        f.PoseFromWheels();
        Assert.True(Quat.Angle(kept, f.FLWheel.Knuckle.LocalRotation) < 1e-3f);
        // The other knuckle still steers.
        Assert.Equal(12f, Wrap(f.FRWheel.Knuckle!.LocalEulerAngles.Z), 1);
    }

    [Fact]
    public void TrophyFrontTriangleGrowsWithTheKnucklesReachAndItsRackSlidesAcross()
    {
        using var w = new RigWorld();
        // With started false the values have been applied but no pose has run, so there is no
        // deviation yet that could shift the holders.
        var fresh = Front<TrophyFrontSuspension>(w.Hanging("trophy", "solid", started: false));
        // Values applied before any pose leave the holders where the content put them.
        AssertLocal(Vector3.Zero, fresh.FLWheel.WheelColliderHolder);
        AssertLocal(Vector3.Zero, fresh.FRWheel.WheelColliderHolder);
        // Switches off the unstarted vehicle before the second one is built.
        fresh.Transform.Parent!.GameObject.SetActive(false);
        var car = w.Hanging("trophy", "solid");
        var f = Front<TrophyFrontSuspension>(car);
        f.Controls.AxisWidth.FloatValue = 0.15f;
        f.Controls.PerchHeight.FloatValue = -0.02f;
        f.OnValidate();
        AssertLocal(new Vector3(-0.15f, 0f, 0f), f.FLWheel.FrameBone);
        AssertLocal(new Vector3(0.15f, 0f, 0f), f.FRWheel.FrameBone);
        Assert.Equal(-0.02f, f.FRWheel.PerchBone!.LocalPosition.Z, 5);

        // Full lock moves this rack by 0.015 along X, while the independent rig's rack slides
        // along Z.
        car.Controller.Steering = car.Controller.maxSteeringAngle;
        f.PoseFromWheels();
        Assert.Equal(0.015f, f.SteeringRack!.LocalPosition.X, 5);
        Assert.True(float.IsFinite(f.FLWheel.Knuckle!.LocalEulerAngles.Y));
        // The Y angle comes from the triangle and is read back from the knuckle itself, so this
        // line really checks the other two: no turn about X, and the steering angle about Z.
        AssertEuler(new Vector3(0f, f.FLWheel.Knuckle.LocalEulerAngles.Y, car.Controller.Steering), f.FLWheel.Knuckle);

        // The knuckle 0.9 of its reach from the upper wishbone: no triangle with a side of 1.95 reaches.
        var kept = f.FRWheel.Knuckle!.LocalRotation;
        // The distance b serves as the unit of the triangle. With the upper wishbone placed 0.9 b
        // away, the two sides add up to 0.9 + 1 = 1.9, just short of the 1.95 needed to close it.
        float b = Vec3.Distance(f.FRWheel.Knuckle.Position, f.FRWheel.UpperWishboneTarget!.Position);
        var toUpper = Vec3.Normalize(f.FRWheel.UpperWishbone!.Position - f.FRWheel.Knuckle.Position);
        // Keeps the direction from the knuckle and changes only the distance, so it is the length
        // alone that makes the triangle impossible.
        f.FRWheel.UpperWishbone.Position = f.FRWheel.Knuckle.Position + toUpper * (0.9f * b);
        // A new steering angle, so that a knuckle written in spite of the failed triangle would
        // differ from the kept one.
        car.Controller.Steering = -5f;
        f.PoseFromWheels();
        Assert.True(Quat.Angle(kept, f.FRWheel.Knuckle.LocalRotation) < 1e-3f);
    }

    [Fact]
    public void WishboneRigsOnATiltedAxleDriftTheLowWheelOutAndKeepTheirLinksAimed()
    {
        using var w = new RigWorld();
        foreach (var key in new[] { "independent", "trophy" })
        {
            var car = w.OverSideSlope(key, "solid", 10f);
            var rig = car.Suspension.CurrentFrontSuspension!;
            w.Step(1);
            car.Suspension.UpdateSuspensions(0f, 0f);
            car.Suspension.UpdateSuspensions(0f, 0f);
            // The two rigs have different wheel types, so the lower wishbone, the hub and the
            // deviation of each side are put into plain tuples that the same asserts can read.
            var (left, right) = rig is TrophyFrontSuspension t
                ? ((t.FLWheel.LowerWishbone, t.FLWheel.Dummy, t.FLWheel.Deviation), (t.FRWheel.LowerWishbone, t.FRWheel.Dummy, t.FRWheel.Deviation))
                : Pick((IndependentFrontSuspension)rig);
            Assert.True(Faces(left.Item1, left.Item2) && Faces(right.Item1, right.Item2), key);
            // The ground falls away to the right: the right wheel hangs lower, the left one is pressed up.
            Assert.True(right.Item2!.Position.Y < left.Item2!.Position.Y - 0.05f, key);
            // On a slope the two sides swing by different amounts; equal deviations to three
            // decimals would mean that one side copies the other.
            Assert.NotEqual(left.Item3, right.Item3, 3);
            // Takes this vehicle out of play before the next key builds its own.
            car.Root.SetActive(false);
        }

        static ((Transform?, Transform?, float), (Transform?, Transform?, float)) Pick(IndependentFrontSuspension i) =>
            ((i.FLWheel.LowerWishbone, i.FLWheel.Dummy, i.FLWheel.Deviation), (i.FRWheel.LowerWishbone, i.FRWheel.Dummy, i.FRWheel.Deviation));
    }

    // ------------------------------------------------------------------ I-beam

    [Fact]
    public void IBeamPivotsSitOnTheFarSideAndTheHoldersFollowTheArmsSwing()
    {
        using var w = new RigWorld();
        var car = w.Hanging("ibeam", "solid");
        var f = Front<IBeamFrontSuspension>(car);
        // Scaling X by 2 separates the two spaces: bones inside the rig move by the plain value,
        // while the wheel holders outside it move by twice that.
        f.Transform.LocalScale = new Vector3(2f, 1f, 1f);
        f.Controls.AxisWidth.FloatValue = 0.04f;
        f.Controls.TrailingArmMountsWidth.FloatValue = 0.03f;
        f.OnValidate();
        // The beams cross over, so FLWheel's frame bone goes to +X although its wheel moves to -X.
        // The trailing arm mount below stays on the wheel's own side.
        AssertLocal(new Vector3(0.04f, 0f, 0f), f.FLWheel.FrameBone);
        AssertLocal(new Vector3(-0.04f, 0f, 0f), f.FRWheel.FrameBone);
        AssertLocal(new Vector3(-0.03f, 0f, 0f), f.FLWheel.TrailingArmMountBone);

        // A radius arm along the rig's forward does not swing; one at right angles swings by 0.7 / 3.
        f.FLWheel.TrailingArmTarget!.Position = f.FLWheel.TrailingArm!.Position + f.Transform.Forward * 0.9f;
        f.FRWheel.TrailingArmTarget!.Position = f.FRWheel.TrailingArm!.Position + f.Transform.Up * 0.5f;
        f.PoseFromWheels();
        // The width of 0.04 times the scale of 2 gives 0.08. On the other side the swing of 0.7 /
        // 3, about 0.233, is scaled by the same 2 and moves the holder by about -0.467 along Z.
        AssertLocal(new Vector3(-0.08f, 0f, 0f), f.FLWheel.WheelColliderHolder, 1e-3f);
        AssertLocal(new Vector3(0.08f, 0f, -0.7f / 3f * 2f), f.FRWheel.WheelColliderHolder, 1e-3f);
        Assert.Equal(f.FLWheel.DummyDefPos.Y, f.FLWheel.Dummy!.LocalPosition.Y, 3);
        // The hub lives inside the rig, so it rises by the unscaled 0.233 above its default
        // height.
        Assert.Equal(f.FRWheel.DummyDefPos.Y + 0.7f / 3f, f.FRWheel.Dummy!.LocalPosition.Y, 3);
    }

    [Fact]
    public void IBeamKnuckleCancelsTheMeasuredCamberOnlyWhenKeepingWheelsVertical()
    {
        using var w = new RigWorld();
        var car = w.Hanging("ibeam", "solid");
        var f = Front<IBeamFrontSuspension>(car);
        // Tilts the measuring bone by hand, so the rig sees a camber of exactly 5 degrees
        // regardless of how it hangs.
        f.FLWheel.CamberMeasurer!.Rotation = f.Transform.Rotation * Quat.Euler(0f, 0f, 5f);
        f.PoseFromWheels();
        // The sign is left open here, but the next line ties it down: the knuckle's Y angle has to
        // equal the measured value, sign included.
        Assert.Equal(5f, MathF.Abs(f.FLWheel.RealCamber), 2);
        Assert.Equal(f.FLWheel.RealCamber, Wrap(f.FLWheel.Knuckle!.LocalEulerAngles.Y), 1);

        f.KeepWheelsVertical = false;
        // The same 5 degrees are set again, so the knuckle's zero below comes from the switch and
        // not from a lack of camber.
        f.FLWheel.CamberMeasurer!.Rotation = f.Transform.Rotation * Quat.Euler(0f, 0f, 5f);
        f.PoseFromWheels();
        Assert.Equal(0f, Wrap(f.FLWheel.Knuckle.LocalEulerAngles.Y), 2);
        Assert.Equal(0f, Wrap(f.FRWheel.Knuckle!.LocalEulerAngles.Y), 2);

        // The rack is not clamped: past full lock it slides past its end.
        car.Controller.Steering = 1.5f * car.Controller.maxSteeringAngle;
        f.PoseFromWheels();
        // At 1.5 times the lock 0.009 is expected, which corresponds to 0.006 at full lock. The
        // wishbone rack, by contrast, stops at its end.
        Assert.Equal(0.009f, f.SteeringRackMovingPart!.LocalPosition.Z, 5);
    }

    [Fact]
    public void IBeamOnATiltedAxleAimsEachBeamAtItsHub()
    {
        using var w = new RigWorld();
        var car = w.OverSideSlope("ibeam", "solid", 10f);
        var f = Front<IBeamFrontSuspension>(car);
        w.Step(1);
        // Steering is passed as an argument and not set on the controller; the brace below answers
        // with the opposite angle, -8 about Y.
        car.Suspension.UpdateSuspensions(8f, 0f);
        Assert.True(Faces(f.FLWheel.Arm, f.FLWheel.Dummy) && Faces(f.FRWheel.Arm, f.FRWheel.Dummy));
        Assert.True(f.FRWheel.Dummy!.Position.Y < f.FLWheel.Dummy!.Position.Y - 0.05f);
        AssertEuler(new Vector3(0f, -8f, 0f), f.FLWheel.SteeringBrace);
    }

    // ------------------------------------------------------------------ trophy rear

    [Fact]
    public void TrophyRearValuesMoveShocksAndArmsAndRearSteeringTurnsTheAxleEnds()
    {
        using var w = new RigWorld();
        var fresh = Rear<TrophyRearSuspension>(w.Hanging("solid", "trophy", started: false));
        // Before the first pose no arm swing has been worked out, so the holders must still be at
        // zero.
        AssertLocal(Vector3.Zero, fresh.RLWheel.WheelColliderHolder);
        fresh.Transform.Parent!.GameObject.SetActive(false);
        var car = w.Hanging("solid", "trophy");
        var r = Rear<TrophyRearSuspension>(car);
        r.Controls.ShocksTravel.FloatValue = 0.05f;
        r.Controls.ShocksOffset.FloatValue = 0.02f;
        r.Controls.TrailingArmsOffset.FloatValue = 0.03f;
        r.Controls.TrailingArmsHeight.FloatValue = 0.01f;
        r.Controls.RearSteering.FloatValue = 0.5f;
        r.OnValidate();
        // The shock value lowers the upper mounts along local Z on both sides, while the offsets
        // of shocks and arms are mirrored on X. The arms' height is added on Y with the same sign
        // for both.
        AssertLocal(new Vector3(0.02f, 0f, -0.05f), r.RLWheel.ShockUps);
        AssertLocal(new Vector3(-0.02f, 0f, -0.05f), r.RRWheel.ShockUps);
        AssertLocal(new Vector3(0.03f, 0.01f, 0f), r.RLWheel.TrailingArmMount);
        AssertLocal(new Vector3(-0.03f, 0.01f, 0f), r.RRWheel.TrailingArmMount);
        Assert.Equal(0.5f, car.Controller.InverseSteerMultiplier);
        car.Controller.Steering = 20f;
        r.PoseFromWheels();
        // The steering angle of 20 times the multiplier 0.5, against the front, gives -10 for both
        // ends, this time about Y.
        AssertEuler(new Vector3(0f, -10f, 0f), r.RLWheel.SteeringAxle);
        AssertEuler(new Vector3(0f, -10f, 0f), r.RRWheel.SteeringAxle);
    }

    [Fact]
    public void TrophyRearArmsDropTheAxleAndSlideTheWheelsAndTheHousingNeverSitsBelowItsAxis()
    {
        using var w = new RigWorld();
        var car = w.Hanging("solid", "trophy");
        var r = Rear<TrophyRearSuspension>(car);
        float s = r.Transform.LossyScale.X;
        // Straight up: no drop. Straight along the rig: the full reach.
        r.RLWheel.TrailingArmTarget!.Position = r.RLWheel.TrailingArm!.Position + r.Transform.Up * 0.4f;
        r.RRWheel.TrailingArmTarget!.Position = r.RRWheel.TrailingArm!.Position + r.Transform.Forward * 0.4f;
        r.PoseFromWheels();
        Assert.Equal(0f, r.RLWheel.Deviation, 4);
        Assert.Equal(1.25f, r.RRWheel.Deviation, 3);
        // The deviation slides the wheel collider and its holder along Z, multiplied by the rig's
        // scale because both lie outside the rig's own space.
        Assert.Equal(0f, r.wheelColliders[0]!.Transform.LocalPosition.Z, 4);
        Assert.Equal(1.25f * s, r.wheelColliders[1]!.Transform.LocalPosition.Z, 3);
        Assert.Equal(1.25f * s, r.RRWheel.WheelColliderHolder!.LocalPosition.Z, 3);
        // Inside the rig the same 1.25 is used unscaled, as a drop below the hub's default height.
        Assert.Equal(r.RRWheel.DummyDefPos.Y - 1.25f, r.RRWheel.Dummy!.LocalPosition.Y, 3);
        Assert.True(Faces(r.RearAxleDummy, r.RRWheel.Dummy));

        // Choosing another rear rig puts the slid wheels back.
        car.Suspension.SetRearSuspension(0);
        // The wheels belong to the vehicle and are used by whichever rear rig is chosen, so a
        // slide left behind would displace the next rig's wheels. The comparison is exact: the
        // position is put back, not just nearly so.
        Assert.Equal(0f, r.wheelColliders[1]!.Transform.LocalPosition.Z);
        car.Suspension.SetRearSuspension(1);

        // A default height of -0.3 shows the difference between the two ways of posing: from the
        // wheels the housing ends up above zero, from rays it keeps the negative height.
        r.RearAxleDummyDefPos = new Vector3(0f, -0.3f, 0f);
        r.PoseFromWheels();
        Assert.True(r.RearAxleDummy!.LocalPosition.Y > 0f);
        r.UpdateSuspension(0f, 0.35f, 0f);
        Assert.True(r.RearAxleDummy.LocalPosition.Y < 0f);
    }

    [Fact]
    public void TrophyRearOnATiltedAxleKeepsTheHousingBetweenTheHubs()
    {
        using var w = new RigWorld();
        var car = w.OverSideSlope("solid", "trophy", 10f);
        var r = Rear<TrophyRearSuspension>(car);
        w.Step(1);
        car.Suspension.UpdateSuspensions(0f, 3f);
        Assert.True(r.RRWheel.Dummy!.Position.Y < r.RLWheel.Dummy!.Position.Y - 0.05f);
        Assert.True(Faces(r.RearAxleDummy, r.RRWheel.Dummy));
        // The housing starts at RLWheel's helper and points at RRWheel's hub, so it spans the axle
        // even when the two ends hang at different heights.
        Assert.True(Vec3.Distance(r.RearAxleDummy!.Position, r.RLWheel.Helper!.Position) < 1e-4f);
        Assert.True(Faces(r.RLWheel.TrailingArm, r.RLWheel.TrailingArmTarget) && Faces(r.RRWheel.TrackBarStartBone, r.RRWheel.TrackBarEndBone));
    }

    // ------------------------------------------------------------------ solid axle PRO

    [Theory]
    [InlineData(0, 0, true, false, true, false)]
    [InlineData(1, 1, false, true, false, true)]
    [InlineData(2, 3, false, false, false, false)]
    public void ProAxleShowsTheChosenModelsAndMovesTheDriveshaftEnd(int axle, int brake, bool regular, bool heavy, bool regularBrake, bool pinion)
    {
        using var w = new RigWorld();
        var car = w.Hanging("asset", "asset");
        var f = Front<AssetFrontSuspension>(car);
        var r = Rear<AssetRearSuspension>(car);
        // A model is shown only if its number is chosen: 0 for the regular axle or brake, 1 for
        // the heavy axle or the pinion brake. The numbers 2 and 3 match none, and then both models
        // of the pair stay hidden.
        f.Controls.AxleType.IntValue = axle;
        f.Controls.BrakeType.IntValue = brake;
        r.Controls.AxleType.IntValue = axle;
        f.OnValidate();
        r.OnValidate();
        Assert.Equal(regular, f.RegularAxle!.GameObject.ActiveSelf);
        Assert.Equal(heavy, f.HeavyAxle!.GameObject.ActiveSelf);
        Assert.Equal(regularBrake, f.RegularBrake!.GameObject.ActiveSelf);
        Assert.Equal(pinion, f.PinionBrake!.GameObject.ActiveSelf);
        // The driveshaft follows a simpler rule than the models: any axle type other than 0 uses
        // the heavy mount, so type 2 does so even though no axle is shown.
        var mount = axle != 0 ? f.DrivehsaftStartHeavyAxlePos! : f.DriveshaftStartRegularAxlePos!;
        Assert.True(Vec3.Distance(mount.Position, f.DriveshaftEnd!.Position) < 1e-4f);
        var rearMount = axle != 0 ? r.DrivehsaftStartHeavyAxlePos! : r.DriveshaftStartRegularAxlePos!;
        Assert.True(Vec3.Distance(rearMount.Position, r.DriveshaftEnd!.Position) < 1e-4f);
    }

    [Fact]
    public void ProAxleWidthsArmsAndSteeringMoveTheirBones()
    {
        using var w = new RigWorld();
        var car = w.Hanging("asset", "asset");
        var f = Front<AssetFrontSuspension>(car);
        var r = Rear<AssetRearSuspension>(car);
        // Before any value is set the arms follow the defaults, hidden on the front and shown on
        // the rear.
        Assert.False(f.ControlArms!.GameObject.ActiveSelf);
        Assert.True(r.ControlArms!.GameObject.ActiveSelf);
        // Of these numbers only 1 shows the arms. It comes last because the arms start hidden, so
        // the final round proves that they can be switched on.
        foreach (var (arms, shown) in new[] { (0, false), (2, false), (-1, false), (1, true) })
        {
            f.Controls.ShowArms.IntValue = arms;
            f.OnValidate();
            Assert.Equal(shown, f.ControlArms.GameObject.ActiveSelf);
        }
        // With X scaled by 2 the holders must move by 0.2 for a width of 0.1, while the bones
        // inside the rig move by 0.1.
        f.Transform.LocalScale = new Vector3(2f, 1f, 1f);
        f.Controls.AxisWidth.FloatValue = 0.1f;
        f.Controls.MiddleFrameWidth.FloatValue = 0.05f;
        f.Controls.ShocksOffset.FloatValue = 0.02f;
        f.Controls.ShocksHeight.FloatValue = 0.03f;
        f.OnValidate();
        AssertLocal(new Vector3(-0.2f, 0f, 0f), f.FLWheel.WheelColliderHolder);
        AssertLocal(new Vector3(0.2f, 0f, 0f), f.FRWheel.WheelColliderHolder);
        AssertLocal(new Vector3(0.1f, 0f, 0f), f.FLWheel.Axle);
        AssertLocal(new Vector3(-0.1f, 0f, 0f), f.FRWheel.Axle);
        AssertLocal(new Vector3(-0.05f, 0f, 0f), f.MiddleFrameL);
        AssertLocal(new Vector3(0.02f, 0f, -0.03f), f.FLWheel.ShockUps);
        AssertLocal(new Vector3(-0.02f, 0f, -0.03f), f.FRWheel.ShockUps);

        // The rear rig is not scaled, so its holder moves by the plain 0.1. Its axle and middle
        // frame bones take the opposite signs to the front's.
        r.Controls.AxisWidth.FloatValue = 0.1f;
        r.Controls.MiddleFrameWidth.FloatValue = 0.05f;
        r.Controls.RearSteering.FloatValue = 0.5f;
        r.OnValidate();
        AssertLocal(new Vector3(-0.1f, 0f, 0f), r.RLWheel.Axle);
        AssertLocal(new Vector3(0.1f, 0f, 0f), r.RRWheel.Axle);
        AssertLocal(new Vector3(-0.1f, 0f, 0f), r.RLWheel.WheelColliderHolder);
        AssertLocal(new Vector3(0.05f, 0f, 0f), r.MiddleFrameL);
        AssertLocal(new Vector3(-0.05f, 0f, 0f), r.MiddleFrameR);
        Assert.Equal(0.5f, car.Controller.InverseSteerMultiplier);

        car.Controller.Steering = 10f;
        f.PoseFromWheels();
        // Both knuckles read 100 at a steering of 10, which is 90 more than the steering angle,
        // while the steering rod turns by -10 about Z.
        AssertEuler(new Vector3(0f, 100f, 0f), f.FLWheel.Knuckle);
        AssertEuler(new Vector3(0f, 100f, 0f), f.FRWheel.Knuckle);
        AssertEuler(new Vector3(0f, 0f, -10f), f.SteeringRod);
        // Set only after the front was checked, as both rigs read the same controller. The rear
        // halves it to -10.
        car.Controller.Steering = 20f;
        r.PoseFromWheels();
        AssertEuler(new Vector3(0f, -10f, 0f), r.RLWheel.SteeringAxis);
        AssertEuler(new Vector3(0f, -10f, 0f), r.RRWheel.SteeringAxis);
        Assert.True(Faces(f.TieRodEnd, f.TieRodStart) && Faces(r.TrackBarEnd, r.TrackBarStart));
    }

    [Fact]
    public void ProAxleLeftHubShiftsByTheBeamsTiltOnlyWhenTheWheelsSitAtDifferentHeights()
    {
        using var w = new RigWorld();
        // The block's top is at 0.18 + 0.36 / 2 = 0.36 and it spans X from 0.5 to 1.1, so only one
        // front wheel is raised. It has to exist before the vehicle is put down.
        WheelWorld.Ground(new Vector3(0.8f, 0.18f, 1.35f), new Vector3(0.6f, 0.36f, 0.8f));
        var car = w.OnFlat("asset", "solid");
        var f = Front<AssetFrontSuspension>(car);
        // OnValidate is left out, so the holders do not move and the width acts only through the
        // pose.
        f.Controls.AxisWidth.FloatValue = 0.07f;
        f.PoseFromWheels();
        var wc0 = f.wheelColliders[0]!;
        var c0 = wc0.GetVisualWheelPosition();
        var c1 = f.wheelColliders[1]!.GetVisualWheelPosition();
        Assert.True(c1.Y > c0.Y + 0.1f, "the right wheel stands on the block");
        // The beam's tilt: the signed angle from the hub's reversed forward to the line between
        // the two wheel centres, about the wheel's forward axis.
        float theta = Vec3.SignedAngle(-f.FLWheel.Dummy!.Forward, c1 - c0, wc0.Transform.Forward);
        float z0 = f.FLWheel.Dummy.Parent!.InverseTransformPoint(wc0.VisualWheel!.Position).Z;
        // What remains after taking off the wheel's own position is the extra shift caused by the
        // tilt.
        float shift = f.FLWheel.Dummy.LocalPosition.Z - z0;
        // Rules out an almost level beam, for which the next line would hold with no shift at all.
        Assert.True(MathF.Abs(theta) > 0.5f, "tilt " + theta);
        // The shift grows with the tangent of the tilt; 10 degrees would give 0.1 * 0.176, about
        // 0.018.
        Assert.Equal(0.1f * MathF.Tan(theta * Mathf.Deg2Rad), shift, 4);

        // From rays there is no tilt term.
        car.Suspension.TurnToMultiplayerCar();
        w.Step(2);
        car.Suspension.UpdateSuspensions(0f, 0f);
        var ray = f.FLWheel.Dummy.Parent.InverseTransformPoint(f.Raycasters[0]!.Position);
        Assert.True(f.FLWheel.Dummy.LocalPosition.Z < ray.Z);
    }

    // ------------------------------------------------------------------ crawler axle

    [Fact]
    public void CrawlerAxlesSteerAndSpinByTheirSide()
    {
        using var w = new RigWorld();
        var car = w.Hanging("crawler", "crawler");
        var f = Front<CrawlerSolidAxleSuspension>(car);
        var r = Rear<CrawlerSolidAxleSuspension>(car);
        // A lock of 30 makes the steering of 15 exactly half of it, which the rack positions below
        // rely on.
        car.Controller.maxSteeringAngle = 30f;
        r.Controls.RearSteering.FloatValue = 1f;
        r.OnValidate();
        // The front rig has a rear steering value too, but applying it must not touch the
        // vehicle's multiplier. It is validated after the rear, so an overwrite would leave 0.7
        // instead of 1.
        f.Controls.RearSteering.FloatValue = 0.7f;
        f.OnValidate();
        Assert.Equal(1f, car.Controller.InverseSteerMultiplier);
        car.Controller.Steering = 15f;
        // Settles the steering first; the second pose then adds only the spin to the recorded
        // rotations.
        f.PoseFromWheels();
        r.PoseFromWheels();
        SetFakeTurn(car, f, 6f);
        SetFakeTurn(car, r, 6f);
        var frontDisk = f.LWheel.BrakeDisk!.Rotation;
        var rearDisk = r.LWheel.BrakeDisk!.Rotation;
        var rearShaft = r.RegularDriveshaft1Start!.LocalRotation;
        f.PoseFromWheels();
        r.PoseFromWheels();
        AssertEuler(new Vector3(0f, 0f, 15f), f.LWheel.Knuckle);
        // The rear knuckle turns the other way by 15 times its multiplier of 1; its rack below
        // mirrors the front's in the same manner.
        AssertEuler(new Vector3(0f, 0f, -15f), r.RWheel.Knuckle);
        Assert.Equal(0.05f, f.SteeringRack!.LocalPosition.X, 4);
        Assert.Equal(-0.05f, r.SteeringRack!.LocalPosition.X, 4);
        // A disk's world rotation is multiplied from the left by a turn about its own up axis,
        // which the spin itself leaves unchanged. The rear rig spins against the front for the
        // same wheel turn.
        Assert.True(Quat.Angle(Quat.AngleAxis(6f, f.LWheel.BrakeDisk.Up) * frontDisk, f.LWheel.BrakeDisk.Rotation) < 0.05f);
        Assert.True(Quat.Angle(Quat.AngleAxis(-6f, r.LWheel.BrakeDisk.Up) * rearDisk, r.LWheel.BrakeDisk.Rotation) < 0.05f);
        // The shaft is compared in local space, so its turn of -6 is multiplied on the right,
        // about its own Z.
        Assert.True(Quat.Angle(rearShaft * Quat.Euler(0f, 0f, -6f), r.RegularDriveshaft1Start.LocalRotation) < 0.05f);
        Assert.True(Vec3.Distance(f.wheelColliders[0]!.GetVisualWheelPosition(), f.LWheel.Dummy!.Position) < 1e-4f);
        Assert.True(Faces(f.AxleDummy, f.RWheel.Dummy) && Faces(f.SteeringRodEnd, f.SteeringRodStart));
    }

    [Fact]
    public void CrawlerWidthMovesAxleEndsAlongYAndHoldersAlongXAndModelsSwitch()
    {
        using var w = new RigWorld();
        var car = w.Hanging("crawler", "crawler");
        var f = Front<CrawlerSolidAxleSuspension>(car);
        f.Controls.AxisWidth.FloatValue = 0.1f;
        f.Controls.AxleType.IntValue = 1;
        f.OnValidate();
        // These bones have Y along the axle, so the width goes to Y here but to X for the wheel
        // holders.
        AssertLocal(new Vector3(0f, -0.1f, 0f), f.LWheel.Axle);
        AssertLocal(new Vector3(0f, 0.1f, 0f), f.RWheel.Axle);
        AssertLocal(new Vector3(-0.1f, 0f, 0f), f.LWheel.WheelColliderHolder);
        Assert.True(f.HeavyAxle!.GameObject.ActiveSelf);
        Assert.False(f.RegularAxle!.GameObject.ActiveSelf);
        // A number without a model hides both axles instead of leaving the last one visible.
        f.Controls.AxleType.IntValue = 5;
        f.OnValidate();
        Assert.False(f.HeavyAxle.GameObject.ActiveSelf || f.RegularAxle.GameObject.ActiveSelf);
    }

    // ------------------------------------------------------------------ monster axle

    [Fact]
    public void MonsterAxleIgnoresShocksValuesAndSpreadsBothAxleEndsAlike()
    {
        using var w = new RigWorld();
        var car = w.Hanging("monster", "monster");
        var f = Front<MonsterSuspension>(car);
        var shown = f.LWheel.Shocks!.Select(s => s!.GameObject.ActiveSelf).ToArray();
        // "Shocks" is not in this family's list of values, so writing it by name must leave the
        // visible shock models as they were.
        f.SetControlValues(new[] { new SuspensionValue("Shocks", ValueType.Int, 1f, 1) });
        Assert.Equal(shown, f.LWheel.Shocks!.Select(s => s!.GameObject.ActiveSelf));
        f.Transform.LocalScale = new Vector3(2f, 1f, 1f);
        f.Controls.AxisWidth.FloatValue = 0.1f;
        f.OnValidate();
        // Both axle ends move by +0.1 along their own Z, without a mirrored sign. The holders
        // below are mirrored, and doubled by the rig's scale.
        AssertLocal(new Vector3(0f, 0f, 0.1f), f.LWheel.AxleEnd);
        AssertLocal(new Vector3(0f, 0f, 0.1f), f.RWheel.AxleEnd);
        AssertLocal(new Vector3(-0.2f, 0f, 0f), f.LWheel.WheelColliderHolder);
        AssertLocal(new Vector3(0.2f, 0f, 0f), f.RWheel.WheelColliderHolder);
    }

    [Fact]
    public void MonsterRearSteersAgainstTheFrontAndSpinsTheOtherWay()
    {
        using var w = new RigWorld();
        var car = w.Hanging("monster", "monster");
        var f = Front<MonsterSuspension>(car);
        var r = Rear<MonsterSuspension>(car);
        r.Controls.RearSteering.FloatValue = 0.5f;
        r.OnValidate();
        Assert.Equal(0.5f, car.Controller.InverseSteerMultiplier);
        car.Controller.Steering = 20f;
        // A first pose with the steering in place, so that the rotations recorded below differ
        // from the next pose only by the spin.
        f.PoseFromWheels();
        r.PoseFromWheels();
        SetFakeTurn(car, f, 6f);
        SetFakeTurn(car, r, 6f);
        var fl = f.LWheel.BrakeDisk!.Rotation;
        var rl = r.LWheel.BrakeDisk!.Rotation;
        var fShaft = f.DriveshaftStart!.Rotation;
        f.PoseFromWheels();
        r.PoseFromWheels();
        AssertEuler(new Vector3(0f, 20f, 0f), f.LWheel.Knuckle);
        AssertEuler(new Vector3(0f, -10f, 0f), r.RWheel.Knuckle);
        // FLWheel's side has its disk turn against the wheel's 6 degrees on the front rig and with
        // them on the rear, while the front driveshaft turns by +6.
        Assert.True(Quat.Angle(Quat.AngleAxis(-6f, f.LWheel.BrakeDisk.Forward) * fl, f.LWheel.BrakeDisk.Rotation) < 0.05f);
        Assert.True(Quat.Angle(Quat.AngleAxis(6f, r.LWheel.BrakeDisk.Forward) * rl, r.LWheel.BrakeDisk.Rotation) < 0.05f);
        Assert.True(Quat.Angle(Quat.AngleAxis(6f, f.DriveshaftStart.Forward) * fShaft, f.DriveshaftStart.Rotation) < 0.05f);

        // From rays: the left disk against the rpm, the left joint with it; the rear takes its own multiplier.
        var disk = f.LWheel.BrakeDisk.Rotation;
        var joint = f.LWheel.Joint!.LocalRotation;
        // Both rigs get the same arguments, a steering of 20 and a turn of 6; the rear applies its
        // own multiplier of 0.5 and turns its knuckle to -10.
        f.UpdateSuspension(20f, 0.35f, 6f);
        r.UpdateSuspension(20f, 0.35f, 6f);
        Assert.True(Quat.Angle(Quat.AngleAxis(-6f, f.LWheel.BrakeDisk.Forward) * disk, f.LWheel.BrakeDisk.Rotation) < 0.05f);
        Assert.True(Quat.Angle(joint * Quat.Euler(0f, 0f, 6f), f.LWheel.Joint.LocalRotation) < 0.05f);
        AssertEuler(new Vector3(0f, -10f, 0f), r.LWheel.Knuckle);
        Assert.True(Faces(r.AxleDummy, r.RWheel.Dummy));
    }

    // ------------------------------------------------------------------ vintage front

    [Theory]
    [InlineData(-1f, 0.3f)]
    [InlineData(0f, 0f)]
    [InlineData(1f, -0.3f)]
    [InlineData(-3f, 0.3f)]
    public void VintageRackRunsBetweenItsEnds(float fraction, float z)
    {
        using var w = new RigWorld();
        var car = w.Hanging("roadster", "solid");
        var f = Front<RoadsterFrontSuspension>(car);
        // The steering may go past the lock, as in the case of -3. The rack then has to stay at
        // 0.3 instead of moving on to 0.9.
        car.Controller.Steering = fraction * car.Controller.maxSteeringAngle;
        f.PoseFromWheels();
        AssertLocal(new Vector3(0f, 0f, z), f.SteeringRack, 1e-5f);
    }

    [Fact]
    public void VintageHubSwingsInWithTheLowerArmAndRaysMoveNothing()
    {
        using var w = new RigWorld();
        var level = w.OnFlat("roadster", "solid");
        var f = Front<RoadsterFrontSuspension>(level);
        f.Controls.AxisWidth.FloatValue = 0.05f;
        f.OnValidate();
        // Both lower arm ends move to -0.05 along their own Z, not mirrored, while the holder
        // shifts outward on X.
        AssertLocal(new Vector3(0f, 0f, -0.05f), f.FLWheel.LowerArmEnd);
        AssertLocal(new Vector3(0f, 0f, -0.05f), f.FRWheel.LowerArmEnd);
        AssertLocal(new Vector3(-0.05f, 0f, 0f), f.FLWheel.WheelColliderHolder);
        f.PoseFromWheels();
        // The arm's full length, from its pivot to the knuckle's mount, is the longest sideways
        // reach the hub can have.
        float length = Vec3.Distance(f.FLWheel.LowerArmStart!.Position, f.FLWheel.KnucklePos!.Position);
        float levelReach = MathF.Abs(f.FLWheel.Dummy!.LocalPosition.X - f.FLWheel.LowerArmStart.LocalPosition.X);
        // A reach above 0.9 of the length means an arm less than about 26 degrees from level, so
        // this vehicle can serve as the reference for the drooping one.
        Assert.True(levelReach > 0.9f * length && levelReach <= length + 1e-4f);
        Assert.True(Faces(f.FLWheel.LowerArmStart, f.FLWheel.Dummy));
        Assert.True(Vec3.Distance(f.FLWheel.Knuckle!.Position, f.FLWheel.KnucklePos.Position) < 1e-4f);

        var hanging = w.Hanging("roadster", "solid");
        w.Step(10);
        var h = Front<RoadsterFrontSuspension>(hanging);
        float droopReach = MathF.Abs(h.FLWheel.Dummy!.LocalPosition.X - h.FLWheel.LowerArmStart!.LocalPosition.X);
        // An arm that swings down covers less distance sideways, which pulls the hub in. The
        // margin of 0.005 keeps rounding from passing as a swing.
        Assert.True(droopReach < levelReach - 0.005f, $"{droopReach} vs {levelReach}");

        // Records position and rotation of each transform under the rig, hidden ones included, and
        // copies them before the call.
        var before = h.GetComponentsInChildren<Transform>(true).Select(t => (t.LocalPosition, t.LocalRotation)).ToArray();
        h.UpdateSuspension(20f, 0.35f, 30f);
        // Compared without a tolerance: posing this rig from rays must write nothing, even with
        // steering and spin given.
        Assert.Equal(before, h.GetComponentsInChildren<Transform>(true).Select(t => (t.LocalPosition, t.LocalRotation)).ToArray());
    }
}
