using Backtrail.Platform.UiInternal;

namespace Backtrail.Platform;

/// <summary>How an image covers its rectangle.</summary>
public enum ImageType { Simple, Sliced, Tiled, Filled }

/// <summary>How a filled image grows with its fill amount.</summary>
public enum FillMethod { Horizontal, Vertical, Radial90, Radial180, Radial360 }

/// <summary>
/// A picture or a plain coloured shape (a panel, a bar, a button face). Without a sprite it draws its colour,
/// with rounded corners when <see cref="CornerRadius"/> is set. Filled images show only
/// <see cref="FillAmount"/> of themselves: horizontally, vertically or radially around their centre.
/// </summary>
public class Image : Graphic
{
    public enum OriginHorizontal { Left, Right }
    public enum OriginVertical { Bottom, Top }
    public enum Origin90 { BottomLeft, TopLeft, TopRight, BottomRight }
    public enum Origin180 { Bottom, Left, Top, Right }
    public enum Origin360 { Bottom, Right, Top, Left }

    float _fillAmount = 1f;

    public ImageType Type { get; set; }
    public FillMethod FillMethod { get; set; } = FillMethod.Radial360;
    /// <summary>Where the fill starts; the meaning follows <see cref="FillMethod"/> (see the Origin enums).</summary>
    public int FillOrigin { get; set; }
    public bool FillClockwise { get; set; } = true;

    /// <summary>Share shown of a filled image, 0..1.</summary>
    public float FillAmount
    {
        get => _fillAmount;
        set => _fillAmount = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
    }

    /// <summary>Keep the sprite's proportions inside the rectangle (centred).</summary>
    public bool PreserveAspect { get; set; }

    /// <summary>Rounded corners for a sprite-less image, in canvas units.</summary>
    public float CornerRadius { get; set; }

    /// <summary>The picture drawn (none: the plain colour). Sliced images keep the sprite's borders.</summary>
    public Sprite? Sprite { get; set; }

    /// <summary>Sets the rectangle to the sprite's own size (canvas units).</summary>
    public void SetNativeSize()
    {
        if (SpriteSource is { } s) RectTransform.SizeDelta = s.Size;
    }

    internal IUiSprite? SpriteSource => Sprite != null && Sprite.IsAlive() ? UiSprite.Of(Sprite) : null;

    internal override void Populate(UiDrawContext ctx)
    {
        var rt = ctx.Rect;
        var r = rt.Rect;
        Vector2 min = r.min, max = r.max;
        var sprite = SpriteSource;
        if (PreserveAspect && sprite != null && sprite.Size.X > 0 && sprite.Size.Y > 0)
            (min, max) = Fit(min, max, sprite.Size.X / sprite.Size.Y);
        var color = Rgba.From(DrawColor(ctx.Alpha));
        if (color.A == 0) return;
        var tex = sprite?.Texture;
        Vector2 uvMin = sprite?.UvMin ?? Vector2.Zero, uvMax = sprite?.UvMax ?? Vector2.One;

        switch (Type)
        {
            case ImageType.Filled:
                PopulateFilled(ctx, tex, min, max, uvMin, uvMax, color);
                break;
            case ImageType.Sliced when sprite != null && sprite.Border != Vector4.Zero:
                var size = sprite.Size;
                var uvSize = uvMax - uvMin;
                var uvBorder = new Vector4(sprite.Border.X / size.X * uvSize.X, sprite.Border.Y / size.Y * uvSize.Y,
                    sprite.Border.Z / size.X * uvSize.X, sprite.Border.W / size.Y * uvSize.Y);
                UiGeometry.Sliced(ctx.List, tex, ctx.ToScreen, min, max, sprite.Border, uvBorder, uvMin, uvMax, color);
                break;
            default:
                if (tex == null && CornerRadius > 0) UiGeometry.RoundedRect(ctx.List, ctx.ToScreen, min, max, CornerRadius, color, ctx.PixelsPerUnit);
                else UiGeometry.Rect(ctx.List, tex, ctx.ToScreen, min, max, uvMin, uvMax, color);
                break;
        }
    }

    void PopulateFilled(UiDrawContext ctx, IUiTexture? tex, Vector2 min, Vector2 max, Vector2 uvMin, Vector2 uvMax, Rgba color)
    {
        float amount = _fillAmount;
        if (amount <= 0f) return;
        var size = max - min;
        var uvSize = uvMax - uvMin;
        switch (FillMethod)
        {
            case FillMethod.Horizontal:
            case FillMethod.Vertical:
            {
                bool h = FillMethod == FillMethod.Horizontal;
                bool fromEnd = FillOrigin == 1;
                Vector2 a = Vector2.Zero, b = Vector2.One;
                if (h) { if (fromEnd) a.X = 1 - amount; else b.X = amount; }
                else { if (fromEnd) a.Y = 1 - amount; else b.Y = amount; }
                var pMin = min + a * size; var pMax = min + b * size;
                if (tex == null && CornerRadius > 0) UiGeometry.RoundedRect(ctx.List, ctx.ToScreen, pMin, pMax, CornerRadius, color, ctx.PixelsPerUnit);
                else UiGeometry.Rect(ctx.List, tex, ctx.ToScreen, pMin, pMax, uvMin + a * uvSize, uvMin + b * uvSize, color);
                break;
            }
            default:
            {
                var (centre, start, sweep) = RadialParameters(FillMethod, FillOrigin, FillClockwise, amount);
                // A rounded (or round) shape fills around its own outline, a gauge ring from a plain image.
                var outline = t_outline ??= new List<Vector2>();
                var swept = t_swept ??= new List<Vector2>();
                if (tex == null && CornerRadius > 0 && FillMethod == FillMethod.Radial360
                    && UiGeometry.RoundedOutline(min, max, CornerRadius, ctx.PixelsPerUnit, outline))
                {
                    UiGeometry.SweepConvex(outline, (min + max) / 2f, start, sweep, swept);
                    if (swept.Count >= 2) UiGeometry.Fan(ctx.List, null, ctx.ToScreen, (min + max) / 2f, swept, min, max, uvMin, uvMax, color, closed: amount >= 1f);
                    break;
                }
                UiGeometry.RadialOutline(centre, start, sweep, outline);
                if (outline.Count < 2) return;
                swept.Clear();
                foreach (var p in outline) swept.Add(min + p * size);
                UiGeometry.Fan(ctx.List, tex, ctx.ToScreen, min + centre * size, swept, min, max, uvMin, uvMax, color, closed: false);
                break;
            }
        }
    }

    // Gauges fill every frame: their outlines are built in lists kept for the drawing thread.
    [ThreadStatic] static List<Vector2>? t_outline, t_swept;

    /// <summary>Hub (in the unit square), start angle and signed sweep of a radial fill.</summary>
    internal static (Vector2 Centre, float Start, float Sweep) RadialParameters(FillMethod method, int origin, bool clockwise, float amount)
    {
        float dir = clockwise ? -1f : 1f;
        switch (method)
        {
            case FillMethod.Radial90:
            {
                var (c, b) = (origin & 3) switch
                {
                    0 => (new Vector2(0, 0), 45f),
                    1 => (new Vector2(0, 1), -45f),
                    2 => (new Vector2(1, 1), 225f),
                    _ => (new Vector2(1, 0), 135f),
                };
                return (c, b - dir * 45f, dir * 90f * amount);
            }
            case FillMethod.Radial180:
            {
                var (c, b) = (origin & 3) switch
                {
                    0 => (new Vector2(0.5f, 0), 90f),
                    1 => (new Vector2(0, 0.5f), 0f),
                    2 => (new Vector2(0.5f, 1), 270f),
                    _ => (new Vector2(1, 0.5f), 180f),
                };
                return (c, b - dir * 90f, dir * 180f * amount);
            }
            default:
            {
                float b = (origin & 3) switch { 0 => 270f, 1 => 0f, 2 => 90f, _ => 180f };
                return (new Vector2(0.5f, 0.5f), b, dir * 360f * amount);
            }
        }
    }

    static (Vector2, Vector2) Fit(Vector2 min, Vector2 max, float aspect)
    {
        var size = max - min;
        if (size.X <= 0 || size.Y <= 0) return (min, max);
        var centre = (min + max) / 2f;
        Vector2 fitted = size.X / size.Y > aspect ? new Vector2(size.Y * aspect, size.Y) : new Vector2(size.X, size.X / aspect);
        return (centre - fitted / 2f, centre + fitted / 2f);
    }

    internal override float PreferredSize(int axis, float otherAxisSize)
    {
        var s = SpriteSource;
        if (s == null) return -1f;
        return axis == 0 ? s.Size.X : s.Size.Y;
    }
}

/// <summary>A texture drawn as it is, through a region of texture coordinates.</summary>
public class RawImage : Graphic
{
    public Rect UvRect { get; set; } = new(0, 0, 1, 1);

    /// <summary>The texture drawn (a picture, a render texture of a camera).</summary>
    public Texture? Texture { get; set; }

    internal IUiTexture? TextureSource => Texture != null && Texture.IsAlive() ? UiTexture.Of(Texture) : null;

    internal override void Populate(UiDrawContext ctx)
    {
        var r = ctx.Rect.Rect;
        var color = Rgba.From(DrawColor(ctx.Alpha));
        if (color.A == 0) return;
        var uv = UvRect;
        UiGeometry.Rect(ctx.List, TextureSource, ctx.ToScreen, r.min, r.max, uv.min, uv.max, color);
    }

    internal override float PreferredSize(int axis, float otherAxisSize)
    {
        var t = TextureSource;
        if (t == null) return -1f;
        return axis == 0 ? t.Width * UvRect.width : t.Height * UvRect.height;
    }
}
