using Backtrail.Platform.UiInternal;

namespace Backtrail.Platform;

/// <summary>
/// The root of a UI tree drawn over the screen. Laid out in canvas units for a reference resolution and scaled
/// to the window by (w/refW)^(1-m) · (h/refH)^m, m = <see cref="MatchWidthOrHeight"/>. Canvases draw in
/// <see cref="SortingOrder"/> (then creation) order, later on top; a canvas under another canvas is part of
/// that canvas's tree.
/// </summary>
public sealed class Canvas : Component
{
    Vector2 _reference = new(1920f, 1080f);
    float _match = 0.5f;

    public Vector2 ReferenceResolution
    {
        get => _reference;
        set => _reference = new Vector2(Math.Max(1f, value.X), Math.Max(1f, value.Y));
    }

    /// <summary>0 follows the width, 1 the height, between blends them.</summary>
    public float MatchWidthOrHeight
    {
        get => _match;
        set => _match = Math.Clamp(value, 0f, 1f);
    }

    public int SortingOrder { get; set; }

    internal int Sequence;

    /// <summary>Screen pixels per canvas unit for the current window.</summary>
    public float ScaleFactor => ScaleFor(UiSystem.Of(this).ScreenSize);

    /// <summary>The canvas's size in canvas units.</summary>
    public Vector2 Size => UiSystem.Of(this).ScreenSize / ScaleFactor;

    /// <summary>Screen pixels per canvas unit for a window size.</summary>
    public float ScaleFor(Vector2 screen)
    {
        if (screen.X <= 0 || screen.Y <= 0) return 1f;
        float s = MathF.Pow(screen.X / _reference.X, 1f - _match) * MathF.Pow(screen.Y / _reference.Y, _match);
        return s > 1e-6f ? s : 1f;
    }

    /// <summary>The smallest font size (canvas units) that still reads 12 pixels in a 1280×720 window.</summary>
    internal float MinimumFontSize => 12f / ScaleFor(new Vector2(1280f, 720f));

    /// <summary>This canvas is the top of its tree (not inside another canvas).</summary>
    internal bool IsRoot
    {
        get
        {
            for (var p = Transform.Parent; p != null; p = p.Parent)
                if (p.GetComponent<Canvas>() is { } c && c.Enabled) return false;
            return true;
        }
    }

    protected override void Awake()
    {
        if (Transform is not RectTransform) GameObject.AddComponent<RectTransform>();
    }

    protected override void OnEnable() => UiSystem.Of(this).Register(this);

    protected override void OnDisable() => UiSystem.Of(this).Unregister(this);

    protected override void OnDestroy() => UiSystem.Of(this).Unregister(this);

    /// <summary>Puts a root canvas over the whole window: centred, scaled, unrotated.</summary>
    internal void UpdateRoot()
    {
        if (Transform is not RectTransform rt || !IsRoot) return;
        var screen = UiSystem.Of(this).ScreenSize;
        float s = ScaleFor(screen);
        var centre = new Vector3(screen.X / 2f, screen.Y / 2f, 0f);
        if (rt.Position != centre) rt.Position = centre;
        if (rt.Rotation != Quaternion.Identity) rt.Rotation = Quaternion.Identity;
        var scale = new Vector3(s, s, 1f);
        if (rt.LocalScale != scale) rt.LocalScale = scale;
        rt.SetRoot(screen / s);
    }
}
