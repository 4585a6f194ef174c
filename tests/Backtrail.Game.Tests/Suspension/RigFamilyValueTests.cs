/*
 * Checks the rig families through the values they expose rather than through their bones. Most
 * tests open a RigWorld, build a vehicle from family keys such as "crawler", take the chosen front
 * or rear rig, and read or write it through GetControlValues, SetControlValues and OnValidate.
 * ValueOrders drives the check of names, types and defaults, while Pairs feeds both the export and
 * import round trip and the pose check. The other tests cover how rigs join their axle's list and
 * when a chosen rig starts to act on the vehicle.
 */
using Backtrail.Game;
using Backtrail.Platform;

namespace Backtrail.Game.Tests;

/// <summary>Every rig family's values (names, order, types, defaults), its saved round trip and its sanity in every pose.</summary>
public class RigFamilyValueTests
{
    /// <summary>
    /// Each row holds a family key, true for the front axle, and the expected names in list order.
    /// The order is part of the check: rear "trophy" puts "Shocks height" after "Shocks size" where
    /// "asset" puts it before "Shocks offset", and the two "asset" rows swap "Axle type" and "Brake
    /// type".
    /// </summary>
    public static TheoryData<string, bool, string[]> ValueOrders() => new()
    {
        { "double", false, new[] { "Axis width", "Damping", "Frames width", "Leaf spring mount height", "Rear steering", "Shocks", "Shocks height", "Shocks offset", "Shocks size", "Spring brackets upper mount", "Stiffness", "Travel" } },
        { "independent", true, new[] { "AWD", "Axis width", "Damping", "Perch height", "Perch width", "Shocks", "Shocks size", "Stiffness", "Travel" } },
        { "ibeam", true, new[] { "Axis width", "Damping", "Perch height", "Perch width", "Shocks", "Shocks size", "Stiffness", "Trailing arm mount width", "Travel" } },
        { "trophy", true, new[] { "Axis width", "Damping", "Perch height", "Perch width", "Shocks", "Shocks size", "Stiffness", "Travel" } },
        { "trophy", false, new[] { "Axis width", "Damping", "Rear steering", "Shocks", "Shocks offset", "Shocks size", "Shocks height", "Stiffness", "Trailing arms height", "Trailing arms offset", "Travel" } },
        { "asset", true, new[] { "Axis width", "Damping", "Middle frame width", "Shocks", "Shocks height", "Shocks offset", "Shocks size", "Stiffness", "Travel", "Axle type", "Brake type", "Show arms" } },
        { "asset", false, new[] { "Axis width", "Damping", "Middle frame width", "Rear steering", "Shocks", "Shocks height", "Shocks offset", "Shocks size", "Stiffness", "Travel", "Brake type", "Axle type", "Show arms" } },
        { "crawler", true, new[] { "Axis width", "Damping", "Shocks", "Shocks size", "Stiffness", "Travel", "Rear steering", "Axle type", "Brake type" } },
        { "crawler", false, new[] { "Axis width", "Damping", "Shocks", "Shocks size", "Stiffness", "Travel", "Rear steering", "Axle type", "Brake type" } },
        { "monster", true, new[] { "Axis width", "Damping", "Shocks size", "Stiffness", "Travel", "Rear steering" } },
        { "roadster", true, new[] { "Axis width", "Damping", "Shocks", "Shocks size", "Stiffness", "Travel" } },
    };

    /// <summary>
    /// Reads the rig currently chosen on that axle, so a rig that was only added but not selected
    /// is not found here.
    /// </summary>
    static Suspension Rig(DrivableTestVehicle car, bool front) => front ? car.Suspension.CurrentFrontSuspension! : car.Suspension.CurrentRearSuspension!;

    /// <summary>
    /// Puts the family under test on one axle and "solid" on the other, so a row needs to name only
    /// one side.
    /// </summary>
    static DrivableTestVehicle Hanging(RigWorld w, string key, bool front) => w.Hanging(front ? key : "solid", front ? "solid" : key);

    [Theory]
    [MemberData(nameof(ValueOrders))]
    public void ValuesComeInTheFamilysOrderWithTheirTypesAndDefaults(string key, bool front, string[] names)
    {
        using var w = new RigWorld();
        var rig = Rig(Hanging(w, key, front), front);
        var values = rig.GetControlValues()!;
        // Compares position by position, so a reordered list fails even when it holds the same
        // names.
        Assert.Equal(names, values.Select(v => v.ValueName));
        // The live objects, not copies.
        Assert.Same(values[0], rig.GetControlValues()![0]);

        // Defaults of a new record (the builder only takes the wheels' travel, spring and damper).
        var fresh = (SuspensionControls)Activator.CreateInstance(rig.GetType().GetField("Controls")!.FieldType)!;
        // Reads the record's public fields by reflection and keys them by ValueName. The cast
        // fails on a field that is not a SuspensionValue, and ToDictionary throws if two fields
        // share a name, so both rules are checked on the way.
        var byName = typeof(SuspensionControls).Assembly.GetType(fresh.GetType().FullName!)!.GetFields()
            .Select(f => (SuspensionValue)f.GetValue(fresh)!).ToDictionary(v => v.ValueName!);
        // The monster record keeps the common "Shocks" field but never lists it.
        var fields = key == "monster" ? names.Append("Shocks") : names;
        // Both sides are sorted first, because fields may be declared in another order than they
        // are listed. This compares the sets of names only; the order was settled above.
        Assert.Equal(fields.OrderBy(n => n, StringComparer.Ordinal), byName.Keys.OrderBy(n => n, StringComparer.Ordinal));
        // The names stored as whole numbers. A name missing here is expected to be a Float, so a
        // new integer value has to be added to this list.
        string[] ints = { "AWD", "Shocks", "Spring brackets upper mount", "Axle type", "Brake type", "Show arms" };
        foreach (var (name, v) in byName)
        {
            Assert.Equal(ints.Contains(name) ? ValueType.Int : ValueType.Float, v.valueType);
            // The guard on "Show arms" matters: for a rear rig it gives 1, for a front rig it
            // fails and the name falls through to 0. The defaults shared by the families, such as
            // 0.3 for "Travel", do not depend on the side.
            float expected = name switch { "Travel" => 0.3f, "Stiffness" => 20000f, "Damping" => 1000f, "Shocks size" => 1f, "Show arms" when !front => 1f, _ => 0f };
            Assert.Equal(expected, v.FloatValue);
            // Float values must leave IntValue at 0 as well, so the one non-zero integer expected
            // is the rear rig's "Show arms".
            Assert.Equal(name == "Show arms" && !front ? 1 : 0, v.IntValue);
        }
        // The crawler and monster families use one class for both axles, so the side field is what
        // tells a front rig from a rear one.
        Assert.Equal(front ? Side.Front : Side.Rear, rig.side);
    }

    /// <summary>
    /// Front key first, then rear. The families that exist for both axles (trophy, asset, crawler,
    /// monster) each appear once or more on either side, so both variants go through the two
    /// theories.
    /// </summary>
    public static TheoryData<string, string> Pairs() => new()
    {
        { "independent", "trophy" }, { "ibeam", "asset" }, { "trophy", "double" }, { "asset", "crawler" },
        { "crawler", "monster" }, { "monster", "solid" }, { "roadster", "trophy" },
    };

    [Theory]
    [MemberData(nameof(Pairs))]
    public void TheSavedRecordRestoresEveryValueOfBothRigs(string front, string rear)
    {
        using var w = new RigWorld();
        var a = w.Hanging(front, rear);
        // Counts on across both rigs, so values without a limit row get different numbers: the
        // first would get 0.0123, the tenth 0.123. Two values swapped during import would then
        // show up.
        int n = 0;
        foreach (var rig in new[] { Rig(a, true), Rig(a, false) })
        {
            foreach (var v in rig.GetControlValues()!)
            {
                // Limits are looked up by the rig object's name together with the value's name; a
                // missing row or an empty range is handled by the fallbacks below.
                var row = SuspensionControlLimits.getLimit(rig.GameObject.Name, v.ValueName!);
                n++;
                // Integers take their upper limit, or 1 without a usable range. Floats take a
                // point 37 % into the range: limits of 0.1 and 0.5 give 0.1 + 0.37 * 0.4 = 0.248,
                // which is neither end.
                if (v.valueType == ValueType.Int)
                {
                    v.IntValue = row != null && row.iMax > row.iMin ? row.iMax : 1;
                    // Both number fields are kept equal for an integer value, since the comparison
                    // after the import reads both.
                    v.FloatValue = v.IntValue;
                }
                else v.FloatValue = row != null && row.fMax > row.fMin ? row.fMin + 0.37f * (row.fMax - row.fMin) : 0.0123f * n;
            }
            rig.OnValidate();
            rig.UpgradeStage = 3;
        }
        string xml = a.Suspension.ExportData();

        // The target has the same families but still holds its own default values, so whatever
        // matches afterwards came from the imported text. It stands apart from the first vehicle
        // and is made kinematic so that it does not fall.
        var b = RigPreviewScene.BuildVehicle(front, rear, new Vector3(12f, 3f, 0f), Quaternion.Identity);
        b.Rigidbody.IsKinematic = true;
        b.Suspension.ImportData(xml);
        // The selection is compared first, because Rig below reads whichever rigs are current.
        Assert.Equal(a.Suspension.frontSuspension, b.Suspension.frontSuspension);
        Assert.Equal(a.Suspension.rearSuspension, b.Suspension.rearSuspension);
        foreach (bool isFront in new[] { true, false })
        {
            var ra = Rig(a, isFront);
            var rb = Rig(b, isFront);
            Assert.Equal(ra.GetType(), rb.GetType());
            Assert.Equal(3, rb.UpgradeStage);
            var va = ra.GetControlValues()!;
            var vb = rb.GetControlValues()!;
            for (int i = 0; i < va.Length; i++)
            {
                Assert.Equal(va[i].ValueName, vb[i].ValueName);
                Assert.Equal(va[i].IntValue, vb[i].IntValue);
                // Five decimals leave room for a float's trip through text; the integers above
                // must match exactly.
                Assert.Equal(va[i].FloatValue, vb[i].FloatValue, 5);
            }
        }
        // Exporting again must give the identical string, which also covers saved content that the
        // loop does not look at.
        Assert.Equal(xml, b.Suspension.ExportData());
    }

    [Fact]
    public void BuiltRigsWaitInactiveAndSortThemselvesIntoTheirAxlesLists()
    {
        using var w = new RigWorld();
        var car = w.Hanging("solid", "solid");
        var root = car.Root.Transform;
        var wheels = car.Wheels;
        // Drive is switched on beforehand as a probe: the independent rig's AWD is 0 by default,
        // so FWD would turn false if that rig acted on the vehicle too early.
        car.Controller.FWD = true;
        var independent = WishboneRigContent.AddIndependentFront(root, wheels[0], wheels[1], 0.35f);
        TrophyRearRigContent.AddRear(root, wheels[2], wheels[3], 0.35f);
        // The rigs are added in the order front, rear, rear, front, so the search has to separate
        // them by side and not by order of creation.
        MonsterRigContent.Add(root, Side.Rear, wheels[2], wheels[3], 0.35f);
        CrawlerRigContent.Add(root, Side.Front, wheels[0], wheels[1], 0.35f);
        // An alternative not chosen yet leaves the vehicle's front drive alone.
        Assert.False(independent.GameObject.ActiveSelf);
        Assert.True(car.Controller.FWD);

        car.Suspension.FindSuspensions();
        Assert.Equal(new[] { typeof(SolidAxleFrontSuspension), typeof(IndependentFrontSuspension), typeof(CrawlerSolidAxleSuspension) },
            car.Suspension.FrontSuspensions.Select(r => r.GetType()));
        Assert.Equal(new[] { typeof(SolidAxleRearSuspension), typeof(TrophyRearSuspension), typeof(MonsterSuspension) },
            car.Suspension.RearSuspensions.Select(r => r.GetType()));
        // Index 1 is the second entry of the list just checked, the independent rig. Selecting it
        // activates its object, and its AWD of 0 now clears FWD.
        car.Suspension.SetFrontSuspension(1);
        Assert.True(independent.GameObject.ActiveSelf);
        Assert.False(car.Controller.FWD);
    }

    [Fact]
    public void AVehicleBuiltWithItsSceneAppliesItsRigsOnceTheSceneRuns()
    {
        using var w = new RigWorld();
        DrivableTestVehicle? car = null;
        // The vehicle is built inside the scene's callback, so car stays null until LoadScene has
        // run it. The steps that follow give the rigs time to apply themselves.
        SceneManager.Register("RigFamilyValueTests.Bench", _ =>
        {
            WheelWorld.Flat(50f);
            car = RigPreviewScene.BuildVehicle("independent", "monster", new Vector3(0f, 3f, 0f), Quaternion.Identity);
        });
        w.Drive.World.Host.LoadScene("RigFamilyValueTests.Bench");
        w.Step(2);
        var front = (IndependentFrontSuspension)car!.Suspension.CurrentFrontSuspension!;
        // "Shocks" defaults to 0 and works as an index here: the first shock model is shown and
        // the second hidden.
        Assert.True(front.FLWheel.Shocks![0]!.GameObject.ActiveSelf);
        Assert.False(front.FLWheel.Shocks![1]!.GameObject.ActiveSelf);
        Assert.Equal(Side.Rear, car.Suspension.CurrentRearSuspension!.side);
    }

    [Fact]
    public void TheTrophyRearCanCarryTheStarterRecordsShockNames()
    {
        using var w = new RigWorld();
        var car = w.Hanging("solid", "solid");
        var rig = TrophyRearRigContent.AddRear(car.Root.Transform, car.Wheels[2], car.Wheels[3], 0.35f, storedShockNames: true);
        car.Suspension.RearSuspensions.Add(rig);
        car.Suspension.SetRearSuspension(1);
        var names = rig.GetControlValues().Select(v => v.ValueName).ToArray();
        // Index 4 and index 6 are the places of "Shocks offset" and "Shocks height" in the usual
        // rear list; only the spelling differs.
        Assert.Equal("ShocksOffset", names[4]);
        Assert.Equal("ShocksTravel", names[6]);
        // An array with a single entry is enough, as the value is found by its name. A height of
        // 0.04 lowers the upper shock bone to -0.04 along its local Z.
        rig.SetControlValues(new[] { new SuspensionValue("ShocksTravel", ValueType.Float, 0.04f, 0) });
        Assert.Equal(-0.04f, rig.RLWheel.ShockUps!.LocalPosition.Z, 5);
    }

    // Every bone of the rig stays finite and near the axle: nothing flies off at droop, at rest, while driving
    // and steering over uneven ground, or when posed from rays.
    [Theory]
    [MemberData(nameof(Pairs))]
    public void NoBoneFliesOffInAnyPose(string front, string rear)
    {
        using var w = new RigWorld();
        var hanging = w.Hanging(front, rear);
        w.Step(20);
        AssertNearTheAxles(hanging);

        WheelWorld.Ground(new Vector3(0f, 0.15f, 30f), new Vector3(0.8f, 0.3f, 0.8f), Quat.Euler(0f, 0f, 20f));
        // Starts 0.05 under the touch height, so the wheels are pressed against the ground from
        // the first step, and 20 units off on X and Z.
        var car = RigPreviewScene.BuildVehicle(front, rear, new Vector3(20f, WheelWorld.TouchHeight(new TestVehicleOptions()) - 0.05f, 20f), Quaternion.Identity);
        w.Drive.Seconds(1f);
        AssertNearTheAxles(car);
        car.Controller.Steering = 25f;
        foreach (var wc in car.Suspension.GetAllWheels()) wc.MotorTorque = 600f;
        w.Drive.Seconds(2f);
        AssertNearTheAxles(car);

        // From here the poses come from rays instead of the wheels, so the same bounds are checked
        // on the second way of posing.
        car.Suspension.TurnToMultiplayerCar();
        w.Step(2);
        car.Suspension.UpdateSuspensions(15f, 4f);
        AssertNearTheAxles(car);
    }

    static void AssertNearTheAxles(DrivableTestVehicle car)
    {
        foreach (bool front in new[] { true, false })
        {
            var rig = Rig(car, front);
            // The argument true includes inactive children, so hidden shock or axle models are
            // checked too.
            foreach (var t in rig.GetComponentsInChildren<Transform>(true))
            {
                var p = t.Position;
                // Tested before the bounds so that a NaN is reported as such; it would fail the
                // comparisons below too, but with a misleading message.
                Assert.True(float.IsFinite(p.X) && float.IsFinite(p.Y) && float.IsFinite(p.Z), t.GameObject.Name + " is not finite");
                var local = rig.Transform.InverseTransformPoint(p);
                // Measured in the rig's own space, so the vehicle's position and heading do not
                // matter. The limit along Z is 5 instead of 2, which leaves room for long parts.
                Assert.True(MathF.Abs(local.X) < 2f && MathF.Abs(local.Y) < 2f && MathF.Abs(local.Z) < 5f,
                    rig.GetType().Name + ": " + t.GameObject.Name + " flew to " + local);
                var q = t.Rotation;
                Assert.True(float.IsFinite(q.X) && float.IsFinite(q.W), t.GameObject.Name + " has no rotation");
            }
        }
    }
}
