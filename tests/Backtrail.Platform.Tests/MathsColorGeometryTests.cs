/*
 * Pins down the colour type (HSV and HTML conversions, operators, casts to vectors and bytes) and
 * the Rect, Bounds, Ray and Plane types against values worked out by hand. The tests share no
 * state. Within RectBoundsRayPlane the order matters: Encapsulate grows the box that the later
 * checks use, and one ray is used again for the plane.
 */
using Backtrail.Platform;
using static Backtrail.Platform.Tests.MathsAssert;
using Plane = Backtrail.Platform.Plane;

namespace Backtrail.Platform.Tests;

public class MathsColorGeometryTests
{
    [Theory]
    [InlineData(1f, 0f, 0f)]
    [InlineData(0.2f, 0.4f, 0.6f)]
    [InlineData(0.9f, 0.1f, 0.5f)]
    [InlineData(0.3f, 0.3f, 0.3f)]
    [InlineData(0f, 0f, 0f)]
    [InlineData(0.5f, 1f, 0f)]
    [InlineData(0.1f, 0.2f, 0.95f)]
    public void HsvRoundTrip(float r, float g, float b)
    {
        // Greys and black have no hue of their own, so h only has to stay in range; the colour
        // still comes back because a zero saturation makes the hue irrelevant.
        Color.RGBToHSV(new Color(r, g, b), out float h, out float s, out float v);
        Assert.InRange(h, 0f, 1f);
        Color back = Color.HSVToRGB(h, s, v);
        Near(r, back.r, 1e-5f); Near(g, back.g, 1e-5f); Near(b, back.b, 1e-5f);
        // HSV carries no alpha, so the result is opaque.
        Assert.Equal(1f, back.a);
    }

    [Fact]
    public void HsvKnownValues()
    {
        Assert.Equal(Color.red, Color.HSVToRGB(0f, 1f, 1f));
        Assert.Equal(Color.green, Color.HSVToRGB(1f / 3f, 1f, 1f));
        Assert.Equal(Color.red, Color.HSVToRGB(1f, 1f, 1f)); // hue wraps
        Color.RGBToHSV(Color.blue, out float h, out _, out _);
        Near(2f / 3f, h, 1e-6f);
    }

    [Theory]
    [InlineData("#FF0000", 255, 0, 0, 255)]
    [InlineData("#00ff0080", 0, 255, 0, 128)]
    [InlineData("#abc", 0xAA, 0xBB, 0xCC, 255)]
    [InlineData("#abcd", 0xAA, 0xBB, 0xCC, 0xDD)]
    [InlineData("red", 255, 0, 0, 255)]
    [InlineData(" Navy ", 0, 0, 128, 255)]
    [InlineData("white", 255, 255, 255, 255)]
    public void TryParseHtmlReadsHexAndNames(string text, int r, int g, int b, int a)
    {
        // Short forms double each digit, so #abc is AABBCC; a missing alpha means 255; names
        // ignore case and surrounding spaces.
        Assert.True(Color.TryParseHtml(text, out Color c));
        Assert.Equal(new Color32((byte)r, (byte)g, (byte)b, (byte)a), (Color32)c);
    }

    [Theory]
    [InlineData("")]
    [InlineData(null)]
    [InlineData("#12")]
    [InlineData("#12345")]
    [InlineData("#GG0000")]
    [InlineData("#+1FFFF")]
    [InlineData("notacolour")]
    public void TryParseHtmlRefusesJunk(string? text)
    {
        // The junk covers wrong digit counts, letters beyond F and a plus sign, which a lenient
        // number parser could accept. On failure the out value is black.
        Assert.False(Color.TryParseHtml(text, out Color c));
        Assert.Equal(Color.black, c);
    }

    [Fact]
    public void ColourConversionsAndOperators()
    {
        Assert.Equal("FF8000", Color.ToHtmlRGB(new Color(1f, 0.502f, 0f)));
        // Channels are clamped before they become bytes: 2 gives FF and -1 gives 00. The alpha,
        // 0.5 x 255 = 127.5, rounds up to 128, which is 80 in hex.
        Assert.Equal("00FF0080", Color.ToHtmlRGBA(new Color(0f, 2f, -1f, 0.5f)));
        // The second colour adds up to white with alpha 0, so halfway from opaque black each
        // channel is 0.5, alpha included.
        Assert.Equal(new Color(0.5f, 0.5f, 0.5f, 0.5f), Color.Lerp(Color.black, Color.clear + new Color(1, 1, 1, 0), 0.5f));
        Assert.Equal(new Color(0.5f, 0.5f, 0.5f, 0f), Color.gray - new Color(0, 0, 0, 1));
        // The factor is clamped to 1.
        Assert.Equal(Color.white, Color.Lerp(Color.black, Color.white, 7f));
        // Scaling by a number takes the alpha along, from 1 to 0.5.
        Assert.Equal(new Color(0.5f, 0f, 0f, 0.5f), Color.red * 0.5f);
        Assert.Equal(new Color(0f, 0f, 0f, 1f), Color.red * Color.green);
        Vector4 v = Color.cyan;
        Assert.Equal(new Vector4(0, 1, 1, 1), v);
        Assert.Equal(Color.magenta, (Color)new Vector4(1, 0, 1, 1));
        Color32 c32 = new Color(1f, 0.5f, 0f, 1f);
        Assert.Equal(new Color32(255, 128, 0, 255), c32);
        Assert.Equal(Color.white, (Color)new Color32(255, 255, 255, 255));
    }

    [Fact]
    public void RectBoundsRayPlane()
    {
        var r = new Rect(1, 2, 3, 4);
        Assert.Equal(new Vector2(4, 6), r.max);
        Assert.Equal(new Vector2(2.5f, 4), r.center);
        // Points on the lower and the upper edge both count as inside.
        Assert.True(r.Contains(new Vector2(1, 2)));
        Assert.True(r.Contains(new Vector2(4, 6)));
        Assert.False(r.Contains(new Vector2(0.9f, 3)));

        // The second argument is the full size, so 2 puts the faces at -1 and 1.
        var b = new Bounds(Vector3.Zero, new Vector3(2, 2, 2));
        Assert.Equal(new Vector3(-1), b.min);
        Assert.True(b.Contains(new Vector3(1, 0, 0)));
        Assert.False(b.Contains(new Vector3(1.1f, 0, 0)));
        // Only +x grows: x now runs from -1 to 3, which moves the centre to 1.
        b.Encapsulate(new Vector3(3, 0, 0));
        Assert.Equal(new Vector3(3, 1, 1), b.max);
        Assert.Equal(new Vector3(1, 0, 0), b.center);
        Assert.Equal(new Vector3(3, 1, 0), b.ClosestPoint(new Vector3(5, 2, 0)));
        // From (5, 2, 0) to the closest point (3, 1, 0) is 2 x 2 + 1 x 1 = 5.
        Assert.Equal(5f, b.SqrDistance(new Vector3(5, 2, 0)));
        Assert.Equal(0f, b.SqrDistance(new Vector3(0, 0, 0)));
        // This box starts at x = 3, where the other ends, so touching counts as intersecting; the
        // next one starts at 4 and misses.
        Assert.True(b.Intersects(new Bounds(new Vector3(4, 0, 0), new Vector3(2, 2, 2))));
        Assert.False(b.Intersects(new Bounds(new Vector3(5, 0, 0), new Vector3(2, 2, 2))));
        Assert.True(b.IntersectRay(new Ray(new Vector3(10, 0, 0), Vec3.Left), out float hit));
        Assert.Equal(7f, hit);

        // The direction is normalised, so GetPoint(3) moves 3 units, from y = 10 to 7, and not 15.
        var ray = new Ray(new Vector3(0, 10, 0), new Vector3(0, -5, 0));
        Assert.Equal(Vec3.Down, ray.direction);
        Assert.Equal(new Vector3(0, 7, 0), ray.GetPoint(3));

        // The distance is minus the dot product of normal and point, so the height of a point over
        // this plane is y - 2.
        var ground = new Plane(Vec3.Up, new Vector3(0, 2, 0));
        Assert.Equal(-2f, ground.distance);
        Assert.True(ground.Raycast(ray, out float enter));
        Assert.Equal(8f, enter);
        // A plane behind the ray returns false but still gives the signed distance, -8, while a
        // parallel ray gives false and 0.
        Assert.False(ground.Raycast(new Ray(new Vector3(0, 10, 0), Vec3.Up), out enter));
        Assert.Equal(-8f, enter);
        Assert.False(ground.Raycast(new Ray(new Vector3(0, 10, 0), Vec3.Right), out enter));
        Assert.Equal(0f, enter);
        Assert.Equal(3f, ground.GetDistanceToPoint(new Vector3(4, 5, 6)));
        Assert.True(ground.GetSide(new Vector3(0, 3, 0)));
        Assert.False(ground.GetSide(new Vector3(0, 1, 0)));
        Assert.Equal(new Vector3(4, 2, 6), ground.ClosestPointOnPlane(new Vector3(4, 5, 6)));
    }
}
