/*
 * Plays the winch through key presses and clicks in loaded scenes, and reads the results from
 * WinchManager, CameraController and the car's display. The Pine hills tests start from
 * TruckBeforeATree, which puts the truck at a known distance from a tree so that the rope has a
 * predictable target. The others check that the winch is present in the listed playing scenes and
 * in the editor's play-test, where its targets have to follow the edited map. Input takes effect
 * only as frames are stepped, so Tap and Click step the host between press and release.
 */
using Backtrail.Game.Tests.Maps;
using Backtrail.Platform;

namespace Backtrail.Game.Tests.Scenes;

/// <summary>The winch as the player meets it in the game's own scenes: keys, the display's button, the camera and the rope.</summary>
[Collection("Map scenes")]
public class WinchSceneTests
{
    /// <summary>Pine hills loaded by name with the starter garage, built, and the player's truck put down south of a tree.</summary>
    static (MapSceneWorld World, CarController Car, Vector3 Tree, Vector3 Anchor) TruckBeforeATree()
    {
        // The caller receives this world in the tuple and has to dispose it.
        var w = PineHills.WithStarterTruck();
        // The tree nearest the start, with open ground 9 m south of it.
        var data = w.Terrain.Data!;
        var start = VehicleLoader.Instance!.SpawnPoints[0].Position;
        // Tree positions are stored as fractions of the terrain's size, so they are scaled by it
        // and shifted by the terrain's origin: 0.5 on a 500 m side is 250 m from that origin.
        var trees = Enumerable.Range(0, data.TreeInstanceCount)
            .Select(i => (Index: i, Foot: data.GetTreeInstance(i).Position))
            .Select(t => (t.Index, Foot: new Vector3(t.Foot.X * data.Size.X, t.Foot.Y * data.Size.Y, t.Foot.Z * data.Size.Z) + w.Terrain.GetPosition()))
            .ToList();
        // Keeps a tree only if no other tree stands within 6 m of the spot 9 m south of it, where
        // the truck will be put, then takes the one nearest the start. The tree itself is left out
        // of the comparison, and First throws if none qualifies.
        var (index, tree) = trees.Where(t => trees.All(o => o.Index == t.Index || Vec3.Distance(o.Foot, t.Foot - new Vector3(0f, 0f, 9f)) > 6f))
            .OrderBy(t => Vec3.Distance(t.Foot, start)).First();
        var car = w.PutVehicle(tree.X, tree.Z - 9f);
        // The rope's end on this tree: 1 m up its trunk as drawn, leaning with it.
        return (w, car, tree, w.Terrain.TreeTrunkPoint(index, 1f));
    }

    /// <summary>A finger down and up on a widget's centre, through the input layer.</summary>
    static void Click(MapSceneWorld w, GameObject widget)
    {
        var at = HudWorld.Centre(widget);
        // The pointer gets a frame to arrive before the press, and press and release get a frame
        // each, so the interface sees them as separate events.
        w.Keys.MoveMouse(at);
        w.Host.Step();
        w.Keys.MouseDown(0, at);
        w.Host.Step();
        w.Keys.MouseUp();
        w.Host.Step();
    }

    static void Tap(MapSceneWorld w, KeyCode key)
    {
        // Held for one frame and released for another, so that a second Tap of the same key counts
        // as a new press.
        w.Keys.Press(key);
        w.Host.Step();
        w.Keys.Release(key);
        w.Host.Step();
    }

    [Fact]
    public void OnPineHillsXChoosesATreeJAttachesAndUReelsTheTruckIn()
    {
        var (w, car, tree, anchor) = TruckBeforeATree();
        using var _ = w;
        var winch = WinchManager.Instance;
        Assert.NotNull(winch);
        var camera = CameraController.Instance!;
        Assert.Equal(CameraMode.Follow, camera.cameraMode);
        // Every tree of the built map is a target, made once.
        Assert.Equal(w.Terrain.Data!.TreeInstanceCount, winch!.WinchTargets.Count(t => t.IsAlive() && !t.DynamicTarget));

        Tap(w, KeyCode.X);
        Assert.True(winch.WinchMode);
        Assert.Equal(CameraMode.WinchTargetSelection, camera.cameraMode);
        Assert.Equal("Choose winch target", CarUIControl.Instance!.NotificationLine);
        var chosen = camera.SelectedWinchTarget;
        Assert.NotNull(chosen);
        // Being a child of the terrain marks the preselected target as one of the map's trees.
        Assert.Same(w.Terrain.Transform, chosen!.Parent);
        Assert.All(winch.AvailableWinchTargets, t => Assert.True(Vec3.Distance(t.Transform.Position, car.Transform.Position) < winch.WinchRadius));
        // The expected trunk point must be among the targets to within 1 cm, or stepping through
        // them below could never reach it.
        Assert.Contains(winch.AvailableWinchTargets, t => Vec3.Distance(t.Transform.Position, anchor) < 0.01f);
        // The truck is held by full braking while the player chooses a target.
        Assert.Equal(1f, car.ExtremeBraking);

        // The arrows step to the tree in front of the truck, J attaches the rope there.
        for (int k = 0; k < winch.AvailableWinchTargets.Count && Vec3.Distance(camera.SelectedWinchTarget!.Position, anchor) > 0.01f; k++)
            Tap(w, KeyCode.Period);
        Tap(w, KeyCode.J);
        Assert.True(winch.WinchAttached);
        Assert.Equal(CameraMode.Follow, camera.cameraMode);
        // Gives the rope's line time to be switched on after the attachment.
        w.Host.Step(2);
        Assert.True(winch.lineRenderer!.Enabled);
        var front = VehicleLoader.Instance!.playerPartsSwitcher!.FrontWinchPoint!;
        // Measured to the tree's foot and not to the rope's end; both readings use the same point,
        // so their difference still shows the pull.
        float before = Vec3.Distance(front.Position, tree);

        w.Keys.Press(KeyCode.U);
        w.Host.Step(200);
        w.Keys.Release(KeyCode.U);
        float after = Vec3.Distance(front.Position, tree);
        // The truck was put down 9 m from the tree, so coming more than 3 m closer cannot be mere
        // settling on its wheels.
        Assert.True(after < before - 3f, $"reeled in from {before:F1} m to {after:F1} m");

        // One press of X has to undo everything at once: leave the mode, release the rope, hide
        // its line and keep the follow camera.
        Tap(w, KeyCode.X);
        Assert.False(winch.WinchMode);
        Assert.False(winch.WinchAttached);
        Assert.False(winch.lineRenderer.Enabled);
        Assert.Equal(CameraMode.Follow, camera.cameraMode);
    }

    [Fact]
    public void TheDisplaysWinchButtonEntersWinchModeAndNTurnsToALandAnchor()
    {
        var (w, _, _, _) = TruckBeforeATree();
        using var __ = w;
        var hud = CarUIControl.Instance!;
        // The button has to be visible before it is clicked, otherwise a failure below would not
        // tell a hidden button from a dead one.
        Assert.True(hud.ToggleButton!.ActiveInHierarchy, "the starter truck's winch shows its button");
        Click(w, hud.ToggleButton);
        var winch = WinchManager.Instance!;
        Assert.True(winch.WinchMode);
        Assert.Equal(CameraMode.WinchTargetSelection, CameraController.Instance!.cameraMode);

        w.Keys.Press(KeyCode.N);
        w.Host.Step();
        w.Keys.Release(KeyCode.N);
        w.Host.Step();
        // Land anchor mode is entered from within winch mode, and the display then asks for a
        // point on the ground instead of a target.
        Assert.True(winch.LandAnchorMode);
        Assert.Equal("Tap on ground", hud.NotificationLine);
    }

    public static TheoryData<string> PlayingScenes => new()
    {
        "MapDesertNG", "RockParkNG", "StuntPark", "CustomMap", "Ramp", "Drive", "RouteEvent", "TrailRace", "CaptureTheFlag", "StashLockbox",
    };

    [Theory]
    [MemberData(nameof(PlayingScenes))]
    public void EveryPlayingSceneCarriesTheWinchAndXEntersWinchMode(string scene)
    {
        using var w = new MapSceneWorld();
        GameEntry.RegisterScenes();
        FirstRunSave.WriteIfNoSave();
        Prefs.SetInt(FirstRunSave.TutorialKey, 1);
        w.Host.LoadScene(scene);
        // VehicleLoader may not exist yet in the first frames, so the null-conditional result is
        // compared with true, which counts a missing loader as "not yet". The limit is far higher
        // than the 200 steps allowed on Pine hills.
        Assert.True(w.Host.StepUntil(() => VehicleLoader.Instance?.playerCarController.IsAlive() == true, 3000), "a vehicle in " + scene);
        w.Host.Step(60);
        Assert.NotNull(WinchManager.Instance);
        Tap(w, KeyCode.X);
        Assert.True(WinchManager.Instance!.WinchMode, "winch mode in " + scene);
        Assert.Equal(CameraMode.WinchTargetSelection, CameraController.Instance!.cameraMode);
    }

    [Fact]
    public void TheEditorsPlayTestCarriesTheWinchWithTheTreesOfTheMapAsEdited()
    {
        using var w = new MapSceneWorld();
        GameEntry.RegisterScenes();
        GameState.mapToDownload = "";
        w.Load(MapScenes.LevelEditor);
        var e = LevelEditor.Instance!;
        var t = w.Terrain;
        // Inactive objects are included in the search because the winch is switched off while
        // editing; the next check relies on that.
        var winch = Backtrail.Platform.Object.FindObjectsOfType<WinchManager>(true).Single();
        Assert.False(winch.GameObject.ActiveInHierarchy, "no winch while editing");
        // Passing through None first leaves whatever step the editor opened in before placing
        // starts.
        e.ChangeLevelCreationStep(LevelCreationStep.None);
        e.ChangeLevelCreationStep(LevelCreationStep.PlacingObjects);
        e.SelectProp(e.spawnPointPropID);
        // The play-test needs a spawn point for its vehicle, so one is placed 250 m in from the
        // terrain's origin on both axes and then applied.
        e.PlaceProp(new Vector3(250f, 0f, 250f) + t.GetPosition());
        e.ApplyProp();
        e.ChangeLevelCreationStep(LevelCreationStep.None);
        var manager = Backtrail.Platform.Object.FindObjectsOfType<LevelEditorManager>(true).Single();

        // The field may hold a parent object, so the first Button found in it or below is clicked.
        // The class name is needed because this local function hides the static Click.
        void Click(GameObject button) => WinchSceneTests.Click(w, button.GetComponentsInChildren<Button>(true)[0].GameObject);
        Click(manager.playMapButton!);
        Assert.True(manager.Playing);
        Assert.True(w.Host.StepUntil(() => VehicleLoader.Instance!.playerCarController.IsAlive(), 300), "the play-test's vehicle");
        w.Host.Step(30);
        // The play-test must activate the winch found earlier and not create a second one.
        Assert.Same(winch, WinchManager.Instance);
        Assert.Equal(t.Data!.TreeInstanceCount, winch.WinchTargets.Count(x => x.IsAlive() && !x.DynamicTarget));
        Tap(w, KeyCode.X);
        Assert.True(winch.WinchMode);
        Assert.Equal(CameraMode.WinchTargetSelection, CameraController.Instance!.cameraMode);

        // Back to editing puts the winch away; the next play-test starts from the map's trees as they are then.
        Click(manager.editMapButton!);
        // Leaving the play-test has to end winch mode itself, since the player never pressed X
        // again.
        Assert.False(winch.WinchMode);
        Click(manager.playMapButton!);
        w.Host.Step(5);
        Assert.False(winch.WinchMode);
        // The count must still equal the number of trees after the second start: targets added on
        // top of the first run's would double it.
        Assert.Equal(t.Data.TreeInstanceCount, winch.WinchTargets.Count(x => x.IsAlive() && !x.DynamicTarget));
    }
}
