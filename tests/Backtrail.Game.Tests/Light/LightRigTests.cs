/*
 * Checks the suspension rigs of the small vehicles: which tuning values they expose, how those
 * values and the wheels move their bones, and how tracks scroll. The usual path is to build a
 * vehicle, write a control value, call OnValidate to apply it, call PoseFromWheels where bones
 * follow the wheels, and compare local positions or angles. Later classes check that axle
 * bearings, track materials and bike fork hubs agree with the wheels after real simulation time.
 * Left and right bones are often mirrored, so many expected values differ only in sign.
 */
using Backtrail.Game;
using Backtrail.Platform;

namespace Backtrail.Game.Tests;

/// <summary>The small vehicles' rigs: their values, how the values move the bones, their poses and their record.</summary>
public class LightRigTests
{
    /// <summary>
    /// Compares by distance, by default within 0.1 mm if units are metres. A missing bone throws on
    /// the dereference, which also fails the test.
    /// </summary>
    static void AssertLocal(Vector3 expected, Transform? t, float tolerance = 1e-4f) =>
        Assert.True(Vec3.Distance(expected, t!.LocalPosition) < tolerance, $"{t.GameObject.Name}: expected {expected}, was {t.LocalPosition}");

    /// <summary>
    /// The cast throws when the vehicle carries another type of rig, so a wrong set-up fails here
    /// and not in a later check.
    /// </summary>
    static T Front<T>(LightVehicle v) where T : Suspension => (T)v.Suspension.CurrentFrontSuspension!;
    static T Rear<T>(LightVehicle v) where T : Suspension => (T)v.Suspension.CurrentRearSuspension!;

    /// <summary>
    /// The flag is true for the front rig and false for the rear. The names are compared as a
    /// sequence, so order counts: "Shocks size" stands before "Shock ups height", which a plain
    /// ordinal sort would reverse because a space sorts before a letter.
    /// </summary>
    public static TheoryData<string, bool, string[]> ValueOrders() => new()
    {
        { "DuneUTV", true, new[] { "Axis width", "Damping", "Shocks", "Shocks size", "Stiffness", "Travel" } },
        { "DuneUTV", false, new[] { "Axis offset", "Axis width", "Damping", "Shocks", "Shocks size", "Stiffness", "Travel" } },
        { "SportATV", true, new[] { "Axis width", "Damping", "Perch width", "Shocks", "Shocks size", "Stiffness", "Travel" } },
        { "DragATV", true, new[] { "Axis width", "Damping", "Perch width", "Shocks", "Shocks size", "Stiffness", "Travel" } },
        { "SportATV", false, new[] { "Axis width", "Damping", "Rear axle offset", "Shocks", "Shocks size", "Shock ups height", "Shock ups offset", "Stiffness", "Travel" } },
        { "DragATV", false, new[] { "Axis width", "Damping", "Rear axle offset", "Shocks", "Shocks size", "Shock ups height", "Stiffness", "Travel" } },
        { "DirtBike", true, new[] { "Damping", "Shocks", "Shocks size", "Stiffness", "Travel" } },
        { "DirtBike", false, new[] { "Damping", "Shocks", "Shocks size", "Stiffness", "Travel" } },
        { "SnowBike", true, new[] { "Damping", "Stiffness", "Travel" } },
        { "SnowBike", false, new[] { "Damping", "Stiffness", "Travel" } },
        { "Sawtooth", true, new[] { "Damping", "Stiffness", "Travel" } },
    };

    [Theory]
    [MemberData(nameof(ValueOrders))]
    public void EachRigListsItsValuesInOrderAndRoundTripsThemThroughTheRecord(string vehicle, bool front, string[] names)
    {
        using var w = new LightWorld();
        var v = w.OnFlat(vehicle, 0.2f);
        var rig = front ? v.Suspension.CurrentFrontSuspension! : v.Suspension.CurrentRearSuspension!;
        var values = rig.GetControlValues()!;
        Assert.Equal(names, values.Select(x => x.ValueName).ToArray());
        // The saved record reads back into the same values and saves again to the same text.
        string xml = v.Suspension.ExportData();
        Assert.Contains("<ValueName>" + names[0] + "</ValueName>", xml);
        v.Suspension.ImportData(xml);
        string again = v.Suspension.ExportData();
        // The first export is not compared with anything. The text saved after one import is the
        // reference, and a further import must leave it unchanged.
        v.Suspension.ImportData(again);
        Assert.Equal(again, v.Suspension.ExportData());
        // The import must also keep the names and their order on the rig that was already in use.
        Assert.Equal(names, rig.GetControlValues()!.Select(x => x.ValueName).ToArray());
    }

    [Fact]
    public void UtvValuesMoveArmEndsHubsAndHoldersAndTheRackFollowsTheSteering()
    {
        using var w = new LightWorld();
        var v = w.OnFlat("DuneUTV", 0.2f);
        var f = Front<UTVFrontSuspension>(v);
        f.Controls.AxisWidth.FloatValue = 0.1f;
        // Writing a control value moves nothing that is checked here until OnValidate applies it
        // to the bones.
        f.OnValidate();
        // The width is a world distance while the bone position is local, so it is divided by the
        // bone's world scale: at a scale of 2, a width of 0.1 would be 0.05 locally.
        float g = f.FLWheel.LowerArmEnd!.LossyScale.X;
        AssertLocal(new Vector3(0f, 0f, 0.1f / g), f.FLWheel.LowerArmEnd);
        AssertLocal(new Vector3(0f, 0f, 0.1f / g), f.FRWheel.UpperArmEnd);
        // The rack moves against the sign of the steering and stops at 0.03: 34 degrees gives
        // -0.03, and 60 degrees still gives -0.03.
        foreach (var (steer, y) in new[] { (34f, -0.03f), (0f, 0f), (-34f, 0.03f), (60f, -0.03f) })
        {
            v.Controller.Steering = steer;
            f.PoseFromWheels();
            AssertLocal(new Vector3(0f, y, 0f), f.SteeringRack);
        }

        var r = Rear<UTVRearSuspension>(v);
        r.Controls.AxisWidth.FloatValue = 0.1f;
        r.Controls.AxisOffset.FloatValue = 0.02f;
        r.OnValidate();
        // The hub's height is read back from the hub itself, so the comparison pins only X and Z.
        var ly = r.RLWheel.Hub!.LocalPosition.Y;
        AssertLocal(new Vector3(0.02f, ly, -0.1f), r.RLWheel.Hub);
        AssertLocal(new Vector3(-0.02f, r.RRWheel.Hub!.LocalPosition.Y, -0.1f), r.RRWheel.Hub);
        // Width pushes the two wheel holders apart, -0.1 on the left and 0.1 on the right, while
        // the axis offset moves both the same way, to -0.02 on Z. On the hubs the offset appears
        // on X with opposite signs.
        AssertLocal(new Vector3(-0.1f, 0f, -0.02f), r.RLWheel.WheelColliderHolder);
        AssertLocal(new Vector3(0.1f, 0f, -0.02f), r.RRWheel.WheelColliderHolder);
        // Steering is set to 20 to show that the rear arm mounts stay square to the vehicle, at
        // 270 and 90 degrees, while the front wheels would turn.
        v.Controller.Steering = 20f;
        r.PoseFromWheels();
        Assert.Equal(270f, r.RLWheel.ArmMount!.LocalEulerAngles.Y, 1);
        Assert.Equal(90f, r.RRWheel.ArmMount!.LocalEulerAngles.Y, 1);
        Assert.True(Vec3.Distance(r.RLWheel.Dummy!.Position, r.wheelColliders[0]!.GetVisualWheelPosition()) < 1e-4f);
    }

    [Fact]
    public void UtvLowerArmLimitsAndUnreachableWheelKeepTheArm()
    {
        var go = new GameObject("Arm");
        go.Transform.LocalRotation = Quat.Euler(10f, 180f, 180f);
        // With the flag true the pitch may not fall below 25 degrees: 10 is raised to 25, and 30
        // below is left alone. Rotations are compared by the angle between them, because one
        // rotation can be written as several sets of Euler angles.
        UTVFrontSuspension.LimitLowerArm(go.Transform, true);
        Assert.True(Quat.Angle(Quat.Euler(25f, 180f, 180f), go.Transform.LocalRotation) < 0.1f);
        go.Transform.LocalRotation = Quat.Euler(30f, 180f, 180f);
        UTVFrontSuspension.LimitLowerArm(go.Transform, true);
        Assert.True(Quat.Angle(Quat.Euler(30f, 180f, 180f), go.Transform.LocalRotation) < 0.1f);
        // With the flag false the limit is mirrored: 340 degrees is -20, which is pushed out to
        // -25, or 335.
        go.Transform.LocalRotation = Quat.Euler(340f, 180f, 0f);
        UTVFrontSuspension.LimitLowerArm(go.Transform, false);
        Assert.True(Quat.Angle(Quat.Euler(335f, 180f, 0f), go.Transform.LocalRotation) < 0.1f);

        using var w = new LightWorld();
        var v = w.OnFlat("DuneUTV", 0.2f);
        var f = Front<UTVFrontSuspension>(v);
        var arm = f.FLWheel.LowerArmStart!;
        var before = arm.Rotation;
        // The target lies 5 m above the arm's pivot, far beyond its reach, so no solution exists.
        f.SolveLowerArm(f.FLWheel, arm.Position + arm.Parent!.TransformDirection(Vec3.Up) * 0f + v.Root.Transform.Up * 5f, true, 0f);
        // Two results are accepted: the arm keeps its rotation, or it rests on the 25 degree
        // limit.
        Assert.True(Quat.Angle(before, arm.Rotation) < 1e-3f || arm.LocalEulerAngles.X is >= 24.9f and <= 25.1f);
    }

    [Theory]
    [InlineData("SportATV")]
    [InlineData("DragATV")]
    public void QuadFrontValuesAndKnuckleSwingMoveTheirBones(string vehicle)
    {
        using var w = new LightWorld();
        var v = w.OnFlat(vehicle, 0.2f);
        var f = Front<ATVFrontSuspension>(v);
        f.Controls.PerchWidth.FloatValue = 0.02f;
        f.Controls.AxisWidth.FloatValue = 0.05f;
        // With no deviation the wheel holders must sit exactly at zero, which gives a clean base
        // for the 0.01 shift tested below.
        f.FLWheel.Deviation = 0f;
        f.FRWheel.Deviation = 0f;
        f.OnValidate();
        AssertLocal(new Vector3(0f, -0.02f, 0f), f.FLWheel.Perch);
        AssertLocal(new Vector3(0f, 0.02f, 0f), f.FRWheel.Perch);
        AssertLocal(new Vector3(0f, -0.05f, 0f), f.FLWheel.Frame);
        AssertLocal(new Vector3(0f, 0.05f, 0f), f.FRWheel.Frame);
        AssertLocal(Vector3.Zero, f.FLWheel.WheelColliderHolder);
        f.FLWheel.Deviation = 0.01f;
        f.FRWheel.Deviation = 0.01f;
        // DoWheelsOffset applies the new deviations by itself, without another OnValidate. Each
        // holder moves outward, so the left one gets the minus sign.
        f.DoWheelsOffset();
        AssertLocal(new Vector3(-0.01f, 0f, 0f), f.FLWheel.WheelColliderHolder);
        AssertLocal(new Vector3(0.01f, 0f, 0f), f.FRWheel.WheelColliderHolder);
        // Choosing shock 1 must hide shock 0 and show shock 1. The first is checked on the left
        // wheel and the second on the right, so both sides are seen to switch.
        f.Controls.ShocksGroup.IntValue = 1;
        f.ChangeShocks();
        Assert.False(f.FLWheel.Shocks![0]!.GameObject.ActiveSelf);
        Assert.True(f.FRWheel.Shocks![1]!.GameObject.ActiveSelf);
        foreach (var (steer, y) in new[] { (34f, -0.03f), (0f, 0f), (-34f, 0.03f) })
        {
            v.Controller.Steering = steer;
            f.PoseFromWheels();
            AssertLocal(new Vector3(0f, y, 0f), f.SteeringRack);
        }
    }

    [Fact]
    public void DragFrontSpinsItsDisksByTheWheelRpm()
    {
        using var w = new LightWorld();
        var v = w.OnFlat("DragATV", 0.2f);
        var f = Front<DragATVFrontSuspension>(v);
        v.Rigidbody.IsKinematic = true;
        // No time passes between this line and the pose, so the rpm is still 100 when the disk is
        // turned.
        f.wheelColliders[0]!.rpm = 100f;
        var before = f.FLWheel.BrakeDisk!.LocalRotation;
        f.PoseFromWheels();
        float s = f.Transform.LossyScale.X;
        // Revolutions per minute times 6 are degrees per second. At 100 rpm and a fixed step of
        // 0.02 s that is 12 degrees, turned backward and divided by the rig's scale.
        var expected = before * Quat.Euler(0f, 0f, 100f * Time.FixedDeltaTime * -6f / s);
        Assert.True(Quat.Angle(expected, f.FLWheel.BrakeDisk.LocalRotation) < 0.05f);
    }

    [Fact]
    public void QuadRearValuesPlaceAxleArmAndShocks()
    {
        using var w = new LightWorld();
        var sport = w.OnFlat("SportATV", 0.2f);
        var r = Rear<SportATVRearSuspension>(sport);
        r.Controls.RearAxleOffset.FloatValue = 0.2f;
        r.Controls.AxisWidth.FloatValue = 0.05f;
        r.Controls.ShockUpsOffset.FloatValue = 0.03f;
        r.Controls.ShockUpsHeight.FloatValue = 0.04f;
        r.OnValidate();
        Assert.Equal(0.2f, r.RearAxleDummy!.LocalPosition.X, 4);
        // The offset holders combine two values: the axle offset of 0.2 on X and the axis width of
        // 0.05 on Z, mirrored between the sides.
        AssertLocal(new Vector3(0.2f, 0f, -0.05f), r.LOffsetHolder);
        AssertLocal(new Vector3(0.2f, 0f, 0.05f), r.ROffsetHolder);
        AssertLocal(new Vector3(0f, -0.05f, 0f), r.RLWheel.AxleBone);
        AssertLocal(new Vector3(0.2f, 0f, 0f), r.RearArmEndBone);
        Assert.Equal(0.05f, r.RearArmTarget!.LocalPosition.Z, 4);
        // The shock mount takes its offset on X and its height on Z, both with the sign turned.
        AssertLocal(new Vector3(-0.03f, 0f, -0.04f), r.ShockUp);
        r.PoseFromWheels();
        // The axle bone must point its forward axis at the right wheel, to within half a degree.
        Assert.True(Vec3.Angle(r.RearAxleDummy.Forward, r.RRWheel.Dummy!.Position - r.RearAxleDummy.Position) < 0.5f);

        // The second quad shares the world with the first, so it is built 10 units to the side to
        // keep them apart.
        var dragCar = LightVehicleBuilder.Build("DragATV", new Vector3(10f, LightWorld.Touch(LightCatalog.Get("DragATV")), 0f));
        w.Seconds(0.2f);
        var d = Rear<DragATVRearSuspension>(dragCar);
        d.Controls.RearAxleOffset.FloatValue = -0.3f;
        d.Controls.AxisWidth.FloatValue = 0.1f;
        d.OnValidate();
        // One offset of -0.3 reaches three bones along different axes: X on the axle holder, Z on
        // the driveshaft end, and Z with the opposite sign at the start of the arms.
        AssertLocal(new Vector3(-0.3f, 0f, 0f), d.RearAxleHolder);
        AssertLocal(new Vector3(0f, 0f, -0.3f), d.DriveshaftEnd);
        AssertLocal(new Vector3(0f, 0f, 0.3f), d.RearArmsStart);
        AssertLocal(new Vector3(-0.1f, 0f, 0f), d.RLWheel.WheelColliderHolder);
        AssertLocal(new Vector3(0.1f, 0f, 0f), d.RRWheel.WheelColliderHolder);
        d.PoseFromWheels();
        Assert.True(Vec3.Distance(d.RLWheel.Dummy!.Position, d.wheelColliders[0]!.GetVisualWheelPosition()) < 1e-4f);
    }

    [Fact]
    public void ForkSteersBlendsAndOnlyTheHubSlides()
    {
        using var w = new LightWorld();
        var v = w.OnFlat("DirtBike", 0.5f);
        var f = Front<DirtBikeFrontSuspension>(v);
        var hub = f.Hub!.LocalPosition;
        v.Controller.xInput = 1f;
        // Repeated calls give the fork time to reach its end angle. Full input of 1 ends at -30
        // degrees about the local Z axis.
        for (int i = 0; i < 200; i++) DirtBikeFrontSuspension.SteerFork(f.fork, 1f, 5f);
        Assert.True(Quat.Angle(Quat.Euler(0f, 0f, -30f), f.fork!.LocalRotation) < 0.5f);
        f.UpdateSuspension(0f, 0.34f, 0f);
        // X and Y must keep the values saved before the update. Z is left unchecked because it is
        // the axis the hub slides along.
        Assert.Equal(hub.X, f.Hub.LocalPosition.X, 5);
        Assert.Equal(hub.Y, f.Hub.LocalPosition.Y, 5);

        var r = Rear<DirtBikeRearSuspension>(v);
        // The group value is an index, so 2 shows the third shock and hides the other two.
        r.Controls.ShocksGroup.IntValue = 2;
        r.Controls.ShocksSize.FloatValue = 1.2f;
        r.OnValidate();
        Assert.Equal(new[] { false, false, true }, r.Shocks!.Select(s => s!.GameObject.ActiveSelf).ToArray());
        // The size scales the shock's thickness on X and Y and leaves Z at 1.
        Assert.Equal(new Vector3(1.2f, 1.2f, 1f), r.ShockUps!.LocalScale);
        r.PoseFromWheels();
        Assert.True(Vec3.Angle(r.Arm!.Forward, r.Dummy!.Position - r.Arm.Position) < 0.5f);
    }

    [Theory]
    [InlineData(0f, false)]
    [InlineData(30f, false)]
    [InlineData(-30f, false)]
    [InlineData(60f, true)]
    [InlineData(-60f, true)]
    public void SkiAndTrackTurnTowardTheSlopeWithinFortyFiveDegrees(float tip, bool replaced)
    {
        using var w = new LightWorld();
        var v = w.OnFlat("SnowBike", 0.2f);
        var f = Front<SnowBikeFrontSuspension>(v);
        var t = f.Transform;
        // The ground normal is made by tipping the rig's up axis about its right axis, which
        // imitates a slope running uphill or downhill.
        var n = Quat.Rotate(Quat.AngleAxis(tip, t.Right), t.Up);
        var got = f.SlopeDirection(n, t.Right, true);
        float a = Vec3.SignedAngle(got, t.Up, -t.Right);
        // A normal tipped by 30 degrees comes back as it is, while one tipped by 60 is replaced by
        // a direction 45 degrees from up. The sign is dropped so that both slope directions share
        // one check.
        if (replaced) Assert.Equal(45f, MathF.Abs(a), 1);
        else Assert.True(Vec3.Angle(got, n) < 0.1f);
        // With the last flag false the slope is ignored and the rig's own up axis comes back.
        Assert.True(Vec3.Angle(f.SlopeDirection(n, t.Right, false), t.Up) < 1e-3f);
    }

    [Fact]
    public void SnowTrackScrollsItsTextureByTheWheelTurn()
    {
        using var w = new LightWorld();
        var v = w.OnFlat("SnowBike", 0.2f);
        var r = Rear<SnowBikeRearSuspension>(v);
        Assert.NotNull(r.trackMat);
        float before = r.currentOffset;
        r.ScrollTrack(10f);
        // A turn of 10 lowers the offset by 0.01, and both texture layers must receive the same
        // offset or the dirt would slide over the tread.
        Assert.Equal(before - 0.01f, r.currentOffset, 5);
        Assert.Equal(r.currentOffset, r.trackMat!.GetTextureOffset("_Texture").Y, 5);
        Assert.Equal(r.currentOffset, r.trackMat.GetTextureOffset("_Dirt").Y, 5);
    }

    /// <summary>
    /// Passing 3 in either direction takes 3 off the size of the value instead of jumping to the
    /// far end: -2.99 - 0.02 is -3.01 and becomes -0.01. A sum inside the range, such as 1.5, is
    /// unchanged.
    /// </summary>
    [Theory]
    [InlineData(-2.99f, -0.02f, -0.01f)]
    [InlineData(2.99f, 0.02f, 0.01f)]
    [InlineData(1f, 0.5f, 1.5f)]
    public void TrackOffsetsWrapOnceIntoPlusMinusThree(float start, float change, float expected) =>
        Assert.Equal(expected, SawtoothSuspension.Wrap(start + change), 4);

    [Fact]
    public void TrackedRigScrollsByItsGroundedWheelsAndGoesRemoteWhenTheyAreRemoved()
    {
        using var w = new LightWorld();
        var v = w.OnFlat("Sawtooth", 1f);
        var rig = Front<SawtoothSuspension>(v);
        rig.Controls.Travel.FloatValue = 0.1f;
        rig.OnValidate();
        Assert.Equal(0.4f, rig.tankWheelColliders[0]!.suspensionLength, 4);
        var t = rig.tankWheelColliders;
        // The first five wheels belong to the left track and get 10, 20, 10, 20, 10; the rest get
        // 0, so a mix-up of sides would change the mean.
        for (int i = 0; i < t.Length; i++) t[i]!.FakeRPM = i < 5 ? (i % 2 == 0 ? 10f : 20f) : 0f;
        float left = rig.leftTrackOffset;
        var wheel = rig.visualWheels[0]!.LocalRotation;
        rig.LocalFrame();
        // The mean is 70 / 5 = 14, so below the track offset moves by -0.028 and the visual wheel
        // turns by -16.8 degrees.
        float mean = (10f + 20f + 10f + 20f + 10f) / 5f;
        Assert.Equal(mean, rig.lastLeftTrackRpm, 3);
        Assert.Equal(SawtoothSuspension.Wrap(left + mean * -0.002f), rig.leftTrackOffset, 4);
        Assert.True(Quat.Angle(wheel * Quat.Euler(mean * -1.2f, 0f, 0f), rig.visualWheels[0]!.LocalRotation) < 0.05f);

        // Every arm swings toward its wheel; the remote copy poses from rays once a wheel is gone.
        rig.PoseFromWheels();
        // The direction to the wheel is flattened onto the plane the arm swings in, so a sideways
        // distance between arm and wheel does not count as an error.
        Assert.True(Vec3.Angle(rig.wheels[0].arm!.Forward, Vec3.ProjectOnPlane(t[0]!.visualWheelPos - rig.wheels[0].arm!.Position, rig.Transform.Right)) < 0.5f);
        // The wheel is removed at once, so the very next pose already finds it missing and
        // switches the rig to its remote state.
        Backtrail.Platform.Object.DestroyImmediate(t[3]!.GameObject);
        rig.PoseFromWheels();
        Assert.True(rig.NoWheelColliders);
        rig.UpdateSuspension(0f, 0.4f, 100f);
        // Placing the last position 0.2 behind the rig fakes a straight move forward, and the
        // unchanged heading adds no turning. The left track must then scroll by 0.2 * -0.4 =
        // -0.08.
        rig.lastPos = rig.Transform.Position - rig.Transform.Forward * 0.2f;
        rig.lastForward = rig.Transform.Forward;
        float before = rig.leftTrackOffset;
        rig.RemoteFrame(0.02f);
        Assert.Equal(SawtoothSuspension.Wrap(before - 0.08f), rig.leftTrackOffset, 3);
    }

    [Theory]
    [InlineData("SportATV", false)]
    [InlineData("SportATV", true)]
    [InlineData("DragATV", true)]
    [InlineData("DuneUTV", false)]
    [InlineData("DuneUTV", true)]
    public void RigsPoseOnLevelAndSideTiltedGroundWithHubsOnTheirWheels(string vehicle, bool tilted)
    {
        using var w = new LightWorld();
        var spec = LightCatalog.Get(vehicle);
        WheelWorld.Ground(Vector3.Zero, new Vector3(60f, 1f, 60f), Quat.Euler(0f, 0f, tilted ? -8f : 0f));
        var v = LightVehicleBuilder.Build(spec, new Vector3(0f, LightWorld.Touch(spec) + 0.05f, 0f));
        // The body is held level and still, so a height difference between the wheels can come
        // only from the tilted ground and the suspension.
        v.Rigidbody.IsKinematic = true;
        v.Rigidbody.UseGravity = false;
        w.Seconds(0.5f);
        var rear = v.Suspension.CurrentRearSuspension!;
        var front = v.Suspension.CurrentFrontSuspension!;
        // The right wheels hang lower on the tilted ground, and each rig's hub bones follow.
        float dl = v.Wheels[2].GetVisualWheelPosition().Y, dr = v.Wheels[3].GetVisualWheelPosition().Y;
        // A tilt of 8 degrees lowers the ground by about 14 cm for each metre sideways, so the 2
        // cm margin is easily passed if the wheels follow it.
        if (tilted) Assert.True(dr < dl - 0.02f, $"left {dl} right {dr}");
        // Each rear rig type has its own wheel class, so the left hub marker is picked by type. A
        // type not listed gives null and fails the test at the next check.
        Transform? leftHub = rear switch
        {
            UTVRearSuspension u => u.RLWheel.Dummy,
            DragATVRearSuspension d => d.RLWheel.Dummy,
            SportATVRearSuspension s => s.RLWheel.Dummy,
            _ => null,
        };
        Assert.Equal(dl, leftHub!.Position.Y, 2);
        // A bone solver that divides by zero or takes the arc cosine of a value outside -1 to 1
        // yields NaN, which would spread to child bones, so the whole hierarchy is searched.
        foreach (var t in front.GetComponentsInChildren<Transform>().Concat(rear.GetComponentsInChildren<Transform>()))
            Assert.True(float.IsFinite(t.Position.X) && float.IsFinite(t.Rotation.W), t.GameObject.Name);
    }
}

/// <summary>How the small vehicles are put together: parts sit where their wheels are and values move the wheels.</summary>
public class LightBuildTests
{
    /// <summary>
    /// Quads are chosen by vehicle type, so a new one in the catalogue is tested too. It needs a
    /// rear rig that Bearings knows.
    /// </summary>
    public static TheoryData<string> Quads() => new(LightCatalog.All.Where(s => s.Type == VehicleType.ATV).Select(s => s.Name));

    /// <summary>
    /// The two rig types keep the bearing in differently named bones. Another rig type gives a pair
    /// of nulls, and the test then throws when it reads their positions.
    /// </summary>
    static (Transform? Left, Transform? Right) Bearings(Suspension rear) => rear switch
    {
        SportATVRearSuspension s => (s.RLWheel.AxleBone, s.RRWheel.AxleBone),
        DragATVRearSuspension d => (d.RLWheel.AxleEnd, d.RRWheel.AxleEnd),
        _ => (null, null),
    };

    [Theory]
    [MemberData(nameof(Quads))]
    public void QuadRearBearingsSitAtTheirWheelsAndAxisWidthAndOffsetMoveTheWheels(string name)
    {
        using var w = new LightWorld();
        var v = w.OnFlat(name, 0.5f);
        v.Rigidbody.IsKinematic = true;
        w.Seconds(0.1f);
        var rear = v.Suspension.CurrentRearSuspension!;
        var root = v.Root.Transform;
        // Positions are taken in the vehicle's root space, where left is negative X, so the
        // vehicle's place and heading in the world do not matter.
        Vector3 Local(Transform t) => root.InverseTransformPoint(t.Position);
        var (lb, rb) = Bearings(rear);
        var lw = Local(v.Wheels[2].Transform);
        var rw = Local(v.Wheels[3].Transform);
        // Each bearing stands inside its own wheel, on the wheel's side of the vehicle.
        Assert.True(MathF.Abs(Local(lb!).X - lw.X) < 0.15f, $"{name}: left bearing at {Local(lb!)}, left wheel at {lw}");
        Assert.True(MathF.Abs(Local(rb!).X - rw.X) < 0.15f, $"{name}: right bearing at {Local(rb!)}, right wheel at {rw}");

        var values = rear.GetControlValues()!;
        // First throws if the rig has no value of this name, so a renamed value fails here. Both
        // values are written before the single OnValidate that applies them.
        values.First(x => x.ValueName == "Axis width").FloatValue = 0.1f;
        values.First(x => x.ValueName == "Rear axle offset").FloatValue = 0.1f;
        rear.OnValidate();
        // The wheels are read again only after a short simulated time, not straight after the
        // values are applied.
        w.Seconds(0.1f);
        var lw2 = Local(v.Wheels[2].Transform);
        var rw2 = Local(v.Wheels[3].Transform);
        // Each wheel must move outward by more than half of the 0.1 asked for: the left toward
        // negative X, the right toward positive X.
        Assert.True(lw2.X < lw.X - 0.05f && rw2.X > rw.X + 0.05f, $"{name}: axis width moved the wheels from {lw}/{rw} to {lw2}/{rw2}");
        // Only the size of the move along Z is checked, so the offset may point forward or
        // backward.
        Assert.True(MathF.Abs(lw2.Z - lw.Z) > 0.05f && MathF.Abs(rw2.Z - rw.Z) > 0.05f, $"{name}: rear axle offset moved the wheels from {lw}/{rw} to {lw2}/{rw2}");
        var (lb2, rb2) = Bearings(rear);
        Assert.True(MathF.Abs(Local(rb2!).X - rw2.X) < 0.15f, $"{name}: right bearing at {Local(rb2!)}, right wheel at {rw2}");
    }
}

/// <summary>
/// Checks the materials that vehicles scroll to show moving tracks. They are collected from
/// whichever rig or track controller holds them, checked for the texture properties being scrolled,
/// and then compared before and after a drive.
/// </summary>
public class TrackMaterialTests
{
    /// <summary>
    /// Materials live in three places: the snow bike's rear rig, the tracked vehicle's front rig
    /// with one per side, and the track controllers found below the root. Nulls are passed on, so
    /// the caller can report a material that was never set.
    /// </summary>
    static IEnumerable<Material?> ScrolledMaterials(LightVehicle v)
    {
        if (v.Suspension.CurrentRearSuspension is SnowBikeRearSuspension snow) yield return snow.trackMat;
        if (v.Suspension.CurrentFrontSuspension is SawtoothSuspension saw)
        {
            yield return saw.leftTrackMaterial;
            yield return saw.rightTrackMaterial;
        }
        foreach (var unit in v.Root.GetComponentsInChildren<TankTracksController>())
            foreach (var m in unit.tracksMats) yield return m;
    }

    [Theory]
    [InlineData("SnowBike")]
    [InlineData("Sawtooth")]
    [InlineData("Strider")]
    public void TheMaterialsATrackScrollsDrawATreadAndDirtThatMoveWithTheTrack(string name)
    {
        using var w = new LightWorld();
        var v = w.OnFlat(name, 0.5f);
        // The list is fixed once, so the offsets before and after the drive are read from the same
        // materials in the same order.
        var mats = ScrolledMaterials(v).ToList();
        // Without this check a vehicle with no track materials would skip the loop below.
        Assert.NotEmpty(mats);
        foreach (var m in mats)
        {
            Assert.NotNull(m);
            foreach (var property in new[] { "_Texture", "_Dirt" })
            {
                Assert.True(m!.Shader.HasProperty(property), $"{name}: {m.Name} is drawn without {property}");
                Assert.NotNull(m.GetTexture(property));
            }
        }
        var before = mats.Select(m => m!.GetTextureOffset("_Texture")).ToArray();
        w.Keys.Press(KeyCode.W);
        w.Seconds(2f);
        // One moved material is enough to pass.
        Assert.Contains(mats.Select((m, i) => m!.GetTextureOffset("_Texture") != before[i]), moved => moved);
    }
}

/// <summary>
/// Checks that the fork hub bone of both bikes sits at the centre of the front wheel, once standing
/// on the ground and once with the suspension hanging free.
/// </summary>
public class BikeForkTests
{
    /// <summary>
    /// The two fork rigs name their hub field differently. Another rig type throws, so the test
    /// cannot go on with a wrong bone.
    /// </summary>
    static Transform Hub(LightVehicle v) => v.Suspension.CurrentFrontSuspension switch
    {
        DirtBikeFrontSuspension d => d.Hub!,
        SnowBikeFrontSuspension s => s.hub!,
        _ => throw new InvalidOperationException(),
    };

    [Theory]
    [InlineData("DirtBike", false)]
    [InlineData("DirtBike", true)]
    [InlineData("SnowBike", false)]
    [InlineData("SnowBike", true)]
    public void TheForkHubStaysOnTheFrontWheelStandingAndInFullDroop(string name, bool droop)
    {
        using var w = new LightWorld();
        var v = w.OnFlat(name, 1f);
        if (droop)
        {
            // The body is made kinematic before it is lifted 1.5 m, so it stays up there while the
            // front wheel drops to the end of its travel.
            v.Rigidbody.IsKinematic = true;
            v.Rigidbody.Position += new Vector3(0f, 1.5f, 0f);
            w.Seconds(1f);
            // Proves that the wheel really hangs free; otherwise the droop case would only repeat
            // the standing one.
            Assert.False(v.Wheels[0].IsGrounded);
        }
        // Fore and aft and up and down in the bike's frame: sideways the standing body leans over its wheels.
        var root = v.Root.Transform;
        var wheel = root.InverseTransformPoint(v.Wheels[0].GetVisualWheelPosition());
        var hub = root.InverseTransformPoint(Hub(v).Position);
        float apart = new Vector2(hub.Y - wheel.Y, hub.Z - wheel.Z).Length();
        Assert.True(apart < 0.04f, $"{name}: the hub is {apart} m from the wheel centre ({hub} against {wheel})");
    }
}
