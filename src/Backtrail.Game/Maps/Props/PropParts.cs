using Backtrail.Platform;

namespace Backtrail.Game;

/// <summary>A prop's category: the palette groups props by it, and snapping joins only props of equal type.</summary>
public enum PropType { Road = 0, Bridge = 1, Crawl = 2, Stunt = 3, Building = 4, General = 5 }

/// <summary>
/// One joinable end of a prop: the point (its forward points out of the prop, its right and up give the joint's
/// frame) and the two optional affectors beside it that reshape the end, with their rest positions.
/// </summary>
[Serializable]
public sealed class SnapPoint
{
    public Transform? transform;
    public Transform? leftAffector;
    public Transform? rightAffector;
    public Vector3 leftAffectorDefPos;
    public Vector3 rightAffectorDefPos;
    /// <summary>The point is joined to another prop's point.</summary>
    public bool busy;

    internal bool HasBothAffectors => leftAffector.IsAlive() && rightAffector.IsAlive();

    /// <summary>
    /// Puts each affector back where it rested when the prop was set up. A rest position of exactly zero means
    /// "never recorded" and leaves that affector where it is.
    /// </summary>
    public void ResetAffectors()
    {
        if (leftAffector.IsAlive() && leftAffectorDefPos.LengthSquared() >= 1e-10f) leftAffector!.LocalPosition = leftAffectorDefPos;
        if (rightAffector.IsAlive() && rightAffectorDefPos.LengthSquared() >= 1e-10f) rightAffector!.LocalPosition = rightAffectorDefPos;
    }
}

/// <summary>An area of a prop in which its debris may lie, given by four corners (front/rear, left/right).</summary>
[Serializable]
public struct DebrisRect
{
    public Transform? FL, FR, RL, RR;

    /// <summary>
    /// A point of the area: RL + (FL - RL)·r1 + (FR - FL)·r2, with r1 then r2 drawn in [0, 1] from the shared
    /// generator (the rear-right corner is not needed).
    /// </summary>
    public readonly Vector3 GetRandomPos()
    {
        var rng = Rand.Shared;
        float r1 = rng.Value, r2 = rng.Value;
        Vector3 fl = FL!.Position, fr = FR!.Position, rl = RL!.Position;
        return rl + (fl - rl) * r1 + (fr - fl) * r2;
    }
}

/// <summary>The record behind one button of the editor's prop palette.</summary>
public sealed class PropButton : Component
{
    public Text? propNameText;
    public Image? propImage;
    /// <summary>Index of the template among the editor resources' props.</summary>
    public int propID;
}

/// <summary>
/// A prop the system itself places (spawn points and the like): editor-only visuals under one parent and a label
/// that keeps facing the camera.
/// </summary>
public class SystemProp : Prop
{
    public Transform? text;
    public GameObject? visualElementsParent;
    public Camera? mainCamera;

    protected override void Awake()
    {
        base.Awake();
        mainCamera = Camera.Main;
    }

    protected override void Update()
    {
        base.Update();
        if (!text.IsAlive()) return;
        if (!mainCamera.IsAlive()) mainCamera = Camera.Main;
        if (!mainCamera.IsAlive()) return;
        var look = text!.Position - mainCamera!.Transform.Position;
        if (Vec3.SqrMagnitude(look) > 0f) text.Rotation = Quat.LookRotation(look);
    }

    /// <summary>Removes the editor-only visuals.</summary>
    public void RemoveEditorGizmos()
    {
        if (visualElementsParent.IsAlive()) Destroy(visualElementsParent);
    }
}
