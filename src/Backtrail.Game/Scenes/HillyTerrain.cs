using Backtrail.Platform;

namespace Backtrail.Game;

/// <summary>
/// A generated terrain of rolling hills with a flat clearing in the middle, grass on the gentle ground and dirt
/// on the steep slopes.
/// </summary>
public static class HillyTerrain
{
    /// <summary>Builds the terrain centred on the world origin; the clearing around the origin is at height <paramref name="baseHeight"/>.</summary>
    public static Terrain Build(int seed = 1, float size = 512f, float maxHeight = 24f, int resolution = 513, float baseHeight = 4f)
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
        Paint(data);

        var go = Terrain.CreateTerrainGameObject(data);
        go.Transform.Position = new Vector3(-size * 0.5f, 0f, -size * 0.5f);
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

    // Grass on gentle ground, bare dirt where the hills get steep.
    static void Paint(TerrainData data)
    {
        data.TerrainLayers = new[]
        {
            new TerrainLayer { Name = "Grass", Diffuse = StartTextures.Grass(), TileSize = new Vector2(8f, 8f) },
            new TerrainLayer { Name = "Dirt", Diffuse = Dirt(), TileSize = new Vector2(6f, 6f) },
        };
        // The surface lookup scales world positions by the heightmap resolution, so the layer weights need
        // one cell fewer than the heightmap has samples.
        data.AlphamapResolution = data.HeightmapResolution - 1;
        int a = data.AlphamapResolution;
        var weights = new float[a, a, 2];
        for (int z = 0; z < a; z++)
        {
            for (int x = 0; x < a; x++)
            {
                float steep = data.GetSteepness((x + 0.5f) / a, (z + 0.5f) / a);
                float dirt = Mathf.Clamp01((steep - 14f) / 12f);
                weights[z, x, 0] = 1f - dirt;
                weights[z, x, 1] = dirt;
            }
        }
        data.SetAlphamaps(0, 0, weights);
    }

    static Texture2D Dirt()
    {
        const int n = 128;
        var t = new Texture2D(n, n, TextureFormat.RGB24, true) { Name = "Dirt", WrapMode = TextureWrapMode.Repeat, FilterMode = FilterMode.Trilinear };
        var px = new Color[n * n];
        var r = new RandomGenerator(9);
        for (int y = 0; y < n; y++)
        {
            for (int x = 0; x < n; x++)
            {
                float k = r.Range(0f, 1f) * 0.35f + Mathf.PerlinNoise(x * 0.11f, y * 0.11f) * 0.65f;
                px[y * n + x] = Color.Lerp(new Color(0.33f, 0.25f, 0.17f), new Color(0.52f, 0.42f, 0.3f), k);
            }
        }
        t.SetPixels(px);
        t.Apply();
        return t;
    }
}
