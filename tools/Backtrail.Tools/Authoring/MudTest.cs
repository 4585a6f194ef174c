using Backtrail.Platform;

namespace Backtrail.Tools;

/// <summary>
/// Tries out a mud pit on the terrain of its own object: lowers a rectangle of height samples, marks the samples,
/// and lays a flat plane over the rectangle just under the surface.
/// </summary>
public sealed class MudTest : Component
{
    public const string PlaneName = "MudPlane";
    /// <summary>How far under the surface the plane is laid, metres.</summary>
    public const float PlaneDrop = 0.1f;

    /// <summary>Height sample indices: x along the terrain's x, y along its z.</summary>
    public int xStart, xEnd, yStart, yEnd;
    /// <summary>How far to lower, in heights of 0..1 of the terrain's height.</summary>
    public float amount;
    public float tileSize = 10f;
    public float meshWidth = 50f, meshHeight = 50f;
    public Material? planeMat;
    public GameObject? plane;

    Terrain OwnTerrain => GetComponent<Terrain>() ?? throw new InvalidOperationException("the mud test needs a terrain on its own object");

    /// <summary>Lowers every sample strictly inside the index rectangle by <see cref="amount"/>; returns how many.</summary>
    public int LowerTerrain()
    {
        var data = OwnTerrain.Data!;
        int n = data.HeightmapResolution;
        var h = data.GetHeights(0, 0, n, n);
        int lowered = 0;
        for (int y = Math.Max(0, yStart + 1); y < Math.Min(n, yEnd); y++)
            for (int x = Math.Max(0, xStart + 1); x < Math.Min(n, xEnd); x++)
            {
                h[y, x] -= amount;
                lowered++;
            }
        data.SetHeights(0, 0, h);
        return lowered;
    }

    /// <summary>The surface point of every height sample (where the editor draws a 1 m red mark for 5 s).</summary>
    public List<Vector3> ShowVerts()
    {
        var terrain = OwnTerrain;
        var data = terrain.Data!;
        int n = data.HeightmapResolution;
        var o = terrain.Transform.Position;
        var size = data.Size;
        var points = new List<Vector3>(n * n);
        for (int y = 0; y < n; y++)
            for (int x = 0; x < n; x++)
            {
                var p = new Vector3(o.X + size.X * x / (n - 1), 0f, o.Z + size.Z * y / (n - 1));
                p.Y = o.Y + terrain.SampleHeight(p);
                points.Add(p);
            }
        return points;
    }

    /// <summary>Lays the flat plane over the rectangle (one sample wider on each side), just under the surface at its corner.</summary>
    public GameObject CreatePlane()
    {
        var terrain = OwnTerrain;
        var data = terrain.Data!;
        int n = data.HeightmapResolution;
        var o = terrain.Transform.Position;
        var size = data.Size;
        if (!plane.IsAlive()) plane = new GameObject(PlaneName);
        meshWidth = (xEnd - xStart + 2) / (float)n * size.X;
        meshHeight = (yEnd - yStart + 2) / (float)n * size.Z;
        var corner = new Vector3(o.X + size.X * (xStart - 1) / (n - 1), 0f, o.Z + size.Z * (yStart - 1) / (n - 1));
        corner.Y = o.Y + terrain.SampleHeight(corner);
        plane!.Transform.Position = corner;
        var mesh = PlaneMeshes.Build(PlaneName, meshWidth, meshHeight, Math.Max(1, (int)tileSize));
        mesh.RecalculateNormals();
        mesh.RecalculateTangents();
        mesh.RecalculateBounds();
        var filter = plane.GetComponent<MeshFilter>() ?? plane.AddComponent<MeshFilter>();
        filter.SharedMesh = mesh;
        var renderer = plane.GetComponent<MeshRenderer>() ?? plane.AddComponent<MeshRenderer>();
        renderer.SharedMaterial = planeMat;
        plane.Transform.Position -= new Vector3(0f, PlaneDrop, 0f);
        return plane;
    }
}

/// <summary>
/// Paints a mesh's vertex colours where marker spheres stand above it: every frame each marker's ray straight
/// down raises the red of the three vertices of the triangle it hits on this object by <see cref="step"/>.
/// </summary>
public sealed class VertexColorTest : Component
{
    public List<Transform> spheres = new();
    public Color[] colors = Array.Empty<Color>();
    public Mesh? mesh;
    public Vector3[] vertices = Array.Empty<Vector3>();
    public int[] triangles = Array.Empty<int>();
    public float step = 0.1f;
    public Color colorToSet = new(0f, 0f, 0f, 1f);

    protected override void Start()
    {
        mesh = GetComponent<MeshFilter>()?.Mesh;
        if (mesh == null) return;
        vertices = mesh.Vertices;
        triangles = mesh.Triangles;
        colors = Enumerable.Repeat(colorToSet, vertices.Length).ToArray();
        mesh.Colors = colors;
    }

    protected override void Update()
    {
        if (mesh == null) return;
        foreach (var s in spheres)
        {
            if (!s.IsAlive()) continue;
            if (!Physics.Raycast(s.Position, Vec3.Down, out var hit)) continue;
            // Only this object's triangles index this mesh.
            if (hit.Collider == null || hit.Collider.GameObject != GameObject) continue;
            int t = hit.TriangleIndex;
            if (t < 0 || 3 * t + 2 >= triangles.Length) continue;
            for (int k = 0; k < 3; k++)
            {
                ref var c = ref colors[triangles[3 * t + k]];
                c.r = Mathf.Clamp01(c.r + step);
            }
        }
        mesh.Colors = colors;
    }

    public void apply()
    {
        if (mesh != null) mesh.Colors = colors;
    }
}
