using Backtrail.Platform;

namespace Backtrail.Game;

/// <summary>
/// Sits on a child object with its own collider and hands that collider's contacts to the body deformation
/// among its parents; without one it removes itself.
/// </summary>
public class Dentra_CollisionInvoker : Component
{
    public Dentra_Deformation? deformationParent;

    protected override void Awake()
    {
        deformationParent = GetComponentInParent<Dentra_Deformation>(true);
        if (deformationParent == null) Destroy(this);
    }

    protected override void OnCollisionEnter(Collision collision)
    {
        if (deformationParent.IsAlive()) deformationParent!.OnCollision(collision);
    }
}
