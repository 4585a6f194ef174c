using System.Runtime.CompilerServices;
using Backtrail.Platform.RenderingInternal;

namespace Backtrail.Platform.UiInternal;

/// <summary>A platform texture as the UI draws it (uploaded by the renderer on first use; rows from the bottom,
/// as the texture's pixels are).</summary>
internal sealed class UiTexture : IUiGpuTexture
{
    static readonly ConditionalWeakTable<Texture, UiTexture> Cache = new();

    readonly Texture _texture;

    UiTexture(Texture texture) => _texture = texture;

    public static UiTexture? Of(Texture? texture) => texture == null ? null : Cache.GetValue(texture, t => new UiTexture(t));

    public int Width => _texture.Width;
    public int Height => _texture.Height;
    public bool RowsFromTop => false;
    public uint GpuId() => _texture.IsAlive() ? GpuUploads.TextureId(_texture) : 0;
}

/// <summary>A platform sprite as the UI draws it.</summary>
internal sealed class UiSprite : IUiSprite
{
    static readonly ConditionalWeakTable<Sprite, UiSprite> Cache = new();

    readonly Sprite _sprite;

    UiSprite(Sprite sprite) => _sprite = sprite;

    public static UiSprite? Of(Sprite? sprite) => sprite == null ? null : Cache.GetValue(sprite, s => new UiSprite(s));

    public IUiTexture? Texture => UiTexture.Of(_sprite.Texture);

    /// <summary>Canvas units: a sprite of 100 pixels per unit (the default) is one unit per pixel.</summary>
    public Vector2 Size => new Vector2(_sprite.Rect.width, _sprite.Rect.height) * (100f / _sprite.PixelsPerUnit);

    public Vector2 UvMin => new(_sprite.UvRect.X, _sprite.UvRect.Y);
    public Vector2 UvMax => new(_sprite.UvRect.Z, _sprite.UvRect.W);
    public Vector4 Border => _sprite.Border * (100f / _sprite.PixelsPerUnit);
}
