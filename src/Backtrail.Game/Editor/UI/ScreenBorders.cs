using Backtrail.Platform;

namespace Backtrail.Game;

/// <summary>
/// Screen-space geometry of the editor's gizmos: the 20-pixel margin the on-screen buttons and the placement ring
/// keep to, where a direction from a screen point meets that margin, and the meeting point of two lines.
/// </summary>
public static class ScreenBorders
{
    /// <summary>Pixels kept free on every side of the screen.</summary>
    public const float Margin = 20f;

    /// <summary>True inside the margin, its edges included; the depth is not looked at.</summary>
    public static bool PosWithinScreen(Vector3 screenPos, float screenWidth, float screenHeight) =>
        screenPos.X >= Margin && screenPos.X <= screenWidth - Margin && screenPos.Y >= Margin && screenPos.Y <= screenHeight - Margin;

    /// <summary>
    /// Where the line from <paramref name="origin"/> along <paramref name="dir"/> (both on the screen, depth
    /// dropped) meets the margin on the side <paramref name="dir"/> points to; the zero vector when it meets none.
    /// Borders are tried bottom, left, top, right, each only when the direction points that way.
    /// </summary>
    public static Vector3 ProjectVectorOnScreenBorders(Vector3 origin, Vector3 dir, float screenWidth, float screenHeight)
    {
        var start = new Vector3(origin.X, origin.Y, 0f);
        var along = new Vector3(dir.X * 10000f, dir.Y * 10000f, 0f);
        var low = new Vector3(Margin, Margin, 0f);
        var horizontal = new Vector3(screenWidth, 0f, 0f);
        var vertical = new Vector3(0f, screenHeight, 0f);

        Vector3 hit;
        bool Try(bool applies, Vector3 borderPoint, Vector3 borderDir, out Vector3 at)
        {
            at = default;
            if (!applies || !LineLineIntersection(out at, start, along, borderPoint, borderDir)) return false;
            // The point lies on the border: put it there exactly, so rounding cannot move it a hair outside the
            // margin and lose a direction that points straight at a side.
            if (borderDir.X != 0f) at.Y = borderPoint.Y;
            else at.X = borderPoint.X;
            return PosWithinScreen(at, screenWidth, screenHeight);
        }
        if (Try(dir.Y < 0f, low, horizontal, out hit)) return hit;
        if (Try(dir.X < 0f, low, vertical, out hit)) return hit;
        if (Try(dir.Y > 0f, new Vector3(Margin, screenHeight - Margin, 0f), horizontal, out hit)) return hit;
        if (Try(dir.X > 0f, new Vector3(screenWidth - Margin, Margin, 0f), vertical, out hit)) return hit;
        return Vector3.Zero;
    }

    /// <summary>
    /// The meeting point of two unbounded lines in space: true with the point when they lie in one plane and are
    /// not parallel, else false with the zero vector.
    /// </summary>
    public static bool LineLineIntersection(out Vector3 intersection, Vector3 linePoint1, Vector3 lineVec1, Vector3 linePoint2, Vector3 lineVec2)
    {
        var diff = linePoint2 - linePoint1;
        var cross12 = Vec3.Cross(lineVec1, lineVec2);
        var cross32 = Vec3.Cross(diff, lineVec2);
        float planarity = Vec3.Dot(diff, cross12);
        float sqr = Vec3.SqrMagnitude(cross12);
        if (MathF.Abs(planarity) < 0.0001f && sqr > 0.0001f)
        {
            float s = Vec3.Dot(cross32, cross12) / sqr;
            intersection = linePoint1 + lineVec1 * s;
            return true;
        }
        intersection = Vector3.Zero;
        return false;
    }

    /// <summary>The horizontal part of <paramref name="v"/> at length 1; zero when that part is 0.00001 long or less.</summary>
    public static Vector3 Flat(Vector3 v) => Vec3.Normalize(new Vector3(v.X, 0f, v.Z));
}
