/*
 * Converts between RGBA8 pixel buffers and PNG bytes using only managed code. Encode filters the
 * rows, deflates them and frames the result through WriteChunk. Decode checks and gathers the
 * chunks, inflates the joined image data, then lets DecodePass undo the row filters and WritePixel
 * widen samples to RGBA8, once for a plain image or up to seven times for an interlaced one. Both
 * directions share Paeth and Crc32, so a change to either affects reading and writing alike. Bad
 * arguments to Encode raise ArgumentException, and malformed input found by Decode raises
 * InvalidDataException.
 */
using System.Buffers.Binary;
using System.IO.Compression;

namespace Backtrail.Platform.RenderingInternal;

/// <summary>
/// PNG reading and writing on the CPU, so textures can be loaded and saved without a window.
/// Pixels come and go as RGBA8 rows top-down (the file's own order); callers flip for lower-left origin.
/// </summary>
internal static class PngCodec
{
    static readonly byte[] Signature = [137, 80, 78, 71, 13, 10, 26, 10];

    /// <summary>
    /// The length test comes first, so input shorter than 8 bytes gives false instead of a failing
    /// slice.
    /// </summary>
    public static bool IsPng(ReadOnlySpan<byte> data) => data.Length >= 8 && data[..8].SequenceEqual(Signature);

    /// <summary>Encodes RGBA8 pixels (top row first) as a PNG with colour type 6 (or 2 when every alpha is 255).</summary>
    public static byte[] Encode(ReadOnlySpan<byte> rgba, int width, int height)
    {
        if (width <= 0 || height <= 0) throw new ArgumentException("image size must be positive");
        if (rgba.Length < width * height * 4) throw new ArgumentException("pixel buffer too small");
        bool opaque = true;
        // Looks at alpha bytes only (offsets 3, 7, 11 and so on) and stops at the first that is
        // not 255; one such pixel makes the whole image four bytes per pixel.
        for (int i = 3; i < width * height * 4; i += 4) if (rgba[i] != 255) { opaque = false; break; }
        int bpp = opaque ? 3 : 4;
        int stride = width * bpp;

        // Each row takes one filter byte followed by stride filtered bytes, so row y starts at y *
        // (stride + 1). This is the layout DecodePass reads back.
        var raw = new byte[height * (stride + 1)];
        // Starts as zeros, which is what the filters must see as the row above the first one.
        // After each row the two buffers swap, and cur is then wholly overwritten.
        var prev = new byte[stride];
        var cur = new byte[stride];
        var trial = new byte[stride];
        var best = new byte[stride];
        for (int y = 0; y < height; y++)
        {
            for (int x = 0; x < width; x++)
            {
                int s = (y * width + x) * 4, d = x * bpp;
                cur[d] = rgba[s]; cur[d + 1] = rgba[s + 1]; cur[d + 2] = rgba[s + 2];
                if (bpp == 4) cur[d + 3] = rgba[s + 3];
            }
            // Pick the filter with the smallest sum of absolute residuals (the usual heuristic).
            long bestScore = long.MaxValue; byte bestFilter = 0;
            for (byte f = 0; f < 5; f++)
            {
                long score = 0;
                for (int i = 0; i < stride; i++)
                {
                    // a is the same channel of the pixel to the left, b the byte above and c the
                    // one above left; neighbours outside the image count as 0. They come from
                    // unfiltered rows, because the decoder predicts from restored bytes.
                    int a = i >= bpp ? cur[i - bpp] : 0, b = prev[i], c = i >= bpp ? prev[i - bpp] : 0;
                    int pred = f switch { 0 => 0, 1 => a, 2 => b, 3 => (a + b) >> 1, _ => Paeth(a, b, c) };
                    // The cast wraps modulo 256, and the decoder's addition wraps back. With value
                    // 3 and prediction 10 the residual is 249, and 249 + 10 = 259 wraps to 3.
                    byte r = (byte)(cur[i] - pred);
                    trial[i] = r;
                    // Reads the residual as a signed distance from zero, so 249 costs 7 rather
                    // than 249.
                    score += r < 128 ? r : 256 - r;
                }
                // The strict comparison keeps the lowest filter number on a tie. The residuals are
                // copied because the next filter overwrites trial.
                if (score < bestScore) { bestScore = score; bestFilter = f; Array.Copy(trial, best, stride); }
            }
            int o = y * (stride + 1);
            raw[o] = bestFilter;
            Array.Copy(best, 0, raw, o + 1, stride);
            (prev, cur) = (cur, prev);
        }

        using var ms = new MemoryStream();
        ms.Write(Signature);
        Span<byte> ihdr = stackalloc byte[13];
        BinaryPrimitives.WriteInt32BigEndian(ihdr, width);
        BinaryPrimitives.WriteInt32BigEndian(ihdr[4..], height);
        // Eight bits per sample, then colour type 2 (RGB) or 6 (RGBA), which must agree with bpp
        // above; the zeros select the standard compression and filter methods and no interlacing.
        ihdr[8] = 8; ihdr[9] = (byte)(opaque ? 2 : 6); ihdr[10] = 0; ihdr[11] = 0; ihdr[12] = 0;
        WriteChunk(ms, "IHDR", ihdr);
        using (var z = new MemoryStream())
        {
            // Disposing the ZLibStream writes out its last data and checksum, so ToArray has to
            // come after this inner using ends.
            using (var zs = new ZLibStream(z, CompressionLevel.Optimal, leaveOpen: true)) zs.Write(raw);
            WriteChunk(ms, "IDAT", z.ToArray());
        }
        WriteChunk(ms, "IEND", ReadOnlySpan<byte>.Empty);
        return ms.ToArray();
    }

    /// <summary>
    /// Writes length, type, data and checksum, with numbers big-endian. The length counts the data
    /// alone, while the checksum covers type and data but not the length. The type must have at
    /// least four characters, and only the first four are used.
    /// </summary>
    static void WriteChunk(Stream s, string type, ReadOnlySpan<byte> data)
    {
        Span<byte> head = stackalloc byte[8];
        BinaryPrimitives.WriteInt32BigEndian(head, data.Length);
        for (int i = 0; i < 4; i++) head[4 + i] = (byte)type[i];
        s.Write(head);
        s.Write(data);
        uint crc = Crc32.Update(0xFFFFFFFFu, head[4..]);
        crc = Crc32.Update(crc, data) ^ 0xFFFFFFFFu;
        Span<byte> c = stackalloc byte[4];
        BinaryPrimitives.WriteUInt32BigEndian(c, crc);
        s.Write(c);
    }

    /// <summary>Decodes any standard PNG (all colour types and bit depths, interlaced or not) to RGBA8, top row first.</summary>
    public static byte[] Decode(ReadOnlySpan<byte> data, out int width, out int height)
    {
        if (!IsPng(data)) throw new InvalidDataException("not a PNG file");
        int pos = 8;
        width = height = 0;
        int bitDepth = 0, colorType = -1, interlace = 0;
        byte[]? palette = null, paletteAlpha = null;
        int[]? transparentKey = null;
        using var idat = new MemoryStream();
        bool sawEnd = false;
        // Stops at IEND or when fewer than 8 bytes remain, so a file without IEND is still decoded
        // from the chunks it has.
        while (pos + 8 <= data.Length)
        {
            int len = BinaryPrimitives.ReadInt32BigEndian(data[pos..]);
            // The 12 bytes are length, type and checksum, 4 each. The sum is done in long so that
            // a huge length cannot wrap past the test; the slices below rely on it.
            if (len < 0 || pos + 12 + (long)len > data.Length) throw new InvalidDataException("truncated PNG chunk");
            var type = System.Text.Encoding.ASCII.GetString(data.Slice(pos + 4, 4));
            var body = data.Slice(pos + 8, len);
            uint crc = Crc32.Update(Crc32.Update(0xFFFFFFFFu, data.Slice(pos + 4, 4)), body) ^ 0xFFFFFFFFu;
            if (crc != BinaryPrimitives.ReadUInt32BigEndian(data[(pos + 8 + len)..])) throw new InvalidDataException("PNG chunk checksum mismatch in " + type);
            pos += 12 + len;
            switch (type)
            {
                case "IHDR":
                    if (len != 13) throw new InvalidDataException("bad PNG header");
                    width = BinaryPrimitives.ReadInt32BigEndian(body);
                    height = BinaryPrimitives.ReadInt32BigEndian(body[4..]);
                    bitDepth = body[8]; colorType = body[9]; interlace = body[12];
                    if (body[10] != 0 || body[11] != 0) throw new InvalidDataException("unsupported PNG compression or filter method");
                    break;
                case "PLTE": palette = body.ToArray(); break;
                case "tRNS":
                    // Transparency depends on the colour type, so it takes effect only after IHDR
                    // has been read; before that colorType is -1 and the chunk is ignored. Palette
                    // images get an alpha per entry, grey and RGB images one fully transparent
                    // colour.
                    if (colorType == 3) paletteAlpha = body.ToArray();
                    else if (colorType == 0 && len >= 2) transparentKey = [BinaryPrimitives.ReadUInt16BigEndian(body)];
                    else if (colorType == 2 && len >= 6) transparentKey = [BinaryPrimitives.ReadUInt16BigEndian(body), BinaryPrimitives.ReadUInt16BigEndian(body[2..]), BinaryPrimitives.ReadUInt16BigEndian(body[4..])];
                    break;
                // The compressed stream may be split at any byte between IDAT chunks, so the
                // bodies are joined before inflating.
                case "IDAT": idat.Write(body); break;
                case "IEND": sawEnd = true; break;
            }
            if (sawEnd) break;
        }
        // Also catches a file with no IHDR, since both sizes are then still 0.
        if (width <= 0 || height <= 0 || width > 32768 || height > 32768) throw new InvalidDataException("bad PNG image size");
        int channels = colorType switch { 0 => 1, 2 => 3, 3 => 1, 4 => 2, 6 => 4, _ => throw new InvalidDataException("bad PNG colour type") };
        bool depthOk = colorType switch
        {
            0 => bitDepth is 1 or 2 or 4 or 8 or 16,
            3 => bitDepth is 1 or 2 or 4 or 8,
            _ => bitDepth is 8 or 16,
        };
        if (!depthOk) throw new InvalidDataException("bad PNG bit depth");
        if (colorType == 3 && palette == null) throw new InvalidDataException("PNG palette missing");

        byte[] raw;
        idat.Position = 0;
        using (var zs = new ZLibStream(idat, CompressionMode.Decompress))
        using (var outMs = new MemoryStream())
        {
            // Gives damaged compressed data one uniform message. Data that inflates cleanly but is
            // too short is rejected later by DecodePass.
            try { zs.CopyTo(outMs); }
            catch (InvalidDataException) { throw new InvalidDataException("corrupt PNG image data"); }
            raw = outMs.ToArray();
        }

        var rgba = new byte[width * height * 4];
        int bitsPerPixel = channels * bitDepth;
        // Distance in bytes to the left neighbour used by the filters, at least 1 when pixels are
        // smaller than a byte: 4-bit grey gives 1, 16-bit RGB gives 6.
        int bppBytes = Math.Max(1, bitsPerPixel / 8);
        int rp = 0;
        if (interlace == 0)
        {
            rp = DecodePass(raw, rp, width, height, bitsPerPixel, bppBytes, (x, y) => (x, y), rgba, width,
                colorType, bitDepth, palette, paletteAlpha, transparentKey);
        }
        else
        {
            // Start offsets and steps of the seven Adam7 passes; pass p holds the pixels at sx + x
            // * dx, sy + y * dy.
            int[] sx = [0, 4, 0, 2, 0, 1, 0], sy = [0, 0, 4, 0, 2, 0, 1], dx = [8, 8, 4, 4, 2, 2, 1], dy = [8, 8, 8, 4, 4, 2, 2];
            for (int p = 0; p < 7; p++)
            {
                // Rounds up to count the pixels of this pass. For the second pass (start 4, step
                // 8), width 5 gives (5 - 4 + 7) / 8 = 1 and width 4 gives 0.
                int pw = (width - sx[p] + dx[p] - 1) / dx[p], ph = (height - sy[p] + dy[p] - 1) / dy[p];
                // An empty pass has no bytes in the stream, not even filter bytes, so rp must stay
                // where it is.
                if (pw <= 0 || ph <= 0) continue;
                int ox = sx[p], oy = sy[p], mx = dx[p], my = dy[p];
                rp = DecodePass(raw, rp, pw, ph, bitsPerPixel, bppBytes, (x, y) => (ox + x * mx, oy + y * my), rgba, width,
                    colorType, bitDepth, palette, paletteAlpha, transparentKey);
            }
        }
        return rgba;
    }

    static int DecodePass(byte[] raw, int rp, int w, int h, int bitsPerPixel, int bpp, Func<int, int, (int, int)> place,
        byte[] rgba, int fullWidth, int colorType, int bitDepth, byte[]? palette, byte[]? paletteAlpha, int[]? key)
    {
        // Rows are padded to whole bytes: 9 one-bit pixels take (9 + 7) / 8 = 2 bytes.
        int stride = (w * bitsPerPixel + 7) / 8;
        // Fresh zeros for each pass, because filters do not reach back into the previous pass.
        var prev = new byte[stride];
        var cur = new byte[stride];
        for (int y = 0; y < h; y++)
        {
            if (rp + 1 + stride > raw.Length) throw new InvalidDataException("PNG image data too short");
            byte filter = raw[rp++];
            Array.Copy(raw, rp, cur, 0, stride);
            rp += stride;
            for (int i = 0; i < stride; i++)
            {
                // cur is restored in place from left to right, so cur[i - bpp] already holds its
                // final value while cur[i] is still a residual.
                int a = i >= bpp ? cur[i - bpp] : 0, b = prev[i], c = i >= bpp ? prev[i - bpp] : 0;
                cur[i] = filter switch
                {
                    0 => cur[i],
                    1 => (byte)(cur[i] + a),
                    2 => (byte)(cur[i] + b),
                    3 => (byte)(cur[i] + ((a + b) >> 1)),
                    4 => (byte)(cur[i] + Paeth(a, b, c)),
                    _ => throw new InvalidDataException("bad PNG filter type"),
                };
            }
            for (int x = 0; x < w; x++)
            {
                var (px, py) = place(x, y);
                int o = (py * fullWidth + px) * 4;
                WritePixel(cur, x, colorType, bitDepth, palette, paletteAlpha, key, rgba, o);
            }
            (prev, cur) = (cur, prev);
        }
        // The offset just past this pass, where the next one begins.
        return rp;
    }

    /// <summary>
    /// The index counts samples, not pixels, so callers multiply by the channel count.
    /// </summary>
    static int Sample(byte[] row, int index, int bitDepth)
    {
        switch (bitDepth)
        {
            case 8: return row[index];
            case 16: return (row[index * 2] << 8) | row[index * 2 + 1];
            default:
                int bit = index * bitDepth;
                // Samples are packed from the high bits down. For depth 2 and index 5, bit is 10,
                // so the value sits in byte 1 and is shifted right by 4.
                int shift = 8 - bitDepth - (bit & 7);
                return (row[bit >> 3] >> shift) & ((1 << bitDepth) - 1);
        }
    }

    /// <summary>
    /// Depth 16 keeps the high byte; depths below 8 are stretched so the largest value becomes 255,
    /// as 2 at depth 2 becomes 2 * 255 / 3 = 170.
    /// </summary>
    static byte To8(int v, int bitDepth) => bitDepth switch
    {
        16 => (byte)(v >> 8),
        8 => (byte)v,
        _ => (byte)(v * 255 / ((1 << bitDepth) - 1)),
    };

    static void WritePixel(byte[] row, int x, int colorType, int bitDepth, byte[]? palette, byte[]? paletteAlpha, int[]? key, byte[] rgba, int o)
    {
        switch (colorType)
        {
            case 0:
            {
                int g = Sample(row, x, bitDepth);
                byte v = To8(g, bitDepth);
                rgba[o] = rgba[o + 1] = rgba[o + 2] = v;
                // Compares the sample before it is reduced to 8 bits, since different 16-bit
                // values can share a high byte.
                rgba[o + 3] = key != null && key[0] == g ? (byte)0 : (byte)255;
                break;
            }
            case 2:
            {
                int r = Sample(row, x * 3, bitDepth), g = Sample(row, x * 3 + 1, bitDepth), b = Sample(row, x * 3 + 2, bitDepth);
                rgba[o] = To8(r, bitDepth); rgba[o + 1] = To8(g, bitDepth); rgba[o + 2] = To8(b, bitDepth);
                rgba[o + 3] = key != null && key[0] == r && key[1] == g && key[2] == b ? (byte)0 : (byte)255;
                break;
            }
            case 3:
            {
                int i = Sample(row, x, bitDepth);
                // The last byte of the entry must exist: index 2 needs a palette of at least 9
                // bytes.
                if (i * 3 + 2 >= palette!.Length) throw new InvalidDataException("PNG palette index out of range");
                rgba[o] = palette[i * 3]; rgba[o + 1] = palette[i * 3 + 1]; rgba[o + 2] = palette[i * 3 + 2];
                // The alpha table may be shorter than the palette; entries beyond it are opaque.
                rgba[o + 3] = paletteAlpha != null && i < paletteAlpha.Length ? paletteAlpha[i] : (byte)255;
                break;
            }
            case 4:
            {
                byte g = To8(Sample(row, x * 2, bitDepth), bitDepth);
                rgba[o] = rgba[o + 1] = rgba[o + 2] = g;
                rgba[o + 3] = To8(Sample(row, x * 2 + 1, bitDepth), bitDepth);
                break;
            }
            default:
                // Only colour type 6 gets here, as Decode has refused the types not listed.
                for (int c = 0; c < 4; c++) rgba[o + c] = To8(Sample(row, x * 4 + c, bitDepth), bitDepth);
                break;
        }
    }

    /// <summary>
    /// Returns whichever neighbour is nearest to a + b - c, with ties going to a, then b. For a =
    /// 10, b = 20, c = 12 the estimate is 18 and b wins. Reader and writer must break ties the same
    /// way or pixels drift.
    /// </summary>
    static int Paeth(int a, int b, int c)
    {
        int p = a + b - c, pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }

    static class Crc32
    {
        static readonly uint[] Table = Build();

        static uint[] Build()
        {
            var t = new uint[256];
            for (uint n = 0; n < 256; n++)
            {
                uint c = n;
                // Bits are processed lowest first, which is why the polynomial is in reflected
                // form and the shifts go right.
                for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
                t[n] = c;
            }
            return t;
        }

        /// <summary>
        /// Carries a running value, so a checksum can span several buffers. Callers start with
        /// 0xFFFFFFFF and invert the final result themselves.
        /// </summary>
        public static uint Update(uint crc, ReadOnlySpan<byte> data)
        {
            foreach (var b in data) crc = Table[(crc ^ b) & 0xFF] ^ (crc >> 8);
            return crc;
        }
    }
}
