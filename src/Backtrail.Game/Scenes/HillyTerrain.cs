using Backtrail.Platform;

namespace Backtrail.Game;

/// <summary>
/// A generated terrain of rolling hills with a flat clearing in the middle: the height grid for collision and
/// ray casts, and the drawn surface built from the same grid in chunks (a mesh holds at most 65,535 vertices).
/// </summary>
public static class HillyTerrain
{
    /// <summary>Builds the terrain centred on the world origin; the clearing around the origin is at height <paramref name="baseHeight"/>.</summary>
    public static Terrain Build(int seed = 1, float size = 256f, float maxHeight = 24f, int resolution = 257, float baseHeight = 4f)
    {
        var data = new TerrainData { Name = "Hills", HeightmapResolution = resolution, Size = new Vector3(size, maxHeight, size) };
        int n = data.HeightmapResolution;
        var heights = new float[n, n];
        var random = new RandomGenerator(seed);
        float ox = random.Range(0f, 1000f), oz = random.Range(0f, 1000f);
        for (int z = 0; z < n; z++)
        {
            for (int x = 0; x < n; x++)
            {
                float wx = (x / (float)(n - 1) - 0.5f) * size, wz = (z / (float)(n - 1) - 0.5f) * size;
                heights[z, x] = Height(wx, wz, ox, oz, baseHeight) / maxHeight;
            }
        }
        data.SetHeights(0, 0, heights);

        var go = Terrain.CreateTerrainGameObject(data);
        go.Transform.Position = new Vector3(-size * 0.5f, 0f, -size * 0.5f);
        BuildSurface(go, data);
        return go.GetComponent<Terrain>()!;
    }

    // Metres above the terrain's base: broad hills, smaller bumps, a flat clearing of about 12 m round the middle.
    static float Height(float x, float z, float ox, float oz, float baseHeight)
    {
        float hills = Mathf.PerlinNoise(x * 0.012f + ox, z * 0.012f + oz) * 16f
                      + Mathf.PerlinNoise(x * 0.04f + ox * 0.5f, z * 0.04f + oz * 0.5f) * 4f
                      + Mathf.PerlinNoise(x * 0.15f + 11f, z * 0.15f + 7f) * 0.5f;
        float d = MathF.Sqrt(x * x + z * z);
        float blend = Mathf.Clamp01((d - 12f) / 30f);
        blend = blend * blend * (3f - 2f * blend);
        float clearing = baseHeight;
        return clearing + (hills - 8f) * blend;
    }

    static void BuildSurface(GameObject terrainObject, TerrainData data)
    {
        var material = new Material(Shader.Find("lit")!) { Name = "Hills" };
        material.MainTexture = StartTextures.Grass();
        material.MainTextureScale = new Vector2(1f, 1f);
        material.SetFloat("_Glossiness", 0.05f);
        material.SetFloat("_Specular", 0.03f);

        int n = data.HeightmapResolution;
        int cells = TerrainData.ChunkCells;
        var scale = data.HeightmapScale;
        var all = data.GetHeights(0, 0, n, n);
        for (int cz = 0; cz < n - 1; cz += cells)
        {
            for (int cx = 0; cx < n - 1; cx += cells)
            {
                int w = Math.Min(cells, n - 1 - cx) + 1, h = Math.Min(cells, n - 1 - cz) + 1;
                var vertices = new Vector3[w * h];
                var uv = new Vector2[w * h];
                for (int z = 0; z < h; z++)
                {
                    for (int x = 0; x < w; x++)
                    {
                        int gx = cx + x, gz = cz + z;
                        vertices[z * w + x] = new Vector3(gx * scale.X, all[gz, gx] * scale.Y, gz * scale.Z);
                        uv[z * w + x] = new Vector2(gx * scale.X / 8f, gz * scale.Z / 8f);
                    }
                }
                var triangles = new int[(w - 1) * (h - 1) * 6];
                int t = 0;
                for (int z = 0; z < h - 1; z++)
                {
                    for (int x = 0; x < w - 1; x++)
                    {
                        int a = z * w + x, b = a + 1, c = a + w, d = c + 1;
                        // The same split as the height grid's collision: (a, c, d) and (a, d, b), clockwise from above.
                        triangles[t++] = a; triangles[t++] = c; triangles[t++] = d;
                        triangles[t++] = a; triangles[t++] = d; triangles[t++] = b;
                    }
                }
                var mesh = new Mesh { Name = "Hills " + cx + "," + cz, Vertices = vertices, Uv = uv, Triangles = triangles };
                mesh.RecalculateNormals();
                mesh.RecalculateBounds();
                var chunk = new GameObject("Hills chunk");
                chunk.Transform.SetParent(terrainObject.Transform, false);
                chunk.AddComponent<MeshFilter>().SharedMesh = mesh;
                chunk.AddComponent<MeshRenderer>().SharedMaterial = material;
            }
        }
    }
}
