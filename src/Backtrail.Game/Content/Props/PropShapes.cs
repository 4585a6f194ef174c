using Backtrail.Platform;

namespace Backtrail.Game;

/// <summary>Small building blocks of the prop and marker content: flat-shaded convex meshes, parts with colliders, materials.</summary>
internal static class PropShapes
{
    public enum Solid { None, Box, Mesh }

    public static Material Lit(string name, Color colour, float gloss = 0.2f) => WheelContent.Lit(name, colour, gloss);

    /// <summary>
    /// A flat-shaded convex mesh from corner points and faces (each a loop of corner indices); every face is
    /// wound so it faces away from the shape's centre.
    /// </summary>
    public static Mesh Convex(string name, Vector3[] corners, int[][] faces)
    {
        var centre = Vector3.Zero;
        foreach (var c in corners) centre += c;
        centre /= corners.Length;
        var v = new List<Vector3>();
        var n = new List<Vector3>();
        var uv = new List<Vector2>();
        var tri = new List<int>();
        foreach (var face in faces)
        {
            var a = corners[face[0]];
            var normal = Vec3.Normalize(Vec3.Cross(corners[face[1]] - a, corners[face[2]] - a));
            var faceCentre = Vector3.Zero;
            foreach (int i in face) faceCentre += corners[i];
            faceCentre /= face.Length;
            bool flip = Vec3.Dot(normal, faceCentre - centre) < 0f;
            if (flip) normal = -normal;
            int start = v.Count;
            foreach (int i in face)
            {
                var p = corners[i];
                v.Add(p);
                n.Add(normal);
                // Planar texture coordinates along the face's dominant plane.
                uv.Add(MathF.Abs(normal.Y) > 0.7f ? new Vector2(p.X, p.Z) : MathF.Abs(normal.X) > 0.7f ? new Vector2(p.Z, p.Y) : new Vector2(p.X, p.Y));
            }
            for (int k = 1; k + 1 < face.Length; k++)
            {
                if (flip) tri.AddRange([start, start + k + 1, start + k]);
                else tri.AddRange([start, start + k, start + k + 1]);
            }
        }
        var mesh = new Mesh(name) { Vertices = v.ToArray() };
        mesh.Normals = n.ToArray();
        mesh.Uv = uv.ToArray();
        mesh.Triangles = tri.ToArray();
        mesh.RecalculateBounds();
        return mesh;
    }

    /// <summary>A ramp of the given width (x), height (y) and length (z): flat at the rear (-z) edge, rising to full height at the front.</summary>
    public static Mesh Wedge(Vector3 size)
    {
        float x = size.X / 2f, h = size.Y, z = size.Z / 2f;
        var c = new[]
        {
            new Vector3(-x, 0, -z), new Vector3(x, 0, -z), new Vector3(x, 0, z), new Vector3(-x, 0, z),
            new Vector3(-x, h, z), new Vector3(x, h, z),
        };
        return Convex("Ramp", c, [[0, 1, 2, 3], [3, 2, 5, 4], [0, 3, 4], [1, 2, 5], [0, 1, 5, 4]]);
    }

    /// <summary>A roof prism over a width (x) and length (z), ridge along z at the given height.</summary>
    public static Mesh Roof(float width, float length, float height)
    {
        float x = width / 2f, z = length / 2f;
        var c = new[]
        {
            new Vector3(-x, 0, -z), new Vector3(x, 0, -z), new Vector3(x, 0, z), new Vector3(-x, 0, z),
            new Vector3(0, height, -z), new Vector3(0, height, z),
        };
        return Convex("Roof", c, [[0, 1, 2, 3], [0, 4, 5, 3], [1, 4, 5, 2], [0, 1, 4], [3, 2, 5]]);
    }

    public static Transform Empty(Transform parent, string name, Vector3 localPosition, float yaw = 0f)
    {
        var go = new GameObject(name);
        go.Transform.SetParent(parent, false);
        go.Transform.LocalPosition = localPosition;
        go.Transform.LocalRotation = MapAngles.Yaw(yaw);
        return go.Transform;
    }

    /// <summary>A lit material showing one of the painted surface pictures (planks, corrugated sheet, tread, paint), tinted.</summary>
    public static Material Textured(string name, string texture, Color colour, float tiling = 1f, float gloss = 0.2f)
        => LookTextures.Lit(name, texture, colour, tiling, gloss, gloss * 0.6f);

    /// <summary>
    /// A drawn part with an optional collider fitted to it (or, for <see cref="Solid.Box"/>, to
    /// <paramref name="solidBounds"/>: a detailed mesh keeps the plain shape's collider).
    /// </summary>
    public static Transform Part(Transform parent, string name, Mesh mesh, Material material, Vector3 localPosition,
        Vector3 localEuler = default, Solid solid = Solid.Box, Bounds? solidBounds = null)
    {
        var t = WheelContent.Part(parent, name, mesh, material, localPosition, Vector3.Zero);
        // Templates are turned with the map's own maths too, so a built map's props match everywhere.
        t.LocalRotation = MapAngles.Euler(localEuler);
        switch (solid)
        {
            case Solid.Box:
                var box = t.GameObject.AddComponent<BoxCollider>();
                var b = solidBounds ?? mesh.Bounds;
                box.Center = b.center;
                box.Size = b.size;
                break;
            case Solid.Mesh:
                t.GameObject.AddComponent<MeshCollider>().SharedMesh = mesh;
                break;
        }
        return t;
    }

    /// <summary>
    /// A box part with its edges bevelled (the light catches them), the picture's v along each face's longer side
    /// and one texture repeat a metre; its bounds, and so its collider, are the plain box's. Very thin boxes stay plain.
    /// </summary>
    public static Transform Box(Transform parent, string name, Vector3 size, Material material, Vector3 localPosition,
        Vector3 localEuler = default, Solid solid = Solid.Box)
        => Part(parent, name, BevelledBox(size), material, localPosition, localEuler, solid);

    public static Mesh BevelledBox(Vector3 size)
    {
        float least = MathF.Min(size.X, MathF.Min(size.Y, size.Z));
        if (least < 0.1f) return MeshBuilder.Box(size);
        var kit = new MeshKit();
        kit.BevelBox(Vector3.Zero, size, MathF.Min(0.05f, least * 0.15f), Color.white);
        return kit.Build("Bevelled box");
    }

    /// <summary>A cylinder lying or standing: its axis is the part's y before the given turn.</summary>
    public static Transform Cylinder(Transform parent, string name, float radius, float height, Material material, Vector3 localPosition,
        Vector3 localEuler = default, Solid solid = Solid.Box, int segments = 14)
        => Part(parent, name, MeshBuilder.Cylinder(radius, height, segments), material, localPosition, localEuler, solid);
}
