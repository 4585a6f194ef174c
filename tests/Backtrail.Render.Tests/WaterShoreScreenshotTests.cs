using Backtrail.Game;
using Backtrail.Platform;

namespace Backtrail.Render.Tests;

/// <summary>
/// The pine hills lake where its shore is nearest the start, low over the water and from above, and a stand of
/// trees near and far, saved to look at the water's surface, its shallows and the trees' variety.
/// </summary>
public class WaterShoreScreenshotTests
{
    [DisplayFact]
    public void PineHillsLakeShoreAndTrees()
    {
        using var store = PrefStore.InMemory();
        using var host = WindowedHost.TryOpen(new HostOptions { Width = 1280, Height = 720, Audio = false, Msaa = true, FixedFrameTime = 1f / 60f, Title = "water" }, out var error);
        Assert.True(host != null, error);
        Prefs.Store = store;
        Prefs.SetInt(CarUIControl.TutorialKey, 1);
        Input.Source = new ScriptedInput();
        GameEntry.RegisterScenes();
        SceneManager.LoadScene(BuiltInMaps.Map1);
        Playable.Wait(host!);
        var start = VehicleLoader.Instance!.playerVehicle!.Transform.Position;
        var terrain = Terrain.ActiveTerrain!;
        var water = GameObject.Find("WaterPlane");
        Assert.True(water != null && water.ActiveInHierarchy, "pine hills has a lake");
        var shore = NearestShore(terrain, water!.Transform.Position.Y, start);

        var cam = new GameObject("Water camera").AddComponent<Camera>();
        cam.Depth = 50f;
        cam.FarClipPlane = 1500f;
        // Standing on the bank looking out over the shallows, then high over the shore.
        View(shore, Quat.Euler(14f, 0f, 0f), 18f, 3f, "water-shore");
        View(shore, Quat.Euler(14f, 120f, 0f), 18f, 3f, "water-shore2");
        View(shore, Quat.Euler(55f, 30f, 0f), 45f, 0f, "water-above");
        // The trees nearest the start, near and then far enough to be pictures.
        var size = terrain.Data!.Size;
        var tree = terrain.Data.TreeInstances.Select(t => terrain.Transform.Position + t.Position * size)
            .OrderBy(p => Vector3.Distance(p, start)).First();
        View(tree + new Vector3(0f, 3f, 0f), Quat.Euler(10f, 210f, 0f), 22f, 0f, "water-trees-near");
        View(tree + new Vector3(0f, 3f, 0f), Quat.Euler(8f, 210f, 0f), 140f, 0f, "water-trees-far");
        Backtrail.Platform.Object.Destroy(cam.GameObject);
        host.Step();

        void View(Vector3 target, Quaternion turn, float distance, float lift, string name)
        {
            cam.Transform.Rotation = turn;
            cam.Transform.Position = target - Vector3.Transform(Vec3.Forward, turn) * distance + new Vector3(0f, lift, 0f);
            host.Step(3);
            string file = Path.Combine(UiScreenshotTests.OutputDir(), name + ".png");
            File.Delete(file);
            Assert.True(host.Step(capture: file));
        }
    }

    // The point on the water's edge nearest a place: a height sample above the water next to one below it.
    static Vector3 NearestShore(Terrain terrain, float waterY, Vector3 near)
    {
        var data = terrain.Data!;
        var origin = terrain.Transform.Position;
        var best = near;
        float bestD = float.MaxValue;
        const int n = 256;
        for (int z = 0; z < n; z++)
            for (int x = 0; x < n - 1; x++)
            {
                float nx = x / (n - 1f), nz = z / (n - 1f), nx2 = (x + 1) / (n - 1f);
                float a = origin.Y + data.GetInterpolatedHeight(nx, nz), b = origin.Y + data.GetInterpolatedHeight(nx2, nz);
                if ((a > waterY) == (b > waterY)) continue;
                var p = new Vector3(origin.X + nx * data.Size.X, waterY, origin.Z + nz * data.Size.Z);
                float d = Vector3.Distance(p, near);
                if (d < bestD) { bestD = d; best = p; }
            }
        return best;
    }
}
