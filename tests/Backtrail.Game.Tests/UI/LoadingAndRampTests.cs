/*
 * Exercises the way a player gets a first save and moves between scenes: the starter garage, the
 * loading screen, the quality levels, the ramp road and the trip back to the menu. Most tests
 * build just the components they need and advance them with Host.Step, while two load a whole
 * registered scene and play it through ScriptedInput and button presses. Prefs, DataStore,
 * RenderSettings, GameState and SceneManager are static state, so a test sets the values it
 * depends on before it builds or shows anything. The tutorial key matters most: until it is 1, the
 * loading screen replaces the requested scene with the ramp scene.
 */
using Backtrail.Game;
using Backtrail.Game.Tests.Core;
using Backtrail.Platform;
using Object = Backtrail.Platform.Object;

namespace Backtrail.Game.Tests.UI;

/// <summary>The first-run save and the loading screen, the graphics quality table, and the ramp road.</summary>
public sealed class LoadingAndRampTests : TestWorld
{
    /// <summary>
    /// Registers a scene holding nothing but one marker object, so a load can finish and be
    /// recognised by its scene name with no game code running in it.
    /// </summary>
    static void EmptyScene(string name) => SceneManager.Register(name, _ => new GameObject(name + " marker"));

    /// <summary>
    /// Writes the save into an empty store and reads it back through the game's own loaders, so a
    /// change to either the written values or the serialised form fails here.
    /// </summary>
    [Fact]
    public void TheFirstRunSaveWritesTheStarterGarageWithAValidDigestAndOnlyItsLastKeyInTheRegistry()
    {
        Assert.True(FirstRunSave.WriteIfNoSave());
        var stats = GameState.LoadStatsData();
        Assert.Equal((30000, 0, 0, 0, 0), (stats.Money, stats.Gold, stats.XP, stats.SelectedTruckID, stats.DynoRuns));
        Assert.Equal(new[] { "VortexModified", "SportCar2", "SportCar" }, Utility.SavedVehicleIds());
        // The default of -1 tells a stored 0 from a key that was never written: a missing key
        // would come back as -1.
        Assert.Equal((0, 0, 0), (Prefs.GetInt("Opened", -1), Prefs.GetInt("Tutorial", -1), Prefs.GetInt("UseFBName", -1)));
        Assert.Matches(UtilityTests.NamePattern, Prefs.GetString("GeneratedName", ""));
        Assert.True(DataStore.GetBool("StuntParkUnlocked", false));
        Assert.Equal(new[] { "StuntParkUnlocked" }, DataStore.RegisteredKeys.Select(k => k.Name));
        // The record is serialised twice over: its controller fields are themselves XML strings,
        // so each needs its own DeserializeData call before a value can be read.
        var vortex = VehicleDataManager.StoredRecord("VortexModified")!;
        var drive = XmlSerialization.DeserializeData<CarControllerData>(vortex.CarControllerXMLData)!;
        Assert.Equal((1, 3f, 1, 8.5f, -2.5f), (drive.DieselStage, drive.GearRatios![0], drive.Ebrake, drive.PerfectFuelRatio, drive.PerfectTimingRatio));
        var rigs = XmlSerialization.DeserializeData<SuspensionControllerData>(vortex.SuspensionControllerXMLData)!;
        Assert.Equal(10, rigs.AllSuspensionsDatas!.Length);
        // Single makes the value name part of the check: a missing "Travel" or a second one throws
        // instead of comparing.
        Assert.Equal(0.6f, rigs.AllSuspensionsDatas[0].AllValues!.Single(v => v.ValueName == "Travel").FloatValue);
        var sport = VehicleDataManager.StoredRecord("SportCar2")!;
        var body = XmlSerialization.DeserializeData<BodyPartsData>(sport.BodyPartsSwitcherXMLData)!;
        Assert.Equal(13, body.partGroupsData.Count);
        Assert.Equal(4, body.partGroupsData.Single(g => g.GroupName == "Roof lights").InstalledPart);
        Assert.Contains("PoliceFlasher", sport.PurchasedPartsList);
    }

    /// <summary>
    /// With the tutorial key unset, Show swaps the requested scene for the ramp. It must do that
    /// without writing the starter garage, which would replace the 1234 money with 30000 and the
    /// one stored vehicle id with three.
    /// </summary>
    [Fact]
    public void WhileTheTutorialIsUnfinishedEveryLoadGoesToTheRampButAnExistingSaveIsNeverOverwritten()
    {
        GameState.SaveStatsData(new StatsData { Money = 1234, XP = 50 });
        DataStore.SetString(Utility.VehiclesListKey, XmlSerialization.SerializeData(new SavedVehiclesList { VehicleIDs = ["Vehicle_ABCDE"] }));
        EmptyScene("Somewhere");
        var screen = LoadMainScene.Build("", active: false);
        screen.Show("Somewhere");
        Assert.Equal(LoadMainScene.RampScene, screen.sceneToLoad);
        Assert.Equal(1234, GameState.LoadStatsData().Money);
        Assert.Equal(new[] { "Vehicle_ABCDE" }, Utility.SavedVehicleIds());

        // The same screen object is shown a second time, which proves that the redirection is
        // decided anew at each Show and not remembered from the first.
        Prefs.SetInt(FirstRunSave.TutorialKey, 1);
        screen.Show("Somewhere");
        Assert.Equal("Somewhere", screen.sceneToLoad);
    }

    /// <summary>
    /// ShowCover puts up the cover without naming a scene. Thirty frames give a load or a save the
    /// time to start by mistake; the cover must still be up afterwards, with no Operation behind
    /// it.
    /// </summary>
    [Fact]
    public void ACoverWithoutATargetWritesAndLoadsNothing()
    {
        var screen = LoadMainScene.Build("", active: false);
        screen.ShowCover();
        Host.Step(30);
        Assert.False(FirstRunSave.SaveExists);
        Assert.Null(screen.Operation);
        Assert.True(screen.GameObject.ActiveSelf);
    }

    /// <summary>
    /// Reads the bar before each frame until the target scene is active. The limit of 200 frames
    /// turns a stuck load into a failed scene-name check instead of an endless loop.
    /// </summary>
    [Fact]
    public void TheBarMovesInTenTimedStepsNeverAheadOfTheWorkAndTheSceneTakesOverAfterNinetyPercent()
    {
        Prefs.SetInt(FirstRunSave.TutorialKey, 1);
        EmptyScene("Target");
        var screen = LoadMainScene.Build("", active: false);
        screen.loadingTime = 1f;
        screen.Show("Target");
        var bars = new List<float>();
        float last = -1f;
        bool activatedEarly = false;
        for (int f = 0; f < 200 && SceneManager.ActiveScene.Name != "Target"; f++)
        {
            // The screen can be gone once the next scene takes over, so its bar is read while it
            // is alive. The 1 is a mere filler, since the block below skips a dead screen.
            float v = screen.IsAlive() ? screen.BarValue : 1f;
            if (screen.IsAlive())
            {
                Assert.True(v <= screen.WorkDone + 1e-6f, "the bar shows no more than the work done");
                // Only changes are recorded, so bars holds one entry per step and not one per
                // frame. Starting last at -1 gets the first reading recorded even when it is 0.
                if (v != last) bars.Add(v);
                last = v;
                // With loadingTime at 1, ninety percent is reached at 0.9, so permission to
                // activate seen at an earlier game time counts as too early.
                if (screen.Operation is { AllowSceneActivation: true } && Time.GameTime < 0.9f) activatedEarly = true;
            }
            Host.Step();
        }
        Assert.Equal("Target", SceneManager.ActiveScene.Name);
        Assert.False(activatedEarly);
        // Ten timed steps of 0.1 to 0.2 (fewer distinct values once the bar is full), then full.
        Assert.InRange(bars.Count, 5, 11);
        Assert.All(bars, b => Assert.InRange(b, 0f, 1f));
        for (int i = 1; i < bars.Count; i++) Assert.True(bars[i] >= bars[i - 1]);
        // The last recorded value must be a full bar: the scene may not take over while the bar
        // still stands at, say, 0.9.
        Assert.Equal(1f, bars[^1]);
    }

    /// <summary>
    /// A scene name nobody registered leaves the cover up with no Operation. The error must appear
    /// exactly once although five frames pass, so the screen may not retry and log in each frame.
    /// </summary>
    [Fact]
    public void AnUnknownTargetStopsTheScreenWhereItIs()
    {
        Prefs.SetInt(FirstRunSave.TutorialKey, 1);
        var screen = LoadMainScene.Build("", active: false);
        screen.Show("NoSuchScene");
        Host.Step(5);
        Assert.True(screen.GameObject.ActiveSelf);
        Assert.Null(screen.Operation);
        Assert.True(ErrorLines("The loading screen cannot load the scene \"NoSuchScene\"") == 1);
    }

    /// <summary>
    /// Builds what GraphicsManager changes: a terrain whose one layer has a normal map, so that its
    /// removal can be seen, and a camera tagged as the main one that carries both post effects.
    /// Call it before adding the manager, so these objects exist when the manager's first frame
    /// runs.
    /// </summary>
    static (Terrain Terrain, Camera Camera, Bloom Bloom, ColorLookup Lookup) QualityScene()
    {
        var data = new TerrainData { HeightmapResolution = 33, Size = new Vector3(100, 10, 100) };
        data.TerrainLayers = [new TerrainLayer { Name = "Grass", Diffuse = Texture2D.WhiteTexture, NormalMap = Texture2D.WhiteTexture }];
        var terrain = Terrain.CreateTerrainGameObject(data).GetComponent<Terrain>()!;
        var camGo = new GameObject("Main Camera") { Tag = Camera.MainCameraTag };
        var cam = camGo.AddComponent<Camera>();
        var bloom = camGo.AddComponent<Bloom>();
        var lookup = camGo.AddComponent<ColorLookup>();
        return (terrain, cam, bloom, lookup);
    }

    /// <summary>
    /// The columns are the level, the terrain's pixel error, its maximum LOD, the basemap distance
    /// and the view distance. Level 2, for example, gives 40, 0, 90 and 300. Levels 2 and 3 share
    /// these numbers and differ in the normal map alone, which level 2 drops and level 3 keeps.
    /// </summary>
    [Theory]
    [InlineData(0, 120f, 1, 70f, 100f)]
    [InlineData(1, 80f, 1, 80f, 120f)]
    [InlineData(2, 40f, 0, 90f, 300f)]
    [InlineData(3, 40f, 0, 90f, 300f)]
    [InlineData(4, 20f, 0, 150f, 500f)]
    [InlineData(5, 10f, 0, 300f, 600f)]
    public void EachQualityLevelSetsTheTerrainDetailFogAndViewDistance(int level, float error, int lod, float basemap, float distance)
    {
        // The level is stored before the manager exists, because a single frame after its creation
        // everything must already be applied.
        DataStore.SetInt("GraphicsLevel", level);
        var (terrain, cam, _, _) = QualityScene();
        new GameObject("Graphics").AddComponent<GraphicsManager>();
        Host.Step();
        Assert.Equal(level, Quality.Level);
        Assert.Equal((error, lod, basemap), (terrain.HeightmapPixelError, terrain.HeightmapMaximumLOD, terrain.BasemapDistance));
        // Fog starts at 35 on every level, and its end must equal the camera's far clip plane. A
        // change to one of the two distances has to be made to the other as well.
        Assert.Equal((35f, distance, distance), (RenderSettings.FogStartDistance, RenderSettings.FogEndDistance, cam.FarClipPlane));
        Assert.Equal(level <= 2, terrain.Data!.TerrainLayers[0].NormalMap == null);
    }

    [Fact]
    public void ASceneThatKeepsItsDistancesKeepsFogAndFarClipAndPostEffectsFollowTheSetting()
    {
        DataStore.SetInt("GraphicsLevel", 0);
        DataStore.SetBool("PostFX", false);
        // The numbers 12, 777 and 900 occur nowhere in the level table, so an overwritten distance
        // cannot pass by coincidence. The pixel error of 120 shows that the rest of level 0 is
        // still applied.
        RenderSettings.FogStartDistance = 12f;
        RenderSettings.FogEndDistance = 777f;
        var (terrain, cam, bloom, lookup) = QualityScene();
        cam.FarClipPlane = 900f;
        // The flag is set after AddComponent and before the first Step. This works only as long as
        // the manager leaves the distances alone during AddComponent; applying them that early
        // would overwrite the scene's values before the flag is seen.
        new GameObject("Graphics").AddComponent<GraphicsManager>().dontChangeDistanceSettings = true;
        Host.Step();
        Assert.Equal(120f, terrain.HeightmapPixelError);
        Assert.Equal((12f, 777f, 900f), (RenderSettings.FogStartDistance, RenderSettings.FogEndDistance, cam.FarClipPlane));
        Assert.False(bloom.Enabled);
        Assert.False(lookup.Enabled);
    }

    /// <summary>
    /// Each piece lies 22 further and 1.25 lower than the one before. The fiftieth, at index 49, is
    /// therefore at z 49 * 22 = 1078 and y 49 * -1.25 = -61.25, and spawnZ and spawnY already hold
    /// the next free slot, 1100 and -62.5.
    /// </summary>
    [Fact]
    public void TheRoadLaysFiftyPiecesAndRecyclesTheRearmostOnePerFrame()
    {
        var template = new GameObject("Piece");
        template.AddComponent<BoxCollider>().Size = new Vector3(12f, 0.5f, 22f);
        template.SetActive(false);
        var road = new GameObject("Road").AddComponent<InfiniteRoad>();
        road.roadPrefab = template;
        road.LayOut();
        Assert.Equal(50, road.roadPieces.Length);
        Assert.Equal(new Vector3(0f, -61.25f, 1078f), road.roadPieces[^1]!.Transform.Position);
        Assert.Equal((1100f, -62.5f), (road.spawnZ, road.spawnY));
        var e = road.roadPieces[3]!.Transform.EulerAngles;
        Assert.Equal(277f, e.X, 2);
        Assert.Equal(90f, e.Z, 2);

        var first = road.roadPieces[0];
        // With the rearmost piece at z 0 the limit is 110 + 22 = 132 and it is exclusive: at
        // exactly 132 nothing moves, at 132.5 the piece does.
        Assert.False(road.Recycle(110f + 22f));
        Assert.True(road.Recycle(110f + 22.5f));
        // The array stays ordered from rearmost to foremost. The recycled piece is the same object
        // moved to the last index, and the former second piece becomes index 0.
        Assert.Same(first, road.roadPieces[^1]);
        Assert.Equal(new Vector3(0f, -62.5f, 1100f), first!.Transform.Position);
        var second = road.roadPieces[0];
        Assert.True(road.Recycle(300f));
        // The first recycling moved the free slot on by one step, from 1100 and -62.5 to 1122 and
        // -63.75, and the second piece lands there.
        Assert.Equal(new Vector3(0f, -63.75f, 1122f), second!.Transform.Position);
        // Distinct compares the pieces themselves, so this catches a shift of the array that loses
        // one piece and keeps another twice.
        Assert.Equal(50, road.roadPieces.Distinct().Count());
    }

    /// <summary>
    /// No Host.Step runs here, so RepawnOnRamp and SpawnCar must finish their work inside the call.
    /// Recycling once beforehand moves index 0 off the road's start, so a respawn point tied to the
    /// origin would fail.
    /// </summary>
    [Fact]
    public void OnTheRampTheRespawnPointGoesAboveTheFirstRoadPieceAndTheRampRespawnsTheVehicleFromItsRecord()
    {
        FirstRunSave.Write();
        var template = new GameObject("Piece");
        template.SetActive(false);
        var road = new GameObject("Road").AddComponent<InfiniteRoad>();
        road.roadPrefab = template;
        road.LayOut();
        road.Recycle(500f);
        var loader = new GameObject("VehicleLoader").AddComponent<VehicleLoader>();
        var point = new GameObject("Spawn").Transform;
        point.SetParent(loader.Transform, false);
        loader.SpawnPoints.Add(point);
        loader.loadVehicle = false;
        loader.RepawnOnRamp();
        Assert.Equal(road.roadPieces[0]!.Transform.Position + new Vector3(0f, 1.5f, 0f), point.Position);

        var rampParent = new GameObject("Ramp");
        rampParent.Transform.Position = new Vector3(0f, -10f, 200f);
        var baseGo = new GameObject("Ramp base");
        baseGo.Transform.SetParent(rampParent.Transform, false);
        var ramp = baseGo.AddComponent<RampBase>();
        // The ramp's text is the id of the vehicle to bring back. "SportCar" has a stored record
        // because FirstRunSave.Write ran first.
        ramp.text = "SportCar";
        ramp.SpawnCar();
        // The ramp base sits at its parent's origin, at y -10, and the point goes 1.5 above it:
        // -10 + 1.5 = -8.5. The respawn point has thereby left the road piece for the ramp.
        Assert.Equal(new Vector3(0f, -8.5f, 200f), point.Position);
        Assert.Equal(("SportCar", "SportCar"), (loader.playerVehicle!.Name, loader.playerDataManager!.VehicleID));
        Assert.True(loader.loadingComplete);
    }

    /// <summary>
    /// Plays the hint from start to end with key presses in the real ramp scene: rear-wheel drive
    /// first, then the drive to the hint, the message and the hand, and at last all-wheel drive,
    /// which must remove both the hand and its trigger.
    /// </summary>
    [Fact]
    public void DrivingIntoTheRampsHintAsksForAllWheelDriveAndTheHandPointsAtTheDriveButtonUntilItIsOn()
    {
        var keys = new ScriptedInput();
        Input.Source = keys;
        GameEntry.RegisterScenes();
        Host.LoadScene(RampScene.Name);
        Assert.True(Host.StepUntil(() => VehicleLoader.Instance is { loadingComplete: true, playerCarController: not null }, 300), "the vehicle stands on the road");
        var hud = CarUIControl.Instance!;
        var car = VehicleLoader.Instance!.playerCarController!;
        // The starter truck sets off in all-wheel drive: the player takes it to the rear wheels.
        keys.Press(KeyCode.Alpha1);
        Host.Step();
        keys.Release(KeyCode.Alpha1);
        Host.Step(2);
        Assert.True(car.RWD && !car.FWD, "rear-wheel drive");
        // The search includes inactive objects because the hand is hidden until the hint is
        // reached.
        var hand = Object.FindObjectsOfType<HandAnimation>(true).Single();
        Assert.False(hand.GameObject.ActiveSelf);

        // The key stays down until the truck is 4 past HintZ, so that it is well inside the hint.
        // The 60 frames after the release give the message and the hand time to appear.
        keys.Press(KeyCode.W);
        Assert.True(Host.StepUntil(() => car.Transform.Position.Z > RampScene.HintZ + 4f, 3000), "the truck reaches the hint at " + car.Transform.Position);
        keys.Release(KeyCode.W);
        Host.Step(60);
        Assert.True(hud.MessageBox!.ActiveSelf);
        Assert.Equal(Show4WD.Message, hud.MessageText!.Value);
        Assert.True(hand.GameObject.ActiveInHierarchy, "the hand shows");
        // It points at the drive button that is shown: it travels there from its place beside it.
        var button = hud.DriveButtons.Single(b => b!.ActiveInHierarchy)!;
        var (bmin, bmax) = HudWorld.ScreenRect((RectTransform)button.Transform);
        Assert.True(Host.StepUntil(() =>
        {
            var p = ((RectTransform)hand.Transform).Position;
            return p.X >= bmin.X && p.X <= bmax.X && p.Y >= bmin.Y && p.Y <= bmax.Y;
        }, 300), "the hand reaches the drive button");

        hud.HideMessage();
        keys.Press(KeyCode.Alpha3);
        Host.Step();
        keys.Release(KeyCode.Alpha3);
        Host.Step(3);
        Assert.True(car.FWD && car.RWD);
        Assert.False(hand.IsAlive(), "the hand is gone once all four wheels drive");
        // Inactive objects are searched too, so switching the hint off is not enough: it must be
        // destroyed, or it could ask again.
        Assert.Empty(Object.FindObjectsOfType<Show4WD>(true));
    }

    /// <summary>
    /// Runs from the ramp and from a built map, since different covers could come up in the two.
    /// Leaving must show one cover and then reach the menu.
    /// </summary>
    [Theory]
    [InlineData(RampScene.Name)]
    [InlineData("Map1NG")]
    public void LeavingThroughThePauseWindowShowsOneLoadingScreenThatSaysWhereTo(string scene)
    {
        var keys = new ScriptedInput();
        Input.Source = keys;
        GameEntry.RegisterScenes();
        Host.LoadScene(scene);
        Assert.True(Host.StepUntil(() => VehicleLoader.Instance is { loadingComplete: true, playerCarController: not null }, 3000), "the vehicle stands");
        Host.Step(10);
        var hud = CarUIControl.Instance!;
        keys.Press(KeyCode.Escape);
        Host.Step();
        keys.Release(KeyCode.Escape);
        Host.Step();
        Assert.True(hud.Paused);
        hud.PausePanel!.GetComponentsInChildren<Button>().Single(b => b.GameObject.Name == "Leave").Press();
        Host.Step();
        // Every full-screen cover shown: the display's own, the road's loading screens, a map's build window.
        var shown = new List<string>();
        // Each visible cover adds its own entry, so a failure names the cover that was too many.
        // Comparing the whole list then checks the number of covers and the caption in one step.
        if (hud.LoadingScreen!.ActiveInHierarchy) shown.Add("display");
        foreach (var screen in Object.FindObjectsOfType<LoadMainScene>(false)) shown.Add("road: " + screen.caption?.Value);
        foreach (var builder in Object.FindObjectsOfType<LevelBuilder>(false).Where(b => b.sceneLoadingWindow.IsAlive() && b.sceneLoadingWindow!.ActiveInHierarchy))
            shown.Add("map build");
        Assert.Equal(new[] { "road: " + CarUIControl.GoingBackHome }, shown);
        Assert.True(Host.StepUntil(() => SceneManager.ActiveScene.Name == MenuScene.Name, 900), "the menu opens");
    }

    /// <summary>
    /// An entry counts when the collider belongs to a vehicle. The crate has no CarController and
    /// is ignored; the bumper has none either, but its parent has, so the ramp must look up the
    /// hierarchy and take the parent's name.
    /// </summary>
    [Fact]
    public void TheRampBaseFiresOnceForAVehicleAfterTheLoaderIsReady()
    {
        var loaderGo = new GameObject("VehicleLoader");
        var loader = loaderGo.AddComponent<VehicleLoader>();
        loader.loadVehicle = false;
        loader.loadingComplete = true;
        var rampGo = new GameObject("Ramp base");
        var ramp = rampGo.AddComponent<RampBase>();
        var crate = new GameObject("Crate");
        var crateCollider = crate.AddComponent<BoxCollider>();
        ramp.Entered(crateCollider);
        Assert.False(ramp.isSpawned);

        var truck = new GameObject("VortexModified");
        truck.AddComponent<CarController>();
        var part = new GameObject("Bumper");
        part.Transform.SetParent(truck.Transform, false);
        var bumper = part.AddComponent<BoxCollider>();
        ramp.Entered(bumper);
        Assert.True(ramp.isSpawned);
        Assert.False(loader.loadingComplete);
        Assert.Equal("VortexModified", ramp.text);
        // The loader is made ready again so that the second vehicle is turned away because the
        // ramp has already fired, and not because the loader is still busy.
        loader.loadingComplete = true;
        var other = new GameObject("SportCar");
        other.AddComponent<CarController>();
        ramp.Entered(other.AddComponent<BoxCollider>());
        Assert.Equal("VortexModified", ramp.text);
        Assert.True(loader.loadingComplete);
    }

    [Fact]
    public void OutsideCaptureTheFlagNoSideIsChosen()
    {
        GameState.GameType = GameType.FreeRoam;
        var loader = new GameObject("VehicleLoader").AddComponent<VehicleLoader>();
        loader.loadVehicle = false;
        loader.loadingComplete = true;
        Host.Step(20);
        // SetupTeam is also called directly after the 20 frames, so the refusal has to lie in the
        // method itself and not merely in who calls it.
        loader.SetupTeam();
        Assert.False(loader.teamSetupComplete);
        Assert.DoesNotContain(Logged, l => l.Message.StartsWith("Blue players", StringComparison.Ordinal));
    }
}
