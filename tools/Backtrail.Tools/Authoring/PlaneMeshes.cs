using Backtrail.Platform;

namespace Backtrail.Tools;

/// <summary>
/// A flat plane of tiles, each tile tileSize square except the last column and row, which take what is left of
/// the width and the depth; four corners per tile, two triangles facing up, texture coordinates of x and z × 0.01.
/// </summary>
public static class PlaneMeshes
{
    /// <summary>Tiles in one direction: whole tiles, plus one for a remainder.</summary>
    public static int TileCount(float length, int tile)
    {
        int whole = (int)length / tile;
        return length % tile != 0f ? whole + 1 : whole;
    }

    public static Mesh Build(string name, float width, float depth, int tileSize)
    {
        if (tileSize <= 0) throw new ArgumentOutOfRangeException(nameof(tileSize), tileSize, "the tile size must be positive");
        if (!(width >= 0f) || !(depth >= 0f)) throw new ArgumentOutOfRangeException(nameof(width), "the plane's width and depth must be 0 or more");
        int columns = TileCount(width, tileSize), rows = TileCount(depth, tileSize);
        long vertices = 4L * columns * rows;
        if (vertices > Mesh.MaxVertices)
            throw new ArgumentOutOfRangeException(nameof(tileSize), $"{columns} x {rows} tiles need {vertices} vertices; a mesh holds at most {Mesh.MaxVertices}");
        int lastColumn = (int)width / tileSize, lastRow = (int)depth / tileSize;
        var v = new List<Vector3>();
        var uv = new List<Vector2>();
        var tri = new List<int>();
        for (int i = 0; i < columns; i++)
            for (int j = 0; j < rows; j++)
            {
                float w = i == lastColumn ? width % tileSize : tileSize;
                float d = j == lastRow ? depth % tileSize : tileSize;
                float x = i * tileSize, z = j * tileSize;
                int s = v.Count;
                v.Add(new Vector3(x, 0f, z));
                v.Add(new Vector3(x + w, 0f, z));
                v.Add(new Vector3(x + w, 0f, z + d));
                v.Add(new Vector3(x, 0f, z + d));
                for (int k = s; k < s + 4; k++) uv.Add(new Vector2(v[k].X * 0.01f, v[k].Z * 0.01f));
                tri.AddRange([s + 2, s + 1, s, s, s + 3, s + 2]);
            }
        var mesh = new Mesh(name) { Vertices = v.ToArray() };
        mesh.Normals = Enumerable.Repeat(Vec3.Up, v.Count).ToArray();
        mesh.Uv = uv.ToArray();
        mesh.Triangles = tri.ToArray();
        mesh.RecalculateNormals();
        mesh.RecalculateBounds();
        return mesh;
    }
}

/// <summary>Builds a flat tiled plane on its own object.</summary>
public sealed class CreateMesh : Component
{
    public int tileSize = 10;
    public float meshWidth = 50f;
    public float meshHeight = 50f;

    public Mesh CreatePlane()
    {
        var mesh = PlaneMeshes.Build(GameObject.Name + " plane", meshWidth, meshHeight, tileSize);
        var filter = GetComponent<MeshFilter>() ?? GameObject.AddComponent<MeshFilter>();
        if (GetComponent<MeshRenderer>() == null) GameObject.AddComponent<MeshRenderer>();
        filter.SharedMesh = mesh;
        return mesh;
    }
}
