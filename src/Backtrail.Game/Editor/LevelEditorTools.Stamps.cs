using System.Diagnostics;
using Backtrail.Platform;

namespace Backtrail.Game;

// Terrain stamps: the footprint lookup, height, smoothing and paint stamps, and a random point inside a stamp.
// Height edits are offsets from the default heights (the grid right after generation), combined by
// CombineOffsets; one stamp's full strength moves the ground by 0.05 of the terrain's height.
public static partial class LevelEditorTools
{
    /// <summary>
    /// The stamp's strength at a world point: the red value (0..1) of its texture under the point, 0 outside the
    /// square of half-side <paramref name="stampSize"/> turned <paramref name="stampRot"/> degrees about
    /// (stampPos.X, stampPos.Y) = (world x, world z); stampPos.Z is not read.
    /// </summary>
    public static float GetStampStrength(float stampRot, Vector3 stampPos, float stampSize, Vector3 worldPos, Texture2D stampTexture)
    {
        ArgumentNullException.ThrowIfNull(stampTexture);
        StampAxes(stampRot, out var forward, out var right);
        int w = stampTexture.Width;
        if (!FootprintTexel(forward, right, new Vector3(stampPos.X, 0f, stampPos.Y), stampSize, worldPos, w, out int u, out int v)) return 0f;
        // Same addressing as the pixel-array lookup: row-major, 0 past the last pixel.
        long index = (long)v * w + u;
        if (index < 0 || index >= (long)w * stampTexture.Height) return 0f;
        return stampTexture.GetPixel((int)(index % w), (int)(index / w)).r;
    }

    /// <summary>
    /// <see cref="GetStampStrength"/> with the axes worked out by the caller, the centre as a world point
    /// (x, 0, z) and the texture's pixels as an array (rows of <paramref name="stampTexWidth"/>, row 0 first).
    /// </summary>
    public static float GetStampStrengthFast(Vector3 forward, Vector3 right, Vector3 stampWorldPos, float stampSize, Vector3 worldPos,
        int stampTexWidth, Color[] stampPixels)
    {
        ArgumentNullException.ThrowIfNull(stampPixels);
        if (!FootprintTexel(forward, right, stampWorldPos, stampSize, worldPos, stampTexWidth, out int u, out int v)) return 0f;
        long index = (long)v * stampTexWidth + u;
        return index >= 0 && index < stampPixels.Length ? stampPixels[index].r : 0f;
    }

    static Footprint FootprintOf(TerrainStamp stamp, Texture2D[] stampTextures)
        => Footprint.Of(stamp.stampRotation, stamp.stampPosition.X, stamp.stampPosition.Y, stamp.stampSize,
            Pick(stampTextures, stamp.stampTextureID, "stamp texture"));

    /// <summary>One raising or lowering stamp, measured from <paramref name="defHeights"/>; writes the heights.</summary>
    public static void ApplyHeightStamp(Terrain terrain, TerrainStamp stamp, float[,] defHeights, Texture2D[] stampTextures)
    {
        var sw = Stopwatch.StartNew();
        ArgumentNullException.ThrowIfNull(stamp);
        var data = DataOf(terrain);
        int n = data.HeightmapResolution;
        CheckGrid(defHeights, n, nameof(defHeights));
        var fp = FootprintOf(stamp, stampTextures);
        var grid = new GridLayout(terrain.GetPosition(), data.Size.X, n);
        bool lowering = stamp.stampAction == ModAction.LandscapeLowering;
        var h = data.GetHeights(0, 0, n, n);
        for (int i = 0; i < n; i++)
            for (int j = 0; j < n; j++)
            {
                float s = fp.Strength(grid.At(i, j));
                if (s == 0f) continue;
                float v = (lowering ? -s : s) * stamp.stampStrength * 0.05f;
                float d = defHeights[j, i];
                h[j, i] = d + CombineOffsets(h[j, i] - d, (d + v) - d);
            }
        data.SetHeights(0, 0, h);
        LogElapsed(sw);
    }

    /// <summary>Every raising and lowering stamp of a list in one pass over the heights; writes them once.</summary>
    public static void ApplyAllHeightStamps(Terrain terrain, List<TerrainStamp> stamps, float[,] defHeights, Texture2D[] stampTextures)
    {
        foreach (var _ in ApplyAllHeightStampsInBands(terrain, stamps, defHeights, stampTextures, static () => false)) { }
    }

    /// <summary>
    /// <see cref="ApplyAllHeightStamps"/> in bands of columns: after a column, when <paramref name="pause"/> says so,
    /// it yields the fraction done, so a caller can spread the pass over frames. Every sample depends only on its
    /// own values, so the result is the same however the pass is cut.
    /// </summary>
    internal static IEnumerable<float> ApplyAllHeightStampsInBands(Terrain terrain, List<TerrainStamp> stamps, float[,] defHeights, Texture2D[] stampTextures, Func<bool> pause)
    {
        ArgumentNullException.ThrowIfNull(stamps);
        var data = DataOf(terrain);
        int n = data.HeightmapResolution;
        CheckGrid(defHeights, n, nameof(defHeights));
        var prepared = PrepareHeightStamps(stamps, stampTextures);
        var grid = new GridLayout(terrain.GetPosition(), data.Size.X, n);
        var h = data.GetHeights(0, 0, n, n);
        for (int i = 0; i < n; i++)
        {
            for (int j = 0; j < n; j++)
            {
                float g = HeightStampsWeight(prepared, grid.At(i, j));
                if (g == 0f) continue;
                float d = defHeights[j, i];
                h[j, i] = d + CombineOffsets(h[j, i] - d, (d + g * 0.05f) - d);
            }
            if (i + 1 < n && pause()) yield return (i + 1f) / n;
        }
        data.SetHeights(0, 0, h);
    }

    /// <summary>
    /// The combined weight of a list of height stamps at a point, clamped to -1..1: each stamp whose footprint
    /// holds the point gives red x strength (negated for lowering), combined in list order. Any action other
    /// than lowering counts as raising.
    /// </summary>
    public static float GetAllHeightStampsWeight(List<TerrainStamp> stamps, Vector3 worldPos, Texture2D[] stampTextures)
    {
        ArgumentNullException.ThrowIfNull(stamps);
        return HeightStampsWeight(PrepareHeightStamps(stamps, stampTextures), worldPos);
    }

    static (Footprint Shape, float Strength, bool Lowering)[] PrepareHeightStamps(List<TerrainStamp> stamps, Texture2D[] stampTextures)
    {
        var cache = new Dictionary<int, float[]>();
        var result = new (Footprint, float, bool)[stamps.Count];
        for (int k = 0; k < stamps.Count; k++)
        {
            var s = stamps[k];
            var tex = Pick(stampTextures, s.stampTextureID, "stamp texture");
            if (!cache.TryGetValue(s.stampTextureID, out var red)) cache[s.stampTextureID] = red = RedChannel(tex.GetPixels());
            result[k] = (new Footprint(s.stampRotation, s.stampPosition.X, s.stampPosition.Y, s.stampSize, tex.Width, red),
                s.stampStrength, s.stampAction == ModAction.LandscapeLowering);
        }
        return result;
    }

    static float HeightStampsWeight((Footprint Shape, float Strength, bool Lowering)[] stamps, Vector3 world)
    {
        float acc = 0f;
        foreach (var (shape, strength, lowering) in stamps)
        {
            if (!shape.Contains(world, out float red)) continue;
            float v = red * strength;
            if (lowering) v = -v;
            acc = CombineOffsets(acc, v);
        }
        return acc < -1f ? -1f : acc > 1f ? 1f : acc;
    }

    /// <summary>One smoothing stamp: the covered samples move toward their mean by red x strength (0..1); writes the heights.</summary>
    public static void ApplySmoothStamp(Terrain terrain, TerrainStamp stamp, Texture2D[] stampTextures)
    {
        ArgumentNullException.ThrowIfNull(stamp);
        var data = DataOf(terrain);
        int n = data.HeightmapResolution;
        var fp = FootprintOf(stamp, stampTextures);
        var h = data.GetHeights(0, 0, n, n);
        SmoothFootprint(h, new GridLayout(terrain.GetPosition(), data.Size.X, n), fp, stamp.stampStrength);
        data.SetHeights(0, 0, h);
    }

    /// <summary>
    /// One smoothing stamp on a height grid the caller holds (and writes back itself), with the stamp
    /// texture's pixels read once by the caller.
    /// </summary>
    public static void ApplySmoothStampFast(Terrain terrain, float[,] heights, TerrainStamp stamp, int stampTexWidth, Color[] stampColors)
    {
        ArgumentNullException.ThrowIfNull(stamp);
        ArgumentNullException.ThrowIfNull(stampColors);
        var data = DataOf(terrain);
        int n = data.HeightmapResolution;
        CheckGrid(heights, n, nameof(heights));
        var fp = new Footprint(stamp.stampRotation, stamp.stampPosition.X, stamp.stampPosition.Y, stamp.stampSize, stampTexWidth, RedChannel(stampColors));
        SmoothFootprint(heights, new GridLayout(terrain.GetPosition(), data.Size.X, n), fp, stamp.stampStrength);
    }

    static void SmoothFootprint(float[,] h, GridLayout grid, Footprint fp, float strength)
    {
        int n = h.GetLength(0);
        var cells = new List<(int J, int I, float S)>();
        float sum = 0f;
        for (int i = 0; i < n; i++)
            for (int j = 0; j < n; j++)
            {
                float s = fp.Strength(grid.At(i, j));
                if (s == 0f) continue;
                sum += h[j, i];
                cells.Add((j, i, s));
            }
        if (cells.Count == 0) return; // nothing non-black under the footprint
        float mean = sum / cells.Count;
        foreach (var (j, i, s) in cells)
        {
            float t = s * strength;
            t = t < 0f ? 0f : t > 1f ? 1f : t;
            h[j, i] = h[j, i] + (mean - h[j, i]) * t;
        }
    }

    /// <summary>
    /// Paints a footprint into layer <paramref name="paintTextureID"/> of the terrain's weight map and writes it
    /// (stampPosition as for <see cref="GetStampStrength"/>). A stamp's strength plays no part in painting.
    /// </summary>
    public static void ApplyPaintStamp(Terrain terrain, Texture2D stampTex, float stampRotation, Vector3 stampPosition, float stampSize, int paintTextureID)
    {
        ArgumentNullException.ThrowIfNull(stampTex);
        var data = DataOf(terrain);
        CheckLayer(paintTextureID, data.AlphamapLayers);
        int a = data.AlphamapResolution;
        var map = data.GetAlphamaps(0, 0, a, a);
        var fp = Footprint.Of(stampRotation, stampPosition.X, stampPosition.Y, stampSize, stampTex);
        PaintFootprint(map, new GridLayout(terrain.GetPosition(), data.Size.X, a), fp, paintTextureID);
        data.SetAlphamaps(0, 0, map);
    }

    /// <summary>
    /// <see cref="ApplyPaintStamp"/> on a weight map the caller holds (and writes back itself), with the terrain's
    /// position passed in and the texture's pixels read once by the caller.
    /// </summary>
    public static void ApplyPaintStampFast(TerrainData terData, Vector3 terrainPos, float[,,] splatMap, Color[] stampColors, int stampWidth,
        float stampRotation, Vector3 stampPosition, float stampSize, int paintTextureID)
    {
        ArgumentNullException.ThrowIfNull(terData);
        ArgumentNullException.ThrowIfNull(splatMap);
        ArgumentNullException.ThrowIfNull(stampColors);
        int a = splatMap.GetLength(0);
        if (splatMap.GetLength(1) != a) throw new ArgumentException("the weight map must be square", nameof(splatMap));
        CheckLayer(paintTextureID, splatMap.GetLength(2));
        var fp = new Footprint(stampRotation, stampPosition.X, stampPosition.Y, stampSize, stampWidth, RedChannel(stampColors));
        PaintFootprint(splatMap, new GridLayout(terrainPos, terData.Size.X, a), fp, paintTextureID);
    }

    static void PaintFootprint(float[,,] map, GridLayout grid, Footprint fp, int layer)
    {
        int a = map.GetLength(0);
        for (int i = 0; i < a; i++) PaintFootprintColumn(map, grid, fp, layer, i);
    }

    /// <summary>One column (<paramref name="i"/>) of <see cref="PaintFootprint"/>: a footprint painted a column at a time gives the same weights.</summary>
    static void PaintFootprintColumn(float[,,] map, GridLayout grid, Footprint fp, int layer, int i)
    {
        int a = map.GetLength(0), layers = map.GetLength(2);
        for (int j = 0; j < a; j++)
        {
            float s = fp.Strength(grid.At(i, j));
            if (s != 0f) PaintCell(map, j, i, layer, layers, s);
        }
    }

    /// <summary>
    /// A random point of the stamp's disc (two draws from the shared generator: a direction, then a radius
    /// fraction), at the terrain's height there. Points crowd toward the centre.
    /// </summary>
    public static Vector3 GetRandomPointWithinStamp(Terrain terrain, TerrainStamp stamp)
    {
        ArgumentNullException.ThrowIfNull(terrain);
        ArgumentNullException.ThrowIfNull(stamp);
        var rng = Rand.Shared;
        // The generator's point on the unit sphere (the same two draws), with the project's own sine and cosine.
        float uz = rng.Range(-1f, 1f);
        float phi = rng.Value * (2f * MathF.PI);
        float ur = MathF.Sqrt(MathF.Max(0f, 1f - uz * uz));
        DetMath.SinCos(phi, out _, out float cos);
        var d = Vec3.Normalize(new Vector3(ur * cos, 0f, uz));
        float t = rng.Range(0f, 1f);
        float x = stamp.stampPosition.X + d.X * stamp.stampSize * t;
        float z = stamp.stampPosition.Y + d.Z * stamp.stampSize * t;
        return new Vector3(x, terrain.SampleHeight(new Vector3(x, 0f, z)), z);
    }
}
