using Backtrail.Game;
using Backtrail.Platform;

namespace Backtrail.Tools;

/// <summary>
/// Draws a map's minimap pictures: the routes overlay (every route of the scene with its start and finish
/// stamps) and the ground seen from above, saved as PNG under Resources/Map/ of the output folder.
/// </summary>
public sealed class BakeMinimapCommand : IToolCommand
{
    public string Name => "bake-minimap";
    public string Summary => "draw a map's minimap pictures (routes overlay and ground) as PNG files";
    public string Usage =>
        "  bake-minimap MAP [OPTIONS]\n" +
        "  --out DIR          the project folder the pictures go under, in Resources/Map/ (default: the working folder)\n" +
        "  --resolution N     picture size in pixels (default 400)\n" +
        "  --no-background    only the routes overlay";

    public int Run(ToolArgs args, ToolContext context)
    {
        if (args.Positional.Count != 1) throw new ToolUsageException("name one map scene, e.g. bake-minimap MapDesertNG");
        string scene = args.Positional[0];
        int resolution = args.Int("resolution", 400, 16, 4096);
        string root = args.Text("out") ?? Directory.GetCurrentDirectory();
        bool background = !args.Flag("no-background");
        context.LoadScene(scene);

        var go = new GameObject("Minimap baker");
        var map = go.AddComponent<NavigationMap>();
        map.imageResolution = resolution;
        var overlay = map.BakeMap();
        if (overlay == null || map.terrain == null)
        {
            context.Err.WriteLine("bake-minimap: " + scene + " has no terrain to draw");
            return 1;
        }
        string folder = Path.Combine(root, "Resources", "Map");
        Directory.CreateDirectory(folder);
        string elements = Path.Combine(folder, scene + NavigationMap.ElementsSuffix + ".png");
        Save(elements, overlay.EncodeToPNG());
        context.Out.WriteLine("Wrote " + elements);
        if (background)
        {
            string ground = Path.Combine(folder, scene + NavigationMap.BackgroundSuffix + ".png");
            Save(ground, MinimapPainter.Background(map.terrain, resolution).EncodeToPNG());
            context.Out.WriteLine("Wrote " + ground);
        }
        return 0;
    }

    /// <summary>Replaces the file only once the new picture is complete.</summary>
    static void Save(string path, byte[] png)
    {
        string temp = path + ".tmp";
        File.WriteAllBytes(temp, png);
        File.Move(temp, path, true);
    }
}
