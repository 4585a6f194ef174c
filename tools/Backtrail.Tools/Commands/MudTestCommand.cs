/*
 * Sets up a MudTest component on the active terrain of the loaded scene from the options and runs
 * the named steps on it in the order given. The steps share that component, so the rectangle,
 * amount and tile size are set once before the first step. An unknown step is a usage error, and a
 * scene without a terrain returns 1.
 */
using Backtrail.Platform;

namespace Backtrail.Tools;

/// <summary>Lowers a rectangle of a scene terrain's samples, lists the samples and lays a plane over the pit.</summary>
public sealed class MudTestCommand : IToolCommand
{
    public string Name => "mud-test";
    public string Summary => "try a mud pit: lower | show-verts | plane (any of them, in order) on the scene's terrain";
    public string Usage =>
        "  mud-test [lower] [show-verts] [plane] OPTIONS\n" +
        "  --scene NAME      the scene whose active terrain is used (default " + ToolScenes.Sample + ")\n" +
        "  --x0 --x1 --y0 --y1  the sample rectangle (x along the terrain's x, y along its z)\n" +
        "  --amount A        how far to lower, in 0..1 of the terrain's height (default 0.01)\n" +
        "  --tile T          the plane's tile size (default 10)\n" +
        "  --out FILE        write the plane as OBJ";

    public int Run(ToolArgs args, ToolContext context)
    {
        var steps = args.Positional.Count > 0 ? args.Positional : ["lower", "plane"];
        // Checks the whole list before the scene loads, so a misspelt last step cannot leave the
        // earlier ones done.
        foreach (var s in steps)
            if (s is not ("lower" or "show-verts" or "plane")) throw new ToolUsageException("unknown step \"" + s + "\" (lower, show-verts, plane)");
        SceneOptions.Load(args, context);
        var terrain = Terrain.ActiveTerrain;
        if (terrain == null) { context.Err.WriteLine("mud-test: the scene has no terrain"); return 1; }
        int n = terrain.Data!.HeightmapResolution;
        // Takes over a MudTest already on the terrain; its rectangle, amount and tile size are
        // overwritten below.
        var mud = terrain.GameObject.GetComponent<MudTest>() ?? terrain.GameObject.AddComponent<MudTest>();
        mud.xStart = args.Int("x0", 0, 0, n - 1);
        // Sample indices run from 0 to n - 1, so the default rectangle covers the whole heightmap.
        mud.xEnd = args.Int("x1", n - 1, 0, n - 1);
        mud.yStart = args.Int("y0", 0, 0, n - 1);
        mud.yEnd = args.Int("y1", n - 1, 0, n - 1);
        mud.amount = args.Float("amount", 0.01f, -1f, 1f);
        mud.tileSize = args.Float("tile", 10f, 1f, 10000f);
        string? outFile = args.Text("out");
        foreach (var s in steps)
        {
            switch (s)
            {
                case "lower":
                    context.Out.WriteLine($"Lowered {mud.LowerTerrain()} samples by {mud.amount}");
                    break;
                case "show-verts":
                    var points = mud.ShowVerts();
                    context.Out.WriteLine($"{points.Count} samples, from {points[0]} to {points[^1]}");
                    break;
                case "plane":
                    var plane = mud.CreatePlane();
                    context.Out.WriteLine($"{MudTest.PlaneName} at {plane.Transform.Position}, {mud.meshWidth} x {mud.meshHeight} m");
                    // The OBJ is written as part of this step, so --out has no effect in a run
                    // without "plane".
                    if (outFile != null) ObjWriter.Save(outFile, [plane]);
                    break;
            }
        }
        return 0;
    }
}
