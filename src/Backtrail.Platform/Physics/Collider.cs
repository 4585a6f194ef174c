using Backtrail.Platform.PhysicsInternal;
using Jitter2.Collision.Shapes;

namespace Backtrail.Platform;

/// <summary>
/// A solid (or trigger) shape on a scene object. It belongs to the nearest <see cref="Rigidbody"/> on its object
/// or an ancestor (all such colliders form one compound body); without one it is static. Switching the
/// component off takes it out of the world.
/// </summary>
public abstract partial class Collider : Component
{
    bool _isTrigger;
    PhysicMaterial? _sharedMaterial;
    PhysicMaterial? _ownMaterial;

    /// <summary>A trigger reports overlaps (OnTriggerEnter/Stay/Exit) and pushes nothing.</summary>
    public bool IsTrigger
    {
        get => _isTrigger;
        set
        {
            if (_isTrigger == value) return;
            _isTrigger = value;
            MarkShapesDirty();
        }
    }

    /// <summary>The material shared with other colliders (none = the default material).</summary>
    public PhysicMaterial? SharedMaterial
    {
        get => _sharedMaterial;
        set
        {
            _sharedMaterial = value;
            if (!ReferenceEquals(value, _ownMaterial)) _ownMaterial = null;
        }
    }

    /// <summary>
    /// This collider's own material: the first read makes a copy of the shared one named "&lt;name&gt; (Instance)"
    /// and uses it from then on.
    /// </summary>
    public PhysicMaterial Material
    {
        get
        {
            if (_ownMaterial == null)
            {
                var source = _sharedMaterial ?? PhysicMaterial.Default;
                _ownMaterial = source.CopyNamed(source.Name + " (Instance)");
                _sharedMaterial = _ownMaterial;
            }
            return _ownMaterial;
        }
        set => SharedMaterial = value;
    }

    internal PhysicMaterial EffectiveMaterial => _sharedMaterial ?? PhysicMaterial.Default;

    /// <summary>The body this collider is part of, or none when it is static (or switched off).</summary>
    public Rigidbody? AttachedRigidbody => Body?.Rigidbody;

    /// <summary>World-space box around the collider (empty at the object's position while it is off).</summary>
    public Bounds Bounds
    {
        get
        {
            var w = World;
            if (w != null && Registered) w.SyncIfNeeded();
            if (!GetWorldBox(out var min, out var max)) return new Bounds(Transform.Position, Vector3.Zero);
            return new Bounds((min + max) * 0.5f, max - min);
        }
    }

    /// <summary>The point of the collider nearest to <paramref name="position"/> (the position itself when inside).</summary>
    public Vector3 ClosestPoint(Vector3 position)
    {
        var w = World;
        if (w == null || !Registered) return position;
        w.SyncIfNeeded();
        return w.ClosestPoint(this, position);
    }

    /// <summary>A ray cast against this collider alone.</summary>
    public bool Raycast(Ray ray, out RaycastHit hitInfo, float maxDistance)
    {
        hitInfo = default;
        var w = World;
        if (w == null || !Registered) return false;
        w.SyncIfNeeded();
        return w.RaycastCollider(this, ray.origin, ray.direction, maxDistance, out hitInfo);
    }

    // ------------------------------------------------------------------ engine side

    /// <summary>Order of registration in its world: fixes the order of contact reports.</summary>
    [NonSerialized] internal int Serial;
    [NonSerialized] internal PhysicsWorld? World;
    [NonSerialized] internal bool Registered;
    /// <summary>The body holding this collider's shapes (none for terrain colliders, which keep their own tiles).</summary>
    [NonSerialized] internal BodyState? Body;
    [NonSerialized] internal readonly List<RigidBodyShape> Shapes = new();
    [NonSerialized] internal bool ShapesDirty;
    /// <summary>Pose and scale the shapes were built for (relative to the body for compound colliders).</summary>
    [NonSerialized] internal Vector3 BuiltPosition, BuiltScale;
    [NonSerialized] internal Quaternion BuiltRotation = Quaternion.Identity;
    /// <summary>Transform version the static body was placed for.</summary>
    [NonSerialized] internal int BuiltVersion = -1;

    internal void MarkShapesDirty()
    {
        ShapesDirty = true;
        if (Body != null) Body.ShapesDirty = true;
    }

    /// <summary>
    /// Adds this collider's shapes, placed with <paramref name="pose"/> (in the body's frame, centre of mass at the
    /// origin) and its world <paramref name="scale"/>.
    /// </summary>
    internal abstract void BuildShapes(in ShapePose pose, Vector3 scale, List<RigidBodyShape> into);

    /// <summary>Whether this collider can go into a moving body (a non-convex mesh cannot).</summary>
    internal virtual bool SupportsDynamicBody => true;

    /// <summary>Whether its shapes are triangles (no volume, no mass) rather than one convex shape.</summary>
    internal virtual bool BuildsTriangles => false;

    internal virtual bool GetWorldBox(out Vector3 min, out Vector3 max)
    {
        min = max = Vector3.Zero;
        if (Shapes.Count == 0) return false;
        bool any = false;
        foreach (var s in Shapes)
        {
            var bb = s.WorldBoundingBox;
            Vector3 bmin = bb.Min, bmax = bb.Max;
            if (!any) { min = bmin; max = bmax; any = true; }
            else { min = Vector3.Min(min, bmin); max = Vector3.Max(max, bmax); }
        }
        return any;
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        Engine.Current.Module<PhysicsWorld>().AddCollider(this);
    }

    protected override void OnDisable()
    {
        World?.RemoveCollider(this);
        base.OnDisable();
    }

    protected override void OnDestroy()
    {
        World?.RemoveCollider(this);
        base.OnDestroy();
    }

    /// <summary>A new parent may mean a different (or no) body.</summary>
    protected override void OnTransformParentChanged()
    {
        base.OnTransformParentChanged();
        if (Registered) World?.Reassign(this);
    }
}

/// <summary>Where a collider's own frame sits in its body's frame.</summary>
internal readonly struct ShapePose
{
    public readonly Vector3 Position;
    public readonly Quaternion Rotation;

    public ShapePose(Vector3 position, Quaternion rotation)
    {
        Position = position;
        Rotation = rotation;
    }

    public Vector3 Apply(Vector3 local) => Position + Vector3.Transform(local, Rotation);
}
