/*
 * Exercises the front and rear solid axle rigs through the bones and wheels they move. Each test
 * builds its own DriveWorld, takes a car from OnFlat and casts the current suspensions to the
 * solid axle types. Most then write numbers into a rig's Controls and call OnValidate, which
 * carries them to bones, wheels and the car controller. Posing is a separate stage, reached by
 * PoseFromWheels, by stepping the world, or by UpdateSuspensions once the car has become a
 * multiplayer copy. Expected positions are local to each bone, so signs and axes differ between
 * sides and between the two rigs.
 */
using Backtrail.Game;
using Backtrail.Platform;

namespace Backtrail.Game.Tests;

/// <summary>The solid axle rigs: their values, how the values move bones and wheels, and posing.</summary>
public class SolidAxleRigTests
{
    /// <summary>
    /// The cast makes a test fail at once if the car carries another kind of front rig, instead of
    /// letting it read the wrong controls.
    /// </summary>
    static SolidAxleFrontSuspension Front(DrivableTestVehicle car) => (SolidAxleFrontSuspension)car.Suspension.CurrentFrontSuspension!;
    static SolidAxleRearSuspension Rear(DrivableTestVehicle car) => (SolidAxleRearSuspension)car.Suspension.CurrentRearSuspension!;

    /// <summary>
    /// Pins the exact sequence of value names, because callers can reach a value by position as
    /// well as by name. Adding, renaming or reordering a control changes this list and shifts the
    /// indices after it.
    /// </summary>
    [Fact]
    public void ValuesComeInAlphabeticalFieldOrderAsTheLiveObjects()
    {
        using var w = new DriveWorld();
        var car = w.OnFlat();
        Assert.Equal(new[] { "Axis width", "Damping", "Frames width", "Front frame offset", "Leaf spring mount height", "Perch height",
            "Perch width", "Rear frame offset", "Shocks", "Shocks size", "Spring brackets upper mount", "Stiffness", "Travel" },
            Front(car).GetControlValues().Select(v => v.ValueName));
        Assert.Equal(new[] { "Axis width", "Damping", "Frames width", "Front frame offset", "Leaf spring mount height", "Rear frame offset",
            "Rear steering", "Shocks", "Shocks height", "Shocks offset", "Shocks size", "Spring brackets upper mount", "Stiffness", "Travel" },
            Rear(car).GetControlValues().Select(v => v.ValueName));

        var rig = Front(car);
        var first = rig.GetControlValues();
        // Index 12 is Travel in the front list above. The wheel gets travel plus 0.2, so 0.25 here
        // must show up as 0.45 on both front wheels and as the collider's suspension length.
        first[12].FloatValue = 0.25f;
        rig.OnValidate();
        // A second call must hand back the same value object, since editing a returned value is
        // how the rig itself is edited. A copy would make the write to index 12 disappear.
        Assert.Same(first[12], rig.GetControlValues()[12]);
        Assert.Equal(0.45f, car.Wheels[0].travel, 5);
        Assert.Equal(0.45f, car.Wheels[1].travel, 5);
        Assert.Equal(0.45f, car.Wheels[0].wheelCollider!.suspensionLength, 5);
    }

    /// <summary>
    /// Matching is by exact, case-sensitive name, and entries are applied in array order. Names
    /// that match nothing are skipped without an error, and controls that are not named keep their
    /// numbers.
    /// </summary>
    [Fact]
    public void SetControlValuesMatchesExactNamesLaterWinsAndCopiesBothNumbers()
    {
        using var w = new DriveWorld();
        var rig = Front(w.OnFlat());
        float stiffness = rig.Controls.Stiffness.FloatValue;
        // Travel appears twice, so the second entry decides: 0.4 and 7. Its Int type is not taken
        // over, and the control stays Float.
        rig.SetControlValues(new[]
        {
            new SuspensionValue("Travel", ValueType.Float, 0.2f, 0),
            new SuspensionValue("Travel", ValueType.Int, 0.4f, 7),
            new SuspensionValue("travel", ValueType.Float, 0.6f, 0),
            new SuspensionValue("Not a value", ValueType.Float, 5f, 5),
        });
        Assert.Equal(0.4f, rig.Controls.Travel.FloatValue);
        Assert.Equal(7, rig.Controls.Travel.IntValue);
        Assert.Equal(ValueType.Float, rig.Controls.Travel.valueType);
        Assert.Equal(stiffness, rig.Controls.Stiffness.FloatValue);
        // No OnValidate call is needed here, as SetControlValues reaches the wheels itself: 0.4 +
        // 0.2 = 0.6. Had the lower-case entry been accepted, the wheel would show 0.8.
        Assert.Equal(0.6f, rig.wheelColliders[0]!.travel, 5);
    }

    /// <summary>
    /// Covers widening, narrowing and a rig stretched along X. With a = 0.05 and scale 2, the axle
    /// ends move 0.05 in their own local space while the wheel collider holders move 0.1, so only
    /// the holders take the scale into account.
    /// </summary>
    [Theory]
    [InlineData(0.05f, 1f)]
    [InlineData(-0.02f, 1f)]
    [InlineData(0.05f, 2f)]
    public void AxisWidthMovesAxleEndsAndHoldersWithTheRigScale(float a, float scale)
    {
        using var w = new DriveWorld();
        var car = w.OnFlat();
        var front = Front(car);
        var rear = Rear(car);
        front.Transform.LocalScale = new Vector3(scale, 1f, 1f);
        rear.Transform.LocalScale = new Vector3(scale, 1f, 1f);
        front.Controls.AxisWidth.FloatValue = a;
        rear.Controls.AxisWidth.FloatValue = a;
        front.OnValidate();
        rear.OnValidate();
        // On the front rig an axle end and its holder move with opposite signs: the left end goes
        // to +a while the left holder goes to -a. Swapping either sign would separate the visible
        // axle from the wheel.
        Assert.Equal(new Vector3(a, 0f, 0f), front.FLWheel.Axle!.LocalPosition);
        Assert.Equal(new Vector3(-a, 0f, 0f), front.FRWheel.Axle!.LocalPosition);
        Assert.Equal(new Vector3(-a * scale, 0f, 0f), front.FLWheel.WheelColliderHolder!.LocalPosition);
        Assert.Equal(new Vector3(a * scale, 0f, 0f), front.FRWheel.WheelColliderHolder!.LocalPosition);
        // The rear's axle ends and holders carry the same signs.
        Assert.Equal(new Vector3(-a, 0f, 0f), rear.RLWheel.Axle!.LocalPosition);
        Assert.Equal(new Vector3(-a * scale, 0f, 0f), rear.RLWheel.WheelColliderHolder!.LocalPosition);
        Assert.Equal(new Vector3(a * scale, 0f, 0f), rear.RRWheel.WheelColliderHolder!.LocalPosition);
    }

    /// <summary>
    /// Each value drives one local axis: widths use X and mirror between left and right, frame
    /// offsets use Y, and heights use Z. Several values are set before a single OnValidate, so the
    /// test also shows that they do not disturb one another.
    /// </summary>
    [Fact]
    public void FrameAndPerchValuesMoveTheirBones()
    {
        using var w = new DriveWorld();
        var car = w.OnFlat();
        var f = Front(car);
        f.Controls.FramesWidth.FloatValue = 0.04f;
        f.Controls.FrontFrameOffset.FloatValue = 0.03f;
        f.Controls.RearFrameOffset.FloatValue = -0.02f;
        f.Controls.PerchWidth.FloatValue = 0.05f;
        f.Controls.PerchHeight.FloatValue = 0.01f;
        f.Controls.LeafSpringMountHeight.FloatValue = 0.015f;
        f.OnValidate();
        Assert.Equal(new Vector3(0.04f, 0f, 0f), f.FLWheel.Frame!.LocalPosition);
        Assert.Equal(new Vector3(-0.04f, 0f, 0f), f.FRWheel.SpringBracket!.LocalPosition);
        Assert.Equal(new Vector3(0f, 0.03f, 0f), f.FRWheel.FrameFront!.LocalPosition);
        Assert.Equal(new Vector3(0f, -0.02f, 0f), f.FLWheel.FrameRear!.LocalPosition);
        Assert.Equal(new Vector3(0.05f, 0f, 0.01f), f.FLWheel.Perch!.LocalPosition);
        Assert.Equal(new Vector3(-0.05f, 0f, 0.01f), f.FRWheel.Perch!.LocalPosition);
        Assert.Equal(new Vector3(0f, 0f, 0.015f), f.FRWheel.RearLeafMount!.LocalPosition);
        // The springs follow the moved perches at the next pose.
        f.PoseFromWheels();
        Assert.True(Vec3.Distance(f.FLWheel.LeafSpringPos!.Position, f.FLWheel.LeafSpringBone!.Position) < 1e-4f);

        // Signs differ on the rear rig. A front frame offset of 0.03 becomes -0.03 on Y, a shocks
        // height of 0.02 becomes -0.02 on Z, and the shocks offset has the same X sign on both
        // sides instead of being mirrored.
        var r = Rear(car);
        r.Controls.FrontFrameOffset.FloatValue = 0.03f;
        r.Controls.ShocksOffset.FloatValue = 0.1f;
        r.Controls.ShocksHeight.FloatValue = 0.02f;
        r.OnValidate();
        Assert.Equal(new Vector3(0f, -0.03f, 0f), r.RLWheel.FrontFrame!.LocalPosition);
        Assert.Equal(new Vector3(0.1f, 0f, -0.02f), r.RRWheel.ShockUps!.LocalPosition);
        Assert.Equal(new Vector3(0.1f, 0f, -0.02f), r.RLWheel.ShockUps!.LocalPosition);
    }

    /// <summary>
    /// Any mount above zero counts as an upper mount, so 3 flips the bracket just as 1 does, while
    /// 0 and -1 leave it unturned. The flip is a half turn, compared to one decimal of a degree.
    /// </summary>
    [Theory]
    [InlineData(1, true)]
    [InlineData(3, true)]
    [InlineData(0, false)]
    [InlineData(-1, false)]
    public void SpringBracketsFlipForAnUpperMount(int mount, bool flipped)
    {
        using var w = new DriveWorld();
        var f = Front(w.OnFlat());
        f.Controls.SpringBracketsUpperMount.IntValue = mount;
        f.OnValidate();
        float angle = Quat.Angle(Quaternion.Identity, f.FLWheel.SpringBracket!.LocalRotation);
        Assert.Equal(flipped ? 180f : 0f, angle, 1);
    }

    /// <summary>
    /// The index is compared with each model's position and is not clamped. Thus -1 or 9 matches no
    /// model and hides the whole list, rather than falling back to the first one.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(-1)]
    [InlineData(2)]
    [InlineData(9)]
    public void ShocksShowsOnlyTheChosenModel(int index)
    {
        using var w = new DriveWorld();
        var car = w.OnFlat();
        foreach (var rig in new Suspension[] { Front(car), Rear(car) })
        {
            // Looking the value up by name lets one loop serve both rig types, whose Controls have
            // different fields. The write sticks because GetControlValues returns the live
            // objects.
            var shocks = rig.GetControlValues()!.First(v => v.ValueName == "Shocks");
            shocks.IntValue = index;
            rig.OnValidate();
        }
        foreach (var list in new[] { Front(car).FLWheel.Shocks!, Front(car).FRWheel.Shocks!, Rear(car).RLWheel.Shocks!, Rear(car).RRWheel.Shocks! })
            for (int i = 0; i < list.Length; i++) Assert.Equal(i == index, list[i]!.GameObject.ActiveSelf);
    }

    /// <summary>
    /// OnValidate must leave at once when the rig's object is inactive, or a rig that is switched
    /// off would overwrite the wheels used by the active one.
    /// </summary>
    [Fact]
    public void AnInactiveRigIgnoresOnValidate()
    {
        using var w = new DriveWorld();
        var car = w.OnFlat();
        var f = Front(car);
        f.GameObject.SetActive(false);
        // A side that is wrong for a front rig is planted on purpose, so that any reset done by
        // OnValidate would be noticed.
        f.side = Side.Rear;
        f.Controls.Travel.FloatValue = 0.6f;
        f.Controls.AxisWidth.FloatValue = 0.08f;
        f.OnValidate();
        Assert.Equal(Side.Rear, f.side);
        // Still the default 0.3 + 0.2, not the 0.8 that a travel of 0.6 would give.
        Assert.Equal(0.5f, car.Wheels[0].travel, 5);
        Assert.Equal(Vector3.Zero, f.FLWheel.Axle!.LocalPosition);
    }

    /// <summary>
    /// Follows rear steering in two stages: OnValidate copies the value to the controller's
    /// InverseSteerMultiplier, then posing turns the axles. With 20 degrees of steering and 0.5,
    /// both rear steering axles turn -10 degrees about local Z.
    /// </summary>
    [Fact]
    public void RearSteeringReachesTheControllerAndTurnsTheSteeringAxles()
    {
        using var w = new DriveWorld();
        var car = w.OnFlat();
        var r = Rear(car);
        r.Controls.RearSteering.FloatValue = 0.5f;
        r.OnValidate();
        Assert.Equal(0.5f, car.Controller.InverseSteerMultiplier);
        car.Controller.Steering = 20f;
        r.PoseFromWheels();
        var expected = Quat.Euler(0f, 0f, -10f);
        Assert.True(Quat.Angle(expected, r.RLWheel.SteeringAxle!.LocalRotation) < 0.01f);
        Assert.True(Quat.Angle(expected, r.RRWheel.SteeringAxle!.LocalRotation) < 0.01f);
    }

    /// <summary>
    /// The rack slides 0.02 at full lock, against the sign of the steering, and stops there: a
    /// fraction of -2 gives the same 0.02 as -1.
    /// </summary>
    [Theory]
    [InlineData(-1f, 0.02f)]
    [InlineData(0f, 0f)]
    [InlineData(1f, -0.02f)]
    [InlineData(-2f, 0.02f)]
    [InlineData(2f, -0.02f)]
    public void SteeringRackRunsBetweenItsEnds(float steerFraction, float z)
    {
        using var w = new DriveWorld();
        var car = w.OnFlat();
        var f = Front(car);
        car.Controller.Steering = steerFraction * car.Controller.maxSteeringAngle;
        f.PoseFromWheels();
        Assert.Equal(z, f.SteeringRack!.LocalPosition.Z, 5);
        // Unlike the rack, the knuckle is not limited. At a fraction of 2 it must turn by the full
        // doubled angle, negated on X, with the other two angles fixed at 90.
        var knuckle = Quat.Euler(-car.Controller.Steering, 90f, 90f);
        Assert.True(Quat.Angle(knuckle, f.FLWheel.Knuckle!.LocalRotation) < 0.01f);
    }

    /// <summary>
    /// The world is stepped instead of calling PoseFromWheels, which shows that the rig poses
    /// itself while the simulation runs. Wheels 0 to 3 are front left, front right, rear left and
    /// rear right.
    /// </summary>
    [Fact]
    public void PhysicsStepPosePutsTheHubsOnTheWheelCentres()
    {
        using var w = new DriveWorld();
        var car = w.OnFlat();
        w.Step(2);
        var f = Front(car);
        var c0 = car.Wheels[0].GetVisualWheelPosition();
        var c1 = car.Wheels[1].GetVisualWheelPosition();
        // Level ground: the beam lies along the left hub's forward axis, so both hubs sit on their wheel centres
        // (the hub keeps its own position along the vehicle).
        Assert.True(Vec3.Distance(c0, f.FLWheel.Dummy!.Position) < 0.01f, $"{c0} vs {f.FLWheel.Dummy.Position}");
        Assert.True(Vec3.Distance(c1, f.FRWheel.Dummy!.Position) < 0.01f);
        var r = Rear(car);
        Assert.True(Vec3.Distance(car.Wheels[2].GetVisualWheelPosition(), r.RLWheel.Dummy!.Position) < 0.01f);
        Assert.True(Vec3.Distance(car.Wheels[3].GetVisualWheelPosition(), r.RRWheel.Dummy!.Position) < 0.01f);
    }

    [Fact]
    public void RayCastPoseDroopsWithNothingBelowAndRestsOnGroundNearer()
    {
        using var w = new DriveWorld();
        var car = w.OnFlat();
        // Lift the vehicle's ray origins far above the ground: every wheel droops by travel + 0.2.
        car.Suspension.TurnToMultiplayerCar();
        // Two frames let the switch to a multiplayer copy finish before the rays are tested, as
        // components are not removed at the moment of the call.
        w.Step(2);
        var f = Front(car);
        var r = Rear(car);
        // Transform and rigidbody are moved together, so a later sync cannot pull the car back to
        // its old height.
        car.Root.Transform.Position += new Vector3(0f, 50f, 0f);
        car.Rigidbody.Position = car.Root.Transform.Position;
        car.Suspension.UpdateSuspensions(10f, 5f);
        float travel = f.Controls.Travel.F;
        // With the default travel of 0.3, the hub hangs 0.5 below the ray origin, measured along
        // the raycaster's own up axis and not world up.
        var drooped = f.Raycasters[0]!.Position - f.Raycasters[0]!.Up * (travel + 0.2f);
        Assert.True(Vec3.Distance(drooped, f.FLWheel.Dummy!.Position) < 1e-3f);
        var rearDrooped = r.Raycasters[0]!.Position - r.Raycasters[0]!.Up * (r.Controls.Travel.F + 0.2f);
        Assert.True(Vec3.Distance(rearDrooped, r.RLWheel.Dummy!.Position) < 1e-3f);
        Assert.True(Quat.Angle(Quat.Euler(-10f, 90f, 90f), f.FLWheel.Knuckle!.LocalRotation) < 0.01f);

        // Ground just below the ray origins: the wheel centre is the hit point raised by the radius.
        float radius = car.Suspension.FrontWheelsControls.DefaultWheelColliderRadius;
        // The ground's surface lies 0.4 below the origin, inside the 0.5 droop, so the hit
        // decides. With a radius of 0.35 the hub ends 0.05 below the origin.
        var origin = r.Raycasters[0]!.Position;
        WheelWorld.Ground(origin - new Vector3(0f, 0.4f, 0f), new Vector3(20f, 0.2f, 20f));
        // Makes the new ground known to the physics queries before the rays are cast in the next
        // call.
        Physics.SyncTransforms();
        car.Suspension.UpdateSuspensions(0f, 0f);
        var expected = origin - new Vector3(0f, 0.4f, 0f) + Vec3.Up * radius;
        Assert.True(Vec3.Distance(expected, r.RLWheel.Dummy!.Position) < 1e-3f, $"{expected} vs {r.RLWheel.Dummy.Position}");
    }

    /// <summary>
    /// Losing one wheel stops posing for the entire rig. The left hub is the one compared although
    /// the right wheel was destroyed, and it must keep exactly the same local position over three
    /// more frames.
    /// </summary>
    [Fact]
    public void AMissingWheelLatchesThePhysicsStepPoseOffForGood()
    {
        using var w = new DriveWorld();
        var car = w.OnFlat();
        var f = Front(car);
        Backtrail.Platform.Object.Destroy(car.Wheels[1].GameObject);
        w.Step(2);
        Assert.True(f.NoWheelColliders);
        var before = f.FLWheel.Dummy!.LocalPosition;
        w.Step(3);
        Assert.Equal(before, f.FLWheel.Dummy!.LocalPosition);
    }
}
