using Backtrail.Platform;

namespace Backtrail.Game;

/// <summary>One point of a chain of tire marks.</summary>
public struct MarkPoint
{
    /// <summary>The point, 2 cm above the ground.</summary>
    public Vector3 pos;
    public Vector3 normal;
    /// <summary>Unit side direction (to the left of travel) and 1.</summary>
    public Vector4 tangent;
    /// <summary>The mark's two edge points.</summary>
    public Vector3 posl, posr;
    /// <summary>Index of the previous point of the chain; −1 when this point starts a chain.</summary>
    public int lastIndex;
}

/// <summary>
/// One kind of flat tire marks (snow, sand, mud or skid prints): a single dynamic mesh in world coordinates
/// holding a ring of the most recent mark segments of every wheel. The oldest half of the ring fades out.
/// All arrays are made once; the mesh is re-uploaded at most once per frame, only after a change.
/// </summary>
public class TireMarksRenderer : Component
{
    /// <summary>Number of segments (quads) kept.</summary>
    public int maxMarks = 1024;
    /// <summary>The marks' material; it should show the vertex alpha.</summary>
    public Material? material;

    public int m_markCount;
    public int m_markArraySize;
    public MarkPoint[] m_markPoints = Array.Empty<MarkPoint>();
    public bool m_segmentsUpdated;
    public int m_segmentCount;
    public int m_segmentArraySize;
    public Mesh? m_mesh;
    public Vector3[] m_vertices = Array.Empty<Vector3>();
    public Vector3[] m_normals = Array.Empty<Vector3>();
    public Vector4[] m_tangents = Array.Empty<Vector4>();
    public Color[] m_colors = Array.Empty<Color>();
    public Vector2[] m_uvs = Array.Empty<Vector2>();
    public int[] m_triangles = Array.Empty<int>();
    /// <summary>Opacity factors of each segment's older and newer end.</summary>
    public Vector2[] m_values = Array.Empty<Vector2>();

    bool _initialised;

    protected override void Start() => Initialise();

    /// <summary>Builds the rings and the mesh; runs once, before the first frame or the first mark.</summary>
    internal void Initialise()
    {
        if (_initialised) return;
        _initialised = true;

        // The mesh is in world coordinates.
        Transform.Position = Vector3.Zero;
        Transform.Rotation = Quaternion.Identity;

        var filter = GetComponent<MeshFilter>() ?? GameObject.AddComponent<MeshFilter>();
        var renderer = GetComponent<MeshRenderer>();
        if (renderer == null)
        {
            renderer = GameObject.AddComponent<MeshRenderer>();
            renderer.ShadowCastingMode = ShadowCastingMode.Off;
            renderer.SharedMaterial = material;
        }

        int segments = Math.Max(0, maxMarks);
        m_markPoints = new MarkPoint[2 * segments];
        m_markCount = 0;
        m_markArraySize = m_markPoints.Length;
        m_vertices = new Vector3[4 * segments];
        m_normals = new Vector3[4 * segments];
        m_tangents = new Vector4[4 * segments];
        m_colors = new Color[4 * segments];
        m_uvs = new Vector2[4 * segments];
        m_triangles = new int[6 * segments];
        m_values = new Vector2[segments];
        m_segmentsUpdated = false;
        m_segmentCount = 0;
        m_segmentArraySize = segments;

        WriteUvs();
        for (int s = 0; s < segments; s++)
        {
            int v = 4 * s, t = 6 * s;
            m_triangles[t] = v; m_triangles[t + 1] = v + 2; m_triangles[t + 2] = v + 1;
            m_triangles[t + 3] = v + 2; m_triangles[t + 4] = v + 3; m_triangles[t + 5] = v + 1;
        }

        m_mesh = new Mesh("TireMarks");
        m_mesh.MarkDynamic();
        m_mesh.SetVertices(m_vertices);
        m_mesh.SetNormals(m_normals);
        m_mesh.SetTangents(m_tangents);
        m_mesh.SetColors(m_colors);
        m_mesh.SetTriangles(m_triangles);
        m_mesh.SetUv(m_uvs);
        m_mesh.RecalculateBounds();
        filter.SharedMesh = m_mesh;
    }

    void WriteUvs()
    {
        for (int s = 0; s < m_segmentArraySize; s++)
        {
            int v = 4 * s;
            m_uvs[v] = new Vector2(0f, 0.05f);
            m_uvs[v + 1] = new Vector2(1f, 0.05f);
            m_uvs[v + 2] = new Vector2(0f, 0.95f);
            m_uvs[v + 3] = new Vector2(1f, 0.95f);
        }
    }

    /// <summary>After a value is changed in the editor: the uvs are rewritten and the mesh updated.</summary>
    public void OnValidate()
    {
        if (!_initialised || m_mesh == null) return;
        WriteUvs();
        m_mesh.SetUv(m_uvs);
        m_segmentsUpdated = true;
    }

    /// <summary>
    /// Adds a mark point after point <paramref name="lastIndex"/> (−1 starts a chain) and returns the index to
    /// pass next time: the same index while the wheel has moved less than 10 cm, −1 when the renderer is off or
    /// the wheel jumped more than 10 m (the chain breaks).
    /// </summary>
    public virtual int AddMark(Vector3 pos, Vector3 normal, float width, int lastIndex)
    {
        if (!Enabled || !GameObject.ActiveInHierarchy) return -1;
        Initialise();
        if (m_markArraySize == 0) return -1;

        var q = pos + normal * 0.02f;
        if (lastIndex >= 0)
        {
            float d = Vector3.Distance(q, m_markPoints[lastIndex % m_markArraySize].pos);
            if (d < 0.1f) return lastIndex;
            if (d > 10f) return -1;
        }

        int slot = m_markCount % m_markArraySize;
        ref var p = ref m_markPoints[slot];
        p = new MarkPoint { pos = q, normal = normal, lastIndex = lastIndex };

        if (lastIndex >= 0 && lastIndex > m_markCount - m_markArraySize)
        {
            ref var last = ref m_markPoints[lastIndex % m_markArraySize];
            // Points to the left of travel in the engine's left-handed axes.
            var t = Vector3.Cross(q - last.pos, normal);
            float len = t.Length();
            t = len > 1e-5f ? t / len : Vector3.Zero;
            var half = t * (width * 0.5f);
            p.tangent = new Vector4(t, 1f);
            p.posl = q + half;
            p.posr = q - half;
            if (last.lastIndex < 0)
            {
                last.tangent = p.tangent;
                last.posl = last.pos + half;
                last.posr = last.pos - half;
            }
            AddSegment(last, p);
        }
        return m_markCount++;
    }

    /// <summary>Joins two points with a quad in the next slot of the segment ring.</summary>
    internal void AddSegment(in MarkPoint first, in MarkPoint second)
    {
        int s = m_segmentCount % m_segmentArraySize;
        int v = 4 * s;
        m_vertices[v] = first.posl;
        m_vertices[v + 1] = first.posr;
        m_vertices[v + 2] = second.posl;
        m_vertices[v + 3] = second.posr;
        m_normals[v] = first.normal; m_normals[v + 1] = first.normal;
        m_normals[v + 2] = second.normal; m_normals[v + 3] = second.normal;
        m_tangents[v] = first.tangent; m_tangents[v + 1] = first.tangent;
        m_tangents[v + 2] = second.tangent; m_tangents[v + 3] = second.tangent;
        // The colour is the material's; the vertex colour carries the fade in its alpha.
        for (int k = 0; k < 4; k++) m_colors[v + k] = new Color(1f, 1f, 1f, 1f);
        m_values[s] = new Vector2(1f, 1f);

        if (m_segmentCount == 0)
        {
            // The unfilled part of the mesh collapses onto one point so the bounds stay tight.
            for (int i = 4; i < m_vertices.Length; i++) m_vertices[i] = m_vertices[0];
        }
        m_segmentCount++;
        m_segmentsUpdated = true;
    }

    protected override void LateUpdate() => UpdateMesh();

    /// <summary>Fades the oldest half of a full ring and re-uploads the mesh, only after a change.</summary>
    internal void UpdateMesh()
    {
        if (!m_segmentsUpdated || m_mesh == null) return;
        m_segmentsUpdated = false;
        ApplyFade();
        m_mesh.MarkDynamic();
        m_mesh.SetVertices(m_vertices);
        m_mesh.SetNormals(m_normals);
        m_mesh.SetTangents(m_tangents);
        m_mesh.SetColors(m_colors);
        m_mesh.RecalculateBounds();
    }

    /// <summary>The oldest segment of a full ring runs from alpha 0 to 1/F, the next from 1/F to 2/F, ...,
    /// reaching full opacity at the middle of the ring (F = half the ring); a ring at most half full keeps
    /// every segment opaque.</summary>
    internal void ApplyFade()
    {
        int size = m_segmentArraySize;
        if (size == 0) return;
        int f = (int)(size * 0.5f);
        if (f == 0) return;
        int start = m_segmentCount - size;
        for (int i = Math.Max(0, -start), c = Math.Max(start, 0); i < f; i++, c++)
        {
            int s = c % size, v = 4 * s;
            float older = (float)i / f * m_values[s].X;
            float newer = 1f / f + (float)i / f * m_values[s].Y;
            m_colors[v].a = older; m_colors[v + 1].a = older;
            m_colors[v + 2].a = newer; m_colors[v + 3].a = newer;
        }
    }
}
