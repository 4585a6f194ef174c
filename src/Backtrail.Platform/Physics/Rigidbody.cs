using Backtrail.Platform.PhysicsInternal;
using Jitter2.LinearMath;

namespace Backtrail.Platform;

/// <summary>How a force or torque is applied.</summary>
public enum ForceMode
{
    /// <summary>Newtons, spread over the next physics step (mass counts).</summary>
    Force = 0,
    /// <summary>Metres per second squared, over the next step (mass ignored).</summary>
    Acceleration = 5,
    /// <summary>Newton-seconds, at once (mass counts).</summary>
    Impulse = 1,
    /// <summary>Metres per second, at once (mass ignored).</summary>
    VelocityChange = 2,
}

/// <summary>How the shown pose of a body follows the physics steps.</summary>
public enum RigidbodyInterpolation
{
    None = 0,
    /// <summary>Show the pose blended between the last two steps.</summary>
    Interpolate = 1,
    /// <summary>Show the pose predicted from the last step's velocity.</summary>
    Extrapolate = 2,
}

/// <summary>World axes along or about which a body may not move.</summary>
[Flags]
public enum RigidbodyConstraints
{
    None = 0,
    FreezePositionX = 2,
    FreezePositionY = 4,
    FreezePositionZ = 8,
    FreezeRotationX = 16,
    FreezeRotationY = 32,
    FreezeRotationZ = 64,
    FreezePosition = FreezePositionX | FreezePositionY | FreezePositionZ,
    FreezeRotation = FreezeRotationX | FreezeRotationY | FreezeRotationZ,
    FreezeAll = FreezePosition | FreezeRotation,
}

/// <summary>
/// Makes its object (and every collider below it that has no nearer body) move under physics. The pose is
/// stepped in the fixed step; <see cref="Position"/> and <see cref="Rotation"/> are the physics pose, the
/// transform shows it (blended between steps with <see cref="Interpolation"/>).
/// </summary>
public sealed partial class Rigidbody : Component
{
    float _mass = 1f, _drag, _angularDrag = 0.05f, _maxAngularVelocity = 7f;
    bool _useGravity = true, _isKinematic, _detectCollisions = true;
    RigidbodyConstraints _constraints;
    Vector3? _centerOfMass;
    // Values kept while the body is not in a world (inactive object).
    Vector3 _velocity, _angularVelocity;

    /// <summary>Mass in kilograms (at least 1e-7).</summary>
    public float Mass
    {
        get => _mass;
        set
        {
            float m = float.IsFinite(value) ? MathF.Max(value, 1e-7f) : 1f;
            if (m == _mass) return;
            _mass = m;
            if (State != null) State.MassDirty = true;
        }
    }

    /// <summary>Linear drag: each step the velocity loses drag × step length of itself.</summary>
    public float Drag { get => _drag; set => _drag = float.IsFinite(value) ? MathF.Max(0f, value) : 0f; }

    /// <summary>Angular drag, like <see cref="Drag"/> for the spin.</summary>
    public float AngularDrag { get => _angularDrag; set => _angularDrag = float.IsFinite(value) ? MathF.Max(0f, value) : 0f; }

    /// <summary>Spin is capped at this many radians per second.</summary>
    public float MaxAngularVelocity { get => _maxAngularVelocity; set => _maxAngularVelocity = float.IsFinite(value) ? MathF.Max(0f, value) : 7f; }

    public bool UseGravity
    {
        get => _useGravity;
        set
        {
            _useGravity = value;
            State?.Wake();
        }
    }

    /// <summary>A kinematic body is moved only by code and pushes dynamic bodies without being pushed.</summary>
    public bool IsKinematic
    {
        get => _isKinematic;
        set
        {
            if (_isKinematic == value) return;
            _isKinematic = value;
            State?.World.SetKinematic(State, value);
        }
    }

    /// <summary>With false, the body's colliders neither touch nor report contacts (queries still see them).</summary>
    public bool DetectCollisions { get => _detectCollisions; set => _detectCollisions = value; }

    public RigidbodyInterpolation Interpolation { get; set; }

    /// <summary>Axes frozen in world space.</summary>
    public RigidbodyConstraints Constraints
    {
        get => _constraints;
        set
        {
            _constraints = value;
            if (State != null) State.ApplyConstraints();
        }
    }

    /// <summary>
    /// Centre of mass in the object's frame (unscaled). Computed from the colliders until set; see
    /// <see cref="ResetCenterOfMass"/>.
    /// </summary>
    public Vector3 CenterOfMass
    {
        get => State != null ? State.CenterOfMass : _centerOfMass ?? Vector3.Zero;
        set
        {
            _centerOfMass = value;
            if (State != null) State.MassDirty = true;
        }
    }

    /// <summary>Goes back to the centre of mass computed from the colliders.</summary>
    public void ResetCenterOfMass()
    {
        _centerOfMass = null;
        if (State != null) State.MassDirty = true;
    }

    internal Vector3? CenterOfMassOverride => _centerOfMass;

    /// <summary>The centre of mass in world space.</summary>
    public Vector3 WorldCenterOfMass
    {
        get
        {
            if (State == null) return Transform.Position + Vector3.Transform(CenterOfMass, Transform.Rotation);
            State.World.SyncIfNeeded();
            return State.JBody.Position;
        }
    }

    /// <summary>Velocity of the centre of mass, metres per second.</summary>
    public Vector3 Velocity
    {
        get => State != null ? (Vector3)State.JBody.Velocity : _velocity;
        set
        {
            if (!IsFinite(value)) return;
            _velocity = value;
            if (State != null && State.JBody.MotionType != Jitter2.Dynamics.MotionType.Static)
            {
                State.JBody.Velocity = value;
                State.Wake();
            }
        }
    }

    /// <summary>Spin, radians per second about a world axis.</summary>
    public Vector3 AngularVelocity
    {
        get => State != null ? (Vector3)State.JBody.AngularVelocity : _angularVelocity;
        set
        {
            if (!IsFinite(value)) return;
            _angularVelocity = value;
            if (State != null && State.JBody.MotionType != Jitter2.Dynamics.MotionType.Static)
            {
                State.JBody.AngularVelocity = value;
                State.Wake();
            }
        }
    }

    /// <summary>The physics position of the object's origin (the transform may show a blended one).</summary>
    public Vector3 Position
    {
        get => State != null ? State.OriginPosition : Transform.Position;
        set
        {
            if (!IsFinite(value)) return;
            if (State != null) State.Teleport(value, State.OriginRotation);
            else Transform.Position = value;
        }
    }

    /// <summary>The physics rotation of the object.</summary>
    public Quaternion Rotation
    {
        get => State != null ? State.OriginRotation : Transform.Rotation;
        set
        {
            if (!IsFinite(value)) return;
            var q = Quaternion.Normalize(value);
            if (State != null) State.Teleport(State.OriginPosition, q);
            else Transform.Rotation = q;
        }
    }

    /// <summary>Kinematic: moves there during the next step, pushing what is in the way. Dynamic: teleports.</summary>
    public void MovePosition(Vector3 position)
    {
        if (!IsFinite(position)) return;
        if (State != null && _isKinematic) State.SetKinematicTarget(position, State.KinematicTargetRotation ?? State.OriginRotation);
        else Position = position;
    }

    /// <summary>Kinematic: turns there during the next step. Dynamic: sets the rotation at once.</summary>
    public void MoveRotation(Quaternion rotation)
    {
        if (!IsFinite(rotation)) return;
        var q = Quaternion.Normalize(rotation);
        if (State != null && _isKinematic) State.SetKinematicTarget(State.KinematicTargetPosition ?? State.OriginPosition, q);
        else Rotation = q;
    }

    // ------------------------------------------------------------------ forces

    public void AddForce(Vector3 force, ForceMode mode = ForceMode.Force)
    {
        if (State == null || _isKinematic || !IsFinite(force)) return;
        State.AddLinear(force, mode);
    }

    public void AddForce(float x, float y, float z, ForceMode mode = ForceMode.Force) => AddForce(new Vector3(x, y, z), mode);

    /// <summary>A force given in the object's own axes.</summary>
    public void AddRelativeForce(Vector3 force, ForceMode mode = ForceMode.Force) => AddForce(Vector3.Transform(force, Rotation), mode);

    /// <summary>Torque about world axes (newton-metres for <see cref="ForceMode.Force"/>).</summary>
    public void AddTorque(Vector3 torque, ForceMode mode = ForceMode.Force)
    {
        if (State == null || _isKinematic || !IsFinite(torque)) return;
        State.AddAngular(torque, mode);
    }

    public void AddTorque(float x, float y, float z, ForceMode mode = ForceMode.Force) => AddTorque(new Vector3(x, y, z), mode);

    /// <summary>Torque about the object's own axes.</summary>
    public void AddRelativeTorque(Vector3 torque, ForceMode mode = ForceMode.Force) => AddTorque(Vector3.Transform(torque, Rotation), mode);

    public void AddRelativeTorque(float x, float y, float z, ForceMode mode = ForceMode.Force) => AddRelativeTorque(new Vector3(x, y, z), mode);

    /// <summary>A force at a world point: pushes the centre of mass and turns the body about it.</summary>
    public void AddForceAtPosition(Vector3 force, Vector3 position, ForceMode mode = ForceMode.Force)
    {
        if (State == null || _isKinematic || !IsFinite(force) || !IsFinite(position)) return;
        State.AddLinear(force, mode);
        var arm = position - (Vector3)State.JBody.Position;
        State.AddAngular(Vector3.Cross(arm, force), mode);
    }

    /// <summary>Velocity of the body's material at a world point.</summary>
    public Vector3 GetPointVelocity(Vector3 worldPoint)
    {
        if (State == null) return _velocity + Vector3.Cross(_angularVelocity, worldPoint - WorldCenterOfMass);
        var b = State.JBody;
        return (Vector3)b.Velocity + Vector3.Cross(b.AngularVelocity, worldPoint - (Vector3)b.Position);
    }

    /// <summary>Velocity at a point given in the object's frame.</summary>
    public Vector3 GetRelativePointVelocity(Vector3 localPoint) => GetPointVelocity(Transform.TransformPoint(localPoint));

    // ------------------------------------------------------------------ sleep

    public bool IsSleeping() => State != null && !State.JBody.IsActive;

    /// <summary>Puts the body to sleep from the next step (it wakes when touched or pushed).</summary>
    public void Sleep() => State?.JBody.SetActivationState(false);

    public void WakeUp() => State?.Wake();

    // ------------------------------------------------------------------ engine side

    [NonSerialized] internal BodyState? State;
    internal Vector3 PendingVelocity => _velocity;
    internal Vector3 PendingAngularVelocity => _angularVelocity;

    protected override void OnEnable()
    {
        base.OnEnable();
        Engine.Current.Module<PhysicsWorld>().AddRigidbody(this);
    }

    protected override void OnDisable()
    {
        KeepVelocities();
        State?.World.RemoveRigidbody(this);
        base.OnDisable();
    }

    protected override void OnDestroy()
    {
        State?.World.RemoveRigidbody(this);
        base.OnDestroy();
    }

    void KeepVelocities()
    {
        if (State == null) return;
        _velocity = State.JBody.Velocity;
        _angularVelocity = State.JBody.AngularVelocity;
    }

    static bool IsFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);
    static bool IsFinite(Quaternion q) => float.IsFinite(q.X) && float.IsFinite(q.Y) && float.IsFinite(q.Z) && float.IsFinite(q.W) && q.LengthSquared() > 1e-12f;
}
