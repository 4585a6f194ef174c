namespace Backtrail.Platform.UiInternal;

/// <summary>A colour as four bytes, the form the drawing side takes.</summary>
internal readonly record struct Rgba(byte R, byte G, byte B, byte A)
{
    public static Rgba From(Color c, float alphaScale = 1f) => new(
        ToByte(c.r), ToByte(c.g), ToByte(c.b), ToByte(c.a * alphaScale));

    static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);

    public static readonly Rgba White = new(255, 255, 255, 255);
}

/// <summary>One corner of a UI triangle: screen position in pixels (origin lower left, y up), texture
/// coordinate (origin lower left of the texture region) and colour.</summary>
internal struct UiVertex
{
    public Vector2 Position;
    public Vector2 Uv;
    public Rgba Color;

    public UiVertex(Vector2 position, Vector2 uv, Rgba color)
    {
        Position = position;
        Uv = uv;
        Color = color;
    }
}

/// <summary>A texture the UI can draw from (the drawing side knows how to bind it).</summary>
internal interface IUiTexture
{
    int Width { get; }
    int Height { get; }
}

internal enum UiDrawKind { Triangles, Glyph, PushClip, PopClip }

/// <summary>One glyph: the text box's mapping from text coordinates (x right, y down, origin at the box's
/// top-left, in canvas units) to screen pixels, the pen position and size in text coordinates.</summary>
internal readonly record struct GlyphDraw(Font Font, bool Bold, bool Italic, int CodePoint, Vector2 Pen, float Size, Matrix3x2 ToScreen, Rgba Color);

internal readonly record struct UiDrawCommand(UiDrawKind Kind, IUiTexture? Texture, int First, int Count, GlyphDraw Glyph, UiScreenRect Clip);

/// <summary>An axis-aligned rectangle on the screen in pixels (origin lower left).</summary>
internal readonly record struct UiScreenRect(float XMin, float YMin, float XMax, float YMax)
{
    public bool Contains(Vector2 p) => p.X >= XMin && p.X <= XMax && p.Y >= YMin && p.Y <= YMax;

    public UiScreenRect Intersect(UiScreenRect o) => new(
        Math.Max(XMin, o.XMin), Math.Max(YMin, o.YMin), Math.Min(XMax, o.XMax), Math.Min(YMax, o.YMax));

    public bool IsEmpty => XMax <= XMin || YMax <= YMin;

    public static readonly UiScreenRect Everything = new(float.NegativeInfinity, float.NegativeInfinity, float.PositiveInfinity, float.PositiveInfinity);
}

/// <summary>
/// What one frame of UI draws, in order: triangle batches (solid or textured), glyphs and clip changes. Built
/// without the drawing library (so tests can look at it) and handed to the drawing side in the windowed host.
/// </summary>
internal sealed class UiDrawList
{
    public List<UiVertex> Vertices { get; } = new();
    public List<UiDrawCommand> Commands { get; } = new();

    public void Clear()
    {
        Vertices.Clear();
        Commands.Clear();
    }

    /// <summary>Adds triangles (every three vertices one triangle), merged with the previous batch when it
    /// uses the same texture.</summary>
    public void AddTriangles(IUiTexture? texture, ReadOnlySpan<UiVertex> vertices)
    {
        if (vertices.Length < 3) return;
        int first = Vertices.Count;
        foreach (var v in vertices) Vertices.Add(v);
        if (Commands.Count > 0)
        {
            var last = Commands[^1];
            if (last.Kind == UiDrawKind.Triangles && ReferenceEquals(last.Texture, texture) && last.First + last.Count == first)
            {
                Commands[^1] = last with { Count = last.Count + vertices.Length };
                return;
            }
        }
        Commands.Add(new UiDrawCommand(UiDrawKind.Triangles, texture, first, vertices.Length, default, default));
    }

    /// <summary>A quad from four corners in order (any winding), as two triangles.</summary>
    public void AddQuad(IUiTexture? texture, UiVertex a, UiVertex b, UiVertex c, UiVertex d)
    {
        Span<UiVertex> v = stackalloc UiVertex[6] { a, b, c, a, c, d };
        AddTriangles(texture, v);
    }

    public void AddGlyph(in GlyphDraw glyph) =>
        Commands.Add(new UiDrawCommand(UiDrawKind.Glyph, null, 0, 0, glyph, default));

    public void PushClip(UiScreenRect clip) => Commands.Add(new UiDrawCommand(UiDrawKind.PushClip, null, 0, 0, default, clip));

    public void PopClip() => Commands.Add(new UiDrawCommand(UiDrawKind.PopClip, null, 0, 0, default, default));

    /// <summary>Area covered by the solid triangles (tests measure fills with it).</summary>
    public float TriangleArea()
    {
        float area = 0;
        foreach (var c in Commands)
        {
            if (c.Kind != UiDrawKind.Triangles) continue;
            for (int i = c.First; i + 2 < c.First + c.Count; i += 3)
            {
                var a = Vertices[i].Position; var b = Vertices[i + 1].Position; var d = Vertices[i + 2].Position;
                area += MathF.Abs((b.X - a.X) * (d.Y - a.Y) - (d.X - a.X) * (b.Y - a.Y)) / 2f;
            }
        }
        return area;
    }

    /// <summary>Whether a screen point lies inside any triangle drawn.</summary>
    public bool Covers(Vector2 p)
    {
        foreach (var c in Commands)
        {
            if (c.Kind != UiDrawKind.Triangles) continue;
            for (int i = c.First; i + 2 < c.First + c.Count; i += 3)
                if (InTriangle(p, Vertices[i].Position, Vertices[i + 1].Position, Vertices[i + 2].Position)) return true;
        }
        return false;
    }

    static bool InTriangle(Vector2 p, Vector2 a, Vector2 b, Vector2 c)
    {
        float d1 = Cross(p, a, b), d2 = Cross(p, b, c), d3 = Cross(p, c, a);
        bool neg = d1 < 0 || d2 < 0 || d3 < 0, pos = d1 > 0 || d2 > 0 || d3 > 0;
        return !(neg && pos);
    }

    static float Cross(Vector2 p, Vector2 a, Vector2 b) => (a.X - p.X) * (b.Y - p.Y) - (b.X - p.X) * (a.Y - p.Y);
}

/// <summary>A region of a texture used as a picture, with the nine-slice borders (pixels: left, bottom,
/// right, top).</summary>
internal interface IUiSprite
{
    IUiTexture? Texture { get; }
    /// <summary>Size in pixels (also its size in canvas units when a layout asks).</summary>
    Vector2 Size { get; }
    Vector2 UvMin { get; }
    Vector2 UvMax { get; }
    Vector4 Border { get; }
}
