using Backtrail.Platform.RenderingInternal;
using RL = Raylib_cs.Raylib;

namespace Backtrail.Platform;

/// <summary>
/// An off-screen target a camera draws into (<see cref="Camera.TargetTexture"/>) and a material can sample.
/// Read it back with <see cref="Texture2D.ReadPixels"/> while it is <see cref="Active"/>. Headless it exists as a
/// size only and reads as nothing.
/// </summary>
public sealed class RenderTexture : Texture
{
    int _width, _height;
    Raylib_cs.RenderTexture2D _target;
    int _generation = -1;

    public RenderTexture(int width, int height, int depth = 24)
    {
        if (width <= 0 || height <= 0) throw new ArgumentException($"render texture size {width}x{height} must be positive");
        _width = width; _height = height; Depth = depth;
        FilterMode = FilterMode.Bilinear;
        WrapMode = TextureWrapMode.Clamp;
    }

    public override int Width => _width;
    public override int Height => _height;
    public int Depth { get; }

    /// <summary>The target <see cref="Texture2D.ReadPixels"/> reads from; null = the window. Per thread.</summary>
    [field: ThreadStatic] public static RenderTexture? Active { get; set; }

    public bool IsCreated => _generation == GpuContext.Generation && _target.Id != 0;

    /// <summary>Makes the GL objects now (they are made on first use anyway); false headless.</summary>
    public bool Create()
    {
        if (!GpuContext.Ready) return false;
        if (IsCreated) return true;
        _target = RL.LoadRenderTexture(_width, _height);
        _generation = GpuContext.Generation;
        GpuUploads.SetSampler(_target.Texture.Id, this, false);
        return _target.Id != 0;
    }

    public void Release()
    {
        if (IsCreated && GpuContext.Ready) RL.UnloadRenderTexture(_target);
        _target = default;
        _generation = -1;
    }

    internal uint FramebufferId() => Create() ? _target.Id : 0;
    internal uint ColorTextureId() => Create() ? _target.Texture.Id : 0;

    ~RenderTexture()
    {
        if (_target.Id == 0) return;
        var t = _target;
        GpuContext.FreeLater(_generation, () => RL.UnloadRenderTexture(t));
    }

    internal override Object CloneAsset() => new RenderTexture(_width, _height, Depth) { FilterMode = FilterMode, WrapMode = WrapMode };
}

/// <summary>A rectangle of a texture with a pivot, for sprite renderers and UI images.</summary>
public sealed class Sprite : Object
{
    public Texture2D Texture { get; }
    /// <summary>Pixels of the texture, from its lower left.</summary>
    public Rect Rect { get; }
    /// <summary>Pivot in 0..1 of the rectangle.</summary>
    public Vector2 Pivot { get; }
    public float PixelsPerUnit { get; }
    /// <summary>Inner border (left, bottom, right, top) in pixels for nine-slicing.</summary>
    public Vector4 Border { get; }

    Sprite(Texture2D texture, Rect rect, Vector2 pivot, float pixelsPerUnit, Vector4 border)
    {
        Texture = texture; Rect = rect; Pivot = pivot; PixelsPerUnit = pixelsPerUnit; Border = border;
        Name = texture.Name;
    }

    public static Sprite Create(Texture2D texture, Rect rect, Vector2 pivot, float pixelsPerUnit = 100f, Vector4 border = default)
    {
        ArgumentNullException.ThrowIfNull(texture);
        if (rect.width <= 0 || rect.height <= 0 || rect.x < 0 || rect.y < 0 || rect.x + rect.width > texture.Width + 0.001f || rect.y + rect.height > texture.Height + 0.001f)
            throw new ArgumentException($"sprite rectangle {rect} is outside texture '{texture.Name}' ({texture.Width}x{texture.Height})");
        return new Sprite(texture, rect, pivot, pixelsPerUnit <= 0 ? 100f : pixelsPerUnit, border);
    }

    /// <summary>The whole texture, pivot in the middle.</summary>
    public static Sprite Create(Texture2D texture) => Create(texture, new Rect(0, 0, texture.Width, texture.Height), new Vector2(0.5f, 0.5f));

    /// <summary>Texture coordinates of the rectangle: (u0, v0, u1, v1).</summary>
    public Vector4 UvRect => new(Rect.x / Texture.Width, Rect.y / Texture.Height, (Rect.x + Rect.width) / Texture.Width, (Rect.y + Rect.height) / Texture.Height);

    /// <summary>Size in world units.</summary>
    public Vector2 Size => new(Rect.width / PixelsPerUnit, Rect.height / PixelsPerUnit);

    internal override Object CloneAsset() => new Sprite(Texture, Rect, Pivot, PixelsPerUnit, Border);
}
