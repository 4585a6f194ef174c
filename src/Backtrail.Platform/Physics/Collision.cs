namespace Backtrail.Platform;

/// <summary>One point of a contact.</summary>
public struct ContactPoint
{
    public Vector3 Point { get; set; }
    public Vector3 Normal { get; set; }
    public Collider? ThisCollider { get; set; }
    public Collider? OtherCollider { get; set; }
}

/// <summary>A contact as the collision callbacks see it: the other side and how hard it was.</summary>
public partial class Collision
{
    /// <summary>The other collider.</summary>
    public Collider? Collider { get; set; }
    public GameObject? GameObject { get; set; }
    public Vector3 Impulse { get; set; }
    public Vector3 RelativeVelocity { get; set; }
    public ContactPoint[] Contacts { get; set; } = Array.Empty<ContactPoint>();
}
