/*
 * Checks texture reads, writes, filtering and image decoding on the CPU, without a window. Each
 * test first creates a HeadlessHost and holds it until the method ends; tests that expect a
 * refusal to be reported read the warning from that host's log. Pixel rows count upward from the
 * bottom, while image files list them from the top, so the decoding tests that compare whole
 * pictures go through one flipping helper. Failed loads and reads are judged by the return value,
 * the log or the pixels left in the texture.
 */
namespace Backtrail.Platform.Tests.Rendering;

public class TextureTests
{
    /// <summary>
    /// Turns a row counted from the top into the texture's own row: in a picture 2 high, row 0 from
    /// the top is y = 1.
    /// </summary>
    static Color32 Px(Texture2D t, int x, int yFromTop) => t.GetPixel(x, t.Height - 1 - yFromTop);

    [Fact]
    public void Pixels_read_back_as_written_with_the_origin_at_the_lower_left()
    {
        using var host = new HeadlessHost();
        var t = new Texture2D(4, 2, TextureFormat.RGBA32, false);
        t.SetPixel(0, 0, new Color(1, 0, 0, 1));
        t.SetPixel(3, 1, new Color(0, 0, 1, 0.5f));
        Assert.Equal(new Color32(255, 0, 0, 255), (Color32)t.GetPixel(0, 0));
        // Alpha 0.5 is 127.5 of 255 and has to round up to 128; cutting it off would give 127.
        Assert.Equal(new Color32(0, 0, 255, 128), (Color32)t.GetPixel(3, 1));
        // The top row is written first in a PNG: (3, 1) is the top right pixel of the file.
        var back = Texture2D.FromImage(t.EncodeToPNG())!;
        Assert.Equal((4, 2), (back.Width, back.Height));
        // Comparing the whole array catches a flip or mirror that the size check would let
        // through.
        Assert.Equal(t.GetPixels32(), back.GetPixels32());
        // Outside the texture reads wrap (repeat) and writes are ignored.
        Assert.Equal(t.GetPixel(0, 0), t.GetPixel(4, 2));
        // x = 9 and y = 9 are both past the 4 x 2 size; the step passes as long as the write does
        // not throw.
        t.SetPixel(9, 9, new Color(0, 1, 0));
    }

    [Fact]
    public void Bilinear_reads_blend_neighbours_and_respect_the_wrap_mode()
    {
        using var host = new HeadlessHost();
        var t = new Texture2D(2, 1, TextureFormat.RGBA32, false) { WrapMode = TextureWrapMode.Clamp };
        t.SetPixel(0, 0, new Color(0, 0, 0, 1));
        t.SetPixel(1, 0, new Color(1, 1, 1, 1));
        // Pixel centres lie at u = 0.25 and 0.75 when the width is 2, so u = 0.5 is halfway
        // between black and white, and u = 0.25 is pure pixel 0. At u = 1 the right-hand neighbour
        // is outside, and clamping repeats pixel 1.
        Assert.Equal(0.5f, t.GetPixelBilinear(0.5f, 0.5f).r, 2);
        Assert.Equal(0f, t.GetPixelBilinear(0.25f, 0.5f).r, 2);
        Assert.Equal(1f, t.GetPixelBilinear(1f, 0.5f).r, 2);
        t.WrapMode = TextureWrapMode.Repeat;
        // At u = 1 the repeat wraps halfway back toward pixel 0.
        Assert.Equal(0.5f, t.GetPixelBilinear(1f, 0.5f).r, 2);
    }

    /// <summary>
    /// The last string needs exactly width x height words in lower-case hex, because the test loops
    /// over the words and compares text.
    /// </summary>
    public static TheoryData<string, string, int, int, string> Pngs => new()
    {
        // name, file, width, height, expected pixels top-down as RRGGBBAA
        { "palette with transparency, sub filter", "iVBORw0KGgoAAAANSUhEUgAAAAMAAAACCAMAAACqqpYoAAAACVBMVEX/AAAA/wAAAP8tSs2KAAAAA3RSTlP/gAB/bWh4AAAAEElEQVR4nGNgYGRiZPr/HwADHwIFQlcSjQAAAABJRU5ErkJggg==", 3, 2,
          "ff0000ff 00ff0080 0000ff00 0000ff00 00ff0080 ff0000ff" },
        { "16-bit colour", "iVBORw0KGgoAAAANSUhEUgAAAAIAAAABEAIAAAAr0DSeAAAAFUlEQVR4nGMQMvn/n4GhgcGBgZEBABoQAwaoW60nAAAAAElFTkSuQmCC", 2, 1,
          "12ff00ff 804001ff" },
        { "1-bit grey", "iVBORw0KGgoAAAANSUhEUgAAAAkAAAABAQAAAAAkubnQAAAAC0lEQVR4nGPY2AAAAeUBMh08bZYAAAAASUVORK5CYII=", 9, 1,
          "ffffffff 000000ff ffffffff ffffffff 000000ff 000000ff 000000ff ffffffff ffffffff" },
        { "grey and alpha, paeth filter", "iVBORw0KGgoAAAANSUhEUgAAAAIAAAABCAQAAABeK7cBAAAADUlEQVR4nGPhEhERAQAAuQBLyZD64gAAAABJRU5ErkJggg==", 2, 1,
          "0a0a0a14 1e1e1e28" },
    };

    [Theory]
    [MemberData(nameof(Pngs))]
    public void Png_files_of_every_kind_decode(string name, string base64, int w, int h, string expected)
    {
        using var host = new HeadlessHost();
        var t = Texture2D.FromImage(Convert.FromBase64String(base64), name);
        Assert.NotNull(t);
        Assert.Equal((w, h), (t!.Width, t.Height));
        var want = expected.Split(' ');
        for (int i = 0; i < want.Length; i++)
        {
            // Word i is column i % w, row i / w from the top: with w = 3, word 4 is column 1 of
            // the second row.
            var c = Px(t, i % w, i / w);
            Assert.Equal(want[i], $"{c.r:x2}{c.g:x2}{c.b:x2}{c.a:x2}");
        }
    }

    [Fact]
    public void Interlaced_png_decodes_into_the_right_places()
    {
        using var host = new HeadlessHost();
        var t = Texture2D.FromImage(Convert.FromBase64String(
            "iVBORw0KGgoAAAANSUhEUgAAAAUAAAAFCAYAAAH6aBZzAAAAPUlEQVR4nB3KQRUAQAhCQTKZiUxkopX73cP4BJXkVW+o3kK+5Ntkr1FoqHOnIeU3/OT/jXdgBJ0rQwkjKB4RUzY0EUhnJAAAAABJRU5ErkJggg=="))!;
        // Red and green encode the column and row (at most 4 * 50 = 200, which fits a byte), so a
        // pixel put in the wrong place shows a wrong colour.
        for (int y = 0; y < 5; y++)
            for (int x = 0; x < 5; x++)
                Assert.Equal(new Color32((byte)(x * 50), (byte)(y * 50), 100, 255), Px(t, x, y));
    }

    /// <summary>
    /// Empty data, four bytes that match no image header, and a PNG signature cut off before its
    /// first chunk length is complete.
    /// </summary>
    [Theory]
    [InlineData(new byte[0])]
    [InlineData(new byte[] { 1, 2, 3, 4 })]
    [InlineData(new byte[] { 137, 80, 78, 71, 13, 10, 26, 10, 0, 0 })]
    public void Unreadable_image_data_is_refused_and_the_texture_kept(byte[] data)
    {
        using var host = new HeadlessHost();
        var t = new Texture2D(3, 3);
        // The marked centre would be lost if loading resized or cleared the texture before
        // decoding had succeeded.
        t.SetPixel(1, 1, new Color(0, 1, 0));
        Assert.False(t.LoadImage(data));
        Assert.Equal((3, 3), (t.Width, t.Height));
        Assert.Equal(new Color(0, 1, 0), t.GetPixel(1, 1));
    }

    [Fact]
    public void Corrupt_png_checksum_is_refused()
    {
        using var host = new HeadlessHost();
        var png = new Texture2D(2, 2).EncodeToPNG();
        // The closing IEND chunk takes the last 12 bytes and the checksum before it 4 more, so
        // this byte falls ahead of that checksum. XOR with a non-zero value always changes it.
        png[^20] ^= 0x55;
        Assert.False(new Texture2D(1, 1).LoadImage(png));
        Assert.True(host.Log.ContainsFragment(LogLevel.Warning, "could not decode image"));
    }

    [Fact]
    public void Jpeg_decodes_on_the_cpu()
    {
        using var host = new HeadlessHost();
        // An 8 x 8 baseline JPEG, grey level 200 (made by hand: one DC coefficient, unit quantisation).
        var jpeg = Convert.FromBase64String(
            "/9j/2wBDAAEBAQEBAQEBAQEBAQEBAQEBAQEBAQEBAQEBAQEBAQEBAQEBAQEBAQEBAQEBAQEBAQEBAQEBAQEBAQEBAQEBAQH/wAALCAAIAAgBAREA/8QAFAABAAAAAAAAAAAAAAAAAAAACv/EABQQAQAAAAAAAAAAAAAAAAAAAAD/2gAIAQEAAD8ASA//2Q==");
        var t = Texture2D.FromImage(jpeg);
        Assert.NotNull(t);
        Assert.Equal((8, 8), (t!.Width, t.Height));
        var c = (Color32)t.GetPixel(3, 5);
        // The range leaves two levels either way for rounding in the decoder's transform and
        // colour conversion.
        Assert.InRange(c.r, 198, 202);
        Assert.Equal((c.r, c.r, 255), (c.g, c.b, c.a));
    }

    [Fact]
    public void Read_pixels_without_a_window_leaves_the_texture_and_says_so()
    {
        using var host = new HeadlessHost();
        var t = new Texture2D(2, 2);
        t.ReadPixels(new Rect(0, 0, 2, 2), 0, 0);
        // Opaque white is what the new texture held before the call, so the refused read wrote
        // nothing here.
        Assert.Equal(new Color(1, 1, 1, 1), t.GetPixel(0, 0));
        Assert.True(host.Log.ContainsFragment(LogLevel.Warning, "ReadPixels needs a window"));
    }
}
