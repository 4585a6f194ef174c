using Backtrail.Platform;

namespace Backtrail.Game;

/// <summary>
/// The ploughed 3D snow track following one wheel: a ribbon with a groove as wide as the tire and a raised,
/// slightly rough rim of snow on each side. A ring of <see cref="maxMarks"/> + 1 cross-sections; a section is
/// laid every <see cref="step"/> metres, the tip is pinned to the wheel and the oldest section slides into the
/// next so the tail shortens smoothly. All arrays are made once and reused.
/// </summary>
public class VolumetricTireTrackRenderer : Component
{
    /// <summary>Draw while true (set every frame by the surface service).</summary>
    public bool RenderTrack;
    public Material? material;
    /// <summary>The followed wheel.</summary>
    public WheelComponent? wheelCollider;
    /// <summary>Cross-sections in the ring, plus one.</summary>
    public int maxMarks = 100;
    /// <summary>Groove width, metres (set every frame from the axle's wheels width).</summary>
    public float TireWidth = 0.4f;
    public float BumpHeight = 0.2f;
    public float BumpWidth = 0.4f;
    public float VerticalOffset = 0.05f;
    /// <summary>Metres between cross-sections.</summary>
    public float step = 0.5f;
    /// <summary>Sections are laid this far ahead of the contact in the direction of rotation.</summary>
    public float spawnPointOffset = 0.2f;
    /// <summary>Length scale of the rim roughness.</summary>
    public float Randomness = 0.1f;

    public Mesh? resultMesh;
    public Vector3[] vertices = Array.Empty<Vector3>();
    public int[] triangles = Array.Empty<int>();
    Vector2[] _uvs = Array.Empty<Vector2>();
    /// <summary>Slot of the next section, 0 .. maxMarks.</summary>
    public int currentMark;
    public Vector3 lastPos;
    /// <summary>Rim roughness: outer left, rim left, rim right, outer right.</summary>
    public Vector3[] randomVectors = new Vector3[4];
    public bool breakStamp;
    public bool firstLapPassed;
    public int[]? CurrentVerticesIDs;
    public int[]? PrevVerticesIDs;
    public int[] LastVerticlesIDs = Array.Empty<int>();
    public int[] LastVerticlesTargetsIDs = Array.Empty<int>();
    public Vector3[] LastVerticlesPositions = new Vector3[6];
    public float lastDirection;

    // The id lists cycle through these so laying a section allocates nothing.
    readonly int[][] _idBuffers = { new int[6], new int[6], new int[6] };
    readonly int[] _oldest = new int[6], _target = new int[6];
    int _nextBuffer;
    bool _initialised;

    protected override void Start() => Initialise();

    internal void Initialise()
    {
        if (_initialised) return;
        _initialised = true;
        int slots = Math.Max(1, maxMarks + 1);
        maxMarks = slots - 1;
        vertices = new Vector3[6 * slots];
        triangles = new int[30 * slots];
        _uvs = new Vector2[6 * slots];
        var normals = new Vector3[6 * slots];
        Array.Fill(normals, Vec3.Up);
        ReadOnlySpan<float> u = [0f, 0.1f, 0.2f, 0.8f, 0.9f, 1f];
        for (int k = 0; k < maxMarks; k++)
            for (int j = 0; j < 6; j++) _uvs[6 * k + j] = new Vector2(u[j], step * k);

        resultMesh = new Mesh("SnowTrack");
        resultMesh.SetVertices(vertices);
        resultMesh.SetNormals(normals);
        resultMesh.SetUv(_uvs);
        resultMesh.MarkDynamic();
        var filter = GetComponent<MeshFilter>() ?? GameObject.AddComponent<MeshFilter>();
        filter.SharedMesh = resultMesh;
        var renderer = GetComponent<MeshRenderer>() ?? GameObject.AddComponent<MeshRenderer>();
        renderer.SharedMaterial = material;
        lastPos = Transform.Position;
        ChangeRandomVectors();
    }

    /// <summary>Four new roughness vectors, each a random point inside the unit sphere scaled by <see cref="Randomness"/>.</summary>
    public void ChangeRandomVectors()
    {
        for (int i = 0; i < 4; i++) randomVectors[i] = Rand.Shared.InsideUnitSphere() * Randomness;
    }

    protected override void Update() => Tick();

    /// <summary>One frame of following the wheel.</summary>
    internal void Tick()
    {
        var wheel = wheelCollider;
        if (!wheel.IsAlive()) return;
        Initialise();
        float d = wheel!.rpm >= -1f ? 1f : -1f;
        if (d != lastDirection) Break();
        lastDirection = d;

        var physics = wheel.wheelCollider;
        var c = physics.IsAlive() ? SurfaceManager.RealContact(physics!) : wheel.Transform.Position;
        if (Vector3.Distance(c, lastPos) > step && RenderTrack) LaySection();
        if (wheel.IsGrounded && RenderTrack) FollowWheel();
        else Break();
    }

    void Break()
    {
        CurrentVerticesIDs = null;
        PrevVerticesIDs = null;
        breakStamp = true;
    }

    int[] Ids(int slot, int[] into)
    {
        for (int k = 0; k < 6; k++) into[k] = 6 * slot + k;
        return into;
    }

    static Vector3 Project(Vector3 r, Vector3 n)
    {
        float nn = Vector3.Dot(n, n);
        return nn < float.Epsilon ? r : r - n * (Vector3.Dot(n, r) / nn);
    }

    /// <summary>Writes one cross-section at <paramref name="q"/>: across offsets scaled by
    /// <paramref name="across"/>, the rim crests lifted by <paramref name="rimLift"/>, the groove edges by
    /// <paramref name="grooveLift"/>.</summary>
    void WriteSection(int[] ids, Vector3 q, Vector3 n, Vector3 side, float across, Vector3 rimLift, Vector3 grooveLift)
    {
        float e = TireWidth * 0.5f;
        var r = randomVectors;
        vertices[ids[0]] = q + side * (-(e + BumpWidth) * across) + Project(r[0], n);
        vertices[ids[1]] = q + side * (-(e + BumpWidth * 0.5f) * across) + rimLift + Project(r[1], n) + r[1];
        vertices[ids[2]] = q + side * (-e * across) + grooveLift;
        vertices[ids[3]] = q + side * (e * across) + grooveLift;
        vertices[ids[4]] = q + side * ((e + BumpWidth * 0.5f) * across) + rimLift + Project(r[2], n) + r[2];
        vertices[ids[5]] = q + side * ((e + BumpWidth) * across) + Project(r[3], n);
    }

    int[] NextBuffer()
    {
        // Three buffers: the tip, the growing section and the one being filled never share one.
        var b = _idBuffers[_nextBuffer];
        _nextBuffer = (_nextBuffer + 1) % 3;
        return b;
    }

    /// <summary>Lays a new cross-section ahead of the contact and joins it to the last one.</summary>
    internal void LaySection()
    {
        var wheel = wheelCollider;
        if (!wheel.IsAlive() || !wheel!.IsGrounded) return;
        var physics = wheel.wheelCollider;
        if (!physics.IsAlive()) return;

        var c = SurfaceManager.RealContact(physics!);
        var f = wheel.Transform.Forward;
        var n = physics!.hitNormal;
        float s = wheel.rpm < 0f ? -1f : 1f;
        var p = c + f * (spawnPointOffset * s);
        // Points to the right of travel in the engine's left-handed axes.
        var side = Vector3.Cross(n, f);
        var move = c - lastPos;
        float moved = move.Length(), sideLen = side.Length();
        bool sideways = sideLen * moved >= 1e-15f && MathF.Abs(Vector3.Dot(move, side)) / (sideLen * moved) > MathF.Cos(MathF.PI / 4f);
        if (moved > 3f * step || sideLen * moved < 1e-15f || sideways)
        {
            lastPos = p;
            Break();
            return;
        }

        if (currentMark % 4 == 0) ChangeRandomVectors();
        int m = currentMark;
        var tip = Ids(m, NextBuffer());

        int oldest = m + 1 > maxMarks ? 0 : m + 1;
        LastVerticlesIDs = Ids(oldest, _oldest);
        for (int k = 0; k < 6; k++) LastVerticlesPositions[k] = vertices[LastVerticlesIDs[k]];
        int target = m + 1 == maxMarks ? 0 : m == maxMarks ? 1 : m + 2;
        LastVerticlesTargetsIDs = Ids(target, _target);

        // The first section after a break sits lowered into the snow; following the wheel reshapes it at once
        // when the ribbon is running.
        bool far = Vector3.Distance(Transform.Position, lastPos) > 3f * step;
        WriteSection(tip, p, n, side, 1f, far ? -n * BumpHeight : Vector3.Zero, far ? -Vec3.Up * VerticalOffset : Vector3.Zero);

        if (PrevVerticesIDs != null && !breakStamp)
            WriteSection(PrevVerticesIDs, lastPos + f * (spawnPointOffset * s), n, side, 1f, n * BumpHeight, Vec3.Up * VerticalOffset);

        if (!breakStamp) PrevVerticesIDs = CurrentVerticesIDs;
        CurrentVerticesIDs = tip;

        int prev = m - 1;
        if (m == 0) prev = firstLapPassed ? maxMarks : -1;
        if (!breakStamp && prev >= 0)
        {
            bool forward = wheel.rpm >= 0f;
            for (int k = 0; k < 5; k++)
            {
                int a0 = 6 * prev + k, a1 = a0 + 1, b0 = 6 * m + k, b1 = b0 + 1, t = 30 * prev + 6 * k;
                if (forward)
                {
                    triangles[t] = a0; triangles[t + 1] = b0; triangles[t + 2] = b1;
                    triangles[t + 3] = a0; triangles[t + 4] = b1; triangles[t + 5] = a1;
                }
                else
                {
                    triangles[t] = a0; triangles[t + 1] = b1; triangles[t + 2] = b0;
                    triangles[t + 3] = a0; triangles[t + 4] = a1; triangles[t + 5] = b1;
                }
            }
        }
        // Cut the ring between the new tip and the oldest section.
        Array.Clear(triangles, 30 * m, 30);

        breakStamp = false;
        if (resultMesh != null)
        {
            resultMesh.SetVertices(vertices);
            resultMesh.SetTriangles(triangles);
            resultMesh.RecalculateBounds();
        }
        lastPos = c;
        currentMark++;
        if (currentMark > maxMarks)
        {
            currentMark = 0;
            firstLapPassed = true;
        }
    }

    /// <summary>Pins the tip to the wheel, grows the section behind it over one step of travel and slides the
    /// oldest section into the next.</summary>
    internal void FollowWheel()
    {
        if (CurrentVerticesIDs == null || PrevVerticesIDs == null) return;
        var wheel = wheelCollider;
        if (!wheel.IsAlive()) return;
        var physics = wheel!.wheelCollider;
        if (!physics.IsAlive()) return;

        var c = SurfaceManager.RealContact(physics!);
        var f = wheel.Transform.Forward;
        var n = physics!.hitNormal;
        float s = wheel.rpm >= -1f ? 1f : -1f;
        var b = c + f * (spawnPointOffset * s);
        var l = lastPos + f * (spawnPointOffset * s);
        float w = step == 0f ? 0f : MathF.Min(Vector3.Distance(b, l) / step, 1f);

        WriteSection(PrevVerticesIDs, l, n, Vector3.Cross(n, f), w, n * (BumpHeight * w), Vec3.Up * VerticalOffset);

        var tip = CurrentVerticesIDs;
        vertices[tip[0]] = vertices[tip[1]] = vertices[tip[4]] = vertices[tip[5]] = b;
        vertices[tip[2]] = vertices[tip[3]] = b + Vec3.Up * VerticalOffset;

        if (LastVerticlesIDs.Length == 6 && LastVerticlesTargetsIDs.Length == 6)
        {
            float k = MathF.Max(w, 0f);
            for (int j = 0; j < 6; j++)
            {
                var saved = LastVerticlesPositions[j];
                vertices[LastVerticlesIDs[j]] = saved + (vertices[LastVerticlesTargetsIDs[j]] - saved) * k;
            }
        }
        if (resultMesh != null) resultMesh.SetVertices(vertices);
    }
}
