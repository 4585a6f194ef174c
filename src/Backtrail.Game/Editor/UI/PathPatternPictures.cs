using Backtrail.Platform;

namespace Backtrail.Game;

/// <summary>
/// The picture on a path-pattern button: the ground across a path of that pattern, as the pattern shapes it
/// (raised here; lowering mirrors it), the path in the middle with flat ground either side.
/// </summary>
public static class PathPatternPictures
{
    public const int Width = 128, Height = 48;

    /// <summary>Share of the picture's width the path itself takes.</summary>
    const float PathShare = 0.76f;

    static readonly Color Ground = new(0.55f, 0.42f, 0.28f, 1f), Top = new(0.93f, 0.78f, 0.5f, 1f);

    /// <summary>The pattern's weight across the picture: 0 at the path's edges, the pattern's value at the middle.</summary>
    public static float Weight(Texture2D pattern, float across)
    {
        float lateral = MathF.Abs(across * 2f - 1f) / PathShare;
        if (lateral >= 1f) return 0f;
        // The same row the path tool reads for this closeness to the middle.
        int rows = pattern.Height;
        int v = (int)((1f - lateral) * (rows * 0.5f));
        return pattern.GetPixel(0, Math.Min(v, rows - 1)).a;
    }

    public static Texture2D Draw(Texture2D pattern)
    {
        ArgumentNullException.ThrowIfNull(pattern);
        var pixels = new Color[Width * Height];
        for (int x = 0; x < Width; x++)
        {
            float surface = (0.12f + 0.76f * Weight(pattern, (x + 0.5f) / Width)) * Height;
            for (int y = 0; y < Height; y++)
                pixels[y * Width + x] = y < surface - 2f ? Ground : y < surface ? Top : new Color(0f, 0f, 0f, 0f);
        }
        var tex = new Texture2D(Width, Height, TextureFormat.RGBA32, false) { Name = pattern.Name + " cross-section", WrapMode = TextureWrapMode.Clamp };
        tex.SetPixels(pixels);
        tex.Apply();
        return tex;
    }
}
