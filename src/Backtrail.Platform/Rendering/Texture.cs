/*
 * Keeps pictures in managed memory as four bytes per pixel, whatever the declared format, for both
 * CPU code and the drawing side. Pixel writes change only the byte array; Apply then raises
 * Version and asks for an upload, so many writes can share one Apply. Images are stored bottom row
 * first, while the PNG and JPEG codecs work top row first, so loading and encoding both pass
 * through FlipRows. The texture base adds filter and wrap settings with their own counter, apart
 * from the pixel Version. Apply can also close a texture to the pixel methods until Reinitialize
 * or LoadImage gives it a new buffer.
 */
using Backtrail.Platform.RenderingInternal;

namespace Backtrail.Platform;

public enum TextureFormat { RGBA32, ARGB32, RGB24, Alpha8, R8, RGBAFloat, RGBAHalf, RFloat }
public enum FilterMode { Point, Bilinear, Trilinear }
public enum TextureWrapMode { Repeat, Clamp, Mirror, MirrorOnce }

/// <summary>Anything a material can sample: a <see cref="Texture2D"/> or a <see cref="RenderTexture"/>.</summary>
public abstract class Texture : Object
{
    FilterMode _filter = FilterMode.Bilinear;
    TextureWrapMode _wrap = TextureWrapMode.Repeat;

    public abstract int Width { get; }
    public abstract int Height { get; }
    /// <summary>
    /// The size of one pixel in 0..1 coordinates, so a 4x2 texture gives (0.25, 0.5). A size of
    /// zero counts as 1, which avoids dividing by zero.
    /// </summary>
    public Vector2 TexelSize => new(1f / Math.Max(1, Width), 1f / Math.Max(1, Height));

    public FilterMode FilterMode { get => _filter; set { _filter = value; SamplerVersion++; } }
    public TextureWrapMode WrapMode { get => _wrap; set { _wrap = value; SamplerVersion++; } }
    public int AnisoLevel { get; set; } = 1;

    /// <summary>
    /// Goes up on every FilterMode or WrapMode assignment, even to the same value, so a reader
    /// holding an older number knows its sampler settings may be stale.
    /// </summary>
    internal int SamplerVersion { get; private set; }
}

/// <summary>
/// A picture in managed memory: RGBA, 8 bits per channel, pixel (0, 0) at the lower left. Pixel writes show on
/// screen after <see cref="Apply"/>. Works headless; only <see cref="ReadPixels"/> needs a window.
/// </summary>
public sealed class Texture2D : Texture
{
    int _width, _height;
    byte[] _pixels;

    public override int Width => _width;
    public override int Height => _height;
    public TextureFormat Format { get; private set; }
    public bool MipChain { get; private set; }
    /// <summary>
    /// Counts halvings of the longer side down to one pixel, plus the full-size level: 256x64 gives
    /// 1 + 8 = 9, and 100x100 gives 1 + 6 = 7.
    /// </summary>
    public int MipmapCount => MipChain ? 1 + (int)Math.Floor(Math.Log2(Math.Max(_width, _height))) : 1;
    public bool IsReadable { get; private set; } = true;

    /// <summary>Bumped by <see cref="Apply"/>; the drawing side uploads when it changes.</summary>
    internal int Version { get; private set; } = 1;
    internal GpuTextureSlot Gpu { get; } = new();

    public Texture2D(int width, int height) : this(width, height, TextureFormat.RGBA32, true) { }

    public Texture2D(int width, int height, TextureFormat format, bool mipChain, bool linear = false)
    {
        if (width <= 0 || height <= 0) throw new ArgumentException($"texture size {width}x{height} must be positive");
        // The cast to long keeps the product from overflowing before it is compared. The limit of
        // 268,435,456 pixels also keeps the byte count below, at most 1,073,741,824, within an
        // int.
        if ((long)width * height > 16384L * 16384L) throw new ArgumentException("texture too large");
        _width = width; _height = height; Format = format; MipChain = mipChain;
        _pixels = new byte[width * height * 4];
        // A new texture reads as opaque white until written, which is what an untextured material expects.
        if (format != TextureFormat.Alpha8) Array.Fill(_pixels, (byte)255);
        else for (int i = 0; i < _pixels.Length; i += 4) { _pixels[i] = _pixels[i + 1] = _pixels[i + 2] = 255; _pixels[i + 3] = 0; }
    }

    static Texture2D Solid(string name, byte r, byte g, byte b, byte a)
    {
        var t = new Texture2D(4, 4, TextureFormat.RGBA32, false) { Name = name };
        for (int i = 0; i < t._pixels.Length; i += 4) { t._pixels[i] = r; t._pixels[i + 1] = g; t._pixels[i + 2] = b; t._pixels[i + 3] = a; }
        return t;
    }

    /// <summary>
    /// One set per thread. An initialiser on a ThreadStatic field runs for only one thread, so each
    /// property creates its texture on first use instead. Callers on a thread share the same
    /// instance, so writing to it changes it for all of them.
    /// </summary>
    [ThreadStatic] static Texture2D? _white, _black, _gray, _normal;
    public static Texture2D WhiteTexture => _white ??= Solid("white", 255, 255, 255, 255);
    public static Texture2D BlackTexture => _black ??= Solid("black", 0, 0, 0, 255);
    public static Texture2D GrayTexture => _gray ??= Solid("grey", 128, 128, 128, 255);
    /// <summary>A flat normal map (straight out of the surface).</summary>
    public static Texture2D NormalTexture => _normal ??= Solid("normal", 128, 128, 255, 255);

    /// <summary>Raw RGBA bytes, bottom row first (no copy: for the drawing side and codecs).</summary>
    internal byte[] RawPixels => _pixels;

    /// <summary>
    /// Called first by the public methods that read or write pixels. RawPixels does not pass
    /// through here, so the drawing side can still reach the bytes of a texture closed to callers.
    /// </summary>
    void CheckReadable()
    {
        if (!IsReadable) throw new InvalidOperationException($"texture '{Name}' is not readable");
    }

    /// <summary>
    /// Returns the byte offset of the pixel's red channel; green, blue and alpha follow it. In a
    /// texture 4 wide, x = -1 on row 0 becomes x = 3 and offset 12 under Repeat, but x = 0 and
    /// offset 0 under Clamp.
    /// </summary>
    int Index(int x, int y)
    {
        // Out-of-range reads wrap or clamp like the sampler does, so CPU reads agree with what is drawn.
        x = WrapCoord(x, _width, WrapMode);
        y = WrapCoord(y, _height, WrapMode);
        return (y * _width + x) * 4;
    }

    static int WrapCoord(int v, int size, TextureWrapMode mode)
    {
        switch (mode)
        {
            case TextureWrapMode.Repeat:
                // The remainder keeps the sign of v in C#, so a negative result needs size added:
                // -1 with size 4 stays -1 and then becomes 3.
                v %= size; return v < 0 ? v + size : v;
            case TextureWrapMode.Mirror:
            {
                // One period is the row forward and then backward, with the edge pixel repeated.
                // With size 4, v = 4 gives 8 - 1 - 4 = 3, and v = -1 becomes 7 and then 0.
                int period = size * 2;
                v %= period; if (v < 0) v += period;
                return v < size ? v : period - 1 - v;
            }
            default:
                return Math.Clamp(v, 0, size - 1);
        }
    }

    public Color GetPixel(int x, int y)
    {
        CheckReadable();
        int i = Index(x, y);
        return ColorConv.FromBytes(_pixels[i], _pixels[i + 1], _pixels[i + 2], _pixels[i + 3]);
    }

    public void SetPixel(int x, int y, Color c)
    {
        CheckReadable();
        // Writes outside the texture are dropped, unlike GetPixel, which wraps or clamps;
        // otherwise a stray write would change a pixel on another edge.
        if (x < 0 || y < 0 || x >= _width || y >= _height) return;
        int i = (y * _width + x) * 4;
        Store(i, c);
    }

    /// <summary>
    /// Squeezes a colour into what Format can hold while still filling all four bytes, so a later
    /// read shows the loss: RGB24 comes back opaque, Alpha8 white, and R8 or RFloat with red alone.
    /// Formats not listed keep all four channels at 8 bits.
    /// </summary>
    void Store(int i, Color c)
    {
        var (r, g, b, a) = ColorConv.ToBytes(c);
        switch (Format)
        {
            case TextureFormat.RGB24: a = 255; break;
            case TextureFormat.Alpha8: r = g = b = 255; break;
            case TextureFormat.R8: case TextureFormat.RFloat: g = b = 0; a = 255; break;
        }
        _pixels[i] = r; _pixels[i + 1] = g; _pixels[i + 2] = b; _pixels[i + 3] = a;
    }

    public Color[] GetPixels() => GetPixels(0, 0, _width, _height);

    /// <summary>
    /// Returns the block row by row from its lower left corner. Coordinates must lie inside the
    /// texture and are not wrapped.
    /// </summary>
    public Color[] GetPixels(int x, int y, int blockWidth, int blockHeight)
    {
        CheckReadable();
        CheckBlock(x, y, blockWidth, blockHeight);
        var result = new Color[blockWidth * blockHeight];
        for (int j = 0; j < blockHeight; j++)
            for (int i = 0; i < blockWidth; i++)
            {
                int p = ((y + j) * _width + x + i) * 4;
                result[j * blockWidth + i] = ColorConv.FromBytes(_pixels[p], _pixels[p + 1], _pixels[p + 2], _pixels[p + 3]);
            }
        return result;
    }

    public void SetPixels(Color[] colors) => SetPixels(0, 0, _width, _height, colors);

    public void SetPixels(int x, int y, int blockWidth, int blockHeight, Color[] colors)
    {
        CheckReadable();
        CheckBlock(x, y, blockWidth, blockHeight);
        // Both checks come before the first write, so a rejected call changes nothing. Extra
        // colours at the end of the array are ignored.
        if (colors.Length < blockWidth * blockHeight) throw new ArgumentException($"{colors.Length} colours for a {blockWidth}x{blockHeight} block");
        for (int j = 0; j < blockHeight; j++)
            for (int i = 0; i < blockWidth; i++)
                Store(((y + j) * _width + x + i) * 4, colors[j * blockWidth + i]);
    }

    public Color32[] GetPixels32()
    {
        CheckReadable();
        var r = new Color32[_width * _height];
        for (int i = 0; i < r.Length; i++) r[i] = ColorConv.Color32Of(_pixels[i * 4], _pixels[i * 4 + 1], _pixels[i * 4 + 2], _pixels[i * 4 + 3]);
        return r;
    }

    public void SetPixels32(Color32[] colors)
    {
        CheckReadable();
        if (colors.Length < _width * _height) throw new ArgumentException($"{colors.Length} colours for {_width}x{_height} pixels");
        // Goes through Store, so the channel rules of Format hold here as they do for SetPixel.
        for (int i = 0; i < _width * _height; i++) Store(i * 4, ColorConv.FromColor32(colors[i]));
    }

    void CheckBlock(int x, int y, int w, int h)
    {
        // A block of zero width or height passes, giving an empty result or no writes. One that
        // touches the far edge exactly is still inside.
        if (x < 0 || y < 0 || w < 0 || h < 0 || x + w > _width || y + h > _height)
            throw new ArgumentException($"block {x},{y} {w}x{h} outside texture '{Name}' of {_width}x{_height}");
    }

    /// <summary>Filtered read at normalised coordinates (0..1 across the texture; wrap mode applies outside).</summary>
    public Color GetPixelBilinear(float u, float v)
    {
        CheckReadable();
        // Pixel centres sit at half steps, hence the 0.5. With width 4, u = 0.125 gives fx = 0,
        // exactly pixel 0, while u = 0 gives -0.5, halfway between pixel -1 and pixel 0; Index
        // then wraps or clamps the -1.
        float fx = u * _width - 0.5f, fy = v * _height - 0.5f;
        // Floor is needed because a plain cast rounds toward zero: -0.5 would give 0 and a
        // negative blend weight instead of -1 and 0.5.
        int x0 = (int)MathF.Floor(fx), y0 = (int)MathF.Floor(fy);
        float tx = fx - x0, ty = fy - y0;
        Span<float> acc = stackalloc float[4];
        for (int k = 0; k < 4; k++)
        {
            // Adding k to a pixel's offset selects one of its four channels, each blended along x
            // on two rows and then along y.
            int i00 = Index(x0, y0) + k, i10 = Index(x0 + 1, y0) + k, i01 = Index(x0, y0 + 1) + k, i11 = Index(x0 + 1, y0 + 1) + k;
            float top = _pixels[i00] + (_pixels[i10] - _pixels[i00]) * tx;
            float bottom = _pixels[i01] + (_pixels[i11] - _pixels[i01]) * tx;
            acc[k] = (top + (bottom - top) * ty) / 255f;
        }
        return ColorConv.FromFloats(acc[0], acc[1], acc[2], acc[3]);
    }

    /// <summary>Makes pixel changes visible to drawing; optionally frees the managed copy afterwards.</summary>
    public void Apply(bool updateMipmaps = true, bool makeNoLongerReadable = false)
    {
        Version++;
        // Set before the upload call below, so the slot already holds the mipmap request when the
        // upload runs. Textures without a mip chain never ask for one here.
        Gpu.NeedsMipmaps = updateMipmaps && MipChain;
        GpuUploads.UploadNowIfWindowed(this);
        if (makeNoLongerReadable) IsReadable = false;
    }

    /// <summary>Changes the size (and format); the pixels become undefined white, as after construction.</summary>
    public bool Reinitialize(int width, int height, TextureFormat? format = null, bool? mipChain = null)
    {
        // Unlike the constructor, a bad size is reported by returning false, with nothing changed
        // yet. A null format or mipChain keeps the current one.
        if (width <= 0 || height <= 0) return false;
        _width = width; _height = height;
        if (format.HasValue) Format = format.Value;
        if (mipChain.HasValue) MipChain = mipChain.Value;
        _pixels = new byte[width * height * 4];
        Array.Fill(_pixels, (byte)255);
        IsReadable = true;
        Version++;
        return true;
    }

    public bool Resize(int width, int height) => Reinitialize(width, height);

    /// <summary>Replaces size and pixels from PNG or JPEG bytes; false (texture unchanged) for anything unreadable.</summary>
    public bool LoadImage(byte[] data, bool markNonReadable = false)
    {
        if (data == null || data.Length == 0) return false;
        // Decoding fills locals only, and the fields are assigned after it succeeds, which is what
        // leaves the texture unchanged on failure.
        byte[] topDown; int w, h;
        try
        {
            // The type is judged from the leading bytes, not from a file name; 0xFF 0xD8 is the
            // JPEG start marker.
            if (PngCodec.IsPng(data)) topDown = PngCodec.Decode(data, out w, out h);
            else if (data.Length > 3 && data[0] == 0xFF && data[1] == 0xD8) topDown = ImageDecoding.DecodeJpeg(data, out w, out h);
            else { Log.Warning($"Texture '{Name}': image data is neither PNG nor JPEG."); return false; }
        }
        catch (Exception e) when (e is InvalidDataException or IOException or DllNotFoundException or EntryPointNotFoundException)
        {
            Log.Warning($"Texture '{Name}': could not decode image: {e.Message}");
            return false;
        }
        _width = w; _height = h;
        _pixels = FlipRows(topDown, w, h);
        // Single-channel and float formats switch to RGBA32, so later writes through Store keep
        // the colours the image brought.
        if (Format is not (TextureFormat.RGBA32 or TextureFormat.ARGB32 or TextureFormat.RGB24)) Format = TextureFormat.RGBA32;
        IsReadable = true;
        Apply(true, markNonReadable);
        return true;
    }

    /// <summary>A texture decoded from PNG or JPEG bytes, or null when they are not a readable image.</summary>
    public static Texture2D? FromImage(byte[] data, string name = "")
    {
        // The 1x1 size is only a start; LoadImage replaces both size and pixels.
        var t = new Texture2D(1, 1, TextureFormat.RGBA32, true) { Name = name };
        return t.LoadImage(data) ? t : null;
    }

    public byte[] EncodeToPNG()
    {
        CheckReadable();
        return PngCodec.Encode(FlipRows(_pixels, _width, _height), _width, _height);
    }

    /// <summary>
    /// Copies a block of the active render target (the window, or <see cref="RenderTexture.Active"/>) into the
    /// pixels at (destX, destY). Source is in pixels from the lower left. Needs a window: headless it logs and
    /// leaves the pixels as they were.
    /// </summary>
    public void ReadPixels(Rect source, int destX, int destY, bool recalculateMipMaps = true)
    {
        CheckReadable();
        var (sx, sy, sw, sh) = RectConv.Pixels(source);
        var block = GpuUploads.ReadActiveTarget(sx, sy, sw, sh);
        // Null means nothing was read, so the pixels stay as they are.
        if (block == null) return;
        for (int j = 0; j < sh; j++)
        {
            int ty = destY + j;
            // The block is clipped pixel by pixel. With destX = -2 and sw = 4, source columns 0
            // and 1 are skipped and column 2 lands at x = 0.
            if (ty < 0 || ty >= _height) continue;
            for (int i = 0; i < sw; i++)
            {
                int tx = destX + i;
                if (tx < 0 || tx >= _width) continue;
                int s = (j * sw + i) * 4, d = (ty * _width + tx) * 4;
                // Bytes are copied as read, without Store. Version does not move here, so Apply is
                // still needed before drawing shows them.
                _pixels[d] = block[s]; _pixels[d + 1] = block[s + 1]; _pixels[d + 2] = block[s + 2]; _pixels[d + 3] = block[s + 3];
            }
        }
    }

    internal override Object CloneAsset()
    {
        // Starting at 1x1 avoids allocating and filling a full-size buffer that the next line
        // would throw away. The pixel array is cloned, so later writes to one texture do not show
        // in the other.
        var t = new Texture2D(1, 1, Format, MipChain) { FilterMode = FilterMode, WrapMode = WrapMode, AnisoLevel = AnisoLevel };
        t._width = _width; t._height = _height; t._pixels = (byte[])_pixels.Clone();
        return t;
    }

    /// <summary>
    /// Returns a new array with the row order reversed and leaves src alone; flipping twice
    /// restores the order. For w = 2 and h = 3 the stride is 8 bytes, so row 0 moves to offset 16.
    /// </summary>
    internal static byte[] FlipRows(byte[] src, int w, int h)
    {
        var dst = new byte[src.Length];
        int stride = w * 4;
        for (int y = 0; y < h; y++) Buffer.BlockCopy(src, y * stride, dst, (h - 1 - y) * stride, stride);
        return dst;
    }

    /// <summary>Builds a texture straight from RGBA bytes, bottom row first (internal fast path).</summary>
    internal static Texture2D FromRaw(byte[] rgbaBottomUp, int w, int h, string name = "", bool mipChain = false)
    {
        var t = new Texture2D(1, 1, TextureFormat.RGBA32, mipChain) { Name = name };
        // The array is kept, not copied, so the caller hands it over and should not write to it
        // afterwards. It must hold w * h * 4 bytes, which is not checked here.
        t._width = w; t._height = h; t._pixels = rgbaBottomUp;
        return t;
    }
}
