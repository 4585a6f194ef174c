using Backtrail.Platform.PhysicsInternal;
using Jitter2.Dynamics;
using Jitter2.Dynamics.Constraints;
using Jitter2.LinearMath;

namespace Backtrail.Platform;

/// <summary>How a joint treats movement along or about one of its axes.</summary>
public enum ConfigurableJointMotion
{
    Locked = 0,
    Limited = 1,
    Free = 2,
}

/// <summary>A joint limit: the limit itself (metres or degrees) and how the stop behaves.</summary>
public struct SoftJointLimit
{
    public float Limit;
    public float Bounciness;
    public float ContactDistance;

    public SoftJointLimit(float limit)
    {
        Limit = limit;
        Bounciness = 0f;
        ContactDistance = 0f;
    }
}

/// <summary>Everything that configures a <see cref="ConfigurableJoint"/>, to save and restore it.</summary>
public struct ConfigurableJointSettings
{
    public Rigidbody? ConnectedBody;
    public Vector3 Anchor, Axis, SecondaryAxis, ConnectedAnchor;
    public bool AutoConfigureConnectedAnchor, EnableCollision;
    public ConfigurableJointMotion XMotion, YMotion, ZMotion, AngularXMotion, AngularYMotion, AngularZMotion;
    public SoftJointLimit LinearLimit, LowAngularXLimit, HighAngularXLimit, AngularYLimit, AngularZLimit;
    public float BreakForce, BreakTorque, ConnectedMassScale, MassScale;
}

/// <summary>
/// Ties this object's body to <see cref="ConnectedBody"/> (or to the world without one). The joint frame sits at
/// <see cref="Anchor"/>: x along <see cref="Axis"/>, y along <see cref="SecondaryAxis"/>, z = x × y, taken in
/// this object's frame. Each of the three moves along and three turns about those axes is locked, limited or
/// free. Turns are measured from the pose the two bodies had when the joint was made (or reconnected):
/// positive angular X is this body turning about +x relative to the connected one. Limits change from the next
/// step. A joint whose force or torque passes its break value gets OnJointBreak and is then destroyed.
/// </summary>
public sealed class ConfigurableJoint : Component
{
    Rigidbody? _connected;
    Vector3 _anchor, _axis = Vector3.UnitX, _secondaryAxis = Vector3.UnitY, _connectedAnchor;
    bool _autoConnectedAnchor = true, _enableCollision;
    ConfigurableJointMotion _x = ConfigurableJointMotion.Free, _y = ConfigurableJointMotion.Free, _z = ConfigurableJointMotion.Free;
    ConfigurableJointMotion _ax = ConfigurableJointMotion.Free, _ay = ConfigurableJointMotion.Free, _az = ConfigurableJointMotion.Free;
    SoftJointLimit _linear, _lowX, _highX, _limY, _limZ;
    float _breakForce = float.PositiveInfinity, _breakTorque = float.PositiveInfinity;
    float _connectedMassScale = 1f, _massScale = 1f;

    // Engine side: rebuilt by each copy for itself.
    [NonSerialized] PhysicsWorld? _world;
    [NonSerialized] readonly List<Constraint> _linearParts = new();
    [NonSerialized] readonly List<Constraint> _angularParts = new();
    [NonSerialized] readonly List<Vector3> _linearAxes = new(), _angularAxes = new();   // world axis of each one-axis part
    [NonSerialized] bool _dirty = true, _frameReset = true, _broken;
    /// <summary>This body's rotation relative to the connected one when the joint frame was set.</summary>
    [NonSerialized] Quaternion _restRelative = Quaternion.Identity;
    [NonSerialized] BodyState? _builtOwn, _builtConnected;

    public Rigidbody? ConnectedBody
    {
        get => _connected;
        set
        {
            if (ReferenceEquals(_connected, value)) return;
            _connected = value;
            Reconfigure(frame: true);
        }
    }

    /// <summary>Joint point in this object's frame.</summary>
    public Vector3 Anchor { get => _anchor; set { _anchor = value; Reconfigure(frame: true); } }

    public Vector3 Axis { get => _axis; set { _axis = value; Reconfigure(frame: true); } }

    public Vector3 SecondaryAxis { get => _secondaryAxis; set { _secondaryAxis = value; Reconfigure(frame: true); } }

    /// <summary>Joint point in the connected body's frame (in the world without one). Set automatically unless turned off.</summary>
    public Vector3 ConnectedAnchor { get => _connectedAnchor; set { _connectedAnchor = value; Reconfigure(frame: false); } }

    public bool AutoConfigureConnectedAnchor
    {
        get => _autoConnectedAnchor;
        set { _autoConnectedAnchor = value; Reconfigure(frame: value); }
    }

    /// <summary>Whether the two joined bodies still collide with each other (false to start with).</summary>
    public bool EnableCollision
    {
        get => _enableCollision;
        set { _enableCollision = value; _world?.RecomputeJointCollisionIgnores(); }
    }

    public ConfigurableJointMotion XMotion { get => _x; set { _x = value; Reconfigure(false); } }
    public ConfigurableJointMotion YMotion { get => _y; set { _y = value; Reconfigure(false); } }
    public ConfigurableJointMotion ZMotion { get => _z; set { _z = value; Reconfigure(false); } }
    public ConfigurableJointMotion AngularXMotion { get => _ax; set { _ax = value; Reconfigure(false); } }
    public ConfigurableJointMotion AngularYMotion { get => _ay; set { _ay = value; Reconfigure(false); } }
    public ConfigurableJointMotion AngularZMotion { get => _az; set { _az = value; Reconfigure(false); } }

    /// <summary>How far the anchor may move along each limited axis, metres.</summary>
    public SoftJointLimit LinearLimit { get => _linear; set { _linear = value; Reconfigure(false); } }
    /// <summary>Lowest turn about x, degrees.</summary>
    public SoftJointLimit LowAngularXLimit { get => _lowX; set { _lowX = value; Reconfigure(false); } }
    /// <summary>Highest turn about x, degrees.</summary>
    public SoftJointLimit HighAngularXLimit { get => _highX; set { _highX = value; Reconfigure(false); } }
    /// <summary>Turn about y allowed either way, degrees.</summary>
    public SoftJointLimit AngularYLimit { get => _limY; set { _limY = value; Reconfigure(false); } }
    /// <summary>Turn about z allowed either way, degrees.</summary>
    public SoftJointLimit AngularZLimit { get => _limZ; set { _limZ = value; Reconfigure(false); } }

    /// <summary>Force (newtons) above which the joint breaks; infinity never.</summary>
    public float BreakForce { get => _breakForce; set => _breakForce = float.IsNaN(value) ? float.PositiveInfinity : MathF.Max(0f, value); }

    /// <summary>Torque (newton-metres) above which the joint breaks; infinity never.</summary>
    public float BreakTorque { get => _breakTorque; set => _breakTorque = float.IsNaN(value) ? float.PositiveInfinity : MathF.Max(0f, value); }

    /// <summary>
    /// Kept with the joint's settings; the solver treats both bodies at their real mass (a scale of 0 still lets
    /// the joint pull on the connected body).
    /// </summary>
    public float ConnectedMassScale { get => _connectedMassScale; set => _connectedMassScale = float.IsFinite(value) ? MathF.Max(0f, value) : 1f; }

    /// <summary>Kept with the settings, like <see cref="ConnectedMassScale"/>.</summary>
    public float MassScale { get => _massScale; set => _massScale = float.IsFinite(value) ? MathF.Max(0f, value) : 1f; }

    /// <summary>Force the joint applied in the last step, newtons (on this body).</summary>
    public Vector3 CurrentForce { get; private set; }

    /// <summary>Torque the joint applied in the last step, newton-metres (on this body).</summary>
    public Vector3 CurrentTorque { get; private set; }

    /// <summary>Whether the joint broke (it is destroyed at the end of the frame).</summary>
    public bool IsBroken => _broken;

    /// <summary>All settings at once.</summary>
    public ConfigurableJointSettings GetSettings() => new()
    {
        ConnectedBody = _connected, Anchor = _anchor, Axis = _axis, SecondaryAxis = _secondaryAxis, ConnectedAnchor = _connectedAnchor,
        AutoConfigureConnectedAnchor = _autoConnectedAnchor, EnableCollision = _enableCollision,
        XMotion = _x, YMotion = _y, ZMotion = _z, AngularXMotion = _ax, AngularYMotion = _ay, AngularZMotion = _az,
        LinearLimit = _linear, LowAngularXLimit = _lowX, HighAngularXLimit = _highX, AngularYLimit = _limY, AngularZLimit = _limZ,
        BreakForce = _breakForce, BreakTorque = _breakTorque, ConnectedMassScale = _connectedMassScale, MassScale = _massScale,
    };

    /// <summary>Restores settings taken with <see cref="GetSettings"/>; the joint frame is set again from the current pose.</summary>
    public void SetSettings(in ConfigurableJointSettings s)
    {
        _connected = s.ConnectedBody;
        _anchor = s.Anchor; _axis = s.Axis; _secondaryAxis = s.SecondaryAxis; _connectedAnchor = s.ConnectedAnchor;
        _autoConnectedAnchor = s.AutoConfigureConnectedAnchor;
        _x = s.XMotion; _y = s.YMotion; _z = s.ZMotion; _ax = s.AngularXMotion; _ay = s.AngularYMotion; _az = s.AngularZMotion;
        _linear = s.LinearLimit; _lowX = s.LowAngularXLimit; _highX = s.HighAngularXLimit; _limY = s.AngularYLimit; _limZ = s.AngularZLimit;
        BreakForce = s.BreakForce; BreakTorque = s.BreakTorque; ConnectedMassScale = s.ConnectedMassScale; MassScale = s.MassScale;
        _enableCollision = s.EnableCollision;
        Reconfigure(frame: true);
        _world?.RecomputeJointCollisionIgnores();
    }

    void Reconfigure(bool frame)
    {
        _dirty = true;
        if (frame) _frameReset = true;
        _builtOwn?.Wake();
        _builtConnected?.Wake();
    }

    // ------------------------------------------------------------------ lifecycle

    protected override void OnEnable()
    {
        base.OnEnable();
        if (GetComponent<Rigidbody>() == null) GameObject.AddComponent<Rigidbody>();
        _world = Engine.Current.Module<PhysicsWorld>();
        _world.AddJoint(this);
        _dirty = true;
        _world.RecomputeJointCollisionIgnores();
    }

    protected override void OnDisable()
    {
        Unregister();
        base.OnDisable();
    }

    protected override void OnDestroy()
    {
        Unregister();
        base.OnDestroy();
    }

    void Unregister()
    {
        if (_world == null) return;
        RemoveParts();
        _world.RemoveJoint(this);
        _world.RecomputeJointCollisionIgnores();
        _world = null;
    }

    // ------------------------------------------------------------------ engine side

    internal void MarkBodiesChanged() => _dirty = true;

    internal void BodyRemoved(BodyState b)
    {
        if (b == _builtOwn || b == _builtConnected)
        {
            RemoveParts();
            _dirty = true;
        }
    }

    internal void BodyRebuilt(BodyState b)
    {
        if (b == _builtOwn || b == _builtConnected) _dirty = true;
    }

    internal void AddCollisionIgnore(PhysicsWorld w)
    {
        if (_enableCollision || _broken) return;
        var own = GetComponent<Rigidbody>()?.State;
        var other = _connected?.State;
        if (own != null && other != null && own != other) w.SetBodyPairIgnored(own, other, true);
    }

    BodyState? OwnState => GetComponent<Rigidbody>()?.State;
    BodyState? ConnectedState => _connected != null && _connected.IsAlive() ? _connected.State : null;

    /// <summary>Before each step: rebuilds the library's constraints when anything changed.</summary>
    internal void PrepareStep()
    {
        if (_broken) return;
        var own = OwnState;
        var conn = ConnectedState;
        if (own != _builtOwn || conn != _builtConnected) _dirty = true;
        if (!_dirty) return;
        RemoveParts();
        _builtOwn = own;
        _builtConnected = conn;
        _dirty = false;
        if (own == null || own == conn || _world == null) return;
        try
        {
            Build(own, conn);
        }
        catch (Exception e) when (e is ArgumentException or InvalidOperationException)
        {
            // A setting the solver cannot take: the joint stays loose until it is changed, and the world goes on.
            RemoveParts();
            Log.Error("ConfigurableJoint on \"" + GameObject.Name + "\" cannot be built: " + e.Message);
        }
        _world.RecomputeJointCollisionIgnores();
    }

    void RemoveParts()
    {
        if (_world != null)
        {
            foreach (var c in _linearParts) if (c.IsValid) _world.JWorld.Remove(c);
            foreach (var c in _angularParts) if (c.IsValid) _world.JWorld.Remove(c);
        }
        _linearParts.Clear();
        _angularParts.Clear();
        _linearAxes.Clear();
        _angularAxes.Clear();
    }

    void Build(BodyState own, BodyState? conn)
    {
        var w = _world!;
        var body2 = own.JBody;
        var body1 = conn?.JBody ?? w.JWorld.NullBody;
        var scale2 = Transform.LossyScale;
        var q2 = own.OriginRotation;
        var p2 = own.OriginPosition;
        var anchorWorld = p2 + Vector3.Transform(_anchor * scale2, q2);

        Quaternion q1 = conn?.OriginRotation ?? Quaternion.Identity;
        if (_frameReset)
        {
            _restRelative = Quaternion.Normalize(Quaternion.Conjugate(q1) * q2);
            if (_autoConnectedAnchor)
            {
                if (conn != null)
                {
                    var s1 = conn.Rigidbody!.Transform.LossyScale;
                    var local = Vector3.Transform(anchorWorld - conn.OriginPosition, Quaternion.Conjugate(q1));
                    _connectedAnchor = new Vector3(Div(local.X, s1.X), Div(local.Y, s1.Y), Div(local.Z, s1.Z));
                }
                else _connectedAnchor = anchorWorld;
            }
            _frameReset = false;
        }
        var connectedWorld = conn != null
            ? conn.OriginPosition + Vector3.Transform(_connectedAnchor * conn.Rigidbody!.Transform.LossyScale, q1)
            : _connectedAnchor;

        // Joint axes in the rest pose (this body turned back to where the frame was set).
        var restQ2 = Quaternion.Normalize(q1 * _restRelative);
        JointAxes(out var ax, out var ay, out var az);
        var x = Vector3.Transform(ax, restQ2);
        var y = Vector3.Transform(ay, restQ2);
        var z = Vector3.Transform(az, restQ2);

        // Linear part: anchors may differ (a set connected anchor pulls the bodies together).
        if (_x == ConfigurableJointMotion.Locked && _y == ConfigurableJointMotion.Locked && _z == ConfigurableJointMotion.Locked)
        {
            var bs = w.JWorld.CreateConstraint<BallSocket>(body1, body2);
            bs.Initialize(anchorWorld);
            bs.Anchor1 = connectedWorld;
            bs.Anchor2 = anchorWorld;
            _linearParts.Add(bs);
            _linearAxes.Add(Vector3.Zero);
        }
        else
        {
            AddPlane(w, body1, body2, _x, x, connectedWorld, anchorWorld);
            AddPlane(w, body1, body2, _y, y, connectedWorld, anchorWorld);
            AddPlane(w, body1, body2, _z, z, connectedWorld, anchorWorld);
        }

        // Angular part, initialised with this body in its rest pose so turns count from there.
        ref var data = ref body2.Data;
        var savedOrientation = data.Orientation;
        data.Orientation = restQ2;
        try { BuildAngular(w, body1, body2, x, y, z); }
        finally { data.Orientation = savedOrientation; }
    }

    static float Div(float a, float b) => MathF.Abs(b) > 1e-12f ? a / b : a;

    void AddPlane(PhysicsWorld w, RigidBody body1, RigidBody body2, ConfigurableJointMotion m, Vector3 axis, Vector3 a1, Vector3 a2)
    {
        if (m == ConfigurableJointMotion.Free) return;
        float l = MathF.Abs(_linear.Limit);
        var limit = m == ConfigurableJointMotion.Locked ? Jitter2.Dynamics.Constraints.LinearLimit.Fixed
            : Jitter2.Dynamics.Constraints.LinearLimit.FromMinMax(-l, l);
        var c = w.JWorld.CreateConstraint<PointOnPlane>(body1, body2);
        c.Initialize(axis, a1, a2, limit);
        _linearParts.Add(c);
        _linearAxes.Add(axis);
    }

    void BuildAngular(PhysicsWorld w, RigidBody body1, RigidBody body2, Vector3 x, Vector3 y, Vector3 z)
    {
        const ConfigurableJointMotion L = ConfigurableJointMotion.Locked, F = ConfigurableJointMotion.Free;
        int open = (_ax != L ? 1 : 0) + (_ay != L ? 1 : 0) + (_az != L ? 1 : 0);
        if (open == 0)
        {
            var fa = w.JWorld.CreateConstraint<FixedAngle>(body1, body2);
            fa.Initialize();
            _angularParts.Add(fa);
            _angularAxes.Add(Vector3.Zero);
            return;
        }
        if (_ax == F && _ay == F && _az == F) return;
        if (open == 1)
        {
            // A hinge about the one axis that is not locked.
            Vector3 axis;
            AngularLimit limit;
            if (_ax != L) { axis = x; limit = _ax == F ? AngularLimit.Full : XLimit(); }
            else if (_ay != L) { axis = y; limit = _ay == F ? AngularLimit.Full : Symmetric(_limY.Limit); }
            else { axis = z; limit = _az == F ? AngularLimit.Full : Symmetric(_limZ.Limit); }
            var h = w.JWorld.CreateConstraint<HingeAngle>(body1, body2);
            h.Initialize(axis, limit);
            _angularParts.Add(h);
            _angularAxes.Add(Vector3.Zero);
            return;
        }
        // Twist about x, and a cone for the swing of x (turns about y tilt x toward z, turns about z toward y).
        if (_ax != F)
        {
            var tw = w.JWorld.CreateConstraint<TwistAngle>(body1, body2);
            tw.Initialize(x, x, _ax == L ? AngularLimit.Fixed : XLimit());
            _angularParts.Add(tw);
            _angularAxes.Add(x);
        }
        if (_ay != F || _az != F)
        {
            var cone = w.JWorld.CreateConstraint<EllipticalConeLimit>(body1, body2);
            cone.Initialize(x, z, SwingLimit(_ay, _limY.Limit), SwingLimit(_az, _limZ.Limit));
            _angularParts.Add(cone);
            _angularAxes.Add(Geometry.SafeNormalize(y + z));
        }
    }

    AngularLimit XLimit()
    {
        float lo = _lowX.Limit, hi = _highX.Limit;
        if (lo > hi) (lo, hi) = (hi, lo);
        return AngularLimit.FromDegree(Math.Clamp(lo, -177f, 177f), Math.Clamp(hi, -177f, 177f));
    }

    static AngularLimit Symmetric(float deg)
    {
        float d = Math.Clamp(MathF.Abs(deg), 0f, 177f);
        return AngularLimit.FromDegree(-d, d);
    }

    static AngularLimit SwingLimit(ConfigurableJointMotion m, float deg)
    {
        float outer = m switch
        {
            ConfigurableJointMotion.Locked => 0.25f,
            ConfigurableJointMotion.Free => 170f,
            _ => Math.Clamp(MathF.Abs(deg), 0.25f, 170f),
        };
        // The cone's limit is a tilt range (inner, outer) from its axis; no inner hole.
        return AngularLimit.FromDegree(0f, outer);
    }

    void JointAxes(out Vector3 x, out Vector3 y, out Vector3 z)
    {
        x = Geometry.SafeNormalize(_axis);
        if (x == Vector3.Zero) x = Vector3.UnitX;
        var s = _secondaryAxis - x * Vector3.Dot(_secondaryAxis, x);
        y = Geometry.SafeNormalize(s);
        if (y == Vector3.Zero)
        {
            var pick = MathF.Abs(x.Y) < 0.9f ? Vector3.UnitY : Vector3.UnitZ;
            y = Geometry.SafeNormalize(pick - x * Vector3.Dot(pick, x));
        }
        z = Vector3.Cross(x, y);
    }

    /// <summary>After a step: the joint's force and torque, and whether they broke it.</summary>
    internal bool CheckBreak(float dt)
    {
        if (_broken || (_linearParts.Count == 0 && _angularParts.Count == 0)) return false;
        var f = Vector3.Zero;
        for (int i = 0; i < _linearParts.Count; i++)
        {
            switch (_linearParts[i])
            {
                case BallSocket bs: f += (Vector3)bs.Impulse; break;
                case PointOnPlane pp: f += pp.Impulse * _linearAxes[i]; break;
            }
        }
        var t = Vector3.Zero;
        for (int i = 0; i < _angularParts.Count; i++)
        {
            switch (_angularParts[i])
            {
                case FixedAngle fa: t += (Vector3)fa.Impulse; break;
                case HingeAngle ha: t += (Vector3)ha.Impulse; break;
                case TwistAngle tw: t += tw.Impulse * _angularAxes[i]; break;
                case EllipticalConeLimit el: t += el.Impulse * _angularAxes[i]; break;
            }
        }
        CurrentForce = f / dt;
        CurrentTorque = t / dt;
        if (CurrentForce.Length() > _breakForce || CurrentTorque.Length() > _breakTorque)
        {
            _broken = true;
            RemoveParts();
            _world?.RecomputeJointCollisionIgnores();
            return true;
        }
        return false;
    }

    /// <summary>Tells the object, then destroys the joint at the end of the frame.</summary>
    internal void Break()
    {
        GameObject.SendJointBreak();
        Destroy(this);
    }
}
