using Backtrail.Platform.UiInternal;

namespace Backtrail.Platform;

/// <summary>
/// A group of UI elements faded, disabled or made transparent to the pointer together. Alpha multiplies down
/// through nested groups; a group that is not interactable makes every widget below it unusable; one that does
/// not block raycasts lets the pointer through everything below it.
/// </summary>
public sealed class CanvasGroup : Component
{
    float _alpha = 1f;

    public float Alpha
    {
        get => _alpha;
        set => _alpha = float.IsNaN(value) ? 1f : Math.Clamp(value, 0f, 1f);
    }

    public bool Interactable { get; set; } = true;
    public bool BlocksRaycasts { get; set; } = true;
    /// <summary>Ignore the groups above this one.</summary>
    public bool IgnoreParentGroups { get; set; }
}

/// <summary>Clips the drawing and the pointer hits of everything below it to its rectangle.</summary>
public sealed class RectMask2D : Component
{
}

/// <summary>Something a UI element draws. <see cref="Color"/> tints it; <see cref="RaycastTarget"/> makes it
/// catch the pointer (and so block what lies under it).</summary>
public abstract class Graphic : Component, IUiDrawable
{
    Color _color = Color.white;

    public Color Color
    {
        get => _color;
        set => _color = value;
    }

    public bool RaycastTarget { get; set; } = true;

    /// <summary>The element's rect transform (every graphic needs one; one is added when missing).</summary>
    public RectTransform RectTransform => Transform as Platform.RectTransform ?? GameObject.AddComponent<Platform.RectTransform>();

    /// <summary>Tint a selectable lays over its target graphic (normal, highlighted, pressed, disabled).</summary>
    internal Color Tint = Color.white;

    protected override void Awake()
    {
        if (Transform is not Platform.RectTransform) GameObject.AddComponent<Platform.RectTransform>();
    }

    internal Color DrawColor(float alpha)
    {
        var c = _color * Tint;
        c.a *= alpha;
        return c;
    }

    bool IUiDrawable.IsRaycastTarget => RaycastTarget;

    void IUiDrawable.Populate(UiDrawContext ctx) => Populate(ctx);

    bool IUiDrawable.HitTest(Vector2 local, RectTransform rt) => HitTest(local, rt);

    /// <summary>Adds this graphic's shapes to the frame.</summary>
    internal abstract void Populate(UiDrawContext ctx);

    /// <summary>Whether a point in local units hits this graphic (by default anywhere in its rectangle).</summary>
    internal virtual bool HitTest(Vector2 local, RectTransform rt) => rt.Rect.Contains(local);

    /// <summary>The size this graphic would like when a layout asks (canvas units); negative for no opinion.</summary>
    internal virtual float PreferredSize(int axis, float otherAxisSize) => -1f;
}
