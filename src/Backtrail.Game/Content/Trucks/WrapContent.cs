using System.Globalization;
using Backtrail.Platform;

namespace Backtrail.Game;

/// <summary>
/// The sixteen wrap designs (ids 1 to 16; id 0 is no wrap), drawn in code and registered under "Wraps/Wrap" + id:
/// stripes, flames, camouflage, checks, stars, waves and the like, white or in their own colours on transparent
/// ground so the garage's wrap colour tints them.
/// </summary>
public static class WrapContent
{
    public const int Count = 17;
    public const int Size = 128;
    public const string PreviewPath = "Wraps/WrapPreview";

    static readonly object Gate = new();
    static bool _registered;

    public static void EnsureRegistered()
    {
        // Worlds on other threads may ask at the same time; none goes on before every path is there.
        lock (Gate)
        {
            if (_registered) return;
            for (int id = 1; id < Count; id++)
            {
                int design = id;
                Content.Register("Wraps/Wrap" + id.ToString(CultureInfo.InvariantCulture), () => Build(design));
                // The garage's picture of the wrap: the same design, a texture of its own.
                Content.Register(PreviewPath + id.ToString(CultureInfo.InvariantCulture), () => Build(design));
            }
            _registered = true;
        }
    }

    /// <summary>The 17 wrap textures by id, entry 0 empty, from this world's content.</summary>
    public static List<Texture?> Textures()
    {
        EnsureRegistered();
        var list = new List<Texture?> { null };
        for (int id = 1; id < Count; id++) list.Add(Content.Load<Texture2D>("Wraps/Wrap" + id.ToString(CultureInfo.InvariantCulture)));
        return list;
    }

    static Texture2D Build(int id)
    {
        var t = new Texture2D(Size, Size, TextureFormat.RGBA32, false) { Name = "Wrap" + id.ToString(CultureInfo.InvariantCulture), WrapMode = TextureWrapMode.Repeat };
        var pixels = new Color[Size * Size];
        for (int y = 0; y < Size; y++)
        {
            for (int x = 0; x < Size; x++)
            {
                float u = (x + 0.5f) / Size, v = (y + 0.5f) / Size;
                pixels[y * Size + x] = Pattern(id, u, v);
            }
        }
        t.SetPixels(pixels);
        t.Apply(false);
        return t;
    }

    static readonly Color Clear = new(1f, 1f, 1f, 0f);

    static Color On(bool on) => on ? Color.white : Clear;

    static Color Pattern(int id, float u, float v)
    {
        switch (id)
        {
            case 1: // twin racing stripes along the body
                return On(MathF.Abs(v - 0.55f) < 0.05f || MathF.Abs(v - 0.4f) < 0.05f);
            case 2: // one wide stripe
                return On(MathF.Abs(v - 0.48f) < 0.12f);
            case 3: // flames licking back from the front
            {
                float tongue = 0.25f + 0.18f * MathF.Sin(v * 40f) * MathF.Sin(v * 13f + 1f);
                return u > 1f - tongue - 0.25f * (1f - MathF.Abs(v - 0.4f) * 2f) && v < 0.8f
                    ? Color.Lerp(new Color(1f, 0.9f, 0.1f), new Color(0.95f, 0.2f, 0.05f), Mathf.Clamp01((1f - u) * 3f))
                    : Clear;
            }
            case 4: // woodland camouflage
            {
                float n = Mathf.PerlinNoise(u * 6f, v * 6f) + 0.5f * Mathf.PerlinNoise(u * 14f + 3f, v * 14f);
                return n < 0.55f ? new Color(0.2f, 0.26f, 0.12f) : n < 0.8f ? new Color(0.36f, 0.3f, 0.18f) : n < 1.05f ? new Color(0.1f, 0.1f, 0.08f) : new Color(0.45f, 0.47f, 0.3f);
            }
            case 5: // checks
                return On(((int)(u * 16f) + (int)(v * 16f)) % 2 == 0);
            case 6: // diagonal stripes
                return On(((u + v) * 10f % 1f) < 0.35f);
            case 7: // polka dots
            {
                float cu = u * 10f % 1f - 0.5f, cv = v * 10f % 1f - 0.5f;
                return On(cu * cu + cv * cv < 0.09f);
            }
            case 8: // stars
            {
                float cu = u * 6f % 1f - 0.5f, cv = v * 6f % 1f - 0.5f;
                float a = MathF.Atan2(cv, cu), r = MathF.Sqrt(cu * cu + cv * cv);
                return On(r < 0.18f + 0.14f * MathF.Cos(5f * a));
            }
            case 9: // waves
                return On(MathF.Abs(v - 0.45f - 0.08f * MathF.Sin(u * 25f)) < 0.04f);
            case 10: // digital camouflage
            {
                float n = Mathf.PerlinNoise(MathF.Floor(u * 32f) * 0.2f, MathF.Floor(v * 32f) * 0.2f);
                return n < 0.4f ? new Color(0.32f, 0.34f, 0.36f) : n < 0.6f ? new Color(0.55f, 0.57f, 0.58f) : Clear;
            }
            case 11: // lightning bolt
            {
                float zig = 0.45f + 0.1f * (((int)(u * 8f) % 2 == 0) ? (u * 8f % 1f) : 1f - u * 8f % 1f);
                return MathF.Abs(v - zig) < 0.035f ? new Color(1f, 0.85f, 0.1f) : Clear;
            }
            case 12: // tiger stripes
                return On(MathF.Sin(u * 30f + 2f * MathF.Sin(v * 9f)) > 0.55f && v < 0.85f);
            case 13: // fading speed bars
                return On(v > 0.3f && v < 0.6f && (u * 24f % 1f) < u);
            case 14: // number roundel
            {
                float du = (u - 0.5f) * 2.2f, dv = (v - 0.45f) * 2f;
                float r = MathF.Sqrt(du * du + dv * dv);
                return r < 0.42f ? (r > 0.36f || (MathF.Abs(du) < 0.06f && MathF.Abs(dv) < 0.25f) ? new Color(0.05f, 0.05f, 0.05f) : Color.white) : Clear;
            }
            case 15: // carbon weave
            {
                bool a = ((int)(u * 40f) + (int)(v * 40f)) % 2 == 0;
                return a ? new Color(0.12f, 0.12f, 0.13f) : new Color(0.2f, 0.2f, 0.22f);
            }
            default: // two-tone: lower half
                return On(v < 0.35f);
        }
    }
}
