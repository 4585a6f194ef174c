using Backtrail.Platform.PhysicsInternal;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Backtrail.Platform;

/// <summary>A box around <see cref="Center"/> in the object's frame (scaled with the object).</summary>
public sealed class BoxCollider : Collider
{
    Vector3 _center, _size = Vector3.One;

    public Vector3 Center { get => _center; set { if (_center != value) { _center = value; MarkShapesDirty(); } } }

    /// <summary>Full size along each local axis; negative values count as positive.</summary>
    public Vector3 Size { get => _size; set { if (_size != value) { _size = value; MarkShapesDirty(); } } }

    internal override void BuildShapes(in ShapePose pose, Vector3 scale, List<RigidBodyShape> into)
    {
        var s = Vector3.Abs(_size * scale);
        s = Vector3.Max(s, new Vector3(1e-4f));
        var inner = new BoxShape(s.X, s.Y, s.Z);
        into.Add(new ConvexColliderShape(this, inner, pose.Apply(_center * scale), JConvert.Rotation(pose.Rotation)));
    }
}

/// <summary>A sphere around <see cref="Center"/>; its radius grows with the object's largest scale.</summary>
public sealed class SphereCollider : Collider
{
    Vector3 _center;
    float _radius = 0.5f;

    public Vector3 Center { get => _center; set { if (_center != value) { _center = value; MarkShapesDirty(); } } }

    public float Radius { get => _radius; set { if (_radius != value) { _radius = value; MarkShapesDirty(); } } }

    internal override void BuildShapes(in ShapePose pose, Vector3 scale, List<RigidBodyShape> into)
    {
        var a = Vector3.Abs(scale);
        float r = MathF.Max(MathF.Abs(_radius) * MathF.Max(a.X, MathF.Max(a.Y, a.Z)), 1e-4f);
        into.Add(new ConvexColliderShape(this, new SphereShape(r), pose.Apply(_center * scale), JMatrix.Identity));
    }
}

/// <summary>
/// A capsule around <see cref="Center"/>: <see cref="Height"/> is the full length including both caps, along the
/// local axis <see cref="Direction"/> (0 = x, 1 = y, 2 = z).
/// </summary>
public sealed class CapsuleCollider : Collider
{
    Vector3 _center;
    float _radius = 0.5f, _height = 2f;
    int _direction = 1;

    public Vector3 Center { get => _center; set { if (_center != value) { _center = value; MarkShapesDirty(); } } }
    public float Radius { get => _radius; set { if (_radius != value) { _radius = value; MarkShapesDirty(); } } }
    public float Height { get => _height; set { if (_height != value) { _height = value; MarkShapesDirty(); } } }

    public int Direction
    {
        get => _direction;
        set
        {
            int d = Math.Clamp(value, 0, 2);
            if (_direction != d) { _direction = d; MarkShapesDirty(); }
        }
    }

    internal override void BuildShapes(in ShapePose pose, Vector3 scale, List<RigidBodyShape> into)
    {
        var a = Vector3.Abs(scale);
        float axisScale = _direction == 0 ? a.X : _direction == 1 ? a.Y : a.Z;
        float radialScale = _direction == 0 ? MathF.Max(a.Y, a.Z) : _direction == 1 ? MathF.Max(a.X, a.Z) : MathF.Max(a.X, a.Y);
        float r = MathF.Max(MathF.Abs(_radius) * radialScale, 1e-4f);
        float length = MathF.Max(MathF.Abs(_height) * axisScale - 2f * r, 0f);
        RigidBodyShape inner = length > 1e-4f ? new CapsuleShape(r, length) : new SphereShape(r);
        // The library's capsule lies along y.
        var axisTurn = _direction switch
        {
            0 => Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2f),
            2 => Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2f),
            _ => Quaternion.Identity,
        };
        into.Add(new ConvexColliderShape(this, inner, pose.Apply(_center * scale), JConvert.Rotation(pose.Rotation * axisTurn)));
    }
}
