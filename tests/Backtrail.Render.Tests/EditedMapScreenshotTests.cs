/*
 * Drives the level editor through a whole session: generate terrain, stamp a hill, paint it, lay
 * two paths and place the spawn point. The map is then turned into its description, loaded back
 * through the builder and finally played. A picture is taken at each of the three stages, the
 * first two from the same camera position, so that they can be compared by eye; no assertion
 * compares their pixels. Terrain work runs over several frames, so each edit has to finish before
 * the next begins.
 */
using Backtrail.Game;
using Backtrail.Platform;

namespace Backtrail.Render.Tests;

/// <summary>
/// A map edited in the editor (a hill with sand painted over its steep rock, a dirt path and a lowered track),
/// the same map rebuilt from its written description, and then play-tested, saved at 1280 × 720 to look at.
/// </summary>
public class EditedMapScreenshotTests
{
    /// <summary>A 1280 × 720 window with the game's editor scene opened on a new map, its builder done.</summary>
    internal static WindowedHost OpenEditor(PrefStore store, string title, out LevelBuilder builder)
    {
        var host = WindowedHost.TryOpen(new HostOptions { Width = 1280, Height = 720, Audio = false, Msaa = true, FixedFrameTime = 1f / 60f, Title = title }, out var error);
        Assert.True(host != null, error);
        Prefs.Store = store;
        Prefs.SetInt(CarUIControl.TutorialKey, 1);
        Input.Source = new ScriptedInput();
        GameEntry.RegisterScenes();
        GameState.mapToDownload = "";
        SceneManager.LoadScene(MapScenes.LevelEditor);
        host.Step(2);
        builder = Backtrail.Platform.Object.FindObjectsOfType<LevelBuilder>(false).Single();
        for (int i = 0; i < 3000 && !builder.IsBuilt; i++) host.Step();
        // The caller owns the window and must dispose of it.
        return host;
    }

    [DisplayFact]
    public void AnEditedMapLooksTheSameRebuiltAndPlayed()
    {
        string Shot(string name)
        {
            string path = Path.Combine(UiScreenshotTests.OutputDir(), name);
            File.Delete(path);
            return path;
        }
        using var store = PrefStore.InMemory();
        using var host = OpenEditor(store, "edited map", out var builder);
        var e = LevelEditor.Instance!;
        void Run(Action start)
        {
            bool done = false;
            // Subscribed before the work starts, so an end reported from within start itself is
            // not missed. The handler is removed afterwards, and the cap of 3000 frames, 50
            // seconds of game time, turns a routine that never ends into a failed assertion
            // instead of a hang.
            ProcessingTerrainFinished finished = () => done = true;
            e.OnProcessingTerrainFinished += finished;
            start();
            for (int i = 0; i < 3000 && !done; i++) host.Step();
            e.OnProcessingTerrainFinished -= finished;
            Assert.True(done, "the terrain routine ended");
        }

        // A fixed seed and fixed settings, so that the positions used below fall on the same
        // ground in each run.
        e.seed = 2718;
        e.terrainSize = 400f;
        e.bumpsStrength = 0.5f;
        e.treesDensity = 0.3f;
        Run(() => e.GenerateTerrain(true));
        var t = SurfaceManager.Instance!.BaseTerrain!;
        // The editor's own step that a tap on the ground takes (not public).
        void Place(Vector3 at) => typeof(LevelEditor).GetMethod("PlaceStamp", System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic)!.Invoke(e, [at]);
        // SampleHeight is relative to the terrain, so the terrain's own height is added to get a
        // world position. The height is read at the call: points taken after the hill is applied
        // lie on the raised ground.
        Vector3 At(float x, float z) => new(x, t.SampleHeight(new Vector3(x, 0f, z)) + t.Transform.Position.Y, z);

        e.ChangeLevelCreationStep(LevelCreationStep.Modifying);
        e.ChangeModType(TerrainModifyingType.Stamp);
        e.ChangeModAction(ModAction.LandscapeRaising);
        e.modStrength = 1f;
        e.stampTextureID = EditorResourcesContent.StampPeak;
        e.stampSize = 45f;
        Place(At(200f, 210f));
        Run(e.ApplyAndSaveStamp);
        e.ChangeModAction(ModAction.Painting);
        e.modPaintTextureID = EditorResourcesContent.Sand;
        e.stampTextureID = EditorResourcesContent.StampDome;
        e.stampSize = 40f;
        // About 18 units from the hill's centre (15 in x, 10 in z), well within the stamp size of
        // 40, so the sand overlaps the slope.
        Place(At(215f, 200f));
        Run(e.ApplyAndSaveStamp);
        e.ChangeModType(TerrainModifyingType.Path);
        e.ChangeModAction(ModAction.Painting);
        e.modPaintTextureID = EditorResourcesContent.Dirt;
        e.pathWidth = 8f;
        e.pathPositions.AddRange(new[] { At(130f, 150f), At(170f, 165f), At(210f, 160f), At(260f, 175f) });
        // The points are added directly instead of being drawn by touch, so the state that marks a
        // finished path is set by hand before it is applied.
        e.pathState = PathState.FinishedDrawing;
        Run(e.ApplyAndSavePath);
        e.ChangeModType(TerrainModifyingType.Path);
        e.ChangeModAction(ModAction.LandscapeLowering);
        e.modStrength = 0.6f;
        e.pathWidth = 10f;
        e.pathPositions.AddRange(new[] { At(140f, 250f), At(200f, 262f), At(260f, 250f) });
        e.pathState = PathState.FinishedDrawing;
        Run(e.ApplyAndSavePath);
        e.ChangeLevelCreationStep(LevelCreationStep.PlacingObjects);
        e.SelectProp(e.spawnPointPropID);
        // About 7 units from the first leg of the dirt path, which keeps the path in view when the
        // map is played.
        e.PlaceProp(At(150f, 150f));
        e.ApplyProp();
        e.ChangeLevelCreationStep(LevelCreationStep.None);

        // The orbit camera near the hill, looking across it.
        void LookAtTheHill()
        {
            e.cameraTarget_TargetPos = At(200f, 205f);
            // Current and target values are set together so that the camera doesn't have to ease
            // toward them. The 90 frames give the target position, which is set only as a goal,
            // time to be reached.
            e.distanceTarget = e.distance = 170f;
            e.camYTarget = e.camY = 35f;
            e.camXTarget = e.camX = 20f;
            host.Step(90);
        }
        LookAtTheHill();
        string edited = Shot("edited-map-editor.png");
        Assert.True(host.Step(capture: edited));

        // Rebuilt from what the map writes, seen from the same place.
        Assert.True(builder.OnLevelDownloaded(e.ComposeDescription()));
        // Loading only starts the rebuild; the builder needs frames to finish it, and the picture
        // must wait for that.
        for (int i = 0; i < 3000 && !builder.IsBuilt; i++) host.Step();
        Assert.True(builder.IsBuilt);
        LookAtTheHill();
        string rebuilt = Shot("edited-map-rebuilt.png");
        Assert.True(host.Step(capture: rebuilt));

        // Played: the vehicle on the spawn point by the painted path.
        var manager = Backtrail.Platform.Object.FindObjectsOfType<LevelEditorManager>(true).Single();
        // False leaves editing and starts play, as the next check confirms; true at the end goes
        // back.
        manager.SwitchMode(false);
        Assert.True(manager.Playing);
        host.Step(120);
        string played = Shot("edited-map-played.png");
        Assert.True(host.Step(capture: played));
        manager.SwitchMode(true);
    }
}
