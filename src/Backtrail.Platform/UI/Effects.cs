using Backtrail.Platform.UiInternal;

namespace Backtrail.Platform;

/// <summary>Draws the graphics of its object once more under themselves, shifted and in one colour.</summary>
public class Shadow : Component
{
    public Color EffectColor { get; set; } = new(0f, 0f, 0f, 0.5f);
    /// <summary>Shift in canvas units (x right, y up).</summary>
    public Vector2 EffectDistance { get; set; } = new(1f, -1f);
    /// <summary>Fade the effect with the graphic's own alpha.</summary>
    public bool UseGraphicAlpha { get; set; } = true;

    /// <summary>How many shifted copies are drawn, and the shift of each.</summary>
    internal virtual int OffsetCount => 1;

    internal virtual Vector2 Offset(int i) => EffectDistance;

    /// <summary>Appends shifted, recoloured copies of <paramref name="source"/> to <paramref name="target"/>.</summary>
    internal void Apply(UiDrawList source, UiDrawList target, in Matrix3x2 toScreen)
    {
        var c = EffectColor;
        for (int o = 0; o < OffsetCount; o++)
        {
            var off = Offset(o);
            var shift = Vector2.TransformNormal(off, toScreen);
            foreach (var cmd in source.Commands)
            {
                switch (cmd.Kind)
                {
                    case UiDrawKind.Triangles:
                    {
                        var verts = System.Buffers.ArrayPool<UiVertex>.Shared.Rent(cmd.Count);
                        for (int i = 0; i < cmd.Count; i++)
                        {
                            var v = source.Vertices[cmd.First + i];
                            float a = UseGraphicAlpha ? v.Color.A / 255f : 1f;
                            verts[i] = new UiVertex(v.Position + shift, v.Uv, Rgba.From(c, a));
                        }
                        target.AddTriangles(cmd.Texture, verts.AsSpan(0, cmd.Count));
                        System.Buffers.ArrayPool<UiVertex>.Shared.Return(verts);
                        break;
                    }
                    case UiDrawKind.Glyph:
                    {
                        var g = cmd.Glyph;
                        var m = g.ToScreen;
                        m.M31 += shift.X;
                        m.M32 += shift.Y;
                        float a = UseGraphicAlpha ? g.Color.A / 255f : 1f;
                        target.AddGlyph(g with { ToScreen = m, Color = Rgba.From(c, a) });
                        break;
                    }
                }
            }
        }
    }
}

/// <summary>A shadow in four directions: an outline around text and shapes.</summary>
public class Outline : Shadow
{
    internal override int OffsetCount => 4;

    internal override Vector2 Offset(int i)
    {
        var d = EffectDistance;
        return i switch
        {
            0 => new Vector2(d.X, d.Y),
            1 => new Vector2(d.X, -d.Y),
            2 => new Vector2(-d.X, d.Y),
            _ => new Vector2(-d.X, -d.Y),
        };
    }
}
