using System.Globalization;
using System.Text;
using Backtrail.Platform;

namespace Backtrail.Tools;

/// <summary>Writes meshes as Wavefront OBJ text (world positions, vertex colours when the mesh has them), for the content code to take over.</summary>
public static class ObjWriter
{
    public static string Write(IEnumerable<(string Name, Mesh Mesh, Matrix4x4 LocalToWorld)> meshes)
    {
        var sb = new StringBuilder();
        var ci = CultureInfo.InvariantCulture;
        sb.Append("# Backtrail tools\n");
        int offset = 1;
        foreach (var (name, mesh, m) in meshes)
        {
            sb.Append("o ").Append(name.Replace(' ', '_')).Append('\n');
            var v = mesh.Vertices;
            var colours = mesh.Colors;
            for (int i = 0; i < v.Length; i++)
            {
                var p = Vector3.Transform(v[i], m);
                sb.Append(ci, $"v {p.X:G7} {p.Y:G7} {p.Z:G7}");
                if (colours.Length == v.Length) sb.Append(ci, $" {colours[i].r:G4} {colours[i].g:G4} {colours[i].b:G4}");
                sb.Append('\n');
            }
            var uv = mesh.Uv;
            if (uv.Length == v.Length)
                foreach (var t in uv) sb.Append(ci, $"vt {t.X:G7} {t.Y:G7}\n");
            bool withUv = uv.Length == v.Length;
            var tri = mesh.Triangles;
            for (int i = 0; i + 2 < tri.Length; i += 3)
            {
                // OBJ faces wind counter-clockwise seen from the front; this world winds the other way.
                int a = tri[i] + offset, b = tri[i + 2] + offset, c = tri[i + 1] + offset;
                if (withUv) sb.Append(ci, $"f {a}/{a} {b}/{b} {c}/{c}\n");
                else sb.Append(ci, $"f {a} {b} {c}\n");
            }
            offset += v.Length;
        }
        return sb.ToString();
    }

    /// <summary>Writes the meshes of objects (their own copies when they have one) to a file.</summary>
    public static void Save(string path, IEnumerable<GameObject> objects)
    {
        var list = new List<(string, Mesh, Matrix4x4)>();
        foreach (var go in objects)
        {
            var f = go.GetComponent<MeshFilter>();
            var mesh = f?.SharedMesh;
            if (mesh == null || !mesh.IsAlive()) continue;
            list.Add((go.Name, mesh, go.Transform.LocalToWorldMatrix));
        }
        File.WriteAllText(path, Write(list));
    }

    /// <summary>
    /// Writes every shown mesh under an object, each named by its path below it ("root/group/copy#2/part"; a
    /// child's place among its siblings follows "#", so equal names stay apart), at its place in the world.
    /// </summary>
    public static void SaveTree(string path, GameObject root)
    {
        var list = new List<(string, Mesh, Matrix4x4)>();
        Collect(root.Transform, root.Name, list);
        File.WriteAllText(path, Write(list));
    }

    static void Collect(Transform t, string name, List<(string, Mesh, Matrix4x4)> list)
    {
        if (!t.GameObject.ActiveSelf) return;
        if (t.GameObject.GetComponent<MeshFilter>()?.SharedMesh is { } mesh && mesh.IsAlive()
            && t.GameObject.GetComponent<MeshRenderer>() is { Enabled: true })
            list.Add((name, mesh, t.LocalToWorldMatrix));
        int i = 0;
        foreach (Transform child in t) Collect(child, name + "/" + child.GameObject.Name + "#" + i++, list);
    }
}
