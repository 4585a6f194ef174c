/*
 * Passes the size options to a CreateMesh component on a new object, which builds the mesh through
 * PlaneMeshes, then prints the counts and saves that object as OBJ when --out is given. A size the
 * builder refuses is reported on the error stream with exit code 1.
 */
namespace Backtrail.Tools;

/// <summary>Builds a flat tiled plane.</summary>
public sealed class CreatePlaneCommand : IToolCommand
{
    public string Name => "create-plane";
    public string Summary => "build a flat plane of square tiles (the last row and column take what is left)";
    public string Usage =>
        "  --width W         width along x, metres (default 50)\n" +
        "  --height H        depth along z, metres (default 50)\n" +
        "  --tile T          tile size, whole metres above 0 (default 10)\n" +
        "  --out FILE        write the plane as OBJ";

    public int Run(ToolArgs args, ToolContext context)
    {
        var maker = new Platform.GameObject("Plane").AddComponent<CreateMesh>();
        maker.meshWidth = args.Float("width", 50f, 0f, 100000f);
        maker.meshHeight = args.Float("height", 50f, 0f, 100000f);
        maker.tileSize = args.Int("tile", 10, 1);
        string? outFile = args.Text("out");
        Platform.Mesh mesh;
        try { mesh = maker.CreatePlane(); }
        catch (ArgumentOutOfRangeException e)
        {
            // Sizes inside the option ranges can still need more vertices than a mesh holds. The
            // split drops the " (Parameter ...)" tail that .NET appends to the message.
            context.Err.WriteLine("create-plane: " + e.Message.Split(" (Parameter")[0]);
            return 1;
        }
        // Uses the builder's own TileCount so the report matches the mesh: 25 x 10 m with tile 10
        // gives 3 x 1 tiles, 12 vertices, 6 triangles.
        int columns = PlaneMeshes.TileCount(maker.meshWidth, maker.tileSize), rows = PlaneMeshes.TileCount(maker.meshHeight, maker.tileSize);
        context.Out.WriteLine($"Plane: {columns} x {rows} tiles, {mesh.VertexCount} vertices, {mesh.Triangles.Length / 3} triangles");
        if (outFile != null) ObjWriter.Save(outFile, [maker.GameObject]);
        return 0;
    }
}
