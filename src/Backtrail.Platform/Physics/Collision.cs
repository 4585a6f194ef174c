namespace Backtrail.Platform;

/// <summary>One point where two colliders touch, seen from one side.</summary>
public readonly struct ContactPoint
{
    public ContactPoint(Vector3 point, Vector3 normal, Collider thisCollider, Collider otherCollider, float separation = 0f)
    {
        Point = point;
        Normal = normal;
        ThisCollider = thisCollider;
        OtherCollider = otherCollider;
        Separation = separation;
    }

    /// <summary>World position of the contact.</summary>
    public Vector3 Point { get; }
    /// <summary>Unit normal pointing from the other collider toward this one.</summary>
    public Vector3 Normal { get; }
    public Collider ThisCollider { get; }
    public Collider OtherCollider { get; }
    /// <summary>Distance between the surfaces at the point; negative while they overlap.</summary>
    public float Separation { get; }
}

/// <summary>
/// A contact as one side sees it, handed to OnCollisionEnter/Stay/Exit after a physics step. Describes the
/// other side (<see cref="Collider"/>, <see cref="GameObject"/>, <see cref="Rigidbody"/>). The one handed to
/// OnCollisionStay, and its <see cref="Contacts"/>, are reused for the next contact: read them during the call.
/// </summary>
public sealed partial class Collision
{
    static readonly ContactPoint[] NoContacts = Array.Empty<ContactPoint>();

    public Collision() { }

    internal Collision(Collider other, Vector3 impulse, Vector3 relativeVelocity, ContactPoint[] contacts) =>
        Set(other, impulse, relativeVelocity, contacts);

    internal void Set(Collider other, Vector3 impulse, Vector3 relativeVelocity, ContactPoint[] contacts)
    {
        Collider = other;
        GameObject = other.GameObject;
        Rigidbody = other.AttachedRigidbody;
        Transform = Rigidbody != null ? Rigidbody.Transform : other.Transform;
        Impulse = impulse;
        RelativeVelocity = relativeVelocity;
        Contacts = contacts;
    }

    /// <summary>The other collider.</summary>
    public Collider? Collider { get; internal set; }

    /// <summary>The other collider's object.</summary>
    public GameObject? GameObject { get; internal set; }

    /// <summary>The other collider's body (none for a static collider).</summary>
    public Rigidbody? Rigidbody { get; internal set; }

    /// <summary>The other body's transform, or the other collider's when it has no body.</summary>
    public Transform? Transform { get; internal set; }

    /// <summary>
    /// The impulse the step applied to this side's body through this contact (newton-seconds), pointing from
    /// the other collider toward this one.
    /// </summary>
    public Vector3 Impulse { get; internal set; }

    /// <summary>The other side's velocity minus this side's, before the step resolved the contact.</summary>
    public Vector3 RelativeVelocity { get; internal set; }

    /// <summary>The touching points; normals point from the other collider toward this one.</summary>
    public ContactPoint[] Contacts { get; internal set; } = NoContacts;

    public int ContactCount => Contacts.Length;

    public ContactPoint GetContact(int index) => Contacts[index];
}

/// <summary>What a ray or sphere cast hit.</summary>
public struct RaycastHit
{
    /// <summary>World position of the hit (on the surface).</summary>
    public Vector3 Point;
    /// <summary>Surface normal at the hit, pointing back toward the caster.</summary>
    public Vector3 Normal;
    /// <summary>From the origin to the hit (for a sphere cast: how far the centre travelled).</summary>
    public float Distance;
    /// <summary>Index of the hit triangle for mesh and terrain colliders, else -1.</summary>
    public int TriangleIndex;
    public Collider? Collider;

    /// <summary>The hit collider's body, or none for a static collider.</summary>
    public readonly Rigidbody? Rigidbody => Collider?.AttachedRigidbody;

    /// <summary>The hit body's transform, or the collider's when it has no body.</summary>
    public readonly Transform? Transform
    {
        get
        {
            var rb = Rigidbody;
            return rb != null ? rb.Transform : Collider?.Transform;
        }
    }
}
