/*
 * Turns the bytes of a TrueType file into vertical metrics and an advance width per code point.
 * Parse is the way in: it runs ParseCore, which indexes the table directory, reads the metrics and
 * calls ReadCmap for the code point to glyph map, then hands the results to the private
 * constructor. Afterwards nothing is reassigned, and measuring is two lookups: code point to
 * glyph, then glyph to advance. Values are in font units; Font scales them by size / Height.
 */
using System.Buffers.Binary;

namespace Backtrail.Platform.UiInternal;

/// <summary>
/// The few tables of a TrueType file that text layout needs: units per em, the vertical metrics and the
/// advance width of every glyph by code point. Read once from the file so that text can be measured without a
/// window; the drawing side bakes glyph pictures from the same bytes.
/// </summary>
internal sealed class FontFile
{
    public int UnitsPerEm { get; }
    public int Ascender { get; }
    /// <summary>
    /// Signed, and negative for a depth below the baseline, which is why Height subtracts it: 1900
    /// and -500 give 2400.
    /// </summary>
    public int Descender { get; }
    public int LineGap { get; }

    /// <summary>
    /// Indexed by glyph number, not by code point; glyphs without a metric of their own already
    /// hold the repeated last advance.
    /// </summary>
    readonly ushort[] _advances;
    readonly Dictionary<int, ushort> _glyphByCodePoint;

    /// <summary>
    /// The same array that was passed to Parse, kept without a copy.
    /// </summary>
    public byte[] Data { get; }

    FontFile(byte[] data, int unitsPerEm, int ascender, int descender, int lineGap, ushort[] advances, Dictionary<int, ushort> cmap)
    {
        Data = data;
        UnitsPerEm = unitsPerEm;
        Ascender = ascender;
        Descender = descender;
        LineGap = lineGap;
        _advances = advances;
        _glyphByCodePoint = cmap;
    }

    /// <summary>Height from the lowest descender to the highest ascender, in font units: a "font size" of N
    /// pixels maps this span onto N pixels (the glyph baker scales the same way).</summary>
    public int Height => Ascender - Descender;

    public bool HasGlyph(int codePoint) => _glyphByCodePoint.ContainsKey(codePoint);

    /// <summary>Advance of a code point in font units; code points the font lacks measure as glyph 0.</summary>
    public int Advance(int codePoint)
    {
        // A failed lookup sets glyph to 0, so the returned flag needs no check.
        _glyphByCodePoint.TryGetValue(codePoint, out ushort glyph);
        return AdvanceOfGlyph(glyph);
    }

    int AdvanceOfGlyph(int glyph)
    {
        if (_advances.Length == 0) return 0;
        return glyph < _advances.Length ? _advances[glyph] : _advances[^1];
    }

    public static FontFile Parse(byte[] data)
    {
        // The readers below do not test lengths first: a slice past the end throws
        // ArgumentOutOfRangeException, which becomes the InvalidDataException that Font.Load
        // documents.
        try
        {
            return ParseCore(data);
        }
        catch (Exception e) when (e is ArgumentOutOfRangeException or IndexOutOfRangeException)
        {
            throw new InvalidDataException("font file is truncated or damaged", e);
        }
    }

    static FontFile ParseCore(byte[] data)
    {
        var span = new ReadOnlySpan<byte>(data);
        if (span.Length < 12) throw new InvalidDataException("not a TrueType font");
        uint version = U32(span, 0);
        // Accepts TrueType 1.0 and the ASCII tag 'true'; OpenType files with CFF outlines start
        // with another tag and are refused.
        if (version != 0x00010000 && version != 0x74727565) throw new InvalidDataException("not a TrueType font");
        int numTables = U16(span, 4);
        var tables = new Dictionary<string, (int Offset, int Length)>();
        for (int i = 0; i < numTables; i++)
        {
            // Records of 16 bytes follow the 12-byte header, so record 2 starts at 44; the
            // checksum at rec + 4 is not read.
            int rec = 12 + 16 * i;
            string tag = System.Text.Encoding.ASCII.GetString(data, rec, 4);
            int offset = checked((int)U32(span, rec + 8));
            int length = checked((int)U32(span, rec + 12));
            if (offset < 0 || length < 0 || offset + length > data.Length) throw new InvalidDataException("font table " + tag + " lies outside the file");
            tables[tag] = (offset, length);
        }
        foreach (var need in new[] { "head", "hhea", "hmtx", "cmap", "maxp" })
            if (!tables.ContainsKey(need)) throw new InvalidDataException("font lacks its '" + need + "' table");

        int head = tables["head"].Offset;
        int unitsPerEm = U16(span, head + 18);
        if (unitsPerEm == 0) throw new InvalidDataException("font has zero units per em");

        int hhea = tables["hhea"].Offset;
        int ascender = S16(span, hhea + 4);
        int descender = S16(span, hhea + 6);
        int lineGap = S16(span, hhea + 8);
        int numberOfHMetrics = U16(span, hhea + 34);
        int numGlyphs = U16(span, tables["maxp"].Offset + 4);

        var (hmtx, hmtxLen) = tables["hmtx"];
        // Each full metric takes four bytes, an advance and a side bearing, so a 40-byte table
        // caps the count at 10.
        numberOfHMetrics = Math.Min(numberOfHMetrics, hmtxLen / 4);
        var advances = new ushort[Math.Max(numGlyphs, numberOfHMetrics)];
        // Glyphs past the full metrics share the last advance: with 3 metrics and 5 glyphs, glyphs
        // 3 and 4 copy glyph 2, which the rising loop has already filled.
        for (int g = 0; g < advances.Length; g++)
            advances[g] = g < numberOfHMetrics ? (ushort)U16(span, hmtx + 4 * g) : (numberOfHMetrics > 0 ? advances[numberOfHMetrics - 1] : (ushort)0);

        var cmap = ReadCmap(span, tables["cmap"].Offset);
        return new FontFile(data, unitsPerEm, ascender, descender, lineGap, advances, cmap);
    }

    /// <summary>The Unicode mapping: format 12 (full range) when present, else format 4 (basic plane).</summary>
    static Dictionary<int, ushort> ReadCmap(ReadOnlySpan<byte> s, int cmap)
    {
        int count = U16(s, cmap + 2);
        int format4 = -1, format12 = -1;
        for (int i = 0; i < count; i++)
        {
            int rec = cmap + 4 + 8 * i;
            int platform = U16(s, rec), encoding = U16(s, rec + 2);
            // Subtable offsets count from the start of the cmap table, not of the file.
            int sub = cmap + (int)U32(s, rec + 4);
            bool unicode = platform == 0 || (platform == 3 && (encoding == 1 || encoding == 10));
            if (!unicode) continue;
            int format = U16(s, sub);
            // The last format 12 subtable wins, but the first format 4 one.
            if (format == 12) format12 = sub;
            else if (format == 4 && format4 < 0) format4 = sub;
        }
        var map = new Dictionary<int, ushort>();
        if (format12 >= 0)
        {
            uint groups = U32(s, format12 + 12);
            for (uint g = 0; g < groups; g++)
            {
                int rec = format12 + 16 + (int)(12 * g);
                uint start = U32(s, rec), end = U32(s, rec + 4), glyph = U32(s, rec + 8);
                // Skips a group that runs backwards or spans more than the Unicode range, which
                // also bounds the loop below.
                if (end < start || end - start > 0x10FFFF) continue;
                // Glyphs run in step with code points: start 65 with glyph 36 maps 67 to 38.
                for (uint c = start; c <= end && c <= 0x10FFFF; c++) map[(int)c] = (ushort)(glyph + (c - start));
            }
        }
        else if (format4 >= 0)
        {
            int segX2 = U16(s, format4 + 6);
            int ends = format4 + 14;
            // The extra 2 skips the padding word after the end codes. With three segments segX2 is
            // 6, and the four arrays start at 14, 22, 28 and 34.
            int starts = ends + segX2 + 2;
            int deltas = starts + segX2;
            int rangeOffsets = deltas + segX2;
            for (int seg = 0; seg < segX2 / 2; seg++)
            {
                int end = U16(s, ends + 2 * seg), start = U16(s, starts + 2 * seg);
                int delta = S16(s, deltas + 2 * seg);
                int roPos = rangeOffsets + 2 * seg;
                int ro = U16(s, roPos);
                for (int c = start; c <= end && c != 0xFFFF; c++)
                {
                    int glyph;
                    // The sum wraps at 65536, as the format requires.
                    if (ro == 0) glyph = (c + delta) & 0xFFFF;
                    else
                    {
                        // The range offset counts bytes from its own position in the file, hence
                        // roPos in the sum.
                        int at = roPos + ro + 2 * (c - start);
                        glyph = U16(s, at);
                        if (glyph != 0) glyph = (glyph + delta) & 0xFFFF;
                    }
                    // Glyph 0 means missing; leaving it out makes HasGlyph answer false.
                    if (glyph != 0) map[c] = (ushort)glyph;
                }
            }
        }
        else throw new InvalidDataException("font has no Unicode character map");
        return map;
    }

    /// <summary>
    /// TrueType numbers are big-endian whatever the machine; Slice does the bounds check that Parse
    /// relies on.
    /// </summary>
    static int U16(ReadOnlySpan<byte> s, int at) => BinaryPrimitives.ReadUInt16BigEndian(s.Slice(at, 2));
    static int S16(ReadOnlySpan<byte> s, int at) => BinaryPrimitives.ReadInt16BigEndian(s.Slice(at, 2));
    static uint U32(ReadOnlySpan<byte> s, int at) => BinaryPrimitives.ReadUInt32BigEndian(s.Slice(at, 4));
}
