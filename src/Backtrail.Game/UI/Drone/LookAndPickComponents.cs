using Backtrail.Platform;

namespace Backtrail.Game;

/// <summary>Keeps its object turned toward a target, when one is set.</summary>
public class CameraLookAt : Component
{
    public Transform? target;

    protected override void Update()
    {
        if (target.IsAlive()) Transform.LookAt(target!);
    }
}

/// <summary>Keeps its object turned toward a target object.</summary>
public class CameraMove : Component
{
    public GameObject? target;

    protected override void Update()
    {
        if (target.IsAlive()) Transform.LookAt(target!.Transform);
    }
}

/// <summary>
/// Reads a colour from a picture under a draggable handle. The colour is read where the handle was dragged to,
/// then the handle is held inside the picker. (Not the garage's colour chooser, which is a widget of its own.)
/// </summary>
public class PictureColorPicker : Component
{
    public Texture2D? ColorImage;
    public RectTransform? ColorPickerRect;
    public RectTransform? Handler;
    public Color ResultColor;
    public float width, height;

    protected override void Start()
    {
        if (ColorPickerRect.IsAlive())
        {
            width = ColorPickerRect!.SizeDelta.X;
            height = ColorPickerRect.SizeDelta.Y;
        }
    }

    /// <summary>Bound to the handle's drag.</summary>
    public void HandlerMoved()
    {
        if (!Handler.IsAlive() || width <= 0f || height <= 0f) return;
        var p = Handler!.LocalPosition;
        if (ColorImage != null) ResultColor = ColorImage.GetPixelBilinear(p.X / width, p.Y / height);
        Handler.LocalPosition = new Vector3(Mathf.Clamp(p.X, 0f, width), Mathf.Clamp(p.Y, 0f, height), p.Z);
    }
}
