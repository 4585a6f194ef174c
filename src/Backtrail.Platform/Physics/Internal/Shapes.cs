using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Backtrail.Platform.PhysicsInternal;

/// <summary>A shape the physics library simulates, with the collider it was made for.</summary>
internal interface IColliderShape
{
    Collider Owner { get; }
    /// <summary>Triangle index for mesh and terrain triangles, else -1.</summary>
    int TriangleIndex { get; }
}

/// <summary>A convex primitive of a collider, placed in its body's frame (centre of mass at the origin).</summary>
internal sealed class ConvexColliderShape : TransformedShape, IColliderShape
{
    public ConvexColliderShape(Collider owner, RigidBodyShape inner, JVector translation, JMatrix rotation)
        : base(inner, translation, rotation)
    {
        Owner = owner;
    }

    public Collider Owner { get; }
    public int TriangleIndex => -1;
}

/// <summary>One triangle of a (non-convex) mesh collider or of a terrain tile.</summary>
internal sealed class ColliderTriangleShape : TriangleShape, IColliderShape
{
    public ColliderTriangleShape(Collider owner, TriangleMesh mesh, int index, int triangleIndex) : base(mesh, index)
    {
        Owner = owner;
        TriangleIndex = triangleIndex;
    }

    public Collider Owner { get; }
    /// <summary>Terrain tiles reuse their shapes for other cells of the same layout, so this can change.</summary>
    public int TriangleIndex { get; set; }
}

internal static class JConvert
{
    public static JMatrix Rotation(in Quaternion q)
    {
        JQuaternion jq = q;
        return JMatrix.CreateFromQuaternion(jq);
    }
}
