using Backtrail.Platform;

namespace Backtrail.Game;

/// <summary>
/// The surface pictures of the world's trees, rocks and props, painted in code and registered under "Looks/":
/// light, mostly neutral patterns (bark furrows, needles, leaves, rock grain, planks, corrugated sheet, tyre
/// tread, painted steel, a log's end rings) that the material's colour and the mesh's vertex colours tint. Each
/// repeats at its edges. All of them together take about 0.4 MB with their smaller copies.
/// </summary>
public static class LookTextures
{
    public const string Path = "Looks/";
    public const string Bark = "Bark", Needles = "Needles", Leaves = "Leaves", Rock = "Rock", Planks = "Planks", Corrugated = "Corrugated",
        Tread = "Tread", Paint = "Paint", EndRings = "EndRings", LogAtlas = "LogAtlas";

    static readonly object RegisterGate = new();
    static bool _registered;

    public static void EnsureRegistered()
    {
        lock (RegisterGate)
        {
            if (_registered) return;
            _registered = true;
            Content.Register(Path + Bark, static () => PaintTexture(Bark, 64, 128, BarkAt));
            Content.Register(Path + Needles, static () => PaintTexture(Needles, 64, 64, NeedlesAt));
            Content.Register(Path + Leaves, static () => PaintTexture(Leaves, 64, 64, LeavesAt));
            Content.Register(Path + Rock, static () => PaintTexture(Rock, 128, 128, RockAt));
            Content.Register(Path + Planks, static () => PaintTexture(Planks, 128, 128, PlanksAt));
            Content.Register(Path + Corrugated, static () => PaintTexture(Corrugated, 64, 64, CorrugatedAt));
            Content.Register(Path + Tread, static () => PaintTexture(Tread, 64, 64, TreadAt));
            Content.Register(Path + Paint, static () => PaintTexture(Paint, 64, 64, PaintAt));
            Content.Register(Path + EndRings, static () => PaintTexture(EndRings, 64, 64, EndRingsAt));
            // A log's bark (left half, repeating along its length) beside its sawn end (right half).
            Content.Register(Path + LogAtlas, static () => PaintTexture(LogAtlas, 128, 64,
                (u, v) => u < 0.5f ? Color.Lerp(BarkAt(u * 2f, v), new Color(0.55f, 0.4f, 0.27f), 0.35f) * 1.2f : EndRingsAt(u * 2f - 1f, v)));
        }
    }

    public static Texture2D? Get(string name)
    {
        EnsureRegistered();
        return Content.Load<Texture2D>(Path + name);
    }

    /// <summary>A lit material showing one of these pictures, tinted, repeating <paramref name="tiling"/> times a metre of texture coordinates.</summary>
    public static Material Lit(string name, string texture, Color tint, float tiling = 1f, float gloss = 0.15f, float specular = 0.1f)
    {
        var m = new Material(Shader.Find("lit")!) { Name = name, Color = tint, MainTexture = Get(texture) };
        m.MainTextureScale = new Vector2(tiling, tiling);
        m.SetFloat("_Glossiness", gloss);
        m.SetFloat("_Specular", specular);
        return m;
    }

    // ------------------------------------------------------------------ painting

    static Texture2D PaintTexture(string name, int w, int h, Func<float, float, Color> at)
    {
        var t = new Texture2D(w, h, TextureFormat.RGBA32, true) { Name = "Look " + name, FilterMode = FilterMode.Trilinear, WrapMode = TextureWrapMode.Repeat };
        var px = new Color[w * h];
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
                px[y * w + x] = at((x + 0.5f) / w, (y + 0.5f) / h);
        t.SetPixels(px);
        t.Apply();
        return t;
    }

    /// <summary>Noise that repeats across the unit square: four shifted samples blended.</summary>
    static float Tile(float u, float v, float fu, float fv, float seed)
    {
        float a = Mathf.PerlinNoise(u * fu + seed, v * fv + seed);
        float b = Mathf.PerlinNoise((u - 1) * fu + seed, v * fv + seed);
        float c = Mathf.PerlinNoise(u * fu + seed, (v - 1) * fv + seed);
        float d = Mathf.PerlinNoise((u - 1) * fu + seed, (v - 1) * fv + seed);
        return (a * (1 - u) + b * u) * (1 - v) + (c * (1 - u) + d * u) * v;
    }

    /// <summary>A repeatable hash of a lattice cell, 0..1.</summary>
    static float Hash(int x, int y, int seed)
    {
        uint h = (uint)(x * 374761393 + y * 668265263 + seed * 2147483647);
        h = (h ^ (h >> 13)) * 1274126177u;
        return ((h ^ (h >> 16)) & 0xFFFFFF) / (float)0xFFFFFF;
    }

    static Color Grey(float v, float a = 1f) => new(Math.Clamp(v, 0f, 1f), Math.Clamp(v, 0f, 1f), Math.Clamp(v, 0f, 1f), a);

    static Color BarkAt(float u, float v)
    {
        // Furrows running up the trunk, wavering, with plates between them.
        float waver = Tile(u, v, 3f, 2f, 1.7f) * 0.35f;
        float ridge = MathF.Abs(MathF.Sin((u + waver) * MathF.PI * 7f));
        float plate = Tile(u, v, 10f, 3f, 4.1f);
        float k = 0.55f + 0.35f * MathF.Pow(ridge, 0.6f) + 0.15f * (plate - 0.5f);
        if (ridge < 0.18f) k *= 0.6f;
        return Grey(k + 0.08f);
    }

    static Color NeedlesAt(float u, float v)
    {
        // Short slanted strokes, light on dark, and a few gaps.
        float k = 0.7f;
        for (int layer = 0; layer < 3; layer++)
        {
            float s = MathF.Sin((u * 12f + v * 22f) * MathF.PI * (layer + 1) * 0.5f + Tile(u, v, 6f, 6f, layer * 3.3f) * 6f);
            k += 0.1f * s;
        }
        k += 0.25f * (Tile(u, v, 4f, 4f, 9.2f) - 0.5f);
        return new Color(Math.Clamp(k * 0.95f, 0f, 1f), Math.Clamp(k + 0.05f, 0f, 1f), Math.Clamp(k * 0.9f, 0f, 1f));
    }

    static Color LeavesAt(float u, float v)
    {
        // Leaf-sized cells, each its own shade, dark between them.
        const int cells = 9;
        float best = 9f, second = 9f, shade = 0f;
        int cx = (int)(u * cells), cy = (int)(v * cells);
        for (int dy = -1; dy <= 1; dy++)
            for (int dx = -1; dx <= 1; dx++)
            {
                int x = cx + dx, y = cy + dy;
                int wx = (x % cells + cells) % cells, wy = (y % cells + cells) % cells;
                float px = (x + Hash(wx, wy, 3)) / cells, py = (y + Hash(wx, wy, 5)) / cells;
                float d = MathF.Sqrt((u - px) * (u - px) + (v - py) * (v - py)) * cells;
                if (d < best) { second = best; best = d; shade = Hash(wx, wy, 7); }
                else if (d < second) second = d;
            }
        float edge = Math.Clamp((second - best) * 3f, 0f, 1f);
        float k = (0.7f + 0.3f * shade) * (0.55f + 0.45f * edge);
        return new Color(k * 0.95f, k, k * 0.85f);
    }

    static Color RockAt(float u, float v)
    {
        float k = 0.55f * Tile(u, v, 4f, 4f, 2.2f) + 0.3f * Tile(u, v, 11f, 11f, 5.9f) + 0.15f * Tile(u, v, 29f, 29f, 8.1f);
        float crack = MathF.Abs(Tile(u, v, 6f, 6f, 12.5f) - 0.5f);
        float v0 = 0.62f + 0.5f * (k - 0.5f);
        if (crack < 0.02f) v0 *= 0.65f;
        // A few pale lichen flecks.
        float lichen = Tile(u, v, 17f, 17f, 20.3f);
        var c = Grey(v0 + 0.2f);
        if (lichen > 0.72f) c = Color.Lerp(c, new Color(0.8f, 0.82f, 0.6f), 0.5f);
        return c;
    }

    static Color PlanksAt(float u, float v)
    {
        // Four boards across u, grain along v, dark gaps, nail heads near the ends of each board's length.
        const int boards = 4;
        int board = (int)(u * boards);
        float inBoard = u * boards - board;
        float tone = 0.78f + 0.2f * Hash(board, 0, 11);
        float grain = Tile(u * boards - board, v, 2f, 14f, board * 2.7f) ;
        float rings = MathF.Sin((grain * 10f + inBoard * 3f) * MathF.PI) * 0.06f;
        float k = tone + rings + (grain - 0.5f) * 0.15f;
        if (inBoard < 0.05f || inBoard > 0.95f) k *= 0.45f;
        float seam = ((v + Hash(board, 1, 13) * 0.5f) % 0.5f) / 0.5f;
        if (seam < 0.015f) k *= 0.5f;
        float nx = inBoard - 0.5f, ny = (seam - 0.06f) * 8f;
        if (MathF.Abs(MathF.Abs(nx) - 0.3f) < 0.05f && MathF.Abs(ny) < 0.08f) k *= 0.55f;
        return Grey(k);
    }

    static Color CorrugatedAt(float u, float v)
    {
        // Ribs across u lit from one side, streaks of rust down them.
        float rib = MathF.Sin(u * MathF.Tau * 6f);
        float k = 0.78f + 0.2f * rib;
        float rust = Tile(u, v, 3f, 8f, 3.3f);
        var c = Grey(k);
        if (rust > 0.58f) c = Color.Lerp(c, new Color(0.55f, 0.32f, 0.2f), Math.Clamp((rust - 0.58f) * 4f, 0f, 0.7f));
        return c;
    }

    static Color TreadAt(float u, float v)
    {
        // Blocks of tread across the running surface, grooves between; a little wear.
        float bu = (u * 6f) % 1f, bv = ((v * 8f) + ((int)(u * 6f) % 2) * 0.5f) % 1f;
        bool groove = bu < 0.18f || bv < 0.22f;
        float k = groove ? 0.35f : 0.75f + 0.15f * Tile(u, v, 8f, 8f, 1.1f);
        return Grey(k);
    }

    static Color PaintAt(float u, float v)
    {
        float k = 0.92f + 0.06f * (Tile(u, v, 6f, 6f, 4.4f) - 0.5f);
        // Scratches and chips through to darker metal.
        float s = MathF.Abs(MathF.Sin((u * 9f + v * 3f + Tile(u, v, 3f, 3f, 7.7f) * 2f) * MathF.PI));
        if (s < 0.015f) k = 0.55f;
        if (Tile(u, v, 12f, 12f, 15.1f) > 0.78f) k = 0.6f;
        return Grey(k);
    }

    static Color EndRingsAt(float u, float v)
    {
        // A sawn end: growth rings round the centre, a darker bark rim and a crack or two.
        float x = u * 2f - 1f, y = v * 2f - 1f;
        float r = MathF.Sqrt(x * x + y * y) + (Tile(u, v, 4f, 4f, 6.6f) - 0.5f) * 0.08f;
        if (r > 0.9f) return new Color(0.38f, 0.27f, 0.17f);
        float ring = 0.5f + 0.5f * MathF.Sin(r * 40f);
        float k = 0.78f + 0.12f * ring - 0.15f * r;
        float angle = MathF.Atan2(y, x);
        if (MathF.Abs(MathF.Sin(angle * 1.5f + 0.7f)) < 0.03f && r > 0.2f) k *= 0.55f;
        return new Color(k * 0.95f, k * 0.78f, k * 0.55f);
    }
}
