/*
 * Runs the bake-minimap command on a small sample scene and checks single pixels of the pictures
 * it writes. The static constructor registers the scene before the first test runs, and the
 * command is then given its name. The other test passes a name that is not registered and expects
 * exit code 2.
 */
using Backtrail.Game;
using Backtrail.Platform;

namespace Backtrail.Tools.Tests;

public class BakeMinimapTests : ToolsWorld
{
    const string Scene = "MinimapBakeSample";

    static BakeMinimapTests()
    {
        SceneManager.Register(Scene, _ =>
        {
            // The terrain spans -50 to 50 in x and z, so at 100 pixels one pixel covers one metre,
            // and world (-25, -25) lands on pixel (25, 25).
            MakeTerrain(100f, position: new Vector3(-50f, 0f, -50f), layers: ["Sand"]);
            var route = new GameObject("Trail").AddComponent<Route>();
            route.RouteColor = new Color(1f, 0f, 0f, 1f);
            // A closed circuit adds the leg from the last waypoint back to the first, the only one
            // through pixel (50, 50).
            route.Circuit = true;
            foreach (var p in new[] { new Vector3(-25f, 0f, -25f), new Vector3(25f, 0f, -25f), new Vector3(25f, 0f, 25f) })
            {
                var wp = new GameObject("Waypoint");
                wp.Transform.Position = p;
                route.Waypoints.Add(wp.Transform);
            }
        });
    }

    [Fact]
    public void Bakes_the_route_overlay_and_ground_pictures_of_a_map()
    {
        string dir = Path.Combine(Path.GetTempPath(), "bake-minimap-" + Guid.NewGuid().ToString("N"));
        try
        {
            Assert.Equal(0, Run("bake-minimap", Scene, "--out", dir, "--resolution", "100"));
            string file = Path.Combine(dir, "Resources", "Map", Scene + "_MapElements.png");
            // LoadImage replaces the 2 by 2 size with the picture's own, so the width below shows
            // the baked resolution.
            var t = new Texture2D(2, 2);
            Assert.True(t.LoadImage(File.ReadAllBytes(file)));
            Assert.Equal(100, t.Width);
            var red = new Color(1f, 0f, 0f, 1f);
            // Waypoints at map points (25,25), (75,25), (75,75): the legs, and the circuit's closing diagonal.
            Assert.Equal(red, t.GetPixel(50, 25));
            Assert.Equal(red, t.GetPixel(75, 50));
            Assert.Equal(red, t.GetPixel(50, 50));
            Assert.Equal(0f, t.GetPixel(10, 90).a);
            Assert.Equal(0f, t.GetPixel(25, 60).a);

            var ground = new Texture2D(2, 2);
            Assert.True(ground.LoadImage(File.ReadAllBytes(Path.Combine(dir, "Resources", "Map", Scene + "_MapBackground.png"))));
            Assert.Equal(1f, ground.GetPixel(5, 5).a);
            Assert.False(File.Exists(file + ".tmp"));
        }
        finally
        {
            if (Directory.Exists(dir)) Directory.Delete(dir, true);
        }
    }

    [Fact]
    public void A_scene_that_does_not_exist_is_a_usage_error()
    {
        Assert.Equal(2, Run("bake-minimap", "NoSuchMap"));
        Assert.Contains("NoSuchMap", Logged);
    }
}
