/*
 * Drives VehicleDataManager through saving, loading, patching and riding on a trailer, and checks
 * the vehicle, the text in DataStore, or both. A record is one XML document that carries the body,
 * controller and suspension as further XML documents escaped into strings, so a test that wants an
 * inner value has to deserialize twice. The vehicle's ID is the store key: two trucks given the
 * same ID share a record, which is how the round trips show that values travelled through the
 * store. Failed loads are judged by what stayed unchanged and by the error logged.
 */
using Backtrail.Game;
using Backtrail.Platform;

namespace Backtrail.Game.Tests.Parts;

/// <summary>The vehicle record through its manager: save, load, received records, patches, trailers and dummies.</summary>
public class VehicleRecordTests : PartsWorld
{
    [Fact]
    public void SaveThenLoadRestoresControllerBodyAndPurchasedParts()
    {
        var a = Truck("Vehicle_ABCDE");
        a.Controller.TurboStage = 3;
        a.Controller.Ebrake = 1;
        a.Body.BodyColor = new Color(0.1f, 0.2f, 0.3f, 1f);
        a.Body.GlossyPaint = true;
        a.Data.PurchasedPartsList = new List<string> { "Bumper A", "Rim2" };
        a.Data.SaveVehicleData();

        string text = DataStore.GetString("Vehicle_ABCDE")!;
        // The prefix is pinned to the character, byte order mark included, so a change of
        // serializer settings that drops the mark or alters the declaration fails here.
        Assert.StartsWith("\uFEFF<?xml version=\"1.0\" encoding=\"utf-8\"?><VehicleData xmlns:xsd=", text);
        Assert.Contains("<VehicleName>TestTruck</VehicleName>", text);
        // The escaped bracket shows that the body is stored as text inside its element, not as
        // child elements; the controller is held the same way.
        Assert.Contains("&lt;BodyPartsData", text);
        Assert.Contains("&lt;CarControllerData", text);
        Assert.DoesNotContain("SavedID", text);
        Assert.Contains("<equippedTrailer>false</equippedTrailer>", text);

        // A second truck under the same ID has had none of the values above set on it, so what it
        // shows after the load came from the record.
        var b = Truck("Vehicle_ABCDE", new Vector3(10f, 2f, 0f));
        Assert.True(b.Data.LoadVehicleData());
        Assert.Equal(3, b.Controller.TurboStage);
        Assert.Equal(1, b.Controller.Ebrake);
        Assert.Equal(new Color(0.1f, 0.2f, 0.3f, 1f), b.Body.BodyColor);
        Assert.True(b.Body.GlossyPaint);
        Assert.Equal(new[] { "Bumper A", "Rim2" }, b.Data.PurchasedPartsList);
        // Comparing the whole exported body also covers the body fields that the test does not
        // check one by one.
        Assert.Equal(a.Body.ExportData(), b.Body.ExportData());
        // The test never sets the shown engine; it has to agree with the restored turbo stage of
        // 3.
        Assert.Equal(EngineType.Turbo, b.Body.ShownEngine);
    }

    [Fact]
    public void AWrapOnlyPreviewedIsNotStoredByAFullSave()
    {
        var a = Truck("Vehicle_WRAPS");
        a.Body.WrapLayers.Add(new Wrap(3, new Vector4(0f, 0f, 1f, 1f), Color.white));
        a.Body.WrapLayerCount = 1;
        // The preview selects wrap 2 as the current one but adds no layer, so the only applied
        // wrap is still the layer with ID 3.
        a.Body.ChangeCurrentWrap(2, Color.red, new Vector4(0f, 0f, 1f, 1f));
        a.Data.SaveVehicleData();
        // Two steps are needed: StoredRecord gives the outer record, and its body string is then
        // parsed as a document of its own. WrapID must read 0 there, not the previewed 2.
        var stored = XmlSerialization.DeserializeData<BodyPartsData>(VehicleDataManager.StoredRecord("Vehicle_WRAPS")!.BodyPartsSwitcherXMLData!)!;
        Assert.Equal(0, stored.WrapID);
        Assert.Equal(new[] { 3 }, stored.Wraps!.Select(w => w.ID).ToArray());

        var b = Truck("Vehicle_WRAPS", new Vector3(10f, 2f, 0f));
        Assert.True(b.Data.LoadVehicleData());
        Assert.Equal(new[] { 3 }, b.Body.WrapLayers.Select(w => w.ID).ToArray());
    }

    [Fact]
    public void ATrailerRecordHoldsOnlyNameOrPartsAndFlagAndLoadingTouchesNothingElse()
    {
        // Built by hand because a trailer has no car controller; the body component is there only
        // to show that loading leaves it alone.
        var trailer = new GameObject("TestTrailer");
        var data = trailer.AddComponent<VehicleDataManager>();
        data.vehicleType = VehicleType.Trailer;
        var body = trailer.AddComponent<BodyPartsSwitcher>();
        data.VehicleID = "Vehicle_TRAIL";
        data.equipped = true;
        data.PurchasedPartsList = new List<string>();
        data.SaveVehicleData();
        string text = DataStore.GetString("Vehicle_TRAIL")!;
        // The names of the nested documents' elements end in XMLData, so this one check rules out
        // controller, body and suspension together.
        Assert.DoesNotContain("XMLData", text);
        Assert.Contains("<PurchasedPartsList /><equippedTrailer>true</equippedTrailer>", text);

        var stored = XmlSerialization.DeserializeData<VehicleData>(text)!;
        stored.PurchasedPartsList.Add("Ramp");
        // A trailer's save writes no body document, so one is planted here. If loading applied it,
        // Dirtiness would become 1 instead of staying 0.
        stored.BodyPartsSwitcherXMLData = "<BodyPartsData><Dirtiness>1</Dirtiness></BodyPartsData>";
        StoreRecord("Vehicle_TRAIL", stored);
        // Flipped away from the stored value, so that reading true after the load proves the flag
        // came from the record.
        data.equipped = false;
        Assert.True(data.LoadVehicleData());
        Assert.True(data.equipped);
        Assert.Equal(new[] { "Ramp" }, data.PurchasedPartsList);
        Assert.Equal(0f, body.Dirtiness);
    }

    [Fact]
    public void AnEmptyPurchasedListLoadsAsEmpty()
    {
        StoreRecord("V", new VehicleData { VehicleName = "TestTruck" });
        Assert.Contains("<PurchasedPartsList />", DataStore.GetString("V")!);
        var t = Truck("V");
        // The load has to replace the list: an empty stored element must clear "stale", not count
        // as missing data that leaves the old list standing.
        t.Data.PurchasedPartsList = new List<string> { "stale" };
        Assert.True(t.Data.LoadVehicleData());
        Assert.Empty(t.Data.PurchasedPartsList);
    }

    /// <summary>
    /// Pairs a stored text with a fragment of the error it must log. Several rows put a valid
    /// controller document with turbo stage 4 beside a broken body or suspension document: the
    /// stage must not arrive, so the nested documents have to be checked before any of them is
    /// applied.
    /// </summary>
    public static TheoryData<string, string> CorruptRecords() => new()
    {
        { "not xml at all", "Error while deserialization" },
        { "<VehicleData><VehicleName>TestTruck</VehicleName><CarControllerXMLData>&lt;CarControllerData&gt;&lt;TurboStage&gt;x</CarControllerXMLData></VehicleData>", "controller document" },
        { "<VehicleData><VehicleName>TestTruck</VehicleName><CarControllerXMLData>&lt;CarControllerData&gt;&lt;TurboStage&gt;4&lt;/TurboStage&gt;&lt;/CarControllerData&gt;</CarControllerXMLData><BodyPartsSwitcherXMLData>&lt;BodyPartsData&gt;&lt;Dirt</BodyPartsSwitcherXMLData></VehicleData>", "body document" },
        { "<VehicleData><VehicleName>TestTruck</VehicleName><BodyPartsSwitcherXMLData>&lt;CarControllerData /&gt;</BodyPartsSwitcherXMLData></VehicleData>", "body document" },
        { "<VehicleData><VehicleName>TestTruck</VehicleName><SuspensionControllerXMLData>&lt;Other /&gt;</SuspensionControllerXMLData><CarControllerXMLData>&lt;CarControllerData&gt;&lt;TurboStage&gt;4&lt;/TurboStage&gt;&lt;/CarControllerData&gt;</CarControllerXMLData></VehicleData>", "suspension document" },
        // Well-formed, with the right root, but not a suspension record: refused like a torn one.
        { "<VehicleData><VehicleName>TestTruck</VehicleName><SuspensionControllerXMLData>&lt;SuspensionControllerData&gt;&lt;SelectedFrontSuspension&gt;front&lt;/SelectedFrontSuspension&gt;&lt;/SuspensionControllerData&gt;</SuspensionControllerXMLData><CarControllerXMLData>&lt;CarControllerData&gt;&lt;TurboStage&gt;4&lt;/TurboStage&gt;&lt;/CarControllerData&gt;</CarControllerXMLData></VehicleData>", "suspension document" },
    };

    [Theory]
    [MemberData(nameof(CorruptRecords))]
    public void ACorruptRecordOrNestedDocumentChangesNeitherTheVehicleNorTheStore(string stored, string logged)
    {
        // Written straight to the store, since these texts could not be produced by serializing a
        // record.
        DataStore.SetString("V", stored);
        var t = Truck("V");
        // Gives the suspension rows a component that their document belongs to.
        t.Root.AddComponent<SuspensionController>();
        t.Body.BodyColor = Color.green;
        // Stage 1 differs from the 4 in the rows, so a partly applied record would show.
        t.Controller.TurboStage = 1;
        Assert.False(t.Data.LoadVehicleData());
        Assert.Equal(Color.green, t.Body.BodyColor);
        Assert.Equal(1, t.Controller.TurboStage);
        // A refused record must stay in the store exactly as it was, neither deleted nor
        // overwritten with the vehicle's current state.
        Assert.Equal(stored, DataStore.GetString("V"));
        Assert.True(ErrorsContaining(logged) > 0, "logged: " + logged);
    }

    [Fact]
    public void AReceivedRecordAppliesTheBodyButNotTheControllerOrParts()
    {
        var t = Truck("Mine");
        t.Controller.TurboStage = 0;
        // The record carries both a turbo stage of 4 and a blue body, but only the colour may
        // reach the truck, whose stage stays 0.
        string text = XmlSerialization.SerializeData(TruckRecord(turboStage: 4, body: Color.blue));
        t.Data.LoadVehicleDataFromString(text);
        Assert.Equal(Color.blue, t.Body.BodyColor);
        Assert.Equal(0, t.Controller.TurboStage);
        Assert.Empty(t.Data.PurchasedPartsList);

        // This call returns nothing, so a failure is visible only in the log: exactly one error,
        // with the body still blue from the good record before it.
        t.Data.LoadVehicleDataFromString("<<garbage");
        Assert.Equal(1, ErrorsContaining("Could not load vehicle data from string: "));
        Assert.Equal(Color.blue, t.Body.BodyColor);
    }

    [Fact]
    public void PatchesRewriteOnlyTheirFlagsAndNeverCreateARecord()
    {
        var t = Truck("Never");
        t.Body.GlossyPaint = true;
        // No record exists under this ID. A patch edits a stored record, so with nothing to edit
        // both calls must leave the key absent.
        t.Data.SaveOnlyGlossinessData();
        t.Data.SaveDualliesData();
        Assert.False(DataStore.HasKey("Never"));

        // The same truck now saves under a new key, where the full save below makes the baseline:
        // not glossy, turbo stage 1.
        t.Data.VehicleID = "Saved";
        t.Body.GlossyPaint = false;
        t.Controller.TurboStage = 1;
        t.Data.SaveVehicleData();
        t.Body.GlossyPaint = true;
        t.Body.GlossyPaintPurchased = true;
        t.Body.BodyColor = Color.yellow;   // unsaved: must not reach the store
        t.Controller.rearDuallyPurchased = true;
        t.Controller.TurboStage = 3;       // unsaved
        // The patches must start from the stored record and not from the live vehicle; otherwise
        // the yellow paint and stage 3 would be written along with the flags.
        t.Data.SaveOnlyGlossinessData();
        t.Data.SaveDualliesData();

        var b = Truck("Saved", new Vector3(10f, 2f, 0f));
        b.Data.LoadVehicleData();
        Assert.True(b.Body.GlossyPaint && b.Body.GlossyPaintPurchased);
        Assert.NotEqual(Color.yellow, b.Body.BodyColor);
        Assert.True(b.Controller.rearDuallyPurchased);
        Assert.Equal(1, b.Controller.TurboStage);
    }

    [Fact]
    public void LoadingAsADummyTwiceDoesNotCompoundTheMassAndStripsTheDrivingParts()
    {
        var trailer = Platform.Object.Instantiate(Content.Load<GameObject>("Vehicles/TestTrailer")!, new Vector3(0f, 1f, 20f), Quaternion.Identity);
        var hitch = trailer.GetComponent<TrailerController>()!;
        var t = Truck("Carried", new Vector3(5f, 2f, 0f));
        t.Data.massOnTrailerModifier = 0.5f;
        // Read before the first call, because loading onto the trailer changes the body's mass.
        float mass = t.Rigidbody.Mass;
        t.Data.LoadOnTrailer(hitch, true);
        // The second call must scale from the remembered startMass. Scaling the current mass again
        // would leave 0.25 of the original instead of 0.5.
        t.Data.LoadOnTrailer(hitch, true);
        Assert.Equal(mass, t.Data.startMass);
        Assert.Equal(0.5f * mass, t.Rigidbody.Mass, 3);
        // No frame is stepped after the calls, so the driving components must already be gone when
        // LoadOnTrailer returns.
        Assert.Null(t.Root.GetComponent<CarController>());
        Assert.Null(t.Root.GetComponent<EngineController>());
        Assert.NotNull(t.Root.GetComponent<BodyPartsSwitcher>());
        Assert.Same(hitch, t.Data.trailerImOn);
        var joint = t.Data.joint!;
        Assert.Same(trailer.GetComponent<Rigidbody>(), joint.ConnectedBody);
        // The vehicle may move only along Y, by up to 0.5, and tilt about X (-15 to 15 degrees)
        // and Z (25 degrees). Sliding along X or Z and turning about Y are locked.
        Assert.Equal((ConfigurableJointMotion.Locked, ConfigurableJointMotion.Limited, ConfigurableJointMotion.Locked), (joint.XMotion, joint.YMotion, joint.ZMotion));
        Assert.Equal((ConfigurableJointMotion.Limited, ConfigurableJointMotion.Locked, ConfigurableJointMotion.Limited), (joint.AngularXMotion, joint.AngularYMotion, joint.AngularZMotion));
        Assert.Equal((0.5f, -15f, 15f, 25f), (joint.LinearLimit.Limit, joint.LowAngularXLimit.Limit, joint.HighAngularXLimit.Limit, joint.AngularZLimit.Limit));
        // Lets the two jointed bodies still touch, so the vehicle can rest on the trailer within
        // the vertical travel the joint leaves it.
        Assert.True(joint.EnableCollision);
    }

    [Fact]
    public void AligningPutsTheWheelCentreOnTheLoadPoint()
    {
        // The trailer is both moved and turned by 90 degrees, so an alignment that ignored its
        // position or its heading would fail.
        var trailer = Platform.Object.Instantiate(Content.Load<GameObject>("Vehicles/TestTrailer")!, new Vector3(3f, 1f, 20f), Quat.Euler(0f, 90f, 0f));
        var hitch = trailer.GetComponent<TrailerController>()!;
        var t = Truck("X", new Vector3(-5f, 2f, 0f));
        t.Data.AlignOnTrailer(hitch);
        // The mean of the wheel positions is compared, since the truck's own origin need not lie
        // midway between its wheels.
        var centre = t.Wheels.Aggregate(Vector3.Zero, (s, w) => s + w.Transform.Position) / t.Wheels.Length;
        // Only X and Z are compared, to two decimals; the height is left open.
        Assert.Equal(hitch.center!.Position.X, centre.X, 2);
        Assert.Equal(hitch.center.Position.Z, centre.Z, 2);
        Assert.True(Quat.Angle(trailer.Transform.Rotation, t.Root.Transform.Rotation) < 0.1f);
    }
}
