using System.Diagnostics;
using System.Globalization;
using Backtrail.Platform;

namespace Backtrail.Game;

// What the stamp, path and generation kernels share: the grid convention, the offset rule and the pixel lookups.
//
// Grid convention: height grids and weight maps are [row, column], the row along world z and the column along
// world x; sample (column i, row j) of an N-sample grid lies at (Tx + i / N * Sx, Ty, Tz + j / N * Sx), T being
// the terrain's corner and Sx its size along x (N, not N - 1, for both directions). Every kernel visits all
// samples, column outer and row inner. All arithmetic is single precision in a fixed order, so the same inputs
// give the same heights bit for bit.
public static partial class LevelEditorTools
{
    /// <summary>
    /// How a new height offset <paramref name="v"/> meets an existing one <paramref name="d"/> (both measured from
    /// the default heights): two raises keep the higher, two cuts the deeper, opposite edits add.
    /// </summary>
    public static float CombineOffsets(float d, float v)
    {
        if (d > 0f && v > 0f) return d > v ? d : v;
        if (d < 0f && v < 0f) return d < v ? d : v;
        return d + v;
    }

    static TerrainData DataOf(Terrain terrain)
    {
        ArgumentNullException.ThrowIfNull(terrain);
        return terrain.Data ?? throw new InvalidOperationException("The terrain has no terrain data");
    }

    static void CheckGrid(float[,] grid, int n, string name)
    {
        ArgumentNullException.ThrowIfNull(grid, name);
        if (grid.GetLength(0) != n || grid.GetLength(1) != n)
            throw new ArgumentException($"{name} is {grid.GetLength(0)} x {grid.GetLength(1)}, the terrain's heights are {n} x {n}", name);
    }

    static Texture2D Pick(Texture2D[]? textures, int index, string what)
    {
        int count = textures?.Length ?? 0;
        if ((uint)index >= (uint)count)
            throw new ArgumentOutOfRangeException(nameof(index), $"{what} {index} is not among the {count} {what}s of the editor resources");
        return textures![index] ?? throw new ArgumentException($"{what} {index} of the editor resources is missing");
    }

    static void CheckLayer(int layer, int layers)
    {
        if ((uint)layer >= (uint)layers)
            throw new ArgumentOutOfRangeException(nameof(layer), $"texture layer {layer} is not among the terrain's {layers} layers");
    }

    static void LogElapsed(Stopwatch sw)
        => Log.Info(sw.Elapsed.TotalSeconds.ToString(CultureInfo.InvariantCulture));

    /// <summary>The red channel of every pixel, row 0 (the texture's first row) first.</summary>
    static float[] RedChannel(Color[] pixels)
    {
        var red = new float[pixels.Length];
        for (int i = 0; i < red.Length; i++) red[i] = pixels[i].r;
        return red;
    }

    /// <summary>
    /// Forward and right axes of a footprint turned <paramref name="degrees"/> about the vertical:
    /// (sin, 0, cos) and (cos, 0, -sin).
    /// </summary>
    internal static void StampAxes(float degrees, out Vector3 forward, out Vector3 right)
    {
        float theta = degrees * 0.017453292f;
        DetMath.SinCos(theta, out float sin, out float cos);
        forward = new Vector3(sin, 0f, cos);
        right = new Vector3(cos, 0f, -sin);
    }

    /// <summary>
    /// The texel of a square footprint under a world point: false outside it. A point exactly on the edge is
    /// inside and gives the coordinate equal to the width there.
    /// </summary>
    static bool FootprintTexel(Vector3 forward, Vector3 right, Vector3 centre, float halfSize, Vector3 world, int texWidth, out int u, out int v)
    {
        u = v = 0;
        if (!(halfSize > 0f)) return false; // a footprint of no size covers nothing
        float ox = world.X - centre.X, oy = world.Y - centre.Y, oz = world.Z - centre.Z;
        float a = ox * forward.X + oy * forward.Y + oz * forward.Z;
        if (MathF.Abs(a) > halfSize) return false;
        float b = ox * right.X + oy * right.Y + oz * right.Z;
        if (MathF.Abs(b) > halfSize) return false;
        u = (int)((b / halfSize * 0.5f + 0.5f) * texWidth);
        v = (int)((a / halfSize * 0.5f + 0.5f) * texWidth);
        return true;
    }

    /// <summary>
    /// A footprint ready for lookups over a whole grid: axes computed once, the texture's red channel as an array.
    /// Texels are addressed as v * width + u in that array, 0 past its end, the same for the single-point and
    /// the array lookups, so the editor's one-stamp kernels and the builder's batched ones agree on every sample,
    /// including those exactly on the footprint's edge.
    /// </summary>
    internal readonly struct Footprint
    {
        public readonly Vector3 Forward, Right, Centre;
        public readonly float HalfSize;
        public readonly int Width;
        public readonly float[] Red;

        public Footprint(float degrees, float centreX, float centreZ, float halfSize, int width, float[] red)
        {
            StampAxes(degrees, out Forward, out Right);
            Centre = new Vector3(centreX, 0f, centreZ);
            HalfSize = halfSize;
            Width = width;
            Red = red;
        }

        public static Footprint Of(float degrees, float centreX, float centreZ, float halfSize, Texture2D texture)
            => new(degrees, centreX, centreZ, halfSize, texture.Width, RedChannel(texture.GetPixels()));

        /// <summary>Whether the point lies in the square, and the red value there (0 past the pixels).</summary>
        public bool Contains(Vector3 world, out float red)
        {
            red = 0f;
            if (!FootprintTexel(Forward, Right, Centre, HalfSize, world, Width, out int u, out int v)) return false;
            long index = (long)v * Width + u;
            if (index >= 0 && index < Red.Length) red = Red[index];
            return true;
        }

        public float Strength(Vector3 world) => Contains(world, out float red) ? red : 0f;
    }

    /// <summary>Sample positions of an n-sample grid laid over a terrain.</summary>
    readonly struct GridLayout
    {
        readonly float _tx, _ty, _tz, _sx;
        readonly int _n;

        public GridLayout(Vector3 terrainPosition, float sizeX, int n)
        {
            _tx = terrainPosition.X; _ty = terrainPosition.Y; _tz = terrainPosition.Z; _sx = sizeX; _n = n;
        }

        public float X(int i) => _tx + (float)i / _n * _sx;
        public float Z(int j) => _tz + (float)j / _n * _sx;
        public Vector3 At(int i, int j) => new(X(i), _ty, Z(j));
    }

    /// <summary>Adds weight <paramref name="s"/> to layer <paramref name="layer"/> of one cell, takes it from the
    /// others, and scales the cell back to a sum of 1.</summary>
    static void PaintCell(float[,,] map, int j, int i, int layer, int layers, float s)
    {
        map[j, i, layer] = map[j, i, layer] + s;
        float sum = 0f;
        for (int k = 0; k < layers; k++)
        {
            float w = map[j, i, k] - (k == layer ? 0f : s);
            w = w < 0f ? 0f : w > 1f ? 1f : w;
            map[j, i, k] = w;
        }
        for (int k = 0; k < layers; k++) sum += map[j, i, k];
        if (!(sum > 0f)) return; // nothing left to share out: leave the cell rather than fill it with NaN
        for (int k = 0; k < layers; k++) map[j, i, k] = map[j, i, k] / sum;
    }

    /// <summary>
    /// Sine and cosine from additions and multiplications only, so that a seeded terrain comes out the same on
    /// every machine (the runtime's own sine may differ in the last bit between systems).
    /// </summary>
    internal static class DetMath
    {
        const double PiOver2Hi = 1.5707963267341256;       // first 33 bits of pi / 2
        const double PiOver2Lo = 6.077100506506192e-11;    // the rest
        const double TwoOverPi = 0.6366197723675814;

        /// <summary>
        /// Arc cosine (radians) from additions and multiplications only: acos(x) = 2 asin(sqrt((1 - x) / 2)),
        /// the arc sine from its series (its argument stays below 0.71, so 60 terms reach double precision).
        /// </summary>
        public static float Acos(float x)
        {
            double c = x < -1f ? -1.0 : x > 1f ? 1.0 : x;
            double y = Math.Sqrt((1.0 - c) * 0.5);
            double y2 = y * y, term = y, sum = y;
            for (int k = 1; k < 60; k++)
            {
                term *= y2 * (2 * k - 1) * (2 * k - 1) / ((2.0 * k) * (2 * k + 1));
                sum += term;
                if (term < 1e-18) break;
            }
            return (float)(2.0 * sum);
        }

        public static void SinCos(float angle, out float sin, out float cos)
        {
            double x = angle;
            if (!double.IsFinite(x)) { sin = cos = float.NaN; return; }
            double k = Math.Round(x * TwoOverPi, MidpointRounding.ToEven);
            double r = (x - k * PiOver2Hi) - k * PiOver2Lo;
            double r2 = r * r;
            // Taylor series to the 17th power: below 1e-17 on |r| <= pi / 4 (plus a little reduction slack).
            double s = r * (1.0 + r2 * (-1.0 / 6 + r2 * (1.0 / 120 + r2 * (-1.0 / 5040 + r2 * (1.0 / 362880
                + r2 * (-1.0 / 39916800 + r2 * (1.0 / 6227020800 + r2 * (-1.0 / 1307674368000 + r2 * (1.0 / 355687428096000)))))))));
            double c = 1.0 + r2 * (-0.5 + r2 * (1.0 / 24 + r2 * (-1.0 / 720 + r2 * (1.0 / 40320 + r2 * (-1.0 / 3628800
                + r2 * (1.0 / 479001600 + r2 * (-1.0 / 87178291200 + r2 * (1.0 / 20922789888000))))))));
            long quadrant = (long)(k % 4.0);
            if (quadrant < 0) quadrant += 4;
            switch (quadrant)
            {
                case 0: sin = (float)s; cos = (float)c; break;
                case 1: sin = (float)c; cos = (float)-s; break;
                case 2: sin = (float)-s; cos = (float)-c; break;
                default: sin = (float)-c; cos = (float)s; break;
            }
        }
    }
}
