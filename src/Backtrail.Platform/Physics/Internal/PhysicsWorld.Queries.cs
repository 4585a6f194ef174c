/*
 * Answers ray casts, sphere casts, sphere overlaps and closest-point questions about the world's
 * colliders. Casts and overlaps check their input, then call SetQuery, which stores the filter in
 * fields and brings the world up to date before the search. The library's tree finds ordinary
 * colliders through Accepts; terrains are refused there and asked afterwards through
 * AcceptsTerrain and HeightFieldQueries, and the two results are merged. InitQueries has to run
 * before the first cast, since it makes the filter delegates. Filter fields and scratch lists are
 * shared by the queries, so one must finish before the next begins.
 */
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Backtrail.Platform.PhysicsInternal;

internal sealed partial class PhysicsWorld
{
    // Query filters are made once; each query sets these fields first (queries never nest).
    int _qMask;
    bool _qTriggers;
    /// <summary>
    /// When set, the query answers for this one collider, and layer mask and trigger rule are not
    /// looked at.
    /// </summary>
    Collider? _qOnly;
    DynamicTree.RayCastFilterPre _rayPre = null!;
    DynamicTree.RayCastFilterPost _rayPost = null!;
    DynamicTree.SweepCastFilterPre _sweepPre = null!;
    DynamicTree.SweepCastFilterPost _sweepPost = null!;
    readonly List<IDynamicTreeProxy> _queryScratch = new();
    /// <summary>
    /// Overwritten by the next array query, so results are copied out before they are returned.
    /// </summary>
    readonly List<RaycastHit> _hitScratch = new();
    readonly List<Collider> _colliderScratch = new();

    /// <summary>Whether queries see trigger colliders when the caller does not say.</summary>
    public bool QueriesHitTriggers = true;

    void InitQueries()
    {
        _rayPre = proxy => Accepts(proxy);
        // Distance zero with a zero normal marks a ray that started inside the shape, which counts
        // as a miss. A hit at distance zero with a real normal is kept.
        _rayPost = result => !(result.Lambda <= 0f && result.Normal.X == 0f && result.Normal.Y == 0f && result.Normal.Z == 0f);
        _sweepPre = proxy => Accepts(proxy);
        // A sweep that meets a shape at distance zero began in overlap with it and misses it, as
        // the terrain's sphere cast does.
        _sweepPost = result => result.Lambda > 0f;
    }

    bool Accepts(IDynamicTreeProxy proxy)
    {
        if (proxy is not IColliderShape s) return false;
        var c = s.Owner;
        if (!c.Registered || c is TerrainCollider) return false; // terrain answers from its height grid
        if (_qOnly != null) return ReferenceEquals(c, _qOnly);
        // Layer 4 tests bit 16 of the mask. The & 31 keeps the shift within the 32 bits.
        if ((_qMask & (1 << (c.GameObject.Layer & 31))) == 0) return false;
        return _qTriggers || !c.IsTrigger;
    }

    bool AcceptsTerrain(TerrainCollider t)
    {
        if (!t.Registered) return false;
        // Comes before Data is tested here and before the callers read Origin, so both are read
        // after the check for movement.
        t.CheckMoved();
        if (t.Data == null) return false;
        if (_qOnly != null) return ReferenceEquals(t, _qOnly);
        if ((_qMask & (1 << (t.GameObject.Layer & 31))) == 0) return false;
        return _qTriggers || !t.IsTrigger;
    }

    /// <summary>
    /// Has to precede the search, since the filters read these fields. False means the world is
    /// disposed, and callers then report no hit.
    /// </summary>
    bool SetQuery(int mask, QueryTriggerInteraction triggers, Collider? only = null)
    {
        if (_disposed) return false;
        _qMask = mask;
        _qTriggers = triggers switch
        {
            QueryTriggerInteraction.Ignore => false,
            QueryTriggerInteraction.Collide => true,
            _ => QueriesHitTriggers,
        };
        _qOnly = only;
        SyncIfNeeded();
        return true;
    }

    static bool Direction(Vector3 direction, out Vector3 unit)
    {
        float len = direction.Length();
        // Written as a negated comparison so that not-a-number fails too, along with zero, tiny
        // and infinite lengths. A direction of (0, 0, -4) becomes (0, 0, -1), which makes cast
        // distances world units.
        if (!(len > 1e-12f) || !float.IsFinite(len))
        {
            unit = default;
            return false;
        }
        unit = direction / len;
        return true;
    }

    static bool Finite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);

    // ------------------------------------------------------------------ rays

    public bool Raycast(Vector3 origin, Vector3 direction, float maxDistance, int mask, QueryTriggerInteraction triggers, out RaycastHit hit)
    {
        hit = default;
        // The negated test refuses not-a-number as well as negative distances; zero and positive
        // infinity pass.
        if (!Finite(origin) || !Direction(direction, out var dir) || !(maxDistance >= 0f)) return false;
        if (!SetQuery(mask, triggers)) return false;
        return RayCore(origin, dir, maxDistance, out hit);
    }

    public bool RaycastCollider(Collider c, Vector3 origin, Vector3 direction, float maxDistance, out RaycastHit hit)
    {
        hit = default;
        if (!Finite(origin) || !Direction(direction, out var dir) || !(maxDistance >= 0f)) return false;
        // The collider given here decides alone in the filters, so it is hit whatever its layer
        // and even if it is a trigger.
        if (!SetQuery(-1, QueryTriggerInteraction.Collide, c)) return false;
        return RayCore(origin, dir, maxDistance, out hit);
    }

    /// <summary>
    /// Nearest hit of tree and terrains together. Expects a unit direction and the filter fields
    /// already set by SetQuery.
    /// </summary>
    bool RayCore(Vector3 origin, Vector3 dir, float maxDistance, out RaycastHit hit)
    {
        hit = default;
        bool found = false;
        float best = maxDistance;
        JVector o = origin, d = dir;
        // An infinite distance goes to the overload without a limit instead of being passed as
        // one.
        bool treeHit = float.IsPositiveInfinity(maxDistance)
            ? JWorld.DynamicTree.RayCast(o, d, _rayPre, _rayPost, out var proxy, out var normal, out float lambda)
            : JWorld.DynamicTree.RayCast(o, d, maxDistance, _rayPre, _rayPost, out proxy, out normal, out lambda);
        if (treeHit && proxy is IColliderShape s && lambda <= best)
        {
            best = lambda;
            found = true;
            hit = new RaycastHit
            {
                Point = origin + dir * lambda,
                Normal = Geometry.SafeNormalize(normal),
                Distance = lambda,
                Collider = s.Owner,
                TriangleIndex = s.TriangleIndex,
            };
        }
        foreach (var t in _terrains)
        {
            if (!AcceptsTerrain(t)) continue;
            // The best distance so far is the terrain's limit. After a tree hit at 7 the grid is
            // searched up to 7, and a hit at 5 replaces it; at equal distance the terrain wins.
            if (HeightFieldQueries.Raycast(t.Data!, t.Origin, origin, dir, best, out float dist, out var n, out int tri) && dist <= best)
            {
                best = dist;
                found = true;
                hit = new RaycastHit { Point = origin + dir * dist, Normal = n, Distance = dist, Collider = t, TriangleIndex = tri };
            }
        }
        return found;
    }

    /// <summary>Every collider along the ray once (its nearest hit), unordered; terrains answer from their grid.</summary>
    public int RaycastAll(Vector3 origin, Vector3 direction, float maxDistance, int mask, QueryTriggerInteraction triggers, List<RaycastHit> into)
    {
        // Cleared before the input checks, so refused input leaves an empty list and not the last
        // results.
        into.Clear();
        if (!Finite(origin) || !Direction(direction, out var dir) || !(maxDistance >= 0f)) return 0;
        if (!SetQuery(mask, triggers)) return 0;
        JVector o = origin, d = dir;
        _queryScratch.Clear();
        // This query takes no length, so shapes beyond maxDistance come back too and are cut by
        // the distance test below.
        JWorld.DynamicTree.Query(_queryScratch, in o, in d);
        foreach (var proxy in _queryScratch)
        {
            if (!Accepts(proxy) || proxy is not RigidBodyShape shape) continue;
            if (!shape.RayCast(in o, in d, out var normal, out float lambda)) continue;
            if (lambda <= 0f && normal.X == 0f && normal.Y == 0f && normal.Z == 0f) continue; // started inside
            if (lambda > maxDistance) continue;
            var s = (IColliderShape)proxy;
            // A collider with several shapes can come up more than once. Hits at 6 and then 4 on
            // one collider leave a single entry at 4.
            int at = into.FindIndex(h => ReferenceEquals(h.Collider, s.Owner));
            var hit = new RaycastHit
            {
                Point = origin + dir * lambda,
                Normal = Geometry.SafeNormalize(normal),
                Distance = lambda,
                Collider = s.Owner,
                TriangleIndex = s.TriangleIndex,
            };
            if (at < 0) into.Add(hit);
            else if (lambda < into[at].Distance) into[at] = hit;
        }
        foreach (var t in _terrains)
        {
            if (!AcceptsTerrain(t)) continue;
            // Searched to the full maxDistance, since a nearer hit does not hide others here.
            if (HeightFieldQueries.Raycast(t.Data!, t.Origin, origin, dir, maxDistance, out float dist, out var n, out int tri))
                into.Add(new RaycastHit { Point = origin + dir * dist, Normal = n, Distance = dist, Collider = t, TriangleIndex = tri });
        }
        return into.Count;
    }

    public RaycastHit[] RaycastAllArray(Vector3 origin, Vector3 direction, float maxDistance, int mask, QueryTriggerInteraction triggers)
    {
        RaycastAll(origin, direction, maxDistance, mask, triggers, _hitScratch);
        return _hitScratch.Count == 0 ? Array.Empty<RaycastHit>() : _hitScratch.ToArray();
    }

    // ------------------------------------------------------------------ sphere casts

    public bool SphereCast(Vector3 origin, float radius, Vector3 direction, float maxDistance, int mask, QueryTriggerInteraction triggers, out RaycastHit hit)
    {
        hit = default;
        if (!Finite(origin) || !Direction(direction, out var dir) || !(maxDistance >= 0f) || !(radius >= 0f) || !float.IsFinite(radius)) return false;
        // A zero radius is raised to a tiny one, so the sphere handed to the library has some
        // size.
        radius = MathF.Max(radius, 1e-5f);
        if (!SetQuery(mask, triggers)) return false;
        bool found = false;
        float best = maxDistance;
        JVector o = origin, d = dir;
        bool treeHit = float.IsPositiveInfinity(maxDistance)
            ? JWorld.DynamicTree.SweepCastSphere(radius, in o, in d, _sweepPre, _sweepPost, out var proxy, out _, out var pB, out var normal, out float lambda)
            : JWorld.DynamicTree.SweepCastSphere(radius, in o, in d, maxDistance, _sweepPre, _sweepPost, out proxy, out _, out pB, out normal, out lambda);
        if (treeHit && proxy is IColliderShape s && lambda <= best)
        {
            best = lambda;
            found = true;
            // The library's sweep normal points into the surface hit; ours points back toward the sphere.
            var n = Geometry.SafeNormalize(-(Vector3)normal);
            // Distance is how far the sphere's centre travels, while Point lies on the surface
            // hit. A sphere of radius 1 cast straight at a wall 5 away gives distance 4 and a
            // point 5 away.
            hit = new RaycastHit { Point = pB, Normal = n, Distance = lambda, Collider = s.Owner, TriangleIndex = s.TriangleIndex };
        }
        foreach (var t in _terrains)
        {
            if (!AcceptsTerrain(t)) continue;
            // As with rays, the best distance so far limits the search, so a terrain replaces the
            // tree's hit when it is as near or nearer.
            if (HeightFieldQueries.SphereCast(t.Data!, t.Origin, origin, radius, dir, best, out float dist, out var point, out var n, out int tri)
                && dist <= best)
            {
                best = dist;
                found = true;
                hit = new RaycastHit { Point = point, Normal = n, Distance = dist, Collider = t, TriangleIndex = tri };
            }
        }
        return found;
    }

    // ------------------------------------------------------------------ overlaps

    public int OverlapSphere(Vector3 centre, float radius, int mask, QueryTriggerInteraction triggers, List<Collider> into, bool firstOnly)
    {
        into.Clear();
        if (!Finite(centre) || !(radius >= 0f) || !float.IsFinite(radius)) return 0;
        radius = MathF.Max(radius, 1e-5f);
        if (!SetQuery(mask, triggers)) return 0;
        var ext = new Vector3(radius);
        var box = new JBoundingBox(centre - ext, centre + ext);
        _queryScratch.Clear();
        // Yields shapes whose boxes meet the sphere's box; the narrow phase below settles whether
        // they really overlap.
        JWorld.DynamicTree.Query(_queryScratch, box);
        var sphere = SupportPrimitives.CreateSphere(radius);
        JQuaternion qa = JQuaternion.Identity;
        JVector pa = centre;
        foreach (var proxy in _queryScratch)
        {
            if (!Accepts(proxy) || proxy is not RigidBodyShape shape) continue;
            var owner = ((IColliderShape)proxy).Owner;
            // Checked before the narrow phase, so further shapes of a collider already found cost
            // no exact test.
            if (into.Contains(owner)) continue;
            var body = shape.RigidBody;
            if (body == null) continue;
            JQuaternion qb = body.Orientation;
            JVector pb = body.Position;
            var sb = shape;
            if (!NarrowPhase.Overlap(in sphere, in sb, in qa, in qb, in pa, in pb)) continue;
            into.Add(owner);
            // Returns whichever overlap comes up first, unsorted and without asking the terrains;
            // enough for a yes or no.
            if (firstOnly) return 1;
        }
        foreach (var t in _terrains)
        {
            if (!AcceptsTerrain(t)) continue;
            if (HeightFieldQueries.OverlapSphere(t.Data!, t.Origin, centre, radius))
            {
                into.Add(t);
                if (firstOnly) return 1;
            }
        }
        // Sorting by serial makes the order independent of how the tree happens to list its
        // shapes.
        into.Sort(static (a, b) => a.Serial.CompareTo(b.Serial));
        return into.Count;
    }

    public Collider[] OverlapSphereArray(Vector3 centre, float radius, int mask, QueryTriggerInteraction triggers)
    {
        OverlapSphere(centre, radius, mask, triggers, _colliderScratch, false);
        return _colliderScratch.Count == 0 ? Array.Empty<Collider>() : _colliderScratch.ToArray();
    }

    public bool CheckSphere(Vector3 centre, float radius, int mask, QueryTriggerInteraction triggers)
        => OverlapSphere(centre, radius, mask, triggers, _colliderScratch, true) > 0;

    // ------------------------------------------------------------------ single collider

    public Vector3 ClosestPoint(Collider c, Vector3 p)
    {
        // Works on the collider directly without SetQuery, so neither layer mask nor trigger rule
        // applies. A point that is not finite comes back unchanged.
        if (!Finite(p) || _disposed) return p;
        if (c is TerrainCollider t) return t.Data == null ? p : HeightFieldQueries.ClosestPoint(t.Data, t.Origin, p);
        var point = SupportPrimitives.CreatePoint();
        JQuaternion qa = JQuaternion.Identity;
        JVector pa = p;
        float best = float.MaxValue;
        // Remains p if no shape of the collider has a body to place it.
        Vector3 result = p;
        foreach (var s in c.Shapes)
        {
            var body = s.RigidBody;
            if (body == null) continue;
            JQuaternion qb = body.Orientation;
            JVector pb = body.Position;
            var sb = s;
            // False means the point overlaps this shape. The other shapes no longer matter then,
            // because p itself is the closest point.
            if (!NarrowPhase.Distance(in point, in sb, in qa, in qb, in pa, in pb, out _, out var onShape, out _, out float dist))
                return p; // inside
            if (dist < best)
            {
                best = dist;
                result = onShape;
            }
        }
        return result;
    }
}
