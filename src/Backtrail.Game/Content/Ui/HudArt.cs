/*
 * Paints each display picture into an ArtBuffer, shape by shape, and turns the result into a
 * sprite. EnsureRegistered hands the content system one factory per path, and Load runs that
 * registration before it looks a path up, so callers of Load need no set-up call. In ArtBuffer
 * each shape method supplies a bounding box and a signed distance function, negative inside, and
 * Fill turns these into pixel coverage and blends the colour. Later shapes cover or cut earlier
 * ones, so the order of calls within a painter is part of its picture.
 */
using Backtrail.Platform;

namespace Backtrail.Game;

/// <summary>
/// The heads-up display's pictures, painted in code with smooth edges: gauge dials, the steering wheel, pedals,
/// arrows and button icons. Registered as content under "Ui/Hud/..."; each is a sprite of a square texture
/// (pixel 0, 0 at the lower left) drawn white-on-clear where a tint should colour it.
/// </summary>
public static class HudArt
{
    public const string DialPath = "Ui/Hud/Dial";
    public const string SmallDialPath = "Ui/Hud/SmallDial";
    public const string WheelPath = "Ui/Hud/SteeringWheel";
    public const string PedalPath = "Ui/Hud/Pedal";
    public const string ArrowPath = "Ui/Hud/Arrow";
    public const string PausePath = "Ui/Hud/Pause";
    public const string CameraPath = "Ui/Hud/Camera";
    public const string WrenchPath = "Ui/Hud/Wrench";
    public const string MapPath = "Ui/Hud/Map";
    public const string JoystickPath = "Ui/Hud/Joystick";
    public const string HandPath = "Ui/Hud/Hand";

    /// <summary>The tachometer's sweep: the needle's angle (degrees about the screen normal, counter-clockwise
    /// from up) at the lowest and at the highest mark.</summary>
    public const float DialMinAngle = 125f, DialMaxAngle = -125f;

    /// <summary>The small (thermometer) dial's sweep over its upper half.</summary>
    public const float SmallDialMinAngle = 80f, SmallDialMaxAngle = -80f;

    /// <summary>
    /// Guards _registered and the registration itself; the flag is read and written only while this
    /// is held.
    /// </summary>
    static readonly object RegisterLock = new();
    static bool _registered;

    /// <summary>Registers the pictures once per process; a caller on another thread waits until they are.</summary>
    public static void EnsureRegistered()
    {
        lock (RegisterLock)
        {
            if (_registered) return;
            RegisterAll();
            // Set only after RegisterAll returns: if a registration throws, the flag stays false
            // and the next call runs them all again.
            _registered = true;
        }
    }

    static void RegisterAll()
    {
        // 8 major steps of 5 give 40 steps and so 41 ticks, 9 of them long; the small dial's 4 by
        // 2 give 9 ticks, 5 of them long.
        Content.Register(DialPath, static () => Dial("Dial", 256, 8, 5, DialMinAngle, DialMaxAngle));
        Content.Register(SmallDialPath, static () => Dial("Small dial", 128, 4, 2, SmallDialMinAngle, SmallDialMaxAngle));
        Content.Register(WheelPath, static () => SteeringWheel());
        Content.Register(PedalPath, static () => Pedal());
        Content.Register(ArrowPath, static () => Arrow());
        Content.Register(PausePath, static () => Pause());
        Content.Register(CameraPath, static () => CameraIcon());
        Content.Register(WrenchPath, static () => Wrench());
        Content.Register(MapPath, static () => MapIcon());
        Content.Register(JoystickPath, static () => Joystick());
        Content.Register(HandPath, static () => Hand());
    }

    /// <summary>
    /// Turns a null result into an exception that names the path, so a misspelt path or one holding
    /// no sprite fails here and not later at the caller's first use.
    /// </summary>
    public static Sprite Load(string path)
    {
        EnsureRegistered();
        return Content.Load<Sprite>(path) ?? throw new InvalidOperationException("missing display art " + path);
    }

    static readonly Color White = new(1f, 1f, 1f, 1f);

    /// <summary>A round dial: dark face, bright rim, a tick per step over the needle's sweep and the top
    /// fifth of the sweep marked red.</summary>
    static Sprite Dial(string name, int size, int majorTicks, int minorPerMajor, float minAngle, float maxAngle)
    {
        var a = new ArtBuffer(size);
        // All measures below scale with the size; the face stays 2 pixels short of the texture
        // edge.
        float c = size / 2f, r = size / 2f - 2f;
        a.Circle(c, c, r, new Color(0.06f, 0.07f, 0.09f, 0.88f));
        a.Ring(c, c, r - 1.5f, size * 0.018f, new Color(0.85f, 0.88f, 0.92f, 1f));
        int steps = majorTicks * minorPerMajor;
        // The end is inclusive, so both the lowest and the highest mark get a tick.
        for (int i = 0; i <= steps; i++)
        {
            float t = i / (float)steps;
            float angle = (minAngle + (maxAngle - minAngle) * t) * Mathf.Deg2Rad;
            bool major = i % minorPerMajor == 0;
            float outer = r - size * 0.05f, inner = outer - (major ? size * 0.09f : size * 0.045f);
            // Angles run counter-clockwise from up, hence (-sin, cos) and not (cos, sin). At 125
            // degrees this is about (-0.82, -0.57), the lower left; at -125 it is the lower right.
            // A needle turned by the same angle points at the tick.
            var dir = new Vector2(-MathF.Sin(angle), MathF.Cos(angle));
            // The comparison is strict: with 40 steps, tick 32 at exactly 0.8 stays white and
            // ticks 33 to 40 are red.
            var col = t > 0.8f ? new Color(0.95f, 0.25f, 0.2f, 1f) : White;
            a.Segment(c + dir.X * inner, c + dir.Y * inner, c + dir.X * outer, c + dir.Y * outer, major ? size * 0.012f : size * 0.006f, col);
        }
        // The hub comes last, over the face.
        a.Circle(c, c, size * 0.06f, new Color(0.3f, 0.32f, 0.36f, 1f));
        return a.ToSprite(name);
    }

    static Sprite SteeringWheel()
    {
        var a = new ArtBuffer(256);
        float c = 128f;
        var rim = new Color(0.16f, 0.17f, 0.19f, 0.92f);
        var light = new Color(0.55f, 0.58f, 0.62f, 1f);
        // The radius is the middle of the band: 108 with half width 16 covers 92 to 124, and the
        // light line at 116 lies within it.
        a.Ring(c, c, 108f, 16f, rim);
        a.Ring(c, c, 116f, 2.5f, light);
        // Spokes left, right and down to the hub; a mark at the top shows the turn.
        a.Segment(c, c, c - 100f, c + 4f, 10f, rim);
        a.Segment(c, c, c + 100f, c + 4f, 10f, rim);
        a.Segment(c, c, c, c - 100f, 10f, rim);
        // Drawn after the spokes so that the hub covers the point where they meet.
        a.Circle(c, c, 30f, rim);
        a.Circle(c, c, 20f, light);
        a.RoundRect(c, c + 110f, 7f, 12f, 3f, new Color(0.95f, 0.55f, 0.15f, 1f));
        return a.ToSprite("Steering wheel");
    }

    static Sprite Pedal()
    {
        var a = new ArtBuffer(128);
        a.RoundRect(64f, 64f, 44f, 60f, 12f, White);
        // Five grey ribs, 20 pixels apart from y = 24 to y = 104, laid over the white plate.
        for (int i = 0; i < 5; i++)
            a.RoundRect(64f, 24f + i * 20f, 32f, 3.5f, 3f, new Color(0.55f, 0.55f, 0.58f, 1f));
        return a.ToSprite("Pedal");
    }

    /// <summary>A chevron pointing up (toward +y), drawn white so the tint gives its colour.</summary>
    static Sprite Arrow()
    {
        var a = new ArtBuffer(128);
        // Seven corners: the tip at y = 118, the head's base at y = 44 and a shaft 36 wide down to
        // y = 10.
        a.Polygon(White, new Vector2(64f, 118f), new Vector2(116f, 44f), new Vector2(82f, 44f), new Vector2(82f, 10f), new Vector2(46f, 10f), new Vector2(46f, 44f), new Vector2(12f, 44f));
        return a.ToSprite("Arrow");
    }

    static Sprite Pause()
    {
        var a = new ArtBuffer(64);
        a.RoundRect(22f, 32f, 7f, 20f, 3f, White);
        a.RoundRect(42f, 32f, 7f, 20f, 3f, White);
        return a.ToSprite("Pause");
    }

    static Sprite CameraIcon()
    {
        var a = new ArtBuffer(64);
        a.RoundRect(32f, 28f, 24f, 15f, 5f, White);
        a.RoundRect(24f, 46f, 8f, 4f, 2f, White);
        // Clears a disc of radius 10 so that the white disc of 6 after it leaves a see-through
        // ring as the lens. Without replace, a colour of alpha 0 laid over the body would change
        // nothing.
        a.Circle(32f, 28f, 10f, new Color(0f, 0f, 0f, 0f), replace: true);
        a.Circle(32f, 28f, 6f, White);
        return a.ToSprite("Camera icon");
    }

    static Sprite Wrench()
    {
        var a = new ArtBuffer(64);
        a.Segment(18f, 14f, 40f, 38f, 5f, White);
        a.Circle(44f, 44f, 13f, White);
        // Cuts the jaw out of the head, opening to the upper right; the head must already be
        // painted, as a cut affects only what is there.
        a.Polygon(new Color(0f, 0f, 0f, 0f), true, new Vector2(44f, 44f), new Vector2(62f, 50f), new Vector2(62f, 62f), new Vector2(50f, 62f));
        a.Circle(44f, 44f, 5f, new Color(0f, 0f, 0f, 0f), replace: true);
        return a.ToSprite("Wrench icon");
    }

    static Sprite MapIcon()
    {
        var a = new ArtBuffer(64);
        // Three panels with gaps of 2 pixels; their slanted edges alternate and the middle one is
        // greyer, which reads as folds.
        a.Polygon(White, new Vector2(8f, 14f), new Vector2(22f, 8f), new Vector2(22f, 50f), new Vector2(8f, 56f));
        a.Polygon(new Color(0.8f, 0.8f, 0.82f, 1f), new Vector2(24f, 8f), new Vector2(40f, 14f), new Vector2(40f, 56f), new Vector2(24f, 50f));
        a.Polygon(White, new Vector2(42f, 14f), new Vector2(56f, 8f), new Vector2(56f, 50f), new Vector2(42f, 56f));
        return a.ToSprite("Map icon");
    }

    static Sprite Joystick()
    {
        var a = new ArtBuffer(128);
        a.Circle(64f, 64f, 62f, new Color(0.06f, 0.07f, 0.09f, 0.55f));
        a.Ring(64f, 64f, 60f, 2.5f, new Color(1f, 1f, 1f, 0.8f));
        foreach (var (dx, dy) in new[] { (0f, 1f), (0f, -1f), (1f, 0f), (-1f, 0f) })
        {
            float x = 64f + dx * 48f, y = 64f + dy * 48f;
            // The arrow's direction turned by 90 degrees, 7 long. For up, (0, 1), the triangle has
            // its tip at (64, 119) and its base corners at (57, 109) and (71, 109).
            var side = new Vector2(-dy, dx) * 7f;
            var tip = new Vector2(x + dx * 7f, y + dy * 7f);
            var back = new Vector2(x - dx * 3f, y - dy * 3f);
            a.Polygon(new Color(1f, 1f, 1f, 0.85f), tip, back + side, back - side);
        }
        return a.ToSprite("Joystick");
    }

    /// <summary>A pointing hand: fist with the index finger up.</summary>
    static Sprite Hand()
    {
        var a = new ArtBuffer(128);
        var skin = new Color(1f, 0.86f, 0.7f, 1f);
        var edge = new Color(0.35f, 0.22f, 0.12f, 1f);
        // Both dark shapes go down before both skin shapes, which are 2 to 3 pixels smaller, so a
        // border remains outside while the finger's outline does not cut across the fist.
        a.RoundRect(64f, 40f, 34f, 30f, 14f, edge);
        a.RoundRect(56f, 96f, 11f, 30f, 10f, edge);
        a.RoundRect(64f, 40f, 31f, 27f, 12f, skin);
        a.RoundRect(56f, 96f, 8f, 28f, 8f, skin);
        for (int i = 0; i < 3; i++) a.Segment(64f + i * 9f, 56f, 64f + i * 9f, 68f, 2f, edge);
        return a.ToSprite("Pointing hand");
    }
}

/// <summary>
/// A square RGBA picture painted shape by shape with smooth edges (coverage from each shape's distance
/// field), each shape laid over what is there.
/// </summary>
internal sealed class ArtBuffer
{
    readonly int _size;
    /// <summary>
    /// Rows from the bottom up, pixel (x, y) at y * _size + x, with colour not multiplied by alpha;
    /// it starts fully transparent.
    /// </summary>
    readonly Color[] _px;

    public ArtBuffer(int size)
    {
        _size = size;
        _px = new Color[size * size];
    }

    public void Circle(float cx, float cy, float r, Color c, bool replace = false) =>
        Fill(cx - r, cy - r, cx + r, cy + r, (x, y) => Distance(x - cx, y - cy) - r, c, replace);

    public void Ring(float cx, float cy, float r, float halfWidth, Color c) =>
        Fill(cx - r - halfWidth, cy - r - halfWidth, cx + r + halfWidth, cy + r + halfWidth,
            (x, y) => MathF.Abs(Distance(x - cx, y - cy) - r) - halfWidth, c, false);

    /// <summary>A box of half sizes <paramref name="hx"/> × <paramref name="hy"/> with rounded corners.</summary>
    public void RoundRect(float cx, float cy, float hx, float hy, float radius, Color c)
    {
        // A radius above the smaller half size would turn the inner box inside out, so it is
        // capped there, which gives a capsule.
        radius = Math.Min(radius, Math.Min(hx, hy));
        Fill(cx - hx, cy - hy, cx + hx, cy + hy, (x, y) =>
        {
            // Offset from the corner circle's centre, mirrored into one quadrant. For a pause bar
            // (centre 22, 32, half sizes 7 and 20, radius 3) the point (30, 32) gives qx = 4 and
            // qy = -17, so the distance is 4 + 0 - 3 = 1, one pixel outside.
            float qx = MathF.Abs(x - cx) - hx + radius, qy = MathF.Abs(y - cy) - hy + radius;
            return Distance(Math.Max(qx, 0f), Math.Max(qy, 0f)) + Math.Min(Math.Max(qx, qy), 0f) - radius;
        }, c, false);
    }

    /// <summary>A line from a to b with round ends, <paramref name="halfWidth"/> either side.</summary>
    public void Segment(float ax, float ay, float bx, float by, float halfWidth, Color c)
    {
        float dx = bx - ax, dy = by - ay, len2 = dx * dx + dy * dy;
        Fill(Math.Min(ax, bx) - halfWidth, Math.Min(ay, by) - halfWidth, Math.Max(ax, bx) + halfWidth, Math.Max(ay, by) + halfWidth, (x, y) =>
        {
            // Position of the nearest point along the line; clamping it to the ends makes them
            // round. A line of zero length takes t = 0 and becomes a dot.
            float t = len2 > 0f ? Math.Clamp(((x - ax) * dx + (y - ay) * dy) / len2, 0f, 1f) : 0f;
            return Distance(x - ax - dx * t, y - ay - dy * t) - halfWidth;
        }, c, false);
    }

    public void Polygon(Color c, params Vector2[] points) => Polygon(c, false, points);

    /// <summary>A simple polygon (either winding).</summary>
    public void Polygon(Color c, bool replace, params Vector2[] points)
    {
        // Needs at least one point, since Min and Max throw on an empty list.
        float x0 = points.Min(p => p.X), y0 = points.Min(p => p.Y), x1 = points.Max(p => p.X), y1 = points.Max(p => p.Y);
        Fill(x0, y0, x1, y1, (x, y) =>
        {
            var p = new Vector2(x, y);
            float d = float.MaxValue;
            bool inside = false;
            // j trails i and starts at the last point, so the closing edge is included.
            for (int i = 0, j = points.Length - 1; i < points.Length; j = i++)
            {
                Vector2 a = points[j], b = points[i], e = b - a, w = p - a;
                // The lower bound on the squared length keeps two equal neighbouring points from
                // dividing zero by zero.
                float t = Math.Clamp(Vector2.Dot(w, e) / Math.Max(Vector2.Dot(e, e), 1e-6f), 0f, 1f);
                d = Math.Min(d, (w - e * t).Length());
                // Each edge crossed by a ray toward +x flips the state, so an odd count means
                // inside. The first test also rules out level edges, for which the division would
                // be by zero.
                if ((a.Y > y) != (b.Y > y) && x < a.X + (y - a.Y) / (b.Y - a.Y) * (b.X - a.X)) inside = !inside;
            }
            return inside ? -d : d;
        }, c, replace);
    }

    static float Distance(float x, float y) => MathF.Sqrt(x * x + y * y);

    void Fill(float x0, float y0, float x1, float y1, Func<float, float, float> distance, Color c, bool replace)
    {
        // One extra pixel on each side leaves room for the soft edge, and the clamp keeps indices
        // within the buffer; a shape wholly outside gives an empty loop.
        int ix0 = Math.Max(0, (int)MathF.Floor(x0 - 1f)), iy0 = Math.Max(0, (int)MathF.Floor(y0 - 1f));
        int ix1 = Math.Min(_size - 1, (int)MathF.Ceiling(x1 + 1f)), iy1 = Math.Min(_size - 1, (int)MathF.Ceiling(y1 + 1f));
        for (int y = iy0; y <= iy1; y++)
        {
            for (int x = ix0; x <= ix1; x++)
            {
                // Measured at the pixel's centre: a distance of -0.5 or less covers it fully, 0
                // covers half and 0.5 or more nothing, so an edge fades over one pixel.
                float cover = Math.Clamp(0.5f - distance(x + 0.5f, y + 0.5f), 0f, 1f);
                if (cover <= 0f) continue;
                ref var dst = ref _px[y * _size + x];
                if (replace)
                {
                    // Cuts a hole (or paints through) instead of laying over.
                    dst = Color.Lerp(dst, c, cover);
                    continue;
                }
                float a = c.a * cover;
                // What is below shows through the rest: a wheel spoke of alpha 0.92 over the rim
                // of 0.92 gives 0.92 + 0.92 * 0.08 = 0.9936. The colours are weighted the same
                // way, then divided by this alpha because the buffer stores them unmultiplied.
                float outA = a + dst.a * (1f - a);
                if (outA <= 1e-6f) { dst = new Color(0f, 0f, 0f, 0f); continue; }
                dst = new Color(
                    (c.r * a + dst.r * dst.a * (1f - a)) / outA,
                    (c.g * a + dst.g * dst.a * (1f - a)) / outA,
                    (c.b * a + dst.b * dst.a * (1f - a)) / outA,
                    outA);
            }
        }
    }

    public Sprite ToSprite(string name)
    {
        // Clamp keeps bilinear filtering from mixing in the opposite edge where a shape reaches
        // the border.
        var tex = new Texture2D(_size, _size, TextureFormat.RGBA32, false) { Name = name, FilterMode = FilterMode.Bilinear, WrapMode = TextureWrapMode.Clamp };
        tex.SetPixels(_px);
        tex.Apply(false);
        return Sprite.Create(tex);
    }
}
