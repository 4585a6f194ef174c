using Backtrail.Platform;

namespace Backtrail.Game;

// Seeded generation: a map stores only its seed and a few values, and every device rebuilds the same base
// terrain from them. The shared generator is reseeded with the map's seed at the start and then draws in a
// fixed order, so the result never depends on what drew before.
public static partial class LevelEditorTools
{
    /// <summary>The height the generator treats as the terrain's vertical size, metres.</summary>
    public const float GeneratedTerrainHeight = MapDescription.TerrainBoxHeight;

    /// <summary>Flat ground at half height, layer 0 everywhere, no trees. The size is kept.</summary>
    public static void ResetTerrain(Terrain terrain)
    {
        var data = DataOf(terrain);
        int n = data.HeightmapResolution;
        var h = new float[n, n];
        for (int j = 0; j < n; j++)
            for (int i = 0; i < n; i++) h[j, i] = 0.5f;
        data.SetHeights(0, 0, h);
        int layers = data.AlphamapLayers;
        if (layers > 0)
        {
            int a = data.AlphamapResolution;
            var map = new float[a, a, layers];
            for (int j = 0; j < a; j++)
                for (int i = 0; i < a; i++) map[j, i, 0] = 1f;
            data.SetAlphamaps(0, 0, map);
        }
        data.TreeInstances = Array.Empty<TreeInstance>();
    }

    /// <summary>
    /// Sample (x, y)'s distance from the grid's centre sample (N/2, N/2), in half-grids: 0 at the centre, 1 at the
    /// middle of an edge, about 1.414 at a corner.
    /// </summary>
    public static float DistanceFromCenter(Terrain terrain, int x, int y)
        => DistanceFromCenter(DataOf(terrain).HeightmapResolution, x, y);

    static float DistanceFromCenter(int resolution, int x, int y)
    {
        float half = resolution / 2;
        float dx = x - half, dy = y - half;
        return MathF.Sqrt(dx * dx + dy * dy) / half;
    }

    /// <summary>
    /// The generator of every map: sets the terrain's size to (terrainSize, 500, terrainSize) and raises 3 to 9
    /// hills, each a generation stamp combined with the earlier ones by the offset rule (the higher raise wins)
    /// and smoothed. Draws, per hill: two position fractions, the turn, the size, the strength and the stamp.
    /// </summary>
    public static void GenerateStampBasedTerrain(Terrain terrain, Texture2D[] stampTextures, int seed, float terrainSize, bool flatCenter, float bumpsStrength)
    {
        foreach (var _ in GenerateStampBasedTerrainInSteps(terrain, stampTextures, seed, terrainSize, flatCenter, bumpsStrength)) { }
    }

    /// <summary>
    /// <see cref="GenerateStampBasedTerrain"/> a band of a hill at a time: yields the fraction done after each band
    /// and each hill, so a caller can spread the generation over frames. Nothing else draws from the shared generator in between
    /// unless the caller lets it.
    /// </summary>
    internal static IEnumerable<float> GenerateStampBasedTerrainInSteps(Terrain terrain, Texture2D[] stampTextures, int seed, float terrainSize, bool flatCenter, float bumpsStrength)
    {
        var data = DataOf(terrain);
        if (stampTextures == null || stampTextures.Length == 0)
            throw new ArgumentException("terrain generation needs at least one generation stamp", nameof(stampTextures));
        if (!(terrainSize > 0f) || !float.IsFinite(terrainSize))
            throw new ArgumentOutOfRangeException(nameof(terrainSize), $"terrain size {terrainSize} must be a positive number");
        if (!float.IsFinite(bumpsStrength))
            throw new ArgumentOutOfRangeException(nameof(bumpsStrength), "bumps strength must be a finite number");
        foreach (var t in stampTextures)
            if (t == null) throw new ArgumentException("a generation stamp is missing", nameof(stampTextures));

        var rng = Rand.Shared;
        rng.Reseed(seed);
        float S = terrainSize, B = bumpsStrength;
        data.Size = new Vector3(S, GeneratedTerrainHeight, S);
        int n = data.HeightmapResolution;
        var basis = data.GetHeights(0, 0, n, n);
        var position = terrain.GetPosition();
        float sx = data.Size.X;
        var grid = new GridLayout(position, sx, n);

        // The flat-centre factor of every sample, squared distance from the middle, or 1.
        var flat = new float[n, n];
        for (int i = 0; i < n; i++)
            for (int j = 0; j < n; j++)
            {
                float dc = flatCenter ? DistanceFromCenter(n, i, j) : 1f;
                flat[j, i] = flatCenter ? dc * dc : 1f;
            }

        var pixels = new Dictionary<int, float[]>();
        int hills = rng.Range(3, 10);
        // Every draw is taken up front, in the order of the hills, so that nothing drawing from the shared
        // generator between two steps can change the map.
        var draws = new (float R1, float R2, int Rot, float Size, float Strength, int Tex)[hills];
        for (int k = 0; k < hills; k++)
        {
            float a = rng.Range(0f, 1f), b = rng.Range(0f, 1f);
            int rotDraw = rng.Range(0, 360);
            float sizeDraw = rng.Range(100f, 500f), strengthDraw = rng.Range(0.1f, 0.3f);
            draws[k] = (a, b, rotDraw, sizeDraw, strengthDraw, rng.Range(0, stampTextures.Length));
        }
        for (int hill = 0; hill < hills; hill++)
        {
            var (r1, r2, rot, size, strength, texIndex) = draws[hill];
            var drawn = new Vector3(position.X + sx * r1, position.Y, position.Z + sx * r2);
            // The hill is centred at world z equal to the height sampled at the drawn point (in metres): the drawn
            // z only chooses where that height is read. Stored maps depend on this placement.
            float sampled = terrain.SampleHeight(drawn);
            var tex = stampTextures[texIndex];
            if (!pixels.TryGetValue(texIndex, out var red)) pixels[texIndex] = red = RedChannel(tex.GetPixels());
            var fp = new Footprint(rot, drawn.X, sampled, size, tex.Width, red);

            var h = data.GetHeights(0, 0, n, n);
            // A hill is a few milliseconds of work on a large grid: it yields between bands of columns too (the
            // same order of work, so the same heights).
            int band = Math.Max(16, n / 6);
            for (int i0 = 0; i0 < n; i0 += band)
            {
                for (int i = i0; i < Math.Min(n, i0 + band); i++)
                    for (int j = 0; j < n; j++)
                    {
                        float s = fp.Strength(grid.At(i, j));
                        if (s == 0f) continue;
                        float delta = (((strength * s) / (S / size)) / (GeneratedTerrainHeight / S)) * B * flat[j, i];
                        float g = basis[j, i];
                        h[j, i] = g + CombineOffsets(h[j, i] - g, (g + delta) - g);
                    }
                yield return (hill + 0.5f * Math.Min(n, i0 + band) / n) / hills;
            }
            int columns = n - 1;
            for (int i0 = 0; i0 < columns; i0 += band)
            {
                SmoothColumns(h, i0, Math.Min(columns, i0 + band));
                if (i0 + band < columns) yield return (hill + 0.5f + 0.5f * (i0 + band) / columns) / hills;
            }
            // Heights reads and sampling see this at once; the drawing and the collider take it once at the end.
            data.SetHeightsDelayLOD(0, 0, h);
            if (hill + 1 < hills) yield return (hill + 1f) / hills;
        }
        data.SyncHeightmap();
    }

    /// <summary>
    /// Smooths a height grid in place: every sample but those of the last row and column becomes the mean of its
    /// 3 x 3 neighbourhood (fewer at the edges, the row and column before the last counting as edges), reading
    /// values already smoothed in this pass. A grid narrower than 2 is left as it is.
    /// </summary>
    public static float[,] SmoothTerrain(float[,] heightMap)
    {
        ArgumentNullException.ThrowIfNull(heightMap);
        SmoothColumns(heightMap, 0, heightMap.GetLength(1) - 1);
        return heightMap;
    }

    /// <summary><see cref="SmoothTerrain"/> over the columns from <paramref name="from"/> up to <paramref name="to"/> only (the pass is done by running the column ranges in order).</summary>
    static void SmoothColumns(float[,] heightMap, int from, int to)
    {
        int R = heightMap.GetLength(0) - 1, C = heightMap.GetLength(1) - 1;
        if (C < 1 || R < 1) return;
        for (int i = from; i < Math.Min(C, to); i++)
        {
            int c0 = i == 0 ? 0 : i - 1;
            int c1 = i == 0 ? 1 : i == C - 1 ? i : i + 1;
            for (int j = 0; j < R; j++)
            {
                int r0 = j == 0 ? 0 : j - 1;
                int r1 = j == 0 ? 1 : j == R - 1 ? j : j + 1;
                float sum = 0f;
                int count = 0;
                for (int r = r0; r <= r1; r++)
                    for (int c = c0; c <= c1; c++)
                    {
                        sum += heightMap[r, c];
                        count++;
                    }
                heightMap[j, i] = sum / count;
            }
        }
    }
}
