/*
 * Draws a prop into a small square sprite with a software rasteriser. Of collects the visible
 * meshes in the prop's own space, measures them in a tilted view to find a scale that fits, and
 * shades each vertex. Raster then fills triangles into depth and colour buffers shared by all
 * parts, so nearer parts hide farther ones whatever their order. The buffers belong to one call,
 * and a null result leaves the caller's flat icon in place.
 */
using Backtrail.Platform;

namespace Backtrail.Game;

/// <summary>
/// A prop's palette picture: the prop itself drawn on the processor from three-quarters above, with its
/// materials' colours and surface pictures, its vertex colours and a sun from the upper left, on a clear
/// background. Drawn once when the template is made, the same on every machine and with no window.
/// </summary>
internal static class PropPicture
{
    /// <summary>
    /// Picture edge in pixels; also the row stride in Raster, so both buffers must hold Size * Size
    /// entries.
    /// </summary>
    const int Size = 96;

    public static Sprite? Of(GameObject prop)
    {
        var parts = new List<(Mesh Mesh, Material? Material, Matrix4x4 Model)>();
        // Taking the prop's own transform out keeps its position, turn and scale in the world from
        // affecting the picture.
        var root = prop.Transform.WorldToLocalMatrix;
        // Passing true brings in switched-off parts as well, which Shown then filters out.
        foreach (var r in prop.GetComponentsInChildren<Renderer>(true))
        {
            if (!Shown(r.Transform, prop.Transform)) continue;
            // A skinned part is drawn from its shared mesh, without its bones' pose.
            var mesh = r is SkinnedMeshRenderer skin ? skin.SharedMesh : r.GetComponent<MeshFilter>()?.SharedMesh;
            if (mesh == null || mesh.VertexCount == 0) continue;
            parts.Add((mesh, r.SharedMaterial, r.Transform.LocalToWorldMatrix * root));
        }
        if (parts.Count == 0) return null;
        // Turned to show the front and a side, tipped to show the top.
        var view = Matrix4x4.CreateRotationY(0.6f) * Matrix4x4.CreateRotationX(0.45f);
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        foreach (var (mesh, _, model) in parts)
            foreach (var v in mesh.Vertices)
            {
                var p = Vector3.Transform(v, model * view);
                min = Vector3.Min(min, p);
                max = Vector3.Max(max, p);
            }
        // The larger extent plus 8 percent leaves a margin: an extent of 4 gives a span of 4.32,
        // so the prop fills about 89 of 96 pixels.
        float span = MathF.Max(max.X - min.X, max.Y - min.Y) * 1.08f;
        // Written as a negation so that NaN is turned away along with zero.
        if (!(span > 0f)) return null;
        var centre = (min + max) / 2f;
        float scale = Size / span;
        // float.MaxValue marks a pixel nothing has covered; the final loop reads it to decide
        // transparency.
        var depth = new float[Size * Size];
        Array.Fill(depth, float.MaxValue);
        var colour = new Color[Size * Size];
        var light = Vec3.Normalize(new Vector3(-0.5f, 0.8f, 0.45f));
        // Keyed by reference, so a texture shared by several parts has its pixels fetched once per
        // picture.
        var pixels = new Dictionary<Texture2D, Color32[]>(ReferenceEqualityComparer.Instance);
        foreach (var (mesh, material, model) in parts)
        {
            var verts = mesh.Vertices;
            var normals = mesh.Normals;
            var uv = mesh.Uv;
            var cols = mesh.Colors;
            var tint = material?.Color ?? Color.white;
            var tex = material?.MainTexture as Texture2D;
            Color32[]? texels = null;
            if (tex != null && tex.IsReadable && !pixels.TryGetValue(tex, out texels)) pixels[tex] = texels = tex.GetPixels32();
            var tiling = material?.MainTextureScale ?? Vector2.One;
            var m = model * view;
            Matrix4x4.Invert(m, out var inv);
            // The inverse transpose keeps normals perpendicular to their surfaces when a part is
            // scaled unevenly.
            var nm = Matrix4x4.Transpose(inv);
            var screen = new Vector3[verts.Length];
            var shade = new Color[verts.Length];
            for (int i = 0; i < verts.Length; i++)
            {
                var p = Vector3.Transform(verts[i], m) - centre;
                // The viewer looks along -z, so negating z makes a smaller depth nearer.
                screen[i] = new Vector3(Size / 2f + p.X * scale, Size / 2f + p.Y * scale, -p.Z);
                var n = normals.Length == verts.Length ? Vec3.Normalize(Vector3.TransformNormal(normals[i], nm)) : Vector3.UnitY;
                // Either side of a face: the side toward the viewer is the one seen.
                if (n.Z < 0f) n = -n;
                // Runs from 0.5 facing away from the sun to 1.2 facing it; the excess over 1 is
                // clamped when pixels are written.
                float lit = 0.5f + 0.7f * MathF.Max(0f, Vector3.Dot(n, light));
                var c = tint * (cols.Length == verts.Length ? cols[i] : Color.white) * lit;
                if (texels != null && uv.Length == verts.Length)
                {
                    float u = uv[i].X * tiling.X, v = uv[i].Y * tiling.Y;
                    // Subtracting the floor wraps the coordinate: u = -0.25 becomes 0.75, texel 48
                    // of 64. The remainder catches a fraction that rounds up to 1. Sampling is per
                    // vertex, so detail between vertices does not show.
                    int tx = (int)((u - MathF.Floor(u)) * tex!.Width) % tex.Width, ty = (int)((v - MathF.Floor(v)) * tex.Height) % tex.Height;
                    var t = texels[ty * tex.Width + tx];
                    c = c * new Color(t.r / 255f, t.g / 255f, t.b / 255f);
                }
                shade[i] = c;
            }
            for (int sm = 0; sm < Math.Max(1, mesh.SubMeshCount); sm++)
            {
                // A mesh reporting no submeshes still gets one pass, over its whole triangle list.
                var tris = mesh.SubMeshCount == 0 ? mesh.Triangles : mesh.GetTriangles(sm);
                for (int t = 0; t + 2 < tris.Length; t += 3)
                    Raster(screen[tris[t]], screen[tris[t + 1]], screen[tris[t + 2]], shade[tris[t]], shade[tris[t + 1]], shade[tris[t + 2]], depth, colour);
            }
        }
        var tex2 = new Texture2D(Size, Size, TextureFormat.RGBA32, false) { Name = prop.Name + " picture", WrapMode = TextureWrapMode.Clamp };
        var px = new Color[Size * Size];
        for (int i = 0; i < px.Length; i++)
        {
            var c = colour[i];
            px[i] = depth[i] < float.MaxValue ? new Color(Math.Clamp(c.r, 0f, 1f), Math.Clamp(c.g, 0f, 1f), Math.Clamp(c.b, 0f, 1f), 1f) : new Color(0f, 0f, 0f, 0f);
        }
        tex2.SetPixels(px);
        tex2.Apply();
        return Sprite.Create(tex2, new Rect(0, 0, Size, Size), new Vector2(0.5f, 0.5f));
    }

    /// <summary>Whether the part shows: it and every parent up to the prop are switched on (an extra left off, the edit frame, stay out).</summary>
    static bool Shown(Transform t, Transform root)
    {
        for (var x = t; x != null && x != root; x = x.Parent)
            if (!x.GameObject.ActiveSelf) return false;
        return true;
    }

    static void Raster(Vector3 a, Vector3 b, Vector3 c, Color ca, Color cb, Color cc, float[] depth, Color[] colour)
    {
        // Twice the signed area. Dividing the weights by it makes them positive inside for either
        // winding, so back faces are drawn too; edge-on triangles are skipped before that
        // division.
        float area = (b.X - a.X) * (c.Y - a.Y) - (b.Y - a.Y) * (c.X - a.X);
        if (MathF.Abs(area) < 1e-9f) return;
        int x0 = Math.Max(0, (int)MathF.Floor(MathF.Min(a.X, MathF.Min(b.X, c.X))));
        int x1 = Math.Min(Size - 1, (int)MathF.Ceiling(MathF.Max(a.X, MathF.Max(b.X, c.X))));
        int y0 = Math.Max(0, (int)MathF.Floor(MathF.Min(a.Y, MathF.Min(b.Y, c.Y))));
        int y1 = Math.Min(Size - 1, (int)MathF.Ceiling(MathF.Max(a.Y, MathF.Max(b.Y, c.Y))));
        for (int y = y0; y <= y1; y++)
            for (int x = x0; x <= x1; x++)
            {
                float px = x + 0.5f, py = y + 0.5f;
                // Each weight is a corner's share at the pixel's centre. For corners (0,0), (4,0),
                // (0,4) the area is 16, and pixel (1,1), sampled at (1.5,1.5), gets 0.25, 0.375
                // and 0.375.
                float w0 = ((b.X - px) * (c.Y - py) - (b.Y - py) * (c.X - px)) / area;
                float w1 = ((c.X - px) * (a.Y - py) - (c.Y - py) * (a.X - px)) / area;
                float w2 = 1f - w0 - w1;
                if (w0 < 0 || w1 < 0 || w2 < 0) continue;
                float z = a.Z * w0 + b.Z * w1 + c.Z * w2;
                int i = y * Size + x;
                // On equal depth the triangle drawn first keeps the pixel.
                if (z >= depth[i]) continue;
                depth[i] = z;
                colour[i] = ca * w0 + cb * w1 + cc * w2;
            }
    }
}
