using Backtrail.Platform;

namespace Backtrail.Tools;

/// <summary>One object being cut: its mesh holder and the temporary convex collider the others are tested against.</summary>
public sealed class CutObject
{
    public GameObject? GO;
    public MeshCollider? meshCollider;
    public MeshFilter? meshFilter;
}

/// <summary>
/// Removes the triangles of scenery meshes that are hidden inside other meshes or under the terrain, and merges
/// meshes. Every cut replaces only the triangle list of the object's own copy of its mesh; the vertices stay.
/// </summary>
public sealed class OverlappedMeshCutter : Component
{
    public const string FillListMessage = "Fill the list of objects to process";
    public const string MissingObjectMessage = "One of the objects in the list of objects to process is missing";
    public const string NoTerrainMessage = "No terrains in scene";
    /// <summary>How close to another mesh's collider a corner counts as inside or on it, metres.</summary>
    public const float Tolerance = 0.01f;

    public List<GameObject?> GameobjectsToProcess = new();
    /// <summary>The last terrain found, kept between objects and runs.</summary>
    public Terrain? currentTerrain;

    /// <summary>Drops every triangle of each object that lies wholly inside or on another listed object.</summary>
    public void CutOverlappingMeshes()
    {
        if (GameobjectsToProcess == null || GameobjectsToProcess.Count == 0)
        {
            Log.Error(FillListMessage);
            return;
        }
        var cuts = new List<CutObject>();
        foreach (var go in GameobjectsToProcess)
        {
            if (go == null || !go.IsAlive()) { Log.Error(MissingObjectMessage); Clean(cuts); return; }
            var filter = go.GetComponent<MeshFilter>();
            if (filter?.SharedMesh == null) continue;
            var collider = go.AddComponent<MeshCollider>();
            collider.Convex = true;
            collider.SharedMesh = filter.SharedMesh;
            cuts.Add(new CutObject { GO = go, meshCollider = collider, meshFilter = filter });
        }
        foreach (var a in cuts)
            foreach (var b in cuts)
            {
                if (ReferenceEquals(a, b) || !Touch(a.meshCollider!.Bounds, b.meshCollider!.Bounds)) continue;
                CutBy(a, b.meshCollider);
            }
        Clean(cuts);
    }

    static bool Touch(Bounds a, Bounds b)
        => a.min.X <= b.max.X && a.max.X >= b.min.X && a.min.Y <= b.max.Y && a.max.Y >= b.min.Y && a.min.Z <= b.max.Z && a.max.Z >= b.min.Z;

    static void CutBy(CutObject a, Collider other)
    {
        var mesh = a.meshFilter!.Mesh!; // the object's own copy
        var v = mesh.Vertices;
        var t = a.GO!.Transform;
        var tri = mesh.Triangles;
        var kept = new List<int>(tri.Length);
        for (int i = 0; i + 2 < tri.Length; i += 3)
        {
            bool inside = true;
            for (int k = 0; k < 3 && inside; k++)
            {
                var corner = t.TransformPoint(v[tri[i + k]]);
                inside = Vec3.Distance(other.ClosestPoint(corner), corner) <= Tolerance;
            }
            if (!inside) kept.AddRange([tri[i], tri[i + 1], tri[i + 2]]);
        }
        mesh.Triangles = kept.ToArray();
    }

    static void Clean(List<CutObject> cuts)
    {
        foreach (var c in cuts)
            if (c.meshCollider.IsAlive()) DestroyImmediate(c.meshCollider);
    }

    /// <summary>Keeps of each object's triangles those with a corner above the ground of the terrain it stands on.</summary>
    public void CutMeshesUnderTerrains()
    {
        if (GameobjectsToProcess == null || GameobjectsToProcess.Count == 0) { Log.Error(FillListMessage); return; }
        if (GameobjectsToProcess.Any(g => g == null || !g.IsAlive())) { Log.Error(MissingObjectMessage); return; }
        var terrains = Terrain.ActiveTerrains;
        if (terrains.Length == 0) { Log.Error(NoTerrainMessage); return; }
        foreach (var go in GameobjectsToProcess)
        {
            var p = go!.Transform.Position;
            foreach (var terrain in terrains)
            {
                var o = terrain.Transform.Position;
                var size = terrain.Data?.Size ?? Vector3.Zero;
                if (p.X > o.X && p.X < o.X + size.X && p.Z > o.Z && p.Z < o.Z + size.Z) currentTerrain = terrain;
            }
            if (currentTerrain == null || !currentTerrain.IsAlive()) continue;
            var filter = go.GetComponent<MeshFilter>();
            if (filter?.SharedMesh == null) continue;
            var mesh = filter.Mesh!;
            var v = mesh.Vertices;
            var tri = mesh.Triangles;
            var kept = new List<int>(tri.Length);
            var t = go.Transform;
            float baseY = currentTerrain.Transform.Position.Y;
            for (int i = 0; i + 2 < tri.Length; i += 3)
            {
                bool above = false;
                for (int k = 0; k < 3 && !above; k++)
                {
                    var corner = t.TransformPoint(v[tri[i + k]]);
                    above = corner.Y > baseY + currentTerrain.SampleHeight(corner);
                }
                if (above) kept.AddRange([tri[i], tri[i + 1], tri[i + 2]]);
            }
            mesh.Triangles = kept.ToArray();
        }
    }

    /// <summary>Combines the meshes of every listed object into one new object "Merged meshes"; returns it, or none after an error.</summary>
    public GameObject? MergeMeshes()
    {
        if (GameobjectsToProcess == null || GameobjectsToProcess.Count == 0) { Log.Error(FillListMessage); return null; }
        if (GameobjectsToProcess.Any(g => g == null || !g.IsAlive())) { Log.Error(MissingObjectMessage); return null; }
        var parts = new List<CombineInstance>();
        Material? material = null;
        foreach (var go in GameobjectsToProcess)
        {
            var mesh = go!.GetComponent<MeshFilter>()?.SharedMesh;
            if (mesh == null) continue;
            material ??= go.GetComponent<MeshRenderer>()?.SharedMaterial;
            for (int s = 0; s < mesh.SubMeshCount; s++) parts.Add(new CombineInstance(mesh, go.Transform.LocalToWorldMatrix, s));
        }
        var merged = new Mesh("Merged meshes");
        merged.CombineMeshes(parts.ToArray(), true, true);
        var result = new GameObject("Merged meshes");
        result.AddComponent<MeshFilter>().SharedMesh = merged;
        result.AddComponent<MeshRenderer>().SharedMaterial = material;
        Log.Info("Merged " + parts.Count + " meshes into \"" + result.Name + "\" (" + merged.VertexCount + " vertices)");
        return result;
    }
}
