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
}
