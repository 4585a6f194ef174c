/*
 * Attaches a VertexColorTest painter to one scene object, lets it run for a number of frames with
 * the marker transforms, then reports how many vertices carry red. The painter must have its step
 * and markers before the host steps, and its colours are read only after apply. An OBJ file is
 * written when --out is given.
 */
using Backtrail.Platform;

namespace Backtrail.Tools;

/// <summary>Paints a mesh's vertex colours under marker objects for some frames.</summary>
public sealed class VertexColorsCommand : IToolCommand
{
    public string Name => "vertex-colors";
    public string Summary => "paint a mesh's vertex red where marker objects stand above it";
    public string Usage =>
        "  --scene NAME      the scene (default " + ToolScenes.Sample + ")\n" +
        "  --object NAME     the painted object (it needs a mesh and a mesh collider)\n" +
        "  --spheres A,B     the marker objects\n" +
        "  --frames N        frames to paint (default 5)\n" +
        "  --step S          red added per frame (default 0.1)\n" +
        "  --out FILE        write the painted mesh as OBJ with vertex colours";

    public int Run(ToolArgs args, ToolContext context)
    {
        string name = args.Required("object");
        var markers = args.List("spheres");
        int frames = args.Int("frames", 5, 0, 100000);
        float step = args.Float("step", 0.1f, -1f, 1f);
        string? outFile = args.Text("out");
        SceneOptions.Load(args, context);
        var target = context.Object(name);
        var painter = target.AddComponent<VertexColorTest>();
        painter.step = step;
        // ToList makes the lookups happen here, so a misspelt marker stops the command with a
        // usage error before a frame runs.
        painter.spheres = markers.Select(m => context.Object(m).Transform).ToList();
        context.Host.Step(frames); // the painter starts in the first frame and paints in each
        painter.apply();
        int painted = painter.colors.Count(c => c.r > 0f);
        context.Out.WriteLine($"{target.Name}: {painted} of {painter.colors.Length} vertices painted");
        // ObjWriter adds colours to the vertex lines only when the mesh holds exactly one per
        // vertex.
        if (outFile != null) ObjWriter.Save(outFile, [target]);
        return 0;
    }
}
