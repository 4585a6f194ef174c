using Backtrail.Platform;

namespace Backtrail.Game;

/// <summary>Designer aid: on its first frame, logs the active level-of-detail groups under it and their count.</summary>
public sealed class ListLODGroups : Component
{
    protected override void Start()
    {
        var groups = GetComponentsInChildren<LodGroup>();
        foreach (var g in groups) Log.Info(g.GameObject.Name);
        Log.Info(new string('-', 47));
        Log.Info(groups.Length + " LodGroups found");
    }
}

/// <summary>Designer aid: when enabled, logs the vertex and triangle-index totals of every mesh under it.</summary>
public sealed class ListMeshVertCount : Component
{
    protected override void OnEnable()
    {
        long vertices = 0, indices = 0;
        foreach (var filter in GetComponentsInChildren<MeshFilter>(includeInactive: true))
        {
            var mesh = filter.SharedMesh;
            if (mesh == null) continue;
            vertices += mesh.VertexCount;
            for (int s = 0; s < mesh.SubMeshCount; s++) indices += mesh.GetTriangles(s).Length;
        }
        Log.Info(GameObject.Name + " Vertices " + vertices + "  Triangles " + indices);
    }
}
