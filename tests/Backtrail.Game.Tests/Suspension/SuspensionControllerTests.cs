/*
 * Tests the controller that owns a vehicle's front and rear rigs, its rims and tires, and the XML
 * record that stores them. Tests change rig Controls or the front and rear wheel controls, then
 * call the method that applies them: LoadWheels rebuilds the wheel objects, DoWheelsSize only
 * rescales them, and ImportData or SetSuspensionControllerData applies a record. Results are read
 * back from the car's wheels, the controller's lists and a fresh export. Nearly all use the solid
 * axle car from DriveWorld, while the test of stored rig indices needs RigWorld, whose truck has
 * several rigs to choose from.
 */
using Backtrail.Game;
using Backtrail.Platform;

namespace Backtrail.Game.Tests;

/// <summary>The suspension controller: wheel binding, rig switching, the wheels it builds and the saved record.</summary>
public class SuspensionControllerTests
{
    /// <summary>
    /// SetupCarController pads the wheel list up to the requested count, and choosing a rear rig
    /// later cuts it back to the wheels that exist.
    /// </summary>
    [Fact]
    public void SetupCarControllerGrowsWithRearDriveEntriesAndTrims()
    {
        using var w = new DriveWorld();
        var car = w.OnFlat();
        var s = car.Suspension;
        car.Controller.RWD = false;
        s.SetupCarController(6);
        Assert.Equal(6, car.Controller.wheels.Count);
        // Entries after the first four behave as rear wheels: handbrake and inverse steering on,
        // normal steering off. They are unpowered with RWD off, and hold no wheel until a rig
        // supplies one.
        Assert.All(car.Controller.wheels.Skip(4), e => Assert.True(e.handbrake && e.inverseSteer && !e.power && !e.steer && e.wc == null));
        // Selecting the rig again, even at the index already in use, rebinds slots 2 and 3 to the
        // rear wheels and trims six entries to four.
        s.SetRearSuspension(0);
        Assert.Equal(4, car.Controller.wheels.Count);
        Assert.Same(car.Wheels[2], car.Controller.wheels[2].wc);
        Assert.Same(car.Wheels[3], car.Controller.wheels[3].wc);
    }

    /// <summary>
    /// This car has a single front rig, so index 0 is both ends of the list. Stepping does not
    /// wrap, and an index past the end such as 5 is ignored, leaving the current rig active.
    /// </summary>
    [Fact]
    public void NextAndPrevStopAtTheEndsOfTheList()
    {
        using var w = new DriveWorld();
        var car = w.OnFlat();
        var s = car.Suspension;
        s.NextFrontSuspension();
        Assert.Equal(0, s.frontSuspension);
        s.PrevFrontSuspension();
        Assert.Equal(0, s.frontSuspension);
        s.SetFrontSuspension(5);
        Assert.Equal(0, s.frontSuspension);
        Assert.True(s.CurrentFrontSuspension!.GameObject.ActiveSelf);
    }

    /// <summary>
    /// Saves a changed car, loads the text into a second car and saves that one too. Comparing the
    /// two texts catches any field that is written but not read back, including those not checked
    /// one by one.
    /// </summary>
    [Fact]
    public void RecordRoundTripsByteForByte()
    {
        using var w = new DriveWorld();
        var car = w.OnFlat();
        var s = car.Suspension;
        var front = (SolidAxleFrontSuspension)s.CurrentFrontSuspension!;
        front.Controls.Travel.FloatValue = 0.35f;
        front.Controls.ShocksGroup.IntValue = 1;
        front.UpgradeStage = 2;
        s.RearWheelsControls.Rim.IntValue = 3;
        s.FrontWheelsControls.WheelsRadius.FloatValue = 1.1f;
        string xml = s.ExportData();
        Assert.Contains("<SuspensionName>Solid axle front suspension</SuspensionName>", xml);
        Assert.Contains("<ValueName>Axis width</ValueName><valueType>Float</valueType>", xml);

        // Built 20 units to the side so that the two cars do not collide.
        var other = DrivableTestVehicle.Build(new Vector3(20f, 2f, 0f), Quaternion.Identity);
        other.Suspension.ImportData(xml);
        Assert.Equal(xml, other.Suspension.ExportData());
        var otherFront = (SolidAxleFrontSuspension)other.Suspension.CurrentFrontSuspension!;
        Assert.Equal(0.35f, otherFront.Controls.Travel.FloatValue);
        Assert.Equal(2, otherFront.UpgradeStage);
        // Import must reach the wheels and not just the controls: travel gives 0.35 + 0.2 = 0.55,
        // and the radius is the default 0.35 times 1.1, or 0.385.
        Assert.Equal(0.55f, other.Wheels[0].travel, 5);
        Assert.Equal(0.35f * 1.1f, other.Wheels[0].wheelRadius, 5);
    }

    /// <summary>
    /// A record can hold numbers outside the allowed ranges. Floats are pulled to the nearest
    /// limit, ints pass unchanged, and the default collider radius stays the vehicle's own whatever
    /// the record says.
    /// </summary>
    [Fact]
    public void LoadingClampsFloatsKeepsIntsAndTheVehiclesRadius()
    {
        using var w = new DriveWorld();
        var car = w.OnFlat();
        var s = car.Suspension;
        var data = s.getSuspensionControllerData();
        // Each replacement matches the serialized text exactly, defaults included. If a default or
        // the element order changes, that replacement silently does nothing; the Contains check
        // below guards only the Travel edit.
        string xml = XmlSerialization.SerializeData(data)
            .Replace("<ValueName>Travel</ValueName><valueType>Float</valueType><FloatValue>0.3</FloatValue>", "<ValueName>Travel</ValueName><valueType>Float</valueType><FloatValue>0.9</FloatValue>")
            .Replace("<ValueName>Shocks</ValueName><valueType>Int</valueType><FloatValue>0</FloatValue><IntValue>0</IntValue>", "<ValueName>Shocks</ValueName><valueType>Int</valueType><FloatValue>0</FloatValue><IntValue>9</IntValue>")
            .Replace("<DefaultWheelColliderRadius>0.35</DefaultWheelColliderRadius>", "<DefaultWheelColliderRadius>2</DefaultWheelColliderRadius>")
            .Replace("<ValueName>Wheels radius</ValueName><valueType>Float</valueType><FloatValue>1</FloatValue>", "<ValueName>Wheels radius</ValueName><valueType>Float</valueType><FloatValue>3</FloatValue>");
        Assert.Contains("<FloatValue>0.9</FloatValue>", xml);
        s.ImportData(xml);
        var front = (SolidAxleFrontSuspension)s.CurrentFrontSuspension!;
        // 0.9 comes down to the upper limit of 0.7, whereas the shock index 9 is kept and simply
        // matches no model, so the shocks are all hidden.
        Assert.Equal(0.7f, front.Controls.Travel.FloatValue);
        Assert.Equal(9, front.Controls.ShocksGroup.IntValue);
        Assert.All(front.FLWheel.Shocks!, m => Assert.False(m!.GameObject.ActiveSelf));
        Assert.Equal(0.35f, s.FrontWheelsControls.DefaultWheelColliderRadius);
        Assert.Equal(1.5f, s.FrontWheelsControls.WheelsRadius.FloatValue);
        // Uses the vehicle's 0.35 and the limited factor 1.5, giving 0.525. The record's own
        // numbers, 2 and 3, would have given 6.
        Assert.Equal(0.35f * 1.5f, car.Wheels[0].wheelRadius, 5);
    }

    /// <summary>
    /// Limits go by the value's name within the named rig, not by the type the record claims.
    /// Travel marked as Int with 5 is still cut to 0.7, while Shocks keeps its 9.
    /// </summary>
    [Fact]
    public void AValueClaimingIntCannotSlipPastAFloatLimit()
    {
        using var w = new DriveWorld();
        var s = w.OnFlat().Suspension;
        var values = new[] { new SuspensionValue("Travel", ValueType.Int, 5f, 5), new SuspensionValue("Shocks", ValueType.Int, 0f, 9) };
        s.ClampSuspensionValues(values, "SolidAxleFrontSuspension");
        Assert.Equal(0.7f, values[0].FloatValue);
        Assert.Equal(9, values[1].IntValue);
    }

    /// <summary>
    /// Values are applied only when the stored rig name matches the selected rig, and this is
    /// decided separately for front and rear.
    /// </summary>
    [Fact]
    public void ARecordOfOtherRigsSelectsIndicesButAppliesNoValuesAndBadTextChangesNothing()
    {
        using var w = new DriveWorld();
        var car = w.OnFlat();
        var s = car.Suspension;
        var front = (SolidAxleFrontSuspension)s.CurrentFrontSuspension!;
        // Only the front rig's name is changed, while the 0.3 travel becomes 0.5 in the text for
        // both rigs. The rear therefore takes 0.5 and the front stays at 0.3.
        string xml = s.ExportData().Replace("Solid axle front suspension", "Some other rig").Replace("<FloatValue>0.3</FloatValue>", "<FloatValue>0.5</FloatValue>");
        s.ImportData(xml);
        Assert.Equal(0.3f, front.Controls.Travel.FloatValue, 5);
        Assert.Equal(0.5f, ((SolidAxleRearSuspension)s.CurrentRearSuspension!).Controls.Travel.FloatValue, 5);

        using var log = Log.Capture();
        string before = s.ExportData();
        // Text that cannot be parsed must neither throw nor leave a half-applied state, so the
        // exports before and after are compared whole.
        s.ImportData("<SuspensionControllerData><broken");
        Assert.Equal(before, s.ExportData());
    }

    /// <summary>
    /// Travel and the wheel width return to stock, but perch height is not a modifiable row and
    /// keeps its 0.05. A reset that touched it would alter a setting outside its scope.
    /// </summary>
    [Fact]
    public void StockValuesResetOnlyModifiableRows()
    {
        using var w = new DriveWorld();
        var car = w.OnFlat();
        var s = car.Suspension;
        var front = (SolidAxleFrontSuspension)s.CurrentFrontSuspension!;
        front.Controls.Travel.FloatValue = 0.5f;
        front.Controls.PerchHeight.FloatValue = 0.05f;
        s.FrontWheelsControls.WheelsWidth.FloatValue = 1.4f;
        s.SetStockSuspensionsValues();
        Assert.Equal(0.3f, front.Controls.Travel.FloatValue);
        Assert.Equal(0.05f, front.Controls.PerchHeight.FloatValue);
        Assert.Equal(1f, s.FrontWheelsControls.WheelsWidth.FloatValue);
    }

    [Fact]
    public void WheelsAreBuiltAndSizedOnTheHolders()
    {
        using var w = new DriveWorld();
        var car = w.OnFlat();
        var s = car.Suspension;
        Assert.Equal(2, s.FrontRims!.Length);
        // Instantiated objects carry a "(Clone)" suffix, which is removed to compare against the
        // prefab's name.
        Assert.All(s.FrontRims, r => Assert.Equal("Rim0", r!.Name.Replace("(Clone)", "")));
        Assert.Equal(2, s.FrontTireSizeBones!.Count);
        Assert.Equal(4, s.AllWheels.Length);
        Assert.Equal(car.Wheels, s.GetAllWheels());

        s.FrontWheelsControls.WheelsWidth.FloatValue = 1.2f;
        s.FrontWheelsControls.RimSize.FloatValue = 0.8f;
        s.FrontWheelsControls.WheelsRadius.FloatValue = 1.1f;
        // Called twice to prove that scales are set from the controls and not multiplied onto the
        // previous result.
        s.DoWheelsSize();
        s.DoWheelsSize();
        // Rim height combines both factors, 0.8 * 1.1 = 0.88, while its X scale is the width
        // alone. The tire's size bone takes just the rim size, as the tire object already carries
        // the radius.
        Assert.True(Vector3.Distance(new Vector3(1.2f, 0.88f, 0.88f), s.FrontRims[0]!.Transform.LocalScale) < 1e-5f);
        Assert.Equal(new Vector3(1f, 0.8f, 0.8f), s.FrontTireSizeBones[0].LocalScale);
        // The right-hand tire is mirrored.
        Assert.Equal(new Vector3(1.2f, 1.1f, 1.1f), s.FrontTires![0]!.Transform.LocalScale);
        Assert.Equal(new Vector3(1.2f, 1.1f, -1.1f), s.FrontTires[1]!.Transform.LocalScale);
    }

    /// <summary>
    /// Tires come in pairs per holder: 0 and 1 on the left, 2 and 3 on the right. Each pair is
    /// spread by 0.053 times the width, here 0.0795 either way, and the rims widen to 2.1 * 1.5 =
    /// 3.15.
    /// </summary>
    [Fact]
    public void DuallyFrontBuildsFourTiresOnTwoHolders()
    {
        using var w = new DriveWorld();
        var s = w.OnFlat().Suspension;
        s.FrontWheelsControls.duallyTires = true;
        s.FrontWheelsControls.WheelsWidth.FloatValue = 1.5f;
        s.LoadWheels();
        var rig = s.CurrentFrontSuspension!;
        Assert.Equal(4, s.FrontTires!.Length);
        Assert.Same(rig.WheelHolders[0], s.FrontTires[1]!.Transform.Parent);
        Assert.Same(rig.WheelHolders[1], s.FrontTires[2]!.Transform.Parent);
        Assert.Equal(-0.053f * 1.5f, s.FrontTires[0]!.Transform.LocalPosition.X, 5);
        Assert.Equal(0.053f * 1.5f, s.FrontTires[1]!.Transform.LocalPosition.X, 5);
        Assert.Equal(-0.053f * 1.5f, s.FrontTires[2]!.Transform.LocalPosition.X, 5);
        Assert.Equal(2.1f * 1.5f, s.FrontRims![0]!.Transform.LocalScale.X, 5);
    }

    /// <summary>
    /// The axles treat a rim index that is too high differently. The rear resets 9 to 0, while the
    /// front keeps it and ends up with an empty rim slot, so code reading FrontRims must expect
    /// null.
    /// </summary>
    [Fact]
    public void RearRimAboveTheRowIsResetAndTracksSetTheRadius()
    {
        using var w = new DriveWorld();
        var car = w.OnFlat();
        var s = car.Suspension;
        s.RearWheelsControls.Rim.IntValue = 9;
        s.FrontWheelsControls.Rim.IntValue = 9;
        s.LoadWheels();
        Assert.Equal(0, s.RearWheelsControls.Rim.IntValue);
        Assert.Equal(9, s.FrontWheelsControls.Rim.IntValue);
        Assert.Null(s.FrontRims![0]);

        // With tracks on, the rear gets rims but no tire array at all, and a default radius of 0.4
        // ends as 0.56 on both rear wheels.
        s.RearWheelsControls.TankTracks = true;
        s.RearWheelsControls.DefaultWheelColliderRadius = 0.4f;
        s.LoadWheels();
        Assert.Null(s.RearTires);
        Assert.Equal(2, s.RearRims!.Length);
        Assert.Equal(0.56f, car.Wheels[2].wheelRadius, 5);
        Assert.Equal(0.56f, car.Wheels[3].wheelRadius, 5);
    }

    /// <summary>
    /// The range is centred on 1 and grows with the stage, from 0.1 either way at stage 0 to 0.5 at
    /// stage 4.
    /// </summary>
    [Theory]
    [InlineData(0, 0.9f, 1.1f)]
    [InlineData(4, 0.5f, 1.5f)]
    public void RandomWheelRadiusWidensWithTheStage(int stage, float lo, float hi)
    {
        using var w = new DriveWorld();
        var s = w.OnFlat().Suspension;
        s.FrontWheelsControls.Stage = stage;
        // One draw could land inside the range by luck, so many are taken; the small tolerance
        // absorbs float rounding at the limits.
        for (int i = 0; i < 200; i++)
        {
            s.FrontWheelsControls.SetRandom(s.CurrentFrontSuspension);
            float r = s.FrontWheelsControls.WheelsRadius.FloatValue;
            Assert.InRange(r, lo - 1e-5f, hi + 1e-5f);
            Assert.InRange(s.FrontWheelsControls.Rim.IntValue, 0, 7);
        }
    }

    /// <summary>
    /// The rig's flag blocks both rebuilding and randomizing. The rim array stays the same object,
    /// the chosen 1.4 is not redrawn, and the collider keeps 0.35 instead of 0.49.
    /// </summary>
    [Fact]
    public void DontLoadWheelsLeavesTheAxleAlone()
    {
        using var w = new DriveWorld();
        var car = w.OnFlat();
        var s = car.Suspension;
        var rig = s.CurrentFrontSuspension!;
        var rims = s.FrontRims;
        rig.DontLoadWheels = true;
        s.FrontWheelsControls.WheelsRadius.FloatValue = 1.4f;
        s.LoadWheels();
        s.FrontWheelsControls.SetRandom(rig);
        Assert.Same(rims, s.FrontRims);
        Assert.Equal(1.4f, s.FrontWheelsControls.WheelsRadius.FloatValue);
        Assert.Equal(0.35f, car.Wheels[0].wheelRadius, 5);
    }

    [Fact]
    public void RemoteCopyLosesWheelsAndControllerAndIsPosedByRays()
    {
        using var w = new DriveWorld();
        var car = w.OnFlat();
        var s = car.Suspension;
        s.TurnToMultiplayerCar();
        // The second call checks that turning an already converted car does no harm.
        s.TurnToMultiplayerCar();
        w.Step(2);
        Assert.True(s.multiplayerCar);
        // Inactive children are searched too, so wheels under rigs that are switched off cannot be
        // overlooked.
        Assert.Empty(car.Root.GetComponentsInChildren<WheelComponent>(true));
        Assert.Null(car.Root.GetComponent<CarController>());
        Assert.Equal(300f, car.Rigidbody.Mass);
        Assert.True(s.CurrentFrontSuspension!.NoWheelColliders);
        Assert.True(s.CurrentRearSuspension!.NoWheelColliders);

        s.multiplayerTraileredCar = true;
        var rear = (SolidAxleRearSuspension)s.CurrentRearSuspension!;
        // Pushes the hub well away from its ray origin, so that it can only come back within 1.5
        // if the next frame poses a trailered copy as well.
        rear.RLWheel.Dummy!.Position += new Vector3(0f, 3f, 0f);
        w.Step(1);
        Assert.True(Vec3.Distance(rear.RLWheel.Dummy.Position, rear.Raycasters[0]!.Position) < 1.5f);
    }
    /// <summary>
    /// The cases cover a front index that is too high, one that is negative, and a rear index that
    /// is too high beside a front index of 2.
    /// </summary>
    [Theory]
    [InlineData(5, 1)]
    [InlineData(-1, 1)]
    [InlineData(2, 7)]
    public void AStoredRigIndexTheVehicleLacksKeepsTheCurrentRigAndIsNotWrittenBack(int front, int rear)
    {
        using var w = new RigWorld();
        var car = w.Hanging("trophy", "asset");
        var s = car.Suspension;
        var rig = s.CurrentFrontSuspension;
        var data = s.getSuspensionControllerData();
        data.SelectedFrontSuspension = front;
        data.SelectedRearSuspension = rear;
        s.SetSuspensionControllerData(data);
        // The fallback is 1 because the named rigs start out at that index, and a rejected index
        // must leave them selected.
        int expectedFront = front >= 0 && front < s.FrontSuspensions.Count ? front : 1;
        int expectedRear = rear >= 0 && rear < s.RearSuspensions.Count ? rear : 1;
        Assert.Equal(expectedFront, s.frontSuspension);
        Assert.Same(s.FrontSuspensions[expectedFront], s.CurrentFrontSuspension);
        Assert.Equal(expectedRear, s.rearSuspension);
        Assert.Same(s.RearSuspensions[expectedRear], s.CurrentRearSuspension);
        if (expectedFront == 1) Assert.Same(rig, s.CurrentFrontSuspension);
        // Reads the export back to make sure the index in use is stored, not the rejected one,
        // which would otherwise return with each load.
        var saved = XmlSerialization.DeserializeData<SuspensionControllerData>(s.ExportData())!;
        Assert.Equal(expectedFront, saved.SelectedFrontSuspension);
        Assert.Equal(expectedRear, saved.SelectedRearSuspension);
    }

    /// <summary>
    /// The assistant has to be attached before the switch, since that call is what sets its flag.
    /// The flag is checked at once, but the controller only after two frames, when its removal has
    /// taken effect.
    /// </summary>
    [Fact]
    public void ARemoteCopySwitchesOffTheBikesAssistantToo()
    {
        using var w = new DriveWorld();
        var car = w.OnFlat();
        var assistant = car.Root.AddComponent<MotorcycleAssistant>();
        car.Suspension.TurnToMultiplayerCar();
        Assert.True(assistant.multiplayer);
        w.Step(2);
        Assert.Null(car.Root.GetComponent<CarController>());
    }
}
