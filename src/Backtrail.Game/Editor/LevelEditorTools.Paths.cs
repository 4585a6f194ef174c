using System.Diagnostics;
using Backtrail.Platform;

namespace Backtrail.Game;

// Terrain paths: a polyline with a width whose influence at a point is read from the first column of a
// cross-section pattern (row 0 at the edge and beyond, the middle row on the centre line).
public static partial class LevelEditorTools
{
    /// <summary>A path ready for lookups over a whole grid: its segments worked out once, its pattern's profile as an array.</summary>
    internal sealed class PathShape
    {
        readonly float[] _seg; // per segment: ax, az, mx, mz, qx, qz, reach
        readonly int _segments;
        readonly float _half;
        readonly float[] _profile;
        public readonly int Points;

        public PathShape(TerrainPath path, Texture2D pattern)
        {
            var pts = path.pathPositions ?? new List<Vector3>();
            Points = pts.Count;
            _half = path.pathWidth / 2f;
            _segments = Math.Max(0, pts.Count - 1);
            _seg = new float[_segments * 7];
            for (int k = 0; k < _segments; k++)
            {
                Vector3 a = pts[k], b = pts[k + 1];
                var d = Vec3.Normalize(new Vector3(b.X - a.X, 0f, b.Z - a.Z));
                float qx = -d.Z, qz = d.X;
                float mx = (a.X + b.X) / 2f, mz = (a.Z + b.Z) / 2f;
                // Half the diagonal of the segment's rectangle: the middle to the corner B - q * w / 2.
                float cx = b.X - qx * path.pathWidth / 2f, cz = b.Z - qz * path.pathWidth / 2f;
                float rx = cx - mx, rz = cz - mz;
                int o = k * 7;
                _seg[o] = a.X; _seg[o + 1] = a.Z; _seg[o + 2] = mx; _seg[o + 3] = mz;
                _seg[o + 4] = qx; _seg[o + 5] = qz; _seg[o + 6] = MathF.Sqrt(rx * rx + rz * rz);
            }
            int h = pattern.Height;
            _profile = new float[h];
            for (int v = 0; v < h; v++) _profile[v] = pattern.GetPixel(0, v).a;
            // Beyond every segment's reach and every start cap the closeness is 0: a box round them answers
            // those points at once, with the same result.
            _minX = _minZ = float.PositiveInfinity;
            _maxX = _maxZ = float.NegativeInfinity;
            for (int k = 0; k < _segments; k++)
            {
                int o = k * 7;
                float reach = MathF.Max(_seg[o + 6], _half);
                Grow(_seg[o + 2] - reach, _seg[o + 3] - reach);
                Grow(_seg[o + 2] + reach, _seg[o + 3] + reach);
                Grow(_seg[o] - _half, _seg[o + 1] - _half);
                Grow(_seg[o] + _half, _seg[o + 1] + _half);
            }
        }

        float _minX, _minZ, _maxX, _maxZ;

        void Grow(float x, float z)
        {
            if (x < _minX) _minX = x;
            if (x > _maxX) _maxX = x;
            if (z < _minZ) _minZ = z;
            if (z > _maxZ) _maxZ = z;
        }

        /// <summary>The strongest pull of any segment's strip or start cap at the point, 0..1.</summary>
        public float Closeness(float wx, float wz)
        {
            float best = 0f, half = _half;
            if (!(half > 0f)) return 0f; // a path of no width covers nothing
            // Outside the box (with a metre to spare for rounding) nothing reaches the point.
            if (wx < _minX - 1f || wx > _maxX + 1f || wz < _minZ - 1f || wz > _maxZ + 1f) return 0f;
            for (int k = 0; k < _segments; k++)
            {
                int o = k * 7;
                float dmx = wx - _seg[o + 2], dmz = wz - _seg[o + 3];
                float r = 0f;
                if (MathF.Sqrt(dmx * dmx + dmz * dmz) <= _seg[o + 6])
                {
                    float lateral = MathF.Abs(dmx * _seg[o + 4] + dmz * _seg[o + 5]);
                    if (lateral <= half) r = (half - lateral) / half;
                }
                float dax = _seg[o] - wx, daz = _seg[o + 1] - wz;
                float e = MathF.Sqrt(dax * dax + daz * daz);
                float c = e < half ? 1f - e / half : 0f;
                if (r > best) best = r;
                if (c > best) best = c;
            }
            return best;
        }

        /// <summary>The path's weight: the pattern's alpha at the row the closeness picks (0 for a path without points).</summary>
        public float Weight(float wx, float wz)
        {
            if (Points == 0) return 0f;
            int v = (int)(Closeness(wx, wz) * (_profile.Length * 0.5f));
            return _profile[v < _profile.Length ? v : _profile.Length - 1];
        }
    }

    static PathShape ShapeOf(TerrainPath path, Texture2D[] pathPatterns)
        => new(path, Pick(pathPatterns, path.pathPattern, "path pattern"));

    /// <summary>The path's weight at a world point (only x and z count).</summary>
    public static float GetPathWeight(TerrainPath path, Vector3 worldPos, Texture2D[] pathPatterns)
    {
        ArgumentNullException.ThrowIfNull(path);
        if (path.pathPositions == null || path.pathPositions.Count == 0) return 0f; // no pattern read either
        return ShapeOf(path, pathPatterns).Weight(worldPos.X, worldPos.Z);
    }

    /// <summary>One raising or lowering path, measured from <paramref name="defHeights"/>; writes the heights.</summary>
    public static void ApplyHeightPath(Terrain terrain, TerrainPath path, float[,] defHeights, Texture2D[] pathPatterns)
    {
        var sw = Stopwatch.StartNew();
        ArgumentNullException.ThrowIfNull(path);
        var data = DataOf(terrain);
        int n = data.HeightmapResolution;
        CheckGrid(defHeights, n, nameof(defHeights));
        var shape = ShapeOf(path, pathPatterns);
        var grid = new GridLayout(terrain.GetPosition(), data.Size.X, n);
        bool lowering = path.pathAction == ModAction.LandscapeLowering;
        var h = data.GetHeights(0, 0, n, n);
        for (int i = 0; i < n; i++)
        {
            float x = grid.X(i);
            for (int j = 0; j < n; j++)
            {
                float p = shape.Weight(x, grid.Z(j));
                if (p == 0f) continue;
                float v = (lowering ? -p : p) * path.pathStrength * 0.05f;
                float d = defHeights[j, i];
                h[j, i] = d + CombineOffsets(h[j, i] - d, (d + v) - d);
            }
        }
        data.SetHeights(0, 0, h);
        LogElapsed(sw);
    }

    /// <summary>Every raising and lowering path of a list in one pass over the heights; writes them once.</summary>
    public static void ApplyAllHeightPaths(Terrain terrain, List<TerrainPath> paths, float[,] defHeights, Texture2D[] pathPatterns)
    {
        foreach (var _ in ApplyAllHeightPathsInBands(terrain, paths, defHeights, pathPatterns, static () => false)) { }
    }

    /// <summary><see cref="ApplyAllHeightPaths"/> in bands of columns, yielding the fraction done when <paramref name="pause"/> says so.</summary>
    internal static IEnumerable<float> ApplyAllHeightPathsInBands(Terrain terrain, List<TerrainPath> paths, float[,] defHeights, Texture2D[] pathPatterns, Func<bool> pause)
    {
        ArgumentNullException.ThrowIfNull(paths);
        var data = DataOf(terrain);
        int n = data.HeightmapResolution;
        CheckGrid(defHeights, n, nameof(defHeights));
        var prepared = PrepareHeightPaths(paths, pathPatterns);
        var grid = new GridLayout(terrain.GetPosition(), data.Size.X, n);
        var h = data.GetHeights(0, 0, n, n);
        for (int i = 0; i < n; i++)
        {
            float x = grid.X(i);
            for (int j = 0; j < n; j++)
            {
                float g = HeightPathsWeight(prepared, x, grid.Z(j));
                if (g == 0f) continue;
                float d = defHeights[j, i];
                h[j, i] = d + CombineOffsets(h[j, i] - d, (d + g * 0.05f) - d);
            }
            if (i + 1 < n && pause()) yield return (i + 1f) / n;
        }
        data.SetHeights(0, 0, h);
    }

    /// <summary>
    /// The combined weight of a list of height paths at a point: strength x weight (negated for lowering) of
    /// each path with a point, combined in list order and not clamped.
    /// </summary>
    public static float GetAllPathWeights(List<TerrainPath> paths, Vector3 worldPos, Texture2D[] pathPatterns)
    {
        ArgumentNullException.ThrowIfNull(paths);
        return HeightPathsWeight(PrepareHeightPaths(paths, pathPatterns), worldPos.X, worldPos.Z);
    }

    static (PathShape Shape, float Strength, bool Lowering)[] PrepareHeightPaths(List<TerrainPath> paths, Texture2D[] pathPatterns)
    {
        var result = new List<(PathShape, float, bool)>(paths.Count);
        foreach (var p in paths)
        {
            if (p.pathPositions == null || p.pathPositions.Count == 0) continue;
            result.Add((ShapeOf(p, pathPatterns), p.pathStrength, p.pathAction == ModAction.LandscapeLowering));
        }
        return result.ToArray();
    }

    static float HeightPathsWeight((PathShape Shape, float Strength, bool Lowering)[] paths, float x, float z)
    {
        float acc = 0f;
        foreach (var (shape, strength, lowering) in paths)
        {
            float w = shape.Weight(x, z);
            acc = CombineOffsets(acc, strength * (lowering ? -w : w));
        }
        return acc;
    }

    /// <summary>
    /// One smoothing path: every sample with a weight moves toward the mean of those samples by the path's
    /// strength (0..1), whatever its pattern value; writes the heights.
    /// </summary>
    public static void ApplySmoothPath(Terrain terrain, TerrainPath path, Texture2D[] pathPatterns)
    {
        foreach (var _ in ApplySmoothPathInSteps(terrain, path, pathPatterns, static () => false)) { }
    }

    /// <summary>
    /// <see cref="ApplySmoothPath"/> a column of the grid at a time, a pause yielded whenever <paramref name="pause"/>
    /// says the frame's share of work is used up; the heights are written once, at the end, the same floats as the
    /// single call. The terrain must not be changed by anything else while the steps run.
    /// </summary>
    public static IEnumerable<object?> ApplySmoothPathInSteps(Terrain terrain, TerrainPath path, Texture2D[] pathPatterns, Func<bool> pause)
    {
        ArgumentNullException.ThrowIfNull(path);
        ArgumentNullException.ThrowIfNull(pause);
        var data = DataOf(terrain);
        int n = data.HeightmapResolution;
        var shape = ShapeOf(path, pathPatterns);
        var grid = new GridLayout(terrain.GetPosition(), data.Size.X, n);
        var h = data.GetHeights(0, 0, n, n);
        var cells = new List<(int J, int I)>();
        float sum = 0f;
        for (int i = 0; i < n; i++)
        {
            float x = grid.X(i);
            for (int j = 0; j < n; j++)
            {
                if (shape.Weight(x, grid.Z(j)) == 0f) continue;
                sum += h[j, i];
                cells.Add((j, i));
            }
            if (pause()) yield return null;
        }
        if (cells.Count == 0) yield break;
        float mean = sum / cells.Count;
        float t = path.pathStrength < 0f ? 0f : path.pathStrength > 1f ? 1f : path.pathStrength;
        foreach (var (j, i) in cells) h[j, i] = h[j, i] + (mean - h[j, i]) * t;
        data.SetHeights(0, 0, h);
    }

    /// <summary>One painting path on layer <see cref="TerrainPath.extraInt"/>: weight x strength per cell; writes the weight map.</summary>
    public static void ApplyPaintPath(Terrain terrain, TerrainPath path, Texture2D[] pathPatterns)
    {
        foreach (var _ in ApplyPaintPathInSteps(terrain, path, pathPatterns, static () => false)) { }
    }

    /// <summary><see cref="ApplyPaintPath"/> a column at a time, pausing like <see cref="ApplySmoothPathInSteps"/>; the weight map is written once, at the end.</summary>
    public static IEnumerable<object?> ApplyPaintPathInSteps(Terrain terrain, TerrainPath path, Texture2D[] pathPatterns, Func<bool> pause)
    {
        ArgumentNullException.ThrowIfNull(path);
        ArgumentNullException.ThrowIfNull(pause);
        var data = DataOf(terrain);
        int layer = path.extraInt, layers = data.AlphamapLayers;
        CheckLayer(layer, layers);
        var shape = ShapeOf(path, pathPatterns);
        int a = data.AlphamapResolution;
        var grid = new GridLayout(terrain.GetPosition(), data.Size.X, a);
        var map = data.GetAlphamaps(0, 0, a, a);
        for (int i = 0; i < a; i++)
        {
            float x = grid.X(i);
            for (int j = 0; j < a; j++)
            {
                float p = shape.Weight(x, grid.Z(j)) * path.pathStrength;
                if (p != 0f) PaintCell(map, j, i, layer, layers, p);
            }
            if (pause()) yield return null;
        }
        data.SetAlphamaps(0, 0, map);
    }

    /// <summary>
    /// The area measure that scales scatter counts along a path: with L the length through all points,
    /// L x width / ((L + width) x 0.5); 0 for a path with neither length nor width.
    /// </summary>
    public static float GetPathAreaSize(TerrainPath path)
    {
        ArgumentNullException.ThrowIfNull(path);
        var pts = path.pathPositions ?? new List<Vector3>();
        float length = 0f;
        for (int k = 1; k < pts.Count; k++) length += Vec3.Distance(pts[k - 1], pts[k]);
        float w = path.pathWidth;
        float denominator = (length + w) * 0.5f;
        return denominator != 0f ? length * w / denominator : 0f;
    }

    /// <summary>
    /// A random point within half the width of one of the path's segments (three draws from the shared
    /// generator: the point index, the fraction along, the side), at the terrain's height there. The path needs
    /// at least two points.
    /// </summary>
    public static Vector3 GetRandomPointWithinPath(Terrain terrain, TerrainPath path)
    {
        ArgumentNullException.ThrowIfNull(terrain);
        ArgumentNullException.ThrowIfNull(path);
        var pts = path.pathPositions;
        int n = pts?.Count ?? 0;
        if (n < 2) throw new ArgumentException($"a random point needs a path of at least two points, this one has {n}", nameof(path));
        var rng = Rand.Shared;
        int k = rng.Range(0, n);
        float t = rng.Range(0f, 1f);
        Vector3 a = pts![k];
        int m = k + 1 < n ? k + 1 : k - 1;
        Vector3 b = pts[m];
        var d = Vec3.Normalize(a - b);
        var q = new Vector3(-d.Z, 0f, d.X);
        float side = rng.Range(-1f, 1f) * path.pathWidth * 0.5f;
        var x = a + (b - a) * t + q * side;
        return new Vector3(x.X, terrain.SampleHeight(x), x.Z);
    }
}
