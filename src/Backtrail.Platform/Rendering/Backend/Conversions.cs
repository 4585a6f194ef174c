/*
 * Converts between the engine's colours, bounds and rects and the vector, byte and integer forms
 * used for drawing. All of it is pure arithmetic with no shared state, so it can be called in any
 * order.
 */
namespace Backtrail.Platform.RenderingInternal;

/// <summary>Colour conversions the drawing side uses (colours travel as Vector4 inside it).</summary>
internal static class ColorConv
{
    public static Vector4 ToVector(Color c) => new(c.r, c.g, c.b, c.a);
    public static Color FromVector(Vector4 v) => new(v.X, v.Y, v.Z, v.W);
    public static Color FromBytes(byte r, byte g, byte b, byte a) => new(r / 255f, g / 255f, b / 255f, a / 255f);
    public static Color FromFloats(float r, float g, float b, float a) => new(r, g, b, a);
    public static Color32 ToColor32(Color c) => c;
    public static Color FromColor32(Color32 c) => c;
    public static Color32 Color32Of(byte r, byte g, byte b, byte a) => new(r, g, b, a);

    public static (byte, byte, byte, byte) ToBytes(Color c) => (B(c.r), B(c.g), B(c.b), B(c.a));

    /// <summary>
    /// Clamps after scaling, so out-of-range colours saturate instead of wrapping in the byte cast:
    /// 1.2 gives 306, then 255, and -0.1 gives 0.
    /// </summary>
    static byte B(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);

    public static Raylib_cs.Color ToRaylib(Color c) => new(B(c.r), B(c.g), B(c.b), B(c.a));
}

internal static class BoundsConv
{
    public static Bounds FromMinMax(Vector3 min, Vector3 max) => new((min + max) * 0.5f, max - min);
    public static Vector3 Min(Bounds b) => b.min;
    public static Vector3 Max(Bounds b) => b.max;

    /// <summary>The world box around a local box moved by a matrix (row-vector convention).</summary>
    public static (Vector3 Min, Vector3 Max) Transform(Vector3 min, Vector3 max, in Matrix4x4 m)
    {
        var center = Vector3.Transform((min + max) * 0.5f, m);
        var e = (max - min) * 0.5f;
        // Absolute matrix entries add up each local axis's reach, so the box stays axis-aligned
        // without visiting eight corners. Half-extents (1, 2, 3) turned 90 degrees about Z become
        // (2, 1, 3).
        var ext = new Vector3(
            MathF.Abs(m.M11) * e.X + MathF.Abs(m.M21) * e.Y + MathF.Abs(m.M31) * e.Z,
            MathF.Abs(m.M12) * e.X + MathF.Abs(m.M22) * e.Y + MathF.Abs(m.M32) * e.Z,
            MathF.Abs(m.M13) * e.X + MathF.Abs(m.M23) * e.Y + MathF.Abs(m.M33) * e.Z);
        return (center - ext, center + ext);
    }
}

internal static class RectConv
{
    /// <summary>
    /// Halves round to the even neighbour: 0.5 gives 0 and 1.5 gives 2.
    /// </summary>
    public static (int X, int Y, int W, int H) Pixels(Rect r) =>
        ((int)MathF.Round(r.x), (int)MathF.Round(r.y), (int)MathF.Round(r.width), (int)MathF.Round(r.height));
}
