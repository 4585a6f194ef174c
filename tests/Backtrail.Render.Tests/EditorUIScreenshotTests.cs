/*
 * Walks the level editor through its creation steps in one window and saves a picture of each
 * stage. One terrain is generated first, and the later stages build on it and on what earlier ones
 * left behind, so the order of the calls matters. The local Look aims the camera and Shot draws
 * and saves the picture. The test calls the editor and its UI directly instead of playing pointer
 * or key input. Apart from the checks that generation ended and that the files were written,
 * nothing is asserted about the pictures.
 */
using Backtrail.Game;
using Backtrail.Platform;

namespace Backtrail.Render.Tests;

/// <summary>
/// The level editor's panels over a generated terrain at 1280 × 720: every step window, the prop palette, the
/// gizmo buttons around a stamp, a prop, a checkpoint and a mud stamp with the placement ring, and the modal
/// windows, saved to look at.
/// </summary>
public class EditorUIScreenshotTests
{
    [DisplayFact]
    public void TheEditorPanelsOverATerrain()
    {
        // Preferences live in memory for this test. The host is declared after the store, so it is
        // disposed first and the store outlives the window.
        using var store = PrefStore.InMemory();
        // A failed opening gives null and an error text, which the assertion below reports. The
        // fixed frame time makes each step advance 1/60 s however long the drawing takes.
        using var host = WindowedHost.TryOpen(new HostOptions { Width = 1280, Height = 720, Audio = false, Msaa = true, FixedFrameTime = 1f / 60f, Title = "editor" }, out var error);
        Assert.True(host != null, error);
        Prefs.Store = store;
        Input.Source = new ScriptedInput();
        GameState.devRights = true;
        EditorResourcesContent.EnsureRegistered();

        RenderSettings.AmbientSkyColor = new Color(0.55f, 0.6f, 0.68f);
        RenderSettings.Skybox = new Material(Shader.Find("Skybox/Blended")!);
        var sun = new GameObject("Sun").AddComponent<Light>();
        sun.Type = LightType.Directional;
        sun.Transform.Rotation = Quat.Euler(50f, -30f, 0f);
        RenderSettings.Sun = sun;
        var terrain = MapTerrainContent.CreateTerrain("Map terrain", "Fir");
        var water = MapTerrainContent.CreateWaterPlane();
        var cam = new GameObject("Main Camera") { Tag = Camera.MainCameraTag }.AddComponent<Camera>();
        cam.FarClipPlane = 2000f;
        // Puts the camera the given distance back along its own view direction, so the target
        // stays in the middle of the picture. With distance 330 and pitch 40 the camera ends about
        // 212 units above the target and 253 units away across the ground.
        void Look(Vector3 target, float distance, float pitch, float yaw = 0f)
        {
            var rot = Quat.Euler(pitch, yaw, 0f);
            cam.Transform.Rotation = rot;
            cam.Transform.Position = target - Vector3.Transform(Vec3.Forward, rot) * distance;
        }
        var go = new GameObject("LevelEditor");
        var e = go.AddComponent<LevelEditor>();
        e.waterPlane = water;
        e.pathWidth = 12f;
        e.spawnPointPropID = PropContent.PropIdOf("SpawnPoint");
        var projectorObject = new GameObject("Stamp projector");
        projectorObject.Transform.Rotation = Quat.Euler(90f, 0f, 0f);
        var projector = projectorObject.AddComponent<Projector>();
        projector.OrthographicSize = LevelEditor.DefaultStampSize;
        e.stampProjector = projector;
        var ui = go.AddComponent<LevelEditorUI>();
        // Both components exist for two frames before the settings below are written and
        // generation starts.
        host.Step(2);
        e.seed = 4321;
        e.terrainSize = 500f;
        e.bumpsStrength = 0.6f;
        e.treesDensity = 0.4f;
        // Two scatter slots with different settings, so that the slot opened later, number 1, has
        // a density of 0.25 and the edge option on.
        e.usedExtraObjects[0] = new ExtraObjectReference { arrayID = 0, density = 0.5f };
        e.usedExtraObjects[1] = new ExtraObjectReference { arrayID = 1, density = 0.25f, onlyByEdges = true };
        e.GenerateTerrain(true);
        // Generation runs over many frames. The limit of 3000 steps is 50 s of game time, after
        // which the assertion below fails instead of the test hanging.
        for (int i = 0; i < 3000 && e.IsGenerating; i++) host.Step();
        Assert.False(e.IsGenerating);
        ui.InitializeUI();
        ui.OnTerrainGenerated();
        // X and z are half of the terrain size of 500. The height is sampled from the terrain, so
        // this has to come after generation; everything placed later is positioned relative to
        // this point.
        var centre = new Vector3(250f, terrain.SampleHeight(new Vector3(250f, 0f, 250f)), 250f);
        Look(centre, 330f, 40f);

        // Runs three frames so that the latest UI and camera changes are drawn before the captured
        // one. The old file is deleted first, so the check that it exists proves this run wrote
        // it; deleting a file that isn't there does not throw.
        void Shot(string name)
        {
            host.Step(3);
            string path = Path.Combine(UiScreenshotTests.OutputDir(), name);
            File.Delete(path);
            Assert.True(host.Step(capture: path));
            Assert.True(File.Exists(path));
        }

        e.ChangeLevelCreationStep(LevelCreationStep.Generation);
        ui.ToggleMapGenerationApproach(false);
        // The UI keeps its own array of slots. Deep copies keep an edit in the UI's slot from
        // being an edit of the editor's slot object.
        for (int i = 0; i < 3; i++) ui.usedExtraObjects[i] = e.usedExtraObjects[i].DeepCopy();
        ui.UpdateExtraObjectsButtons();
        ui.SetPattern(0);
        Shot("editor-generation.png");
        ui.ModifyExtraObject(1);
        Shot("editor-scatter-slot.png");
        // Closes the slot opened above before the other generation approach is shown.
        ui.SaveExtraObjectChanges();
        ui.ToggleMapGenerationApproach(true);
        Shot("editor-generation-random.png");

        // Terrain: a stamp placed in the middle with its three buttons.
        e.ChangeLevelCreationStep(LevelCreationStep.Modifying);
        e.ChangeModType(TerrainModifyingType.Stamp);
        // The stamp's position, its projector and its state are set by hand, so the UI has to be
        // told of the change by the call that follows. The projector hangs 50 units above the
        // ground point because it was turned to look straight down.
        e.stampPosition = centre;
        projector.Transform.Position = centre + new Vector3(0f, 50f, 0f);
        e.stampState = StampState.Placed;
        ui.OnStampStateChanged();
        Look(centre, 160f, 50f);
        Shot("editor-terrain-stamp.png");
        e.ChangeModType(TerrainModifyingType.Path);
        e.ChangeModAction(ModAction.Painting);
        Shot("editor-terrain-path-paint.png");
        e.ChangeModType(TerrainModifyingType.Stamp);
        e.ChangeModAction(ModAction.AddingExtraObjects);
        Shot("editor-terrain-add-objects.png");

        // Objects: a shed placed with its ring, buttons and size label, then the palette.
        ui.ChangeLevelGenerationStep((int)LevelCreationStep.PlacingObjects);
        ui.SelectProp(PropContent.PropIdOf("Shed"));
        // The prop stays the one being edited until ApplyProp below, so its ring, buttons and
        // changed scale are there for the picture.
        e.PlaceProp(centre);
        host.Step();
        ui.OnPlacedObjectScaleChanged(1.25f);
        Look(centre, 34f, 45f, 20f);
        Shot("editor-objects.png");
        ui.ChangePropCategory((int)PropType.General);
        ui.OpenPropSelector();
        Shot("editor-prop-selector.png");
        ui.ClosePropSelector();
        e.ApplyProp();

        // Routes: two routes, the second with a checkpoint being edited.
        ui.ChangeLevelGenerationStep((int)LevelCreationStep.PlacingRoutes);
        ui.CreateNewRoute();
        // The waypoints reuse the height of the centre and are not sampled from the ground beneath
        // them.
        e.AddRouteWaypoint(centre + new Vector3(-60f, 0f, -40f));
        e.AddRouteWaypoint(centre + new Vector3(-20f, 0f, 10f));
        ui.RouteNameChanged("Ridge loop");
        ui.ApplyRoute();
        ui.CreateNewRoute();
        e.AddRouteWaypoint(centre + new Vector3(10f, 0f, -30f));
        e.AddRouteWaypoint(centre + new Vector3(40f, 0f, 20f));
        ui.RouteNameChanged("Creek run");
        // The second route is not applied yet, so the picture shows a checkpoint of a route still
        // being edited. The checkpoint and then the route are applied after the shot.
        e.SelectCheckpoint(1);
        Look(centre + new Vector3(30f, 0f, 10f), 110f, 50f);
        Shot("editor-routes.png");
        e.ApplyCheckpoint();
        ui.ApplyRoute();

        // Mud: one stamp selected with its four buttons.
        ui.ChangeLevelGenerationStep((int)LevelCreationStep.AddingMud);
        var mud = new MudStamp { stampTextureID = 1, stampSize = 20f, mudDepth = 0.3f, mudViscosity = 3f, stampPosition = centre };
        // The stamp goes straight into the editor's list, so its indicator is created here as
        // well, before it is selected by its list index.
        mud.stampIndicator = LevelEditorTools.CreateMudIndicator(mud, terrain);
        e.mudStamps.Add(mud);
        e.SelectMudStamp(0);
        Look(centre, 110f, 55f);
        Shot("editor-mud.png");
        // No list entry has the index -1, so this leaves the stamp unselected for the next stage.
        e.SelectMudStamp(-1);

        // Finishing: a name, no description, a few spawn points.
        e.mapName = "Ridge and creek";
        // Each spawn point goes through select, place and apply before the next begins. They stand
        // in a row at x offsets 0, 8 and 16, all 60 units from the centre along z.
        for (int i = 0; i < 3; i++)
        {
            e.SelectProp(e.spawnPointPropID);
            e.PlaceProp(centre + new Vector3(i * 8f, 0f, -60f));
            e.ApplyProp();
        }
        ui.ChangeLevelGenerationStep((int)LevelCreationStep.Finalizing);
        Look(centre, 330f, 40f);
        Shot("editor-finish.png");
        // From here each window is closed again before the next one opens, so no picture shows two
        // on top of each other.
        ui.ShowUploadWarning();
        Shot("editor-upload-warning.png");
        ui.HideUploadWarning();
        ui.ShowRemovalWarning();
        Shot("editor-removal-warning.png");
        ui.HideRemovalWarning();
        ui.LevelUploadFinished(true);
        Shot("editor-message.png");
        ui.HideMessage();
        ui.OnProcessingTerrainStarted("Applying stamp...");
        Shot("editor-processing.png");
        ui.OnProcessingTerrainFinished();
        ui.OnModsResetWarning();
        Shot("editor-reset-warning.png");
        ui.modsResetWarningWindow!.SetActive(false);
        ui.ShowMenu();
        Shot("editor-menu.png");
        // The flag is static and would carry over into other tests in the same process.
        GameState.devRights = false;
    }
}
