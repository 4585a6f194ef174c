/*
 * Holds colours in two forms, one with float channels for arithmetic and one with byte channels
 * for storage and hex text, and converts implicitly between them. Float channels may leave 0..1
 * during arithmetic and are only clamped when they become bytes. Parsing builds a byte colour
 * first, from a name table or hex digits, and widens it to floats; formatting goes the other way,
 * so both share the same rounding. Nothing here changes shared state: the name table is filled
 * once and then only read.
 */
using System.Globalization;

namespace Backtrail.Platform;

/// <summary>A linear RGBA colour with float channels (nominally 0..1).</summary>
public struct Color : IEquatable<Color>
{
    /// <summary>
    /// Not clamped here or in the constructor, so sums and products can exceed 1 or go negative
    /// until converted to bytes.
    /// </summary>
    public float r, g, b, a;

    /// <summary>
    /// Alpha defaults to opaque only through this constructor; default(Color) bypasses it and has
    /// all four channels 0, equal to clear.
    /// </summary>
    public Color(float r, float g, float b, float a = 1f)
    {
        this.r = r; this.g = g; this.b = b; this.a = a;
    }

    public static Color white => new(1f, 1f, 1f, 1f);
    public static Color black => new(0f, 0f, 0f, 1f);
    public static Color red => new(1f, 0f, 0f, 1f);
    public static Color green => new(0f, 1f, 0f, 1f);
    public static Color blue => new(0f, 0f, 1f, 1f);
    public static Color yellow => new(1f, 1f, 0f, 1f);
    public static Color cyan => new(0f, 1f, 1f, 1f);
    public static Color magenta => new(1f, 0f, 1f, 1f);
    public static Color gray => new(0.5f, 0.5f, 0.5f, 1f);
    public static Color grey => new(0.5f, 0.5f, 0.5f, 1f);
    /// <summary>
    /// Transparent black, so a Lerp from here to white passes through half-transparent grey (0.5,
    /// 0.5, 0.5, 0.5), not through transparent white.
    /// </summary>
    public static Color clear => new(0f, 0f, 0f, 0f);

    /// <summary>The same colour with another alpha.</summary>
    public readonly Color WithAlpha(float alpha) => new(r, g, b, alpha);

    /// <summary>Channel-wise a + (b - a)·t, t clamped to 0..1.</summary>
    public static Color Lerp(Color a, Color b, float t) => LerpUnclamped(a, b, Mathf.Clamp01(t));

    /// <summary>
    /// A t outside 0..1 extrapolates: from 0.2 to 0.6 at t = 1.5 gives 0.8. Alpha is blended like
    /// the other channels.
    /// </summary>
    public static Color LerpUnclamped(Color a, Color b, float t)
        => new(a.r + (b.r - a.r) * t, a.g + (b.g - a.g) * t, a.b + (b.b - a.b) * t, a.a + (b.a - a.a) * t);

    /// <summary>An opaque colour from hue, saturation and value, each 0..1 (hue wraps).</summary>
    public static Color HSVToRGB(float h, float s, float v)
    {
        // Without saturation the hue has no effect, so the result is a grey of brightness v.
        if (s <= 0f) return new Color(v, v, v, 1f);
        // Hue becomes a position on six sectors: the whole part picks the sector, the fraction f
        // says how far through it. For h = 0.5, s = 1, v = 1 this is sector 3 with f = 0, giving
        // (0, 1, 1), cyan.
        h = Mathf.Repeat(h, 1f) * 6f;
        int sector = (int)MathF.Floor(h);
        float f = h - sector;
        float p = v * (1f - s), q = v * (1f - s * f), t = v * (1f - s * (1f - f));
        // Repeat can return exactly 1, which makes sector 6; the remainder folds it back to sector
        // 0, red, instead of the last arm.
        return (sector % 6) switch
        {
            0 => new Color(v, t, p),
            1 => new Color(q, v, p),
            2 => new Color(p, v, t),
            3 => new Color(p, q, v),
            4 => new Color(t, p, v),
            _ => new Color(v, p, q),
        };
    }

    /// <summary>Hue, saturation and value (each 0..1) of the colour's RGB; alpha is ignored.</summary>
    public static void RGBToHSV(Color c, out float h, out float s, out float v)
    {
        float max = MathF.Max(c.r, MathF.Max(c.g, c.b));
        float min = MathF.Min(c.r, MathF.Min(c.g, c.b));
        float delta = max - min;
        v = max;
        // Black has max 0, so its saturation is set to 0 rather than dividing by zero.
        s = max > 0f ? delta / max : 0f;
        // Greys have no hue; returning 0 here also keeps delta out of the divisions below.
        if (delta <= 0f) { h = 0f; return; }
        float hh;
        // The largest channel fixes the base sector (red 0, green 2, blue 4) and the other two
        // shift it by up to 1 either way. The exact comparison works because max is a copy of one
        // of the channels.
        if (max == c.r) hh = (c.g - c.b) / delta;
        else if (max == c.g) hh = 2f + (c.b - c.r) / delta;
        else hh = 4f + (c.r - c.g) / delta;
        hh /= 6f;
        // Reds leaning to blue come out negative: (1, 0, 0.5) gives -0.5 / 6 = -0.083, wrapped to
        // 0.917.
        if (hh < 0f) hh += 1f;
        // Adding 1 to a tiny negative hue can round to exactly 1, which is turned into 0 so that
        // hue stays below 1.
        h = hh >= 1f ? hh - 1f : hh;
    }

    /// <summary>
    /// These values differ from the static properties in places: "green" here is (0, 128, 0), while
    /// the green property is full intensity and matches "lime".
    /// </summary>
    static readonly Dictionary<string, Color32> Named = new(StringComparer.OrdinalIgnoreCase)
    {
        ["red"] = new(255, 0, 0, 255), ["cyan"] = new(0, 255, 255, 255), ["aqua"] = new(0, 255, 255, 255),
        ["blue"] = new(0, 0, 255, 255), ["darkblue"] = new(0, 0, 160, 255), ["lightblue"] = new(173, 216, 230, 255),
        ["purple"] = new(128, 0, 128, 255), ["yellow"] = new(255, 255, 0, 255), ["lime"] = new(0, 255, 0, 255),
        ["fuchsia"] = new(255, 0, 255, 255), ["magenta"] = new(255, 0, 255, 255), ["white"] = new(255, 255, 255, 255),
        ["silver"] = new(192, 192, 192, 255), ["grey"] = new(128, 128, 128, 255), ["gray"] = new(128, 128, 128, 255),
        ["black"] = new(0, 0, 0, 255), ["orange"] = new(255, 165, 0, 255), ["brown"] = new(165, 42, 42, 255),
        ["maroon"] = new(128, 0, 0, 255), ["green"] = new(0, 128, 0, 255), ["olive"] = new(128, 128, 0, 255),
        ["navy"] = new(0, 0, 128, 255), ["teal"] = new(0, 128, 128, 255), ["clear"] = new(0, 0, 0, 0),
    };

    /// <summary>
    /// Reads "#rgb", "#rgba", "#rrggbb", "#rrggbbaa" (hex, any case) or a basic colour name ("red", "navy", ...).
    /// False, with <paramref name="color"/> black, for anything else.
    /// </summary>
    public static bool TryParseHtml(string? text, out Color color)
    {
        color = black;
        if (string.IsNullOrWhiteSpace(text)) return false;
        string s = text.Trim();
        if (s[0] != '#')
        {
            if (!Named.TryGetValue(s, out var named)) return false;
            color = named;
            return true;
        }
        string hex = s.Substring(1);
        // Must run before any decoding, since HexValue gives meaningless numbers for other
        // characters.
        foreach (char ch in hex) if (!char.IsAsciiHexDigit(ch)) return false;
        byte Digit(int i) => (byte)HexValue(hex[i]);
        byte Pair(string h, int i) => (byte)(HexValue(h[i]) * 16 + HexValue(h[i + 1]));
        switch (hex.Length)
        {
            case 3:
            case 4:
                // Multiplying by 17 repeats the digit, so "8" becomes 0x88 = 136 and "f" becomes
                // 255, as if written twice.
                color = new Color32((byte)(Digit(0) * 17), (byte)(Digit(1) * 17), (byte)(Digit(2) * 17),
                    hex.Length == 4 ? (byte)(Digit(3) * 17) : (byte)255);
                return true;
            case 6:
            case 8:
                color = new Color32(Pair(hex, 0), Pair(hex, 2), Pair(hex, 4), hex.Length == 8 ? Pair(hex, 6) : (byte)255);
                return true;
            // Other lengths fail, including a lone "#", which leaves no digits.
            default:
                return false;
        }
    }

    /// <summary>
    /// Expects a hex digit. Setting bit 0x20 lowers the case of a letter, so 'F' and 'f' both give
    /// 15.
    /// </summary>
    static int HexValue(char c) => c <= '9' ? c - '0' : (c | 0x20) - 'a' + 10;

    /// <summary>"RRGGBB" in upper-case hex, no '#', channels clamped to 0..1.</summary>
    public static string ToHtmlRGB(Color c)
    {
        Color32 c32 = c;
        return string.Create(CultureInfo.InvariantCulture, $"{c32.r:X2}{c32.g:X2}{c32.b:X2}");
    }

    /// <summary>"RRGGBBAA" in upper-case hex, no '#', channels clamped to 0..1.</summary>
    public static string ToHtmlRGBA(Color c)
    {
        Color32 c32 = c;
        return string.Create(CultureInfo.InvariantCulture, $"{c32.r:X2}{c32.g:X2}{c32.b:X2}{c32.a:X2}");
    }

    public static Color operator +(Color x, Color y) => new(x.r + y.r, x.g + y.g, x.b + y.b, x.a + y.a);
    public static Color operator -(Color x, Color y) => new(x.r - y.r, x.g - y.g, x.b - y.b, x.a - y.a);
    public static Color operator *(Color x, Color y) => new(x.r * y.r, x.g * y.g, x.b * y.b, x.a * y.a);
    /// <summary>
    /// Scaling includes alpha: red * 0.5 is (0.5, 0, 0, 0.5). Use WithAlpha afterwards to keep the
    /// opacity.
    /// </summary>
    public static Color operator *(Color x, float k) => new(x.r * k, x.g * k, x.b * k, x.a * k);
    public static Color operator *(float k, Color x) => new(x.r * k, x.g * k, x.b * k, x.a * k);
    public static Color operator /(Color x, float k) => new(x.r / k, x.g / k, x.b / k, x.a / k);
    public static bool operator ==(Color x, Color y) => x.Equals(y);
    public static bool operator !=(Color x, Color y) => !x.Equals(y);

    public static implicit operator Vector4(Color c) => new(c.r, c.g, c.b, c.a);
    public static implicit operator Color(Vector4 v) => new(v.X, v.Y, v.Z, v.W);

    /// <summary>
    /// Exact comparison with no tolerance, so colours reached by different arithmetic may be
    /// unequal though they convert to the same bytes.
    /// </summary>
    public readonly bool Equals(Color o) => r == o.r && g == o.g && b == o.b && a == o.a;
    public override readonly bool Equals(object? obj) => obj is Color c && Equals(c);
    public override readonly int GetHashCode() => HashCode.Combine(r, g, b, a);
    public override readonly string ToString()
        => string.Create(CultureInfo.InvariantCulture, $"RGBA({r:F3}, {g:F3}, {b:F3}, {a:F3})");
}

/// <summary>A colour with byte channels 0..255.</summary>
public struct Color32 : IEquatable<Color32>
{
    public byte r, g, b, a;

    public Color32(byte r, byte g, byte b, byte a)
    {
        this.r = r; this.g = g; this.b = b; this.a = a;
    }

    /// <summary>
    /// Clamps first so the cast cannot overflow, then rounds to nearest: 0.5 * 255 = 127.5 becomes
    /// 128.
    /// </summary>
    static byte ToByte(float f) => (byte)MathF.Round(Mathf.Clamp01(f) * 255f, MidpointRounding.AwayFromZero);

    /// <summary>
    /// Loses precision and range, yet a byte colour converted to floats and back returns unchanged,
    /// because rounding absorbs the division error.
    /// </summary>
    public static implicit operator Color32(Color c) => new(ToByte(c.r), ToByte(c.g), ToByte(c.b), ToByte(c.a));
    public static implicit operator Color(Color32 c) => new(c.r / 255f, c.g / 255f, c.b / 255f, c.a / 255f);

    public static Color32 Lerp(Color32 x, Color32 y, float t)
    {
        t = Mathf.Clamp01(t);
        // The casts drop the fraction instead of rounding, so 0 to 255 at t = 0.5 gives 127, where
        // blending as Color and converting gives 128. The differences are computed as int, so a
        // falling channel goes negative without wrapping.
        return new Color32((byte)(x.r + (y.r - x.r) * t), (byte)(x.g + (y.g - x.g) * t), (byte)(x.b + (y.b - x.b) * t), (byte)(x.a + (y.a - x.a) * t));
    }

    public static bool operator ==(Color32 x, Color32 y) => x.Equals(y);
    public static bool operator !=(Color32 x, Color32 y) => !x.Equals(y);
    public readonly bool Equals(Color32 o) => r == o.r && g == o.g && b == o.b && a == o.a;
    public override readonly bool Equals(object? obj) => obj is Color32 c && Equals(c);
    public override readonly int GetHashCode() => HashCode.Combine(r, g, b, a);
    public override readonly string ToString() => string.Create(CultureInfo.InvariantCulture, $"RGBA({r}, {g}, {b}, {a})");
}
