using Backtrail.Platform;

namespace Backtrail.Game;

/// <summary>
/// Turns the driver figure into loose physical parts and back: every rigid body under the figure is kinematic
/// (carried by the figure) while riding and simulated while the ragdoll is on.
/// </summary>
public class DriverRagdoll : Component
{
    public bool RagdollEnabled { get; private set; }

    protected override void Awake() => SetBodies(false);

    public void EnableRagdoll()
    {
        RagdollEnabled = true;
        SetBodies(true);
    }

    public void DisableRagdoll()
    {
        RagdollEnabled = false;
        SetBodies(false);
    }

    void SetBodies(bool simulated)
    {
        foreach (var rb in GetComponentsInChildren<Rigidbody>(true))
        {
            if (!simulated)
            {
                rb.Velocity = Vector3.Zero;
                rb.AngularVelocity = Vector3.Zero;
            }
            rb.IsKinematic = !simulated;
        }
    }
}
