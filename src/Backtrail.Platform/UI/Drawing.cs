/*
 * Replays a UI draw list through the drawing library's batch. Draw walks the commands in order,
 * sends triangles and glyphs out as quads and keeps a stack of clip rectangles that sets the
 * scissor area. List positions have Y running up, so each path flips them with the screen height.
 * Glyph atlases are baked on first use and kept until Dispose, which must run while the window's
 * graphics context still exists.
 */
using Raylib_cs;
using RlColor = Raylib_cs.Color;
using RlFont = Raylib_cs.Font;

namespace Backtrail.Platform.UiInternal;

/// <summary>A texture the drawing side can bind: a GPU texture id and whether its rows run from the top.</summary>
internal interface IUiGpuTexture : IUiTexture
{
    /// <summary>The GPU texture id, uploading on first use; 0 when it cannot be drawn.</summary>
    uint GpuId();
    bool RowsFromTop { get; }
}

/// <summary>
/// Draws a frame's <see cref="UiDrawList"/> with the drawing library, on top of the 3D view. Holds the glyph
/// atlases it baked; lives with the window (one per world that draws).
/// </summary>
internal sealed unsafe class UiDrawer : IDisposable
{
    /// <summary>
    /// The bold part of the key is true only when the font has its own bold face; imitated bold
    /// shares the regular atlas.
    /// </summary>
    readonly Dictionary<(Font Font, bool Bold, int Size), RlFont> _atlases = new();
    readonly Stack<UiScreenRect> _clips = new();
    /// <summary>
    /// Must stay a multiple of 3 so that a chunk ends on a whole triangle.
    /// </summary>
    const int MaxBatchVertices = 3000;
    const float ItalicSlant = 0.2f;

    public void Draw(UiDrawList list, int screenHeight)
    {
        if (list.Commands.Count == 0) return;
        // Culling applies when the batch is drawn, not when vertices are queued, so earlier work
        // is flushed under its own state first.
        Rlgl.DrawRenderBatchActive();
        // Flipping Y reverses the winding of the triangles, and culling could then drop them.
        Rlgl.DisableBackfaceCulling();
        _clips.Clear();
        try
        {
            foreach (var cmd in list.Commands)
            {
                switch (cmd.Kind)
                {
                    case UiDrawKind.Triangles: DrawTriangles(list, cmd, screenHeight); break;
                    case UiDrawKind.Glyph: DrawGlyph(cmd.Glyph, screenHeight); break;
                    case UiDrawKind.PushClip:
                        // The rectangle replaces the outer one and is not intersected with it, so
                        // any narrowing must already be in the command.
                        _clips.Push(cmd.Clip);
                        ApplyClip(cmd.Clip, screenHeight);
                        break;
                    case UiDrawKind.PopClip:
                        // Going back to the outer clip needs the stack, since the scissor holds
                        // one rectangle. A pop without a push is ignored.
                        if (_clips.Count > 0) _clips.Pop();
                        if (_clips.Count > 0) ApplyClip(_clips.Peek(), screenHeight);
                        else Raylib.EndScissorMode();
                        break;
                }
            }
            // A clip left open by the list would otherwise go on cutting whatever is drawn next.
            if (_clips.Count > 0) Raylib.EndScissorMode();
        }
        finally
        {
            // The flush has to come before culling returns, or the last queued quads would be
            // drawn with it on. This also runs after an exception.
            Rlgl.DrawRenderBatchActive();
            Rlgl.SetTexture(0);
            Rlgl.EnableBackfaceCulling();
        }
    }

    static void ApplyClip(UiScreenRect c, int screenHeight)
    {
        // Edges round outward so partly covered pixels stay visible. On a 720 high screen, Y from
        // 50.5 to 200.5 becomes top 519 and height 151.
        int x = (int)MathF.Floor(c.XMin), y = (int)MathF.Floor(screenHeight - c.YMax);
        int w = Math.Max(0, (int)MathF.Ceiling(c.XMax) - x), h = Math.Max(0, (int)MathF.Ceiling(screenHeight - c.YMin) - y);
        Raylib.BeginScissorMode(x, y, w, h);
    }

    static void DrawTriangles(UiDrawList list, in UiDrawCommand cmd, int screenHeight)
    {
        // Without a usable texture the default white one is bound, which leaves the plain vertex
        // colours.
        uint tex = Rlgl.GetTextureIdDefault();
        bool rowsFromTop = true;
        if (cmd.Texture is IUiGpuTexture gpu)
        {
            uint id = gpu.GpuId();
            if (id != 0) { tex = id; rowsFromTop = gpu.RowsFromTop; }
        }
        // Everything goes through the batch as quads (a triangle repeats its last corner): the batch keeps
        // one mode, so a texture set before Begin is never reset by a mode change.
        for (int start = cmd.First; start < cmd.First + cmd.Count; start += MaxBatchVertices)
        {
            int count = Math.Min(MaxBatchVertices, cmd.First + cmd.Count - start);
            // One or two leftover vertices are dropped: 3002 draws 3000, then the last 2 round
            // down to 0 and end the loop.
            count -= count % 3;
            if (count == 0) break;
            // Each triangle takes four batch vertices, so a full chunk asks for 4000.
            Rlgl.CheckRenderBatchLimit(count / 3 * 4);
            Rlgl.SetTexture(tex);
            Rlgl.Begin(DrawMode.Quads);
            for (int i = start; i < start + count; i += 3)
            {
                for (int k = 0; k < 4; k++)
                {
                    var v = list.Vertices[i + Math.Min(k, 2)];
                    Rlgl.Color4ub(v.Color.R, v.Color.G, v.Color.B, v.Color.A);
                    Rlgl.TexCoord2f(v.Uv.X, rowsFromTop ? 1f - v.Uv.Y : v.Uv.Y);
                    Rlgl.Vertex2f(v.Position.X, screenHeight - v.Position.Y);
                }
            }
            Rlgl.End();
        }
    }

    RlFont Atlas(Font font, bool bold, int size)
    {
        if (_atlases.TryGetValue((font, bold, size), out var f)) return f;
        var face = font.FaceFor(bold);
        int[] cps = font.CodePoints.ToArray();
        // Baking happens the first time a font, weight and size are used together. The result is
        // stored whatever it holds, so a key is not loaded twice.
        f = Raylib.LoadFontFromMemory(".ttf", face.Data, size, cps, cps.Length);
        if (f.Texture.Id != 0) Raylib.SetTextureFilter(f.Texture, TextureFilter.Bilinear);
        _atlases[(font, bold, size)] = f;
        return f;
    }

    void DrawGlyph(in GlyphDraw g, int screenHeight)
    {
        // Pixels per text unit along the text's axes decide which atlas to draw from.
        float scale = MathF.Sqrt(MathF.Abs(g.ToScreen.GetDeterminant()));
        // The root of the determinant is the length scale and ignores rotation: doubling both axes
        // gives 4, so 2, and size 20 needs 40 pixels.
        float pixels = g.Size * scale;
        if (pixels < 1f) return;
        bool fakeBold = g.Bold && !g.Font.HasBold;
        int atlasSize = g.Font.AtlasSizeFor(pixels);
        var atlas = Atlas(g.Font, g.Bold && g.Font.HasBold, atlasSize);
        if (atlas.Texture.Id == 0 || atlas.GlyphCount == 0) return;
        int index = Raylib.GetGlyphIndex(atlas, g.CodePoint);
        var rec = atlas.Recs[index];
        var info = atlas.Glyphs[index];
        float pad = atlas.GlyphPadding;
        // Turns atlas pixels into text units: size 20 from an atlas of base size 40 gives 0.5.
        float k = g.Size / atlas.BaseSize;
        // The quad and its texture area both grow by the padding, so the soft edge of the glyph is
        // not cut off.
        float x0 = g.Pen.X + (info.OffsetX - pad) * k, y0 = g.Pen.Y + (info.OffsetY - pad) * k;
        float x1 = x0 + (rec.Width + 2 * pad) * k, y1 = y0 + (rec.Height + 2 * pad) * k;
        float baseline = g.Pen.Y + g.Font.Ascent(g.Size);
        float tw = atlas.Texture.Width, th = atlas.Texture.Height;
        float u0 = (rec.X - pad) / tw, v0 = (rec.Y - pad) / th, u1 = (rec.X + rec.Width + pad) / tw, v1 = (rec.Y + rec.Height + pad) / th;

        int passes = fakeBold ? 2 : 1;
        bool italic = g.Italic;
        var toScreen = g.ToScreen;
        for (int p = 0; p < passes; p++)
        {
            // The second pass of imitated bold moves right by 4 percent of the size, but at least
            // one screen pixel.
            float dx = p * Math.Max(1f / scale, g.Size * 0.04f);
            Vector2 Corner(float x, float y)
            {
                // Slants around the baseline: a point 10 units above it moves 2 right, and one
                // below it moves left.
                if (italic) x += (baseline - y) * ItalicSlant;
                var s = Vector2.Transform(new Vector2(x + dx, y), toScreen);
                return new Vector2(s.X, screenHeight - s.Y);
            }
            var tl = Corner(x0, y0); var bl = Corner(x0, y1); var br = Corner(x1, y1); var tr = Corner(x1, y0);
            Rlgl.CheckRenderBatchLimit(4);
            Rlgl.SetTexture(atlas.Texture.Id);
            Rlgl.Begin(DrawMode.Quads);
            Rlgl.Color4ub(g.Color.R, g.Color.G, g.Color.B, g.Color.A);
            Vert(tl, u0, v0); Vert(bl, u0, v1); Vert(br, u1, v1); Vert(tr, u1, v0);
            Rlgl.End();
        }
    }

    static void Vert(Vector2 p, float u, float v)
    {
        // The vertex takes the texture coordinate current at that moment, so the order matters.
        Rlgl.TexCoord2f(u, v);
        Rlgl.Vertex2f(p.X, p.Y);
    }

    public void Dispose()
    {
        // Clearing afterwards makes a second Dispose harmless.
        foreach (var f in _atlases.Values) if (f.Texture.Id != 0) Raylib.UnloadFont(f);
        _atlases.Clear();
    }

    /// <summary>Fills the screen with one colour (the test harness's backdrop).</summary>
    internal static void Clear(Color c) => Raylib.ClearBackground(new RlColor(Rgba.From(c).R, Rgba.From(c).G, Rgba.From(c).B, Rgba.From(c).A));
}
