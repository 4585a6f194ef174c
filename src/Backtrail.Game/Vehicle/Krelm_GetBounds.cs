using Backtrail.Platform;

namespace Backtrail.Game;

/// <summary>Bounds helpers for loose body pieces (torn-off wheels and detached panels).</summary>
public static class Krelm_GetBounds
{
    /// <summary>
    /// Centre of the combined world bounds of every active renderer under <paramref name="obj"/>, trails and
    /// particle systems left out (they do not belong to the piece's shape); the zero vector without renderers.
    /// </summary>
    public static Vector3 GetBoundsCenter(Transform obj)
    {
        ArgumentNullException.ThrowIfNull(obj);
        bool any = false;
        var bounds = new Bounds();
        foreach (var r in obj.GetComponentsInChildren<Renderer>(false))
        {
            if (r is TrailRenderer or ParticleSystem) continue;
            if (!any)
            {
                bounds = r.Bounds;
                any = true;
            }
            else bounds.Encapsulate(r.Bounds);
        }
        return any ? bounds.center : Vector3.Zero;
    }

    /// <summary>The mesh with the longest bounds size among the mesh filters under <paramref name="obj"/>; the first wins a tie.</summary>
    public static Mesh? GetBiggestMesh(Transform obj)
    {
        ArgumentNullException.ThrowIfNull(obj);
        Mesh? best = null;
        float bestSize = -1f;
        foreach (var mf in obj.GetComponentsInChildren<MeshFilter>(true))
        {
            var mesh = mf.SharedMesh;
            if (!mesh.IsAlive()) continue;
            float size = Vec3.Magnitude(mesh!.Bounds.size);
            if (size > bestSize)
            {
                best = mesh;
                bestSize = size;
            }
        }
        return best;
    }

    /// <summary>
    /// The box round every mesh under <paramref name="obj"/> (switched-off ones too), in its own space; a
    /// zero box without meshes (<paramref name="any"/> false).
    /// </summary>
    public static (Vector3 Min, Vector3 Max) GetLocalMeshBounds(Transform obj, out bool any)
    {
        ArgumentNullException.ThrowIfNull(obj);
        var min = new Vector3(float.PositiveInfinity);
        var max = new Vector3(float.NegativeInfinity);
        foreach (var mf in obj.GetComponentsInChildren<MeshFilter>(true))
        {
            if (!mf.SharedMesh.IsAlive()) continue;
            var b = mf.SharedMesh!.Bounds;
            for (int k = 0; k < 8; k++)
            {
                var corner = b.center + new Vector3((k & 1) == 0 ? -b.extents.X : b.extents.X, (k & 2) == 0 ? -b.extents.Y : b.extents.Y, (k & 4) == 0 ? -b.extents.Z : b.extents.Z);
                var p = obj.InverseTransformPoint(mf.Transform.TransformPoint(corner));
                min = Vector3.Min(min, p);
                max = Vector3.Max(max, p);
            }
        }
        any = float.IsFinite(min.X);
        return any ? (min, max) : (Vector3.Zero, Vector3.Zero);
    }
}
