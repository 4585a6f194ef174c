/*
 * Spawns vehicles from their registered templates and checks what they carry: part groups,
 * engines, lights, rigs, the joined body mesh and the rim textures. Tests that need a vehicle
 * first open a TruckWorld, whose constructor installs an in-memory preference store, scripted keys
 * and the templates. They then call TruckWorld.Spawn, or OnFlat where the truck has to drive. The
 * theories receive vehicle names and find the spec again in TruckCatalog.All. Most checks follow a
 * call directly, without stepping a frame, so they rely on spawning, installing, merging and
 * painting taking effect at once.
 */
using Backtrail.Game;
using Backtrail.Platform;

namespace Backtrail.Game.Tests;

/// <summary>The vehicle templates: what they carry and how their bodies are drawn.</summary>
public class TruckContentTests
{
    /// <summary>
    /// Strings can be serialised by xUnit, so each vehicle can be listed and run as its own case.
    /// The test looks the spec up again with Single, which throws if two specs share a name.
    /// </summary>
    public static TheoryData<string> AllVehicles()
    {
        var data = new TheoryData<string>();
        foreach (var s in TruckCatalog.All) data.Add(s.Name);
        return data;
    }

    [Fact]
    public void EveryFieldFindHasATruckOfItsOwn()
    {
        // Sequence equality also compares order, so a new find has to be added at the same
        // position in both lists.
        Assert.Equal(FieldFind.FieldFindNames, TruckCatalog.FieldFinds.Select(s => s.Name));
        // No TruckWorld is opened here, so the templates have to be registered by hand before
        // Content is asked for them.
        VehicleTemplates.Register();
        foreach (var name in FieldFind.FieldFindNames) Assert.True(Content.Exists(VehicleLoader.VehiclesPath + name), name);
    }

    [Theory]
    [MemberData(nameof(AllVehicles))]
    public void EveryVehicleLoadsWithItsPartsLightsDriverAndRigs(string name)
    {
        using var w = new TruckWorld();
        var spec = TruckCatalog.All.Single(s => s.Name == name);
        // There is no ground under the vehicle and no frame is stepped. Everything asserted below
        // must already be in place when Spawn returns.
        var truck = TruckWorld.Spawn(name, new Vector3(0f, 3f, 0f), Quaternion.Identity);
        var body = truck.GetComponent<BodyPartsSwitcher>()!;
        Assert.Equal(TruckBuilder.GroupNames, body.partGroups.Select(g => g.GroupName));
        // Entry 0 must be null and the 16 entries after it filled, so textures sit at indices 1 to
        // 16.
        Assert.Equal(17, body.wrapTextures.Count);
        Assert.Null(body.wrapTextures[0]);
        Assert.All(body.wrapTextures.Skip(1), t => Assert.NotNull(t));
        Assert.NotNull(body.BaseMesh);
        Assert.NotNull(body.StockEngine);
        Assert.NotNull(body.BlowerEngine);
        Assert.NotNull(body.TurboEngine);
        // One engine model is active at a time: stock after spawning, and only the blower once
        // UpdateEngineModel has switched.
        Assert.True(body.StockEngine!.ActiveSelf && !body.BlowerEngine!.ActiveSelf && !body.TurboEngine!.ActiveSelf);
        body.UpdateEngineModel(EngineType.Blower);
        Assert.True(!body.StockEngine.ActiveSelf && body.BlowerEngine.ActiveSelf && !body.TurboEngine.ActiveSelf);
        Assert.NotNull(body.FrontWinchPoint);
        Assert.NotNull(body.RearWinchPoint);
        // Comparing the two booleans checks both directions: a mount where the spec asks for one,
        // and none where it does not.
        Assert.Equal(spec.Gooseneck, body.gooseneckMount != null);
        Assert.Equal("Winch", body.Winch!.Name);
        Assert.Equal("RepairPack", body.RepairPack!.Name);
        Assert.Equal(spec.Type, truck.GetComponent<VehicleDataManager>()!.vehicleType);

        var lights = truck.GetComponent<LightsController>()!;
        Assert.True(lights.HeadLights.Count >= 2);
        Assert.Equal(2, lights.BrakeLights.Count);
        Assert.NotNull(lights.FLTurnLight);
        Assert.NotNull(lights.RRTurnLight);
        Assert.Equal(2, lights.PoliceLights.Count);
        Assert.NotNull(truck.GetComponentInChildren<DriverFigure>(true));
        Assert.NotNull(truck.GetComponent<IKDriverController>()!.DriverShouldersHolder);

        var suspension = truck.GetComponent<SuspensionController>()!;
        // Rigs that cannot be built are dropped and the rest keep their order, so list indices
        // count buildable rigs only. With three names of which two are buildable, two are
        // expected. With none, a single solid axle stands in, which is why TruckWorld.RigPairs
        // counts at least one per axle.
        var buildableFronts = spec.FrontRigs.Where(TruckRigs.CanBuild).ToArray();
        var buildableRears = spec.RearRigs.Where(TruckRigs.CanBuild).ToArray();
        Assert.Equal(buildableFronts.Length == 0 ? new[] { "SolidAxleFrontSuspension" } : buildableFronts, suspension.FrontSuspensions.Select(r => r.GameObject.Name));
        Assert.Equal(buildableRears.Length == 0 ? new[] { "SolidAxleRearSuspension" } : buildableRears, suspension.RearSuspensions.Select(r => r.GameObject.Name));
        Assert.All(suspension.FrontRims!, r => Assert.NotNull(r));
        Assert.All(suspension.RearTires!, t => Assert.NotNull(t));
    }

    public static TheoryData<string> DealershipVehicles()
    {
        var data = new TheoryData<string>();
        foreach (var s in TruckCatalog.Dealership) data.Add(s.Name);
        return data;
    }

    [Theory]
    [MemberData(nameof(DealershipVehicles))]
    public void EveryDealershipVehicleDrivesAndSwitchesBetweenItsRigs(string name)
    {
        using var w = new TruckWorld();
        var spec = TruckCatalog.All.Single(s => s.Name == name);
        // Index 0 makes Place skip the rig setters, so the first drive uses the rigs the vehicle
        // spawns with.
        var truck = w.OnFlat(spec, 0, 0);
        var suspension = truck.GetComponent<SuspensionController>()!;
        var car = truck.GetComponent<CarController>()!;
        // OnFlat places the body 5 cm below its touch height; this second lets the suspension
        // settle before any distance is measured.
        w.Seconds(1f);
        void DrivesOn(string rigs)
        {
            // Distance counts from the current position, because the truck is never put back
            // between rigs and may still be rolling from the previous run.
            float z = truck.Transform.Position.Z;
            w.Keys.Press(KeyCode.W);
            w.Seconds(3f);
            w.Keys.Release(KeyCode.W);
            Assert.True(truck.Transform.Position.Z - z > 5f, $"{rigs}: drove {truck.Transform.Position.Z - z} m");
            // A dot product of 0.95 allows a lean of about 18 degrees.
            Assert.True(Vector3.Dot(truck.Transform.Up, Vec3.Up) > 0.95f, rigs + ": still upright");
        }
        DrivesOn("first rigs");
        // The last value does two jobs: it tells front from rear, and it is the index in
        // car.wheels of that axle's first wheel. The cast on the first setter gives the array its
        // element type, which lets the second method group convert.
        foreach (var (list, select, side) in new[] { (suspension.FrontSuspensions, (Action<int>)suspension.SetFrontSuspension, 0), (suspension.RearSuspensions, suspension.SetRearSuspension, 2) })
        {
            // Counting down makes the first step a real switch when there are several rigs, and
            // ends on rig 0. With three fronts the order is 2, 1, 0, so the rear rigs are then all
            // driven with front rig 0.
            for (int i = list.Count - 1; i >= 0; i--)
            {
                select(i);
                var rig = list[i];
                Assert.Same(rig, side == 0 ? suspension.CurrentFrontSuspension : suspension.CurrentRearSuspension);
                Assert.All(list, r => Assert.Equal(ReferenceEquals(r, rig), r.GameObject.ActiveSelf));
                // The car's wheel list must be pointed at the new rig's colliders, not left on
                // those of the rig just switched off.
                Assert.Same(rig.wheelColliders[0], car.wheels[side].wc);
                // The tandem rear's four wheels grow the wheel list to six; every listed wheel is on its hub.
                Assert.Equal(2 + suspension.CurrentRearSuspension!.wheelColliders.Length, car.wheels.Count);
                Assert.All(car.wheels, wh => Assert.True(wh.wc.IsAlive() && wh.wc!.GameObject.ActiveInHierarchy, rig.GameObject.Name + ": a wheel is off"));
                Assert.All(side == 0 ? suspension.FrontRims! : suspension.RearRims!, r => Assert.NotNull(r));
                DrivesOn(rig.GameObject.Name);
            }
        }
    }

    [Fact]
    public void TheStarterTrucksShowThePartsTheirRecordsNameAndPriceThemFromTheCatalogue()
    {
        using var w = new TruckWorld();
        // Each array follows the order of partGroups, and an empty string means that the group
        // shows nothing. Positions 11 and 12 are read again below as the winch and the repair
        // pack.
        var expected = new Dictionary<string, string[]>
        {
            ["VortexModified"] = ["FrontBumperStock", "RearBumperStock", "Classic_1_Sidepanel_3_R", "RoofLights1", "CageHolder", "Spoiler0", "BullHorns", "ExhaustPipe0", "WindshieldProtection", "FrontLights", "Jack", "Winch", ""],
            ["SportCar"] = ["FrontBumper5", "RearBumper1", "RunningBoard3", "RoofLights2", "CageHolder", "", "BullHorns", "ExhaustPipe1", "WindshieldProtection", "FrontLights", "Jack", "Winch", "RepairPack"],
            ["SportCar2"] = ["FrontBumperStock", "RearBumperStock", "RunningBoard2", "PoliceFlasher", "CageHolder", "", "DevilHorns", "ExhaustPipe1", "WindshieldProtection", "FrontLights", "Jack", "Winch", "RepairPack"],
        };
        foreach (var (name, parts) in expected)
        {
            var truck = TruckWorld.Spawn(name, new Vector3(0f, 3f, 0f), Quaternion.Identity);
            var body = truck.GetComponent<BodyPartsSwitcher>()!;
            // An index below zero, one past the end and an empty slot all become an empty string,
            // so the three count as nothing installed.
            var shown = body.partGroups.Select(g => g.InstalledPart >= 0 && g.InstalledPart < g.Parts.Count && g.Parts[g.InstalledPart].IsAlive() ? g.Parts[g.InstalledPart]!.Name : "").ToArray();
            Assert.Equal(parts, shown);
            foreach (var g in body.partGroups)
            {
                for (int i = 0; i < g.Parts.Count; i++)
                {
                    var part = g.Parts[i];
                    if (part == null) continue;
                    Assert.Equal(i == g.InstalledPart, part.ActiveSelf);
                    // The lookup uses the object's own name, so renaming a part in the template
                    // breaks its link to the catalogue.
                    Assert.NotNull(VehicleParts.GetPart(VehicleType.Truck, g.partType, part.Name));
                }
            }
            Assert.Equal(parts[11] == "Winch", body.WinchInstalled);
            Assert.Equal(parts[12] == "RepairPack", body.RepairPackInstalled);
            // The next truck spawns on the same spot and no frame passes in this loop, so this one
            // has to go immediately.
            Platform.Object.DestroyImmediate(truck);
        }
    }

    [Fact]
    public void TheGooseneckTrailerHitchesOverTheTrucksGooseneckMount()
    {
        using var w = new TruckWorld();
        var trailer = TruckWorld.Spawn(GooseneckTrailer.ContentName, new Vector3(0f, 1f, 0f), Quaternion.Identity).GetComponent<TrailerController>()!;
        Assert.True(trailer.gooseneck);
        Assert.Equal(GooseneckTrailer.HitchPoint, trailer.connectPoint);
        Assert.Equal(VehicleType.Trailer, trailer.GetComponent<VehicleDataManager>()!.vehicleType);
        var body = TruckWorld.Spawn("VortexModified", new Vector3(5f, 1f, 0f), Quaternion.Identity).GetComponent<BodyPartsSwitcher>()!;
        // True asks for the gooseneck mount and false for the rear winch point.
        Assert.Same(body.gooseneckMount, body.TrailerMountPos(true));
        Assert.Same(body.RearWinchPoint, body.TrailerMountPos(false));
        // The mount sits over the rear axle, in the bed.
        var mount = body.gooseneckMount!.LocalPosition;
        // The rear axle lies at minus HalfWheelBase. For a half wheelbase of 1.5, a mount between
        // -1.8 and -1.2 passes.
        Assert.InRange(mount.Z, -TruckCatalog.VortexModified.HalfWheelBase - 0.3f, -TruckCatalog.VortexModified.HalfWheelBase + 0.3f);
    }

    [Fact]
    public void ABodyDocumentMovesBetweenTrucksByGroupName()
    {
        using var w = new TruckWorld();
        var sport = TruckWorld.Spawn("SportCar", new Vector3(0f, 3f, 0f), Quaternion.Identity).GetComponent<BodyPartsSwitcher>()!;
        // Painted before the export, so that the colour has to travel in the document to reach the
        // second truck.
        sport.partGroups[4].color = new Color(0.99f, 0.99f, 0.99f, 0f);
        string doc = sport.ExportData();
        var vortex = TruckWorld.Spawn("VortexModified", new Vector3(5f, 3f, 0f), Quaternion.Identity).GetComponent<BodyPartsSwitcher>()!;
        vortex.ImportData(doc);
        // The import must also clear groups: VortexModified starts with a spoiler and SportCar has
        // none. The repair pack goes the other way, from absent to installed.
        Assert.Equal(sport.partGroups.Select(g => g.InstalledPart), vortex.partGroups.Select(g => g.InstalledPart));
        Assert.Equal(new Color(0.99f, 0.99f, 0.99f, 0f), vortex.partGroups[4].color);
        Assert.True(vortex.RepairPackInstalled);
        // The cage took the group's paint on its own material copies.
        var tube = vortex.partGroups[4].Parts[1]!.GetComponentInChildren<MeshRenderer>()!;
        Assert.Equal(new Color(0.99f, 0.99f, 0.99f, 0f), tube.SharedMaterial!.GetColor("_BaseColor"));
    }

    [Fact]
    public void TheFrontLightsFollowTheBumperAndTheWinchDrumGoesWithoutOne()
    {
        using var w = new TruckWorld();
        var truck = TruckWorld.Spawn("VortexModified", new Vector3(0f, 3f, 0f), Quaternion.Identity);
        var body = truck.GetComponent<BodyPartsSwitcher>()!;
        var bumpers = body.partGroups[0];
        var lamps = body.dynamicParts![0].part!;
        float stockY = lamps.LocalPosition.Y;
        // Index 3 leaves the truck without a bumper, and index 1 below fits one again. The same
        // drum object must come back then, so it may be switched off but not destroyed.
        body.InstallBodyPart(bumpers, 3);
        var drum = body.Winch!.Transform.Find("Drum")!;
        Assert.False(drum.GameObject.ActiveSelf);
        // Without a bumper the lamps stand higher, on the frame's anchor.
        Assert.True(lamps.LocalPosition.Y > stockY + 0.1f, $"lamps at {lamps.LocalPosition.Y}, were {stockY}");
        body.InstallBodyPart(bumpers, 1);
        Assert.True(drum.GameObject.ActiveSelf);
    }

    [Fact]
    public void MergingJoinsTheBodyIntoOneMeshHidesThePartsAndKeepsLightsAndPoints()
    {
        using var w = new TruckWorld();
        var truck = TruckWorld.Spawn("SportCar", new Vector3(0f, 3f, 0f), Quaternion.Identity);
        var body = truck.GetComponent<BodyPartsSwitcher>()!;
        // Counted before the merge as a baseline: the joined mesh must hold more than the bare
        // body, which shows that parts went into it.
        int bodyTriangles = body.BaseMesh!.GetComponentsInChildren<MeshFilter>().Sum(f => f.SharedMesh!.Triangles.Length);
        var bumper = body.partGroups[0].Parts[1]!;
        var flaresBefore = truck.GetComponentsInChildren<LensFlare>().Length;
        body.Dirtiness = 0.6f;
        body.MudWetness = 1f;
        // This call does the merging too. Dirt and wetness are set first so that the joined
        // renderer's property block already carries them.
        body.UpdateColor(true);

        Assert.True(body.MeshesMerged);
        var merged = body.ResultMesh!;
        Assert.True(merged.ActiveInHierarchy);
        var mesh = merged.GetComponent<MeshFilter>()!.SharedMesh!;
        int mergedTriangles = Enumerable.Range(0, mesh.SubMeshCount).Sum(i => mesh.GetTriangles(i).Length);
        Assert.True(mergedTriangles > bodyTriangles, $"{mergedTriangles} vs body alone {bodyTriangles}");
        // Each submesh needs its own material.
        Assert.Equal(mesh.SubMeshCount, merged.GetComponent<MeshRenderer>()!.SharedMaterials.Length);
        Assert.False(body.BaseMesh.ActiveSelf);
        // Bumpers stay out of the joined mesh: they come loose and fall off on their own.
        Assert.True(bumper.ActiveSelf);
        // The bumper's light anchor and the roof lights' glows were moved out and still shine.
        Assert.Equal(flaresBefore, truck.GetComponentsInChildren<LensFlare>().Length);
        Assert.Contains(merged.GetComponent<MeshRenderer>()!, body.AllRenderers);

        var block = new MaterialPropertyBlock();
        merged.GetComponent<MeshRenderer>()!.GetPropertyBlock(block);
        var dirt = block.GetColor("_DirtColor");
        Assert.Equal(VehicleParts.WetMudColor.X, dirt.r, 4);
        // The expected alpha of 0.4 equals 1 - 0.6, with 0.6 being the Dirtiness set above.
        Assert.Equal(0.4f, dirt.a, 4);
        Assert.Equal(body.BodyColor, block.GetColor("_PaintColor"));
        Assert.NotNull(block.GetTexture("_BakedWrap"));

        // Merging again must keep the existing result object instead of building another.
        body.MergeBodyParts();
        Assert.Same(merged, body.ResultMesh);
    }

    [Fact]
    public void TheRimColourTextureGoesOnEveryRimOfBothAxles()
    {
        using var w = new TruckWorld();
        var truck = TruckWorld.Spawn("VortexModified", new Vector3(0f, 3f, 0f), Quaternion.Identity);
        var body = truck.GetComponent<BodyPartsSwitcher>()!;
        var suspension = truck.GetComponent<SuspensionController>()!;
        body.FRimsColor = Color.red;
        body.RRimsColor = new Color(0f, 0f, 0f, 0f);
        body.GenerateRimsTexture();
        var block = new MaterialPropertyBlock();
        foreach (var (rims, texture) in new[] { (suspension.FrontRims!, body.FrontRimTexture!), (suspension.RearRims!, body.RearRimTexture!) })
        {
            foreach (var rim in rims)
            {
                foreach (var r in rim!.GetComponentsInChildren<Renderer>())
                {
                    // One block serves all the renderers; clearing it keeps a texture read from
                    // the previous rim from satisfying the check.
                    block.Clear();
                    r.GetPropertyBlock(block);
                    Assert.Same(texture, block.GetTexture("_Texture"));
                }
            }
        }
        Assert.Equal(Color.red, body.FrontRimTexture!.GetPixel(0, 1));
        // The rear colour was set with red and alpha at 0, yet about 0.5 is expected, so that
        // value is not painted as given. The comparison rounds to one decimal.
        Assert.Equal(0.5f, body.RearRimTexture!.GetPixel(0, 1).r, 1);

        // With tank tracks on, generating again must leave the front rims showing the texture they
        // had, so the reference is taken before the second call.
        suspension.FrontWheelsControls.TankTracks = true;
        var before = body.FrontRimTexture;
        body.GenerateRimsTexture();
        var r0 = suspension.FrontRims![0]!.GetComponentsInChildren<Renderer>()[0];
        block.Clear();
        r0.GetPropertyBlock(block);
        Assert.Same(before, block.GetTexture("_Texture"));
    }
}
