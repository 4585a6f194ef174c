namespace Backtrail.Platform.UiInternal;

/// <summary>A component that draws into the UI and may catch the pointer.</summary>
internal interface IUiDrawable
{
    bool IsRaycastTarget { get; }
    void Populate(UiDrawContext ctx);
    /// <summary>Whether a point in the element's local units hits it.</summary>
    bool HitTest(Vector2 local, RectTransform rt);
}

/// <summary>What a drawable needs while it adds its shapes: where to, how faded, how its local units map to
/// the screen.</summary>
internal sealed class UiDrawContext
{
    public UiDrawList List = null!;
    /// <summary>Product of the canvas groups above (and the element's own).</summary>
    public float Alpha = 1f;
    public Matrix3x2 ToScreen = Matrix3x2.Identity;
    /// <summary>Screen pixels per local unit (for curve detail and text sharpness).</summary>
    public float PixelsPerUnit = 1f;
    public RectTransform Rect = null!;
    public Canvas? Canvas;
    /// <summary>Smallest font size in canvas units that the canvas allows.</summary>
    public float MinFontSize;
}
