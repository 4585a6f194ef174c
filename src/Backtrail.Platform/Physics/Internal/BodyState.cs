using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Backtrail.Platform.PhysicsInternal;

/// <summary>
/// One body of the physics library: a <see cref="Platform.Rigidbody"/> with its compound of colliders, or a
/// static collider on its own. The library's body sits at the centre of mass; the object's origin is found from it.
/// </summary>
internal sealed class BodyState
{
    public readonly PhysicsWorld World;
    public readonly RigidBody JBody;
    /// <summary>None for a static collider's body.</summary>
    public readonly Rigidbody? Rigidbody;
    /// <summary>The colliders of this body, in registration order.</summary>
    public readonly List<Collider> Colliders = new();
    public readonly int Serial;

    public bool ShapesDirty = true;
    public bool MassDirty = true;
    /// <summary>Centre of mass in the object's frame (unscaled).</summary>
    public Vector3 CenterOfMass;

    // Accumulated for the next step (world space).
    Vector3 _force, _accel, _torque, _angAccel;

    /// <summary>The transform's version after physics last wrote or read it, to notice code moving the object.</summary>
    public int SeenVersion = -1;
    /// <summary>Hierarchy depth of the body's object, refreshed each step (write order).</summary>
    public int Depth;
    /// <summary>Physics pose of the origin before and after the last step (for interpolation).</summary>
    public Vector3 PrevPosition, CurrPosition;
    public Quaternion PrevRotation = Quaternion.Identity, CurrRotation = Quaternion.Identity;
    /// <summary>Velocity of the centre of mass before the last step (contacts report the impact speed).</summary>
    public Vector3 PreStepVelocity;

    public Vector3? KinematicTargetPosition;
    public Quaternion? KinematicTargetRotation;
    /// <summary>A kinematic body moved to its own target in the last step (it does not follow its transform then).</summary>
    public bool ReachedKinematicTarget;

    public BodyState(PhysicsWorld world, RigidBody body, Rigidbody? rigidbody, int serial)
    {
        World = world;
        JBody = body;
        Rigidbody = rigidbody;
        Serial = serial;
        body.Tag = this;
    }

    public bool IsStatic => Rigidbody == null;
    public bool IsDynamic => Rigidbody != null && !Rigidbody.IsKinematic;

    /// <summary>Asleep, static, or kinematic at rest: contacts of two such sides are kept without reports.</summary>
    public bool IsResting => Rigidbody == null || !JBody.IsActive;

    public Vector3 OriginPosition => (Vector3)JBody.Position - Vector3.Transform(CenterOfMass, OriginRotation);
    public Quaternion OriginRotation => JBody.Orientation;

    public void Wake()
    {
        if (Rigidbody != null && !JBody.IsActive) JBody.SetActivationState(true);
    }

    public void Teleport(Vector3 position, Quaternion rotation)
    {
        JBody.Orientation = rotation;
        JBody.Position = position + Vector3.Transform(CenterOfMass, rotation);
        PrevPosition = CurrPosition = position;
        PrevRotation = CurrRotation = rotation;
        KinematicTargetPosition = null;
        KinematicTargetRotation = null;
        if (Rigidbody != null)
        {
            var t = Rigidbody.Transform;
            t.SetPositionAndRotation(position, rotation);
            SeenVersion = t.Version;
        }
        Wake();
    }

    public void SetKinematicTarget(Vector3 position, Quaternion rotation)
    {
        KinematicTargetPosition = position;
        KinematicTargetRotation = rotation;
        Wake();
    }

    public void ApplyConstraints()
    {
        if (Rigidbody == null) return;
        int allowed = (int)MotionAxes.All;
        var c = Rigidbody.Constraints;
        if ((c & RigidbodyConstraints.FreezePositionX) != 0) allowed &= ~(int)MotionAxes.LinearX;
        if ((c & RigidbodyConstraints.FreezePositionY) != 0) allowed &= ~(int)MotionAxes.LinearY;
        if ((c & RigidbodyConstraints.FreezePositionZ) != 0) allowed &= ~(int)MotionAxes.LinearZ;
        if ((c & RigidbodyConstraints.FreezeRotationX) != 0) allowed &= ~(int)MotionAxes.AngularX;
        if ((c & RigidbodyConstraints.FreezeRotationY) != 0) allowed &= ~(int)MotionAxes.AngularY;
        if ((c & RigidbodyConstraints.FreezeRotationZ) != 0) allowed &= ~(int)MotionAxes.AngularZ;
        if ((int)JBody.AllowedMotion != allowed) JBody.AllowedMotion = (MotionAxes)allowed;
    }

    // ------------------------------------------------------------------ forces

    public void AddLinear(Vector3 f, ForceMode mode)
    {
        switch (mode)
        {
            case ForceMode.Force: _force += f; break;
            case ForceMode.Acceleration: _accel += f; break;
            case ForceMode.Impulse: JBody.Velocity = (Vector3)JBody.Velocity + f * InverseMass; break;
            case ForceMode.VelocityChange: JBody.Velocity = (Vector3)JBody.Velocity + f; break;
        }
        Wake();
    }

    public void AddAngular(Vector3 t, ForceMode mode)
    {
        switch (mode)
        {
            case ForceMode.Force: _torque += t; break;
            case ForceMode.Acceleration: _angAccel += t; break;
            case ForceMode.Impulse: JBody.AngularVelocity = (Vector3)JBody.AngularVelocity + ApplyWorldInverseInertia(t); break;
            case ForceMode.VelocityChange: JBody.AngularVelocity = (Vector3)JBody.AngularVelocity + t; break;
        }
        Wake();
    }

    float InverseMass => Rigidbody == null ? 0f : 1f / Rigidbody.Mass;

    Vector3 ApplyWorldInverseInertia(Vector3 t)
    {
        // I⁻¹ in world axes = R · I⁻¹(local) · Rᵀ
        JQuaternion q = JBody.Orientation;
        JVector local = JVector.ConjugatedTransform(t, q);
        var inv = JBody.InverseInertia;
        local = JVector.Transform(local, inv);
        return JVector.Transform(local, q);
    }

    /// <summary>Turns gravity and the forces gathered since the last step into velocity; sets drag.</summary>
    public void IntegrateForces(float dt)
    {
        var rb = Rigidbody!;
        bool hasForce = _force != Vector3.Zero || _accel != Vector3.Zero || _torque != Vector3.Zero || _angAccel != Vector3.Zero;
        if (hasForce && !JBody.IsActive) JBody.SetActivationState(true);
        if (!JBody.IsActive)
        {
            ClearForces();
            return;
        }
        // Written straight into the body's data: going through the setters would reset the sleep timer.
        ref var data = ref JBody.Data;
        var dv = (_force * InverseMass + _accel) * dt;
        if (rb.UseGravity) dv += World.Gravity * dt;
        var dw = hasForce ? (ApplyWorldInverseInertia(_torque) + _angAccel) * dt : Vector3.Zero;
        if (rb.Constraints != RigidbodyConstraints.None) Freeze(rb.Constraints, ref dv, ref dw);
        data.Velocity = (Vector3)data.Velocity + dv;
        if (hasForce) data.AngularVelocity = (Vector3)data.AngularVelocity + dw;
        ClearForces();

        // Drag through the library's damping: each step the velocity loses that fraction of itself.
        float lin = Math.Clamp(rb.Drag * dt, 0f, 1f), ang = Math.Clamp(rb.AngularDrag * dt, 0f, 1f);
        var damping = JBody.Damping;
        if (damping.linear != lin || damping.angular != ang) JBody.Damping = (lin, ang);
        float maxW = rb.MaxAngularVelocity;
        var av = (Vector3)data.AngularVelocity;
        float w2 = av.LengthSquared();
        if (w2 > maxW * maxW) data.AngularVelocity = av * (maxW / MathF.Sqrt(w2));
    }

    static void Freeze(RigidbodyConstraints c, ref Vector3 dv, ref Vector3 dw)
    {
        if ((c & RigidbodyConstraints.FreezePositionX) != 0) dv.X = 0f;
        if ((c & RigidbodyConstraints.FreezePositionY) != 0) dv.Y = 0f;
        if ((c & RigidbodyConstraints.FreezePositionZ) != 0) dv.Z = 0f;
        if ((c & RigidbodyConstraints.FreezeRotationX) != 0) dw.X = 0f;
        if ((c & RigidbodyConstraints.FreezeRotationY) != 0) dw.Y = 0f;
        if ((c & RigidbodyConstraints.FreezeRotationZ) != 0) dw.Z = 0f;
    }

    public void ClearForces() => _force = _accel = _torque = _angAccel = Vector3.Zero;

    /// <summary>Kinematic bodies: velocity that reaches the target in one step (zero without a target).</summary>
    public void DriveKinematic(float dt)
    {
        if (KinematicTargetPosition == null && KinematicTargetRotation == null)
        {
            if ((Vector3)JBody.Velocity != Vector3.Zero) JBody.Velocity = JVector.Zero;
            if ((Vector3)JBody.AngularVelocity != Vector3.Zero) JBody.AngularVelocity = JVector.Zero;
            return;
        }
        var targetRot = KinematicTargetRotation ?? OriginRotation;
        var targetCom = (KinematicTargetPosition ?? OriginPosition) + Vector3.Transform(CenterOfMass, targetRot);
        JBody.Velocity = (targetCom - (Vector3)JBody.Position) / dt;
        var dq = targetRot * Quaternion.Conjugate(OriginRotation);
        if (dq.W < 0f) dq = -dq;
        var axis = new Vector3(dq.X, dq.Y, dq.Z);
        float sin = axis.Length();
        JBody.AngularVelocity = sin > 1e-7f ? axis / sin * (2f * MathF.Atan2(sin, dq.W) / dt) : Vector3.Zero;
    }

    /// <summary>After the step: lands exactly on the kinematic target and stops.</summary>
    public void FinishKinematic()
    {
        ReachedKinematicTarget = KinematicTargetPosition != null || KinematicTargetRotation != null;
        if (!ReachedKinematicTarget) return;
        var rot = KinematicTargetRotation ?? OriginRotation;
        var pos = KinematicTargetPosition ?? OriginPosition;
        KinematicTargetPosition = null;
        KinematicTargetRotation = null;
        JBody.Velocity = JVector.Zero;
        JBody.AngularVelocity = JVector.Zero;
        JBody.Orientation = rot;
        JBody.Position = pos + Vector3.Transform(CenterOfMass, rot);
    }

    /// <summary>
    /// Kinematic bodies not moved to a target of their own go where their transform is: a parent body's step
    /// (or code) moved the object since physics last saw it, so the physics pose takes the transform's.
    /// </summary>
    public void FollowTransform()
    {
        PrevPosition = CurrPosition;
        PrevRotation = CurrRotation;
        var t = Rigidbody!.Transform;
        int version = t.Version;
        if (version == SeenVersion) return;
        SeenVersion = version;
        var pos = t.Position;
        var q = t.Rotation;
        JBody.Orientation = q;
        JBody.Position = pos + Vector3.Transform(CenterOfMass, q);
        PrevPosition = CurrPosition = pos;
        PrevRotation = CurrRotation = q;
        Wake();
    }

    // ------------------------------------------------------------------ shapes and mass

    /// <summary>
    /// Rebuilds every collider's shapes from the current transforms, then the centre of mass and the inertia.
    /// A body keeps its physics pose (the transform may show a blended one); a new body takes the transform's.
    /// </summary>
    public void RebuildShapes(bool fromTransform)
    {
        World.DetachShapes(this);
        var temp = World.ScratchShapes;
        if (Rigidbody == null)
        {
            // A static collider: the body sits at the collider's own pose.
            var c = Colliders[0];
            var t = c.Transform;
            JBody.Orientation = t.Rotation;
            JBody.Position = t.Position;
            c.BuiltPosition = t.Position;
            c.BuiltRotation = t.Rotation;
            c.BuiltScale = t.LossyScale;
            temp.Clear();
            c.BuildShapes(new ShapePose(Vector3.Zero, Quaternion.Identity), c.BuiltScale, temp);
            World.AttachShapes(this, c, temp);
            c.ShapesDirty = false;
            ApplyMaterial();
            ShapesDirty = false;
            MassDirty = false;
            return;
        }

        var rbT = Rigidbody.Transform;
        var rbPos = rbT.Position;
        var rbRot = rbT.Rotation;
        var invRot = Quaternion.Conjugate(rbRot);
        var bodyPos = fromTransform ? rbPos : OriginPosition;
        var bodyRot = fromTransform ? rbRot : OriginRotation;

        // Convex shapes first, at their place relative to the object's origin, to find the centre of mass.
        float volume = 0f;
        Vector3 weighted = Vector3.Zero;
        foreach (var c in Colliders)
        {
            var ct = c.Transform;
            c.BuiltPosition = Vector3.Transform(ct.Position - rbPos, invRot);
            c.BuiltRotation = invRot * ct.Rotation;
            c.BuiltScale = ct.LossyScale;
            c.ShapesDirty = false;
            if (c.BuildsTriangles) continue;
            temp.Clear();
            c.BuildShapes(new ShapePose(c.BuiltPosition, c.BuiltRotation), c.BuiltScale, temp);
            foreach (var s in temp)
            {
                if (c.IsTrigger) continue;
                MassOf(s, out _, out var com, out float m);
                volume += m;
                weighted += com * m;
            }
            World.AttachShapes(this, c, temp);
        }
        var auto = volume > 1e-12f ? weighted / volume : Vector3.Zero;
        CenterOfMass = Rigidbody.CenterOfMassOverride ?? auto;

        foreach (var c in Colliders)
        {
            if (!c.BuildsTriangles)
            {
                foreach (var s in c.Shapes)
                    if (s is ConvexColliderShape cs) cs.Translation = (Vector3)cs.Translation - CenterOfMass;
                continue;
            }
            temp.Clear();
            c.BuildShapes(new ShapePose(c.BuiltPosition - CenterOfMass, c.BuiltRotation), c.BuiltScale, temp);
            World.AttachShapes(this, c, temp);
        }

        // Inertia about the centre of mass, scaled to the body's mass.
        var inertia = new JSymmetricMatrix();
        float total = 0f;
        foreach (var c in Colliders)
        {
            if (c.IsTrigger) continue;
            foreach (var s in c.Shapes)
            {
                if (s is not ConvexColliderShape) continue;
                MassOf(s, out var I, out _, out float m);
                inertia = JSymmetricMatrix.Add(inertia, I);
                total += m;
            }
        }
        float mass = Rigidbody.Mass;
        if (total > 1e-12f) inertia = JSymmetricMatrix.Multiply(inertia, mass / total);
        else inertia = JSymmetricMatrix.Multiply(JSymmetricMatrix.Identity, mass);
        float floor = 1e-6f * mass;
        inertia.M11 = MathF.Max(inertia.M11, floor);
        inertia.M22 = MathF.Max(inertia.M22, floor);
        inertia.M33 = MathF.Max(inertia.M33, floor);
        if (MathF.Abs(inertia.Determinant()) < 1e-18f) inertia = JSymmetricMatrix.Multiply(JSymmetricMatrix.Identity, MathF.Max(inertia.Trace() / 3f, floor));
        JBody.SetMassInertia(in inertia, mass);

        // The object's origin stays where it was; only the body's reference point (the centre of mass) moved.
        JBody.Orientation = bodyRot;
        JBody.Position = bodyPos + Vector3.Transform(CenterOfMass, bodyRot);
        ApplyMaterial();
        ShapesDirty = false;
        MassDirty = false;
        World.BodyRebuilt(this);
    }

    /// <summary>The library combines bodies' values for the first step of a new contact; later steps use the pair's materials.</summary>
    void ApplyMaterial()
    {
        foreach (var c in Colliders)
        {
            if (c.IsTrigger) continue;
            var m = c.EffectiveMaterial;
            JBody.Friction = m.StaticFriction;
            JBody.Restitution = m.Bounciness;
            return;
        }
    }

    static void MassOf(RigidBodyShape s, out JSymmetricMatrix inertia, out Vector3 com, out float mass)
    {
        try
        {
            s.CalculateMassInertia(out inertia, out var c, out mass);
            com = c;
            if (!float.IsFinite(mass) || mass < 0f) { mass = 0f; inertia = default; com = Vector3.Zero; }
        }
        catch (NotSupportedException)
        {
            inertia = default;
            com = Vector3.Zero;
            mass = 0f;
        }
    }
}
