/*
 * Runs the vehicle spawner against stored records and checks both the objects it creates and what
 * is left in storage. A typical test stores records, lists the owned ids, sets GameState and the
 * carried vehicle key, creates a loader, and then steps the host, since the spawning happens
 * during a step and not at creation. Failure cases matter as much as successes: a record that
 * cannot be read or applied must stay stored unchanged. A failure of the driven vehicle ends at
 * the menu, while one of the carried vehicle leaves just that vehicle out.
 */
using Backtrail.Game;
using Backtrail.Platform;
using Object = Backtrail.Platform.Object;

namespace Backtrail.Game.Tests.Parts;

/// <summary>The spawner: the player's vehicle from its stored record, the trailer, the carried vehicle and exchanges.</summary>
public class VehicleLoaderTests : PartsWorld
{
    /// <summary>
    /// Builds a loader whose spawn points stand 30 apart along X at height 3. Nothing is spawned
    /// yet, so a test can still change the loader's fields before its first Host.Step.
    /// </summary>
    VehicleLoader Loader(int spawnPoints = 1)
    {
        var loader = new GameObject("VehicleLoader").AddComponent<VehicleLoader>();
        for (int i = 0; i < spawnPoints; i++)
        {
            var p = new GameObject("Spawn " + i).Transform;
            p.Position = new Vector3(30f * i, 3f, 0f);
            loader.SpawnPoints.Add(p);
        }
        return loader;
    }

    /// <summary>
    /// Stores the trailer's record but does not list it as owned; the tests name its id in their
    /// own call to Own.
    /// </summary>
    void OwnTrailer(string id = "Vehicle_TRLRA", bool equipped = true) =>
        StoreRecord(id, new VehicleData { VehicleName = VehicleTemplates.TestTrailer, equippedTrailer = equipped });

    [Fact]
    public void WithNoCurrentVehicleTheNewestOwnedIsSpawnedAndGetsItsDocuments()
    {
        StoreRecord("Vehicle_NEWER", TruckRecord(turboStage: 3, body: Color.blue));
        StoreRecord("Vehicle_OLDER", TruckRecord(turboStage: 1));
        // The order matters: with no current vehicle set, the first id in this list is the one
        // spawned. The two records differ in turbo stage, 3 against 1, so the check on TurboStage
        // shows which document was applied.
        Own("Vehicle_NEWER", "Vehicle_OLDER");
        var loader = Loader();
        Host.Step();

        Assert.True(loader.loadingComplete);
        Assert.False(loader.loadVehicle);
        var car = loader.playerCarController!;
        Assert.Equal("TestTruck", loader.playerVehicle!.Name);
        Assert.Equal("Vehicle_NEWER", loader.playerDataManager!.VehicleID);
        Assert.Equal(3, car.TurboStage);
        Assert.Equal(Color.blue, loader.playerPartsSwitcher!.BodyColor);
        Assert.Equal(new[] { "Rim3" }, loader.playerDataManager.PurchasedPartsList);
        Assert.Same(loader.playerVehicle.GetComponent<Rigidbody>(), loader.playerRigidbody);
        var ground = loader.playerVehicle.Transform.Position.Y;
        // The spawn point is at height 3, so a vehicle merely placed at the point would fall
        // outside this range.
        Assert.InRange(ground, 0.5f, 2.5f);   // set on the ground under the spawn point
        Assert.Null(loader.trailer);
    }

    [Fact]
    public void WithoutSpawnPointsItSaysSoOnceAndSpawnsOnceOneIsGiven()
    {
        StoreRecord("V", TruckRecord());
        GameState.CurrentVehicleID = "V";
        var loader = Loader(spawnPoints: 0);
        // Three steps but a single error line: the loader keeps waiting without repeating the
        // message each frame.
        Host.Step(3);
        Assert.Equal(1, ErrorLines("Assign spawn point(s)"));
        // The request stays pending, which is why adding a point and stepping once more is enough
        // to spawn.
        Assert.True(loader.loadVehicle);
        Assert.Null(loader.playerVehicle);
        loader.SpawnPoints.Add(new GameObject("Spawn").Transform);
        Host.Step();
        Assert.True(loader.loadingComplete);
        Assert.NotNull(loader.playerCarController);
    }

    [Theory]
    [InlineData("garbage")]
    [InlineData("<VehicleData></VehicleData>")]
    public void AnUnreadableCurrentRecordStopsTheSpawnAndGoesBackToTheMenuWithAMessage(string stored)
    {
        DataStore.SetString("V", stored);
        GameState.CurrentVehicleID = "V";
        // Marks the tutorial as done, so this case covers the ordinary way back to the menu. The
        // test after this one leaves the key alone to cover a failure during the tutorial.
        Prefs.SetInt(FirstRunSave.TutorialKey, 1);
        var loader = Loader();
        // Stepping on after the failure shows that it is final: loadVehicle is cleared, so later
        // frames do not try again or open a second loading screen, which Single would reject.
        Host.Step(3);
        Assert.Null(loader.playerVehicle);
        Assert.False(loader.loadVehicle);
        Assert.False(loader.loadingComplete);
        // The unreadable text must survive as it was; writing a fresh record over it would destroy
        // what the player had stored.
        Assert.Equal(stored, DataStore.GetString("V"));
        var screen = Object.FindObjectsOfType<LoadMainScene>(false).Single();
        Assert.Equal(GameRoad.MenuScene, screen.sceneToLoad);
        Assert.Equal(VehicleLoader.SpawnFailedMessage, GameRoad.PendingMenuMessage);
    }

    [Fact]
    public void AFailedSpawnDuringTheTutorialGoesToTheMenuNotBackToTheRamp()
    {
        DataStore.SetString("V", "garbage");
        GameState.CurrentVehicleID = "V";
        var loader = Loader();
        Host.Step(2);
        Assert.False(loader.loadVehicle);
        var screen = Object.FindObjectsOfType<LoadMainScene>(false).Single();
        // The key for the tutorial is not set here, and the target must still be the menu. Sending
        // the player back to the tutorial would meet the same broken record again.
        Assert.Equal(GameRoad.MenuScene, screen.sceneToLoad);
    }

    [Fact]
    public void AVehicleWithoutATemplateIsKeptAsStoredAndNotSpawnedWithAMessage()
    {
        var record = TruckRecord(turboStage: 2);
        record.VehicleName = "NoSuchTruck";
        StoreRecord("V", record);
        // Taken after storing, so the later comparison is against the exact serialized text and
        // notices even a harmless looking rewrite.
        string stored = DataStore.GetString("V")!;
        GameState.CurrentVehicleID = "V";
        Prefs.SetInt(FirstRunSave.TutorialKey, 1);
        var loader = Loader();
        Host.Step(3);
        Assert.Null(loader.playerVehicle);
        Assert.False(loader.loadVehicle);
        Assert.False(loader.loadingComplete);
        Assert.Empty(Object.FindObjectsOfType<CarController>(true));
        // The message has to carry the path that was looked up, which is built from the record's
        // VehicleName.
        Assert.True(ErrorsContaining("Vehicles/NoSuchTruck") > 0);
        Assert.Equal(stored, DataStore.GetString("V"));
        // A readable record with an unknown name gets its own message, different from
        // SpawnFailedMessage used for unreadable records.
        Assert.Equal(VehicleLoader.UnknownVehicleMessage, GameRoad.PendingMenuMessage);
    }

    [Theory]
    [InlineData("garbage")]
    [InlineData("unknown vehicle")]
    public void ACarriedVehicleWhoseRecordCannotBeAppliedIsNotShownOnTheTrailer(string fault)
    {
        StoreRecord("Vehicle_DRIVE", TruckRecord());
        // The two faults strike at different depths. In the first the vehicle record itself is
        // readable and the body document inside it is cut off in the middle of a tag; in the
        // second the documents are fine but no template has that name.
        if (fault == "garbage")
        {
            var record = TruckRecord();
            record.BodyPartsSwitcherXMLData = "<BodyPartsData><Dirt";
            StoreRecord("Vehicle_CARRY", record);
        }
        else
        {
            var record = TruckRecord();
            record.VehicleName = "NoSuchTruck";
            StoreRecord("Vehicle_CARRY", record);
        }
        string stored = DataStore.GetString("Vehicle_CARRY")!;
        OwnTrailer();
        Own("Vehicle_DRIVE", "Vehicle_TRLRA", "Vehicle_CARRY");
        DataStore.SetString(VehicleLoader.VehicleOnTrailerKey, "Vehicle_CARRY");
        GameState.CurrentVehicleID = "Vehicle_DRIVE";
        var loader = Loader();
        Host.Step(2);

        // A fault in the carried vehicle does not stop the rest: the driven truck and the trailer
        // are spawned and loading completes.
        Assert.True(loader.loadingComplete);
        Assert.NotNull(loader.trailer);
        Assert.Null(loader.carOnTrailer);
        // The driven truck is the only vehicle with a record keeper besides the trailer.
        Assert.Equal(new[] { "Vehicle_DRIVE", "Vehicle_TRLRA" },
            Object.FindObjectsOfType<VehicleDataManager>(true).Select(d => d.VehicleID).OrderBy(i => i, StringComparer.Ordinal));
        // Saving the driven vehicle must not touch the carried one's record, which is still the
        // only copy of its data.
        loader.playerDataManager!.SaveVehicleData();
        Assert.Equal(stored, DataStore.GetString("Vehicle_CARRY"));
    }

    [Fact]
    public void ACorruptBodyDocumentStopsTheSpawnAndNothingIsSavedOverTheRecord()
    {
        var record = TruckRecord(turboStage: 2);
        // The outer record stays valid and only the nested body document is broken, so the failure
        // comes after the record has already been read.
        record.BodyPartsSwitcherXMLData = "<BodyPartsData><Dirt";
        StoreRecord("V", record);
        string stored = DataStore.GetString("V")!;
        GameState.CurrentVehicleID = "V";
        Prefs.SetInt(FirstRunSave.TutorialKey, 1);
        var loader = Loader();
        Host.Step();
        Assert.False(loader.loadingComplete);
        Assert.Null(loader.playerVehicle);
        Assert.True(ErrorsContaining("body document") > 0);
        // A vehicle with half its documents applied would lose the rest at its next save, so the
        // spawn is abandoned and the record left as stored.
        Assert.Equal(stored, DataStore.GetString("V"));
    }

    [Fact]
    public void AVehicleWhoseStoredRecordFailedToLoadRefusesToSaveOverIt()
    {
        DataStore.SetString("V", "garbage");
        // The truck is made directly from its template, without a loader, to test the protection
        // in VehicleDataManager on its own.
        var truck = Object.Instantiate(Content.Load<GameObject>("Vehicles/TestTruck")!);
        var data = truck.GetComponent<VehicleDataManager>()!;
        data.VehicleID = "V";
        Assert.False(data.LoadVehicleData());
        // After a failed load of V this save must write nothing, or the vehicle's default state
        // would replace the stored text.
        data.SaveVehicleData();
        Assert.Equal("garbage", DataStore.GetString("V"));
        // Nothing is stored under W, so loading gives false here too, but now saving works. The
        // false result alone does not block a save; an existing record that could not be read
        // does.
        data.VehicleID = "W";
        Assert.False(data.LoadVehicleData());
        data.SaveVehicleData();
        Assert.NotNull(VehicleDataManager.StoredRecord("W"));
    }

    [Fact]
    public void TheEquippedTrailerIsHitchedAndTheCarriedVehicleRidesOnItAsADummy()
    {
        StoreRecord("Vehicle_DRIVE", TruckRecord());
        StoreRecord("Vehicle_CARRY", TruckRecord(turboStage: 4, body: Color.green));
        OwnTrailer();
        // A second owned trailer, listed ahead of the equipped one, shows that the choice goes by
        // equippedTrailer and not by the order of ownership.
        StoreRecord("Vehicle_TRLRB", new VehicleData { VehicleName = VehicleTemplates.TestTrailer });
        Own("Vehicle_DRIVE", "Vehicle_TRLRB", "Vehicle_TRLRA", "Vehicle_CARRY");
        DataStore.SetString(VehicleLoader.VehicleOnTrailerKey, "Vehicle_CARRY");
        GameState.CurrentVehicleID = "Vehicle_DRIVE";
        var loader = Loader();
        Host.Step();

        var trailer = loader.trailer!;
        var hitch = trailer.GetComponent<TrailerController>()!;
        Assert.Equal("TestTrailer", trailer.Name);
        Assert.Equal("Vehicle_TRLRA", trailer.GetComponent<VehicleDataManager>()!.VehicleID);
        Assert.True(hitch.connected);
        // The hitch is linked from both ends: the trailer reports connected and the truck's
        // controller refers to that same trailer.
        Assert.Same(hitch, loader.playerCarController!.myTrailer);

        var carried = loader.carOnTrailer!;
        var data = carried.GetComponent<VehicleDataManager>()!;
        Assert.Equal(("TestTruck", "Vehicle_CARRY"), (carried.Name, data.VehicleID));
        // The carried vehicle comes from the same template as the driven one but has no
        // CarController, so it cannot be driven. It keeps its VehicleDataManager and is held to
        // the trailer by a joint.
        Assert.Null(carried.GetComponent<CarController>());
        Assert.Same(hitch, data.trailerImOn);
        Assert.NotNull(data.joint);
        var body = carried.GetComponent<BodyPartsSwitcher>()!;
        Assert.True(body.MeshesMerged);
        Assert.Equal(Color.green, body.BodyColor);
        // The engine shown follows from turbo stage 4 in the stored record, although the
        // controller that normally holds that stage is absent from the dummy.
        Assert.Equal(EngineType.Turbo, body.ShownEngine);
    }

    /// <summary>
    /// The first row is the one case with a trailer. Each later row changes either the vehicle type
    /// or the game type from it, so a failure points to a single rule.
    /// </summary>
    public static TheoryData<VehicleType, GameType, bool> TrailerCases() => new()
    {
        { VehicleType.Truck, GameType.None, true },
        { VehicleType.Bike, GameType.None, false },
        { VehicleType.ATV, GameType.None, false },
        { VehicleType.Truck, GameType.CaptureTheFlag, false },
        { VehicleType.Truck, GameType.TrailRace, false },
    };

    [Theory]
    [MemberData(nameof(TrailerCases))]
    public void BikesAtvsAndCompetitiveGamesGetNoTrailer(VehicleType type, GameType game, bool trailer)
    {
        StoreRecord("V", TruckRecord());
        OwnTrailer();
        Own("V", "Vehicle_TRLRA");
        GameState.CurrentVehicleID = "V";
        GameState.GameType = game;
        var template = Content.Load<GameObject>("Vehicles/TestTruck")!;
        // The type is changed on the template because the vehicle is created from it during the
        // step, and it must be known before the trailer is decided. The template is shared, so the
        // finally block restores the old type even when an assertion fails; otherwise later tests
        // would spawn a bike or an ATV.
        var previous = template.GetComponent<VehicleDataManager>()!.vehicleType;
        template.GetComponent<VehicleDataManager>()!.vehicleType = type;
        try
        {
            var loader = Loader();
            Host.Step();
            Assert.True(loader.loadingComplete);
            Assert.Equal(trailer, loader.trailer.IsAlive());
        }
        finally
        {
            template.GetComponent<VehicleDataManager>()!.vehicleType = previous;
        }
    }

    [Fact]
    public void AGooseneckTrailerIsNotSpawnedBehindAVehicleWithoutAGooseneckMount()
    {
        Content.Register("Vehicles/GooseTrailer", () =>
        {
            // The flag is set on a fresh copy, which leaves the ordinary TestTrailer template
            // unchanged for other tests.
            var t = Platform.Object.Instantiate(Content.Load<GameObject>("Vehicles/TestTrailer")!);
            t.GetComponent<TrailerController>()!.gooseneck = true;
            return t;
        });
        StoreRecord("V", TruckRecord());
        StoreRecord("G", new VehicleData { VehicleName = "GooseTrailer", equippedTrailer = true });
        Own("V", "G");
        GameState.CurrentVehicleID = "V";
        var loader = Loader();
        Host.Step();
        Assert.True(loader.loadingComplete);
        // The trailer is owned and equipped, so the missing gooseneck mount on the truck is what
        // keeps it away.
        Assert.Null(loader.trailer);
    }

    [Theory]
    [InlineData("V")]               // the driven vehicle itself
    [InlineData("Vehicle_TRLRA")]   // the trailer
    [InlineData("Vehicle_GONE")]    // not owned
    [InlineData("Vehicle_BROKE")]   // unreadable record
    public void ACarriedVehicleThatCannotBeSpawnedSoundlyIsLeftOutAndTheRestGoesOn(string carriedId)
    {
        StoreRecord("V", TruckRecord());
        OwnTrailer();
        DataStore.SetString("Vehicle_BROKE", "<VehicleData><Veh");
        Own("V", "Vehicle_TRLRA", "Vehicle_BROKE");
        DataStore.SetString(VehicleLoader.VehicleOnTrailerKey, carriedId);
        GameState.CurrentVehicleID = "V";
        var loader = Loader();
        Host.Step();
        // In each of these cases the trailer still arrives empty and there is one driven car, so a
        // bad key costs the player nothing but the carried vehicle.
        Assert.True(loader.loadingComplete);
        Assert.NotNull(loader.trailer);
        Assert.Null(loader.carOnTrailer);
        Assert.Single(Platform.Object.FindObjectsOfType<CarController>(false));
    }

    [Fact]
    public void AnExchangeDrivesTheCarriedVehicleAndLoadsTheFormerOneOnTheTrailer()
    {
        StoreRecord("Vehicle_DRIVE", TruckRecord(turboStage: 1));
        StoreRecord("Vehicle_CARRY", TruckRecord(turboStage: 4));
        OwnTrailer();
        Own("Vehicle_DRIVE", "Vehicle_TRLRA", "Vehicle_CARRY");
        DataStore.SetString(VehicleLoader.VehicleOnTrailerKey, "Vehicle_CARRY");
        GameState.CurrentVehicleID = "Vehicle_DRIVE";
        var loader = Loader();
        Host.Step();
        var oldVehicle = loader.playerVehicle!;
        var where = oldVehicle.Transform.Position;
        // The change exists just in the live controller, so finding it in storage afterwards
        // proves that the exchange saves the old vehicle before destroying it.
        loader.playerCarController!.Ebrake = 1;   // changed while driving: saved before the exchange
        var oldTrailerPos = loader.trailer!.Transform.Position;

        loader.SwapTrailerVehicles();
        Assert.False(oldVehicle.IsAlive());
        // The two ids trade places: the carried one becomes the current vehicle and the former
        // current one is stored under the trailer key.
        Assert.Equal("Vehicle_CARRY", GameState.CurrentVehicleID);
        Assert.Equal("Vehicle_DRIVE", DataStore.GetString(VehicleLoader.VehicleOnTrailerKey));
        Assert.Equal(4, loader.playerCarController!.TurboStage);
        // Only X is compared, to two decimals, so the new vehicle may settle at another height
        // than the old one.
        Assert.Equal(where.X, loader.playerVehicle!.Transform.Position.X, 2);
        Assert.Equal(VehicleLoader.SwapCooldown, loader.swapTimer);
        // After the exchange the trailer is left unhitched exactly where it stood, unlike after a
        // normal spawn, where it is connected.
        Assert.False(loader.trailer!.GetComponent<TrailerController>()!.connected);
        Assert.Equal(oldTrailerPos, loader.trailer.Transform.Position);
        var carried = loader.carOnTrailer!.GetComponent<VehicleDataManager>()!;
        Assert.Equal("Vehicle_DRIVE", carried.VehicleID);
        // The angle brackets are escaped because the controller's document is kept as text inside
        // the vehicle record's XML.
        Assert.Contains("&lt;Ebrake&gt;1&lt;/Ebrake&gt;", DataStore.GetString("Vehicle_DRIVE")!);

        Host.Step(30);
        Assert.Equal(9, loader.SwapSecondsShown);
    }

    [Fact]
    public void SwappingWithNothingCarriedDoesNothing()
    {
        StoreRecord("V", TruckRecord());
        Own("V");
        GameState.CurrentVehicleID = "V";
        var loader = Loader();
        Host.Step();
        var vehicle = loader.playerVehicle;
        loader.SwapTrailerVehicles();
        Assert.Same(vehicle, loader.playerVehicle);
        // A refused swap must not start the cooldown, or the player would wait for an exchange
        // that never took place.
        Assert.Equal(0f, loader.swapTimer);
    }

    [Fact]
    public void AFailedExchangePutsTheKeysBack()
    {
        StoreRecord("Vehicle_DRIVE", TruckRecord());
        StoreRecord("Vehicle_CARRY", TruckRecord());
        OwnTrailer();
        Own("Vehicle_DRIVE", "Vehicle_TRLRA", "Vehicle_CARRY");
        DataStore.SetString(VehicleLoader.VehicleOnTrailerKey, "Vehicle_CARRY");
        GameState.CurrentVehicleID = "Vehicle_DRIVE";
        var loader = Loader();
        Host.Step();
        // Broken after the first spawn, when the dummy is already on the trailer. The exchange
        // therefore has to read the record again and discover the fault itself.
        DataStore.SetString("Vehicle_CARRY", "corrupt");
        var vehicle = loader.playerVehicle;
        loader.SwapTrailerVehicles();
        Assert.Same(vehicle, loader.playerVehicle);
        Assert.True(vehicle.IsAlive());
        // Both keys must return together. With one of them left changed, the same vehicle would be
        // both driven and carried, or neither, at the next spawn.
        Assert.Equal("Vehicle_DRIVE", GameState.CurrentVehicleID);
        Assert.Equal("Vehicle_CARRY", DataStore.GetString(VehicleLoader.VehicleOnTrailerKey));
    }

    [Fact]
    public void InTheLevelEditorTheVehicleIsSpawnedHiddenAndTheSwapTimerWaits()
    {
        StoreRecord("V", TruckRecord());
        OwnTrailer();
        Own("V", "Vehicle_TRLRA");
        GameState.CurrentVehicleID = "V";
        var loader = Loader();
        // Set before the first step, because that step does the spawning.
        loader.levelEditor = true;
        loader.swapTimer = 5f;
        Host.Step(10);
        Assert.True(loader.loadingComplete);
        Assert.False(loader.playerVehicle!.ActiveSelf);
        // The trailer is owned and equipped, so its absence comes from editor mode.
        Assert.Null(loader.trailer);
        // Ten steps leave the timer at 5, so the countdown stands still in the editor.
        Assert.Equal(5f, loader.swapTimer);
    }

    [Fact]
    public void SwapCarsReplacesTheVehicleByTheStoredOneWhereItStands()
    {
        StoreRecord("V", TruckRecord(turboStage: 0));
        // The record's id is deliberately equal to the template's name, and the loaded VehicleID
        // and turbo stage 2 show that this record was used.
        StoreRecord("TestTruck", TruckRecord(turboStage: 2));
        Own("V", "TestTruck");
        GameState.CurrentVehicleID = "V";
        var loader = Loader();
        Host.Step();
        var old = loader.playerVehicle!;
        var at = old.Transform.Position;
        loader.SwapCars("TestTruck", false);
        Assert.False(old.IsAlive());
        // All coordinates must match here, whereas the trailer exchange above compares just X.
        Assert.Equal(at, loader.playerVehicle!.Transform.Position);
        Assert.Equal(2, loader.playerCarController!.TurboStage);
        Assert.Equal("TestTruck", loader.playerDataManager!.VehicleID);
        Assert.True(loader.loadingComplete);
    }

    [Fact]
    public void ButtonsFollowTheVehiclesEquipment()
    {
        var record = TruckRecord();
        StoreRecord("V", record);
        GameState.CurrentVehicleID = "V";
        var loader = Loader();
        Host.Step();
        Assert.False(loader.EbrakeButtonsShown);
        loader.playerCarController!.Ebrake = 1;
        loader.playerCarController.transmissionType = TransmissionType.Manual;
        // The controller is changed after the spawn, so the buttons have to be worked out again
        // from its current values by this call.
        loader.UpdateUiAccordingToCar();
        Assert.True(loader.EbrakeButtonsShown && loader.GearShifterShown);
        Assert.False(loader.WinchToggleShown || loader.RepairButtonShown);
    }
}
