using Backtrail.Platform;

namespace Backtrail.Game;

/// <summary>
/// The few shapes the vehicle bodies are made of beyond boxes and cylinders: side-profile prisms (a cab with a
/// raked windscreen, a sloped hood, a fender), and the side projection that lays wraps along a body.
/// </summary>
public static class TruckMeshes
{
    /// <summary>
    /// A prism of the convex side profile <paramref name="profile"/> (points as (z, y), in order around the
    /// outline) extruded across the vehicle from −width/2 to +width/2, with flat faces.
    /// </summary>
    public static Mesh Prism(Vector2[] profile, float width, string name = "Prism")
    {
        var v = new List<Vector3>();
        var n = new List<Vector3>();
        var uv = new List<Vector2>();
        var t = new List<int>();
        float h = width * 0.5f;
        var centre = Vector2.Zero;
        foreach (var p in profile) centre += p;
        centre /= profile.Length;

        // The two end caps, fanned from the first point.
        foreach (float x in new[] { h, -h })
        {
            var normal = new Vector3(MathF.Sign(x), 0f, 0f);
            int start = v.Count;
            foreach (var p in profile)
            {
                v.Add(new Vector3(x, p.Y, p.X));
                n.Add(normal);
                uv.Add(new Vector2(p.X, p.Y));
            }
            for (int i = 1; i + 1 < profile.Length; i++) Tri(v, t, start, start + i, start + i + 1, normal);
        }
        // One flat quad per profile edge, facing away from the profile's centre.
        for (int i = 0; i < profile.Length; i++)
        {
            var a = profile[i];
            var b = profile[(i + 1) % profile.Length];
            var edge = b - a;
            var outward = new Vector2(edge.Y, -edge.X);
            if (Vector2.Dot(outward, 0.5f * (a + b) - centre) < 0f) outward = -outward;
            float len = outward.Length();
            if (len < 1e-6f) continue;
            var normal = new Vector3(0f, outward.Y / len, outward.X / len);
            int s = v.Count;
            v.Add(new Vector3(-h, a.Y, a.X)); v.Add(new Vector3(h, a.Y, a.X));
            v.Add(new Vector3(h, b.Y, b.X)); v.Add(new Vector3(-h, b.Y, b.X));
            for (int k = 0; k < 4; k++) n.Add(normal);
            uv.Add(new Vector2(0f, 0f)); uv.Add(new Vector2(1f, 0f)); uv.Add(new Vector2(1f, 1f)); uv.Add(new Vector2(0f, 1f));
            Tri(v, t, s, s + 1, s + 2, normal);
            Tri(v, t, s, s + 2, s + 3, normal);
        }
        var mesh = new Mesh(name) { Vertices = v.ToArray() };
        mesh.Normals = n.ToArray();
        mesh.Uv = uv.ToArray();
        mesh.Triangles = t.ToArray();
        mesh.RecalculateBounds();
        return mesh;
    }

    // Front faces wind so that the cross product of their first two edges points out.
    static void Tri(List<Vector3> v, List<int> t, int a, int b, int c, Vector3 normal)
    {
        var face = Vector3.Cross(v[b] - v[a], v[c] - v[a]);
        if (Vector3.Dot(face, normal) < 0f) (b, c) = (c, b);
        t.Add(a); t.Add(b); t.Add(c);
    }

    /// <summary>
    /// Gives the mesh, placed at <paramref name="offset"/> in the vehicle, the side projection of the body as its
    /// second uv set: u along the vehicle from rear to front, v from <paramref name="bottom"/> up to the roof
    /// (<paramref name="height"/> above it).
    /// </summary>
    public static Mesh SideProjected(Mesh mesh, Vector3 offset, float length, float bottom, float height)
    {
        var verts = mesh.Vertices;
        var uv2 = new Vector2[verts.Length];
        for (int i = 0; i < verts.Length; i++)
        {
            var p = verts[i] + offset;
            uv2[i] = new Vector2(p.Z / length + 0.5f, (p.Y - bottom) / height);
        }
        mesh.Uv2 = uv2;
        return mesh;
    }
}
