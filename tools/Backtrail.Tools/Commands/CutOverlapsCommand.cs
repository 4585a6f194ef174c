using Backtrail.Platform;

namespace Backtrail.Tools;

/// <summary>Removes the triangles of listed meshes that lie inside or on another listed mesh.</summary>
public sealed class CutOverlapsCommand : IToolCommand
{
    public string Name => "cut-overlaps";
    public string Summary => "cut overlapping meshes: drop the triangles hidden inside the other listed meshes";
    public string Usage => SceneOptions.Usage + "\n  --out FILE        write the cut meshes as OBJ";

    public int Run(ToolArgs args, ToolContext context) => MeshCut.Run(args, context, c => c.CutOverlappingMeshes());
}

/// <summary>Removes the triangles of listed meshes that lie wholly under the terrain.</summary>
public sealed class CutUnderTerrainCommand : IToolCommand
{
    public string Name => "cut-under-terrain";
    public string Summary => "cut meshes under terrains: drop the triangles with no corner above the ground";
    public string Usage => SceneOptions.Usage + "\n  --out FILE        write the cut meshes as OBJ";

    public int Run(ToolArgs args, ToolContext context) => MeshCut.Run(args, context, c => c.CutMeshesUnderTerrains());
}

/// <summary>Running a cut on the listed objects of a scene and reporting what it removed.</summary>
internal static class MeshCut
{
    public static int Run(ToolArgs args, ToolContext context, Action<OverlappedMeshCutter> cut)
    {
        string? outFile = args.Text("out");
        SceneOptions.Load(args, context);
        var objects = SceneOptions.Objects(args, context);
        var before = objects.Select(TriangleCount).ToArray();
        var cutter = new GameObject("OverlappedMeshCutter").AddComponent<OverlappedMeshCutter>();
        cutter.GameobjectsToProcess = objects;
        int errors = context.LoggedErrors;
        cut(cutter);
        if (context.LoggedErrors > errors) return 1;
        for (int i = 0; i < objects.Count; i++)
            context.Out.WriteLine($"{objects[i]!.Name}: {before[i]} -> {TriangleCount(objects[i])} triangles");
        if (outFile != null) ObjWriter.Save(outFile, objects.OfType<GameObject>());
        return 0;
    }

    static int TriangleCount(GameObject? go)
        => go?.GetComponent<MeshFilter>()?.SharedMesh is { } m ? m.Triangles.Length / 3 : 0;
}
