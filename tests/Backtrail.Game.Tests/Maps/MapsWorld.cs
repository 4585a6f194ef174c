using Backtrail.Game.Tests.Core;
using Backtrail.Platform;

namespace Backtrail.Game.Tests.Maps;

/// <summary>A world with helpers for small terrains and stamp, pattern and generation textures.</summary>
public class MapsWorld : TestWorld
{
    /// <summary>A terrain of <paramref name="resolution"/> samples per side at <paramref name="position"/>.</summary>
    protected static Terrain MakeTerrain(int resolution = 33, float sizeX = 33f, Vector3 position = default, int layers = 0,
        int alphamapResolution = 16, float height = 0.5f)
    {
        var data = new TerrainData { HeightmapResolution = resolution, Size = new Vector3(sizeX, 100f, sizeX) };
        if (layers > 0)
        {
            data.TerrainLayers = Enumerable.Range(0, layers).Select(i => new TerrainLayer { Name = "layer" + i }).ToArray();
            data.AlphamapResolution = alphamapResolution;
        }
        var h = new float[resolution, resolution];
        for (int j = 0; j < resolution; j++)
            for (int i = 0; i < resolution; i++) h[j, i] = height;
        data.SetHeights(0, 0, h);
        var go = Terrain.CreateTerrainGameObject(data);
        go.Transform.Position = position;
        return go.GetComponent<Terrain>()!;
    }

    protected static float[,] Heights(Terrain t)
    {
        int n = t.Data!.HeightmapResolution;
        return t.Data.GetHeights(0, 0, n, n);
    }

    /// <summary>A square texture whose red channel is the byte <paramref name="red"/> everywhere.</summary>
    protected static Texture2D Solid(int width, byte red, byte alpha = 255)
    {
        var t = new Texture2D(width, width, TextureFormat.RGBA32, false);
        t.SetPixels32(Enumerable.Repeat(new Color32(red, 0, 0, alpha), width * width).ToArray());
        return t;
    }

    /// <summary>A square texture whose red byte at (u, v) is <paramref name="red"/>(u, v).</summary>
    protected static Texture2D Painted(int width, Func<int, int, byte> red)
    {
        var t = new Texture2D(width, width, TextureFormat.RGBA32, false);
        var px = new Color32[width * width];
        for (int v = 0; v < width; v++)
            for (int u = 0; u < width; u++) px[v * width + u] = new Color32(red(u, v), 0, 0, 255);
        t.SetPixels32(px);
        return t;
    }

    /// <summary>A one-column path pattern whose alpha byte in row v is <paramref name="alpha"/>[v].</summary>
    protected static Texture2D Pattern(params byte[] alpha)
    {
        var t = new Texture2D(1, alpha.Length, TextureFormat.RGBA32, false);
        t.SetPixels32(alpha.Select(a => new Color32(255, 255, 255, a)).ToArray());
        return t;
    }

    protected static float Red(byte b) => b / 255f;

    /// <summary>A round hill shape: red falls from 255 at the centre to 0 at the edge.</summary>
    protected static Texture2D Dome(int width) => Painted(width, (u, v) =>
    {
        float dx = (u + 0.5f) / width - 0.5f, dz = (v + 0.5f) / width - 0.5f;
        float d = MathF.Sqrt(dx * dx + dz * dz) * 2f;
        return (byte)Math.Clamp((int)MathF.Round((1f - d) * 255f), 0, 255);
    });
}
