using Backtrail.Platform;

namespace Backtrail.Game;

/// <summary>What the three wheel kinds (vehicle, trailer, tracked) share.</summary>
internal static class WheelPhysics
{
    /// <summary>The vehicles' own layer: body colliders and the wheels' protector and bump-stop spheres.</summary>
    public const int VehicleLayer = 26;

    /// <summary>Every layer but the vehicles' own: what a wheel's ground probe sees.</summary>
    public const int ProbeMask = ~(1 << VehicleLayer);

    // Trigger volumes (zones, checkpoints, water) are not ground: a wheel never stands on one.
    /// <summary>Contact velocities at or below this size count as rest.</summary>
    public const float RestSpeed = 0.00001f;

    public static bool IsFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);

    /// <summary>Velocity of the contact relative to the ground it stands on (zero at rest or without a body).</summary>
    public static Vector3 ContactVelocity(Rigidbody? body, Collider? ground, Vector3 point)
    {
        if (body == null) return Vector3.Zero;
        Vector3 v = body.GetPointVelocity(point);
        Rigidbody? other = ground?.AttachedRigidbody;
        if (other != null) v -= other.GetPointVelocity(point);
        return Vec3.Magnitude(v) <= RestSpeed ? Vector3.Zero : v;
    }

    /// <summary>
    /// The contact axes for ground normal <paramref name="n"/>: <paramref name="wF"/> the wheel's forward laid onto
    /// the ground, <paramref name="wR"/> its side; returns the contact velocity along (side, normal, forward).
    /// </summary>
    public static Vector3 ContactFrame(Vector3 n, Vector3 forward, Rigidbody? body, Collider? ground, Vector3 point,
        out Vector3 wF, out Vector3 wR)
    {
        wF = forward - n * Vec3.Dot(n, forward);
        wR = Vec3.Cross(n, wF);
        Vector3 v = ContactVelocity(body, ground, point);
        return new Vector3(Vec3.Dot(v, wR), Vec3.Dot(v, n), Vec3.Dot(v, wF));
    }

    /// <summary>
    /// The airborne step of the suspension: no spring speed, damping, force or contact, and the compression eases
    /// back to zero at one length per second (the corrected compression follows it at once).
    /// </summary>
    public static void ClearContact(float dt, ref float compression, out float corrected, out float prevCompression,
        out float vSpring, out float fDamp, out Vector3 localForce, out Vector3 hitNormal, out Vector3 hitPoint,
        out Vector3 realHitPoint, out Vector3 localVelocity, out Collider? hitCollider)
    {
        prevCompression = 0f;
        vSpring = 0f;
        fDamp = 0f;
        compression = Mathf.MoveTowards(compression, 0f, dt);
        corrected = compression;
        localForce = Vector3.Zero;
        hitNormal = Vector3.Zero;
        hitPoint = Vector3.Zero;
        realHitPoint = Vector3.Zero;
        localVelocity = Vector3.Zero;
        hitCollider = null;
    }

    /// <summary>A tire force that changes sign from one grounded step to the next acts at a tenth of its size.</summary>
    public static float DampSignFlip(float force, float previous) =>
        (previous < 0f && force > 0f) || (previous > 0f && force < 0f) ? force * 0.1f : force;

    /// <summary>
    /// Sphere probe: a sphere of the wheel's radius swept down from one radius above the pivot to the wheel centre
    /// at full extension. The sinking depth lowers the contact; the corrected compression follows the measured one
    /// at 7 m/s on level contact, easing to 1 m/s when the contact normal is 60° or more from the pivot's up axis.
    /// </summary>
    public static bool SphereProbe(Vector3 pivot, Vector3 up, float radius, float length, int mask, float sink, float dt,
        ref float alignSpeed, ref float corrected, out float measured, out RaycastHit hit, out Vector3 hitPoint, out Vector3 realHitPoint)
    {
        if (!Physics.SphereCast(pivot + up * radius, radius, -up, out hit, length + radius, mask, QueryTriggerInteraction.Ignore))
        {
            measured = 0f;
            hitPoint = realHitPoint = Vector3.Zero;
            return false;
        }
        realHitPoint = hit.Point;
        hitPoint = hit.Point - up * sink;
        float distance = hit.Distance + sink;
        measured = length + radius - distance;
        float theta = Vec3.Angle(up, hit.Normal);
        float target = 1f + 6f * Mathf.Clamp01((theta - 60f) / -60f);
        alignSpeed += Mathf.Clamp01(5f * dt) * (target - alignSpeed);
        corrected = Mathf.MoveTowards(corrected, measured, dt * alignSpeed);
        return true;
    }

    /// <summary>
    /// The part of the slope's pull on the weight a wheel carries that its grip holds along one contact axis.
    /// <paramref name="weight"/> is that weight (load over the cosine of the slope), <paramref name="downhill"/> the
    /// ground-plane part of the gravity direction; the hold pushes back against the pull, up to the grip left.
    /// </summary>
    public static Vector3 HoldAlong(Vector3 axis, Vector3 downhill, float weight, float coefficient, float gripLeft)
    {
        float pull = weight * Vec3.Dot(axis, downhill);
        float limit = gripLeft > 0f ? gripLeft : 0f;
        if (pull > limit) pull = limit;
        else if (pull < -limit) pull = -limit;
        return axis * (-pull * Mathf.Clamp01(coefficient));
    }

    /// <summary>
    /// Slope hold for normal <paramref name="n"/>, gravity direction <paramref name="g"/> and load
    /// <paramref name="load"/>: the tire's static grip against the slope's pull, which the sliding-friction model
    /// alone would only give back once the wheel creeps downhill. Zero on ground perpendicular to gravity and on
    /// ground that does not face up.
    /// </summary>
    public static Vector3 SlopeHold(Vector3 n, Vector3 g, float load, Vector3 wF, Vector3 wR,
        float sideCoefficient, float sideGrip, float lateralForce,
        bool braking, float forwardCoefficient, float forwardGrip, float longitudinalForce)
    {
        float ng = Vec3.Dot(n, g);
        if (load <= 0f || ng > -0.001f) return Vector3.Zero;
        Vector3 downhill = Vec3.Cross(Vec3.Cross(n, g), n);
        float weight = load / -ng;
        Vector3 hold = HoldAlong(wR, downhill, weight, sideCoefficient, sideGrip - MathF.Abs(lateralForce));
        if (braking) hold += HoldAlong(wF, downhill, weight, forwardCoefficient, forwardGrip - MathF.Abs(longitudinalForce));
        return hold;
    }

    /// <summary>The zero-friction, zero-bounce material of the wheels' protector spheres; it wins every pairing
    /// but one with a maximum-combine material, so the sphere never grips or bounces.</summary>
    public static PhysicMaterial ZeroFriction()
    {
        return new PhysicMaterial("ZeroFriction")
        {
            Bounciness = 0f,
            DynamicFriction = 0f,
            StaticFriction = 0f,
            FrictionCombine = PhysicMaterialCombine.Multiply,
            BounceCombine = PhysicMaterialCombine.Minimum,
        };
    }

    /// <summary>A sphere collider on its own child object on the vehicles' layer.</summary>
    public static SphereCollider CreateSphere(string name, Transform parent, float radius, PhysicMaterial material)
    {
        var go = new GameObject(name);
        go.Layer = VehicleLayer;
        go.Transform.SetParent(parent, false);
        go.Transform.LocalPosition = Vector3.Zero;
        var sphere = go.AddComponent<SphereCollider>();
        sphere.Radius = radius;
        sphere.SharedMaterial = material;
        return sphere;
    }
}
