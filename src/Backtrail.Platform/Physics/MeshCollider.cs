using Backtrail.Platform.PhysicsInternal;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Backtrail.Platform;

/// <summary>
/// A collider made of a triangle mesh given at run time. With <see cref="Convex"/> it is the convex hull of the
/// vertices and may move with a body; otherwise it is the triangles themselves, for static and kinematic use
/// (on a moving body it falls back to the hull, with a warning).
/// </summary>
public sealed partial class MeshCollider : Collider
{
    Vector3[] _vertices = Array.Empty<Vector3>();
    int[] _triangles = Array.Empty<int>();
    bool _convex;
    bool _warnedDynamic;

    /// <summary>Whether the collider is the convex hull of the vertices.</summary>
    public bool Convex { get => _convex; set { if (_convex != value) { _convex = value; MarkShapesDirty(); } } }

    /// <summary>The vertices in the object's frame (a copy).</summary>
    public Vector3[] Vertices => (Vector3[])_vertices.Clone();

    /// <summary>Three vertex indices per triangle (a copy).</summary>
    public int[] Triangles => (int[])_triangles.Clone();

    /// <summary>
    /// Replaces the geometry: vertices in the object's frame, three indices per triangle. Indices out of range
    /// and triangles without area are left out.
    /// </summary>
    public void SetMesh(Vector3[] vertices, int[] triangles)
    {
        ArgumentNullException.ThrowIfNull(vertices);
        ArgumentNullException.ThrowIfNull(triangles);
        _vertices = (Vector3[])vertices.Clone();
        _triangles = (int[])triangles.Clone();
        MarkShapesDirty();
    }

    internal override bool SupportsDynamicBody => _convex;

    internal override bool BuildsTriangles => !_convex && (Body?.Rigidbody == null || Body.Rigidbody.IsKinematic);

    internal override void BuildShapes(in ShapePose pose, Vector3 scale, List<RigidBodyShape> into)
    {
        if (_vertices.Length == 0) return;
        bool asHull = !BuildsTriangles;
        if (asHull && !_convex && !_warnedDynamic)
        {
            _warnedDynamic = true;
            Log.Warning("MeshCollider on \"" + GameObject.Name + "\": a non-convex mesh cannot move with a body that is not kinematic; its convex hull is used");
        }
        if (asHull) BuildHull(pose, scale, into);
        else BuildTriangles(pose, scale, into);
    }

    void BuildHull(in ShapePose pose, Vector3 scale, List<RigidBodyShape> into)
    {
        var points = new JVector[_vertices.Length];
        for (int i = 0; i < points.Length; i++) points[i] = _vertices[i] * scale;
        RigidBodyShape inner;
        try
        {
            if (points.Length <= 64) inner = new PointCloudShape(points);
            else inner = new ConvexHullShape(ShapeHelper.Tessellate(points, 3));
        }
        catch (Exception e) when (e is InvalidOperationException or ArgumentException)
        {
            Log.Warning("MeshCollider on \"" + GameObject.Name + "\": the vertices enclose no volume; the collider is left empty (" + e.Message + ")");
            return;
        }
        into.Add(new ConvexColliderShape(this, inner, pose.Position, JConvert.Rotation(pose.Rotation)));
    }

    void BuildTriangles(in ShapePose pose, Vector3 scale, List<RigidBodyShape> into)
    {
        var verts = new JVector[_vertices.Length];
        for (int i = 0; i < verts.Length; i++) verts[i] = pose.Apply(_vertices[i] * scale);
        var kept = new List<int>(_triangles.Length);
        var source = new List<int>(_triangles.Length / 3);
        for (int t = 0; t + 2 < _triangles.Length; t += 3)
        {
            int a = _triangles[t], b = _triangles[t + 1], c = _triangles[t + 2];
            if ((uint)a >= verts.Length || (uint)b >= verts.Length || (uint)c >= verts.Length) continue;
            Vector3 pa = verts[a], pb = verts[b], pc = verts[c];
            if (Vector3.Cross(pb - pa, pc - pa).LengthSquared() < 1e-12f) continue;
            kept.Add(a); kept.Add(b); kept.Add(c);
            source.Add(t / 3);
        }
        if (source.Count == 0) return;
        var mesh = new TriangleMesh(verts, kept.ToArray(), ignoreDegenerated: false);
        for (int i = 0; i < source.Count; i++) into.Add(new ColliderTriangleShape(this, mesh, i, source[i]));
    }
}
