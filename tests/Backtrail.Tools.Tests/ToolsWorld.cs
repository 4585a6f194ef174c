using Backtrail.Platform;

namespace Backtrail.Tools.Tests;

/// <summary>A fresh headless world per test, with helpers to run a command in it and to build small fixtures.</summary>
public class ToolsWorld : IDisposable
{
    protected readonly HeadlessHost Host = new();
    protected readonly StringWriter Out = new(), Err = new();

    protected int Run(params string[] args) => ToolRunner.Run(args, Out, Err, Host);

    /// <summary>A flat terrain (or one raised by <paramref name="height"/>(x, z) in 0..1) of the given size with named layers.</summary>
    protected static Terrain MakeTerrain(float size = 64f, Func<float, float, float>? height = null, Vector3 position = default, params string[] layers)
    {
        var data = new TerrainData { HeightmapResolution = 33, Size = new Vector3(size, 100f, size) };
        if (layers.Length > 0)
        {
            data.TerrainLayers = layers.Select(l => new TerrainLayer { Name = l }).ToArray();
            data.AlphamapResolution = 16;
        }
        int n = data.HeightmapResolution;
        var h = new float[n, n];
        for (int j = 0; j < n; j++)
            for (int i = 0; i < n; i++) h[j, i] = height?.Invoke(i / (n - 1f), j / (n - 1f)) ?? 0.2f;
        data.SetHeights(0, 0, h);
        var go = Terrain.CreateTerrainGameObject(data);
        go.Transform.Position = position;
        return go.GetComponent<Terrain>()!;
    }

    protected static GameObject Box(string name, Vector3 position, Vector3 size)
    {
        var go = new GameObject(name);
        go.Transform.Position = position;
        go.AddComponent<MeshFilter>().SharedMesh = MeshBuilder.Box(size);
        return go;
    }

    protected static int Triangles(GameObject go) => go.GetComponent<MeshFilter>()!.SharedMesh!.Triangles.Length / 3;

    /// <summary>The placed copies of one group in a scatter's OBJ ("#k" names of the objects under "_ObjectsPlacer/group").</summary>
    protected static string[] ObjCopies(string obj, string group)
        => obj.Split('\n').Where(l => l.StartsWith("o " + ObjectsPlacer.RootName + "/" + group + "/", StringComparison.Ordinal))
              .Select(l => l.Split('/')[2]).Distinct().ToArray();

    /// <summary>The vertices of an OBJ's objects whose names start with a prefix.</summary>
    protected static List<Vector3> ObjVertices(string obj, string prefix)
    {
        var result = new List<Vector3>();
        bool inside = false;
        foreach (var l in obj.Split('\n'))
        {
            if (l.StartsWith("o ", StringComparison.Ordinal)) inside = l.StartsWith("o " + prefix, StringComparison.Ordinal);
            else if (inside && l.StartsWith("v ", StringComparison.Ordinal))
            {
                var f = l.Split(' ');
                result.Add(new Vector3(float.Parse(f[1], System.Globalization.CultureInfo.InvariantCulture),
                    float.Parse(f[2], System.Globalization.CultureInfo.InvariantCulture), float.Parse(f[3], System.Globalization.CultureInfo.InvariantCulture)));
            }
        }
        return result;
    }

    protected string Logged => Out.ToString() + Err.ToString();

    public virtual void Dispose()
    {
        Host.Dispose();
        GC.SuppressFinalize(this);
    }
}
