/*
 * Exercises SwitchMode of the editor scene's manager, where false starts a play test and true goes
 * back to editing. Each test opens the scene with OpenEditor and disposes the world it gets. Play
 * needs a spawn point, which PlaceSpawnPoint supplies; without one the switch is refused with a
 * warning. Play paints the mud into the terrain and hides the editing objects, and the way back
 * has to undo this exactly, which Weights makes comparable. The last test checks the message shown
 * after an upload.
 */
using Backtrail.Game.Tests.Maps;
using Backtrail.Platform;

namespace Backtrail.Game.Tests.Editor;

/// <summary>The editor scene's switch between editing and play-testing.</summary>
[Collection("Map scenes")]
public sealed class EditorCorePlayTestTests
{
    static (MapSceneWorld World, LevelEditor Editor, LevelEditorManager Manager) OpenEditor()
    {
        var w = new MapSceneWorld();
        Assert.True(w.Load(MapScenes.LevelEditor).IsBuilt);
        var editor = LevelEditor.Instance!;
        var manager = Backtrail.Platform.Object.FindObjectsOfType<LevelEditorManager>(true).Single();
        return (w, editor, manager);
    }

    static Transform PlaceSpawnPoint(MapSceneWorld w, LevelEditor editor, float x, float z)
    {
        var template = editor.editorResources!.propsDictionary[editor.spawnPointPropID];
        // Guards the prop id: if it led to another prop, the test would stop here and not fail
        // later for an unclear reason.
        Assert.Contains(Prop.SpawnPointMark, template.GameObject.Name);
        var go = Backtrail.Platform.Object.Instantiate(template.GameObject);
        go.Transform.SetParent(LevelEditorTools.PropsParent, true);
        go.Transform.Position = new Vector3(x, w.Terrain.SampleHeight(new Vector3(x, 0f, z)), z);
        return go.Transform;
    }

    static float[,,] Weights(Terrain t)
    {
        // The map is square, so one resolution serves both sides, and the result holds the weights
        // of the whole terrain.
        int a = t.Data!.AlphamapResolution;
        return t.Data.GetAlphamaps(0, 0, a, a);
    }

    [Fact]
    public void WithoutASpawnPointPlayIsRefusedWithAWarningThatShowsASecondAndFadesOverTheNext()
    {
        var (w, editor, manager) = OpenEditor();
        using var _ = w;
        // A step other than None is chosen on purpose: a successful switch resets the step to
        // None, so an unchanged Finalizing shows that nothing was begun.
        editor.ChangeLevelCreationStep(LevelCreationStep.Finalizing);
        manager.SwitchMode(false);
        Assert.False(manager.Playing);
        Assert.Equal(LevelCreationStep.Finalizing, editor.levelCreationStep);
        Assert.Equal(LevelEditorManager.NoSpawnPointWarning, manager.warningText!.Value);
        Assert.True(manager.levelEditorComponents!.ActiveSelf);
        w.Host.Step(45);
        // After 45 frames the warning is still in its full second; 25 frames later it is part way
        // through the fade.
        Assert.Equal(1f, manager.warningPanel!.Alpha);
        w.Host.Step(25);
        Assert.InRange(manager.warningPanel.Alpha, 0.01f, 0.99f);
        // A second refusal while the first fades shows fully again.
        manager.SwitchMode(false);
        w.Host.Step(45);
        Assert.Equal(1f, manager.warningPanel.Alpha);
        w.Host.Step(60);
        // This is 105 frames after the second refusal, past both the full second and the fade. The
        // time counts from that refusal, not from the first.
        Assert.Equal(0f, manager.warningPanel.Alpha);
    }

    [Fact]
    public void APlayTestedVehicleDrivenOverTheMapsEdgeComesBackToTheSpawnPoint()
    {
        var (w, editor, manager) = OpenEditor();
        using var _ = w;
        var spawn = PlaceSpawnPoint(w, editor, 200f, 220f);
        manager.SwitchMode(false);
        w.Host.Step(30);
        Assert.True(manager.Playing);
        var body = VehicleLoader.Instance!.playerRigidbody!;
        var car = VehicleLoader.Instance.playerCarController!;
        var size = w.Terrain.Data!.Size;
        var o = w.Terrain.GetPosition();
        // Body and transform are moved together so that physics and scene agree on the place: 40
        // units outside the low X edge, 30 above the terrain's base and halfway along Z.
        body.Position = car.Transform.Position = new Vector3(o.X - 40f, o.Y + 30f, o.Z + size.Z * 0.5f);
        // The velocity points further outwards, so the vehicle cannot drift back onto the map by
        // itself.
        body.Velocity = new Vector3(-10f, 0f, 0f);
        w.Host.Step(60);
        var at = car.Transform.Position;
        // Height is left out of this distance because the vehicle stands above the point; the next
        // check allows it up to 2.5 units over the ground.
        Assert.True(Vector3.Distance(new Vector3(spawn.Position.X, 0f, spawn.Position.Z), new Vector3(at.X, 0f, at.Z)) < 3f, "back at the spawn point: " + at);
        Assert.InRange(at.Y - w.Terrain.SampleHeight(at), 0f, 2.5f);
    }

    [Fact]
    public void PlayPutsTheVehicleOnASpawnPointWithMudAndEditGivesTheEditedMapBack()
    {
        var (w, editor, manager) = OpenEditor();
        using var _ = w;
        var terrain = w.Terrain;
        var spawn = PlaceSpawnPoint(w, editor, 200f, 220f);
        editor.AddMudStamp(new Vector3(260f, terrain.SampleHeight(new Vector3(260f, 0f, 260f)), 260f));
        var mud = editor.mudStamps.Single();
        // Taken after the stamp is added and before play, so it holds the state that has to come
        // back.
        var edited = Weights(terrain);
        // Play starts from an open mud step, so that the return to None has something to undo.
        editor.ChangeLevelCreationStep(LevelCreationStep.AddingMud);

        manager.SwitchMode(false);
        w.Host.Step(3);
        Assert.True(manager.Playing);
        Assert.Equal(LevelCreationStep.None, editor.levelCreationStep);
        Assert.Equal(-1, editor.selectedMudStampID);
        var vehicle = VehicleLoader.Instance!.playerVehicle!;
        Assert.True(vehicle.ActiveSelf);
        Assert.True(Vector3.Distance(new Vector3(spawn.Position.X, 0f, spawn.Position.Z), new Vector3(vehicle.Transform.Position.X, 0f, vehicle.Transform.Position.Z)) < 3f);
        Assert.False(spawn.GameObject.ActiveSelf);
        Assert.NotEmpty(SurfaceManager.Instance!.MudTerrains);
        // The argument true lets the search reach a renderer on an inactive object, which is the
        // state expected here.
        Assert.False(mud.stampIndicator!.GetComponentInChildren<MeshRenderer>(true)!.GameObject.ActiveSelf);
        // The weights have to differ during play, or their equality after the return would prove
        // nothing.
        Assert.NotEqual(edited, Weights(terrain));
        Assert.False(manager.levelEditorComponents!.ActiveSelf);
        Assert.True(manager.gameplayComponents!.ActiveSelf);
        Assert.True(Camera.Main!.GetComponent<CameraController>()!.Enabled);

        manager.SwitchMode(true);
        w.Host.Step(2);
        Assert.False(manager.Playing);
        Assert.Equal(edited, Weights(terrain));
        Assert.Empty(SurfaceManager.Instance.MudTerrains);
        // The vehicle is switched off and kept, not destroyed, so the next play can use the same
        // instance.
        Assert.False(vehicle.ActiveSelf);
        Assert.True(spawn.GameObject.ActiveSelf);
        Assert.True(mud.stampIndicator.GetComponentInChildren<MeshRenderer>(true)!.GameObject.ActiveSelf);
        Assert.False(Camera.Main.GetComponent<CameraController>()!.Enabled);
        Assert.Equal(LevelCreationStep.None, editor.levelCreationStep);

        // The same vehicle goes back onto a spawn point at the next play.
        manager.SwitchMode(false);
        w.Host.Step(2);
        Assert.Same(vehicle, VehicleLoader.Instance.playerVehicle);
        Assert.True(vehicle.ActiveSelf);
    }

    [Fact]
    public void AnUploadThatLeftAHalfMadeRouteOutSaysSoWithItsSuccess()
    {
        var (w, editor, _) = OpenEditor();
        using var _w = w;
        editor.ChangeLevelCreationStep(LevelCreationStep.PlacingRoutes);
        editor.CreateNewRoute();
        // One waypoint leaves the route short of the two checkpoints it needs.
        editor.AddRouteWaypoint(new Vector3(200f, w.Terrain.SampleHeight(new Vector3(200f, 0f, 200f)), 200f));
        editor.ChangeLevelCreationStep(LevelCreationStep.Finalizing);
        Assert.Single(editor.routes);
        // The description is composed before LevelUploaded is called, since the success message
        // tells what was left out of it.
        editor.ComposeDescription();
        editor.LevelUploaded();
        var ui = editor.ui!;
        Assert.Equal("Success", ui.messageCaption!.Value);
        Assert.Equal(LevelEditorUI.UploadedText + "\n" + "A route with fewer than two checkpoints was left out of the map", ui.messageText!.Value);
        // The route is missing just from the composed map; the editor still holds it, so it can be
        // finished later.
        Assert.Single(editor.routes);
    }
}
