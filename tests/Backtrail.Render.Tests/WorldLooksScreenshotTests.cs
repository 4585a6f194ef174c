using Backtrail.Game;
using Backtrail.Platform;

namespace Backtrail.Render.Tests;

/// <summary>
/// Every built-in map as the player meets it, from the driver's seat and from high above its middle, saved to look
/// at the trees, scatter, cliffs, props and water.
/// </summary>
public class WorldLooksScreenshotTests
{
    [DisplayFact]
    public void EveryBuiltInMapFromTheSeatAndFromAbove()
    {
        using var store = PrefStore.InMemory();
        using var host = WindowedHost.TryOpen(new HostOptions { Width = 1280, Height = 720, Audio = false, Msaa = true, FixedFrameTime = 1f / 60f, Title = "looks" }, out var error);
        Assert.True(host != null, error);
        Prefs.Store = store;
        Prefs.SetInt(CarUIControl.TutorialKey, 1);
        Input.Source = new ScriptedInput();
        GameEntry.RegisterScenes();
        foreach (var map in new[] { BuiltInMaps.Map1, BuiltInMaps.Desert, BuiltInMaps.RockPark, BuiltInMaps.StuntPark })
        {
            SceneManager.LoadScene(map);
            Playable.Wait(host!);
            var vehicle = VehicleLoader.Instance!.playerVehicle!;
            string seat = Shot($"looks-{map}-driver.png");
            Assert.True(host.Step(capture: seat));
            // A camera of its own high over the vehicle, looking down across the map, drawn over the game's.
            var above = new GameObject("Looks camera").AddComponent<Camera>();
            above.Depth = 50f;
            above.FarClipPlane = 1500f;
            var rot = Quat.Euler(32f, 30f, 0f);
            above.Transform.Rotation = rot;
            above.Transform.Position = vehicle.Transform.Position + new Vector3(0f, 22f, 0f) - Vector3.Transform(Vec3.Forward, rot) * 20f;
            host.Step(3);
            string high = Shot($"looks-{map}-above.png");
            Assert.True(host.Step(capture: high));
            // Close by the nearest tree and the nearest scattered object, each framed from a few metres.
            var terrain = Terrain.ActiveTerrain!;
            var size = terrain.Data!.Size;
            var trees = terrain.Data.TreeInstances
                .Select(t => terrain.Transform.Position + t.Position * size)
                .OrderBy(p => Vector3.Distance(p, vehicle.Transform.Position)).ToList();
            if (trees.Count > 0) CloseUp(trees[0] + new Vector3(0f, 3f, 0f), 11f, "tree");
            var scatter = LevelEditorTools.ExtraObjectsParent.GetComponentsInChildren<ExtraObject>()
                .Select(e => e.Transform.Position).OrderBy(p => Vector3.Distance(p, vehicle.Transform.Position)).ToList();
            if (scatter.Count > 0) CloseUp(scatter[0] + new Vector3(0f, 1f, 0f), 7f, "scatter");
            Backtrail.Platform.Object.Destroy(above.GameObject);
            host.Step();

            void CloseUp(Vector3 target, float distance, string what)
            {
                var turn = Quat.Euler(12f, 210f, 0f);
                above.Transform.Rotation = turn;
                above.Transform.Position = target - Vector3.Transform(Vec3.Forward, turn) * distance;
                host.Step(3);
                string file = Shot($"looks-{map}-{what}.png");
                Assert.True(host.Step(capture: file));
            }
        }
    }

    static string Shot(string name)
    {
        string path = Path.Combine(UiScreenshotTests.OutputDir(), name);
        File.Delete(path);
        return path;
    }
}
