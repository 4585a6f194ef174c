/*
 * Drives the real game in a window with scripted keys and saves two pictures of it. Both tests go
 * through Open, which starts the host, plugs in a preference store and key source, loads the map
 * and waits until the truck can be driven. One then uses Put and Tap to park near a lone tree and
 * step through winch targets, while the other rams a wall until the bumper is loose. The host,
 * preferences, input source and scene singletons are shared global state, so Open must run before
 * anything reads an Instance.
 */
using Backtrail.Game;
using Backtrail.Platform;

namespace Backtrail.Render.Tests;

/// <summary>Pine hills with the starter truck: the winch camera choosing a tree, and a dented truck with its bumper hanging loose.</summary>
public class WinchAndDamageScreenshotTests
{
    /// <summary>
    /// The store, the input source and both tutorial flags are set before the scene loads, so the
    /// scene starts up with them in place. The caller owns the returned host and must dispose it.
    /// </summary>
    static WindowedHost Open(PrefStore store, ScriptedInput keys)
    {
        var host = WindowedHost.TryOpen(new HostOptions { Width = 1280, Height = 720, Audio = false, Msaa = true, FixedFrameTime = 1f / 50f, Title = "winch" }, out var error);
        Assert.True(host != null, error);
        Prefs.Store = store;
        Input.Source = keys;
        GameEntry.RegisterScenes();
        FirstRunSave.WriteIfNoSave();
        Prefs.SetInt(FirstRunSave.TutorialKey, 1);
        Prefs.SetInt(CarUIControl.TutorialKey, 1);
        SceneManager.LoadScene("Map1NG");
        host!.Step(2);
        var builder = Backtrail.Platform.Object.FindObjectsOfType<LevelBuilder>(false).Single();
        // Loading is spread over frames, so the host has to be stepped for it to progress. At 1/50
        // s a frame the caps are 60 s of game time for the level and 6 s for the truck.
        for (int i = 0; i < 3000 && !builder.IsBuilt; i++) host.Step();
        for (int i = 0; i < 300 && !VehicleLoader.Instance!.playerCarController.IsAlive(); i++) host.Step();
        host.Step(30);
        return host;
    }

    /// <summary>
    /// Uses just X and Z of the place given; the height comes from the terrain. The loader's spawn
    /// list is replaced by this single point and stays replaced, and 60 frames (1.2 s) let the
    /// truck settle.
    /// </summary>
    static CarController Put(WindowedHost host, Vector3 at, float yaw)
    {
        var terrain = SurfaceManager.Instance!.BaseTerrain!;
        var point = new GameObject("Shot spawn point").Transform;
        point.Position = new Vector3(at.X, terrain.SampleHeight(at), at.Z);
        point.Rotation = Quat.Euler(0f, yaw, 0f);
        VehicleLoader.Instance!.SpawnPoints = new List<Transform> { point };
        var car = VehicleLoader.Instance.playerCarController!;
        car.RespawnCar();
        host.Step(60);
        return car;
    }

    /// <summary>
    /// The key is down for one frame and up for the next, so taps in a row count as separate
    /// presses.
    /// </summary>
    static void Tap(WindowedHost host, ScriptedInput keys, KeyCode key)
    {
        keys.Press(key);
        host.Step();
        keys.Release(key);
        host.Step();
    }

    /// <summary>
    /// Deletes the old picture, so one found after a run comes from that run.
    /// </summary>
    static string Shot(string name)
    {
        string path = Path.Combine(UiScreenshotTests.OutputDir(), name);
        File.Delete(path);
        return path;
    }

    [DisplayFact]
    public void TheWinchCameraChoosesATreeOnPineHills()
    {
        using var store = PrefStore.InMemory();
        var keys = new ScriptedInput();
        using var host = Open(store, keys);
        var terrain = SurfaceManager.Instance!.BaseTerrain!;
        var data = terrain.Data!;
        // Read before Put replaces the spawn list.
        var start = VehicleLoader.Instance!.SpawnPoints[0].Position;
        var trees = Enumerable.Range(0, data.TreeInstanceCount).Select(i => data.GetTreeInstance(i).Position)
            .Select(p => new Vector3(p.X * data.Size.X, p.Y * data.Size.Y, p.Z * data.Size.Z) + terrain.GetPosition()).ToList();
        // The truck will stand 10 m from the tree along Z, so that spot must have every other tree
        // more than 6 m away. Of the trees that pass, the nearest to the start is taken.
        var tree = trees.Where(t => trees.All(o => o == t || Vec3.Distance(o, t - new Vector3(0f, 0f, 10f)) > 6f)).OrderBy(t => Vec3.Distance(t, start)).First();
        // The list keeps the terrain's own tree order, so an index in it is also the tree
        // instance's index.
        var anchor = terrain.TreeTrunkPoint(trees.IndexOf(tree), 1f);
        Put(host, tree - new Vector3(0f, 0f, 10f), 0f);
        Tap(host, keys, KeyCode.X);
        var camera = CameraController.Instance!;
        // One tap per available target at most, stopping once the selected one lies within 1 cm of
        // the trunk point.
        for (int k = 0; k < WinchManager.Instance!.AvailableWinchTargets.Count && Vec3.Distance(camera.SelectedWinchTarget!.Position, anchor) > 0.01f; k++)
            Tap(host, keys, KeyCode.Period);
        host.Step(60);
        Assert.Equal(CameraMode.WinchTargetSelection, camera.cameraMode);
        Assert.True(host.Step(capture: Shot("winch-tree-chooser.png")));
    }

    [DisplayFact]
    public void ADentedTruckWithItsBumperHangingLoose()
    {
        using var store = PrefStore.InMemory();
        var keys = new ScriptedInput();
        using var host = Open(store, keys);
        var car = VehicleLoader.Instance!.playerCarController!;
        var body = VehicleLoader.Instance.playerPartsSwitcher!;
        var bumper = body.partGroups[0].Parts[body.partGroups[0].InstalledPart]!.GetComponent<Krelm_DetachablePart>()!;
        var terrain = SurfaceManager.Instance!.BaseTerrain!;
        var forward = car.Transform.Forward;
        // Flattened so that the wall stands upright and the 14 m are measured level.
        forward.Y = 0f;
        forward = Vec3.Normalize(forward);
        var at = car.Transform.Position + forward * 14f;
        var wall = new GameObject("Wall");
        // The box is 4 m high and centred 1 m above the ground, so it reaches from 1 m below to 3
        // m above and leaves no gap on uneven ground.
        wall.Transform.Position = new Vector3(at.X, terrain.SampleHeight(at) + 1f, at.Z);
        wall.Transform.Rotation = Quat.LookRotation(forward, Vec3.Up);
        wall.AddComponent<BoxCollider>().Size = new Vector3(12f, 4f, 1f);
        // Each pass drives in for 2.5 s, backs off for 1.4 s and rests for 1.2 s. Strength is
        // checked between passes, so the ramming ends after the first pass that brings it down to
        // the loose point.
        for (int k = 0; k < 40 && bumper.strength > bumper.loosePoint; k++)
        {
            keys.Press(KeyCode.W);
            host.Step(125);
            keys.Release(KeyCode.W);
            keys.Press(KeyCode.S);
            host.Step(70);
            keys.Release(KeyCode.S);
            host.Step(60);
        }
        Assert.False(bumper.broken);
        Backtrail.Platform.Object.Destroy(wall);
        // Look at the truck's face from its front left.
        var camera = CameraController.Instance!;
        // Switched off so the controller doesn't move the camera away from the pose set below.
        camera.Enabled = false;
        var cam = Camera.Main!;
        var face = car.Transform.Position + car.Transform.Forward * 2.5f;
        // Adds up to 5 m ahead of the truck's position, 3.2 m to its left and 1.2 m up.
        cam.Transform.Position = face + car.Transform.Right * -3.2f + car.Transform.Forward * 2.5f + Vec3.Up * 1.2f;
        cam.Transform.LookAt(car.Transform.Position + car.Transform.Forward * 1.5f);
        host.Step(30);
        Assert.True(host.Step(capture: Shot("winch-dented-truck.png")));
    }
}
