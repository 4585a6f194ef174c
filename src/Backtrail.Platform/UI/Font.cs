using Backtrail.Platform.UiInternal;

namespace Backtrail.Platform;

/// <summary>
/// A typeface for UI text: a regular face and optionally a bold one, measured from the font file itself (so
/// text lays out the same with or without a window) and drawn from glyph atlases baked for a ladder of pixel
/// sizes on first use. A size of N means N pixels from the lowest descender to the highest ascender.
/// </summary>
public sealed class Font
{
    /// <summary>Pixel sizes baked when a font is loaded without a list; text is drawn from the nearest size at
    /// or above the one it needs.</summary>
    public static readonly IReadOnlyList<int> DefaultSizes = new[] { 12, 13, 14, 15, 16, 18, 20, 22, 24, 26, 28, 32, 36, 40, 44, 48, 56, 64, 72, 84, 96, 128 };

    /// <summary>Latin code points 32..255 and the few symbols the game's screens use.</summary>
    public static readonly IReadOnlyList<int> DefaultCodePoints = BuildDefaultCodePoints();

    static readonly Lazy<Font> DefaultFont = new(() => Load(
        ReadEmbedded("DejaVuSans.ttf"), DefaultSizes, DefaultCodePoints, ReadEmbedded("DejaVuSans-Bold.ttf"), "DejaVu Sans"));

    /// <summary>DejaVu Sans with its bold face.</summary>
    public static Font Default => DefaultFont.Value;

    public string Name { get; }
    public IReadOnlyList<int> Sizes { get; }
    public IReadOnlyList<int> CodePoints { get; }
    public bool HasBold => BoldFace != null;

    internal FontFile Face { get; }
    internal FontFile? BoldFace { get; }
    readonly HashSet<int> _codePointSet;
    // The ladder as an array: every glyph drawn looks its atlas up here, and a loop over the interface would
    // make an enumerator each time.
    readonly int[] _sizes;

    Font(string name, FontFile face, FontFile? bold, int[] sizes, int[] codePoints)
    {
        Name = name;
        Face = face;
        BoldFace = bold;
        Sizes = _sizes = sizes;
        CodePoints = codePoints;
        _codePointSet = new HashSet<int>(codePoints);
    }

    /// <summary>Loads a TrueType font from its bytes. Sizes and code points choose what the atlases hold;
    /// characters outside the code points draw and measure as '?'.</summary>
    /// <exception cref="InvalidDataException">The bytes are not a readable TrueType font.</exception>
    public static Font Load(byte[] ttf, IEnumerable<int>? sizes = null, IEnumerable<int>? codePoints = null, byte[]? boldTtf = null, string name = "font")
    {
        ArgumentNullException.ThrowIfNull(ttf);
        var face = FontFile.Parse(ttf);
        var bold = boldTtf != null ? FontFile.Parse(boldTtf) : null;
        int[] s = (sizes ?? DefaultSizes).Where(v => v > 0 && v <= 512).Distinct().OrderBy(v => v).ToArray();
        if (s.Length == 0) s = DefaultSizes.ToArray();
        int[] cps = (codePoints ?? DefaultCodePoints).Where(c => c >= 32 && c <= 0x10FFFF).Distinct().OrderBy(c => c).ToArray();
        if (!cps.Contains('?')) cps = cps.Append('?').OrderBy(c => c).ToArray();
        return new Font(name, face, bold, s, cps);
    }

    internal FontFile FaceFor(bool bold) => bold && BoldFace != null ? BoldFace : Face;

    /// <summary>The code point actually drawn for <paramref name="c"/>: itself when the atlas holds it, else '?'.</summary>
    internal int Drawn(int c) => _codePointSet.Contains(c) && Face.HasGlyph(c) ? c : '?';

    /// <summary>Horizontal advance of one character at a size, in the same units as the size.</summary>
    public float Advance(int codePoint, float size, bool bold = false)
    {
        if (IsInvisible(codePoint)) return 0f;
        var f = FaceFor(bold);
        return f.Advance(Drawn(codePoint)) * size / f.Height;
    }

    /// <summary>Distance between two baselines at a size.</summary>
    public float LineHeight(float size) => (Face.Height + Math.Max(0, Face.LineGap)) * size / Face.Height;

    /// <summary>Height of the ascender above the baseline at a size.</summary>
    public float Ascent(float size) => Face.Ascender * size / (float)Face.Height;

    /// <summary>Width of a single line of plain text.</summary>
    public float MeasureWidth(string text, float size, bool bold = false)
    {
        float w = 0;
        foreach (var r in text.EnumerateRunes()) w += Advance(r.Value, size, bold);
        return w;
    }

    /// <summary>Characters that take no space and draw nothing (the escape mark of rich text among them).</summary>
    internal static bool IsInvisible(int c) => c == 0x200B || c == '\r';

    /// <summary>The pixel size to draw from: the smallest baked size at or above the wanted one (the largest
    /// when none is).</summary>
    internal int AtlasSizeFor(float pixels)
    {
        foreach (int s in _sizes) if (s >= pixels - 0.01f) return s;
        return _sizes[^1];
    }

    public override string ToString() => Name;

    static byte[] ReadEmbedded(string file)
    {
        var asm = typeof(Font).Assembly;
        string res = "Backtrail.Platform.UI.Fonts." + file;
        using var stream = asm.GetManifestResourceStream(res) ?? throw new InvalidOperationException("embedded font missing: " + res);
        using var ms = new MemoryStream();
        stream.CopyTo(ms);
        return ms.ToArray();
    }

    static int[] BuildDefaultCodePoints()
    {
        var list = new List<int>();
        for (int c = 32; c <= 126; c++) list.Add(c);
        for (int c = 160; c <= 255; c++) list.Add(c);
        list.AddRange(new[]
        {
            0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x2022, 0x2026, 0x20AC, 0x2122, // dashes, quotes, bullet, ellipsis, euro, trade mark
            0x2190, 0x2191, 0x2192, 0x2193, 0x25B2, 0x25B6, 0x25BC, 0x25C0, // arrows and triangles
            0x2605, 0x2606, 0x2713, 0x2715, 0x2716, 0x25CF, 0x25CB, 0x2212, 0x00D7, // stars, check, crosses, dots, minus
        });
        return list.Distinct().OrderBy(c => c).ToArray();
    }
}
