/*
 * Loads the scene, hands the listed objects to an OverlappedMeshCutter on a helper object and,
 * with --out, saves the one merged object it returns as OBJ.
 */
namespace Backtrail.Tools;

/// <summary>Combines the meshes of the listed objects into one.</summary>
public sealed class MergeMeshesCommand : IToolCommand
{
    public string Name => "merge-meshes";
    public string Summary => "merge the listed objects' meshes into one object";
    public string Usage => SceneOptions.Usage + "\n  --out FILE        write the merged mesh as OBJ";

    public int Run(ToolArgs args, ToolContext context)
    {
        string? outFile = args.Text("out");
        SceneOptions.Load(args, context);
        var cutter = new Platform.GameObject("OverlappedMeshCutter").AddComponent<OverlappedMeshCutter>();
        cutter.GameobjectsToProcess = SceneOptions.Objects(args, context);
        var merged = cutter.MergeMeshes();
        // MergeMeshes has already logged the reason when it returns null, so only the exit code is
        // left to set.
        if (merged == null) return 1;
        if (outFile != null) ObjWriter.Save(outFile, [merged]);
        return 0;
    }
}
